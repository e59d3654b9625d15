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

/// <summary>
/// Where each module runs among the engine's modules: in every step of the frame they are called in ascending
/// order (equal orders in the order they were added). The steps themselves are those of "The frame" in
/// docs/architecture.md.
/// </summary>
public static class ModuleOrder
{
    /// <summary>The UI event system: presses, clicks, drags and the wheel reach controls before anything reacts to the frame.</summary>
    public const int UI = 100;

    /// <summary>The AR engine: the device's moves and tracking, after UI events, before Start and Update.</summary>
    public const int AR = 200;

    /// <summary>Animation: animators, effects and particles that follow what Update decided.</summary>
    public const int ANIMATION = 300;

    /// <summary>What the desktop adds over the app (the F1 help, the simulated fingers): last, over everything.</summary>
    public const int OVERLAY = 900;

    /// <summary>A module that does not say: after the engine's own.</summary>
    public const int DEFAULT = 500;
}

/// <summary>
/// A module of the engine that takes part in every frame (UI events, AR tracking, animation, the desktop's
/// overlays). Modules are added where the engine is made, one of each type, and run in <see cref="Order"/>.
/// </summary>
public abstract class EngineModule
{
    /// <summary>Where the module runs among the others in each step (see <see cref="ModuleOrder"/>); fixed for its life.</summary>
    public virtual int Order => ModuleOrder.DEFAULT;

    /// <summary>After input has been read and queued work drained, before Start and Update. Frame thread.</summary>
    public virtual void BeforeUpdate(Engine engine)
    {
    }

    /// <summary>The animation step: after Update and the frame tasks resumed by it, before LateUpdate. Frame thread.</summary>
    public virtual void Animate(Engine engine)
    {
    }

    /// <summary>After LateUpdate, before drawing. Frame thread.</summary>
    public virtual void AfterLateUpdate(Engine engine)
    {
    }

    /// <summary>
    /// Adds what the module draws over the finished frame (screen pixels from the top-left): after the GUI pass and
    /// the end-of-frame tasks (so the app's own captures leave it out), before the frame is shown (so the player's
    /// screenshots have it). Headless the list is made and not drawn. Frame thread.
    /// </summary>
    public virtual void DrawOverlay(Engine engine, UI.UiDrawList overlay)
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
