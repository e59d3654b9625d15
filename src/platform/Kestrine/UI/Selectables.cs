using System.Numerics;

namespace Kestrine.UI;

/// <summary>The visual state of a control; each has its colour in <see cref="ColorBlock"/>.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

public abstract partial class Selectable : IPointerDownHandler, IPointerUpHandler
{
    internal bool mPressed;

    /// <summary>Its own flag and every canvas group above it allow interaction.</summary>
    public bool IsInteractable() => interactable && UiSystem.GroupsAllowInteraction(sceneObject);

    /// <summary>Disabled, pressed (held with the pointer over it), highlighted (pointer over it) or normal. Frame thread.</summary>
    public SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable())
            {
                return SelectionState.Disabled;
            }
            var hovered = sceneObject.mEngine.GetModule<UiSystem>()?.IsHovered(sceneObject) ?? false;
            if (mPressed && hovered)
            {
                return SelectionState.Pressed;
            }
            return hovered ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    /// <summary>True while a press that began on this control is held.</summary>
    public bool isPressed => mPressed;

    internal Graphic? EffectiveTargetGraphic => EngineObject.Exists(targetGraphic) ? targetGraphic : GetComponent<Graphic>();

    /// <summary>The colour its target graphic is multiplied with in the current state.</summary>
    internal Color CurrentTint => currentSelectionState switch
    {
        SelectionState.Disabled => colors.disabledColor,
        SelectionState.Pressed => colors.pressedColor,
        SelectionState.Highlighted => colors.highlightedColor,
        _ => colors.normalColor,
    };

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable())
        {
            return;
        }
        mPressed = true;
        OnPress(eventData);
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData)
    {
        mPressed = false;
    }

    /// <summary>A press began on the control while it is interactable.</summary>
    internal virtual void OnPress(PointerEventData eventData)
    {
    }

    /// <summary>When enabled: the UI module takes the control into its next pass. Frame thread.</summary>
    protected internal override void OnEnable()
    {
        UiSystem.RegistryChanged(this);
    }

    /// <summary>A control that stops being enabled lets go of a press in progress. Frame thread.</summary>
    protected internal override void OnDisable()
    {
        mPressed = false;
        UiSystem.RegistryChanged(this);
    }

    internal static bool IsHorizontal(SliderDirection d) => d is SliderDirection.LeftToRight or SliderDirection.RightToLeft;

    internal static bool IsReversed(SliderDirection d) => d is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Sets the anchors of a rectangle along one axis, leaving the other axis as designed.</summary>
    internal static void SetAxisAnchors(RectTransform rt, bool horizontal, float min, float max)
    {
        var aMin = rt.anchorMin;
        var aMax = rt.anchorMax;
        if (horizontal)
        {
            aMin.X = min;
            aMax.X = max;
        }
        else
        {
            aMin.Y = min;
            aMax.Y = max;
        }
        rt.anchorMin = aMin;
        rt.anchorMax = aMax;
    }

    /// <summary>A screen point along an axis of a track, in the track's own layout pixels.</summary>
    internal static bool TrackPoint(SceneObject track, Vector2 screen, bool horizontal, out float along, out float min, out float length)
    {
        var f = UiGeometry.Compute(track);
        along = min = length = 0;
        if (!f.TryLocalFromScreen(screen, out var local))
        {
            return false;
        }
        along = horizontal ? local.X : local.Y;
        min = horizontal ? f.Rect.x : f.Rect.y;
        length = horizontal ? f.Rect.width : f.Rect.height;
        return true;
    }

    /// <summary>The centre of a rectangle along an axis of a track, in the track's layout pixels.</summary>
    internal static float CenterOnTrack(SceneObject track, RectTransform rt, bool horizontal)
    {
        var center = rt.ScreenCenter;
        TrackPoint(track, center, horizontal, out var along, out _, out _);
        return along;
    }
}

public sealed partial class Button : IPointerClickHandler
{
    void IPointerClickHandler.OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            onClick.Invoke();
        }
    }
}

