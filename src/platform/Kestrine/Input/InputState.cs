using System.Numerics;

namespace Kestrine;

/// <summary>
/// The input pipeline. Once per frame, on the frame thread, it reads the devices through the host, lets
/// injectors (the input script) change what was read, and turns it into keys, the pointer and touches.
/// Mouse and keyboard make touches as follows (also shown by the F1 help):
/// the left button is finger 0; the right button held makes two fingers placed symmetrically about the point
/// where it was pressed (circle around that point to turn them, move away or towards it to pinch);
/// holding 5 or 6 puts five or six fingers down around the pointer.
/// </summary>
public sealed class InputState
{
    public const float TWO_FINGER_HALF_SPAN = 60f;
    public const float MANY_FINGER_RADIUS = 55f;
    public const float MULTI_TAP_SECONDS = 0.5f;
    public const float MULTI_TAP_DISTANCE = 40f;

    readonly Engine mEngine;
    readonly DeviceState mDevices = new();
    readonly HashSet<KeyCode> mHeld = new();
    readonly HashSet<KeyCode> mDown = new();
    readonly HashSet<KeyCode> mUp = new();
    readonly bool[] mButtons = new bool[3];
    readonly bool[] mButtonsDown = new bool[3];
    readonly bool[] mButtonsUp = new bool[3];
    readonly Dictionary<int, Vector2> mLastFingers = new();
    readonly Dictionary<int, int> mTapCounts = new();
    readonly Dictionary<int, (double time, Vector2 position, int count)> mLastTapEnd = new();
    readonly List<Touch> mTouches = new();
    readonly List<Action<DeviceState>> mInjectors = new();
    readonly List<Vector2> mSimulatedFingers = new();
    // Reused every frame, so that reading the devices allocates nothing once running.
    readonly List<(int fingerId, Vector2 position)> mFingers = new();
    readonly HashSet<int> mSeen = new();
    Vector2 mRightAnchor;
    bool mRightWasHeld;

    internal InputState(Engine engine)
    {
        mEngine = engine;
    }

    /// <summary>Pointer position in screen pixels (origin bottom-left). A touch moves it.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Wheel movement in this frame, in notches.</summary>
    public float Wheel { get; private set; }

    public IReadOnlyList<Touch> Touches => mTouches;

    /// <summary>
    /// Where the fingers are that a mouse gesture makes in this frame (the right button's two, the five or six of
    /// the 5 and 6 keys), screen pixels from the bottom-left; empty for the left button alone and for scripted
    /// touches. What the finger overlay draws. Frame thread.
    /// </summary>
    public IReadOnlyList<Vector2> SimulatedFingers => mSimulatedFingers;

    /// <summary>The point the right button's two fingers turn and pinch about while it is held, else null. Frame thread.</summary>
    public Vector2? GestureCentre { get; private set; }

    /// <summary>True when this frame's press of button 0 landed on a UI control that blocks what lies behind.</summary>
    public bool PressTakenByUi { get; internal set; }

    /// <summary>Adds something that changes what the devices reported before it is interpreted (the input script).</summary>
    public void AddInjector(Action<DeviceState> injector) => mInjectors.Add(injector);

    public bool GetKey(KeyCode key) => mHeld.Contains(key);

    public bool GetKeyDown(KeyCode key) => mDown.Contains(key);

    public bool GetKeyUp(KeyCode key) => mUp.Contains(key);

    /// <summary>Button held: 0 left (or any touch), 1 right, 2 middle.</summary>
    public bool GetButton(int button) => button is >= 0 and < 3 && mButtons[button];

    public bool GetButtonDown(int button) => button is >= 0 and < 3 && mButtonsDown[button];

    public bool GetButtonUp(int button) => button is >= 0 and < 3 && mButtonsUp[button];

    /// <summary>Reads the devices for a new frame. Frame thread, at the start of the frame.</summary>
    internal void BeginFrame(IHost host)
    {
        PressTakenByUi = false;
        host.ReadDevices(mDevices);
        foreach (var inject in mInjectors)
        {
            inject(mDevices);
        }
        mDown.Clear();
        mUp.Clear();
        foreach (var k in mDevices.Keys)
        {
            if (!mHeld.Contains(k))
            {
                mDown.Add(k);
            }
        }
        foreach (var k in mHeld)
        {
            if (!mDevices.Keys.Contains(k))
            {
                mUp.Add(k);
            }
        }
        mHeld.Clear();
        mHeld.UnionWith(mDevices.Keys);
        Wheel = mDevices.Wheel;

        var fingers = MakeFingers(mDevices);
        UpdateTouches(fingers);

        var primary = fingers.Count > 0;
        PointerPosition = primary ? LowestFinger(fingers) : mDevices.Pointer;
        SetButton(0, primary || mDevices.LeftButton);
        SetButton(1, mDevices.RightButton);
        SetButton(2, mDevices.MiddleButton);
    }

