using Kestrine;

namespace Quenlith.Framework;

/// <summary>The F1 badge of the AR scenes: a tap shows or hides the window's help, as F1 does. Frame thread.</summary>
public class HelpBadge : Component
{
    /// <summary>Bound to the badge's button in the scene data. Frame thread.</summary>
    public void ToggleHelp() => HelpOverlay.Toggle();
}
