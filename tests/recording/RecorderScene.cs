using Kestrine;
using Orvexa;
using Quenlith.Recording;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Recording;

/// <summary>
/// An AR scene in the headless player with its session recorder shown (options, "Session recording", close), and
/// the steps a user takes with it. AR settings go in before the scene loads.
/// </summary>
sealed class RecorderScene : IDisposable
{
    public const string RECORDER = "ARFrame/Canvas/SafeArea/SessionRecorder";

    public RecorderScene(string scene = "3-ImageTargets", Dictionary<string, string>? ar = null, HeadlessPlayerOptions? options = null)
    {
        Player = new HeadlessPlayer(options);
        Player.Engine.Services.Register(new OrvexaOverrides(ar ?? new Dictionary<string, string>()));
        Player.LoadScene(scene);
        Player.RunFrames(5);
    }

    public HeadlessPlayer Player { get; }

    public SessionRecorderBehaviour Recorder => Player.Component<SessionRecorderBehaviour>(RECORDER);

    public string Folder => Recorder.RecordingsFolder;

    /// <summary>Options, the "Session recording" switch, Close: the record button shows.</summary>
    public RecorderScene ShowControls()
    {
        Player.Tap("OptionsButton");
        Player.Tap("RecorderToggle");
        Player.Tap("CloseButton");
        Player.RunFrames(2);
        return this;
    }

    public void TapRecord() => Player.Tap(RECORDER + "/Controls/RecordButton");

    public void TapStop() => Player.Tap(RECORDER + "/Controls/StopButton");

    /// <summary>Runs frames until the stopped recording is saved (or dropped); saving runs on a worker thread.</summary>
    public void WaitSaved() => Player.RunUntilRealTime(() => Recorder.Status != RecordingStatus.RUNNING && !Recorder.IsSaving, TimeSpan.FromSeconds(30), "the recording to end and be saved");

    public bool Shown(string path) => Player.Find(RECORDER + "/" + path) is { activeInHierarchy: true };

    public string PopupText => Player.Component<Kestrine.UI.Text>(RECORDER + "/InfoPopup/Card/Message").text;

    public string TimerText => Player.Component<Kestrine.UI.Text>(RECORDER + "/Controls/Timer").text;

    /// <summary>
    /// The target events (status, found, lost, and area target datasets loaded) logged after the first line starting with <paramref name="from"/>,
    /// as "[frame] text" with frames counted from that line's, up to <paramref name="frames"/> frames or the first
    /// line starting with <paramref name="until"/>.
    /// </summary>
    public static List<string> TargetEvents(IEnumerable<LogEntry> log, string from, string? until = null, int frames = int.MaxValue)
    {
        var events = new List<string>();
        int? start = null;
        foreach (var e in log)
        {
            if (start is null)
            {
                if (e.Text.StartsWith(from, StringComparison.Ordinal))
                {
                    start = e.Frame;
                }
                continue;
            }
            if (until is not null && e.Text.StartsWith(until, StringComparison.Ordinal) || e.Frame - start.Value >= frames)
            {
                break;
            }
            if (e.Text.StartsWith("Target ", StringComparison.Ordinal) || e.Text.StartsWith("Area target dataset ", StringComparison.Ordinal))
            {
                events.Add($"[{e.Frame - start.Value}] {e.Text}");
            }
        }
        Assert.True(start is not null, $"no log line starts with '{from}'");
        return events;
    }

    public void Dispose() => Player.Dispose();
}
