using System.Collections;
using Kestrine;

namespace Quenlith.Framework;

/// <summary>A start-up screen's component: goes on to the next scene of the list after a delay. Frame thread.</summary>
public class AsyncSceneLoader : Component
{
    /// <summary>Seconds the screen stays (designer-set).</summary>
    public float LoadingDelay = 2.0f;

    /// <summary>Before the first frame: starts the wait and the change that follows it.</summary>
    protected override void Start()
    {
        StartTask(LoadNextSceneAfterDelay());
    }

    IEnumerator LoadNextSceneAfterDelay()
    {
        // Read the next scene while the screen shows, so that it appears as soon as the delay is over.
        var load = SceneManager.LoadSceneAsync(SceneManager.GetActiveScene().buildIndex + 1);
        load.allowSceneActivation = false;
        yield return new WaitForSeconds(LoadingDelay);
        load.allowSceneActivation = true;
        yield return load;
    }
}
