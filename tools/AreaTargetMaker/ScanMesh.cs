using System.Numerics;
using Kestrine;

namespace Quenlith.Tools.AreaTargetMaker;

/// <summary>
/// A scanned-looking mesh being built in the engine's frame (left-handed, y up): surfaces of a few materials, each a
/// submesh, with world-metre texture coordinates, a tint and the place's light baked into the vertex colours, and
/// the small unevenness of a scan (every point nudged by a smooth noise of its position, so edges stay closed).
/// Front faces: the cross product of a triangle's edges (b − a) × (c − a) points out of the surface.
/// </summary>
public sealed class ScanMesh
{
    public readonly List<Vector3> Positions = [];
    public readonly List<Vector3> Normals = [];
    public readonly List<Vector2> Uvs = [];
    public readonly List<Color> Tints = [];
    // How much of the unevenness each vertex takes: thin parts less, or they would fold through themselves.
    readonly List<float> mRough = [];
    float mRoughHere = 1f;
    readonly List<List<int>> mTriangles = [];
    readonly List<string> mMaterials = [];

    /// <summary>How far (metres) the scan's unevenness moves a point.</summary>
    public float Roughness = 0.002f;

    public IReadOnlyList<string> Materials => mMaterials;

    int Slot(string material)
    {
        var i = mMaterials.IndexOf(material);
        if (i >= 0)
        {
            return i;
        }
        mMaterials.Add(material);
        mTriangles.Add([]);
        return mMaterials.Count - 1;
    }

    int Vertex(Vector3 p, Vector3 n, Vector2 uv, Color tint)
    {
        Positions.Add(p);
        Normals.Add(Vector3.Normalize(n));
        Uvs.Add(uv);
        Tints.Add(tint);
        mRough.Add(mRoughHere);
        return Positions.Count - 1;
    }

    void Triangle(int slot, int a, int b, int c, Vector3 outward)
    {
        var face = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        if (Vector3.Dot(face, outward) < 0)
        {
            (b, c) = (c, b);
        }
        mTriangles[slot].AddRange([a, b, c]);
    }

    /// <summary>
    /// A flat quad from <paramref name="origin"/> along <paramref name="u"/> and <paramref name="v"/>, facing
    /// <paramref name="normal"/>, cut into cells of about <paramref name="cell"/> metres so the baked light can vary
    /// over it. Texture coordinates are metres along u and v (times <paramref name="uvScale"/>) unless
    /// <paramref name="uvOf"/> maps a point itself.
    /// </summary>
    public void Quad(string material, Vector3 origin, Vector3 u, Vector3 v, Vector3 normal, Color tint, float cell = 0.5f, float uvScale = 1f, Func<Vector3, Vector2>? uvOf = null)
    {
        var slot = Slot(material);
        mRoughHere = Math.Clamp(MathF.Min(u.Length(), v.Length()) / 0.3f, 0f, 1f);
        var nu = Math.Max(1, (int)MathF.Ceiling(u.Length() / cell));
        var nv = Math.Max(1, (int)MathF.Ceiling(v.Length() / cell));
        var first = Positions.Count;
        var lu = u.Length();
        var lv = v.Length();
        for (var j = 0; j <= nv; j++)
        {
            for (var i = 0; i <= nu; i++)
            {
                var p = origin + u * (i / (float)nu) + v * (j / (float)nv);
                var uv = uvOf?.Invoke(p) ?? new Vector2(lu * i / nu, lv * j / nv) * uvScale;
                Vertex(p, normal, uv, tint);
            }
        }
        for (var j = 0; j < nv; j++)
        {
            for (var i = 0; i < nu; i++)
            {
                var a = first + j * (nu + 1) + i;
                Triangle(slot, a, a + 1, a + nu + 2, normal);
                Triangle(slot, a, a + nu + 2, a + nu + 1, normal);
            }
        }
    }

    /// <summary>
    /// A box placed by <paramref name="m"/> (its local centre at the origin, half sizes <paramref name="size"/>/2),
    /// its six faces outwards (or inwards, for a room seen from inside); <paramref name="skipBottom"/> leaves out the
    /// face a standing box hides.
    /// </summary>
    public void Box(string material, Matrix4x4 m, Vector3 size, Color tint, bool skipBottom = true, float cell = 0.5f, bool inwards = false, float uvScale = 1f)
    {
        var h = size / 2f;
        (Vector3 n, Vector3 u, Vector3 v)[] faces =
        [
            (Vector3.UnitX, Vector3.UnitZ, MathK.AxisY), (-Vector3.UnitX, Vector3.UnitZ, MathK.AxisY),
            (MathK.AxisY, Vector3.UnitX, Vector3.UnitZ), (-MathK.AxisY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, MathK.AxisY), (-Vector3.UnitZ, Vector3.UnitX, MathK.AxisY),
        ];
        foreach (var (n, u, v) in faces)
        {
            if (skipBottom && n.Y < -0.5f && !inwards)
            {
                continue;
            }
            var du = u * Vector3.Dot(u, size);
            var dv = v * Vector3.Dot(v, size);
            var corner = n * Vector3.Dot(n, h) - du / 2f - dv / 2f;
            var wn = Vector3.Normalize(Vector3.TransformNormal(n, m)) * (inwards ? -1 : 1);
            Quad(material, Vector3.Transform(corner, m), Vector3.TransformNormal(du, m), Vector3.TransformNormal(dv, m), wn, tint, cell, uvScale);
        }
    }

