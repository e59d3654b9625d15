using Kestrine;

namespace Quenlith.Framework;

// Placeholder with the final public surface; the overlay itself is being written.
public class StatusMessage : Component
{
    /// <summary>Shows a sticky (fadeOut false) or fading (fadeOut true) status line. Frame thread.</summary>
    public static void Display(string message, bool fadeOut)
    {
    }
}
