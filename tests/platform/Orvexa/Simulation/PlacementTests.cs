/*
 * Checks how surfaces in a simulated room are detected, hit by the centre ray or a tap, and used
 * to place anchors. Apart from the naming test, which only parses JSON, each test builds its own
 * Room: it writes the environment to disk, starts the engine with an AR camera and a plane finder,
 * and records the hits that the finder reports. The test then drives the device with script lines
 * through Play and compares hits, indicator and anchor statuses with positions worked out from the
 * camera. Tests that need a known surface call UntilTracked first, because the floor is not
 * detected while the pose is still initialising.
 */
using System.Numerics;
using Kestrine;
using Kestrine.UI;
using Orvexa;
using Orvexa.Simulation;

namespace Quenlith.Tests.Platform.Orvexa.Simulation;

/// <summary>
/// Surfaces, hit tests, anchors and mid-air placement in a small room of the test's own: a floor whose top is
/// 1.4 m under the device's start and a table top ahead on the right. The device starts at the origin looking along
/// +Z, pitched down 40° so that the screen centre meets the floor about 1.7 m ahead.
/// </summary>
public sealed class PlacementTests
{
    /// <summary>
    /// Both heights follow from the boxes in ROOM: centre plus half the height. The floor gives
    /// -1.45 + 0.05 = -1.4 and the table -0.725 + 0.025 = -0.7, so a change to a box there must be
    /// carried over here.
    /// </summary>
    const float FLOOR_TOP = -1.4f;
    const float TABLE_TOP = -0.7f;

    /// <summary>
    /// The floor spans x -4 to 4 and z -3 to 7, so its far end is in reach of a look near the top
    /// of the screen. The leg has "Table" in its name, yet must not count as a surface.
    /// </summary>
    const string ROOM = """
        { "props": [
          { "kind": "box", "name": "Floor", "position": [0, -1.45, 2], "size": [8, 0.1, 10] },
          { "kind": "box", "name": "Table", "position": [1.5, -0.725, 2.5], "size": [1.0, 0.05, 0.8] },
          { "kind": "box", "name": "Table Leg", "position": [1.1, -1.05, 2.2], "size": [0.05, 0.6, 0.05] }
        ] }
        """;

    /// <summary>A running AR camera in <see cref="ROOM"/>, a plane finder with an indicator, and an input script player.</summary>
    sealed class Room : IDisposable
    {
        readonly InputScriptPlayer mScript;

        /// <summary>
        /// The order matters: the room file has to exist before StartUp, and the camera object
        /// stays inactive until its environment name, its pose component and the finder's listeners
        /// are in place. That way the first frame already runs with everything connected. The
        /// overrides go to the fixture as key and value pairs, for example to switch anchor support
        /// off.
        /// </summary>
        public Room(params (string Key, string Value)[] overrides)
        {
            Ar = new ArFixture(null, overrides);
            var dir = Directory.CreateDirectory(Path.Combine(Ar.Assets, "ar", "environments")).FullName;
            File.WriteAllText(Path.Combine(dir, "room.json"), ROOM);
            CameraObject = new SceneObject("ARCamera");
            CameraObject.SetActive(false);
            Camera = CameraObject.AddComponent<Camera>();
            Main = CameraObject.AddComponent<OrvexaBehaviour>();
            Main.environment = "room";
            Pose = CameraObject.AddComponent<DevicePoseBehaviour>();
            CameraObject.transform.rotation = MathK.Euler(40, 0, 0);
            Indicator = new SceneObject("Surface Indicator");
            Finder = new SceneObject("Plane Finder").AddComponent<PlaneFinderBehaviour>();
            Finder.surfaceIndicator = Indicator;
            // The frame number is stored with the hit, so that a test can tell a hit of the
            // current frame from an older one.
            Finder.onAutomaticHitTest.AddListener(h => AutomaticHits.Add((Ar.Engine.FrameCount, h)));
            Finder.onInteractiveHitTest.AddListener(h => InteractiveHits.Add(h));
            CameraObject.SetActive(true);
            Ar.StartUp();
            mScript = new InputScriptPlayer(Ar.Engine);
        }

        public ArFixture Ar { get; }

        public SceneObject CameraObject { get; }

        public Camera Camera { get; }

        public OrvexaBehaviour Main { get; }

        public DevicePoseBehaviour Pose { get; }

        public SceneObject Indicator { get; }

        public PlaneFinderBehaviour Finder { get; }

