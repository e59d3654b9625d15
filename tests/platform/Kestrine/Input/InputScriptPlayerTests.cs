/*
 * Plays input scripts in a headless engine and checks what game code sees in each frame. Start
 * makes the player and a scene object with an InputProbe, PlayAndRun parses a script, starts it
 * and runs a number of frames, and the probe adds one sample per Update. The tests then compare
 * samples by frame number, counted from 1. Input is read through the engine's static Input class,
 * as a game component would read it, so the whole way from script line to component is covered.
 * Tests of quitting and screenshots look at the player itself and need no probe.
 */
using System.Numerics;
using Kestrine;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Platform.Kestrine.Input;

/// <summary>Records what the input pipeline reported in each frame's Update.</summary>
sealed class InputProbe : Component
{
    public readonly List<Sample> samples = new();

    /// <summary>
    /// What one frame's Update saw. Touches and keys are arrays made in that frame, so a later
    /// frame does not change which entries an earlier sample holds.
    /// </summary>
    public sealed record Sample(int Frame, double Time, bool Down, bool Held, bool Up, Vector2 Pointer, Touch[] Touches, KeyCode[] KeysDown, KeyCode[] KeysHeld, KeyCode[] KeysUp, float Wheel);

    protected internal override void Update()
    {
        // Every key is asked about, so a key that is down without having been scripted shows up in
        // the sample too.
        var keys = Enum.GetValues<KeyCode>();
        samples.Add(new Sample(
            Time.frameCount,
            Time.timeAsDouble,
            global::Kestrine.Input.GetMouseButtonDown(0),
            global::Kestrine.Input.GetMouseButton(0),
            global::Kestrine.Input.GetMouseButtonUp(0),
            new Vector2(global::Kestrine.Input.mousePosition.X, global::Kestrine.Input.mousePosition.Y),
            global::Kestrine.Input.touches.ToArray(),
            keys.Where(global::Kestrine.Input.GetKeyDown).ToArray(),
            keys.Where(global::Kestrine.Input.GetKey).ToArray(),
            keys.Where(global::Kestrine.Input.GetKeyUp).ToArray(),
            global::Kestrine.Input.mouseScrollDelta));
    }

    /// <summary>
    /// Throws unless exactly one sample has that frame, so a frame that was not run fails the test
    /// at once.
    /// </summary>
    public Sample At(int frame) => samples.Single(s => s.Frame == frame);
}

public class InputScriptPlayerTests
{
    /// <summary>
    /// A screen size with easy fractions: 25% of the width is 100 pixels and 10% of the height is
    /// 80.
    /// </summary>
    const int W = 400;
    const int H = 800;

    /// <summary>
    /// The player is made before the probe's scene object. The caller owns the player and disposes
    /// it, which each test does through a using on the returned value.
    /// </summary>
    static (HeadlessPlayer player, InputProbe probe) Start()
    {
        var player = new HeadlessPlayer(new HeadlessPlayerOptions { Width = W, Height = H });
        var probe = new SceneObject("Probe").AddComponent<InputProbe>();
        return (player, probe);
    }

    static void PlayAndRun(HeadlessPlayer player, string text, int frames)
    {
        var script = InputScript.Parse(text);
        // A typing mistake in a test's script fails here, and not later as input that is missing
        // from the samples.
        Assert.Empty(script.Errors);
        player.Script.Play(script);
        player.RunFrames(frames);
    }

    [Fact]
    public void Tap_PressesForOneFrameAtTheTopLeftPointAndReleases()
    {
        var (player, probe) = Start();
        using var _ = player;

        PlayAndRun(player, "@3 tap 100,50", 5);

        Assert.False(probe.At(2).Held);
        var press = probe.At(3);
        Assert.True(press.Down);
        // Scripts measure y down from the top, while the engine's pointer measures it up from the
        // bottom, so 50 becomes 800 - 50 = 750.
        Assert.Equal(new Vector2(100, H - 50), press.Pointer);
        var began = Assert.Single(press.Touches);
        Assert.Equal((0, TouchPhase.Began, new Vector2(100, H - 50)), (began.fingerId, began.phase, began.position));
        var release = probe.At(4);
        Assert.True(release.Up);
        Assert.Equal(TouchPhase.Ended, Assert.Single(release.Touches).phase);
        Assert.Empty(probe.At(5).Touches);
        Assert.False(probe.At(5).Held);
    }

