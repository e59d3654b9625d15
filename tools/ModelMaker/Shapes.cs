using System.Numerics;

namespace Quenlith.Tools.ModelMaker;

/// <summary>
/// One material's share of a model part: vertices with smooth normals and a baked shade in the vertex colour, and
/// triangles (counter-clockwise fronts, glTF's convention).
/// </summary>
public sealed class Surface
{
    public readonly List<Vector3> Positions = [];
    public readonly List<Vector3> Normals = [];
    public readonly List<Vector4> Colors = [];
    /// <summary>Texture coordinates: the shape's own parameters (around, along), or a projection made afterwards.</summary>
    public readonly List<Vector2> Uvs = [];
    public readonly List<int> Indices = [];

    public int Add(Vector3 p, Vector3 n, float shade = 1f, Vector2 uv = default)
    {
        Positions.Add(p);
        Normals.Add(Vector3.Normalize(n));
        Colors.Add(new Vector4(shade, shade, shade, 1f));
        Uvs.Add(uv);
        return Positions.Count - 1;
    }

    public void Triangle(int a, int b, int c) => Indices.AddRange([a, b, c]);

    /// <summary>A grid of rows × columns vertices (made by the caller in row order) as quads.</summary>
    public void Grid(int first, int rows, int columns, bool flip = false)
    {
        for (var r = 0; r < rows - 1; r++)
        {
            for (var c = 0; c < columns - 1; c++)
            {
                var a = first + r * columns + c;
                var b = a + 1;
                var d = a + columns;
                var e = d + 1;
                if (flip)
                {
                    Triangle(a, b, d);
                    Triangle(b, e, d);
                }
                else
                {
                    Triangle(a, d, b);
                    Triangle(b, d, e);
                }
            }
        }
    }
}

/// <summary>The shaped parts the models are made of; every one takes a matrix that places it.</summary>
public static class Shapes
{
    /// <summary>
    /// Light from above baked into the vertex colour, so that forms read even where the scene's light is flat: full
    /// on top, <paramref name="floor"/> underneath.
    /// </summary>
    public static float Sky(Vector3 n, float floor = 0.72f) => floor + (1f - floor) * (0.5f + 0.5f * Vector3.Normalize(n).Y);

    static Vector3 Normal(Vector3 n, Matrix4x4 m)
    {
        Matrix4x4.Invert(m, out var inv);
        return Vector3.Normalize(Vector3.TransformNormal(n, Matrix4x4.Transpose(inv)));
    }

    /// <summary>
    /// A body of revolution about the part's y axis: the profile runs (radius, height) from bottom to top; a radius of 0
    /// closes the end. <paramref name="wobble"/> (angle, height) scales the radius, for fluted or twisted shapes.
    /// </summary>
    public static void Lathe(Surface s, Matrix4x4 m, IReadOnlyList<Vector2> profile, int segments = 32, Func<float, float, float>? wobble = null, float floor = 0.72f)
    {
        var first = s.Positions.Count;
        for (var i = 0; i < profile.Count; i++)
        {
            var prev = profile[Math.Max(0, i - 1)];
            var next = profile[Math.Min(profile.Count - 1, i + 1)];
            var tangent = next - prev;
            // The profile's outward normal (radius grows outwards, height up).
            var pn = Vector2.Normalize(new Vector2(tangent.Y, -tangent.X));
            if (float.IsNaN(pn.X))
            {
                pn = Vector2.UnitX;
            }
            for (var j = 0; j <= segments; j++)
            {
                var a = j * MathF.Tau / segments;
                var (sin, cos) = MathF.SinCos(a);
                var r = profile[i].X * (wobble?.Invoke(a, profile[i].Y) ?? 1f);
                var p = new Vector3(cos * r, profile[i].Y, sin * r);
                var n = new Vector3(cos * pn.X, pn.Y, sin * pn.X);
                var wn = Normal(n, m);
                s.Add(Vector3.Transform(p, m), wn, Sky(wn, floor), new Vector2(j / (float)segments, i / (float)Math.Max(1, profile.Count - 1)));
            }
        }
        s.Grid(first, profile.Count, segments + 1, flip: true);
    }

