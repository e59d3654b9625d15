using Kestrine;
using Orvexa;
using Quenlith.Framework;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Framework;

/// <summary>
/// The image targets scene with its AR frame, headless on the test's thread, and what the frame's components put
/// on the status line (seen through the framework's status-line probe until the overlay's own text can be read).
/// </summary>
public sealed class FrameScene : IDisposable
{
    public const string SCENE = "3-ImageTargets";

    readonly Action<string, bool> mProbe;

    public FrameScene(AppPlatform? platform = null, params (string Key, string Value)[] arOverrides)
    {
        Player = new HeadlessPlayer();
        if (platform is { } p)
        {
            Player.Engine.Platform = p;
        }
        if (arOverrides.Length > 0)
        {
            Player.Engine.SetService(new OrvexaOverrides(arOverrides.ToDictionary(o => o.Key, o => o.Value)));
        }
        mProbe = (message, fadeOut) => Shown.Add((message, fadeOut, Environment.CurrentManagedThreadId));
        StatusLine.Shown += mProbe;
        Player.LoadScene(SCENE);
        Player.RunFrames(2);
    }

    public HeadlessPlayer Player { get; }

    public Engine Engine => Player.Engine;

    /// <summary>Every status-line message shown on this thread: text, fading, thread.</summary>
    public List<(string Message, bool FadeOut, int Thread)> Shown { get; } = new();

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

    /// <summary>Runs frames for this many seconds of game time.</summary>
    public void RunSeconds(double seconds)
    {
        var end = Engine.Time + seconds;
        Player.RunUntil(() => Engine.Time >= end - 1e-6, (int)(seconds * 60) + 5);
    }

    public void Dispose()
    {
        StatusLine.Shown -= mProbe;
        Player.Dispose();
    }
}
