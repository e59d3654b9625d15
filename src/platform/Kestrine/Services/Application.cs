namespace Kestrine;

/// <summary>App-level services: quit, the editor flag, versions and folders. Frame thread.</summary>
public static class Application
{
    /// <summary>The game engine layer's version.</summary>
    public static string engineVersion => typeof(Engine).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>Always false in the player: there is no editor.</summary>
    public static bool isEditor => false;

    public static string persistentDataPath => Engine.RequireCurrent().Folders.PersistentDataPath;

    public static string temporaryCachePath => Engine.RequireCurrent().Folders.TemporaryCachePath;

    /// <summary>The assets/ folder, which holds the app's data files.</summary>
    public static string dataPath => Engine.RequireCurrent().Assets.Root;

    /// <summary>Asks the player to end after the current frame.</summary>
    public static void Quit()
    {
        var e = Engine.RequireCurrent();
        Log.Info("Application quit requested.");
        e.QuitRequested = true;
    }

    /// <summary>The platform the app runs on (see <see cref="Engine.Platform"/>). Frame thread.</summary>
    public static AppPlatform platform => Engine.RequireCurrent().Platform;

    public static bool isHeadless => Engine.RequireCurrent().Host.IsHeadless;
}
