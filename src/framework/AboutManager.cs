using Kestrine;
using Kestrine.UI;
using Orvexa;

namespace Quenlith.Framework;

/// <summary>
/// The about screen in front of an experience: once the AR engine has initialised it fills the first plain text
/// below it with the experience's title and the first rich-text label with its description; Return (or the first
/// joystick button) goes on to the next scene of the list, Escape leaves the app. Frame thread.
/// </summary>
public class AboutManager : Component
{
    /// <summary>Which experience the screen describes (designer-set).</summary>
    public AboutScreenSample AboutScreenSampleInfo;

    OrvexaBehaviour? mOrvexa;

    /// <summary>
    /// The catalogue key of a sample. Sigilon and ModelTargets name no entry of the catalogue (it has "Sigilons"
    /// and the two model target datasets); they stand for "Sigilons" and the standard dataset, so that a screen
    /// set to them describes its experience instead of showing "Key not found.".
    /// </summary>
    public static string CatalogueKey(AboutScreenSample sample) => sample switch
    {
        AboutScreenSample.Sigilon => "Sigilons",
        AboutScreenSample.ModelTargets => "ModelTargetsStandard",
        _ => sample.ToString(),
    };

    /// <summary>Loads the scene after the active one in the scene list; bound to the screen's start button. Frame thread.</summary>
    public void LoadNextScene()
    {
        SceneManager.LoadScene(SceneManager.GetActiveScene().buildIndex + 1);
    }

    /// <summary>
    /// Before the first frame: waits for the AR engine's initialisation (a late subscriber is called at once).
    /// A scene without the AR main component fills the screen at once.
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
            Fill();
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

    /// <summary>Every frame: Return goes on, Escape quits (outside the editor).</summary>
    protected override void Update()
    {
        if (Input.GetKeyUp(KeyCode.Return) || Input.GetKeyUp(KeyCode.JoystickButton0))
        {
            LoadNextScene();
        }
        if (Input.GetKeyUp(KeyCode.Escape) && !Application.isEditor)
        {
            Application.Quit();
        }
    }

    /// <summary>Fills the screen from a fresh catalogue; the error code does not matter to it. Frame thread.</summary>
    void OnOrvexaInitialized(OrvexaInitError error) => Fill();

    void Fill()
    {
        var info = new AboutScreenInfo();
        var key = CatalogueKey(AboutScreenSampleInfo);
        var title = FirstPlainText(sceneObject);
        if (title is null)
        {
            return;
        }
        title.text = info.GetTitle(key);
        var description = GetComponentInChildren<RichTextLabel>();
        if (description is not null)
        {
            description.text = info.GetDescription(key);
        }
    }

    /// <summary>The first text below the object (its own included) that is not a rich-text label.</summary>
    internal static Text? FirstPlainText(SceneObject root) => root.GetComponentsInChildren<Text>().FirstOrDefault(t => t is not RichTextLabel);
}
