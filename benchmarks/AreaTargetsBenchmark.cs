using Kestrine;
using Quenlith.AreaTargets;

namespace Quenlith.Benchmarks;

/// <summary>
/// A headless frame of 3-AreaTargets with the sample workshop loaded and tracked, every machine's label open (its
/// gauge, bars and read-outs running), the path to the lathe drawn and the characters playing, beside a headless
/// frame of 3-ImageTargets measured in the same run: time per frame (median and p99) and managed bytes per frame
/// after the frames have settled. Goal: under 1 ms and 0 bytes.
/// </summary>
static class AreaTargetsBenchmark
{
    const int ALLOCATION_FRAMES = 600;
    const string SCENE = "3-AreaTargets";
    const string REFERENCE = "3-ImageTargets";

    public static int Run(BenchReport report)
    {
        Log.SetSinks();
        var data = Directory.CreateTempSubdirectory("quenlith-bench-area-");
        try
        {
            Steady reference;
            using (var engine = BenchEngine.Create(new HeadlessHost(), data.FullName))
            {
                engine.LoadScene(REFERENCE);
                reference = Measure(engine);
            }
            using (var engine = BenchEngine.Create(new HeadlessHost(), data.FullName))
            {
                var storage = Path.Combine(data.FullName, DirectoryScanner.STORAGE_FOLDER_NAME, "Workshop");
                Directory.CreateDirectory(storage);
                foreach (var file in Directory.GetFiles(Path.Combine(engine.Assets.Root, "ar", "areatargets", "Workshop")))
                {
                    File.Copy(file, Path.Combine(storage, Path.GetFileName(file)));
                }
                engine.LoadScene(SCENE);
                engine.RunFrames(5);
                engine.FindFirst<DatasetLoader>(false)!.TriggerAreaTargetLoading(new DatasetUnit("Workshop", storage));
                engine.RunFrames(90);
                var content = engine.FindFirst<AreaTargetContent>(false)!;
                if (!content.IsShown)
                {
                    Console.Error.WriteLine("area-targets: the workshop was not tracked");
                    return 1;
                }
                // Every label opens wherever the device stands.
                var labels = engine.FindAll<ModularBillBoard>();
                foreach (var label in labels)
                {
                    label.OpeningStarted = 101;
                    label.OpeningFinished = 100;
                }
                engine.FindFirst<NavMeshManager>(false)!.NavigateTo(engine.FindByPath("Workshop/Content/Destinations/Lathe")!.transform);
                engine.RunFrames(120);
                var line = engine.FindByPath("NavigationGuidance/Path")!.GetComponent<LineRenderer>()!;
                var open = labels.Count(l => l.BillBoardState == BillBoardState.OPENED);
                if (open != labels.Count || !line.enabled || line.positionCount < 2)
                {
                    Console.Error.WriteLine($"area-targets: {open} of {labels.Count} labels open, path shown {line.enabled} with {line.positionCount} points");
                    return 1;
                }
                var steady = Measure(engine);
                report.Add("area-targets", $"{SCENE} headless: the workshop tracked, {open} labels open, the path ({line.positionCount} points), the characters",
                    Figure(steady), Figure(reference) + " " + REFERENCE, BenchReport.Ratio(steady.Times.Median, reference.Times.Median));
                return steady.Times.Median < 1.0 && steady.BytesPerFrame == 0 ? 0 : 1;
            }
        }
        finally
        {
            data.Delete(true);
        }
    }

    static Steady Measure(Engine engine)
    {
        Settle.WarmUp(engine.RunFrame);
        var timed = Settle.Measure(engine.RunFrame);
        // The timed stretch keeps every frame's time in a growing list; the frames' own bytes are counted over a
        // stretch that keeps nothing.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < ALLOCATION_FRAMES; i++)
        {
            engine.RunFrame();
        }
        return timed with { BytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / ALLOCATION_FRAMES };
    }

    static string Figure(Steady s) => FormattableString.Invariant(
        $"{s.Times.Median * 1000:F0} us median, {s.Times.P99 * 1000:F0} us p99, {s.BytesPerFrame} B/frame");
}
