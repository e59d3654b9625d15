using Kestrine;
using Kestrine.UI;
using Quenlith.AreaTargets;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.AreaTargets;

/// <summary>
/// The capture screen's hint panel at the window sizes a user opens it in: its texts and buttons keep places of
/// their own inside it, the longest hint fits its box, and in a wide window the panel stays low enough for the
/// captured mesh to show above it.
/// </summary>
public sealed class AreaTargetCaptureScreenLayoutTests
{
    const string PANEL = "Canvas/SafeArea/HintPanel";

    [Theory]
    [InlineData(540, 1170, 0.40f)]
    [InlineData(540, 960, 0.45f)]
    [InlineData(1280, 720, 0.22f)]
    public void TheHintPanel_KeepsTextsAndButtonsApart_AndLeavesTheViewOpen(int width, int height, float mostOfTheHeight)
    {
        using var player = new HeadlessPlayer(new HeadlessPlayerOptions { Width = width, Height = height });
        player.LoadScene("3-AreaTargetCapture");
        player.Play($"@30 tap \"{PANEL}/Buttons/Record\"\n+10 tap \"NameCanvas/NamePanel/Card/Buttons/OK\"\n+10 tap \"{PANEL}/Buttons/Start\"\n+30 wait");
        Assert.True(player.Find($"{PANEL}/Buttons/Stop")!.activeInHierarchy);

        var panel = Screen(player, PANEL);
        Assert.True(panel.height <= height * mostOfTheHeight, $"the panel takes {panel.height} of {height} px");
        var parts = new[] { "Stats", "Hint", "Buttons/Pause", "Buttons/Stop" }.Select(p => (Name: p, Rect: Screen(player, $"{PANEL}/{p}"))).ToList();
        Assert.Empty(ScreenRects.Overlaps(parts, withRects: true));
        Assert.All(parts, p => Assert.True(p.Rect.xMin >= panel.xMin && p.Rect.xMax <= panel.xMax && p.Rect.yMin >= panel.yMin && p.Rect.yMax <= panel.yMax, $"{p.Name} {p.Rect} outside the panel {panel}"));

        // The longest hint, the one a tested target shows, fits its box whole.
        var hint = player.Component<Text>($"{PANEL}/Hint");
        hint.text = AreaTargetCapture.HINT_TEST_PREFIX + "Workshop Bay" + AreaTargetCapture.HINT_TEST_TRACKED;
        Assert.True(hint.preferredHeight <= player.Component<RectTransform>($"{PANEL}/Hint").sizeDelta.Y, $"the hint needs {hint.preferredHeight} reference px");
    }

    static Rect Screen(HeadlessPlayer player, string path) => player.Component<RectTransform>(path).GetScreenRect();
}
