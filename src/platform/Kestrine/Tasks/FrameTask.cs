using System.Collections;

namespace Kestrine;

/// <summary>Points of the frame at which waiting frame tasks are resumed.</summary>
internal enum FrameStage
{
    /// <summary>Right when the task is started or a nested task ends.</summary>
    Immediate,
    /// <summary>After every Update of the frame.</summary>
    AfterUpdate,
    /// <summary>After the frame has been drawn and the GUI pass has run.</summary>
    EndOfFrame,
}

/// <summary>Something a frame task can wait on; resumed after Update once <see cref="keepWaiting"/> turns false.</summary>
public abstract class YieldInstruction
{
    /// <summary>True while the waiting task must stay suspended. Read on the frame thread after Update.</summary>
    public abstract bool keepWaiting { get; }
}

/// <summary>Waits the given number of seconds of game time (scaled frame time).</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds)
    {
        this.seconds = seconds;
    }

    public float seconds { get; }
}

/// <summary>Waits until the end of the current frame, after all cameras, the UI and the GUI pass are drawn.</summary>
public sealed class WaitForEndOfFrame
{
}

/// <summary>Waits until a condition holds; checked after Update each frame.</summary>
public sealed class WaitUntil : YieldInstruction
{
    readonly Func<bool> mCondition;

    public WaitUntil(Func<bool> condition)
    {
        mCondition = condition;
    }

    public override bool keepWaiting => !mCondition();
}

/// <summary>
/// Handle of a running frame task. The engine steps tasks on the frame thread only; a task ends when its
/// routine finishes, when it is stopped, or when its component's scene object is destroyed or deactivated.
/// </summary>
public sealed class FrameTask
{
    readonly Stack<IEnumerator> mStack = new();
    internal readonly Component mOwner;
    object? mWaitingOn;
    double mResumeAt;
    FrameStage mStage = FrameStage.AfterUpdate;
    int mYieldFrame;

    internal FrameTask(Component owner, IEnumerator routine)
    {
        mOwner = owner;
        mStack.Push(routine);
    }

    /// <summary>True once the routine has finished or the task was stopped.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>Stops the task; it is not resumed again.</summary>
    public void Stop()
    {
        if (IsFinished)
        {
            return;
        }
        IsFinished = true;
        mStack.Clear();
        mOwner.mTasks?.Remove(this);
    }

    /// <summary>Resumes the task if what it waits on is over and the stage matches. Frame thread.</summary>
    internal void Step(Engine engine, FrameStage stage)
    {
        if (IsFinished)
        {
            return;
        }
        if (!EngineObject.Exists(mOwner) || mOwner.mSceneObject is null || !mOwner.mSceneObject.activeInHierarchy)
        {
            Stop();
            return;
        }
        if (stage != FrameStage.Immediate)
        {
            if (stage != mStage)
            {
                return;
            }
            // What was yielded during this frame's updates is resumed in a later frame at the earliest.
            if (stage == FrameStage.AfterUpdate && mYieldFrame == engine.mFrameCount)
            {
                return;
            }
            switch (mWaitingOn)
            {
                case WaitForSeconds:
                    if (engine.mTime < mResumeAt)
                    {
                        return;
                    }
                    break;
                case YieldInstruction instruction:
                    if (instruction.keepWaiting)
                    {
                        return;
                    }
                    break;
            }
        }
        Advance(engine);
    }

    void Advance(Engine engine)
    {
        while (mStack.Count > 0)
        {
            var top = mStack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Frame task of {mOwner}");
                Stop();
                return;
            }
            if (IsFinished)
            {
                return;
            }
            if (!moved)
            {
                mStack.Pop();
                continue;
            }
            var current = top.Current;
            if (current is IEnumerator nested)
            {
                mStack.Push(nested);
                continue;
            }
            if (current is FrameTask other)
            {
                current = new WaitUntil(() => other.IsFinished);
            }
            mWaitingOn = current;
            mYieldFrame = engine.mFrameCount;
            mStage = current is WaitForEndOfFrame ? FrameStage.EndOfFrame : FrameStage.AfterUpdate;
            if (current is WaitForSeconds w)
            {
                mResumeAt = engine.mTime + w.seconds;
            }
            return;
        }
        Stop();
    }
}
