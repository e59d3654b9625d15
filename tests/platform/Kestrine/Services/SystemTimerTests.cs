/*
 * Tests SystemTimer on both of its clocks: the game time of a headless engine, and real time when
 * the timer is made on a thread without an engine. For game time, StartUser puts a TimerUser in
 * the scene, and RunFrames moves the clock by 1/60 s a frame, which makes due frames exact
 * numbers. Elapsed handlers run on a worker thread, and TimerUser posts from there to the engine's
 * queue to record the arrival on the frame thread. The real-time tests use events and bounded
 * waits instead of frame counts.
 */
using System.Collections.Concurrent;
using Kestrine;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Platform.Kestrine.Services;

public sealed class SystemTimerTests : IDisposable
{
    readonly HeadlessPlayer mPlayer = new();

    public void Dispose() => mPlayer.Dispose();

    /// <summary>A component that starts a timer and records, on the frame thread, the frame its expiry arrives in.</summary>
    sealed class TimerUser : Component
    {
        /// <summary>
        /// Concurrent because handlers fill it from worker threads; Arrivals can be a plain list
        /// since only posted actions add to it.
        /// </summary>
        public readonly ConcurrentQueue<(int Thread, long Expiry)> Callbacks = new();
        public readonly List<(int Frame, bool BeforeUpdate)> Arrivals = new();
        public SystemTimer? Timer;
        int mUpdatedInFrame = -1;

        /// <summary>
        /// Call on a thread that has a current engine: the queue is looked up here and captured, so
        /// the handler needs no engine lookup on its worker.
        /// </summary>
        public void Begin(double ms, bool autoReset)
        {
            Timer = new SystemTimer(ms) { AutoReset = autoReset };
            var queue = Engine.RequireCurrent().Queue;
            Timer.Elapsed += (_, e) =>
            {
                Callbacks.Enqueue((Environment.CurrentManagedThreadId, e.Expiry));
                // The flag is true when the action runs before this component's Update, because
                // Update has not yet stamped the current frame number.
                queue.Post(() => Arrivals.Add((Time.frameCount, mUpdatedInFrame != Time.frameCount)));
            };
            Timer.Start();
        }

        protected internal override void Update() => mUpdatedInFrame = Time.frameCount;
    }

    TimerUser StartUser(double ms, bool autoReset = false)
    {
        var user = new SceneObject("Timer").AddComponent<TimerUser>();
        // The component goes through one frame before the timer starts, so the wait counts from
        // that frame's game time, which is 0 s in a new player.
        mPlayer.RunFrames(1);
        user.Begin(ms, autoReset);
        return user;
    }

    [Fact]
    public void WhatAHandlerLogs_GoesToTheLogOfTheEngineThatRunsTheTimer()
    {
        var user = StartUser(100);
        // Added after Start, yet in time for the first expiry, because game time stands still
        // until the next RunFrames.
        user.Timer!.Elapsed += (_, e) => Log.Info($"Timer expiry {e.Expiry}");

        // 100 ms is 6 frames at 60 a second; the seventh leaves one frame to spare and is well
        // short of a second expiry at 12.
        mPlayer.RunFrames(7);

        Assert.Single(user.Callbacks);
        Assert.True(mPlayer.LogSink.Contains("Timer expiry 1"));
    }

    [Fact]
    public void OneShot_FiresOnAWorkerInTheFrameItsGameTimeIsDue_AndArrivesBeforeUpdate()
    {
        var user = StartUser(500);
        var startFrame = mPlayer.Engine.FrameCount;

        // 29 frames are about 0.483 s, just short of the 0.5 s due time, so the next single frame
        // must be the one that fires.
        mPlayer.RunFrames(29);
        Assert.Empty(user.Arrivals);
        Assert.True(user.Timer!.Enabled);
        mPlayer.RunFrames(1);

        // Started at the game time of the frame just run; 0.5 s later is 30 frames on at 60 frames a second.
        Assert.Equal(new[] { (startFrame + 30, true) }, user.Arrivals);
        var callback = Assert.Single(user.Callbacks);
        Assert.NotEqual(Environment.CurrentManagedThreadId, callback.Thread);
        Assert.Equal(1, callback.Expiry);
        Assert.False(user.Timer.Enabled);
        // Two more seconds would hold four further 500 ms intervals, so a one-shot that repeated
        // would show here.
        mPlayer.RunFrames(120);
        Assert.Single(user.Arrivals);
    }

