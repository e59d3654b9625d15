namespace Kestrine;

/// <summary>
/// A node of the scene graph: a name, an own active flag, a transform and components.
/// All members are frame-thread only; touching them from another thread throws.
/// </summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> mComponents = new();
    internal Scene? mScene;
    internal bool mActiveSelf = true;
    internal bool mActiveInHierarchy;
    internal readonly Engine mEngine;

    /// <summary>The physics layer (0..31) that ray casts filter on. Layer 2 ("Ignore Raycast") is left out of the default mask.</summary>
    public int layer;

    /// <summary>Designer tag, free text.</summary>
    public string tag = "Untagged";

    /// <summary>Creates an active scene object at the root of the open scene. Frame thread.</summary>
    public SceneObject(string name = "Object") : this(Engine.RequireCurrent(), name)
    {
    }

    internal SceneObject(Engine engine, string name)
    {
        engine.CheckThread();
        mEngine = engine;
        this.name = name;
        transform = new Transform();
        transform.mSceneObject = this;
        mComponents.Add(transform);
        engine.RegisterRoot(this);
    }

    public Transform transform { get; }

    /// <summary>The engine the object belongs to; only that engine's frame thread may touch it.</summary>
    public Engine engine => mEngine;

    internal override Engine? OwnerEngine => mEngine;

    /// <summary>The scene the object belongs to.</summary>
    public Scene? scene => mScene;

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf => mActiveSelf;

    /// <summary>True when this object and every parent are active.</summary>
    public bool activeInHierarchy => mActiveInHierarchy && !mDestroyed;

    /// <summary>Sets the own active flag; enabling and disabling calls run at once, in hierarchy order.</summary>
    public void SetActive(bool value)
    {
        mEngine.CheckThread();
        if (mDestroyed || mActiveSelf == value)
        {
            return;
        }
        mActiveSelf = value;
        mEngine.RefreshActive(this);
    }

    /// <summary>Adds a component of type T; it is created (and enabled) at once when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component by type; the loader uses this for components named in scene data.</summary>
    public Component AddComponent(Type type)
    {
        mEngine.CheckThread();
        var component = mEngine.CreateComponent(this, type);
        mEngine.AwakeIfActive(component);
        return component;
    }

    /// <summary>The first component of type T on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in mComponents)
        {
            if (c is T t && !c.mDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>The first component of the given type on this object, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in mComponents)
        {
            if (type.IsInstanceOfType(c) && !c.mDestroyed)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>All components of type T on this object.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in mComponents)
        {
            if (c is T t && !c.mDestroyed)
            {
                list.Add(t);
            }
        }
        return list;
    }

    /// <summary>First component of type T on this object or its descendants, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (var child in transform.mChildren)
        {
            var found = child.sceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// First component of type T on this object, else on its parent, and so on up to the root. Without
    /// <paramref name="includeInactive"/> an inactive object yields nothing (as in <see cref="GetComponentInChildren{T}"/>).
    /// </summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return null;
        }
        for (var t = transform; t is not null; t = t.mParent)
        {
            if (t.sceneObject.GetComponent<T>() is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>All components of type T on this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>
    /// Fills the list (cleared first) with the components of type T on this object and its descendants, depth first:
    /// the form for every frame, as it allocates nothing once the list has grown. Frame thread.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return;
        }
        foreach (var c in mComponents)
        {
            if (c is T t && !c.mDestroyed)
            {
                list.Add(t);
            }
        }
        foreach (var child in transform.mChildren)
        {
            child.sceneObject.CollectInChildren(list, includeInactive);
        }
    }

    /// <summary>The active scene object with this name in the open scenes, or null. Frame thread.</summary>
    public static SceneObject? Find(string name) => Engine.RequireCurrent().FindActiveObject(name);

    /// <summary>The first active and enabled component of type T in the open scenes, or null. Frame thread.</summary>
    public static T? FindFirstObjectByType<T>(bool includeInactive = false) where T : class => Engine.RequireCurrent().FindFirst<T>(includeInactive);

    /// <summary>Path of the object from the scene root, "Canvas/Panel/Button".</summary>
    public string Path => transform.parent is null ? name : transform.parent.sceneObject.Path + "/" + name;

    internal override void RequestDestroy() => mEngine.QueueDestroy(this);
}
