using System.Numerics;
using Kestrine.UI;

namespace Kestrine;

/// <summary>How one mesh draw differs from the plain case (the whole submesh 0, the material's queue, sorted by the mesh's centre).</summary>
public struct DrawOptions
{
    /// <summary>Which submesh of the mesh to draw (0 for a mesh without submeshes).</summary>
    public int submesh;

    /// <summary>Draws only the first this many indices of the submesh (a dynamic mesh filled only in part); 0 or less draws all.</summary>
    public int indexCount;

    /// <summary>Overrides the material's render queue for this draw.</summary>
    public int? renderQueue;

    /// <summary>The world point this draw is sorted by among transparent draws; the centre of the mesh's bounds when null.</summary>
    public Vector3? sortPoint;
}

/// <summary>
/// What the backend draws for one camera, as the renderers hand it over. A renderer kind (mesh, line, particles,
/// world-space canvas, ...) only fills this through <see cref="Renderer.CollectDraws"/>; the backend culls by
/// layer, orders the draws (opaque by render queue and near to far, then transparent by queue and back to front) and draws
/// them. Nothing here touches the GPU, so the same collection runs in tests without a window. One context is
/// reused for every camera and frame: draws allocate nothing once the lists have grown. Frame thread.
/// </summary>
public sealed class DrawContext
{
    /// <summary>Render queues from here on are transparent: drawn after the opaque ones, back to front.</summary>
    public const int TRANSPARENT_QUEUE_START = 2500;

    /// <summary>One draw as the backend sees it.</summary>
    internal struct Item
    {
        public Mesh? Mesh;
        public UiDrawList? Ui;
        public Material? Material;
        public Renderer? Renderer;
        public Matrix4x4 Matrix;
        public int Submesh;
        public int IndexCount;
        public int Queue;
        /// <summary>Distance along the view axis, for back-to-front order.</summary>
        public float Depth;
        public int Order;
    }

