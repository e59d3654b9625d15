/*
 * Checks how mouse and touch input reaches UI elements: clicks, button states, toggles, sliders,
 * selection, custom handlers and dragging inside a scroll view. Tests place controls with a
 * UiTestKit and play input through Frame, Tap and Drag, or set touches on the host and run frames
 * directly. They then look at listener counts, control state or what two helper components
 * recorded. PressProbe shows what game code sees in Update once the UI has had the press, and
 * PointerLog records the events sent to an object. A click needs a press frame and a later release
 * frame, so the order of the frames matters.
 */
using System.Numerics;
using Kestrine;
using Kestrine.UI;

namespace Quenlith.Tests.Platform.Kestrine.UI;

/// <summary>Records what a component sees of the pointer in Update, after the UI has had it.</summary>
public sealed class PressProbe : Component
{
    public int downs;
    /// <summary>
    /// Gathered with |= over the frames, so a short press isn't missed. Once true it stays true, so
    /// a test expecting false must check before pressing on UI.
    /// </summary>
    public bool takenByUi;

    protected internal override void Update()
    {
        // A press that the UI has taken doesn't show up here, so downs counts the presses left
        // over for the game.
        if (global::Kestrine.Input.GetMouseButtonDown(0))
        {
            downs++;
        }
        takenByUi |= Engine.RequireCurrent().Input.PressTakenByUi;
    }
}

/// <summary>A custom component that logs every pointer event it receives.</summary>
public sealed class PointerLog : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IPointerEnterHandler, IPointerExitHandler
{
    public readonly List<string> events = new();
    public readonly List<int> clickCounts = new();
    public Vector2 dragTotal;

    public void OnPointerDown(PointerEventData e) => events.Add("down");

    public void OnPointerUp(PointerEventData e) => events.Add("up");

    public void OnPointerClick(PointerEventData e)
    {
        events.Add("click");
        clickCounts.Add(e.clickCount);
    }

    public void OnBeginDrag(PointerEventData e) => events.Add("begin");

    public void OnDrag(PointerEventData e)
    {
        // Consecutive drag events are logged as one entry, so the expected list doesn't depend on
        // the number of steps. Reading the last entry needs a non-empty list, which holds as long
        // as nobody clears it in the middle of a drag.
        if (events[^1] != "drag")
        {
            events.Add("drag");
        }
        // Added up for every event, including those not logged, so the total can be compared with
        // the whole distance moved.
        dragTotal += e.delta;
    }

    public void OnEndDrag(PointerEventData e) => events.Add("end");

    public void OnScroll(PointerEventData e) => events.Add($"scroll {e.scrollDelta}");

    public void OnPointerEnter(PointerEventData e) => events.Add("enter");

    public void OnPointerExit(PointerEventData e) => events.Add("exit");
}

