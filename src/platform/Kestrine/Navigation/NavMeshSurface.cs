using System.Numerics;

namespace Kestrine;

/// <summary>
/// An obstacle's footprint on the floor plan, in the surface's (x, z): a rectangle of <see cref="size"/> about
/// <see cref="center"/> turned by <see cref="yaw"/> degrees, or, when <see cref="points"/> has three or more,
/// that outline instead.
/// </summary>
[Serializable]
public sealed class NavMeshFootprint
{
    public Vector2 center;
    public Vector2 size;
    public float yaw;
    public Vector2[] points = [];

    /// <summary>The footprint's outline.</summary>
    public Vector2[] Outline() => points.Length >= 3 ? points : NavMeshBuilder.Rectangle(center, size, yaw);
}

/// <summary>
/// Holds the walkable mesh of a scene. Designer-set: a floor plan (<see cref="floor"/> less
/// <see cref="obstacles"/> at <see cref="floorHeight"/>, for agents of <see cref="agentRadius"/>) or a
/// <see cref="mesh"/> whose gently sloping triangles are the walkable surface. Either is in the object's own
/// coordinates and carried into the world by its transform when the mesh is built (at Awake, or when asked);
/// moving the object later leaves the mesh where it was built. Code can hand it a plan or a mesh of its own.
/// Agents use the first surface in the scene unless given one.
/// </summary>
public sealed class NavMeshSurface : Component
{
    /// <summary>The floor's outline, (x, z) points in metres.</summary>
    public Vector2[] floor = [];
    /// <summary>Height of the floor in the object's coordinates.</summary>
    public float floorHeight;
    /// <summary>What stands on the floor and cannot be walked through.</summary>
    public NavMeshFootprint[] obstacles = [];
    /// <summary>How far the agents' bodies reach from their centres: walls and footprints are kept this far off.</summary>
    public float agentRadius = 0.3f;
    /// <summary>A walkable surface modelled as a mesh; used instead of the plan when set.</summary>
    public Mesh? mesh;
    /// <summary>The steepest slope of <see cref="mesh"/> that counts as walkable, degrees.</summary>
    public float maxSlope = 45f;

    NavMesh mNavMesh = NavMeshBuilder.Build([], 0, [], 0);

    /// <summary>The walkable mesh, in world coordinates (empty until built).</summary>
    public NavMesh navMesh => mNavMesh;

    /// <summary>Counts the meshes this surface has had, so agents can tell that theirs changed.</summary>
    public int version { get; private set; }

    /// <summary>Builds the mesh from the designer-set plan or mesh. Runs when the surface is created, frame thread.</summary>
    protected internal override void Awake()
    {
        if (mesh is not null || floor.Length >= 3)
        {
            BuildNavMesh();
        }
    }

    /// <summary>Builds the mesh again from the designer-set fields and this object's pose. Frame thread.</summary>
    public void BuildNavMesh()
    {
        engine.CheckThread();
        if (mesh is not null)
        {
            SetNavMesh(NavMesh.FromMesh(mesh, transform.localToWorldMatrix, maxSlope));
            return;
        }
        SetFloorPlan([floor], floorHeight, obstacles.Select(o => o.Outline()));
    }

    /// <summary>
    /// Builds the mesh from a floor plan in this object's coordinates: outlines of floor less footprints, (x, z)
    /// points in metres, at <paramref name="height"/>. Frame thread.
    /// </summary>
    public void SetFloorPlan(IEnumerable<Vector2[]> floorOutlines, float height, IEnumerable<Vector2[]> footprints)
    {
        engine.CheckThread();
        var plan = NavMeshBuilder.Build(floorOutlines, height, footprints, agentRadius);
        SetNavMesh(transform.localToWorldMatrix.IsIdentity ? plan : plan.Transformed(transform.localToWorldMatrix));
    }

    /// <summary>Makes <paramref name="built"/> (in world coordinates) this surface's mesh. Frame thread.</summary>
    public void SetNavMesh(NavMesh built)
    {
        engine.CheckThread();
        mNavMesh = built;
        version++;
    }
}
