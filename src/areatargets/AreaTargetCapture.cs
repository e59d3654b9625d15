using System.Numerics;
using Kestrine;
using Kestrine.UI;
using Orvexa;

namespace Quenlith.AreaTargets;

/// <summary>
/// Captures the space the device walks through as a new area target, as a phone with a depth scanner does: Record
/// asks for the target's name, Start begins the capture, Pause and Resume hold and go on, Stop makes the dataset.
/// While capturing, the device's depth sensor measures what the camera sees every few frames and the captured mesh
/// (<see cref="AreaTargetCaptureMesh"/>) grows over the camera image as an overlay; nothing is measured while
/// device tracking is limited. Stop writes the dataset (description, tracking data, model and occlusion model) into
/// the dataset storage folder "AreaTargetData", all or nothing (a temporary folder renamed once complete), on a
/// worker with its progress shown; then the new target is tested at once: its observer is made from the written
/// description and its model loaded from the written file over the space, and the hint follows its status. The
/// area target scene lists it from then on. One state at a time (<see cref="Phase"/>), changed only through the
/// public operations the buttons call and the component's own steps. Frame thread.
/// </summary>
public class AreaTargetCapture : Component
{
    /// <summary>Where the capture stands.</summary>
    public enum CaptureState
    {
        /// <summary>Nothing captured yet: Record starts.</summary>
        IDLE,
        /// <summary>The name is being typed.</summary>
        NAMING,
        /// <summary>Named: Start begins.</summary>
        READY,
        CAPTURING,
        PAUSED,
        /// <summary>Stopped: the dataset is being made and written.</summary>
        GENERATING,
        /// <summary>Written: the new target is being tested.</summary>
        TESTING,
        /// <summary>The dataset could not be written.</summary>
        FAILED,
    }

    public const string HINT_IDLE = "Press Record to capture the space around you as an area target.";
    public const string HINT_NAMING = "Type a name for the new area target, then press OK.";
    public const string HINT_READY_PREFIX = "Ready to capture “";
    public const string HINT_READY_SUFFIX = "”. Press Start, then walk slowly and look at the floor, walls and machines.";
    public const string HINT_CAPTURING = "Capturing: walk slowly and look around. The captured mesh grows where the camera has looked.";
    public const string HINT_LIMITED = "Tracking is limited: hold still or move more slowly until it recovers.";
    public const string HINT_PAUSED = "Capture paused. Resume to go on, or Stop to make the area target.";
    public const string HINT_TOO_LITTLE = "Too little is captured to make an area target yet: walk on and look around, then stop again.";
    public const string HINT_GENERATING_PREFIX = "Generating the area target “";
    public const string HINT_GENERATING_SUFFIX = "”…";
    public const string HINT_TEST_PREFIX = "Testing “";
    public const string HINT_TEST_TRACKED = "”: found. The captured mesh lies over the space. Open Area Targets to use it.";
    public const string HINT_TEST_EXTENDED = "”: tracked from the device's map. Walk back into the captured space.";
    public const string HINT_TEST_SEARCHING = "”: walk into the captured space to find it.";
    public const string HINT_TEST_FAILED = "”: the written dataset could not be opened as an area target.";
    public const string HINT_FAILED_PREFIX = "The area target could not be written: ";
    public const string NO_SPACE = "This place has no scanned space to capture.";

    public const string LOG_NAMING = "Area target capture: naming the target.";
    public const string LOG_STARTED = "Area target capture started: ";
    public const string LOG_PAUSED = "Area target capture paused.";
    public const string LOG_RESUMED = "Area target capture resumed.";
    public const string LOG_STOPPED = "Area target capture stopped: ";
    public const string LOG_WRITTEN = "Area target written: ";
    public const string LOG_TEST = "Area target test: ";

    /// <summary>Frames between two depth measurements while capturing.</summary>
    public const int SAMPLE_FRAMES = 2;

    /// <summary>Frames between two rebuilds of the overlay while it grows.</summary>
    public const int MESH_FRAMES = 8;

    /// <summary>The fewest patches a capture needs to make a target (about two square metres).</summary>
    public const int MIN_PATCHES = 150;

    /// <summary>How much of a cell a patch of the overlays covers: the gaps make them read as scanned tiles.</summary>
    const float OVERLAY_SCALE = 0.86f;

