using Quenlith.Tools.MediaServer;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quenlith.Tests.Harness;

/// <summary>One request the server received.</summary>
public sealed record LoopbackRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers);

/// <summary>
/// Holds a gated response half way: the server sends the headers and the first part of the body, then waits
/// until the test opens the gate (the rest follows) or aborts it (the connection is closed).
/// </summary>
public sealed class ResponseGate
{
    readonly TaskCompletionSource mReached = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly TaskCompletionSource<bool> mDecision = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes once a response has sent its first part and waits at the gate.</summary>
    public Task Reached => mReached.Task;

    /// <summary>Lets waiting and later responses send the rest of the body.</summary>
    public void Open() => mDecision.TrySetResult(true);

    /// <summary>Makes waiting and later responses close the connection instead of sending the rest.</summary>
    public void Abort() => mDecision.TrySetResult(false);

    /// <summary>Blocks until a response waits at the gate; false when none did within the time.</summary>
    public bool WaitUntilReached(TimeSpan timeout) => mReached.Task.Wait(timeout);

    internal void MarkReached() => mReached.TrySetResult();

    internal Task<bool> Decision => mDecision.Task;
}

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 and a free port, for tests: paths map to bodies or status codes, every
/// request is recorded, and a route can break off half way (Content-Length says N, half is sent, the socket is
/// closed), wait at a gate, or trickle out slowly. Full responses honour single byte ranges ("Range: bytes=N-" and "bytes=N-M").
/// Unmapped paths answer 404. One connection per request (Connection: close).
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{

    readonly TcpListener mListener;
    readonly ConcurrentDictionary<string, Route> mRoutes = new(StringComparer.Ordinal);
    readonly List<LoopbackRequest> mRequests = new();
    readonly List<Task> mHandlers = new();
    readonly CancellationTokenSource mStop = new();
    readonly Task mAcceptLoop;

    public LoopbackHttpServer()
    {
        mListener = new TcpListener(IPAddress.Loopback, 0);
        mListener.Start();
        Port = ((IPEndPoint)mListener.LocalEndpoint).Port;
        mAcceptLoop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>The full address of a path on this server.</summary>
    public string Url(string path) => BaseUrl + (path.StartsWith('/') ? path : "/" + path);

    public void Map(string path, byte[] body, string contentType = "application/octet-stream") =>
        mRoutes[Normalize(path)] = new Route(200, body, contentType, RouteMode.Full, null);

    public void Map(string path, string text, string contentType = "text/plain; charset=utf-8") => Map(path, Encoding.UTF8.GetBytes(text), contentType);

    /// <summary>Answers with a status code and an optional short text body.</summary>
    public void MapStatus(string path, int statusCode, string body = "") =>
        mRoutes[Normalize(path)] = new Route(statusCode, Encoding.UTF8.GetBytes(body), "text/plain; charset=utf-8", RouteMode.Full, null);

    /// <summary>Announces the whole body's length, sends the first half and closes the connection.</summary>
    public void MapAbortHalfway(string path, byte[] body, string contentType = "application/octet-stream") =>
        mRoutes[Normalize(path)] = new Route(200, body, contentType, RouteMode.AbortHalfway, null);

    /// <summary>Sends the body in chunks with a pause after each, so a transfer stays in progress over many frames.</summary>
    public void MapSlow(string path, byte[] body, int chunkBytes, TimeSpan pause, string contentType = "application/octet-stream") =>
        mRoutes[Normalize(path)] = new Route(200, body, contentType, RouteMode.Slow, null) { ChunkBytes = Math.Max(1, chunkBytes), Pause = pause };

    /// <summary>Sends the headers and <paramref name="bytesBeforeGate"/> bytes (half by default), then waits at the returned gate.</summary>
    public ResponseGate MapGated(string path, byte[] body, int? bytesBeforeGate = null, string contentType = "application/octet-stream")
    {
        var gate = new ResponseGate();
        mRoutes[Normalize(path)] = new Route(200, body, contentType, RouteMode.Gated, gate) { SplitAt = Math.Clamp(bytesBeforeGate ?? body.Length / 2, 0, body.Length) };
        return gate;
    }

    /// <summary>
    /// Hands the connection to the test once the request head is read: the handler writes whatever bytes it wants
    /// (a broken head, a lying length, nothing at all) and the connection closes when it returns.
    /// </summary>
    public void MapRaw(string path, Func<NetworkStream, CancellationToken, Task> respond) =>
        mRoutes[Normalize(path)] = new Route(200, [], "", RouteMode.Raw, null) { Raw = respond };

    /// <summary>Reads the request and closes the connection without an answer.</summary>
    public void MapDrop(string path) => MapRaw(path, (_, _) => Task.CompletedTask);

    public void Remove(string path) => mRoutes.TryRemove(Normalize(path), out _);

    /// <summary>Paths (with query) of the requests received so far, in order.</summary>
    public IReadOnlyList<string> Requests
    {
        get
        {
            lock (mRequests)
            {
                return mRequests.Select(r => r.Path).ToArray();
            }
        }
    }

    public IReadOnlyList<LoopbackRequest> RequestDetails
    {
        get
        {
            lock (mRequests)
            {
                return mRequests.ToArray();
            }
        }
    }

    /// <summary>How many requests asked for this path (query ignored).</summary>
    public int RequestCount(string path)
    {
        var wanted = Normalize(path);
        lock (mRequests)
        {
            return mRequests.Count(r => Normalize(r.Path) == wanted);
        }
    }

    static string Normalize(string path)
    {
        var q = path.IndexOfAny(['?', '#']);
        if (q >= 0)
        {
            path = path[..q];
        }
        return path.StartsWith('/') ? path : "/" + path;
    }

    async Task AcceptLoop()
    {
        while (!mStop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await mListener.AcceptSocketAsync(mStop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            var handler = Task.Run(() => Handle(socket));
            lock (mHandlers)
            {
                mHandlers.RemoveAll(t => t.IsCompleted);
                mHandlers.Add(handler);
            }
        }
    }

    async Task Handle(Socket socket)
    {
        using var _ = socket;
        await using var stream = new NetworkStream(socket, ownsSocket: false);
        try
        {
            var head = await HttpWire.ReadHeadAsync(stream, mStop.Token);
            if (head is null)
            {
                return;
            }
            var lines = head.Split("\r\n");
            var parts = lines[0].Split(' ');
            if (parts.Length != 3)
            {
                await HttpWire.WriteHeadAsync(stream, 400, "text/plain", 0, null, mStop.Token);
                return;
            }
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var line in lines.Skip(1))
            {
                var colon = line.IndexOf(':');
                if (colon > 0)
                {
                    headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
                }
            }
            var method = parts[0];
            var target = parts[1];
            lock (mRequests)
            {
                mRequests.Add(new LoopbackRequest(method, target, headers));
            }
            var headOnly = method == "HEAD";
            if (!mRoutes.TryGetValue(Normalize(target), out var route))
            {
                var notFound = Encoding.UTF8.GetBytes("not found");
                await HttpWire.WriteHeadAsync(stream, 404, "text/plain; charset=utf-8", notFound.Length, null, mStop.Token);
                if (!headOnly)
                {
                    await stream.WriteAsync(notFound, mStop.Token);
                }
                return;
            }
            await Respond(stream, route, headers, headOnly);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away or the server is stopping.
        }
    }

    async Task Respond(NetworkStream stream, Route route, Dictionary<string, string> headers, bool headOnly)
    {
        var body = route.Body;
        switch (route.Mode)
        {
            case RouteMode.Raw:
                await route.Raw!(stream, mStop.Token);
                await stream.FlushAsync(mStop.Token);
                stream.Socket.Shutdown(SocketShutdown.Both);
                return;
            case RouteMode.AbortHalfway:
                await HttpWire.WriteHeadAsync(stream, route.Status, route.ContentType, body.Length, null, mStop.Token);
                await stream.WriteAsync(body.AsMemory(0, body.Length / 2), mStop.Token);
                await stream.FlushAsync(mStop.Token);
                stream.Socket.Shutdown(SocketShutdown.Both);
                return;
            case RouteMode.Gated:
                await HttpWire.WriteHeadAsync(stream, route.Status, route.ContentType, body.Length, null, mStop.Token);
                await stream.WriteAsync(body.AsMemory(0, route.SplitAt), mStop.Token);
                await stream.FlushAsync(mStop.Token);
                route.Gate!.MarkReached();
                var open = await route.Gate.Decision.WaitAsync(mStop.Token);
                if (!open)
                {
                    stream.Socket.Shutdown(SocketShutdown.Both);
                    return;
                }
                await stream.WriteAsync(body.AsMemory(route.SplitAt), mStop.Token);
                return;
            case RouteMode.Slow:
                await HttpWire.WriteHeadAsync(stream, route.Status, route.ContentType, body.Length, null, mStop.Token);
                for (var offset = 0; offset < body.Length; offset += route.ChunkBytes)
                {
                    await stream.WriteAsync(body.AsMemory(offset, Math.Min(route.ChunkBytes, body.Length - offset)), mStop.Token);
                    await stream.FlushAsync(mStop.Token);
                    await Task.Delay(route.Pause, mStop.Token);
                }
                return;
        }
        var (start, length) = (0, body.Length);
        string? contentRange = null;
        var status = route.Status;
        if (status == 200 && headers.TryGetValue("Range", out var range))
        {
            if (!HttpWire.TryParseRange(range, body.Length, out var rangeStart, out var rangeLength))
            {
                await HttpWire.WriteHeadAsync(stream, 416, route.ContentType, 0, $"Content-Range: bytes */{body.Length}", mStop.Token);
                return;
            }
            (start, length) = ((int)rangeStart, (int)rangeLength);
            status = 206;
            contentRange = $"Content-Range: bytes {start}-{start + length - 1}/{body.Length}";
        }
        await HttpWire.WriteHeadAsync(stream, status, route.ContentType, length, contentRange, mStop.Token);
        if (!headOnly)
        {
            await stream.WriteAsync(body.AsMemory(start, length), mStop.Token);
        }
    }

    public void Dispose()
    {
        mStop.Cancel();
        mListener.Stop();
        foreach (var route in mRoutes.Values)
        {
            route.Gate?.Abort();
        }
        Task[] handlers;
        lock (mHandlers)
        {
            handlers = mHandlers.ToArray();
        }
        try
        {
            Task.WaitAll([mAcceptLoop, .. handlers], TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        mStop.Dispose();
    }

    enum RouteMode
    {
        Full,
        AbortHalfway,
        Gated,
        Slow,
        Raw,
    }

    sealed record Route(int Status, byte[] Body, string ContentType, RouteMode Mode, ResponseGate? Gate)
    {
        public int SplitAt { get; init; }
        public int ChunkBytes { get; init; }
        public TimeSpan Pause { get; init; }
        public Func<NetworkStream, CancellationToken, Task>? Raw { get; init; }
    }
}