    [Fact]
    public void Fraction_IsMeasuredFromTheTopLeftOfTheScreen()
    {
        var (player, probe) = Start();
        using var _ = player;

        PlayAndRun(player, "@1 move 25%,10%", 1);

        Assert.Equal(new Vector2(0.25f * W, H - 0.1f * H), probe.At(1).Pointer);
        Assert.False(probe.At(1).Held);
    }

    [Fact]
    public void RelativeTimes_CountFromTheEndOfThePreviousCommand()
    {
        var (player, probe) = Start();
        using var _ = player;

        // tap: press 2, release 3; +2 → key down 5, up 6; +0 → press in 6; +1 → release 7.
        PlayAndRun(player, "@2 tap 10,10\n+2 key Space\n+0 press 20,20\n+1 release", 8);

        Assert.Equal([2], probe.samples.Where(s => s.Down).Select(s => s.Frame).Take(1));
        Assert.Equal([5], probe.samples.Where(s => s.KeysDown.Contains(KeyCode.Space)).Select(s => s.Frame));
        Assert.Equal([6], probe.samples.Where(s => s.KeysUp.Contains(KeyCode.Space)).Select(s => s.Frame));
        // The key takes frames 5 and 6, and +0 counts from the frame it ended in, so the press
        // shares frame 6 with the key's release.
        Assert.Equal([2, 6], probe.samples.Where(s => s.Down).Select(s => s.Frame));
        Assert.Equal([3, 7], probe.samples.Where(s => s.Up).Select(s => s.Frame));
    }

    [Fact]
    public void SecondTimes_RunInTheFirstFrameAtOrPastThatGameTime()
    {
        var (player, probe) = Start();
        using var _ = player;

        // 1/60 s frames: frame f starts at (f - 1) / 60 s.
        PlayAndRun(player, "@0.5s keydown A\n+0.25s keyup A", 60);

        // Frame 31 starts at 30 / 60 = 0.5 s, and 0.25 s later is 45 / 60 = 0.75 s, the start of
        // frame 46.
        var down = probe.samples.Single(s => s.KeysDown.Contains(KeyCode.A));
        var up = probe.samples.Single(s => s.KeysUp.Contains(KeyCode.A));
        Assert.Equal(31, down.Frame);
        Assert.Equal(46, up.Frame);
        Assert.All(probe.samples.Where(s => s.Frame is > 31 and < 46), s => Assert.Contains(KeyCode.A, s.KeysHeld));
    }

    [Fact]
    public void Drag_MovesInEqualStepsAndReleasesAtTheEnd()
    {
        var (player, probe) = Start();
        using var _ = player;

        PlayAndRun(player, "@1 drag 0,100 40,100 4", 7);

        Assert.True(probe.At(1).Down);
        // The press is in frame 1 at the start point. The 40 pixels are split over 4 moving frames
        // of 10 each, which reach the end in frame 5, and the release follows in frame 6 at the
        // same place. A drag of N frames so takes N + 2.
        Assert.Equal([0f, 10f, 20f, 30f, 40f, 40f], probe.samples.Take(6).Select(s => s.Pointer.X));
        Assert.All(probe.samples.Take(5), s => Assert.True(s.Held));
        Assert.True(probe.At(6).Up);
        Assert.Equal([TouchPhase.Began, TouchPhase.Moved, TouchPhase.Moved, TouchPhase.Moved, TouchPhase.Moved, TouchPhase.Ended],
            probe.samples.Take(6).Select(s => Assert.Single(s.Touches).phase));
    }

    [Fact]
    public void Touches_HoldFingersUntilLifted()
    {
        var (player, probe) = Start();
        using var _ = player;

        // Each touches line gives the full set of fingers on the screen. Frame 2 has no command,
        // so both fingers rest; frame 3 moves finger 1 by 320 - 300 = 20; the empty list in frame
        // 4 lifts both.
        PlayAndRun(player, "@1 touches 0:100,100 1:300,100\n@3 touches 0:100,100 1:320,100\n@4 touches", 5);

        Assert.Equal([TouchPhase.Began, TouchPhase.Began], probe.At(1).Touches.Select(t => t.phase));
        Assert.Equal([TouchPhase.Stationary, TouchPhase.Stationary], probe.At(2).Touches.Select(t => t.phase));
        var moved = probe.At(3).Touches.Single(t => t.fingerId == 1);
        Assert.Equal((TouchPhase.Moved, new Vector2(20, 0)), (moved.phase, moved.deltaPosition));
        Assert.Equal([TouchPhase.Ended, TouchPhase.Ended], probe.At(4).Touches.Select(t => t.phase));
        Assert.Empty(probe.At(5).Touches);
    }

