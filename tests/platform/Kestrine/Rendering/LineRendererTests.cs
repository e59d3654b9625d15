/*
 * Bakes line renderers into meshes and checks the resulting ribbon: its size, texture coordinates,
 * colours, corners and allocations. Each test opens a HeadlessPlayer before MakeLine creates the
 * scene object, then calls BakeMesh with a viewer position that decides which way the ribbon
 * faces. The assertions rely on the vertex layout: two vertices for each point, in line order, so
 * point n owns vertices 2n and 2n + 1. BakeMesh returns the index count, six for each segment.
 */
using System.Numerics;
using Kestrine;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Platform.Rendering;

public sealed class LineRendererTests
{
    /// <summary>
    /// Straight above the origin, so lines in the X-Z plane get a ribbon that lies flat in that
    /// plane.
    /// </summary>
    static readonly Vector3 sViewer = new(0, 10, 0);

    static LineRenderer MakeLine(params Vector3[] points)
    {
        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        line.SetPositions(points);
        line.widthMultiplier = 0.1f;
        return line;
    }

    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void StraightLine_SeenFromAbove_IsARibbonOfItsWidthWithUvAlongIt()
    {
        using var player = new HeadlessPlayer();
        var line = MakeLine(new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(3, 0, 0));
        var mesh = new Mesh();
        // Three points make two segments, 2 x 6 = 12 indices, and 3 x 2 = 6 vertices.
        Assert.Equal(12, line.BakeMesh(mesh, sViewer));
        Assert.Equal(6, mesh.vertices.Length);
        // Width across the line, in the plane facing the viewer.
        Assert.Equal(0.1f, Vector3.Distance(mesh.vertices[0], mesh.vertices[1]), 4);
        Assert.Equal(0f, mesh.vertices[0].Y, 5);
        Assert.Equal(new Vector2(0, 0), mesh.uv[0]);
        // U follows distance, not point number: the middle point lies 1 along a line of length 3,
        // so it gets 1/3 rather than 1/2.
        Assert.Equal(1f / 3f, mesh.uv[2].X, 4);
        Assert.Equal(new Vector2(1, 1), mesh.uv[5]);
        AssertNear(MathK.AxisY, mesh.normals[0]);
    }

    [Fact]
    public void TileMode_RepeatsOncePerWidthOfLength_AndTheWidthCurveTapers()
    {
        using var player = new HeadlessPlayer();
        var line = MakeLine(new Vector3(0, 0, 0), new Vector3(2, 0, 0));
        line.textureMode = LineTextureMode.Tile;
        line.widthMultiplier = 0.5f;
        line.widthCurve = AnimationCurve.Linear(0, 1, 1, 0.2f);
        var mesh = new Mesh();
        line.BakeMesh(mesh, sViewer);
        // The length 2 divided by the width multiplier 0.5 gives 4 repeats; the taper does not
        // alter this. The widths below are 0.5 x 1 at the start and 0.5 x 0.2 = 0.1 at the end.
        Assert.Equal(4f, mesh.uv[2].X, 4);
        Assert.Equal(0.5f, Vector3.Distance(mesh.vertices[0], mesh.vertices[1]), 4);
        Assert.Equal(0.1f, Vector3.Distance(mesh.vertices[2], mesh.vertices[3]), 4);
    }

