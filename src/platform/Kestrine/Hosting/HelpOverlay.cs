using System.Numerics;
using Kestrine.UI;

namespace Kestrine;

/// <summary>
/// The F1 help: a panel over the frame that lists how mouse and keyboard stand in for touches and device buttons,
/// and a small "F1 help" hint for the first seconds. An engine module (one per engine, added by the engine): F1
/// comes through the input pipeline, so an input script's <c>key F1</c> shows it too, and it is drawn inside the
/// frame, after the app's own end-of-frame captures, so the player's screenshots show it. Later engine layers add
/// their own lines to <see cref="Lines"/> at start-up. Frame thread.
/// </summary>
public sealed class HelpOverlay : EngineModule
{
    /// <summary>How long the small "F1 help" hint shows after the engine started, in seconds of game time.</summary>
    public const float HINT_SECONDS = 5f;

    public const string HINT_TEXT = "F1 help";

    public const string TITLE = "Mouse and keyboard";

    const float FONT_SIZE = 20f;
    const float TITLE_FONT_SIZE = 24f;
    const float LINE_HEIGHT = 28f;
    const float PADDING = 22f;
    const float SCREEN_MARGIN = 20f;
    const float HINT_FONT_SIZE = 16f;
    const float HINT_MARGIN = 8f;
    const float TEXT_CLEARANCE = 4f;
    static readonly float[] TOP_EDGE_PLACES = [0.65f, 0.8f, 0.35f];
    static readonly int PLACES = 6 + TOP_EDGE_PLACES.Length;
    // Nearly opaque: the app's own texts under the panel must not read through its lines.
    static readonly Color PANEL = Color.FromBytes(12, 14, 18, 240);
    static readonly Color HINT_PANEL = Color.FromBytes(12, 14, 18, 170);
    static readonly Color TITLE_COLOR = Color.FromBytes(150, 195, 255);

    /// <summary>The lines of the panel, top to bottom; shared by every engine of the process (a layer adds its own under a lock on the list).</summary>
    public static List<string> Lines { get; } =
    [
        "Left button: one finger (tap, drag)",
        "Right-drag: two fingers about the press point",
        "    circle around it to turn, move in or out to pinch",
        "Hold 5 or 6: five or six fingers around the pointer",
        "Wheel: scroll",
        "Escape: back",
        "F1: show or hide this help",
    ];

    readonly List<UiDrawItem> mPanel = new();
    (int Width, int Height, int Lines, Func<string, string?>? Shown) mPanelFor;
    readonly List<UiDrawItem> mHint = new();
    // The screen's own UI of the frame, looked at while the hint shows so that it finds a place free of text.
    readonly UiDrawList mScreenText = new();
    (int Width, int Height, Rect SafeArea, int Corner) mHintFor;

    public override int Order => ModuleOrder.OVERLAY;

    /// <summary>
    /// What this engine's panel makes of each of <see cref="Lines"/>: the line itself, another text, or null to leave it
    /// out (a layer whose keys do nothing in the engine's current mode says so instead of listing them). Null shows
    /// every line as it is. Frame thread.
    /// </summary>
    public Func<string, string?>? ShownLine { get; set; }

    /// <summary>The lines the panel shows in this engine now, title left out (what a user reads on pressing F1). Frame thread.</summary>
    public string[] ShownLines()
    {
        lock (Lines)
        {
            return ShownLine is { } shown ? Lines.Select(shown).OfType<string>().ToArray() : Lines.ToArray();
        }
    }

    /// <summary>True while the help panel shows; F1 switches it. Frame thread.</summary>
    public bool Visible { get; set; }

    /// <summary>The help module of the engine on the calling thread. Frame thread.</summary>
    public static HelpOverlay? Current => Engine.Current?.GetModule<HelpOverlay>();

    /// <summary>
    /// Shows or hides the panel of the calling thread's engine, as F1 does, for on-screen badges that offer the help to
    /// users who do not know the key. Headless the panel is laid out but not drawn. Frame thread.
    /// </summary>
    public static void Toggle()
    {
        var help = Engine.RequireCurrent().GetModule<HelpOverlay>()!;
        help.Visible = !help.Visible;
    }

    /// <summary>Whether the panel of the calling thread's engine shows (headless: would show). Frame thread.</summary>
    public static bool IsVisible => Engine.RequireCurrent().GetModule<HelpOverlay>()!.Visible;

    /// <summary>F1 pressed in this frame (keyboard or input script) shows or hides the panel. After input, frame thread.</summary>
    public override void BeforeUpdate(Engine engine)
    {
        if (engine.Input.GetKeyDown(KeyCode.F1))
        {
            Visible = !Visible;
        }
    }

