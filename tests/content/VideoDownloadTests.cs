/*
 * Opens the video scene against a local HTTP server and checks how the clip is fetched, saved,
 * played, retried or refused. ShortClip makes one real clip with ffmpeg for the whole class, while
 * each test gets its own player and server. Open points the scene at the server's address; whether
 * a file already lies at Saved, and what the server is set to answer, decides the path taken.
 * Progress is read from the log, the busy icon, the message and the server's request count, with
 * real-time waits where downloading or decoding takes its own time.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Kestrine;
using Kestrine.UI;
using Quenlith.Content;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Content;

/// <summary>A short real H.264 clip with a tone, made once with the ffmpeg command line.</summary>
public sealed class ShortClip : IDisposable
{
    readonly DirectoryInfo mDir = Directory.CreateTempSubdirectory("quenlith-clip-");

    public ShortClip()
    {
        Path = System.IO.Path.Combine(mDir.FullName, "clip.mp4");
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-nostdin", "-f", "lavfi", "-i", "testsrc=duration=2:size=160x120:rate=30", "-f", "lavfi", "-i", "sine=frequency=440:duration=2",
            "-c:v", "libx264", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", Path })
        {
            start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start)!;
        // Read to the end before waiting for the exit: ffmpeg could otherwise fill the pipe and
        // block, and the wait would never return.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "ffmpeg could not make the test clip: " + err);
        Bytes = File.ReadAllBytes(Path);
    }

    public string Path { get; }

    public byte[] Bytes { get; }

    public void Dispose() => mDir.Delete(true);
}

public class VideoDownloadTests : IClassFixture<ShortClip>, IDisposable
{
    const string MESSAGE = "Canvas/Safe/Status/Message";
    const string BUSY = "Canvas/Safe/Video/BusyIcon";
    const string FILE = "intro.mp4";
    const string RETRY = "Canvas/Safe/Status/RetryButton";

    readonly ShortClip mClip;
    readonly HeadlessPlayer mPlayer = new();
    readonly LoopbackHttpServer mServer = new();

    public VideoDownloadTests(ShortClip clip)
    {
        mClip = clip;
    }

    public void Dispose()
    {
        // The player goes first, so the server outlives any fetch that is still running.
        mPlayer.Dispose();
        mServer.Dispose();
    }

    string Saved => Path.Combine(mPlayer.DataDir, videoDownloader.FOLDER, FILE);

    VideoPlayer Player => mPlayer.Engine.FindByPath("Player")!.GetComponent<VideoPlayer>()!;

    string Message => mPlayer.FindText(MESSAGE);

    bool Busy => mPlayer.Engine.FindByPath(BUSY)!.activeSelf;

    /// <summary>
    /// Edits a copy of the scene's JSON in the cache folder and loads that, leaving the asset
    /// untouched. The video settings must be in the first component of the VideoScreen object. With
    /// a null saveFileName the scene's own name stays, which has to be the one Saved expects.
    /// </summary>
    void Open(string url, string? saveFileName = null)
    {
        var source = Path.Combine(HeadlessPlayer.FindRepositoryAssets()!, "scenes", "1-Video.json");
        var scene = JsonNode.Parse(File.ReadAllText(source))!;
        var screen = scene["objects"]!.AsArray().Single(o => (string?)o!["name"] == "VideoScreen")!;
        screen["components"]![0]!["videoUrl"] = url;
        if (saveFileName is not null)
        {
            screen["components"]![0]!["saveFileName"] = saveFileName;
        }
        var copy = Path.Combine(mPlayer.CacheDir, "video-copy.json");
        File.WriteAllText(copy, scene.ToJsonString());
        mPlayer.LoadSceneFile(copy);
    }

    [Fact]
    public void PresentFile_PlaysWithoutARequest()
    {
        // The file has to be in place before the scene opens, as the check for it decides whether
        // anything is fetched.
        Directory.CreateDirectory(Path.GetDirectoryName(Saved)!);
        File.WriteAllBytes(Saved, mClip.Bytes);
        Open(mServer.Url("/clip.mp4"));
        mPlayer.RunFrames(1);

        Assert.True(mPlayer.LogSink.Contains(videoDownloader.LOG_EXISTS));
        Assert.True(mPlayer.LogSink.Contains(videoDownloader.LOG_PLAY));
        Assert.False(Busy);
        mPlayer.RunUntilRealTime(() => Player.isPlaying && Message == FILE, TimeSpan.FromSeconds(30), "the video to play");
        Assert.Empty(mServer.Requests);
    }

    bool RetryShown => mPlayer.Engine.FindByPath(RETRY)!.activeInHierarchy;

    [Fact]
    public void FetchAnswered404_StopsTheBusyIcon_KeepsTheError_AndRetryStartsTheScreenAgain()
    {
        mServer.MapStatus("/clip.mp4", 404);
        Open(mServer.Url("/clip.mp4"));
        mPlayer.RunFrames(1);
        Assert.False(RetryShown);
        mPlayer.RunUntilRealTime(() => mPlayer.LogSink.ContainsPrefix(videoDownloader.LOG_FAILED, LogLevel.Error), TimeSpan.FromSeconds(30), "the failed fetch");
        Assert.Equal(videoDownloader.TEXT_ERROR, Message);
        // Runs on after the failure, to show that later frames neither overwrite the error text
        // nor restart the busy icon.
        mPlayer.RunFrames(30);
        Assert.Equal(videoDownloader.TEXT_ERROR, Message);
        Assert.False(Busy);
        Assert.True(RetryShown);
        Assert.False(File.Exists(Saved));
        // Exactly one request: nothing is retried until the user taps.
        Assert.Equal(1, mServer.RequestCount("/clip.mp4"));

        // The server has the clip now: one tap, one new request, and the video plays.
        mServer.Map("/clip.mp4", mClip.Bytes);
        mPlayer.Tap(RETRY);
        Assert.False(RetryShown);
        Assert.True(Busy);
        mPlayer.RunUntilRealTime(() => Player.isPlaying && Message == FILE, TimeSpan.FromSeconds(30), "the video to play after the retry");
        Assert.Equal(2, mServer.RequestCount("/clip.mp4"));
        Assert.Equal(mClip.Bytes, File.ReadAllBytes(Saved));
        Assert.False(Busy);
    }

    /// <summary>
    /// The rows climb out with parent steps, name an absolute path, which Path.Combine would take
    /// in place of the folder, and hold a NUL character that no file name may contain.
    /// </summary>
    [Theory]
    [InlineData("../../outside.mp4")]
    [InlineData("/tmp/quenlith-video-outside.mp4")]
    [InlineData("bad\0name.mp4")]
    public void SaveFileNameOutsideTheFolder_IsRefused_WithoutARequest(string name)
    {
        mServer.Map("/clip.mp4", mClip.Bytes);
        Open(mServer.Url("/clip.mp4"), name);
        mPlayer.RunFrames(10);

        Assert.True(mPlayer.LogSink.ContainsPrefix(videoDownloader.LOG_BAD_NAME, LogLevel.Error));
        Assert.Equal(videoDownloader.TEXT_ERROR, Message);
        Assert.False(Busy);
        Assert.Empty(mServer.Requests);
        Assert.False(File.Exists("/tmp/quenlith-video-outside.mp4"));
        // Two steps up from the video folder inside the data directory is that directory's parent,
        // where the first row's file would have landed.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(mPlayer.DataDir)!, "outside.mp4")));
    }

    [Fact]
    public void SaveFileNameWithATrailingSpace_IsSavedWithoutIt_AndPlays()
    {
        mServer.Map("/clip.mp4", mClip.Bytes);
        Open(mServer.Url("/clip.mp4"), FILE + " ");
        mPlayer.RunUntilRealTime(() => Player.isPlaying, TimeSpan.FromSeconds(30), "the video to play");
        // Saved has no trailing space, so reading it there proves that the space was dropped from
        // the name.
        Assert.Equal(mClip.Bytes, File.ReadAllBytes(Saved));
    }

    [Fact]
    public void MissingFile_IsFetchedOnce_SavedWhole_AndPlayedWithFramesAdvancing()
    {
        mServer.Map("/clip.mp4", mClip.Bytes);
        Open(mServer.Url("/clip.mp4"));
        mPlayer.RunFrames(1);
        Assert.True(Busy);
        mPlayer.RunUntilRealTime(() => mPlayer.LogSink.Contains(videoDownloader.LOG_PLAY), TimeSpan.FromSeconds(30), "the download");
        Assert.True(mPlayer.LogSink.Contains(videoDownloader.LOG_SAVED + Saved));
        Assert.Equal(mClip.Bytes, File.ReadAllBytes(Saved));
        Assert.False(Busy);
        mPlayer.RunUntilRealTime(() => Player.frame >= 10, TimeSpan.FromSeconds(30), "frames to advance");
        var before = Player.frame;
        mPlayer.RunFrames(20);
        // 20 frames at 60 a second are a third of a second, or 10 frames of the clip, with 2
        // either way for timing. The clip has 2 x 30 = 60 frames, so starting near frame 10 stays
        // well clear of its end.
        Assert.InRange(Player.frame - before, 8, 12); // a 30 fps clip against 60 frames a second
    }

    [Fact]
    public void SkipForwardTwice_AddsTheWidenedNineTenthsEachTime_AndTurnsTheIconBack180()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Saved)!);
        File.WriteAllBytes(Saved, mClip.Bytes);
        Open(mServer.Url("/clip.mp4"));
        mPlayer.RunUntilRealTime(() => Player.isPlaying, TimeSpan.FromSeconds(30), "the video to play");
        // Paused so that the time stands still between the taps and can be compared exactly.
        mPlayer.Tap("Canvas/Safe/Controls/PauseButton");
        Assert.False(Player.isPlaying);
        Assert.True(mPlayer.Engine.FindByPath("Canvas/Safe/Controls/PlayButton")!.activeSelf);

        var t0 = Player.time;
        mPlayer.Tap("Canvas/Safe/Controls/SkipForward");
        // This is 0.9 stored as a float and widened to double. It lies about 2.4e-8 below 0.9, so
        // an exact comparison with 0.9 would fail.
        Assert.Equal(t0 + 0.8999999761581421, Player.time);
        mPlayer.Tap("Canvas/Safe/Controls/SkipForward");
        // Added in two steps, as the two taps do, so that the rounding is the same as well.
        Assert.Equal(t0 + 0.8999999761581421 + 0.8999999761581421, Player.time);
        var icon = mPlayer.Engine.FindByPath("Canvas/Safe/Controls/SkipForward/Icon")!.transform;
        Assert.Equal(180f, icon.localEulerAngles.Z, 2);

        mPlayer.Tap("Canvas/Safe/Controls/SkipBackward");
        // Compared to nine decimals only, because adding twice and subtracting once need not give
        // the very double that one addition gives. The backward icon has had a single tap and so
        // stands at 90 degrees.
        Assert.Equal(t0 + 0.8999999761581421, Player.time, 9);
        Assert.Equal(90f, mPlayer.Engine.FindByPath("Canvas/Safe/Controls/SkipBackward/Icon")!.transform.localEulerAngles.Z, 2);

        mPlayer.Tap("Canvas/Safe/Controls/PlayButton");
        mPlayer.RunFrames(2);
        Assert.True(Player.isPlaying);
    }
}
