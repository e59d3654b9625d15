using System.Collections;
using System.Globalization;
using Kestrine;
using Kestrine.UI;

namespace Quenlith.Framework;

/// <summary>
/// The loading scene: loads the chosen experience (or the next scene of the list) in the background behind a
/// spinning image and lets it replace this scene as soon as it is ready. Frame thread.
/// </summary>
public class LoadingScreen : Component
{
    public const string LOADING_SCENE = "2-Loading";
    public const string LOG_PROGRESS = "Scene Loading Progress: ";
    const float READY_PROGRESS = 0.9f;
    const float SPIN_DEGREES_PER_SECOND = 90f;

    // Kept by the engine, which outlives its scenes (registered where it is made): one per process in the app, while
    // engines made one after the other (or side by side, in tests) never hand each other their chosen experience.
    sealed class Choice
    {
        public string SceneToLoad = "";
    }

    RawImage? mSpinnerImage;
    SceneLoadOperation? mAsyncOperation;
    bool mSceneReadyToActivate;

    /// <summary>The scene the loading scene loads next, by name; empty for the next scene of the list. Frame thread.</summary>
    public static string SceneToLoad
    {
        get => Engine.RequireCurrent().Services.Get<Choice>().SceneToLoad;
        set => Engine.RequireCurrent().Services.Get<Choice>().SceneToLoad = value ?? "";
    }

    /// <summary>Registers the engine's chosen experience; called once where the engine is made (the player, the test harness).</summary>
    public static void Register(Engine engine) => engine.Services.Register(new Choice());

    /// <summary>Starts loading the loading scene in the background; it replaces the open scenes once read. Frame thread.</summary>
    public static void Run()
    {
        var operation = SceneManager.LoadSceneAsync(LOADING_SCENE);
        operation.allowSceneActivation = true;
    }

    /// <summary>Before the first frame: finds the spinner, lowers the loader's priority and starts the load.</summary>
    protected override void Start()
    {
        mSpinnerImage = GetComponentInChildren<RawImage>();
        Application.backgroundLoadingPriority = LoadingPriority.Low;
        StartTask(LoadNextSceneAsync());
    }

    IEnumerator LoadNextSceneAsync()
    {
        mAsyncOperation = SceneToLoad.Length == 0
            ? SceneManager.LoadSceneAsync(SceneManager.GetActiveScene().buildIndex + 1)
            : SceneManager.LoadSceneAsync(SceneToLoad);
        mAsyncOperation.allowSceneActivation = false;
        yield return mAsyncOperation;
    }

    /// <summary>Every frame: spins the image, reports progress, and lets the scene in once it is ready.</summary>
    protected override void Update()
    {
        if (mSpinnerImage is not null)
        {
            if (mSceneReadyToActivate)
            {
                mSpinnerImage.enabled = false;
            }
            else
            {
                mSpinnerImage.transform.Rotate(0, 0, Time.deltaTime * SPIN_DEGREES_PER_SECOND);
            }
        }
        if (mAsyncOperation is null || (mAsyncOperation.isDone && mAsyncOperation.progress < READY_PROGRESS))
        {
            // Not started, or refused by the scene list (which logged why): there is no progress to report.
            return;
        }
        if (mAsyncOperation.progress < READY_PROGRESS)
        {
            Log.Info(LOG_PROGRESS + (mAsyncOperation.progress * 100f).ToString(CultureInfo.InvariantCulture) + "%");
        }
        else
        {
            mSceneReadyToActivate = true;
            mAsyncOperation.allowSceneActivation = true;
        }
    }
}
