using Kestrine;

namespace Quenlith.Content;

/// <summary>The back key (Escape, a phone's back button) leaves this screen for another scene of the list.</summary>
public class BackKey : Component
{
    /// <summary>Index in the scene list that back leads to (the home screen by default).</summary>
    public int sceneIndex = 1;

    /// <summary>Every frame: a fresh press of Escape loads the scene, unless it closes the share sheet.</summary>
    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape) && !ShareSheet.HoldsBackKey)
        {
            SceneManager.LoadScene(sceneIndex);
        }
    }
}
