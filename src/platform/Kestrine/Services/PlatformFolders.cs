namespace Kestrine;

/// <summary>A data or cache folder that cannot be made or written; the message is one line that names the folder.</summary>
public sealed class DataFolderException(string message, Exception? inner = null) : IOException(message, inner);

/// <summary>
/// The app's folders: persistent data (kept across runs), the temporary cache beside it, and the asset data
/// folder. Both are created when the engine starts. Any thread may read the paths.
/// </summary>
public sealed class PlatformFolders
{
    /// <summary>Creates the data folder (and the cache beside it); throws <see cref="DataFolderException"/> when either cannot be made.</summary>
    public PlatformFolders(string? dataDir)
    {
        var root = dataDir is { Length: > 0 }
            ? Path.GetFullPath(dataDir)
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Quenlith");
        PersistentDataPath = root;
        TemporaryCachePath = CachePathFor(dataDir);
        CreateFolder(PersistentDataPath);
        CreateFolder(TemporaryCachePath);
    }

    /// <summary>The cache folder an engine with this data folder (null for the default) uses; nothing is created. Any thread.</summary>
    public static string CachePathFor(string? dataDir)
    {
        if (dataDir is not { Length: > 0 })
        {
            return Path.Combine(Path.GetTempPath(), "Quenlith");
        }
        var root = Path.GetFullPath(dataDir);
        var trimmed = root.TrimEnd(Path.DirectorySeparatorChar);
        return Path.Combine(Path.GetDirectoryName(trimmed) ?? root, Path.GetFileName(trimmed) + "-cache");
    }

    /// <summary>Folder for data kept across runs (downloaded videos live in its "Videos").</summary>
    public string PersistentDataPath { get; }

    /// <summary>Folder for files that may be lost between runs (the shared screenshot).</summary>
    public string TemporaryCachePath { get; }

    /// <summary>
    /// Creates a folder (and its parents) when it is missing and returns its full path; throws
    /// <see cref="DataFolderException"/> with one line naming it when it cannot be made. Any thread.
    /// </summary>
    public static string CreateFolder(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(full);
            return full;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new DataFolderException($"the folder {full} cannot be created ({Reason(e)})", e);
        }
    }

    /// <summary>
    /// Null when a file can be made in the data folder and in the cache folder; otherwise one line that names the
    /// folder that cannot be written and why. Creates and deletes a small probe file. Any thread.
    /// </summary>
    public string? FindUnwritableFolder()
    {
        foreach (var (folder, what) in new[] { (PersistentDataPath, "data folder"), (TemporaryCachePath, "cache folder") })
        {
            var probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}-{Guid.NewGuid():N}");
            try
            {
                using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
                {
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                return $"the {what} {folder} cannot be written ({Reason(e)})";
            }
        }
        return null;
    }

    /// <summary>Why, in a few words; the system's own text for anything but a refused permission.</summary>
    static string Reason(Exception e) => e is UnauthorizedAccessException ? "permission denied" : e.Message;
}
