using Kestrine;
using Kestrine.UI;
using Orvexa;

namespace Quenlith.Recording;

/// <summary>
/// The recorder's own front end, on the same scene object as the AR engine's <see cref="SessionRecorderBehaviour"/>:
/// swaps the record and stop buttons, runs the elapsed-time display while a recording runs, and turns every result
/// the recorder reports (start errors, stop reasons, storage clean-up, share) into a text in the information pop-up,
/// with a share button when a recording was saved. The four public handlers are bound to the recorder's events by
/// the scene data. Frame thread.
/// </summary>
public class CustomSessionRecorder : Component
{
    /// <summary>The record button, shown while no recording runs (designer-set).</summary>
    public SceneObject? RecordButton;

    /// <summary>The stop button, shown while recording (designer-set).</summary>
    public SceneObject? StopButton;

    /// <summary>The share button inside the pop-up (designer-set).</summary>
    public SceneObject? ShareButton;

    /// <summary>The information pop-up (designer-set).</summary>
    public SceneObject? InfoPopup;

    /// <summary>The elapsed-time display; its scene object is shown only while recording (designer-set).</summary>
    public Text? Timer;

    /// <summary>The pop-up's message (designer-set).</summary>
    public Text? InfoText;

    public const string TIMER_ZERO = "00:00";
    public const string TIMER_FORMAT_MMSS = "{1:00}:{2:00}";
    public const string TIMER_FORMAT_HHMMSS = "{0:00}:{1:00}:{2:00}";
    public const string ERROR_PREFIX_COULD_NOT_START_RECORDING = "Could not start recording: ";
    public const string ERROR_PREFIX_RECORDING_SHUTDOWN = "Recording stopped: ";
    public const string ERROR_SOURCE_NOT_AVAILABLE = "sources not available.";
    public const string ERROR_NO_VALID_PATH = "unable to retrieve a valid path to store recording data.";
    public const string ERROR_SOURCE_OPERATION = "source operation error.";
    public const string ERROR_NO_DISC_SPACE = "insufficient free disk space.";
    public const string ERROR_UNKNOWN_ORIENTATION = "unknown device orientation.";
    public const string ERROR_ORIENTATION_CHANGED = "cannot change orientation while recording.";
    public const string ERROR_ANOTHER_RECORDING_RUNNING = "another recording is in progress.";
    public const string ERROR_EDITOR_PLAY_MODE = "recording is not supported from Kestrine Editor Play Mode.";
    public const string ERROR_SHARE_FAILED = "Error while sharing the recording.";
    public const string ERROR_UNKNOWN = "unknown error. Please check the log for more info.";
    public const string INFO_RECORDING_SAVED = "Orvexa session recording saved.";
    public const string INFO_EXITING_RECORDING_DELETED = "All the existing recordings have been deleted.";
    public const string INFO_COULD_NOT_DELETE_RECORDING = "Could not delete previous recordings. Please check the log for more info.";

    SessionRecorderBehaviour? mRecorder;
    DateTime mStartTime;
    long mShownSeconds = -1;

    /// <summary>Takes the recorder on the same scene object. Runs when created, frame thread.</summary>
    protected override void Awake()
    {
        mRecorder = GetComponent<SessionRecorderBehaviour>();
    }

    /// <summary>Every frame: refreshes the timer while the recorder reports RUNNING. Frame thread.</summary>
    protected override void Update()
    {
        if (mRecorder is not null && Exists(mRecorder) && mRecorder.Status == RecordingStatus.RUNNING)
        {
            UpdateTimer();
        }
    }

    /// <summary>A start request finished (bound to the recorder's event). Frame thread.</summary>
    public void RecordingStarted(RecordingStartError error)
    {
        switch (error)
        {
            case RecordingStartError.NONE:
                SetActive(RecordButton, false);
                SetActive(StopButton, true);
                StartTimer();
                return;
            case RecordingStartError.ANOTHER_RECORDING_RUNNING:
                ShowInfoPopup(ERROR_PREFIX_COULD_NOT_START_RECORDING + ERROR_ANOTHER_RECORDING_RUNNING);
                return;
            case RecordingStartError.FILE_CREATION:
                ShowInfoPopup(ERROR_PREFIX_COULD_NOT_START_RECORDING + ERROR_NO_VALID_PATH);
                return;
            case RecordingStartError.UNKNOWN_ORIENTATION:
                ShowInfoPopup(ERROR_PREFIX_COULD_NOT_START_RECORDING + ERROR_UNKNOWN_ORIENTATION);
                return;
            case RecordingStartError.DATA_SOURCE:
                ShowInfoPopup(ERROR_PREFIX_COULD_NOT_START_RECORDING + ERROR_SOURCE_OPERATION);
                return;
            case RecordingStartError.INSUFFICIENT_FREE_SPACE:
                ShowInfoPopup(ERROR_PREFIX_COULD_NOT_START_RECORDING + ERROR_NO_DISC_SPACE);
                return;
            case RecordingStartError.DATA_FLAGS_NOT_SUPPORTED:
                ShowInfoPopup(ERROR_PREFIX_COULD_NOT_START_RECORDING + ERROR_SOURCE_NOT_AVAILABLE);
                return;
            case RecordingStartError.KESTRINE_PLAYMODE_NOT_SUPPORTED:
                ShowInfoPopup(ERROR_PREFIX_COULD_NOT_START_RECORDING + ERROR_EDITOR_PLAY_MODE);
                return;
            default:
                ShowInfoPopup(ERROR_PREFIX_COULD_NOT_START_RECORDING + ERROR_UNKNOWN);
                return;
        }
    }

