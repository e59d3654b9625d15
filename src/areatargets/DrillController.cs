using System.Numerics;
using Kestrine;

namespace Quenlith.AreaTargets;

/// <summary>The drill bit: grows to full size in a third of a second while drilling and shrinks back when not. Frame thread.</summary>
public class DrillController : Component
{
    /// <summary>True while the bit should be out.</summary>
    public bool IsDrilling;

    float mDrillLerpPercentage;

    /// <summary>The bit's current size in [0, 1].</summary>
    public float DrillLerpPercentage => mDrillLerpPercentage;

    /// <summary>Every frame: grows or shrinks the bit; idle at 0 and 1. Frame thread.</summary>
    protected override void Update()
    {
        var before = mDrillLerpPercentage;
        if (IsDrilling && mDrillLerpPercentage < 1)
        {
            mDrillLerpPercentage = Math.Min(1f, mDrillLerpPercentage + 3f * Time.deltaTime);
        }
        else if (!IsDrilling && mDrillLerpPercentage > 0)
        {
            mDrillLerpPercentage = Math.Max(0f, mDrillLerpPercentage - 3f * Time.deltaTime);
        }
        if (mDrillLerpPercentage != before)
        {
            var p = mDrillLerpPercentage;
            transform.localScale = new Vector3(p, p, p);
        }
    }
}
