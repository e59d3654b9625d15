namespace Orvexa;

/// <summary>
/// The device camera's settings: flash torch, focus and tuning. Each call answers whether the device took it,
/// as the configuration says (a focus mode it does not list fails, the torch fails without one). Focus and camera
/// modes may be chosen before the camera opens (scenes set them when created) and hold from then on; the torch
/// needs the camera open, so it fails while the AR engine is not running. Frame thread.
/// </summary>
public sealed class CameraDevice
{
    readonly OrvexaConfiguration mConfiguration;
    readonly Func<bool> mRunning;

    internal CameraDevice(OrvexaConfiguration configuration, Func<bool> running)
    {
        mConfiguration = configuration;
        mRunning = running;
        FocusMode = configuration.SupportedFocusModes.Count > 0 ? configuration.SupportedFocusModes[0] : FocusMode.FOCUS_MODE_FIXED;
    }

    public bool FlashEnabled { get; private set; }

    public FocusMode FocusMode { get; private set; }

    public CameraMode CameraMode { get; private set; } = CameraMode.MODE_DEFAULT;

    /// <summary>Turns the torch on or off; false without a torch or while stopped.</summary>
    public bool SetFlash(bool on)
    {
        if (!mRunning() || !mConfiguration.HasFlashTorch)
        {
            return false;
        }
        FlashEnabled = on;
        return true;
    }

    /// <summary>Switches focus mode; false for a mode the device does not list.</summary>
    public bool SetFocusMode(FocusMode mode)
    {
        if (!mConfiguration.SupportedFocusModes.Contains(mode))
        {
            return false;
        }
        FocusMode = mode;
        return true;
    }

    /// <summary>Tunes the camera for speed or quality; false for an unknown mode.</summary>
    public bool SetCameraMode(CameraMode mode)
    {
        if (!Enum.IsDefined(mode))
        {
            return false;
        }
        CameraMode = mode;
        return true;
    }

    /// <summary>The torch goes off when the camera stops, as on a phone.</summary>
    internal void OnStopped() => FlashEnabled = false;
}
