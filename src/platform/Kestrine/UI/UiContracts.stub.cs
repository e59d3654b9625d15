using System.Numerics;

namespace Kestrine.UI;

// Contracts of the UI layer that other parts of the engine call; the UI layer replaces this file.

public sealed partial class RectTransform
{
    /// <summary>The rectangle on screen as last laid out, pixels with origin bottom-left (unrotated).</summary>
    public Rect GetScreenRect() => default;
}

/// <summary>The UI module: layout, pointer events, and the draw list the window host draws. Frame thread.</summary>
public sealed class UiSystem : EngineModule
{
    /// <summary>Fills the list with this frame's UI, canvases in sorting order. Frame thread, after the layout pass.</summary>
    public static void BuildDrawList(Engine engine, UiDrawList list) => list.Clear();
}

/// <summary>The fonts the UI lays text out with; the window host loads the same files at the same base size.</summary>
public static class FontLibrary
{
    /// <summary>Pixel size the fonts are rasterised and measured at; other sizes scale from it.</summary>
    public const int BASE_SIZE = 64;

    /// <summary>The codepoints loaded for every font.</summary>
    public static int[] Codepoints => Enumerable.Range(32, 95).ToArray();

    /// <summary>Path of the font file for a style.</summary>
    public static string GetFontPath(FontStyle style) => "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
}
