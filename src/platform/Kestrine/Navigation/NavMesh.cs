using System.Numerics;

namespace Kestrine;

/// <summary>Where a point landed on a walkable mesh: the point on the mesh and the polygon it lies in.</summary>
public readonly record struct NavMeshHit(Vector3 position, int polygon, float distance)
{
    /// <summary>A hit that found nothing.</summary>
    public static readonly NavMeshHit NONE = new(Vector3.Zero, -1, float.PositiveInfinity);

    public bool hit => polygon >= 0;
}

/// <summary>
/// How far from a point the walkable surface is looked for: down to <see cref="below"/> under it, up to
/// <see cref="above"/> over it, and, when nothing lies straight under or over it, up to
/// <see cref="horizontal"/> to the side (the nearest edge of the mesh).
/// </summary>
public readonly record struct NavMeshSearch(float below, float above, float horizontal)
{
    /// <summary>A point on or just over the floor, with a little slack to the side.</summary>
    public static readonly NavMeshSearch NEAR = new(0.5f, 0.25f, 0.5f);
}

/// <summary>
/// A walkable surface: convex polygons joined through portals (a shared edge, or the part of an edge two
/// polygons share). Points are in world space; the surface may rise and fall, and paths are worked out on
/// its plan (x, z) with heights taken from the polygons. Immutable once made, so any number of queries may
/// read it; each <see cref="NavMeshQuery"/> is for one thread.
/// </summary>
public sealed class NavMesh
{
    /// <summary>A portal out of a polygon: the neighbour, and the portal's ends as seen walking out (right, left).</summary>
    internal readonly record struct Link(int neighbour, Vector3 right, Vector3 left);

    // Polygon i's vertices are mPolyVerts[mPolyStart[i] .. mPolyStart[i + 1]), counter-clockwise in plan.
    readonly Vector3[] mPolyVerts;
    readonly int[] mPolyStart;
    readonly Link[] mLinks;
    readonly int[] mLinkStart;
    // Each polygon's plane as height = a x + b z + c, and its plan bounds.
    readonly Vector3[] mPlanes;
    readonly Vector4[] mBounds;

    internal NavMesh(List<Vector3[]> polygons, List<(int a, int b, Vector3 p, Vector3 q)> portals)
    {
        var n = polygons.Count;
        mPolyStart = new int[n + 1];
        var verts = new List<Vector3>();
        mPlanes = new Vector3[n];
        mBounds = new Vector4[n];
        for (var i = 0; i < n; i++)
        {
            var poly = polygons[i];
            if (SignedArea(poly) < 0)
            {
                poly = (Vector3[])poly.Clone();
                Array.Reverse(poly);
                polygons[i] = poly;
            }
            mPolyStart[i] = verts.Count;
            verts.AddRange(poly);
            mPlanes[i] = PlaneOf(poly);
            var b = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
            foreach (var v in poly)
            {
                b = new Vector4(MathF.Min(b.X, v.X), MathF.Min(b.Y, v.Z), MathF.Max(b.Z, v.X), MathF.Max(b.W, v.Z));
            }
            mBounds[i] = b;
        }
        mPolyStart[n] = verts.Count;
        mPolyVerts = verts.ToArray();

        var byPoly = new List<Link>[n];
        for (var i = 0; i < n; i++)
        {
            byPoly[i] = new List<Link>();
        }
        foreach (var (a, b, p, q) in portals)
        {
            byPoly[a].Add(Oriented(a, b, p, q));
            byPoly[b].Add(Oriented(b, a, p, q));
        }
        mLinkStart = new int[n + 1];
        var links = new List<Link>();
        for (var i = 0; i < n; i++)
        {
            mLinkStart[i] = links.Count;
            links.AddRange(byPoly[i]);
        }
        mLinkStart[n] = links.Count;
        mLinks = links.ToArray();
    }

    /// <summary>Number of polygons.</summary>
    public int polygonCount => mPolyStart.Length - 1;

    /// <summary>Number of portals (each counted once).</summary>
    public int portalCount => mLinks.Length / 2;

    /// <summary>The corners of polygon <paramref name="index"/>, counter-clockwise seen from above in (x, z).</summary>
    public ReadOnlySpan<Vector3> GetPolygon(int index) => mPolyVerts.AsSpan(mPolyStart[index], mPolyStart[index + 1] - mPolyStart[index]);

    /// <summary>The polygons next to polygon <paramref name="index"/> through a portal.</summary>
    public IEnumerable<int> GetNeighbours(int index)
    {
        for (var l = mLinkStart[index]; l < mLinkStart[index + 1]; l++)
        {
            yield return mLinks[l].neighbour;
        }
    }

    internal ReadOnlySpan<Link> LinksOf(int index) => mLinks.AsSpan(mLinkStart[index], mLinkStart[index + 1] - mLinkStart[index]);

