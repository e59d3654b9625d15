using System.Numerics;

namespace Kestrine.UI;

public sealed partial class ScrollRect : IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>Reference pixels within which the content counts as being at an end, so the ends read exactly 0 and 1.</summary>
    public const float END_SNAP = 0.01f;

    /// <summary>Scrollbar values closer than this to the content's position are left as they are.</summary>
    const float SYNC_TOLERANCE = 1e-4f;

    Vector2 mDragStartContent;
    bool mDragging;
    bool mSyncing;

    /// <summary>The object whose rectangle shows the content and clips it: the viewport, else the scroll view itself.</summary>
    internal SceneObject ViewObject => EngineObject.Exists(viewport) ? viewport.sceneObject : sceneObject;

    /// <summary>0 shows the content's left end, 1 its right end. Setting it moves the content. Frame thread.</summary>
    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    /// <summary>0 shows the content's bottom end, 1 its top. Setting it moves the content. Frame thread.</summary>
    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    /// <summary>True while the content is being dragged.</summary>
    public bool isDragging => mDragging;

    /// <summary>Takes its scrollbars as its own. Frame thread.</summary>
    protected internal override void OnEnable()
    {
        Link();
        UiSystem.RegistryChanged(this);
    }

    /// <summary>When disabled: the UI module stops clipping and syncing it. Frame thread.</summary>
    protected internal override void OnDisable()
    {
        UiSystem.RegistryChanged(this);
    }

    /// <summary>The layout pass: keeps the content within its ends and the scrollbars where the content is.</summary>
    internal void SyncFromLayout()
    {
        Link();
        Clamp();
        UpdateScrollbars();
    }

    void Link()
    {
        if (EngineObject.Exists(verticalScrollbar))
        {
            verticalScrollbar.mScrollRect = this;
        }
        if (EngineObject.Exists(horizontalScrollbar))
        {
            horizontalScrollbar.mScrollRect = this;
        }
    }

    /// <summary>The viewport and the content in the viewport's layout space, reference pixels.</summary>
    bool TryGetBounds(out Rect view, out Rect contentRect)
    {
        view = contentRect = default;
        if (!EngineObject.Exists(content))
        {
            return false;
        }
        var vf = UiGeometry.Compute(ViewObject);
        var cf = UiGeometry.Compute(content.sceneObject);
        var r = cf.Rect;
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        for (var i = 0; i < 4; i++)
        {
            var corner = new Vector2((i & 1) == 0 ? r.xMin : r.xMax, (i & 2) == 0 ? r.yMin : r.yMax);
            if (!vf.TryToLocal(cf.ToScreen(corner), out var p))
            {
                return false;
            }
            xMin = MathF.Min(xMin, p.X);
            yMin = MathF.Min(yMin, p.Y);
            xMax = MathF.Max(xMax, p.X);
            yMax = MathF.Max(yMax, p.Y);
        }
        var s = vf.Scale;
        view = new Rect(vf.Rect.x / s, vf.Rect.y / s, vf.Rect.width / s, vf.Rect.height / s);
        contentRect = new Rect(xMin / s, yMin / s, (xMax - xMin) / s, (yMax - yMin) / s);
        return true;
    }

    static float Min(Rect r, int axis) => axis == 0 ? r.xMin : r.yMin;

    static float Size(Rect r, int axis) => axis == 0 ? r.width : r.height;

    float GetNormalized(int axis)
    {
        if (!TryGetBounds(out var view, out var c))
        {
            return 0;
        }
        var range = Size(c, axis) - Size(view, axis);
        if (range <= END_SNAP)
        {
            return axis == 1 ? 1f : 0f;
        }
        var offset = Min(view, axis) - Min(c, axis);
        if (offset <= END_SNAP)
        {
            return 0f;
        }
        if (offset >= range - END_SNAP)
        {
            return 1f;
        }
        return offset / range;
    }

    void SetNormalized(int axis, float n)
    {
        if (!TryGetBounds(out var view, out var c))
        {
            return;
        }
        var range = Size(c, axis) - Size(view, axis);
        if (range <= END_SNAP)
        {
            return;
        }
        n = MathK.Clamp01(float.IsNaN(n) ? 0 : n);
        var offset = Min(view, axis) - Min(c, axis);
        MoveContent(axis, offset - n * range);
        UpdateScrollbars();
    }

    void MoveContent(int axis, float shift)
    {
        if (shift == 0 || !EngineObject.Exists(content))
        {
            return;
        }
        var p = content.anchoredPosition;
        if (axis == 0)
        {
            p.X += shift;
        }
        else
        {
            p.Y += shift;
        }
        content.anchoredPosition = p;
    }

    /// <summary>Moves the content back within its ends on the axes that scroll.</summary>
    void Clamp()
    {
        if (!TryGetBounds(out var view, out var c))
        {
            return;
        }
        for (var axis = 0; axis < 2; axis++)
        {
            if (axis == 0 ? !horizontal : !vertical)
            {
                continue;
            }
            var range = Size(c, axis) - Size(view, axis);
            if (range <= 0)
            {
                continue;
            }
            var offset = Min(view, axis) - Min(c, axis);
            var clamped = Math.Clamp(offset, 0, range);
            if (clamped != offset)
            {
                MoveContent(axis, offset - clamped);
            }
        }
    }

    void UpdateScrollbars()
    {
        if (mSyncing)
        {
            return;
        }
        mSyncing = true;
        try
        {
            Link();
            UpdateScrollbar(verticalScrollbar, 1);
            UpdateScrollbar(horizontalScrollbar, 0);
        }
        finally
        {
            mSyncing = false;
        }
    }

    void UpdateScrollbar(Scrollbar? bar, int axis)
    {
        if (!EngineObject.Exists(bar) || !TryGetBounds(out var view, out var c))
        {
            return;
        }
        var contentSize = Size(c, axis);
        bar.size = contentSize > 0 ? MathK.Clamp01(Size(view, axis) / contentSize) : 1f;
        if (contentSize - Size(view, axis) > END_SNAP)
        {
            var v = ToBarValue(bar, GetNormalized(axis));
            var atEnd = v is 0f or 1f;
            if (MathF.Abs(bar.value - v) > SYNC_TOLERANCE || atEnd && bar.value != v)
            {
                bar.SetFromScrollRect(v);
            }
        }
        bar.UpdateVisuals();
    }

    static float ToBarValue(Scrollbar bar, float normalized) => Selectable.IsReversed(bar.direction) ? 1f - normalized : normalized;

    /// <summary>A scrollbar of this view was moved (dragged, wheeled or set from code): the content follows.</summary>
    internal void OnScrollbarValue(Scrollbar bar, float value)
    {
        if (mSyncing)
        {
            return;
        }
        var axis = bar == verticalScrollbar ? 1 : bar == horizontalScrollbar ? 0 : -1;
        if (axis < 0)
        {
            return;
        }
        mSyncing = true;
        try
        {
            SetNormalized(axis, ToBarValue(bar, value));
        }
        finally
        {
            mSyncing = false;
        }
    }

    /// <summary>Scrolls by wheel notches: the content moves scrollSensitivity reference pixels per notch.</summary>
    internal void Scroll(float notches)
    {
        if (!TryGetBounds(out var view, out var c))
        {
            return;
        }
        // Content that fits its view does not move.
        if (vertical)
        {
            if (c.height - view.height > 0)
            {
                MoveContent(1, -notches * scrollSensitivity);
            }
        }
        else if (horizontal && c.width - view.width > 0)
        {
            MoveContent(0, notches * scrollSensitivity);
        }
        Clamp();
        UpdateScrollbars();
    }

    void IScrollHandler.OnScroll(PointerEventData eventData) => Scroll(eventData.scrollDelta);

    void IBeginDragHandler.OnBeginDrag(PointerEventData eventData)
    {
        if (!EngineObject.Exists(content))
        {
            return;
        }
        mDragging = true;
        mDragStartContent = content.anchoredPosition;
    }

    void IDragHandler.OnDrag(PointerEventData eventData)
    {
        if (!mDragging || !EngineObject.Exists(content))
        {
            return;
        }
        var vf = UiGeometry.Compute(ViewObject);
        if (!vf.TryLocalFromScreen(eventData.position, out var now) || !vf.TryLocalFromScreen(eventData.pressPosition, out var start))
        {
            return;
        }
        var moved = (now - start) / vf.Scale;
        var p = mDragStartContent;
        var current = content.anchoredPosition;
        TryGetBounds(out var view, out var c);
        // Content that fits its view does not move.
        var alongX = horizontal && c.width - view.width > 0;
        var alongY = vertical && c.height - view.height > 0;
        content.anchoredPosition = new Vector2(alongX ? p.X + moved.X : current.X, alongY ? p.Y + moved.Y : current.Y);
        Clamp();
        UpdateScrollbars();
    }

    void IEndDragHandler.OnEndDrag(PointerEventData eventData)
    {
        mDragging = false;
    }
}
