/*
 * Tests the desktop window through one shared rig, whose window opens on first use and lives on a
 * thread of its own. A window test resets the rig, hands it code that draws a list between
 * BeginDraw and EndDraw, and then checks pixels, PNG files or sizes back on the test's thread.
 * Failures inside that code are thrown again to the caller. The tests of the missing display, the
 * key map and the help text never ask the rig to run anything, so they need no window.
 */
using System.Buffers.Binary;
using System.Numerics;
using Kestrine;
using Kestrine.UI;
using Rl = Raylib_cs;

namespace Quenlith.Tests.Platform.Kestrine.Hosting;

/// <summary>A window whose safe area leaves out a 30-pixel bar at the top, whatever its size.</summary>
public sealed class NotchedWindowRig : WindowRig
{
    public const int NOTCH = 30;

    /// <summary>
    /// The safe area counts from the bottom left, so taking the notch off the height frees the top:
    /// at 360 by 240 it is 210 high.
    /// </summary>
    protected override WindowOptions CreateOptions() => new()
    {
        Width = WIDTH,
        Height = HEIGHT,
        TargetFps = 0,
        SafeAreaForSize = static (w, h) => new Rect(0, 0, w, h - NOTCH),
    };
}

/// <summary>The desktop window: opening, size, capture, screenshots, the UI draw list and the GUI. One window for the whole class.</summary>
[Collection(WindowCollection.NAME)]
public sealed class WindowHostTests : IClassFixture<NotchedWindowRig>
{
    static readonly Color NO_CAMERA = new(0.12f, 0.12f, 0.13f);
    /// <summary>
    /// Largest difference allowed in each colour channel, out of 255, to absorb rounding by the
    /// driver.
    /// </summary>
    const int TOLERANCE = 3;

    readonly NotchedWindowRig mRig;

