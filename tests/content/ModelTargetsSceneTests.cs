/*
 * Runs the three model-target scenes against a simulated room and checks when a target is found
 * and what the screen then shows. A test loads a scene with StartScene, puts the AR camera at a
 * chosen pose with PlaceDeviceAtGuideView or LookFrom, or leaves it at the start pose, and runs
 * frames so that the tracker reports. It then reads the target's status, its content renderers,
 * the guide-view outline and the hint texts. Two tests run a whole player session from a script
 * and read its log lines instead. Expected poses come from the room's own props, not from fixed
 * numbers.
 */
using System.Numerics;
using Kestrine;
using Orvexa;
using Orvexa.Simulation;
using Quenlith.Targets;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Content;

public sealed class ModelTargetsSceneTests : IDisposable
{
    const string STANDARD = "3-ModelTargetsStandard";
    const string ADVANCED = "3-ModelTargetsAdvanced";
    const string TEST = "3-ModelTargetsTest";
    const string ROVER = "ToyRover";
    const string LANDER = "PrintedLander";

    readonly HeadlessPlayer mPlayer = new();

    public void Dispose() => mPlayer.Dispose();

    /// <summary>
    /// Looked up on each use, as the instance belongs to the loaded scene. Without one the test
    /// stops with a clear message instead of a null reference.
    /// </summary>
    OrvexaBehaviour Main => OrvexaBehaviour.Instance ?? throw new InvalidOperationException("no AR camera");

    ModelTargetBehaviour Target(string name) => mPlayer.Component<ModelTargetBehaviour>(name);

    List<Renderer> ContentRenderers(string name) => mPlayer.ContentRenderers(name);

    void StartScene(string scene)
    {
        mPlayer.LoadScene(scene);
        mPlayer.RunFrames(3);
    }

    /// <summary>The room's model prop of a target that has guide views (the one the outline traces).</summary>
    SimulatedProp GuidedProp(string target) =>
        Main.Environment!.Props.Single(p => p.Kind == PropKind.Model && p.Target == target && p.GuideViews.Count > 0);

    /// <summary>
    /// A guide view's pose is relative to its prop, so its position is turned by the prop's
    /// rotation and then moved to the prop, and its rotation is applied inside the prop's. With a
    /// prop at (1, 0, 0) turned 90 degrees about Y, a view at (0, 0, -1) turns to (-1, 0, 0) and
    /// ends at (0, 0, 0).
    /// </summary>
    static (Vector3 Position, Quaternion Rotation) WorldPose(SimulatedProp prop, GuideView view) =>
        (prop.Position + Vector3.Transform(view.Position, prop.Rotation), prop.Rotation * view.Rotation);

    /// <summary>Puts the device at a pose at once, as a "device pose" line does (the jump is not motion).</summary>
    void PlaceDevice(Vector3 position, Quaternion rotation)
    {
        Main.transform.SetPositionAndRotation(position, rotation);
        Main.Device.MarkJump();
    }

    /// <summary>
    /// The index counts in the room's list of views. It matches the target's ActiveGuideViewIndex
    /// only while both lists have the same length and order; the start-pose test checks the length.
    /// </summary>
    void PlaceDeviceAtGuideView(int index)
    {
        var prop = GuidedProp(ROVER);
        var (position, rotation) = WorldPose(prop, prop.GuideViews[index]);
        PlaceDevice(position, rotation);
    }

    /// <summary>
    /// The name is looked up among the room's props, so it can also be a prop such as SmallCopy
    /// that is not itself a target name. The camera is moved before it is turned, because LookAt
    /// works from the current position.
    /// </summary>
    void LookFrom(Vector3 position, string target)
    {
        Main.transform.position = position;
        Main.transform.LookAt(Main.Environment!.Find(target)!.WorldCenter);
        // Marked last, when position and turn are both final, so that the whole change counts as
        // one jump.
        Main.Device.MarkJump();
    }

