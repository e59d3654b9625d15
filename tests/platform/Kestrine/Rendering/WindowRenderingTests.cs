/*
 * Draws small 3D scenes in a real window and compares pixels read back from the frame with the
 * colours expected there. A test passes mRig.Run a callback that builds cameras, meshes and
 * lights, runs one or more engine frames and samples the result through Capture.
 * HandMadeCamera.PixelOf says where a world point lands when the middle of the window is not
 * enough. The window is shared by the tests, so the constructor resets the rig, and log checks
 * rely on that as well.
 */
using System.Collections;
using System.Numerics;
using Kestrine;
using Quenlith.Tests.Platform.Kestrine.Hosting;

namespace Quenlith.Tests.Platform.Kestrine.Rendering;

/// <summary>What the window draws of the 3D scene, read back from its frames. One window for the whole class.</summary>
[Collection(WindowCollection.NAME)]
public sealed class WindowRenderingTests : IClassFixture<WindowRig>
{
    static readonly Color BLUE = new(0, 0, 1);
    static readonly Color BLACK = new(0, 0, 0);
    /// <summary>
    /// Allowed difference per channel in 8-bit steps, leaving room for rounding on the GPU.
    /// </summary>
    const int TOLERANCE = 3;

    readonly WindowRig mRig;

    /// <summary>
    /// xUnit creates a new instance for each test case while the fixture is kept, so the reset runs
    /// before every case and the window is opened once.
    /// </summary>
    public WindowRenderingTests(WindowRig rig)
    {
        mRig = rig;
        mRig.Reset();
    }

    /// <summary>
    /// Has no behaviour; it gives a test a component on which to start a task.
    /// </summary>
    sealed class Probe : Component
    {
    }

    /// <summary>
    /// With yaw 0 the camera looks along +Z, which is why the tests put it at negative z and aim at
    /// cubes near the origin.
    /// </summary>
    static Camera AddCamera(Vector3 position, Color background, float yaw = 0)
    {
        var obj = new SceneObject("Camera") { tag = "MainCamera" };
        obj.transform.position = position;
        obj.transform.eulerAngles = new Vector3(0, yaw, 0);
        var camera = obj.AddComponent<Camera>();
        camera.backgroundColor = background;
        camera.fieldOfView = 60;
        camera.nearClipPlane = 0.1f;
        camera.farClipPlane = 100f;
        return camera;
    }

    /// <summary>
    /// The mesh goes on a MeshFilter and the material on a MeshRenderer of the same object. Without
    /// a scale the cube is one unit wide, so its near face lies 0.5 in front of its position.
    /// </summary>
    static MeshRenderer AddMesh(string name, Mesh mesh, Material material, Vector3 position, Vector3? scale = null)
    {
        var obj = new SceneObject(name);
        obj.transform.position = position;
        obj.transform.localScale = scale ?? Vector3.One;
        obj.AddComponent<MeshFilter>().sharedMesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        return renderer;
    }

    /// <summary>
    /// Gives the material's colour without lighting, so tests can predict the pixel exactly. The
    /// queue decides whether it is drawn as opaque or blended.
    /// </summary>
    static Material Unlit(Color color, int queue = Material.QUEUE_GEOMETRY) =>
        new(new Shader("Unlit", null, null)) { color = color, renderQueue = queue };

    static (int x, int y) PixelOf(Camera camera, IHost host, Vector3 world) => HandMadeCamera.PixelOf(camera, host, world);

    /// <summary>
    /// Each channel has to be within the tolerance on its own; alpha is not compared.
    /// </summary>
    static void AssertColor(Color expected, (int r, int g, int b) actual, int tolerance = TOLERANCE)
    {
        var ok = Math.Abs(expected.R8 - actual.r) <= tolerance && Math.Abs(expected.G8 - actual.g) <= tolerance && Math.Abs(expected.B8 - actual.b) <= tolerance;
        Assert.True(ok, $"expected about ({expected.R8}, {expected.G8}, {expected.B8}), got {actual}");
    }

