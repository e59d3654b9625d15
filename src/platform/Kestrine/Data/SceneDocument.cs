using System.Numerics;
using System.Text.Json;

namespace Kestrine;

/// <summary>
/// A parsed scene data file: the outline of its objects, ready to build, and the problems found. Made on any
/// thread (the reader touches no engine objects); built on the frame thread. The builder adds its own errors.
/// </summary>
public sealed class SceneDocument
{
    /// <summary>The file the document was read from; error messages start with it.</summary>
    public string Path { get; init; } = "";

    /// <summary>Every problem found, one message each: "FILE: Object/Path > Component.field: what is wrong".</summary>
    public List<string> Errors { get; } = new();

    /// <summary>The top-level entries in file order.</summary>
    public List<SceneObjectDef> Objects { get; } = new();

    /// <summary>
    /// Why the file gave no scene at all (missing, unreadable, too large, not JSON, not a scene), as it is also in
    /// <see cref="Errors"/>; null when it was read, whatever errors its entries have.
    /// </summary>
    public string? Failure { get; set; }
}

/// <summary>
/// One object entry: a new object with its components and children, or (when <see cref="Template"/> is set)
/// an instance of a template whose root takes the entry's name, active flag, pose and rect.
/// </summary>
public sealed class SceneObjectDef
{
    /// <summary>Path of the entry in the file (parent names joined by '/'), for messages.</summary>
    public string Path { get; init; } = "";

    /// <summary>The object's name; null on a template entry keeps the template root's name.</summary>
    public string? Name { get; set; }

    public bool? Active { get; set; }

    public string? Tag { get; set; }

    public int? Layer { get; set; }

    public Vector3? Position { get; set; }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3? Rotation { get; set; }

    public Vector3? Scale { get; set; }

    /// <summary>The object's UI rectangle; makes (or overrides) a RectTransform.</summary>
    public RectDef? Rect { get; set; }

    public List<ComponentDef> Components { get; } = new();

    public List<SceneObjectDef> Children { get; } = new();

    /// <summary>Name of the template to instantiate (assets/templates/NAME.json), or null for a plain object.</summary>
    public string? Template { get; set; }

    /// <summary>Path of the parent object for a top-level entry, or null for a scene root.</summary>
    public string? Parent { get; set; }

    /// <summary>Component field overrides below a template instance ("Panel/Text:Text.text").</summary>
    public List<FieldOverride> Set { get; } = new();
}

/// <summary>A RectTransform as scene data: anchors and pivot in 0..1, size and position in reference pixels.</summary>
public sealed class RectDef
{
    public Vector2? AnchorMin { get; set; }

    public Vector2? AnchorMax { get; set; }

    public Vector2? Pivot { get; set; }

    /// <summary>The rect's size delta (its size when both anchors coincide).</summary>
    public Vector2? Size { get; set; }

    /// <summary>The rect's anchored position.</summary>
    public Vector2? Position { get; set; }
}

/// <summary>A component entry: its type name (simple or full), own enabled flag and field values in file order.</summary>
public sealed class ComponentDef
{
    public string Type { get; init; } = "";

    public bool? Enabled { get; set; }

    public List<FieldDef> Fields { get; } = new();
}

/// <summary>A field value as written; converted to the field's type when the scene is built.</summary>
public sealed record FieldDef(string Name, JsonElement Value);

/// <summary>
/// A "set" entry of a template instance: the object path below the template root ("" for the root), the
/// component type, the field, and the value.
/// </summary>
public sealed record FieldOverride(string Key, string ObjectPath, string ComponentType, string Field, JsonElement Value);
