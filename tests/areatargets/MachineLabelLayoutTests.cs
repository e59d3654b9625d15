using Kestrine;
using Kestrine.UI;
using Quenlith.AreaTargets;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.AreaTargets;

/// <summary>
/// An opened machine label as the user reads it, on the screen: the title, the state badge, the dial, the three
/// bars, the readings and the output slider each keep their own place, so no caption runs into a bar or another text.
/// </summary>
public sealed class MachineLabelLayoutTests : IDisposable
{
    const string LABEL = "Workshop/Content/MillingMachineLabel";
    static readonly string[] PARTS = ["Title", "State", "Dial", "Bars/Load", "Bars/Coolant", "Bars/Vibration", "Readings", "Level"];

    readonly HeadlessPlayer mPlayer = new();

    public void Dispose() => mPlayer.Dispose();

    [Fact]
    public void AnOpenedLabel_ItsPartsDoNotOverlap()
    {
        PlayerRun.InstallSampleDatasets(mPlayer.DataDir);
        mPlayer.LoadScene("3-AreaTargets");
        mPlayer.Play("@30 tap \"Canvas/SafeArea/DatasetPanel/Buttons/Workshop\"\n+60 device pose 3.2,1.4,1.6 0,0,0\n+0 device lookat \"MillingMachineLabel\" 20\n+120 wait");
        Assert.Equal(BillBoardState.OPENED, mPlayer.Component<ModularBillBoard>(LABEL).BillBoardState);

        var rects = PARTS.Select(p => (Part: p, Rect: mPlayer.Component<RectTransform>(LABEL + "/Mask/Content/" + p).GetScreenRect())).ToList();
        var overlaps = ScreenRects.Overlaps(rects, withRects: true);
        Assert.True(overlaps.Count == 0, string.Join("; ", overlaps));
    }
}
