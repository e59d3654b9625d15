using Kestrine;
using Kestrine.UI;
using Orvexa;
using Quenlith.Framework;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Framework;

/// <summary>What the status line showed from the end of one frame on: its text and alpha, the game time, the thread.</summary>
public readonly record struct StatusChange(string Text, float Alpha, double Time, int Thread);

/// <summary>
/// The image targets scene with its AR frame, headless on the test's thread, and the status line as a user sees
/// it: the overlay's text and its canvas group's alpha, read at the end of every frame.
/// </summary>
public sealed class FrameScene : IDisposable
{
    public const string SCENE = "3-ImageTargets";

    public FrameScene(AppPlatform? platform = null, params (string Key, string Value)[] arOverrides)
        : this(new HeadlessPlayerOptions(), platform, arOverrides)
    {
    }

    public FrameScene(HeadlessPlayerOptions options, AppPlatform? platform = null, params (string Key, string Value)[] arOverrides)
    {
        Player = new HeadlessPlayer(options);
        if (platform is { } p)
        {
            Player.Engine.Platform = p;
        }
        if (arOverrides.Length > 0)
        {
            Player.Engine.Services.Register(new OrvexaOverrides(arOverrides.ToDictionary(o => o.Key, o => o.Value)));
        }
        Player.Engine.AddModule(new StatusWatch(this));
        Player.LoadScene(SCENE);
        Player.RunFrames(2);
    }

    public HeadlessPlayer Player { get; }

    public Engine Engine => Player.Engine;

    /// <summary>The status line's overlay once something showed a message; null before.</summary>
    public StatusMessage? Overlay => Engine.FindAll<StatusMessage>(includeInactive: true).SingleOrDefault();

    /// <summary>What the status line shows now; hidden ("", 0) while no overlay exists.</summary>
    public (string Text, float Alpha) StatusLine
    {
        get
        {
            if (Overlay?.sceneObject is not { } root)
            {
                return ("", 0f);
            }
            return (root.GetComponentInChildren<Text>()?.text ?? "", root.GetComponentInChildren<CanvasGroup>()?.alpha ?? 0f);
        }
    }

    /// <summary>Every change of the status line, seen at the end of the frame it happened in (tests may clear it).</summary>
    public List<StatusChange> StatusChanges { get; } = new();

    public OrvexaBehaviour Main => OrvexaBehaviour.Instance ?? throw new InvalidOperationException("no AR main component");

    public DevicePoseBehaviour Pose => Main.DevicePoseBehaviour ?? throw new InvalidOperationException("no device pose observer");

    public SceneObject Frame => Engine.FindByPath("ARFrame") ?? throw new InvalidOperationException("no ARFrame");

    public T FrameComponent<T>(string path = "") where T : Component
    {
        var obj = path.Length == 0 ? Frame : Engine.FindByPath("ARFrame/" + path);
        Assert.NotNull(obj);
        var c = obj.GetComponent<T>();
        Assert.NotNull(c);
        return c;
    }

    public MenuOptions Menu => FrameComponent<MenuOptions>("Canvas/SafeArea/OptionsPanel");

    /// <summary>
    /// Runs until device tracking is steady. Its settling reports clear the status line (any status but
    /// relocalizing does), so tests that watch the line start from here.
    /// </summary>
    public void WaitForSteadyTracking() => Player.RunUntil(() => Pose.TargetStatus.IsTrackedAndNormal(), 180, "steady device tracking");

    /// <summary>Runs frames for this many seconds of game time.</summary>
    public void RunSeconds(double seconds)
    {
        var end = Engine.Time + seconds;
        Player.RunUntil(() => Engine.Time >= end - 1e-6, (int)(seconds * 60) + 5);
    }

    public void Dispose() => Player.Dispose();

    /// <summary>
    /// Reads the status line after the frame's late updates. The overlay reaches the engine of the calling thread,
    /// so a message shown from any other thread than this engine's would never appear here.
    /// </summary>
    sealed class StatusWatch(FrameScene scene) : EngineModule
    {
        (string Text, float Alpha) mLast = ("", 0f);

        public override void AfterLateUpdate(Engine engine)
        {
            var now = scene.StatusLine;
            if (now != mLast)
            {
                mLast = now;
                scene.StatusChanges.Add(new StatusChange(now.Text, now.Alpha, engine.Time, Environment.CurrentManagedThreadId));
            }
        }
    }
}
