using Kestrine;
using Orvexa;

namespace Quenlith.Tests.Platform.Orvexa;

/// <summary>An engine on the test's thread with its own assets folder (optionally an AR configuration) and AR overrides.</summary>
public sealed class ArFixture : IDisposable
{
    readonly DirectoryInfo mDir = Directory.CreateTempSubdirectory("quenlith-ar-");

    public ArFixture(string? configJson = null, params (string Key, string Value)[] overrides)
    {
        Assets = Directory.CreateDirectory(Path.Combine(mDir.FullName, "assets")).FullName;
        if (configJson is not null)
        {
            Directory.CreateDirectory(Path.Combine(Assets, "ar"));
            File.WriteAllText(Path.Combine(Assets, "ar", "config.json"), configJson);
        }
        Engine = new Engine(new EngineOptions { Host = Host, AssetsRoot = Assets, DataDir = Path.Combine(mDir.FullName, "data") });
        Engine.AddLogSink(Log);
        OrvexaModule.Install(Engine);
        if (overrides.Length > 0)
        {
            Engine.Services.Register(new OrvexaOverrides(overrides.ToDictionary(o => o.Key, o => o.Value)));
        }
    }

    public string Assets { get; }

    public HeadlessHost Host { get; } = new();

    public Engine Engine { get; }

    public MemoryLogSink Log { get; } = new();

    public IEnumerable<string> Errors => Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);

    /// <summary>An AR camera object, inactive so that a test can subscribe before the engine comes up.</summary>
    public (SceneObject Camera, OrvexaBehaviour Main) InactiveArCamera()
    {
        var camera = new SceneObject("ARCamera");
        camera.SetActive(false);
        var main = camera.AddComponent<OrvexaBehaviour>();
        return (camera, main);
    }

    /// <summary>A running AR camera with a device pose observer (the engine starts in its second frame).</summary>
    public (SceneObject Camera, OrvexaBehaviour Main, DevicePoseBehaviour Pose) RunningArCamera()
    {
        var camera = new SceneObject("ARCamera");
        var main = camera.AddComponent<OrvexaBehaviour>();
        var pose = camera.AddComponent<DevicePoseBehaviour>();
        StartUp();
        return (camera, main, pose);
    }

    /// <summary>Runs the frames after which an AR camera made active now has started: its first start waits until the components made with it have had their first frame.</summary>
    public void StartUp() => Engine.RunFrames(2);

    public void Dispose()
    {
        Engine.Dispose();
        mDir.Delete(true);
    }
}

/// <summary>Records every status an observer reports, as "Status/StatusInfo".</summary>
public sealed class StatusLog
{
    public List<string> Entries { get; } = new();

    public StatusLog(ObserverBehaviour observer, string label = "")
    {
        observer.OnTargetStatusChanged += (o, s) => Entries.Add(label + s);
    }
}
