using System.Numerics;

namespace Quenlith.Tools.AreaTargetMaker;

/// <summary>
/// The tiling surface pictures of the workshop, painted in code: concrete block walls, machine enamel, brushed
/// steel, a butcher-block bench top, ceiling tiles, cardboard, and a sheet of safety signs. Each is near white where
/// the surface's own colour comes from the mesh's tint; the floor is painted whole (see <see cref="Workshop"/>).
/// </summary>
public static class Textures
{
    /// <summary>Painted concrete blocks, 2 m a tile: 40 × 20 cm blocks in running bond, mortar joints, roller marks.</summary>
    public static Painter Wall()
    {
        var p = new Painter(256, 256) { Scale = 128f };
        p.Fill(q =>
        {
            var row = (int)MathF.Floor(q.Y / 0.2f);
            var x = q.X + (row % 2 == 0 ? 0 : 0.2f);
            var jx = MathF.Abs(x / 0.4f - MathF.Round(x / 0.4f)) * 0.4f;
            var jy = MathF.Abs(q.Y / 0.2f - MathF.Round(q.Y / 0.2f)) * 0.2f;
            var joint = MathF.Min(jx, jy) < 0.006f ? 0.86f : 1f;
            var block = 0.95f + 0.04f * Noise.Random((int)MathF.Floor(x / 0.4f), row, 3);
            var pores = 1f - 0.05f * MathF.Max(0, Noise.Value(q.X * 90f, q.Y * 90f, 7));
            var roller = 1f + 0.015f * Noise.Value(q.X * 3f, q.Y * 40f, 9);
            return new Vector3(block * joint * pores * roller);
        });
        return p;
    }

    /// <summary>Machine enamel, 0.5 m a tile: a faint orange peel, a few scratches, grime in blotches.</summary>
    public static Painter Enamel()
    {
        var p = new Painter(256, 256) { Scale = 512f };
        p.Fill(q =>
        {
            var peel = 0.97f + 0.03f * Noise.Value(q.X * 160f, q.Y * 160f, 1);
            var grime = 1f - 0.08f * MathF.Max(0, Noise.Fbm(q.X * 8f, q.Y * 8f, 3, 4));
            return new Vector3(peel * grime);
        });
        for (var i = 0; i < 14; i++)
        {
            var a = new Vector2(Noise.Random(i, 1, 5), Noise.Random(i, 2, 5)) * 0.5f;
            var d = new Vector2(Noise.Random(i, 3, 5) - 0.5f, Noise.Random(i, 4, 5) - 0.5f) * 0.12f;
            p.Stroke(new Vector3(1.15f, 1.15f, 1.12f), a, a + d, 0.0025f, 0.6f, i);
        }
        return p;
    }

    /// <summary>Brushed steel, 0.5 m a tile: fine streaks along u.</summary>
    public static Painter Steel()
    {
        var p = new Painter(256, 256) { Scale = 512f };
        p.Fill(q =>
        {
            var streak = 0.9f + 0.07f * Noise.Value(q.X * 6f, q.Y * 400f, 2) + 0.03f * Noise.Value(q.X * 40f, q.Y * 900f, 3);
            var smudge = 1f - 0.1f * MathF.Max(0, Noise.Fbm(q.X * 5f, q.Y * 5f, 3, 8));
            return new Vector3(streak * smudge);
        });
        return p;
    }

    /// <summary>A butcher-block top, 1 m a tile: glued strips of 4 cm along u with grain, dents and a few stains.</summary>
    public static Painter Wood()
    {
        var p = new Painter(256, 256) { Scale = 256f };
        p.Fill(q =>
        {
            var strip = (int)MathF.Floor(q.Y / 0.04f);
            var tone = 0.9f + 0.1f * Noise.Random(strip, 0, 11);
            var grain = 0.94f + 0.06f * Noise.Value(q.X * 6f + strip * 3.1f, q.Y * 260f, 12);
            var glue = MathF.Abs(q.Y / 0.04f - MathF.Round(q.Y / 0.04f)) < 0.05f ? 0.82f : 1f;
            var stain = 1f - 0.15f * MathF.Max(0, Noise.Fbm(q.X * 3f, q.Y * 3f, 3, 13) - 0.2f);
            return new Vector3(0.78f, 0.6f, 0.4f) * tone * grain * glue * stain;
        });
        return p;
    }

