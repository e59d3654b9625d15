using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Orvexa.Simulation;

namespace Orvexa;

/// <summary>
/// One AR frame of a recording: what the simulated device did before the tracker looked (its pose, its fault, a
/// reset asked for, a pose set outright), the room's light, and the time (seconds since the recording began and the
/// frame's own step). Playing these back through the device makes the tracker see what it saw.
/// </summary>
public readonly record struct RecordingFrame(
    int Index,
    double Time,
    float DeltaTime,
    Vector3 Position,
    Quaternion Rotation,
    float Light,
    DeviceFault Fault,
    bool Reset,
    bool Jump);

/// <summary>
/// A session recording read back whole and checked: the room it was made in (name and SHA-256 of the room file),
/// the screen, when it began, and its frames. The file is text, one line each (see docs/architecture.md,
/// "Session recordings"): a header, an "f" line per frame, and an "end" line with the frame count and the SHA-256
/// of every byte before it. It is written under a ".part" name and renamed only once that last line is on disk, so
/// a name ending in <see cref="EXTENSION"/> always holds a complete recording. Any thread (plain data).
/// </summary>
public sealed class SessionRecording
{
    public const string EXTENSION = ".qrec";
    public const string PARTIAL_SUFFIX = ".part";
    public const string MAGIC = "QUENLITH-SESSION-RECORDING 1";

    /// <summary>Recordings are read whole; a longer file is not one of ours (about 11 hours at 60 frames a second).</summary>
    public const long MAX_FILE_BYTES = 512L * 1024 * 1024;

    public required string Path { get; init; }

    /// <summary>The room file's name (without ".json").</summary>
    public required string EnvironmentName { get; init; }

    /// <summary>Lower-case hex SHA-256 of the room file the recording was made in.</summary>
    public required string EnvironmentHash { get; init; }

    public required string Scene { get; init; }

    public required int ScreenWidth { get; init; }

    public required int ScreenHeight { get; init; }

    /// <summary>The engine's wall clock when it began.</summary>
    public required DateTime Started { get; init; }

    public required IReadOnlyList<RecordingFrame> Frames { get; init; }

    /// <summary>Seconds from the first frame's start to the end of the last.</summary>
    public double Duration => Frames.Count == 0 ? 0 : Frames[^1].Time + Frames[^1].DeltaTime;

    /// <summary>
    /// The identity of a room for recordings: its file's name and the SHA-256 of its bytes. A room made in code
    /// (no file) has the hash "none". Any thread.
    /// </summary>
    public static (string Name, string Hash) IdentityOf(string? roomFile)
    {
        if (roomFile is not { Length: > 0 } source)
        {
            return ("", "none");
        }
        var name = System.IO.Path.GetFileNameWithoutExtension(source);
        try
        {
            using var stream = File.OpenRead(source);
            return (name, Convert.ToHexStringLower(SHA256.HashData(stream)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (name, "none");
        }
    }

    /// <summary>
    /// Reads and checks a recording: null, with one line saying what is wrong, for a file that is missing, too long,
    /// not a recording, cut short (no end line) or changed since it was written (checksum). Any thread.
    /// </summary>
    public static SessionRecording? Read(string path, out string? error)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                error = $"{path} does not exist";
                return null;
            }
            if (info.Length > MAX_FILE_BYTES)
            {
                error = $"{path} is {info.Length} bytes, more than a recording can be ({MAX_FILE_BYTES})";
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"{path} cannot be read ({e.Message})";
            return null;
        }
        return Parse(path, bytes, out error);
    }

