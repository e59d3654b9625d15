using Kestrine;
using Kestrine.UI;

namespace Quenlith.Content;

/// <summary>
/// Points the video player on its object at a clip of the app's video library (the folder the home screen's
/// download fills), so that AR content can play what the user has downloaded. When the clip is not there yet, the
/// notice says where to get it and the controls stay hidden: a button that could only fail is worse than none.
/// </summary>
public class LibraryVideo : Component
{
    public const string MISSING_TEXT = "Download the videos on the home screen to watch the drone's flight here";

    /// <summary>The clip's file name inside the library folder (designer-set).</summary>
    public string fileName = "";

    /// <summary>The library folder inside the app's data folder; the downloader's own by default.</summary>
    public string folderName = filedownloader.DEFAULT_FOLDER;

    /// <summary>Shows <see cref="MISSING_TEXT"/> while the clip is missing (designer-set, may be empty).</summary>
    public Text? notice;

    /// <summary>The controls hidden while the clip is missing (designer-set: the play button, the progress track).</summary>
    public SceneObject[] controls = [];

    /// <summary>Whether the clip was found and handed to the player.</summary>
    public bool HasClip { get; private set; }

    /// <summary>When created, on the frame thread: before any Start, so the player knows its clip when others start.</summary>
    protected override void Awake()
    {
        var player = GetComponent<VideoPlayer>();
        var folder = Path.Combine(Application.persistentDataPath, folderName);
        HasClip = player is not null && LibraryPath.Exists(folder, fileName) && LibraryPath.TryJoin(folder, fileName, out var path, out _)
            && SetUrl(player, path);
        if (!HasClip)
        {
            Log.Info($"{sceneObject.name}: '{fileName}' is not in the video library yet; the screen waits for the download.");
        }
        if (notice is not null)
        {
            notice.text = HasClip ? "" : MISSING_TEXT;
        }
    }

    /// <summary>Before the first frame, on the frame thread: the controls follow whether there is a clip.</summary>
    protected override void Start()
    {
        foreach (var control in controls)
        {
            if (control is not null)
            {
                control.SetActive(HasClip);
            }
        }
    }

    static bool SetUrl(VideoPlayer player, string path)
    {
        player.source = VideoSource.Url;
        player.url = path;
        return true;
    }
}
