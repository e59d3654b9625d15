using System.Text.Json;

namespace Kestrine;

/// <summary>One entry of the scene list: a name and, optionally, a file under assets/scenes.</summary>
public sealed record SceneListEntry(string Name, string? File);

/// <summary>
/// The app's scenes in order, from assets/scenes/scenes.json: { "scenes": [ "0-Splash", "1-Home", ... ] }.
/// An entry is a scene name (its file is assets/scenes/NAME.json) or { "name": ..., "file": ... }.
/// </summary>
public sealed class SceneList
{
    public const string FILE_NAME = "scenes.json";
    readonly List<SceneListEntry> mEntries;

    SceneList(List<SceneListEntry> entries, List<string> errors)
    {
        mEntries = entries;
        Errors = errors;
    }

    public int Count => mEntries.Count;

    public IReadOnlyList<SceneListEntry> Entries => mEntries;

    /// <summary>Problems found while reading the list; the engine logs them.</summary>
    public IReadOnlyList<string> Errors { get; }

    public SceneListEntry? Get(int index) => index >= 0 && index < mEntries.Count ? mEntries[index] : null;

    public int IndexOf(string name) => mEntries.FindIndex(e => e.Name == name);

    public bool Contains(string name) => IndexOf(name) >= 0;

    public static string PathOf(string assetsRoot, SceneListEntry entry) => Path.Combine(assetsRoot, "scenes", entry.File ?? entry.Name + ".json");

    /// <summary>Reads the list; a missing or bad file gives an empty list and an error, never an exception.</summary>
    public static SceneList Load(string assetsRoot)
    {
        var path = Path.Combine(assetsRoot, "scenes", FILE_NAME);
        var entries = new List<SceneListEntry>();
        var errors = new List<string>();
        if (!File.Exists(path))
        {
            errors.Add($"{path}: the scene list is missing.");
            return new SceneList(entries, errors);
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!doc.RootElement.TryGetProperty("scenes", out var scenes) || scenes.ValueKind != JsonValueKind.Array)
            {
                errors.Add($"{path}: expected an object with a \"scenes\" array.");
                return new SceneList(entries, errors);
            }
            var i = 0;
            foreach (var item in scenes.EnumerateArray())
            {
                if (item.ValueKind == JsonValueKind.String)
                {
                    entries.Add(new SceneListEntry(item.GetString()!, null));
                }
                else if (item.ValueKind == JsonValueKind.Object && item.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String)
                {
                    var file = item.TryGetProperty("file", out var f) && f.ValueKind == JsonValueKind.String ? f.GetString() : null;
                    entries.Add(new SceneListEntry(n.GetString()!, file));
                }
                else
                {
                    errors.Add($"{path}: scenes[{i}] must be a name or an object with \"name\".");
                }
                i++;
            }
        }
        catch (JsonException e)
        {
            errors.Add($"{path}: {e.Message}");
        }
        return new SceneList(entries, errors);
    }
}
