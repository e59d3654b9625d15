using Kestrine;

namespace Orvexa;

/// <summary>
/// The printed design of a coded marker. A square of <see cref="MODULES"/> × <see cref="MODULES"/> modules: a solid
/// frame one module wide (the pose is taken from its corners), a blank ring, and inside a grid of
/// <see cref="GRID"/> × <see cref="GRID"/> cells. Three inner corner cells are always dark and the fourth light, so a
/// reader knows which way up the marker is; the other 96 cells carry, in reading order, the id's type (2 bits), its
/// length in bytes (4 bits), eight bytes of value (unused ones zero), a CRC-16 of the three (16 bits) and zero
/// padding, every bit whitened with a fixed sequence so that even a small id gives a busy, balanced grid. The
/// picture adds a margin of paper round the frame and draws cells as rounded dots in the ink colour, with the
/// orientation corner in the accent colour. Any thread (pure functions).
/// </summary>
public static class SigilonPattern
{
    public const int GRID = 10;
    public const int MODULES = GRID + 4;
    /// <summary>Paper margin round the frame, in modules.</summary>
    public const int MARGIN = 1;
    public const int PIXELS_PER_MODULE = 12;

    public static readonly Color INK = new(0.078f, 0.129f, 0.239f, 1f);
    public static readonly Color ACCENT = new(0.988f, 0.639f, 0.067f, 1f);
    public static readonly Color PAPER = new(0.965f, 0.953f, 0.925f, 1f);

    const int DATA_BITS = GRID * GRID - 4;

    /// <summary>Side of the picture in pixels.</summary>
    public static int ImageSize => (MODULES + 2 * MARGIN) * PIXELS_PER_MODULE;

    static bool IsCorner(int x, int y) => (x == 0 || x == GRID - 1) && (y == 0 || y == GRID - 1);

    /// <summary>The dark corner cells; the light one is bottom right.</summary>
    static bool CornerDark(int x, int y) => !(x == GRID - 1 && y == GRID - 1);

    /// <summary>The inner grid of an id, [y, x], true for dark.</summary>
    public static bool[,] Encode(InstanceId id)
    {
        var bits = new bool[DATA_BITS];
        var n = 0;
        void Put(int value, int count)
        {
            for (var b = count - 1; b >= 0; b--)
            {
                bits[n++] = ((value >> b) & 1) != 0;
            }
        }
        var payload = Payload(id.DataType, id.Buffer);
        foreach (var b in payload)
        {
            Put(b, 8);
        }
        Put(Crc16(payload), 16);
        var grid = new bool[GRID, GRID];
        var i = 0;
        var whitening = Whitening();
        for (var y = 0; y < GRID; y++)
        {
            for (var x = 0; x < GRID; x++)
            {
                if (IsCorner(x, y))
                {
                    grid[y, x] = CornerDark(x, y);
                    continue;
                }
                grid[y, x] = bits[i] ^ whitening[i];
                i++;
            }
        }
        return grid;
    }

    /// <summary>Reads a grid back; null when the corners or the check do not match (a damaged or foreign print).</summary>
    public static InstanceId? Decode(bool[,] grid)
    {
        if (grid.GetLength(0) != GRID || grid.GetLength(1) != GRID)
        {
            return null;
        }
        var whitening = Whitening();
        var bits = new bool[DATA_BITS];
        var i = 0;
        for (var y = 0; y < GRID; y++)
        {
            for (var x = 0; x < GRID; x++)
            {
                if (IsCorner(x, y))
                {
                    if (grid[y, x] != CornerDark(x, y))
                    {
                        return null;
                    }
                    continue;
                }
                bits[i] = grid[y, x] ^ whitening[i];
                i++;
            }
        }
        int Get(int from, int count)
        {
            var v = 0;
            for (var b = 0; b < count; b++)
            {
                v = (v << 1) | (bits[from + b] ? 1 : 0);
            }
            return v;
        }
        var payload = new byte[1 + InstanceId.MAX_BYTES];
        for (var b = 0; b < payload.Length; b++)
        {
            payload[b] = (byte)Get(b * 8, 8);
        }
        if (Get(payload.Length * 8, 16) != Crc16(payload))
        {
            return null;
        }
        var type = (InstanceIdType)(payload[0] >> 6);
        var length = (payload[0] >> 2) & 0xF;
        if (!Enum.IsDefined(type) || length is 0 or > InstanceId.MAX_BYTES)
        {
            return null;
        }
        return InstanceId.FromBytes(type, payload.AsSpan(1, length));
    }

