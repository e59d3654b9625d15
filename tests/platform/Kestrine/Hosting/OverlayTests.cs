/*
 * Runs the engine without a window and reads the overlay's draw list to check the F1 help, the
 * start-up hint and the discs drawn for simulated fingers. Tests feed input as a script or by
 * setting the host's devices, run frames, then look at what the latest frame left in the list.
 * Overlay items are in pixels from the top left, while pointer, touches, controls and safe area
 * count from the bottom left, so heights are flipped before they are compared.
 */
using System.Numerics;
using Kestrine;
using Kestrine.UI;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Platform.Kestrine.Hosting;

/// <summary>The desktop's overlays, made by the engine inside the frame: the F1 help and the simulated fingers.</summary>
public sealed class OverlayTests : IDisposable
{
    readonly HeadlessPlayer mPlayer = new();

    public void Dispose() => mPlayer.Dispose();

    Engine Engine => mPlayer.Engine;

    /// <summary>The texts the overlay drew in the latest frame, one per glyph run.</summary>
    List<string> OverlayTexts() => Engine.Overlay.Items
        .Where(i => i.Kind == UiDrawKind.Glyphs)
        .Select(i => new string(i.Glyphs!.Select(g => (char)g.Codepoint).ToArray()))
        .ToList();

    /// <summary>
    /// A disc is told from other quads by its shape alone: square, with a corner radius of exactly
    /// half its width.
    /// </summary>
    List<UiDrawItem> Discs() => Engine.Overlay.Items.Where(i => i.Kind == UiDrawKind.Quad && i.Area.width == i.Area.height && i.CornerRadius * 2 == i.Area.width).ToList();

    [Fact]
    public void KeyF1_InAnInputScript_ShowsTheHelpInsideTheFrame_AndASecondF1HidesIt()
    {
        mPlayer.LoadScene("1-Menu");
        // Runs past the hint's time, since the hint's own quad and text would otherwise break the
        // checks on the list's first item and on its being empty at the end.
        mPlayer.RunFrames(400);
        Assert.DoesNotContain(HelpOverlay.TITLE, OverlayTexts());

        mPlayer.Play("+1 key F1\n+1 wait");
        Assert.True(HelpOverlay.IsVisible);
        var texts = OverlayTexts();
        Assert.Equal(HelpOverlay.TITLE, texts[0]);
        Assert.Equal(HelpOverlay.Lines, texts.Skip(1));
        var panel = Engine.Overlay.Items[0];
        Assert.Equal(UiDrawKind.Quad, panel.Kind);
        // Half a pixel of slack on the right allows for text widths that are not whole; only the
        // horizontal extent is checked.
        Assert.All(Engine.Overlay.Items, i => Assert.True(i.Area.xMin >= panel.Area.xMin && i.Area.xMax <= panel.Area.xMax + 0.5f, $"{i.Kind} at {i.Area} outside the panel {panel.Area}"));
        // The left margin may exceed the right one by at most a pixel: with 100 free on the right,
        // the panel may start anywhere from 0 to 101.
        Assert.InRange(panel.Area.xMin, 0, Engine.Host.Width - panel.Area.xMax + 1);

        mPlayer.Play("+1 key F1\n+1 wait");
        Assert.False(HelpOverlay.IsVisible);
        Assert.Empty(Engine.Overlay.Items);
    }

    [Fact]
    public void TheHint_ShowsForTheFirstSecondsOnly_InsideTheSafeArea()
    {
        // This test needs a player with other options, so the shared one is closed first. The
        // class disposes it again at the end, so a second Dispose has to be harmless.
        mPlayer.Dispose();
        using var notched = new HeadlessPlayer(new HeadlessPlayerOptions { SafeArea = new Rect(0, 60, 540, 1020) });
        notched.Engine.RunFrames(1);
        var hint = Assert.Single(notched.Engine.Overlay.Items, i => i.Kind == UiDrawKind.Quad);
        // 1170 - (60 + 1020) = 90 px of notch at the top, in top-left pixels.
        Assert.True(hint.Area.yMin >= 90, $"the hint at {hint.Area} is under the notch");
        Assert.Contains(HelpOverlay.HINT_TEXT, notched.Engine.Overlay.Items.Where(i => i.Kind == UiDrawKind.Glyphs).Select(i => new string(i.Glyphs!.Select(g => (char)g.Codepoint).ToArray())));

        // Sixty frames count as one second here, and the extra frame steps past the limit.
        notched.Engine.RunFrames((int)(HelpOverlay.HINT_SECONDS * 60) + 1);
        Assert.Empty(notched.Engine.Overlay.Items);
    }

