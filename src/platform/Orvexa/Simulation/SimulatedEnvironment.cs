using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Kestrine;

namespace Orvexa.Simulation;

/// <summary>What a prop of the simulated room is, and so which rules decide whether the camera finds it.</summary>
public enum PropKind
{
    /// <summary>A printed picture (an image target).</summary>
    Image,
    /// <summary>A can or cup (a cylinder target).</summary>
    Cylinder,
    /// <summary>A box of pictures (a multi target).</summary>
    Cuboid,
    /// <summary>A real object recognised by its shape (a model target).</summary>
    Model,
    /// <summary>Furniture, floor or wall: only hides what is behind it.</summary>
    Box,
    /// <summary>A printed barcode (QR, Data Matrix, PDF417, EAN-13, Code 128, ...): found as an instance of a barcode observer.</summary>
    Barcode,
    /// <summary>A printed coded marker (the frame and grid of <see cref="Orvexa.SigilonPattern"/>): found as an instance of a coded-marker observer.</summary>
    Marker,
    /// <summary>
    /// A scanned space (an area target's): the room shows its model, and area targets whose dataset names it as
    /// their space are found inside it. It hides nothing (its walls are the room's own).
    /// </summary>
    Area,
}

/// <summary>A guide view of a model target: where the user stands to line the camera up, in the object's own coordinates.</summary>
public readonly record struct GuideView(Vector3 Position, Vector3 EulerAngles)
{
    public Quaternion Rotation => MathK.Euler(EulerAngles);
}

/// <summary>
/// One primitive of a model prop's look (its shape as the camera sees it), in the object's own coordinates: a
/// built-in mesh (cube, sphere, cylinder, capsule) with a pose, a scale and a colour.
/// </summary>
public readonly record struct PropPart(PrimitiveType Shape, Vector3 Position, Vector3 EulerAngles, Vector3 Scale, Color Color)
{
    public Quaternion Rotation => MathK.Euler(EulerAngles);
}

/// <summary>
/// One thing in the simulated room, placed by a pose. Targets carry the name of the observer they stand for
/// (<see cref="Target"/>); plain boxes only occlude. Sizes in metres.
/// </summary>
public sealed class SimulatedProp
{
    public PropKind Kind { get; init; }

    /// <summary>The prop's own name (for lookat and messages); the target name when it has no other.</summary>
    public string Name { get; init; } = "";

    /// <summary>The target name an observer is matched by; empty for plain boxes.</summary>
    public string Target { get; init; } = "";

    public Vector3 Position { get; init; }

    /// <summary>Euler angles in degrees (Z, then X, then Y).</summary>
    public Vector3 EulerAngles
    {
        get => mEulerAngles;
        init
        {
            mEulerAngles = value;
            mRotation = MathK.Euler(value);
        }
    }

    // Worked out once: the tracker asks for it for every prop in every frame.
    readonly Vector3 mEulerAngles;
    readonly Quaternion mRotation = Quaternion.Identity;

    public Quaternion Rotation => mRotation;

    /// <summary>Images: the printed picture's size; it lies in the prop's X-Z plane and faces its +Y.</summary>
    public float Width { get; init; }

    public float Height { get; init; }

    /// <summary>
    /// Areas: the space's model file (GLB, under assets or absolute) that the room shows; empty shows nothing. Models:
    /// the object's model file, which the room and the guide view draw fitted into its bounding box; empty draws its
    /// <see cref="Parts"/>.
    /// </summary>
    public string Model { get; init; } = "";

    /// <summary>Images, cylinders and cuboids: the picture file the room shows (under assets), for drawing.</summary>
    public string Picture { get; init; } = "";

    /// <summary>Cylinders: side length along the prop's Y and the two diameters.</summary>
    public float SideLength { get; init; }

    public float TopDiameter { get; init; }

    public float BottomDiameter { get; init; }

    /// <summary>Cuboids and boxes: full size along the prop's axes. Models: the bounding box's size.</summary>
    public Vector3 Size { get; init; }

    /// <summary>Models: the bounding box's centre in the object's coordinates.</summary>
    public Vector3 Center { get; init; }

    /// <summary>Models: the guide views, in the object's coordinates.</summary>
    public IReadOnlyList<GuideView> GuideViews { get; init; } = [];

    /// <summary>Models: what the object looks like, part by part; empty draws a plain block for its bounding box.</summary>
    public IReadOnlyList<PropPart> Parts { get; init; } = [];

    /// <summary>Models: an advanced database detects the object from any view.</summary>
    public bool Advanced { get; init; }

