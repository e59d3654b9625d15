using System.Globalization;
using System.Numerics;
using System.Text;
using Kestrine;

namespace Orvexa;

/// <summary>What kind of value a coded marker's instance id carries.</summary>
public enum InstanceIdType
{
    BYTE = 0,
    STRING = 1,
    NUMERIC = 2,
}

/// <summary>
/// The value a coded marker carries: its data type and its bytes (at most <see cref="MAX_BYTES"/>), with the three
/// views apps read. Immutable; any thread.
/// </summary>
public sealed class InstanceId
{
    public const int MAX_BYTES = 8;

    readonly byte[] mBuffer;

    InstanceId(InstanceIdType type, byte[] buffer)
    {
        DataType = type;
        mBuffer = buffer;
        HexStringValue = Hex(buffer);
        StringValue = Encoding.ASCII.GetString(buffer);
        ulong n = 0;
        for (var i = buffer.Length - 1; i >= 0; i--)
        {
            n = (n << 8) | buffer[i];
        }
        NumericValue = n;
    }

    public InstanceIdType DataType { get; }

    /// <summary>The raw bytes, first byte first.</summary>
    public ReadOnlySpan<byte> Buffer => mBuffer;

    /// <summary>"0x" and two upper-case hex digits per byte, last byte first.</summary>
    public string HexStringValue { get; }

    /// <summary>The bytes read as ASCII, first byte first.</summary>
    public string StringValue { get; }

    /// <summary>The bytes as an unsigned number, first byte lowest.</summary>
    public ulong NumericValue { get; }

    public static InstanceId Numeric(ulong value)
    {
        var bytes = new List<byte>();
        do
        {
            bytes.Add((byte)(value & 0xFF));
            value >>= 8;
        }
        while (value != 0);
        return new InstanceId(InstanceIdType.NUMERIC, bytes.ToArray());
    }

    /// <summary>A text id; null when it is longer than <see cref="MAX_BYTES"/> or not printable ASCII.</summary>
    public static InstanceId? Text(string text)
    {
        if (text.Length == 0 || text.Length > MAX_BYTES || text.Any(static c => c < 0x20 || c > 0x7E))
        {
            return null;
        }
        return new InstanceId(InstanceIdType.STRING, Encoding.ASCII.GetBytes(text));
    }

    /// <summary>A byte id, first byte first; null when empty or longer than <see cref="MAX_BYTES"/>.</summary>
    public static InstanceId? Bytes(ReadOnlySpan<byte> bytes) =>
        bytes.Length is 0 or > MAX_BYTES ? null : new InstanceId(InstanceIdType.BYTE, bytes.ToArray());

    /// <summary>An id of a type from its raw bytes (what a decoded marker holds); null when they do not fit the type.</summary>
    public static InstanceId? FromBytes(InstanceIdType type, ReadOnlySpan<byte> bytes) => type switch
    {
        InstanceIdType.NUMERIC when bytes.Length is > 0 and <= MAX_BYTES => new InstanceId(type, bytes.ToArray()),
        InstanceIdType.STRING => Text(Encoding.ASCII.GetString(bytes)),
        InstanceIdType.BYTE => Bytes(bytes),
        _ => null,
    };

