using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Kestrine;

/// <summary>
/// A decoded frame: its index in the clip and its picture, either the YUV 4:2:0 planes as ffmpeg wrote them (rows
/// top to bottom) or RGBA pixels, rows bottom to top (as textures keep them): whichever the run was asked for.
/// </summary>
internal readonly record struct DecodedFrame(long Index, byte[] Pixels);

/// <summary>
/// Frame-sized pixel buffers handed round between the decoder's worker, its queue and the texture, so that
/// playback allocates nothing per frame. Any thread.
/// </summary>
internal sealed class FramePool(int frameBytes)
{
    const int MAX_KEPT = 8;
    readonly Stack<byte[]> mFree = new();

    public int FrameBytes { get; } = frameBytes;

    public byte[] Rent()
    {
        lock (mFree)
        {
            if (mFree.Count > 0)
            {
                return mFree.Pop();
            }
        }
        return new byte[FrameBytes];
    }

    public void Return(byte[]? buffer)
    {
        if (buffer is null || buffer.Length != FrameBytes)
        {
            return;
        }
        lock (mFree)
        {
            if (mFree.Count < MAX_KEPT)
            {
                mFree.Push(buffer);
            }
        }
    }
}

/// <summary>
/// What a decoder run delivers: the picture size (the source's, or smaller when the source is larger than any
/// screen) and how its YUV samples turn into colours.
/// </summary>
internal readonly record struct DecodedFormat(int SourceWidth, int SourceHeight, int Width, int Height, bool Bt709, bool FullRange)
{
    /// <summary>
    /// Longest side of a decoded picture. A larger source is scaled down by the decoder, keeping its shape: a
    /// 16000x16000 clip would otherwise take 1 GB a frame in memory and on its way to the texture.
    /// </summary>
    public const int MAX_SIDE = 2048;

    public bool Scaled => Width != SourceWidth || Height != SourceHeight;

    public static DecodedFormat For(int sourceWidth, int sourceHeight, bool bt709 = false, bool fullRange = false, int maxSide = MAX_SIDE)
    {
        var longest = Math.Max(sourceWidth, sourceHeight);
        if (longest <= maxSide)
        {
            return new DecodedFormat(sourceWidth, sourceHeight, sourceWidth, sourceHeight, bt709, fullRange);
        }
        var scale = (double)maxSide / longest;
        // Even sides: the scaled picture keeps whole 2x2 chroma blocks.
        static int Even(double side) => Math.Max(2, (int)Math.Round(side / 2) * 2);
        return new DecodedFormat(sourceWidth, sourceHeight, Math.Min(maxSide, Even(sourceWidth * scale)), Math.Min(maxSide, Even(sourceHeight * scale)), bt709, fullRange);
    }
}

/// <summary>How a decoder run ended.</summary>
internal sealed record DecoderEnd(long FramesDelivered, int ExitCode, bool Killed, IReadOnlyList<string> Errors, string? StartFailure);

/// <summary>
/// One sequential decoding run: an ffmpeg child from a start frame to the end of the clip (raw YUV 4:2:0 on its
/// standard output, through a 1 MB pipe, one write per frame), read whole frame by whole frame on a worker
/// thread straight into pooled buffers and put into a small bounded queue that the frame thread takes from: the
/// YUV frames go to the texture as they are and the GPU turns them into colours. A run asked for RGBA (a camera
/// feed, whose readers look at every frame's pixels) turns them into RGBA on a converter thread of its own
/// first. The reader (and the converter) wait while the queue is full, so ffmpeg waits too and no frame is
/// decoded ahead of need by more than the queue and a few buffers. Seeking means a new run: the old one is stopped.
/// </summary>
internal sealed class FrameDecoder
{
    public const int QUEUE_CAPACITY = 3;
    const int READ_BUFFERS = 3;

    readonly FfmpegTools mTools;
    readonly string mInput;
    readonly double mFrameRate;
    readonly DecodedFormat mFormat;
    readonly FramePool mPool;
    readonly Queue<DecodedFrame> mReady = new();
    readonly object mLock = new();
    readonly Thread mThread;
    readonly Action<int>? mStarted;
    readonly IReadOnlyList<string>? mArguments;
    readonly bool mRgba;
    MediaProcess? mProcess;
    bool mStopped;
    bool mWorkerDone;
    DecoderEnd? mEnd;

    /// <summary>
    /// Starts the run (the child starts on the worker thread, so this never blocks); its frames are YUV 4:2:0, in
    /// buffers of <paramref name="pool"/> (<see cref="YuvToRgba.FrameBytes"/> each). Frame thread.
    /// </summary>
    public FrameDecoder(FfmpegTools tools, string input, long startFrame, double frameRate, DecodedFormat format, FramePool pool, Action<int>? started = null)
        : this(tools, input, startFrame, frameRate, format, pool, started, null, rgba: false)
    {
    }

