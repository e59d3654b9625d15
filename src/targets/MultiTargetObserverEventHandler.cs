using Kestrine;
using Orvexa;

namespace Quenlith.Targets;

/// <summary>A multi target's handler that sets the astronaut drilling while the target is found. Frame thread.</summary>
public class MultiTargetObserverEventHandler : DefaultObserverEventHandler
{
    const string IS_DRILLING = "IsDrilling";

    /// <summary>The astronaut's animator with the boolean "IsDrilling" (designer-set, may be empty).</summary>
    public Animator? astronaut;

    /// <summary>Starts the drilling, then shows the content. Frame thread.</summary>
    protected override void OnTrackingFound()
    {
        if (Exists(astronaut))
        {
            astronaut.SetBool(IS_DRILLING, true);
        }
        base.OnTrackingFound();
    }

    /// <summary>Stops the drilling, then hides the content. Frame thread.</summary>
    protected override void OnTrackingLost()
    {
        if (Exists(astronaut))
        {
            astronaut.SetBool(IS_DRILLING, false);
        }
        base.OnTrackingLost();
    }
}
