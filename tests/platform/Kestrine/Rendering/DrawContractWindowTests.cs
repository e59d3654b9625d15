/*
 * Draws custom renderer kinds in a real window and reads the pixels back. A test builds its scene
 * inside the rig's Run callback, runs frames, captures the window and returns plain values, which
 * are asserted outside the callback. WavingStrip covers a mesh rewritten every frame, and
 * PanelRenderer a UI list placed in the world. The last test covers the opposite case, a view that
 * need not be drawn because an opaque screen hides it.
 */
using System.Numerics;
using Kestrine;
using Kestrine.UI;
using Quenlith.Tests.Platform.Kestrine.Hosting;

namespace Quenlith.Tests.Platform.Kestrine.Rendering;

/// <summary>Renderer kinds made outside the backend, drawn in a window through the draw contract alone.</summary>
[Collection(WindowCollection.NAME)]
public sealed class DrawContractWindowTests : IClassFixture<WindowRig>
{
    static readonly Color BLUE = WindowScene.BACKGROUND;
    const int TOLERANCE = 3;

    readonly WindowRig mRig;

    public DrawContractWindowTests(WindowRig rig)
    {
        mRig = rig;
        // The class fixture is shared by the tests of this class, so the constructor, which runs
        // before each of them, clears what the previous one left.
        mRig.Reset();
    }

    /// <summary>A world-space panel: a UI list of one 100 × 100 px quad, placed as a 1 m square at the object.</summary>
    sealed class PanelRenderer : Renderer
    {
        public readonly UiDrawList list = new();

        /// <summary>
        /// The list is filled once and handed over unchanged at each collection; only the matrix
        /// follows the object.
        /// </summary>
        protected internal override void Awake() =>
            list.Items.Add(new UiDrawItem { Kind = UiDrawKind.Quad, Area = new Rect(0, 0, 100, 100), Color = Color.red });

        /// <summary>
        /// The matrices apply from left to right: pixel (0, 0) moves to (-50, -50), then scales to
        /// (-0.5, 0.5), the upper left corner; (100, 100) ends at (0.5, -0.5). The object's own
        /// transform comes last.
        /// </summary>
        protected internal override void CollectDraws(DrawContext context)
        {
            // Pixels (y down) to metres (y up), centred on the object.
            var uiToWorld = Matrix4x4.CreateTranslation(-50, -50, 0) * Matrix4x4.CreateScale(0.01f, -0.01f, 1f) * transform.localToWorldMatrix;
            context.DrawUi(list, uiToWorld, transform.position);
        }
    }

    static Camera AddCamera() => WindowScene.AddCamera();

    static Material Unlit() => WindowScene.Unlit();

    static void AssertColor(Color expected, (int r, int g, int b) actual) => WindowScene.AssertColor(expected, actual, TOLERANCE);

    /// <summary>
    /// Reads the window as it stands, so it must be called after the frame to be checked and before
    /// the next one.
    /// </summary>
    static (int r, int g, int b) Centre(IHost host)
    {
        var c = Capture.Of(host);
        return c.At(c.Width / 2, c.Height / 2);
    }

    [WindowFact]
    public void DynamicMesh_WithVertexColours_IsUpdatedInPlaceEveryFrame()
    {
        var (first, second, sameCopy) = mRig.Run((engine, host) =>
        {
            AddCamera();
            var strip = new SceneObject("Strip").AddComponent<WavingStrip>();
            strip.sharedMaterial = Unlit();
            engine.RunFrame();
            var a = Centre(host);
            // The GPU copy exists once the first frame has drawn the mesh. The same object must
            // still be there after the second frame, while the pixels show the new tint.
            var gpu = strip.Mesh.mGpu;
            strip.tint = Color.red;
            engine.RunFrame();
            return (a, Centre(host), ReferenceEquals(gpu, strip.Mesh.mGpu));
        });
        AssertColor(Color.green, first);
        AssertColor(Color.red, second);
        Assert.True(sameCopy, "the GPU copy was made anew instead of updated");
    }

    [WindowFact]
    public void WorldSpaceUi_DrawsInTheViewAndIsHiddenByNearerGeometry()
    {
        var (panel, covered, outside) = mRig.Run((engine, host) =>
        {
            AddCamera();
            new SceneObject("Panel").AddComponent<PanelRenderer>();
            var cover = new SceneObject("Cover");
            // The cover stands one unit in front of the panel. With a side of 0.2 its near face
            // lies at z = -1.1, which is the point sampled below.
            cover.transform.position = new Vector3(0.3f, 0, -1f);
            cover.transform.localScale = new Vector3(0.2f);
            cover.AddComponent<MeshFilter>().sharedMesh = HandMadeCamera.Cube();
            cover.AddComponent<MeshRenderer>().sharedMaterial = new Material(new Shader("Unlit", null, null)) { color = Color.green };
            engine.RunFrame();
            var c = Capture.Of(host);
            (int, int) Pixel(Vector3 world) => HandMadeCamera.PixelOf(Camera.main!, host, world);
            // The panel covers -0.5 to 0.5 on both axes. This point lies inside it, clear of the
            // cover, whereas x = -0.7 further down lies outside and must show the background.
            var (px, py) = Pixel(new Vector3(-0.25f, 0.25f, 0));
            var (cx, cy) = Pixel(new Vector3(0.3f, 0, -1.1f));
            var (ox, oy) = Pixel(new Vector3(-0.7f, 0, 0));
            return (c.At(px, py), c.At(cx, cy), c.At(ox, oy));
        });
        AssertColor(Color.red, panel);
        AssertColor(Color.green, covered);
        AssertColor(BLUE, outside);
    }

    [WindowTheory]
    [InlineData(1f, 0, false)]     // an opaque screen over the whole window: the view behind it is not drawn
    [InlineData(0.9f, 0, true)]    // see-through: it is
    [InlineData(1f, 40, true)]     // not the whole window: it is
    public void OpaqueScreenOverTheWindow_HidesTheViewWhichIsThenNotDrawn(float alpha, float inset, bool viewDrawn)
    {
        var (collected, centre, corner) = mRig.Run((engine, host) =>
        {
            AddCamera();
            var strip = new SceneObject("Strip").AddComponent<WavingStrip>();
            strip.sharedMaterial = Unlit();
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var panel = new SceneObject("Panel");
            panel.transform.SetParent(canvas.transform, false);
            var rect = panel.AddComponent<RectTransform>();
            rect.anchorMin = Vector2.Zero;
            rect.anchorMax = Vector2.One;
            // With the anchors stretched over the parent, sizeDelta is added to the parent's size:
            // an inset of 40 gives -80 per axis, 40 off each side, and 0 fills the window.
            rect.sizeDelta = new Vector2(-2 * inset, -2 * inset);
            panel.AddComponent<Image>().color = new Color(1, 1, 0, alpha);
            engine.RunFrame();
            var c = Capture.Of(host);
            // The pixel (2, 2) lies under a full screen but outside one inset by 40, so it tells
            // the two apart.
            return (strip.collected, c.At(c.Width / 2, c.Height / 2), c.At(2, 2));
        });
        // One frame was run, so the strip was collected once or not at all.
        Assert.Equal(viewDrawn ? 1 : 0, collected);
        if (!viewDrawn)
        {
            // An opaque screen leaves nothing to blend, so yellow is compared exactly, without
            // tolerance.
            Assert.Equal((255, 255, 0), centre);
            Assert.Equal((255, 255, 0), corner);
        }
        else
        {
            // The view shows: through the see-through screen, or around the smaller one.
            Assert.NotEqual((255, 255, 0), inset > 0 ? corner : centre);
        }
    }
}