        public List<(int Frame, HitTestResult Hit)> AutomaticHits { get; } = new();

        /// <summary>
        /// Entries may be null: a tap that meets no surface is reported too, with a null hit, so
        /// the count tells how many taps were reported and not how many met something.
        /// </summary>
        public List<HitTestResult?> InteractiveHits { get; } = new();

        /// <summary>Plays input script lines one after the other and runs frames until they are done, plus one.</summary>
        public void Play(params string[] lines)
        {
            // Each line becomes a script of its own and must run out before the next is parsed, so
            // a later line starts from the state that the earlier one left.
            foreach (var line in lines)
            {
                var script = InputScript.Parse("+0 " + line, "test.txt");
                Assert.True(script.IsValid, string.Join("; ", script.Errors));
                mScript.Play(script);
                // The limit of 2000 frames turns a script that never becomes idle into a failed
                // assertion below instead of a test that hangs.
                for (var i = 0; i < 2000 && !mScript.IsIdle; i++)
                {
                    Ar.Engine.RunFrame();
                }
                Assert.True(mScript.IsIdle);
            }
            // The extra frame lets the components react to the last input or pose before the test
            // looks at them. It also means that even a one-step command advances the frame count
            // by more than the command itself takes.
            Ar.Engine.RunFrame();
        }

        /// <summary>Runs until the device pose is TRACKED/NORMAL (it settles after a steady second).</summary>
        public void UntilTracked()
        {
            // Returns without running a frame if the pose is tracked already. Otherwise it gives
            // up after 200 frames, and the assertion then shows the status that was reached.
            for (var i = 0; i < 200 && Pose.TargetStatus != new TargetStatus(Status.TRACKED, StatusInfo.NORMAL); i++)
            {
                Frames(1);
            }
            Assert.Equal(new TargetStatus(Status.TRACKED, StatusInfo.NORMAL), Pose.TargetStatus);
        }

        public void Frames(int count) => Ar.Engine.RunFrames(count);

        /// <summary>Where the screen-centre ray meets a horizontal plane at this height, worked out here from the camera.</summary>
        public Vector3 CentreOn(float height)
        {
            var t = CameraObject.transform;
            // Solves position.Y + distance * forward.Y = height for the distance along the view.
            // At the start forward.Y is -sin 40° = -0.643, so the floor at -1.4 is 2.18 m along
            // the ray, which is 2.18 * cos 40° = 1.67 m ahead. The camera must not look level, as
            // forward.Y would then be zero, and the plane must lie on the side it looks towards.
            var distance = (height - t.position.Y) / t.forward.Y;
            return t.position + t.forward * distance;
        }

        public void Dispose() => Ar.Dispose();
    }

    /// <summary>
    /// Compares the length of the difference and not each axis, so by default the whole error must
    /// stay within a millimetre.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The rows pin the order of the rules. "Table Leg" and "Desk Leg Left" show that a leg is
    /// ruled out although a table or desk is named, and the last two rows show that an explicit
    /// "surface" field overrules the name in both directions.
    /// </summary>
    [Theory]
    [InlineData("Floor", "", true)]
    [InlineData("Kitchen Floor Tiles", "", true)]
    [InlineData("Table", "", true)]
    [InlineData("Desk Top", "", true)]
    [InlineData("Table Leg", "", false)]
    [InlineData("Desk Leg Left", "", false)]
    [InlineData("Sofa", "", false)]
    [InlineData("Shelf Board", ", \"surface\": true", true)]
    [InlineData("Floor", ", \"surface\": false", false)]
    public void Boxes_AreSurfaces_WhenMarkedOrNamedAsFloorOrTable(string name, string field, bool surface)
    {
        // With two dollar signs only doubled braces are filled in, so the single ones stay JSON.
        // The field brings its own leading comma, which is why an empty string leaves valid JSON.
        var room = SimulatedEnvironment.Parse($$"""{ "props": [ { "kind": "box", "name": "{{name}}", "size": [1, 0.1, 1]{{field}} } ] }""");
        Assert.Equal(surface, Assert.Single(room.Props).Surface);
    }

