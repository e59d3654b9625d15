/*
 * Checks how world-space canvases are laid out, projected to the screen, tapped and drawn, without
 * opening a window. The first class creates a UiTestKit at the start of each test, builds its
 * scene in code, and compares rectangles, raycast results or draw lists with numbers worked out
 * from the canvas's position and scale. Its last test uses the kit's own screen canvas to pin down
 * how a local position shifts an element. The second class writes scene JSON to a temporary
 * folder, loads it in a headless player and taps the buttons by name, so that scene loading,
 * layout and click handling are checked together.
 */
using System.Numerics;
using Kestrine;
using Kestrine.UI;

namespace Quenlith.Tests.Platform.Kestrine.UI;

/// <summary>
/// World-space canvases laid out and tapped headless: a main camera at the origin looks along +Z at a canvas
/// 5 m away whose 200x100 units are 2 m x 1 m (1 unit = 1 cm).
/// </summary>
public class WorldCanvasTests
{
    /// <summary>
    /// Half of 540 x 960, in screen pixels. With the main camera at the origin, the ray through
    /// this point runs straight along +Z, so it meets whatever stands at x = 0, y = 0.
    /// </summary>
    static readonly Vector2 sScreenCentre = new(270, 480);

    /// <summary>
    /// The tag is what makes this the main camera, which a canvas without a worldCamera of its own
    /// is seen and tapped through. It keeps the default pose, on which the expected numbers in the
    /// tests rest.
    /// </summary>
    static Camera MainCamera()
    {
        var obj = new SceneObject("Main Camera") { tag = "MainCamera" };
        return obj.AddComponent<Camera>();
    }

    /// <summary>
    /// Yaw is in degrees about the vertical. At yaw 0 the canvas's forward axis is +Z, away from a
    /// camera at the origin, and that is the side which takes taps.
    /// </summary>
    static Canvas WorldCanvas(string name, Vector3 position, float yaw = 0, Vector2? size = null)
    {
        var obj = new SceneObject(name);
        obj.transform.position = position;
        obj.transform.rotation = MathK.Euler(new Vector3(0, yaw, 0));
        // One unit becomes a centimetre, so an offset of 50 units in the tests is 0.5 m in the
        // world.
        obj.transform.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        var rt = obj.AddComponent<RectTransform>();
        rt.sizeDelta = size ?? new Vector2(200, 100);
        var canvas = obj.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        return canvas;
    }

    [Fact]
    public void WorldCanvas_LaysOutInItsPlane_AndShowsWhereTheCameraProjectsIt()
    {
        using var kit = new UiTestKit();
        var camera = MainCamera();
        var canvas = WorldCanvas("Board", new Vector3(0, 0, 5));
        var button = kit.ButtonAt("Ok", new Vector2(100, 50), new Vector2(50, 0), canvas.sceneObject);
        kit.Engine.RunFrame();

        var rt = button.GetComponent<RectTransform>()!;
        // In canvas units about the canvas's pivot: 100x50 with its centre 50 to the right.
        Assert.Equal(new Rect(0, -25, 100, 50), UiGeometry.Compute(button.sceneObject).Rect);
        // The button's centre is 50 units right of the pivot: 50 x 0.01 = 0.5 m, at the canvas's
        // depth of 5 m. Projecting that point by hand must agree with what the RectTransform
        // reports.
        var expected = camera.WorldToScreenPoint(new Vector3(0.5f, 0, 5));
        Assert.Equal(expected.X, rt.ScreenCenter.X, 3);
        Assert.Equal(expected.Y, rt.ScreenCenter.Y, 3);
        Assert.True(rt.GetScreenRect().width > 0);
        // A world canvas is sized by its transform, so its units are not rescaled to fit the
        // screen.
        Assert.Equal(1f, canvas.scaleFactor);
    }

