using System.Numerics;
using System.Text.Json;
using Kestrine;

namespace Orvexa;

/// <summary>What a database target is; each kind has its own observer.</summary>
public enum TargetKind
{
    Image,
    Cylinder,
    Multi,
    Model,
}

/// <summary>One target of a database: its kind, name and the sizes its observer takes (metres).</summary>
public sealed class TargetDatabaseEntry
{
    public TargetKind Kind { get; init; }

    public string Name { get; init; } = "";

    /// <summary>Images: the printed picture's size.</summary>
    public float Width { get; init; }

    public float Height { get; init; }

    /// <summary>Cylinders: side length and the two diameters.</summary>
    public float SideLength { get; init; }

    public float TopDiameter { get; init; }

    public float BottomDiameter { get; init; }

    /// <summary>Multi targets: width, height and depth. Models: the bounding box's size.</summary>
    public Vector3 Size { get; init; }

    /// <summary>Models: the bounding box's centre in the object's coordinates.</summary>
    public Vector3 Center { get; init; }

    /// <summary>Models: how many guide views the database holds (at least 1).</summary>
    public int GuideViewCount { get; init; } = 1;

    public override string ToString() => $"{Kind.ToString().ToLowerInvariant()} '{Name}'";
}

/// <summary>
/// A device database of targets, assets/ar/databases/NAME.json: an object with "targets", a list of objects with
/// "kind" (image, cylinder, multi, model), "name" and the kind's sizes: image: width, height; cylinder: sideLength,
/// topDiameter, bottomDiameter; multi: size [x,y,z]; model: center [x,y,z], size [x,y,z], guideViewCount.
/// Observers with a <c>databaseName</c> take their sizes from here when created. Read once per engine and
/// name (<see cref="For"/>). Frame thread, or any for <see cref="Parse"/>.
/// </summary>
public sealed class TargetDatabase
{
    public const string FOLDER = "ar/databases";

    readonly Dictionary<string, TargetDatabaseEntry> mByName = new(StringComparer.Ordinal);

    TargetDatabase(string name, string? source, List<TargetDatabaseEntry> targets)
    {
        Name = name;
        Source = source;
        Targets = targets;
        foreach (var t in targets)
        {
            mByName.TryAdd(t.Name, t);
        }
    }

    public string Name { get; }

    /// <summary>The file it came from, or null for text parsed in code.</summary>
    public string? Source { get; }

    /// <summary>The readable targets in file order.</summary>
    public IReadOnlyList<TargetDatabaseEntry> Targets { get; }

    /// <summary>The target of this name, or null.</summary>
    public TargetDatabaseEntry? Find(string targetName) => mByName.GetValueOrDefault(targetName);

    /// <summary>The file of a database under the assets folder; NAME may leave out ".json".</summary>
    public static string PathFor(string assetsRoot, string name) =>
        Path.Combine(assetsRoot, FOLDER, name.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? name : name + ".json");

    /// <summary>
    /// The database of this name for an engine, read on first use and kept; null when its file is missing or
    /// unreadable, with <paramref name="error"/> saying why (the caller logs it, naming what asked). Frame thread.
    /// </summary>
    public static TargetDatabase? For(Engine engine, string name, out string? error)
    {
        var cache = OrvexaModule.Of(engine).Databases;
        if (!cache.TryGetValue(name, out var entry))
        {
            var db = Load(PathFor(engine.Assets.Root, name), out var e);
            entry = (db, e);
            cache[name] = entry;
        }
        error = entry.Error;
        return entry.Database;
    }