    [Fact]
    public void Floor_IsHitOnlyOnceSeenWhileTracked_ThenEveryFrame_AndTheIndicatorFollowsTheCentreRay()
    {
        using var room = new Room();
        // The floor fills the view from the start, but the device pose is still initialising: nothing is detected.
        Assert.Equal(new TargetStatus(Status.LIMITED, StatusInfo.INITIALIZING), room.Pose.TargetStatus);
        // Thirty frames are too few for the pose to settle, so the floor is in view all the time
        // and still gives no hit.
        room.Frames(30);
        Assert.Empty(room.AutomaticHits);
        // The value -1 stands for no hit so far; it can't be mistaken for a real frame number.
        Assert.Equal(-1, room.Finder.LastAutomaticHitFrame);
        var parked = room.Indicator.transform.position;

        room.UntilTracked();
        // One more frame with the pose tracked, so that the newest entry in the list is surely
        // from the frame just run.
        room.Frames(1);
        var (frame, hit) = room.AutomaticHits[^1];
        Assert.Equal(room.Ar.Engine.FrameCount, frame);
        Assert.Equal(frame, room.Finder.LastAutomaticHitFrame);
        Assert.Equal("Floor", hit.Surface);
        Near(room.CentreOn(FLOOR_TOP), hit.Position);
        Near(hit.Position, room.Indicator.transform.position);
        Assert.NotEqual(parked, room.Indicator.transform.position);

        // Slide sideways and back: a hit in every frame, the indicator under the centre ray each time.
        var frames = room.AutomaticHits.Count;
        room.Play("device move -1,0,0.5 30");
        // The move alone lasts 30 frames, so one hit per frame gives at least that many new
        // entries. The frame that Play adds may bring more, hence no exact count.
        Assert.True(room.AutomaticHits.Count - frames >= 30);
        Near(room.CentreOn(FLOOR_TOP), room.Indicator.transform.position);
        Assert.Equal(room.Ar.Engine.FrameCount, room.Finder.LastAutomaticHitFrame);

        // Looking up at the sky: no hit, and the indicator stays where it last was (the app hides it, not the finder).
        var last = room.Indicator.transform.position;
        // The second triple is yaw, pitch, roll, and a positive pitch looks down, so -30 lifts the
        // view above the horizon where the centre ray can't meet the floor.
        room.Play("device pose -1,0,0.5 0,-30,0");
        room.Frames(3);
        Assert.True(room.Finder.LastAutomaticHitFrame < room.Ar.Engine.FrameCount);
        // Compared exactly: without a hit the indicator must not be moved at all, not even by a
        // rounding error.
        Assert.Equal(last, room.Indicator.transform.position);
        Assert.True(room.Indicator.activeSelf);
    }

    [Fact]
    public void TableTop_IsHitWhereTheCentreRayMeetsItBeforeTheFloor()
    {
        using var room = new Room();
        room.UntilTracked();
        // Puts the device back to its starting look, then turns it to the table over 30 frames.
        // Being at height 0, it sees the floor at -1.4 exactly twice as far along any ray as the
        // table top at -0.7, so a finder that missed the table would report a clearly different
        // point.
        room.Play("device pose 0,0,0 0,40,0", "device lookat \"Table\" 30");
        room.Frames(2);
        var hit = room.AutomaticHits[^1].Hit;
        Assert.Equal("Table", hit.Surface);
        Assert.Equal(TABLE_TOP, hit.Position.Y, 3);
        Near(room.CentreOn(TABLE_TOP), hit.Position);
    }

    /// <summary>Faults held from the start: only a device pose TRACKED or LIMITED for an unknown reason detects surfaces.</summary>
    [Theory]
    [InlineData("relocalizing", false)]
    [InlineData("light", false)]
    [InlineData("features", false)]
    [InlineData("excessive-motion", false)]
    [InlineData("limited", true)]
    public void Surfaces_AreDetected_OnlyWhileTrackedOrLimitedForAnUnknownReason(string fault, bool detected)
    {
        using var room = new Room();
        room.Play($"device fault {fault}");
        room.Frames(90);
        // The status is LIMITED for every row, so what decides between detecting and not detecting
        // is the reason given with it, not the status.
        Assert.Equal(Status.LIMITED, room.Pose.TargetStatus.Status);
        // Equal frame numbers mean that the very last frame gave a hit. A finder without any hit
        // still holds -1 and compares as unequal.
        Assert.Equal(detected, room.Finder.LastAutomaticHitFrame == room.Ar.Engine.FrameCount);
    }

