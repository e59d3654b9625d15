using System.Diagnostics;
using System.Globalization;
using Kestrine;
using Rl = Raylib_cs;

namespace Quenlith.Benchmarks;

/// <summary>
/// Every scene of the scene list, each in a fresh process: headless time and managed bytes per steady frame
/// (beside an engine with no scene), window frame median and p99 at the phone size and at 1280x720 (beside an
/// empty window of the graphics library opened with the app's flags), and the cold start in a window (process
/// start to the end of a one-frame run, beside the empty window doing the same). Windows need a display: run
/// under xvfb-run (the README says how). QUENLITH_BENCH_SCENES (comma-separated names) limits the scenes;
/// QUENLITH_BENCH_PLAYER runs another build of the player (a base build to compare with) for the cold starts.
/// </summary>
static class SceneBenchmark
{
    static readonly (int w, int h)[] SIZES = [(540, 1170), (1280, 720)];
    const int COLD_RUNS = 7;

    /// <summary>The "scenes" case: the per-scene table.</summary>
    public static int Run(BenchReport report)
    {
        var scenes = Scenes();
        var emptyEngine = Headless("");
        report.Add("scenes", "headless: engine with no scene", Us(emptyEngine.median) + $", {emptyEngine.bytes:F0} B/frame");
        foreach (var scene in scenes)
        {
            var r = Headless(scene);
            report.Add("scenes", $"{scene} headless steady frame (first frame {r.first:F1} ms, warm-up {r.warm})",
                $"{Us(r.median)}, {r.bytes:F0} B/frame", Us(emptyEngine.median) + " no scene", BenchReport.Ratio(r.median, emptyEngine.median));
        }
        if (!Child.HasDisplay)
        {
            report.Add("scenes", "window frames and cold start", "skipped: no display (run under xvfb-run -a)");
            return 0;
        }
        var flags = WindowFlags();
        foreach (var (w, h) in SIZES)
        {
            var empty = Window(null, w, h, flags);
            report.Add("scenes", $"empty window {w}x{h} (flags {(Rl.ConfigFlags)flags}; warm-up {empty.warm})", Ms(empty.median, empty.p99));
            foreach (var scene in scenes)
            {
                var r = Window(scene, w, h, flags);
                report.Add("scenes", $"{scene} window {w}x{h} median / p99 (first frame {r.first:F0} ms, warm-up {r.warm})", Ms(r.median, r.p99),
                    Ms(empty.median, empty.p99) + " empty", $"{BenchReport.Ratio(r.median, empty.median)} / {BenchReport.Ratio(r.p99, empty.p99)}");
            }
        }
        ColdScenes(report, "scenes", scenes, flags);
        return 0;
    }

    /// <summary>The "coldscenes" case: only the per-scene cold starts of the "scenes" case.</summary>
    public static int ColdScenesOnly(BenchReport report)
    {
        if (!Child.HasDisplay)
        {
            report.Add("coldscenes", "window cold starts", "skipped: no display (run under xvfb-run -a)");
            return 0;
        }
        ColdScenes(report, "coldscenes", Scenes(), WindowFlags());
        return 0;
    }

    static void ColdScenes(BenchReport report, string name, List<string> scenes, int flags)
    {
        var (cw, ch) = SIZES[0];
        foreach (var scene in scenes)
        {
            var (emptyCold, cold) = ColdInTurns(scene, cw, ch, flags, freshData: false);
            report.Add(name, $"{scene} cold start, window {cw}x{ch} (median of {COLD_RUNS}, {SECOND_START})", cold.ToString(), $"{emptyCold} empty window",
                $"{BenchReport.Ratio(cold.FirstMs, emptyCold.FirstMs)} / {BenchReport.Ratio(cold.ExitMs, emptyCold.ExitMs)}");
        }
    }

    // The player keeps a JIT profile of its start in the cache folder: runs that share a data folder are second
    // starts (the uncounted first run recorded it); a fresh data folder for every run is a first start.
    const string SECOND_START = "later starts: the first run, not counted, leaves its JIT profile";
    const string FIRST_START = "first starts: a fresh data folder each run";

    /// <summary>The scene list's names, or those of QUENLITH_BENCH_SCENES.</summary>
    static List<string> Scenes()
    {
        var scenes = SceneList.Load(AssetStore.FindAssetsRoot()).Entries.Select(e => e.Name).ToList();
        if (Environment.GetEnvironmentVariable("QUENLITH_BENCH_SCENES") is { Length: > 0 } only)
        {
            var wanted = only.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            scenes = scenes.Where(wanted.Contains).ToList();
        }
        return scenes;
    }

