using System.Numerics;

namespace Kestrine.UI;

/// <summary>
/// One laid-out element of a canvas tree. Nodes live as long as their object is under a canvas: each layout pass
/// refills their children and graphics and lays out again only the nodes whose inputs (rectangle, local pose,
/// the parent's frame) changed since the pass that last laid them out.
/// </summary>
internal sealed class UiNode
{
    // What the frame was computed from; a pass that finds the same values keeps the frame.
    RectTransform? mRect;
    Vector2 mAnchorMin;
    Vector2 mAnchorMax;
    Vector2 mPivot;
    Vector2 mSize;
    Vector2 mPosition;
    Vector3 mLocalPosition;
    Vector3 mLocalScale;
    Quaternion mLocalRotation;
    int mParentVersion = -1;

    public SceneObject Object { get; private set; } = null!;

    public UiFrame Frame { get; private set; }

    public Canvas Canvas { get; private set; } = null!;

    /// <summary>Changes whenever <see cref="Frame"/> changes: children compare it with the one they were laid out from.</summary>
    public int Version { get; private set; } = -1;

    /// <summary>The layout pass that last reached this node.</summary>
    public int SeenPass;

    public List<UiNode> Children { get; } = new();

    public List<Graphic> Graphics { get; } = new();

    /// <summary>Product of the canvas groups' alpha above and on this object.</summary>
    public float Alpha = 1f;

    public bool BlocksRaycasts = true;

    public bool Interactable = true;

    /// <summary>A scroll view's viewport: its descendants are clipped to its rectangle.</summary>
    public bool IsClip;

    /// <summary>Makes a free node stand for an element, as if new.</summary>
    public void Reset(SceneObject obj, Canvas canvas)
    {
        Object = obj;
        Canvas = canvas;
        Children.Clear();
        Graphics.Clear();
        mRect = null;
        mParentVersion = -1;
        Version = -1;
    }

    /// <summary>Drops every reference, so a node in the free list keeps nothing alive.</summary>
    public void Release()
    {
        Object = null!;
        Canvas = null!;
        Children.Clear();
        Graphics.Clear();
        mRect = null;
        Frame = default;
    }

    /// <summary>A root's frame: kept when the screen (or the world-space canvas's rectangle) is as before.</summary>
    public void SetRoot(in UiFrame frame, int version)
    {
        var f = Frame;
        if (Version >= 0 && f.Rect == frame.Rect && f.Scale == frame.Scale && f.Pivot == frame.Pivot && ReferenceEquals(f.WorldCanvas, frame.WorldCanvas))
        {
            return;
        }
        Frame = frame;
        Version = version;
    }

    /// <summary>Lays the node out from its parent's frame when anything it depends on changed; true when it did.</summary>
    public bool Refresh(UiNode parent, RectTransform? rt, int version)
    {
        var t = Object.transform;
        var localPosition = t.localPosition;
        var localScale = t.localScale;
        var localRotation = t.localRotation;
        if (mParentVersion == parent.Version && ReferenceEquals(mRect, rt) && localPosition == mLocalPosition && localScale == mLocalScale
            && localRotation == mLocalRotation
            && (rt is null || rt.anchorMin == mAnchorMin && rt.anchorMax == mAnchorMax && rt.pivot == mPivot && rt.sizeDelta == mSize && rt.anchoredPosition == mPosition))
        {
            return false;
        }
        mParentVersion = parent.Version;
        mRect = rt;
        mLocalPosition = localPosition;
        mLocalScale = localScale;
        mLocalRotation = localRotation;
        if (rt is not null)
        {
            mAnchorMin = rt.anchorMin;
            mAnchorMax = rt.anchorMax;
            mPivot = rt.pivot;
            mSize = rt.sizeDelta;
            mPosition = rt.anchoredPosition;
        }
        Frame = UiGeometry.Child(parent.Frame, Object, rt);
        Version = version;
        return true;
    }
}

