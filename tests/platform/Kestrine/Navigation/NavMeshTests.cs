using System.Numerics;
using Kestrine;

namespace Quenlith.Tests.Platform.Navigation;

public sealed class NavMeshTests
{
    static readonly NavMeshSearch sOnFloor = new(0.1f, 0.1f, 0f);

    static Vector2[] Box(float x0, float z0, float x1, float z1) => [new(x0, z0), new(x1, z0), new(x1, z1), new(x0, z1)];

    static NavMesh Plan(float radius, Vector2[] floor, params Vector2[][] obstacles) => NavMeshBuilder.Build([floor], 0f, obstacles, radius);

    static NavMeshPath Find(NavMesh mesh, Vector3 from, Vector3 to, NavMeshSearch? search = null)
    {
        var path = new NavMeshPath();
        new NavMeshQuery(mesh).FindPath(from, to, search ?? sOnFloor, path);
        return path;
    }

    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Every leg of the path stays over the mesh (checked every 5 cm, within a millimetre of it).</summary>
    static void AssertWalkable(NavMesh mesh, NavMeshPath path)
    {
        var corners = path.cornerSpan;
        for (var i = 1; i < corners.Length; i++)
        {
            var steps = (int)MathF.Ceiling(Vector3.Distance(corners[i - 1], corners[i]) / 0.05f);
            for (var s = 0; s <= steps; s++)
            {
                var p = Vector3.Lerp(corners[i - 1], corners[i], s / (float)Math.Max(1, steps));
                Assert.True(mesh.SamplePosition(p, new NavMeshSearch(0.01f, 0.01f, 0.001f), out _), $"leg {i} leaves the mesh at {p}");
            }
        }
    }

    /// <summary>
    /// Floor areas of plans: the floor shrinks by the radius, footprints grow by it with their corners cut
    /// outside the radius's circle, overlapping footprints count once, a footprint over the floor's edge takes only
    /// what lies on the floor, and a footprint given clockwise counts as one given the other way.
    /// </summary>
    [Theory]
    [InlineData("open floor", 0f, 100f)]
    [InlineData("open floor shrunk", 0.5f, 81f)]
    [InlineData("one machine", 0f, 96f)]
    // 9 x 9 of floor less the machine grown to 3 x 3 with its four corners cut by chords 0.5 from them.
    [InlineData("one machine grown", 0.5f, 81f - (9f - 4 * 0.04289322f))]
    [InlineData("two overlapping machines", 0f, 93f)]
    [InlineData("machine over the edge", 0f, 98f)]
    [InlineData("machine given clockwise", 0f, 96f)]
    public void FloorPlan_HasTheAreaOfFloorLessFootprints(string plan, float radius, float expected)
    {
        var floor = Box(0, 0, 10, 10);
        Vector2[][] obstacles = plan switch
        {
            "one machine" or "one machine grown" => [Box(4, 4, 6, 6)],
            "two overlapping machines" => [Box(2, 2, 4, 4), Box(3, 3, 5, 5)],
            "machine over the edge" => [Box(9, 4, 11, 6)],
            "machine given clockwise" => [Box(4, 4, 6, 6).Reverse().ToArray()],
            _ => [],
        };
        var mesh = Plan(radius, floor, obstacles);
        Assert.Equal(expected, mesh.area, 2);
        Assert.True(mesh.polygonCount >= 1);
        AssertConvex(mesh);
    }

    /// <summary>
    /// Plans of turned, overlapping machines, some over the floor's edge, on an L-shaped floor: a point is on the
    /// mesh exactly where it is inside the floor and outside every machine (points within a millimetre of an
    /// edge aside), and every polygon is convex.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    // Plans where a machine's edge crosses the floor's within a cut's tolerance of a slab's side.
    [InlineData(15)]
    [InlineData(83)]
    public void RandomPlans_TheMeshIsTheFloorLessTheMachines(int seed)
    {
        var (random, floor, machines) = RandomPlan(seed);
        var mesh = Plan(0f, floor, machines);
        AssertConvex(mesh);
        var rings = machines.Append(floor).ToArray();
        for (var n = 0; n < 3000; n++)
        {
            var p = new Vector2(random.NextSingle() * 13 - 0.5f, random.NextSingle() * 11 - 0.5f);
            if (rings.Any(r => NearEdge(r, p, 1e-3f)))
            {
                continue;
            }
            var expected = Inside(floor, p) && !machines.Any(m => Inside(m, p));
            Assert.True(expected == mesh.SamplePosition(new Vector3(p.X, 0, p.Y), sOnFloor, out _), $"{p} should {(expected ? "" : "not ")}be on the mesh");
        }
    }

