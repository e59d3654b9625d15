/*
 * Sends real HTTP GETs from the engine's WebRequest to a loopback server and checks what the
 * caller sees: the result, the error text, the body and, in some tests, the status, the progress
 * or how many GETs the server saw. A test maps its route on the server first, because the answer
 * must be ready when the request is sent. It then runs engine frames by hand until the operation
 * is done, mostly through Fetch, which turns a path into a URL for FetchUrl. Routes given as raw
 * handlers write the response bytes themselves, so they can break the protocol on purpose or
 * choose how the body is framed.
 */
using System.IO.Compression;
using System.Net.Sockets;
using System.Text;
using Kestrine;
using Quenlith.Tests.Harness;
using Quenlith.Tests.Platform.Kestrine.Core;

namespace Quenlith.Tests.Platform.Kestrine.Net;

/// <summary>
/// xUnit makes a new instance for each test case, so every row of a theory gets its own engine and
/// server. Request counts therefore start at zero, and tests can map the same path without meeting
/// each other's routes.
/// </summary>
public class WebRequestTests : IDisposable
{
    readonly BareEngine mEngine = new();
    readonly LoopbackHttpServer mServer = new();

    public void Dispose()
    {
        mServer.Dispose();
        mEngine.Dispose();
    }

    /// <summary>Sends a GET and runs frames until it completes (or a generous real-time limit passes).</summary>
    WebRequest Fetch(string path, Action<WebRequest>? configure = null) => FetchUrl(mServer.Url(path), configure);

    /// <summary>
    /// Takes a whole URL so that a test can name another host or port. The configure callback runs
    /// before the send, so timeouts and limits are in place when the transfer starts.
    /// </summary>
    WebRequest FetchUrl(string url, Action<WebRequest>? configure = null)
    {
        var request = WebRequest.Get(url);
        configure?.Invoke(request);
        var operation = request.SendWebRequest();
        // The loop ends on completion or after 30 s of real time, and the assertion below turns
        // the second case into a failure instead of a hang. Stall timeouts set by tests must stay
        // well under this.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!operation.isDone && DateTime.UtcNow < deadline)
        {
            mEngine.Engine.RunFrame();
            Thread.Sleep(2);
        }
        Assert.True(request.isDone, $"the request for {url} never completed");
        return request;
    }

    /// <summary>
    /// Seeded, so a failure repeats with the same bytes. The content is random so that a lost,
    /// doubled or shifted block shows up in a comparison, which a constant fill would hide.
    /// </summary>
    static byte[] Bytes(int count, int seed = 3)
    {
        var body = new byte[count];
        new Random(seed).NextBytes(body);
        return body;
    }

