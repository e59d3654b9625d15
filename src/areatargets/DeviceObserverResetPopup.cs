using Kestrine;
using Kestrine.UI;

namespace Quenlith.AreaTargets;

/// <summary>
/// The countdown to an automatic device tracking reset, on its own scene object: "The Tracker will reset
/// automatically in 10s", counting down in whole seconds and hiding itself when the time is up. Frame thread.
/// </summary>
public class DeviceObserverResetPopup : Component
{
    public const string RESET_TIMER_LABEL = "The Tracker will reset automatically in ";

    /// <summary>Shows the countdown (designer-set).</summary>
    public Text? TimerText;

    float mCountdownSeconds;
    float mElapsedTime;
    // The texts of the whole seconds shown so far: a countdown writes the same few texts every run, made once.
    readonly Dictionary<int, string> mLabels = new();

    /// <summary>Starts the countdown from <paramref name="countdownSeconds"/> and shows the popup. Frame thread.</summary>
    public void Show(float countdownSeconds)
    {
        mCountdownSeconds = countdownSeconds;
        mElapsedTime = 0;
        sceneObject.SetActive(true);
    }

    /// <summary>Hides the popup. Frame thread.</summary>
    public void Hide() => sceneObject.SetActive(false);

    /// <summary>Every frame while shown: counts down, writes the whole seconds left and hides when they are over. Frame thread.</summary>
    protected override void Update()
    {
        mElapsedTime += Time.deltaTime;
        if (TimerText is not null)
        {
            TimerText.text = Label(SecondsLeft(mCountdownSeconds, mElapsedTime));
        }
        if (!(mCountdownSeconds > mElapsedTime))
        {
            sceneObject.SetActive(false);
        }
    }

    /// <summary>The whole seconds left, rounded up, never below 0 (a countdown that ran over shows 0s, not -0s).</summary>
    public static int SecondsLeft(float countdownSeconds, float elapsedSeconds) => Math.Max(0, (int)MathF.Ceiling(countdownSeconds - elapsedSeconds));

    string Label(int seconds)
    {
        if (!mLabels.TryGetValue(seconds, out var label))
        {
            label = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}{1}s", RESET_TIMER_LABEL, seconds);
            mLabels[seconds] = label;
        }
        return label;
    }
}
