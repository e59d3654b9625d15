using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quenlith.Tools.MediaServer;

/// <summary>
/// Serves the files of one folder over HTTP/1.1 on 127.0.0.1 only: GET and HEAD, Content-Length, single byte
/// ranges, 404 for what is not there, and no way out of the folder ("..", encoded or not, and symbolic links
/// that lead out of it are refused). One connection per request, each handled on a pool thread; at most
/// <see cref="MaxConnections"/> at once (more are answered 503), and a connection that moves no byte for
/// <see cref="IdleTimeout"/> is closed.
/// </summary>
public sealed class MediaServer : IDisposable
{
    public const int DEFAULT_MAX_CONNECTIONS = 64;
    public static readonly TimeSpan DEFAULT_IDLE_TIMEOUT = TimeSpan.FromSeconds(15);
    /// <summary>Pause before accepting again when the system refuses a connection (no file descriptors left).</summary>
    static readonly TimeSpan ACCEPT_BACKOFF = TimeSpan.FromMilliseconds(200);

    readonly TcpListener mListener;
    readonly CancellationTokenSource mStop = new();
    readonly TextWriter? mLog;
    Task? mAcceptLoop;
    int mConnections;

    public MediaServer(string root, int port, TextWriter? log = null, int maxConnections = DEFAULT_MAX_CONNECTIONS, TimeSpan? idleTimeout = null)
    {
        Root = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar);
        mLog = log;
        MaxConnections = Math.Clamp(maxConnections, 1, ConnectionsTheSystemAllows());
        IdleTimeout = idleTimeout ?? DEFAULT_IDLE_TIMEOUT;
        mListener = new TcpListener(IPAddress.Loopback, port);
    }

    /// <summary>Connections beyond the cap answered 503 at once; more wait in the system's queue.</summary>
    const int MAX_BUSY = 8;

    /// <summary>How long a connection beyond the cap may take to send its request before the busy answer.</summary>
    static readonly TimeSpan BUSY_TIMEOUT = TimeSpan.FromSeconds(1);

    /// <summary>Descriptors kept free for the runtime itself (threads, its own pipes) beside the connections.</summary>
    const int RESERVED_DESCRIPTORS = 48;

    /// <summary>
    /// How many connections the process's limit on open files leaves room for (a connection can hold two: its
    /// socket and its file), so that the cap is met long before the runtime runs out of descriptors.
    /// </summary>
    static int ConnectionsTheSystemAllows()
    {
        if (!OperatingSystem.IsLinux())
        {
            return int.MaxValue;
        }
        try
        {
            var line = File.ReadLines("/proc/self/limits").FirstOrDefault(l => l.StartsWith("Max open files", StringComparison.Ordinal));
            var soft = line?.Split(' ', StringSplitOptions.RemoveEmptyEntries).ElementAtOrDefault(3);
            if (soft is null || !long.TryParse(soft, NumberStyles.None, CultureInfo.InvariantCulture, out var limit))
            {
                return int.MaxValue;
            }
            var open = Directory.GetFileSystemEntries("/proc/self/fd").Length;
            return (int)Math.Clamp((limit - open - RESERVED_DESCRIPTORS - MAX_BUSY) / 2, 1, int.MaxValue);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return int.MaxValue;
        }
    }

    /// <summary>Connections served at once (at most what the limit on open files allows); one more is answered 503 and closed.</summary>
    public int MaxConnections { get; }

    /// <summary>How long a connection may move no byte (no request, a reader that stopped reading) before it is closed.</summary>
    public TimeSpan IdleTimeout { get; }

    /// <summary>The served folder, absolute.</summary>
    public string Root { get; }

    /// <summary>The address listened on: 127.0.0.1 and the port (the one picked by the system when 0 was asked for).</summary>
    public IPEndPoint EndPoint => (IPEndPoint)mListener.LocalEndpoint;

    public int Port => EndPoint.Port;

    /// <summary>Starts listening; throws <see cref="SocketException"/> when the port is taken.</summary>
    public void Start()
    {
        mListener.Start();
        mAcceptLoop = Task.Run(AcceptLoop);
    }

    /// <summary>
    /// The file a request target names, or null when the target leaves the folder or is malformed: the path is
    /// percent-decoded until it no longer changes, and "." or ".." segments, backslashes and NUL are refused.
    /// </summary>
    public static string? ResolvePath(string root, string target)
    {
        var end = target.IndexOfAny(['?', '#']);
        var path = end >= 0 ? target[..end] : target;
        if (!path.StartsWith('/'))
        {
            return null;
        }
        for (var i = 0; i < 4; i++)
        {
            var decoded = Uri.UnescapeDataString(path);
            if (decoded == path)
            {
                break;
            }
            path = decoded;
        }
        if (path.Contains('%') && Uri.UnescapeDataString(path) != path)
        {
            return null;
        }
        if (path.Contains('\\') || path.Contains('\0'))
        {
            return null;
        }
        var segments = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Any(s => s is "." or ".."))
        {
            return null;
        }
        var fullRoot = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar);
        var full = Path.GetFullPath(Path.Combine([fullRoot, .. segments]));
        if (!full.StartsWith(fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return null;
        }
        // A symbolic link anywhere on the way may lead elsewhere: what is served is where the links end, and
        // that must lie inside the folder too.
        var realRoot = RealPath(fullRoot);
        var real = RealPath(full);
        return realRoot is not null && real is not null && real.StartsWith(realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    const int MAX_LINKS = 40;

    /// <summary>The path with every symbolic link on it followed (what the system opens), or null for a loop or an unreadable link.</summary>
    public static string? RealPath(string path)
    {
        var links = 0;
        return Follow(Path.GetFullPath(path), ref links);
    }

    static string? Follow(string full, ref int links)
    {
        var root = Path.GetPathRoot(full) ?? "/";
        var current = root;
        foreach (var segment in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, segment);
            string? target;
            try
            {
                target = new FileInfo(next).LinkTarget;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
            if (target is not null)
            {
                if (++links > MAX_LINKS)
                {
                    return null;
                }
                var resolved = Follow(Path.GetFullPath(target, current), ref links);
                if (resolved is null)
                {
                    return null;
                }
                next = resolved;
            }
            current = next;
        }
        return current.Length > root.Length ? current.TrimEnd(Path.DirectorySeparatorChar) : current;
    }

    public static string ContentTypeOf(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".mp4" or ".m4v" => "video/mp4",
        ".webm" => "video/webm",
        ".mov" => "video/quicktime",
        ".mp3" => "audio/mpeg",
        ".wav" => "audio/wav",
        ".ogg" => "audio/ogg",
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".json" => "application/json",
        ".txt" => "text/plain; charset=utf-8",
        ".html" or ".htm" => "text/html; charset=utf-8",
        _ => "application/octet-stream",
    };

    async Task AcceptLoop()
    {
        while (!mStop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                // Beyond the cap and the few busy answers, connections wait in the system's queue until one ends:
                // every accepted connection holds a descriptor.
                while (Volatile.Read(ref mConnections) >= MaxConnections + MAX_BUSY)
                {
                    await Task.Delay(ACCEPT_BACKOFF, mStop.Token);
                }
                socket = await mListener.AcceptSocketAsync(mStop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                // Out of file descriptors or a connection reset before it was taken: the server goes on.
                if (mStop.IsCancellationRequested)
                {
                    return;
                }
                mLog?.WriteLine($"MediaServer: cannot accept a connection ({e.SocketErrorCode}); trying again");
                try
                {
                    await Task.Delay(ACCEPT_BACKOFF, mStop.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                continue;
            }
            if (Interlocked.Increment(ref mConnections) > MaxConnections)
            {
                _ = Task.Run(() => Busy(socket));
                continue;
            }
            _ = Task.Run(async () =>
            {
                try
                {
                    await Handle(socket);
                }
                finally
                {
                    Interlocked.Decrement(ref mConnections);
                }
            });
        }
    }

    /// <summary>Answers a connection beyond the cap with 503 and closes it.</summary>
    async Task Busy(Socket socket)
    {
        try
        {
            using var _ = socket;
            await using var stream = new NetworkStream(socket, ownsSocket: false);
            using var idle = CancellationTokenSource.CreateLinkedTokenSource(mStop.Token);
            idle.CancelAfter(BUSY_TIMEOUT < IdleTimeout ? BUSY_TIMEOUT : IdleTimeout);
            // Read the request first: closing with it unread would reset the connection before the answer arrives.
            await HttpWire.ReadHeadAsync(stream, idle.Token);
            var body = "busy: too many connections"u8.ToArray();
            await HttpWire.WriteHeadAsync(stream, 503, "text/plain; charset=utf-8", body.Length, "Retry-After: 1", idle.Token);
            await stream.WriteAsync(body, idle.Token);
            mLog?.WriteLine("? ? 503 0");
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        finally
        {
            Interlocked.Decrement(ref mConnections);
        }
    }

    async Task Handle(Socket socket)
    {
        using var _ = socket;
        await using var stream = new NetworkStream(socket, ownsSocket: false);
        // Re-armed after every byte moved: a connection that sends no request or stops reading is closed.
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(mStop.Token);
        idle.CancelAfter(IdleTimeout);
        var method = "?";
        var target = "?";
        var status = 0;
        long sent = 0;
        try
        {
            var head = await HttpWire.ReadHeadAsync(stream, idle.Token);
            if (head is null)
            {
                return;
            }
            var lines = head.Split("\r\n");
            var parts = lines[0].Split(' ');
            if (parts.Length != 3 || !parts[2].StartsWith("HTTP/", StringComparison.Ordinal))
            {
                status = await Reply(stream, idle.Token, 400, "bad request");
                return;
            }
            (method, target) = (parts[0], parts[1]);
            if (method is not ("GET" or "HEAD"))
            {
                status = await Reply(stream, idle.Token, 405, "only GET and HEAD");
                return;
            }
            var range = lines.Skip(1).Select(l => l.Split(':', 2)).Where(p => p.Length == 2 && p[0].Trim().Equals("Range", StringComparison.OrdinalIgnoreCase)).Select(p => p[1].Trim()).FirstOrDefault();
            var file = ResolvePath(Root, target);
            if (file is null)
            {
                status = await Reply(stream, idle.Token, 403, "forbidden path");
                return;
            }
            if (!File.Exists(file))
            {
                status = await Reply(stream, idle.Token, 404, "not found");
                return;
            }
            FileStream opened;
            try
            {
                opened = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, useAsync: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Unreadable, or no file descriptor left: an answer, not a dropped connection.
                status = await Reply(stream, idle.Token, e is UnauthorizedAccessException ? 403 : 503, e is UnauthorizedAccessException ? "not readable" : "cannot open the file now");
                return;
            }
            await using var content = opened;
            var size = content.Length;
            long start = 0;
            var length = size;
            status = 200;
            string? contentRange = null;
            if (range is not null)
            {
                if (!HttpWire.TryParseRange(range, size, out start, out length))
                {
                    status = await Reply(stream, idle.Token, 416, "", $"Content-Range: bytes */{size}");
                    return;
                }
                status = 206;
                contentRange = $"Content-Range: bytes {start}-{start + length - 1}/{size}";
            }
            await HttpWire.WriteHeadAsync(stream, status, ContentTypeOf(file), length, contentRange, idle.Token);
            if (method == "GET")
            {
                content.Seek(start, SeekOrigin.Begin);
                var buffer = new byte[64 * 1024];
                while (sent < length)
                {
                    var n = await content.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, length - sent)), idle.Token);
                    if (n == 0)
                    {
                        break;
                    }
                    await stream.WriteAsync(buffer.AsMemory(0, n), idle.Token);
                    sent += n;
                    idle.CancelAfter(IdleTimeout);
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or UnauthorizedAccessException)
        {
            // The client went away, the file could not be read, or the server is stopping.
        }
        finally
        {
            if (status != 0)
            {
                mLog?.WriteLine($"{method} {target} {status} {sent}");
            }
        }
    }

    static async Task<int> Reply(NetworkStream stream, CancellationToken cancel, int status, string text, string? extra = null)
    {
        var body = Encoding.UTF8.GetBytes(text);
        await HttpWire.WriteHeadAsync(stream, status, "text/plain; charset=utf-8", body.Length, extra, cancel);
        await stream.WriteAsync(body, cancel);
        return status;
    }

    public void Dispose()
    {
        mStop.Cancel();
        mListener.Stop();
        try
        {
            mAcceptLoop?.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
        mStop.Dispose();
    }
}
