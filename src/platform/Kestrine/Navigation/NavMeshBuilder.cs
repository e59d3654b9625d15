using System.Numerics;

namespace Kestrine;

/// <summary>
/// Builds a flat walkable mesh from a floor plan: floor outlines less obstacle footprints, all seen from above
/// as (x, z) points in metres. The outlines are shrunk and the footprints grown by the agent's radius (corners
/// rounded off with a bevel that stays outside the radius), so that a path through the mesh keeps the agent's
/// body clear of walls and machines. Outlines and footprints may overlap one another and be given in either
/// winding; a point is floor where it lies inside any outline and inside no footprint. A passage narrower than
/// the agent closes.
/// </summary>
public static class NavMeshBuilder
{
    const float EPSILON = 1e-5f;
    // Corners that turn by less than this keep their mitre: its overshoot is below 1% of the radius.
    const float BEVEL_FROM_DEGREES = 16f;

    /// <summary>The corners of a rectangle of <paramref name="size"/> (x, z) about <paramref name="center"/>, turned by <paramref name="yawDegrees"/> about the up axis.</summary>
    public static Vector2[] Rectangle(Vector2 center, Vector2 size, float yawDegrees = 0f)
    {
        var turn = MathK.Euler(0, yawDegrees, 0);
        var h = size * 0.5f;
        Vector2[] local = [new(-h.X, -h.Y), new(h.X, -h.Y), new(h.X, h.Y), new(-h.X, h.Y)];
        return local.Select(p =>
        {
            var w = Vector3.Transform(new Vector3(p.X, 0, p.Y), turn);
            return new Vector2(center.X + w.X, center.Y + w.Z);
        }).ToArray();
    }

    /// <summary>
    /// The walkable mesh at <paramref name="floorHeight"/> of the floor outlines less the obstacle footprints,
    /// for an agent of <paramref name="agentRadius"/> (0 for none). Outlines with fewer than three distinct
    /// points are ignored; a plan with no floor left gives an empty mesh.
    /// </summary>
    public static NavMesh Build(IEnumerable<Vector2[]> floor, float floorHeight, IEnumerable<Vector2[]> obstacles, float agentRadius)
    {
        var edges = new List<Edge>();
        foreach (var ring in floor)
        {
            AddRing(edges, ring, -agentRadius, isObstacle: false);
        }
        foreach (var ring in obstacles)
        {
            AddRing(edges, ring, agentRadius, isObstacle: true);
        }
        var traps = Decompose(edges);
        return Assemble(traps, floorHeight);
    }

    /// <summary>An outline edge, left to right in x, with what crossing it upwards (in z) does to the counts.</summary>
    readonly record struct Edge(Vector2 a, Vector2 b, int floorStep, int obstacleStep)
    {
        public float YAt(float x) => b.X - a.X <= EPSILON ? a.Y : a.Y + (b.Y - a.Y) * ((x - a.X) / (b.X - a.X));
    }

    /// <summary>A piece of floor between two edges inside one slab: its left and right x, and the bottom and top at each.</summary>
    record struct Trap(int slab, float x0, float x1, float bottom0, float bottom1, float top0, float top1);

    static void AddRing(List<Edge> edges, Vector2[] input, float offset, bool isObstacle)
    {
        var ring = Clean(input);
        if (ring.Count < 3)
        {
            return;
        }
        if (Area(ring) < 0)
        {
            ring.Reverse();
        }
        if (offset != 0)
        {
            ring = Offset(ring, offset);
        }
        for (var i = 0; i < ring.Count; i++)
        {
            var a = ring[i];
            var b = ring[(i + 1) % ring.Count];
            if (MathF.Abs(b.X - a.X) <= EPSILON)
            {
                // An upright edge bounds no slab: the slabs beside it end at its x.
                continue;
            }
            // A counter-clockwise ring's inside lies left of each edge: above an edge that runs towards +x.
            var step = b.X > a.X ? 1 : -1;
            var (left, right) = b.X > a.X ? (a, b) : (b, a);
            edges.Add(new Edge(left, right, isObstacle ? 0 : step, isObstacle ? step : 0));
        }
    }

