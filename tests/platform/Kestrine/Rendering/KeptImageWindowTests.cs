/*
 * Checks a camera that may show its last image again instead of drawing, by counting reuses and
 * reading pixels. Build sets up two cameras: the one at the back keeps its image and sees one
 * layer, and the one in front clears only depth and draws the rest over it. The test lets the
 * scene settle, samples it while still, makes one change, and samples again after a single frame
 * and after four more.
 */
using System.Numerics;
using Kestrine;
using Quenlith.Tests.Platform.Kestrine.Hosting;

namespace Quenlith.Tests.Platform.Kestrine.Rendering;

/// <summary>
/// A camera that may show its last image again (the room under the AR content): it is put back while nothing it
/// draws changes, and drawn anew the very frame something does; what the cameras over it draw is drawn each frame.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class KeptImageWindowTests : IClassFixture<WindowRig>
{
    const int BACK_LAYER = 8;
    const int TOLERANCE = 3;

    readonly WindowRig mRig;

    public KeptImageWindowTests(WindowRig rig)
    {
        mRig = rig;
        mRig.Reset();
    }

    sealed record Setup(Camera Back, SceneObject Box, Material BoxMaterial, Texture2D BoxTexture, SceneObject Content, Light Light);

    /// <summary>A camera that keeps its image, on its layer alone, with a textured box left of the centre; over it a camera clearing depth, with a box right of it.</summary>
    static Setup Build()
    {
        var front = WindowScene.AddCamera();
        front.clearFlags = CameraClearFlags.Depth;
        // The two masks complement each other, so an object is seen by exactly one of the cameras.
        front.cullingMask = ~(1 << BACK_LAYER);
        var backObject = new SceneObject("Back Camera") { layer = BACK_LAYER };
        backObject.transform.position = new Vector3(0, 0, -3);
        var back = backObject.AddComponent<Camera>();
        // The lower depth puts this camera before the front one, whose content must end up on top.
        back.depth = -1;
        back.cullingMask = 1 << BACK_LAYER;
        back.backgroundColor = WindowScene.BACKGROUND;
        back.nearClipPlane = 0.1f;
        back.farClipPlane = 100f;
        back.reuseImage = true;

        var texture = Texture2D.CreateSolid(4, 4, Color.white);
        // The white texture times the red colour gives red, and the shader is lit, so colour,
        // texture and light can each change the box's pixels.
        var material = new Material(new Shader("Standard", null, null)) { color = Color.red, mainTexture = texture };
        var box = Box("Box", BACK_LAYER, material, new Vector3(-0.6f, 0, 0));
        var content = Box("Content", 0, WindowScene.Unlit(), new Vector3(0.6f, 0, 0));
        content.GetComponent<MeshRenderer>()!.sharedMaterial!.color = Color.green;
        var light = new SceneObject("Light").AddComponent<Light>();
        light.type = LightType.Directional;
        light.transform.rotation = Quaternion.CreateFromYawPitchRoll(0, 0.3f, 0);
        return new Setup(back, box, material, texture, content, light);
    }

    static SceneObject Box(string name, int layer, Material material, Vector3 position)
    {
        var obj = new SceneObject(name) { layer = layer };
        obj.transform.position = position;
        obj.transform.localScale = new Vector3(0.8f);
        obj.AddComponent<MeshFilter>().sharedMesh = HandMadeCamera.Cube();
        obj.AddComponent<MeshRenderer>().sharedMaterial = material;
        return obj;
    }

    static (int r, int g, int b) At(IHost host, Camera camera, Vector3 world)
    {
        var (x, y) = HandMadeCamera.PixelOf(camera, host, world);
        return Capture.Of(host).At(x, y);
    }

    [WindowTheory]
    [InlineData("moved")]
    [InlineData("recoloured")]
    [InlineData("texture repainted")]
    [InlineData("hidden")]
    [InlineData("camera turned")]
    [InlineData("light dimmed")]
    public void KeptImage_WhileStill_IsShownAgain_AndAChangeShowsInItsFrame(string change)
    {
        var (still, reused, content, after, stillAgain) = mRig.Run((engine, host) =>
        {
            var s = Build();
            // The counter of reused images belongs to the window's renderer, hence the cast from
            // the general host.
            var kept = ((WindowHost)host).Renderer.KeptImage;
            // A few frames let the image be drawn and kept before counting starts.
            for (var i = 0; i < 4; i++)
            {
                engine.RunFrame();
            }
            var before = kept.Reused;
            engine.RunFrame();
            // The box has side 0.8, so its near face lies at z = -0.4; the point is the middle of
            // that face.
            var boxPoint = new Vector3(-0.6f, 0, -0.4f);
            var stillColour = At(host, s.Back, boxPoint);
            var contentColour = At(host, s.Back, new Vector3(0.6f, 0, -0.4f));
            switch (change)
            {
                case "moved":
                    // Lifts the lower edge of the box to y = 1.1, well clear of the sampled point
                    // at y = 0.
                    s.Box.transform.position += new Vector3(0, 1.5f, 0);
                    break;
                case "recoloured":
                    s.BoxMaterial.color = Color.green;
                    break;
                case "texture repainted":
                    // Visits the 16 pixels of the 4 × 4 texture, with p % 4 as column and p / 4 as
                    // row: p = 6 is (2, 1).
                    for (var p = 0; p < 16; p++)
                    {
                        s.BoxTexture.SetPixel(p % 4, p / 4, Color.black);
                    }
                    s.BoxTexture.Apply();
                    break;
                case "hidden":
                    s.Box.SetActive(false);
                    break;
                case "camera turned":
                    s.Back.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
                    break;
                case "light dimmed":
                    s.Light.intensity = 0.1f;
                    break;
            }
            // Exactly one frame runs after the change, so an old image shown even once more would
            // fail the test.
            engine.RunFrame();
            var afterColour = At(host, s.Back, boxPoint);
            for (var i = 0; i < 4; i++)
            {
                engine.RunFrame();
            }
            // The count spans the still frame before the change and the frames after it, so a
            // reuse in any of them is enough.
            return (stillColour, kept.Reused - before, contentColour, afterColour, At(host, s.Back, boxPoint));
        });

        Assert.True(reused > 0, "the still image was drawn again instead of put back");
        // The box is lit, so its red depends on shading and is checked by wide limits rather than
        // an exact colour.
        Assert.True(still.r > 100 && still.g < 40 && still.b < 40, $"the kept box is not red: {still}");
        WindowScene.AssertColor(Color.green, content, TOLERANCE);
        Assert.NotEqual(still, after);
        // Four frames later the colour must be identical, so a stale image from before the change
        // may not come back.
        Assert.Equal(after, stillAgain);
    }
}
