/*
 * Turns the marked-up description held by a source label into separate scene objects and stacks
 * them under this object. LateUpdate compares the label's text with the text last built; on a
 * difference Build drops the old page, cuts the text with Sections and records each heading, line
 * or table as a Block in mBlocks through Add or AddTable. Those methods only create objects, while
 * Layout, which runs right after in the same call, gives the blocks their positions and heights.
 * Layout walks mBlocks in order and finally writes the total height to this object's own
 * RectTransform.
 */
using System.Numerics;
using Kestrine;
using Kestrine.UI;

namespace Quenlith.Framework;

/// <summary>
/// Shows an about screen's description as a designed page: each section under a heading of its own, bullets with
/// a hanging indent, and the version, device and graphics information as a table of names and values. The
/// description text itself stays as the catalogue has it, in the source label, which the page hides; the page is
/// rebuilt whenever that text changes and laid out again every frame, so the line breaks follow the window.
/// Links keep working: every item with a link carries its own link handler. Frame thread, after Update.
/// </summary>
public class AboutPage : Component
{
    /// <summary>The description as the catalogue fills it (designer-set); hidden, the page shows it.</summary>
    public RichTextLabel? source;

    /// <summary>Left and right margin of the page, reference pixels.</summary>
    public float margin = 28;

    static readonly Color sInk = Color.FromBytes(0x1B, 0x24, 0x30);
    static readonly Color sBody = Color.FromBytes(0x3B, 0x45, 0x54);
    static readonly Color sMuted = Color.FromBytes(0x5B, 0x66, 0x75);
    static readonly Color sAccent = Color.FromBytes(0x2F, 0x6F, 0xED);
    static readonly Color sTable = Color.FromBytes(0xF1, 0xF4, 0xF8);
    static readonly Color sRule = Color.FromBytes(0xDF, 0xE4, 0xEC);

    const float HEADING_SIZE = 21;
    const float BODY_SIZE = 17;
    const float TABLE_SIZE = 15;
    const float BULLET_INDENT = 22;
    /// <summary>
    /// Share of the table's inner width that goes to the name column; the value column takes the
    /// rest.
    /// </summary>
    const float TABLE_KEY_SHARE = 0.42f;
    const float TABLE_PADDING = 12;

    /// <summary>One piece of the page, in reading order.</summary>
    enum Kind { Heading, Paragraph, Bullet, Table }

    /// <summary>
    /// What Layout needs to place one item. A table fills rect and rows and leaves text null; the
    /// other kinds set text and leave rows empty, so check kind before using text.
    /// </summary>
    sealed class Block
    {
        public Kind kind;
        public RectTransform? rect;
        public Text? text;
        public Text? marker;
        /// <summary>
        /// The rule is the thin line above a row, null for the first row, which has nothing to be
        /// divided from.
        /// </summary>
        public readonly List<(Text key, Text value, RectTransform? rule)> rows = new();
        public float gapBefore;
    }

    /// <summary>
    /// Kept in reading order, since Layout adds up the heights from first to last. It refers only
    /// to objects under mRoot, so the two are replaced together.
    /// </summary>
    readonly List<Block> mBlocks = new();
    /// <summary>
    /// Null until the first build, so even an empty description differs from it and gets one Build.
    /// </summary>
    string? mShownText;
    SceneObject? mRoot;

    /// <summary>The page's root object (built on the first frame with a description), or null.</summary>
    public SceneObject? Page => mRoot;

    /// <summary>After every Update: rebuilds the page when the description changed, then lays it out.</summary>
    protected override void LateUpdate()
    {
        if (source is null)
        {
            return;
        }
        if (source.text != mShownText)
        {
            // Stored before building, so an unchanged text costs one comparison per frame and the
            // page objects are kept.
            mShownText = source.text;
            Build(mShownText);
        }
        Layout();
    }

