/*
 * Creates image targets at run time from picture files through the main component's
 * ObserverFactory. WritePng puts small test pictures into the assets folder of an ArFixture or
 * SimRoom, and the tests pass their paths to the factory. Good files must give a named observer of
 * the right size that the world can find; bad input must give null, a single error and no new
 * observer. The last test carries a made target through to tracking and display in a simulated
 * room.
 */
using Kestrine;
using Orvexa;
using Orvexa.Simulation;
using Quenlith.Tests.Platform.Orvexa.Simulation;

namespace Quenlith.Tests.Platform.Orvexa;

public sealed class ObserverFactoryTests
{
    static readonly Color RED = new(1f, 0f, 0f, 1f);

    /// <summary>A PNG of the given size, red with a blue bottom-left pixel, written under the assets folder.</summary>
    static void WritePng(string assets, string name, int width, int height)
    {
        var texture = Texture2D.CreateSolid(width, height, RED);
        texture.SetPixel(0, 0, new Color(0f, 0f, 1f, 1f));
        texture.Apply();
        Directory.CreateDirectory(Path.Combine(assets, "pictures"));
        File.WriteAllBytes(Path.Combine(assets, "pictures", name), texture.EncodeToPNG());
    }

    /// <summary>
    /// The height follows from the pixel shape, width × pixels high / pixels wide: 0.3 × 200 / 300
    /// = 0.2 and 0.16 × 100 / 80 = 0.2.
    /// </summary>
    [Theory]
    [InlineData(300, 200, 0.3f, 0.2f)]
    [InlineData(80, 100, 0.16f, 0.2f)]
    public void CreateImageTarget_GoodPng_GivesAnObserverWithTheHeightFromThePictureShape(int pixelsWide, int pixelsHigh, float width, float height)
    {
        using var ar = new ArFixture();
        WritePng(ar.Assets, "poster.png", pixelsWide, pixelsHigh);
        var (_, main, _) = ar.RunningArCamera();

        var target = main.ObserverFactory.CreateImageTarget("pictures/poster.png", width, "Poster");

        Assert.NotNull(target);
        Assert.Empty(ar.Errors);
        Assert.Equal("Poster", target.sceneObject.name);
        Assert.Equal("Poster", target.TargetName);
        Assert.Equal(width, target.width);
        Assert.Equal(height, target.height, 5);
        Assert.Same(target, main.World.FindObserver("Poster"));
    }

    [Fact]
    public void CreateImageTarget_WithoutAName_TakesTheFilesName()
    {
        using var ar = new ArFixture();
        WritePng(ar.Assets, "orbit-card.png", 40, 50);
        var (_, main, _) = ar.RunningArCamera();

        // The path is absolute here, unlike in the other tests, and the empty name falls back to
        // the file name without folder or extension.
        var target = main.ObserverFactory.CreateImageTarget(Path.Combine(ar.Assets, "pictures", "orbit-card.png"), 0.1f, "");

        Assert.Equal("orbit-card", target?.TargetName);
    }

    /// <summary>
    /// NaN has its own row because comparisons with it are false, so a plain "width &lt;= 0" check
    /// would let it through.
    /// </summary>
    [Theory]
    [InlineData("pictures/missing.png", 0.2f, "cannot read")]
    [InlineData("pictures/notes.png", 0.2f, "not a readable PNG or JPEG")]
    [InlineData("pictures/picture.gif", 0.2f, "not a readable PNG or JPEG")]
    [InlineData("pictures/broken.png", 0.2f, "not a readable PNG or JPEG")]
    [InlineData("pictures/good.png", 0f, "printed width")]
    [InlineData("pictures/good.png", -0.1f, "printed width")]
    [InlineData("pictures/good.png", float.NaN, "printed width")]
    public void CreateImageTarget_BadFileOrWidth_GivesNullAndOneError(string path, float width, string says)
    {
        using var ar = new ArFixture();
        // Must come first: it also creates the "pictures" folder that the writes below need.
        WritePng(ar.Assets, "good.png", 20, 10);
        File.WriteAllText(Path.Combine(ar.Assets, "pictures", "notes.png"), "not a picture");
        File.WriteAllBytes(Path.Combine(ar.Assets, "pictures", "picture.gif"), "GIF89a\x01\0\x01\0\0\0\0;"u8.ToArray());
        // A PNG signature with nothing readable after it.
        File.WriteAllBytes(Path.Combine(ar.Assets, "pictures", "broken.png"), [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3]);
        var (_, main, _) = ar.RunningArCamera();
        // Counted just before the call, so the check holds whatever observers the running camera
        // has brought with it.
        var before = main.World.Observers.Count;

        var target = main.ObserverFactory.CreateImageTarget(path, width, "Bad");

        Assert.Null(target);
        // Assert.Single fails on no error as well as on two, and hands back the only one for the
        // text check.
        Assert.Contains(says, Assert.Single(ar.Errors));
        Assert.Equal(before, main.World.Observers.Count);
    }

    [Fact]
    public void CreatedTarget_WithARoomPropOfItsNameAndPicture_IsTrackedAndTheRoomShowsThePicture()
    {
        // The prop and the factory call agree on name, picture path and width, and 30 × 20 pixels
        // has the same shape as 0.3 × 0.2 m, so prop and target match in size.
        using var room = new SimRoom("""{ "kind": "image", "target": "Made", "width": 0.3, "height": 0.2, "picture": "pictures/made.png", "position": [0, 0, 1.5], "rotation": [-90, 0, 0] }""",
            assets => WritePng(assets, "made.png", 30, 20));

        var target = room.Main.ObserverFactory.CreateImageTarget("pictures/made.png", 0.3f, "Made");
        room.Frames(2);

        Assert.NotNull(target);
        Assert.Equal(new TargetStatus(Status.TRACKED, StatusInfo.NORMAL), target.TargetStatus);
        // A missing object, renderer, material or texture anywhere along this chain gives null,
        // which the next assertion reports.
        var picture = room.Ar.Engine.FindByPath($"{RoomView.ROOT_NAME}/Made/Picture")?.GetComponent<MeshRenderer>()?.sharedMaterial?.mainTexture as Texture2D;
        Assert.NotNull(picture);
        Assert.Equal((30, 20), (picture.width, picture.height));
        // Pixel (10, 10) lies away from the single blue corner pixel, so it must be red.
        Assert.Equal(RED, picture.GetPixel(10, 10));
        Assert.Empty(room.Ar.Errors);
    }
}
