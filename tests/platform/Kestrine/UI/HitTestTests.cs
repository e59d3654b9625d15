/*
 * Checks which element a screen point hits, and that the layout kept between frames follows
 * changes. The first class calls Raycast directly on overlapping, clipped, disabled and turned
 * elements. The second changes something after the layout has settled, runs a frame, then compares
 * hit testing, drawing and clicks, or reads NodeVersions to see which elements were laid out
 * again. The default kit screen is 540x960 with half a pixel to a canvas unit, so an offset of 150
 * units is 75 pixels.
 */
using System.Numerics;
using Kestrine;
using Kestrine.UI;

namespace Quenlith.Tests.Platform.Kestrine.UI;

public class HitTestTests
{
    /// <summary>
    /// The middle of the 540x960 screen, where boxes placed at offset zero are centred.
    /// </summary>
    static readonly Vector2 sCenter = new(270, 480);

    [Fact]
    public void Raycast_OverlappingCanvases_HigherSortingOrderWinsWhateverTheCreationOrder()
    {
        using var kit = new UiTestKit();
        var low = kit.Box("Low", new Vector2(400, 400), Vector2.Zero);
        kit.ImageOn(low);
        kit.Canvas.sortingOrder = 5;
        var otherRoot = new SceneObject("Overlay");
        var overlay = otherRoot.AddComponent<Canvas>();
        overlay.sortingOrder = 2;
        var high = kit.Box("High", new Vector2(400, 400), Vector2.Zero, otherRoot);
        kit.ImageOn(high);

        // Low wins with order 5 against 2, although the other canvas was made later. Raising that
        // one to 9 turns the result round without a frame in between.
        Assert.Same(low, kit.Ui.Raycast(sCenter));
        overlay.sortingOrder = 9;
        Assert.Same(high, kit.Ui.Raycast(sCenter));
    }

    [Fact]
    public void Raycast_Siblings_LaterSiblingAndChildrenAreOnTop()
    {
        using var kit = new UiTestKit();
        var first = kit.Box("First", new Vector2(400, 400), Vector2.Zero);
        kit.ImageOn(first);
        var second = kit.Box("Second", new Vector2(400, 400), Vector2.Zero);
        kit.ImageOn(second);
        Assert.Same(second, kit.Ui.Raycast(sCenter));

        // The child reaches 25 pixels from the centre and its parent 100, so the point 80 pixels
        // to the right used below hits the parent alone.
        var child = kit.Box("Child", new Vector2(100, 100), Vector2.Zero, first);
        kit.ImageOn(child);
        // Moves First above Second together with its child; until then Second covers both.
        first.transform.SetAsLastSibling();
        Assert.Same(child, kit.Ui.Raycast(sCenter));
        // Outside the child, the parent itself.
        Assert.Same(first, kit.Ui.Raycast(sCenter + new Vector2(80, 0)));
    }

    [Fact]
    public void Raycast_BlocksRaycastsOff_PointerPassesToWhatLiesBehind()
    {
        using var kit = new UiTestKit();
        var back = kit.Box("Back", new Vector2(400, 400), Vector2.Zero);
        kit.ImageOn(back);
        var front = kit.Box("Front", new Vector2(400, 400), Vector2.Zero);
        kit.ImageOn(front);
        var inner = kit.Box("Inner", new Vector2(100, 100), Vector2.Zero, front);
        kit.ImageOn(inner);
        var group = front.AddComponent<CanvasGroup>();
        // The setting reaches the inner box as well, so the pointer falls through the whole front
        // subtree to the back.
        group.blocksRaycasts = false;
        Assert.Same(back, kit.Ui.Raycast(sCenter));

        // A group below that ignores its parents takes the pointer again.
        var own = inner.AddComponent<CanvasGroup>();
        own.ignoreParentGroups = true;
        Assert.Same(inner, kit.Ui.Raycast(sCenter));
    }

    [Fact]
    public void Raycast_RaycastTargetOffInactiveOrDisabled_IsNotHit()
    {
        using var kit = new UiTestKit();
        var back = kit.Box("Back", new Vector2(400, 400), Vector2.Zero);
        kit.ImageOn(back);
        var front = kit.Box("Front", new Vector2(400, 400), Vector2.Zero);
        var image = kit.ImageOn(front);

        // Three separate ways to drop out of hit testing. Each is undone before the next, so that
        // one cannot hide another.
        image.raycastTarget = false;
        Assert.Same(back, kit.Ui.Raycast(sCenter));
        image.raycastTarget = true;
        image.enabled = false;
        Assert.Same(back, kit.Ui.Raycast(sCenter));
        image.enabled = true;
        front.SetActive(false);
        Assert.Same(back, kit.Ui.Raycast(sCenter));
        front.SetActive(true);
        Assert.Same(front, kit.Ui.Raycast(sCenter));
        // The boxes cover x 170 to 370 and y 380 to 580, so this corner point has nothing under
        // it, and a miss gives null.
        Assert.Null(kit.Ui.Raycast(new Vector2(5, 5)));
    }

