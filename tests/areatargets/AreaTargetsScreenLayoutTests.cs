using Kestrine;
using Kestrine.UI;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.AreaTargets;

/// <summary>
/// The area targets screen at the window sizes a user opens it in: the title, the key legend, the dataset panel,
/// the navigation buttons and the hint line each keep a place of their own, before and after the workshop loads.
/// </summary>
public sealed class AreaTargetsScreenLayoutTests
{
    const string SAFE = "Canvas/SafeArea/";
    const string FRAME = "ARFrame/Canvas/SafeArea/";
    static readonly string[] PANELS = [SAFE + "TitlePanel", FRAME + "KeyLegend", FRAME + "HelpBadge", SAFE + "DatasetPanel", SAFE + "NavigatePanel", SAFE + "HintPanel"];

    [Theory]
    [InlineData(540, 1170)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void ThePanels_DoNotOverlap_AtThisSize(int width, int height)
    {
        using var player = new HeadlessPlayer(new HeadlessPlayerOptions { Width = width, Height = height });
        PlayerRun.InstallSampleDatasets(player.DataDir);
        player.LoadScene("3-AreaTargets");
        player.RunFrames(30);
        var before = Overlaps(player);
        // Loaded and tracked, the navigation buttons show too; the device has not moved, so the legend stays.
        player.Play("+0 tap \"Canvas/SafeArea/DatasetPanel/Buttons/Workshop\"\n+90 wait");
        Assert.True(player.Find(SAFE + "NavigatePanel")!.activeInHierarchy);
        Assert.True(player.Find(FRAME + "KeyLegend")!.activeInHierarchy);
        var after = Overlaps(player);

        Assert.True(before.Count == 0, string.Join("; ", before));
        Assert.True(after.Count == 0, string.Join("; ", after));
    }

    static List<string> Overlaps(HeadlessPlayer player)
    {
        var shown = PANELS.Where(p => player.Find(p) is { activeInHierarchy: true })
            .Select(p => (Panel: p[(p.LastIndexOf('/') + 1)..], Rect: player.Component<RectTransform>(p).GetScreenRect())).ToList();
        return ScreenRects.Overlaps(shown);
    }
}
