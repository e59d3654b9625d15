/*
 * Covers how observers report status, join and leave the OrvexaWorld, and how model targets and
 * the device pose react to reset, disabling and the engine stopping. Tests build an ArFixture
 * first, then create the observers and usually attach a StatusLog or event handlers just before
 * the step under test, so that only its changes are recorded. Statuses are set by hand through
 * SetStatus, while the device pose gets its own from the main component's start and stop.
 */
using Kestrine;
using Orvexa;

namespace Quenlith.Tests.Platform.Orvexa;

public sealed class ObserverTests
{
    [Fact]
    public void StatusChanged_OnlyOnChange_InOrder_ToEverySubscriber()
    {
        using var ar = new ArFixture();
        var image = new SceneObject("Poster").AddComponent<ImageTargetBehaviour>();
        var heard = new List<string>();
        image.OnTargetStatusChanged += (o, s) => heard.Add($"a {s}");
        // Stands between two good subscribers to prove that its exception is logged and does not
        // keep the later one from hearing the change.
        image.OnTargetStatusChanged += (o, s) => throw new InvalidOperationException("a faulty subscriber");
        image.OnTargetStatusChanged += (o, s) => heard.Add($"c {s} {o == image}");

        // Equals the status a new observer already has, so it raises nothing. Of the six calls
        // only three change the status, which gives three pairs of lines and three logged errors.
        image.SetStatus(Status.NO_POSE, StatusInfo.NOT_OBSERVED);
        image.SetStatus(Status.TRACKED, StatusInfo.NORMAL);
        image.SetStatus(Status.TRACKED, StatusInfo.NORMAL);
        image.SetStatus(Status.EXTENDED_TRACKED, StatusInfo.NORMAL);
        image.SetStatus(Status.EXTENDED_TRACKED, StatusInfo.NORMAL);
        image.SetStatus(Status.LIMITED, StatusInfo.EXCESSIVE_MOTION);

        Assert.Equal(
            [
                "a TRACKED/NORMAL", "c TRACKED/NORMAL True",
                "a EXTENDED_TRACKED/NORMAL", "c EXTENDED_TRACKED/NORMAL True",
                "a LIMITED/EXCESSIVE_MOTION", "c LIMITED/EXCESSIVE_MOTION True",
            ],
            heard);
        Assert.Equal(new TargetStatus(Status.LIMITED, StatusInfo.EXCESSIVE_MOTION), image.TargetStatus);
        Assert.Equal(3, ar.Errors.Count(e => e.Contains("a faulty subscriber")));
    }

