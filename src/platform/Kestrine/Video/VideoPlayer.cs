using Kestrine.UI;

namespace Kestrine;

/// <summary>Where a video player takes its video from.</summary>
public enum VideoSource
{
    /// <summary>The clip set through <see cref="VideoPlayer.clip"/> (its original path).</summary>
    VideoClip,
    /// <summary>The address in <see cref="VideoPlayer.url"/>.</summary>
    Url,
}

/// <summary>Where a video player sends the video's sound.</summary>
public enum VideoAudioOutputMode
{
    /// <summary>The sound is not decoded.</summary>
    None,
    /// <summary>Track N plays through targetAudioSources[N]; tracks without a source are not decoded.</summary>
    AudioSource,
}

/// <summary>
/// Plays a video file into a texture shown by a raw image or a renderer's material, with its sound through audio
/// sources. Decoding runs in ffmpeg children fed to worker threads; everything here, events included, runs on the
/// frame thread, in the player's Update.
/// <para>
/// The player's clock (<see cref="time"/>) advances by the frame time while playing, and each frame shows the newest
/// decoded frame whose time is not after the clock. The clock waits while a decoder starts up (after Play, a seek or
/// a loop), so no frame is skipped at the start. In a window the frame thread never waits for the decoder (a late
/// frame keeps the last one on screen); headless it waits for the probe, a due frame and a new run's first sound
/// until they come or their decoder ends, however busy the machine is, so frames advance exactly at the clip's rate
/// against the fixed frame time. Only a decoder that neither delivers nor ends for <see cref="HEADLESS_WAIT_MS"/>
/// (a stalled source) lets a headless frame go on without it.
/// </para>
/// <para>A file that cannot be played raises <see cref="errorReceived"/> and logs the message as an error; nothing throws.</para>
/// </summary>
public sealed class VideoPlayer : Component
{
    /// <summary>Longest time a headless frame waits for a probe or decoder that neither delivers nor ends: a guard against a stalled source, not a pace.</summary>
    public const int HEADLESS_WAIT_MS = 10_000;
    const double EPSILON = 1e-6;
    /// <summary>Longest real time a new run waits for its sound before the picture sets off alone.</summary>
    const int SOUND_WAIT_MS = 500;

    /// <summary>A local file path, a file:// address, or an http(s) address (handed to ffmpeg as is).</summary>
    public string url = "";

    /// <summary>Where the video comes from: <see cref="url"/> (the default) or the clip set through <see cref="clip"/>.</summary>
    public VideoSource source = VideoSource.Url;

    /// <summary>Starts playing when the component is created.</summary>
    public bool playOnAwake;

    /// <summary>Starts again from the beginning at the end, instead of stopping.</summary>
    public bool isLooping;

    /// <summary>Shows the video (its texture is set to <see cref="texture"/>).</summary>
    public RawImage? targetRawImage;

    /// <summary>Shows the video in its material's <see cref="targetMaterialProperty"/> texture (the renderer's own material copy).</summary>
    public Renderer? targetRenderer;

    public string targetMaterialProperty = Material.MAIN_TEX;

    public VideoAudioOutputMode audioOutputMode = VideoAudioOutputMode.AudioSource;

    /// <summary>The source that plays each audio track, by track index; a missing entry leaves that track silent (not decoded).</summary>
    public List<AudioSource?> targetAudioSources = new();

    /// <summary>Playing failed: the file is missing, not a video, damaged, or ffmpeg is not installed. Frame thread.</summary>
    public event Action<VideoPlayer, string>? errorReceived;

    /// <summary>Playback began after <see cref="Play"/>: the first frame is there and the clock runs. Frame thread.</summary>
    public event Action<VideoPlayer>? started;

    /// <summary>The clip's properties are known and the texture exists. Frame thread.</summary>
    public event Action<VideoPlayer>? prepareCompleted;

    /// <summary>A seek (setting <see cref="time"/>) has landed: the frame at the new time is shown. Frame thread.</summary>
    public event Action<VideoPlayer>? seekCompleted;

