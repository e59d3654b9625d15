/*
 * Checks printed marker ids, from their text form to their detection in a simulated room. The id
 * tests need no room: they parse, encode, render and decode an id directly. The room tests place
 * markers through Marker, add a template component through Template, run frames, and read the
 * components made from that template through Instances. Limits and event handlers have to be set
 * before the frames run, because instances appear during a frame.
 */
using Kestrine;
using Orvexa;
using Orvexa.Simulation;

namespace Quenlith.Tests.Platform.Orvexa.Simulation;

public sealed class SigilonRecognizerTests
{
    /// <summary>A printed marker in front of the camera at the origin, facing it, as JSON.</summary>
    static string Marker(string name, string idType, string id, float z, float x = 0, float size = 0.1f) =>
        SimRoom.Invariant($$"""{ "kind": "marker", "name": "{{name}}", "idType": "{{idType}}", "id": "{{id}}", "size": {{size}}, "position": [{{x}}, 0, {{z}}], "rotation": [-90, 0, 0] }""");

    /// <summary>
    /// The scene object and the target get the same name. Instances carry it with a number added,
    /// so the default leads to "Sigilon 1".
    /// </summary>
    static SigilonBehaviour Template(string name = "Sigilon")
    {
        var obj = new SceneObject(name);
        var template = obj.AddComponent<SigilonBehaviour>();
        template.targetName = name;
        return template;
    }

    /// <summary>
    /// The template is an observer of the same type, so IsInstance is needed to filter it out. The
    /// result keeps the order of the world's observer list, which the image limit test compares.
    /// </summary>
    static List<SigilonBehaviour> Instances(SimRoom room) =>
        room.Main.World.Observers.OfType<SigilonBehaviour>().Where(static b => b.IsInstance).ToList();

    [Theory]
    [InlineData(InstanceIdType.NUMERIC, "4", "4")]
    [InlineData(InstanceIdType.NUMERIC, "18446744073709551615", "18446744073709551615")]
    [InlineData(InstanceIdType.STRING, " 6 ", " 6 ")]
    [InlineData(InstanceIdType.STRING, "<b>x</b>", "<b>x</b>")]
    [InlineData(InstanceIdType.BYTE, "0x1B0A", "0x1B0A")]
    public void PrintedPattern_ReadsBackToTheSameId(InstanceIdType type, string text, string shown)
    {
        var id = InstanceId.Parse(type, text, out var error)!;
        Assert.Null(error);
        Assert.Equal(shown, id.ToString());
        var image = SigilonPattern.Render(id);
        // Goes through the rendered picture and not just the encoded grid, so a mismatch between
        // drawing and sampling fails here too.
        var read = SigilonPattern.Decode(SigilonPattern.Sample(image));
        Assert.NotNull(read);
        Assert.Equal(type, read!.DataType);
        Assert.Equal(id.Buffer.ToArray(), read.Buffer.ToArray());
    }

    [Fact]
    public void ByteId_LastByteFirstInTheHexText_AndADamagedPrintDoesNotRead()
    {
        // The first byte is the lowest: 0x0A + 0x1B * 256 = 6922 = 0x1B0A, so the hex text reads
        // the array from its end.
        var id = InstanceId.Bytes([0x0A, 0x1B])!;
        Assert.Equal("0x1B0A", id.HexStringValue);
        Assert.Equal(0x1B0AUL, id.NumericValue);
        var grid = SigilonPattern.Encode(id);
        // One flipped cell must give null and not some other id.
        grid[4, 5] = !grid[4, 5];
        Assert.Null(SigilonPattern.Decode(grid));
        // Two ids with the same text but another type print differently.
        Assert.NotEqual(Flatten(SigilonPattern.Encode(InstanceId.Text("5")!)), Flatten(SigilonPattern.Encode(InstanceId.Numeric(5))));
    }

    static bool[] Flatten(bool[,] grid) => grid.Cast<bool>().ToArray();