    static SessionRecording? Parse(string path, byte[] bytes, out string? error)
    {
        error = null;
        // The end line is the last line; everything before it is what its checksum covers.
        var body = bytes.AsSpan();
        if (body.Length > 0 && body[^1] == (byte)'\n')
        {
            body = body[..^1];
        }
        var lastBreak = body.LastIndexOf((byte)'\n');
        var endLine = lastBreak < 0 ? "" : Encoding.UTF8.GetString(body[(lastBreak + 1)..]);
        if (!bytes.AsSpan().StartsWith(Encoding.ASCII.GetBytes(MAGIC + "\n")))
        {
            error = $"{path} is not a session recording";
            return null;
        }
        var end = endLine.Split(' ');
        if (end.Length != 3 || end[0] != "end" || !int.TryParse(end[1], NumberStyles.None, CultureInfo.InvariantCulture, out var count))
        {
            error = $"{path} was cut short: it has no end line, so it is not a complete recording";
            return null;
        }
        var covered = bytes.AsSpan(0, lastBreak + 1);
        if (!string.Equals(Convert.ToHexStringLower(SHA256.HashData(covered)), end[2], StringComparison.Ordinal))
        {
            error = $"{path} is damaged: its checksum does not match what it holds";
            return null;
        }
        var lines = Encoding.UTF8.GetString(covered).Split('\n');
        var header = new Dictionary<string, string>(StringComparer.Ordinal);
        var frames = new List<RecordingFrame>(count);
        for (var i = 1; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0)
            {
                continue;
            }
            if (line.StartsWith("f ", StringComparison.Ordinal))
            {
                if (ParseFrame(line) is not { } frame || frame.Index != frames.Count)
                {
                    error = $"{path}: line {i + 1} is not frame {frames.Count}";
                    return null;
                }
                frames.Add(frame);
                continue;
            }
            var space = line.IndexOf(' ');
            if (space <= 0)
            {
                error = $"{path}: line {i + 1} is not a header line";
                return null;
            }
            header[line[..space]] = line[(space + 1)..];
        }
        if (frames.Count != count)
        {
            error = $"{path} says it holds {count} frames but holds {frames.Count}";
            return null;
        }
        string Field(string key) => header.TryGetValue(key, out var v) ? v : "";
        var screen = Field("screen").Split(' ');
        _ = int.TryParse(screen[0], CultureInfo.InvariantCulture, out var width);
        var height = screen.Length > 1 && int.TryParse(screen[1], CultureInfo.InvariantCulture, out var h) ? h : 0;
        _ = DateTime.TryParse(Field("started"), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var started);
        return new SessionRecording
        {
            Path = path,
            EnvironmentName = Field("environment"),
            EnvironmentHash = Field("environment-sha256"),
            Scene = Field("scene"),
            ScreenWidth = width,
            ScreenHeight = height,
            Started = started,
            Frames = frames,
        };
    }

    static RecordingFrame? ParseFrame(string line)
    {
        var p = line.Split(' ');
        if (p.Length != 14)
        {
            return null;
        }
        var c = CultureInfo.InvariantCulture;
        static bool F(string s, out float v) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);
        if (!int.TryParse(p[1], NumberStyles.None, c, out var index)
            || !double.TryParse(p[2], NumberStyles.Float, c, out var time)
            || !F(p[3], out var dt) || !F(p[4], out var px) || !F(p[5], out var py) || !F(p[6], out var pz)
            || !F(p[7], out var qx) || !F(p[8], out var qy) || !F(p[9], out var qz) || !F(p[10], out var qw)
            || !F(p[11], out var light)
            || !Enum.TryParse<DeviceFault>(p[12], false, out var fault) || !Enum.IsDefined(fault))
        {
            return null;
        }
        var flags = p[13];
        return new RecordingFrame(index, time, dt, new Vector3(px, py, pz), new Quaternion(qx, qy, qz, qw), light, fault,
            flags.Contains('r'), flags.Contains('j'));
    }
}

/// <summary>
/// Writes a recording as it is made: the header at once, a line per frame into a buffered stream with the running
/// SHA-256, and, on <see cref="Finish"/>, the end line, a flush to the disk and the rename from the ".part" name to
/// the final one. Frame lines are formatted into a reused buffer, so a frame allocates nothing. Frame thread for
/// <see cref="Append"/>; <see cref="Finish"/> on whichever thread saves it.
/// </summary>
internal sealed class SessionRecordingWriter : IDisposable
{
    readonly FileStream mStream;
    readonly IncrementalHash mHash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    readonly byte[] mLine = new byte[512];
    int mFrames;
    double mTime;

    SessionRecordingWriter(string finalPath, FileStream stream)
    {
        FinalPath = finalPath;
        mStream = stream;
    }

    /// <summary>Where the recording goes once it is complete.</summary>
    public string FinalPath { get; }

    /// <summary>Where it is written meanwhile.</summary>
    public string PartialPath => FinalPath + SessionRecording.PARTIAL_SUFFIX;

    public int FrameCount => mFrames;

    /// <summary>Bytes written so far (header and frames).</summary>
    public long Length => mStream.Position;

