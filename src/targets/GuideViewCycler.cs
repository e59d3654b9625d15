using Kestrine;
using Orvexa;
using Quenlith.Framework;

namespace Quenlith.Targets;

/// <summary>Steps the model target on the same scene object to its next guide view (bound to a button). Frame thread.</summary>
public class GuideViewCycler : Component
{
    ModelTargetBehaviour? mStandardLanderTarget;

    /// <summary>Takes the model target on the same object. Runs when created, frame thread.</summary>
    protected override void Awake()
    {
        mStandardLanderTarget = GetComponent<ModelTargetBehaviour>();
    }

    /// <summary>Activates the next guide view, wrapping round; with fewer than two views it only says why not. Frame thread.</summary>
    public void CycleGuideView()
    {
        VLog.Log("cyan", "CycleGuideView() called.");
        if (!Exists(mStandardLanderTarget))
        {
            return;
        }
        var index = mStandardLanderTarget.ActiveGuideViewIndex;
        var count = mStandardLanderTarget.GuideViewCount;
        if (count < 2 || index < 0)
        {
            VLog.Log("yellow", "GuideView was not cycled.\nActive Guide View Index = " + index + "\nNumber of Guide Views = " + count);
            return;
        }
        var next = (index + 1) % count;
        VLog.Log("yellow", mStandardLanderTarget.TargetName + ": Activating Guide View Index " + next + " of " + count + " total Guide Views.");
        mStandardLanderTarget.ActiveGuideViewIndex = next;
    }
}