    /// <summary>
    /// A cylinder along the local y axis of <paramref name="m"/> from y = 0 to <paramref name="length"/>, with caps
    /// (a disc at each end unless left out); texture u round it and v along it in metres.
    /// </summary>
    public void Cylinder(string material, Matrix4x4 m, float radius, float length, Color tint, int segments = 16, bool capBottom = true, bool capTop = true, float topRadius = -1f)
    {
        var slot = Slot(material);
        mRoughHere = Math.Clamp(radius / 0.3f, 0f, 1f);
        var r1 = topRadius < 0 ? radius : topRadius;
        var first = Positions.Count;
        for (var j = 0; j <= 1; j++)
        {
            var r = j == 0 ? radius : r1;
            for (var i = 0; i <= segments; i++)
            {
                var a = i * MathF.Tau / segments;
                var (s, c) = MathF.SinCos(a);
                var slope = (radius - r1) / MathF.Max(length, 1e-4f);
                var n = Vector3.Normalize(new Vector3(c, slope, s));
                Vertex(Vector3.Transform(new Vector3(c * r, j * length, s * r), m), Vector3.TransformNormal(n, m),
                    new Vector2(a * radius, j * length), tint);
            }
        }
        for (var i = 0; i < segments; i++)
        {
            var a = first + i;
            var outward = Vector3.TransformNormal(Vector3.Normalize(new Vector3(MathF.Cos((i + 0.5f) * MathF.Tau / segments), 0, MathF.Sin((i + 0.5f) * MathF.Tau / segments))), m);
            Triangle(slot, a, a + 1, a + segments + 2, outward);
            Triangle(slot, a, a + segments + 2, a + segments + 1, outward);
        }
        if (capBottom)
        {
            Disc(slot, m, radius, 0, -1, tint, segments);
        }
        if (capTop)
        {
            Disc(slot, m, r1, length, 1, tint, segments);
        }
    }

    void Disc(int slot, Matrix4x4 m, float radius, float y, float facing, Color tint, int segments)
    {
        var n = Vector3.Normalize(Vector3.TransformNormal(new Vector3(0, facing, 0), m));
        var centre = Vertex(Vector3.Transform(new Vector3(0, y, 0), m), n, new Vector2(0, 0), tint);
        var first = Positions.Count;
        for (var i = 0; i <= segments; i++)
        {
            var a = i * MathF.Tau / segments;
            var (s, c) = MathF.SinCos(a);
            Vertex(Vector3.Transform(new Vector3(c * radius, y, s * radius), m), n, new Vector2(c * radius, s * radius), tint);
        }
        for (var i = 0; i < segments; i++)
        {
            Triangle(slot, centre, first + i, first + i + 1, n);
        }
    }

    /// <summary>A pipe of <paramref name="radius"/> through the points (straight runs, with a ball at each bend so the joints look welded).</summary>
    public void Pipe(string material, IReadOnlyList<Vector3> points, float radius, Color tint, int segments = 12)
    {
        for (var i = 0; i + 1 < points.Count; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            Cylinder(material, Along(a, b), radius, Vector3.Distance(a, b), tint, segments, false, false);
            if (i + 1 < points.Count - 1)
            {
                Ball(material, b, radius * 1.02f, tint, segments);
            }
        }
    }

    /// <summary>A ball (a UV sphere) at <paramref name="centre"/>.</summary>
    public void Ball(string material, Vector3 centre, float radius, Color tint, int segments = 12, Vector3? scale = null)
    {
        var slot = Slot(material);
        mRoughHere = Math.Clamp(radius / 0.3f, 0f, 1f);
        var rings = Math.Max(4, segments / 2);
        var k = scale ?? Vector3.One;
        var first = Positions.Count;
        for (var j = 0; j <= rings; j++)
        {
            var phi = -MathF.PI / 2 + MathF.PI * j / rings;
            for (var i = 0; i <= segments; i++)
            {
                var a = i * MathF.Tau / segments;
                var n = new Vector3(MathF.Cos(phi) * MathF.Cos(a), MathF.Sin(phi), MathF.Cos(phi) * MathF.Sin(a));
                Vertex(centre + n * radius * k, n / k, new Vector2(a * radius, phi * radius), tint);
            }
        }
        for (var j = 0; j < rings; j++)
        {
            for (var i = 0; i < segments; i++)
            {
                var a = first + j * (segments + 1) + i;
                var mid = Positions[a] - centre;
                Triangle(slot, a, a + 1, a + segments + 2, mid);
                Triangle(slot, a, a + segments + 2, a + segments + 1, mid);
            }
        }
    }

