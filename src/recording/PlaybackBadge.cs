using Kestrine;
using Kestrine.UI;
using Orvexa;

namespace Quenlith.Recording;

/// <summary>
/// Says on the screen that a recording plays (the keys do not move the device then) and how far it has got:
/// "Playback 00:12 / 00:27", shown while the AR engine plays a recording and runs. Frame thread.
/// </summary>
public class PlaybackBadge : Component
{
    /// <summary>The badge, shown only during playback (designer-set).</summary>
    public SceneObject? Badge;

    /// <summary>Its text (designer-set).</summary>
    public Text? Label;

    public const string PREFIX = "Playback ";

    long mShown = -1;

    /// <summary>Every frame: shows or hides the badge and, once a second, its time. Frame thread.</summary>
    protected override void Update()
    {
        var main = OrvexaBehaviour.Instance;
        var recording = main is { IsRunning: true } ? main.PlayingRecording : null;
        if (Exists(Badge) && Badge!.activeSelf != recording is not null)
        {
            Badge.SetActive(recording is not null);
        }
        if (recording is null || !Exists(Label))
        {
            mShown = -1;
            return;
        }
        var played = (long)main!.PlaybackTime;
        if (played != mShown)
        {
            mShown = played;
            Label!.text = PREFIX + CustomSessionRecorder.FormatElapsed(TimeSpan.FromSeconds(played)) + " / " + CustomSessionRecorder.FormatElapsed(TimeSpan.FromSeconds(Math.Ceiling(recording.Duration)));
        }
    }
}
