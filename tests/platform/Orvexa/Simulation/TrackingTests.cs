/*
 * Drives a simulated room and checks which status its AR targets and the device pose report. A
 * test builds a SimRoom from JSON props, takes targets from it by name, then alternates device
 * commands or plain frames with checks of TargetStatus. Frame counts matter, because settling,
 * fast motion and tracking are all judged over time; the numbers fit 60 frames a second. A
 * StatusLog gathers status changes from the moment it is made, so where it is created decides
 * which changes a test expects to see. With no command given, the camera stands at the origin and
 * looks along +Z.
 */
using System.Numerics;
using Kestrine;
using Orvexa;
using Orvexa.Simulation;

namespace Quenlith.Tests.Platform.Orvexa.Simulation;

public sealed class TrackingTests
{
    // Three pictures round the camera: ahead (+Z), to the right (+X) and to the left (-X), each facing it.
    const string THREE_IMAGES = """
        { "kind": "image", "target": "Ahead", "width": 0.3, "height": 0.2, "picture": "a.png", "position": [0, 0, 2], "rotation": [-90, 0, 0] },
        { "kind": "image", "target": "Right", "width": 0.3, "height": 0.2, "picture": "b.png", "position": [2, 0, 0], "rotation": [0, 0, 90] },
        { "kind": "image", "target": "Left", "width": 0.3, "height": 0.2, "picture": "c.png", "position": [-2, 0, 0], "rotation": [0, 0, -90] }
        """;

    [Fact]
    public void TurningTowardsAnImage_TracksIt_AndAwayGivesExtendedThenNoPoseWithoutDeviceTracking()
    {
        using var room = new SimRoom(THREE_IMAGES);
        var ahead = room.Target<ImageTargetBehaviour>("Ahead");
        var right = room.Target<ImageTargetBehaviour>("Right");
        var left = room.Target<ImageTargetBehaviour>("Left");
        var rightLog = new StatusLog(right);
        // Detection happens in frames, so a freshly built room needs a few before its statuses can
        // be checked.
        room.Frames(2);
        Assert.Equal(new TargetStatus(Status.TRACKED, StatusInfo.NORMAL), ahead.TargetStatus);
        Assert.Equal(TargetStatus.NotObserved, right.TargetStatus);
        Assert.Equal(new Vector3(0, 0, 2), ahead.transform.position);

        // The yaw of 90 degrees, spread over 60 frames, brings +X into view. Ahead leaves the view
        // after having been seen, so it becomes extended; Left was never in view and stays
        // unobserved.
        room.Device("turn 90,0 60");
        Assert.Equal(["TRACKED/NORMAL"], rightLog.Entries);
        Assert.True(Vector3.Distance(new Vector3(2, 0, 0), right.transform.position) < 1e-5f);
        Assert.Equal(new TargetStatus(Status.EXTENDED_TRACKED, StatusInfo.NORMAL), ahead.TargetStatus);
        Assert.Equal(TargetStatus.NotObserved, left.TargetStatus);

        // Turns are relative: -90 undoes the first turn, so the camera faces Ahead again and now
        // Right is the one kept only by extended tracking.
        room.Device("turn -90,0 60");
        Assert.Equal(["TRACKED/NORMAL", "EXTENDED_TRACKED/NORMAL"], rightLog.Entries);
        Assert.Equal(new TargetStatus(Status.TRACKED, StatusInfo.NORMAL), ahead.TargetStatus);

        // Extended tracking rests on the device pose. With that switched off, Right has nothing to
        // hold it and loses its pose within a frame, while Ahead, still in view, stays tracked.
        room.Pose.enabled = false;
        room.Frames(1);
        Assert.Equal(["TRACKED/NORMAL", "EXTENDED_TRACKED/NORMAL", "NO_POSE/NOT_OBSERVED"], rightLog.Entries);
        Assert.Equal(new TargetStatus(Status.TRACKED, StatusInfo.NORMAL), ahead.TargetStatus);
        Assert.Empty(room.Ar.Errors);
    }

