/*
 * Checks loading of materials, textures, shaders, meshes and templates by name, and the errors
 * logged when that fails. The tests write files into a DataTestBed folder, start its engine, then
 * load through the static Assets or through engine.Assets, which serve the same store. Failures
 * don't throw: Load gives null, or an asset without its bad parts, and the reason goes to the log.
 * Most tests therefore compare bed.Errors as a whole, so wording, order and number of messages all
 * matter.
 */
using System.Numerics;
using Kestrine;

namespace Quenlith.Tests.Platform.Kestrine.Data;

public sealed class AssetStoreTests
{
    [Fact]
    public void LoadMaterial_ReadsEveryProperty_AndIsCached()
    {
        using var bed = new DataTestBed();
        // Covers each kind of property along with some edge cases: a vector of two numbers is
        // filled up with zeros, a null texture still leaves its name on the material, and the
        // comma after the last entry is accepted.
        bed.WriteMaterial("Chair/Red", """
        {
          "shader": "Unlit", "color": "#D23C3C",
          "colors": { "_EmissionColor": [0, 0.5, 1] },
          "floats": { "_Glossiness": 0.4 },
          "vectors": { "_Wind": [1, 2, 3, 4], "_Flat": [5, 6] },
          "textures": { "_MainTex": "wood", "_Mask": null },
          "textureOffsets": { "_MainTex": [0.5, 0] },
          "textureScales": { "_MainTex": [2, 3] },
          "keywords": ["_EMISSION"],
          "renderQueue": 3000,
        }
        """);
        bed.Write("textures/wood.jpg", "jpeg bytes");
        var engine = bed.Start();
        var wood = new Texture2D(4, 4);
        // The file holds plain text, not an image, so this loader stands in for decoding and
        // returns a known texture that can be compared by reference.
        engine.Assets.TextureLoader = path => path.EndsWith("wood.jpg", StringComparison.Ordinal) ? wood : null;

        var material = Assets.Load<Material>("Chair/Red")!;

        Assert.Empty(bed.Errors);
        Assert.Equal("Chair/Red", material.name);
        Assert.Equal("Unlit", material.shader!.name);
        Assert.Equal(Color.FromBytes(0xD2, 0x3C, 0x3C), material.color);
        Assert.Equal(new Color(0, 0.5f, 1), material.GetColor("_EmissionColor"));
        Assert.Equal(0.4f, material.GetFloat("_Glossiness"));
        Assert.Equal(new Vector4(1, 2, 3, 4), material.GetVector("_Wind"));
        Assert.Equal(new Vector4(5, 6, 0, 0), material.GetVector("_Flat"));
        Assert.Same(wood, material.mainTexture);
        // The test gave the texture no name; the store named it after the asset.
        Assert.Equal("wood", wood.name);
        Assert.Contains("_Mask", material.TextureNames);
        Assert.Equal(new Vector2(0.5f, 0), material.mainTextureOffset);
        Assert.Equal(new Vector2(2, 3), material.mainTextureScale);
        Assert.True(material.IsKeywordEnabled("_EMISSION"));
        Assert.Equal(3000, material.renderQueue);
        Assert.Same(material, Assets.Load<Material>("Chair/Red"));
        // Loading the material has already put the texture in the cache, so asking for it by name
        // gives the same instance, even through the base type Texture.
        Assert.Same(wood, Assets.Load<Texture>("wood"));
    }

    [Fact]
    public void LoadMaterial_BadProperties_AreLoggedWithTheFile_AndTheRestApplies()
    {
        using var bed = new DataTestBed();
        var path = bed.WriteMaterial("Odd", """{ "color": "nope", "floats": { "_A": "x", "_B": 2 }, "textures": { "_MainTex": "missing" }, "extra": 1 }""");
        bed.Start();

        var material = Assets.Load<Material>("Odd")!;

        // The file names no shader, so the material gets Standard.
        Assert.Equal("Standard", material.shader!.name);
        Assert.Equal(2f, material.GetFloat("_B"));
        // One message per bad entry, in the order of the file and with the path of the key inside
        // it. The good _B beside the bad _A has still been applied.
        Assert.Equal(
        [
            $"{path}: color: expected \"#RRGGBB\", \"#RRGGBBAA\", a name or [r, g, b(, a)]",
            $"{path}: floats._A: expected a number",
            $"{path}: textures._MainTex: Texture 'missing' not found in {bed.AssetsRoot}/textures (looked for missing.png, missing.jpg, missing.jpeg)",
            $"{path}: extra: unknown key (a material has shader, color, colors, floats, vectors, textures, textureOffsets, textureScales, keywords, renderQueue)",
        ], bed.Errors);
    }

