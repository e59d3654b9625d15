/*
 * Fills a database file with generated pictures and times how fast they are found again, first by
 * calling the service directly, then by signed queries through an HTTP host on loopback. One
 * TargetStore writes the file and is closed before a second opens it for serving. The crops list
 * ties the parts together: the pictures stored are the ones queried later, so a query should find
 * exactly one target. The direct rate is the yardstick for both loopback rates.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Orvexa.Cloud;
using Quenlith.Tools.CloudReco;

namespace Quenlith.Benchmarks;

/// <summary>
/// The cloud recognition service with 1,000 targets: latency and queries per second of signed queries over
/// loopback HTTP (one client, then 8 at once), beside the same matching called in process (hash and search, no
/// HTTP), and the database file's size.
/// </summary>
public static class CloudRecoBenchmark
{
    const int TARGETS = 1000;
    const string ACCESS = "bench-access";
    const string SECRET = "bench-secret";

    public static int Run(BenchReport report)
    {
        var dir = Directory.CreateTempSubdirectory("cloud-bench-").FullName;
        try
        {
            var db = Path.Combine(dir, "targets.db");
            // A fixed seed gives the same pictures on each run, so results can be compared.
            var random = new Random(7);
            var crops = new List<byte[]>();
            using (var store = new TargetStore(db))
            {
                for (var i = 0; i < TARGETS; i++)
                {
                    // Blocky random pictures: each a different layout of light and dark, as different prints are.
                    var crop = new byte[CloudProtocol.CROP_SIZE * CloudProtocol.CROP_SIZE];
                    var blocks = new byte[64];
                    random.NextBytes(blocks);
                    for (var p = 0; p < crop.Length; p++)
                    {
                        // The quotient by CROP_SIZE is the pixel's row and the remainder its
                        // column; each 4 by 4 square takes one value of an 8 by 8 grid. Row 5,
                        // column 9 reads blocks[1 * 8 + 2], which is blocks[10]. The 64 values
                        // cover crops up to 32 pixels a side.
                        crop[p] = blocks[p / CloudProtocol.CROP_SIZE / 4 * 8 + p % CloudProtocol.CROP_SIZE / 4];
                    }
                    crops.Add(crop);
                    store.Add($"Target {i}", $"metadata {i}", PictureHash.Rating(crop), PictureHash.Of(crop), crop);
                }
            }
            // Measured between closing the writing store and opening the serving one, so the
            // writer has finished with the file.
            var size = new FileInfo(db).Length;
            using var served = new TargetStore(db);
            var service = new CloudRecoService(served, new CloudRecoOptions { AccessKey = ACCESS, SecretKey = SECRET });

            // In process: hash and search only.
            for (var i = 0; i < 2000; i++)
            {
                // Uncounted calls, two rounds over the 1,000 crops, so that compiling the code
                // does not fall into the timed loop.
                service.Match(PictureHash.Of(crops[i % TARGETS]));
            }
            const int IN_PROCESS = 20000;
            var watch = Stopwatch.StartNew();
            var hits = 0;
            for (var i = 0; i < IN_PROCESS; i++)
            {
                // A miss only lowers the count shown in the report, whereas a failed loopback
                // query throws and ends the benchmark.
                hits += service.Match(PictureHash.Of(crops[i % TARGETS])) is null ? 0 : 1;
            }
            var inProcessQps = IN_PROCESS / watch.Elapsed.TotalSeconds;

            // Port 0 lets the system pick a free port; the listener is stopped again so that the
            // host can bind that number.
            var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            var port = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            using var host = new HttpHost(service, port, TextWriter.Null);
            double Loopback(int clients, int perClient, out double medianMs)
            {
                var latencies = new List<double>();
                var gate = new object();
                var sw = Stopwatch.StartNew();
                var tasks = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
                {
                    using var client = new CloudRecoClient(new SocketsHttpHandler { UseProxy = false }, new Uri($"http://127.0.0.1:{port}/"), ACCESS, SECRET, "1.0.0", TimeSpan.FromSeconds(10), static () => DateTimeOffset.UtcNow);
                    for (var i = 0; i < perClient; i++)
                    {
                        var t = Stopwatch.StartNew();
                        // Clients start at different crops: with 500 queries each, client 1 begins
                        // at crop 500, while client 2 wraps round to crop 0.
                        var answer = await client.QueryAsync(crops[(c * perClient + i) % TARGETS]);
                        if (answer.Error != CloudRecoQueryError.NONE || answer.Results.Count != 1)
                        {
                            throw new InvalidOperationException($"query failed: {answer.Error}");
                        }
                        // The tasks share one list, and List does not support concurrent adds.
                        lock (gate)
                        {
                            latencies.Add(t.Elapsed.TotalMilliseconds);
                        }
                    }
                })).ToArray();
                // Blocks until the last client is done, after which the latencies can be sorted
                // without the lock. A failed query surfaces here as an AggregateException.
                Task.WaitAll(tasks);
                // The rate comes from wall-clock time over all clients together, not from the
                // latencies, so queries that overlap raise it.
                var qps = clients * perClient / sw.Elapsed.TotalSeconds;
                latencies.Sort();
                medianMs = latencies[latencies.Count / 2];
                return qps;
            }
            // A first round whose result is dropped warms up the HTTP path on both ends.
            Loopback(1, 300, out _);
            var one = Loopback(1, 2000, out var oneMedian);
            var eight = Loopback(8, 500, out var eightMedian);
            report.Add("cloud", "in-process matching (hash + search of 1000), queries/s", $"{inProcessQps:0}", "", $"{hits}/{IN_PROCESS} found");
            report.Add("cloud", "loopback, 1 client: queries/s (median ms)", $"{one:0} ({oneMedian:0.00} ms)", $"{inProcessQps:0} in process", BenchReport.Ratio(one, inProcessQps));
            report.Add("cloud", "loopback, 8 clients: queries/s (median ms)", $"{eight:0} ({eightMedian:0.00} ms)", $"{inProcessQps:0} in process", BenchReport.Ratio(eight, inProcessQps));
            report.Add("cloud", "database size, 1000 targets", $"{size / 1024.0:0} KB", "", $"{size / (double)TARGETS:0} bytes/target");
            return 0;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
