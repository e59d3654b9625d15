/*
 * Drives a video player through a headless engine one frame at a time and checks its events, frame
 * numbers, times, pixels, error texts and child processes. A test builds a PlayerBed, which
 * subscribes to the player's events before playback, then steps the engine with Frames for an
 * exact count, or with Until where the wait has no fixed length. The exact counts rest on an
 * engine step of 1/60 s, so a 30 fps clip moves on one frame in two steps and a 25 fps clip five
 * frames in twelve. Disposing the bed ends the engine.
 */
using Kestrine;
using Quenlith.Tests.Harness;
using Quenlith.Tests.Platform.Kestrine.Core;

namespace Quenlith.Tests.Platform.Kestrine.Video;

/// <summary>A headless engine on the test's thread with one video player that writes its events into a journal.</summary>
internal sealed class PlayerBed : IDisposable
{
    public PlayerBed(string url, FfmpegTools? tools = null)
    {
        Bed = new BareEngine();
        if (tools is not null)
        {
            // Done before the player component is added, so the player cannot pick up the default
            // tools first.
            Bed.Engine.Services.Replace(tools);
        }
        Player = new SceneObject("Video").AddComponent<VideoPlayer>();
        Player.url = url;
        // Entries are "name" or "name@value" strings, so one comparison covers both the order of
        // events and the player's state at the moment each was raised.
        Player.prepareCompleted += p => Events.Add("prepared");
        Player.started += p => Events.Add($"started@{p.frame}");
        Player.seekCompleted += p => Events.Add($"seek@{p.frame}");
        // The time has at most three decimals and no trailing zeros: a 3 s clip gives "end@3". The
        // value is read inside the event, before a loop sets the time back to 0.
        Player.loopPointReached += p => Events.Add($"end@{p.time:0.###}");
        Player.errorReceived += (p, message) => Errors.Add(message);
    }

    public BareEngine Bed { get; }

    public Engine Engine => Bed.Engine;

    public VideoPlayer Player { get; }

    /// <summary>
    /// In order of arrival. Tests clear it midway when they need to count just what follows.
    /// </summary>
    public List<string> Events { get; } = new();

    /// <summary>
    /// Kept apart from Events, so an exact comparison of Events does not show a failure; tests
    /// check this list as well.
    /// </summary>
    public List<string> Errors { get; } = new();

    public void Frames(int count) => Engine.RunFrames(count);

    /// <summary>Runs frames until the condition holds; with a pause between frames, for sound, which comes at real speed.</summary>
    public void Until(Func<bool> condition, string what, int maxFrames = 600, int pauseMs = 0) =>
        Assert.True(Engine.RunUntil(() =>
        {
            if (pauseMs > 0)
            {
                Thread.Sleep(pauseMs);
            }
            // The message is the second argument of Assert.True and is built after RunUntil
            // returns, so it lists the events and errors gathered during the wait.
            return condition();
        }, maxFrames), $"{what} did not happen within {maxFrames} frames; events: {string.Join(", ", Events)}; errors: {string.Join(" | ", Errors)}; log: {string.Join(" | ", Bed.Log.Texts.Take(5))}");

    /// <summary>Plays and runs the frame in which playback begins.</summary>
    public void PlayUntilStarted()
    {
        // Counts earlier starts, because a test may pause and play again; waiting for just any
        // "started" entry would then succeed at once on the old one.
        var before = Events.Count(e => e.StartsWith("started", StringComparison.Ordinal));
        Player.Play();
        Until(() => Events.Count(e => e.StartsWith("started", StringComparison.Ordinal)) > before, "started");
    }

    /// <summary>
    /// Matches the whole text at error level. Given the message from errorReceived, it shows that
    /// the same text was logged, and how often.
    /// </summary>
    public int ErrorLogCount(string message) => Bed.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Text == message);

    public void Dispose() => Bed.Dispose();
}