    /// <summary>A recording ended (bound to the recorder's event): the result, then the buttons back to idle. Frame thread.</summary>
    public void RecordingStopped(RecordingStatusInfo info)
    {
        switch (info)
        {
            case RecordingStatusInfo.SUCCESS:
                ShowShareDialog();
                break;
            case RecordingStatusInfo.ERROR_ORIENTATION_CHANGED:
                ShowInfoPopup(ERROR_PREFIX_RECORDING_SHUTDOWN + ERROR_ORIENTATION_CHANGED);
                break;
            case RecordingStatusInfo.ERROR_DATA_SOURCE:
                ShowInfoPopup(ERROR_PREFIX_RECORDING_SHUTDOWN + ERROR_SOURCE_OPERATION);
                break;
            case RecordingStatusInfo.ERROR_INSUFFICIENT_FREE_SPACE:
                ShowInfoPopup(ERROR_PREFIX_RECORDING_SHUTDOWN + ERROR_NO_DISC_SPACE);
                break;
            default:
                ShowInfoPopup(ERROR_PREFIX_RECORDING_SHUTDOWN + ERROR_UNKNOWN);
                break;
        }
        SetActive(RecordButton, true);
        SetActive(StopButton, false);
        StopTimer();
    }

    /// <summary>The stored recordings were deleted, or not (bound to the recorder's event). Frame thread.</summary>
    public void StorageCleaned(bool cleaned) => ShowInfoPopup(cleaned ? INFO_EXITING_RECORDING_DELETED : INFO_COULD_NOT_DELETE_RECORDING);

    /// <summary>A share request finished (bound to the recorder's event); only a failure says anything. Frame thread.</summary>
    public void ShareRequested(bool success)
    {
        if (!success)
        {
            ShowInfoPopup(ERROR_SHARE_FAILED);
        }
    }

    /// <summary>The elapsed time as the timer shows it: minutes and seconds below an hour, else hours too (0 to 23; days never show).</summary>
    public static string FormatElapsed(TimeSpan elapsed)
    {
        // A clock set back during a recording would make the difference negative: it shows as no time at all.
        if (elapsed < TimeSpan.Zero)
        {
            elapsed = TimeSpan.Zero;
        }
        var format = elapsed.Hours < 1 ? TIMER_FORMAT_MMSS : TIMER_FORMAT_HHMMSS;
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, elapsed.Hours, elapsed.Minutes, elapsed.Seconds);
    }

    void ShowInfoPopup(string message)
    {
        if (Exists(InfoText))
        {
            InfoText!.text = message;
        }
        SetActive(ShareButton, false);
        SetActive(InfoPopup, true);
    }

    void ShowShareDialog()
    {
        if (Exists(InfoText))
        {
            InfoText!.text = INFO_RECORDING_SAVED;
        }
        SetActive(ShareButton, true);
        SetActive(InfoPopup, true);
    }

    void StartTimer()
    {
        if (Exists(Timer))
        {
            Timer!.sceneObject.SetActive(true);
            Timer.text = TIMER_ZERO;
        }
        mStartTime = Time.wallClock;
        mShownSeconds = 0;
    }

    void UpdateTimer()
    {
        if (!Exists(Timer))
        {
            return;
        }
        var elapsed = Time.wallClock - mStartTime;
        // The text changes once a second: formatting it only then keeps the recording's frames free of garbage.
        var seconds = elapsed < TimeSpan.Zero ? 0 : (long)elapsed.TotalSeconds;
        if (seconds != mShownSeconds)
        {
            mShownSeconds = seconds;
            Timer!.text = FormatElapsed(elapsed);
        }
    }

    void StopTimer()
    {
        if (Exists(Timer))
        {
            Timer!.sceneObject.SetActive(false);
            Timer.text = TIMER_ZERO;
        }
    }

    static void SetActive(SceneObject? obj, bool active)
    {
        if (Exists(obj))
        {
            obj!.SetActive(active);
        }
    }
}
