/*
 * Checks the flat list of draw items that UiSystem.BuildDrawList makes from the UI tree: order,
 * clipping, colours and image details. UiTestKit makes the engine, a canvas and the elements, and
 * Build then collects the items from the current state into a new list. Layout is given in canvas
 * units with y upwards, while item areas are screen pixels measured from the top left, so expected
 * values include the canvas scale and a vertical flip. On the 540x960 screen one canvas unit is
 * half a pixel.
 */
using System.Numerics;
using Kestrine;
using Kestrine.UI;

namespace Quenlith.Tests.Platform.Kestrine.UI;

public class DrawListTests
{
    static readonly Color sRed = new(1, 0, 0);
    static readonly Color sBlue = new(0, 0, 1);
    static readonly Color sGreen = new(0, 1, 0);

    /// <summary>
    /// A fresh list on each call keeps items of an earlier build out of the next comparison.
    /// </summary>
    static List<UiDrawItem> Build(UiTestKit kit)
    {
        var list = new UiDrawList();
        UiSystem.BuildDrawList(kit.Engine, list);
        return list.Items;
    }

    [Fact]
    public void BuildDrawList_CanvasesAscendingThenDepthFirst_TopLeftPixels()
    {
        using var kit = new UiTestKit(540, 960);
        kit.Canvas.sortingOrder = 3;
        var panel = kit.Element("Panel", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400, 200), new Vector2(100, 100));
        kit.ImageOn(panel, sRed);
        var child = kit.Box("Child", new Vector2(100, 100), Vector2.Zero, panel);
        kit.ImageOn(child, sGreen);
        var sibling = kit.Box("Sibling", new Vector2(50, 50), Vector2.Zero);
        kit.ImageOn(sibling, sBlue);
        var backRoot = new SceneObject("Back");
        // This canvas is made last but has the lowest order, -1 against 3, so its backdrop must
        // still come first.
        backRoot.AddComponent<Canvas>().sortingOrder = -1;
        var back = kit.Fill("Backdrop", backRoot);
        kit.ImageOn(back, Color.black);

