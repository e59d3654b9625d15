using System.Globalization;

namespace Kestrine;

/// <summary>
/// The live picture of a camera in a texture: a video4linux2 device (<c>/dev/videoN</c>) or a local video file
/// standing in for one (played in a loop, so it never ends, as a camera does not). Decoded by an ffmpeg child
/// started with an argument list (never a shell), through the same YUV 4:2:0 pipe and converter as
/// <see cref="VideoPlayer"/>. <see cref="Open"/> reads the source's size first (ffprobe); <see cref="Update"/> on
/// the frame thread puts the newest frame into <see cref="texture"/>. Headless (fixed frame time) each update
/// waits for the next frame, so a scripted run sees the same frames at the same engine frames every time; in a
/// window it never waits, and a file is read at its own rate. A source larger than <see cref="MAX_SIDE"/> is scaled
/// down by ffmpeg, keeping its shape. Frame thread.
/// </summary>
public sealed class CameraFeed : IDisposable
{
    /// <summary>Longest side of the delivered picture: a camera's 4K picture is more than a reader or a screen needs.</summary>
    public const int MAX_SIDE = 1280;

    /// <summary>How long a headless update waits for the next frame before it gives up for this frame.</summary>
    public const int HEADLESS_WAIT_MS = 10_000;

    /// <summary>The folder where Linux lists its video devices.</summary>
    public const string DEVICE_FOLDER = "/dev";

    readonly FfmpegTools mTools;
    readonly string mInput;
    readonly bool mDevice;
    readonly bool mHeadless;
    readonly DecodedFormat mFormat;
    readonly FramePool mPool;
    FrameDecoder? mRun;
    bool mDisposed;

    CameraFeed(Engine engine, string source, string input, bool device, DecodedFormat format, double frameRate)
    {
        mTools = FfmpegTools.For(engine);
        this.source = source;
        mInput = input;
        mDevice = device;
        mHeadless = engine.Host.IsHeadless;
        mFormat = format;
        this.frameRate = frameRate;
        mPool = new FramePool(format.Width * format.Height * 4);
        texture = new Texture2D(format.Width, format.Height, TextureFormat.RGBA32) { name = "Camera " + Path.GetFileName(source) };
        var pixels = texture.GetRawData();
        for (var i = 3; i < pixels.Length; i += 4)
        {
            pixels[i] = 255;
        }
        mRun = new FrameDecoder(mTools, input, format, mPool, Arguments(input, device, format, paced: !mHeadless));
    }

    /// <summary>The camera as it was given (a device path or a file).</summary>
    public string source { get; }

    /// <summary>The picture as delivered: rows bottom to top, RGBA, updated by <see cref="Update"/>.</summary>
    public Texture2D texture { get; }

    public int width => mFormat.Width;

    public int height => mFormat.Height;

    /// <summary>The source's frames per second, as it reports them.</summary>
    public double frameRate { get; }

    /// <summary>How many frames have been shown so far (0 before the first).</summary>
    public long framesShown { get; private set; }

    /// <summary>Why the feed stopped (the camera was unplugged, the file went bad), or null while it runs.</summary>
    public string? error { get; private set; }

