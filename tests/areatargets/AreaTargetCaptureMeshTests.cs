/*
 * Checks how depth points become patches, and patches become a mesh, an overlay and a dataset.
 * Points go in through Add, which keeps one patch per grid cell; Fill, MakeOverlay and ToDataset
 * then work on what was gathered. Inputs are built by hand, so expected values follow from CELL
 * and the numbers given. The name tests use a temporary folder of their own, because whether a
 * name is free depends on the folders found there.
 */
using System.Numerics;
using Kestrine;
using Orvexa;
using Quenlith.AreaTargets;

namespace Quenlith.Tests.AreaTargets;

public sealed class AreaTargetCaptureMeshTests
{
    static DepthPoint Floor(float x, float z) => new(new Vector3(x, 0, z), MathK.AxisY, 1f, Color.white);

    [Fact]
    public void PointsInOneCell_MakeOnePatch_OnTheSurfaceThroughTheCellsMiddle()
    {
        var mesh = new AreaTargetCaptureMesh();
        Assert.True(mesh.Add(new DepthPoint(new Vector3(0.01f, 0.3f, 0.11f), -Vector3.UnitZ, 2f, Color.red)));
        // This point shares the first one's cell, so Add returns false and the patch stays red at
        // z = 0.11. The third point, at x = 0.13, opens the next cell. The inputs suit a CELL
        // above 0.1 (0.01 and 0.1 together) and at most 0.125 (0.25 and 0.3 both in the third cell
        // up); another CELL needs other points.
        Assert.False(mesh.Add(new DepthPoint(new Vector3(0.1f, 0.25f, 0.115f), -Vector3.UnitZ, 2f, Color.blue)));
        Assert.True(mesh.Add(new DepthPoint(new Vector3(0.13f, 0.3f, 0.11f), -Vector3.UnitZ, 2f, Color.blue)));

        Assert.Equal(2, mesh.Count);
        var c = AreaTargetCaptureMesh.CELL;
        var first = mesh.Patches[0];
        // The wall faces -Z at z = 0.11: the patch lies on it, at the middle of its cell in x and y.
        Assert.Equal(new Vector3(c / 2, 2.5f * c, 0.11f), first.Position);
        Assert.Equal(Color.red, first.Color);
        Assert.Equal(2 * c * c, mesh.Area, 5);
    }

    [Fact]
    public void Fill_MakesOneSquareAPatch_FacingItsNormal()
    {
        var captured = new AreaTargetCaptureMesh();
        captured.Add(Floor(0.05f, 0.05f));
        captured.Add(Floor(1.05f, 0.05f));
        var mesh = new Mesh();
        captured.Fill(mesh, 1f, 0.01f, null, Matrix4x4.CreateTranslation(0, 0, 5));

        // Four corners and two triangles a patch: 2 x 4 = 8 vertices, 2 x 2 x 3 = 12 indices.
        Assert.Equal(8, mesh.vertices.Length);
        Assert.Equal(12, mesh.triangles.Length);
        Assert.All(mesh.vertices, v => Assert.Equal(0.01f, v.Y, 5));
        Assert.All(mesh.vertices, v => Assert.InRange(v.Z, 5f, 5f + AreaTargetCaptureMesh.CELL));
        // Front faces point along the normal, wound as the engine's own primitives are (a plane facing up gives
        // an upward cross product of its first triangle's edges).
        var t = mesh.triangles;
        var face = Vector3.Cross(mesh.vertices[t[1]] - mesh.vertices[t[0]], mesh.vertices[t[2]] - mesh.vertices[t[0]]);
        var plane = Mesh.CreatePrimitive(PrimitiveType.Plane);
        var p = plane.triangles;
        Assert.True(Vector3.Cross(plane.vertices[p[1]] - plane.vertices[p[0]], plane.vertices[p[2]] - plane.vertices[p[0]]).Y > 0);
        Assert.True(face.Y > 0);
    }

