/*
 * Checks three things together for each fault: the look reported by the main behaviour, the veil
 * object under the room camera and that camera's local rotation. The room camera is a child of the
 * AR camera, so it can be shaken while its parent stays still. The second test reaches the dark
 * and shaken looks through the room and the device's motion alone.
 */
using System.Numerics;
using Kestrine;
using Orvexa;
using Orvexa.Simulation;

namespace Quenlith.Tests.Platform.Orvexa.Simulation;

/// <summary>The simulated faults show on the camera image as well as in the statuses.</summary>
public sealed class CameraImageFaultsTests
{
    [Theory]
    [InlineData("none", CameraImageLook.Clear)]
    [InlineData("light", CameraImageLook.Dark)]
    [InlineData("features", CameraImageLook.BlankWall)]
    [InlineData("excessive-motion", CameraImageLook.Shaken)]
    [InlineData("relocalizing", CameraImageLook.Clear)]
    [InlineData("wrong-scale", CameraImageLook.Clear)]
    public void Fault_ShowsOnTheCameraImage_AndClearsWithIt(string fault, CameraImageLook look)
    {
        using var room = new SimRoom(SimRoom.Image("T", 2));
        room.Frames(70);
        room.Device($"fault {fault}");
        room.Frames(3);
        Assert.Equal(look, room.Main.CameraImageLook);
        var roomCamera = room.CameraObject.transform.Find(RoomView.CAMERA_NAME)!;
        var veil = roomCamera.Find(CameraImageFaults.VEIL_NAME)?.sceneObject;
        // Only the dark and blank-wall looks need the veil. It may not exist at all for the
        // others, and a missing veil counts as switched off.
        Assert.Equal((look & (CameraImageLook.Dark | CameraImageLook.BlankWall)) != 0, veil?.activeSelf ?? false);
        Assert.Equal(look == CameraImageLook.Shaken, roomCamera.localRotation != Quaternion.Identity);
        // The AR camera itself is not moved: tracking and content stay put.
        Assert.Equal(Vector3.Zero, room.CameraObject.transform.position);

        room.Device("fault none");
        room.Frames(20);
        Assert.Equal(CameraImageLook.Clear, room.Main.CameraImageLook);
        Assert.False(veil?.activeSelf ?? false);
        Assert.Equal(Quaternion.Identity, roomCamera.localRotation);
    }

    [Fact]
    public void DarkRoom_AndFastTurn_ShowWithoutAFault()
    {
        // This room is disposed at the end of the block, before the second one is made.
        using (var dark = new SimRoom("", 0.1f))
        {
            dark.Frames(5);
            Assert.Equal(CameraImageLook.Dark, dark.Main.CameraImageLook);
        }
        using var room = new SimRoom("");
        room.Frames(70);
        room.Device("turn 90,0 10");
        Assert.Equal(CameraImageLook.Shaken, room.Main.CameraImageLook);
    }
}
