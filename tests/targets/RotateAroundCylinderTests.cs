/*
 * Checks the component that carries a drone round its parent and switches its scanning flags on.
 * The circling test uses a fixed frame time, so a number of frames is an exact time on the circle,
 * and compares the drone's offset from the can. The other test covers the flags and an object that
 * has neither animator nor parent.
 */
using System.Numerics;
using Kestrine;
using Quenlith.Targets;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Targets;

public sealed class RotateAroundCylinderTests
{
    [Theory]
    [InlineData(0, 0f, 0f, 2f)]
    [InlineData(12, -2f, 0f, 0f)] // a quarter in 1.5 s, turning +Z towards -X: the opposite way to a positive turn about +Y
    [InlineData(24, 0f, 0f, -2f)]
    [InlineData(48, 0f, 0f, 2f)] // the full circle in 6 s
    public void Drone_CirclesItsParent_OnceInSixSeconds(int frames, float x, float y, float z)
    {
        // At 0.125 s a frame, 12 frames are 1.5 s, 24 are 3 s and 48 are the full 6 s.
        using var player = new HeadlessPlayer(new HeadlessPlayerOptions { DeltaTime = 0.125f });
        var can = new SceneObject("Can");
        // The can stands away from the world origin, so a drone that circled the origin instead of
        // its parent would fail.
        can.transform.position = new Vector3(1, 0.5f, 0);
        var drone = new SceneObject("Drone");
        drone.transform.SetParent(can.transform, false);
        drone.transform.localPosition = new Vector3(0, 0, 2);
        drone.AddComponent<RotateAroundCylinder>();
        player.Engine.RunFrames(frames);
        var offset = drone.transform.position - can.transform.position;
        Assert.Equal(x, offset.X, 3);
        Assert.Equal(y, offset.Y, 3);
        Assert.Equal(z, offset.Z, 3);
    }

    [Fact]
    public void Start_SwitchesTheScanningFlagsOn_AndWithoutAnimatorOrParentNothingFails()
    {
        using var player = new HeadlessPlayer();
        var drone = new SceneObject("Drone");
        var animator = drone.AddComponent<Animator>();
        foreach (var name in new[] { "IsFacingObject", "IsShowingLaser", "IsScanning" })
        {
            animator.parameters.Add(new AnimatorParameter { name = name });
        }
        drone.AddComponent<RotateAroundCylinder>();
        // With no animator and no parent there is nothing to switch or to circle. The component
        // must put up with that without an error or a warning.
        new SceneObject("Lone").AddComponent<RotateAroundCylinder>();
        player.Engine.RunFrames(2);
        Assert.True(animator.GetBool("IsFacingObject") && animator.GetBool("IsShowingLaser") && animator.GetBool("IsScanning"));
        Assert.Empty(player.Errors);
        Assert.DoesNotContain(player.Log, e => e.Level == LogLevel.Warning);
    }
}
