using Kestrine;

namespace Quenlith.Framework;

/// <summary>
/// Tells single taps from double taps: a second release of the primary pointer within half a second makes a
/// double tap; a tap with no second one is confirmed once that window has passed. Frame thread.
/// </summary>
public class TapHandler : Component
{
    /// <summary>Raised for a single tap once no second tap followed.</summary>
    public UiEvent SingleTapConfirmedEvent = new();

    /// <summary>Raised for a double tap, in the frame after its second release.</summary>
    public UiEvent DoubleTapEvent = new();

    public const float DOUBLE_TAP_MAX_DELAY_IN_SECONDS = 0.5f;

    float mTimeSinceLastTap;
    int mTapCount;

    /// <summary>Starts idle. Runs before the first frame, frame thread.</summary>
    protected override void Start()
    {
        mTimeSinceLastTap = 0;
        mTapCount = 0;
    }

    /// <summary>Reports the pair counted so far, then counts this frame's release. Every frame, frame thread.</summary>
    protected override void Update()
    {
        if (mTapCount == 2)
        {
            OnDoubleTap();
            mTimeSinceLastTap = 0;
            mTapCount = 0;
        }
        else if (mTapCount == 1)
        {
            mTimeSinceLastTap += Time.deltaTime;
            if (mTimeSinceLastTap > DOUBLE_TAP_MAX_DELAY_IN_SECONDS)
            {
                mTimeSinceLastTap = 0;
                mTapCount = 0;
                OnSingleTapConfirmed();
            }
        }

        if (Input.GetMouseButtonUp(0))
        {
            mTapCount++;
            if (mTapCount == 1)
            {
                OnSingleTap();
            }
        }
    }

    /// <summary>The first tap of a possible pair; nothing by default. Frame thread.</summary>
    protected virtual void OnSingleTap()
    {
    }

    /// <summary>A tap that stayed single. Frame thread.</summary>
    protected virtual void OnSingleTapConfirmed() => SingleTapConfirmedEvent?.Invoke();

    /// <summary>Two taps in the window. Frame thread.</summary>
    protected virtual void OnDoubleTap() => DoubleTapEvent?.Invoke();
}
