/*
 * Drives the image target scene in a headless player and checks which of three pictures is
 * tracked, whether its content is drawn, what the hint line says and how the animated characters
 * proceed. Most tests call StartScene, which leaves the Astronaut tracked, then turn the simulated
 * device with a script command and read the target status, renderers, log or animators. The tour
 * test instead plays a whole script through PlayerRun and judges only the lines it gets back. The
 * framework builds a new instance for each test case and disposes it afterwards, so tracking state
 * in mPlayer doesn't pass between tests.
 */
using System.Numerics;
using Kestrine;
using Orvexa;
using Quenlith.AreaTargets;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Content;

public sealed class ImageTargetsSceneTests : IDisposable
{
    const string SCENE = "3-ImageTargets";
    const string HINT = "Canvas/SafeArea/HintPanel/Label";

    readonly HeadlessPlayer mPlayer = new();

    public void Dispose() => mPlayer.Dispose();

    ImageTargetBehaviour Target(string name) => mPlayer.Component<ImageTargetBehaviour>(name);

    List<Renderer> ContentRenderers(string name) => mPlayer.ContentRenderers(name);

    /// <summary>
    /// Common starting point: after these three frames the Astronaut is tracked while Drone and
    /// Fissure have no pose yet. Tests that turn the device rely on that state.
    /// </summary>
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
        Assert.Equal(9, main.Environment!.Props.Count);
        foreach (var name in new[] { "Astronaut", "Drone", "Fissure" })
        {
            var target = Target(name);
            Assert.Equal(name, target.TargetName);
            Assert.NotNull(main.Environment.Find(name));
            var handler = target.sceneObject.GetComponent<DefaultObserverEventHandler>();
            Assert.NotNull(handler);
            // This filter lets a target count as found while it is only extended tracked or
            // limited, which is why content stays visible after the device turns away.
            Assert.Equal(DefaultObserverEventHandler.TrackingStatusFilter.Tracked_ExtendedTracked_Limited, handler.statusFilter);
        }
        Assert.Equal("Image Targets", mPlayer.FindText("Canvas/SafeArea/TitlePanel/Label"));
        // The picture in view at the start is found at once, and the hint line says so.
        Assert.Equal("Astronaut found. Turn to the other pictures", mPlayer.FindText(HINT));
    }

    [Fact]
    public void Start_FindsThePictureInView_AndHidesTheOthersContent()
    {
        StartScene();

        Assert.Equal(Status.TRACKED, Target("Astronaut").TargetStatus.Status);
        Assert.All(ContentRenderers("Astronaut"), r => Assert.True(r.enabled));
        foreach (var name in new[] { "Drone", "Fissure" })
        {
            // NO_POSE means never located so far, unlike EXTENDED_TRACKED, which a picture reaches
            // only after it has been tracked once.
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

        // The target name is quoted inside the command, and the same name is expected in the log
        // line below. Both cases start with no pose, so the TRACKED status must come from this
        // turn.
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
        // Checks the first half of the journey: without a real find here, the later
        // EXTENDED_TRACKED status could not be reached.
        Assert.Equal(Status.TRACKED, Target("Drone").TargetStatus.Status);

        mPlayer.Play("+0 device lookat \"Astronaut\" 60");
        mPlayer.RunFrames(1);

        Assert.Equal(Status.EXTENDED_TRACKED, Target("Drone").TargetStatus.Status);
        Assert.Equal(Status.TRACKED, Target("Astronaut").TargetStatus.Status);
        Assert.All(ContentRenderers("Drone"), r => Assert.True(r.enabled));
        // The hint names both pictures although only the Astronaut is in view, so an extended
        // target still counts as found in the text.
        Assert.Equal("Astronaut and Drone found. Turn to the other pictures", mPlayer.FindText(HINT));
        Assert.Empty(mPlayer.Errors);
    }

    [Fact]
    public void PlayerRun_WithTheTourScript_ExitsCleanlyAndLogsFoundAndLostByName()
    {
        var lines = PlayerRun.Script(SCENE, "image-targets-tour.txt");
        Assert.DoesNotContain(lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
        foreach (var name in new[] { "Astronaut", "Drone", "Fissure" })
        {
            // The match is on the end of the line, so whatever the player writes in front of the
            // message doesn't matter, while the target name must be complete.
            Assert.Contains(lines, l => l.EndsWith($"Target found: {name}", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.EndsWith($"Target lost: {name}", StringComparison.Ordinal));
        }
        // The Drone is found on the way there and lost only when the reset drops it, after it has been turned away from.
        var found = Array.FindIndex(lines, l => l.EndsWith("Target found: Drone", StringComparison.Ordinal));
        var extended = Array.FindIndex(lines, l => l.EndsWith("Target status: Drone EXTENDED_TRACKED -- NORMAL", StringComparison.Ordinal));
        // The last loss is taken, while the find and the extended status are the first of their
        // kind, so the comparison spans the whole run.
        var lost = Array.FindLastIndex(lines, l => l.EndsWith("Target lost: Drone", StringComparison.Ordinal));
        // FindIndex gives -1 when no line matches. Checking found against zero is enough, because
        // the chain then forces the other two above it: 12, 40, 90 passes, while 12, -1, 90 fails
        // at the second comparison.
        Assert.True(found >= 0 && found < extended && extended < lost, $"found {found}, extended {extended}, lost {lost}");
    }

    [Fact]
    public void Characters_PlayTheirShow_TheAstronautWavesThenDrillsAndTheDroneScans()
    {
        StartScene();
        var astronaut = mPlayer.Component<Animator>("Astronaut/Content/Astronaut");
        var pile = mPlayer.Component<FadeObject>("Astronaut/Content/Astronaut/Rock Pile");
        Assert.Equal("Idle", astronaut.GetCurrentAnimatorStateInfo(0).name);
        // The pile starts fully faded, so the ratio above 0.5 checked later can only come from the
        // drilling show.
        Assert.Equal(0f, pile.FadeRatio);

        // A second after it appears the astronaut waves; the wave's end starts the drilling.
        mPlayer.RunUntil(() => astronaut.GetCurrentAnimatorStateInfo(0).name == "Waving", 120, "the wave");
        mPlayer.RunUntil(() => astronaut.GetCurrentAnimatorStateInfo(0).name == "Drilling", 240, "the drilling");
        // The state name changes before its effects have played out, so the drill bit and the rock
        // pile get 60 frames to develop.
        mPlayer.RunFrames(60);
        Assert.Equal(Vector3.One, mPlayer.Find("Astronaut/Content/Astronaut/Body/DrillBit")!.transform.localScale);
        Assert.True(pile.FadeRatio > 0.5f, $"the rock pile is at {pile.FadeRatio}");
        Assert.True(mPlayer.Component<ParticleSystem>("Astronaut/Content/Astronaut/Drill Dust").isPlaying);

        mPlayer.Play("+0 device lookat \"Drone\" 60");
        var drone = mPlayer.Component<Animator>("Drone/Content/Drone");
        mPlayer.RunUntil(() => drone.GetCurrentAnimatorStateInfo(0).name == "Scanning", 180, "the scan");
        mPlayer.RunFrames(2);
        // Index 1 is a second animator layer that runs beside the scan on layer 0. Its state and
        // the active laser object are checked together.
        Assert.Equal("On", drone.GetCurrentAnimatorStateInfo(1).name);
        Assert.True(mPlayer.Find("Drone/Content/Drone/Body/Laser")!.activeSelf);
        // A second after it appears the oxygen tank opens its detail card.
        var tank = mPlayer.Component<Animator>("Drone/Content/Oxygen Tank");
        mPlayer.RunUntil(() => tank.GetCurrentAnimatorStateInfo(0).name == "Detail", 120, "the tank's detail");
        // The scale below is compared without a tolerance, so the card must have finished opening
        // by then.
        mPlayer.RunFrames(40);
        Assert.True(mPlayer.Find("Drone/Content/Oxygen Tank/Detail")!.activeSelf);
        Assert.Equal(new Vector3(0.8f, 0.5f, 1f), mPlayer.Find("Drone/Content/Oxygen Tank/Detail")!.transform.localScale);
        Assert.Empty(mPlayer.Errors);
    }
}
