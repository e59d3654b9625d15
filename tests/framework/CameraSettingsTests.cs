/*
 * Drives CameraSettings in the image targets scene: the focus mode chosen at start, the torch
 * toggle, the double tap that focuses once, and what a pause or engine restart does to both. Each
 * test builds its own FrameScene, whose overrides set what the simulated camera supports, then
 * moves it on with frames, taps or direct calls. The outcome is read from the camera device, the
 * log and the status line, so a setting must agree with the device behind it.
 */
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
        // Without FOCUS_MODE_CONTINUOUSAUTO the first request fails, and FOCUS_MODE_FIXED stays in
        // the list so that the fallback can succeed.
        using var scene = new FrameScene(null, ("focusModes", "FOCUS_MODE_FIXED,FOCUS_MODE_TRIGGERAUTO"));

        Assert.False(scene.FrameComponent<CameraSettings>().IsAutofocusEnabled());
        Assert.Equal(FocusMode.FOCUS_MODE_FIXED, scene.Main.CameraDevice.FocusMode);
        Assert.True(scene.Player.LogSink.Contains("Failed to enable continuous autofocus, switching to fixed focus mode"));
    }

    [Fact]
    public void FlashToggle_TappedInTheOptionsPanel_SwitchesTheTorch()
    {
        using var scene = new FrameScene(null, ("flashTorch", "true"));
        scene.Player.Tap("OptionsButton");
        scene.Player.RunFrames(2);

        scene.Player.Tap("FlashToggle");
        scene.Player.RunFrames(1);

        Assert.True(scene.Player.LogSink.Contains("Successfully turned flash True", LogLevel.Info));
        Assert.True(scene.FrameComponent<CameraSettings>().IsFlashTorchEnabled());
        Assert.True(scene.Main.CameraDevice.FlashEnabled);
        // The menu shows what the camera took when it next opens.
        scene.Player.Tap("CloseButton");
        scene.Player.Tap("OptionsButton");
        Assert.True(scene.Menu.FlashToggle!.isOn);
    }

    [Fact]
    public void FlashToggle_OnADeviceWithoutATorch_IsDisabledWithItsReason_AndATapChangesNothing()
    {
        using var scene = new FrameScene(null, ("flashTorch", "false"));
        scene.Player.Tap("OptionsButton");
        scene.Player.RunFrames(2);
        Assert.Equal(MenuOptions.NOTE_NO_TORCH, scene.Player.FindText("ARFrame/Canvas/SafeArea/OptionsPanel/Card/FlashToggle/Reason"));

        scene.Player.Tap("FlashToggle");
        scene.Player.RunFrames(1);

        Assert.False(scene.Menu.FlashToggle!.isOn);
        Assert.False(scene.Main.CameraDevice.FlashEnabled);
        // No failure message means the tap did not lead to a refused torch request, which the two
        // checks above could not tell apart from a tap that was ignored.
        Assert.False(scene.Player.LogSink.ContainsPrefix("Failed to set the flash torch"));
    }

    const string DOUBLE_TAP = "+0 tap 50%,60%\n+6 tap 50%,60%";

    [Fact]
    public void DoubleTap_ShowsAFadingNotice_AndOneDuringTheFocusIsIgnored()
    {
        using var scene = new FrameScene();
        var camera = scene.Main.CameraDevice;
        scene.WaitForSteadyTracking();
        scene.Player.RunFrames(5);
        // Drops the changes made while tracking settled, so that the first entry of the list is
        // the notice of the double tap below.
        scene.StatusChanges.Clear();

        scene.Player.Play(DOUBLE_TAP);
        Assert.Equal(FocusMode.FOCUS_MODE_TRIGGERAUTO, camera.FocusMode);
        Assert.Equal((MANUAL_FOCUS, 1f), scene.StatusLine);
        scene.Player.RunUntil(() => scene.StatusLine.Text.Length == 0, 120, "the end of the fade");

        // Full alpha for a second, then a tenth less on each of eleven frames, then the text goes.
        var fade = scene.StatusChanges.ToList();
        // StatusWatch adds an entry only when text or alpha changes, so the full second at 1.0
        // gives one entry. The second 0.0 is the text going while the alpha stays at zero, which
        // makes twelve entries.
        Assert.Equal([1.0f, 0.9f, 0.8f, 0.7f, 0.6f, 0.5f, 0.4f, 0.3f, 0.2f, 0.1f, 0.0f, 0.0f], fade.Select(c => c.Alpha));
        Assert.All(fade.SkipLast(1), c => Assert.Equal(MANUAL_FOCUS, c.Text));
        Assert.Equal("", fade[^1].Text);
        // The first step down comes at least one frame after the full second and at most two and a
        // half, so between about 1.017 and 1.042 seconds; the 1e-6 absorbs rounding.
        Assert.InRange(fade[1].Time - fade[0].Time, 1.0 + 1.0 / 60 - 1e-6, 1.0 + 2.5 / 60);
        Assert.All(fade.Skip(1).Zip(fade.Skip(2)), p => Assert.Equal(1.0 / 60, p.Second.Time - p.First.Time, 6));

        // The line is free again, but the one-shot focus still runs: this double tap does nothing.
        scene.Player.Play(DOUBLE_TAP);
        Assert.Equal(FocusMode.FOCUS_MODE_TRIGGERAUTO, camera.FocusMode);
        // Guards the test's own timing. The fade ends about 1.18 seconds after the notice and the
        // focus at 1.5, which leaves roughly 0.3 seconds for this double tap; a later one would
        // meet a camera already back in continuous focus and prove nothing.
        Assert.True(scene.Engine.Time - fade[0].Time < 1.5, "the second double tap came after the focus");
        Assert.Equal(("", 0f), scene.StatusLine);

        scene.Player.RunUntil(() => camera.FocusMode == FocusMode.FOCUS_MODE_CONTINUOUSAUTO, 60, "the focus mode back");
        Assert.InRange(scene.Engine.Time - fade[0].Time, 1.5 - 1e-6, 1.5 + 1.5 / 60);
        // Far enough from the last taps that the touch counts them afresh.
        scene.RunSeconds(0.5);
        scene.Player.Play(DOUBLE_TAP);
        Assert.Equal((MANUAL_FOCUS, 1f), scene.StatusLine);
        Assert.Equal(FocusMode.FOCUS_MODE_TRIGGERAUTO, camera.FocusMode);
        // The first and the last double tap each showed the notice at full alpha; the ignored one
        // in between added no entry.
        Assert.Equal(2, scene.StatusChanges.Count(c => c is { Text: MANUAL_FOCUS, Alpha: 1f }));
    }

    [Theory]
    [InlineData("app paused")]
    [InlineData("static mode switched")]
    public void TheCameraStopping_WithTheTorchOn_TurnsItOff(string how)
    {
        using var scene = new FrameScene(null, ("flashTorch", "true"));
        var settings = scene.FrameComponent<CameraSettings>();
        settings.SwitchFlashTorch(true);
        Assert.True(settings.IsFlashTorchEnabled());

        if (how == "app paused")
        {
            scene.Player.Host.Focused = false;
            // Frames run between losing and regaining focus so that the player goes through the
            // loss; setting the flag back at once would leave it nothing to react to.
            scene.Player.RunFrames(2);
            scene.Player.Host.Focused = true;
            scene.Player.RunFrames(2);
        }
        else
        {
            // The switch restarts the AR engine, and the camera with it.
            Assert.True(scene.FrameComponent<DeviceObserverSettings>().ToggleStaticDeviceTracker(true));
        }

        Assert.False(settings.IsFlashTorchEnabled());
        Assert.False(scene.Main.CameraDevice.FlashEnabled);
    }

    [Fact]
    public void OnPaused_Resumed_SetsTheChosenFocusModeAgain()
    {
        using var scene = new FrameScene();
        var settings = scene.FrameComponent<CameraSettings>();
        settings.SwitchAutofocus(false);
        // Changes the device directly, without telling CameraSettings, whose choice is still fixed
        // focus. If this were left out the camera would already be in FOCUS_MODE_FIXED, and the
        // test would pass even if resuming did nothing.
        scene.Main.CameraDevice.SetFocusMode(FocusMode.FOCUS_MODE_MACRO);

        settings.OnPaused(false);

        Assert.Equal(FocusMode.FOCUS_MODE_FIXED, scene.Main.CameraDevice.FocusMode);
    }
}
