using System.Collections;
using Kestrine;

namespace Quenlith.Content;

/// <summary>The start scene: shows the app's name while the home screen loads in the background, then goes on.</summary>
public class SplashScreen : Component
{
    public int nextScene = 1;
    /// <summary>Shortest time the splash stays, in seconds.</summary>
    public float minimumSeconds = 1.0f;

    /// <summary>Before the first frame: starts loading the next scene, held back until the splash has shown long enough.</summary>
    protected override void Start()
    {
        StartTask(LoadNext());
    }

    IEnumerator LoadNext()
    {
        var load = SceneManager.LoadSceneAsync(nextScene);
        load.allowSceneActivation = false;
        yield return new WaitForSeconds(minimumSeconds);
        load.allowSceneActivation = true;
        yield return load;
    }
}
