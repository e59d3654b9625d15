using System.Numerics;
using Kestrine;

namespace Orvexa.Simulation;

/// <summary>
/// Shows the simulated room as the phone's camera image: one scene object per prop under "Simulated Room" on
/// <see cref="LAYER"/>, drawn by a room camera under the AR camera (depth −1, room layer only), while the AR
/// camera clears only depth and leaves the room layer out, so AR content always lies over the room. Headless the
/// same objects exist and nothing is drawn. Frame thread.
/// </summary>
public static class RoomView
{
    /// <summary>The layer the room's objects are on; the layer table has no name for it.</summary>
    public const int LAYER = 8;
    public const string ROOT_NAME = "Simulated Room";
    public const string CAMERA_NAME = "Room Camera";
    public const int PICTURE_SIZE = 128;

    /// <summary>The room's background at full light; scaled by the light level.</summary>
    public static readonly Color ROOM_BACKGROUND = new(0.36f, 0.33f, 0.3f, 1f);
    const float FLOOR_SIZE = 20f;

    static readonly Color CAN_METAL = new(0.78f, 0.8f, 0.83f, 1f);

    // Floors and walls draw after the furniture and prints in front of them, and the floor beyond the room last, so
    // that the pixels they hide are not shaded first (opaque draws otherwise go by their centres, near to far, and
    // a large surface's centre often lies nearer than what stands on it).
    const float SURROUNDINGS_METRES = 2f;
    const int SURROUNDINGS_QUEUE = Material.QUEUE_GEOMETRY + 1;
    const int BEYOND_QUEUE = Material.QUEUE_GEOMETRY + 2;

    // Where each face of a printed box lies on its sheet (column, row from the bottom), in the order Right, Left,
    // Top, Bottom, Back, Front.
    static readonly Vector2[] sCuboidCells = [new(1, 1), new(0, 0), new(1, 0), new(2, 0), new(2, 1), new(0, 1)];

