using System.Numerics;

namespace Kestrine.UI;

public sealed partial class RectTransform
{
    /// <summary>The two layout axes.</summary>
    public enum Axis
    {
        Horizontal,
        Vertical,
    }

    /// <summary>The local rectangle in reference pixels, relative to the pivot. Frame thread.</summary>
    public Rect rect
    {
        get
        {
            var frame = UiGeometry.Compute(sceneObject);
            var w = frame.Rect.width / frame.Scale;
            var h = frame.Rect.height / frame.Scale;
            return new Rect(-pivot.X * w, -pivot.Y * h, w, h);
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor, reference pixels.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var offset = value - offsetMin;
            sizeDelta -= offset;
            anchoredPosition += offset * (Vector2.One - pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor, reference pixels.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offset = value - offsetMax;
            sizeDelta += offset;
            anchoredPosition += offset * pivot;
        }
    }

    /// <summary>Makes the rectangle this many reference pixels long on an axis, whatever its anchors span. Frame thread.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentFrame = transform.parent is null || GetComponent<Canvas>() is { renderMode: RenderMode.WorldSpace }
            ? UiGeometry.Root(1f, sceneObject.mEngine.Host.Width, sceneObject.mEngine.Host.Height)
            : UiGeometry.Compute(transform.parent.sceneObject);
        var i = (int)axis;
        var parentSize = (i == 0 ? parentFrame.Rect.width : parentFrame.Rect.height) / parentFrame.Scale;
        var span = i == 0 ? anchorMax.X - anchorMin.X : anchorMax.Y - anchorMin.Y;
        var d = sizeDelta;
        if (i == 0)
        {
            d.X = size - parentSize * span;
        }
        else
        {
            d.Y = size - parentSize * span;
        }
        sizeDelta = d;
    }

    /// <summary>
    /// The rectangle on screen, laid out now: pixels, origin bottom-left, scaled but unrotated; on a world-space
    /// canvas the box around its corners as the event camera sees them. Frame thread.
    /// </summary>
    public Rect GetScreenRect() => UiGeometry.Compute(sceneObject).ScreenBounds;

    /// <summary>The centre of the rectangle on screen (scale and rotation applied), pixels, origin bottom-left. Frame thread.</summary>
    public Vector2 ScreenCenter
    {
        get
        {
            var f = UiGeometry.Compute(sceneObject);
            return f.ScreenPoint(f.Rect.center);
        }
    }

    /// <summary>The four corners on screen (bottom-left, top-left, top-right, bottom-right), rotation applied. Frame thread.</summary>
    public Vector2[] GetScreenCorners()
    {
        var f = UiGeometry.Compute(sceneObject);
        var r = f.Rect;
        return
        [
            f.ScreenPoint(new Vector2(r.xMin, r.yMin)),
            f.ScreenPoint(new Vector2(r.xMin, r.yMax)),
            f.ScreenPoint(new Vector2(r.xMax, r.yMax)),
            f.ScreenPoint(new Vector2(r.xMax, r.yMin)),
        ];
    }

    /// <summary>True when a screen point (origin bottom-left) lies inside the rectangle as drawn. Frame thread.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => UiGeometry.Compute(sceneObject).ContainsScreen(screenPoint);

    /// <summary>A screen point in the rectangle's own reference pixels relative to its pivot; false when it cannot be mapped.</summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, out Vector2 localPoint)
    {
        var f = UiGeometry.Compute(sceneObject);
        if (!f.TryLocalFromScreen(screenPoint, out var p))
        {
            localPoint = default;
            return false;
        }
        localPoint = (p - f.PivotPoint) / f.Scale;
        return true;
    }
}

public sealed partial class Canvas
{
    /// <summary>Screen pixels per reference pixel at the current screen size (1 for a world-space canvas). Frame thread.</summary>
    public float scaleFactor
    {
        get
        {
            if (renderMode == RenderMode.WorldSpace)
            {
                return 1f;
            }
            var host = sceneObject.mEngine.Host;
            return UiGeometry.ScaleFactor(this, host.Width, host.Height);
        }
    }

    /// <summary>Runs the layout pass now (sliders, scrollbars and scroll views catch up), for code that changed the UI this frame. Frame thread.</summary>
    public static void ForceUpdateCanvases()
    {
        var engine = Engine.RequireCurrent();
        engine.GetModule<UiSystem>()?.UpdateLayout(engine);
    }

    /// <summary>When enabled: the UI module lays it out from its next pass on. Frame thread.</summary>
    protected internal override void OnEnable()
    {
        UiSystem.RegistryChanged(this);
    }

    /// <summary>When disabled: the UI module stops laying it out. Frame thread.</summary>
    protected internal override void OnDisable()
    {
        UiSystem.RegistryChanged(this);
    }
}

public abstract partial class Graphic
{
    // The state colour of the control this graphic shows, valid for the draw list whose stamp it carries.
    internal Color mTint;
    internal int mTintStamp;

    /// <summary>The rectangle of this element, or null when its object has none (it then fills its parent).</summary>
    public RectTransform? rectTransform => GetComponent<RectTransform>();

    /// <summary>The root canvas the element is laid out and drawn in, or null when it is under none.</summary>
    public Canvas? canvas => UiGeometry.RootCanvas(sceneObject);
}
