namespace Kestrine;

public sealed partial class Engine
{
    /// <summary>Priority of the background scene reader; see <see cref="Application.backgroundLoadingPriority"/>. Frame thread.</summary>
    public LoadingPriority BackgroundLoadingPriority { get; set; } = LoadingPriority.Normal;

    /// <summary>
    /// Why the last scene change found no scene in its file at all (missing, unreadable, not JSON), or null when
    /// the file was read; the change itself still happens, to an empty scene. Frame thread.
    /// </summary>
    public string? LastSceneFailure { get; private set; }

    /// <summary>
    /// Asks for a scene change to the scene at this index of the scene list. It takes effect at the end of the
    /// current frame: the open scenes are unloaded (their components destroyed) and the new one is built.
    /// </summary>
    public void LoadScene(int buildIndex) => LoadScene(buildIndex, null);

    /// <summary>
    /// Like <see cref="LoadScene(int)"/>, with the scene file already being read on another thread (the player
    /// starts reading its first scene before it opens the window); null reads it here.
    /// </summary>
    public void LoadScene(int buildIndex, Task<SceneDocument>? reading)
    {
        CheckThread();
        var entry = SceneList.Get(buildIndex);
        if (entry is null)
        {
            Log.Error($"Scene with build index {buildIndex} couldn't be loaded: the scene list has {SceneList.Count} scenes.");
            return;
        }
        RequestLoad(entry.Name, buildIndex, SceneList.PathOf(Assets.Root, entry), immediate: true, reading);
    }

    /// <summary>Asks for a scene change to the scene of this name in the scene list; see <see cref="LoadScene(int)"/>.</summary>
    public void LoadScene(string sceneName)
    {
        CheckThread();
        var index = SceneList.IndexOf(sceneName);
        if (index < 0)
        {
            Log.Error($"Scene '{sceneName}' couldn't be loaded because it is not in the scene list.");
            return;
        }
        LoadScene(index);
    }

    /// <summary>Opens a scene from a data file that need not be in the scene list (the player's --scene-file).</summary>
    public void LoadSceneFile(string path) => LoadSceneFile(path, null);

    /// <summary>Like <see cref="LoadSceneFile(string)"/>, with the file already being read on another thread; null reads it here.</summary>
    public void LoadSceneFile(string path, Task<SceneDocument>? reading)
    {
        CheckThread();
        var full = Path.GetFullPath(path);
        var name = Path.GetFileNameWithoutExtension(full);
        var index = SceneList.IndexOf(name);
        var listed = index >= 0 && string.Equals(Path.GetFullPath(SceneList.PathOf(Assets.Root, SceneList.Get(index)!)), full, StringComparison.Ordinal);
        RequestLoad(name, listed ? index : -1, full, immediate: true, reading);
    }

