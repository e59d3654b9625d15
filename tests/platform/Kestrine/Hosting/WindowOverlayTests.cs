/*
 * Tests in a real window what the headless tests cannot show: that the help and the fingers reach
 * the screen's pixels, and that a key tap or click shorter than a frame is not lost. Input comes
 * from injectors that alter the device state in a frame, or from X11 events sent between two
 * frames. Injectors stay on the shared engine after a test, so each is controlled by a local flag
 * that has to be false before the test returns.
 */
using System.Runtime.InteropServices;
using Kestrine;
using Kestrine.UI;
using Rl = Raylib_cs;

namespace Quenlith.Tests.Platform.Kestrine.Hosting;

/// <summary>What the window shows and takes beyond the app: the F1 help and fingers inside the frame, and clicks quicker than a frame.</summary>
[Collection(WindowCollection.NAME)]
public sealed partial class WindowOverlayTests : IClassFixture<WindowRig>
{
    static readonly Color NO_CAMERA = new(0.12f, 0.12f, 0.13f);

    readonly WindowRig mRig;

    public WindowOverlayTests(WindowRig rig)
    {
        mRig = rig;
    }

    /// <summary>Takes what the frame shows at the end-of-frame step, as the app's share screenshot does.</summary>
    sealed class EndOfFrameCapture : Component
    {
        public Capture? captured;

        public void Take() => StartTask(TakeAtEndOfFrame());

        System.Collections.IEnumerator TakeAtEndOfFrame()
        {
            // Resumes when the app's own drawing is done but before the overlay is added, which is
            // why this capture lacks the help that a later one has.
            yield return new WaitForEndOfFrame();
            captured = Capture.Of(engine.Host);
        }
    }

    /// <summary>
    /// Sum of the three channels, from 0 to 765; the background gives about 93.
    /// </summary>
    static int Brightness((int r, int g, int b) c) => c.r + c.g + c.b;

    [WindowFact]
    public void F1_FromTheInputPipeline_ShowsTheHelpInTheScreenshot_ButNotInTheAppsOwnCapture()
    {
        mRig.Reset();
        var (appCapture, screenshot, panel) = mRig.Run((engine, host) =>
        {
            var press = true;
            engine.Input.AddInjector(d =>
            {
                if (press)
                {
                    d.Keys.Add(KeyCode.F1);
                }
            });
            var catcher = new SceneObject("Catcher").AddComponent<EndOfFrameCapture>();
            catcher.Take();
            engine.RunFrame();
            // Stops the injector before the next frame, or F1 would still be held in it.
            press = false;
            // Read after the frame has ended, so the overlay is in it.
            var shot = Capture.Of(host);
            var area = engine.Overlay.Items[0].Area;
            // Hides the help again, so that the shared window is clean for the next test.
            engine.GetModule<HelpOverlay>()!.Visible = false;
            engine.RunFrame();
            return (catcher.captured!.Value, shot, area);
        });
        // A point of the panel's padding, left of the text: the dark panel in the screenshot, the plain frame in the app's capture.
        var x = (int)panel.x + 6;
        var y = (int)(panel.y + panel.height / 2);
        var background = Brightness((NO_CAMERA.R8, NO_CAMERA.G8, NO_CAMERA.B8));
        Assert.True(Brightness(screenshot.At(x, y)) < background - 30, $"the help panel at ({x}, {y}) is not in the screenshot: {screenshot.At(x, y)}");
        // A difference of 9 in the sum allows about 3 in each channel.
        Assert.True(Math.Abs(Brightness(appCapture.At(x, y)) - background) <= 9, $"the app's own capture has the help at ({x}, {y}): {appCapture.At(x, y)}");
    }

    [WindowFact]
    public void RightButtonFingers_AreDrawnInTheFrame()
    {
        mRig.Reset();
        var (shot, fingers) = mRig.Run((engine, host) =>
        {
            var hold = true;
            engine.Input.AddInjector(d =>
            {
                if (hold)
                {
                    d.RightButton = true;
                    // The middle of the 240 by 360 window, which leaves room for both fingers.
                    d.Pointer = new System.Numerics.Vector2(120, 180);
                }
            });
            engine.RunFrame();
            // Fingers count from the bottom and captures from the top, so y is flipped.
            var at = engine.Input.SimulatedFingers.Select(f => (X: (int)f.X, Y: host.Height - (int)f.Y)).ToList();
            var capture = Capture.Of(host);
            hold = false;
            engine.RunFrame();
            return (capture, at);
        });
        Assert.Equal(2, fingers.Count);
        foreach (var (x, y) in fingers)
        {
            Assert.True(Brightness(shot.At(x, y)) > 400, $"no finger drawn at ({x}, {y}): {shot.At(x, y)}");
        }
    }

    [WindowFact]
    public void AKeyTapWhosePressAndReleaseFallBetweenTwoFrames_IsDownThenUp()
    {
        mRig.Reset();
        var taps = mRig.Run((engine, host) =>
        {
            var seen = new List<string>();
            for (var tap = 0; tap < 4; tap++)
            {
                // A frame of its own separates this tap from the one before.
                engine.RunFrame();
                X11Events.QuickKey(X11Events.XK_A);
                var frames = new List<string>();
                for (var i = 0; i < 4; i++)
                {
                    engine.RunFrame();
                    // Down and up are asked before held, since a key that has just gone down may
                    // also read as held.
                    frames.Add(engine.Input.GetKeyDown(KeyCode.A) ? "down" : engine.Input.GetKeyUp(KeyCode.A) ? "up" : engine.Input.GetKey(KeyCode.A) ? "held" : "");
                }
                // Idle frames are dropped, so the tap may arrive a frame late: \"\", down, up,
                // \"\" becomes \"down,up\". A held frame between the two, or a missing half,
                // fails.
                seen.Add(string.Join(",", frames.Where(f => f.Length > 0)));
            }
            return seen;
        });
        Assert.All(taps, t => Assert.Equal("down,up", t));
    }

    [WindowFact]
    public void AClickWhosePressAndReleaseFallBetweenTwoFrames_IsAPressThenARelease()
    {
        mRig.Reset();
        var frames = mRig.Run((engine, host) =>
        {
            // Checked first, so that a missing event hook is reported as such and not as lost
            // clicks.
            Assert.True(host.SeesEveryClick, "the window library's button events are not reached");
            var seen = new List<string>();
            for (var click = 0; click < 6; click++)
            {
                engine.RunFrame();
                X11Events.QuickClick(60, 80);
                for (var i = 0; i < 4; i++)
                {
                    engine.RunFrame();
                    seen.Add(engine.Input.GetButtonDown(0) ? "down" : engine.Input.GetButtonUp(0) ? "up" : engine.Input.GetButton(0) ? "held" : "");
                }
                // Marks the end of one click's four frames, so the flat list can be cut up again
                // below.
                seen.Add("|");
            }
            return seen;
        });
        // Idle frames leave only spaces, which the inner split drops. A click that was lost
        // entirely still yields an empty text, and so fails the check.
        var clicks = string.Join(" ", frames).Split('|', StringSplitOptions.RemoveEmptyEntries).Select(c => string.Join(",", c.Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(s => s.Length > 0))).ToList();
        Assert.All(clicks, c => Assert.Equal("down,up", c));
    }
}
