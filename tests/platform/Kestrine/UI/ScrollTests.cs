/*
 * Drives Scrollbar and ScrollRect through simulated pointer and wheel frames and checks where the
 * handle and the content end up. The two Make helpers build the object trees, and the tests then
 * link them by assigning the scrollbar to the scroll view. In the vertical tests a normalized
 * position of 1 is the top and 0 the bottom, while the content's anchored Y grows from 0 as the
 * view moves down. Ends are compared without a tolerance, so a value that merely comes close to 0
 * or 1 fails.
 */
using System.Numerics;
using Kestrine;
using Kestrine.UI;

namespace Quenlith.Tests.Platform.Kestrine.UI;

public class ScrollTests
{
    /// <summary>A 600x800 scroll view in the middle of the canvas; content anchored at the viewport's top.</summary>
    internal static (ScrollRect scroll, RectTransform content) MakeScrollView(UiTestKit kit, float contentHeight)
    {
        var view = kit.Box("Scroll", new Vector2(600, 800), Vector2.Zero);
        var scroll = view.AddComponent<ScrollRect>();
        var viewport = kit.Fill("Viewport", view);
        kit.ImageOn(viewport, new Color(0.95f, 0.95f, 0.95f));
        // Both anchors and the pivot lie on the viewport's top edge, so the width stretches with
        // the viewport and contentHeight is the full height. Y therefore runs from 0 at the top to
        // contentHeight minus 800 at the bottom, for example 1200 for a height of 2000.
        var content = kit.Element("Content", new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, contentHeight), Vector2.Zero, viewport);
        scroll.viewport = viewport.GetComponent<RectTransform>();
        scroll.content = content.GetComponent<RectTransform>();
        return (scroll, content.GetComponent<RectTransform>()!);
    }

    /// <summary>A vertical scrollbar: track with a handle inside a sliding area.</summary>
    internal static Scrollbar MakeScrollbar(UiTestKit kit, SceneObject? parent = null, Vector2? position = null)
    {
        var obj = kit.Box("Scrollbar", new Vector2(40, 800), position ?? new Vector2(400, 0), parent);
        kit.ImageOn(obj, Color.gray);
        var bar = obj.AddComponent<Scrollbar>();
        var area = kit.Fill("Sliding Area", obj);
        var handle = kit.Element("Handle", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, area);
        kit.ImageOn(handle, Color.white);
        bar.handleRect = handle.GetComponent<RectTransform>();
        // A quarter of the 800 px track gives a 200 px handle and leaves 600 px of travel. A
        // scroll view that is linked to the bar replaces this size with its own ratio.
        bar.size = 0.25f;
        return bar;
    }

    [Fact]
    public void Scrollbar_DragHandleBeyondEnds_ReachesExactlyOneAndZero()
    {
        using var kit = new UiTestKit(1080, 1920);
        var bar = MakeScrollbar(kit);
        // Set before the listener is attached, so the list holds just the values that the drags
        // produce. At 0.5 the handle's centre falls on the track's centre, which is checked below.
        bar.SetValueWithoutNotify(0.5f);
        var seen = new List<float>();
        bar.onValueChanged.AddListener(seen.Add);
        kit.Engine.RunFrame();
        var track = bar.GetComponent<RectTransform>()!.GetScreenRect();
        var handle = bar.handleRect!.ScreenCenter;
        Assert.Equal(track.center.Y, handle.Y, 3);

        // The pointer ends 200 px above the track, so the value has to be clamped. At 1 the handle
        // covers the top quarter of its area, with anchors from 1 - 0.25 = 0.75 up to 1.
        kit.Drag(handle, new Vector2(handle.X, track.yMax + 200));
        Assert.Equal(1f, bar.value);
        Assert.Equal(1f, bar.handleRect.anchorMax.Y);
        Assert.Equal(0.75f, bar.handleRect.anchorMin.Y);

        // The handle's centre is read again because the first drag moved it; a press at the old
        // point would land on the track instead.
        kit.Drag(bar.handleRect.ScreenCenter, new Vector2(handle.X, track.yMin - 200));
        Assert.Equal(0f, bar.value);
        Assert.Contains(1f, seen);
        Assert.Equal(0f, seen[^1]);
    }

    [Fact]
    public void Scrollbar_PressOnTrack_BringsHandleUnderPointer()
    {
        using var kit = new UiTestKit(1080, 1920);
        var bar = MakeScrollbar(kit);
        kit.Engine.RunFrame();
        var track = bar.GetComponent<RectTransform>()!.GetScreenRect();
        // Handle 200 px long on an 800 px track: its centre can travel from 100 to 700 px up the track.
        var at = new Vector2(track.center.X, track.y + 400);
        kit.Tap(at);
        Assert.Equal(0.5f, bar.value, 4);
        // The handle now spans 300 to 500 px, so this press again lands on bare track. The value
        // becomes (250 - 100) / 600 = 0.25, just as the first tap gave (400 - 100) / 600 = 0.5.
        kit.Tap(new Vector2(track.center.X, track.y + 250));
        Assert.Equal(0.25f, bar.value, 4);
    }

    [Fact]
    public void Scrollbar_Wheel_StepsAndStopsExactlyAtTheEnds()
    {
        using var kit = new UiTestKit(1080, 1920);
        var bar = MakeScrollbar(kit);
        var over = UiTestKit.Center(bar);
        kit.Frame(over, false, wheel: 1);
        Assert.Equal(Scrollbar.WHEEL_STEP, bar.value, 5);
        // With the notch above, 16 steps go up and then 15 come down. The surplus steps must be
        // absorbed at the ends, since the comparisons with 1 and 0 are exact.
        for (var i = 0; i < 15; i++)
        {
            kit.Frame(over, false, wheel: 1);
        }
        Assert.Equal(1f, bar.value);
        for (var i = 0; i < 15; i++)
        {
            kit.Frame(over, false, wheel: -1);
        }
        Assert.Equal(0f, bar.value);
    }

    [Fact]
    public void ScrollRect_Wheel_MovesContentBySensitivityAndReachesEndsExactly()
    {
        // This canvas is drawn at half scale, yet the expected positions stay in reference pixels,
        // so scrolling must not depend on the screen's size.
        using var kit = new UiTestKit(540, 960);
        var (scroll, content) = MakeScrollView(kit, contentHeight: 2000);
        var bar = MakeScrollbar(kit, scroll.sceneObject, new Vector2(280, 0));
        scroll.verticalScrollbar = bar;
        var over = UiTestKit.Center(scroll.viewport!);
        kit.Engine.RunFrame();
        Assert.Equal(1f, scroll.verticalNormalizedPosition);
        Assert.Equal(1f, bar.value);
        // The bar's size is the visible share of the content, 800 / 2000 = 0.4, in place of the
        // 0.25 set by the helper.
        Assert.Equal(800f / 2000f, bar.size, 5);

        // Two notches towards the user move the content up by 120 px at 60 px each. The range is
        // 2000 - 800 = 1200 px, so the position drops from 1 to 0.9 and the bar follows.
        kit.Frame(over, false, wheel: -2);
        Assert.Equal(2 * scroll.scrollSensitivity, content.anchoredPosition.Y, 3);
        Assert.Equal(1f - 120f / 1200f, scroll.verticalNormalizedPosition, 4);
        Assert.Equal(scroll.verticalNormalizedPosition, bar.value, 4);

        // From 120 px the end is 1080 px away, or 18 notches; the other 12 must change nothing.
        for (var i = 0; i < 30; i++)
        {
            kit.Frame(over, false, wheel: -1);
        }
        Assert.Equal(0f, scroll.verticalNormalizedPosition);
        Assert.Equal(0f, bar.value);
        Assert.Equal(1200f, content.anchoredPosition.Y, 2);

        // Wheel over the scrollbar scrolls the view too.
        for (var i = 0; i < 30; i++)
        {
            kit.Frame(UiTestKit.Center(bar), false, wheel: 1);
        }
        Assert.Equal(1f, scroll.verticalNormalizedPosition);
        Assert.Equal(1f, bar.value);
        Assert.Equal(0f, content.anchoredPosition.Y, 2);
    }

    [Fact]
    public void ScrollRect_ScrollbarAndContent_StayInSyncBothWays()
    {
        using var kit = new UiTestKit(1080, 1920);
        var (scroll, content) = MakeScrollView(kit, contentHeight: 1600);
        var bar = MakeScrollbar(kit, scroll.sceneObject, new Vector2(280, 0));
        scroll.verticalScrollbar = bar;
        kit.Engine.RunFrame();

        // Scrollbar to content: 0.25 leaves three quarters of the 800 px range above.
        bar.value = 0.25f;
        // The content has moved without a frame being run: (1 - 0.25) * 800 = 600.
        Assert.Equal(600, content.anchoredPosition.Y, 2);
        Assert.Equal(0.25f, scroll.verticalNormalizedPosition, 4);

        // Content to scrollbar: drag the content down by 300 px.
        var at = UiTestKit.Center(scroll.viewport!) - new Vector2(100, 0);
        // The content follows the pointer one to one, from 600 to 300, which puts the bar at 1 -
        // 300 / 800 = 0.625.
        kit.Drag(at, at - new Vector2(0, 300));
        Assert.Equal(300, content.anchoredPosition.Y, 2);
        Assert.Equal(0.625f, bar.value, 4);

        // Drag the scrollbar's handle to the bottom end: the content shows its end exactly.
        kit.Drag(bar.handleRect!.ScreenCenter, bar.handleRect.ScreenCenter - new Vector2(0, 2000));
        Assert.Equal(0f, bar.value);
        Assert.Equal(0f, scroll.verticalNormalizedPosition);
        Assert.Equal(800, content.anchoredPosition.Y, 2);

        // Code moving the content shows on the scrollbar after the layout pass.
        content.anchoredPosition = new Vector2(0, 200);
        // A direct write to the content's position reaches the bar only through this frame, giving
        // 1 - 200 / 800 = 0.75. Setting the normalized position below updates both at once.
        kit.Engine.RunFrame();
        Assert.Equal(0.75f, bar.value, 4);
        scroll.verticalNormalizedPosition = 1f;
        Assert.Equal(1f, bar.value);
        Assert.Equal(0f, content.anchoredPosition.Y, 2);
    }

    [Fact]
    public void ScrollRect_Horizontal_WheelAndScrollbarWorkAlongX()
    {
        using var kit = new UiTestKit(1080, 1920);
        var view = kit.Box("Scroll", new Vector2(600, 300), Vector2.Zero);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.horizontal = true;
        scroll.vertical = false;
        kit.ImageOn(view);
        // Anchored and pivoted on the left edge with a stretched height, so X runs from 0 down to
        // -(1800 - 600) = -1200. No viewport is assigned in this test; the visible 600 px are
        // those of the view itself.
        var content = kit.Element("Content", Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(1800, 0), Vector2.Zero, view);
        scroll.content = content.GetComponent<RectTransform>();
        var barObj = kit.Box("Bar", new Vector2(600, 30), new Vector2(0, -200));
        var bar = barObj.AddComponent<Scrollbar>();
        bar.direction = SliderDirection.LeftToRight;
        kit.ImageOn(barObj);
        scroll.horizontalScrollbar = bar;
        kit.Engine.RunFrame();
        Assert.Equal(0f, scroll.horizontalNormalizedPosition);
        Assert.Equal(600f / 1800f, bar.size, 5);

        // Wheel towards the user moves on to the right.
        kit.Frame(UiTestKit.Center(view), false, wheel: -2);
        // Along X the normalized position starts at 0 on the left and grows to the right, so 120
        // of 1200 px reads as 0.1.
        Assert.Equal(-120, scroll.content!.anchoredPosition.X, 2);
        Assert.Equal(0.1f, bar.value, 4);
        bar.value = 1f;
        Assert.Equal(-1200, scroll.content.anchoredPosition.X, 2);
        Assert.Equal(1f, scroll.horizontalNormalizedPosition);
    }

    /// <summary>
    /// Positions written by code may lie outside the range until the next frame pulls them back.
    /// With 1600 px of content, -500 becomes 0 and 5000 becomes 800.
    /// </summary>
    [Fact]
    public void ScrollRect_ContentMovedPastEnd_IsClampedByLayout()
    {
        using var kit = new UiTestKit(1080, 1920);
        var (scroll, content) = MakeScrollView(kit, contentHeight: 1600);
        content.anchoredPosition = new Vector2(0, -500);
        kit.Engine.RunFrame();
        Assert.Equal(0f, content.anchoredPosition.Y, 3);
        content.anchoredPosition = new Vector2(0, 5000);
        kit.Engine.RunFrame();
        Assert.Equal(800f, content.anchoredPosition.Y, 3);
        Assert.Equal(0f, scroll.verticalNormalizedPosition);
    }

    /// <summary>
    /// Content of 300 px in an 800 px viewport leaves no range to scroll, so neither the drag nor
    /// the wheel may shift it, not even by a rounding error.
    /// </summary>
    [Fact]
    public void ScrollRect_ContentSmallerThanView_DoesNotMove()
    {
        using var kit = new UiTestKit(1080, 1920);
        var (scroll, content) = MakeScrollView(kit, contentHeight: 300);
        var at = UiTestKit.Center(scroll.viewport!);
        kit.Drag(at, at + new Vector2(0, 200));
        kit.Frame(at, false, wheel: -3);
        Assert.Equal(Vector2.Zero, content.anchoredPosition);
    }
}