    [Fact]
    public void LookAt_TurnsTheDeviceToTheNamedProp()
    {
        using var room = new SimRoom(THREE_IMAGES);
        var left = room.Target<ImageTargetBehaviour>("Left");
        // The prop is named in quotes inside the command, followed by the number of frames the
        // turn takes.
        room.Device("lookat \"Left\" 60");
        Assert.Equal(new TargetStatus(Status.TRACKED, StatusInfo.NORMAL), left.TargetStatus);
        // Left lies at (-2, 0, 0), so the camera must end up looking along -X.
        Assert.True(Vector3.Distance(-Vector3.UnitX, room.CameraObject.transform.forward) < 1e-3f);
    }

    /// <summary>
    /// Each row holds a reason for the failure message, the props, and whether T is found. A tilt
    /// of -90 would face the camera, so -20 is 70 degrees away from facing and still found, while
    /// -10 is 80 degrees away and is not. The range limit falls between 3.5 and 4 m. The picture
    /// behind the camera is tilted by 90 to face it, so its place alone keeps it unseen.
    /// </summary>
    public static TheoryData<string, string, bool> Visibility => new()
    {
        { "in front, facing", SimRoom.Image("T", 2), true },
        { "behind an occluding box", SimRoom.Image("T", 2) + """, { "kind": "box", "name": "Shelf", "position": [0, 0, 1], "size": [1, 1, 0.1] }""", false },
        { "a box behind it hides nothing", SimRoom.Image("T", 2) + """, { "kind": "box", "name": "Wall", "position": [0, 0, 3], "size": [4, 4, 0.1] }""", true },
        { "hidden by another target's box", SimRoom.Image("T", 2) + """, { "kind": "cuboid", "target": "Packet", "position": [0, 0, 1], "size": [0.4, 0.4, 0.1] }""", false },
        { "tilted 70 degrees away", SimRoom.Image("T", 2, tilt: -20), true },
        { "edge-on (80 degrees)", SimRoom.Image("T", 2, tilt: -10), false },
        { "facing away", SimRoom.Image("T", 2, tilt: 90), false },
        { "just within 12 times its side", SimRoom.Image("T", 3.5f), true },
        { "too far", SimRoom.Image("T", 4), false },
        { "behind the camera", SimRoom.Image("T", -2, tilt: 90), false },
        { "out of the view", SimRoom.Image("T", 1, y: 1.5f), false },
    };

    [Theory]
    [MemberData(nameof(Visibility))]
    public void ImageTarget_IsFoundOnlyWhenInViewInRangeFacingAndUnhidden(string why, string props, bool found)
    {
        using var room = new SimRoom(props);
        var target = room.Target<ImageTargetBehaviour>("T");
        room.Frames(3);
        // Comparing the flag with the outcome covers both directions in one check, and the message
        // shows the row's reason with the actual status.
        Assert.True(found == (target.TargetStatus == new TargetStatus(Status.TRACKED, StatusInfo.NORMAL)), $"{why}: {target.TargetStatus}");
        if (!found)
        {
            // A picture that is not found must report exactly NotObserved; another untracked or
            // limited status would pass the check above.
            Assert.Equal(TargetStatus.NotObserved, target.TargetStatus);
        }
    }

    // A half-metre object 2 m ahead; guide view 0 looks at it from 1 m in front, guide view 1 from its right side,
    // guide views 2 and 3 from the front place but turned 40° and 20°.
    static string Model(bool advanced = false, bool wrongScale = false) => SimRoom.Invariant($$"""
        { "kind": "model", "target": "Engine", "position": [0, 0, 2], "size": [0.5, 0.5, 0.5],
          "guideViews": [ { "position": [0, 0, -1], "rotation": [0, 0, 0] }, { "position": [1, 0, 0], "rotation": [0, -90, 0] },
                          { "position": [0, 0, -1], "rotation": [0, 40, 0] }, { "position": [0, 0, -1], "rotation": [0, 20, 0] } ],
          "advanced": {{(advanced ? "true" : "false")}}, "wrongScale": {{(wrongScale ? "true" : "false")}} }
        """);

