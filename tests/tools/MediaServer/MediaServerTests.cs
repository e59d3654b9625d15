/*
 * Checks a small HTTP file server from the outside: which request targets map to files under its
 * root, what bytes and status codes it returns, and how it copes with idle, surplus and flooding
 * connections. The constructor lays out a temporary tree with a media root and a file beside it
 * that must stay unreachable, then starts a server on it. Ordinary requests go through HttpClient,
 * while paths a client would rewrite, and replies judged by their raw status line, go over plain
 * sockets. Tests that need other limits start a second server in the same process or, for the file
 * descriptor limit, a child process. Dispose stops the shared server and removes the tree.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Server = Quenlith.Tools.MediaServer.MediaServer;

namespace Quenlith.Tests.Tools.MediaServer;

/// <summary>
/// xUnit builds a new instance for each test case, so each theory row gets its own directory and
/// server, and links made by one case are not seen by another.
/// </summary>
public sealed class MediaServerTests : IDisposable
{
    readonly string mDir = Path.Combine(Path.GetTempPath(), "quenlith-tests", Guid.NewGuid().ToString("N"));
    readonly string mRoot;
    readonly Server mServer;
    /// <summary>
    /// The cast wraps at 256 and 7 is odd, so the pattern repeats only every 256 bytes: a slice
    /// taken from a wrong offset nearly always differs. Byte 9000, for example, is 24 (63000 mod
    /// 256), while byte 0 is 0.
    /// </summary>
    readonly byte[] mClip = Enumerable.Range(0, 10_000).Select(i => (byte)(i * 7)).ToArray();

    public MediaServerTests()
    {
        mRoot = Path.Combine(mDir, "media");
        Directory.CreateDirectory(Path.Combine(mRoot, "sub"));
        File.WriteAllBytes(Path.Combine(mRoot, "clip1.mp4"), mClip);
        File.WriteAllText(Path.Combine(mRoot, "sub", "a b.txt"), "inside");
        // Lies one level above the root. Its content, "outside", is the marker the refusal tests
        // search replies for.
        File.WriteAllText(Path.Combine(mDir, "secret.txt"), "outside");
        // Port 0 lets the system pick a free port, so parallel runs do not collide; tests read the
        // real one from Port after Start.
        mServer = new Server(mRoot, 0);
        mServer.Start();
    }

    /// <summary>
    /// A null expectation means the target is refused. Parent segments are refused even when they
    /// would land inside the root, as in /sub/../clip1.mp4, and so are their percent-encoded,
    /// doubly encoded and backslash forms. Accepted targets lose their query string and doubled
    /// slashes.
    /// </summary>
    [Theory]
    [InlineData("/clip1.mp4", "clip1.mp4")]
    [InlineData("/sub/a%20b.txt?x=1", "sub/a b.txt")]
    [InlineData("//sub//a b.txt", "sub/a b.txt")]
    [InlineData("/..", null)]
    [InlineData("/../secret.txt", null)]
    [InlineData("/sub/../../secret.txt", null)]
    [InlineData("/sub/../clip1.mp4", null)]
    [InlineData("/%2e%2e/secret.txt", null)]
    [InlineData("/%2E%2E%2Fsecret.txt", null)]
    [InlineData("/%252e%252e/secret.txt", null)]
    [InlineData("/..%5csecret.txt", null)]
    [InlineData("/sub/.%00", null)]
    [InlineData("secret.txt", null)]
    [InlineData("/", null)]
    public void ResolvePath_StaysInsideTheRoot(string target, string? expected)
    {
        var resolved = Server.ResolvePath(mRoot, target);

        Assert.Equal(expected is null ? null : Path.Combine(mRoot, expected), resolved);
    }

    [Fact]
    public async Task Get_File_SendsItWithItsLength()
    {
        using var client = new HttpClient();

        using var response = await client.GetAsync($"http://127.0.0.1:{mServer.Port}/clip1.mp4");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(mClip.Length, response.Content.Headers.ContentLength);
        Assert.Equal("video/mp4", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(mClip, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Get_Range_SendsThatPart()
    {
        using var client = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, $"http://127.0.0.1:{mServer.Port}/clip1.mp4");
        // With no end given, the header reads bytes=9000-, so the last 1,000 of the 10,000 bytes
        // are expected.
        request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(9_000, null);

        using var response = await client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(mClip[9_000..], await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Get_MissingFile_Is404()
    {
        using var client = new HttpClient();

        using var response = await client.GetAsync($"http://127.0.0.1:{mServer.Port}/clip9.mp4");

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    public async Task Get_EscapingPath_IsRefusedOnTheWire(string target)
    {
        // Sent raw: an HTTP client would tidy the dots away before they reach the server.
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(IPAddress.Loopback, mServer.Port);
        await socket.SendAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: x\r\n\r\n"));
        var reply = new MemoryStream();
        var buffer = new byte[4096];
        int n;
        // A receive of 0 bytes means the server has closed its side; that close, not a content
        // length, ends the reply.
        while ((n = await socket.ReceiveAsync(buffer)) > 0)
        {
            reply.Write(buffer, 0, n);
        }

        var text = Encoding.ASCII.GetString(reply.ToArray());
        Assert.StartsWith("HTTP/1.1 403 ", text);
        Assert.DoesNotContain("outside", text);
    }

    /// <summary>Sends a raw request and returns the whole reply (the server closes after it).</summary>
    static async Task<string> RawGet(int port, string target)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(IPAddress.Loopback, port);
        await socket.SendAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: x\r\n\r\n"));
        var reply = new MemoryStream();
        var buffer = new byte[4096];
        int n;
        // One 20 second budget covers the whole reply, so a server that never closes fails the
        // test with a cancellation instead of hanging it.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while ((n = await socket.ReceiveAsync(buffer, timeout.Token)) > 0)
        {
            reply.Write(buffer, 0, n);
        }
        return Encoding.ASCII.GetString(reply.ToArray());
    }

    /// <summary>
    /// Relative link targets resolve from the link's own folder: sub/up pointing to ../.. leads
    /// from media/sub to the folder holding secret.txt. The link named loop points to itself and
    /// has no final target, yet must also give 403.
    /// </summary>
    [Theory]
    [InlineData("/etc-link/passwd", "etc-link", "/etc", false)]
    [InlineData("/outside.txt", "outside.txt", "../secret.txt", false)]
    [InlineData("/sub/up/secret.txt", "sub/up", "../..", false)]
    [InlineData("/loop", "loop", "loop", false)]
    [InlineData("/inside.mp4", "inside.mp4", "clip1.mp4", true)]
    [InlineData("/alias/a%20b.txt", "alias", "sub", true)]
    public async Task Get_ThroughASymbolicLink_ServesOnlyWhatStaysInsideTheRoot(string target, string link, string pointsTo, bool served)
    {
        // The server is already running here, so the link has to be judged when the request
        // arrives.
        File.CreateSymbolicLink(Path.Combine(mRoot, link), pointsTo);

        var reply = await RawGet(mServer.Port, target);

        if (served)
        {
            Assert.StartsWith("HTTP/1.1 200 ", reply);
        }
        else
        {
            Assert.StartsWith("HTTP/1.1 403 ", reply);
            Assert.DoesNotContain("outside", reply);
            // Text typical of /etc/passwd, which the etc-link case would leak if the link were
            // followed.
            Assert.DoesNotContain("root:", reply);
        }
    }

    [Fact]
    public async Task Connection_ThatSendsNothing_IsClosedWhenIdle()
    {
        using var server = new Server(mRoot, 0, idleTimeout: TimeSpan.FromMilliseconds(300));
        server.Start();
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(IPAddress.Loopback, server.Port);

        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        // Returns 0 once the server closes the silent connection; if it stays open, the 20 second
        // limit throws instead.
        var n = await socket.ReceiveAsync(new byte[16], limit.Token);

        Assert.Equal(0, n);
    }

    [Fact]
    public async Task Connections_BeyondTheCap_AreAnsweredBusy_AndTheServerGoesOn()
    {
        // The idle timeout outlasts RawGet's 20 second limit, so the two silent sockets still hold
        // both places when the third connection is made.
        using var server = new Server(mRoot, 0, maxConnections: 2, idleTimeout: TimeSpan.FromSeconds(30));
        server.Start();
        var idle = new List<Socket>();
        for (var i = 0; i < 2; i++)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            await s.ConnectAsync(IPAddress.Loopback, server.Port);
            idle.Add(s);
        }

        var busy = await RawGet(server.Port, "/clip1.mp4");
        Assert.StartsWith("HTTP/1.1 503 ", busy);

        idle.ForEach(s => s.Dispose());
        var reply = "";
        // The server needs a moment to notice the closed sockets and free their places, so a 503
        // is tolerated for up to 100 tries.
        for (var attempt = 0; attempt < 100 && !reply.StartsWith("HTTP/1.1 200 ", StringComparison.Ordinal); attempt++)
        {
            await Task.Delay(20);
            reply = await RawGet(server.Port, "/clip1.mp4");
        }
        Assert.StartsWith("HTTP/1.1 200 ", reply);
    }

    [Fact]
    public async Task Server_WithFewFileDescriptors_SurvivesAFloodOfConnections()
    {
        // A server process whose limit on open files is small, flooded with more connections than it can hold.
        var free = new TcpListener(IPAddress.Loopback, 0);
        free.Start();
        var port = ((IPEndPoint)free.LocalEndpoint).Port;
        free.Stop();
        var dll = typeof(Server).Assembly.Location;
        var start = new System.Diagnostics.ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // After -c and the script, the remaining arguments become $0, $1 and $2. The limit of 128
        // survives exec, which replaces the shell, so the process handle refers to the server
        // itself and Kill reaches it.
        foreach (var a in new[] { "-c", "ulimit -n 128 && exec dotnet \"$0\" --root \"$1\" --port \"$2\" --idle-timeout 2", dll, mRoot, port.ToString(System.Globalization.CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(a);
        }
        using var server = System.Diagnostics.Process.Start(start)!;
        try
        {
            // Waiting for this line ensures the server is up before the flood begins.
            var ready = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
            Assert.StartsWith("MediaServer: serving", ready);
            // Both pipes are drained in the background; otherwise a full pipe could block the
            // child while it writes.
            _ = server.StandardOutput.ReadToEndAsync();
            _ = server.StandardError.ReadToEndAsync();
            var flood = new List<Socket>();
            for (var i = 0; i < 300; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                await s.ConnectAsync(IPAddress.Loopback, port);
                // Odd connections send a request whose reply is never read and even ones stay
                // silent, so 150 of each kind compete for descriptors.
                if (i % 2 == 1)
                {
                    await s.SendAsync(Encoding.ASCII.GetBytes("GET /clip1.mp4 HTTP/1.1\r\nHost: x\r\n\r\n"));
                }
                flood.Add(s);
            }
            await Task.Delay(500);
            flood.ForEach(s => s.Dispose());

            var reply = "";
            // The delays alone add up to 5 seconds, longer than the child's 2 second idle timeout,
            // which leaves time for stale connections to be dropped.
            for (var attempt = 0; attempt < 100 && !reply.StartsWith("HTTP/1.1 200 ", StringComparison.Ordinal); attempt++)
            {
                await Task.Delay(50);
                reply = await RawGet(port, "/clip1.mp4");
            }
            Assert.StartsWith("HTTP/1.1 200 ", reply);
            Assert.False(server.HasExited);
        }
        finally
        {
            if (!server.HasExited)
            {
                server.Kill();
            }
            server.WaitForExit();
        }
    }

    [Fact]
    public void Server_ListensOnLoopbackOnly()
    {
        Assert.Equal(IPAddress.Loopback, mServer.EndPoint.Address);
    }

    public void Dispose()
    {
        mServer.Dispose();
        try
        {
            // Runs after the server has stopped. Recursive deletion removes symbolic links
            // themselves without entering them, so the link to /etc does no harm; an IOException
            // only leaves a temporary folder behind and must not fail the test.
            Directory.Delete(mDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