    /// <summary>Total walkable area seen from above, square metres.</summary>
    public float area
    {
        get
        {
            var sum = 0f;
            for (var i = 0; i < polygonCount; i++)
            {
                sum += SignedArea(GetPolygon(i));
            }
            return sum;
        }
    }

    /// <summary>
    /// A mesh of the given polygons (each a list of indices into <paramref name="vertices"/>, convex, in
    /// either winding); polygons that share an edge (the same two vertices, or vertices within a millimetre)
    /// are joined through it.
    /// </summary>
    public static NavMesh FromPolygons(IReadOnlyList<Vector3> vertices, IReadOnlyList<int[]> polygons)
    {
        // Vertices that stand on the same spot are one vertex, so separately listed neighbours still join.
        var weld = new Dictionary<(long, long, long), int>();
        var id = new int[vertices.Count];
        for (var i = 0; i < vertices.Count; i++)
        {
            var v = vertices[i];
            var key = ((long)MathF.Round(v.X * 1000), (long)MathF.Round(v.Y * 1000), (long)MathF.Round(v.Z * 1000));
            if (!weld.TryGetValue(key, out id[i]))
            {
                id[i] = weld[key] = i;
            }
        }
        var polys = new List<Vector3[]>();
        var edges = new Dictionary<(int, int), int>();
        var portals = new List<(int, int, Vector3, Vector3)>();
        foreach (var poly in polygons)
        {
            if (poly.Length < 3)
            {
                throw new ArgumentException("a walkable polygon needs at least three corners");
            }
            var index = polys.Count;
            polys.Add(poly.Select(k => vertices[k]).ToArray());
            for (var e = 0; e < poly.Length; e++)
            {
                int u = id[poly[e]], w = id[poly[(e + 1) % poly.Length]];
                var key = u < w ? (u, w) : (w, u);
                if (edges.Remove(key, out var other))
                {
                    portals.Add((other, index, vertices[u], vertices[w]));
                }
                else
                {
                    edges[key] = index;
                }
            }
        }
        return new NavMesh(polys, portals);
    }

    /// <summary>
    /// A mesh of a triangle mesh's triangles whose faces slope by at most <paramref name="maxSlopeDegrees"/>
    /// (a walkable surface modelled as a mesh), in the mesh's own coordinates carried by
    /// <paramref name="localToWorld"/>.
    /// </summary>
    public static NavMesh FromMesh(Mesh mesh, Matrix4x4 localToWorld, float maxSlopeDegrees = 45f)
    {
        var world = mesh.vertices.Select(v => Vector3.Transform(v, localToWorld)).ToArray();
        var minUp = MathF.Cos(maxSlopeDegrees * MathK.DEG_TO_RAD);
        var tris = new List<int[]>();
        var t = mesh.triangles;
        for (var i = 0; i + 2 < t.Length; i += 3)
        {
            var normal = Vector3.Cross(world[t[i + 1]] - world[t[i]], world[t[i + 2]] - world[t[i]]);
            var length = normal.Length();
            // Either winding counts: the engine's meshes are left-handed, imported ones may not be.
            if (length > 1e-9f && MathF.Abs(normal.Y) / length >= minUp)
            {
                tris.Add([t[i], t[i + 1], t[i + 2]]);
            }
        }
        return FromPolygons(world, tris);
    }

    /// <summary>The same mesh carried by <paramref name="matrix"/> (a pose; a mirroring one keeps the plan valid too).</summary>
    public NavMesh Transformed(Matrix4x4 matrix)
    {
        var polygons = new List<Vector3[]>(polygonCount);
        for (var i = 0; i < polygonCount; i++)
        {
            var poly = GetPolygon(i).ToArray();
            for (var k = 0; k < poly.Length; k++)
            {
                poly[k] = Vector3.Transform(poly[k], matrix);
            }
            polygons.Add(poly);
        }
        var portals = new List<(int, int, Vector3, Vector3)>();
        for (var i = 0; i < polygonCount; i++)
        {
            foreach (var link in LinksOf(i))
            {
                if (link.neighbour > i)
                {
                    portals.Add((i, link.neighbour, Vector3.Transform(link.right, matrix), Vector3.Transform(link.left, matrix)));
                }
            }
        }
        return new NavMesh(polygons, portals);
    }

