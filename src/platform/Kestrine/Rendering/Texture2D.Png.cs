using Raylib_cs;

namespace Kestrine;

// Image files through the graphics library's CPU-side image functions: no GL context is needed, so the
// headless player encodes and decodes too. Files store rows top to bottom; the texture bottom to top.

public sealed partial class Texture2D
{
    /// <summary>PNG bytes of the texture: RGB24 gives a PNG without alpha (colour type 2), RGBA32 one with alpha (6). Any thread.</summary>
    public unsafe byte[] EncodeToPNG()
    {
        var bpp = BytesPerPixel;
        var flipped = FlipRows(ReadablePixels(), width, height, bpp);
        fixed (byte* pixels = flipped)
        fixed (byte* fileType = ".png\0"u8)
        {
            var image = new Image
            {
                Data = pixels,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = bpp == 3 ? PixelFormat.UncompressedR8G8B8 : PixelFormat.UncompressedR8G8B8A8,
            };
            var size = 0;
            var file = Raylib.ExportImageToMemory(image, (sbyte*)fileType, &size);
            if (file == null || size <= 0)
            {
                Log.Error($"Texture '{name}': PNG encoding failed.");
                return [];
            }
            try
            {
                return new ReadOnlySpan<byte>(file, size).ToArray();
            }
            finally
            {
                Raylib.MemFree(file);
            }
        }
    }

    /// <summary>
    /// Replaces size, format and pixels with a decoded PNG, JPEG, BMP, GIF or QOI image: RGBA32 when the image
    /// has alpha, otherwise RGB24. False, leaving the texture as it was, when the bytes are not such an image.
    /// Any thread, for a texture no other thread touches meanwhile.
    /// </summary>
    public unsafe bool LoadImage(byte[] data)
    {
        var fileType = SniffFileType(data);
        if (fileType is null)
        {
            return false;
        }
        Image image;
        fixed (byte* bytes = data)
        fixed (byte* type = fileType)
        {
            image = Raylib.LoadImageFromMemory((sbyte*)type, bytes, data.Length);
        }
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            return false;
        }
        try
        {
            var alpha = image.Format is PixelFormat.UncompressedGrayAlpha or PixelFormat.UncompressedR5G5B5A1 or PixelFormat.UncompressedR4G4B4A4
                or PixelFormat.UncompressedR8G8B8A8 or PixelFormat.UncompressedR16G16B16A16 or PixelFormat.UncompressedR32G32B32A32;
            var target = alpha ? PixelFormat.UncompressedR8G8B8A8 : PixelFormat.UncompressedR8G8B8;
            if (image.Format != target)
            {
                Raylib.ImageFormat(&image, target);
            }
            if (image.Data == null || image.Format != target)
            {
                return false;
            }
            var bpp = alpha ? 4 : 3;
            var topDown = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * bpp).ToArray();
            SetRawData(image.Width, image.Height, alpha ? TextureFormat.RGBA32 : TextureFormat.RGB24, FlipRows(topDown, image.Width, image.Height, bpp));
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>A texture from an image file, named after it, or null (with an error) when it cannot be read. Any thread.</summary>
    public static Texture2D? LoadFromFile(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"{path}: cannot read the image: {e.Message}");
            return null;
        }
        var texture = new Texture2D(1, 1);
        if (!texture.LoadImage(data))
        {
            Log.Error($"{path}: not a PNG, JPEG, BMP, GIF or QOI image.");
            return null;
        }
        texture.name = Path.GetFileNameWithoutExtension(path);
        return texture;
    }

    /// <summary>A texture of one colour (RGBA32). Any thread.</summary>
    public static Texture2D CreateSolid(int width, int height, Color color)
    {
        var texture = new Texture2D(width, height, TextureFormat.RGBA32);
        var pixels = texture.GetRawData();
        byte r = color.R8, g = color.G8, b = color.B8, a = color.A8;
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = a;
        }
        texture.Apply();
        return texture;
    }

    static byte[] FlipRows(byte[] pixels, int width, int height, int bpp)
    {
        var stride = width * bpp;
        var result = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            Buffer.BlockCopy(pixels, y * stride, result, (height - 1 - y) * stride, stride);
        }
        return result;
    }

    static readonly byte[] sPngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The file type the image loader expects (null-terminated), from the data's leading bytes.</summary>
    static byte[]? SniffFileType(byte[] data)
    {
        ReadOnlySpan<byte> d = data;
        if (d.StartsWith(sPngSignature))
        {
            return ".png\0"u8.ToArray();
        }
        if (d.Length >= 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF)
        {
            return ".jpg\0"u8.ToArray();
        }
        if (d.StartsWith("GIF8"u8))
        {
            return ".gif\0"u8.ToArray();
        }
        if (d.StartsWith("qoif"u8))
        {
            return ".qoi\0"u8.ToArray();
        }
        if (d.Length > 26 && d.StartsWith("BM"u8))
        {
            return ".bmp\0"u8.ToArray();
        }
        return null;
    }
}
