namespace Kestrine;

/// <summary>
/// Base of everything the engine owns and can destroy: scene objects, components, textures, materials.
/// A destroyed object stays a valid reference but reports <see cref="IsDestroyed"/>; test with <see cref="Exists"/>.
/// </summary>
public abstract class EngineObject
{
    /// <summary>The object's name; scene objects are found by it.</summary>
    public string name = "";

    internal bool mDestroyed;
    internal bool mDestroyPending;

    /// <summary>True once the object has been destroyed (at the end of the frame of its destruction).</summary>
    public bool IsDestroyed => mDestroyed;

    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool Exists([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.mDestroyed;

    /// <summary>
    /// Destroys a scene object (with its children and components), a component, or an asset instance.
    /// Frame thread only. Scene objects and components go at the end of the current frame.
    /// </summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.mDestroyed)
        {
            return;
        }
        obj.CheckOwnerThread();
        obj.RequestDestroy();
    }

    /// <summary>The engine an object belongs to, when it belongs to one (scene objects and components do).</summary>
    internal virtual Engine? OwnerEngine => null;

    /// <summary>Throws unless called on the frame thread of the object's own engine (for an object of no engine: of any running engine).</summary>
    [System.Diagnostics.StackTraceHidden]
    internal void CheckOwnerThread()
    {
        if (OwnerEngine is { } engine)
        {
            engine.CheckThread();
        }
        else
        {
            Engine.CheckFrameThread();
        }
    }

    /// <summary>Copies a template or a scene object into the open scene, optionally under a parent.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) => original.mEngine.Instantiate(original, parent);

    /// <summary>Copies a stored template into the open scene, optionally under a parent.</summary>
    public static SceneObject Instantiate(Template template, Transform? parent = null) => Engine.RequireCurrent().Instantiate(template, parent);

    internal virtual void RequestDestroy()
    {
        mDestroyed = true;
        OnAssetDestroyed();
    }

    /// <summary>Releases what an asset instance holds (GPU textures, meshes). Frame thread.</summary>
    protected virtual void OnAssetDestroyed()
    {
    }

    public override string ToString() => $"{name} ({GetType().Name})";
}
