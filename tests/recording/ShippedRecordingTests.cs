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
        PlayerRun.InstallSampleDatasets(player.DataDir);
        var ar = new Dictionary<string, string>
        {
            ["playMode.editor"] = "true",
            ["playMode.type"] = "RECORDING",
        };
        // Area targets need a device whose platform fuses the sensors (the scene's feature check refuses others).
        if (scene == "3-AreaTargets")
        {
            ar["fusionProvider"] = "PLATFORM_SENSOR_FUSION";
        }
        player.Engine.Services.Register(new OrvexaOverrides(ar));
        player.LoadScene(scene);
        player.RunUntil(() => OrvexaBehaviour.Instance is { IsInitialized: true }, 10, "the engine to initialise");
        var main = OrvexaBehaviour.Instance!;
        Assert.True(main.IsPlayingRecording, $"{scene} does not play its recording: {main.InitErrorDetail} (made again by scripts/make-recordings {scene})");
        var frames = main.PlayingRecording!.Frames.Count;
        var started = $"AR recording {main.PlayingRecording.Path}: playback started";
        player.RunUntil(() => player.Log.Any(e => e.Text.StartsWith(started, StringComparison.Ordinal)), 10, "the playback to start");
        var start = player.Log.First(e => e.Text.StartsWith(started, StringComparison.Ordinal)).Frame;
        // What the user did on the screen is not in a recording (a phone records its camera and sensors): the area
        // targets' datasets are loaded from the dataset panel again, at the frames the window run loaded them.
        var taps = string.Join("\n", expected.Split('\n')
            .Select(static l => System.Text.RegularExpressions.Regex.Match(l, @"^\[(\d+)\] Area target dataset (.+) loaded"))
            .Where(static m => m.Success)
            .Select(m => $"@{start + int.Parse(m.Groups[1].Value) - 1} tap \"Canvas/SafeArea/DatasetPanel/Buttons/{m.Groups[2].Value}\""));
        if (taps.Length > 0)
        {
            player.Play(taps);
        }
        player.RunFrames(frames + 5 - (player.Engine.FrameCount - start));

        var replayed = RecorderScene.TargetEvents(player.Log, started, frames: frames);
        var actual = string.Concat(replayed.Select(static e => e + "\n"));
        if (actual != expected)
        {
            Assert.Fail($"Playing {scene}'s recording found other targets or other frames than the window run that made it. If the "
                + $"tracker's rules or the scene changed on purpose, make the recording again: scripts/make-recordings {scene}\n"
                + $"expected ({scene}.events.txt):\n{expected}\nplayed back:\n{actual}");
        }
    }
}
