using Kestrine;
using ZXing;
using ZXing.Common;
using ZxFormat = ZXing.BarcodeFormat;
using FormatException = System.FormatException;

namespace Orvexa.Simulation;

/// <summary>
/// A printed barcode of the simulated room: the picture made from a format and a text by the barcode library, and
/// the text read back from that picture once, when the room is read, so that the tracker reports what a reader
/// finds in the print rather than what the room file meant to print. The picture has a quiet zone round the code;
/// 1D codes are drawn as bars of a fixed height. Any thread (plain data once made).
/// </summary>
public sealed class BarcodePrint
{
    /// <summary>Picture pixels per module.</summary>
    public const int PIXELS_PER_MODULE = 6;

    /// <summary>Height of a 1D code's bars over its width.</summary>
    public const float BAR_HEIGHT = 0.42f;

    BarcodePrint(BarcodeFormat format, string text, int width, int height, int modulesAcross, byte[] luminance)
    {
        Format = format;
        Text = text;
        Width = width;
        Height = height;
        ModulesAcross = modulesAcross;
        Luminance = luminance;
    }

    public BarcodeFormat Format { get; }

    /// <summary>The text read back from the picture.</summary>
    public string Text { get; }

    /// <summary>Picture size in pixels.</summary>
    public int Width { get; }

    public int Height { get; }

    /// <summary>Modules across the whole picture, quiet zone included: the printed width over this is one module.</summary>
    public int ModulesAcross { get; }

    /// <summary>Grey levels, row by row from the top, 0 black, 255 white.</summary>
    public byte[] Luminance { get; }

    /// <summary>The picture over its width: a sheet of a given width is this much as high.</summary>
    public float Aspect => Height / (float)Width;

    /// <summary>Makes the print and reads it back; throws FormatException with the reason when either fails.</summary>
    public static BarcodePrint Make(BarcodeFormat format, string text)
    {
        BitMatrix matrix;
        try
        {
            matrix = new MultiFormatWriter().encode(text, ToLibrary(format), 0, 0, new Dictionary<EncodeHintType, object> { [EncodeHintType.MARGIN] = 0 });
        }
        catch (Exception e) when (e is ArgumentException or WriterException or System.FormatException or ZXing.FormatException or InvalidOperationException or IndexOutOfRangeException)
        {
            throw new FormatException($"'{text}' cannot be printed as {format}: {e.Message}");
        }
        var oneD = format.IsOneDimensional();
        var quiet = format == BarcodeFormat.QR_CODE ? 4 : oneD ? 10 : 2;
        const int s = PIXELS_PER_MODULE;
        var modulesAcross = matrix.Width + 2 * quiet;
        var width = modulesAcross * s;
        var height = oneD ? (int)(width * BAR_HEIGHT) : (matrix.Height + 2 * quiet) * s;
        var pixels = new byte[width * height];
        var barTop = oneD ? quiet * s / 2 : 0;
        for (var y = 0; y < height; y++)
        {
            var my = oneD ? 0 : y / s - quiet;
            var inBars = !oneD || y >= barTop && y < height - barTop;
            for (var x = 0; x < width; x++)
            {
                var mx = x / s - quiet;
                var dark = inBars && mx >= 0 && mx < matrix.Width && my >= 0 && my < matrix.Height && matrix[mx, my];
                pixels[y * width + x] = dark ? (byte)0 : (byte)255;
            }
        }
        var read = Decode(pixels, width, height, [format]);
        if (read is null || read.Value.Format != format)
        {
            throw new FormatException($"the {format} print of '{text}' does not read back");
        }
        return new BarcodePrint(format, read.Value.Text, width, height, modulesAcross, pixels);
    }

    /// <summary>Reads a barcode of the given formats from grey levels (row by row, 0 black); null when none reads.</summary>
    public static (string Text, BarcodeFormat Format)? Decode(byte[] luminance, int width, int height, IReadOnlyList<BarcodeFormat> formats)
    {
        var source = new PlanarYUVLuminanceSource(luminance, width, height, 0, 0, width, height, false);
        var hints = new Dictionary<DecodeHintType, object>
        {
            [DecodeHintType.POSSIBLE_FORMATS] = formats.Select(ToLibrary).ToList(),
            [DecodeHintType.TRY_HARDER] = true,
        };
        var result = new MultiFormatReader().decode(new BinaryBitmap(new HybridBinarizer(source)), hints);
        return result is null || FromLibrary(result.BarcodeFormat) is not { } format ? null : (result.Text, format);
    }

