using System.Diagnostics;
using System.Net;
using Kestrine;
using WebRequest = Kestrine.WebRequest;

namespace Quenlith.Benchmarks;

/// <summary>A 200 MB body from a loopback server through the engine's web request, against curl in the same run.</summary>
static class DownloadBenchmark
{
    const long DOWNLOAD_BYTES = 200L * 1024 * 1024;

    public static int Run(BenchReport report)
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
            report.Add("download", $"{mb:F0} MB from a loopback server, engine web request", $"{mb / ours:F0} MB/s", $"{mb / curl:F0} MB/s curl", BenchReport.Ratio(curl, ours));
            report.Add("download", "peak memory of the downloading process (body held whole)", $"{peakMb:F0} MB", $"{mb:F0} MB body", BenchReport.Ratio(peakMb, mb));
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

    public static int DownloadChild(string url)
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