    [Fact]
    public void WorldCanvas_TapThroughTheEventCamera_ClicksTheButtonUnderTheRay()
    {
        using var kit = new UiTestKit();
        var camera = MainCamera();
        var canvas = WorldCanvas("Board", new Vector3(0, 0, 5));
        var button = kit.ButtonAt("Ok", new Vector2(100, 50), new Vector2(50, 0), canvas.sceneObject);
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        kit.Engine.RunFrame();

        // The button covers x from 0 to 1 m and y from -0.25 to 0.25 m on the canvas plane, and
        // the tap goes to the projection of its middle.
        kit.Tap(UiTestKit.Center(button));
        Assert.Equal(1, clicks);
        // The canvas's left half has no button: nothing clicks there.
        kit.Tap(new Vector2(camera.WorldToScreenPoint(new Vector3(-0.5f, 0, 5)).X, sScreenCentre.Y));
        Assert.Equal(1, clicks);

        // Taps follow the canvas: moved 1 m up, the old place misses and the new one hits.
        var before = UiTestKit.Center(button);
        // The button now spans y from 0.75 to 1.25 m, clear of its old place around y = 0. Its
        // screen centre has to be asked for again after the move, which is why the old one was
        // kept in a variable.
        canvas.transform.position = new Vector3(0, 1, 5);
        kit.Tap(before);
        Assert.Equal(1, clicks);
        kit.Tap(UiTestKit.Center(button));
        Assert.Equal(2, clicks);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(60f, true)]
    [InlineData(180f, false)]
    public void WorldCanvas_FacesItsTransform_TakesTapsOnlyFromTheFront(float yaw, bool hits)
    {
        using var kit = new UiTestKit();
        MainCamera();
        // The canvas turns about its own centre and the panel sits on that centre, so the ray
        // meets the panel's plane at the same point for each yaw. Only the facing decides the
        // result: at 180 the forward axis points back at the camera and the panel is seen from
        // behind.
        var canvas = WorldCanvas("Board", new Vector3(0, 0, 5), yaw);
        var panel = kit.Box("Panel", new Vector2(120, 80), Vector2.Zero, canvas.sceneObject);
        kit.ImageOn(panel);
        kit.Engine.RunFrame();
        Assert.Equal(hits ? panel : null, kit.Ui.Raycast(sScreenCentre));
    }

    [Fact]
    public void WorldCanvas_BehindTheCamera_HasNoPlaceOnScreenAndTakesNoTaps()
    {
        using var kit = new UiTestKit();
        MainCamera();
        // Turned by 180 degrees, the canvas has its front towards the camera, so a miss can't be
        // put down to facing. Being behind the camera is the only reason left.
        var canvas = WorldCanvas("Board", new Vector3(0, 0, -5), yaw: 180);
        var panel = kit.Fill("Panel", canvas.sceneObject);
        kit.ImageOn(panel);
        var rt = panel.GetComponent<RectTransform>()!;
        // A rectangle with no projection is reported as the empty default and not as mirrored
        // coordinates, which a plain perspective divide would give for points behind the camera.
        Assert.Equal(default, rt.GetScreenRect());
        Assert.False(rt.ContainsScreenPoint(sScreenCentre));
        Assert.Null(kit.Ui.Raycast(sScreenCentre));
    }

    [Fact]
    public void WorldCanvases_NearestTakesTheTap_ScreenCanvasComesFirst()
    {
        using var kit = new UiTestKit();
        MainCamera();
        // Both canvases are 2 m x 1 m and centred on the camera's axis, so the centre ray crosses
        // both, at 8 m and at 4 m.
        var far = WorldCanvas("Far", new Vector3(0, 0, 8));
        var farPanel = kit.Fill("FarPanel", far.sceneObject);
        kit.ImageOn(farPanel);
        // Created later, nearer: the order of creation does not matter, the distance does.
        var near = WorldCanvas("Near", new Vector3(0, 0, 4));
        var nearPanel = kit.Fill("NearPanel", near.sceneObject);
        kit.ImageOn(nearPanel);
        Assert.Same(nearPanel, kit.Ui.Raycast(sScreenCentre));
        // With the nearer canvas inactive the same ray goes on to the far one, which shows that
        // the far panel could be hit all along and was only covered.
        near.sceneObject.SetActive(false);
        Assert.Same(farPanel, kit.Ui.Raycast(sScreenCentre));

        // Without a parent argument the box goes on the kit's screen canvas. It wins over the far
        // panel, which is still active under the same point.
        var overlay = kit.Box("Overlay", new Vector2(400, 400), Vector2.Zero);
        kit.ImageOn(overlay);
        Assert.Same(overlay, kit.Ui.Raycast(sScreenCentre));
    }

