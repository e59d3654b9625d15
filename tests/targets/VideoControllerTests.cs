/*
 * Checks the controller that ties a video player to a play button, a progress bar and speakers,
 * using real clip files. MakeScreen builds the objects, a first frame starts the controller, and
 * the tests then call Play or Pause, or change the host's focus. Decoding takes an unknown number
 * of frames, so tests wait for a state with an upper limit instead of counting frames. Results are
 * read from the video's frame number, the bar's width, the button and the log.
 */
using System.Numerics;
using Kestrine;
using Kestrine.UI;
using Quenlith.Targets;
using Quenlith.Tests.Harness;
using Quenlith.Tests.Platform.Kestrine.Video;

namespace Quenlith.Tests.Targets;

public sealed class VideoControllerTests : IClassFixture<VideoClipFiles>
{
    /// <summary>
    /// xUnit makes one VideoClipFiles for the class and passes it to each test instance, so tests
    /// share the clips and must only read them.
    /// </summary>
    readonly VideoClipFiles mFiles;

    public VideoControllerTests(VideoClipFiles files) => mFiles = files;

    sealed class Screen
    {
        public required VideoController Controller;
        public required VideoPlayer Video;
        public required Button Button;
        public required Image ButtonImage;
        public required RectTransform Bar;
    }

    /// <summary>A video surface with its play button and progress bar; the controller comes first, so its Update sees the frame before the player moves it on.</summary>
    static Screen MakeScreen(string url, Action<VideoPlayer>? configure = null)
    {
        var obj = new SceneObject("VideoSurface");
        var controller = obj.AddComponent<VideoController>();
        var video = obj.AddComponent<VideoPlayer>();
        video.url = url;
        configure?.Invoke(video);
        var buttonObject = new SceneObject("PlayButton");
        buttonObject.AddComponent<RectTransform>();
        var image = buttonObject.AddComponent<Image>();
        var button = buttonObject.AddComponent<Button>();
        var bar = new SceneObject("ProgressBar").AddComponent<RectTransform>();
        // The height of 12 must survive: the controller may change only the width, which the tests
        // read as 0 to 100.
        bar.sizeDelta = new Vector2(0, 12);
        // The references are set after AddComponent but before the caller runs a frame, so the
        // controller has them by its first update.
        controller.PlayButton = button;
        controller.ProgressBar = bar;
        return new Screen { Controller = controller, Video = video, Button = button, ButtonImage = image, Bar = bar };
    }

    static AudioSource Speaker(VideoPlayer video, ushort track)
    {
        var source = new SceneObject($"Speaker{track}").AddComponent<AudioSource>();
        // A speaker must not start by itself; otherwise isPlaying would say nothing about the
        // video.
        source.playOnAwake = false;
        video.SetTargetAudioSource(track, source);
        return source;
    }

    /// <summary>
    /// Waits until the clip is ready, for at most 600 frames, and fails with a clear message
    /// instead of letting a later check fail for an unclear reason.
    /// </summary>
    static void Prepare(HeadlessPlayer player, VideoPlayer video)
    {
        video.Prepare();
        Assert.True(player.Engine.RunUntil(() => video.isPrepared, 600), "the clip was not prepared");
    }

    [Fact]
    public void Play_TheBarFollowsTheFrames_NeverOutsideItsTrack_AndTheButtonHides()
    {
        using var player = new HeadlessPlayer();
        var screen = MakeScreen(mFiles.Clip);
        Speaker(screen.Video, 0);
        player.Engine.RunFrames(1);
        Assert.True(screen.Button.enabled && screen.ButtonImage.enabled);
        Prepare(player, screen.Video);
        screen.Controller.Play();
        Assert.False(screen.Button.enabled || screen.ButtonImage.enabled);
        player.Engine.RunFrame();
        // Playing, but the player shows no frame yet (-1 of 90): the bar stays at 0, not at -1.1.
        Assert.Equal(new Vector2(0, 12), screen.Bar.sizeDelta);
        // The controller updates before the player moves on, so the bar shows the frame from
        // before each step. The expected width is therefore worked out from this saved value and
        // not from the current frame.
        var frameBefore = screen.Video.frame;
        var widths = new List<float>();
        while (screen.Video.frame < 60)
        {
            player.Engine.RunFrame();
            // The width is the share of the 90 frames in percent: frame 30 gives 33.333, and -1,
            // meaning no frame yet, is clamped to 0.
            var expected = Math.Clamp(frameBefore / 90f * 100f, 0f, 100f);
            Assert.Equal(expected, screen.Bar.sizeDelta.X, 3);
            Assert.Equal(12, screen.Bar.sizeDelta.Y);
            widths.Add(screen.Bar.sizeDelta.X);
            frameBefore = screen.Video.frame;
        }
        Assert.Contains(widths, w => Math.Abs(w - 50f) < 1e-3); // frame 45 of 90: half the width
        // Each width is paired with the next one. Equal neighbours are allowed, since several
        // engine frames can show the same video frame.
        Assert.True(widths.Zip(widths.Skip(1)).All(p => p.Second >= p.First));
        Assert.Contains(player.Log, e => e.Text == "Play Video");
        Assert.Contains(player.Log, e => e.Text == "Started: clip.mp4");
        Assert.Empty(player.Errors);
    }

