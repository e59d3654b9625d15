/*
 * Tests the built-in primitive shapes, the recalculation of normals and the reading of OBJ text.
 * The geometry checks share one convention: a front face runs clockwise as seen by the viewer, and
 * WindingNormal turns that order into a vector pointing out of the front. Mesh.CreatePrimitive and
 * Mesh.ParseObj are static and need no engine for good input. Tests that use a camera or read
 * logged errors open a Sandbox first, so that an engine with a log sink is present when the mesh
 * code runs.
 */
using System.Numerics;
using Kestrine;

namespace Quenlith.Tests.Platform.Rendering;

public sealed class MeshTests
{
    /// <summary>A headless engine on the test's thread that keeps its log, with a folder for model files.</summary>
    sealed class Sandbox : IDisposable
    {
        /// <summary>
        /// The assets folder is created before the engine is given its path. Log is set by its
        /// property initializer, which runs before this body, so the sink is ready to be added.
        /// </summary>
        public Sandbox()
        {
            Root = Directory.CreateTempSubdirectory("kestrine-mesh-").FullName;
            var assets = Directory.CreateDirectory(Path.Combine(Root, "assets")).FullName;
            Engine = new Engine(new EngineOptions { Host = new HeadlessHost(540, 1170), AssetsRoot = assets, DataDir = Path.Combine(Root, "data") });
            Engine.AddLogSink(Log);
        }

        public string Root { get; }

        public Engine Engine { get; }

        public MemoryLogSink Log { get; } = new();

        public void Dispose()
        {
            // The engine goes first, so that it has shut down before the folder holding its data
            // is deleted.
            Engine.Dispose();
            Directory.Delete(Root, recursive: true);
        }
    }

    /// <summary>
    /// The length is twice the triangle's area, so callers normalize it when they compare
    /// directions and use it as it is when only the sign matters. Corners (0,0,0), (0,1,0), (1,1,0)
    /// give (0, 0, -1): clockwise for a viewer at negative z.
    /// </summary>
    static Vector3 WindingNormal(Mesh mesh, int triangle)
    {
        var t = mesh.triangles;
        var a = mesh.vertices[t[triangle * 3]];
        var b = mesh.vertices[t[triangle * 3 + 1]];
        var c = mesh.vertices[t[triangle * 3 + 2]];
        return Vector3.Cross(b - a, c - a);
    }

