/*
 * Exercises how a scene's recording player swaps the engine's playback configuration for its own,
 * reloads the scene, and later puts the old one back. Open builds a headless player with the given
 * play mode settings, and the tests then compare the log, the engine's configuration and the
 * static OriginalConfiguration. That static holds what was configured before the swap and stays
 * null where nothing was swapped, so it tells both whether a change happened and what a restore
 * returns to.
 */
using Kestrine;
using Orvexa;
using Quenlith.Recording;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Recording;

/// <summary>The playback setup in 3-ImageTargets, whose RecordingPlayer names its shipped recording.</summary>
public sealed class EditorRecordingPlayerTests
{
    const string SCENE_RECORDING = "recordings/3-ImageTargets.qrec";

    static HeadlessPlayer Open(params (string Key, string Value)[] ar)
    {
        var player = new HeadlessPlayer();
        // Registered before LoadScene, so the settings are in place when the scene's components
        // are created.
        player.Engine.Services.Register(new OrvexaOverrides(ar.ToDictionary(static a => a.Key, static a => a.Value)));
        player.LoadScene("3-ImageTargets");
        player.RunFrames(5);
        return player;
    }

    /// <summary>
    /// The first load counts too: 1 means no reload, 2 means one reload.
    /// </summary>
    static int Loads(HeadlessPlayer player) => player.Log.Count(static e => e.Text.StartsWith("Loading scene 3-ImageTargets", StringComparison.Ordinal));

    [Theory]
    // The editor playing another recording (or none yet): this scene's is selected and the scene reloads once.
    [InlineData(true, "RECORDING", "", 2, "Selecting recording recordings/3-ImageTargets.qrec for playback in scene 3-ImageTargets.")]
    // Already this scene's recording: no reload; the engine plays it.
    [InlineData(true, "RECORDING", SCENE_RECORDING, 1, null)]
    // Webcam or simulator with nothing changed before, and any play mode on a device: nothing happens.
    [InlineData(true, "WEBCAM", "", 1, null)]
    [InlineData(true, "SIMULATOR", "", 1, null)]
    [InlineData(false, "RECORDING", "", 1, null)]
    public void OnCreation_SelectsThisScenesRecordingOnlyInTheEditorsRecordingMode(bool editor, string type, string path, int loads, string? warning)
    {
        using var player = Open(("playMode.editor", editor ? "true" : "false"), ("playMode.type", type), ("playMode.recordingPath", path));
        player.RunFrames(5);

        Assert.Equal(loads, Loads(player));
        var warnings = player.Log.Where(static e => e.Level == LogLevel.Warning && e.Text.StartsWith("Selecting recording", StringComparison.Ordinal)).Select(static e => e.Text);
        // Comparing the whole list also catches a repeat: the reloaded scene must not select its
        // recording and warn again.
        Assert.Equal(warning is null ? [] : [warning], warnings);
        var main = OrvexaBehaviour.Instance!;
        Assert.Equal(editor && type == "RECORDING", main.IsPlayingRecording);
        // The badge says a recording plays and how far it has got; without one it stays hidden.
        var badge = player.Find(RecorderScene.RECORDER + "/PlaybackBadge")!;
        Assert.Equal(editor && type == "RECORDING", badge.activeInHierarchy);
        if (editor && type == "RECORDING")
        {
            Assert.Equal(SCENE_RECORDING, main.Configuration.RecordingPath);
            Assert.True(main.IsRunning);
            Assert.Equal("Playback 00:00 / 00:08", player.FindText(RecorderScene.RECORDER + "/PlaybackBadge/Label"));
            // Seventy more frames take the position from 00:00 to 00:01, while the total stays at
            // 00:08.
            player.RunFrames(70);
            Assert.Equal("Playback 00:01 / 00:08", player.FindText(RecorderScene.RECORDER + "/PlaybackBadge/Label"));
        }
        // Only the first case reloads, and there the configuration before the swap had an empty
        // recording path. In the other cases nothing was replaced, so nothing is kept.
        Assert.Equal(loads == 2 ? new SceneConfiguration(PlayModeType.RECORDING, "") : null, EditorRecordingPlayer.OriginalConfiguration);
    }

