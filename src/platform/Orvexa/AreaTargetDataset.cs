using System.Globalization;
using System.Numerics;
using System.Text;
using System.Xml;
using System.Xml.Linq;
using Kestrine;

namespace Orvexa;

/// <summary>
/// A named place in a scanned space (a machine, a station), in the area target's own frame: what labels and
/// navigation destinations stand on. <see cref="Position"/> is the middle of the thing's footprint on the floor,
/// its front along its own +Z; <see cref="Size"/> is its box (width, height, depth along its own axes, standing on
/// <see cref="Position"/>), zero when it has none; <see cref="Approach"/> is the point on the walkable floor in front
/// of it where a user stands to use it (a navigation destination), when it has one.
/// </summary>
public readonly record struct AreaAnchor(string Name, string Kind, Vector3 Position, Vector3 EulerAngles, Vector3 Size, Vector3? Approach = null)
{
    public Quaternion Rotation => MathK.Euler(EulerAngles);
}

/// <summary>
/// A polygon on the floor, as (x, z) points of the area target's frame, counter-clockwise seen from above
/// (positive signed area: the sum of x[i]·z[i+1] − x[i+1]·z[i] is above zero). Named after what stands on it.
/// </summary>
public sealed record AreaFootprint(string Name, IReadOnlyList<Vector2> Points);

/// <summary>
/// One area target dataset: the description (NAME.xml), the tracking data (NAME.dat) and the names of its two
/// models (NAME.glb, NAME_occlusion.3dt), all in one folder named after the target (see docs/architecture.md,
/// "Area target datasets"). <see cref="Read(string, string, out string)"/> reads a description with its data file;
/// <see cref="Save"/> and <see cref="Install"/> write a dataset folder. Plain data: any thread.
/// </summary>
public sealed class AreaTargetDataset
{
    public const int VERSION = 1;
    public const string ROOT_ELEMENT = "AreaTargetDataset";
    public const string OCCLUSION_SUFFIX = "_occlusion.3dt";

    /// <summary>The first bytes of a data file.</summary>
    public static ReadOnlySpan<byte> DataMagic => "OXAT"u8;

    /// <summary>Description files larger than this are refused (a wrong path to a huge file ends with an error).</summary>
    const long MAX_DESCRIPTION_BYTES = 16L << 20;
    const long MAX_DATA_BYTES = 256L << 20;
    const int MAX_FEATURES = 4_000_000;

    /// <summary>The target's name; also the folder's and the files' names.</summary>
    public string Name { get; set; } = "";

    /// <summary>The scanned place this target was made of (a room prop of kind "area" with this target name); the target's name when empty.</summary>
    public string Space { get; set; } = "";

    /// <summary>Where the target's frame stands in its space's frame (metres), and how it is turned (Euler degrees).</summary>
    public Vector3 OriginPosition { get; set; }

    public Vector3 OriginEulerAngles { get; set; }

    /// <summary>The box the scanned space fills, in the target's frame; the device is in the space while inside it.</summary>
    public Bounds Extents { get; set; } = new(Vector3.Zero, Vector3.One);

    /// <summary>The floor's height (y) in the target's frame.</summary>
    public float FloorHeight { get; set; }

    /// <summary>The floor's outline (x, z), counter-clockwise seen from above.</summary>
    public List<Vector2> FloorOutline { get; set; } = [];

    /// <summary>What stands on the floor and cannot be walked through (machines, benches), as footprints inside the outline.</summary>
    public List<AreaFootprint> Obstacles { get; set; } = [];

    /// <summary>Named places (machines first), in the order the description lists them.</summary>
    public List<AreaAnchor> Anchors { get; set; } = [];

    /// <summary>Points on the scanned surfaces that the device recognises the space by (from the data file).</summary>
    public List<Vector3> Features { get; set; } = [];

    /// <summary>The file names the description gives (defaults: NAME.dat, NAME.glb, NAME_occlusion.3dt).</summary>
    public string DataFile { get; set; } = "";

    public string ModelFile { get; set; } = "";

    public string OcclusionFile { get; set; } = "";

    /// <summary>The description this was read from, or null for one made in code.</summary>
    public string? Source { get; private set; }

    public string SpaceName => Space.Length > 0 ? Space : Name;

    public string DataFileName => DataFile.Length > 0 ? DataFile : Name + ".dat";

    public string ModelFileName => ModelFile.Length > 0 ? ModelFile : Name + ".glb";

