/*
 * Covers what happens to a dataset once the engine uses it: area targets created through the
 * observer factory or placed in a scene, and the models MeshSetLoader builds from the dataset's
 * files. Each test writes a good dataset inside the ArFixture's temporary directory, spoils it if
 * the case asks for that, and starts an AR camera before creating or loading anything. Failures
 * are read from the fixture's error log, where exactly one entry is expected. The last test
 * inspects the collected draws and casts a ray to see what the options changed.
 */
using System.Numerics;
using Kestrine;
using Orvexa;

namespace Quenlith.Tests.Platform.Orvexa;

/// <summary>Area targets made from datasets in a temporary folder, and their models loaded by the mesh-set loader.</summary>
public sealed class AreaTargetFactoryAndLoaderTests
{
    [Fact]
    public void CreateAreaTarget_GoodDataset_GivesAnObserverWithTheSpacesBoxAndAnchors()
    {
        using var ar = new ArFixture();
        // Goes up from the assets folder to a sibling inside the fixture's directory, so the
        // dataset lies outside the assets but is still deleted with the fixture.
        var folder = AreaTargetFiles.Write(Path.Combine(ar.Assets, "..", "storage"));
        var (_, main, _) = ar.RunningArCamera();

        var target = main.ObserverFactory.CreateAreaTarget(Path.Combine(folder, "Lab.xml"), "Lab", false);

        Assert.NotNull(target);
        Assert.Empty(ar.Errors);
        Assert.Equal("Lab", target.sceneObject.name);
        Assert.Equal("Lab", target.TargetName);
        // The size is the difference of the extents in the description: x from -3 to 3, y from 0
        // to 3 and z from -2.5 to 2.5 give 6, 3 and 5.
        Assert.Equal(new Vector3(6, 3, 5), target.boundingBox.size);
        Assert.Equal(["Bench", "Door"], target.Anchors.Select(a => a.Name));
        Assert.Same(target, main.World.FindObserver("Lab"));
        Assert.Equal(TargetStatus.NotObserved, target.TargetStatus);
    }

    /// <summary>
    /// The "good" rows match no case in the switch, so the dataset stays intact and only the
    /// requested name is at fault.
    /// </summary>
    [Theory]
    [InlineData("missing description", "Lab", "does not exist")]
    [InlineData("invalid description", "Lab", "is not an area target description")]
    [InlineData("good", "Office", "no area target 'Office'")]
    [InlineData("good", "", "no target name")]
    [InlineData("no data file", "Lab", "Lab.dat does not exist")]
    public void CreateAreaTarget_TargetThatCannotBeMade_GivesNoneAndOneError(string dataset, string name, string says)
    {
        using var ar = new ArFixture();
        var folder = AreaTargetFiles.Write(Path.Combine(ar.Assets, "..", "storage"));
        var xml = Path.Combine(folder, "Lab.xml");
        switch (dataset)
        {
            case "missing description": File.Delete(xml); break;
            case "invalid description": File.WriteAllText(xml, "<AreaTargetDataset><AreaTarget"); break;
            case "no data file": File.Delete(Path.Combine(folder, "Lab.dat")); break;
        }
        var (_, main, _) = ar.RunningArCamera();
        // A running camera already has its device pose observer, so the count is compared with
        // this value and not with zero. An equal count afterwards shows that a failed creation
        // leaves no observer behind.
        var before = main.World.Observers.Count;

        var target = main.ObserverFactory.CreateAreaTarget(xml, name, false);

        Assert.Null(target);
        Assert.Contains(says, Assert.Single(ar.Errors));
        Assert.Equal(before, main.World.Observers.Count);
    }