    /// <summary>A matrix whose y axis runs from <paramref name="a"/> to <paramref name="b"/>, its origin at a.</summary>
    public static Matrix4x4 Along(Vector3 a, Vector3 b)
    {
        var y = Vector3.Normalize(b - a);
        var x = Vector3.Normalize(Vector3.Cross(MathF.Abs(y.Y) < 0.9f ? MathK.AxisY : Vector3.UnitX, y));
        var z = Vector3.Cross(x, y);
        return new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, a.X, a.Y, a.Z, 1);
    }

    /// <summary>
    /// Finishes the mesh: nudges every point by the scan's unevenness, bakes <paramref name="light"/> (position and
    /// normal to a brightness) times the tint into the vertex colours, and gives the engine mesh.
    /// </summary>
    public Mesh ToMesh(string name, Func<Vector3, Vector3, float> light)
    {
        var vertices = new Vector3[Positions.Count];
        var colors = new Color[Positions.Count];
        for (var i = 0; i < vertices.Length; i++)
        {
            var p = Positions[i];
            var offset = new Vector3(Noise.Value(p * 9f, 11), Noise.Value(p * 9f, 23), Noise.Value(p * 9f, 37)) * (Roughness * mRough[i]);
            vertices[i] = p + offset;
            var shade = light(p, Normals[i]);
            // A scan's colour drifts a little from place to place (exposure, white balance).
            var drift = 1f + 0.06f * Noise.Value(p * 1.3f, 5) + 0.03f * Noise.Value(p * 5f, 6);
            var t = Tints[i];
            colors[i] = new Color(Math.Clamp(t.r * shade * drift, 0, 1), Math.Clamp(t.g * shade * drift, 0, 1), Math.Clamp(t.b * shade * drift, 0, 1), 1f);
        }
        var mesh = new Mesh { name = name, vertices = vertices, normals = Normals.ToArray(), uv = Uvs.ToArray(), colors = colors };
        for (var s = 0; s < mTriangles.Count; s++)
        {
            mesh.SetTriangles(mTriangles[s].ToArray(), s);
        }
        mesh.RecalculateBounds();
        return mesh;
    }
}

/// <summary>Smooth value noise, the same on every run.</summary>
public static class Noise
{
    static float Hash(int x, int y, int z, int seed)
    {
        var h = unchecked(x * 374761393 + y * 668265263 + z * 1274126177 + seed * 1442695041);
        h = unchecked((h ^ (h >> 13)) * 1274126177);
        return ((h ^ (h >> 16)) & 0xFFFF) / 32767.5f - 1f;
    }

    /// <summary>Value noise in [-1, 1].</summary>
    public static float Value(Vector3 p, int seed = 0)
    {
        var i = new Vector3(MathF.Floor(p.X), MathF.Floor(p.Y), MathF.Floor(p.Z));
        var f = p - i;
        f = f * f * (new Vector3(3) - 2 * f);
        var (x, y, z) = ((int)i.X, (int)i.Y, (int)i.Z);
        static float L(float a, float b, float t) => a + (b - a) * t;
        return L(L(L(Hash(x, y, z, seed), Hash(x + 1, y, z, seed), f.X), L(Hash(x, y + 1, z, seed), Hash(x + 1, y + 1, z, seed), f.X), f.Y),
                 L(L(Hash(x, y, z + 1, seed), Hash(x + 1, y, z + 1, seed), f.X), L(Hash(x, y + 1, z + 1, seed), Hash(x + 1, y + 1, z + 1, seed), f.X), f.Y), f.Z);
    }

    /// <summary>Noise in 2D (a slice of the 3D one).</summary>
    public static float Value(float x, float y, int seed = 0) => Value(new Vector3(x, y, 0.5f), seed);

    /// <summary>Fractal noise: octaves of halving size and weight, in about [-1, 1].</summary>
    public static float Fbm(float x, float y, int octaves, int seed = 0)
    {
        var sum = 0f;
        var weight = 0.5f;
        var total = 0f;
        for (var o = 0; o < octaves; o++)
        {
            sum += Value(x, y, seed + o * 7) * weight;
            total += weight;
            x *= 2.03f;
            y *= 2.03f;
            weight *= 0.5f;
        }
        return sum / total;
    }

    /// <summary>A hash of integers in [0, 1), for scattering.</summary>
    public static float Random(int x, int y, int seed = 0) => (Hash(x, y, 0, seed) + 1f) / 2f;
}
