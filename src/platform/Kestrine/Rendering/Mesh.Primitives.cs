using System.Numerics;

namespace Kestrine;

// The built-in meshes. Triangles are clockwise seen from the outside, so in this left-handed world the plain
// cross product (b - a) x (c - a) of every triangle points outwards. UV v runs upwards (texture rows bottom to top).

public sealed partial class Mesh
{
    const int SPHERE_SEGMENTS = 24;
    const int SPHERE_RINGS = 16;
    const int CYLINDER_SEGMENTS = 24;
    const int PLANE_CELLS = 10;

    /// <summary>
    /// A new mesh of a built-in shape: Cube 1×1×1 centred; Sphere diameter 1; Cylinder height 2, diameter 1;
    /// Capsule height 2, diameter 1; Plane 10×10 in XZ facing +Y; Quad 1×1 in XY facing −Z. Each call builds a
    /// new mesh (the asset store shares one per name). Any thread: it touches no engine state.
    /// </summary>
    public static Mesh CreatePrimitive(PrimitiveType type)
    {
        var b = new MeshBuilder();
        switch (type)
        {
            case PrimitiveType.Cube:
                BuildCube(b);
                break;
            case PrimitiveType.Sphere:
                BuildRoundBody(b, 0.5f, 0f);
                break;
            case PrimitiveType.Cylinder:
                BuildCylinder(b);
                break;
            case PrimitiveType.Capsule:
                BuildRoundBody(b, 0.5f, 0.5f);
                break;
            case PrimitiveType.Plane:
                b.AddGrid(Vector3.Zero, Vector3.UnitX * 10f, Vector3.UnitZ * 10f, MathK.AxisY, PLANE_CELLS, PLANE_CELLS);
                break;
            case PrimitiveType.Quad:
                b.AddGrid(Vector3.Zero, Vector3.UnitX, MathK.AxisY, -Vector3.UnitZ, 1, 1);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown primitive.");
        }
        var mesh = b.ToMesh();
        mesh.name = type.ToString();
        return mesh;
    }

    /// <summary>Sets every vertex normal to the area-weighted average of the normals of the triangles that use it.</summary>
    public void RecalculateNormals()
    {
        normals = ComputeNormals(vertices, triangles);
        MarkChanged();
    }