    public WindowHostTests(NotchedWindowRig rig)
    {
        mRig = rig;
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":4242")]
    public void Constructor_WithoutADisplay_ThrowsNoDisplayException(string? display)
    {
        // Only the probe runs: it reads DISPLAY as this process sees it, before the graphics library is touched.
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        // Null removes the variable, and \":4242\" names a display that is not expected to have a
        // server. The setting belongs to the whole process, so the finally block has to restore it
        // or later window tests would fail.
        Environment.SetEnvironmentVariable("DISPLAY", display);
        try
        {
            var e = Assert.Throws<NoDisplayException>(() => new WindowHost(new WindowOptions()));
            Assert.Equal("No display: set DISPLAY, run under xvfb-run, or use --headless.", e.Message);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved);
        }
    }

    [Theory]
    [InlineData(Rl.KeyboardKey.A, KeyCode.A)]
    [InlineData(Rl.KeyboardKey.Z, KeyCode.Z)]
    [InlineData(Rl.KeyboardKey.Zero, KeyCode.Alpha0)]
    [InlineData(Rl.KeyboardKey.Six, KeyCode.Alpha6)]
    [InlineData(Rl.KeyboardKey.Escape, KeyCode.Escape)]
    [InlineData(Rl.KeyboardKey.Enter, KeyCode.Return)]
    [InlineData(Rl.KeyboardKey.Up, KeyCode.UpArrow)]
    [InlineData(Rl.KeyboardKey.RightControl, KeyCode.RightControl)]
    [InlineData(Rl.KeyboardKey.F1, KeyCode.F1)]
    [InlineData(Rl.KeyboardKey.F12, KeyCode.F12)]
    [InlineData(Rl.KeyboardKey.KpEnter, KeyCode.KeypadEnter)]
    [InlineData(Rl.KeyboardKey.CapsLock, KeyCode.None)]
    public void MapKey_GivesTheEngineKey(Rl.KeyboardKey key, KeyCode expected)
    {
        // CapsLock stands for a key the engine has no use for: it maps to None rather than
        // throwing.
        Assert.Equal(expected, WindowHost.MapKey(key));
    }

    [Fact]
    public void HelpOverlay_ListsTheMouseAndKeyboardGestures()
    {
        var text = string.Join("\n", HelpOverlay.Lines);
        foreach (var gesture in new[] { "Left button", "Right-drag", "pinch", "5 or 6", "Wheel", "Escape", "F1" })
        {
            // Looks for words anywhere in the joined lines, so the help may be reordered or
            // reworded around them.
            Assert.Contains(gesture, text);
        }
    }

    static void AssertColor(Color expected, (int r, int g, int b) actual, string where)
    {
        var ok = Math.Abs(expected.R8 - actual.r) <= TOLERANCE && Math.Abs(expected.G8 - actual.g) <= TOLERANCE && Math.Abs(expected.B8 - actual.b) <= TOLERANCE;
        Assert.True(ok, $"{where}: expected about ({expected.R8}, {expected.G8}, {expected.B8}), got {actual}");
    }

    /// <summary>Draws a list in a frame of its own, as the host does after the 3D view, and captures it.</summary>
    static Capture DrawAndCapture(Engine engine, WindowHost host, UiDrawList list, IReadOnlyList<GuiCommand>? gui = null)
    {
        // The order matters: the GUI goes over the UI list, and the capture is read before EndDraw
        // closes the frame.
        host.BeginDraw(engine);
        host.DrawUiList(list);
        if (gui is not null)
        {
            host.DrawGui(engine, gui);
        }
        var capture = Capture.Of(host);
        host.EndDraw(engine);
        return capture;
    }

    static UiDrawItem Quad(float x, float y, float w, float h, Color color) => new() { Kind = UiDrawKind.Quad, Area = new Rect(x, y, w, h), Color = color };

    [WindowFact]
    public void Graphics_IsWhatTheDriverReports()
    {
        mRig.Reset();
        // The graphics facts are read on the window's thread, and only their form is checked,
        // since names, version and memory differ between machines. Zero megabytes is accepted.
        var graphics = mRig.Run((_, host) => host.Graphics);
        Assert.Equal("OpenGL", graphics.InterfaceName);
        Assert.False(graphics.MultiThreaded);
        Assert.False(string.IsNullOrWhiteSpace(graphics.DeviceName));
        Assert.False(string.IsNullOrWhiteSpace(graphics.DeviceVendor));
        Assert.Matches(@"^\d+\.\d+", graphics.DeviceVersion);
        Assert.True(graphics.MemorySizeMb >= 0);
    }

    [WindowFact]
    public void UiList_DrawsEachKindOfQuadAtItsPixels()
    {
        mRig.Reset();
        var c = mRig.Run((engine, host) =>
        {
            // Point filtering keeps the two rows from blending, so the quad shows two flat halves
            // that meet at y 130.
            var twoRows = new Texture2D(1, 2, TextureFormat.RGBA32) { filterMode = FilterMode.Point };
            twoRows.SetPixel(0, 0, Color.red);   // bottom row
            twoRows.SetPixel(0, 1, Color.blue);  // top row
            twoRows.Apply();
            var list = new UiDrawList();
            list.Items.Add(Quad(10, 10, 60, 40, Color.green));
            var rounded = Quad(100, 10, 80, 80, Color.red);
            // The corner's circle has its centre at (130, 40). Pixel (102, 12) lies about 40 away,
            // beyond the radius of 30, so it must stay background; the left side is straight from
            // y 40 to 60, so (101, 50) must be red.
            rounded.CornerRadius = 30;
            list.Items.Add(rounded);
            var textured = Quad(10, 100, 60, 60, Color.white);
            textured.Texture = twoRows;
            list.Items.Add(textured);
            var horizontal = Quad(100, 100, 80, 40, Color.white);
            // Half of 80 pixels fills x 100 to 140, from the left.
            horizontal.FillAmount = 0.5f;
            list.Items.Add(horizontal);
            var vertical = Quad(100, 150, 80, 40, Color.white);
            vertical.FillMethod = FillMethod.Vertical;
            // A vertical fill grows from the bottom, so half of it covers y 170 to 190.
            vertical.FillAmount = 0.5f;
            list.Items.Add(vertical);
            var radial = Quad(10, 180, 60, 60, Color.yellow);
            radial.FillMethod = FillMethod.Radial360;
            // The fill starts at the top of the centre (40, 210) and runs clockwise, so a quarter
            // covers only the top right.
            radial.FillAmount = 0.25f;
            list.Items.Add(radial);
            var turned = Quad(120, 220, 100, 10, new Color(1, 0, 1));
            turned.Rotation = 90;
            // The pivot is the quad's centre. A quarter turn makes the 100 by 10 bar upright, at x
            // 165 to 175 and y 175 to 275, whichever way it turns.
            turned.Pivot = new Vector2(170, 225);
            list.Items.Add(turned);
            list.Items.Add(new UiDrawItem { Kind = UiDrawKind.PushClip, Area = new Rect(10, 260, 40, 40) });
            // Nested clips intersect: 10 to 50 with 30 to 90 leaves x 30 to 50, and likewise y 280
            // to 300. The cyan quad is larger than both, so its visible part shows the clip.
            list.Items.Add(new UiDrawItem { Kind = UiDrawKind.PushClip, Area = new Rect(30, 280, 60, 60) });
            list.Items.Add(Quad(0, 250, 120, 80, Color.cyan));
            list.Items.Add(new UiDrawItem { Kind = UiDrawKind.PopClip });
            list.Items.Add(new UiDrawItem { Kind = UiDrawKind.PopClip });
            // Lies outside both clips, so it shows only if the two pops have undone them.
            list.Items.Add(Quad(130, 260, 20, 20, Color.white));
            return DrawAndCapture(engine, host, list);
        });

        AssertColor(Color.green, c.At(40, 30), "plain quad");
        AssertColor(NO_CAMERA, c.At(75, 30), "right of the plain quad");
        AssertColor(Color.red, c.At(140, 50), "rounded quad");
        AssertColor(NO_CAMERA, c.At(102, 12), "rounded-off corner");
        AssertColor(Color.red, c.At(101, 50), "middle of a rounded quad's side");
        AssertColor(Color.blue, c.At(40, 110), "top of the texture (its last row)");
        AssertColor(Color.red, c.At(40, 150), "bottom of the texture (its first row)");
        AssertColor(Color.white, c.At(110, 120), "left half of a horizontal fill");
        AssertColor(NO_CAMERA, c.At(170, 120), "right half of a horizontal fill");
        AssertColor(Color.white, c.At(140, 185), "bottom half of a vertical fill");
        AssertColor(NO_CAMERA, c.At(140, 155), "top half of a vertical fill");
        AssertColor(Color.yellow, c.At(55, 195), "first quarter of a radial fill (top right)");
        AssertColor(NO_CAMERA, c.At(25, 195), "last quarter of a radial fill (top left)");
        AssertColor(NO_CAMERA, c.At(55, 225), "second quarter of a radial fill (bottom right)");
        AssertColor(new Color(1, 0, 1), c.At(170, 190), "a turned quad, where it reaches");
        AssertColor(NO_CAMERA, c.At(130, 225), "a turned quad, where it would be unturned");
        AssertColor(Color.cyan, c.At(40, 290), "inside both clips");
        AssertColor(NO_CAMERA, c.At(20, 290), "inside the outer clip only");
        AssertColor(NO_CAMERA, c.At(60, 290), "inside the inner clip only");
        AssertColor(Color.white, c.At(140, 270), "after the clips are popped");
    }

    [WindowFact]
    public void UiList_Glyphs_AreDrawnWithTheUiFont()
    {
        mRig.Reset();
        var c = mRig.Run((engine, host) =>
        {
            var list = new UiDrawList();
            list.Items.Add(new UiDrawItem
            {
                Kind = UiDrawKind.Glyphs,
                Color = Color.white,
                FontSize = 48,
                Glyphs = [new PlacedGlyph('H', new Vector2(40, 40)), new PlacedGlyph('I', new Vector2(80, 40))],
            });
            return DrawAndCapture(engine, host, list);
        });
        // Counts bright pixels in rows 40 to 89 and columns x0 up to but not including x1. The
        // thresholds are loose, so the test holds for differing fonts; the strip from 150 to 200
        // must stay empty.
        int Lit(int x0, int x1) =>
            Enumerable.Range(40, 50).Sum(y => Enumerable.Range(x0, x1 - x0).Count(x => c.At(x, y).r > 200));
        Assert.True(Lit(40, 75) > 60, "the H shows");
        Assert.True(Lit(80, 100) > 30, "the I shows");
        Assert.Equal(0, Lit(150, 200));
        // Without the font file an error in the log is tolerated; with it, none may have been
        // logged since Reset cleared the sink.
        if (File.Exists(FontLibrary.GetFontPath(FontStyle.Normal)))
        {
            Assert.DoesNotContain(mRig.LogSink.Entries, e => e.Level == LogLevel.Error);
        }
    }

    [WindowFact]
    public void Gui_Slider_PutsItsThumbAtTheValue()
    {
        mRig.Reset();
        var c = mRig.Run((engine, host) => DrawAndCapture(engine, host, new UiDrawList(),
            [new GuiSliderCommand(new Rect(20, 300, 200, 20), 0.75f, 0f, 1f, false), new GuiLabelCommand(new Rect(20, 260, 200, 24), "Label")]));
        // Thumb 12 wide, from 20 + 0.75 * (200 - 12) = 161.
        Assert.True(c.At(167, 302).r > 200, $"thumb at 0.75: {c.At(167, 302)}");
        // The track runs along the slider's middle row, 310. Row 302 is inside the slider's area
        // but above the track, so only the thumb may be bright there.
        Assert.True(c.At(30, 310).r < 80, $"track at the left: {c.At(30, 310)}");
        Assert.True(c.At(30, 302).r < 40, $"above the track, left of the thumb: {c.At(30, 302)}");
        // Any bright pixel in the label's area will do, as the glyph shapes depend on the font.
        Assert.Contains(Enumerable.Range(260, 24).SelectMany(y => Enumerable.Range(20, 60).Select(x => c.At(x, y))), p => p.r > 200);
    }

    [WindowFact]
    public void ShowFinishedFrame_SwapsAFinishedFrameOnce_AndNotesTheFirstShown_AndAReadTakenBeforeIsSavedAsDrawn()
    {
        mRig.Reset();
        var path = Path.Combine(Path.GetTempPath(), "kestrine-shown-" + Guid.NewGuid().ToString("N"), "shot.png");
        try
        {
            var (first, second, shown, before) = mRig.Run((engine, host) =>
            {
                var list = new UiDrawList();
                list.Items.Add(Quad(0, 0, 50, 50, Color.green));
                // Leaves a finished frame that has not been swapped to the screen, which is what
                // ShowFinishedFrame waits for.
                DrawAndCapture(engine, host, list);
                // The pixels are taken before the swap and saved after it, to show that the saved
                // picture does not depend on what the swap leaves in the buffers.
                var rgb = host.CaptureRgb(out var w, out var h);
                var first = host.ShowFinishedFrame();
                var second = host.ShowFinishedFrame();
                // The folder does not exist yet; SavePng has to make it.
                host.SavePng(rgb, w, h, path);
                return (first, second, host.FirstFrameShown, StartupTrace.SinceProcessStart());
            });
            Assert.True(first, "a finished frame was waiting");
            Assert.False(second, "nothing waits once it was swapped");
            Assert.NotNull(shown);
            // The second time was taken after the swap, so it is an upper bound for the moment the
            // first frame was shown.
            Assert.InRange(shown.Value, TimeSpan.Zero, before);
            // A loaded image lives in ordinary memory, not on the graphics card, so it can be read
            // on the test's thread, but it must be unloaded by hand.
            var image = Rl.Raylib.LoadImage(path);
            try
            {
                var corner = Rl.Raylib.GetImageColor(image, 10, 10);
                Assert.Equal((0, 255, 0), (corner.R, corner.G, corner.B));
            }
            finally
            {
                Rl.Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    [WindowFact]
    public void SaveScreenshotPng_WritesTheLastFrameAsRgbPngOfTheWindowSize()
    {
        mRig.Reset();
        var path = Path.Combine(Path.GetTempPath(), "kestrine-shot-" + Guid.NewGuid().ToString("N"), "shot.png");
        try
        {
            mRig.Run((engine, host) =>
            {
                var list = new UiDrawList();
                list.Items.Add(Quad(0, 0, 50, 50, Color.red));
                DrawAndCapture(engine, host, list);
                // Called after EndDraw, so it reads the finished frame rather than one being
                // drawn.
                host.SaveScreenshotPng(path);
            });
            var png = File.ReadAllBytes(path);
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
            // A PNG starts with 8 bytes of signature and a 4-byte chunk length, so the first
            // chunk's name is at 12. Its data follows at 16: width and height as big-endian
            // integers, then the bit depth at 24 and the colour type at 25, where 2 means RGB
            // without alpha.
            Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(png, 12, 4));
            Assert.Equal(WindowRig.WIDTH, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
            Assert.Equal(WindowRig.HEIGHT, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
            Assert.Equal(8, png[24]);
            Assert.Equal(2, png[25]);

            // Top-left stays top-left in the file.
            var image = Rl.Raylib.LoadImage(path);
            try
            {
                var corner = Rl.Raylib.GetImageColor(image, 10, 10);
                // A point far from the 50-pixel quad; it would turn red if the picture were
                // stretched or filled.
                var away = Rl.Raylib.GetImageColor(image, 200, 300);
                Assert.Equal((255, 0, 0), (corner.R, corner.G, corner.B));
                AssertColor(NO_CAMERA, (away.R, away.G, away.B), "away from the quad");
            }
            finally
            {
                Rl.Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    [WindowFact]
    public void Resize_FrameSizeSafeAreaAndOrientationFollowTheWindow()
    {
        mRig.Reset();
        var (size, capture, safe, orientation) = mRig.Run((engine, host) =>
        {
            Rl.Raylib.SetWindowSize(360, 240);
            // The window system may apply a new size some frames later, so frames are run until
            // the host reports it, 120 at most.
            var followed = engine.RunUntil(() => host.Width == 360 && host.Height == 240, maxFrames: 120);
            Assert.True(followed, $"the window is {host.Width}×{host.Height}");
            var c = Capture.Of(host);
            var result = ((host.Width, host.Height), (c.Width, c.Height), host.SafeArea, Screen.orientation);
            // The window is shared by the class, so its size is put back; the result was gathered
            // before that.
            Rl.Raylib.SetWindowSize(WindowRig.WIDTH, WindowRig.HEIGHT);
            engine.RunUntil(() => host.Width == WindowRig.WIDTH && host.Height == WindowRig.HEIGHT, maxFrames: 120);
            return result;
        });
        Assert.Equal((360, 240), size);
        Assert.Equal((360, 240), capture);
        Assert.Equal(new Rect(0, 0, 360, 240 - NotchedWindowRig.NOTCH), safe);
        // Wider than high counts as landscape.
        Assert.Equal(ScreenOrientation.LandscapeLeft, orientation);
    }
}
