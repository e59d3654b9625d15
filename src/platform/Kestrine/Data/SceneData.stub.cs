namespace Kestrine;

// Placeholder of the scene data layer, to be replaced by the real reader, builder, cloner and asset store.

/// <summary>A parsed scene data file: its objects, ready to build, and the problems found.</summary>
public sealed class SceneDocument
{
    public string Path { get; init; } = "";
    public List<string> Errors { get; } = new();
}

/// <summary>Reads scene data files. Thread-safe: it touches no engine objects, so it runs on loader threads.</summary>
public static class SceneReader
{
    public static SceneDocument Read(string path) => new() { Path = path };
}

/// <summary>Builds a parsed scene into scene objects and components. Frame thread.</summary>
internal static class SceneBuilder
{
    public static void Build(Engine engine, SceneDocument document, Scene scene)
    {
    }
}

/// <summary>A stored scene-object template (assets/templates/NAME.json), instantiated into the scene.</summary>
public sealed class Template : EngineObject
{
    internal SceneObject Instantiate(Engine engine, Transform? parent) => throw new NotImplementedException();
}

internal static class ObjectCloner
{
    public static SceneObject Clone(Engine engine, SceneObject original, Transform? parent) => throw new NotImplementedException();
}

/// <summary>Loads assets by name from the assets/ folder and caches them. Frame thread.</summary>
public sealed class AssetStore
{
    readonly Engine mEngine;

    internal AssetStore(Engine engine, string root)
    {
        mEngine = engine;
        Root = root;
    }

    public string Root { get; }

    public static string FindAssetsRoot()
    {
        var env = Environment.GetEnvironmentVariable("QUENLITH_ASSETS");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env))
        {
            return Path.GetFullPath(env);
        }
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets");
                if (File.Exists(Path.Combine(candidate, "scenes", SceneList.FILE_NAME)))
                {
                    return candidate;
                }
            }
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }

    internal Engine Engine => mEngine;

    /// <summary>The asset of this type and name (Template, Material, Texture2D, Mesh, Shader), loaded once and cached; null when missing.</summary>
    public T? Load<T>(string name) where T : EngineObject => null;
}

/// <summary>Loads assets by name from assets/. Frame thread.</summary>
public static class Assets
{
    public static T? Load<T>(string name) where T : EngineObject => Engine.RequireCurrent().Assets.Load<T>(name);
}