        var items = Build(kit);
        // The child comes between its parent and the parent's sibling: a subtree is finished
        // before the next sibling starts.
        Assert.Equal([Color.black, sRed, sGreen, sBlue], items.Select(i => i.Color));
        Assert.All(items, i => Assert.Equal(UiDrawKind.Quad, i.Kind));
        // Panel: 200x100 screen pixels with its bottom-left at (50, 50) -> top-left at (50, 960 - 150).
        Assert.Equal(new Rect(50, 810, 200, 100), items[1].Area);
        Assert.Equal(new Rect(0, 0, 540, 960), items[0].Area);
    }

    [Fact]
    public void BuildDrawList_InactiveOrDisabled_AreLeftOut()
    {
        using var kit = new UiTestKit();
        var a = kit.Box("A", new Vector2(100, 100), Vector2.Zero);
        var imageA = kit.ImageOn(a, sRed);
        var b = kit.Box("B", new Vector2(100, 100), Vector2.Zero);
        kit.ImageOn(b, sBlue);
        // Three switches of growing reach: the image's own flag, its object's active state, and
        // the canvas, which takes everything under it along.
        imageA.enabled = false;
        Assert.Equal([sBlue], Build(kit).Select(i => i.Color));
        imageA.enabled = true;
        b.SetActive(false);
        Assert.Equal([sRed], Build(kit).Select(i => i.Color));
        kit.Canvas.enabled = false;
        Assert.Empty(Build(kit));
    }

    [Fact]
    public void BuildDrawList_ScrollViewport_ClipsItsContent()
    {
        using var kit = new UiTestKit(1080, 1920);
        var (scroll, content) = ScrollTests.MakeScrollView(kit, 2000);
        var item = kit.Element("Item", new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, 100), Vector2.Zero, content.sceneObject);
        kit.ImageOn(item, sRed);
        var after = kit.Box("After", new Vector2(10, 10), Vector2.Zero);
        kit.ImageOn(after, sBlue);

        var items = Build(kit);
        // The item lies between push and pop, while the sibling added after the scroll view comes
        // after the pop and is not clipped. The two must stay paired, or later items would inherit
        // the clip.
        Assert.Equal([UiDrawKind.Quad, UiDrawKind.PushClip, UiDrawKind.Quad, UiDrawKind.PopClip, UiDrawKind.Quad], items.Select(i => i.Kind));
        var viewport = scroll.viewport!.GetScreenRect();
        // GetScreenRect measures y from the bottom, so the top edge in draw coordinates is the
        // screen height minus yMax.
        Assert.Equal(new Rect(viewport.x, 1920 - viewport.yMax, viewport.width, viewport.height), items[1].Area);
        Assert.Equal(sRed, items[2].Color);
    }

    [Fact]
    public void BuildDrawList_ButtonStates_TintTargetGraphic()
    {
        using var kit = new UiTestKit();
        var button = kit.ButtonAt("Ok", new Vector2(400, 140), Vector2.Zero);
        var image = button.GetComponent<Image>()!;
        image.color = new Color(0.2f, 0.4f, 0.8f);
        var colors = button.colors;
        colors.pressedColor = new Color(0.5f, 0.5f, 0.5f);
        // The changed colour block is assigned back, so the test does not depend on whether the
        // getter hands out a copy.
        button.colors = colors;
        var at = UiTestKit.Center(button);

        // The pointer is away from the button, and the normal tint leaves the image colour as it
        // is.
        kit.Frame(new Vector2(5, 5), false);
        Assert.Equal(image.color, Build(kit)[0].Color);
        kit.Frame(at, true);
        // Tints multiply by channel: (0.2, 0.4, 0.8) times 0.5 gives (0.1, 0.2, 0.4).
        Assert.Equal(image.color * colors.pressedColor, Build(kit)[0].Color);
        kit.Frame(at, false);
        // Released but still over the button, so it falls back to highlighted and not to normal.
        Assert.Equal(image.color * colors.highlightedColor, Build(kit)[0].Color);
        button.interactable = false;
        // No frame runs after interactable is cleared: the list picks up the new state when it is
        // built.
        Assert.Equal(image.color * colors.disabledColor, Build(kit)[0].Color);
    }

    [Fact]
    public void BuildDrawList_CanvasGroupAlpha_MultipliesSubtree()
    {
        using var kit = new UiTestKit();
        var panel = kit.Box("Panel", new Vector2(400, 400), Vector2.Zero);
        kit.ImageOn(panel, new Color(1, 1, 1, 0.8f));
        panel.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = kit.Box("Inner", new Vector2(100, 100), Vector2.Zero, panel);
        kit.ImageOn(inner, sRed);
        var nested = kit.Box("Nested", new Vector2(50, 50), Vector2.Zero, inner);
        kit.ImageOn(nested, sBlue);
        nested.AddComponent<CanvasGroup>().alpha = 0.5f;

        var alphas = Build(kit).Select(i => i.Color.a).ToArray();
        // Group alphas multiply down the tree: 0.8 x 0.5 = 0.4 for the panel, 1 x 0.5 = 0.5 for
        // the inner box, and 1 x 0.5 x 0.5 = 0.25 under the second group.
        Assert.Equal([0.4f, 0.5f, 0.25f], alphas);

        // At zero the whole subtree is left out instead of being listed with transparent items.
        panel.GetComponent<CanvasGroup>()!.alpha = 0;
        Assert.Empty(Build(kit));
    }

    [Fact]
    public void BuildDrawList_ImageDetails_RadiusScaledFillAndTexture()
    {
        using var kit = new UiTestKit(540, 960);
        var obj = kit.Box("Bar", new Vector2(400, 100), Vector2.Zero);
        var image = kit.ImageOn(obj);
        image.cornerRadius = 24;
        image.type = ImageType.Filled;
        image.fillMethod = FillMethod.Radial360;
        image.fillAmount = 0.3f;
        image.sprite = new Texture2D(4, 4);
        var raw = kit.Box("Raw", new Vector2(100, 100), Vector2.Zero).AddComponent<RawImage>();
        raw.texture = image.sprite;
        raw.uvRect = new Rect(0, 0, 0.5f, 1);

        var items = Build(kit);
        // The radius is a length and scales with the canvas, 24 units to 12 pixels, whereas the
        // fill amount below is a fraction and stays 0.3.
        Assert.Equal(12, items[0].CornerRadius, 4);
        Assert.Equal(FillMethod.Radial360, items[0].FillMethod);
        Assert.Equal(0.3f, items[0].FillAmount);
        Assert.Same(image.sprite, items[0].Texture);
        Assert.Same(image.sprite, items[1].Texture);
        // The left half of the texture, passed on in texture fractions without canvas scaling.
        Assert.Equal(new Rect(0, 0, 0.5f, 1), items[1].Uv);
    }
}
