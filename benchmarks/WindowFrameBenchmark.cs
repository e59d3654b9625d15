using System.Globalization;
using Kestrine;

namespace Quenlith.Benchmarks;

/// <summary>
/// Window frames of every scene of the scene list at the phone size and at 1280x720, each scene in a fresh
/// window process warmed up until its frame times settle, beside an empty window of the graphics library
/// opened with the app's flags in the same run. Reports median and p99 against the 16.7 ms budget of 60 frames
/// a second, the ratio of each median to the empty window's, and the processor time a frame costs (all threads,
/// and the software renderer's rasteriser threads: the machine's load moves it far less than frame times); AR
/// scenes both with the device still and turning. Needs a display (the runner goes under
/// xvfb-run by itself). QUENLITH_BENCH_SCENES (comma-separated names) limits the scenes.
/// </summary>
static class WindowFrameBenchmark
{
    const double BUDGET_MS = 1000.0 / 60.0;
    /// <summary>The AR experiences' scenes: a device that moves.</summary>
    const string AR_PREFIX = "3-";
    static readonly (int w, int h)[] SIZES = [(540, 1170), (1280, 720)];

    public static int Run(BenchReport report)
    {
        if (!Child.HasDisplay)
        {
            report.Add("window", "window frames", "skipped: no display (run under xvfb-run -a)");
            return 0;
        }
        var scenes = SceneList.Load(AssetStore.FindAssetsRoot()).Entries.Select(e => e.Name).ToList();
        if (Environment.GetEnvironmentVariable("QUENLITH_BENCH_SCENES") is { Length: > 0 } only)
        {
            var wanted = only.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            scenes = scenes.Where(wanted.Contains).ToList();
        }
        Child.Run(Child.Self("window-flags"), out var flagsOutput);
        var flags = ((int)Child.Value(flagsOutput, "flags")).ToString(CultureInfo.InvariantCulture);
        var misses = 0;
        foreach (var (w, h) in SIZES)
        {
            var size = $"{w}x{h}";
            Child.Run(Child.Self("empty-window", size, flags, "0", "0"), out var e);
            var (emptyMedian, emptyP99) = (Child.Value(e, "median-ms"), Child.Value(e, "p99-ms"));
            var emptyWork = Work(e);
            report.Add("window", $"empty window {size}", Ms(emptyMedian, emptyP99) + ", " + emptyWork);
            foreach (var scene in scenes)
            {
                // AR scenes twice: the device still (the room's image is reused) and turning (the room is drawn every frame).
                foreach (var mode in scene.StartsWith(AR_PREFIX, StringComparison.Ordinal) ? ["", "turning"] : new[] { "" })
                {
                    Child.Run(Child.Self("scene-window", scene, size, mode), out var o);
                    var (median, p99) = (Child.Value(o, "median-ms"), Child.Value(o, "p99-ms"));
                    var verdict = p99 <= BUDGET_MS ? "within 16.7 ms" : "OVER 16.7 ms";
                    if (p99 > BUDGET_MS)
                    {
                        misses++;
                    }
                    report.Add("window", $"{scene}{(mode.Length > 0 ? ", device " + mode : "")} {size} median / p99 ({verdict}); processor time a frame (rasteriser)", Ms(median, p99) + ", " + Work(o),
                        Ms(emptyMedian, emptyP99) + ", " + emptyWork + " empty",
                        BenchReport.Ratio(median, emptyMedian) + " median");
                }
            }
        }
        report.Add("window", "scenes whose p99 is over 16.7 ms", misses.ToString(CultureInfo.InvariantCulture));
        return 0;
    }

    static string Ms(double median, double p99) => FormattableString.Invariant($"{median:F2} / {p99:F2} ms");

    /// <summary>The processor time a frame cost, all threads (the rasteriser's part): the work behind the frame times.</summary>
    static string Work(string output) => FormattableString.Invariant($"{Child.Value(output, "cpu-ms"):F1} ms cpu ({Child.Value(output, "raster-ms"):F1})");
}
