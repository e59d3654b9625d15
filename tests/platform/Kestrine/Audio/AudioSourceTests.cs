/*
 * Tests AudioSource playback against the game clock and AudioClip's WAV reader. The playback tests
 * build a clip in memory with Tone, attach it to a source, run a known number of headless frames
 * and compare the source's time with frames times FRAME, so no sound device or real waiting is
 * involved. The reader tests encode known samples, wrap them with Wav, write a temporary file and
 * compare what LoadWav returns.
 */
using System.Buffers.Binary;
using Kestrine;
using Quenlith.Tests.Platform.Kestrine.Core;

namespace Quenlith.Tests.Platform.Kestrine.Audio;

public sealed class AudioSourceTests
{
    /// <summary>
    /// Game time that one headless frame adds, in seconds; expected positions are counted in it.
    /// </summary>
    const float FRAME = 1f / 60f;

    /// <summary>One second of a 440 Hz tone at 48 kHz, mono.</summary>
    static AudioClip Tone(float seconds = 1f, int channels = 1)
    {
        // A frame holds one sample for each channel: 0.5 s gives 24,000 frames, which in stereo
        // take 48,000 floats.
        var frames = (int)(seconds * 48_000);
        var clip = AudioClip.Create("tone", frames, channels, 48_000);
        var data = new float[frames * channels];
        for (var i = 0; i < data.Length; i++)
        {
            // Samples are interleaved, so the integer division gives both samples of a stereo
            // frame the same moment: i = 2 and i = 3 are both frame 1.
            data[i] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * (i / channels) / 48_000f);
        }
        Assert.True(clip.SetData(data, 0));
        return clip;
    }

    static AudioSource SourceWith(AudioClip clip, bool loop = false)
    {
        // Awake runs inside AddComponent, before the clip is set, so callers start playback
        // themselves with Play.
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.clip = clip;
        source.loop = loop;
        return source;
    }

    [Fact]
    public void Play_TimeFollowsTheGameClock_AndStopsAtTheEndOfTheClip()
    {
        using var bed = new BareEngine();
        var source = SourceWith(Tone());
        source.Play();
        bed.Engine.RunFrames(30);
        Assert.True(source.isPlaying);
        Assert.Equal(30 * FRAME, source.time, 3);

        bed.Engine.RunFrames(40);
        Assert.False(source.isPlaying);
        // The 70 frames add up to about 1.17 s, but time must rest at the clip's length and not
        // run on or return to 0.
        Assert.Equal(1f, source.time, 3);
    }

    [Fact]
    public void Loop_WrapsAroundAndKeepsPlaying()
    {
        using var bed = new BareEngine();
        var source = SourceWith(Tone(0.5f), loop: true);
        source.Play();
        bed.Engine.RunFrames(45);
        Assert.True(source.isPlaying);
        // 45 frames are 0.75 s; taking off one full pass of 0.5 s leaves 0.25 s.
        Assert.Equal(45 * FRAME - 0.5f, source.time, 3);
    }

    [Fact]
    public void PauseAndUnPause_KeepThePosition()
    {
        using var bed = new BareEngine();
        var source = SourceWith(Tone(2f, channels: 2));
        source.Play();
        bed.Engine.RunFrames(20);
        source.Pause();
        var at = source.time;
        bed.Engine.RunFrames(20);
        Assert.False(source.isPlaying);
        Assert.Equal(at, source.time, 4);

        source.UnPause();
        bed.Engine.RunFrames(10);
        Assert.True(source.isPlaying);
        Assert.Equal(at + 10 * FRAME, source.time, 3);
    }

    [Fact]
    public void PlayOnAwake_PlaysAClipSetBeforeTheObjectIsActive()
    {
        using var bed = new BareEngine();
        var obj = new SceneObject("Speaker");
        // While the object is inactive, Awake is held back, which leaves time to set the clip.
        // Activating the object then starts it with no call to Play.
        obj.SetActive(false);
        var source = obj.AddComponent<AudioSource>();
        source.clip = Tone();
        obj.SetActive(true);
        bed.Engine.RunFrames(6);
        Assert.True(source.isPlaying);
        Assert.Equal(6 * FRAME, source.time, 3);
    }

    [Fact]
    public void SilentOutput_IsSaidOnceInTheLog_HoweverManySourcesPlay()
    {
        using var bed = new BareEngine();
        SourceWith(Tone()).Play();
        SourceWith(Tone(channels: 2)).Play();
        bed.Engine.RunFrames(5);
        SourceWith(Tone()).Play();
        bed.Engine.RunFrames(5);
        // The text is matched whole, so rewording the engine's message breaks this test.
        Assert.Single(bed.Log.Entries, e => e.Text == "No sound device: audio plays silently.");
    }

    /// <summary>
    /// Builds a minimal WAV file: a 44-byte header (RIFF, a 16-byte fmt chunk, the data chunk's
    /// head) followed by the samples. Format 1 is integer PCM and 3 is IEEE float. Numbers are
    /// little-endian, as RIFF demands.
    /// </summary>
    static byte[] Wav(int format, int bits, int channels, int rate, byte[] data)
    {
        var b = new byte[44 + data.Length];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes: 44 + n - 8 = 36 + n.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data.Length);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), (short)format);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        // Bytes per second: 16-bit stereo at 22,050 Hz gives 22,050 * 2 * 16 / 8 = 88,200. The
        // block size below is the same sum for one frame, here 4.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), (short)bits);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data.Length);
        data.CopyTo(b, 44);
        return b;
    }

    [Theory]
    [InlineData(1, 16)]
    [InlineData(1, 8)]
    [InlineData(3, 32)]
    public void LoadWav_ReadsShapeAndSamples(int format, int bits)
    {
        // Six interleaved values make three stereo frames. -1 is the lowest value the integer
        // formats hold; +1 is left out because 32768 does not fit a short.
        float[] expected = [0f, 0.5f, -0.5f, 0.25f, -1f, 0.75f];
        var data = new byte[expected.Length * bits / 8];
        for (var i = 0; i < expected.Length; i++)
        {
            switch (bits)
            {
                case 8:
                    // 8-bit WAV samples are unsigned with silence at 128: 0.5 becomes 192 and -1
                    // becomes 0.
                    data[i] = (byte)(128 + expected[i] * 128);
                    break;
                case 16:
                    BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), (short)(expected[i] * 32768));
                    break;
                default:
                    BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(i * 4), expected[i]);
                    break;
            }
        }
        var folder = Directory.CreateTempSubdirectory("kestrine-wav-");
        try
        {
            var path = Path.Combine(folder.FullName, "blip.wav");
            File.WriteAllBytes(path, Wav(format, bits, 2, 22_050, data));
            var clip = AudioClip.LoadWav(path);
            // The name is the file name without its extension, and samples counts frames, not
            // single values: 6 / 2 = 3.
            Assert.Equal(("blip", 2, 22_050, 3), (clip.name, clip.channels, clip.frequency, clip.samples));
            Assert.Equal(3 / 22_050f, clip.length, 6);
            var read = new float[6];
            Assert.True(clip.GetData(read, 0));
            for (var i = 0; i < 6; i++)
            {
                Assert.Equal(expected[i], read[i], 2);
            }
        }
        finally
        {
            folder.Delete(true);
        }
    }

    [Fact]
    public void LoadWav_OfAFileThatIsNotOne_SaysWhichFile()
    {
        var folder = Directory.CreateTempSubdirectory("kestrine-wav-");
        try
        {
            var path = Path.Combine(folder.FullName, "noise.wav");
            // A hundred zero bytes are long enough for a header, so it is the missing signature
            // that is reported, not a short file.
            File.WriteAllBytes(path, new byte[100]);
            var e = Assert.Throws<InvalidDataException>(() => AudioClip.LoadWav(path));
            Assert.Equal($"{path}: not a WAV file (no RIFF/WAVE header)", e.Message);
        }
        finally
        {
            folder.Delete(true);
        }
    }
}
