/*
 * Runs the cylinder-target scene in two ways: in a player that the test steps frame by frame, and
 * as a scripted player run whose output lines are searched. The first test reads live components:
 * the can's tracking status, the drone's two animator layers and its path relative to the can. The
 * second sees only text, so it matches line endings. xUnit makes a new instance of the class for
 * each test, so no player state passes from one to the other.
 */
using System.Numerics;
using Kestrine;
using Orvexa;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Targets;

public sealed class CylinderTargetsSceneTests : IDisposable
{
    const string SCENE = "3-CylinderTargets";
    const string DRONE = "SodaCan/Content/Drone";

    readonly HeadlessPlayer mPlayer = new();

    public void Dispose() => mPlayer.Dispose();

    [Fact]
    public void Start_FindsTheCan_AndTheDroneCirclesItScanning()
    {
        mPlayer.LoadScene(SCENE);
        mPlayer.RunFrames(3);

        Assert.Empty(mPlayer.Errors);
        Assert.Equal(Status.TRACKED, mPlayer.Component<CylinderTargetBehaviour>("SodaCan").TargetStatus.Status);
        var drone = mPlayer.Component<Animator>(DRONE);
        // It starts scanning at once; the blend out of hovering takes a moment.
        mPlayer.RunUntil(() => drone.GetCurrentAnimatorStateInfo(0).name == "Scanning", 60, "the scan");
        Assert.Equal("On", drone.GetCurrentAnimatorStateInfo(1).name);
        Assert.True(mPlayer.Find(DRONE + "/Body/Laser")!.activeSelf);

        // It keeps its distance from the can's axis and height while it goes round.
        var can = mPlayer.Find("SodaCan")!.transform.position;
        // Offsets are measured from the can, so the checks hold wherever the scene places it.
        var start = drone.transform.position - can;
        mPlayer.RunFrames(90);
        var now = drone.transform.position - can;
        // The length in the XZ plane is the radius of the circle, compared to three decimals.
        Assert.Equal(new Vector2(start.X, start.Z).Length(), new Vector2(now.X, now.Z).Length(), 3);
        Assert.Equal(start.Y, now.Y, 3);
        // Equal radius and height would also hold for a drone that never moved, so a real
        // displacement is required as well.
        Assert.True(Vector3.Distance(start, now) > 0.05f, $"the drone moved only {Vector3.Distance(start, now)} m");
        Assert.Equal("The can is found. The drone scans it as it flies round", mPlayer.FindText("Canvas/SafeArea/HintPanel/Label"));
    }

    [Fact]
    public void PlayerRun_WithTheTourScript_FindsLosesAndFindsTheCan_WithoutWarnings()
    {
        var lines = PlayerRun.Script(SCENE, "cylinder-targets-tour.txt");

        Assert.DoesNotContain(lines, l => l.StartsWith("ERROR", StringComparison.Ordinal) || l.StartsWith("WARN", StringComparison.Ordinal));
        Assert.True(lines.Count(l => l.EndsWith("Target found: SodaCan", StringComparison.Ordinal)) >= 2);
        Assert.Contains(lines, l => l.EndsWith("Target lost: SodaCan", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("Drone: animator 'Drone' Base: Hover -> Scanning (IsScanning)", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("Drone: animator 'Drone' Laser: Off -> On (IsShowingLaser)", StringComparison.Ordinal));
    }
}
