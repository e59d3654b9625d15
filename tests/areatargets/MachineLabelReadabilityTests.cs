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
        player.Play("@30 tap \"Canvas/SafeArea/DatasetPanel/Buttons/Workshop\"\n+60 device pose 3.2,1.4,1.6 0,0,0\n+0 device lookat \"MillingMachineLabel\" 20\n+120 wait");
        Assert.Equal(BillBoardState.OPENED, player.Component<ModularBillBoard>(LABEL).BillBoardState);

        // The captions are the label's smallest text; its height on screen is the font size times the pixels per unit.
        var caption = player.Component<RectTransform>(LABEL + "/Mask/Content/Readings/PowerCaption");
        var pixelsPerUnit = caption.GetScreenRect().height / caption.sizeDelta.Y;
        var captionPixels = player.Component<Text>(LABEL + "/Mask/Content/Readings/PowerCaption").fontSize * pixelsPerUnit;
        Assert.True(captionPixels >= 11.5f, $"the caption is {captionPixels} px high");
        var label = player.Component<RectTransform>(LABEL).GetScreenRect();
        Assert.True(label.width <= width * 0.6f && label.height <= height * 0.5f, $"the label covers {label} of {width}x{height}");
    }
}
