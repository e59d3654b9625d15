using Kestrine;
using Kestrine.UI;
using Orvexa;
using Quenlith.Placement;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Placement;

/// <summary>
/// The device pose manager and its hints in the mid-air scene: a drone anchored with a tap, then the device's
/// faults from the keys and the script, and a relocalization that lasts.
/// </summary>
public sealed class DevicePoseManagerTests
{
    const string SCENE = "3-MidAir";
    const string STAGE = "Mid Air Stage";

    static PlacementScene Open(params (string Key, string Value)[] ar) => new(SCENE, PlacementScene.PLAIN_ROOM, ar);

    /// <summary>Waits for steady tracking and taps, which anchors the drone in front of the device.</summary>
    static AnchorBehaviour PlaceDrone(PlacementScene scene)
    {
        scene.WaitForTracking();
        scene.Play("tap 50%,60%");
        var stage = scene.Find<AnchorBehaviour>(STAGE);
        Assert.Equal(new TargetStatus(Status.TRACKED, StatusInfo.NORMAL), stage.TargetStatus);
        return stage;
    }

    /// <summary>
    /// A relocalization of this many seconds, then the device finds its map again. Ten seconds release the anchor
    /// and reset device tracking once, nine do not, and a second spell needs its full ten seconds again.
    /// </summary>
    [Theory]
    [InlineData(9.0, false)]
    [InlineData(10.0, true)]
    [InlineData(12.0, true)]
    public void Relocalizing_ForTenSeconds_ReleasesTheAnchorAndResetsDeviceTracking(double seconds, bool reset)
    {
        using var scene = Open();
        var stage = PlaceDrone(scene);
        var resets = 0;
        scene.Find<DevicePoseManager>("Placement").DevicePoseReset.AddListener(() => resets++);
        var statuses = new List<string>();
        scene.Pose.OnTargetStatusChanged += (_, s) => statuses.Add(s.ToString());

        scene.Play("device fault relocalizing");
        Assert.Equal("LIMITED/RELOCALIZING", scene.Pose.TargetStatus.ToString());
        Assert.Equal(new TargetStatus(Status.LIMITED, StatusInfo.RELOCALIZING), DevicePoseManager.TargetStatus);
        scene.RunSeconds(seconds - 1.0 / 60);
        scene.Play("device fault none");
        scene.RunSeconds(1);

        Assert.Equal(reset ? 1 : 0, scene.Count(DevicePoseManager.LOG_RESET));
        Assert.Equal(reset ? 1 : 0, resets);
        Assert.Equal(!reset, stage.IsConfigured);
        Assert.Equal(reset ? "NO_POSE/NOT_OBSERVED" : "TRACKED/NORMAL", stage.TargetStatus.ToString());
        Assert.Equal(reset, statuses.Contains("NO_POSE/UNKNOWN"));
        // The drone hides with its anchor.
        Assert.Equal(!reset, scene.Engine.FindByPath(STAGE + "/Drone")!.GetComponentsInChildren<MeshRenderer>().All(static r => r.enabled));

        if (!reset)
        {
            // The spell ended in time: the next one counts its ten seconds afresh.
            scene.WaitForTracking();
            scene.Play("device fault relocalizing");
            scene.RunSeconds(9.5);
            Assert.Equal(0, scene.Count(DevicePoseManager.LOG_RESET));
            scene.RunSeconds(0.6);
            Assert.Equal(1, scene.Count(DevicePoseManager.LOG_RESET));
            Assert.False(stage.IsConfigured);
        }
    }

    [Fact]
    public void RepeatedRelocalizingReports_KeepTheFirstDeadline_AndADirectResetRaisesNoEvent()
    {
        using var scene = Open();
        var stage = PlaceDrone(scene);
        var manager = scene.Find<DevicePoseManager>("Placement");
        var resets = 0;
        manager.DevicePoseReset.AddListener(() => resets++);

        // Reports as a device gives them when it relocalizes while tracked: the status changes, the info stays.
        manager.OnTargetStatusChanged(scene.Pose, new TargetStatus(Status.LIMITED, StatusInfo.RELOCALIZING));
        scene.RunSeconds(5);
        manager.OnTargetStatusChanged(scene.Pose, new TargetStatus(Status.TRACKED, StatusInfo.RELOCALIZING));
        scene.RunSeconds(5.1);
        Assert.Equal(1, resets);
        Assert.False(stage.IsConfigured);
        Assert.Contains("DevicePoseManager.OnTargetStatusChanged(TRACKED, RELOCALIZING)", scene.LogTexts);

        scene.WaitForTracking();
        scene.Play("tap 50%,60%");
        Assert.True(stage.IsConfigured);
        manager.ResetDevicePose();
        scene.Player.RunFrames(2);
        Assert.Equal(1, resets);
        Assert.Equal(2, scene.Count(DevicePoseManager.LOG_RESET));
        Assert.False(stage.IsConfigured);

        // Without an anchor to release only device tracking starts over (which forgets the map's anchors anyway).
        manager.AnchorBehaviour = null;
        scene.WaitForTracking();
        var statuses = new List<string>();
        scene.Pose.OnTargetStatusChanged += (_, s) => statuses.Add(s.ToString());
        manager.ResetDevicePose();
        scene.Player.RunFrames(1);
        Assert.Equal(3, scene.Count(DevicePoseManager.LOG_RESET));
        Assert.Equal(["NO_POSE/UNKNOWN", "LIMITED/INITIALIZING"], statuses);
        Assert.Empty(scene.Errors);
    }

