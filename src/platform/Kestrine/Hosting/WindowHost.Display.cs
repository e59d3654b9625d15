using System.Runtime.InteropServices;

namespace Kestrine;

public sealed partial class WindowHost
{
    const int DISPLAY_ATTEMPTS = 10;
    const int DISPLAY_RETRY_MS = 50;

    /// <summary>
    /// A connection to the X display named by DISPLAY (as this process sees it), or 0 when there is none. The
    /// graphics library crashes the process instead of failing when there is no display, so this is asked before
    /// it is touched. A virtual X server resets when its last client leaves and refuses connections meanwhile,
    /// so a failed attempt is tried again for a moment; the caller keeps the connection open until the window
    /// is up, so that its own leaving does not start such a reset.
    /// </summary>
    internal static nint OpenDisplay()
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(name))
        {
            return 0;
        }
        try
        {
            for (var attempt = 1; ; attempt++)
            {
                var display = X11.XOpenDisplay(name);
                if (display != 0 || attempt == DISPLAY_ATTEMPTS)
                {
                    return display;
                }
                Thread.Sleep(DISPLAY_RETRY_MS);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    internal static void CloseDisplay(nint display)
    {
        if (display != 0)
        {
            _ = X11.XCloseDisplay(display);
        }
    }

    static partial class X11
    {
        [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
        public static partial nint XOpenDisplay(string? name);

        [LibraryImport("libX11.so.6")]
        public static partial int XCloseDisplay(nint display);
    }
}
