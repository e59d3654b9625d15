/*
 * Times path queries over a NavMesh against a grid A* built from that mesh, then whole engine
 * frames with and without route guidance. Run drives it all: its own workshop first, then
 * SampleWorkshop on a dataset read from the assets, then two GuidanceFrame walks, each part adding
 * a row to the report. Timings pass through Measure, which warms the action up, counts its
 * allocations and then times it. A query that fails to give a complete mesh path throws, which
 * ends the run. GridAStar samples the mesh once in its constructor and reuses its arrays between
 * searches, so one instance serves one search at a time.
 */
using System.Diagnostics;
using System.Numerics;
using Kestrine;
using Quenlith.AreaTargets;

namespace Quenlith.Benchmarks;

/// <summary>
/// One path query across a workshop of 20 x 15 m with ten machines (the walkable mesh built for a 0.3 m agent):
/// A* over the mesh's polygons with the funnel, from a camera at eye height to a machine across the floor, beside
/// a plain 8-connected grid A* over the same floor at 10 cm cells (its cells are the mesh's, so both answer the same
/// question) with no smoothing. Both keep their buffers, so neither should allocate per query. Then the guidance's
/// headless frame while the user walks (the path worked out again every frame, the line rebuilt), beside the same
/// walk with no guidance.
/// </summary>
static class NavigationBenchmark
{
    const float CELL = 0.1f;

    /// <summary>
    /// Start points carry a height of 1.4 and goals 0, but the grid search reads X and Z alone. It
    /// does not move a point to a nearby free cell, so each end must lie on walkable floor of
    /// Workshop or GridQuery throws.
    /// </summary>
    static readonly (Vector3 from, Vector3 to)[] QUERIES =
    [
        (new(0.5f, 1.4f, 0.5f), new(19.5f, 0, 14.5f)),
        (new(19.5f, 1.4f, 0.5f), new(0.5f, 0, 14.5f)),
        (new(0.6f, 1.4f, 7.5f), new(19.4f, 0, 8f)),
        (new(10f, 1.4f, 0.5f), new(10.5f, 0, 14.5f)),
        (new(1f, 1.4f, 14.4f), new(18f, 0, 1f)),
    ];

    /// <summary>
    /// The local functions capture the query objects, the running index and the length sums, so
    /// each call is one query and Measure can take it as a plain Action.
    /// </summary>
    public static int Run(BenchReport report)
    {
        // Covers a single build with no warm-up, so the figure includes whatever compilation that
        // first call needs.
        var build = Stopwatch.StartNew();
        var mesh = Workshop();
        var buildMs = build.Elapsed.TotalMilliseconds;
        var search = new NavMeshSearch(2f, 0.5f, 0.5f);
        var query = new NavMeshQuery(mesh);
        var path = new NavMeshPath();
        var grid = new GridAStar(mesh, CELL);
        var next = 0;
        float meshLength = 0, gridLength = 0;
        void MeshQuery()
        {
            // The index cycles through the table: calls 0 to 4 take the five entries in order and
            // call 5 starts again at the first.
            var (from, to) = QUERIES[next++ % QUERIES.Length];
            if (query.FindPath(from, to, search, path) != NavMeshPathStatus.PathComplete)
            {
                throw new InvalidOperationException($"no path from {from} to {to}");
            }
            meshLength += path.length;
        }
        void GridQuery()
        {
            var (from, to) = QUERIES[next++ % QUERIES.Length];
            // An infinite length means no route; throwing here keeps it out of the sum, where it
            // would turn the mean infinite.
            gridLength += grid.FindPath(from, to) is var length && float.IsFinite(length) ? length : throw new InvalidOperationException($"no grid path from {from} to {to}");
        }
        var meshTimes = Measure(MeshQuery, out var meshBytes);
        var gridTimes = Measure(GridQuery, out var gridBytes);
        // One pass over the queries each, for the lengths.
        meshLength = gridLength = 0;
        // Measuring has added thousands of lengths to the sums, hence the clearing. Five calls in
        // a row visit each entry once, so dividing by QUERIES.Length gives both searches a mean
        // over the same routes.
        next = 0;
        for (var i = 0; i < QUERIES.Length; i++)
        {
            MeshQuery();
        }
        next = 0;
        for (var i = 0; i < QUERIES.Length; i++)
        {
            GridQuery();
        }
        // Times are in milliseconds, so the factor 1000 gives microseconds. The ratio has four
        // decimals because a value such as 0.0025 would read 0.00 from BenchReport.Ratio.
        report.Add("navigation", $"one path query across a 20 x 15 m workshop with 10 machines ({mesh.polygonCount} polygons, built in {buildMs:F1} ms): A* and funnel",
            FormattableString.Invariant($"{meshTimes.Median * 1000:F1} us median, {meshTimes.P99 * 1000:F1} us p99, {meshBytes:F0} B/query, mean path {meshLength / QUERIES.Length:F2} m"),
            FormattableString.Invariant($"grid A* at {CELL * 100:F0} cm ({grid.cellCount} cells): {gridTimes.Median * 1000:F1} us, {gridBytes:F0} B/query, mean path {gridLength / QUERIES.Length:F2} m"),
            FormattableString.Invariant($"{meshTimes.Median / gridTimes.Median:F4}"));
        SampleWorkshop(report);
        var walk = GuidanceFrame(withGuidance: false);
        var guided = GuidanceFrame(withGuidance: true);
        report.Add("navigation", "guidance frame, headless: the user walks at 1.5 m/s, path re-planned and line rebuilt every frame",
            FormattableString.Invariant($"{guided.Times.Median * 1000:F1} us median, {guided.Times.P99 * 1000:F1} us p99, {guided.BytesPerFrame} B/frame"),
            FormattableString.Invariant($"the walk without guidance: {walk.Times.Median * 1000:F1} us, {walk.BytesPerFrame} B/frame"),
            BenchReport.Ratio(guided.Times.Median, walk.Times.Median));
        return 0;
    }

