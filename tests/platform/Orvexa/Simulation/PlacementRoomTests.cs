/*
 * Tests the room files in two ways. The first test only loads a file and checks its props and
 * start position. The second copies the file into a fixture's assets, builds an AR camera and
 * plane finder by hand, waits for tracking, tilts the device through an input script and examines
 * the last automatic hit.
 */
using System.Numerics;
using Kestrine;
using Orvexa;
using Orvexa.Simulation;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Platform.Orvexa.Simulation;

/// <summary>
/// The placement scenes' rooms as committed: they read without errors, their floor is a surface level with the
/// world's floor (where the chair's drag plane lies), and from where the device starts a small look down lets the
/// plane finder find and hit it.
/// </summary>
public sealed class PlacementRoomTests
{
    static readonly string sAssets = HeadlessPlayer.FindRepositoryAssets()!;

    [Theory]
    [InlineData("3-GroundPlane")]
    [InlineData("3-MidAir")]
    public void Room_ReadsCleanly_WithAFloorSurfaceAtHeightZero_AndADeviceStart(string name)
    {
        using var ar = new ArFixture();
        ar.Engine.RunFrame();
        var room = SimulatedEnvironment.Load(SimulatedEnvironment.PathFor(sAssets, name));

        Assert.DoesNotContain(ar.Log.Entries, e => e.Level >= LogLevel.Warning);
        var floor = Assert.IsType<SimulatedProp>(room.Find("Floor"));
        Assert.True(floor.Surface);
        // The position is the centre of the floor box, so its top face lies half the height above
        // it, and that face must be at 0.
        Assert.Equal(0f, floor.Position.Y + floor.Size.Y / 2, 4);
        Assert.True(floor.Size.X >= 6 && floor.Size.Z >= 6, "the floor is smaller than a room");
        // A room with furniture and walls, and pictures that read from their files.
        Assert.True(room.Props.Count(p => p.Kind == PropKind.Box) >= 12);
        Assert.All(room.Props.Where(p => p.Kind == PropKind.Image), p => Assert.True(File.Exists(Path.Combine(sAssets, p.Picture)), p.Picture));
        var start = Assert.IsType<Vector3>(room.DevicePosition);
        Assert.InRange(start.Y, 1.2f, 1.7f);
    }

    [Theory]
    [InlineData("3-GroundPlane", 25f)]
    [InlineData("3-MidAir", 30f)]
    public void FromTheStart_ASmallLookDownFindsAndHitsTheFloor(string name, float pitchDown)
    {
        using var ar = new ArFixture();
        // The behaviour looks its environment up by name in the assets folder, so the room file is
        // copied there before the camera is activated.
        var dir = Directory.CreateDirectory(Path.Combine(ar.Assets, SimulatedEnvironment.FOLDER)).FullName;
        File.Copy(SimulatedEnvironment.PathFor(sAssets, name), Path.Combine(dir, name + ".json"));
        var camera = new SceneObject("ARCamera");
        // Kept inactive until the environment name is set and the plane finder is listening, so
        // start-up sees the complete setup.
        camera.SetActive(false);
        camera.AddComponent<Camera>().fieldOfView = 50;
        camera.AddComponent<OrvexaBehaviour>().environment = name;
        var pose = camera.AddComponent<DevicePoseBehaviour>();
        var finder = new SceneObject("Plane Finder").AddComponent<PlaneFinderBehaviour>();
        finder.surfaceIndicator = new SceneObject("Surface Indicator");
        var hits = new List<HitTestResult>();
        finder.onAutomaticHitTest.AddListener(hits.Add);
        camera.SetActive(true);
        ar.StartUp();
        // Waits for normal tracking, but gives up after 200 frames so that a failure cannot hang
        // the test.
        for (var i = 0; i < 200 && pose.TargetStatus != new TargetStatus(Status.TRACKED, StatusInfo.NORMAL); i++)
        {
            ar.Engine.RunFrame();
        }
        var startPitch = camera.transform.eulerAngles.X;

        var script = new InputScriptPlayer(ar.Engine);
        // The turn is relative, so the start pitch is taken off: from 10 degrees down, a target of
        // 25 needs a turn of 15.
        script.Play(InputScript.Parse($"+0 device turn 0,{pitchDown - startPitch} 30", "look-down.txt"));
        for (var i = 0; i < 120 && !script.IsIdle; i++)
        {
            ar.Engine.RunFrame();
        }
        // A few more frames let the finder run its hit test from the final pose.
        ar.Engine.RunFrames(3);

        Assert.NotEmpty(hits);
        // Earlier hits may have been made during the turn, so only the last one counts.
        var hit = hits[^1];
        // The rug may lie over the floor at that spot, which is why the height below may be up to
        // 1 cm.
        Assert.Contains(hit.Surface, new[] { "Floor", "Rug" });
        Assert.InRange(hit.Position.Y, 0f, 0.01f);
        Assert.InRange(Vector3.Distance(hit.Position, camera.transform.position), 1.5f, 4.5f);
    }
}