/// <summary>
/// The UI module: lays out every canvas, turns the pointer into UI events (presses, clicks, drags, wheel) and
/// makes the draw lists the window host draws. One per engine, added by the engine itself. Frame thread.
/// </summary>
/// <remarks>
/// The layout pass runs once a frame, after LateUpdate (so that drawing shows this frame's changes). Before
/// Update, whenever a query asks, and for the first draw list of the frame, the trees are checked against the
/// scene and only what changed is laid out again: an element whose rectangle, local pose and parent frame are
/// as in the last pass keeps its frame. The UI components register themselves when enabled, so a pass never
/// searches the scene's components. Once the scene is steady a pass allocates nothing.
/// </remarks>
public sealed partial class UiSystem : EngineModule
{
    readonly List<UiNode> mRoots = new();
    readonly Dictionary<SceneObject, UiNode> mNodes = new();
    readonly List<UiNode> mFreeNodes = new();
    readonly List<SceneObject> mDeadKeys = new();
    readonly List<Canvas> mCanvases = new();
    readonly List<Toggle> mToggles = new();
    readonly List<ScrollRect> mScrollRects = new();
    readonly List<Slider> mSliders = new();
    readonly List<Scrollbar> mScrollbars = new();
    readonly List<Selectable> mSelectables = new();
    readonly List<Camera> mCameras = new();
    readonly HashSet<Graphic> mHidden = new();
    readonly HashSet<SceneObject> mClipObjects = new();
    readonly DrawEmitter mEmitter = new();
    bool mRegistryDirty = true;
    bool mDrawStep;
    bool mDrawStepChecked;
    int mPass;
    int mVersions;
    int mDrawStamp;
    int mCameraPass = -1;
    Camera? mMainCamera;
    Engine? mEngine;

    /// <summary>The UI module of an engine (every engine has one).</summary>
    internal static UiSystem For(Engine engine)
    {
        var ui = engine.GetModule<UiSystem>() ?? throw new InvalidOperationException("This engine has no UI module.");
        ui.mEngine ??= engine;
        return ui;
    }

    /// <summary>A UI component was enabled or disabled: the next pass takes the scene's UI components again. Frame thread.</summary>
    internal static void RegistryChanged(Component c)
    {
        if (c.mSceneObject is { } obj && obj.mEngine.GetModule<UiSystem>() is { } ui)
        {
            ui.mRegistryDirty = true;
        }
    }

    /// <summary>First of the modules: presses and clicks reach controls before anything reacts to the frame.</summary>
    public override int Order => ModuleOrder.UI;

    /// <summary>
    /// Before components' Update: brings the layout up to date with what changed since the last pass (so hits
    /// match what is on screen) and delivers this frame's pointer events to controls and pointer handlers. Frame thread.
    /// </summary>
    public override void BeforeUpdate(Engine engine)
    {
        mEngine = engine;
        mDrawStep = false;
        SyncWidgets();
        Refresh(engine);
        ProcessPointer(engine);
    }

    /// <summary>After LateUpdate: the layout pass of the frame; scroll views, sliders and scrollbars catch up. Frame thread.</summary>
    public override void AfterLateUpdate(Engine engine)
    {
        mEngine = engine;
        UpdateLayout(engine);
        mDrawStep = true;
        mDrawStepChecked = false;
    }

    /// <summary>After the frame is drawn: draw lists asked for from now on look at the scene again. Frame thread.</summary>
    public override void DrawOverlay(Engine engine, UiDrawList overlay)
    {
        mDrawStep = false;
    }

    /// <summary>
    /// Brings the trees up to date for a draw list. While the frame is drawn (after the modules' layout step, before
    /// the overlay) only the first list checks the scene: the others (every world-space canvas for every camera)
    /// take the same trees.
    /// </summary>
    void RefreshForDrawing(Engine engine)
    {
        if (mDrawStep && mDrawStepChecked)
        {
            return;
        }
        Refresh(engine);
        mDrawStepChecked = mDrawStep;
    }