    /// <summary>Models: the object is tracked at the wrong scale (a toy of the real thing).</summary>
    public bool WrongScale { get; init; }

    /// <summary>
    /// Boxes: what the surface is made of ("material", or "finish"; wood, planks, plaster, fabric ... see
    /// <see cref="RoomFinish"/>); empty lets the room guess from the name.
    /// </summary>
    public string Finish { get; init; } = "";

    /// <summary>Boxes: a colour the finish is tinted with (paint, fabric, a stain), or null for the finish's own.</summary>
    public Color? Tint { get; init; }

    /// <summary>Barcodes: what the printed code is, made when the room was read (the picture and the text it decodes to).</summary>
    public BarcodePrint? Barcode { get; init; }

    /// <summary>Coded markers: the id the print carries and its picture, made when the room was read.</summary>
    public InstanceId? MarkerId { get; init; }

    public InstanceImage? MarkerImage { get; init; }

    /// <summary>
    /// Boxes: the top is a surface the device's plane finder can detect and hit (a floor, a table top, a shelf
    /// board). Read from the box's <c>"surface"</c> field; without one a box named as a floor, a table or a desk
    /// (but not a table's leg) is a surface.
    /// </summary>
    public bool Surface { get; init; }

    public bool IsTarget => Kind != PropKind.Box;

    /// <summary>A printed sheet: it lies in its X-Z plane, faces its +Y and is seen only from its front.</summary>
    public bool IsFlat => Kind is PropKind.Image or PropKind.Barcode or PropKind.Marker;

    /// <summary>The world centre of the prop (a model's bounding box centre).</summary>
    public Vector3 WorldCenter => Position + Vector3.Transform(Center, Rotation);

    /// <summary>Full size of the box that stands for the prop when it hides others.</summary>
    public Vector3 OccluderSize => Kind switch
    {
        PropKind.Image or PropKind.Barcode or PropKind.Marker => new Vector3(Width, 0.002f, Height),
        PropKind.Cylinder => new Vector3(MathF.Max(TopDiameter, BottomDiameter), SideLength, MathF.Max(TopDiameter, BottomDiameter)),
        PropKind.Area => Vector3.Zero,
        _ => Size,
    };

    /// <summary>The prop's larger side, which the tracking range scales with.</summary>
    public float LargestSide => Kind switch
    {
        PropKind.Image or PropKind.Barcode or PropKind.Marker => MathF.Max(Width, Height),
        PropKind.Cylinder => MathF.Max(SideLength, MathF.Max(TopDiameter, BottomDiameter)),
        _ => MathF.Max(Size.X, MathF.Max(Size.Y, Size.Z)),
    };

    public override string ToString() => $"{Kind} '{(Name.Length > 0 ? Name : Target)}'";
}

/// <summary>
/// The simulated room the device looks at: props with poses and a light level, read from
/// assets/ar/environments/NAME.json. The file is an object with "light" (0..1, default 1), an optional
/// "device" start pose ({"position": [x,y,z], "rotation": [x,y,z]}) and "props", a list of objects with "kind"
/// (image, cylinder, cuboid, model, box), "position" and "rotation" (Euler degrees) and the kind's fields:
/// image: target, width, height, picture; cylinder: target, sideLength, topDiameter, bottomDiameter, picture (the
/// label round it); cuboid: target, size [x,y,z], picture (a sheet of its six faces, see RoomView); model: target, center, size, guideViews [{position, rotation}], advanced,
/// wrongScale, model (the object's GLB under assets, see <see cref="ModelShape"/>) or parts [{shape, position, rotation, scale, color}]; box: name, size, material (or finish), color, surface; barcode: name, format, text,
/// width (the print is made and read back at load, see <see cref="BarcodePrint"/>); marker: name, idType (BYTE,
/// STRING or NUMERIC), id (a number, a text, or hex "0x1B0A" last byte first), size (the printed side in metres); area: target (the
/// space's name, which area target datasets name as their space), model (the space's GLB under assets). Frame thread or any (it is plain data once read).
/// </summary>
public sealed class SimulatedEnvironment
{
    public const string FOLDER = "ar/environments";

    /// <summary>The file it came from, or null for one made in code.</summary>
    public string? Source { get; init; }

    /// <summary>How bright the room is, 0 (dark) to 1.</summary>
    public float LightLevel { get; init; } = 1f;

    public IReadOnlyList<SimulatedProp> Props { get; init; } = [];

