using Kestrine;
using Orvexa;

namespace Quenlith.Framework;

/// <summary>
/// Tells the user, in a message box, why the AR engine could not start (no camera, no permission, an unsupported
/// device, a missing recording), and leads back to <see cref="BackScene"/> when the box is closed. Without it an AR
/// scene that failed to start would show a room that never tracks and no reason. Frame thread.
/// </summary>
public class InitErrorHandler : Component
{
    public const string TITLE = "AR could not start";
    public const string INITIALIZATION_FAILURE = "The AR engine could not be started on this device.";
    public const string PERMISSION_ERROR = "The app may not use the camera. Allow camera access in the system settings and try again.";
    public const string NO_CAMERA_AVAILABLE = "No camera is available. Connect a webcam or give a video file as the camera (--ar webcam.device=FILE); the experiences also run in the simulated room (play mode SIMULATOR).";
    public const string DEVICE_NOT_SUPPORTED = "This device does not support augmented reality.";
    public const string RECORDING_NOT_FOUND = "The recording chosen for playback was not found.";
    public const string RECORDING_INVALID = "The recording chosen for playback cannot be played here.";

    /// <summary>The scene that closing the box leads to; empty stays in the scene.</summary>
    public string BackScene = "1-Menu";

    OrvexaBehaviour? mMain;

    /// <summary>Before the first frame: listens for the engine's start-up result (at once when it is known already).</summary>
    protected override void Start()
    {
        mMain = OrvexaBehaviour.Instance;
        if (mMain is not null)
        {
            mMain.OnOrvexaInitialized += OnOrvexaInitialized;
        }
    }

    /// <summary>When destroyed: stops listening, while the main component is still there.</summary>
    protected override void OnDestroy()
    {
        if (mMain is not null && Exists(mMain))
        {
            mMain.OnOrvexaInitialized -= OnOrvexaInitialized;
        }
        mMain = null;
    }

    /// <summary>Shows the box for any result but success. Frame thread.</summary>
    public void OnOrvexaInitialized(OrvexaInitError error)
    {
        if (error == OrvexaInitError.NONE)
        {
            return;
        }
        var back = BackScene;
        // The engine's own sentence, when it has one, says what exactly failed (which camera, and why).
        var detail = mMain?.InitErrorDetail ?? "";
        var body = detail.Length > 0 ? Reason(error) + "\n\n" + detail : Reason(error);
        MessageBox.DisplayMessageBox(TITLE, body, true, string.IsNullOrEmpty(back) ? null : () => SceneManager.LoadScene(back));
    }

    /// <summary>What the user is told for a start-up result.</summary>
    public static string Reason(OrvexaInitError error) => error switch
    {
        OrvexaInitError.PERMISSION_ERROR => PERMISSION_ERROR,
        OrvexaInitError.NO_CAMERA_AVAILABLE => NO_CAMERA_AVAILABLE,
        OrvexaInitError.DEVICE_NOT_SUPPORTED => DEVICE_NOT_SUPPORTED,
        OrvexaInitError.RECORDING_NOT_FOUND => RECORDING_NOT_FOUND,
        OrvexaInitError.RECORDING_INVALID => RECORDING_INVALID,
        _ => INITIALIZATION_FAILURE,
    };
}
