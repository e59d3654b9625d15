using Kestrine;
using Orvexa;

namespace Quenlith.Recording;

/// <summary>The play-mode configuration found before <see cref="EditorRecordingPlayer"/> last changed it.</summary>
public sealed record SceneConfiguration(PlayModeType OriginalPlayModeType, string OriginalRecordingPath);

/// <summary>
/// Prepares a scene for playback in the editor profile (<c>--ar playMode.editor=true</c>): points the AR engine's
/// play-mode configuration at the scene's own recording (or at the webcam), reloads the scene so that the AR engine
/// starts with it, and can put the configuration back. On a device (no editor profile) it does nothing. The
/// configuration found first is kept per engine across scene loads. Frame thread.
/// </summary>
public class EditorRecordingPlayer : Component
{
    /// <summary>Folder of the recordings under assets (or absolute), ending in a slash (designer-set).</summary>
    public string BasePath = "recordings/";

    /// <summary>This scene's recording, appended to <see cref="BasePath"/> as it stands (designer-set).</summary>
    public string RecordingName = "";

    /// <summary>Play this scene from the webcam instead of a recording (designer-set).</summary>
    public bool UseWebCam;

    /// <summary>Per engine: the configuration found before this component last changed it, kept across scene loads.</summary>
    sealed class PlayModeStore
    {
        public SceneConfiguration? original;
    }

    static SceneConfiguration? sOriginalConfiguration
    {
        get => Engine.RequireCurrent().Services.Get<PlayModeStore>().original;
        set => Engine.RequireCurrent().Services.Get<PlayModeStore>().original = value;
    }

    /// <summary>Registers the per-engine configuration store; once, where the engine is made (the player, the test harness).</summary>
    public static void Register(Engine engine) => engine.Services.Register(new PlayModeStore());

    /// <summary>The configuration kept for this engine, or null before the first change (for tests and the about text). Frame thread.</summary>
    public static SceneConfiguration? OriginalConfiguration => sOriginalConfiguration;

    /// <summary>
    /// Points the AR engine at this scene's recording when the editor profile plays another one (or the webcam is
    /// asked for), else makes sure the engine is initialised when a recording or a changed webcam configuration
    /// plays. Runs when created, frame thread.
    /// </summary>
    protected override void Awake()
    {
        var config = OrvexaConfiguration.For(engine);
        if (!config.PlayModeEditor)
        {
            return;
        }
        if (config.PlayModeType == PlayModeType.RECORDING)
        {
            if (!string.Equals(config.RecordingPath, BasePath + RecordingName, StringComparison.Ordinal) || UseWebCam)
            {
                ConfigureScene();
                return;
            }
        }
        else if (config.PlayModeType != PlayModeType.WEBCAM || !IsConfigurationChanged())
        {
            return;
        }
        if (OrvexaBehaviour.Instance is { IsInitialized: false } main)
        {
            main.Initialize();
        }
    }

    /// <summary>
    /// Puts the play-mode configuration back as it was before this component changed it and starts the AR engine
    /// again with it. Bound to a UI event by the scene data. Frame thread.
    /// </summary>
    public void RestoreOriginalConfiguration()
    {
        var config = OrvexaConfiguration.For(engine);
        if (!config.PlayModeEditor || !IsConfigurationChanged())
        {
            return;
        }
        var original = sOriginalConfiguration!;
        config.PlayModeType = original.OriginalPlayModeType;
        config.RecordingPath = original.OriginalRecordingPath;
        Log.Info($"Play mode restored to {config.PlayModeType}{(config.RecordingPath.Length > 0 ? " (" + config.RecordingPath + ")" : "")}.");
        if (OrvexaBehaviour.Instance is not { } main)
        {
            return;
        }
        if (main.IsInitialized)
        {
            main.Deinitialize();
        }
        main.enabled = false;
        main.Initialize();
        // Enabled again, so that the engine starts under the restored configuration instead of staying initialised and idle.
        main.enabled = true;
    }

    void ConfigureScene()
    {
        var config = OrvexaConfiguration.For(engine);
        if (OrvexaBehaviour.Instance is { IsInitialized: true } main)
        {
            main.Deinitialize();
        }
        sOriginalConfiguration = new SceneConfiguration(config.PlayModeType, config.RecordingPath);
        var scene = SceneManager.GetActiveScene();
        if (UseWebCam)
        {
            Log.Warning("Recording and Playback is not supported in scene " + scene.name + ". Please test this scene on a mobile device for the best experience.");
            config.PlayModeType = PlayModeType.WEBCAM;
        }
        else
        {
            config.RecordingPath = BasePath + RecordingName;
            Log.Warning("Selecting recording " + config.RecordingPath + " for playback in scene " + scene.name + ".");
        }
        if (scene.buildIndex >= 0)
        {
            SceneManager.LoadScene(scene.buildIndex);
        }
        else
        {
            engine.LoadSceneFile(scene.path);
        }
    }

    bool IsConfigurationChanged()
    {
        var original = sOriginalConfiguration;
        if (original is null)
        {
            return false;
        }
        var config = OrvexaConfiguration.For(engine);
        return config.PlayModeType != original.OriginalPlayModeType
            || !string.Equals(config.RecordingPath, original.OriginalRecordingPath, StringComparison.Ordinal);
    }
}