    /// <summary>How far the growing overlay and the tested model lie off the captured surfaces, in metres.</summary>
    const float OVERLAY_LIFT = 0.01f;
    const float TEST_LIFT = 0.02f;

    /// <summary>How long a headless frame waits for the dataset to be written (a scripted run repeats exactly).</summary>
    const int HEADLESS_WAIT_MS = 60_000;

    /// <summary>The line under the buttons: what to do now (designer-set).</summary>
    public Text? HintText;
    /// <summary>What has been captured: area, patches, time (designer-set).</summary>
    public Text? StatsText;
    /// <summary>The buttons, in one row: those the state shows stand side by side across it (designer-set).</summary>
    public SceneObject? RecordButton;
    public SceneObject? StartButton;
    public SceneObject? PauseButton;
    public SceneObject? ResumeButton;
    public SceneObject? StopButton;
    public SceneObject? NewCaptureButton;
    public SceneObject? OpenButton;
    /// <summary>The naming card, its name line and its error line (designer-set).</summary>
    public SceneObject? NamePanel;
    public Text? NameText;
    public Text? NameError;
    /// <summary>The progress bar's fill while the dataset is written (designer-set).</summary>
    public Image? ProgressFill;
    public SceneObject? ProgressBar;
    /// <summary>What the growing capture is drawn with (designer-set).</summary>
    public Material? CaptureMaterial;
    /// <summary>What the tested target's model (loaded from the written file) is drawn with (designer-set).</summary>
    public Material? TestMaterial;
    /// <summary>Laid over the captured colours in the overlay, by its alpha (designer-set).</summary>
    public Color OverlayTint = new(0.32f, 0.86f, 1f, 0.45f);
    /// <summary>The scene that lists the datasets (designer-set).</summary>
    public string AreaTargetsScene = "3-AreaTargets";
    /// <summary>The depth grid measured each time (designer-set).</summary>
    public int SampleColumns = 32;
    public int SampleRows = 24;

    CaptureState mState = CaptureState.IDLE;
    readonly List<DepthPoint> mPoints = new();
    AreaTargetCaptureMesh mCaptured = new();
    string mName = "";
    string mNameProblem = "";
    float mCaptureSeconds;
    int mFramesToSample;
    int mFramesToMesh;
    bool mMeshDirty;
    bool mLimited;
    string mHint = "";
    SceneObject? mOverlay;
    Mesh? mOverlayMesh;
    SceneObject? mOccluder;
    (string Name, Vector3 Position, Quaternion Rotation) mSpace;
    Task<(string? Folder, string Error)>? mWriting;
    volatile float mProgress;
    string mWrittenFolder = "";
    AreaTargetBehaviour? mTest;
    SceneObject? mTestModel;
    float mCaretClock;
    OrvexaBehaviour? mMain;

    /// <summary>Where the capture stands now.</summary>
    public CaptureState Phase => mState;

    /// <summary>The name the target gets (as typed so far while naming).</summary>
    public string TargetName => mName;

    /// <summary>What has been captured so far.</summary>
    public AreaTargetCaptureMesh Captured => mCaptured;

    /// <summary>The folder the latest dataset was written to, or empty.</summary>
    public string WrittenFolder => mWrittenFolder;

    /// <summary>The tested target's observer while testing.</summary>
    public AreaTargetBehaviour? TestTarget => mTest;

    /// <summary>The storage folder the datasets are written to (and listed from).</summary>
    public static string StorageRoot => Path.Combine(Application.persistentDataPath, DirectoryScanner.STORAGE_FOLDER_NAME);

    /// <summary>Before the first frame: shows the first state. Frame thread.</summary>
    protected override void Start()
    {
        mMain = OrvexaBehaviour.Instance;
        if (ProgressFill is not null)
        {
            ProgressFill.type = ImageType.Filled;
        }
        Show();
    }

    /// <summary>When destroyed: gives the keyboard back and drops what the capture made. Frame thread.</summary>
    protected override void OnDestroy()
    {
        TakeKeyboard(false);
        DropTest();
        if (mOverlay is not null)
        {
            Destroy(mOverlay);
        }
        if (mOccluder is not null)
        {
            Destroy(mOccluder);
        }
    }

