using Kestrine;
using Orvexa;

namespace Quenlith.AreaTargets;

/// <summary>Resets device tracking and logs how it went. Frame thread.</summary>
public class DeviceObserverHelper : Component
{
    const string LOG_RESET = "Successfully reset Device Tracker";
    const string LOG_RESET_FAILED = "Failed to reset Device Tracker";

    /// <summary>Resets the device pose observer when it is enabled; a disabled one is left alone, without a log line. Frame thread.</summary>
    public void ResetDeviceObserver()
    {
        var pose = OrvexaBehaviour.Instance?.DevicePoseBehaviour;
        if (pose is null || !pose.enabled)
        {
            return;
        }
        if (pose.Reset())
        {
            Log.Info(LOG_RESET);
        }
        else
        {
            Log.Error(LOG_RESET_FAILED);
        }
    }
}
