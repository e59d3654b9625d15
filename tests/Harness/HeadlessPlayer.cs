using Kestrine;

namespace Quenlith.Tests.Harness;

/// <summary>How a <see cref="HeadlessPlayer"/> is set up.</summary>
public sealed class HeadlessPlayerOptions
{
    public int Width { get; init; } = HeadlessHost.DEFAULT_WIDTH;

    public int Height { get; init; } = HeadlessHost.DEFAULT_HEIGHT;

    /// <summary>Safe area in screen pixels (origin bottom-left); null for the whole screen.</summary>
    public Rect? SafeArea { get; init; }

    /// <summary>An assets/ folder of the test's own; the repository's assets/ when null.</summary>
    public string? AssetsRoot { get; init; }

    /// <summary>A data folder to use (not deleted); a fresh temporary one when null.</summary>
    public string? DataDir { get; init; }

    /// <summary>Keeps the temporary folder (data, cache) after dispose, to look at what a failing test left.</summary>
    public bool KeepDataDir { get; init; }

    public float DeltaTime { get; init; } = 1f / 60f;

    public int Seed { get; init; } = 12345;
}

/// <summary>
/// An engine on a headless host for a test, on the test's thread: its own temporary data folder, the repository's
/// assets, a memory log, and scripted input through the real input pipeline (an <see cref="InputScriptPlayer"/>).
/// Targets are written as in input scripts: "X,Y" (pixels from the top-left), "X%,Y%", or a name / path of an
/// object (quotes optional).
/// </summary>
public sealed class HeadlessPlayer : IDisposable
{
    readonly MemoryLogSink mLog = new();
    readonly string mTempRoot = Path.Combine(Path.GetTempPath(), "quenlith-tests", Guid.NewGuid().ToString("N"));
    readonly bool mKeep;

    public HeadlessPlayer(HeadlessPlayerOptions? options = null)
    {
        options ??= new HeadlessPlayerOptions();
        mKeep = options.KeepDataDir;
        var dataDir = options.DataDir ?? Path.Combine(mTempRoot, "data");
        AssetsRoot = options.AssetsRoot ?? FindRepositoryAssets() ?? MakeEmptyAssets();
        Host = new HeadlessHost(options.Width, options.Height, options.SafeArea);
        Engine = new Engine(new EngineOptions
        {
            Host = Host,
            AssetsRoot = AssetsRoot,
            DataDir = dataDir,
            FixedDeltaTime = options.DeltaTime,
            RandomSeed = options.Seed,
        });
        Engine.AddLogSink(mLog);
        // The same services as the player's engine; a test adds its own (AR overrides, a recording URL opener) after.
        Quenlith.Player.Player.RegisterServices(Engine);
        Script = new InputScriptPlayer(Engine);
    }

    public Engine Engine { get; }

    public HeadlessHost Host { get; }

    /// <summary>The input script player the gesture helpers go through; tests may play whole scripts on it.</summary>
    public InputScriptPlayer Script { get; }

    public string AssetsRoot { get; }

    public string DataDir => Engine.Folders.PersistentDataPath;

    public string CacheDir => Engine.Folders.TemporaryCachePath;

    /// <summary>Everything this engine's thread logged so far.</summary>
    public IReadOnlyList<LogEntry> Log => mLog.Entries;

    public MemoryLogSink LogSink => mLog;

    public IEnumerable<LogEntry> Errors => mLog.Entries.Where(e => e.Level == LogLevel.Error);

