using System.Numerics;

namespace Kestrine.UI;

/// <summary>The pointer as a UI event sees it. Positions in screen pixels, origin bottom-left.</summary>
public sealed class PointerEventData
{
    public Vector2 position;
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 delta;
    /// <summary>Where the current press began.</summary>
    public Vector2 pressPosition;
    /// <summary>Wheel notches of this frame (positive away from the user).</summary>
    public float scrollDelta;
    /// <summary>0: the left button or a touch.</summary>
    public int button;
    /// <summary>Clicks in a row on the same object (1 for a single click).</summary>
    public int clickCount;
    /// <summary>Game time of the last click.</summary>
    public float clickTime;
    /// <summary>The object that took the press (its pointer-down or click handler), or null.</summary>
    public SceneObject? pointerPress;
    /// <summary>The object receiving drag events, or null.</summary>
    public SceneObject? pointerDrag;
    /// <summary>The topmost UI object under the pointer, or null.</summary>
    public SceneObject? pointerEnter;
    /// <summary>True once the pointer moved far enough (or at once for sliders and scrollbars) to drag.</summary>
    public bool dragging;
}

/// <summary>Receives a press of the pointer that lands on its object or a child. Frame thread, before Update.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>Receives the release of a press it received, wherever the pointer is then. Frame thread, before Update.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>Receives a press and release on the same object. Frame thread, before Update.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>Receives the pointer entering its object or a child. Frame thread, before Update.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

/// <summary>Receives the pointer leaving its object and children. Frame thread, before Update.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}

/// <summary>Receives the start of a drag that began on its object or a child. Frame thread, before Update.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

/// <summary>Receives each frame's movement of a drag that began on its object or a child. Frame thread, before Update.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

/// <summary>Receives the end of a drag. Frame thread, before Update.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}

/// <summary>Receives the wheel turned over its object or a child. Frame thread, before Update.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}

/// <summary>The UI event system of the engine on this thread: the selected control and pointer queries. Frame thread.</summary>
public static class EventSystem
{
    /// <summary>Pixels the pointer must move before a press becomes a drag (sliders and scrollbars drag at once).</summary>
    public const float DRAG_THRESHOLD = 10f;

    /// <summary>Longest gap, seconds, between clicks that count as one multiple click.</summary>
    public const float MULTI_CLICK_SECONDS = 0.5f;

    /// <summary>The object of the last pressed control (or the one set with <see cref="SetSelected"/>), or null.</summary>
    public static SceneObject? currentSelectedObject
    {
        get
        {
            var ui = Require();
            return EngineObject.Exists(ui.mSelected) ? ui.mSelected : null;
        }
    }

    /// <summary>Makes an object the selected one (null clears the selection).</summary>
    public static void SetSelected(SceneObject? obj) => Require().mSelected = obj;

    /// <summary>True when the pointer is over a UI element that takes it.</summary>
    public static bool IsPointerOverUi() => Require().mHover.Count > 0;

    /// <summary>The topmost UI object under a screen point (origin bottom-left), or null.</summary>
    public static SceneObject? RaycastUi(Vector2 screenPoint) => Require().Raycast(screenPoint);

    static UiSystem Require() => UiSystem.For(Engine.RequireCurrent());
}

public sealed partial class UiSystem
{
    internal SceneObject? mSelected;
    internal readonly List<SceneObject> mHover = new();
    // Reused every frame, so that a pointer resting or moving costs no allocation.
    readonly List<SceneObject> mHoverChain = new();
    readonly List<Component[]> mSendBuffers = new();
    int mSendDepth;
    readonly PointerEventData mWheelData = new();
    readonly PointerEventData mHoverData = new();
    PointerEventData? mPointer;
    SceneObject? mPressTarget;
    SceneObject? mClickTarget;
    SceneObject? mDragTarget;
    bool mPressActive;
    Vector2 mLastPosition;
    SceneObject? mLastClickObject;
    float mLastClickTime = float.NegativeInfinity;
    int mClickCount;

    /// <summary>True while the pointer is over this object or one of its children.</summary>
    internal bool IsHovered(SceneObject obj) => mHover.Contains(obj);

    /// <summary>The object a press on this object currently holds, if any.</summary>
    internal SceneObject? PressTarget => mPressActive ? mPressTarget : null;