    void Build(string description)
    {
        if (mRoot is not null)
        {
            // Hidden as well as destroyed, so the old page cannot show beside the new one whenever
            // the destruction takes effect.
            mRoot.SetActive(false);
            Destroy(mRoot);
        }
        // The old blocks point at texts of the destroyed page; Layout would touch them if they
        // stayed in the list.
        mBlocks.Clear();
        // The page stands in for the label: the label keeps the text, the page shows it.
        source!.color = new Color(source.color.r, source.color.g, source.color.b, 0);
        // The invisible label must not take the taps meant for the page's own link texts.
        source.raycastTarget = false;
        mRoot = new SceneObject("Page");
        mRoot.transform.SetParent(transform, false);
        Stretch(mRoot.AddComponent<RectTransform>(), 0);

        var first = true;
        foreach (var (heading, body) in Sections(description))
        {
            // Blank lines are dropped, because spacing comes from gapBefore. Only line ends are
            // trimmed, so a bullet that is indented in the text does not match "• " below and
            // becomes a paragraph.
            var lines = body.Split('\n').Select(l => l.TrimEnd()).Where(l => l.Length > 0).ToList();
            // A heading with nothing under it is left out altogether, and first stays true, so the
            // next heading still gets the small top gap of 8 instead of 26.
            if (lines.Count == 0)
            {
                continue;
            }
            Add(Kind.Heading, heading, HEADING_SIZE, FontStyle.Bold, sInk, first ? 8 : 26);
            first = false;
            // Both conditions must hold for a table: a single line without a bullet sends the
            // whole section to the ordinary paragraphs and bullets below.
            if (heading.EndsWith("Info:", StringComparison.Ordinal) && lines.All(l => l.StartsWith("• ", StringComparison.Ordinal)))
            {
                AddTable(lines.Select(l => l[2..]).ToList());
                continue;
            }
            // The gap before a line depends on the line above it: 6 after a bullet, 8 after a
            // paragraph or the heading.
            var gap = 8f;
            foreach (var line in lines)
            {
                if (line.StartsWith("• ", StringComparison.Ordinal))
                {
                    Add(Kind.Bullet, line[2..], BODY_SIZE, FontStyle.Normal, sBody, gap);
                    gap = 6;
                }
                else
                {
                    Add(Kind.Paragraph, line, BODY_SIZE, FontStyle.Normal, sBody, gap);
                    gap = 8;
                }
            }
        }
    }

    /// <summary>The description cut at its headings: (heading, the text up to the next heading).</summary>
    static IEnumerable<(string Heading, string Body)> Sections(string description)
    {
        // Any size tag counts as the start of a heading, whatever its number, and text before the
        // first one is not returned. For example "<size=30>A</size>\nB<size=30>C</size>" gives
        // ("A", "\nB") and then ("C", "").
        const string OPEN = "<size=";
        const string CLOSE = "</size>";
        var at = description.IndexOf(OPEN, StringComparison.Ordinal);
        while (at >= 0)
        {
            // A missing '>' makes IndexOf return -1 and this 0, which the next line turns into the
            // same "no heading end" result as a missing closing tag.
            var headingStart = description.IndexOf('>', at) + 1;
            var headingEnd = headingStart > 0 ? description.IndexOf(CLOSE, headingStart, StringComparison.Ordinal) : -1;
            if (headingEnd < 0)
            {
                // An incomplete heading ends the cutting: sections already returned stay, and the
                // text from this tag on is not shown.
                yield break;
            }
            var bodyStart = headingEnd + CLOSE.Length;
            var next = description.IndexOf(OPEN, bodyStart, StringComparison.Ordinal);
            yield return (description[headingStart..headingEnd], description[bodyStart..(next < 0 ? description.Length : next)]);
            at = next;
        }
    }

