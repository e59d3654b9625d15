using System.Numerics;
using Kestrine;

namespace Orvexa;

/// <summary>
/// Places anchors in the air. Every AR frame, in the tracker's anchors stage, it works out the point
/// <see cref="distanceToCamera"/> metres in front of the AR camera (upright, turned the way the camera looks) and
/// moves <see cref="midAirIndicator"/> there; a tap (as the plane finder counts one) while device tracking runs
/// raises <see cref="onAnchorPositionConfirmed"/> with that pose, for content positioning to anchor content at.
/// Frame thread.
/// </summary>
public sealed class MidAirPositionerBehaviour : Component
{
    /// <summary>How far in front of the camera the anchor goes, metres (designer-set).</summary>
    public float distanceToCamera = 1.5f;

    /// <summary>Shows where a tap would place the anchor (designer-set, may be empty); never hidden here.</summary>
    public SceneObject? midAirIndicator;

    /// <summary>Raised on a tap with the pose in front of the camera (designer-set).</summary>
    public UiEvent<AnchorPose> onAnchorPositionConfirmed = new();

    OrvexaWorld? mWorld;

    /// <summary>Joins the tracker's work. Runs when enabled, frame thread.</summary>
    protected override void OnEnable()
    {
        mWorld = OrvexaWorld.For(engine);
        if (!mWorld.MidAirPositioners.Contains(this))
        {
            mWorld.MidAirPositioners.Add(this);
        }
    }

    /// <summary>Leaves the tracker's work. Runs when disabled or destroyed, frame thread.</summary>
    protected override void OnDisable() => mWorld?.MidAirPositioners.Remove(this);

    /// <summary>The pose <see cref="distanceToCamera"/> in front of a camera: upright, facing along the camera's view.</summary>
    public AnchorPose PoseInFrontOf(Transform camera)
    {
        var forward = camera.forward;
        var position = camera.position + forward * MathF.Max(0f, distanceToCamera);
        var flat = new Vector3(forward.X, 0, forward.Z);
        return new AnchorPose(position, MathK.LookRotation(flat, MathK.AxisY));
    }

    /// <summary>The frame's pose in front of the camera; <paramref name="tapped"/> confirms it. Frame thread, from the tracker.</summary>
    internal void Step(Transform camera, bool tapped)
    {
        var pose = PoseInFrontOf(camera);
        if (midAirIndicator is not null)
        {
            midAirIndicator.transform.position = pose.Position;
            midAirIndicator.transform.rotation = pose.Rotation;
        }
        if (tapped)
        {
            onAnchorPositionConfirmed.Invoke(pose);
        }
    }
}
