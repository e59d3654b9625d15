/*
 * Checks how the canvas scale and RectTransform settings turn into rectangles on the screen. Each
 * test builds elements with a UiTestKit of a chosen screen size, then compares screen rects, local
 * rects or size values with numbers worked out by hand. Sizes and positions are given in reference
 * pixels of a 1080x1920 canvas and multiplied by the scale factor, so a 540x960 screen halves
 * them. Layout coordinates have y growing upward from the bottom left, while the draw list used in
 * the rotation test counts y downward from the top.
 */
using System.Numerics;
using Kestrine;
using Kestrine.UI;

namespace Quenlith.Tests.Platform.Kestrine.UI;

public class LayoutTests
{
    /// <summary>
    /// On the 2160x1920 screen the width scale is 2 and the height scale is 1, so match 0 must give
    /// the first and match 1 the second. The other two screens keep the reference shape, where the
    /// match makes no difference.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(2160, 1920, 0f, 2f)]
    [InlineData(2160, 1920, 1f, 1f)]
    public void ScaleFactor_ScreenAndMatch_BlendsWidthAndHeight(int width, int height, float match, float expected)
    {
        using var kit = new UiTestKit(width, height);
        kit.Canvas.matchWidthOrHeight = match;
        Assert.Equal(expected, kit.Canvas.scaleFactor, 5);
    }

    [Fact]
    public void ScaleFactor_LandscapeHalfMatch_IsGeometricMeanOfAxisScales()
    {
        using var kit = new UiTestKit(1280, 720);
        // The axis scales are about 1.185 and 0.375. Their geometric mean is about 0.667, whereas
        // a plain average would give 0.78. The test sets no match, so it depends on the kit's
        // canvas blending both axes equally.
        var expected = MathF.Sqrt(1280f / 1080f * (720f / 1920f));
        Assert.Equal(expected, kit.Canvas.scaleFactor, 5);
    }

