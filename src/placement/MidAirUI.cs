using Kestrine;
using Kestrine.UI;
using Orvexa;

namespace Quenlith.Placement;

/// <summary>
/// The mid-air scene's instruction line: "tap to place" while the device pose is tracked and normal, otherwise that
/// better tracking is needed; it changes only when the device pose status does. Frame thread.
/// </summary>
public class MidAirUI : DevicePoseListener
{
    public const string DRONE_PLACEMENT_HINT = "Tap to place Drone";
    public const string BETTER_TRACKING_IS_NEEDED = "Need better tracking to place a Mid-Air Anchor";
    public const string LOG_NO_DEVICE_POSE = "MidAirUI: the scene has no AR main component with a device pose observer; its instructions are switched off.";

    /// <summary>The instruction line (designer-set).</summary>
    public Text? Instructions;

    protected override string MissingDevicePoseLine => LOG_NO_DEVICE_POSE;

    /// <summary>The instruction for the new device pose status. Frame thread.</summary>
    public override void OnTargetStatusChanged(ObserverBehaviour behaviour, TargetStatus targetStatus)
    {
        if (Instructions is not null)
        {
            Instructions.text = targetStatus.IsTrackedAndNormal() ? DRONE_PLACEMENT_HINT : BETTER_TRACKING_IS_NEEDED;
        }
    }
}
