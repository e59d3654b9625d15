using System.Buffers.Binary;

namespace Kestrine;

/// <summary>
/// Sound samples in memory: interleaved floats in -1..1, <see cref="channels"/> per sample frame, played by an
/// <see cref="AudioSource"/>. Made from samples (<see cref="Create"/>, <see cref="SetData"/>) or read from a WAV
/// file (<see cref="LoadWav"/>). Frame thread.
/// </summary>
public sealed class AudioClip : EngineObject
{
    float[] mData;

    AudioClip(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples < 0 || channels is < 1 or > 8 || frequency is < 1000 or > 384_000)
        {
            throw new ArgumentOutOfRangeException(nameof(lengthSamples), $"An audio clip needs a length of 0 or more samples, 1 to 8 channels and 1000 to 384000 Hz (got {lengthSamples}, {channels}, {frequency}).");
        }
        this.name = name;
        this.channels = channels;
        this.frequency = frequency;
        samples = lengthSamples;
        mData = new float[lengthSamples * channels];
    }

    /// <summary>Sample frames per channel.</summary>
    public int samples { get; }

    public int channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }

    /// <summary>Seconds.</summary>
    public float length => samples / (float)frequency;

    /// <summary>A silent clip of this shape; fill it with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency) => new(name, lengthSamples, channels, frequency);

    /// <summary>Copies interleaved samples in, starting at a sample frame; false (and nothing copied) when they do not fit.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        var at = (long)offsetSamples * channels;
        if (offsetSamples < 0 || at + data.Length > mData.Length)
        {
            return false;
        }
        Array.Copy(data, 0, mData, at, data.Length);
        return true;
    }

    /// <summary>Copies interleaved samples out, starting at a sample frame; false when the clip is shorter.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        var at = (long)offsetSamples * channels;
        if (offsetSamples < 0 || at + data.Length > mData.Length)
        {
            return false;
        }
        Array.Copy(mData, at, data, 0, data.Length);
        return true;
    }

    internal ReadOnlySpan<float> Data => mData;

    /// <summary>
    /// Reads a WAV file (PCM of 8, 16, 24 or 32 bits, or 32-bit float). Throws <see cref="InvalidDataException"/>
    /// naming the file when it is not one, and the usual I/O exceptions when it cannot be read.
    /// </summary>
    public static AudioClip LoadWav(string path)
    {
        var bytes = File.ReadAllBytes(path);
        try
        {
            return ParseWav(bytes, Path.GetFileNameWithoutExtension(path));
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}");
        }
    }

    internal static AudioClip ParseWav(ReadOnlySpan<byte> b, string name)
    {
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b[8..12].SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("not a WAV file (no RIFF/WAVE header)");
        }
        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> data = default;
        var haveData = false;
        var at = 12;
        while (at + 8 <= b.Length)
        {
            var id = b.Slice(at, 4);
            var size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(at + 4, 4)), (uint)(b.Length - at - 8));
            var body = b.Slice(at + 8, size);
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                if (format == 0xFFFE && size >= 26)
                {
                    // Extensible: the real format is the first two bytes of the sub-format GUID.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = body;
                haveData = true;
            }
            at += 8 + size + (size & 1);
        }
        if (channels == 0 || !haveData)
        {
            throw new InvalidDataException("no fmt or data chunk");
        }
        var isFloat = format == 3 && bits == 32;
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !isFloat)
        {
            throw new InvalidDataException($"unsupported sample format {format} with {bits} bits (PCM or 32-bit float only)");
        }
        var bytesPerSample = bits / 8;
        var frames = data.Length / (bytesPerSample * channels);
        var clip = new AudioClip(name, frames, channels, rate);
        var output = clip.mData;
        for (var i = 0; i < output.Length; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            output[i] = isFloat
                ? BinaryPrimitives.ReadSingleLittleEndian(s)
                : bits switch
                {
                    8 => (s[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                    _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                };
        }
        return clip;
    }
}
