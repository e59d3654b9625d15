using System.Globalization;
using System.Text.Json;

namespace Kestrine;

/// <summary>
/// What a video file holds, as ffprobe reports it: made by <see cref="VideoPlayer.Prepare"/> and kept in
/// <see cref="VideoPlayer.clip"/>. The player treats every video as constant-rate: frame N is shown at N / frameRate.
/// </summary>
public sealed class VideoClip : EngineObject
{
    internal VideoClip(string name, string originalPath, double length, ulong frameCount, double frameRate, uint width, uint height, ushort audioTrackCount, bool bt709 = false, bool fullRange = false)
    {
        decodedFormat = DecodedFormat.For((int)width, (int)height, bt709, fullRange);
        this.name = name;
        this.originalPath = originalPath;
        this.length = length;
        this.frameCount = frameCount;
        this.frameRate = frameRate;
        this.width = width;
        this.height = height;
        this.audioTrackCount = audioTrackCount;
    }

    /// <summary>The path or address the clip was read from, as given to the player.</summary>
    public string originalPath { get; }

    /// <summary>Duration of the video track in seconds.</summary>
    public double length { get; }

    /// <summary>Frames in the video track (counted by the container, or duration × rate when it does not say).</summary>
    public ulong frameCount { get; }

    /// <summary>Frames per second.</summary>
    public double frameRate { get; }

    public uint width { get; }

    public uint height { get; }

    /// <summary>Number of audio streams in the file.</summary>
    public ushort audioTrackCount { get; }

    /// <summary>The size and colours the decoder delivers: the clip's own size, or less when it is larger than any screen.</summary>
    internal DecodedFormat decodedFormat { get; }

    public override string ToString() => $"{name} ({width}×{height}, {frameRate:0.###} fps, {frameCount} frames, {length:0.###} s, {audioTrackCount} audio)";
}

/// <summary>Reads a video's streams with ffprobe. Worker thread (it waits for the child).</summary>
internal static class MediaProbe
{
    const int TIMEOUT_MS = 30_000;

    /// <summary>The clip, or a message saying why the input is not playable (without the "Cannot play" prefix).</summary>
    public readonly record struct Result(VideoClip? Clip, string? Problem);

    public static Result Run(FfmpegTools tools, string input, string originalPath, Action<int> started, CancellationToken cancel) =>
        Run(tools, input, originalPath, started, cancel, null);

    /// <summary>
    /// As above; <paramref name="inputFormat"/> names ffmpeg's input device kind (v4l2 for a camera), which also
    /// makes it a live source: no length or frame count is asked of it.
    /// </summary>
    public static Result Run(FfmpegTools tools, string input, string originalPath, Action<int> started, CancellationToken cancel, string? inputFormat)
    {
        MediaProcess process;
        List<string> arguments = ["-v", "error", "-print_format", "json", "-show_streams", "-show_format"];
        if (inputFormat is not null)
        {
            arguments.AddRange(["-f", inputFormat]);
        }
        arguments.Add(input);
        try
        {
            process = MediaProcess.Start(tools.FfprobePath, arguments);
        }
        catch (ToolMissingException e)
        {
            return new Result(null, e.Message);
        }
        started(process.Id);
        string json;
        using (cancel.Register(process.Kill))
        {
            var reading = Task.Run(() =>
            {
                using var reader = new StreamReader(process.Output);
                return reader.ReadToEnd();
            });
            if (!reading.Wait(TIMEOUT_MS))
            {
                process.Kill();
                process.WaitAndDispose();
                return new Result(null, $"ffprobe gave no answer within {TIMEOUT_MS / 1000} s");
            }
            json = reading.Result;
        }
        var code = process.WaitAndDispose();
        if (cancel.IsCancellationRequested)
        {
            return new Result(null, "cancelled");
        }
        if (code != 0)
        {
            return new Result(null, DescribeFailure(process.Errors, input));
        }
        return Parse(json, originalPath, live: inputFormat is not null);
    }

    static string DescribeFailure(IReadOnlyList<string> errors, string input)
    {
        var lines = errors.Select(l => MediaProcess.CleanErrorLine(l, input)).Where(l => l.Length > 0).ToList();
        var last = lines.Count > 0 ? lines[^1] : "no details";
        if (lines.Any(l => l.Contains("moov atom not found", StringComparison.Ordinal)) && StartsLikeMp4(input))
        {
            // A proper start but no index: the index is written last, so the file was cut short.
            return $"the file is truncated or not a complete video (ffprobe: moov atom not found; {last})";
        }
        if (last.Contains("No such file", StringComparison.Ordinal))
        {
            return $"the file does not exist (ffprobe: {last})";
        }
        return $"not a video file (ffprobe: {last})";
    }

