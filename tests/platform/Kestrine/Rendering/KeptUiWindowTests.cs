/*
 * Runs a small UI in a window and compares captured pixels with a frame drawn after the kept image
 * is forgotten. Build lays out the scene and hands its parts back in a Screen, so that Apply can
 * change one of them between frames. Each test does its engine work inside mRig.Run and returns
 * captures and counter readings, which are asserted afterwards. Two things are checked together:
 * the pixels must match the reference, and the growth of KeptUi.Reused must show whether the kept
 * image was used. The order matters: warm-up frames, counter reading, change, frame, capture, and
 * only then Forget and the reference frame.
 */
using System.Numerics;
using Kestrine;
using Kestrine.UI;
using Quenlith.Tests.Platform.Kestrine.Hosting;

namespace Quenlith.Tests.Platform.Kestrine.Rendering;

/// <summary>
/// A screen UI that covers the window keeps its last image: put back while nothing changes, patched where a
/// little changed, drawn whole where much did; every frame shows exactly what drawing it from nothing shows.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class KeptUiWindowTests : IClassFixture<WindowRig>
{
    static readonly Color BACKDROP = new(0.9f, 0.92f, 0.95f);

    readonly WindowRig mRig;

    /// <summary>
    /// xUnit builds a new instance for each test case but shares the class fixture, so the one rig
    /// is reset here before every case.
    /// </summary>
    public KeptUiWindowTests(WindowRig rig)
    {
        mRig = rig;
        mRig.Reset();
    }

    sealed record Screen(SceneObject Backdrop, SceneObject Left, SceneObject Right, Text Label, SceneObject Spinner);

    /// <summary>
    /// Anchors and pivot all sit at the parent's centre, so position is the offset between the two
    /// centres and size is the element's full size.
    /// </summary>
    static SceneObject Element(string name, Transform parent, Vector2 position, Vector2 size, Color color)
    {
        var obj = new SceneObject(name);
        obj.transform.SetParent(parent, false);
        var rt = obj.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        obj.AddComponent<Image>().color = color;
        return obj;
    }

    /// <summary>An opaque backdrop over the whole window, two small panels (one rounded), a label and a small turned square.</summary>
    static Screen Build()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var backdrop = Element("Backdrop", canvas.transform, Vector2.Zero, Vector2.Zero, BACKDROP);
        var brt = backdrop.GetComponent<RectTransform>()!;
        // Stretching the anchors from corner to corner while sizeDelta stays zero makes the
        // backdrop exactly as large as its parent, whatever the window size.
        brt.anchorMin = Vector2.Zero;
        brt.anchorMax = Vector2.One;
        var left = Element("Left", canvas.transform, new Vector2(-60, 100), new Vector2(70, 50), Color.red);
        var right = Element("Right", canvas.transform, new Vector2(60, 100), new Vector2(70, 50), Color.blue);
        right.GetComponent<Image>()!.cornerRadius = 12;
        var labelObject = new SceneObject("Label");
        labelObject.transform.SetParent(canvas.transform, false);
        labelObject.AddComponent<RectTransform>().sizeDelta = new Vector2(200, 40);
        var label = labelObject.AddComponent<Text>();
        label.text = "Kept frames";
        label.fontSize = 24;
        label.color = Color.black;
        var spinner = Element("Spinner", canvas.transform, new Vector2(0, -110), new Vector2(30, 30), new Color(0.2f, 0.6f, 0.3f));
        return new Screen(backdrop, left, right, label, spinner);
    }

    /// <summary>
    /// Each row pairs a change, whose text must match a case label in Apply, with the expected
    /// plan. The test only tells "Draw" from the rest: "Restore" and "Patch" both mean that the
    /// reuse counter must rise.
    /// </summary>
    public static TheoryData<string, string> Changes => new()
    {
        { "nothing", "Restore" },
        { "a panel's colour", "Patch" },
        { "a panel moves", "Patch" },
        { "a rounded panel's colour", "Patch" },
        { "the label's text", "Patch" },
        { "the square turns", "Patch" },
        { "the backdrop's colour", "Draw" },
        { "a panel grows over most of the window", "Draw" },
    };

    /// <summary>
    /// "nothing" has no case and falls through, leaving the screen as it was. A misspelt change
    /// would do the same, so new rows need a matching case here.
    /// </summary>
    static void Apply(string change, Screen s)
    {
        switch (change)
        {
            case "a panel's colour":
                s.Left.GetComponent<Image>()!.color = Color.green;
                break;
            case "a panel moves":
                s.Left.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-50, 60);
                break;
            case "a rounded panel's colour":
                s.Right.GetComponent<Image>()!.color = Color.yellow;
                break;
            case "the label's text":
                s.Label.text = "Kept framez";
                break;
            case "the square turns":
                s.Spinner.transform.Rotate(0, 0, 30);
                break;
            case "the backdrop's colour":
                s.Backdrop.GetComponent<Image>()!.color = Color.white;
                break;
            case "a panel grows over most of the window":
                var rt = s.Left.GetComponent<RectTransform>()!;
                // Spans the full width and the height from 0.1 to 0.9, which is 80% of the window.
                // The corners stay uncovered, so the backdrop can still be sampled there.
                rt.anchorMin = new Vector2(0, 0.1f);
                rt.anchorMax = new Vector2(1, 0.9f);
                rt.anchoredPosition = Vector2.Zero;
                rt.sizeDelta = Vector2.Zero;
                break;
        }
    }

    [WindowTheory]
    [MemberData(nameof(Changes))]
    public void AChange_ShowsAsIfDrawnFromNothing_DrawingOnlyWhatItMust(string change, string plan)
    {
        var (kept, fresh, reusedBefore, reusedAfter, backdrop) = mRig.Run((engine, host) =>
        {
            var screen = Build();
            // The first frame draws, the second is the same (drawn and kept), the third is put back.
            engine.RunFrame();
            engine.RunFrame();
            engine.RunFrame();
            // Read after the warm-up, so that the difference to the later reading belongs to the
            // one frame that follows the change.
            var before = host.KeptUi.Reused;
            Apply(change, screen);
            engine.RunFrame();
            var after = host.KeptUi.Reused;
            var keptFrame = Capture.Of(host);
            // Dropping the kept image forces the next frame to be drawn in full. The changed frame
            // must be captured before this, or both captures would show the reference.
            host.KeptUi.Forget();
            engine.RunFrame();
            var freshFrame = Capture.Of(host);
            return (keptFrame, freshFrame, before, after, keptFrame.At(2, 2));
        });
        Assert.True(reusedBefore > 0, "a steady screen is put back from its kept image");
        Assert.Equal(plan != "Draw", reusedAfter > reusedBefore);
        Assert.Equal(fresh.Rgb, kept.Rgb);
        // Pixel (2, 2) lies in a corner that no panel reaches, even the grown one, so it shows the
        // backdrop alone. This catches the case where both frames agree but are equally wrong,
        // such as blank.
        var expected = change == "the backdrop's colour" ? Color.white : BACKDROP;
        Assert.Equal((expected.R8, expected.G8, expected.B8), ((byte)backdrop.r, (byte)backdrop.g, (byte)backdrop.b));
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASeeThroughScreen_IsKeptOnlyOverAViewThatShowsItsBackgroundAlone(bool withCube)
    {
        var (reused, kept, fresh) = mRig.Run((engine, host) =>
        {
            WindowScene.AddCamera();
            var screen = Build();
            // See-through: the camera's background shows under the UI.
            screen.Backdrop.GetComponent<Image>()!.color = new Color(1, 1, 1, 0.5f);
            if (withCube)
            {
                var cube = new SceneObject("Cube");
                cube.AddComponent<MeshFilter>().sharedMesh = HandMadeCamera.Cube();
                cube.AddComponent<MeshRenderer>().sharedMaterial = WindowScene.Unlit();
            }
            host.KeptUi.Forget();
            // The counter runs on across frames, so only its growth from here is compared. Forget
            // comes first to make the four frames start without a kept image.
            var before = host.KeptUi.Reused;
            engine.RunFrames(4);
            var keptFrame = Capture.Of(host);
            // The reference goes through the 3D view: a cube behind the camera is a renderer it has to draw.
            var behind = new SceneObject("Behind");
            behind.transform.position = new Vector3(0, 0, -10);
            behind.AddComponent<MeshFilter>().sharedMesh = HandMadeCamera.Cube();
            behind.AddComponent<MeshRenderer>().sharedMaterial = WindowScene.Unlit();
            engine.RunFrame();
            // The counter is read after the fifth frame, so the expected 2 also requires that the
            // frame with the cube behind the camera reused nothing. With the visible cube the
            // count must stay 0 over all five frames.
            return (host.KeptUi.Reused - before, keptFrame, Capture.Of(host));
        });
        // Four frames: drawn, drawn and kept, put back twice.
        Assert.Equal(withCube ? 0 : 2, reused);
        Assert.Equal(fresh.Rgb, kept.Rgb);
        // Half white over the camera's blue.
        var corner = kept.At(2, 2);
        // White at alpha 0.5 adds about 127 to each channel. Red near 127 therefore means almost
        // no red in the background, and blue near 255 means a background with full blue.
        Assert.InRange(corner.r, 120, 135);
        Assert.InRange(corner.b, 250, 255);
    }
}
