/*
 * Checks YuvToRgba from two sides: that its two conversion paths agree, and that their colours are
 * right. One test converts the same noise frame with Convert and ConvertPlain and compares the
 * outputs byte for byte. The other feeds Convert uniform frames whose RGB result is known, so the
 * two paths cannot pass by sharing one mistake.
 */
using Kestrine;

namespace Quenlith.Tests.Platform.Kestrine.Video;

public class YuvToRgbaTests
{
    [Theory]
    [InlineData(1280, 720, false, false)]
    [InlineData(37, 21, false, false)]
    [InlineData(33, 17, true, false)]
    [InlineData(2, 2, false, true)]
    [InlineData(1921, 1081, true, true)]
    public void Convert_GivesTheSameBytesOnTheVectorAndThePlainPath(int width, int height, bool bt709, bool fullRange)
    {
        var converter = new YuvToRgba(bt709, fullRange);
        var yuv = new byte[YuvToRgba.FrameBytes(width, height)];
        // Seeding with the pixel count gives each size the same noise on every run, so a mismatch
        // can be reproduced.
        new Random(width * height).NextBytes(yuv);
        var fast = new byte[width * height * 4];
        var plain = new byte[width * height * 4];

        converter.Convert(yuv, width, height, fast);
        converter.ConvertPlain(yuv, width, height, plain);

        Assert.Equal(plain, fast);
    }

    [Theory]
    // Black, white and the limited range's extremes beyond them, on BT.601.
    [InlineData(16, 128, 128, 0, 0, 0)]
    [InlineData(235, 128, 128, 255, 255, 255)]
    [InlineData(0, 128, 128, 0, 0, 0)]
    [InlineData(255, 128, 128, 255, 255, 255)]
    // Pure red of BT.601 (Y 81, Cb 90, Cr 240).
    [InlineData(81, 90, 240, 255, 0, 0)]
    public void Convert_MapsKnownColours(byte y, byte u, byte v, byte r, byte g, byte b)
    {
        // The 32 luma bytes come first, then each chroma plane at half width and half height: 8 x
        // 1 = 8 bytes, U at 32 and V at 40.
        var yuv = new byte[YuvToRgba.FrameBytes(16, 2)];
        Array.Fill(yuv, y, 0, 32);
        Array.Fill(yuv, u, 32, 8);
        Array.Fill(yuv, v, 40, 8);
        var rgba = new byte[16 * 2 * 4];

        new YuvToRgba(bt709: false, fullRange: false).Convert(yuv, 16, 2, rgba);

        for (var i = 0; i < rgba.Length; i += 4)
        {
            // Allows rounding of 2 either way, cut to the byte range: 255 accepts 253 to 255, and
            // 0 accepts 0 to 2.
            Assert.InRange(rgba[i], Math.Max(0, r - 2), Math.Min(255, r + 2));
            Assert.InRange(rgba[i + 1], Math.Max(0, g - 2), Math.Min(255, g + 2));
            Assert.InRange(rgba[i + 2], Math.Max(0, b - 2), Math.Min(255, b + 2));
            Assert.Equal(255, rgba[i + 3]);
        }
    }
}
