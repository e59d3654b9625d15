/*
 * Exercises the reading of printed codes in a simulated room, from the printed prop to the
 * observer made for it. Each room test prints codes with Code, makes one or more observers with
 * Template, lets frames pass so the room's recognizer can work, then looks at what Instances
 * returns. Templates are themselves observers of the world, so the tests tell the two apart by the
 * instance flag. The last test needs no frames: it only parses a room description and checks which
 * props survive and what is logged.
 */
using System.Numerics;
using Kestrine;
using Orvexa;
using Orvexa.Simulation;

namespace Quenlith.Tests.Platform.Orvexa.Simulation;

public sealed class BarcodeRecognizerTests
{
    /// <summary>A printed code lying in front of the camera at the origin, facing it, as JSON.</summary>
    static string Code(string name, string format, string text, float z, float width = 0.1f, float x = 0) =>
        SimRoom.Invariant($$"""{ "kind": "barcode", "name": "{{name}}", "format": "{{format}}", "text": "{{text}}", "width": {{width}}, "position": [{{x}}, 0, {{z}}], "rotation": [-90, 0, 0] }""");

    /// <summary>A template observer with an overlay child, on an object of its own.</summary>
    static BarcodeBehaviour Template(string name, BarcodeFamily family)
    {
        var obj = new SceneObject(name);
        // The object stays inactive while it is put together, so the observer is first enabled
        // with its name, family and overlay child in place. An instance copied from it can then
        // carry the overlay too.
        obj.SetActive(false);
        var template = obj.AddComponent<BarcodeBehaviour>();
        template.targetName = name;
        template.family = family;
        var overlay = new SceneObject("Overlay");
        overlay.transform.SetParent(obj.transform, false);
        overlay.AddComponent<MeshRenderer>();
        obj.SetActive(true);
        return template;
    }

    /// <summary>
    /// Takes a snapshot of the instances in the world's own order. The templates are in the same
    /// collection and are filtered out, and frames run later do not change a list already returned.
    /// </summary>
    static List<BarcodeBehaviour> Instances(SimRoom room) =>
        room.Main.World.Observers.OfType<BarcodeBehaviour>().Where(static b => b.IsInstance).ToList();