    /// <summary>
    /// Guide view 0 stands at world (0, 0, 1), 1 m before the object at z = 2. From z = 0.8 the
    /// device is 0.2 m off, and with x = 0.3 about 0.36 m; both are found, while the origin, 1 m
    /// off, is not. Views 2 and 3 share that place, and a turn of 20 degrees is accepted where 40
    /// is not. View 1 is far off at (1, 0, 2). Advanced models skip this test altogether.
    /// </summary>
    [Theory]
    [InlineData("0,0,0", 0, false, false)]
    [InlineData("0,0,0.8", 0, false, true)]
    [InlineData("0.3,0,0.8", 0, false, true)]
    [InlineData("0,0,0.8", 1, false, false)]
    [InlineData("0,0,0.8", 2, false, false)]
    [InlineData("0,0,0.8", 3, false, true)]
    [InlineData("0,0,0", 0, true, true)]
    [InlineData("0,0,0", 1, true, true)]
    public void ModelTarget_IsFoundNearItsActiveGuideView_OrAnywhereWhenAdvanced_ElseRecommendsGuidance(string position, int activeView, bool advanced, bool found)
    {
        using var room = new SimRoom(Model(advanced));
        var model = room.Target<ModelTargetBehaviour>("Engine");
        // Matches the four guide views listed in the prop, so that each index from 0 to 3 names
        // one of them.
        model.guideViewCount = 4;
        model.ActiveGuideViewIndex = activeView;
        room.Device($"pose {position} 0,0,0");
        room.Frames(2);
        // A model that is in view but not yet found asks for guidance, which is a different status
        // from NotObserved.
        Assert.Equal(found ? new TargetStatus(Status.TRACKED, StatusInfo.NORMAL) : new TargetStatus(Status.NO_POSE, StatusInfo.RECOMMENDING_GUIDANCE), model.TargetStatus);
    }

    [Fact]
    public void ModelTarget_OutOfSightAgain_NoLongerRecommendsGuidance()
    {
        using var room = new SimRoom(Model());
        var model = room.Target<ModelTargetBehaviour>("Engine");
        // From the origin the model is in view but 1 m from its guide view, so it is seen without
        // being found.
        room.Frames(2);
        Assert.Equal(new TargetStatus(Status.NO_POSE, StatusInfo.RECOMMENDING_GUIDANCE), model.TargetStatus);
        // Facing the other way takes the model out of view, and with it the reason to ask for
        // guidance.
        room.Device("turn 180,0 30");
        Assert.Equal(TargetStatus.NotObserved, model.TargetStatus);
    }

    [Fact]
    public void DatasetTarget_SwitchedOff_IsLostAndStaysLost_UntilSwitchedOnAgain()
    {
        using var room = new SimRoom(SimRoom.Image("T", 1));
        var target = room.Target<ImageTargetBehaviour>("T");
        room.Frames(2);
        Assert.Equal(new TargetStatus(Status.TRACKED, StatusInfo.NORMAL), target.TargetStatus);

        // Switching off acts at once: the status is checked without a frame in between.
        target.enabled = false;
        Assert.Equal(TargetStatus.NotObserved, target.TargetStatus);
        // Turning away while the target is off must not revive it as extended tracked from its
        // earlier sighting.
        room.Device("turn 180,0 30");
        Assert.Equal(TargetStatus.NotObserved, target.TargetStatus);

        target.enabled = true;
        // A second half turn completes the circle, so the camera faces the picture again and can
        // find it.
        room.Device("turn 180,0 120");
        Assert.Equal(new TargetStatus(Status.TRACKED, StatusInfo.NORMAL), target.TargetStatus);
    }

