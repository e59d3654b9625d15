namespace Kestrine;

/// <summary>
/// The local wall-clock time of one engine (an engine service, <see cref="Engine.WallClock"/>, or
/// <see cref="Time.wallClock"/>). In a window it is the system's local time, so a change of the system clock shows.
/// Headless it is the local time at which the engine was made plus the game time, so a scripted run reads the same
/// elapsed times on every run, however fast its frames go. Frame thread.
/// </summary>
public sealed class WallClock
{
    readonly Engine mEngine;
    readonly bool mGameTime;
    DateTime mStart;
    TimeSpan mOffset;

    internal WallClock(Engine engine, bool gameTime)
    {
        mEngine = engine;
        mGameTime = gameTime;
        mStart = DateTime.Now;
    }

    /// <summary>True when the clock follows game time (headless) rather than the system's clock.</summary>
    public bool FollowsGameTime => mGameTime;

    /// <summary>The local date and time now. Frame thread.</summary>
    public DateTime Now => mGameTime ? mStart + TimeSpan.FromSeconds(mEngine.Time) : DateTime.Now + mOffset;

    /// <summary>Sets the clock as a user setting the system clock would: <see cref="Now"/> reads this time now and goes on from it. Frame thread.</summary>
    public void Set(DateTime now)
    {
        mEngine.CheckThread();
        if (mGameTime)
        {
            mStart = now - TimeSpan.FromSeconds(mEngine.Time);
        }
        else
        {
            mOffset = now - DateTime.Now;
        }
    }
}