    void ProcessPointer(Engine engine)
    {
        var input = engine.Input;
        var position = input.PointerPosition;
        if (input.GetButtonUp(0))
        {
            // A lifted finger leaves the pointer where the mouse is; the release happened where the finger was.
            var touches = input.Touches;
            for (var i = 0; i < touches.Count; i++)
            {
                var touch = touches[i];
                if (touch.phase == TouchPhase.Ended)
                {
                    position = touch.position;
                    break;
                }
            }
        }
        var hit = HitTest(position);
        var data = mPointer ?? mHoverData;
        data.position = position;
        data.delta = position - mLastPosition;
        data.pointerEnter = hit;
        data.button = 0;
        UpdateHover(hit, data);

        if (input.GetButtonDown(0))
        {
            if (hit is not null)
            {
                input.PressTakenByUi = true;
            }
            PointerDown(hit, position);
        }
        else if (mPressActive && input.GetButton(0))
        {
            PointerMove(mPointer!, position);
        }
        if (input.GetButtonUp(0) && mPressActive)
        {
            PointerUp(mPointer!, hit, position, (float)engine.Time);
        }
        if (input.Wheel != 0 && hit is not null)
        {
            var target = FindHandler<IScrollHandler>(hit);
            if (target is not null)
            {
                var wheel = mWheelData;
                wheel.position = position;
                wheel.scrollDelta = input.Wheel;
                wheel.pointerEnter = hit;
                Send<IScrollHandler>(target, wheel, static (h, d) => h.OnScroll(d));
            }
        }
        mLastPosition = position;
    }

