/*
 * Checks how DeviceObserverSettings answers the status reports of the device pose. While the
 * device relocalizes, a one-second delay timer leads to the hint and a ten-second timer then leads
 * to a tracking reset; a report of another status clears the line and ends the wait. Tests inject
 * a DeviceFault, run game time forward and compare two records, mPoseReports and the scene's
 * StatusChanges, which both carry game time and thread. The constructor runs before each test and
 * hands over steady tracking with both records empty. The last tests cover the static mode and
 * observer switches.
 */
using Kestrine;
using Orvexa;
using Orvexa.Simulation;
using Quenlith.Framework;

namespace Quenlith.Tests.Framework;

public sealed class DeviceObserverSettingsTests : IDisposable
{
    const string HINT = "Point back to previously seen area and rescan to relocalize.";
    const string OTHER = "Move slower";

    readonly FrameScene mScene = new();
    readonly List<(TargetStatus Status, double Time, int Thread)> mPoseReports = new();

    public DeviceObserverSettingsTests()
    {
        // The thread id is taken inside the handler, so it names the thread that raised the report
        // and not the one that later reads the list.
        mScene.Pose.OnTargetStatusChanged += (_, s) => mPoseReports.Add((s, mScene.Engine.Time, Environment.CurrentManagedThreadId));
        // Subscribing comes before this wait, so the settling reports are recorded too; both lists
        // are emptied afterwards, or a NO_POSE/UNKNOWN report from the start could be counted as a
        // reset.
        mScene.WaitForSteadyTracking();
        mScene.StatusChanges.Clear();
        mPoseReports.Clear();
    }

    public void Dispose() => mScene.Dispose();

    /// <summary>
    /// Looks the component up on each use and asserts that it exists, so a test that destroys it
    /// has to keep its own reference.
    /// </summary>
    DeviceObserverSettings Settings => mScene.FrameComponent<DeviceObserverSettings>();

    /// <summary>Resets of device tracking: each starts over at NO_POSE/UNKNOWN.</summary>
    List<(TargetStatus Status, double Time, int Thread)> Resets => mPoseReports.Where(r => r.Status == new TargetStatus(Status.NO_POSE, StatusInfo.UNKNOWN)).ToList();

    /// <summary>Sets the fault and runs the frame in which the device pose reports it; returns that frame's game time.</summary>
    double Fault(DeviceFault fault)
    {
        // The fault is set before the frame runs, so the pose report and the change of the status
        // line fall in that frame and carry the returned time. Tests rely on this when they
        // compare times for exact equality.
        mScene.Main.Device.Fault = fault;
        mScene.Player.RunFrames(1);
        return mScene.Engine.Time;
    }

    /// <summary>The status line's changes that showed the hint.</summary>
    List<StatusChange> Hints => mScene.StatusChanges.Where(c => c.Text == HINT).ToList();

    [Fact]
    public void Relocalizing_ForHalfASecond_ShowsNothing_AndTheNormalReportClearsTheLine()
    {
        // Another component's sticky message: the short relocalization leaves it, the normal report clears it.
        StatusMessage.Display(OTHER, false);
        Fault(DeviceFault.Relocalizing);
        Assert.Equal(StatusInfo.RELOCALIZING, mScene.Pose.TargetStatus.StatusInfo);
        mScene.RunSeconds(0.5);
        Assert.Equal((OTHER, 1f), mScene.StatusLine);

        var normalAt = Fault(DeviceFault.None);

        Assert.Equal(StatusInfo.NORMAL, mScene.Pose.TargetStatus.StatusInfo);
        Assert.Equal(("", 0f), mScene.StatusLine);
        Assert.Equal(normalAt, mScene.StatusChanges[^1].Time);
        // Twelve seconds outlast the delay and reset timers together (1 + 10 = 11), so a timer
        // left running would show its hint or reset within this wait.
        mScene.RunSeconds(12);
        Assert.Empty(Hints);
        Assert.Equal(("", 0f), mScene.StatusLine);
        Assert.Empty(Resets);
        Assert.False(Settings.RelocalizationDelayTimer!.Enabled);
        Assert.False(Settings.ResetTimer!.Enabled);
    }

