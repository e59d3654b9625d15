namespace Kestrine;

/// <summary>How much of the machine background scene loading may take (the loader's worker thread priority).</summary>
public enum LoadingPriority
{
    Low,
    BelowNormal,
    Normal,
    High,
}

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

    /// <summary>
    /// Priority of the worker that reads scenes loaded in the background; a load takes the value it had when it
    /// started. Per engine; Normal at start. Frame thread.
    /// </summary>
    public static LoadingPriority backgroundLoadingPriority
    {
        get => Engine.RequireCurrent().BackgroundLoadingPriority;
        set => Engine.RequireCurrent().BackgroundLoadingPriority = value;
    }

    /// <summary>The platform the app runs on (see <see cref="Engine.Platform"/>). Frame thread.</summary>
    public static AppPlatform platform => Engine.RequireCurrent().Platform;

    public static bool isHeadless => Engine.RequireCurrent().Host.IsHeadless;
}
