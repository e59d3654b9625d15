using System.Numerics;
using Kestrine;
using Orvexa;

namespace Quenlith.AreaTargets;

/// <summary>
/// What a capture has seen of a space: the depth sensor's points gathered into cells of <see cref="CELL"/> metres,
/// one small square patch per cell that a surface passes through (where that surface passes the cell's middle, turned
/// to its normal, coloured as the camera saw it where the first point met it), in the order the cells were first seen. It grows as the device
/// walks and looks round; <see cref="Fill"/> writes its patches into a mesh (the overlay that shows the capture
/// growing, and the captured model of the dataset), and <see cref="ToDataset"/> makes the area target's description
/// and tracking data of it. Plain data: frame thread while capturing, any thread once the capture has stopped.
/// </summary>
public sealed class AreaTargetCaptureMesh
{
    /// <summary>Side of a cell and of its patch, in metres.</summary>
    public const float CELL = 0.12f;

    /// <summary>The most cells one capture keeps (a large hall at this resolution); past it new cells are not added.</summary>
    public const int MAX_CELLS = 60_000;

    /// <summary>How far the extents reach past what was seen and where the device stood, in metres.</summary>
    const float EXTENTS_MARGIN = 0.3f;

    /// <summary>Floor patches face up within this much of vertical (cosine).</summary>
    const float FLOOR_NORMAL = 0.85f;

    /// <summary>One seen cell: where its surface passes the cell's middle, the surface's normal and its colour.</summary>
    public readonly record struct Patch(Vector3 Position, Vector3 Normal, Color Color);

    readonly Dictionary<(int, int, int), int> mCells = new();
    readonly List<Patch> mPatches = new();
    Vector3 mDeviceMin = new(float.PositiveInfinity);
    Vector3 mDeviceMax = new(float.NegativeInfinity);

    /// <summary>The patches in the order they were first seen.</summary>
    public IReadOnlyList<Patch> Patches => mPatches;

    public int Count => mPatches.Count;

    /// <summary>The surface seen so far, in square metres (one patch each cell).</summary>
    public float Area => mPatches.Count * CELL * CELL;

    /// <summary>Adds a measured point; true when it lay in a cell not seen before.</summary>
    public bool Add(in DepthPoint point)
    {
        if (mPatches.Count >= MAX_CELLS || !float.IsFinite(point.Position.X + point.Position.Y + point.Position.Z))
        {
            return false;
        }
        var p = point.Position / CELL;
        var key = ((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y), (int)MathF.Floor(p.Z));
        if (mCells.ContainsKey(key))
        {
            return false;
        }
        mCells[key] = mPatches.Count;
        // The patch sits where the surface passes the cell's middle, so the patches of a wall or a floor line up in
        // rows instead of lying wherever the first ray happened to meet the cell.
        var middle = (new Vector3(key.Item1, key.Item2, key.Item3) + new Vector3(0.5f)) * CELL;
        var normal = point.Normal;
        var onSurface = middle + normal * Vector3.Dot(point.Position - middle, normal);
        mPatches.Add(new Patch(onSurface, normal, point.Color));
        return true;
    }

    /// <summary>Notes where the device stood, so that the extents hold the walk as well as what was seen.</summary>
    public void AddDevicePosition(Vector3 position)
    {
        mDeviceMin = Vector3.Min(mDeviceMin, position);
        mDeviceMax = Vector3.Max(mDeviceMax, position);
    }

    /// <summary>
    /// Writes the patches into <paramref name="mesh"/>, each a square of <paramref name="scale"/> × <see cref="CELL"/>
    /// turned to its surface, lifted <paramref name="lift"/> metres off it; coloured as seen, or
    /// <paramref name="tint"/> laid over the colour by its alpha (the overlay's look), in the frame
    /// <paramref name="toFrame"/> maps world points into. Frame thread when the mesh is drawn.
    /// </summary>
    public void Fill(Mesh mesh, float scale, float lift, Color? tint, Matrix4x4 toFrame)
    {
        var count = mPatches.Count;
        var vertices = new Vector3[count * 4];
        var normals = new Vector3[count * 4];
        var colors = new Color[count * 4];
        var uv = new Vector2[count * 4];
        var triangles = new int[count * 6];
        var half = CELL * scale / 2;
        for (var i = 0; i < count; i++)
        {
            var patch = mPatches[i];
            var n = Vector3.Normalize(Vector3.TransformNormal(patch.Normal, toFrame));
            var centre = Vector3.Transform(patch.Position, toFrame) + n * lift;
            // Two sides along the surface: across the normal and a world axis it is not close to.
            var side = Vector3.Normalize(Vector3.Cross(n, MathF.Abs(n.Y) < 0.9f ? MathK.AxisY : Vector3.UnitX)) * half;
            var up = Vector3.Cross(side, n);
            var colour = patch.Color;
            if (tint is { } t)
            {
                colour = new Color(colour.r + (t.r - colour.r) * t.a, colour.g + (t.g - colour.g) * t.a, colour.b + (t.b - colour.b) * t.a, 1f);
            }
            var v = i * 4;
            vertices[v] = centre - side - up;
            vertices[v + 1] = centre - side + up;
            vertices[v + 2] = centre + side + up;
            vertices[v + 3] = centre + side - up;
            uv[v] = new Vector2(0, 0);
            uv[v + 1] = new Vector2(0, 1);
            uv[v + 2] = new Vector2(1, 1);
            uv[v + 3] = new Vector2(1, 0);
            for (var k = 0; k < 4; k++)
            {
                normals[v + k] = n;
                colors[v + k] = colour;
            }
            // Corners bottom-left, top-left, top-right, bottom-right seen from the front (along the normal).
            var tIndex = i * 6;
            triangles[tIndex] = v;
            triangles[tIndex + 1] = v + 1;
            triangles[tIndex + 2] = v + 2;
            triangles[tIndex + 3] = v;
            triangles[tIndex + 4] = v + 2;
            triangles[tIndex + 5] = v + 3;
        }
        mesh.triangles = [];
        mesh.vertices = vertices;
        mesh.normals = normals;
        mesh.colors = colors;
        mesh.uv = uv;
        mesh.triangles = triangles;
        mesh.RecalculateBounds();
        mesh.MarkChanged();
    }

