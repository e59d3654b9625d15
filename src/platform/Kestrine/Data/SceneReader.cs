/*
 * Turns JSON text into plain definition objects that a later step builds into engine objects.
 * Scene and template reads share one path: the file is loaded as text, parsed into a JSON tree
 * that owns its memory, then walked recursively by ReadObject, which hands components, overrides,
 * rects and vectors to smaller helpers. The document's error list is passed down through the walk,
 * so a bad key or entry adds a message and reading goes on with the next one. Failure is set when
 * the text could not be loaded or parsed, or when a scene's root is not an object. Apart from
 * option and key tables that are only read, the class keeps no state between calls.
 */
using System.Numerics;
using System.Text.Json;

namespace Kestrine;

/// <summary>
/// Reads scene and template data files into <see cref="SceneDocument"/>s. Thread-safe: it touches no engine
/// objects, so background scene loads run it on a worker thread. A file that cannot be read or parsed gives a
/// document with an error, never an exception.
/// </summary>
public static class SceneReader
{
    /// <summary>
    /// Nesting past MaxDepth makes the parser throw a JsonException, which TryParse reports as
    /// invalid JSON. In a scene, the nth object down a chain of children sits at depth 2n + 1 (root
    /// object, "objects" array, object, "children" array, ...), so the parser's default of 64 would
    /// end at 31 nested objects. The limit also bounds how deep ReadObject and Prepare recurse.
    /// </summary>
    internal static readonly JsonDocumentOptions JSON_OPTIONS = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // Deep UI trees nest two JSON levels per object.
        MaxDepth = 256,
    };

    /// <summary>
    /// Used for the text of the unknown-key message; the switch in ReadObject decides which keys
    /// are accepted, so a new key has to be added in both places. "template", "set" and "parent"
    /// are left out because the message appends them only where they apply.
    /// </summary>
    static readonly HashSet<string> sObjectKeys = ["name", "active", "tag", "layer", "position", "rotation", "scale", "rect", "components", "children"];
    /// <summary>
    /// Like sObjectKeys, this feeds an error message, while the switch in ReadRect does the
    /// accepting.
    /// </summary>
    static readonly HashSet<string> sRectKeys = ["anchorMin", "anchorMax", "pivot", "size", "position"];

    /// <summary>
    /// Where an object comes from, as the loader's errors start: "FILE: Object/Path", or the path alone for an object
    /// of a scene that has no file. For components that find a fault in their data while they run. Frame thread.
    /// </summary>
    public static string Locate(SceneObject obj) => obj.scene?.path is { Length: > 0 } file ? $"{file}: {obj.Path}" : obj.Path;

    /// <summary>
    /// Reads a scene file: { "objects": [ ... ] }. Any thread. The component types it names are looked up and
    /// their fields indexed here too, so a read on a worker thread leaves the frame thread only the building.
    /// </summary>
    public static SceneDocument Read(string path)
    {
        // ReadFile returns a document even when the load fails; its object list is then empty and
        // Prepare has nothing to do.
        var doc = ReadFile(path, ReadText);
        Prepare(doc.Objects);
        return doc;
    }

    /// <summary>
    /// Walks the whole definition tree depth first and leaves the definitions unchanged.
    /// </summary>
    static void Prepare(List<SceneObjectDef> objects)
    {
        foreach (var o in objects)
        {
            foreach (var c in o.Components)
            {
                // A type name that does not resolve is passed over here without adding an error to
                // the document; the reason given through the out argument is dropped.
                if (ComponentTypes.Resolve(c.Type, out _) is { } type)
                {
                    // The result is discarded because the call is made for its side effect, the
                    // field indexing done ahead of the build.
                    DataMembers.For(type);
                }
            }
            Prepare(o.Children);
        }
    }

    /// <summary>Reads a file and parses it; a file that cannot be read gives a document with that one error.</summary>
    static SceneDocument ReadFile(string path, Func<string, string, SceneDocument> parse)
    {
        if (!TryReadFile(path, out var text, out var error))
        {
            // The same message goes into Failure and Errors, so code that looks only at the error
            // list still sees it.
            var failed = new SceneDocument { Path = path, Failure = error };
            failed.Errors.Add(error);
            return failed;
        }
        return parse(text, path);
    }

    /// <summary>Parses scene data given as text; <paramref name="path"/> only names it in messages. Any thread.</summary>
    public static SceneDocument ReadText(string json, string path)
    {
        var doc = new SceneDocument { Path = path };
        if (!TryParse(json, path, doc.Errors, out var root))
        {
            // TryParse adds exactly one error when it returns false, so the last entry is the
            // parse message.
            doc.Failure = doc.Errors[^1];
            return doc;
        }
        // This check must come before EnumerateObject, which throws on an element that is not an
        // object.
        if (root.ValueKind != JsonValueKind.Object)
        {
            doc.Failure = $"{path}: expected an object with an \"objects\" array";
            doc.Errors.Add(doc.Failure);
            return doc;
        }
        foreach (var p in root.EnumerateObject())
        {
            // Unknown keys are reported but do not stop the read. A root without "objects" gives
            // an empty document with no Failure.
            if (p.Name != "objects")
            {
                doc.Errors.Add($"{path}: unknown key '{p.Name}' (a scene has \"objects\")");
                continue;
            }
            if (p.Value.ValueKind != JsonValueKind.Array)
            {
                doc.Errors.Add($"{path}: \"objects\" must be an array");
                continue;
            }
            var i = 0;
            foreach (var item in p.Value.EnumerateArray())
            {
                // An empty parent path marks a scene root. The slot, such as objects[2], locates
                // an entry in messages when it is not an object and so has no name to show.
                var def = ReadObject(item, "", $"objects[{i}]", topLevel: true, path, doc.Errors);
                if (def is not null)
                {
                    doc.Objects.Add(def);
                }
                // Counts rejected entries too, so the index in a message matches the position in
                // the file.
                i++;
            }
        }
        return doc;
    }

    /// <summary>Reads a template file: one object definition, as a document with a single entry. Any thread.</summary>
    public static SceneDocument ReadTemplate(string path) => ReadFile(path, ReadTemplateText);

    /// <summary>Parses a template given as text. Any thread.</summary>
    public static SceneDocument ReadTemplateText(string json, string path)
    {
        var doc = new SceneDocument { Path = path };
        if (!TryParse(json, path, doc.Errors, out var root))
        {
            // As in ReadText, the last error is the one TryParse has just added.
            doc.Failure = doc.Errors[^1];
            return doc;
        }
        // The root is read as a nested entry, not a top-level one, so a "parent" key in a template
        // file is reported and ignored.
        var def = ReadObject(root, "", "template", topLevel: false, path, doc.Errors);
        if (def is not null)
        {
            // ReadObject names a plain object "Object" when it has no name, which would hide that
            // the file gave none. A "name" of the wrong kind was already reported and keeps that
            // default, because the test is for the key and not its value.
            if (def.Template is null && !root.TryGetProperty("name", out _))
            {
                // A nameless template root takes the template's name when it is built.
                def.Name = null;
            }
            doc.Objects.Add(def);
        }
        return doc;
    }

    /// <summary>
    /// On success error is empty; on failure text is empty and error holds a complete message
    /// starting with the path. The exception filter lists the kinds that become a message; others
    /// pass through to the caller.
    /// </summary>
    internal static bool TryReadFile(string path, out string text, out string error)
    {
        text = "";
        error = "";
        try
        {
            text = BoundedFile.ReadAllText(path, BoundedFile.MAX_DATA_BYTES);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A missing file or folder gets its own short wording; the other listed failures carry
            // the system's message.
            error = e is FileNotFoundException or DirectoryNotFoundException ? $"{path}: the file is missing" : $"{path}: cannot read the file: {e.Message}";
            return false;
        }
    }

    /// <summary>
    /// Adds one error and returns false on malformed JSON, and adds nothing on success; callers
    /// that take the last error as the failure depend on this. After a failure root is a default
    /// element and must not be read.
    /// </summary>
    internal static bool TryParse(string json, string path, List<string> errors, out JsonElement root)
    {
        try
        {
            using var parsed = JsonDocument.Parse(json, JSON_OPTIONS);
            // A clone owns its memory, so the elements outlive the parser and may cross to the frame thread.
            root = parsed.RootElement.Clone();
            return true;
        }
        catch (JsonException e)
        {
            errors.Add($"{path}: invalid JSON: {e.Message}");
            root = default;
            return false;
        }
    }

    /// <summary>
    /// Works in two passes. The first looks up name, template and parent, since the path that
    /// starts each later message is made from them; the second visits the keys in file order and
    /// fills the definition. Returns null, with an error added, when the entry is not an object or
    /// its template is invalid. Other faults leave the value unset and keep the entry.
    /// </summary>
    static SceneObjectDef? ReadObject(JsonElement e, string parentPath, string slot, bool topLevel, string file, List<string> errors)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            // Without a parent path the slot stands alone, as in "objects[2]"; below an object it
            // reads "Panel > children[1]".
            errors.Add($"{file}: {(parentPath.Length == 0 ? slot : parentPath + " > " + slot)}: expected an object entry");
            return null;
        }
        string? name = null;
        string? template = null;
        string? parent = null;
        var nameOk = true;
        if (e.TryGetProperty("name", out var n))
        {
            if (n.ValueKind == JsonValueKind.String)
            {
                name = n.GetString();
            }
            else
            {
                // Only remembered here, because the message needs the path, which is not known
                // yet.
                nameOk = false;
            }
        }
        if (e.TryGetProperty("template", out var t) && t.ValueKind == JsonValueKind.String)
        {
            template = t.GetString();
        }
        // Nested entries skip this lookup, so their Parent stays null and their path follows the
        // nesting.
        if (topLevel && e.TryGetProperty("parent", out var pe) && pe.ValueKind == JsonValueKind.String)
        {
            parent = pe.GetString();
        }
        var shownName = name ?? template ?? "Object";
        // A named parent replaces the nesting path. For example, a top-level entry with template
        // "Button", parent "Canvas/Panel" and no name gets the path "Canvas/Panel/Button", while
        // its Name stays null so that the template root's own name is kept.
        var basePath = !string.IsNullOrEmpty(parent) ? parent : parentPath;
        var path = basePath.Length == 0 ? shownName : basePath + "/" + shownName;
        var def = new SceneObjectDef
        {
            Path = path,
            Name = template is null ? name ?? "Object" : name,
            Template = template,
            Parent = parent,
        };
        if (!nameOk)
        {
            errors.Add($"{file}: {path} > name: expected a string");
        }
        // Tests for the key, not a valid value, so a malformed "template" does not also cause a
        // complaint about "set".
        var isTemplate = e.TryGetProperty("template", out _);
        foreach (var p in e.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "name":
                    break;
                case "template":
                    if (v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString()))
                    {
                        errors.Add($"{file}: {path} > template: expected a template name");
                        // Drops the entry with its children, and keys after this one are not
                        // checked; errors already added stay. A returned definition therefore has
                        // a Template that is either null or not empty.
                        return null;
                    }
                    break;
                case "parent":
                    // An explicit null is accepted at top level and means the same as leaving the
                    // key out: a scene root.
                    if (!topLevel)
                    {
                        errors.Add($"{file}: {path} > parent: only top-level entries name a parent; nest the entry under it instead");
                    }
                    else if (v.ValueKind != JsonValueKind.String && v.ValueKind != JsonValueKind.Null)
                    {
                        errors.Add($"{file}: {path} > parent: expected an object path");
                    }
                    break;
                case "set":
                    if (!isTemplate)
                    {
                        errors.Add($"{file}: {path} > set: only template entries take \"set\"");
                    }
                    else
                    {
                        ReadOverrides(v, def, file, errors);
                    }
                    break;
                case "active":
                    if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
                    {
                        def.Active = v.GetBoolean();
                    }
                    else
                    {
                        errors.Add($"{file}: {path} > active: expected true or false");
                    }
                    break;
                case "tag":
                    if (v.ValueKind == JsonValueKind.String)
                    {
                        def.Tag = v.GetString();
                    }
                    else
                    {
                        errors.Add($"{file}: {path} > tag: expected a string");
                    }
                    break;
                case "layer":
                    // The kind is tested first because TryGetInt32 throws on an element that is
                    // not a number. Fractions such as 1.5 and values outside 0 to 31 leave Layer
                    // null.
                    if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var layer) && layer is >= 0 and <= 31)
                    {
                        def.Layer = layer;
                    }
                    else
                    {
                        errors.Add($"{file}: {path} > layer: expected an integer from 0 to 31");
                    }
                    break;
                case "position":
                    // The helper reports a bad vector itself and returns null, which is also what
                    // an absent key leaves.
                    def.Position = ReadVector3(v, file, path, "position", errors);
                    break;
                case "rotation":
                    def.Rotation = ReadVector3(v, file, path, "rotation", errors);
                    break;
                case "scale":
                    def.Scale = ReadVector3(v, file, path, "scale", errors);
                    break;
                case "rect":
                    def.Rect = ReadRect(v, file, path, errors);
                    break;
                case "components":
                    ReadComponents(v, def, file, path, errors);
                    break;
                case "children":
                    if (v.ValueKind != JsonValueKind.Array)
                    {
                        errors.Add($"{file}: {path} > children: expected an array of objects");
                        break;
                    }
                    var i = 0;
                    foreach (var child in v.EnumerateArray())
                    {
                        // The child gets this object's path as its parent path, so messages from
                        // deep entries show the full chain of names.
                        var c = ReadObject(child, path, $"children[{i}]", topLevel: false, file, errors);
                        if (c is not null)
                        {
                            def.Children.Add(c);
                        }
                        i++;
                    }
                    break;
                default:
                    errors.Add($"{file}: {path} > {p.Name}: unknown key (an object has {string.Join(", ", sObjectKeys)}{(isTemplate ? ", template, set" : "")}{(topLevel ? ", parent" : "")})");
                    break;
            }
        }
        return def;
    }

    /// <summary>
    /// Appends the valid entries to the definition in file order and skips the others with an
    /// error. Type names are checked only for being present and not blank, not for naming a known
    /// type.
    /// </summary>
    static void ReadComponents(JsonElement v, SceneObjectDef def, string file, string path, List<string> errors)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            errors.Add($"{file}: {path} > components: expected an array of components");
            return;
        }
        var i = 0;
        foreach (var c in v.EnumerateArray())
        {
            // The order matters: TryGetProperty throws on anything but an object, and GetString
            // throws on a number, array or object.
            if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(type.GetString()))
            {
                errors.Add($"{file}: {path} > components[{i}]: expected an object with a \"type\" name");
                // The continue skips the increment at the end of the loop, so the index is
                // advanced here to stay in step with the file.
                i++;
                continue;
            }
            var component = new ComponentDef { Type = type.GetString()!.Trim() };
            foreach (var p in c.EnumerateObject())
            {
                if (p.Name == "type")
                {
                    continue;
                }
                if (p.Name == "enabled")
                {
                    if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False)
                    {
                        component.Enabled = p.Value.GetBoolean();
                    }
                    else
                    {
                        errors.Add($"{file}: {path} > {component.Type}.enabled: expected true or false");
                    }
                    continue;
                }
                // Keys other than "type" and "enabled" are taken as fields without checking, since
                // the component's type is not consulted here. The raw element stays readable after
                // parsing because TryParse cloned the root.
                component.Fields.Add(new FieldDef(p.Name, p.Value));
            }
            def.Components.Add(component);
            i++;
        }
    }

    /// <summary>
    /// Splits each key into object path, component type and field. A malformed key is reported and
    /// skipped, and the remaining ones are still read.
    /// </summary>
    static void ReadOverrides(JsonElement v, SceneObjectDef def, string file, List<string> errors)
    {
        if (v.ValueKind != JsonValueKind.Object)
        {
            errors.Add($"{file}: {def.Path} > set: expected an object of \"Path:Type.field\": value");
            return;
        }
        foreach (var p in v.EnumerateObject())
        {
            var key = p.Name;
            // The split uses the first colon and the last dot after it, so a full type name may
            // contain dots: ":My.Ui.Label.text" gives type "My.Ui.Label" and field "text".
            var colon = key.IndexOf(':');
            var dot = colon < 0 ? -1 : key.LastIndexOf('.');
            // In "Panel/Text:Text.text" the colon is at 10 and the dot at 15 of 20 characters,
            // which passes. The second test rejects a missing dot (-1), a dot before the colon and
            // an empty type as in ":.text"; the third rejects an empty field.
            if (colon < 0 || dot <= colon + 1 || dot == key.Length - 1)
            {
                errors.Add($"{file}: {def.Path} > set \"{key}\": expected \"Child/Path:Type.field\" (empty path for the template root)");
                continue;
            }
            // Outer slashes are trimmed, so "/Panel/" and "Panel" give the same path, and "/"
            // gives the empty path of the template root.
            def.Set.Add(new FieldOverride(key, key[..colon].Trim('/'), key[(colon + 1)..dot], key[(dot + 1)..], p.Value));
        }
    }

    /// <summary>
    /// Returns null only when the value is not an object. A bad or unknown key inside is reported
    /// and the rest of the rect is kept, with the bad value left null.
    /// </summary>
    static RectDef? ReadRect(JsonElement v, string file, string path, List<string> errors)
    {
        if (v.ValueKind != JsonValueKind.Object)
        {
            errors.Add($"{file}: {path} > rect: expected an object with anchorMin, anchorMax, pivot, size, position");
            return null;
        }
        var rect = new RectDef();
        foreach (var p in v.EnumerateObject())
        {
            var where = "rect." + p.Name;
            switch (p.Name)
            {
                case "anchorMin":
                    rect.AnchorMin = ReadVector2(p.Value, file, path, where, errors);
                    break;
                case "anchorMax":
                    rect.AnchorMax = ReadVector2(p.Value, file, path, where, errors);
                    break;
                case "pivot":
                    rect.Pivot = ReadVector2(p.Value, file, path, where, errors);
                    break;
                case "size":
                    rect.Size = ReadVector2(p.Value, file, path, where, errors);
                    break;
                case "position":
                    rect.Position = ReadVector2(p.Value, file, path, where, errors);
                    break;
                default:
                    errors.Add($"{file}: {path} > {where}: unknown key (a rect has {string.Join(", ", sRectKeys)})");
                    break;
            }
        }
        return rect;
    }

    /// <summary>
    /// Returns null after adding one error. A number out of float range is named first, so [1e39,
    /// 0, 0] reports 1e39 rather than a wrong shape.
    /// </summary>
    static Vector3? ReadVector3(JsonElement v, string file, string path, string where, List<string> errors)
    {
        var values = ReadNumbers(v, 3);
        if (values is null)
        {
            errors.Add($"{file}: {path} > {where}: {TooLargeForFloat(v) ?? "expected an array of 3 numbers"}");
            return null;
        }
        return new Vector3(values[0], values[1], values[2]);
    }

    /// <summary>
    /// The two-number counterpart of ReadVector3, with the same choice of message.
    /// </summary>
    static Vector2? ReadVector2(JsonElement v, string file, string path, string where, List<string> errors)
    {
        var values = ReadNumbers(v, 2);
        if (values is null)
        {
            errors.Add($"{file}: {path} > {where}: {TooLargeForFloat(v) ?? "expected an array of 2 numbers"}");
            return null;
        }
        return new Vector2(values[0], values[1]);
    }

    /// <summary>Exactly <paramref name="count"/> numbers, or null.</summary>
    internal static float[]? ReadNumbers(JsonElement v, int count)
    {
        // GetArrayLength throws on anything but an array, so the kind is tested first.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
        {
            return null;
        }
        var values = new float[count];
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            // One bad item rejects the whole array, so a caller never gets a partly filled one.
            if (!TryReadFloat(item, out values[i++]))
            {
                return null;
            }
        }
        return values;
    }

    /// <summary>A JSON number that a float holds; false for anything else, and for numbers that would be infinity.</summary>
    internal static bool TryReadFloat(JsonElement v, out float value)
    {
        value = 0;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d))
        {
            return false;
        }
        value = (float)d;
        // Casting a double beyond float range gives infinity and does not throw, so the check
        // comes after the cast. For 1e39 the out value is infinity and the result false; use the
        // value only when the result is true. Numbers too small for a float round to zero and are
        // accepted.
        return float.IsFinite(value);
    }

    /// <summary>
    /// The message for a value that holds a number too large for a float (the value itself or an item of its
    /// array), so that the error names the number instead of calling the value wrong; null when there is none.
    /// </summary>
    internal static string? TooLargeForFloat(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
            return TryReadFloat(v, out _) ? null : $"{v.GetRawText()} is too large for a float (it would be infinity)";
        }
        if (v.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in v.EnumerateArray())
            {
                // Looks only at numbers directly in the array, not in nested arrays, and stops at
                // the first that does not fit.
                if (item.ValueKind == JsonValueKind.Number && TooLargeForFloat(item) is { } message)
                {
                    return message;
                }
            }
        }
        return null;
    }
}
