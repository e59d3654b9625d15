using System.Buffers.Binary;
using Raylib_cs;

namespace Kestrine.UI;

/// <summary>
/// The fonts the UI lays text out with; the window host loads the same files at the same base size with the
/// same codepoints and draws glyph by glyph at the positions the layout computed, so both agree to the pixel.
/// </summary>
public static class FontLibrary
{
    /// <summary>Pixel size the fonts are rasterised and measured at; other sizes scale from it.</summary>
    public const int BASE_SIZE = 64;

    public const string FONT_FOLDER = "/usr/share/fonts/truetype/dejavu/";

    /// <summary>Drawn (and measured) in place of a codepoint that is not loaded, as the window's font does.</summary>
    public const int MISSING_GLYPH = '?';

    static readonly int[] sCodepoints = BuildCodepoints();
    static readonly HashSet<int> sCodepointSet = new(sCodepoints);
    static readonly Lazy<FontMetrics>[] sMetrics =
    [
        new(() => FontMetrics.Load(GetFontPath(FontStyle.Normal))),
        new(() => FontMetrics.Load(GetFontPath(FontStyle.Bold))),
        new(() => FontMetrics.Load(GetFontPath(FontStyle.Italic))),
        new(() => FontMetrics.Load(GetFontPath(FontStyle.BoldAndItalic))),
    ];

    /// <summary>The codepoints loaded for every font: ASCII, Latin-1 and the symbols the app's texts use.</summary>
    public static int[] Codepoints => (int[])sCodepoints.Clone();

    /// <summary>True when the codepoint is loaded (others are drawn as <see cref="MISSING_GLYPH"/>).</summary>
    public static bool IsLoaded(int codepoint) => sCodepointSet.Contains(codepoint);

    // Indexed by style; made once, so the window's text drawing looks a font up without building a string.
    static readonly string[] sFontPaths =
    [
        FONT_FOLDER + "DejaVuSans.ttf",
        FONT_FOLDER + "DejaVuSans-Bold.ttf",
        FONT_FOLDER + "DejaVuSans-Oblique.ttf",
        FONT_FOLDER + "DejaVuSans-BoldOblique.ttf",
    ];

    /// <summary>Path of the font file for a style.</summary>
    public static string GetFontPath(FontStyle style) => sFontPaths[(int)style & 3];

    /// <summary>Glyph advances and vertical metrics of a style, read once from its file. Any thread.</summary>
    public static FontMetrics GetMetrics(FontStyle style) => sMetrics[(int)style & 3].Value;

    /// <summary>The style for a combination of bold and italic.</summary>
    public static FontStyle Combine(bool bold, bool italic) => bold && italic ? FontStyle.BoldAndItalic : bold ? FontStyle.Bold : italic ? FontStyle.Italic : FontStyle.Normal;

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        list.AddRange(Enumerable.Range(32, 95));
        list.AddRange(Enumerable.Range(160, 96));
        // • ★ ☆ … – — ‘ ’ “ ” € ™ ✓ ← → ↑ ↓ (× is in Latin-1 already).
        list.AddRange([0x2022, 0x2605, 0x2606, 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x20AC, 0x2122, 0x2713, 0x2190, 0x2192, 0x2191, 0x2193]);
        return list.ToArray();
    }
}

/// <summary>
/// Horizontal advances and the ascent of one font at <see cref="FontLibrary.BASE_SIZE"/>, in whole pixels as
/// the rasteriser rounds them; layout scales them linearly to any size. Immutable, so any thread may read it.
/// </summary>
public sealed class FontMetrics
{
    const float FALLBACK_ADVANCE = 0.6f;
    const float FALLBACK_ASCENT = 0.8f;

    readonly Dictionary<int, int> mAdvances;
    readonly float mFallbackAdvance;

    FontMetrics(Dictionary<int, int> advances, float ascent, bool isFallback)
    {
        mAdvances = advances;
        Ascent = ascent;
        IsFallback = isFallback;
        mFallbackAdvance = advances.TryGetValue(FontLibrary.MISSING_GLYPH, out var q) ? q : FALLBACK_ADVANCE * FontLibrary.BASE_SIZE;
    }

    /// <summary>Distance from the top of a glyph cell to the baseline, as a fraction of the font size.</summary>
    public float Ascent { get; }

    /// <summary>True when the font file was missing and fixed metrics stand in.</summary>
    public bool IsFallback { get; }

    /// <summary>Advance of a codepoint at the given pixel size; codepoints not loaded measure as the missing glyph.</summary>
    public float GetAdvance(int codepoint, float size)
    {
        var units = mAdvances.TryGetValue(codepoint, out var a) ? a : mFallbackAdvance;
        return units * size / FontLibrary.BASE_SIZE;
    }

    internal static FontMetrics Load(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                var data = File.ReadAllBytes(path);
                var advances = ReadAdvances(data);
                if (advances is not null && TryReadAscent(data, out var ascent))
                {
                    return new FontMetrics(advances, ascent, false);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or TypeInitializationException)
        {
            Log.Warning($"Font {path} couldn't be read, text uses fixed metrics: {e.Message}");
        }
        return Fallback();
    }

    static FontMetrics Fallback()
    {
        var advances = new Dictionary<int, int>();
        foreach (var cp in FontLibrary.Codepoints)
        {
            advances[cp] = (int)(FontLibrary.BASE_SIZE * (cp == ' ' ? 0.32f : FALLBACK_ADVANCE));
        }
        return new FontMetrics(advances, FALLBACK_ASCENT, true);
    }

    static unsafe Dictionary<int, int>? ReadAdvances(byte[] data)
    {
        var codepoints = FontLibrary.Codepoints;
        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* cps = codepoints)
        {
            glyphs = Raylib.LoadFontData(file, data.Length, FontLibrary.BASE_SIZE, cps, codepoints.Length, FontType.Default);
        }
        if (glyphs is null)
        {
            return null;
        }
        var advances = new Dictionary<int, int>();
        for (var i = 0; i < codepoints.Length; i++)
        {
            var g = glyphs[i];
            if (g.Value == 0)
            {
                continue;
            }
            // The window's text drawing falls back to the bitmap width when a glyph has no advance.
            advances[g.Value] = g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width;
        }
        Raylib.UnloadFontData(glyphs, codepoints.Length);
        return advances;
    }

    /// <summary>The rasteriser puts the baseline at the whole-pixel ascent of the base size; read it from 'hhea'.</summary>
    static bool TryReadAscent(byte[] data, out float ascent)
    {
        ascent = FALLBACK_ASCENT;
        if (data.Length < 12)
        {
            return false;
        }
        var tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        for (var i = 0; i < tables; i++)
        {
            var entry = 12 + i * 16;
            if (entry + 16 > data.Length)
            {
                return false;
            }
            if (data[entry] != 'h' || data[entry + 1] != 'h' || data[entry + 2] != 'e' || data[entry + 3] != 'a')
            {
                continue;
            }
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(entry + 8));
            if (offset + 8 > data.Length)
            {
                return false;
            }
            var asc = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(offset + 4));
            var desc = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(offset + 6));
            if (asc - desc <= 0)
            {
                return false;
            }
            var pixels = (int)(asc * (float)FontLibrary.BASE_SIZE / (asc - desc));
            ascent = pixels / (float)FontLibrary.BASE_SIZE;
            return true;
        }
        return false;
    }
}
