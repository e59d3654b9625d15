/*
 * Turns asset names into engine objects from files under one root folder and remembers each
 * outcome, failures included. Load and both TryLoad forms end in the TryLoad that takes a Type,
 * which looks in the cache, checks type and name, calls the loader for that type and stores the
 * asset with its error text. Loaders come back to TryLoad for what an asset refers to: a material
 * for its shader and textures, a mesh for its materials, a controller for its clips. Model files
 * can be read ahead: Prefetch queues reads, LoadMesh takes them, and EndPrefetches drops the rest.
 */
using System.Numerics;
using System.Text.Json;

namespace Kestrine;

/// <summary>
/// Loads assets by name from the assets/ folder and caches them per type and name: templates
/// (templates/NAME.json), materials (materials/NAME.json), textures (textures/NAME.png or .jpg), meshes (the
/// built-in primitives or models/NAME.obj), shaders (the built-ins or shaders/NAME.vs + NAME.fs) and sound clips
/// (audio/NAME.wav). Names may
/// contain sub-folders ("icons/busy") but never leave their folder. Frame thread.
/// </summary>
public sealed class AssetStore
{
    /// <summary>
    /// The order is a priority: LoadTexture uses the first file that exists, so NAME.png hides
    /// NAME.jpg.
    /// </summary>
    static readonly string[] sTextureExtensions = [".png", ".jpg", ".jpeg"];
    /// <summary>
    /// Also in order of priority, for ModelFileOf. LoadMesh builds its "looked for" message from
    /// the same list.
    /// </summary>
    static readonly string[] sModelExtensions = [".glb", ".gltf", ".obj"];
    /// <summary>
    /// Serves only the text of the unknown-key error. The keys really accepted are the cases of the
    /// switch in LoadMaterial, so a new key has to be added in both places.
    /// </summary>
    static readonly HashSet<string> sMaterialKeys = ["shader", "color", "colors", "floats", "vectors", "textures", "textureOffsets", "textureScales", "keywords", "renderQueue"];

    readonly Engine mEngine;
    /// <summary>
    /// The type is part of the key, so a material and a texture may share a name. A null asset with
    /// an error is a remembered miss: a file added to the folder later is not noticed by this
    /// store. Names compare case-sensitively.
    /// </summary>
    readonly Dictionary<(Type type, string name), (EngineObject? asset, string? error)> mCache = new();
    /// <summary>
    /// Searched in the order added by TakePrefetched and emptied by EndPrefetches.
    /// </summary>
    readonly List<ModelPrefetch> mPrefetches = new();

    internal AssetStore(Engine engine, string root)
    {
        mEngine = engine;
        // Kept as given. FileOf and ModelFileOf make it absolute on each use, so a relative root
        // follows the working folder of the process.
        Root = root;
    }

    /// <summary>The assets/ folder.</summary>
    public string Root { get; }