    [Fact]
    public void World_ListsObservers_AndRaisesCreatedAndDestroyed()
    {
        using var ar = new ArFixture();
        var world = OrvexaWorld.Current;
        var events = new List<string>();
        // Contains is evaluated inside the handler, which pins the timing: an observer is already
        // listed when created is raised and already gone when destroyed is raised.
        world.OnObserverCreated += o => events.Add($"created {o.TargetName} {world.Observers.Contains(o)}");
        world.OnObserverDestroyed += o => events.Add($"destroyed {o.TargetName} {world.Observers.Contains(o)}");

        var shelf = new SceneObject("Shelf");
        var can = shelf.AddComponent<CylinderTargetBehaviour>();
        can.targetName = "can";
        var engineTarget = new SceneObject("Engine");
        engineTarget.SetActive(false);
        var model = engineTarget.AddComponent<ModelTargetBehaviour>();
        // Named before its object is first activated, so its created event carries "engine",
        // unlike that of the can.
        model.targetName = "engine";
        // Observers join when created, so the inactive model target is not in the world yet.
        Assert.Equal([can], world.Observers);
        engineTarget.SetActive(true);
        Assert.Equal([can, model], world.Observers);
        Assert.Equal([model], world.ModelTargetObservers);
        Assert.Same(model, world.FindObserver("engine"));

        var destroyedHeard = new List<ObserverBehaviour>();
        can.OnBehaviourDestroyed += destroyedHeard.Add;
        // Destroying the object takes its cylinder target with it; the frame below carries the
        // destruction out.
        EngineObject.Destroy(shelf);
        ar.Engine.RunFrame();

        Assert.Equal([can], destroyedHeard);
        Assert.Equal([model], world.Observers);
        // The name is known only after AddComponent returned, so the created events carry the default name.
        Assert.Equal(["created  True", "created engine True", "destroyed can False"], events);
        // A main component added later must take over the current world and not start one of its
        // own.
        Assert.Same(world, new SceneObject("ARCamera").AddComponent<OrvexaBehaviour>().World);
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    public void World_AnchorsSupported_FromTheConfiguration(string setting, bool expected)
    {
        using var ar = new ArFixture(null, ("anchorsSupported", setting));
        Assert.Equal(expected, OrvexaWorld.Current.AnchorsSupported);
    }

    /// <summary>
    /// The index is held between 0 and the view count less one, and a count below 1 is treated as
    /// 1. So 99 of 3 gives 2, -1 gives 0, and 5 of 0 gives 0.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 1)]
    [InlineData(3, 2, 2)]
    [InlineData(3, 3, 2)]
    [InlineData(3, 99, 2)]
    [InlineData(3, -1, 0)]
    [InlineData(1, 1, 0)]
    [InlineData(0, 5, 0)]
    public void ModelTarget_ActiveGuideView_Clamped(int count, int requested, int expected)
    {
        using var ar = new ArFixture();
        var model = new SceneObject("Engine").AddComponent<ModelTargetBehaviour>();
        model.guideViewCount = count;
        model.ActiveGuideViewIndex = requested;
        Assert.Equal(expected, model.ActiveGuideViewIndex);
        Assert.Equal(Math.Max(1, count), model.GuideViewCount);
    }

    [Fact]
    public void ModelTarget_Reset_DropsThePose_KeepsTheGuideView()
    {
        using var ar = new ArFixture();
        var model = new SceneObject("Engine").AddComponent<ModelTargetBehaviour>();
        model.guideViewCount = 4;
        model.ActiveGuideViewIndex = 2;
        model.SetStatus(Status.TRACKED, StatusInfo.NORMAL);
        // Attached after TRACKED was set, so the log holds only what Reset causes.
        var log = new StatusLog(model);

        Assert.True(model.Reset());

        Assert.Equal(["NO_POSE/NOT_OBSERVED"], log.Entries);
        Assert.Equal(2, model.ActiveGuideViewIndex);
        // Fewer guide views later (another database) clamp the reading too.
        model.guideViewCount = 2;
        // Index 2 is no longer valid with two views, so it reads as 1 although nobody set it
        // again.
        Assert.Equal(1, model.ActiveGuideViewIndex);
    }

    [Fact]
    public void DevicePose_StartsLimitedInitializing_WithTheEngine()
    {
        using var ar = new ArFixture();
        // The camera starts inactive so that the pose and its log are in place before anything
        // starts; otherwise the first status change could be missed.
        var (camera, main) = ar.InactiveArCamera();
        var pose = camera.AddComponent<DevicePoseBehaviour>();
        var log = new StatusLog(pose);
        Assert.Equal(TargetStatus.NotObserved, pose.TargetStatus);

        camera.SetActive(true);
        ar.StartUp();

        Assert.Equal(["LIMITED/INITIALIZING"], log.Entries);
        Assert.True(pose.IsTracking);
        Assert.Same(pose, main.DevicePoseBehaviour);
    }

    [Fact]
    public void DevicePose_ResetAndStaticMode_AnswerSuccess_AndRestartTracking()
    {
        using var ar = new ArFixture();
        var (_, _, pose) = ar.RunningArCamera();
        pose.SetStatus(Status.TRACKED, StatusInfo.NORMAL);
        var log = new StatusLog(pose);

        Assert.True(pose.Reset());
        // Tracking passes through NO_POSE before it starts over, so subscribers see the old pose
        // end.
        Assert.Equal(["NO_POSE/UNKNOWN", "LIMITED/INITIALIZING"], log.Entries);

        log.Entries.Clear();
        Assert.True(pose.SetStaticMode(true));
        Assert.True(pose.IsStaticMode);
        Assert.Equal(["NO_POSE/UNKNOWN", "LIMITED/INITIALIZING"], log.Entries);

        log.Entries.Clear();
        // Asking for the mode already in force succeeds but must not restart tracking, hence the
        // empty log.
        Assert.True(pose.SetStaticMode(true));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void DevicePose_DisabledOrEngineStopped_LosesThePose()
    {
        using var ar = new ArFixture();
        var (_, main, pose) = ar.RunningArCamera();
        var image = new SceneObject("Poster").AddComponent<ImageTargetBehaviour>();
        image.SetStatus(Status.TRACKED, StatusInfo.NORMAL);
        var log = new StatusLog(pose);
        var imageLog = new StatusLog(image);

        pose.enabled = false;
        // Reset on a disabled pose still answers true but may not start tracking; the log allows
        // just one loss and one restart for each of the two off and on pairs.
        Assert.True(pose.Reset());
        pose.enabled = true;
        main.enabled = false;
        main.enabled = true;

        Assert.Equal(["NO_POSE/UNKNOWN", "LIMITED/INITIALIZING", "NO_POSE/UNKNOWN", "LIMITED/INITIALIZING"], log.Entries);
        // Disabling the device pose leaves the image target alone. Stopping the engine drops its
        // pose once, and the restart does not bring it back.
        Assert.Equal(["NO_POSE/NOT_OBSERVED"], imageLog.Entries);
    }

    [Fact]
    public void DevicePose_WithoutAutoStart_IsSwitchedOff_TracksOnceTheAppEnablesIt_AndThenRestartsWithTheEngine()
    {
        using var ar = new ArFixture(null, ("deviceTrackingAutoStart", "false"));
        var (_, main, pose) = ar.RunningArCamera();
        Assert.True(main.IsRunning);
        // With auto start off the engine runs but the pose component is switched off, so its
        // status stays at the initial one.
        Assert.False(pose.enabled);
        Assert.False(pose.IsTracking);
        Assert.Equal(TargetStatus.NotObserved, pose.TargetStatus);

        pose.enabled = true;
        Assert.True(pose.IsTracking);
        Assert.Equal(new TargetStatus(Status.LIMITED, StatusInfo.INITIALIZING), pose.TargetStatus);

        // The app's choice must outlast an engine stop: tracking ends with the engine and resumes
        // with it, without the component being enabled again by hand.
        main.enabled = false;
        Assert.False(pose.IsTracking);
        main.enabled = true;
        Assert.True(pose.IsTracking);
        Assert.True(pose.enabled);
    }

    [Fact]
    public void DevicePose_OnADeviceThatRefuses_AnswersFalse_AndChangesNothing()
    {
        using var ar = new ArFixture(null, ("staticModeSupported", "false"), ("deviceResetSupported", "false"));
        var (_, _, pose) = ar.RunningArCamera();
        var log = new StatusLog(pose);

        // Both requests are refused by the settings above, and a refusal must not disturb
        // tracking, so no status change is logged.
        Assert.False(pose.SetStaticMode(true));
        Assert.False(pose.Reset());

        Assert.False(pose.IsStaticMode);
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// IsTrackedAndNormal needs TRACKED or EXTENDED_TRACKED together with NORMAL.
    /// IsTrackedOrLimited accepts those and also LIMITED with UNKNOWN, but no other LIMITED row:
    /// LIMITED with NORMAL or INITIALIZING is false for both.
    /// </summary>
    [Theory]
    [InlineData(Status.TRACKED, StatusInfo.NORMAL, true, true)]
    [InlineData(Status.EXTENDED_TRACKED, StatusInfo.NORMAL, true, true)]
    [InlineData(Status.LIMITED, StatusInfo.UNKNOWN, false, true)]
    [InlineData(Status.TRACKED, StatusInfo.RELOCALIZING, false, false)]
    [InlineData(Status.LIMITED, StatusInfo.NORMAL, false, false)]
    [InlineData(Status.LIMITED, StatusInfo.INITIALIZING, false, false)]
    [InlineData(Status.LIMITED, StatusInfo.EXCESSIVE_MOTION, false, false)]
    [InlineData(Status.EXTENDED_TRACKED, StatusInfo.UNKNOWN, false, false)]
    [InlineData(Status.NO_POSE, StatusInfo.NORMAL, false, false)]
    [InlineData(Status.NO_POSE, StatusInfo.UNKNOWN, false, false)]
    public void TargetStatusExtension_Predicates(Status status, StatusInfo info, bool trackedAndNormal, bool trackedOrLimited)
    {
        var s = new TargetStatus(status, info);
        Assert.Equal(trackedAndNormal, s.IsTrackedAndNormal());
        Assert.Equal(trackedOrLimited, s.IsTrackedOrLimited());
    }
}
