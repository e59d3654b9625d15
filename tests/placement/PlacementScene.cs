using Kestrine;
using Kestrine.UI;
using Orvexa;
using Orvexa.Simulation;
using Quenlith.Framework;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Placement;

/// <summary>
/// A placement scene of the repository, headless on the test's thread, with AR settings of the test's own and,
/// when given, a room of the test's own in place of the scene's. A scene not (yet) in the scene list is opened from
/// its file.
/// </summary>
public sealed class PlacementScene : IDisposable
{
    /// <summary>A plain room: a floor 1.4 m under the device's start and walls round it, the device looking ahead and a little down.</summary>
    public const string PLAIN_ROOM = """
        { "light": 1.0, "device": { "position": [0, 1.4, -1], "rotation": [30, 0, 0] },
          "props": [
            { "kind": "box", "name": "Floor", "position": [0, -0.05, 1], "size": [8, 0.1, 8] },
            { "kind": "box", "name": "Back Wall", "position": [0, 1.3, 5], "size": [8, 2.6, 0.1] },
            { "kind": "box", "name": "Front Wall", "position": [0, 1.3, -3], "size": [8, 2.6, 0.1] }
          ] }
        """;

    public PlacementScene(string scene, string? room = null, params (string Key, string Value)[] arOverrides)
        : this(scene, 1f / 60f, room, arOverrides)
    {
    }

    /// <summary>With frames of this many seconds: a window's frames are longer than the headless sixtieth, so a second of game time passes in fewer of them.</summary>
    public PlacementScene(string scene, float deltaTime, string? room = null, params (string Key, string Value)[] arOverrides)
    {
        Player = new HeadlessPlayer(new HeadlessPlayerOptions { DeltaTime = deltaTime });
        if (arOverrides.Length > 0)
        {
            Player.Engine.Services.Register(new OrvexaOverrides(arOverrides.ToDictionary(o => o.Key, o => o.Value)));
        }
        if (Player.Engine.SceneList.Contains(scene))
        {
            Player.LoadScene(scene);
        }
        else
        {
            Player.LoadSceneFile(Path.Combine(Player.AssetsRoot, "scenes", scene + ".json"));
        }
        if (room is not null)
        {
            Main.Environment = SimulatedEnvironment.Parse(room);
        }
        Player.RunFrames(2);
    }

    public HeadlessPlayer Player { get; }

    public Engine Engine => Player.Engine;

    public OrvexaBehaviour Main => OrvexaBehaviour.Instance ?? throw new InvalidOperationException("no AR main component");

    public DevicePoseBehaviour Pose => Main.DevicePoseBehaviour ?? throw new InvalidOperationException("no device pose observer");

    public IEnumerable<string> LogTexts => Player.Log.Select(static e => e.Text);

    public IEnumerable<string> Errors => Player.Errors.Select(static e => e.Text);

    public int Count(string logText) => LogTexts.Count(t => t == logText);

    public T Find<T>(string path) where T : Component => Player.Component<T>(path);

    /// <summary>What the status line shows: its text while its panel is visible, else "".</summary>
    public string StatusLine
    {
        get
        {
            if (Engine.FindAll<StatusMessage>(includeInactive: true).SingleOrDefault()?.sceneObject is not { } root
                || root.GetComponentInChildren<CanvasGroup>() is not { alpha: > 0f })
            {
                return "";
            }
            return root.GetComponentInChildren<Text>()?.text ?? "";
        }
    }

    /// <summary>The titles of the message boxes on the screen.</summary>
    public List<string> MessageBoxTitles =>
        Engine.FindAll<MessageBox>().Select(static b => b.GetComponentsInChildren<Text>()[0].text).ToList();

    /// <summary>Runs until device tracking is steady (TRACKED/NORMAL).</summary>
    public void WaitForTracking() => Player.RunUntil(() => Pose.TargetStatus.IsTrackedAndNormal(), 300, "steady device tracking");

    /// <summary>Runs frames for this many seconds of game time.</summary>
    public void RunSeconds(double seconds)
    {
        var end = Engine.Time + seconds;
        Player.RunUntil(() => Engine.Time >= end - 1e-6, (int)(seconds * 60) + 5);
    }

    /// <summary>Plays script lines one after the other, each from the frame after the previous one ended, then one frame more.</summary>
    public void Play(params string[] lines)
    {
        foreach (var line in lines)
        {
            Player.Play("+0 " + line);
        }
        Player.RunFrames(1);
    }

    public void Dispose() => Player.Dispose();
}
