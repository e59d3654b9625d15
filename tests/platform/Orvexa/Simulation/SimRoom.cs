using Kestrine;
using Orvexa;
using Orvexa.Simulation;

namespace Quenlith.Tests.Platform.Orvexa.Simulation;

/// <summary>
/// A running AR camera (with a Camera and a device pose) in a simulated room read from
/// assets/ar/environments/room.json, and an input script player for the device commands.
/// The camera starts at the origin looking along +Z.
/// </summary>
public sealed class SimRoom : IDisposable
{
    readonly InputScriptPlayer mScript;

    public SimRoom(string propsJson, float light = 1f, params (string Key, string Value)[] overrides)
        : this(propsJson, null, light, overrides)
    {
    }

    /// <summary>A room whose assets folder gets files of the test's own (pictures) before the AR camera starts and reads them.</summary>
    public SimRoom(string propsJson, Action<string>? prepareAssets, float light = 1f, params (string Key, string Value)[] overrides)
    {
        Ar = new ArFixture(null, overrides);
        prepareAssets?.Invoke(Ar.Assets);
        var dir = Directory.CreateDirectory(Path.Combine(Ar.Assets, "ar", "environments")).FullName;
        File.WriteAllText(Path.Combine(dir, "room.json"),
            $$"""{ "light": {{light.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "props": [ {{propsJson}} ] }""");
        CameraObject = new SceneObject("ARCamera");
        CameraObject.SetActive(false);
        CameraObject.AddComponent<Camera>();
        Main = CameraObject.AddComponent<OrvexaBehaviour>();
        Main.environment = "room";
        Pose = CameraObject.AddComponent<DevicePoseBehaviour>();
        CameraObject.SetActive(true);
        Ar.StartUp();
        mScript = new InputScriptPlayer(Ar.Engine);
    }

    public ArFixture Ar { get; }

    public SceneObject CameraObject { get; }

    public OrvexaBehaviour Main { get; }

    public DevicePoseBehaviour Pose { get; }

    /// <summary>An image prop facing the camera at the origin from straight ahead (+Z), as JSON.</summary>
    public static string Image(string target, float z, float y = 0, float size = 0.3f, float tilt = -90) =>
        Invariant($$"""{ "kind": "image", "target": "{{target}}", "width": {{size}}, "height": {{size}}, "picture": "{{target}}.png", "position": [0, {{y}}, {{z}}], "rotation": [{{tilt}}, 0, 0] }""");

    public static string Invariant(FormattableString s) => s.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>An observer of this target name on a scene object of its own.</summary>
    public T Target<T>(string name) where T : ObserverBehaviour, new()
    {
        var o = new SceneObject(name).AddComponent<T>();
        o.targetName = name;
        return o;
    }

    /// <summary>Plays "device ..." lines one after the other and runs frames until they are done, plus one.</summary>
    public void Device(params string[] lines)
    {
        foreach (var line in lines)
        {
            var script = InputScript.Parse("+0 device " + line, "test.txt");
            Assert.True(script.IsValid, string.Join("; ", script.Errors));
            mScript.Play(script);
        }
        for (var i = 0; i < 2000 && !mScript.IsIdle; i++)
        {
            Ar.Engine.RunFrame();
        }
        Assert.True(mScript.IsIdle);
        Ar.Engine.RunFrame();
    }

    public void Frames(int count) => Ar.Engine.RunFrames(count);

    public void Dispose() => Ar.Dispose();
}
