/*
 * Checks how textures are written as PNG and read back from PNG and JPEG bytes or from a file on
 * disk. The encoder is judged by ReadPng, a small decoder of its own, so an error shared by the
 * engine's encoder and decoder cannot cancel itself out. Gradient supplies the textures for the
 * encoding test and for the round trip through LoadImage. The remaining tests feed LoadImage a
 * JPEG and broken data, and call LoadFromFile while a headless engine collects the log.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Kestrine;

namespace Quenlith.Tests.Platform.Rendering;

public sealed class PngTests
{
    // 16×16 JPEG: red over blue, each half 8 rows (made with an image tool, quality 90).
    const string TWO_TONE_JPEG =
        "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAMCAgMCAgMDAwMEAwMEBQgFBQQEBQoHBwYIDAoMDAsKCwsNDhIQDQ4RDgsLEBYQERMUFRUVDA8X" +
        "GBYUGBIUFRT/2wBDAQMEBAUEBQkFBQkUDQsNFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBT/wAAR" +
        "CAAQABADAREAAhEBAxEB/8QAFgABAQEAAAAAAAAAAAAAAAAAAAcI/8QAFBABAAAAAAAAAAAAAAAAAAAAAP/EABYBAQEBAAAAAAAAAAAAAAAA" +
        "AAAJB//EABQRAQAAAAAAAAAAAAAAAAAAAAD/2gAMAwEAAhEDEQA/AM6MMVTAQJcZHQB//9k=";

    /// <summary>What a PNG file says, read here without the engine: size, colour type and rows top to bottom.</summary>
    sealed record PngFile(int Width, int Height, int BitDepth, int ColourType, byte[][] Rows);

    /// <summary>
    /// Walks the chunks, inflates the joined image data and undoes the row filters. It counts one
    /// byte per channel, so it fits 8-bit files whose rows are stored in plain order; the depth is
    /// returned for the caller to check. Chunk checksums are stepped over without being compared.
    /// </summary>
    static PngFile ReadPng(byte[] file)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, file[..8]);
        int width = 0, height = 0, depth = 0, colour = 0;
        using var idat = new MemoryStream();
        // A chunk is a 4-byte big-endian length, a 4-byte type, the body and a 4-byte checksum.
        // The first one follows the 8-byte signature.
        for (var at = 8; at < file.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var body = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                depth = body[8];
                colour = body[9];
            }
            else if (type == "IDAT")
            {
                // Image data may be split over several IDAT chunks that form a single zlib stream,
                // so the bodies are joined before anything is inflated.
                idat.Write(body);
            }
            // The length field counts the body alone; the 12 covers length, type and checksum.
            at += 12 + length;
        }
        var channels = colour switch { 2 => 3, 6 => 4, 0 => 1, 4 => 2, _ => throw new InvalidDataException($"colour type {colour}") };
        // Writing left the position at the end, where the inflater would find nothing to read.
        idat.Position = 0;
        using var inflate = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        inflate.CopyTo(raw);
        var data = raw.ToArray();
        var stride = width * channels;
        var rows = new byte[height][];
        // The row above the first one counts as all zeros, which a new array already is.
        var previous = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            // Each row is preceded by one filter byte, hence stride + 1. With 5 RGB pixels the
            // stride is 15, so row 1 has its filter at index 16 and its pixels from 17.
            var filter = data[y * (stride + 1)];
            var row = data.AsSpan(y * (stride + 1) + 1, stride).ToArray();
            for (var i = 0; i < stride; i++)
            {
                // Filters refer to the same channel of the neighbouring pixel, so left is a whole
                // pixel back, not one byte. Since row is rewritten in place, that byte is already
                // decoded, as the filter requires.
                int left = i >= channels ? row[i - channels] : 0;
                int up = previous[i];
                int upLeft = i >= channels ? previous[i - channels] : 0;
                // The predictor is worked out in int, so the average filter does not lose the
                // ninth bit of left + up.
                var predictor = filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"filter {filter}"),
                };
                // The cast wraps modulo 256 as PNG filtering expects: 250 + 10 gives 4.
                row[i] = (byte)(row[i] + predictor);
            }
            rows[y] = row;
            previous = row;
        }
        return new PngFile(width, height, depth, colour, rows);
    }

    /// <summary>
    /// Picks whichever neighbour is closest to a + b - c, with ties going to a, then b. For a = 10,
    /// b = 20, c = 12 the estimate is 18, the distances are 8, 2 and 6, and the result is 20.
    /// Another tie order would decode some rows wrongly.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>A texture whose every pixel differs: red from x, green from y, blue and alpha from both.</summary>
    static Texture2D Gradient(int width, int height, TextureFormat format)
    {
        var texture = new Texture2D(width, height, format);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Red stays free of wrapping up to x = 6 (240) and green up to y = 5 (250), so the
                // sizes used here give every column its own red and every row its own green. A
                // swapped axis or flipped row therefore shows up.
                texture.SetPixel(x, y, Color.FromBytes((byte)(x * 40), (byte)(y * 50), (byte)(x * 7 + y * 3), (byte)(255 - x - y * 9)));
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Colour type 2 is RGB and 6 is RGBA; the channel count is how many bytes each pixel takes in
    /// the decoded rows.
    /// </summary>
    [Theory]
    [InlineData(TextureFormat.RGB24, 2, 3)]
    [InlineData(TextureFormat.RGBA32, 6, 4)]
    public void EncodeToPNG_Format_WritesColourTypeAndTopRowFirst(TextureFormat format, int colourType, int channels)
    {
        var texture = Gradient(5, 3, format);

        var png = ReadPng(texture.EncodeToPNG());

        Assert.Equal((5, 3, 8, colourType), (png.Width, png.Height, png.BitDepth, png.ColourType));
        for (var fileRow = 0; fileRow < 3; fileRow++)
        {
            // The file's first row is the texture's top row.
            var y = 2 - fileRow;
            for (var x = 0; x < 5; x++)
            {
                var c = texture.GetPixel(x, y);
                var px = png.Rows[fileRow].AsSpan(x * channels, channels).ToArray();
                var expected = channels == 4 ? new[] { c.R8, c.G8, c.B8, c.A8 } : new[] { c.R8, c.G8, c.B8 };
                Assert.Equal(expected, px);
            }
        }
    }

    [Theory]
    [InlineData(TextureFormat.RGB24)]
    [InlineData(TextureFormat.RGBA32)]
    public void LoadImage_EncodedTexture_KeepsPixelsFormatAndOrientation(TextureFormat format)
    {
        var original = Gradient(7, 4, format);
        // Starts at 1×1 so that the load has to replace the size as well as the pixels.
        var decoded = new Texture2D(1, 1);
        var versionBefore = decoded.version;

        Assert.True(decoded.LoadImage(original.EncodeToPNG()));

        Assert.Equal((7, 4, format), (decoded.width, decoded.height, decoded.format));
        // Compares the whole buffers, so row order, channel order and alpha where the format has
        // it are all covered.
        Assert.Equal(original.GetRawData(), decoded.GetRawData());
        Assert.Equal(original.GetPixel(0, 0), decoded.GetPixel(0, 0));
        Assert.True(decoded.version > versionBefore);
    }

    [Fact]
    public void LoadImage_Jpeg_DecodesWithTopHalfOnTop()
    {
        var texture = new Texture2D(2, 2);

        Assert.True(texture.LoadImage(Convert.FromBase64String(TWO_TONE_JPEG)));

        Assert.Equal((16, 16, TextureFormat.RGB24), (texture.width, texture.height, texture.format));
        // Row 1 lies near the bottom and row 14 near the top, both well away from the colour edge
        // between rows 7 and 8. The loose limits leave room for JPEG's lossy colours.
        var bottomLeft = texture.GetPixel(1, 1);
        var topLeft = texture.GetPixel(1, 14);
        Assert.True(bottomLeft.b > 0.8f && bottomLeft.r < 0.2f, $"bottom-left {bottomLeft}");
        Assert.True(topLeft.r > 0.8f && topLeft.b < 0.2f, $"top-left {topLeft}");
    }

    /// <summary>
    /// The cases are empty input, bytes with no image signature, a PNG cut off inside its first
    /// chunk header, and a JPEG that ends just after its opening markers.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48 })]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 0 })]
    public void LoadImage_NotAnImage_ReturnsFalseAndKeepsTexture(byte[] data)
    {
        var texture = Texture2D.CreateSolid(3, 2, Color.red);
        // A copy, so that a failed load writing into the texture's own buffer would still be
        // noticed.
        var pixels = texture.GetRawData().ToArray();

        Assert.False(texture.LoadImage(data));

        Assert.Equal((3, 2, TextureFormat.RGBA32), (texture.width, texture.height, texture.format));
        Assert.Equal(pixels, texture.GetRawData());
    }

    [Fact]
    public void LoadFromFile_PngOnDiskAndMissingFile_LoadsNamedTextureOrLogsError()
    {
        var root = Directory.CreateTempSubdirectory("kestrine-png-").FullName;
        try
        {
            using var engine = new Engine(new EngineOptions
            {
                Host = new HeadlessHost(540, 1170),
                AssetsRoot = Directory.CreateDirectory(Path.Combine(root, "assets")).FullName,
                DataDir = Path.Combine(root, "data"),
            });
            var log = new MemoryLogSink();
            // LoadFromFile is static and is handed no engine, yet its errors are expected in the
            // sink added to this one.
            engine.AddLogSink(log);
            var path = Path.Combine(root, "swatch.png");
            File.WriteAllBytes(path, Texture2D.CreateSolid(4, 3, new Color(0, 0.5f, 1f, 0.25f)).EncodeToPNG());

            var texture = Texture2D.LoadFromFile(path);

            Assert.NotNull(texture);
            Assert.Equal("swatch", texture.name);
            Assert.Equal((4, 3), (texture.width, texture.height));
            // Channels are rounded to the nearest byte: 0.5 × 255 = 127.5 becomes 128 and 0.25 ×
            // 255 = 63.75 becomes 64.
            Assert.Equal(Color.FromBytes(0, 128, 255, 64), texture.GetPixel(3, 2));

            var missing = Path.Combine(root, "missing.png");
            Assert.Null(Texture2D.LoadFromFile(missing));
            // A failed load returns null and logs an error that starts with the path, whether the
            // file is missing or unreadable as an image.
            Assert.True(log.ContainsPrefix(missing + ": ", LogLevel.Error));

            var garbage = Path.Combine(root, "garbage.png");
            File.WriteAllText(garbage, "not an image");
            Assert.Null(Texture2D.LoadFromFile(garbage));
            Assert.True(log.ContainsPrefix(garbage + ": ", LogLevel.Error));
        }
        finally
        {
            // The engine is declared inside the try block, so it is disposed before its data
            // directory is deleted.
            Directory.Delete(root, recursive: true);
        }
    }
}
