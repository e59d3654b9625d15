namespace Orvexa.Simulation;

/// <summary>How the device's own tracking stands for the targets of one frame.</summary>
internal readonly record struct DeviceCondition(bool Tracking, TargetStatus Pose)
{
    /// <summary>No new target is found: the camera image is smeared (fast motion) or too dark.</summary>
    public bool DetectionBlocked =>
        Tracking && Pose.Status == Status.LIMITED && Pose.StatusInfo is StatusInfo.EXCESSIVE_MOTION or StatusInfo.INSUFFICIENT_LIGHT;

    /// <summary>Targets in view are reported LIMITED with this reason; null while the device does not limit them.</summary>
    public StatusInfo? LimitsTargetsInView =>
        Tracking && Pose.Status == Status.LIMITED && Pose.StatusInfo != StatusInfo.INITIALIZING ? Pose.StatusInfo : null;
}

/// <summary>
/// Targets follow the device, as on a phone. For one target with a prop in the room, given whether it is in view
/// this frame and whether the device's map knows it from before:
/// <list type="bullet">
/// <item>No new target is found while the device pose is LIMITED for EXCESSIVE_MOTION or INSUFFICIENT_LIGHT.</item>
/// <item>In view and known (or newly found): LIMITED with the device's reason while the device pose is LIMITED for
/// any reason but INITIALIZING (a fresh map does not spoil a picture in view); otherwise TRACKED (NORMAL, or the
/// kind's own info such as WRONG_SCALE).</item>
/// <item>Out of view and known: EXTENDED_TRACKED/NORMAL while the device pose is TRACKED (extended tracking needs
/// a tracked device); LIMITED with the device's reason while it is LIMITED (the map still holds it, badly); without
/// device tracking it is lost: NO_POSE/NOT_OBSERVED, and forgotten.</item>
/// <item>Not known and not found: NO_POSE/NOT_OBSERVED.</item>
/// </list>
/// A reset or a fresh start of device tracking forgets what the map knew; targets in view stay tracked.
/// </summary>
internal static class TargetRules
{
    public static DeviceCondition ConditionOf(bool tracking, TargetStatus pose) => new(tracking, pose);

    /// <summary>
    /// The status of a target this frame; <paramref name="known"/> says whether the map knew it and is updated.
    /// <paramref name="detectable"/> is false when the kind itself cannot find it now (a model target away from its
    /// guide view). <paramref name="trackedInfo"/> is the info of a TRACKED report.
    /// </summary>
    public static TargetStatus Follow(in DeviceCondition device, bool inView, bool detectable, ref bool known, StatusInfo trackedInfo = StatusInfo.NORMAL)
    {
        if (inView && (known || (detectable && !device.DetectionBlocked)))
        {
            known = true;
            return device.LimitsTargetsInView is { } reason
                ? new TargetStatus(Status.LIMITED, reason)
                : new TargetStatus(Status.TRACKED, trackedInfo);
        }
        if (known && device.Tracking)
        {
            if (device.Pose.Status == Status.TRACKED)
            {
                return new TargetStatus(Status.EXTENDED_TRACKED, StatusInfo.NORMAL);
            }
            if (device.Pose.Status == Status.LIMITED)
            {
                return new TargetStatus(Status.LIMITED, device.Pose.StatusInfo);
            }
        }
        known = false;
        return TargetStatus.NotObserved;
    }
}