    /// <summary>The folder holding assets/scenes/scenes.json, found by walking up from the test binaries; null when none.</summary>
    public static string? FindRepositoryAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, "scenes", SceneList.FILE_NAME)))
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>The repository's root folder (the one holding Quenlith.slnx).</summary>
    public static string RepositoryRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Quenlith.slnx")))
                {
                    return dir.FullName;
                }
            }
            throw new DirectoryNotFoundException("Quenlith.slnx was not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>Opens a scene of the scene list by name at once; fails the test when it is not listed.</summary>
    public void LoadScene(string name)
    {
        if (!Engine.SceneList.Contains(name))
        {
            Assert.Fail($"Scene '{name}' is not in the scene list of {AssetsRoot} ({string.Join(", ", Engine.SceneList.Entries.Select(e => e.Name))}).");
        }
        Engine.LoadScene(name);
    }

    public void LoadScene(int index)
    {
        if (Engine.SceneList.Get(index) is null)
        {
            Assert.Fail($"The scene list of {AssetsRoot} has no scene {index} (it has {Engine.SceneList.Count}).");
        }
        Engine.LoadScene(index);
    }

    public void LoadSceneFile(string path)
    {
        if (!File.Exists(path))
        {
            Assert.Fail($"Scene file {path} does not exist.");
        }
        Engine.LoadSceneFile(path);
    }

    /// <summary>Runs frames, saving any screenshots the script asked for after each.</summary>
    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Frame();
        }
    }

    /// <summary>Runs frames until the condition holds; fails the test when it does not within <paramref name="maxFrames"/>.</summary>
    /// <summary>
    /// Runs frames until the condition holds or the real-time limit passes, for work that runs in real time
    /// (a download, a decoder): headless frames take microseconds, so a frame count would not bound it.
    /// </summary>
    public void RunUntilRealTime(Func<bool> condition, TimeSpan limit, string? what = null)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > limit)
            {
                var errors = string.Join("\n  ", Errors.Select(e => e.Text).Take(10));
                Assert.Fail($"{what ?? "The condition"} did not hold within {limit.TotalSeconds} s (frame {Engine.FrameCount}).{(errors.Length > 0 ? "\nErrors logged:\n  " + errors : "")}");
            }
            Frame();
        }
    }

    public void RunUntil(Func<bool> condition, int maxFrames = 600, string? what = null)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return;
            }
            Frame();
        }
        if (!condition())
        {
            var errors = string.Join("\n  ", Errors.Select(e => e.Text).Take(10));
            Assert.Fail($"{what ?? "The condition"} did not hold within {maxFrames} frames (frame {Engine.FrameCount}).{(errors.Length > 0 ? "\nErrors logged:\n  " + errors : "")}");
        }
    }

    /// <summary>Press, one frame held, release: runs the two frames.</summary>
    public void Tap(string target) => Do($"tap {TargetText(target)}");

    /// <summary>Presses at the target and holds (runs one frame).</summary>
    public void Press(string target) => Do($"press {TargetText(target)}");

    /// <summary>Lets go of the button where the pointer is (runs one frame).</summary>
    public void Release() => Do("release");

    /// <summary>Moves the pointer without changing the button (runs one frame).</summary>
    public void Move(string target) => Do($"move {TargetText(target)}");

    /// <summary>Presses at one target, moves to the other over <paramref name="frames"/> frames and releases: runs frames + 2.</summary>
    public void Drag(string from, string to, int frames = 10) => Do($"drag {TargetText(from)} {TargetText(to)} {frames}");

    /// <summary>Key down for one frame, then up: runs the two frames.</summary>
    public void Key(string name) => Do($"key {name}");

    public void Key(KeyCode key) => Key(key.ToString());

    public void Wheel(float notches) => Do($"wheel {notches.ToString(System.Globalization.CultureInfo.InvariantCulture)}");

    /// <summary>Plays script lines (with their own times) and runs frames until they are done.</summary>
    public void Play(string scriptText, int maxFrames = 6000)
    {
        var script = InputScript.Parse(scriptText);
        if (!script.IsValid)
        {
            Assert.Fail("Bad input script: " + string.Join("; ", script.Errors));
        }
        Script.Play(script);
        // A script may wait for work that runs in real time (a scene read on a worker, a download): under a busy
        // test run that outlasts any frame count, so the frames are bounded only once a few seconds have passed too.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var frames = 0;
        while (!Script.IsIdle)
        {
            if (++frames > maxFrames && watch.Elapsed > PLAY_REAL_TIME_FLOOR)
            {
                Assert.Fail($"The input script did not hold within {maxFrames} frames and {PLAY_REAL_TIME_FLOOR.TotalSeconds} s (frame {Engine.FrameCount}).");
            }
            Frame();
        }
    }

    static readonly TimeSpan PLAY_REAL_TIME_FLOOR = TimeSpan.FromSeconds(20);

    /// <summary>The first active object with this name, or the object at this path (active or not) when it has a slash.</summary>
    public SceneObject? Find(string nameOrPath) => nameOrPath.Contains('/') ? Engine.FindByPath(nameOrPath) : Engine.FindActiveObject(nameOrPath);

    /// <summary>The component of a type on the object at a path (active or not); fails the test when there is none.</summary>
    public T Component<T>(string path) where T : Component
    {
        var component = Engine.FindByPath(path)?.GetComponent<T>();
        Assert.NotNull(component);
        return component;
    }

    /// <summary>
    /// The renderers below an AR target's "Content" child, shown or not; fails when there are none, so that an
    /// "all enabled" check cannot pass on nothing.
    /// </summary>
    public List<Renderer> ContentRenderers(string targetPath)
    {
        var content = Engine.FindByPath($"{targetPath}/Content");
        Assert.NotNull(content);
        var renderers = content.GetComponentsInChildren<Renderer>(true);
        Assert.NotEmpty(renderers);
        return renderers;
    }

    /// <summary>The text of the Text component on the named object; fails the test when there is none.</summary>
    public string FindText(string nameOrPath)
    {
        var obj = Find(nameOrPath);
        if (obj is null)
        {
            Assert.Fail($"No active object '{nameOrPath}'.");
        }
        var text = obj.GetComponent<Kestrine.UI.Text>() ?? obj.GetComponentInChildren<Kestrine.UI.Text>();
        if (text is null)
        {
            Assert.Fail($"'{nameOrPath}' has no Text component.");
        }
        return text.text;
    }

    void Do(string line) => Play("+0 " + line);

    void Frame()
    {
        Engine.RunFrame();
        Script.AfterFrame();
    }

    /// <summary>A target as the script writes it: coordinates stay, anything else becomes a quoted name.</summary>
    static string TargetText(string target)
    {
        if (target.StartsWith('"'))
        {
            return target;
        }
        return InputTarget.TryParsePoint(target, out _, out _) is not null ? target : "\"" + target + "\"";
    }

    string MakeEmptyAssets()
    {
        var root = Path.Combine(mTempRoot, "assets");
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.WriteAllText(Path.Combine(root, "scenes", SceneList.FILE_NAME), "{ \"scenes\": [] }");
        return root;
    }

    public void Dispose()
    {
        Engine.Dispose();
        if (!mKeep && Directory.Exists(mTempRoot))
        {
            try
            {
                Directory.Delete(mTempRoot, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}
