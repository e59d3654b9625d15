/*
 * Checks two static calls without starting a player: the warning box that
 * AreaTargetsFeatureCheck.Check picks for a configuration, and the number that the reset popup's
 * countdown shows. Both tests are tables in which a row holds the arguments and the expected
 * result. No state is shared between rows, so a new case needs only a new row.
 */
using Orvexa;
using Quenlith.AreaTargets;

namespace Quenlith.Tests.AreaTargets;

/// <summary>The feature check's box for each play mode, fusion provider and device-tracking start setting.</summary>
public sealed class AreaTargetsFeatureCheckTests
{
    const string DEVICE = AreaTargetsFeatureCheck.UNSUPPORTED_DEVICE_TITLE;
    const string SETTINGS = AreaTargetsFeatureCheck.UNSUPPORTED_SETTINGS_TITLE;
    const string WEBCAM = AreaTargetsFeatureCheck.UNSUPPORTED_WEBCAM_TITLE;

    /// <summary>
    /// The RECORDING rows fix the order of the checks. UNKNOWN with autoStart false fails on both
    /// the provider and the start setting, and DEVICE must win; SETTINGS appears only once the
    /// provider is PLATFORM_SENSOR_FUSION.
    /// </summary>
    [Theory]
    // The simulated room: never a box, whatever the device would say.
    [InlineData(PlayModeType.SIMULATOR, FusionProvider.VISION_ONLY, false, null)]
    [InlineData(PlayModeType.SIMULATOR, FusionProvider.PLATFORM_SENSOR_FUSION, false, null)]
    [InlineData(PlayModeType.SIMULATOR, FusionProvider.SENSOR_FUSION, true, null)]
    [InlineData(PlayModeType.WEBCAM, FusionProvider.PLATFORM_SENSOR_FUSION, true, WEBCAM)]
    [InlineData(PlayModeType.RECORDING, FusionProvider.PLATFORM_SENSOR_FUSION, true, null)]
    [InlineData(PlayModeType.RECORDING, FusionProvider.PLATFORM_SENSOR_FUSION, false, SETTINGS)]
    [InlineData(PlayModeType.RECORDING, FusionProvider.SENSOR_FUSION, true, DEVICE)]
    [InlineData(PlayModeType.RECORDING, FusionProvider.VISION_ONLY, true, DEVICE)]
    [InlineData(PlayModeType.RECORDING, FusionProvider.UNKNOWN, false, DEVICE)]
    public void TheBox_PerConfiguration(PlayModeType playMode, FusionProvider provider, bool autoStart, string? title)
    {
        var (shown, body) = AreaTargetsFeatureCheck.Check(playMode, provider, autoStart);
        Assert.Equal(title, shown);
        // The body follows from the title alone, and a null title falls to the last arm, so "no
        // box" means both are null.
        Assert.Equal(title switch
        {
            DEVICE => "AreaTargets require the device to support its platform's own AR service.",
            SETTINGS => "AreaTargets require the Device Tracker to be enabled, please make sure \"Track Device Pose\" is checked in the Orvexa Configuration.",
            WEBCAM => "AreaTargets are not supported in WebCam PlayMode.",
            _ => null,
        }, body);
    }

    /// <summary>
    /// After 9.5 of 10 seconds 0.5 is left and shows as 1, while after 1 second exactly 9 is left
    /// and stays 9.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f / 60, 10)]
    [InlineData(10f, 0.02f, 10)]
    [InlineData(10f, 1f, 9)]
    [InlineData(10f, 9.5f, 1)]
    [InlineData(10f, 10f, 0)]
    // Run over by a frame: 0s, never "-0s".
    [InlineData(10f, 10.01f, 0)]
    [InlineData(10f, 11.5f, 0)]
    public void TheCountdown_ShowsWholeSecondsRoundedUp(float countdown, float elapsed, int shown) =>
        Assert.Equal(shown, DeviceObserverResetPopup.SecondsLeft(countdown, elapsed));
}