    /// <summary>
    /// The first video device of a folder (<c>video0</c>, <c>video1</c> ... in number order), or null when it lists
    /// none: the machine has no camera. Any thread.
    /// </summary>
    public static string? FindDevice(string folder = DEVICE_FOLDER)
    {
        string[] entries;
        try
        {
            entries = Directory.GetFiles(folder, "video*");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
        string? best = null;
        var bestNumber = int.MaxValue;
        foreach (var entry in entries)
        {
            var name = Path.GetFileName(entry);
            if (int.TryParse(name.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n < bestNumber)
            {
                best = entry;
                bestNumber = n;
            }
        }
        return best;
    }

    /// <summary>
    /// Opens a camera: a path under /dev is a video4linux2 device, anything else a local video file. Reads its size
    /// first (ffprobe, waited for: a camera takes a moment to open, as on a phone) and answers null with the reason
    /// in <paramref name="problem"/> when there is nothing there or it is not a video. Frame thread.
    /// </summary>
    public static CameraFeed? Open(Engine engine, string source, out string problem)
    {
        engine.CheckThread();
        problem = "";
        if (string.IsNullOrWhiteSpace(source))
        {
            problem = "no camera was given";
            return null;
        }
        // An absolute path: a name that begins with '-' or holds a protocol ("http:", "concat:") cannot turn into
        // an option or a network source of ffmpeg's.
        string full;
        try
        {
            full = Path.GetFullPath(source);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            problem = $"'{source}' is not a path ({e.Message})";
            return null;
        }
        if (Directory.Exists(full))
        {
            problem = $"'{source}' is a folder, not a camera or a video file";
            return null;
        }
        if (!File.Exists(full))
        {
            problem = $"'{source}' does not exist";
            return null;
        }
        var device = full.StartsWith(DEVICE_FOLDER + "/", StringComparison.Ordinal);
        var input = device ? full : "file:" + full;
        var probe = MediaProbe.Run(FfmpegTools.For(engine), input, full, static _ => { }, CancellationToken.None, device ? "v4l2" : null);
        if (probe.Clip is not { } clip)
        {
            problem = probe.Problem ?? "it cannot be read";
            return null;
        }
        var format = DecodedFormat.For((int)clip.width, (int)clip.height, false, false, MAX_SIDE);
        var rate = clip.frameRate > 0 ? clip.frameRate : 30;
        return new CameraFeed(engine, source, input, device, format, rate);
    }

    /// <summary>
    /// The ffmpeg arguments of a feed: a device read as video4linux2, a file looped without end (and read at its own
    /// rate when <paramref name="paced"/>, as a camera delivers frames); scaled when larger than <see cref="MAX_SIDE"/>.
    /// </summary>
    internal static List<string> Arguments(string input, bool device, DecodedFormat format, bool paced)
    {
        var args = new List<string> { "-v", "error", "-nostdin" };
        if (device)
        {
            args.AddRange(["-f", "v4l2"]);
        }
        else
        {
            if (paced)
            {
                args.Add("-re");
            }
            args.AddRange(["-stream_loop", "-1"]);
        }
        args.AddRange(["-i", input, "-map", "0:v:0"]);
        if (format.Scaled)
        {
            args.AddRange(["-vf", string.Create(CultureInfo.InvariantCulture, $"scale={format.Width}:{format.Height}")]);
        }
        args.AddRange(["-an", "-f", "rawvideo", "-pix_fmt", "yuv420p", "-avioflags", "direct", "-"]);
        return args;
    }

    /// <summary>
    /// Puts the newest decoded frame into <see cref="texture"/>; true when a new one came. Headless it waits for the
    /// next frame (up to <see cref="HEADLESS_WAIT_MS"/>); in a window it takes what has arrived and never waits. When
    /// the source ends or fails, <see cref="error"/> says why and no frame comes again. Frame thread.
    /// </summary>
    public bool Update()
    {
        if (mRun is not { } run || mDisposed)
        {
            return false;
        }
        var got = false;
        if (mHeadless)
        {
            if (run.TryTake(out var frame, HEADLESS_WAIT_MS))
            {
                Show(frame);
                got = true;
            }
        }
        else
        {
            while (run.TryTake(out var frame))
            {
                Show(frame);
                got = true;
            }
        }
        if (!got && run.IsFinished)
        {
            var end = run.End;
            error = end?.StartFailure
                ?? (end is { Errors.Count: > 0 } ? "ffmpeg: " + MediaProcess.CleanErrorLine(end.Errors[0], mInput) : mDevice ? "the camera stopped sending pictures" : "the file stopped giving pictures");
            mRun = null;
        }
        return got;
    }

    void Show(DecodedFrame frame)
    {
        var old = texture.GetRawData();
        texture.SetRawData(texture.width, texture.height, TextureFormat.RGBA32, frame.Pixels);
        mPool.Return(old);
        framesShown++;
    }

    /// <summary>Stops the feed: the ffmpeg child is killed at once (its worker reaps it). Never blocks. Frame thread.</summary>
    public void Dispose()
    {
        if (mDisposed)
        {
            return;
        }
        mDisposed = true;
        mRun?.Stop();
        mRun = null;
    }
}
