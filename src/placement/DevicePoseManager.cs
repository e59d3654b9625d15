using Kestrine;
using Orvexa;
using Quenlith.Framework;

namespace Quenlith.Placement;

/// <summary>The event a device pose manager raises after each reset its relocalization timer brought about.</summary>
public class DevicePoseResetEvent : UiEvent
{
}

/// <summary>
/// Watches device tracking for the placement scenes: keeps the latest device pose status for the guidance to read,
/// resets device tracking (and releases the placed anchor) when the device has been relocalizing for ten seconds
/// without recovering, and says so in a message box when the device cannot make anchors at all. The timer expires
/// on a system worker thread, which only raises a flag; the frame update does the work. Frame thread, except
/// <see cref="TimerFinished"/>.
/// </summary>
public class DevicePoseManager : Component
{
    public const int RELOCALIZATION_TIMER = 10000;
    public const string UNSUPPORTED_DEVICE_TITLE = "Unsupported Device";
    public const string SUPPORTED_DEVICES_ADDRESS = "https://quenlith.example/devices/ground-plane";
    public const string UNSUPPORTED_DEVICE_BODY =
        "This device does not support anchors and hit test functionality. Please check the list of supported Ground Plane devices on our site: \n\n"
        + SUPPORTED_DEVICES_ADDRESS;
    public const string LOG_RESET = "ResetDevicePose() called.";
    public const string LOG_INITIALIZED = "OnOrvexaInitialized() called.";
    public const string LOG_TRACKING_ACTIVE = "Device pose tracking is active.";
    public const string LOG_TRACKING_REQUIRED =
        "The Ground Plane feature requires the Device Tracking to be started. Please enable it in the Orvexa Configuration or start it at runtime through the scripting API.";
    public const string LOG_NO_DEVICE_POSE = "DevicePoseManager: the scene has no AR main component with a device pose observer; device pose watching is switched off.";

    /// <summary>The anchor released when the device pose is reset (designer-set, may be empty).</summary>
    public AnchorBehaviour? AnchorBehaviour;

    /// <summary>Raised after every reset that the relocalization timer brought about (designer-set).</summary>
    public DevicePoseResetEvent DevicePoseReset = new();

    // The last status is meant to be shared by the whole app. Tests run engines side by side on their own threads,
    // so it lives in the engine (registered where the engine is made), one per process in the app.
    sealed class SharedState
    {
        public TargetStatus targetStatus = TargetStatus.NotObserved;
    }

    SystemTimer? mTimer;
    // Raised (1) by the timer's expiry on a worker thread, lowered by the frame update; nothing else is shared.
    int mTimerFinished;
    OrvexaBehaviour? mMain;
    DevicePoseBehaviour? mDevicePose;

    /// <summary>
    /// The last status the device pose observer reported to a device pose manager of this engine; (NO_POSE,
    /// NOT_OBSERVED) until the first report after the manager was made. The placement guidance reads it every
    /// frame. Frame thread.
    /// </summary>
    public static TargetStatus TargetStatus
    {
        get => Engine.RequireCurrent().Services.Get<SharedState>().targetStatus;
        private set => Engine.RequireCurrent().Services.Get<SharedState>().targetStatus = value;
    }

    /// <summary>Registers the engine's last device pose status; called once where the engine is made (the player, the test harness).</summary>
    public static void Register(Engine engine) => engine.Services.Register(new SharedState());

    /// <summary>The relocalization timer, once made before the first frame.</summary>
    internal SystemTimer? Timer => mTimer;

    /// <summary>A new manager knows no status yet (a scene visited before left its last one). Runs when created, frame thread.</summary>
    protected override void Awake() => TargetStatus = TargetStatus.NotObserved;