    /// <summary>Before a scene change: a press in progress ends without a click. Frame thread.</summary>
    public override void BeforeSceneUnload(Engine engine)
    {
        mDrawStep = false;
        CancelPointer();
        mSelected = null;
        mRoots.Clear();
        mRegistryDirty = true;
    }

    /// <summary>Lays every canvas out now, syncing scroll views, sliders, scrollbars and toggles first. Frame thread.</summary>
    public void UpdateLayout(Engine engine)
    {
        mEngine = engine;
        SyncWidgets();
        Refresh(engine);
    }

    /// <summary>The topmost object under a screen point (pixels, origin bottom-left) whose graphic takes the pointer, or null. Frame thread.</summary>
    public SceneObject? Raycast(Vector2 screenPoint)
    {
        var engine = mEngine ?? Engine.RequireCurrent();
        Refresh(engine);
        return HitTest(screenPoint);
    }

    /// <summary>
    /// Fills the list with this frame's screen-canvas UI in screen pixels from the top-left: canvases in ascending
    /// sorting order, each depth first (parents under children, earlier siblings under later ones). World-space
    /// canvases are left out (see <see cref="BuildWorldDrawList"/>). Frame thread, after the layout pass.
    /// </summary>
    public static void BuildDrawList(Engine engine, UiDrawList list)
    {
        list.Clear();
        var ui = engine.GetModule<UiSystem>();
        if (ui is null)
        {
            return;
        }
        ui.mEngine = engine;
        ui.RefreshForDrawing(engine);
        ui.BeginEmit(list, engine.Host.Height);
        foreach (var root in ui.mRoots)
        {
            if (root.Canvas.renderMode != RenderMode.WorldSpace)
            {
                ui.mEmitter.Emit(root);
            }
        }
    }

    /// <summary>
    /// Fills the list with what a world-space canvas shows, laid out as a screen list is (x right, y down) in canvas
    /// units from the canvas plane's origin (its pivot). <see cref="WorldDrawMatrix"/> takes those coordinates into the world. False (and an empty list) when
    /// the canvas is not a world-space root that is laid out. Frame thread, after the layout pass.
    /// </summary>
    public bool BuildWorldDrawList(Canvas canvas, UiDrawList list)
    {
        list.Clear();
        var engine = canvas.sceneObject.mEngine;
        mEngine = engine;
        RefreshForDrawing(engine);
        foreach (var root in mRoots)
        {
            if (ReferenceEquals(root.Canvas, canvas) && canvas.renderMode == RenderMode.WorldSpace)
            {
                BeginEmit(list, 0f);
                mEmitter.Emit(root);
                return true;
            }
        }
        return false;
    }

    /// <summary>From the coordinates of <see cref="BuildWorldDrawList"/> (y down) to world space, row-vector form.</summary>
    public static Matrix4x4 WorldDrawMatrix(Canvas canvas) => Matrix4x4.CreateScale(1f, -1f, 1f) * canvas.transform.localToWorldMatrix;

    /// <summary>The world-space canvases laid out in the last pass, in drawing order. Frame thread.</summary>
    public void GetWorldCanvases(List<Canvas> result)
    {
        result.Clear();
        foreach (var root in mRoots)
        {
            if (root.Canvas.renderMode == RenderMode.WorldSpace)
            {
                result.Add(root.Canvas);
            }
        }
    }

