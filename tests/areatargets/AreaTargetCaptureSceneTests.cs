/*
 * Plays the capture scene in a headless player, with taps and scripted device moves, and reads the
 * outcome from the capture's phase, the hint, the log and the files on disk. Most tests load the
 * scene, go through BeginCapture, let the device look around so that patches gather, and then
 * pause, stop or disturb the capture. Stop leads through GENERATING to TESTING or FAILED, or
 * leaves the phase at CAPTURING when too few patches exist. The tour plays a script file instead
 * and follows the written dataset into the Area Targets scene.
 */
using System.Numerics;
using Kestrine;
using Orvexa;
using Orvexa.Simulation;
using Quenlith.AreaTargets;
using Quenlith.Tests.Harness;
using Phase = Quenlith.AreaTargets.AreaTargetCapture.CaptureState;

namespace Quenlith.Tests.AreaTargets;

public sealed class AreaTargetCaptureSceneTests : IDisposable
{
    const string SCENE = "3-AreaTargetCapture";
    const string BUTTONS = "Canvas/SafeArea/HintPanel/Buttons/";

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has a player of its own,
    /// closed by Dispose.
    /// </summary>
    readonly HeadlessPlayer mPlayer = new();

    public void Dispose() => mPlayer.Dispose();

    /// <summary>
    /// Looked up afresh at each use, so it needs the capture scene to be loaded and fails once
    /// another scene has replaced it.
    /// </summary>
    AreaTargetCapture Capture => mPlayer.Component<AreaTargetCapture>("Capture");

    OrvexaBehaviour Main => OrvexaBehaviour.Instance ?? throw new InvalidOperationException("no AR camera");

    string Root => Path.Combine(mPlayer.DataDir, DirectoryScanner.STORAGE_FOLDER_NAME);

    string Hint => mPlayer.FindText("Canvas/SafeArea/HintPanel/Hint") ?? "";

    bool Shown(string button) => mPlayer.Find(BUTTONS + button)?.activeInHierarchy == true;

    void StartScene()
    {
        mPlayer.LoadScene(SCENE);
        mPlayer.RunFrames(70);
    }

    /// <summary>Record, a name, Start: capturing. Frame thread.</summary>
    void BeginCapture(string name)
    {
        mPlayer.Tap(BUTTONS + "Record");
        // Replaces the suggested name in one step. OK settles the name; capturing begins with the
        // separate tap on Start.
        Capture.SetName(name);
        mPlayer.Tap("NameCanvas/NamePanel/Card/Buttons/OK");
        mPlayer.Tap(BUTTONS + "Start");
        Assert.Equal(Phase.CAPTURING, Capture.Phase);
    }

    void LookAround(int frames = 90) => mPlayer.Play($"@{mPlayer.Engine.FrameCount + 1} device turn 60,10 {frames}");

