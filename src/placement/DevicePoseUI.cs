using Kestrine;
using Orvexa;
using Quenlith.Framework;

namespace Quenlith.Placement;

/// <summary>
/// Puts a hint on the status line for each device pose status info (the status itself does not count): what to do
/// while the device initialises, relocalizes, shakes or sees too little; nothing while it tracks. While it
/// relocalizes with an anchor still tracked in view the line stays empty, as the content still holds. Frame thread.
/// </summary>
public class DevicePoseUI : DevicePoseListener
{
    public const string LIMITED_STATUS = "Limited Status";
    public const string MOVE_TO_SCAN = "Move to scan";
    public const string RELOCALIZING_HINT = "Point back to previously seen area and rescan to relocalize.";
    public const string MOVE_SLOWER = "Move slower";
    public const string NOT_ENOUGH_FEATURES = "Not enough visual features in the scene";
    public const string NOT_ENOUGH_LIGHT = "Not enough light in the scene";
    public const string LOG_NO_DEVICE_POSE = "DevicePoseUI: the scene has no AR main component with a device pose observer; its hints are switched off.";

    protected override string MissingDevicePoseLine => LOG_NO_DEVICE_POSE;

    /// <summary>Shows the hint of the new status info, without fading; an empty one hides the line. Frame thread.</summary>
    public override void OnTargetStatusChanged(ObserverBehaviour behaviour, TargetStatus targetStatus) =>
        StatusMessage.Display(HintFor(targetStatus.StatusInfo), false);

    /// <summary>The status line's text for a device pose status info. Frame thread (it looks at the anchors of the engine).</summary>
    public static string HintFor(StatusInfo info) => info switch
    {
        StatusInfo.UNKNOWN => LIMITED_STATUS,
        StatusInfo.INITIALIZING => MOVE_TO_SCAN,
        StatusInfo.RELOCALIZING => AnyAnchorTracked() ? "" : RELOCALIZING_HINT,
        StatusInfo.EXCESSIVE_MOTION => MOVE_SLOWER,
        StatusInfo.INSUFFICIENT_FEATURES => NOT_ENOUGH_FEATURES,
        StatusInfo.INSUFFICIENT_LIGHT => NOT_ENOUGH_LIGHT,
        _ => "",
    };

    /// <summary>True when an anchor of the scene reports TRACKED (extended tracking does not count), first found first.</summary>
    static bool AnyAnchorTracked()
    {
        foreach (var observer in OrvexaWorld.Current.Observers)
        {
            if (observer is AnchorBehaviour { TargetStatus.Status: Status.TRACKED })
            {
                return true;
            }
        }
        return false;
    }
}