    [Fact]
    public void FoundSurface_StaysHitThroughAFault_ButAResetForgetsItUntilSeenTrackedAgain()
    {
        using var room = new Room();
        room.UntilTracked();
        // The same fault prevents detection when it is there from the start. Here the floor is
        // known already, and a known surface goes on being hit.
        room.Play("device fault relocalizing");
        room.Frames(10);
        Assert.Equal(room.Ar.Engine.FrameCount, room.Finder.LastAutomaticHitFrame);

        room.Play("device fault reset");
        room.Frames(10);
        // More than ten frames have run since the reset, so a last hit over five frames old shows
        // that hits stopped, while leaving some room for those up to the reset itself.
        Assert.True(room.Finder.LastAutomaticHitFrame < room.Ar.Engine.FrameCount - 5);
        room.UntilTracked();
        room.Frames(1);
        Assert.Equal(room.Ar.Engine.FrameCount, room.Finder.LastAutomaticHitFrame);
    }

    [Fact]
    public void Tap_GivesAnInteractiveHitOrNoHit_ADragsEndGivesNone()
    {
        using var room = new Room();
        room.UntilTracked();
        room.Play("tap 50%,50%");
        var hit = Assert.Single(room.InteractiveHits);
        Assert.NotNull(hit);
        Assert.Equal("Floor", hit!.Surface);
        // The tolerance is a centimetre here, wider than the default millimetre, because the ray
        // comes from a tapped screen point rather than from the camera's exact forward axis.
        Near(room.CentreOn(FLOOR_TOP), hit.Position, 0.01f);
        Assert.Equal(Quaternion.Identity, hit.Rotation);

        // The top of the screen looks over the floor's far end into nothing.
        room.Play("tap 50%,1%");
        Assert.Equal(2, room.InteractiveHits.Count);
        Assert.Null(room.InteractiveHits[1]);

        // The first drag is quick and crosses a fifth of the screen; the second moves by only one
        // percent but is held for 60 frames. Neither release may count as a tap, so the list stays
        // at two.
        room.Play("drag 50%,60% 50%,40% 10", "drag 30%,50% 31%,50% 60");
        Assert.Equal(2, room.InteractiveHits.Count);
    }

    /// <summary>
    /// The button gets a size but no position, and the tap at the screen centre lands on it. Screen
    /// heights count from the top, so the second tap at 70% falls below the button and reaches the
    /// floor, which shows that the canvas blocks only where the button is.
    /// </summary>
    [Fact]
    public void TapOnAButton_IsTheButtonsNotAHitTest()
    {
        using var room = new Room();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var buttonObject = new SceneObject("Reset");
        buttonObject.transform.SetParent(canvas.transform, false);
        var rect = buttonObject.AddComponent<RectTransform>();
        rect.sizeDelta = new Vector2(300, 120);
        buttonObject.AddComponent<Image>();
        var clicks = 0;
        buttonObject.AddComponent<Button>().onClick.AddListener(() => clicks++);
        room.UntilTracked();

        room.Play("tap 50%,50%");
        Assert.Equal(1, clicks);
        Assert.Empty(room.InteractiveHits);
        room.Play("tap 50%,70%");
        Assert.NotNull(Assert.Single(room.InteractiveHits));
    }

    /// <summary>
    /// The floor is in view, but the pose hasn't settled, so the tap finds no surface. It is still
    /// reported once, with null, so listeners must be ready for that value.
    /// </summary>
    [Fact]
    public void Tap_BeforeAnySurfaceIsKnown_IsANoHit()
    {
        using var room = new Room();
        room.Play("tap 50%,50%");
        Assert.Null(Assert.Single(room.InteractiveHits));
    }

