/*
 * Draws world-space canvases in a real window and checks the pixels. Each test hands WindowRig.Run
 * a function that builds a camera and a board, runs the engine, captures the window and returns
 * the colours at chosen points; the assertions follow once Run has returned. Points are given on
 * the board or in the world and go through the camera's projection, so the checks don't depend on
 * the window's size. The rig is shared by the tests of the class, and the constructor resets it
 * before each one.
 */
using System.Numerics;
using Kestrine;
using Kestrine.UI;
using Quenlith.Tests.Platform.Kestrine.Hosting;

namespace Quenlith.Tests.Platform.Kestrine.UI;

/// <summary>A world-space canvas drawn in a window: in the 3D view, on its plane, behind what stands in front of it.</summary>
[Collection(WindowCollection.NAME)]
public sealed class WorldCanvasWindowTests : IClassFixture<WindowRig>
{
    /// <summary>
    /// The camera's background. Reading it at a point means that nothing was drawn there, which is
    /// how the tests see clipping and the canvas's edge.
    /// </summary>
    static readonly Color BLUE = new(0, 0, 1);
    /// <summary>
    /// The largest difference allowed per channel, in 8-bit steps, so that small rounding
    /// differences in rendering don't fail a test.
    /// </summary>
    const int TOLERANCE = 6;

    readonly WindowRig mRig;

    /// <summary>
    /// xUnit makes a new instance for each test but passes in the same rig, so objects left by the
    /// previous test have to be cleared here.
    /// </summary>
    public WorldCanvasWindowTests(WindowRig rig)
    {
        mRig = rig;
        mRig.Reset();
    }

    static void AssertColor(Color expected, (int r, int g, int b) actual, string where)
    {
        var ok = Math.Abs(expected.R8 - actual.r) <= TOLERANCE && Math.Abs(expected.G8 - actual.g) <= TOLERANCE && Math.Abs(expected.B8 - actual.b) <= TOLERANCE;
        Assert.True(ok, $"{where}: expected about ({expected.R8}, {expected.G8}, {expected.B8}), got {actual}");
    }

    /// <summary>The main camera, 3 m in front of the origin, over a blue background.</summary>
    static Camera MakeCamera()
    {
        var cameraObject = new SceneObject("Camera") { tag = "MainCamera" };
        cameraObject.transform.position = new Vector3(0, 0, -3);
        var camera = cameraObject.AddComponent<Camera>();
        camera.backgroundColor = BLUE;
        camera.nearClipPlane = 0.1f;
        return camera;
    }

    /// <summary>A world-space canvas at the origin, a hundredth of a metre per canvas unit, turned by these angles.</summary>
    static SceneObject MakeBoard(Vector3 euler, Vector2 size)
    {
        var board = new SceneObject("Board");
        board.transform.rotation = MathK.Euler(euler);
        board.transform.localScale = new Vector3(0.01f);
        board.AddComponent<RectTransform>().sizeDelta = size;
        board.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
        return board;
    }

