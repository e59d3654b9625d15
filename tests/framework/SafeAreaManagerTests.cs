/*
 * Checks how SafeAreaManager turns the device's safe area into anchors for registered rectangles
 * and for the bars above and below it. Anchors are fractions of the screen, from 0 at the bottom
 * or left to 1 at the top or right, so expected values are written as pixels divided by the screen
 * size. Most tests set size and safe area in the player options, open a small scene and register a
 * rectangle; the last ones go through the status line, which registers its own panel.
 */
using System.Numerics;
using Kestrine;
using Kestrine.UI;
using Quenlith.Framework;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Framework;

public sealed class SafeAreaManagerTests
{
    /// <summary>The shipped bars template with a margin, and a stretched rectangle to keep inside the safe area.</summary>
    static string Scene(int margin) => $$"""
    {
      "objects": [
        { "template": "SafeAreaBars", "set": { ":SafeAreaManager.SafeAreaMargin": {{margin}} } },
        { "name": "Canvas", "components": [ { "type": "Canvas" } ],
          "children": [ { "name": "Panel", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0] } } ] }
      ]
    }
    """;

    /// <summary>
    /// The tolerance is in anchor units: on a screen 2340 px high, 1e-6 is about 0.002 px, so it
    /// absorbs float rounding and nothing more.
    /// </summary>
    static void AssertNear(Vector2 expected, Vector2 actual, string what)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-6f, $"{what}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// The columns are width, height, safe area, margin, top and bottom constraint, then the
    /// expected minimum and maximum anchors, the top bar's lower edge and the bottom bar's upper
    /// edge. The safe area's top is y plus height: Rect(90, 40, 2160, 1000) ends at 1040, which
    /// gives 1040/1080. The bars follow the safe area even where the constraints are off.
    /// </summary>
    public static TheoryData<int, int, Rect, int, bool, bool, Vector2, Vector2, float, float> Layouts => new()
    {
        // Portrait phone with a 90 px notch, top constraint only: the rectangle ends below the notch.
        { 1080, 2340, new Rect(0, 0, 1080, 2250), 0, true, false, new(0, 0), new(1, 2250f / 2340), 2250f / 2340, 0f },
        // Landscape: the rectangle spans the full width whatever the safe area's x and width.
        { 2340, 1080, new Rect(90, 40, 2160, 1000), 0, true, false, new(0, 0), new(1, 1040f / 1080), 1040f / 1080, 40f / 1080 },
        { 2340, 1080, new Rect(90, 40, 2160, 1000), 0, true, true, new(0, 40f / 1080), new(1, 1040f / 1080), 1040f / 1080, 40f / 1080 },
        // A margin of 10 takes 10 px off the safe area at its bottom and at its top.
        { 1080, 2340, new Rect(0, 0, 1080, 2250), 10, true, true, new(0, 10f / 2340), new(1, 2240f / 2340), 2240f / 2340, 10f / 2340 },
        // Portrait keeps the safe area's sides; neither constraint leaves the height alone.
        { 1080, 2340, new Rect(30, 60, 1020, 2190), 0, false, false, new(30f / 1080, 0), new(1050f / 1080, 1), 2250f / 2340, 60f / 2340 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void AddSafeAreaRect_AnchorsTheRectangleAndSizesTheBars(
        int width, int height, Rect safeArea, int margin, bool top, bool bottom,
        Vector2 anchorMin, Vector2 anchorMax, float topBarMinY, float bottomBarMaxY)
    {
        using var fixture = new OverlayFixture(new HeadlessPlayerOptions { Width = width, Height = height, SafeArea = safeArea });
        fixture.Open(Scene(margin));
        var manager = fixture.Get<SafeAreaManager>("SafeAreaBars");
        var panel = fixture.Get<RectTransform>("Canvas/Panel");

        // No frame is run afterwards, so the call itself has to set the anchors.
        manager.AddSafeAreaRect(panel, top, bottom);

        // A new rectangle is appended, so the last entry is the one just added.
        var entry = manager.safeAreaRects[^1];
        Assert.Same(panel, entry.rectTransform);
        Assert.Equal((top, bottom), (entry.top, entry.bottom));
        AssertNear(anchorMin, panel.anchorMin, "rect min");
        AssertNear(anchorMax, panel.anchorMax, "rect max");
        // The top bar fills the strip from the safe area's top edge to the screen's top, the
        // bottom bar the strip from the screen's bottom to the safe area's lower edge.
        AssertNear(new(0, topBarMinY), manager.topArea!.anchorMin, "top bar min");
        AssertNear(new(1, 1), manager.topArea.anchorMax, "top bar max");
        AssertNear(new(0, 0), manager.bottomArea!.anchorMin, "bottom bar min");
        AssertNear(new(1, bottomBarMaxY), manager.bottomArea.anchorMax, "bottom bar max");
        Assert.Empty(fixture.Player.Errors);
    }

    [Fact]
    public void Layout_FollowsASafeAreaAndOrientationChange_OnTheNextFrame()
    {
        using var fixture = new OverlayFixture(new HeadlessPlayerOptions { Width = 1080, Height = 2340, SafeArea = new Rect(30, 0, 1020, 2250) });
        fixture.Open(Scene(0));
        var manager = fixture.Get<SafeAreaManager>("SafeAreaBars");
        var panel = fixture.Get<RectTransform>("Canvas/Panel");
        manager.AddSafeAreaRect(panel, true, true);
        // In portrait the left inset counts: 30 of 1080 px.
        AssertNear(new(30f / 1080, 0), panel.anchorMin, "portrait min");

        // Turns the screen and changes the safe area together. The new area has x = 90, but
        // landscape ignores the sides, so the left anchor becomes 0; its top is 0 + 1020 of 1080
        // px.
        fixture.Player.Host.Resize(2340, 1080, new Rect(90, 0, 2160, 1020));
        fixture.Player.RunFrames(1);

        AssertNear(new(0, 0), panel.anchorMin, "landscape min");
        AssertNear(new(1, 1020f / 1080), panel.anchorMax, "landscape max");
        AssertNear(new(0, 1020f / 1080), manager.topArea!.anchorMin, "top bar");
    }

    [Fact]
    public void ColoursSetInTheFields_RepaintTheBarsNextFrame_AndSetAreasEnabledHidesThem()
    {
        using var fixture = new OverlayFixture(new HeadlessPlayerOptions { Width = 1080, Height = 2340, SafeArea = new Rect(0, 0, 1080, 2250) });
        fixture.Open(Scene(0));
        var manager = fixture.Get<SafeAreaManager>("SafeAreaBars");
        var topImage = fixture.Get<Image>("SafeAreaBars/TopArea");
        var bottomImage = fixture.Get<Image>("SafeAreaBars/BottomArea");
        var grey = Color.FromBytes(220, 220, 220);

        manager.topAreaColor = grey;
        manager.bottomAreaColor = Color.black;
        // Writing the field must not repaint at once; the new colour is picked up in the frame
        // below.
        Assert.NotEqual(grey, topImage.color);
        fixture.Player.RunFrames(1);

        Assert.Equal((grey, Color.black), (topImage.color, bottomImage.color));

        manager.SetAreaColors(Color.white, Color.blue);
        // SetAreaColors, unlike the fields, repaints at once, and so no frame is run before this
        // check.
        Assert.Equal((Color.white, Color.blue), (topImage.color, bottomImage.color));
        manager.SetAreasEnabled(false, true);
        Assert.Equal((false, true), (topImage.enabled, bottomImage.enabled));
    }

    /// <summary>
    /// Two images can be assigned to the two bars; with a third the choice would be ambiguous, and
    /// an error is expected.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void MissingBarReferences_AreTakenFromExactlyTwoChildImages(int images, bool error)
    {
        // Builds the child list as JSON: for 2 images it holds Bar0 and Bar1.
        var children = string.Join(", ", Enumerable.Range(0, images).Select(i =>
            $$"""{ "name": "Bar{{i}}", "rect": { "size": [0, 0] }, "components": [ { "type": "Image" } ] }"""));
        using var fixture = new OverlayFixture();
        fixture.Open($$"""
        { "objects": [ { "name": "Bars", "components": [ { "type": "Canvas" }, { "type": "SafeAreaManager" } ], "children": [ {{children}} ] } ] }
        """);
        var manager = fixture.Get<SafeAreaManager>("Bars");

        // The warning comes in both cases, since it is logged for the missing references and not
        // for the outcome of the search.
        Assert.Contains(fixture.Player.Log, e => e.Level == LogLevel.Warning && e.Text == "Either topArea or bottomArea is null. Programmatically getting the required references.");
        if (error)
        {
            // The error names the scene file and the object, as the loader's errors do.
            var only = Assert.Single(fixture.Player.Errors).Text;
            Assert.Matches(@"^/.+\.json: Bars: SafeAreaManager must have exactly two children with Image components attached\.$", only);
            // After the error the reference stays null: the first of the three images is not taken
            // as a guess.
            Assert.Null(manager.topArea);
        }
        else
        {
            Assert.Empty(fixture.Player.Errors);
            // Order among the children decides: the first image becomes the top bar and the second
            // the bottom bar.
            Assert.Same(fixture.Get<RectTransform>("Bars/Bar0"), manager.topArea);
            Assert.Same(fixture.Get<RectTransform>("Bars/Bar1"), manager.bottomArea);
        }
    }

    [Fact]
    public void StatusLine_RegistersItsPanelWithTheTopConstraintOnly()
    {
        using var fixture = new OverlayFixture(new HeadlessPlayerOptions { Width = 1080, Height = 2340, SafeArea = new Rect(0, 60, 1080, 2190) });
        fixture.Open(Scene(0));
        var manager = fixture.Get<SafeAreaManager>("SafeAreaBars");
        // The manager may already hold entries from the scene, so the test compares counts and not
        // a fixed number.
        var before = manager.safeAreaRects.Length;

        StatusMessage.Display("Move slower", false);

        var overlay = Assert.Single(fixture.Engine.FindAll<StatusMessage>());
        var panel = overlay.transform.GetChild(0).sceneObject.GetComponent<RectTransform>();
        Assert.Equal(before + 1, manager.safeAreaRects.Length);
        var entry = manager.safeAreaRects[^1];
        Assert.Same(panel, entry.rectTransform);
        Assert.Equal((true, false), (entry.top, entry.bottom));
        // With the top constraint alone the lower edge stays at 0, although the safe area starts
        // at 60. The upper edge is 60 + 2190 = 2250 of 2340 px.
        AssertNear(new(0, 0), panel!.anchorMin, "panel min");
        AssertNear(new(1, 2250f / 2340), panel.anchorMax, "panel max");
    }

    /// <summary>The status line's rectangles on screen in the image targets scene: the safe-area child and the panel below it.</summary>
    static (Rect Safe, Rect Panel, Rect Message) StatusLineOnScreen(int width, int height, Rect? safeArea)
    {
        using var scene = new FrameScene(new HeadlessPlayerOptions { Width = width, Height = height, SafeArea = safeArea });
        // Waits until tracking is steady, so that a tracking hint does not compete with the
        // message shown next.
        scene.WaitForSteadyTracking();
        StatusMessage.Display("Move slower", false);
        scene.Player.RunFrames(2);
        // Makes sure that the measured line is the one requested, before any rectangle is read
        // from it.
        Assert.Equal(("Move slower", 1f), scene.StatusLine);
        var safe = scene.Overlay!.transform.GetChild(0);
        var panel = safe.GetChild(0);
        Rect ScreenRect(Transform t) => t.sceneObject.GetComponent<RectTransform>()!.GetScreenRect();
        // Returned as plain rectangles because the scene is disposed when the method ends.
        return (ScreenRect(safe), ScreenRect(panel), ScreenRect(panel.GetChild(0)));
    }

    [Theory]
    [InlineData(1080, 2340)]
    [InlineData(2340, 1080)]
    public void StatusLine_InAnARSceneWithANotch_HangsBelowTheNotchByItsOwnGap(int width, int height)
    {
        // Takes the notch from the player's own command line parser, so the test measures the same
        // safe area that the option gives a user.
        var notch = Quenlith.Player.PlayerOptions.Parse(["--headless", "--size", $"{width}x{height}", "--safe-area", "notch"]).SafeArea!.Value;
        // Guards the test itself: if the notch took nothing off the top, the comparisons below
        // would hold without any move.
        Assert.True(notch.yMax < height);

        // Same screen twice, without and with the notch, so the panel's designed gap and height
        // are measured and not written down here.
        var plain = StatusLineOnScreen(width, height, null);
        var notched = StatusLineOnScreen(width, height, notch);

        // The top edge follows the safe area, the bottom edge stays: the panel keeps its gap below the top.
        Assert.Equal(notch.yMax, notched.Safe.yMax, 0.5f);
        Assert.Equal(0f, notched.Safe.yMin, 0.5f);
        // Compares the distance to the screen's top with the distance to the notch. Were the plain
        // panel to end at 2320 of 2340 px, the gap would be 20, and with a notch edge at 2250 the
        // panel would have to end at 2230, within half a pixel.
        Assert.Equal(height - plain.Panel.yMax, notch.yMax - notched.Panel.yMax, 0.5f);
        Assert.Equal(plain.Panel.height, notched.Panel.height, 0.5f);
        // The message text has to lie wholly between the safe area's lower and upper edges, not
        // just start there.
        Assert.InRange(notched.Message.yMax, notch.yMin, notch.yMax);
        Assert.InRange(notched.Message.yMin, notch.yMin, notch.yMax);
        Assert.True(notched.Panel.yMax < plain.Panel.yMax - 1f, "the panel did not move down");
    }
}
