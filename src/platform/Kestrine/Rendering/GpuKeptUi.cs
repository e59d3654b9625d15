using System.Numerics;
using System.Runtime.InteropServices;
using Kestrine.UI;
using static Kestrine.GpuGl;
using Rl = Raylib_cs;

namespace Kestrine;

/// <summary>
/// The last image of a screen UI that covers the whole window with an opaque quad (so nothing of the 3D view
/// shows): its draw list from that quad on is compared item by item with the frame before (kind, place, colour,
/// turn, corners, texture and its version, fill, glyphs). When a frame draws what the one before drew, its image
/// is copied aside once; from then on, while nothing changes, the copy is put back instead of drawing the list
/// again, and where only a small part changed (a pressed button, a spinner, a progress bar) only that part is
/// drawn over the copy and copied back. A software renderer pays for every pixel of every panel and glyph
/// otherwise; a copy costs about one full-window quad. Frame thread.
/// </summary>
internal sealed class GpuKeptUi : IDisposable
{
    /// <summary>A change larger than this share of the window is drawn whole (and kept again once steady).</summary>
    const float MAX_PATCH_SHARE = 0.5f;
    /// <summary>Margin around a changed quad, in pixels: its edges' partly covered pixels and filtered texels.</summary>
    const float QUAD_MARGIN = 2f;
    /// <summary>Margin around a changed run of glyphs, in font sizes: glyphs' ink reaches past their cells.</summary>
    const float GLYPH_MARGIN = 0.5f;

    /// <summary>One item as far as its pixels go; glyphs by their place in the frame's glyph list.</summary>
    struct Snapshot
    {
        public UiDrawKind Kind;
        public Rect Area;
        public Color Color;
        public float Rotation;
        public Vector2 Pivot;
        public float CornerRadius;
        public Texture? Texture;
        public int TextureVersion;
        public FilterMode Filter;
        public Rect Uv;
        public FillMethod FillMethod;
        public float FillAmount;
        public float FontSize;
        public FontStyle FontStyle;
        public int GlyphStart;
        public int GlyphCount;
    }

    List<Snapshot> mLast = new();
    List<Snapshot> mNow = new();
    List<PlacedGlyph> mLastGlyphs = new();
    List<PlacedGlyph> mNowGlyphs = new();
    int mWidth;
    int mHeight;
    Rl.RenderTexture2D mCopy;
    bool mStored;

    /// <summary>What a frame does with the kept image.</summary>
    public enum Plan
    {
        /// <summary>Something changed, or there is no copy to build on: draw the list whole.</summary>
        Draw,
        /// <summary>The same as the frame before, with no copy yet: draw, then <see cref="Store"/> all of it.</summary>
        DrawAndStore,
        /// <summary>The same, and its copy is kept: <see cref="Restore"/> stands in for drawing.</summary>
        Restore,
        /// <summary>A small part changed: restore, draw the list inside the changed area only, store that area.</summary>
        Patch,
    }

    /// <summary>Frames put back from the copy, whole or patched; for tests.</summary>
    internal int Reused { get; private set; }

    /// <summary>
    /// Compares the list from its covering quad <paramref name="cover"/> on with the frame before; answers the
    /// plan and, for <see cref="Plan.Patch"/>, the area to draw again (window pixels from the top-left, whole).
    /// </summary>
    public Plan Compare(UiDrawList list, int cover, int width, int height, out Rect changed)
    {
        changed = default;
        mNow.Clear();
        mNowGlyphs.Clear();
        var items = list.Items;
        for (var i = cover; i < items.Count; i++)
        {
            mNow.Add(Take(items[i], mNowGlyphs));
        }
        var plan = Decide(width, height, out changed);
        (mLast, mNow) = (mNow, mLast);
        (mLastGlyphs, mNowGlyphs) = (mNowGlyphs, mLastGlyphs);
        mWidth = width;
        mHeight = height;
        if (plan == Plan.Draw)
        {
            mStored = false;
        }
        return plan;
    }