    [Fact]
    public void Relocalizing_ShowsTheHintAfterASecond_ResetsTenSecondsLater_AndTheResetEndsIt_OnTheFrameThread()
    {
        // The handlers add to this from timer threads while the test's thread runs frames, so the
        // collection has to accept concurrent adds.
        var expiryThreads = new System.Collections.Concurrent.ConcurrentBag<int>();
        Settings.RelocalizationDelayTimer!.Elapsed += (_, _) => expiryThreads.Add(Environment.CurrentManagedThreadId);
        Settings.ResetTimer!.Elapsed += (_, _) => expiryThreads.Add(Environment.CurrentManagedThreadId);
        var frameThread = Environment.CurrentManagedThreadId;
        var t0 = Fault(DeviceFault.Relocalizing);

        // The limits are in frames: 120 are two seconds at 60 frames a second, for a hint due
        // after one, and 700 are about 11.7 seconds, for a reset due after ten.
        mScene.Player.RunUntil(() => mScene.StatusLine == (HINT, 1f), 120, "the relocalization hint");
        var hintAt = mScene.Engine.Time;
        mScene.Player.RunUntil(() => Resets.Count > 0, 700, "the reset of device tracking");
        var resetAt = Resets[0].Time;
        // The reset reports a new status, which clears the line; its fresh map ends the relocalization, so neither
        // the hint nor another reset comes while the device tracks again.
        var clearedByReset = mScene.StatusChanges.Single(c => c.Time == resetAt);
        mScene.RunSeconds(8);
        Assert.Equal(DeviceFault.None, mScene.Main.Device.Fault);
        Assert.True(mScene.Pose.TargetStatus.IsTrackedAndNormal());
        Assert.Single(Hints);
        // Lost again, the device counts from the start: the hint a second on, the next reset ten seconds later.
        var t1 = Fault(DeviceFault.Relocalizing);
        mScene.Player.RunUntil(() => Hints.Count == 2, 120, "the second relocalization hint");
        mScene.Player.RunUntil(() => Resets.Count == 2, 700, "the second reset");

        // A timer may not fire early, and its effect may show up to one and a half frames late:
        // for the hint, between 1.0 and 1.025 seconds.
        Assert.InRange(hintAt - t0, 1.0 - 1e-6, 1.0 + 1.5 / 60);
        Assert.InRange(resetAt - hintAt, 10.0 - 1e-6, 10.0 + 1.5 / 60);
        Assert.Equal(("", 0f), (clearedByReset.Text, clearedByReset.Alpha));
        Assert.InRange(Hints[1].Time - t1, 1.0 - 1e-6, 1.0 + 1.5 / 60);
        Assert.InRange(Resets[1].Time - Hints[1].Time, 10.0 - 1e-6, 10.0 + 1.5 / 60);
        // The expiries arrive on a worker thread; the line and the reset change on the frame thread.
        Assert.True(expiryThreads.Count >= 3);
        Assert.DoesNotContain(frameThread, expiryThreads);
        Assert.All(mScene.StatusChanges, c => Assert.Equal(frameThread, c.Thread));
        Assert.All(mPoseReports, r => Assert.Equal(frameThread, r.Thread));
    }

    [Fact]
    public void Relocalizing_ThenNormalFiveSecondsAfterTheHint_StopsTheResetAndClearsTheHint()
    {
        Fault(DeviceFault.Relocalizing);
        mScene.Player.RunUntil(() => mScene.StatusLine == (HINT, 1f), 120, "the relocalization hint");
        mScene.RunSeconds(5);
        Assert.True(Settings.ResetTimer!.Enabled);

        var normalAt = Fault(DeviceFault.None);
        // Compares the whole record: empty text, zero alpha, the very frame of the normal report,
        // and this thread.
        Assert.Equal(new StatusChange("", 0f, normalAt, Environment.CurrentManagedThreadId), mScene.StatusChanges[^1]);
        mScene.RunSeconds(12);

        Assert.Empty(Resets);
        Assert.False(Settings.ResetTimer.Enabled);
        Assert.Equal(("", 0f), mScene.StatusLine);
        Assert.Single(Hints);
    }