    /// <summary>The panel, centred, or for the first seconds the hint in a corner of the safe area that holds no control. Frame thread.</summary>
    public override void DrawOverlay(Engine engine, UiDrawList overlay)
    {
        var w = engine.Host.Width;
        var h = engine.Host.Height;
        if (Visible)
        {
            int count;
            lock (Lines)
            {
                count = Lines.Count;
            }
            if (mPanelFor != (w, h, count, ShownLine) || mPanel.Count == 0)
            {
                BuildPanel(ShownLines(), w, h);
                mPanelFor = (w, h, count, ShownLine);
            }
            overlay.Items.AddRange(mPanel);
        }
        else if (engine.Time < HINT_SECONDS)
        {
            var safe = engine.Host.SafeArea;
            // Asked in every frame of the hint: a screen lays itself out, and may move its buttons, as it starts.
            var corner = FreeCorner(engine, w, h, safe);
            if (corner < 0)
            {
                return;
            }
            if (mHint.Count == 0 || mHintFor != (w, h, safe, corner))
            {
                BuildHint(HintBox(corner, w, h, safe));
                mHintFor = (w, h, safe, corner);
            }
            overlay.Items.AddRange(mHint);
        }
    }

    /// <summary>
    /// The first place along the safe area's edges (the bottom corners, top right, the middle of the bottom and of
    /// the top edge, top left: a screen's title starts at the top left; then further places along the top edge)
    /// where the hint covers no control and no text of the screen; -1 when every place holds one, and the hint is
    /// better left out than over a button or a word.
    /// </summary>
    int FreeCorner(Engine engine, int screenW, int screenH, Rect safeArea)
    {
        var ui = engine.GetModule<UI.UiSystem>();
        if (ui is not null)
        {
            UI.UiSystem.BuildDrawList(engine, mScreenText);
        }
        for (var corner = 0; corner < PLACES; corner++)
        {
            var box = HintBox(corner, screenW, screenH, safeArea);
            // Words keep a few pixels of air around the hint, so that it never seems to sit on a title.
            var clear = new Rect(box.x - TEXT_CLEARANCE, box.y - TEXT_CLEARANCE, box.width + 2 * TEXT_CLEARANCE, box.height + 2 * TEXT_CLEARANCE);
            if (ui is null || (!ui.AnyControlMeets(box, screenH) && !AnyTextMeets(mScreenText, clear)))
            {
                return corner;
            }
        }
        return -1;
    }

    /// <summary>
    /// Whether a glyph of the screen's UI meets the area (top-left pixels): the hint must not hide a word either. A
    /// glyph counts from a tenth of its font size below the top of its cell (where the tallest letters start) to the
    /// bottom of the cell, half its size wide.
    /// </summary>
    static bool AnyTextMeets(UiDrawList list, Rect area)
    {
        foreach (var item in list.Items)
        {
            if (item.Kind != UiDrawKind.Glyphs || item.Glyphs is null)
            {
                continue;
            }
            foreach (var glyph in item.Glyphs)
            {
                if (Meets(new Rect(glyph.Position.X, glyph.Position.Y + 0.1f * item.FontSize, item.FontSize * 0.5f, 0.9f * item.FontSize), area))
                {
                    return true;
                }
            }
        }
        return false;
    }

