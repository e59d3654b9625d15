using System.Numerics;
using Kestrine;

namespace Quenlith.Content;

/// <summary>
/// Turns a part of a model steadily about one of its own axes while it is active: a drone's rotor, a drill bit, the
/// home screen's model on its stand.
/// </summary>
public class Spin : Component
{
    /// <summary>The local axis to turn about.</summary>
    public Vector3 axis = MathK.AxisY;

    /// <summary>Degrees per second; negative turns the other way.</summary>
    public float degreesPerSecond = 720f;

    /// <summary>Every frame while active, on the frame thread.</summary>
    protected override void Update()
    {
        if (axis != Vector3.Zero)
        {
            transform.Rotate(Vector3.Normalize(axis), degreesPerSecond * Time.deltaTime);
        }
    }
}

/// <summary>
/// Lets an object float up and down about where the scene put it (a hovering drone, a waving arm's sway), so that
/// still content looks alive. The motion is a sine of the engine's time, the same on every run.
/// </summary>
public class Hover : Component
{
    /// <summary>How far it moves from its place, in its parent's units, along each axis.</summary>
    public Vector3 amplitude = new(0, 0.01f, 0);

    /// <summary>Full swings per second.</summary>
    public float frequency = 0.5f;

    Vector3 mHome;

    /// <summary>Before the first frame, on the frame thread: remembers the place it floats about.</summary>
    protected override void Start()
    {
        mHome = transform.localPosition;
    }

    /// <summary>Every frame while active, on the frame thread.</summary>
    protected override void Update()
    {
        transform.localPosition = mHome + amplitude * MathF.Sin(Time.time * frequency * MathF.Tau);
    }
}
