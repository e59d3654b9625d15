using Kestrine.UI;
using Rl = Raylib_cs;

namespace Kestrine;

public sealed partial class WindowHost
{
    /// <summary>Pixels between glyphs in a font atlas, as the graphics library's own font loader leaves them.</summary>
    const int FONT_ATLAS_PADDING = 4;

    readonly Dictionary<string, Task<FontRaster?>> mFontRasters = new();

    /// <summary>
    /// A font rasterised at the UI's base size, its glyphs packed into an atlas image, all on the CPU: everything
    /// of loading a font but the texture upload, which needs the GL thread.
    /// </summary>
    sealed unsafe class FontRaster(Rl.GlyphInfo* glyphs, Rl.Rectangle* recs, Rl.Image atlas, int count)
    {
        public Rl.GlyphInfo* Glyphs { get; } = glyphs;
        public Rl.Rectangle* Recs { get; } = recs;
        public Rl.Image Atlas { get; } = atlas;
        public int Count { get; } = count;
    }

    /// <summary>
    /// Starts rasterising every UI font on worker threads. Called before the window opens, which takes a few
    /// hundred milliseconds of its own, so the fonts are ready by the first frame that draws text.
    /// </summary>
    void StartFontRasters()
    {
        foreach (var style in new[] { FontStyle.Normal, FontStyle.Bold, FontStyle.Italic, FontStyle.BoldAndItalic })
        {
            var path = FontLibrary.GetFontPath(style);
            mFontRasters[path] = Task.Run(() => Rasterize(path));
        }
    }

    static unsafe FontRaster? Rasterize(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var codepoints = FontLibrary.Codepoints;
        fixed (byte* d = data)
        fixed (int* c = codepoints)
        {
            var glyphs = Rl.Raylib.LoadFontData(d, data.Length, FontLibrary.BASE_SIZE, c, codepoints.Length, Rl.FontType.Default);
            if (glyphs is null)
            {
                return null;
            }
            Rl.Rectangle* recs = null;
            var atlas = Rl.Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, FontLibrary.BASE_SIZE, FONT_ATLAS_PADDING, 0);
            return new FontRaster(glyphs, recs, atlas, codepoints.Length);
        }
    }

    /// <summary>
    /// The font rasterised in the background for this file, its atlas now uploaded; a default font when there is
    /// none. Waits for a raster still in progress: at most once per font, on the first frame that needs it.
    /// </summary>
    unsafe Rl.Font TakeFontRaster(string path)
    {
        if (!mFontRasters.Remove(path, out var task))
        {
            return default;
        }
        if (StartupTrace.Enabled)
        {
            StartupTrace.Mark("fonts: taking " + Path.GetFileName(path));
        }
        var raster = task.GetAwaiter().GetResult();
        if (raster is null)
        {
            return default;
        }
        var font = new Rl.Font
        {
            BaseSize = FontLibrary.BASE_SIZE,
            GlyphCount = raster.Count,
            GlyphPadding = FONT_ATLAS_PADDING,
            Glyphs = raster.Glyphs,
            Recs = raster.Recs,
            Texture = Rl.Raylib.LoadTextureFromImage(raster.Atlas),
        };
        Rl.Raylib.UnloadImage(raster.Atlas);
        StartupTrace.Mark("fonts: atlas uploaded");
        return font;
    }

    /// <summary>Frees rasters that were never drawn with (their atlas never went to the GPU). Frame thread, on close.</summary>
    unsafe void DropFontRasters()
    {
        foreach (var task in mFontRasters.Values)
        {
            if (task.GetAwaiter().GetResult() is { } raster)
            {
                Rl.Raylib.UnloadFontData(raster.Glyphs, raster.Count);
                Rl.Raylib.MemFree(raster.Recs);
                Rl.Raylib.UnloadImage(raster.Atlas);
            }
        }
        mFontRasters.Clear();
    }
}
