using Kestrine;

namespace Quenlith.AreaTargets;

/// <summary>
/// Finds the area target datasets in the app's storage: every immediate subfolder of "AreaTargetData" that holds,
/// anywhere inside it, a description (.xml), its data (.dat) and a model (.3dt, or failing that .glb). Pattern
/// matching follows the platform's file names (case-sensitive on Linux). "First" is the file system's enumeration
/// order. Hidden folders (name starting with ".") are skipped: a capture writes its dataset into one and renames it
/// only once complete, so a scan meanwhile must not list it. Frame thread (it reads the folders at once; a storage
/// folder holds a handful of datasets).
/// </summary>
public static class DirectoryScanner
{
    public const string DATA_FOLDER_NAME = "Data";
    public const string OCCLUSION_POST_FIX = "_occlusion.3dt";
    public const string EXTENSION_FORMAT_XML = "*.xml";
    public const string EXTENSION_FORMAT_DAT = "*.dat";
    public const string EXTENSION_FORMAT_3DT = "*.3dt";
    public const string EXTENSION_FORMAT_GLB = "*.glb";

    /// <summary>The folder in the app's storage that holds the datasets.</summary>
    public const string STORAGE_FOLDER_NAME = "AreaTargetData";

    const string ERROR_MISSING_FILES = "Could not find dataset files in directory ";

    /// <summary>The datasets in the app's storage folder (made when missing), possibly none. Frame thread.</summary>
    public static List<DatasetUnit> GetDataSetsInFolder() => GetDataSetsInFolder(GetStorageRoot(STORAGE_FOLDER_NAME));

    /// <summary>
    /// The datasets in <paramref name="storageRoot"/>: a folder without its description, data or model is left out
    /// with an error naming it. A missing storage folder is made and gives an empty list.
    /// </summary>
    public static List<DatasetUnit> GetDataSetsInFolder(string storageRoot)
    {
        var datasets = new List<DatasetUnit>();
        if (!Directory.Exists(storageRoot))
        {
            try
            {
                Directory.CreateDirectory(storageRoot);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not create the area target folder {storageRoot}: {e.Message}");
            }
            return datasets;
        }
        foreach (var folder in EnumerateFolders(storageRoot))
        {
            var name = System.IO.Path.GetFileName(folder);
            if (name.StartsWith('.'))
            {
                continue;
            }
            var xml = FindFileWithExtension(folder, EXTENSION_FORMAT_XML);
            var dat = FindFileWithExtension(folder, EXTENSION_FORMAT_DAT);
            var model3dt = ScanFor3dtFile(folder, name);
            var glb = FindFileWithExtension(folder, EXTENSION_FORMAT_GLB);
            if (xml is null || dat is null || (model3dt is null && glb is null))
            {
                Log.Error(ERROR_MISSING_FILES + name);
                continue;
            }
            datasets.Add(new DatasetUnit(name, folder));
        }
        return datasets;
    }

    /// <summary>
    /// The dataset's .3dt model: the occlusion model named after the dataset directly in its folder, else the first
    /// .3dt anywhere under it whose name holds the occlusion suffix, else the first .3dt; null when there is none.
    /// A bare file name.
    /// </summary>
    public static string? ScanFor3dtFile(string fileFullName, string fileName)
    {
        if (FindFile(fileFullName, fileName + OCCLUSION_POST_FIX) is { } occlusion)
        {
            return occlusion;
        }
        var models = FindFilesWithExtension(fileFullName, EXTENSION_FORMAT_3DT);
        if (models is null)
        {
            return null;
        }
        foreach (var model in models)
        {
            if (model.Contains(OCCLUSION_POST_FIX, StringComparison.Ordinal))
            {
                return model;
            }
        }
        return models[0];
    }

    /// <summary>The bare name of the first file matching <paramref name="extension"/> anywhere under the folder, or null.</summary>
    public static string? FindFileWithExtension(string dirPath, string extension)
    {
        if (!Directory.Exists(dirPath))
        {
            return null;
        }
        foreach (var file in EnumerateFiles(dirPath, extension))
        {
            return System.IO.Path.GetFileName(file);
        }
        return null;
    }

    /// <summary>The storage folder of <paramref name="folderName"/>: the app's persistent data folder joined with it.</summary>
    static string GetStorageRoot(string folderName) => Application.isEditor
        ? System.IO.Path.Combine(Application.dataPath, DATA_FOLDER_NAME, folderName)
        : System.IO.Path.Combine(Application.persistentDataPath, folderName);

    /// <summary><paramref name="fileName"/> when a file of exactly that name lies directly in the folder, else null.</summary>
    static string? FindFile(string dirPath, string fileName)
    {
        if (!Directory.Exists(dirPath))
        {
            return null;
        }
        // Exact and case-sensitive on every platform: the name is compared, not matched as a pattern.
        foreach (var file in Directory.EnumerateFiles(dirPath))
        {
            if (string.Equals(System.IO.Path.GetFileName(file), fileName, StringComparison.Ordinal))
            {
                return fileName;
            }
        }
        return null;
    }

    /// <summary>The bare names of every file matching the pattern anywhere under the folder, or null when there is none.</summary>
    static List<string>? FindFilesWithExtension(string fileFullName, string extensionFormat3Dt)
    {
        if (!Directory.Exists(fileFullName))
        {
            return null;
        }
        var names = EnumerateFiles(fileFullName, extensionFormat3Dt).Select(static f => System.IO.Path.GetFileName(f)).ToList();
        return names.Count == 0 ? null : names;
    }

    // A folder that cannot be read (no permission, gone meanwhile) holds nothing the app can use.
    static readonly EnumerationOptions sRecursive = new() { RecurseSubdirectories = true, IgnoreInaccessible = true };

    static IEnumerable<string> EnumerateFiles(string dirPath, string pattern)
    {
        try
        {
            return Directory.EnumerateFiles(dirPath, pattern, sRecursive).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    static IEnumerable<string> EnumerateFolders(string root)
    {
        try
        {
            return Directory.EnumerateDirectories(root).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not read the area target folder {root}: {e.Message}");
            return [];
        }
    }
}
