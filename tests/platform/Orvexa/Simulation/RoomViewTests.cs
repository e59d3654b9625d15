/*
 * Checks the scene objects, cameras, pictures, materials and draw order that RoomView makes from a
 * room description. Most tests build a SimRoom from a list of props, run a frame or more so that
 * the room exists, and then inspect the objects under the room's root. The window test instead
 * draws real frames through a shared rig and reads pixels back, to show that AR content appears
 * over the room. The finish tests at the end call RoomFinishes directly and need no engine.
 */
using System.Collections;
using System.Numerics;
using Kestrine;
using Orvexa;
using Orvexa.Simulation;
using Quenlith.Tests.Platform.Kestrine.Hosting;

namespace Quenlith.Tests.Platform.Orvexa.Simulation;

public sealed class RoomViewTests
{
    /// <summary>
    /// Only the entries of a props list, without the brackets around them. Image, cylinder, cuboid
    /// and model props take their object name from "target", and the box takes it from "name"; the
    /// tests look objects up by those names.
    /// </summary>
    const string PROPS = """
        { "kind": "image", "target": "Poster", "width": 0.3, "height": 0.2, "position": [0, 0.1, 2], "rotation": [-90, 0, 0] },
        { "kind": "cylinder", "target": "Can", "sideLength": 0.12, "topDiameter": 0.06, "bottomDiameter": 0.06, "position": [0.4, 0.06, 1.5] },
        { "kind": "cuboid", "target": "Crate", "size": [0.2, 0.1, 0.3], "position": [-0.4, 0.05, 1.5], "rotation": [0, 30, 0] },
        { "kind": "model", "target": "Engine", "size": [0.4, 0.3, 0.2], "center": [0, 0.15, 0], "advanced": true, "position": [0, 0, 3] },
        { "kind": "box", "name": "Table", "size": [1.2, 0.05, 0.8], "position": [0, -0.03, 2] }
        """;

    /// <summary>
    /// Yields the object itself first and then its descendants, depth first and on demand, so a
    /// check over a tree also covers its root.
    /// </summary>
    static IEnumerable<SceneObject> Tree(SceneObject o)
    {
        yield return o;
        for (var i = 0; i < o.transform.childCount; i++)
        {
            foreach (var c in Tree(o.transform.GetChild(i).sceneObject))
            {
                yield return c;
            }
        }
    }

    [Fact]
    public void Build_SmallRoom_MakesOneObjectPerPropOnTheRoomLayerInItsPose()
    {
        using var room = new SimRoom(PROPS);
        room.Frames(2);

        var root = Assert.Single(room.Ar.Engine.ActiveScene.GetRootObjects(), o => o.name == RoomView.ROOT_NAME);
        var env = room.Main.Environment!;
        var names = Enumerable.Range(0, root.transform.childCount).Select(i => root.transform.GetChild(i).sceneObject.name).ToList();
        // The floor comes first although PROPS doesn't list one; the props follow in the order of
        // the list.
        Assert.Equal(["Floor", "Poster", "Can", "Crate", "Engine", "Table"], names);
        // Every object down the tree needs the layer, as the cameras choose by layer what they
        // draw: one left out would be drawn by the AR camera instead of the room camera.
        Assert.All(Tree(root), o => Assert.Equal(RoomView.LAYER, o.layer));
        foreach (var prop in env.Props)
        {
            var obj = root.transform.Find(prop.Name)!;
            Assert.True(Vector3.Distance(prop.Position, obj.position) < 1e-4f, prop.Name);
            // A quaternion and its negative are the same rotation, hence the absolute value. A dot
            // product of 0.9999 allows an angle of about 1.6° between the two.
            Assert.True(MathF.Abs(Quaternion.Dot(prop.Rotation, obj.rotation)) > 0.9999f, prop.Name);
            Assert.Contains(Tree(obj.sceneObject), o => o.GetComponent<MeshRenderer>() is not null);
        }
        // Objects without a renderer or material give null, which OfType drops, so only real
        // colours are counted.
        var crateFaces = Tree(root.transform.Find("Crate")!.sceneObject).Select(o => o.GetComponent<MeshRenderer>()?.sharedMaterial?.color).OfType<Color>().Distinct().Count();
        Assert.Equal(7, crateFaces);
    }

