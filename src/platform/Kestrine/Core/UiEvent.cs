namespace Kestrine;

/// <summary>
/// A list of callbacks that a UI control or a component invokes. Listeners come from code
/// (<see cref="AddListener"/>) and from the scene data, which binds public methods by name with an optional
/// constant argument. Invoked on the frame thread; a failing listener is logged and the others still run.
/// </summary>
public class UiEvent
{
    readonly List<Action> mListeners = new();

    /// <summary>Bindings made by the scene data, kept for inspection and copying.</summary>
    internal readonly List<UiEventBinding> mBindings = new();

    public void AddListener(Action listener) => mListeners.Add(listener);

    public void RemoveListener(Action listener) => mListeners.Remove(listener);

    public void RemoveAllListeners() => mListeners.Clear();

    /// <summary>Listeners added from code and from the scene data.</summary>
    public int ListenerCount => mListeners.Count + mBindings.Count;

    readonly CallbackSnapshot<UiEventBinding> mBindingSnapshot = new();
    readonly CallbackSnapshot<Action> mListenerSnapshot = new();

    public void Invoke()
    {
        foreach (var b in mBindingSnapshot.Of(mBindings))
        {
            b.Invoke(null);
        }
        foreach (var l in mListenerSnapshot.Of(mListeners))
        {
            try
            {
                l();
            }
            catch (Exception e)
            {
                Log.Exception(e, "UI event listener");
            }
        }
    }
}

/// <summary>A UI event that passes a value (a toggle's state, a slider's or scrollbar's value).</summary>
public class UiEvent<T>
{
    readonly List<Action<T>> mListeners = new();
    internal readonly List<UiEventBinding> mBindings = new();

    public void AddListener(Action<T> listener) => mListeners.Add(listener);

    public void RemoveListener(Action<T> listener) => mListeners.Remove(listener);

    public void RemoveAllListeners() => mListeners.Clear();

    public int ListenerCount => mListeners.Count + mBindings.Count;

    readonly CallbackSnapshot<UiEventBinding> mBindingSnapshot = new();
    readonly CallbackSnapshot<Action<T>> mListenerSnapshot = new();

    public void Invoke(T value)
    {
        foreach (var b in mBindingSnapshot.Of(mBindings))
        {
            b.Invoke(value);
        }
        foreach (var l in mListenerSnapshot.Of(mListeners))
        {
            try
            {
                l(value);
            }
            catch (Exception e)
            {
                Log.Exception(e, "UI event listener");
            }
        }
    }
}

/// <summary>
/// One binding from scene data: a public method of a component (or of a scene object, "SetActive") called by
/// name, with the event's own value (dynamic), a constant argument, or nothing.
/// </summary>
public sealed class UiEventBinding
{
    public UiEventBinding(EngineObject target, System.Reflection.MethodInfo method, bool hasConstant, object? constant)
    {
        Target = target;
        Method = method;
        HasConstant = hasConstant;
        Constant = constant;
    }

    public EngineObject Target { get; }

    public System.Reflection.MethodInfo Method { get; }

    public bool HasConstant { get; }

    public object? Constant { get; }

    object?[]? mArgs;

    internal void Invoke(object? eventValue)
    {
        if (!EngineObject.Exists(Target))
        {
            return;
        }
        // One argument array per binding, filled anew for each call: reflection copies it before the method
        // runs, so an event raised every frame (a hit test) costs no allocation, re-entered or not.
        mArgs ??= Method.GetParameters().Length == 0 ? [] : new object?[1];
        if (mArgs.Length > 0)
        {
            mArgs[0] = HasConstant ? Constant : eventValue;
        }
        try
        {
            Method.Invoke(Target, mArgs);
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null)
        {
            Log.Exception(e.InnerException, $"UI event binding {Target}.{Method.Name}");
        }
    }
}

/// <summary>
/// The list of an event's callbacks as it was when the event was raised, so that a callback that adds or removes
/// others changes the next raise, not this one. The copy is kept while the list holds the same callbacks, so an
/// event raised every frame copies nothing. Frame thread.
/// </summary>
sealed class CallbackSnapshot<T> where T : class
{
    T[] mItems = [];

    public T[] Of(List<T> list)
    {
        if (!Same(list))
        {
            mItems = list.ToArray();
        }
        return mItems;
    }

    bool Same(List<T> list)
    {
        if (mItems.Length != list.Count)
        {
            return false;
        }
        for (var i = 0; i < mItems.Length; i++)
        {
            if (!ReferenceEquals(mItems[i], list[i]))
            {
                return false;
            }
        }
        return true;
    }
}
