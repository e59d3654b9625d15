using System.Buffers;
using System.Diagnostics;

namespace Kestrine;

/// <summary>How an engine is set up: its host (window or headless), folders and clock.</summary>
public sealed class EngineOptions
{
    /// <summary>The window or the headless host. Defaults to a headless host of the default size.</summary>
    public IHost? Host { get; init; }

    /// <summary>The assets/ folder; found next to the executable or above the working folder when not given.</summary>
    public string? AssetsRoot { get; init; }

    /// <summary>The persistent data folder; the temporary cache folder is its sibling "cache".</summary>
    public string? DataDir { get; init; }

    /// <summary>Fixed frame time in seconds; null uses the host's measured frame time.</summary>
    public float? FixedDeltaTime { get; init; }

    /// <summary>Seed of the shared random generator.</summary>
    public int RandomSeed { get; init; } = 12345;
}

/// <summary>
/// The game engine: open scenes, components, frame tasks, time, input and the frame loop. One engine runs on
/// one frame thread (the thread that created it); every engine object checks that it is touched from there.
/// Static facades (Time, Input, Screen, SceneManager, ...) reach the engine of the calling thread.
/// </summary>
public sealed partial class Engine : IDisposable
{
    [ThreadStatic] static Engine? sCurrent;
    /// <summary>
    /// The engine whose frame thread started the work running here. It flows with the execution context into the
    /// tasks, pool callbacks and threads that work starts, so a worker's log lines reach that engine's log only.
    /// </summary>
    static readonly AsyncLocal<Engine?> sStartedBy = new();

