using System.Globalization;
using System.Numerics;
using Kestrine;
using Quenlith.Placement;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Placement;

/// <summary>
/// The touch handler driven through the real input pipeline: fingers put down and moved by input script lines, the
/// content's turn and scale read back after each frame.
/// </summary>
public sealed class TouchHandlerTests : IDisposable
{
    const float CX = 540;
    const float CY = 1000;

    readonly HeadlessPlayer mPlayer = new();
    readonly SceneObject mContent;
    readonly TouchHandler mHandler;

    public TouchHandlerTests()
    {
        mContent = new SceneObject("Chair");
        mContent.transform.localEulerAngles = new Vector3(10, 40, 5);
        mContent.transform.localScale = new Vector3(1, 2, 0.5f);
        mHandler = new SceneObject("Gestures").AddComponent<TouchHandler>();
        mHandler.AugmentationObject = mContent.transform;
        mPlayer.RunFrames(2);
    }

    public void Dispose() => mPlayer.Dispose();

    /// <summary>
    /// Two fingers at <paramref name="distance"/> pixels apart about the centre, the line from the second to the
    /// first at <paramref name="angle"/> degrees on the screen (y up), as a script line (which counts y down).
    /// </summary>
    static string TwoFingers(float angle, float distance)
    {
        var a = angle * MathF.PI / 180f;
        var half = new Vector2(MathF.Cos(a), MathF.Sin(a)) * distance / 2;
        return string.Create(CultureInfo.InvariantCulture, $"touches 0:{CX + half.X:0.###},{CY - half.Y:0.###} 1:{CX - half.X:0.###},{CY + half.Y:0.###}");
    }

    void Play(params string[] lines)
    {
        foreach (var line in lines)
        {
            mPlayer.Play("+0 " + line);
        }
        mPlayer.RunFrames(1);
    }

    static float Yaw(SceneObject content) => content.transform.localEulerAngles.Y;

    static void SameAngle(float expected, float actual, float tolerance = 0.2f)
    {
        var difference = MathF.Abs(((actual - expected) % 360f + 540f) % 360f - 180f);
        Assert.True(difference <= tolerance, $"expected {expected}°, got {actual}°");
    }

    /// <summary>
    /// Start angle and its change, spread (end distance over start distance), pinch scaling: the yaw rises by three
    /// times the fall of the finger angle, the scale follows the spread from 1 (the content's x scale) and is held
    /// between 0.1 and 2; across the angle's wrap at 180° the turn goes on without a jump.
    /// </summary>
    [Theory]
    [InlineData(90f, -10f, 1f, false, 30f, 1f)]
    [InlineData(90f, 20f, 1f, true, -60f, 1f)]
    [InlineData(90f, 0f, 1.5f, true, 0f, 1.5f)]
    [InlineData(90f, 0f, 3f, true, 0f, 2f)]
    [InlineData(90f, 0f, 0.05f, true, 0f, 0.1f)]
    [InlineData(90f, 0f, 0.5f, false, 0f, 1f)]
    [InlineData(-30f, -10f, 1.5f, true, 30f, 1.5f)]
    [InlineData(170f, 20f, 1f, false, -60f, 1f)]
    [InlineData(-170f, -20f, 1f, false, 60f, 1f)]
    public void TwoFingerGesture_TurnsAndScalesFromThePoseAtItsStart(float startAngle, float turn, float spread, bool pinch, float yawChange, float scale)
    {
        mHandler.EnableRotation();
        mHandler.EnablePinchScaling = pinch;
        const float START = 300f;

        Play(TwoFingers(startAngle, START));
        Play(TwoFingers(startAngle + turn / 2, START + (START * spread - START) / 2));
        Play(TwoFingers(startAngle + turn, START * spread));

        SameAngle(40 + yawChange, Yaw(mContent));
        Assert.Equal(10, mContent.transform.localEulerAngles.X, 2);
        Assert.Equal(5, mContent.transform.localEulerAngles.Z, 2);
        var expected = pinch ? new Vector3(scale) : new Vector3(1, 2, 0.5f);
        Assert.True(Vector3.Distance(expected, mContent.transform.localScale) < 2e-3f, $"expected scale {expected}, got {mContent.transform.localScale}");
    }

    [Fact]
    public void WithoutRotation_GesturesChangeNothing_ButANewGestureStartsFromTheContentsPoseThen()
    {
        mHandler.EnablePinchScaling = true;
        Play(TwoFingers(90, 300));
        Play(TwoFingers(60, 600));
        Assert.Equal(new Vector3(1, 2, 0.5f), mContent.transform.localScale);
        SameAngle(40, Yaw(mContent));
        Play("touches");

        // Turned by someone else between gestures: the next gesture starts from there, not from where the last began.
        mContent.transform.localEulerAngles = new Vector3(10, 100, 5);
        mPlayer.RunFrames(1);
        mHandler.EnableRotation();
        Play(TwoFingers(90, 300));
        Play(TwoFingers(80, 300));
        SameAngle(130, Yaw(mContent));

        // A third finger pauses the gesture; back to two, it goes on from the same start.
        Play(TwoFingers(80, 300) + " 2:100,100");
        Play(TwoFingers(70, 300));
        SameAngle(160, Yaw(mContent));
        mHandler.DisableRotation();
        Play(TwoFingers(0, 300));
        SameAngle(160, Yaw(mContent));
    }

