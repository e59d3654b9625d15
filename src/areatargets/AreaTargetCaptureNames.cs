namespace Quenlith.AreaTargets;

/// <summary>
/// The names a captured area target may have. The name becomes a folder of the dataset storage and the files in it,
/// so it must stay a plain folder name there: letters, digits, spaces, '-' and '_', up to
/// <see cref="MAX_LENGTH"/> characters, beginning with a letter or a digit (no ".", "..", no separators, no hidden
/// folder), and not the name of a dataset already stored. Any thread.
/// </summary>
public static class AreaTargetCaptureNames
{
    public const int MAX_LENGTH = 32;

    public const string EMPTY = "Give the area target a name.";
    public const string TOO_LONG = "The name is too long: at most 32 characters.";
    public const string BAD_START = "The name must begin with a letter or a digit.";
    public const string BAD_CHARACTER = "Only letters, digits, spaces, - and _ may be used.";
    public const string TAKEN_PREFIX = "An area target named \"";
    public const string TAKEN_SUFFIX = "\" already exists.";

    /// <summary>Why <paramref name="name"/> cannot name a new dataset in <paramref name="storageRoot"/>, or null when it can.</summary>
    public static string? Problem(string name, string storageRoot)
    {
        if (name.Length == 0)
        {
            return EMPTY;
        }
        if (name.Length > MAX_LENGTH)
        {
            return TOO_LONG;
        }
        if (!char.IsAsciiLetterOrDigit(name[0]))
        {
            return BAD_START;
        }
        foreach (var c in name)
        {
            if (!IsAllowed(c))
            {
                return BAD_CHARACTER;
            }
        }
        if (name[^1] == ' ')
        {
            return BAD_CHARACTER;
        }
        // Belt and braces: the folder must lie directly in the storage folder.
        var folder = Path.GetFullPath(Path.Combine(storageRoot, name));
        if (!string.Equals(Path.GetDirectoryName(folder), Path.GetFullPath(storageRoot).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
        {
            return BAD_CHARACTER;
        }
        if (Directory.Exists(folder) || File.Exists(folder))
        {
            return TAKEN_PREFIX + name + TAKEN_SUFFIX;
        }
        return null;
    }

    /// <summary>Whether a character may be typed into a name.</summary>
    public static bool IsAllowed(char c) => char.IsAsciiLetterOrDigit(c) || c is ' ' or '-' or '_';

    /// <summary>A free name to start from: "<paramref name="space"/> capture", then with 2, 3 ... after it.</summary>
    public static string Suggest(string space, string storageRoot)
    {
        var stem = new string(space.Where(IsAllowed).ToArray()).Trim();
        stem = stem.Length == 0 || !char.IsAsciiLetterOrDigit(stem[0]) ? "Capture" : stem + " capture";
        if (stem.Length > MAX_LENGTH - 3)
        {
            stem = stem[..(MAX_LENGTH - 3)].TrimEnd();
        }
        var name = stem;
        for (var n = 2; n < 100 && Problem(name, storageRoot) is not null; n++)
        {
            name = $"{stem} {n}";
        }
        return name;
    }
}