    [Fact]
    public void DetectedCode_GetsAnInstanceCopiedFromTheTemplate_DataFilledBeforeItIsAnnounced()
    {
        // The text holds angle brackets so that the test also shows it arriving character for
        // character.
        using var room = new SimRoom(Code("Sheet", "QR_CODE", "hello <b>world</b>", 0.5f));
        var template = Template("TwoD", BarcodeFamily.TWO_DIMENSIONAL);
        var announced = new List<string>();
        // The handler turns the instance into text at the moment of the event. Data filled in only
        // afterwards would be missing from the recorded line, which is how the test proves the
        // order.
        room.Main.World.OnObserverCreated += o =>
        {
            var b = (BarcodeBehaviour)o;
            announced.Add($"{b.sceneObject.name}: {b.InstanceData?.Text} {b.InstanceData?.Format} {b.InstanceData?.Outline.Count} corners, overlay {b.sceneObject.transform.Find("Overlay") is not null}");
        };
        room.Frames(2);

        Assert.Equal(["TwoD 1: hello <b>world</b> QR_CODE 4 corners, overlay True"], announced);
        var instance = Assert.Single(Instances(room));
        // The instance points back to the very template it came from, while the template keeps no
        // data of its own and stays ready for further codes.
        Assert.Same(template, instance.Template);
        Assert.Null(template.InstanceData);
        Assert.Equal(new TargetStatus(Status.TRACKED, StatusInfo.NORMAL), instance.TargetStatus);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 0.5f), instance.transform.position) < 1e-5f);
        // The outline is the printed code's corners in the instance's own space: its X-Z plane.
        Assert.All(instance.InstanceData!.Outline, p => Assert.Equal(0.05f, MathF.Abs(p.X), 4));
        Assert.Empty(room.Ar.Errors);
    }

    [Fact]
    public void CodeOutOfView_InstanceDestroyedAfterAFewFrames_WithObserverDestroyed()
    {
        using var room = new SimRoom(Code("Sheet", "QR_CODE", "gone soon", 0.5f));
        Template("TwoD", BarcodeFamily.TWO_DIMENSIONAL);
        room.Frames(2);
        var instance = Assert.Single(Instances(room));
        // Subscribed only once the instance exists, so the list holds nothing but removals caused
        // by the turn.
        var destroyed = new List<ObserverBehaviour>();
        room.Main.World.OnObserverDestroyed += destroyed.Add;

        // Half a turn puts the code behind the camera. No frames are run afterwards, so the
        // command has to last long enough for the lost instance to be dropped.
        room.Device("turn 180,0 90");
        Assert.Equal([instance], destroyed);
        Assert.Empty(Instances(room));
    }

    [Fact]
    public void TemplateSwitchedOff_ItsInstancesGoAtOnce_AndTheOtherFamilyFindsItsOwn()
    {
        // Both codes fit side by side in the view: the QR code spans x -0.09 to -0.03 and the EAN
        // code 0 to 0.10, while the view at 0.4 m reaches about 0.105 to either side.
        var props = string.Join(",", Code("QR", "QR_CODE", "two d", 0.4f, 0.06f, x: -0.06f), Code("EAN", "EAN_13", "4006381333931", 0.4f, 0.1f, x: 0.05f));
        using var room = new SimRoom(props);
        var oneD = Template("OneD", BarcodeFamily.ONE_DIMENSIONAL);
        var twoD = Template("TwoD", BarcodeFamily.TWO_DIMENSIONAL);
        // Switched off before the first frame, so the EAN code in view has no active template and
        // only the QR code gets an instance.
        oneD.sceneObject.SetActive(false);
        room.Frames(2);
        Assert.Equal(["two d"], Instances(room).Select(i => i.InstanceData!.Text));

        twoD.sceneObject.SetActive(false);
        // Checked with no frame in between, because the effect must be immediate. The check holds
        // both when the instances have left the list and when they are still listed but disabled.
        Assert.All(Instances(room), i => Assert.False(i.isActiveAndEnabled));
        oneD.sceneObject.SetActive(true);
        room.Frames(2);
        Assert.Equal(["4006381333931"], Instances(room).Select(i => i.InstanceData!.Text));
    }

    [Theory]
    [InlineData(0.4f, true)]
    [InlineData(0.68f, true)]
    [InlineData(0.75f, false)]
    public void SmallModulesOnScreen_AreNotRead(float distance, bool read)
    {
        // A 4 cm QR of 29 modules (21 and the quiet zone): 1.4 mm modules, 2 screen pixels each at 0.70 m with this
        // camera (60°, 1170 pixels high).
        using var room = new SimRoom(Code("Small", "QR_CODE", "tiny", distance, 0.04f));
        // With a focal length of about 1013 pixels, a module covers 3.5 pixels at 0.4 m, 2.05 at
        // 0.68 m and 1.86 at 0.75 m, so the last two cases lie close on either side of the limit.
        Template("All", BarcodeFamily.ALL);
        room.Frames(2);
        Assert.Equal(read, Instances(room).Count == 1);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.08f, false)]
    public void CodePartlyOutOfView_IsNotRead(float x, bool read)
    {
        // 10 cm wide at 0.4 m: the view is 0.21 m wide there, so moved 8 cm aside its edge is out of it.
        using var room = new SimRoom(Code("Wide", "QR_CODE", "wide", 0.4f, 0.1f, x: x));
        // The centred code spans -0.05 to 0.05 m. Moved aside it spans 0.03 to 0.13 m, past the
        // view's edge at about 0.105 m.
        Template("All", BarcodeFamily.ALL);
        room.Frames(2);
        Assert.Equal(read, Instances(room).Count == 1);
    }

    [Fact]
    public void NoNewCodeWhileShaken_AndInstancesMadeInTheSameOrderEveryRun()
    {
        var props = string.Join(",", Code("A", "QR_CODE", "first", 0.5f, x: -0.06f), Code("B", "DATA_MATRIX", "second", 0.5f, 0.06f, x: 0.06f));
        using var room = new SimRoom(props);
        // The device turns away before the template exists, so neither code can have been read
        // when the turn back begins.
        room.Device("turn 180,0 60");
        Template("All", BarcodeFamily.ALL);
        // Back fast: nothing new is found mid-turn, then both in room order.
        room.Device("turn 180,0 12");
        Assert.Empty(Instances(room));
        // Gives the device time to come to rest, after which both codes may be read.
        room.Frames(20);
        Assert.Equal(["All 1: first", "All 2: second"], Instances(room).Select(i => $"{i.sceneObject.name}: {i.InstanceData!.Text}"));
    }

    [Fact]
    public void BadBarcodeProps_AreLeftOutWithAnError()
    {
        // On an engine of its own, so that its error lines stay in its own log.
        using var ar = new ArFixture();
        var env = SimulatedEnvironment.Parse("""
            { "props": [
              { "kind": "barcode", "name": "NoFormat", "text": "x", "width": 0.1 },
              { "kind": "barcode", "name": "Letters", "format": "EAN_13", "text": "not digits", "width": 0.1 },
              { "kind": "barcode", "name": "Good", "format": "CODE_128", "text": "OK-1", "width": 0.1 }
            ] }
            """, "room.json");
        // A bad prop costs only itself: the two before it are dropped and the good one is still
        // read.
        var good = Assert.Single(env.Props);
        Assert.Equal("OK-1", good.Barcode!.Text);
        Assert.Equal(BarcodeFormat.CODE_128, good.Barcode.Format);
        // The prop gives no height, so this one is derived while reading. A linear code comes out
        // wider than it is high.
        Assert.True(good.Height > 0 && good.Height < good.Width);
        Assert.Contains(ar.Errors, e => e.Contains("barcode 'NoFormat' needs a \"format\"", StringComparison.Ordinal));
        Assert.Contains(ar.Errors, e => e.Contains("'not digits' cannot be printed as EAN_13", StringComparison.Ordinal));
    }
}
