/*
 * Tests switching the device tracker's static mode while dataset targets are present. The
 * constructor adds ModelTargetSettings to a running frame and a fourth, disabled target, which
 * shows whether the switch restores the earlier enabled states or just enables everything. Each
 * test then calls the settings and reads the pose observer, the targets and the log.
 */
using Kestrine;
using Orvexa;
using Quenlith.Framework;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Framework;

public sealed class ModelTargetSettingsTests : IDisposable
{
    readonly FrameScene mScene = new();
    readonly ModelTargetSettings mSettings;
    readonly ImageTargetBehaviour mDisabled;

    public ModelTargetSettingsTests()
    {
        mSettings = mScene.Frame.AddComponent<ModelTargetSettings>();
        // The reference is assigned by hand because the component is added in code and not loaded
        // with scene data.
        mSettings.DeviceObserverSettings = mScene.FrameComponent<DeviceObserverSettings>();
        mDisabled = new SceneObject("Spare").AddComponent<ImageTargetBehaviour>();
        mDisabled.targetName = "Spare";
        mDisabled.enabled = false;
        mScene.Player.RunFrames(1);
    }

    public void Dispose() => mScene.Dispose();

    List<ImageTargetBehaviour> Targets => mScene.Main.World.GetObservers<ImageTargetBehaviour>();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ToggleStaticDT_HoldsTheEnabledDatasetObserversOffAroundTheSwitch(bool enable)
    {
        // Starts from the opposite mode, so that the call really has to switch.
        mScene.Pose.SetStaticMode(!enable);
        Assert.Equal(4, Targets.Count);
        bool[]? enabledDuringSwitch = null;
        // The engine stops during the switch, and this handler records the states at that moment.
        // ToArray is needed because a lazy query would read the targets later, when they are
        // enabled again.
        mScene.Main.OnOrvexaStopped += () => enabledDuringSwitch = Targets.Select(t => t.enabled).ToArray();

        mSettings.ToggleStaticDT(enable);

        Assert.Equal(enable, mScene.Pose.IsStaticMode);
        // Proves that the stop event was raised; otherwise nothing would have been recorded.
        Assert.NotNull(enabledDuringSwitch);
        Assert.All(enabledDuringSwitch, Assert.False);
        // The last target was disabled before and must stay so.
        Assert.Equal(new[] { true, true, true, false }, Targets.Select(t => t.enabled));
        Assert.DoesNotContain(mScene.Player.Log, e => e.Text.StartsWith("Unable to set", StringComparison.Ordinal));
    }

    [Fact]
    public void ToggleStaticDT_Refused_LogsTheFailureAndEnablesTheObserversAgain()
    {
        // Without a device pose observer the static mode cannot be set.
        EngineObject.Destroy(mScene.Pose);
        // Lets the destruction take effect before the switch is tried.
        mScene.Player.RunFrames(1);

        mSettings.ToggleStaticDT(true);

        Assert.True(mScene.Player.LogSink.Contains("Unable to set the Device Tracker Static to True", LogLevel.Info));
        // A refused switch must not leave the targets off.
        Assert.Equal(new[] { true, true, true, false }, Targets.Select(t => t.enabled));
    }

    [Fact]
    public void ResetModelTargets_WithoutModelTargets_DoesNothing()
    {
        mSettings.ResetModelTargets();
        mScene.Player.RunFrames(1);

        Assert.Empty(mScene.Main.World.ModelTargetObservers);
        Assert.Empty(mScene.Player.Errors);
    }
}
