using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Kestrine;

/// <summary>
/// Turns the decoder's planar YUV 4:2:0 frames into RGBA texture rows (bottom to top, as textures keep them), on
/// the CPU: for whatever reads a video texture's pixels, and for a camera feed, whose readers look at every frame.
/// A video that is only drawn is converted by the GPU with the same coefficients (<see cref="Coefficients"/>).
/// Eight pixels at a time where the processor has 256-bit vectors, on several cores for large frames. Each 2x2
/// block of pixels shares one chroma sample, as in the source. The vector and the plain paths use the same integer
/// coefficients, so they give the same bytes.
/// </summary>
internal sealed class YuvToRgba
{
    const int BANDS = 4;
    const int PARALLEL_PIXELS = 1920 * 1080;

    // Fixed point with 8 fractional bits: colour = (luma + chroma terms) >> 8, rounding folded into the luma term.
    readonly int mLumaScale;
    readonly int mLumaOffset;
    readonly int mRedV;
    readonly int mGreenU;
    readonly int mGreenV;
    readonly int mBlueU;

    /// <param name="bt709">BT.709 coefficients (HD sources that say so); BT.601 otherwise, as the decoder's own default.</param>
    /// <param name="fullRange">Samples span 0-255 (JPEG range) instead of 16-235 and 16-240.</param>
    public YuvToRgba(bool bt709, bool fullRange)
    {
        // Kr and Kb of the two standards; the rest follows from them.
        var (kr, kb) = bt709 ? (0.2126, 0.0722) : (0.299, 0.114);
        var kg = 1 - kr - kb;
        var chromaScale = fullRange ? 1.0 : 255.0 / 224.0;
        mLumaScale = (int)Math.Round((fullRange ? 1.0 : 255.0 / 219.0) * 256);
        mLumaOffset = 128 - (fullRange ? 0 : 16 * mLumaScale);
        mRedV = (int)Math.Round(2 * (1 - kr) * chromaScale * 256);
        mBlueU = (int)Math.Round(2 * (1 - kb) * chromaScale * 256);
        mGreenU = -(int)Math.Round(2 * (1 - kb) * kb / kg * chromaScale * 256);
        mGreenV = -(int)Math.Round(2 * (1 - kr) * kr / kg * chromaScale * 256);
    }

    /// <summary>
    /// The fixed-point coefficients (8 fractional bits): luma scale and offset (the offset holds the rounding half,
    /// 128), red from V, green from U and V, blue from U. The GPU conversion uses them too, so both give the same colours.
    /// </summary>
    public (int LumaScale, int LumaOffset, int RedV, int GreenU, int GreenV, int BlueU) Coefficients => (mLumaScale, mLumaOffset, mRedV, mGreenU, mGreenV, mBlueU);

    /// <summary>Bytes of one YUV 4:2:0 frame of this size (chroma planes round odd sizes up).</summary>
    public static int FrameBytes(int width, int height) => width * height + 2 * ((width + 1) / 2) * ((height + 1) / 2);

    /// <summary>Converts a whole frame; large frames in bands of rows in parallel. Any thread.</summary>
    public void Convert(byte[] yuv, int width, int height, byte[] rgba)
    {
        if (width * height < PARALLEL_PIXELS)
        {
            ConvertRows(yuv, width, height, rgba, 0, height);
            return;
        }
        ConvertInBands(yuv, width, height, rgba);
    }

    /// <summary>Apart from <see cref="Convert"/>, so that the lambda's captured state is made only when it runs (a small frame allocates nothing).</summary>
    void ConvertInBands(byte[] yuv, int width, int height, byte[] rgba)
    {
        var per = (height + BANDS - 1) / BANDS;
        Parallel.For(0, BANDS, band => ConvertRows(yuv, width, height, rgba, band * per, Math.Min(height, (band + 1) * per)));
    }

    /// <summary>The plain path alone, for tests that compare it with the vector path.</summary>
    internal void ConvertPlain(byte[] yuv, int width, int height, byte[] rgba) => ConvertRows(yuv, width, height, rgba, 0, height, vectors: false);