    [Fact]
    public void DatasetTarget_WithoutItsDatabaseEntry_ReportsMissingData_AndIsNeverFound()
    {
        using var room = new SimRoom(SimRoom.Image("T", 1));
        // Built by hand instead of taken from the room, because the database name must be wrong
        // before Awake runs. The object stays inactive while its fields are set, which holds Awake
        // back.
        var obj = new SceneObject("T");
        obj.SetActive(false);
        var target = obj.AddComponent<ImageTargetBehaviour>();
        target.targetName = "T";
        target.databaseName = "Nowhere";
        obj.SetActive(true);
        // The room does hold a prop T in plain view 1 m ahead, so these frames would find it if
        // the missing entry did not prevent that.
        room.Frames(5);
        Assert.True(target.MissingData);
        Assert.Equal(new TargetStatus(Status.NO_POSE, StatusInfo.MISSING_DATA), target.TargetStatus);
    }

    [Fact]
    public void ModelTarget_FromTheSideGuideView_IsFoundAndStaysFoundWhenStepingBack()
    {
        using var room = new SimRoom(Model());
        var model = room.Target<ModelTargetBehaviour>("Engine");
        model.guideViewCount = 4;
        model.ActiveGuideViewIndex = 1;
        // Guide view 1 is at (1, 0, 0) from the object, so at world (1, 0, 2), looking along -X.
        // The pose command takes yaw first, whereas the prop's rotation has it second: "-90,0,0"
        // here equals [0, -90, 0] there.
        room.Device("pose 1,0,2 -90,0,0");
        Assert.Equal(new TargetStatus(Status.TRACKED, StatusInfo.NORMAL), model.TargetStatus);
        // Once found it is tracked while in view, guide view or not.
        room.Device("move 1,0,0 60");
        // The device is now a metre from the guide view's place, a distance at which a model not
        // yet found would only recommend guidance.
        Assert.Equal(new TargetStatus(Status.TRACKED, StatusInfo.NORMAL), model.TargetStatus);
    }

    [Fact]
    public void ModelTarget_Reset_WaitsForTheGuideViewAgain()
    {
        using var room = new SimRoom(Model());
        var model = room.Target<ModelTargetBehaviour>("Engine");
        // No guide view is chosen here, and the model is found 0.2 m from the place of view 0.
        room.Device("pose 0,0,0.8 0,0,0");
        Assert.Equal(new TargetStatus(Status.TRACKED, StatusInfo.NORMAL), model.TargetStatus);
        // Back at the origin, too far off to be found anew, the model keeps its tracking because
        // it stays in view.
        room.Device("move 0,0,-0.8");
        Assert.Equal(new TargetStatus(Status.TRACKED, StatusInfo.NORMAL), model.TargetStatus);

        // Reset drops the tracking, so the guide view counts again: from the origin the model asks
        // for guidance until the device returns to z = 0.8.
        model.Reset();
        room.Frames(2);
        Assert.Equal(new TargetStatus(Status.NO_POSE, StatusInfo.RECOMMENDING_GUIDANCE), model.TargetStatus);
        room.Device("move 0,0,0.8");
        Assert.Equal(new TargetStatus(Status.TRACKED, StatusInfo.NORMAL), model.TargetStatus);
    }

    [Fact]
    public void ModelTarget_WrongScale_FromThePropFlagOrTheFault()
    {
        // Advanced lets the model be found from the origin, so no guide view has to be reached
        // before the scale is checked.
        using (var room = new SimRoom(Model(advanced: true, wrongScale: true)))
        {
            var model = room.Target<ModelTargetBehaviour>("Engine");
            room.Frames(2);
            Assert.Equal(new TargetStatus(Status.TRACKED, StatusInfo.WRONG_SCALE), model.TargetStatus);
        }
        // The first room is disposed before this one is built, so the two cases share no state.
        using (var room = new SimRoom(Model(advanced: true)))
        {
            var model = room.Target<ModelTargetBehaviour>("Engine");
            room.Frames(2);
            Assert.Equal(new TargetStatus(Status.TRACKED, StatusInfo.NORMAL), model.TargetStatus);
            // The fault changes only the status info of a model already tracked, and clearing it
            // restores NORMAL without a new search.
            room.Device("fault wrong-scale");
            Assert.Equal(new TargetStatus(Status.TRACKED, StatusInfo.WRONG_SCALE), model.TargetStatus);
            room.Device("fault none");
            Assert.Equal(new TargetStatus(Status.TRACKED, StatusInfo.NORMAL), model.TargetStatus);
        }
    }