    /// <summary>
    /// Several frames are run because a room built again in a later frame would show up as a second
    /// root or a second room camera.
    /// </summary>
    [Fact]
    public void Build_TheRoomStaysOneWhileFramesRun()
    {
        using var room = new SimRoom(PROPS);
        room.Frames(5);

        Assert.Single(room.Ar.Engine.ActiveScene.GetRootObjects(), o => o.name == RoomView.ROOT_NAME);
        Assert.Single(Tree(room.CameraObject), o => o.name == RoomView.CAMERA_NAME);
    }

    /// <summary>
    /// The second row dims the room to a quarter, and the background colour must scale by the same
    /// factor.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.25f)]
    public void Build_Cameras_RoomDrawsFirstOnlyItsLayerAndArCameraClearsDepthOnly(float light)
    {
        using var room = new SimRoom(PROPS, light);
        room.Frames(1);

        var ar = room.CameraObject.GetComponent<Camera>()!;
        var roomCamera = Assert.Single(Tree(room.CameraObject), o => o.name == RoomView.CAMERA_NAME).GetComponent<Camera>()!;
        Assert.Equal(room.CameraObject.transform, roomCamera.transform.parent);
        Assert.Equal(-1f, roomCamera.depth);
        // The lower depth draws first, so the room is on screen before the AR camera adds its
        // content.
        Assert.True(roomCamera.depth < ar.depth);
        Assert.Equal(1 << RoomView.LAYER, roomCamera.cullingMask);
        Assert.Equal(CameraClearFlags.SolidColor, roomCamera.clearFlags);
        Assert.Equal(RoomView.ROOM_BACKGROUND.r * light, roomCamera.backgroundColor.r, 3);
        // Both cameras must share the field of view, or AR content would slide against the room
        // behind it.
        Assert.Equal(ar.fieldOfView, roomCamera.fieldOfView);
        // Clearing depth but not colour keeps the room's picture and forgets its distances, so a
        // wall that is nearer than AR content can't hide it. The two masks are exact complements,
        // so no layer is drawn twice or left out.
        Assert.Equal(CameraClearFlags.Depth, ar.clearFlags);
        Assert.Equal(~(1 << RoomView.LAYER), ar.cullingMask);
    }

    [Fact]
    public void Picture_DiffersBetweenTargetsAndIsTheSameForOneName()
    {
        using var ar = new ArFixture();
        // Compares raw pixels and asks for "Poster" twice, so the picture must depend on the name
        // alone, with no random part from call to call.
        var a = RoomView.Picture("Poster").GetRawData();
        var b = RoomView.Picture("Stones").GetRawData();
        Assert.Equal(a, RoomView.Picture("Poster").GetRawData());
        Assert.NotEqual(a, b);
        Assert.NotEqual(RoomView.Scheme("Poster"), RoomView.Scheme("Stones"));
    }
}

/// <summary>The room as the window draws it, behind AR content.</summary>
[Collection(WindowCollection.NAME)]
public sealed class RoomViewWindowTests : IClassFixture<WindowRig>
{
    readonly WindowRig mRig;

    /// <summary>
    /// The test framework makes a new instance of this class for each test but hands the same rig
    /// to all of them, so the reset clears what an earlier test left in the engine.
    /// </summary>
    public RoomViewWindowTests(WindowRig rig)
    {
        mRig = rig;
        mRig.Reset();
    }

    /// <summary>
    /// Empty on purpose: a frame task has to be started on some component, and this one brings no
    /// behaviour of its own.
    /// </summary>
    sealed class Probe : Component
    {
    }

    /// <summary>
    /// Waits for the end of the frame so that the capture holds everything drawn in it. An iterator
    /// can't return the picture, so it goes out through the callback.
    /// </summary>
    static IEnumerator CaptureAtEndOfFrame(IHost host, Action<Capture> done)
    {
        yield return new WaitForEndOfFrame();
        done(Capture.Of(host));
    }

    /// <summary>
    /// Each channel is compared by itself in steps of 0 to 255, so the tolerance holds per channel
    /// and not for their sum.
    /// </summary>
    static bool Near(Color c, (int r, int g, int b) p, int tolerance = 6) =>
        Math.Abs(c.R8 - p.r) <= tolerance && Math.Abs(c.G8 - p.g) <= tolerance && Math.Abs(c.B8 - p.b) <= tolerance;

    /// <summary>One of the two colours or, where filtering meets a stripe's edge, a mix of them.</summary>
    static bool OfPicture((Color first, Color second) scheme, (int r, int g, int b) p) =>
        Enumerable.Range(0, 21).Any(i => Near(Color.Lerp(scheme.second, scheme.first, i / 20f), p));

