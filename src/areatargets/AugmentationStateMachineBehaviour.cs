using System.Reflection;
using Kestrine;

namespace Quenlith.AreaTargets;

/// <summary>
/// A state behaviour that calls methods of a character by name when its state is entered, updated and left. The
/// names are resolved once on the character's type and kept; a name that does not resolve is warned about each time
/// the state is entered or left, and once per name for the update, which comes every frame. Animation step, frame thread.
/// </summary>
public abstract class AugmentationStateMachineBehaviour : StateMachineBehaviour
{
    const string METHOD = "Method \"";
    const string NOT_FOUND = "\" could not be found on object of type ";
    const string MUST_RETURN_VOID = "\" must have a return type of void to be used with AugmentationStateMachineBehaviour";
    const string MUST_HAVE_NO_ARGUMENTS = "\" must have no arguments to be used with AugmentationStateMachineBehaviour";

    /// <summary>Method called when the state is entered (designer-set; empty for none).</summary>
    public string OnEnterMethodName = "";

    /// <summary>Method called on every update of the state (designer-set; empty for none).</summary>
    public string OnUpdateMethodName = "";

    /// <summary>Method called when the state is left (designer-set; empty for none).</summary>
    public string OnExitMethodName = "";

    /// <summary>Resolved methods by callable type and name, kept for the life of the behaviour.</summary>
    protected readonly Dictionary<Type, Dictionary<string, Delegate>> cachedDelegates = new();

    readonly HashSet<string> mWarnedUpdateNames = new(StringComparer.Ordinal);
    bool mInUpdate;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        if (!string.IsNullOrEmpty(OnEnterMethodName))
        {
            DoStateEvent(animator, OnEnterMethodName);
        }
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateUpdate(animator, stateInfo, layerIndex);
        if (!string.IsNullOrEmpty(OnUpdateMethodName))
        {
            mInUpdate = true;
            try
            {
                DoStateEvent(animator, OnUpdateMethodName);
            }
            finally
            {
                mInUpdate = false;
            }
        }
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateExit(animator, stateInfo, layerIndex);
        if (!string.IsNullOrEmpty(OnExitMethodName))
        {
            DoStateEvent(animator, OnExitMethodName);
        }
    }

    /// <summary>Calls the named method on the character of the animator's object.</summary>
    public abstract void DoStateEvent(Animator animator, string methodName);

    /// <summary>The character type whose methods the names refer to.</summary>
    public abstract Type GetTargetType();

    /// <summary>
    /// The callable of type <typeparamref name="T"/> for a method of that name without arguments on the character:
    /// from the cache, or resolved (public methods) and cached; none with a warning when it does not resolve.
    /// </summary>
    protected T? GetMethod<T>(Augmentation augmentation, string methodName) where T : Delegate
    {
        if (cachedDelegates.TryGetValue(typeof(T), out var byName) && byName.TryGetValue(methodName, out var cached) && cached is T hit)
        {
            return hit;
        }
        var type = augmentation.GetType();
        var method = type.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        if (method is null)
        {
            // A public method of that name that takes arguments is the more helpful warning.
            var withArguments = type.GetMember(methodName, MemberTypes.Method, BindingFlags.Instance | BindingFlags.Public).Length > 0;
            Warn(methodName, METHOD + methodName + (withArguments ? MUST_HAVE_NO_ARGUMENTS : NOT_FOUND + type.Name));
            return null;
        }
        if (Delegate.CreateDelegate(typeof(T), augmentation, method, throwOnBindFailure: false) is T made)
        {
            AddDelegateToCache(made, methodName);
            return made;
        }
        Warn(methodName, METHOD + methodName + (method.ReturnType != typeof(void) ? MUST_RETURN_VOID : MUST_HAVE_NO_ARGUMENTS));
        return null;
    }

    void AddDelegateToCache(Delegate delegateToAdd, string methodName)
    {
        var type = delegateToAdd.GetType();
        if (!cachedDelegates.TryGetValue(type, out var byName))
        {
            byName = new Dictionary<string, Delegate>(StringComparer.Ordinal);
            cachedDelegates[type] = byName;
        }
        byName[methodName] = delegateToAdd;
    }

    void Warn(string methodName, string text)
    {
        if (!mInUpdate || mWarnedUpdateNames.Add(methodName))
        {
            Log.Warning(text);
        }
    }
}
