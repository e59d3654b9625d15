namespace Kestrine;

/// <summary>
/// The app's folders: persistent data (kept across runs), the temporary cache beside it, and the asset data
/// folder. Created on first use. Any thread may read the paths.
/// </summary>
public sealed class PlatformFolders
{
    public PlatformFolders(string? dataDir)
    {
        var root = dataDir is { Length: > 0 }
            ? Path.GetFullPath(dataDir)
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Quenlith");
        PersistentDataPath = root;
        TemporaryCachePath = dataDir is { Length: > 0 }
            ? Path.Combine(Path.GetDirectoryName(root.TrimEnd(Path.DirectorySeparatorChar)) ?? root, Path.GetFileName(root.TrimEnd(Path.DirectorySeparatorChar)) + "-cache")
            : Path.Combine(Path.GetTempPath(), "Quenlith");
        Directory.CreateDirectory(PersistentDataPath);
        Directory.CreateDirectory(TemporaryCachePath);
    }

    /// <summary>Folder for data kept across runs (downloaded videos live in its "Videos").</summary>
    public string PersistentDataPath { get; }

    /// <summary>Folder for files that may be lost between runs (the shared screenshot).</summary>
    public string TemporaryCachePath { get; }
}