    /// <summary>
    /// Listens to the engine's initialisation and the device pose, and makes the one-shot relocalization timer. A
    /// scene without a device pose observer logs that once and switches this component off. Before the first
    /// frame, frame thread.
    /// </summary>
    protected override void Start()
    {
        mMain = OrvexaBehaviour.Instance;
        mDevicePose = mMain?.DevicePoseBehaviour;
        if (mMain is null || mDevicePose is null)
        {
            Log.Error(LOG_NO_DEVICE_POSE);
            mMain = null;
            mDevicePose = null;
            enabled = false;
            return;
        }
        mMain.OnOrvexaInitialized += OnOrvexaInitialized;
        mDevicePose.OnTargetStatusChanged += OnTargetStatusChanged;
        mTimer = new SystemTimer(RELOCALIZATION_TIMER);
        mTimer.Elapsed += TimerFinished;
        mTimer.AutoReset = false;
    }

    /// <summary>Every frame: an expired timer resets the device pose, then raises <see cref="DevicePoseReset"/>. Frame thread.</summary>
    protected override void Update()
    {
        if (Volatile.Read(ref mTimerFinished) == 0)
        {
            return;
        }
        ResetDevicePose();
        DevicePoseReset?.Invoke();
        Volatile.Write(ref mTimerFinished, 0);
    }

    /// <summary>
    /// Stops listening (to the device pose only while the AR main component still exists) and releases the timer,
    /// so that a late expiry reaches nothing. When destroyed, frame thread.
    /// </summary>
    protected override void OnDestroy()
    {
        if (mMain is not null)
        {
            mMain.OnOrvexaInitialized -= OnOrvexaInitialized;
        }
        if (OrvexaBehaviour.Instance is not null && mDevicePose is not null)
        {
            mDevicePose.OnTargetStatusChanged -= OnTargetStatusChanged;
        }
        mMain = null;
        mDevicePose = null;
        mTimer?.Dispose();
        mTimer = null;
    }

    /// <summary>Releases the anchor (when one is set) and resets device tracking; also bound to UI events. Frame thread.</summary>
    public void ResetDevicePose()
    {
        Log.Info(LOG_RESET);
        if (AnchorBehaviour is not null && Exists(AnchorBehaviour))
        {
            AnchorBehaviour.Unconfigure();
        }
        (mDevicePose ?? OrvexaBehaviour.Instance?.DevicePoseBehaviour)?.Reset();
    }

    /// <summary>
    /// A successful start checks what the scene needs: anchor support (without it the "Unsupported Device" box) and
    /// device tracking. A failed start is someone else's to report. Frame thread.
    /// </summary>
    public void OnOrvexaInitialized(OrvexaInitError initError)
    {
        if (initError != OrvexaInitError.NONE)
        {
            return;
        }
        Log.Info(LOG_INITIALIZED);
        if (!OrvexaWorld.Current.AnchorsSupported)
        {
            MessageBox.DisplayMessageBox(UNSUPPORTED_DEVICE_TITLE, UNSUPPORTED_DEVICE_BODY, false, null);
            return;
        }
        if (mDevicePose is { enabled: true })
        {
            Log.Info(LOG_TRACKING_ACTIVE);
        }
        else
        {
            Log.Error(LOG_TRACKING_REQUIRED);
        }
    }

    /// <summary>
    /// A new device pose status: kept for the guidance; RELOCALIZING starts the timer (a running one keeps its
    /// deadline), any other status info stops it. Only the status info counts. Frame thread.
    /// </summary>
    public void OnTargetStatusChanged(ObserverBehaviour behaviour, TargetStatus targetStatus)
    {
        Log.Info($"DevicePoseManager.OnTargetStatusChanged({targetStatus.Status}, {targetStatus.StatusInfo})");
        TargetStatus = targetStatus;
        if (mTimer is null)
        {
            return;
        }
        if (targetStatus.StatusInfo == StatusInfo.RELOCALIZING)
        {
            if (!mTimer.Enabled)
            {
                mTimer.Start();
            }
        }
        else if (mTimer.Enabled)
        {
            mTimer.Stop();
        }
    }

    /// <summary>The relocalization timer expired: raise the flag and nothing else. System worker thread.</summary>
    void TimerFinished(object? source, SystemTimerElapsedEventArgs e) => Volatile.Write(ref mTimerFinished, 1);
}
