using System.Numerics;
using Kestrine;

namespace Orvexa.Simulation;

/// <summary>
/// The simulated room's surfaces as triangles in world space, in a bounding-volume tree, for the depth sensor's
/// rays: every drawn mesh under the room's root (furniture, walls, floors, prints, a scanned space's model), each
/// triangle with what it looks like there (its material's colour and, for models with texture coordinates, the
/// main texture's texel). Built once per room (the room does not move); a ray costs a few dozen box and triangle
/// tests. Frame thread.
/// </summary>
internal sealed class RoomDepth
{
    const int LEAF_TRIANGLES = 4;

    // Per triangle: corners, texture coordinates (when the mesh has them) and the surface's look.
    readonly List<Vector3> mA = new();
    readonly List<Vector3> mB = new();
    readonly List<Vector3> mC = new();
    readonly List<Vector2> mUvA = new();
    readonly List<Vector2> mUvB = new();
    readonly List<Vector2> mUvC = new();
    readonly List<Color> mTint = new();
    readonly List<Texture2D?> mTexture = new();
    int[] mOrder = [];
    Node[] mNodes = [];
    int mNodeCount;
    readonly Stack<int> mStack = new();

    struct Node
    {
        public Vector3 Min;
        public Vector3 Max;
        /// <summary>Leaves: first triangle in <see cref="mOrder"/>, and how many; inner nodes: the left child (the right follows it), count 0.</summary>
        public int Start;
        public int Count;
        public int Right;
    }

    /// <summary>A surface a ray met: where, its normal (towards the ray's origin), the distance along the ray and the colour there.</summary>
    public readonly record struct Hit(Vector3 Point, Vector3 Normal, float Distance, Color Color);

    public int TriangleCount => mA.Count;

    /// <summary>Collects the triangles of every active mesh renderer under <paramref name="root"/>. Frame thread.</summary>
    public static RoomDepth Build(SceneObject root)
    {
        var depth = new RoomDepth();
        foreach (var filter in root.GetComponentsInChildren<MeshFilter>())
        {
            if (filter.sharedMesh is not { } mesh || filter.sceneObject.GetComponent<MeshRenderer>() is not { enabled: true } renderer)
            {
                continue;
            }
            depth.Add(mesh, filter.transform.localToWorldMatrix, renderer.sharedMaterials);
        }
        depth.BuildTree();
        return depth;
    }

    void Add(Mesh mesh, Matrix4x4 toWorld, Material?[] materials)
    {
        var vertices = mesh.vertices;
        var uv = mesh.uv.Length == vertices.Length ? mesh.uv : null;
        for (var s = 0; s < Math.Max(1, mesh.subMeshCount); s++)
        {
            var material = materials.Length == 0 ? null : materials[Math.Min(s, materials.Length - 1)];
            var tint = material?.color ?? Color.white;
            // Textures laid on by texture coordinates only: the room's own finishes are laid in world metres by their shader.
            var texture = uv is not null && material?.shader?.name is "Unlit" or "Standard" ? material.mainTexture as Texture2D : null;
            var triangles = mesh.subMeshCount > 1 ? mesh.GetTriangles(s) : mesh.triangles;
            for (var t = 0; t + 2 < triangles.Length; t += 3)
            {
                int i0 = triangles[t], i1 = triangles[t + 1], i2 = triangles[t + 2];
                if ((uint)i0 >= vertices.Length || (uint)i1 >= vertices.Length || (uint)i2 >= vertices.Length)
                {
                    continue;
                }
                mA.Add(Vector3.Transform(vertices[i0], toWorld));
                mB.Add(Vector3.Transform(vertices[i1], toWorld));
                mC.Add(Vector3.Transform(vertices[i2], toWorld));
                mUvA.Add(uv is null ? default : uv[i0]);
                mUvB.Add(uv is null ? default : uv[i1]);
                mUvC.Add(uv is null ? default : uv[i2]);
                mTint.Add(tint);
                mTexture.Add(texture);
            }
        }
    }