    [Theory]
    [InlineData("Material", "Nope", "Material 'Nope' not found in ROOT/materials")]
    [InlineData("Template", "Nope", "Template 'Nope' not found in ROOT/templates")]
    [InlineData("Texture2D", "icons/nope", "Texture 'icons/nope' not found in ROOT/textures (looked for icons/nope.png, icons/nope.jpg, icons/nope.jpeg)")]
    [InlineData("Shader", "Glow", "Shader 'Glow' not found in ROOT/shaders (needs Glow.vs and Glow.fs; built-in: Standard, Unlit, UI, Unlit/Color)")]
    [InlineData("Mesh", "Chair", "Mesh 'Chair' not found in ROOT/models (looked for Chair.glb, Chair.gltf, Chair.obj; built-in: Cube, Sphere, Cylinder, Capsule, Plane, Quad)")]
    public void Load_MissingAsset_GivesNull_AndAnErrorNamingTheAssetAndFolder(string kind, string name, string expected)
    {
        using var bed = new DataTestBed();
        var engine = bed.Start();

        // The type argument must be known at compile time, so the string from the test data
        // selects the call. Mesh is the default case, so a misspelled kind would load a mesh.
        EngineObject? asset = kind switch
        {
            "Material" => engine.Assets.Load<Material>(name),
            "Template" => engine.Assets.Load<Template>(name),
            "Texture2D" => engine.Assets.Load<Texture2D>(name),
            "Shader" => engine.Assets.Load<Shader>(name),
            _ => engine.Assets.Load<Mesh>(name),
        };

        Assert.Null(asset);
        // The assets folder has a new random name for each test bed, so the test data writes ROOT
        // and the real path is put in here.
        Assert.Equal([expected.Replace("ROOT", bed.AssetsRoot)], bed.Errors);
    }

    /// <summary>A name asked for while a scene runs comes from that scene's data: the error names its file.</summary>
    [Fact]
    public void Load_MissingAssetWhileASceneFromAFileIsOpen_NamesThatFile()
    {
        using var bed = new DataTestBed();
        // LoadScene also starts the engine, and the scene it opens stays open during the Load
        // below, which is where the file prefix in the message comes from.
        var file = bed.LoadScene("""{ "objects": [] }""");

        Assert.Null(bed.Engine.Assets.Load<Template>("Bogus"));

        Assert.Equal([$"{file}: Template 'Bogus' not found in {bed.AssetsRoot}/templates"], bed.Errors);
    }

    [Fact]
    public void Load_MaterialWithAFloatBeyondRange_NamesTheNumber()
    {
        using var bed = new DataTestBed();
        // The largest float is about 3.4e38, so 1e39 would turn into infinity. It is tried as a
        // single number and as one component of a vector.
        var path = bed.WriteMaterial("Huge", """{ "floats": { "_A": 1e39, "_B": 2 }, "vectors": { "_V": [0, 1e39] } }""");
        var engine = bed.Start();

        var material = engine.Assets.Load<Material>("Huge")!;

        Assert.Equal(2f, material.GetFloat("_B"));
        Assert.Equal(
        [
            $"{path}: floats._A: 1e39 is too large for a float (it would be infinity)",
            $"{path}: vectors._V: 1e39 is too large for a float (it would be infinity)",
        ], bed.Errors);
    }

    [Theory]
    [InlineData("../materials/Red")]
    [InlineData("..")]
    [InlineData("sub/../../Red")]
    [InlineData("/etc/passwd")]
    [InlineData("sub\\Red")]
    [InlineData("C:Red")]
    [InlineData("sub//Red")]
    [InlineData("./Red")]
    [InlineData("")]
    [InlineData("Red\0")]
    public void Load_NameThatWouldLeaveTheFolder_IsRejected(string name)
    {
        using var bed = new DataTestBed();
        bed.WriteMaterial("Red", """{ "color": "red" }""");
        bed.Write("secret.json", """{ "color": "red" }""");
        var engine = bed.Start();

        Assert.Null(engine.Assets.Load<Material>(name));
        Assert.Equal([$"Asset '{name}' (Material): not a valid asset name (names stay inside their assets folder)"], bed.Errors);
        // The plain name still loads, so the refusals above are not due to a missing or broken
        // file.
        Assert.NotNull(engine.Assets.Load<Material>("Red"));
    }

