using System.Globalization;
using System.Runtime.InteropServices;

namespace Kestrine;

/// <summary>
/// Decodes one audio track of a video from a start time to its end (ffmpeg: 16-bit stereo at 48 kHz on its standard
/// output) on a worker thread, writing into a voice. The worker waits while the voice is full, so ffmpeg waits
/// too. Runs only while the track plays: pausing or seeking stops it, and a new one starts on resume.
/// </summary>
internal sealed class PcmDecoder
{
    public const int SAMPLE_RATE = 48_000;
    public const int CHANNELS = 2;
    const int CHUNK_BYTES = 16 * 1024;
    const int FRAME_BYTES = CHANNELS * 2;

    readonly FfmpegTools mTools;
    readonly string mInput;
    readonly int mTrack;
    readonly double mStart;
    readonly AudioVoice mVoice;
    readonly Action<int>? mStarted;
    readonly object mLock = new();
    MediaProcess? mProcess;
    volatile bool mStopped;
    DecoderEnd? mEnd;
    int mFeeding = 1;

    /// <summary>Starts the run (the child starts on the worker thread). Frame thread.</summary>
    public PcmDecoder(FfmpegTools tools, string input, int track, double startSeconds, AudioVoice voice, Action<int>? started = null)
    {
        mTools = tools;
        mInput = input;
        mTrack = track;
        mStart = Math.Max(0, startSeconds);
        mVoice = voice;
        mStarted = started;
        mVoice.AddFeeder();
        new Thread(Work) { IsBackground = true, Name = "Audio decoder" }.Start();
    }


    /// <summary>Tells the voice, once, that this run writes no more (it ended or was stopped). Any thread.</summary>
    void EndFeeding()
    {
        if (Interlocked.Exchange(ref mFeeding, 0) == 1)
        {
            mVoice.RemoveFeeder();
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

    internal static List<string> Arguments(string input, int track, double startSeconds)
    {
        var args = new List<string> { "-v", "error", "-nostdin" };
        if (startSeconds > 0)
        {
            args.Add("-ss");
            args.Add(startSeconds.ToString("0.000000", CultureInfo.InvariantCulture));
        }
        args.AddRange(["-i", input, "-map", $"0:a:{track}", "-f", "s16le", "-ac", CHANNELS.ToString(CultureInfo.InvariantCulture), "-ar", SAMPLE_RATE.ToString(CultureInfo.InvariantCulture), "-"]);
        return args;
    }

    /// <summary>Kills the child at once; the worker reaps it. Never blocks. Any thread.</summary>
    public void Stop()
    {
        MediaProcess? process;
        lock (mLock)
        {
            mStopped = true;
            process = mProcess;
        }
        EndFeeding();
        process?.Kill();
    }

    void Work()
    {
        try
        {
            Decode();
        }
        finally
        {
            EndFeeding();
        }
    }

    void Decode()
    {
        MediaProcess process;
        try
        {
            process = MediaProcess.Start(mTools.FfmpegPath, Arguments(mInput, mTrack, mStart));
        }
        catch (ToolMissingException e)
        {
            lock (mLock)
            {
                mEnd = new DecoderEnd(0, -1, false, [], e.Message);
            }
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
        var chunk = new byte[CHUNK_BYTES];
        var have = 0;
        long frames = 0;
        try
        {
            var output = process.Output;
            while (!mStopped)
            {
                var n = output.Read(chunk, have, chunk.Length - have);
                if (n <= 0)
                {
                    break;
                }
                have += n;
                var whole = have / FRAME_BYTES * FRAME_BYTES;
                var samples = MemoryMarshal.Cast<byte, short>(chunk.AsSpan(0, whole));
                mVoice.Write(samples, () => mStopped);
                frames += whole / FRAME_BYTES;
                // A sample frame cut in two by the pipe waits for its other half.
                Buffer.BlockCopy(chunk, whole, chunk, 0, have - whole);
                have -= whole;
            }
        }
        catch (IOException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
        if (mStopped)
        {
            process.Kill();
        }
        var code = process.WaitAndDispose();
        lock (mLock)
        {
            mEnd = new DecoderEnd(frames, code, process.WasKilled, process.Errors, null);
        }
    }
}
