using Kestrine;

namespace Quenlith.AreaTargets;

/// <summary>
/// The astronaut: waves and drills through its animator's flags "IsWaving" and "IsDrilling"; its animation calls
/// back (through its state behaviours and events) to grow the drill bit and switch the drill's smoke, rocks and rock
/// pile. Every reference is optional. Frame thread.
/// </summary>
public class Astronaut : Augmentation
{
    public const string ANIMATION_IS_DRILLING = "IsDrilling";
    public const string ANIMATION_IS_WAVING = "IsWaving";

    /// <summary>The drill bit (designer-set, may be empty).</summary>
    public DrillController? Drill;

    /// <summary>Smoke while drilling (designer-set, may be empty).</summary>
    public ParticleSystem? DrillEffectSmoke;

    /// <summary>Flying rocks while drilling (designer-set, may be empty).</summary>
    public ParticleSystem? DrillEffectRocks;

    /// <summary>The rock pile that fades in while drilling (designer-set, may be empty).</summary>
    public RockPileController? RockPile;

    bool IsDrilling
    {
        get => GetAnimatorBool(ANIMATION_IS_DRILLING);
        set => SetAnimatorBool(ANIMATION_IS_DRILLING, value);
    }

    bool IsWaving
    {
        get => GetAnimatorBool(ANIMATION_IS_WAVING);
        set => SetAnimatorBool(ANIMATION_IS_WAVING, value);
    }

    /// <summary>Raises the enter event. Frame thread.</summary>
    public override void OnEnter() => OnEnterEvent.Invoke();

    /// <summary>Raises the exit event, stops the drill bit growing and the waving; particles and the pile stay as they are. Frame thread.</summary>
    public override void OnExit()
    {
        OnExitEvent.Invoke();
        if (Exists(Drill))
        {
            Drill.IsDrilling = false;
        }
        IsWaving = false;
    }

    /// <summary>Sets the animator drilling. Frame thread.</summary>
    public void StartDrilling() => IsDrilling = true;

    /// <summary>Grows the drill bit (called by the animation). Frame thread.</summary>
    public void SetAnimationIsDrillingToTrue()
    {
        if (Exists(Drill))
        {
            Drill.IsDrilling = true;
        }
    }

    /// <summary>Shrinks the drill bit (called by the animation). Frame thread.</summary>
    public void SetAnimationIsDrillingToFalse()
    {
        if (Exists(Drill))
        {
            Drill.IsDrilling = false;
        }
    }

    /// <summary>Smoke, rocks and the rock pile on (called by the animation). Frame thread.</summary>
    public void SetAnimationDrillEffectOn() => SetDrillEffect(true);

    /// <summary>Smoke and rocks stop emitting, the rock pile fades out (called by the animation). Frame thread.</summary>
    public void SetAnimationDrillEffectOff() => SetDrillEffect(false);

    /// <summary>Ends the waving (called by the animation). Frame thread.</summary>
    public void SetAnimationWavingOff() => IsWaving = false;

    /// <summary>Waves. Frame thread.</summary>
    public void DoAction() => IsWaving = true;

    /// <summary>Nothing: the wave ends by itself. Frame thread.</summary>
    public void StopAction()
    {
    }

    void SetDrillEffect(bool value)
    {
        if (Exists(DrillEffectSmoke))
        {
            DrillEffectSmoke.emission.enabled = value;
        }
        if (Exists(DrillEffectRocks))
        {
            DrillEffectRocks.emission.enabled = value;
        }
        if (value)
        {
            if (Exists(DrillEffectSmoke))
            {
                DrillEffectSmoke.Play();
            }
            if (Exists(DrillEffectRocks))
            {
                DrillEffectRocks.Play();
            }
            if (Exists(RockPile))
            {
                RockPile.FadeIn();
            }
        }
        else if (Exists(RockPile))
        {
            // The systems are not stopped: what they emitted plays out.
            RockPile.FadeOut();
        }
    }
}