    /// <summary>
    /// Each fault by its key and by the script: the status line's hint and the mid-air instruction follow the device
    /// pose, and clear when the fault does.
    /// </summary>
    [Theory]
    [InlineData("F2", "relocalizing", "Point back to previously seen area and rescan to relocalize.")]
    [InlineData("F3", "light", "Not enough light in the scene")]
    [InlineData("F4", "features", "Not enough visual features in the scene")]
    [InlineData("F5", "limited", "Limited Status")]
    [InlineData("F6", "excessive-motion", "Move slower")]
    [InlineData("F7", "wrong-scale", "")]
    public void Faults_ShowTheirHints_AndTheMidAirInstructionFollows(string key, string fault, string hint)
    {
        using var scene = Open();
        var instruction = scene.Find<Text>("Canvas/SafeArea/HintPanel/Label");
        Assert.Equal(DevicePoseUI.MOVE_TO_SCAN, scene.StatusLine);
        Assert.Equal(MidAirUI.BETTER_TRACKING_IS_NEEDED, instruction.text);
        scene.WaitForTracking();
        scene.Player.RunFrames(1);
        Assert.Equal("", scene.StatusLine);
        Assert.Equal(MidAirUI.DRONE_PLACEMENT_HINT, instruction.text);

        var placeable = hint.Length == 0 ? MidAirUI.DRONE_PLACEMENT_HINT : MidAirUI.BETTER_TRACKING_IS_NEEDED;
        foreach (var (on, off) in new[] { ($"key {key}", $"key {key}"), ($"device fault {fault}", "device fault none") })
        {
            scene.Play(on);
            scene.Player.RunFrames(2);
            Assert.Equal(hint, scene.StatusLine);
            Assert.Equal(placeable, instruction.text);
            scene.Play(off);
            scene.WaitForTracking();
            scene.Player.RunFrames(1);
            Assert.Equal("", scene.StatusLine);
            Assert.Equal(MidAirUI.DRONE_PLACEMENT_HINT, instruction.text);
        }
    }

    /// <summary>While relocalizing the hint stays away as long as a placed anchor is tracked in view; extended tracking does not count.</summary>
    [Theory]
    [InlineData(false, false, "Point back to previously seen area and rescan to relocalize.")]
    [InlineData(true, false, "")]
    [InlineData(true, true, "Point back to previously seen area and rescan to relocalize.")]
    public void Relocalizing_ShowsNoHintWhileAnAnchorIsTrackedInView(bool placed, bool lookAway, string hint)
    {
        using var scene = Open();
        scene.WaitForTracking();
        if (placed)
        {
            scene.Play("tap 50%,60%");
        }
        if (lookAway)
        {
            scene.Play("device turn 180,0 20");
            scene.Player.RunFrames(30);
            Assert.Equal(Status.EXTENDED_TRACKED, scene.Find<AnchorBehaviour>(STAGE).TargetStatus.Status);
        }
        scene.Play("device fault relocalizing");
        Assert.Equal(hint, scene.StatusLine);
        // The common frame leaves relocalization to the device pose manager here: its own hint a second on does not come.
        scene.RunSeconds(2);
        Assert.Equal(hint, scene.StatusLine);
    }

    /// <summary>Every status info's hint: only the info counts, and only the six that need the user's help say something.</summary>
    [Theory]
    [InlineData(StatusInfo.NORMAL, "")]
    [InlineData(StatusInfo.NOT_OBSERVED, "")]
    [InlineData(StatusInfo.UNKNOWN, "Limited Status")]
    [InlineData(StatusInfo.INITIALIZING, "Move to scan")]
    [InlineData(StatusInfo.RELOCALIZING, "Point back to previously seen area and rescan to relocalize.")]
    [InlineData(StatusInfo.EXCESSIVE_MOTION, "Move slower")]
    [InlineData(StatusInfo.INSUFFICIENT_FEATURES, "Not enough visual features in the scene")]
    [InlineData(StatusInfo.INSUFFICIENT_LIGHT, "Not enough light in the scene")]
    [InlineData(StatusInfo.RECOMMENDING_GUIDANCE, "")]
    [InlineData(StatusInfo.WRONG_SCALE, "")]
    [InlineData(StatusInfo.MISSING_DATA, "")]
    public void EveryStatusInfo_HasItsHint_WhateverTheStatus(StatusInfo info, string hint)
    {
        using var scene = Open();
        var ui = scene.Find<DevicePoseUI>("Placement");
        foreach (var status in new[] { Status.TRACKED, Status.LIMITED, Status.EXTENDED_TRACKED })
        {
            ui.OnTargetStatusChanged(scene.Pose, new TargetStatus(status, info));
            Assert.Equal(hint, scene.StatusLine);
        }
    }

