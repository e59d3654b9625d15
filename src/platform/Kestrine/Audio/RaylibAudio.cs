using Rl = Raylib_cs;

namespace Kestrine;

/// <summary>
/// The sound device through the graphics library's audio (window mode only). The device opens once per process,
/// on the first frame thread that asks; without a device it stays closed and every voice is silent.
/// Frame thread.
/// </summary>
internal static class RaylibAudio
{
    /// <summary>Sample frames per device buffer (two are in flight): about 85 ms at 48 kHz, well over a frame.</summary>
    public const int SUB_BUFFER_FRAMES = 4096;

    static readonly object sLock = new();
    static int sState;

    /// <summary>Opens the device on first use; true when it is ready. Later calls only report.</summary>
    public static bool EnsureDevice()
    {
        lock (sLock)
        {
            if (sState == 0)
            {
                try
                {
                    // Without a device this prints the sound library's complaints and leaves the device closed.
                    Rl.Raylib.InitAudioDevice();
                    sState = Rl.Raylib.IsAudioDeviceReady() ? 1 : 2;
                }
                catch (DllNotFoundException)
                {
                    sState = 2;
                }
                if (sState == 1)
                {
                    Rl.Raylib.SetAudioStreamBufferSizeDefault(SUB_BUFFER_FRAMES);
                }
            }
            return sState == 1;
        }
    }

    public static Stream OpenStream(int sampleRate, int channels) => new(sampleRate, channels);

    /// <summary>A device stream of 16-bit samples that a voice feeds each frame.</summary>
    internal sealed class Stream : IDisposable
    {
        readonly Rl.AudioStream mStream;
        readonly short[] mBuffer;
        readonly int mChannels;
        bool mDisposed;

        public Stream(int sampleRate, int channels)
        {
            mChannels = channels;
            mStream = Rl.Raylib.LoadAudioStream((uint)sampleRate, 16, (uint)channels);
            mBuffer = new short[SUB_BUFFER_FRAMES * channels];
        }

        public void SetRunning(bool running)
        {
            if (mDisposed)
            {
                return;
            }
            if (!running)
            {
                Rl.Raylib.PauseAudioStream(mStream);
            }
            else if (Rl.Raylib.IsAudioStreamPlaying(mStream))
            {
                Rl.Raylib.ResumeAudioStream(mStream);
            }
            else
            {
                Rl.Raylib.PlayAudioStream(mStream);
            }
        }

        public void SetVolume(float volume)
        {
            if (!mDisposed)
            {
                Rl.Raylib.SetAudioStreamVolume(mStream, volume);
            }
        }

        /// <summary>Refills every device buffer that has been played, padding with silence when the voice runs short.</summary>
        public unsafe void Feed(AudioVoice voice)
        {
            if (mDisposed)
            {
                return;
            }
            while (Rl.Raylib.IsAudioStreamProcessed(mStream))
            {
                var n = voice.Take(mBuffer);
                Array.Clear(mBuffer, n, mBuffer.Length - n);
                fixed (short* p = mBuffer)
                {
                    Rl.Raylib.UpdateAudioStream(mStream, p, mBuffer.Length / mChannels);
                }
                if (n == 0)
                {
                    break;
                }
            }
        }

        public void Dispose()
        {
            if (mDisposed)
            {
                return;
            }
            mDisposed = true;
            Rl.Raylib.UnloadAudioStream(mStream);
        }
    }
}