    internal readonly int mFrameThreadId;
    internal int mFrameCount;
    internal double mTime;
    internal float mDeltaTime;
    /// <summary>Replaced whole on a change, since workers of this engine read it while the frame thread logs.</summary>
    internal volatile ILogSink[] mLogSinks = [];
    readonly object mLogSinksLock = new();
    internal readonly List<Component> mComponents = new();
    /// <summary>The live renderers, cameras and lights in creation order, so drawing need not search every component.</summary>
    internal readonly List<Renderer> mRenderers = new();
    internal readonly List<Camera> mCameras = new();
    internal readonly List<Light> mLights = new();
    internal readonly List<FrameTask> mTasks = new();
    readonly List<Scene> mScenes = new();
    readonly List<EngineObject> mDestroyQueue = new();
    readonly List<Component> mPendingStart = new();
    Component[] mSnapshot = new Component[64];
    readonly List<EngineModule> mModules = new();
    readonly UI.UiDrawList mOverlay = new();
    readonly Stopwatch mRealClock = Stopwatch.StartNew();
    Scene mActiveScene;
    PendingLoad? mPendingLoad;
    bool mInFrame;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        if (sCurrent is not null && !sCurrent.mDisposed)
        {
            throw new InvalidOperationException("An engine is already running on this thread; dispose it first.");
        }
        // Before the engine claims the thread: a data folder that cannot be made must not leave it claimed.
        Folders = new PlatformFolders(options.DataDir);
        mFrameThreadId = Environment.CurrentManagedThreadId;
        sCurrent = this;
        sStartedBy.Value = this;
        NativeLibrarySetup.EnsureQuiet();
        Host = options.Host ?? new HeadlessHost();
        FixedDeltaTime = options.FixedDeltaTime ?? (Host.IsHeadless ? 1f / 60f : null);
        Assets = new AssetStore(this, options.AssetsRoot ?? AssetStore.FindAssetsRoot());
        Random = new System.Random(options.RandomSeed);
        Input = new InputState(this);
        Queue = new FrameThreadQueue();
        // The HTTP stack's first request costs over a hundred milliseconds of start-up: pay it on a worker now.
        WebRequest.WarmUp();
        GameTimers = Host.IsHeadless ? new GameTimerClock() : null;
        SceneList = SceneList.Load(Assets.Root);
        WallClock = new WallClock(this, gameTime: Host.IsHeadless);
        mActiveScene = new Scene("Untitled", -1, "");
        mActiveScene.isLoaded = true;
        mScenes.Add(mActiveScene);
        Host.Attach(this);
        RegisterOwnServices();
        AddModule(new UI.UiSystem());
        AddModule(new AnimationModule());
        AddModule(new HelpOverlay());
        AddModule(new FingerOverlay());
    }

    /// <summary>The engine's own services; whoever makes the engine registers the rest before the first frame.</summary>
    void RegisterOwnServices()
    {
        Services.Register<IUrlOpener>(new DesktopUrlOpener());
        Services.Register(new UrlOpener.Events());
        Services.Register(new AudioOutput(this));
        Services.Register(new FfmpegTools());
        Services.Register(new RenderSettings.Settings());
        Services.Register(new ShareSheetState());
        Services.Register(WallClock);
        Services.Register(new WebRequestSettings());
    }

    bool mDisposed;

    /// <summary>The engine of the calling thread, or null.</summary>
    public static Engine? Current => sCurrent is { mDisposed: false } e ? e : null;

    /// <summary>The engine of the calling thread; throws when none runs here.</summary>
    public static Engine RequireCurrent() => Current ?? throw new InvalidOperationException("No engine runs on this thread: engine objects are frame-thread only.");

    /// <summary>
    /// Throws when called from any thread but the frame thread of a running engine. For entry points that reach the
    /// calling thread's engine (static facades); an engine object checks its own engine with <see cref="CheckThread"/>.
    /// </summary>
    [StackTraceHidden]
    public static void CheckFrameThread()
    {
        if (sCurrent is null || sCurrent.mDisposed)
        {
            throw new InvalidOperationException("Engine objects may only be touched on the frame thread of a running engine.");
        }
    }

    /// <summary>
    /// Throws unless called on this engine's own frame thread while it runs: a thread that runs another engine may not
    /// touch this one's objects either. Any thread.
    /// </summary>
    [StackTraceHidden]
    public void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != mFrameThreadId || mDisposed)
        {
            ThrowWrongThread();
        }
    }

    [StackTraceHidden]
    void ThrowWrongThread()
    {
        if (mDisposed)
        {
            throw new InvalidOperationException("This engine has been disposed; its objects can no longer be touched.");
        }
        throw new InvalidOperationException(
            $"Engine objects may only be touched on the frame thread of their own engine (thread {mFrameThreadId}), not from thread {Environment.CurrentManagedThreadId}.");
    }

    internal static int CurrentFrameOrZero() => sCurrent?.mFrameCount ?? 0;

    /// <summary>
    /// The engine a log line written here belongs to: the calling thread's own, else the running engine whose frame
    /// thread started this work; null on a thread no engine can be known for. Any thread.
    /// </summary>
    internal static Engine? LogOwner => Current ?? (sStartedBy.Value is { mDisposed: false } e ? e : null);

    /// <summary>The window or headless host.</summary>
    public IHost Host { get; }

    /// <summary>Fixed frame time in seconds, or null when the host's measured time is used.</summary>
    public float? FixedDeltaTime { get; set; }

    public PlatformFolders Folders { get; }

    public AssetStore Assets { get; }

    public SceneList SceneList { get; }

    public System.Random Random { get; }

    public InputState Input { get; }

    /// <summary>The queue that carries other threads' work to this frame thread.</summary>
    public FrameThreadQueue Queue { get; }

    /// <summary>The immediate-mode GUI's state of this engine (see <see cref="Gui"/>).</summary>
    internal Gui.State GuiState { get; } = new();

    /// <summary>The services registered in this engine (see <see cref="EngineServices"/>).</summary>
    public EngineServices Services { get; } = new();

    /// <summary>The local wall-clock time of this engine: real time in a window, start time plus game time headless.</summary>
    public WallClock WallClock { get; }

    /// <summary>Scene changes completed so far (a scene built and its components created); 0 before the first. Frame thread.</summary>
    public int SceneLoadCount { get; private set; }

    /// <summary>What the modules drew over the latest frame (the F1 help, the simulated fingers), screen pixels from the top-left.</summary>
    public UI.UiDrawList Overlay => mOverlay;

    /// <summary>The game-time clock of system timers made on this thread (headless only; a window uses real time).</summary>
    internal GameTimerClock? GameTimers { get; }

    /// <summary>The platform the app believes it runs on: the desktop's own, or another one set by a test.</summary>
    public AppPlatform Platform { get; set; } = AppPlatforms.Detect();

    /// <summary>Number of frames begun so far (1 during the first frame).</summary>
    public int FrameCount => mFrameCount;

    /// <summary>Game time in seconds at the start of this frame.</summary>
    public double Time => mTime;

    public float DeltaTime => mDeltaTime;

    /// <summary>Seconds of real time since the engine was created.</summary>
    public double RealTime => mRealClock.Elapsed.TotalSeconds;

    /// <summary>True when the player is asked to end (application quit or window closed).</summary>
    public bool QuitRequested { get; internal set; }

    /// <summary>True while the app is paused (window without focus).</summary>
    public bool Paused { get; private set; }

    public Scene ActiveScene => mActiveScene;

    public IReadOnlyList<Scene> OpenScenes => mScenes;

    /// <summary>
    /// Adds a sink for this engine's lines: those of its frame thread and of the workers its frame thread started.
    /// It is written from those threads, so it must be thread-safe. Any thread.
    /// </summary>
    public void AddLogSink(ILogSink sink)
    {
        lock (mLogSinksLock)
        {
            mLogSinks = [.. mLogSinks, sink];
        }
    }

    /// <summary>Removes a sink added with <see cref="AddLogSink"/>. Any thread.</summary>
    public void RemoveLogSink(ILogSink sink)
    {
        lock (mLogSinksLock)
        {
            mLogSinks = mLogSinks.Where(s => s != sink).ToArray();
        }
    }

    /// <summary>
    /// Adds a module where the engine is made; it runs in its <see cref="EngineModule.Order"/> in every step of the
    /// frame. A second module of the same type is refused. Frame thread, outside a frame.
    /// </summary>
    public void AddModule(EngineModule module)
    {
        CheckThread();
        ArgumentNullException.ThrowIfNull(module);
        if (mInFrame)
        {
            throw new InvalidOperationException($"Modules are added where the engine is made, not during a frame ({module.GetType().Name}).");
        }
        foreach (var m in mModules)
        {
            if (m.GetType() == module.GetType())
            {
                throw new InvalidOperationException($"This engine already has a {module.GetType().Name} module.");
            }
        }
        var at = mModules.Count;
        while (at > 0 && mModules[at - 1].Order > module.Order)
        {
            at--;
        }
        mModules.Insert(at, module);
    }

    /// <summary>The engine's module of this type, or null.</summary>
    public T? GetModule<T>() where T : EngineModule
    {
        foreach (var m in mModules)
        {
            if (m is T t)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>The modules in the order they run.</summary>
    public IReadOnlyList<EngineModule> Modules => mModules;

    /// <summary>The service registered under <typeparamref name="T"/>, or null (see <see cref="Services"/>).</summary>
    public T? GetService<T>() where T : class => Services.TryGet<T>();

    /// <summary>
    /// Runs one frame, in this order: time, input, due system timers (headless), the frame-thread queue, modules'
    /// BeforeUpdate (UI events, then AR tracking), Start of new components, Update, frame tasks waiting on frames,
    /// seconds or operations, the animation step (modules' Animate), LateUpdate, modules' AfterLateUpdate (layout),
    /// drawing, the GUI pass, frame tasks waiting for the end of the frame, the modules' overlay, destruction of what
    /// was destroyed during the frame, and a pending scene change.
    /// </summary>
    public void RunFrame()
    {
        CheckThread();
        if (mInFrame)
        {
            throw new InvalidOperationException("RunFrame is not re-entrant.");
        }
        mInFrame = true;
        // A frame thread that runs on in another execution context (a test framework's) still marks what it starts.
        sStartedBy.Value = this;
        try
        {
            mFrameCount++;
            var dt = FixedDeltaTime ?? Math.Clamp(Host.MeasureFrameTime(), 0f, 0.1f);
            mDeltaTime = dt;
            if (mFrameCount > 1)
            {
                mTime += dt;
            }
            Host.PollEvents();
            UpdatePause(!Host.Focused);
            Input.BeginFrame(Host);
            GameTimers?.FireDue(mTime);
            Queue.Drain();
            foreach (var m in mModules)
            {
                m.BeforeUpdate(this);
            }
            RunStarts();
            ForEachLive(static c => c.Update(), "Update");
            StepTasks(FrameStage.AfterUpdate);
            if (mInvokes.Count > 0)
            {
                RunDueInvokes();
            }
            foreach (var m in mModules)
            {
                m.Animate(this);
            }
            ForEachLive(static c => c.LateUpdate(), "LateUpdate");
            foreach (var m in mModules)
            {
                m.AfterLateUpdate(this);
            }
            Host.BeginDraw(this);
            Host.DrawScene(this);
            Gui.BeginPass(this);
            ForEachLive(static c => c.OnGUI(), "OnGUI");
            Host.DrawGui(this, Gui.EndPass());
            StepTasks(FrameStage.EndOfFrame);
            mOverlay.Clear();
            foreach (var m in mModules)
            {
                m.DrawOverlay(this, mOverlay);
            }
            Host.DrawOverlay(this, mOverlay);
            Host.EndDraw(this);
            FlushDestroyed();
            if (mPendingLoad is { } load && load.ReadyToActivate)
            {
                mPendingLoad = null;
                ActivateLoad(load);
            }
            if (Host.CloseRequested)
            {
                QuitRequested = true;
            }
        }
        finally
        {
            mInFrame = false;
        }
    }

    /// <summary>Runs frames until the condition holds or the frame limit is reached; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            RunFrame();
        }
        return condition();
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            RunFrame();
        }
    }

    void UpdatePause(bool paused)
    {
        if (paused == Paused)
        {
            return;
        }
        Paused = paused;
        NotifyPause(paused);
    }

    // Apart from UpdatePause, so that the closure is made only when the state changes, not every frame.
    void NotifyPause(bool paused) => ForEachLive(c => c.OnApplicationPause(paused), "OnApplicationPause", includeDisabled: true);

    void RunStarts()
    {
        // Components created while Start runs get their own Start before this frame's Update.
        for (var guard = 0; guard < 16 && mPendingStart.Count > 0; guard++)
        {
            var batch = mPendingStart.ToArray();
            mPendingStart.Clear();
            foreach (var c in batch)
            {
                if (c.mState != LifecycleState.Created || c.mDestroyed)
                {
                    continue;
                }
                if (!c.isActiveAndEnabled)
                {
                    // Started when it is next enabled and active.
                    continue;
                }
                c.mState = LifecycleState.Started;
                Invoke(c, static x => x.Start(), "Start");
            }
        }
    }

    /// <summary>Calls a hook on every started, enabled and active component, in creation order, over a reused snapshot.</summary>
    void ForEachLive(Action<Component> call, string hook, bool includeDisabled = false)
    {
        var count = mComponents.Count;
        var snapshot = mSnapshot.Length >= count ? mSnapshot : mSnapshot = new Component[Math.Max(count, mSnapshot.Length * 2)];
        mComponents.CopyTo(snapshot);
        // A hook may start another pass (a pause notification from a window event), so the buffer is lent out.
        mSnapshot = [];
        try
        {
            for (var i = 0; i < count; i++)
            {
                var c = snapshot[i];
                if (c.mDestroyed || c.mState != LifecycleState.Started && !includeDisabled)
                {
                    continue;
                }
                if (!includeDisabled && !c.isActiveAndEnabled)
                {
                    continue;
                }
                Invoke(c, call, hook);
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            mSnapshot = snapshot;
        }
    }

    static void Invoke(Component c, Action<Component> call, string hook)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            // A faulty component is reported and the frame goes on, as on a device.
            Log.Exception(e, $"{hook} of {c}");
        }
    }

    void StepTasks(FrameStage stage)
    {
        if (mTasks.Count == 0)
        {
            return;
        }
        // The tasks as they stand at this step (a task may start or stop others), in a list kept for every step
        // of every frame: a running download or load allocates nothing per frame.
        var snapshot = mTaskSnapshot.Count == 0 ? mTaskSnapshot : new List<FrameTask>();
        snapshot.AddRange(mTasks);
        try
        {
            foreach (var t in snapshot)
            {
                t.Step(this, stage);
            }
        }
        finally
        {
            snapshot.Clear();
        }
        mTasks.RemoveAll(static t => t.IsFinished);
    }

    readonly List<FrameTask> mTaskSnapshot = new();

    internal void RegisterRoot(SceneObject obj)
    {
        obj.mScene ??= mActiveScene;
        if (!obj.mScene.mRoots.Contains(obj))
        {
            obj.mScene.mRoots.Add(obj);
        }
        RefreshActive(obj);
    }

    internal void UnregisterRoot(SceneObject obj) => obj.mScene?.mRoots.Remove(obj);

    internal int RootIndex(SceneObject obj) => obj.mScene?.mRoots.IndexOf(obj) ?? -1;

    internal Component CreateComponent(SceneObject owner, Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
        {
            throw new ArgumentException($"'{type.Name}' is not a component type that can be added.");
        }
        var component = (Component)Activator.CreateInstance(type)!;
        component.mSceneObject = owner;
        component.name = owner.name;
        owner.mComponents.Add(component);
        mComponents.Add(component);
        switch (component)
        {
            case Renderer renderer:
                mRenderers.Add(renderer);
                break;
            case Camera camera:
                mCameras.Add(camera);
                break;
            case Light light:
                mLights.Add(light);
                break;
        }
        return component;
    }

    /// <summary>Creates the component (Awake, then OnEnable) when its object is active; otherwise when it first is.</summary>
    internal void AwakeIfActive(Component c)
    {
        if (c.mSceneObject is null || !c.mSceneObject.activeInHierarchy || mSuspendAwake > 0)
        {
            return;
        }
        AwakeAndEnable(c);
    }

    int mSuspendAwake;

    /// <summary>Holds back Awake while the loader builds a hierarchy, so that every field is filled first.</summary>
    internal IDisposable SuspendAwake()
    {
        mSuspendAwake++;
        return new Scope(() =>
        {
            mSuspendAwake--;
        });
    }

    sealed class Scope(Action onDispose) : IDisposable
    {
        public void Dispose() => onDispose();
    }

    void AwakeAndEnable(Component c)
    {
        if (c.mState == LifecycleState.Attached)
        {
            c.mState = LifecycleState.Created;
            Invoke(c, static x => x.Awake(), "Awake");
        }
        if (!c.mDestroyed && c.isActiveAndEnabled && !c.mEnabledCalled && c.mState != LifecycleState.Destroyed)
        {
            c.mEnabledCalled = true;
            if (c.mState == LifecycleState.Created)
            {
                mPendingStart.Add(c);
            }
            Invoke(c, static x => x.OnEnable(), "OnEnable");
        }
    }

    /// <summary>Recomputes active-in-hierarchy below an object and runs Awake, OnEnable and OnDisable as it changes.</summary>
    internal void RefreshActive(SceneObject obj)
    {
        var parentActive = obj.transform.mParent is null || obj.transform.mParent.sceneObject.mActiveInHierarchy;
        Propagate(obj, parentActive);
    }

    void Propagate(SceneObject obj, bool parentActive)
    {
        if (obj.mDestroyed)
        {
            return;
        }
        var now = parentActive && obj.mActiveSelf;
        var was = obj.mActiveInHierarchy;
        obj.mActiveInHierarchy = now;
        // The hooks may add or remove components and children, so each walk goes over a copy: one from the pool,
        // since active flags animated every frame would otherwise make garbage every frame.
        if ((now && mSuspendAwake == 0) || (!now && was))
        {
            var count = obj.mComponents.Count;
            var components = RentCopy(obj.mComponents);
            try
            {
                for (var i = 0; i < count; i++)
                {
                    var c = components[i];
                    if (now)
                    {
                        AwakeAndEnable(c);
                    }
                    else
                    {
                        if (c.mEnabledCalled)
                        {
                            c.mEnabledCalled = false;
                            Invoke(c, static x => x.OnDisable(), "OnDisable");
                        }
                        c.StopAllTasks();
                    }
                }
            }
            finally
            {
                ArrayPool<Component>.Shared.Return(components, clearArray: true);
            }
        }
        if (obj.transform.mChildren.Count == 0)
        {
            return;
        }
        var childCount = obj.transform.mChildren.Count;
        var children = RentCopy(obj.transform.mChildren);
        try
        {
            for (var i = 0; i < childCount; i++)
            {
                Propagate(children[i].sceneObject, now);
            }
        }
        finally
        {
            ArrayPool<Transform>.Shared.Return(children, clearArray: true);
        }
    }

    /// <summary>A copy of a list in an array from the shared pool, which the caller returns there.</summary>
    static T[] RentCopy<T>(List<T> list)
    {
        var copy = ArrayPool<T>.Shared.Rent(list.Count);
        list.CopyTo(copy);
        return copy;
    }

    /// <summary>Runs Awake and OnEnable for a freshly built hierarchy, parents first. Frame thread.</summary>
    internal void ActivateHierarchy(SceneObject root) => RefreshActive(root);

    internal void RefreshEnabled(Component c)
    {
        if (c.mSceneObject is null || !c.mSceneObject.activeInHierarchy)
        {
            return;
        }
        if (c.mEnabled)
        {
            AwakeAndEnable(c);
        }
        else if (c.mEnabledCalled)
        {
            c.mEnabledCalled = false;
            Invoke(c, static x => x.OnDisable(), "OnDisable");
        }
    }

    internal void QueueDestroy(EngineObject obj)
    {
        if (obj.mDestroyPending)
        {
            return;
        }
        obj.mDestroyPending = true;
        mDestroyQueue.Add(obj);
        if (!mInFrame)
        {
            FlushDestroyed();
        }
    }

    void FlushDestroyed()
    {
        while (mDestroyQueue.Count > 0)
        {
            var batch = mDestroyQueue.ToArray();
            mDestroyQueue.Clear();
            foreach (var obj in batch)
            {
                switch (obj)
                {
                    case SceneObject so:
                        DestroyNow(so);
                        break;
                    case Component c:
                        DestroyComponentNow(c);
                        break;
                }
            }
        }
    }

    void DestroyNow(SceneObject obj)
    {
        if (obj.mDestroyed)
        {
            return;
        }
        foreach (var child in obj.transform.mChildren.ToArray())
        {
            DestroyNow(child.sceneObject);
        }
        foreach (var c in obj.mComponents.ToArray())
        {
            DestroyComponentNow(c, detach: false);
        }
        if (obj.transform.mParent is null)
        {
            UnregisterRoot(obj);
        }
        else
        {
            obj.transform.mParent.mChildren.Remove(obj.transform);
        }
        obj.mDestroyed = true;
        obj.mActiveInHierarchy = false;
    }

    void DestroyComponentNow(Component c, bool detach = true)
    {
        if (c.mDestroyed)
        {
            return;
        }
        if (c.mEnabledCalled)
        {
            c.mEnabledCalled = false;
            Invoke(c, static x => x.OnDisable(), "OnDisable");
        }
        c.StopAllTasks();
        if (c.mState is LifecycleState.Created or LifecycleState.Started)
        {
            Invoke(c, static x => x.OnDestroy(), "OnDestroy");
        }
        c.mState = LifecycleState.Destroyed;
        c.mDestroyed = true;
        if (!mTearingDown)
        {
            // A scene being unloaded sweeps these lists once when it is done.
            mComponents.Remove(c);
            switch (c)
            {
                case Renderer r:
                    mRenderers.Remove(r);
                    break;
                case Camera camera:
                    mCameras.Remove(camera);
                    break;
                case Light light:
                    mLights.Remove(light);
                    break;
            }
        }
        if (c is Renderer renderer)
        {
            renderer.DestroyOwnedMaterials();
        }
        if (detach)
        {
            c.mSceneObject?.mComponents.Remove(c);
        }
    }

    /// <summary>The first active object with this name, searched breadth-first through the open scenes.</summary>
    internal SceneObject? FindActiveObject(string name)
    {
        var queue = new Queue<SceneObject>();
        foreach (var s in mScenes)
        {
            foreach (var r in s.mRoots)
            {
                queue.Enqueue(r);
            }
        }
        while (queue.Count > 0)
        {
            var o = queue.Dequeue();
            if (!o.activeInHierarchy)
            {
                continue;
            }
            if (o.name == name)
            {
                return o;
            }
            foreach (var c in o.transform.mChildren)
            {
                queue.Enqueue(c.sceneObject);
            }
        }
        return null;
    }

    internal T? FindFirst<T>(bool includeInactive) where T : class
    {
        foreach (var c in mComponents)
        {
            if (c is T t && !c.mDestroyed && (includeInactive || c.isActiveAndEnabled))
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>All live components of type T in the open scenes, in creation order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class => FindAll(new List<T>(), includeInactive);

    /// <summary>Fills a list (cleared first) with the live components of type T, for per-frame callers that reuse it.</summary>
    public List<T> FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        foreach (var c in mComponents)
        {
            if (c is T t && !c.mDestroyed && (includeInactive || c.isActiveAndEnabled))
            {
                results.Add(t);
            }
        }
        return results;
    }

    /// <summary>Finds an object by its path from the scene root ("Canvas/Panel/Button"), active or not, in the open scenes.</summary>
    public SceneObject? FindByPath(string path)
    {
        foreach (var s in mScenes)
        {
            var found = FindByPath(s, path);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Finds an object by its path from the root of one scene, active or not.</summary>
    public static SceneObject? FindByPath(Scene scene, string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var r in scene.mRoots)
        {
            if (r.name != rootName || r.mDestroyed)
            {
                continue;
            }
            if (slash < 0)
            {
                return r;
            }
            var t = r.transform.Find(path[(slash + 1)..]);
            if (t is not null)
            {
                return t.sceneObject;
            }
        }
        return null;
    }

    internal SceneObject Instantiate(SceneObject original, Transform? parent) => ObjectCloner.Clone(this, original, parent);

    internal SceneObject Instantiate(Template template, Transform? parent) => template.Instantiate(this, parent);

    public void Dispose()
    {
        if (mDisposed)
        {
            return;
        }
        foreach (var s in mScenes.ToArray())
        {
            UnloadScene(s);
        }
        GameTimers?.Clear();
        Host.Dispose();
        mDisposed = true;
        if (sCurrent == this)
        {
            sCurrent = null;
        }
        if (sStartedBy.Value == this)
        {
            sStartedBy.Value = null;
        }
    }
}