    [Fact]
    public void AppPause_PausesVideoAndSound_ShowsTheButton_AndResumingDoesNotRestart()
    {
        using var player = new HeadlessPlayer();
        var screen = MakeScreen(mFiles.Clip);
        var speaker = Speaker(screen.Video, 0);
        player.Engine.RunFrames(1);
        screen.Controller.Play();
        Assert.True(player.Engine.RunUntil(() => screen.Video.frame >= 10, 600));
        Assert.True(speaker.isPlaying);
        // Taking the focus from the host is what makes the engine call OnApplicationPause(True).
        player.Host.Focused = false;
        player.Engine.RunFrame();
        Assert.False(screen.Video.isPlaying);
        Assert.False(speaker.isPlaying);
        Assert.True(screen.Button.enabled && screen.ButtonImage.enabled);
        // The video must still be at this frame ten frames after the focus returns; only a press
        // of the button should start it again.
        var frame = screen.Video.frame;
        player.Host.Focused = true;
        player.Engine.RunFrames(10);
        Assert.False(screen.Video.isPlaying);
        Assert.Equal(frame, screen.Video.frame);
        Assert.True(screen.Button.enabled);
        var texts = player.Log.Select(e => e.Text).ToList();
        // Exactly one call for each change of focus, so neither the start nor the frames after
        // resuming may add another.
        Assert.Equal(1, texts.Count(t => t == "OnApplicationPause(True) called."));
        Assert.Equal(1, texts.Count(t => t == "OnApplicationPause(False) called."));
        Assert.Contains("Pause Video", texts);
    }

    [Fact]
    public void TracksWithoutASource_AreSkippedWhenPausingAndPlaying()
    {
        using var player = new HeadlessPlayer();
        var screen = MakeScreen(mFiles.TwoTracks);
        // Only track 1 gets a speaker. Track 0 has none, so a controller that went through the
        // tracks without checking would meet a missing source.
        var second = Speaker(screen.Video, 1);
        player.Engine.RunFrames(1);
        screen.Controller.Play();
        Assert.True(player.Engine.RunUntil(() => screen.Video.frame >= 5, 600));
        screen.Controller.Pause();
        Assert.False(second.isPlaying);
        screen.Controller.Play();
        player.Engine.RunFrames(3);
        Assert.True(screen.Video.isPlaying);
        Assert.Empty(player.Errors);
    }

    [Fact]
    public void TheEnd_ShowsThePlayButton_AndLogsTheLoopPoint()
    {
        using var player = new HeadlessPlayer();
        var screen = MakeScreen(mFiles.Silent);
        player.Engine.RunFrames(1);
        screen.Controller.Play();
        Assert.True(player.Engine.RunUntil(() => player.Log.Any(e => e.Text == "Loop Point Reached: silent.mp4"), 600));
        Assert.True(screen.Button.enabled && screen.ButtonImage.enabled);
        Assert.False(screen.Video.isPlaying);
        // The bar need not reach 100, since the last frame's index is below the frame count: in a
        // clip of 90 frames, index 89 gives 98.9.
        Assert.True(screen.Bar.sizeDelta.X is > 90f and <= 100f);
    }

    [Fact]
    public void ClipPreparedBeforeStart_IsLogged_AndAnUnplayableFileIsAnError()
    {
        using var player = new HeadlessPlayer();
        var obj = new SceneObject("Early");
        var video = obj.AddComponent<VideoPlayer>();
        video.url = mFiles.Clip;
        // The clip is ready before the controller exists, so the controller can't hear of it
        // through an event. It has to look at the player when it starts and log the details then.
        Prepare(player, video);
        obj.AddComponent<VideoController>();
        player.Engine.RunFrames(1);
        // The text is checked from both ends because the digits after "Length: 3" are left open;
        // 90 frames at 30 a second make 3 seconds.
        Assert.Contains(player.Log, e => e.Text.StartsWith("\nName: clip.mp4\nAudioTracks: 1\nFrames: 90\nFPS: 30\nHeight: 240\nWidth: 320\nLength: 3", StringComparison.Ordinal)
            && e.Text.EndsWith($"\nPath: {mFiles.Clip}", StringComparison.Ordinal));

        var broken = MakeScreen(mFiles.RandomBytes);
        player.Engine.RunFrames(1);
        broken.Controller.Play();
        Assert.True(player.Engine.RunUntil(() => player.Log.Any(e => e.Text.StartsWith("Error: \nError Message: Cannot play", StringComparison.Ordinal)), 600));
        // Play hid the button, and the failed file must bring it back. The extra frame gives the
        // controller a chance to react after the error is logged.
        player.Engine.RunFrames(1);
        Assert.True(broken.Button.enabled);
    }

    [Fact]
    public void WithoutPlayerButtonOrBar_NothingFails()
    {
        using var player = new HeadlessPlayer();
        var controller = new SceneObject("Bare").AddComponent<VideoController>();
        player.Engine.RunFrames(1);
        controller.Play();
        controller.Pause();
        // Losing the focus takes the pause path once more, this time from the engine and not from
        // a direct call.
        player.Host.Focused = false;
        player.Engine.RunFrames(2);
        Assert.Empty(player.Errors);
    }
}
