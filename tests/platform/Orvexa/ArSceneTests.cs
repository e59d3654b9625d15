/*
 * Loads a scene file with an AR camera, an image target and a cylinder target, and follows the AR
 * engine from start to end. The observers are checked by name, by their sizes from the file and by
 * their order of creation. Loading an empty scene afterwards must stop the engine and leave the
 * world without observers.
 */
using Kestrine;
using Orvexa;

namespace Quenlith.Tests.Platform.Orvexa;

public sealed class ArSceneTests
{
    const string SCENE = """
        {
          "objects": [
            { "name": "ARCamera", "tag": "MainCamera",
              "components": [ { "type": "Camera" }, { "type": "OrvexaBehaviour" }, { "type": "DevicePoseBehaviour" } ] },
            { "name": "Poster",
              "components": [ { "type": "ImageTargetBehaviour", "targetName": "astronaut", "width": 0.3, "height": 0.4 } ] },
            { "name": "Can",
              "components": [ { "type": "Orvexa.CylinderTargetBehaviour", "targetName": "soup", "sideLength": 0.1, "topDiameter": 0.06, "bottomDiameter": 0.05 } ] }
          ]
        }
        """;

    [Fact]
    public void SceneFile_BuildsTheArEngine_WithNamedObservers_AndUnloadingEndsIt()
    {
        using var ar = new ArFixture();
        var path = Path.Combine(ar.Assets, "ar-scene.json");
        File.WriteAllText(path, SCENE);
        var created = new List<string>();
        // Subscribing has to come before the load, or the observers created by it would go
        // unrecorded.
        OrvexaWorld.Current.OnObserverCreated += o => created.Add(o.TargetName);

        ar.Engine.LoadSceneFile(path);
        ar.StartUp();

        Assert.Empty(ar.Errors);
        var main = OrvexaBehaviour.Instance;
        Assert.NotNull(main);
        Assert.True(main.IsRunning);
        // The loader fills fields before Awake, so the world hears of each observer with its name.
        Assert.Equal(["", "astronaut", "soup"], created);
        var poster = Assert.IsType<ImageTargetBehaviour>(main.World.FindObserver("astronaut"));
        Assert.Equal((0.3f, 0.4f), (poster.width, poster.height));
        var can = Assert.IsType<CylinderTargetBehaviour>(main.World.FindObserver("soup"));
        Assert.Equal((0.1f, 0.06f, 0.05f), (can.sideLength, can.topDiameter, can.bottomDiameter));
        // Two frames in, the device pose is not yet tracking. This observer also accounts for the
        // empty name at the head of the created list, since the scene gives it no target name.
        Assert.Equal(new TargetStatus(Status.LIMITED, StatusInfo.INITIALIZING), main.DevicePoseBehaviour!.TargetStatus);

        var stopped = false;
        main.OnOrvexaStopped += () => stopped = true;
        File.WriteAllText(Path.Combine(ar.Assets, "empty.json"), """{ "objects": [] }""");
        ar.Engine.LoadSceneFile(Path.Combine(ar.Assets, "empty.json"));
        // One frame is run after the empty scene replaces the old one, and only then is the
        // shutdown checked.
        ar.Engine.RunFrame();

        Assert.True(stopped);
        Assert.Null(OrvexaBehaviour.Instance);
        Assert.Empty(OrvexaWorld.Current.Observers);
    }
}
