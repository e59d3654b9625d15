/*
 * Compares target statuses with the status the device pose observer reports after the same frame.
 * The main test runs the cases of Table: Prop and Observer build two targets of one kind, the
 * camera is turned step by step, and Expected works out each target's status from the pose, from
 * InView and from whether the target was known before. The remaining tests fix single sequences,
 * mostly by attaching a StatusLog after 70 settling frames, so that only later changes are
 * recorded.
 */
using System.Numerics;
using Kestrine;
using Orvexa;
using Orvexa.Simulation;

namespace Quenlith.Tests.Platform.Orvexa.Simulation;

/// <summary>
/// Targets follow the device's own tracking, as on a phone: checked frame by frame over faults, motions, light
/// levels and target kinds against what the device pose observer reports in the same frame.
/// </summary>
public sealed class TargetsFollowTheDeviceTests
{
    public enum Motion { Still, Slow, Fast }

    static readonly string[] FAULTS = ["none", "relocalizing", "light", "features", "limited", "excessive-motion", "reset"];
    static readonly string[] KINDS = ["image", "cylinder", "cuboid", "model"];

    /// <summary>
    /// Combines all values, giving 7 faults * 3 motions * 2 light levels * 4 kinds = 168 cases. One
    /// more fault name adds 24.
    /// </summary>
    public static TheoryData<string, Motion, float, string> Table()
    {
        var data = new TheoryData<string, Motion, float, string>();
        foreach (var fault in FAULTS)
        {
            foreach (var motion in Enum.GetValues<Motion>())
            {
                foreach (var light in new[] { 1f, 0.1f })
                {
                    foreach (var kind in KINDS)
                    {
                        data.Add(fault, motion, light, kind);
                    }
                }
            }
        }
        return data;
    }

    /// <summary>A target of the kind, its centre at <paramref name="position"/>, its face (if flat) to the origin.</summary>
    static string Prop(string kind, string target, Vector3 position)
    {
        // The angle from +Z towards +X: a target at (0, 0, 2) gets 0° and one at (2, 0, 0) gets
        // 90°. Only the image uses it, as the other kinds are placed unrotated.
        var yaw = MathF.Atan2(position.X, position.Z) * 180f / MathF.PI;
        var at = SimRoom.Invariant($"[{position.X}, {position.Y}, {position.Z}]");
        // The last arm takes every other kind as a model, here and in Observer, so a new kind
        // needs an arm in both. The model has no "guideViews"; without "advanced" the loader would
        // refuse such an entry.
        return kind switch
        {
            // Upright, its +Y (the picture) turned to the origin.
            "image" => SimRoom.Invariant($$"""{ "kind": "image", "target": "{{target}}", "width": 0.3, "height": 0.3, "position": {{at}}, "rotation": [-90, {{yaw}}, 0] }"""),
            "cylinder" => SimRoom.Invariant($$"""{ "kind": "cylinder", "target": "{{target}}", "sideLength": 0.3, "topDiameter": 0.2, "bottomDiameter": 0.2, "position": {{at}} }"""),
            "cuboid" => SimRoom.Invariant($$"""{ "kind": "cuboid", "target": "{{target}}", "size": [0.3, 0.3, 0.3], "position": {{at}} }"""),
            _ => SimRoom.Invariant($$"""{ "kind": "model", "target": "{{target}}", "size": [0.4, 0.4, 0.4], "advanced": true, "position": {{at}} }"""),
        };
    }

    static ObserverBehaviour Observer(SimRoom room, string kind, string name) => kind switch
    {
        "image" => room.Target<ImageTargetBehaviour>(name),
        "cylinder" => room.Target<CylinderTargetBehaviour>(name),
        "cuboid" => room.Target<MultiTargetBehaviour>(name),
        _ => room.Target<ModelTargetBehaviour>(name),
    };