    /// <summary>
    /// Finds the walkable point for <paramref name="point"/>: straight under it (down to
    /// <see cref="NavMeshSearch.below"/>, the nearest floor under it first) or over it (up to
    /// <see cref="NavMeshSearch.above"/>), else the nearest point of the mesh's edges within
    /// <see cref="NavMeshSearch.horizontal"/> in plan and the same height window. Allocates nothing.
    /// </summary>
    public bool SamplePosition(Vector3 point, NavMeshSearch search, out NavMeshHit hit)
    {
        hit = NavMeshHit.NONE;
        var bestBelow = float.PositiveInfinity;
        var bestAbove = float.PositiveInfinity;
        int below = -1, above = -1;
        for (var i = 0; i < polygonCount; i++)
        {
            var b = mBounds[i];
            if (point.X < b.X || point.X > b.Z || point.Z < b.Y || point.Z > b.W || !ContainsPlan(i, point.X, point.Z))
            {
                continue;
            }
            var dy = point.Y - HeightAt(i, point.X, point.Z);
            if (dy >= 0 && dy <= search.below && dy < bestBelow)
            {
                bestBelow = dy;
                below = i;
            }
            else if (dy < 0 && -dy <= search.above && -dy < bestAbove)
            {
                bestAbove = -dy;
                above = i;
            }
        }
        var found = below >= 0 ? below : above;
        if (found >= 0)
        {
            var onMesh = new Vector3(point.X, HeightAt(found, point.X, point.Z), point.Z);
            hit = new NavMeshHit(onMesh, found, MathF.Abs(point.Y - onMesh.Y));
            return true;
        }
        if (search.horizontal <= 0)
        {
            return false;
        }
        var bestSq = search.horizontal * search.horizontal;
        for (var i = 0; i < polygonCount; i++)
        {
            var b = mBounds[i];
            if (point.X < b.X - search.horizontal || point.X > b.Z + search.horizontal || point.Z < b.Y - search.horizontal || point.Z > b.W + search.horizontal)
            {
                continue;
            }
            var poly = GetPolygon(i);
            for (var e = 0; e < poly.Length; e++)
            {
                var c = ClosestOnSegmentPlan(point, poly[e], poly[(e + 1) % poly.Length]);
                var dx = c.X - point.X;
                var dz = c.Z - point.Z;
                var dSq = dx * dx + dz * dz;
                var dy = point.Y - c.Y;
                if (dSq < bestSq && dy <= search.below && -dy <= search.above)
                {
                    bestSq = dSq;
                    hit = new NavMeshHit(c, i, Vector3.Distance(c, point));
                }
            }
        }
        return hit.hit;
    }

    /// <summary>Whether (x, z) lies inside polygon <paramref name="index"/> seen from above (edges included).</summary>
    public bool ContainsPlan(int index, float x, float z)
    {
        var poly = GetPolygon(index);
        var prev = poly[^1];
        foreach (var v in poly)
        {
            // Counter-clockwise: the inside is left of every edge.
            if ((v.X - prev.X) * (z - prev.Z) - (v.Z - prev.Z) * (x - prev.X) < -1e-6f)
            {
                return false;
            }
            prev = v;
        }
        return true;
    }

    /// <summary>The surface's height in polygon <paramref name="index"/> at (x, z).</summary>
    public float HeightAt(int index, float x, float z)
    {
        var p = mPlanes[index];
        return p.X * x + p.Y * z + p.Z;
    }

    internal static Vector3 ClosestOnSegmentPlan(Vector3 point, Vector3 a, Vector3 b)
    {
        var abx = b.X - a.X;
        var abz = b.Z - a.Z;
        var lengthSq = abx * abx + abz * abz;
        var t = lengthSq <= 1e-12f ? 0f : Math.Clamp(((point.X - a.X) * abx + (point.Z - a.Z) * abz) / lengthSq, 0f, 1f);
        return Vector3.Lerp(a, b, t);
    }

    Link Oriented(int from, int to, Vector3 p, Vector3 q)
    {
        // Walking out of the polygon through the portal, its left end is on the left of the walk in plan.
        var poly = GetPolygon(from);
        var centre = Vector3.Zero;
        foreach (var v in poly)
        {
            centre += v;
        }
        centre /= poly.Length;
        var mid = (p + q) * 0.5f;
        var dx = mid.X - centre.X;
        var dz = mid.Z - centre.Z;
        var side = dx * (q.Z - mid.Z) - dz * (q.X - mid.X);
        return side > 0 ? new Link(to, p, q) : new Link(to, q, p);
    }

    static float SignedArea(ReadOnlySpan<Vector3> poly)
    {
        var sum = 0f;
        for (var i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            sum += a.X * b.Z - b.X * a.Z;
        }
        return sum * 0.5f;
    }

    static Vector3 PlaneOf(Vector3[] poly)
    {
        // The corners that span the largest triangle give the steadiest plane.
        var best = 0f;
        var plane = new Vector3(0, 0, poly.Average(v => v.Y));
        for (var i = 1; i + 1 < poly.Length; i++)
        {
            Vector3 a = poly[0], b = poly[i], c = poly[i + 1];
            var n = Vector3.Cross(b - a, c - a);
            if (MathF.Abs(n.Y) > best)
            {
                best = MathF.Abs(n.Y);
                // n.x x + n.y y + n.z z = n . a  =>  y = (n . a - n.x x - n.z z) / n.y
                plane = new Vector3(-n.X / n.Y, -n.Z / n.Y, Vector3.Dot(n, a) / n.Y);
            }
        }
        return plane;
    }
}
