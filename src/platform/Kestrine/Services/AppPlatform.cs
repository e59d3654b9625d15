namespace Kestrine;

/// <summary>The kind of device the app runs on.</summary>
public enum AppPlatform
{
    LinuxDesktop,
    WindowsDesktop,
    MacDesktop,
    Android,
    IOS,
}

/// <summary>Reads the platform of the running process.</summary>
public static class AppPlatforms
{
    /// <summary>The desktop system this process runs on.</summary>
    public static AppPlatform Detect() =>
        OperatingSystem.IsWindows() ? AppPlatform.WindowsDesktop
        : OperatingSystem.IsMacOS() ? AppPlatform.MacDesktop
        : AppPlatform.LinuxDesktop;
}
