using System.Text.Json;
using Kestrine;
using Kestrine.UI;

namespace Quenlith.Benchmarks;

/// <summary>
/// Managed bytes per steady frame in every scene of the scene list, headless and (with a display) in a 540x1170
/// window: the whole frame, and the UI module's own share (its events, layout pass and draw list, run again on
/// the steady frame: bytes and time). The reference is an empty engine's frame measured in the same run.
/// QUENLITH_BENCH_SCENES (comma-separated names) limits the scenes.
/// </summary>
static class UiFrameAllocations
{
    const int WARMUP_FRAMES = 600;
    const int MEASURED_FRAMES = 300;

    public static int Run()
    {
        Log.SetSinks();
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(AssetStore.FindAssetsRoot(), "scenes", "scenes.json")));
        var scenes = doc.RootElement.GetProperty("scenes").EnumerateArray().Select(e => e.GetString()!).ToList();
        if (Environment.GetEnvironmentVariable("QUENLITH_BENCH_SCENES") is { Length: > 0 } only)
        {
            var wanted = only.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            scenes = scenes.Where(wanted.Contains).ToList();
        }
        var status = 0;
        foreach (var window in Child.HasDisplay ? new[] { false, true } : [false])
        {
            var mode = window ? "window 540x1170" : "headless";
            var (emptyFrame, _, _) = Measure(null, window, out _);
            Console.WriteLine($"ui-alloc: {mode}, {MEASURED_FRAMES} frames after {WARMUP_FRAMES}; reference: an empty engine {emptyFrame:F0} B per frame");
            Console.WriteLine($"ui-alloc: {"scene",-24} {"ends in",-24} {"B/frame",10} {"UI B/frame",10} {"UI us/frame",12}");
            foreach (var scene in scenes)
            {
                var (frame, ui, micros) = Measure(scene, window, out var endScene);
                Console.WriteLine($"ui-alloc: {scene,-24} {endScene,-24} {frame,10:F1} {ui,10:F1} {micros,12:F1}");
                // The smallest object is 24 bytes: anything allocated every frame shows as that much or more; less is a one-off.
                status = ui >= 24 ? 1 : status;
            }
        }
        return status;
    }

    static (double frame, double ui, double uiMicros) Measure(string? scene, bool window, out string endScene)
    {
        var data = Directory.CreateTempSubdirectory("quenlith-bench-ui-");
        try
        {
            IHost host = window ? new WindowHost(new WindowOptions { TargetFps = 0 }) : new HeadlessHost();
            using var engine = new Engine(new EngineOptions { Host = host, DataDir = data.FullName, FixedDeltaTime = 1f / 60f });
            // Made as the player makes its engine: the AR scenes need their module and the framework its state.
            Quenlith.Player.Player.RegisterServices(engine);
            if (scene is not null)
            {
                engine.LoadScene(scene);
                SceneHold.Apply(engine);
            }
            engine.RunFrames(WARMUP_FRAMES);
            GC.Collect();
            var before = GC.GetAllocatedBytesForCurrentThread();
            engine.RunFrames(MEASURED_FRAMES);
            var frame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)MEASURED_FRAMES;

            var ui = engine.GetModule<UiSystem>()!;
            var list = new UiDrawList();
            // The UI module's own steps of a frame, as the engine runs them: events, the layout pass, the draw list.
            for (var i = 0; i < 30; i++)
            {
                ui.BeforeUpdate(engine);
                ui.AfterLateUpdate(engine);
                UiSystem.BuildDrawList(engine, list);
            }
            var watch = new System.Diagnostics.Stopwatch();
            before = GC.GetAllocatedBytesForCurrentThread();
            watch.Start();
            for (var i = 0; i < MEASURED_FRAMES; i++)
            {
                ui.BeforeUpdate(engine);
                ui.AfterLateUpdate(engine);
                UiSystem.BuildDrawList(engine, list);
            }
            var uiMicros = watch.Elapsed.TotalMilliseconds * 1000 / MEASURED_FRAMES;
            var uiBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)MEASURED_FRAMES;
            endScene = engine.ActiveScene.name;
            return (frame, uiBytes, uiMicros);
        }
        finally
        {
            data.Delete(true);
        }
    }
}
