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
}

/// <summary>
/// Triangle mesh data kept on the CPU (for ray casts and the headless player); the window host uploads it to
/// the GPU when <see cref="version"/> changes. Frame thread.
/// </summary>
public sealed partial class Mesh : EngineObject
{
    public Vector3[] vertices = [];
    public Vector3[] normals = [];
    public Vector2[] uv = [];
    /// <summary>Vertex colours (multiplied into the material's colour); white when not one per vertex.</summary>
    public Color[] colors = [];
    /// <summary>Three indices per triangle, clockwise seen from the front (left-handed).</summary>
    public int[] triangles = [];
    public Bounds bounds;

    /// <summary>Bumped by <see cref="MarkChanged"/>; the renderer re-uploads when it changes.</summary>
    public int version { get; private set; }

    /// <summary>Renderer-side data of the host (GPU buffers).</summary>
    internal object? mGpu;

    public void MarkChanged() => version++;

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