    /// <summary>Record: asks for the name of the target to capture. Bound to the Record button. Frame thread.</summary>
    public void Record()
    {
        if (mState is not (CaptureState.IDLE or CaptureState.READY))
        {
            return;
        }
        var main = Main;
        if (main?.DepthSensor.SpaceNear(main.transform.position) is not { } space)
        {
            mHint = NO_SPACE;
            Show();
            return;
        }
        mSpace = space;
        mName = mName.Length > 0 ? mName : AreaTargetCaptureNames.Suggest(space.Name, StorageRoot);
        mNameProblem = "";
        mState = CaptureState.NAMING;
        TakeKeyboard(true);
        Log.Info(LOG_NAMING);
        Show();
    }

    /// <summary>Sets the name being typed (a script or a test types it all at once). Frame thread.</summary>
    public void SetName(string name)
    {
        if (mState != CaptureState.NAMING)
        {
            return;
        }
        mName = new string(name.Where(AreaTargetCaptureNames.IsAllowed).Take(AreaTargetCaptureNames.MAX_LENGTH).ToArray());
        mNameProblem = "";
        Show();
    }

    /// <summary>OK on the naming card: takes the name when it can name a new dataset, else says why. Frame thread.</summary>
    public void ConfirmName()
    {
        if (mState != CaptureState.NAMING)
        {
            return;
        }
        var name = mName.Trim();
        if (AreaTargetCaptureNames.Problem(name, StorageRoot) is { } problem)
        {
            mNameProblem = problem;
            Show();
            return;
        }
        mName = name;
        TakeKeyboard(false);
        mState = CaptureState.READY;
        Show();
    }

    /// <summary>Cancel on the naming card: back to where Record was pressed. Frame thread.</summary>
    public void CancelName()
    {
        if (mState != CaptureState.NAMING)
        {
            return;
        }
        TakeKeyboard(false);
        mState = CaptureState.IDLE;
        mNameProblem = "";
        Show();
    }

    /// <summary>Start: begins capturing what the device sees. Frame thread.</summary>
    public void StartCapture()
    {
        if (mState != CaptureState.READY)
        {
            return;
        }
        mCaptured = new AreaTargetCaptureMesh();
        mCaptureSeconds = 0;
        mFramesToSample = 0;
        mFramesToMesh = 0;
        MakeOverlay();
        mState = CaptureState.CAPTURING;
        Log.Info(LOG_STARTED + Quote(mName));
        Show();
    }

    /// <summary>Pause: holds the capture; what was captured stays. Frame thread.</summary>
    public void PauseCapture()
    {
        if (mState != CaptureState.CAPTURING)
        {
            return;
        }
        mState = CaptureState.PAUSED;
        RebuildOverlay();
        Log.Info(LOG_PAUSED);
        Show();
    }

    /// <summary>Resume: goes on capturing. Frame thread.</summary>
    public void ResumeCapture()
    {
        if (mState != CaptureState.PAUSED)
        {
            return;
        }
        mState = CaptureState.CAPTURING;
        Log.Info(LOG_RESUMED);
        Show();
    }