    /// <summary>
    /// Reads an id as a room file writes it: NUMERIC a decimal number, STRING the text, BYTE the hex text ("0x1B0A":
    /// bytes 0A then 1B, as <see cref="HexStringValue"/> shows them). Null with a reason when it does not read.
    /// </summary>
    public static InstanceId? Parse(InstanceIdType type, string text, out string? error)
    {
        error = null;
        switch (type)
        {
            case InstanceIdType.NUMERIC:
                if (ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                {
                    return Numeric(n);
                }
                error = $"'{text}' is not a whole number of 0 to {ulong.MaxValue}";
                return null;
            case InstanceIdType.STRING:
                var id = Text(text);
                error = id is null ? $"'{text}' is not 1 to {MAX_BYTES} printable ASCII characters" : null;
                return id;
            default:
                var hex = text.StartsWith("0x", StringComparison.OrdinalIgnoreCase) ? text[2..] : text;
                if (hex.Length is 0 or > MAX_BYTES * 2 || hex.Length % 2 != 0 || !hex.All(Uri.IsHexDigit))
                {
                    error = $"'{text}' is not 0x and 2 to {MAX_BYTES * 2} hex digits";
                    return null;
                }
                var bytes = new byte[hex.Length / 2];
                for (var i = 0; i < bytes.Length; i++)
                {
                    // Last byte first in the text.
                    bytes[bytes.Length - 1 - i] = byte.Parse(hex.AsSpan(i * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                }
                return Bytes(bytes);
        }
    }

    static string Hex(byte[] bytes)
    {
        var sb = new StringBuilder("0x", 2 + bytes.Length * 2);
        for (var i = bytes.Length - 1; i >= 0; i--)
        {
            sb.Append(bytes[i].ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>The text form the AR engine logs: the view that belongs to the type.</summary>
    public override string ToString() => DataType switch
    {
        InstanceIdType.BYTE => HexStringValue,
        InstanceIdType.STRING => StringValue,
        _ => NumericValue.ToString(CultureInfo.InvariantCulture),
    };
}

/// <summary>
/// A picture of a detected coded marker: 8-bit RGBA pixels, rows top to bottom. Immutable once made; any thread.
/// </summary>
public sealed class InstanceImage(int width, int height, byte[] pixels)
{
    readonly byte[] mPixels = pixels.Length == width * height * 4 ? pixels : throw new ArgumentException("Pixel data does not match the size.", nameof(pixels));

    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>The pixel at (x, y), y counted from the top.</summary>
    public Color GetPixel(int x, int y)
    {
        var i = (Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)) * 4;
        return Color.FromBytes(mPixels[i], mPixels[i + 1], mPixels[i + 2], mPixels[i + 3]);
    }

    /// <summary>
    /// Copies the picture into an RGBA texture of the same size. Textures count rows from the bottom, so without
    /// <paramref name="flipVertical"/> the picture shows upright. False when the texture does not fit. Frame thread.
    /// </summary>
    public bool CopyToTexture(Texture2D texture, bool flipVertical)
    {
        if (texture.width != Width || texture.height != Height || texture.format != TextureFormat.RGBA32)
        {
            return false;
        }
        var pixels = new byte[mPixels.Length];
        var row = Width * 4;
        for (var y = 0; y < Height; y++)
        {
            var to = flipVertical ? y : Height - 1 - y;
            Array.Copy(mPixels, y * row, pixels, to * row, row);
        }
        texture.SetRawData(Width, Height, TextureFormat.RGBA32, pixels);
        return true;
    }
}

/// <summary>
/// A coded-marker observer. The scene holds a template (no instance id); while it is active the AR engine makes one
/// instance observer per printed marker it detects: a copy of the template's scene object (children included) whose
/// <see cref="InstanceId"/>, <see cref="InstanceImage"/> and size are filled before it becomes active, raised as
/// observer-created by the world. A marker out of view stays EXTENDED_TRACKED while the device tracks, as a picture
/// does, and counts against the image limit while in view; its instance is destroyed (observer-destroyed) when the
/// device's map forgets it or the template is switched off. Frame thread.
/// </summary>
public sealed class SigilonBehaviour : InstanceObserverBehaviour<SigilonBehaviour>
{
    /// <summary>The printed size an instance is made with when its print gives none, in metres (designer-set).</summary>
    public Vector2 size = new(0.1f, 0.1f);

    /// <summary>The id the marker carries; null on a template.</summary>
    public InstanceId? InstanceId { get; internal set; }

    /// <summary>A picture of the detected marker; null on a template.</summary>
    public InstanceImage? InstanceImage { get; internal set; }

    public override bool IsInstance => InstanceId is not null;

    /// <summary>The marker's printed size (width, height) in metres.</summary>
    public Vector2 GetSize() => size;
}