    [WindowFact]
    public void WorldCanvas_DrawsOnItsPlaneWithDepth_UnderTheScreenCanvases()
    {
        var (panel, darkInLabel, covered, outside, screenCanvas) = mRig.Run((engine, host) =>
        {
            var camera = MakeCamera();

            // 2 m x 1 m, turned a little about the vertical: it faces whatever way its transform says.
            var board = MakeBoard(new Vector3(0, 15, 0), new Vector2(200, 100));
            var panelObject = new SceneObject("Panel");
            panelObject.transform.SetParent(board.transform, false);
            var prt = panelObject.AddComponent<RectTransform>();
            // Anchors on opposite corners with a size delta of zero stretch the panel over the
            // whole board, 200 x 100 units.
            prt.anchorMin = Vector2.Zero;
            prt.anchorMax = Vector2.One;
            prt.sizeDelta = Vector2.Zero;
            panelObject.AddComponent<Image>().color = Color.red;
            var label = new SceneObject("Label");
            label.transform.SetParent(board.transform, false);
            var lrt = label.AddComponent<RectTransform>();
            // The label's box spans x from -90 to 90 and y from -45 to -5, the lower half of the
            // board. The upper half stays plain red for the panel's sample.
            lrt.sizeDelta = new Vector2(180, 40);
            lrt.anchoredPosition = new Vector2(0, -25);
            var t = label.AddComponent<Text>();
            t.text = "HHHHHHHH";
            t.fontSize = 30;
            t.color = Color.black;
            t.raycastTarget = false;

            var cover = new SceneObject("Cover");
            // The cube stands about a metre nearer to the camera than the board. The ray through
            // the middle of its front goes on to meet the board about 0.9 m right of and 0.36 m
            // above its centre, still inside the panel. Green there shows that depth is respected;
            // a canvas drawn over the 3D view would give red.
            cover.transform.position = new Vector3(0.6f, 0.25f, -1f);
            cover.transform.localScale = new Vector3(0.2f);
            cover.AddComponent<MeshFilter>().sharedMesh = HandMadeCamera.Cube();
            // Unlit, so the cube shows plain green whatever the lighting and can be compared with
            // an exact colour.
            cover.AddComponent<MeshRenderer>().sharedMaterial = new Material(new Shader("Unlit", null, null)) { color = Color.green };
            // A screen canvas still draws over the 3D view, world-space canvases included.
            var overlayRoot = new SceneObject("Overlay");
            overlayRoot.AddComponent<Canvas>();
            var corner = new SceneObject("Corner");
            corner.transform.SetParent(overlayRoot.transform, false);
            var crt = corner.AddComponent<RectTransform>();
            // Pins the square to the bottom left corner of the screen, where the last sample is
            // read.
            crt.anchorMin = crt.anchorMax = crt.pivot = Vector2.Zero;
            crt.sizeDelta = new Vector2(120, 120);
            corner.AddComponent<Image>().color = Color.white;
            engine.RunFrame();

            var c = Capture.Of(host);
            (int r, int g, int b) At(Vector3 world)
            {
                // Screen y grows upwards while the capture's rows run from the top, so the row is
                // turned over: screen y 0 is row Height - 1.
                var s = camera.WorldToScreenPoint(world);
                return c.At((int)s.X, c.Height - 1 - (int)s.Y);
            }
            var toWorld = board.transform.localToWorldMatrix;
            // The label's glyphs: dark pixels inside its box, none in the red around it.
            var dark = 0;
            // Samples 81 x 16 = 1296 points, staying inside the label's box. Red panel and blue
            // background each have one channel at full strength, so only the black glyphs have all
            // three below 60.
            for (var x = -80; x <= 80; x += 2)
            {
                for (var y = -40; y <= -10; y += 2)
                {
                    var p = At(Vector3.Transform(new Vector3(x, y, 0), toWorld));
                    dark += p.r < 60 && p.g < 60 && p.b < 60 ? 1 : 0;
                }
            }
            // In order: red panel above and left of the text, the count of dark points, the cube's
            // front face, a point 1.2 m up where the board ends near 0.5 m, and a pixel two steps
            // in from the bottom left corner.
            return (
                At(Vector3.Transform(new Vector3(-60, 30, 0), toWorld)),
                dark,
                At(new Vector3(0.6f, 0.25f, -1.1f)),
                At(new Vector3(0, 1.2f, 0)),
                c.At(2, c.Height - 3));
        });
        AssertColor(Color.red, panel, "the panel");
        Assert.True(darkInLabel > 20, $"the label's text: {darkInLabel} dark pixels");
        AssertColor(Color.green, covered, "the cube in front of the panel");
        AssertColor(BLUE, outside, "above the canvas");
        AssertColor(Color.white, screenCanvas, "the screen canvas");
    }

    [WindowFact]
    public void ScrollViewOnAWorldCanvas_ClipsItsContentOnTheCanvasPlane()
    {
        var (inside, belowView, besideView, tail) = mRig.Run((engine, host) =>
        {
            var camera = MakeCamera();

            // Turned about both axes, so the viewport's outline on the screen is no rectangle a scissor could take.
            var board = MakeBoard(new Vector3(25, 35, 0), new Vector2(200, 200));
            var view = new SceneObject("Scroll View");
            view.transform.SetParent(board.transform, false);
            // The viewport is centred on the board and spans x from -50 to 50 and y from -30 to
            // 30. The scene has no mask component, so the clipping has to come from the
            // ScrollRect.
            view.AddComponent<RectTransform>().sizeDelta = new Vector2(100, 60);
            var scroll = view.AddComponent<ScrollRect>();
            // Content three times the viewport's height, hanging from its top: two thirds of it lie below.
            var content = new SceneObject("Content");
            content.transform.SetParent(view.transform, false);
            var crt = content.AddComponent<RectTransform>();
            // Anchored to the viewport's top edge with its pivot at its own top, the content has
            // the viewport's width and runs from y = 30 down to y = -150.
            crt.anchorMin = new Vector2(0, 1);
            crt.anchorMax = Vector2.One;
            crt.pivot = new Vector2(0.5f, 1);
            crt.sizeDelta = new Vector2(0, 180);
            content.AddComponent<Image>().color = Color.red;
            scroll.viewport = view.GetComponent<RectTransform>();
            scroll.content = crt;
            engine.RunFrame();
            engine.RunFrame();

            var c = Capture.Of(host);
            var toWorld = board.transform.localToWorldMatrix;
            (int r, int g, int b) At(float x, float y)
            {
                var s = camera.WorldToScreenPoint(Vector3.Transform(new Vector3(x, y, 0), toWorld));
                return c.At((int)s.X, c.Height - 1 - (int)s.Y);
            }
            // All four points lie on the content, and only the first is within the viewport, whose
            // lower edge is at -30. The third is 15 units past that edge, so a clip that is
            // slightly too large shows up there. The board has no image of its own, so clipped
            // places show the background.
            return (At(0, 0), At(0, -60), At(0, -45), At(30, -110));
        });
        AssertColor(Color.red, inside, "the content inside the viewport");
        AssertColor(BLUE, belowView, "the content below the viewport");
        AssertColor(BLUE, besideView, "the content just below the viewport's edge");
        AssertColor(BLUE, tail, "the content's far end");
    }
}
