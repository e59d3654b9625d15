using System.Collections;
using Kestrine;
using Kestrine.UI;

namespace Quenlith.Content;

/// <summary>
/// Makes sure one video is in the "Videos" folder of the persistent data folder, fetching it once when it is
/// missing, then plays it from the local file. From the first frame on it keeps the status text in line with
/// the player. Frame thread.
/// </summary>
public class videoDownloader : Component
{
    public const string FOLDER = "Videos";
    public const string LOG_EXISTS = "File Exists";
    public const string LOG_DOWNLOAD = "Download Video";
    public const string LOG_FAILED = "Video download failed: ";
    public const string LOG_SAVED = "Video download complete. Saved at: ";
    public const string LOG_PLAY = "Play video from the file";
    public const string TEXT_EXISTS = "File Exist";
    public const string TEXT_DOWNLOADING = "Downloading...";
    public const string TEXT_ERROR = "download error !";
    public const string TEXT_COMPLETE = "download complete";
    public const string TEXT_NOT_PLAYING = "not playing";
    public const string LOG_BAD_NAME = "Cannot keep the video in the library: ";

    public string videoUrl = "";
    public string saveFileName = "";
    [NonSerializedField]
    public string saveDirectory = "";
    [NonSerializedField]
    public string savePath = "";
    public VideoPlayer? videoPlayer;
    public SceneObject? LoadingIcon;
    public Text? message;
    public Text? location_savePath;
    /// <summary>Shown after a failed fetch; a tap starts the screen again, which sends one new request.</summary>
    public Button? retryButton;

    // After a failure the status keeps reading the error until the user retries, instead of the per-frame
    // "not playing" hiding it one frame later.
    bool mFailed;
    Color? mMessageColor;

    static readonly Color sErrorColor = Color.FromBytes(0xC6, 0x28, 0x28);

    /// <summary>
    /// Before the first frame: wires the retry button (hidden until a fetch fails), then plays the file when it
    /// is there, otherwise starts fetching it.
    /// </summary>
    protected override void Start()
    {
        retryButton?.onClick.AddListener(Retry);
        retryButton?.sceneObject.SetActive(false);
        BeginScreen();
    }

    void Retry()
    {
        if (!mFailed)
        {
            return;
        }
        retryButton?.sceneObject.SetActive(false);
        BeginScreen();
    }

    void BeginScreen()
    {
        mFailed = false;
        if (message is not null)
        {
            mMessageColor ??= message.color;
            message.color = mMessageColor.Value;
        }
        saveDirectory = Path.Combine(Application.persistentDataPath, FOLDER);
        Directory.CreateDirectory(saveDirectory);
        if (!LibraryPath.TryJoin(saveDirectory, saveFileName, out var path, out var nameError))
        {
            // Retrying cannot mend a name from the scene data, so no retry button for this one.
            savePath = "";
            Log.Error(LOG_BAD_NAME + nameError);
            SetText(message, TEXT_ERROR);
            if (message is not null)
            {
                message.color = sErrorColor;
            }
            LoadingIcon?.SetActive(false);
            mFailed = true;
            return;
        }
        savePath = path;
        if (File.Exists(savePath))
        {
            Log.Info(LOG_EXISTS);
            SetText(message, TEXT_EXISTS);
            SetText(location_savePath, savePath);
            LoadingIcon?.SetActive(false);
            PlayVideo();
        }
        else
        {
            LoadingIcon?.SetActive(true);
            SetText(message, TEXT_DOWNLOADING);
            StartTask(DownloadVideo());
            Log.Info(LOG_DOWNLOAD);
        }
    }

    IEnumerator DownloadVideo()
    {
        var request = WebRequest.Get(videoUrl);
        yield return request.SendWebRequest();
        if (request.result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
        {
            Log.Error(LOG_FAILED + request.error);
            ShowFailure();
        }
        else
        {
            // The whole body in one write, on a worker thread: a large file would freeze the frame.
            var write = Files.WriteAllBytesAsync(savePath, request.downloadHandler.data ?? []);
            yield return write;
            if (!write.succeeded)
            {
                Log.Error(LOG_FAILED + write.error);
                ShowFailure();
            }
            else
            {
                SetText(message, TEXT_COMPLETE);
                LoadingIcon?.SetActive(false);
                Log.Info(LOG_SAVED + savePath);
                SetText(location_savePath, savePath);
                PlayVideo();
            }
        }
        request.Dispose();
    }

    void ShowFailure()
    {
        mFailed = true;
        SetText(message, TEXT_ERROR);
        if (message is not null)
        {
            message.color = sErrorColor;
        }
        LoadingIcon?.SetActive(false);
        retryButton?.sceneObject.SetActive(true);
    }

    void PlayVideo()
    {
        if (videoPlayer is null)
        {
            return;
        }
        videoPlayer.url = savePath;
        Log.Info(LOG_PLAY);
        videoPlayer.Play();
        SetText(message, "");
        SetText(location_savePath, " ");
    }

    /// <summary>Every frame: the status text follows the player.</summary>
    protected override void Update()
    {
        if (mFailed)
        {
            return;
        }
        if (videoPlayer is null || !videoPlayer.isPlaying)
        {
            SetText(message, TEXT_NOT_PLAYING);
            return;
        }
        Log.Info(saveFileName);
        SetText(message, saveFileName);
        SetText(location_savePath, " ");
    }

    static void SetText(Text? target, string value)
    {
        if (target is not null)
        {
            target.text = value;
        }
    }
}