    /// <summary>
    /// A gesture with no distance to start from: both fingers already down in the handler's first frame, or put down
    /// on one point. It starts where the fingers first stand apart instead of dividing by zero (no NaN, no jump to
    /// the largest scale).
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void GestureWithoutAStartingDistance_StartsInsteadOfDividingByZero(bool downBeforeTheFirstFrame)
    {
        var content = new SceneObject("Other");
        var handler = new SceneObject("Late Gestures").AddComponent<TouchHandler>();
        handler.AugmentationObject = content.transform;
        handler.EnableRotation();
        handler.EnablePinchScaling = true;
        mHandler.AugmentationObject = null;
        if (downBeforeTheFirstFrame)
        {
            // The handler was made after the fingers went down: its first frame already sees two.
            Play(TwoFingers(90, 200));
        }
        else
        {
            mPlayer.RunFrames(1);
            Play("touches 0:540,1000 1:540,1000");
            Assert.Equal(Vector3.One, content.transform.localScale);
            Play(TwoFingers(90, 200));
        }
        Assert.Equal(Vector3.One, content.transform.localScale);
        Play(TwoFingers(80, 300));
        Assert.True(Vector3.Distance(new Vector3(1.5f), content.transform.localScale) < 2e-3f, $"got {content.transform.localScale}");
        SameAngle(30, content.transform.localEulerAngles.Y);
    }

    [Fact]
    public void SixFingersSwitchPinchScalingOn_FiveOff()
    {
        Assert.False(mHandler.EnablePinchScaling);
        Play("touches 0:100,100 1:200,100 2:300,100 3:400,100 4:500,100 5:600,100", "touches");
        Assert.True(mHandler.EnablePinchScaling);
        Play("touches 0:100,100 1:200,100 2:300,100 3:400,100 4:500,100 5:600,100 6:700,100", "touches");
        Assert.True(mHandler.EnablePinchScaling);
        Play("touches 0:100,100 1:200,100 2:300,100 3:400,100 4:500,100", "touches");
        Assert.False(mHandler.EnablePinchScaling);
    }

    /// <summary>The mouse's own fingers: keys 6 and 5 held, and the right button circled about its press point.</summary>
    [Fact]
    public void MouseGestures_DriveTheHandler()
    {
        mHandler.EnableRotation();
        Play("move 540,1000", "keydown 6", "keyup 6");
        Assert.True(mHandler.EnablePinchScaling);

        // The right button makes two fingers 120 px apart about its press point; moving the pointer 30 px further
        // out makes that 180 px.
        mPlayer.Engine.Input.AddInjector(d => d.RightButton = mRightHeld);
        mRightHeld = true;
        Play("move 540,1000");
        Play("move 570,1000");
        mRightHeld = false;
        mPlayer.RunFrames(1);
        Assert.True(Vector3.Distance(new Vector3(1.5f), mContent.transform.localScale) < 2e-3f, $"got {mContent.transform.localScale}");

        Play("keydown 5", "keyup 5");
        Assert.False(mHandler.EnablePinchScaling);
    }

    bool mRightHeld;

    /// <summary>Records the single-finger queries of each frame.</summary>
    sealed class Probe : Component
    {
        public readonly List<(bool Stationary, bool Dragging)> Frames = new();

        protected internal override void Update() => Frames.Add((TouchHandler.sIsSingleFingerStationary, TouchHandler.sIsSingleFingerDragging));
    }

    /// <summary>
    /// Finger scripts, one line per frame (a touches line or "-" for a frame with no change), and what the queries
    /// say in each of those frames: S stationary, D dragging, - neither.
    /// </summary>
    [Theory]
    [InlineData("0:100,100|-|0:100,140|0:100,180|-|none", "-SDDS-")]
    [InlineData("0:100,100 1:300,100|1:300,100|1:300,120|none|-|0:100,100|0:100,120", "------D")]
    // Lifted and put down again at once: the screen was never seen empty, so the new finger does not count.
    [InlineData("0:100,100 1:300,100|0:100,100|0:100,130|none|0:100,100|-", "------")]
    [InlineData("0:100,100 1:300,100|0:100,100|0:100,130|none|-|0:100,100|-", "------S")]
    [InlineData("1:100,100|1:100,130|-", "---")]
    public void SingleFinger_CountsOnlyFromAnEmptyScreen(string steps, string expected)
    {
        var probe = new SceneObject("Probe").AddComponent<Probe>();
        mPlayer.RunFrames(1);
        var marks = new List<char>();
        foreach (var step in steps.Split('|'))
        {
            if (step != "-")
            {
                mPlayer.Script.Play(InputScript.Parse("+0 touches " + (step == "none" ? "" : step)));
            }
            probe.Frames.Clear();
            mPlayer.RunFrames(1);
            var (stationary, dragging) = Assert.Single(probe.Frames);
            marks.Add(stationary ? 'S' : dragging ? 'D' : '-');
        }
        Assert.Equal(expected, new string(marks.ToArray()));
    }

    /// <summary>Two engines side by side: fingers held in one do not stop a first finger in the other from counting.</summary>
    [Fact]
    public void LastTouchCount_IsPerEngine()
    {
        var probe = new SceneObject("Probe").AddComponent<Probe>();
        Play("touches 0:100,100 1:300,100");
        Assert.Equal(2, TouchHandler.sLastTouchCount);

        (bool, int) other = default;
        var thread = new Thread(() =>
        {
            using var player = new HeadlessPlayer();
            var otherProbe = new SceneObject("Probe").AddComponent<Probe>();
            player.RunFrames(1);
            player.Play("+0 touches 0:100,100");
            player.Play("+0 touches 0:100,150");
            player.RunFrames(1);
            other = (otherProbe.Frames[^2].Dragging, TouchHandler.sLastTouchCount);
        });
        thread.Start();
        thread.Join();

        Assert.Equal((true, 0), other);
        Assert.Equal(2, TouchHandler.sLastTouchCount);
        Assert.False(probe.Frames[^1].Dragging);
    }
}
