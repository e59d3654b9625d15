using System.Text;

namespace Kestrine.UI;

/// <summary>What a text layout depends on besides the runs; sizes in reference pixels.</summary>
internal readonly record struct TextSettings(
    float FontSize,
    FontStyle Style,
    bool Wrap,
    float BoxWidth,
    float BoxHeight,
    float LineSpacing,
    TextAnchor Alignment);

/// <summary>One character placed by the layout: X of its pen position and its line, reference pixels.</summary>
internal readonly record struct LaidChar(int Codepoint, int Run, float X, float Advance, float Size, FontStyle Style, int Line, bool IsSpace);

/// <summary>One line: its top and box height from the text box's top, its baseline, and its visible width.</summary>
internal readonly record struct LaidLine(int Start, int End, float Top, float Height, float Baseline, float Width);

/// <summary>
/// Greedy word wrap over style runs: lines break after spaces (or inside a word longer than the box), at
/// explicit line breaks, and each line box is its largest size times the line spacing, the glyphs centred in it.
/// Coordinates: reference pixels, x from the box's left, y down from its top. Immutable once built.
/// </summary>
internal sealed class TextLayout
{
    const int TAB_SPACES = 4;
    const float FIT_TOLERANCE = 1e-3f;

    TextLayout(List<TextRun> runs, List<LaidChar> chars, List<LaidLine> lines, float width, float height, TextSettings settings)
    {
        Runs = runs;
        Chars = chars;
        Lines = lines;
        Width = width;
        Height = height;
        Settings = settings;
    }

    public List<TextRun> Runs { get; }

    public List<LaidChar> Chars { get; }

    public List<LaidLine> Lines { get; }

    /// <summary>Widest line, without trailing spaces.</summary>
    public float Width { get; }

    /// <summary>Sum of the line boxes.</summary>
    public float Height { get; }

    public TextSettings Settings { get; }

    public FontStyle StyleOf(TextRun run) => FontLibrary.Combine(
        run.Bold || Settings.Style is FontStyle.Bold or FontStyle.BoldAndItalic,
        run.Italic || Settings.Style is FontStyle.Italic or FontStyle.BoldAndItalic);

    public float SizeOf(TextRun run) => run.Size ?? Settings.FontSize;

    /// <summary>Top of a glyph's cell (where the window draws it from), y down from the box top.</summary>
    public float CellTop(in LaidChar c) => Lines[c.Line].Baseline - FontLibrary.GetMetrics(c.Style).Ascent * c.Size;

