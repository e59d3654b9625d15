using System.Numerics;
using Kestrine;
using Kestrine.UI;

namespace Quenlith.Tests.Platform.Kestrine.UI;

public class HitTestTests
{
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

        var child = kit.Box("Child", new Vector2(100, 100), Vector2.Zero, first);
        kit.ImageOn(child);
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
        var content = kit.Element("Content", new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, 1200), Vector2.Zero, viewport);
        scroll.viewport = viewport.GetComponent<RectTransform>();
        scroll.content = content.GetComponent<RectTransform>();
        // An item halfway down the content: below the viewport on screen.
        var item = kit.Element("Item", new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, 100), new Vector2(0, -600), content);
        kit.ImageOn(item);
        var itemCenter = item.GetComponent<RectTransform>()!.ScreenCenter;
        Assert.True(itemCenter.Y < viewport.GetComponent<RectTransform>()!.GetScreenRect().yMin);
        Assert.Null(kit.Ui.Raycast(itemCenter));

        // Scrolled into view, it is hit.
        scroll.verticalNormalizedPosition = 0.5f;
        Assert.Same(item, kit.Ui.Raycast(item.GetComponent<RectTransform>()!.ScreenCenter));
    }

    [Fact]
    public void Raycast_TurnedElement_HitsWhereItIsDrawn()
    {
        using var kit = new UiTestKit();
        var bar = kit.Box("Bar", new Vector2(400, 40), Vector2.Zero);
        kit.ImageOn(bar);
        bar.transform.localEulerAngles = new Vector3(0, 0, 90);
        Assert.Same(bar, kit.Ui.Raycast(sCenter + new Vector2(0, 90)));
        Assert.Null(kit.Ui.Raycast(sCenter + new Vector2(90, 0)));
    }
}
