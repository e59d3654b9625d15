/*
 * Routes one executable to its benchmarks. Main looks first for a child mode, which the cases use
 * to start this same program as a separate process, and only then treats its arguments as case
 * names. Those names are checked before anything runs, and without a display the whole run may be
 * handed to a copy of itself under xvfb-run. The chosen cases then run one after another in this
 * process, adding their rows to one shared BenchReport that is printed at the end. HomeFrame is
 * the one case measured here; the others live in their own classes.
 */
using System.Diagnostics;
using System.Globalization;
using Kestrine;

namespace Quenlith.Benchmarks;

/// <summary>
/// Speed and memory figures, each beside a reference measured in the same run, warmed up until frame times
/// settle. Usage: dotnet run -c Release --project benchmarks -- [all|CASE ...] (see <see cref="CASES"/>); "all"
/// runs every case and ends with one table. Without a display the run goes under xvfb-run, for the window cases.
/// </summary>
public static class Program
{
    /// <summary>Every benchmark, one line each, in the order "all" runs them. A new benchmark is a file of its own and a line here.</summary>
    static readonly BenchmarkCase[] CASES =
    [
        new("frame", "a headless frame of the home scene: steady time and managed bytes, beside an engine with no scene", HomeFrame),
        new("scenes", "every scene: headless and window frames (540x1170, 1280x720) beside the empty window, and cold start", SceneBenchmark.Run),
        new("coldscenes", "every scene's cold start in a window (540x1170), in turns with the empty window: the scenes case's cold-start lines alone", SceneBenchmark.ColdScenesOnly),
        new("coldstart", "the player's first frame from process start, headless and in a window, beside empty processes", SceneBenchmark.ColdStart),
        new("download", "200 MB from a loopback server through the engine's web request, beside curl", DownloadBenchmark.Run),
        new("video", "decoding a 10 s 720p H.264 clip through the player's decoder, beside ffmpeg -f null", VideoBenchmark.Run),
        new("tracking", "the AR layer's frame with 80 props (20 barcodes, 10 coded markers) and 20 observers while the device turns, and still", TrackingBenchmark.Run),
        new("window", "every scene's window frame at 540x1170 and 1280x720: median and p99 beside the empty window; AR scenes also with the device turning", WindowFrameBenchmark.Run),
        new("effects", "3-ImageTargets with its sweeps and 2000 particles, headless and in a window, beside the scene without them and an empty window", EffectsBenchmark.Run),
        new("animator", "200 animators with blends and triggers, headless, beside the same figures posed by hand and standing still", AnimatorBenchmark.Run),
        new("cloud", "cloud recognition with 1000 targets: queries per second through the service on loopback, beside the same matching in process; the database size", CloudRecoBenchmark.Run),
        new("recording", "the session recorder: a recorded frame beside the same frame unrecorded, bytes a frame and a minute, and a tour played back headless beside the live tour", RecordingBenchmark.Run),
        new("navigation", "one path query across a 20 x 15 m workshop with ten machines, beside a 10 cm grid A* over the same floor", NavigationBenchmark.Run),
        new("area-targets", "a headless frame of 3-AreaTargets with the workshop tracked, every label open, the path and the characters, beside a 3-ImageTargets frame", AreaTargetsBenchmark.Run),
        new("capture", "capturing the workshop in 3-AreaTargetCapture: the frame while capturing beside the frame before Record, and writing the dataset beside copying its files", AreaCaptureBenchmark.Run),
        new("webcam", "3-Barcodes with a clip of a QR code as the webcam, headless, beside the same scene in the simulated room", WebcamBenchmark.Run),
        BenchmarkCase.Printing("phases", "where slow window frames go: each step of the host's frame, median, p99 and the slowest frames and the processor time a frame costs (only the scenes of QUENLITH_BENCH_SCENES)", FramePhasesBenchmark.Run),
        BenchmarkCase.Printing("ui-alloc", "every scene: managed bytes per steady frame and the UI module's share, headless and in a window", UiFrameAllocations.Run),
    ];

    /// <summary>The processes the cases start of this benchmark itself (not cases: they print "key value" lines).</summary>
    static readonly Dictionary<string, Func<string[], int>> CHILDREN = new()
    {
        ["download-child"] = a => DownloadBenchmark.DownloadChild(a[1]),
        ["video-child"] = a => VideoBenchmark.VideoChild(a[1], a.Length > 2 && a[2] == "idle"),
        ["scene-headless"] = a => SceneBenchmark.HeadlessChild(a.Length > 1 ? a[1] : ""),
        ["scene-window"] = a => SceneBenchmark.WindowChild(a[1], a[2], a.Length > 3 ? a[3] : ""),
        ["empty-window"] = a => SceneBenchmark.EmptyWindowChild(a[1], int.Parse(a[2], CultureInfo.InvariantCulture), int.Parse(a[3], CultureInfo.InvariantCulture), int.Parse(a[4], CultureInfo.InvariantCulture)),
        ["scene-phases"] = a => FramePhasesBenchmark.PhasesChild(a[1], a[2], a.Length > 3 ? a[3] : "", a.Length > 4 && a[4] == "finish"),
        ["window-flags"] = _ => SceneBenchmark.WindowFlagsChild(),
        ["noop"] = _ => 0,
    };

