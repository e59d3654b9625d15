using System.Numerics;
using Kestrine;
using Orvexa.Cloud;
using Orvexa.Simulation;

namespace Orvexa;

/// <summary>
/// Cloud recognition: sends the picture the camera sees to the cloud recognition service and turns its answers
/// into search results, and its failures into init and update errors. When it starts it asks the service once
/// (initialisation: no answer is NO_NETWORK_CONNECTION, 503 SERVICE_NOT_AVAILABLE); then, while it is
/// enabled and recognition runs, it sends one query at a time for the printed picture nearest the middle of the
/// view: that picture's region of the camera image, rectified into the query crop at the resolution the camera
/// sees it with (far and slanted pictures lose detail) and dimmed by the room's light. An update error stops
/// recognition until the component is enabled again, so errors do not pile up; so does a result (the handler
/// disables the component). A dark room or fast motion seen for <see cref="BAD_FRAME_SECONDS"/> on end is a
/// BAD_FRAME_QUALITY error. Requests run on the thread pool; every handler is called on the frame thread, from
/// <see cref="Update"/>.
/// </summary>
public sealed class CloudRecoBehaviour : Component
{
    /// <summary>Seconds between the end of one query and the next.</summary>
    public const float QUERY_INTERVAL = 0.5f;

    /// <summary>How long poor frames must last to be an error.</summary>
    public const float BAD_FRAME_SECONDS = 2f;

    /// <summary>Below this light level (the room's, or the device's dark fault) a frame is poor.</summary>
    public const float MIN_LIGHT = 0.35f;

    /// <summary>Headless, how much longer than the request's own timeout the frame waits for an answer.</summary>
    const int HEADLESS_WAIT_MARGIN_MS = 1000;

    readonly List<Action<CloudRecoBehaviour>> mInitialized = new();
    readonly List<Action<CloudRecoInitError>> mInitError = new();
    readonly List<Action<CloudRecoQueryError>> mUpdateError = new();
    readonly List<Action<bool>> mStateChanged = new();
    readonly List<Action<CloudRecoSearchResult>> mNewResult = new();
    readonly List<ImageTargetBehaviour> mMade = new();

    CloudRecoClient? mClient;
    Task<CloudAnswer>? mPending;
    int mHeadlessWaitMs;
    bool mPendingIsInit;
    bool mRecoStarted;
    float mUntilNextQuery;
    float mPoorFrames;
    int mMadeCount;

    /// <summary>The service answered the first request.</summary>
    public bool Initialized { get; private set; }

    /// <summary>A request is under way.</summary>
    public bool RequestInProgress => mPending is not null;

    /// <summary>Recognition runs: initialised, enabled and not stopped by an error or a result.</summary>
    public bool CloudRecoStarted => mRecoStarted;

    /// <summary>The init error of the start, NONE until one came.</summary>
    public CloudRecoInitError InitError { get; private set; }

    /// <summary>Handlers of each kind; a handler added after initialisation is called at once. Frame thread.</summary>
    public void RegisterOnInitializedEventHandler(Action<CloudRecoBehaviour> handler)
    {
        mInitialized.Add(handler);
        if (Initialized)
        {
            handler(this);
        }
    }

    public void UnregisterOnInitializedEventHandler(Action<CloudRecoBehaviour> handler) => mInitialized.Remove(handler);

    public void RegisterOnInitErrorEventHandler(Action<CloudRecoInitError> handler) => mInitError.Add(handler);

    public void UnregisterOnInitErrorEventHandler(Action<CloudRecoInitError> handler) => mInitError.Remove(handler);

    public void RegisterOnUpdateErrorEventHandler(Action<CloudRecoQueryError> handler) => mUpdateError.Add(handler);

    public void UnregisterOnUpdateErrorEventHandler(Action<CloudRecoQueryError> handler) => mUpdateError.Remove(handler);

    public void RegisterOnStateChangedEventHandler(Action<bool> handler) => mStateChanged.Add(handler);

    public void UnregisterOnStateChangedEventHandler(Action<bool> handler) => mStateChanged.Remove(handler);

    public void RegisterOnNewSearchResultEventHandler(Action<CloudRecoSearchResult> handler) => mNewResult.Add(handler);

    public void UnregisterOnNewSearchResultEventHandler(Action<CloudRecoSearchResult> handler) => mNewResult.Remove(handler);

