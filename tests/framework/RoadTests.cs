/*
 * Walks through the shipped scenes as a user would and checks where each road ends and that no
 * errors were logged. The menu road selects a row, starts it and waits in real time while the
 * loading scene brings up the experience; the others return to the menu with Escape or reach it
 * from the home screen. Expected values come partly from constants here and partly from the
 * shipped scene data, so a new experience needs an entry in sExperiences.
 */
using System.Text.Json.Nodes;
using Quenlith.Content;
using Quenlith.Framework;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Framework;

/// <summary>The user's roads between the app's screens, through the shipped scenes, with their own taps and keys.</summary>
public sealed class RoadTests : IDisposable
{
    // The scene file is read on a worker thread in real time, which headless frames outrun.
    static readonly TimeSpan LOAD_LIMIT = TimeSpan.FromSeconds(30);

    const string MENU = "1-Menu";
    const string LIST = "MenuCanvas/Safe/List";

    /// <summary>The experiences the shipped scene list offers: a "3-" scene for each, all in the catalogue.</summary>
    static readonly string[] sExperiences = ["ImageTargets", "InstantImageTargets", "CylinderTargets", "MultiTargets", "ModelTargetsStandard", "ModelTargetsAdvanced", "ModelTargetsTest", "Barcodes", "Sigilons", "CloudReco", "GroundPlane", "MidAir", "AreaTargets", "AreaTargetCapture"];

    /// <summary>
    /// Gives one test case per key, so a broken experience is reported by name.
    /// </summary>
    public static TheoryData<string> Experiences => new(sExperiences);

    readonly HeadlessPlayer mPlayer = new();

    public void Dispose() => mPlayer.Dispose();

    string ActiveScene => mPlayer.Engine.ActiveScene.name;

    /// <summary>
    /// Rebuilt from the log on each read, in the order in which the scenes were loaded.
    /// </summary>
    string[] SceneLoads => mPlayer.Log.Select(e => e.Text).Where(t => t.StartsWith("Loading scene ", StringComparison.Ordinal)).ToArray();

    [Theory]
    [MemberData(nameof(Experiences))]
    public void EveryMenuRow_StartsItsExperienceThroughTheLoadingScene_WithoutErrors(string key)
    {
        mPlayer.LoadScene(MENU);
        mPlayer.RunFrames(3);
        var list = mPlayer.Engine.FindByPath(LIST)!.GetComponent<ExperienceList>()!;
        // Both sides are sorted because just the set of keys matters here, not the order of the
        // rows.
        Assert.Equal(sExperiences.Order(), list.Keys.Order());

        // Rows below the fold are scrolled up with the wheel first, as a user would.
        var row = mPlayer.Engine.FindByPath(LIST + "/Viewport/Content/" + key)!.GetComponent<Kestrine.UI.RectTransform>()!;
        var viewport = mPlayer.Engine.FindByPath(LIST + "/Viewport")!.GetComponent<Kestrine.UI.RectTransform>()!;
        // Screen y grows upwards, so a row whose yMin is below the viewport's yMin is still cut
        // off at the bottom. The limit of 40 steps ends the loop if scrolling has no effect.
        for (var i = 0; i < 40 && row.GetScreenRect().yMin < viewport.GetScreenRect().yMin; i++)
        {
            mPlayer.Move(LIST + "/Viewport");
            mPlayer.Wheel(-1);
            mPlayer.RunFrames(2);
        }
        mPlayer.Tap(LIST + "/Viewport/Content/" + key);
        // Tapping a row merely stores the choice; the start button below sets off the loading.
        Assert.Equal("3-" + key, LoadingScreen.SceneToLoad);
        mPlayer.Tap("StartButton");
        mPlayer.RunUntilRealTime(() => ActiveScene == "3-" + key, LOAD_LIMIT, "The experience scene");
        mPlayer.RunFrames(30);

        // The scene name is the third word of a log line, index 2 after the split: "Loading scene
        // 1-Menu" gives "1-Menu". The exact list also rules out extra or repeated loads.
        Assert.Equal([MENU, LoadingScreen.LOADING_SCENE, "3-" + key], SceneLoads.Select(l => l.Split(' ')[2]));
        Assert.Empty(mPlayer.Errors);
    }

    [Fact]
    public void ASecondVisitToImageTargets_ShowsTheRelocalizationHintAgain()
    {
        const string HINT = "Point back to previously seen area and rescan to relocalize.";
        // Gives an empty text while no status line exists, so it can be polled from the start.
        // SingleOrDefault throws if there is more than one.
        string StatusLine() => mPlayer.Engine.FindAll<StatusMessage>().SingleOrDefault()?.sceneObject.GetComponentInChildren<Kestrine.UI.Text>()?.text ?? "";
        // Both visits use the same player, so anything remembered from the first one is still
        // there on the second.
        for (var visit = 1; visit <= 2; visit++)
        {
            mPlayer.LoadScene("3-ImageTargets");
            mPlayer.RunFrames(90);
            mPlayer.Key("F2");
            mPlayer.RunUntil(() => StatusLine() == HINT, 180, $"the relocalization hint on visit {visit}");
            // F2 is pressed twice per visit, so a state that it toggles is back where it began
            // before the scene is left.
            mPlayer.Key("F2");
            mPlayer.Key("Escape");
            mPlayer.RunUntil(() => ActiveScene == MENU, 30, "the menu");
        }
        Assert.Empty(mPlayer.Errors);
    }

    [Fact]
    public void HomeScreen_WithACompleteLibrary_UnlocksTheARCard_ThatOpensTheMenu()
    {
        // Every file of the shipped library is already in the app's storage, as after a finished download.
        var videos = Path.Combine(mPlayer.DataDir, filedownloader.DEFAULT_FOLDER);
        Directory.CreateDirectory(videos);
        // Three arbitrary bytes per file are enough: the card unlocks although none of them is a
        // playable video. The files must exist before the home scene is loaded.
        foreach (var name in LibraryFileNames())
        {
            File.WriteAllBytes(Path.Combine(videos, name), [1, 2, 3]);
        }

        mPlayer.LoadScene("1-Home");
        mPlayer.RunUntil(() => mPlayer.Engine.FindByPath("Canvas/Safe/Unlocked")!.activeInHierarchy, 200, "the unlocked AR card");
        // The locked and the unlocked view exclude each other, so the library view must be gone.
        Assert.False(mPlayer.Engine.FindByPath("Canvas/Safe/Library")!.activeInHierarchy);
        mPlayer.Tap("Canvas/Safe/Unlocked/ExploreButton");
        mPlayer.RunFrames(2);

        Assert.Equal(MENU, ActiveScene);
        Assert.Empty(mPlayer.Errors);
    }

    static IEnumerable<string> LibraryFileNames()
    {
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(HeadlessPlayer.FindRepositoryAssets()!, "scenes", "1-Home.json")))!;
        // Looks at the components of root objects and not at children. Single throws if the
        // downloader is missing or appears twice, so a changed scene layout fails here and not
        // later.
        var downloader = scene["objects"]!.AsArray()
            .SelectMany(o => o!["components"]?.AsArray() ?? [])
            .Single(c => (string?)c!["type"] == nameof(filedownloader))!;
        var names = downloader["videos"]!.AsArray().SelectMany(v => v!["fileNames"]!.AsArray().Select(n => (string)n!)).ToList();
        // With an empty list the home screen test would write no files and no longer prove what it
        // claims.
        Assert.NotEmpty(names);
        return names;
    }
}
