/*
 * Writes a 200 MB file, serves it from a loopback FileServer and fetches it in turns with curl and
 * with a child process that ends up in DownloadChild. The child hands its figures back on standard
 * output as named values, which Ours reads, so the names must match on both sides. The whole
 * series runs once for each of two URL forms, and FileServer decides from the path whether to
 * announce a length. Run then reports speed and peak memory from the collected lists.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Kestrine;
using WebRequest = Kestrine.WebRequest;

namespace Quenlith.Benchmarks;

/// <summary>
/// A 200 MB body from a loopback server through the engine's web request, against curl in the same run: with a
/// Content-Length and without one (chunked), runs taken in turns (which of the two goes first alternates, so
/// neither always meets the file fresh from the other), medians reported beside the machine's load. Each of ours
/// is a fresh process whose engine has been running for half a second, as the app's has before its first download.
/// </summary>
static class DownloadBenchmark
{
    /// <summary>
    /// Serves as both the size of the file written and the length the child demands, so a truncated
    /// body counts as a failure.
    /// </summary>
    const long DOWNLOAD_BYTES = 200L * 1024 * 1024;
    const int RUNS = 7;
    const double ENGINE_RUNNING_SECONDS = 0.5;

    public static int Run(BenchReport report)
    {
        var folder = Directory.CreateTempSubdirectory("quenlith-bench-dl-");
        var file = Path.Combine(folder.FullName, "big.bin");
        using (var f = File.Create(file))
        {
            var block = new byte[1 << 20];
            new Random(1).NextBytes(block);
            // The integer division drops any remainder, so the size must stay a multiple of the 1
            // MiB block; otherwise the file comes out short and the child rejects it.
            for (long i = 0; i < DOWNLOAD_BYTES / block.Length; i++)
            {
                f.Write(block);
            }
        }
        using var server = new FileServer(file);
        try
        {
            var mb = DOWNLOAD_BYTES / 1024.0 / 1024.0;
            // The "chunked/" prefix is what FileServer tests for. The rest of the path is not
            // looked at, and both forms return the same file.
            foreach (var (path, label) in new[] { ("big.bin", "with Content-Length"), ("chunked/big.bin", "chunked, no Content-Length") })
            {
                var url = server.Url + path;
                var curl = new List<double>();
                var ours = new List<double>();
                var peaks = new List<double>();
                // One of each first, not counted: the file into the page cache, the tools into memory.
                Curl(url);
                Ours(url, out _);
                var load = new List<double> { LoadAverage() };
                for (var i = 0; i < RUNS; i++)
                {
                    // Even runs start with ours and odd ones with curl; of seven runs, ours leads
                    // in four (0, 2, 4, 6) and curl in three.
                    if (i % 2 == 1)
                    {
                        curl.Add(Curl(url));
                    }
                    ours.Add(Ours(url, out var peak));
                    peaks.Add(peak);
                    if (i % 2 == 0)
                    {
                        curl.Add(Curl(url));
                    }
                }
                load.Add(LoadAverage());
                Console.WriteLine(FormattableString.Invariant($"download: {label}: ours {string.Join(" ", ours.Select(t => $"{t * 1000:F0}"))} ms, curl {string.Join(" ", curl.Select(t => $"{t * 1000:F0}"))} ms, load average {load[0]:F1} to {load[1]:F1}"));
                var curlSeconds = Median(curl);
                var ourSeconds = Median(ours);
                var peakMb = peaks.Max() / 1024.0;
                // The seconds go in swapped because speed is the inverse of time: curl at 0.2 s
                // and ours at 0.25 s are 1000 and 800 MB/s, and 0.2 / 0.25 equals 800 / 1000.
                report.Add("download", $"{mb:F0} MB {label}, engine web request (median of {RUNS})", $"{mb / ourSeconds:F0} MB/s", $"{mb / curlSeconds:F0} MB/s curl", BenchReport.Ratio(curlSeconds, ourSeconds));
                // The yardstick is the body held once in memory plus 64 MB for everything else in
                // the process.
                report.Add("download", $"peak memory of the downloading process, {label} (worst of {RUNS})", $"{peakMb:F0} MB", $"{mb:F0} MB body + 64", BenchReport.Ratio(peakMb, mb + 64));
            }
            return 0;
        }
        finally
        {
            folder.Delete(true);
        }
    }

    /// <summary>The machine's load over the last minute, from the system.</summary>
    static double LoadAverage() =>
        File.Exists("/proc/loadavg") ? double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture) : double.NaN;

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        // An odd count has one middle value; an even one averages the two around the middle, so 1,
        // 2, 4, 9 gives 3. An empty list throws on the index.
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>curl's own transfer time, so its process start is left out (as ours is).</summary>
    static double Curl(string url)
    {
        // The body goes to /dev/null and the progress display is off, so the output holds just the
        // transfer time in seconds.
        Child.Run(Child.Tool("curl", "-s", "-o", "/dev/null", "-w", "%{time_total}", url), out var output);
        return double.Parse(output.Trim(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Returns the time the child took itself, measured from creating the request, so process start
    /// and the engine's first half second are left out.
    /// </summary>
    static double Ours(string url, out double peakKb)
    {
        Child.Run(Child.Self("download-child", url), out var output);
        peakKb = Child.Value(output, "peak-rss-kb");
        return Child.Value(output, "seconds");
    }

    /// <summary>
    /// Runs inside the child process. It prints the two values only after a complete download;
    /// otherwise it writes the reason to the error stream and returns 1.
    /// </summary>
    public static int DownloadChild(string url)
    {
        Log.SetSinks();
        var data = Directory.CreateTempSubdirectory("quenlith-bench-child-");
        try
        {
            using var engine = new Engine(new EngineOptions { Host = new HeadlessHost(), DataDir = data.FullName });
            var running = Stopwatch.StartNew();
            while (running.Elapsed.TotalSeconds < ENGINE_RUNNING_SECONDS)
            {
                engine.RunFrame();
                Thread.Sleep(1);
            }
            var watch = Stopwatch.StartNew();
            var request = WebRequest.Get(url);
            var op = request.SendWebRequest();
            while (!op.isDone)
            {
                // Frames keep running while the body arrives, as in a live app, with a pause of a
                // millisecond between them. The end is therefore noticed only between frames, and
                // that delay is part of the measured time.
                engine.RunFrame();
                Thread.Sleep(1);
            }
            // Success alone is not enough, as the length must match too. Missing data gives a null
            // length, which differs from the constant and so fails as well.
            if (request.result != WebRequestResult.Success || request.downloadHandler.data?.Length != DOWNLOAD_BYTES)
            {
                Console.Error.WriteLine($"download failed: {request.result} {request.error}");
                return 1;
            }
            watch.Stop();
            request.Dispose();
            Child.Print("seconds", watch.Elapsed.TotalSeconds);
            // VmHWM is Linux's peak resident size for the whole life of the process, so it
            // includes engine start and must be read after the download. From "VmHWM:   123456 kB"
            // the slice drops the six-character label, and the first word left is 123456.
            var status = File.ReadAllLines("/proc/self/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
            Console.WriteLine("peak-rss-kb " + status[6..].Trim().Split(' ')[0]);
            return 0;
        }
        finally
        {
            data.Delete(true);
        }
    }

    /// <summary>Serves one file on a loopback port until disposed; under "/chunked/" without a Content-Length.</summary>
    sealed class FileServer : IDisposable
    {
        readonly HttpListener mListener = new();
        readonly string mFile;

        public FileServer(string file)
        {
            mFile = file;
            var port = FreePort();
            Url = $"http://127.0.0.1:{port}/";
            mListener.Prefixes.Add(Url);
            mListener.Start();
            // Not awaited: the accept loop runs in the background until Dispose closes the
            // listener.
            _ = Task.Run(Serve);
        }

        /// <summary>The server's root address, with a trailing slash.</summary>
        public string Url { get; }

        async Task Serve()
        {
            while (mListener.IsListening)
            {
                HttpListenerContext ctx;
                try
                {
                    // Closing the listener makes this pending wait throw, which is the normal way
                    // out of the loop.
                    ctx = await mListener.GetContextAsync();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
                {
                    return;
                }
                // Each request gets its own task, so the loop goes straight back to accepting
                // while a body is still being sent.
                _ = Task.Run(async () =>
                {
                    try
                    {
                        await using var f = File.OpenRead(mFile);
                        if (ctx.Request.Url?.AbsolutePath.StartsWith("/chunked/", StringComparison.Ordinal) == true)
                        {
                            // The choice between chunks and a fixed length has to be made before
                            // the first body byte, since the headers go out with it.
                            ctx.Response.SendChunked = true;
                        }
                        else
                        {
                            ctx.Response.ContentLength64 = f.Length;
                        }
                        await f.CopyToAsync(ctx.Response.OutputStream, 1 << 20);
                        ctx.Response.Close();
                    }
                    catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
                    {
                        // The client went away.
                    }
                });
            }
        }

        static int FreePort()
        {
            // Asks the system for an unused port through port 0, because the listener's prefix
            // needs a definite number.
            var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
            l.Start();
            var port = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            return port;
        }

        public void Dispose() => mListener.Close();
    }
}