    /// <summary>
    /// True when a control the pointer can reach meets the area (pixels, origin top-left), so that what the engine
    /// draws over the frame can keep clear of the app's buttons. A control under another canvas's panel does not
    /// count: where it meets the area, the topmost object under the pointer must be the control or a part of it.
    /// Frame thread, after the layout pass.
    /// </summary>
    internal bool AnyControlMeets(Rect topLeftArea, float screenHeight)
    {
        var area = new Rect(topLeftArea.x, screenHeight - topLeftArea.yMax, topLeftArea.width, topLeftArea.height);
        foreach (var s in mSelectables)
        {
            if (s.mDestroyed || !s.isActiveAndEnabled || s.GetComponent<RectTransform>() is not { } rect)
            {
                continue;
            }
            var r = rect.GetScreenRect();
            var xMin = MathF.Max(r.xMin, area.xMin);
            var xMax = MathF.Min(r.xMax, area.xMax);
            var yMin = MathF.Max(r.yMin, area.yMin);
            var yMax = MathF.Min(r.yMax, area.yMax);
            if (xMin >= xMax || yMin >= yMax)
            {
                continue;
            }
            for (var t = HitTest(new Vector2((xMin + xMax) / 2, (yMin + yMax) / 2))?.transform; t is not null; t = t.parent)
            {
                if (t.sceneObject == s.sceneObject)
                {
                    return true;
                }
            }
        }
        return false;
    }

    void BeginEmit(UiDrawList list, float screenHeight)
    {
        var stamp = ++mDrawStamp;
        foreach (var s in mSelectables)
        {
            if (s.mDestroyed || !s.isActiveAndEnabled)
            {
                continue;
            }
            var g = s.EffectiveTargetGraphic;
            if (g is not null)
            {
                g.mTint = s.CurrentTint;
                g.mTintStamp = stamp;
            }
        }
        mEmitter.Begin(list, mHidden, screenHeight, stamp);
    }

    /// <summary>The main camera (first enabled camera tagged "MainCamera"), looked up once per pass.</summary>
    internal Camera? MainCamera()
    {
        if (mCameraPass == mPass && (mMainCamera is null || !mMainCamera.mDestroyed))
        {
            return mMainCamera;
        }
        mCameraPass = mPass;
        mMainCamera = null;
        if (mEngine is null)
        {
            return null;
        }
        foreach (var c in mEngine.FindAll(mCameras))
        {
            if (c.sceneObject.tag == "MainCamera")
            {
                mMainCamera = c;
                break;
            }
        }
        mCameras.Clear();
        return mMainCamera;
    }

    /// <summary>Takes the scene's UI components again (only after one was enabled or disabled): one scan in creation order.</summary>
    void TakeRegistry(Engine engine)
    {
        if (!mRegistryDirty)
        {
            return;
        }
        mRegistryDirty = false;
        mCanvases.Clear();
        mToggles.Clear();
        mScrollRects.Clear();
        mSliders.Clear();
        mScrollbars.Clear();
        mSelectables.Clear();
        foreach (var c in engine.mComponents)
        {
            if (c.mDestroyed || !c.isActiveAndEnabled)
            {
                continue;
            }
            switch (c)
            {
                case Canvas canvas:
                    mCanvases.Add(canvas);
                    break;
                case ScrollRect sr:
                    mScrollRects.Add(sr);
                    break;
                case Selectable s:
                    mSelectables.Add(s);
                    switch (s)
                    {
                        case Toggle t:
                            mToggles.Add(t);
                            break;
                        case Slider sl:
                            mSliders.Add(sl);
                            break;
                        case Scrollbar sb:
                            mScrollbars.Add(sb);
                            break;
                    }
                    break;
            }
        }
    }

    void SyncWidgets()
    {
        if (mEngine is null)
        {
            return;
        }
        TakeRegistry(mEngine);
        foreach (var sr in mScrollRects)
        {
            if (Live(sr))
            {
                sr.SyncFromLayout();
            }
        }
        foreach (var s in mSliders)
        {
            if (Live(s))
            {
                s.UpdateVisuals();
            }
        }
        foreach (var s in mScrollbars)
        {
            if (Live(s))
            {
                s.UpdateVisuals();
            }
        }
    }

    static bool Live(Component c) => !c.mDestroyed && c.isActiveAndEnabled;

