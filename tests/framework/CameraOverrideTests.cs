/*
 * Runs the focus mode and camera mode override components on a headless player and checks what
 * reaches the camera and the log. Two tests use the full AR scene, one with a reduced list of
 * focus modes. The last uses a bare player that has no AR main component.
 */
using Kestrine;
using Orvexa;
using Quenlith.Framework;

namespace Quenlith.Tests.Framework;

public sealed class CameraOverrideTests
{
    [Fact]
    public void FocusModeOverride_WithAModeTheCameraLacks_WarnsOnceAndTheSceneRunsOn()
    {
        // The list leaves out FOCUS_MODE_MACRO, the mode the expected warning names, so the
        // component's request has to fail.
        using var scene = new FrameScene(null, ("focusModes", "FOCUS_MODE_FIXED,FOCUS_MODE_CONTINUOUSAUTO,FOCUS_MODE_TRIGGERAUTO"));

        new SceneObject("Focus").AddComponent<FocusModeOverride>();
        scene.Player.RunFrames(10);

        Assert.Single(scene.Player.Log, e => e is { Level: LogLevel.Warning, Text: "Failed to set Focus Mode to FOCUS_MODE_MACRO!" });
        Assert.Empty(scene.Player.Errors);
    }

    [Theory]
    [InlineData(CameraMode.MODE_OPTIMIZE_SPEED)]
    [InlineData(CameraMode.MODE_OPTIMIZE_QUALITY)]
    public void CameraModeOverride_OnARunningCamera_SetsTheMode(CameraMode mode)
    {
        using var scene = new FrameScene();
        var obj = new SceneObject("Mode");
        // Adding the component to an inactive object lets the test set CameraMode before
        // activation puts the component to work.
        obj.SetActive(false);
        obj.AddComponent<CameraModeOverride>().CameraMode = mode;

        obj.SetActive(true);

        Assert.Equal(mode, scene.Main.CameraDevice.CameraMode);
        Assert.DoesNotContain(scene.Player.Log, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void Overrides_WithoutAnArMainComponent_CatchTheErrorAndLogNothing()
    {
        using var player = new Harness.HeadlessPlayer();
        var obj = new SceneObject("Overrides");
        obj.AddComponent<CameraModeOverride>();
        obj.AddComponent<FocusModeOverride>();
        player.RunFrames(2);

        Assert.Empty(player.Errors);
        Assert.DoesNotContain(player.Log, e => e.Level == LogLevel.Warning);
    }
}