    /// <summary>
    /// Turns a model of patches as <see cref="Fill"/> writes them (four corners a patch, read back from the dataset's
    /// file) into a clean overlay of the surfaces it lies on: each patch shrunk to <paramref name="scale"/> round its
    /// middle and lifted <paramref name="lift"/> metres along its normal (off the surface it was captured from, so the
    /// two never fight over the same depth), all white (the material's colour alone shows, not the captured colours
    /// under it). A model not made of whole patches is only lifted and whitened. Frame thread when the mesh is drawn.
    /// </summary>
    public static void MakeOverlay(Mesh mesh, float scale, float lift)
    {
        var vertices = mesh.vertices;
        var normals = mesh.normals.Length == vertices.Length ? mesh.normals : null;
        var patches = vertices.Length % 4 == 0;
        for (var v = 0; v < vertices.Length; v += patches ? 4 : 1)
        {
            var corners = patches ? 4 : 1;
            var middle = Vector3.Zero;
            for (var k = 0; k < corners; k++)
            {
                middle += vertices[v + k] / corners;
            }
            for (var k = 0; k < corners; k++)
            {
                var n = normals?[v + k] ?? Vector3.Zero;
                vertices[v + k] = middle + (vertices[v + k] - middle) * (patches ? scale : 1f) + n * lift;
            }
        }
        mesh.vertices = vertices;
        mesh.colors = Enumerable.Repeat(Color.white, vertices.Length).ToArray();
        mesh.RecalculateBounds();
        mesh.MarkChanged();
    }

    /// <summary>
    /// The area target's description and tracking data: named <paramref name="name"/>, of the space
    /// <paramref name="space"/> (the scanned place it will be found in), everything in the space's frame
    /// (<paramref name="toSpace"/> maps world points into it): the extents round what was seen and where the device
    /// stood, the floor at the lower floor patches with the outline round them, and the patches' points as the
    /// features the device recognises the space by. Any thread.
    /// </summary>
    public AreaTargetDataset ToDataset(string name, string space, Matrix4x4 toSpace)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var features = new List<Vector3>(mPatches.Count);
        var floor = new List<Vector3>();
        foreach (var patch in mPatches)
        {
            var p = Vector3.Transform(patch.Position, toSpace);
            features.Add(p);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            if (Vector3.TransformNormal(patch.Normal, toSpace).Y >= FLOOR_NORMAL)
            {
                floor.Add(p);
            }
        }
        if (mDeviceMin.X <= mDeviceMax.X)
        {
            foreach (var corner in new[] { mDeviceMin, mDeviceMax })
            {
                var p = Vector3.Transform(corner, toSpace);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        if (features.Count == 0 && !(min.X <= max.X))
        {
            min = Vector3.Zero;
            max = Vector3.One;
        }
        min -= new Vector3(EXTENTS_MARGIN);
        max += new Vector3(EXTENTS_MARGIN);
        // The floor: the lowest tenth of the upward patches, so a bench top is not taken for it.
        floor.Sort(static (a, b) => a.Y.CompareTo(b.Y));
        var floorHeight = floor.Count > 0 ? floor[Math.Min(floor.Count - 1, floor.Count / 10)].Y : min.Y + EXTENTS_MARGIN;
        var onFloor = floor.Where(p => p.Y <= floorHeight + CELL).Select(static p => new Vector2(p.X, p.Z)).ToList();
        return new AreaTargetDataset
        {
            Name = name,
            Space = space,
            Extents = new Bounds((min + max) / 2, max - min),
            FloorHeight = floorHeight,
            FloorOutline = ConvexHull(onFloor),
            Features = features,
        };
    }

    /// <summary>The convex hull of points, counter-clockwise seen from above (x right, z away); empty for fewer than three distinct ones.</summary>
    internal static List<Vector2> ConvexHull(List<Vector2> points)
    {
        var sorted = points.Distinct().OrderBy(static p => p.X).ThenBy(static p => p.Y).ToList();
        if (sorted.Count < 3)
        {
            return [];
        }
        static float Turn(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        var hull = new List<Vector2>(sorted.Count * 2);
        foreach (var pass in new[] { sorted, Enumerable.Reverse(sorted).ToList() })
        {
            var start = hull.Count;
            foreach (var p in pass)
            {
                while (hull.Count >= start + 2 && Turn(hull[^2], hull[^1], p) <= 0)
                {
                    hull.RemoveAt(hull.Count - 1);
                }
                hull.Add(p);
            }
            hull.RemoveAt(hull.Count - 1);
        }
        return hull.Count >= 3 ? hull : [];
    }
}
