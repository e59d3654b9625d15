using System.Text;

namespace Kestrine;

/// <summary>A file that is larger than the reader that asked for it takes; the message says how large that is.</summary>
public sealed class FileTooLargeException(string message) : IOException(message);

/// <summary>
/// Reads text files of data that a person writes (scenes, templates, input scripts) with a bound on their size,
/// so that a wrong path to an endless source (/dev/zero, a pipe that never closes) gives an error instead of
/// exhausting memory. Any thread.
/// </summary>
public static class BoundedFile
{
    /// <summary>The most a scene, template or material file may hold: far above any scene a person writes.</summary>
    public const int MAX_DATA_BYTES = 64 * 1024 * 1024;

    /// <summary>The most an input script may hold.</summary>
    public const int MAX_SCRIPT_BYTES = 16 * 1024 * 1024;

    /// <summary>
    /// Reads the whole file as UTF-8 (a byte order mark is dropped); throws <see cref="FileTooLargeException"/>
    /// once more than <paramref name="maxBytes"/> have arrived, whatever the file claims its length is.
    /// </summary>
    public static string ReadAllText(string path, int maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1, FileOptions.SequentialScan);
        var buffer = new byte[Math.Min(maxBytes + 1, 64 * 1024)];
        var length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
            }
            var n = stream.Read(buffer, length, buffer.Length - length);
            if (n == 0)
            {
                break;
            }
            length += n;
            if (length > maxBytes)
            {
                throw new FileTooLargeException($"it is larger than {Describe(maxBytes)}, the most that is read (is it the right file?)");
            }
        }
        var span = buffer.AsSpan(0, length);
        if (span.StartsWith(Encoding.UTF8.Preamble))
        {
            span = span[Encoding.UTF8.Preamble.Length..];
        }
        return Encoding.UTF8.GetString(span);
    }

    static string Describe(int bytes) => bytes % (1024 * 1024) == 0 ? $"{bytes / (1024 * 1024)} MB" : $"{bytes} bytes";
}