    /// <summary>
    /// Converts the rows [first, end) of a frame. Compiled optimised at once: the quick first compilation of
    /// this loop (vectors as calls) is several times slower, and a clip's first seconds would be converted with it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    unsafe void ConvertRows(byte[] yuv, int width, int height, byte[] rgba, int first, int end, bool vectors = true)
    {
        var chromaWidth = (width + 1) / 2;
        var chromaHeight = (height + 1) / 2;
        var wide = vectors && Vector256.IsHardwareAccelerated;
        var (lumaScale, lumaOffset, redV, greenU, greenV, blueU) = (mLumaScale, mLumaOffset, mRedV, mGreenU, mGreenV, mBlueU);
        fixed (byte* src = yuv)
        fixed (byte* dst = rgba)
        {
            var uPlane = src + width * height;
            var vPlane = uPlane + chromaWidth * chromaHeight;
            for (var y = first; y < end; y++)
            {
                var lumaRow = src + y * width;
                var uRow = uPlane + (y >> 1) * chromaWidth;
                var vRow = vPlane + (y >> 1) * chromaWidth;
                // Rows bottom to top.
                var outRow = (uint*)(dst + (height - 1 - y) * width * 4);
                var x = wide ? Wide(lumaRow, uRow, vRow, outRow, width) : 0;
                for (; x < width; x++)
                {
                    int u = uRow[x >> 1] - 128;
                    int v = vRow[x >> 1] - 128;
                    var l = lumaRow[x] * lumaScale + lumaOffset;
                    outRow[x] = Clamp((l + redV * v) >> 8) | Clamp((l + greenU * u + greenV * v) >> 8) << 8 | Clamp((l + blueU * u) >> 8) << 16 | 0xFF000000u;
                }
            }
        }
    }

    static readonly Vector128<byte> sDoubleChroma = Vector128.Create((byte)0, 0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7);

    /// <summary>Eight pixels at a time; answers where the plain path takes over (the last few pixels of a row).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    unsafe int Wide(byte* lumaRow, byte* uRow, byte* vRow, uint* outRow, int width)
    {
        var lumaScale = Vector256.Create(mLumaScale);
        var lumaOffset = Vector256.Create(mLumaOffset);
        var redV = Vector256.Create(mRedV);
        var greenU = Vector256.Create(mGreenU);
        var greenV = Vector256.Create(mGreenV);
        var blueU = Vector256.Create(mBlueU);
        var half = Vector256.Create(128);
        var max = Vector256.Create(255);
        var alpha = Vector256.Create(0xFF000000u);
        var x = 0;
        for (; x + 8 <= width; x += 8)
        {
            var luma = Widen(Vector128.CreateScalarUnsafe(*(ulong*)(lumaRow + x)).AsByte());
            var u = Widen(Vector128.Shuffle(Vector128.CreateScalarUnsafe(*(uint*)(uRow + (x >> 1))).AsByte(), sDoubleChroma)) - half;
            var v = Widen(Vector128.Shuffle(Vector128.CreateScalarUnsafe(*(uint*)(vRow + (x >> 1))).AsByte(), sDoubleChroma)) - half;
            var l = luma * lumaScale + lumaOffset;
            var r = Vector256.Clamp(Vector256.ShiftRightArithmetic(l + redV * v, 8), Vector256<int>.Zero, max).AsUInt32();
            var g = Vector256.Clamp(Vector256.ShiftRightArithmetic(l + greenU * u + greenV * v, 8), Vector256<int>.Zero, max).AsUInt32();
            var b = Vector256.Clamp(Vector256.ShiftRightArithmetic(l + blueU * u, 8), Vector256<int>.Zero, max).AsUInt32();
            (r | Vector256.ShiftLeft(g, 8) | Vector256.ShiftLeft(b, 16) | alpha).Store(outRow + x);
        }
        return x;
    }

    /// <summary>The low eight bytes as eight 32-bit lanes.</summary>
    static Vector256<int> Widen(Vector128<byte> bytes)
    {
        var words = Vector128.WidenLower(bytes);
        return Vector256.Create(Vector128.WidenLower(words), Vector128.WidenUpper(words)).AsInt32();
    }

    static uint Clamp(int value) => (uint)Math.Clamp(value, 0, 255);
}
