namespace Quenlith.AreaTargets;

/// <summary>The drone: faces an object, scans it and shows its laser, all through its animator's flags. Frame thread.</summary>
public class Drone : Augmentation
{
    public const string ANIMATION_IS_FACING_OBJECT = "IsFacingObject";
    public const string ANIMATION_IS_SCANNING = "IsScanning";
    public const string ANIMATION_IS_SHOWING_LASER = "IsShowingLaser";

    public bool IsFacingObject
    {
        get => GetAnimatorBool(ANIMATION_IS_FACING_OBJECT);
        set => SetAnimatorBool(ANIMATION_IS_FACING_OBJECT, value);
    }

    public bool IsScanning
    {
        get => GetAnimatorBool(ANIMATION_IS_SCANNING);
        set => SetAnimatorBool(ANIMATION_IS_SCANNING, value);
    }

    public bool IsShowingLaser
    {
        get => GetAnimatorBool(ANIMATION_IS_SHOWING_LASER);
        set => SetAnimatorBool(ANIMATION_IS_SHOWING_LASER, value);
    }

    /// <summary>Raises the enter event. Frame thread.</summary>
    public override void OnEnter() => OnEnterEvent.Invoke();

    /// <summary>Raises the exit event, then stops scanning, facing and the laser. Frame thread.</summary>
    public override void OnExit()
    {
        OnExitEvent.Invoke();
        IsScanning = false;
        IsFacingObject = false;
        IsShowingLaser = false;
    }

    /// <summary>Scanning and the laser on or off; turning them on also faces the object (turning off does not look away). Frame thread.</summary>
    public void SetAnimationScanning(bool value)
    {
        IsScanning = value;
        IsShowingLaser = value;
        if (value)
        {
            IsFacingObject = true;
        }
    }

    /// <summary>Starts scanning. Frame thread.</summary>
    public void DoAction() => SetAnimationScanning(true);

    /// <summary>Stops scanning and the laser; the drone keeps facing the object. Frame thread.</summary>
    public void StopAction()
    {
        IsScanning = false;
        IsShowingLaser = false;
    }
}
