using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quenlith.Tools.MediaServer;

/// <summary>
/// Serves the files of one folder over HTTP/1.1 on 127.0.0.1 only: GET and HEAD, Content-Length, single byte
/// ranges, 404 for what is not there, and no way out of the folder ("..", encoded or not, is refused).
/// One connection per request. Each connection is handled on a pool thread.
/// </summary>
public sealed class MediaServer : IDisposable
{

    readonly TcpListener mListener;
    readonly CancellationTokenSource mStop = new();
    readonly TextWriter? mLog;
    Task? mAcceptLoop;

    public MediaServer(string root, int port, TextWriter? log = null)
    {
        Root = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar);
        mLog = log;
        mListener = new TcpListener(IPAddress.Loopback, port);
    }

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
        return full.StartsWith(fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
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
                socket = await mListener.AcceptSocketAsync(mStop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Task.Run(() => Handle(socket));
        }
    }

    async Task Handle(Socket socket)
    {
        using var _ = socket;
        await using var stream = new NetworkStream(socket, ownsSocket: false);
        var method = "?";
        var target = "?";
        var status = 0;
        long sent = 0;
        try
        {
            var head = await HttpWire.ReadHeadAsync(stream, mStop.Token);
            if (head is null)
            {
                return;
            }
            var lines = head.Split("\r\n");
            var parts = lines[0].Split(' ');
            if (parts.Length != 3 || !parts[2].StartsWith("HTTP/", StringComparison.Ordinal))
            {
                status = await Reply(stream, 400, "bad request");
                return;
            }
            (method, target) = (parts[0], parts[1]);
            if (method is not ("GET" or "HEAD"))
            {
                status = await Reply(stream, 405, "only GET and HEAD");
                return;
            }
            var range = lines.Skip(1).Select(l => l.Split(':', 2)).Where(p => p.Length == 2 && p[0].Trim().Equals("Range", StringComparison.OrdinalIgnoreCase)).Select(p => p[1].Trim()).FirstOrDefault();
            var file = ResolvePath(Root, target);
            if (file is null)
            {
                status = await Reply(stream, 403, "forbidden path");
                return;
            }
            if (!File.Exists(file))
            {
                status = await Reply(stream, 404, "not found");
                return;
            }
            await using var content = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, useAsync: true);
            var size = content.Length;
            long start = 0;
            var length = size;
            status = 200;
            string? contentRange = null;
            if (range is not null)
            {
                if (!HttpWire.TryParseRange(range, size, out start, out length))
                {
                    status = await Reply(stream, 416, "", $"Content-Range: bytes */{size}");
                    return;
                }
                status = 206;
                contentRange = $"Content-Range: bytes {start}-{start + length - 1}/{size}";
            }
            await HttpWire.WriteHeadAsync(stream, status, ContentTypeOf(file), length, contentRange, mStop.Token);
            if (method == "GET")
            {
                content.Seek(start, SeekOrigin.Begin);
                var buffer = new byte[64 * 1024];
                while (sent < length)
                {
                    var n = await content.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, length - sent)), mStop.Token);
                    if (n == 0)
                    {
                        break;
                    }
                    await stream.WriteAsync(buffer.AsMemory(0, n), mStop.Token);
                    sent += n;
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

    async Task<int> Reply(NetworkStream stream, int status, string text, string? extra = null)
    {
        var body = Encoding.UTF8.GetBytes(text);
        await HttpWire.WriteHeadAsync(stream, status, "text/plain; charset=utf-8", body.Length, extra, mStop.Token);
        await stream.WriteAsync(body, mStop.Token);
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
