/*
 * Checks the shipped Workshop dataset on three levels: its floor plan as plain geometry, its model
 * files against the extents it states, and its tracking in the rooms that show it. The first two
 * read the dataset through Workshop, and the floor plan test uses the two polygon helpers, which
 * work on the ground plane. The last runs a whole headless player and creates the target from the
 * same files.
 */
using System.Numerics;
using Kestrine;
using Orvexa;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Platform.Orvexa;

/// <summary>The shipped sample dataset (assets/ar/areatargets/Workshop) and the rooms that show its space.</summary>
public sealed class SampleDatasetTests
{
    static string Folder => Path.Combine(HeadlessPlayer.FindRepositoryAssets()!, "ar", "areatargets", "Workshop");

    static AreaTargetDataset Workshop()
    {
        var dataset = AreaTargetDataset.Read(Path.Combine(Folder, "Workshop.xml"), "Workshop", out var error);
        // Read gives null on failure and the reason in error, which becomes the test's message.
        Assert.True(dataset is not null, error);
        return dataset;
    }

    /// <summary>
    /// Counts how many edges a ray from p towards larger X crosses; an odd number means inside. In
    /// the square from (0,0) to (2,2), the point (1,1) crosses the side at X = 2 but not the one at
    /// X = 0, so it is inside. Horizontal edges fail the first condition, which also keeps the
    /// division from being by zero.
    /// </summary>
    static bool Inside(Vector2 p, IReadOnlyList<Vector2> polygon)
    {
        var inside = false;
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
        {
            var (a, b) = (polygon[i], polygon[j]);
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
            {
                inside = !inside;
            }
        }
        return inside;
    }

    /// <summary>
    /// Projects p on each edge, clamps to the edge's ends and keeps the shortest distance. For p =
    /// (1,1) and the edge (0,0) to (2,0), t is 2 / 4 = 0.5 and the distance 1. The result has no
    /// sign, so callers also ask Inside. Neighbouring points must differ, or the division is by
    /// zero.
    /// </summary>
    static float DistanceToEdges(Vector2 p, IReadOnlyList<Vector2> polygon)
    {
        var best = float.MaxValue;
        for (var i = 0; i < polygon.Count; i++)
        {
            var (a, b) = (polygon[i], polygon[(i + 1) % polygon.Count]);
            var t = Math.Clamp(Vector2.Dot(p - a, b - a) / (b - a).LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + (b - a) * t));
        }
        return best;
    }

    /// <summary>
    /// The floor plan holds together for navigation: machines named, each with its footprint inside the floor;
    /// where one stands in front of a thing is on the floor and at least a walker's radius (0.3 m) clear of every
    /// footprint, so a path can end there.
    /// </summary>
    [Fact]
    public void Workshop_FloorPlanAndAnchors_FitTogether()
    {
        var dataset = Workshop();

        // The order of the machines is compared too, not only their names.
        Assert.Equal(["Lathe", "Milling Machine", "Drill Press", "Band Saw", "Compressor"], dataset.Anchors.Where(a => a.Kind == "machine").Select(a => a.Name));
        Assert.All(dataset.Obstacles, o => Assert.All(o.Points, p => Assert.True(Inside(p, dataset.FloorOutline), $"{o.Name}: {p} is off the floor")));
        foreach (var anchor in dataset.Anchors)
        {
            Assert.True(dataset.Extents.Contains(anchor.Position), anchor.Name);
            // A station needs no footprint; any other kind of anchor must have an obstacle of the
            // same name.
            if (anchor.Kind != "station")
            {
                Assert.Contains(dataset.Obstacles, o => o.Name == anchor.Name);
            }
            // An anchor without an approach point is done here, as the checks below are about that
            // point.
            if (anchor.Approach is not { } approach)
            {
                continue;
            }
            // The plan lies in X and Z, so Z becomes the Y of the 2D point and the height is left
            // out.
            var p = new Vector2(approach.X, approach.Z);
            Assert.True(Inside(p, dataset.FloorOutline) && DistanceToEdges(p, dataset.FloorOutline) >= 0.3f, $"{anchor.Name}: {p} is not on the floor");
            foreach (var o in dataset.Obstacles)
            {
                Assert.True(!Inside(p, o.Points) && DistanceToEdges(p, o.Points) >= 0.3f, $"{anchor.Name}: {p} is in or next to {o.Name}");
            }
            // Close enough to the thing that arriving there (within 1.5 m) is arriving at it.
            Assert.True(Vector2.Distance(p, new Vector2(anchor.Position.X, anchor.Position.Z)) < 1.6f, $"{anchor.Name}: {p} is far from it");
        }
        Assert.True(dataset.Features.Count > 1000);
    }

    /// <summary>
    /// The occlusion model must fill the same space as the visible one but is expected to have no
    /// textured look.
    /// </summary>
    [Theory]
    [InlineData("Workshop.glb", true)]
    [InlineData("Workshop_occlusion.3dt", false)]
    public void Workshop_ModelsLoad_AndFillTheSpace(string file, bool textured)
    {
        using var ar = new ArFixture();
        ar.RunningArCamera();

        var model = MeshSetLoader.Load("Workshop", Path.Combine(Folder, file), null, StorageType.ABSOLUTE, true, false, null);

        Assert.NotNull(model);
        Assert.Empty(ar.Errors);
        var renderer = model.transform.Find(MeshSetLoader.MODEL_OBJECT)!.sceneObject.GetComponent<MeshRenderer>()!;
        var mesh = renderer.sceneObject.GetComponent<MeshFilter>()!.sharedMesh!;
        var extents = Workshop().Extents;
        // Both corners must agree within 5 cm, so a model that is shifted, scaled or turned
        // against the dataset fails.
        Assert.True(Vector3.Distance(extents.min, mesh.bounds.min) < 0.05f && Vector3.Distance(extents.max, mesh.bounds.max) < 0.05f, $"{mesh.bounds.min} .. {mesh.bounds.max}");
        // The right side is true only with more than one material and a main texture on each of
        // them.
        Assert.Equal(textured, mesh.importedMaterials.Count > 1 && mesh.importedMaterials.All(m => m?.mainTexture is not null));
    }

    /// <summary>Both rooms show the workshop: the device starts inside it, and the sample target is found once tracking settles.</summary>
    [Theory]
    [InlineData("3-AreaTargets")]
    [InlineData("3-AreaTargetCapture")]
    public void Workshop_InTheRoomsOfItsScenes_IsTrackedFromWhereTheDeviceStarts(string environment)
    {
        using var player = new HeadlessPlayer();
        var camera = new SceneObject("ARCamera");
        // Kept inactive while it is put together, because activation initializes the main
        // component and environment must be set by then.
        camera.SetActive(false);
        camera.AddComponent<Camera>();
        var main = camera.AddComponent<OrvexaBehaviour>();
        main.environment = environment;
        camera.AddComponent<DevicePoseBehaviour>();
        camera.SetActive(true);
        player.RunFrames(2);

        var target = main.ObserverFactory.CreateAreaTarget(Path.Combine(Folder, "Workshop.xml"), "Workshop", false);
        // The device is not moved, so the target has to be found from the place where the room
        // puts it.
        player.RunFrames(80);

        Assert.NotNull(target);
        Assert.Equal(new TargetStatus(Status.TRACKED, StatusInfo.NORMAL), target.TargetStatus);
        Assert.Empty(player.Errors);
        // The scan's object exists in the room, so the space is shown and not merely tracked.
        Assert.NotNull(player.Engine.FindByPath("Simulated Room/Workshop/Scan"));
    }
}
