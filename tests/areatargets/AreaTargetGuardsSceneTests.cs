/*
 * Drives the area targets scene by frames at 60 a second and reads its guards from the message
 * box, the popup, the hint and the log. Open registers the settings, loads the scene and lets it
 * run for 90 frames before a test acts. The F2 key toggles the tracking fault, so one press starts
 * a relocalization and the next ends it. Elapsed time is counted in frames from that press, and a
 * reset is recognised by its log line.
 */
using Kestrine;
using Kestrine.UI;
using Orvexa;
using Orvexa.Simulation;
using Quenlith.AreaTargets;
using Quenlith.Framework;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.AreaTargets;

/// <summary>
/// The area targets scene's guards as a user meets them: the feature check's box for the device and AR settings,
/// and the countdown popup while device tracking relocalizes (the F2 fault), with the reset at ten seconds.
/// </summary>
public sealed class AreaTargetGuardsSceneTests : IDisposable
{
    const string SCENE = "3-AreaTargets";
    const string POPUP = "Canvas/SafeArea/ResetPopup";
    const string RESET = "Successfully reset Device Tracker";
    const int FPS = 60;

    readonly HeadlessPlayer mPlayer = new();
    readonly string mFolder = Directory.CreateTempSubdirectory("quenlith-recording-").FullName;

    public void Dispose()
    {
        // The player goes first, since it may still have the recording in this folder open.
        mPlayer.Dispose();
        Directory.Delete(mFolder, true);
    }

    /// <summary>A short recording of a session in the workshop, as a phone that played it back would have made it.</summary>
    string Recording()
    {
        var path = Path.Combine(mFolder, "workshop" + SessionRecording.EXTENSION);
        var room = Path.Combine(HeadlessPlayer.FindRepositoryAssets()!, "ar", "environments", SCENE + ".json");
        // The recording carries the name and hash of the room it was made in, taken from the
        // scene's own environment file.
        var (name, hash) = SessionRecording.IdentityOf(room);
        using var writer = SessionRecordingWriter.Create(path, name, hash, SCENE, 540, 1170, new DateTime(2026, 12, 1));
        // 240 frames of 1/60 s make four seconds, with the device standing still.
        for (var i = 0; i < 4 * FPS; i++)
        {
            writer.Append(1f / FPS, new System.Numerics.Vector3(0, 1.4f, -3.6f), System.Numerics.Quaternion.Identity, 1f, DeviceFault.None, false, false);
        }
        writer.Finish();
        return path;
    }

    void Open(params (string Key, string Value)[] settings)
    {
        if (settings.Length > 0)
        {
            // Registered before the scene loads, so that the settings are in place when its
            // components start. Without settings the scene runs on its defaults.
            mPlayer.Engine.Services.Register(new OrvexaOverrides(settings.ToDictionary(s => s.Key, s => s.Value)));
        }
        mPlayer.LoadScene(SCENE);
        mPlayer.RunFrames(FPS + 30);
    }

    /// <summary>
    /// Null when no box is open; two boxes at once make SingleOrDefault throw and fail the test.
    /// </summary>
    MessageBox? Box => mPlayer.Engine.FindAll<MessageBox>().SingleOrDefault();

    bool PopupShown => mPlayer.Find(POPUP)!.activeInHierarchy;

    string PopupText => mPlayer.FindText(POPUP + "/Label");

    const string LOST_HINT = "Tracking is lost: point back at what you saw before";

    string Hint => mPlayer.FindText("Canvas/SafeArea/HintPanel/Label");

    int Resets => mPlayer.Log.Count(e => e.Text == RESET);

    /// <summary>
    /// The last column is the expected title, null for no box. A recording needs
    /// PLATFORM_SENSOR_FUSION, or the device box appears; with that provider, switching auto start
    /// off brings the settings box instead.
    /// </summary>
    public static TheoryData<string, string, string, string?> CONFIGURATIONS => new()
    {
        // The simulated room is the AR engine's simulator: no box, whatever the device.
        { "SIMULATOR", "VISION_ONLY", "true", null },
        { "RECORDING", "VISION_ONLY", "true", AreaTargetsFeatureCheck.UNSUPPORTED_DEVICE_TITLE },
        { "RECORDING", "SENSOR_FUSION", "true", AreaTargetsFeatureCheck.UNSUPPORTED_DEVICE_TITLE },
        { "RECORDING", "PLATFORM_SENSOR_FUSION", "false", AreaTargetsFeatureCheck.UNSUPPORTED_SETTINGS_TITLE },
        { "RECORDING", "PLATFORM_SENSOR_FUSION", "true", null },
    };

