namespace Kestrine;

/// <summary>What a <see cref="SystemTimer"/> hands its expiry handlers.</summary>
public sealed class SystemTimerElapsedEventArgs : EventArgs
{
    internal SystemTimerElapsedEventArgs(DateTime signalTime, long expiry)
    {
        SignalTime = signalTime;
        Expiry = expiry;
    }

    /// <summary>Wall-clock time of the expiry.</summary>
    public DateTime SignalTime { get; }

    /// <summary>
    /// Which expiry of its timer this is (1 for the first). Compare it with <see cref="SystemTimer.Expiries"/> read
    /// after a Stop to tell an expiry that was already on its way from one that came after.
    /// </summary>
    public long Expiry { get; }
}

/// <summary>
/// A system timer: started and stopped from any thread, its <see cref="Elapsed"/> handlers run on a thread-pool
/// worker, never on the frame thread, so a handler only records the expiry or posts work to the frame-thread
/// queue (<see cref="Engine.Queue"/>). Made on the frame thread of a headless engine it counts that engine's game
/// time: a due timer fires at the start of the first frame whose game time reaches its deadline, and the frame
/// waits for its handlers before it drains the frame-thread queue, so tests see the thread hop and still get the
/// same frame every run. Made anywhere else (a window, a worker) it counts real time.
/// A stopped timer never fires; a timer whose handler is already running when it is stopped finishes that run.
/// </summary>
public sealed class SystemTimer : IDisposable
{
    readonly object mLock = new();
    readonly GameTimerClock? mGameClock;
    double mInterval;
    bool mAutoReset = true;
    bool mEnabled;
    bool mDisposed;
    long mGeneration;
    long mExpiries;
    double mDeadline;
    Timer? mRealTimer;
    EventHandler<SystemTimerElapsedEventArgs>? mElapsed;

    /// <summary>A stopped timer with this interval, on the clock of the calling thread's engine (see the class). Any thread.</summary>
    public SystemTimer(double intervalMilliseconds)
    {
        Interval = intervalMilliseconds;
        mGameClock = Engine.Current?.GameTimers;
        mGameClock?.Add(this);
    }

    /// <summary>Milliseconds from a start to the expiry; above 0. Setting it on a running timer starts its wait over.</summary>
    public double Interval
    {
        get
        {
            lock (mLock)
            {
                return mInterval;
            }
        }
        set
        {
            if (!(value > 0) || double.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A timer's interval is a positive number of milliseconds.");
            }
            bool restart;
            lock (mLock)
            {
                mInterval = value;
                restart = mEnabled;
            }
            if (restart)
            {
                Stop();
                Start();
            }
        }
    }

    /// <summary>True (the default) to start again after each expiry; false for a one-shot timer.</summary>
    public bool AutoReset
    {
        get
        {
            lock (mLock)
            {
                return mAutoReset;
            }
        }
        set
        {
            lock (mLock)
            {
                mAutoReset = value;
            }
        }
    }

    /// <summary>True while running: started and neither stopped nor (one-shot) expired. Any thread.</summary>
    public bool Enabled
    {
        get
        {
            lock (mLock)
            {
                return mEnabled;
            }
        }
        set
        {
            if (value)
            {
                Start();
            }
            else
            {
                Stop();
            }
        }
    }

    /// <summary>Number of expiries so far. Any thread.</summary>
    public long Expiries
    {
        get
        {
            lock (mLock)
            {
                return mExpiries;
            }
        }
    }

    /// <summary>Raised on a thread-pool worker at each expiry.</summary>
    public event EventHandler<SystemTimerElapsedEventArgs>? Elapsed
    {
        add
        {
            lock (mLock)
            {
                mElapsed += value;
            }
        }
        remove
        {
            lock (mLock)
            {
                mElapsed -= value;
            }
        }
    }

    /// <summary>Starts the wait of one interval; a running timer keeps its deadline. Any thread.</summary>
    public void Start()
    {
        lock (mLock)
        {
            ObjectDisposedException.ThrowIf(mDisposed, this);
            if (mEnabled)
            {
                return;
            }
            mEnabled = true;
            var generation = ++mGeneration;
            if (mGameClock is not null)
            {
                mDeadline = mGameClock.Now + mInterval / 1000.0;
            }
            else
            {
                mRealTimer?.Dispose();
                mRealTimer = new Timer(static s => ((SystemTimer)((object[])s!)[0]).RealTimeExpired((long)((object[])s)[1]), new object[] { this, generation }, TimeSpan.FromMilliseconds(mInterval), Timeout.InfiniteTimeSpan);
            }
        }
    }

    /// <summary>Stops the timer; it will not fire until started again. Any thread.</summary>
    public void Stop()
    {
        lock (mLock)
        {
            if (!mEnabled)
            {
                return;
            }
            mEnabled = false;
            mGeneration++;
            mRealTimer?.Dispose();
            mRealTimer = null;
        }
    }

    /// <summary>Stops the timer and drops its handlers; an expiry already running finishes. Any thread.</summary>
    public void Dispose()
    {
        Stop();
        lock (mLock)
        {
            mDisposed = true;
            mElapsed = null;
        }
        mGameClock?.Remove(this);
    }