    [Fact]
    public void Wheel_CountsOnlyInItsFrame()
    {
        var (player, probe) = Start();
        using var _ = player;

        PlayAndRun(player, "@2 wheel -2", 3);

        Assert.Equal([0f, -2f, 0f], probe.samples.Select(s => s.Wheel));
    }

    /// <summary>
    /// A bare name is looked for among active objects only, so a hidden one counts as not found. A
    /// path does find the hidden object, and the message then says that it is not active.
    /// </summary>
    [Theory]
    [InlineData("\"Nobody\"", "no active object named \"Nobody\"")]
    [InlineData("\"Canvas/Nobody\"", "no object at the path \"Canvas/Nobody\"")]
    [InlineData("\"Hidden\"", "no active object named \"Hidden\"")]
    [InlineData("\"Parent/Hidden\"", "\"Parent/Hidden\" is not active")]
    public void UnknownOrInactiveName_LogsErrorWithLineAndSkips(string target, string message)
    {
        var (player, probe) = Start();
        using var _ = player;
        var parent = new SceneObject("Parent");
        var hidden = new SceneObject("Hidden");
        hidden.transform.SetParent(parent.transform);
        hidden.SetActive(false);

        PlayAndRun(player, $"@1 wait\n@2 tap {target}\n@3 tap 5,5", 4);

        var error = Assert.Single(player.Errors);
        Assert.Equal($"Input script line 2: {message}; tap {target} skipped", error.Text);
        Assert.Equal([3], probe.samples.Where(s => s.Down).Select(s => s.Frame));
    }

    [Fact]
    public void Quit_EndsTheRunAfterItsFrame()
    {
        using var player = new HeadlessPlayer();

        // Stops one frame short of the quit, to show that the request does not come early.
        PlayAndRun(player, "@4 quit", 3);
        Assert.False(player.Engine.QuitRequested);
        player.RunFrames(1);

        Assert.True(player.Engine.QuitRequested);
    }

    [Fact]
    public void Screenshot_WithoutWindow_WarnsAndGoesOn()
    {
        using var player = new HeadlessPlayer();

        // No screenshot handler is set here, so the command can only warn; the log line in frame 2
        // proves that the script was not stopped.
        PlayAndRun(player, "@1 screenshot shot.png\n@2 log after", 2);

        Assert.Contains(player.Log, e => e.Level == LogLevel.Warning && e.Text.Contains("screenshot needs a window") && e.Text.Contains("shot.png"));
        Assert.True(player.LogSink.Contains("after", LogLevel.Info));
    }

    [Fact]
    public void Screenshot_WithHandler_IsSavedAfterTheFrameItWasAskedIn()
    {
        using var player = new HeadlessPlayer();
        var saved = new List<(string path, int frame)>();
        // Notes the frame count at the moment of the call, which must still be that of the frame
        // the command ran in.
        player.Script.ScreenshotHandler = path => saved.Add((path, player.Engine.FrameCount));

        PlayAndRun(player, "@2 screenshot a.png\n+1 screenshot b.png", 4);

        Assert.Equal([("a.png", 2), ("b.png", 3)], saved);
    }

    [Fact]
    public void HarnessGestures_GoThroughTheScriptAndTheRealPipeline()
    {
        var (player, probe) = Start();
        using var _ = player;

        player.Tap("50%,50%");
        player.Key(KeyCode.Escape);
        player.Drag("0,0", "10,0", frames: 2);

        // Each gesture runs the frames it needs before it returns. The tap takes frames 1 and 2,
        // the key 3 and 4, and the drag 5 to 8 (press, two moves, release), so the presses are in
        // 1 and 5 and the count ends at 8.
        Assert.Equal([1, 5], probe.samples.Where(s => s.Down).Select(s => s.Frame));
        Assert.Equal(new Vector2(W / 2f, H / 2f), probe.At(1).Pointer);
        Assert.Equal([3], probe.samples.Where(s => s.KeysDown.Contains(KeyCode.Escape)).Select(s => s.Frame));
        Assert.Equal(8, player.Engine.FrameCount);
        Assert.True(player.Script.IsIdle);
    }
}
