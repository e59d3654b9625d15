/*
 * Walks a laid-out UI tree and appends to a draw list the quads, glyph runs and clip markers that
 * paint it, in paint order. Begin must come first, since it sets the list, the hidden set, the
 * screen height and the tint stamp that later calls read. Emit then recurses from a node, sending
 * its graphics to the emitter for their kind before going down to its children. Areas are given
 * unrotated, and the rotation and pivot travel beside them on the item. Text goes through a glyph
 * cache that PlaceGlyphs fills, and underlines are added as thin quads.
 */
using System.Numerics;

namespace Kestrine.UI;

/// <summary>
/// Turns laid-out nodes into draw items, screen pixels from the top-left (canvas units with y down for a
/// world-space canvas). One per UI module, reused for every list. Frame thread.
/// </summary>
internal sealed class DrawEmitter
{
    /// <summary>
    /// Both underline constants are fractions of the font size: at size 20 the line is centred 1.8
    /// below the baseline and is 1 thick, before scaling.
    /// </summary>
    const float UNDERLINE_OFFSET = 0.09f;
    const float UNDERLINE_THICKNESS = 0.05f;

    UiDrawList mList = null!;
    HashSet<Graphic> mHidden = null!;
    float mScreenHeight;
    int mTintStamp;

    /// <summary>Starts a list: graphics whose tint stamp is <paramref name="tintStamp"/> take their control's state colour.</summary>
    public void Begin(UiDrawList list, HashSet<Graphic> hidden, float screenHeight, int tintStamp)
    {
        mList = list;
        mHidden = hidden;
        mScreenHeight = screenHeight;
        mTintStamp = tintStamp;
    }

    /// <summary>
    /// A node's own graphics come before its children, so children paint over them. Hiding a
    /// graphic skips only that graphic; the node's children are still visited.
    /// </summary>
    public void Emit(UiNode node)
    {
        foreach (var g in node.Graphics)
        {
            if (mHidden.Contains(g))
            {
                continue;
            }
            // A tint counts only if it was stamped for this list, so old tints need no resetting.
            var tint = g.mTintStamp == mTintStamp ? g.mTint : Color.white;
            switch (g)
            {
                case Image image:
                    EmitImage(node, image, tint);
                    break;
                case RawImage raw:
                    EmitRaw(node, raw, tint);
                    break;
                case Text text:
                    EmitText(node, text, tint);
                    break;
            }
        }
        if (node.Children.Count == 0)
        {
            return;
        }
        // The clip encloses the children only, not the node's own graphics. Push and pop test the
        // same flag around the loop, which keeps the pairs balanced when clips nest.
        if (node.IsClip)
        {
            mList.Add(UiDrawKind.PushClip).Area = UiFrame.ToTopLeft(node.Frame.UnrotatedScreenRect, mScreenHeight);
        }
        foreach (var child in node.Children)
        {
            Emit(child);
        }
        if (node.IsClip)
        {
            mList.Add(UiDrawKind.PopClip).Area = UiFrame.ToTopLeft(node.Frame.UnrotatedScreenRect, mScreenHeight);
        }
    }

    static Color Fade(Color c, float alpha) => new(c.r, c.g, c.b, c.a * alpha);

    /// <summary>Appends a quad; the caller fills in the rest.</summary>
    UiDrawItem Quad(UiNode node, Rect screenRect, Color color)
    {
        var f = node.Frame;
        var item = mList.Add(UiDrawKind.Quad);
        item.Area = UiFrame.ToTopLeft(screenRect, mScreenHeight);
        item.Color = color;
        // The angle changes sign because flipping y to point down reverses the sense of rotation.
        item.Rotation = -f.RotationCcw;
        item.Pivot = UiFrame.ToTopLeft(f.ToScreen(f.PivotPoint), mScreenHeight);
        return item;
    }

