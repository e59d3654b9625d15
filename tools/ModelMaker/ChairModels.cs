using System.Numerics;
using static Quenlith.Tools.ModelMaker.Shapes;

namespace Quenlith.Tools.ModelMaker;

/// <summary>
/// The ground-plane scene's product: a lounge chair at its real size (metres, seat 0.45 m over the floor, front
/// towards +Z), its soft shadow, and the two floor marks that show a move or a turn going on.
/// </summary>
/// <remarks>
/// The chair's file has exactly two materials, used in this order so that they become the mesh's two submeshes:
/// the upholstery (seat and back cushions, submesh 0) and the walnut frame (legs, rails, armrests, submesh 1).
/// Scenes swap both for their own materials (opaque when placed, see-through while previewed), which is why the
/// surfaces carry texture coordinates in metres and their form in the vertex colours.
/// </remarks>
public static class ChairModels
{
    /// <summary>Seat cushion top over the floor, the figure a buyer compares.</summary>
    public const float SEAT_HEIGHT = 0.455f;

    /// <summary>One fabric weave texture per 12 cm, one wood grain texture per 40 cm.</summary>
    const float FABRIC_TILE = 0.12f;
    const float WOOD_TILE = 0.4f;

    public static void SaveAll(string folder)
    {
        Chair().Save(folder);
        Shadow().Save(folder);
        TranslateIndicator().Save(folder);
        RotateIndicator().Save(folder);
    }

    static Model Chair()
    {
        var m = new Model("Chair");
        var fabric = Look.Of("ChairBody", "#C98F3D");
        var walnut = Look.Of("ChairFrame", "#6B4428");
        // The upholstery first: its material becomes submesh 0.
        var body = m[fabric];
        var frame = m[walnut];

        // Seat cushion: a soft block crowned on top, tipped back 3° so that the front edge stands a little higher,
        // with a darker piping round its middle.
        const float seatY = 0.39f;
        var seatHalf = new Vector3(0.265f, 0.058f, 0.285f);
        var seatPlace = Rot(-3, 0, 0) * At(0, seatY, 0.02f);
        var first = body.Positions.Count;
        Blob(body, Matrix4x4.Identity, seatHalf, 0.38f, 20, 36, p => p.Y > 0 ? 0.014f * Crown(p.X / seatHalf.X) * Crown(p.Z / seatHalf.Z) : 0f);
        Deform(body, first, p => Vector3.Transform(p, seatPlace));
        Piping(body, seatHalf, 0.38f, p => Vector3.Transform(p, seatPlace));

        // Back cushion: taller and thinner, bent round the sitter (its sides come forward), leaning back 14°.
        var backHalf = new Vector3(0.255f, 0.2f, 0.06f);
        var backPlace = Rot(-14, 0, 0) * At(0, 0.655f, -0.265f);
        Vector3 Back(Vector3 p) => Vector3.Transform(p + new Vector3(0, 0, 0.8f * p.X * p.X), backPlace);
        first = body.Positions.Count;
        Blob(body, Matrix4x4.Identity, backHalf, 0.42f, 20, 36, p => p.Z > 0 ? 0.012f * Crown(p.X / backHalf.X) * Crown(p.Y / backHalf.Y) : 0f);
        Deform(body, first, Back);
        Piping(body, backHalf, 0.42f, Back, vertical: true);
        BoxUvs(body, 0, FABRIC_TILE);

        // The frame: tapered round legs, the back ones running on up as the back's posts, rails under the seat, a
        // top rail behind the back cushion and sculpted armrests over the legs. Each piece's grain runs along it.
        void Rod(IReadOnlyList<Vector3> path, float radius, Func<float, float>? radiusAt = null, int segments = 18)
        {
            var at = frame.Positions.Count;
            Tube(frame, Matrix4x4.Identity, path, radius, segments, radiusAt, flatEnds: true);
            var length = 0f;
            for (var i = 1; i < path.Count; i++)
            {
                length += Vector3.Distance(path[i - 1], path[i]);
            }
            for (var i = at; i < frame.Uvs.Count; i++)
            {
                frame.Uvs[i] *= new Vector2(MathF.Tau * radius / WOOD_TILE, length / WOOD_TILE);
            }
        }
        foreach (var sx in new[] { -1f, 1f })
        {
            Rod([new(sx * 0.315f, 0f, 0.29f), new(sx * 0.3f, 0.59f, 0.26f)], 0.026f, t => 0.75f + 0.25f * t);
            Rod(Curve([new(sx * 0.315f, 0f, -0.33f), new(sx * 0.3f, 0.585f, -0.27f), new(sx * 0.29f, 0.88f, -0.36f)], 5), 0.025f,
                t => t < 0.5f ? 0.75f + 0.5f * t : 1f - 0.45f * (t - 0.5f));
            Rod([new(sx * 0.305f, 0.31f, 0.27f), new(sx * 0.305f, 0.31f, -0.3f)], 0.017f, segments: 14);
            // The armrest: flat on top, wider and rounder at the hand, over both legs; its grain runs front to back.
            var arm = frame.Positions.Count;
            Blob(frame, Matrix4x4.Identity, new Vector3(0.034f, 0.014f, 0.335f), 0.3f, 12, 32);
            Deform(frame, arm, p => new Vector3(sx * 0.305f + p.X * (1f + 0.25f * Math.Clamp(p.Z / 0.335f, 0f, 1f)), 0.603f + p.Y + 0.006f * p.Z / 0.335f, p.Z - 0.005f));
            for (var i = arm; i < frame.Uvs.Count; i++)
            {
                var (p, n) = (frame.Positions[i], frame.Normals[i]);
                frame.Uvs[i] = new Vector2(MathF.Abs(n.Y) >= MathF.Abs(n.X) ? p.X : p.Y, p.Z) / WOOD_TILE;
            }
        }
        Rod([new(-0.305f, 0.31f, 0.275f), new(0.305f, 0.31f, 0.275f)], 0.017f, segments: 14);
        Rod([new(-0.305f, 0.31f, -0.3f), new(0.305f, 0.31f, -0.3f)], 0.017f, segments: 14);
        Rod(Curve([new(-0.29f, 0.8f, -0.338f), new(0, 0.8f, -0.39f), new(0.29f, 0.8f, -0.338f)], 8), 0.016f, segments: 14);
        return m;
    }

