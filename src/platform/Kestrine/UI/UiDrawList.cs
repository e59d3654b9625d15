using System.Numerics;

namespace Kestrine.UI;

/// <summary>Kinds of UI drawing work.</summary>
public enum UiDrawKind
{
    /// <summary>A rectangle filled with a colour, optionally rounded, optionally textured.</summary>
    Quad,
    /// <summary>A run of glyphs in one style.</summary>
    Glyphs,
    /// <summary>Starts clipping to <see cref="UiDrawItem.Area"/> (nested clips intersect).</summary>
    PushClip,
    PopClip,
}

/// <summary>One glyph placed by the text layout: its codepoint and the top-left of its cell, screen pixels from the top-left.</summary>
public readonly record struct PlacedGlyph(int Codepoint, Vector2 Position);

/// <summary>
/// One item of the UI draw list, in screen pixels with the origin at the top-left (as the window draws).
/// The UI layout pass makes the list; the window host draws it in order, after the 3D view.
/// A turned element is given unrotated (<see cref="Area"/>, glyph positions) with the turn to apply about
/// <see cref="Pivot"/>. Glyphs: each is drawn from the top-left of its cell at <see cref="FontSize"/> with the
/// font of <see cref="FontStyle"/> (see FontLibrary), the way the window's text drawing places one codepoint.
/// </summary>
public sealed class UiDrawItem
{
    public UiDrawKind Kind;
    /// <summary>Unrotated rectangle, top-left origin.</summary>
    public Rect Area;
    public Color Color = Color.white;
    /// <summary>Rotation in degrees, clockwise on screen, about <see cref="Pivot"/> (screen pixels, top-left origin).</summary>
    public float Rotation;
    public Vector2 Pivot;
    public float CornerRadius;
    public Texture? Texture;
    /// <summary>Part of the texture shown (0..1, origin bottom-left as textures store rows).</summary>
    public Rect Uv = new(0, 0, 1, 1);
    public FillMethod FillMethod;
    /// <summary>Fraction drawn when below 1 (filled images).</summary>
    public float FillAmount = 1f;
    /// <summary>Glyphs of a text run, with their size in pixels and style.</summary>
    public PlacedGlyph[]? Glyphs;
    public float FontSize;
    public FontStyle FontStyle;

    /// <summary>Back to the state of a new item.</summary>
    internal void Reset()
    {
        Kind = UiDrawKind.Quad;
        Area = default;
        Color = Color.white;
        Rotation = 0;
        Pivot = default;
        CornerRadius = 0;
        Texture = null;
        Uv = new Rect(0, 0, 1, 1);
        FillMethod = FillMethod.Horizontal;
        FillAmount = 1f;
        Glyphs = null;
        FontSize = 0;
        FontStyle = FontStyle.Normal;
    }
}

/// <summary>
/// The UI draw list of one frame, canvases in sorting order. Its items are reused from frame to frame: an item
/// is valid until the list is built again.
/// </summary>
public sealed class UiDrawList
{
    public readonly List<UiDrawItem> Items = new();
    readonly List<UiDrawItem> mPool = new();

    public void Clear() => Items.Clear();

    /// <summary>Appends an item in its initial state, reusing one of an earlier frame.</summary>
    public UiDrawItem Add(UiDrawKind kind)
    {
        UiDrawItem item;
        if (Items.Count < mPool.Count)
        {
            item = mPool[Items.Count];
            item.Reset();
        }
        else
        {
            item = new UiDrawItem();
            mPool.Add(item);
        }
        item.Kind = kind;
        Items.Add(item);
        return item;
    }
}
