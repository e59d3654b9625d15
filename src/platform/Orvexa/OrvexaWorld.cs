using Kestrine;

namespace Orvexa;

/// <summary>
/// Everything the AR engine observes in one engine: the observers alive in its open scenes, and what the
/// device supports. One per engine, owned by its <see cref="OrvexaModule"/>, reached with <see cref="Current"/> or
/// from the main component. Frame thread.
/// </summary>
public sealed class OrvexaWorld
{
    readonly List<ObserverBehaviour> mObservers = new();
    readonly OrvexaModule mModule;
    Action<ObserverBehaviour>? mCreated;
    Action<ObserverBehaviour>? mDestroyed;

    internal OrvexaWorld(OrvexaModule module)
    {
        mModule = module;
    }

    /// <summary>The world of the engine on the calling thread. Frame thread.</summary>
    public static OrvexaWorld Current => For(Engine.RequireCurrent());

    /// <summary>The world of an engine (its AR module's). Frame thread.</summary>
    public static OrvexaWorld For(Engine engine) => OrvexaModule.Of(engine).World;

    /// <summary>Counts the changes of <see cref="Observers"/>, so that the tracker knows when to match observers to the room again.</summary>
    internal int Version { get; private set; }

    /// <summary>Live observers in the order they were created.</summary>
    public IReadOnlyList<ObserverBehaviour> Observers => mObservers;

    /// <summary>The model target observers among them.</summary>
    public IReadOnlyList<ModelTargetBehaviour> ModelTargetObservers => mObservers.OfType<ModelTargetBehaviour>().ToList();

    /// <summary>Whether the device can hold anchors and hit surfaces (the configuration's <c>anchorsSupported</c>).</summary>
    public bool AnchorsSupported => mModule.Configuration.AnchorsSupported;

    /// <summary>The anchor observers among the live observers, in the order they were created. Frame thread.</summary>
    public IReadOnlyList<AnchorBehaviour> Anchors => mObservers.OfType<AnchorBehaviour>().ToList();

    /// <summary>The plane finders and mid-air positioners switched on, in the order they were; the tracker runs them. Frame thread.</summary>
    internal List<PlaneFinderBehaviour> PlaneFinders { get; } = new();

    internal List<MidAirPositionerBehaviour> MidAirPositioners { get; } = new();

    /// <summary>
    /// Makes an anchor on a new scene object named <paramref name="name"/> at the hit's point and turn. Null, with a
    /// warning, when the device has no anchors or device tracking does not run (a phone has no map to put it in).
    /// Frame thread.
    /// </summary>
    public AnchorBehaviour? CreateAnchor(string name, HitTestResult hit) => CreateAnchor(name, hit.Pose);

    /// <inheritdoc cref="CreateAnchor(string, HitTestResult)"/>
    public AnchorBehaviour? CreateAnchor(string name, AnchorPose pose)
    {
        Engine.CheckFrameThread();
        if (!CanAnchor($"anchor '{name}'"))
        {
            return null;
        }
        var anchor = new SceneObject(name).AddComponent<AnchorBehaviour>();
        anchor.targetName = name;
        anchor.Configure(pose);
        return anchor;
    }

    /// <summary>Gives an existing anchor (an anchor stage) a new pose; false, with a warning, when anchors cannot be made now. Frame thread.</summary>
    public bool ConfigureAnchor(AnchorBehaviour anchor, AnchorPose pose)
    {
        Engine.CheckFrameThread();
        if (!CanAnchor(anchor.ToString()))
        {
            return false;
        }
        anchor.Configure(pose);
        return true;
    }

    bool CanAnchor(string what)
    {
        if (!AnchorsSupported)
        {
            Log.Warning($"No {what}: this device does not support anchors.");
            return false;
        }
        if (mModule.Main?.DevicePoseBehaviour is not { IsTracking: true })
        {
            Log.Warning($"No {what}: device tracking does not run.");
            return false;
        }
        return true;
    }

    /// <summary>Raised on the frame thread when an observer is created (its Awake), after it joined <see cref="Observers"/>.</summary>
    public event Action<ObserverBehaviour> OnObserverCreated
    {
        add => mCreated += value;
        remove => mCreated -= value;
    }

    /// <summary>Raised on the frame thread when an observer is destroyed, after it left <see cref="Observers"/>.</summary>
    public event Action<ObserverBehaviour> OnObserverDestroyed
    {
        add => mDestroyed += value;
        remove => mDestroyed -= value;
    }

    /// <summary>All live observers of a kind. Frame thread.</summary>
    public List<T> GetObservers<T>() where T : ObserverBehaviour => mObservers.OfType<T>().ToList();

    /// <summary>The first live observer with this target name, or null. Frame thread.</summary>
    public ObserverBehaviour? FindObserver(string targetName)
    {
        // A plain loop: the tracker asks for every prop in every frame.
        foreach (var o in mObservers)
        {
            if (o.TargetName == targetName)
            {
                return o;
            }
        }
        return null;
    }

    /// <summary>The first live observer of a kind, or null. Frame thread.</summary>
    public T? FirstObserver<T>() where T : ObserverBehaviour
    {
        foreach (var o in mObservers)
        {
            if (o is T t)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>
    /// Makes an instance observer of a template: a copy of the template's scene object (children included), next to
    /// it in the hierarchy, whose instance data <paramref name="fill"/> sets while the copy is still held inactive;
    /// the copy then becomes active, joins <see cref="Observers"/> and is raised as observer-created like any other.
    /// Null (with an error) when the copy has no observer of the template's kind. Frame thread.
    /// </summary>
    internal T? MakeInstance<T>(T template, string name, Action<T> fill) where T : ObserverBehaviour
    {
        Engine.CheckFrameThread();
        if (mPending is null || mPending.State == LifecycleState.Destroyed || mPending.sceneObject is null)
        {
            var holder = new SceneObject("Observer instances (being made)");
            holder.SetActive(false);
            mPending = holder.transform;
        }
        var copy = EngineObject.Instantiate(template.sceneObject, mPending);
        copy.name = name;
        if (copy.GetComponent<T>() is not { } instance)
        {
            Log.Error($"{template}: its copy has no {typeof(T).Name}; no instance made.");
            EngineObject.Destroy(copy);
            return null;
        }
        fill(instance);
        var parent = template.transform.parent;
        // Same local pose under the template's parent, so the copy starts where the template stands.
        copy.transform.SetParent(parent, false);
        copy.SetActive(true);
        return instance;
    }

    Transform? mPending;

    internal void Add(ObserverBehaviour observer)
    {
        if (mObservers.Contains(observer))
        {
            return;
        }
        mObservers.Add(observer);
        Version++;
        ObserverBehaviour.RaiseAll(mCreated, observer, "OnObserverCreated");
    }

    internal void Remove(ObserverBehaviour observer)
    {
        if (mObservers.Remove(observer))
        {
            Version++;
            ObserverBehaviour.RaiseAll(mDestroyed, observer, "OnObserverDestroyed");
        }
    }
}
