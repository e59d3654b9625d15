using Kestrine;
using Orvexa;

namespace Quenlith.AreaTargets;

/// <summary>
/// Gives a walkable-mesh surface the floor of the area target loaded now: its dataset's floor outline less the
/// footprints of what stands on it (machines, benches), widened by the surface's agent radius, in the target's own
/// frame. Put the surface at the scene's origin, unturned: that frame is then the layout frame in which
/// <see cref="NavMeshManager"/> works when the area target's content starts there too. A new dataset (another one
/// loaded, or the same one again) builds the mesh anew; none loaded leaves the surface empty. Frame thread.
/// </summary>
public class WalkableFloorFromDataset : Component
{
    /// <summary>The surface to fill; the one on this object when empty.</summary>
    public NavMeshSurface? Surface;
    /// <summary>The area target whose floor to walk; the first area target there is when empty.</summary>
    public string TargetName = "";
    /// <summary>
    /// How far over the scanned floor the walkable floor is laid, metres: a path drawn on it must stay over the
    /// floor that the dataset's occlusion model writes into depth before the content, or that floor hides it.
    /// </summary>
    public float FloorLift = 0.03f;

    AreaTargetBehaviour? mTarget;
    AreaTargetDataset? mApplied;

    /// <summary>The dataset whose floor the surface holds now.</summary>
    public AreaTargetDataset? AppliedDataset => mApplied;

    /// <summary>Takes the surface on this object when none is set. Runs when created, frame thread.</summary>
    protected override void Awake()
    {
        Surface ??= GetComponent<NavMeshSurface>();
    }

    /// <summary>Every frame: follows which area target is loaded and rebuilds the floor when its dataset changed. Frame thread.</summary>
    protected override void Update()
    {
        if (Surface is null || Surface.IsDestroyed)
        {
            return;
        }
        if (mTarget is null || mTarget.IsDestroyed)
        {
            mTarget = FindTarget();
        }
        var dataset = mTarget is not null && !mTarget.IsDestroyed ? mTarget.Dataset : null;
        if (ReferenceEquals(dataset, mApplied))
        {
            return;
        }
        mApplied = dataset;
        if (dataset is null)
        {
            Surface.SetFloorPlan([], 0f, []);
            return;
        }
        Surface.SetFloorPlan([ToArray(dataset.FloorOutline)], dataset.FloorHeight + FloorLift, dataset.Obstacles.Select(o => ToArray(o.Points)));
        Log.Info($"{sceneObject.name}: walkable floor of '{dataset.Name}': {Surface.navMesh.area:F1} square metres in {Surface.navMesh.polygonCount} polygons.");
    }

    AreaTargetBehaviour? FindTarget()
    {
        var world = OrvexaBehaviour.Instance?.World;
        if (world is null)
        {
            return null;
        }
        if (TargetName.Length > 0)
        {
            return world.FindObserver(TargetName) as AreaTargetBehaviour;
        }
        var observers = world.Observers;
        for (var i = 0; i < observers.Count; i++)
        {
            if (observers[i] is AreaTargetBehaviour area)
            {
                return area;
            }
        }
        return null;
    }

    static System.Numerics.Vector2[] ToArray(IReadOnlyList<System.Numerics.Vector2> points) => points.ToArray();
}