    /// <summary>On the same kind of plans with a 0.3 m agent: paths found stay on the mesh, and one found one way is found back.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void RandomPlans_PathsStayOnTheMesh(int seed)
    {
        var (random, floor, machines) = RandomPlan(seed);
        var mesh = Plan(0.3f, floor, machines);
        var query = new NavMeshQuery(mesh);
        var there = new NavMeshPath();
        var back = new NavMeshPath();
        for (var n = 0; n < 20; n++)
        {
            var a = new Vector3(random.NextSingle() * 12, 0, random.NextSingle() * 10);
            var b = new Vector3(random.NextSingle() * 12, 0, random.NextSingle() * 10);
            var found = query.FindPath(a, b, sOnFloor, there);
            Assert.Equal(found, query.FindPath(b, a, sOnFloor, back));
            if (found == NavMeshPathStatus.PathComplete)
            {
                AssertWalkable(mesh, there);
            }
        }
    }

    /// <summary>A seeded plan: an L-shaped floor and twelve machines of random sizes and turns, some over its edges or each other.</summary>
    static (Random random, Vector2[] floor, Vector2[][] machines) RandomPlan(int seed)
    {
        var random = new Random(seed);
        Vector2[] floor = [new(0, 0), new(12, 0), new(12, 5), new(5, 5), new(5, 10), new(0, 10)];
        var machines = Enumerable.Range(0, 12).Select(_ => NavMeshBuilder.Rectangle(
            new(random.NextSingle() * 13 - 0.5f, random.NextSingle() * 11 - 0.5f),
            new(0.3f + random.NextSingle() * 2.5f, 0.3f + random.NextSingle() * 2.5f), random.NextSingle() * 360)).ToArray();
        return (random, floor, machines);
    }

    /// <summary>Every polygon convex and counter-clockwise in plan: every corner turns left.</summary>
    static void AssertConvex(NavMesh mesh)
    {
        for (var i = 0; i < mesh.polygonCount; i++)
        {
            var poly = mesh.GetPolygon(i);
            for (var k = 0; k < poly.Length; k++)
            {
                Vector3 a = poly[k], b = poly[(k + 1) % poly.Length], c = poly[(k + 2) % poly.Length];
                Assert.True((b.X - a.X) * (c.Z - b.Z) - (b.Z - a.Z) * (c.X - b.X) >= -1e-4f, $"polygon {i} is not convex at corner {k + 1}");
            }
        }
    }

    /// <summary>Whether a point lies inside a polygon (even-odd), for checks independent of the mesh.</summary>
    internal static bool Inside(IReadOnlyList<Vector2> polygon, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
        {
            if ((polygon[i].Y > p.Y) != (polygon[j].Y > p.Y) && p.X < (polygon[j].X - polygon[i].X) * (p.Y - polygon[i].Y) / (polygon[j].Y - polygon[i].Y) + polygon[i].X)
            {
                inside = !inside;
            }
        }
        return inside;
    }

