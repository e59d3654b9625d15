using System.Reflection;

namespace Kestrine;

public sealed partial class Engine
{
    /// <summary>One delayed call of a component's method by name: due at a game time, then again every <see cref="Repeat"/> seconds when above 0.</summary>
    struct PendingInvoke
    {
        public Component Owner;
        public MethodInfo Method;
        public double Due;
        public double Repeat;
        public bool Cancelled;
    }

    readonly List<PendingInvoke> mInvokes = new();

    internal void ScheduleInvoke(Component owner, string methodName, float delay, float repeat)
    {
        CheckThread();
        var method = FindParameterless(owner.GetType(), methodName);
        if (method is null)
        {
            Log.Error($"{owner}: Invoke of '{methodName}': {owner.GetType().Name} has no method of that name without parameters.");
            return;
        }
        mInvokes.Add(new PendingInvoke { Owner = owner, Method = method, Due = mTime + Math.Max(0, delay), Repeat = Math.Max(0, repeat) });
    }

    static MethodInfo? FindParameterless(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null)
            {
                return m;
            }
        }
        return null;
    }

    /// <summary>Cancels a component's pending calls of one method (null: all of them). Frame thread.</summary>
    internal void CancelInvokes(Component owner, string? methodName)
    {
        CheckThread();
        for (var i = 0; i < mInvokes.Count; i++)
        {
            var p = mInvokes[i];
            if (p.Owner == owner && (methodName is null || p.Method.Name == methodName))
            {
                p.Cancelled = true;
                mInvokes[i] = p;
            }
        }
    }

    internal bool IsInvoking(Component owner, string? methodName)
    {
        foreach (var p in mInvokes)
        {
            if (!p.Cancelled && p.Owner == owner && (methodName is null || p.Method.Name == methodName))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Runs the delayed calls that are due, in the order they were asked for; a call that throws is logged. Step 8, frame thread.</summary>
    void RunDueInvokes()
    {
        // Calls asked for while these run wait for the next frame, even with no delay.
        var count = mInvokes.Count;
        for (var i = 0; i < count; i++)
        {
            var p = mInvokes[i];
            if (p.Cancelled || p.Owner.mDestroyed || p.Due > mTime + 1e-9)
            {
                continue;
            }
            if (p.Repeat > 0)
            {
                p.Due += p.Repeat;
            }
            else
            {
                p.Cancelled = true;
            }
            mInvokes[i] = p;
            try
            {
                p.Method.Invoke(p.Owner, null);
            }
            catch (TargetInvocationException e)
            {
                Log.Exception(e.InnerException ?? e, $"Invoke of {p.Method.Name} on {p.Owner}");
            }
        }
        mInvokes.RemoveAll(static p => p.Cancelled || p.Owner.mDestroyed);
    }
}
