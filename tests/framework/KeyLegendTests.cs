using Orvexa;
using Quenlith.Tests.Barcode;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Framework;

/// <summary>The legend of the device keys in an AR scene shown with a real camera, where the keys move nothing.</summary>
public sealed class KeyLegendTests(WebcamClips clips) : IClassFixture<WebcamClips>
{
    const string LEGEND = "ARFrame/Canvas/SafeArea/KeyLegend";

    [Fact]
    public void WithAWebcam_TheLegendNeverShows_WhileTheHelpBadgeStays()
    {
        using var player = new HeadlessPlayer();
        player.Engine.Services.Register(new OrvexaOverrides(new Dictionary<string, string>
        {
            ["playMode.type"] = "WEBCAM",
            ["webcam.device"] = clips.QrClip,
        }));
        player.LoadScene("3-ImageTargets");
        player.RunFrames(1);
        Assert.False(player.Engine.FindByPath(LEGEND)!.activeInHierarchy);

        player.RunFrames(60);
        Assert.Equal(OrvexaInitError.NONE, OrvexaBehaviour.Instance!.InitError);
        Assert.False(player.Engine.FindByPath(LEGEND)!.activeInHierarchy);
        Assert.True(player.Engine.FindByPath("ARFrame/Canvas/SafeArea/HelpBadge")!.activeInHierarchy);
    }
}