    void Add(Kind kind, string content, float size, FontStyle style, Color color, float gapBefore)
    {
        var block = new Block { kind = kind, gapBefore = gapBefore };
        var obj = new SceneObject(kind.ToString());
        obj.transform.SetParent(mRoot!.transform, false);
        block.rect = obj.AddComponent<RectTransform>();
        // Only content with a link becomes a rich-text label; the choice also decides whether the
        // item takes pointer hits and gets a link handler.
        Text text = content.Contains("<link", StringComparison.Ordinal) ? obj.AddComponent<RichTextLabel>() : obj.AddComponent<Text>();
        text.text = content;
        text.fontSize = size;
        text.fontStyle = style;
        text.color = color;
        text.lineSpacing = 1.3f;
        text.alignment = TextAnchor.UpperLeft;
        text.raycastTarget = text is RichTextLabel;
        if (text is RichTextLabel)
        {
            // Must come after the label is added: the handler looks up the text on its own object
            // when it is created and ignores taps if it found none.
            obj.AddComponent<AboutLinkHandler>();
        }
        block.text = text;
        if (kind == Kind.Bullet)
        {
            // The dot is a child of the item, so it moves along and Layout needs no step for it.
            // Its right edge lies 6 to the left of the text, inside the 22 that Layout indents a
            // bullet by.
            var dot = new SceneObject("Marker");
            dot.transform.SetParent(obj.transform, false);
            var dotRect = dot.AddComponent<RectTransform>();
            dotRect.anchorMin = new Vector2(0, 1);
            dotRect.anchorMax = new Vector2(0, 1);
            dotRect.pivot = new Vector2(1, 1);
            dotRect.sizeDelta = new Vector2(BULLET_INDENT, size * 1.3f);
            dotRect.anchoredPosition = new Vector2(-6, 0);
            var marker = dot.AddComponent<Text>();
            marker.text = "•";
            marker.fontSize = size;
            marker.fontStyle = FontStyle.Bold;
            marker.color = sAccent;
            marker.alignment = TextAnchor.UpperRight;
            marker.raycastTarget = false;
            block.marker = marker;
        }
        mBlocks.Add(block);
    }

    void AddTable(List<string> items)
    {
        var block = new Block { kind = Kind.Table, gapBefore = 10 };
        var obj = new SceneObject("Table");
        obj.transform.SetParent(mRoot!.transform, false);
        block.rect = obj.AddComponent<RectTransform>();
        var panel = obj.AddComponent<Image>();
        panel.color = sTable;
        panel.cornerRadius = 14;
        panel.raycastTarget = false;
        for (var i = 0; i < items.Count; i++)
        {
            var (name, value) = Split(items[i]);
            RectTransform? rule = null;
            // The first row gets no rule; LayoutTable relies on that null to leave out the extra
            // space above it.
            if (i > 0)
            {
                var line = new SceneObject("Rule");
                line.transform.SetParent(obj.transform, false);
                rule = line.AddComponent<RectTransform>();
                var image = line.AddComponent<Image>();
                image.color = sRule;
                image.raycastTarget = false;
            }
            block.rows.Add((Cell(obj, "Name", name, sMuted, FontStyle.Normal), Cell(obj, "Value", value, sInk, FontStyle.Bold), rule));
        }
        mBlocks.Add(block);
    }

    /// <summary>"Name: value", or for a bare "Orvexa Engine 1.0.0" the name and its last word.</summary>
    static (string Name, string Value) Split(string item)
    {
        // Cuts at the first ": ", so later ones stay in the value: "A: b: c" gives "A" and "b: c".
        var colon = item.IndexOf(": ", StringComparison.Ordinal);
        if (colon > 0)
        {
            return (item[..colon], item[(colon + 2)..]);
        }
        var space = item.LastIndexOf(' ');
        // An item of one word becomes a name with an empty value.
        return space > 0 ? (item[..space], item[(space + 1)..]) : (item, "");
    }

    static Text Cell(SceneObject table, string name, string content, Color color, FontStyle style)
    {
        var obj = new SceneObject(name);
        obj.transform.SetParent(table.transform, false);
        obj.AddComponent<RectTransform>();
        var text = obj.AddComponent<Text>();
        text.text = content;
        // Names and values show as plain characters, so a '<' in them is not read as markup.
        text.richText = false;
        text.fontSize = TABLE_SIZE;
        text.fontStyle = style;
        text.color = color;
        text.lineSpacing = 1.25f;
        text.alignment = TextAnchor.UpperLeft;
        text.raycastTarget = false;
        return text;
    }

    /// <summary>Places the blocks top to bottom with their heights as their texts need at the current width.</summary>
    void Layout()
    {
        var content = GetComponent<RectTransform>();
        if (content is null || mRoot is null)
        {
            return;
        }
        var width = content.rect.width;
        // Distance from the top edge, growing downwards; Place turns it into the negative offset
        // the anchors need.
        var y = 0f;
        foreach (var b in mBlocks)
        {
            y += b.gapBefore;
            var left = margin + (b.kind == Kind.Bullet ? BULLET_INDENT : 0);
            if (b.kind == Kind.Table)
            {
                y += LayoutTable(b, width, y);
                continue;
            }
            // At least one line high, so an item whose text reports a smaller height still keeps
            // its place.
            var height = MathF.Max(b.text!.fontSize * b.text.lineSpacing, b.text.preferredHeight);
            Place(b.rect!, left, margin, y, height);
            y += height;
        }
        y += margin;
        // The tolerance of half a unit leaves the size untouched when the height has practically
        // not changed, as this runs every frame.
        if (MathF.Abs(content.sizeDelta.Y - y) > 0.5f)
        {
            content.sizeDelta = new Vector2(content.sizeDelta.X, y);
        }
    }

