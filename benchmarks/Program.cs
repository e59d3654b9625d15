using System.Diagnostics;
using System.Net;
using Kestrine;
using WebRequest = Kestrine.WebRequest;

namespace Quenlith.Benchmarks;

/// <summary>
/// Benchmarks: "frame" (a headless frame of the home scene: time and managed bytes per frame),
/// "download" (a 200 MB body from a loopback server through the engine's web request, against curl) and
/// "video" (decoding a 10 s 720p H.264 clip through the video player's decoder, against ffmpeg on its own) and
/// "tracking" (the AR layer's frame with 50 props and 20 observers while the device turns: time, managed bytes
/// and gen-0 collections per frame).
/// Usage: dotnet run -c Release --project benchmarks -- [frame|download|video|tracking|all]
/// </summary>
public static class Program
{
    const int WARMUP_FRAMES = 120;
    const int MEASURED_FRAMES = 1200;
    const long DOWNLOAD_BYTES = 200L * 1024 * 1024;

    public static int Main(string[] args)
    {
        var what = args.Length > 0 ? args[0] : "all";
        switch (what)
        {
            case "frame":
                return Frame();
            case "download":
                return Download();
            case "download-child":
                return DownloadChild(args[1]);
            case "video":
                return Video();
            case "video-child":
                return VideoChild(args[1], args.Length > 2 && args[2] == "idle");
            case "tracking":
                return TrackingBenchmark.Run();
            case "effects": return EffectsBenchmark.Run();
            case "all":
                var a = Frame();
                var b = Download();
                var c = Video();
                var d = TrackingBenchmark.Run();
                return a != 0 ? a : b != 0 ? b : c != 0 ? c : d;
            default:
                Console.Error.WriteLine("usage: [frame|download|video|tracking|all]");
                return 2;
        }
    }

    static int Frame()
    {
        Log.SetSinks();
        var data = Directory.CreateTempSubdirectory("quenlith-bench-");
        try
        {
            using var engine = new Engine(new EngineOptions { Host = new HeadlessHost(), DataDir = data.FullName });
            Quenlith.Player.Player.RegisterServices(engine);
            engine.LoadScene("1-Home");
            engine.RunFrames(WARMUP_FRAMES);
            GC.Collect();
            var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            var gcBefore = GC.CollectionCount(0);
            var watch = Stopwatch.StartNew();
            engine.RunFrames(MEASURED_FRAMES);
            watch.Stop();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            Console.WriteLine($"frame: home scene, headless, {MEASURED_FRAMES} frames after {WARMUP_FRAMES} warm-up");
            Console.WriteLine($"frame: {watch.Elapsed.TotalMilliseconds * 1000 / MEASURED_FRAMES:F1} us per frame, {bytes / MEASURED_FRAMES} managed bytes allocated per frame, {GC.CollectionCount(0) - gcBefore} gen0 collections");
            return 0;
        }
        finally
        {
            data.Delete(true);
        }
    }

    static int Download()
    {
        var folder = Directory.CreateTempSubdirectory("quenlith-bench-dl-");
        var file = Path.Combine(folder.FullName, "big.bin");
        using (var f = File.Create(file))
        {
            var block = new byte[1 << 20];
            new Random(1).NextBytes(block);
            for (long i = 0; i < DOWNLOAD_BYTES / block.Length; i++)
            {
                f.Write(block);
            }
        }
        using var server = new FileServer(file);
        try
        {
            // Both report their own transfer time, so process start-up is left out of the comparison.
            Measure("curl", $"-s -o /dev/null -w %{{time_total}} {server.Url}", out var curlOutput);
            var curl = double.Parse(curlOutput.Trim(), System.Globalization.CultureInfo.InvariantCulture);
            Measure(Environment.ProcessPath!, $"{typeof(Program).Assembly.Location} download-child {server.Url}", out var childOutput, dotnetHost: true);
            var secondsLine = childOutput.Split('\n').First(l => l.StartsWith("seconds ", StringComparison.Ordinal));
            var ours = double.Parse(secondsLine[8..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
            var peakLine = childOutput.Split('\n').FirstOrDefault(l => l.StartsWith("peak-rss-kb ", StringComparison.Ordinal));
            var peakMb = peakLine is null ? -1 : long.Parse(peakLine[12..].Trim()) / 1024.0;
            var mb = DOWNLOAD_BYTES / 1024.0 / 1024.0;
            Console.WriteLine($"download: {mb:F0} MB from a loopback server");
            Console.WriteLine($"download: curl {mb / curl:F0} MB/s, engine web request {mb / ours:F0} MB/s, ratio {curl / ours:F2} of curl's throughput");
            Console.WriteLine($"download: peak memory of the downloading process {peakMb:F0} MB (body held whole in memory, as specified)");
            return 0;
        }
        finally
        {
            folder.Delete(true);
        }
    }

    static void Measure(string exe, string arguments, out string output, bool dotnetHost = false)
    {
        var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            start.ArgumentList.Add(a);
        }
        if (dotnetHost && !exe.EndsWith("dotnet", StringComparison.Ordinal))
        {
            // Running as an apphost: the first argument (the dll) is not needed.
            start.ArgumentList.RemoveAt(0);
        }
        using var p = Process.Start(start)!;
        output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{exe} failed with {p.ExitCode}");
        }
    }