    /// <summary>
    /// Starts a run with an ffmpeg argument list of the caller's (a live source: a camera, or a file standing in
    /// for one), which must write raw yuv420p frames of <paramref name="format"/>'s size to standard output. Its
    /// frames are RGBA, in buffers of <paramref name="pool"/> (width x height x 4 each). Frame thread.
    /// </summary>
    public FrameDecoder(FfmpegTools tools, string input, DecodedFormat format, FramePool pool, IReadOnlyList<string> arguments)
        : this(tools, input, 0, 0, format, pool, null, arguments, rgba: true)
    {
    }

    FrameDecoder(FfmpegTools tools, string input, long startFrame, double frameRate, DecodedFormat format, FramePool pool, Action<int>? started, IReadOnlyList<string>? arguments, bool rgba)
    {
        mArguments = arguments;
        mRgba = rgba;
        mTools = tools;
        mInput = input;
        StartFrame = Math.Max(0, startFrame);
        mFrameRate = frameRate;
        mFormat = format;
        mPool = pool;
        mStarted = started;
        mThread = new Thread(Work) { IsBackground = true, Name = "Video decoder" };
        mThread.Start();
    }

    /// <summary>Index of the first frame this run delivers.</summary>
    public long StartFrame { get; }

    /// <summary>
    /// The ffmpeg arguments of a run that starts at a frame: -ss before -i at the frame's time, which ffmpeg seeks
    /// to exactly; a scale when the source is too large; every frame written whole ("direct": no 32 KB pieces).
    /// </summary>
    internal static List<string> Arguments(string input, long startFrame, double frameRate, DecodedFormat format)
    {
        var args = new List<string> { "-v", "error", "-nostdin" };
        if (startFrame > 0)
        {
            args.Add("-ss");
            args.Add((startFrame / frameRate).ToString("0.000000", CultureInfo.InvariantCulture));
        }
        args.AddRange(["-i", input, "-map", "0:v:0"]);
        if (format.Scaled)
        {
            args.AddRange(["-vf", string.Create(CultureInfo.InvariantCulture, $"scale={format.Width}:{format.Height}")]);
        }
        args.AddRange(["-f", "rawvideo", "-pix_fmt", "yuv420p", "-avioflags", "direct", "-"]);
        return args;
    }

