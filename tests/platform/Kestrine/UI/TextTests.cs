/*
 * Checks text from markup to pixels: RichText turns tags into styled runs, Text lays them out in
 * lines, and UiSystem turns the result into draw items. Expected widths are summed from the same
 * FontLibrary metrics that the layout is checked against, so the layout tests don't depend on
 * fixed glyph sizes. Layout can be asked for directly, without running a frame. Sizes passed to
 * GetLayout are reference pixels, while draw items and link rectangles are in screen pixels.
 */
using System.Globalization;
using System.Numerics;
using Kestrine;
using Kestrine.UI;

namespace Quenlith.Tests.Platform.Kestrine.UI;

/// <summary>
/// Each parse result is flattened to one string by Show, so a table row can state texts, run
/// boundaries and attributes together.
/// </summary>
public class RichTextTests
{
    /// <summary>A run as "text{attributes}", attributes only where set.</summary>
    static string Show(TextRun r)
    {
        // Attributes are added in a fixed order, which the expected strings must follow: bold text
        // inside a link reads now{b,link=help}, never the other way round.
        var a = new List<string>();
        if (r.Size is { } s)
        {
            // The invariant culture keeps 26.5 from being written as 26,5 on machines with another
            // locale.
            a.Add("size=" + s.ToString(CultureInfo.InvariantCulture));
        }
        if (r.Color is { } c)
        {
            // Alpha is written even if the tag gave none, so #FF0000 shows up as FF0000FF.
            a.Add($"color={c.R8:X2}{c.G8:X2}{c.B8:X2}{c.A8:X2}");
        }
        if (r.Bold)
        {
            a.Add("b");
        }
        if (r.Italic)
        {
            a.Add("i");
        }
        if (r.Underline)
        {
            a.Add("u");
        }
        if (r.Link is not null)
        {
            a.Add("link=" + r.Link);
        }
        // In the interpolated string a doubled brace stands for a literal one, and the third opens
        // or closes the inserted expression.
        return a.Count == 0 ? r.Text : $"{r.Text}{{{string.Join(",", a)}}}";
    }

    /// <summary>
    /// Closing a nested tag restores the outer value, as the sizes 20, 30, 20 show. Unknown tags,
    /// stray closing tags and malformed values stay in the text as written, while a valid tag left
    /// open applies up to the end.
    /// </summary>
    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("<b>bold</b> normal", "bold{b}| normal")]
    [InlineData("<b>a<i>b</i></b>c", "a{b}|b{b,i}|c")]
    [InlineData("<size=48>Big</size> small", "Big{size=48}| small")]
    [InlineData("<size=20>a<size=30>b</size>c</size>", "a{size=20}|b{size=30}|c{size=20}")]
    [InlineData("<size=26.5>x</size>", "x{size=26.5}")]
    [InlineData("<color=#FF0000>red</color>", "red{color=FF0000FF}")]
    [InlineData("<color=#00FF0080>half</color>", "half{color=00FF0080}")]
    [InlineData("<color=red>r</color><color=\"#0000FF\">b</color>", "r{color=FF0000FF}|b{color=0000FFFF}")]
    [InlineData("<u>under</u>", "under{u}")]
    [InlineData("<I>caps</I>", "caps{i}")]
    [InlineData("see <link=\"help\">help <b>now</b></link>.", "see |help {link=help}|now{b,link=help}|.")]
    [InlineData("<link=id2>x</link>", "x{link=id2}")]
    [InlineData("<unknown>x</unknown>", "<unknown>x</unknown>")]
    [InlineData("a </b> b", "a </b> b")]
    [InlineData("<size=abc>x</size>", "<size=abc>x</size>")]
    [InlineData("<color=#GG0000>x", "<color=#GG0000>x")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0")]
    [InlineData("<<b>x</b>", "<|x{b}")]
    [InlineData("<b>open", "open{b}")]
    [InlineData("<b></b>", "")]
    public void Parse_Table(string input, string expected)
    {
        var runs = RichText.Parse(input);
        // The bar marks where one run ends and the next begins. For the empty bold pair the joined
        // string must be empty, so no bold run may be left over; it would show as {b}.
        Assert.Equal(expected, string.Join("|", runs.Select(Show)));
    }

    [Fact]
    public void Parse_RichTextOff_ShowsTagsAsText()
    {
        var runs = RichText.Parse("<b>x</b>", richText: false);
        Assert.Equal("<b>x</b>", Assert.Single(runs).Text);
        Assert.False(runs[0].Bold);
    }

    [Fact]
    public void StripTags_KeepsUnknownTags()
    {
        // Known tags vanish and their text stays, but the wave tag isn't known and so counts as
        // ordinary text.
        Assert.Equal("Hi <wave>there</wave>!", RichText.StripTags("<b>Hi</b> <wave>there</wave><color=red>!</color>"));
    }
}