    static bool NearEdge(Vector2[] polygon, Vector2 p, float distance)
    {
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var c = NavMesh.ClosestOnSegmentPlan(new Vector3(p.X, 0, p.Y), new Vector3(polygon[j].X, 0, polygon[j].Y), new Vector3(polygon[i].X, 0, polygon[i].Y));
            if (Vector2.Distance(new(c.X, c.Z), p) < distance)
            {
                return true;
            }
        }
        return false;
    }

    [Fact]
    public void OpenFloor_PathIsOneStraightLeg()
    {
        var mesh = Plan(0.3f, Box(0, 0, 20, 15));
        var path = Find(mesh, new Vector3(1, 0, 1), new Vector3(18, 0, 13));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.Equal(2, path.cornerCount);
        AssertNear(new Vector3(1, 0, 1), path.cornerSpan[0]);
        AssertNear(new Vector3(18, 0, 13), path.cornerSpan[1]);
    }

    /// <summary>
    /// A wall across a 10 x 4 room leaves a gap at one end: the path bends round the wall's two corners, exactly
    /// there with no radius, a radius's bevel away from them with one, and never leaves the floor.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    public void WallWithAGap_PathHugsTheWallsCorners(float radius)
    {
        var mesh = Plan(radius, Box(0, 0, 10, 4), Box(4.5f, -1, 5.5f, 3));
        var from = new Vector3(1, 0, 1);
        var to = new Vector3(9, 0, 1);
        var path = Find(mesh, from, to);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.Equal(4, path.cornerCount);
        var corners = path.cornerSpan;
        // Each turn is a corner of the bevel round its wall corner: no nearer than the radius, and no farther
        // than a bevel corner stands (the radius over the cosine of a quarter of the corner's right angle).
        var farthest = radius / MathF.Cos(MathF.PI / 8) + 1e-3f;
        foreach (var (corner, wall) in new[] { (corners[1], new Vector2(4.5f, 3)), (corners[2], new Vector2(5.5f, 3)) })
        {
            var standOff = Vector2.Distance(new(corner.X, corner.Z), wall);
            Assert.InRange(standOff, radius - 1e-3f, farthest);
        }
        if (radius == 0)
        {
            AssertNear(new Vector3(4.5f, 0, 3), corners[1]);
            AssertNear(new Vector3(5.5f, 0, 3), corners[2]);
            var expected = Vector3.Distance(from, corners[1]) + 1 + Vector3.Distance(corners[2], to);
            Assert.Equal(expected, path.length, 3);
        }
        AssertWalkable(mesh, path);
    }

    /// <summary>An L-shaped corridor: the funnel keeps the inside corner and nothing else.</summary>
    [Fact]
    public void LShapedFloor_PathTurnsOnceAtTheInsideCorner()
    {
        Vector2[] floor = [new(0, 0), new(10, 0), new(10, 2), new(2, 2), new(2, 10), new(0, 10)];
        var mesh = Plan(0f, floor);
        var path = Find(mesh, new Vector3(9, 0, 1), new Vector3(1, 0, 9));
        Assert.Equal(3, path.cornerCount);
        AssertNear(new Vector3(2, 0, 2), path.cornerSpan[1]);
        AssertWalkable(mesh, path);
    }

    /// <summary>Two rooms joined by a passage 0.4 m wide: open to an agent of 0.1 m, closed to one of 0.3 m.</summary>
    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.3f, false)]
    public void PassageNarrowerThanTheAgent_Closes(float radius, bool open)
    {
        Vector2[] floor = [new(0, 0), new(4, 0), new(4, 1.8f), new(6, 1.8f), new(6, 0), new(10, 0), new(10, 4), new(6, 4), new(6, 2.2f), new(4, 2.2f), new(4, 4), new(0, 4)];
        var mesh = Plan(radius, floor);
        var path = Find(mesh, new Vector3(1, 0, 1), new Vector3(9, 0, 1));
        Assert.Equal(open ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathInvalid, path.status);
        // The rooms shrunk, and the passage when it stays open (give or take the rounding at its mouths).
        var rooms = 2 * (4 - 2 * radius) * (4 - 2 * radius);
        Assert.Equal(open ? rooms + (2 + 2 * radius) * (0.4f - 2 * radius) : rooms, mesh.area, 1);
        if (open)
        {
            AssertWalkable(mesh, path);
        }
    }

    [Fact]
    public void SeparateFloors_HaveNoPathBetweenThem_ButPathsWithinEach()
    {
        var mesh = NavMeshBuilder.Build([Box(0, 0, 4, 4), Box(6, 0, 10, 4)], 0f, [], 0.2f);
        var across = Find(mesh, new Vector3(1, 0, 1), new Vector3(8, 0, 1));
        Assert.Equal(NavMeshPathStatus.PathInvalid, across.status);
        Assert.Equal(0, across.cornerCount);
        Assert.Equal(NavMeshPathStatus.PathComplete, Find(mesh, new Vector3(7, 0, 1), new Vector3(9, 0, 3)).status);
    }

    /// <summary>
    /// A destination off the floor: inside a machine's grown footprint or just outside the floor it goes to the
    /// nearest edge within the search's reach; farther off it is refused.
    /// </summary>
    [Theory]
    [InlineData(5f, 4.8f, 2f, 5f, 3.7f)]   // inside the machine: 1.1 m to the grown footprint's nearest side
    [InlineData(5f, 11f, 2f, 5f, 9.7f)]    // a metre past the floor's far wall: to the shrunk floor's edge
    [InlineData(5f, 4.8f, 1f, float.NaN, float.NaN)]
    [InlineData(5f, 14f, 2f, float.NaN, float.NaN)]
    public void DestinationOffTheMesh_IsTakenToTheNearestEdgeWithinReach_OrRefused(float x, float z, float reach, float expectedX, float expectedZ)
    {
        var mesh = Plan(0.3f, Box(0, 0, 10, 10), Box(4, 4, 6, 6));
        var path = Find(mesh, new Vector3(1, 0, 1), new Vector3(x, 0, z), new NavMeshSearch(0.1f, 0.1f, reach));
        if (float.IsNaN(expectedX))
        {
            Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
            Assert.Equal(0, path.cornerCount);
            return;
        }
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        AssertNear(new Vector3(expectedX, 0, expectedZ), path.cornerSpan[^1], 0.01f);
        AssertWalkable(mesh, path);
    }

    /// <summary>A walker's eyes stand 1.4 m over the floor: found within a search 2 m deep, not within 1 m, and not from under the floor.</summary>
    [Theory]
    [InlineData(1.4f, 2f, true)]
    [InlineData(1.4f, 1f, false)]
    [InlineData(0f, 2f, true)]
    [InlineData(-0.8f, 2f, false)]
    public void StartAtEyeHeight_IsPutOnTheFloorUnderIt(float eyeHeight, float depth, bool found)
    {
        var mesh = NavMeshBuilder.Build([Box(0, 0, 10, 10)], 0.25f, [], 0.3f);
        var path = Find(mesh, new Vector3(2, 0.25f + eyeHeight, 2), new Vector3(8, 0.25f, 8), new NavMeshSearch(depth, 0.5f, 0f));
        Assert.Equal(found ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathInvalid, path.status);
        if (found)
        {
            AssertNear(new Vector3(2, 0.25f, 2), path.cornerSpan[0]);
        }
    }

    /// <summary>Floors at two heights over one spot: the one under the point wins over the one over it.</summary>
    [Fact]
    public void TwoFloorsOverOneSpot_TheOneBelowIsTaken()
    {
        var lower = NavMeshBuilder.Build([Box(0, 0, 4, 4)], 0f, [], 0f);
        var upper = NavMeshBuilder.Build([Box(0, 0, 4, 4)], 1.6f, [], 0f);
        var polygons = Enumerable.Range(0, lower.polygonCount).Select(i => lower.GetPolygon(i).ToArray())
            .Concat(Enumerable.Range(0, upper.polygonCount).Select(i => upper.GetPolygon(i).ToArray())).ToList();
        var vertices = polygons.SelectMany(p => p).ToList();
        var index = 0;
        var mesh = NavMesh.FromPolygons(vertices, polygons.Select(p => p.Select(_ => index++).ToArray()).ToList());
        Assert.True(mesh.SamplePosition(new Vector3(2, 1.4f, 2), new NavMeshSearch(2f, 0.5f, 0f), out var hit));
        Assert.Equal(0f, hit.position.Y, 4);
        Assert.True(mesh.SamplePosition(new Vector3(2, 1.5f, 2), new NavMeshSearch(2f, 0.5f, 0f), out hit));
        Assert.Equal(0f, hit.position.Y, 4);
        Assert.True(mesh.SamplePosition(new Vector3(2, 3f, 2), new NavMeshSearch(2f, 0.5f, 0f), out hit));
        Assert.Equal(1.6f, hit.position.Y, 4);
    }

    /// <summary>
    /// A mesh given as triangles: a floor, a ramp up to a landing and a wall. Triangles sharing an edge join; the
    /// wall is too steep to walk; the path climbs the ramp with heights from the triangles.
    /// </summary>
    [Fact]
    public void GivenMesh_JoinsTrianglesBySharedEdges_DropsSteepFaces_AndFollowsTheRamp()
    {
        var mesh = new Mesh
        {
            vertices =
            [
                new(0, 0, 0), new(4, 0, 0), new(4, 0, 2), new(0, 0, 2),      // floor
                new(8, 1, 0), new(8, 1, 2),                                  // the ramp's top
                new(12, 1, 0), new(12, 1, 2),                                // landing
                new(0, 0, 2), new(4, 0, 2), new(4, 3, 2), new(0, 3, 2),      // wall on the floor's far edge
            ],
            triangles = [0, 2, 1, 0, 3, 2, 1, 2, 5, 1, 5, 4, 4, 5, 7, 4, 7, 6, 8, 10, 9, 8, 11, 10],
        };
        var nav = NavMesh.FromMesh(mesh, Matrix4x4.CreateTranslation(0, 0.5f, 0));
        Assert.Equal(6, nav.polygonCount);
        var path = Find(nav, new Vector3(1, 0.5f, 1), new Vector3(11, 1.5f, 1));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        AssertNear(new Vector3(1, 0.5f, 1), path.cornerSpan[0]);
        AssertNear(new Vector3(11, 1.5f, 1), path.cornerSpan[^1]);
        Assert.True(nav.SamplePosition(new Vector3(6, 3, 1), new NavMeshSearch(3f, 0f, 0f), out var onRamp));
        Assert.Equal(1f, onRamp.position.Y, 3);
    }

    /// <summary>
    /// Across a workshop of ten machines, paths between many pairs of points are complete, stay on the floor, are
    /// no shorter than the straight line and come back the same length both ways.
    /// </summary>
    [Fact]
    public void Workshop_PathsBetweenManyPoints_StayOnTheFloor()
    {
        var mesh = WorkshopPlan.Build();
        var query = new NavMeshQuery(mesh);
        var there = new NavMeshPath();
        var back = new NavMeshPath();
        var random = new Random(7);
        var checkedPairs = 0;
        while (checkedPairs < 60)
        {
            var a = new Vector3(random.NextSingle() * 20, 1.4f, random.NextSingle() * 15);
            var b = new Vector3(random.NextSingle() * 20, 0f, random.NextSingle() * 15);
            var search = new NavMeshSearch(2f, 0.5f, 0f);
            if (!mesh.SamplePosition(a, search, out _) || !mesh.SamplePosition(b, search, out _))
            {
                continue;
            }
            Assert.Equal(NavMeshPathStatus.PathComplete, query.FindPath(a, b, search, there));
            Assert.Equal(NavMeshPathStatus.PathComplete, query.FindPath(b, a, search, back));
            var straight = Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));
            Assert.True(there.length >= straight - 1e-3f);
            Assert.True(MathF.Abs(there.length - back.length) < 0.05f * there.length + 0.01f, $"{there.length} there, {back.length} back");
            AssertWalkable(mesh, there);
            checkedPairs++;
        }
    }
}