    /// <summary>Suspended ceiling tiles, 1.2 m a tile: 60 cm squares in a metal grid, fissured faces.</summary>
    public static Painter Ceiling()
    {
        var p = new Painter(128, 128) { Scale = 128f / 1.2f };
        p.Fill(q =>
        {
            var gx = MathF.Abs(q.X / 0.6f - MathF.Round(q.X / 0.6f)) * 0.6f;
            var gy = MathF.Abs(q.Y / 0.6f - MathF.Round(q.Y / 0.6f)) * 0.6f;
            if (MathF.Min(gx, gy) < 0.012f)
            {
                return new Vector3(0.78f);
            }
            return new Vector3(0.96f - 0.06f * MathF.Max(0, Noise.Value(q.X * 70f, q.Y * 70f, 21)));
        });
        return p;
    }

    /// <summary>Corrugated cardboard, 0.5 m a tile, with tape along the middle.</summary>
    public static Painter Cardboard()
    {
        var p = new Painter(128, 128) { Scale = 256f };
        p.Fill(q =>
        {
            var fibre = 0.94f + 0.06f * Noise.Value(q.X * 120f, q.Y * 30f, 31);
            var tape = MathF.Abs(q.Y - 0.25f) < 0.025f ? 0.86f : 1f;
            return new Vector3(0.76f, 0.6f, 0.42f) * fibre * tape;
        });
        return p;
    }

    /// <summary>
    /// Four safety signs side by side, each a cell of a 4 × 1 sheet: a yellow warning triangle, a blue eye
    /// protection disc, a green exit arrow, a red fire point. Cells are read with <see cref="SignCell"/>.
    /// </summary>
    public static Painter Signs()
    {
        var p = new Painter(512, 128) { Scale = 128f };
        var white = new Vector3(0.95f);
        var black = new Vector3(0.08f);
        p.Fill(_ => white);
        // Warning: a yellow triangle with a black rim and an exclamation mark.
        Vector2[] tri = [new(0.1f, 0.12f), new(0.9f, 0.12f), new(0.5f, 0.88f)];
        p.Paint(black, q => Inside(q, tri) ? 1 : 0, Vector2.Zero, Vector2.One);
        Vector2[] inner = [new(0.2f, 0.18f), new(0.8f, 0.18f), new(0.5f, 0.76f)];
        p.Paint(Painter.Hex("#F2C230"), q => Inside(q, inner) ? 1 : 0, Vector2.Zero, Vector2.One);
        p.Stroke(black, new(0.5f, 0.36f), new(0.5f, 0.6f), 0.07f, 0);
        p.Paint(black, q => Vector2.Distance(q, new(0.5f, 0.27f)) < 0.04f ? 1 : 0, Vector2.Zero, Vector2.One);
        // Eye protection: a blue disc with white goggles.
        var c = new Vector2(1.5f, 0.5f);
        p.Paint(Painter.Hex("#1F5AA6"), q => Vector2.Distance(q, c) < 0.4f ? 1 : 0, new(1, 0), new(2, 1));
        p.Paint(white, q => Vector2.Distance(q, c + new Vector2(-0.13f, 0)) < 0.1f || Vector2.Distance(q, c + new Vector2(0.13f, 0)) < 0.1f ? 1 : 0, new(1, 0), new(2, 1));
        p.Stroke(white, c + new Vector2(-0.3f, 0.02f), c + new Vector2(0.3f, 0.02f), 0.05f, 0);
        // Exit: green with a white running arrow.
        p.Paint(Painter.Hex("#1E8C4E"), q => q.X > 2.05f && q.X < 2.95f && q.Y > 0.2f && q.Y < 0.8f ? 1 : 0, new(2, 0), new(3, 1));
        p.Stroke(white, new(2.2f, 0.5f), new(2.75f, 0.5f), 0.1f, 0);
        p.Stroke(white, new(2.6f, 0.66f), new(2.8f, 0.5f), 0.1f, 0);
        p.Stroke(white, new(2.6f, 0.34f), new(2.8f, 0.5f), 0.1f, 0);
        // Fire point: red square with a white extinguisher.
        p.Paint(Painter.Hex("#C62B26"), q => q.X > 3.1f && q.X < 3.9f && q.Y > 0.1f && q.Y < 0.9f ? 1 : 0, new(3, 0), new(4, 1));
        p.Stroke(white, new(3.5f, 0.2f), new(3.5f, 0.66f), 0.2f, 0);
        p.Stroke(white, new(3.5f, 0.7f), new(3.62f, 0.8f), 0.05f, 0);
        return p;
    }

    /// <summary>The texture rectangle (min and max u, v) of a cell of the signs' sheet.</summary>
    public static (Vector2 Min, Vector2 Max) SignCell(int cell) => (new Vector2(cell / 4f, 0), new Vector2((cell + 1) / 4f, 1));

    public static bool Inside(Vector2 p, IReadOnlyList<Vector2> polygon)
    {
        var inside = false;
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
            {
                inside = !inside;
            }
        }
        return inside;
    }
}
