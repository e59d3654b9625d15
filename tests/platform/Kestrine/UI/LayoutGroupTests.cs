/*
 * Checks how layout groups place and size their children, by building a small scene in a
 * UiTestKit, running a frame and comparing screen rectangles. Groups and children are set up
 * first, RunFrame then lets the layout pass move them, and RectOf reads the result, so a change
 * made after a frame needs another frame before it shows. Three of the four tests fill the 600x800
 * Panel, while the fitter test builds its own list. Screen y grows upward here, so the panel's top
 * edge is y = 900 and stacking downward means smaller y values.
 */
using System.Numerics;
using Kestrine;
using Kestrine.UI;

namespace Quenlith.Tests.Platform.Kestrine.UI;

public class LayoutGroupTests
{
    /// <summary>A 600x800 panel (reference pixels, scale 1 on a 1080x1920 screen) whose bottom-left is at (100, 100).</summary>
    static SceneObject Panel(UiTestKit kit) =>
        kit.Element("Panel", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(600, 800), new Vector2(100, 100));

    static Rect RectOf(SceneObject o) => o.GetComponent<RectTransform>()!.GetScreenRect();

    [Fact]
    public void VerticalGroup_ButtonsMadeFromATemplate_StackFromTheTopAfterThePass()
    {
        using var kit = new UiTestKit(1080, 1920);
        var panel = Panel(kit);
        var group = panel.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset { left = 20, top = 10 };
        group.spacing = 5;
        // The template's own position, 400 to the side, is copied into each clone. The expected
        // rects hold only if the group overwrites it.
        var template = kit.ButtonAt("Template", new Vector2(300, 100), new Vector2(400, 0));
        template.sceneObject.SetActive(false);

        var buttons = new List<SceneObject>();
        for (var i = 0; i < 3; i++)
        {
            // Cloning an inactive object gives an inactive copy, so each one has to be switched on
            // or the group would skip it.
            var copy = EngineObject.Instantiate(template.sceneObject, panel.transform);
            copy.SetActive(true);
            buttons.Add(copy);
        }
        kit.Engine.RunFrame();

        // Panel top at y = 900: the first button's top 10 below it, each next one 105 lower; all 20 from the left.
        for (var i = 0; i < 3; i++)
        {
            // The step of 105 is the height of 100 plus the spacing of 5, which gives bottoms at
            // 790, 685 and 580.
            Assert.Equal(new Rect(120, 900 - 10 - 100 - 105 * i, 300, 100), RectOf(buttons[i]));
        }
        // The tap goes to what is drawn: the third button, not the template's own place.
        var clicks = 0;
        buttons[2].GetComponent<Button>()!.onClick.AddListener(() => clicks++);
        kit.Tap(RectOf(buttons[2]).center);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The children are 200 and 100 wide with 10 between them, 310 in all. Centred, they start at
    /// 100 + (600 - 310) / 2 = 245; right-aligned, at 700 - 310 = 390. Controlled height stretches
    /// both to the panel's 800. Controlled and expanded width splits the remaining 590 into two
    /// equal shares of 295, whatever widths the children had.
    /// </summary>
    public static TheoryData<TextAnchor, bool, bool, Rect, Rect> HorizontalCases => new()
    {
        // alignment, control height, control+expand width -> first and second child on screen
        { TextAnchor.UpperLeft, false, false, new Rect(100, 800, 200, 100), new Rect(310, 800, 100, 50 * 2) },
        { TextAnchor.MiddleCenter, false, false, new Rect(245, 450, 200, 100), new Rect(455, 450, 100, 100) },
        { TextAnchor.LowerRight, false, false, new Rect(390, 100, 200, 100), new Rect(600, 100, 100, 100) },
        { TextAnchor.UpperLeft, true, false, new Rect(100, 100, 200, 800), new Rect(310, 100, 100, 800) },
        { TextAnchor.UpperLeft, false, true, new Rect(100, 800, 295, 100), new Rect(405, 800, 295, 100) },
    };

    [Theory]
    [MemberData(nameof(HorizontalCases))]
    public void HorizontalGroup_AlignmentAndControl_PlaceChildrenLeftToRight(TextAnchor alignment, bool controlHeight, bool expandWidth, Rect first, Rect second)
    {
        using var kit = new UiTestKit(1080, 1920);
        var panel = Panel(kit);
        var group = panel.AddComponent<HorizontalLayoutGroup>();
        group.spacing = 10;
        group.childAlignment = alignment;
        group.childControlHeight = controlHeight;
        // One flag drives both width settings, because expansion changes a child's size only when
        // the group also controls that size.
        group.childControlWidth = expandWidth;
        group.childForceExpandWidth = expandWidth;
        var a = kit.Box("A", new Vector2(200, 100), Vector2.Zero, panel);
        var b = kit.Box("B", new Vector2(100, 100), Vector2.Zero, panel);
        kit.Engine.RunFrame();
        Assert.Equal(first, RectOf(a));
        Assert.Equal(second, RectOf(b));
    }

    [Fact]
    public void Group_InactiveAndIgnoredChildren_LeaveNoGap_ReverseStacksFromTheLast()
    {
        using var kit = new UiTestKit(1080, 1920);
        var panel = Panel(kit);
        var group = panel.AddComponent<VerticalLayoutGroup>();
        var a = kit.Box("A", new Vector2(100, 100), Vector2.Zero, panel);
        // The hidden and the free child sit between A and B in sibling order, so if either took a
        // slot, B would land 100 lower than expected.
        var hidden = kit.Box("Hidden", new Vector2(100, 100), Vector2.Zero, panel);
        hidden.SetActive(false);
        var free = kit.Box("Free", new Vector2(100, 100), new Vector2(250, 0), panel);
        free.AddComponent<LayoutElement>().ignoreLayout = true;
        var b = kit.Box("B", new Vector2(100, 50), Vector2.Zero, panel);
        kit.Engine.RunFrame();
        Assert.Equal(new Rect(100, 800, 100, 100), RectOf(a));
        Assert.Equal(new Rect(100, 750, 100, 50), RectOf(b));
        // Left where its own anchors put it: the panel's centre plus 250.
        Assert.Equal(new Rect(600, 450, 100, 100), RectOf(free));

        // Now B is stacked first, from 900 down to 850, and A follows from 850 to 750.
        group.reverseArrangement = true;
        kit.Engine.RunFrame();
        Assert.Equal(new Rect(100, 850, 100, 50), RectOf(b));
        Assert.Equal(new Rect(100, 750, 100, 100), RectOf(a));
    }

    [Fact]
    public void ContentSizeFitter_GrowsTheListWithItsChildren()
    {
        using var kit = new UiTestKit(1080, 1920);
        // Anchors and pivot are all at the top left, so added height extends the list downward
        // while its top edge stays put. The starting height of 10 is far too small on purpose, so
        // the fitter has to replace it.
        var list = kit.Element("List", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(400, 10), Vector2.Zero);
        var group = list.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset { top = 10, bottom = 10 };
        group.spacing = 20;
        list.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 4; i++)
        {
            kit.Box("Item" + i, new Vector2(400, 100), Vector2.Zero, list);
        }
        kit.Engine.RunFrame();
        var rt = list.GetComponent<RectTransform>()!;
        // Four items of 100, three gaps of 20 and 10 of padding at each end make 480. The width
        // stays 400, since a fit is set for the vertical axis alone.
        Assert.Equal(new Vector2(400, 10 + 4 * 100 + 3 * 20 + 10), rt.sizeDelta);
        Assert.Equal(new Rect(0, 1920 - 480, 400, 480), rt.GetScreenRect());
    }
}