/// <summary>A 20 x 15 m workshop floor with ten machines of different sizes, some turned.</summary>
static class WorkshopPlan
{
    public static NavMesh Build(float radius = 0.3f) => NavMeshBuilder.Build(
        [[new(0, 0), new(20, 0), new(20, 15), new(0, 15)]], 0f,
        [
            NavMeshBuilder.Rectangle(new(3, 3), new(2.5f, 1.5f)),
            NavMeshBuilder.Rectangle(new(8, 3), new(3f, 1.2f)),
            NavMeshBuilder.Rectangle(new(14, 3), new(2f, 2f), 30),
            NavMeshBuilder.Rectangle(new(18.5f, 5), new(1.5f, 4f)),
            NavMeshBuilder.Rectangle(new(3, 8), new(1.2f, 3f)),
            NavMeshBuilder.Rectangle(new(8, 8), new(2.2f, 2.2f), 45),
            NavMeshBuilder.Rectangle(new(13, 8.5f), new(3.5f, 1.4f), -15),
            NavMeshBuilder.Rectangle(new(4, 13), new(4f, 1.2f)),
            NavMeshBuilder.Rectangle(new(11, 13), new(1.8f, 1.8f)),
            NavMeshBuilder.Rectangle(new(16.5f, 12), new(2.5f, 2f), 10),
        ], radius);
}