    /// <summary>
    /// Builds the room for an environment under a new root, replacing one built before, and sets up the two
    /// cameras when <paramref name="arCamera"/> is given. Answers the root. Frame thread.
    /// </summary>
    public static SceneObject Build(SimulatedEnvironment environment, Camera? arCamera)
    {
        Engine.CheckFrameThread();
        StartupTrace.Mark("room: building");
        if (Engine.RequireCurrent().FindByPath(ROOT_NAME) is { } old)
        {
            EngineObject.Destroy(old);
        }
        var root = new SceneObject(ROOT_NAME) { layer = LAYER };
        var assetsRoot = Engine.RequireCurrent().Assets.Root;
        var light = environment.LightLevel;
        var room = new Shader(RoomShading.SHADER_NAME, RoomShading.VERTEX, RoomShading.FRAGMENT);
        var unlit = new Shader("Unlit", null, null);
        var cube = Mesh.CreatePrimitive(PrimitiveType.Cube);
        var cylinder = Mesh.CreatePrimitive(PrimitiveType.Cylinder);
        var sphere = Mesh.CreatePrimitive(PrimitiveType.Sphere);
        var plane = Mesh.CreatePrimitive(PrimitiveType.Plane);
        var layout = RoomLayout.Of(environment);
        var textures = new Dictionary<RoomFinish, Texture2D>();
        // The finishes this room shows are painted side by side on first use, so the first room opens sooner (those
        // of the player's first scene are being painted already, see RoomPrefetch).
        PaintFinishes(environment);
        StartupTrace.Mark("room: finishes painted");

        Material Finished(RoomFinish finish, Color tint, float mode)
        {
            if (!textures.TryGetValue(finish, out var texture))
            {
                textures[finish] = texture = RoomFinishes.TextureOf(finish);
            }
            return RoomShading.Surface(room, texture, tint, RoomFinishes.LookOf(finish), mode, light, layout.Lamp);
        }

        // Prints (a can's label, a box's faces) show their own picture by the mesh's mapping, lit by the scene.
        var printShader = new Shader("Standard", null, null);
        Material Print(Texture2D picture) => new(printShader) { color = Dim(Color.white, light), mainTexture = picture };
        Material Lit(Color c) => RoomShading.Surface(room, null, c, RoomFinishes.LookOf(RoomFinish.Plastic), RoomShading.ALONG_X, light, layout.Lamp);

        // The floor beyond the room's own: the same boards, so the two meet without a seam.
        var beyond = Finished(layout.FloorFinish, layout.FloorTint, RoomShading.ALONG_X);
        beyond.renderQueue = BEYOND_QUEUE;
        var floor = Part(root, "Floor", cube, beyond);
        floor.transform.localPosition = new Vector3(0, -0.01f, 0);
        floor.transform.localScale = new Vector3(FLOOR_SIZE, 0.01f, FLOOR_SIZE);

        foreach (var prop in environment.Props)
        {
            var obj = new SceneObject(prop.Name) { layer = LAYER };
            obj.transform.SetParent(root.transform, false);
            obj.transform.localPosition = prop.Position;
            obj.transform.localRotation = prop.Rotation;
            var made = new List<Material>();
            Material Keep(Material m)
            {
                made.Add(m);
                return m;
            }
            switch (prop.Kind)
            {
                case PropKind.Image:
                    var picture = new Material(unlit) { color = Dim(Color.white, light), mainTexture = PictureOf(prop, assetsRoot) };
                    // A flat sheet: a thin box would smear the picture's edge pixels over its sides.
                    var sheet = Part(obj, "Picture", plane, picture).transform;
                    sheet.localScale = new Vector3(prop.Width / 10f, 1f, prop.Height / 10f);
                    sheet.localPosition = new Vector3(0, 0.001f, 0);
                    break;
                case PropKind.Barcode when prop.Barcode is not null:
                    // The code on a sheet of paper a little larger than the print, as it would come out of a printer.
                    // Paper as bright as the print's own white, so the sheet reads as one with it.
                    var sheetOf = new Material(unlit) { color = Dim(new Color(0.97f, 0.96f, 0.93f, 1f), light) };
                    var paper = Part(obj, "Paper", plane, sheetOf).transform;
                    paper.localScale = new Vector3(prop.Width * 1.12f / 10f, 1f, (prop.Height + prop.Width * 0.12f) / 10f);
                    paper.localPosition = new Vector3(0, 0.0005f, 0);
                    var code = new Material(unlit) { color = Dim(Color.white, light), mainTexture = prop.Barcode.ToTexture("Barcode " + prop.Name) };
                    var print = Part(obj, "Code", plane, code).transform;
                    print.localScale = new Vector3(prop.Width / 10f, 1f, prop.Height / 10f);
                    print.localPosition = new Vector3(0, 0.001f, 0);
                    break;
                case PropKind.Marker when prop.MarkerImage is not null:
                    // The marker's own picture already has its paper margin; a thin card behind it gives the sheet an edge.
                    var card = Part(obj, "Card", plane, Lit(new Color(0.82f, 0.8f, 0.76f, 1f))).transform;
                    card.localScale = new Vector3(prop.Width * 1.04f / 10f, 1f, prop.Height * 1.04f / 10f);
                    card.localPosition = new Vector3(0, 0.0005f, 0);
                    var markerTexture = new Texture2D(prop.MarkerImage.Width, prop.MarkerImage.Height) { name = "Marker " + prop.Name };
                    // Unflipped: the picture's top lands at the plane's +Z edge, the print's top.
                    prop.MarkerImage.CopyToTexture(markerTexture, false);
                    var marker = Part(obj, "Marker", plane, new Material(unlit) { color = Dim(Color.white, light), mainTexture = markerTexture }).transform;
                    marker.localScale = new Vector3(prop.Width / 10f, 1f, prop.Height / 10f);
                    marker.localPosition = new Vector3(0, 0.001f, 0);
                    break;
                case PropKind.Cylinder:
                    var d = (prop.TopDiameter + prop.BottomDiameter) / 2f;
                    var (body, band) = Scheme(prop.Target);
                    if (prop.Picture.Length > 0)
                    {
                        // A printed label round a metal can, with a bare rim above and below it.
                        Part(obj, "Body", cylinder, Keep(Lit(CAN_METAL))).transform.localScale = new Vector3(d, prop.SideLength / 2f, d);
                        Part(obj, "Label", cylinder, Print(PictureOf(prop, assetsRoot))).transform.localScale = new Vector3(d * 1.01f, prop.SideLength * 0.43f, d * 1.01f);
                        break;
                    }
                    Part(obj, "Body", cylinder, Keep(Lit(body))).transform.localScale = new Vector3(d, prop.SideLength / 2f, d);
                    Part(obj, "Label", cylinder, Keep(Lit(band))).transform.localScale = new Vector3(d * 1.02f, prop.SideLength / 4f, d * 1.02f);
                    break;
                case PropKind.Area:
                    ScannedSpace(obj, prop, assetsRoot, unlit, light);
                    break;
                case PropKind.Cuboid:
                    Cuboid(obj, prop.Size, prop.Target, cube, c => Keep(Lit(c)), prop.Picture.Length > 0 ? PictureOf(prop, assetsRoot) : null, Print);
                    break;
                case PropKind.Model when ModelShape.ModelOf(prop, assetsRoot) is { } placed:
                    // Lit as the room's own things are; the file's colours are linear, as glTF keeps them.
                    var plastic = RoomFinishes.LookOf(RoomFinish.Plastic);
                    var looks = placed.Model.Materials.DefaultIfEmpty(null).Select(source => Keep(RoomShading.Surface(room, source?.mainTexture as Texture2D,
                        ToDisplay(source?.color ?? Color.white), plastic, RoomShading.UPRIGHT, light, layout.Lamp))).ToArray();
                    var shape = new SceneObject("Model") { layer = LAYER };
                    shape.transform.SetParent(obj.transform, false);
                    shape.transform.localPosition = placed.Position;
                    shape.transform.localScale = new Vector3(placed.Scale);
                    shape.AddComponent<MeshFilter>().sharedMesh = placed.Model.Mesh;
                    shape.AddComponent<MeshRenderer>().sharedMaterials = looks;
                    break;
                case PropKind.Model:
                    var meshes = new Dictionary<PrimitiveType, Mesh> { [PrimitiveType.Cube] = cube, [PrimitiveType.Sphere] = sphere, [PrimitiveType.Cylinder] = cylinder };
                    var i = 0;
                    foreach (var p in ModelShape.PartsOf(prop))
                    {
                        if (!meshes.TryGetValue(p.Shape, out var mesh))
                        {
                            meshes[p.Shape] = mesh = Mesh.CreatePrimitive(p.Shape);
                        }
                        var part = Part(obj, $"Part{i++}", mesh, Keep(Lit(p.Color)));
                        part.transform.localPosition = p.Position;
                        part.transform.localRotation = p.Rotation;
                        part.transform.localScale = p.Scale;
                    }
                    break;
                default:
                    var finish = FinishOf(prop);
                    var size = prop.Size;
                    var tint = prop.Tint ?? RoomFinishes.TintOf(prop.Name, finish);
                    if (finish == RoomFinish.Books && size.Y < MathF.Min(size.X, size.Z) * 0.5f)
                    {
                        // One book lying flat shows its cloth cover, not a row of spines.
                        finish = RoomFinish.Fabric;
                        tint = prop.Tint ?? new Color(0.52f, 0.17f, 0.15f, 1f);
                    }
                    var mode = finish == RoomFinish.Books ? RoomShading.SPINES
                        : size.Y > MathF.Max(size.X, size.Z) * 1.5f ? RoomShading.UPRIGHT
                        : size.Z > size.X ? RoomShading.ALONG_Z : RoomShading.ALONG_X;
                    var surface = Keep(Finished(finish, tint, mode));
                    if (MathF.Max(size.X, MathF.Max(size.Y, size.Z)) >= SURROUNDINGS_METRES)
                    {
                        surface.renderQueue = SURROUNDINGS_QUEUE;
                    }
                    if (finish == RoomFinish.Books)
                    {
                        var bounds = layout.BoundsOf(prop);
                        RoomShading.Spines(surface, bounds.Min.Y, bounds.Max.Y - bounds.Min.Y, RoomFinishes.LookOf(finish).TileMetres);
                    }
                    if (layout.ShadowsOn(prop) is { Count: > 0 } shadows)
                    {
                        var (lo, hi) = layout.BoundsOf(prop);
                        RoomShading.Receive(surface, shadows, new Vector2(lo.X, lo.Z), new Vector2(hi.X, hi.Z), hi.Y);
                    }
                    if (RoomLayout.IsTable(prop, layout))
                    {
                        Table(obj, size, cube, surface, Keep(Finished(finish, tint, RoomShading.UPRIGHT)));
                    }
                    else
                    {
                        Part(obj, "Box", cube, surface).transform.localScale = size;
                    }
                    break;
            }
            if (layout.Resting(prop) is { } rest)
            {
                foreach (var m in made)
                {
                    RoomShading.Contact(m, rest.Bottom, rest.Height);
                }
            }
        }

        if (arCamera is not null)
        {
            SetUpCameras(arCamera, light);
        }
        StartupTrace.Mark("room: built");
        return root;
    }