    /// <summary>
    /// A rounded box (a superellipsoid): half sizes <paramref name="half"/>, <paramref name="round"/> from 0 (sharp)
    /// to 1 (an ellipsoid). <paramref name="bump"/> moves each point along its normal, for rocks.
    /// </summary>
    public static void Blob(Surface s, Matrix4x4 m, Vector3 half, float round = 0.35f, int rings = 16, int segments = 28, Func<Vector3, float>? bump = null, float floor = 0.72f)
    {
        // Exponents of the superellipsoid: e = round gives box-like shapes as it goes to 0.
        var e = Math.Clamp(round, 0.05f, 1f);
        static float Sp(float v, float e) => MathF.Sign(v) * MathF.Pow(MathF.Abs(v), e);
        var first = s.Positions.Count;
        for (var i = 0; i <= rings; i++)
        {
            var v = -MathF.PI / 2 + MathF.PI * i / rings;
            for (var j = 0; j <= segments; j++)
            {
                var u = -MathF.PI + MathF.Tau * j / segments;
                var cv = MathF.Cos(v);
                var sv = MathF.Sin(v);
                var cu = MathF.Cos(u);
                var su = MathF.Sin(u);
                var p = new Vector3(half.X * Sp(cv, e) * Sp(cu, e), half.Y * Sp(sv, e), half.Z * Sp(cv, e) * Sp(su, e));
                // The normal of the implicit surface |x/a|^(2/e) + ... = 1.
                var n = new Vector3(Sp(cv, 2 - e) * Sp(cu, 2 - e) / half.X, Sp(sv, 2 - e) / half.Y, Sp(cv, 2 - e) * Sp(su, 2 - e) / half.Z);
                if (n.LengthSquared() < 1e-12f)
                {
                    n = new Vector3(0, MathF.Sign(sv), 0);
                }
                n = Vector3.Normalize(n);
                if (bump is not null)
                {
                    p += n * bump(p);
                }
                var wn = Normal(n, m);
                s.Add(Vector3.Transform(p, m), wn, Sky(wn, floor), new Vector2(j / (float)segments, i / (float)rings));
            }
        }
        s.Grid(first, rings + 1, segments + 1);
        if (bump is not null)
        {
            SmoothNormals(s, first, rings + 1, segments + 1, m);
        }
    }

    /// <summary>Normals of a displaced grid from its neighbours (the analytic ones ignore the bumps).</summary>
    static void SmoothNormals(Surface s, int first, int rows, int columns, Matrix4x4 m)
    {
        var sums = new Vector3[rows * columns];
        for (var k = 0; k < s.Indices.Count; k += 3)
        {
            var a = s.Indices[k] - first;
            var b = s.Indices[k + 1] - first;
            var c = s.Indices[k + 2] - first;
            if (a < 0 || b < 0 || c < 0)
            {
                continue;
            }
            var n = Vector3.Cross(s.Positions[first + b] - s.Positions[first + a], s.Positions[first + c] - s.Positions[first + a]);
            sums[a] += n;
            sums[b] += n;
            sums[c] += n;
        }
        // The seam column and the poles share positions: pool their sums.
        for (var r = 0; r < rows; r++)
        {
            var t = sums[r * columns] + sums[r * columns + columns - 1];
            sums[r * columns] = sums[r * columns + columns - 1] = t;
        }
        foreach (var pole in new[] { 0, rows - 1 })
        {
            var t = Vector3.Zero;
            for (var c = 0; c < columns; c++)
            {
                t += sums[pole * columns + c];
            }
            for (var c = 0; c < columns; c++)
            {
                sums[pole * columns + c] = t;
            }
        }
        for (var i = 0; i < sums.Length; i++)
        {
            if (sums[i].LengthSquared() > 0)
            {
                var n = Vector3.Normalize(sums[i]);
                s.Normals[first + i] = n;
                var shade = Sky(n);
                s.Colors[first + i] = new Vector4(shade, shade, shade, 1f);
            }
        }
        _ = m;
    }