public class PointerEventTests
{
    [Fact]
    public void Click_PressAndReleaseOnButton_InvokesOnClickOnce()
    {
        using var kit = new UiTestKit();
        var button = kit.ButtonAt("Ok", new Vector2(400, 140), Vector2.Zero);
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var at = UiTestKit.Center(button);

        kit.Frame(at, false);
        kit.Frame(at, true);
        // The press alone changes the state but mustn't click; the click belongs to the release.
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Pressed, button.currentSelectionState);
        kit.Frame(at, true);
        kit.Frame(at, false);
        Assert.Equal(1, clicks);
        // Idle frames after the release must not repeat the click. The pointer still rests on the
        // button, hence Highlighted at the end rather than Normal.
        kit.Frame(at, false);
        kit.Frame(at, false);
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Highlighted, button.currentSelectionState);
    }

    [Fact]
    public void Click_PressOnOneButtonReleaseOnAnother_InvokesNeither()
    {
        using var kit = new UiTestKit();
        var a = kit.ButtonAt("A", new Vector2(300, 140), new Vector2(0, 200));
        var b = kit.ButtonAt("B", new Vector2(300, 140), new Vector2(0, -200));
        var clicks = new List<string>();
        a.onClick.AddListener(() => clicks.Add("A"));
        b.onClick.AddListener(() => clicks.Add("B"));

        // The press belongs to A and the release falls on B. A click needs both on the same
        // button, so neither listener runs.
        kit.Drag(UiTestKit.Center(a), UiTestKit.Center(b));
        Assert.Empty(clicks);

        // The next, proper tap still works.
        kit.Tap(UiTestKit.Center(b));
        Assert.Equal(["B"], clicks);
    }

    [Fact]
    public void Click_PressLeavesAndComesBack_StillClicks()
    {
        using var kit = new UiTestKit();
        var button = kit.ButtonAt("Ok", new Vector2(400, 140), Vector2.Zero);
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var at = UiTestKit.Center(button);
        kit.Frame(at, false);
        kit.Frame(at, true);
        // Far enough up to leave the button while still held. The pressed look goes away, but the
        // press itself is kept, so what counts is where the pointer is at the release.
        kit.Frame(at + new Vector2(0, 300), true);
        Assert.Equal(SelectionState.Normal, button.currentSelectionState);
        kit.Frame(at, true);
        kit.Frame(at, false);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Click_DisabledButton_NoClickButPressStillTakenByUi()
    {
        using var kit = new UiTestKit();
        var button = kit.ButtonAt("Ok", new Vector2(400, 140), Vector2.Zero);
        button.interactable = false;
        var probe = new SceneObject("Probe").AddComponent<PressProbe>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        kit.Tap(UiTestKit.Center(button));
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Disabled, button.currentSelectionState);
        Assert.True(probe.takenByUi);
        // A disabled button still blocks what lies behind it, so the game sees no press even
        // though nothing was clicked.
        Assert.Equal(0, probe.downs);
        Assert.Null(EventSystem.currentSelectedObject);
    }

    [Fact]
    public void Click_ButtonInNonInteractableGroup_IsDisabled()
    {
        using var kit = new UiTestKit();
        var panel = kit.Box("Panel", new Vector2(600, 600), Vector2.Zero);
        var group = panel.AddComponent<CanvasGroup>();
        var button = kit.ButtonAt("Ok", new Vector2(400, 140), Vector2.Zero, panel);
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        group.interactable = false;
        kit.Tap(UiTestKit.Center(button));
        Assert.Equal(0, clicks);
        // The button's own flag was not touched; IsInteractable also takes in the groups above it.
        // Switching the group back on is enough to make the button work again.
        Assert.False(button.IsInteractable());

        group.interactable = true;
        kit.Tap(UiTestKit.Center(button));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void PressTakenByUi_OnlyWhenThePressLandsOnUi()
    {
        using var kit = new UiTestKit();
        var panel = kit.Box("Panel", new Vector2(400, 400), Vector2.Zero);
        kit.ImageOn(panel);
        var probe = new SceneObject("Probe").AddComponent<PressProbe>();

        // This point near the corner is clear of the centred panel, so the game gets the press.
        // The count then stays at 1 after the tap on the panel, because the UI keeps that one.
        kit.Tap(new Vector2(20, 20));
        Assert.False(probe.takenByUi);
        Assert.Equal(1, probe.downs);

        kit.Tap(UiTestKit.Center(panel));
        Assert.True(probe.takenByUi);
        Assert.Equal(1, probe.downs);
    }

    [Fact]
    public void PressTakenByUi_TouchOnUi_CountsAsPress()
    {
        using var kit = new UiTestKit();
        var button = kit.ButtonAt("Ok", new Vector2(400, 140), Vector2.Zero);
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var at = UiTestKit.Center(button);
        kit.Engine.RunFrame();
        // A finger appearing in the list is the press, and the emptied list below is the release
        // that makes the click. No mouse button is involved.
        kit.Host.Devices.Touches = [(0, at)];
        kit.Engine.RunFrame();
        Assert.True(kit.Engine.Input.PressTakenByUi);
        kit.Host.Devices.Touches = [];
        kit.Engine.RunFrame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Toggle_Click_FlipsAndNotifies_WithoutNotifyIsSilent()
    {
        using var kit = new UiTestKit();
        var obj = kit.Box("Toggle", new Vector2(300, 100), Vector2.Zero);
        kit.ImageOn(obj);
        var toggle = obj.AddComponent<Toggle>();
        var check = kit.Box("Check", new Vector2(60, 60), Vector2.Zero, obj);
        toggle.graphic = kit.ImageOn(check, Color.green);
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);

        kit.Tap(UiTestKit.Center(obj));
        Assert.True(toggle.isOn);
        kit.Tap(UiTestKit.Center(obj));
        Assert.False(toggle.isOn);
        Assert.Equal([true, false], seen);

        toggle.SetIsOnWithoutNotify(true);
        // The toggle is already on, so setting the same value is no change and stays silent.
        // Switching it off afterwards is a real change and adds the third entry.
        toggle.isOn = true;
        Assert.True(toggle.isOn);
        Assert.Equal([true, false], seen);
        toggle.isOn = false;
        Assert.Equal([true, false, false], seen);
    }

    [Fact]
    public void Toggle_Graphic_ShownOnlyWhenOn()
    {
        using var kit = new UiTestKit();
        var obj = kit.Box("Toggle", new Vector2(300, 100), Vector2.Zero);
        kit.ImageOn(obj, Color.white);
        var toggle = obj.AddComponent<Toggle>();
        var check = kit.Box("Check", new Vector2(60, 60), Vector2.Zero, obj);
        toggle.graphic = kit.ImageOn(check, Color.green);
        var list = new UiDrawList();

        UiSystem.BuildDrawList(kit.Engine, list);
        // Green is used for the check mark alone, so looking for that colour tells whether it's
        // drawn.
        Assert.DoesNotContain(list.Items, i => i.Color == Color.green);
        toggle.isOn = true;
        UiSystem.BuildDrawList(kit.Engine, list);
        Assert.Contains(list.Items, i => i.Color == Color.green);
    }

    [Fact]
    public void Slider_DragAcrossTrack_FollowsPointerAndStopsExactlyAtTheEnds()
    {
        using var kit = new UiTestKit(1080, 1920);
        var (slider, area) = MakeSlider(kit);
        slider.minValue = 10;
        slider.maxValue = 20;
        // Sets a start value without calling listeners, so the first entry in seen comes from the
        // press. It also places the handle halfway, clear of the press at a quarter.
        slider.SetValueWithoutNotify(15);
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);
        var track = area.GetComponent<RectTransform>()!.GetScreenRect();

        // Press a quarter along the track: the value jumps there at once.
        var quarter = new Vector2(track.x + track.width / 4, track.center.Y);
        kit.Frame(quarter, false);
        kit.Frame(quarter, true);
        // A quarter of the range from 10 to 20 is 2.5, so the value is 12.5.
        Assert.Equal(12.5f, slider.value, 3);
        // Drag beyond the right end.
        kit.Frame(new Vector2(track.xMax + 50, track.center.Y), true);
        // Compared without a tolerance, since a drag past the end has to give the limit itself and
        // not a value just short of it.
        Assert.Equal(20f, slider.value);
        Assert.Equal(1f, slider.normalizedValue);
        kit.Frame(new Vector2(track.x - 50, track.center.Y), true);
        Assert.Equal(10f, slider.value);
        kit.Frame(new Vector2(track.x - 50, track.center.Y), false);
        // The release at the same place changes nothing and so adds no fourth entry.
        Assert.Equal([12.5f, 20f, 10f], seen);

        // The handle sits at the value.
        var handle = slider.handleRect!;
        Assert.Equal(0f, handle.anchorMin.X);
        Assert.Equal(0f, handle.anchorMax.X);
    }

    /// <summary>
    /// The press is a quarter of the way from the left or the bottom. Directions that run the other
    /// way measure from the opposite end, so they read 1 - 0.25 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 0.25f)]
    [InlineData(SliderDirection.RightToLeft, 0.75f)]
    [InlineData(SliderDirection.BottomToTop, 0.25f)]
    [InlineData(SliderDirection.TopToBottom, 0.75f)]
    public void Slider_PressQuarterAlongTrack_ValueFollowsDirection(SliderDirection direction, float expected)
    {
        using var kit = new UiTestKit(1080, 1920);
        var (slider, area) = MakeSlider(kit);
        var horizontal = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        if (!horizontal)
        {
            // MakeSlider builds a horizontal slider. For a vertical one the track is made tall,
            // and the fill and handle are anchored to stretch across its width, with the handle 60
            // high.
            slider.GetComponent<RectTransform>()!.sizeDelta = new Vector2(60, 800);
            slider.fillRect!.anchorMax = new Vector2(1, 0);
            slider.handleRect!.anchorMax = new Vector2(1, 0);
            slider.handleRect.sizeDelta = new Vector2(0, 60);
        }
        slider.direction = direction;
        kit.Engine.RunFrame();
        var track = area.GetComponent<RectTransform>()!.GetScreenRect();
        var at = horizontal ? new Vector2(track.x + track.width / 4, track.center.Y) : new Vector2(track.center.X, track.y + track.height / 4);
        kit.Tap(at);
        Assert.Equal(expected, slider.value, 4);
        // The handle is drawn where the pointer pressed.
        var handle = slider.handleRect!.ScreenCenter;
        // Only the coordinate along the track is compared, since the other one is fixed by the
        // track.
        Assert.Equal(horizontal ? at.X : at.Y, horizontal ? handle.X : handle.Y, 2);
    }

    [Fact]
    public void Slider_WholeNumbers_RoundsAndClamps()
    {
        using var kit = new UiTestKit();
        var (slider, _) = MakeSlider(kit);
        slider.minValue = 0;
        slider.maxValue = 10;
        slider.wholeNumbers = true;
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);
        // 3.4 rounds to 3, and 3.2 rounds to 3 again and so raises no event. 7.5 becomes 8, and 42
        // is held at the maximum of 10.
        slider.value = 3.4f;
        slider.value = 3.2f;
        slider.value = 7.5f;
        slider.value = 42;
        Assert.Equal([3f, 8f, 10f], seen);
        Assert.Equal(1f, slider.fillRect!.anchorMax.X);
        // 0.26 of the range is 2.6, which rounds to 3, so rounding applies to this setter too.
        slider.normalizedValue = 0.26f;
        Assert.Equal(3f, slider.value);
    }

    [Fact]
    public void Slider_GrabHandleOffCentre_DoesNotJump()
    {
        using var kit = new UiTestKit(1080, 1920);
        var (slider, area) = MakeSlider(kit);
        slider.value = 0.5f;
        kit.Engine.RunFrame();
        var handleCenter = slider.handleRect!.ScreenCenter;
        // The handle is 60 wide, so 15 off its centre is still on it. The slider must keep that
        // offset: following the pointer directly would move the value by 15 / 800, about 0.019, on
        // the press.
        var grab = handleCenter + new Vector2(15, 0);
        var track = area.GetComponent<RectTransform>()!.GetScreenRect();
        kit.Frame(grab, false);
        kit.Frame(grab, true);
        Assert.Equal(0.5f, slider.value, 4);
        // Moving by a tenth of the track adds a tenth to the value, with the offset from the grab
        // still kept.
        kit.Frame(grab + new Vector2(track.width / 10, 0), true);
        Assert.Equal(0.6f, slider.value, 3);
        kit.Frame(grab, false);
    }

    [Fact]
    public void PointerHandlers_CustomComponent_ReceivesEventsInOrder()
    {
        using var kit = new UiTestKit();
        var obj = kit.Box("Pad", new Vector2(600, 600), Vector2.Zero);
        kit.ImageOn(obj);
        var log = obj.AddComponent<PointerLog>();
        var at = UiTestKit.Center(obj);

        kit.Drag(at, at + new Vector2(60, 0), steps: 3);
        // Release and click come before the end of the drag. The click is still sent, because this
        // object handled the press and the drag and the pointer was released over it.
        Assert.Equal(["enter", "down", "begin", "drag", "up", "click", "end"], log.events);
        Assert.Equal(60, log.dragTotal.X, 3);

        log.events.Clear();
        kit.Frame(at, false, wheel: 2);
        // The pointer never left the pad, so no second enter is logged and the scroll stands
        // alone.
        Assert.Equal(["scroll 2"], log.events);
    }

    [Fact]
    public void PointerHandlers_TwoQuickClicks_CountTwo()
    {
        using var kit = new UiTestKit();
        var obj = kit.Box("Pad", new Vector2(600, 600), Vector2.Zero);
        kit.ImageOn(obj);
        var log = obj.AddComponent<PointerLog>();
        var at = UiTestKit.Center(obj);
        kit.Tap(at);
        kit.Tap(at);
        // Enough idle frames for the double-click time to run out, so the third tap counts from 1
        // again.
        for (var i = 0; i < 40; i++)
        {
            kit.Frame(at, false);
        }
        kit.Tap(at);
        Assert.Equal([1, 2, 1], log.clickCounts);
    }

    [Fact]
    public void EventSystem_PressOnControl_SelectsIt_SetSelectedOverrides()
    {
        using var kit = new UiTestKit();
        var button = kit.ButtonAt("Ok", new Vector2(400, 140), Vector2.Zero);
        Assert.Null(EventSystem.currentSelectedObject);
        kit.Tap(UiTestKit.Center(button));
        Assert.Same(button.sceneObject, EventSystem.currentSelectedObject);
        // Selection can be changed from code without any pointer input, and null clears it.
        EventSystem.SetSelected(null);
        Assert.Null(EventSystem.currentSelectedObject);
    }

    [Theory]
    [InlineData("empty space")]
    [InlineData("plain image")]
    [InlineData("disabled button")]
    public void EventSystem_PressOffAnyInteractableControl_ClearsTheSelection(string where)
    {
        using var kit = new UiTestKit();
        var button = kit.ButtonAt("Ok", new Vector2(400, 140), new Vector2(0, 300));
        var panel = kit.Box("Panel", new Vector2(400, 140), new Vector2(0, -300));
        kit.ImageOn(panel);
        var disabled = kit.ButtonAt("Off", new Vector2(400, 140), Vector2.Zero);
        disabled.interactable = false;
        kit.Tap(UiTestKit.Center(button));
        Assert.Same(button.sceneObject, EventSystem.currentSelectedObject);

        // The three places sit apart from the enabled button, so none of these presses can touch
        // it. The default arm stands for the disabled button.
        var at = where switch
        {
            "empty space" => new Vector2(20, 20),
            "plain image" => UiTestKit.Center(panel),
            _ => UiTestKit.Center(disabled),
        };
        kit.Frame(at, false);
        kit.Frame(at, true);
        // Checked before the release, because the press is what clears the selection; the release
        // must not bring it back.
        Assert.Null(EventSystem.currentSelectedObject);
        kit.Frame(at, false);
        Assert.Null(EventSystem.currentSelectedObject);

        kit.Tap(UiTestKit.Center(button));
        Assert.Same(button.sceneObject, EventSystem.currentSelectedObject);
    }

    [Fact]
    public void Click_ButtonInsideScrollView_DragScrollsInsteadOfClicking()
    {
        using var kit = new UiTestKit(1080, 1920);
        var (scroll, content) = ScrollTests.MakeScrollView(kit, contentHeight: 2000);
        var button = kit.ButtonAt("Item", new Vector2(400, 140), Vector2.Zero, content.sceneObject);
        var rt = button.GetComponent<RectTransform>()!;
        // Anchoring to the top centre of the content makes the button's place independent of the
        // content's height. It ends up 200 below the top, and the frame run further down comes
        // before its centre is read.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
        rt.anchoredPosition = new Vector2(0, -200);
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        kit.Engine.RunFrame();
        Assert.Equal(1f, scroll.verticalNormalizedPosition);

        var at = UiTestKit.Center(button);
        // The button gets the press, but the scroll view takes over once the pointer drags, which
        // cancels the click and the pressed state. The scale is 1, so 100 pixels upward move the
        // content by 100.
        kit.Drag(at, at + new Vector2(0, 100));
        Assert.Equal(0, clicks);
        Assert.Equal(100, content.anchoredPosition.Y, 2);
        Assert.False(button.isPressed);

        // The button has moved with the content, so its centre must be worked out afresh.
        kit.Tap(UiTestKit.Center(button));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Builds a horizontal slider from a track, a fill and a handle, and returns the handle's area
    /// as well, because tests measure pointer positions against that rect.
    /// </summary>
    internal static (Slider slider, SceneObject area) MakeSlider(UiTestKit kit)
    {
        var obj = kit.Box("Slider", new Vector2(800, 60), Vector2.Zero);
        kit.ImageOn(obj, Color.gray);
        var slider = obj.AddComponent<Slider>();
        var fillArea = kit.Fill("Fill Area", obj);
        // The fill starts with both horizontal anchors at 0 and no size of its own, so its width
        // comes from the anchors that the slider moves with its value.
        var fill = kit.Element("Fill", Vector2.Zero, new Vector2(0, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, fillArea);
        kit.ImageOn(fill, Color.blue);
        var area = kit.Fill("Handle Slide Area", obj);
        // The handle has a fixed width of 60 around a central pivot, so its centre sits exactly at
        // the anchor position the slider sets.
        var handle = kit.Element("Handle", Vector2.Zero, new Vector2(0, 1), new Vector2(0.5f, 0.5f), new Vector2(60, 0), Vector2.Zero, area);
        kit.ImageOn(handle, Color.white);
        slider.fillRect = fill.GetComponent<RectTransform>();
        slider.handleRect = handle.GetComponent<RectTransform>();
        return (slider, area);
    }
}
