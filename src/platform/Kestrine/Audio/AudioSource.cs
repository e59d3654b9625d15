namespace Kestrine;

/// <summary>
/// Plays sound: its own <see cref="clip"/>, or an audio track of a <see cref="VideoPlayer"/> that lists it among its
/// target sources. A routed source follows the player (it plays while the player plays) and its
/// <see cref="Pause"/> and <see cref="UnPause"/> pause and resume that track. With no sound device (and headless)
/// it plays silently: the position advances with the game clock as if it were heard. Frame thread.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;

    /// <summary>0..1.</summary>
    public float volume = 1f;

    /// <summary>The clip starts again at its end.</summary>
    public bool loop;

    /// <summary>Plays the clip when the component is created (when it has one).</summary>
    public bool playOnAwake = true;

    AudioVoice? mVoice;
    AudioClip? mVoiceClip;
    bool mPlaying;
    bool mPaused;
    long mStartFrame;
    long mWriteFrame;
    short[]? mConvert;
    VideoPlayer? mRoutedFrom;
    ushort mRoutedTrack;
    bool mRoutePaused;

    /// <summary>
    /// True while sound comes out: the clip plays and is not paused, or the routed video plays and this source is not
    /// paused.
    /// </summary>
    public bool isPlaying => mRoutedFrom is { } player ? player.isPlaying && !mRoutePaused : mPlaying && !mPaused;

    /// <summary>
    /// Position in seconds: in the clip, or in the routed video's track. Setting it moves within the clip (a routed
    /// source follows its player's time, so setting it does nothing then). Frame thread.
    /// </summary>
    public float time
    {
        get
        {
            if (mRoutedFrom is { } player)
            {
                return mVoice is null ? 0 : (float)player.RouteTime(this, mVoice);
            }
            if (clip is null || mVoice is null || !mPlaying)
            {
                return clip is null ? 0 : mStartFrame / (float)clip.frequency;
            }
            var at = mStartFrame + mVoice.FramesPlayed;
            if (loop && clip.samples > 0)
            {
                at %= clip.samples;
            }
            return Math.Min(at, clip.samples) / (float)clip.frequency;
        }
        set
        {
            engine.CheckThread();
            if (mRoutedFrom is not null || clip is null)
            {
                return;
            }
            mStartFrame = Math.Clamp((long)(value * clip.frequency), 0, clip.samples);
            mWriteFrame = mStartFrame;
            mVoice?.Clear();
        }
    }

    /// <summary>Which video track this source plays, or null.</summary>
    public VideoPlayer? routedVideo => mRoutedFrom;

    /// <summary>Plays the clip from its start (or from <see cref="time"/> when it was set); a routed source resumes its track. Frame thread.</summary>
    public void Play()
    {
        engine.CheckThread();
        if (mRoutedFrom is not null)
        {
            UnPause();
            return;
        }
        if (clip is null)
        {
            return;
        }
        if (mPlaying && !mPaused || mStartFrame >= clip.samples)
        {
            mStartFrame = 0;
        }
        mWriteFrame = mStartFrame;
        EnsureVoice(clip.frequency, clip.channels).Clear();
        mVoiceClip = clip;
        mPlaying = true;
        mPaused = false;
    }

    /// <summary>Pauses, keeping the position (a routed source pauses its track: its decoder ends). Frame thread.</summary>
    public void Pause()
    {
        engine.CheckThread();
        if (mRoutedFrom is { } player)
        {
            if (!mRoutePaused)
            {
                mRoutePaused = true;
                player.OnRoutePaused(this);
            }
            return;
        }
        if (mPlaying && !mPaused)
        {
            // What was buffered but not heard is played again on resume.
            mStartFrame += mVoice?.FramesPlayed ?? 0;
            if (clip is not null && loop && clip.samples > 0)
            {
                mStartFrame %= clip.samples;
            }
            mWriteFrame = mStartFrame;
            mVoice?.Clear();
            mPaused = true;
        }
    }

    /// <summary>Resumes after <see cref="Pause"/> where it stopped (a routed track at the player's time). Frame thread.</summary>
    public void UnPause()
    {
        engine.CheckThread();
        if (mRoutedFrom is { } player)
        {
            if (mRoutePaused)
            {
                mRoutePaused = false;
                player.OnRouteResumed(this);
            }
            return;
        }
        mPaused = false;
    }

    /// <summary>Stops and goes back to the start (a routed source stops its track until <see cref="Play"/>). Frame thread.</summary>
    public void Stop()
    {
        engine.CheckThread();
        if (mRoutedFrom is not null)
        {
            Pause();
            return;
        }
        mPlaying = false;
        mPaused = false;
        mStartFrame = 0;
        mWriteFrame = 0;
        mVoice?.Clear();
        if (mVoice is not null)
        {
            mVoice.Running = false;
        }
    }

    /// <summary>Plays the clip on creation when <see cref="playOnAwake"/> is set. Frame thread.</summary>
    protected internal override void Awake()
    {
        if (playOnAwake && clip is not null)
        {
            Play();
        }
    }

    /// <summary>Hands this frame's sound to the output: the clip's next samples, or the routed track's. Frame thread.</summary>
    protected internal override void Update()
    {
        var dt = sceneObject.mEngine.DeltaTime;
        if (mRoutedFrom is { } player)
        {
            if (mVoice is not null)
            {
                mVoice.Volume = volume;
                mVoice.Running = player.ClockRunning && !mRoutePaused;
                mVoice.Pump(dt);
            }
            return;
        }
        if (mVoice is null || !mPlaying || mPaused || clip is null)
        {
            if (mVoice is not null)
            {
                mVoice.Running = false;
            }
            return;
        }
        if (clip != mVoiceClip)
        {
            // The clip was swapped while playing: the new one plays from its start.
            Play();
        }
        var voice = mVoice!;
        voice.Volume = volume;
        voice.Running = true;
        Fill(voice, clip);
        voice.Pump(dt);
        if (!loop && mStartFrame + voice.FramesPlayed >= clip.samples)
        {
            mPlaying = false;
            mStartFrame = clip.samples;
            voice.Running = false;
        }
    }

    /// <summary>Silences the voice while disabled. Frame thread.</summary>
    protected internal override void OnDisable()
    {
        if (mVoice is not null)
        {
            mVoice.Running = false;
        }
    }

    /// <summary>Lets go of the routed player and closes the voice. Frame thread.</summary>
    protected internal override void OnDestroy()
    {
        mRoutedFrom?.OnRoutePaused(this);
        mRoutedFrom = null;
        mVoice?.Dispose();
        mVoice = null;
    }

    /// <summary>Copies clip samples into the voice as far as it has room, wrapping when looping.</summary>
    void Fill(AudioVoice voice, AudioClip c)
    {
        var free = voice.FreeFrames;
        var data = c.Data;
        while (free > 0)
        {
            if (mWriteFrame >= c.samples)
            {
                if (!loop || c.samples == 0)
                {
                    return;
                }
                mWriteFrame = 0;
            }
            var n = (int)Math.Min(free, c.samples - mWriteFrame);
            var count = n * c.channels;
            if (mConvert is null || mConvert.Length < count)
            {
                mConvert = new short[Math.Max(count, 4096)];
            }
            var from = data.Slice((int)(mWriteFrame * c.channels), count);
            for (var i = 0; i < count; i++)
            {
                mConvert[i] = (short)Math.Clamp(from[i] * 32767f, -32768f, 32767f);
            }
            voice.Write(mConvert.AsSpan(0, count));
            mWriteFrame += n;
            free -= n;
        }
    }

    AudioVoice EnsureVoice(int rate, int channels)
    {
        if (mVoice is { } v && v.SampleRate == rate && v.Channels == channels)
        {
            return v;
        }
        mVoice?.Dispose();
        mVoice = AudioOutput.For(sceneObject.mEngine).CreateVoice(rate, channels);
        return mVoice;
    }

    // ---- a video's track ----

    internal bool RoutePaused => mRoutePaused;

    /// <summary>A video player takes this source for one of its tracks; the source's own clip stops. Frame thread.</summary>
    internal void Route(VideoPlayer player, ushort track)
    {
        if (mRoutedFrom is { } other && other != player)
        {
            other.OnRoutePaused(this);
        }
        mRoutedFrom = player;
        mRoutedTrack = track;
        mRoutePaused = false;
        mPlaying = false;
        mPaused = false;
    }

    /// <summary>The player lets go of this source. Frame thread.</summary>
    internal void Unroute(VideoPlayer player)
    {
        if (mRoutedFrom != player)
        {
            return;
        }
        mRoutedFrom = null;
        mRoutePaused = false;
        ClearVideoVoice();
    }

    /// <summary>The voice a video track writes into (48 kHz stereo). Frame thread.</summary>
    internal AudioVoice VoiceForVideo() => EnsureVoice(PcmDecoder.SAMPLE_RATE, PcmDecoder.CHANNELS);

    /// <summary>Drops the routed track's buffered sound and silences the voice. Frame thread.</summary>
    internal void ClearVideoVoice()
    {
        if (mVoice is null)
        {
            return;
        }
        mVoice.Clear();
        mVoice.Running = false;
    }

    /// <summary>Sample frames of the routed track waiting to be played.</summary>
    internal int VideoVoiceBuffered => mVoice?.BufferedFrames ?? 0;

    /// <summary>The routed track index (meaningful while <see cref="routedVideo"/> is set).</summary>
    internal ushort RoutedTrack => mRoutedTrack;
}