    /// <summary>
    /// "Ahead" is in view from the start; "Aside" (90° to the right) is first seen during the turn, under the fault.
    /// The device settles, the fault comes, the device turns 120° right and back (slowly at 120°/s or fast at
    /// 550°/s) and holds still. Every frame each target's status must be what the device's status allows.
    /// </summary>
    [Theory]
    [MemberData(nameof(Table))]
    public void TargetStatus_FollowsTheDevicePose_EveryFrame(string fault, Motion motion, float light, string kind)
    {
        var props = Prop(kind, "Ahead", new Vector3(0, 0, 2)) + "," + Prop(kind, "Aside", new Vector3(2, 0, 0));
        using var room = new SimRoom(props, light);
        var targets = new[] { Observer(room, kind, "Ahead"), Observer(room, kind, "Aside") };
        var camera = room.CameraObject.GetComponent<Camera>()!;
        // Taken from the loaded props and not from the observers, so the expected view does not
        // depend on the tracking under test.
        var centres = targets.Select(t => room.Main.Environment!.Find(t.TargetName)!.WorldCenter).ToArray();
        var known = new bool[targets.Length];
        var resets = 0;
        // Counts the changes to NO_POSE/UNKNOWN, which mark a new map. A counter is needed because
        // a reset can pass on to INITIALIZING within one frame, and the status read after the
        // frame would no longer show it.
        room.Pose.OnTargetStatusChanged += (_, s) => resets += s == new TargetStatus(Status.NO_POSE, StatusInfo.UNKNOWN) ? 1 : 0;

        var steps = new List<float>();
        steps.AddRange(Enumerable.Repeat(0f, 70));
        // At 60 frames a second, 60 frames for 120° make 120°/s, and 13 frames make about 554°/s.
        // For Still the count is 0: Math.Max keeps the divisor from being zero, and Repeat then
        // adds no steps.
        var turnFrames = motion switch { Motion.Slow => 60, Motion.Fast => 13, _ => 0 };
        steps.AddRange(Enumerable.Repeat(120f / Math.Max(1, turnFrames), turnFrames));
        steps.AddRange(Enumerable.Repeat(-120f / Math.Max(1, turnFrames), turnFrames));
        steps.AddRange(Enumerable.Repeat(0f, 40));

        for (var frame = 0; frame < steps.Count; frame++)
        {
            // Steps 0 to 69 are the settling time, so the fault comes in the same frame as the
            // first step of the turn.
            if (frame == 70)
            {
                if (fault == "reset")
                {
                    room.Main.Device.RequestReset();
                }
                else if (fault != "none")
                {
                    // The last arm stands for "excessive-motion" but takes any other name too, so
                    // a new entry in FAULTS needs its own arm.
                    room.Main.Device.SetFault(fault switch
                    {
                        "relocalizing" => DeviceFault.Relocalizing,
                        "light" => DeviceFault.Light,
                        "features" => DeviceFault.Features,
                        "limited" => DeviceFault.Limited,
                        _ => DeviceFault.ExcessiveMotion,
                    });
                }
            }
            var resetsBefore = resets;
            // Turn first, then run the frame, then read the pose: the pose, the camera view and
            // the target statuses all belong to the same frame only in this order.
            room.CameraObject.transform.Rotate(new Vector3(0, steps[frame], 0), Space.World);
            room.Frames(1);
            var pose = room.Pose.TargetStatus;
            for (var t = 0; t < targets.Length; t++)
            {
                if (resets != resetsBefore)
                {
                    // A fresh map: nothing is known from before.
                    known[t] = false;
                }
                // Expected also updates known[t], so it must be called exactly once per target and
                // frame, and after the reset check above.
                var expected = Expected(pose, InView(camera, centres[t]), ref known[t]);
                Assert.True(expected == targets[t].TargetStatus,
                    $"frame {frame}, {targets[t].TargetName}: {targets[t].TargetStatus}, expected {expected} with the device at {pose}");
            }
        }
        Assert.Empty(room.Ar.Errors);
    }