    [Fact]
    public void Raycast_ContentOutsideScrollViewport_IsClipped()
    {
        using var kit = new UiTestKit();
        var view = kit.Box("Scroll", new Vector2(400, 400), Vector2.Zero);
        var scroll = view.AddComponent<ScrollRect>();
        var viewport = kit.Fill("Viewport", view);
        kit.ImageOn(viewport);
        // Hangs from the viewport's top edge and is 1200 units tall against 400 visible, which
        // leaves a scroll range of 800.
        var content = kit.Element("Content", new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, 1200), Vector2.Zero, viewport);
        scroll.viewport = viewport.GetComponent<RectTransform>();
        scroll.content = content.GetComponent<RectTransform>();
        // An item halfway down the content: below the viewport on screen.
        var item = kit.Element("Item", new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, 100), new Vector2(0, -600), content);
        kit.ImageOn(item);
        var itemCenter = item.GetComponent<RectTransform>()!.ScreenCenter;
        // Confirms the setup: the item's centre is 650 units below the top, past the 400 visible.
        // Without this check, a null hit could have another cause.
        Assert.True(itemCenter.Y < viewport.GetComponent<RectTransform>()!.GetScreenRect().yMin);
        Assert.Null(kit.Ui.Raycast(itemCenter));

        // Scrolled into view, it is hit.
        scroll.verticalNormalizedPosition = 0.5f;
        // Half of the 800 unit range moves the content up by 400, so the item's centre is now 250
        // below the top and inside the viewport. The centre is read again because it has moved.
        Assert.Same(item, kit.Ui.Raycast(item.GetComponent<RectTransform>()!.ScreenCenter));
    }

    [Fact]
    public void Raycast_TurnedElement_HitsWhereItIsDrawn()
    {
        using var kit = new UiTestKit();
        var bar = kit.Box("Bar", new Vector2(400, 40), Vector2.Zero);
        kit.ImageOn(bar);
        // The bar is 200x20 pixels; turned by 90 degrees it reaches 100 up and down but only 10
        // sideways. Testing against the unturned rectangle would swap the two results below.
        bar.transform.localEulerAngles = new Vector3(0, 0, 90);
        Assert.Same(bar, kit.Ui.Raycast(sCenter + new Vector2(0, 90)));
        Assert.Null(kit.Ui.Raycast(sCenter + new Vector2(90, 0)));
    }
}

/// <summary>
/// The layout kept from pass to pass: whatever changes between frames (fields, poses, the hierarchy, the screen)
/// is where the next frame's taps and draws find it, and only what changed is laid out again.
/// </summary>
public class LayoutCacheTests
{
    static readonly Vector2 sCenter = new(270, 480);
    /// <summary>
    /// Where an element at offset (150, 0) is centred: 150 units are 75 pixels.
    /// </summary>
    static readonly Vector2 sRight = new(270 + 75, 480);