    /// <summary>The clock reached the end of the clip (by playing or by a seek), before it loops or stops. Frame thread.</summary>
    public event Action<VideoPlayer>? loopPointReached;

    readonly List<string> mErrors = new();
    readonly List<int> mChildIds = new();
    readonly List<AudioRoute> mRoutes = new();
    VideoClip? mAssignedClip;
    VideoClip? mClip;
    string? mPreparedAddress;
    string mInput = "";
    string mDisplay = "";
    Task<MediaProbe.Result>? mProbe;
    CancellationTokenSource? mProbeCancel;
    string? mProbeAddress;
    Texture2D? mTexture;
    FramePool? mPool;
    YuvToRgba? mConverter;
    FrameDecoder? mRun;
    bool mRunIsScrub;
    DecodedFrame? mPending;
    bool mWantPlay;
    bool mStartedPending;
    bool mSeekPending;
    bool mEndPending;
    bool mHolding;
    bool mClockRan;
    bool mResumeOnEnable;
    double mClock;
    double? mPendingTime;
    long mFrame = -1;
    int mCommand;
    long mRunStartedAt;

    /// <summary>The prepared clip (null until prepared). Setting a clip plays that clip's file instead of <see cref="url"/>.</summary>
    public VideoClip? clip
    {
        get => mClip;
        set
        {
            engine.CheckThread();
            mAssignedClip = value;
            source = VideoSource.VideoClip;
        }
    }

    /// <summary>True once the clip's properties are known and the texture exists.</summary>
    public bool isPrepared => mClip is not null && mTexture is not null;

    /// <summary>True from <see cref="Play"/> until <see cref="Pause"/>, <see cref="Stop"/>, the end of a clip that does not loop, or an error.</summary>
    public bool isPlaying => mWantPlay;

    /// <summary>
    /// The player's clock in seconds. Setting it seeks: a time before 0 plays from 0; a time at or past the end goes
    /// to the end and raises <see cref="loopPointReached"/>, then loops to 0 when <see cref="isLooping"/> or stops
    /// playing. Set before the clip is prepared, it applies once it is. Frame thread.
    /// </summary>
    public double time
    {
        get => mClock;
        set => Seek(value);
    }

    /// <summary>Index of the frame shown; -1 before the first.</summary>
    public long frame => mFrame;

    public ulong frameCount => mClip?.frameCount ?? 0;

    public double frameRate => mClip?.frameRate ?? 0;

    /// <summary>Seconds.</summary>
    public double length => mClip?.length ?? 0;

    public uint width => mClip?.width ?? 0;

    public uint height => mClip?.height ?? 0;

    public ushort audioTrackCount => mClip?.audioTrackCount ?? 0;

    /// <summary>
    /// The video picture: RGBA32 of the clip's size to whatever reads it, replaced with each frame shown (its
    /// version changes, so the window host uploads it: the frame's YUV planes, turned into colours on the GPU).
    /// Black before the first frame; null until prepared.
    /// </summary>
    public Texture2D? texture => mTexture;

    /// <summary>Process ids of every ffmpeg and ffprobe child this player started (tests check that none is left).</summary>
    internal IReadOnlyList<int> ChildProcessIds
    {
        get
        {
            lock (mChildIds)
            {
                return mChildIds.ToArray();
            }
        }
    }

    /// <summary>The source that plays an audio track, or null.</summary>
    public AudioSource? GetTargetAudioSource(ushort trackIndex) =>
        trackIndex < targetAudioSources.Count ? targetAudioSources[trackIndex] : null;

    /// <summary>Sets the source that plays an audio track (null clears it); takes effect when playback next starts or resumes. Frame thread.</summary>
    public void SetTargetAudioSource(ushort trackIndex, AudioSource? audioSource)
    {
        engine.CheckThread();
        while (targetAudioSources.Count <= trackIndex)
        {
            targetAudioSources.Add(null);
        }
        targetAudioSources[trackIndex] = audioSource;
    }

