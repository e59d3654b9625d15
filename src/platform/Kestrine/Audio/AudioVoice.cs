namespace Kestrine;

/// <summary>
/// The engine's sound output: one per engine, as a service. In a window it opens the sound device once per
/// process; with no device (or headless) every voice is silent, which the log says once per engine.
/// Frame thread.
/// </summary>
internal sealed class AudioOutput
{
    public const string SILENT_MESSAGE = "No sound device: audio plays silently.";

    readonly Engine mEngine;
    bool? mDevice;
    bool mToldSilent;

    /// <summary>Made with its engine; the sound device is opened when the first voice needs it.</summary>
    internal AudioOutput(Engine engine)
    {
        mEngine = engine;
    }

    public static AudioOutput For(Engine engine) => engine.Services.Get<AudioOutput>();

    /// <summary>True when sound reaches a device.</summary>
    public bool HasDevice => mDevice ??= !mEngine.Host.IsHeadless && RaylibAudio.EnsureDevice();

    /// <summary>A voice of this format: a device stream when there is a device, otherwise a silent one. Frame thread.</summary>
    public AudioVoice CreateVoice(int sampleRate, int channels)
    {
        var device = HasDevice;
        if (!device && !mToldSilent)
        {
            mToldSilent = true;
            Log.Info(SILENT_MESSAGE);
        }
        return new AudioVoice(sampleRate, channels, device ? RaylibAudio.OpenStream(sampleRate, channels) : null, paced: mEngine.Host.IsHeadless);
    }
}

/// <summary>
/// One stream of 16-bit sound on its way out: a ring of samples that producers (a decoder's worker thread, or an
/// audio source's clip on the frame thread) write into, and that the frame thread hands to the device each frame
/// (<see cref="Pump"/>). A silent voice consumes its samples as the game clock advances instead, so positions and
/// back-pressure behave as they would with a device. Headless, a silent voice that a decoder still feeds waits for
/// the frame's share of samples, so its position follows the game clock exactly however busy the machine is.
/// Writes and <see cref="Clear"/> from any thread; the rest on the frame thread.
/// </summary>
internal sealed class AudioVoice : IDisposable
{
    const double RING_SECONDS = 0.5;
    /// <summary>Longest a paced voice waits for a feeder that neither writes nor ends: a guard against a stalled decoder.</summary>
    const int PACED_STALL_MS = 10_000;

    readonly short[] mRing;
    readonly object mLock = new();
    readonly RaylibAudio.Stream? mStream;
    int mReadAt;
    int mCount;
    long mFramesPlayed;
    double mCarry;
    bool mRunning;
    bool mDisposed;
    float mVolume = 1f;
    readonly bool mPaced;
    int mFeeders;

    internal AudioVoice(int sampleRate, int channels, RaylibAudio.Stream? stream, bool paced = false)
    {
        SampleRate = sampleRate;
        Channels = channels;
        mStream = stream;
        mPaced = paced;
        mRing = new short[Math.Max(RaylibAudio.SUB_BUFFER_FRAMES * 2, (int)(sampleRate * RING_SECONDS)) * channels];
    }

    public int SampleRate { get; }

    public int Channels { get; }

    public bool IsSilent => mStream is null;

    /// <summary>Sample frames that reached the output since the last <see cref="Clear"/>. Any thread.</summary>
    public long FramesPlayed
    {
        get
        {
            lock (mLock)
            {
                return mFramesPlayed;
            }
        }
    }

    /// <summary>Sample frames written and not yet played.</summary>
    public int BufferedFrames
    {
        get
        {
            lock (mLock)
            {
                return mCount / Channels;
            }
        }
    }

    /// <summary>Room for this many more sample frames.</summary>
    public int FreeFrames
    {
        get
        {
            lock (mLock)
            {
                return (mRing.Length - mCount) / Channels;
            }
        }
    }

    /// <summary>A running voice plays; a stopped one holds its samples. Frame thread.</summary>
    public bool Running
    {
        get => mRunning;
        set
        {
            if (mRunning == value || mDisposed)
            {
                return;
            }
            mRunning = value;
            mStream?.SetRunning(value);
        }
    }

