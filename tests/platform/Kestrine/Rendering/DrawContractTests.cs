/*
 * Collects what renderers would draw for one camera, without a window, and checks the order, the
 * filtering, the submesh and material pairing, and who owns copied materials. A test adds objects
 * to a fresh engine, mostly through AddMesh and Queued, then calls Collect, which fills a draw
 * context from the engine's renderers. WavingStrip and BrokenRenderer stand for renderer kinds
 * that override the draw hook themselves. Other tests look at the engine's own lists of renderers,
 * cameras and lights, where a destroyed object is gone after the next frame has run.
 */
using System.Numerics;
using Kestrine;
using Quenlith.Tests.Platform.Kestrine.Core;

namespace Quenlith.Tests.Platform.Kestrine.Rendering;

/// <summary>
/// A renderer kind made outside the engine: a strip whose vertices it rewrites every frame, drawn through the
/// draw contract only. Counts its collections so tests can see that a headless run never asks for them.
/// </summary>
public sealed class WavingStrip : Renderer
{
    /// <summary>
    /// Eight segments need nine columns of two vertices: 18 vertices, 16 triangles.
    /// </summary>
    public const int SEGMENTS = 8;
    public Color tint = Color.green;
    public int collected;
    readonly Mesh mMesh = new() { name = "Strip" };

    public Mesh Mesh => mMesh;

    protected internal override void Awake()
    {
        // The arrays are sized once and CollectDraws later writes into them by index, so both
        // places must agree on two vertices per column.
        mMesh.vertices = new Vector3[(SEGMENTS + 1) * 2];
        mMesh.normals = new Vector3[mMesh.vertices.Length];
        mMesh.colors = new Color[mMesh.vertices.Length];
        var triangles = new List<int>();
        for (var i = 0; i < SEGMENTS; i++)
        {
            // Even indices are the top edge and odd ones the bottom, so a is the segment's top
            // left corner. Segment 0 gives the triangles 0, 2, 1 and 2, 3, 1.
            var a = i * 2;
            // Clockwise as the camera sees it (the engine's front faces).
            triangles.AddRange([a, a + 2, a + 1, a + 2, a + 3, a + 1]);
        }
        mMesh.triangles = triangles.ToArray();
        Array.Fill(mMesh.normals, -Vector3.UnitZ);
    }

    /// <summary>Builds the strip facing the camera for this frame: a band one unit high across the view, in the tint.</summary>
    protected internal override void CollectDraws(DrawContext context)
    {
        // Counted before any other work, so one call adds exactly one; the window tests also use
        // it to tell whether the view was drawn.
        collected++;
        var v = mMesh.vertices;
        for (var i = 0; i <= SEGMENTS; i++)
        {
            // Runs from -1 to 1 across the columns: i = 0 gives -1, i = 4 gives 0, i = 8 gives 1.
            // The 2f keeps the division in floating point.
            var x = -1f + 2f * i / SEGMENTS;
            v[i * 2] = context.cameraRight * x + context.cameraUp * 0.5f;
            v[i * 2 + 1] = context.cameraRight * x - context.cameraUp * 0.5f;
            mMesh.colors[i * 2] = tint;
            mMesh.colors[i * 2 + 1] = tint;
        }
        mMesh.bounds = new Bounds(Vector3.Zero, new Vector3(2, 1, 0));
        // The loop changed array elements in place, which no property setter can notice, so the
        // mesh has to be told before it is handed over.
        mMesh.MarkChanged();
        context.DrawMesh(mMesh, sharedMaterial, transform.localToWorldMatrix);
    }
}

/// <summary>A renderer kind that always fails, to show that the others still draw.</summary>
public sealed class BrokenRenderer : Renderer
{
    /// <summary>
    /// FailingRenderer_IsReportedAndTheOthersStillDraw compares this message word for word.
    /// </summary>
    protected internal override void CollectDraws(DrawContext context) => throw new InvalidOperationException("broken on purpose");
}