    /// <summary>The printed picture of an id: paper, frame, cells, RGBA rows top to bottom.</summary>
    public static InstanceImage Render(InstanceId id)
    {
        var grid = Encode(id);
        var size = ImageSize;
        var pixels = new byte[size * size * 4];
        void Fill(int x0, int y0, int w, int h, Color c, float radius)
        {
            for (var y = y0; y < y0 + h; y++)
            {
                for (var x = x0; x < x0 + w; x++)
                {
                    if (radius > 0)
                    {
                        // Rounded corners: distance from the nearest inner corner point.
                        var dx = MathF.Max(0, MathF.Max(x0 + radius - (x + 0.5f), x + 0.5f - (x0 + w - radius)));
                        var dy = MathF.Max(0, MathF.Max(y0 + radius - (y + 0.5f), y + 0.5f - (y0 + h - radius)));
                        if (dx * dx + dy * dy > radius * radius)
                        {
                            continue;
                        }
                    }
                    var i = (y * size + x) * 4;
                    pixels[i] = c.R8;
                    pixels[i + 1] = c.G8;
                    pixels[i + 2] = c.B8;
                    pixels[i + 3] = 255;
                }
            }
        }
        const int m = PIXELS_PER_MODULE;
        Fill(0, 0, size, size, PAPER, 0);
        var frame = MARGIN * m;
        var side = MODULES * m;
        Fill(frame, frame, side, side, INK, m * 0.35f);
        Fill(frame + m, frame + m, side - 2 * m, side - 2 * m, PAPER, m * 0.2f);
        var inner = frame + 2 * m;
        const int gap = 1;
        for (var y = 0; y < GRID; y++)
        {
            for (var x = 0; x < GRID; x++)
            {
                if (!grid[y, x])
                {
                    continue;
                }
                var colour = IsCorner(x, y) ? ACCENT : INK;
                Fill(inner + x * m + gap, inner + y * m + gap, m - 2 * gap, m - 2 * gap, colour, m * 0.3f);
            }
        }
        return new InstanceImage(size, size, pixels);
    }

    /// <summary>Reads the grid back from a picture made by <see cref="Render"/> (cell centres), for checks.</summary>
    public static bool[,] Sample(InstanceImage image)
    {
        var grid = new bool[GRID, GRID];
        var m = image.Width / (float)(MODULES + 2 * MARGIN);
        for (var y = 0; y < GRID; y++)
        {
            for (var x = 0; x < GRID; x++)
            {
                var c = image.GetPixel((int)((MARGIN + 2 + x + 0.5f) * m), (int)((MARGIN + 2 + y + 0.5f) * m));
                // Ink and accent both read dark against the paper.
                grid[y, x] = c.r + c.g + c.b < 2.2f;
            }
        }
        return grid;
    }

    /// <summary>Type and length in the first byte, then the value padded with zeros to eight bytes.</summary>
    static byte[] Payload(InstanceIdType type, ReadOnlySpan<byte> value)
    {
        var payload = new byte[1 + InstanceId.MAX_BYTES];
        payload[0] = (byte)(((int)type << 6) | (value.Length << 2));
        value.CopyTo(payload.AsSpan(1));
        return payload;
    }

    /// <summary>CRC-16/CCITT (polynomial 0x1021, start 0xFFFF).</summary>
    static int Crc16(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFF;
        foreach (var b in data)
        {
            crc ^= b << 8;
            for (var i = 0; i < 8; i++)
            {
                crc = (crc & 0x8000) != 0 ? ((crc << 1) ^ 0x1021) & 0xFFFF : (crc << 1) & 0xFFFF;
            }
        }
        return crc;
    }

    /// <summary>A fixed pseudo-random bit sequence (a 16-bit Galois LFSR), the same for every marker.</summary>
    static bool[] Whitening()
    {
        var bits = new bool[DATA_BITS];
        var state = 0xACE1;
        for (var i = 0; i < bits.Length; i++)
        {
            var lsb = state & 1;
            state >>= 1;
            if (lsb != 0)
            {
                state ^= 0xB400;
            }
            bits[i] = lsb != 0;
        }
        return bits;
    }
}
