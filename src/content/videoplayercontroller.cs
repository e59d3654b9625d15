using Kestrine;
using Kestrine.UI;

namespace Quenlith.Content;

/// <summary>Play, pause and skip buttons for the video player on the same scene object.</summary>
public class videoplayercontroller : Component
{
    /// <summary>The single-precision 0.9 s, widened, as the skip buttons add it.</summary>
    public const double SKIP_SECONDS = 0.9f;
    public const float ICON_TURN = 90f;

    public VideoPlayer? player;
    public SceneObject? Playbutton;
    public SceneObject? pausebutton;
    public SceneObject? Skipforward;
    public SceneObject? skipbackward;

    /// <summary>Before the first frame: takes the player on this object and wires the four buttons.</summary>
    protected override void Start()
    {
        player = GetComponent<VideoPlayer>();
        Listen(Playbutton, () =>
        {
            player?.Play();
            Playbutton!.SetActive(false);
            pausebutton?.SetActive(true);
        });
        Listen(pausebutton, () =>
        {
            player?.Pause();
            Playbutton?.SetActive(true);
            pausebutton!.SetActive(false);
        });
        Listen(Skipforward, () => Skip(Skipforward!, SKIP_SECONDS, -ICON_TURN));
        Listen(skipbackward, () => Skip(skipbackward!, -SKIP_SECONDS, ICON_TURN));
    }

    void Skip(SceneObject button, double seconds, float turn)
    {
        if (player is not null)
        {
            player.time = player.time + seconds;
        }
        if (button.transform.childCount > 0)
        {
            button.transform.GetChild(0).Rotate(0, 0, turn);
        }
    }

    static void Listen(SceneObject? buttonObject, Action action)
    {
        buttonObject?.GetComponent<Button>()?.onClick.AddListener(action);
    }
}