    /// <summary>
    /// The assets/ folder of this installation: $QUENLITH_ASSETS, or the nearest "assets" folder with a scene list
    /// next to the executable or above it or the working folder.
    /// </summary>
    public static string FindAssetsRoot()
    {
        var env = Environment.GetEnvironmentVariable("QUENLITH_ASSETS");
        // A variable that names no existing folder is passed over without a message and the search
        // below goes on. A folder given this way needs no scene list.
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env))
        {
            return Path.GetFullPath(env);
        }
        // The executable's folder and all its parents are tried before the working folder. From
        // /x/app/bin the candidates are /x/app/bin/assets, /x/app/assets, /x/assets and /assets.
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets");
                // Asking for the scene list keeps an unrelated folder that happens to be called
                // "assets" from being taken.
                if (File.Exists(Path.Combine(candidate, "scenes", SceneList.FILE_NAME)))
                {
                    return candidate;
                }
            }
        }
        // Nothing was found, but a path is returned all the same. It may not exist, in which case
        // the problem shows up later as "not found" errors that name this folder.
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }

    internal Engine Engine => mEngine;

    /// <summary>Reads texture files; the image codec's loader unless a test puts a fake here.</summary>
    internal Func<string, Texture2D?> TextureLoader { get; set; } = Texture2D.LoadFromFile;

    /// <summary>
    /// The asset of this type and name (Template, Material, Texture2D or Texture, Mesh, Shader), loaded once and
    /// cached; null when missing, with an error in the log naming the asset and the folder. Frame thread.
    /// </summary>
    public T? Load<T>(string name) where T : EngineObject
    {
        var asset = TryLoad(typeof(T), name, out var error);
        // A miss is logged on each call, not only the first, because the cache hands back the
        // stored error too.
        if (asset is null)
        {
            // The name almost always comes from the data of the open scene, so the message says which file that is.
            var file = mEngine.ActiveScene.path;
            Log.Error(file.Length > 0 ? $"{file}: {error}" : error);
        }
        return asset as T;
    }

    /// <summary>Loads an asset by name like <see cref="Load{T}"/>, but answers null without logging when it is not there
    /// (for optional assets such as the overlay templates). Frame thread.</summary>
    public T? TryLoad<T>(string name) where T : EngineObject => TryLoad(typeof(T), name, out _) as T;

    /// <summary>True for the types <see cref="Load{T}"/> knows.</summary>
    public static bool IsAssetType(Type type) =>
        type == typeof(Template) || type == typeof(Material) || type == typeof(Texture2D) || type == typeof(Texture) || type == typeof(Mesh) || type == typeof(Shader)
        || type == typeof(AudioClip) || type == typeof(AnimatorController) || type == typeof(AnimationClip);

    /// <summary>
    /// Like <see cref="Load{T}"/> without logging a miss, so the scene builder can report it with the field
    /// that asked. Problems inside a file that did load (a bad material key) are logged once, on first load.
    /// </summary>
    internal EngineObject? TryLoad(Type type, string name, out string? error)
    {
        // The cache is a plain dictionary without a lock, so the thread is checked before it is
        // touched.
        mEngine.CheckThread();
        // Both types share one cache entry, so asking for "busy" as Texture and then as Texture2D
        // gives the same object and reads the file once.
        if (type == typeof(Texture))
        {
            type = typeof(Texture2D);
        }
        var key = (type, name);
        // A remembered miss is answered with its old error and a live asset is returned as it is.
        // An asset destroyed since it was loaded falls through, is loaded again and replaces its
        // entry.
        if (mCache.TryGetValue(key, out var cached) && (cached.asset is null || !cached.asset.IsDestroyed))
        {
            error = cached.error;
            return cached.asset;
        }
        EngineObject? asset;
        if (!IsAssetType(type))
        {
            asset = null;
            error = $"Asset '{name}': {type.Name} is not an asset type (Template, Material, Texture2D, Mesh, Shader, AudioClip, AnimatorController, AnimationClip)";
        }
        else if (!IsSafeName(name))
        {
            // The name is refused here before a loader builds a path from it. FileOf checks again,
            // on the resolved path.
            asset = null;
            error = $"Asset '{name}' ({type.Name}): not a valid asset name (names stay inside their assets folder)";
        }
        else
        {
            // The last branch has no test of its own: Texture was mapped above, so only Shader is
            // left. A type added to IsAssetType needs its own branch here, or it would be loaded
            // as a shader.
            asset = type == typeof(Template) ? LoadTemplate(name, out error)
                : type == typeof(Material) ? LoadMaterial(name, out error)
                : type == typeof(Texture2D) ? LoadTexture(name, out error)
                : type == typeof(Mesh) ? LoadMesh(name, out error)
                : type == typeof(AudioClip) ? LoadAudioClip(name, out error)
                : type == typeof(AnimatorController) ? LoadAnimatorController(name, out error)
                : type == typeof(AnimationClip) ? LoadAnimationClip(name, out error)
                : LoadShader(name, out error);
        }
        // Failures are stored as well as assets. The indexer is used because the entry of a
        // destroyed asset may still be there, where Add would throw. If a loader lets an exception
        // out, nothing is stored and the next request tries again.
        mCache[key] = (asset, error);
        return asset;
    }

    /// <summary>
    /// A name that stays inside its folder: relative, with '/'-separated parts that are neither empty, "." nor
    /// "..", and no characters that file systems treat specially.
    /// </summary>
    internal static bool IsSafeName(string name)
    {
        // Backslash and colon are tested by hand because the invalid characters reported by .NET
        // differ by system; on Unix they include neither. The limit of 200 counts the whole name,
        // slashes included.
        if (string.IsNullOrWhiteSpace(name) || name.Length > 200 || Path.IsPathRooted(name) || name.Contains('\\') || name.Contains(':'))
        {
            return false;
        }
        var invalid = Path.GetInvalidFileNameChars();
        foreach (var part in name.Split('/'))
        {
            // "icons/busy" splits into two good parts. "a//b" and "a/" each give an empty part and
            // are refused, as is "../x" for its "..".
            if (part.Length == 0 || part == "." || part == ".." || part.IndexOfAny(invalid) >= 0 || part.Any(char.IsControl))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The file of a named asset under a folder of assets/, or null when it would lie outside it.</summary>
    string? FileOf(string folder, string name, string extension)
    {
        var dir = Path.GetFullPath(Path.Combine(Root, folder));
        var full = Path.GetFullPath(Path.Combine(dir, name + extension));
        // The separator is part of the prefix so that a sibling folder does not match: with the
        // folder /a/textures, the path /a/textures2/x begins with the folder's name but not with
        // "/a/textures/". An ordinal comparison is enough, as both strings are built from the same
        // folder path.
        return full.StartsWith(dir + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>
    /// Gives the folder for error messages only. Unlike FileOf it neither resolves nor checks the
    /// path.
    /// </summary>
    string FolderOf(string folder) => Path.Combine(Root, folder);

    Template? LoadTemplate(string name, out string? error)
    {
        var path = FileOf("templates", name, ".json");
        if (path is null || !File.Exists(path))
        {
            error = $"Template '{name}' not found in {FolderOf("templates")}";
            return null;
        }
        var doc = SceneReader.ReadTemplate(path);
        // Problems in the file are logged even when the template is usable. The result is cached,
        // so they do not repeat on the next request.
        foreach (var e in doc.Errors)
        {
            Log.Error(e);
        }
        // A template is exactly one object, so a file that yields none or several is refused. The
        // first reading error, if there is one, is repeated in the message.
        if (doc.Objects.Count != 1)
        {
            error = $"Template '{name}' in {FolderOf("templates")} could not be read" + (doc.Errors.Count > 0 ? $": {doc.Errors[0]}" : "");
            return null;
        }
        error = null;
        return new Template(name, path, doc.Objects[0]);
    }

    Texture2D? LoadTexture(string name, out string? error)
    {
        foreach (var ext in sTextureExtensions)
        {
            var path = FileOf("textures", name, ext);
            if (path is null || !File.Exists(path))
            {
                continue;
            }
            Texture2D? texture;
            // TextureLoader can be replaced, so the kinds of exception it throws are not known
            // here; any of them becomes error text. A file that exists but fails ends the search:
            // a broken NAME.png does not fall back to NAME.jpg.
            try
            {
                texture = TextureLoader(path);
            }
            catch (Exception e)
            {
                error = $"Texture '{name}' in {FolderOf("textures")} could not be read: {e.Message}";
                return null;
            }
            if (texture is null)
            {
                error = $"Texture '{name}' in {FolderOf("textures")} could not be decoded ({Path.GetFileName(path)})";
                return null;
            }
            texture.name = name;
            error = null;
            return texture;
        }
        error = $"Texture '{name}' not found in {FolderOf("textures")} (looked for {string.Join(", ", sTextureExtensions.Select(e => name + e))})";
        return null;
    }

    AudioClip? LoadAudioClip(string name, out string? error)
    {
        var path = FileOf("audio", name, ".wav");
        if (path is null || !File.Exists(path))
        {
            error = $"Audio clip '{name}' not found in {FolderOf("audio")} (looked for {name}.wav)";
            return null;
        }
        try
        {
            var clip = AudioClip.LoadWav(path);
            clip.name = name;
            error = null;
            // Only these kinds of exception become a load error. Any other passes through TryLoad
            // to the caller, and no cache entry is made.
            return clip;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            error = $"Audio clip '{name}' in {FolderOf("audio")} could not be read: {e.Message}";
            return null;
        }
    }

    Mesh? LoadMesh(string name, out string? error)
    {
        // Built-in names win over files in models/. The exact, case-sensitive match comes first
        // because Enum.Parse alone would also accept a number written as text.
        if (Enum.GetNames<PrimitiveType>().Contains(name))
        {
            var mesh = Mesh.CreatePrimitive(Enum.Parse<PrimitiveType>(name));
            mesh.name = name;
            error = null;
            return mesh;
        }
        var path = ModelFileOf(Root, name);
        if (path is null)
        {
            error = $"Mesh '{name}' not found in {FolderOf("models")} (looked for {string.Join(", ", sModelExtensions.Select(e => name + e))}; built-in: {string.Join(", ", Enum.GetNames<PrimitiveType>())})";
            return null;
        }
        Mesh? loaded;
        try
        {
            // A read already under way is waited for, which blocks the frame thread until it ends.
            // GetAwaiter().GetResult() rethrows the reader's own exception, not an
            // AggregateException, so the message below tells what was wrong with the file.
            loaded = TakePrefetched(path, out var read) ? read.GetAwaiter().GetResult() : ReadModel(path);
        }
        catch (Exception e)
        {
            error = $"Mesh '{name}' in {FolderOf("models")} could not be read ({Path.GetFileName(path)}): {e.Message}";
            return null;
        }
        if (loaded is null)
        {
            error = $"Mesh '{name}' in {FolderOf("models")} could not be read ({Path.GetFileName(path)} has no triangles or is malformed)";
            return null;
        }
        loaded.name = name;
        // Applies only when the model brought names but no materials of its own. The new array
        // keeps one slot per name, in the same order, with null where the name is missing, invalid
        // or cannot be loaded; those misses are not logged. Testing the name first also keeps
        // invalid ones out of the cache.
        if (loaded.importedMaterials.Count == 0 && loaded.importedMaterialNames.Any(n => n is not null))
        {
            // An OBJ names its materials: those of assets/materials with these names colour the submeshes.
            loaded.importedMaterials = loaded.importedMaterialNames
                .Select(n => n is not null && IsSafeName(n) ? TryLoad(typeof(Material), n, out _) as Material : null)
                .ToArray();
        }
        error = null;
        return loaded;
    }

    /// <summary>
    /// The model file of a mesh name: models/NAME.glb, .gltf or .obj, the first that exists; null for a built-in
    /// primitive, a name that would leave the folder, or no file. Any thread.
    /// </summary>
    internal static string? ModelFileOf(string root, string name)
    {
        // Keeps step with LoadMesh, where a built-in name is never looked up as a file.
        if (Enum.GetNames<PrimitiveType>().Contains(name))
        {
            return null;
        }
        var dir = Path.GetFullPath(Path.Combine(root, "models"));
        foreach (var ext in sModelExtensions)
        {
            var full = Path.GetFullPath(Path.Combine(dir, name + ext));
            // The same containment test as in FileOf, repeated because this method is static and
            // uses no state of the store, which is what lets it run on any thread.
            if (full.StartsWith(dir + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(full))
            {
                return full;
            }
        }
        return null;
    }

    /// <summary>Reads a model file into a mesh (null: no triangles); throws on a file that is not a model. Any thread.</summary>
    internal static Mesh? ReadModel(string path) =>
        path.EndsWith(".obj", StringComparison.OrdinalIgnoreCase) ? Mesh.LoadObj(path) : Mesh.LoadGltf(path)?.Mesh;

    /// <summary>
    /// Lets the next scene this engine builds take its models from reads already under way (the player starts
    /// one while its window opens); what that scene does not take is dropped after it is built. Frame thread.
    /// </summary>
    public void Prefetch(ModelPrefetch prefetch)
    {
        mEngine.CheckThread();
        mPrefetches.Add(prefetch);
    }

    /// <summary>Starts reading the models a scene names that are neither loaded nor being read already. Frame thread.</summary>
    internal void Prefetch(SceneDocument document)
    {
        // Destroyed meshes do not count as loaded, since LoadMesh will need their files again.
        var loaded = mCache.Where(e => e.Key.type == typeof(Mesh) && e.Value.asset is { IsDestroyed: false }).Select(e => e.Key.name).ToHashSet(StringComparer.Ordinal);
        // Collects what earlier prefetches still have pending, so that no model is read twice at
        // the same time.
        var pending = mPrefetches.SelectMany(p => p.Pending).ToHashSet(StringComparer.Ordinal);
        Prefetch(ModelPrefetch.Start(Root, document, loaded, pending));
    }

    /// <summary>Forgets the reads of the scene just built. Frame thread.</summary>
    internal void EndPrefetches() => mPrefetches.Clear();

    /// <summary>
    /// Asks each prefetch in turn, and the first that gives up a read for this path wins.
    /// </summary>
    bool TakePrefetched(string path, out Task<Mesh?> read)
    {
        foreach (var p in mPrefetches)
        {
            if (p.TryTake(path, out read))
            {
                return true;
            }
        }
        // The task is null on this path, so callers must test the result before using it, as
        // LoadMesh does.
        read = null!;
        return false;
    }

    Shader? LoadShader(string name, out string? error)
    {
        // Built-in names come before files here too. Such a shader is created with null for both
        // sources.
        if (Shader.BUILT_IN.Contains(name))
        {
            error = null;
            return new Shader(name, null, null);
        }
        var vs = FileOf("shaders", name, ".vs");
        var fs = FileOf("shaders", name, ".fs");
        // Both halves are needed: a .vs without its .fs is reported as not found.
        if (vs is null || fs is null || !File.Exists(vs) || !File.Exists(fs))
        {
            error = $"Shader '{name}' not found in {FolderOf("shaders")} (needs {name}.vs and {name}.fs; built-in: {string.Join(", ", Shader.BUILT_IN)})";
            return null;
        }
        try
        {
            error = null;
            return new Shader(name, File.ReadAllText(vs), File.ReadAllText(fs));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"Shader '{name}' in {FolderOf("shaders")} could not be read: {e.Message}";
            return null;
        }
    }

    AnimatorController? LoadAnimatorController(string name, out string? error)
    {
        var path = FileOf("animators", name, ".json");
        if (path is null || !File.Exists(path))
        {
            error = $"Animator controller '{name}' not found in {FolderOf("animators")}";
            return null;
        }
        var problems = new List<string>();
        // The callback fetches clips through the cache, so controllers that name the same clip
        // share one object. An invalid name gives null without leaving a cache entry, and the
        // error text of a clip that fails to load is dropped here.
        var controller = AnimatorLoader.ReadController(path, name, clip => IsSafeName(clip) ? TryLoad(typeof(AnimationClip), clip, out _) as AnimationClip : null, problems, out error);
        // Problems are logged as warnings whether or not a controller came back; the failure
        // itself travels in the error text.
        foreach (var p in problems)
        {
            Log.Warning(p);
        }
        return controller;
    }

    AnimationClip? LoadAnimationClip(string name, out string? error)
    {
        // Clips have a folder of their own inside the one for controllers.
        var path = FileOf("animators/clips", name, ".json");
        if (path is null || !File.Exists(path))
        {
            error = $"Animation clip '{name}' not found in {FolderOf("animators/clips")}";
            return null;
        }
        var problems = new List<string>();
        var clip = AnimatorLoader.ReadClipFile(path, name, problems, out error);
        foreach (var p in problems)
        {
            Log.Warning(p);
        }
        return clip;
    }

    Material? LoadMaterial(string name, out string? error)
    {
        var path = FileOf("materials", name, ".json");
        if (path is null || !File.Exists(path))
        {
            error = $"Material '{name}' not found in {FolderOf("materials")}";
            return null;
        }
        // Collects problems that do not stop the load. An unreadable file or a root that is not an
        // object gives null, but a bad property is only noted here, and the material is returned
        // with the rest of its values.
        var errors = new List<string>();
        if (!SceneReader.TryReadFile(path, out var text, out var readError))
        {
            error = readError;
            return null;
        }
        if (!SceneReader.TryParse(text, path, errors, out var root) || root.ValueKind != JsonValueKind.Object)
        {
            error = errors.Count > 0 ? errors[0] : $"{path}: expected an object of material properties";
            return null;
        }
        // Read ahead of the loop because the constructor takes the shader. A missing or non-string
        // value falls back to "Standard"; the loop reports the non-string one.
        var shaderName = root.TryGetProperty("shader", out var sh) && sh.ValueKind == JsonValueKind.String ? sh.GetString()! : "Standard";
        var shader = TryLoad(typeof(Shader), shaderName, out var shaderError) as Shader;
        // A shader that cannot be loaded does not fail the material: it is built with null and the
        // problem is logged with the others.
        if (shader is null)
        {
            errors.Add($"{path}: shader: {shaderError}");
        }
        var material = new Material(shader) { name = name };
        foreach (var p in root.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                // The value was used above, so only its kind is checked here.
                case "shader":
                    if (v.ValueKind != JsonValueKind.String)
                    {
                        errors.Add($"{path}: shader: expected a shader name");
                    }
                    break;
                case "color":
                    if (ReadColor(v) is { } c)
                    {
                        material.SetColor(Material.COLOR, c);
                    }
                    else
                    {
                        errors.Add($"{path}: color: expected \"#RRGGBB\", \"#RRGGBBAA\", a name or [r, g, b(, a)]");
                    }
                    break;
                case "renderQueue":
                    // The kind is tested first because TryGetInt32 throws on anything but a
                    // number. 2000 is accepted; -1, 2.5 and values beyond the int range are
                    // reported.
                    if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var queue) && queue >= 0)
                    {
                        material.renderQueue = queue;
                    }
                    else
                    {
                        errors.Add($"{path}: renderQueue: expected a non-negative integer");
                    }
                    break;
                case "keywords":
                    if (v.ValueKind != JsonValueKind.Array)
                    {
                        errors.Add($"{path}: keywords: expected an array of names");
                        // Leaves the switch only; the loop goes on with the next property.
                        break;
                    }
                    foreach (var k in v.EnumerateArray())
                    {
                        if (k.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(k.GetString()))
                        {
                            material.EnableKeyword(k.GetString()!);
                        }
                        else
                        {
                            errors.Add($"{path}: keywords: {k.GetRawText()} is not a keyword name");
                        }
                    }
                    break;
                case "colors":
                    ReadTable(v, path, p.Name, errors, (key, item) =>
                    {
                        if (ReadColor(item) is not { } color)
                        {
                            return "expected a colour";
                        }
                        material.SetColor(key, color);
                        return null;
                    });
                    break;
                case "floats":
                    ReadTable(v, path, p.Name, errors, (key, item) =>
                    {
                        if (!SceneReader.TryReadFloat(item, out var value))
                        {
                            return "expected a number";
                        }
                        material.SetFloat(key, value);
                        return null;
                    });
                    break;
                case "vectors":
                    ReadTable(v, path, p.Name, errors, (key, item) =>
                    {
                        // The length is checked first and then passed on as the exact count to
                        // read.
                        var n = item.ValueKind == JsonValueKind.Array && item.GetArrayLength() is >= 2 and <= 4 ? SceneReader.ReadNumbers(item, item.GetArrayLength()) : null;
                        if (n is null)
                        {
                            return "expected an array of 2 to 4 numbers";
                        }
                        // Missing components become 0: [1, 2] gives (1, 2, 0, 0) and [1, 2, 3]
                        // gives (1, 2, 3, 0).
                        material.SetVector(key, new Vector4(n[0], n[1], n.Length > 2 ? n[2] : 0, n.Length > 3 ? n[3] : 0));
                        return null;
                    });
                    break;
                case "textureOffsets":
                case "textureScales":
                    // Both keys have the same form and differ only in the setter, which the
                    // callback picks by this flag.
                    var offsets = p.Name == "textureOffsets";
                    ReadTable(v, path, p.Name, errors, (key, item) =>
                    {
                        if (SceneReader.ReadNumbers(item, 2) is not { } n)
                        {
                            return "expected [x, y]";
                        }
                        if (offsets)
                        {
                            material.SetTextureOffset(key, new Vector2(n[0], n[1]));
                        }
                        else
                        {
                            material.SetTextureScale(key, new Vector2(n[0], n[1]));
                        }
                        return null;
                    });
                    break;
                case "textures":
                    ReadTable(v, path, p.Name, errors, (key, item) =>
                    {
                        // An explicit null is a valid value that sets the property to no texture,
                        // so it is not reported.
                        if (item.ValueKind == JsonValueKind.Null)
                        {
                            material.SetTexture(key, null);
                            return null;
                        }
                        if (item.ValueKind != JsonValueKind.String)
                        {
                            return "expected a texture name";
                        }
                        // Goes through the cache, so materials that name the same texture share
                        // one object.
                        var texture = TryLoad(typeof(Texture2D), item.GetString()!, out var textureError) as Texture2D;
                        if (texture is null)
                        {
                            return textureError;
                        }
                        material.SetTexture(key, texture);
                        return null;
                    });
                    break;
                default:
                    errors.Add($"{path}: {p.Name}: unknown key (a material has {string.Join(", ", sMaterialKeys)})");
                    break;
            }
        }
        foreach (var e in errors)
        {
            Log.Error(e);
        }
        // Whatever was logged above, the load counts as a success. The cached entry carries no
        // error, and later requests do not log the problems again.
        error = null;
        return material;
    }

    /// <summary>
    /// Calls the setter for each property of an object. The setter returns null when it has applied
    /// the value, or the text of the problem; a bad entry is noted and the others still apply.
    /// </summary>
    static void ReadTable(JsonElement v, string path, string key, List<string> errors, Func<string, JsonElement, string?> set)
    {
        if (v.ValueKind != JsonValueKind.Object)
        {
            errors.Add($"{path}: {key}: expected an object of property names");
            return;
        }
        foreach (var p in v.EnumerateObject())
        {
            if (set(p.Name, p.Value) is { } problem)
            {
                // A number too large for a float gets its own message, which replaces the setter's
                // more general one.
                problem = SceneReader.TooLargeForFloat(p.Value) ?? problem;
                errors.Add($"{path}: {key}.{p.Name}: {problem.TrimEnd('.')}");
            }
        }
    }

    /// <summary>
    /// Null means that the value is not a colour; each caller words its own error.
    /// </summary>
    static Color? ReadColor(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            return Color.TryParse(v.GetString()!, out var c) ? c : null;
        }
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4 && SceneReader.ReadNumbers(v, v.GetArrayLength()) is { } n)
        {
            // Alpha defaults to 1: [1, 0.5, 0] gives (1, 0.5, 0, 1).
            return new Color(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f);
        }
        return null;
    }
}

/// <summary>Loads assets by name from assets/ through the engine of the calling thread. Frame thread.</summary>
public static class Assets
{
    /// <summary>See <see cref="AssetStore.Load{T}"/>.</summary>
    public static T? Load<T>(string name) where T : EngineObject => Engine.RequireCurrent().Assets.Load<T>(name);
}