    [WindowFact]
    public void Frame_RedCubeBeforeTheCamera_IsRedInTheMiddleAndBackgroundAtTheCorners()
    {
        var capture = mRig.Run((engine, host) =>
        {
            AddCamera(new Vector3(0, 0, -3), BLUE);
            AddMesh("Cube", HandMadeCamera.Cube(), Unlit(Color.red), Vector3.Zero);
            // Stays null if the task never gets past its wait, and the throw below turns that into
            // a clear failure.
            Capture? captured = null;
            new SceneObject("Probe").AddComponent<Probe>().StartTask(CaptureAtEndOfFrame(host, c => captured = c));
            engine.RunFrame();
            return captured ?? throw new InvalidOperationException("the frame task did not run");
        });

        Assert.Equal((WindowRig.WIDTH, WindowRig.HEIGHT), (capture.Width, capture.Height));
        Assert.Equal(capture.Width * capture.Height * 3, capture.Rgb.Length);
        AssertColor(Color.red, capture.At(capture.Width / 2, capture.Height / 2));
        // The points lie two pixels in from each corner, so they miss the cube and the outermost
        // pixels.
        foreach (var (x, y) in new[] { (2, 2), (capture.Width - 3, 2), (2, capture.Height - 3), (capture.Width - 3, capture.Height - 3) })
        {
            AssertColor(BLUE, capture.At(x, y));
        }
    }

    [WindowFact]
    public void Frame_WithTheCamerasOwnMatrices_ShowsTheCubeInTheMiddle()
    {
        var capture = mRig.Run((engine, host) =>
        {
            // Set before the frame runs, so the cube is drawn with the matrices that
            // GpuRenderer.FromCamera supplies.
            host.Renderer.CameraMatrices = GpuRenderer.FromCamera;
            AddCamera(new Vector3(0, 0, -3), BLUE);
            AddMesh("Cube", HandMadeCamera.Cube(), Unlit(Color.red), Vector3.Zero);
            engine.RunFrame();
            return Capture.Of(host);
        });
        AssertColor(Color.red, capture.At(capture.Width / 2, capture.Height / 2));
        AssertColor(BLUE, capture.At(2, 2));
        AssertColor(BLUE, capture.At(capture.Width - 3, capture.Height - 3));
    }

    /// <summary>
    /// Resumes once the frame has reached its end and reads the window from inside the engine's own
    /// frame, where the other tests read it after RunFrame returns.
    /// </summary>
    static IEnumerator CaptureAtEndOfFrame(IHost host, Action<Capture> done)
    {
        yield return new WaitForEndOfFrame();
        done(Capture.Of(host));
    }

    [WindowTheory]
    [InlineData(-3f, 1f, true)]      // from outside: the front faces show
    [InlineData(0f, 4f, false)]      // from inside: only back faces face the camera, none is drawn
    [InlineData(-3f, -1f, true)]     // mirrored (negative scale) from outside: still the outside shows
    [InlineData(0f, -4f, false)]     // mirrored, from inside: still nothing
    public void Culling_DrawsFrontFacesOnly(float cameraZ, float scale, bool expectCube)
    {
        var centre = mRig.Run((engine, host) =>
        {
            AddCamera(new Vector3(0, 0, cameraZ), BLUE);
            // Only X takes the sign, which mirrors the cube and reverses the winding of its
            // triangles; culling has to allow for that. A scale of 4 puts the faces 2 units from
            // the origin, so a camera at z = 0 is inside, while at scale 1 a camera at z = -3 is
            // 2.5 units in front.
            AddMesh("Cube", HandMadeCamera.Cube(), Unlit(Color.red), Vector3.Zero, new Vector3(scale, Math.Abs(scale), Math.Abs(scale)));
            engine.RunFrame();
            var c = Capture.Of(host);
            return c.At(c.Width / 2, c.Height / 2);
        });
        AssertColor(expectCube ? Color.red : BLUE, centre);
    }

