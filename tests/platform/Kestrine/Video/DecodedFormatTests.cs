/*
 * Checks the size at which video is decoded and the colours that come out. One test calls
 * DecodedFormat.For directly with a table of sizes; the others make short clips with the ffmpeg
 * command line, which must be installed, and play them in a PlayerBed until the first picture is
 * there. The clips live in a temporary folder that belongs to one test case and goes away with it.
 */
using System.Diagnostics;
using Kestrine;

namespace Quenlith.Tests.Platform.Kestrine.Video;

public sealed class DecodedFormatTests : IDisposable
{
    readonly DirectoryInfo mDir = Directory.CreateTempSubdirectory("kestrine-video-size-");

    /// <summary>
    /// The test's PlayerBed is disposed at the end of the method, before this runs, so the player
    /// is done with the clip when the folder is deleted.
    /// </summary>
    public void Dispose() => mDir.Delete(true);

    /// <summary>
    /// Runs ffmpeg with the given arguments and the output path last, and returns that path. A
    /// failed run fails the test with ffmpeg's own error text.
    /// </summary>
    string Make(string name, params string[] args)
    {
        var path = Path.Combine(mDir.FullName, name);
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-y", "-nostdin" }.Concat(args).Append(path))
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        // Read to the end before waiting: if the error pipe filled up with nobody reading, ffmpeg
        // would block and the wait would never end.
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, error);
        return path;
    }

    [Theory]
    [InlineData(1280, 720, 1280, 720)]
    [InlineData(2048, 2048, 2048, 2048)]
    [InlineData(16000, 16000, 2048, 2048)]
    [InlineData(3840, 2160, 2048, 1152)]
    [InlineData(2160, 3840, 1152, 2048)]
    [InlineData(16000, 100, 2048, 12)]
    [InlineData(100000, 3, 2048, 2)]
    [InlineData(321, 241, 321, 241)]
    public void For_CapsTheLongerSide_KeepingTheShape(int width, int height, int decodedWidth, int decodedHeight)
    {
        // The longer side is capped at 2048 and the other follows: 3840x2160 gives 2160 x 2048 /
        // 3840 = 1152. For 16000x100 the exact height is 12.8 and 12 is expected; for 100000x3 it
        // is 0.06, and 2 is expected so that a side can't vanish. Sizes within the cap stay as
        // they are, odd ones included.
        var format = DecodedFormat.For(width, height);

        Assert.Equal((decodedWidth, decodedHeight), (format.Width, format.Height));
        Assert.Equal(width != decodedWidth || height != decodedHeight, format.Scaled);
    }

    [Fact]
    public void Play_AClipLargerThanAnyScreen_IsDecodedAtTheCappedSize()
    {
        var clip = Make("huge.mp4", "-f", "lavfi", "-i", "testsrc=duration=0.2:size=4096x2304:rate=10", "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p");
        using var bed = new PlayerBed(clip);

        bed.PlayUntilStarted();

        // The player reports the clip's own size, while the texture has the decoded one: 2304 x
        // 2048 / 4096 = 1152.
        Assert.Equal((4096u, 2304u), (bed.Player.width, bed.Player.height));
        var texture = bed.Player.texture!;
        Assert.Equal((2048, 1152), (texture.width, texture.height));
        // The picture is there, not the cleared black: testsrc is mostly bright colour.
        var raw = texture.GetRawData();
        var bright = 0;
        for (var i = 0; i < raw.Length; i += 4)
        {
            bright += raw[i] + raw[i + 1] + raw[i + 2] > 300 ? 1 : 0;
        }
        // Length / 4 is the number of pixels, so a third of the picture has to be bright, with
        // red, green and blue adding up to more than 300 of 765.
        Assert.True(bright > raw.Length / 4 / 3, $"the picture is missing ({bright} bright pixels)");
        Assert.Empty(bed.Errors);
    }

    [Theory]
    [InlineData("bt601", "yuv420p", "bt470bg", "tv")]
    [InlineData("bt709", "yuv420p", "bt709", "tv")]
    [InlineData("jpeg", "yuvj420p", "bt470bg", "pc")]
    public void Play_ShowsTheColoursFfmpegGives_ForEachColourSpace(string name, string pixelFormat, string colorspace, string range)
    {
        // The pixels are tagged with their YUV matrix and range. A player that ignored either tag
        // would show shifted colours, beyond the few levels the comparison with ffmpeg's own
        // conversion allows.
        var clip = Make(name + ".mp4", "-f", "lavfi", "-i", "testsrc2=duration=0.2:size=320x240:rate=10", "-c:v", "libx264", "-preset", "ultrafast",
            "-pix_fmt", pixelFormat, "-colorspace", colorspace, "-color_range", range);
        using var bed = new PlayerBed(clip);

        bed.PlayUntilStarted();

        VideoClipFiles.AssertShowsFrame(clip, 0, bed.Player.texture!);
    }
}
