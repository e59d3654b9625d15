using System.Numerics;
using Kestrine;

namespace Quenlith.Tools.AreaTargetMaker;

/// <summary>
/// A picture being painted in linear-ish RGB floats, pixel (0, 0) at the bottom-left as the engine's textures
/// keep them; <see cref="ToTexture"/> gives the engine texture. Shapes take positions in the picture's own units
/// (<see cref="Scale"/> pixels each, from <see cref="Origin"/>), so a floor is painted in metres.
/// </summary>
public sealed class Painter(int width, int height)
{
    public readonly int Width = width;
    public readonly int Height = height;
    readonly Vector3[] mPixels = new Vector3[width * height];

    /// <summary>Pixels per unit, and the unit point at pixel (0, 0).</summary>
    public float Scale = 1f;
    public Vector2 Origin;

    public Vector3 this[int x, int y]
    {
        get => mPixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];
        set
        {
            if (x >= 0 && y >= 0 && x < Width && y < Height)
            {
                mPixels[y * Width + x] = value;
            }
        }
    }

    /// <summary>The unit point at the middle of a pixel.</summary>
    public Vector2 At(int x, int y) => Origin + new Vector2(x + 0.5f, y + 0.5f) / Scale;

    /// <summary>Sets every pixel from its unit point.</summary>
    public void Fill(Func<Vector2, Vector3> colour)
    {
        Parallel.For(0, Height, y =>
        {
            for (var x = 0; x < Width; x++)
            {
                mPixels[y * Width + x] = colour(At(x, y));
            }
        });
    }

    /// <summary>Blends <paramref name="colour"/> over the pixels where <paramref name="cover"/> (of the unit point) is above 0, by that much.</summary>
    public void Paint(Vector3 colour, Func<Vector2, float> cover, Vector2 min, Vector2 max)
    {
        var x0 = Math.Max(0, (int)MathF.Floor((min.X - Origin.X) * Scale) - 1);
        var x1 = Math.Min(Width - 1, (int)MathF.Ceiling((max.X - Origin.X) * Scale) + 1);
        var y0 = Math.Max(0, (int)MathF.Floor((min.Y - Origin.Y) * Scale) - 1);
        var y1 = Math.Min(Height - 1, (int)MathF.Ceiling((max.Y - Origin.Y) * Scale) + 1);
        Parallel.For(y0, y1 + 1, y =>
        {
            for (var x = x0; x <= x1; x++)
            {
                var k = Math.Clamp(cover(At(x, y)), 0f, 1f);
                if (k > 0)
                {
                    var i = y * Width + x;
                    mPixels[i] = Vector3.Lerp(mPixels[i], colour, k);
                }
            }
        });
    }

    /// <summary>Multiplies the pixels by <paramref name="factor"/> of their unit point.</summary>
    public void Multiply(Func<Vector2, float> factor)
    {
        Parallel.For(0, Height, y =>
        {
            for (var x = 0; x < Width; x++)
            {
                mPixels[y * Width + x] *= factor(At(x, y));
            }
        });
    }

    /// <summary>Coverage of a segment of <paramref name="width"/> with soft edges one pixel wide.</summary>
    public Func<Vector2, float> Line(Vector2 a, Vector2 b, float width)
    {
        var pixel = 1f / Scale;
        return p =>
        {
            var ab = b - a;
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-9f), 0f, 1f);
            var d = Vector2.Distance(p, a + ab * t);
            return (width / 2f - d) / pixel + 0.5f;
        };
    }

    /// <summary>Paints a segment, its paint a little worn (noise takes some away).</summary>
    public void Stroke(Vector3 colour, Vector2 a, Vector2 b, float width, float wear = 0.25f, int seed = 0)
    {
        var cover = Line(a, b, width);
        var pad = new Vector2(width);
        Paint(colour, p => cover(p) * Worn(p, wear, seed), Vector2.Min(a, b) - pad, Vector2.Max(a, b) + pad);
    }

    /// <summary>Paints the outline of a polygon.</summary>
    public void Outline(Vector3 colour, IReadOnlyList<Vector2> points, float width, float wear = 0.25f, int seed = 0)
    {
        for (var i = 0; i < points.Count; i++)
        {
            Stroke(colour, points[i], points[(i + 1) % points.Count], width, wear, seed + i);
        }
    }

    /// <summary>How much paint is left at a point: 1 where it is fresh, less where feet and carts wore it.</summary>
    public static float Worn(Vector2 p, float wear, int seed)
    {
        var n = Noise.Fbm(p.X * 6f, p.Y * 6f, 4, seed) * 0.5f + 0.5f;
        var speck = Noise.Value(p.X * 60f, p.Y * 60f, seed + 3) * 0.5f + 0.5f;
        return Math.Clamp(1f - wear * (n * 1.6f + speck * 0.8f - 0.6f), 0f, 1f);
    }

    /// <summary>
    /// Softens the picture by a box filter of <paramref name="radius"/> pixels, wrapping round its edges when it is a
    /// tile: a camera's picture of a surface is never as crisp as one painted.
    /// </summary>
    public Painter Soften(int radius = 1, bool tile = true)
    {
        var copy = (Vector3[])mPixels.Clone();
        var count = (2 * radius + 1) * (2 * radius + 1);
        Parallel.For(0, Height, y =>
        {
            for (var x = 0; x < Width; x++)
            {
                var sum = Vector3.Zero;
                for (var dy = -radius; dy <= radius; dy++)
                {
                    for (var dx = -radius; dx <= radius; dx++)
                    {
                        var sx = tile ? (x + dx + Width) % Width : Math.Clamp(x + dx, 0, Width - 1);
                        var sy = tile ? (y + dy + Height) % Height : Math.Clamp(y + dy, 0, Height - 1);
                        sum += copy[sy * Width + sx];
                    }
                }
                mPixels[y * Width + x] = sum / count;
            }
        });
        return this;
    }

    /// <summary>The engine texture (RGB, bilinear), each channel clamped to 0..1.</summary>
    public Texture2D ToTexture(string name)
    {
        var bytes = new byte[Width * Height * 3];
        for (var i = 0; i < mPixels.Length; i++)
        {
            var c = Vector3.Clamp(mPixels[i], Vector3.Zero, Vector3.One);
            bytes[i * 3] = (byte)(c.X * 255f + 0.5f);
            bytes[i * 3 + 1] = (byte)(c.Y * 255f + 0.5f);
            bytes[i * 3 + 2] = (byte)(c.Z * 255f + 0.5f);
        }
        var texture = new Texture2D(Width, Height, TextureFormat.RGB24) { name = name };
        texture.SetRawData(Width, Height, TextureFormat.RGB24, bytes);
        return texture;
    }

    /// <summary>A colour from "#RRGGBB".</summary>
    public static Vector3 Hex(string hex)
    {
        var v = Convert.ToUInt32(hex.TrimStart('#'), 16);
        return new Vector3((v >> 16 & 0xFF) / 255f, (v >> 8 & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    /// <summary>The engine colour of "#RRGGBB".</summary>
    public static Color Tint(string hex)
    {
        var v = Hex(hex);
        return new Color(v.X, v.Y, v.Z, 1f);
    }
}
