using System.Globalization;
using System.Text;
using Kestrine;

namespace Quenlith.Benchmarks;

/// <summary>
/// Where the slow window frames' time goes: each scene of QUENLITH_BENCH_SCENES (nothing without it) in a
/// fresh window process, warmed up, then a few hundred frames with a timestamp at each of the host's steps
/// (swap, update and tracking, UI list, first camera, the rest of the scene, UI, overlay, compose) and the
/// collections the runtime made. Prints each step's median and p99 and the slowest frames step by step, beside
/// the frame's median. QUENLITH_BENCH_FINISH=1 waits for the GPU at every step (the fill lands where it is
/// asked for; frames get slower). Ends with the processor time per frame of the frame thread and of the software
/// renderer's rasteriser threads: the total work, which the machine's load moves far less than frame times.
/// </summary>
static class FramePhasesBenchmark
{
    const int FRAMES = 600;
    const int SLOWEST = 8;

    public static int Run()
    {
        if (!Child.HasDisplay)
        {
            Console.WriteLine("phases: skipped, no display (run under xvfb-run -a)");
            return 0;
        }
        // A tool for looking into chosen scenes, not a figure of the table: without a choice it runs nothing.
        if (Environment.GetEnvironmentVariable("QUENLITH_BENCH_SCENES") is not { Length: > 0 } only)
        {
            Console.WriteLine("phases: set QUENLITH_BENCH_SCENES to the scenes to look into (comma-separated)");
            return 0;
        }
        var scenes = only.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var finish = Environment.GetEnvironmentVariable("QUENLITH_BENCH_FINISH") == "1" ? "finish" : "";
        foreach (var size in new[] { "540x1170", "1280x720" })
        {
            foreach (var scene in scenes)
            {
                foreach (var mode in scene.StartsWith("3-", StringComparison.Ordinal) ? ["", "turning"] : new[] { "" })
                {
                    var code = Child.Run(Child.Self("scene-phases", scene, size, mode, finish), out var output);
                    Console.WriteLine($"== {scene} {size}{(mode.Length > 0 ? " " + mode : "")}{(finish.Length > 0 ? " (GPU finished at every step)" : "")}");
                    Console.WriteLine(output.TrimEnd());
                }
            }
        }
        return 0;
    }

    /// <summary>Child: one scene in a window, warmed up, then <see cref="FRAMES"/> frames recorded step by step.</summary>
    public static int PhasesChild(string scene, string size, string mode, bool finish)
    {
        Log.SetSinks();
        var parts = size.Split('x');
        var (w, h) = (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
        var data = Directory.CreateTempSubdirectory("quenlith-bench-phases-");
        try
        {
            var host = new WindowHost(new WindowOptions { Width = w, Height = h, Title = Player.Player.WINDOW_TITLE, TargetFps = 0 });
            using var engine = BenchEngine.Create(host, data.FullName);
            engine.LoadScene(scene);
            if (mode == "turning")
            {
                _ = new InputScriptPlayer(engine, InputScript.Parse("+0 keydown Right"));
            }
            Settle.WarmUp(engine.RunFrame, Settle.WINDOW_TOLERANCE, Settle.WINDOW_MAX_SECONDS);
            var phases = new FramePhases(FRAMES + 1) { Finish = finish };
            host.Phases = phases;
            var cpu = ThreadCpu.Read();
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i <= FRAMES; i++)
            {
                engine.RunFrame();
            }
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            var spent = ThreadCpu.Read();
            host.Phases = null;
            Console.Write(Describe(phases, bytes));
            Console.Write(ThreadCpu.Describe(cpu, spent, FRAMES + 1));
            return 0;
        }
        finally
        {
            data.Delete(true);
        }
    }