    /// <summary>Paints the finishes the room of an environment shows, side by side; each is painted once per process. Any thread.</summary>
    internal static void PaintFinishes(SimulatedEnvironment environment)
    {
        var needed = environment.Props.Where(p => p.Kind == PropKind.Box)
            .Select(p => RoomFinishes.TryParse(p.Finish, out var f) ? f : RoomFinishes.Guess(p.Name))
            .Append(RoomFinish.Fabric).Distinct().ToArray();
        Parallel.ForEach(needed, f => RoomFinishes.PixelsOf(f));
    }

    /// <summary>The picture file a prop shows, or null when it names none.</summary>
    internal static string? PicturePathOf(SimulatedProp prop, string assetsRoot) =>
        prop.Picture.Length == 0 ? null : Path.GetFullPath(Path.IsPathRooted(prop.Picture) ? prop.Picture : Path.Combine(assetsRoot, prop.Picture));

    /// <summary>The AR camera draws over the room; the room camera under it draws only the room, first. Frame thread.</summary>
    internal static Camera SetUpCameras(Camera arCamera, float light)
    {
        var parent = arCamera.transform;
        Camera? room = null;
        for (var i = 0; i < parent.childCount; i++)
        {
            if (parent.GetChild(i).sceneObject.name == CAMERA_NAME)
            {
                room = parent.GetChild(i).sceneObject.GetComponent<Camera>();
            }
        }
        if (room is null)
        {
            var obj = new SceneObject(CAMERA_NAME) { layer = LAYER };
            obj.transform.SetParent(parent, false);
            room = obj.AddComponent<Camera>();
        }
        room.fieldOfView = arCamera.fieldOfView;
        room.nearClipPlane = MathF.Min(arCamera.nearClipPlane, 0.05f);
        room.farClipPlane = arCamera.farClipPlane;
        room.depth = -1;
        // The room stands still while the device does: its image is drawn again only when something in it changes.
        room.reuseImage = true;
        room.cullingMask = 1 << LAYER;
        room.clearFlags = CameraClearFlags.SolidColor;
        room.backgroundColor = Dim(ROOM_BACKGROUND, light);
        arCamera.clearFlags = CameraClearFlags.Depth;
        arCamera.cullingMask &= ~(1 << LAYER);
        return room;
    }