    void EmitImage(UiNode node, Image image, Color tint)
    {
        var color = Fade(image.color * tint, node.Alpha);
        if (color.a <= 0)
        {
            return;
        }
        var f = node.Frame;
        var rect = f.UnrotatedScreenRect;
        // Fits the sprite inside the rect, centred, at its own proportions. A 200x100 sprite in a
        // 100x100 rect becomes 100x50; a 100x200 one would be 200 high at full width, so height is
        // capped at 100 and width becomes 50. The size checks keep zero out of the divisions.
        if (image.preserveAspect && image.sprite is { width: > 0, height: > 0 } sprite && rect.width > 0 && rect.height > 0)
        {
            var aspect = sprite.width / (float)sprite.height;
            var w = rect.width;
            var h = w / aspect;
            if (h > rect.height)
            {
                h = rect.height;
                w = h * aspect;
            }
            rect = new Rect(rect.center.X - w / 2, rect.center.Y - h / 2, w, h);
        }
        var fill = image.type == ImageType.Filled ? MathK.Clamp01(image.fillAmount) : 1f;
        if (fill <= 0)
        {
            return;
        }
        var item = Quad(node, rect, color);
        var axis = f.AxisScale;
        var radius = image.cornerRadius * f.Scale * MathF.Min(axis.X, axis.Y);
        // Limited to half the shorter side, so a 100x40 rect gets at most 20, and a negative
        // radius becomes 0.
        item.CornerRadius = MathF.Max(0, MathF.Min(radius, MathF.Min(rect.width, rect.height) / 2));
        item.Texture = image.sprite;
        item.FillMethod = image.fillMethod;
        item.FillAmount = fill;
    }

    void EmitRaw(UiNode node, RawImage raw, Color tint)
    {
        var color = Fade(raw.color * tint, node.Alpha);
        if (color.a <= 0)
        {
            return;
        }
        var item = Quad(node, node.Frame.UnrotatedScreenRect, color);
        item.Texture = raw.texture;
        item.Uv = raw.uvRect;
    }

    void EmitText(UiNode node, Text text, Color tint)
    {
        if (string.IsNullOrEmpty(text.text))
        {
            return;
        }
        var f = node.Frame;
        var layout = text.LayoutFor(f);
        var axis = f.AxisScale;
        var pivot = UiFrame.ToTopLeft(f.ToScreen(f.PivotPoint), mScreenHeight);
        var rotation = -f.RotationCcw;
        var glyphs = text.GlyphRunsFor(layout, f, mScreenHeight, this);
        for (var r = 0; r < layout.Runs.Count; r++)
        {
            var run = layout.Runs[r];
            // A run's colour replaces the text's colour, but the text's alpha still applies: 0.5
            // on both gives 0.25, before the node's alpha.
            var baseColor = run.Color is { } rc ? new Color(rc.r, rc.g, rc.b, rc.a * text.color.a) : text.color;
            var color = Fade(baseColor * tint, node.Alpha);
            if (color.a <= 0)
            {
                continue;
            }
            var size = layout.SizeOf(run);
            // A run of spaces has no glyphs to draw but can still need an underline, so that check
            // stays outside this one.
            if (glyphs.Runs[r].Length > 0)
            {
                var item = mList.Add(UiDrawKind.Glyphs);
                item.Area = glyphs.Areas[r];
                item.Color = color;
                item.Rotation = rotation;
                item.Pivot = pivot;
                item.Glyphs = glyphs.Runs[r];
                item.FontSize = size * f.Scale * axis.Y;
                item.FontStyle = layout.StyleOf(run);
            }
            if (run.Underline)
            {
                EmitUnderlines(f, layout, r, size, color, rotation, pivot);
            }
        }
    }

