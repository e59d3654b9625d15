using System.Collections;

namespace Kestrine;

/// <summary>Where a component is in its life: one explicit state, asserted by tests.</summary>
public enum LifecycleState
{
    /// <summary>Constructed and attached, not yet created (its object has not been active yet).</summary>
    Attached,
    /// <summary><see cref="Component.Awake"/> has run.</summary>
    Created,
    /// <summary><see cref="Component.Start"/> has run.</summary>
    Started,
    /// <summary><see cref="Component.OnDestroy"/> has run.</summary>
    Destroyed,
}

/// <summary>
/// A behaviour attached to a scene object. Designer-set configuration lives in public fields that the
/// scene loader fills; the engine drives the component through the lifecycle hooks below, all on the
/// frame thread, in this order: Awake, OnEnable, Start, then every frame Update, LateUpdate and OnGUI,
/// and finally OnDisable and OnDestroy.
/// </summary>
public abstract class Component : EngineObject
{
    internal SceneObject? mSceneObject;
    internal bool mEnabled = true;
    internal bool mEnabledCalled;
    internal LifecycleState mState = LifecycleState.Attached;
    internal List<FrameTask>? mTasks;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject sceneObject => mSceneObject ?? throw new InvalidOperationException("Component is not attached.");

    /// <summary>The transform of the scene object.</summary>
    public Transform transform => sceneObject.transform;

    /// <summary>The engine this component belongs to (its scene object's); only that engine's frame thread may touch it.</summary>
    public Engine engine => sceneObject.mEngine;

    internal override Engine? OwnerEngine => mSceneObject?.mEngine;

    /// <summary>Where the component is in its life.</summary>
    public LifecycleState State => mState;

    /// <summary>
    /// The component's own enabled flag. A disabled component gets no Update, LateUpdate or OnGUI calls;
    /// its frame tasks go on. Setting it calls OnEnable or OnDisable at once when its object is active.
    /// </summary>
    public bool enabled
    {
        get => mEnabled;
        set
        {
            CheckOwnerThread();
            if (mEnabled == value)
            {
                return;
            }
            mEnabled = value;
            mSceneObject?.mEngine.RefreshEnabled(this);
        }
    }

    /// <summary>True when enabled and its object is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => mEnabled && mSceneObject is not null && mSceneObject.activeInHierarchy;

    /// <summary>Runs once when the component is created: at once when added to an active object, otherwise when its object first becomes active. Frame thread.</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>Runs each time the component becomes enabled and active, right after Awake the first time. Frame thread.</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Runs once, at the start of the first frame in which the component is enabled and active, before any Update of that frame. Frame thread.</summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>Runs every frame while enabled and active, after input and UI events of the frame. Frame thread.</summary>
    protected internal virtual void Update()
    {
    }

    /// <summary>Runs every frame after all Update calls and resumed frame tasks. Frame thread.</summary>
    protected internal virtual void LateUpdate()
    {
    }

    /// <summary>The immediate-mode GUI pass: runs every frame after the scene has been drawn. Frame thread.</summary>
    protected internal virtual void OnGUI()
    {
    }

    /// <summary>Runs each time the component stops being enabled and active, and before OnDestroy. Frame thread.</summary>
    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Runs once when the component or its object is destroyed (at the end of the frame) or its scene is unloaded. Frame thread.</summary>
    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>The app was paused (true) or resumed (false), for example the window lost or regained focus. Frame thread.</summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>
    /// Starts a frame task (a resumable routine). It runs at once up to its first yield, then resumes as
    /// its yields say: null waits one frame, <see cref="WaitForSeconds"/> game time, <see cref="WaitForEndOfFrame"/>
    /// the end of this frame, a <see cref="YieldInstruction"/> (web request, scene load) until it is done,
    /// another IEnumerator runs as a nested task. The task ends with its scene object (destroyed or deactivated).
    /// </summary>
    public FrameTask StartTask(IEnumerator routine)
    {
        var engine = sceneObject.mEngine;
        engine.CheckThread();
        var task = new FrameTask(this, routine);
        (mTasks ??= new List<FrameTask>()).Add(task);
        engine.mTasks.Add(task);
        task.Step(engine, FrameStage.Immediate);
        return task;
    }

    /// <summary>Stops a frame task started by this component. Frame thread.</summary>
    public void StopTask(FrameTask? task)
    {
        task?.Stop();
    }

    /// <summary>Stops every frame task of this component. Frame thread.</summary>
    public void StopAllTasks()
    {
        if (mTasks is null)
        {
            return;
        }
        foreach (var t in mTasks.ToArray())
        {
            t.Stop();
        }
    }

    /// <summary>
    /// Calls a method of this component, by name and without parameters, after <paramref name="time"/> seconds of
    /// game time (at step 8 of the first frame that reaches it). The call belongs to the component: it still comes
    /// while the component is disabled or its object inactive, and never once it is destroyed. An unknown name is
    /// an error in the log. Frame thread.
    /// </summary>
    public void Invoke(string methodName, float time) => engine.ScheduleInvoke(this, methodName, time, 0f);

    /// <summary>Like <see cref="Invoke"/>, then again every <paramref name="repeatRate"/> seconds until cancelled. Frame thread.</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        if (!(repeatRate > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(repeatRate), "A repeating call needs a repeat rate above 0 seconds.");
        }
        engine.ScheduleInvoke(this, methodName, time, repeatRate);
    }

    /// <summary>Cancels this component's pending calls of a method. Frame thread.</summary>
    public void CancelInvoke(string methodName) => engine.CancelInvokes(this, methodName);

    /// <summary>Cancels every pending call of this component. Frame thread.</summary>
    public void CancelInvoke() => engine.CancelInvokes(this, null);

    /// <summary>True while a call of this method (any method when null) is pending. Frame thread.</summary>
    public bool IsInvoking(string? methodName = null) => engine.IsInvoking(this, methodName);

    /// <summary>First component of type T on this object or its ancestors (active ones only, unless asked).</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>First component of type T on the same object.</summary>
    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();

    /// <summary>First component of type T on this object or its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>All components of type T on this object and its descendants.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);

    internal override void RequestDestroy()
    {
        if (mSceneObject is null)
        {
            mDestroyed = true;
            return;
        }
        mSceneObject.mEngine.QueueDestroy(this);
    }

    public override string ToString() => mSceneObject is null ? GetType().Name : $"{mSceneObject.Path} ({GetType().Name})";
}
