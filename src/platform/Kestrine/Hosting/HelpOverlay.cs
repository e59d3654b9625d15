namespace Kestrine;

/// <summary>
/// What the window's help overlay (toggled with F1) lists: how mouse and keyboard stand in for touches and
/// device buttons. Later engine layers add their own lines at start-up, before the window opens. The window
/// host draws it over the finished frame, so captures and screenshots never contain it. Frame thread.
/// </summary>
public static class HelpOverlay
{
    /// <summary>How long the small "F1 help" hint shows after the window opened, in seconds.</summary>
    public const float HINT_SECONDS = 5f;

    public const string HINT_TEXT = "F1 help";

    public const string TITLE = "Mouse and keyboard";

    /// <summary>The lines of the overlay, top to bottom.</summary>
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

    /// <summary>
    /// Shows or hides the overlay, as F1 does, for on-screen badges that offer the help to users who do not know
    /// the key. A headless host draws no overlay and only keeps the flag. Frame thread.
    /// </summary>
    public static void Toggle()
    {
        var engine = Engine.RequireCurrent();
        if (engine.Host is WindowHost window)
        {
            window.HelpVisible = !window.HelpVisible;
            return;
        }
        var state = engine.GetOrAddService(() => new HeadlessHelpState());
        state.Visible = !state.Visible;
    }

    /// <summary>Whether the overlay is shown (headless: whether it would be). Frame thread.</summary>
    public static bool IsVisible
    {
        get
        {
            var engine = Engine.RequireCurrent();
            return engine.Host is WindowHost window ? window.HelpVisible : engine.GetService<HeadlessHelpState>()?.Visible == true;
        }
    }

    sealed class HeadlessHelpState
    {
        public bool Visible;
    }
}
