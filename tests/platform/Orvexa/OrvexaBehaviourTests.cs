/*
 * Checks the life of the AR main component from activation to destruction: initializing, starting,
 * stopping, the per-frame event and who holds Instance. Each test makes its own ArFixture and
 * takes a camera that is either still inactive, so that Watch can subscribe before anything is
 * raised, or already running. It then drives the engine frame by frame, changes one thing, and
 * compares the events or counts recorded. Initialization comes with activation, while the first
 * start waits for a frame, so tests that need a running component activate the camera first and
 * run frames afterwards.
 */
using Kestrine;
using Orvexa;

namespace Quenlith.Tests.Platform.Orvexa;

public sealed class OrvexaBehaviourTests
{
    /// <summary>Notes, in its Update, how many AR updates it has seen so far this run.</summary>
    public sealed class UpdateWatcher : Component
    {
        /// <summary>
        /// Raised from outside, by the handler a test attaches to OnOrvexaUpdated. The value seen
        /// in Update therefore tells whether the event came earlier in the same frame.
        /// </summary>
        public int arUpdates;
        public List<int> seenInUpdate = new();

        protected internal override void Update() => seenInUpdate.Add(arUpdates);
    }

    /// <summary>
    /// Writes the three events into one list, so that their order against each other can be
    /// compared as well as their number. Call it while the camera is inactive: the initialized
    /// event is raised during activation.
    /// </summary>
    static List<string> Watch(OrvexaBehaviour main)
    {
        var events = new List<string>();
        main.OnOrvexaInitialized += e => events.Add($"initialized {e}");
        main.OnOrvexaStarted += () => events.Add("started");
        main.OnOrvexaStopped += () => events.Add("stopped");
        return events;
    }

    [Fact]
    public void Activating_InitializedThenStarted_OnceEach()
    {
        using var ar = new ArFixture();
        var (camera, main) = ar.InactiveArCamera();
        var events = Watch(main);
        // Not created before its object is active.
        Assert.Null(OrvexaBehaviour.Instance);
        Assert.Empty(events);

        camera.SetActive(true);
        // Instance is set by the activation itself, as no frame has run yet.
        Assert.Same(main, OrvexaBehaviour.Instance);
        // The start needs a frame; the second frame shows that neither event is raised again.
        ar.Engine.RunFrames(2);

        Assert.Equal(["initialized NONE", "started"], events);
        Assert.True(main.IsInitialized);
        Assert.True(main.IsRunning);
    }

    /// <summary>Subscribes to the started event before its first frame, as the app's components do.</summary>
    public sealed class StartListener : Component
    {
        public bool heard;

        /// <summary>
        /// Needs the main component to be in charge already, or Instance is null here. The handler
        /// is attached only when the first frame calls Start, so heard stays false if the AR start
        /// is raised before that.
        /// </summary>
        protected internal override void Start() => OrvexaBehaviour.Instance!.OnOrvexaStarted += () => heard = true;
    }

    [Fact]
    public void FirstStart_WaitsForTheFirstFrameOfComponentsMadeWithTheCamera()
    {
        using var ar = new ArFixture();
        var (camera, main) = ar.InactiveArCamera();
        var listener = new SceneObject("Listener").AddComponent<StartListener>();
        camera.SetActive(true);
        // Activation alone initializes but does not start, which leaves components such as the
        // listener time to subscribe in their own Start.
        Assert.True(main.IsInitialized);
        Assert.False(main.IsRunning);

        ar.StartUp();

        Assert.True(main.IsRunning);
        Assert.True(listener.heard);
    }

    [Fact]
    public void EnabledFlag_StopsAndStartsAgain_WithoutInitializingTwice()
    {
        using var ar = new ArFixture();
        var (camera, main) = ar.InactiveArCamera();
        var events = Watch(main);
        camera.SetActive(true);
        ar.StartUp();

        // Both changes of the flag act at once: no frame runs between setting it and checking
        // IsRunning.
        main.enabled = false;
        Assert.False(main.IsRunning);
        main.enabled = true;
        Assert.True(main.IsRunning);

        Assert.Equal(["initialized NONE", "started", "stopped", "started"], events);
    }

