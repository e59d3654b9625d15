using Kestrine;

namespace Quenlith.AreaTargets;

/// <summary>The astronaut's state behaviour: calls its methods by name (drill bit, drill effect, waving). Animation step, frame thread.</summary>
public class AstronautStateMachineBehaviour : AugmentationStateMachineBehaviour
{
    const string NO_ASTRONAUT = " has no Astronaut for AstronautStateMachineBehaviour to call";

    bool mWarnedNoAstronaut;

    /// <summary>Calls the named method of the Astronaut on the animator's object; nothing without one.</summary>
    public override void DoStateEvent(Animator animator, string methodName)
    {
        var astronaut = animator.GetComponent<Astronaut>();
        if (astronaut is null || !Component.Exists(astronaut))
        {
            if (!mWarnedNoAstronaut)
            {
                mWarnedNoAstronaut = true;
                Log.Warning(animator.sceneObject.name + NO_ASTRONAUT);
            }
            return;
        }
        GetMethod<Action>(astronaut, methodName)?.Invoke();
    }

    public override Type GetTargetType() => typeof(Astronaut);
}