    public string OcclusionFileName => OcclusionFile.Length > 0 ? OcclusionFile : Name + OCCLUSION_SUFFIX;

    /// <summary>Where the target's frame stands in its space's frame, as a matrix (target point to space point).</summary>
    public Matrix4x4 OriginMatrix => Matrix4x4.CreateFromQuaternion(MathK.Euler(OriginEulerAngles)) * Matrix4x4.CreateTranslation(OriginPosition);

    /// <summary>The anchor of this name, or null.</summary>
    public AreaAnchor? FindAnchor(string name)
    {
        foreach (var a in Anchors)
        {
            if (a.Name == name)
            {
                return a;
            }
        }
        return null;
    }

    /// <summary>
    /// Reads the description at <paramref name="descriptionPath"/> and its data file, for the target
    /// <paramref name="targetName"/> (empty: the description's only target). Null with a one-line
    /// <paramref name="error"/> naming the file when either file is missing, unreadable or not of this format, the
    /// description has no target of that name, or the data file belongs to another target. Never throws.
    /// </summary>
    public static AreaTargetDataset? Read(string descriptionPath, string targetName, out string error)
    {
        error = "";
        XDocument document;
        try
        {
            var info = new FileInfo(descriptionPath);
            if (!info.Exists)
            {
                error = $"the area target description {descriptionPath} does not exist";
                return null;
            }
            if (info.Length > MAX_DESCRIPTION_BYTES)
            {
                error = $"the area target description {descriptionPath} is larger than {MAX_DESCRIPTION_BYTES >> 20} MB";
                return null;
            }
            using var stream = File.OpenRead(descriptionPath);
            document = XDocument.Load(XmlReader.Create(stream, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot read the area target description {descriptionPath} ({e.Message})";
            return null;
        }
        catch (XmlException e)
        {
            error = $"{descriptionPath} is not an area target description ({e.Message})";
            return null;
        }
        AreaTargetDataset dataset;
        try
        {
            dataset = Parse(document, targetName, descriptionPath);
        }
        catch (FormatException e)
        {
            error = $"{descriptionPath}: {e.Message}";
            return null;
        }
        var folder = Path.GetDirectoryName(Path.GetFullPath(descriptionPath)) ?? ".";
        var dataPath = Path.Combine(folder, dataset.DataFileName);
        if (ReadData(dataPath, dataset, out error))
        {
            return dataset;
        }
        return null;
    }

    static AreaTargetDataset Parse(XDocument document, string targetName, string source)
    {
        var root = document.Root;
        if (root is null || root.Name.LocalName != ROOT_ELEMENT)
        {
            throw new FormatException($"the root element is <{root?.Name.LocalName ?? "none"}>, not <{ROOT_ELEMENT}>");
        }
        var versionText = (string?)root.Attribute("version") ?? "1";
        if (!int.TryParse(versionText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var version) || version < 1 || version > VERSION)
        {
            throw new FormatException($"version {versionText} is not one this reader knows (1 to {VERSION})");
        }
        var targets = root.Elements("AreaTarget").ToList();
        if (targets.Count == 0)
        {
            throw new FormatException("it lists no <AreaTarget>");
        }
        var target = targetName.Length == 0 && targets.Count == 1
            ? targets[0]
            : targets.FirstOrDefault(t => (string?)t.Attribute("name") == targetName);
        if (target is null)
        {
            var names = string.Join(", ", targets.Select(t => $"'{(string?)t.Attribute("name")}'"));
            throw new FormatException(targetName.Length == 0 ? $"it lists {targets.Count} area targets ({names}); name one" : $"no area target '{targetName}' (it lists {names})");
        }
        var name = Required(target, "name");
        var extents = target.Element("Extents") ?? throw new FormatException($"area target '{name}' has no <Extents>");
        var min = Vector(extents, "min");
        var max = Vector(extents, "max");
        if (!(max.X > min.X && max.Y > min.Y && max.Z > min.Z))
        {
            throw new FormatException($"area target '{name}': <Extents> max must be above min in x, y and z");
        }
        var dataset = new AreaTargetDataset
        {
            Source = source,
            Name = name,
            Space = (string?)target.Attribute("space") ?? "",
            DataFile = FileName(target, "data"),
            ModelFile = FileName(target, "model"),
            OcclusionFile = FileName(target, "occlusion"),
            Extents = new Bounds((min + max) / 2f, max - min),
        };
        if (target.Element("Origin") is { } origin)
        {
            dataset.OriginPosition = Vector(origin, "position", Vector3.Zero);
            dataset.OriginEulerAngles = Vector(origin, "rotation", Vector3.Zero);
        }
        if (target.Element("Floor") is { } floor)
        {
            dataset.FloorHeight = Number(floor, "height", min.Y);
            if (floor.Element("Outline") is { } outline)
            {
                dataset.FloorOutline = Polygon(outline, $"area target '{name}': <Outline>");
            }
            foreach (var obstacle in floor.Elements("Obstacle"))
            {
                var obstacleName = (string?)obstacle.Attribute("name") ?? "";
                dataset.Obstacles.Add(new AreaFootprint(obstacleName, Polygon(obstacle, $"area target '{name}': <Obstacle name=\"{obstacleName}\">")));
            }
        }
        else
        {
            dataset.FloorHeight = min.Y;
        }
        foreach (var anchor in target.Elements("Anchor"))
        {
            dataset.Anchors.Add(new AreaAnchor(Required(anchor, "name"), (string?)anchor.Attribute("kind") ?? "",
                Vector(anchor, "position"), Vector(anchor, "rotation", Vector3.Zero), Vector(anchor, "size", Vector3.Zero),
                anchor.Attribute("approach") is null ? null : Vector(anchor, "approach")));
        }
        return dataset;
    }

    /// <summary>A file name the description gives; a path that leaves the dataset's folder is refused.</summary>
    static string FileName(XElement target, string attribute)
    {
        var value = (string?)target.Attribute(attribute) ?? "";
        if (value.Length > 0 && (value != Path.GetFileName(value) || value is "." or ".." || value.Contains('\\')))
        {
            throw new FormatException($"{attribute}=\"{value}\" must be a file name in the dataset's folder, not a path");
        }
        return value;
    }

    static string Required(XElement e, string attribute) =>
        (string?)e.Attribute(attribute) is { Length: > 0 } value ? value : throw new FormatException($"<{e.Name.LocalName}> needs a \"{attribute}\"");

    static float Number(XElement e, string attribute, float fallback)
    {
        var text = (string?)e.Attribute(attribute);
        if (text is null)
        {
            return fallback;
        }
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)
            ? f
            : throw new FormatException($"<{e.Name.LocalName}> {attribute}=\"{text}\" is not a number");
    }

    static Vector3 Vector(XElement e, string attribute, Vector3? fallback = null)
    {
        var text = (string?)e.Attribute(attribute);
        if (text is null)
        {
            return fallback ?? throw new FormatException($"<{e.Name.LocalName}> needs a \"{attribute}\" (x y z)");
        }
        var parts = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        var v = new float[3];
        if (parts.Length != 3 || !parts.Select((p, i) => float.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) && float.IsFinite(v[i])).All(ok => ok))
        {
            throw new FormatException($"<{e.Name.LocalName}> {attribute}=\"{text}\" is not three numbers (x y z)");
        }
        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>"x z; x z; ..." with at least three points, turned counter-clockwise when it was written the other way round.</summary>
    static List<Vector2> Polygon(XElement e, string where)
    {
        var text = (string?)e.Attribute("points") ?? throw new FormatException($"{where} needs \"points\" (x z; x z; ...)");
        var points = new List<Vector2>();
        foreach (var pair in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var xz = pair.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (xz.Length != 2
                || !float.TryParse(xz[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || !float.IsFinite(x)
                || !float.TryParse(xz[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var z) || !float.IsFinite(z))
            {
                throw new FormatException($"{where}: \"{pair}\" is not a point (x z)");
            }
            points.Add(new Vector2(x, z));
        }
        if (points.Count < 3)
        {
            throw new FormatException($"{where} needs at least three points");
        }
        var area = SignedArea(points);
        if (area == 0)
        {
            throw new FormatException($"{where} encloses no area");
        }
        if (area < 0)
        {
            points.Reverse();
        }
        return points;
    }

    /// <summary>The polygon's signed area in (x, z): positive when counter-clockwise seen from above.</summary>
    public static float SignedArea(IReadOnlyList<Vector2> points)
    {
        var sum = 0f;
        for (var i = 0; i < points.Count; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Count];
            sum += a.X * b.Y - b.X * a.Y;
        }
        return sum / 2f;
    }

    /// <summary>
    /// The data file: "OXAT", format version (uint32), the target name (uint16 byte count, UTF-8), the extents'
    /// min and max (6 float32), the feature count (uint32) and the features (3 float32 each), then a CRC-32 of
    /// every byte before it. Little-endian.
    /// </summary>
    static bool ReadData(string path, AreaTargetDataset dataset, out string error)
    {
        error = "";
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                error = $"the area target data file {path} does not exist";
                return false;
            }
            if (info.Length > MAX_DATA_BYTES)
            {
                error = $"the area target data file {path} is larger than {MAX_DATA_BYTES >> 20} MB";
                return false;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot read the area target data file {path} ({e.Message})";
            return false;
        }
        if (bytes.Length < 4 + 4 + 2 + 24 + 4 + 4 || !bytes.AsSpan(0, 4).SequenceEqual(DataMagic))
        {
            error = $"{path} is not an area target data file";
            return false;
        }
        var body = bytes.Length - 4;
        if (Crc32(bytes.AsSpan(0, body)) != BitConverter.ToUInt32(bytes, body))
        {
            error = $"{path} is damaged (its checksum does not match)";
            return false;
        }
        using var reader = new BinaryReader(new MemoryStream(bytes, 0, body), Encoding.UTF8);
        try
        {
            reader.ReadUInt32();
            var version = reader.ReadUInt32();
            if (version is < 1 or > VERSION)
            {
                error = $"{path}: data format version {version} is not one this reader knows (1 to {VERSION})";
                return false;
            }
            var name = Encoding.UTF8.GetString(reader.ReadBytes(reader.ReadUInt16()));
            if (name != dataset.Name)
            {
                error = $"{path} holds the data of area target '{name}', not of '{dataset.Name}'";
                return false;
            }
            for (var i = 0; i < 6; i++)
            {
                reader.ReadSingle();
            }
            var count = reader.ReadUInt32();
            if (count > MAX_FEATURES || count * 12L != body - reader.BaseStream.Position)
            {
                error = $"{path}: the feature count {count} does not match the file's length";
                return false;
            }
            var features = new List<Vector3>((int)count);
            for (var i = 0; i < count; i++)
            {
                features.Add(new Vector3(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle()));
            }
            dataset.Features = features;
            return true;
        }
        catch (EndOfStreamException)
        {
            error = $"{path} is cut short";
            return false;
        }
    }

    /// <summary>The data file's bytes (see <see cref="ReadData"/>).</summary>
    public byte[] DataBytes()
    {
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, Encoding.UTF8, true))
        {
            w.Write(DataMagic);
            w.Write((uint)VERSION);
            var name = Encoding.UTF8.GetBytes(Name);
            w.Write((ushort)name.Length);
            w.Write(name);
            foreach (var v in new[] { Extents.min, Extents.max })
            {
                w.Write(v.X);
                w.Write(v.Y);
                w.Write(v.Z);
            }
            w.Write((uint)Features.Count);
            foreach (var f in Features)
            {
                w.Write(f.X);
                w.Write(f.Y);
                w.Write(f.Z);
            }
        }
        var body = stream.ToArray();
        var result = new byte[body.Length + 4];
        body.CopyTo(result, 0);
        BitConverter.TryWriteBytes(result.AsSpan(body.Length), Crc32(body));
        return result;
    }

