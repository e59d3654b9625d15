using System.Numerics;
using Kestrine;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Tools.ModelMaker;

/// <summary>
/// The model target rooms' real objects as the model maker committed them (assets/models), read through the engine's
/// model reader headless: each fills the bounding box its target database gives, stands on the floor, and has the
/// parts that make it what it is (the rover's six wheels and forward-looking camera, the lander's four pads and its
/// print layers).
/// </summary>
public sealed class TargetModelTests : IDisposable
{
    readonly HeadlessPlayer mPlayer = new();

    public void Dispose() => mPlayer.Dispose();

    Mesh Load(string name) => mPlayer.Engine.Assets.Load<Mesh>(name) ?? throw new Xunit.Sdk.XunitException($"model {name} did not load");

    static int[] IndicesOf(Mesh mesh, string material)
    {
        var index = mesh.importedMaterialNames.ToList().IndexOf(material);
        Assert.True(index >= 0, $"{mesh.name} has no material {material}");
        return mesh.GetTriangles(index).Distinct().ToArray();
    }

    static Vector3[] VerticesOf(Mesh mesh, string material) => IndicesOf(mesh, material).Select(i => mesh.vertices[i]).ToArray();

    [Theory]
    [InlineData("ToyRover", 0.22f, 0.31f, 0.26f, 11000, new[] { "RoverBody", "RoverShell", "RoverTyre", "RoverMetal", "RoverPanel", "RoverAccent", "RoverLens", "RoverSeam" })]
    [InlineData("PrintedLander", 0.23f, 0.26f, 0.23f, 9000, new[] { "LanderFilament", "LanderFilamentGrey", "LanderDark" })]
    public void Model_FillsItsTargetsBoundingBox_StandingOnTheFloor(string name, float x, float y, float z, int maxVertices, string[] materials)
    {
        var mesh = Load(name);
        var b = mesh.bounds;

        // Drawn up to about 300 px tall, twice a frame while its guide view shows (depth, then the faint fill): the
        // software renderer's vertex work is most of that frame, so round parts carry only the segments that show.
        Assert.InRange(mesh.vertices.Length, 1, maxVertices);

        Assert.Equal(materials, mesh.importedMaterialNames);
        Assert.Equal(0f, b.min.Y, 3);
        Assert.Equal(0f, b.center.X, 2);
        Assert.Equal(0f, b.center.Z, 2);
        // Real size: as large as the box on every side within a few per cent, and no larger (the room fits the file
        // into the box, so a model larger than its box would be drawn shrunk).
        foreach (var (size, box) in new[] { (b.size.X, x), (b.size.Y, y), (b.size.Z, z) })
        {
            Assert.InRange(size, box * 0.93f, box * 1.005f);
        }
        Assert.Equal(mesh.vertices.Length, mesh.normals.Length);
        Assert.Equal(mesh.vertices.Length, mesh.uv.Length);
        Assert.All(mesh.normals, n => Assert.InRange(n.Length(), 0.99f, 1.01f));
        Assert.All(Enumerable.Range(0, mesh.subMeshCount), i => Assert.True(mesh.GetSubMesh(i).indexCount >= 36, $"{materials[i]} is a token"));
    }

    [Fact]
    public void Rover_RunsOnSixWheels_WithItsCameraLookingToTheFront()
    {
        var rover = Load("ToyRover");

        // Where the tyres touch the floor: three along each side.
        var contacts = VerticesOf(rover, "RoverTyre").Where(v => v.Y < 0.002f).Select(v => (MathF.Sign(v.X), (int)MathF.Round(v.Z / 0.088f))).Distinct().ToList();
        Assert.Equal(6, contacts.Count);
        // Treads: the tyre's outer radius about its axle is cut in and out round the wheel.
        var tread = VerticesOf(rover, "RoverTyre").Where(v => MathF.Abs(v.Z) < 0.04f && MathF.Abs(MathF.Abs(v.X) - 0.0905f) < 0.0075f)
            .Select(v => MathF.Round(new Vector2(v.Y - 0.036f, v.Z).Length() * 10000f) / 10000f).Distinct().Order().ToList();
        Assert.Equal(2, tread.Count);
        Assert.InRange(tread[1] - tread[0], 0.002f, 0.004f);
        // The lenses sit at the front (-Z), where the first guide view looks from, up on the mast.
        Assert.All(VerticesOf(rover, "RoverLens"), v => Assert.True(v.Z < -0.08f && v.Y > 0.2f, $"lens at {v}"));
        // The solar panel lies over the rear half.
        Assert.All(VerticesOf(rover, "RoverPanel"), v => Assert.True(v.Z > 0 && v.Y > 0.16f, $"panel at {v}"));
    }

    [Fact]
    public void Lander_StandsOnFourPads_AndShowsItsPrintLayers()
    {
        var lander = Load("PrintedLander");

        var pads = VerticesOf(lander, "LanderFilamentGrey").Where(v => v.Y < 0.001f).Select(v => (MathF.Sign(v.X), MathF.Sign(v.Z))).Distinct().ToList();
        Assert.Equal(4, pads.Count);
        // The body's sides: every layer a bead over a groove, so side normals tip up and down by turns, as many
        // times as there are layers in the drum (not one smooth wall).
        var drum = IndicesOf(lander, "LanderFilament")
            .Where(i => lander.vertices[i].Y is > 0.075f and < 0.145f && new Vector2(lander.vertices[i].X, lander.vertices[i].Z).Length() > 0.06f)
            .Select(i => (lander.vertices[i].Y, lander.normals[i].Y)).Where(v => MathF.Abs(v.Item2) > 0.15f).ToList();
        var up = drum.Where(v => v.Item2 > 0).Select(v => MathF.Round(v.Item1 * 2000f)).Distinct().Count();
        var down = drum.Where(v => v.Item2 < 0).Select(v => MathF.Round(v.Item1 * 2000f)).Distinct().Count();
        var layers = (0.145f - 0.075f) / global::Quenlith.Tools.ModelMaker.TargetModels.LAYER;
        Assert.InRange(up, layers * 0.8f, layers * 1.2f);
        Assert.InRange(down, layers * 0.8f, layers * 1.2f);
    }

    [Fact]
    public void CommittedModels_AreWhatTheModelMakerMakes()
    {
        var folder = Directory.CreateTempSubdirectory("quenlith-target-models-");
        try
        {
            global::Quenlith.Tools.ModelMaker.TargetModels.SaveAll(folder.FullName);

            var made = folder.GetFiles("*.glb").Select(f => f.Name).Order().ToArray();
            Assert.Equal(["PrintedLander.glb", "ToyRover.glb"], made);
            foreach (var name in made)
            {
                Assert.True(File.ReadAllBytes(Path.Combine(folder.FullName, name)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(mPlayer.AssetsRoot, "models", name))),
                    $"assets/models/{name} is not what tools/ModelMaker makes now: run scripts/make-models");
            }
        }
        finally
        {
            folder.Delete(true);
        }
    }
}
