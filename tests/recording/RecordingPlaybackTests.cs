/*
 * Records a scripted tour of the image targets, plays the file back in a fresh player, and expects
 * the same target events at the same frames. The other tests hand playback a file that is damaged,
 * foreign or absent and check both the engine's error code and the message box. RecordTour makes
 * the recording and closes its player before Play opens the next one, so the two sessions have
 * just the file in common.
 */
using Kestrine;
using Orvexa;
using Quenlith.Framework;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Recording;

public sealed class RecordingPlaybackTests
{
    /// <summary>The image targets' tour without its quit line: the device turns to each picture and back, then resets.</summary>
    static string Tour() => string.Join("\n", File.ReadAllLines(Path.Combine(HeadlessPlayer.RepositoryRoot, "assets", "input", "image-targets-tour.txt"))
        .Where(static l => !l.TrimEnd().EndsWith("quit", StringComparison.Ordinal)));

    /// <summary>Records the tour in 3-ImageTargets and answers the recording's path (in a folder of its own) and the target events it saw.</summary>
    static (string Path, List<string> Events) RecordTour(string folder)
    {
        using var scene = new RecorderScene(ar: new Dictionary<string, string> { ["recording.folder"] = folder }).ShowControls();
        scene.TapRecord();
        scene.Player.Play(Tour());
        scene.TapStop();
        // The file is written after the stop, so listing the folder without this wait could come
        // too early.
        scene.WaitSaved();
        var path = Assert.Single(SessionRecorderBehaviour.ListRecordings(folder));
        return (path, RecorderScene.TargetEvents(scene.Player.Log, "Session recording started", until: "Saving the session recording"));
    }

    static HeadlessPlayer Play(string scene, string recording)
    {
        var player = new HeadlessPlayer();
        player.Engine.Services.Register(new OrvexaOverrides(new Dictionary<string, string>
        {
            ["playMode.type"] = "RECORDING",
            ["playMode.recordingPath"] = recording,
        }));
        player.LoadScene(scene);
        return player;
    }

    [Fact]
    public void ARecordedTour_PlayedBack_FindsTheSameTargetsAtTheSameFrames_ByteForByte()
    {
        var folder = Directory.CreateTempSubdirectory("quenlith-recordings-").FullName;
        try
        {
            var (path, recorded) = RecordTour(folder);
            var recording = SessionRecording.Read(path, out _)!;
            // Without these two finds, a pair of empty event lists would compare as equal and the
            // test would pass on nothing.
            Assert.Contains(recorded, static e => e.EndsWith("Target found: Drone", StringComparison.Ordinal));
            Assert.Contains(recorded, static e => e.EndsWith("Target found: Fissure", StringComparison.Ordinal));

            using var player = Play("3-ImageTargets", path);
            // Runs on past the recording's length so that its last frames are played: with 300
            // frames, until the frame count exceeds 310, giving up after 360.
            player.RunUntil(() => OrvexaBehaviour.Instance?.PlayingRecording is { } r && OrvexaBehaviour.Instance.IsRunning && Time.frameCount > r.Frames.Count + 10, recording.Frames.Count + 60, "the playback");
            // Frames are counted from the playback's start line, as the recorded ones are from the
            // recording's, so different start-up times cancel out. The limit drops events from
            // after the recording's end.
            var replayed = RecorderScene.TargetEvents(player.Log, "AR recording " + path + ": playback started", frames: recording.Frames.Count);

            Assert.Equal(string.Join("\n", recorded), string.Join("\n", replayed));
            Assert.Empty(player.Errors);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData("another room", "was made in the room '3-ImageTargets', and this scene's room is '3-Barcodes'")]
    [InlineData("changed byte", "is damaged: its checksum does not match what it holds")]
    [InlineData("cut short", "was cut short: it has no end line, so it is not a complete recording")]
    [InlineData("not a recording", "is not a session recording")]
    public void ARecording_ThatCannotBePlayedHere_IsRefused_WithAClearMessage(string fault, string reason)
    {
        var folder = Directory.CreateTempSubdirectory("quenlith-recordings-").FullName;
        try
        {
            var (path, _) = RecordTour(folder);
            var scene = "3-ImageTargets";
            var bytes = File.ReadAllBytes(path);
            switch (fault)
            {
                case "another room":
                    // The file stays intact; only the scene it is opened in differs.
                    scene = "3-Barcodes";
                    break;
                case "changed byte":
                    var at = Array.IndexOf(bytes, (byte)'f');
                    // Swaps in a digit that is sure to differ: '1' becomes '2', anything else
                    // becomes '1'. The length stays the same, so the file is still whole and only
                    // the checksum can tell.
                    bytes[at + 2] = bytes[at + 2] == (byte)'1' ? (byte)'2' : (byte)'1';
                    File.WriteAllBytes(path, bytes);
                    break;
                case "cut short":
                    // Keeping the first half loses the tail, and the end line with it.
                    File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                    break;
                case "not a recording":
                    File.WriteAllText(path, "{ \"frames\": [] }\n");
                    break;
            }

            using var player = Play(scene, path);
            player.RunFrames(5);

            Assert.Equal(OrvexaInitError.RECORDING_INVALID, OrvexaBehaviour.Instance!.InitError);
            Assert.False(OrvexaBehaviour.Instance.IsRunning);
            Assert.Equal(InitErrorHandler.TITLE, player.FindText("MessageBox/Card/Title"));
            // The body is the general text, a blank line, then the path and the reason; the
            // closing full stop is added here, not in the case data.
            Assert.Equal(InitErrorHandler.RECORDING_INVALID + "\n\n" + path + " " + reason + ".", player.FindText("MessageBox/Card/Body"));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void ARecordingThatIsNotThere_IsNotFound()
    {
        using var player = Play("3-ImageTargets", Path.Combine(Path.GetTempPath(), "quenlith-no-such-recording.qrec"));
        player.RunFrames(5);

        Assert.Equal(OrvexaInitError.RECORDING_NOT_FOUND, OrvexaBehaviour.Instance!.InitError);
        // For a missing file the body is the general text alone, with no path or reason after it.
        Assert.Equal(InitErrorHandler.RECORDING_NOT_FOUND, player.FindText("MessageBox/Card/Body"));
    }
}
