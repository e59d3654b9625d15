using System.Numerics;
using Kestrine;
using Kestrine.UI;

namespace Quenlith.Targets;

/// <summary>
/// A video playing on a surface of a target, with a play button that shows while it does not play and a progress
/// bar whose width (of a full 100) is the played percentage; it logs the clip's properties and the player's events.
/// Frame thread.
/// </summary>
public class VideoController : Component
{
    const string LOG_PLAY = "Play Video";
    const string LOG_PAUSE = "Pause Video";
    const string LOG_ERROR = "Error: ";
    const string LOG_ERROR_MESSAGE = "\nError Message: ";
    const string LOG_STARTED = "Started: ";
    const string LOG_PREPARED = "Prepare Completed: ";
    const string LOG_SEEK = "Seek Completed: ";
    const string LOG_LOOP_POINT = "Loop Point Reached: ";
    const float FULL_WIDTH = 100f;

    /// <summary>Shown while the video does not play (designer-set, may be empty).</summary>
    public Button? PlayButton;

    /// <summary>Its width is the played percentage (designer-set, may be empty).</summary>
    public RectTransform? ProgressBar;

    VideoPlayer? mVideoPlayer;

    /// <summary>Before the first frame: takes the video player on the same object, follows its events and logs its clip. Frame thread.</summary>
    protected override void Start()
    {
        mVideoPlayer = GetComponent<VideoPlayer>();
        if (mVideoPlayer is not null)
        {
            mVideoPlayer.errorReceived += HandleMVideoError;
            mVideoPlayer.started += HandleStartedEvent;
            mVideoPlayer.prepareCompleted += HandlePrepareCompleted;
            mVideoPlayer.seekCompleted += HandleSeekCompleted;
            mVideoPlayer.loopPointReached += HandleLoopPointReached;
        }
        LogClipInfo();
    }

    /// <summary>Every frame: the play button while not playing, otherwise the progress. Frame thread.</summary>
    protected override void Update()
    {
        if (Exists(mVideoPlayer) && mVideoPlayer.isPlaying)
        {
            ShowPlayButton(false);
            var frameCount = (float)mVideoPlayer.frameCount;
            if (frameCount < float.MaxValue && Exists(ProgressBar))
            {
                var percentage = frameCount > 0 ? mVideoPlayer.frame / frameCount * 100f : 0f;
                // Right after Play the player shows no frame yet (-1): the bar stays inside its track.
                percentage = Math.Clamp(percentage, 0f, FULL_WIDTH);
                ProgressBar.sizeDelta = new Vector2(percentage, ProgressBar.sizeDelta.Y);
            }
        }
        else
        {
            ShowPlayButton(true);
        }
    }

    /// <summary>The app was paused or resumed; pausing pauses the video. Frame thread.</summary>
    protected override void OnApplicationPause(bool pause)
    {
        Log.Info("OnApplicationPause(" + (pause ? "True" : "False") + ") called.");
        if (pause)
        {
            Pause();
        }
    }

    /// <summary>Stops following the player's events. Frame thread.</summary>
    protected override void OnDestroy()
    {
        if (Exists(mVideoPlayer))
        {
            mVideoPlayer.errorReceived -= HandleMVideoError;
            mVideoPlayer.started -= HandleStartedEvent;
            mVideoPlayer.prepareCompleted -= HandlePrepareCompleted;
            mVideoPlayer.seekCompleted -= HandleSeekCompleted;
            mVideoPlayer.loopPointReached -= HandleLoopPointReached;
        }
    }

    /// <summary>Plays the video and its sound and hides the play button (bound to the button and the target's found event). Frame thread.</summary>
    public void Play()
    {
        Log.Info(LOG_PLAY);
        if (!Exists(mVideoPlayer))
        {
            return;
        }
        PauseAudio(false);
        mVideoPlayer.Play();
        ShowPlayButton(false);
    }

    /// <summary>Pauses the video and its sound and shows the play button (bound to the target's lost event). Frame thread.</summary>
    public void Pause()
    {
        if (!Exists(mVideoPlayer))
        {
            return;
        }
        Log.Info(LOG_PAUSE);
        PauseAudio(true);
        mVideoPlayer.Pause();
        ShowPlayButton(true);
    }

    void ShowPlayButton(bool enable)
    {
        if (!Exists(PlayButton))
        {
            return;
        }
        PlayButton.enabled = enable;
        if (PlayButton.GetComponent<Image>() is { } image)
        {
            image.enabled = enable;
        }
    }

    void PauseAudio(bool pause)
    {
        var player = mVideoPlayer!;
        for (ushort track = 0; track < player.audioTrackCount; track++)
        {
            // A track that plays nowhere has nothing to pause.
            var source = player.GetTargetAudioSource(track);
            if (!Exists(source))
            {
                continue;
            }
            if (pause)
            {
                source.Pause();
            }
            else
            {
                source.UnPause();
            }
        }
    }

    void LogClipInfo()
    {
        if (!Exists(mVideoPlayer) || mVideoPlayer.clip is not { } clip)
        {
            return;
        }
        Log.Info("\nName: " + clip.name
            + "\nAudioTracks: " + clip.audioTrackCount
            + "\nFrames: " + clip.frameCount
            + "\nFPS: " + clip.frameRate.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + "\nHeight: " + clip.height
            + "\nWidth: " + clip.width
            + "\nLength: " + clip.length.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + "\nPath: " + clip.originalPath);
    }

    string ClipName(VideoPlayer video) => video.clip?.name ?? "";

    void HandleMVideoError(VideoPlayer video, string errorMsg) => Log.Error(LOG_ERROR + ClipName(video) + LOG_ERROR_MESSAGE + errorMsg);

    void HandleStartedEvent(VideoPlayer video) => Log.Info(LOG_STARTED + ClipName(video));

    void HandlePrepareCompleted(VideoPlayer video) => Log.Info(LOG_PREPARED + ClipName(video));

    void HandleSeekCompleted(VideoPlayer video) => Log.Info(LOG_SEEK + ClipName(video));

    void HandleLoopPointReached(VideoPlayer video)
    {
        Log.Info(LOG_LOOP_POINT + ClipName(video));
        ShowPlayButton(true);
    }
}
