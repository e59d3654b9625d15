/*
 * Checks ray casting, collider bounds and layer-name lookup against distances and normals worked
 * out by hand. Tests that need a scene first create a Sandbox and then add objects through Make;
 * the static Physics calls find those colliders without being handed them, so the engine has to be
 * there before the objects and stay until the last cast. Many tests shoot the shared ray sAlongZ
 * from the origin, so the expected distance is simply the z of the collider's near surface. The
 * LayerMask tests call static lookups only and build no engine.
 */
using System.Numerics;
using Kestrine;

namespace Quenlith.Tests.Platform.Raycasting;

public sealed class RaycastTests
{
    /// <summary>A headless engine on the test's thread with empty assets and data folders.</summary>
    sealed class Sandbox : IDisposable
    {
        /// <summary>
        /// Gives each test its own uniquely named temporary folder, so tests never share files. The
        /// assets folder is created here, while the data folder is only named and passed on as a
        /// path.
        /// </summary>
        public Sandbox()
        {
            Root = Directory.CreateTempSubdirectory("kestrine-raycast-").FullName;
            var assets = Directory.CreateDirectory(Path.Combine(Root, "assets")).FullName;
            Engine = new Engine(new EngineOptions { Host = new HeadlessHost(540, 1170), AssetsRoot = assets, DataDir = Path.Combine(Root, "data") });
        }

        public string Root { get; }

        public Engine Engine { get; }

        public void Dispose()
        {
            // The engine is shut down before its folders are removed, so it is no longer using
            // them. The recursive flag is needed because the root holds at least the assets
            // folder, and a plain delete throws on a folder that is not empty.
            Engine.Dispose();
            Directory.Delete(Root, recursive: true);
        }
    }

    // A cube from -1 to 1 written the way modelling tools do (right-handed, counter-clockwise, quads).
    const string CUBE_OBJ = """
        o Crate
        v -1 -1 -1
        v  1 -1 -1
        v  1  1 -1
        v -1  1 -1
        v -1 -1  1
        v  1 -1  1
        v  1  1  1
        v -1  1  1
        vn 0 0 -1
        vn 0 0 1
        vn -1 0 0
        vn 1 0 0
        vn 0 -1 0
        vn 0 1 0
        f 1//1 4//1 3//1 2//1
        f 5//2 6//2 7//2 8//2
        f 1//3 5//3 8//3 4//3
        f 2//4 3//4 7//4 6//4
        f 1//5 2//5 6//5 5//5
        f 4//6 8//6 7//6 3//6
        """;

    /// <summary>
    /// Builds a new object, poses it and only then adds the collider, which it returns; callers
    /// reach the object through the collider's sceneObject or transform. Angles are in degrees.
    /// Rotation and scale are nullable because a default argument must be a compile-time constant,
    /// so null stands for no rotation and for scale one.
    /// </summary>
    static T Make<T>(string name, Vector3 position, Vector3? euler = null, Vector3? scale = null) where T : Collider, new()
    {
        var obj = new SceneObject(name);
        obj.transform.position = position;
        obj.transform.eulerAngles = euler ?? Vector3.Zero;
        obj.transform.localScale = scale ?? Vector3.One;
        return obj.AddComponent<T>();
    }

    /// <summary>
    /// Compares by the length of the difference, not axis by axis, so the tolerance is an absolute
    /// distance. A NaN in the actual vector fails too, since a comparison with NaN is false.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    static readonly Ray sAlongZ = new(Vector3.Zero, Vector3.UnitZ);

    [Fact]
    public void Raycast_AxisAlignedBox_ReportsPointNormalDistanceAndCollider()
    {
        using var sandbox = new Sandbox();
        var box = Make<BoxCollider>("Box", new Vector3(0, 0, 5));

        Assert.True(Physics.Raycast(sAlongZ, out var hit));

        Assert.Same(box, hit.collider);
        Assert.Same(box.transform, hit.transform);
        // A box is one unit wide by default, so its near face lies at 5 − 0.5 = 4.5.
        Assert.Equal(4.5f, hit.distance, 5);
        AssertNear(new Vector3(0, 0, 4.5f), hit.point);
        AssertNear(-Vector3.UnitZ, hit.normal);
        // At x = 0.6 the ray runs just outside the half width of 0.5 and must miss.
        Assert.False(Physics.Raycast(new Ray(new Vector3(0.6f, 0, 0), Vector3.UnitZ)));
    }

