/*
 * Draws small hand-built scenes in a window and checks the colours of captured pixels: a model
 * with two materials, a fading material, the depth texture mode as a shader sees it, and a texture
 * set and removed. Each test passes a callback to WindowRig.Run, which hands it the engine and the
 * host. The callback builds a camera and objects, runs a frame, captures it and returns pixels,
 * and the assertions follow outside. The rig is shared by the tests of a class, so each
 * constructor resets it first.
 */
using System.Numerics;
using Kestrine;
using Quenlith.Tests.Platform.Kestrine.Hosting;

namespace Quenlith.Tests.Platform.Kestrine.Rendering;

/// <summary>Saves window test frames for a person to look at when QUENLITH_TEST_SCREENSHOTS names a folder.</summary>
public static class TestScreenshots
{
    /// <summary>
    /// Does nothing when the variable is unset or empty, so tests call it unconditionally. Callers
    /// run a frame first and pass a different name for each picture, since the name alone decides
    /// the file within the folder.
    /// </summary>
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
    /// <summary>
    /// Allowed difference per channel on the 0 to 255 scale. The background needs it: 0.9 * 255 is
    /// 229.5, which may end up as either neighbour.
    /// </summary>
    const int TOLERANCE = 3;
    static readonly Color BACKGROUND = new(0.9f, 0.9f, 0.9f);

    readonly WindowRig mRig;
    /// <summary>
    /// Each test instance gets its own folder, so model files from parallel runs cannot clash;
    /// Dispose deletes it with its contents.
    /// </summary>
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
            // Copying leaves the model's own materials untouched, which the second, lit frame
            // below depends on.
            var materials = model.Materials.Select(m => new Material(m!) { shader = unlit }).ToArray();

            // The camera stands in front of the model (glTF fronts face +Z) and looks back at it.
            var cameraObject = new SceneObject("Camera") { tag = "MainCamera" };
            cameraObject.transform.position = new Vector3(0, 0, 3);
            // After this half turn the camera's right is -X, which is why a box at +x appears on
            // the left of the picture.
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

            (int, int) Pixel(Vector3 world) => HandMadeCamera.PixelOf(camera, host, world);
            var c = Capture.Of(host);
            // Front faces at z = +0.4; seen from the front the red box (file's -x, engine's +x) is on the left.
            var (lx, ly) = Pixel(new Vector3(GltfTestModel.BOX_OFFSET, 0, 0.4f));
            var (rx, ry) = Pixel(new Vector3(-GltfTestModel.BOX_OFFSET, 0, 0.4f));
            // The boxes are 0.8 wide with centres 1.2 apart, which leaves a gap of 0.4 around x =
            // 0 where the background shows through.
            var (bx, by) = Pixel(new Vector3(0, 0, 0.4f));
            // These colours come from the first frame; the turned, lit frame below takes no part
            // in the assertions.
            var seen = (c.At(lx, ly), c.At(rx, ry), c.At(bx, by));

            // For a person looking: the model's own lit materials, turned to show three faces of each box.
            var renderer = obj.GetComponent<MeshRenderer>()!;
            // With no slots filled, the renderer falls back to the materials imported with the
            // mesh.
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

/// <summary>Materials in a window: one fading from opaque to transparent and back as a fading component switches it, and the camera's depth texture mode reaching a shader.</summary>
[Collection(WindowCollection.NAME)]
public sealed class MaterialWindowTests : IClassFixture<WindowRig>
{
    readonly WindowRig mRig;

    public MaterialWindowTests(WindowRig rig)
    {
        mRig = rig;
        mRig.Reset();
    }

    /// <summary>
    /// Replaces alpha and keeps red, green and blue. Blend settings and queue are not touched here,
    /// so a caller switches those separately.
    /// </summary>
    static void SetOpacity(Material m, float alpha)
    {
        var c = m.GetColor("_Color");
        c.a = alpha;
        m.SetColor("_Color", c);
    }

    /// <summary>
    /// Writes the same five settings as SetTransparent, so either method fully replaces what the
    /// other left. A setting added to only one of them would survive the switch, and the last frame
    /// of the fade could then differ from the first.
    /// </summary>
    static void SetOpaque(Material m)
    {
        m.SetInt("_SrcBlend", 1);
        m.SetInt("_DstBlend", 0);
        m.SetInt("_ZWrite", 1);
        m.DisableKeyword("_ALPHABLEND_ON");
        m.renderQueue = -1;
    }

    static void SetTransparent(Material m)
    {
        m.SetInt("_SrcBlend", 5);
        m.SetInt("_DstBlend", 10);
        m.SetInt("_ZWrite", 0);
        m.EnableKeyword("_ALPHABLEND_ON");
        m.renderQueue = 3000;
    }

