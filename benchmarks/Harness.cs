using System.Diagnostics;
using System.Globalization;

namespace Quenlith.Benchmarks;

/// <summary>
/// A benchmark the command line can run by name. <see cref="Run"/> adds its figures to the report (each beside
/// its reference, measured in the same run) and returns 0, or non-zero when the run itself went wrong.
/// </summary>
public sealed record BenchmarkCase(string Name, string Description, Func<BenchReport, int> Run)
{
    /// <summary>A case that prints its own lines instead of adding rows; its lines come before the table.</summary>
    public static BenchmarkCase Printing(string name, string description, Func<int> run) =>
        new(name, description, report =>
        {
            var code = run();
            report.Add(name, "(figures printed above)", code == 0 ? "done" : $"failed ({code})");
            return code;
        });
}

/// <summary>One line of the table: what was measured, the figure, its reference from the same run, and their ratio.</summary>
public sealed record BenchRow(string Case, string What, string Figure, string Reference = "", string Ratio = "");

/// <summary>The figures of a run, printed as one table at the end.</summary>
public sealed class BenchReport
{
    readonly List<BenchRow> mRows = new();

    public IReadOnlyList<BenchRow> Rows => mRows;

    public void Add(string @case, string what, string figure, string reference = "", string ratio = "")
    {
        mRows.Add(new BenchRow(@case, what, figure, reference, ratio));
        // Shown as it comes too, so a long run shows progress.
        Console.WriteLine($"{@case}: {what}: {figure}{(reference.Length > 0 ? $" (reference {reference}" + (ratio.Length > 0 ? $", ratio {ratio})" : ")") : "")}");
    }

    /// <summary>A ratio written as the table shows it: two decimals, or "-" when either side is missing.</summary>
    public static string Ratio(double figure, double reference) =>
        double.IsFinite(figure) && double.IsFinite(reference) && reference > 0 ? (figure / reference).ToString("F2", CultureInfo.InvariantCulture) : "-";

    public void Print(TextWriter output)
    {
        string[] header = ["case", "what", "figure", "reference (same run)", "ratio"];
        var cells = mRows.Select(r => new[] { r.Case, r.What, r.Figure, r.Reference, r.Ratio }).ToList();
        var widths = header.Select((h, i) => Math.Max(h.Length, cells.Count == 0 ? 0 : cells.Max(c => c[i].Length))).ToArray();
        string Line(string[] c) => "| " + string.Join(" | ", c.Select((x, i) => x.PadRight(widths[i]))) + " |";
        output.WriteLine();
        output.WriteLine(Line(header));
        output.WriteLine("|" + string.Join("|", widths.Select(w => new string('-', w + 2))) + "|");
        foreach (var c in cells)
        {
            output.WriteLine(Line(c));
        }
    }
}

/// <summary>Frame times of a measured stretch, in milliseconds.</summary>
public sealed class FrameTimes(double[] milliseconds)
{
    readonly double[] mSorted = milliseconds.Order().ToArray();

    public int Count => mSorted.Length;

    public double Median => Percentile(0.5);

    public double P99 => Percentile(0.99);

    public double Mean => mSorted.Length == 0 ? double.NaN : mSorted.Average();

    public double Percentile(double p) => mSorted.Length == 0 ? double.NaN : mSorted[Math.Clamp((int)Math.Ceiling(p * mSorted.Length) - 1, 0, mSorted.Length - 1)];
}

/// <summary>What a warm-up saw: the first frames (start-up, first-tier code) apart from the settled ones.</summary>
public sealed record WarmUp(double FirstFrameMs, double FirstTenMedianMs, int Frames, double Seconds, bool Settled);

/// <summary>A measured stretch after the warm-up: frame times and managed bytes allocated on the frame thread.</summary>
public sealed record Steady(FrameTimes Times, long BytesPerFrame, int Gen0Collections);

/// <summary>
/// Warms code up until frame times settle, then measures. The runtime first runs methods as quickly compiled
/// code and replaces the busy ones with optimised code in the background, so a warm-up counted in frames ends
/// too early on a fast frame and too late on a slow one. Settled means: the medians of the last three windows of
/// frames lie within a few percent of each other, after a minimum time, with a cap for frames that never settle.
/// </summary>
public static class Settle
{
    public const double TOLERANCE = 0.03;
    public const double MIN_SECONDS = 2.0;
    public const double MAX_SECONDS = 20.0;
    public const double WINDOW_TOLERANCE = 0.05;
    public const double WINDOW_MAX_SECONDS = 8.0;
    const int WINDOWS = 3;

    /// <summary>
    /// Runs frames until they settle (or the cap is reached); a window closes after 30 frames and 0.1 s. Window
    /// frames wait on the display and jitter more than headless ones: their callers pass a looser tolerance.
    /// </summary>
    public static WarmUp WarmUp(Action frame, double tolerance = TOLERANCE, double maxSeconds = MAX_SECONDS)
    {
        var times = new List<double>();
        var medians = new List<double>();
        var total = Stopwatch.StartNew();
        var windowStart = 0;
        var windowBegan = 0.0;
        while (true)
        {
            var t = Stopwatch.GetTimestamp();
            frame();
            times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            var elapsed = total.Elapsed.TotalSeconds;
            if (times.Count - windowStart >= 30 && elapsed - windowBegan >= 0.1)
            {
                medians.Add(new FrameTimes(times.GetRange(windowStart, times.Count - windowStart).ToArray()).Median);
                windowStart = times.Count;
                windowBegan = elapsed;
            }
            var settled = elapsed >= MIN_SECONDS && medians.Count >= WINDOWS && Spread(medians.TakeLast(WINDOWS)) <= tolerance;
            if (settled || elapsed >= maxSeconds)
            {
                var first = new FrameTimes(times.Take(10).ToArray());
                return new WarmUp(times[0], first.Median, times.Count, elapsed, settled);
            }
        }
    }