    [Fact]
    public void Raycast_RotatedScaledBox_HitsTheOrientedBoxAtWorldDistance()
    {
        using var sandbox = new Sandbox();
        var box = Make<BoxCollider>("Box", new Vector3(1, 2, 3), new Vector3(10, 30, 0), new Vector3(4, 1, 2));
        box.center = new Vector3(0.25f, 0, 0);
        box.size = new Vector3(1, 1, 0.5f);
        // The rays and expected normals below are built from the transform's own axes, so they
        // hold whatever order the Euler angles are applied in.
        var t = box.transform;
        // Centre in world: 0.25 along the object's x, scaled by 4. Half extents in world: 2 along right, 0.5 along
        // forward (0.25 × 2), 0.5 along up.
        var centre = t.position + t.right * 1f;

        Assert.True(Physics.Raycast(new Ray(centre - t.right * 20, t.right), out var hit));
        // The ray starts 20 before the centre and the half extent along right is 2, which leaves
        // 18.
        Assert.Equal(18f, hit.distance, 3);
        AssertNear(-t.right, hit.normal);

        Assert.True(Physics.Raycast(new Ray(centre + t.forward * 20, -t.forward), out hit));
        Assert.Equal(19.5f, hit.distance, 3);
        AssertNear(t.forward, hit.normal);

        // The half height is 0.5, so a ray 0.6 above the centre passes over the box although it is
        // turned with it.
        Assert.False(Physics.Raycast(new Ray(centre + t.up * 0.6f - t.right * 20, t.right)));
    }

    [Fact]
    public void Raycast_BoxTurned45Degrees_HitsItsCornerWithTheFaceNormal()
    {
        using var sandbox = new Sandbox();
        Make<BoxCollider>("Diamond", Vector3.Zero, new Vector3(0, 45, 0));
        // Distance from the centre of a unit square to its corner, about 0.7071. After the 45°
        // turn, points on the outline satisfy |x| + |z| = halfDiagonal.
        var halfDiagonal = MathF.Sqrt(0.5f);

        // Outside an unturned unit box (|x| > 0.5) but inside the turned one's diamond outline.
        Assert.True(Physics.Raycast(new Ray(new Vector3(0.6f, 0, -10), Vector3.UnitZ), out var hit));

        // At x = 0.6 the outline is met at z = −(0.7071 − 0.6) = −0.1071, so the ray from z = −10
        // travels about 9.8929.
        Assert.Equal(10f - (halfDiagonal - 0.6f), hit.distance, 4);
        Assert.Equal(halfDiagonal, MathF.Abs(hit.point.X) + MathF.Abs(hit.point.Z), 4);
        AssertNear(Vector3.Normalize(new Vector3(1, 0, -1)), hit.normal);
    }

    [Fact]
    public void Raycast_SphereOnScaledObject_UsesTheLargestScaleAxis()
    {
        using var sandbox = new Sandbox();
        // The largest axis is judged by absolute value: −3 beats 2 and gives a radius of 1.5,
        // while the centre offset still uses the z scale of 2.
        var sphere = Make<SphereCollider>("Ball", new Vector3(0, 0, 10), scale: new Vector3(1, -3, 2));
        sphere.center = new Vector3(0, 0, 0.5f);

        Assert.True(Physics.Raycast(sAlongZ, out var hit));

        // Centre at z = 10 + 0.5 × 2, radius 0.5 × 3.
        Assert.Equal(9.5f, hit.distance, 4);
        AssertNear(-Vector3.UnitZ, hit.normal);
        AssertNear(new Vector3(0, 0, 9.5f), hit.point);
        Assert.False(Physics.Raycast(new Ray(new Vector3(1.6f, 0, 0), Vector3.UnitZ)));
        // The bounds are one diameter, 3, on each axis, even though the object's three scales
        // differ.
        AssertNear(new Vector3(3, 3, 3), sphere.bounds.size);
    }

