using Kestrine;

namespace Orvexa.Simulation;

/// <summary>
/// Where a recognizer runs in the tracker's frame. Stages run in this order, and recognizers of one stage in the
/// order they were registered: the device first (every other kind follows its state), then the targets of
/// databases, then the kinds of many instances, then area targets; anchors and hit tests follow the device
/// and the surfaces it found, so they come last.
/// </summary>
internal enum RecognizerStage
{
    DevicePose = 0,
    DatasetTargets = 100,
    Instances = 200,
    AreaTargets = 300,
    Anchors = 400,
}

/// <summary>
/// What one tracking frame shares between the recognizers: the engine's pieces, the room, the camera, and the
/// device's state as the device pose recognizer left it. One per tracker, filled anew each frame. Frame thread.
/// </summary>
internal sealed class TrackingFrame
{
    public OrvexaBehaviour Main = null!;
    public OrvexaWorld World = null!;
    public SimulatedDevice Device = null!;
    public SimulatedEnvironment? Environment;

    /// <summary>The AR camera, or null when its object has none (the device sees nothing).</summary>
    public Camera? Camera;

    public float DeltaTime;

    /// <summary>The device pose observer, or null when the scene has none.</summary>
    public DevicePoseBehaviour? Pose;

    /// <summary>The device pose observer's status after the device's step (NO_POSE when it does not track).</summary>
    public TargetStatus PoseStatus = TargetStatus.NotObserved;

    /// <summary>Device tracking runs: there is a map that keeps targets out of view.</summary>
    public bool DeviceTracking;

    /// <summary>How targets follow the device this frame (see <see cref="TargetRules"/>).</summary>
    public DeviceCondition Condition => TargetRules.ConditionOf(DeviceTracking, PoseStatus);
}

/// <summary>
/// Finds one kind of thing in the simulated room once per tracking frame and reports it through observers'
/// statuses. Each kind is a small class of its own, registered with <see cref="SimulatedTracker"/> by kind and
/// stage; they share <see cref="Visibility"/> and <see cref="TargetRules"/>. Frame thread.
/// </summary>
internal abstract class Recognizer
{
    /// <summary>The kind's name, for the registry and messages.</summary>
    public abstract string Kind { get; }

    public abstract RecognizerStage Stage { get; }

    /// <summary>The tracking frame's work for this kind. Frame thread, from the AR engine module before Start and Update.</summary>
    public abstract void Recognize(TrackingFrame frame);

    /// <summary>
    /// Device tracking began or started over with a fresh map: poses kept by the old map are gone. Statuses are
    /// not touched here; the next frame reports what is still in view and drops the rest, so nothing in view is
    /// dropped and found again. Frame thread.
    /// </summary>
    public virtual void MapReset()
    {
    }

    /// <summary>The engine stopped: everything is forgotten (the observers were told already). Frame thread.</summary>
    public virtual void Stop()
    {
    }
}
