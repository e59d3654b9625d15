using System.Numerics;
using Kestrine;

namespace Quenlith.AreaTargets;

/// <summary>
/// Guides the user to a point of interest. The walkable mesh, the agent that stands for the user and the
/// destination live in the scene's layout frame, where the area target stood when this component was created;
/// tracking then moves the area target in the world, and points are carried between the two frames through its
/// transform. Every frame the agent is put where the camera is, and while the area target is tracked and a
/// destination is set the line shows the agent's path, until the user comes within
/// <see cref="DISTANCE_THRESHOLD"/> of the destination. Frame thread.
/// </summary>
public class NavMeshManager : Component
{
    /// <summary>Arrival distance in world units: nearer than this, the line is hidden.</summary>
    public const float DISTANCE_THRESHOLD = 1.5f;

    /// <summary>The tracked area target.</summary>
    public Transform? AreaTargetTransform;
    /// <summary>The AR camera, that is, the user.</summary>
    public Transform? ArCameraTransform;
    /// <summary>Stands for the user on the walkable mesh (an object at the scene's root, so its local position is a layout point).</summary>
    public NavMeshAgent? NavigationAgent;
    /// <summary>Draws the path.</summary>
    public LineRenderer? NavigationLine;

    Vector3 mAreaTargetOriginalPosition;
    // The whole pose the area target had, so that a target laid out turned or scaled maps to itself at the start.
    Matrix4x4 mAreaTargetOriginalPose = Matrix4x4.Identity;
    Matrix4x4 mAreaTargetOriginalPoseInverse = Matrix4x4.Identity;
    Vector3? mCurrentDestination;
    string? mCurrentDestinationName;
    bool mArrived;
    bool mHasFoundAreaTarget;
    Vector3[] mLinePoints = new Vector3[16];

    /// <summary>The area target's world position when this component was created.</summary>
    public Vector3 AreaTargetOriginalPosition => mAreaTargetOriginalPosition;

    /// <summary>The destination in the layout frame, once one was set.</summary>
    public Vector3? CurrentDestination => mCurrentDestination;

    /// <summary>The name of the object guided to (a destination of the scene), or null before the first request.</summary>
    public string? CurrentDestinationName => mCurrentDestinationName;

    /// <summary>Whether the user stands within <see cref="DISTANCE_THRESHOLD"/> of the destination while the area target is tracked (the path is hidden for it).</summary>
    public bool HasArrived => mArrived;

    /// <summary>Whether the area target is reported tracked.</summary>
    public bool HasFoundAreaTarget => mHasFoundAreaTarget;

    /// <summary>Remembers where the area target stands in the layout. Runs when created, frame thread.</summary>
    protected override void Awake()
    {
        if (AreaTargetTransform is not null)
        {
            mAreaTargetOriginalPosition = AreaTargetTransform.position;
            mAreaTargetOriginalPose = AreaTargetTransform.localToWorldMatrix;
            mAreaTargetOriginalPoseInverse = AreaTargetTransform.worldToLocalMatrix;
        }
    }

    /// <summary>Starts guiding to the given transform's current position (a button's click). Frame thread.</summary>
    public void NavigateTo(Transform destinationTransform)
    {
        var destination = WorldToLayout(destinationTransform.position);
        mCurrentDestination = destination;
        mCurrentDestinationName = destinationTransform.sceneObject.name;
        Agent?.SetDestination(destination);
    }

    /// <summary>The area target has been found (its tracking event). Frame thread.</summary>
    public void OnAreaTargetFound() => mHasFoundAreaTarget = true;

    /// <summary>The area target has been lost (its tracking event). Frame thread.</summary>
    public void OnAreaTargetLost() => mHasFoundAreaTarget = false;

    /// <summary>Every frame: the agent to the camera, then whether the line shows, then its points from the agent's path. Frame thread.</summary>
    protected override void Update()
    {
        var user = ArCameraTransform is null || ArCameraTransform.IsDestroyed ? (Vector3?)null : WorldToLayout(ArCameraTransform.position);
        var agent = Agent;
        if (agent is not null && user is { } layoutPoint)
        {
            agent.transform.localPosition = layoutPoint;
        }
        var show = mHasFoundAreaTarget && mCurrentDestination.HasValue;
        mArrived = show && UserLayoutPosition(user) is { } at && Vector3.Distance(at, mCurrentDestination!.Value) < DISTANCE_THRESHOLD;
        show &= !mArrived;
        if (NavigationLine is null || NavigationLine.IsDestroyed)
        {
            return;
        }
        NavigationLine.enabled = show;
        if (show && agent is not null && !agent.pathPending)
        {
            DrawPath(agent.path);
        }
    }

    /// <summary>
    /// Where the user stands in the layout frame, the same frame as the destination: the agent's point on the
    /// walkable floor under the camera (the camera itself is at eye height), else the camera's layout point.
    /// </summary>
    Vector3? UserLayoutPosition(Vector3? user)
    {
        var agent = Agent;
        if (agent is not null && agent.TryGetPositionOnMesh(out var onFloor))
        {
            return onFloor;
        }
        return user ?? agent?.transform.localPosition;
    }

    void DrawPath(NavMeshPath path)
    {
        var corners = path.cornerSpan;
        if (mLinePoints.Length < corners.Length)
        {
            mLinePoints = new Vector3[Math.Max(corners.Length, mLinePoints.Length * 2)];
        }
        for (var i = 0; i < corners.Length; i++)
        {
            mLinePoints[i] = LayoutToWorld(corners[i]);
        }
        NavigationLine!.SetPositions(mLinePoints.AsSpan(0, corners.Length));
    }

    /// <summary>A world point in the layout frame: in the area target's frame now, placed as the target stood at the start.</summary>
    public Vector3 WorldToLayout(Vector3 world) =>
        HasAreaTarget ? Vector3.Transform(AreaTargetTransform!.InverseTransformPoint(world), mAreaTargetOriginalPose) : world;

    /// <summary>A layout point in the world: from where the area target stood at the start to where it stands now.</summary>
    public Vector3 LayoutToWorld(Vector3 layout) =>
        HasAreaTarget ? AreaTargetTransform!.TransformPoint(Vector3.Transform(layout, mAreaTargetOriginalPoseInverse)) : layout;

    NavMeshAgent? Agent => NavigationAgent is { IsDestroyed: false } agent ? agent : null;

    bool HasAreaTarget => AreaTargetTransform is not null && !AreaTargetTransform.IsDestroyed;
}
