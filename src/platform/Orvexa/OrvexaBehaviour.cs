using Kestrine;
using Orvexa.Simulation;
using Orvexa.Webcam;

namespace Orvexa;

/// <summary>
/// The AR engine's main component, on the AR camera's scene object. Enabling it initialises the AR engine
/// (once, raising <see cref="OnOrvexaInitialized"/>) and starts it (<see cref="OnOrvexaStarted"/>); disabling
/// it stops it (<see cref="OnOrvexaStopped"/>), and so does pausing the app until it resumes; destroying it deinitialises it. While running it raises
/// <see cref="OnOrvexaUpdated"/> every frame before the components' Update, once the frame's tracking results
/// are in. One per engine, in charge through the engine's <see cref="OrvexaModule"/>: <see cref="Instance"/>. Frame thread.
/// </summary>
public sealed class OrvexaBehaviour : Component
{

    /// <summary>The simulated room to look at: a file name under assets/ar/environments (".json" may be left out); empty for none (designer-set).</summary>
    public string environment = "";

    readonly SimulatedTracker mTracker = new();
    readonly CameraImageFaults mCameraImage = new();
    SimulatedEnvironment? mEnvironment;
    bool mEnvironmentLoaded;
    CameraFeed? mWebcam;
    WebcamView? mWebcamView;
    bool mWebcamFailureLogged;

    OrvexaModule? mModule;
    CameraDevice? mCamera;
    OrvexaInitError? mInitResult;
    bool mRunning;
    bool mStartedOnce;
    int mFirstStartFrame = -1;
    // Listener lists rather than multicast delegates: raising one every frame must not build an invocation array.
    readonly ListenerList<Action<OrvexaInitError>> mInitialized = new();
    readonly ListenerList<Action> mStarted = new();
    readonly ListenerList<Action> mStopped = new();
    readonly ListenerList<Action> mUpdated = new();
    RecordingPlayback? mPlayback;

    /// <summary>The main component of the engine on the calling thread, or null. Frame thread.</summary>
    public static OrvexaBehaviour? Instance => Engine.Current?.GetModule<OrvexaModule>()?.Main;

    /// <summary>True while this component is the one in charge of its engine's AR module.</summary>
    bool InCharge => mModule is not null && mModule.Main == this;

    /// <summary>The engine's AR module (throws when the engine was made without one).</summary>
    OrvexaModule Module => mModule ??= OrvexaModule.Of(engine);

    /// <summary>True after a successful initialisation, until deinitialised.</summary>
    public bool IsInitialized => mInitResult == OrvexaInitError.NONE;

    /// <summary>The result of the latest initialisation, or null before there was one.</summary>
    public OrvexaInitError? InitError => mInitResult;

    /// <summary>What went wrong, in a sentence, when the latest initialisation failed for a reason worth telling (the camera given cannot be opened, and why); empty otherwise.</summary>
    public string InitErrorDetail { get; private set; } = "";

    /// <summary>The real camera's picture in play mode WEBCAM, once initialised; null in the other play modes. Frame thread.</summary>
    public CameraFeed? Webcam => mWebcam;

    /// <summary>True while initialised in the recording play mode: the recording, not the keyboard, moves the device.</summary>
    public bool IsPlayingRecording => mPlayback is not null;

    /// <summary>The recording being played, or null. Frame thread.</summary>
    public SessionRecording? PlayingRecording => mPlayback?.Recording;

    /// <summary>Seconds of the playing recording played so far (0 before its first frame). Frame thread.</summary>
    public double PlaybackTime => mPlayback?.PlayedTime ?? 0;

    /// <summary>The session recorder recording this engine's frames, or null. Frame thread.</summary>
    internal SessionRecorderBehaviour? ActiveRecorder { get; set; }

    /// <summary>The room file the device looks at (loaded, or named by <see cref="environment"/>), or null.</summary>
    internal string? EnvironmentFile => mEnvironmentLoaded
        ? mEnvironment?.Source
        : environment.Length > 0 ? SimulatedEnvironment.PathFor(engine.Assets.Root, environment) : null;

