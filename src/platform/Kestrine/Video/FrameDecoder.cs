using System.Diagnostics;
using System.Globalization;

namespace Kestrine;

/// <summary>A decoded frame: its index in the clip and its RGBA pixels, rows bottom to top (as textures keep them).</summary>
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

/// <summary>How a decoder run ended.</summary>
internal sealed record DecoderEnd(long FramesDelivered, int ExitCode, bool Killed, IReadOnlyList<string> Errors, string? StartFailure);

/// <summary>
/// One sequential decoding run: an ffmpeg child from a start frame to the end of the clip (raw RGBA on its
/// standard output), read whole frame by whole frame on a worker thread into a small bounded queue that the
/// frame thread takes from. The worker waits while the queue is full, so ffmpeg waits too and no frame is decoded
/// ahead of need by more than the queue's length. Seeking means a new run: the old one is stopped.
/// </summary>
internal sealed class FrameDecoder
{
    public const int QUEUE_CAPACITY = 3;

    readonly FfmpegTools mTools;
    readonly string mInput;
    readonly double mFrameRate;
    readonly int mWidth;
    readonly int mHeight;
    readonly FramePool mPool;
    readonly Queue<DecodedFrame> mReady = new();
    readonly object mLock = new();
    readonly Thread mThread;
    readonly Action<int>? mStarted;
    MediaProcess? mProcess;
    bool mStopped;
    bool mWorkerDone;
    DecoderEnd? mEnd;

    /// <summary>Starts the run (the child starts on the worker thread, so this never blocks). Frame thread.</summary>
    public FrameDecoder(FfmpegTools tools, string input, long startFrame, double frameRate, int width, int height, FramePool pool, Action<int>? started = null)
    {
        mTools = tools;
        mInput = input;
        StartFrame = Math.Max(0, startFrame);
        mFrameRate = frameRate;
        mWidth = width;
        mHeight = height;
        mPool = pool;
        mStarted = started;
        mThread = new Thread(Work) { IsBackground = true, Name = "Video decoder" };
        mThread.Start();
    }

    /// <summary>Index of the first frame this run delivers.</summary>
    public long StartFrame { get; }

    /// <summary>The ffmpeg arguments of a run that starts at a frame: -ss before -i at the frame's time, which ffmpeg seeks to exactly.</summary>
    internal static List<string> Arguments(string input, long startFrame, double frameRate)
    {
        var args = new List<string> { "-v", "error", "-nostdin" };
        if (startFrame > 0)
        {
            args.Add("-ss");
            args.Add((startFrame / frameRate).ToString("0.000000", CultureInfo.InvariantCulture));
        }
        args.AddRange(["-i", input, "-map", "0:v:0", "-f", "rawvideo", "-pix_fmt", "rgba", "-"]);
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
            process = MediaProcess.Start(mTools.FfmpegPath, Arguments(mInput, StartFrame, mFrameRate));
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
        var stride = mWidth * 4;
        var scratch = new byte[stride * mHeight];
        long delivered = 0;
        try
        {
            var output = process.Output;
            while (!IsStopped())
            {
                if (output.ReadAtLeast(scratch, scratch.Length, throwOnEndOfStream: false) < scratch.Length)
                {
                    break;
                }
                var pixels = mPool.Rent();
                // ffmpeg writes rows top to bottom; textures keep them bottom to top.
                for (var y = 0; y < mHeight; y++)
                {
                    Buffer.BlockCopy(scratch, y * stride, pixels, (mHeight - 1 - y) * stride, stride);
                }
                if (!Enqueue(new DecodedFrame(StartFrame + delivered, pixels)))
                {
                    mPool.Return(pixels);
                    break;
                }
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
        if (IsStopped())
        {
            process.Kill();
        }
        var code = process.WaitAndDispose();
        Finish(new DecoderEnd(delivered, code, process.WasKilled, process.Errors, null));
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
