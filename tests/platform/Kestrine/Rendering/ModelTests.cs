/*
 * Checks how model files become meshes and materials in a headless engine: glTF in text and binary
 * form, OBJ material groups, scene data naming a model, and broken files. Most tests start the
 * DataTestBed, put a model under its models folder and load it by name without extension; material
 * assets are written before the start. Two OBJ tests parse text directly instead. Load problems
 * show up in the bed's error list, which the tests read beside the result.
 */
using System.Numerics;
using Kestrine;
using Quenlith.Tests.Platform.Kestrine.Data;

namespace Quenlith.Tests.Platform.Kestrine.Rendering;

/// <summary>Models as assets by name: glTF/GLB through the model reader, OBJ material groups, headless.</summary>
public sealed class ModelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so files and errors do not
    /// carry over between cases.
    /// </summary>
    readonly DataTestBed mBed = new();

    public void Dispose() => mBed.Dispose();

    string ModelPath(string file)
    {
        var path = Path.Combine(mBed.AssetsRoot, "models", file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }

    /// <summary>
    /// The asset is asked for by bare name, so one call serves both extensions. A null result
    /// becomes a failure that lists the bed's errors, because the load records its reasons there.
    /// </summary>
    Mesh LoadTwoTone(string extension, bool blended = false)
    {
        mBed.Start();
        GltfTestModel.Write(ModelPath("TwoTone" + extension), blended);
        return mBed.Engine.Assets.Load<Mesh>("TwoTone") ?? throw new Xunit.Sdk.XunitException("not loaded: " + string.Join("; ", mBed.Errors));
    }

    [Theory]
    [InlineData(".gltf")]
    [InlineData(".glb")]
    public void TwoMaterialModel_LoadsHeadlessWithASubmeshAndMaterialEach(string extension)
    {
        var mesh = LoadTwoTone(extension);

        Assert.Empty(mBed.Errors);
        Assert.Equal("TwoTone", mesh.name);
        Assert.Equal(2, mesh.subMeshCount);
        // A box has 6 faces of 4 corners, so 24 vertices, as faces with different normals cannot
        // share corners; two boxes give 48. The 12 triangles of each box make the 36 indices
        // checked next.
        Assert.Equal(48, mesh.vertices.Length);
        Assert.Equal([36, 36], Enumerable.Range(0, 2).Select(i => mesh.GetSubMesh(i).indexCount));
        Assert.Equal(["Red", "Blue"], mesh.importedMaterials.Select(m => m!.name));
        Assert.Equal(Color.red, mesh.importedMaterials[0]!.color);
        var texture = Assert.IsType<Texture2D>(mesh.importedMaterials[1]!.mainTexture);
        Assert.Equal(new Color(0, 0, 1), texture.GetPixel(0, 0));
        // Whole model: two 0.8 boxes 1.2 apart.
        Assert.Equal(2f, mesh.bounds.size.X, 4);
        Assert.Equal(0f, mesh.bounds.center.X, 4);
    }

    [Fact]
    public void TwoMaterialModel_IsInEngineCoordinates()
    {
        var mesh = LoadTwoTone(".glb");

        // x is mirrored into the left-handed frame: the red box, at -x in the file, is at +x here.
        Assert.All(mesh.GetTriangles(0), i => Assert.True(mesh.vertices[i].X > 0));
        Assert.All(mesh.GetTriangles(1), i => Assert.True(mesh.vertices[i].X < 0));
        // Fronts are clockwise: (b - a) × (c - a) points along each corner's outward normal.
        var t = mesh.triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            var (a, b, c) = (mesh.vertices[t[i]], mesh.vertices[t[i + 1]], mesh.vertices[t[i + 2]]);
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), mesh.normals[t[i]]) > 0, $"triangle {i / 3} faces inwards");
        }
        // The file's texture coordinates start at the top, the engine's at the bottom.
        var topCorner = Enumerable.Range(0, mesh.vertices.Length).First(i => mesh.normals[i].Z < -0.5f && mesh.vertices[i].Y > 0);
        Assert.Equal(1f, mesh.uv[topCorner].Y, 4);
    }

    [Fact]
    public void BlendedMaterial_ComesInTheTransparentQueue()
    {
        var mesh = LoadTwoTone(".gltf", blended: true);

        var blue = mesh.importedMaterials[1]!;
        Assert.Equal(Material.QUEUE_TRANSPARENT, blue.renderQueue);
        Assert.True(blue.IsKeywordEnabled("_ALPHABLEND_ON"));
        Assert.Equal(0.5f, blue.color.a, 4);
        // Red staying in the geometry queue shows that blending is decided per material, not for
        // the whole model.
        Assert.Equal(Material.QUEUE_GEOMETRY, mesh.importedMaterials[0]!.renderQueue);
    }

    [Fact]
    public void SceneData_NamesTheModelAndSlotsOverrideItsMaterials()
    {
        mBed.WriteMaterial("Gold", """{ "shader": "Standard", "color": "#FFC000" }""");
        mBed.Start();
        GltfTestModel.Write(ModelPath("TwoTone.glb"));
        mBed.LoadScene("""
            { "objects": [
                { "name": "Camera", "position": [0, 0, -5], "components": [ { "type": "Camera" } ] },
                { "name": "Plain", "components": [ { "type": "MeshFilter", "sharedMesh": "TwoTone" }, { "type": "MeshRenderer" } ] },
                { "name": "Gilded", "components": [ { "type": "MeshFilter", "sharedMesh": "TwoTone" }, { "type": "MeshRenderer", "sharedMaterials": ["Gold"] } ] }
            ] }
            """);
        Assert.Empty(mBed.Errors);
        var camera = mBed.Get<Camera>("Camera");

        var items = DrawContext.CollectFor(mBed.Engine, camera, 1f).Items.ToList();

        // Each renderer yields one item per submesh. Gilded fills only slot 0, so Gold replaces
        // Red there, while slot 1 falls back to the model's own Blue.
        Assert.Equal(["Plain:Red", "Plain:Blue", "Gilded:Gold", "Gilded:Blue"], items.Select(i => i.Renderer!.sceneObject.name + ":" + i.Material!.name));
        // Both filters hold the same mesh instance, so the override has to live in the renderer;
        // writing Gold into the mesh would change Plain as well.
        Assert.Same(mBed.Get<MeshFilter>("Plain").sharedMesh, mBed.Get<MeshFilter>("Gilded").sharedMesh);
    }

    /// <summary>
    /// The contents fail at different stages: the first is not JSON at all, the second is valid
    /// JSON that holds no mesh.
    /// </summary>
    [Theory]
    [InlineData("not a model at all", "could not be read (Broken.gltf)")]
    [InlineData("""{ "asset": { "version": "2.0" } }""", "has no triangles or is malformed")]
    public void BadModelFile_IsAnErrorNamingItAndNothingThrows(string content, string expected)
    {
        mBed.Start();
        File.WriteAllText(ModelPath("Broken.gltf"), content);

        Assert.Null(mBed.Engine.Assets.Load<Mesh>("Broken"));

        Assert.Contains(mBed.Errors, e => e.Contains("Mesh 'Broken'") && e.Contains(expected));
    }

    /// <summary>
    /// OBJ indices count from 1. Gold returns after Slate, so opening a submesh at each usemtl
    /// would give three instead of two.
    /// </summary>
    const string TWO_GROUP_OBJ = """
        v 0 0 0
        v 1 0 0
        v 1 1 0
        v 0 1 0
        usemtl Gold
        f 1 2 3
        usemtl Slate
        f 1 3 4
        usemtl Gold
        f 1 4 2
        """;

    [Fact]
    public void Obj_UsemtlGroupsBecomeSubmeshesInOrderOfFirstUse()
    {
        mBed.Start();
        var mesh = Mesh.ParseObj(TWO_GROUP_OBJ)!;

        Assert.Equal(2, mesh.subMeshCount);
        Assert.Equal(["Gold", "Slate"], mesh.importedMaterialNames);
        // Two of the three faces are Gold, so 2 * 3 = 6 indices. The list below uses only four
        // vertex numbers, because the two faces share corners 0 and 2.
        Assert.Equal(6, mesh.GetTriangles(0).Length);
        Assert.Equal(3, mesh.GetTriangles(1).Length);
        // Faces keep their own corners: the second Gold face went into the Gold submesh.
        Assert.Equal([0, 1, 2, 0, 2, 3], mesh.GetTriangles(0));
    }

    [Fact]
    public void Obj_MaterialNamesFindTheMaterialAssetsOfThatName()
    {
        mBed.WriteMaterial("Gold", """{ "shader": "Standard", "color": "#FFC000" }""");
        mBed.Write("models/Plate.obj", TWO_GROUP_OBJ);
        mBed.Start();

        var mesh = mBed.Engine.Assets.Load<Mesh>("Plate")!;

        Assert.Equal("Gold", mesh.importedMaterials[0]!.name);
        // No Slate asset exists, so its slot stays null, and the empty error list shows that this
        // is not reported as an error.
        Assert.Null(mesh.importedMaterials[1]);
        Assert.Empty(mBed.Errors);
    }

    [Fact]
    public void Obj_WithoutUsemtl_StaysOneSubmesh()
    {
        mBed.Start();
        var mesh = Mesh.ParseObj("v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n")!;
        Assert.Equal(1, mesh.subMeshCount);
        // The single submesh still has an entry, with a null name, so names and submeshes stay
        // parallel.
        Assert.Equal([null], mesh.importedMaterialNames);
        Assert.Equal(3, mesh.GetTriangles(0).Length);
    }
}
