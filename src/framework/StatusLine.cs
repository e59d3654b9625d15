namespace Quenlith.Framework;

/// <summary>
/// Where the framework's components put their status-line messages: the status line itself, and a probe that
/// tests can watch on their own thread until they read the overlay's text directly. Frame thread.
/// </summary>
internal static class StatusLine
{
    [ThreadStatic] static Action<string, bool>? sProbe;

    /// <summary>Called with every message shown from this thread (tests).</summary>
    internal static event Action<string, bool>? Shown
    {
        add => sProbe += value;
        remove => sProbe -= value;
    }

    /// <summary>Shows a sticky or fading message on the status line.</summary>
    public static void Display(string message, bool fadeOut)
    {
        sProbe?.Invoke(message, fadeOut);
        StatusMessage.Display(message, fadeOut);
    }
}