    /// <summary>True when a local file begins with an MP4 file-type box.</summary>
    static bool StartsLikeMp4(string input)
    {
        try
        {
            using var f = File.OpenRead(input);
            Span<byte> head = stackalloc byte[8];
            return f.ReadAtLeast(head, 8, throwOnEndOfStream: false) == 8 && head[4..].SequenceEqual("ftyp"u8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>Reads ffprobe's answer; a <paramref name="live"/> source (a camera) has no frame count or length.</summary>
    internal static Result Parse(string json, string originalPath, bool live = false)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            return new Result(null, $"ffprobe's answer could not be read ({e.Message})");
        }
        using (doc)
        {
            var root = doc.RootElement;
            JsonElement? video = null;
            ushort audio = 0;
            if (root.TryGetProperty("streams", out var streams) && streams.ValueKind == JsonValueKind.Array)
            {
                foreach (var s in streams.EnumerateArray())
                {
                    var type = Str(s, "codec_type");
                    if (type == "audio")
                    {
                        audio++;
                    }
                    else if (type == "video" && video is null && !IsCoverArt(s))
                    {
                        video = s;
                    }
                }
            }
            if (video is not { } v)
            {
                return new Result(null, audio > 0 ? "no video track (the file holds sound only)" : "not a video file (ffprobe found no video track)");
            }
            var width = Num(v, "width") ?? 0;
            var height = Num(v, "height") ?? 0;
            var rate = Rate(Str(v, "avg_frame_rate")) ?? Rate(Str(v, "r_frame_rate")) ?? 0;
            var duration = Num(v, "duration");
            if (duration is null && root.TryGetProperty("format", out var format))
            {
                duration = Num(format, "duration");
            }
            var frames = Num(v, "nb_frames") is { } n && n > 0 ? n : (duration is { } d && rate > 0 ? Math.Round(d * rate) : 0);
            if (live && frames <= 0)
            {
                frames = 1;
            }
            if (width <= 0 || height <= 0 || rate <= 0 || frames <= 0)
            {
                return new Result(null, $"not a playable video (size {width}×{height}, {rate:0.###} fps, {frames} frames)");
            }
            var length = duration is { } len && len > 0 ? len : frames / rate;
            var name = NameOf(originalPath);
            // The decoder hands over yuv420p; a JPEG-range source (yuvj) comes converted to the usual range.
            var bt709 = Str(v, "color_space") == "bt709";
            var fullRange = Str(v, "color_range") == "pc" && Str(v, "pix_fmt")?.StartsWith("yuvj", StringComparison.Ordinal) != true;
            return new Result(new VideoClip(name, originalPath, length, (ulong)frames, rate, (uint)width, (uint)height, audio, bt709, fullRange), null);
        }
    }

    static bool IsCoverArt(JsonElement stream) =>
        stream.TryGetProperty("disposition", out var d) && d.TryGetProperty("attached_pic", out var a) && a.ValueKind == JsonValueKind.Number && a.GetInt32() == 1;

    /// <summary>The file name without its folder (for an address, the last part of its path).</summary>
    internal static string NameOf(string originalPath)
    {
        if (Uri.TryCreate(originalPath, UriKind.Absolute, out var uri) && !uri.IsFile)
        {
            var last = uri.AbsolutePath.TrimEnd('/');
            return Uri.UnescapeDataString(last[(last.LastIndexOf('/') + 1)..]);
        }
        var path = uri is { IsFile: true } ? uri.LocalPath : originalPath;
        var file = Path.GetFileName(path);
        return file.Length > 0 ? file : path;
    }

    static string? Str(JsonElement e, string property) =>
        e.TryGetProperty(property, out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;

    /// <summary>A number that ffprobe writes as a number or as a string ("3.000000", "90").</summary>
    static double? Num(JsonElement e, string property)
    {
        if (!e.TryGetProperty(property, out var p))
        {
            return null;
        }
        if (p.ValueKind == JsonValueKind.Number)
        {
            return p.GetDouble();
        }
        if (p.ValueKind == JsonValueKind.String && double.TryParse(p.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d))
        {
            return d;
        }
        return null;
    }

    /// <summary>"30000/1001" as frames per second; null for "0/0" and other unusable values.</summary>
    internal static double? Rate(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }
        var slash = text.IndexOf('/');
        if (slash < 0)
        {
            return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var plain) && plain > 0 ? plain : null;
        }
        if (!double.TryParse(text[..slash], NumberStyles.Float, CultureInfo.InvariantCulture, out var num)
            || !double.TryParse(text[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var den)
            || num <= 0 || den <= 0)
        {
            return null;
        }
        var rate = num / den;
        // Some files claim absurd rates (90000/1): no video is meant to be played that way.
        return rate is > 0 and <= 1000 ? rate : null;
    }
}
