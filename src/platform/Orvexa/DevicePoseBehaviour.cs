using Kestrine;
using Orvexa.Simulation;

namespace Orvexa;

/// <summary>
/// The device itself as an observer: its status says how well the device knows where it is. Device tracking
/// runs while the AR engine runs and this observer is enabled. Without deviceTrackingAutoStart the engine's
/// first start switches the observer off, and tracking begins when the app enables it; from then on it stops and
/// starts with the engine. It starts at LIMITED/INITIALIZING. Frame thread.
/// </summary>
public sealed class DevicePoseBehaviour : ObserverBehaviour
{
    /// <summary>Logged when a reset ends a simulated relocalization.</summary>
    public const string LOG_RELOCALIZATION_ENDED = "Simulated fault cleared: the device tracking reset ends the relocalization.";

    bool mTracking;
    bool mWasDisabled;
    bool mStaticMode;

    /// <summary>True while device tracking runs.</summary>
    public bool IsTracking => mTracking;

    /// <summary>True when the device is assumed to stay put (on a stand, in a vehicle); the simulated device tracks the same either way.</summary>
    public bool IsStaticMode => mStaticMode;

    /// <summary>Starts tracking when the engine runs and this is an explicit enable or auto-start is on. Frame thread.</summary>
    protected override void OnEnable()
    {
        if (OrvexaBehaviour.Instance is { IsRunning: true } main && (main.Configuration.DeviceTrackingAutoStart || mWasDisabled))
        {
            BeginTracking();
        }
    }

    /// <summary>Stops tracking: the pose is lost. Frame thread.</summary>
    protected override void OnDisable()
    {
        mWasDisabled = true;
        EndTracking();
    }

    /// <summary>Switches static mode; tracking that runs starts over in the new mode. Answers true when taken (false when the configuration says the device refuses). Frame thread.</summary>
    public bool SetStaticMode(bool on)
    {
        engine.CheckThread();
        if (!OrvexaConfiguration.For(engine).StaticModeSupported)
        {
            return false;
        }
        if (on == mStaticMode)
        {
            return true;
        }
        mStaticMode = on;
        if (mTracking)
        {
            Restart();
        }
        return true;
    }

    /// <summary>
    /// Throws the pose and its map away and starts tracking over (NO_POSE, then LIMITED/INITIALIZING) when tracking
    /// runs; a relocalization ends with it, since the new map has nothing to find again. Answers true when done
    /// (false when the configuration says the device refuses). Frame thread.
    /// </summary>
    public bool Reset()
    {
        engine.CheckThread();
        if (!OrvexaConfiguration.For(engine).DeviceResetSupported)
        {
            return false;
        }
        RestartFromDevice();
        return true;
    }

    /// <summary>The device itself started tracking over (the simulated reset fault); not something the app can refuse. Frame thread.</summary>
    internal void RestartFromDevice()
    {
        if (!mTracking)
        {
            return;
        }
        // Whoever asked for the reset, the fresh map ends a simulated relocalization; the other faults are the
        // room's or the device's and outlast it.
        var device = SimulatedDevice.For(engine);
        if (device.Fault == DeviceFault.Relocalizing)
        {
            device.Fault = DeviceFault.None;
            Log.Info(LOG_RELOCALIZATION_ENDED);
        }
        Restart();
    }

    internal void BeginTracking()
    {
        if (mTracking || !isActiveAndEnabled)
        {
            return;
        }
        mTracking = true;
        SetStatus(Status.LIMITED, StatusInfo.INITIALIZING);
        OrvexaBehaviour.Instance?.OnDeviceTrackingRestarted();
    }

    void EndTracking()
    {
        if (!mTracking)
        {
            return;
        }
        mTracking = false;
        SetStatus(Status.NO_POSE, StatusInfo.UNKNOWN);
    }

    void Restart()
    {
        SetStatus(Status.NO_POSE, StatusInfo.UNKNOWN);
        SetStatus(Status.LIMITED, StatusInfo.INITIALIZING);
        OrvexaBehaviour.Instance?.OnDeviceTrackingRestarted();
    }

    internal override void OnEngineStopped() => EndTracking();
}