    /// <summary>
    /// A scanned space as the camera sees it: its model (GLB) with its own textures and vertex colours, unlit, since
    /// a scan's textures already hold the light of the place; dimmed by the light level. A model that is missing or
    /// does not read leaves the space empty, with a warning naming the file.
    /// </summary>
    static void ScannedSpace(SceneObject obj, SimulatedProp prop, string assetsRoot, Shader unlit, float light)
    {
        if (prop.Model.Length == 0 || ModelShape.Read(prop, assetsRoot, "the space shows nothing") is not { } model)
        {
            return;
        }
        var materials = new Material[Math.Max(1, model.Materials.Count)];
        for (var i = 0; i < materials.Length; i++)
        {
            var source = i < model.Materials.Count ? model.Materials[i] : null;
            var c = source?.color ?? Color.white;
            materials[i] = new Material(unlit) { name = source?.name ?? "Scan", color = new Color(c.r * light, c.g * light, c.b * light, 1f), mainTexture = source?.mainTexture };
        }
        var scan = new SceneObject("Scan") { layer = LAYER };
        scan.transform.SetParent(obj.transform, false);
        scan.AddComponent<MeshFilter>().sharedMesh = model.Mesh;
        scan.AddComponent<MeshRenderer>().sharedMaterials = materials;
    }

    static SceneObject Part(SceneObject parent, string name, Mesh mesh, Material material)
    {
        var obj = new SceneObject(name) { layer = LAYER };
        obj.transform.SetParent(parent.transform, false);
        obj.AddComponent<MeshFilter>().sharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().sharedMaterial = material;
        return obj;
    }

