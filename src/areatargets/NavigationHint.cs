using Kestrine;
using Quenlith.Targets;

namespace Quenlith.AreaTargets;

/// <summary>
/// Keeps the hint line with the guidance: once a destination is asked for, the line says to follow the path to it,
/// and when the user stands there, that they have arrived; without guidance (none asked for, or the area target not
/// tracked) the line says what the targets make it say. Frame thread.
/// </summary>
public class NavigationHint : Component
{
    /// <summary>The guidance it follows (designer-set).</summary>
    public NavMeshManager? Guidance;

    /// <summary>The hint line it writes to (designer-set).</summary>
    public TargetHintLine? HintLine;

    /// <summary>Shown while the path shows; {0} is the destination's name.</summary>
    public string followFormat = "Follow the path to the {0}";

    /// <summary>Shown once the user stands at the destination; {0} is its name.</summary>
    public string arrivedFormat = "You have arrived at the {0}";

    enum Step { None, Following, Arrived }

    Step mStep;
    string? mDestination;

    /// <summary>After the guidance's own update has placed the user: the step of the guidance, written when it changes. Every frame, frame thread.</summary>
    protected override void LateUpdate()
    {
        if (!Exists(Guidance) || !Exists(HintLine))
        {
            return;
        }
        var name = Guidance.CurrentDestinationName;
        var step = !Guidance.HasFoundAreaTarget || name is null ? Step.None
            : Guidance.HasArrived ? Step.Arrived
            : Step.Following;
        if (step == mStep && name == mDestination)
        {
            return;
        }
        mStep = step;
        mDestination = name;
        HintLine.ShowInstead(step switch
        {
            Step.Following => string.Format(followFormat, name),
            Step.Arrived => string.Format(arrivedFormat, name),
            _ => null,
        });
    }
}