    [Fact]
    public void MakeOverlay_ShrinksEachPatchRoundItsMiddle_LiftsItOffItsSurface_AndWhitensIt()
    {
        var captured = new AreaTargetCaptureMesh();
        captured.Add(Floor(0.05f, 0.05f));
        captured.Add(new DepthPoint(new Vector3(1.01f, 0.3f, 0.11f), -Vector3.UnitZ, 2f, Color.red));
        var written = new Mesh();
        captured.Fill(written, 1f, 0f, null, Matrix4x4.Identity);
        // MakeOverlay changes the mesh it is given, so the same patches are filled twice and the
        // first mesh stays as the measure.
        var shown = new Mesh();
        captured.Fill(shown, 1f, 0f, null, Matrix4x4.Identity);

        AreaTargetCaptureMesh.MakeOverlay(shown, 0.5f, 0.02f);

        Assert.Equal(written.vertices.Length, shown.vertices.Length);
        Assert.Equal(written.triangles, shown.triangles);
        for (var p = 0; p < 2; p++)
        {
            // Patch p owns the four vertices from p * 4 on; its first corner's normal stands for
            // the whole flat square.
            var n = written.normals[p * 4];
            var middle = Middle(written, p);
            Assert.Equal(middle + n * 0.02f, Middle(shown, p), new Vec3Tolerance());
            for (var k = 0; k < 4; k++)
            {
                // A corner keeps half its offset from the middle and gains the lift: one that was
                // 0.05 out ends 0.025 out and 0.02 off the surface.
                var half = (written.vertices[p * 4 + k] - middle) * 0.5f;
                Assert.Equal(middle + half + n * 0.02f, shown.vertices[p * 4 + k], new Vec3Tolerance());
            }
        }
        // One colour: the captured red is gone, the material's colour alone shows.
        Assert.All(shown.colors, static c => Assert.Equal(Color.white, c));
        Assert.Equal(8, shown.colors.Length);
    }

    [Fact]
    public void MakeOverlay_OnAModelNotMadeOfPatches_OnlyLiftsAndWhitensIt()
    {
        // Three vertices do not make up a patch of four corners, so there is no middle to shrink
        // towards: (1, 0, 0) keeps its x of 1 in spite of the 0.5 and just rises by 0.02.
        var shown = new Mesh
        {
            vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ],
            normals = [MathK.AxisY, MathK.AxisY, MathK.AxisY],
            colors = [Color.red, Color.red, Color.red],
            triangles = [0, 2, 1],
        };

        AreaTargetCaptureMesh.MakeOverlay(shown, 0.5f, 0.02f);

