using Kestrine;
using Kestrine.UI;
using Quenlith.AreaTargets;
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

    [Theory]
    [InlineData(540, 1170)]
    [InlineData(1280, 720)]
    public void TheDatasetPanel_FoldsToOneLine_WhileADatasetIsLoaded_AndOpensOnUnload(int width, int height)
    {
        using var player = new HeadlessPlayer(new HeadlessPlayerOptions { Width = width, Height = height });
        PlayerRun.InstallSampleDatasets(player.DataDir);
        player.LoadScene("3-AreaTargets");
        player.RunFrames(30);
        var open = Screen(player, "DatasetPanel");
        Assert.True(player.Find(SAFE + "DatasetPanel/Caption")!.activeInHierarchy);

        player.Play("+0 tap \"Canvas/SafeArea/DatasetPanel/Buttons/Workshop\"\n+30 wait");
        var folded = Screen(player, "DatasetPanel");
        Assert.False(player.Find(SAFE + "DatasetPanel/Caption")!.activeInHierarchy);
        Assert.True(folded.height < open.height * 0.7f, $"folded {folded.height} px against open {open.height} px");
        Assert.Equal(open.yMax, folded.yMax, 1f);
        // The loaded dataset's button and Refresh stay whole on the one line, side by side.
        var button = Screen(player, "DatasetPanel/Buttons/Workshop");
        var refresh = Screen(player, "DatasetPanel/Refresh");
        foreach (var inner in new[] { button, refresh })
        {
            Assert.True(inner.yMin >= folded.yMin && inner.yMax <= folded.yMax, $"{inner} outside the folded panel {folded}");
        }
        Assert.True(button.xMax < refresh.xMin);

        // Refresh builds the buttons again with the selection kept, so the panel stays folded.
        player.Play("+0 tap \"Canvas/SafeArea/DatasetPanel/Refresh\"\n+10 wait");
        Assert.Equal(folded.height, Screen(player, "DatasetPanel").height, 1f);
        Assert.Equal(DatasetLoaderUI.SELECTED_COLOR, player.Component<Image>(SAFE + "DatasetPanel/Buttons/Workshop").color);

        // A second tap on the folded line's button unloads, and the panel opens with its caption again.
        player.Play("+0 tap \"Canvas/SafeArea/DatasetPanel/Buttons/Workshop\"\n+10 wait");
        Assert.Null(player.Component<DatasetLoader>("AreaTargets").LoadedDataset);
        Assert.Equal(open, Screen(player, "DatasetPanel"));
        Assert.True(player.Find(SAFE + "DatasetPanel/Caption")!.activeInHierarchy);
    }

    static Rect Screen(HeadlessPlayer player, string path) => player.Component<RectTransform>(SAFE + path).GetScreenRect();

    static List<string> Overlaps(HeadlessPlayer player)
    {
        var shown = PANELS.Where(p => player.Find(p) is { activeInHierarchy: true })
            .Select(p => (Panel: p[(p.LastIndexOf('/') + 1)..], Rect: player.Component<RectTransform>(p).GetScreenRect())).ToList();
        return ScreenRects.Overlaps(shown);
    }
}
