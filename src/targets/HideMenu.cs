using Kestrine;

namespace Quenlith.Targets;

/// <summary>Hides its scene object as soon as it is created, so a menu kept in the scene starts closed. Frame thread.</summary>
public class HideMenu : Component
{
    /// <summary>Deactivates its own object. Runs when created, frame thread.</summary>
    protected override void Awake()
    {
        sceneObject.SetActive(false);
    }
}
