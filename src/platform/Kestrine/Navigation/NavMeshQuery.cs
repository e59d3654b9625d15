using System.Numerics;

namespace Kestrine;

/// <summary>
/// Path finding on one walkable mesh: A* over its polygons, then the corridor of polygons pulled tight
/// through its portals (the funnel), so a path runs straight across open floor and turns only at the corners
/// it has to pass. Each query keeps its own buffers and reuses them, so once they have grown a query allocates
/// nothing. One thread at a time (the frame thread, for the engine's agents).
/// </summary>
public sealed class NavMeshQuery
{
    readonly NavMesh mMesh;
    // Per polygon, valid while its stamp is the current search's.
    readonly int[] mStamp;
    readonly float[] mCost;
    readonly int[] mParent;
    readonly Vector3[] mEntry;
    readonly bool[] mClosed;
    int mSearch;
    (float f, int poly)[] mHeap;
    int mHeapCount;
    int[] mCorridor;
    (Vector3 left, Vector3 right)[] mPortals;

    public NavMeshQuery(NavMesh mesh)
    {
        mMesh = mesh;
        var n = mesh.polygonCount;
        mStamp = new int[n];
        mCost = new float[n];
        mParent = new int[n];
        mEntry = new Vector3[n];
        mClosed = new bool[n];
        mHeap = new (float, int)[Math.Max(16, n * 2)];
        mCorridor = new int[Math.Max(16, n)];
        mPortals = new (Vector3, Vector3)[Math.Max(16, n + 2)];
    }

    public NavMesh mesh => mMesh;

    /// <summary>
    /// Fills <paramref name="path"/> with the path from <paramref name="start"/> to <paramref name="end"/>, each
    /// first put on the mesh by <paramref name="search"/>; the corners begin and end at those points on the mesh.
    /// Answers the path's status: invalid (and no corners) when either point is off the mesh or nothing joins them.
    /// </summary>
    public NavMeshPathStatus FindPath(Vector3 start, Vector3 end, NavMeshSearch search, NavMeshPath path)
    {
        path.ClearCorners();
        if (!mMesh.SamplePosition(start, search, out var from) || !mMesh.SamplePosition(end, search, out var to))
        {
            return NavMeshPathStatus.PathInvalid;
        }
        return FindPath(from, to, path);
    }

    /// <summary>As <see cref="FindPath(Vector3, Vector3, NavMeshSearch, NavMeshPath)"/>, from and to points already on the mesh.</summary>
    public NavMeshPathStatus FindPath(NavMeshHit from, NavMeshHit to, NavMeshPath path)
    {
        path.ClearCorners();
        if (!from.hit || !to.hit || from.polygon >= mMesh.polygonCount || to.polygon >= mMesh.polygonCount)
        {
            return NavMeshPathStatus.PathInvalid;
        }
        var corridorLength = Search(from, to);
        if (corridorLength == 0)
        {
            return NavMeshPathStatus.PathInvalid;
        }
        Funnel(from.position, to.position, corridorLength, path);
        path.Complete();
        return path.status;
    }

    /// <summary>A* from polygon to polygon; leaves the corridor in mCorridor and answers its length (0: none).</summary>
    int Search(NavMeshHit from, NavMeshHit to)
    {
        if (++mSearch == int.MaxValue)
        {
            Array.Clear(mStamp);
            mSearch = 1;
        }
        var goal = to.position;
        mHeapCount = 0;
        Visit(from.polygon, 0f, -1, from.position);
        Push(Plan(from.position, goal), from.polygon);
        var found = false;
        while (mHeapCount > 0)
        {
            var (f, poly) = Pop();
            if (mClosed[poly] || f > mCost[poly] + Plan(mEntry[poly], goal) + 1e-4f)
            {
                continue;
            }
            if (poly == to.polygon)
            {
                found = true;
                break;
            }
            mClosed[poly] = true;
            var at = mEntry[poly];
            foreach (var link in mMesh.LinksOf(poly))
            {
                var next = link.neighbour;
                if (mStamp[next] == mSearch && mClosed[next])
                {
                    continue;
                }
                var entry = EntryPoint(at, goal, link.right, link.left);
                var cost = mCost[poly] + Vector3.Distance(at, entry);
                if (mStamp[next] != mSearch || cost < mCost[next])
                {
                    Visit(next, cost, poly, entry);
                    Push(cost + Plan(entry, goal), next);
                }
            }
        }
        if (!found)
        {
            return 0;
        }
        var length = 0;
        for (var p = to.polygon; p >= 0; p = mParent[p])
        {
            length++;
        }
        if (mCorridor.Length < length)
        {
            mCorridor = new int[Math.Max(length, mCorridor.Length * 2)];
        }
        var i = length;
        for (var p = to.polygon; p >= 0; p = mParent[p])
        {
            mCorridor[--i] = p;
        }
        return length;
    }

    void Visit(int poly, float cost, int parent, Vector3 entry)
    {
        if (mStamp[poly] != mSearch)
        {
            mStamp[poly] = mSearch;
            mClosed[poly] = false;
        }
        mCost[poly] = cost;
        mParent[poly] = parent;
        mEntry[poly] = entry;
    }