    [Fact]
    public void Raycast_MeshColliderFromObjFile_TakesTheFilterMeshAndHitsBothSides()
    {
        using var sandbox = new Sandbox();
        var path = Path.Combine(sandbox.Root, "crate.obj");
        File.WriteAllText(path, CUBE_OBJ);
        var obj = new SceneObject("Crate");
        obj.transform.position = new Vector3(0, 0, 10);
        obj.transform.localScale = new Vector3(1, 1, 2);
        obj.AddComponent<MeshFilter>().sharedMesh = Mesh.LoadObj(path);
        // Added after the filter has its mesh, and never given one directly, so the not-null check
        // below shows that the collider took the mesh from the filter on the same object.
        var collider = obj.AddComponent<MeshCollider>();

        Assert.NotNull(collider.sharedMesh);
        Assert.True(Physics.Raycast(sAlongZ, out var hit));
        Assert.Same(collider, hit.collider);
        // The cube reaches 1 from its centre, doubled by the z scale, so the near wall is at 10 −
        // 2 = 8.
        Assert.Equal(8f, hit.distance, 4);
        AssertNear(-Vector3.UnitZ, hit.normal);
        // Six quads split into twelve triangles, hence indices 0 to 11. The ray meets the face at
        // its middle, where both diagonals of the quad cross, so either triangle of that face may
        // answer; only the range and the sum of the weights are fixed.
        Assert.InRange(hit.triangleIndex, 0, 11);
        Assert.Equal(1f, hit.barycentricCoordinate.X + hit.barycentricCoordinate.Y + hit.barycentricCoordinate.Z, 4);

        // From inside, the far wall counts too, its normal turned back towards the ray.
        Assert.True(Physics.Raycast(new Ray(new Vector3(0.2f, 0.3f, 10), Vector3.UnitZ), out hit));
        Assert.Equal(2f, hit.distance, 4);
        AssertNear(-Vector3.UnitZ, hit.normal);

        // Slanted, under the non-uniform scale: the side wall x = 1 is met where the ray has gone 1 along x.
        var slanted = new Ray(new Vector3(0, 0, 10), new Vector3(1, 0, 1));
        Assert.True(Physics.Raycast(slanted, out hit));
        // The wall is met at (1, 0, 11), which is √(1² + 1²) from the start. The distance must be
        // a world length and not one measured in the object's scaled space.
        Assert.Equal(MathF.Sqrt(2), hit.distance, 4);
        AssertNear(-Vector3.UnitX, hit.normal);

        Assert.False(Physics.Raycast(new Ray(new Vector3(1.2f, 0, 0), Vector3.UnitZ)));
    }

    [Fact]
    public void Raycast_MeshColliderOnSpherePrimitive_HitsNearTheTrueSphere()
    {
        using var sandbox = new Sandbox();
        var collider = Make<MeshCollider>("Ball", new Vector3(0.1f, -0.05f, 6), new Vector3(0, 20, 0), new Vector3(4, 4, 4));
        // This object has no MeshFilter, so the mesh is assigned by hand.
        collider.sharedMesh = Mesh.CreatePrimitive(PrimitiveType.Sphere);

        Assert.True(Physics.Raycast(new Ray(new Vector3(0.1f, -0.05f, 0), Vector3.UnitZ), out var hit));

        // Radius 2; facets lie at most 2 × (1 − cos 7.5°) ≈ 0.017 inside the sphere.
        Assert.InRange(hit.distance, 4f, 4.02f);
        Assert.True(Vector3.Dot(hit.normal, -Vector3.UnitZ) > 0.99f, $"normal {hit.normal}");
        Assert.False(Physics.Raycast(new Ray(new Vector3(2.2f, 0, 0), Vector3.UnitZ)));
    }