    /// <summary>The "coldstart" case: the player's first frame from process start, in a window and headless, beside references.</summary>
    public static int ColdStart(BenchReport report)
    {
        var scene = SceneList.Load(AssetStore.FindAssetsRoot()).Entries[0].Name;
        var noop = Median(COLD_RUNS, () => Child.Run(Child.Self("noop"), out _)) * 1000;
        var headless = ColdPlayer(scene, 540, 1170, headless: true);
        report.Add("coldstart", $"player --headless --frames 1 ({scene})", headless.ToString(), $"{noop:F0} ms to exit, empty .NET process", BenchReport.Ratio(headless.ExitMs, noop));
        if (!Child.HasDisplay)
        {
            report.Add("coldstart", "window", "skipped: no display (run under xvfb-run -a)");
            return 0;
        }
        var flags = WindowFlags();
        foreach (var fresh in new[] { false, true })
        {
            var (empty, window) = ColdInTurns(scene, 540, 1170, flags, fresh);
            report.Add("coldstart", $"player --frames 1 in a 540x1170 window ({scene}, medians of {COLD_RUNS}, in turns with the empty window; {(fresh ? FIRST_START : SECOND_START)})",
                window.ToString(), $"{empty} empty window", $"{BenchReport.Ratio(window.FirstMs, empty.FirstMs)} / {BenchReport.Ratio(window.ExitMs, empty.ExitMs)}");
        }
        return 0;
    }

    static string Us(double ms) => $"{ms * 1000:F1} us";

    static string Ms(double median, double p99) => $"{median:F2} / {p99:F2} ms";

    static double Median(int runs, Func<double> run) => new FrameTimes(Enumerable.Range(0, runs).Select(_ => run()).ToArray()).Median;

    static (double median, double p99, double bytes, double first, string warm) Headless(string scene)
    {
        Child.Run(Child.Self("scene-headless", scene), out var o);
        return (Child.Value(o, "median-ms"), Child.Value(o, "p99-ms"), Child.Value(o, "bytes"), Child.Value(o, "first-ms"), WarmText(o));
    }

    static (double median, double p99, double first, string warm) Window(string? scene, int w, int h, int flags)
    {
        var size = $"{w}x{h}";
        Child.Run(scene is null ? Child.Self("empty-window", size, flags.ToString(CultureInfo.InvariantCulture), "0", "0") : Child.Self("scene-window", scene, size), out var o);
        return (Child.Value(o, "median-ms"), Child.Value(o, "p99-ms"), Child.Value(o, "first-ms"), WarmText(o));
    }

    static string WarmText(string o) =>
        FormattableString.Invariant($"{Child.Value(o, "warm-frames"):F0} frames in {Child.Value(o, "warm-seconds"):F1} s{(Child.Value(o, "settled") > 0 ? "" : ", not settled")}");

    /// <summary>Process start to the first frame shown (the process's own count), and to the end of the one-frame run, medians.</summary>
    readonly record struct Cold(double FirstMs, double ExitMs)
    {
        public override string ToString() => double.IsNaN(FirstMs) ? $"{ExitMs:F0} ms to exit" : $"{FirstMs:F0} ms first frame, {ExitMs:F0} ms to exit";
    }

