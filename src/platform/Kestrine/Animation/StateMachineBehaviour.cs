namespace Kestrine;

/// <summary>
/// What a layer plays: a state's name, where its clip is (normalized time: 1 is the end of the first play, 2 the
/// end of the second), its length and speed. A value, made afresh for each question.
/// </summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string name, float normalizedTime, float length, float speed, bool loop)
    {
        this.name = name;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
        this.loop = loop;
    }

    /// <summary>The state's name; empty when the animator plays nothing.</summary>
    public string name { get; }

    public float normalizedTime { get; }

    /// <summary>The state's clip length in seconds (1 without a clip).</summary>
    public float length { get; }

    public float speed { get; }

    public bool loop { get; }

    /// <summary>True when the state has this name.</summary>
    public bool IsName(string stateName) => string.Equals(name, stateName, StringComparison.Ordinal);

    public override string ToString() => $"{name} at {normalizedTime:0.###}";
}

/// <summary>
/// Code attached to a state of an animator controller by type name in its data ("behaviours": [{"type": ...,
/// fields}]). Each animator makes its own instance of each behaviour when it binds, keeps it until it is rebound or
/// destroyed, and calls it during the animation step (frame thread): enter when the state begins (at the start of a
/// blend into it), update every frame the state plays (blends included), exit when it has been left (at the end of
/// a blend out of it).
/// </summary>
public abstract class StateMachineBehaviour
{
    /// <summary>The state was entered. Animation step, frame thread.</summary>
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    /// <summary>The state played this frame (after its time advanced). Animation step, frame thread.</summary>
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    /// <summary>The state was left. Animation step, frame thread.</summary>
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }
}
