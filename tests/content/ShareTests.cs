/*
 * Clicks the share button's handler in a real window and inspects the picture it leaves in the
 * cache folder and the request it hands to the share sheet. BuildScreen makes a screen whose
 * colours are known at known places, frames are run so that it is drawn, and after the click more
 * frames let the capture and the sheet follow. The file is then read twice: ReadHeader takes the
 * size and colour type from the raw bytes, and the engine's own loader gives the pixels.
 */
using Kestrine;
using Kestrine.UI;
using Quenlith.Content;
using Quenlith.Tests.Platform.Kestrine.Hosting;

namespace Quenlith.Tests.Content;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, so they take turns with
/// the window.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class ShareTests : IClassFixture<WindowRig>
{
    readonly WindowRig mRig;

    public ShareTests(WindowRig rig)
    {
        mRig = rig;
        // The rig is shared by the whole class while this constructor runs before each test, so
        // the reset clears what the previous test left.
        mRig.Reset();
    }

    /// <summary>A screen of one colour with a white square in its top-left quarter, and the share component.</summary>
    static Share1 BuildScreen()
    {
        var camera = new SceneObject("Main Camera") { tag = "MainCamera" };
        camera.AddComponent<Camera>().backgroundColor = Color.FromBytes(30, 90, 200);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var square = new SceneObject("Square");
        square.transform.SetParent(canvas.transform, false);
        var rect = square.AddComponent<RectTransform>();
        // Anchors are fractions of the parent with Y upwards: X from 0 to 0.5 and Y from 0.5 to 1,
        // with no extra size, fill the upper left quarter.
        rect.anchorMin = new(0, 0.5f);
        rect.anchorMax = new(0.5f, 1);
        rect.sizeDelta = new(0, 0);
        square.AddComponent<Image>().color = Color.white;
        return new SceneObject("Sharing").AddComponent<Share1>();
    }

    /// <summary>
    /// Reads the PNG header directly. After the 8-byte signature and the first chunk's 4-byte
    /// length and 4-byte type, the width is at 16 and the height at 20, both big-endian, and the
    /// colour type at 25. The bytes 00 00 02 80 give 640.
    /// </summary>
    static (int width, int height, int colourType) ReadHeader(string path)
    {
        var b = File.ReadAllBytes(path);
        Assert.Equal([0x89, 0x50, 0x4E, 0x47], b[..4]);
        int Be(int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];
        return (Be(16), Be(20), b[25]);
    }

    [WindowFact]
    public void Share_WritesTheScreenAsDrawn_AsRgbPngOfScreenSize_AndOpensTheSheet()
    {
        mRig.Run((engine, host) =>
        {
            var share = BuildScreen();
            engine.RunFrames(2);
            share.ClickedShareButton();
            engine.RunFrames(2);

            var path = Path.Combine(engine.Folders.TemporaryCachePath, Share1.FILE_NAME);
            var (w, h, colourType) = ReadHeader(path);
            Assert.Equal((host.Width, host.Height), (w, h));
            Assert.Equal(2, colourType); // truecolour, no alpha

            var image = Texture2D.LoadFromFile(path)!;
            // Rows bottom to top: the white square is in the upper left, the background elsewhere.
            Assert.Equal(Color.FromBytes(255, 255, 255), image.GetPixel(w / 4, h * 3 / 4));
            var background = image.GetPixel(w * 3 / 4, h / 4);
            Assert.Equal((30, 90, 200), (background.R8, background.G8, background.B8));

            var request = ShareSheet.LastRequest!;
            Assert.Equal(path, request.File);
            Assert.Equal(Share1.SUBJECT, request.Subject);
            Assert.Equal("", request.Text);
        });
    }

    [WindowFact]
    public void SecondShare_ReplacesTheFileBeforeTheSheetOpensAgain()
    {
        mRig.Run((engine, host) =>
        {
            var share = BuildScreen();
            engine.RunFrames(2);
            share.ClickedShareButton();
            engine.RunFrames(2);
            var path = Path.Combine(engine.Folders.TemporaryCachePath, Share1.FILE_NAME);
            var first = File.GetLastWriteTimeUtc(path);
            var square = engine.FindByPath("Canvas/Square")!.GetComponent<Image>()!;
            // Another colour than the first capture, so an old picture left in place would show
            // white at the sampled point.
            square.color = Color.FromBytes(0, 200, 0);
            ShareSheet.Close(); // the sheet covers the screen while it is open, and would be captured too
            engine.RunFrames(1);
            // The write times are compared strictly, so the pause keeps the two writes apart on a
            // clock with coarse steps.
            Thread.Sleep(20);
            share.ClickedShareButton();
            engine.RunFrames(2);

            Assert.True(File.GetLastWriteTimeUtc(path) > first);
            var (w, h, _) = ReadHeader(path);
            var pixel = Texture2D.LoadFromFile(path)!.GetPixel(w / 4, h * 3 / 4);
            Assert.Equal((0, 200, 0), (pixel.R8, pixel.G8, pixel.B8));
            Assert.True(ShareSheet.IsOpen);
        });
    }
}