    /// <summary>
    /// The pivot point is the anchor point plus the anchored position, and the size is the anchor
    /// span plus sizeDelta. In the sixth row the pivot is at (540 + 10, 960 + 20) = (550, 980);
    /// taking off 0.25 * 400 and 0.75 * 200 gives the corner (450, 830). In the last row the
    /// anchors span 540 by 960, so adding (20, 40) gives 560 by 1000.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition -> rect on a 1080x1920 screen (scale 1)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(200, 100), Vector2.Zero, new Rect(440, 910, 200, 100) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(300, 120), new(40, 60), new Rect(40, 60, 300, 120) },
        { Vector2.One, Vector2.One, Vector2.One, new(100, 50), new(-20, -30), new Rect(960, 1840, 100, 50) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(-100, -200), Vector2.Zero, new Rect(50, 100, 980, 1720) },
        { new(0, 1), Vector2.One, new(0.5f, 1), new(-96, 80), new(0, -48), new Rect(48, 1792, 984, 80) },
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.25f, 0.75f), new(400, 200), new(10, 20), new Rect(450, 830, 400, 200) },
        { new(0.25f, 0), new(0.75f, 0.5f), new(0, 0), new(20, 40), new(10, 10), new Rect(280, 10, 560, 1000) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void GetScreenRect_AnchorsPivotSizePosition_PlacesRectAtBothScreenSizes(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 size, Vector2 pos, Rect expected)
    {
        // Both screens have the reference shape, so the same expected rect serves for each once
        // multiplied by k.
        foreach (var (w, h, k) in new[] { (1080, 1920, 1f), (540, 960, 0.5f) })
        {
            using var kit = new UiTestKit(w, h);
            var obj = kit.Element("E", aMin, aMax, pivot, size, pos);
            var rect = obj.GetComponent<RectTransform>()!.GetScreenRect();
            Assert.Equal(new Rect(expected.x * k, expected.y * k, expected.width * k, expected.height * k), rect);
        }
    }

    [Fact]
    public void GetScreenRect_NestedElements_ChildIsPlacedInParentRect()
    {
        using var kit = new UiTestKit(540, 960);
        var panel = kit.Element("Panel", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(600, 400), new Vector2(100, 200));
        var child = kit.Element("Child", new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(100, 50), new Vector2(-10, -10), panel);
        // Panel: (50, 100, 300, 200) on screen; child's top-right 5 px inside the panel's (350, 300).
        Assert.Equal(new Rect(50, 100, 300, 200), panel.GetComponent<RectTransform>()!.GetScreenRect());
        // The child is 100x50 reference pixels, so 50x25 on screen. Its right edge is at 345 and
        // its top at 295, which puts the corner at (295, 270).
        Assert.Equal(new Rect(295, 270, 50, 25), child.GetComponent<RectTransform>()!.GetScreenRect());
    }

    [Fact]
    public void GetScreenRect_ObjectWithoutRectTransform_TakesParentRect()
    {
        using var kit = new UiTestKit(540, 960);
        var panel = kit.Box("Panel", new Vector2(400, 300), Vector2.Zero);
        // A plain object gets no RectTransform. The leaf stretches with zero sizeDelta, so it
        // equals the panel only if the group passes the panel's rect through unchanged.
        var group = new SceneObject("Group");
        group.transform.SetParent(panel.transform, false);
        var leaf = kit.Element("Leaf", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, group);
        Assert.Equal(panel.GetComponent<RectTransform>()!.GetScreenRect(), leaf.GetComponent<RectTransform>()!.GetScreenRect());
    }

    [Fact]
    public void GetScreenRect_AfterResize_FollowsNewScreen()
    {
        using var kit = new UiTestKit(1080, 1920);
        var bar = kit.Element("Bar", new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, 100), Vector2.Zero);
        var rt = bar.GetComponent<RectTransform>()!;
        Assert.Equal(new Rect(0, 1820, 1080, 100), rt.GetScreenRect());
        // Halving the screen halves the scale, so the bar's height of 100 becomes 50 and its
        // bottom edge 960 - 50 = 910. The same RectTransform is read again, so a rect kept from
        // the old screen would fail.
        kit.Host.Resize(540, 960);
        kit.Engine.RunFrame();
        Assert.Equal(new Rect(0, 910, 540, 50), rt.GetScreenRect());
    }

    [Fact]
    public void Rect_StretchedElement_ReportsReferencePixelsAroundPivot()
    {
        using var kit = new UiTestKit(540, 960);
        var obj = kit.Element("E", Vector2.Zero, new Vector2(0.5f, 1), new Vector2(0, 1), new Vector2(-40, -20), Vector2.Zero);
        var r = obj.GetComponent<RectTransform>()!.rect;
        // The anchors span 540x1920, and sizeDelta cuts that to 500x1900. With the pivot at the
        // top left, the rect runs from 0 to the right and from -1900 up to 0. The screen scale of
        // 0.5 must not enter into it.
        Assert.Equal(new Rect(0, -1900, 500, 1900), r);
    }

    [Fact]
    public void OffsetMinMax_SetCorners_KeepOtherCorner()
    {
        using var kit = new UiTestKit(1080, 1920);
        var obj = kit.Element("E", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var rt = obj.GetComponent<RectTransform>()!;
        // Each setter must adjust both sizeDelta and anchoredPosition to hold the opposite corner
        // still. Setting the two in turn and reading both back shows that the second didn't
        // disturb the first.
        rt.offsetMin = new Vector2(10, 20);
        rt.offsetMax = new Vector2(-30, -40);
        Assert.Equal(new Vector2(10, 20), rt.offsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.offsetMax);
        Assert.Equal(new Rect(10, 20, 1040, 1860), rt.GetScreenRect());
    }

    [Fact]
    public void SetSizeWithCurrentAnchors_StretchedAxis_ResultsInRequestedSize()
    {
        using var kit = new UiTestKit(540, 960);
        var obj = kit.Element("E", new Vector2(0.25f, 0.5f), new Vector2(0.75f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 100), Vector2.Zero);
        var rt = obj.GetComponent<RectTransform>()!;
        // The horizontal anchors span half of 1080, so a width of 300 needs a sizeDelta of 300 -
        // 540 = -240. The vertical anchors coincide, so there the sizeDelta is the requested 80
        // itself.
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 300);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 80);
        Assert.Equal(300, rt.rect.width, 3);
        Assert.Equal(80, rt.rect.height, 3);
        Assert.Equal(new Vector2(-240, 80), rt.sizeDelta);
    }

    [Fact]
    public void Rotation_QuarterTurnAboutCornerPivot_TurnsCounterClockwiseOnScreen()
    {
        using var kit = new UiTestKit(1080, 1920);
        var obj = kit.Element("E", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 50), new Vector2(500, 500));
        obj.transform.localEulerAngles = new Vector3(0, 0, 90);
        var rt = obj.GetComponent<RectTransform>()!;
        var corners = rt.GetScreenCorners();
        // The bottom-right corner (700, 500) swings up to (500, 700).
        Assert.Equal(500, corners[3].X, 2);
        Assert.Equal(700, corners[3].Y, 2);
        // GetScreenRect leaves the rotation out, so code that needs the turned shape has to use
        // the corners or ContainsScreenPoint.
        Assert.Equal(new Rect(500, 500, 200, 50), rt.GetScreenRect());
        // Once turned, the element covers x 450 to 500 and y 500 to 700. The first point lies
        // inside that but outside the unturned rect; the second is the reverse.
        Assert.True(rt.ContainsScreenPoint(new Vector2(480, 650)));
        Assert.False(rt.ContainsScreenPoint(new Vector2(650, 520)));

        kit.ImageOn(obj);
        var list = new UiDrawList();
        UiSystem.BuildDrawList(kit.Engine, list);
        var quad = Assert.Single(list.Items);
        // With y pointing down in the draw list, the counter-clockwise turn changes sign. The quad
        // carries its unturned area, top edge at 1920 - 550, together with the pivot to turn it
        // about.
        Assert.Equal(-90, quad.Rotation, 3);
        Assert.Equal(500, quad.Pivot.X, 3);
        Assert.Equal(1920 - 500, quad.Pivot.Y, 3);
        Assert.Equal(new Rect(500, 1920 - 550, 200, 50), quad.Area);
    }

    [Fact]
    public void LocalScale_ParentScaled_ScalesChildrenAboutParentPivot()
    {
        using var kit = new UiTestKit(1080, 1920);
        var panel = kit.Box("Panel", new Vector2(400, 200), Vector2.Zero);
        // The panel scales about its centre (540, 960) to 800x100, so its corner moves to (140,
        // 910). The child starts from that scaled corner and takes on both factors, so 100x100
        // becomes 200x50.
        panel.transform.localScale = new Vector3(2, 0.5f, 1);
        var child = kit.Element("Child", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), Vector2.Zero, panel);
        Assert.Equal(new Rect(140, 910, 800, 100), panel.GetComponent<RectTransform>()!.GetScreenRect());
        Assert.Equal(new Rect(140, 910, 200, 50), child.GetComponent<RectTransform>()!.GetScreenRect());
    }
}
