using Kestrine;
using Orvexa;

namespace Quenlith.Targets;

/// <summary>A model target's handler that warns the user with a popup once the target is reported at the wrong scale. Frame thread.</summary>
public class MTObserverEventHandler : DefaultObserverEventHandler
{
    /// <summary>Shown after a WRONG_SCALE report; nothing here hides it again (designer-set, may be empty).</summary>
    public SceneObject? ScaleWarningPopup;

    /// <summary>The base step, then the popup when this report or the stored one says WRONG_SCALE. Frame thread.</summary>
    protected override void HandleTargetStatusChanged(Status previousStatus, Status newStatus)
    {
        base.HandleTargetStatusChanged(previousStatus, newStatus);
        // The stored report is still the previous one here; checking the new one too shows the popup on the report itself.
        if (NewTargetStatus.StatusInfo == StatusInfo.WRONG_SCALE || mPreviousTargetStatus.StatusInfo == StatusInfo.WRONG_SCALE)
        {
            EnableScaleWarningPopup();
        }
    }

    void EnableScaleWarningPopup()
    {
        if (Exists(ScaleWarningPopup))
        {
            ScaleWarningPopup.SetActive(true);
        }
    }
}