/// <summary>
/// Measures line breaking, alignment, drawing and link hits against widths worked out from the font
/// metrics.
/// </summary>
public class TextLayoutTests
{
    /// <summary>
    /// Adds up the advances of single code points with nothing in between, so a layout that
    /// adjusted the spacing of letter pairs would not match it. Runes keep a surrogate pair
    /// together as one character.
    /// </summary>
    static float Width(string s, float size, FontStyle style = FontStyle.Normal)
    {
        var m = FontLibrary.GetMetrics(style);
        return s.EnumerateRunes().Sum(r => m.GetAdvance(r.Value, size));
    }

    static Text MakeText(UiTestKit kit, string content, Vector2 size, float fontSize = 40)
    {
        // With anchors and pivot at zero, the rect's lower-left corner sits 100 reference pixels
        // in from the canvas's lower-left corner.
        var obj = kit.Element("Text", Vector2.Zero, Vector2.Zero, Vector2.Zero, size, new Vector2(100, 100));
        var text = obj.AddComponent<Text>();
        text.text = content;
        text.fontSize = fontSize;
        text.color = Color.black;
        return text;
    }

    [Fact]
    public void Fonts_DejaVuFiles_AreMeasuredFromTheFiles()
    {
        foreach (var style in new[] { FontStyle.Normal, FontStyle.Bold, FontStyle.Italic, FontStyle.BoldAndItalic })
        {
            var path = FontLibrary.GetFontPath(style);
            Assert.StartsWith(FontLibrary.FONT_FOLDER, path);
            // Where a font file isn't installed its measurements are skipped, but the path has
            // been checked by then.
            if (!File.Exists(path))
            {
                continue;
            }
            var m = FontLibrary.GetMetrics(style);
            Assert.False(m.IsFallback);
            Assert.True(m.GetAdvance('W', 64) > m.GetAdvance('i', 64));
            // Advances are whole pixels at the base size, as the window's font has them.
            Assert.Equal(MathF.Round(m.GetAdvance('a', FontLibrary.BASE_SIZE)), m.GetAdvance('a', FontLibrary.BASE_SIZE));
            // Ascent is a fraction of the font size; the baseline test multiplies it by 40 and by
            // 80 to get pixels.
            Assert.InRange(m.Ascent, 0.7f, 0.85f);
        }
        if (File.Exists(FontLibrary.GetFontPath(FontStyle.Bold)))
        {
            Assert.True(FontLibrary.GetMetrics(FontStyle.Bold).GetAdvance('a', 64) > FontLibrary.GetMetrics(FontStyle.Normal).GetAdvance('a', 64));
        }
    }

    [Fact]
    public void Fonts_MissingFile_FallsBackToFixedMetrics()
    {
        // The random name makes sure that no such file exists. The fallback must still give usable
        // widths, and a character outside the loaded set measures the same as the question mark.
        var m = FontMetrics.Load(Path.Combine(Path.GetTempPath(), "no-such-font-" + Guid.NewGuid().ToString("N") + ".ttf"));
        Assert.True(m.IsFallback);
        Assert.True(m.GetAdvance('A', 64) > 0);
        Assert.Equal(m.GetAdvance('?', 64), m.GetAdvance(0x4E2D, 64));
    }

