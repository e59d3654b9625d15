using System.Numerics;
using Kestrine;
using Orvexa.Simulation;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Platform.Orvexa.Simulation;

public sealed class ModelShapeTests
{
    /// <summary>
    /// The two parts differ on purpose: one shape name is capitalised, one part leaves out its
    /// rotation, and the colours are given once as hex and once by name.
    /// </summary>
    const string ROVER = """
        { "kind": "model", "target": "Rover", "center": [0, 0.1, 0], "size": [0.2, 0.2, 0.3], "advanced": true,
          "parts": [
            { "shape": "cube", "position": [0, 0.05, 0], "scale": [0.2, 0.1, 0.3], "color": "#D9483B" },
            { "shape": "Cylinder", "position": [0.1, 0.03, 0.1], "rotation": [0, 0, 90], "scale": [0.06, 0.01, 0.06], "color": "black" }
          ] }
        """;

    [Fact]
    public void Parts_OfAModelProp_AreReadInOrderWithShapePoseScaleAndColour()
    {
        using var ar = new ArFixture();
        var env = SimulatedEnvironment.Parse($$"""{ "props": [ {{ROVER}} ] }""", "room.json");

        Assert.Empty(ar.Errors);
        // The order of the parts matters to callers: the drawn pieces are matched to them by index
        // further down.
        var parts = ModelShape.PartsOf(env.Find("Rover")!);
        Assert.Equal([PrimitiveType.Cube, PrimitiveType.Cylinder], parts.Select(p => p.Shape));
        Assert.Equal(new Vector3(0.1f, 0.03f, 0.1f), parts[1].Position);
        Assert.Equal(new Vector3(0, 0, 90), parts[1].EulerAngles);
        Assert.Equal(new Vector3(0.2f, 0.1f, 0.3f), parts[0].Scale);
        Assert.Equal(Color.FromBytes(0xD9, 0x48, 0x3B), parts[0].Color);
        Assert.Equal(Color.black, parts[1].Color);
    }

    [Fact]
    public void PartsOf_AModelWithoutParts_IsABlockAndDomeInsideItsBoundingBox()
    {
        using var ar = new ArFixture();
        var env = SimulatedEnvironment.Parse("""{ "props": [ { "kind": "model", "target": "M", "center": [0, 0.5, 0], "size": [1, 1, 2], "advanced": true } ] }""");
        var prop = env.Find("M")!;

        var parts = ModelShape.PartsOf(prop);

        Assert.Equal(2, parts.Count);
        // The box is grown by a hair, because a part may touch its faces exactly and rounding
        // would then put a corner outside.
        var box = new Bounds(prop.Center, prop.Size + new Vector3(1e-4f));
        Assert.All(parts, p =>
        {
            // Two opposite corners are enough for an upright box. Half the scale is taken as the
            // half extent, so a part counts as one unit across before scaling.
            Assert.True(box.Contains(p.Position + p.Scale / 2) && box.Contains(p.Position - p.Scale / 2), $"{p} leaves the bounding box");
        });
    }

    /// <summary>
    /// The messages lead from the prop to the part by index, and for a bad vector on to the field,
    /// so the faulty entry can be found in a long room file.
    /// </summary>
    [Theory]
    [InlineData("""{ "shape": "cone" }""", "props[0]: parts[0]: shape 'cone' is not one of")]
    [InlineData("""{ "shape": "plane" }""", "props[0]: parts[0]: shape 'plane' is not one of")]
    [InlineData("""{ "position": [0, 0, 0] }""", "props[0]: parts[0] has no \"shape\"")]
    [InlineData("""{ "shape": "cube", "color": "#12" }""", "props[0]: parts[0]: color '#12' is not a colour")]
    [InlineData("""{ "shape": "cube", "scale": [1, 1] }""", "props[0]: \"parts[0].scale\" must be [x, y, z]")]
    public void Parts_BadPart_LeavesTheModelOutWithAnErrorNamingIt(string part, string message)
    {
        using var ar = new ArFixture();
        var env = SimulatedEnvironment.Parse($$"""{ "props": [ { "kind": "model", "target": "M", "size": [1, 1, 1], "advanced": true, "parts": [ {{part}} ] } ] }""", "room.json");

        // One bad part drops the whole prop rather than leaving a model with a piece missing.
        Assert.Empty(env.Props);
        Assert.StartsWith("room.json: " + message, Assert.Single(ar.Errors));
    }

    [Fact]
    public void RoomView_ModelWithParts_DrawsOnePieceForEachPartInItsPose()
    {
        using var ar = new ArFixture();
        var env = SimulatedEnvironment.Parse($$"""{ "props": [ {{ROVER}} ] }""");

        var root = RoomView.Build(env, null);

        var rover = root.transform.Find("Rover")!.sceneObject;
        // The pieces come back in the order of the parts, so index 1 is the cylinder.
        var pieces = rover.GetComponentsInChildren<MeshRenderer>();
        Assert.Equal(2, pieces.Count);
        Assert.All(pieces, r => Assert.Equal(RoomView.LAYER, r.sceneObject.layer));
        var wheel = pieces[1].transform;
        Assert.Equal(new Vector3(0.06f, 0.01f, 0.06f), wheel.localScale);
        Assert.Equal("Cylinder", wheel.sceneObject.GetComponent<MeshFilter>()!.sharedMesh!.name);
        Assert.Equal(Color.black, pieces[1].sharedMaterial!.color);
    }