    [Theory]
    [InlineData(1, "Near")]
    [InlineData(2, "Near,Middle")]
    [InlineData(3, "Near,Middle,Far")]
    [InlineData(4, "Near,Middle,Far")]
    public void MaxSimultaneousImages_TracksTheNearestOnes(int max, string tracked)
    {
        // The pictures are about 2.53, 1.53 and 2 m away. The farthest is listed first, so that
        // taking props in their listed order would give the wrong answer, and the heights keep
        // them apart in view.
        var props = string.Join(",", SimRoom.Image("Far", 2.5f, y: 0.4f), SimRoom.Image("Near", 1.5f, y: -0.3f), SimRoom.Image("Middle", 2));
        using var room = new SimRoom(props, 1f, ("maxSimultaneousImageTargets", max.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // Listed from near to far, so the joined names come out in that order whichever picture
        // was found first.
        var images = new[] { "Near", "Middle", "Far" }.Select(room.Target<ImageTargetBehaviour>).ToList();
        room.Frames(2);
        var found = images.Where(i => i.TargetStatus.Status == Status.TRACKED).Select(i => i.TargetName);
        Assert.Equal(tracked, string.Join(",", found));
    }

    [Fact]
    public void DevicePose_IsInitializingForOneSecondOfSteadyPose_ThenTracked()
    {
        using var room = new SimRoom("");
        // The pose is already initializing when the log starts, so the change to TRACKED is its
        // one entry.
        var log = new StatusLog(room.Pose);
        Assert.Equal(new TargetStatus(Status.LIMITED, StatusInfo.INITIALIZING), room.Pose.TargetStatus);
        // 55 frames fall just short of a second; the 10 that follow pass it at 65.
        room.Frames(55);
        Assert.Equal(new TargetStatus(Status.LIMITED, StatusInfo.INITIALIZING), room.Pose.TargetStatus);
        room.Frames(10);
        Assert.Equal(new TargetStatus(Status.TRACKED, StatusInfo.NORMAL), room.Pose.TargetStatus);
        Assert.Equal(["TRACKED/NORMAL"], log.Entries);
    }

    /// <summary>
    /// At 60 frames a second the moves run at 1 m/s, 3 m/s and 3 m/s and the turns at 90, 270 and
    /// 360 degrees a second. The slowest of each kind is accepted. Both sideways and upward
    /// movement count, as do yaw and pitch.
    /// </summary>
    [Theory]
    [InlineData("move 1,0,0 60", false)]
    [InlineData("move 1,0,0 20", true)]
    [InlineData("move 0,0.5,0 10", true)]
    [InlineData("turn 90,0 60", false)]
    [InlineData("turn 90,0 20", true)]
    [InlineData("turn 0,60 10", true)]
    public void FastMoves_GiveExcessiveMotion_UntilSlowAgain(string move, bool excessive)
    {
        using var room = new SimRoom("");
        // Gets past the first steady second, so the log made next starts from TRACKED and shows
        // only what the move causes.
        room.Frames(70);
        var log = new StatusLog(room.Pose);
        room.Device(move);
        // Held for 0.3 s after the last fast frame.
        room.Frames(17);
        Assert.Equal(excessive ? ["LIMITED/EXCESSIVE_MOTION", "TRACKED/NORMAL"] : [], log.Entries);
        Assert.Equal(new TargetStatus(Status.TRACKED, StatusInfo.NORMAL), room.Pose.TargetStatus);
    }

    [Fact]
    public void ExcessiveMotionBeforeSettling_StartsTheSteadySecondOver()
    {
        using var room = new SimRoom("");
        // Stops at 40 frames, before the steady second is complete, so the fast move interrupts
        // the settling.
        room.Frames(40);
        room.Device("move 1,0,0 10");
        room.Frames(17);
        Assert.Equal(new TargetStatus(Status.LIMITED, StatusInfo.INITIALIZING), room.Pose.TargetStatus);
        // 107 frames have run by now, far more than a second, but only 57 since the fast move
        // ended, so the pose is still initializing.
        room.Frames(40);
        Assert.Equal(new TargetStatus(Status.LIMITED, StatusInfo.INITIALIZING), room.Pose.TargetStatus);
        // That makes 82 frames since the fast move, enough for the hold after it and a whole
        // steady second.
        room.Frames(25);
        Assert.Equal(new TargetStatus(Status.TRACKED, StatusInfo.NORMAL), room.Pose.TargetStatus);
    }

    /// <summary>
    /// The limit itself is enough light: 0.2 is tracked and 0.19 is not.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "LIMITED/INSUFFICIENT_LIGHT")]
    [InlineData(0.19f, "LIMITED/INSUFFICIENT_LIGHT")]
    [InlineData(0.2f, "TRACKED/NORMAL")]
    [InlineData(1f, "TRACKED/NORMAL")]
    public void LightLevel_BelowAFifth_GivesInsufficientLight(float light, string status)
    {
        using var room = new SimRoom("", light);
        // Twice the settling time, so that a dark room is not mistaken for one still initializing.
        room.Frames(120);
        Assert.Equal(status, room.Pose.TargetStatus.ToString());
    }

    [Theory]
    [InlineData("relocalizing", "LIMITED/RELOCALIZING")]
    [InlineData("light", "LIMITED/INSUFFICIENT_LIGHT")]
    [InlineData("features", "LIMITED/INSUFFICIENT_FEATURES")]
    [InlineData("limited", "LIMITED/UNKNOWN")]
    [InlineData("excessive-motion", "LIMITED/EXCESSIVE_MOTION")]
    public void Fault_SetsTheDevicePoseStatus_UntilNone(string fault, string status)
    {
        using var room = new SimRoom("");
        room.Frames(70);
        room.Device($"fault {fault}");
        // The fault has to last by itself; no further command renews it during these frames.
        room.Frames(30);
        Assert.Equal(status, room.Pose.TargetStatus.ToString());
        // Clearing returns straight to TRACKED, without another second of initializing.
        room.Device("fault none");
        Assert.Equal("TRACKED/NORMAL", room.Pose.TargetStatus.ToString());
    }

    [Fact]
    public void FaultReset_StartsDeviceTrackingOver_AndForgetsWhatWasSeen()
    {
        using var room = new SimRoom(SimRoom.Image("T", 2));
        var target = room.Target<ImageTargetBehaviour>("T");
        room.Frames(70);
        // The device must have settled before this half turn, so that the picture remains as
        // extended tracked when it leaves the view.
        room.Device("turn 180,0 120");
        Assert.Equal("EXTENDED_TRACKED/NORMAL", target.TargetStatus.ToString());
        var log = new StatusLog(room.Pose);
        // One command yields two changes, first the lost pose and then the new start.
        room.Device("fault reset");
        Assert.Equal(["NO_POSE/UNKNOWN", "LIMITED/INITIALIZING"], log.Entries);
        // The camera still faces away, so nothing can find the picture again once its remembered
        // pose is gone.
        Assert.Equal(TargetStatus.NotObserved, target.TargetStatus);
        room.Frames(60);
        Assert.Equal(["NO_POSE/UNKNOWN", "LIMITED/INITIALIZING", "TRACKED/NORMAL"], log.Entries);
    }

    /// <summary>
    /// A reset, the device's own or the app's, starts a fresh map, which ends a relocalization; the faults of the
    /// room and the device (dark, blank wall, shaking, ...) outlast it.
    /// </summary>
    [Theory]
    [InlineData(false, "relocalizing", "TRACKED/NORMAL")]
    [InlineData(true, "relocalizing", "TRACKED/NORMAL")]
    [InlineData(false, "light", "LIMITED/INSUFFICIENT_LIGHT")]
    [InlineData(true, "light", "LIMITED/INSUFFICIENT_LIGHT")]
    [InlineData(true, "features", "LIMITED/INSUFFICIENT_FEATURES")]
    [InlineData(true, "excessive-motion", "LIMITED/EXCESSIVE_MOTION")]
    public void Reset_EndsARelocalization_AndKeepsTheOtherFaults(bool byTheApp, string fault, string after)
    {
        using var room = new SimRoom("");
        room.Frames(70);
        room.Device($"fault {fault}");
        var log = new StatusLog(room.Pose);
        if (byTheApp)
        {
            Assert.True(room.Pose.Reset());
            room.Frames(1);
        }
        else
        {
            room.Device("fault reset");
        }
        // Long enough for the fresh map to settle, so that what remains is either TRACKED or the
        // fault that outlasted the reset.
        room.Frames(70);

        // Just the first two entries are the same for each row; what follows depends on the fault.
        Assert.Equal(["NO_POSE/UNKNOWN", "LIMITED/INITIALIZING"], log.Entries.Take(2));
        Assert.Equal(after, room.Pose.TargetStatus.ToString());
        // The log line about an ended relocalization must appear for that fault and be absent for
        // the others.
        Assert.Equal(fault == "relocalizing", room.Ar.Log.Entries.Any(e => e.Text == DevicePoseBehaviour.LOG_RELOCALIZATION_ENDED));
    }

    [Fact]
    public void FunctionKeys_SetAFault_ClearItWhenPressedAgain_AndF8Resets()
    {
        using var room = new SimRoom("");
        room.Frames(70);
        var log = new StatusLog(room.Pose);
        // Each + counts frames from the line before, so the keys fall at frames 0, 10, 20 and 30.
        // F3 replaces the fault set by F2 with no TRACKED in between, and its second press clears
        // it.
        var script = InputScript.Parse("+0 key F2\n+10 key F3\n+10 key F3\n+10 key F8");
        Assert.True(script.IsValid, string.Join("; ", script.Errors));
        var player = new InputScriptPlayer(room.Ar.Engine, script);
        room.Ar.Engine.RunFrames(40);
        Assert.True(player.IsIdle);
        // The run ends about 10 frames after F8, so the log stops at INITIALIZING.
        Assert.Equal(["LIMITED/RELOCALIZING", "LIMITED/INSUFFICIENT_LIGHT", "TRACKED/NORMAL", "NO_POSE/UNKNOWN", "LIMITED/INITIALIZING"], log.Entries);
        Assert.Contains(room.Ar.Log.Entries, e => e.Text == "Simulated fault: Relocalizing.");
        Assert.Contains(room.Ar.Log.Entries, e => e.Text == "Simulated fault cleared.");
    }

    [Fact]
    public void Keyboard_MovesAndTurnsTheDevice()
    {
        using var room = new SimRoom("");
        // W is held for 30 frames and Right for the next 60. Walking comes first, so the way goes
        // straight along +Z.
        var script = InputScript.Parse("+0 keydown W\n+30 keyup W\n+0 keydown Right\n+60 keyup Right");
        Assert.True(script.IsValid, string.Join("; ", script.Errors));
        var player = new InputScriptPlayer(room.Ar.Engine, script);
        room.Ar.Engine.RunFrames(100);
        Assert.True(player.IsIdle);
        var t = room.CameraObject.transform;
        // Half a second of walking gives about 0.5 m and a second of turning about 90 degrees; the
        // tolerances leave room for a frame or so at either end.
        Assert.InRange(t.position.Z, 0.45f, 0.55f);
        Assert.True(Vector3.Distance(Vector3.UnitX, t.forward) < 0.05f, $"forward {t.forward}");
    }
}
