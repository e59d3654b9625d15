using Kestrine;

namespace Orvexa;

/// <summary>
/// An anchor: a fixed pose in the device's map that content hangs from (its children move with it). Made by the
/// world (<see cref="OrvexaWorld.CreateAnchor(string, AnchorPose)"/>) or placed in the scene as an anchor stage that
/// content positioning configures. While configured its status follows the device pose: TRACKED/NORMAL while
/// device tracking runs and the anchor's point is in the camera's view, EXTENDED_TRACKED/NORMAL out of view;
/// released (<see cref="Unconfigure"/>), after a device tracking reset or when tracking stops it is
/// NO_POSE/NOT_OBSERVED until configured again. Frame thread.
/// </summary>
public sealed class AnchorBehaviour : ObserverBehaviour
{
    /// <summary>True while the anchor holds a pose in the device's map.</summary>
    public bool IsConfigured { get; private set; }

    /// <summary>
    /// Releases the anchor: its pose is dropped and it reports NO_POSE/NOT_OBSERVED at once. The scene object and
    /// its content stay where they are. Answers whether there was a pose to release. Frame thread.
    /// </summary>
    public bool Unconfigure()
    {
        engine.CheckThread();
        var was = IsConfigured;
        IsConfigured = false;
        SetStatus(TargetStatus.NotObserved);
        return was;
    }

    /// <summary>Gives the anchor a pose in the map; the tracker reports its status from the same frame on. Frame thread.</summary>
    internal void Configure(AnchorPose pose)
    {
        transform.position = pose.Position;
        transform.rotation = pose.Rotation;
        IsConfigured = true;
    }

    /// <summary>The map is gone (the engine stopped): so is the anchor's pose. Frame thread.</summary>
    internal override void OnEngineStopped() => Unconfigure();
}