    /// <summary>True between <see cref="OnOrvexaStarted"/> and <see cref="OnOrvexaStopped"/>.</summary>
    public bool IsRunning => mRunning;

    public OrvexaConfiguration Configuration => Module.Configuration;

    public OrvexaWorld World => Module.World;

    public CameraDevice CameraDevice => mCamera ??= new CameraDevice(Configuration, () => mRunning);

    /// <summary>The device's depth camera: what surfaces the camera sees, and how far (an area capture's input). Frame thread.</summary>
    public DepthSensor DepthSensor => mDepthSensor ??= new DepthSensor(this);

    DepthSensor? mDepthSensor;

    /// <summary>Makes observers at run time (image targets from picture files).</summary>
    public ObserverFactory ObserverFactory { get; } = new();

    /// <summary>The device pose observer, or null when the scene has none.</summary>
    public DevicePoseBehaviour? DevicePoseBehaviour => World.FirstObserver<DevicePoseBehaviour>();

    /// <summary>
    /// The simulated room the device looks at: read from <see cref="environment"/> at start (or at the first AR
    /// frame, whichever comes first), or set here. Frame thread.
    /// </summary>
    public SimulatedEnvironment? Environment
    {
        get
        {
            EnsureEnvironment();
            return mEnvironment;
        }
        set
        {
            mEnvironmentLoaded = true;
            mEnvironment = value;
            PlaceDevice();
            ShowRoom();
        }
    }

    /// <summary>The barcode kind of the tracker: its instances and, in a window, what the drawn camera image reads. Frame thread.</summary>
    internal BarcodeRecognizer Barcodes => mTracker.Find<BarcodeRecognizer>()!;

    internal SigilonRecognizer Sigilons => mTracker.Find<SigilonRecognizer>()!;

    /// <summary>The surfaces the device has detected, which hit tests meet. Frame thread.</summary>
    internal SurfaceRecognizer Surfaces => mTracker.Find<SurfaceRecognizer>()!;

    /// <summary>What the simulated camera image shows of the device's trouble (dark, shaken, a blank wall). Frame thread.</summary>
    public CameraImageLook CameraImageLook => mCameraImage.Look;

    /// <summary>The simulated phone: its faults and measured motion. Frame thread.</summary>
    public SimulatedDevice Device => Module.Device;

    /// <summary>The AR library's version string.</summary>
    public string Version => Configuration.Version;

    /// <summary>
    /// Raised on the frame thread with the result of initialisation. A handler added after it is called at once
    /// with the recorded result.
    /// </summary>
    public event Action<OrvexaInitError> OnOrvexaInitialized
    {
        add
        {
            mInitialized.Add(value);
            if (mInitResult is { } result)
            {
                Call(value, result, "OnOrvexaInitialized");
            }
        }
        remove => mInitialized.Remove(value);
    }

    /// <summary>Raised on the frame thread each time the engine starts, after it was initialised.</summary>
    public event Action OnOrvexaStarted
    {
        add => mStarted.Add(value);
        remove => mStarted.Remove(value);
    }

    /// <summary>Raised on the frame thread each time the engine stops.</summary>
    public event Action OnOrvexaStopped
    {
        add => mStopped.Add(value);
        remove => mStopped.Remove(value);
    }

    /// <summary>Raised on the frame thread every frame while running, after tracking and before the components' Update.</summary>
    public event Action OnOrvexaUpdated
    {
        add => mUpdated.Add(value);
        remove => mUpdated.Remove(value);
    }

    /// <summary>The input script's device commands exist once the AR layer is in use.</summary>
    static OrvexaBehaviour()
    {
        DeviceCommands.Register();
    }

    /// <summary>Reads the simulated room. Runs before the first Update, frame thread.</summary>
    protected override void Start() => EnsureEnvironment();