    /// <summary>
    /// Two anchors, one on the floor ahead (in view) and one behind the device, through each device fault; then the
    /// fault is cleared. Anchors hold through LIMITED spells (the map keeps them); a reset releases both for good.
    /// </summary>
    [Theory]
    [InlineData("none", "TRACKED/NORMAL", "EXTENDED_TRACKED/NORMAL")]
    [InlineData("relocalizing", "TRACKED/NORMAL", "EXTENDED_TRACKED/NORMAL")]
    [InlineData("light", "TRACKED/NORMAL", "EXTENDED_TRACKED/NORMAL")]
    [InlineData("features", "TRACKED/NORMAL", "EXTENDED_TRACKED/NORMAL")]
    [InlineData("limited", "TRACKED/NORMAL", "EXTENDED_TRACKED/NORMAL")]
    [InlineData("excessive-motion", "TRACKED/NORMAL", "EXTENDED_TRACKED/NORMAL")]
    [InlineData("reset", "NO_POSE/NOT_OBSERVED", "NO_POSE/NOT_OBSERVED")]
    public void AnchorStatus_FollowsDeviceTracking(string fault, string ahead, string behind)
    {
        using var room = new Room();
        room.UntilTracked();
        room.Frames(1);
        var front = room.Main.World.CreateAnchor("Ahead", room.Finder.LastAutomaticHit!)!;
        // Made from a pose instead of a hit, as no ray of this camera meets a point behind it. At
        // z -3 it is out of view, so its healthy status is EXTENDED_TRACKED where the one ahead
        // has TRACKED.
        var back = room.Main.World.CreateAnchor("Behind", new AnchorPose(new Vector3(0, FLOOR_TOP, -3), Quaternion.Identity))!;
        room.Frames(1);
        Assert.Equal(["Ahead", "Behind"], room.Main.World.Anchors.Select(static a => a.TargetName));
        Assert.Equal("TRACKED/NORMAL", front.TargetStatus.ToString());
        Assert.Equal("EXTENDED_TRACKED/NORMAL", back.TargetStatus.ToString());

        room.Play($"device fault {fault}");
        room.Frames(5);
        Assert.Equal(ahead, front.TargetStatus.ToString());
        Assert.Equal(behind, back.TargetStatus.ToString());

        room.Play("device fault none");
        room.UntilTracked();
        // The statuses are compared again with the same expected values: a passing fault leaves no
        // trace, while anchors lost to a reset don't come back when tracking does.
        room.Frames(2);
        Assert.Equal(ahead, front.TargetStatus.ToString());
        Assert.Equal(behind, back.TargetStatus.ToString());
        Assert.Equal(fault != "reset", front.IsConfigured && back.IsConfigured);
    }

    [Fact]
    public void Anchor_ReleasedOrDeviceTrackingOff_IsNoPoseAtOnce()
    {
        using var room = new Room();
        room.UntilTracked();
        room.Frames(1);
        var released = room.Main.World.CreateAnchor("Released", room.Finder.LastAutomaticHit!)!;
        var kept = room.Main.World.CreateAnchor("Kept", room.Finder.LastAutomaticHit!)!;
        room.Frames(1);
        // The log is attached after the anchor has settled, so its only entry can come from the
        // release below. No frame runs in between, which proves that the status changes inside the
        // call.
        var statuses = new StatusLog(released);

        Assert.True(released.Unconfigure());
        Assert.Equal(["NO_POSE/NOT_OBSERVED"], statuses.Entries);
        // A second release finds nothing to let go and returns false. The other anchor, made from
        // the same hit, keeps its tracking.
        Assert.False(released.Unconfigure());
        room.Frames(5);
        Assert.Equal(TargetStatus.NotObserved, released.TargetStatus);
        Assert.Equal(Status.TRACKED, kept.TargetStatus.Status);

        // Switching off the pose component unconfigures the remaining anchor within one frame.
        // After that, creating an anchor returns null and leaves a log entry that names the
        // anchor, instead of throwing.
        room.Pose.enabled = false;
        room.Frames(1);
        Assert.Equal(TargetStatus.NotObserved, kept.TargetStatus);
        Assert.False(kept.IsConfigured);
        Assert.Null(room.Main.World.CreateAnchor("Late", room.Finder.LastAutomaticHit!));
        Assert.Contains(room.Ar.Log.Entries, e => e.Text.Contains("No anchor 'Late': device tracking does not run."));
    }

    /// <summary>
    /// The pose gets tracked and the floor is in view as usual, so the missing anchor support alone
    /// is what keeps surfaces from being hit. The tap is still reported, as null.
    /// </summary>
    [Fact]
    public void WithoutAnchorSupport_NothingIsHitAndNoAnchorIsMade()
    {
        using var room = new Room(("anchorsSupported", "false"));
        room.UntilTracked();
        room.Play("tap 50%,50%");
        Assert.False(room.Main.World.AnchorsSupported);
        Assert.Empty(room.AutomaticHits);
        Assert.Null(Assert.Single(room.InteractiveHits));
        Assert.Null(room.Main.World.CreateAnchor("A", new AnchorPose(Vector3.Zero, Quaternion.Identity)));
        Assert.Contains(room.Ar.Log.Entries, e => e.Text.Contains("No anchor 'A': this device does not support anchors."));
    }