    [Fact]
    public void UseWebCam_SwitchesToTheWebcam_AndTheReloadedSceneSeesAChangedConfiguration()
    {
        using var player = Open(("playMode.editor", "true"), ("playMode.type", "RECORDING"), ("playMode.recordingPath", SCENE_RECORDING));
        var obj = new SceneObject("WebcamPlayer");
        // The object is inactive while the component is added, so that UseWebCam is already set
        // when activation brings the component to life.
        obj.SetActive(false);
        obj.AddComponent<EditorRecordingPlayer>().UseWebCam = true;
        obj.SetActive(true);
        player.RunFrames(3);

        Assert.Contains(player.Log, static e => e.Level == LogLevel.Warning && e.Text == "Recording and Playback is not supported in scene 3-ImageTargets. Please test this scene on a mobile device for the best experience.");
        var config = OrvexaBehaviour.Instance!.Configuration;
        Assert.Equal(PlayModeType.WEBCAM, config.PlayModeType);
        // Only the play mode changes; the recording path survives the switch to the webcam.
        Assert.Equal(SCENE_RECORDING, config.RecordingPath);
        Assert.Equal(2, Loads(player));
        Assert.Equal(new SceneConfiguration(PlayModeType.RECORDING, SCENE_RECORDING), EditorRecordingPlayer.OriginalConfiguration);
    }

    [Fact]
    public void Restore_PutsTheConfigurationBack_AndTheEngineRunsAgainWithIt_AndASecondRestoreDoesNothing()
    {
        var folder = Directory.CreateTempSubdirectory("quenlith-recordings-").FullName;
        try
        {
            // Another copy of the same session, played before this scene chose its own.
            var other = Path.Combine(folder, "earlier.qrec");
            // The content is the same but the path differs, so the path alone tells which of the
            // two recordings is in use.
            File.Copy(Path.Combine(HeadlessPlayer.FindRepositoryAssets()!, SCENE_RECORDING), other);
            using var player = Open(("playMode.editor", "true"), ("playMode.type", "RECORDING"), ("playMode.recordingPath", other));
            var main = OrvexaBehaviour.Instance!;
            // The scene's choice has already replaced the other recording here. The relative path
            // it names appears as a full path under the assets folder once the recording is
            // playing.
            Assert.Equal(Path.Combine(HeadlessPlayer.FindRepositoryAssets()!, SCENE_RECORDING), main.PlayingRecording!.Path);

            player.Component<EditorRecordingPlayer>("RecordingPlayer").RestoreOriginalConfiguration();
            player.RunFrames(3);

            Assert.Equal(other, main.Configuration.RecordingPath);
            Assert.Equal(other, main.PlayingRecording!.Path);
            // Enabled again after the restore, the engine starts instead of staying initialised and idle.
            Assert.True(main.enabled);
            Assert.True(main.IsRunning);

            // Counts the engine's initialisations so far. The second restore has nothing left to
            // put back, so an increase would mean that it restarted the engine needlessly.
            var starts = player.Log.Count(static e => e.Text.Contains("initialised (RECORDING)", StringComparison.Ordinal));
            player.Component<EditorRecordingPlayer>("RecordingPlayer").RestoreOriginalConfiguration();
            player.RunFrames(3);
            Assert.Equal(starts, player.Log.Count(static e => e.Text.Contains("initialised (RECORDING)", StringComparison.Ordinal)));
            Assert.True(main.IsRunning);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void TheOriginalConfiguration_IsKeptPerEngine()
    {
        using var player = Open(("playMode.editor", "true"), ("playMode.type", "RECORDING"));
        Assert.NotNull(EditorRecordingPlayer.OriginalConfiguration);

        // Starts as a non-null value, so the null check below passes only if the thread really
        // assigned its own result.
        SceneConfiguration? other = new(PlayModeType.WEBCAM, "x");
        // The second engine gets a thread of its own while the first is still alive. Simulator
        // mode swaps nothing, so it must read null there; seeing the first engine's configuration
        // would mean the two share it. Join makes the result ready to read.
        var thread = new Thread(() =>
        {
            using var second = Open(("playMode.editor", "true"), ("playMode.type", "SIMULATOR"));
            other = EditorRecordingPlayer.OriginalConfiguration;
        });
        thread.Start();
        thread.Join();

        Assert.Null(other);
        Assert.NotNull(EditorRecordingPlayer.OriginalConfiguration);
    }
}
