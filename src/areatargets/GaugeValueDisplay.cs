using System.Numerics;
using Kestrine;
using Kestrine.UI;

namespace Quenlith.AreaTargets;

/// <summary>
/// A gauge whose needle hovers around <see cref="BaseValue"/> with random jitter over a 130° dial: +65° at 0,
/// upright at 0.5, -65° at 1. The needle turns about the dial's own axis, so it stays on a dial that turns to the
/// camera. No real sensor behind it. Frame thread.
/// </summary>
public class GaugeValueDisplay : Component
{
    public const float GAUGE_VALUE_RANGE = 65.0f;

    /// <summary>The needle (designer-set).</summary>
    public RectTransform? Pointer;
    /// <summary>The value the needle hovers around, 0 to 1.</summary>
    public float BaseValue = 0.5f;
    /// <summary>Half-width of the jitter.</summary>
    public float Range = 0.05f;

    /// <summary>Every frame: a new jittered value on the needle. Frame thread.</summary>
    protected override void Update() => SetPointerToValue(BaseValue + SharedRandom.Range(-Range, Range));

    /// <summary>The needle's angle in degrees about the dial's axis for a value (clamped to 0 … 1).</summary>
    public static float AngleFor(float percentage) => GAUGE_VALUE_RANGE + (-GAUGE_VALUE_RANGE - GAUGE_VALUE_RANGE) * MathK.Clamp01(percentage);

    void SetPointerToValue(float percentage)
    {
        if (Pointer is not null)
        {
            Pointer.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, AngleFor(percentage) * MathK.DEG_TO_RAD);
        }
    }
}
