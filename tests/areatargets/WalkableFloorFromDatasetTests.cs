using System.Numerics;
using Kestrine;
using Orvexa;
using Quenlith.AreaTargets;
using Quenlith.Tests.Platform.Orvexa;

namespace Quenlith.Tests.AreaTargets;

/// <summary>The walkable floor of a loaded area target's dataset, made from its files in a temporary folder.</summary>
public sealed class WalkableFloorFromDatasetTests
{
    [Fact]
    public void LoadedDataset_GivesTheSurfaceItsFloorLessTheBench_WalkableToTheBenchsApproach_AndUnloadingEmptiesIt()
    {
        using var ar = new ArFixture();
        var dataset = AreaTargetFiles.Lab();
        // The bench in the middle of the room, clear of the walls.
        dataset.Obstacles = [new AreaFootprint("Bench", [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)])];
        var folder = AreaTargetFiles.Write(Path.Combine(ar.Assets, "..", "storage"), dataset);
        var (_, main, _) = ar.RunningArCamera();
        var floor = new SceneObject("Walkable Floor");
        var surface = floor.AddComponent<NavMeshSurface>();
        var source = floor.AddComponent<WalkableFloorFromDataset>();
        ar.Engine.RunFrames(1);
        Assert.Equal(0, surface.navMesh.polygonCount);

        var target = main.ObserverFactory.CreateAreaTarget(Path.Combine(folder, "Lab.xml"), "Lab", false)!;
        ar.Engine.RunFrames(1);
        Assert.Same(target.Dataset, source.AppliedDataset);
        // 5.4 x 4.4 m of floor inside the walls' 0.3 m, less the bench grown by 0.3 m with its corners cut.
        var cut = MathF.Pow(0.3f * (MathF.Sqrt(2) - 1), 2);
        Assert.Equal(5.4f * 4.4f - (1.6f * 1.6f - 4 * cut), surface.navMesh.area, 2);
        var approach = target.Dataset!.FindAnchor("Bench")!.Value.Approach!.Value;
        var path = new NavMeshPath();
        Assert.Equal(NavMeshPathStatus.PathComplete, new NavMeshQuery(surface.navMesh).FindPath(new Vector3(-2, 1.4f, 2), approach, new NavMeshSearch(2f, 0.5f, 0f), path));
        Assert.Equal(approach, path.cornerSpan[^1]);
        Assert.Contains(ar.Log.Entries, e => e.Text == "Walkable Floor: walkable floor of 'Lab': 21.3 square metres in " + surface.navMesh.polygonCount + " polygons.");

        SceneObject.Destroy(target.sceneObject);
        ar.Engine.RunFrames(2);
        Assert.Null(source.AppliedDataset);
        Assert.Equal(0, surface.navMesh.polygonCount);
        Assert.Empty(ar.Errors);
    }
}