    [WindowFact]
    public void RoomImage_InView_ShowsItsPictureAndArContentDrawsOverIt()
    {
        var (capture, scheme) = mRig.Run((engine, host) =>
        {
            var env = SimulatedEnvironment.Parse("""
                { "props": [ { "kind": "image", "target": "Poster", "width": 0.8, "height": 0.8, "position": [0, 0, 1], "rotation": [-90, 0, 0] } ] }
                """);
            var cameraObject = new SceneObject("ARCamera") { tag = "MainCamera" };
            var camera = cameraObject.AddComponent<Camera>();
            camera.nearClipPlane = 0.05f;
            var main = cameraObject.AddComponent<OrvexaBehaviour>();
            main.Environment = env;
            var cube = new SceneObject("Content");
            // Nearer than the picture at z 1 and shifted to the right, so the cube overlaps the
            // picture and leaves the middle of the view free for sampling.
            cube.transform.position = new Vector3(0.12f, 0, 0.6f);
            cube.transform.localScale = new Vector3(0.05f, 0.05f, 0.05f);
            cube.AddComponent<MeshFilter>().sharedMesh = Mesh.CreatePrimitive(PrimitiveType.Cube);
            cube.AddComponent<MeshRenderer>().sharedMaterial = new Material(new Shader("Unlit", null, null)) { color = Color.red };
            // Stays null until the task has run, so the throw below tells a task that was never
            // resumed from a wrong picture.
            Capture? captured = null;
            new SceneObject("Probe").AddComponent<Probe>().StartTask(CaptureAtEndOfFrame(host, c => captured = c));
            engine.RunFrame();
            engine.RunFrame();
            return (captured ?? throw new InvalidOperationException("the frame task did not run"), RoomView.Scheme("Poster"));
        });

        var (w, h) = (capture.Width, capture.Height);
        // The picture fills the middle of the view; sample a grid inside it, away from the red cube.
        var samples = new List<(int r, int g, int b)>();
        // Seven columns and four rows around the centre, a fortieth of the view apart, so they
        // reach at most 7.5% of the width to either side.
        for (var i = -3; i <= 3; i++)
        {
            for (var j = -3; j <= 0; j++)
            {
                samples.Add(capture.At(w / 2 + i * w / 40, h / 2 + j * h / 40));
            }
        }
        Assert.All(samples, p => Assert.True(OfPicture(scheme, p), $"{p} is not of the picture's colours"));
        // The check above also accepts mixed colours; this one asks for at least one sample of the
        // pure first colour, so an evenly blended area would not pass.
        Assert.Contains(samples, p => Near(scheme.first, p));
        // The cube at x 0.12, z 0.6 lands right of the middle, over the picture.
        var fx = 1f / MathF.Tan(30f * MathF.PI / 180f) / (w / (float)h);
        // Projects the cube's centre to a pixel column with half of a 60° vertical field of view.
        // In an 800 by 600 window fx is 1.732 / 1.333 = 1.299, so 0.2 * 1.299 = 0.26 right of the
        // centre, and (0.26 + 1) / 2 * 800 is about column 504.
        var cubeX = (int)((0.12f / 0.6f * fx + 1) / 2 * w);
        Assert.True(Near(Color.red, capture.At(cubeX, h / 2), 3), $"AR content: {capture.At(cubeX, h / 2)}");
    }

    /// <summary>
    /// The heights are chosen so that things touch exactly. The floor's top is at 0, where the wall
    /// begins; the desk's top is 0.725 + 0.025 = 0.75, where the mug and the odd box begin. The
    /// desk's underside at 0.7 touches nothing. Moving one box means working out the numbers in the
    /// test again.
    /// </summary>
    const string FURNISHED = """
        { "kind": "box", "name": "Room Floor", "size": [4, 0.1, 4], "position": [0, -0.05, 1] },
        { "kind": "box", "name": "Back Wall", "size": [4, 2.5, 0.1], "position": [0, 1.25, 2], "material": "paint", "color": "#C3CCB8" },
        { "kind": "box", "name": "Desk", "size": [1.2, 0.05, 0.6], "position": [0, 0.725, 1.5] },
        { "kind": "box", "name": "Mug", "size": [0.08, 0.1, 0.08], "position": [0.2, 0.8, 1.5] },
        { "kind": "box", "name": "Odd", "size": [0.1, 0.1, 0.1], "position": [-0.3, 0.8, 1.5], "finish": "marble" }
        """;