    /// <summary>
    /// Loads a scene in the background: the file is read and parsed on a worker thread while frames go on;
    /// progress runs to 0.9 and waits there until <see cref="SceneLoadOperation.allowSceneActivation"/> is set,
    /// then the scene replaces the open ones at the end of a frame and progress becomes 1.
    /// </summary>
    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        CheckThread();
        var entry = SceneList.Get(buildIndex);
        if (entry is null)
        {
            Log.Error($"Scene with build index {buildIndex} couldn't be loaded: the scene list has {SceneList.Count} scenes.");
            var failed = new SceneLoadOperation();
            failed.Fail();
            return failed;
        }
        return RequestLoad(entry.Name, buildIndex, SceneList.PathOf(Assets.Root, entry), immediate: false).Operation;
    }

    public SceneLoadOperation LoadSceneAsync(string sceneName)
    {
        var index = SceneList.IndexOf(sceneName);
        if (index < 0)
        {
            Log.Error($"Scene '{sceneName}' couldn't be loaded because it is not in the scene list.");
            var failed = new SceneLoadOperation();
            failed.Fail();
            return failed;
        }
        return LoadSceneAsync(index);
    }

    /// <summary>True while a scene is being read in the background or waits to replace the open ones. Frame thread.</summary>
    internal bool IsLoadingScene => mPendingLoad is not null;

    PendingLoad RequestLoad(string name, int index, string path, bool immediate, Task<SceneDocument>? reading = null)
    {
        var load = new PendingLoad(name, index, path, new SceneLoadOperation());
        if (immediate)
        {
            load.Operation.allowSceneActivation = true;
            // A read begun elsewhere is waited for here, as the read itself would have been.
            load.Document = reading?.GetAwaiter().GetResult() ?? SceneReader.Read(path);
            load.Operation.SetProgress(0.9f);
        }
        else
        {
            load.Operation.allowSceneActivation = false;
            var priority = BackgroundLoadingPriority;
            load.Worker = Task.Run(() => ReadAt(priority, path));
        }
        mPendingLoad = load;
        if (!mInFrame && immediate)
        {
            // Outside a frame (start-up, tests) the change happens at once.
            mPendingLoad = null;
            ActivateLoad(load);
        }
        return load;
    }

    /// <summary>Reads a scene file on a pool thread lowered (or raised) for the read and restored after it.</summary>
    static SceneDocument ReadAt(LoadingPriority priority, string path)
    {
        var thread = Thread.CurrentThread;
        var before = thread.Priority;
        SetPriority(thread, priority switch
        {
            LoadingPriority.Low => ThreadPriority.Lowest,
            LoadingPriority.BelowNormal => ThreadPriority.BelowNormal,
            LoadingPriority.High => ThreadPriority.AboveNormal,
            _ => ThreadPriority.Normal,
        });
        try
        {
            return SceneReader.Read(path);
        }
        finally
        {
            SetPriority(thread, before);
        }
    }

    static void SetPriority(Thread thread, ThreadPriority priority)
    {
        try
        {
            thread.Priority = priority;
        }
        catch (ThreadStateException)
        {
            // A priority the system refuses is only a hint lost; the read goes on at the old one.
        }
    }

    void ActivateLoad(PendingLoad load)
    {
        var doc = load.Document ?? load.Worker!.Result;
        foreach (var m in mModules)
        {
            m.BeforeSceneUnload(this);
        }
        foreach (var s in mScenes.ToArray())
        {
            UnloadScene(s);
        }
        mScenes.Clear();
        var scene = new Scene(load.Name, load.Index, load.Path);
        mScenes.Add(scene);
        mActiveScene = scene;
        Log.Info($"Loading scene {load.Name} (index {load.Index})");
        LastSceneFailure = doc.Failure;
        foreach (var error in doc.Errors)
        {
            Log.Error(error);
        }
        // The scene's models are read on workers while it is built; the first to need one waits for its read.
        Assets.Prefetch(doc);
        if (StartupTrace.Enabled)
        {
            StartupTrace.Mark("scene: building " + load.Name);
        }
        try
        {
            SceneBuilder.Build(this, doc, scene);
            StartupTrace.Mark("scene: built");
        }
        finally
        {
            Assets.EndPrefetches();
        }
        scene.isLoaded = true;
        SceneLoadCount++;
        foreach (var m in mModules)
        {
            m.AfterSceneLoad(this, scene);
        }
        load.Operation.Complete();
        StartupTrace.Mark("scene: modules told");
    }

    /// <summary>
    /// Destroys every object of a scene, children before their parents, each object's components in order.
    /// Frame thread, at the end of the frame that changes scenes.
    /// </summary>
    void UnloadScene(Scene scene)
    {
        // One object or component at a time would search the engine's component list, its parent's children
        // and the scene's roots for every removal: quadratic in the size of the scene. The whole scene goes, so
        // each list is swept once at the end instead.
        mTearingDown = true;
        try
        {
            foreach (var root in scene.mRoots.ToArray())
            {
                TearDown(root);
            }
        }
        finally
        {
            mTearingDown = false;
        }
        scene.mRoots.RemoveAll(static r => r.mDestroyed);
        mComponents.RemoveAll(static c => c.mDestroyed);
        mRenderers.RemoveAll(static r => r.mDestroyed);
        mCameras.RemoveAll(static c => c.mDestroyed);
        mLights.RemoveAll(static l => l.mDestroyed);
        scene.isLoaded = false;
    }

    bool mTearingDown;

    void TearDown(SceneObject obj)
    {
        if (obj.mDestroyed)
        {
            return;
        }
        var children = obj.transform.mChildren;
        foreach (var child in children.ToArray())
        {
            TearDown(child.sceneObject);
        }
        foreach (var c in obj.mComponents.ToArray())
        {
            DestroyComponentNow(c, detach: false);
        }
        // A hook may have parented a new object here while the old children went.
        children.RemoveAll(static t => t.sceneObject.mDestroyed);
        obj.mDestroyed = true;
        obj.mActiveInHierarchy = false;
    }

    sealed class PendingLoad(string name, int index, string path, SceneLoadOperation operation)
    {
        public string Name { get; } = name;
        public int Index { get; } = index;
        public string Path { get; } = path;
        public SceneLoadOperation Operation { get; } = operation;
        public SceneDocument? Document { get; set; }
        public Task<SceneDocument>? Worker { get; set; }

        public bool ReadyToActivate
        {
            get
            {
                if (Document is null && Worker is { IsCompleted: true })
                {
                    Document = Worker.Result;
                }
                if (Document is not null)
                {
                    Operation.SetProgress(0.9f);
                }
                return Document is not null && Operation.allowSceneActivation;
            }
        }
    }
}

/// <summary>A scene load in progress; a frame task can wait on it. Read and written on the frame thread.</summary>
public sealed class SceneLoadOperation : YieldInstruction
{
    /// <summary>0 to 0.9 while loading, 0.9 while waiting for activation, 1 when done.</summary>
    public float progress { get; private set; }

    public bool isDone { get; private set; }

    /// <summary>When false, the load stops at 0.9 and the scene is not switched.</summary>
    public bool allowSceneActivation { get; set; } = true;

    public override bool keepWaiting => !isDone;

    internal void SetProgress(float value) => progress = Math.Max(progress, value);

    internal void Complete()
    {
        progress = 1f;
        isDone = true;
    }

    internal void Fail()
    {
        isDone = true;
    }
}