    /// <summary>Reads the clip's properties in the background; <see cref="prepareCompleted"/> follows. Frame thread.</summary>
    public void Prepare()
    {
        engine.CheckThread();
        var address = CurrentAddress();
        if (mProbe is not null && mProbeAddress == address || mClip is not null && mPreparedAddress == address)
        {
            return;
        }
        Unprepare();
        if (string.IsNullOrWhiteSpace(address))
        {
            Fail($"Cannot play: no video url is set on {this}");
            return;
        }
        var isFile = ResolveInput(address, out mInput);
        mDisplay = isFile ? mInput : address;
        if (isFile && !File.Exists(mInput))
        {
            Fail($"Cannot play {mDisplay}: the file does not exist");
            return;
        }
        mProbeAddress = address;
        if (source == VideoSource.VideoClip && mAssignedClip is { } known && known.originalPath == address)
        {
            // The clip already says what the file holds.
            mProbe = Task.FromResult(new MediaProbe.Result(known, null));
            return;
        }
        var tools = FfmpegTools.For(sceneObject.mEngine);
        var input = mInput;
        var cancel = mProbeCancel = new CancellationTokenSource();
        mProbe = Task.Factory.StartNew(
            () => MediaProbe.Run(tools, input, address, NoteChild, cancel.Token),
            cancel.Token, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Plays from the current time (preparing first when needed); <see cref="started"/> follows once playback begins. After the end it plays from the start. Frame thread.</summary>
    public void Play()
    {
        engine.CheckThread();
        if (KnownAddress() is { } known && known != CurrentAddress())
        {
            Unprepare();
        }
        if (mWantPlay)
        {
            return;
        }
        // Commands that change something count, so an event handler's change of plan is noticed.
        mCommand++;
        mWantPlay = true;
        mStartedPending = true;
        if (isPrepared && mClock >= length - EPSILON && !mEndPending)
        {
            mClock = 0;
            mSeekPending = false;
        }
        if (!isPrepared)
        {
            Prepare();
        }
    }

    /// <summary>Pauses, keeping the time and the frame shown; the decoders stop. <see cref="Play"/> resumes at the same frame. Frame thread.</summary>
    public void Pause()
    {
        engine.CheckThread();
        if (!mWantPlay)
        {
            return;
        }
        mCommand++;
        mWantPlay = false;
        mStartedPending = false;
        mHolding = false;
        StopRun();
        StopAudio();
    }

    /// <summary>Stops: the decoders end, the time goes back to 0, no frame is shown (the texture turns black); the clip stays prepared. Frame thread.</summary>
    public void Stop()
    {
        engine.CheckThread();
        mCommand++;
        mWantPlay = false;
        mStartedPending = false;
        mSeekPending = false;
        mEndPending = false;
        mHolding = false;
        mPendingTime = null;
        StopRun();
        StopAudio();
        if (mProbe is not null)
        {
            CancelProbe();
        }
        mClock = 0;
        mFrame = -1;
        ClearTexture();
    }

    /// <summary>Starts playing on creation when <see cref="playOnAwake"/> is set. Frame thread.</summary>
    protected internal override void Awake()
    {
        if (playOnAwake)
        {
            Play();
        }
    }

    /// <summary>Resumes what was playing when the component was disabled. Frame thread.</summary>
    protected internal override void OnEnable()
    {
        if (mResumeOnEnable)
        {
            mResumeOnEnable = false;
            Play();
        }
    }

    /// <summary>Pauses while disabled or inactive (the decoders end). Frame thread.</summary>
    protected internal override void OnDisable()
    {
        mResumeOnEnable = mWantPlay;
        Pause();
    }

    /// <summary>Ends every child process and lets go of the audio sources. Frame thread.</summary>
    protected internal override void OnDestroy()
    {
        mWantPlay = false;
        StopRun();
        StopAudio();
        CancelProbe();
        foreach (var route in mRoutes)
        {
            route.Source.Unroute(this);
        }
        mRoutes.Clear();
    }

    /// <summary>Advances the clock, shows the due frame and raises the events. Frame thread.</summary>
    protected internal override void Update()
    {
        var engine = sceneObject.mEngine;
        var headless = engine.Host.IsHeadless;
        if (KnownAddress() is { } known && known != CurrentAddress())
        {
            // A new address: what was playing goes on playing, from the new file.
            Unprepare();
            if (mWantPlay)
            {
                mStartedPending = true;
                Prepare();
            }
        }
        PollProbe(headless);
        if (isPrepared)
        {
            ApplyTargets();
            if (mEndPending)
            {
                mEndPending = false;
                ReachEnd();
            }
            if (mWantPlay)
            {
                StepPlaying(engine.DeltaTime, headless);
            }
            else if (mSeekPending)
            {
                StepScrub(headless);
            }
        }
        RaiseErrors();
    }

    void StepPlaying(float deltaTime, bool headless)
    {
        if (mRun is not null && !mRunIsScrub && !mHolding && mClockRan)
        {
            mClock += deltaTime;
            if (mClock >= length - EPSILON)
            {
                ReachEnd();
                if (!mWantPlay)
                {
                    return;
                }
            }
        }
        if (mRun is null || mRunIsScrub)
        {
            StopRun();
            var due = DueIndex();
            StartRun(mFrame == due ? due + 1 : due, scrub: false);
            StartAudio();
        }
        var command = mCommand;
        var released = TakeFrames(headless);
        if (released)
        {
            if (mSeekPending)
            {
                mSeekPending = false;
                seekCompleted?.Invoke(this);
            }
            if (mStartedPending && command == mCommand)
            {
                mStartedPending = false;
                started?.Invoke(this);
            }
            if (command != mCommand)
            {
                return;
            }
        }
        CheckRunEnd();
        mClockRan = mWantPlay && mRun is not null && !mHolding;
    }

    /// <summary>Not playing, but a seek wants its frame: one short run shows it, then ends.</summary>
    void StepScrub(bool headless)
    {
        var target = DueIndex();
        if (mRun is null)
        {
            if (mFrame == target)
            {
                mSeekPending = false;
                seekCompleted?.Invoke(this);
                return;
            }
            StartRun(target, scrub: true);
        }
        var got = mRun!.TryTake(out var first, headless ? HEADLESS_WAIT_MS : 0);
        if (got)
        {
            Show(first);
        }
        else if (!mRun.IsFinished)
        {
            return;
        }
        else if (mRun.End is { StartFailure: { } failure })
        {
            StopRun();
            Fail($"Cannot play {mDisplay}: {failure}");
            return;
        }
        StopRun();
        mSeekPending = false;
        seekCompleted?.Invoke(this);
    }

    /// <summary>
    /// Shows the newest due frame; true when this call ended the wait for a new run's start. A new run starts when
    /// its first frame is there and the sound tracks have their first samples (or have waited long enough), so
    /// picture and sound set off together.
    /// </summary>
    bool TakeFrames(bool headless)
    {
        var run = mRun!;
        var due = DueIndex();
        var deadline = Environment.TickCount64 + (headless ? HEADLESS_WAIT_MS : 0);
        var released = false;
        if (mHolding)
        {
            if (mPending is null && run.TryTake(out var first, (int)Math.Max(0, deadline - Environment.TickCount64)))
            {
                mPending = first;
            }
            if (mPending is null && (!run.IsFinished || run.End is { StartFailure: not null } or { ExitCode: not 0, Killed: false }))
            {
                // Still starting, or it failed: the failure is reported below, and playback never began.
                return false;
            }
            while (!SoundReady(headless))
            {
                if (Environment.TickCount64 >= deadline)
                {
                    return false;
                }
                Thread.Sleep(1);
            }
            // With no frame the run started at the end: the clock may go on to the end.
            mHolding = false;
            released = true;
        }
        while (true)
        {
            if (mPending is null)
            {
                var wait = headless && mFrame < due ? (int)Math.Max(0, deadline - Environment.TickCount64) : 0;
                if (!run.TryTake(out var next, wait))
                {
                    break;
                }
                mPending = next;
            }
            var pending = mPending.Value;
            if (pending.Index > due)
            {
                break;
            }
            mPending = null;
            Show(pending);
        }
        return released;
    }

    /// <summary>
    /// True when every sound track of the run has samples waiting or has ended; in a window also once it has been
    /// waited for long enough (headless the wait is for the samples themselves, so a busy machine changes nothing).
    /// </summary>
    bool SoundReady(bool headless)
    {
        if (!headless && Environment.TickCount64 - mRunStartedAt > SOUND_WAIT_MS)
        {
            return true;
        }
        foreach (var route in mRoutes)
        {
            if (route.Decoder is { End: null } && route.Source.VideoVoiceBuffered == 0)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>A run that ended by itself: a failure or damage raises an error; a clip shorter than it claimed ends there.</summary>
    void CheckRunEnd()
    {
        if (mRun is not { IsFinished: true } run || mPending is not null || run.End is not { } end)
        {
            return;
        }
        if (end.StartFailure is { } failure)
        {
            Fail($"Cannot play {mDisplay}: {failure}");
            return;
        }
        var expected = (long)frameCount - 1;
        var shortRun = run.StartFrame + end.FramesDelivered < expected && run.StartFrame < expected;
        if (!end.Killed && shortRun && (end.ExitCode != 0 || end.Errors.Count > 0))
        {
            var detail = end.Errors.Count > 0 ? MediaProcess.CleanErrorLine(end.Errors[0], mInput) : $"it stopped with exit code {end.ExitCode}";
            Fail($"Cannot play {mDisplay}: the file is truncated or damaged (ffmpeg: {detail})");
            return;
        }
        if (mClock >= (mFrame + 1) / frameRate - EPSILON)
        {
            ReachEnd();
        }
    }

    /// <summary>The end: raises loopPointReached, then loops to 0 or stops playing (unless a handler already did something else).</summary>
    void ReachEnd()
    {
        var command = mCommand;
        loopPointReached?.Invoke(this);
        if (command != mCommand)
        {
            return;
        }
        StopRun();
        StopAudio();
        mHolding = false;
        mClockRan = false;
        if (isLooping)
        {
            mClock = 0;
        }
        else
        {
            mWantPlay = false;
            mStartedPending = false;
            mClock = length;
        }
    }

    void Seek(double value)
    {
        engine.CheckThread();
        if (double.IsNaN(value))
        {
            return;
        }
        mCommand++;
        value = Math.Max(0, value);
        if (!isPrepared)
        {
            mPendingTime = value;
            return;
        }
        StopRun();
        StopAudio();
        mHolding = false;
        mClockRan = false;
        mSeekPending = true;
        if (value >= length - EPSILON)
        {
            mClock = length;
            mEndPending = true;
        }
        else
        {
            mClock = value;
            mEndPending = false;
        }
    }

    /// <summary>The frame due at the clock, within the clip.</summary>
    long DueIndex()
    {
        var last = Math.Max(0, (long)frameCount - 1);
        return Math.Clamp((long)Math.Floor(mClock * frameRate + EPSILON), 0, last);
    }

    void StartRun(long startFrame, bool scrub)
    {
        var clip = mClip!;
        mRun = new FrameDecoder(FfmpegTools.For(sceneObject.mEngine), mInput, startFrame, clip.frameRate, clip.decodedFormat, mPool!, NoteChild);
        mRunIsScrub = scrub;
        mHolding = !scrub;
        mRunStartedAt = Environment.TickCount64;
        mClockRan = false;
    }

    void StopRun()
    {
        mRun?.Stop();
        mRun = null;
        if (mPending is { } p)
        {
            mPool?.Return(p.Pixels);
            mPending = null;
        }
    }

    /// <summary>The frame's YUV planes go into the texture as they are (the GPU turns them into colours); the buffer they replace goes back to the pool.</summary>
    void Show(DecodedFrame decoded)
    {
        mPool!.Return(mTexture!.SetYuvFrame(decoded.Pixels, mConverter!));
        mFrame = decoded.Index;
    }

    void ClearTexture() => mTexture?.ClearToOpaqueBlack();

    void PollProbe(bool headless)
    {
        if (mProbe is not { } probe)
        {
            return;
        }
        if (!probe.IsCompleted && headless)
        {
            probe.Wait(HEADLESS_WAIT_MS);
        }
        if (!probe.IsCompleted)
        {
            return;
        }
        var result = probe.IsCompletedSuccessfully ? probe.Result : new MediaProbe.Result(null, probe.Exception?.InnerException?.Message ?? "reading the file failed");
        var address = mProbeAddress;
        mProbe = null;
        mProbeCancel = null;
        if (result.Clip is not { } clip)
        {
            Fail($"Cannot play {mDisplay}: {result.Problem}");
            return;
        }
        mClip = clip;
        mPreparedAddress = address;
        // The texture has the decoded size: the clip's own, or less for a clip larger than any screen.
        var w = clip.decodedFormat.Width;
        var h = clip.decodedFormat.Height;
        if (mTexture is null || mTexture.width != w || mTexture.height != h)
        {
            mTexture = new Texture2D(w, h, TextureFormat.RGBA32) { name = clip.name };
            mPool = new FramePool(YuvToRgba.FrameBytes(w, h));
        }
        mConverter = new YuvToRgba(clip.decodedFormat.Bt709, clip.decodedFormat.FullRange);
        mFrame = -1;
        mClock = 0;
        ClearTexture();
        ApplyTargets();
        prepareCompleted?.Invoke(this);
        if (mPendingTime is { } t)
        {
            mPendingTime = null;
            Seek(t);
        }
    }

    void CancelProbe()
    {
        // Not disposed: the probe's worker may still be looking at its token.
        mProbeCancel?.Cancel();
        mProbeCancel = null;
        mProbe = null;
        mProbeAddress = null;
    }

    /// <summary>Forgets the prepared clip (a new address): decoders end, time and frame reset; whether it should play stays.</summary>
    void Unprepare()
    {
        mSeekPending = false;
        mEndPending = false;
        mHolding = false;
        StopRun();
        StopAudio();
        CancelProbe();
        mClip = null;
        mPreparedAddress = null;
        mClock = 0;
        mFrame = -1;
        ClearTexture();
    }

    void ApplyTargets()
    {
        if (mTexture is null)
        {
            return;
        }
        if (Exists(targetRawImage) && targetRawImage.texture != mTexture)
        {
            targetRawImage.texture = mTexture;
        }
        if (Exists(targetRenderer) && targetRenderer.material is { } material && material.GetTexture(targetMaterialProperty) != mTexture)
        {
            material.SetTexture(targetMaterialProperty, mTexture);
        }
    }

    string CurrentAddress() => source == VideoSource.VideoClip ? mAssignedClip?.originalPath ?? "" : url ?? "";

    string? KnownAddress() => mProbe is not null ? mProbeAddress : mClip is not null ? mPreparedAddress : null;

    /// <summary>The ffmpeg input for an address; true when it is a local file.</summary>
    static bool ResolveInput(string address, out string input)
    {
        var trimmed = address.Trim();
        if (Uri.TryCreate(trimmed, UriKind.Absolute, out var uri))
        {
            if (uri.IsFile)
            {
                input = Path.GetFullPath(uri.LocalPath);
                return true;
            }
            input = trimmed;
            return false;
        }
        input = Path.GetFullPath(trimmed);
        return true;
    }

    void NoteChild(int pid)
    {
        lock (mChildIds)
        {
            mChildIds.Add(pid);
        }
    }

    /// <summary>Stops playing and reports; the message is logged once as an error here and raised at the end of this Update.</summary>
    void Fail(string message)
    {
        mCommand++;
        mWantPlay = false;
        mStartedPending = false;
        mSeekPending = false;
        mHolding = false;
        StopRun();
        StopAudio();
        Log.Error(message);
        mErrors.Add(message);
    }

    void RaiseErrors()
    {
        while (mErrors.Count > 0)
        {
            var message = mErrors[0];
            mErrors.RemoveAt(0);
            errorReceived?.Invoke(this, message);
        }
    }

    // ---- sound ----

    sealed class AudioRoute(AudioSource source, ushort track)
    {
        public AudioSource Source { get; } = source;
        public ushort Track { get; } = track;
        public PcmDecoder? Decoder;
        public double StartTime;
    }

    /// <summary>True while the clock runs (playing, decoder started): routed sources play only then.</summary>
    internal bool ClockRunning => mWantPlay && mRun is not null && !mRunIsScrub && !mHolding;

    void StartAudio()
    {
        StopAudio();
        RefreshRoutes();
        foreach (var route in mRoutes)
        {
            StartRoute(route);
        }
    }

    /// <summary>Routes follow the target list: sources dropped from it are let go, new ones are taken.</summary>
    void RefreshRoutes()
    {
        var wanted = new List<(AudioSource source, ushort track)>();
        if (audioOutputMode == VideoAudioOutputMode.AudioSource)
        {
            for (ushort t = 0; t < audioTrackCount && t < targetAudioSources.Count; t++)
            {
                var s = targetAudioSources[t];
                if (Exists(s) && wanted.All(w => w.source != s))
                {
                    wanted.Add((s, t));
                }
            }
        }
        for (var i = mRoutes.Count - 1; i >= 0; i--)
        {
            var route = mRoutes[i];
            if (!wanted.Contains((route.Source, route.Track)))
            {
                route.Decoder?.Stop();
                route.Source.Unroute(this);
                mRoutes.RemoveAt(i);
            }
        }
        foreach (var (s, t) in wanted)
        {
            if (!mRoutes.Any(r => r.Source == s))
            {
                s.Route(this, t);
                mRoutes.Add(new AudioRoute(s, t));
            }
        }
    }

    void StartRoute(AudioRoute route)
    {
        if (!Exists(route.Source) || route.Source.RoutePaused || route.Decoder is not null)
        {
            return;
        }
        var voice = route.Source.VoiceForVideo();
        voice.Clear();
        route.StartTime = mClock;
        route.Decoder = new PcmDecoder(FfmpegTools.For(sceneObject.mEngine), mInput, route.Track, mClock, voice, NoteChild);
    }

    void StopAudio()
    {
        foreach (var route in mRoutes)
        {
            StopRoute(route);
        }
    }

    static void StopRoute(AudioRoute route)
    {
        route.Decoder?.Stop();
        route.Decoder = null;
        route.Source.ClearVideoVoice();
    }

    /// <summary>A routed source was paused: its track's decoder ends. Frame thread.</summary>
    internal void OnRoutePaused(AudioSource audioSource)
    {
        if (mRoutes.FirstOrDefault(r => r.Source == audioSource) is { } route)
        {
            StopRoute(route);
        }
    }

    /// <summary>A routed source resumed: its track starts again at the player's clock, if the player plays. Frame thread.</summary>
    internal void OnRouteResumed(AudioSource audioSource)
    {
        if (mWantPlay && mRun is not null && !mRunIsScrub && mRoutes.FirstOrDefault(r => r.Source == audioSource) is { } route)
        {
            StartRoute(route);
        }
    }

    /// <summary>Where a routed source is in its track, in seconds.</summary>
    internal double RouteTime(AudioSource audioSource, AudioVoice voice)
    {
        var route = mRoutes.FirstOrDefault(r => r.Source == audioSource);
        return route is null ? 0 : route.StartTime + voice.FramesPlayed / (double)voice.SampleRate;
    }

    /// <summary>Audio decoders running now, for tests.</summary>
    internal int AudioDecodersRunning => mRoutes.Count(r => r.Decoder is not null);
}
