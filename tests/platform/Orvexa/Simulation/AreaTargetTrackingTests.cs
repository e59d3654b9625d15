using System.Numerics;
using Kestrine;
using Orvexa;
using Orvexa.Simulation;

namespace Quenlith.Tests.Platform.Orvexa.Simulation;

/// <summary>
/// Area targets in a simulated room with a scanned space: found from inside the space while the device tracks,
/// kept by the device's map out of it and through limited spells, lost with device tracking.
/// </summary>
public sealed class AreaTargetTrackingTests
{
    static readonly TargetStatus TRACKED = new(Status.TRACKED, StatusInfo.NORMAL);
    static readonly TargetStatus EXTENDED = new(Status.EXTENDED_TRACKED, StatusInfo.NORMAL);
    static readonly TargetStatus NO_POSE = TargetStatus.NotObserved;

    /// <summary>A room with the space "Lab" at <paramref name="spaceAt"/> turned by <paramref name="spaceYaw"/>, and the Lab dataset in the test's storage.</summary>
    static (SimRoom Room, AreaTargetBehaviour Target) LabRoom(string spaceAt = "[0, 0, 0]", float spaceYaw = 0, AreaTargetDataset? dataset = null, bool external = false)
    {
        string folder = "";
        var room = new SimRoom(SimRoom.Invariant($$"""{ "kind": "area", "target": "Lab", "position": {{spaceAt}}, "rotation": [0, {{spaceYaw}}, 0] }"""),
            assets => folder = AreaTargetFiles.Write(Path.Combine(assets, "..", "storage"), dataset));
        var name = dataset?.Name ?? "Lab";
        var target = room.Main.ObserverFactory.CreateAreaTarget(Path.Combine(folder, name + ".xml"), name, external)!;
        Assert.NotNull(target);
        return (room, target);
    }

    [Fact]
    public void Walk_InsideOutAndBack_TrackedThenExtendedThenTracked()
    {
        var (room, target) = LabRoom();
        using var _ = room;
        var log = new StatusLog(target);

        room.Device("pose 0,1.4,0 0,0,0");
        room.Frames(70);
        Assert.Equal(TRACKED, target.TargetStatus);
        Assert.Equal(Vector3.Zero, target.transform.position);

        // Out through the wall at x = 3, slowly, then back in.
        room.Device("move 4,0,0 240");
        Assert.Equal(EXTENDED, target.TargetStatus);
        room.Device("move -4,0,0 240");
        Assert.Equal(TRACKED, target.TargetStatus);
        Assert.Equal(["TRACKED/NORMAL", "EXTENDED_TRACKED/NORMAL", "TRACKED/NORMAL"], log.Entries);
        Assert.Empty(room.Ar.Errors);
    }

    [Theory]
    [InlineData("limited")]
    [InlineData("relocalizing")]
    [InlineData("light")]
    [InlineData("excessive-motion")]
    public void DeviceLimited_InsideTheSpace_ExtendedTrackedUntilItTracksAgain(string fault)
    {
        var (room, target) = LabRoom();
        using var _ = room;
        room.Frames(70);
        Assert.Equal(TRACKED, target.TargetStatus);

        room.Device("fault " + fault);
        room.Frames(5);
        Assert.Equal(Status.LIMITED, room.Pose.TargetStatus.Status);
        Assert.Equal(EXTENDED, target.TargetStatus);

        room.Device("fault none");
        room.Frames(70);
        Assert.Equal(TRACKED, target.TargetStatus);
    }

    [Fact]
    public void DeviceTrackingResetOrStopped_LosesTheSpace_ThenFindsItAgain()
    {
        var (room, target) = LabRoom();
        using var _ = room;
        room.Frames(70);
        var log = new StatusLog(target);

        room.Device("fault reset");
        Assert.Equal(NO_POSE, target.TargetStatus);
        room.Frames(70);
        Assert.Equal(TRACKED, target.TargetStatus);

        room.Main.enabled = false;
        room.Frames(1);
        Assert.Equal(NO_POSE, target.TargetStatus);
        room.Main.enabled = true;
        room.Frames(80);
        Assert.Equal(TRACKED, target.TargetStatus);
        Assert.Equal(["NO_POSE/NOT_OBSERVED", "TRACKED/NORMAL", "NO_POSE/NOT_OBSERVED", "TRACKED/NORMAL"], log.Entries);
    }