    static bool Meets(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    /// <summary>The hint's box at one place of the safe area (see <see cref="FreeCorner"/>), in top-left pixels.</summary>
    static Rect HintBox(int corner, int screenW, int screenH, Rect safeArea)
    {
        var width = OverlayText.Width(HINT_TEXT, HINT_FONT_SIZE) + 14;
        var height = HINT_FONT_SIZE + 10;
        var left = MathF.Max(0, safeArea.xMin) + HINT_MARGIN;
        var right = MathF.Min(screenW, safeArea.xMax) - width - HINT_MARGIN;
        var top = screenH - MathF.Min(screenH, safeArea.yMax) + HINT_MARGIN;
        var bottom = screenH - MathF.Max(0, safeArea.yMin) - height - HINT_MARGIN;
        return corner switch
        {
            0 => new Rect(right, bottom, width, height),
            1 => new Rect(left, bottom, width, height),
            2 => new Rect(right, top, width, height),
            3 => new Rect((left + right) / 2, bottom, width, height),
            4 => new Rect((left + right) / 2, top, width, height),
            5 => new Rect(left, top, width, height),
            // Then along the top edge, between a header's title and its action.
            _ => new Rect(left + (right - left) * TOP_EDGE_PLACES[corner - 6], top, width, height),
        };
    }

    void BuildPanel(string[] lines, int screenW, int screenH)
    {
        var widest = OverlayText.Width(TITLE, TITLE_FONT_SIZE);
        foreach (var line in lines)
        {
            widest = MathF.Max(widest, OverlayText.Width(line, FONT_SIZE));
        }
        // A narrow or low window shrinks the whole panel rather than cutting lines off.
        var scale = MathF.Min(1f, (screenW - 2 * PADDING - 2 * SCREEN_MARGIN) / MathF.Max(1f, widest));
        scale = MathF.Min(scale, (screenH - 2 * PADDING - 2 * SCREEN_MARGIN) / ((lines.Length + 1.5f) * LINE_HEIGHT));
        var width = widest * scale + 2 * PADDING;
        var height = (lines.Length + 1.5f) * LINE_HEIGHT * scale + 2 * PADDING;
        var x = (screenW - width) / 2;
        var y = MathF.Max(10, (screenH - height) / 2);
        mPanel.Clear();
        mPanel.Add(new UiDrawItem { Kind = UiDrawKind.Quad, Area = new Rect(x, y, width, height), Color = PANEL, CornerRadius = 0.04f * MathF.Min(width, height) });
        var cursor = new Vector2(x + PADDING, y + PADDING);
        mPanel.Add(OverlayText.Item(TITLE, cursor, TITLE_FONT_SIZE * scale, TITLE_COLOR));
        cursor.Y += LINE_HEIGHT * 1.5f * scale;
        foreach (var line in lines)
        {
            mPanel.Add(OverlayText.Item(line, cursor, FONT_SIZE * scale, Color.white));
            cursor.Y += LINE_HEIGHT * scale;
        }
    }

    void BuildHint(Rect box)
    {
        mHint.Clear();
        mHint.Add(new UiDrawItem { Kind = UiDrawKind.Quad, Area = box, Color = HINT_PANEL, CornerRadius = box.height / 2 });
        mHint.Add(OverlayText.Item(HINT_TEXT, new Vector2(box.x + 7, box.y + 4), HINT_FONT_SIZE, Color.white));
    }
}

/// <summary>
/// The simulated fingers, drawn while a mouse gesture holds them (the right button's two fingers about the press
/// point, the five or six fingers of the 5 and 6 keys), so that a user sees what the mouse does. An engine module
/// (added by the engine), drawn over the frame like the help. Frame thread.
/// </summary>
public sealed class FingerOverlay : EngineModule
{
    public const float FINGER_RADIUS = 16f;
    const float CENTRE_RADIUS = 4f;
    const float RING = 3f;
    static readonly Color RING_COLOR = Color.FromBytes(20, 24, 32, 170);
    static readonly Color FINGER_COLOR = Color.FromBytes(255, 255, 255, 150);

    readonly List<UiDrawItem> mPool = new();

    public override int Order => ModuleOrder.OVERLAY;

    /// <summary>A ringed disc at each simulated finger, and a dot at the point the two fingers turn about. Frame thread.</summary>
    public override void DrawOverlay(Engine engine, UiDrawList overlay)
    {
        var fingers = engine.Input.SimulatedFingers;
        if (fingers.Count == 0)
        {
            return;
        }
        var used = 0;
        var h = engine.Host.Height;
        foreach (var f in fingers)
        {
            var top = new Vector2(f.X, h - f.Y);
            overlay.Items.Add(Disc(ref used, top, FINGER_RADIUS + RING, RING_COLOR));
            overlay.Items.Add(Disc(ref used, top, FINGER_RADIUS, FINGER_COLOR));
        }
        if (engine.Input.GestureCentre is { } c)
        {
            var top = new Vector2(c.X, h - c.Y);
            overlay.Items.Add(Disc(ref used, top, CENTRE_RADIUS + RING / 2, RING_COLOR));
            overlay.Items.Add(Disc(ref used, top, CENTRE_RADIUS, FINGER_COLOR));
        }
    }

    UiDrawItem Disc(ref int used, Vector2 centre, float radius, Color color)
    {
        if (used == mPool.Count)
        {
            mPool.Add(new UiDrawItem { Kind = UiDrawKind.Quad });
        }
        var item = mPool[used++];
        item.Area = new Rect(centre.X - radius, centre.Y - radius, 2 * radius, 2 * radius);
        item.CornerRadius = radius;
        item.Color = color;
        return item;
    }
}

/// <summary>One line of overlay text as a glyph run of the UI font, laid out with the font's own advances (so headless too).</summary>
static class OverlayText
{
    public static float Width(string text, float size)
    {
        var metrics = FontLibrary.GetMetrics(FontStyle.Normal);
        var width = 0f;
        foreach (var ch in text)
        {
            width += metrics.GetAdvance(ch, size);
        }
        return width;
    }

    public static UiDrawItem Item(string text, Vector2 topLeft, float size, Color color)
    {
        var metrics = FontLibrary.GetMetrics(FontStyle.Normal);
        var glyphs = new PlacedGlyph[text.Length];
        var x = topLeft.X;
        for (var i = 0; i < text.Length; i++)
        {
            glyphs[i] = new PlacedGlyph(text[i], new Vector2(x, topLeft.Y));
            x += metrics.GetAdvance(text[i], size);
        }
        return new UiDrawItem
        {
            Kind = UiDrawKind.Glyphs,
            Area = new Rect(topLeft.X, topLeft.Y, x - topLeft.X, size),
            Glyphs = glyphs,
            FontSize = size,
            FontStyle = FontStyle.Normal,
            Color = color,
        };
    }
}
