using Kestrine;

namespace Orvexa.Cloud;

/// <summary>
/// The picture a cloud query carries: a target's region rectified to <see cref="CloudProtocol.CROP_SIZE"/> pixels
/// square, 8-bit grey, rows top to bottom. The service makes the same crop from a picture file when a target is
/// added, so both sides compare like with like. Thread-safe: plain functions.
/// </summary>
public static class CloudCrop
{
    const int N = CloudProtocol.CROP_SIZE;

    /// <summary>Luma of a colour, 0 to 255.</summary>
    public static float Grey(Color c) => 255f * (0.299f * c.r + 0.587f * c.g + 0.114f * c.b);

    /// <summary>
    /// The crop of a whole texture: each crop pixel the mean of the texture pixels it covers (rows of the texture
    /// are bottom to top, the crop's top to bottom).
    /// </summary>
    public static byte[] FromTexture(Texture2D texture)
    {
        var crop = new byte[N * N];
        var w = texture.width;
        var h = texture.height;
        for (var cy = 0; cy < N; cy++)
        {
            var y0 = cy * h / N;
            var y1 = Math.Max(y0 + 1, (cy + 1) * h / N);
            for (var cx = 0; cx < N; cx++)
            {
                var x0 = cx * w / N;
                var x1 = Math.Max(x0 + 1, (cx + 1) * w / N);
                var sum = 0f;
                for (var y = y0; y < y1; y++)
                {
                    for (var x = x0; x < x1; x++)
                    {
                        sum += Grey(texture.GetPixel(x, h - 1 - y));
                    }
                }
                crop[cy * N + cx] = (byte)Math.Clamp(MathF.Round(sum / ((y1 - y0) * (x1 - x0))), 0, 255);
            }
        }
        return crop;
    }
}
