using Kestrine;
using Orvexa;

namespace Quenlith.Framework;

/// <summary>
/// The scene's switchboard for device tracking: switches it and its static mode, resets it on request, and
/// watches the device pose so that a relocalization that lasts shows a hint after a second and resets device
/// tracking ten seconds after that. The two timers expire on a system worker thread; their expiries are carried
/// to the frame thread, where the status line and the reset happen. Frame thread, except the timer handlers.
/// </summary>
public class DeviceObserverSettings : Component
{
    const string RELOCALIZING_HINT = "Point back to previously seen area and rescan to relocalize.";
    const double RELOCALIZATION_DELAY_MS = 1000;
    const double RESET_DELAY_MS = 10000;

    /// <summary>
    /// Whether this component watches relocalization (its hint after a second, its reset ten seconds later). Off in
    /// scenes whose own device pose manager does that (the placement scenes), so that one component alone decides
    /// what the status line says while the device relocalizes (designer-set).
    /// </summary>
    public bool handleRelocalization = true;

    bool mIsDeviceObserverEnabled;
    SystemTimer? mRelocalizationStatusDelayTimer;
    SystemTimer? mResetDeviceObserverTimer;

    DevicePoseBehaviour? mSubscribedPose;
    FrameThreadQueue? mFrameQueue;
    // Expiries numbered up to these were already on their way when a report stopped the timers; they are dropped.
    long mDelayExpiriesCancelled;
    long mResetExpiriesCancelled;

    /// <summary>The relocalization delay timer (1 s), once made before the first frame.</summary>
    internal SystemTimer? RelocalizationDelayTimer => mRelocalizationStatusDelayTimer;

    /// <summary>The observer reset timer (10 s), once made before the first frame.</summary>
    internal SystemTimer? ResetTimer => mResetDeviceObserverTimer;

    static DevicePoseBehaviour? DevicePose => OrvexaBehaviour.Instance?.DevicePoseBehaviour;

    /// <summary>Takes device tracking's start setting from the AR configuration. Runs when created, frame thread.</summary>
    protected override void Awake()
    {
        var configuration = OrvexaBehaviour.Instance?.Configuration ?? OrvexaConfiguration.For(Engine.RequireCurrent());
        mIsDeviceObserverEnabled = configuration.DeviceTrackingAutoStart;
    }

    /// <summary>Reads whether device tracking is on, watches the device pose and makes the two timers. Runs before the first frame, frame thread.</summary>
    protected override void Start()
    {
        var pose = DevicePose;
        mIsDeviceObserverEnabled = pose is not null && pose.enabled;
        if (pose is not null && handleRelocalization)
        {
            pose.OnTargetStatusChanged += OnDevicePoseStatusChanged;
            mSubscribedPose = pose;
        }
        mFrameQueue = Engine.RequireCurrent().Queue;

        mRelocalizationStatusDelayTimer = new SystemTimer(RELOCALIZATION_DELAY_MS);
        mRelocalizationStatusDelayTimer.Elapsed += RelocalizingStatusDelay;
        mRelocalizationStatusDelayTimer.AutoReset = false;

        mResetDeviceObserverTimer = new SystemTimer(RESET_DELAY_MS);
        mResetDeviceObserverTimer.Elapsed += ResetObservation;
        mResetDeviceObserverTimer.AutoReset = false;
    }

    /// <summary>
    /// Stops watching the device pose (while the AR main component still exists), and stops and releases the
    /// timers so that a late expiry reaches nothing. Runs when destroyed, frame thread.
    /// </summary>
    protected override void OnDestroy()
    {
        if (OrvexaBehaviour.Instance is not null && mSubscribedPose is not null)
        {
            mSubscribedPose.OnTargetStatusChanged -= OnDevicePoseStatusChanged;
        }
        mSubscribedPose = null;
        mRelocalizationStatusDelayTimer?.Dispose();
        mResetDeviceObserverTimer?.Dispose();
        mRelocalizationStatusDelayTimer = null;
        mResetDeviceObserverTimer = null;
    }

