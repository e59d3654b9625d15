using System.Numerics;
using Kestrine;
using Kestrine.UI;
using Quenlith.Tests.Platform.Kestrine.Hosting;

namespace Quenlith.Tests.Platform.Kestrine.Video;

/// <summary>
/// A video texture holds YUV frames that the GPU turns into colours when it is drawn; what the window shows must
/// be what its pixels say when they are read (converted on the CPU), byte for byte within rounding.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class VideoTextureWindowTests : IClassFixture<WindowRig>
{
    const int ROUNDING = 1;

    readonly WindowRig mRig;

    public VideoTextureWindowTests(WindowRig rig)
    {
        mRig = rig;
        mRig.Reset();
    }

    /// <summary>A raw image over the window's pixels [x, x + width) and [y, y + height) from its bottom-left corner, whatever the canvas's scale.</summary>
    static RawImage AddImage(SceneObject canvas, string name, int x, int y, int width, int height, Texture texture)
    {
        var obj = new SceneObject(name);
        obj.transform.SetParent(canvas.transform, false);
        var rect = obj.AddComponent<RectTransform>();
        rect.anchorMin = new Vector2(x / (float)WindowRig.WIDTH, y / (float)WindowRig.HEIGHT);
        rect.anchorMax = new Vector2((x + width) / (float)WindowRig.WIDTH, (y + height) / (float)WindowRig.HEIGHT);
        rect.sizeDelta = Vector2.Zero;
        var image = obj.AddComponent<RawImage>();
        image.texture = texture;
        return image;
    }

    static SceneObject AddCanvas()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        return canvas;
    }

    /// <summary>Runs with the GPU's conversion pass on or off, whatever the renderer would choose, and puts its choice back.</summary>
    static T OnGpu<T>(WindowHost host, bool gpu, Func<T> work)
    {
        var chosen = host.Resources.ConvertVideoOnGpu;
        host.Resources.ConvertVideoOnGpu = gpu;
        try
        {
            return work();
        }
        finally
        {
            host.Resources.ConvertVideoOnGpu = chosen;
        }
    }

    static byte[] RandomFrame(int width, int height, int seed)
    {
        var yuv = new byte[YuvToRgba.FrameBytes(width, height)];
        new Random(seed).NextBytes(yuv);
        return yuv;
    }

    /// <summary>The largest channel difference between the capture and the texture drawn 1:1 with its bottom-left corner at (x, y) from the window's bottom-left.</summary>
    static int WorstDifference(Capture capture, Texture2D texture, int x, int y)
    {
        var worst = 0;
        for (var ty = 0; ty < texture.height; ty++)
        {
            var row = capture.Height - 1 - (y + ty);
            for (var tx = 0; tx < texture.width; tx++)
            {
                var texel = texture.GetPixel(tx, ty);
                var (r, g, b) = capture.At(x + tx, row);
                worst = Math.Max(worst, Math.Max(Math.Abs(r - texel.R8), Math.Max(Math.Abs(g - texel.G8), Math.Abs(b - texel.B8))));
            }
        }
        return worst;
    }

    [WindowTheory]
    // The window's width above the help hint's strip (a multiple of 8: the planes go up four samples a texel),
    // odd sides whose chroma planes round up (one sample a texel), and each matrix and range.
    // Each converted by the GPU's pass (a real graphics device) and on the CPU as it goes up (a software renderer).
    [InlineData(WindowRig.WIDTH, WindowRig.HEIGHT - 60, 0, 60, false, false, true)]
    [InlineData(WindowRig.WIDTH, WindowRig.HEIGHT - 60, 0, 60, true, false, true)]
    [InlineData(77, 53, 11, 23, false, true, true)]
    [InlineData(101, 67, 3, 150, true, true, true)]
    [InlineData(WindowRig.WIDTH, WindowRig.HEIGHT - 60, 0, 60, true, false, false)]
    [InlineData(77, 53, 11, 23, false, true, false)]
    public void YuvFrame_DrawnInAWindow_ShowsTheColoursItsPixelsReadAs(int width, int height, int x, int y, bool bt709, bool fullRange, bool gpu)
    {
        var (worst, after, planesUp) = mRig.Run((engine, host) => OnGpu(host, gpu, () =>
        {
            var canvas = AddCanvas();
            var texture = new Texture2D(width, height) { filterMode = FilterMode.Point };
            Assert.Null(texture.SetYuvFrame(RandomFrame(width, height, width * height), new YuvToRgba(bt709, fullRange)));
            AddImage(canvas, "Video", x, y, width, height, texture);
            // Drawn after the video in the same frame: the conversion pass must leave the drawing state as it was.
            AddImage(canvas, "After", 0, 0, 20, 20, Texture2D.CreateSolid(2, 2, Color.red));
            engine.RunFrame();
            var capture = Capture.Of(host);
            return (WorstDifference(capture, texture, x, y), capture.At(10, WindowRig.HEIGHT - 10), texture.mGpu is GpuTexture { Planes: not null });
        }));
        Assert.True(planesUp == gpu, gpu ? "the frame went up as RGBA converted on the CPU, not as its planes" : "the planes went up although the CPU was to convert");
        Assert.True(worst <= ROUNDING, $"a channel differs by {worst} between the window and the texture's pixels");
        Assert.Equal((255, 0, 0), after);
    }

    [WindowFact]
    public void PixelsWrittenOnTheCpu_AreShown_UntilTheNextFrameComes()
    {
        const int SIZE = 64;
        var (edited, next, nextWorst) = mRig.Run((engine, host) => OnGpu(host, true, () =>
        {
            var canvas = AddCanvas();
            var texture = new Texture2D(SIZE, SIZE) { filterMode = FilterMode.Point };
            var converter = new YuvToRgba(bt709: false, fullRange: false);
            var first = RandomFrame(SIZE, SIZE, 1);
            texture.SetYuvFrame(first, converter);
            AddImage(canvas, "Video", 0, WindowRig.HEIGHT - SIZE, SIZE, SIZE, texture);
            engine.RunFrame();

            // An edit through the pixels: the texture shows them from then on, as any texture does.
            var pixels = texture.GetRawData();
            for (var i = 0; i < pixels.Length; i += 4)
            {
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)0, (byte)255, (byte)0, (byte)255);
            }
            texture.Apply();
            engine.RunFrame();
            var green = Capture.Of(host).At(SIZE / 2, SIZE / 2);

            // The next video frame takes over again and hands back the buffer it replaces.
            var returned = texture.SetYuvFrame(RandomFrame(SIZE, SIZE, 2), converter);
            Assert.Same(first, returned);
            engine.RunFrame();
            return (green, texture.GetPixel(SIZE / 2, SIZE / 2), WorstDifference(Capture.Of(host), texture, 0, WindowRig.HEIGHT - SIZE));
        }));
        Assert.Equal((0, 255, 0), edited);
        Assert.NotEqual(Color.FromBytes(0, 255, 0), next);
        Assert.True(nextWorst <= ROUNDING, $"a channel differs by {nextWorst} after the next frame");
    }

    [WindowFact]
    public void YuvFrame_OnAMeshMaterial_DrawsWithTheSameColours()
    {
        var (centre, expected) = mRig.Run((engine, host) => OnGpu(host, true, () =>
        {
            WindowScene.AddCamera();
            // One flat colour (Y 81, Cb 90, Cr 240: red in BT.601), so any texel of the frame is that colour.
            const int SIZE = 16;
            var yuv = new byte[YuvToRgba.FrameBytes(SIZE, SIZE)];
            Array.Fill(yuv, (byte)81, 0, SIZE * SIZE);
            Array.Fill(yuv, (byte)90, SIZE * SIZE, SIZE * SIZE / 4);
            Array.Fill(yuv, (byte)240, SIZE * SIZE * 5 / 4, SIZE * SIZE / 4);
            var texture = new Texture2D(SIZE, SIZE);
            texture.SetYuvFrame(yuv, new YuvToRgba(bt709: false, fullRange: false));
            var cube = new SceneObject("Screen");
            cube.AddComponent<MeshFilter>().sharedMesh = HandMadeCamera.Cube();
            var material = WindowScene.Unlit();
            material.mainTexture = texture;
            cube.AddComponent<MeshRenderer>().sharedMaterial = material;
            engine.RunFrame();
            var c = Capture.Of(host);
            return (c.At(c.Width / 2, c.Height / 2), texture.GetPixel(SIZE / 2, SIZE / 2));
        }));
        WindowScene.AssertColor(expected, centre, 3);
    }
}