    [Fact]
    public void WorldCanvas_OwnEventCamera_IsUsedInsteadOfTheMainOne()
    {
        using var kit = new UiTestKit();
        MainCamera();
        var side = new SceneObject("Side").AddComponent<Camera>();
        // The side camera stands 20 m along +X at the canvas's depth. A yaw of -90 turns its view
        // from +Z to -X, straight at the board.
        side.transform.position = new Vector3(20, 0, 5);
        side.transform.rotation = MathK.Euler(new Vector3(0, -90, 0));
        // Faces the side camera (its forward axis points away from it, along -X).
        var canvas = WorldCanvas("Board", new Vector3(0, 0, 5), -90);
        var panel = kit.Fill("Panel", canvas.sceneObject);
        kit.ImageOn(panel);
        // From the main camera the board is edge-on: its plane is x = 0, which contains the camera
        // and the centre ray, so there is nothing to hit. The same screen point hits once the ray
        // comes from the side camera.
        Assert.Null(kit.Ui.Raycast(sScreenCentre));
        canvas.worldCamera = side;
        Assert.Same(panel, kit.Ui.Raycast(sScreenCentre));
    }

    [Fact]
    public void WorldCanvas_DrawsThroughItsOwnList_InCanvasUnitsWithYDown()
    {
        using var kit = new UiTestKit();
        MainCamera();
        var canvas = WorldCanvas("Board", new Vector3(0, 0, 5));
        var panel = kit.Box("Panel", new Vector2(100, 50), Vector2.Zero, canvas.sceneObject);
        kit.ImageOn(panel, Color.red);
        var overlay = kit.Box("Overlay", new Vector2(10, 10), Vector2.Zero);
        kit.ImageOn(overlay, Color.blue);

        // The screen list holds just the blue overlay. A world canvas must stay out of it, or its
        // panel would be drawn a second time, flat on the screen.
        var screen = new UiDrawList();
        UiSystem.BuildDrawList(kit.Engine, screen);
        Assert.Equal([Color.blue], screen.Items.Select(i => i.Color));

        var world = new UiDrawList();
        Assert.True(kit.Ui.BuildWorldDrawList(canvas, world));
        var item = Assert.Single(world.Items);
        Assert.Equal(Color.red, item.Color);
        // The panel is centred on the pivot, so its area starts at (-50, -25). In the draw list y
        // grows downwards, which makes that corner the top left one.
        Assert.Equal(new Rect(-50, -25, 100, 50), item.Area);
        // Its top-left corner: half a metre left of and a quarter metre above the canvas's centre.
        var corner = Vector3.Transform(new Vector3(item.Area.x, item.Area.y, 0), UiSystem.WorldDrawMatrix(canvas));
        Assert.Equal(-0.5f, corner.X, 4);
        Assert.Equal(0.25f, corner.Y, 4);
        Assert.Equal(5f, corner.Z, 4);
        // A screen canvas is refused here, as it is drawn through the other list.
        Assert.False(kit.Ui.BuildWorldDrawList(kit.Canvas, world));
    }

    [Fact]
    public void LocalPosition_MovesAnElementFromWhereItsAnchorsPutIt()
    {
        // Screen canvas at scale 0.5: the local position is in reference pixels, as the anchored position is.
        using var kit = new UiTestKit(540, 960);
        // Anchors and pivot are at the bottom left, so the 100x60 piece at (200, 100) gives (100,
        // 50, 50, 30) on the screen at scale 0.5.
        var piece = kit.Element("Piece", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 60), new Vector2(200, 100));
        var rt = piece.GetComponent<RectTransform>()!;
        Assert.Equal(new Rect(100, 50, 50, 30), rt.GetScreenRect());
        // The offset is halved like the rest: (-40, 20) moves the piece by (-20, 10) pixels, from
        // (100, 50) to (80, 60). It comes on top of the anchored position, which keeps its value.
        piece.transform.localPosition = new Vector3(-40, 20, 0);
        Assert.Equal(new Rect(80, 60, 50, 30), rt.GetScreenRect());
        Assert.Equal(new Vector2(200, 100), rt.anchoredPosition);
        kit.ImageOn(piece);
        // The point (85, 65) lies only in the moved rectangle and (145, 55) only in the old one,
        // so the pair shows that hit testing uses the moved place.
        Assert.Same(piece, kit.Ui.Raycast(new Vector2(85, 65)));
        Assert.Null(kit.Ui.Raycast(new Vector2(145, 55)));
    }
}