    static Vector2 LowestFinger(List<(int fingerId, Vector2 position)> fingers)
    {
        var best = fingers[0];
        foreach (var f in fingers)
        {
            if (f.fingerId < best.fingerId)
            {
                best = f;
            }
        }
        return best.position;
    }

    void SetButton(int index, bool held)
    {
        mButtonsDown[index] = held && !mButtons[index];
        mButtonsUp[index] = !held && mButtons[index];
        mButtons[index] = held;
    }

    List<(int fingerId, Vector2 position)> MakeFingers(DeviceState d)
    {
        var list = MakeFingersFrom(d);
        mSimulatedFingers.Clear();
        GestureCentre = null;
        if (d.Touches is null && list.Count > 1)
        {
            foreach (var (_, position) in list)
            {
                mSimulatedFingers.Add(position);
            }
            GestureCentre = mRightWasHeld ? mRightAnchor : null;
        }
        return list;
    }

    List<(int fingerId, Vector2 position)> MakeFingersFrom(DeviceState d)
    {
        var list = mFingers;
        list.Clear();
        if (d.Touches is not null)
        {
            list.AddRange(d.Touches);
            mRightWasHeld = false;
            return list;
        }
        var many = d.Keys.Contains(KeyCode.Alpha6) ? 6 : d.Keys.Contains(KeyCode.Alpha5) ? 5 : 0;
        if (many > 0)
        {
            for (var i = 0; i < many; i++)
            {
                var a = MathF.Tau * i / many;
                list.Add((i, d.Pointer + new Vector2(MathF.Cos(a), MathF.Sin(a)) * MANY_FINGER_RADIUS));
            }
            mRightWasHeld = false;
            return list;
        }
        if (d.RightButton)
        {
            if (!mRightWasHeld)
            {
                mRightAnchor = d.Pointer;
            }
            mRightWasHeld = true;
            var offset = new Vector2(TWO_FINGER_HALF_SPAN, 0) + (d.Pointer - mRightAnchor);
            list.Add((0, mRightAnchor - offset));
            list.Add((1, mRightAnchor + offset));
            return list;
        }
        mRightWasHeld = false;
        if (d.LeftButton)
        {
            list.Add((0, d.Pointer));
        }
        return list;
    }

    void UpdateTouches(List<(int fingerId, Vector2 position)> fingers)
    {
        mTouches.Clear();
        var now = mEngine.Time;
        var dt = mEngine.DeltaTime;
        var seen = mSeen;
        seen.Clear();
        foreach (var (id, pos) in fingers)
        {
            if (!seen.Add(id))
            {
                continue;
            }
            if (mLastFingers.TryGetValue(id, out var last))
            {
                var delta = pos - last;
                mTouches.Add(new Touch
                {
                    fingerId = id,
                    position = pos,
                    deltaPosition = delta,
                    phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved,
                    tapCount = mTapCounts.GetValueOrDefault(id, 1),
                    deltaTime = dt,
                });
            }
            else
            {
                var taps = 1;
                if (mLastTapEnd.TryGetValue(id, out var prev) && now - prev.time <= MULTI_TAP_SECONDS && Vector2.Distance(prev.position, pos) <= MULTI_TAP_DISTANCE)
                {
                    taps = prev.count + 1;
                }
                mTapCounts[id] = taps;
                mTouches.Add(new Touch { fingerId = id, position = pos, phase = TouchPhase.Began, tapCount = taps, deltaTime = dt });
            }
        }
        foreach (var (id, last) in mLastFingers)
        {
            if (!seen.Contains(id))
            {
                var taps = mTapCounts.GetValueOrDefault(id, 1);
                mTouches.Add(new Touch { fingerId = id, position = last, phase = TouchPhase.Ended, tapCount = taps, deltaTime = dt });
                mLastTapEnd[id] = (now, last, taps);
            }
        }
        mLastFingers.Clear();
        foreach (var (id, pos) in fingers)
        {
            mLastFingers[id] = pos;
        }
    }
}