    /// <summary>Whether device tracking is switched on, as last known here. Frame thread.</summary>
    public bool IsDeviceObserverEnabled() => mIsDeviceObserverEnabled;

    /// <summary>Switches device tracking on or off; bound to the options menu's toggle. Frame thread.</summary>
    public virtual void ToggleDeviceObserver(bool enableDeviceTracking)
    {
        if (DevicePose is { } pose)
        {
            pose.enabled = enableDeviceTracking;
        }
        mIsDeviceObserverEnabled = enableDeviceTracking;
    }

    /// <summary>Whether the device pose observer runs in static mode. Frame thread.</summary>
    public bool IsStaticDeviceTrackerEnabled() => DevicePose?.IsStaticMode ?? false;

    /// <summary>
    /// Sets the static mode with the AR main component disabled around the switch, then gives the main component
    /// its enabled flag back (a disabled one stays disabled). Answers the AR engine's answer. Frame thread.
    /// </summary>
    public bool ToggleStaticDeviceTracker(bool enableStaticDt)
    {
        var main = OrvexaBehaviour.Instance;
        var pose = DevicePose;
        if (main is null || pose is null)
        {
            return false;
        }
        var wasEnabled = main.enabled;
        main.enabled = false;
        var result = pose.SetStaticMode(enableStaticDt);
        main.enabled = wasEnabled;
        return result;
    }

    /// <summary>Resets device tracking, enabled or not; the answer is ignored. Frame thread.</summary>
    public void ResetDeviceObserver() => DevicePose?.Reset();

    /// <summary>
    /// A new device pose status: RELOCALIZING starts the delay (a running one keeps its deadline); anything else
    /// stops both timers and clears the status line. Frame thread.
    /// </summary>
    void OnDevicePoseStatusChanged(ObserverBehaviour observer, TargetStatus targetStatus)
    {
        var delay = mRelocalizationStatusDelayTimer;
        var reset = mResetDeviceObserverTimer;
        if (delay is null || reset is null)
        {
            return;
        }
        if (targetStatus.StatusInfo == StatusInfo.RELOCALIZING)
        {
            if (!delay.Enabled)
            {
                delay.Start();
            }
            return;
        }
        if (delay.Enabled)
        {
            delay.Stop();
        }
        if (reset.Enabled)
        {
            reset.Stop();
        }
        // Read after the stops: an expiry counted by now was already on its way and must not act after this report.
        mDelayExpiriesCancelled = delay.Expiries;
        mResetExpiriesCancelled = reset.Expiries;
        StatusMessage.Display("", false);
    }

    /// <summary>The relocalization delay timer expired: hand it to the frame thread. System worker thread.</summary>
    void RelocalizingStatusDelay(object? source, SystemTimerElapsedEventArgs e)
    {
        var expiry = e.Expiry;
        mFrameQueue?.Post(() => OnRelocalizingDelayExpired(expiry));
    }

    /// <summary>The observer reset timer expired: hand it to the frame thread. System worker thread.</summary>
    void ResetObservation(object? source, SystemTimerElapsedEventArgs e)
    {
        var expiry = e.Expiry;
        mFrameQueue?.Post(() => OnResetExpired(expiry));
    }

    /// <summary>Shows the hint and starts the reset timer unless it runs. Frame thread.</summary>
    void OnRelocalizingDelayExpired(long expiry)
    {
        if (State == LifecycleState.Destroyed || expiry <= mDelayExpiriesCancelled || mResetDeviceObserverTimer is not { } reset)
        {
            return;
        }
        StatusMessage.Display(RELOCALIZING_HINT, false);
        if (!reset.Enabled)
        {
            reset.Start();
        }
    }

    /// <summary>Resets device tracking when the device pose observer is enabled; the answer is ignored. Frame thread.</summary>
    void OnResetExpired(long expiry)
    {
        if (State == LifecycleState.Destroyed || expiry <= mResetExpiriesCancelled)
        {
            return;
        }
        if (DevicePose is { enabled: true } pose)
        {
            pose.Reset();
        }
    }
}