    /// <summary>
    /// Places the rows, then the table's own rect around them, and returns the height so that
    /// Layout can move on.
    /// </summary>
    float LayoutTable(Block b, float width, float top)
    {
        // At width 540 and margin 28 this is 540 - 56 - 24 = 460: the name column takes 193.2 of
        // it, 8 of that as a gap, and the value column 266.8. The lower bound of 1 covers a window
        // narrower than the margins.
        var inner = MathF.Max(1, width - 2 * margin - 2 * TABLE_PADDING);
        var keyWidth = inner * TABLE_KEY_SHARE;
        var y = TABLE_PADDING;
        foreach (var (key, value, rule) in b.rows)
        {
            if (rule is not null)
            {
                // With the 3 left after the previous row, the line sits 6 below that row and 3
                // above the next.
                Place(rule, TABLE_PADDING, TABLE_PADDING, y + 3, 1);
                y += 7;
            }
            var keyRect = key.GetComponent<RectTransform>()!;
            var valueRect = value.GetComponent<RectTransform>()!;
            // Widths are set before the heights are read, since the height a text needs depends on
            // where it wraps.
            PlaceColumn(keyRect, TABLE_PADDING, keyWidth - 8, y);
            PlaceColumn(valueRect, TABLE_PADDING + keyWidth, inner - keyWidth, y);
            // The taller cell sets the height of both. The factor 1.25 repeats the line spacing
            // set in Cell, so change them together.
            var height = MathF.Max(TABLE_SIZE * 1.25f, MathF.Max(key.preferredHeight, value.preferredHeight));
            keyRect.sizeDelta = new Vector2(keyRect.sizeDelta.X, height);
            valueRect.sizeDelta = new Vector2(valueRect.sizeDelta.X, height);
            y += height + 3;
        }
        // Takes back the 3 added after the last row, so the bottom padding equals the top one. Two
        // single-line rows of 18.75 give 71.5 in all.
        y += TABLE_PADDING - 3;
        Place(b.rect!, margin, margin, top, y);
        return y;
    }

    /// <summary>
    /// Stretches the rect across its parent at a fixed height. With both side anchors apart,
    /// sizeDelta.X is the difference from the parent's width: left 50 and right 28 give -78, so 462
    /// in a parent of 540.
    /// </summary>
    static void Place(RectTransform rect, float left, float right, float top, float height)
    {
        rect.anchorMin = new Vector2(0, 1);
        rect.anchorMax = new Vector2(1, 1);
        rect.pivot = new Vector2(0, 1);
        rect.sizeDelta = new Vector2(-(left + right), height);
        rect.anchoredPosition = new Vector2(left, -top);
    }

    /// <summary>
    /// Both anchors sit at the parent's top left corner, so here sizeDelta.X is the width itself.
    /// The height is kept, because the caller sets it once the row's height is known.
    /// </summary>
    static void PlaceColumn(RectTransform rect, float left, float width, float top)
    {
        rect.anchorMin = new Vector2(0, 1);
        rect.anchorMax = new Vector2(0, 1);
        rect.pivot = new Vector2(0, 1);
        rect.sizeDelta = new Vector2(width, rect.sizeDelta.Y);
        rect.anchoredPosition = new Vector2(left, -top);
    }

    /// <summary>
    /// Fills the parent less the inset on each side; with 0 the rect matches the parent, so
    /// positions inside the page equal positions inside this object.
    /// </summary>
    static void Stretch(RectTransform rect, float inset)
    {
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.pivot = new Vector2(0.5f, 0.5f);
        rect.sizeDelta = new Vector2(-2 * inset, -2 * inset);
        rect.anchoredPosition = Vector2.Zero;
    }
}