    static readonly Comparison<Item> OPAQUE_ORDER = static (a, b) => a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue)
        : a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth)
        : a.Order.CompareTo(b.Order);

    static readonly Comparison<Item> TRANSPARENT_ORDER = static (a, b) => a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue)
        : a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth)
        : a.Order.CompareTo(b.Order);

    internal readonly List<Item> mOpaque = new();
    internal readonly List<Item> mTransparent = new();
    Renderer? mCurrent;
    Material? mDefaultMaterial;
    int mOrder;

    /// <summary>The camera being drawn.</summary>
    public Camera camera { get; private set; } = null!;

    /// <summary>World to view space of the camera being drawn (row-vector form).</summary>
    public Matrix4x4 worldToCamera { get; private set; }

    /// <summary>View to clip space (OpenGL clip space, row-vector form).</summary>
    public Matrix4x4 projection { get; private set; }

    /// <summary>The camera's position in world space.</summary>
    public Vector3 cameraPosition { get; private set; }

    /// <summary>The camera's view direction in world space (for camera-facing quads and sorting).</summary>
    public Vector3 cameraForward { get; private set; }

    /// <summary>The camera's up direction in world space.</summary>
    public Vector3 cameraUp { get; private set; }

    /// <summary>The camera's right direction in world space.</summary>
    public Vector3 cameraRight { get; private set; }

    /// <summary>Width over height of the target being drawn.</summary>
    public float aspect { get; private set; }

    /// <summary>The material drawn where a renderer has none: "Standard", white.</summary>
    public Material DefaultMaterial => mDefaultMaterial ??= new Material((Shader?)null) { name = "Default" };

    /// <summary>Asks for a mesh (its submesh 0) to be drawn with a material at a world matrix. A null or destroyed material draws with the default one.</summary>
    public void DrawMesh(Mesh mesh, Material? material, in Matrix4x4 localToWorld) => DrawMesh(mesh, material, localToWorld, default);

    /// <summary>Asks for a mesh to be drawn with a material at a world matrix, as the options say.</summary>
    public void DrawMesh(Mesh mesh, Material? material, in Matrix4x4 localToWorld, in DrawOptions options)
    {
        if (mesh is null || mesh.IsDestroyed)
        {
            return;
        }
        var m = material is { IsDestroyed: false } ? material : DefaultMaterial;
        var sort = options.sortPoint ?? Vector3.Transform(mesh.bounds.center, localToWorld);
        Add(new Item
        {
            Mesh = mesh,
            Material = m,
            Matrix = localToWorld,
            Submesh = options.submesh,
            IndexCount = options.indexCount,
            Queue = options.renderQueue ?? m.renderQueue,
        }, sort);
    }

    /// <summary>
    /// Asks for a UI draw list to be drawn in the 3D view (a world-space canvas). The list's coordinates are
    /// pixels from the top-left with y downwards, as for a screen canvas; <paramref name="uiToWorld"/> takes them
    /// to world space. Drawn with the depth test on and without writing depth, after the opaque draws, sorted
    /// by <paramref name="sortPoint"/> with the transparent ones. Clip rectangles (scroll views) do not apply.
    /// The list is read when the frame is drawn, so keep it unchanged until then.
    /// </summary>
    public void DrawUi(UiDrawList list, in Matrix4x4 uiToWorld, Vector3 sortPoint, int renderQueue = Material.QUEUE_TRANSPARENT)
    {
        if (list is null)
        {
            return;
        }
        Add(new Item { Ui = list, Matrix = uiToWorld, Queue = Math.Max(renderQueue, TRANSPARENT_QUEUE_START) }, sortPoint);
    }

    void Add(Item item, Vector3 sortPoint)
    {
        item.Renderer = mCurrent;
        item.Order = mOrder++;
        item.Depth = Vector3.Transform(sortPoint, worldToCamera).Z;
        (item.Queue < TRANSPARENT_QUEUE_START ? mOpaque : mTransparent).Add(item);
    }

    /// <summary>Starts collecting for a camera: forgets the previous camera's draws.</summary>
    internal void Begin(Camera camera, in Matrix4x4 view, in Matrix4x4 projection, float aspect)
    {
        mOpaque.Clear();
        mTransparent.Clear();
        mOrder = 0;
        this.camera = camera;
        worldToCamera = view;
        this.projection = projection;
        this.aspect = aspect;
        var toWorld = Matrix4x4.Invert(view, out var inv) ? inv : camera.cameraToWorldMatrix;
        cameraPosition = toWorld.Translation;
        cameraRight = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, toWorld));
        cameraUp = Vector3.Normalize(Vector3.TransformNormal(MathK.AxisY, toWorld));
        cameraForward = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, toWorld));
    }

    /// <summary>
    /// Collects the draws of every renderer the camera sees (enabled, visible, on an active object of a layer in
    /// its culling mask), in creation order, and sorts them. A renderer that throws is reported through
    /// <paramref name="onFault"/> and the rest still draw.
    /// </summary>
    internal void Collect(Engine engine, Action<Exception, Renderer>? onFault = null)
    {
        var mask = camera.cullingMask;
        var renderers = engine.mRenderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.visible || r.mDestroyed || (mask & (1 << (r.sceneObject.layer & 31))) == 0 || !r.isActiveAndEnabled)
            {
                continue;
            }
            mCurrent = r;
            try
            {
                r.CollectDraws(this);
            }
            catch (Exception e) when (onFault is not null)
            {
                onFault(e, r);
            }
        }
        mCurrent = null;
        mOpaque.Sort(OPAQUE_ORDER);
        mTransparent.Sort(TRANSPARENT_ORDER);
    }

    /// <summary>The draws collected for the current camera in drawing order: opaque ones, then transparent ones.</summary>
    internal IEnumerable<Item> Items => mOpaque.Concat(mTransparent);

    /// <summary>Collects what a camera would draw into a target of this aspect; for tests and tools, no GPU needed.</summary>
    internal static DrawContext CollectFor(Engine engine, Camera camera, float aspect)
    {
        var context = new DrawContext();
        context.Begin(camera, camera.worldToCameraMatrix, camera.GetProjectionMatrix(aspect), aspect);
        context.Collect(engine);
        return context;
    }
}