    /// <summary>
    /// Reads a database file. Null, with the reason in <paramref name="error"/>, when the file cannot be read or is
    /// not a database; a bad entry is left out with an error naming the file and the entry. Never throws.
    /// </summary>
    public static TargetDatabase? Load(string path, out string? error)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"{path}: cannot read the target database ({e.Message})";
            return null;
        }
        return Parse(text, Path.GetFileNameWithoutExtension(path), path, out error);
    }

    /// <summary>Reads database text; <paramref name="source"/> names it in messages. Never throws.</summary>
    public static TargetDatabase? Parse(string text, string name, string? source, out string? error)
    {
        var where = source ?? $"target database '{name}'";
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            error = $"{where}: not a valid target database ({e.Message})";
            return null;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("targets", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                error = $"{where}: expected an object with a \"targets\" list";
                return null;
            }
            var targets = new List<TargetDatabaseEntry>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var i = 0;
            foreach (var item in list.EnumerateArray())
            {
                try
                {
                    var entry = ReadEntry(item);
                    if (!seen.Add(entry.Name))
                    {
                        throw new FormatException($"a second target named '{entry.Name}'");
                    }
                    targets.Add(entry);
                }
                catch (FormatException e)
                {
                    Log.Error($"{where}: targets[{i}]: {e.Message}; left out.");
                }
                i++;
            }
            error = null;
            return new TargetDatabase(name, source, targets);
        }
    }

    static TargetDatabaseEntry ReadEntry(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("expected an object");
        }
        var kindText = Text(e, "kind") ?? throw new FormatException("no \"kind\" (image, cylinder, multi or model)");
        if (!Enum.TryParse<TargetKind>(kindText, true, out var kind) || !Enum.IsDefined(kind) || char.IsDigit(kindText[0]))
        {
            throw new FormatException($"kind '{kindText}' is not one of image, cylinder, multi, model");
        }
        var name = Text(e, "name");
        if (string.IsNullOrEmpty(name))
        {
            throw new FormatException($"{kindText} target without a \"name\"");
        }
        return kind switch
        {
            TargetKind.Image => new TargetDatabaseEntry { Kind = kind, Name = name, Width = Positive(e, "width"), Height = Positive(e, "height") },
            TargetKind.Cylinder => new TargetDatabaseEntry
            {
                Kind = kind,
                Name = name,
                SideLength = Positive(e, "sideLength"),
                TopDiameter = Positive(e, "topDiameter"),
                BottomDiameter = Positive(e, "bottomDiameter"),
            },
            TargetKind.Multi => new TargetDatabaseEntry { Kind = kind, Name = name, Size = PositiveVector(e, "size") },
            _ => new TargetDatabaseEntry
            {
                Kind = kind,
                Name = name,
                Center = Vector(e, "center") ?? Vector3.Zero,
                Size = PositiveVector(e, "size"),
                GuideViewCount = GuideViews(e),
            },
        };
    }

    static string? Text(JsonElement e, string key) =>
        !e.TryGetProperty(key, out var v) ? null
        : v.ValueKind == JsonValueKind.String ? v.GetString()
        : throw new FormatException($"\"{key}\" must be text");

    static float Positive(JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out var v))
        {
            throw new FormatException($"\"{key}\" is missing");
        }
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f) || f <= 0)
        {
            throw new FormatException($"\"{key}\" must be a number more than 0, not {v.GetRawText()}");
        }
        return f;
    }

    static Vector3? Vector(JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out var v))
        {
            return null;
        }
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3 || v.EnumerateArray().Any(static x => x.ValueKind != JsonValueKind.Number))
        {
            throw new FormatException($"\"{key}\" must be [x, y, z], not {v.GetRawText()}");
        }
        var n = v.EnumerateArray().Select(static x => x.GetSingle()).ToArray();
        return new Vector3(n[0], n[1], n[2]);
    }

    static Vector3 PositiveVector(JsonElement e, string key)
    {
        var v = Vector(e, key) ?? throw new FormatException($"\"{key}\" is missing");
        if (!(v.X > 0 && v.Y > 0 && v.Z > 0) || !float.IsFinite(v.X + v.Y + v.Z))
        {
            throw new FormatException($"\"{key}\" must be more than 0 in x, y and z");
        }
        return v;
    }

    static int GuideViews(JsonElement e)
    {
        if (!e.TryGetProperty("guideViewCount", out var v))
        {
            return 1;
        }
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n) || n < 1)
        {
            throw new FormatException($"\"guideViewCount\" must be a whole number of at least 1, not {v.GetRawText()}");
        }
        return n;
    }
}
