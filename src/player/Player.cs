using Kestrine;
using Kestrine.UI;

namespace Quenlith.Player;

/// <summary>What the player takes from its surroundings; tests give their own writers, assets and window factory.</summary>
public sealed class PlayerEnvironment
{
    // The console's writers are made on first use: making them costs a few milliseconds before the window opens.
    TextWriter? mOut;
    TextWriter? mError;

    public TextWriter Out { get => mOut ??= Console.Out; init => mOut = value; }

    public TextWriter Error { get => mError ??= Console.Error; init => mError = value; }

    /// <summary>The assets/ folder; found from the executable's folder when null.</summary>
    public string? AssetsRoot { get; init; }

    /// <summary>The X display the window would open on; null or empty when there is none.</summary>
    public string? Display { get; init; } = Environment.GetEnvironmentVariable("DISPLAY");

    /// <summary>Opens the window; may throw <see cref="NoDisplayException"/>.</summary>
    public Func<PlayerOptions, WindowHost> CreateWindow { get; init; } = Player.CreateWindowHost;
}

/// <summary>
/// The thin player: reads the command line, opens a window or the headless host, loads the first scene, plays
/// the input script and runs frames until the run is over. Runs on the calling thread, which becomes the
/// engine's frame thread.
/// </summary>
public static class Player
{
    public const int EXIT_OK = 0;
    public const int EXIT_FAILED = 1;
    public const int EXIT_USAGE = 2;
    public const string WINDOW_TITLE = "Quenlith";
    const string DATA_DIR_HINT = "pass --data-dir with a folder you can write";

    /// <summary>The one place the window is made, so the rest of the player only knows <see cref="IHost"/>.</summary>
    public static WindowHost CreateWindowHost(PlayerOptions options) => new(new WindowOptions
    {
        Width = options.Width,
        Height = options.Height,
        Title = WINDOW_TITLE,
        SafeArea = options.SafeArea,
        AntialiasingMode = options.Antialiasing,
    });

    public static int Run(IReadOnlyList<string> args) => Run(args, new PlayerEnvironment());

    /// <summary>Runs the player to the end and returns the exit status; failures print one line on the error writer.</summary>
    public static int Run(IReadOnlyList<string> args, PlayerEnvironment environment)
    {
        StartupTrace.Mark("player: command line");
        if (args.Any(a => a is "--help" or "-h"))
        {
            environment.Out.WriteLine(PlayerOptions.USAGE);
            return EXIT_OK;
        }
        PlayerOptions options;
        try
        {
            options = PlayerOptions.Parse(args);
        }
        catch (PlayerUsageException e)
        {
            return Fail(environment, EXIT_USAGE, $"{e.Message} (see --help)");
        }
        try
        {
            return RunChecked(options, environment);
        }
        catch (PlayerFailure e)
        {
            return Fail(environment, e.ExitCode, e.Message);
        }
    }

    /// <summary>What the command line's files gave: the first scene (its file being read already) and the input script.</summary>
    readonly record struct Checked(StartScene Start, InputScript? Script, Task<SceneDocument> Reading, Task<ModelPrefetch> Models, Task<Orvexa.Simulation.RoomPrefetch> Rooms, string AssetsRoot);

    static Checked Check(PlayerOptions options, string assetsRoot)
    {
        var start = FindStartScene(options, assetsRoot);
        var script = LoadScript(options);
        if (options.Headless && options.Frames is null && !(script?.EndsWithQuit ?? false))
        {
            throw new PlayerFailure(EXIT_USAGE, "a headless run needs --frames N or an --input script that ends with quit");
        }
        // The first scene's file is read and the text metrics are loaded on workers while the window opens, so
        // that little is left for the frame thread to do once it is open.
        var reading = Task.Run(() => SceneReader.Read(start.Path));
        // Its models too, as soon as it is read.
        var models = reading.ContinueWith(r => r.IsCompletedSuccessfully ? ModelPrefetch.Start(assetsRoot, r.Result) : ModelPrefetch.None, TaskScheduler.Default);
        // And the models of its simulated room, which the AR layer would otherwise read when the room is built.
        var rooms = reading.ContinueWith(r => r.IsCompletedSuccessfully ? Orvexa.Simulation.RoomPrefetch.Start(assetsRoot, r.Result) : Orvexa.Simulation.RoomPrefetch.None, TaskScheduler.Default);
        foreach (var style in new[] { FontStyle.Normal, FontStyle.Bold })
        {
            _ = Task.Run(() => FontLibrary.GetMetrics(style));
        }
        StartupTrace.Mark("player: scene list and script checked");
        return new Checked(start, script, reading, models, rooms, assetsRoot);
    }