    void EnsureEnvironment()
    {
        if (mEnvironmentLoaded)
        {
            return;
        }
        mEnvironmentLoaded = true;
        if (mWebcam is not null)
        {
            // The camera's picture is the camera image: no simulated room behind it.
            ShowWebcam();
            return;
        }
        if (environment.Length > 0)
        {
            mEnvironment = SimulatedEnvironment.Load(SimulatedEnvironment.PathFor(engine.Assets.Root, environment));
            PlaceDevice();
            ShowRoom();
        }
    }

    /// <summary>Builds the camera picture's quad (see <see cref="WebcamView"/>) once the feed is open and the room would be shown.</summary>
    void ShowWebcam()
    {
        if (mWebcam is not null && mWebcamView is null && sceneObject.GetComponent<Camera>() is { } camera)
        {
            mWebcamView = WebcamView.Build(mWebcam, camera);
        }
    }

    /// <summary>Builds the room's scene objects and cameras for the environment just loaded (see <see cref="RoomView"/>).</summary>
    void ShowRoom()
    {
        if (mEnvironment is not null)
        {
            RoomView.Build(mEnvironment, sceneObject.GetComponent<Camera>());
        }
    }

    /// <summary>Puts the device where the room file says it starts.</summary>
    void PlaceDevice()
    {
        if (mEnvironment is null)
        {
            return;
        }
        if (mEnvironment.DevicePosition is { } p)
        {
            transform.position = p;
        }
        if (mEnvironment.DeviceEulerAngles is { } e)
        {
            transform.rotation = MathK.Euler(e);
        }
        Device.MarkJump();
    }

    /// <summary>Device tracking began or started over at LIMITED/INITIALIZING. Frame thread.</summary>
    internal void OnDeviceTrackingRestarted() => mTracker.TrackingRestarted();

    /// <summary>Takes charge of the engine's AR module, which runs its frame. Runs when created, frame thread.</summary>
    protected override void Awake()
    {
        if (engine.GetModule<OrvexaModule>() is not { } module)
        {
            Log.Error($"{this}: this engine was made without the AR engine module (OrvexaModule.Install); the AR camera stays idle.");
            return;
        }
        if (!module.TryTakeCharge(this))
        {
            Log.Error($"{this}: a second AR main component; {module.Main} stays in charge.");
            return;
        }
        mModule = module;
    }

    /// <summary>Initialises the engine the first time, then starts it. Frame thread.</summary>
    protected override void OnEnable()
    {
        if (!InCharge)
        {
            return;
        }
        if (Initialize() == OrvexaInitError.NONE)
        {
            StartOrSchedule();
        }
    }

    /// <summary>Stops the engine. Frame thread.</summary>
    protected override void OnDisable() => StopEngine();

