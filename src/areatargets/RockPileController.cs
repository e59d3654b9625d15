using Kestrine;

namespace Quenlith.AreaTargets;

/// <summary>The rock pile beside the drill: fades in and out with a loose rock through their faders. Frame thread.</summary>
public class RockPileController : Component
{
    /// <summary>A loose rock that fades with the pile (designer-set, may be empty).</summary>
    public Transform? GrabbableRock;

    FadeObject? mFadeController;

    /// <summary>Takes the fader on the pile's own object. Frame thread.</summary>
    protected override void Awake() => mFadeController = GetComponent<FadeObject>();

    /// <summary>The pile and the loose rock fade in. Frame thread.</summary>
    public void FadeIn() => SetVisible(true);

    /// <summary>The pile and the loose rock fade out. Frame thread.</summary>
    public void FadeOut() => SetVisible(false);

    void SetVisible(bool visible)
    {
        if (Exists(mFadeController))
        {
            mFadeController.IsVisible = visible;
        }
        if (Exists(GrabbableRock) && GrabbableRock.GetComponent<FadeObject>() is { } rock && Exists(rock))
        {
            rock.IsVisible = visible;
        }
    }
}