    Plan Decide(int width, int height, out Rect changed)
    {
        changed = default;
        if (width != mWidth || height != mHeight || mNow.Count != mLast.Count)
        {
            return Plan.Draw;
        }
        var now = CollectionsMarshal.AsSpan(mNow);
        var last = CollectionsMarshal.AsSpan(mLast);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var i = 0; i < now.Length; i++)
        {
            ref readonly var a = ref now[i];
            ref readonly var b = ref last[i];
            if (a.Kind != b.Kind || a.Kind is UiDrawKind.PushClip or UiDrawKind.PopClip && a.Area != b.Area)
            {
                // Clipping changed: what a clip hides changes everywhere inside it.
                return Plan.Draw;
            }
            if (Same(a, b))
            {
                continue;
            }
            foreach (var r in (ReadOnlySpan<Rect>)[Bounds(a), Bounds(b)])
            {
                x0 = MathF.Min(x0, r.xMin);
                y0 = MathF.Min(y0, r.yMin);
                x1 = MathF.Max(x1, r.xMax);
                y1 = MathF.Max(y1, r.yMax);
            }
        }
        if (x0 == float.MaxValue)
        {
            return mStored ? Plan.Restore : Plan.DrawAndStore;
        }
        var left = Math.Clamp((int)MathF.Floor(x0), 0, width);
        var top = Math.Clamp((int)MathF.Floor(y0), 0, height);
        var right = Math.Clamp((int)MathF.Ceiling(x1), 0, width);
        var bottom = Math.Clamp((int)MathF.Ceiling(y1), 0, height);
        changed = new Rect(left, top, right - left, bottom - top);
        if (changed.width <= 0 || changed.height <= 0)
        {
            // Changes wholly outside the window.
            return mStored ? Plan.Restore : Plan.DrawAndStore;
        }
        return mStored && changed.width * changed.height <= MAX_PATCH_SHARE * width * height ? Plan.Patch : Plan.Draw;
    }

    static Snapshot Take(UiDrawItem item, List<PlacedGlyph> glyphs)
    {
        var start = glyphs.Count;
        if (item.Kind == UiDrawKind.Glyphs && item.Glyphs is { } placed)
        {
            glyphs.AddRange(placed);
        }
        return new Snapshot
        {
            Kind = item.Kind,
            Area = item.Area,
            Color = item.Color,
            Rotation = item.Rotation,
            Pivot = item.Pivot,
            CornerRadius = item.CornerRadius,
            Texture = item.Texture,
            TextureVersion = item.Texture?.version ?? 0,
            Filter = item.Texture?.filterMode ?? FilterMode.Point,
            Uv = item.Uv,
            FillMethod = item.FillMethod,
            FillAmount = item.FillAmount,
            FontSize = item.FontSize,
            FontStyle = item.FontStyle,
            GlyphStart = start,
            GlyphCount = glyphs.Count - start,
        };
    }

    bool Same(in Snapshot a, in Snapshot b) =>
        a.Area == b.Area && a.Color == b.Color && a.Rotation == b.Rotation && a.Pivot == b.Pivot && a.CornerRadius == b.CornerRadius
        && ReferenceEquals(a.Texture, b.Texture) && a.TextureVersion == b.TextureVersion && a.Filter == b.Filter && a.Uv == b.Uv
        && a.FillMethod == b.FillMethod && a.FillAmount == b.FillAmount && a.FontSize == b.FontSize && a.FontStyle == b.FontStyle
        && CollectionsMarshal.AsSpan(mNowGlyphs).Slice(a.GlyphStart, a.GlyphCount).SequenceEqual(CollectionsMarshal.AsSpan(mLastGlyphs).Slice(b.GlyphStart, b.GlyphCount));

    /// <summary>The window pixels an item can touch (top-left origin): its area turned about its pivot, with a margin.</summary>
    static Rect Bounds(in Snapshot s) => Bounds(s.Area, s.Rotation, s.Pivot, s.Kind == UiDrawKind.Glyphs ? s.FontSize * GLYPH_MARGIN : QUAD_MARGIN);

    /// <summary>The axis-aligned bounds of a rectangle turned about a pivot (degrees, clockwise on screen), grown by a margin.</summary>
    internal static Rect Bounds(Rect area, float rotation, Vector2 pivot, float margin)
    {
        float x0 = area.xMin, y0 = area.yMin, x1 = area.xMax, y1 = area.yMax;
        if (rotation != 0)
        {
            var (sin, cos) = MathF.SinCos(rotation * MathF.PI / 180f);
            x0 = y0 = float.MaxValue;
            x1 = y1 = float.MinValue;
            foreach (var corner in (ReadOnlySpan<Vector2>)[new(area.xMin, area.yMin), new(area.xMax, area.yMin), new(area.xMax, area.yMax), new(area.xMin, area.yMax)])
            {
                var d = corner - pivot;
                var p = pivot + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
                x0 = MathF.Min(x0, p.X);
                y0 = MathF.Min(y0, p.Y);
                x1 = MathF.Max(x1, p.X);
                y1 = MathF.Max(y1, p.Y);
            }
        }
        return new Rect(x0 - margin, y0 - margin, x1 - x0 + 2 * margin, y1 - y0 + 2 * margin);
    }

    /// <summary>After the list was drawn into the bound target: copies the area (window pixels from the top-left) aside.</summary>
    public void Store(uint target, Rect area)
    {
        if (mCopy.Id == 0 || mCopy.Texture.Width != mWidth || mCopy.Texture.Height != mHeight)
        {
            Release();
            mCopy = Rl.Raylib.LoadRenderTexture(mWidth, mHeight);
            area = new Rect(0, 0, mWidth, mHeight);
        }
        Copy(target, mCopy.Id, target, area);
        mStored = true;
    }

    /// <summary>Puts the whole kept image into the bound target, instead of drawing the list.</summary>
    public void Restore(uint target)
    {
        Copy(mCopy.Id, target, target, new Rect(0, 0, mWidth, mHeight));
        Reused++;
    }

    /// <summary>Forgets the kept image (a frame whose UI does not cover the window).</summary>
    public void Forget()
    {
        mStored = false;
        mLast.Clear();
        mLastGlyphs.Clear();
        mWidth = 0;
    }

    void Copy(uint from, uint to, uint bound, Rect area)
    {
        // Rows count from the bottom on the GPU.
        var x0 = (int)area.xMin;
        var x1 = (int)area.xMax;
        var y0 = mHeight - (int)area.yMax;
        var y1 = mHeight - (int)area.yMin;
        GpuGl.CopyArea(from, to, bound, x0, y0, x1, y1);
    }

    void Release()
    {
        GpuGl.Unload(ref mCopy);
        mStored = false;
    }

    public void Dispose() => Release();
}