    public static TextLayout Build(List<TextRun> runs, TextSettings s)
    {
        var chars = new List<(int cp, int run, float adv, float size, FontStyle style, bool space, bool newline)>();
        for (var r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            var size = run.Size ?? s.FontSize;
            var style = FontLibrary.Combine(
                run.Bold || s.Style is FontStyle.Bold or FontStyle.BoldAndItalic,
                run.Italic || s.Style is FontStyle.Italic or FontStyle.BoldAndItalic);
            var metrics = FontLibrary.GetMetrics(style);
            foreach (var rune in run.Text.EnumerateRunes())
            {
                var cp = rune.Value;
                switch (cp)
                {
                    case '\r':
                        continue;
                    case '\n':
                        chars.Add((cp, r, 0, size, style, true, true));
                        continue;
                    case '\t':
                        chars.Add((' ', r, metrics.GetAdvance(' ', size) * TAB_SPACES, size, style, true, false));
                        continue;
                }
                var space = Rune.IsWhiteSpace(rune);
                if (!FontLibrary.IsLoaded(cp))
                {
                    cp = space ? ' ' : FontLibrary.MISSING_GLYPH;
                }
                chars.Add((cp, r, metrics.GetAdvance(cp, size), size, style, space, false));
            }
        }

        // Break into lines: [start, end) ranges; trailing spaces stay on their line but are not measured.
        var ranges = new List<(int start, int end)>();
        var wrapWidth = s.Wrap && s.BoxWidth > 0 ? s.BoxWidth : float.PositiveInfinity;
        var lineStart = 0;
        var width = 0f;
        var lastBreak = -1;
        for (var k = 0; k < chars.Count; k++)
        {
            var c = chars[k];
            if (c.newline)
            {
                ranges.Add((lineStart, k + 1));
                lineStart = k + 1;
                width = 0;
                lastBreak = -1;
                continue;
            }
            if (c.space)
            {
                width += c.adv;
                continue;
            }
            if (k > lineStart && chars[k - 1].space)
            {
                lastBreak = k;
            }
            if (width + c.adv > wrapWidth + FIT_TOLERANCE && k > lineStart)
            {
                if (lastBreak > lineStart)
                {
                    ranges.Add((lineStart, lastBreak));
                    lineStart = lastBreak;
                    width = 0;
                    for (var j = lineStart; j < k; j++)
                    {
                        width += chars[j].adv;
                    }
                }
                else
                {
                    ranges.Add((lineStart, k));
                    lineStart = k;
                    width = 0;
                }
                lastBreak = -1;
            }
            width += c.adv;
        }
        if (chars.Count > 0 && (lineStart < chars.Count || chars[^1].newline))
        {
            ranges.Add((lineStart, chars.Count));
        }

        // Measure the lines and stack their boxes.
        var lines = new List<LaidLine>();
        var laid = new List<LaidChar>(chars.Count);
        var top = 0f;
        var maxWidth = 0f;
        var lineInfo = new List<(float width, float box, float baseline)>();
        foreach (var (start, end) in ranges)
        {
            var maxSize = 0f;
            var maxAscent = 0f;
            var pen = 0f;
            var visibleWidth = 0f;
            for (var k = start; k < end; k++)
            {
                var c = chars[k];
                if (c.newline)
                {
                    continue;
                }
                maxSize = MathF.Max(maxSize, c.size);
                maxAscent = MathF.Max(maxAscent, FontLibrary.GetMetrics(c.style).Ascent * c.size);
                pen += c.adv;
                if (!c.space)
                {
                    visibleWidth = pen;
                }
            }
            if (maxSize == 0)
            {
                // An empty line takes the size of the text around it.
                var run = start < chars.Count ? chars[start].run : runs.Count - 1;
                maxSize = run >= 0 && run < runs.Count ? runs[run].Size ?? s.FontSize : s.FontSize;
                maxAscent = FontLibrary.GetMetrics(s.Style).Ascent * maxSize;
            }
            var box = maxSize * s.LineSpacing;
            var baseline = top + (box - maxSize) / 2 + maxAscent;
            lineInfo.Add((visibleWidth, box, baseline));
            maxWidth = MathF.Max(maxWidth, visibleWidth);
            top += box;
        }
        var height = top;
        var yOffset = s.Alignment switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => (s.BoxHeight - height) / 2,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => s.BoxHeight - height,
            _ => 0f,
        };
        top = 0;
        for (var li = 0; li < ranges.Count; li++)
        {
            var (start, end) = ranges[li];
            var (lineWidth, box, baseline) = lineInfo[li];
            var xOffset = s.Alignment switch
            {
                TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => (s.BoxWidth - lineWidth) / 2,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => s.BoxWidth - lineWidth,
                _ => 0f,
            };
            var pen = xOffset;
            var first = laid.Count;
            for (var k = start; k < end; k++)
            {
                var c = chars[k];
                if (c.newline)
                {
                    continue;
                }
                laid.Add(new LaidChar(c.cp, c.run, pen, c.adv, c.size, c.style, li, c.space));
                pen += c.adv;
            }
            lines.Add(new LaidLine(first, laid.Count, yOffset + top, box, yOffset + baseline, lineWidth));
            top += box;
        }
        return new TextLayout(runs, laid, lines, maxWidth, height, s);
    }
}

/// <summary>A link of a text with the screen rectangles (origin bottom-left, unrotated) its characters cover.</summary>
public sealed record TextLink(string Id, string Text, IReadOnlyList<Rect> ScreenRects);

