using System.Collections;
using Kestrine;
using Orvexa;

namespace Quenlith.Framework;

/// <summary>
/// The AR camera's flash torch and focus: continuous autofocus once the AR engine has started, the options
/// menu's torch and autofocus switches, and a double tap anywhere that focuses once with a notice on the status
/// line before the previous focus mode comes back. Frame thread.
/// </summary>
public class CameraSettings : Component
{
    const string MANUAL_FOCUS_TRIGGERED = "Manual Focus Triggered";
    const string FLASH_SUCCESS_PREFIX = "Successfully turned flash ";
    const string FLASH_FAILURE_PREFIX = "Failed to set the flash torch ";
    const string AUTOFOCUS_ENABLED = "Successfully enabled continuous autofocus.";
    const string AUTOFOCUS_FAILED = "Failed to enable continuous autofocus, switching to fixed focus mode";
    const string AUTOFOCUS_DISABLED = "Disabling continuous autofocus (enabling fixed focus mode).";
    const float FOCUS_HOLD_SECONDS = 1.5f;

    bool mHasOrvexaStarted;
    bool mIsAutofocusEnabled = true;
    bool mIsFlashTorchEnabled;
    bool mIsFocusing;
    OrvexaBehaviour? mSubscribedTo;

    /// <summary>True when the device has touch, a finger is down and the first touch is the second tap of a double tap.</summary>
    bool DoubleTap => Input.touchSupported && Input.touchCount > 0 && Input.GetTouch(0).tapCount == 2;

    /// <summary>Whether the flash torch is on. Frame thread.</summary>
    public bool IsFlashTorchEnabled() => mIsFlashTorchEnabled;

    /// <summary>Whether continuous autofocus is wanted and was last set. Frame thread.</summary>
    public bool IsAutofocusEnabled() => mIsAutofocusEnabled;

    /// <summary>
    /// Hears when the AR engine starts, and when it stops (the torch goes off with the camera: a restart for the
    /// static device tracker mode, a pause). A component made after the engine came up handles that start at once.
    /// Runs before the first frame, frame thread.
    /// </summary>
    protected override void Start()
    {
        mSubscribedTo = OrvexaBehaviour.Instance;
        if (mSubscribedTo is not null)
        {
            mSubscribedTo.OnOrvexaStarted += OnOrvexaStarted;
            mSubscribedTo.OnOrvexaStopped += OnOrvexaStopped;
            if (mSubscribedTo.IsRunning)
            {
                OnOrvexaStarted();
            }
        }
    }

    /// <summary>A double tap focuses once, unless a one-shot focus runs already. Every frame, frame thread.</summary>
    protected override void Update()
    {
        if (DoubleTap && !mIsFocusing)
        {
            mIsFocusing = true;
            TriggerAutofocusEvent();
        }
    }

    /// <summary>
    /// The app lost focus (true) or got it back (false): the torch goes off with the camera, and on resume the
    /// focus mode is set again. The AR engine stops and starts with the app, so this is its pause too. Frame thread.
    /// </summary>
    protected override void OnApplicationPause(bool paused) => OnPaused(paused);

    /// <summary>Stops hearing the AR engine. Runs when destroyed, frame thread.</summary>
    protected override void OnDestroy()
    {
        if (mSubscribedTo is not null && OrvexaBehaviour.Instance == mSubscribedTo)
        {
            mSubscribedTo.OnOrvexaStarted -= OnOrvexaStarted;
            mSubscribedTo.OnOrvexaStopped -= OnOrvexaStopped;
        }
        mSubscribedTo = null;
    }

    /// <summary>The AR engine started: ask for continuous autofocus. Frame thread.</summary>
    public void OnOrvexaStarted()
    {
        mHasOrvexaStarted = true;
        SwitchAutofocus(true);
    }

    void OnOrvexaStopped() => OnPaused(true);

    /// <summary>To be called when the app or the AR engine pauses (true) and resumes (false). Frame thread.</summary>
    public void OnPaused(bool paused)
    {
        if (paused || !mHasOrvexaStarted)
        {
            mIsFlashTorchEnabled = false;
        }
        else
        {
            SetFocusMode(mIsAutofocusEnabled ? FocusMode.FOCUS_MODE_CONTINUOUSAUTO : FocusMode.FOCUS_MODE_FIXED);
        }
    }

    /// <summary>Turns the torch on or off; bound to the options menu's flash toggle. Frame thread.</summary>
    public void SwitchFlashTorch(bool ON)
    {
        if (Camera()?.SetFlash(ON) == true)
        {
            Log.Info(FLASH_SUCCESS_PREFIX + ON);
            mIsFlashTorchEnabled = ON;
        }
        else
        {
            Log.Info(FLASH_FAILURE_PREFIX + ON);
            mIsFlashTorchEnabled = false;
        }
    }

    /// <summary>Continuous autofocus on, or fixed focus; bound to the options menu's autofocus toggle. Frame thread.</summary>
    public void SwitchAutofocus(bool ON)
    {
        if (ON)
        {
            if (SetFocusMode(FocusMode.FOCUS_MODE_CONTINUOUSAUTO))
            {
                Log.Info(AUTOFOCUS_ENABLED);
                mIsAutofocusEnabled = true;
                return;
            }
            Log.Info(AUTOFOCUS_FAILED);
        }
        else
        {
            Log.Info(AUTOFOCUS_DISABLED);
        }
        mIsAutofocusEnabled = false;
        SetFocusMode(FocusMode.FOCUS_MODE_FIXED);
    }

    /// <summary>Focuses once, says so on the status line, and brings the previous mode back after 1.5 s. Frame thread.</summary>
    public void TriggerAutofocusEvent()
    {
        StatusMessage.Display(MANUAL_FOCUS_TRIGGERED, true);
        SetFocusMode(FocusMode.FOCUS_MODE_TRIGGERAUTO);
        StartTask(RestoreFocusMode());
    }

    IEnumerator RestoreFocusMode()
    {
        yield return new WaitForSeconds(FOCUS_HOLD_SECONDS);
        SetFocusMode(mIsAutofocusEnabled ? FocusMode.FOCUS_MODE_CONTINUOUSAUTO : FocusMode.FOCUS_MODE_FIXED);
        mIsFocusing = false;
    }

    static CameraDevice? Camera() => OrvexaBehaviour.Instance?.CameraDevice;

    static bool SetFocusMode(FocusMode mode) => Camera()?.SetFocusMode(mode) == true;
}