    /// <summary>The rules, written out from the device's side.</summary>
    static TargetStatus Expected(TargetStatus pose, bool inView, ref bool known)
    {
        var limited = pose.Status == Status.LIMITED;
        // The "or" belongs to the pattern, so this reads as limited and (EXCESSIVE_MOTION or
        // INSUFFICIENT_LIGHT). These two stop a target from being found for the first time, but do
        // not drop one already known.
        var blocked = limited && pose.StatusInfo is StatusInfo.EXCESSIVE_MOTION or StatusInfo.INSUFFICIENT_LIGHT;
        // With the device at LIMITED/INSUFFICIENT_LIGHT, a known target in view gives
        // LIMITED/INSUFFICIENT_LIGHT. One never seen before skips this branch and ends as
        // NotObserved. Under RELOCALIZING it is found, but at LIMITED.
        if (inView && (known || !blocked))
        {
            known = true;
            // A fresh map (INITIALIZING) does not spoil a target in view; every other limit does.
            return limited && pose.StatusInfo != StatusInfo.INITIALIZING ? new(Status.LIMITED, pose.StatusInfo) : new(Status.TRACKED, StatusInfo.NORMAL);
        }
        // From here on the target is out of view, or in view but still blocked; only a known one
        // can keep a status, carried by the device's tracking.
        if (known && pose.Status == Status.TRACKED)
        {
            return new(Status.EXTENDED_TRACKED, StatusInfo.NORMAL);
        }
        if (known && limited)
        {
            return new(Status.LIMITED, pose.StatusInfo);
        }
        // Without a tracked or limited pose, a target out of view is forgotten. It then has to be
        // found anew, which the blocking limits can prevent.
        known = false;
        return TargetStatus.NotObserved;
    }

    static bool InView(Camera camera, Vector3 centre)
    {
        // Only the centre is tested, not the outline. X and Y run from 0 to 1 across the view, and
        // the Z check is needed because a point behind the camera can also give values in that
        // range.
        var v = camera.WorldToViewportPoint(centre);
        return v.Z > camera.nearClipPlane && v.X is >= 0 and <= 1 && v.Y is >= 0 and <= 1;
    }

    [Fact]
    public void TwoFastTurns_ShortPauseBetween_ExcessiveMotionHolds()
    {
        using var room = new SimRoom("");
        // Lets the start at INITIALIZING pass before the log is attached, so that it does not
        // appear in the entries.
        room.Frames(70);
        var log = new StatusLog(room.Pose);
        room.Device("turn 90,0 10");
        room.Frames(8);
        room.Device("turn -90,0 10");
        // A single entry after both turns means that the limit outlasted the pause of 8 frames.
        // Had it ended in between, a TRACKED entry and a second LIMITED one would follow. Another
        // 17 frames at rest are enough to end it.
        Assert.Equal(["LIMITED/EXCESSIVE_MOTION"], log.Entries);
        room.Frames(17);
        Assert.Equal(["LIMITED/EXCESSIVE_MOTION", "TRACKED/NORMAL"], log.Entries);
    }

