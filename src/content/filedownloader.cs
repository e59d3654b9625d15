using System.Collections;
using Kestrine;
using Kestrine.UI;

namespace Quenlith.Content;

/// <summary>
/// Keeps the app's video library in one folder of the persistent data folder and fetches the missing files
/// with one button. Start shows the complete or the incomplete state and walks the library once (the check
/// pass); the button starts the download pass. Everything runs on the frame thread.
/// </summary>
public class filedownloader : Component
{
    /// <summary>One address and the names under which its body is saved, in order.</summary>
    [Serializable]
    public class VideoData
    {
        public string url = "";
        public List<string> fileNames = new();
    }

    public const string DEFAULT_FOLDER = "Videos";
    public const float PRESENT_FILE_PAUSE = 0.1f;
    public const string LOG_CHECKING = "checking";
    public const string LOG_FILE_EXISTS = "File already exists: ";
    public const string LOG_REMAINING = "Files are remaining to download";
    public const string LOG_REMAINING_COUNT = "Remaining files to download: ";
    public const string LOG_FAILED = "Download failed: ";
    public const string LOG_SAVED = "Download completed! Video saved at: ";
    public const string LOG_ALL_DONE = "All downloads are complete.";
    public const string LOG_BAD_NAME = "Cannot keep a file in the video library: ";
    public const string LOG_PASS_FAILED = "Download pass ended; files not downloaded: ";
    public const string TEXT_FAILED_ONE = "1 file could not be downloaded. Check the connection and try again.";
    public const string TEXT_FAILED_MANY = " files could not be downloaded. Check the connection and try again.";

    public List<VideoData> videos = new();
    public SceneObject? loadingIcon;
    public Slider? loadingBarSlider;
    public Text? progressText;
    public Button? firstButton;
    public Image? downloadCompleteImage;
    public string folderName = DEFAULT_FOLDER;
    public int totalFiles;
    public int downloadedFiles;
    public SceneObject? ParentFile;
    public SceneObject? ArFile;
    /// <summary>Our own error line: how many files the last download pass could not fetch.</summary>
    public Text? errorText;

    FrameTask? mCheckPass;
    FrameTask? mDownloadPass;

    /// <summary>Before the first frame: wires the button, shows the initial state and starts the check pass.</summary>
    protected override void Start()
    {
        firstButton?.onClick.AddListener(StartDownload);
        var complete = IsDownloadComplete();
        if (firstButton is not null)
        {
            firstButton.interactable = !complete;
        }
        downloadCompleteImage?.sceneObject.SetActive(complete);
        if (complete)
        {
            SetProgressText("100%", 1f);
            ParentFile?.SetActive(false);
            ArFile?.SetActive(true);
        }
        else
        {
            SetProgressText("0%", 0f);
        }
        SetErrorText("");
        mCheckPass = StartTask(CheckDownloadVideos());
    }

    void StartDownload()
    {
        // The click takes over the count: a check pass still walking present files would otherwise advance
        // the same counter and push the shown progress past 100%.
        StopTask(mCheckPass);
        mCheckPass = null;
        totalFiles = CountTotalFiles();
        downloadedFiles = 0;
        if (firstButton is not null)
        {
            firstButton.interactable = false;
        }
        SetErrorText("");
        StopTask(mDownloadPass);
        mDownloadPass = StartTask(DownloadVideos());
    }

    int CountTotalFiles()
    {
        var total = 0;
        foreach (var entry in videos)
        {
            total += entry.fileNames.Count;
        }
        return total;
    }

    bool IsDownloadComplete()
    {
        foreach (var entry in videos)
        {
            var folder = GetFolderPath();
            foreach (var name in entry.fileNames)
            {
                if (!LibraryPath.Exists(folder, name))
                {
                    return false;
                }
            }
        }
        return true;
    }

    string GetFolderPath() => Path.Combine(Application.persistentDataPath, folderName);

    /// <summary>
    /// The file for a name inside the library folder; names come from the scene data, so one that would leave
    /// the folder (an absolute path, "..") or cannot be a file name gives nothing and the reason.
    /// </summary>
    string? GetSavePath(string folderPath, string fileName, out string error) =>
        LibraryPath.TryJoin(folderPath, fileName, out var path, out error) ? path : null;

