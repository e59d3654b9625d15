using Kestrine;
using Orvexa;
using Quenlith.Framework;

namespace Quenlith.AreaTargets;

/// <summary>
/// Checks, when the AR engine has started, that the device and the AR configuration can run area targets; if not,
/// a message box says why and its button leaves the scene. The simulated room (the AR engine's simulator play mode)
/// is always fit for them. Frame thread.
/// </summary>
public class AreaTargetsFeatureCheck : Component
{
    public const string UNSUPPORTED_DEVICE_TITLE = "Unsupported Device";
    public const string UNSUPPORTED_SETTINGS_TITLE = "Unsupported Settings";
    public const string UNSUPPORTED_WEBCAM_TITLE = "Unsupported Webcam PlayMode";
    // Names the phone platforms' AR services by what they are, not by their makers' product names.
    public const string ERROR_DEVICE_TRACKER_PLATFORM = "AreaTargets require the device to support its platform's own AR service.";
    public const string ERROR_DEVICE_TRACKER_NOT_INITIALIZED = "AreaTargets require the Device Tracker to be enabled, please make sure \"Track Device Pose\" is checked in the Orvexa Configuration.";
    public const string ERROR_WEBCAM_PLAYMODE = "AreaTargets are not supported in WebCam PlayMode.";

    /// <summary>Leaves the scene when the box is dismissed (designer-set).</summary>
    public NavigationHandler? NavigationHandler;

    OrvexaBehaviour? mMain;

    /// <summary>Listens for the AR engine's start. Before the first frame, frame thread.</summary>
    protected override void Start()
    {
        mMain = OrvexaBehaviour.Instance;
        if (mMain is null)
        {
            Log.Warning($"{sceneObject.name}: AreaTargetsFeatureCheck found no AR main component; nothing is checked.");
            return;
        }
        mMain.OnOrvexaStarted += OnOrvexaStarted;
    }

    /// <summary>Stops listening while the AR main component still exists. When destroyed, frame thread.</summary>
    protected override void OnDestroy()
    {
        if (mMain is not null && Exists(mMain))
        {
            mMain.OnOrvexaStarted -= OnOrvexaStarted;
        }
        mMain = null;
    }

    /// <summary>The engine-started handler: picks the message, if any, and shows it. Frame thread.</summary>
    void OnOrvexaStarted()
    {
        if (mMain is null)
        {
            return;
        }
        var configuration = mMain.Configuration;
        var (title, body) = Check(configuration.PlayModeType, configuration.FusionProvider, configuration.DeviceTrackingAutoStart);
        if (title is not null)
        {
            MessageBox.DisplayMessageBox(title, body!, true, GoBackToMainMenu);
        }
    }

    /// <summary>The box's title and body for a play mode, fusion provider and device-tracking start setting; nulls when area targets can run.</summary>
    public static (string? Title, string? Body) Check(PlayModeType playMode, FusionProvider fusionProvider, bool deviceTrackingAutoStart) => playMode switch
    {
        PlayModeType.SIMULATOR => (null, null),
        PlayModeType.WEBCAM => (UNSUPPORTED_WEBCAM_TITLE, ERROR_WEBCAM_PLAYMODE),
        _ when fusionProvider == FusionProvider.PLATFORM_SENSOR_FUSION => deviceTrackingAutoStart
            ? (null, null)
            : (UNSUPPORTED_SETTINGS_TITLE, ERROR_DEVICE_TRACKER_NOT_INITIALIZED),
        _ => (UNSUPPORTED_DEVICE_TITLE, ERROR_DEVICE_TRACKER_PLATFORM),
    };

    /// <summary>The box's dismiss action: back through the navigation handler. Frame thread.</summary>
    void GoBackToMainMenu() => NavigationHandler?.HandleBackButtonPressed();
}
