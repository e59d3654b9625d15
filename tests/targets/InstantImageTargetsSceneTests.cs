/*
 * Checks image targets that are made at run time from picture files, first in the whole scene and
 * then with a loader built by hand. The scene tests turn the simulated device with script lines,
 * run a frame, and read back the target status, the content renderers, the log and the hint text.
 * The loader test adds the component before the AR engine runs, to show that it waits, and gives
 * it one picture that does not exist. A status or text is only up to date after a frame has run,
 * so each change is followed by one.
 */
using Kestrine;
using Orvexa;
using Quenlith.Targets;
using Quenlith.Tests.Harness;
using Quenlith.Tests.Platform.Orvexa;

namespace Quenlith.Tests.Targets;

public sealed class InstantImageTargetsSceneTests : IDisposable
{
    const string SCENE = "3-InstantImageTargets";

    readonly HeadlessPlayer mPlayer = new();

    public void Dispose() => mPlayer.Dispose();

    ImageTargetBehaviour Target(string name) => mPlayer.Component<ImageTargetBehaviour>(name);

    List<Renderer> ContentRenderers(string name) => mPlayer.ContentRenderers(name);

    /// <summary>
    /// The targets are not objects that can be looked up until the AR engine has started and the
    /// loader has made them, so frames must pass before a test calls Target or ContentRenderers.
    /// </summary>
    void StartScene()
    {
        mPlayer.LoadScene(SCENE);
        mPlayer.RunFrames(3);
    }

    [Fact]
    public void Load_MakesBothTargetsFromTheirPicturesAfterTheArEngineStarts_WithContentHidden()
    {
        StartScene();

        Assert.Empty(mPlayer.Errors);
        var main = OrvexaBehaviour.Instance;
        Assert.NotNull(main);
        // Positions in the log stand for order in time. FindIndex gives -1 for a line that is
        // absent, and the check below fails in both cases: started must be at least 0, and a ready
        // of -1 can't be greater than that.
        var started = mPlayer.Log.ToList().FindIndex(e => e.Text.StartsWith("AR engine", StringComparison.Ordinal));
        var ready = mPlayer.Log.ToList().FindIndex(e => e.Text == "Instant image target ready: QuenlithPoster");
        Assert.True(started >= 0 && started < ready, $"started {started}, ready {ready}");
        var loader = mPlayer.Engine.FindByPath("InstantTargets")?.GetComponent<InstantImageTargetLoader>();
        Assert.NotNull(loader);
        Assert.Equal(["QuenlithPoster", "OrbitCard"], loader.CreatedTargets.Select(t => t.TargetName));
        // The pictures are 1200 x 800 and 800 x 1000 pixels.
        Assert.Equal((0.3f, 0.2f), (Target("QuenlithPoster").width, MathF.Round(Target("QuenlithPoster").height, 4)));
        // Only the width is given; the height follows from the pixels: 0.16 * 1000 / 800 = 0.2,
        // and for the poster 0.3 * 800 / 1200 = 0.2. Rounding removes float error, because the
        // tuples are compared exactly.
        Assert.Equal((0.16f, 0.2f), (Target("OrbitCard").width, MathF.Round(Target("OrbitCard").height, 4)));
        foreach (var name in new[] { "QuenlithPoster", "OrbitCard" })
        {
            Assert.Equal(TargetStatus.NotObserved, Target(name).TargetStatus);
            Assert.NotNull(Target(name).sceneObject.GetComponent<DefaultObserverEventHandler>());
            Assert.NotNull(main.Environment!.Find(name));
            Assert.All(ContentRenderers(name), r => Assert.False(r.enabled));
        }
        Assert.Equal("Instant Image Targets", mPlayer.FindText("Canvas/SafeArea/TitlePanel/Label"));
        Assert.Equal("Turn to a picture on the desk", mPlayer.FindText("Canvas/SafeArea/HintPanel/Label"));
    }

