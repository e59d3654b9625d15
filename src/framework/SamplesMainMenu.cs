using Kestrine;
using Kestrine.UI;
using Orvexa;

namespace Quenlith.Framework;

/// <summary>
/// The menu of experiences: a list layer and an about layer, and which of them is on top is held only in the
/// canvases' sorting orders. Choosing an entry shows its title and description on the about layer; starting goes
/// through the loading scene to "3-" plus the entry's catalogue key. Frame thread.
/// </summary>
public class SamplesMainMenu : Component
{
    public const string EXPERIENCE_SCENE_PREFIX = "3-";

    // Filled by the scene loader.
    [SerializeField] Canvas? menuCanvas = null;
    [SerializeField] Canvas? aboutCanvas = null;
    [SerializeField] Text? aboutTitle = null;
    [SerializeField] RichTextLabel? aboutDescription = null;

    AboutScreenInfo? mAboutScreenInfo;
    SafeAreaManager? mSafeAreaManager;
    OrvexaBehaviour? mOrvexa;
    readonly Color mLightGrey = new(220f / 255f, 220f / 255f, 220f / 255f, 1f);

    /// <summary>True while the about layer is drawn above the list.</summary>
    public bool IsAboutScreenVisible => aboutCanvas is not null && menuCanvas is not null && aboutCanvas.sortingOrder > menuCanvas.sortingOrder;

    /// <summary>
    /// Before the first frame: waits for the AR engine to make the catalogue (at once without an AR main component)
    /// and colours the safe-area bars for the list.
    /// </summary>
    protected override void Start()
    {
        mOrvexa = OrvexaBehaviour.Instance;
        if (mOrvexa is not null)
        {
            mOrvexa.OnOrvexaInitialized += OnOrvexaInitialized;
        }
        else
        {
            OnOrvexaInitialized(OrvexaInitError.NONE);
        }
        mSafeAreaManager = SceneObject.FindFirstObjectByType<SafeAreaManager>();
        if (mSafeAreaManager is not null)
        {
            mSafeAreaManager.SetAreaColors(mLightGrey, Color.white);
            mSafeAreaManager.SetAreasEnabled(true, true);
        }
    }

    /// <summary>When destroyed: stops listening to the AR engine.</summary>
    protected override void OnDestroy()
    {
        if (mOrvexa is not null && EngineObject.Exists(mOrvexa))
        {
            mOrvexa.OnOrvexaInitialized -= OnOrvexaInitialized;
        }
        mOrvexa = null;
    }

    /// <summary>Every frame: Escape hides the about layer or quits; Return starts the shown experience.</summary>
    protected override void Update()
    {
        if (ShareSheet.HoldsBackKey)
        {
            return;
        }
        if (Input.GetKeyUp(KeyCode.Escape))
        {
            if (IsAboutScreenVisible)
            {
                ShowAboutScreen(false);
            }
            else
            {
                QuitApp();
            }
        }
        else if ((Input.GetKeyUp(KeyCode.Return) || Input.GetKeyUp(KeyCode.JoystickButton0)) && IsAboutScreenVisible)
        {
            OnStartAR();
        }
    }

    /// <summary>Makes the catalogue once; the error code does not matter to it. Frame thread.</summary>
    void OnOrvexaInitialized(OrvexaInitError error)
    {
        mAboutScreenInfo ??= new AboutScreenInfo();
    }

    /// <summary>Bound to the list's entries with a catalogue key: remembers the experience and shows its about layer.</summary>
    public void OnMenuItemSelected(string selectedMenuItem)
    {
        if (string.IsNullOrEmpty(selectedMenuItem))
        {
            return;
        }
        LoadingScreen.SceneToLoad = EXPERIENCE_SCENE_PREFIX + selectedMenuItem;
        // An entry chosen before the AR engine answered still gets its text.
        mAboutScreenInfo ??= new AboutScreenInfo();
        if (aboutTitle is not null)
        {
            aboutTitle.text = mAboutScreenInfo.GetTitle(selectedMenuItem);
        }
        if (aboutDescription is not null)
        {
            aboutDescription.text = mAboutScreenInfo.GetDescription(selectedMenuItem);
        }
        ShowAboutScreen(true);
    }

    /// <summary>Bound to the about layer's start button: opens the loading scene.</summary>
    public void OnStartAR()
    {
        SceneManager.LoadScene(LoadingScreen.LOADING_SCENE);
    }

    /// <summary>Bound to the about layer's back button.</summary>
    public void OnBackButton()
    {
        ShowAboutScreen(false);
    }

    /// <summary>Bound to the quit button; the editor ignores it.</summary>
    public void QuitApp()
    {
        if (!Application.isEditor)
        {
            Application.Quit();
        }
    }

    /// <summary>Puts the about layer one above the list (or one below it) and recolours the safe-area bars to match.</summary>
    public void ShowAboutScreen(bool showAboutScreen)
    {
        if (aboutCanvas is not null && menuCanvas is not null)
        {
            aboutCanvas.sortingOrder = menuCanvas.sortingOrder + (showAboutScreen ? 1 : -1);
        }
        if (mSafeAreaManager is null)
        {
            return;
        }
        if (showAboutScreen)
        {
            mSafeAreaManager.SetAreaColors(mLightGrey, new Color(0, 0, 0, 0));
            mSafeAreaManager.SetAreasEnabled(true, false);
        }
        else
        {
            mSafeAreaManager.SetAreaColors(mLightGrey, Color.white);
            mSafeAreaManager.SetAreasEnabled(true, true);
        }
    }
}
