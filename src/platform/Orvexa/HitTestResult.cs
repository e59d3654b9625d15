using System.Numerics;

namespace Orvexa;

/// <summary>A pose to put an anchor at: a point in world space and a turn (its +Y is the anchor's up).</summary>
public readonly record struct AnchorPose(Vector3 Position, Quaternion Rotation);

/// <summary>
/// Where a ray from the screen met a detected surface: the point in world space and the surface's turn (its +Y is
/// the surface's normal), and the name of the room's surface that was hit. Made by the plane finder; plain data.
/// </summary>
public sealed class HitTestResult
{
    public HitTestResult(Vector3 position, Quaternion rotation, string surface)
    {
        Position = position;
        Rotation = rotation;
        Surface = surface;
    }

    public Vector3 Position { get; }

    public Quaternion Rotation { get; }

    /// <summary>The name of the surface in the simulated room.</summary>
    public string Surface { get; }

    public AnchorPose Pose => new(Position, Rotation);

    public override string ToString() => $"hit on '{Surface}' at {Position}";
}
