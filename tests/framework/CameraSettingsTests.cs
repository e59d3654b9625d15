using Kestrine;
using Orvexa;
using Quenlith.Framework;

namespace Quenlith.Tests.Framework;

public sealed class CameraSettingsTests
{
    const string AUTOFOCUS_ENABLED = "Successfully enabled continuous autofocus.";
    const string MANUAL_FOCUS = "Manual Focus Triggered";

    [Fact]
    public void Start_WithContinuousAutofocusSupported_EnablesItAndLogsOnce()
    {
        using var scene = new FrameScene();
        scene.Player.RunFrames(30);

        var settings = scene.FrameComponent<CameraSettings>();
        Assert.True(settings.IsAutofocusEnabled());
        Assert.Equal(FocusMode.FOCUS_MODE_CONTINUOUSAUTO, scene.Main.CameraDevice.FocusMode);
        Assert.Single(scene.Player.Log, e => e.Text == AUTOFOCUS_ENABLED);
    }

    [Fact]
    public void Start_WithoutContinuousAutofocus_FallsBackToFixedFocus()
    {
        using var scene = new FrameScene(null, ("focusModes", "FOCUS_MODE_FIXED,FOCUS_MODE_TRIGGERAUTO"));

        Assert.False(scene.FrameComponent<CameraSettings>().IsAutofocusEnabled());
        Assert.Equal(FocusMode.FOCUS_MODE_FIXED, scene.Main.CameraDevice.FocusMode);
        Assert.True(scene.Player.LogSink.Contains("Failed to enable continuous autofocus, switching to fixed focus mode"));
    }

    [Theory]
    [InlineData("false", "Failed to set the flash torch True", false)]
    [InlineData("true", "Successfully turned flash True", true)]
    public void FlashToggle_TappedInTheOptionsPanel_SwitchesTheTorchOrLogsTheRefusal(string flashTorch, string line, bool torchOn)
    {
        using var scene = new FrameScene(null, ("flashTorch", flashTorch));
        scene.Player.Tap("OptionsButton");
        scene.Player.RunFrames(2);

        scene.Player.Tap("FlashToggle");
        scene.Player.RunFrames(1);

        Assert.True(scene.Player.LogSink.Contains(line, LogLevel.Info));
        Assert.Equal(torchOn, scene.FrameComponent<CameraSettings>().IsFlashTorchEnabled());
        Assert.Equal(torchOn, scene.Main.CameraDevice.FlashEnabled);
        // The menu shows what the camera took when it next opens.
        scene.Player.Tap("CloseButton");
        scene.Player.Tap("OptionsButton");
        Assert.Equal(torchOn, scene.Menu.FlashToggle!.isOn);
    }

    [Fact]
    public void DoubleTap_DuringAOneShotFocus_IsIgnored()
    {
        using var scene = new FrameScene();
        var camera = scene.Main.CameraDevice;
        scene.Player.RunFrames(5);

        scene.Player.Play("+0 tap 50%,60%\n+6 tap 50%,60%");
        Assert.Equal(FocusMode.FOCUS_MODE_TRIGGERAUTO, camera.FocusMode);
        Assert.Single(scene.Shown, s => s is { Message: MANUAL_FOCUS, FadeOut: true });

        scene.RunSeconds(0.5);
        scene.Player.Play("+0 tap 50%,60%\n+6 tap 50%,60%");
        Assert.Single(scene.Shown, s => s.Message == MANUAL_FOCUS);

        scene.RunSeconds(1.2);
        Assert.Equal(FocusMode.FOCUS_MODE_CONTINUOUSAUTO, camera.FocusMode);
        scene.Player.Play("+0 tap 50%,60%\n+6 tap 50%,60%");
        Assert.Equal(2, scene.Shown.Count(s => s.Message == MANUAL_FOCUS));
        Assert.Equal(FocusMode.FOCUS_MODE_TRIGGERAUTO, camera.FocusMode);
    }

    [Fact]
    public void AppPaused_WithTheTorchOn_TurnsItOff()
    {
        using var scene = new FrameScene(null, ("flashTorch", "true"));
        var settings = scene.FrameComponent<CameraSettings>();
        settings.SwitchFlashTorch(true);
        Assert.True(settings.IsFlashTorchEnabled());

        scene.Player.Host.Focused = false;
        scene.Player.RunFrames(2);
        scene.Player.Host.Focused = true;
        scene.Player.RunFrames(2);

        Assert.False(settings.IsFlashTorchEnabled());
        Assert.False(scene.Main.CameraDevice.FlashEnabled);
    }

    [Fact]
    public void OnPaused_Resumed_SetsTheChosenFocusModeAgain()
    {
        using var scene = new FrameScene();
        var settings = scene.FrameComponent<CameraSettings>();
        settings.SwitchAutofocus(false);
        scene.Main.CameraDevice.SetFocusMode(FocusMode.FOCUS_MODE_MACRO);

        settings.OnPaused(false);

        Assert.Equal(FocusMode.FOCUS_MODE_FIXED, scene.Main.CameraDevice.FocusMode);
    }
}