    [Fact]
    public void TapOnTheFloor_PositionsTheContentAtAnAnchorStage_AndAMissDoesNot()
    {
        using var room = new Room();
        var stage = new SceneObject("Anchor Stage").AddComponent<AnchorBehaviour>();
        var chair = new SceneObject("Chair");
        chair.transform.SetParent(stage.transform, false);
        chair.transform.localPosition = new Vector3(0, 0.1f, 0);
        var positioning = new SceneObject("Content Positioning").AddComponent<ContentPositioningBehaviour>();
        positioning.anchorStage = stage;
        var placed = new List<string>();
        positioning.onContentPlaced.AddListener(a => placed.Add($"{a.TargetStatus} at frame {room.Ar.Engine.FrameCount}"));
        // Connects the tap to the placement: the finder raises the event with a hit or null, and
        // the positioning component configures the stage from it. The miss comes first in this
        // test, as a stage that was already placed could not show that null leaves it alone.
        room.Finder.onInteractiveHitTest.AddListener(positioning.PositionContentAtPlaneAnchor);
        room.UntilTracked();

        room.Play("tap 50%,1%");
        Assert.Empty(placed);
        Assert.False(stage.IsConfigured);

        room.Play("tap 50%,50%");
        var hit = room.InteractiveHits[^1]!;
        Assert.Single(placed);
        Assert.True(stage.IsConfigured);
        Assert.Equal(hit.Position, stage.transform.position);
        // The chair keeps its local offset of 0.1 m under the stage. A tapped floor hit has no
        // rotation, so that offset points straight up in the world as well.
        Near(hit.Position + new Vector3(0, 0.1f, 0), chair.transform.position);
        Assert.Equal(Status.TRACKED, stage.TargetStatus.Status);
    }

    /// <summary>The mid-air anchor goes the set distance along the camera's view, upright, wherever the device looks.</summary>
    [Theory]
    [InlineData(1.5f, 0f, 0f)]
    [InlineData(0.5f, 90f, 20f)]
    [InlineData(3f, -45f, -30f)]
    public void MidAirTap_PlacesTheAnchorAtTheSetDistanceInFrontOfTheCamera(float distance, float yaw, float pitch)
    {
        using var room = new Room();
        var stage = new SceneObject("Mid Air Stage").AddComponent<AnchorBehaviour>();
        var positioning = new SceneObject("Content Positioning").AddComponent<ContentPositioningBehaviour>();
        positioning.anchorStage = stage;
        var indicator = new SceneObject("Mid Air Indicator");
        var positioner = new SceneObject("Mid Air Positioner").AddComponent<MidAirPositionerBehaviour>();
        positioner.distanceToCamera = distance;
        positioner.midAirIndicator = indicator;
        var confirmed = new List<AnchorPose>();
        positioner.onAnchorPositionConfirmed.AddListener(confirmed.Add);
        // Two listeners on one event: the first records the pose, the second configures the stage
        // with it, so both can be compared below.
        positioner.onAnchorPositionConfirmed.AddListener(positioning.PositionContentAtMidAirAnchor);
        room.UntilTracked();
        // The script separates its numbers by commas, so a decimal comma in the yaw or pitch would
        // break the line into wrong values.
        room.Play(SimRoom.Invariant($"device pose 0.2,0.1,0 {yaw},{pitch},0"));
        room.Frames(70);

        var camera = room.CameraObject.transform;
        Assert.Equal(distance, Vector3.Distance(camera.position, indicator.transform.position), 3);
        // Tapped away from the centre on purpose: the anchor still goes along the camera's forward
        // axis, so the tap only confirms and does not aim. In the first row the camera at (0.2,
        // 0.1, 0) looks along +Z, which puts the anchor at (0.2, 0.1, 1.5).
        room.Play("tap 40%,60%");
        var pose = Assert.Single(confirmed);
        Near(camera.position + camera.forward * distance, pose.Position);
        // Turning the up axis by the anchor's rotation must give the up axis again. That rules out
        // any tilt taken over from the camera's pitch but leaves the heading free.
        Near(MathK.AxisY, Vector3.Transform(MathK.AxisY, pose.Rotation));
        Assert.Equal(pose.Position, stage.transform.position);
        Assert.Equal(new TargetStatus(Status.TRACKED, StatusInfo.NORMAL), stage.TargetStatus);

        // Turning away leaves the anchor in the air behind: extended tracked.
        room.Play("device turn 180,0 10");
        room.Frames(30);
        Assert.Equal(new TargetStatus(Status.EXTENDED_TRACKED, StatusInfo.NORMAL), stage.TargetStatus);
    }
}
