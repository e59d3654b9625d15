using Orvexa;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Recording;

/// <summary>
/// The recordings shipped in assets/recordings were made in a window by the recorder (scripts/make-recordings), with
/// the target events that window run logged beside each; played back headless they find the same targets at the
/// same frames.
/// </summary>
public sealed class ShippedRecordingTests
{
    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(HeadlessPlayer.FindRepositoryAssets()!, "recordings"), "*" + SessionRecording.EXTENSION).Order(StringComparer.Ordinal))
        {
            data.Add(Path.GetFileNameWithoutExtension(file));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void AShippedRecording_PlayedHeadlessInTheEditorProfile_FindsWhatTheWindowRunFound(string scene)
    {
        var folder = Path.Combine(HeadlessPlayer.FindRepositoryAssets()!, "recordings");
        var expected = File.ReadAllText(Path.Combine(folder, scene + ".events.txt"));
        using var player = new HeadlessPlayer();
        player.Engine.Services.Register(new OrvexaOverrides(new Dictionary<string, string>
        {
            ["playMode.editor"] = "true",
            ["playMode.type"] = "RECORDING",
        }));
        player.LoadScene(scene);
        player.RunUntil(() => OrvexaBehaviour.Instance is { IsInitialized: true }, 10, "the engine to initialise");
        var main = OrvexaBehaviour.Instance!;
        Assert.True(main.IsPlayingRecording, $"{scene} does not play its recording: {main.InitErrorDetail} (made again by scripts/make-recordings {scene})");
        var frames = main.PlayingRecording!.Frames.Count;
        player.RunFrames(frames + 5);

        var replayed = RecorderScene.TargetEvents(player.Log, $"AR recording {main.PlayingRecording.Path}: playback started", frames: frames);
        Assert.Equal(expected, string.Concat(replayed.Select(static e => e + "\n")));
    }
}
