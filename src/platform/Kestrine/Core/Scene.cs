namespace Kestrine;

/// <summary>An open scene: its name, its index in the scene list (−1 when opened from a file) and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> mRoots = new();

    internal Scene(string name, int buildIndex, string path)
    {
        this.name = name;
        this.buildIndex = buildIndex;
        this.path = path;
    }

    public string name { get; }

    /// <summary>Index in the scene list, or −1 for a scene opened from a file outside it.</summary>
    public int buildIndex { get; }

    /// <summary>The scene data file it was built from.</summary>
    public string path { get; }

    public bool isLoaded { get; internal set; }

    public IReadOnlyList<SceneObject> GetRootObjects() => mRoots.ToArray();

    public override string ToString() => $"{name} ({buildIndex})";
}

/// <summary>A module of the engine that takes part in every frame (UI events, physics, AR tracking).</summary>
public abstract class EngineModule
{
    /// <summary>After input has been read and queued work drained, before Start and Update. Frame thread.</summary>
    public virtual void BeforeUpdate(Engine engine)
    {
    }

    /// <summary>After LateUpdate, before drawing. Frame thread.</summary>
    public virtual void AfterLateUpdate(Engine engine)
    {
    }

    /// <summary>Right before the open scenes are unloaded for a scene change. Frame thread.</summary>
    public virtual void BeforeSceneUnload(Engine engine)
    {
    }

    /// <summary>After a new scene has been built and its components created. Frame thread.</summary>
    public virtual void AfterSceneLoad(Engine engine, Scene scene)
    {
    }
}