    void BuildTree()
    {
        var count = mA.Count;
        mOrder = new int[count];
        var centres = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            mOrder[i] = i;
            centres[i] = (mA[i] + mB[i] + mC[i]) / 3;
        }
        mNodes = new Node[Math.Max(1, 2 * count)];
        mNodeCount = 0;
        if (count > 0)
        {
            Split(0, count, centres);
        }
    }

    int Split(int start, int count, Vector3[] centres)
    {
        var index = mNodeCount++;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (var i = start; i < start + count; i++)
        {
            var t = mOrder[i];
            min = Vector3.Min(min, Vector3.Min(mA[t], Vector3.Min(mB[t], mC[t])));
            max = Vector3.Max(max, Vector3.Max(mA[t], Vector3.Max(mB[t], mC[t])));
        }
        mNodes[index].Min = min;
        mNodes[index].Max = max;
        if (count <= LEAF_TRIANGLES)
        {
            mNodes[index].Start = start;
            mNodes[index].Count = count;
            return index;
        }
        // Split at the middle of the widest axis of the centres; a degenerate split halves the list.
        var cmin = new Vector3(float.PositiveInfinity);
        var cmax = new Vector3(float.NegativeInfinity);
        for (var i = start; i < start + count; i++)
        {
            cmin = Vector3.Min(cmin, centres[mOrder[i]]);
            cmax = Vector3.Max(cmax, centres[mOrder[i]]);
        }
        var extent = cmax - cmin;
        var axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        var middle = (cmin[axis] + cmax[axis]) / 2;
        var left = start;
        var right = start + count - 1;
        while (left <= right)
        {
            if (centres[mOrder[left]][axis] < middle)
            {
                left++;
            }
            else
            {
                (mOrder[left], mOrder[right]) = (mOrder[right], mOrder[left]);
                right--;
            }
        }
        var leftCount = left - start;
        if (leftCount == 0 || leftCount == count)
        {
            leftCount = count / 2;
        }
        mNodes[index].Count = 0;
        mNodes[index].Start = Split(start, leftCount, centres);
        mNodes[index].Right = Split(start + leftCount, count - leftCount, centres);
        return index;
    }

    /// <summary>The nearest surface along a ray within <paramref name="maxDistance"/>, or null. Frame thread.</summary>
    public Hit? Cast(Vector3 origin, Vector3 direction, float maxDistance)
    {
        if (mNodeCount == 0)
        {
            return null;
        }
        var inverse = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        var best = maxDistance;
        var bestTriangle = -1;
        float bestU = 0, bestV = 0;
        mStack.Clear();
        mStack.Push(0);
        while (mStack.Count > 0)
        {
            ref var node = ref mNodes[mStack.Pop()];
            if (!HitsBox(origin, inverse, node.Min, node.Max, best))
            {
                continue;
            }
            if (node.Count == 0)
            {
                mStack.Push(node.Right);
                mStack.Push(node.Start);
                continue;
            }
            for (var i = node.Start; i < node.Start + node.Count; i++)
            {
                var t = mOrder[i];
                if (HitsTriangle(origin, direction, mA[t], mB[t], mC[t], out var d, out var u, out var v) && d < best)
                {
                    best = d;
                    bestTriangle = t;
                    bestU = u;
                    bestV = v;
                }
            }
        }
        if (bestTriangle < 0)
        {
            return null;
        }
        var normal = Vector3.Cross(mB[bestTriangle] - mA[bestTriangle], mC[bestTriangle] - mA[bestTriangle]);
        normal = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : -direction;
        if (Vector3.Dot(normal, direction) > 0)
        {
            normal = -normal;
        }
        var colour = mTint[bestTriangle];
        if (mTexture[bestTriangle] is { } texture)
        {
            var uv = mUvA[bestTriangle] * (1 - bestU - bestV) + mUvB[bestTriangle] * bestU + mUvC[bestTriangle] * bestV;
            var x = (int)((uv.X - MathF.Floor(uv.X)) * texture.width);
            var y = (int)((uv.Y - MathF.Floor(uv.Y)) * texture.height);
            var texel = texture.GetPixel(x, y);
            colour = new Color(colour.r * texel.r, colour.g * texel.g, colour.b * texel.b, 1f);
        }
        return new Hit(origin + direction * best, normal, best, colour);
    }

    static bool HitsBox(Vector3 origin, Vector3 inverse, Vector3 min, Vector3 max, float limit)
    {
        var t1 = (min - origin) * inverse;
        var t2 = (max - origin) * inverse;
        var near = Vector3.Min(t1, t2);
        var far = Vector3.Max(t1, t2);
        var enter = MathF.Max(MathF.Max(near.X, near.Y), near.Z);
        var exit = MathF.Min(MathF.Min(far.X, far.Y), far.Z);
        // NaN (a ray along a face) compares false: such a box is kept, which is only slower.
        return !(exit < MathF.Max(enter, 0f)) && !(enter > limit);
    }

    /// <summary>Möller–Trumbore, both faces.</summary>
    static bool HitsTriangle(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, out float distance, out float u, out float v)
    {
        distance = u = v = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(direction, e2);
        var det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f)
        {
            return false;
        }
        var inv = 1f / det;
        var s = origin - a;
        u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1)
        {
            return false;
        }
        var q = Vector3.Cross(s, e1);
        v = Vector3.Dot(direction, q) * inv;
        if (v < 0 || u + v > 1)
        {
            return false;
        }
        distance = Vector3.Dot(e2, q) * inv;
        return distance > 1e-4f;
    }
}
