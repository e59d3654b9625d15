using Kestrine;

namespace Orvexa;

/// <summary>Where a mesh set's model path is looked for.</summary>
public enum StorageType
{
    /// <summary>Relative to the app's persistent data folder.</summary>
    APP = 1,
    /// <summary>Relative to the app's own data (the assets folder).</summary>
    APP_RESOURCE = 2,
    /// <summary>An absolute file-system path.</summary>
    ABSOLUTE = 3,
}

/// <summary>
/// Loads the 3D model of an area target dataset (its mesh set) into the scene, so that the scanned space can hide
/// and stop the augmentations behind and in it. Frame thread.
/// </summary>
public static class MeshSetLoader
{
    /// <summary>The occluder's render queue: before the opaque content (2000), so the content behind it fails the depth test.</summary>
    public const int OCCLUSION_QUEUE = 1900;
    public const string OCCLUSION_OBJECT = "Occlusion";
    public const string MODEL_OBJECT = "Model";

    /// <summary>
    /// Loads the model at <paramref name="modelPath"/> (where <paramref name="storageType"/> says) under
    /// <paramref name="parent"/> as a new scene object "NAME Mesh Set" at the parent's origin. The model is a .glb
    /// file or a .3dt file holding GLB bytes, read with the engine's glTF reader. With occlusion, a child
    /// "Occlusion" draws the mesh into depth only (<see cref="OCCLUSION_QUEUE"/>, before the content), so
    /// augmentations behind the scanned surfaces are hidden while the camera image shows through. A child "Model"
    /// draws the mesh with <paramref name="material"/>; with none given it shows the file's own materials when
    /// occlusion is off and is left out when occlusion is on (the scan is then there to hide, not to be seen).
    /// With collider, the mesh set gets a mesh collider, so ray casts meet the scanned surfaces. Null, with one error
    /// log line that names the file, when the path is empty, not where the storage type says, missing, or not a
    /// model this loader reads. Frame thread.
    /// </summary>
    public static SceneObject? Load(string datasetName, string modelPath, Transform? parent, StorageType storageType, bool withCollider, bool withOcclusion, Material? material)
    {
        Engine.CheckFrameThread();
        var engine = Engine.RequireCurrent();
        if (Resolve(engine, datasetName, modelPath, storageType) is not { } path)
        {
            return null;
        }
        var extension = Path.GetExtension(path).ToLowerInvariant();
        if (extension is not (".glb" or ".3dt"))
        {
            Log.Error($"Mesh set '{datasetName}': {path} is neither a .glb nor a .3dt model.");
            return null;
        }
        bool glb;
        try
        {
            if (!File.Exists(path))
            {
                Log.Error($"Mesh set '{datasetName}': the model file {path} does not exist.");
                return null;
            }
            glb = AreaTargetModel.IsGlbFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Mesh set '{datasetName}': cannot read the model file {path} ({e.Message}).");
            return null;
        }
        if (!glb)
        {
            Log.Error($"Mesh set '{datasetName}': {path} is not a model this loader reads (a {extension} model must hold GLB bytes).");
            return null;
        }
        ModelData? model;
        try
        {
            model = Mesh.LoadGltf(path);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Mesh set '{datasetName}': the model file {path} cannot be read ({e.Message}).");
            return null;
        }
        if (model is null)
        {
            Log.Error($"Mesh set '{datasetName}': the model file {path} has no triangles.");
            return null;
        }
        var mesh = model.Mesh;
        var slots = Math.Max(1, mesh.subMeshCount);
        var root = new SceneObject(datasetName + " Mesh Set");
        if (parent is not null)
        {
            root.transform.SetParent(parent, false);
        }
        if (withOcclusion)
        {
            var occluder = Child(root, OCCLUSION_OBJECT, mesh);
            occluder.AddComponent<MeshRenderer>().sharedMaterials = Repeat(DepthOnly(), slots);
        }
        if (material is not null || !withOcclusion)
        {
            var look = Child(root, MODEL_OBJECT, mesh);
            var renderer = look.AddComponent<MeshRenderer>();
            // Empty slots draw with the file's own materials.
            renderer.sharedMaterials = material is not null ? Repeat(material, slots) : new Material?[slots];
        }
        if (withCollider)
        {
            root.AddComponent<MeshCollider>().sharedMesh = mesh;
        }
        Log.Info($"Mesh set '{datasetName}' loaded from {path}: {mesh.triangles.Length / 3} triangles{(withOcclusion ? ", occluding" : "")}{(withCollider ? ", with a collider" : "")}.");
        return root;
    }

    /// <summary>The material the occluder draws with: depth written, colour left as it is (zero times the new colour plus the old).</summary>
    public static Material DepthOnly()
    {
        var material = new Material(new Shader("Unlit/Color", null, null)) { name = "Occlusion (depth only)", renderQueue = OCCLUSION_QUEUE };
        material.SetFloat(Shader.SRC_BLEND, 0);
        material.SetFloat(Shader.DST_BLEND, 1);
        material.SetFloat(Shader.ZWRITE, 1);
        return material;
    }

    static string? Resolve(Engine engine, string datasetName, string modelPath, StorageType storageType)
    {
        if (string.IsNullOrEmpty(modelPath))
        {
            Log.Error($"Mesh set '{datasetName}': no model file given.");
            return null;
        }
        switch (storageType)
        {
            case StorageType.ABSOLUTE:
                if (!Path.IsPathRooted(modelPath))
                {
                    Log.Error($"Mesh set '{datasetName}': {modelPath} is not an absolute path (storage type ABSOLUTE).");
                    return null;
                }
                return modelPath;
            case StorageType.APP:
                return Path.Combine(engine.Folders.PersistentDataPath, modelPath);
            case StorageType.APP_RESOURCE:
                return Path.Combine(engine.Assets.Root, modelPath);
            default:
                Log.Error($"Mesh set '{datasetName}': storage type {(int)storageType} is not APP (1), APP_RESOURCE (2) or ABSOLUTE (3).");
                return null;
        }
    }

    static SceneObject Child(SceneObject root, string name, Mesh mesh)
    {
        var obj = new SceneObject(name);
        obj.transform.SetParent(root.transform, false);
        obj.AddComponent<MeshFilter>().sharedMesh = mesh;
        return obj;
    }

    static Material?[] Repeat(Material material, int count)
    {
        var slots = new Material?[count];
        Array.Fill(slots, material);
        return slots;
    }
}
