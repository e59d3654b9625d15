using System.Numerics;
using Kestrine;

namespace Quenlith.Placement;

/// <summary>
/// Two-finger gestures on placed content: turning the fingers turns it about its vertical axis (three times the
/// fingers' turn, the other way round), spreading or pinching them scales it (when pinch scaling is on), both
/// measured from the pose the content had when the gesture began. Six fingers switch pinch scaling on, five off.
/// The static queries tell whether exactly one finger rests or drags, counting a finger only when the screen was
/// empty before it, so lifting one finger of two starts no drag. Frame thread.
/// </summary>
public class TouchHandler : Component
{
    public const float SCALE_RANGE_MIN = 0.1f;
    public const float SCALE_RANGE_MAX = 2.0f;
    const float RAD_TO_DEG = 57.29578f;
    const float ROTATION_FACTOR = -3f;

    /// <summary>The placed content that gestures turn and scale (designer-set).</summary>
    public Transform? AugmentationObject;

    /// <summary>Whether pinching scales the content; six fingers switch it on, five off (designer-set).</summary>
    public bool EnablePinchScaling;

    // The last touch count is meant to be shared by the whole app; tests run engines side by side on their own
    // threads, so it lives in the engine (registered where the engine is made), one per process in the app.
    sealed class SharedState
    {
        public int lastTouchCount;
    }

    bool mEnableRotation;
    bool mIsFirstFrameWithTwoTouches;
    float mCachedTouchAngle;
    float mCachedTouchDistance;
    float mCachedAugmentationScale;
    Vector3 mCachedAugmentationRotation;

    /// <summary>Registers the engine's last touch count; called once where the engine is made (the player, the test harness).</summary>
    public static void Register(Engine engine) => engine.Services.Register(new SharedState());

    /// <summary>The touch count of the most recent query that saw zero or several touches, in this engine. Frame thread.</summary>
    public static int sLastTouchCount
    {
        get => Engine.RequireCurrent().Services.Get<SharedState>().lastTouchCount;
        private set => Engine.RequireCurrent().Services.Get<SharedState>().lastTouchCount = value;
    }

    /// <summary>Exactly one finger is down (from an empty screen) and it rests. Frame thread.</summary>
    public static bool sIsSingleFingerStationary => IsSingleFingerDown() && Input.GetTouch(0).phase == TouchPhase.Stationary;

    /// <summary>Exactly one finger is down (from an empty screen) and it moves. Frame thread.</summary>
    public static bool sIsSingleFingerDragging => IsSingleFingerDown() && Input.GetTouch(0).phase == TouchPhase.Moved;

    /// <summary>Whether two-finger gestures turn and scale the content (off until <see cref="EnableRotation"/>).</summary>
    public bool IsRotationEnabled => mEnableRotation;

    /// <summary>Lets two-finger gestures turn (and scale) the content; bound to scene events. Frame thread.</summary>
    public void EnableRotation() => mEnableRotation = true;

    /// <summary>Two-finger gestures change nothing until enabled again; bound to scene events. Frame thread.</summary>
    public void DisableRotation() => mEnableRotation = false;

    /// <summary>Takes the content's scale and turn as the first gesture's start. Before the first frame, frame thread.</summary>
    protected override void Start()
    {
        if (AugmentationObject is not null)
        {
            CacheAugmentation(AugmentationObject);
        }
    }

    /// <summary>Every frame: drives the content from a two-finger gesture, or follows it while none is held; five and six fingers switch pinching. Frame thread.</summary>
    protected override void Update()
    {
        var count = Input.touchCount;
        if (count == 2)
        {
            GetTouchAngleAndDistance(Input.GetTouch(0), Input.GetTouch(1), out var angle, out var distance);
            // A gesture without start values (two fingers down already in this component's first frame) or whose
            // fingers started on one point would divide by a zero distance: it starts here instead, and keeps
            // starting until the fingers are apart.
            if (mIsFirstFrameWithTwoTouches || !(mCachedTouchDistance > 0f))
            {
                mIsFirstFrameWithTwoTouches = false;
                mCachedTouchAngle = angle;
                mCachedTouchDistance = distance;
            }
            if (mEnableRotation && AugmentationObject is not null)
            {
                var r = mCachedAugmentationRotation;
                AugmentationObject.localEulerAngles = new Vector3(r.X, r.Y + (angle - mCachedTouchAngle) * ROTATION_FACTOR, r.Z);
                if (EnablePinchScaling && mCachedTouchDistance > 0f)
                {
                    var s = mCachedAugmentationScale * distance / mCachedTouchDistance;
                    s = s < SCALE_RANGE_MIN ? SCALE_RANGE_MIN : MathF.Min(s, SCALE_RANGE_MAX);
                    AugmentationObject.localScale = new Vector3(s, s, s);
                }
            }
        }
        else if (count < 2)
        {
            if (AugmentationObject is not null)
            {
                CacheAugmentation(AugmentationObject);
            }
            mIsFirstFrameWithTwoTouches = true;
        }
        if (count == 6)
        {
            EnablePinchScaling = true;
        }
        else if (count == 5)
        {
            EnablePinchScaling = false;
        }
    }

    void CacheAugmentation(Transform content)
    {
        mCachedAugmentationScale = content.localScale.X;
        mCachedAugmentationRotation = content.localEulerAngles;
    }

    /// <summary>
    /// True when one finger, finger 0, is on the screen and the last query that saw zero or several fingers saw
    /// zero. Updates that count. Frame thread.
    /// </summary>
    static bool IsSingleFingerDown()
    {
        var count = Input.touchCount;
        if (count == 0 || count >= 2)
        {
            sLastTouchCount = count;
        }
        if (count != 1)
        {
            return false;
        }
        return Input.GetTouch(0).fingerId == 0 && sLastTouchCount == 0;
    }

    /// <summary>The distance between two fingers (screen pixels) and the angle of the line from the second to the first (degrees, -180 to 180).</summary>
    static void GetTouchAngleAndDistance(Touch firstTouch, Touch secondTouch, out float touchAngle, out float touchDistance)
    {
        var d = firstTouch.position - secondTouch.position;
        touchDistance = d.Length();
        touchAngle = MathF.Atan2(d.Y, d.X) * RAD_TO_DEG;
    }
}
