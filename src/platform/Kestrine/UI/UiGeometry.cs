using System.Numerics;

namespace Kestrine.UI;

/// <summary>
/// Where one UI element lies: its rectangle in its own layout space (screen pixels, origin bottom-left, before
/// its own and its parents' scale and rotation) and the map from that space to the screen.
/// </summary>
internal readonly struct UiFrame
{
    public UiFrame(Rect rect, Matrix3x2 world, bool transformed, Vector2 pivot, float scale)
    {
        Rect = rect;
        World = world;
        Transformed = transformed;
        Pivot = pivot;
        Scale = scale;
    }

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

    /// <summary>The frame of a child from its parent's: anchors, pivot, size, position, then its own scale and turn.</summary>
    public static UiFrame Child(in UiFrame parent, SceneObject child)
    {
        var rt = child.GetComponent<RectTransform>();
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
            return new UiFrame(rect, parent.World, parent.Transformed, pivot, parent.Scale);
        }
        // The turned axes seen from the camera, so a flip about X or Y foreshortens as it would in the 3D view.
        var ax = Vector3.Transform(Vector3.UnitX, q) * s.X;
        var ay = Vector3.Transform(MathK.AxisY, q) * s.Y;
        var p = new Vector2(rect.x + rect.width * pivot.X, rect.y + rect.height * pivot.Y);
        var linear = new Matrix3x2(ax.X, ax.Y, ay.X, ay.Y, 0, 0);
        var local = Matrix3x2.CreateTranslation(-p) * linear * Matrix3x2.CreateTranslation(p);
        return new UiFrame(rect, local * parent.World, true, pivot, parent.Scale);
    }

    public static Rect Place(Rect parent, float scale, RectTransform rt)
    {
        var aMin = new Vector2(parent.x + parent.width * rt.anchorMin.X, parent.y + parent.height * rt.anchorMin.Y);
        var aMax = new Vector2(parent.x + parent.width * rt.anchorMax.X, parent.y + parent.height * rt.anchorMax.Y);
        var size = aMax - aMin + rt.sizeDelta * scale;
        var pivotPos = aMin + (aMax - aMin) * rt.pivot + rt.anchoredPosition * scale;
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
    /// against the whole screen at scale 1.
    /// </summary>
    public static UiFrame Compute(SceneObject obj)
    {
        var engine = obj.mEngine;
        float w = engine.Host.Width;
        float h = engine.Host.Height;
        var chain = new List<SceneObject>();
        Canvas? canvas = null;
        var canvasIndex = -1;
        for (var t = obj.transform; t is not null; t = t.parent)
        {
            if (EnabledCanvas(t.sceneObject) is { } c)
            {
                canvas = c;
                canvasIndex = chain.Count;
            }
            chain.Add(t.sceneObject);
        }
        // chain runs from the object up to the scene root; layout starts below the outermost canvas.
        var frame = canvas is null ? Root(1f, w, h) : Root(ScaleFactor(canvas, w, h), w, h);
        var first = canvas is null ? chain.Count - 1 : canvasIndex - 1;
        for (var i = first; i >= 0; i--)
        {
            frame = Child(frame, chain[i]);
        }
        return frame;
    }
}
