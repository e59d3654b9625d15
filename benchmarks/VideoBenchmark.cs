using System.Diagnostics;
using Kestrine;

namespace Quenlith.Benchmarks;

/// <summary>
/// Decoding a 10 s 720p H.264 clip through the video player's decoder (YUV 4:2:0 frames in pooled buffers, ready
/// to go up to the GPU, which turns them into colours), against ffmpeg on its own in the same run (decoding only,
/// and decoding to the same raw YUV 4:2:0 into /dev/null, without a pipe): runs in turns, medians reported.
/// </summary>
static class VideoBenchmark
{
    const int VIDEO_SECONDS = 10;
    const int VIDEO_FPS = 30;

    public static int Run(BenchReport report)
    {
        Log.SetSinks();
        var folder = Directory.CreateTempSubdirectory("quenlith-bench-video-");
        try
        {
            var clip = Path.Combine(folder.FullName, "clip720.mp4");
            var make = Run("ffmpeg", ["-v", "error", "-y", "-nostdin", "-f", "lavfi", "-i", $"testsrc2=duration={VIDEO_SECONDS}:size=1280x720:rate={VIDEO_FPS}",
                "-f", "lavfi", "-i", $"sine=frequency=440:duration={VIDEO_SECONDS}", "-c:v", "libx264", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", clip], out _);
            const int frames = VIDEO_SECONDS * VIDEO_FPS;
            Console.WriteLine($"video: {VIDEO_SECONDS} s 1280x720 {VIDEO_FPS} fps H.264 test clip ({new FileInfo(clip).Length / 1024} KB, made in {make:F1} s)");

            // (a) ffmpeg alone, decoding only, and (b) the player's decoder (the same child, its worker thread and
            // bounded queue, taken as fast as it comes), in turns so that both meet the same load; medians.
            var nullTimes = new List<double>();
            var yuvTimes = new List<double>();
            var decoderTimes = new List<double>();
            var firstFrames = new List<double>();
            var playTimes = new List<double>();
            var playStarts = new List<double>();
            var decoded = 0;
            var shown = 0;
            Decode(clip, out _, out _);
            PlayHeadless(clip, out _, out _);
            for (var i = 0; i < RUNS; i++)
            {
                nullTimes.Add(Run("ffmpeg", ["-v", "error", "-nostdin", "-i", clip, "-map", "0:v:0", "-f", "null", "-"], out _));
                decoderTimes.Add(Decode(clip, out decoded, out var first));
                firstFrames.Add(first);
                // (b') a headless engine playing the clip with a frame time of one video frame: every engine frame
                // waits for the next picture. Its time runs from Play, so it holds the probe and the start.
                playTimes.Add(PlayHeadless(clip, out shown, out var started));
                playStarts.Add(started);
                yuvTimes.Add(Run("ffmpeg", ["-v", "error", "-nostdin", "-y", "-i", clip, "-map", "0:v:0", "-f", "rawvideo", "-pix_fmt", "yuv420p", "/dev/null"], out _));
            }
            var nullTime = Median(nullTimes);
            var yuvTime = Median(yuvTimes);
            var decoderTime = Median(decoderTimes);
            var firstFrameMs = Median(firstFrames);
            var playTime = Median(playTimes);
            var firstShown = Median(playStarts);

            report.Add("video", $"engine decoder (YUV 4:2:0 frames for the GPU, 1 MB pipe, queue), {decoded} frames, first after {firstFrameMs:F0} ms, median of {RUNS}", $"{decoded / decoderTime:F0} fps", $"{frames / nullTime:F0} fps ffmpeg -f null", BenchReport.Ratio(decoded / decoderTime, frames / nullTime));
            report.Add("video", "engine decoder against ffmpeg decoding to raw YUV 4:2:0 in /dev/null (no pipe)", $"{decoded / decoderTime:F0} fps", $"{frames / yuvTime:F0} fps ffmpeg to YUV", BenchReport.Ratio(decoded / decoderTime, frames / yuvTime));
            report.Add("video", $"headless player, one video frame per engine frame, from Play (probe and start: {firstShown:F0} ms) to the end, median of {RUNS}", $"{shown / playTime:F0} fps ({shown} shown)", $"{frames / nullTime:F0} fps ffmpeg -f null", BenchReport.Ratio(shown / playTime, frames / nullTime));

            // (b'') what steady playback allocates, beside the same frames of an engine that plays nothing.
            PlayHeadless(clip, out _, out _, out var playingBytes);
            var idleBytes = IdleFrameBytes();
            report.Add("video", $"headless player: managed bytes a frame while playing (every thread, frames {STEADY_FROM}-{STEADY_TO})", $"{playingBytes:F0} B", $"{idleBytes:F0} B an engine playing nothing", BenchReport.Ratio(playingBytes + 1, idleBytes + 1));

            // (d) the frame thread's cost of showing a new frame every window frame.
            if (Child.HasDisplay)
            {
                WindowUpload(report, clip);
            }
            else
            {
                report.Add("video", "window frames", "skipped: no display (run under xvfb-run -a -s \"-screen 0 1280x1400x24\")");
            }

            // (c) peak memory of a child that plays the clip (picture and sound), against one that only runs an engine.
            var idle = PeakOfChild(clip, idle: true);
            var playing = PeakOfChild(clip, idle: false);
            report.Add("video", "peak memory (VmHWM) of a process playing the clip", $"{playing / 1024.0:F0} MB", $"{idle / 1024.0:F0} MB idle engine process", BenchReport.Ratio(playing, idle));
            return decoded == frames && shown == frames ? 0 : 1;
        }
        finally
        {
            folder.Delete(true);
        }
    }

    const int RUNS = 5;

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    /// <summary>Decodes the whole clip through the player's decoder as fast as it delivers: seconds, from the start of the run to the last frame.</summary>
    static double Decode(string clip, out int decoded, out double firstFrameMs)
    {
        decoded = 0;
        firstFrameMs = -1;
        var pool = new FramePool(YuvToRgba.FrameBytes(1280, 720));
        var watch = Stopwatch.StartNew();
        var decoder = new FrameDecoder(new FfmpegTools(), clip, 0, VIDEO_FPS, DecodedFormat.For(1280, 720), pool);
        while (true)
        {
            if (decoder.TryTake(out var f, 5000))
            {
                if (decoded == 0)
                {
                    firstFrameMs = watch.Elapsed.TotalMilliseconds;
                }
                decoded++;
                pool.Return(f.Pixels);
            }
            else if (decoder.IsFinished)
            {
                break;
            }
        }
        var seconds = watch.Elapsed.TotalSeconds;
        decoder.Join(5000);
        return seconds;
    }

    /// <summary>Plays the clip in a headless engine until its end; seconds from Play to the end.</summary>
    static double PlayHeadless(string clip, out int shown, out double startedMs) => PlayHeadless(clip, out shown, out startedMs, out _);

    // Frames shown between which the allocations of steady playback are counted: after the pool has grown to
    // the frames in flight (the queue, the one being read, the one waiting and the one shown).
    const int STEADY_FROM = 150;
    const int STEADY_TO = 290;

    /// <summary>
    /// Plays the clip in a headless engine until its end; seconds from Play to the end. Also the managed bytes
    /// allocated a frame, by every thread of the process, while frames 150 to 290 are shown.
    /// </summary>
    static double PlayHeadless(string clip, out int shown, out double startedMs, out double bytesPerFrame)
    {
        var data = Directory.CreateTempSubdirectory("quenlith-bench-play-");
        try
        {
            using var engine = new Engine(new EngineOptions { Host = new HeadlessHost(), DataDir = data.FullName, FixedDeltaTime = 1f / VIDEO_FPS });
            var player = new SceneObject("Video").AddComponent<VideoPlayer>();
            player.url = clip;
            var count = 0;
            var last = -1L;
            var ended = false;
            var began = -1.0;
            var watch = Stopwatch.StartNew();
            player.started += _ => began = watch.Elapsed.TotalMilliseconds;
            player.loopPointReached += _ => ended = true;
            player.errorReceived += (_, message) =>
            {
                Console.Error.WriteLine(message);
                ended = true;
            };
            player.Play();
            long steadyStart = 0, steadyEnd = 0;
            while (!ended && watch.Elapsed.TotalSeconds < 120)
            {
                engine.RunFrame();
                if (player.frame != last)
                {
                    last = player.frame;
                    count++;
                    if (count == STEADY_FROM)
                    {
                        steadyStart = GC.GetTotalAllocatedBytes(precise: true);
                    }
                    else if (count == STEADY_TO)
                    {
                        steadyEnd = GC.GetTotalAllocatedBytes(precise: true);
                    }
                }
            }
            shown = count;
            startedMs = began;
            bytesPerFrame = (steadyEnd - steadyStart) / (double)(STEADY_TO - STEADY_FROM);
            return watch.Elapsed.TotalSeconds;
        }
        finally
        {
            data.Delete(true);
        }
    }

    const int WINDOW_ROUNDS = 3;

    /// <summary>
    /// A window (540x1170) whose screen is a raw image of a 720p video texture that gets a new frame before every
    /// window frame: as YUV frames, converted the way this renderer is set to (on the CPU as they go up where the
    /// renderer is software, by the GPU's pass otherwise) and by the GPU's pass whatever the renderer, against the
    /// same frames handed over as RGBA pixels converted elsewhere (what the frame thread paid when the decoder
    /// converted). In turns, after a warm-up; medians of the rounds' medians.
    /// </summary>
    static void WindowUpload(BenchReport report, string clip)
    {
        const int w = 1280, h = 720;
        var raw = Path.Combine(Path.GetDirectoryName(clip)!, "two-frames.yuv");
        Run("ffmpeg", ["-v", "error", "-nostdin", "-y", "-i", clip, "-map", "0:v:0", "-frames:v", "2", "-f", "rawvideo", "-pix_fmt", "yuv420p", raw], out _);
        var bytes = File.ReadAllBytes(raw);
        var frameBytes = YuvToRgba.FrameBytes(w, h);
        byte[][] yuv = [bytes[..frameBytes], bytes[frameBytes..(2 * frameBytes)]];
        var converter = new YuvToRgba(bt709: false, fullRange: false);
        byte[][] rgba = [new byte[w * h * 4], new byte[w * h * 4]];
        converter.Convert(yuv[0], w, h, rgba[0]);
        converter.Convert(yuv[1], w, h, rgba[1]);
        var data = Directory.CreateTempSubdirectory("quenlith-bench-upload-");
        try
        {
            var host = new WindowHost(new WindowOptions { TargetFps = 0, Title = "Quenlith video benchmark" });
            using var engine = new Engine(new EngineOptions { Host = host, DataDir = data.FullName });
            var chosen = host.Resources.ConvertVideoOnGpu;
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Kestrine.UI.Canvas>();
            var screen = new SceneObject("Screen");
            screen.transform.SetParent(canvas.transform, false);
            var rect = screen.AddComponent<Kestrine.UI.RectTransform>();
            rect.anchorMin = System.Numerics.Vector2.Zero;
            rect.anchorMax = System.Numerics.Vector2.One;
            rect.sizeDelta = System.Numerics.Vector2.Zero;
            // A texture of its own for the RGBA frames: one that is handed pixel arrays gets a buffer of its own again
            // for the next YUV frame, which would count against the YUV rounds.
            var texture = new Texture2D(w, h);
            var rgbaTexture = new Texture2D(w, h);
            var image = screen.AddComponent<Kestrine.UI.RawImage>();
            var n = 0;
            void Planes()
            {
                image.texture = texture;
                texture.SetYuvFrame(yuv[n++ & 1], converter);
                engine.RunFrame();
            }
            void Pass()
            {
                host.Resources.ConvertVideoOnGpu = true;
                Planes();
                host.Resources.ConvertVideoOnGpu = chosen;
            }
            void Pixels()
            {
                image.texture = rgbaTexture;
                rgbaTexture.SetRawData(w, h, TextureFormat.RGBA32, rgba[n++ & 1]);
                engine.RunFrame();
            }
            Settle.WarmUp(Planes, Settle.WINDOW_TOLERANCE, Settle.WINDOW_MAX_SECONDS);
            Settle.WarmUp(Pass, Settle.WINDOW_TOLERANCE, Settle.WINDOW_MAX_SECONDS);
            Settle.WarmUp(Pixels, Settle.WINDOW_TOLERANCE, Settle.WINDOW_MAX_SECONDS);
            var planes = new List<Steady>();
            var passes = new List<Steady>();
            var pixels = new List<Steady>();
            for (var i = 0; i < WINDOW_ROUNDS; i++)
            {
                planes.Add(Settle.Measure(Planes, seconds: 1.0, minFrames: 120));
                passes.Add(Settle.Measure(Pass, seconds: 1.0, minFrames: 120));
                pixels.Add(Settle.Measure(Pixels, seconds: 1.0, minFrames: 120));
            }
            var pixelsMs = Median(pixels.Select(p => p.Times.Median).ToList());
            var reference = $"{pixelsMs:F2} ms median, {Median(pixels.Select(p => p.Times.P99).ToList()):F2} ms p99 uploading RGBA frames";
            string Figure(List<Steady> runs) => $"{Median(runs.Select(p => p.Times.Median).ToList()):F2} ms median, {Median(runs.Select(p => p.Times.P99).ToList()):F2} ms p99, {runs[^1].BytesPerFrame} B/frame";
            var how = chosen ? "by the GPU's pass (a graphics device)" : "on the CPU as they go up (a software renderer)";
            report.Add("video", $"window 540x1170, a new 720p frame every frame: YUV frames converted {how}, median of {WINDOW_ROUNDS} rounds",
                Figure(planes), reference, BenchReport.Ratio(Median(planes.Select(p => p.Times.Median).ToList()), pixelsMs));
            report.Add("video", $"window 540x1170, a new 720p frame every frame: YUV frames converted by the GPU's pass, median of {WINDOW_ROUNDS} rounds",
                Figure(passes), reference, BenchReport.Ratio(Median(passes.Select(p => p.Times.Median).ToList()), pixelsMs));
        }
        finally
        {
            data.Delete(true);
        }
    }

    /// <summary>Managed bytes a headless frame of an engine without a player allocates (every thread), after a warm-up.</summary>
    static double IdleFrameBytes()
    {
        var data = Directory.CreateTempSubdirectory("quenlith-bench-idle-");
        try
        {
            using var engine = new Engine(new EngineOptions { Host = new HeadlessHost(), DataDir = data.FullName, FixedDeltaTime = 1f / VIDEO_FPS });
            engine.RunFrames(STEADY_FROM);
            var before = GC.GetTotalAllocatedBytes(precise: true);
            engine.RunFrames(STEADY_TO - STEADY_FROM);
            return (GC.GetTotalAllocatedBytes(precise: true) - before) / (double)(STEADY_TO - STEADY_FROM);
        }
        finally
        {
            data.Delete(true);
        }
    }

    static long PeakOfChild(string clip, bool idle)
    {
        var args = new List<string>();
        var exe = Environment.ProcessPath!;
        if (exe.EndsWith("dotnet", StringComparison.Ordinal))
        {
            args.Add(typeof(Program).Assembly.Location);
        }
        args.AddRange(["video-child", clip]);
        if (idle)
        {
            args.Add("idle");
        }
        Run(exe, args, out var output);
        var line = output.Split('\n').First(l => l.StartsWith("peak-rss-kb ", StringComparison.Ordinal));
        return long.Parse(line[12..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A child that plays the clip to its end through the player (with its sound routed to a source), or only runs frames.</summary>
    public static int VideoChild(string clip, bool idle)
    {
        Log.SetSinks();
        var data = Directory.CreateTempSubdirectory("quenlith-bench-child-");
        try
        {
            using (var engine = new Engine(new EngineOptions { Host = new HeadlessHost(), DataDir = data.FullName, FixedDeltaTime = 1f / VIDEO_FPS }))
            {
                if (idle)
                {
                    engine.RunFrames(VIDEO_SECONDS * VIDEO_FPS);
                }
                else
                {
                    var obj = new SceneObject("Video");
                    var player = obj.AddComponent<VideoPlayer>();
                    player.url = clip;
                    player.SetTargetAudioSource(0, obj.AddComponent<AudioSource>());
                    var ended = false;
                    player.loopPointReached += _ => ended = true;
                    player.Play();
                    var watch = Stopwatch.StartNew();
                    while (!ended && watch.Elapsed.TotalSeconds < 120)
                    {
                        engine.RunFrame();
                    }
                    if (!ended)
                    {
                        Console.Error.WriteLine("the clip did not play to its end");
                        return 1;
                    }
                }
            }
            var status = File.ReadAllLines("/proc/self/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
            Console.WriteLine("peak-rss-kb " + status[6..].Trim().Split(' ')[0]);
            return 0;
        }
        finally
        {
            data.Delete(true);
        }
    }

    /// <summary>Runs a program with an argument list (no shell) and returns its wall time in seconds; throws when it fails.</summary>
    static double Run(string exe, IEnumerable<string> arguments, out string output)
    {
        var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        var error = p.StandardError.ReadToEndAsync();
        output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        watch.Stop();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{exe} failed with {p.ExitCode}: {error.Result}");
        }
        return watch.Elapsed.TotalSeconds;
    }

}