/// <summary>
/// xUnit creates one VideoClipFiles for the class but a new test instance for each case, so the
/// clip files are shared and must stay unchanged, while engine and player belong to a single test.
/// </summary>
public sealed class VideoPlayerTests : IClassFixture<VideoClipFiles>
{
    readonly VideoClipFiles mFiles;

    public VideoPlayerTests(VideoClipFiles files)
    {
        mFiles = files;
    }

    /// <summary>
    /// The length follows from the other values: 90 / 30 = 3 s, 50 / 25 = 2 s and 60 / 30 = 2 s. It
    /// is compared to two decimals, the rest exactly.
    /// </summary>
    [Theory]
    [InlineData("clip.mp4", 90UL, 30.0, 320u, 240u, 1, 3.0)]
    [InlineData("silent.mp4", 50UL, 25.0, 160u, 120u, 0, 2.0)]
    [InlineData("two-tracks.mp4", 60UL, 30.0, 160u, 120u, 2, 2.0)]
    public void Prepare_ReadsTheClipsProperties_AndMakesABlackTextureOfItsSize(string file, ulong frames, double rate, uint width, uint height, int tracks, double length)
    {
        using var bed = new PlayerBed(mFiles.PathOf(file));
        bed.Player.Prepare();
        bed.Until(() => bed.Player.isPrepared, "prepare");

        var clip = bed.Player.clip!;
        Assert.Equal(file, clip.name);
        Assert.Equal(mFiles.PathOf(file), clip.originalPath);
        Assert.Equal((frames, rate, width, height, (ushort)tracks), (clip.frameCount, clip.frameRate, clip.width, clip.height, clip.audioTrackCount));
        Assert.Equal(length, clip.length, 2);
        // The player repeats the clip's values, so both routes must give the same answer.
        Assert.Equal((frames, rate, width, height, (ushort)tracks), (bed.Player.frameCount, bed.Player.frameRate, bed.Player.width, bed.Player.height, bed.Player.audioTrackCount));
        Assert.Equal(["prepared"], bed.Events);
        Assert.False(bed.Player.isPlaying);
        // -1 stands for "no frame shown yet"; frame 0 is reported once playback starts.
        Assert.Equal(-1, bed.Player.frame);
        var texture = bed.Player.texture!;
        Assert.Equal(((int)width, (int)height, TextureFormat.RGBA32), (texture.width, texture.height, texture.format));
        Assert.Equal(Color.FromBytes(0, 0, 0), texture.GetPixel((int)width / 2, (int)height / 2));
    }

    [Fact]
    public void Prepare_OfAFileAddress_ReadsTheFileItNames()
    {
        using var bed = new PlayerBed(new Uri(mFiles.Clip).AbsoluteUri);
        bed.Player.Prepare();
        bed.Until(() => bed.Player.isPrepared, "prepare");
        Assert.Equal(("clip.mp4", 90UL), (bed.Player.clip!.name, bed.Player.frameCount));
    }

    [Fact]
    public void Play_OfAnHttpAddress_StreamsItFromTheServer()
    {
        // Declared before the bed, so it is disposed after it and the server outlives the player
        // that reads from it.
        using var server = new LoopbackHttpServer();
        server.Map("/media/clip.mp4", File.ReadAllBytes(mFiles.Clip), "video/mp4");
        // The query is not part of the mapped path, and clip.name must come out without it.
        using var bed = new PlayerBed(server.Url("/media/clip.mp4?v=2"));
        bed.PlayUntilStarted();
        bed.Frames(20);
        // 20 engine frames at 60 a second are 1/3 s, which is frame 10 at 30 fps.
        Assert.Equal(("clip.mp4", 90UL, 10L), (bed.Player.clip!.name, bed.Player.frameCount, bed.Player.frame));
        VideoClipFiles.AssertShowsFrame(mFiles.Clip, 10, bed.Player.texture!);
    }

