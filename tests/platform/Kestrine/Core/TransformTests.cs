/*
 * Checks the transform conventions: the direction of Euler turns, world against local pose under a
 * parent, and the direction helpers. The tests make a BareEngine first, since scene objects belong
 * to the engine of their thread, then set a pose and compare what the transform reports. No frames
 * are run, so results must be right as soon as a property is set or a method returns.
 */
using System.Numerics;
using Kestrine;

namespace Quenlith.Tests.Platform.Kestrine.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, because rotations through sine and cosine leave small rounding errors
    /// that exact equality would reject.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]   // turning right about Y brings forward to +X
    [InlineData(90, 0, 0, 0, -1, 0)]  // pitching down by +X looks at −Y
    [InlineData(0, 0, 90, 0, 0, 1)]   // rolling leaves forward alone
    public void Euler_TurnsForwardAsTheConventionSays(float x, float y, float z, float fx, float fy, float fz)
    {
        using var e = new BareEngine();
        var t = new SceneObject().transform;
        t.eulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.forward);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 5, 180)]
    [InlineData(0, 270, 45)]
    public void EulerAngles_RoundTrip(float x, float y, float z)
    {
        using var e = new BareEngine();
        var t = new SceneObject().transform;
        t.localEulerAngles = new Vector3(x, y, z);
        // Compares rotations, not the three numbers, since different angles can name one rotation:
        // 350 and -10 about an axis are the same.
        var back = MathK.Euler(t.localEulerAngles);
        Assert.True(MathK.Angle(t.localRotation, back) < 0.01f);
    }

    [Fact]
    public void SetParent_KeepsOrDropsTheWorldPose()
    {
        using var e = new BareEngine();
        var parent = new SceneObject("P").transform;
        parent.position = new Vector3(1, 2, 3);
        parent.eulerAngles = new Vector3(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);

        var kept = new SceneObject("K").transform;
        kept.position = new Vector3(5, 0, 0);
        kept.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(5, 0, 0), kept.position);
        // World scale stays 1 under a parent scaled by 2, so the local scale must have become 0.5.
        Near(Vector3.One, kept.lossyScale);

        var dropped = new SceneObject("D").transform;
        dropped.position = new Vector3(5, 0, 0);
        dropped.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(5, 0, 0), dropped.localPosition);
        Near(parent.TransformPoint(new Vector3(5, 0, 0)), dropped.position);
        // Local (5, 0, 0) is scaled by 2 to (10, 0, 0), turned 90 degrees about Y to (0, 0, -10),
        // then moved by (1, 2, 3) to (1, 2, -7).
        Near(new Vector3(1, 2, 3 - 10), dropped.position);
        Near(dropped.position, parent.TransformPoint(parent.InverseTransformPoint(dropped.position)));
    }

    [Fact]
    public void LookAt_RotateAround_AndDirections()
    {
        using var e = new BareEngine();
        var t = new SceneObject().transform;
        t.position = new Vector3(0, 0, -10);
        t.LookAt(new Vector3(10, 0, -10));
        Near(Vector3.UnitX, t.forward);
        Near(MathK.AxisY, t.up);

        // Moves and turns the object: the position swings from (0, 0, -10) to (-10, 0, 0), and
        // forward goes from +X to -Z.
        t.RotateAround(Vector3.Zero, MathK.AxisY, 90);
        Near(new Vector3(-10, 0, 0), t.position);
        Near(new Vector3(0, 0, -1), t.forward);
        Near(new Vector3(0, 0, -1), t.TransformDirection(Vector3.UnitZ));
        Near(Vector3.UnitZ, t.InverseTransformDirection(new Vector3(0, 0, -1)));
    }

    [Fact]
    public void Rotate_AboutOwnZ_AddsUp()
    {
        using var e = new BareEngine();
        var t = new SceneObject().transform;
        t.Rotate(0, 0, -90);
        t.Rotate(0, 0, -90);
        // Two turns of -90 make -180, which is read back as 180.
        Assert.Equal(180f, t.localEulerAngles.Z, 2);
        t.Rotate(0, 0, -90);
        t.Rotate(0, 0, -90);
        // Four quarter turns can multiply out to a quaternion with w = -1, which is the same
        // rotation as identity, so the angle between them is tested rather than the components.
        Assert.True(MathK.Angle(Quaternion.Identity, t.localRotation) < 0.01f);
    }
}