    [WindowFact]
    public void Material_FadesFromOpaqueToTransparentAndBack()
    {
        var seen = mRig.Run((engine, host) =>
        {
            var cameraObject = new SceneObject("Camera") { tag = "MainCamera" };
            cameraObject.transform.position = new Vector3(0, 0, -4);
            var camera = cameraObject.AddComponent<Camera>();
            camera.backgroundColor = new Color(0.95f, 0.95f, 0.95f);
            camera.nearClipPlane = 0.1f;
            // The fading box is made first and stands in front: only the transparent queue draws it after the wall.
            var fading = new Material(new Shader("Unlit", null, null)) { color = new Color(1, 0, 0) };
            var front = new SceneObject("Fading");
            front.transform.localScale = new Vector3(1.2f);
            front.AddComponent<MeshFilter>().sharedMesh = HandMadeCamera.Cube();
            front.AddComponent<MeshRenderer>().sharedMaterial = fading;
            var wall = new SceneObject("Wall");
            // The wall sits off to the right, so the sample in Show is taken 12 pixels right of
            // the centre, where box and wall overlap.
            wall.transform.position = new Vector3(0.6f, 0, 2);
            wall.transform.localScale = new Vector3(2, 2, 0.2f);
            wall.AddComponent<MeshFilter>().sharedMesh = HandMadeCamera.Cube();
            wall.AddComponent<MeshRenderer>().sharedMaterial = new Material(new Shader("Unlit", null, null)) { color = new Color(0, 0, 1) };

            var frames = new List<(int r, int g, int b)>();
            // Appends one sample per call, so the indices in seen follow the order of the calls:
            // opaque, half, gone, opaque again.
            void Show(string name)
            {
                engine.RunFrame();
                TestScreenshots.Save(host, "fade-" + name);
                var c = Capture.Of(host);
                // The middle of the box, where the wall stands behind it.
                frames.Add(c.At(c.Width / 2 + 12, c.Height / 2));
            }
            SetOpaque(fading);
            SetOpacity(fading, 1);
            Show("1-opaque");
            SetTransparent(fading);
            SetOpacity(fading, 0.5f);
            Show("2-half");
            SetOpacity(fading, 0f);
            Show("3-gone");
            // Both changes land before the next frame, so the state between them is not drawn.
            SetOpacity(fading, 1f);
            SetOpaque(fading);
            Show("4-opaque-again");
            return frames;
        });
        Assert.True(seen[0] is { r: > 250, g: < 5, b: < 5 }, $"opaque: {seen[0]}");
        // Half red over half blue gives 0.5 * 255 = 127.5 in both channels, hence 128 with a
        // margin of 3.
        Assert.True(Math.Abs(seen[1].r - 128) <= 3 && seen[1].g < 5 && Math.Abs(seen[1].b - 128) <= 3, $"half: {seen[1]}");
        Assert.True(seen[2] is { r: < 5, g: < 5, b: > 250 }, $"gone: {seen[2]}");
        // Compared exactly, without a margin: going transparent and back must leave no trace in
        // the material.
        Assert.Equal(seen[0], seen[3]);
    }

    /// <summary>
    /// Turns the uniform into a colour that a pixel can show: green when bit 0 is set, red
    /// otherwise. Because of the mask, other flags may be set too, as in the combined case of the
    /// test below.
    /// </summary>
    const string DEPTH_MODE_FRAGMENT = """
        #version 330
        uniform int _CameraDepthTextureMode;
        out vec4 finalColor;
        void main()
        {
            finalColor = (_CameraDepthTextureMode & 1) != 0 ? vec4(0.0, 1.0, 0.0, 1.0) : vec4(1.0, 0.0, 0.0, 1.0);
        }
        """;

    [WindowTheory]
    [InlineData(DepthTextureMode.None, false)]
    [InlineData(DepthTextureMode.Depth, true)]
    [InlineData(DepthTextureMode.Depth | DepthTextureMode.DepthNormals, true)]
    public void DepthTextureMode_ReachesTheShader(DepthTextureMode mode, bool green)
    {
        var centre = mRig.Run((engine, host) =>
        {
            var cameraObject = new SceneObject("Camera") { tag = "MainCamera" };
            cameraObject.transform.position = new Vector3(0, 0, -3);
            var camera = cameraObject.AddComponent<Camera>();
            camera.depthTextureMode = mode;
            var obj = new SceneObject("Probe");
            obj.AddComponent<MeshFilter>().sharedMesh = HandMadeCamera.Cube();
            obj.AddComponent<MeshRenderer>().sharedMaterial = new Material(new Shader("DepthMode", null, DEPTH_MODE_FRAGMENT));
            engine.RunFrame();
            var c = Capture.Of(host);
            return c.At(c.Width / 2, c.Height / 2);
        });
        Assert.Equal(green ? (0, 255, 0) : (255, 0, 0), centre);
    }

    [WindowFact]
    public void MainTexture_SetAndClearedAtRunTime_IsSampledOnlyWhileThere()
    {
        var seen = mRig.Run((engine, host) =>
        {
            var cameraObject = new SceneObject("Camera") { tag = "MainCamera" };
            cameraObject.transform.position = new Vector3(0, 0, -3);
            cameraObject.AddComponent<Camera>();
            // Yellow is chosen so that multiplying shows: (1, 1, 0) times the magenta texture (1,
            // 0, 1) is (1, 0, 0), red. An ignored texture would leave yellow, and a texture that
            // replaced the colour would give magenta.
            var material = new Material(new Shader("Unlit", null, null)) { color = new Color(1, 1, 0) };
            var obj = new SceneObject("Probe");
            obj.AddComponent<MeshFilter>().sharedMesh = HandMadeCamera.Cube();
            obj.AddComponent<MeshRenderer>().sharedMaterial = material;
            var frames = new List<(int r, int g, int b)>();
            void Look()
            {
                engine.RunFrame();
                var c = Capture.Of(host);
                frames.Add(c.At(c.Width / 2, c.Height / 2));
            }
            Look();
            material.mainTexture = Texture2D.CreateSolid(2, 2, new Color(1, 0, 1));
            Look();
            // Clearing must bring back plain yellow; a texture still bound from the previous frame
            // would keep the third sample red.
            material.mainTexture = null;
            Look();
            return frames;
        });
        Assert.Equal([(255, 255, 0), (255, 0, 0), (255, 255, 0)], seen);
    }
}
