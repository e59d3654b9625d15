/*
 * Checks how mouse, keyboard and scripted touches turn into the touches and buttons that Input
 * reports. The tests set fields on the host's Devices, run a frame so the engine takes them in,
 * and then read Input. A change to Devices needs a frame before it shows, and phases, deltas and
 * down or up flags compare one frame with the one before.
 */
using System.Numerics;
using Kestrine;
using KInput = global::Kestrine.Input;

namespace Quenlith.Tests.Platform.Kestrine.Core;

public class InputStateTests
{
    [Fact]
    public void LeftButton_IsFingerZero_WithPhasesAndPointerButton()
    {
        using var e = new BareEngine();
        var d = e.Host.Devices;
        d.Pointer = new Vector2(100, 200);
        d.LeftButton = true;
        e.Engine.RunFrame();
        Assert.Equal(TouchPhase.Began, KInput.GetTouch(0).phase);
        Assert.True(KInput.GetMouseButtonDown(0));

        d.Pointer = new Vector2(110, 200);
        e.Engine.RunFrame();
        Assert.Equal(TouchPhase.Moved, KInput.GetTouch(0).phase);
        Assert.Equal(new Vector2(10, 0), KInput.GetTouch(0).deltaPosition);
        Assert.False(KInput.GetMouseButtonDown(0));
        Assert.True(KInput.GetMouseButton(0));

        d.LeftButton = false;
        // The lifted finger stays listed for this one frame as Ended, so touchCount falls to 0
        // only in the next.
        e.Engine.RunFrame();
        Assert.Equal(TouchPhase.Ended, KInput.GetTouch(0).phase);
        Assert.True(KInput.GetMouseButtonUp(0));
        e.Engine.RunFrame();
        Assert.Equal(0, KInput.touchCount);
    }

    [Fact]
    public void QuickSecondTap_CountsTwoTaps()
    {
        using var e = new BareEngine();
        var d = e.Host.Devices;
        d.Pointer = new Vector2(50, 50);
        foreach (var expected in new[] { 1, 2 })
        {
            d.LeftButton = true;
            e.Engine.RunFrame();
            Assert.Equal(expected, KInput.GetTouch(0).tapCount);
            d.LeftButton = false;
            // The first of these frames ends the touch and the next drops it, so the second press
            // is a new touch, near in time and at the same spot, and counts as tap 2.
            e.Engine.RunFrames(3);
        }
    }

    [Fact]
    public void RightDrag_MakesTwoFingersThatTurnAndPinchAboutThePressPoint()
    {
        using var e = new BareEngine();
        var d = e.Host.Devices;
        d.Pointer = new Vector2(300, 600);
        d.RightButton = true;
        e.Engine.RunFrame();
        Assert.Equal(2, KInput.touchCount);
        var span0 = KInput.GetTouch(1).position - KInput.GetTouch(0).position;
        Assert.Equal(new Vector2(2 * InputState.TWO_FINGER_HALF_SPAN, 0), span0);

        // Finger 1 began one half span H to the right of the press point. Adding a drag of (0, H)
        // to that offset gives (H, H), which fits the 45 degrees and the wider span asserted
        // below.
        d.Pointer = new Vector2(300, 600 + InputState.TWO_FINGER_HALF_SPAN);
        e.Engine.RunFrame();
        var a = KInput.GetTouch(0).position;
        var b = KInput.GetTouch(1).position;
        Assert.Equal(new Vector2(300, 600), (a + b) / 2); // still about the press point
        var angle = MathF.Atan2((b - a).Y, (b - a).X) * MathK.RAD_TO_DEG;
        Assert.Equal(45f, angle, 3);                       // turned
        Assert.True((b - a).Length() > span0.Length());    // and spread
    }

    [Theory]
    [InlineData(KeyCode.Alpha5, 5)]
    [InlineData(KeyCode.Alpha6, 6)]
    public void HoldingFiveOrSix_PutsThatManyFingersDown(KeyCode key, int fingers)
    {
        using var e = new BareEngine();
        e.Host.Devices.Keys.Add(key);
        e.Engine.RunFrame();
        Assert.Equal(fingers, KInput.touchCount);
        Assert.True(KInput.GetKeyDown(key));
        // The key is still in Keys, so this frame tells "went down now" from "is held".
        e.Engine.RunFrame();
        Assert.False(KInput.GetKeyDown(key));
        Assert.True(KInput.GetKey(key));
    }

    [Fact]
    public void ScriptedTouches_ReplaceTheMouse()
    {
        using var e = new BareEngine();
        e.Host.Devices.LeftButton = true;
        // The left button is down too, so a finger 0 in the result would mean the mouse still
        // counted. The ids 3 and 7 are kept as given, and the first touch sets mousePosition.
        e.Host.Devices.Touches = [(3, new Vector2(10, 10)), (7, new Vector2(20, 20))];
        e.Engine.RunFrame();
        Assert.Equal([3, 7], KInput.touches.Select(t => t.fingerId));
        Assert.Equal(new Vector3(10, 10, 0), KInput.mousePosition);
    }
}
