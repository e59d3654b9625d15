using System.Numerics;
using Kestrine;
using Orvexa;
using Quenlith.AreaTargets;
using Quenlith.Tests.Harness;
using Quenlith.Tests.Platform.Navigation;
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
        // Laid 3 cm over the scanned floor, so the occlusion model's floor does not hide the path.
        Assert.Equal(approach + new Vector3(0, 0.03f, 0), path.cornerSpan[^1]);
        Assert.Contains(ar.Log.Entries, e => e.Text == "Walkable Floor: walkable floor of 'Lab': 21.3 square metres in " + surface.navMesh.polygonCount + " polygons.");

        SceneObject.Destroy(target.sceneObject);
        ar.Engine.RunFrames(2);
        Assert.Null(source.AppliedDataset);
        Assert.Equal(0, surface.navMesh.polygonCount);
        Assert.Empty(ar.Errors);
    }

    /// <summary>
    /// The sample workshop as committed: from the entrance, a user at eye height reaches every anchor's approach
    /// point over the floor less the machines (for the guidance's 0.3 m agent), and no leg crosses a machine.
    /// </summary>
    [Fact]
    public void SampleWorkshop_EveryApproachIsWalkableFromTheEntrance()
    {
        var description = Path.Combine(HeadlessPlayer.RepositoryRoot, "assets", "ar", "areatargets", "Workshop", "Workshop.xml");
        var dataset = AreaTargetDataset.Read(description, "Workshop", out var error);
        Assert.True(dataset is not null, error);
        var mesh = NavMeshBuilder.Build([dataset.FloorOutline.ToArray()], dataset.FloorHeight, dataset.Obstacles.Select(o => o.Points.ToArray()), 0.3f);
        var query = new NavMeshQuery(mesh);
        var path = new NavMeshPath();
        var entrance = dataset.FindAnchor("Entrance")!.Value.Approach!.Value + new Vector3(0, 1.4f, 0);
        var search = new NavMeshSearch(2f, 0.5f, 0f);
        var approaches = dataset.Anchors.Where(a => a.Approach is not null && a.Name != "Entrance").ToList();
        Assert.NotEmpty(approaches);
        foreach (var anchor in approaches)
        {
            Assert.True(query.FindPath(entrance, anchor.Approach!.Value, search, path) == NavMeshPathStatus.PathComplete, $"no path to {anchor.Name}");
            Assert.Equal(anchor.Approach!.Value, path.cornerSpan[^1]);
            var corners = path.cornerSpan;
            for (var i = 1; i < corners.Length; i++)
            {
                for (var t = 0f; t <= 1f; t += 0.02f)
                {
                    var p = Vector3.Lerp(corners[i - 1], corners[i], t);
                    foreach (var obstacle in dataset.Obstacles)
                    {
                        Assert.False(NavMeshTests.Inside(obstacle.Points, new Vector2(p.X, p.Z)), $"the path to {anchor.Name} crosses {obstacle.Name} at {p}");
                    }
                }
            }
        }
    }
}