    /// <summary>
    /// Each row names one kind of change in the switch below. The rows that change a parent or the
    /// screen leave the item's own fields alone in that last step, so the change has to reach it
    /// from above.
    /// </summary>
    [Theory]
    [InlineData("anchored position")]
    [InlineData("parent's size delta")]
    [InlineData("parent's anchors")]
    [InlineData("local position")]
    [InlineData("parent's local scale")]
    [InlineData("moved to another parent")]
    [InlineData("screen resized")]
    public void ChangeBetweenFrames_TheNextFrameHitsAndDrawsTheNewPlace(string change)
    {
        using var kit = new UiTestKit();
        var parent = kit.Box("Parent", new Vector2(200, 200), Vector2.Zero);
        var other = kit.Box("Other", new Vector2(200, 200), new Vector2(300, 0));
        var item = kit.Box("Item", new Vector2(100, 100), Vector2.Zero, parent);
        kit.ImageOn(item, Color.red);
        var clicks = 0;
        item.AddComponent<Button>().onClick.AddListener(() => clicks++);
        // Lets the layout settle first; a change made before any layout existed would not test
        // whether a kept one is renewed.
        kit.Engine.RunFrames(2);
        var rt = item.GetComponent<RectTransform>()!;
        var prt = parent.GetComponent<RectTransform>()!;
        Assert.Same(item, kit.Ui.Raycast(sCenter));

        switch (change)
        {
            case "anchored position":
                rt.anchoredPosition = new Vector2(300, 0);
                break;
            case "parent's size delta":
                // The item keeps the parent's centre, which does not move: stretch it to the parent's right edge.
                rt.anchorMin = rt.anchorMax = new Vector2(1, 0.5f);
                // Lays out the new anchors first, so that the parent's size is the only change
                // left for the frame under test.
                kit.Engine.RunFrame();
                // The parent's right edge, and the item anchored to it, goes from 100 to 400 units
                // off centre, which is 50 to 200 pixels.
                prt.sizeDelta = new Vector2(800, 200);
                break;
            case "parent's anchors":
                // The anchor is a fraction of the canvas width, so 300 / 1080 shifts the parent by
                // 300 units, or 150 pixels.
                prt.anchorMin = prt.anchorMax = new Vector2(0.5f + 300f / 1080, 0.5f);
                break;
            case "local position":
                item.transform.localPosition = new Vector3(300, 0, 0);
                break;
            case "parent's local scale":
                rt.anchoredPosition = new Vector2(100, 0);
                kit.Engine.RunFrame();
                // Scaling about the parent's centre triples the item's offset from 100 to 300
                // units; at offset zero, scaling would not move it.
                parent.transform.localScale = new Vector3(3, 1, 1);
                break;
            case "moved to another parent":
                // With false the item keeps its local placement and so jumps to the other parent,
                // 300 units to the right. Keeping its world place would leave it where it was.
                item.transform.SetParent(other.transform, false);
                break;
            case "screen resized":
                // Twice as wide: the canvas scales up and the centre moves right by 270.
                rt.anchoredPosition = new Vector2(-120, 0);
                // Settles the item at 210 on the old screen, 60 pixels left of the centre, before
                // the resize.
                kit.Engine.RunFrame();
                kit.Host.Resize(1080, 960);
                break;
        }
        kit.Engine.RunFrame();
        var centre = rt.ScreenCenter;
        // Guards the checks that follow: if the item had not moved, a stale layout would pass them
        // too.
        Assert.True(MathF.Abs(centre.X - sCenter.X) > 100, $"{change}: the item did not move ({centre})");
        Assert.Same(item, kit.Ui.Raycast(centre));
        var list = new UiDrawList();
        UiSystem.BuildDrawList(kit.Engine, list);
        var drawn = Assert.Single(list.Items, i => i.Color == Color.red);
        // Only x is compared, since the changes are horizontal and x is not flipped between screen
        // and draw coordinates.
        Assert.Equal(centre.X, drawn.Area.center.X, 2);
        kit.Tap(centre);
        // The tap goes through the whole input path, and the count also rules out a double click
        // event.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void DestroyedAndInactive_LeaveNoStaleHits_AndComeBackWhenMadeAgain()
    {
        using var kit = new UiTestKit();
        var item = kit.Box("Item", new Vector2(100, 100), Vector2.Zero);
        kit.ImageOn(item);
        // Puts the item into the kept layout before it is destroyed, so a leftover entry could be
        // noticed.
        kit.Engine.RunFrame();
        Assert.Same(item, kit.Ui.Raycast(sCenter));
        EngineObject.Destroy(item);
        kit.Engine.RunFrame();
        Assert.Null(kit.Ui.Raycast(sCenter));

        var again = kit.Box("Again", new Vector2(100, 100), new Vector2(150, 0));
        kit.ImageOn(again);
        kit.Engine.RunFrame();
        Assert.Same(again, kit.Ui.Raycast(sRight));
        kit.CanvasObject.SetActive(false);
        kit.Engine.RunFrame();
        Assert.Null(kit.Ui.Raycast(sRight));
        kit.CanvasObject.SetActive(true);
        // No frame runs after the canvas is switched back on, so the hit test itself must notice
        // the change.
        Assert.Same(again, kit.Ui.Raycast(sRight));
    }

    [Fact]
    public void SteadyFrames_KeepEveryFrame_AChangeLaysOutOnlyItsSubtree()
    {
        using var kit = new UiTestKit();
        var a = kit.Box("A", new Vector2(100, 100), new Vector2(-150, 0));
        var aChild = kit.Box("AChild", new Vector2(50, 50), Vector2.Zero, a);
        var b = kit.Box("B", new Vector2(100, 100), new Vector2(150, 0));
        kit.Engine.RunFrames(2);
        // The versions come back in argument order: A, its child, then B. An unchanged value means
        // that the element was not laid out again.
        var before = kit.Ui.NodeVersions(a, aChild, b);
        kit.Engine.RunFrames(3);
        Assert.Equal(before, kit.Ui.NodeVersions(a, aChild, b));

        // A shift of only 10 units must renew A and its child, whose place depends on it, while
        // the sibling B keeps its version.
        a.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-160, 0);
        kit.Engine.RunFrame();
        var after = kit.Ui.NodeVersions(a, aChild, b);
        Assert.NotEqual(before[0], after[0]);
        Assert.NotEqual(before[1], after[1]);
        Assert.Equal(before[2], after[2]);
    }
}
