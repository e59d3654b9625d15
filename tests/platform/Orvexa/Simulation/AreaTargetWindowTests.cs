using System.Numerics;
using Kestrine;
using Orvexa;
using Orvexa.Simulation;
using Quenlith.Tests.Harness;
using Quenlith.Tests.Platform.Kestrine.Hosting;

namespace Quenlith.Tests.Platform.Orvexa.Simulation;

/// <summary>
/// The sample workshop drawn as the camera image, and its mesh set hiding what stands behind a machine: looked at
/// from the aisle, a red cube between the milling machine's column and the wall shows over the room without the
/// mesh set and is hidden with its occlusion, while a green cube in front of the machine shows either way.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class AreaTargetWindowTests : IClassFixture<WindowRig>
{
    readonly WindowRig mRig;

    public AreaTargetWindowTests(WindowRig rig)
    {
        mRig = rig;
        mRig.Reset();
    }

    static SceneObject Cube(string name, Vector3 at, Color color)
    {
        var cube = new SceneObject(name);
        cube.transform.position = at;
        cube.transform.localScale = new Vector3(0.16f);
        cube.AddComponent<MeshFilter>().sharedMesh = Mesh.CreatePrimitive(PrimitiveType.Cube);
        cube.AddComponent<MeshRenderer>().sharedMaterial = new Material(new Shader("Unlit", null, null)) { color = color };
        return cube;
    }

    static bool Reddish((int r, int g, int b) p) => p.r > 200 && p.g < 40 && p.b < 40;

    static bool Greenish((int r, int g, int b) p) => p.g > 200 && p.r < 40 && p.b < 40;

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void ContentBehindAMachine_IsHiddenByTheMeshSetsOcclusion(bool occlusion)
    {
        var folder = Path.Combine(HeadlessPlayer.FindRepositoryAssets()!, "ar", "areatargets", "Workshop");
        var (capture, hidden, inFront) = mRig.Run((engine, host) =>
        {
            var cameraObject = new SceneObject("ARCamera") { tag = "MainCamera" };
            cameraObject.transform.position = new Vector3(3.2f, 1.2f, 0.9f);
            var camera = cameraObject.AddComponent<Camera>();
            camera.nearClipPlane = 0.05f;
            camera.farClipPlane = 20f;
            var main = cameraObject.AddComponent<OrvexaBehaviour>();
            main.Environment = SimulatedEnvironment.Parse($$"""
                { "props": [ { "kind": "area", "target": "Workshop", "model": "{{Path.Combine(folder, "Workshop.glb")}}" } ] }
                """);
            if (occlusion)
            {
                Assert.NotNull(MeshSetLoader.Load("Workshop", Path.Combine(folder, "Workshop_occlusion.3dt"), null, StorageType.ABSOLUTE, false, true, null));
            }
            // Behind the column (it stands from z 3.67 to 4.23 in front of the wall at 4.5), and in front of the knee.
            var behind = Cube("Behind", new Vector3(3.2f, 1.2f, 4.36f), Color.red);
            var front = Cube("Front", new Vector3(3.55f, 1.0f, 2.4f), Color.green);
            engine.RunFrame();
            engine.RunFrame();
            // The drawn frame stays in the back buffer until the next one starts.
            var c = Capture.Of(host);
            (int x, int y) Pixel(Vector3 world)
            {
                var s = camera.WorldToScreenPoint(world);
                return ((int)s.X, c.Height - 1 - (int)s.Y);
            }
            return (c, Pixel(behind.transform.position), Pixel(front.transform.position));
        });

        Assert.Equal(!occlusion, Reddish(capture.At(hidden.x, hidden.y)));
        Assert.True(Greenish(capture.At(inFront.x, inFront.y)), $"{capture.At(inFront.x, inFront.y)}");
        // The room shows the machine round the hidden cube: not the room camera's empty background.
        var beside = capture.At(hidden.x + 14, hidden.y);
        Assert.False(Reddish(beside));
        Assert.NotEqual(RoomView.ROOM_BACKGROUND.R8, beside.r);
        Assert.DoesNotContain(mRig.LogSink.Entries, e => e.Level == LogLevel.Error);
    }
}