    static List<Vector2> Clean(Vector2[] ring)
    {
        var result = new List<Vector2>();
        foreach (var p in ring)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
            {
                continue;
            }
            if (result.Count == 0 || Vector2.DistanceSquared(result[^1], p) > EPSILON * EPSILON)
            {
                result.Add(p);
            }
        }
        while (result.Count > 1 && Vector2.DistanceSquared(result[0], result[^1]) <= EPSILON * EPSILON)
        {
            result.RemoveAt(result.Count - 1);
        }
        return result;
    }

    static float Area(List<Vector2> ring)
    {
        var sum = 0f;
        for (var i = 0; i < ring.Count; i++)
        {
            var a = ring[i];
            var b = ring[(i + 1) % ring.Count];
            sum += a.X * b.Y - b.X * a.Y;
        }
        return sum * 0.5f;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// Moves a counter-clockwise ring's edges outwards by <paramref name="offset"/> (inwards when negative).
    /// Where the moved edges part (a corner pointing the way they move), the corner is cut by a chord that
    /// touches the circle of the offset's radius about it, so nothing comes nearer the corner than the radius.
    /// </summary>
    static List<Vector2> Offset(List<Vector2> ring, float offset)
    {
        var result = new List<Vector2>(ring.Count * 2);
        var n = ring.Count;
        var radius = MathF.Abs(offset);
        for (var i = 0; i < n; i++)
        {
            var prev = ring[(i + n - 1) % n];
            var v = ring[i];
            var next = ring[(i + 1) % n];
            var d1 = Vector2.Normalize(v - prev);
            var d2 = Vector2.Normalize(next - v);
            // Outward normals of a counter-clockwise ring: right of each edge.
            var n1 = new Vector2(d1.Y, -d1.X);
            var n2 = new Vector2(d2.Y, -d2.X);
            var turn = Cross(d1, d2);
            var angle = MathF.Acos(Math.Clamp(Vector2.Dot(n1, n2), -1f, 1f));
            var parting = turn * offset > 0;
            var mitre = 1f + Vector2.Dot(n1, n2);
            if (!parting && mitre > 0.05f || parting && angle < BEVEL_FROM_DEGREES * MathK.DEG_TO_RAD)
            {
                result.Add(v + (n1 + n2) * (offset / mitre));
                continue;
            }
            var t = radius * MathF.Tan(angle / 4f);
            result.Add(v + n1 * offset + d1 * t);
            result.Add(v + n2 * offset - d2 * t);
        }
        return result;
    }

    /// <summary>
    /// Cuts the plan into vertical slabs at every corner and crossing, so that no two edges cross inside a
    /// slab; inside each, the edges sorted bottom to top bound the floor pieces, counted by the nonzero rule.
    /// </summary>
    static List<Trap> Decompose(List<Edge> edges)
    {
        var xs = new List<float>();
        foreach (var e in edges)
        {
            xs.Add(e.a.X);
            xs.Add(e.b.X);
        }
        for (var i = 0; i < edges.Count; i++)
        {
            for (var j = i + 1; j < edges.Count; j++)
            {
                if (Crossing(edges[i], edges[j]) is { } x)
                {
                    xs.Add(x);
                }
            }
        }
        xs.Sort();
        var cuts = new List<float>();
        foreach (var x in xs)
        {
            if (cuts.Count == 0 || x - cuts[^1] > EPSILON * 10)
            {
                cuts.Add(x);
            }
        }
        var traps = new List<Trap>();
        var spanning = new List<(float mid, Edge edge)>();
        for (var s = 0; s + 1 < cuts.Count; s++)
        {
            float x0 = cuts[s], x1 = cuts[s + 1], xm = (x0 + x1) * 0.5f;
            spanning.Clear();
            foreach (var e in edges)
            {
                if (e.a.X < xm && e.b.X > xm)
                {
                    spanning.Add((e.YAt(xm), e));
                }
            }
            spanning.Sort((p, q) => p.mid.CompareTo(q.mid));
            int floorCount = 0, obstacleCount = 0;
            Edge? start = null;
            foreach (var (_, e) in spanning)
            {
                // Floor where outlines wind round the point (a part of an outline that its shrinking turned inside
                // out, a passage narrower than the agent, winds the other way and is no floor); blocked where any
                // footprint covers it, whichever way.
                var was = floorCount > 0 && obstacleCount == 0;
                floorCount += e.floorStep;
                obstacleCount += e.obstacleStep;
                var now = floorCount > 0 && obstacleCount == 0;
                if (!was && now)
                {
                    start = e;
                }
                else if (was && !now && start is { } lower)
                {
                    // Two edges that cross within a cut's tolerance of the slab's side swap there by a hair: the
                    // piece is then a point wide at that side, never turned over.
                    float bottom0 = lower.YAt(x0), bottom1 = lower.YAt(x1);
                    var trap = new Trap(s, x0, x1, bottom0, bottom1, MathF.Max(bottom0, e.YAt(x0)), MathF.Max(bottom1, e.YAt(x1)));
                    if ((trap.top0 - trap.bottom0 + trap.top1 - trap.bottom1) * (x1 - x0) > EPSILON * EPSILON)
                    {
                        traps.Add(trap);
                    }
                }
            }
        }
        return traps;
    }

    static float? Crossing(Edge p, Edge q)
    {
        var lo = MathF.Max(p.a.X, q.a.X);
        var hi = MathF.Min(p.b.X, q.b.X);
        if (hi - lo <= EPSILON)
        {
            return null;
        }
        var d0 = p.YAt(lo) - q.YAt(lo);
        var d1 = p.YAt(hi) - q.YAt(hi);
        if (d0 * d1 >= 0)
        {
            return null;
        }
        return lo + (hi - lo) * (d0 / (d0 - d1));
    }

    /// <summary>
    /// Joins pieces of neighbouring slabs into portals where their sides overlap, and runs of pieces that meet
    /// side to side (one neighbour each way, whole sides) into one polygon while it stays convex.
    /// </summary>
    static NavMesh Assemble(List<Trap> traps, float y)
    {
        // Pieces of one slab lie bottom to top; slabs left to right.
        var links = new List<(int left, int right, float lo, float hi)>();
        var rightCount = new int[traps.Count];
        var leftCount = new int[traps.Count];
        var i = 0;
        while (i < traps.Count)
        {
            var slab = traps[i].slab;
            var end = i;
            while (end < traps.Count && traps[end].slab == slab)
            {
                end++;
            }
            var next = end;
            while (next < traps.Count && traps[next].slab == slab + 1)
            {
                next++;
            }
            for (var a = i; a < end; a++)
            {
                for (var b = end; b < next; b++)
                {
                    var lo = MathF.Max(traps[a].bottom1, traps[b].bottom0);
                    var hi = MathF.Min(traps[a].top1, traps[b].top0);
                    if (hi - lo > EPSILON * 10)
                    {
                        links.Add((a, b, lo, hi));
                        rightCount[a]++;
                        leftCount[b]++;
                    }
                }
            }
            i = end;
        }

        // Runs of pieces merged left to right: each group keeps its bottom and top chains, left to right.
        var group = new int[traps.Count];
        var bottoms = new List<List<Vector2>>();
        var tops = new List<List<Vector2>>();
        var mergedInto = new Dictionary<int, int>();
        foreach (var (a, b, lo, hi) in links)
        {
            if (rightCount[a] == 1 && leftCount[b] == 1
                && MathF.Abs(lo - traps[a].bottom1) <= EPSILON * 10 && MathF.Abs(hi - traps[a].top1) <= EPSILON * 10
                && MathF.Abs(lo - traps[b].bottom0) <= EPSILON * 10 && MathF.Abs(hi - traps[b].top0) <= EPSILON * 10)
            {
                mergedInto[b] = a;
            }
        }
        for (var t = 0; t < traps.Count; t++)
        {
            var trap = traps[t];
            Vector2 bottomEnd = new(trap.x1, trap.bottom1), topEnd = new(trap.x1, trap.top1);
            if (mergedInto.TryGetValue(t, out var left) && TryExtend(bottoms[group[left]], tops[group[left]], bottomEnd, topEnd))
            {
                group[t] = group[left];
                continue;
            }
            group[t] = bottoms.Count;
            bottoms.Add([new(trap.x0, trap.bottom0), bottomEnd]);
            tops.Add([new(trap.x0, trap.top0), topEnd]);
        }

        var polygons = new List<Vector3[]>(bottoms.Count);
        for (var g = 0; g < bottoms.Count; g++)
        {
            var outline = new List<Vector3>();
            foreach (var p in bottoms[g])
            {
                outline.Add(new Vector3(p.X, y, p.Y));
            }
            for (var k = tops[g].Count - 1; k >= 0; k--)
            {
                var p = tops[g][k];
                // A side of no height (a piece that ends in a point) has its one corner once.
                if ((k == tops[g].Count - 1 && Vector2.Distance(p, bottoms[g][^1]) <= EPSILON) || (k == 0 && Vector2.Distance(p, bottoms[g][0]) <= EPSILON))
                {
                    continue;
                }
                outline.Add(new Vector3(p.X, y, p.Y));
            }
            polygons.Add(outline.ToArray());
        }
        var portals = new List<(int, int, Vector3, Vector3)>();
        foreach (var (a, b, lo, hi) in links)
        {
            if (group[a] != group[b])
            {
                var x = traps[a].x1;
                portals.Add((group[a], group[b], new Vector3(x, y, lo), new Vector3(x, y, hi)));
            }
        }
        return new NavMesh(polygons, portals);
    }

    /// <summary>Adds the next piece's right side to a group's chains if the group stays convex; collinear joints are dropped.</summary>
    static bool TryExtend(List<Vector2> bottom, List<Vector2> top, Vector2 bottomEnd, Vector2 topEnd)
    {
        // Left to right, a convex outline's bottom turns left (or runs straight) and its top turns right.
        var bottomTurn = Cross(bottom[^1] - bottom[^2], bottomEnd - bottom[^1]);
        var topTurn = Cross(top[^1] - top[^2], topEnd - top[^1]);
        if (bottomTurn < -EPSILON || topTurn > EPSILON)
        {
            return false;
        }
        if (MathF.Abs(bottomTurn) <= EPSILON)
        {
            bottom[^1] = bottomEnd;
        }
        else
        {
            bottom.Add(bottomEnd);
        }
        if (MathF.Abs(topTurn) <= EPSILON)
        {
            top[^1] = topEnd;
        }
        else
        {
            top.Add(topEnd);
        }
        return true;
    }
}
