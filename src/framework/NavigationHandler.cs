using Kestrine;

namespace Quenlith.Framework;

/// <summary>
/// The back key of an experience scene: Escape (a phone's back button) runs <see cref="OnBackButtonPressed"/> and
/// then leaves for the scene named in <see cref="BackButtonNavigation"/>, unless that scene is already open.
/// Frame thread.
/// </summary>
public class NavigationHandler : Component
{
    /// <summary>The scene that back leads to, by name.</summary>
    public string BackButtonNavigation = "[Name of Scene To Load]";

    /// <summary>Runs on back, before the scene changes.</summary>
    public UiEvent OnBackButtonPressed = new();

    /// <summary>Every frame: the release of Escape goes back, unless it closes the share sheet.</summary>
    protected override void Update()
    {
        if (Input.GetKeyUp(KeyCode.Escape) && !ShareSheet.HoldsBackKey)
        {
            HandleBackButtonPressed();
        }
    }

    /// <summary>Goes back; bound to back buttons as well. Frame thread.</summary>
    public void HandleBackButtonPressed()
    {
        OnBackButtonPressed?.Invoke();
        if (SceneManager.GetActiveScene().name != BackButtonNavigation)
        {
            LoadScene(BackButtonNavigation);
        }
    }

    void LoadScene(string sceneName)
    {
        if (!string.IsNullOrEmpty(sceneName))
        {
            SceneManager.LoadScene(sceneName);
        }
    }
}