    /// <summary>A tube of radius <paramref name="radius"/> along a path (with round caps), for arms, hoses and legs.</summary>
    /// <remarks>
    /// <paramref name="flatEnds"/> closes the ends with flat discs instead (turned wood, a rail into a leg);
    /// <paramref name="capRings"/> sets the round caps' rings (fewer for parts only ever seen small).
    /// </remarks>
    public static void Tube(Surface s, Matrix4x4 m, IReadOnlyList<Vector3> path, float radius, int segments = 20, Func<float, float>? radiusAt = null, bool flatEnds = false, int capRings = 10)
    {
        // Frames carried along the path so that the tube does not twist.
        var first = s.Positions.Count;
        var t0 = Vector3.Normalize(path[1] - path[0]);
        var side = Vector3.Cross(t0, MathF.Abs(t0.Y) < 0.9f ? new Vector3(0, 1, 0) : Vector3.UnitX);
        side = Vector3.Normalize(side);
        var rows = 0;
        for (var i = 0; i < path.Count; i++)
        {
            var t = Vector3.Normalize(path[Math.Min(path.Count - 1, i + 1)] - path[Math.Max(0, i - 1)]);
            side = Vector3.Normalize(side - Vector3.Dot(side, t) * t);
            var up = Vector3.Cross(t, side);
            var r = radius * (radiusAt?.Invoke(i / (float)(path.Count - 1)) ?? 1f);
            for (var j = 0; j <= segments; j++)
            {
                var a = j * MathF.Tau / segments;
                var n = side * MathF.Cos(a) + up * MathF.Sin(a);
                var wn = Normal(n, m);
                s.Add(Vector3.Transform(path[i] + n * r, m), wn, Sky(wn), new Vector2(j / (float)segments, i / (float)(path.Count - 1)));
            }
            rows++;
        }
        s.Grid(first, rows, segments + 1);
        var r0 = radius * (radiusAt?.Invoke(0) ?? 1f);
        var r1 = radius * (radiusAt?.Invoke(1) ?? 1f);
        if (flatEnds)
        {
            // A fan over each end's ring, facing out along the path.
            foreach (var (row, sign) in new[] { (0, -1f), (rows - 1, 1f) })
            {
                var end = row == 0 ? path[0] : path[^1];
                var along = Vector3.Normalize(row == 0 ? path[1] - path[0] : path[^1] - path[^2]) * sign;
                var wn = Normal(along, m);
                var centre = s.Add(Vector3.Transform(end, m), wn, Sky(wn), new Vector2(0.5f, 0.5f));
                var ring = s.Positions.Count;
                for (var j = 0; j <= segments; j++)
                {
                    s.Add(s.Positions[first + row * (segments + 1) + j], wn, Sky(wn), new Vector2(j / (float)segments, 0));
                }
                for (var j = 0; j < segments; j++)
                {
                    if (sign > 0)
                    {
                        s.Triangle(centre, ring + j + 1, ring + j);
                    }
                    else
                    {
                        s.Triangle(centre, ring + j, ring + j + 1);
                    }
                }
            }
            return;
        }
        // Round caps: half spheres at both ends.
        Blob(s, Matrix4x4.CreateTranslation(path[0]) * m, new Vector3(r0), 1f, capRings, segments);
        Blob(s, Matrix4x4.CreateTranslation(path[^1]) * m, new Vector3(r1), 1f, capRings, segments);
    }

    /// <summary>A ring of circular section (a torus) about the part's y axis, its section a polygon of <paramref name="sides"/>.</summary>
    public static void Ring(Surface s, Matrix4x4 m, float radius, float thickness, int segments = 40, int sides = 12)
    {
        var profile = new List<Vector2>();
        for (var i = 0; i <= sides; i++)
        {
            var a = -MathF.PI / 2 + MathF.Tau * i / sides;
            profile.Add(new Vector2(radius + thickness * MathF.Cos(a), thickness * MathF.Sin(a)));
        }
        Lathe(s, m, profile, segments);
    }

    /// <summary>
    /// Moves the vertices from <paramref name="first"/> on through <paramref name="f"/> (a bend, a taper, then a
    /// placement), turning their normals by the map's local derivative so that light still follows the new form.
    /// </summary>
    public static void Deform(Surface s, int first, Func<Vector3, Vector3> f)
    {
        const float H = 1e-3f;
        for (var i = first; i < s.Positions.Count; i++)
        {
            var p = s.Positions[i];
            var dx = (f(p + new Vector3(H, 0, 0)) - f(p - new Vector3(H, 0, 0))) / (2 * H);
            var dy = (f(p + new Vector3(0, H, 0)) - f(p - new Vector3(0, H, 0))) / (2 * H);
            var dz = (f(p + new Vector3(0, 0, H)) - f(p - new Vector3(0, 0, H))) / (2 * H);
            var jacobian = new Matrix4x4(dx.X, dx.Y, dx.Z, 0, dy.X, dy.Y, dy.Z, 0, dz.X, dz.Y, dz.Z, 0, 0, 0, 0, 1);
            var n = Normal(s.Normals[i], jacobian);
            s.Positions[i] = f(p);
            s.Normals[i] = n;
            var shade = Sky(n);
            s.Colors[i] = s.Colors[i] with { X = shade, Y = shade, Z = shade };
        }
    }

