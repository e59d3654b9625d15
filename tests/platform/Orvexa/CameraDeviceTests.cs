/*
 * Tries the torch, focus mode and camera mode of the CameraDevice on a running AR camera. A test
 * gives its ArFixture the device settings it needs, then checks both the setter's answer and the
 * property read afterwards, because a refused request must leave the old value standing.
 */
using Orvexa;

namespace Quenlith.Tests.Platform.Orvexa;

public sealed class CameraDeviceTests
{
    [Theory]
    [InlineData("true", true, true)]
    [InlineData("true", false, true)]
    [InlineData("false", true, false)]
    [InlineData("false", false, false)]
    public void SetFlash_AnswersWhetherThereIsATorch(string torch, bool on, bool expected)
    {
        using var ar = new ArFixture(null, ("flashTorch", torch));
        var (_, main, _) = ar.RunningArCamera();
        Assert.Equal(expected, main.CameraDevice.SetFlash(on));
        // Success and state differ: with a torch and on = false the call answers true, yet
        // FlashEnabled is false.
        Assert.Equal(expected && on, main.CameraDevice.FlashEnabled);
    }

    [Theory]
    [InlineData(FocusMode.FOCUS_MODE_MACRO, true)]
    [InlineData(FocusMode.FOCUS_MODE_INFINITY, true)]
    [InlineData(FocusMode.FOCUS_MODE_CONTINUOUSAUTO, false)]
    [InlineData(FocusMode.FOCUS_MODE_TRIGGERAUTO, false)]
    public void SetFocusMode_OnlyTheConfiguredModes(FocusMode mode, bool expected)
    {
        using var ar = new ArFixture(null, ("focusModes", "FOCUS_MODE_INFINITY,FOCUS_MODE_MACRO"));
        var (_, main, _) = ar.RunningArCamera();
        var camera = main.CameraDevice;
        // The start value matters, as a refused mode must still read INFINITY at the end.
        Assert.Equal(FocusMode.FOCUS_MODE_INFINITY, camera.FocusMode);
        Assert.Equal(expected, camera.SetFocusMode(mode));
        Assert.Equal(expected ? mode : FocusMode.FOCUS_MODE_INFINITY, camera.FocusMode);
    }

    /// <summary>
    /// The cast 42 has no name in the enum, so it must be refused and MODE_DEFAULT kept.
    /// </summary>
    [Theory]
    [InlineData(CameraMode.MODE_OPTIMIZE_SPEED, true)]
    [InlineData(CameraMode.MODE_OPTIMIZE_QUALITY, true)]
    [InlineData(CameraMode.MODE_DEFAULT, true)]
    [InlineData((CameraMode)42, false)]
    public void SetCameraMode_KnownModesTaken(CameraMode mode, bool expected)
    {
        using var ar = new ArFixture();
        var (_, main, _) = ar.RunningArCamera();
        Assert.Equal(expected, main.CameraDevice.SetCameraMode(mode));
        Assert.Equal(expected ? mode : CameraMode.MODE_DEFAULT, main.CameraDevice.CameraMode);
    }

    [Fact]
    public void Stopped_TheTorchGoesOffAndFails_WhileModesCanStillBeChosen()
    {
        using var ar = new ArFixture(null, ("flashTorch", "true"));
        var (_, main, _) = ar.RunningArCamera();
        var camera = main.CameraDevice;
        Assert.True(camera.SetFlash(true));

        // Disabling the main component stops the camera, which must put out the torch lit above.
        main.enabled = false;

        Assert.False(camera.FlashEnabled);
        Assert.False(camera.SetFlash(true));
        Assert.True(camera.SetFocusMode(FocusMode.FOCUS_MODE_FIXED));
        Assert.True(camera.SetCameraMode(CameraMode.MODE_OPTIMIZE_SPEED));
        main.enabled = true;
        // Modes chosen while stopped must survive the restart, so they are read only after
        // enabling again.
        Assert.Equal((FocusMode.FOCUS_MODE_FIXED, CameraMode.MODE_OPTIMIZE_SPEED), (camera.FocusMode, camera.CameraMode));
    }
}