    internal static Vector3[] ComputeNormals(Vector3[] vertices, int[] triangles)
    {
        var result = new Vector3[vertices.Length];
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if ((uint)a >= result.Length || (uint)b >= result.Length || (uint)c >= result.Length)
            {
                continue;
            }
            // Unnormalised, so bigger triangles weigh more.
            var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            result[a] += n;
            result[b] += n;
            result[c] += n;
        }
        for (var i = 0; i < result.Length; i++)
        {
            var len = result[i].Length();
            result[i] = len > 1e-12f ? result[i] / len : MathK.AxisY;
        }
        return result;
    }

    static void BuildCube(MeshBuilder b)
    {
        // Each face as (outward normal, up as seen from outside).
        (Vector3 n, Vector3 up)[] faces =
        [
            (-Vector3.UnitZ, MathK.AxisY),
            (Vector3.UnitZ, MathK.AxisY),
            (Vector3.UnitX, MathK.AxisY),
            (-Vector3.UnitX, MathK.AxisY),
            (MathK.AxisY, Vector3.UnitZ),
            (-MathK.AxisY, -Vector3.UnitZ),
        ];
        foreach (var (n, up) in faces)
        {
            var right = Vector3.Cross(up, -n);
            b.AddGrid(n * 0.5f, right, up, n, 1, 1);
        }
    }

    /// <summary>A UV sphere of this radius; with a half-length the two hemispheres are pulled apart along Y into a capsule.</summary>
    static void BuildRoundBody(MeshBuilder b, float radius, float halfLength)
    {
        var totalHalf = radius + halfLength;
        var rows = new List<(float theta, float offset)>();
        var half = SPHERE_RINGS / 2;
        for (var i = 0; i <= SPHERE_RINGS; i++)
        {
            var theta = MathF.PI * i / SPHERE_RINGS;
            if (halfLength > 0 && i == half)
            {
                // The equator ring twice: the bottom of the straight part and its top.
                rows.Add((theta, -halfLength));
                rows.Add((theta, halfLength));
                continue;
            }
            rows.Add((theta, i < half ? -halfLength : halfLength));
        }
        var columns = SPHERE_SEGMENTS + 1;
        var start = b.Count;
        for (var r = 0; r < rows.Count; r++)
        {
            var (theta, offset) = rows[r];
            var ringY = -MathF.Cos(theta);
            var ringRadius = MathF.Sin(theta);
            var pole = r == 0 || r == rows.Count - 1;
            for (var s = 0; s < columns; s++)
            {
                // Pole vertices take the middle of their column's u, so each pole triangle samples its own strip.
                var u = MathF.Min(1f, (s + (pole ? 0.5f : 0f)) / SPHERE_SEGMENTS);
                var phi = u * MathF.Tau;
                // u grows to the right seen from outside: counter-clockwise seen from above.
                var n = pole ? new Vector3(0, ringY, 0) : new Vector3(MathF.Cos(phi) * ringRadius, ringY, MathF.Sin(phi) * ringRadius);
                var p = n * radius + new Vector3(0, offset, 0);
                b.Add(p, n, new Vector2(u, (p.Y + totalHalf) / (2f * totalHalf)));
            }
        }
        for (var r = 0; r + 1 < rows.Count; r++)
        {
            for (var s = 0; s < SPHERE_SEGMENTS; s++)
            {
                var bl = start + r * columns + s;
                var br = bl + 1;
                var tl = bl + columns;
                var tr = tl + 1;
                // Skip the zero-area halves of the quads that touch a pole.
                if (r + 1 < rows.Count - 1)
                {
                    b.Triangle(bl, tl, tr);
                }
                if (r > 0)
                {
                    b.Triangle(bl, tr, br);
                }
            }
        }
    }

    static void BuildCylinder(MeshBuilder b)
    {
        const float RADIUS = 0.5f;
        const float HALF = 1f;
        var columns = CYLINDER_SEGMENTS + 1;
        var start = b.Count;
        for (var row = 0; row < 2; row++)
        {
            var y = row == 0 ? -HALF : HALF;
            for (var s = 0; s < columns; s++)
            {
                var u = (float)s / CYLINDER_SEGMENTS;
                var phi = u * MathF.Tau;
                var n = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
                b.Add(n * RADIUS + new Vector3(0, y, 0), n, new Vector2(u, row));
            }
        }
        for (var s = 0; s < CYLINDER_SEGMENTS; s++)
        {
            var bl = start + s;
            var br = bl + 1;
            var tl = bl + columns;
            var tr = tl + 1;
            b.Quad(bl, tl, tr, br);
        }
        foreach (var sign in new[] { -1f, 1f })
        {
            var n = new Vector3(0, sign, 0);
            var centre = b.Add(n * HALF, n, new Vector2(0.5f, 0.5f));
            var ring = b.Count;
            for (var s = 0; s < CYLINDER_SEGMENTS; s++)
            {
                var phi = MathF.Tau * s / CYLINDER_SEGMENTS;
                var x = MathF.Cos(phi) * RADIUS;
                var z = MathF.Sin(phi) * RADIUS;
                // Seen from below +Z points down the picture, so the bottom cap's v runs the other way.
                b.Add(new Vector3(x, sign * HALF, z), n, new Vector2(x + 0.5f, 0.5f + sign * z));
            }
            for (var s = 0; s < CYLINDER_SEGMENTS; s++)
            {
                var a = ring + s;
                var c = ring + (s + 1) % CYLINDER_SEGMENTS;
                // The ring runs counter-clockwise seen from above, so the top cap reverses it and the bottom keeps it.
                if (sign < 0)
                {
                    b.Triangle(centre, a, c);
                }
                else
                {
                    b.Triangle(centre, c, a);
                }
            }
        }
    }
}

/// <summary>Collects vertices and triangles for the built-in shapes and the model loader.</summary>
internal sealed class MeshBuilder
{
    readonly List<Vector3> mPositions = new();
    readonly List<Vector3> mNormals = new();
    readonly List<Vector2> mUvs = new();
    readonly List<int> mTriangles = new();

    public int Count => mPositions.Count;

    public int Add(Vector3 position, Vector3 normal, Vector2 uv)
    {
        mPositions.Add(position);
        mNormals.Add(normal);
        mUvs.Add(uv);
        return mPositions.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        mTriangles.Add(a);
        mTriangles.Add(b);
        mTriangles.Add(c);
    }

    /// <summary>A quad from its corners bottom-left, top-left, top-right, bottom-right as seen from the front.</summary>
    public void Quad(int bl, int tl, int tr, int br)
    {
        Triangle(bl, tl, tr);
        Triangle(bl, tr, br);
    }

    /// <summary>
    /// A flat grid centred on a point, spanning the two edge vectors (right and up as seen from the front),
    /// facing the given normal.
    /// </summary>
    public void AddGrid(Vector3 centre, Vector3 right, Vector3 up, Vector3 normal, int cellsX, int cellsY)
    {
        var start = Count;
        var origin = centre - right / 2 - up / 2;
        for (var y = 0; y <= cellsY; y++)
        {
            for (var x = 0; x <= cellsX; x++)
            {
                var u = (float)x / cellsX;
                var v = (float)y / cellsY;
                Add(origin + right * u + up * v, normal, new Vector2(u, v));
            }
        }
        var columns = cellsX + 1;
        for (var y = 0; y < cellsY; y++)
        {
            for (var x = 0; x < cellsX; x++)
            {
                var bl = start + y * columns + x;
                Quad(bl, bl + columns, bl + columns + 1, bl + 1);
            }
        }
    }

    public Mesh ToMesh()
    {
        var mesh = new Mesh
        {
            vertices = mPositions.ToArray(),
            normals = mNormals.ToArray(),
            uv = mUvs.ToArray(),
            triangles = mTriangles.ToArray(),
        };
        mesh.RecalculateBounds();
        return mesh;
    }
}
