using System.Numerics;

namespace Kestrine.UI;

/// <summary>One laid-out element of a canvas tree, rebuilt by every layout pass.</summary>
internal sealed class UiNode
{
    public UiNode(SceneObject obj, UiFrame frame, Canvas canvas)
    {
        Object = obj;
        Frame = frame;
        Canvas = canvas;
    }

    public SceneObject Object { get; private set; }

    public UiFrame Frame { get; private set; }

    public Canvas Canvas { get; private set; }

    /// <summary>Makes a pooled node stand for another element, as if new.</summary>
    public void Reset(SceneObject obj, UiFrame frame, Canvas canvas)
    {
        Object = obj;
        Frame = frame;
        Canvas = canvas;
        Children.Clear();
        Graphics.Clear();
        Alpha = 1f;
        BlocksRaycasts = true;
        Interactable = true;
        IsClip = false;
    }

    public List<UiNode> Children { get; } = new();

    public List<Graphic> Graphics { get; } = new();

    /// <summary>Product of the canvas groups' alpha above and on this object.</summary>
    public float Alpha = 1f;

    public bool BlocksRaycasts = true;

    public bool Interactable = true;

    /// <summary>A scroll view's viewport: its descendants are clipped to its rectangle.</summary>
    public bool IsClip;
}

/// <summary>
/// The UI module: lays out every canvas, turns the pointer into UI events (presses, clicks, drags, wheel) and
/// makes the draw list the window host draws. One per engine, added by the engine itself. Frame thread.
/// </summary>
public sealed partial class UiSystem : EngineModule
{
    readonly List<UiNode> mRoots = new();
    // The node trees are rebuilt several times a frame; their nodes and the look-up lists are reused, not reallocated.
    readonly List<UiNode> mNodePool = new();
    int mNodesUsed;
    readonly List<Toggle> mToggles = new();
    readonly List<ScrollRect> mScrollRects = new();
    readonly List<Slider> mSliders = new();
    readonly List<Scrollbar> mScrollbars = new();
    readonly List<Canvas> mCanvases = new();
    readonly HashSet<Graphic> mHidden = new();
    readonly HashSet<SceneObject> mClipObjects = new();
    Engine? mEngine;

    /// <summary>First of the modules: presses and clicks reach controls before anything reacts to the frame.</summary>
    public override int Order => ModuleOrder.UI;

    /// <summary>
    /// Before components' Update: lays out (so hits match what is on screen) and delivers this frame's pointer
    /// events to controls and pointer handlers. Frame thread.
    /// </summary>
    public override void BeforeUpdate(Engine engine)
    {
        mEngine = engine;
        UpdateLayout(engine);
        ProcessPointer(engine);
    }

    /// <summary>After LateUpdate: the layout pass of the frame; scroll views, sliders and scrollbars catch up. Frame thread.</summary>
    public override void AfterLateUpdate(Engine engine)
    {
        mEngine = engine;
        UpdateLayout(engine);
    }

    /// <summary>Before a scene change: a press in progress ends without a click. Frame thread.</summary>
    public override void BeforeSceneUnload(Engine engine)
    {
        CancelPointer();
        mSelected = null;
        mRoots.Clear();
    }

    /// <summary>Lays every canvas out now, syncing scroll views, sliders, scrollbars and toggles first. Frame thread.</summary>
    public void UpdateLayout(Engine engine)
    {
        mEngine = engine;
        SyncWidgets(engine);
        Rebuild(engine);
    }

    /// <summary>The topmost object under a screen point (pixels, origin bottom-left) whose graphic takes the pointer, or null. Frame thread.</summary>
    public SceneObject? Raycast(Vector2 screenPoint)
    {
        var engine = mEngine ?? Engine.RequireCurrent();
        Rebuild(engine);
        return HitTest(screenPoint);
    }

