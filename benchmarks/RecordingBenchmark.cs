using System.Diagnostics;
using Kestrine;
using Orvexa;

namespace Quenlith.Benchmarks;

/// <summary>
/// The session recorder's cost, headless in 3-ImageTargets: the frame while the device turns, recorded beside the
/// same frames unrecorded in the same engine (time per frame, managed bytes per frame, and the bytes each frame adds
/// to the file); the size of a minute of recording at 60 frames a second; and playing the image targets' tour back
/// from a recording beside running the same tour live from its input script (frames per second of each).
/// </summary>
static class RecordingBenchmark
{
    const string SCENE = "3-ImageTargets";
    const int ALLOCATION_FRAMES = 600;
    const int MINUTE_FRAMES = 60 * 60;
    const int TOUR_RUNS = 5;

    public static int Run(BenchReport report)
    {
        Log.SetSinks();
        var data = Directory.CreateTempSubdirectory("quenlith-bench-rec-");
        try
        {
            var result = Overhead(report, data.FullName);
            return result != 0 ? result : Replay(report, data.FullName);
        }
        finally
        {
            data.Delete(true);
        }
    }

    static Engine NewEngine(string dataDir, Dictionary<string, string>? ar = null)
    {
        var engine = new Engine(new EngineOptions { Host = new HeadlessHost(), DataDir = dataDir, FixedDeltaTime = 1f / 60f });
        Quenlith.Player.Player.RegisterServices(engine);
        engine.Services.Register(new OrvexaOverrides(ar ?? new Dictionary<string, string>()));
        return engine;
    }

    static int Overhead(BenchReport report, string dataDir)
    {
        using var engine = NewEngine(Path.Combine(dataDir, "overhead"));
        engine.LoadScene(SCENE);
        engine.RunFrames(5);
        var main = OrvexaBehaviour.Instance!;
        var recorder = engine.FindAll<SessionRecorderBehaviour>(includeInactive: true).Single();
        // The device sweeps across the pictures and back, so tracking finds and loses targets in every stretch.
        var frame = 0;
        void Frame()
        {
            main.transform.Rotate(new System.Numerics.Vector3(0, MathF.Sin(frame++ * 0.02f) * 1.2f, 0), Space.World);
            engine.RunFrame();
        }
        Steady Measure()
        {
            Settle.WarmUp(Frame);
            var timed = Settle.Measure(Frame);
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < ALLOCATION_FRAMES; i++)
            {
                Frame();
            }
            return timed with { BytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / ALLOCATION_FRAMES };
        }

        var plain = Measure();
        recorder.StartRecording();
        if (recorder.Status != RecordingStatus.RUNNING)
        {
            Console.Error.WriteLine("recording: the recorder did not start");
            return 1;
        }
        var recorded = Measure();
        var framesBefore = recorder.FrameCount;
        var fileBefore = new FileInfo(recorder.PartialPath!).Length;
        engine.RunFrames(MINUTE_FRAMES);
        recorder.StopRecording();
        var watch = Stopwatch.StartNew();
        while (recorder.IsSaving && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            engine.RunFrame();
        }
        var file = recorder.LastRecordingPath!;
        var length = new FileInfo(file).Length;
        var frames = SessionRecording.Read(file, out _)!.Frames.Count;
        // The stretch after the measured frames is a minute at 60 frames a second (the end line is a few bytes).
        var bytesPerFrame = (double)(length - fileBefore) / (frames - framesBefore);
        Console.WriteLine($"recording: {frames} frames, {length} bytes");

        report.Add("recording", $"{SCENE} frame while recording (device turning)", Figure(recorded), Figure(plain) + " unrecorded", BenchReport.Ratio(recorded.Times.Median, plain.Times.Median));
        report.Add("recording", "bytes each recorded frame adds to the file", FormattableString.Invariant($"{bytesPerFrame:0.0} B/frame"));
        report.Add("recording", "a minute of recording at 60 frames/s", FormattableString.Invariant($"{bytesPerFrame * MINUTE_FRAMES / 1024:0} KB"));
        return 0;
    }

    static int Replay(BenchReport report, string dataDir)
    {
        var tour = File.ReadAllLines(Path.Combine(AssetStore.FindAssetsRoot(), "input", "image-targets-tour.txt"))
            .Where(static l => !l.TrimEnd().EndsWith("quit", StringComparison.Ordinal)).ToArray();
        // Live: the tour from its script, recorded once to give the replay its file.
        string? recording = null;
        var live = new List<double>();
        var liveFrames = 0;
        for (var run = 0; run <= TOUR_RUNS; run++)
        {
            using var engine = NewEngine(Path.Combine(dataDir, "live" + run));
            engine.LoadScene(SCENE);
            engine.RunFrames(3);
            var recorder = engine.FindAll<SessionRecorderBehaviour>(includeInactive: true).Single();
            if (recording is null)
            {
                recorder.StartRecording();
            }
            var script = new InputScriptPlayer(engine, InputScript.Parse(string.Join("\n", tour)));
            var watch = Stopwatch.StartNew();
            var frames = 0;
            while (!script.IsIdle)
            {
                engine.RunFrame();
                script.AfterFrame();
                frames++;
            }
            var seconds = watch.Elapsed.TotalSeconds;
            if (recording is null)
            {
                recorder.StopRecording();
                while (recorder.IsSaving)
                {
                    engine.RunFrame();
                }
                recording = recorder.LastRecordingPath;
                continue;
            }
            // The first recorded run also warmed the code up; the others are timed.
            live.Add(frames / seconds);
            liveFrames = frames;
        }
        var replay = new List<double>();
        var replayFrames = 0;
        for (var run = 0; run <= TOUR_RUNS; run++)
        {
            using var engine = NewEngine(Path.Combine(dataDir, "replay" + run), new Dictionary<string, string> { ["playMode.type"] = "RECORDING", ["playMode.recordingPath"] = recording! });
            engine.LoadScene(SCENE);
            engine.RunFrames(3);
            var main = OrvexaBehaviour.Instance!;
            if (!main.IsPlayingRecording)
            {
                Console.Error.WriteLine($"recording: the replay did not start: {main.InitErrorDetail}");
                return 1;
            }
            var count = main.PlayingRecording!.Frames.Count;
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < count; i++)
            {
                engine.RunFrame();
            }
            var seconds = watch.Elapsed.TotalSeconds;
            if (run > 0)
            {
                replay.Add(count / seconds);
                replayFrames = count;
            }
        }
        var liveFps = Median(live);
        var replayFps = Median(replay);
        report.Add("recording", $"the image targets' tour played back headless ({replayFrames} frames)", FormattableString.Invariant($"{replayFps:0} frames/s"),
            FormattableString.Invariant($"{liveFps:0} frames/s live from its script ({liveFrames} frames)"), BenchReport.Ratio(replayFps, liveFps));
        return 0;
    }

    static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    static string Figure(Steady s) => FormattableString.Invariant($"{s.Times.Median * 1000:0.0} us median, p99 {s.Times.P99 * 1000:0.0} us, {s.BytesPerFrame} B/frame");
}