    [Fact]
    public void Codepoints_CoverAsciiLatin1AndTheAppSymbols_WithoutDuplicates()
    {
        var cps = FontLibrary.Codepoints;
        Assert.Equal(cps.Length, cps.Distinct().Count());
        // Samples the first and last printable ASCII characters, both ends of the upper Latin-1
        // range and the extra symbols. 0x4E2D must stay out, because the draw list test uses it as
        // a character that isn't loaded.
        foreach (var c in " ~\u00A0\u00FF•★☆…–—‘’“”€™✓×←→↑↓".EnumerateRunes())
        {
            Assert.Contains(c.Value, cps);
        }
        Assert.DoesNotContain(0x4E2D, cps);
    }

    [Fact]
    public void Wrap_AtRectWidth_BreaksBetweenWordsAndKeepsLinesInside()
    {
        using var kit = new UiTestKit(1080, 1920);
        // Just wide enough for the longer of the two expected lines, with 2 px to spare, so a
        // third word can't fit on the first line.
        var boxWidth = MathF.Max(Width("alpha beta", 40), Width("gamma delta", 40)) + 2;
        var text = MakeText(kit, "alpha beta gamma delta", new Vector2(boxWidth, 400));
        var layout = text.GetLayout(boxWidth, 400);
        // Start and End delimit a half-open range in Chars. Trimming removes any space left at the
        // break, which isn't part of what is compared.
        var lines = layout.Lines.Select(l => string.Concat(layout.Chars.Skip(l.Start).Take(l.End - l.Start).Select(c => char.ConvertFromUtf32(c.Codepoint))).TrimEnd()).ToArray();
        Assert.Equal(["alpha beta", "gamma delta"], lines);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= boxWidth));
        // The preferred height counts the two wrapped lines, but the preferred width is that of
        // the whole text on a single line.
        Assert.Equal(2 * 40 * text.lineSpacing, text.preferredHeight, 3);
        Assert.Equal(Width("alpha beta gamma delta", 40), text.preferredWidth, 3);
    }

    [Fact]
    public void Wrap_LongWordAndNewlines_BreakInsideWordAndKeepEmptyLines()
    {
        using var kit = new UiTestKit(1080, 1920);
        // Room for four letters and 1 px more, so the eight-letter word has to be split in the
        // middle. The second of the two newlines yields the empty line.
        var boxWidth = Width("abcd", 40) + 1;
        var text = MakeText(kit, "abcdefgh\n\nxy", new Vector2(boxWidth, 400));
        var layout = text.GetLayout(boxWidth, 400);
        var lines = layout.Lines.Select(l => string.Concat(layout.Chars.Skip(l.Start).Take(l.End - l.Start).Select(c => char.ConvertFromUtf32(c.Codepoint)))).ToArray();
        Assert.Equal(["abcd", "efgh", "", "xy"], lines);

        text.wrap = false;
        // Without wrapping only the newlines break: the whole word, the empty line and xy.
        Assert.Equal(3, text.GetLayout(boxWidth, 400).Lines.Count);
    }

    [Fact]
    public void Layout_MixedSizes_LineBoxFollowsLargestSize()
    {
        using var kit = new UiTestKit(1080, 1920);
        var text = MakeText(kit, "small <size=80>BIG</size>\nnext", new Vector2(1000, 400));
        var layout = text.GetLayout(1000, 400);
        Assert.Equal(80 * text.lineSpacing, layout.Lines[0].Height, 3);
        Assert.Equal(40 * text.lineSpacing, layout.Lines[1].Height, 3);
        // Both sizes share the first line's baseline.
        var small = layout.Chars.First(c => c.Codepoint == 's');
        var big = layout.Chars.First(c => c.Codepoint == 'B');
        Assert.Equal(small.Line, big.Line);
        // The cell top plus the ascent is the baseline. The smaller character's cell must
        // therefore start lower in the line, by the ascent times 40 px.
        Assert.Equal(layout.CellTop(small) + FontLibrary.GetMetrics(FontStyle.Normal).Ascent * 40, layout.CellTop(big) + FontLibrary.GetMetrics(FontStyle.Normal).Ascent * 80, 3);
    }

    /// <summary>
    /// The factors fx and fy say what share of the free space lies to the left of and above the
    /// line. For the middle anchor half of 600 minus the line's width goes to the left; for the
    /// lower right anchor all of it does.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    [InlineData(TextAnchor.UpperRight, 1f, 0f)]
    public void Layout_Alignment_PlacesLineInBox(TextAnchor anchor, float fx, float fy)
    {
        using var kit = new UiTestKit(1080, 1920);
        var text = MakeText(kit, "Hi", new Vector2(600, 300));
        text.alignment = anchor;
        var layout = text.GetLayout(600, 300);
        var lineWidth = Width("Hi", 40);
        Assert.Equal((600 - lineWidth) * fx, layout.Chars[0].X, 3);
        Assert.Equal((300 - 40 * text.lineSpacing) * fy, layout.Lines[0].Top, 3);
    }

    [Fact]
    public void DrawList_Text_OneGlyphRunPerStyleAndUnderlines()
    {
        using var kit = new UiTestKit(540, 960);
        var text = MakeText(kit, "Go <b>bold</b> <u>under</u> \u4E2D", new Vector2(1600, 200), fontSize: 40);
        var list = new UiDrawList();
        UiSystem.BuildDrawList(kit.Engine, list);
        var glyphRuns = list.Items.Where(i => i.Kind == UiDrawKind.Glyphs).ToList();
        // The markup parses into five runs, one of them the lone space between the bold and the
        // underlined word. Four items are expected, so that space gets none of its own.
        Assert.Equal(4, glyphRuns.Count);
        Assert.Equal(FontStyle.Bold, glyphRuns[1].FontStyle);
        Assert.Equal("bold", string.Concat(glyphRuns[1].Glyphs!.Select(g => (char)g.Codepoint)));
        // Font size in screen pixels: 40 reference pixels at scale 0.5.
        Assert.All(glyphRuns, g => Assert.Equal(20, g.FontSize, 4));
        // A codepoint the fonts do not load is drawn as the missing glyph, as the window would.
        Assert.Equal('?', glyphRuns[3].Glyphs![^1].Codepoint);
        // The scene has no images, so the only quad is the underline. It is as wide as the word,
        // halved by the canvas scale.
        var underline = Assert.Single(list.Items, i => i.Kind == UiDrawKind.Quad);
        Assert.Equal(Width("under", 40) * 0.5f, underline.Area.width, 2);

        // The first glyph's cell: at the rect's left, centred in the first line box (top-left origin).
        var rect = text.GetComponent<RectTransform>()!.GetScreenRect();
        var first = glyphRuns[0].Glyphs![0];
        Assert.Equal(rect.x, first.Position.X, 3);
        // The screen rect counts from the bottom and glyphs from the top, hence the subtraction
        // from 960. The rect's top is (100 + 200) * 0.5 = 150 px up, or 810 px down. Half the
        // spare height of the line box is added, also at scale 0.5.
        Assert.Equal(960 - rect.yMax + 40 * (text.lineSpacing - 1) / 2 * 0.5f, first.Position.Y, 3);
    }

    [Fact]
    public void FindLinkAt_PointOnLink_ReturnsItsId()
    {
        using var kit = new UiTestKit(540, 960);
        // Wide enough for "Read the terms and" only: the first link wraps onto a second line.
        var boxWidth = Width("Read the terms and", 40) + 5;
        var text = MakeText(kit, "Read the <link=\"terms\">terms and conditions</link> or <link=help>help</link>.", new Vector2(boxWidth, 400));
        var links = text.GetLinks();
        Assert.Equal(["terms", "help"], links.Select(l => l.Id));
        Assert.Equal("terms and conditions", links[0].Text);
        // The wrapped link stays one entry with its full text, but has one rectangle for each line
        // it touches, and a hit in either must give its id.
        Assert.Equal(2, links[0].ScreenRects.Count);
        foreach (var link in links)
        {
            foreach (var r in link.ScreenRects)
            {
                Assert.Equal(link.Id, text.FindLinkAt(r.center));
            }
        }
        var rect = text.GetComponent<RectTransform>()!.GetScreenRect();
        // This point lies inside the text on the word Read, which is no link, and the next one
        // lies outside the rect altogether; both must give null.
        Assert.Null(text.FindLinkAt(new Vector2(rect.x + 2, rect.yMax - 2)));
        Assert.Null(text.FindLinkAt(new Vector2(rect.xMax + 50, rect.yMax - 10)));
    }
}