    /// <summary>
    /// Exit codes: 2 for an unknown name, the child's or the xvfb-run copy's own code when one of
    /// those takes over, otherwise 0 or the status gathered from the cases.
    /// </summary>
    public static int Main(string[] args)
    {
        // This has to come before the name check, since child modes are not in CASES and would be
        // rejected there as unknown. The whole array is passed on with the mode still at index 0,
        // which is why the entries in CHILDREN read their parameters from a[1].
        if (args.Length > 0 && CHILDREN.TryGetValue(args[0], out var child))
        {
            return child(args);
        }
        // "all" anywhere in the arguments replaces the whole list, so "all typo" runs every case
        // and does not report the typo.
        var names = args.Length == 0 || args.Contains("all") ? CASES.Select(c => c.Name).ToArray() : args;
        // Names must match exactly, including case. One unknown name stops the run before any case
        // has started, so a typo costs no measuring time.
        var unknown = names.Where(n => CASES.All(c => c.Name != n)).ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine($"unknown benchmark {string.Join(", ", unknown)}; usage: [all|{string.Join("|", CASES.Select(c => c.Name))} ...]");
            foreach (var c in CASES)
            {
                Console.Error.WriteLine($"  {c.Name,-10} {c.Description}");
            }
            return 2;
        }
        // The conditions run left to right, so the copy starts only when there is no display and
        // the variable is unset; UnderXvfb sets it for the copy, which therefore cannot start
        // another. A null result falls through, and the cases run here without a display.
        if (!Child.HasDisplay && Environment.GetEnvironmentVariable("QUENLITH_BENCH_XVFB") is null && UnderXvfb(args) is { } code)
        {
            return code;
        }
        var report = new BenchReport();
        var status = 0;
        // Walking CASES rather than the names keeps the table's order and runs a repeated name
        // once: "window frame frame" runs frame, then window.
        foreach (var c in CASES.Where(c => names.Contains(c.Name)))
        {
            try
            {
                var result = c.Run(report);
                // Keeps the first nonzero result, so a later success cannot hide it. An exception
                // still overwrites it with 1.
                status = status == 0 ? result : status;
            }
            catch (Exception e)
            {
                // A case that throws becomes a row of its own and the loop goes on, so the figures
                // of the other cases are still printed. Line breaks in the message become spaces
                // to keep the row on one line.
                report.Add(c.Name, "failed", $"{e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")}");
                status = 1;
            }
        }
        report.Print(Console.Out);
        return status;
    }

    /// <summary>Runs this benchmark again under xvfb-run for the window cases; null when xvfb-run is not there.</summary>
    static int? UnderXvfb(string[] args)
    {
        // xvfb-run expects its options first, then the command, then that command's arguments, so
        // the path of this process goes in front of the argument list. The virtual screen is large
        // enough for both window sizes of SceneBenchmark, 540x1170 and 1280x720.
        var start = Child.Tool("xvfb-run", ["-a", "-s", "-screen 0 1280x1400x24", .. Child.Self(args).ArgumentList.Prepend(Environment.ProcessPath!)]);
        start.Environment["QUENLITH_BENCH_XVFB"] = "1";
        try
        {
            using var p = Process.Start(start)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when the program cannot be started; null tells Main to
            // carry on in this process.
            return null;
        }
    }

    /// <summary>The home scene's headless frame in this process, warmed up until steady, beside an engine with no scene.</summary>
    static int HomeFrame(BenchReport report)
    {
        Log.SetSinks();
        var data = Directory.CreateTempSubdirectory("quenlith-bench-");
        try
        {
            Steady empty;
            // The reference engine is disposed before the scene's engine is created, so the two
            // are never alive together while frames are timed.
            using (var engine = BenchEngine.Create(new HeadlessHost(), data.FullName))
            {
                Settle.WarmUp(engine.RunFrame);
                empty = Settle.Measure(engine.RunFrame);
            }
            using (var engine = BenchEngine.Create(new HeadlessHost(), data.FullName))
            {
                engine.LoadScene("1-Home");
                // The scene is already loaded, so its first frames fall into the warm-up figures
                // and stay out of the steady ones measured next.
                var warm = Settle.WarmUp(engine.RunFrame);
                var steady = Settle.Measure(engine.RunFrame);
                // Times are held in milliseconds and printed in microseconds, so a median of 0.25
                // appears as 250.0 us.
                report.Add("frame", FormattableString.Invariant($"1-Home headless, first frames {warm.FirstFrameMs * 1000:F0} us then {warm.FirstTenMedianMs * 1000:F0} us, settled after {warm.Frames} frames / {warm.Seconds:F1} s"),
                    FormattableString.Invariant($"{steady.Times.Median * 1000:F1} us median, {steady.Times.P99 * 1000:F1} us p99, {steady.BytesPerFrame} B/frame"),
                    FormattableString.Invariant($"{empty.Times.Median * 1000:F1} us, {empty.BytesPerFrame} B no scene"), BenchReport.Ratio(steady.Times.Median, empty.Times.Median));
            }
            return 0;
        }
        finally
        {
            data.Delete(true);
        }
    }
}
