namespace Kestrine;

/// <summary>
/// Turns the decoder's planar YUV 4:2:0 frames into RGBA texture rows (bottom to top, as textures keep them). The
/// decoder carries YUV through its pipe because it is 1.5 bytes a pixel against 4, and the pipe is what limits
/// decoding; the conversion runs here on several cores instead of in the decoder's single-threaded scaler.
/// Each 2x2 block of pixels shares one chroma sample, as in the source.
/// </summary>
internal sealed class YuvToRgba
{
    const int BANDS = 8;

    // Fixed-point (8 fractional bits) contributions per sample value, with rounding folded into the luma table.
    readonly int[] mLuma = new int[256];
    readonly int[] mRedV = new int[256];
    readonly int[] mGreenU = new int[256];
    readonly int[] mGreenV = new int[256];
    readonly int[] mBlueU = new int[256];

    /// <param name="bt709">BT.709 coefficients (HD sources that say so); BT.601 otherwise, as the decoder's own default.</param>
    /// <param name="fullRange">Samples span 0-255 (JPEG range) instead of 16-235 and 16-240.</param>
    public YuvToRgba(bool bt709, bool fullRange)
    {
        // Kr and Kb of the two standards; the rest follows from them.
        var (kr, kb) = bt709 ? (0.2126, 0.0722) : (0.299, 0.114);
        var kg = 1 - kr - kb;
        var lumaScale = fullRange ? 1.0 : 255.0 / 219.0;
        var chromaScale = fullRange ? 1.0 : 255.0 / 224.0;
        var redV = 2 * (1 - kr) * chromaScale;
        var blueU = 2 * (1 - kb) * chromaScale;
        var greenU = 2 * (1 - kb) * kb / kg * chromaScale;
        var greenV = 2 * (1 - kr) * kr / kg * chromaScale;
        for (var i = 0; i < 256; i++)
        {
            mLuma[i] = (int)Math.Round(((fullRange ? i : i - 16) * lumaScale) * 256) + 128;
            var c = i - 128;
            mRedV[i] = (int)Math.Round(c * redV * 256);
            mGreenU[i] = (int)Math.Round(-c * greenU * 256);
            mGreenV[i] = (int)Math.Round(-c * greenV * 256);
            mBlueU[i] = (int)Math.Round(c * blueU * 256);
        }
    }

    /// <summary>Bytes of one YUV 4:2:0 frame of this size (chroma planes round odd sizes up).</summary>
    public static int FrameBytes(int width, int height) => width * height + 2 * ((width + 1) / 2) * ((height + 1) / 2);

    /// <summary>Converts a whole frame, bands of rows in parallel. Any thread.</summary>
    public void Convert(byte[] yuv, int width, int height, byte[] rgba)
    {
        var pairs = (height + 1) / 2;
        if (width * height < 256 * 256)
        {
            ConvertRows(yuv, width, height, rgba, 0, pairs);
            return;
        }
        var per = (pairs + BANDS - 1) / BANDS;
        Parallel.For(0, BANDS, band => ConvertRows(yuv, width, height, rgba, band * per, Math.Min(pairs, (band + 1) * per)));
    }

    /// <summary>Converts the row pairs [first, end) of a frame: one chroma look-up per 2x2 block, one store per pixel.</summary>
    unsafe void ConvertRows(byte[] yuv, int width, int height, byte[] rgba, int firstPair, int endPair)
    {
        var chromaWidth = (width + 1) / 2;
        var chromaHeight = (height + 1) / 2;
        fixed (byte* src = yuv)
        fixed (byte* dst = rgba)
        fixed (int* luma = mLuma, redV = mRedV, greenU = mGreenU, greenV = mGreenV, blueU = mBlueU)
        fixed (byte* clamp = sClamp)
        {
            var uPlane = src + width * height;
            var vPlane = uPlane + chromaWidth * chromaHeight;
            var top = clamp + CLAMP_OFFSET;
            for (var pair = firstPair; pair < endPair; pair++)
            {
                var y0 = pair * 2;
                var rows = Math.Min(2, height - y0);
                var uRow = uPlane + pair * chromaWidth;
                var vRow = vPlane + pair * chromaWidth;
                var luma0 = src + y0 * width;
                var luma1 = luma0 + (rows == 2 ? width : 0);
                // Rows bottom to top.
                var out0 = (uint*)(dst + (height - 1 - y0) * width * 4);
                var out1 = rows == 2 ? out0 - width : out0;
                for (var x = 0; x < width; x += 2)
                {
                    var u = uRow[x >> 1];
                    var v = vRow[x >> 1];
                    var r = redV[v];
                    var g = greenU[u] + greenV[v];
                    var b = blueU[u];
                    var two = x + 1 < width;
                    int l;
                    l = luma[luma0[x]];
                    out0[x] = Pack(top, l + r, l + g, l + b);
                    l = luma[luma1[x]];
                    out1[x] = Pack(top, l + r, l + g, l + b);
                    if (two)
                    {
                        l = luma[luma0[x + 1]];
                        out0[x + 1] = Pack(top, l + r, l + g, l + b);
                        l = luma[luma1[x + 1]];
                        out1[x + 1] = Pack(top, l + r, l + g, l + b);
                    }
                }
            }
        }
    }

    // Values after the 8-bit shift range from about -300 to 560: a table clamps them without branches.
    const int CLAMP_OFFSET = 1024;
    static readonly byte[] sClamp = Enumerable.Range(-CLAMP_OFFSET, 2 * CLAMP_OFFSET).Select(i => (byte)Math.Clamp(i, 0, 255)).ToArray();

    /// <summary>One RGBA pixel in memory order (little-endian: red in the lowest byte), alpha opaque.</summary>
    static unsafe uint Pack(byte* clamp, int r, int g, int b) =>
        clamp[r >> 8] | (uint)clamp[g >> 8] << 8 | (uint)clamp[b >> 8] << 16 | 0xFF000000u;

}
