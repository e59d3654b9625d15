/*
 * Checks that the model files a scene needs can be read ahead of the load. Bed writes the template
 * and model files, ModelPrefetch.Start collects paths from the parsed scene, and Assets.Prefetch
 * hands the result to the engine. One test checks which paths are picked; the other loads the
 * scene with and without the handover and expects the same outcome.
 */
using Kestrine;
using Quenlith.Tests.Platform.Kestrine.Rendering;

namespace Quenlith.Tests.Platform.Kestrine.Data;

public sealed class ModelPrefetchTests
{
    // A model named by the scene, one by a template it uses (and set again on the instance), a built-in, a missing
    // file, a name that would leave the folder, and a field that is not a mesh.
    const string SCENE = """
        { "objects": [
          { "name": "Lander", "components": [ { "type": "MeshFilter", "sharedMesh": "Lander" }, { "type": "MeshRenderer" } ],
            "children": [ { "name": "Box", "components": [ { "type": "MeshFilter", "sharedMesh": "Cube" } ] } ] },
          { "template": "Rover", "set": { "Wheel:MeshFilter.sharedMesh": "Wheel" } },
          { "name": "Odd", "components": [ { "type": "MeshFilter", "sharedMesh": "Missing" }, { "type": "Light", "name": "Lander2" } ] },
          { "name": "Out", "components": [ { "type": "MeshFilter", "sharedMesh": "../secret" } ] }
        ] }
        """;

    /// <summary>
    /// Wheel starts with the built-in Cube here, so Wheel.glb can be picked only through the
    /// scene's "set" entry.
    /// </summary>
    const string ROVER = """
        { "name": "Rover", "components": [ { "type": "MeshFilter", "sharedMesh": "Rover" } ],
          "children": [ { "name": "Wheel", "components": [ { "type": "MeshFilter", "sharedMesh": "Cube" } ] } ] }
        """;

    static DataTestBed Bed()
    {
        var bed = new DataTestBed();
        bed.WriteTemplate("Rover", ROVER);
        Directory.CreateDirectory(Path.Combine(bed.AssetsRoot, "models"));
        foreach (var name in new[] { "Lander", "Rover", "Wheel", "Lander2" })
        {
            GltfTestModel.Write(Path.Combine(bed.AssetsRoot, "models", name + ".glb"));
        }
        // Lies where "../secret" leads from the models folder, so leaving that name out cannot be
        // explained by a missing file.
        bed.Write("secret.glb", "not a model");
        return bed;
    }

    static string Model(DataTestBed bed, string name) => Path.Combine(bed.AssetsRoot, "models", name + ".glb");

    [Fact]
    public void Start_ReadsTheModelsTheSceneAndItsTemplatesName_ExceptThoseReadOrBeingRead()
    {
        using var bed = Bed();
        var doc = SceneReader.ReadText(SCENE, "scene.json");

        var all = ModelPrefetch.Start(bed.AssetsRoot, doc);
        // The third argument holds mesh names and the fourth full paths: Lander drops out by name
        // and Wheel.glb by path, which leaves Rover.glb.
        var some = ModelPrefetch.Start(bed.AssetsRoot, doc, new HashSet<string> { "Lander" }, new HashSet<string> { Model(bed, "Wheel") });

        Assert.Equal(new[] { "Lander", "Rover", "Wheel" }.Select(n => Model(bed, n)).Order(), all.Paths.Order());
        Assert.Equal([Model(bed, "Rover")], some.Paths);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Load_ASceneWithModels_GetsTheSameMeshesAndErrorsWithOrWithoutPrefetch_AndTakesEachReadOnce(bool prefetched)
    {
        using var bed = Bed();
        File.WriteAllText(Model(bed, "Rover"), "not a model either");
        var path = bed.WriteScene("Test", SCENE);
        var engine = bed.Start();
        var prefetch = ModelPrefetch.Start(bed.AssetsRoot, SceneReader.Read(path));
        if (prefetched)
        {
            engine.Assets.Prefetch(prefetch);
        }

        engine.LoadSceneFile(path);

        var lander = engine.ActiveScene.GetRootObjects().Single(o => o.name == "Lander").GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal("Lander", lander.name);
        Assert.Equal(48, lander.vertices.Length);
        // The load removes each path it takes, the unreadable Rover.glb included, so 3 become 0.
        // Without the handover all 3 stay.
        Assert.Equal(prefetched ? 0 : 3, prefetch.Paths.Count);
        // Filtered by file name because the scene also names meshes that cannot be found, whose
        // errors are not the subject here.
        var error = Assert.Single(bed.Errors, e => e.Contains("Rover.glb"));
        Assert.True(error.Contains($"Mesh 'Rover' in {bed.AssetsRoot}/models could not be read (Rover.glb): "), error);
    }
}