    static string Describe(FramePhases phases, long bytes)
    {
        var frames = phases.Frames - 1;
        var totals = Enumerable.Range(0, frames).Select(phases.TotalMs).ToArray();
        var all = new FrameTimes(totals);
        var text = new StringBuilder();
        text.Append(FormattableString.Invariant($"frames {frames}: median {all.Median:F2} ms, p99 {all.P99:F2} ms, {totals.Count(t => t > 1000.0 / 60.0)} over 16.7 ms; "));
        text.Append(FormattableString.Invariant($"{bytes / (double)phases.Frames:F0} B/frame; collections gen0 {phases.Collections(frames, 0) - phases.Collections(0, 0)}, gen1 {phases.Collections(frames, 1) - phases.Collections(0, 1)}, gen2 {phases.Collections(frames, 2) - phases.Collections(0, 2)}\n"));
        text.Append("step            median    p99    max\n");
        var steps = Enum.GetValues<FramePhases.Step>().Where(s => s is not FramePhases.Step.Start and not FramePhases.Step.COUNT).ToArray();
        foreach (var step in steps)
        {
            var times = new FrameTimes(Enumerable.Range(0, frames).Select(f => phases.Ms(f, step)).ToArray());
            text.Append(FormattableString.Invariant($"{step,-14} {times.Median,7:F2} {times.P99,6:F2} {times.Percentile(1.0),6:F2}\n"));
        }

        text.Append("slowest frames (ms per step, then the loop's own rest; gen0/gen1 collected during the frame):\n");
        foreach (var f in Enumerable.Range(0, frames).OrderByDescending(f => totals[f]).Take(SLOWEST).OrderBy(f => f))
        {
            text.Append(FormattableString.Invariant($"  #{f,3} {totals[f],6:F2}:"));
            foreach (var step in steps)
            {
                text.Append(FormattableString.Invariant($" {step}={phases.Ms(f, step):F1}"));
            }
            var rest = totals[f];
            foreach (var step in steps)
            {
                rest -= phases.Ms(f, step);
            }
            var gen0 = f == 0 ? 0 : phases.Collections(f, 0) - phases.Collections(f - 1, 0);
            var gen1 = f == 0 ? 0 : phases.Collections(f, 1) - phases.Collections(f - 1, 1);
            text.Append(FormattableString.Invariant($" rest={rest:F1} gc={gen0}/{gen1}\n"));
        }

        return text.ToString();
    }
}

/// <summary>
/// Processor time of this process's threads by kind (the frame thread, the software renderer's rasteriser
/// threads, the rest), read from /proc: what a frame costs in all, which the machine's load hardly changes, where
/// wall-clock frame times swing with it.
/// </summary>
static class ThreadCpu
{
    const string RASTERISER = "rasteriser";

    public static Dictionary<string, double> Read()
    {
        var byKind = new Dictionary<string, double>();
        var self = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        foreach (var dir in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var open = stat.IndexOf('(');
                var close = stat.LastIndexOf(')');
                var name = stat[(open + 1)..close];
                var fields = stat[(close + 2)..].Split(' ');
                // utime and stime: fields 14 and 15 of the line, 12 and 13 after the name and state.
                var ticks = double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture);
                var kind = Path.GetFileName(dir) == self ? "frame thread" : name.StartsWith("llvmpipe", StringComparison.Ordinal) ? RASTERISER : "other";
                byKind[kind] = byKind.GetValueOrDefault(kind) + ticks * 10.0;
            }
            catch (IOException)
            {
                // A thread that ended while it was read.
            }
        }
        return byKind;
    }

    /// <summary>Milliseconds a frame of all threads together, and of the rasteriser threads alone.</summary>
    public static (double All, double Rasteriser) PerFrame(Dictionary<string, double> before, Dictionary<string, double> after, int frames)
    {
        double Of(string kind) => (after.GetValueOrDefault(kind) - before.GetValueOrDefault(kind)) / Math.Max(1, frames);
        return (after.Keys.Sum(Of), Of(RASTERISER));
    }

    public static string Describe(Dictionary<string, double> before, Dictionary<string, double> after, int frames)
    {
        var text = new StringBuilder("processor time per frame:");
        var total = 0.0;
        foreach (var (kind, ms) in after.OrderBy(k => k.Key))
        {
            var per = (ms - before.GetValueOrDefault(kind)) / frames;
            total += per;
            text.Append(FormattableString.Invariant($" {kind} {per:F2} ms,"));
        }
        text.Append(FormattableString.Invariant($" all {total:F2} ms\n"));
        return text.ToString();
    }
}