    public float Volume
    {
        get => mVolume;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (v != mVolume)
            {
                mVolume = v;
                mStream?.SetVolume(v);
            }
        }
    }

    /// <summary>
    /// Writes whole sample frames (interleaved). With a cancellation test it waits for room until everything is
    /// written or the test says stop; without one it writes what fits. Returns the samples written. Any thread.
    /// </summary>
    public int Write(ReadOnlySpan<short> samples, Func<bool>? cancelled = null)
    {
        var written = 0;
        lock (mLock)
        {
            while (written < samples.Length)
            {
                var room = (mRing.Length - mCount) / Channels * Channels;
                if (room == 0)
                {
                    if (cancelled is null || cancelled() || mDisposed)
                    {
                        break;
                    }
                    Monitor.Wait(mLock, 50);
                    continue;
                }
                var n = Math.Min(room, samples.Length - written);
                var writeAt = (mReadAt + mCount) % mRing.Length;
                var first = Math.Min(n, mRing.Length - writeAt);
                samples.Slice(written, first).CopyTo(mRing.AsSpan(writeAt));
                samples.Slice(written + first, n - first).CopyTo(mRing);
                mCount += n;
                written += n;
                Monitor.PulseAll(mLock);
            }
        }
        return written;
    }

    /// <summary>A producer on another thread starts writing (a decoder's worker); a paced voice waits for it. Any thread.</summary>
    public void AddFeeder()
    {
        lock (mLock)
        {
            mFeeders++;
        }
    }

    /// <summary>That producer has written its last samples. Any thread.</summary>
    public void RemoveFeeder()
    {
        lock (mLock)
        {
            mFeeders--;
            Monitor.PulseAll(mLock);
        }
    }

    /// <summary>Drops what is buffered and starts counting played frames from zero (a seek). Any thread.</summary>
    public void Clear()
    {
        lock (mLock)
        {
            mReadAt = 0;
            mCount = 0;
            mFramesPlayed = 0;
            mCarry = 0;
            Monitor.PulseAll(mLock);
        }
    }

    /// <summary>Moves this frame's share of samples to the output: to the device, or consumed silently by the frame's time. Frame thread.</summary>
    public void Pump(float deltaTime)
    {
        if (!mRunning || mDisposed)
        {
            return;
        }
        if (mStream is { } stream)
        {
            stream.Feed(this);
            return;
        }
        lock (mLock)
        {
            mCarry += deltaTime * SampleRate;
            var want = (int)mCarry;
            mCarry -= want;
            if (mPaced && mFeeders > 0)
            {
                var deadline = Environment.TickCount64 + PACED_STALL_MS;
                while (mCount / Channels < want && mFeeders > 0 && !mDisposed && Environment.TickCount64 < deadline)
                {
                    Monitor.Wait(mLock, 50);
                }
            }
            var frames = Math.Min(want, mCount / Channels);
            Consume(frames * Channels, default);
        }
    }

    /// <summary>Takes up to the span's length of samples out of the ring into it; the rest of the span is left alone. Caller holds no lock.</summary>
    internal int Take(Span<short> into)
    {
        lock (mLock)
        {
            var n = Math.Min(into.Length / Channels, mCount / Channels) * Channels;
            Consume(n, into);
            return n;
        }
    }

    void Consume(int samples, Span<short> into)
    {
        var first = Math.Min(samples, mRing.Length - mReadAt);
        if (!into.IsEmpty)
        {
            mRing.AsSpan(mReadAt, first).CopyTo(into);
            mRing.AsSpan(0, samples - first).CopyTo(into[first..]);
        }
        mReadAt = (mReadAt + samples) % mRing.Length;
        mCount -= samples;
        mFramesPlayed += samples / Channels;
        if (samples > 0)
        {
            Monitor.PulseAll(mLock);
        }
    }

    /// <summary>Closes the device stream and wakes a waiting writer. Frame thread.</summary>
    public void Dispose()
    {
        if (mDisposed)
        {
            return;
        }
        mDisposed = true;
        mStream?.Dispose();
        lock (mLock)
        {
            Monitor.PulseAll(mLock);
        }
    }
}