public sealed partial class Toggle : IPointerClickHandler
{
    /// <summary>On or off; setting a different value invokes <see cref="onValueChanged"/>. Frame thread.</summary>
    public bool isOn
    {
        get => mIsOn;
        set
        {
            if (mIsOn == value)
            {
                return;
            }
            mIsOn = value;
            onValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the state without invoking the listeners (restoring saved settings).</summary>
    public void SetIsOnWithoutNotify(bool value) => mIsOn = value;

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            isOn = !isOn;
        }
    }
}

public sealed partial class Slider : IDragHandler
{
    float mGrabOffset;

    /// <summary>The value, kept within min..max (whole when <see cref="wholeNumbers"/>); a change invokes <see cref="onValueChanged"/>.</summary>
    public float value
    {
        get => Constrain(mValue);
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0..1 between min and max.</summary>
    public float normalizedValue
    {
        get => minValue == maxValue ? 0f : MathK.InverseLerp(minValue, maxValue, value);
        set => this.value = minValue + (maxValue - minValue) * MathK.Clamp01(value);
    }

    /// <summary>Sets the value without invoking the listeners.</summary>
    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    float Constrain(float v)
    {
        var lo = MathF.Min(minValue, maxValue);
        var hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        if (wholeNumbers)
        {
            v = Math.Clamp(MathF.Round(v, MidpointRounding.AwayFromZero), MathF.Ceiling(lo), MathF.Floor(hi));
        }
        return v;
    }

    void Set(float v, bool notify)
    {
        var next = Constrain(v);
        var changed = next != value;
        mValue = next;
        UpdateVisuals();
        if (changed && notify)
        {
            onValueChanged.Invoke(next);
        }
    }

    /// <summary>Puts the fill's and the handle's anchors at the value. Frame thread.</summary>
    internal void UpdateVisuals()
    {
        var n = normalizedValue;
        var horizontal = IsHorizontal(direction);
        var reversed = IsReversed(direction);
        if (EngineObject.Exists(fillRect))
        {
            if (reversed)
            {
                SetAxisAnchors(fillRect, horizontal, 1f - n, 1f);
            }
            else
            {
                SetAxisAnchors(fillRect, horizontal, 0f, n);
            }
        }
        if (EngineObject.Exists(handleRect))
        {
            var at = reversed ? 1f - n : n;
            SetAxisAnchors(handleRect, horizontal, at, at);
        }
    }

    /// <summary>The rectangle the value runs across: the handle's parent, else the fill's, else the slider's own.</summary>
    SceneObject Track => (EngineObject.Exists(handleRect) ? handleRect.transform.parent : EngineObject.Exists(fillRect) ? fillRect.transform.parent : null)?.sceneObject ?? sceneObject;

    internal override void OnPress(PointerEventData eventData)
    {
        var horizontal = IsHorizontal(direction);
        mGrabOffset = 0;
        // Grabbing the handle off-centre keeps it under the finger instead of jumping.
        if (EngineObject.Exists(handleRect) && handleRect.sceneObject.activeInHierarchy && handleRect.ContainsScreenPoint(eventData.position)
            && TrackPoint(Track, eventData.position, horizontal, out var along, out _, out _))
        {
            mGrabOffset = along - CenterOnTrack(Track, handleRect, horizontal);
        }
        SetFromPointer(eventData.position);
    }

    void IDragHandler.OnDrag(PointerEventData eventData)
    {
        if (mPressed && IsInteractable())
        {
            SetFromPointer(eventData.position);
        }
    }

    void SetFromPointer(Vector2 screen)
    {
        var horizontal = IsHorizontal(direction);
        if (!TrackPoint(Track, screen, horizontal, out var along, out var min, out var length) || length <= 0)
        {
            return;
        }
        var t = MathK.Clamp01((along - mGrabOffset - min) / length);
        normalizedValue = IsReversed(direction) ? 1f - t : t;
    }
}

public sealed partial class Scrollbar : IDragHandler, IScrollHandler
{
    /// <summary>Value change per wheel notch when no scroll view owns the scrollbar.</summary>
    public const float WHEEL_STEP = 0.1f;