    static Cold Measured(int runs, Func<ProcessStartInfo> start, Func<string, double> first)
    {
        var firsts = new List<double>();
        var exits = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            exits.Add(Child.Run(start(), out var output) * 1000);
            firsts.Add(first(output));
        }
        return new Cold(new FrameTimes(firsts.ToArray()).Median, new FrameTimes(exits.ToArray()).Median);
    }

    static ProcessStartInfo EmptyColdStart(int w, int h, int flags) => Child.Self("empty-window", $"{w}x{h}", flags.ToString(CultureInfo.InvariantCulture), "60", "1");

    static double EmptyFirstFrame(string output) => Child.Value(output, "first-frame-ms");

    static List<string> ColdArguments(string scene, int w, int h, bool headless, string data)
    {
        var args = new List<string> { "--scene", scene, "--frames", "1", "--size", $"{w}x{h}", "--data-dir", Path.Combine(data, "data") };
        if (headless)
        {
            args.Add("--headless");
        }
        return args;
    }

    static Cold ColdPlayer(string scene, int w, int h, bool headless)
    {
        var data = Directory.CreateTempSubdirectory("quenlith-bench-cold-");
        try
        {
            var args = ColdArguments(scene, w, h, headless, data.FullName);
            return Measured(COLD_RUNS, () => ColdPlayerStart([.. args]), FirstFrameOfLog);
        }
        finally
        {
            data.Delete(true);
        }
    }

    /// <summary>The empty window and the player in a window, started in turns so that both meet the same load; medians of each.</summary>
    static (Cold Empty, Cold Player) ColdInTurns(string scene, int w, int h, int flags, bool freshData)
    {
        var data = Directory.CreateTempSubdirectory("quenlith-bench-cold-");
        try
        {
            var run = 0;
            // A fresh data folder (and cache beside it) for each run when asked, else the same one for all.
            string[] Args() => [.. ColdArguments(scene, w, h, headless: false, freshData ? Path.Combine(data.FullName, $"run{run++}") : data.FullName)];
            // One of each first, not counted: the libraries and the player's files into the page cache.
            Measured(1, () => EmptyColdStart(w, h, flags), EmptyFirstFrame);
            Measured(1, () => ColdPlayerStart(Args()), FirstFrameOfLog);
            var empty = new List<Cold>();
            var player = new List<Cold>();
            for (var i = 0; i < COLD_RUNS; i++)
            {
                empty.Add(Measured(1, () => EmptyColdStart(w, h, flags), EmptyFirstFrame));
                player.Add(Measured(1, () => ColdPlayerStart(Args()), FirstFrameOfLog));
            }
            static Cold Medians(List<Cold> runs) => new(new FrameTimes(runs.Select(r => r.FirstMs).ToArray()).Median, new FrameTimes(runs.Select(r => r.ExitMs).ToArray()).Median);
            return (Medians(empty), Medians(player));
        }
        finally
        {
            data.Delete(true);
        }
    }

    /// <summary>The player of this checkout, or the build QUENLITH_BENCH_PLAYER names (to measure a base build in the same way).</summary>
    static ProcessStartInfo ColdPlayerStart(string[] args)
    {
        if (Environment.GetEnvironmentVariable("QUENLITH_BENCH_PLAYER") is not { Length: > 0 } other)
        {
            return Child.Player(args);
        }
        var start = new ProcessStartInfo(other) { UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        return start;
    }

    /// <summary>The player's own start-up line: "First frame shown N ms after the process started".</summary>
    static double FirstFrameOfLog(string log)
    {
        var m = System.Text.RegularExpressions.Regex.Match(log, @"First frame shown (\d+) ms after the process started");
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;
    }

    /// <summary>The flags the app's window is opened with, read from a child that opens it.</summary>
    static int WindowFlags()
    {
        Child.Run(Child.Self("window-flags"), out var o);
        return (int)Child.Value(o, "flags");
    }

    /// <summary>Child: one scene (or none) headless, warmed up until steady, then measured.</summary>
    public static int HeadlessChild(string scene)
    {
        Log.SetSinks();
        var data = Directory.CreateTempSubdirectory("quenlith-bench-scene-");
        try
        {
            using var engine = BenchEngine.Create(new HeadlessHost(), data.FullName);
            if (scene.Length > 0)
            {
                engine.LoadScene(scene);
                SceneHold.Apply(engine);
            }
            return Report(Settle.WarmUp(engine.RunFrame), Settle.Measure(engine.RunFrame), engine, scene);
        }
        finally
        {
            data.Delete(true);
        }
    }

    /// <summary>Child: one scene in a window of the app's kind, as fast as it can draw; "turning" holds the right arrow key (the AR device turns all the time).</summary>
    public static int WindowChild(string scene, string size, string mode = "")
    {
        Log.SetSinks();
        var (w, h) = ParseSize(size);
        var data = Directory.CreateTempSubdirectory("quenlith-bench-window-");
        try
        {
            var host = new WindowHost(new WindowOptions { Width = w, Height = h, Title = Player.Player.WINDOW_TITLE, TargetFps = 0 });
            using var engine = BenchEngine.Create(host, data.FullName);
            engine.LoadScene(scene);
            SceneHold.Apply(engine);
            if (mode == "turning")
            {
                _ = new InputScriptPlayer(engine, InputScript.Parse("+0 keydown Right"));
            }
            return Report(Settle.WarmUp(engine.RunFrame, Settle.WINDOW_TOLERANCE, Settle.WINDOW_MAX_SECONDS), MeasureWindow(engine.RunFrame), engine, scene);
        }
        finally
        {
            data.Delete(true);
        }
    }

    /// <summary>Child: the empty window of the graphics library with these flags; FRAMES 0 warms up and measures, N draws N frames and ends.</summary>
    public static int EmptyWindowChild(string size, int flags, int fps, int frames)
    {
        var (w, h) = ParseSize(size);
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        Rl.Raylib.SetConfigFlags((Rl.ConfigFlags)flags);
        Rl.Raylib.InitWindow(w, h, "empty");
        Rl.Raylib.SetTargetFPS(fps);
        void Frame()
        {
            Rl.Raylib.BeginDrawing();
            Rl.Raylib.ClearBackground(Rl.Color.Black);
            Rl.Raylib.EndDrawing();
        }
        try
        {
            if (frames > 0)
            {
                for (var i = 0; i < frames; i++)
                {
                    Frame();
                    if (i == 0)
                    {
                        Child.Print("first-frame-ms", Player.Player.SinceProcessStart().TotalMilliseconds);
                    }
                }
                return 0;
            }
            return Report(Settle.WarmUp(Frame, Settle.WINDOW_TOLERANCE, Settle.WINDOW_MAX_SECONDS), MeasureWindow(Frame));
        }
        finally
        {
            Rl.Raylib.CloseWindow();
        }
    }

    /// <summary>Child: opens the app's window and prints the flags it was opened with.</summary>
    public static int WindowFlagsChild()
    {
        using var host = new WindowHost(new WindowOptions { Width = 64, Height = 64 });
        var flags = Enum.GetValues<Rl.ConfigFlags>().Where(f => Rl.Raylib.IsWindowState(f)).Aggregate(0u, (a, f) => a | (uint)f);
        Child.Print("flags", flags);
        return 0;
    }

    /// <summary>Also fails when the scene measured is not the one asked for any more: its figures would be another scene's.</summary>
    /// <summary>
    /// Window frames measured as <see cref="Settle.Measure"/> does, printing also the processor time a frame cost
    /// in all and in the software renderer's rasteriser threads ("cpu-ms", "raster-ms"): the work itself, which
    /// the machine's load moves far less than the frame times.
    /// </summary>
    static Steady MeasureWindow(Action frame)
    {
        var before = ThreadCpu.Read();
        var steady = Settle.Measure(frame, seconds: 3, minFrames: 200);
        var (all, raster) = ThreadCpu.PerFrame(before, ThreadCpu.Read(), steady.Times.Count);
        Child.Print("cpu-ms", all);
        Child.Print("raster-ms", raster);
        return steady;
    }

    static int Report(WarmUp warm, Steady steady, Engine engine, string scene)
    {
        if (scene.Length > 0 && engine.ActiveScene.name != scene)
        {
            throw new InvalidOperationException($"{scene} went on to {engine.ActiveScene.name} while it was measured");
        }
        return Report(warm, steady);
    }

    static int Report(WarmUp warm, Steady steady)
    {
        Child.Print("first-ms", warm.FirstFrameMs);
        Child.Print("first10-ms", warm.FirstTenMedianMs);
        Child.Print("warm-frames", warm.Frames);
        Child.Print("warm-seconds", warm.Seconds);
        Child.Print("settled", warm.Settled ? 1 : 0);
        Child.Print("median-ms", steady.Times.Median);
        Child.Print("p99-ms", steady.Times.P99);
        Child.Print("bytes", steady.BytesPerFrame);
        return 0;
    }

    static (int, int) ParseSize(string size)
    {
        var parts = size.Split('x');
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }
}

/// <summary>An engine set up as the player sets one up, for benchmarks that run scenes.</summary>
static class BenchEngine
{
    public static Engine Create(IHost host, string dataDir)
    {
        var engine = new Engine(new EngineOptions { Host = host, DataDir = dataDir, FixedDeltaTime = host.IsHeadless ? 1f / 60f : null });
        Player.Player.RegisterServices(engine);
        engine.Services.Register(new Orvexa.OrvexaOverrides(new Dictionary<string, string>()));
        return engine;
    }
}
