using System.Numerics;
using Kestrine;

namespace Orvexa.Simulation;

/// <summary>
/// Tells a tap from other touches: one finger, down and up within <see cref="MAX_SECONDS"/>, never more than
/// <see cref="MAX_MOVE"/> pixels from where it came down, its press not taken by a UI control. A drag's end, a
/// long press and a two-finger gesture are not taps. Frame thread.
/// </summary>
internal sealed class TapDetector
{
    public const float MAX_SECONDS = 0.5f;
    public const float MAX_MOVE = 20f;

    bool mPressing;
    Vector2 mStart;
    double mStartTime;

    /// <summary>The screen point of a tap that ended in this frame, or null.</summary>
    public Vector2? Update(InputState input, double time)
    {
        var touches = input.Touches;
        if (touches.Count != 1)
        {
            mPressing = false;
            return null;
        }
        var t = touches[0];
        if (t.phase == TouchPhase.Began)
        {
            mPressing = !input.PressTakenByUi;
            mStart = t.position;
            mStartTime = time;
            return null;
        }
        if (!mPressing)
        {
            return null;
        }
        if (Vector2.Distance(t.position, mStart) > MAX_MOVE || time - mStartTime > MAX_SECONDS)
        {
            mPressing = false;
            return null;
        }
        if (t.phase is TouchPhase.Ended)
        {
            mPressing = false;
            return t.position;
        }
        if (t.phase is TouchPhase.Canceled)
        {
            mPressing = false;
        }
        return null;
    }
}