    [Fact]
    public void AutoReset_FiresEveryInterval()
    {
        var user = StartUser(250, autoReset: true);

        // Ends at frame 62, one past the fourth expiry; a fifth would be due at 1.25 s, in frame
        // 76.
        mPlayer.RunFrames(61);

        Assert.Equal(new long[] { 1, 2, 3, 4 }, user.Callbacks.Select(c => c.Expiry));
        // Started at frame 1's time (0 s): due at 0.25, 0.5, 0.75 and 1 s, the frames 16, 31, 46 and 61.
        Assert.Equal(new[] { 16, 31, 46, 61 }, user.Arrivals.Select(a => a.Frame));
        Assert.True(user.Timer!.Enabled);
    }

    [Fact]
    public void Stopped_BeforeItIsDue_NeverFires_AndStartsAFreshWaitWhenStartedAgain()
    {
        var user = StartUser(500);
        // Stops after about 0.333 s of the 0.5 s wait, then runs a full second so that the old due
        // time passes while the timer is stopped.
        mPlayer.RunFrames(20);
        user.Timer!.Stop();
        mPlayer.RunFrames(60);
        Assert.Empty(user.Callbacks);

        user.Timer.Start();
        var restartFrame = mPlayer.Engine.FrameCount;
        mPlayer.RunFrames(30);

        // A resumed wait would need only the remaining 10 frames; arriving after 30 shows that
        // Start begins the whole interval again.
        Assert.Equal(new[] { restartFrame + 30 }, user.Arrivals.Select(a => a.Frame));
        Assert.Equal(1, user.Timer.Expiries);
    }

    [Fact]
    public void Disposed_WhileRunning_NeverFires()
    {
        var user = StartUser(100);
        user.Timer!.Dispose();

        // Half a second covers five intervals of 100 ms, so an expiry that survived Dispose would
        // be recorded.
        mPlayer.RunFrames(30);

        Assert.Empty(user.Callbacks);
        Assert.False(user.Timer.Enabled);
        Assert.Throws<ObjectDisposedException>(() => user.Timer.Start());
    }

    [Fact]
    public void WithoutAHeadlessEngine_CountsRealTime_AndFiresOnAWorker()
    {
        using var fired = new ManualResetEventSlim();
        var callbackThread = 0;
        SystemTimer? timer = null;
        // Made on a thread with no engine: the real-time clock.
        var maker = new Thread(() =>
        {
            timer = new SystemTimer(10) { AutoReset = false };
            timer.Elapsed += (_, _) =>
            {
                callbackThread = Environment.CurrentManagedThreadId;
                fired.Set();
            };
            timer.Start();
        });
        maker.Start();
        // Join guarantees that timer has been assigned before the test thread reads it.
        maker.Join();

        Assert.True(fired.Wait(TimeSpan.FromSeconds(10)));
        Assert.NotEqual(maker.ManagedThreadId, callbackThread);
        Assert.False(timer!.Enabled);
        timer.Dispose();
    }

    [Fact]
    public void StopAndStart_WhileAnExpiryIsInFlight_NeitherBlockNorLoseTheNextExpiry()
    {
        // entered tells the test that a handler is running, and release keeps that handler there
        // until the test lets it go.
        using var entered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var expiries = new ConcurrentQueue<long>();
        SystemTimer? timer = null;
        var maker = new Thread(() =>
        {
            timer = new SystemTimer(10) { AutoReset = false };
            timer.Elapsed += (_, e) =>
            {
                expiries.Enqueue(e.Expiry);
                entered.Set();
                // The wait is bounded so that a failed test cannot hold the worker for good. Once
                // set, release stays set, so the second expiry passes straight through.
                release.Wait(TimeSpan.FromSeconds(10));
            };
            timer.Start();
        });
        maker.Start();
        maker.Join();
        Assert.True(entered.Wait(TimeSpan.FromSeconds(10)));

        // The first handler is still running: the controls answer at once and the expiry is already counted.
        timer!.Stop();
        Assert.Equal(1, timer.Expiries);
        // Starting while the first handler still waits must be remembered: the count of 1 stands
        // and the next expiry is number 2.
        timer.Start();
        Assert.True(timer.Enabled);
        // Released only after the checks above, so Stop and Start were answered while the handler
        // was held.
        release.Set();

        Assert.True(SpinWait.SpinUntil(() => expiries.Count == 2, TimeSpan.FromSeconds(10)));
        Assert.Equal(new long[] { 1, 2 }, expiries);
        timer.Dispose();
    }
}
