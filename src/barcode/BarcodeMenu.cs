using Kestrine;
using Kestrine.UI;
using Orvexa;

namespace Quenlith.Barcode;

/// <summary>
/// The barcode scene's mode menu: three toggles for the families, a sound switch, and the panel shown or hidden.
/// Every start of the camera begins in two-dimensional mode. Frame thread.
/// </summary>
public class BarcodeMenu : Component
{
    public BarcodeScanner? BarcodeScanner;
    public Toggle? Toggle1DTypes;
    public Toggle? Toggle2DTypes;
    public Toggle? ToggleAllTypes;
    public CanvasGroup? BarcodeTypeMenu;
    /// <summary>The sound switch, shown in the scanner's state at each start (designer-set, optional).</summary>
    public Toggle? SoundToggle;

    public const string TOGGLE_SOUNDS_LOG = "ToggleSounds";

    OrvexaBehaviour? mMain;

    /// <summary>Subscribes to the engine-started event. Runs when created, frame thread.</summary>
    protected override void Awake()
    {
        mMain = OrvexaBehaviour.Instance;
        if (mMain is not null)
        {
            mMain.OnOrvexaStarted += OnOrvexaStarted;
        }
    }

    /// <summary>Unsubscribes. Runs when destroyed, frame thread.</summary>
    protected override void OnDestroy()
    {
        if (mMain is not null)
        {
            mMain.OnOrvexaStarted -= OnOrvexaStarted;
        }
    }

    public void ToggleBarcodeMode1D() => SetMode(true, false, false, BarcodeScanner.Mode.SCAN_1D);

    public void ToggleBarcodeMode2D() => SetMode(false, true, false, BarcodeScanner.Mode.SCAN_2D);

    public void ToggleBarcodeModeAll() => SetMode(false, false, true, BarcodeScanner.Mode.ALL);

    /// <summary>Shows or hides the menu panel (alpha, interactable, raycasts). Frame thread.</summary>
    public void ShowBarcodeModeMenu(bool show)
    {
        if (BarcodeTypeMenu is null)
        {
            return;
        }
        BarcodeTypeMenu.alpha = show ? 1f : 0f;
        BarcodeTypeMenu.interactable = show;
        BarcodeTypeMenu.blocksRaycasts = show;
    }

    /// <summary>Turns the beep on or off. Frame thread.</summary>
    public void ToggleSounds()
    {
        Log.Info(TOGGLE_SOUNDS_LOG);
        if (BarcodeScanner is not null)
        {
            BarcodeScanner.PlaySounds = !BarcodeScanner.PlaySounds;
        }
    }

    void OnOrvexaStarted()
    {
        ToggleBarcodeMode2D();
        SoundToggle?.SetIsOnWithoutNotify(BarcodeScanner?.PlaySounds ?? false);
    }

    void SetMode(bool oneD, bool twoD, bool all, BarcodeScanner.Mode mode)
    {
        Toggle1DTypes?.SetIsOnWithoutNotify(oneD);
        Toggle2DTypes?.SetIsOnWithoutNotify(twoD);
        ToggleAllTypes?.SetIsOnWithoutNotify(all);
        BarcodeScanner?.SetBarcodeScannerMode(mode);
    }
}