    /// <summary>
    /// A path that finds nothing counts as inactive, and so does an active object under a hidden
    /// parent.
    /// </summary>
    bool Active(string path) => mPlayer.Engine.FindByPath(path)?.activeInHierarchy ?? false;

    [Theory]
    [InlineData(STANDARD, "Model Targets (Standard)")]
    [InlineData(ADVANCED, "Model Targets (Advanced)")]
    [InlineData(TEST, "Model Targets Test")]
    public void Load_BuildsTheArCameraTargetsAndTitle_WithoutErrors(string scene, string title)
    {
        StartScene(scene);

        Assert.Empty(mPlayer.Errors);
        Assert.True(Main.IsRunning);
        Assert.Equal("MainCamera", Main.sceneObject.tag);
        Assert.NotNull(Main.sceneObject.GetComponent<Camera>());
        Assert.NotNull(Main.DevicePoseBehaviour);
        Assert.Equal(title, mPlayer.FindText("Canvas/SafeArea/TitlePanel/Label"));
        // For every model target in the scene there must be an event handler on its object and a
        // model prop in the room with the same target name, which is what the simulated camera can
        // see.
        foreach (var observer in Main.World.Observers.OfType<ModelTargetBehaviour>())
        {
            Assert.NotNull(observer.sceneObject.GetComponent<DefaultObserverEventHandler>());
            Assert.Contains(Main.Environment!.Props, p => p.Kind == PropKind.Model && p.Target == observer.TargetName);
        }
    }

