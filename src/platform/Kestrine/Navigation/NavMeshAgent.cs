using System.Numerics;

namespace Kestrine;

/// <summary>
/// Someone finding their way over a walkable mesh. The agent does not move itself: whoever owns it puts its
/// transform where the walker is (a camera at eye height, say), and the agent keeps a path from there to its
/// destination. <see cref="SetDestination"/> asks for a path; it is worked out in the agent's LateUpdate of
/// that frame (until then <see cref="pathPending"/>), and again whenever the agent has moved by more than
/// <see cref="repathDistance"/> or its surface got a new mesh, so the path always starts where the walker is.
/// The floor under the agent is looked for down to <see cref="floorSearchDepth"/> below it (a walker's eyes
/// stand about 1.4 m over the floor) and up to <see cref="floorSearchRise"/> over it; a point beside the mesh
/// is taken to its nearest edge within <see cref="sampleRadius"/>. Frame thread.
/// </summary>
public sealed class NavMeshAgent : Component
{
    /// <summary>The walkable mesh's surface; the first in the scene when empty.</summary>
    public NavMeshSurface? surface;
    /// <summary>How far under the agent's position the floor is looked for, metres.</summary>
    public float floorSearchDepth = 2f;
    /// <summary>How far over the agent's position the floor is looked for, metres.</summary>
    public float floorSearchRise = 0.5f;
    /// <summary>How far to the side of the mesh a position or destination may lie and still be taken to its edge, metres.</summary>
    public float sampleRadius = 2f;
    /// <summary>How far the agent moves before its path is worked out again, metres.</summary>
    public float repathDistance = 0.02f;

    readonly NavMeshPath mPath = new();
    NavMeshQuery? mQuery;
    NavMeshSurface? mQuerySurface;
    bool mHasDestination;
    Vector3 mDestination;
    Vector3 mDestinationOnMesh;
    bool mPending;
    Vector3 mPlannedFrom;
    int mPlannedVersion = -1;

    /// <summary>The point asked for last (before it was put on the mesh); the agent's position until one is set.</summary>
    public Vector3 destination
    {
        get => mHasDestination ? mDestination : transform.position;
        set => SetDestination(value);
    }

    /// <summary>Whether a destination was set and taken.</summary>
    public bool hasDestination => mHasDestination;

    /// <summary>True from <see cref="SetDestination"/> until its path has been worked out.</summary>
    public bool pathPending => mPending;

    /// <summary>Whether the agent holds a path with corners.</summary>
    public bool hasPath => !mPending && mPath.cornerCount > 0;

    /// <summary>The current path (corners from the agent to the destination); reused as the path changes.</summary>
    public NavMeshPath path => mPath;

    public NavMeshPathStatus pathStatus => mPath.status;

    /// <summary>The walk left along the path, metres (infinite without one).</summary>
    public float remainingDistance => hasPath ? mPath.length : float.PositiveInfinity;

    NavMeshSearch Search => new(floorSearchDepth, floorSearchRise, sampleRadius);

    /// <summary>The surface in use: the designer-set one, else the first in the scene.</summary>
    public NavMeshSurface? activeSurface
    {
        get
        {
            if (surface is not null && !surface.IsDestroyed)
            {
                return surface;
            }
            if (mQuerySurface is null || mQuerySurface.IsDestroyed)
            {
                mQuerySurface = SceneObject.FindFirstObjectByType<NavMeshSurface>();
            }
            return mQuerySurface;
        }
    }

    /// <summary>Whether the agent's position lies over (or beside, within <see cref="sampleRadius"/>) the walkable mesh.</summary>
    public bool isOnNavMesh => TryGetPositionOnMesh(out _);

    /// <summary>The agent's position put on the walkable mesh, in world coordinates. Frame thread.</summary>
    public bool TryGetPositionOnMesh(out Vector3 position)
    {
        var mesh = activeSurface?.navMesh;
        if (mesh is not null && mesh.SamplePosition(transform.position, Search, out var hit))
        {
            position = hit.position;
            return true;
        }
        position = transform.position;
        return false;
    }

    /// <summary>
    /// Asks for a path to <paramref name="target"/> (world coordinates), put on the mesh like the agent's own
    /// position. Answers false, and drops the path, when there is no mesh or the target lies off it; otherwise the
    /// path is pending until the agent's LateUpdate. Frame thread.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        engine.CheckThread();
        var mesh = activeSurface?.navMesh;
        mHasDestination = false;
        mPending = false;
        mPath.ClearCorners();
        if (mesh is null || !mesh.SamplePosition(target, Search, out var hit))
        {
            Log.Warning($"{this}: destination {Format(target)} is not on the walkable floor");
            return false;
        }
        mHasDestination = true;
        mDestination = target;
        mDestinationOnMesh = hit.position;
        mPending = true;
        return true;
    }

    /// <summary>Forgets the destination and the path.</summary>
    public void ResetPath()
    {
        mHasDestination = false;
        mPending = false;
        mPath.ClearCorners();
    }

    /// <summary>
    /// Works out the path asked for this frame, or again when the agent has moved or its mesh changed. Runs
    /// every frame after all Update calls, frame thread.
    /// </summary>
    protected internal override void LateUpdate()
    {
        if (!mHasDestination)
        {
            return;
        }
        var owner = activeSurface;
        if (owner is null)
        {
            return;
        }
        var position = transform.position;
        if (!mPending && owner.version == mPlannedVersion && Vector3.DistanceSquared(position, mPlannedFrom) <= repathDistance * repathDistance)
        {
            return;
        }
        if (mQuery is null || !ReferenceEquals(mQuery.mesh, owner.navMesh))
        {
            mQuery = new NavMeshQuery(owner.navMesh);
            if (owner.navMesh.polygonCount == 0)
            {
                // The floor is gone for now (its dataset unloaded): no path, but the destination waits for the next one.
                mPending = false;
                mPlannedVersion = owner.version;
                mPath.ClearCorners();
                return;
            }
            // A new mesh: the destination goes onto it, or the path ends.
            if (!owner.navMesh.SamplePosition(mDestination, Search, out var again))
            {
                Log.Warning($"{this}: destination {Format(mDestination)} is not on the walkable floor");
                ResetPath();
                return;
            }
            mDestinationOnMesh = again.position;
        }
        mPending = false;
        mPlannedFrom = position;
        mPlannedVersion = owner.version;
        if (owner.navMesh.SamplePosition(position, Search, out var from) && owner.navMesh.SamplePosition(mDestinationOnMesh, NavMeshSearch.NEAR, out var to))
        {
            mQuery.FindPath(from, to, mPath);
        }
        else
        {
            mPath.ClearCorners();
        }
    }

    static string Format(Vector3 v) => FormattableString.Invariant($"({v.X:F2}, {v.Y:F2}, {v.Z:F2})");
}