    [Fact]
    public void Play_AdvancesOneFrameEveryTwoEngineFrames_OnA30FpsClipAt60Fps_AndShowsTheRightPictures()
    {
        using var bed = new PlayerBed(mFiles.Clip);
        bed.PlayUntilStarted();
        Assert.Equal(["prepared", "started@0"], bed.Events);
        Assert.Equal(0, bed.Player.frame);
        Assert.Equal(0, bed.Player.time);
        VideoClipFiles.AssertShowsFrame(mFiles.Clip, 0, bed.Player.texture!);

        var seen = new List<long>();
        for (var n = 1; n <= 60; n++)
        {
            // Both values are taken before the step, so the assertion below can tie a change of
            // version to a change of frame within that single step.
            var version = bed.Player.texture!.version;
            var before = bed.Player.frame;
            bed.Frames(1);
            seen.Add(bed.Player.frame);
            // The texture changes with the frame shown, and only then.
            Assert.Equal(bed.Player.frame != before, bed.Player.texture!.version != version);
        }
        // Integer division gives the expected run 0, 1, 1, 2, 2 up to 30: step 1 is still within
        // frame 0, and step 60 is 1 s, the start of frame 30.
        Assert.Equal(Enumerable.Range(1, 60).Select(n => (long)(n / 2)), seen);
        Assert.Equal(1.0, bed.Player.time, 4);
        Assert.True(bed.Player.isPlaying);
        VideoClipFiles.AssertShowsFrame(mFiles.Clip, 30, bed.Player.texture!);
        Assert.Empty(bed.Errors);
    }

    /// <summary>
    /// Covers a seek during playback and a seek on a player that is prepared but has not been
    /// started; neither may change whether it plays.
    /// </summary>
    [Theory]
    [InlineData(7, true)]
    [InlineData(45, true)]
    [InlineData(61, false)]
    [InlineData(89, false)]
    public void Seek_LandsOnTheFrameOfThatTime_WithTheSamePixelsAsThatFrameDecodedOnItsOwn(long target, bool playing)
    {
        using var bed = new PlayerBed(mFiles.Clip);
        if (playing)
        {
            bed.PlayUntilStarted();
            bed.Frames(10);
        }
        else
        {
            bed.Player.Prepare();
            bed.Until(() => bed.Player.isPrepared, "prepare");
        }
        bed.Events.Clear();

        // A little after the frame's own time: that frame is the newest one due.
        bed.Player.time = (target + 0.4) / 30.0;
        // For target 7 the time is 7.4 / 30 = 0.2467 s, and 0.2467 * 30 rounded down is 7. A time
        // of exactly 7 / 30 would sit on the border with frame 6, where floating-point rounding
        // could decide the result.
        bed.Until(() => bed.Events.Contains($"seek@{target}"), $"seek to {target}");

        Assert.Equal(target, bed.Player.frame);
        VideoClipFiles.AssertShowsFrame(mFiles.Clip, target, bed.Player.texture!);
        Assert.Equal(playing, bed.Player.isPlaying);
        Assert.Equal(1, bed.Events.Count(e => e.StartsWith("seek", StringComparison.Ordinal)));
        Assert.Empty(bed.Errors);
    }

    [Fact]
    public void PauseThenPlay_KeepsTimeAndFrame_AndResumesWithTheNextFrame()
    {
        using var bed = new PlayerBed(mFiles.Clip);
        bed.PlayUntilStarted();
        // An odd count on purpose: 21 / 60 = 0.35 s is 10.5 video frames, so the pause falls
        // halfway through frame 10. If the half frame were lost, the single step after resuming
        // would not reach frame 11.
        bed.Frames(21);
        Assert.Equal(10, bed.Player.frame);
        var pausedAt = bed.Player.time;

        bed.Player.Pause();
        bed.Frames(30);
        Assert.False(bed.Player.isPlaying);
        Assert.Equal((10L, pausedAt), (bed.Player.frame, bed.Player.time));
        // A paused player keeps no child process running, yet the resume below has to carry on
        // from the same place.
        Assert.Empty(VideoClipFiles.StillRunning(bed.Player.ChildProcessIds));

        bed.PlayUntilStarted();
        Assert.Equal(10, bed.Player.frame);
        // The engine frame that raises "started" does not move the time; it counts again from the
        // next one.
        Assert.Equal(pausedAt, bed.Player.time, 6);
        bed.Frames(1);
        Assert.Equal(11, bed.Player.frame);
        VideoClipFiles.AssertShowsFrame(mFiles.Clip, 11, bed.Player.texture!);
        Assert.Equal(2, bed.Events.Count(e => e.StartsWith("started", StringComparison.Ordinal)));
    }