    [Fact]
    public void LoopedSquare_InLocalSpace_ClosesAndFollowsTheTransform_WithMitredCorners()
    {
        using var player = new HeadlessPlayer();
        var line = MakeLine(new Vector3(-1, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, -1), new Vector3(-1, 0, -1));
        line.loop = true;
        line.useWorldSpace = false;
        line.transform.position = new Vector3(5, 0, 0);
        var mesh = new Mesh();
        // Four segments: the fourth runs back to the first point.
        Assert.Equal(24, line.BakeMesh(mesh, new Vector3(4, 1000, 1)));
        // The local point (-1, 0, 1) moved by (5, 0, 0) is (4, 0, 1). The closing pair, vertices 8
        // and 9, repeats that point, and the viewer stands directly above it.
        AssertNear(new Vector3(4, 0, 1), (mesh.vertices[0] + mesh.vertices[1]) / 2);
        AssertNear(new Vector3(4, 0, 1), (mesh.vertices[8] + mesh.vertices[9]) / 2);
        // At a right-angle corner the mitre reaches sqrt(2) times half the width out along the diagonal.
        var corner = new Vector3(4, 0, 1);
        // The square reaches from x = 4 to x = 6, so the outer vertex of this corner is the one
        // with x below 4. Its distance should be 0.05 x 1.414, about 0.0707.
        var outer = mesh.vertices[0].X < corner.X ? mesh.vertices[0] : mesh.vertices[1];
        Assert.Equal(0.05f * MathF.Sqrt(2), Vector3.Distance(corner, outer), 3);
    }

    [Fact]
    public void FlatAlignment_LaysTheRibbonAcrossTheObjectsZAxis_WhateverTheViewer()
    {
        using var player = new HeadlessPlayer();
        var line = MakeLine(new Vector3(0, 0, 0), new Vector3(1, 0, 0));
        line.alignment = LineAlignment.TransformZ;
        line.transform.rotation = MathK.Euler(90, 0, 0);
        var mesh = new Mesh();
        // A ribbon turned towards this viewer would spread along Y, so the zero Y below shows that
        // the viewer was ignored. The points lie on the X axis, which the rotation leaves in
        // place.
        line.BakeMesh(mesh, new Vector3(0.5f, 0, -10));
        // The object's +Z points down, so the ribbon lies flat in the X-Z plane.
        Assert.Equal(0f, mesh.vertices[0].Y, 4);
        Assert.Equal(0.1f, MathF.Abs(mesh.vertices[0].Z - mesh.vertices[1].Z), 4);
    }

    [Fact]
    public void Colours_RunAlongTheGradient_AndPositionCountGrowsAndShrinks()
    {
        using var player = new HeadlessPlayer();
        var line = MakeLine(new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 0, 0));
        line.startColor = Color.red;
        line.endColor = new Color(0, 0, 1, 0);
        var mesh = new Mesh();
        line.BakeMesh(mesh, sViewer);
        Assert.Equal(Color.red, mesh.colors[0]);
        // The middle point is halfway along, so every channel is averaged, alpha included: (1, 0,
        // 0, 1) and (0, 0, 1, 0) give (0.5, 0, 0.5, 0.5).
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.5f), mesh.colors[2]);

        line.positionCount = 5;
        Assert.Equal(Vector3.Zero, line.GetPosition(4));
        Assert.Equal(new Vector3(2, 0, 0), line.GetPosition(2));
        // A single point has no segment, so baking returns 0. Shrinking also drops the later
        // points: after growing back to 3, index 2 reads zero and not its earlier (2, 0, 0).
        line.positionCount = 1;
        Assert.Equal(0, line.BakeMesh(mesh, sViewer));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.GetPosition(1));
        line.positionCount = 3;
        Assert.Equal(Vector3.Zero, line.GetPosition(2));
    }

    [Fact]
    public void Baking_AnUnchangedPointCount_AllocatesNothing()
    {
        using var player = new HeadlessPlayer();
        var line = MakeLine(new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 0, 1), new Vector3(2, 0, 2));
        line.loop = true;
        var mesh = new Mesh();
        // Bakes once before measuring, so that buffers sized for this point count already exist.
        line.BakeMesh(mesh, sViewer);
        var least = long.MaxValue;
        // One round of 100 bakes without allocation is enough, so the loop stops at the first
        // zero. Keeping the least of up to five rounds stops a stray allocation in one round from
        // failing the test.
        for (var round = 0; round < 5 && least > 0; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 100; i++)
            {
                // Z runs from 0 to 0.99 and stops short of the next point at z = 1, so the line
                // changes on every pass without two points coinciding.
                line.SetPosition(1, new Vector3(1, 0, i * 0.01f));
                line.BakeMesh(mesh, sViewer);
            }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
