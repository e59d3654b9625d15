using System.Numerics;

namespace Kestrine.UI;

/// <summary>Turns laid-out nodes into draw items, screen pixels from the top-left. Frame thread.</summary>
internal sealed class DrawEmitter
{
    const float UNDERLINE_OFFSET = 0.09f;
    const float UNDERLINE_THICKNESS = 0.05f;

    readonly UiDrawList mList;
    readonly Dictionary<Graphic, Color> mTints;
    readonly HashSet<Graphic> mHidden;
    readonly float mScreenHeight;

    public DrawEmitter(UiDrawList list, Dictionary<Graphic, Color> tints, HashSet<Graphic> hidden, float screenHeight)
    {
        mList = list;
        mTints = tints;
        mHidden = hidden;
        mScreenHeight = screenHeight;
    }

    public void Emit(UiNode node)
    {
        foreach (var g in node.Graphics)
        {
            if (mHidden.Contains(g))
            {
                continue;
            }
            var tint = mTints.TryGetValue(g, out var t) ? t : Color.white;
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
        if (node.IsClip)
        {
            mList.Items.Add(new UiDrawItem { Kind = UiDrawKind.PushClip, Area = UiFrame.ToTopLeft(node.Frame.UnrotatedScreenRect, mScreenHeight) });
        }
        foreach (var child in node.Children)
        {
            Emit(child);
        }
        if (node.IsClip)
        {
            mList.Items.Add(new UiDrawItem { Kind = UiDrawKind.PopClip, Area = UiFrame.ToTopLeft(node.Frame.UnrotatedScreenRect, mScreenHeight) });
        }
    }

    static Color Fade(Color c, float alpha) => new(c.r, c.g, c.b, c.a * alpha);

    UiDrawItem Quad(UiNode node, Rect screenRect, Color color)
    {
        var f = node.Frame;
        return new UiDrawItem
        {
            Kind = UiDrawKind.Quad,
            Area = UiFrame.ToTopLeft(screenRect, mScreenHeight),
            Color = color,
            Rotation = -f.RotationCcw,
            Pivot = UiFrame.ToTopLeft(f.ToScreen(f.PivotPoint), mScreenHeight),
        };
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
        var item = Quad(node, rect, color);
        var axis = f.AxisScale;
        var radius = image.cornerRadius * f.Scale * MathF.Min(axis.X, axis.Y);
        item.CornerRadius = MathF.Max(0, MathF.Min(radius, MathF.Min(rect.width, rect.height) / 2));
        item.Texture = image.sprite;
        item.FillMethod = image.fillMethod;
        item.FillAmount = image.type == ImageType.Filled ? MathK.Clamp01(image.fillAmount) : 1f;
        if (item.FillAmount <= 0)
        {
            return;
        }
        mList.Items.Add(item);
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
        mList.Items.Add(item);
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
        var glyphs = new List<PlacedGlyph>();
        for (var r = 0; r < layout.Runs.Count; r++)
        {
            var run = layout.Runs[r];
            var baseColor = run.Color is { } rc ? new Color(rc.r, rc.g, rc.b, rc.a * text.color.a) : text.color;
            var color = Fade(baseColor * tint, node.Alpha);
            if (color.a <= 0)
            {
                continue;
            }
            var size = layout.SizeOf(run);
            var screenSize = size * f.Scale * axis.Y;
            glyphs.Clear();
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            foreach (var c in layout.Chars)
            {
                if (c.Run != r || c.IsSpace)
                {
                    continue;
                }
                var p = ToScreenTopLeft(f, c.X, layout.CellTop(c));
                glyphs.Add(new PlacedGlyph(c.Codepoint, p));
                minX = MathF.Min(minX, p.X);
                minY = MathF.Min(minY, p.Y);
                maxX = MathF.Max(maxX, p.X + c.Advance * f.Scale * axis.X);
                maxY = MathF.Max(maxY, p.Y + screenSize);
            }
            if (glyphs.Count > 0)
            {
                mList.Items.Add(new UiDrawItem
                {
                    Kind = UiDrawKind.Glyphs,
                    Area = new Rect(minX, minY, maxX - minX, maxY - minY),
                    Color = color,
                    Rotation = rotation,
                    Pivot = pivot,
                    Glyphs = glyphs.ToArray(),
                    FontSize = screenSize,
                    FontStyle = layout.StyleOf(run),
                });
            }
            if (run.Underline)
            {
                EmitUnderlines(f, layout, r, size, color, rotation, pivot);
            }
        }
    }

    void EmitUnderlines(in UiFrame f, TextLayout layout, int run, float size, Color color, float rotation, Vector2 pivot)
    {
        var axis = f.AxisScale;
        var thickness = MathF.Max(1f, size * UNDERLINE_THICKNESS * f.Scale * axis.Y);
        foreach (var line in layout.Lines)
        {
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
            if (float.IsNaN(x0) || float.IsNaN(x1) || x1 <= x0)
            {
                continue;
            }
            var a = ToScreenTopLeft(f, x0, line.Baseline + size * UNDERLINE_OFFSET);
            var b = ToScreenTopLeft(f, x1, line.Baseline + size * UNDERLINE_OFFSET);
            mList.Items.Add(new UiDrawItem
            {
                Kind = UiDrawKind.Quad,
                Area = new Rect(MathF.Min(a.X, b.X), a.Y - thickness / 2, MathF.Abs(b.X - a.X), thickness),
                Color = color,
                Rotation = rotation,
                Pivot = pivot,
            });
        }
    }

    /// <summary>A point of the text box (reference pixels, y down from its top) on screen, top-left origin, unrotated.</summary>
    Vector2 ToScreenTopLeft(in UiFrame f, float x, float yDown)
    {
        var local = new Vector2(f.Rect.x + x * f.Scale, f.Rect.yMax - yDown * f.Scale);
        return UiFrame.ToTopLeft(f.ToUnrotated(local), mScreenHeight);
    }
}
