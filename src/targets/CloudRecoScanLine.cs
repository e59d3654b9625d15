using System.Numerics;
using Kestrine;
using Kestrine.UI;
using Orvexa;

namespace Quenlith.Targets;

/// <summary>Sweeps a horizontal line up and down the screen while cloud recognition runs, and restarts it from the bottom whenever that changes. Frame thread.</summary>
public class CloudRecoScanLine : Component
{
    public const float SCAN_DURATION_IN_SECONDS = 4.0f;

    /// <summary>Whose running state is shown (designer-set, may be empty).</summary>
    public CloudRecoBehaviour? CloudRecognitionBehaviour;

    /// <summary>The line (designer-set).</summary>
    public Image? ScanLine;

    bool mIsCacheEnabled;
    float mScanLineYPositionPercentage;
    float mDirection = 1;

    /// <summary>Recognition exists and runs.</summary>
    public bool CloudEnabled => Exists(CloudRecognitionBehaviour) && CloudRecognitionBehaviour.CloudRecoStarted;

    /// <summary>The line's height as a fraction of the screen's.</summary>
    public float Fraction => mScanLineYPositionPercentage;

    /// <summary>Remembers the running state. Frame thread, before the first frame.</summary>
    protected override void Start() => mIsCacheEnabled = CloudEnabled;

    /// <summary>Moves the line. Frame thread, every frame.</summary>
    protected override void Update()
    {
        var enabledNow = CloudEnabled;
        if (enabledNow != mIsCacheEnabled)
        {
            mIsCacheEnabled = enabledNow;
            mScanLineYPositionPercentage = 0;
            mDirection = 1;
        }
        if (!Exists(ScanLine))
        {
            return;
        }
        ScanLine.enabled = enabledNow;
        if (!enabledNow)
        {
            return;
        }
        mScanLineYPositionPercentage += Time.deltaTime * (1f / SCAN_DURATION_IN_SECONDS) * mDirection;
        // Placed by its anchors, a fraction of the full-screen parent's height, so it follows a window resize.
        if (ScanLine.rectTransform is { } rect)
        {
            rect.anchorMin = new Vector2(rect.anchorMin.X, mScanLineYPositionPercentage);
            rect.anchorMax = new Vector2(rect.anchorMax.X, mScanLineYPositionPercentage);
        }
        if (mScanLineYPositionPercentage > 1)
        {
            mDirection = -1;
        }
        else if (mScanLineYPositionPercentage <= 0)
        {
            mDirection = 1;
        }
    }
}