    static int RunChecked(PlayerOptions options, PlayerEnvironment environment)
    {
        // Found on the worker too: it walks up the folders looking for files.
        var finding = options.Headless ? null : Task.Run(() => environment.AssetsRoot ?? AssetStore.FindAssetsRoot());
        // Opening a window is the longest part of the start: the scene list and the input script are checked on a
        // worker meanwhile. What is wrong with them is still what the player reports first.
        var checks = finding is null ? Task.FromResult(Check(options, environment.AssetsRoot ?? AssetStore.FindAssetsRoot())) : finding.ContinueWith(f => Check(options, f.GetAwaiter().GetResult()), TaskScheduler.Default);
        IHost? openedHost = null;
        WindowHost? window = null;
        PlayerFailure? openFailure = null;
        try
        {
            (openedHost, window) = OpenHost(options, environment);
            StartupTrace.Mark("player: host open");
        }
        catch (PlayerFailure e)
        {
            openFailure = e;
        }
        Checked ok;
        try
        {
            ok = checks.GetAwaiter().GetResult();
        }
        catch
        {
            openedHost?.Dispose();
            throw;
        }
        if (openFailure is not null || openedHost is null)
        {
            throw openFailure ?? new PlayerFailure(EXIT_FAILED, "the window could not be opened");
        }
        var host = openedHost;
        var (start, script, reading, models, rooms, assetsRoot) = ok;
        StartupTrace.Mark("player: checks taken");

        FileLogSink? fileLog = null;
        if (options.LogFile is not null)
        {
            try
            {
                fileLog = new FileLogSink(options.LogFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                host.Dispose();
                throw new PlayerFailure(EXIT_USAGE, $"cannot write the log file {options.LogFile}: {e.Message}");
            }
        }
        try
        {
            Engine engine;
            try
            {
                engine = new Engine(new EngineOptions
                {
                    Host = host,
                    AssetsRoot = assetsRoot,
                    DataDir = options.DataDir,
                    FixedDeltaTime = options.EffectiveDeltaTime,
                    RandomSeed = options.Seed ?? new EngineOptions().RandomSeed,
                });
            }
            catch (DataFolderException e)
            {
                host.Dispose();
                throw new PlayerFailure(EXIT_FAILED, $"{e.Message}; {DATA_DIR_HINT}");
            }
            catch (Exception e)
            {
                host.Dispose();
                throw new PlayerFailure(EXIT_FAILED, $"the engine could not start: {e.Message}");
            }
            // Downloads, videos and shares all write there: a folder that refuses files is found now, in one line,
            // instead of as stack traces from whichever screen writes first.
            if (engine.Folders.FindUnwritableFolder() is { } unwritable)
            {
                engine.Dispose();
                throw new PlayerFailure(EXIT_FAILED, $"{unwritable}; {DATA_DIR_HINT}");
            }
            // The engine's own sink: its frame thread's lines and its workers', not those of other engines running
            // in the same process, nor those of threads no engine can be known for.
            if (fileLog is not null)
            {
                engine.AddLogSink(fileLog);
            }
            using (engine)
            {
                return RunEngine(engine, window, options, start, reading, models, rooms, script);
            }
        }
        finally
        {
            fileLog?.Dispose();
        }
    }

    /// <summary>
    /// The app's part of an engine, installed once where an engine is made (here, and in the test harness): the AR
    /// engine module (world, device, configuration) and the framework's per-engine state (status line, chosen
    /// experience). Frame thread, before the first scene loads.
    /// </summary>
    public static void RegisterServices(Engine engine)
    {
        Orvexa.OrvexaModule.Install(engine);
        Quenlith.Framework.StatusMessage.Register(engine);
        Quenlith.Framework.LoadingScreen.Register(engine);
        Quenlith.Markers.SigilonHandler.Register(engine);
        Quenlith.Recording.EditorRecordingPlayer.Register(engine);
        Quenlith.Placement.DevicePoseManager.Register(engine);
        Quenlith.Placement.TouchHandler.Register(engine);
        Quenlith.Tools.CloudReco.InProcessService.Register(engine);
    }

    static int RunEngine(Engine engine, WindowHost? window, PlayerOptions options, StartScene start, Task<SceneDocument> reading, Task<ModelPrefetch> models,
        Task<Orvexa.Simulation.RoomPrefetch> rooms, InputScript? script)
    {
        StartupTrace.Mark("player: engine made");
        RegisterServices(engine);
        engine.Services.Register(options);
        StartupTrace.Mark("player: services registered");
        // The AR layer reads its --ar overrides from here, as it cannot know the player.
        engine.Services.Register(new Orvexa.OrvexaOverrides(options.Ar));
        engine.Services.Register(rooms.GetAwaiter().GetResult());
        Log.Info($"Quenlith player: {(window is null ? "headless" : "window")} {options.Width}x{options.Height}, engine {Application.engineVersion}");
        engine.Assets.Prefetch(models.GetAwaiter().GetResult());
        StartupTrace.Mark("player: model reads started");
        if (start.File is not null)
        {
            engine.LoadSceneFile(start.File, reading);
        }
        else
        {
            engine.LoadScene(start.Index, reading);
        }
        if (engine.LastSceneFailure is { } failure)
        {
            throw new PlayerFailure(EXIT_FAILED, $"the scene could not be opened: {failure}");
        }
        StartupTrace.Mark("player: first scene built");
        InputScriptPlayer? scriptPlayer = null;
        if (script is not null)
        {
            scriptPlayer = new InputScriptPlayer(engine, script);
            if (window is not null)
            {
                scriptPlayer.ScreenshotHandler = window.SaveScreenshotPng;
            }
        }
        var shownLogged = false;
        try
        {
            while (!engine.QuitRequested && (options.Frames is null || engine.FrameCount < options.Frames))
            {
                engine.RunFrame();
                // A frame is swapped onto the screen when the next one starts: the first is logged once it was.
                LogFirstFrameShown(window, ref shownLogged);
                scriptPlayer?.AfterFrame();
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Frame {engine.FrameCount}");
            throw new PlayerFailure(EXIT_FAILED, $"the run stopped in frame {engine.FrameCount}: {e.GetType().Name}: {e.Message}");
        }
        Log.Info(engine.QuitRequested
            ? $"Player ended in frame {engine.FrameCount}: {(window?.CloseRequested == true ? "window closed" : "quit")}"
            : $"Player ended after {engine.FrameCount} frames");
        if (window is not null)
        {
            // The last frame has no next frame to show it: it is read for the screenshot (the back buffer holds it
            // until its swap), swapped onto the screen, and only then written out.
            byte[]? shot = null;
            var (w, h) = (0, 0);
            if (options.ScreenshotPath is not null)
            {
                shot = Screenshot(options.ScreenshotPath, () => window.CaptureRgb(out w, out h));
            }
            if (window.ShowFinishedFrame())
            {
                LogFirstFrameShown(window, ref shownLogged);
            }
            if (shot is not null && options.ScreenshotPath is { } path)
            {
                Screenshot(path, () => { window.SavePng(shot, w, h, path); return shot; });
                Log.Info($"Screenshot saved to {Path.GetFullPath(path)}");
            }
        }
        return EXIT_OK;
    }

    static byte[] Screenshot(string path, Func<byte[]> step)
    {
        try
        {
            return step();
        }
        catch (Exception e)
        {
            throw new PlayerFailure(EXIT_FAILED, $"the screenshot {path} could not be saved: {e.Message}");
        }
    }

    /// <summary>
    /// Logs, once, when the window's first frame reached the screen (after its buffer swap, as an empty window's
    /// first frame is counted), and prints the start-up trace. Windows only: a headless run's log stays the same from
    /// run to run, for scripts that compare logs. Frame thread.
    /// </summary>
    static void LogFirstFrameShown(WindowHost? window, ref bool logged)
    {
        if (logged || window?.FirstFrameShown is not { } shown)
        {
            return;
        }
        logged = true;
        Log.Info($"First frame shown {shown.TotalMilliseconds:F0} ms after the process started");
        StartupTrace.Mark("player: first frame shown");
        StartupTrace.Print(Console.Error);
    }

    static (IHost host, WindowHost? window) OpenHost(PlayerOptions options, PlayerEnvironment environment)
    {
        if (options.Headless)
        {
            return (new HeadlessHost(options.Width, options.Height, options.SafeArea), null);
        }
        const string HINT = "run under xvfb-run -a (scripts/run does) or pass --headless";
        if (string.IsNullOrEmpty(environment.Display))
        {
            throw new PlayerFailure(EXIT_FAILED, $"no display to open a window on (DISPLAY is not set); {HINT}");
        }
        try
        {
            var window = environment.CreateWindow(options);
            return (window, window);
        }
        catch (NoDisplayException e)
        {
            throw new PlayerFailure(EXIT_FAILED, $"no display to open a window on ({e.Message}); {HINT}");
        }
        catch (Exception e)
        {
            throw new PlayerFailure(EXIT_FAILED, $"the window could not be opened: {e.Message}");
        }
    }

    /// <summary>The first scene: its index in the list (or -1), the file given with --scene-file, and the file to read.</summary>
    readonly record struct StartScene(int Index, string? File, string Path);

    static StartScene FindStartScene(PlayerOptions options, string assetsRoot)
    {
        if (options.SceneFile is { } file)
        {
            if (!File.Exists(file))
            {
                throw new PlayerFailure(EXIT_FAILED, $"scene file not found: {file}");
            }
            return new StartScene(-1, file, file);
        }
        var list = SceneList.Load(assetsRoot);
        var listPath = Path.Combine(assetsRoot, "scenes", SceneList.FILE_NAME);
        if (list.Count == 0)
        {
            var why = list.Errors.Count > 0 ? list.Errors[0] : $"{listPath} lists no scenes";
            throw new PlayerFailure(EXIT_FAILED, $"no scene to start: {why}");
        }
        int index;
        if (options.SceneName is { } name)
        {
            index = list.IndexOf(name);
            if (index < 0)
            {
                throw new PlayerFailure(EXIT_FAILED, $"scene '{name}' is not in the scene list {listPath} ({string.Join(", ", list.Entries.Select(e => e.Name))})");
            }
        }
        else
        {
            index = options.SceneIndex ?? 0;
            if (list.Get(index) is null)
            {
                throw new PlayerFailure(EXIT_FAILED, $"there is no scene {index}: the scene list {listPath} has {list.Count} (0 to {list.Count - 1})");
            }
        }
        var entry = list.Get(index)!;
        var path = SceneList.PathOf(assetsRoot, entry);
        if (!File.Exists(path))
        {
            throw new PlayerFailure(EXIT_FAILED, $"the file of scene '{entry.Name}' is missing: {path}");
        }
        return new StartScene(index, null, path);
    }

    static InputScript? LoadScript(PlayerOptions options)
    {
        if (options.InputFile is not { } file)
        {
            return null;
        }
        if (!File.Exists(file))
        {
            throw new PlayerFailure(EXIT_FAILED, $"input script not found: {file}");
        }
        // The AR layer's device commands must be known before the script is read.
        Orvexa.Simulation.DeviceCommands.Register();
        var script = InputScript.Load(file);
        if (!script.IsValid)
        {
            var more = script.Errors.Count > 1 ? $" (and {script.Errors.Count - 1} more)" : "";
            // An error of the file as a whole already names it.
            var first = script.Errors[0];
            throw new PlayerFailure(EXIT_FAILED, first.Line > 0 ? $"input script {file} {first}{more}" : first.Message);
        }
        return script;
    }

    /// <summary>Time since the process started, as the system counts it; for the start-up line of the log.</summary>
    public static TimeSpan SinceProcessStart() => StartupTrace.SinceProcessStart();

    static int Fail(PlayerEnvironment environment, int code, string message)
    {
        environment.Error.WriteLine($"Quenlith: {message}");
        return code;
    }

    sealed class PlayerFailure(int exitCode, string message) : Exception(message)
    {
        public int ExitCode { get; } = exitCode;
    }
}