    /// <summary>Makes the client from the AR configuration and sends the initialisation request. Frame thread, before the first frame.</summary>
    protected override void Start()
    {
        var engine = Engine.RequireCurrent();
        var config = OrvexaConfiguration.For(engine);
        var (access, secret) = Keys(config, engine.Assets.Root);
        HttpMessageHandler handler;
        Uri endpoint;
        if (config.CloudEndpoint == "inprocess")
        {
            endpoint = new Uri("http://inprocess.invalid/");
            handler = engine.GetService<CloudRecoConnection>()?.MakeHandler() ?? new NoServiceHandler();
        }
        else
        {
            endpoint = new Uri(config.CloudEndpoint);
            // The service is ours on this machine: no proxy between.
            handler = new SocketsHttpHandler { UseProxy = !endpoint.IsLoopback, ConnectTimeout = TimeSpan.FromSeconds(config.CloudTimeoutSeconds) };
        }
        var offset = TimeSpan.FromSeconds(config.CloudClockOffsetSeconds);
        mClient = new CloudRecoClient(handler, endpoint, access, secret, config.CloudClientVersion, TimeSpan.FromSeconds(config.CloudTimeoutSeconds), () => DateTimeOffset.UtcNow + offset);
        mHeadlessWaitMs = engine.Host.IsHeadless ? (int)Math.Ceiling(config.CloudTimeoutSeconds * 1000) + HEADLESS_WAIT_MARGIN_MS : 0;
        mPendingIsInit = true;
        mPending = mClient.PingAsync();
    }

    static (string Access, string Secret) Keys(OrvexaConfiguration config, string assetsRoot)
    {
        if (config.CloudAccessKey.Length > 0 || config.CloudSecretKey.Length > 0)
        {
            return (config.CloudAccessKey, config.CloudSecretKey);
        }
        var path = Path.IsPathRooted(config.CloudKeysFile) ? config.CloudKeysFile : Path.Combine(assetsRoot, config.CloudKeysFile);
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            return (root.GetProperty("accessKey").GetString() ?? "", root.GetProperty("secretKey").GetString() ?? "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // Requests then go unsigned by a real key, and the service refuses them as wrong keys.
            Log.Error($"Cloud recognition: cannot read the key pair from {path} ({e.Message}).");
            return ("", "");
        }
    }

    /// <summary>Recognition runs again after an error or a result. Frame thread.</summary>
    protected override void OnEnable()
    {
        mPoorFrames = 0;
        if (Initialized)
        {
            SetStarted(true);
        }
    }

    /// <summary>No searches while disabled. Frame thread.</summary>
    protected override void OnDisable() => SetStarted(false);

    /// <summary>Takes a finished request's answer and sends the next query when it is due. Frame thread, every frame.</summary>
    protected override void Update()
    {
        if (mPending is { IsCompleted: false } waiting && mHeadlessWaitMs > 0)
        {
            // A headless frame takes no real time, so an answer from a service on a socket would land any number of
            // frames later and a scripted run would outrun it. As the video decoder does, a headless engine waits
            // for the answer (bounded by the request's own timeout), so it lands in the same frame on every run.
            ((IAsyncResult)waiting).AsyncWaitHandle.WaitOne(mHeadlessWaitMs);
        }
        if (mPending is { IsCompleted: true } done)
        {
            mPending = null;
            var answer = done.Result;
            if (mPendingIsInit)
            {
                mPendingIsInit = false;
                Initialize(answer.Error);
            }
            else
            {
                Answered(answer);
            }
            mUntilNextQuery = QUERY_INTERVAL;
        }
        if (!mRecoStarted || mPending is not null || mClient is null)
        {
            return;
        }
        if (PoorFrame())
        {
            mPoorFrames += Time.deltaTime;
            if (mPoorFrames >= BAD_FRAME_SECONDS)
            {
                mPoorFrames = 0;
                Fail(CloudRecoQueryError.BAD_FRAME_QUALITY);
            }
            return;
        }
        mPoorFrames = 0;
        mUntilNextQuery -= Time.deltaTime;
        if (mUntilNextQuery > 0 || QueryCrop() is not { } crop)
        {
            return;
        }
        mPending = mClient.QueryAsync(crop);
    }

    void Initialize(CloudRecoQueryError error)
    {
        InitError = error switch
        {
            CloudRecoQueryError.NO_NETWORK_CONNECTION => CloudRecoInitError.NO_NETWORK_CONNECTION,
            CloudRecoQueryError.SERVICE_NOT_AVAILABLE => CloudRecoInitError.SERVICE_NOT_AVAILABLE,
            _ => CloudRecoInitError.NONE,
        };
        if (InitError != CloudRecoInitError.NONE)
        {
            Log.Error($"Cloud recognition could not start: {InitError}.");
            foreach (var h in mInitError.ToArray())
            {
                h(InitError);
            }
            return;
        }
        Initialized = true;
        foreach (var h in mInitialized.ToArray())
        {
            h(this);
        }
        if (enabled)
        {
            SetStarted(true);
        }
        // A refusal of the keys, the version or the clock, or a service too slow to answer, is the first query's update error.
        if (error != CloudRecoQueryError.NONE)
        {
            Fail(error);
        }
    }