    /// <summary>
    /// A table drawn as one: a top, an apron under it and four legs inside the box the room file gives (the box
    /// still hides what is behind it, as before; only the picture opens up under the top).
    /// </summary>
    static void Table(SceneObject obj, Vector3 size, Mesh cube, Material top, Material legs)
    {
        var thick = MathF.Min(0.045f, size.Y * 0.2f);
        var board = Part(obj, "Box", cube, top).transform;
        board.localScale = new Vector3(size.X, thick, size.Z);
        board.localPosition = new Vector3(0, (size.Y - thick) / 2f, 0);
        var leg = MathF.Min(0.055f, MathF.Min(size.X, size.Z) * 0.12f);
        var inset = leg / 2f + 0.03f;
        var legHeight = size.Y - thick;
        for (var i = 0; i < 4; i++)
        {
            var x = (i & 1) == 0 ? -1 : 1;
            var z = (i & 2) == 0 ? -1 : 1;
            var t = Part(obj, $"Leg{i}", cube, legs).transform;
            t.localScale = new Vector3(leg, legHeight, leg);
            t.localPosition = new Vector3(x * (size.X / 2f - inset), -size.Y / 2f + legHeight / 2f, z * (size.Z / 2f - inset));
        }
        var apron = 0.08f;
        var a = Part(obj, "Apron", cube, legs).transform;
        a.localScale = new Vector3(size.X - 2f * inset, apron, size.Z - 2f * inset);
        a.localPosition = new Vector3(0, size.Y / 2f - thick - apron / 2f, 0);
    }