/// <summary>A text's glyphs as last placed on screen, one array per style run, and what they were placed for.</summary>
internal sealed class GlyphRuns
{
    public PlacedGlyph[][] Runs = [];
    public Rect[] Areas = [];
    public TextLayout? Layout;
    public Rect FrameRect;
    public System.Numerics.Matrix3x2 FrameWorld;
    public bool FrameTransformed;
    public System.Numerics.Vector2 FramePivot;
    public float FrameScale;
    public float ScreenHeight;
}

public partial class Text
{
    readonly GlyphRuns mGlyphs = new();
    TextLayout? mLayout;
    List<TextRun>? mRuns;
    string? mRunsText;
    bool mRunsRich;

    /// <summary>Height the text needs at its rectangle's width, reference pixels. Frame thread.</summary>
    public float preferredHeight
    {
        get
        {
            var frame = UiGeometry.Compute(sceneObject);
            return GetLayout(frame.Rect.width / frame.Scale, frame.Rect.height / frame.Scale).Height;
        }
    }

    /// <summary>Width of the widest line without wrapping, reference pixels. Frame thread.</summary>
    public float preferredWidth => BuildLayout(0, 0, wrapOverride: false).Width;

    /// <summary>The style runs of the text as parsed (one plain run when <see cref="richText"/> is off).</summary>
    public IReadOnlyList<TextRun> GetRuns() => Runs();

    /// <summary>The link id under a screen point (pixels, origin bottom-left), or null. Frame thread.</summary>
    public string? FindLinkAt(System.Numerics.Vector2 screenPoint)
    {
        var frame = UiGeometry.Compute(sceneObject);
        if (!frame.TryLocalFromScreen(screenPoint, out var local))
        {
            return null;
        }
        var layout = LayoutFor(frame);
        var x = (local.X - frame.Rect.x) / frame.Scale;
        var y = (frame.Rect.yMax - local.Y) / frame.Scale;
        foreach (var (run, line, x0, x1) in LinkSpans(layout))
        {
            var l = layout.Lines[line];
            if (x >= x0 && x < x1 && y >= l.Top && y < l.Top + l.Height)
            {
                return layout.Runs[run].Link;
            }
        }
        return null;
    }

    /// <summary>Every link of the text in order, with the screen rectangles of its characters per line. Frame thread.</summary>
    public IReadOnlyList<TextLink> GetLinks()
    {
        var frame = UiGeometry.Compute(sceneObject);
        var layout = LayoutFor(frame);
        // A link is a stretch of consecutive runs with the same id (styles inside a link split it into runs).
        var group = new int[layout.Runs.Count];
        var groups = new List<(string id, StringBuilder text, List<Rect> rects)>();
        for (var r = 0; r < layout.Runs.Count; r++)
        {
            var id = layout.Runs[r].Link;
            if (id is null)
            {
                group[r] = -1;
                continue;
            }
            if (r > 0 && group[r - 1] >= 0 && layout.Runs[r - 1].Link == id)
            {
                group[r] = group[r - 1];
            }
            else
            {
                group[r] = groups.Count;
                groups.Add((id, new StringBuilder(), new List<Rect>()));
            }
            groups[group[r]].text.Append(layout.Runs[r].Text);
        }
        var lastLine = -1;
        var lastGroup = -1;
        foreach (var (run, line, x0, x1) in LinkSpans(layout))
        {
            var l = layout.Lines[line];
            var a = frame.ToUnrotated(new System.Numerics.Vector2(frame.Rect.x + x0 * frame.Scale, frame.Rect.yMax - (l.Top + l.Height) * frame.Scale));
            var b = frame.ToUnrotated(new System.Numerics.Vector2(frame.Rect.x + x1 * frame.Scale, frame.Rect.yMax - l.Top * frame.Scale));
            var rect = new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
            var rects = groups[group[run]].rects;
            if (lastLine == line && lastGroup == group[run] && rects.Count > 0)
            {
                // Runs of one link on one line make one rectangle.
                var prev = rects[^1];
                var xMin = MathF.Min(prev.xMin, rect.xMin);
                var yMin = MathF.Min(prev.yMin, rect.yMin);
                rects[^1] = new Rect(xMin, yMin, MathF.Max(prev.xMax, rect.xMax) - xMin, MathF.Max(prev.yMax, rect.yMax) - yMin);
            }
            else
            {
                rects.Add(rect);
            }
            lastLine = line;
            lastGroup = group[run];
        }
        return groups.Select(g => new TextLink(g.id, g.text.ToString(), g.rects.ToArray())).ToArray();
    }

