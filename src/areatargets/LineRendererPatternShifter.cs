using System.Numerics;
using Kestrine;

namespace Quenlith.AreaTargets;

/// <summary>
/// Scrolls the texture of the line renderer on the same object along the line, up to one texture repeat a second,
/// jumping back to the start every second, so the pattern shows the walking direction. Frame thread.
/// </summary>
public class LineRendererPatternShifter : Component
{
    /// <summary>Which way the pattern moves.</summary>
    public FlowDirection Direction = FlowDirection.POSITIVE;

    Material? mMaterial;
    float mTime;

    /// <summary>The scroll phase in [0, 1).</summary>
    public float Phase => mTime;

    /// <summary>Takes the line's own material copy, so other lines that share the material keep still. Runs when created, frame thread.</summary>
    protected override void Awake()
    {
        mMaterial = GetComponent<LineRenderer>()?.material;
    }

    /// <summary>Every frame: sets the offset for the phase, then advances the phase by the frame time (back to 0 at 1). Frame thread.</summary>
    protected override void Update()
    {
        if (mMaterial is not null && !mMaterial.IsDestroyed)
        {
            mMaterial.mainTextureOffset = new Vector2(mTime * (int)Direction, 0);
        }
        mTime += Time.deltaTime;
        if (mTime >= 1f)
        {
            mTime = 0f;
        }
    }
}
