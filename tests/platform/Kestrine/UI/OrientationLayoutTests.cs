/*
 * Checks that OrientationLayout gives a listed rect its landscape anchors and size when the screen
 * becomes wider than tall, and restores the earlier ones when it turns back. The test resizes a
 * headless host and runs a frame after each change, before reading the rect.
 */
using System.Numerics;
using Kestrine;
using Kestrine.UI;
using Quenlith.Tests.Platform.Kestrine.Core;

namespace Quenlith.Tests.Platform.Kestrine.UI;

public class OrientationLayoutTests
{
    [Fact]
    public void ListedRects_TakeTheirLandscapePlace_AndComeBackInPortrait()
    {
        using var e = new BareEngine(new HeadlessHost(540, 1170));
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var card = new SceneObject("Card");
        card.transform.SetParent(canvas.transform, false);
        var rect = card.AddComponent<RectTransform>();
        rect.anchorMin = new(0, 1);
        rect.anchorMax = new(1, 1);
        rect.sizeDelta = new(-96, 400);
        var layoutObject = new SceneObject("Layout");
        // The object stays inactive while its list is filled, so the component becomes active with
        // its entry already there.
        layoutObject.SetActive(false);
        var layout = layoutObject.AddComponent<OrientationLayout>();
        layout.landscape.Add(new LandscapeRect { target = rect, anchorMin = new(0.5f, 0), anchorMax = new(1, 1), size = new(-64, -100) });
        layoutObject.SetActive(true);
        e.Engine.RunFrame();
        Assert.Equal(new Vector2(0, 1), rect.anchorMin);

        e.Host.Resize(1280, 720);
        e.Engine.RunFrame();
        Assert.Equal(new Vector2(0.5f, 0), rect.anchorMin);
        Assert.Equal(new Vector2(-64, -100), rect.sizeDelta);
        var wide = rect.GetScreenRect();
        // The landscape anchors start at half of 1280, so the card must stay in the right half;
        // the 1 allows for rounding.
        Assert.True(wide.x >= 640 - 1 && wide.xMax <= 1280, $"{wide}");

        e.Host.Resize(540, 1170);
        e.Engine.RunFrame();
        Assert.Equal(new Vector2(0, 1), rect.anchorMin);
        Assert.Equal(new Vector2(-96, 400), rect.sizeDelta);
    }
}
