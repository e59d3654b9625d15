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

    public void Invoke()
    {
        foreach (var b in mBindings.ToArray())
        {
            b.Invoke(null);
        }
        foreach (var l in mListeners.ToArray())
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

    public void Invoke(T value)
    {
        foreach (var b in mBindings.ToArray())
        {
            b.Invoke(value);
        }
        foreach (var l in mListeners.ToArray())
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

    internal void Invoke(object? eventValue)
    {
        if (!EngineObject.Exists(Target))
        {
            return;
        }
        var parameters = Method.GetParameters();
        object?[] args = parameters.Length == 0 ? [] : [HasConstant ? Constant : eventValue];
        try
        {
            Method.Invoke(Target, args);
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null)
        {
            Log.Exception(e.InnerException, $"UI event binding {Target}.{Method.Name}");
        }
    }
}