    [Fact]
    public void LoadShader_BuiltInsHaveNoSources_FilesGiveTheirText()
    {
        using var bed = new DataTestBed();
        // A shader from files needs both a .vs and a .fs, and its name is the path below shaders
        // without the extension, here fx/Glow.
        bed.Write("shaders/fx/Glow.vs", "void main() { /* vs */ }");
        bed.Write("shaders/fx/Glow.fs", "void main() { /* fs */ }");
        bed.Start();

        var standard = Shader.Find("Standard")!;
        var glow = Shader.Find("fx/Glow")!;

        // Null sources are what mark a built-in shader here, so code that reads them has to expect
        // null.
        Assert.Null(standard.VertexSource);
        Assert.Null(standard.FragmentSource);
        Assert.Equal("void main() { /* vs */ }", glow.VertexSource);
        Assert.Equal("void main() { /* fs */ }", glow.FragmentSource);
        Assert.NotNull(Shader.Find("UI"));
        Assert.NotNull(Shader.Find("Unlit"));
        Assert.Empty(bed.Errors);
    }

    [Theory]
    [InlineData("Cube")]
    [InlineData("Sphere")]
    [InlineData("Quad")]
    public void LoadMesh_BuiltInPrimitive_IsNamedAndShared(string name)
    {
        using var bed = new DataTestBed();
        bed.Start();

        // No model file was written, so the mesh can come only from the built-in set. The second
        // load must return the same instance, which means users of a primitive share it.
        var mesh = Assets.Load<Mesh>(name)!;

        Assert.Equal(name, mesh.name);
        Assert.Same(mesh, Assets.Load<Mesh>(name));
        Assert.Empty(bed.Errors);
    }

    [Fact]
    public void LoadTexture_UndecodableFile_GivesNullAndAnError()
    {
        using var bed = new DataTestBed();
        bed.Write("textures/broken.png", "not an image");
        var engine = bed.Start();
        // A loader that returns null reports a failed decode. The file does exist, so the error
        // must say that it could not be decoded, not that it was not found.
        engine.Assets.TextureLoader = _ => null;

        Assert.Null(Assets.Load<Texture2D>("broken"));
        Assert.Equal([$"Texture 'broken' in {bed.AssetsRoot}/textures could not be decoded (broken.png)"], bed.Errors);
    }

    [Fact]
    public void DestroyedAsset_IsLoadedAfresh()
    {
        using var bed = new DataTestBed();
        bed.WriteMaterial("Red", """{ "color": "red" }""");
        bed.Start();
        var first = Assets.Load<Material>("Red")!;

        // No frame runs between this call and the next load, so the store must already pass over
        // the cached material although the name is the same.
        EngineObject.Destroy(first);
        var second = Assets.Load<Material>("Red")!;

        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);
    }

    [Fact]
    public void LoadTemplate_ReadErrorsAreLogged_AndABrokenFileGivesNull()
    {
        using var bed = new DataTestBed();
        // The text stops after the colon, so it is not valid JSON, whereas Odd below is valid and
        // only has a key that objects don't know.
        var broken = bed.WriteTemplate("Broken", "{ \"name\": ");
        var odd = bed.WriteTemplate("Odd", """{ "name": "Odd", "colour": 1 }""");
        bed.Start();

        Assert.Null(Assets.Load<Template>("Broken"));
        Assert.NotNull(Assets.Load<Template>("Odd"));

        // Broken logs two errors, one from reading the file and one from the store that names the
        // template and repeats the first. Odd logs one and still loads.
        Assert.Equal(3, bed.Errors.Count);
        // Only the start is compared, as the rest is the JSON parser's own wording.
        Assert.StartsWith($"{broken}: invalid JSON: ", bed.Errors[0]);
        Assert.StartsWith($"Template 'Broken' in {bed.AssetsRoot}/templates could not be read: {broken}: invalid JSON: ", bed.Errors[1]);
        Assert.Equal($"{odd}: Odd > colour: unknown key (an object has name, active, tag, layer, position, rotation, scale, rect, components, children)", bed.Errors[2]);
    }
}
