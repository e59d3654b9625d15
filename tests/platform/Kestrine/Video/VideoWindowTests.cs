/*
 * Plays a clip in a real window and compares captures of the window with the player's current
 * texture, then checks that sound advances with or without a sound device. The test bodies run
 * inside mRig.Run, which hands them the engine and the window's host. Each capture is compared at
 * once, before the engine runs another frame, because the texture changes as the video plays.
 */
using Kestrine;
using Kestrine.UI;
using Quenlith.Tests.Platform.Kestrine.Hosting;

namespace Quenlith.Tests.Platform.Kestrine.Video;

/// <summary>The video in a window: a raw image filling the screen shows the player's texture as it plays.</summary>
[Collection(WindowCollection.NAME)]
public sealed class VideoWindowTests : IClassFixture<WindowRig>, IClassFixture<VideoClipFiles>
{
    readonly WindowRig mRig;
    readonly VideoClipFiles mFiles;

    public VideoWindowTests(WindowRig rig, VideoClipFiles files)
    {
        mRig = rig;
        mFiles = files;
        // xUnit creates this class anew for each test but shares the rig, so what an earlier test
        // left behind is cleared here.
        mRig.Reset();
    }

    /// <summary>Grid points where the capture shows the texel that point sampling puts there; the share that match.</summary>
    static double MatchingShare(Capture capture, Texture2D texture)
    {
        var matching = 0;
        var total = 0;
        // 16 by 16 points at multiples of 1/17 of the size, which keeps all 256 away from the
        // window's edges.
        for (var gy = 1; gy <= 16; gy++)
        {
            for (var gx = 1; gx <= 16; gx++)
            {
                var x = capture.Width * gx / 17;
                var y = capture.Height * gy / 17;
                var u = (x + 0.5) / capture.Width;
                // Capture rows count from the top and texture rows from the bottom, hence the
                // flip. With heights of 480 and 240, gy = 1 gives y = 28 and v = 0.9406, so
                // texture row 225. An upside-down picture would therefore fail to match.
                var v = 1 - (y + 0.5) / capture.Height;
                var texel = texture.GetPixel((int)(u * texture.width), (int)(v * texture.height));
                var (r, g, b) = capture.At(x, y);
                total++;
                // Leaves room for small colour differences; all three channels must be within it.
                if (Math.Abs(r - texel.R8) <= 12 && Math.Abs(g - texel.G8) <= 12 && Math.Abs(b - texel.B8) <= 12)
                {
                    matching++;
                }
            }
        }
        return matching / (double)total;
    }

    /// <summary>
    /// Counts pixels whose three channel differences add up to more than 30, so slight noise is
    /// ignored. Both captures must have the same size, because the loop runs over the length of a.
    /// </summary>
    static int DifferentPixels(Capture a, Capture b)
    {
        var count = 0;
        for (var i = 0; i < a.Rgb.Length; i += 3)
        {
            if (Math.Abs(a.Rgb[i] - b.Rgb[i]) + Math.Abs(a.Rgb[i + 1] - b.Rgb[i + 1]) + Math.Abs(a.Rgb[i + 2] - b.Rgb[i + 2]) > 30)
            {
                count++;
            }
        }
        return count;
    }

    [WindowFact]
    public void RawImage_ShowsTheVideoUpright_AndItsPixelsChangeAsThePatternMoves()
    {
        mRig.Run((engine, host) =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var screen = new SceneObject("Video");
            screen.transform.SetParent(canvas.transform, false);
            var rect = screen.AddComponent<RectTransform>();
            rect.anchorMin = new(0, 0);
            rect.anchorMax = new(1, 1);
            rect.sizeDelta = new(0, 0);
            var image = screen.AddComponent<RawImage>();
            var player = screen.AddComponent<VideoPlayer>();
            player.url = mFiles.Clip;
            player.targetRawImage = image;
            var errors = new List<string>();
            player.errorReceived += (_, message) => errors.Add(message);
            player.Play();

            Assert.True(engine.RunUntil(() => player.frame >= 3, 5000), $"the video did not start: {string.Join(" | ", errors)}");
            // MatchingShare looks up single texels, so blending between neighbours would spoil the
            // match. The texture exists by now, and the next engine frame draws it with this
            // filter before the capture.
            player.texture!.filterMode = FilterMode.Point;
            engine.RunFrame();
            var first = Capture.Of(host);
            // Read after that engine frame, so it is the number of the frame in the capture.
            var firstFrame = player.frame;
            Assert.True(MatchingShare(first, player.texture) >= 0.95, $"only {MatchingShare(first, player.texture):P0} of the grid shows the frame");

            // 15 video frames are half a second at 30 fps, enough for the pattern to move visibly.
            Assert.True(engine.RunUntil(() => player.frame >= firstFrame + 15, 5000), "the video did not go on");
            var later = Capture.Of(host);
            Assert.True(MatchingShare(later, player.texture) >= 0.95, $"only {MatchingShare(later, player.texture):P0} of the grid shows the later frame");
            var changed = DifferentPixels(first, later);
            // More than one pixel in a hundred must differ, so a frozen picture fails even if the
            // frame number goes on.
            Assert.True(changed > first.Width * first.Height / 100, $"only {changed} pixels changed between frames {firstFrame} and {player.frame}");
            Assert.Empty(errors);

            player.Stop();
            Assert.Empty(VideoClipFiles.StillRunning(player.ChildProcessIds));
        });
    }

    [WindowFact]
    public void Sound_InAWindow_PlaysThroughTheDevice_OrSilentlyWithOneLogLine()
    {
        mRig.Run((engine, host) =>
        {
            var obj = new SceneObject("Video");
            var player = obj.AddComponent<VideoPlayer>();
            player.url = mFiles.Clip;
            var source = obj.AddComponent<AudioSource>();
            player.SetTargetAudioSource(0, source);
            player.Play();
            // The source's time must advance even with no device, since playback then goes on
            // silently.
            Assert.True(engine.RunUntil(() => source.time > 0.2f, 5000), "the sound did not advance");
            Assert.True(source.isPlaying);
            // These machines have no sound device; one that has plays the sound and says nothing.
            var silentLines = mRig.LogSink.Entries.Count(e => e.Text == "No sound device: audio plays silently.");
            Assert.Equal(AudioOutput.For(engine).HasDevice ? 0 : 1, silentLines);
            player.Stop();
            // Stopping the player also stops the source that its sound is routed to.
            Assert.False(source.isPlaying);
        });
    }
}
