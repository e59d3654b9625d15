using Kestrine;

namespace Quenlith.Targets;

/// <summary>Flies the cylinder scene's drone around its parent, scanning: a full circle every 6 seconds, the opposite way to a positive turn about the parent's up axis. Frame thread.</summary>
public class RotateAroundCylinder : Component
{
    const string IS_FACING_OBJECT = "IsFacingObject";
    const string IS_SHOWING_LASER = "IsShowingLaser";
    const string IS_SCANNING = "IsScanning";

    /// <summary>Degrees per second about the parent's up axis.</summary>
    public const float ROTATION_SPEED = -60.0f;

    Animator? mDroneAnimator;

    /// <summary>Before the first frame: switches the drone's scanning animation on. Frame thread.</summary>
    protected override void Start()
    {
        mDroneAnimator = GetComponent<Animator>();
        if (Exists(mDroneAnimator))
        {
            mDroneAnimator.SetBool(IS_FACING_OBJECT, true);
            mDroneAnimator.SetBool(IS_SHOWING_LASER, true);
            mDroneAnimator.SetBool(IS_SCANNING, true);
        }
    }

    /// <summary>Every frame: one step of the circle about the line through the parent along its up axis. Frame thread.</summary>
    protected override void Update()
    {
        if (transform.parent is { } parent)
        {
            transform.RotateAround(parent.position, parent.up, Time.deltaTime * ROTATION_SPEED);
        }
    }
}