    static double Spread(IEnumerable<double> values)
    {
        var v = values.ToArray();
        return (v.Max() - v.Min()) / Math.Max(1e-9, v.Min());
    }

    /// <summary>Measures frames for at least <paramref name="seconds"/> and <paramref name="minFrames"/> frames.</summary>
    public static Steady Measure(Action frame, double seconds = 2.0, int minFrames = 300)
    {
        var times = new List<double>(minFrames * 2);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var gen0 = GC.CollectionCount(0);
        var total = Stopwatch.StartNew();
        // What the list of times itself allocates as it grows is the benchmark's, not the frame's.
        long own = 0;
        while (times.Count < minFrames || total.Elapsed.TotalSeconds < seconds)
        {
            var t = Stopwatch.GetTimestamp();
            frame();
            var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            if (times.Count == times.Capacity)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                times.Add(ms);
                own += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            else
            {
                times.Add(ms);
            }
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes - own;
        return new Steady(new FrameTimes(times.ToArray()), allocated / times.Count, GC.CollectionCount(0) - gen0);
    }
}

/// <summary>Child processes of the benchmark: itself with other arguments, the player, and reference tools.</summary>
public static class Child
{
    /// <summary>This benchmark again, with these arguments (through the dotnet host when it runs as a dll).</summary>
    public static ProcessStartInfo Self(params string[] arguments)
    {
        var exe = Environment.ProcessPath!;
        var start = new ProcessStartInfo(exe) { UseShellExecute = false };
        if (exe.EndsWith("dotnet", StringComparison.Ordinal))
        {
            start.ArgumentList.Add(typeof(Program).Assembly.Location);
        }
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }
        return start;
    }

    /// <summary>
    /// The player as users run it: src/bin/Release/net10.0/Quenlith of this checkout (which a Release build also
    /// compiles ahead of time), else the copy beside the benchmark, else through dotnet.
    /// </summary>
    public static ProcessStartInfo Player(params string[] arguments)
    {
        var dir = AppContext.BaseDirectory;
        var built = Path.GetFullPath(Path.Combine(AssetStoreRoot(), "..", "src", "bin", "Release", "net10.0", "Quenlith"));
        var apphost = File.Exists(built) ? built : Path.Combine(dir, "Quenlith");
        var start = File.Exists(apphost) ? new ProcessStartInfo(apphost) : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(dir, "Quenlith.dll") } };
        start.UseShellExecute = false;
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }
        return start;
    }

    static string AssetStoreRoot() => Kestrine.AssetStore.FindAssetsRoot();

    public static ProcessStartInfo Tool(string exe, params string[] arguments)
    {
        var start = new ProcessStartInfo(exe) { UseShellExecute = false };
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }
        return start;
    }

    /// <summary>Runs to the end; answers wall seconds from start to exit and the standard output. Throws when it fails.</summary>
    public static double Run(ProcessStartInfo start, out string output, TimeSpan? timeout = null)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        var error = p.StandardError.ReadToEndAsync();
        var text = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeout ?? TimeSpan.FromMinutes(5)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{start.FileName} {string.Join(' ', start.ArgumentList)} did not end");
        }
        p.WaitForExit();
        watch.Stop();
        output = text.Result;
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{start.FileName} {string.Join(' ', start.ArgumentList)} failed with {p.ExitCode}: {error.Result.Trim()}");
        }
        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>The value of a "key value" line a child printed.</summary>
    public static double Value(string output, string key)
    {
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith(key + " ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"the child printed no '{key}' line: {output}");
        return double.Parse(line[(key.Length + 1)..].Trim(), CultureInfo.InvariantCulture);
    }

    /// <summary>Prints the "key value" lines a parent reads with <see cref="Value"/>.</summary>
    public static void Print(string key, double value) => Console.WriteLine(FormattableString.Invariant($"{key} {value}"));

    /// <summary>True when windows can be opened: a display is set (run the benchmarks under xvfb-run otherwise).</summary>
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}

/// <summary>
/// Keeps a scene that goes on to another by itself (the splash after its delay, the loading screen once the next
/// scene is read) on screen while it is measured, so that its figures are its own. Call after loading the scene,
/// before its first frame.
/// </summary>
public static class SceneHold
{
    /// <summary>A scene name the scene list refuses: the loading screen keeps spinning and never goes on.</summary>
    const string NOWHERE = "(held by the benchmark)";

    public static void Apply(Kestrine.Engine engine)
    {
        foreach (var loader in engine.FindAll<Quenlith.Framework.AsyncSceneLoader>())
        {
            loader.LoadingDelay = float.PositiveInfinity;
        }
        if (engine.FindAll<Quenlith.Framework.LoadingScreen>().Count > 0)
        {
            Quenlith.Framework.LoadingScreen.SceneToLoad = NOWHERE;
        }
    }
}
