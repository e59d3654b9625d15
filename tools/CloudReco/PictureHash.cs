using System.Numerics;
using Orvexa.Cloud;

namespace Quenlith.Tools.CloudReco;

/// <summary>
/// The descriptor of a picture: a 64-bit perceptual hash of its crop. The crop's 8x8 lowest spatial frequencies
/// (a DCT, less the mean) are each compared with their median, so the hash keeps the picture's layout of light and
/// dark and shrugs off what the camera adds: uniform dimming, the blur of a far or slanted view, mild noise.
/// Pictures match when few bits differ. Thread-safe: plain functions.
/// </summary>
public static class PictureHash
{
    const int N = CloudProtocol.CROP_SIZE;
    const int K = 8;

    /// <summary>At most this many differing bits of 64 count as the same picture (measured on the room's pictures; see the README).</summary>
    public const int MATCH_DISTANCE = 12;

    static readonly float[] sCos = MakeCos();

    static float[] MakeCos()
    {
        var c = new float[K * N];
        for (var u = 0; u < K; u++)
        {
            for (var x = 0; x < N; x++)
            {
                c[u * N + x] = MathF.Cos((2 * x + 1) * u * MathF.PI / (2 * N));
            }
        }
        return c;
    }

    /// <summary>The hash of a crop (<see cref="CloudProtocol.CROP_SIZE"/> squared grey bytes).</summary>
    public static ulong Of(ReadOnlySpan<byte> crop)
    {
        if (crop.Length != N * N)
        {
            throw new ArgumentException($"A crop has {N * N} bytes, not {crop.Length}.", nameof(crop));
        }
        // Rows first, then columns: 8 frequencies per row, then 8 per column.
        Span<float> rows = stackalloc float[N * K];
        for (var y = 0; y < N; y++)
        {
            for (var u = 0; u < K; u++)
            {
                var s = 0f;
                for (var x = 0; x < N; x++)
                {
                    s += crop[y * N + x] * sCos[u * N + x];
                }
                rows[y * K + u] = s;
            }
        }
        Span<float> f = stackalloc float[K * K];
        for (var v = 0; v < K; v++)
        {
            for (var u = 0; u < K; u++)
            {
                var s = 0f;
                for (var y = 0; y < N; y++)
                {
                    s += rows[y * K + u] * sCos[v * N + y];
                }
                f[v * K + u] = s;
            }
        }
        // The mean (0,0) says only how bright the picture is; it is left out of the median and the bits.
        Span<float> sorted = stackalloc float[K * K - 1];
        f[1..].CopyTo(sorted);
        sorted.Sort();
        var median = (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        ulong hash = 0;
        for (var i = 1; i < K * K; i++)
        {
            if (f[i] > median)
            {
                hash |= 1UL << i;
            }
        }
        return hash;
    }

    public static int Distance(ulong a, ulong b) => BitOperations.PopCount(a ^ b);

    /// <summary>
    /// How well a picture will track, 0 to 5, from how much detail its crop holds: the mean step between
    /// neighbouring pixels (a flat picture has none, a busy illustration a lot).
    /// </summary>
    public static byte Rating(ReadOnlySpan<byte> crop)
    {
        var sum = 0L;
        for (var y = 0; y < N; y++)
        {
            for (var x = 0; x < N; x++)
            {
                var p = crop[y * N + x];
                if (x + 1 < N)
                {
                    sum += Math.Abs(p - crop[y * N + x + 1]);
                }
                if (y + 1 < N)
                {
                    sum += Math.Abs(p - crop[(y + 1) * N + x]);
                }
            }
        }
        var mean = sum / (2.0 * N * (N - 1));
        return (byte)Math.Clamp((int)Math.Round(mean / 6.0), 0, 5);
    }
}
