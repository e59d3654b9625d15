using System.Reflection;

namespace Kestrine;

/// <summary>How a transition's condition compares its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>A bool is true, or a trigger is set.</summary>
    If,
    /// <summary>A bool is false.</summary>
    IfNot,
    /// <summary>A float or int is above the threshold.</summary>
    Greater,
    /// <summary>A float or int is below the threshold.</summary>
    Less,
    /// <summary>An int equals the threshold.</summary>
    Equals,
    /// <summary>An int differs from the threshold.</summary>
    NotEqual,
}

/// <summary>One condition of a transition on a parameter of the animator.</summary>
public sealed class AnimatorCondition
{
    public string parameter = "";
    public AnimatorConditionMode mode = AnimatorConditionMode.If;
    public float threshold;
}

/// <summary>
/// A way from a state (or from any state) to another. It is taken when all its conditions hold and, with an exit
/// time, once the source state's normalized time has reached it; the two states then blend over
/// <see cref="duration"/> seconds. Triggers among its conditions are consumed when it is taken.
/// </summary>
public sealed class AnimatorTransition
{
    /// <summary>The destination state's name in the same layer.</summary>
    public string destination = "";
    public List<AnimatorCondition> conditions = new();
    public bool hasExitTime;

    /// <summary>Normalized time of the source state (1 is the end of its clip's first play) from which the transition may be taken.</summary>
    public float exitTime = 1f;

    /// <summary>Blend time in seconds; 0 switches at once.</summary>
    public float duration;

    /// <summary>For any-state transitions: may the transition restart the state it leads to while it plays.</summary>
    public bool canTransitionToSelf;

    internal int mDestination = -1;
    internal string mDescription = "";
}

/// <summary>A state machine behaviour of a state as the data gives it: its type and its designer-set fields.</summary>
public sealed class StateBehaviourDef
{
    public StateBehaviourDef(Type type, IReadOnlyList<(FieldInfo field, object? value)> fields)
    {
        this.type = type;
        this.fields = fields;
    }

    public Type type { get; }
    public IReadOnlyList<(FieldInfo field, object? value)> fields { get; }

    internal StateMachineBehaviour Create()
    {
        var b = (StateMachineBehaviour)Activator.CreateInstance(type)!;
        foreach (var (field, value) in fields)
        {
            field.SetValue(b, value);
        }
        return b;
    }
}

/// <summary>A state of a layer: the clip it plays, at what speed, its transitions and its behaviours.</summary>
public sealed class AnimatorState
{
    public string name = "";
    public AnimationClip? clip;
    public float speed = 1f;

    /// <summary>A float parameter that multiplies <see cref="speed"/>; empty for none.</summary>
    public string speedParameter = "";
    public List<AnimatorTransition> transitions = new();
    public List<StateBehaviourDef> behaviours = new();

    /// <summary>The state's length in seconds: its clip's, or 1 without a clip (so exit times still count).</summary>
    public float length => clip is { length: > 0 } c ? c.length : 1f;
}

/// <summary>A layer: a state machine of its own whose clips override the layers before it, by <see cref="weight"/>.</summary>
public sealed class AnimatorControllerLayer
{
    public string name = "";
    public float weight = 1f;
    public List<AnimatorState> states = new();

    /// <summary>Index of the state the layer starts in.</summary>
    public int defaultState;

    /// <summary>Transitions checked from whatever state plays, before that state's own.</summary>
    public List<AnimatorTransition> anyStateTransitions = new();

    /// <summary>The index of the state of that name, or −1.</summary>
    public int IndexOf(string stateName)
    {
        for (var i = 0; i < states.Count; i++)
        {
            if (states[i].name == stateName)
            {
                return i;
            }
        }
        return -1;
    }
}

/// <summary>
/// An animator controller: parameters, layers of states with their clips and transitions. Loaded by name from
/// assets/animators/NAME.json (see docs/architecture.md, "Animation"); shared by every animator that plays it,
/// which keep their own parameter values and states.
/// </summary>
public sealed class AnimatorController : EngineObject
{
    public List<AnimatorParameter> parameters = new();
    public List<AnimatorControllerLayer> layers = new();

    /// <summary>
    /// Resolves the names inside the controller (destination states) and describes the transitions for the log;
    /// call after building one in code. Problems are returned, not thrown. Frame thread or loading.
    /// </summary>
    public List<string> Resolve()
    {
        var problems = new List<string>();
        foreach (var layer in layers)
        {
            if (layer.states.Count == 0)
            {
                problems.Add($"layer '{layer.name}' has no states");
                continue;
            }
            if (layer.defaultState < 0 || layer.defaultState >= layer.states.Count)
            {
                problems.Add($"layer '{layer.name}': the default state is not one of its states; the first is used");
                layer.defaultState = 0;
            }
            foreach (var t in layer.anyStateTransitions)
            {
                ResolveTransition(layer, "any state", t, problems);
            }
            foreach (var s in layer.states)
            {
                foreach (var t in s.transitions)
                {
                    ResolveTransition(layer, $"state '{s.name}'", t, problems);
                }
            }
        }
        return problems;
    }

    void ResolveTransition(AnimatorControllerLayer layer, string from, AnimatorTransition t, List<string> problems)
    {
        t.mDestination = layer.IndexOf(t.destination);
        if (t.mDestination < 0)
        {
            problems.Add($"layer '{layer.name}', {from}: a transition leads to '{t.destination}', which is not a state of the layer; it is never taken");
        }
        if (!t.hasExitTime && t.conditions.Count == 0)
        {
            problems.Add($"layer '{layer.name}', {from}: the transition to '{t.destination}' has neither conditions nor an exit time; it is never taken");
        }
        var parts = new List<string>();
        foreach (var c in t.conditions)
        {
            parts.Add(c.mode switch
            {
                AnimatorConditionMode.If => parameters.Exists(p => p.name == c.parameter && p.type == AnimatorParameterType.Trigger) ? "trigger " + c.parameter : c.parameter,
                AnimatorConditionMode.IfNot => "not " + c.parameter,
                AnimatorConditionMode.Greater => $"{c.parameter} > {c.threshold:0.###}",
                AnimatorConditionMode.Less => $"{c.parameter} < {c.threshold:0.###}",
                AnimatorConditionMode.Equals => $"{c.parameter} = {c.threshold:0.###}",
                _ => $"{c.parameter} != {c.threshold:0.###}",
            });
        }
        if (t.hasExitTime)
        {
            parts.Add($"exit time {t.exitTime:0.###}");
        }
        t.mDescription = string.Join(", ", parts);
    }
}
