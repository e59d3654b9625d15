/*
 * Checks the video panel and screen that belong to the Drone picture, once with the clip in the
 * library folder and once without it. Both tests go through StartAtTheDrone, which loads the
 * scene, turns the device to the Drone and confirms that the panel appears only then. A clip must
 * be copied in before that call.
 */
using Kestrine;
using Kestrine.UI;
using Quenlith.Content;
using Quenlith.Tests.Harness;
using Quenlith.Tests.Platform.Kestrine.Video;

namespace Quenlith.Tests.Content;

/// <summary>The drone's picture plays the library's "drone.mp4" on a screen behind the drone, with a play button and a progress bar.</summary>
public sealed class ImageTargetsVideoTests : IClassFixture<VideoClipFiles>, IDisposable
{
    const string PANEL = "Canvas/SafeArea/VideoPanel";
    const string SCREEN = "Drone/Content/Screen";

    /// <summary>
    /// The framework shares this fixture among the tests of the class, so the clip is copied from
    /// it and never moved.
    /// </summary>
    readonly VideoClipFiles mFiles;
    readonly HeadlessPlayer mPlayer = new();

    public ImageTargetsVideoTests(VideoClipFiles files) => mFiles = files;

    public void Dispose() => mPlayer.Dispose();

    void StartAtTheDrone()
    {
        mPlayer.LoadScene("3-ImageTargets");
        mPlayer.RunFrames(3);
        Assert.False(mPlayer.Engine.FindByPath(PANEL)!.activeSelf);
        mPlayer.Play("+0 device lookat \"Drone\" 60");
        mPlayer.RunFrames(2);
        Assert.True(mPlayer.Engine.FindByPath(PANEL)!.activeSelf);
    }

    [Fact]
    public void DownloadedClip_PlaysOnTheTarget_AndTheBarAdvancesInsideItsTrack()
    {
        var library = Path.Combine(mPlayer.DataDir, filedownloader.DEFAULT_FOLDER);
        Directory.CreateDirectory(library);
        File.Copy(mFiles.Clip, Path.Combine(library, "drone.mp4"));
        StartAtTheDrone();
        var player = mPlayer.Component<VideoPlayer>(SCREEN);
        var bar = mPlayer.Component<RectTransform>(PANEL + "/Track/Bar");
        Assert.Equal("", mPlayer.FindText(PANEL + "/Notice"));
        Assert.True(mPlayer.Engine.FindByPath(PANEL + "/PlayButton")!.activeSelf);

        mPlayer.Tap(PANEL + "/PlayButton");
        mPlayer.RunUntilRealTime(() => player.isPlaying && player.frame > 10, TimeSpan.FromSeconds(30), "the clip playing");
        // One more frame lets the bar catch up with the video position before its width is read.
        mPlayer.RunFrames(1);
        var early = bar.sizeDelta.X;
        mPlayer.RunUntilRealTime(() => player.frame > 45, TimeSpan.FromSeconds(30), "the clip half way");
        mPlayer.RunFrames(1);
        Assert.InRange(early, 0.1f, 100f);
        // The second width must exceed the first by at least 1 and stay within 100: an early width
        // of 20 allows 21 to 100.
        Assert.InRange(bar.sizeDelta.X, early + 1f, 100f);
        Assert.False(mPlayer.Component<Button>(PANEL + "/PlayButton").enabled);
        Assert.Contains(mPlayer.Log, e => e.Text == "Play Video");

        // Turning away loses the picture: the video pauses and the button comes back.
        mPlayer.Play("+0 device turn 180,0 30");
        // Turning away alone would leave the Drone extended tracked with its content showing. The
        // reset drops the target, and that loss pauses the video.
        mPlayer.Play("+0 device fault reset");
        mPlayer.RunUntil(() => !player.isPlaying, 120, "the pause");
        Assert.Contains(mPlayer.Log, e => e.Text == "Pause Video");
        Assert.Empty(mPlayer.Errors);
    }

    [Fact]
    public void ClipNotDownloaded_TheNoticeSaysWhereToGetIt_AndNoControlsShow()
    {
        StartAtTheDrone();

        // No clip was copied here, so the same start leads to the notice instead of the play
        // button and track.
        Assert.Equal(LibraryVideo.MISSING_TEXT, mPlayer.FindText(PANEL + "/Notice"));
        Assert.False(mPlayer.Engine.FindByPath(PANEL + "/PlayButton")!.activeSelf);
        Assert.False(mPlayer.Engine.FindByPath(PANEL + "/Track")!.activeSelf);
        Assert.False(mPlayer.Component<VideoPlayer>(SCREEN).isPlaying);
        Assert.Empty(mPlayer.Errors);
    }
}