    /// <summary>
    /// Takes the next frame, waiting up to the given time for it (0: no wait). False when none came in time or the
    /// run has ended and everything was taken (see <see cref="IsFinished"/>). Frame thread.
    /// </summary>
    public bool TryTake(out DecodedFrame frame, int timeoutMs = 0)
    {
        lock (mLock)
        {
            if (mReady.Count == 0 && timeoutMs > 0 && !mWorkerDone)
            {
                var deadline = Stopwatch.GetTimestamp() + timeoutMs * Stopwatch.Frequency / 1000;
                while (mReady.Count == 0 && !mWorkerDone)
                {
                    var left = (deadline - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency;
                    if (left <= 0)
                    {
                        break;
                    }
                    Monitor.Wait(mLock, (int)left);
                }
            }
            if (mReady.Count > 0)
            {
                frame = mReady.Dequeue();
                Monitor.PulseAll(mLock);
                return true;
            }
            frame = default;
            return false;
        }
    }

    /// <summary>True once the worker has ended and every frame was taken. Any thread.</summary>
    public bool IsFinished
    {
        get
        {
            lock (mLock)
            {
                return mWorkerDone && mReady.Count == 0;
            }
        }
    }

    /// <summary>How the run ended, once it has. Any thread.</summary>
    public DecoderEnd? End
    {
        get
        {
            lock (mLock)
            {
                return mEnd;
            }
        }
    }

    /// <summary>Stops the run: the child is killed at once and the worker reaps it and returns the queued buffers. Never blocks. Any thread.</summary>
    public void Stop()
    {
        MediaProcess? process;
        lock (mLock)
        {
            mStopped = true;
            process = mProcess;
            while (mReady.Count > 0)
            {
                mPool.Return(mReady.Dequeue().Pixels);
            }
            Monitor.PulseAll(mLock);
        }
        process?.Kill();
    }

    /// <summary>Waits for the worker to end (after <see cref="Stop"/>, or at the end of the clip); for benchmarks and tests.</summary>
    internal bool Join(int timeoutMs) => mThread.Join(timeoutMs);

    void Work()
    {
        if (IsStopped())
        {
            Finish(new DecoderEnd(0, -1, true, [], null));
            return;
        }
        MediaProcess process;
        try
        {
            process = MediaProcess.Start(mTools.FfmpegPath, mArguments ?? Arguments(mInput, StartFrame, mFrameRate, mFormat));
        }
        catch (ToolMissingException e)
        {
            Finish(new DecoderEnd(0, -1, false, [], e.Message));
            return;
        }
        mStarted?.Invoke(process.Id);
        lock (mLock)
        {
            mProcess = process;
            if (mStopped)
            {
                process.Kill();
            }
        }
        var delivered = mRgba ? ReadAndConvert(process.Output) : Read(process.Output);
        if (IsStopped())
        {
            process.Kill();
        }
        var code = process.WaitAndDispose();
        Finish(new DecoderEnd(delivered, code, process.WasKilled, process.Errors, null));
    }

    /// <summary>Reads each YUV frame into a pooled buffer and queues it as it is; the frames delivered.</summary>
    long Read(Stream output)
    {
        var frameBytes = YuvToRgba.FrameBytes(mFormat.Width, mFormat.Height);
        long delivered = 0;
        byte[]? buffer = null;
        try
        {
            Pipes.TryEnlarge(output);
            while (!IsStopped())
            {
                buffer = mPool.Rent();
                if (output.ReadAtLeast(buffer, frameBytes, throwOnEndOfStream: false) != frameBytes
                    || !Enqueue(new DecodedFrame(StartFrame + delivered, buffer)))
                {
                    break;
                }
                buffer = null;
                delivered++;
            }
        }
        catch (IOException)
        {
            // The pipe broke: the child was killed or died; its exit code says which.
        }
        catch (ObjectDisposedException)
        {
        }
        mPool.Return(buffer);
        return delivered;
    }

    /// <summary>
    /// Reads YUV frames into a few buffers of its own and has a converter thread turn them into RGBA and queue them
    /// in order: the reader takes each frame from the pipe as soon as ffmpeg has written it, so ffmpeg never waits
    /// on a conversion. (Converting on pool threads, with the reader waiting for the last one, measured a fifth
    /// slower on a busy machine.) The frames delivered.
    /// </summary>
    long ReadAndConvert(Stream output)
    {
        var converter = new YuvToRgba(mFormat.Bt709, mFormat.FullRange);
        var frameBytes = YuvToRgba.FrameBytes(mFormat.Width, mFormat.Height);
        using var free = new BlockingCollection<byte[]>(READ_BUFFERS);
        using var filled = new BlockingCollection<byte[]>(READ_BUFFERS);
        for (var i = 0; i < READ_BUFFERS; i++)
        {
            free.Add(new byte[frameBytes]);
        }
        long delivered = 0;
        var converting = new Thread(() =>
        {
            var refused = false;
            foreach (var buffer in filled.GetConsumingEnumerable())
            {
                if (!refused)
                {
                    var frame = new DecodedFrame(StartFrame + delivered, mPool.Rent());
                    converter.Convert(buffer, mFormat.Width, mFormat.Height, frame.Pixels);
                    if (Enqueue(frame))
                    {
                        delivered++;
                    }
                    else
                    {
                        mPool.Return(frame.Pixels);
                        refused = true;
                    }
                }
                free.Add(buffer);
            }
        }) { IsBackground = true, Name = "Video converter" };
        converting.Start();
        try
        {
            Pipes.TryEnlarge(output);
            while (!IsStopped())
            {
                var buffer = free.Take();
                if (output.ReadAtLeast(buffer, frameBytes, throwOnEndOfStream: false) != frameBytes)
                {
                    break;
                }
                filled.Add(buffer);
            }
        }
        catch (IOException)
        {
            // The pipe broke: the child was killed or died; its exit code says which.
        }
        catch (ObjectDisposedException)
        {
        }
        finally
        {
            filled.CompleteAdding();
            converting.Join();
        }
        return delivered;
    }

    bool IsStopped()
    {
        lock (mLock)
        {
            return mStopped;
        }
    }

    bool Enqueue(DecodedFrame frame)
    {
        lock (mLock)
        {
            while (mReady.Count >= QUEUE_CAPACITY && !mStopped)
            {
                Monitor.Wait(mLock);
            }
            if (mStopped)
            {
                return false;
            }
            mReady.Enqueue(frame);
            Monitor.PulseAll(mLock);
            return true;
        }
    }

    void Finish(DecoderEnd end)
    {
        lock (mLock)
        {
            mEnd = end;
            mWorkerDone = true;
            Monitor.PulseAll(mLock);
        }
    }
}

/// <summary>Pipe tuning for the decoder's output.</summary>
internal static partial class Pipes
{
    public const int PIPE_BYTES = 1 << 20;
    const int F_SETPIPE_SZ = 1031;

    /// <summary>
    /// Grows the pipe behind a child's output to 1 MB (Linux; the default 64 KB makes a writer of multi-megabyte
    /// frames wait sixty times a frame). False where it cannot be grown; the pipe then works as it is.
    /// </summary>
    public static bool TryEnlarge(Stream stream)
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        System.Runtime.InteropServices.SafeHandle? handle = stream switch
        {
            System.IO.Pipes.PipeStream pipe => pipe.SafePipeHandle,
            FileStream file => file.SafeFileHandle,
            _ => null,
        };
        if (handle is null || handle.IsInvalid)
        {
            return false;
        }
        var added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            return fcntl((int)handle.DangerousGetHandle(), F_SETPIPE_SZ, PIPE_BYTES) >= PIPE_BYTES;
        }
        catch (ObjectDisposedException)
        {
            return false;
        }
        finally
        {
            if (added)
            {
                handle.DangerousRelease();
            }
        }
    }

    [System.Runtime.InteropServices.LibraryImport("libc", SetLastError = true)]
    private static partial int fcntl(int fd, int command, int argument);
}