    /// <summary>
    /// Needs nothing but the position and the combined matrix, so the colour depends on the
    /// fragment stage alone.
    /// </summary>
    const string TINT_VERTEX = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The keyword is tested as a preprocessor symbol, so enabling it selects a different compiled
    /// variant. Without it, both uniforms must arrive for the colour to be right.
    /// </summary>
    const string TINT_FRAGMENT = """
        #version 330
        uniform vec4 _Tint;
        uniform float _Strength;
        out vec4 finalColor;
        void main()
        {
        #ifdef USE_GREEN
            finalColor = vec4(0.0, 1.0, 0.0, 1.0);
        #else
            finalColor = vec4(_Tint.rgb * _Strength, 1.0);
        #endif
        }
        """;

    /// <summary>
    /// Used with a null vertex source, so the renderer has to supply the vertex stage.
    /// </summary>
    const string PARAMS_FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        uniform vec4 _Params;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(_Params.rgb, 1.0);
        }
        """;

    [WindowFact]
    public void CustomShader_TakesTheMaterialsPropertiesAndKeywords()
    {
        var (left, middle, right) = mRig.Run((engine, host) =>
        {
            var camera = AddCamera(new Vector3(0, 0, -5), BLACK);
            var tint = new Shader("Tint", TINT_VERTEX, TINT_FRAGMENT);
            var plain = new Material(tint);
            plain.SetColor("_Tint", new Color(1f, 0.5f, 0.2f));
            plain.SetFloat("_Strength", 0.8f);
            // Copied from plain before the keyword is enabled. The middle cube still shows the
            // tint, which proves that the keyword belongs to the copy alone.
            var green = new Material(plain);
            green.EnableKeyword("USE_GREEN");
            var fragmentOnly = new Material(new Shader("Params", null, PARAMS_FRAGMENT));
            fragmentOnly.SetVector("_Params", new Vector4(0.2f, 0.4f, 0.6f, 1f));
            var cube = HandMadeCamera.Cube();
            AddMesh("Green", cube, green, new Vector3(-1.2f, 0, 0), new Vector3(0.8f));
            AddMesh("Plain", cube, plain, Vector3.Zero, new Vector3(0.8f));
            AddMesh("Params", cube, fragmentOnly, new Vector3(1.2f, 0, 0), new Vector3(0.8f));
            engine.RunFrame();
            var c = Capture.Of(host);
            // Cubes scaled to 0.8 have their near face at z = -0.4, so each sample is the centre
            // of the face the camera sees.
            var l = PixelOf(camera, host, new Vector3(-1.2f, 0, -0.4f));
            var m = PixelOf(camera, host, new Vector3(0, 0, -0.4f));
            var r = PixelOf(camera, host, new Vector3(1.2f, 0, -0.4f));
            return (c.At(l.x, l.y), c.At(m.x, m.y), c.At(r.x, r.y));
        });
        AssertColor(new Color(0, 1, 0), left);
        // The tint (1, 0.5, 0.2) times the strength 0.8.
        AssertColor(new Color(0.8f, 0.4f, 0.16f), middle);
        AssertColor(new Color(0.2f, 0.4f, 0.6f), right);
        // Catches a shader that failed to compile, even if the fallback happened to give a similar
        // colour.
        Assert.DoesNotContain(mRig.LogSink.Entries, e => e.Level == LogLevel.Error);
    }

    [WindowFact]
    public void CustomShader_ThatDoesNotCompile_IsReportedOnceAndDrawnWithStandard()
    {
        var centre = mRig.Run((engine, host) =>
        {
            AddCamera(new Vector3(0, 0, -3), BLUE);
            var broken = new Shader("Broken", "#version 330\nvoid main() { gl_Position = notDeclaredAnywhere; }", null);
            AddMesh("Cube", HandMadeCamera.Cube(), new Material(broken) { color = Color.red }, Vector3.Zero);
            // Several frames are run because the error must be logged on the first failure only,
            // not on each draw.
            engine.RunFrames(3);
            var c = Capture.Of(host);
            return c.At(c.Width / 2, c.Height / 2);
        });
        var errors = mRig.LogSink.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        var error = Assert.Single(errors);
        // The message has to carry both the shader's name and the compiler's text, which quotes
        // the undeclared identifier.
        Assert.Contains("Shader 'Broken'", error.Text);
        Assert.Contains("notDeclaredAnywhere", error.Text);
        // Standard with the default light: red, lit, no blue background.
        Assert.True(centre.r > 60 && centre.g < 10 && centre.b < 10, $"expected a lit red cube, got {centre}");
    }

    /// <summary>
    /// The expected value is the grey level from 0 to 1. The -1 is no level but a marker for the
    /// point light, whose falloff is worked out in the test body.
    /// </summary>
    [WindowTheory]
    [InlineData(LightType.Directional, 0f, 10f, 0.2f + 0.5f)]    // shines along +Z onto the face the camera sees
    [InlineData(LightType.Directional, 180f, 10f, 0.2f)]        // shines from the camera's side away: ambient only
    [InlineData(LightType.Point, 0f, 10f, -1f)]                 // in front of the face, in range: lit, a little less than full
    [InlineData(LightType.Point, 0f, 0.5f, 0.2f)]               // out of range: ambient only
    public void Standard_IsLitByTheScenesLightsOverAmbient(LightType type, float yaw, float range, float expected)
    {
        var centre = mRig.Run((engine, host) =>
        {
            RenderSettings.ambientLight = new Color(0.2f, 0.2f, 0.2f);
            AddCamera(new Vector3(0, 0, -3), BLACK);
            var lightObject = new SceneObject("Light");
            // The near face is at z = -0.5, so the light is 1 unit away from it: inside a range of
            // 10 and outside a range of 0.5.
            lightObject.transform.position = new Vector3(0, 0, -1.5f);
            lightObject.transform.eulerAngles = new Vector3(0, yaw, 0);
            var light = lightObject.AddComponent<Light>();
            light.type = type;
            light.intensity = 0.5f;
            light.range = range;
            AddMesh("Cube", HandMadeCamera.Cube(), new Material(new Shader("Standard", null, null)) { color = Color.white }, Vector3.Zero);
            engine.RunFrame();
            var c = Capture.Of(host);
            return c.At(c.Width / 2, c.Height / 2);
        });
        // White material under neutral light has to stay grey, so a single channel is enough for
        // the brightness checks below.
        Assert.Equal(centre.r, centre.g);
        Assert.Equal(centre.g, centre.b);
        // Ambient gives 0.2 × 255 = 51 and the point light adds 0.5 × 0.98 × 255, about 125, so
        // the centre should be near 176. The 0.01 in the falloff is the squared ratio of distance
        // to range, (1 / 10)².
        if (expected < 0)
        {
            // A point light 1 unit in front of the face with range 10: (1 - 0.01)^2 of its intensity.
            Assert.InRange(centre.r, 0.2f * 255 + 0.5f * 0.98f * 255 - TOLERANCE, 0.2f * 255 + 0.5f * 0.98f * 255 + TOLERANCE);
        }
        else
        {
            // Full light over ambient is 0.7 × 255 = 178.5; ambient alone is 51.
            Assert.InRange(centre.r, expected * 255 - TOLERANCE, expected * 255 + TOLERANCE);
        }
    }

    [WindowFact]
    public void Transparent_IsBlendedBackToFrontOverOpaque()
    {
        var (both, overOpaque) = mRig.Run((engine, host) =>
        {
            var camera = AddCamera(new Vector3(0, 0, -5), BLACK);
            var cube = HandMadeCamera.Cube();
            // Made nearest first, so drawing in creation order would get it wrong.
            AddMesh("NearGreen", cube, Unlit(new Color(0, 1, 0, 0.5f), Material.QUEUE_TRANSPARENT), new Vector3(0, 0.6f, -1.5f), new Vector3(0.8f));
            AddMesh("FarBlue", cube, Unlit(new Color(0, 0, 1, 0.5f), Material.QUEUE_TRANSPARENT), new Vector3(0, 0.6f, 0f), new Vector3(0.8f));
            // A transparent cube before an opaque one drawn later in creation order still shows it through.
            AddMesh("Glass", cube, Unlit(new Color(1, 1, 1, 0.5f), Material.QUEUE_TRANSPARENT), new Vector3(0, -0.8f, -1.5f), new Vector3(0.8f));
            AddMesh("Red", cube, Unlit(Color.red), new Vector3(0, -0.8f, 0), new Vector3(0.8f));
            engine.RunFrame();
            var c = Capture.Of(host);
            // Both samples lie on a near cube's front face, at z = -1.5 - 0.4 = -1.9. The line of
            // sight from z = -5 through y = 0.5 meets the far cube's face (z = -0.4) at y = 0.5 ×
            // 4.6 / 3.1, about 0.74, which is within its span of 0.2 to 1.0. The lower sample
            // reaches the red cube in the same way, at about -1.04.
            var top = PixelOf(camera, host, new Vector3(0, 0.5f, -1.9f));
            var bottom = PixelOf(camera, host, new Vector3(0, -0.7f, -1.9f));
            return (c.At(top.x, top.y), c.At(bottom.x, bottom.y));
        });
        // Blue first (0, 0, 128), then green over it: (0, 128, 64).
        AssertColor(new Color(0, 0.5f, 0.25f), both);
        // Half white over red: red stays 1, while green and blue rise to 0.5. Had the glass been
        // drawn first, it would have blended with the black background instead.
        AssertColor(new Color(1, 0.5f, 0.5f), overOpaque);
    }

    /// <summary>
    /// Keeps the same texture, mesh and material objects through several frames, so each new colour
    /// can appear only if the renderer notices the change and refreshes its GPU copy.
    /// </summary>
    [WindowFact]
    public void Assets_ThatChange_AreUploadedAgainAndReleasedWhenDestroyed()
    {
        mRig.Run((engine, host) =>
        {
            AddCamera(new Vector3(0, 0, -3), BLUE);
            var texture = new Texture2D(2, 2, TextureFormat.RGBA32);
            Fill(texture, Color.red);
            var material = Unlit(Color.white);
            material.mainTexture = texture;
            var cube = HandMadeCamera.Cube();
            var renderer = AddMesh("Cube", cube, material, Vector3.Zero);
            engine.RunFrame();
            AssertColor(Color.red, Centre(host));

            Fill(texture, Color.green);
            engine.RunFrame();
            AssertColor(Color.green, Centre(host));

            // A bigger texture of another format replaces the GPU copy.
            texture.SetRawData(1, 1, TextureFormat.RGB24, [255, 255, 0]);
            // The texture has gone from 2×2 with four bytes a pixel to 1×1 with three, so new
            // pixels cannot simply be written into the old GPU texture.
            engine.RunFrame();
            AssertColor(new Color(1, 1, 0), Centre(host));

            var moved = cube.vertices.Select(v => v + new Vector3(5, 0, 0)).ToArray();
            cube.vertices = moved;
            // Follows the new vertex array and comes before the frame. Moved 5 units to the side,
            // the cube leaves the middle of the view and only background remains there.
            cube.MarkChanged();
            engine.RunFrame();
            AssertColor(BLUE, Centre(host));

            Assert.True(host.Resources.Holds(cube));
            Assert.True(host.Resources.Holds(texture));
            EngineObject.Destroy(cube);
            EngineObject.Destroy(texture);
            // The release is checked after another frame has run, not straight after Destroy. That
            // frame also has to cope with a live renderer whose mesh and texture are gone.
            engine.RunFrame();
            Assert.False(host.Resources.Holds(cube));
            Assert.False(host.Resources.Holds(texture));
            Assert.False(renderer.IsDestroyed);
        });
    }

    [WindowTheory]
    [InlineData(0f, 1f, true)]
    [InlineData(0.5f, 1f, false)]     // shifted by half: the right texel comes to the left
    [InlineData(0f, 3f, false)]       // u 0.25 × 3 = 0.75
    [InlineData(0.5f, 3f, true)]      // 0.75 + 0.5 wraps round to 0.25
    public void MainTexture_OffsetAndScale_MoveTheTexture(float offset, float scale, bool expectLeftTexel)
    {
        var seen = mRig.Run((engine, host) =>
        {
            var camera = AddCamera(new Vector3(0, 0, -3), BLUE);
            // Point filtering keeps the two texels from blending: u below 0.5 reads pure red and u
            // above it pure green.
            var texture = new Texture2D(2, 1) { filterMode = FilterMode.Point };
            texture.SetPixel(0, 0, Color.red);
            texture.SetPixel(1, 0, Color.green);
            texture.Apply();
            var material = Unlit(Color.white);
            material.mainTexture = texture;
            material.mainTextureOffset = new Vector2(offset, 0);
            material.mainTextureScale = new Vector2(scale, 1);
            AddMesh("Cube", HandMadeCamera.Cube(), material, Vector3.Zero);
            engine.RunFrame();
            // The face towards the camera runs u = 0 at its left (-X) to 1 at its right.
            var p = PixelOf(camera, host, new Vector3(-0.25f, 0, -0.5f));
            // The sample is a quarter unit left of the face's centre, so before offset and scale u
            // is 0.25. Scaling comes first and the offset is added after: 0.25 × 3 + 0.5 = 1.25,
            // which wraps to 0.25.
            return Capture.Of(host).At(p.x, p.y);
        });
        AssertColor(expectLeftTexel ? Color.red : Color.green, seen);
    }

    /// <summary>
    /// Writes every pixel and then calls Apply once, so the texture is complete before the next
    /// frame draws it.
    /// </summary>
    static void Fill(Texture2D texture, Color color)
    {
        for (var y = 0; y < texture.height; y++)
        {
            for (var x = 0; x < texture.width; x++)
            {
                texture.SetPixel(x, y, color);
            }
        }
        texture.Apply();
    }

    /// <summary>
    /// Takes a fresh capture on each call, so it shows the frame run last.
    /// </summary>
    static (int r, int g, int b) Centre(IHost host)
    {
        var c = Capture.Of(host);
        return c.At(c.Width / 2, c.Height / 2);
    }

    [WindowFact]
    public void Cameras_DrawInDepthOrderAndOnlyTheirLayers()
    {
        var (covered, uncovered, right) = mRig.Run((engine, host) =>
        {
            var back = AddCamera(new Vector3(0, 0, -3), BLUE);
            back.depth = 0;
            // The mask has one bit per layer: this camera draws layer 0 only, and the second one
            // layer 5 only.
            back.cullingMask = 1 << 0;
            var front = AddCamera(new Vector3(0, 0, -3), BLACK);
            front.depth = 1;
            // Clears depth but leaves the colours, so the first camera's blue and red remain
            // wherever the second draws nothing; its own black background must not appear.
            front.clearFlags = CameraClearFlags.Depth;
            front.cullingMask = 1 << 5;
            var cube = HandMadeCamera.Cube();
            AddMesh("OnLayer0", cube, Unlit(Color.red), new Vector3(-0.6f, 0, 0), new Vector3(0.5f));
            var onLayer5 = AddMesh("OnLayer5", cube, Unlit(Color.green), new Vector3(0.6f, 0, 0), new Vector3(0.5f));
            onLayer5.sceneObject.layer = 5;
            // Behind the red cube on the same line of sight: the second camera cleared depth, so it covers red.
            var cover = AddMesh("Cover", cube, Unlit(Color.green), new Vector3(-0.9f, 0, 1.5f), new Vector3(0.3f));
            cover.sceneObject.layer = 5;
            engine.RunFrame();
            var c = Capture.Of(host);
            // The line from the camera at z = -3 through x = -0.6 at z = 0 reaches x = -0.9 at z =
            // 1.5, the centre of the cover cube. If depth were kept from the first camera, the
            // nearer red cube would hide it.
            var l = PixelOf(back, host, new Vector3(-0.6f, 0, 0));
            // Still on the red cube, whose half height is 0.25, but above the cover: at the
            // cover's near face (z = 1.35) this line is at y = 0.2 × 4.35 / 2.75, about 0.32, past
            // its half height of 0.15.
            var u = PixelOf(back, host, new Vector3(-0.6f, 0.2f, -0.25f));
            // Both cameras have the same position and lens, so the first one's projection also
            // serves for a cube that only the second draws.
            var r = PixelOf(back, host, new Vector3(0.6f, 0, -0.25f));
            return (c.At(l.x, l.y), c.At(u.x, u.y), c.At(r.x, r.y));
        });
        AssertColor(Color.green, covered);
        AssertColor(Color.red, uncovered);
        AssertColor(Color.green, right);
    }
}