    [Fact]
    public void TimeBeforeZero_PlaysFromTheStart()
    {
        using var bed = new PlayerBed(mFiles.Clip);
        bed.PlayUntilStarted();
        bed.Frames(40);
        bed.Player.time = -3;
        // Read back with no engine frame in between, so the setter itself limits the value to 0.
        Assert.Equal(0, bed.Player.time);
        bed.Until(() => bed.Events.Contains("seek@0"), "seek to 0");
        Assert.Equal(0, bed.Player.frame);
        bed.Frames(4);
        // Four engine frames after the seek landed on 0 are two video frames.
        Assert.Equal(2, bed.Player.frame);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TimePastTheEnd_RaisesLoopPointReached_ThenStopsOrLoops(bool looping)
    {
        using var bed = new PlayerBed(mFiles.Clip);
        bed.Player.isLooping = looping;
        bed.PlayUntilStarted();
        bed.Frames(5);
        bed.Events.Clear();

        bed.Player.time = 10;
        bed.Frames(1);
        // The end must be reported before any seek event, and with the clip's own length of 3 s
        // rather than the 10 s that was asked for.
        Assert.Equal("end@3", bed.Events.FirstOrDefault());
        if (looping)
        {
            bed.Until(() => bed.Events.Contains("seek@0"), "the loop back to 0");
            Assert.True(bed.Player.isPlaying);
            bed.Frames(6);
            // Six engine frames after the loop landed on 0 give 6 / 2 = 3.
            Assert.Equal(3, bed.Player.frame);
        }
        else
        {
            // Frames count from 0, so the last of 90 is 89. The time stays at the full 3 s,
            // although frame 89 itself begins at about 2.967 s.
            bed.Until(() => bed.Events.Contains("seek@89"), "the last frame");
            Assert.False(bed.Player.isPlaying);
            Assert.Equal(3.0, bed.Player.time);
            bed.Frames(10);
            Assert.Equal(89, bed.Player.frame);
            Assert.Empty(VideoClipFiles.StillRunning(bed.Player.ChildProcessIds));
        }
        Assert.Equal(1, bed.Events.Count(e => e.StartsWith("end", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PlayingToTheEnd_RaisesLoopPointReachedOnce_ThenStopsOnTheLastFrameOrStartsAgain(bool looping)
    {
        using var bed = new PlayerBed(mFiles.Silent);
        bed.Player.isLooping = looping;
        bed.PlayUntilStarted();
        // 2 s at 60 engine frames a second.
        bed.Frames(119);
        // 119 / 60 * 25 = 49.58, so the last frame, 49, is showing and the end is one engine frame
        // away.
        Assert.Equal(49, bed.Player.frame);
        Assert.DoesNotContain(bed.Events, e => e.StartsWith("end", StringComparison.Ordinal));
        bed.Frames(1);
        Assert.Equal(1, bed.Events.Count(e => e.StartsWith("end", StringComparison.Ordinal)));
        if (looping)
        {
            // The wrap happens in the same engine frame as the end event, with no extra frame
            // spent on the last picture.
            Assert.Equal((0L, 0.0), (bed.Player.frame, bed.Player.time));
            bed.Frames(5);
            // 5 / 60 * 25 = 2.08, rounded down to 2.
            Assert.Equal(2, bed.Player.frame);
            Assert.True(bed.Player.isPlaying);
        }
        else
        {
            Assert.False(bed.Player.isPlaying);
            Assert.Equal((49L, 2.0), (bed.Player.frame, bed.Player.time));
            // Playing again after the end starts from the beginning.
            bed.PlayUntilStarted();
            Assert.Equal(0, bed.Player.frame);
        }
        Assert.Empty(bed.Errors);
    }

    [Fact]
    public void LoopPointHandler_ThatSeeks_KeepsThePlayerPlayingFromThere()
    {
        using var bed = new PlayerBed(mFiles.Silent);
        // Runs after the bed's own handler, which was added earlier, so the journal still gets
        // "end@2" before this one moves the time to 1 s.
        bed.Player.loopPointReached += p => p.time = 1.0;
        bed.PlayUntilStarted();
        bed.Frames(120);
        Assert.Contains("end@2", bed.Events);
        // 1 s at 25 fps is frame 25, and the seek is complete within the engine frame that reached
        // the end.
        Assert.Contains("seek@25", bed.Events);
        Assert.True(bed.Player.isPlaying);
        bed.Frames(12);
        // 12 engine frames are 0.2 s, or five video frames, after frame 25.
        Assert.Equal(30, bed.Player.frame);
    }

    /// <summary>
    /// The texts are compared as prefixes. Two of them stop inside the bracket, since what the tool
    /// prints after that point is left open. The last case is reported by ffmpeg rather than
    /// ffprobe.
    /// </summary>
    [Theory]
    [InlineData("random.mp4", "not a video file (ffprobe: Invalid data found when processing input)")]
    [InlineData("half.mp4", "the file is truncated or not a complete video (ffprobe: moov atom not found")]
    [InlineData("missing.mp4", "the file does not exist")]
    [InlineData("streamable-half.mp4", "the file is truncated or damaged (ffmpeg: ")]
    public void BrokenFile_RaisesErrorReceivedOnce_WithAClearMessage_LoggedOnce_AndNothingThrows(string file, string problem)
    {
        var path = mFiles.PathOf(file);
        using var bed = new PlayerBed(path);
        bed.Player.Play();
        bed.Until(() => bed.Errors.Count > 0, "an error", maxFrames: 400);
        // Gives a second error time to appear; without these frames the check for a single one
        // would prove little.
        bed.Frames(30);

        var message = Assert.Single(bed.Errors);
        Assert.StartsWith($"Cannot play {path}: {problem}", message);
        Assert.Equal(1, bed.ErrorLogCount(message));
        Assert.False(bed.Player.isPlaying);
        Assert.Empty(VideoClipFiles.StillRunning(bed.Player.ChildProcessIds));
    }

    [Fact]
    public void MissingFfprobe_RaisesAnErrorThatSaysToInstallFfmpeg()
    {
        // Both programs are missing, and the error names ffprobe, because the clip is probed
        // before it is decoded.
        using var bed = new PlayerBed(mFiles.Clip, new FfmpegTools("/nonexistent/ffmpeg", "/nonexistent/ffprobe"));
        bed.Player.Play();
        bed.Until(() => bed.Errors.Count > 0, "an error");
        var message = Assert.Single(bed.Errors);
        Assert.Equal($"Cannot play {mFiles.Clip}: /nonexistent/ffprobe was not found: {FfmpegTools.INSTALL_HINT}", message);
        Assert.Equal(1, bed.ErrorLogCount(message));
    }

    [Fact]
    public void MissingFfmpeg_RaisesAnErrorThatSaysToInstallFfmpeg_WhenPlaybackStarts()
    {
        using var bed = new PlayerBed(mFiles.Clip, new FfmpegTools("/nonexistent/ffmpeg"));
        bed.Player.Play();
        bed.Until(() => bed.Errors.Count > 0, "an error");
        bed.Frames(10);
        var message = Assert.Single(bed.Errors);
        Assert.Equal($"Cannot play {mFiles.Clip}: /nonexistent/ffmpeg was not found: {FfmpegTools.INSTALL_HINT}", message);
        // Preparing needs no ffmpeg, so it succeeds, and the error comes when decoding should
        // begin.
        Assert.True(bed.Player.isPrepared);
        Assert.False(bed.Player.isPlaying);
        Assert.DoesNotContain(bed.Events, e => e.StartsWith("started", StringComparison.Ordinal));
    }

    [Fact]
    public void NoUrl_RaisesAnError()
    {
        using var bed = new PlayerBed("");
        bed.Player.Play();
        // No file has to be opened, so one engine frame is enough. The message has no path after
        // "Cannot play".
        bed.Frames(1);
        Assert.StartsWith("Cannot play: no video url is set", Assert.Single(bed.Errors));
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("pause")]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("dispose")]
    public void NoFfmpegProcessIsLeft_AfterStopPauseDestroyOrDispose(string how)
    {
        var bed = new PlayerBed(mFiles.TwoTracks);
        try
        {
            var sound = new SceneObject("Sound");
            // One source for each of the clip's two tracks, so that two sound decoders run beside
            // the video decoder.
            bed.Player.SetTargetAudioSource(0, sound.AddComponent<AudioSource>());
            bed.Player.SetTargetAudioSource(1, sound.AddComponent<AudioSource>());
            bed.PlayUntilStarted();
            bed.Frames(10);
            // The video decoder and both sound decoders.
            Assert.True(bed.Player.ChildProcessIds.Count >= 4, $"children: {bed.Player.ChildProcessIds.Count}");
            Assert.Equal(2, bed.Player.AudioDecodersRunning);
            switch (how)
            {
                case "stop":
                    bed.Player.Stop();
                    // Stop forgets the position, while Pause keeps both frame and time.
                    Assert.Equal((-1L, 0.0), (bed.Player.frame, bed.Player.time));
                    break;
                case "pause":
                    bed.Player.Pause();
                    break;
                case "destroy":
                    EngineObject.Destroy(bed.Player);
                    // Of the five cases, this one alone runs an engine frame before the check, so
                    // that the destruction is carried out.
                    bed.Frames(1);
                    break;
                case "deactivate":
                    bed.Player.sceneObject.SetActive(false);
                    break;
                case "dispose":
                    bed.Engine.Dispose();
                    break;
            }
            // There is no wait here: the processes must be gone by the time the action above has
            // returned.
            Assert.Empty(VideoClipFiles.StillRunning(bed.Player.ChildProcessIds));
        }
        finally
        {
            // Also runs after the "dispose" case, so disposing the bed must work when its engine
            // is already disposed.
            bed.Dispose();
        }
    }

    [Fact]
    public void ChangingTheUrlWhilePlaying_PlaysTheNewFile()
    {
        using var bed = new PlayerBed(mFiles.Clip);
        bed.PlayUntilStarted();
        bed.Frames(10);
        bed.Player.url = mFiles.Silent;
        // Play is not called again: setting the url on a playing player must prepare and start the
        // new file by itself.
        bed.Until(() => bed.Events.Count(e => e.StartsWith("started", StringComparison.Ordinal)) == 2, "the second start");
        Assert.Equal(("silent.mp4", 0L), (bed.Player.clip!.name, bed.Player.frame));
        // The first clip is 320 wide, so 160 shows that the texture follows the new clip's size.
        Assert.Equal(160, bed.Player.texture!.width);
    }

    [Fact]
    public void Renderer_GetsTheVideoTextureInItsMaterialProperty()
    {
        using var bed = new PlayerBed(mFiles.Clip);
        var screen = new SceneObject("Screen");
        screen.AddComponent<MeshFilter>();
        var renderer = screen.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material(new Shader("Unlit", null, null));
        // Needs global:: because inside this namespace the bare name Kestrine means
        // Quenlith.Tests.Platform.Kestrine.
        var image = new SceneObject("Image").AddComponent<global::Kestrine.UI.RawImage>();
        bed.Player.targetRenderer = renderer;
        bed.Player.targetMaterialProperty = "_EmissionMap";
        bed.Player.targetRawImage = image;
        bed.PlayUntilStarted();
        // Both targets must hold the player's own texture object, not a copy, so new frames reach
        // them without being assigned again.
        Assert.Same(bed.Player.texture, renderer.material!.GetTexture("_EmissionMap"));
        Assert.Same(bed.Player.texture, image.texture);
    }
}