    internal ScrollRect? mScrollRect;
    float mGrabOffset;

    /// <summary>0..1; a change invokes <see cref="onValueChanged"/> and moves the scroll view that owns the scrollbar.</summary>
    public float value
    {
        get => MathK.Clamp01(float.IsNaN(mValue) ? 0 : mValue);
        set => Set(value, notify: true, fromScrollRect: false);
    }

    /// <summary>Sets the value without invoking the listeners (and without moving a scroll view).</summary>
    public void SetValueWithoutNotify(float newValue)
    {
        mValue = MathK.Clamp01(newValue);
        UpdateVisuals();
    }

    internal void SetFromScrollRect(float newValue) => Set(newValue, notify: true, fromScrollRect: true);

    void Set(float v, bool notify, bool fromScrollRect)
    {
        var next = MathK.Clamp01(float.IsNaN(v) ? 0 : v);
        if (next == value)
        {
            mValue = next;
            return;
        }
        mValue = next;
        UpdateVisuals();
        if (!fromScrollRect && OwnerScrollRect is { } owner)
        {
            owner.OnScrollbarValue(this, next);
        }
        if (notify)
        {
            onValueChanged.Invoke(next);
        }
    }

    internal ScrollRect? OwnerScrollRect => EngineObject.Exists(mScrollRect) && mScrollRect.isActiveAndEnabled && (mScrollRect.verticalScrollbar == this || mScrollRect.horizontalScrollbar == this) ? mScrollRect : null;

    /// <summary>Puts the handle's anchors at the value with the handle's size. Frame thread.</summary>
    internal void UpdateVisuals()
    {
        if (!EngineObject.Exists(handleRect))
        {
            return;
        }
        var s = MathK.Clamp01(size);
        var v = IsReversed(direction) ? 1f - value : value;
        var lo = v * (1f - s);
        SetAxisAnchors(handleRect, IsHorizontal(direction), lo, lo + s);
    }

    SceneObject Track => (EngineObject.Exists(handleRect) ? handleRect.transform.parent?.sceneObject : null) ?? sceneObject;

    internal override void OnPress(PointerEventData eventData)
    {
        var horizontal = IsHorizontal(direction);
        mGrabOffset = 0;
        if (EngineObject.Exists(handleRect) && handleRect.sceneObject.activeInHierarchy && handleRect.ContainsScreenPoint(eventData.position)
            && TrackPoint(Track, eventData.position, horizontal, out var along, out _, out _))
        {
            mGrabOffset = along - CenterOnTrack(Track, handleRect, horizontal);
            return;
        }
        // A press on the track brings the handle's centre under the pointer; dragging goes on from there.
        SetFromPointer(eventData.position);
    }

    void IDragHandler.OnDrag(PointerEventData eventData)
    {
        if (mPressed && IsInteractable())
        {
            SetFromPointer(eventData.position);
        }
    }

    void IScrollHandler.OnScroll(PointerEventData eventData)
    {
        if (!IsInteractable())
        {
            return;
        }
        if (OwnerScrollRect is { } owner)
        {
            owner.Scroll(eventData.scrollDelta);
            return;
        }
        // Wheel away from the user moves the handle up (or left), as a scroll view's content would.
        var up = direction is SliderDirection.BottomToTop or SliderDirection.RightToLeft ? 1f : -1f;
        value += eventData.scrollDelta * WHEEL_STEP * up;
    }

    void SetFromPointer(Vector2 screen)
    {
        var horizontal = IsHorizontal(direction);
        if (!TrackPoint(Track, screen, horizontal, out var along, out var min, out var length))
        {
            return;
        }
        var handle = length * MathK.Clamp01(size);
        var free = length - handle;
        if (free <= 0)
        {
            return;
        }
        var t = MathK.Clamp01((along - mGrabOffset - min - handle / 2) / free);
        value = IsReversed(direction) ? 1f - t : t;
    }
}