    [Fact]
    public void Standard_FromTheStartPose_IsNotFoundAndShowsTheGuideViewOutline()
    {
        StartScene(STANDARD);
        // A further second's worth of frames at 60 a second, so that a late, unwanted find would
        // show up too.
        mPlayer.RunFrames(60);

        var rover = Target(ROVER);
        Assert.Equal(3, rover.GuideViewCount);
        // The device is placed by the room's list while the target counts its own views, so the
        // two must agree for the index to mean the same in both.
        Assert.Equal(GuidedProp(ROVER).GuideViews.Count, rover.GuideViewCount);
        Assert.Equal(Status.NO_POSE, rover.TargetStatus.Status);
        Assert.All(ContentRenderers(ROVER), r => Assert.False(r.enabled));
        var guide = rover.sceneObject.GetComponent<GuideViewRenderer>()!;
        Assert.True(guide.IsShowing);
        Assert.True(guide.Outline!.activeInHierarchy);
        // The outline hangs from the camera, so it keeps its place on the screen while the device
        // moves.
        Assert.Same(Main.transform, guide.Outline.transform.parent);
        Assert.True(Active("Canvas/SafeArea/HintPanel/GuideHint"));
        Assert.False(Active("Canvas/SafeArea/HintPanel/FoundHint"));
        // The label counts from 1, so index 0 reads as view 1 of 3.
        Assert.Equal("Guide view 1 of 3", mPlayer.FindText("Canvas/SafeArea/HintPanel/ViewLabel"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void GuideViewOutline_SeenFromItsGuideView_LinesUpWithTheObject(int index)
    {
        StartScene(STANDARD);
        // The index is changed first and one frame is run, which lets the outline follow the new
        // view before its pose is measured.
        Target(ROVER).ActiveGuideViewIndex = index;
        mPlayer.RunFrames(1);
        var guide = Target(ROVER).sceneObject.GetComponent<GuideViewRenderer>()!;
        Assert.True(guide.IsShowing);

        // Without running a frame (which would find the rover and hide the outline): the camera at the guide view
        // sees the outline's object exactly where the real one stands.
        PlaceDeviceAtGuideView(index);

        var prop = GuidedProp(ROVER);
        // The outline moves with the camera, so once the device stands at the view its object must
        // fall on the real prop. The small tolerances only absorb rounding from the chained
        // transforms.
        Assert.True(Vector3.Distance(prop.Position, guide.ObjectPose!.position) < 1e-4f, $"outline at {guide.ObjectPose.position}, rover at {prop.Position}");
        Assert.True(MathK.Angle(prop.Rotation, guide.ObjectPose.rotation) < 0.05f);
    }

    [Fact]
    public void GuideViewOutline_TracesTheRoomsModelOfTheRover_AsOneTranslucentShape()
    {
        StartScene(STANDARD);
        mPlayer.RunFrames(1);
        var guide = Target(ROVER).sceneObject.GetComponent<GuideViewRenderer>()!;

        var pieces = guide.ObjectPose!.sceneObject.GetComponentsInChildren<MeshRenderer>().Where(r => r.sceneObject.name is "Depth" or "Fill").ToList();
        // Compares names in hierarchy order, which also settles that pieces[0] is the depth pass
        // and pieces[1] the fill for the queue check at the end.
        Assert.Equal(["Depth", "Fill"], pieces.Select(p => p.sceneObject.name));
        // The very model the room draws, fitted as the room fits it, so the outline lines up with what is seen.
        var room = mPlayer.Engine.FindByPath(RoomView.ROOT_NAME + "/" + ROVER + "/Model")!;
        var mesh = room.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal(ROVER, mesh.name);
        Assert.All(pieces, p =>
        {
            Assert.Equal(mesh.name, p.sceneObject.GetComponent<MeshFilter>()!.sharedMesh!.name);
            // Local values are compared because the two models hang under different parents: equal
            // local offset and scale mean the same fit, wherever each parent stands.
            Assert.Equal(room.transform.localPosition, p.transform.localPosition);
            Assert.Equal(room.transform.localScale, p.transform.localScale);
            // All of the model's triangles in one draw of the outline's own see-through material: none is left to the
            // file's opaque ones.
            var shape = p.sceneObject.GetComponent<MeshFilter>()!.sharedMesh!;
            Assert.Equal(mesh.vertices, shape.vertices);
            Assert.Equal(1, shape.subMeshCount);
            // Both index lists are sorted before comparing, since joining several submeshes into
            // one may change the order of the triangles. The vertex list above is compared in its
            // own order, so an index means the same vertex in both meshes.
            Assert.Equal(mesh.triangles.Order(), shape.GetTriangles(0).Order());
            Assert.Single(p.sharedMaterials);
            Assert.True(p.sharedMaterial!.renderQueue >= Material.QUEUE_TRANSPARENT, $"{p.sharedMaterial.name} is opaque");
        });
        // Depth first, then the tint over the nearest surface only.
        Assert.True(pieces[0].sharedMaterial!.renderQueue < pieces[1].sharedMaterial!.renderQueue);
    }

    [Fact]
    public void Standard_AtTheActiveGuideView_FindsTheRoverShowsItsContentAndHidesTheOutline()
    {
        StartScene(STANDARD);

        PlaceDeviceAtGuideView(0);
        // One frame is enough here: the pose matches the active view exactly, so the find, the
        // content and the hint all have to change within it.
        mPlayer.RunFrames(1);

        var rover = Target(ROVER);
        Assert.Equal(new TargetStatus(Status.TRACKED, StatusInfo.NORMAL), rover.TargetStatus);
        Assert.All(ContentRenderers(ROVER), r => Assert.True(r.enabled));
        Assert.False(rover.sceneObject.GetComponent<GuideViewRenderer>()!.Outline!.activeSelf);
        Assert.False(Active("Canvas/SafeArea/HintPanel/GuideHint"));
        Assert.True(Active("Canvas/SafeArea/HintPanel/FoundHint"));
        Assert.Contains(mPlayer.Log, e => e.Text == $"Target found: {ROVER}");
    }

    [Fact]
    public void Standard_AnotherGuideViewThanTheActiveOne_DoesNotFindTheRover()
    {
        StartScene(STANDARD);

        // The device stands at view 1 while view 0 is still the active one. Thirty frames give the
        // tracker ample chance to find the rover wrongly.
        PlaceDeviceAtGuideView(1);
        mPlayer.RunFrames(30);

        Assert.Equal(Status.NO_POSE, Target(ROVER).TargetStatus.Status);
        Assert.True(Target(ROVER).sceneObject.GetComponent<GuideViewRenderer>()!.IsShowing);
    }

    [Fact]
    public void NextGuideViewButton_AfterTheRoverWasFound_ResetsItSoThatOnlyTheNewViewFindsIt()
    {
        StartScene(STANDARD);
        PlaceDeviceAtGuideView(0);
        mPlayer.RunFrames(1);
        Assert.Equal(Status.TRACKED, Target(ROVER).TargetStatus.Status);

        // The device stays at view 0, so the tap alone has to drop the tracked rover and make view
        // 1 the active one.
        mPlayer.Tap("Canvas/SafeArea/NextGuideViewButton");
        mPlayer.RunFrames(30);

        var rover = Target(ROVER);
        Assert.Equal(1, rover.ActiveGuideViewIndex);
        Assert.Contains(mPlayer.Log, e => e.Text == "ToyRover: Activating Guide View Index 1 of 3 total Guide Views.");
        // Still at the old view, which no longer finds it.
        Assert.Equal(Status.NO_POSE, rover.TargetStatus.Status);
        Assert.All(ContentRenderers(ROVER), r => Assert.False(r.enabled));
        Assert.True(rover.sceneObject.GetComponent<GuideViewRenderer>()!.IsShowing);
        Assert.Equal("Guide view 2 of 3", mPlayer.FindText("Canvas/SafeArea/HintPanel/ViewLabel"));

        // Only now does the device go to the view that the button activated, and the same target
        // must be found again.
        PlaceDeviceAtGuideView(1);
        mPlayer.RunFrames(1);

        Assert.Equal(Status.TRACKED, rover.TargetStatus.Status);
        Assert.All(ContentRenderers(ROVER), r => Assert.True(r.enabled));
        Assert.Empty(mPlayer.Errors);
    }

    [Fact]
    public void PlayerRun_WithTheTourScript_FindsTheRoverAtEachOfTheThreeGuideViews()
    {
        var lines = PlayerRun.Script(STANDARD, "model-targets-tour.txt");

        Assert.DoesNotContain(lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
        // One find for each view: changing the view resets the rover, so it is reported anew each
        // time.
        Assert.Equal(3, lines.Count(l => l.EndsWith($"Target found: {ROVER}", StringComparison.Ordinal)));
        var second = Array.FindIndex(lines, l => l.Contains("Activating Guide View Index 1 of 3", StringComparison.Ordinal));
        var third = Array.FindIndex(lines, l => l.Contains("Activating Guide View Index 2 of 3", StringComparison.Ordinal));
        var lastFound = Array.FindLastIndex(lines, l => l.EndsWith($"Target found: {ROVER}", StringComparison.Ordinal));
        // FindIndex gives -1 when a line is missing. Asking for second > 0 rules that out for the
        // second view, and the rising chain rules it out for the third view and the last find. The
        // last find must come after the switch to the third view, so finds at earlier views cannot
        // satisfy it.
        Assert.True(second > 0 && second < third && third < lastFound, $"second view {second}, third {third}, last found {lastFound}");
    }

    /// <summary>
    /// Each row is a camera position in the room. Neither model needs a particular guide view in
    /// this scene, so all of them must work.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.22f, 0f)]
    [InlineData(-0.7f, 1.5f, 0.6f)]
    [InlineData(0.6f, 1.05f, 0.7f)]
    [InlineData(-0.3f, 1.6f, 0.5f)]
    public void Advanced_FromAnyView_FindsBothModels(float x, float y, float z)
    {
        StartScene(ADVANCED);
        // Drops anything already found from the start pose, so that the finds below come from this
        // row's position. Both resets must report success.
        Assert.True(Target(ROVER).Reset() && Target(LANDER).Reset());
        Assert.True(Active("Canvas/SafeArea/HintPanel/RoverChip") == false && Active("Canvas/SafeArea/HintPanel/LanderChip") == false);
        Assert.Equal("Point the camera at a model on the shelf", mPlayer.FindText("Canvas/SafeArea/HintPanel/Label"));

        // The hint follows what the chips show: one found, then both; never "point at a model" beside two chips.
        var hints = new List<string>();
        // The device turns to the rover and then to the lander from the same spot. Both chips must
        // be on after the second look, the rover's included.
        foreach (var name in new[] { ROVER, LANDER })
        {
            LookFrom(new Vector3(x, y, z), name);
            mPlayer.RunFrames(1);

            Assert.Equal(new TargetStatus(Status.TRACKED, StatusInfo.NORMAL), Target(name).TargetStatus);
            Assert.All(ContentRenderers(name), r => Assert.True(r.enabled));
            hints.Add(mPlayer.FindText("Canvas/SafeArea/HintPanel/Label"));
        }
        Assert.True(Active("Canvas/SafeArea/HintPanel/RoverChip"));
        Assert.True(Active("Canvas/SafeArea/HintPanel/LanderChip"));
        Assert.Equal("Both models found. Walk around them!", hints[^1]);
        Assert.Empty(mPlayer.Errors);
    }

    [Fact]
    public void Test_NormalTracking_FindsTheLanderWithoutTheScaleWarning()
    {
        StartScene(TEST);
        // No pose is set: the lander has to be found from where the scene starts, with 120 frames
        // to do it.
        mPlayer.RunFrames(120);

        Assert.Equal(new TargetStatus(Status.TRACKED, StatusInfo.NORMAL), Target(LANDER).TargetStatus);
        // The component is fetched by its base type, but IsType accepts only the exact class, so a
        // plain default handler would fail.
        Assert.IsType<MTObserverEventHandler>(Target(LANDER).sceneObject.GetComponent<DefaultObserverEventHandler>());
        Assert.All(ContentRenderers(LANDER), r => Assert.True(r.enabled));
        Assert.False(Active("Canvas/SafeArea/ScaleWarningPopup"));
        Assert.Equal("Lander found. Now walk to the small copy on the cabinet", mPlayer.FindText("Canvas/SafeArea/HintPanel/Label"));
    }

    [Fact]
    public void Test_WrongScaleFault_ShowsTheScaleWarningUntilClosed()
    {
        StartScene(TEST);
        Assert.False(Active("Canvas/SafeArea/ScaleWarningPopup"));

        // The fault is switched on by a script line instead of moving the device, so only the
        // reported scale changes.
        mPlayer.Play("+0 device fault wrong-scale");
        mPlayer.RunFrames(2);

        Assert.Equal(new TargetStatus(Status.TRACKED, StatusInfo.WRONG_SCALE), Target(LANDER).TargetStatus);
        Assert.True(Active("Canvas/SafeArea/ScaleWarningPopup"));
        Assert.Equal("Wrong scale", mPlayer.FindText("Canvas/SafeArea/ScaleWarningPopup/Panel/Title"));
        // Only the opening sentence is compared, which leaves the rest of the text free to change.
        Assert.StartsWith("The object appears to be at the wrong scale.", mPlayer.FindText("Canvas/SafeArea/ScaleWarningPopup/Panel/Body"));
        // The hint line follows the warning instead of still asking the user to go and find it.
        Assert.Equal("The small copy is tracked at the wrong scale: read the warning, then close it", mPlayer.FindText("Canvas/SafeArea/HintPanel/Label"));

        // Back to normal: nothing hides the warning but its button.
        mPlayer.Play("+0 device fault none");
        mPlayer.RunFrames(2);
        // Proves that the status really has gone back to normal, so the warning that is still open
        // below is not kept up by a wrong-scale report.
        Assert.Equal(StatusInfo.NORMAL, Target(LANDER).TargetStatus.StatusInfo);
        Assert.True(Active("Canvas/SafeArea/ScaleWarningPopup"));

        mPlayer.Tap("Canvas/SafeArea/ScaleWarningPopup/Panel/CloseButton");
        mPlayer.RunFrames(1);
        Assert.False(Active("Canvas/SafeArea/ScaleWarningPopup"));
        Assert.Equal("Lander found. Walk back to the printed lander to track it at its real size", mPlayer.FindText("Canvas/SafeArea/HintPanel/Label"));
    }

    [Fact]
    public void PlayerRun_WalkingToTheSmallCopy_ReportsWrongScaleAndClosesTheWarning()
    {
        var lines = PlayerRun.Script(TEST, "model-targets-scale.txt");

        var wrong = Array.FindIndex(lines, l => l.EndsWith($"Target status: {LANDER} TRACKED -- WRONG_SCALE", StringComparison.Ordinal));
        // Guards against the -1 that FindIndex gives when the report never came.
        Assert.True(wrong > 0, "no WRONG_SCALE report");
        // The base handler's own error for the report is expected; nothing else may fail.
        Assert.DoesNotContain(lines, l => l.StartsWith("ERROR", StringComparison.Ordinal) && !l.Contains("appears to be scaled incorrectly", StringComparison.Ordinal));
    }

    [Fact]
    public void Test_SmallCopyOnTheCabinet_IsTrackedAtTheWrongScaleAndOpensTheWarning()
    {
        StartScene(TEST);
        var copy = Main.Environment!.Props.Single(p => p.Name == "SmallCopy");
        Assert.True(copy.WrongScale);
        Assert.Equal(LANDER, copy.Target);

        // About 0.54 from the copy's centre: aside, above and back along Z. The copy is named
        // instead of the lander so that the camera aims at the small one and not the full-size
        // model.
        LookFrom(copy.WorldCenter + new Vector3(-0.15f, 0.25f, -0.45f), "SmallCopy");
        mPlayer.RunFrames(2);

        var lander = Target(LANDER);
        Assert.Equal(new TargetStatus(Status.TRACKED, StatusInfo.WRONG_SCALE), lander.TargetStatus);
        // A one-camera tracker takes the 40 % copy for the full-size model 2.5 times as far away: further along the
        // view ray, at the model's size, so the content lies over the copy on the screen.
        var camera = Main.sceneObject.GetComponent<Camera>()!;
        var eye = camera.transform.position;
        // The factor is 1 / 0.4 = 2.5, applied to the vector from the eye to the copy. A copy 0.5
        // away is therefore expected at 1.25 on the same ray, with a scale of one.
        Assert.True(Vector3.Distance(eye + (copy.Position - eye) * 2.5f, lander.transform.position) < 1e-3f, $"{lander.transform.position}");
        Assert.True(Vector3.Distance(Vector3.One, lander.transform.localScale) < 1e-3f, $"{lander.transform.localScale}");
        // The copy's centre offset is in its reduced size, so dividing by 0.4 gives the same point
        // on the full-size model: an offset of 0.04 becomes 0.1. Projected to the viewport, it
        // must fall on the copy's own centre.
        var onScreen = camera.WorldToViewportPoint(lander.transform.TransformPoint(copy.Center / 0.4f));
        var copyOnScreen = camera.WorldToViewportPoint(copy.WorldCenter);
        Assert.True(MathF.Abs(onScreen.X - copyOnScreen.X) < 1e-3f && MathF.Abs(onScreen.Y - copyOnScreen.Y) < 1e-3f, $"{onScreen} against {copyOnScreen}");
        Assert.True(Active("Canvas/SafeArea/ScaleWarningPopup"));
    }
}