/// <summary>A world-space menu made from scene data, driven by an input script in the headless player.</summary>
public sealed class WorldCanvasSceneTests : IDisposable
{
    /// <summary>
    /// The board is 500 x 400 units at 0.002 m each, 1 m x 0.8 m, level with the camera and turned
    /// by 10 degrees. Its buttons have no positions: the layout group sets them. Both act on Lamp,
    /// an object outside the canvas.
    /// </summary>
    const string SCENE = """
    {
      "objects": [
        { "name": "Main Camera", "tag": "MainCamera", "position": [0, 1, -3], "components": [ { "type": "Camera" } ] },
        { "name": "Lamp", "position": [0, 0, 5] },
        { "name": "Board", "position": [0, 1, 0], "rotation": [0, 10, 0], "scale": [0.002, 0.002, 0.002],
          "rect": { "size": [500, 400] },
          "components": [
            { "type": "Canvas", "renderMode": "WorldSpace", "worldCamera": "Main Camera" },
            { "type": "VerticalLayoutGroup", "spacing": 20, "childAlignment": "UpperCenter",
              "padding": { "left": 20, "right": 20, "top": 20, "bottom": 20 } } ],
          "children": [
            { "name": "Off", "rect": { "size": [400, 100] },
              "components": [ { "type": "Image" }, { "type": "Button", "onClick": [ { "target": "Lamp", "method": "SetActive", "arg": false } ] } ] },
            { "name": "On", "rect": { "size": [400, 100] },
              "components": [ { "type": "Image" }, { "type": "Button", "onClick": [ { "target": "Lamp", "method": "SetActive", "arg": true } ] } ] }
          ] }
      ]
    }
    """;

    readonly string mFolder = Directory.CreateTempSubdirectory("quenlith-world-canvas-").FullName;

    [Fact]
    public void WorldMenu_ButtonsStackOnTheBoard_AndTapsByNameReachThem()
    {
        using var player = new Quenlith.Tests.Harness.HeadlessPlayer();
        var file = Path.Combine(mFolder, "WorldMenu.json");
        File.WriteAllText(file, SCENE);
        player.LoadSceneFile(file);
        player.RunFrames(2);
        Assert.Empty(player.Errors);
        var off = player.Engine.FindByPath("Board/Off")!.GetComponent<RectTransform>()!;
        var on = player.Engine.FindByPath("Board/On")!.GetComponent<RectTransform>()!;
        // Stacked from the top of the board less its padding: "Off" above "On", 120 canvas units apart.
        Assert.Equal(new Rect(-200, 80, 400, 100), UiGeometry.Compute(off.sceneObject).Rect);
        Assert.Equal(new Rect(-200, -40, 400, 100), UiGeometry.Compute(on.sceneObject).Rect);
        Assert.True(off.ScreenCenter.Y > on.ScreenCenter.Y);

        player.Tap("Off");
        player.RunFrames(2);
        Assert.Null(player.Engine.FindActiveObject("Lamp"));
        // The lamp is inactive by now, so the click's target has to be reachable even when the
        // object is switched off.
        player.Tap("On");
        player.RunFrames(2);
        Assert.NotNull(player.Engine.FindActiveObject("Lamp"));
    }

    /// <summary>
    /// Runs after the test method, when the player has already been disposed. A folder that can't
    /// be deleted must not fail a test that passed, so an IOException is dropped.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(mFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
