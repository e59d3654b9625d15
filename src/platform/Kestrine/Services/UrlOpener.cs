using System.Diagnostics;

namespace Kestrine;

/// <summary>Hands an address to whatever opens it (the browser, a dialer). Registered as an engine service; tests replace it.</summary>
public interface IUrlOpener
{
    /// <summary>Opens the address as given. Frame thread.</summary>
    void Open(string address);
}

/// <summary>
/// The desktop's opener: runs xdg-open with the address as its one argument, never through a shell, so no
/// character of the address is interpreted.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public const string OPENER = "xdg-open";

    readonly string mProgram;

    /// <summary>An opener that runs the given program (the desktop's xdg-open by default).</summary>
    public DesktopUrlOpener(string program = OPENER)
    {
        mProgram = program;
    }

    /// <summary>Starts the opener and returns at once; the opener's own failures are its to report.</summary>
    public void Open(string address)
    {
        try
        {
            var start = new ProcessStartInfo(mProgram) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            start.ArgumentList.Add(address);
            var process = Process.Start(start);
            Log.Info($"Opening {address}");
            if (process is not null)
            {
                // Reap the child when it ends so no zombie is left behind.
                process.EnableRaisingEvents = true;
                process.Exited += (_, _) => process.Dispose();
                process.StandardOutput.ReadToEndAsync();
                process.StandardError.ReadToEndAsync();
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Cannot open {address}: {e.Message}");
        }
    }
}

/// <summary>The URL opener of the engine on this thread. Frame thread.</summary>
public static class UrlOpener
{
    /// <summary>Hands the address unchanged to the registered opener (the desktop's by default).</summary>
    public static void Open(string address)
    {
        var engine = Engine.RequireCurrent();
        engine.Services.Get<IUrlOpener>().Open(address);
    }
}