    /// <summary>1 at the middle of a cushion, falling to 0 at its edge: how much a cushion's face bulges.</summary>
    static float Crown(float t) => MathF.Max(0f, 1f - t * t);

    /// <summary>
    /// A cord round a cushion's seam, in its material but darker. The seam runs round the middle of the block
    /// (<paramref name="vertical"/>: round its thickness, for a back cushion standing up, else round its height).
    /// </summary>
    static void Piping(Surface s, Vector3 half, float round, Func<Vector3, Vector3> place, bool vertical = false)
    {
        var e = Math.Clamp(round, 0.05f, 1f);
        static float Sp(float v, float e) => MathF.Sign(v) * MathF.Pow(MathF.Abs(v), e);
        var loop = new List<Vector3>();
        const int N = 72;
        for (var i = 0; i <= N; i++)
        {
            // Starting at the back (or the bottom), where the seam of the cord is out of sight.
            var u = MathF.Tau * i / N - MathF.PI / 2;
            var (sin, cos) = MathF.SinCos(u);
            // The superellipsoid's equator (v = 0) in the block's own axes, a hair outside its face.
            loop.Add(vertical
                ? new Vector3(half.X * Sp(cos, e), half.Y * Sp(sin, e), 0) * 1.004f
                : new Vector3(half.X * Sp(cos, e), 0, half.Z * Sp(sin, e)) * 1.004f);
        }
        var first = s.Positions.Count;
        Tube(s, Matrix4x4.Identity, loop, 0.0065f, 8, flatEnds: true);
        Deform(s, first, place);
        Tone(s, first, 0.72f);
    }

