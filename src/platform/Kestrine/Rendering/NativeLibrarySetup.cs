using Raylib_cs;

namespace Kestrine;

/// <summary>Settings of the graphics library that hold for the whole process.</summary>
internal static class NativeLibrarySetup
{
    static int sDone;

    /// <summary>Applied once per process when the first engine starts, before any image or font is read. Any thread.</summary>
    internal static void EnsureQuiet()
    {
        if (Interlocked.Exchange(ref sDone, 1) == 0)
        {
            // The library reports every image and font it loads on standard output; only its warnings matter here.
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }
}