    [Fact]
    public void AppPause_StopsUntilResumed()
    {
        using var ar = new ArFixture();
        var (camera, main) = ar.InactiveArCamera();
        var events = Watch(main);
        camera.SetActive(true);
        ar.StartUp();

        // A frame is run after each change of focus before the state is checked, unlike with the
        // enabled flag.
        ar.Host.Focused = false;
        ar.Engine.RunFrame();
        Assert.False(main.IsRunning);
        ar.Host.Focused = true;
        ar.Engine.RunFrame();

        Assert.True(main.IsRunning);
        Assert.Equal(["initialized NONE", "started", "stopped", "started"], events);
    }

    /// <summary>
    /// One success and one failure, because the late call must pass on whatever result was recorded
    /// and not just report success.
    /// </summary>
    [Theory]
    [InlineData(OrvexaInitError.NONE)]
    [InlineData(OrvexaInitError.DEVICE_NOT_SUPPORTED)]
    public void LateInitializedSubscriber_CalledAtOnceWithTheRecordedResult(OrvexaInitError simulated)
    {
        using var ar = new ArFixture(null, ("simulatedInitError", simulated.ToString()));
        var (_, main, _) = ar.RunningArCamera();
        ar.Engine.RunFrames(3);

        var heard = new List<OrvexaInitError>();
        // The subscription itself calls the handler: the initialization is three frames past and
        // no frame runs before the check.
        main.OnOrvexaInitialized += heard.Add;

        Assert.Equal([simulated], heard);
        Assert.Equal(simulated, main.InitError);
        Assert.Equal(simulated == OrvexaInitError.NONE, main.IsRunning);
    }

    [Fact]
    public void FailedInitialization_NeverStarts_AndIsLogged()
    {
        // The recording path names nothing under the fixture's assets, so initialization ends in
        // RECORDING_NOT_FOUND.
        using var ar = new ArFixture(null, ("playMode.type", "RECORDING"), ("playMode.recordingPath", "recordings/missing"));
        var (camera, main) = ar.InactiveArCamera();
        var events = Watch(main);
        camera.SetActive(true);
        ar.StartUp();
        // Switching off and on would restart a component that had initialized. After a failure it
        // must add no event, neither a start nor a second attempt.
        main.enabled = false;
        main.enabled = true;

        Assert.Equal(["initialized RECORDING_NOT_FOUND"], events);
        Assert.False(main.IsRunning);
        Assert.Contains(ar.Errors, e => e.Contains("recordings/missing"));
    }

    [Fact]
    public void RecordingPlayMode_ExistingRecording_Starts()
    {
        using var ar = new ArFixture(null, ("playMode.type", "RECORDING"), ("playMode.recordingPath", "recordings/desk.qrec"));
        // The path in the setting is taken from the assets folder. The file has to be there before
        // the camera is activated, since initialization looks for it.
        Directory.CreateDirectory(Path.Combine(ar.Assets, "recordings"));
        // A complete recording made without a room, as this fixture's scene has none.
        using (var writer = SessionRecordingWriter.Create(Path.Combine(ar.Assets, "recordings", "desk.qrec"), "", "none", "desk", 540, 1170, DateTime.Now))
        {
            // One frame of 1/60 s is enough for a recording that can be started. The global prefix
            // is needed because Orvexa alone would resolve to this test namespace.
            writer.Append(1f / 60, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, 1f, global::Orvexa.Simulation.DeviceFault.None, false, false);
            writer.Finish();
        }
        var (_, main, _) = ar.RunningArCamera();
        Assert.Equal(OrvexaInitError.NONE, main.InitError);
        Assert.True(main.IsRunning);
    }

    [Fact]
    public void Deinitialize_Stops_AndInitializeStartsOver()
    {
        using var ar = new ArFixture();
        var (camera, main) = ar.InactiveArCamera();
        var events = Watch(main);
        camera.SetActive(true);
        ar.StartUp();

        main.Deinitialize();
        Assert.False(main.IsRunning);
        // A null InitError means not initialized, which is distinct from NONE, the result of a
        // successful initialization.
        Assert.Null(main.InitError);
        // Initialize returns its result and also starts again without waiting for a frame:
        // "started" is in the list below though none has run since.
        Assert.Equal(OrvexaInitError.NONE, main.Initialize());

        Assert.Equal(["initialized NONE", "started", "stopped", "initialized NONE", "started"], events);
    }

