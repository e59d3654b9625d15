using Kestrine;

namespace Orvexa;

/// <summary>
/// Finds points on the surfaces the device has detected. Every AR frame, in the tracker's anchors stage (so before
/// <see cref="OrvexaBehaviour.OnOrvexaUpdated"/> and the components' Update), it casts the ray through the centre
/// of the screen: on a hit it moves <see cref="surfaceIndicator"/> there and raises <see cref="onAutomaticHitTest"/>;
/// without one the indicator stays where it was. It never shows or hides the indicator: the app decides that. A tap
/// on the screen (a short press that hardly moves, not the end of a drag, not taken by a UI control) casts the ray
/// through the finger and raises <see cref="onInteractiveHitTest"/> with the hit, or with null when it met no
/// surface. Frame thread.
/// </summary>
public sealed class PlaneFinderBehaviour : Component
{
    /// <summary>Moved to where the screen-centre ray meets a surface (designer-set, may be empty).</summary>
    public SceneObject? surfaceIndicator;

    /// <summary>Raised in every AR frame whose screen-centre ray meets a surface, with the hit (designer-set).</summary>
    public UiEvent<HitTestResult> onAutomaticHitTest = new();

    /// <summary>Raised on every tap with the hit under the finger, or null when it met no surface (designer-set).</summary>
    public UiEvent<HitTestResult?> onInteractiveHitTest = new();

    OrvexaWorld? mWorld;

    /// <summary>The latest automatic hit, or null before the first.</summary>
    public HitTestResult? LastAutomaticHit { get; private set; }

    /// <summary>The frame number of the latest automatic hit, or -1 before the first (compare with Time.frameCount).</summary>
    public int LastAutomaticHitFrame { get; private set; } = -1;

    /// <summary>Joins the tracker's work. Runs when enabled, frame thread.</summary>
    protected override void OnEnable()
    {
        mWorld = OrvexaWorld.For(engine);
        if (!mWorld.PlaneFinders.Contains(this))
        {
            mWorld.PlaneFinders.Add(this);
        }
    }

    /// <summary>Leaves the tracker's work. Runs when disabled or destroyed, frame thread.</summary>
    protected override void OnDisable() => mWorld?.PlaneFinders.Remove(this);

    /// <summary>The automatic hit test of this frame found <paramref name="hit"/>. Frame thread, from the tracker.</summary>
    internal void AutomaticHit(HitTestResult hit)
    {
        LastAutomaticHit = hit;
        LastAutomaticHitFrame = Time.frameCount;
        if (surfaceIndicator is not null)
        {
            surfaceIndicator.transform.position = hit.Position;
            surfaceIndicator.transform.rotation = hit.Rotation;
        }
        onAutomaticHitTest.Invoke(hit);
    }

    /// <summary>A tap's hit test answered <paramref name="hit"/> (null: no surface). Frame thread, from the tracker.</summary>
    internal void InteractiveHit(HitTestResult? hit) => onInteractiveHitTest.Invoke(hit);
}
