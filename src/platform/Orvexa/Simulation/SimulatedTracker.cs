using Kestrine;

namespace Orvexa.Simulation;

/// <summary>
/// Decides, once per AR frame, what the simulated device sees and how well it knows where it is, through one
/// <see cref="Recognizer"/> per kind, run in a fixed order (see <see cref="RecognizerStage"/>):
/// <list type="number">
/// <item>the device pose (<see cref="DevicePoseRecognizer"/>), whose state every other kind follows
/// (<see cref="TargetRules"/>);</item>
/// <item>database targets: images, cylinders, cuboids, models (<see cref="ImageRecognizer"/>,
/// <see cref="CylinderRecognizer"/>, <see cref="CuboidRecognizer"/>, <see cref="ModelRecognizer"/>);</item>
/// <item>kinds of many instances of one template: barcodes (<see cref="BarcodeRecognizer"/>), coded markers
/// (<see cref="SigilonRecognizer"/>, after the images whose limit they share), then cloud results as they come;</item>
/// <item>area targets (<see cref="AreaTargetRecognizer"/>); then surfaces (<see cref="SurfaceRecognizer"/>), the plane finders' and mid-air
/// positioners' hit tests (<see cref="HitTestRecognizer"/>) and the anchors' statuses (<see cref="AnchorRecognizer"/>),
/// so that an anchor placed by this frame's tap reports in the same frame.</item>
/// </list>
/// Every kind sees the room through the same <see cref="Visibility"/> test. Moving the device (keys, scripts) is not
/// the tracker's business: <see cref="DeviceDriver"/> runs before it. A new kind registers a factory with
/// <see cref="Register"/>; each tracker makes its own recognizers from the factories. Frame thread, from the AR
/// engine module before Start and Update.
/// </summary>
internal sealed class SimulatedTracker
{
    static readonly List<(RecognizerStage Stage, int Order, Func<Recognizer> Make)> sKinds = new();
    static int sNextOrder;

    readonly Recognizer[] mRecognizers;
    readonly TrackingFrame mFrame = new();
    bool mWarnedNoCamera;

    static SimulatedTracker()
    {
        Register(RecognizerStage.DevicePose, static () => new DevicePoseRecognizer());
        Register(RecognizerStage.DatasetTargets, static () => new ImageRecognizer());
        Register(RecognizerStage.DatasetTargets, static () => new CylinderRecognizer());
        Register(RecognizerStage.DatasetTargets, static () => new CuboidRecognizer());
        Register(RecognizerStage.DatasetTargets, static () => new ModelRecognizer());
        Register(RecognizerStage.Instances, static () => new BarcodeRecognizer());
        Register(RecognizerStage.Instances, static () => new SigilonRecognizer());
        Register(RecognizerStage.AreaTargets, static () => new AreaTargetRecognizer());
        Register(RecognizerStage.Anchors, static () => new SurfaceRecognizer());
        Register(RecognizerStage.Anchors, static () => new HitTestRecognizer());
        Register(RecognizerStage.Anchors, static () => new AnchorRecognizer());
    }

    public SimulatedTracker()
    {
        lock (sKinds)
        {
            mRecognizers = sKinds
                .OrderBy(static k => k.Stage).ThenBy(static k => k.Order)
                .Select(static k => k.Make())
                .ToArray();
        }
    }

    /// <summary>
    /// Adds a kind: trackers made from now on run a recognizer from <paramref name="make"/> in its stage, after the
    /// kinds registered there before. Start-up; any thread.
    /// </summary>
    public static void Register(RecognizerStage stage, Func<Recognizer> make)
    {
        lock (sKinds)
        {
            sKinds.Add((stage, sNextOrder++, make));
        }
    }

    /// <summary>The recognizers in the order they run, for tests and messages.</summary>
    public IReadOnlyList<Recognizer> Recognizers => mRecognizers;

    /// <summary>The recognizer of a kind, or null.</summary>
    public T? Find<T>() where T : Recognizer
    {
        foreach (var r in mRecognizers)
        {
            if (r is T t)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>Forgets everything: the engine stopped.</summary>
    public void Stop()
    {
        foreach (var r in mRecognizers)
        {
            r.Stop();
        }
    }

    /// <summary>Device tracking (re)started at LIMITED/INITIALIZING: the map is gone, and so are the poses kept by it.</summary>
    public void TrackingRestarted()
    {
        foreach (var r in mRecognizers)
        {
            r.MapReset();
        }
    }

    /// <summary>One tracking frame: every recognizer in order. Frame thread.</summary>
    public void Update(OrvexaBehaviour main, SimulatedEnvironment? environment, SimulatedDevice device, float dt)
    {
        var frame = mFrame;
        frame.Main = main;
        frame.World = main.World;
        frame.Device = device;
        frame.Environment = environment;
        frame.DeltaTime = dt;
        frame.Camera = main.sceneObject.GetComponent<Camera>();
        frame.Pose = main.DevicePoseBehaviour;
        frame.DeviceTracking = false;
        frame.PoseStatus = TargetStatus.NotObserved;
        if (frame.Camera is null && !mWarnedNoCamera)
        {
            mWarnedNoCamera = true;
            Log.Warning($"{main}: the AR camera's object has no Camera; the device sees nothing.");
        }
        foreach (var r in mRecognizers)
        {
            r.Recognize(frame);
        }
    }
}