    /// <summary>The description's text (see docs/architecture.md).</summary>
    public string DescriptionText()
    {
        static string F(float f) => f.ToString("0.####", CultureInfo.InvariantCulture);
        static string V(Vector3 v) => $"{F(v.X)} {F(v.Y)} {F(v.Z)}";
        static string P(IReadOnlyList<Vector2> points) => string.Join("; ", points.Select(p => $"{F(p.X)} {F(p.Y)}"));
        var target = new XElement("AreaTarget",
            new XAttribute("name", Name),
            Space.Length > 0 && Space != Name ? new XAttribute("space", Space) : null,
            new XAttribute("data", DataFileName),
            new XAttribute("model", ModelFileName),
            new XAttribute("occlusion", OcclusionFileName),
            OriginPosition != Vector3.Zero || OriginEulerAngles != Vector3.Zero
                ? new XElement("Origin", new XAttribute("position", V(OriginPosition)), new XAttribute("rotation", V(OriginEulerAngles)))
                : null,
            new XElement("Extents", new XAttribute("min", V(Extents.min)), new XAttribute("max", V(Extents.max))));
        var floor = new XElement("Floor", new XAttribute("height", F(FloorHeight)));
        if (FloorOutline.Count >= 3)
        {
            floor.Add(new XElement("Outline", new XAttribute("points", P(FloorOutline))));
        }
        foreach (var o in Obstacles)
        {
            floor.Add(new XElement("Obstacle", new XAttribute("name", o.Name), new XAttribute("points", P(o.Points))));
        }
        target.Add(floor);
        foreach (var a in Anchors)
        {
            target.Add(new XElement("Anchor",
                new XAttribute("name", a.Name),
                a.Kind.Length > 0 ? new XAttribute("kind", a.Kind) : null,
                new XAttribute("position", V(a.Position)),
                a.EulerAngles != Vector3.Zero ? new XAttribute("rotation", V(a.EulerAngles)) : null,
                a.Size != Vector3.Zero ? new XAttribute("size", V(a.Size)) : null,
                a.Approach is { } approach ? new XAttribute("approach", V(approach)) : null));
        }
        var document = new XDocument(new XDeclaration("1.0", "utf-8", null),
            new XElement(ROOT_ELEMENT, new XAttribute("version", VERSION), target));
        return document.Declaration + "\n" + document.Root + "\n";
    }