    /// <summary>
    /// In order: a negative number, 13 characters of text, a hex text with half a byte, and digits
    /// that are not hex.
    /// </summary>
    [Theory]
    [InlineData(InstanceIdType.NUMERIC, "-1")]
    [InlineData(InstanceIdType.STRING, "too long text")]
    [InlineData(InstanceIdType.BYTE, "0x1")]
    [InlineData(InstanceIdType.BYTE, "0xZZ")]
    public void BadIds_AreRefusedWithAReason(InstanceIdType type, string text)
    {
        Assert.Null(InstanceId.Parse(type, text, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void DetectedMarker_GetsAnInstanceWithIdImageAndSize_ThenExtendedTrackingOutOfView()
    {
        using var room = new SimRoom(Marker("M7", "NUMERIC", "7", 0.5f, size: 0.08f));
        var template = Template();
        var announced = new List<string>();
        // The handler reads id, image and size inside the event, so these must already be filled
        // in when the instance is announced. It is attached before the first frame so that the
        // creation is not missed.
        room.Main.World.OnObserverCreated += o =>
        {
            if (o is SigilonBehaviour { IsInstance: true } s)
            {
                announced.Add($"{s.sceneObject.name}: {s.TargetName} {s.InstanceId} {s.InstanceImage?.Width} {s.GetSize().X}");
            }
        };
        room.Frames(2);
        Assert.Equal([$"Sigilon 1: M7 7 {SigilonPattern.ImageSize} 0.08"], announced);
        var instance = Assert.Single(Instances(room));
        Assert.Same(template, instance.Template);
        Assert.Equal(new TargetStatus(Status.TRACKED, StatusInfo.NORMAL), instance.TargetStatus);

        // Half a turn puts the marker behind the camera. The instance must survive this as the
        // same object, since the status change alone tells that the marker is out of view.
        room.Device("turn 180,0 90");
        Assert.Same(instance, Assert.Single(Instances(room)));
        Assert.Equal(new TargetStatus(Status.EXTENDED_TRACKED, StatusInfo.NORMAL), instance.TargetStatus);

        room.Device("turn -180,0 90");
        Assert.Equal(new TargetStatus(Status.TRACKED, StatusInfo.NORMAL), instance.TargetStatus);
        Assert.Empty(room.Ar.Errors);
    }

    [Fact]
    public void Markers_ShareTheImageLimit_NearestNewOnesFirst()
    {
        // Listed out of distance order on purpose: Far is about 0.72 away, Near 0.40 and Mid 0.50.
        // With a limit of 2, taking them in list order would pick Far and Near.
        var props = string.Join(",", Marker("Far", "NUMERIC", "1", 0.7f, x: -0.16f), Marker("Near", "NUMERIC", "2", 0.4f, x: 0.05f), Marker("Mid", "STRING", "x", 0.5f, x: -0.05f));
        using var room = new SimRoom(props);
        room.Main.Configuration.MaxSimultaneousImageTargets = 2;
        Template();
        room.Frames(2);
        Assert.Equal(["Near", "Mid"], Instances(room).Select(static i => i.TargetName));

        // Raising the limit takes effect at the next frame, and Far is added behind the two that
        // already have instances.
        room.Main.Configuration.MaxSimultaneousImageTargets = 10;
        room.Frames(1);
        Assert.Equal(["Near", "Mid", "Far"], Instances(room).Select(static i => i.TargetName));
        Assert.All(Instances(room), static i => Assert.Equal(Status.TRACKED, i.TargetStatus.Status));
    }

    [Fact]
    public void TemplateSwitchedOff_InstancesGoAtOnce()
    {
        using var room = new SimRoom(Marker("M", "BYTE", "0x0A", 0.5f));
        var template = Template();
        room.Frames(2);
        // Keeps the reference, so that the status can still be read after the instance has left
        // the world's observers.
        var instance = Assert.Single(Instances(room));
        template.sceneObject.SetActive(false);
        room.Frames(1);
        Assert.Empty(Instances(room));
        Assert.Equal(TargetStatus.NotObserved, instance.TargetStatus);
    }
}