    /// <summary>
    /// Stop: makes the dataset of what was captured and writes it on a worker, or, with too little captured, says so
    /// and goes on as before. Frame thread.
    /// </summary>
    public void StopCapture()
    {
        if (mState is not (CaptureState.CAPTURING or CaptureState.PAUSED))
        {
            return;
        }
        if (mCaptured.Count < MIN_PATCHES)
        {
            mHint = HINT_TOO_LITTLE;
            Show();
            return;
        }
        RebuildOverlay();
        Log.Info($"{LOG_STOPPED}{mCaptured.Count} patches, {mCaptured.Area:0.0} m².");
        mState = CaptureState.GENERATING;
        mProgress = 0;
        // The model's mesh and material are made here, on the frame thread; the worker only reads them.
        var model = new Mesh { name = mName };
        var toSpace = Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(mSpace.Rotation) * Matrix4x4.CreateTranslation(mSpace.Position), out var inverse) ? inverse : Matrix4x4.Identity;
        mCaptured.Fill(model, 1f, 0f, null, toSpace);
        var material = new Material(new Shader("Unlit", null, null)) { name = mName, color = Color.white };
        var captured = mCaptured;
        var name = mName;
        var space = mSpace.Name;
        var root = StorageRoot;
        mWriting = Task.Run(() => Write(captured, name, space, toSpace, model, material, root));
        Show();
    }

    /// <summary>New capture: drops the tested target and starts over at Record. Frame thread.</summary>
    public void NewCapture()
    {
        if (mState is not (CaptureState.TESTING or CaptureState.FAILED))
        {
            return;
        }
        DropTest();
        mCaptured = new AreaTargetCaptureMesh();
        RebuildOverlay();
        mName = "";
        mWrittenFolder = "";
        mState = CaptureState.IDLE;
        Show();
    }

    /// <summary>Open Area Targets: the scene that lists the datasets, the new one among them. Frame thread.</summary>
    public void OpenAreaTargets()
    {
        if (mState == CaptureState.TESTING && AreaTargetsScene.Length > 0)
        {
            SceneManager.LoadScene(AreaTargetsScene);
        }
    }

    /// <summary>The dataset made and written: answers its folder, or null with the reason. Worker thread.</summary>
    (string? Folder, string Error) Write(AreaTargetCaptureMesh captured, string name, string space, Matrix4x4 toSpace, Mesh model, Material material, string root)
    {
        var dataset = captured.ToDataset(name, space, toSpace);
        mProgress = 0.2f;
        var glb = AreaTargetModel.ToGlb(model, [material], name);
        mProgress = 0.7f;
        try
        {
            Directory.CreateDirectory(root);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, $"cannot make the folder {root} ({e.Message})");
        }
        var folder = dataset.Install(root, glb, glb, out var error);
        mProgress = 1f;
        return (folder, error);
    }

    /// <summary>The capture's frame: typing, measuring, the overlay, the writing and the test. Frame thread.</summary>
    protected override void Update()
    {
        switch (mState)
        {
            case CaptureState.NAMING:
                Type();
                mCaretClock += Time.deltaTime;
                ShowName();
                break;
            case CaptureState.CAPTURING:
                Capture();
                break;
            case CaptureState.GENERATING:
                PollWriting();
                break;
        }
    }

    void Capture()
    {
        mCaptureSeconds += Time.deltaTime;
        var main = Main;
        var limited = main?.DevicePoseBehaviour is not { } pose || !pose.TargetStatus.IsTrackedOrLimited();
        if (limited != mLimited)
        {
            mLimited = limited;
            Show();
        }
        if (main is not null && !limited && --mFramesToSample <= 0)
        {
            mFramesToSample = SAMPLE_FRAMES;
            mPoints.Clear();
            main.DepthSensor.Sample(SampleColumns, SampleRows, mPoints);
            foreach (var p in mPoints)
            {
                mMeshDirty |= mCaptured.Add(p);
            }
            mCaptured.AddDevicePosition(main.transform.position);
        }
        if (mMeshDirty && --mFramesToMesh <= 0)
        {
            mFramesToMesh = MESH_FRAMES;
            RebuildOverlay();
        }
        ShowStats();
    }

    void PollWriting()
    {
        if (mWriting is not { } writing)
        {
            return;
        }
        if (!writing.IsCompleted && engine.Host.IsHeadless)
        {
            ((IAsyncResult)writing).AsyncWaitHandle.WaitOne(HEADLESS_WAIT_MS);
        }
        if (ProgressFill is not null)
        {
            ProgressFill.fillAmount = mProgress;
        }
        if (!writing.IsCompleted)
        {
            return;
        }
        mWriting = null;
        var (folder, error) = writing.IsCompletedSuccessfully ? writing.Result : (null, writing.Exception?.InnerException?.Message ?? "unknown failure");
        if (folder is null)
        {
            Log.Error(HINT_FAILED_PREFIX + error);
            mHint = HINT_FAILED_PREFIX + error;
            mState = CaptureState.FAILED;
            Show();
            return;
        }
        mWrittenFolder = folder;
        Log.Info(LOG_WRITTEN + folder);
        BeginTest(folder);
    }

    /// <summary>Tests the written dataset as an area target: its observer from the description, its model from the file, over the space.</summary>
    void BeginTest(string folder)
    {
        mState = CaptureState.TESTING;
        mOverlay?.SetActive(false);
        var description = Path.Combine(folder, mName + ".xml");
        mTest = Main?.ObserverFactory.CreateAreaTarget(description, mName, false);
        if (mTest is null)
        {
            Log.Error(LOG_TEST + Quote(mName) + " could not be opened.");
            Show();
            return;
        }
        if (mTest.GetComponent<DefaultAreaTargetEventHandler>() is null)
        {
            mTest.sceneObject.AddComponent<DefaultAreaTargetEventHandler>();
        }
        var model = Path.Combine(folder, mTest.Dataset?.ModelFileName ?? mName + ".glb");
        mTestModel = MeshSetLoader.Load(mName, model, mTest.transform, StorageType.ABSOLUTE, false, false, TestMaterial ?? CaptureMaterial);
        // Drawn as written, the model lies exactly on the surfaces it was captured from and fights them for depth,
        // its captured colours mottling the green: it is shown as tiles of one colour just off them instead.
        foreach (var filter in mTestModel?.GetComponentsInChildren<MeshFilter>() ?? [])
        {
            if (filter.sharedMesh is { } mesh)
            {
                AreaTargetCaptureMesh.MakeOverlay(mesh, OVERLAY_SCALE, TEST_LIFT);
            }
        }
        mTest.OnTargetStatusChanged += OnTestStatusChanged;
        Log.Info(LOG_TEST + Quote(mName) + " " + mTest.TargetStatus);
        Show();
    }

    /// <summary>The tested target's status changed: the hint says what it means. Frame thread.</summary>
    void OnTestStatusChanged(ObserverBehaviour observer, TargetStatus status)
    {
        Log.Info(LOG_TEST + Quote(mName) + " " + status);
        Show();
    }

    void DropTest()
    {
        if (mTest is not null && Exists(mTest))
        {
            mTest.OnTargetStatusChanged -= OnTestStatusChanged;
            Destroy(mTest.sceneObject);
        }
        mTest = null;
        if (mTestModel is not null && Exists(mTestModel))
        {
            Destroy(mTestModel);
        }
        mTestModel = null;
    }

    /// <summary>Reads the keys typed into the name: letters (capitals with Shift), digits, space, - and _; Backspace deletes, Return confirms.</summary>
    void Type()
    {
        var shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        var changed = false;
        for (var k = KeyCode.A; k <= KeyCode.Z; k++)
        {
            if (Input.GetKeyDown(k))
            {
                changed |= Append((char)((shift ? 'A' : 'a') + (k - KeyCode.A)));
            }
        }
        for (var k = KeyCode.Alpha0; k <= KeyCode.Alpha9; k++)
        {
            if (Input.GetKeyDown(k))
            {
                changed |= Append((char)('0' + (k - KeyCode.Alpha0)));
            }
        }
        if (Input.GetKeyDown(KeyCode.Space))
        {
            changed |= Append(' ');
        }
        if (Input.GetKeyDown(KeyCode.Minus))
        {
            changed |= Append(shift ? '_' : '-');
        }
        if (Input.GetKeyDown(KeyCode.Backspace) && mName.Length > 0)
        {
            mName = mName[..^1];
            changed = true;
        }
        if (changed)
        {
            mNameProblem = "";
            mCaretClock = 0;
            Show();
        }
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            ConfirmName();
        }
    }

    bool Append(char c)
    {
        if (mName.Length >= AreaTargetCaptureNames.MAX_LENGTH)
        {
            return false;
        }
        mName += c;
        return true;
    }

    void TakeKeyboard(bool taken)
    {
        if (Main is { } main && Exists(main))
        {
            main.Device.KeyboardTaken = taken;
        }
    }

    OrvexaBehaviour? Main => mMain is not null && Exists(mMain) ? mMain : mMain = OrvexaBehaviour.Instance;

    void MakeOverlay()
    {
        if (mOccluder is null || !Exists(mOccluder))
        {
            // What stands in front of a captured surface hides its patches, as it hides the surface.
            mOccluder = Main?.DepthSensor.MakeOccluder("Captured Mesh Occluder");
        }
        mOccluder?.SetActive(true);
        if (mOverlay is null || !Exists(mOverlay))
        {
            mOverlay = new SceneObject("Captured Mesh");
            mOverlayMesh = new Mesh { name = "Captured Mesh" };
            mOverlay.AddComponent<MeshFilter>().sharedMesh = mOverlayMesh;
            mOverlay.AddComponent<MeshRenderer>().sharedMaterial = CaptureMaterial;
        }
        mOverlay.SetActive(true);
        RebuildOverlay();
    }

    /// <summary>Writes the captured patches into the overlay, a little apart so the mesh reads as scanned tiles.</summary>
    void RebuildOverlay()
    {
        mMeshDirty = false;
        if (mOverlayMesh is not null)
        {
            mCaptured.Fill(mOverlayMesh, OVERLAY_SCALE, OVERLAY_LIFT, OverlayTint, Matrix4x4.Identity);
        }
    }

    /// <summary>Shows the state: the hint, the buttons, the naming card and the progress bar.</summary>
    void Show()
    {
        var buttons = mState switch
        {
            CaptureState.IDLE => [RecordButton],
            CaptureState.READY => [RecordButton, StartButton],
            CaptureState.CAPTURING => [PauseButton, StopButton],
            CaptureState.PAUSED => [ResumeButton, StopButton],
            CaptureState.TESTING => [NewCaptureButton, OpenButton],
            CaptureState.FAILED => [NewCaptureButton],
            _ => new SceneObject?[0],
        };
        var visible = buttons.Where(static b => b is not null).Cast<SceneObject>().ToList();
        foreach (var b in new[] { RecordButton, StartButton, PauseButton, ResumeButton, StopButton, NewCaptureButton, OpenButton })
        {
            b?.SetActive(b is not null && visible.Contains(b));
        }
        for (var i = 0; i < visible.Count; i++)
        {
            if (visible[i].GetComponent<RectTransform>() is { } rect)
            {
                rect.anchorMin = new Vector2(i / (float)visible.Count, 0);
                rect.anchorMax = new Vector2((i + 1) / (float)visible.Count, 1);
            }
        }
        NamePanel?.SetActive(mState == CaptureState.NAMING);
        ProgressBar?.SetActive(mState == CaptureState.GENERATING);
        if (ProgressFill is not null)
        {
            ProgressFill.fillAmount = mProgress;
        }
        if (HintText is not null)
        {
            HintText.text = Hint();
        }
        mHint = "";
        ShowName();
        ShowStats();
    }

    string Hint()
    {
        if (mHint.Length > 0)
        {
            return mHint;
        }
        return mState switch
        {
            CaptureState.IDLE => HINT_IDLE,
            CaptureState.NAMING => HINT_NAMING,
            CaptureState.READY => HINT_READY_PREFIX + mName + HINT_READY_SUFFIX,
            CaptureState.CAPTURING => mLimited ? HINT_LIMITED : HINT_CAPTURING,
            CaptureState.PAUSED => HINT_PAUSED,
            CaptureState.GENERATING => HINT_GENERATING_PREFIX + mName + HINT_GENERATING_SUFFIX,
            CaptureState.TESTING => HINT_TEST_PREFIX + mName + (mTest is null ? HINT_TEST_FAILED : mTest.TargetStatus.Status switch
            {
                Status.TRACKED => HINT_TEST_TRACKED,
                Status.EXTENDED_TRACKED or Status.LIMITED => HINT_TEST_EXTENDED,
                _ => HINT_TEST_SEARCHING,
            }),
            _ => HintText?.text ?? "",
        };
    }

    void ShowName()
    {
        if (NameText is not null && mState == CaptureState.NAMING)
        {
            // A caret that blinks twice a second while the name can be typed.
            var caret = (int)(mCaretClock * 2) % 2 == 0 ? "|" : " ";
            NameText.text = mName + caret;
        }
        if (NameError is not null)
        {
            NameError.text = mNameProblem;
        }
    }

    string mShownStats = "";

    void ShowStats()
    {
        if (StatsText is null)
        {
            return;
        }
        var seconds = (int)mCaptureSeconds;
        var text = mState is CaptureState.IDLE or CaptureState.NAMING or CaptureState.READY && mCaptured.Count == 0
            ? ""
            : $"{mCaptured.Area:0.0} m² captured  •  {mCaptured.Count} patches  •  {seconds / 60:00}:{seconds % 60:00}";
        if (text != mShownStats)
        {
            mShownStats = text;
            StatsText.text = text;
        }
    }

    static string Quote(string name) => "\"" + name + "\"";
}