    [Fact]
    public void StartingOutsideTheSpace_NotFoundUntilTheDeviceStepsIn()
    {
        var (room, target) = LabRoom();
        using var _ = room;
        room.Device("pose 0,1.4,-4 0,0,0");
        room.Frames(90);
        Assert.Equal(NO_POSE, target.TargetStatus);

        room.Device("move 0,0,2 120");
        room.Frames(70);
        Assert.Equal(TRACKED, target.TargetStatus);
    }

    [Fact]
    public void SwitchedOff_LosesItsPose_AndIsFoundAgainWhenSwitchedOn()
    {
        var (room, target) = LabRoom();
        using var _ = room;
        room.Frames(70);

        target.enabled = false;
        room.Frames(3);
        Assert.Equal(NO_POSE, target.TargetStatus);
        target.enabled = true;
        room.Frames(2);
        Assert.Equal(TRACKED, target.TargetStatus);
    }

    /// <summary>
    /// A dataset of the space "Lab" whose frame stands 1 m along the space's x: the target is placed at the space's
    /// pose carried by the origin, and "inside" is measured in the target's frame.
    /// </summary>
    [Theory]
    [InlineData(0f, 3.9f, true)]
    [InlineData(0f, 4.1f, false)]
    [InlineData(90f, 3.9f, false)]
    public void SpaceElsewhereInTheRoom_TargetStandsAtTheSpaceAndOrigin(float yaw, float deviceX, bool tracked)
    {
        var capture = AreaTargetFiles.Lab("Capture", "Lab");
        capture.OriginPosition = new Vector3(1, 0, 0);
        var (room, target) = LabRoom("[0, 0, 0]", yaw, capture);
        using var _ = room;

        room.Device(SimRoom.Invariant($"pose {deviceX},1.4,0 0,0,0"));
        room.Frames(70);

        Assert.Equal(tracked ? TRACKED : NO_POSE, target.TargetStatus);
        if (tracked)
        {
            Assert.Equal(new Vector3(1, 0, 0), target.transform.position);
            Assert.Equal(new Vector3(2.5f, 0, 1.5f), target.AnchorPose("Bench")!.Value.Position);
        }
    }

    [Fact]
    public void ExternalPositionsRequired_FoundOnlyNearTheGivenPosition()
    {
        var (room, target) = LabRoom(external: true);
        using var _ = room;
        room.Frames(70);
        Assert.Equal(NO_POSE, target.TargetStatus);

        target.SetExternalPosition(new Vector2(2.5f, 2), 1);
        room.Frames(2);
        Assert.Equal(NO_POSE, target.TargetStatus);
        target.SetExternalPosition(new Vector2(0.5f, 0), 1);
        room.Frames(2);
        Assert.Equal(TRACKED, target.TargetStatus);
    }