    [Theory]
    [InlineData("1-Home", 540, 1170)]
    [InlineData("1-Menu", 540, 1170)]
    [InlineData("1-Home", 1280, 720)]
    [InlineData("1-Menu", 1280, 720)]
    public void TheHint_CoversNoControlOfTheScreen(string scene, int width, int height)
    {
        mPlayer.Dispose();
        using var player = new HeadlessPlayer(new HeadlessPlayerOptions { Width = width, Height = height });
        player.LoadScene(scene);
        player.RunFrames(3);
        var hint = Assert.Single(player.Engine.Overlay.Items, i => i.Kind == UiDrawKind.Quad).Area;
        // The overlay is in top-left pixels, the controls' rectangles bottom-left.
        var box = new Rect(hint.x, height - hint.yMax, hint.width, hint.height);
        // Every point of the hint, a few pixels apart: what takes the pointer there is no control (a control
        // under another canvas's panel cannot be reached, so it cannot be covered either).
        var ui = player.Engine.GetModule<UiSystem>()!;
        // A grid of 4 pixels keeps the number of raycasts low; a control that meets the hint only
        // between two grid points would not be noticed.
        for (var x = box.xMin; x <= box.xMax; x += 4)
        {
            for (var y = box.yMin; y <= box.yMax; y += 4)
            {
                var hit = ui.Raycast(new Vector2(x, y));
                // The ray may hit a label or an image inside a control, so the search goes up
                // through its parents. A hit on nothing gives null and passes.
                var control = hit?.GetComponentInParent<global::Kestrine.UI.Selectable>();
                Assert.True(control is null, $"the hint at {hint} covers {control?.sceneObject.Path}");
            }
        }
        Assert.InRange(hint.xMin, 0, width - hint.width);
        Assert.InRange(hint.yMin, 0, height - hint.height);
    }

    [Theory]
    [InlineData("right", 2, true)]
    [InlineData("5", 5, false)]
    [InlineData("6", 6, false)]
    [InlineData("left", 0, false)]
    public void AMouseGesture_DrawsItsFingersWhileItHoldsThem(string gesture, int fingers, bool centre)
    {
        // Lets the hint run out first, so that only finger drawings are left in the overlay.
        Engine.RunFrames((int)(HelpOverlay.HINT_SECONDS * 60) + 2);
        var pointer = new Vector2(270, 600);
        mPlayer.Host.Devices.Pointer = pointer;
        switch (gesture)
        {
            case "right": mPlayer.Host.Devices.RightButton = true; break;
            case "left": mPlayer.Host.Devices.LeftButton = true; break;
            default: mPlayer.Host.Devices.Keys.Add(gesture == "5" ? KeyCode.Alpha5 : KeyCode.Alpha6); break;
        }
        Engine.RunFrame();
        // The first frame presses and the second drags 30 pixels to the right, so the fingers are
        // checked while they move.
        mPlayer.Host.Devices.Pointer = pointer + new Vector2(30, 0);
        Engine.RunFrame();

        // A ring and a disc for each finger, and for the point two fingers turn about.
        var discs = Discs();
        // Gives 6 for the right button (two fingers and the centre), 10 and 12 for the keys 5 and
        // 6, and 0 for the left button.
        Assert.Equal(2 * (fingers + (centre ? 1 : 0)), discs.Count);
        var touches = Engine.Input.Touches.Select(t => new Vector2(t.position.X, Engine.Host.Height - t.position.Y)).ToList();
        // The left button still makes one touch, but no disc is drawn for it, which is why the
        // loop below gets an empty list in that case.
        Assert.Equal(gesture == "left" ? 1 : fingers, touches.Count);
        foreach (var touch in fingers > 0 ? touches : [])
        {
            Assert.Contains(discs, d => Vector2.Distance(d.Area.center, touch) < 0.01f);
        }
        if (centre)
        {
            // The centre stays where the button went down, at x 270, although the pointer has
            // moved on to 300.
            Assert.Contains(discs, d => Vector2.Distance(d.Area.center, new Vector2(pointer.X, Engine.Host.Height - pointer.Y)) < 0.01f);
        }

        mPlayer.Host.Devices.RightButton = false;
        mPlayer.Host.Devices.LeftButton = false;
        mPlayer.Host.Devices.Keys.Clear();
        Engine.RunFrame();
        Assert.Empty(Discs());
    }
}
