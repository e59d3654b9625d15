/*
 * Checks how a simulated room is read from JSON and how the device commands report mistakes. The
 * loading tests write a file into the fixture's assets folder, call SimulatedEnvironment.Load and
 * compare the props and the errors the fixture collected; bad input is expected to leave an error
 * there and still return an environment. One test goes through the main component instead, which
 * finds the file by its environment name. The command tests cover mistakes found while parsing and
 * one found only while the script plays.
 */
using System.Numerics;
using Kestrine;
using Orvexa;
using Orvexa.Simulation;

namespace Quenlith.Tests.Platform.Orvexa.Simulation;

public sealed class SimulatedEnvironmentTests
{
    [Fact]
    public void Load_ReadsEveryKindOfProp_LightAndDeviceStart()
    {
        using var ar = new ArFixture();
        var path = Path.Combine(ar.Assets, "room.json");
        // The text also holds a comment line and a comma after the last prop, so Load must accept
        // both without an error.
        File.WriteAllText(path, """
            // a corner of a kitchen
            {
              "light": 0.6,
              "device": { "position": [0, 1.5, 0], "rotation": [10, 0, 0] },
              "props": [
                { "kind": "image", "target": "Poster", "width": 0.4, "height": 0.3, "picture": "poster.png", "position": [0, 1.5, 2], "rotation": [-90, 0, 0] },
                { "kind": "cylinder", "target": "Can", "sideLength": 0.12, "topDiameter": 0.06, "bottomDiameter": 0.07, "position": [0.5, 1, 1] },
                { "kind": "cuboid", "target": "Packet", "size": [0.2, 0.3, 0.07], "position": [-0.5, 1, 1] },
                { "kind": "model", "target": "Engine", "center": [0, 0.25, 0], "size": [1, 0.5, 0.6], "guideViews": [ { "position": [0, 0.5, -1.5], "rotation": [15, 0, 0] } ], "advanced": true },
                { "kind": "box", "name": "Table", "size": [1.2, 0.05, 0.8], "position": [0, 0.75, 1] },
              ]
            }
            """);
        var env = SimulatedEnvironment.Load(path);
        Assert.Empty(ar.Errors);
        Assert.Equal(0.6f, env.LightLevel);
        Assert.Equal(new Vector3(0, 1.5f, 0), env.DevicePosition);
        Assert.Equal([PropKind.Image, PropKind.Cylinder, PropKind.Cuboid, PropKind.Model, PropKind.Box], env.Props.Select(p => p.Kind));
        var poster = env.Find("Poster")!;
        Assert.Equal((0.4f, 0.3f, "poster.png"), (poster.Width, poster.Height, poster.Picture));
        // The largest side of the 0.4 by 0.3 poster is 0.4, so the product is 0.4 * 12 = 4.8,
        // compared to three decimals.
        Assert.Equal(0.4f * 12, Visibility.RangeFactor(poster.Kind) * poster.LargestSide, 3);
        var engine = env.Find("Engine")!;
        Assert.True(engine.Advanced);
        // The entry gives no position, so the prop stands at the origin and its world centre
        // equals its own "center".
        Assert.Equal(new Vector3(0, 0.25f, 0), engine.WorldCenter);
        Assert.Equal(new Vector3(0, 0.5f, -1.5f), Assert.Single(engine.GuideViews).Position);
        // The table has a name but no target, so Find must look at names as well, and Target is an
        // empty string and not null.
        Assert.Equal("", env.Find("Table")!.Target);
        Assert.Equal(0.07f, env.Find("Can")!.BottomDiameter);
    }