    /// <summary>Creates the ".part" file (never replacing one) and writes the header. Throws IOException and friends.</summary>
    public static SessionRecordingWriter Create(string finalPath, string environmentName, string environmentHash, string scene, int screenWidth, int screenHeight, DateTime started)
    {
        var stream = new FileStream(finalPath + SessionRecording.PARTIAL_SUFFIX, FileMode.CreateNew, FileAccess.Write, FileShare.Read, 64 * 1024);
        var writer = new SessionRecordingWriter(finalPath, stream);
        var header = new StringBuilder()
            .Append(SessionRecording.MAGIC).Append('\n')
            .Append("environment ").Append(environmentName).Append('\n')
            .Append("environment-sha256 ").Append(environmentHash).Append('\n')
            .Append("scene ").Append(scene).Append('\n')
            .Append("screen ").Append(screenWidth.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(screenHeight.ToString(CultureInfo.InvariantCulture)).Append('\n')
            .Append("started ").Append(started.ToString("O", CultureInfo.InvariantCulture)).Append('\n');
        writer.Write(Encoding.UTF8.GetBytes(header.ToString()));
        return writer;
    }

    /// <summary>Writes one frame; its index and time are counted here. Throws IOException when the disk refuses it. Frame thread.</summary>
    public void Append(float dt, Vector3 position, Quaternion rotation, float light, DeviceFault fault, bool reset, bool jump)
    {
        var span = mLine.AsSpan();
        var n = 0;
        Put(span, ref n, "f ");
        Number(span, ref n, mFrames);
        Put(span, ref n, " ");
        Number(span, ref n, mTime);
        Span<float> values = stackalloc float[9];
        values[0] = dt;
        values[1] = position.X;
        values[2] = position.Y;
        values[3] = position.Z;
        values[4] = rotation.X;
        values[5] = rotation.Y;
        values[6] = rotation.Z;
        values[7] = rotation.W;
        values[8] = light;
        foreach (var v in values)
        {
            Put(span, ref n, " ");
            Number(span, ref n, v);
        }
        Put(span, ref n, " ");
        Put(span, ref n, FaultName(fault));
        Put(span, ref n, reset ? (jump ? " rj\n" : " r\n") : jump ? " j\n" : " -\n");
        Write(span[..n]);
        mFrames++;
        mTime += dt;
    }

    /// <summary>
    /// Writes the end line, makes the file durable and renames it to its final name. Throws IOException when any of
    /// that fails, leaving the ".part" file (which never reads as complete). Any one thread.
    /// </summary>
    public void Finish()
    {
        var end = Encoding.ASCII.GetBytes($"end {mFrames.ToString(CultureInfo.InvariantCulture)} {Convert.ToHexStringLower(mHash.GetHashAndReset())}\n");
        mStream.Write(end);
        mStream.Flush(flushToDisk: true);
        mStream.Dispose();
        File.Move(PartialPath, FinalPath, overwrite: false);
    }

    public void Dispose()
    {
        mStream.Dispose();
        mHash.Dispose();
    }

    void Write(ReadOnlySpan<byte> bytes)
    {
        mHash.AppendData(bytes);
        mStream.Write(bytes);
    }

    static string FaultName(DeviceFault fault) => fault switch
    {
        DeviceFault.None => "None",
        DeviceFault.Relocalizing => "Relocalizing",
        DeviceFault.Light => "Light",
        DeviceFault.Features => "Features",
        DeviceFault.Limited => "Limited",
        DeviceFault.ExcessiveMotion => "ExcessiveMotion",
        DeviceFault.WrongScale => "WrongScale",
        _ => "None",
    };

    static void Put(Span<byte> span, ref int n, string ascii)
    {
        foreach (var c in ascii)
        {
            span[n++] = (byte)c;
        }
    }

    // Shortest text that reads back to the same value, so playback puts the device exactly where it was.
    static void Number(Span<byte> span, ref int n, float v)
    {
        Span<char> text = stackalloc char[32];
        v.TryFormat(text, out var w, default, CultureInfo.InvariantCulture);
        Ascii(span, ref n, text[..w]);
    }

    static void Number(Span<byte> span, ref int n, double v)
    {
        Span<char> text = stackalloc char[32];
        v.TryFormat(text, out var w, default, CultureInfo.InvariantCulture);
        Ascii(span, ref n, text[..w]);
    }

    static void Number(Span<byte> span, ref int n, int v)
    {
        Span<char> text = stackalloc char[16];
        v.TryFormat(text, out var w, default, CultureInfo.InvariantCulture);
        Ascii(span, ref n, text[..w]);
    }

    static void Ascii(Span<byte> span, ref int n, ReadOnlySpan<char> text)
    {
        foreach (var c in text)
        {
            span[n++] = (byte)c;
        }
    }
}
