using System.Numerics;

namespace Kestrine.UI;

/// <summary>
/// Where one UI element lies: its rectangle in its own layout space (before its own and its parents' scale and
/// rotation) and the map from that space to its canvas's root space: the screen (pixels, origin bottom-left) for
/// a screen canvas, the canvas plane (canvas units, x right, y up, origin at the canvas's pivot) for a world-space one.
/// </summary>
internal readonly struct UiFrame
{
    public UiFrame(Rect rect, Matrix3x2 world, bool transformed, Vector2 pivot, float scale, Canvas? worldCanvas = null)
    {
        Rect = rect;
        World = world;
        Transformed = transformed;
        Pivot = pivot;
        Scale = scale;
        WorldCanvas = worldCanvas;
    }

    /// <summary>
    /// The world-space canvas this element lies on, or null on a screen canvas. Its root space (where
    /// <see cref="ToScreen"/> leads) is then the canvas plane in canvas units, not the screen.
    /// </summary>
    public Canvas? WorldCanvas { get; }

    public Rect Rect { get; }

    /// <summary>Layout space to screen (row vectors); identity unless something above scales or turns.</summary>
    public Matrix3x2 World { get; }

    public bool Transformed { get; }

    /// <summary>Normalised pivot that scale and rotation turn about.</summary>
    public Vector2 Pivot { get; }

    /// <summary>The canvas scale factor: screen pixels per reference pixel.</summary>
    public float Scale { get; }

    public Vector2 PivotPoint => new(Rect.x + Rect.width * Pivot.X, Rect.y + Rect.height * Pivot.Y);

    public Vector2 ToScreen(Vector2 p) => Transformed ? Vector2.Transform(p, World) : p;

    public bool TryToLocal(Vector2 screen, out Vector2 local)
    {
        if (!Transformed)
        {
            local = screen;
            return true;
        }
        if (!Matrix3x2.Invert(World, out var inv))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    public bool Contains(Vector2 screen) => TryToLocal(screen, out var local) && Rect.Contains(local);

    /// <summary>A layout point on the screen (pixels, origin bottom-left), through the event camera on a world-space canvas.</summary>
    public Vector2 ScreenPoint(Vector2 layout) => UiGeometry.RootToScreen(WorldCanvas, ToScreen(layout));

    /// <summary>A screen point in layout space; on a world-space canvas through a ray from its event camera.</summary>
    public bool TryLocalFromScreen(Vector2 screen, out Vector2 local)
    {
        if (!UiGeometry.ScreenToRoot(WorldCanvas, screen, out var root, out _))
        {
            local = default;
            return false;
        }
        return TryToLocal(root, out local);
    }

    /// <summary>True when a screen point falls on the rectangle as drawn.</summary>
    public bool ContainsScreen(Vector2 screen) => TryLocalFromScreen(screen, out var local) && Rect.Contains(local);

    /// <summary>
    /// The screen rectangle (origin bottom-left) around the element as seen: on a world-space canvas the box around
    /// its projected corners, empty when part of it is behind the event camera.
    /// </summary>
    public Rect ScreenBounds
    {
        get
        {
            if (WorldCanvas is null)
            {
                return UnrotatedScreenRect;
            }
            var r = Rect;
            var a = ScreenPoint(new Vector2(r.xMin, r.yMin));
            var b = ScreenPoint(new Vector2(r.xMax, r.yMax));
            var c = ScreenPoint(new Vector2(r.xMin, r.yMax));
            var d = ScreenPoint(new Vector2(r.xMax, r.yMin));
            if (float.IsNaN(a.X + b.X + c.X + d.X))
            {
                return default;
            }
            var xMin = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
            var yMin = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
            var xMax = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
            var yMax = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
            return new Rect(xMin, yMin, xMax - xMin, yMax - yMin);
        }
    }

    /// <summary>Counter-clockwise turn on screen, degrees.</summary>
    public float RotationCcw
    {
        get
        {
            if (!Transformed)
            {
                return 0;
            }
            var a = MathF.Atan2(World.M12, World.M11) * MathK.RAD_TO_DEG;
            return MathF.Abs(a) < 1e-4f ? 0 : a;
        }
    }

    /// <summary>Scale along the element's own axes.</summary>
    public Vector2 AxisScale => Transformed ? new Vector2(new Vector2(World.M11, World.M12).Length(), new Vector2(World.M21, World.M22).Length()) : Vector2.One;

    /// <summary>Maps a layout point as if the element were not turned: the pivot stays, scale applies.</summary>
    public Vector2 ToUnrotated(Vector2 p)
    {
        if (!Transformed)
        {
            return p;
        }
        if (RotationCcw == 0)
        {
            return Vector2.Transform(p, World);
        }
        var pivot = PivotPoint;
        return ToScreen(pivot) + (p - pivot) * AxisScale;
    }

    /// <summary>The screen rectangle before rotation (origin bottom-left).</summary>
    public Rect UnrotatedScreenRect
    {
        get
        {
            if (!Transformed)
            {
                return Rect;
            }
            var a = ToUnrotated(new Vector2(Rect.xMin, Rect.yMin));
            var b = ToUnrotated(new Vector2(Rect.xMax, Rect.yMax));
            return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        }
    }

    /// <summary>A screen rectangle (bottom-left origin) in the draw list's top-left convention.</summary>
    public static Rect ToTopLeft(Rect r, float screenHeight) => new(r.x, screenHeight - r.yMax, r.width, r.height);

    public static Vector2 ToTopLeft(Vector2 p, float screenHeight) => new(p.X, screenHeight - p.Y);
}

/// <summary>The layout arithmetic shared by the layout pass and by on-demand queries. Frame thread.</summary>
internal static class UiGeometry
{
    /// <summary>2^lerp(log2(w/refW), log2(h/refH), match): the blend of width and height scaling.</summary>
    public static float ScaleFactor(Canvas canvas, float screenWidth, float screenHeight)
    {
        var reference = canvas.referenceResolution;
        if (reference.X <= 0 || reference.Y <= 0)
        {
            return 1f;
        }
        var lw = MathF.Log2(MathF.Max(screenWidth, 1f) / reference.X);
        var lh = MathF.Log2(MathF.Max(screenHeight, 1f) / reference.Y);
        var m = MathK.Clamp01(canvas.matchWidthOrHeight);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }

    public static UiFrame Root(float scale, float screenWidth, float screenHeight) =>
        new(new Rect(0, 0, screenWidth, screenHeight), Matrix3x2.Identity, false, new Vector2(0.5f, 0.5f), scale);

    /// <summary>The root frame of a canvas: the whole screen for a screen canvas, its own rectangle about its pivot for a world-space one.</summary>
    public static UiFrame Root(Canvas canvas, float screenWidth, float screenHeight)
    {
        if (canvas.renderMode != RenderMode.WorldSpace)
        {
            return Root(ScaleFactor(canvas, screenWidth, screenHeight), screenWidth, screenHeight);
        }
        var rt = canvas.GetComponent<RectTransform>();
        var size = rt?.sizeDelta ?? Canvas.DEFAULT_WORLD_SIZE;
        var pivot = rt?.pivot ?? new Vector2(0.5f, 0.5f);
        return new UiFrame(new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y), Matrix3x2.Identity, false, pivot, 1f, canvas);
    }

    /// <summary>The frame of a child from its parent's: anchors, pivot, size, position, then its own scale and turn.</summary>
    public static UiFrame Child(in UiFrame parent, SceneObject child) => Child(parent, child, child.GetComponent<RectTransform>());

    /// <summary>The frame of a child whose rectangle (or none) the caller has already found.</summary>
    public static UiFrame Child(in UiFrame parent, SceneObject child, RectTransform? rt)
    {
        Rect rect;
        Vector2 pivot;
        if (rt is null)
        {
            rect = parent.Rect;
            pivot = parent.Pivot;
        }
        else
        {
            rect = Place(parent.Rect, parent.Scale, rt);
            pivot = rt.pivot;
        }
        var t = child.transform;
        var s = t.localScale;
        var q = t.localRotation;
        if (s.X == 1f && s.Y == 1f && q == Quaternion.Identity)
        {
            return new UiFrame(rect, parent.World, parent.Transformed, pivot, parent.Scale, parent.WorldCanvas);
        }
        // The turned axes seen from the camera, so a flip about X or Y foreshortens as it would in the 3D view.
        var ax = Vector3.Transform(Vector3.UnitX, q) * s.X;
        var ay = Vector3.Transform(MathK.AxisY, q) * s.Y;
        var p = new Vector2(rect.x + rect.width * pivot.X, rect.y + rect.height * pivot.Y);
        var linear = new Matrix3x2(ax.X, ax.Y, ay.X, ay.Y, 0, 0);
        var local = Matrix3x2.CreateTranslation(-p) * linear * Matrix3x2.CreateTranslation(p);
        return new UiFrame(rect, local * parent.World, true, pivot, parent.Scale, parent.WorldCanvas);
    }

    /// <summary>
    /// The rectangle of an element in its parent's layout space. The pivot goes to the anchors' reference point
    /// plus the anchored position; the transform's local position (x, y) is added on top, in reference pixels,
    /// so code that moves a piece by its local position moves it from where its anchors put it.
    /// </summary>
    public static Rect Place(Rect parent, float scale, RectTransform rt)
    {
        var aMin = new Vector2(parent.x + parent.width * rt.anchorMin.X, parent.y + parent.height * rt.anchorMin.Y);
        var aMax = new Vector2(parent.x + parent.width * rt.anchorMax.X, parent.y + parent.height * rt.anchorMax.Y);
        var size = aMax - aMin + rt.sizeDelta * scale;
        var local = rt.transform.localPosition;
        var pivotPos = aMin + (aMax - aMin) * rt.pivot + (rt.anchoredPosition + new Vector2(local.X, local.Y)) * scale;
        return new Rect(pivotPos.X - size.X * rt.pivot.X, pivotPos.Y - size.Y * rt.pivot.Y, size.X, size.Y);
    }

    /// <summary>A disabled canvas is no root: the layout pass skips it, so queries do too.</summary>
    static Canvas? EnabledCanvas(SceneObject obj)
    {
        foreach (var c in obj.mComponents)
        {
            if (c is Canvas canvas && !c.mDestroyed && c.mEnabled)
            {
                return canvas;
            }
        }
        return null;
    }

    /// <summary>The outermost enabled canvas above (or on) an object: the root its layout starts from.</summary>
    public static Canvas? RootCanvas(SceneObject obj)
    {
        Canvas? found = null;
        for (var t = obj.transform; t is not null; t = t.parent)
        {
            if (EnabledCanvas(t.sceneObject) is { } c)
            {
                found = c;
            }
        }
        return found;
    }

    /// <summary>
    /// Lays out the chain from the root canvas down to the object, now. An object under no canvas is laid out
    /// against the whole screen at scale 1. Allocates nothing: the chain is walked on the stack.
    /// </summary>
    public static UiFrame Compute(SceneObject obj)
    {
        var engine = obj.mEngine;
        float w = engine.Host.Width;
        float h = engine.Host.Height;
        var canvas = RootCanvas(obj);
        if (canvas is null)
        {
            return Below(null, obj, Root(1f, w, h));
        }
        return Below(canvas.sceneObject, obj, Root(canvas, w, h));
    }

    /// <summary>The frame of an object laid out from the root frame of an ancestor (null: the scene root).</summary>
    static UiFrame Below(SceneObject? top, SceneObject obj, in UiFrame root)
    {
        if (obj == top)
        {
            return root;
        }
        var parent = obj.transform.parent;
        var parentFrame = parent is null ? root : Below(top, parent.sceneObject, root);
        return Child(parentFrame, obj);
    }

    /// <summary>The camera a world-space canvas is seen and tapped through: its own event camera, else the main camera.</summary>
    public static Camera? EventCamera(Canvas canvas)
    {
        if (EngineObject.Exists(canvas.worldCamera) && canvas.worldCamera.isActiveAndEnabled)
        {
            return canvas.worldCamera;
        }
        return UiSystem.For(canvas.sceneObject.mEngine).MainCamera();
    }

    /// <summary>A point of a canvas's root space on the screen (identity for screen canvases); NaN where the event camera cannot see it (behind it, or no camera).</summary>
    public static Vector2 RootToScreen(Canvas? worldCanvas, Vector2 root)
    {
        if (worldCanvas is null)
        {
            return root;
        }
        var camera = EventCamera(worldCanvas);
        if (camera is null)
        {
            return new Vector2(float.NaN, float.NaN);
        }
        var world = Vector3.Transform(new Vector3(root, 0), worldCanvas.transform.localToWorldMatrix);
        var s = camera.WorldToScreenPoint(world);
        // Behind the camera a point has no place on screen.
        return s.Z > 0 ? new Vector2(s.X, s.Y) : new Vector2(float.NaN, float.NaN);
    }

    /// <summary>
    /// A screen point in a canvas's root space: itself for a screen canvas; for a world-space canvas where the
    /// event camera's ray through it meets the canvas plane, with the distance along the ray. False when the ray
    /// runs along the plane or meets it behind the camera.
    /// </summary>
    public static bool ScreenToRoot(Canvas? worldCanvas, Vector2 screen, out Vector2 root, out float distance) =>
        ScreenToRoot(worldCanvas, screen, out root, out distance, out _);

    /// <summary>As above; <paramref name="fromFront"/> tells whether the ray meets the side the canvas is read from (looking along its forward axis).</summary>
    public static bool ScreenToRoot(Canvas? worldCanvas, Vector2 screen, out Vector2 root, out float distance, out bool fromFront)
    {
        root = screen;
        distance = 0;
        fromFront = true;
        if (worldCanvas is null)
        {
            return true;
        }
        var camera = EventCamera(worldCanvas);
        if (camera is null)
        {
            return false;
        }
        var ray = camera.ScreenPointToRay(new Vector3(screen, 0));
        var toWorld = worldCanvas.transform.localToWorldMatrix;
        if (!Matrix4x4.Invert(toWorld, out var toCanvas))
        {
            return false;
        }
        // In the canvas's own space the plane is z = 0.
        var o = Vector3.Transform(ray.origin, toCanvas);
        var d = Vector3.TransformNormal(ray.direction, toCanvas);
        if (MathF.Abs(d.Z) < 1e-9f)
        {
            return false;
        }
        var t = -o.Z / d.Z;
        if (t < 0)
        {
            return false;
        }
        var hit = o + d * t;
        root = new Vector2(hit.X, hit.Y);
        fromFront = d.Z > 0;
        distance = Vector3.Distance(ray.origin, Vector3.Transform(hit, toWorld));
        return true;
    }
}