/// <summary>What renderers hand the backend, collected headless (no GPU involved).</summary>
public sealed class DrawContractTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so a test starts with its own engine.
    /// The field initializer runs before the constructor body, which already creates scene objects.
    /// </summary>
    readonly BareEngine mBed = new();
    readonly Camera mCamera;

    public DrawContractTests()
    {
        var obj = new SceneObject("Camera") { tag = "MainCamera" };
        // The camera looks along +Z from z = -10, so a smaller z is nearer: z = -5 is 5 units
        // away, z = 5 is 15.
        obj.transform.position = new Vector3(0, 0, -10);
        mCamera = obj.AddComponent<Camera>();
    }

    public void Dispose() => mBed.Dispose();

    /// <summary>
    /// The cast tells the compiler that the null is a shader, which selects the constructor.
    /// </summary>
    static Material Queued(string name, int queue) => new((Shader?)null) { name = name, renderQueue = queue };

    /// <summary>
    /// Without materials the params array is empty, which leaves the renderer with zero slots
    /// rather than one null slot.
    /// </summary>
    static MeshRenderer AddMesh(string name, Vector3 position, params Material?[] materials)
    {
        var obj = new SceneObject(name);
        obj.transform.position = position;
        obj.AddComponent<MeshFilter>().sharedMesh = Mesh.CreatePrimitive(PrimitiveType.Cube);
        var r = obj.AddComponent<MeshRenderer>();
        r.sharedMaterials = materials;
        return r;
    }

    /// <summary>
    /// Copies the items into a list for the camera's current state at an aspect ratio of 1; no
    /// frame has to run first.
    /// </summary>
    List<DrawContext.Item> Collect() => DrawContext.CollectFor(mBed.Engine, mCamera, 1f).Items.ToList();

    [Fact]
    public void Draws_OpaqueByQueueAndCreation_ThenTransparentBackToFront()
    {
        // The objects are made out of order on purpose. "First" and "Second" tie on queue and
        // distance, so creation decides; "Late" follows by its queue, 2450. The glass at distances
        // 15, 10 and 5 is drawn farthest first, and queue 4000 comes last.
        AddMesh("FarGlass", new Vector3(0, 0, 5), Queued("glass", 3000));
        AddMesh("Late", Vector3.Zero, Queued("late", 2450));
        AddMesh("First", Vector3.Zero, Queued("first", 2000));
        AddMesh("NearGlass", new Vector3(0, 0, -5), Queued("glass", 3000));
        AddMesh("Second", Vector3.Zero, Queued("second", 2000));
        AddMesh("Overlay", new Vector3(0, 0, -8), Queued("overlay", 4000));
        AddMesh("MidGlass", Vector3.Zero, Queued("glass", 3000));

        var order = Collect().Select(i => i.Renderer!.sceneObject.name).ToList();

        Assert.Equal(["First", "Second", "Late", "FarGlass", "MidGlass", "NearGlass", "Overlay"], order);
    }

    [Fact]
    public void Opaque_OfOneQueue_DrawNearToFarSoHiddenSurfacesAreNotShaded()
    {
        AddMesh("Far", new Vector3(0, 0, 6), Queued("a", 2000));
        AddMesh("Near", new Vector3(0, 0, -6), Queued("b", 2000));
        AddMesh("Middle", Vector3.Zero, Queued("c", 2000));
        // The queue is compared before the distance: 1000 comes first, then the three of queue
        // 2000 at distances 4, 10 and 16.
        AddMesh("Background", new Vector3(0, 0, -9), Queued("d", 1000));

        Assert.Equal(["Background", "Near", "Middle", "Far"], Collect().Select(i => i.Renderer!.sceneObject.name));
    }

    [Fact]
    public void Renderers_OutOfTheCullingMaskHiddenDisabledOrInactive_HandOverNothing()
    {
        var shown = AddMesh("Shown", Vector3.Zero);
        AddMesh("OtherLayer", Vector3.Zero).sceneObject.layer = 8;
        AddMesh("Hidden", Vector3.Zero).visible = false;
        AddMesh("Disabled", Vector3.Zero).enabled = false;
        AddMesh("Inactive", Vector3.Zero).sceneObject.SetActive(false);
        var destroyed = AddMesh("Destroyed", Vector3.Zero);
        EngineObject.Destroy(destroyed.sceneObject);
        // The frame lets the destruction take effect before anything is collected.
        mBed.Engine.RunFrame();
        // Clears bit 8 alone, so the object on layer 8 drops out and the default layer stays
        // visible.
        mCamera.cullingMask = ~(1 << 8);

        var items = Collect();

        Assert.Equal([shown], items.Select(i => i.Renderer));
        // The engine's list must match a full search in number, so a destroyed renderer may not
        // linger in it.
        Assert.Equal(mBed.Engine.FindAll<Renderer>(true).Count(r => !r.IsDestroyed), mBed.Engine.mRenderers.Count);
    }

    [Fact]
    public void Engine_KeepsItsCamerasAndLights_SoTheMainCameraNeedsNoSearch()
    {
        var second = new SceneObject("Second") { tag = "MainCamera" }.AddComponent<Camera>();
        var light = new SceneObject("Sun").AddComponent<Light>();
        // Both are tagged: the first made wins.
        Assert.Same(mCamera, Camera.main);
        // A disabled camera is passed over, so the second tagged one takes its place.
        mCamera.enabled = false;
        Assert.Same(second, Camera.main);
        EngineObject.Destroy(second.sceneObject);
        EngineObject.Destroy(light);
        mBed.Engine.RunFrame();
        Assert.Null(Camera.main);
        // The disabled camera is still listed although Camera.main is null: disabling keeps the
        // entry, destroying removes it.
        Assert.Equal([mCamera], mBed.Engine.mCameras);
        Assert.Empty(mBed.Engine.mLights);
        // Camera.main has already been called above, so one-time costs of a first call do not
        // count here. The lookup itself must not allocate a single byte on this thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _ = Camera.main;
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void NewRendererKind_HandsOverItsDynamicMeshFacingTheCamera()
    {
        var strip = new SceneObject("Strip").AddComponent<WavingStrip>();
        strip.sharedMaterial = Queued("strip", 2000);
        // A quarter turn about Y carries the camera's right axis from +X to -Z. Vertex 0 is right
        // * -1 + up * 0.5, so it lands at (0, 0.5, 1), and its dot product with -Z is -1.
        mCamera.transform.eulerAngles = new Vector3(0, 90, 0);

        var item = Assert.Single(Collect());

        Assert.Same(strip.Mesh, item.Mesh);
        Assert.Same(strip.sharedMaterial, item.Material);
        // The band lies across the camera's view: its corners run along the camera's right axis (world -Z after the turn).
        Assert.Equal(-1f, Vector3.Dot(strip.Mesh.vertices[0], -Vector3.UnitZ), 3);
        Assert.Equal(0f, strip.Mesh.vertices[0].X, 3);
    }

    [Fact]
    public void Headless_RunsRenderersThroughTheirLifeButNeverCollectsDraws()
    {
        var strip = new SceneObject("Strip").AddComponent<WavingStrip>();
        for (var i = 0; i < 5; i++)
        {
            mBed.Engine.RunFrame();
        }
        // Five frames have brought the strip to Started, yet its draw hook was not called once.
        Assert.Equal(0, strip.collected);
        Assert.Equal(LifecycleState.Started, strip.State);
    }

    [Fact]
    public void FailingRenderer_IsReportedAndTheOthersStillDraw()
    {
        new SceneObject("Broken").AddComponent<BrokenRenderer>();
        var fine = AddMesh("Fine", Vector3.Zero);
        // The context is driven by hand here to pass a fault callback: Begin sets the camera and
        // its matrices, then Collect asks the renderers. The broken one was created before the
        // fine one, so an exception that ended the collection would show as a missing item.
        var context = new DrawContext();
        var faults = new List<string>();
        context.Begin(mCamera, mCamera.worldToCameraMatrix, mCamera.GetProjectionMatrix(1f), 1f);
        context.Collect(mBed.Engine, (e, r) => faults.Add(r.sceneObject.name + ": " + e.Message));

        Assert.Equal([fine], context.Items.Select(i => i.Renderer));
        Assert.Equal(["Broken: broken on purpose"], faults);
    }

    [Theory]
    [InlineData(2, 2, new[] { 0, 1 }, new[] { 0, 1 })]   // one slot per submesh
    [InlineData(2, 1, new[] { 0, 1 }, new[] { 0, 0 })]   // one material covers the whole mesh
    [InlineData(2, 3, new[] { 0, 1, 1 }, new[] { 0, 1, 2 })] // an extra slot draws the last submesh again
    [InlineData(1, 0, new[] { 0 }, new[] { -1 })]        // no material: the default one
    public void MeshRenderer_DrawsEachSubmeshWithItsSlot(int submeshes, int slots, int[] expectedSubmeshes, int[] expectedSlots)
    {
        var mesh = Mesh.CreatePrimitive(PrimitiveType.Cube);
        // Read before the first SetTriangles call, because the second half is still needed after
        // submesh 0 has been replaced. With one submesh the mesh keeps just the first 18 indices,
        // six triangles.
        var all = mesh.triangles;
        mesh.SetTriangles(all[..18], 0);
        if (submeshes > 1)
        {
            mesh.SetTriangles(all[18..], 1);
        }
        var materials = Enumerable.Range(0, slots).Select(i => Queued("m" + i, 2000)).ToArray();
        var obj = new SceneObject("Model");
        obj.AddComponent<MeshFilter>().sharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().sharedMaterials = materials;

        var items = Collect();

        Assert.Equal(expectedSubmeshes, items.Select(i => i.Submesh));
        // Turns each item's material back into its slot number; -1 means it is not one of the
        // test's materials, and the check below then expects the one named "Default". Two
        // submeshes with three slots give the pairs (0, 0), (1, 1) and (1, 2).
        Assert.Equal(expectedSlots, items.Select(i => Array.IndexOf(materials, i.Material)));
        Assert.All(items.Where(i => Array.IndexOf(materials, i.Material) < 0), i => Assert.Equal("Default", i.Material!.name));
    }

    [Fact]
    public void Materials_AreCopiesOwnedByTheRendererAndDestroyedWithIt()
    {
        var red = Queued("Red", 2000);
        var blue = Queued("Blue", 2000);
        var a = AddMesh("A", Vector3.Zero, red, blue);
        var b = AddMesh("B", Vector3.Zero, red, blue);

        // Reading materials replaces the shared ones in this renderer's slots with its own copies,
        // so the yellow set next reaches neither the blue original nor renderer B.
        var own = a.materials;
        own[1]!.color = Color.yellow;

        Assert.Equal(["Red (Instance)", "Blue (Instance)"], own.Select(m => m!.name));
        Assert.Same(own[0], a.material);
        Assert.Equal(own, a.sharedMaterials);
        Assert.Equal([red, blue], b.sharedMaterials);
        Assert.Equal(Color.white, blue.color);
        // A second read returns the copies already made.
        Assert.Same(own[0], a.materials[0]);

        EngineObject.Destroy(a.sceneObject);
        mBed.Engine.RunFrame();
        // The renderer's copies go with it, while the red original, still used by B, lives on.
        Assert.All(own, m => Assert.True(m!.IsDestroyed));
        Assert.False(red.IsDestroyed);
    }

    [Fact]
    public void SharedMaterial_IsTheFirstSlot()
    {
        var r = AddMesh("A", Vector3.Zero);
        Assert.Null(r.sharedMaterial);
        Assert.Equal(0, r.materialCount);
        var m = Queued("M", 2000);
        // Assigning to a renderer without slots creates the first one.
        r.sharedMaterial = m;
        Assert.Equal([m], r.sharedMaterials);
        // The getter hands out a separate array, so clearing an element of it leaves the
        // renderer's slot as it was.
        var copy = r.sharedMaterials;
        copy[0] = null;
        Assert.Same(m, r.sharedMaterial);
    }
}
