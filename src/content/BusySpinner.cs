using Kestrine;

namespace Quenlith.Content;

/// <summary>Turns a busy icon steadily about its z axis while it is active.</summary>
public class BusySpinner : Component
{
    /// <summary>Degrees per second; negative turns clockwise on screen.</summary>
    public float degreesPerSecond = -270f;

    /// <summary>Every frame while active.</summary>
    protected override void Update()
    {
        transform.Rotate(0, 0, degreesPerSecond * Time.deltaTime);
    }
}