    [Fact]
    public void Raycast_CapsuleOnItsSideAndEnd_HitsCylinderAndCaps()
    {
        using var sandbox = new Sandbox();
        // The default capsule stands along y with radius 0.5 and its tips at y = ±1, so the
        // straight part runs from −0.5 to 0.5.
        Make<CapsuleCollider>("Pill", Vector3.Zero);

        Assert.True(Physics.Raycast(new Ray(new Vector3(-10, 0.2f, 0), Vector3.UnitX), out var hit));
        Assert.Equal(9.5f, hit.distance, 4);
        AssertNear(-Vector3.UnitX, hit.normal);

        // Above the straight part the cap's sphere (centre y = 0.5) is met.
        Assert.True(Physics.Raycast(new Ray(new Vector3(-10, 0.8f, 0), Vector3.UnitX), out hit));
        // The ray passes 0.3 above the cap's centre, where the sphere is √(0.5² − 0.3²) = 0.4 wide
        // to each side, giving a distance of 9.6.
        Assert.Equal(10f - MathF.Sqrt(0.25f - 0.09f), hit.distance, 4);

        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 10, 0), -MathK.AxisY), out hit));
        Assert.Equal(9f, hit.distance, 4);
        AssertNear(MathK.AxisY, hit.normal);

        Assert.False(Physics.Raycast(new Ray(new Vector3(-10, 1.1f, 0), Vector3.UnitX)));
    }

    [Fact]
    public void Raycast_TwoCollidersInLine_ReturnsTheNearerAndRaycastAllSortsBoth()
    {
        using var sandbox = new Sandbox();
        // The farther collider is created first, so returning colliders in creation order would
        // fail both checks below.
        var far = Make<SphereCollider>("Far", new Vector3(0, 0, 10));
        var near = Make<BoxCollider>("Near", new Vector3(0, 0, 5));
        Make<BoxCollider>("Aside", new Vector3(3, 0, 7));

        Assert.True(Physics.Raycast(sAlongZ, out var hit));
        Assert.Same(near, hit.collider);

        var all = Physics.RaycastAll(sAlongZ);
        Assert.Equal(new Collider[] { near, far }, all.Select(h => h.collider));
        // Rounded because the sequences are compared for exact equality.
        Assert.Equal(new[] { 4.5f, 9.5f }, all.Select(h => MathF.Round(h.distance, 4)));
        // A limit of 8 keeps the box at 4.5 and drops the sphere at 9.5.
        Assert.Single(Physics.RaycastAll(sAlongZ, 8f));
    }

    [Fact]
    public void Raycast_LayerMask_SkipsLayersOutsideTheMask()
    {
        using var sandbox = new Sandbox();
        var water = Make<BoxCollider>("Water", new Vector3(0, 0, 2));
        water.sceneObject.layer = LayerMask.NameToLayer("Water");
        var ignored = Make<BoxCollider>("Ignored", new Vector3(0, 0, 4));
        ignored.sceneObject.layer = Physics.IGNORE_RAYCAST_LAYER;
        var ground = Make<BoxCollider>("Ground", new Vector3(0, 0, 6));

        // Only the Default layer is in the mask, so the ray passes through the boxes at z = 2 and
        // z = 4 and reaches the ground.
        Assert.True(Physics.Raycast(sAlongZ, out var hit, float.PositiveInfinity, LayerMask.GetMask("Default")));
        Assert.Same(ground, hit.collider);

        Assert.True(Physics.Raycast(sAlongZ, out hit, float.PositiveInfinity, LayerMask.GetMask("Water")));
        Assert.Same(water, hit.collider);

        // Starts at z = 3, past the water box, which ends at 2.5. With no mask given the default
        // one applies, and it leaves out the ignore layer, so the box at 4 is skipped.
        Physics.Raycast(new Ray(new Vector3(0, 0, 3), Vector3.UnitZ), out hit);
        Assert.Same(ground, hit.collider);

        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 0, 3), Vector3.UnitZ), out hit, 100f, Physics.ALL_LAYERS));
        Assert.Same(ignored, hit.collider);

        Assert.False(Physics.Raycast(sAlongZ, 100f, LayerMask.GetMask("UI", "TransparentFX")));
    }

    [Fact]
    public void Raycast_InactiveObjectOrDisabledCollider_IsIgnored()
    {
        using var sandbox = new Sandbox();
        var inactive = Make<BoxCollider>("Inactive", new Vector3(0, 0, 2));
        var disabled = Make<SphereCollider>("Disabled", new Vector3(0, 0, 4));
        var parent = new SceneObject("Parent");
        var child = Make<BoxCollider>("Child", new Vector3(0, 0, 6));
        child.transform.SetParent(parent.transform);
        var last = Make<BoxCollider>("Last", new Vector3(0, 0, 8));

        // Three ways to drop out of a cast: the object itself is inactive, only the collider is
        // disabled, or a parent is inactive. Each of these colliders is nearer than the last box,
        // so a failure in one shows up as the wrong hit.
        inactive.sceneObject.SetActive(false);
        disabled.enabled = false;
        parent.SetActive(false);

        Assert.True(Physics.Raycast(sAlongZ, out var hit));
        Assert.Same(last, hit.collider);

        // Activating the parent is enough to bring back the child, which was never switched off
        // itself.
        parent.SetActive(true);
        Assert.True(Physics.Raycast(sAlongZ, out hit));
        Assert.Same(child, hit.collider);

        // Asked directly, a disabled collider still answers for its own shape.
        Assert.True(disabled.Raycast(sAlongZ, out hit, 100f));
        Assert.Equal(3.5f, hit.distance, 4);
    }

    /// <summary>
    /// The surface lies at 4.5. A limit equal to that distance still counts as a hit, while a zero
    /// or negative limit finds nothing.
    /// </summary>
    [Theory]
    [InlineData(4.4f, false)]
    [InlineData(4.5f, true)]
    [InlineData(5f, true)]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    public void Raycast_MaxDistance_LimitsTheHit(float maxDistance, bool expected)
    {
        using var sandbox = new Sandbox();
        Make<BoxCollider>("Box", new Vector3(0, 0, 5));
        // The quad is flat, so it is placed at 4.5 itself to share the box's expected results. It
        // goes on layer 4, Water, so that each mask below tests one shape alone.
        var mesh = Make<MeshCollider>("Wall", new Vector3(0, 0, 4.5f));
        mesh.sharedMesh = Mesh.CreatePrimitive(PrimitiveType.Quad);
        mesh.sceneObject.layer = 4;

        Assert.Equal(expected, Physics.Raycast(sAlongZ, out _, maxDistance, LayerMask.GetMask("Default")));
        Assert.Equal(expected, Physics.Raycast(sAlongZ, out _, maxDistance, LayerMask.GetMask("Water")));
    }

    [Fact]
    public void Raycast_StartingInsideBoxOrSphere_DoesNotHitIt()
    {
        using var sandbox = new Sandbox();
        // The origin is inside both shapes: the box reaches 5 and the sphere 2 in each direction.
        // Unlike a mesh collider, neither reports its far side, so only the wall beyond is hit.
        Make<BoxCollider>("Room", Vector3.Zero, scale: new Vector3(10, 10, 10));
        Make<SphereCollider>("Bubble", Vector3.Zero, scale: new Vector3(4, 4, 4));
        var wall = Make<BoxCollider>("Wall", new Vector3(0, 0, 20));

        Assert.True(Physics.Raycast(sAlongZ, out var hit));

        Assert.Same(wall, hit.collider);
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ)));
    }

    [Fact]
    public void Bounds_RotatedBox_EnclosesTheTurnedCorners()
    {
        using var sandbox = new Sandbox();
        var box = Make<BoxCollider>("Box", new Vector3(1, 0, 0), new Vector3(0, 45, 0), new Vector3(2, 1, 2));

        var bounds = box.bounds;

        AssertNear(new Vector3(1, 0, 0), bounds.center);
        // The scaled box is a 2 by 2 square seen from above, with corners √2 from the centre.
        // Turned 45°, those corners point along x and z, so both sizes grow to 2√2 while the
        // height stays 1.
        AssertNear(new Vector3(2 * MathF.Sqrt(2), 1, 2 * MathF.Sqrt(2)), bounds.size);
    }

    [Theory]
    [InlineData("Default", 0)]
    [InlineData("TransparentFX", 1)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("Water", 4)]
    [InlineData("UI", 5)]
    [InlineData("", -1)]
    [InlineData("Nowhere", -1)]
    public void LayerMask_BuiltInNames_MapBothWays(string name, int layer)
    {
        Assert.Equal(layer, LayerMask.NameToLayer(name));
        // −1 means that no layer has the name, so there is nothing to map back. In C# a shift by
        // −1 is taken as a shift by 31, so the mask check would compare against an unrelated bit.
        if (layer >= 0)
        {
            Assert.Equal(name, LayerMask.LayerToName(layer));
            Assert.Equal(1 << layer, LayerMask.GetMask(name));
        }
    }

    [Fact]
    public void LayerMask_UnnamedLayersAndMasks_AreEmptyOrCombined()
    {
        Assert.Equal("", LayerMask.LayerToName(3));
        Assert.Equal("", LayerMask.LayerToName(31));
        // 32 and −1 lie outside the 32 bits of a mask; they give an empty name and do not throw.
        Assert.Equal("", LayerMask.LayerToName(32));
        Assert.Equal("", LayerMask.LayerToName(-1));
        // Bits 0, 4 and 5 are combined, and the unknown name adds nothing.
        Assert.Equal(0b110001, LayerMask.GetMask("Default", "Water", "UI", "Nowhere"));
        Assert.Equal(0, LayerMask.GetMask());
        Assert.Equal(~(1 << 2), Physics.DEFAULT_RAYCAST_LAYERS);
    }
}
