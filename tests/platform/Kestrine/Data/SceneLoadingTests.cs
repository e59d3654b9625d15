using System.Diagnostics;
using System.Reflection;
using Kestrine;

namespace Quenlith.Tests.Platform.Kestrine.Data;

public sealed class SceneLoadingTests
{
    static DataTestBed TwoScenes()
    {
        var bed = new DataTestBed();
        bed.WriteScene("Old", """{ "objects": [ { "name": "OldRoot", "components": [ { "type": "ProbeAwake" } ], "children": [ { "name": "Child", "components": [ { "type": "ProbeAwake" } ] } ] } ] }""");
        bed.WriteScene("New", """{ "objects": [ { "name": "NewRoot", "components": [ { "type": "ProbeAwake", "later": "NewRoot/Inner" } ], "children": [ { "name": "Inner" } ] } ] }""");
        bed.WriteSceneList("Old", "New");
        bed.Start();
        return bed;
    }

    [Fact]
    public void LoadScene_ViaTheSceneList_ReplacesThePreviousScene_AndRunsOnDestroyOfItsComponents()
    {
        using var bed = TwoScenes();
        var engine = bed.Engine;
        engine.LoadScene("Old");
        var oldRoot = bed.Find("OldRoot");
        engine.RunFrames(2);
        HookJournal.Of(engine).Clear();

        engine.LoadScene(1);

        Assert.Empty(bed.Errors);
        Assert.Equal(("New", 1), (engine.ActiveScene.name, engine.ActiveScene.buildIndex));
        Assert.True(oldRoot.IsDestroyed);
        Assert.Null(engine.FindByPath("OldRoot"));
        Assert.Equal(["NewRoot"], engine.ActiveScene.GetRootObjects().Select(o => o.name));
        Assert.Equal(["OnDestroy OldRoot/Child", "OnDestroy OldRoot", "Awake NewRoot", "OnEnable NewRoot"], HookJournal.Of(engine));
        Assert.Equal("value=0 later=NewRoot/Inner receiver=null group=0", bed.Get<ProbeAwake>("NewRoot").seen);
    }

    [Fact]
    public void LoadScene_DuringAFrame_SwitchesAtTheEndOfThatFrame()
    {
        using var bed = TwoScenes();
        var engine = bed.Engine;
        engine.LoadScene(0);
        var switcher = new SceneObject("Switcher").AddComponent<SwitchOnUpdate>();
        switcher.target = "New";

        engine.RunFrame();

        Assert.Equal("New", engine.ActiveScene.name);
        Assert.Equal("Old", switcher.sceneDuringFrame);
        Assert.True(switcher.IsDestroyed);
    }

    [Fact]
    public void LoadSceneAsync_StaysAtNinetyPercent_UntilActivationIsAllowed_ThenCompletes()
    {
        using var bed = TwoScenes();
        var engine = bed.Engine;
        engine.LoadScene("Old");

        var op = engine.LoadSceneAsync("New");
        op.allowSceneActivation = false;
        RunUntilReady(engine, () => op.progress >= 0.9f);
        engine.RunFrames(5);

        Assert.Equal(0.9f, op.progress);
        Assert.False(op.isDone);
        Assert.Equal("Old", engine.ActiveScene.name);
        Assert.NotNull(engine.FindByPath("OldRoot"));

        op.allowSceneActivation = true;
        engine.RunFrame();

        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal("New", engine.ActiveScene.name);
        Assert.Null(engine.FindByPath("OldRoot"));
        Assert.Equal("value=0 later=NewRoot/Inner receiver=null group=0", bed.Get<ProbeAwake>("NewRoot").seen);
        Assert.Empty(bed.Errors);
    }

