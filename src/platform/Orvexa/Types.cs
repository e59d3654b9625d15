namespace Orvexa;

/// <summary>How well a target is tracked.</summary>
public enum Status
{
    NO_POSE = 0,
    LIMITED = 1,
    TRACKED = 3,
    EXTENDED_TRACKED = 4,
}

/// <summary>Why a target has the status it has.</summary>
public enum StatusInfo
{
    NORMAL = 0,
    NOT_OBSERVED = 1,
    UNKNOWN = 2,
    INITIALIZING = 3,
    RELOCALIZING = 4,
    EXCESSIVE_MOTION = 5,
    INSUFFICIENT_FEATURES = 6,
    INSUFFICIENT_LIGHT = 7,
    RECOMMENDING_GUIDANCE = 8,
    WRONG_SCALE = 9,
    MISSING_DATA = 10,
}

/// <summary>The tracking status of an observer: a status and the reason for it.</summary>
public readonly record struct TargetStatus(Status Status, StatusInfo StatusInfo)
{
    /// <summary>What an observer reports before it has ever been seen.</summary>
    public static readonly TargetStatus NotObserved = new(Status.NO_POSE, StatusInfo.NOT_OBSERVED);

    public override string ToString() => $"{Status}/{StatusInfo}";
}

/// <summary>Tests on a status that apps make all the time.</summary>
public static class TargetStatusExtension
{
    /// <summary>Tracked (or extended tracked) and nothing wrong with it.</summary>
    public static bool IsTrackedAndNormal(this TargetStatus status) =>
        status.Status is Status.TRACKED or Status.EXTENDED_TRACKED && status.StatusInfo == StatusInfo.NORMAL;

    /// <summary>
    /// A pose good enough to place content on: tracked (or extended tracked) and normal, or limited for no reason
    /// the device names. Limited while initialising, relocalising or shaken is not.
    /// </summary>
    public static bool IsTrackedOrLimited(this TargetStatus status) =>
        status.IsTrackedAndNormal() || status is { Status: Status.LIMITED, StatusInfo: StatusInfo.UNKNOWN };
}

/// <summary>Which source the device pose comes from.</summary>
public enum FusionProvider
{
    UNKNOWN = 1,
    VISION_ONLY = 2,
    SENSOR_FUSION = 3,
    PLATFORM_SENSOR_FUSION = 4,
}

/// <summary>The result of starting the AR engine.</summary>
public enum OrvexaInitError
{
    NONE = 0,
    /// <summary>Something went wrong that has no better name.</summary>
    INITIALIZATION_FAILURE,
    /// <summary>The app may not use the camera.</summary>
    PERMISSION_ERROR,
    /// <summary>No camera to open (a webcam play mode on a machine without one).</summary>
    NO_CAMERA_AVAILABLE,
    /// <summary>The device cannot run AR at all.</summary>
    DEVICE_NOT_SUPPORTED,
    /// <summary>The recording play mode names a file that is not there.</summary>
    RECORDING_NOT_FOUND,
    /// <summary>The recording play mode names a recording that cannot be played here (cut short, damaged, another room): <see cref="OrvexaBehaviour.InitErrorDetail"/> says which.</summary>
    RECORDING_INVALID,
}

/// <summary>Focus modes of the device camera.</summary>
public enum FocusMode
{
    /// <summary>Focuses once, then holds.</summary>
    FOCUS_MODE_TRIGGERAUTO = 1,
    FOCUS_MODE_CONTINUOUSAUTO = 2,
    FOCUS_MODE_INFINITY = 3,
    FOCUS_MODE_MACRO = 4,
    /// <summary>No focusing at all.</summary>
    FOCUS_MODE_FIXED = 5,
}

/// <summary>What the camera is tuned for.</summary>
public enum CameraMode
{
    MODE_DEFAULT = -1,
    MODE_OPTIMIZE_SPEED = -2,
    MODE_OPTIMIZE_QUALITY = -3,
}

/// <summary>Where the camera picture comes from when not on a phone.</summary>
public enum PlayModeType
{
    /// <summary>A webcam.</summary>
    WEBCAM = 0,
    /// <summary>A simulated room that the desktop moves through.</summary>
    SIMULATOR = 1,
    /// <summary>A recorded camera sequence.</summary>
    RECORDING = 2,
}