    /// <summary>
    /// Every barcode of the given formats that reads in an RGB picture (rows from the top, as a window's frame is
    /// captured), each text once, in text order. The whole picture is read, then overlapping tiles of it (about half
    /// its width and a quarter of its height, 4 across and 9 down), since the library's readers look for a code from
    /// the middle of what they are given, as a phone's reader scans the parts of its image. Tens of milliseconds:
    /// callers on the frame thread hand it to a worker. Any thread.
    /// </summary>
    public static List<(string Text, BarcodeFormat Format)> DecodeAll(byte[] rgb, int width, int height, IReadOnlyList<BarcodeFormat> formats) =>
        DecodeAll(rgb, width, height, formats, new byte[Math.Max(0, width * height)]);

    /// <summary>
    /// As <see cref="DecodeAll(byte[], int, int, IReadOnlyList{BarcodeFormat})"/>, with the grey picture written into
    /// the caller's buffer (at least width times height bytes), for a caller that reads picture after picture.
    /// </summary>
    public static List<(string Text, BarcodeFormat Format)> DecodeAll(byte[] rgb, int width, int height, IReadOnlyList<BarcodeFormat> formats, byte[] luminance)
    {
        var found = new List<(string, BarcodeFormat)>();
        if (formats.Count == 0 || width <= 0 || height <= 0)
        {
            return found;
        }
        for (var i = 0; i < width * height; i++)
        {
            // Rec. 601 weights in integers.
            luminance[i] = (byte)((rgb[i * 3] * 299 + rgb[i * 3 + 1] * 587 + rgb[i * 3 + 2] * 114) / 1000);
        }
        var hints = new Dictionary<DecodeHintType, object>
        {
            [DecodeHintType.POSSIBLE_FORMATS] = formats.Select(ToLibrary).ToList(),
            [DecodeHintType.TRY_HARDER] = true,
        };
        void Add(Result? result)
        {
            if (result is not null && FromLibrary(result.BarcodeFormat) is { } format && !found.Contains((result.Text, format)))
            {
                found.Add((result.Text, format));
            }
        }
        var whole = new PlanarYUVLuminanceSource(luminance, width, height, 0, 0, width, height, false);
        foreach (var result in new ZXing.Multi.GenericMultipleBarcodeReader(new MultiFormatReader()).decodeMultiple(new BinaryBitmap(new HybridBinarizer(whole)), hints) ?? [])
        {
            Add(result);
        }
        var w = Math.Max(1, width * 9 / 20);
        var h = Math.Max(1, height / 4);
        for (var row = 0; row < 9; row++)
        {
            for (var column = 0; column < 4; column++)
            {
                var part = new PlanarYUVLuminanceSource(luminance, width, height, (width - w) * column / 3, (height - h) * row / 8, w, h, false);
                Add(new MultiFormatReader().decode(new BinaryBitmap(new HybridBinarizer(part)), hints));
            }
        }
        found.Sort(static (a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return found;
    }

    /// <summary>The picture as a texture (black on white). Frame thread.</summary>
    public Texture2D ToTexture(string name)
    {
        var texture = new Texture2D(Width, Height) { name = name };
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var v = Luminance[y * Width + x] / 255f;
                // Textures count rows from the bottom.
                texture.SetPixel(x, Height - 1 - y, new Color(v, v, v, 1f));
            }
        }
        texture.Apply();
        return texture;
    }

    internal static ZxFormat ToLibrary(BarcodeFormat format) => format switch
    {
        BarcodeFormat.QR_CODE => ZxFormat.QR_CODE,
        BarcodeFormat.DATA_MATRIX => ZxFormat.DATA_MATRIX,
        BarcodeFormat.PDF_417 => ZxFormat.PDF_417,
        BarcodeFormat.AZTEC => ZxFormat.AZTEC,
        BarcodeFormat.EAN_8 => ZxFormat.EAN_8,
        BarcodeFormat.EAN_13 => ZxFormat.EAN_13,
        BarcodeFormat.UPC_A => ZxFormat.UPC_A,
        BarcodeFormat.CODE_39 => ZxFormat.CODE_39,
        _ => ZxFormat.CODE_128,
    };

    internal static BarcodeFormat? FromLibrary(ZxFormat format) => format switch
    {
        ZxFormat.QR_CODE => BarcodeFormat.QR_CODE,
        ZxFormat.DATA_MATRIX => BarcodeFormat.DATA_MATRIX,
        ZxFormat.PDF_417 => BarcodeFormat.PDF_417,
        ZxFormat.AZTEC => BarcodeFormat.AZTEC,
        ZxFormat.EAN_8 => BarcodeFormat.EAN_8,
        ZxFormat.EAN_13 => BarcodeFormat.EAN_13,
        ZxFormat.UPC_A => BarcodeFormat.UPC_A,
        ZxFormat.CODE_39 => BarcodeFormat.CODE_39,
        ZxFormat.CODE_128 => BarcodeFormat.CODE_128,
        _ => null,
    };
}