    /// <summary>
    /// Fills the list with this frame's UI in screen pixels from the top-left: canvases in ascending sorting order,
    /// each depth first (parents under children, earlier siblings under later ones). Frame thread, after the layout pass.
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
        ui.Rebuild(engine);
        var tints = new Dictionary<Graphic, Color>();
        foreach (var s in engine.FindAll<Selectable>())
        {
            var g = s.EffectiveTargetGraphic;
            if (g is not null)
            {
                tints[g] = s.CurrentTint;
            }
        }
        var emitter = new DrawEmitter(list, tints, ui.mHidden, engine.Host.Height);
        foreach (var root in ui.mRoots)
        {
            emitter.Emit(root);
        }
    }

    void SyncWidgets(Engine engine)
    {
        foreach (var sr in engine.FindAll(mScrollRects))
        {
            sr.SyncFromLayout();
        }
        foreach (var s in engine.FindAll(mSliders))
        {
            s.UpdateVisuals();
        }
        foreach (var s in engine.FindAll(mScrollbars))
        {
            s.UpdateVisuals();
        }
    }

    /// <summary>Rebuilds the node trees from the current state (geometry only, no widget changes).</summary>
    void Rebuild(Engine engine)
    {
        mRoots.Clear();
        mHidden.Clear();
        mClipObjects.Clear();
        mNodesUsed = 0;
        foreach (var t in engine.FindAll(mToggles))
        {
            if (t.graphic is not null && !t.isOn)
            {
                mHidden.Add(t.graphic);
            }
        }
        foreach (var sr in engine.FindAll(mScrollRects))
        {
            mClipObjects.Add(sr.ViewObject);
        }
        float w = engine.Host.Width;
        float h = engine.Host.Height;
        engine.FindAll(mCanvases);
        mCanvases.RemoveAll(c => !IsRootCanvas(c));
        // Stable insertion sort: canvases of equal order keep their creation order, later ones on top.
        for (var i = 1; i < mCanvases.Count; i++)
        {
            var c = mCanvases[i];
            var j = i - 1;
            while (j >= 0 && mCanvases[j].sortingOrder > c.sortingOrder)
            {
                mCanvases[j + 1] = mCanvases[j];
                j--;
            }
            mCanvases[j + 1] = c;
        }
        foreach (var canvas in mCanvases)
        {
            var frame = UiGeometry.Root(UiGeometry.ScaleFactor(canvas, w, h), w, h);
            var root = RentNode(canvas.sceneObject, frame, canvas);
            Fill(root, null);
            mRoots.Add(root);
        }
    }

    UiNode RentNode(SceneObject obj, UiFrame frame, Canvas canvas)
    {
        if (mNodesUsed == mNodePool.Count)
        {
            mNodePool.Add(new UiNode(obj, frame, canvas));
        }
        var node = mNodePool[mNodesUsed++];
        node.Reset(obj, frame, canvas);
        return node;
    }

    static bool IsRootCanvas(Canvas c)
    {
        for (var t = c.transform.parent; t is not null; t = t.parent)
        {
            if (t.sceneObject.GetComponent<Canvas>() is { } above && above.isActiveAndEnabled)
            {
                return false;
            }
        }
        return true;
    }

    void Fill(UiNode node, UiNode? parent)
    {
        var obj = node.Object;
        node.Alpha = parent?.Alpha ?? 1f;
        node.BlocksRaycasts = parent?.BlocksRaycasts ?? true;
        node.Interactable = parent?.Interactable ?? true;
        foreach (var c in obj.mComponents)
        {
            if (c.mDestroyed || !c.mEnabled)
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
            }
        }
        node.IsClip = mClipObjects.Contains(obj);
        foreach (var childTransform in obj.transform.mChildren)
        {
            var child = childTransform.sceneObject;
            if (!child.activeInHierarchy)
            {
                continue;
            }
            var childNode = RentNode(child, UiGeometry.Child(node.Frame, child), node.Canvas);
            Fill(childNode, node);
            node.Children.Add(childNode);
        }
    }

    /// <summary>Canvases from the top down, children before parents, later siblings first.</summary>
    internal SceneObject? HitTest(Vector2 point)
    {
        for (var i = mRoots.Count - 1; i >= 0; i--)
        {
            var hit = HitNode(mRoots[i], point);
            if (hit is not null)
            {
                return hit.Object;
            }
        }
        return null;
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