    [Theory]
    [MemberData(nameof(CONFIGURATIONS))]
    public void TheFeatureCheck_ShowsItsBoxPerConfiguration_AndItsButtonLeavesForTheMenu(string playMode, string provider, string autoStart, string? title)
    {
        Open(("playMode.type", playMode), ("playMode.recordingPath", playMode == "RECORDING" ? Recording() : ""), ("fusionProvider", provider), ("deviceTrackingAutoStart", autoStart));
        if (title is null)
        {
            Assert.Null(Box);
            return;
        }
        var texts = Box!.GetComponentsInChildren<Text>();
        Assert.Equal(title, texts[0].text);
        Assert.Equal(title == AreaTargetsFeatureCheck.UNSUPPORTED_DEVICE_TITLE ? AreaTargetsFeatureCheck.ERROR_DEVICE_TRACKER_PLATFORM : AreaTargetsFeatureCheck.ERROR_DEVICE_TRACKER_NOT_INITIALIZED, texts[1].text);

        mPlayer.Tap("MessageBox/Card/Button");
        mPlayer.RunUntil(() => mPlayer.Engine.ActiveScene.name == "1-Menu", 120, "the menu");
    }

    [Fact]
    public void RelocalizingForFourSeconds_ThePopupCountsDownThenHides_NoReset()
    {
        Open();
        Assert.False(PopupShown);
        mPlayer.Key("F2");
        mPlayer.RunFrames(1);
        Assert.True(PopupShown);
        Assert.Equal(DeviceObserverResetPopup.RESET_TIMER_LABEL + "10s", PopupText);
        mPlayer.RunFrames(4 * FPS);
        // 241 frames are just over four seconds, leaving about 5.98, so the label rounds up to
        // whole seconds.
        Assert.Equal(DeviceObserverResetPopup.RESET_TIMER_LABEL + "6s", PopupText);

        mPlayer.Key("F2");
        mPlayer.RunFrames(2);
        Assert.False(PopupShown);
        // Longer than a full count of ten seconds, so a countdown still running behind the hidden
        // popup would show up as a reset.
        mPlayer.RunFrames(12 * FPS);
        Assert.Equal(0, Resets);
    }

    [Fact]
    public void RelocalizingForTenSeconds_CountsDownEveryWholeSecond_ThenResetsDeviceTracking()
    {
        Open();
        mPlayer.Key("F2");
        var shown = new List<string>();
        var frames = 0;
        while (Resets == 0 && frames++ < 12 * FPS)
        {
            mPlayer.RunFrames(1);
            // Keeps a text when it differs from the last one, so the list holds one entry for each
            // second shown: 10 down to 1, without a 0.
            if (PopupShown && (shown.Count == 0 || shown[^1] != PopupText))
            {
                shown.Add(PopupText);
                // The hint line says what the popup is about instead of asking for a dataset.
                Assert.Equal(LOST_HINT, Hint);
            }
        }
        Assert.Equal(1, Resets);
        Assert.InRange(frames, 10 * FPS - 2, 10 * FPS + 2);
        Assert.Equal(Enumerable.Range(1, 10).Reverse().Select(s => $"{DeviceObserverResetPopup.RESET_TIMER_LABEL}{s}s"), shown);
        Assert.False(PopupShown);
        Assert.Equal("Tap a dataset to load its scanned space", Hint);
        Assert.False(mPlayer.Component<DeviceObserverEventHandler>("AreaTargets").IsRelocalizing);

        // The reset's fresh map ends the relocalization, as on a phone: tracking settles and the popup stays away.
        mPlayer.RunFrames(12 * FPS);
        Assert.Equal(1, Resets);
        Assert.False(PopupShown);
        // F2 was pressed once, so it is the reset that cleared the fault.
        Assert.Equal(DeviceFault.None, mPlayer.Engine.GetModule<OrvexaModule>()!.Device.Fault);
        Assert.Equal("TRACKED/NORMAL", OrvexaBehaviour.Instance!.DevicePoseBehaviour!.TargetStatus.ToString());
        Assert.Contains(mPlayer.Log, e => e.Text == DevicePoseBehaviour.LOG_RELOCALIZATION_ENDED);
    }

    [Fact]
    public void RelocalizingAgainAfterSixSeconds_StartsTheCountOver()
    {
        Open();
        mPlayer.Key("F2");
        mPlayer.RunFrames(6 * FPS);
        // The map comes back for a moment and is lost again.
        mPlayer.Key("F2");
        mPlayer.RunFrames(1);
        mPlayer.Key("F2");
        mPlayer.RunFrames(1);
        Assert.Equal(DeviceObserverResetPopup.RESET_TIMER_LABEL + "10s", PopupText);
        // Over fifteen seconds have passed since the first loss but about nine since the second,
        // so a count that added both up would have reset by now. The next 65 frames take the
        // second count past 600 frames, which brings the single reset.
        mPlayer.RunFrames(9 * FPS);
        Assert.Equal(0, Resets);
        mPlayer.RunFrames(FPS + 5);
        Assert.Equal(1, Resets);
    }
}
