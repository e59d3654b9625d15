using System.Diagnostics;
using Kestrine;

namespace Quenlith.Tests.Platform.Kestrine.Video;

/// <summary>
/// Test clips made once per test class with the ffmpeg command line in a temporary folder: a 3 s 320×240 30 fps
/// test pattern with a sine tone, a 2 s 160×120 25 fps one without sound, a 2 s one with two sound tracks, and
/// broken files (random bytes, a clip cut in half, a streamable clip cut in half).
/// </summary>
public sealed class VideoClipFiles : IDisposable
{
    public VideoClipFiles()
    {
        Folder = Directory.CreateTempSubdirectory("kestrine-video-").FullName;
        Ffmpeg("-f", "lavfi", "-i", "testsrc=duration=3:size=320x240:rate=30", "-f", "lavfi", "-i", "sine=frequency=440:duration=3",
            "-c:v", "libx264", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", Clip);
        Ffmpeg("-f", "lavfi", "-i", "testsrc=duration=2:size=160x120:rate=25", "-c:v", "libx264", "-pix_fmt", "yuv420p", Silent);
        Ffmpeg("-f", "lavfi", "-i", "testsrc=duration=2:size=160x120:rate=30", "-f", "lavfi", "-i", "sine=frequency=440:duration=2",
            "-f", "lavfi", "-i", "sine=frequency=660:duration=2", "-map", "0:v", "-map", "1:a", "-map", "2:a",
            "-c:v", "libx264", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", TwoTracks);
        Ffmpeg("-i", Clip, "-c", "copy", "-movflags", "+faststart", Path.Combine(Folder, "streamable.mp4"));
        var random = new byte[60_000];
        new Random(7).NextBytes(random);
        File.WriteAllBytes(RandomBytes, random);
        var clip = File.ReadAllBytes(Clip);
        File.WriteAllBytes(Half, clip[..(clip.Length / 2)]);
        var streamable = File.ReadAllBytes(Path.Combine(Folder, "streamable.mp4"));
        File.WriteAllBytes(StreamableHalf, streamable[..(streamable.Length / 2)]);
    }

    public string Folder { get; }

    public string Clip => Path.Combine(Folder, "clip.mp4");

    public string Silent => Path.Combine(Folder, "silent.mp4");

    public string TwoTracks => Path.Combine(Folder, "two-tracks.mp4");

    public string RandomBytes => Path.Combine(Folder, "random.mp4");

    /// <summary>The first half of <see cref="Clip"/>: its index (written last) is missing.</summary>
    public string Half => Path.Combine(Folder, "half.mp4");

    /// <summary>The first half of a clip with its index first: it opens, and the pictures run out halfway.</summary>
    public string StreamableHalf => Path.Combine(Folder, "streamable-half.mp4");

    public string PathOf(string file) => Path.Combine(Folder, file);

    /// <summary>Frame N decoded on its own by ffmpeg's frame selection (not by seeking): RGBA, rows top to bottom.</summary>
    public static byte[] ReferenceFrame(string file, long n)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-nostdin", "-i", file, "-map", "0:v:0", "-vf", $"select=eq(n\\,{n})", "-vframes", "1", "-f", "rawvideo", "-pix_fmt", "rgba", "-" })
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        var error = p.StandardError.ReadToEndAsync();
        using var buffer = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(buffer);
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"ffmpeg failed: {error.Result}");
        return buffer.ToArray();
    }

    /// <summary>The texture's pixels with rows top to bottom, as ffmpeg writes them.</summary>
    public static byte[] TopDown(Texture2D texture)
    {
        var raw = texture.GetRawData();
        var stride = texture.width * 4;
        var result = new byte[raw.Length];
        for (var y = 0; y < texture.height; y++)
        {
            Buffer.BlockCopy(raw, y * stride, result, (texture.height - 1 - y) * stride, stride);
        }
        return result;
    }

    /// <summary>
    /// The largest difference a colour channel may show against ffmpeg's own RGBA conversion: the player turns
    /// YUV into RGBA itself, and rounding differs by a level or two. A different frame differs by far more.
    /// </summary>
    public const int CHANNEL_TOLERANCE = 3;

    /// <summary>Asserts that the texture shows frame N of the file, as ffmpeg decodes it on its own.</summary>
    public static void AssertShowsFrame(string file, long n, Texture2D texture)
    {
        var expected = ReferenceFrame(file, n);
        var actual = TopDown(texture);
        Assert.Equal(expected.Length, actual.Length);
        var worst = 0;
        var at = -1;
        for (var i = 0; i < expected.Length; i++)
        {
            var d = Math.Abs(expected[i] - actual[i]);
            if (d > worst)
            {
                (worst, at) = (d, i);
            }
        }
        Assert.True(worst <= CHANNEL_TOLERANCE, $"frame {n}: a channel differs by {worst} at pixel {at / 4 % texture.width},{at / 4 / texture.width}");
    }

    /// <summary>True when the process with this id has ended and been reaped (a zombie still counts as there).</summary>
    public static bool IsGone(int pid) => !Directory.Exists($"/proc/{pid}");

    /// <summary>Waits (at most 10 s) for every listed process to be gone; the ones still there.</summary>
    public static List<int> StillRunning(IEnumerable<int> pids)
    {
        var left = pids.ToList();
        var watch = Stopwatch.StartNew();
        while (left.Count > 0 && watch.ElapsedMilliseconds < 10_000)
        {
            left.RemoveAll(IsGone);
            if (left.Count > 0)
            {
                Thread.Sleep(20);
            }
        }
        return left;
    }

    static void Ffmpeg(params string[] args)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-y", "-nostdin" }.Concat(args))
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"ffmpeg {string.Join(' ', args)} failed: {error}");
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