    [Fact]
    public void WithoutAnchorSupport_TheUnsupportedDeviceBoxShowsOnce_AndNothingIsPlaced()
    {
        using var scene = Open(("anchorsSupported", "false"));
        scene.Player.RunFrames(90);
        scene.Play("tap 50%,60%");

        Assert.Equal([DevicePoseManager.UNSUPPORTED_DEVICE_TITLE], scene.MessageBoxTitles);
        Assert.Equal(DevicePoseManager.UNSUPPORTED_DEVICE_BODY, scene.Player.FindText("MessageBox/Card/Body"));
        Assert.StartsWith("This device does not support anchors and hit test functionality.", DevicePoseManager.UNSUPPORTED_DEVICE_BODY);
        Assert.EndsWith(": \n\n" + DevicePoseManager.SUPPORTED_DEVICES_ADDRESS, DevicePoseManager.UNSUPPORTED_DEVICE_BODY);
        Assert.False(scene.Find<AnchorBehaviour>(STAGE).IsConfigured);
        Assert.Equal(1, scene.Count(DevicePoseManager.LOG_INITIALIZED));
        Assert.Equal(0, scene.Count(DevicePoseManager.LOG_TRACKING_ACTIVE));
    }

    [Theory]
    [InlineData(null, 1, DevicePoseManager.LOG_TRACKING_ACTIVE)]
    [InlineData("PERMISSION_ERROR", 0, null)]
    public void EngineStart_IsCheckedOnlyWhenItSucceeded(string? initError, int initializedLines, string? line)
    {
        using var scene = initError is null ? Open() : Open(("simulatedInitError", initError));
        scene.Player.RunFrames(10);
        Assert.Equal(initializedLines, scene.Count(DevicePoseManager.LOG_INITIALIZED));
        if (line is not null)
        {
            Assert.Equal(1, scene.Count(line));
        }
        Assert.DoesNotContain(DevicePoseManager.UNSUPPORTED_DEVICE_TITLE, scene.MessageBoxTitles);
        Assert.DoesNotContain(DevicePoseManager.LOG_TRACKING_REQUIRED, scene.LogTexts);
    }

    /// <summary>Without a device pose observer each component says so once and switches itself off, instead of failing every frame.</summary>
    [Fact]
    public void WithoutADevicePoseObserver_EachComponentLogsOnceAndSwitchesOff()
    {
        using var player = new HeadlessPlayer();
        var camera = new SceneObject("ARCamera");
        camera.AddComponent<Camera>();
        camera.AddComponent<OrvexaBehaviour>();
        var placement = new SceneObject("Placement");
        var manager = placement.AddComponent<DevicePoseManager>();
        var hints = placement.AddComponent<DevicePoseUI>();
        var midAir = placement.AddComponent<MidAirUI>();
        player.RunFrames(120);

        var errors = player.Errors.Select(static e => e.Text).ToList();
        Assert.Equal(1, errors.Count(static e => e == DevicePoseManager.LOG_NO_DEVICE_POSE));
        Assert.Equal(1, errors.Count(static e => e == DevicePoseUI.LOG_NO_DEVICE_POSE));
        Assert.Equal(1, errors.Count(static e => e == MidAirUI.LOG_NO_DEVICE_POSE));
        Assert.Equal(3, errors.Count);
        Assert.False(manager.enabled);
        Assert.False(hints.enabled);
        Assert.False(midAir.enabled);
    }

    /// <summary>Two engines side by side: one relocalizing does not change the status the other's guidance reads.</summary>
    [Fact]
    public void TargetStatus_IsPerEngine()
    {
        using var scene = Open();
        scene.WaitForTracking();
        Assert.True(DevicePoseManager.TargetStatus.IsTrackedAndNormal());

        var other = "";
        var thread = new Thread(() =>
        {
            using var second = Open();
            other = DevicePoseManager.TargetStatus.ToString();
            second.WaitForTracking();
            second.Play("device fault relocalizing");
            other += " " + DevicePoseManager.TargetStatus;
        });
        thread.Start();
        thread.Join();

        Assert.Equal("LIMITED/INITIALIZING LIMITED/RELOCALIZING", other);
        Assert.Equal(new TargetStatus(Status.TRACKED, StatusInfo.NORMAL), DevicePoseManager.TargetStatus);
    }
}
