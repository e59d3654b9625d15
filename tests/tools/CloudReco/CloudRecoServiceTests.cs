/*
 * Checks a cloud recognition service on three levels: the target database alone, the service
 * called in process, and the built tool run as separate processes on loopback. Service and Client
 * make the two ends with the same keys, and a test changes one thing, such as the secret, the
 * clock, the version or an injected fault, to see which error the client reports. Crop turns a
 * picture file into the bytes that are stored and queried, and Camera spoils them as a real view
 * would. Each test instance works in its own temporary directory, so databases are not shared
 * between tests.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kestrine;
using Orvexa.Cloud;
using Quenlith.Tools.CloudReco;

namespace Quenlith.Tests.Tools.CloudReco;

/// <summary>The cloud recognition service: its database, its signed API in process, and the real process on loopback.</summary>
public sealed class CloudRecoServiceTests : IDisposable
{
    const string ACCESS = "test-access";
    const string SECRET = "test-secret-0123456789";

    readonly string mDir = Directory.CreateTempSubdirectory("cloudreco-").FullName;

    public void Dispose()
    {
        // This runs after the test body, when its using variables have closed the store and ended
        // the service processes, so the database file is no longer held open.
        Directory.Delete(mDir, true);
    }

    static string Picture(string name) => Path.Combine(Harness.HeadlessPlayer.FindRepositoryAssets()!, "textures", "targets", name);

    /// <summary>
    /// ReadCrop returns null and a reason when it fails; throwing puts that reason into the test's
    /// output.
    /// </summary>
    static byte[] Crop(string picture) => Program.ReadCrop(picture, out var error) ?? throw new InvalidOperationException(error);

    /// <summary>A crop as a dim, noisy camera would give it: darker, contrast squashed, a little noise.</summary>
    static byte[] Camera(byte[] crop, float light, int seed)
    {
        // A fixed seed gives the same noise in each run. Next(-6, 7) yields -6 to 6, so a pixel of
        // 200 at light 0.6 becomes 130, give or take 6.
        var random = new Random(seed);
        return crop.Select(p => (byte)Math.Clamp(p * light + 10 + random.Next(-6, 7), 0, 255)).ToArray();
    }

    /// <summary>
    /// The caller owns the store that comes back through the out parameter and must dispose it. The
    /// fault and the clock are passed in so that a test can bring about refusals that don't occur
    /// in normal running.
    /// </summary>
    CloudRecoService Service(out TargetStore store, ServiceFault fault = ServiceFault.NONE, Func<DateTimeOffset>? clock = null)
    {
        store = new TargetStore(Path.Combine(mDir, "targets.db"));
        return new CloudRecoService(store, new CloudRecoOptions
        {
            AccessKey = ACCESS,
            SecretKey = SECRET,
            Fault = fault,
            SlowDelay = TimeSpan.FromSeconds(20),
            Clock = clock ?? (static () => DateTimeOffset.UtcNow),
            MinClientVersion = new Version(1, 0),
        });
    }

    /// <summary>
    /// The default port only fills in the address for the in-process handler; loopback tests pass
    /// the real one. The skew moves the client's clock alone, so its signed date differs from the
    /// service's time by that much.
    /// </summary>
    static CloudRecoClient Client(HttpMessageHandler handler, string secret = SECRET, string version = "1.0.0", double timeoutSeconds = 10, TimeSpan skew = default, int port = 1) =>
        new(handler, new Uri($"http://127.0.0.1:{port}/"), ACCESS, secret, version, TimeSpan.FromSeconds(timeoutSeconds), () => DateTimeOffset.UtcNow + skew);

    [Fact]
    public void Targets_are_added_listed_and_removed_with_unique_ids_and_names()
    {
        using var store = new TargetStore(Path.Combine(mDir, "targets.db"));
        var crop = Crop(Picture("quenlith-poster.png"));
        var poster = store.Add("Poster", "{\"x\":1}", 4, PictureHash.Of(crop), crop);
        // The name holds a quote and an SQL statement. It must be stored as plain data: listed
        // back unchanged, with the table still there.
        var card = store.Add("Card'); DROP TABLE targets; --", "", 2, 7, crop);
        Assert.Equal(32, poster.TargetId.Length);
        Assert.NotEqual(poster.TargetId, card.TargetId);
        Assert.Throws<ArgumentException>(() => store.Add("Poster", "", 1, 1, crop));
        Assert.Throws<ArgumentException>(() => store.Add("", "", 1, 1, crop));
        // The card was added last but is listed first, so the list is not in the order of adding.
        Assert.Equal(["Card'); DROP TABLE targets; --", "Poster"], store.List().Select(t => t.Name));
        // Remove takes an id, as here, or a name, as below. It returns false when nothing matches,
        // which the second call with the same id shows.
        Assert.True(store.Remove(card.TargetId));
        Assert.False(store.Remove(card.TargetId));
        Assert.True(store.Remove("Poster"));
        Assert.Empty(store.List());
    }

    [Fact]
    public async Task A_picture_added_is_recognised_in_process_under_a_dim_noisy_camera_and_another_is_not()
    {
        var service = Service(out var store);
        // Here the underscore is a real variable, not a discard, so the store is disposed at the
        // end of the method, after the client declared below it.
        using var _ = store;
        var poster = Crop(Picture("quenlith-poster.png"));
        store.Add("Poster", "poster metadata", PictureHash.Rating(poster), PictureHash.Of(poster), poster);
        using var client = Client(new InProcessHandler(service));

        var found = await client.QueryAsync(Camera(poster, 0.6f, 1));
        Assert.Equal(CloudRecoQueryError.NONE, found.Error);
        var result = Assert.Single(found.Results);
        Assert.Equal(("Poster", "poster metadata"), (result.TargetName, result.MetaData));

        var other = await client.QueryAsync(Camera(Crop(Picture("orbit-card.png")), 0.9f, 2));
        Assert.Equal(CloudRecoQueryError.NONE, other.Error);
        // A picture that matches nothing is a successful query with an empty result, not an error.
        Assert.Empty(other.Results);
    }

    /// <summary>
    /// Each row changes one thing from a good request. The skew rows put the limit between 299 and
    /// 301 seconds, for a client clock that is ahead as well as behind. Version 0.9.0 is below the
    /// service's minimum of 1.0.
    /// </summary>
    [Theory]
    [InlineData("wrong", ServiceFault.NONE, "1.0.0", 0, CloudRecoQueryError.AUTHORIZATION_FAILED)]
    [InlineData(SECRET, ServiceFault.SUSPENDED, "1.0.0", 0, CloudRecoQueryError.PROJECT_SUSPENDED)]
    [InlineData(SECRET, ServiceFault.UNAVAILABLE, "1.0.0", 0, CloudRecoQueryError.SERVICE_NOT_AVAILABLE)]
    [InlineData(SECRET, ServiceFault.DROP, "1.0.0", 0, CloudRecoQueryError.NO_NETWORK_CONNECTION)]
    [InlineData(SECRET, ServiceFault.NONE, "0.9.0", 0, CloudRecoQueryError.UPDATE_SDK)]
    [InlineData(SECRET, ServiceFault.NONE, "1.0.0", 301, CloudRecoQueryError.TIMESTAMP_OUT_OF_RANGE)]
    [InlineData(SECRET, ServiceFault.NONE, "1.0.0", -301, CloudRecoQueryError.TIMESTAMP_OUT_OF_RANGE)]
    [InlineData(SECRET, ServiceFault.NONE, "1.0.0", 299, CloudRecoQueryError.NONE)]
    public async Task Each_refusal_in_process_is_the_query_error_a_client_reports(string secret, ServiceFault fault, string version, int skewSeconds, CloudRecoQueryError expected)
    {
        var service = Service(out var store, fault);
        using var _ = store;
        using var client = Client(new InProcessHandler(service), secret, version, skew: TimeSpan.FromSeconds(skewSeconds));
        Assert.Equal(expected, (await client.PingAsync()).Error);
    }

    [Fact]
    public async Task A_signed_request_changed_on_the_way_is_refused()
    {
        var service = Service(out var store);
        using var _ = store;
        // The date is part of what is signed, so this same string must also go into the date
        // header.
        var date = CloudProtocol.FormatDate(DateTimeOffset.UtcNow);
        var body = new byte[CloudProtocol.CROP_SIZE * CloudProtocol.CROP_SIZE];
        var signature = CloudProtocol.Sign(SECRET, "POST", CloudProtocol.QUERY_PATH, date, body);
        var headers = new Dictionary<string, string>
        {
            [CloudProtocol.AUTHORIZATION_HEADER] = CloudProtocol.Authorization(ACCESS, signature),
            [CloudProtocol.DATE_HEADER] = date,
            [CloudProtocol.CLIENT_HEADER] = "1.0.0",
        };
        // The unchanged request must pass first. That shows the key, date and headers are good, so
        // the 401 below can only come from the changed byte.
        Assert.Equal(200, (await service.HandleAsync(new CloudRequest("POST", CloudProtocol.QUERY_PATH, headers, body), default)).Status);
        var changed = (byte[])body.Clone();
        changed[5] = 1;
        Assert.Equal(401, (await service.HandleAsync(new CloudRequest("POST", CloudProtocol.QUERY_PATH, headers, changed), default)).Status);
    }

    /// <summary>
    /// Leaves out any proxy set on the machine, which could otherwise answer in place of the
    /// service or hide that nothing is listening.
    /// </summary>
    static SocketsHttpHandler Loopback() => new() { UseProxy = false };

    /// <summary>
    /// Port 0 lets the system choose a free port. The listener is stopped before returning, so the
    /// service can bind the port, or so a client finds nothing there.
    /// </summary>
    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    static (int Code, string Out) RunTool(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "CloudReco.dll"));
        foreach (var a in args)
        {
            // ArgumentList passes each argument whole, so names with spaces or angle brackets need
            // no quoting.
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        // The output is read before waiting for the exit: a tool that fills its output pipe blocks
        // until someone reads it, and waiting first would then never end.
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    sealed class ServiceProcess : IDisposable
    {
        readonly Process mProcess;
        /// <summary>
        /// Field initialisers run before the constructor's body, so the port is known when the
        /// arguments are built.
        /// </summary>
        public readonly int Port = FreePort();

        public ServiceProcess(string db, params string[] extra)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "CloudReco.dll"), "serve", "--db", db, "--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--access-key", ACCESS, "--secret-key", SECRET }.Concat(extra))
            {
                info.ArgumentList.Add(a);
            }
            mProcess = Process.Start(info)!;
            // The service says so on its first line once it listens.
            var first = mProcess.StandardOutput.ReadLine();
            // ReadLine blocks until the service reports or ends, so a client can connect as soon
            // as the constructor returns. Null, from a process that ended without a line, is not
            // true either and fails here with its error output.
            if (first?.Contains("serving", StringComparison.Ordinal) != true)
            {
                Assert.Fail($"the service did not start: {first} {mProcess.StandardError.ReadToEnd()}");
            }
            // The pipe is read on a worker (its reads block), so the request lines it logs never fill it.
            _ = Task.Run(() => mProcess.StandardOutput.ReadToEnd());
        }

        public void Dispose()
        {
            mProcess.Kill();
            // Kill doesn't wait for the process to end. Waiting here makes sure that the port and
            // the database are released before the next service opens the same file.
            mProcess.WaitForExit();
            mProcess.Dispose();
        }
    }

    [Fact]
    public async Task The_service_as_a_process_on_loopback_recognises_an_added_picture_refuses_a_wrong_key_and_times_out()
    {
        // The tool creates and fills this file, and the service processes then read it, so the
        // test also covers passing data from one process to another.
        var db = Path.Combine(mDir, "shipped.db");
        var (code, output) = RunTool("add", "--db", db, "--picture", Picture("orbit-card.png"), "--name", "Orbit <b>card</b>", "--metadata", "seen from orbit");
        Assert.True(code == 0, output);
        Assert.Contains("Orbit <b>card</b>", RunTool("list", "--db", db).Out, StringComparison.Ordinal);

        using (var service = new ServiceProcess(db))
        {
            using var client = Client(Loopback(), port: service.Port);
            var found = await client.QueryAsync(Camera(Crop(Picture("orbit-card.png")), 0.7f, 3));
            Assert.Equal(CloudRecoQueryError.NONE, found.Error);
            Assert.Equal("Orbit <b>card</b>", Assert.Single(found.Results).TargetName);

            // The same running service gets a client with another secret, so the refusal is due to
            // the key alone.
            using var wrong = Client(Loopback(), secret: "not-the-secret", port: service.Port);
            Assert.Equal(CloudRecoQueryError.AUTHORIZATION_FAILED, (await wrong.PingAsync()).Error);
        }
        // The service holds its answer for 30 s while the client gives up after 0.3 s. The wide
        // gap keeps the result from depending on the speed of the machine.
        using (var slow = new ServiceProcess(db, "--fault", "SLOW", "--slow-seconds", "30"))
        {
            using var client = Client(Loopback(), timeoutSeconds: 0.3, port: slow.Port);
            Assert.Equal(CloudRecoQueryError.REQUEST_TIMEOUT, (await client.PingAsync()).Error);
        }
        // Nothing listens any more: no network to the service.
        using var gone = Client(Loopback(), port: FreePort());
        Assert.Equal(CloudRecoQueryError.NO_NETWORK_CONNECTION, (await gone.PingAsync()).Error);
        // The exit code carries the result for scripts: 1 when no target matches, 0 when one was
        // removed, here by its name.
        Assert.Equal(1, RunTool("remove", "--db", db, "no-such-target").Code);
        Assert.Equal(0, RunTool("remove", "--db", db, "Orbit <b>card</b>").Code);
    }
}
