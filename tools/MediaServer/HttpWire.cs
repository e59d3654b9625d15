using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace Quenlith.Tools.MediaServer;

/// <summary>The few pieces of HTTP/1.1 that a one-request-per-connection file server needs; shared with the tests' loopback server.</summary>
public static class HttpWire
{
    /// <summary>Longest request head read before the connection is dropped.</summary>
    public const int MAX_HEADER_BYTES = 16 * 1024;

    /// <summary>The request head up to the blank line, or null when the peer closed first or sent too much.</summary>
    public static async Task<string?> ReadHeadAsync(NetworkStream stream, CancellationToken cancel)
    {
        var buffer = new byte[4096];
        var received = new MemoryStream();
        while (received.Length < MAX_HEADER_BYTES)
        {
            var n = await stream.ReadAsync(buffer, cancel);
            if (n == 0)
            {
                return null;
            }
            received.Write(buffer, 0, n);
            var text = Encoding.ASCII.GetString(received.GetBuffer(), 0, (int)received.Length);
            var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end >= 0)
            {
                return text[..end];
            }
        }
        return null;
    }

    /// <summary>Writes a response head; the connection closes after the body.</summary>
    public static async Task WriteHeadAsync(NetworkStream stream, int status, string contentType, long length, string? extraHeader, CancellationToken cancel)
    {
        var head = new StringBuilder()
            .Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {status} {Reason(status)}\r\n")
            .Append(CultureInfo.InvariantCulture, $"Content-Type: {contentType}\r\n")
            .Append(CultureInfo.InvariantCulture, $"Content-Length: {length}\r\n")
            .Append("Accept-Ranges: bytes\r\n");
        if (extraHeader is not null)
        {
            head.Append(extraHeader).Append("\r\n");
        }
        head.Append("Connection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), cancel);
    }

    /// <summary>One byte range of a Range header ("bytes=A-B", "bytes=A-", "bytes=-N") within a body of the given size.</summary>
    public static bool TryParseRange(string value, long size, out long start, out long length)
    {
        start = 0;
        length = 0;
        if (!value.StartsWith("bytes=", StringComparison.Ordinal) || value.Contains(','))
        {
            return false;
        }
        var bounds = value["bytes=".Length..].Split('-');
        if (bounds.Length != 2)
        {
            return false;
        }
        long end;
        if (bounds[0].Length == 0)
        {
            // "bytes=-N": the last N bytes.
            if (!long.TryParse(bounds[1], NumberStyles.None, CultureInfo.InvariantCulture, out var suffix) || suffix == 0 || size == 0)
            {
                return false;
            }
            start = Math.Max(0, size - suffix);
            length = size - start;
            return true;
        }
        if (!long.TryParse(bounds[0], NumberStyles.None, CultureInfo.InvariantCulture, out start) || start >= size)
        {
            return false;
        }
        end = size - 1;
        if (bounds[1].Length > 0 && (!long.TryParse(bounds[1], NumberStyles.None, CultureInfo.InvariantCulture, out end) || end < start))
        {
            return false;
        }
        length = Math.Min(end, size - 1) - start + 1;
        return true;
    }

    public static string Reason(int status) => status switch
    {
        200 => "OK",
        206 => "Partial Content",
        301 => "Moved Permanently",
        302 => "Found",
        304 => "Not Modified",
        400 => "Bad Request",
        403 => "Forbidden",
        404 => "Not Found",
        405 => "Method Not Allowed",
        416 => "Range Not Satisfiable",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => "Status",
    };
}