    /// <summary>
    /// Works for box props only: their renderer sits on a child named "Box" under the object that
    /// bears the prop's name.
    /// </summary>
    static Material MaterialOf(RoomViewHarness room, string name) =>
        room.Root.transform.Find(name)!.Find("Box")!.sceneObject.GetComponent<MeshRenderer>()!.sharedMaterial!;

    /// <summary>
    /// Looks the root up at each access and fails unless there is exactly one, so a test can't go
    /// on with a room that has been replaced.
    /// </summary>
    sealed class RoomViewHarness(SimRoom room)
    {
        public SceneObject Root => Assert.Single(room.Ar.Engine.ActiveScene.GetRootObjects(), o => o.name == RoomView.ROOT_NAME);
    }

    [Fact]
    public void Build_Furniture_GetsFinishesTintsContactAndShadowsFromWhatStandsOnWhat()
    {
        using var sim = new SimRoom(FURNISHED);
        sim.Frames(2);
        var room = new RoomViewHarness(sim);

        var wall = MaterialOf(room, "Back Wall");
        Assert.Equal(RoomShading.SHADER_NAME, wall.shader!.name);
        // The name "Back Wall" alone would be guessed as plaster, so the paint texture shows that
        // the "material" field wins over the guess. The desk has no such field and gets its wood
        // from the name.
        Assert.Equal("Room Paint", wall.mainTexture!.name);
        Assert.True(MathF.Abs(wall.color.g - 0xCC / 255f) < 0.01f);
        Assert.Equal("Room Wood", MaterialOf(room, "Desk").mainTexture!.name);

        // The mug stands on the desk: the desk's shadow texture is darker under it than at the desk's far corner, and
        // lies at the desk's top; the mug darkens at its foot.
        var desk = MaterialOf(room, "Desk");
        Assert.Equal(0.75f, desk.GetFloat("_ShadowTop"), 3);
        var shadows = Assert.IsType<Texture2D>(desk.GetTexture("_ShadowTex"));
        // X and Y hold the smallest x and z that the shadow texture covers, Z and W its extent
        // along them. Dividing by the extent gives a fraction from 0 to 1, which is then scaled to
        // a pixel.
        var rect = desk.GetVector("_ShadowRect");
        Color At(float x, float z) => shadows.GetPixel((int)((x - rect.X) / rect.Z * shadows.width), (int)((z - rect.Y) / rect.W * shadows.height));
        Assert.True(At(0.2f, 1.5f).r < 0.7f, $"under the mug: {At(0.2f, 1.5f)}");
        // The point lies 5 cm inside the desk's corner at x 0.6, z 1.8, well away from the mug and
        // the odd box, so hardly any shade may fall there.
        Assert.True(At(0.55f, 1.75f).r > 0.95f, $"far corner: {At(0.55f, 1.75f)}");
        // The first component is the height of the foot, here the mug's lower face at 0.8 - 0.05 =
        // 0.75, the same height as the desk's shadow above.
        Assert.Equal(0.75f, MaterialOf(room, "Mug").GetVector("_Contact").X, 3);
        // The desk top floats over the floor: no contact of its own, a faint shade on the floor; the wall stands on it.
        Assert.Equal(0f, desk.GetVector("_Contact").Z);
        Assert.Equal(0f, MaterialOf(room, "Room Floor").GetFloat("_ShadowTop"), 3);
        // A height of -1000 marks a surface that receives no shadows; the keyword check below
        // confirms it for the same material.
        Assert.Equal(-1000f, MaterialOf(room, "Back Wall").GetFloat("_ShadowTop"));
        // Only what a surface has is compiled into its shader: a software renderer pays for every line per pixel.
        Assert.True(desk.IsKeywordEnabled(RoomShading.KEYWORD_SHADOWS));
        Assert.False(wall.IsKeywordEnabled(RoomShading.KEYWORD_SHADOWS));
        Assert.True(MaterialOf(room, "Mug").IsKeywordEnabled(RoomShading.KEYWORD_CONTACT));
        Assert.False(desk.IsKeywordEnabled(RoomShading.KEYWORD_CONTACT));
        Assert.True(desk.IsKeywordEnabled(RoomShading.KEYWORD_GLOSS));

        // A finish the room does not know: a warning naming it, and the name's guess.
        Assert.Contains(sim.Ar.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("marble"));
        Assert.Equal("Room Plastic", MaterialOf(room, "Odd").mainTexture!.name);
    }