    /// <summary>
    /// The room's space with a model file that is missing or is no model: the room is built without it, with one
    /// warning naming the file, and the space is still tracked (its tracking comes from the dataset, not the look).
    /// </summary>
    [Theory]
    [InlineData("areas/gone.glb", "does not exist")]
    [InlineData("areas/notes.glb", "is not a GLB model")]
    public void SpaceWhoseModelDoesNotRead_IsShownEmptyAndStillTracked(string model, string says)
    {
        string folder = "";
        using var room = new SimRoom(SimRoom.Invariant($$"""{ "kind": "area", "target": "Lab", "model": "{{model}}" }"""), assets =>
        {
            folder = AreaTargetFiles.Write(Path.Combine(assets, "..", "storage"));
            Directory.CreateDirectory(Path.Combine(assets, "areas"));
            File.WriteAllText(Path.Combine(assets, "areas", "notes.glb"), "not a model");
        });
        var target = room.Main.ObserverFactory.CreateAreaTarget(Path.Combine(folder, "Lab.xml"), "Lab", false)!;
        room.Frames(70);

        Assert.Equal(TRACKED, target.TargetStatus);
        var warning = Assert.Single(room.Ar.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.StartsWith("Area 'Lab'"));
        Assert.Contains(Path.GetFileName(model), warning.Text);
        Assert.Contains(says, warning.Text);
        Assert.Contains("the space shows nothing", warning.Text);
        Assert.Null(room.Ar.Engine.FindByPath("Simulated Room/Lab/Scan"));
        Assert.Empty(room.Ar.Errors);
    }

    /// <summary>
    /// A space scanned in part (only its back wall) is found only while the camera sees what was scanned; once found,
    /// the device's map keeps it whichever way the device turns.
    /// </summary>
    [Theory]
    [InlineData(0f, false, true)]
    [InlineData(180f, false, false)]
    [InlineData(90f, false, false)]
    [InlineData(180f, true, true)]
    public void SpaceScannedInPart_FoundOnlyLookingAtWhatWasScanned(float yaw, bool foundFirst, bool tracked)
    {
        var corner = AreaTargetFiles.Lab("Corner", "Lab");
        corner.Features = AreaTargetFiles.Surfaces().Where(p => p.Z == 2.5f).ToList();
        var (room, target) = LabRoom(dataset: corner);
        using var _ = room;
        if (foundFirst)
        {
            room.Device("pose 0,1.4,0 0,0,0");
            room.Frames(70);
            Assert.Equal(TRACKED, target.TargetStatus);
            room.Device(SimRoom.Invariant($"turn {yaw},0 120"));
        }
        else
        {
            room.Device(SimRoom.Invariant($"pose 0,1.4,0 {yaw},0,0"));
        }
        room.Frames(70);

        Assert.Equal(tracked ? TRACKED : NO_POSE, target.TargetStatus);
    }

    /// <summary>The rule by itself, from the device's side: (tracking, device status, inside, known before) to the status and whether the map holds it after.</summary>
    [Theory]
    [InlineData(false, Status.NO_POSE, StatusInfo.UNKNOWN, true, true, Status.NO_POSE, false)]
    [InlineData(true, Status.NO_POSE, StatusInfo.UNKNOWN, true, true, Status.NO_POSE, false)]
    [InlineData(true, Status.LIMITED, StatusInfo.INITIALIZING, true, false, Status.NO_POSE, false)]
    [InlineData(true, Status.TRACKED, StatusInfo.NORMAL, true, false, Status.TRACKED, true)]
    [InlineData(true, Status.TRACKED, StatusInfo.NORMAL, false, false, Status.NO_POSE, false)]
    [InlineData(true, Status.TRACKED, StatusInfo.NORMAL, false, true, Status.EXTENDED_TRACKED, true)]
    [InlineData(true, Status.LIMITED, StatusInfo.RELOCALIZING, true, true, Status.EXTENDED_TRACKED, true)]
    [InlineData(true, Status.LIMITED, StatusInfo.INSUFFICIENT_FEATURES, false, true, Status.EXTENDED_TRACKED, true)]
    [InlineData(true, Status.LIMITED, StatusInfo.EXCESSIVE_MOTION, true, false, Status.NO_POSE, false)]
    public void Follow_Table(bool tracking, Status pose, StatusInfo info, bool inside, bool knownBefore, Status expected, bool knownAfter)
    {
        var known = knownBefore;

        var status = AreaTargetRecognizer.Follow(TargetRules.ConditionOf(tracking, new TargetStatus(pose, info)), inside, true, ref known);

        Assert.Equal(expected, status.Status);
        Assert.Equal(knownAfter, known);
    }
}