    /// <summary>Stops the engine while the app is paused and starts it again on resume, as a phone does with its camera. Frame thread.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (!InCharge)
        {
            return;
        }
        if (paused)
        {
            StopEngine();
        }
        else if (isActiveAndEnabled)
        {
            StartEngine();
        }
    }

    /// <summary>Deinitialises the engine and gives up the instance. Runs when destroyed or its scene unloads, frame thread.</summary>
    protected override void OnDestroy()
    {
        if (!InCharge)
        {
            return;
        }
        Deinitialize();
        mModule!.Release(this);
    }

    /// <summary>
    /// Initialises the AR engine unless it already is, records the result and raises <see cref="OnOrvexaInitialized"/>;
    /// starts it too when the component is enabled. Answers the recorded result. Frame thread.
    /// </summary>
    public OrvexaInitError Initialize()
    {
        engine.CheckThread();
        if (mInitResult is { } done)
        {
            return done;
        }
        InitErrorDetail = "";
        var result = CheckDevice();
        mInitResult = result;
        if (result == OrvexaInitError.NONE && mWebcam is not null && mEnvironmentLoaded)
        {
            ShowWebcam();
        }
        if (result == OrvexaInitError.NONE)
        {
            Log.Info($"AR engine {Version} initialised ({Configuration.PlayModeType}).");
        }
        else
        {
            Log.Error($"AR engine failed to initialise: {result}.");
        }
        foreach (var handler in mInitialized.Handlers)
        {
            Call(handler, result, "OnOrvexaInitialized");
        }
        if (result == OrvexaInitError.NONE && isActiveAndEnabled && InCharge)
        {
            StartOrSchedule();
        }
        return result;
    }

    /// <summary>Stops the engine and forgets the initialisation; a later <see cref="Initialize"/> starts over. Frame thread.</summary>
    public void Deinitialize()
    {
        engine.CheckThread();
        StopEngine();
        mInitResult = null;
        mFirstStartFrame = -1;
        mPlayback = null;
        mWebcamView?.Destroy();
        mWebcamView = null;
        mWebcam?.Dispose();
        mWebcam = null;
        ShowKeysInHelp(null, false);
    }

    /// <summary>Has the F1 help say what the device keys do in this play mode; null lists them as they are.</summary>
    void ShowKeysInHelp(string? instead, bool faultKeysWork)
    {
        if (engine.GetModule<HelpOverlay>() is { } help)
        {
            help.ShownLine = instead is null ? null : SimulatedDevice.KeysReplacedBy(instead, faultKeysWork);
        }
    }

    OrvexaInitError CheckDevice()
    {
        var c = Configuration;
        if (c.SimulatedInitError != OrvexaInitError.NONE)
        {
            return c.SimulatedInitError;
        }
        switch (c.PlayModeType)
        {
            case PlayModeType.RECORDING:
                var path = Path.IsPathRooted(c.RecordingPath) ? c.RecordingPath : Path.Combine(engine.Assets.Root, c.RecordingPath);
                if (c.RecordingPath.Length == 0 || !File.Exists(path))
                {
                    Log.Error($"AR recording '{c.RecordingPath}' not found.");
                    return OrvexaInitError.RECORDING_NOT_FOUND;
                }
                mPlayback = RecordingPlayback.Open(path, EnvironmentFile, out var refused);
                if (mPlayback is null)
                {
                    Log.Error($"AR recording refused: {refused}.");
                    InitErrorDetail = refused + ".";
                    return OrvexaInitError.RECORDING_INVALID;
                }
                ShowKeysInHelp("AR device: played from the recording (the keys move nothing)", faultKeysWork: false);
                return OrvexaInitError.NONE;
            case PlayModeType.WEBCAM:
                ShowKeysInHelp("AR device: the webcam's picture (the keys move nothing)", faultKeysWork: true);
                return OpenWebcam();
            default:
                return OrvexaInitError.NONE;
        }
    }

    /// <summary>
    /// Opens the camera of play mode WEBCAM: the configured device or file, else the machine's first video device.
    /// Without one, or when it cannot be opened, NO_CAMERA_AVAILABLE with the reason logged and in <see cref="InitErrorDetail"/>.
    /// </summary>
    OrvexaInitError OpenWebcam()
    {
        var device = Configuration.WebcamDevice;
        if (device.Length == 0)
        {
            if (CameraFeed.FindDevice() is not { } found)
            {
                InitErrorDetail = "This machine has no camera (no video device in /dev).";
                Log.Error($"AR webcam: {InitErrorDetail}");
                return OrvexaInitError.NO_CAMERA_AVAILABLE;
            }
            device = found;
        }
        mWebcam = CameraFeed.Open(engine, device, out var problem);
        if (mWebcam is null)
        {
            InitErrorDetail = $"The camera '{device}' cannot be opened: {problem}.";
            Log.Error($"AR webcam: {InitErrorDetail}");
            return OrvexaInitError.NO_CAMERA_AVAILABLE;
        }
        mWebcamFailureLogged = false;
        Log.Info($"AR webcam: {device} ({mWebcam.width}×{mWebcam.height}).");
        return OrvexaInitError.NONE;
    }

    /// <summary>
    /// The first start waits until the components made with the AR camera have had their first frame: a phone's
    /// camera takes a moment to open, and components subscribe to the started event before their first frame.
    /// Later starts (enable again, resume) come at once.
    /// </summary>
    void StartOrSchedule()
    {
        if (mStartedOnce)
        {
            StartEngine();
        }
        else if (mFirstStartFrame < 0)
        {
            mFirstStartFrame = Time.frameCount + 2;
        }
    }

    void StartEngine()
    {
        if (mRunning || !IsInitialized)
        {
            return;
        }
        var firstStart = !mStartedOnce;
        mRunning = true;
        mStartedOnce = true;
        mFirstStartFrame = -1;
        Raise(mStarted, "OnOrvexaStarted");
        foreach (var pose in World.GetObservers<DevicePoseBehaviour>())
        {
            if (firstStart && !Configuration.DeviceTrackingAutoStart)
            {
                // Without auto-start device tracking is off until the app switches it on, and the flag says so.
                pose.enabled = false;
            }
            else
            {
                pose.BeginTracking();
            }
        }
    }

    /// <summary>
    /// Starts the AR session afresh for a recording that begins now (stopped and started, as a phone reopens its camera
    /// to record), so that the recording's first frame meets a tracker in the state playback's first frame meets. Frame thread.
    /// </summary>
    internal void RestartForRecording()
    {
        StopEngine();
        StartEngine();
    }

    void StopEngine()
    {
        if (!mRunning)
        {
            return;
        }
        mRunning = false;
        ActiveRecorder?.OnEngineStopped();
        foreach (var o in World.Observers.ToArray())
        {
            o.OnEngineStopped();
        }
        mTracker.Stop();
        mCameraImage.Clear(this);
        mCamera?.OnStopped();
        Raise(mStopped, "OnOrvexaStopped");
    }

    /// <summary>The frame's AR work: the device's moves (<see cref="DeviceDriver"/>), tracking in the simulated room (<see cref="SimulatedTracker"/>), then <see cref="OnOrvexaUpdated"/>. Frame thread.</summary>
    internal void Tick()
    {
        if (!mRunning && mFirstStartFrame >= 0 && Time.frameCount >= mFirstStartFrame && isActiveAndEnabled && IsInitialized)
        {
            StartEngine();
        }
        if (!mRunning)
        {
            return;
        }
        if (mWebcam is not null)
        {
            mWebcam.Update();
            mWebcamView?.LayOut();
            if (mWebcam.error is { } failure && !mWebcamFailureLogged)
            {
                mWebcamFailureLogged = true;
                Log.Error($"AR webcam: the camera '{mWebcam.source}' stopped: {failure}.");
            }
        }
        var device = Device;
        var dt = Time.deltaTime;
        if (mPlayback is not null)
        {
            dt = mPlayback.Step(transform, device, Environment?.LightLevel ?? 1f, dt);
        }
        else
        {
            DeviceDriver.Step(transform, device, dt);
        }
        ActiveRecorder?.CaptureFrame(this, device, dt);
        mTracker.Update(this, Environment, device, dt);
        mCameraImage.Update(this, device, DevicePoseBehaviour?.TargetStatus ?? TargetStatus.NotObserved, Time.frameCount);
        Raise(mUpdated, "OnOrvexaUpdated");
    }

    static void Raise(ListenerList<Action> listeners, string what)
    {
        foreach (var handler in listeners.Handlers)
        {
            try
            {
                handler();
            }
            catch (Exception e)
            {
                Log.Exception(e, what);
            }
        }
    }

    static void Call(Action<OrvexaInitError> handler, OrvexaInitError result, string what)
    {
        try
        {
            handler(result);
        }
        catch (Exception e)
        {
            Log.Exception(e, what);
        }
    }
}