    IEnumerator CheckDownloadVideos()
    {
        var total = CountTotalFiles();
        Log.Info(LOG_CHECKING);
        var complete = IsDownloadComplete();
        if (complete)
        {
            SetProgressText("100%", 1f);
        }
        else
        {
            SetProgressText("0%", 0f);
        }
        foreach (var entry in videos)
        {
            var folder = GetFolderPath();
            Directory.CreateDirectory(folder);
            foreach (var name in entry.fileNames)
            {
                var path = GetSavePath(folder, name, out var nameError);
                if (path is null)
                {
                    Log.Error(LOG_BAD_NAME + nameError);
                    continue;
                }
                if (File.Exists(path))
                {
                    Log.Info(LOG_FILE_EXISTS + path);
                    downloadedFiles++;
                    if (!complete)
                    {
                        Log.Info(downloadedFiles + "/" + total + "/" + entry.fileNames.Count);
                        ShowProgress(downloadedFiles, total);
                    }
                    yield return new WaitForSeconds(PRESENT_FILE_PAUSE);
                }
                else
                {
                    Log.Info(LOG_REMAINING);
                    Log.Info(LOG_REMAINING_COUNT + (total - downloadedFiles));
                }
            }
        }
    }

    IEnumerator DownloadVideos()
    {
        var failed = 0;
        foreach (var entry in videos)
        {
            var folder = GetFolderPath();
            Directory.CreateDirectory(folder);
            foreach (var name in entry.fileNames)
            {
                var path = GetSavePath(folder, name, out var nameError);
                if (path is null)
                {
                    // Fetching would be wasted: there is nowhere this body may be saved.
                    Log.Error(LOG_FAILED + nameError);
                    failed++;
                    continue;
                }
                if (File.Exists(path))
                {
                    Log.Info(LOG_FILE_EXISTS + path);
                    downloadedFiles++;
                    if (downloadedFiles < totalFiles)
                    {
                        ShowProgress(downloadedFiles, totalFiles);
                    }
                    yield return new WaitForSeconds(PRESENT_FILE_PAUSE);
                    continue;
                }
                loadingIcon?.SetActive(true);
                var request = WebRequest.Get(entry.url);
                yield return request.SendWebRequest();
                loadingIcon?.SetActive(false);
                if (request.result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
                {
                    Log.Error(LOG_FAILED + request.error);
                    failed++;
                }
                else
                {
                    // The whole body in one write, on a worker thread: a large file would freeze the frame.
                    var write = Files.WriteAllBytesAsync(path, request.downloadHandler.data ?? []);
                    yield return write;
                    if (!write.succeeded)
                    {
                        // A body that cannot be stored counts as a failed download, not as a saved file.
                        Log.Error(LOG_FAILED + write.error);
                        failed++;
                    }
                    else
                    {
                        Log.Info(LOG_SAVED + path);
                        downloadedFiles++;
                        ShowProgress(downloadedFiles, totalFiles);
                    }
                }
                request.Dispose();
            }
        }
        mDownloadPass = null;
        if (failed > 0)
        {
            // A pass with failures shows what it has and offers the button again; claiming "100%" and the
            // complete image here would tell the user the library is there when it is not.
            Log.Warning(LOG_PASS_FAILED + failed);
            ShowProgress(downloadedFiles, totalFiles);
            downloadCompleteImage?.sceneObject.SetActive(false);
            SetErrorText(failed == 1 ? TEXT_FAILED_ONE : failed + TEXT_FAILED_MANY);
            if (firstButton is not null)
            {
                firstButton.interactable = true;
            }
            yield break;
        }
        Log.Info(LOG_ALL_DONE);
        if (firstButton is not null)
        {
            firstButton.interactable = false;
        }
        downloadCompleteImage?.sceneObject.SetActive(true);
        SetProgressText("100%", 1f);
    }

    void SetErrorText(string text)
    {
        if (errorText is not null)
        {
            errorText.text = text;
        }
    }

    void ShowProgress(int done, int total)
    {
        var f = total == 0 ? 1f : (float)done / total;
        var percent = (int)Math.Round(f * 100f, MidpointRounding.ToEven);
        SetProgressText(percent + "%", f);
    }

    void SetProgressText(string text, float fraction)
    {
        if (progressText is not null)
        {
            progressText.text = text;
        }
        if (loadingBarSlider is not null)
        {
            loadingBarSlider.value = fraction;
        }
    }
}