    /// <summary>Places every run's glyphs on screen (top-left origin, unrotated), reusing the arrays of the last placement.</summary>
    internal void PlaceGlyphs(TextLayout layout, in UiFrame f, GlyphRuns cache)
    {
        var axis = f.AxisScale;
        var runs = layout.Runs.Count;
        // New outer arrays start with null entries, which the null check below fills. Arrays whose
        // length still fits are overwritten in place, so anything still holding one sees the new
        // placement.
        if (cache.Runs.Length != runs)
        {
            cache.Runs = new PlacedGlyph[runs][];
            cache.Areas = new Rect[runs];
        }
        for (var r = 0; r < runs; r++)
        {
            // Counting first gives an array of exact length. This filter and the one in the
            // placing loop must stay the same, or the index would overrun the array or leave old
            // glyphs at its end.
            var count = 0;
            foreach (var c in layout.Chars)
            {
                if (c.Run == r && !c.IsSpace)
                {
                    count++;
                }
            }
            var glyphs = cache.Runs[r];
            if (glyphs is null || glyphs.Length != count)
            {
                glyphs = count == 0 ? [] : new PlacedGlyph[count];
                cache.Runs[r] = glyphs;
            }
            var screenSize = layout.SizeOf(layout.Runs[r]) * f.Scale * axis.Y;
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            var k = 0;
            foreach (var c in layout.Chars)
            {
                if (c.Run != r || c.IsSpace)
                {
                    continue;
                }
                var p = ToScreenTopLeft(f, c.X, layout.CellTop(c));
                glyphs[k++] = new PlacedGlyph(c.Codepoint, p);
                minX = MathF.Min(minX, p.X);
                minY = MathF.Min(minY, p.Y);
                maxX = MathF.Max(maxX, p.X + c.Advance * f.Scale * axis.X);
                maxY = MathF.Max(maxY, p.Y + screenSize);
            }
            // Without glyphs the bounds still hold their starting extremes, so the area is left
            // empty instead.
            cache.Areas[r] = count == 0 ? default : new Rect(minX, minY, maxX - minX, maxY - minY);
        }
    }

    void EmitUnderlines(in UiFrame f, TextLayout layout, int run, float size, Color color, float rotation, Vector2 pivot)
    {
        var axis = f.AxisScale;
        // Never thinner than 1: size 12 at scale 1 gives 0.6, raised to 1, while size 40 gives 2.
        var thickness = MathF.Max(1f, size * UNDERLINE_THICKNESS * f.Scale * axis.Y);
        foreach (var line in layout.Lines)
        {
            // Looks at the characters of all runs, so a space ending this run is still underlined
            // when another run's word follows on the line. It stays -1 on a line of spaces only.
            var lastVisible = -1;
            for (var k = line.Start; k < line.End; k++)
            {
                if (!layout.Chars[k].IsSpace)
                {
                    lastVisible = k;
                }
            }
            float x0 = float.NaN, x1 = float.NaN;
            for (var k = line.Start; k < line.End; k++)
            {
                var c = layout.Chars[k];
                if (c.Run != run)
                {
                    continue;
                }
                if (float.IsNaN(x0))
                {
                    x0 = c.X;
                }
                // Spaces are underlined between words, not where they hang at the line's end.
                if (!c.IsSpace || k < lastVisible)
                {
                    x1 = c.X + c.Advance;
                }
            }
            // Skips lines this run does not reach, where x0 is unset, and lines where it has only
            // hanging spaces, where x1 is.
            if (float.IsNaN(x0) || float.IsNaN(x1) || x1 <= x0)
            {
                continue;
            }
            var a = ToScreenTopLeft(f, x0, line.Baseline + size * UNDERLINE_OFFSET);
            var b = ToScreenTopLeft(f, x1, line.Baseline + size * UNDERLINE_OFFSET);
            var item = mList.Add(UiDrawKind.Quad);
            item.Area = new Rect(MathF.Min(a.X, b.X), a.Y - thickness / 2, MathF.Abs(b.X - a.X), thickness);
            item.Color = color;
            item.Rotation = rotation;
            item.Pivot = pivot;
        }
    }

    /// <summary>A point of the text box (reference pixels, y down from its top) on screen, top-left origin, unrotated.</summary>
    Vector2 ToScreenTopLeft(in UiFrame f, float x, float yDown)
    {
        // The frame's rect has y up, so the distance down is taken from its top edge: with yMax 50
        // and scale 2, a yDown of 10 lands at 30.
        var local = new Vector2(f.Rect.x + x * f.Scale, f.Rect.yMax - yDown * f.Scale);
        return UiFrame.ToTopLeft(f.ToUnrotated(local), mScreenHeight);
    }
}
