using Kestrine;
using Kestrine.UI;

namespace Quenlith.Markers;

/// <summary>
/// The screen panel with the nearest marker's id, description, type and picture. Its shown state lives in the
/// animator (scene data): a hidden state, "ShowAnim" reached by the trigger "ShowPanel", and back by "HidePanel".
/// Frame thread.
/// </summary>
public class PanelShowHide : Component
{
    public const string ANIMATION_HIDE_PANEL = "HidePanel";
    public const string ANIMATION_SHOW_PANEL = "ShowPanel";
    public const string ANIMATION_SHOW_ANIM_NAME = "ShowAnim";
    public const string HEADING_ID = "<color=yellow>Sigilon Instance Id: </color>\n";
    public const string HEADING_TYPE = "\n\n<color=yellow>Sigilon Type: </color>\n";

    public Animator? PanelAnimator;
    public Image? PanelImage;
    public Text? PanelInfo;

    /// <summary>Fills the panel and slides it in unless it is showing already (then only its contents change). Frame thread.</summary>
    public void Show(string sigilonId, string sigilonDataType, string sigilonDesc, Texture2D? sigilonImage)
    {
        PanelAnimator?.ResetTrigger(ANIMATION_HIDE_PANEL);
        if (PanelInfo is not null)
        {
            // The id comes from a printed marker: shown as written, never as markup.
            PanelInfo.text = HEADING_ID + RichText.Escape(sigilonId) + " - " + sigilonDesc + HEADING_TYPE + sigilonDataType;
        }
        if (PanelImage is not null)
        {
            PanelImage.sprite = sigilonImage;
        }
        if (PanelAnimator is not null && PanelAnimator.GetCurrentAnimatorStateInfo(0).name != ANIMATION_SHOW_ANIM_NAME)
        {
            PanelAnimator.SetTrigger(ANIMATION_SHOW_PANEL);
        }
    }

    /// <summary>Bound to a tap on the panel: slides it out. Frame thread.</summary>
    public void Hide() => PanelAnimator?.SetTrigger(ANIMATION_HIDE_PANEL);

    /// <summary>Clears a pending "ShowPanel". Frame thread.</summary>
    public void ResetShowTrigger() => PanelAnimator?.ResetTrigger(ANIMATION_SHOW_PANEL);
}