    static int DownloadChild(string url)
    {
        Log.SetSinks();
        var data = Directory.CreateTempSubdirectory("quenlith-bench-child-");
        try
        {
            using var engine = new Engine(new EngineOptions { Host = new HeadlessHost(), DataDir = data.FullName });
            var watch = Stopwatch.StartNew();
            var request = WebRequest.Get(url);
            var op = request.SendWebRequest();
            while (!op.isDone)
            {
                engine.RunFrame();
                Thread.Sleep(1);
            }
            if (request.result != WebRequestResult.Success || request.downloadHandler.data?.Length != DOWNLOAD_BYTES)
            {
                Console.Error.WriteLine($"download failed: {request.result} {request.error}");
                return 1;
            }
            watch.Stop();
            request.Dispose();
            Console.WriteLine(FormattableString.Invariant($"seconds {watch.Elapsed.TotalSeconds}"));
            var status = File.ReadAllLines("/proc/self/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
            Console.WriteLine("peak-rss-kb " + status[6..].Trim().Split(' ')[0]);
            return 0;
        }
        finally
        {
            data.Delete(true);
        }
    }

    const int VIDEO_SECONDS = 10;
    const int VIDEO_FPS = 30;

    static int Video()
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

            // (a) ffmpeg alone: decoding only, then decoding and converting to RGBA as the player asks for.
            var nullTime = Run("ffmpeg", ["-v", "error", "-nostdin", "-i", clip, "-map", "0:v:0", "-f", "null", "-"], out _);
            var rgbaTime = Run("ffmpeg", ["-v", "error", "-nostdin", "-y", "-i", clip, "-map", "0:v:0", "-f", "rawvideo", "-pix_fmt", "rgba", "/dev/null"], out _);

            // (b) the player's decoder: the same child, its worker thread and bounded queue, taken as fast as it comes.
            var decoded = 0;
            var pool = new FramePool(1280 * 720 * 4);
            var watch = Stopwatch.StartNew();
            var decoder = new FrameDecoder(new FfmpegTools(), clip, 0, VIDEO_FPS, 1280, 720, pool);
            var firstFrameMs = -1.0;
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
            var decoderTime = watch.Elapsed.TotalSeconds;
            decoder.Join(5000);

            // (b') a headless engine playing the clip with a frame time of one video frame: every engine frame waits for the next picture.
            var playTime = PlayHeadless(clip, out var shown, out var firstShown);

            Console.WriteLine($"video: ffmpeg -f null (decode only) {frames / nullTime:F0} fps; ffmpeg to RGBA {frames / rgbaTime:F0} fps");
            Console.WriteLine($"video: engine decoder (pipe, worker, queue) {decoded / decoderTime:F0} fps, {decoded} frames, first frame after {firstFrameMs:F0} ms; ratio {decoded / decoderTime / (frames / nullTime):F2} of ffmpeg -f null, {decoded / decoderTime / (frames / rgbaTime):F2} of ffmpeg to RGBA");
            Console.WriteLine($"video: headless player, one video frame per engine frame: {shown / playTime:F0} fps ({shown} frames shown, {shown / playTime / VIDEO_FPS:F1}x real time), started after {firstShown:F0} ms");

            // (c) peak memory of a child that plays the clip (picture and sound), against one that only runs an engine.
            var idle = PeakOfChild(clip, idle: true);
            var playing = PeakOfChild(clip, idle: false);
            Console.WriteLine($"video: peak memory (VmHWM) of a process playing the clip {playing / 1024.0:F0} MB; of an idle engine process {idle / 1024.0:F0} MB");
            return decoded == frames && shown == frames ? 0 : 1;
        }
        finally
        {
            folder.Delete(true);
        }
    }

    /// <summary>Plays the clip in a headless engine until its end; seconds from Play to the end.</summary>
    static double PlayHeadless(string clip, out int shown, out double startedMs)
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
            while (!ended && watch.Elapsed.TotalSeconds < 120)
            {
                engine.RunFrame();
                if (player.frame != last)
                {
                    last = player.frame;
                    count++;
                }
            }
            shown = count;
            startedMs = began;
            return watch.Elapsed.TotalSeconds;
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
    static int VideoChild(string clip, bool idle)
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

    /// <summary>Serves one file on a loopback port until disposed.</summary>
    sealed class FileServer : IDisposable
    {
        readonly HttpListener mListener = new();
        readonly string mFile;

        public FileServer(string file)
        {
            mFile = file;
            var port = FreePort();
            Url = $"http://127.0.0.1:{port}/big.bin";
            mListener.Prefixes.Add($"http://127.0.0.1:{port}/");
            mListener.Start();
            _ = Task.Run(Serve);
        }

        public string Url { get; }

        async Task Serve()
        {
            while (mListener.IsListening)
            {
                HttpListenerContext ctx;
                try
                {
                    ctx = await mListener.GetContextAsync();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
                {
                    return;
                }
                _ = Task.Run(async () =>
                {
                    await using var f = File.OpenRead(mFile);
                    ctx.Response.ContentLength64 = f.Length;
                    await f.CopyToAsync(ctx.Response.OutputStream, 1 << 20);
                    ctx.Response.Close();
                });
            }
        }

        static int FreePort()
        {
            var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
            l.Start();
            var port = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            return port;
        }

        public void Dispose() => mListener.Close();
    }
}