    /// <summary>The sample dataset's workshop: from the entrance to each anchor's approach point in turn, beside the grid A*.</summary>
    static void SampleWorkshop(BenchReport report)
    {
        var description = Path.Combine(AssetStore.FindAssetsRoot(), "ar", "areatargets", "Workshop", "Workshop.xml");
        var dataset = Orvexa.AreaTargetDataset.Read(description, "Workshop", out var error) ?? throw new InvalidOperationException(error);
        // The same 0.3 as in Workshop, so both rows describe floors built for the same agent.
        var mesh = NavMeshBuilder.Build([dataset.FloorOutline.ToArray()], dataset.FloorHeight, dataset.Obstacles.Select(o => o.Points.ToArray()), 0.3f);
        var entrance = dataset.FindAnchor("Entrance")!.Value.Approach!.Value + new Vector3(0, 1.4f, 0);
        // The entrance is left out because it is the start. At least one goal must remain, since
        // the index is taken modulo the array's length and a modulo by zero throws.
        var goals = dataset.Anchors.Where(a => a.Approach is not null && a.Name != "Entrance").Select(a => a.Approach!.Value).ToArray();
        var query = new NavMeshQuery(mesh);
        var path = new NavMeshPath();
        var search = new NavMeshSearch(2f, 0.5f, 0.5f);
        var next = 0;
        var sink = 0f;
        var times = Measure(() =>
        {
            if (query.FindPath(entrance, goals[next++ % goals.Length], search, path) != NavMeshPathStatus.PathComplete)
            {
                throw new InvalidOperationException("no path across the sample workshop");
            }
            sink += path.length;
        }, out var bytes);
        var grid = new GridAStar(mesh, CELL);
        var gridTimes = Measure(() => sink += grid.FindPath(entrance, goals[next++ % goals.Length]), out var gridBytes);
        report.Add("navigation", $"one path query across the sample dataset's workshop ({dataset.Obstacles.Count} footprints, {mesh.polygonCount} polygons), entrance to each machine",
            FormattableString.Invariant($"{times.Median * 1000:F1} us median, {times.P99 * 1000:F1} us p99, {bytes:F0} B/query"),
            FormattableString.Invariant($"grid A* at {CELL * 100:F0} cm ({grid.cellCount} cells): {gridTimes.Median * 1000:F1} us, {gridBytes:F0} B/query"),
            FormattableString.Invariant($"{times.Median / gridTimes.Median:F4}"));
    }