    /// <summary>
    /// Unloading goes through each list once: a component is never searched for among the others. The components
    /// are added in the reverse of the order in which they are destroyed, the worst case of a search per removal
    /// (which took minutes at this size: 5 billion comparisons). Every component still gets its OnDestroy,
    /// children before their parent.
    /// </summary>
    [Fact]
    public void UnloadingAHugeScene_NeverSearchesForTheComponentsItDestroys()
    {
        const int OBJECTS = 100_000;
        using var bed = new DataTestBed();
        bed.WriteScene("Empty", """{ "objects": [] }""");
        bed.WriteSceneList("Empty");
        var engine = bed.Start();
        var root = new SceneObject("Root");
        for (var i = 0; i < OBJECTS; i++)
        {
            new SceneObject("Child").transform.SetParent(root.transform, false);
        }
        var counter = root.AddComponent<DestroyCounter>();
        counter.shared = counter;
        for (var i = OBJECTS - 1; i >= 0; i--)
        {
            root.transform.GetChild(i).sceneObject.AddComponent<DestroyCounter>().shared = counter;
        }
        DestroyCounter.sComparisons = 0;

        engine.LoadScene("Empty");

        Assert.Equal(OBJECTS + 1, counter.destroyed);
        Assert.Equal(0, counter.childrenLeftWhenRootWent);
        Assert.InRange(DestroyCounter.sComparisons, 0, OBJECTS);
        Assert.True(root.IsDestroyed);
        Assert.Equal(0, root.transform.childCount);
        Assert.DoesNotContain(engine.mComponents, c => c is DestroyCounter);
        Assert.Empty(bed.Errors);
    }

    /// <summary>
    /// A file that gives no scene at all opens an empty scene with the error logged, and says why, so that the
    /// player can refuse to start with it; a file whose entries have errors is still a scene.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "A" } """, "invalid JSON: ")]
    [InlineData("""[ { "name": "A" } ]""", "expected an object with an \"objects\" array")]
    [InlineData(null, "the file is missing")]
    public void LoadSceneFile_ThatGivesNoScene_NamesWhy(string? json, string expected)
    {
        using var bed = new DataTestBed();
        var engine = bed.Start();
        var path = json is null ? Path.Combine(bed.AssetsRoot, "scenes", "Nowhere.json") : bed.WriteScene("Broken", json);

        engine.LoadSceneFile(path);

        Assert.StartsWith($"{path}: {expected}", engine.LastSceneFailure);
        Assert.Equal(engine.LastSceneFailure, Assert.Single(bed.Errors));
        Assert.Empty(engine.ActiveScene.GetRootObjects());

        bed.WriteScene("Fine", """{ "objects": [ { "name": "A", "components": [ { "type": "NoSuchThing" } ] } ] }""");
        engine.LoadSceneFile(Path.Combine(bed.AssetsRoot, "scenes", "Fine.json"));
        Assert.Null(engine.LastSceneFailure);
    }

    [Fact]
    public void ReadingAnEndlessSource_StopsAtTheBound_WithAnError()
    {
        if (!File.Exists("/dev/zero"))
        {
            return;
        }

        var doc = SceneReader.Read("/dev/zero");

        Assert.Equal($"/dev/zero: cannot read the file: it is larger than {BoundedFile.MAX_DATA_BYTES / (1024 * 1024)} MB, the most that is read (is it the right file?)", doc.Failure);
        Assert.Equal([doc.Failure!], doc.Errors);
        Assert.Empty(doc.Objects);
    }

