namespace Kestrine;

/// <summary>
/// File work that is too slow for the frame thread. Each operation runs on a worker thread and reports its
/// outcome on the frame thread, so a frame task yields on it and reads the result once it resumes.
/// </summary>
public static class Files
{
    /// <summary>Suffix of the file that holds a body while it is written, beside its final name.</summary>
    public const string PARTIAL_SUFFIX = ".part";

    /// <summary>
    /// Writes the whole body to <paramref name="path"/> on a worker thread, creating or replacing the file. The
    /// body goes to a partial file beside it first and is renamed into place once complete, so the name never
    /// holds a truncated file (a full disk, a crash). The caller must not change the array until the operation
    /// is done. Frame thread; the outcome arrives on the frame thread.
    /// </summary>
    public static FileWriteOperation WriteAllBytesAsync(string path, byte[] body)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(body);
        var engine = Engine.RequireCurrent();
        var operation = new FileWriteOperation(path);
        var queue = engine.Queue;
        _ = Task.Run(() =>
        {
            var error = WriteWhole(path, body);
            queue.Post(() => operation.Complete(error));
        });
        return operation;
    }

    /// <summary>The same write on the calling thread: null when written, else the error text.</summary>
    public static string? WriteWhole(string path, byte[] body)
    {
        var partial = path + PARTIAL_SUFFIX;
        try
        {
            // Reserving the length first makes a full disk fail before any byte is written.
            using (var stream = new FileStream(partial, new FileStreamOptions
            {
                Mode = FileMode.Create,
                Access = FileAccess.Write,
                Share = FileShare.None,
                BufferSize = 0,
                PreallocationSize = body.LongLength,
            }))
            {
                stream.Write(body);
            }
            File.Move(partial, path, overwrite: true);
            return null;
        }
        catch (Exception e)
        {
            TryDelete(partial);
            return DescribeWriteError(path, e);
        }
    }

    /// <summary>A one-line reason that names the file, for the log and the screen.</summary>
    public static string DescribeWriteError(string path, Exception e)
    {
        var folder = Path.GetDirectoryName(path);
        return e switch
        {
            UnauthorizedAccessException => $"Cannot write {path}: the folder {folder} is read-only or not ours to write",
            IOException io when IsDiskFull(io) => $"Cannot write {path}: the disk is full",
            DirectoryNotFoundException => $"Cannot write {path}: the folder {folder} does not exist",
            PathTooLongException => $"Cannot write {path}: the name is too long",
            ArgumentException or NotSupportedException => $"Cannot write {path}: not a usable file name",
            _ => $"Cannot write {path}: {e.Message}",
        };
    }

    /// <summary>True when a write failed because the disk (or the user's quota) is full. Any thread.</summary>
    // ERROR_HANDLE_DISK_FULL and ERROR_DISK_FULL on Windows; ENOSPC and EDQUOT elsewhere (the raw errno).
    public static bool IsDiskFull(Exception e) => e is IOException && (OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 0x27 or 0x70 : e.HResult is 28 or 122);

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Nothing was created, or the folder refuses changes: there is nothing more to clean up.
        }
    }
}

/// <summary>What a frame task yields to wait for a file write: resumed on the frame thread once it has ended.</summary>
public sealed class FileWriteOperation : EngineOperation
{
    internal FileWriteOperation(string path)
    {
        this.path = path;
    }

    /// <summary>The file being written.</summary>
    public string path { get; }

    /// <summary>True once the whole body is in the file under its final name.</summary>
    public bool succeeded => isDone && error is null;
}