    /// <summary>
    /// ASCII gives one byte per character, so lengths counted on the response text hold for the
    /// bytes sent. Nothing is added: the text must bring its own line ends and the blank line after
    /// the headers.
    /// </summary>
    static Task Write(NetworkStream stream, string text, CancellationToken cancel) => stream.WriteAsync(Encoding.ASCII.GetBytes(text), cancel).AsTask();

    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("localhost")]
    public void Get_ByAddressOrHostName_ReachesTheServer_AndAPortWithNoServerCannotBeConnected(string host)
    {
        var body = Bytes(300_000);
        mServer.Map("/named", body);
        // Port 0 lets the system pick a free port. The number is read while the listener is bound,
        // and stopping it leaves a port where nothing listens, so the connection is refused at
        // once rather than timing out.
        var unused = new TcpListener(System.Net.IPAddress.Loopback, 0);
        unused.Start();
        var closedPort = ((System.Net.IPEndPoint)unused.LocalEndpoint).Port;
        unused.Stop();

        var reached = FetchUrl($"http://{host}:{mServer.Port}/named");
        var refused = FetchUrl($"http://{host}:{closedPort}/named");

        Assert.Equal(WebRequestResult.Success, reached.result);
        Assert.Equal(body, reached.downloadHandler.data);
        Assert.Equal(WebRequestResult.ConnectionError, refused.result);
        Assert.Equal("Cannot connect to destination host (ConnectionRefused)", refused.error);
        Assert.Null(refused.downloadHandler.data);
    }

    [Fact]
    public void Get_ConnectionClosedWithoutAnAnswer_IsOneGetAndAConnectionError()
    {
        mServer.MapDrop("/drop");

        var request = Fetch("/drop");

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.False(string.IsNullOrEmpty(request.error));
        Assert.Null(request.downloadHandler.data);
        // A count of one shows that the client did not quietly send the GET again after the drop.
        Assert.Equal(1, mServer.RequestCount("/drop"));
    }

    /// <summary>
    /// Each row holds a route, the raw response, the expected result and a piece of the error text.
    /// In the short chunked row 400 is hexadecimal for 1024: the first chunk is complete, the
    /// second promises 1024 bytes and brings 4. The loop row needs the server to treat "loop" and
    /// "/loop" as one route, since the redirect names it with the slash.
    /// </summary>
    public static TheoryData<string, string, WebRequestResult, string> BrokenResponses => new()
    {
        // A redirect to itself, for ever.
        { "loop", "HTTP/1.1 302 Found\r\nLocation: /loop\r\nContent-Length: 0\r\n\r\n", WebRequestResult.ProtocolError, "redirect" },
        // A redirect out of the web, to a local file.
        { "to-file", "HTTP/1.1 302 Found\r\nLocation: file:///etc/passwd\r\nContent-Length: 0\r\n\r\n", WebRequestResult.ProtocolError, "redirect" },
        // A 3xx without a place to go.
        { "not-modified", "HTTP/1.1 304 Not Modified\r\n\r\n", WebRequestResult.ProtocolError, "304" },
        // Chunked, and the connection ends before the last chunk.
        { "short-chunked", "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n400\r\n" + new string('x', 1024) + "\r\n400\r\nxxxx", WebRequestResult.ConnectionError, "" },
        // A length that is no number.
        { "bad-length", "HTTP/1.1 200 OK\r\nContent-Length: 12abc\r\n\r\nhello", WebRequestResult.ConnectionError, "" },
        // Two different lengths.
        { "two-lengths", "HTTP/1.1 200 OK\r\nContent-Length: 5\r\nContent-Length: 9\r\n\r\nhello", WebRequestResult.ConnectionError, "" },
        // Longer than any array, the bytes never come.
        { "huge-length", "HTTP/1.1 200 OK\r\nContent-Length: 900000000000000\r\n\r\nhello", WebRequestResult.ConnectionError, "larger than" },
        // Not even HTTP.
        { "garbage", "SSH-2.0-OpenSSH_9.2\r\n\r\n", WebRequestResult.ConnectionError, "" },
    };

    /// <summary>
    /// Whatever part of the body did arrive must not be handed over: data stays null. Besides the
    /// loop, one GET per row shows that a broken answer is not retried.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenResponses))]
    public void Get_AResponseThatIsNotACompleteSuccess_CompletesAsAnError(string path, string response, WebRequestResult expected, string errorPart)
    {
        mServer.MapRaw(path, (stream, cancel) => Write(stream, response, cancel));

        var request = Fetch(path);

        Assert.Equal(expected, request.result);
        Assert.False(string.IsNullOrWhiteSpace(request.error));
        Assert.Contains(errorPart, request.error, StringComparison.OrdinalIgnoreCase);
        Assert.Null(request.downloadHandler.data);
        // A loop is followed ten times (each hop one GET), then given up.
        Assert.Equal(path == "loop" ? 11 : 1, mServer.RequestCount(path));
    }

    [Fact]
    public void Get_ARedirect_IsFollowedWithOneGetPerHop()
    {
        var body = Bytes(1000);
        mServer.Map("/target", body);
        mServer.MapRaw("/moved", (stream, cancel) => Write(stream, "HTTP/1.1 301 Moved Permanently\r\nLocation: /target\r\nContent-Length: 0\r\n\r\n", cancel));

        var request = Fetch("/moved");

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(body, request.downloadHandler.data);
        // The location is a bare path, so it has to be resolved against the address of the first
        // request. The list also fixes the order of the two GETs.
        Assert.Equal(["/moved", "/target"], mServer.Requests);
    }

    [Fact]
    public void Get_ABodyThatStopsComing_FailsAfterTheStallTimeout()
    {
        var gate = mServer.MapGated("/stall", Bytes(5000), bytesBeforeGate: 1000);

        var request = Fetch("/stall", r => r.stallTimeout = TimeSpan.FromSeconds(1));
        // Fetch returns only when the request is done, so the gate is still shut when the stall is
        // noticed. Aborting it earlier would end the connection and produce a different error.
        gate.Abort();

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Contains("No data received for 1 s", request.error);
        Assert.Null(request.downloadHandler.data);
    }

    [Fact]
    public void Get_AServerThatNeverAnswers_FailsAfterTheStallTimeout()
    {
        // Not even a status line is sent, so this covers the wait for the headers, where the test
        // above covers a gap inside the body. The handler ends only when the server cancels it.
        mServer.MapRaw("/silent", (_, cancel) => Task.Delay(Timeout.Infinite, cancel));

        var request = Fetch("/silent", r => r.stallTimeout = TimeSpan.FromSeconds(1));

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Contains("No data received for 1 s", request.error);
    }

    [Fact]
    public void Get_ASlowButSteadyBody_IsNotAStall()
    {
        // The whole body takes longer than the stall timeout, but no gap comes near it: fifteen times the pause,
        // so a busy machine that delays a write or a wake-up does not turn a steady body into a stall.
        var body = Bytes(8000);
        // 8000 bytes in pieces of 500 make 16 pieces, at 200 ms each about 3.2 s, just over the 3
        // s timeout below. Keep the total above the timeout when changing any of these numbers, or
        // the test proves nothing.
        mServer.MapSlow("/slow", body, 500, TimeSpan.FromMilliseconds(200));

        var request = Fetch("/slow", r => r.stallTimeout = TimeSpan.FromSeconds(3));

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(body, request.downloadHandler.data);
    }

    [Fact]
    public void Get_AsksForNoCompression_AndKeepsACompressedBodyAsSent()
    {
        // Three megabytes of zeros pack to a tiny fraction of that, so a client that unpacked the
        // body would return something plainly different from gz.
        var plain = new byte[3 << 20];
        using var packed = new MemoryStream();
        // The gzip stream must be closed before the bytes are taken, because closing it writes the
        // last block and the trailer.
        using (var gzip = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            gzip.Write(plain);
        }
        var gz = packed.ToArray();
        mServer.MapRaw("/packed", async (stream, cancel) =>
        {
            await Write(stream, $"HTTP/1.1 200 OK\r\nContent-Encoding: gzip\r\nContent-Length: {gz.Length}\r\n\r\n", cancel);
            await stream.WriteAsync(gz, cancel);
        });

        var request = Fetch("/packed");

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(gz, request.downloadHandler.data);
        // Single also fails if the server saw more than one request.
        Assert.False(mServer.RequestDetails.Single().Headers.ContainsKey("Accept-Encoding"));
    }

    /// <summary>
    /// With a Content-Length the excess is known from the headers; without one it shows only by
    /// counting the bytes as they arrive. Both must end in the same error.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Get_ABodyBeyondTheLimit_IsRefused(bool announced)
    {
        var body = Bytes(64 * 1024);
        mServer.MapRaw("/big", async (stream, cancel) =>
        {
            await Write(stream, announced ? $"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\n\r\n" : "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n", cancel);
            await stream.WriteAsync(body, cancel);
        });

        var request = Fetch("/big", r => r.maxBodyBytes = 10_000);

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Contains("larger than the limit of 10000 bytes", request.error);
        Assert.Null(request.downloadHandler.data);
    }

    /// <summary>
    /// The empty bodies must come back as an empty array, not as the null that marks a failure, and
    /// progress must still reach 1 with no bytes to measure it by.
    /// </summary>
    [Theory]
    [InlineData("length", 3 << 20)]
    [InlineData("close", 3 << 20)]
    [InlineData("chunked", 300_000)]
    [InlineData("length", 0)]
    [InlineData("close", 0)]
    public void Get_ACompleteBody_ArrivesWhole(string framing, int size)
    {
        var body = Bytes(size);
        mServer.MapRaw("/ok", async (stream, cancel) =>
        {
            switch (framing)
            {
                case "length":
                    await Write(stream, $"HTTP/1.1 200 OK\r\nContent-Length: {size}\r\n\r\n", cancel);
                    await stream.WriteAsync(body, cancel);
                    break;
                case "close":
                    // No length is announced, so the end of the connection is the end of the body.
                    // Here a close is a success, while in a chunked or counted body it would be an
                    // early end.
                    await Write(stream, "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n", cancel);
                    await stream.WriteAsync(body, cancel);
                    break;
                default:
                    await Write(stream, "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n", cancel);
                    // 300,000 bytes go out as four chunks of 70,000 and one of 20,000, with the
                    // sizes in hexadecimal as the format requires: 11170 and 4e20.
                    for (var offset = 0; offset < size; offset += 70_000)
                    {
                        var n = Math.Min(70_000, size - offset);
                        await Write(stream, $"{n:x}\r\n", cancel);
                        await stream.WriteAsync(body.AsMemory(offset, n), cancel);
                        await Write(stream, "\r\n", cancel);
                    }
                    // The zero chunk and the blank line after it mark the end; without them the
                    // body would count as cut short.
                    await Write(stream, "0\r\n\r\n", cancel);
                    break;
            }
        });

        var request = Fetch("/ok");

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Null(request.error);
        Assert.Equal(200, request.responseCode);
        Assert.Equal(body, request.downloadHandler.data);
        Assert.Equal(1f, request.downloadProgress);
    }

    [Fact]
    public void Get_AServerError_IsAProtocolErrorWithTheStatus()
    {
        mServer.MapStatus("/gone", 404, "nothing here");

        var request = Fetch("/gone");

        Assert.Equal(WebRequestResult.ProtocolError, request.result);
        Assert.Equal(404, request.responseCode);
        Assert.Equal("HTTP/1.1 404 Not Found", request.error);
        Assert.Equal(1, mServer.RequestCount("/gone"));
    }

    /// <summary>
    /// An unusable address must be reported through the request, not thrown by Get or
    /// SendWebRequest. The first two rows are well-formed addresses with another scheme; the third
    /// is no absolute address at all.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not an address")]
    public void Get_AnAddressThatIsNotHttp_IsAConnectionError(string url)
    {
        var request = WebRequest.Get(url);
        var operation = request.SendWebRequest();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!operation.isDone && DateTime.UtcNow < deadline)
        {
            mEngine.Engine.RunFrame();
            Thread.Sleep(2);
        }

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Contains(url, request.error);
    }

    [Fact]
    public void Abort_InFlight_CompletesAsAborted()
    {
        var gate = mServer.MapGated("/held", Bytes(5000));
        var request = WebRequest.Get(mServer.Url("/held"));
        var operation = request.SendWebRequest();
        // Waiting here makes sure the abort meets a request the server is already answering. No
        // frame runs during the wait, so the send has to get this far without the frame loop.
        Assert.True(gate.WaitUntilReached(TimeSpan.FromSeconds(10)));

        request.Abort();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!operation.isDone && DateTime.UtcNow < deadline)
        {
            mEngine.Engine.RunFrame();
            Thread.Sleep(2);
        }
        // Released only after the loop, so the server cannot be what ended the request. The exact
        // error text below tells an abort from other connection errors, which share the same
        // result.
        gate.Abort();

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("Request aborted", request.error);
    }
}
