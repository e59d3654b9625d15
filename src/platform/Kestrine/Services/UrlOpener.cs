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

    public void Open(string address)
    {
        try
        {
            var start = new ProcessStartInfo(OPENER) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            start.ArgumentList.Add(address);
            using var process = Process.Start(start);
            Log.Info($"Opening {address}");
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
        engine.GetOrAddService<IUrlOpener>(() => new DesktopUrlOpener()).Open(address);
    }
}
