using Kestrine;
using Orvexa;
using Quenlith.Player;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Content;

public sealed class ImageTargetsSceneTests : IDisposable
{
    const string SCENE = "3-ImageTargets";

    readonly HeadlessPlayer mPlayer = new();

    public void Dispose() => mPlayer.Dispose();

    ImageTargetBehaviour Target(string name)
    {
        var target = mPlayer.Engine.FindByPath(name)?.GetComponent<ImageTargetBehaviour>();
        Assert.NotNull(target);
        return target;
    }

    /// <summary>The renderers of a target's content; fails when it has none, so that "all enabled" cannot pass on nothing.</summary>
    List<Renderer> ContentRenderers(string name)
    {
        var content = mPlayer.Engine.FindByPath($"{name}/Content");
        Assert.NotNull(content);
        var renderers = new List<Renderer>();
        Collect(content, renderers);
        Assert.NotEmpty(renderers);
        return renderers;
    }

    static void Collect(SceneObject obj, List<Renderer> into)
    {
        into.AddRange(obj.GetComponents<Renderer>());
        foreach (var child in obj.transform.Children)
        {
            Collect(child.sceneObject, into);
        }
    }

    void StartScene()
    {
        mPlayer.LoadScene(SCENE);
        mPlayer.RunFrames(3);
    }

    [Fact]
    public void Load_BuildsTheArCameraTargetsAndOverlay_WithoutErrors()
    {
        StartScene();

        Assert.Empty(mPlayer.Errors);
        var main = OrvexaBehaviour.Instance;
        Assert.NotNull(main);
        Assert.True(main.IsRunning);
        Assert.Equal("MainCamera", main.sceneObject.tag);
        Assert.NotNull(main.sceneObject.GetComponent<Camera>());
        Assert.NotNull(main.DevicePoseBehaviour);
        Assert.Equal(6, main.Environment!.Props.Count);
        foreach (var name in new[] { "Astronaut", "Drone", "Fissure" })
        {
            var target = Target(name);
            Assert.Equal(name, target.TargetName);
            Assert.NotNull(main.Environment.Find(name));
            var handler = target.sceneObject.GetComponent<DefaultObserverEventHandler>();
            Assert.NotNull(handler);
            Assert.Equal(DefaultObserverEventHandler.TrackingStatusFilter.Tracked_ExtendedTracked_Limited, handler.statusFilter);
        }
        Assert.Equal("Image Targets", mPlayer.FindText("Canvas/SafeArea/TitlePanel/Label"));
        Assert.Equal("Look at a picture on the table", mPlayer.FindText("Canvas/SafeArea/HintPanel/Label"));
    }

    [Fact]
    public void Start_FindsThePictureInView_AndHidesTheOthersContent()
    {
        StartScene();

        Assert.Equal(Status.TRACKED, Target("Astronaut").TargetStatus.Status);
        Assert.All(ContentRenderers("Astronaut"), r => Assert.True(r.enabled));
        foreach (var name in new[] { "Drone", "Fissure" })
        {
            Assert.Equal(Status.NO_POSE, Target(name).TargetStatus.Status);
            Assert.All(ContentRenderers(name), r => Assert.False(r.enabled));
        }
    }

    [Theory]
    [InlineData("Drone")]
    [InlineData("Fissure")]
    public void DeviceTurn_TowardsAnotherPicture_FindsItAndShowsItsContent(string name)
    {
        StartScene();

        mPlayer.Play($"+0 device lookat \"{name}\" 60");
        mPlayer.RunFrames(1);

        Assert.Equal(Status.TRACKED, Target(name).TargetStatus.Status);
        Assert.All(ContentRenderers(name), r => Assert.True(r.enabled));
        Assert.Contains(mPlayer.Log, e => e.Text == $"Target found: {name}");
    }

    [Fact]
    public void DeviceTurn_AwayFromAFoundPicture_ExtendsItsTrackingAndKeepsItsContent()
    {
        StartScene();
        mPlayer.Play("+0 device lookat \"Drone\" 60");
        mPlayer.RunFrames(1);
        Assert.Equal(Status.TRACKED, Target("Drone").TargetStatus.Status);

        mPlayer.Play("+0 device lookat \"Astronaut\" 60");
        mPlayer.RunFrames(1);

        Assert.Equal(Status.EXTENDED_TRACKED, Target("Drone").TargetStatus.Status);
        Assert.Equal(Status.TRACKED, Target("Astronaut").TargetStatus.Status);
        Assert.All(ContentRenderers("Drone"), r => Assert.True(r.enabled));
        Assert.Empty(mPlayer.Errors);
    }

    [Fact]
    public void PlayerRun_WithTheTourScript_ExitsCleanlyAndLogsFoundAndLostByName()
    {
        var dir = Directory.CreateTempSubdirectory("quenlith-image-targets-").FullName;
        try
        {
            var log = Path.Combine(dir, "run.log");
            var input = Path.Combine(HeadlessPlayer.RepositoryRoot, "assets", "input", "image-targets-tour.txt");
            var args = new[] { "--headless", "--scene", SCENE, "--input", input, "--data-dir", Path.Combine(dir, "data"), "--log", log };

            var error = new StringWriter();
            var code = -1;
            // The fixture's engine owns this thread; the player makes its own on another.
            var thread = new Thread(() => code = Quenlith.Player.Player.Run(args, new PlayerEnvironment
            {
                Out = new StringWriter(),
                Error = error,
                AssetsRoot = HeadlessPlayer.FindRepositoryAssets()!,
            }));
            thread.Start();
            thread.Join();

            Assert.True(code == 0, $"exit code {code}: {error}");
            var lines = File.ReadAllLines(log);
            Assert.DoesNotContain(lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
            foreach (var name in new[] { "Astronaut", "Drone", "Fissure" })
            {
                Assert.Contains(lines, l => l.EndsWith($"Target found: {name}", StringComparison.Ordinal));
                Assert.Contains(lines, l => l.EndsWith($"Target lost: {name}", StringComparison.Ordinal));
            }
            // The Drone is found on the way there and lost only when the reset drops it, after it has been turned away from.
            var found = Array.FindIndex(lines, l => l.EndsWith("Target found: Drone", StringComparison.Ordinal));
            var extended = Array.FindIndex(lines, l => l.EndsWith("Target status: Drone EXTENDED_TRACKED -- NORMAL", StringComparison.Ordinal));
            var lost = Array.FindLastIndex(lines, l => l.EndsWith("Target lost: Drone", StringComparison.Ordinal));
            Assert.True(found >= 0 && found < extended && extended < lost, $"found {found}, extended {extended}, lost {lost}");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
