/*
 * Measures the user interface of the AR scenes on several screens and checks that its parts
 * neither overlap nor leave the safe area. Cases pairs the scenes with screen names, Screen turns
 * a name into a window size and safe area, and ScreenRect, Inside and Overlap do the measuring.
 * Rectangles are read after frames have run, so that the layout has settled, and the options card
 * after the tap that opens it. The remaining tests cover the scale warning, the Escape key, and
 * the key legend with its help badge.
 */
using Kestrine;
using Kestrine.UI;
using Quenlith.Framework;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Content;

/// <summary>
/// Every AR scene carries the same frame, and its panels keep clear of the frame's controls and of the status
/// line on a tall phone, in a landscape window and under a notch.
/// </summary>
public sealed class ARSceneFrameTests
{
    /// <summary>
    /// Filled when the class is initialised, so an assertion that fails in Cases shows up as a type
    /// initialisation error and not as one failed test.
    /// </summary>
    public static readonly TheoryData<string, string> SCENES_AND_SCREENS = Cases();

    static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        // Every experience in the scene list, so that a new one cannot ship without the frame.
        var experiences = SceneList.Load(HeadlessPlayer.FindRepositoryAssets()!).Entries.Select(e => e.Name).Where(n => n.StartsWith("3-", StringComparison.Ordinal)).ToList();
        // Guards against a list that is misread or filtered down to nothing, which would leave the
        // theory with few cases or none. Five scenes on four screens make at least 20.
        Assert.True(experiences.Count >= 5, string.Join(", ", experiences));
        foreach (var scene in experiences)
        {
            foreach (var screen in new[] { "portrait", "landscape", "portrait-notch", "landscape-notch" })
            {
                data.Add(scene, screen);
            }
        }
        return data;
    }

    /// <summary>The window size and safe area (pixels, origin bottom-left) of a screen case; the notch takes 90/1170 of the height at the top and 60/1170 at the bottom.</summary>
    static HeadlessPlayerOptions Screen(string screen)
    {
        // The name is read from both ends: its start gives the orientation and its end says
        // whether there is a notch.
        var (w, h) = screen.StartsWith("landscape") ? (1280, 720) : (540, 1170);
        if (!screen.EndsWith("notch"))
        {
            return new HeadlessPlayerOptions { Width = w, Height = h };
        }
        // Portrait loses 90 pixels at the top and 60 at the bottom, so the safe area runs from y
        // 60 to 1080. Landscape loses 55 and 37 (55.4 and 36.9 rounded), which leaves 628 of 720.
        float top = MathF.Round(90f * h / 1170), bottom = MathF.Round(60f * h / 1170);
        return new HeadlessPlayerOptions { Width = w, Height = h, SafeArea = new Rect(0, bottom, w, h - top - bottom) };
    }

    static Rect ScreenRect(HeadlessPlayer player, string path)
    {
        var obj = player.Engine.FindByPath(path);
        // Names the missing path, where the next line would fail with a bare null reference.
        Assert.True(obj is not null, $"no '{path}'");
        return obj.GetComponent<RectTransform>()!.GetScreenRect();
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that share an edge do not overlap: one that ends
    /// at x 100 is clear of one that starts there.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    static void Inside(Rect outer, Rect inner, string what)
    {
        // Half a pixel, so that fractions left by scaling the canvas do not count as sticking out.
        const float SLACK = 0.5f;
        Assert.True(inner.xMin >= outer.xMin - SLACK && inner.xMax <= outer.xMax + SLACK && inner.yMin >= outer.yMin - SLACK && inner.yMax <= outer.yMax + SLACK,
            $"{what} {inner} is not inside {outer}");
    }

    [Theory]
    [MemberData(nameof(SCENES_AND_SCREENS))]
    public void Frame_InEveryArScene_KeepsTitleGearStatusLineAndPanelsApart(string scene, string screen)
    {
        var options = Screen(screen);
        using var player = new HeadlessPlayer(options);
        player.LoadScene(scene);
        player.RunFrames(3);
        // Put up before anything is measured, with a long sentence, so that the status line is
        // checked while it holds a real message.
        StatusMessage.Display("Point back to previously seen area and rescan to relocalize.", false);
        player.RunFrames(2);

        Assert.Empty(player.Errors);
        var frame = player.Engine.FindByPath("ARFrame");
        Assert.NotNull(frame);
        var manager = player.Engine.FindByPath("ARFrame/Canvas")!.GetComponent<SafeAreaManager>();
        Assert.NotNull(manager);
        // The scene's own canvas must be registered with the frame's manager; otherwise its panels
        // would not follow the same safe area as the frame's controls.
        Assert.Contains(manager.safeAreaRects, r => r.rectTransform == player.Engine.FindByPath("Canvas/SafeArea")!.GetComponent<RectTransform>());

        // Without a notch no safe area is set, and the whole window counts.
        var safe = options.SafeArea ?? new Rect(0, 0, options.Width, options.Height);
        // Exactly one status line may exist: a scene that brought its own beside the frame's would
        // fail here.
        var status = Assert.Single(player.Engine.FindAll<StatusMessage>()).sceneObject.transform.Find("SafeArea/Panel")!.GetComponent<RectTransform>()!.GetScreenRect();
        var title = ScreenRect(player, "Canvas/SafeArea/TitlePanel");
        var gear = ScreenRect(player, "ARFrame/Canvas/SafeArea/OptionsButton");
        var hint = ScreenRect(player, "Canvas/SafeArea/HintPanel");
        Inside(safe, status, "the status line");
        Inside(safe, title, "the title");
        Inside(safe, gear, "the options button");
        Inside(safe, hint, "the hint panel");
        Assert.False(Overlap(status, title), $"the status line {status} covers the title {title}");
        Assert.False(Overlap(status, gear), $"the status line {status} covers the options button {gear}");
        Assert.False(Overlap(title, gear), $"the title {title} runs under the options button {gear}");
        Assert.False(Overlap(hint, title), $"the hint {hint} meets the title {title}");

        // The chrome band: an opaque strip from the safe area's top edge that holds the title and the options
        // button, so the camera image and AR content never show behind or over them; the notch bar above it is
        // as dark.
        var band = ScreenRect(player, "Canvas/SafeArea/ChromeBand");
        Assert.Equal(1f, player.Engine.FindByPath("Canvas/SafeArea/ChromeBand")!.GetComponent<Image>()!.color.a);
        // The origin is at the bottom, so yMax is the top edge. The two must agree to one decimal
        // place.
        Assert.Equal(safe.yMax, band.yMax, 1);
        Inside(band, title, "the title in the chrome band");
        Inside(band, gear, "the options button in the chrome band");

        // A new user's help: the F1 badge and the key legend, below the band and clear of everything else.
        var badge = ScreenRect(player, "ARFrame/Canvas/SafeArea/HelpBadge");
        var legend = ScreenRect(player, "ARFrame/Canvas/SafeArea/KeyLegend");
        foreach (var (what, r) in new[] { ("the F1 badge", badge), ("the key legend", legend) })
        {
            Inside(safe, r, what);
            Assert.False(Overlap(r, band), $"{what} {r} covers the chrome band {band}");
            Assert.False(Overlap(r, hint), $"{what} {r} covers the hint {hint}");
        }
        Assert.False(Overlap(badge, legend), $"the F1 badge {badge} covers the key legend {legend}");

        // The card is opened first and measured afterwards; the rectangles above were taken with
        // it closed.
        player.Tap("OptionsButton");
        var card = ScreenRect(player, "ARFrame/Canvas/SafeArea/OptionsPanel/Card");
        Inside(safe, card, "the options card");
        // The button has to stay in reach while the card is open.
        Assert.False(Overlap(card, gear), $"the options card {card} covers the options button {gear}");
        foreach (var toggle in new[] { "FlashToggle", "AutofocusToggle", "DeviceTrackingToggle", "StaticModeToggle", "CloseButton" })
        {
            Inside(card, ScreenRect(player, "ARFrame/Canvas/SafeArea/OptionsPanel/Card/" + toggle), toggle);
        }
    }

    [Theory]
    [InlineData("portrait")]
    [InlineData("landscape")]
    [InlineData("landscape-notch")]
    public void ScaleWarning_InTheModelTargetsTestScene_StaysInsideTheSafeAreaAndClearOfTitleAndGear(string screen)
    {
        var options = Screen(screen);
        using var player = new HeadlessPlayer(options);
        player.LoadScene("3-ModelTargetsTest");
        player.RunFrames(3);

        // Switched on directly, so the test does not depend on what makes the warning appear in
        // use. The frame after it lets the layout follow.
        player.Engine.FindByPath("Canvas/SafeArea/ScaleWarningPopup")!.SetActive(true);
        player.RunFrames(1);

        var safe = options.SafeArea ?? new Rect(0, 0, options.Width, options.Height);
        var panel = ScreenRect(player, "Canvas/SafeArea/ScaleWarningPopup/Panel");
        Inside(safe, panel, "the scale warning");
        Assert.False(Overlap(panel, ScreenRect(player, "Canvas/SafeArea/TitlePanel")), "the scale warning covers the title");
        Assert.False(Overlap(panel, ScreenRect(player, "ARFrame/Canvas/SafeArea/OptionsButton")), "the scale warning covers the options button");
        // The way to dismiss the warning has to lie on its panel, even on the low landscape
        // screens.
        Inside(panel, ScreenRect(player, "Canvas/SafeArea/ScaleWarningPopup/Panel/CloseButton"), "the close button");
    }

    [Theory]
    [InlineData("3-ImageTargets")]
    [InlineData("3-ModelTargetsStandard")]
    public void EscapeKey_InAnArScene_GoesBackToTheMenu(string scene)
    {
        using var player = new HeadlessPlayer();
        player.LoadScene(scene);
        player.RunFrames(3);

        player.Key("Esc");
        // The change of scene need not be done in the frame of the key press, so the test waits
        // for it up to a limit.
        player.RunUntil(() => player.Engine.ActiveScene.name == "1-Menu", 30, "the menu");
    }

    [Theory]
    [InlineData("3-ImageTargets", "+0 keydown W\n+20 keyup W")]
    [InlineData("3-ModelTargetsTest", "+0 keydown RightArrow\n+10 keyup RightArrow")]
    public void KeyLegend_StaysUntilTheDeviceMoves_AndTheF1BadgeShowsTheHelp(string scene, string move)
    {
        using var player = new HeadlessPlayer();
        player.LoadScene(scene);
        // A long wait without input: time alone must not hide the legend.
        player.RunFrames(120);
        Assert.True(player.Engine.FindByPath("ARFrame/Canvas/SafeArea/KeyLegend")!.activeInHierarchy);
        Assert.Contains("move", player.FindText("ARFrame/Canvas/SafeArea/KeyLegend/Label"), StringComparison.Ordinal);

        player.Tap("HelpBadge");
        Assert.True(HelpOverlay.IsVisible);
        // The same badge closes the help again, which also leaves the view clear before the device
        // is moved.
        player.Tap("HelpBadge");
        Assert.False(HelpOverlay.IsVisible);

        // Press and release lie apart in the script, so the key is held long enough for the device
        // to move.
        player.Play(move);
        player.RunFrames(2);
        Assert.False(player.Engine.FindByPath("ARFrame/Canvas/SafeArea/KeyLegend")!.activeInHierarchy);
        // The legend goes after the first move, but the badge stays as the lasting way to the
        // help.
        Assert.True(player.Engine.FindByPath("ARFrame/Canvas/SafeArea/HelpBadge")!.activeInHierarchy);
    }
}
