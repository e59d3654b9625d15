namespace Kestrine;

/// <summary>The kinds of animator parameter.</summary>
public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    Trigger,
}

/// <summary>One named parameter of an animator with its default value (designer-set).</summary>
[Serializable]
public sealed class AnimatorParameter
{
    public string name = "";
    public AnimatorParameterType type = AnimatorParameterType.Bool;
    public bool defaultBool;
}

/// <summary>
/// Holds the parameters that drive an object's animation states. Only boolean parameters so far; the states
/// themselves are played by whoever reads them. Frame thread.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>The parameters the animation understands (designer-set).</summary>
    public List<AnimatorParameter> parameters = new();

    readonly Dictionary<string, bool> mBools = new();

    /// <summary>Sets a boolean parameter; an unknown or non-boolean name is logged and ignored. Frame thread.</summary>
    public void SetBool(string name, bool value)
    {
        engine.CheckThread();
        if (Find(name) is null)
        {
            Log.Warning($"{this}: no boolean parameter '{name}'.");
            return;
        }
        mBools[name] = value;
    }

    /// <summary>The value of a boolean parameter (its default until set); false for an unknown name. Frame thread.</summary>
    public bool GetBool(string name)
    {
        engine.CheckThread();
        if (mBools.TryGetValue(name, out var value))
        {
            return value;
        }
        return Find(name)?.defaultBool ?? false;
    }

    AnimatorParameter? Find(string name) => parameters.Find(p => p.name == name && p.type == AnimatorParameterType.Bool);
}