    void RealTimeExpired(long generation)
    {
        if (TakeExpiry(generation, double.NaN) is { } fire)
        {
            fire.Raise();
        }
    }

    /// <summary>The game clock asks whether this timer is due at <paramref name="now"/>; frame thread, under the clock's lock.</summary>
    internal PendingExpiry? TakeDueExpiry(double now, out double deadline)
    {
        lock (mLock)
        {
            deadline = mDeadline;
            return mEnabled && now + GameTimerClock.EPSILON >= mDeadline ? TakeExpiry(mGeneration, now) : null;
        }
    }

    PendingExpiry? TakeExpiry(long generation, double now)
    {
        lock (mLock)
        {
            if (!mEnabled || generation != mGeneration || mDisposed)
            {
                return null;
            }
            var expiry = ++mExpiries;
            if (!mAutoReset)
            {
                mEnabled = false;
                mGeneration++;
                mRealTimer?.Dispose();
                mRealTimer = null;
            }
            else if (mGameClock is not null)
            {
                // At most one expiry per frame: a deadline that a long frame skipped past counts from now.
                mDeadline += mInterval / 1000.0;
                if (mDeadline <= now)
                {
                    mDeadline = now + mInterval / 1000.0;
                }
            }
            else
            {
                mRealTimer?.Change(TimeSpan.FromMilliseconds(mInterval), Timeout.InfiniteTimeSpan);
            }
            return new PendingExpiry(this, mElapsed, new SystemTimerElapsedEventArgs(DateTime.Now, expiry));
        }
    }

    internal readonly record struct PendingExpiry(SystemTimer Timer, EventHandler<SystemTimerElapsedEventArgs>? Handlers, SystemTimerElapsedEventArgs Args)
    {
        /// <summary>Runs the handlers; one that throws is logged and the rest still run. Worker thread.</summary>
        public void Raise()
        {
            if (Handlers is null)
            {
                return;
            }
            foreach (var d in Handlers.GetInvocationList())
            {
                try
                {
                    ((EventHandler<SystemTimerElapsedEventArgs>)d)(Timer, Args);
                }
                catch (Exception e)
                {
                    Log.Exception(e, "System timer expiry handler");
                }
            }
        }
    }
}

/// <summary>
/// The game-time clock of a headless engine's system timers. At the start of each frame the engine asks it to
/// fire what is due; the handlers run on one thread-pool worker, in deadline order, and the frame thread waits
/// for them. Frame thread, except where noted.
/// </summary>
internal sealed class GameTimerClock
{
    internal const double EPSILON = 1e-6;
    static readonly TimeSpan HANDLER_WAIT_LIMIT = TimeSpan.FromSeconds(10);

    readonly object mLock = new();
    readonly List<SystemTimer> mTimers = new();
    readonly List<(double deadline, SystemTimer.PendingExpiry expiry)> mDue = new();
    long mNowBits;

    /// <summary>Game time of the current frame, in seconds. Any thread.</summary>
    public double Now => BitConverter.Int64BitsToDouble(Interlocked.Read(ref mNowBits));

    /// <summary>Any thread.</summary>
    public void Add(SystemTimer timer)
    {
        lock (mLock)
        {
            if (!mTimers.Contains(timer))
            {
                mTimers.Add(timer);
            }
        }
    }

    /// <summary>Any thread.</summary>
    public void Remove(SystemTimer timer)
    {
        lock (mLock)
        {
            mTimers.Remove(timer);
        }
    }

    /// <summary>Fires the timers due at this game time and waits for their handlers. Frame thread, at the start of a frame.</summary>
    public void FireDue(double now)
    {
        Interlocked.Exchange(ref mNowBits, BitConverter.DoubleToInt64Bits(now));
        mDue.Clear();
        lock (mLock)
        {
            foreach (var t in mTimers)
            {
                if (t.TakeDueExpiry(now, out var deadline) is { } expiry)
                {
                    mDue.Add((deadline, expiry));
                }
            }
        }
        if (mDue.Count == 0)
        {
            return;
        }
        mDue.Sort(static (a, b) => a.deadline.CompareTo(b.deadline));
        RaiseOnWorker(mDue.Select(static d => d.expiry).ToArray());
    }

    // Apart from FireDue, so that the closure is made only in frames that fire timers, not in every frame.
    static void RaiseOnWorker(SystemTimer.PendingExpiry[] batch)
    {
        using var done = new ManualResetEventSlim();
        // With the frame thread's execution context, so what the handlers log belongs to this engine.
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                foreach (var e in batch)
                {
                    e.Raise();
                }
            }
            finally
            {
                done.Set();
            }
        }, null);
        if (!done.Wait(HANDLER_WAIT_LIMIT))
        {
            Log.Warning($"System timer handlers still running after {HANDLER_WAIT_LIMIT.TotalSeconds} s; the frame goes on without them.");
        }
    }

    /// <summary>The engine is going away: no timer of it fires again.</summary>
    public void Clear()
    {
        lock (mLock)
        {
            mTimers.Clear();
        }
    }
}
