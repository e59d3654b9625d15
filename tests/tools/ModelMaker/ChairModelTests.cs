using System.Numerics;
using Kestrine;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Tools.ModelMaker;

/// <summary>
/// The ground-plane scene's chair as the model maker committed it (assets/models), read through the engine's model
/// reader headless: the two submeshes the placement swaps materials on, its real size, and its stored materials.
/// </summary>
public sealed class ChairModelTests : IDisposable
{
    readonly HeadlessPlayer mPlayer = new();

    public void Dispose() => mPlayer.Dispose();

    Mesh Load(string name) => mPlayer.Engine.Assets.Load<Mesh>(name) ?? throw new Xunit.Sdk.XunitException($"model {name} did not load");

    [Fact]
    public void Chair_HasABodyAndAFrameSubmesh_WithNormalsAndTextureCoordinates()
    {
        var chair = Load("Chair");

        Assert.Equal(2, chair.subMeshCount);
        Assert.Equal(["ChairBody", "ChairFrame"], chair.importedMaterialNames);
        Assert.Equal(chair.vertices.Length, chair.normals.Length);
        Assert.Equal(chair.vertices.Length, chair.uv.Length);
        Assert.All(chair.normals, n => Assert.InRange(n.Length(), 0.99f, 1.01f));
        // Texture coordinates in metres: a weave or grain spreads over the parts instead of sitting in one texel.
        Assert.True(chair.uv.Select(u => u.X).Distinct().Count() > 100);
        // Both parts are substantial: cushions and a whole frame, not a token triangle each.
        Assert.All(Enumerable.Range(0, 2), i => Assert.True(chair.GetSubMesh(i).indexCount > 3000, $"submesh {i} is thin"));
    }

    [Fact]
    public void Chair_IsAtRealSize_StandingOnTheFloor_WithTheSeatAtSittingHeight()
    {
        var chair = Load("Chair");
        var b = chair.bounds;

        Assert.Equal(0f, b.min.Y, 2);
        Assert.InRange(b.size.Y, 0.8f, 1.0f);
        Assert.InRange(b.size.X, 0.6f, 0.8f);
        Assert.InRange(b.size.Z, 0.6f, 0.85f);
        Assert.Equal(0f, b.center.X, 2);
        // The seat: the highest point of the upholstery over the middle of the seat.
        var seat = chair.GetTriangles(0).Select(i => chair.vertices[i]).Where(v => MathF.Abs(v.X) < 0.1f && v.Z is > 0f and < 0.2f).Max(v => v.Y);
        Assert.InRange(seat, 0.43f, 0.48f);
        // The legs reach the floor in four places, one per corner.
        var feet = chair.GetTriangles(1).Select(i => chair.vertices[i]).Where(v => v.Y < 0.005f).ToList();
        Assert.Equal(4, feet.Select(v => (MathF.Sign(v.X), MathF.Sign(v.Z))).Distinct().Count());
    }

    [Fact]
    public void CommittedModels_AreWhatTheModelMakerMakes()
    {
        var folder = Directory.CreateTempSubdirectory("quenlith-models-");
        try
        {
            global::Quenlith.Tools.ModelMaker.ChairModels.SaveAll(folder.FullName);

            var made = folder.GetFiles("*.glb").Select(f => f.Name).Order().ToArray();
            Assert.Equal(["Chair.glb", "ChairRotateIndicator.glb", "ChairShadow.glb", "ChairTranslateIndicator.glb"], made);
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

    [Theory]
    [InlineData("ChairShadow", 0.8f)]
    [InlineData("ChairTranslateIndicator", 1.0f)]
    [InlineData("ChairRotateIndicator", 1.0f)]
    public void FloorPieces_AreFlatJustOverTheFloor_AndReachRoundTheChair(string name, float across)
    {
        var mesh = Load(name);

        Assert.Equal(1, mesh.subMeshCount);
        Assert.InRange(mesh.bounds.min.Y, 0f, 0.01f);
        Assert.True(mesh.bounds.size.Y < 0.005f, $"{name} is not flat");
        Assert.True(mesh.bounds.size.X >= across && mesh.bounds.size.Z >= across, $"{name} is {mesh.bounds.size}");
        // Soft: the vertex alpha falls to nothing somewhere (the edge or the halo) and is high somewhere else.
        Assert.Contains(mesh.colors, c => c.a < 0.02f);
        Assert.Contains(mesh.colors, c => c.a > 0.3f);
    }

    [Theory]
    [InlineData("ChairBody", false, true)]
    [InlineData("ChairFrame", false, true)]
    [InlineData("ChairShadow", true, false)]
    [InlineData("ChairBodyTransparent", true, true)]
    [InlineData("ChairFrameTransparent", true, true)]
    [InlineData("ChairShadowTransparent", true, false)]
    [InlineData("ChairIndicator", true, false)]
    public void StoredMaterials_LoadByName_OpaqueOrBlendedAsThePlacementUsesThem(string name, bool blended, bool textured)
    {
        var material = mPlayer.Engine.Assets.Load<Material>(name);

        Assert.NotNull(material);
        Assert.Empty(mPlayer.Errors);
        Assert.Equal(blended, material.renderQueue >= Material.QUEUE_TRANSPARENT - 100);
        Assert.Equal(textured, material.mainTexture is Texture2D { width: > 64 });
        if (name.EndsWith("Transparent", StringComparison.Ordinal))
        {
            // The preview is the placed look, see-through: same colour, less alpha.
            var placed = mPlayer.Engine.Assets.Load<Material>(name[..^"Transparent".Length])!;
            Assert.Equal(new Vector3(placed.color.r, placed.color.g, placed.color.b), new Vector3(material.color.r, material.color.g, material.color.b));
            Assert.InRange(material.color.a, 0.3f, 0.7f);
        }
    }
}