    /// <summary>
    /// Rounds to steps of 0.0001, so 0.5 and 0.50001 both become 5000. Vertices that share a
    /// position but differ in normal or texture coordinate then count as one corner; without this,
    /// edges along such seams would seem open.
    /// </summary>
    static (int x, int y, int z) Weld(Vector3 p) => ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));

    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Cylinder)]
    [InlineData(PrimitiveType.Capsule)]
    public void CreatePrimitive_Solid_IsClosedAndFacesOutwards(PrimitiveType type)
    {
        var mesh = Mesh.CreatePrimitive(type);

        // Closed and consistently wound: with corners welded by position, each directed edge occurs once
        // and its reverse once.
        var edges = new Dictionary<((int, int, int) from, (int, int, int) to), int>();
        for (var i = 0; i < mesh.triangles.Length; i += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                var from = Weld(mesh.vertices[mesh.triangles[i + k]]);
                // The remainder wraps the third edge back to the first corner. Equal ends would
                // mean a triangle collapsed to a line, which is rejected on the next line.
                var to = Weld(mesh.vertices[mesh.triangles[i + (k + 1) % 3]]);
                Assert.NotEqual(from, to);
                edges[(from, to)] = edges.GetValueOrDefault((from, to)) + 1;
            }
        }
        foreach (var ((from, to), count) in edges)
        {
            // A count above 1 means that two triangles run along the same edge in the same
            // direction, so one of them is wound the wrong way or doubled.
            Assert.Equal(1, count);
            Assert.True(edges.ContainsKey((to, from)), $"edge {from}->{to} of {type} has no opposite edge");
        }

        for (var tri = 0; tri < mesh.triangles.Length / 3; tri++)
        {
            var t = mesh.triangles;
            // These solids are convex and centred on the origin, so the centroid of a face also
            // serves as its outward direction. A triangle without area gives zero and fails too.
            var centroid = (mesh.vertices[t[tri * 3]] + mesh.vertices[t[tri * 3 + 1]] + mesh.vertices[t[tri * 3 + 2]]) / 3;
            Assert.True(Vector3.Dot(WindingNormal(mesh, tri), centroid) > 0, $"triangle {tri} of {type} faces inwards");
        }
        for (var v = 0; v < mesh.vertices.Length; v++)
        {
            Assert.Equal(1f, mesh.normals[v].Length(), 4);
            Assert.True(Vector3.Dot(mesh.normals[v], mesh.vertices[v]) > 0, $"normal {v} of {type} points inwards");
        }
    }

    [Theory]
    [InlineData(PrimitiveType.Cube, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Capsule, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Plane, 10f, 0f, 10f)]
    [InlineData(PrimitiveType.Quad, 1f, 1f, 0f)]
    public void CreatePrimitive_EachType_HasItsSizeCentredWithNormalsAndUvs(PrimitiveType type, float x, float y, float z)
    {
        var mesh = Mesh.CreatePrimitive(type);

        Assert.Equal(type.ToString(), mesh.name);
        Assert.True(Vector3.Distance(Vector3.Zero, mesh.bounds.center) < 1e-5f, $"centre {mesh.bounds.center}");
        Assert.True(Vector3.Distance(new Vector3(x, y, z), mesh.bounds.size) < 1e-3f, $"size {mesh.bounds.size}");
        Assert.Equal(mesh.vertices.Length, mesh.normals.Length);
        Assert.Equal(mesh.vertices.Length, mesh.uv.Length);
        Assert.Equal(0, mesh.triangles.Length % 3);
        // Indices must point into the vertex array, and the length checks above make the same
        // index valid for normals and texture coordinates.
        Assert.All(mesh.triangles, i => Assert.InRange(i, 0, mesh.vertices.Length - 1));
        Assert.All(mesh.uv, uv => Assert.True(uv.X is >= 0 and <= 1 && uv.Y is >= 0 and <= 1, $"uv {uv}"));
    }

    [Fact]
    public void CreatePrimitive_FlatShapes_FaceUpAndTowardsNegativeZ()
    {
        var plane = Mesh.CreatePrimitive(PrimitiveType.Plane);
        // A grid of 10 x 10 cells has 11 x 11 = 121 vertices and 10 x 10 x 2 = 200 triangles.
        Assert.Equal(121, plane.vertices.Length);
        Assert.Equal(200, plane.triangles.Length / 3);
        for (var tri = 0; tri < plane.triangles.Length / 3; tri++)
        {
            Assert.True(Vector3.Normalize(WindingNormal(plane, tri)).Y > 0.999f);
        }
        Assert.All(plane.normals, n => Assert.Equal(MathK.AxisY, n));

        var quad = Mesh.CreatePrimitive(PrimitiveType.Quad);
        Assert.Equal(2, quad.triangles.Length / 3);
        for (var tri = 0; tri < 2; tri++)
        {
            // Facing a camera at negative z that looks along +Z.
            Assert.True(Vector3.Normalize(WindingNormal(quad, tri)).Z < -0.999f);
        }
        // Looks the corners up by position, so the test does not depend on vertex order. A missing
        // corner gives -1, and the array access below then throws.
        var bottomLeft = Array.FindIndex(quad.vertices, v => v == new Vector3(-0.5f, -0.5f, 0));
        var topRight = Array.FindIndex(quad.vertices, v => v == new Vector3(0.5f, 0.5f, 0));
        Assert.Equal(Vector2.Zero, quad.uv[bottomLeft]);
        Assert.Equal(Vector2.One, quad.uv[topRight]);
    }

    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Cylinder)]
    [InlineData(PrimitiveType.Capsule)]
    [InlineData(PrimitiveType.Plane)]
    [InlineData(PrimitiveType.Quad)]
    public void CreatePrimitive_EachType_MapsTexturesUnmirrored(PrimitiveType type)
    {
        var mesh = Mesh.CreatePrimitive(type);

        // Seen from the front a triangle runs clockwise; its texture corners (u right, v up) must too.
        for (var i = 0; i < mesh.triangles.Length; i += 3)
        {
            var a = mesh.uv[mesh.triangles[i]];
            var b = mesh.uv[mesh.triangles[i + 1]];
            var c = mesh.uv[mesh.triangles[i + 2]];
            // Twice the signed area in texture space. Corners (0,0), (0,1), (1,1) give 0 x 1 - 1 x
            // 1 = -1, which is clockwise; a mirrored triangle gives a positive value and a
            // collapsed one zero.
            var signedArea = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            Assert.True(signedArea < 0, $"triangle {i / 3} of {type} has its texture mirrored or collapsed ({a}, {b}, {c})");
        }
    }

    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Quad)]
    public void CreatePrimitive_SeenThroughCamera_FacingTrianglesRunClockwiseOnScreen(PrimitiveType type)
    {
        using var sandbox = new Sandbox();
        var cameraObject = new SceneObject("Camera");
        // Off both axes, so that the camera sees more than one side of the cube.
        cameraObject.transform.position = new Vector3(0.7f, 0.9f, -4);
        cameraObject.transform.LookAt(Vector3.Zero);
        var camera = cameraObject.AddComponent<Camera>();
        var mesh = Mesh.CreatePrimitive(type);
        var facing = 0;

        for (var tri = 0; tri < mesh.triangles.Length / 3; tri++)
        {
            var t = mesh.triangles;
            var a = mesh.vertices[t[tri * 3]];
            var b = mesh.vertices[t[tri * 3 + 1]];
            var c = mesh.vertices[t[tri * 3 + 2]];
            // Decides in world space which side faces the camera, independently of the projection.
            // The mesh vertices serve as world positions, as if the shape stood untransformed at
            // the origin.
            var towardsCamera = Vector3.Dot(WindingNormal(mesh, tri), cameraObject.transform.position - (a + b + c) / 3) > 0;
            var sa = camera.WorldToScreenPoint(a);
            var sb = camera.WorldToScreenPoint(b);
            var sc = camera.WorldToScreenPoint(c);
            // Screen y is up, so a clockwise triangle has a negative signed area.
            var signedArea = (sb.X - sa.X) * (sc.Y - sa.Y) - (sb.Y - sa.Y) * (sc.X - sa.X);
            // A triangle seen edge-on has almost no area on screen, and rounding could flip its
            // sign.
            if (MathF.Abs(signedArea) < 1e-3f)
            {
                continue;
            }
            // Tests both directions: triangles facing the camera run clockwise, those facing away
            // run counter-clockwise.
            Assert.Equal(towardsCamera, signedArea < 0);
            facing += towardsCamera ? 1 : 0;
        }
        // Guards against a pass in which every triangle was skipped or faced away.
        Assert.True(facing > 0);
    }

    [Fact]
    public void CreatePrimitive_CalledTwice_ReturnsIndependentMeshes()
    {
        var a = Mesh.CreatePrimitive(PrimitiveType.Cube);
        var b = Mesh.CreatePrimitive(PrimitiveType.Cube);
        Assert.NotSame(a, b);

        // Writes into the array that the property returns, so the check below holds only if that
        // array is the mesh's own and is not shared between the two cubes.
        a.vertices[0] = new Vector3(9, 9, 9);

        Assert.NotEqual(a.vertices[0], b.vertices[0]);
    }

    [Fact]
    public void RecalculateNormals_SharedCorners_AverageTheFacesAndBumpVersion()
    {
        // Two triangles folded along the z axis at a right angle: one in the XZ plane, one in the YZ plane.
        var mesh = new Mesh
        {
            vertices = [new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 0), new Vector3(0, 1, 0)],
            triangles = [0, 1, 2, 0, 3, 1],
        };
        var before = mesh.version;

        // The first triangle faces +Y and the second +X, with equal areas. Vertices 2 and 3 belong
        // to one face each and take its normal, while the shared vertex 0 gets the normalized sum,
        // about (0.707, 0.707, 0).
        mesh.RecalculateNormals();

        Assert.True(mesh.version > before);
        Assert.Equal(4, mesh.normals.Length);
        var up = Vector3.Normalize(WindingNormal(mesh, 0));
        var side = Vector3.Normalize(WindingNormal(mesh, 1));
        Assert.True(Vector3.Distance(up, mesh.normals[2]) < 1e-5f);
        Assert.True(Vector3.Distance(side, mesh.normals[3]) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.Normalize(up + side), mesh.normals[0]) < 1e-5f);
    }

    /// <summary>
    /// Holds material, object, group and smoothing statements beside the geometry; the parser must
    /// pass over them without an error. The face has four corners and becomes two triangles.
    /// </summary>
    const string QUAD_OBJ = """
        # a unit square in the XY plane, facing +Z (towards the viewer) in right-handed terms
        mtllib square.mtl
        o Square
        g front
        v 0 0 0
        v 1 0 0
        v 1 1 0
        v 0 1 0
        vt 0 0
        vt 1 0
        vt 1 1
        vt 0 1
        vn 0 0 1
        usemtl Paint
        s off
        f 1/1/1 2/2/1 3/3/1 4/4/1
        """;

    [Fact]
    public void ParseObj_QuadWithUvsAndNormals_ConvertsToLeftHandedClockwise()
    {
        var mesh = Mesh.ParseObj(QUAD_OBJ);

        Assert.NotNull(mesh);
        Assert.Equal(4, mesh.vertices.Length);
        Assert.Equal(2, mesh.triangles.Length / 3);
        // The right-handed front (+Z) becomes −Z here: a camera at negative z sees it.
        Assert.All(mesh.normals, n => Assert.Equal(-Vector3.UnitZ, n));
        // Mirroring z alone would turn the faces inside out, so the corner order has to be
        // reversed as well; this checks the winding separately from the stored normals.
        for (var tri = 0; tri < 2; tri++)
        {
            Assert.True(Vector3.Normalize(WindingNormal(mesh, tri)).Z < -0.999f);
        }
        var corner = Array.IndexOf(mesh.vertices, new Vector3(1, 1, 0));
        Assert.Equal(new Vector2(1, 1), mesh.uv[corner]);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), mesh.bounds.center);
    }

    /// <summary>
    /// The rows cover, in order: the flipped z, indices counted back from the end (-4 of four is
    /// the first), normals without texture coordinates, Windows line ends with a five-cornered face
    /// (5 - 2 = 3 triangles), corners shared by two faces (4 vertices, not 6), line and point
    /// statements that add nothing, and extra numbers after a position.
    /// </summary>
    public static TheoryData<string, int, int, Vector3> GoodObjFiles => new()
    {
        // text, vertices, triangles, position of vertex 0
        { "v 0 0 1\nv 1 0 1\nv 0 1 1\nf 1 2 3\n", 3, 1, new Vector3(0, 0, -1) },
        { "v 0 0 0\nv 1 0 0\nv 1 1 0\nv 0 1 0\nf -4 -3 -2 -1\n", 4, 2, Vector3.Zero },
        { "v 0 0 0\nv 1 0 0\nv 1 1 0\nvn 0 0 1\nf 1//1 2//1 3//1\n", 3, 1, Vector3.Zero },
        { "v 0 0 0\r\nv 1 0 0\r\nv 1 1 0\r\nv 0.5 2 0\r\nv 0 1 0\r\nf 1 2 3 4 5\r\n", 5, 3, Vector3.Zero },
        { "v 0 0 0\nv 1 0 0\nv 1 1 0\nv 0 1 0\nf 1 2 3\nf 1 3 4\n", 4, 2, Vector3.Zero },
        { "v 0 0 0\nv 1 0 0\nv 1 1 0\nvt 0 0\nf 1/1 2/1 3/1\nl 1 2\np 3\n", 3, 1, Vector3.Zero },
        { "v 0 0 0 1\nv 1 0 0 1 0.5 0.5\nv 1 1 0\nf 1 2 3 # trailing comment\n", 3, 1, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(GoodObjFiles))]
    public void ParseObj_ValidStatements_BuildsTriangles(string text, int vertices, int triangles, Vector3 first)
    {
        var mesh = Mesh.ParseObj(text);

        Assert.NotNull(mesh);
        Assert.Equal(vertices, mesh.vertices.Length);
        Assert.Equal(triangles, mesh.triangles.Length / 3);
        // Takes the position through the first index, so it checks the first corner of the first
        // triangle.
        Assert.Equal(first, mesh.vertices[mesh.triangles[0]]);
        // Normals and texture coordinates are filled for every vertex even where the text supplies
        // none.
        Assert.Equal(vertices, mesh.normals.Length);
        Assert.Equal(vertices, mesh.uv.Length);
    }

    [Fact]
    public void ParseObj_MissingNormals_TakesThemFromTheWinding()
    {
        var mesh = Mesh.ParseObj("v 0 0 0\nv 1 0 0\nv 1 1 0\nv 0 1 0\nf 1 2 3 4\n");

        Assert.NotNull(mesh);
        // The text runs counter-clockwise seen from +Z in right-handed terms; after conversion the
        // computed normals must point to -Z, just as given ones do.
        Assert.All(mesh.normals, n => Assert.True(Vector3.Distance(-Vector3.UnitZ, n) < 1e-5f, $"normal {n}"));
    }

    [Theory]
    [InlineData("v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 4\n", 4)]
    [InlineData("v 0 0 0\nv 1 2\nv 0 1 0\nf 1 2 3\n", 2)]
    [InlineData("v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2\n", 4)]
    [InlineData("v 0 0 0\nv x 0 0\n", 2)]
    [InlineData("v 0 0 0\nv 1 0 0\nv 0 1 0\n\n# zero is not an index\nf 0 1 2\n", 6)]
    [InlineData("v 0 0 0\nv 1 0 0\nv 0 1 0\nvt 0 0\nf 1/2 2/1 3/1\n", 5)]
    [InlineData("v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1//1 2//1 3//1\n", 4)]
    [InlineData("v 0 0 0\nv 1 0 0\nv 0 1 0\nf -4 -3 -2\n", 4)]
    [InlineData("v 0 0 0\nvn 0 0\n", 2)]
    [InlineData("v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1/1/1/1 2 3\n", 4)]
    public void ParseObj_BadStatement_ReturnsNullAndLogsSourceAndLine(string text, int line)
    {
        // ParseObj is given no engine, yet its error is expected in this log, so the sandbox has
        // to exist before the call.
        using var sandbox = new Sandbox();

        var mesh = Mesh.ParseObj(text, "models/broken.obj");

        Assert.Null(mesh);
        Assert.True(sandbox.Log.ContainsPrefix($"models/broken.obj:{line}: ", LogLevel.Error), string.Join("\n", sandbox.Log.Texts));
    }

    [Theory]
    [InlineData("")]
    [InlineData("# only a comment\nv 0 0 0\nv 1 0 0\n")]
    public void ParseObj_NoFaces_ReturnsNullWithError(string text)
    {
        using var sandbox = new Sandbox();

        Assert.Null(Mesh.ParseObj(text, "empty.obj"));
        // No single line is at fault here, so the message carries the source name without a line
        // number.
        Assert.True(sandbox.Log.ContainsPrefix("empty.obj: ", LogLevel.Error));
    }

    [Fact]
    public void LoadObj_FileOnDisk_IsNamedAfterItAndMissingFileLogsError()
    {
        using var sandbox = new Sandbox();
        var path = Path.Combine(sandbox.Root, "square.obj");
        File.WriteAllText(path, QUAD_OBJ);

        var mesh = Mesh.LoadObj(path);

        Assert.NotNull(mesh);
        // The lower-case name comes from the file name without its extension; the object statement
        // in the text says "Square".
        Assert.Equal("square", mesh.name);
        Assert.Equal(2, mesh.triangles.Length / 3);

        var missing = Path.Combine(sandbox.Root, "missing.obj");
        Assert.Null(Mesh.LoadObj(missing));
        Assert.True(sandbox.Log.ContainsPrefix(missing + ": ", LogLevel.Error));

        File.WriteAllText(path, "v 0 0 0\nf 1 1 1 1\nf 1 2 3\n");
        Assert.Null(Mesh.LoadObj(path));
        Assert.True(sandbox.Log.ContainsPrefix(path + ":3: ", LogLevel.Error), string.Join("\n", sandbox.Log.Texts));
    }
}
