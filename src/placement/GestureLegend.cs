using Kestrine;

namespace Quenlith.Placement;

/// <summary>
/// On the desktop the chair's finger gestures come from the mouse and keys, which the controls text cannot say: a
/// small legend (drag, right-drag, hold 6 or 5) shows once the chair is placed and goes for the rest of the visit
/// when the user has made both gestures it teaches, a two-finger turn and the six-finger switch. Frame thread.
/// </summary>
public class GestureLegend : Component
{
    /// <summary>The placement whose chair the gestures move (designer-set).</summary>
    public ProductPlacement? Placement;

    /// <summary>The legend's panel, shown and hidden here (designer-set; a child, so that this keeps running).</summary>
    public SceneObject? Panel;

    bool mTurned;
    bool mSwitched;

    /// <summary>True once both gestures have been made: the legend stays hidden.</summary>
    public bool IsLearned => mTurned && mSwitched;

    /// <summary>Before the first frame: hidden until the chair is placed.</summary>
    protected override void Start() => Panel?.SetActive(false);

    /// <summary>Every frame: notes the gestures made on the placed chair and shows the legend while one is still to learn.</summary>
    protected override void Update()
    {
        var placed = Placement is not null && Exists(Placement) && Placement.IsPlaced;
        if (placed)
        {
            mTurned |= Input.touchCount == 2;
            mSwitched |= Input.touchCount == 6;
        }
        Panel?.SetActive(placed && !IsLearned);
    }
}