    /// <summary>
    /// Both variants run the same camera walk in a fresh engine and data directory, so the
    /// difference between their times is the guidance's share of a frame.
    /// </summary>
    static Steady GuidanceFrame(bool withGuidance)
    {
        Log.SetSinks();
        var data = Directory.CreateTempSubdirectory("quenlith-bench-");
        try
        {
            using var engine = BenchEngine.Create(new HeadlessHost(), data.FullName);
            var camera = new SceneObject("AR Camera");
            camera.AddComponent<Camera>();
            var target = new SceneObject("Area Target");
            var destination = new SceneObject("Destination");
            destination.transform.SetParent(target.transform, false);
            // Local to the target, which keeps its default pose; the coordinates match the goal of
            // the first entry in QUERIES.
            destination.transform.localPosition = new Vector3(19.5f, 0, 14.5f);
            NavMeshManager? manager = null;
            if (withGuidance)
            {
                var surface = new SceneObject("Walkable Floor").AddComponent<NavMeshSurface>();
                surface.SetNavMesh(Workshop());
                var agent = new SceneObject("Walker").AddComponent<NavMeshAgent>();
                var line = new SceneObject("Path").AddComponent<LineRenderer>();
                line.sceneObject.AddComponent<LineRendererPatternShifter>();
                var holder = new SceneObject("Guidance");
                // The holder stays inactive until the manager's references are assigned, so
                // activation finds them in place.
                holder.SetActive(false);
                manager = holder.AddComponent<NavMeshManager>();
                manager.AreaTargetTransform = target.transform;
                manager.ArCameraTransform = camera.transform;
                manager.NavigationAgent = agent;
                manager.NavigationLine = line;
                holder.SetActive(true);
                // No tracking runs here, so the found event is raised by hand before the
                // destination is set.
                manager.OnAreaTargetFound();
                manager.NavigateTo(destination.transform);
            }
            var angle = 0f;
            // The angle grows by 1.5 / 5 / 60 = 0.005 rad a call, which is 2.5 cm along the
            // circle, however long the frame really took. A full round takes about 1257 calls, so
            // the 2000 counted ones cover every part of it.
            void Step()
            {
                // Round the middle of the workshop, 1.5 m/s on a 5 m circle.
                angle += 1.5f / 5f / 60f;
                camera.transform.position = new Vector3(10 + 5 * MathF.Cos(angle), 1.4f, 7.5f + 5 * MathF.Sin(angle));
                engine.RunFrame();
            }
            var times = Measure(Step, out var bytes);
            // Measure reports no collection count, so the last value is a plain 0; Run reads just
            // the times and the bytes. The engine is disposed on leaving the try block, before its
            // directory is deleted.
            return new Steady(times, (long)Math.Round(bytes), 0);
        }
        finally
        {
            data.Delete(true);
        }
    }