    /// <summary>Brings the node trees up to the current state (geometry only, no widget changes); lays out only what changed.</summary>
    void Refresh(Engine engine)
    {
        TakeRegistry(engine);
        mPass++;
        mRoots.Clear();
        mHidden.Clear();
        mClipObjects.Clear();
        foreach (var t in mToggles)
        {
            if (Live(t) && t.graphic is not null && !t.isOn)
            {
                mHidden.Add(t.graphic);
            }
        }
        foreach (var sr in mScrollRects)
        {
            if (Live(sr))
            {
                mClipObjects.Add(sr.ViewObject);
            }
        }
        float w = engine.Host.Width;
        float h = engine.Host.Height;
        foreach (var canvas in mCanvases)
        {
            if (!Live(canvas) || !IsRootCanvas(canvas))
            {
                continue;
            }
            // Stable insertion: canvases of equal order keep their creation order, later ones on top.
            var root = GetNode(canvas.sceneObject, canvas);
            var i = mRoots.Count;
            while (i > 0 && mRoots[i - 1].Canvas.sortingOrder > canvas.sortingOrder)
            {
                i--;
            }
            mRoots.Insert(i, root);
            root.SetRoot(UiGeometry.Root(canvas, w, h), ++mVersions);
            Fill(root, null);
        }
        SweepNodes();
    }

    UiNode GetNode(SceneObject obj, Canvas canvas)
    {
        if (mNodes.TryGetValue(obj, out var node))
        {
            if (!ReferenceEquals(node.Canvas, canvas))
            {
                node.Reset(obj, canvas);
            }
            return node;
        }
        if (mFreeNodes.Count > 0)
        {
            node = mFreeNodes[^1];
            mFreeNodes.RemoveAt(mFreeNodes.Count - 1);
        }
        else
        {
            node = new UiNode();
        }
        node.Reset(obj, canvas);
        mNodes.Add(obj, node);
        return node;
    }

    /// <summary>Frees the nodes of objects the pass no longer reached (destroyed, inactive, moved out of every canvas).</summary>
    void SweepNodes()
    {
        foreach (var (obj, node) in mNodes)
        {
            if (node.SeenPass != mPass)
            {
                mDeadKeys.Add(obj);
            }
        }
        if (mDeadKeys.Count == 0)
        {
            return;
        }
        foreach (var obj in mDeadKeys)
        {
            if (mNodes.Remove(obj, out var node))
            {
                node.Release();
                mFreeNodes.Add(node);
            }
        }
        mDeadKeys.Clear();
    }

    static bool IsRootCanvas(Canvas c)
    {
        for (var t = c.transform.parent; t is not null; t = t.parent)
        {
            foreach (var other in t.sceneObject.mComponents)
            {
                if (other is Canvas above && !above.mDestroyed && above.isActiveAndEnabled)
                {
                    return false;
                }
            }
        }
        return true;
    }

    void Fill(UiNode node, UiNode? parent)
    {
        var obj = node.Object;
        node.SeenPass = mPass;
        node.Alpha = parent?.Alpha ?? 1f;
        node.BlocksRaycasts = parent?.BlocksRaycasts ?? true;
        node.Interactable = parent?.Interactable ?? true;
        node.Graphics.Clear();
        RectTransform? rt = null;
        LayoutGroup? group = null;
        ContentSizeFitter? fitter = null;
        foreach (var c in obj.mComponents)
        {
            if (c.mDestroyed)
            {
                continue;
            }
            if (c is RectTransform r)
            {
                rt ??= r;
                continue;
            }
            if (!c.mEnabled)
            {
                continue;
            }
            switch (c)
            {
                case CanvasGroup g:
                    if (g.ignoreParentGroups)
                    {
                        node.Alpha = 1f;
                        node.BlocksRaycasts = true;
                        node.Interactable = true;
                    }
                    node.Alpha *= g.alpha;
                    node.BlocksRaycasts &= g.blocksRaycasts;
                    node.Interactable &= g.interactable;
                    break;
                case Graphic gr:
                    node.Graphics.Add(gr);
                    break;
                case LayoutGroup lg:
                    group ??= lg;
                    break;
                case ContentSizeFitter f:
                    fitter ??= f;
                    break;
            }
        }
        if (parent is not null)
        {
            if (group is not null && fitter is not null && rt is not null)
            {
                group.FitSize(rt, fitter);
            }
            if (node.Refresh(parent, rt, mVersions + 1))
            {
                mVersions++;
            }
        }
        node.IsClip = mClipObjects.Contains(obj);
        group?.Arrange(node.Frame);
        node.Children.Clear();
        foreach (var childTransform in obj.transform.mChildren)
        {
            var child = childTransform.sceneObject;
            if (!child.activeInHierarchy || child.mDestroyed)
            {
                continue;
            }
            var childNode = GetNode(child, node.Canvas);
            Fill(childNode, node);
            node.Children.Add(childNode);
        }
    }