    /// <summary>
    /// Each entry breaks one rule. The image without a target is called 'prop0' in its message, a
    /// name made from its place in the list.
    /// </summary>
    [Theory]
    [InlineData("""{ "kind": "lamp", "target": "X" }""", "props[0]: kind 'lamp'")]
    [InlineData("""{ "kind": "image", "target": "X", "width": 0.2 }""", "props[0]: \"height\" is missing")]
    [InlineData("""{ "kind": "image", "width": 0.2, "height": 0.2 }""", "props[0]: image 'prop0' needs a \"target\"")]
    [InlineData("""{ "kind": "box", "name": "Wall", "size": [1, 0, 1] }""", "props[0]: box 'Wall': \"size\" must be positive")]
    [InlineData("""{ "kind": "model", "target": "M", "size": [1, 1, 1] }""", "props[0]: model 'M' needs \"guideViews\"")]
    [InlineData("""{ "kind": "cuboid", "target": "P", "size": [1, 1], "position": [0, 0, 0] }""", "props[0]: \"size\" must be [x, y, z]")]
    [InlineData("""{ "kind": "box", "name": "Shelf", "size": [1, 0.1, 1], "surface": "yes" }""", "props[0]: \"surface\" must be true or false")]
    public void Load_BadEntry_IsLeftOutWithAnErrorNamingTheFileAndEntry(string entry, string message)
    {
        using var ar = new ArFixture();
        var path = Path.Combine(ar.Assets, "bad.json");
        // The bad entry comes first and a good one follows. This shows that loading goes on after
        // the error, and it fixes the index in the message at props[0].
        File.WriteAllText(path, $$"""{ "props": [ {{entry}}, { "kind": "box", "name": "Floor", "size": [4, 0.1, 4] } ] }""");
        var env = SimulatedEnvironment.Load(path);
        Assert.Equal("Floor", Assert.Single(env.Props).Name);
        // Exactly one error is expected, so a bad entry must not set off further messages.
        var error = Assert.Single(ar.Errors);
        Assert.StartsWith(path + ": ", error);
        Assert.Contains(message, error);
    }

    /// <summary>
    /// Null means that the file is not written at all, the second text is not JSON, and the third
    /// is valid JSON with an array where an object is needed.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void Load_MissingOrBrokenFile_GivesAnEmptyRoomAndAnErrorNamingIt(string? text)
    {
        using var ar = new ArFixture();
        var path = Path.Combine(ar.Assets, "broken.json");
        if (text is not null)
        {
            File.WriteAllText(path, text);
        }
        var env = SimulatedEnvironment.Load(path);
        Assert.Empty(env.Props);
        Assert.Contains(ar.Errors, e => e.StartsWith(path + ": "));
    }

    [Fact]
    public void MainComponent_LoadsItsEnvironmentAtStart_AndPlacesTheDevice()
    {
        using var ar = new ArFixture();
        Directory.CreateDirectory(Path.Combine(ar.Assets, "ar", "environments"));
        File.WriteAllText(Path.Combine(ar.Assets, "ar", "environments", "hall.json"), """{ "device": { "position": [1, 1.6, -2] }, "props": [] }""");
        // The camera must stay inactive until the environment name is set and the file exists,
        // because the environment is loaded when the component starts.
        var (camera, main) = ar.InactiveArCamera();
        main.environment = "hall";
        camera.SetActive(true);
        ar.Engine.RunFrames(1);
        Assert.NotNull(main.Environment);
        Assert.EndsWith("hall.json", main.Environment!.Source);
        // The device start in the file moves the camera's own transform.
        Assert.Equal(new Vector3(1, 1.6f, -2), camera.transform.position);
    }

    [Theory]
    [InlineData("device hop 1,2,3", "'hop' is not a device command")]
    [InlineData("device move 1,2", "should be 3 numbers")]
    [InlineData("device turn 10,x", "'x' in '10,x' is not a number")]
    [InlineData("device fault sleepy", "'sleepy' is not a fault")]
    [InlineData("device pose 1,2,3", "device pose X,Y,Z YAW,PITCH,ROLL")]
    [InlineData("device move 1,2,3 0", "too small")]
    public void DeviceCommands_BadArguments_AreScriptErrorsNamingTheLine(string line, string message)
    {
        // No room is started here, so the test registers the device commands itself before
        // parsing.
        DeviceCommands.Register();
        var script = InputScript.Parse("@1 wait\n@2 " + line);
        var error = Assert.Single(script.Errors);
        Assert.Equal(2, error.Line);
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void DeviceLookAt_UnknownName_LogsAnErrorNamingTheLine()
    {
        using var room = new SimRoom("");
        // Device asserts that the script parses without errors, so an unknown name is found only
        // when the command runs. The error names "test.txt" because Device parses its lines under
        // that name.
        room.Device("lookat \"Nowhere\"");
        Assert.Contains(room.Ar.Errors, e => e.Contains("test.txt") && e.Contains("Nowhere"));
    }
}
