namespace Quenlith.Content;

/// <summary>
/// Joins a file name from the scene data with its library folder. Names come from scene files that users edit,
/// so a name may only ever reach a file inside the folder: no absolute paths, no climbing out with "..".
/// </summary>
public static class LibraryPath
{
    public const string ERROR_EMPTY = "the file name is empty";
    public const string ERROR_NUL = "the file name contains a NUL character";
    public const string ERROR_OUTSIDE = "the file name leads outside the folder ";

    /// <summary>
    /// The path of <paramref name="fileName"/> inside <paramref name="folder"/>, or false with the reason. Trailing
    /// spaces are dropped: a name that ends in one saves a file that players and other systems cannot open by
    /// the name that the scene shows.
    /// </summary>
    public static bool TryJoin(string folder, string? fileName, out string path, out string error)
    {
        path = "";
        var name = (fileName ?? "").TrimEnd(' ');
        if (name.Contains('\0', StringComparison.Ordinal))
        {
            error = ERROR_NUL;
            return false;
        }
        if (name.Trim().Length == 0)
        {
            error = ERROR_EMPTY;
            return false;
        }
        var root = Path.GetFullPath(folder);
        var rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        var full = Path.IsPathRooted(name) ? "" : Path.GetFullPath(Path.Combine(root, name));
        if (full.Length == 0 || !full.StartsWith(rootWithSeparator, StringComparison.Ordinal) || Path.EndsInDirectorySeparator(full))
        {
            error = ERROR_OUTSIDE + root + ": \"" + name + "\"";
            return false;
        }
        path = full;
        error = "";
        return true;
    }

    /// <summary>True when <paramref name="fileName"/> names a file inside the folder that exists.</summary>
    public static bool Exists(string folder, string? fileName) => TryJoin(folder, fileName, out var path, out _) && File.Exists(path);
}