    /// <summary>
    /// Texture coordinates by box projection in model units (one texture per <paramref name="tile"/>), for the vertices
    /// from <paramref name="first"/> on: tops take x and z, sides x or z and height, so grain and weave lie at one
    /// scale over every part.
    /// </summary>
    public static void BoxUvs(Surface s, int first, float tile)
    {
        for (var i = first; i < s.Positions.Count; i++)
        {
            var p = s.Positions[i] / tile;
            var n = Vector3.Abs(s.Normals[i]);
            s.Uvs[i] = n.Y >= n.X && n.Y >= n.Z ? new Vector2(p.X, p.Z) : n.X >= n.Z ? new Vector2(p.Z, p.Y) : new Vector2(p.X, p.Y);
        }
    }

    /// <summary>Multiplies the vertex colours from <paramref name="first"/> on by <paramref name="tone"/> (a darker piping, a stripe).</summary>
    public static void Tone(Surface s, int first, float tone)
    {
        for (var i = first; i < s.Colors.Count; i++)
        {
            var c = s.Colors[i];
            s.Colors[i] = new Vector4(c.X * tone, c.Y * tone, c.Z * tone, c.W);
        }
    }

    /// <summary>
    /// A flat triangle lying at height <paramref name="y"/> facing up, with a colour per corner (points are x, z);
    /// for marks on the floor.
    /// </summary>
    public static void FlatTriangle(Surface s, float y, (Vector2 p, Vector4 c) a, (Vector2 p, Vector4 c) b, (Vector2 p, Vector4 c) c)
    {
        // Counter-clockwise seen from above (+y) in a right-handed frame: (b - a) × (c - a) points up.
        var cross = (b.p.X - a.p.X) * (c.p.Y - a.p.Y) - (b.p.Y - a.p.Y) * (c.p.X - a.p.X);
        if (cross > 0)
        {
            (b, c) = (c, b);
        }
        var first = s.Positions.Count;
        foreach (var (p, colour) in new[] { a, b, c })
        {
            s.Add(new Vector3(p.X, y, p.Y), new Vector3(0, 1, 0), 1f, p);
            s.Colors[^1] = colour;
        }
        s.Triangle(first, first + 1, first + 2);
    }

    /// <summary>A smooth path through points (Catmull-Rom), <paramref name="steps"/> points per span.</summary>
    public static List<Vector3> Curve(IReadOnlyList<Vector3> points, int steps = 6)
    {
        var result = new List<Vector3>();
        for (var i = 0; i < points.Count - 1; i++)
        {
            var p0 = points[Math.Max(0, i - 1)];
            var p1 = points[i];
            var p2 = points[i + 1];
            var p3 = points[Math.Min(points.Count - 1, i + 2)];
            for (var k = 0; k < steps; k++)
            {
                var t = k / (float)steps;
                var t2 = t * t;
                var t3 = t2 * t;
                result.Add(0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3));
            }
        }
        result.Add(points[^1]);
        return result;
    }

    /// <summary>A value noise in [-1, 1], smooth and the same on every run.</summary>
    public static float Noise(Vector3 p, int seed = 0)
    {
        static float Hash(int x, int y, int z, int seed)
        {
            var h = unchecked(x * 374761393 + y * 668265263 + z * 1274126177 + seed * 1442695041);
            h = unchecked((h ^ (h >> 13)) * 1274126177);
            return ((h ^ (h >> 16)) & 0xFFFF) / 32767.5f - 1f;
        }
        var i = new Vector3(MathF.Floor(p.X), MathF.Floor(p.Y), MathF.Floor(p.Z));
        var f = p - i;
        f = f * f * (new Vector3(3) - 2 * f);
        var (x, y, z) = ((int)i.X, (int)i.Y, (int)i.Z);
        float L(float a, float b, float t) => a + (b - a) * t;
        return L(L(L(Hash(x, y, z, seed), Hash(x + 1, y, z, seed), f.X), L(Hash(x, y + 1, z, seed), Hash(x + 1, y + 1, z, seed), f.X), f.Y),
                 L(L(Hash(x, y, z + 1, seed), Hash(x + 1, y, z + 1, seed), f.X), L(Hash(x, y + 1, z + 1, seed), Hash(x + 1, y + 1, z + 1, seed), f.X), f.Y), f.Z);
    }

    public static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    public static Matrix4x4 Rot(float xDeg, float yDeg, float zDeg) =>
        Matrix4x4.CreateRotationZ(zDeg * MathF.PI / 180) * Matrix4x4.CreateRotationX(xDeg * MathF.PI / 180) * Matrix4x4.CreateRotationY(yDeg * MathF.PI / 180);
}
