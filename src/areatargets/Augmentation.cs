using System.Collections;
using Kestrine;

namespace Quenlith.AreaTargets;

/// <summary>
/// Base of the animated characters of the area target show (astronaut, drone, oxygen tank): it takes the animator on
/// its scene object and enters one second after it starts. Frame thread.
/// </summary>
public class Augmentation : Component
{
    /// <summary>Invoked by <see cref="OnEnter"/> (never empty; scene data may bind more to it).</summary>
    public UiEvent OnEnterEvent = new();

    /// <summary>Invoked by <see cref="OnExit"/> (never empty; scene data may bind more to it).</summary>
    public UiEvent OnExitEvent = new();

    /// <summary>The animator on the same scene object; none when the object has no animator.</summary>
    protected Animator? mAnimator;

    protected bool mActive;

    /// <summary>Takes the animator early, so that calls made before the first frame reach it. Frame thread.</summary>
    protected override void Awake() => mAnimator = GetComponent<Animator>();

    /// <summary>Before the first frame: takes the animator and enters one second later. Frame thread.</summary>
    protected override void Start()
    {
        mAnimator = GetComponent<Animator>();
        StartTask(WaitForThen(1f, OnEnter));
    }

    /// <summary>Leaves, then puts the animator back into its initial state. Frame thread.</summary>
    public virtual void Restore()
    {
        OnExit();
        if (Exists(mAnimator))
        {
            mAnimator.Rebind();
        }
    }

    /// <summary>The character appears. Nothing in the base. Frame thread.</summary>
    public virtual void OnEnter()
    {
    }

    /// <summary>The character leaves. Nothing in the base. Frame thread.</summary>
    public virtual void OnExit()
    {
    }

    /// <summary>Leaves (see <see cref="OnExit"/>). Frame thread.</summary>
    public void Disable() => OnExit();

    /// <summary>Enables or disables every renderer on the object and below it, inactive ones included. Frame thread.</summary>
    public virtual void SetRenderersEnabled(bool enable)
    {
        foreach (var r in GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            r.enabled = enable;
        }
    }

    /// <summary>Enables or disables every collider on the object and below it, inactive ones included. Frame thread.</summary>
    public virtual void SetCollidersEnabled(bool enable)
    {
        foreach (var c in GetComponentsInChildren<Collider>(includeInactive: true))
        {
            c.enabled = enable;
        }
    }

    /// <summary>A frame task that waits some seconds of game time, then runs the action.</summary>
    protected static IEnumerator WaitForThen(float waitSeconds, Action action)
    {
        yield return new WaitForSeconds(waitSeconds);
        action();
    }

    /// <summary>Reads a bool parameter of the animator; false without one.</summary>
    protected bool GetAnimatorBool(string name) => Exists(mAnimator) && mAnimator.GetBool(name);

    /// <summary>Writes a bool parameter of the animator; nothing without one.</summary>
    protected void SetAnimatorBool(string name, bool value)
    {
        if (Exists(mAnimator))
        {
            mAnimator.SetBool(name, value);
        }
    }
}
