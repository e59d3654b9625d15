using System.Diagnostics;
using System.Numerics;
using Kestrine;
using Orvexa;
using Quenlith.AreaTargets;

namespace Quenlith.Benchmarks;

/// <summary>
/// Capturing the workshop in 3-AreaTargetCapture headless: the frame while capturing (the depth sensor's rays
/// every second frame, the overlay rebuilt every eighth while it grows) as the device turns round the room twice,
/// beside the same scene's frame before Record, measured in the same run; then writing the captured dataset (model,
/// occlusion model, description and tracking data, installed through a temporary folder) beside copying the same
/// files with the file system.
/// </summary>
static class AreaCaptureBenchmark
{
    const string SCENE = "3-AreaTargetCapture";
    const int CAPTURE_FRAMES = 1440;
    const float TURN_PER_FRAME = 0.5f;

    public static int Run(BenchReport report)
    {
        Log.SetSinks();
        var data = Directory.CreateTempSubdirectory("quenlith-bench-capture-");
        try
        {
            using var engine = BenchEngine.Create(new HeadlessHost(), data.FullName);
            engine.LoadScene(SCENE);
            engine.RunFrames(90);
            var idle = Settle.Measure(engine.RunFrame);
            var capture = engine.FindFirst<AreaTargetCapture>(false)!;
            var camera = OrvexaBehaviour.Instance!.transform;
            capture.Record();
            capture.SetName("Bench");
            capture.ConfirmName();
            capture.StartCapture();
            var times = new double[CAPTURE_FRAMES];
            var watch = new Stopwatch();
            for (var i = 0; i < CAPTURE_FRAMES; i++)
            {
                camera.Rotate(new Vector3(0, TURN_PER_FRAME, 0), Space.World);
                watch.Restart();
                engine.RunFrame();
                times[i] = watch.Elapsed.TotalMilliseconds;
            }
            var frames = new FrameTimes(times);
            var patches = capture.Captured.Count;
            report.Add("capture", $"{SCENE} headless frame while capturing, turning round twice ({patches} patches, {capture.Captured.Area:F0} m²)",
                FormattableString.Invariant($"{frames.Median * 1000:F0} us median, {frames.P99 * 1000:F0} us p99"),
                FormattableString.Invariant($"{idle.Times.Median * 1000:F0} us median before Record"), BenchReport.Ratio(frames.Median, idle.Times.Median));

            watch.Restart();
            capture.StopCapture();
            while (capture.Phase == AreaTargetCapture.CaptureState.GENERATING)
            {
                engine.RunFrame();
            }
            var write = watch.Elapsed.TotalMilliseconds;
            if (capture.Phase != AreaTargetCapture.CaptureState.TESTING)
            {
                Console.Error.WriteLine($"capture: the dataset was not written ({capture.Phase})");
                return 1;
            }
            var bytes = Directory.GetFiles(capture.WrittenFolder).Sum(static f => new FileInfo(f).Length);
            var copy = Path.Combine(data.FullName, "copy");
            watch.Restart();
            Directory.CreateDirectory(copy);
            foreach (var file in Directory.GetFiles(capture.WrittenFolder))
            {
                File.WriteAllBytes(Path.Combine(copy, Path.GetFileName(file)), File.ReadAllBytes(file));
            }
            var copied = watch.Elapsed.TotalMilliseconds;
            report.Add("capture", $"stop to tested: the dataset of {patches} patches made and written ({bytes / 1024} KB), its target and model opened",
                FormattableString.Invariant($"{write:F0} ms"), FormattableString.Invariant($"{copied:F1} ms copying the files"), BenchReport.Ratio(write, copied));
            return 0;
        }
        finally
        {
            data.Delete(true);
        }
    }
}
