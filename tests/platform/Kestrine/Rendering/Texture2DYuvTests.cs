/*
 * Checks a texture that is given YUV frames through SetYuvFrame and then read or written as
 * ordinary RGBA32 pixels. Expected bytes come from running the same YuvToRgba converter directly,
 * so the tests cover what the texture does with a frame and not the colour maths. Frame yields
 * repeatable noise from a seed, and Converted turns it into the reference buffer.
 */
using Kestrine;

namespace Quenlith.Tests.Platform.Kestrine.Rendering;

/// <summary>A texture showing YUV frames reads as RGBA32 to every reader, and writes through its pixels take over as on any texture.</summary>
public class Texture2DYuvTests
{
    const int W = 18;
    const int H = 10;

    /// <summary>
    /// The same seed gives the same bytes, so a test can build a frame again instead of keeping it.
    /// </summary>
    static byte[] Frame(int seed)
    {
        var yuv = new byte[YuvToRgba.FrameBytes(W, H)];
        new Random(seed).NextBytes(yuv);
        return yuv;
    }

    static byte[] Converted(byte[] yuv, YuvToRgba converter)
    {
        var rgba = new byte[W * H * 4];
        converter.Convert(yuv, W, H, rgba);
        return rgba;
    }

    public enum Reader
    {
        GetPixel,
        GetRawData,
        EncodeToPNG,
    }

    [Theory]
    [InlineData(Reader.GetPixel)]
    [InlineData(Reader.GetRawData)]
    [InlineData(Reader.EncodeToPNG)]
    public void EveryReader_SeesTheFrameConverted(Reader reader)
    {
        var converter = new YuvToRgba(bt709: true, fullRange: false);
        var yuv = Frame(7);
        var expected = Converted(yuv, converter);
        var texture = new Texture2D(W, H);
        texture.SetYuvFrame(yuv, converter);

        byte[] actual;
        switch (reader)
        {
            case Reader.GetPixel:
                actual = new byte[W * H * 4];
                for (var y = 0; y < H; y++)
                {
                    for (var x = 0; x < W; x++)
                    {
                        // Pixel (x, y) belongs at byte (y * W + x) * 4, which ties GetPixel's y =
                        // 0 to the first row of the converter's output.
                        var c = texture.GetPixel(x, y);
                        (actual[(y * W + x) * 4], actual[(y * W + x) * 4 + 1], actual[(y * W + x) * 4 + 2], actual[(y * W + x) * 4 + 3]) = (c.R8, c.G8, c.B8, c.A8);
                    }
                }
                break;
            case Reader.GetRawData:
                actual = texture.GetRawData();
                break;
            default:
                // The PNG is loaded into a fresh texture, so the comparison can use raw bytes in
                // the texture's own row order.
                var back = new Texture2D(1, 1);
                Assert.True(back.LoadImage(texture.EncodeToPNG()));
                actual = back.GetRawData();
                break;
        }

        Assert.Equal(TextureFormat.RGBA32, texture.format);
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void PixelWrites_KeepTheRestOfTheFrame_AndTheNextFrameTakesOver()
    {
        var converter = new YuvToRgba(bt709: false, fullRange: true);
        var first = Frame(1);
        var texture = new Texture2D(W, H);
        texture.SetYuvFrame(first, converter);
        // Taken before both the pixel write and the second frame, so the later check spans the two
        // together.
        var version = texture.version;

        texture.SetPixel(2, 3, Color.red);
        // Only pixel (2, 3) may differ from the converted frame: its four bytes start at (3 × 18 +
        // 2) × 4 = 224.
        var expected = Converted(first, converter);
        (expected[(3 * W + 2) * 4], expected[(3 * W + 2) * 4 + 1], expected[(3 * W + 2) * 4 + 2], expected[(3 * W + 2) * 4 + 3]) = (255, 0, 0, 255);
        Assert.Equal(expected, texture.GetRawData());

        var second = Frame(2);
        // SetYuvFrame hands back the very array it replaces, even though a pixel write came in
        // between.
        Assert.Same(first, texture.SetYuvFrame(second, converter));
        Assert.True(texture.version > version);
        Assert.Equal(Converted(second, converter), texture.GetRawData());
    }

    /// <summary>
    /// An array passed to SetRawData stays the caller's: converting a later frame must not use it
    /// as the output buffer.
    /// </summary>
    [Fact]
    public void APixelArrayHandedIn_IsNeverOverwrittenByALaterFrame()
    {
        var converter = new YuvToRgba(bt709: false, fullRange: false);
        var mine = new byte[W * H * 4];
        Array.Fill(mine, (byte)77);
        var texture = new Texture2D(W, H);
        texture.SetRawData(W, H, TextureFormat.RGBA32, mine);

        texture.SetYuvFrame(Frame(3), converter);
        // Reading a pixel forces any conversion put off until the first read to happen before the
        // array is inspected.
        texture.GetPixel(0, 0);

        Assert.All(mine, b => Assert.Equal(77, b));
        Assert.Equal(Converted(Frame(3), converter), texture.GetRawData());
    }
}
