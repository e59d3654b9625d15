namespace Quenlith.AreaTargets;

/// <summary>The oxygen tank: enters on its animator's trigger "DoEnter" and opens its detail view with "IsDetailOn". Frame thread.</summary>
public class OxygenTank : Augmentation
{
    public const string ANIMATION_IS_DETAIL_ON = "IsDetailOn";
    public const string ANIMATION_DO_ENTER = "DoEnter";

    public bool IsDetailOn
    {
        get => GetAnimatorBool(ANIMATION_IS_DETAIL_ON);
        set => SetAnimatorBool(ANIMATION_IS_DETAIL_ON, value);
    }

    /// <summary>Closes the detail view, then raises the enter event. Frame thread.</summary>
    public override void OnEnter()
    {
        IsDetailOn = false;
        OnEnterEvent.Invoke();
    }

    /// <summary>Opens the detail view. Frame thread.</summary>
    public void ShowDetail() => IsDetailOn = true;

    /// <summary>Closes the detail view. Frame thread.</summary>
    public void HideDetail() => IsDetailOn = false;

    /// <summary>Opens the detail view. Frame thread.</summary>
    public void DoAction() => IsDetailOn = true;

    /// <summary>Closes the detail view. Frame thread.</summary>
    public void StopAction() => IsDetailOn = false;

    /// <summary>Plays the tank's entrance (an animation event or the scene's sequencing calls it by name). Frame thread.</summary>
    void DoEnter()
    {
        if (Exists(mAnimator))
        {
            mAnimator.SetTrigger(ANIMATION_DO_ENTER);
        }
    }
}
