namespace Kestrine;

/// <summary>
/// The frame's animation step: every enabled animator on an active object advances by the frame time, in the order
/// the animators were enabled, after Update and the frame tasks and before LateUpdate (so LateUpdate sees the
/// animated pose). The engine adds it where it is made. Frame thread.
/// </summary>
public sealed class AnimationModule : EngineModule
{
    readonly List<Animator> mAnimators = new();
    Animator[] mSnapshot = new Animator[16];

    public override int Order => ModuleOrder.ANIMATION;

    /// <summary>The animators that take part in the step, in their order.</summary>
    public IReadOnlyList<Animator> Animators => mAnimators;

    internal void Add(Animator animator)
    {
        if (!mAnimators.Contains(animator))
        {
            mAnimators.Add(animator);
        }
    }

    internal void Remove(Animator animator) => mAnimators.Remove(animator);

    /// <summary>Steps every animator by the frame time; one that throws is logged and the others go on. Animation step, frame thread.</summary>
    public override void Animate(Engine engine)
    {
        var count = mAnimators.Count;
        if (count == 0)
        {
            return;
        }
        if (mSnapshot.Length < count)
        {
            mSnapshot = new Animator[Math.Max(count, mSnapshot.Length * 2)];
        }
        // A behaviour or event may enable or disable animators: this step runs those it began with.
        mAnimators.CopyTo(mSnapshot);
        var dt = engine.DeltaTime;
        for (var i = 0; i < count; i++)
        {
            var a = mSnapshot[i];
            mSnapshot[i] = null!;
            if (a.IsDestroyed || !a.isActiveAndEnabled)
            {
                continue;
            }
            try
            {
                a.Step(dt);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{a}: animation step");
            }
        }
    }

    public override void BeforeSceneUnload(Engine engine) => mAnimators.RemoveAll(static a => a.IsDestroyed);
}
