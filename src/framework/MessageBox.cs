using Kestrine;

namespace Quenlith.Framework;

/// <summary>What a message box's button runs before the box goes.</summary>
public delegate void DelegateMessageBoxButtonAction();

// Placeholder with the final public surface; the box itself is being written.
public class MessageBox : Component
{
    /// <summary>Shows a new box made from the "MessageBox" template. Frame thread.</summary>
    public static void DisplayMessageBox(string title, string body, bool dismissable, Action? dismissAction)
    {
    }

    /// <summary>The click handler of the box's button. Frame thread.</summary>
    public void MessageBoxButton()
    {
    }
}
