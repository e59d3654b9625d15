using System.Numerics;
using Kestrine;
using Quenlith.Placement;
using Quenlith.Tests.Platform.Kestrine.Hosting;

namespace Quenlith.Tests.Placement;

/// <summary>
/// The desktop's mouse gestures in a real window, from X11 events as a hand makes them: holding 6 and 5 switches
/// pinching, and the right button's two fingers turn and scale the content.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class MouseGestureWindowTests : IClassFixture<WindowRig>
{
    readonly WindowRig mRig;

    public MouseGestureWindowTests(WindowRig rig)
    {
        mRig = rig;
    }

    [WindowFact]
    public void FingerKeysAndTheRightButton_DriveTheTouchHandler()
    {
        mRig.Reset();
        var (pinchOn, pinchOff, fingers, scale, yaw) = mRig.Run((engine, host) =>
        {
            var content = new SceneObject("Chair");
            var handler = new SceneObject("Gestures").AddComponent<TouchHandler>();
            handler.AugmentationObject = content.transform;
            handler.EnableRotation();
            engine.RunFrames(2);

            X11Events.Motion(120, 180);
            X11Events.Key(X11Events.XK_6, true);
            engine.RunFrames(3);
            X11Events.Key(X11Events.XK_6, false);
            engine.RunFrames(3);
            var on = handler.EnablePinchScaling;

            // Pressed at (120, 180): fingers 120 px apart across it. Moving the pointer 30 px right and 30 px up
            // puts them at (-180, -60) from one another: 1.58 times as far apart, the line between them turned by
            // 18.4 degrees, so the content turns by -55.3 degrees.
            X11Events.Button(120, 180, X11Events.RIGHT_BUTTON, true);
            engine.RunFrames(3);
            X11Events.Motion(135, 165, X11Events.RIGHT_HELD);
            engine.RunFrames(2);
            X11Events.Motion(150, 150, X11Events.RIGHT_HELD);
            engine.RunFrames(3);
            var seen = engine.Input.SimulatedFingers.Count;
            var s = content.transform.localScale;
            var y = content.transform.localEulerAngles.Y;
            X11Events.Button(150, 150, X11Events.RIGHT_BUTTON, false, X11Events.RIGHT_HELD);
            engine.RunFrames(3);

            X11Events.Key(X11Events.XK_5, true);
            engine.RunFrames(3);
            X11Events.Key(X11Events.XK_5, false);
            engine.RunFrames(3);
            return (on, !handler.EnablePinchScaling, seen, s, y);
        });

        Assert.True(pinchOn, "holding 6 did not switch pinching on");
        Assert.True(pinchOff, "holding 5 did not switch pinching off");
        Assert.Equal(2, fingers);
        Assert.True(Vector3.Distance(new Vector3(MathF.Sqrt(180 * 180 + 60 * 60) / 120), scale) < 0.01f, $"scale {scale}");
        var expected = -3 * MathF.Atan2(60, 180) * 180 / MathF.PI;
        Assert.True(MathF.Abs(((yaw - expected) % 360 + 540) % 360 - 180) < 0.5f, $"yaw {yaw}, expected {expected}");
    }
}