    void Answered(CloudAnswer answer)
    {
        if (answer.Error != CloudRecoQueryError.NONE)
        {
            Fail(answer.Error);
            return;
        }
        if (!mRecoStarted)
        {
            return;
        }
        foreach (var result in answer.Results)
        {
            foreach (var h in mNewResult.ToArray())
            {
                h(result);
            }
        }
    }

    void Fail(CloudRecoQueryError error)
    {
        Log.Error($"Cloud recognition: update error {error}.");
        SetStarted(false);
        foreach (var h in mUpdateError.ToArray())
        {
            h(error);
        }
    }

    void SetStarted(bool started)
    {
        if (started == mRecoStarted)
        {
            return;
        }
        mRecoStarted = started;
        mUntilNextQuery = 0;
        foreach (var h in mStateChanged.ToArray())
        {
            h(started);
        }
    }

    bool PoorFrame()
    {
        var module = OrvexaModule.Of(Engine.RequireCurrent());
        var room = module.Main?.Environment;
        return module.Device.Fault is DeviceFault.Light or DeviceFault.ExcessiveMotion || room is not null && room.LightLevel < MIN_LIGHT;
    }

    /// <summary>The query crop of the printed picture nearest the middle of the view, or null when none is in view.</summary>
    byte[]? QueryCrop()
    {
        var module = OrvexaModule.Of(Engine.RequireCurrent());
        var room = module.Main?.Environment;
        var camera = module.Main?.GetComponent<Camera>() ?? Camera.main;
        if (room is null || camera is null)
        {
            return null;
        }
        SimulatedProp? best = null;
        var bestOff = float.MaxValue;
        // Looked for every frame while nothing is in view: indexed, so no enumerator is boxed each time.
        var props = room.Props;
        for (var i = 0; i < props.Count; i++)
        {
            var prop = props[i];
            if (prop.Kind != PropKind.Image || !Visibility.IsVisible(prop, camera, room, out _))
            {
                continue;
            }
            var v = camera.WorldToViewportPoint(prop.Position);
            var off = (new Vector2(v.X, v.Y) - new Vector2(0.5f)).LengthSquared();
            if (off < bestOff)
            {
                best = prop;
                bestOff = off;
            }
        }
        return best is null ? null : CameraCrop.Of(best, camera, room, Engine.RequireCurrent().Assets.Root);
    }

    /// <summary>
    /// Makes an image target observer for a result from a template image target's scene object, through the
    /// world's instance machinery: a copy named after the target, whose observer tracks the printed picture of that
    /// name. Null when the template has no image target. Frame thread.
    /// </summary>
    public ImageTargetBehaviour? EnableObservers(CloudRecoSearchResult result, SceneObject template)
    {
        if (template.GetComponent<ImageTargetBehaviour>() is not { } target)
        {
            Log.Error($"Cloud recognition: {template.name} has no image target to make a target from.");
            return null;
        }
        var made = OrvexaWorld.Current.MakeInstance(target, $"{result.TargetName} ({++mMadeCount})", o => o.targetName = result.TargetName);
        if (made is not null)
        {
            mMade.Add(made);
        }
        return made;
    }

    /// <summary>The observers made from results, alive now.</summary>
    public IReadOnlyList<ImageTargetBehaviour> MadeObservers => mMade;

    /// <summary>Removes the observers made from results; their scene objects stay (hidden by their handlers). Frame thread.</summary>
    public void ClearObservers()
    {
        foreach (var o in mMade)
        {
            if (o.State != LifecycleState.Destroyed)
            {
                o.SetStatus(TargetStatus.NotObserved);
                Destroy(o);
            }
        }
        mMade.Clear();
    }

    /// <summary>Ends the client; a request under way is left to finish on its own. Frame thread.</summary>
    protected override void OnDestroy()
    {
        mClient?.Dispose();
        mClient = null;
    }

    /// <summary>The in-process endpoint with no service in this process: as if nothing answered.</summary>
    sealed class NoServiceHandler : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromException<HttpResponseMessage>(new HttpRequestException(HttpRequestError.ConnectionError, "No cloud recognition service in this process."));
    }
}