    /// <summary>Where the device starts, when the file says.</summary>
    public Vector3? DevicePosition { get; init; }

    public Vector3? DeviceEulerAngles { get; init; }

    /// <summary>The prop of this name or target name, or null.</summary>
    public SimulatedProp? Find(string name) =>
        Props.FirstOrDefault(p => p.Name == name) ?? Props.FirstOrDefault(p => p.Target == name);

    /// <summary>The path of an environment under the assets folder; NAME may leave out ".json".</summary>
    public static string PathFor(string assetsRoot, string name) =>
        Path.Combine(assetsRoot, FOLDER, name.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? name : name + ".json");

    /// <summary>
    /// Reads an environment file. Never throws: an unreadable file gives an empty room and an error naming it; a
    /// bad entry is left out with an error naming the file and the entry.
    /// </summary>
    public static SimulatedEnvironment Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"{path}: cannot read the AR environment ({e.Message}); the room is empty.");
            return new SimulatedEnvironment { Source = path };
        }
        return Parse(text, path);
    }

    /// <summary>Reads environment text; <paramref name="source"/> names it in messages. Never throws.</summary>
    public static SimulatedEnvironment Parse(string text, string? source = null)
    {
        var where = source ?? "AR environment";
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            Log.Error($"{where}: not a valid AR environment ({e.Message}); the room is empty.");
            return new SimulatedEnvironment { Source = source };
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"{where}: expected an object with \"props\"; the room is empty.");
                return new SimulatedEnvironment { Source = source };
            }
            var light = 1f;
            Vector3? devicePosition = null;
            Vector3? deviceRotation = null;
            var props = new List<SimulatedProp>();
            try
            {
                var r = new Reader(root, "");
                light = Math.Clamp(r.Float("light", 1f), 0f, 1f);
                if (root.TryGetProperty("device", out var device))
                {
                    var d = new Reader(device, "device");
                    devicePosition = d.Vector("position", Vector3.Zero);
                    deviceRotation = d.Vector("rotation", Vector3.Zero);
                }
            }
            catch (FormatException e)
            {
                Log.Error($"{where}: {e.Message}");
            }
            if (root.TryGetProperty("props", out var list) && list.ValueKind == JsonValueKind.Array)
            {
                var i = 0;
                foreach (var item in list.EnumerateArray())
                {
                    try
                    {
                        props.Add(ReadProp(item, i));
                    }
                    catch (FormatException e)
                    {
                        Log.Error($"{where}: props[{i}]: {e.Message}; left out.");
                    }
                    i++;
                }
            }
            else
            {
                Log.Error($"{where}: no \"props\" list; the room is empty.");
            }
            return new SimulatedEnvironment { Source = source, LightLevel = light, Props = props, DevicePosition = devicePosition, DeviceEulerAngles = deviceRotation };
        }
    }

    static SimulatedProp ReadProp(JsonElement e, int index)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("expected an object");
        }
        var r = new Reader(e, "");
        var kindText = r.Text("kind", null) ?? throw new FormatException("no \"kind\" (image, cylinder, cuboid, model, box, barcode, marker or area)");
        if (!Enum.TryParse<PropKind>(kindText, true, out var kind) || !Enum.IsDefined(kind) || char.IsDigit(kindText[0]))
        {
            throw new FormatException($"kind '{kindText}' is not one of image, cylinder, cuboid, model, box, barcode, marker, area");
        }
        var target = r.Text("target", "")!;
        var name = r.Text("name", target)!;
        if (name.Length == 0)
        {
            name = $"prop{index}";
        }
        if (kind == PropKind.Barcode)
        {
            return ReadBarcode(r, name);
        }
        if (kind == PropKind.Marker)
        {
            return ReadMarker(r, name);
        }
        if (kind != PropKind.Box && target.Length == 0)
        {
            throw new FormatException($"{kindText} '{name}' needs a \"target\" name");
        }
        var prop = new SimulatedProp
        {
            Kind = kind,
            Name = name,
            Target = kind == PropKind.Box ? "" : target,
            Position = r.Vector("position", Vector3.Zero),
            EulerAngles = r.Vector("rotation", Vector3.Zero),
            Width = r.Positive("width", kind == PropKind.Image),
            Height = r.Positive("height", kind == PropKind.Image),
            Picture = r.Text("picture", "")!,
            Model = kind is PropKind.Area or PropKind.Model ? r.Text("model", "")! : "",
            SideLength = r.Positive("sideLength", kind == PropKind.Cylinder),
            TopDiameter = r.Positive("topDiameter", kind == PropKind.Cylinder),
            BottomDiameter = r.Positive("bottomDiameter", kind == PropKind.Cylinder),
            Size = r.Vector("size", kind is PropKind.Cuboid or PropKind.Box or PropKind.Model ? null : Vector3.Zero),
            Center = r.Vector("center", Vector3.Zero),
            GuideViews = ReadGuideViews(e),
            Parts = kind == PropKind.Model ? ReadParts(e) : [],
            Advanced = r.Bool("advanced"),
            WrongScale = r.Bool("wrongScale"),
            Finish = kind == PropKind.Box ? r.Text("material", null) ?? r.Text("finish", "")! : "",
            Tint = kind == PropKind.Box ? ReadTint(r.Text("color", null), name) : null,
            Surface = kind == PropKind.Box && (r.OptionalBool("surface") ?? NamesASurface(name)),
        };
        if (kind is PropKind.Cuboid or PropKind.Box or PropKind.Model && (prop.Size.X <= 0 || prop.Size.Y <= 0 || prop.Size.Z <= 0))
        {
            throw new FormatException($"{kindText} '{prop.Name}': \"size\" must be positive in x, y and z");
        }
        if (kind == PropKind.Model && prop.GuideViews.Count == 0 && !prop.Advanced)
        {
            throw new FormatException($"model '{prop.Name}' needs \"guideViews\" (or \"advanced\": true)");
        }
        return prop;
    }

    /// <summary>A printed code: format, text and width; the height follows the print's proportions.</summary>
    static SimulatedProp ReadBarcode(Reader r, string name)
    {
        var formatText = r.Text("format", null) ?? throw new FormatException($"barcode '{name}' needs a \"format\" (QR_CODE, DATA_MATRIX, PDF_417, AZTEC, EAN_8, EAN_13, UPC_A, CODE_39, CODE_128)");
        if (!Enum.TryParse<Orvexa.BarcodeFormat>(formatText, true, out var format) || !Enum.IsDefined(format) || char.IsDigit(formatText[0]))
        {
            throw new FormatException($"barcode '{name}': format '{formatText}' is not one of {string.Join(", ", Enum.GetNames<Orvexa.BarcodeFormat>())}");
        }
        var text = r.Text("text", null);
        if (string.IsNullOrEmpty(text))
        {
            throw new FormatException($"barcode '{name}' needs a \"text\" to print");
        }
        var print = BarcodePrint.Make(format, text);
        var width = r.Positive("width", true);
        return new SimulatedProp
        {
            Kind = PropKind.Barcode,
            Name = name,
            Target = name,
            Position = r.Vector("position", Vector3.Zero),
            EulerAngles = r.Vector("rotation", Vector3.Zero),
            Width = width,
            Height = width * print.Aspect,
            Barcode = print,
        };
    }

    /// <summary>A printed coded marker: its id (read by the type) and its side; the picture is drawn from the id.</summary>
    static SimulatedProp ReadMarker(Reader r, string name)
    {
        var typeText = r.Text("idType", null) ?? throw new FormatException($"marker '{name}' needs an \"idType\" (BYTE, STRING or NUMERIC)");
        if (!Enum.TryParse<InstanceIdType>(typeText, true, out var type) || !Enum.IsDefined(type) || char.IsDigit(typeText[0]))
        {
            throw new FormatException($"marker '{name}': idType '{typeText}' is not one of BYTE, STRING, NUMERIC");
        }
        var idText = r.Text("id", null) ?? throw new FormatException($"marker '{name}' needs an \"id\"");
        var id = InstanceId.Parse(type, idText, out var error) ?? throw new FormatException($"marker '{name}': {error}");
        var side = r.Positive("size", true);
        return new SimulatedProp
        {
            Kind = PropKind.Marker,
            Name = name,
            Target = name,
            Position = r.Vector("position", Vector3.Zero),
            EulerAngles = r.Vector("rotation", Vector3.Zero),
            Width = side,
            Height = side,
            MarkerId = id,
            MarkerImage = SigilonPattern.Render(id),
        };
    }

    static List<GuideView> ReadGuideViews(JsonElement e)
    {
        var views = new List<GuideView>();
        if (!e.TryGetProperty("guideViews", out var list))
        {
            return views;
        }
        if (list.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException("\"guideViews\" must be a list of {position, rotation}");
        }
        var i = 0;
        foreach (var v in list.EnumerateArray())
        {
            var r = new Reader(v, $"guideViews[{i++}]");
            views.Add(new GuideView(r.Vector("position", null), r.Vector("rotation", Vector3.Zero)));
        }
        return views;
    }

    /// <summary>Rooms written before boxes said so: floors, tables and desks are surfaces, their legs are not.</summary>
    static bool NamesASurface(string name)
    {
        bool Has(string word) => name.Contains(word, StringComparison.OrdinalIgnoreCase);
        return Has("floor") || (Has("table") || Has("desk")) && !Has("leg");
    }

    static Color? ReadTint(string? text, string name) =>
        text is null ? null
        : Color.TryParse(text, out var c) ? c
        : throw new FormatException($"box '{name}': color '{text}' is not a colour (#RRGGBB, #RRGGBBAA or a name)");

    static List<PropPart> ReadParts(JsonElement e)
    {
        var parts = new List<PropPart>();
        if (!e.TryGetProperty("parts", out var list))
        {
            return parts;
        }
        if (list.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException("\"parts\" must be a list of {shape, position, rotation, scale, color}");
        }
        var i = 0;
        foreach (var v in list.EnumerateArray())
        {
            var where = $"parts[{i++}]";
            var r = new Reader(v, where);
            var shapeText = r.Text("shape", null) ?? throw new FormatException($"{where} has no \"shape\" (cube, sphere, cylinder or capsule)");
            if (!Enum.TryParse<PrimitiveType>(shapeText, true, out var shape) || shape is not (PrimitiveType.Cube or PrimitiveType.Sphere or PrimitiveType.Cylinder or PrimitiveType.Capsule) || char.IsDigit(shapeText[0]))
            {
                throw new FormatException($"{where}: shape '{shapeText}' is not one of cube, sphere, cylinder, capsule");
            }
            var colorText = r.Text("color", "#808080")!;
            if (!Color.TryParse(colorText, out var color))
            {
                throw new FormatException($"{where}: color '{colorText}' is not a colour (#RRGGBB, #RRGGBBAA or a name)");
            }
            parts.Add(new PropPart(shape, r.Vector("position", Vector3.Zero), r.Vector("rotation", Vector3.Zero), r.Vector("scale", Vector3.One), color));
        }
        return parts;
    }

    /// <summary>Typed reads of one JSON object's properties; throws FormatException naming the property.</summary>
    readonly struct Reader(JsonElement obj, string path)
    {
        string Name(string key) => path.Length == 0 ? $"\"{key}\"" : $"\"{path}.{key}\"";

        bool TryGet(string key, out JsonElement value)
        {
            if (obj.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException($"{(path.Length == 0 ? "entry" : path)} must be an object");
            }
            return obj.TryGetProperty(key, out value) && value.ValueKind != JsonValueKind.Null;
        }

        public float Float(string key, float fallback)
        {
            if (!TryGet(key, out var v))
            {
                return fallback;
            }
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f))
            {
                throw new FormatException($"{Name(key)} must be a number, not {v.GetRawText()}");
            }
            return f;
        }

        public float Positive(string key, bool required)
        {
            if (!TryGet(key, out _))
            {
                return required ? throw new FormatException($"{Name(key)} is missing") : 0f;
            }
            var f = Float(key, 0f);
            return f > 0 ? f : throw new FormatException($"{Name(key)} must be more than 0, not {f.ToString(CultureInfo.InvariantCulture)}");
        }

        /// <summary>A true or false that may be left out (null).</summary>
        public bool? OptionalBool(string key) => TryGet(key, out _) ? Bool(key) : null;

        public bool Bool(string key)
        {
            if (!TryGet(key, out var v))
            {
                return false;
            }
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new FormatException($"{Name(key)} must be true or false"),
            };
        }

        public string? Text(string key, string? fallback)
        {
            if (!TryGet(key, out var v))
            {
                return fallback;
            }
            return v.ValueKind == JsonValueKind.String ? v.GetString() : throw new FormatException($"{Name(key)} must be text");
        }

        public Vector3 Vector(string key, Vector3? fallback)
        {
            if (!TryGet(key, out var v))
            {
                return fallback ?? throw new FormatException($"{Name(key)} is missing");
            }
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3 || v.EnumerateArray().Any(static x => x.ValueKind != JsonValueKind.Number))
            {
                throw new FormatException($"{Name(key)} must be [x, y, z], not {v.GetRawText()}");
            }
            var a = v.EnumerateArray().Select(static x => x.GetSingle()).ToArray();
            return new Vector3(a[0], a[1], a[2]);
        }
    }
}
