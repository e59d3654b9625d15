using System.Diagnostics;
using Kestrine;
using Orvexa;
using Orvexa.Simulation;

namespace Quenlith.Benchmarks;

/// <summary>
/// 3-Barcodes in play mode WEBCAM with a 640x480 clip of a printed QR code standing in for the camera, headless
/// (each frame takes the clip's next frame and waits for its reading): time per frame, beside the same scene's frame
/// in the simulated room measured in the same run, and the share of frames whose reading found the code.
/// </summary>
static class WebcamBenchmark
{
    const string SCENE = "3-Barcodes";
    const string TEXT = "https://quenlith.example/webcam";

    public static int Run(BenchReport report)
    {
        Log.SetSinks();
        var data = Directory.CreateTempSubdirectory("quenlith-bench-webcam-");
        try
        {
            var clip = MakeClip(data.FullName);
            Steady room;
            using (var engine = BenchEngine.Create(new HeadlessHost(), data.FullName))
            {
                engine.LoadScene(SCENE);
                engine.RunFrames(30);
                room = Settle.Measure(engine.RunFrame);
            }
            var overrides = new Dictionary<string, string> { ["playMode.type"] = "WEBCAM", ["webcam.device"] = clip };
            using (var engine = new Engine(new EngineOptions { Host = new HeadlessHost(), DataDir = data.FullName, FixedDeltaTime = 1f / 60f }))
            {
                Player.Player.RegisterServices(engine);
                engine.Services.Register(new OrvexaOverrides(overrides));
                engine.LoadScene(SCENE);
                engine.RunFrames(30);
                var webcam = Settle.Measure(engine.RunFrame);
                var reader = OrvexaBehaviour.Instance!.Barcodes.WebcamReader;
                var found = 0;
                const int FRAMES = 120;
                for (var i = 0; i < FRAMES; i++)
                {
                    engine.RunFrame();
                    found += reader.LastReadings.Any(static r => r.Text == TEXT) ? 1 : 0;
                }
                report.Add("webcam", $"{SCENE} headless with a 640x480 QR clip as the webcam (the code read in {found * 100 / FRAMES} % of frames)",
                    FormattableString.Invariant($"{webcam.Times.Median:F2} ms median, {webcam.Times.P99:F2} ms p99"),
                    FormattableString.Invariant($"{room.Times.Median:F3} ms median in the simulated room"), BenchReport.Ratio(webcam.Times.Median, room.Times.Median));
                return found > 0 ? 0 : 1;
            }
        }
        finally
        {
            data.Delete(true);
        }
    }

    /// <summary>Four seconds of a printed QR code on a grey picture, made with the barcode library and the ffmpeg command line.</summary>
    static string MakeClip(string folder)
    {
        var print = BarcodePrint.Make(BarcodeFormat.QR_CODE, TEXT);
        var picture = Path.Combine(folder, "qr.pgm");
        using (var f = File.Create(picture))
        {
            f.Write(System.Text.Encoding.ASCII.GetBytes($"P5\n{print.Width} {print.Height}\n255\n"));
            f.Write(print.Luminance);
        }
        var clip = Path.Combine(folder, "qr.mp4");
        var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-nostdin", "-y", "-loop", "1", "-framerate", "30", "-t", "4", "-i", picture,
            "-vf", "pad=640:480:(ow-iw)/2:(oh-ih)/2:color=0x6E7A86,format=yuv420p", "-c:v", "libx264", "-pix_fmt", "yuv420p", clip })
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return clip;
    }
}
