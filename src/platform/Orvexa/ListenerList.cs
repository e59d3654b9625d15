namespace Orvexa;

/// <summary>
/// The handlers of an event raised every frame: an array copied only when a handler is added or removed, so that
/// raising reads the current array and allocates nothing. Raising hands out the array of that moment; a handler
/// added or removed while it runs counts from the next raise, as with a multicast delegate. Frame thread.
/// </summary>
internal sealed class ListenerList<T> where T : Delegate
{
    T[] mHandlers = [];

    /// <summary>The handlers in the order they were added; never changed in place.</summary>
    public T[] Handlers => mHandlers;

    /// <summary>Adds every handler of <paramref name="value"/> at the end (null adds nothing).</summary>
    public void Add(T? value)
    {
        if (value is null)
        {
            return;
        }
        var added = value.GetInvocationList();
        var next = new T[mHandlers.Length + added.Length];
        mHandlers.CopyTo(next, 0);
        for (var i = 0; i < added.Length; i++)
        {
            next[mHandlers.Length + i] = (T)added[i];
        }
        mHandlers = next;
    }

    /// <summary>Removes the last occurrence of each handler of <paramref name="value"/>; one not added is ignored.</summary>
    public void Remove(T? value)
    {
        if (value is null)
        {
            return;
        }
        var list = new List<T>(mHandlers);
        var removed = value.GetInvocationList();
        var changed = false;
        for (var i = removed.Length - 1; i >= 0; i--)
        {
            var at = list.FindLastIndex(h => h.Equals(removed[i]));
            if (at >= 0)
            {
                list.RemoveAt(at);
                changed = true;
            }
        }
        if (changed)
        {
            mHandlers = list.ToArray();
        }
    }
}
