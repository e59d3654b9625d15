using Kestrine;
using Kestrine.UI;
using Orvexa;

namespace Quenlith.Framework;

/// <summary>
/// The options panel's controller: mirrors device tracking, static mode, the flash torch and autofocus into the
/// panel's four toggles, and shows or hides the panel through the canvas group on its own object. It sets only
/// what the toggles show; what they call when flipped is wired in the scene data. Frame thread.
/// </summary>
public class MenuOptions : Component
{
    /// <summary>Source of the flash and autofocus states (designer-set, may be empty).</summary>
    public CameraSettings? CameraSettings;

    /// <summary>Source of the device tracking and static mode states (designer-set, may be empty).</summary>
    public DeviceObserverSettings? deviceObserverSettings;

    /// <summary>Shows whether device tracking is on (designer-set, may be empty).</summary>
    public Toggle? DeviceObserverToggle;

    /// <summary>Shows whether autofocus is on (designer-set, may be empty).</summary>
    public Toggle? AutofocusToggle;

    /// <summary>Shows whether the flash torch is on (designer-set, may be empty).</summary>
    public Toggle? FlashToggle;

    /// <summary>Says why the flash switch is off limits when it is (designer-set, may be empty).</summary>
    public Text? FlashUnavailableNote;

    /// <summary>Shows whether the device pose observer runs in static mode (designer-set, may be empty).</summary>
    public Toggle? StaticDTToggle;

    /// <summary>Decides whether the panel may open (designer-set, may be empty).</summary>
    public OptionsConfig? OptionsConfig;

    public const string NOTE_NO_TORCH = "No flash on this device";
    public const string NOTE_PLATFORM_CAMERA = "The system runs the camera";

    OrvexaBehaviour? mSubscribedTo;

    /// <summary>Whether the panel is shown now; false until <see cref="ShowOptionsMenu"/> opens it.</summary>
    public bool IsDisplayed { get; private set; }

    /// <summary>
    /// Hears the AR engine's initialisation (a recorded result arrives at once), then its start; the engine comes
    /// up while the scene is built, so a start that already happened is handled at once too. Runs before the first
    /// frame, frame thread.
    /// </summary>
    protected override void Start()
    {
        mSubscribedTo = OrvexaBehaviour.Instance;
        if (mSubscribedTo is not null)
        {
            mSubscribedTo.OnOrvexaInitialized += OnOrvexaInitialized;
            mSubscribedTo.OnOrvexaStarted += OnOrvexaStarted;
            if (mSubscribedTo.IsRunning)
            {
                OnOrvexaStarted();
            }
        }
    }

    /// <summary>Stops hearing the AR engine, in the same order. Runs when destroyed, frame thread.</summary>
    protected override void OnDestroy()
    {
        if (mSubscribedTo is not null)
        {
            mSubscribedTo.OnOrvexaInitialized -= OnOrvexaInitialized;
            mSubscribedTo.OnOrvexaStarted -= OnOrvexaStarted;
        }
        mSubscribedTo = null;
    }

    /// <summary>
    /// The AR engine initialised (whatever the result): the device tracking toggle shows whether the device pose
    /// observer is enabled, and the flash toggle is locked where the platform's own AR service owns the camera. Frame thread.
    /// </summary>
    public void OnOrvexaInitialized(OrvexaInitError error)
    {
        var main = OrvexaBehaviour.Instance;
        var pose = main?.DevicePoseBehaviour;
        if (Exists(DeviceObserverToggle))
        {
            DeviceObserverToggle!.SetIsOnWithoutNotify(main is not null && pose is not null && pose.enabled);
        }
        if (Exists(FlashToggle))
        {
            var platformOwnsCamera = Application.platform == AppPlatform.Android && main?.Configuration.FusionProvider == FusionProvider.PLATFORM_SENSOR_FUSION;
            // A switch that can only fail is shown disabled, with the reason beside it.
            var noTorch = main is not null && !main.Configuration.HasFlashTorch;
            FlashToggle!.interactable = !platformOwnsCamera && !noTorch;
            if (Exists(FlashUnavailableNote))
            {
                FlashUnavailableNote!.text = platformOwnsCamera ? NOTE_PLATFORM_CAMERA : noTorch ? NOTE_NO_TORCH : "";
                FlashUnavailableNote.sceneObject.SetActive(platformOwnsCamera || noTorch);
            }
        }
    }

    /// <summary>The AR engine started: refresh all four toggles. Frame thread.</summary>
    public void OnOrvexaStarted() => UpdateUI();

    /// <summary>
    /// Copies the current states into the toggles without running their events; a toggle or a source that is not
    /// set is skipped. Frame thread.
    /// </summary>
    public void UpdateUI()
    {
        if (Exists(DeviceObserverToggle) && Exists(deviceObserverSettings))
        {
            DeviceObserverToggle!.SetIsOnWithoutNotify(deviceObserverSettings!.IsDeviceObserverEnabled());
        }
        if (Exists(FlashToggle) && Exists(CameraSettings))
        {
            FlashToggle!.SetIsOnWithoutNotify(CameraSettings!.IsFlashTorchEnabled());
        }
        if (Exists(AutofocusToggle) && Exists(CameraSettings))
        {
            AutofocusToggle!.SetIsOnWithoutNotify(CameraSettings!.IsAutofocusEnabled());
        }
        if (Exists(StaticDTToggle) && Exists(deviceObserverSettings))
        {
            StaticDTToggle!.SetIsOnWithoutNotify(deviceObserverSettings!.IsStaticDeviceTrackerEnabled());
        }
    }

    /// <summary>
    /// Shows (refreshing the toggles first) or hides the panel; does nothing at all unless the scene's options
    /// configuration has an enabled entry. Bound to the options and close buttons. Frame thread.
    /// </summary>
    public void ShowOptionsMenu(bool show)
    {
        if (!Exists(OptionsConfig) || !OptionsConfig!.AnyOptionsEnabled())
        {
            return;
        }
        var group = GetComponent<CanvasGroup>();
        if (show)
        {
            UpdateUI();
        }
        if (group is not null)
        {
            group.interactable = show;
            group.blocksRaycasts = show;
            group.alpha = show ? 1 : 0;
        }
        IsDisplayed = show;
    }
}