    [Theory]
    [InlineData("QuenlithPoster", "Summit poster")]
    [InlineData("OrbitCard", "Orbit card")]
    public void DeviceTurn_ToAPictureAndAway_FindsItShowsItsContentThenExtendsAndHidesIt(string name, string title)
    {
        StartScene();

        mPlayer.Play($"+0 device lookat \"{name}\" 60");
        mPlayer.RunFrames(1);

        Assert.Equal(new TargetStatus(Status.TRACKED, StatusInfo.NORMAL), Target(name).TargetStatus);
        Assert.All(ContentRenderers(name), r => Assert.True(r.enabled));
        Assert.Contains(mPlayer.Log, e => e.Text == $"Target found: {name}");
        Assert.Equal($"{title} found. Turn to the other picture", mPlayer.FindText("Canvas/SafeArea/HintPanel/Label"));

        mPlayer.Play("+0 device pose 0,1.25,0.3 0,30,0");
        mPlayer.RunFrames(1);

        // Turned away, the target is still extended tracked, not without a pose. The handler
        // treats that as lost all the same: it hides the content and logs the loss.
        Assert.Equal(new TargetStatus(Status.EXTENDED_TRACKED, StatusInfo.NORMAL), Target(name).TargetStatus);
        Assert.All(ContentRenderers(name), r => Assert.False(r.enabled));
        Assert.Contains(mPlayer.Log, e => e.Text == $"Target lost: {name}");
        Assert.Equal("Turn to a picture on the desk", mPlayer.FindText("Canvas/SafeArea/HintPanel/Label"));
        Assert.Empty(mPlayer.Errors);
    }

    [Fact]
    public void PlayerRun_WithTheTourScript_FindsAndLosesBothPicturesWithoutErrors()
    {
        var lines = PlayerRun.Script(SCENE, "instant-image-targets-tour.txt");
        Assert.DoesNotContain(lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
        foreach (var name in new[] { "QuenlithPoster", "OrbitCard" })
        {
            var found = Array.FindIndex(lines, l => l.EndsWith($"Target found: {name}", StringComparison.Ordinal));
            // The first find is compared with the last loss, so a tour may find and lose a picture
            // several times. A missing loss gives -1 and fails the check.
            var lost = Array.FindLastIndex(lines, l => l.EndsWith($"Target lost: {name}", StringComparison.Ordinal));
            Assert.True(found >= 0 && found < lost, $"{name}: found {found}, lost {lost}");
        }
    }
}

public sealed class InstantImageTargetLoaderTests
{
    [Fact]
    public void Loader_BeforeTheArEngineStarts_MakesTheTargetsWhenItStarts()
    {
        using var ar = new ArFixture();
        Directory.CreateDirectory(Path.Combine(ar.Assets, "pictures"));
        // The picture is 4 x 2 pixels, so a width of 0.2 must give a height of 0.2 * 2 / 4 = 0.1.
        File.WriteAllBytes(Path.Combine(ar.Assets, "pictures", "p.png"), Texture2D.CreateSolid(4, 2, new Color(0.2f, 0.4f, 0.6f, 1f)).EncodeToPNG());
        // With the camera object inactive the engine doesn't start, which is why the two frames
        // below must leave CreatedTargets empty.
        var (camera, _) = ar.InactiveArCamera();
        var loader = new SceneObject("Loader").AddComponent<InstantImageTargetLoader>();
        loader.targets.Add(new InstantImageTarget { image = "pictures/p.png", width = 0.2f, targetName = "P" });
        // No file is written for this entry. It must cost exactly one error that names it, and
        // must not keep the good entry from being made.
        loader.targets.Add(new InstantImageTarget { image = "pictures/missing.png", width = 0.2f, targetName = "Missing" });
        ar.Engine.RunFrames(2);
        Assert.Empty(loader.CreatedTargets);

        camera.SetActive(true);
        ar.StartUp();

        var target = Assert.Single(loader.CreatedTargets);
        Assert.Equal(("P", 0.1f), (target.TargetName, target.height));
        Assert.NotNull(target.sceneObject.transform.Find("Content"));
        Assert.Contains("Missing", Assert.Single(ar.Errors));
    }
}
