using System.Text.Json.Nodes;
using Kestrine;
using Kestrine.UI;
using Quenlith.Framework;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Content;

/// <summary>
/// The app's own screens share one header (title left, one action right), one circular back button in one place,
/// the safe area with notch bars in the colours of the bars they border, and scroll views whose cards fit.
/// </summary>
public sealed class DesignSystemTests
{
    /// <summary>Each screen with its header and, where it has one, its back button.</summary>
    public static readonly TheoryData<string, string, string?, string> SCREENS = new()
    {
        { "1-Home", "Canvas/Safe/Header", null, "SafeAreaCanvas" },
        { "1-Guide", "Canvas/Safe/Header", "Canvas/Safe/Header/BackButton", "SafeAreaCanvas" },
        { "1-Video", "Canvas/Safe/Header", "Canvas/Safe/Header/BackButton", "SafeAreaCanvas" },
        { "1-Menu", "MenuCanvas/Safe/TopBar", "MenuCanvas/Safe/TopBar/HomeButton", "SafeAreaCanvas" },
        { "2-About-ImageTargets", "AboutCanvas/Safe/TopBar", "AboutCanvas/Safe/TopBar/BackButton", "SafeAreaCanvas" },
        { "2-About-Barcodes", "AboutCanvas/Safe/TopBar", "AboutCanvas/Safe/TopBar/BackButton", "SafeAreaCanvas" },
        { "2-About-Sigilons", "AboutCanvas/Safe/TopBar", "AboutCanvas/Safe/TopBar/BackButton", "SafeAreaCanvas" },
        { "2-About-CloudReco", "AboutCanvas/Safe/TopBar", "AboutCanvas/Safe/TopBar/BackButton", "SafeAreaCanvas" },
        { "2-About-AreaTargets", "AboutCanvas/Safe/TopBar", "AboutCanvas/Safe/TopBar/BackButton", "SafeAreaCanvas" },
    };

    static HeadlessPlayerOptions Notched(int w, int h) =>
        new() { Width = w, Height = h, SafeArea = new Rect(0, MathF.Round(60f * h / 1170), w, h - MathF.Round(90f * h / 1170) - MathF.Round(60f * h / 1170)) };

    /// <summary>
    /// Loads the screen. The video screen fetches its clip as it opens: here from a loopback server that holds the
    /// request, so no outcome of the fetch lands among the frames a test looks at, however fast the machine is.
    /// </summary>
    static void LoadScreen(HeadlessPlayer player, string scene, LoopbackHttpServer server)
    {
        if (scene != "1-Video")
        {
            player.LoadScene(scene);
            return;
        }
        server.MapRaw("/clip.mp4", (_, stop) => Task.Delay(Timeout.Infinite, stop));
        var source = Path.Combine(HeadlessPlayer.FindRepositoryAssets()!, "scenes", "1-Video.json");
        var json = JsonNode.Parse(File.ReadAllText(source))!;
        var screen = json["objects"]!.AsArray().Single(o => (string?)o!["name"] == "VideoScreen")!;
        screen["components"]![0]!["videoUrl"] = server.Url("/clip.mp4");
        var copy = Path.Combine(player.CacheDir, "video-held.json");
        File.WriteAllText(copy, json.ToJsonString());
        player.LoadSceneFile(copy);
    }

    static Rect ScreenRect(HeadlessPlayer player, string path) => player.Engine.FindByPath(path)!.GetComponent<RectTransform>()!.GetScreenRect();

    [Theory]
    [MemberData(nameof(SCREENS))]
    public void Header_SitsBelowTheNotch_InTheNotchBarsColour_WithTheBackButtonInOnePlace(string scene, string header, string? back, string bars)
    {
        using var server = new LoopbackHttpServer();
        using var player = new HeadlessPlayer(Notched(540, 1170));
        LoadScreen(player, scene, server);
        player.RunFrames(3);

        var safe = player.Host.SafeArea;
        var bar = ScreenRect(player, header);
        Assert.Equal(safe.yMax, bar.yMax, 1);
        Assert.Equal(88f, bar.height, 1);
        var headerColour = player.Engine.FindByPath(header)!.GetComponent<Image>()!.color;
        var manager = player.Engine.FindByPath(bars)!.GetComponent<SafeAreaManager>()!;
        Assert.Equal(headerColour, manager.topAreaColor);

        if (back is not null)
        {
            var button = ScreenRect(player, back);
            Assert.Equal((48f, 48f), (button.width, button.height));
            Assert.Equal(12f, button.xMin, 1);
            Assert.Equal(bar.center.Y, button.center.Y, 1);
            Assert.Equal("←", player.FindText(back));
        }
        Assert.Empty(player.Errors);
    }

    [Theory]
    [InlineData(540, 1170)]
    [InlineData(1280, 720)]
    public void GuideCards_FitTheirTexts(int width, int height)
    {
        using var player = new HeadlessPlayer(new HeadlessPlayerOptions { Width = width, Height = height });
        player.LoadScene("1-Guide");
        player.RunFrames(4);

        var content = player.Engine.FindByPath("Canvas/Safe/Scroll/Viewport/Content")!;
        for (var i = 0; i < content.transform.childCount; i++)
        {
            var card = content.transform.GetChild(i).sceneObject;
            if (card.GetComponent<Image>() is null)
            {
                continue;
            }
            var cardRect = card.GetComponent<RectTransform>()!.GetScreenRect();
            var body = card.transform.Find("Body")!.sceneObject.GetComponent<Text>()!;
            var bodyRect = body.GetComponent<RectTransform>()!.GetScreenRect();
            Assert.True(bodyRect.yMin >= cardRect.yMin, $"{card.name}: the text runs out of its card");
            Assert.InRange(bodyRect.yMin - cardRect.yMin, 5f, 40f);
        }
    }

