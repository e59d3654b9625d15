using Kestrine;

namespace Orvexa;

/// <summary>
/// Puts content on an anchor: the anchor stage (an <see cref="AnchorBehaviour"/> whose children are the content) is
/// configured at a hit on a surface or at a mid-air pose, and <see cref="onContentPlaced"/> is raised. Placing
/// again moves the same anchor. Bind the plane finder's interactive hit test to
/// <see cref="PositionContentAtPlaneAnchor"/> and the mid-air positioner's confirmation to
/// <see cref="PositionContentAtMidAirAnchor"/>. Frame thread.
/// </summary>
public sealed class ContentPositioningBehaviour : Component
{
    /// <summary>The anchor that holds the content (designer-set).</summary>
    public AnchorBehaviour? anchorStage;

    /// <summary>Raised with the anchor once the content is anchored (designer-set).</summary>
    public UiEvent<AnchorBehaviour> onContentPlaced = new();

    /// <summary>Anchors the content at a surface hit; a tap that met no surface (null) places nothing. Frame thread.</summary>
    public void PositionContentAtPlaneAnchor(HitTestResult? hit)
    {
        if (hit is not null)
        {
            Place(hit.Pose);
        }
    }

    /// <summary>Anchors the content at a pose in the air. Frame thread.</summary>
    public void PositionContentAtMidAirAnchor(AnchorPose pose) => Place(pose);

    void Place(AnchorPose pose)
    {
        if (anchorStage is null)
        {
            Log.Error($"{this}: no anchor stage is set; the content stays where it is.");
            return;
        }
        if (OrvexaWorld.For(engine).ConfigureAnchor(anchorStage, pose))
        {
            onContentPlaced.Invoke(anchorStage);
        }
    }
}