    void UpdateHover(SceneObject? hit, PointerEventData data)
    {
        var chain = mHoverChain;
        chain.Clear();
        for (var t = hit?.transform; t is not null; t = t.parent)
        {
            chain.Add(t.sceneObject);
        }
        if (SameObjects(chain, mHover))
        {
            return;
        }
        // Handlers may move the pointer's objects around, so exits go over a copy of the old hover set.
        mHoverExit.Clear();
        mHoverExit.AddRange(mHover);
        foreach (var old in mHoverExit)
        {
            if (!chain.Contains(old) && EngineObject.Exists(old))
            {
                Send<IPointerExitHandler>(old, data, static (h, d) => h.OnPointerExit(d));
            }
        }
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            if (!mHover.Contains(chain[i]))
            {
                Send<IPointerEnterHandler>(chain[i], data, static (h, d) => h.OnPointerEnter(d));
            }
        }
        mHoverExit.Clear();
        mHover.Clear();
        mHover.AddRange(chain);
    }

    readonly List<SceneObject> mHoverExit = new();

    static bool SameObjects(List<SceneObject> a, List<SceneObject> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }
        for (var i = 0; i < a.Count; i++)
        {
            if (!ReferenceEquals(a[i], b[i]))
            {
                return false;
            }
        }
        return true;
    }

    void PointerDown(SceneObject? hit, Vector2 position)
    {
        CancelPointer();
        var data = new PointerEventData { position = position, pressPosition = position, pointerEnter = hit };
        mPointer = data;
        // A press anywhere but on an interactable control clears the selection, so that code asking whether the
        // user is working a control (a drag of placed content) is not refused for ever after one tap on a button.
        mSelected = null;
        if (hit is null)
        {
            return;
        }
        mPressActive = true;
        mPressTarget = FindHandler<IPointerDownHandler>(hit);
        mClickTarget = FindHandler<IPointerClickHandler>(hit);
        mDragTarget = FindHandler<IDragHandler>(hit);
        data.pointerPress = mPressTarget ?? mClickTarget;
        data.pointerDrag = mDragTarget;
        data.clickCount = mClickCount;
        var selectable = FindComponentUp<Selectable>(hit);
        if (selectable is not null && selectable.IsInteractable())
        {
            mSelected = selectable.sceneObject;
        }
        if (mPressTarget is not null)
        {
            Send<IPointerDownHandler>(mPressTarget, data, static (h, d) => h.OnPointerDown(d));
        }
        if (mDragTarget is not null && DragsAtOnce(mDragTarget))
        {
            BeginDrag(data);
        }
    }

    void PointerMove(PointerEventData data, Vector2 position)
    {
        data.delta = position - mLastPosition;
        data.position = position;
        if (!EngineObject.Exists(mDragTarget) || !mDragTarget.activeInHierarchy)
        {
            return;
        }
        if (!data.dragging && Vector2.Distance(position, data.pressPosition) >= EventSystem.DRAG_THRESHOLD)
        {
            BeginDrag(data);
        }
        if (data.dragging && data.delta != Vector2.Zero)
        {
            Send<IDragHandler>(mDragTarget, data, static (h, d) => h.OnDrag(d));
        }
    }

    void BeginDrag(PointerEventData data)
    {
        data.dragging = true;
        // A drag taken by something else (a scroll view under a button) ends the press without a click.
        if (mPressTarget is not null && mPressTarget != mDragTarget)
        {
            var pressed = mPressTarget;
            mPressTarget = null;
            Send<IPointerUpHandler>(pressed, data, static (h, d) => h.OnPointerUp(d));
        }
        if (mClickTarget != mDragTarget)
        {
            mClickTarget = null;
        }
        data.pointerPress = mPressTarget ?? mClickTarget;
        Send<IBeginDragHandler>(mDragTarget!, data, static (h, d) => h.OnBeginDrag(d));
    }

    void PointerUp(PointerEventData data, SceneObject? hit, Vector2 position, float now)
    {
        data.delta = position - mLastPosition;
        data.position = position;
        if (mPressTarget is not null)
        {
            Send<IPointerUpHandler>(mPressTarget, data, static (h, d) => h.OnPointerUp(d));
        }
        if (mClickTarget is not null && hit is not null && FindHandler<IPointerClickHandler>(hit) == mClickTarget)
        {
            mClickCount = mLastClickObject == mClickTarget && now - mLastClickTime <= EventSystem.MULTI_CLICK_SECONDS ? mClickCount + 1 : 1;
            mLastClickObject = mClickTarget;
            mLastClickTime = now;
            data.clickCount = mClickCount;
            data.clickTime = now;
            Send<IPointerClickHandler>(mClickTarget, data, static (h, d) => h.OnPointerClick(d));
        }
        if (data.dragging && mDragTarget is not null)
        {
            Send<IEndDragHandler>(mDragTarget, data, static (h, d) => h.OnEndDrag(d));
        }
        data.dragging = false;
        mPressActive = false;
        mPressTarget = null;
        mClickTarget = null;
        mDragTarget = null;
    }

    /// <summary>Ends a press in progress without a click (scene change, or a new press after a missed release).</summary>
    void CancelPointer()
    {
        if (mPressActive && mPointer is not null)
        {
            if (EngineObject.Exists(mPressTarget))
            {
                Send<IPointerUpHandler>(mPressTarget, mPointer, static (h, d) => h.OnPointerUp(d));
            }
            if (mPointer.dragging && EngineObject.Exists(mDragTarget))
            {
                Send<IEndDragHandler>(mDragTarget, mPointer, static (h, d) => h.OnEndDrag(d));
            }
        }
        mPressActive = false;
        mPressTarget = null;
        mClickTarget = null;
        mDragTarget = null;
    }

    static bool DragsAtOnce(SceneObject obj) => obj.GetComponent<Slider>() is not null || obj.GetComponent<Scrollbar>() is not null;

    /// <summary>The object itself or the nearest parent with an enabled component handling T.</summary>
    static SceneObject? FindHandler<T>(SceneObject start) where T : class
    {
        for (var t = start.transform; t is not null; t = t.parent)
        {
            foreach (var c in t.sceneObject.mComponents)
            {
                if (c is T && !c.mDestroyed && c.isActiveAndEnabled)
                {
                    return t.sceneObject;
                }
            }
        }
        return null;
    }

    static T? FindComponentUp<T>(SceneObject start) where T : Component
    {
        for (var t = start.transform; t is not null; t = t.parent)
        {
            var c = t.sceneObject.GetComponent<T>();
            if (c is not null && c.isActiveAndEnabled)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>
    /// Calls every enabled handler of T on the object, over a copy of its components (a handler may add or remove
    /// some); the copies are reused, one per nesting level, and the call takes its data as an argument, so an
    /// event costs no allocation.
    /// </summary>
    void Send<T>(SceneObject target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (target.IsDestroyed)
        {
            return;
        }
        var components = target.mComponents;
        var count = components.Count;
        if (mSendDepth == mSendBuffers.Count)
        {
            mSendBuffers.Add(new Component[Math.Max(8, count)]);
        }
        var buffer = mSendBuffers[mSendDepth];
        if (buffer.Length < count)
        {
            buffer = new Component[Math.Max(count, buffer.Length * 2)];
            mSendBuffers[mSendDepth] = buffer;
        }
        components.CopyTo(buffer);
        mSendDepth++;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var c = buffer[i];
                if (c is T handler && !c.mDestroyed && c.isActiveAndEnabled)
                {
                    try
                    {
                        call(handler, data);
                    }
                    catch (Exception e)
                    {
                        Log.Exception(e, $"UI event {typeof(T).Name} of {c}");
                    }
                }
            }
        }
        finally
        {
            mSendDepth--;
            Array.Clear(buffer, 0, count);
        }
    }
}
