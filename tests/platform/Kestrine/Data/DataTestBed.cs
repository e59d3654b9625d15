using System.Numerics;
using Kestrine;

namespace Quenlith.Tests.Platform.Kestrine.Data;

/// <summary>
/// A fixture assets folder in a temporary directory, and an engine on the test's thread that reads from it.
/// Write the files first (the engine reads the scene list when it starts), then call <see cref="Start"/>.
/// </summary>
public sealed class DataTestBed : IDisposable
{
    readonly string mRoot = Path.Combine(Path.GetTempPath(), "kestrine-data-" + Guid.NewGuid().ToString("N"));
    Engine? mEngine;

    public DataTestBed()
    {
        Directory.CreateDirectory(AssetsRoot);
    }

    public string AssetsRoot => Path.Combine(mRoot, "assets");

    public MemoryLogSink Log { get; } = new();

    public Engine Engine => mEngine ?? throw new InvalidOperationException("Start the engine first.");

    /// <summary>Error-level log entries of this engine.</summary>
    public List<string> Errors => Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();

    public string Write(string relative, string text)
    {
        var path = Path.Combine(AssetsRoot, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public string WriteScene(string name, string json) => Write($"scenes/{name}.json", json);

    public void WriteSceneList(params string[] names) => Write("scenes/scenes.json", "{ \"scenes\": [" + string.Join(", ", names.Select(n => $"\"{n}\"")) + "] }");

    public string WriteTemplate(string name, string json) => Write($"templates/{name}.json", json);

    public string WriteMaterial(string name, string json) => Write($"materials/{name}.json", json);

    public Engine Start()
    {
        mEngine = new Engine(new EngineOptions { Host = new HeadlessHost(), AssetsRoot = AssetsRoot, DataDir = Path.Combine(mRoot, "data") });
        mEngine.AddLogSink(Log);
        return mEngine;
    }

    /// <summary>Writes a scene file, starts the engine if needed, and opens the scene at once; returns the file path.</summary>
    public string LoadScene(string json, string name = "Test")
    {
        var path = WriteScene(name, json);
        if (mEngine is null)
        {
            Start();
        }
        Engine.LoadSceneFile(path);
        return path;
    }

    public SceneObject Find(string path) => Engine.FindByPath(path) ?? throw new Xunit.Sdk.XunitException($"no object at '{path}'");

    public T Get<T>(string path) where T : class => Find(path).GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} on '{path}'");

    public void Dispose()
    {
        mEngine?.Dispose();
        try
        {
            Directory.Delete(mRoot, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>What fixture components saw, per engine: "Awake Holder", "OnDestroy Old/Child", ...</summary>
public sealed class HookJournal
{
    public List<string> Lines { get; } = new();

    public static void Note(Component c, string hook) => Of(c.engine).Add($"{hook} {c.sceneObject.Path}");

    /// <summary>The engine's journal, registered by the first note (a test spy, not a service of the app).</summary>
    public static List<string> Of(Engine engine)
    {
        if (engine.Services.TryGet<HookJournal>() is not { } journal)
        {
            journal = new HookJournal();
            engine.Services.Register(journal);
        }
        return journal.Lines;
    }
}

public enum ProbeMode
{
    Off,
    Slow,
    Fast,
}

[Flags]
public enum ProbeFlags
{
    None = 0,
    Red = 1,
    Blue = 2,
}

/// <summary>A plain data class: an object of its fields in scene data.</summary>
[Serializable]
public sealed class ProbeWave
{
    public float amplitude = 1f;
    public int count = 2;
    public List<string> tags = new();
    public SceneObject? anchor;
}

/// <summary>A positional record: built through its constructor.</summary>
public sealed record ProbeLink(string Title, string Url, int Order = 7);

/// <summary>A struct whose unnamed members keep their current values.</summary>
public struct ProbeRange
{
    public float min;
    public float max;
}

/// <summary>Fields of every kind scene data fills.</summary>
public sealed class ProbeKinds : Component
{
    public int count;
    public long big;
    public float speed;
    public double precise;
    public bool flag;
    public string label = "";
    public ProbeMode mode;
    public ProbeMode looseMode;
    public ProbeFlags flags;
    public Vector2 offset;
    public Vector3 direction;
    public Vector4 plane;
    public Quaternion turn = Quaternion.Identity;
    public Color hex;
    public Color hexAlpha;
    public Color named;
    public Color floats;
    public Rect area;
    public int[] numbers = [];
    public List<string> words = new();
    public List<Vector3> points = new();
    public ProbeWave? wave;
    public ProbeLink? link;
    public ProbeRange range = new() { min = -1, max = 5 };
    public ProbeWave[] waves = [];
    public int? maybe = 3;
    public SceneObject? target;
    public Transform? targetTransform;
    public ProbeReceiver? receiver;
    public Component? anyComponent;
    public Material? material;
    public Mesh? mesh;
    public Shader? shader;
    public Template? template;
    public Texture2D? icon;
    public Texture? anyTexture;
    public UiEvent onClick = new();
    public UiEvent<float> onValue = new();
    [SerializeField] int mSecret = -1;
    [NonSerializedField] public int runtimeOnly;

    /// <summary>A property the data falls back to; it clamps to <see cref="maxLevel"/>, which must be set first.</summary>
    public int Level
    {
        get => mLevel;
        set => mLevel = Math.Min(value, maxLevel);
    }

    public int maxLevel = 1;
    int mLevel;

    public int Secret => mSecret;
}

/// <summary>Methods for UI event bindings; each call is journalled with its argument.</summary>
public sealed class ProbeReceiver : Component
{
    [NonSerializedField] public List<string> calls = new();

    public void Ping() => calls.Add("Ping");

    public void SetInt(int value) => calls.Add($"SetInt {value}");

    public void SetFloat(float value) => calls.Add($"SetFloat {value}");

    public void SetText(string value) => calls.Add($"SetText {value}");

    public void SetFlag(bool value) => calls.Add($"SetFlag {value}");

    public void SetTarget(SceneObject value) => calls.Add($"SetTarget {value.Path}");

    public void SetMode(ProbeMode value) => calls.Add($"SetMode {value}");

    public void Pick(int value) => calls.Add($"Pick(int) {value}");

    public void Pick(float value) => calls.Add($"Pick(float) {value}");

    public void Pair(int a, int b) => calls.Add($"Pair {a} {b}");
}

/// <summary>Records in Awake what its fields held, and journals its hooks.</summary>
public sealed class ProbeAwake : Component
{
    public int value;
    public SceneObject? later;
    public ProbeReceiver? laterReceiver;
    public List<SceneObject> group = new();
    [NonSerializedField] public string seen = "";

    protected internal override void Awake()
    {
        seen = $"value={value} later={later?.Path ?? "null"} receiver={laterReceiver?.sceneObject.Path ?? "null"} group={group.Count}";
        HookJournal.Note(this, "Awake");
    }

    protected internal override void OnEnable() => HookJournal.Note(this, "OnEnable");

    protected internal override void OnDestroy() => HookJournal.Note(this, "OnDestroy");
}

/// <summary>A template's view: references into its own instance and out to the scene.</summary>
public sealed class ProbeCard : Component
{
    public SceneObject? label;
    public ProbeReceiver? receiver;
    public SceneObject? sceneTarget;
    public int count;
    public string title = "";
    public UiEvent onPick = new();
}

/// <summary>References and data for cloning.</summary>
public sealed class ProbeClone : Component
{
    public SceneObject? inside;
    public ProbeReceiver? insideReceiver;
    public SceneObject? outside;
    public List<SceneObject> list = new();
    public ProbeWave wave = new();
    public int[] numbers = [];
    public Material? material;
    public UiEvent onPick = new();
    public Action? callback;
    [SerializeField] int mHidden;
    [NonSerializedField] public int runtimeOnly;

    public int Hidden
    {
        get => mHidden;
        set => mHidden = value;
    }
}
