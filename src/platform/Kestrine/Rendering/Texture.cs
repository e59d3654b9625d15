namespace Kestrine;

/// <summary>Pixel layouts of textures.</summary>
public enum TextureFormat
{
    RGB24,
    RGBA32,
}

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

/// <summary>Base of textures that materials and UI images show.</summary>
public abstract class Texture : EngineObject
{
    public int width { get; protected set; }

    public int height { get; protected set; }

    public FilterMode filterMode = FilterMode.Bilinear;

    /// <summary>Bumped when the pixels change; the window host re-uploads then.</summary>
    public int version { get; protected set; }

    /// <summary>Renderer-side data of the host (GPU texture).</summary>
    internal object? mGpu;
}

/// <summary>
/// A texture with its pixels on the CPU (rows bottom to top, as the GPU reads them). Pixel edits take effect
/// after <see cref="Apply"/>. Frame thread.
/// </summary>
public sealed partial class Texture2D : Texture
{
    byte[] mPixels;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        }
        this.width = width;
        this.height = height;
        this.format = format;
        this.mipChain = mipChain;
        mPixels = new byte[width * height * BytesPerPixel];
    }

    public TextureFormat format { get; private set; }

    public bool mipChain { get; }

    public int BytesPerPixel => format == TextureFormat.RGB24 ? 3 : 4;

    /// <summary>The raw pixels, rows bottom to top (the caller may change them and <see cref="Apply"/>).</summary>
    public byte[] GetRawData()
    {
        EndYuv(keepPicture: true);
        return mPixels;
    }

    public void Apply() => version++;

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        var pixels = ReadablePixels();
        var i = (y * width + x) * BytesPerPixel;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], BytesPerPixel == 4 ? pixels[i + 3] : (byte)255);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if (x < 0 || y < 0 || x >= width || y >= height)
        {
            return;
        }
        EndYuv(keepPicture: true);
        var i = (y * width + x) * BytesPerPixel;
        mPixels[i] = c.R8;
        mPixels[i + 1] = c.G8;
        mPixels[i + 2] = c.B8;
        if (BytesPerPixel == 4)
        {
            mPixels[i + 3] = c.A8;
        }
    }

    /// <summary>Replaces size, format and pixels (rows bottom to top).</summary>
    public void SetRawData(int newWidth, int newHeight, TextureFormat newFormat, byte[] pixels)
    {
        var bpp = newFormat == TextureFormat.RGB24 ? 3 : 4;
        if (pixels.Length != newWidth * newHeight * bpp)
        {
            throw new ArgumentException("Pixel data does not match the size and format.");
        }
        EndYuv(keepPicture: false);
        mPixelsBorrowed = true;
        width = newWidth;
        height = newHeight;
        format = newFormat;
        mPixels = pixels;
        version++;
    }

    /// <summary>
    /// Copies pixels of the screen as drawn so far into the texture. Use at the end of a frame (a frame task
    /// after WaitForEndOfFrame). Screen rectangle origin bottom-left.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        var engine = Engine.RequireCurrent();
        var rgb = engine.Host.CaptureRgb(out var sw, out var sh);
        EndYuv(keepPicture: true);
        var sx0 = (int)source.x;
        var sy0 = (int)source.y;
        for (var y = 0; y < (int)source.height; y++)
        {
            var sy = sy0 + y;
            var dy = destY + y;
            if (sy < 0 || sy >= sh || dy < 0 || dy >= height)
            {
                continue;
            }
            // The capture's rows run top to bottom; the texture's bottom to top.
            var srcRow = (sh - 1 - sy) * sw * 3;
            for (var x = 0; x < (int)source.width; x++)
            {
                var sx = sx0 + x;
                var dx = destX + x;
                if (sx < 0 || sx >= sw || dx < 0 || dx >= width)
                {
                    continue;
                }
                var s = srcRow + sx * 3;
                var d = (dy * width + dx) * BytesPerPixel;
                mPixels[d] = rgb[s];
                mPixels[d + 1] = rgb[s + 1];
                mPixels[d + 2] = rgb[s + 2];
                if (BytesPerPixel == 4)
                {
                    mPixels[d + 3] = 255;
                }
            }
        }
    }
}
