/*
 * Checks antialiasing in two ways. One test opens a window in a given mode, draws a slanted white
 * square by hand and counts the half-covered pixels along its edges. The other calls the static
 * choice function with made-up renderer names, so it needs no display. The window test makes its
 * own rig for each case because the mode is part of the options the window opens with, and
 * disposes it before the next case opens another.
 */
using System.Numerics;
using Kestrine;
using Kestrine.UI;

namespace Quenlith.Tests.Platform.Kestrine.Hosting;

/// <summary>The window's antialiasing: chosen by the renderer unless set, and what each mode does to a slanted edge.</summary>
[Collection(WindowCollection.NAME)]
public sealed class AntialiasingWindowTests
{
    static readonly Color NO_CAMERA = new(0.12f, 0.12f, 0.13f);

    sealed class ModeRig(AntialiasingMode mode) : WindowRig
    {
        protected override WindowOptions CreateOptions() => new() { Width = WIDTH, Height = HEIGHT, TargetFps = 0, Title = "Antialiasing test", AntialiasingMode = mode };
    }

    /// <summary>Pixels partly covered by a white square turned 20°, over the dark background.</summary>
    static int BlendedEdgePixels(Capture c)
    {
        // The square is 120 wide and its corners reach about 77 pixels from its centre at (120,
        // 160), so it spans x 43 to 197 and y 83 to 237, inside the scanned area. Red alone is
        // enough, since white and the background are both near grey.
        var between = 0;
        for (var y = 60; y < 260; y++)
        {
            for (var x = 20; x < 220; x++)
            {
                var (r, _, _) = c.At(x, y);
                // The margins at both ends keep plain background (about 31) and plain white from
                // counting as blended.
                if (r > NO_CAMERA.R8 + 20 && r < 235)
                {
                    between++;
                }
            }
        }
        return between;
    }

    [WindowTheory]
    [InlineData(AntialiasingMode.Multisample, 4, 200)]
    [InlineData(AntialiasingMode.Smooth, 1, 100)]
    [InlineData(AntialiasingMode.Off, 1, 0)]
    public void SlantedEdges_BlendAsTheModeSays(AntialiasingMode mode, int samples, int minimumBlended)
    {
        using var rig = new ModeRig(mode);
        var (active, activeSamples, capture, afterFrame) = rig.Run((engine, host) =>
        {
            var list = new UiDrawList();
            list.Items.Add(new UiDrawItem { Kind = UiDrawKind.Quad, Area = new Rect(60, 100, 120, 120), Color = Color.white, Rotation = 20, Pivot = new Vector2(120, 160) });
            host.BeginDraw(engine);
            host.DrawUiList(list);
            var during = Capture.Of(host);
            // Read before EndDraw, to compare with a second read after it.
            host.EndDraw(engine);
            // Outside the frame the finished frame is still there to read, until the next frame starts.
            return (host.AntialiasingMode, host.Antialiasing, during, Capture.Of(host));
        });
        Assert.Equal(mode, active);
        Assert.Equal(samples, activeSamples);
        var blended = BlendedEdgePixels(capture);
        if (minimumBlended > 0)
        {
            Assert.True(blended > minimumBlended, $"{blended} blended edge pixels");
        }
        else
        {
            // A few stray pixels are tolerated, so the Off case does not demand exactly zero.
            Assert.True(blended < 20, $"{blended} blended edge pixels without antialiasing");
        }
        Assert.Equal(capture.Rgb, afterFrame.Rgb);
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", AntialiasingMode.Auto, 4, AntialiasingMode.Off)]
    [InlineData("softpipe", AntialiasingMode.Auto, 4, AntialiasingMode.Off)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", AntialiasingMode.Auto, 4, AntialiasingMode.Multisample)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23)", AntialiasingMode.Auto, 1, AntialiasingMode.Off)]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", AntialiasingMode.Multisample, 4, AntialiasingMode.Multisample)]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", AntialiasingMode.Smooth, 4, AntialiasingMode.Smooth)]
    public void Auto_ChoosesMultisamplingOnlyOnARealGraphicsDevice(string renderer, AntialiasingMode asked, int samples, AntialiasingMode expected)
    {
        var graphics = new GraphicsInfo(renderer, "vendor", "4.5", 0, "OpenGL", false);
        // Only Auto looks at the renderer and the sample count: the AMD row gives Off because one
        // sample is no multisampling, while an asked-for mode is kept even on llvmpipe.
        Assert.Equal(expected, WindowHost.ChooseAntialiasing(new WindowOptions { AntialiasingMode = asked, Antialiasing = samples }, graphics));
    }
}
