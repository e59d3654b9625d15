/*
 * Paints flat shapes into an in-memory array of pixels and writes the result as a PNG. Each shape
 * method reduces its outline to a bounding box and an inside test and passes both to Fill, which
 * turns sample hits into coverage and hands that to Blend. Blend changes the pixel in place, so
 * the order of calls decides what covers what, and Save has to follow the last of them. Pattern
 * and VerticalFade bypass that path and set the pixels of a new raster directly.
 */
using System.Numerics;
using Kestrine;

namespace Quenlith.Tools.PictureMaker;

/// <summary>
/// A small anti-aliased painter: shapes are coverage tests sampled 4×4 times per pixel and laid over each other in
/// the order they are painted. Enough for flat illustrations; no text, no curves beyond circles and ellipses.
/// </summary>
public sealed class Raster
{
    const int SAMPLES = 4;

    /// <summary>
    /// Row by row from the top, pixel (x, y) at y * Width + x. X, Y, Z hold the colour, not
    /// multiplied by the alpha in W.
    /// </summary>
    readonly Vector4[] mPixels;

    public Raster(int width, int height, Color background)
    {
        Width = width;
        Height = height;
        mPixels = new Vector4[width * height];
        Array.Fill(mPixels, new Vector4(background.r, background.g, background.b, background.a));
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Paints every pixel of the box (x0, y0)-(x1, y1), top-left origin, where the test says inside.</summary>
    public void Fill(float x0, float y0, float x1, float y1, Color color, Func<float, float, bool> inside)
    {
        // Clipping to the raster keeps Blend's index in range; a box wholly outside leaves the
        // loops empty. Shape parts outside the box are never tested, so it must enclose the shape.
        var ix0 = Math.Max(0, (int)MathF.Floor(x0));
        var iy0 = Math.Max(0, (int)MathF.Floor(y0));
        var ix1 = Math.Min(Width - 1, (int)MathF.Ceiling(x1));
        var iy1 = Math.Min(Height - 1, (int)MathF.Ceiling(y1));
        for (var y = iy0; y <= iy1; y++)
        {
            for (var x = ix0; x <= ix1; x++)
            {
                var hits = 0;
                for (var sy = 0; sy < SAMPLES; sy++)
                {
                    for (var sx = 0; sx < SAMPLES; sx++)
                    {
                        // Samples sit at 0.125, 0.375, 0.625 and 0.875 of the pixel on both axes,
                        // not on its borders.
                        if (inside(x + (sx + 0.5f) / SAMPLES, y + (sy + 0.5f) / SAMPLES))
                        {
                            hits++;
                        }
                    }
                }
                if (hits > 0)
                {
                    // Coverage scales the colour's own alpha: 8 of 16 hits with alpha 0.5 blend at
                    // 0.25.
                    Blend(x, y, color, color.a * hits / (SAMPLES * SAMPLES));
                }
            }
        }
    }

    void Blend(int x, int y, Color c, float alpha)
    {
        ref var p = ref mPixels[y * Width + x];
        var outA = alpha + p.W * (1 - alpha);
        // Both layers are fully transparent here; going on would divide by zero.
        if (outA <= 0)
        {
            return;
        }
        // Each colour counts by its share of the resulting alpha. Black at 0.25 over opaque white
        // gives 0.75 grey, while over a pixel of alpha 0 the new colour is taken unchanged.
        var rgb = (new Vector3(c.r, c.g, c.b) * alpha + new Vector3(p.X, p.Y, p.Z) * p.W * (1 - alpha)) / outA;
        p = new Vector4(rgb, outA);
    }

    public void Rect(float x, float y, float w, float h, Color c) => Fill(x, y, x + w, y + h, c, (px, py) => px >= x && px < x + w && py >= y && py < y + h);

    public void RoundRect(float x, float y, float w, float h, float r, Color c) => Fill(x, y, x + w, y + h, c, (px, py) =>
    {
        // The nearest point of the box shrunk by r; only near the corners do both axes differ from
        // it. The radius may not exceed half of either side, because Math.Clamp throws when its
        // minimum is above its maximum.
        var cx = Math.Clamp(px, x + r, x + w - r);
        var cy = Math.Clamp(py, y + r, y + h - r);
        return px >= x && px < x + w && py >= y && py < y + h && (px - cx) * (px - cx) + (py - cy) * (py - cy) <= r * r;
    });

    public void Circle(float cx, float cy, float r, Color c) => Ellipse(cx, cy, r, r, c);

    public void Ellipse(float cx, float cy, float rx, float ry, Color c) => Fill(cx - rx, cy - ry, cx + rx, cy + ry, c, (px, py) =>
        (px - cx) * (px - cx) / (rx * rx) + (py - cy) * (py - cy) / (ry * ry) <= 1);

    public void Ring(float cx, float cy, float r, float thickness, Color c) => Fill(cx - r, cy - r, cx + r, cy + r, c, (px, py) =>
    {
        var d = MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy));
        // Thickness grows inwards from r: radius 62 and thickness 12 paint distances 50 to 62.
        return d <= r && d >= r - thickness;
    });

    /// <summary>A thick line with round ends.</summary>
    public void Line(float x0, float y0, float x1, float y1, float width, Color c)
    {
        var a = new Vector2(x0, y0);
        var b = new Vector2(x1, y1);
        var r = width / 2;
        Fill(MathF.Min(x0, x1) - r, MathF.Min(y0, y1) - r, MathF.Max(x0, x1) + r, MathF.Max(y0, y1) + r, c, (px, py) =>
        {
            var p = new Vector2(px, py);
            var ab = b - a;
            // The position along the segment of the point nearest to p. Clamping it to the end
            // points produces the round ends, and the lower bound on the divisor turns a
            // zero-length line into a disc.
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(1e-6f, ab.LengthSquared()), 0, 1);
            return Vector2.DistanceSquared(p, a + ab * t) <= r * r;
        });
    }

    /// <summary>A dashed outline of a rectangle.</summary>
    public void DashedRect(float x, float y, float w, float h, float width, float dash, Color c)
    {
        void Dashes(float ax, float ay, float bx, float by)
        {
            var length = MathF.Sqrt((bx - ax) * (bx - ax) + (by - ay) * (by - ay));
            // Steps by one dash and one equal gap; length 100 with dash 15 starts at 0, 30, 60 and
            // 90, the last cut to 10. Line's round ends eat width / 2 into both sides of a gap. A
            // side of zero length skips the loop and so the division.
            for (var s = 0f; s < length; s += dash * 2)
            {
                var e = MathF.Min(length, s + dash);
                Line(ax + (bx - ax) * s / length, ay + (by - ay) * s / length, ax + (bx - ax) * e / length, ay + (by - ay) * e / length, width, c);
            }
        }
        Dashes(x, y, x + w, y);
        Dashes(x + w, y, x + w, y + h);
        Dashes(x + w, y + h, x, y + h);
        Dashes(x, y + h, x, y);
    }

    /// <summary>A ring between two angles (degrees, 0 to the right, counter-clockwise as seen on screen).</summary>
    public void Arc(float cx, float cy, float r, float thickness, float fromDegrees, float toDegrees, Color c) => Fill(cx - r, cy - r, cx + r, cy + r, c, (px, py) =>
    {
        var d = MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy));
        if (d > r || d < r - thickness)
        {
            return false;
        }
        // Screen y grows downwards, so cy - py makes angles run counter-clockwise.
        var a = MathF.Atan2(cy - py, px - cx) * 180 / MathF.PI;
        a = (a + 360) % 360;
        var from = (fromDegrees % 360 + 360) % 360;
        var to = (toDegrees % 360 + 360) % 360;
        // A span across 0 degrees has from above to: 300 to 45 accepts 350 and 20 but not 180.
        return from <= to ? a >= from && a <= to : a >= from || a <= to;
    });

    public void Polygon(Color c, params Vector2[] points)
    {
        // Min and Max throw on an empty list, so at least one point is required.
        var minX = points.Min(p => p.X);
        var maxX = points.Max(p => p.X);
        var minY = points.Min(p => p.Y);
        var maxY = points.Max(p => p.Y);
        Fill(minX, minY, maxX, maxY, c, (px, py) =>
        {
            var inside = false;
            for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
            {
                var pi = points[i];
                var pj = points[j];
                // Counts edges crossed to the right of the sample; an odd count is inside. The
                // outline closes itself, as j starts at the last point. The first condition drops
                // horizontal edges before the division by their zero height.
                if ((pi.Y > py) != (pj.Y > py) && px < (pj.X - pi.X) * (py - pi.Y) / (pj.Y - pi.Y) + pi.X)
                {
                    inside = !inside;
                }
            }
            return inside;
        });
    }

    /// <summary>A picture painted pixel by pixel: <paramref name="pixel"/> gets (u, v) in [0, 1) from the top-left.</summary>
    public static Raster Pattern(int width, int height, Func<float, float, Color> pixel)
    {
        var raster = new Raster(width, height, Color.white);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var c = pixel(x / (float)width, y / (float)height);
                raster.mPixels[y * width + x] = new Vector4(c.r, c.g, c.b, c.a);
            }
        }
        return raster;
    }

    /// <summary>A vertical gradient of one colour's alpha, from the top row's to the bottom row's.</summary>
    public static Raster VerticalFade(int width, int height, Color color, float topAlpha, float bottomAlpha)
    {
        var raster = new Raster(width, height, new Color(color.r, color.g, color.b, 0));
        for (var y = 0; y < height; y++)
        {
            // A single row would give 0 / 0; it takes topAlpha instead.
            var t = height == 1 ? 0 : y / (float)(height - 1);
            // Smoothstep, so the fade has no visible start or end line.
            t = t * t * (3 - 2 * t);
            var a = topAlpha + (bottomAlpha - topAlpha) * t;
            for (var x = 0; x < width; x++)
            {
                raster.mPixels[y * width + x] = new Vector4(color.r, color.g, color.b, a);
            }
        }
        return raster;
    }

    /// <summary>Writes the picture as an RGBA PNG.</summary>
    public void Save(string path)
    {
        // The texture's rows run bottom to top; the raster's top to bottom.
        var texture = new Texture2D(Width, Height, TextureFormat.RGBA32, false);
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var p = mPixels[y * Width + x];
                texture.SetPixel(x, Height - 1 - y, new Color(p.X, p.Y, p.Z, p.W));
            }
        }
        texture.Apply();
        File.WriteAllBytes(path, texture.EncodeToPNG());
        Console.WriteLine($"{path}: {Width}x{Height}");
    }
}