    /// <summary>Six thin slabs on the box's faces, each its own colour, over a plain core.</summary>
    /// <remarks>
    /// With a <paramref name="print"/> the faces are cut from it, a sheet of 3 × 2 faces: Front, Right, Back along
    /// the top row, Left, Top, Bottom along the bottom one, each upright as seen from outside.
    /// </remarks>
    static void Cuboid(SceneObject obj, Vector3 size, string target, Mesh cube, Func<Color, Material> lit, Texture2D? print = null, Func<Texture2D, Material>? printed = null)
    {
        var hue = Hue(target);
        Part(obj, "Core", cube, lit(new Color(0.5f, 0.5f, 0.5f, 1f))).transform.localScale = size * 0.99f;
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, MathK.AxisY, -MathK.AxisY, Vector3.UnitZ, -Vector3.UnitZ];
        string[] names = ["Right", "Left", "Top", "Bottom", "Back", "Front"];
        const float t = 0.004f;
        for (var i = 0; i < 6; i++)
        {
            var n = normals[i];
            var material = print is not null && printed is not null ? printed(CellOf(print, sCuboidCells[i], names[i])) : lit(FromHsv(hue + i / 6f, 0.65f, 0.9f));
            var face = Part(obj, names[i], cube, material);
            face.transform.localPosition = n * (Vector3.Dot(size, Vector3.Abs(n)) / 2f);
            face.transform.localScale = Vector3.Abs(n) * t + (Vector3.One - Vector3.Abs(n)) * size;
        }
    }

    /// <summary>One face of a printed box's sheet of 3 × 2 faces, as a picture of its own.</summary>
    static Texture2D CellOf(Texture2D sheet, Vector2 cell, string face)
    {
        var w = Math.Max(1, sheet.width / 3);
        var h = Math.Max(1, sheet.height / 2);
        var x0 = (int)cell.X * w;
        var y0 = (int)cell.Y * h;
        var texture = new Texture2D(w, h) { name = sheet.name + " " + face };
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                texture.SetPixel(x, y, sheet.GetPixel(x0 + x, y0 + y));
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// What an image prop shows: its "picture" file (under the assets folder, PNG or JPEG) when there is one that
    /// reads, else a picture made from its target name (with a warning when a named file would not read).
    /// </summary>
    internal static Texture2D PictureOf(SimulatedProp prop, string assetsRoot)
    {
        if (PicturePathOf(prop, assetsRoot) is { } path)
        {
            // Decoded on a worker while the window opened, for the player's first scene (see RoomPrefetch).
            if (Engine.Current?.Services.TryGet<RoomPrefetch>() is { } prefetch && prefetch.TryTakePicture(path) is { } decoded)
            {
                decoded.name = "Picture " + prop.Target;
                return decoded;
            }
            try
            {
                var texture = new Texture2D(1, 1);
                if (texture.LoadImage(File.ReadAllBytes(path)))
                {
                    texture.name = "Picture " + prop.Target;
                    return texture;
                }
                Log.Warning($"{prop}: picture {path} is not an image; the room shows a made-up one.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Warning($"{prop}: picture {path} cannot be read ({e.Message}); the room shows a made-up one.");
            }
        }
        return Picture(prop.Target);
    }

    /// <summary>
    /// A picture made from the target name alone: a two-colour scheme and a pattern (stripes, rings, checker or
    /// diagonals) picked by the name's hash, inside a dark border, so every target looks different. Any thread that
    /// may make textures: the frame thread.
    /// </summary>
    public static Texture2D Picture(string target)
    {
        var hash = Hash(target);
        var (a, b) = Scheme(target);
        var border = new Color(0.12f, 0.12f, 0.14f, 1f);
        var pattern = (int)(hash % 4);
        var count = 3 + (int)(hash / 4 % 4);
        var texture = new Texture2D(PICTURE_SIZE, PICTURE_SIZE) { name = "Picture " + target };
        const int n = PICTURE_SIZE;
        var edge = n / 12;
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                Color c;
                if (x < edge || y < edge || x >= n - edge || y >= n - edge)
                {
                    c = border;
                }
                else
                {
                    var u = (x - edge) / (float)(n - 2 * edge);
                    var v = (y - edge) / (float)(n - 2 * edge);
                    var first = pattern switch
                    {
                        0 => (int)(u * count * 2) % 2 == 0,
                        1 => (int)(MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * count * 4) % 2 == 0,
                        2 => ((int)(u * count) + (int)(v * count)) % 2 == 0,
                        _ => (int)((u + v) * count) % 2 == 0,
                    };
                    c = first ? a : b;
                }
                texture.SetPixel(x, y, c);
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>The two colours a target's picture (or label) uses: opposite-ish hues from its name.</summary>
    public static (Color first, Color second) Scheme(string target)
    {
        var hue = Hue(target);
        return (FromHsv(hue, 0.8f, 0.95f), FromHsv(hue + 0.4f, 0.55f, 0.35f + (Hash(target) >> 8 & 1) * 0.5f));
    }

    static float Hue(string text) => Hash(text) % 360 / 360f;

    /// <summary>The box's finish: the one its file names, else a guess from its name (a name that is no finish is warned about).</summary>
    static RoomFinish FinishOf(SimulatedProp prop)
    {
        if (prop.Finish.Length == 0)
        {
            return RoomFinishes.Guess(prop.Name);
        }
        if (RoomFinishes.TryParse(prop.Finish, out var finish))
        {
            return finish;
        }
        var guess = RoomFinishes.Guess(prop.Name);
        Log.Warning($"{prop}: material '{prop.Finish}' is not one of {string.Join(", ", Enum.GetNames<RoomFinish>()).ToLowerInvariant()}; it is drawn as {guess.ToString().ToLowerInvariant()}.");
        return guess;
    }

    /// <summary>A hash that is the same in every run (string.GetHashCode is not).</summary>
    static uint Hash(string text)
    {
        var h = 2166136261u;
        foreach (var ch in text)
        {
            h = (h ^ ch) * 16777619u;
        }
        return h;
    }

    static Color ToDisplay(Color linear) => new(MathF.Pow(linear.r, 1f / 2.2f), MathF.Pow(linear.g, 1f / 2.2f), MathF.Pow(linear.b, 1f / 2.2f), 1f);

    static Color Dim(Color c, float light) => new(c.r * light, c.g * light, c.b * light, 1f);

    static Color FromHsv(float h, float s, float v)
    {
        h = (h % 1f + 1f) % 1f * 6f;
        var i = (int)h;
        var f = h - i;
        var p = v * (1 - s);
        var q = v * (1 - s * f);
        var t = v * (1 - s * (1 - f));
        return i switch
        {
            0 => new Color(v, t, p, 1f),
            1 => new Color(q, v, p, 1f),
            2 => new Color(p, v, t, 1f),
            3 => new Color(p, q, v, 1f),
            4 => new Color(t, p, v, 1f),
            _ => new Color(v, p, q, 1f),
        };
    }
}
