using Kestrine;
using Kestrine.UI;
using Quenlith.AreaTargets;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.AreaTargets;

/// <summary>
/// An opened machine label in the window sizes a user opens the scene in: its captions are big enough to read, and
/// the label still leaves most of the view open.
/// </summary>
public sealed class MachineLabelReadabilityTests
{
    const string LABEL = "Workshop/Content/MillingMachineLabel";

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(540, 1170)]
    public void AnOpenedLabel_ItsSmallestCaptionIsReadable_WithoutCoveringTheView(int width, int height)
    {
        using var player = new HeadlessPlayer(new HeadlessPlayerOptions { Width = width, Height = height });
        PlayerRun.InstallSampleDatasets(player.DataDir);
        player.LoadScene("3-AreaTargets");
        // From the far side of the workshop, closed: its icon's name reads, and the icon stays an icon.
        player.Play("@30 tap \"Canvas/SafeArea/DatasetPanel/Buttons/Workshop\"\n+60 device pose -3.3,1.4,1.0 0,0,0\n+0 device lookat \"MillingMachineLabel\" 20\n+30 wait");
        Assert.Equal(BillBoardState.CLOSED, player.Component<ModularBillBoard>(LABEL).BillBoardState);
        Assert.True(TextPixels(player, LABEL + "/Icon/Name") >= 11.5f, $"the closed label's name is {TextPixels(player, LABEL + "/Icon/Name")} px high");
        var icon = player.Component<RectTransform>(LABEL).GetScreenRect();
        Assert.True(icon.height <= height * 0.3f, $"the closed label covers {icon}");

        player.Play("+0 device pose 3.2,1.4,1.6 0,0,0\n+0 device lookat \"MillingMachineLabel\" 20\n+120 wait");
        Assert.Equal(BillBoardState.OPENED, player.Component<ModularBillBoard>(LABEL).BillBoardState);

        // The captions are the label's smallest text; its height on screen is the font size times the pixels per unit.
        var captionPixels = TextPixels(player, LABEL + "/Mask/Content/Readings/PowerCaption");
        Assert.True(captionPixels >= 11.5f, $"the caption is {captionPixels} px high");
        var label = player.Component<RectTransform>(LABEL).GetScreenRect();
        Assert.True(label.width <= width * 0.6f && label.height <= height * 0.5f, $"the label covers {label} of {width}x{height}");
    }

    /// <summary>A text's font size in screen pixels, from its box's height on screen and in canvas units.</summary>
    static float TextPixels(HeadlessPlayer player, string path)
    {
        var rect = player.Component<RectTransform>(path);
        return player.Component<Text>(path).fontSize * rect.GetScreenRect().height / rect.sizeDelta.Y;
    }
}
