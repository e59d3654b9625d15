using Kestrine;

namespace Quenlith.Tests.Platform.Kestrine.Core;

/// <summary>An engine on the test's thread with an empty assets folder and a temporary data folder.</summary>
public sealed class BareEngine : IDisposable
{
    readonly DirectoryInfo mDir = Directory.CreateTempSubdirectory("quenlith-core-");

    public BareEngine(HeadlessHost? host = null)
    {
        Host = host ?? new HeadlessHost();
        Engine = new Engine(new EngineOptions { Host = Host, AssetsRoot = Path.Combine(mDir.FullName, "assets"), DataDir = Path.Combine(mDir.FullName, "data") });
        Engine.AddLogSink(Log);
    }

    public Engine Engine { get; }

    public HeadlessHost Host { get; }

    public MemoryLogSink Log { get; } = new();

    public void Dispose()
    {
        Engine.Dispose();
        mDir.Delete(true);
    }
}

/// <summary>Writes every lifecycle call it receives into a shared journal.</summary>
public class Journal : Component
{
    /// <summary>Where new journals write; set before adding one, since Awake runs inside AddComponent.</summary>
    [ThreadStatic] public static List<string>? sNext;

    public List<string>? calls = sNext;

    void Note(string hook) => calls?.Add($"{name}.{hook}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnGUI() => Note("OnGUI");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}