    [Fact]
    public void Tour_CapturesTheSpace_WritesADatasetThatIsTestedAtOnce_ThenListedAndLoadedInAreaTargets()
    {
        mPlayer.LoadScene(SCENE);
        // The tour ends by quitting the player; swapping that step for a wait keeps the scene
        // alive for the checks below. The text must match the script exactly, as Replace leaves it
        // unchanged otherwise.
        mPlayer.Play(File.ReadAllText(Path.Combine(HeadlessPlayer.RepositoryRoot, "assets", "input", "area-target-capture-tour.txt")).Replace("+60 quit", "+60 wait"));

        var log = mPlayer.Log.Select(static e => e.Text).ToList();
        // Gives the first line that starts with the text, or -1. A missing line on the right of a
        // comparison below therefore fails it.
        int At(string line) => log.FindIndex(l => l.StartsWith(line, StringComparison.Ordinal));
        Assert.True(At(AreaTargetCapture.LOG_NAMING) < At(AreaTargetCapture.LOG_STARTED + "\"Workshop Bay\""));
        Assert.True(At(AreaTargetCapture.LOG_STARTED) < At(AreaTargetCapture.LOG_PAUSED));
        Assert.True(At(AreaTargetCapture.LOG_PAUSED) < At(AreaTargetCapture.LOG_RESUMED));
        Assert.True(At(AreaTargetCapture.LOG_RESUMED) < At(AreaTargetCapture.LOG_STOPPED));
        Assert.True(At(AreaTargetCapture.LOG_STOPPED) < At(AreaTargetCapture.LOG_WRITTEN));
        Assert.Contains($"{AreaTargetCapture.LOG_TEST}\"Workshop Bay\" TRACKED/NORMAL", log);
        Assert.Empty(mPlayer.Errors);

        // The dataset in the storage folder, whole, and nothing half-written beside it.
        var folder = Path.Combine(Root, "Workshop Bay");
        Assert.Equal(folder, Capture.WrittenFolder);
        Assert.Equal(["Workshop Bay"], Directory.GetDirectories(Root).Select(Path.GetFileName));
        // Directory listings come in no promised order, so they are sorted by character code,
        // which puts the dot of the first three names before the underscore of the last.
        Assert.Equal(["Workshop Bay.dat", "Workshop Bay.glb", "Workshop Bay.xml", "Workshop Bay_occlusion.3dt"],
            Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(["Workshop Bay"], DirectoryScanner.GetDataSetsInFolder(Root).Select(static d => d.Name));
        Assert.Equal("Workshop Bay_occlusion.3dt", DirectoryScanner.ScanFor3dtFile(folder, "Workshop Bay"));

        var dataset = AreaTargetDataset.Read(Path.Combine(folder, "Workshop Bay.xml"), "Workshop Bay", out var error);
        Assert.True(dataset is not null, error);
        // The captured space is the simulated room's area prop: its Target is the name stored in
        // the dataset, and its pose defines the dataset's frame.
        var space = Main.Environment!.Props.First(static p => p.Kind == PropKind.Area);
        Assert.Equal(space.Target, dataset.SpaceName);
        Assert.Equal(Capture.Captured.Count, dataset.Features.Count);
        Assert.True(Capture.Captured.Count >= AreaTargetCapture.MIN_PATCHES);
        Assert.True(dataset.FloorOutline.Count >= 3);
        // The device stood inside what it captured: the target is found from there.
        var local = Vector3.Transform(Main.transform.position - space.Position, Quaternion.Inverse(space.Rotation));
        // Extents are in the space's frame, so the device's world position had the space's
        // position taken off first and its rotation undone second, the reverse of placing the
        // space.
        Assert.True(dataset.Extents.Contains(local));
        Assert.True(AreaTargetModel.IsGlb(File.ReadAllBytes(Path.Combine(folder, "Workshop Bay.glb"))));

        // Tested at once: the observer made from the written files, its model loaded from them, tracked.
        Assert.Equal(Phase.TESTING, Capture.Phase);
        var test = Capture.TestTarget!;
        Assert.Equal(Status.TRACKED, test.TargetStatus.Status);
        Assert.Contains(test.sceneObject.GetComponentsInChildren<MeshRenderer>(), static r => r.enabled);
        // Shown as tiles of one colour lifted off the surfaces the file's model lies on, not fighting them for depth.
        var shown = Assert.Single(test.sceneObject.GetComponentsInChildren<MeshFilter>()).sharedMesh!;
        var file = Mesh.LoadGltf(Path.Combine(folder, "Workshop Bay.glb"))!.Mesh;
        Assert.Equal(file.vertices.Length, shown.vertices.Length);
        Assert.All(shown.colors, static c => Assert.Equal(Color.white, c));
        // Compares vertex by vertex with the file's model. Shrinking a tile moves its corners
        // within the surface, so the dot product with the normal leaves the lift alone: 0.02, give
        // or take 0.005.
        Assert.All(Enumerable.Range(0, shown.vertices.Length), v =>
            Assert.InRange(Vector3.Dot(shown.vertices[v] - file.vertices[v], file.normals[v]), 0.015f, 0.025f));
        Assert.StartsWith(AreaTargetCapture.HINT_TEST_PREFIX + "Workshop Bay" + AreaTargetCapture.HINT_TEST_TRACKED, Hint);
        Assert.True(Shown("NewCapture") && Shown("Open"));
        Assert.False(Shown("Record") || Shown("Stop"));

        // Open Area Targets: the new dataset has its button there, and the scene's loader loads it.
        var patches = Capture.Captured.Count;
        // The patch count is read before this tap, because Capture goes away with the scene being
        // left.
        mPlayer.Tap(BUTTONS + "Open");
        mPlayer.RunUntilRealTime(() => mPlayer.Engine.ActiveScene.name == "3-AreaTargets", TimeSpan.FromSeconds(30), "the area targets scene");
        mPlayer.RunFrames(5);
        var panel = mPlayer.Component<DatasetLoaderUI>("AreaTargets");
        Assert.Equal(["Workshop Bay"], panel.Buttons.Select(static b => b.name));
        mPlayer.Tap("Canvas/SafeArea/DatasetPanel/Buttons/Workshop Bay");
        mPlayer.RunFrames(3);
        var loader = mPlayer.Component<DatasetLoader>("AreaTargets");
        Assert.Equal("Workshop Bay", loader.LoadedDataset?.Name);
        Assert.Equal("Workshop Bay", loader.AreaTarget?.TargetName);
        Assert.NotNull(loader.Model);
        // Each patch is two triangles, summed over the model's meshes: 300 patches must load as
        // 600.
        Assert.Equal(patches * 2, loader.Model.GetComponentsInChildren<MeshFilter>().Sum(static f => f.sharedMesh!.triangles.Length / 3));
        Assert.Empty(mPlayer.Errors);
    }

    [Fact]
    public void Capturing_GrowsTheOverlay_PauseHoldsIt_AndALimitedDeviceCapturesNothing()
    {
        StartScene();
        BeginCapture("Hold test");
        LookAround();
        var grown = Capture.Captured.Count;
        Assert.True(grown > 0);

        mPlayer.Tap(BUTTONS + "Pause");
        var overlay = mPlayer.Engine.FindByPath("Captured Mesh")!.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal(grown * 4, overlay.vertices.Length);
        Assert.Equal(AreaTargetCapture.HINT_PAUSED, Hint);
        Assert.True(Shown("Resume") && Shown("Stop"));
        LookAround();
        Assert.Equal(grown, Capture.Captured.Count);

        mPlayer.Tap(BUTTONS + "Resume");
        mPlayer.Play($"@{mPlayer.Engine.FrameCount + 1} device fault light");
        mPlayer.RunFrames(3);
        // Counted three frames after the fault is set, so patches added before it took hold are
        // not mistaken for growth in the dark.
        var dark = Capture.Captured.Count;
        LookAround();
        Assert.Equal(dark, Capture.Captured.Count);
        Assert.Equal(AreaTargetCapture.HINT_LIMITED, Hint);

        mPlayer.Play($"@{mPlayer.Engine.FrameCount + 1} device fault none");
        mPlayer.RunFrames(90);
        // Turns to a new direction: surfaces already seen fall into cells that have their patch,
        // and would not raise the count.
        mPlayer.Play($"@{mPlayer.Engine.FrameCount + 1} device turn -120,-20 90");
        Assert.True(Capture.Captured.Count > dark);
        Assert.Equal(AreaTargetCapture.HINT_CAPTURING, Hint);
    }

    [Fact]
    public void StopWithTooLittleCaptured_SaysSo_WritesNothing_AndGoesOnCapturing()
    {
        StartScene();
        // In the dark the device tracks too poorly to capture anything.
        mPlayer.Play($"@{mPlayer.Engine.FrameCount + 1} device fault light");
        mPlayer.RunFrames(3);
        // Capturing starts with the fault already in force, so no patch can gather from good
        // tracking first.
        BeginCapture("Too little");
        LookAround();
        mPlayer.Tap(BUTTONS + "Stop");

        Assert.True(Capture.Captured.Count < AreaTargetCapture.MIN_PATCHES);
        Assert.Equal(Phase.CAPTURING, Capture.Phase);
        Assert.Equal(AreaTargetCapture.HINT_TOO_LITTLE, Hint);
        Assert.False(Directory.Exists(Path.Combine(Root, "Too little")));
    }

    [Fact]
    public void Naming_TheKeysTypeTheName_TheDeviceStaysStill_AndATakenNameIsRefused()
    {
        StartScene();
        Directory.CreateDirectory(Path.Combine(Root, "Hall"));
        mPlayer.Tap(BUTTONS + "Record");
        Assert.Equal(Phase.NAMING, Capture.Phase);
        Assert.True(mPlayer.Find("NameCanvas/NamePanel")!.activeInHierarchy);
        var suggested = Capture.TargetName;
        Assert.Null(AreaTargetCaptureNames.Problem(suggested, Root));

        Capture.SetName("");
        var before = Main.transform.position;
        // Types H, a, w, w, takes one w back, then d and s: "Hawds". The letters include W, which
        // moves the device outside naming, so the unchanged position shows that the keys reach the
        // name alone.
        mPlayer.Play($"@{mPlayer.Engine.FrameCount + 1} keydown LeftShift\n+1 key H\n+1 keyup LeftShift\n+1 key A\n+1 key W\n+1 key W\n+1 key Backspace\n+1 key D\n+1 key S");
        Assert.Equal("Hawds", Capture.TargetName);
        Assert.Equal(before, Main.transform.position);

        Capture.SetName("Hall");
        // Return confirms as OK does; the refusal shows in the phase staying at NAMING.
        mPlayer.Key("Return");
        Assert.Equal(Phase.NAMING, Capture.Phase);
        Assert.Equal(AreaTargetCaptureNames.TAKEN_PREFIX + "Hall" + AreaTargetCaptureNames.TAKEN_SUFFIX, mPlayer.FindText("NameCanvas/NamePanel/Card/Error"));

        mPlayer.Tap("NameCanvas/NamePanel/Card/Buttons/Cancel");
        Assert.Equal(Phase.IDLE, Capture.Phase);
        Assert.False(mPlayer.Find("NameCanvas/NamePanel")!.activeInHierarchy);
        // The keys move the device again.
        mPlayer.Play($"@{mPlayer.Engine.FrameCount + 1} keydown W\n+20 keyup W");
        Assert.NotEqual(before, Main.transform.position);
    }

    [Fact]
    public void AStorageFolderThatCannotBeWritten_EndsInAFailureThatSaysWhy_AndLeavesNoHalfDataset()
    {
        StartScene();
        BeginCapture("Blocked");
        LookAround(120);
        // Where the storage folder should be, a file: nothing can be written into it.
        File.WriteAllText(Root, "not a folder");
        // The folder is needed from Stop on, so the capture itself ran undisturbed and the failure
        // comes from the writing.
        mPlayer.Tap(BUTTONS + "Stop");
        mPlayer.RunUntil(() => Capture.Phase != Phase.GENERATING, 600, "the end of the writing");

        Assert.Equal(Phase.FAILED, Capture.Phase);
        Assert.StartsWith(AreaTargetCapture.HINT_FAILED_PREFIX, Hint);
        Assert.Contains(mPlayer.Errors, e => e.Text.StartsWith(AreaTargetCapture.HINT_FAILED_PREFIX, StringComparison.Ordinal));
        Assert.True(Shown("NewCapture"));
        // The one entry left is the blocking file itself. The filter also lets through names with
        // a leading dot, so a hidden work folder left behind would fail the check.
        Assert.Equal(["AreaTargetData"], Directory.GetFileSystemEntries(mPlayer.DataDir).Select(Path.GetFileName).Where(static n => n!.StartsWith("AreaTarget", StringComparison.Ordinal) || n.StartsWith('.')));
        Assert.Null(Capture.TestTarget);
    }

    [Fact]
    public void NewCapture_AfterATest_DropsTheTestedTarget_AndStartsOverAtRecord()
    {
        StartScene();
        BeginCapture("First");
        LookAround(120);
        mPlayer.Tap(BUTTONS + "Stop");
        mPlayer.RunUntil(() => Capture.Phase == Phase.TESTING, 600, "the test");
        var tested = Capture.TestTarget!;

        // The target is held in a variable beforehand, so its end can still be checked after the
        // capture has let go of it.
        mPlayer.Tap(BUTTONS + "NewCapture");
        mPlayer.RunFrames(1);
        Assert.Equal(Phase.IDLE, Capture.Phase);
        Assert.False(EngineObject.Exists(tested));
        Assert.Equal(AreaTargetCapture.HINT_IDLE, Hint);
        Assert.True(Shown("Record"));
        Assert.Equal(0, Capture.Captured.Count);
        // The first capture stays stored.
        Assert.Equal(["First"], DirectoryScanner.GetDataSetsInFolder(Root).Select(static d => d.Name));
    }
}