    /// <summary>
    /// Places two area targets in one scene, one with a description and one without. The missing
    /// file must mark only its own target and must not keep the other from loading.
    /// </summary>
    [Fact]
    public void AreaTargetInTheScene_ReadsItsDescription_OrReportsMissingData()
    {
        using var ar = new ArFixture();
        AreaTargetFiles.Write(Path.Combine(ar.Assets, "areas"));
        var (_, main, _) = ar.RunningArCamera();
        var good = new SceneObject("Good");
        // The object stays inactive while its fields are set, so that the behaviour finds its name
        // and path in place when it wakes. The second object follows the same order.
        good.SetActive(false);
        var target = good.AddComponent<AreaTargetBehaviour>();
        target.targetName = "Lab";
        target.descriptionPath = "areas/Lab/Lab.xml";
        good.SetActive(true);
        var bad = new SceneObject("Bad");
        bad.SetActive(false);
        var missing = bad.AddComponent<AreaTargetBehaviour>();
        missing.targetName = "Lab";
        missing.descriptionPath = "areas/Nowhere/Nowhere.xml";
        bad.SetActive(true);
        ar.Engine.RunFrames(2);

        Assert.False(target.DatasetMissing);
        Assert.Equal(new Vector3(6, 3, 5), target.boundingBox.size);
        Assert.True(missing.DatasetMissing);
        Assert.Equal(new TargetStatus(Status.NO_POSE, StatusInfo.MISSING_DATA), missing.TargetStatus);
        // A single error for the two targets also shows that the good one logged none.
        Assert.Contains("Nowhere.xml does not exist", Assert.Single(ar.Errors));
    }

    /// <summary>The loader with each kind of model file; a .3dt is read when it holds GLB bytes.</summary>
    [Theory]
    [InlineData("Lab_occlusion.3dt", true, null)]
    [InlineData("Lab.glb", true, null)]
    [InlineData("gone.glb", false, "gone.glb does not exist")]
    [InlineData("text.3dt", false, "text.3dt is not a model this loader reads")]
    [InlineData("Lab.xml", false, "is neither a .glb nor a .3dt model")]
    [InlineData("broken.glb", false, "broken.glb cannot be read")]
    public void Load_ModelFiles(string file, bool loads, string? says)
    {
        using var ar = new ArFixture();
        var folder = AreaTargetFiles.Write(Path.Combine(ar.Assets, "..", "storage"));
        File.WriteAllText(Path.Combine(folder, "text.3dt"), "a scanner's own format, which this loader does not read");
        var broken = AreaTargetFiles.CubeGlb();
        // Half of a valid GLB has a proper beginning but is cut short, unlike text.3dt, which is
        // no GLB at all.
        File.WriteAllBytes(Path.Combine(folder, "broken.glb"), broken[..(broken.Length / 2)]);
        var (_, main, _) = ar.RunningArCamera();
        var parent = new SceneObject("Parent");
        // A position away from the origin shows that the loaded model sits on its parent: its
        // world position must come out as (1, 2, 3) too.
        parent.transform.position = new Vector3(1, 2, 3);

        // Occlusion is on and no material is given, so the mesh is looked up under the occlusion
        // object below.
        var model = MeshSetLoader.Load("Lab", Path.GetFullPath(Path.Combine(folder, file)), parent.transform, StorageType.ABSOLUTE, false, true, null);

        Assert.Equal(loads, model is not null);
        if (loads)
        {
            Assert.Empty(ar.Errors);
            Assert.Equal("Lab Mesh Set", model!.name);
            Assert.Same(parent.transform, model.transform.parent);
            Assert.Equal(new Vector3(1, 2, 3), model.transform.position);
            var mesh = model.transform.Find(MeshSetLoader.OCCLUSION_OBJECT)!.sceneObject.GetComponent<MeshFilter>()!.sharedMesh!;
            Assert.Equal(new Vector3(1), mesh.bounds.size);
        }
        else
        {
            Assert.Contains(says!, Assert.Single(ar.Errors));
        }
    }

    /// <summary>
    /// APP paths are resolved against the persistent data folder and APP_RESOURCE paths against the
    /// assets folder. The dataset is written to both under different subfolder names, so a lookup
    /// in the wrong root finds nothing.
    /// </summary>
    [Theory]
    [InlineData(StorageType.APP, "AreaTargetData/Lab/Lab.glb")]
    [InlineData(StorageType.APP_RESOURCE, "areas/Lab/Lab.glb")]
    public void Load_RelativePaths_ByStorageType(StorageType storage, string path)
    {
        using var ar = new ArFixture();
        AreaTargetFiles.Write(Path.Combine(ar.Engine.Folders.PersistentDataPath, "AreaTargetData"));
        AreaTargetFiles.Write(Path.Combine(ar.Assets, "areas"));
        ar.RunningArCamera();

        Assert.NotNull(MeshSetLoader.Load("Lab", path, null, storage, false, false, null));
        // The path that just loaded is refused as ABSOLUTE because it is relative. The single
        // error belongs to this call, so the load before it was silent.
        Assert.Null(MeshSetLoader.Load("Lab", path, null, StorageType.ABSOLUTE, false, false, null));
        Assert.Contains("is not an absolute path", Assert.Single(ar.Errors));
    }