    [Fact]
    public void MenuRows_ShowAPictureOfTheirExperience()
    {
        using var player = new HeadlessPlayer();
        player.LoadScene("1-Menu");
        player.RunFrames(3);
        var list = player.Engine.FindAll<ExperienceList>().Single();
        Assert.NotEmpty(list.Keys);
        foreach (var key in list.Keys)
        {
            var picture = player.Engine.FindByPath("MenuCanvas/Safe/List/Viewport/Content/" + key + "/" + ExperienceList.PICTURE)!;
            Assert.True(picture.activeInHierarchy, key);
            Assert.NotNull(picture.GetComponent<Image>()!.sprite);
        }
    }

    public static readonly TheoryData<string, int, int, bool> HINT_CASES = HintCases();

    static TheoryData<string, int, int, bool> HintCases()
    {
        var data = new TheoryData<string, int, int, bool>();
        foreach (var scene in new[] { "1-Home", "1-Guide", "1-Video", "1-Menu", "2-About-ImageTargets", "3-ImageTargets", "3-Barcodes", "3-CloudReco", "3-GroundPlane", "3-MidAir", "3-AreaTargets", "3-AreaTargetCapture" })
        {
            data.Add(scene, 540, 1170, false);
            data.Add(scene, 1280, 720, false);
            data.Add(scene, 540, 1170, true);
        }
        return data;
    }

    /// <summary>The "F1 help" hint of the first seconds covers no button and no line of text of the screen under it, and keeps a little air around words.</summary>
    [Theory]
    [MemberData(nameof(HINT_CASES))]
    public void TheF1Hint_CoversNoControlAndNoText(string scene, int width, int height, bool notch)
    {
        using var server = new LoopbackHttpServer();
        using var player = new HeadlessPlayer(notch ? Notched(width, height) : new HeadlessPlayerOptions { Width = width, Height = height });
        LoadScreen(player, scene, server);
        player.RunFrames(3);

        var hint = Assert.Single(player.Engine.Overlay.Items, i => i.Kind == UiDrawKind.Quad).Area;
        static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;
        foreach (var control in player.Engine.FindAll<Selectable>())
        {
            // Screen rectangles have their origin at the bottom-left, the overlay at the top-left.
            var r = control.GetComponent<RectTransform>()!.GetScreenRect();
            var top = new Rect(r.xMin, height - r.yMax, r.width, r.height);
            Assert.False(Overlap(hint, top), $"the hint {hint} covers {control.sceneObject.name} at {top}");
        }
        var list = new UiDrawList();
        UiSystem.BuildDrawList(player.Engine, list);
        foreach (var run in list.Items.Where(i => i.Kind == UiDrawKind.Glyphs && i.Glyphs is { Length: > 0 }))
        {
            foreach (var glyph in run.Glyphs!)
            {
                // From where the tallest letters start to the bottom of the glyph's cell.
                var cell = new Rect(glyph.Position.X, glyph.Position.Y + 0.1f * run.FontSize, run.FontSize * 0.5f, 0.9f * run.FontSize);
                var air = new Rect(hint.x - 2, hint.y - 2, hint.width + 4, hint.height + 4);
                Assert.False(Overlap(air, cell), $"the hint {hint} covers the text '{new string(run.Glyphs.Select(g => (char)g.Codepoint).ToArray())}'");
            }
        }
    }

    /// <summary>
    /// The home screen's model and orb stay between the hint line above them and the slider below, also where a
    /// notch or a shorter window leaves their area less room; the wide window keeps the camera's own view.
    /// </summary>
    [Theory]
    [InlineData(540, 1170, false)]
    [InlineData(540, 1170, true)]
    [InlineData(540, 960, false)]
    [InlineData(1280, 720, false)]
    public void HomeModel_StaysBetweenItsHintAndItsSlider(int width, int height, bool notch)
    {
        using var player = new HeadlessPlayer(notch ? Notched(width, height) : new HeadlessPlayerOptions { Width = width, Height = height });
        player.LoadScene("1-Home");
        player.RunFrames(3);

        var camera = Camera.main!;
        var hint = ScreenRect(player, "Canvas/Safe/ModelArea/ModelHint");
        var slider = ScreenRect(player, "Canvas/Safe/ModelArea/Rotate_Slider");
        float top = float.MinValue, bottom = float.MaxValue;
        foreach (var name in new[] { "Model", "GuideOrb" })
        {
            foreach (var filter in player.Engine.FindByPath(name)!.GetComponentsInChildren<MeshFilter>())
            {
                var b = filter.sharedMesh!.bounds;
                for (var corner = 0; corner < 8; corner++)
                {
                    var local = new System.Numerics.Vector3((corner & 1) == 0 ? b.min.X : b.max.X, (corner & 2) == 0 ? b.min.Y : b.max.Y, (corner & 4) == 0 ? b.min.Z : b.max.Z);
                    var y = camera.WorldToScreenPoint(filter.transform.TransformPoint(local)).Y;
                    top = MathF.Max(top, y);
                    bottom = MathF.Min(bottom, y);
                }
            }
        }
        // Screen rectangles and points have their origin at the bottom-left.
        Assert.True(top < hint.yMin, $"the model reaches {top}, into the hint line from {hint.yMin}");
        Assert.True(bottom > slider.yMax, $"the model reaches down to {bottom}, into the slider up to {slider.yMax}");
        if (width > height)
        {
            Assert.Equal(40f, camera.fieldOfView, 2);
        }
    }
}