    /// <summary>Runs frames while the background reader works; the bound only keeps a broken build from hanging.</summary>
    static void RunUntilReady(Engine engine, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the background scene load never got ready");
            engine.RunFrame();
            Thread.Yield();
        }
    }

    /// <summary>
    /// Loads every scene in assets/scenes, every template (building those no scene uses) and every material of the
    /// repository, with the app's components available; none may log an error. Passes with no assets at all.
    /// </summary>
    [Fact]
    public void EveryShippedAsset_Loads_WithoutErrors()
    {
        var root = FindRepositoryAssets();
        if (root is null)
        {
            return;
        }
        // The app's components live in its own assembly, which nothing in this test touches otherwise.
        Assembly.Load("Quenlith");
        var log = new MemoryLogSink();
        using var engine = new Engine(new EngineOptions { Host = new HeadlessHost(), AssetsRoot = root, DataDir = Path.Combine(Path.GetTempPath(), "kestrine-shipped-" + Guid.NewGuid().ToString("N")) });
        engine.AddLogSink(log);
        global::Quenlith.Player.Player.RegisterServices(engine);
        var loaded = new List<string>();
        foreach (var scene in Files(root, "scenes").Where(n => n != Path.GetFileNameWithoutExtension(SceneList.FILE_NAME)))
        {
            engine.LoadSceneFile(Path.Combine(root, "scenes", scene + ".json"));
            loaded.Add("scene " + scene);
        }
        var usedByScenes = new HashSet<string>();
        foreach (var scene in Files(root, "scenes"))
        {
            CollectTemplates(SceneReader.Read(Path.Combine(root, "scenes", scene + ".json")).Objects, usedByScenes);
        }
        foreach (var template in Files(root, "templates"))
        {
            var t = engine.Assets.Load<Template>(template);
            // A template a scene uses was built there, where its paths into the scene resolve; others are built alone.
            if (t is not null && !usedByScenes.Contains(template))
            {
                EngineObject.Instantiate(t);
            }
            loaded.Add("template " + template);
        }
        foreach (var material in Files(root, "materials"))
        {
            engine.Assets.Load<Material>(material);
            loaded.Add("material " + material);
        }

        var errors = log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();
        Assert.True(errors.Count == 0, $"Loaded {string.Join(", ", loaded)}:\n" + string.Join("\n", errors));
    }

    static void CollectTemplates(IEnumerable<SceneObjectDef> defs, HashSet<string> names)
    {
        foreach (var def in defs)
        {
            if (def.Template is not null)
            {
                names.Add(def.Template);
            }
            CollectTemplates(def.Children, names);
        }
    }

    static string? FindRepositoryAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quenlith.slnx")))
            {
                var assets = Path.Combine(dir.FullName, "assets");
                return Directory.Exists(assets) ? assets : null;
            }
        }
        return null;
    }

    /// <summary>Asset names (sub-folders included, '/'-separated) of the .json files under a folder of assets/.</summary>
    static IEnumerable<string> Files(string root, string folder)
    {
        var dir = Path.Combine(root, folder);
        if (!Directory.Exists(dir))
        {
            return [];
        }
        return Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.ChangeExtension(Path.GetRelativePath(dir, f), null).Replace(Path.DirectorySeparatorChar, '/'))
            .Order(StringComparer.Ordinal)
            .ToList();
    }
}

/// <summary>Asks for a scene change from Update, and notes which scene was open while the frame went on.</summary>
public sealed class SwitchOnUpdate : Component
{
    public string target = "";
    [NonSerializedField] public string sceneDuringFrame = "";

    protected internal override void Update()
    {
        Engine.RequireCurrent().LoadScene(target);
        sceneDuringFrame = Engine.RequireCurrent().ActiveScene.name;
    }
}

/// <summary>
/// Counts OnDestroy calls in one shared instance (the root notes how many children were still alive) and every
/// equality comparison made on it, which is what a search of a list of components costs.
/// </summary>
public sealed class DestroyCounter : Component
{
    [ThreadStatic] public static long sComparisons;

    [NonSerializedField] public DestroyCounter? shared;
    [NonSerializedField] public int destroyed;
    [NonSerializedField] public int childrenLeftWhenRootWent = -1;

    protected internal override void OnDestroy()
    {
        if (shared is null)
        {
            return;
        }
        shared.destroyed++;
        if (shared == this)
        {
            childrenLeftWhenRootWent = Enumerable.Range(0, transform.childCount).Count(i => !transform.GetChild(i).sceneObject.IsDestroyed);
        }
    }

    public override bool Equals(object? obj)
    {
        sComparisons++;
        return ReferenceEquals(this, obj);
    }

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}