    /// <summary>Query times in milliseconds once steady, and the managed bytes a query allocates.</summary>
    static FrameTimes Measure(Action once, out double bytesPerQuery)
    {
        Settle.WarmUp(once, maxSeconds: 5);
        const int COUNTED = 2000;
        // Allocations are counted in a loop of their own, with no list or stopwatch inside it, and
        // divided as doubles: 1200 bytes over 2000 calls give 0.6, where the whole-number division
        // in Settle.Measure would give 0.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < COUNTED; i++)
        {
            once();
        }
        bytesPerQuery = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)COUNTED;
        return Settle.Measure(once, seconds: 1.0, minFrames: 2000).Times;
    }

    /// <summary>
    /// Builds a new mesh on each call. QUERIES and the destination in GuidanceFrame are fixed
    /// coordinates on this floor, so moving a machine or the outline can block them.
    /// </summary>
    static NavMesh Workshop() => NavMeshBuilder.Build(
        [[new(0, 0), new(20, 0), new(20, 15), new(0, 15)]], 0f,
        [
            NavMeshBuilder.Rectangle(new(3.5f, 3), new(3f, 1.5f)),
            NavMeshBuilder.Rectangle(new(8.5f, 2.5f), new(2.5f, 1.2f)),
            NavMeshBuilder.Rectangle(new(14, 3.5f), new(2f, 2f), 30),
            NavMeshBuilder.Rectangle(new(18.2f, 6), new(1.5f, 4f)),
            NavMeshBuilder.Rectangle(new(2.5f, 8.5f), new(1.2f, 3.5f)),
            NavMeshBuilder.Rectangle(new(7.5f, 7.5f), new(2.4f, 2.4f), 45),
            NavMeshBuilder.Rectangle(new(12.5f, 8.5f), new(4f, 1.4f), -15),
            NavMeshBuilder.Rectangle(new(4.5f, 12.8f), new(4f, 1.2f)),
            NavMeshBuilder.Rectangle(new(11, 12.5f), new(1.8f, 1.8f)),
            NavMeshBuilder.Rectangle(new(16.5f, 11.5f), new(2.5f, 2f), 10),
        ], 0.3f);

    /// <summary>
    /// The reference: A* on a grid of square cells over the mesh's plan, 8-connected (diagonals only between
    /// free sides), octile distance as the heuristic, buffers kept from query to query.
    /// </summary>
    sealed class GridAStar
    {
        readonly int mWidth;
        readonly int mHeight;
        readonly float mCell;
        /// <summary>
        /// The lowest corner of the mesh's plan; its Y component holds a world Z.
        /// </summary>
        readonly Vector2 mOrigin;
        readonly bool[] mFree;
        /// <summary>
        /// Entries here and in mClosed count only where mStamp equals mSearch; elsewhere they are
        /// left over from an earlier search.
        /// </summary>
        readonly float[] mCost;
        readonly int[] mStamp;
        readonly bool[] mClosed;
        /// <summary>
        /// Raised before each search, so the first one uses 1 and the zeros of a new mStamp match
        /// nothing. That spares clearing the arrays for every query.
        /// </summary>
        int mSearch;
        (float f, int cell)[] mHeap;
        int mCount;

        public GridAStar(NavMesh mesh, float cell)
        {
            float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
            for (var i = 0; i < mesh.polygonCount; i++)
            {
                foreach (var v in mesh.GetPolygon(i))
                {
                    minX = MathF.Min(minX, v.X);
                    minZ = MathF.Min(minZ, v.Z);
                    maxX = MathF.Max(maxX, v.X);
                    maxZ = MathF.Max(maxZ, v.Z);
                }
            }
            mCell = cell;
            mOrigin = new Vector2(minX, minZ);
            // Rounded up so that a partial cell at the far edge is kept: 1.25 m at 0.1 m gives 13
            // cells.
            mWidth = (int)MathF.Ceiling((maxX - minX) / cell);
            mHeight = (int)MathF.Ceiling((maxZ - minZ) / cell);
            mFree = new bool[mWidth * mHeight];
            var onFloor = new NavMeshSearch(0.1f, 0.1f, 0f);
            for (var z = 0; z < mHeight; z++)
            {
                for (var x = 0; x < mWidth; x++)
                {
                    mFree[z * mWidth + x] = mesh.SamplePosition(Centre(x, z), onFloor, out _);
                }
            }
            mCost = new float[mFree.Length];
            mStamp = new int[mFree.Length];
            mClosed = new bool[mFree.Length];
            // One slot per cell to begin with; a cell can be queued more than once, so Open may
            // still have to grow it.
            mHeap = new (float, int)[mFree.Length];
        }

        /// <summary>
        /// Counts the free cells, not the whole rectangle, and walks the array at each access.
        /// </summary>
        public int cellCount => mFree.Count(f => f);

        Vector3 Centre(int x, int z) => new(mOrigin.X + (x + 0.5f) * mCell, 0, mOrigin.Y + (z + 0.5f) * mCell);

        /// <summary>
        /// Row times width plus column, with points beyond the grid clamped to its edge. With the
        /// origin at 0, a width of 200 and 0.1 m cells, X 0.55 and Z 1.05 give 10 * 200 + 5 = 2005.
        /// </summary>
        int CellOf(Vector3 p) => Math.Clamp((int)((p.Z - mOrigin.Y) / mCell), 0, mHeight - 1) * mWidth + Math.Clamp((int)((p.X - mOrigin.X) / mCell), 0, mWidth - 1);

        /// <summary>
        /// Cost of the way with no obstacles: 3 cells across and 1 up give 0.1 * (3 + 0.414) =
        /// 0.341 m, one diagonal and two straight steps. Apart from rounding it does not exceed the
        /// true cost, which FindPath needs for a shortest result.
        /// </summary>
        float Octile(int a, int b)
        {
            var dx = Math.Abs(a % mWidth - b % mWidth);
            var dz = Math.Abs(a / mWidth - b / mWidth);
            return mCell * (Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz));
        }

        /// <summary>The length of the shortest grid path between the cells of the two points, or infinity.</summary>
        public float FindPath(Vector3 from, Vector3 to)
        {
            int start = CellOf(from), goal = CellOf(to);
            if (!mFree[start] || !mFree[goal])
            {
                return float.PositiveInfinity;
            }
            mSearch++;
            mCount = 0;
            Open(start, 0, goal);
            while (mCount > 0)
            {
                var (f, cell) = Pop();
                // A cheaper route queues a cell again and leaves its old entry in the heap. That
                // entry is dropped here, as its cell is closed or its f lies above the current
                // cost; the 1e-4 absorbs rounding. Every queued cell was stamped by Open, so no
                // stamp check is needed.
                if (mClosed[cell] || f > mCost[cell] + Octile(cell, goal) + 1e-4f)
                {
                    continue;
                }
                // Tested when the goal leaves the heap, not when it enters, because a cheaper
                // route may still turn up while it waits.
                if (cell == goal)
                {
                    return mCost[cell];
                }
                mClosed[cell] = true;
                int cx = cell % mWidth, cz = cell / mWidth;
                for (var dz = -1; dz <= 1; dz++)
                {
                    for (var dx = -1; dx <= 1; dx++)
                    {
                        int nx = cx + dx, nz = cz + dz;
                        // The bounds come before the index is formed: a column of -1 would
                        // otherwise land in the last column of the row before.
                        if ((dx == 0 && dz == 0) || nx < 0 || nz < 0 || nx >= mWidth || nz >= mHeight)
                        {
                            continue;
                        }
                        var n = nz * mWidth + nx;
                        // A step from (4,4) to (5,5) needs (5,4) and (4,5) free as well, so a path
                        // cannot cut across a machine's corner.
                        if (!mFree[n] || dx != 0 && dz != 0 && (!mFree[cz * mWidth + nx] || !mFree[nz * mWidth + cx]))
                        {
                            continue;
                        }
                        if (mStamp[n] == mSearch && mClosed[n])
                        {
                            continue;
                        }
                        var cost = mCost[cell] + (dx != 0 && dz != 0 ? mCell * 1.41421356f : mCell);
                        if (mStamp[n] != mSearch || cost < mCost[n])
                        {
                            Open(n, cost, goal);
                        }
                    }
                }
            }
            return float.PositiveInfinity;
        }

        /// <summary>
        /// Records a cell's cost and queues it, on first sight or when a cheaper route is found.
        /// The caller must have ruled out closed cells of this search, since their flag is not
        /// reset here.
        /// </summary>
        void Open(int cell, float cost, int goal)
        {
            if (mStamp[cell] != mSearch)
            {
                mStamp[cell] = mSearch;
                mClosed[cell] = false;
            }
            mCost[cell] = cost;
            var f = cost + Octile(cell, goal);
            if (mCount == mHeap.Length)
            {
                Array.Resize(ref mHeap, mHeap.Length * 2);
            }
            var i = mCount++;
            // Parents with a larger f move down into the gap until the new entry fits, so it is
            // written once. This keeps the smallest f at index 0.
            while (i > 0 && mHeap[(i - 1) / 2].f > f)
            {
                mHeap[i] = mHeap[(i - 1) / 2];
                i = (i - 1) / 2;
            }
            mHeap[i] = (f, cell);
        }

        (float f, int cell) Pop()
        {
            var top = mHeap[0];
            // The last entry fills the gap left at the root: the smaller child moves up until
            // neither is below it. The caller must make sure the heap is not empty.
            var last = mHeap[--mCount];
            var i = 0;
            while (2 * i + 1 < mCount)
            {
                var child = 2 * i + 1;
                if (child + 1 < mCount && mHeap[child + 1].f < mHeap[child].f)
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
            // When the entry taken was the only one, nothing is left to put back.
            if (mCount > 0)
            {
                mHeap[i] = last;
            }
            return top;
        }
    }
}