    /// <summary>
    /// The topmost object under a screen point whose graphic takes the pointer: screen canvases from the top
    /// down (children before parents, later siblings first), then the world-space canvas nearest along the
    /// event camera's ray through the point, among those the ray meets from the front. 3D objects in front of a
    /// world-space canvas do not stop its taps.
    /// </summary>
    internal SceneObject? HitTest(Vector2 point)
    {
        for (var i = mRoots.Count - 1; i >= 0; i--)
        {
            var root = mRoots[i];
            if (root.Canvas.renderMode == RenderMode.WorldSpace)
            {
                continue;
            }
            var hit = HitNode(root, point);
            if (hit is not null)
            {
                return hit.Object;
            }
        }
        SceneObject? best = null;
        var bestDistance = float.PositiveInfinity;
        for (var i = mRoots.Count - 1; i >= 0; i--)
        {
            var root = mRoots[i];
            // A canvas seen from behind shows its back (mirrored) and takes no taps.
            if (root.Canvas.renderMode != RenderMode.WorldSpace || !UiGeometry.ScreenToRoot(root.Canvas, point, out var onPlane, out var distance, out var fromFront) || !fromFront)
            {
                continue;
            }
            if (distance < bestDistance && HitNode(root, onPlane) is { } hit)
            {
                best = hit.Object;
                bestDistance = distance;
            }
        }
        return best;
    }

    UiNode? HitNode(UiNode node, Vector2 point)
    {
        var inside = node.Frame.Contains(point);
        if (node.IsClip && !inside)
        {
            return null;
        }
        for (var i = node.Children.Count - 1; i >= 0; i--)
        {
            var hit = HitNode(node.Children[i], point);
            if (hit is not null)
            {
                return hit;
            }
        }
        if (!inside || !node.BlocksRaycasts)
        {
            return null;
        }
        foreach (var g in node.Graphics)
        {
            if (g.raycastTarget && !mHidden.Contains(g))
            {
                return node;
            }
        }
        return null;
    }

    /// <summary>The layout versions of the objects' nodes (-1 for one not laid out): they change only when a node is laid out again. For tests.</summary>
    internal int[] NodeVersions(params SceneObject[] objects)
    {
        var versions = new int[objects.Length];
        for (var i = 0; i < objects.Length; i++)
        {
            versions[i] = mNodes.TryGetValue(objects[i], out var node) ? node.Version : -1;
        }
        return versions;
    }

    /// <summary>The module of the engine on this thread.</summary>
    internal static UiSystem? Current => Engine.Current?.GetModule<UiSystem>();

    /// <summary>Interactable as the canvas groups above an object allow (nested groups combine unless one ignores its parents).</summary>
    internal static bool GroupsAllowInteraction(SceneObject obj)
    {
        for (var t = obj.transform; t is not null; t = t.parent)
        {
            foreach (var c in t.sceneObject.mComponents)
            {
                if (c is CanvasGroup g && !g.mDestroyed && g.mEnabled)
                {
                    if (!g.interactable)
                    {
                        return false;
                    }
                    if (g.ignoreParentGroups)
                    {
                        return true;
                    }
                }
            }
        }
        return true;
    }
}
