using System.Runtime.InteropServices;

namespace Kestrine;

public sealed partial class WindowHost
{
    /// <summary>
    /// True when an X display can be opened. The graphics library crashes the process instead of failing when
    /// there is none, so this is asked before it is touched. Reads DISPLAY as this process sees it.
    /// </summary>
    internal static bool DisplayAvailable()
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(name))
        {
            return false;
        }
        try
        {
            var display = X11.XOpenDisplay(name);
            if (display == 0)
            {
                return false;
            }
            _ = X11.XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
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