    [Fact]
    public void Updated_RaisedEachFrameWhileRunning_BeforeComponentsUpdate()
    {
        using var ar = new ArFixture();
        var (_, main, _) = ar.RunningArCamera();
        var watcher = new SceneObject("Watcher").AddComponent<UpdateWatcher>();
        main.OnOrvexaUpdated += () => watcher.arUpdates++;

        ar.Engine.RunFrames(3);
        // Stops the event but not the watcher, whose Update goes on and sees the count stand still
        // at 3.
        main.enabled = false;
        ar.Engine.RunFrames(2);

        // Were the event raised after the components' Update, the list would be 0, 1, 2, 3, 3.
        Assert.Equal([1, 2, 3, 3, 3], watcher.seenInUpdate);
    }

    /// <summary>
    /// The per-frame event's listeners: each shielded from the others' exceptions, taken and dropped from the next
    /// raise when they subscribe or unsubscribe during one, and raised with no allocation once nothing changes.
    /// </summary>
    [Fact]
    public void Updated_ListenersShieldedAndChangedBetweenRaises_AndRaisingAllocatesNothing()
    {
        using var ar = new ArFixture();
        var (_, main, _) = ar.RunningArCamera();
        var heard = new List<string>();
        // Keeps the list from growing while allocations are measured. It gets 4 entries at first,
        // then one a frame for 120 and at most 180 frames, 304 in all.
        heard.Capacity = 4096;
        Action late = () => heard.Add("late");
        // Assigned in two steps so that the lambda can name itself when it unsubscribes.
        Action once = null!;
        once = () =>
        {
            heard.Add("once");
            main.OnOrvexaUpdated -= once;
            main.OnOrvexaUpdated += late;
        };
        Action faulty = () => throw new InvalidOperationException("a faulty listener");
        main.OnOrvexaUpdated += faulty;
        main.OnOrvexaUpdated += once;
        main.OnOrvexaUpdated += () => heard.Add("steady");

        ar.Engine.RunFrames(2);
        // In frame 1 the faulty listener throws, then "once" and "steady" are heard; "late", added
        // during that raise, has to wait. In frame 2 "once" is gone, and "late" comes after
        // "steady" because it subscribed last.
        Assert.Equal(["once", "steady", "steady", "late"], heard);
        // The faulty listener stays subscribed after throwing, so each of the two frames logs it
        // once.
        Assert.Equal(2, ar.Log.Entries.Count(e => e.Text.StartsWith("OnOrvexaUpdated: InvalidOperationException: a faulty listener", StringComparison.Ordinal)));

        // Steady: the listeners are fixed, so a frame's raise must not allocate (the faulty one's log line would).
        main.OnOrvexaUpdated -= faulty;
        main.OnOrvexaUpdated -= late;
        // Lets one-time allocations happen before the measuring starts.
        ar.Engine.RunFrames(120);
        // Takes the least of up to three rounds and stops at the first zero. A stray allocation in
        // one round does no harm, while one made in each frame would show in all of them.
        var least = long.MaxValue;
        for (var round = 0; round < 3 && least > 0; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            ar.Engine.RunFrames(60);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        // The first four entries rightly hold one "late"; after those it has been unsubscribed.
        Assert.DoesNotContain("late", heard.Skip(4));
    }

    [Fact]
    public void Destroying_GivesUpTheInstance_AndStops()
    {
        using var ar = new ArFixture();
        var (camera, main) = ar.InactiveArCamera();
        var events = Watch(main);
        camera.SetActive(true);
        ar.StartUp();

        // Destroying a running component raises "stopped" as well, so a listener sees each start
        // matched by a stop. A frame is run before this is checked.
        EngineObject.Destroy(camera);
        ar.Engine.RunFrame();

        Assert.Null(OrvexaBehaviour.Instance);
        Assert.Equal(["initialized NONE", "started", "stopped"], events);
    }

    [Fact]
    public void SecondMainComponent_LoggedAndIgnored()
    {
        using var ar = new ArFixture();
        var (_, first, _) = ar.RunningArCamera();
        // Added to an active object while the first is in charge. It must not take over Instance
        // or run, and it reports itself as an error.
        var second = new SceneObject("Other").AddComponent<OrvexaBehaviour>();

        Assert.Same(first, OrvexaBehaviour.Instance);
        Assert.False(second.IsRunning);
        Assert.Contains(ar.Errors, e => e.Contains("a second AR main component"));
    }
}