    /// <summary>
    /// Writes the dataset's files into <paramref name="folder"/> (made when missing): the description, the data file
    /// and, when given, the model and the occlusion model (GLB bytes; see <see cref="AreaTargetModel.ToGlb"/>).
    /// False with a one-line <paramref name="error"/> naming the file that could not be written. Never throws.
    /// </summary>
    public bool Save(string folder, byte[]? model, byte[]? occlusion, out string error)
    {
        error = "";
        if (Check() is { } problem)
        {
            error = problem;
            return false;
        }
        var path = folder;
        try
        {
            Directory.CreateDirectory(folder);
            path = Path.Combine(folder, Name + ".xml");
            File.WriteAllText(path, DescriptionText(), new UTF8Encoding(false));
            path = Path.Combine(folder, DataFileName);
            File.WriteAllBytes(path, DataBytes());
            if (model is not null)
            {
                path = Path.Combine(folder, ModelFileName);
                File.WriteAllBytes(path, model);
            }
            if (occlusion is not null)
            {
                path = Path.Combine(folder, OcclusionFileName);
                File.WriteAllBytes(path, occlusion);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot write {path} ({e.Message})";
            return false;
        }
    }

    /// <summary>
    /// Writes the dataset as the folder NAME under <paramref name="storageRoot"/> (the area target storage folder),
    /// all or nothing: the files go into a hidden temporary folder beside it, which is renamed into place once
    /// complete, so a scan of the storage folder never sees half a dataset. Refuses to replace an existing folder.
    /// Answers the new folder's path, or null with a one-line <paramref name="error"/>. Never throws.
    /// </summary>
    public string? Install(string storageRoot, byte[]? model, byte[]? occlusion, out string error)
    {
        if (Check() is { } problem)
        {
            error = problem;
            return null;
        }
        var final = Path.Combine(storageRoot, Name);
        if (Directory.Exists(final) || File.Exists(final))
        {
            error = $"a dataset named '{Name}' already exists in {storageRoot}";
            return null;
        }
        var temporary = Path.Combine(storageRoot, $".{Name}.{Guid.NewGuid():N}.partial");
        if (!Save(temporary, model, occlusion, out error))
        {
            TryDelete(temporary);
            return null;
        }
        try
        {
            Directory.Move(temporary, final);
            return final;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
            error = $"cannot move the new dataset into {final} ({e.Message})";
            return null;
        }
    }

    static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove the unfinished dataset folder {folder} ({e.Message}).");
        }
    }

    /// <summary>What would make the written dataset unreadable, or null.</summary>
    string? Check()
    {
        if (Name.Length == 0 || Name != Path.GetFileName(Name) || Name is "." or ".." || Name.StartsWith('.') || Name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || Name.Contains('\\'))
        {
            return $"'{Name}' cannot name an area target: it must be a plain folder name";
        }
        if (Encoding.UTF8.GetByteCount(Name) > ushort.MaxValue)
        {
            return "the area target's name is too long";
        }
        var size = Extents.size;
        if (!(size.X > 0 && size.Y > 0 && size.Z > 0))
        {
            return $"area target '{Name}': its extents must have a size in x, y and z";
        }
        return null;
    }

    static readonly uint[] sCrcTable = MakeCrcTable();

    static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }

    /// <summary>CRC-32 (the zip and PNG one).</summary>
    public static uint Crc32(ReadOnlySpan<byte> data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c = sCrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        }
        return c ^ 0xFFFFFFFFu;
    }
}