        Assert.Equal([new Vector3(0, 0.02f, 0), new Vector3(1, 0.02f, 0), new Vector3(0, 0.02f, 1)], shown.vertices, new Vec3Tolerance());
        Assert.All(shown.colors, static c => Assert.Equal(Color.white, c));
    }

    static Vector3 Middle(Mesh mesh, int patch) =>
        (mesh.vertices[patch * 4] + mesh.vertices[patch * 4 + 1] + mesh.vertices[patch * 4 + 2] + mesh.vertices[patch * 4 + 3]) / 4;

    sealed class Vec3Tolerance : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-5f;

        /// <summary>
        /// Items that compare equal must have equal hashes, and two vectors within the tolerance
        /// may differ in their bits, so a constant is used.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void ToDataset_IsInTheSpacesFrame_WithExtentsRoundWhatWasSeenAndTheWalk_AndTheFloorOutlined()
    {
        var captured = new AreaTargetCaptureMesh();
        for (var x = 0f; x < 2f; x += 0.1f)
        {
            for (var z = 0f; z < 1f; z += 0.1f)
            {
                captured.Add(Floor(x + 10, z));
            }
        }
        // A bench top: upward too, but not the floor.
        captured.Add(new DepthPoint(new Vector3(10.5f, 0.9f, 0.5f), MathK.AxisY, 1f, Color.white));
        // The walk widens the extents although no surface was seen there: toSpace turns this into
        // (1, 1.4, -1), outside the floor's z range.
        captured.AddDevicePosition(new Vector3(11f, 1.4f, -1f));
        var toSpace = Matrix4x4.CreateTranslation(-10, 0, 0);

        var dataset = captured.ToDataset("Bay", "Workshop", toSpace);

        Assert.Equal("Bay", dataset.Name);
        Assert.Equal("Workshop", dataset.SpaceName);
        Assert.Equal(captured.Count, dataset.Features.Count);
        Assert.All(dataset.Features, f => Assert.InRange(f.X, -0.01f, 2.01f));
        Assert.Equal(0f, dataset.FloorHeight, 3);
        Assert.True(dataset.Extents.Contains(new Vector3(1f, 1.4f, -1f)));
        Assert.True(dataset.Extents.Contains(new Vector3(0.5f, 0.9f, 0.5f)));
        // The floor samples span about 1.9 by 0.9, some 1.7 in area, so 1.5 leaves room for
        // patches placed at cell middles. The sign also requires the outline to run
        // counter-clockwise.
        Assert.True(AreaTargetDataset.SignedArea(dataset.FloorOutline) > 1.5f);
    }

    [Fact]
    public void ConvexHull_KeepsTheCornersCounterClockwise_AndNeedsThreePoints()
    {
        // The last three points must go: two lie inside, and (2, 1) lies on the edge between two
        // corners.
        List<Vector2> square = [new(0, 0), new(2, 0), new(2, 2), new(0, 2), new(1, 1), new(0.5f, 1.5f), new(2, 1)];
        var hull = AreaTargetCaptureMesh.ConvexHull(square);
        Assert.Equal(4, hull.Count);
        Assert.Equal(4f, AreaTargetDataset.SignedArea(hull), 4);
        // Three entries but two distinct points: the repeated (0, 0) does not count towards the
        // three a hull needs.
        Assert.Empty(AreaTargetCaptureMesh.ConvexHull([new(0, 0), new(1, 1), new(0, 0)]));
    }

    /// <summary>
    /// A null problem means the name is accepted. The first character is judged ahead of the rest:
    /// ".." gives BAD_START, although a dot further in, as in "Bay.xml", gives BAD_CHARACTER. A
    /// space may stand inside a name but not at either end, and 34 characters are too many.
    /// </summary>
    [Theory]
    [InlineData("Workshop Bay", null)]
    [InlineData("bay_2-east", null)]
    [InlineData("", AreaTargetCaptureNames.EMPTY)]
    [InlineData("A234567890123456789012345678901234", AreaTargetCaptureNames.TOO_LONG)]
    [InlineData(".hidden", AreaTargetCaptureNames.BAD_START)]
    [InlineData("..", AreaTargetCaptureNames.BAD_START)]
    [InlineData(" Bay", AreaTargetCaptureNames.BAD_START)]
    [InlineData("Bay ", AreaTargetCaptureNames.BAD_CHARACTER)]
    [InlineData("a/../../escape", AreaTargetCaptureNames.BAD_CHARACTER)]
    [InlineData("a\\b", AreaTargetCaptureNames.BAD_CHARACTER)]
    [InlineData("Bay.xml", AreaTargetCaptureNames.BAD_CHARACTER)]
    [InlineData("Bay*", AreaTargetCaptureNames.BAD_CHARACTER)]
    [InlineData("Café", AreaTargetCaptureNames.BAD_CHARACTER)]
    [InlineData("Taken", AreaTargetCaptureNames.TAKEN_PREFIX + "Taken" + AreaTargetCaptureNames.TAKEN_SUFFIX)]
    public void Names_StayPlainFolderNamesOfTheStorageFolder_AndNewOnes(string name, string? problem)
    {
        var root = Directory.CreateTempSubdirectory("quenlith-names-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Taken"));
            Assert.Equal(problem, AreaTargetCaptureNames.Problem(name, root));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void Suggest_GivesTheFirstFreeNameAfterTheSpace()
    {
        var root = Directory.CreateTempSubdirectory("quenlith-names-").FullName;
        try
        {
            Assert.Equal("Workshop capture", AreaTargetCaptureNames.Suggest("Workshop", root));
            Directory.CreateDirectory(Path.Combine(root, "Workshop capture"));
            Directory.CreateDirectory(Path.Combine(root, "Workshop capture 2"));
            // The plain name and number 2 are taken, so the search goes on to 3; numbering begins
            // at 2.
            Assert.Equal("Workshop capture 3", AreaTargetCaptureNames.Suggest("Workshop", root));
            // Nothing in "../" can stand in a folder name, so the suggestion leaves the space out.
            Assert.Equal("Capture", AreaTargetCaptureNames.Suggest("../", root));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
