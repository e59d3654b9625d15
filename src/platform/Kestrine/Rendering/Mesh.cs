using System.Numerics;

namespace Kestrine;

/// <summary>The built-in meshes.</summary>
public enum PrimitiveType
{
    Cube,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
    Quad,
}

/// <summary>Axis-aligned box.</summary>
public struct Bounds
{
    public Vector3 center;
    public Vector3 size;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        this.size = size;
    }

    public readonly Vector3 extents => size / 2;
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public readonly bool Contains(Vector3 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;

    /// <summary>The axis-aligned box around this box carried by a matrix (row-vector form).</summary>
    public readonly Bounds Transformed(in Matrix4x4 matrix)
    {
        var c = Vector3.Transform(center, matrix);
        var e = extents;
        // Each world axis gathers the absolute contributions of the three local half-sizes.
        var x = MathF.Abs(matrix.M11) * e.X + MathF.Abs(matrix.M21) * e.Y + MathF.Abs(matrix.M31) * e.Z;
        var y = MathF.Abs(matrix.M12) * e.X + MathF.Abs(matrix.M22) * e.Y + MathF.Abs(matrix.M32) * e.Z;
        var z = MathF.Abs(matrix.M13) * e.X + MathF.Abs(matrix.M23) * e.Y + MathF.Abs(matrix.M33) * e.Z;
        return new Bounds(c, new Vector3(x, y, z) * 2);
    }
}

/// <summary>A run of a mesh's <see cref="Mesh.triangles"/> drawn with one material slot.</summary>
public readonly record struct SubMeshDescriptor(int indexStart, int indexCount);

/// <summary>
/// Triangle mesh data kept on the CPU (for ray casts and the headless player); the window host uploads it to
/// the GPU when <see cref="version"/> changes. Frame thread.
/// </summary>
public sealed partial class Mesh : EngineObject
{
    public Vector3[] vertices = [];
    public Vector3[] normals = [];
    public Vector2[] uv = [];
    /// <summary>Per-vertex colours (multiplied into the material's colour); empty for white.</summary>
    public Color[] colors = [];
    /// <summary>Three indices per triangle, clockwise seen from the front (left-handed).</summary>
    public int[] triangles = [];
    public Bounds bounds;

    /// <summary>Bumped by <see cref="MarkChanged"/>; the renderer re-uploads when it changes.</summary>
    public int version { get; private set; }

    /// <summary>Renderer-side data of the host (GPU buffers).</summary>
    internal object? mGpu;

    readonly List<SubMeshDescriptor> mSubMeshes = new();

    public void MarkChanged() => version++;

    /// <summary>
    /// Number of submeshes, each a run of <see cref="triangles"/> with a material slot of its own. A mesh whose
    /// submeshes were never set has one, all of its triangles.
    /// </summary>
    public int subMeshCount
    {
        get => Math.Max(1, mSubMeshes.Count);
        set
        {
            var n = Math.Max(1, value);
            while (mSubMeshes.Count > n)
            {
                mSubMeshes.RemoveAt(mSubMeshes.Count - 1);
            }
            while (mSubMeshes.Count < n)
            {
                mSubMeshes.Add(new SubMeshDescriptor(triangles.Length, 0));
            }
            MarkChanged();
        }
    }

    /// <summary>The run of <see cref="triangles"/> of a submesh (all of them for a mesh without submeshes).</summary>
    public SubMeshDescriptor GetSubMesh(int submesh)
    {
        // One submesh is all of the triangles, also after the triangles were replaced by hand.
        if (mSubMeshes.Count <= 1)
        {
            return submesh == 0 ? new SubMeshDescriptor(0, triangles.Length) : throw new ArgumentOutOfRangeException(nameof(submesh));
        }
        return (uint)submesh < (uint)mSubMeshes.Count ? mSubMeshes[submesh] : throw new ArgumentOutOfRangeException(nameof(submesh));
    }

    /// <summary>The triangles of one submesh (a copy).</summary>
    public int[] GetTriangles(int submesh)
    {
        var d = GetSubMesh(submesh);
        var start = Math.Clamp(d.indexStart, 0, triangles.Length);
        return triangles.AsSpan(start, Math.Clamp(d.indexCount, 0, triangles.Length - start)).ToArray();
    }

    /// <summary>Replaces the triangles of one submesh (growing <see cref="subMeshCount"/> to reach it); the others keep theirs.</summary>
    public void SetTriangles(int[] submeshTriangles, int submesh)
    {
        ArgumentNullException.ThrowIfNull(submeshTriangles);
        ArgumentOutOfRangeException.ThrowIfNegative(submesh);
        var parts = new List<int[]>();
        var count = Math.Max(subMeshCount, submesh + 1);
        for (var i = 0; i < count; i++)
        {
            parts.Add(i == submesh ? submeshTriangles : i < subMeshCount ? GetTriangles(i) : []);
        }
        mSubMeshes.Clear();
        var all = new int[parts.Sum(p => p.Length)];
        var at = 0;
        foreach (var p in parts)
        {
            mSubMeshes.Add(new SubMeshDescriptor(at, p.Length));
            p.CopyTo(all, at);
            at += p.Length;
        }
        triangles = all;
        MarkChanged();
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            bounds = default;
            return;
        }
        var mn = vertices[0];
        var mx = vertices[0];
        foreach (var v in vertices)
        {
            mn = Vector3.Min(mn, v);
            mx = Vector3.Max(mx, v);
        }
        bounds = new Bounds((mn + mx) / 2, mx - mn);
        MarkChanged();
    }
}