    /// <summary>Horizontal spans of linked characters: one per run and line.</summary>
    static IEnumerable<(int run, int line, float x0, float x1)> LinkSpans(TextLayout layout)
    {
        for (var li = 0; li < layout.Lines.Count; li++)
        {
            var line = layout.Lines[li];
            var k = line.Start;
            while (k < line.End)
            {
                var c = layout.Chars[k];
                if (layout.Runs[c.Run].Link is null)
                {
                    k++;
                    continue;
                }
                var run = c.Run;
                var x0 = c.X;
                var x1 = c.X + c.Advance;
                var lastVisible = c.IsSpace ? x0 : x1;
                k++;
                while (k < line.End && layout.Chars[k].Run == run)
                {
                    x1 = layout.Chars[k].X + layout.Chars[k].Advance;
                    if (!layout.Chars[k].IsSpace)
                    {
                        lastVisible = x1;
                    }
                    k++;
                }
                // Spaces hanging at the end of a wrapped line are not part of the link's area.
                var end = k == line.End ? lastVisible : x1;
                if (end > x0)
                {
                    yield return (run, li, x0, end);
                }
            }
        }
    }

    List<TextRun> Runs()
    {
        if (mRuns is null || !ReferenceEquals(mRunsText, text) || mRunsRich != richText)
        {
            mRuns = RichText.Parse(text ?? "", richText);
            mRunsText = text;
            mRunsRich = richText;
        }
        return mRuns;
    }

    /// <summary>
    /// The glyphs placed for this layout and frame: placed again only when the text, its style or its place on
    /// screen changed, so a steady text costs no allocation and no placement per frame.
    /// </summary>
    internal GlyphRuns GlyphRunsFor(TextLayout layout, in UiFrame f, float screenHeight, DrawEmitter emitter)
    {
        var g = mGlyphs;
        if (!ReferenceEquals(g.Layout, layout) || g.FrameRect != f.Rect || g.FrameWorld != f.World || g.FrameTransformed != f.Transformed
            || g.FramePivot != f.Pivot || g.FrameScale != f.Scale || g.ScreenHeight != screenHeight)
        {
            emitter.PlaceGlyphs(layout, f, g);
            g.Layout = layout;
            g.FrameRect = f.Rect;
            g.FrameWorld = f.World;
            g.FrameTransformed = f.Transformed;
            g.FramePivot = f.Pivot;
            g.FrameScale = f.Scale;
            g.ScreenHeight = screenHeight;
        }
        return g;
    }

    internal TextLayout LayoutFor(in UiFrame frame) => GetLayout(frame.Rect.width / frame.Scale, frame.Rect.height / frame.Scale);

    /// <summary>The layout for a box in reference pixels, cached while nothing it depends on changes.</summary>
    internal TextLayout GetLayout(float boxWidth, float boxHeight) => BuildLayout(boxWidth, boxHeight, wrap);

    TextLayout BuildLayout(float boxWidth, float boxHeight, bool wrapOverride)
    {
        var runs = Runs();
        var settings = new TextSettings(fontSize, fontStyle, wrapOverride, boxWidth, boxHeight, lineSpacing, alignment);
        if (mLayout is not null && ReferenceEquals(mLayout.Runs, runs) && mLayout.Settings == settings)
        {
            return mLayout;
        }
        var layout = TextLayout.Build(runs, settings);
        if (wrapOverride == wrap)
        {
            mLayout = layout;
        }
        return layout;
    }
}