    /// <summary>
    /// Opaque surfaces drawn early keep hidden pixels of later ones from being shaded, so the small
    /// things come first and the large ones behind them last.
    /// </summary>
    [Fact]
    public void Build_Furniture_DrawsBeforeTheFloorAndWallsBehindItAndTheFloorBeyondLast()
    {
        using var sim = new SimRoom(FURNISHED);
        sim.Frames(2);
        // The room camera hangs under the AR camera, so moving and turning the AR camera below
        // sets the view for it too.
        var camera = sim.CameraObject.transform.Find(RoomView.CAMERA_NAME)!.sceneObject.GetComponent<Camera>()!;
        // Looking down at the desk from above its front edge: the room floor's centre lies nearer than the desk's.
        sim.CameraObject.transform.position = new Vector3(0, 1.4f, 0.9f);
        sim.CameraObject.transform.rotation = Quaternion.CreateFromYawPitchRoll(0, 50f * MathF.PI / 180f, 0);

        // The renderers sit on a child of each prop, so the parent's name tells which prop a draw
        // belongs to.
        var order = DrawContext.CollectFor(sim.Ar.Engine, camera, 0.5f).mOpaque.Select(d => d.Renderer!.transform.parent!.sceneObject.name).ToList();

        int Last(string name) => order.LastIndexOf(name);
        int First(string name) => order.IndexOf(name);
        // Comparing the last draw of one prop with the first of another puts all draws of the one
        // before the other. A floor or wall that is absent from the list gives -1 and fails.
        Assert.True(Last("Desk") < First("Room Floor") && Last("Mug") < First("Room Floor"), string.Join(", ", order));
        Assert.True(Last("Desk") < First("Back Wall"), string.Join(", ", order));
        // Here the parent is the room's root itself, so the last draw is an object directly under
        // the root and not a part of a prop.
        Assert.Equal("Simulated Room", order[^1]);
    }

    /// <summary>
    /// Several names match more than one word, and the rows pin which one wins: "Monitor Stand" is
    /// metal while "Monitor" is a screen, "Shelf Books" are books, and "Notebook" is paper. A name
    /// with no known word, such as "Thing", falls back to plastic.
    /// </summary>
    [Theory]
    [InlineData("Floor", RoomFinish.Planks)]
    [InlineData("Back Wall", RoomFinish.Plaster)]
    [InlineData("Desk Leg Left", RoomFinish.Wood)]
    [InlineData("Notebook", RoomFinish.Paper)]
    [InlineData("Shelf Books", RoomFinish.Books)]
    [InlineData("Sofa Seat", RoomFinish.Fabric)]
    [InlineData("Monitor Stand", RoomFinish.Metal)]
    [InlineData("Monitor", RoomFinish.Screen)]
    [InlineData("Cabinet", RoomFinish.DarkWood)]
    [InlineData("Thing", RoomFinish.Plastic)]
    public void Guess_NamesOfFurniture_PickTheirFinish(string name, RoomFinish expected) =>
        Assert.Equal(expected, RoomFinishes.Guess(name));

    [Theory]
    [InlineData(RoomFinish.Wood)]
    [InlineData(RoomFinish.Planks)]
    [InlineData(RoomFinish.Tiles)]
    [InlineData(RoomFinish.Fabric)]
    public void Finishes_Tile_WithoutAHardSeam(RoomFinish finish)
    {
        // The texture is square with n pixels a side, four bytes per pixel, row after row. For n =
        // 64 the pixel at x 1, y 2 starts at byte (2 * 64 + 1) * 4 = 516.
        var n = RoomFinishes.LookOf(finish).Size;
        var px = RoomFinishes.PixelsOf(finish);
        int At(int x, int y, int c) => px[(y * n + x) * 4 + c];
        // The step across the wrap (last column to first) is no larger than the steps inside the texture.
        double Step(int x0, int x1) => Enumerable.Range(0, n).Average(y => Enumerable.Range(0, 3).Sum(c => Math.Abs(At(x0, y, c) - At(x1, y, c))));
        // Averages the n - 1 steps between neighbouring columns; each step is the mean over all
        // rows of the red, green and blue differences added up, with alpha left out.
        var inside = Enumerable.Range(0, n - 1).Average(x => Step(x, x + 1));
        // The limit grows with the texture's own contrast, and the added 4 keeps it from shrinking
        // to nothing on a nearly flat one. With an inside step of 6 the wrap may reach just under
        // 19.
        Assert.True(Step(n - 1, 0) < inside * 2.5 + 4, $"{finish}: wrap {Step(n - 1, 0):F1}, inside {inside:F1}");
    }
}
