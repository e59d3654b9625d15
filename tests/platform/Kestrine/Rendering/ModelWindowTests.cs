using System.Numerics;
using Kestrine;
using Quenlith.Tests.Platform.Kestrine.Hosting;

namespace Quenlith.Tests.Platform.Kestrine.Rendering;

/// <summary>Saves window test frames for a person to look at when QUENLITH_TEST_SCREENSHOTS names a folder.</summary>
public static class TestScreenshots
{
    public static void Save(WindowHost host, string name)
    {
        var dir = Environment.GetEnvironmentVariable("QUENLITH_TEST_SCREENSHOTS");
        if (!string.IsNullOrEmpty(dir))
        {
            host.SaveScreenshotPng(Path.Combine(dir, name + ".png"));
        }
    }
}

/// <summary>A glTF model with two materials, drawn in a window.</summary>
[Collection(WindowCollection.NAME)]
public sealed class ModelWindowTests : IClassFixture<WindowRig>, IDisposable
{
    const int TOLERANCE = 3;
    static readonly Color BACKGROUND = new(0.9f, 0.9f, 0.9f);

    readonly WindowRig mRig;
    readonly DirectoryInfo mDir = Directory.CreateTempSubdirectory("quenlith-model-");

    public ModelWindowTests(WindowRig rig)
    {
        mRig = rig;
        mRig.Reset();
    }

    public void Dispose() => mDir.Delete(true);

    static void AssertColor(Color expected, (int r, int g, int b) actual)
    {
        var ok = Math.Abs(expected.R8 - actual.r) <= TOLERANCE && Math.Abs(expected.G8 - actual.g) <= TOLERANCE && Math.Abs(expected.B8 - actual.b) <= TOLERANCE;
        Assert.True(ok, $"expected about ({expected.R8}, {expected.G8}, {expected.B8}), got {actual}");
    }

    [WindowFact]
    public void TwoMaterialModel_ShowsEachBoxInItsMaterialSeenFromTheFront()
    {
        var path = Path.Combine(mDir.FullName, "TwoTone.glb");
        var (left, right, between) = mRig.Run((engine, host) =>
        {
            GltfTestModel.Write(path);
            var model = Mesh.LoadGltf(path)!;
            // Unlit copies of the model's materials, so the test reads flat colours.
            var unlit = new Shader("Unlit", null, null);
            var materials = model.Materials.Select(m => new Material(m!) { shader = unlit }).ToArray();

            // The camera stands in front of the model (glTF fronts face +Z) and looks back at it.
            var cameraObject = new SceneObject("Camera") { tag = "MainCamera" };
            cameraObject.transform.position = new Vector3(0, 0, 3);
            cameraObject.transform.eulerAngles = new Vector3(0, 180, 0);
            var camera = cameraObject.AddComponent<Camera>();
            camera.backgroundColor = BACKGROUND;
            camera.nearClipPlane = 0.1f;
            camera.farClipPlane = 100f;
            var obj = new SceneObject("Model");
            obj.AddComponent<MeshFilter>().sharedMesh = model.Mesh;
            obj.AddComponent<MeshRenderer>().sharedMaterials = materials;
            engine.RunFrame();
            TestScreenshots.Save(host, "model-two-materials");

            var (view, projection) = HandMadeCamera.Matrices(camera, host.Width / (float)host.Height);
            (int, int) Pixel(Vector3 world)
            {
                var clip = Vector4.Transform(new Vector4(world, 1), view * projection);
                return ((int)((clip.X / clip.W + 1) / 2 * host.Width), (int)((1 - clip.Y / clip.W) / 2 * host.Height));
            }
            var c = Capture.Of(host);
            // Front faces at z = +0.4; seen from the front the red box (file's -x, engine's +x) is on the left.
            var (lx, ly) = Pixel(new Vector3(GltfTestModel.BOX_OFFSET, 0, 0.4f));
            var (rx, ry) = Pixel(new Vector3(-GltfTestModel.BOX_OFFSET, 0, 0.4f));
            var (bx, by) = Pixel(new Vector3(0, 0, 0.4f));
            var seen = (c.At(lx, ly), c.At(rx, ry), c.At(bx, by));

            // For a person looking: the model's own lit materials, turned to show three faces of each box.
            var renderer = obj.GetComponent<MeshRenderer>()!;
            renderer.sharedMaterials = [];
            obj.transform.eulerAngles = new Vector3(20, 30, 0);
            engine.RunFrame();
            TestScreenshots.Save(host, "model-two-materials-lit");
            return seen;
        });
        Assert.True(left.r > 200 && left.g < 40 && left.b < 40, $"left box should be red, got {left}");
        Assert.True(right.b > 200 && right.r < 40 && right.g < 40, $"right box should be blue, got {right}");
        AssertColor(BACKGROUND, between);
    }
}