    /// <summary>
    /// The chair's shadow: a square of 0.9 m (one unit across at the chair's own scale) on the floor, darkest in a
    /// soft patch under the seat and in four small pools where the legs stand; its material gives the colour, the
    /// vertex alpha the softness.
    /// </summary>
    static Model Shadow()
    {
        var m = new Model("ChairShadow");
        var s = m[Look.Of("ChairShadow", "#000000", 1f, blend: true)];
        const int N = 48;
        const float HALF = 0.45f;
        Vector2[] legs = [new(-0.315f, 0.29f), new(0.315f, 0.29f), new(-0.315f, -0.33f), new(0.315f, -0.33f)];
        for (var i = 0; i <= N; i++)
        {
            for (var j = 0; j <= N; j++)
            {
                var p = new Vector2(-HALF + 2 * HALF * j / N, -HALF + 2 * HALF * i / N);
                // Distance outside a rounded rectangle under the seat, then a smooth fall over 14 cm.
                var q = Vector2.Max(Vector2.Abs(p - new Vector2(0, -0.02f)) - new Vector2(0.24f, 0.24f), Vector2.Zero);
                var seat = 1f - SmoothStep(0f, 0.14f, q.Length() - 0.06f);
                var pools = 0f;
                foreach (var leg in legs)
                {
                    pools += MathF.Exp(-Vector2.DistanceSquared(p, leg) / (0.045f * 0.045f));
                }
                var edge = 1f - SmoothStep(HALF - 0.06f, HALF, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)));
                var alpha = Math.Clamp(0.42f * seat + 0.45f * pools, 0f, 0.7f) * edge;
                s.Add(new Vector3(p.X, 0.003f, p.Y), new Vector3(0, 1, 0), 1f, new Vector2(j / (float)N, i / (float)N));
                s.Colors[^1] = new Vector4(1, 1, 1, alpha);
            }
        }
        s.Grid(0, N + 1, N + 1);
        return m;
    }

    static float SmoothStep(float a, float b, float x)
    {
        var t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    static readonly Vector4 MARK = new(1, 1, 1, 0.95f);
    static readonly Vector4 HALO = new(0, 0, 0, 0.3f);
    static readonly Vector4 CLEAR = new(0, 0, 0, 0);

    /// <summary>
    /// Shown while one finger moves the placed chair: a ring round its foot (1.1 m across at the chair's own scale)
    /// with four arrows pointing out along the floor, white over a soft dark halo so it reads on light and dark floors.
    /// </summary>
    static Model TranslateIndicator()
    {
        var m = new Model("ChairTranslateIndicator");
        var s = m[Look.Of("ChairIndicator", "#FFFFFF", 1f, blend: true)];
        const float R = 0.52f;
        Band(s, R, 0.022f, 0f, 360f);
        for (var k = 0; k < 4; k++)
        {
            var a = k * MathF.PI / 2;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            Arrow(s, dir * (R + 0.045f), dir, 0.1f, 0.075f);
        }
        return m;
    }

    /// <summary>
    /// Shown while two fingers turn the placed chair: a circular arrow round its foot, three quarters and more of a
    /// ring with a head at its end, in the same white over a halo.
    /// </summary>
    static Model RotateIndicator()
    {
        var m = new Model("ChairRotateIndicator");
        var s = m[Look.Of("ChairIndicator", "#FFFFFF", 1f, blend: true)];
        const float R = 0.55f;
        const float FROM = 30f;
        const float TO = 320f;
        Band(s, R, 0.026f, FROM, TO);
        var a = TO * MathF.PI / 180;
        var tangent = new Vector2(-MathF.Sin(a), MathF.Cos(a));
        Arrow(s, new Vector2(MathF.Cos(a), MathF.Sin(a)) * R - tangent * 0.01f, tangent, 0.13f, 0.095f);
        return m;
    }

    /// <summary>A flat ring band between two angles (degrees) with a soft halo either side, just over the floor.</summary>
    static void Band(Surface s, float radius, float halfWidth, float fromDegrees, float toDegrees)
    {
        const float HALO_WIDTH = 0.03f;
        var steps = (int)MathF.Ceiling((toDegrees - fromDegrees) / 3f);
        for (var i = 0; i < steps; i++)
        {
            var a0 = (fromDegrees + (toDegrees - fromDegrees) * i / steps) * MathF.PI / 180;
            var a1 = (fromDegrees + (toDegrees - fromDegrees) * (i + 1) / steps) * MathF.PI / 180;
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            (float r, Vector4 c, float y)[] rings =
            [
                (radius - halfWidth - HALO_WIDTH, CLEAR, 0.004f), (radius - halfWidth, HALO, 0.004f),
                (radius + halfWidth, HALO, 0.004f), (radius + halfWidth + HALO_WIDTH, CLEAR, 0.004f),
            ];
            // The halo lies either side of the mark, not under it, so the mark's seams never show it through.
            for (var k = 0; k < rings.Length - 1; k += 2)
            {
                Quad(s, rings[k].y, (d0 * rings[k].r, rings[k].c), (d1 * rings[k].r, rings[k].c), (d1 * rings[k + 1].r, rings[k + 1].c), (d0 * rings[k + 1].r, rings[k + 1].c));
            }
            Quad(s, 0.006f, (d0 * (radius - halfWidth), MARK), (d1 * (radius - halfWidth), MARK), (d1 * (radius + halfWidth), MARK), (d0 * (radius + halfWidth), MARK));
        }
    }

    /// <summary>An arrow head on the floor whose base centre is at <paramref name="at"/>, pointing along <paramref name="dir"/>, over a halo.</summary>
    static void Arrow(Surface s, Vector2 at, Vector2 dir, float length, float halfWidth)
    {
        var side = new Vector2(-dir.Y, dir.X);
        var tip = at + dir * length;
        var left = at + side * halfWidth;
        var right = at - side * halfWidth;
        var centre = at + dir * length / 3;
        // The halo: the head grown by a few centimetres, fading out.
        const float GROW = 0.03f;
        var outer = new[] { tip + dir * GROW * 1.5f, left + (side - dir) * GROW, right + (-side - dir) * GROW };
        var inner = new[] { tip, left, right };
        for (var k = 0; k < 3; k++)
        {
            var n = (k + 1) % 3;
            Quad(s, 0.0045f, (inner[k], HALO), (inner[n], HALO), (outer[n], CLEAR), (outer[k], CLEAR));
            FlatTriangle(s, 0.0045f, (centre, HALO), (inner[k], HALO), (inner[n], HALO));
        }
        FlatTriangle(s, 0.0065f, (tip, MARK), (left, MARK), (right, MARK));
    }

    static void Quad(Surface s, float y, (Vector2, Vector4) a, (Vector2, Vector4) b, (Vector2, Vector4) c, (Vector2, Vector4) d)
    {
        FlatTriangle(s, y, a, b, c);
        FlatTriangle(s, y, a, c, d);
    }
}