    /// <summary>
    /// Where a walk from <paramref name="at"/> towards <paramref name="goal"/> best crosses the portal: the point
    /// that makes the two legs shortest in plan (by reflection: the legs' heights over the portal's line split it).
    /// </summary>
    static Vector3 EntryPoint(Vector3 at, Vector3 goal, Vector3 right, Vector3 left)
    {
        var dx = left.X - right.X;
        var dz = left.Z - right.Z;
        var lengthSq = dx * dx + dz * dz;
        if (lengthSq <= 1e-12f)
        {
            return right;
        }
        var tAt = ((at.X - right.X) * dx + (at.Z - right.Z) * dz) / lengthSq;
        var tGoal = ((goal.X - right.X) * dx + (goal.Z - right.Z) * dz) / lengthSq;
        var hAt = MathF.Abs((at.X - right.X) * dz - (at.Z - right.Z) * dx);
        var hGoal = MathF.Abs((goal.X - right.X) * dz - (goal.Z - right.Z) * dx);
        var t = hAt + hGoal <= 1e-12f ? tAt : tAt + (tGoal - tAt) * (hAt / (hAt + hGoal));
        return Vector3.Lerp(right, left, Math.Clamp(t, 0f, 1f));
    }

    static float Plan(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>Twice the signed area of (a, b, c) in plan: positive when c lies left of a to b.</summary>
    static float Area2(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);

    static bool Same(Vector3 a, Vector3 b) => Plan(a, b) < 1e-4f;

    /// <summary>
    /// Pulls the corridor tight: a funnel from the last corner widens over the portals while it can; when one
    /// side would cross the other, that side's end is the next corner, and the funnel starts again from it.
    /// </summary>
    void Funnel(Vector3 start, Vector3 end, int corridorLength, NavMeshPath path)
    {
        var count = corridorLength + 1;
        if (mPortals.Length < count)
        {
            mPortals = new (Vector3, Vector3)[Math.Max(count, mPortals.Length * 2)];
        }
        mPortals[0] = (start, start);
        for (var i = 0; i + 1 < corridorLength; i++)
        {
            var link = FindLink(mCorridor[i], mCorridor[i + 1]);
            mPortals[i + 1] = (link.left, link.right);
        }
        mPortals[corridorLength] = (end, end);

        path.Add(start);
        Vector3 apex = start, left = start, right = start;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        // A side's end is the next corner: the funnel starts again from it, with the portal after it.
        int Restart(Vector3 corner, int index)
        {
            apex = left = right = corner;
            apexIndex = leftIndex = rightIndex = index;
            AddCorner(path, corner);
            return index;
        }
        for (var i = 1; i < count; i++)
        {
            var (l, r) = mPortals[i];
            // The right side moves in when the new right end lies left of it (or on it); past the left side, the
            // left side's end is a corner.
            if (Area2(apex, right, r) >= 0)
            {
                if (Same(apex, right) || Area2(apex, left, r) < 0)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    i = Restart(left, leftIndex);
                    continue;
                }
            }
            if (Area2(apex, left, l) <= 0)
            {
                if (Same(apex, left) || Area2(apex, right, l) > 0)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    i = Restart(right, rightIndex);
                }
            }
        }
        AddCorner(path, end);
        if (path.cornerCount == 1)
        {
            // Start and destination on one spot: still a path of two corners.
            path.Add(end);
        }
    }

    static void AddCorner(NavMeshPath path, Vector3 corner)
    {
        if (!Same(path.Last, corner) || MathF.Abs(path.Last.Y - corner.Y) > 1e-3f)
        {
            path.Add(corner);
        }
    }

    NavMesh.Link FindLink(int from, int to)
    {
        foreach (var link in mMesh.LinksOf(from))
        {
            if (link.neighbour == to)
            {
                return link;
            }
        }
        throw new InvalidOperationException($"polygons {from} and {to} of the corridor do not touch");
    }

    void Push(float f, int poly)
    {
        if (mHeapCount == mHeap.Length)
        {
            Array.Resize(ref mHeap, mHeap.Length * 2);
        }
        var i = mHeapCount++;
        while (i > 0)
        {
            var parent = (i - 1) / 2;
            if (mHeap[parent].f <= f)
            {
                break;
            }
            mHeap[i] = mHeap[parent];
            i = parent;
        }
        mHeap[i] = (f, poly);
    }

    (float f, int poly) Pop()
    {
        var top = mHeap[0];
        var last = mHeap[--mHeapCount];
        var i = 0;
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= mHeapCount)
            {
                break;
            }
            if (child + 1 < mHeapCount && mHeap[child + 1].f < mHeap[child].f)
            {
                child++;
            }
            if (mHeap[child].f >= last.f)
            {
                break;
            }
            mHeap[i] = mHeap[child];
            i = child;
        }
        if (mHeapCount > 0)
        {
            mHeap[i] = last;
        }
        return top;
    }
}