    [Theory]
    [InlineData(DeviceFault.Light)]
    [InlineData(DeviceFault.Features)]
    [InlineData(DeviceFault.Limited)]
    [InlineData(DeviceFault.ExcessiveMotion)]
    public void AnyOtherStatusInfo_ClearsAMessageAnotherComponentShows(DeviceFault fault)
    {
        StatusMessage.Display(OTHER, false);
        mScene.Player.RunFrames(1);
        Assert.Equal((OTHER, 1f), mScene.StatusLine);

        Fault(fault);

        // Makes sure that the fault did not lead to relocalizing, the one status that leaves the
        // message standing.
        Assert.NotEqual(StatusInfo.RELOCALIZING, mScene.Pose.TargetStatus.StatusInfo);
        Assert.Equal(("", 0f), mScene.StatusLine);
    }

    [Theory]
    [InlineData(0.5)] // the delay timer runs
    [InlineData(3.0)] // the hint shows and the reset timer runs
    public void Timers_OfADestroyedComponent_ReachNothing(double destroyAfter)
    {
        // The component and its timers are fetched before the destruction, because the Settings
        // lookup would fail its assertion afterwards.
        var settings = Settings;
        var delay = settings.RelocalizationDelayTimer!;
        var reset = settings.ResetTimer!;
        Fault(DeviceFault.Relocalizing);
        mScene.RunSeconds(destroyAfter);
        Assert.True(delay.Enabled || reset.Enabled);
        // Zero hints when destroyed after 0.5 seconds, one when destroyed after 3.0; either way
        // the count must not grow.
        var hintsBefore = Hints.Count;

        EngineObject.Destroy(settings);
        mScene.Player.RunFrames(1);
        // Longer than the eleven seconds both timers need together, so a surviving timer would
        // have time to act.
        mScene.RunSeconds(15);

        Assert.Equal(LifecycleState.Destroyed, settings.State);
        Assert.False(delay.Enabled);
        Assert.False(reset.Enabled);
        Assert.Equal(hintsBefore, Hints.Count);
        Assert.Empty(Resets);
        Assert.Empty(mScene.Player.Errors);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void ToggleStaticDeviceTracker_GivesTheMainComponentItsEnabledFlagBack(bool mainEnabled, bool staticMode)
    {
        mScene.Main.enabled = mainEnabled;
        var stops = 0;
        mScene.Main.OnOrvexaStopped += () => stops++;

        var answer = Settings.ToggleStaticDeviceTracker(staticMode);

        Assert.True(answer);
        Assert.Equal(staticMode, mScene.Pose.IsStaticMode);
        Assert.Equal(staticMode, Settings.IsStaticDeviceTrackerEnabled());
        Assert.Equal(mainEnabled, mScene.Main.enabled);
        Assert.Equal(mainEnabled, mScene.Main.IsRunning);
        // A running engine is stopped for the switch; a disabled one is never started.
        Assert.Equal(mainEnabled ? 1 : 0, stops);
    }

    [Fact]
    public void ToggleDeviceObserver_SwitchesTheDevicePoseObserverAndRemembersIt()
    {
        Settings.ToggleDeviceObserver(false);
        Assert.False(mScene.Pose.enabled);
        Assert.False(Settings.IsDeviceObserverEnabled());
        // No frame runs between the switch and this check, so disabling the observer must drop the
        // pose at once; likewise, enabling it below must bring tracking back at once.
        Assert.Equal(Status.NO_POSE, mScene.Pose.TargetStatus.Status);

        Settings.ToggleDeviceObserver(true);
        Assert.True(mScene.Pose.enabled);
        Assert.True(Settings.IsDeviceObserverEnabled());
        Assert.True(mScene.Pose.IsTracking);
    }
}
