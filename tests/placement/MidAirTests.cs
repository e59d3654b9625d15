using System.Numerics;
using Kestrine;
using Orvexa;
using Quenlith.Placement;

namespace Quenlith.Tests.Placement;

/// <summary>The mid-air scene in its own loft: the shipped tour places the drone with a tap and moves it with another.</summary>
public sealed class MidAirTests
{
    /// <summary>Also with frames of a twentieth of a second, as in a slow window, where tracking steadies in fewer frames.</summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 20f)]
    public void Tour_PlacesTheDroneInFrontOfTheDevice_AndATapLaterMovesIt(float deltaTime)
    {
        using var scene = new PlacementScene("3-MidAir", deltaTime);
        var shadow = scene.Find<MeshRenderer>("Mid Air Stage/Shadow");
        scene.Player.RunFrames(1);
        Assert.False(shadow.enabled, "a shadow before the drone is placed");
        var positioning = scene.Find<ContentPositioningBehaviour>("Content Positioning");
        var placed = new List<(Vector3 Anchor, Vector3 Device)>();
        positioning.onContentPlaced.AddListener(a => placed.Add((a.transform.position, scene.Main.transform.position)));

        scene.Player.Play(File.ReadAllText(Path.Combine(scene.Player.AssetsRoot, "input", "mid-air-tour.txt")));

        Assert.Empty(scene.Errors);
        Assert.Equal(2, placed.Count);
        // Each time 1.5 m in front of the device, and the second tap, after a turn, somewhere else.
        Assert.All(placed, p => Assert.Equal(1.5f, Vector3.Distance(p.Anchor, p.Device), 2));
        Assert.True(Vector3.Distance(placed[0].Anchor, placed[1].Anchor) > 0.5f);
        var stage = scene.Find<AnchorBehaviour>("Mid Air Stage");
        Assert.Equal(placed[1].Anchor, stage.transform.position);
        Assert.True(stage.TargetStatus.IsTrackedAndNormal());
        Assert.All(scene.Engine.FindByPath("Mid Air Stage/Drone")!.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.enabled));
        Assert.Equal("Tap to place Drone", scene.Player.FindText("Canvas/SafeArea/HintPanel/Label"));

        // Its shadow lies on the floor straight below it, as wide as the drone is high makes it.
        var drone = scene.Engine.FindByPath("Mid Air Stage/Drone")!.transform.position;
        Assert.True(shadow.enabled);
        var at = shadow.transform.position;
        Assert.Equal(drone.X, at.X, 4);
        Assert.Equal(drone.Z, at.Z, 4);
        Assert.Equal(0.004f + FloorShadow.LIFT, at.Y, 4);
        Assert.Equal(0.3f + 0.12f * (drone.Y - 0.004f), shadow.transform.lossyScale.X, 3);
    }
}