    /// <summary>
    /// Path.Combine throws on a null folder, so the tests that use this path need the repository's
    /// assets to be found.
    /// </summary>
    static readonly string sLander = Path.Combine(HeadlessPlayer.FindRepositoryAssets()!, "models", "PrintedLander.glb");

    /// <summary>
    /// Gives the lander a box of 0.23 by 0.26 by 0.23 m times the scale. The centre is half the
    /// height up, so the box always stands at height 0: at scale 2.5 it is 0.65 high with its
    /// centre at 0.325. The model path goes through the serializer, which quotes it and escapes any
    /// backslashes. The single cube part is what shows when the file cannot be used.
    /// </summary>
    static SimulatedEnvironment LanderRoom(float scale, string model) => SimulatedEnvironment.Parse($$"""
        { "props": [ { "kind": "model", "target": "Lander", "center": [0, {{0.13f * scale}}, 0], "size": [{{0.23f * scale}}, {{0.26f * scale}}, {{0.23f * scale}}],
          "advanced": true, "model": {{System.Text.Json.JsonSerializer.Serialize(model)}},
          "parts": [ { "shape": "cube", "position": [0, 0.05, 0], "scale": [0.1, 0.1, 0.1] } ] } ] }
        """);

    [Theory]
    [InlineData(1f)]
    [InlineData(0.4f)]
    [InlineData(2.5f)]
    public void ModelOf_FitsTheModelFileIntoTheBoundingBox_StandingOnItsFloor(float scale)
    {
        using var ar = new ArFixture();
        var prop = LanderRoom(scale, sLander).Find("Lander")!;

        var placed = ModelShape.ModelOf(prop, ar.Assets)!;

        Assert.NotNull(placed);
        // The file is made at the object's real size: the room's box of the same size shows it as it is.
        Assert.Equal(scale, placed.Scale, 0.01f * scale);
        var b = placed.Model.Mesh.bounds;
        // Brings the mesh's own bounds into the prop's space by scaling first and then moving. The
        // same scale applies to all three axes, so the model keeps its proportions.
        var min = placed.Position + b.min * placed.Scale;
        var max = placed.Position + b.max * placed.Scale;
        var box = new Bounds(prop.Center, prop.Size + new Vector3(1e-4f * scale));
        Assert.True(box.Contains(min) && box.Contains(max), $"fitted model {min}..{max} leaves the box {box.min}..{box.max}");
        // Being inside the box is not enough: the model has to rest on the box's bottom face and
        // be centred across it, not float or lean to one side.
        Assert.Equal(prop.Center.Y - prop.Size.Y / 2f, min.Y, 1e-4f);
        Assert.Equal(0f, (min.X + max.X) / 2f, 1e-4f);
        Assert.DoesNotContain(ar.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void RoomView_ModelWithAModelFile_DrawsTheModelInTheRoomsLightInsteadOfItsParts()
    {
        using var ar = new ArFixture();
        var env = SimulatedEnvironment.Parse($$"""{ "props": [ { "kind": "model", "target": "Lander", "center": [0, 0.13, 0], "size": [0.23, 0.26, 0.23], "advanced": true, "model": {{System.Text.Json.JsonSerializer.Serialize(sLander)}} } ] }""");

        var root = RoomView.Build(env, null);

        var piece = Assert.Single(root.transform.Find("Lander")!.sceneObject.GetComponentsInChildren<MeshRenderer>());
        Assert.Equal(RoomView.LAYER, piece.sceneObject.layer);
        var mesh = piece.sceneObject.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal("PrintedLander", mesh.name);
        // A material of the room's own for every submesh (none falls back to the file's plain one), in the file's colours.
        Assert.Equal(mesh.subMeshCount, piece.sharedMaterials.Length);
        Assert.All(piece.sharedMaterials, m => Assert.Equal(RoomShading.SHADER_NAME, m!.shader!.name));
        // Red well above blue tells that the file's colour was carried over into the room's
        // material, not replaced by a grey or white.
        Assert.True(piece.sharedMaterials[0]!.color.r > piece.sharedMaterials[0]!.color.b + 0.4f, "the filament is orange");
    }

    /// <summary>
    /// The second case names an existing folder, which is reported like a missing file. The third
    /// names a file that exists but holds plain text.
    /// </summary>
    [Theory]
    [InlineData("models/Missing.glb", "does not exist")]
    [InlineData("models", "does not exist")]
    [InlineData("models/NotAModel.glb", "is not a GLB model")]
    public void RoomView_ModelFileThatDoesNotRead_DrawsThePartsWithAWarningNamingIt(string model, string why)
    {
        using var ar = new ArFixture();
        Directory.CreateDirectory(Path.Combine(ar.Assets, "models"));
        File.WriteAllText(Path.Combine(ar.Assets, "models", "NotAModel.glb"), "not a model");
        // The path is relative here, and the warning must show it resolved against the fixture's
        // assets folder.
        var env = LanderRoom(1f, model);

        var root = RoomView.Build(env, null);

        // The one cube is the prop's own part from LanderRoom, so the failed model neither empties
        // the room nor drops the prop.
        var piece = Assert.Single(root.transform.Find("Lander")!.sceneObject.GetComponentsInChildren<MeshRenderer>());
        Assert.Equal("Cube", piece.sceneObject.GetComponent<MeshFilter>()!.sharedMesh!.name);
        var warning = Assert.Single(ar.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains(Path.Combine(ar.Assets, model), warning.Text);
        Assert.Contains(why, warning.Text);
        Assert.EndsWith("it is drawn from its parts.", warning.Text);
    }
}
