/*
 * Starts the AR scene once per play mode and compares the legend, the help text and the hint line
 * with what that mode allows. Each case builds its settings dictionary, registers it before
 * loading the scene and then looks twice: after the first frame and after sixty more. The webcam
 * clip comes from a class fixture, which the cases share.
 */
using Kestrine;
using Orvexa;
using Quenlith.Tests.Barcode;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Framework;

/// <summary>
/// The device keys' legend, the F1 help and the hint line in an AR scene shown with a real camera or played from a
/// recording, where the keys move nothing.
/// </summary>
public sealed class KeyLegendTests(WebcamClips clips) : IClassFixture<WebcamClips>
{
    const string LEGEND = "ARFrame/Canvas/SafeArea/KeyLegend";
    const string HINT = "Canvas/SafeArea/HintPanel/Label";

    [Theory]
    [InlineData("SIMULATOR", true, "W/S forward/back", "F2 relocalizing", "Astronaut found")]
    [InlineData("WEBCAM", false, "the webcam's picture (the keys move nothing)", "F2 relocalizing", "only barcodes are read")]
    [InlineData("RECORDING", false, "played from the recording (the keys move nothing)", null, "Astronaut found")]
    public void WhereTheKeysMoveNothing_TheLegendNeverShows_AndTheHelpSaysSo(string mode, bool legend, string deviceLine, string? faultLine, string hint)
    {
        using var player = new HeadlessPlayer();
        var ar = new Dictionary<string, string> { ["playMode.type"] = mode };
        // A webcam case needs a picture source, so the fixture's clip is named as the device.
        if (mode == "WEBCAM")
        {
            ar["webcam.device"] = clips.QrClip;
        }
        if (mode == "RECORDING")
        {
            ar["playMode.editor"] = "true";
        }
        player.Engine.Services.Register(new OrvexaOverrides(ar));
        player.LoadScene("3-ImageTargets");
        player.RunFrames(1);
        // Checked after a single frame so that a legend shown briefly at start-up is caught too.
        // The lookup also finds inactive objects, so a hidden legend gives false, not null.
        Assert.Equal(legend, player.Engine.FindByPath(LEGEND)!.activeInHierarchy);

        player.RunFrames(60);
        Assert.Equal(OrvexaInitError.NONE, OrvexaBehaviour.Instance!.InitError);
        Assert.True(player.Engine.FindByPath("ARFrame/Canvas/SafeArea/HelpBadge")!.activeInHierarchy);
        var help = string.Join("\n", player.Engine.GetModule<HelpOverlay>()!.ShownLines());
        Assert.Contains(deviceLine, help);
        // Just the null or non-null state of faultLine counts here: the recording case passes null
        // and so expects no F2 line.
        Assert.Equal(faultLine is not null, help.Contains("F2 relocalizing"));
        Assert.Contains("Left button: one finger", help);
        if (!legend)
        {
            Assert.DoesNotContain("W/S forward/back", help);
            Assert.False(player.Engine.FindByPath(LEGEND)!.activeInHierarchy);
        }
        Assert.Contains(hint, player.FindText(HINT));
    }
}
