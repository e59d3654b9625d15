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

    /// <summary>The crop of a whole texture (rows of the texture are bottom to top, the crop's top to bottom).</summary>
    public static byte[] FromTexture(Texture2D texture)
    {
        var grid = Average(texture, N, N, int.MaxValue);
        var crop = new byte[N * N];
        for (var i = 0; i < crop.Length; i++)
        {
            crop[i] = (byte)Math.Clamp(MathF.Round(grid[i]), 0, 255);
        }
        return crop;
    }

    /// <summary>
    /// The texture in a grid of <paramref name="columns"/> by <paramref name="rows"/> grey cells, top row first: each
    /// cell the mean of the texture pixels it covers, read every so many pixels so that at most about
    /// <paramref name="samplesAcross"/> squared are read per cell.
    /// </summary>
    public static float[] Average(Texture2D texture, int columns, int rows, int samplesAcross)
    {
        var grid = new float[columns * rows];
        var w = texture.width;
        var h = texture.height;
        for (var cy = 0; cy < rows; cy++)
        {
            var y0 = cy * h / rows;
            var y1 = Math.Max(y0 + 1, (cy + 1) * h / rows);
            for (var cx = 0; cx < columns; cx++)
            {
                var x0 = cx * w / columns;
                var x1 = Math.Max(x0 + 1, (cx + 1) * w / columns);
                var step = Math.Max(1, (x1 - x0) / samplesAcross);
                var sum = 0f;
                var count = 0;
                for (var y = y0; y < y1; y += step)
                {
                    for (var x = x0; x < x1; x += step)
                    {
                        sum += Grey(texture.GetPixel(x, h - 1 - y));
                        count++;
                    }
                }
                grid[cy * columns + cx] = sum / count;
            }
        }
        return grid;
    }
}