    /// <summary>
    /// What the mesh set draws and hits, by its options: with occlusion a depth-only draw before the content; the
    /// model's look with the given material, or the file's own without occlusion; a collider when asked.
    /// </summary>
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    [InlineData(false, false, true)]
    [InlineData(false, true, false)]
    public void Load_OcclusionMaterialAndCollider(bool occlusion, bool withMaterial, bool collider)
    {
        using var ar = new ArFixture();
        var folder = AreaTargetFiles.Write(Path.Combine(ar.Assets, "..", "storage"));
        var (cameraObject, _, _) = ar.RunningArCamera();
        var camera = cameraObject.AddComponent<Camera>();
        cameraObject.transform.position = new Vector3(0, 0, -3);
        var content = new SceneObject("Content");
        // The sphere gets a mesh and a renderer but no collider, so the raycast at the end can
        // only hit the mesh set.
        content.AddComponent<MeshFilter>().sharedMesh = Mesh.CreatePrimitive(PrimitiveType.Sphere);
        content.AddComponent<MeshRenderer>();
        content.transform.position = new Vector3(0, 0, 2);
        var look = new Material(new Shader("Unlit", null, null)) { name = "Scan look" };

        var model = MeshSetLoader.Load("Lab", Path.GetFullPath(Path.Combine(folder, "Lab.glb")), null, StorageType.ABSOLUTE, collider, occlusion, withMaterial ? look : null)!;
        ar.Engine.RunFrame();

        var draws = DrawContext.CollectFor(ar.Engine, camera, 1f).Items.ToList();
        var names = draws.Select(d => d.Renderer!.sceneObject.name).ToList();
        var expected = new List<string>();
        // Occlusion alone draws just the occluder; occlusion with a material draws occluder and
        // model; without occlusion the model is drawn whether or not a material is given.
        if (occlusion)
        {
            expected.Add(MeshSetLoader.OCCLUSION_OBJECT);
        }
        if (withMaterial || !occlusion)
        {
            expected.Add(MeshSetLoader.MODEL_OBJECT);
        }
        // The content is nearer the back than the model's centre: only the queue puts the occluder before it.
        Assert.Equal(expected.Append("Content").Order(), names.Order());
        if (occlusion)
        {
            Assert.Equal(MeshSetLoader.OCCLUSION_OBJECT, names[0]);
            var depthOnly = draws[0].Material!;
            Assert.Equal(MeshSetLoader.OCCLUSION_QUEUE, depthOnly.renderQueue);
            // A source factor of 0 and a destination factor of 1 keep the colour already in the
            // target, while depth is still written, so the occluder hides content without being
            // seen.
            Assert.Equal(0f, depthOnly.GetFloat(Shader.SRC_BLEND));
            Assert.Equal(1f, depthOnly.GetFloat(Shader.DST_BLEND));
            Assert.Equal(1f, depthOnly.GetFloat(Shader.ZWRITE));
        }
        // With occlusion and no material there is no model draw, and neither branch below looks at
        // this value.
        var modelDraw = draws.FirstOrDefault(d => d.Renderer!.sceneObject.name == MeshSetLoader.MODEL_OBJECT);
        if (withMaterial)
        {
            Assert.Same(look, modelDraw.Material);
        }
        else if (!occlusion)
        {
            Assert.Equal("Red", modelDraw.Material?.name);
        }
        Assert.Equal(collider, model.GetComponent<MeshCollider>() is not null);
        // The ray runs from the camera's position along +Z through the model, so it must hit
        // exactly when a collider was requested.
        Assert.Equal(collider, Physics.Raycast(new Ray(new Vector3(0, 0, -3), Vector3.UnitZ), out _, 10f));
    }
}
