using Kestrine;

namespace Quenlith.Content;

/// <summary>Switches scenes from UI events.</summary>
public class SceneChangeScript : Component
{
    /// <summary>Loads the scene at this index of the scene list, replacing the open scenes. Bound to buttons.</summary>
    public void sceneChanger(int sceneNo)
    {
        SceneManager.LoadScene(sceneNo);
    }
}
