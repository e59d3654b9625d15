using System.Collections.Concurrent;

namespace Kestrine;

/// <summary>
/// Carries work from other threads (timer expiries, finished web requests) to the frame thread. Any thread may
/// post; the engine drains the queue once per frame, after input and before Start and Update.
/// </summary>
public sealed class FrameThreadQueue
{
    readonly ConcurrentQueue<Action> mActions = new();

    /// <summary>Queues an action for the next drain on the frame thread. Any thread.</summary>
    public void Post(Action action) => mActions.Enqueue(action);

    /// <summary>Number of actions waiting.</summary>
    public int Count => mActions.Count;

    /// <summary>Runs every queued action in order. Frame thread.</summary>
    internal void Drain()
    {
        while (mActions.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Queued frame-thread action");
            }
        }
    }
}