    [Fact]
    public void Reset_ClearsTheRelocalizingFault_AndStartsAFreshMapAtInitializing()
    {
        using var room = new SimRoom(SimRoom.Image("T", 2));
        room.Frames(70);
        room.Device("fault relocalizing");
        Assert.Equal("LIMITED/RELOCALIZING", room.Pose.TargetStatus.ToString());
        // Attached after the fault, so the entries start with the reset itself: first the lost
        // pose, then the fresh map.
        var log = new StatusLog(room.Pose);
        room.Device("fault reset");
        Assert.Equal(DeviceFault.None, room.Main.Device.Fault);
        Assert.Equal(["NO_POSE/UNKNOWN", "LIMITED/INITIALIZING"], log.Entries);
        room.Frames(60);
        Assert.Equal("TRACKED/NORMAL", room.Pose.TargetStatus.ToString());
        Assert.Contains(room.Ar.Log.Entries, e => e.Text.StartsWith("Simulated fault cleared", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("static mode")]
    [InlineData("device tracking off")]
    [InlineData("device tracking off and on")]
    [InlineData("reset")]
    public void SwitchingDeviceTracking_KeepsTargetsInView_WithoutADropAndRefind(string change)
    {
        using var room = new SimRoom(SimRoom.Image("T", 2));
        var target = room.Target<ImageTargetBehaviour>("T");
        room.Frames(70);
        // Attached while the target is tracked, so an empty log at the end proves that it never
        // changed status. The final status alone would hide a short loss.
        var log = new StatusLog(target);
        switch (change)
        {
            case "static mode":
                Assert.True(room.Pose.SetStaticMode(true));
                break;
            case "device tracking off":
                room.Pose.enabled = false;
                break;
            case "device tracking off and on":
                room.Pose.enabled = false;
                room.Frames(5);
                room.Pose.enabled = true;
                break;
            default:
                // Unlike the device, which passes through NO_POSE on a reset, a target in view
                // must stay at TRACKED, the same rule as for INITIALIZING in Expected.
                Assert.True(room.Pose.Reset());
                break;
        }
        room.Frames(70);
        Assert.Empty(log.Entries);
        Assert.Equal("TRACKED/NORMAL", target.TargetStatus.ToString());
    }

    [Fact]
    public void ImageLimit_KeepsTheOnesAlreadyTracked_NearestWinOnlyAmongNewOnes()
    {
        // "Far" is in view at the start; stepping back brings two nearer ones in at the sides in the same frame: only one
        // more fits, and the nearer of the two takes it.
        var props = string.Join(",", SimRoom.Image("Far", 3f, size: 0.4f), SimRoom.Image("Near", 1.2f).Replace("[0, 0, 1.2]", "[0.6, 0, 1.2]"),
            SimRoom.Image("Middle", 1.5f).Replace("[0, 0, 1.5]", "[-0.75, 0, 1.5]"));
        // The limit is 2, so once Far is tracked one place is left for the other two. The Replace
        // calls above match the exact position text that Image writes, and would change nothing if
        // that text differed.
        using var room = new SimRoom(props, 1f, ("maxSimultaneousImageTargets", "2"));
        var far = room.Target<ImageTargetBehaviour>("Far");
        var near = room.Target<ImageTargetBehaviour>("Near");
        var middle = room.Target<ImageTargetBehaviour>("Middle");
        room.Frames(70);
        Assert.Equal("TRACKED/NORMAL", far.TargetStatus.ToString());
        Assert.Equal(TargetStatus.NotObserved, near.TargetStatus);
        // Afterwards Far is 4.5 away, Near about 2.8 and Middle about 3.1. Choosing by distance
        // alone would drop Far, so its unchanged status shows that tracked targets keep their
        // place.
        room.Device("move 0,0,-1.5 90");
        Assert.Equal("TRACKED/NORMAL", far.TargetStatus.ToString());
        Assert.Equal("TRACKED/NORMAL", near.TargetStatus.ToString());
        Assert.Equal(TargetStatus.NotObserved, middle.TargetStatus);
    }

    [Fact]
    public void ScriptedFault_IsLoggedLikeTheKeys()
    {
        using var room = new SimRoom("");
        room.Device("fault light");
        room.Device("fault none");
        room.Device("fault reset");
        // Contains on a list compares whole entries, so the full stops count; the order of the
        // three lines is not checked.
        var lines = room.Ar.Log.Entries.Select(e => e.Text).ToList();
        Assert.Contains("Simulated fault: Light.", lines);
        Assert.Contains("Simulated fault cleared.", lines);
        Assert.Contains("Simulated device tracking reset.", lines);
    }
}
