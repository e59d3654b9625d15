/*
 * Walks the samples menu as a user would, with taps and keys on a headless player: from the list
 * to an experience's about layer, through the loading scene into the experience, and back with
 * Escape. ExperienceMenuTests uses the repository's own scenes. ExperienceListTests writes a small
 * scene list to a temporary folder to check which rows appear and in what order. Selecting a row
 * sets LoadingScreen.SceneToLoad, which names the scene that opens once the user starts it. Waits
 * for that scene are limited by real time, not by frames.
 */
using Kestrine;
using Kestrine.UI;
using Quenlith.Framework;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Framework;

public sealed class ExperienceMenuTests : IDisposable
{
    // The scene file is read on a worker thread in real time, which headless frames outrun.
    static readonly TimeSpan LOAD_LIMIT = TimeSpan.FromSeconds(30);

    const string MENU = "1-Menu";
    /// <summary>
    /// Internal because ExperienceListTests reads the same label.
    /// </summary>
    internal const string DESCRIPTION = "AboutCanvas/Safe/Body/Scroll View/Viewport/Content/Description";

    readonly HeadlessPlayer mPlayer = new();

    public void Dispose() => mPlayer.Dispose();

    /// <summary>
    /// Looked up by path on each use, since loading a scene replaces its objects: after the return
    /// from an experience, a kept reference would point to the menu of the earlier load.
    /// </summary>
    SamplesMainMenu Menu => mPlayer.Engine.FindByPath("Menu")!.GetComponent<SamplesMainMenu>()!;

    Canvas CanvasOf(string path) => mPlayer.Engine.FindByPath(path)!.GetComponent<Canvas>()!;

    string ActiveScene => mPlayer.Engine.ActiveScene.name;

    void OpenMenu()
    {
        mPlayer.LoadScene(MENU);
        mPlayer.RunFrames(3);
    }

    [Fact]
    public void SelectingImageTargets_ShowsItsAboutLayer_ReturnGoesThroughLoadingToTheExperience_AndEscapeComesBack()
    {
        OpenMenu();
        Assert.False(Menu.IsAboutScreenVisible);

        mPlayer.Tap("ImageTargets");

        Assert.True(Menu.IsAboutScreenVisible);
        // Sorting order decides which canvas lies on top. The about layer sits one above the menu
        // when shown and one below when hidden.
        Assert.Equal(CanvasOf("MenuCanvas").sortingOrder + 1, CanvasOf("AboutCanvas").sortingOrder);
        Assert.Equal("3-ImageTargets", LoadingScreen.SceneToLoad);
        Assert.Equal("Image Targets (from database)", mPlayer.FindText("AboutCanvas/Safe/TopBar/Title"));
        var description = mPlayer.Engine.FindByPath(DESCRIPTION)!.GetComponent<RichTextLabel>()!;
        Assert.StartsWith("\n<size=26>Description:</size>\n", description.text);

        mPlayer.Key("Return");
        mPlayer.RunUntilRealTime(() => ActiveScene == "3-ImageTargets", LOAD_LIMIT, "The experience scene");

        mPlayer.RunFrames(5);
        // The frame's back key leaves the experience for the menu, which opens on its list.
        mPlayer.Key("Escape");
        mPlayer.RunFrames(2);

        Assert.Equal(MENU, ActiveScene);
        Assert.False(Menu.IsAboutScreenVisible);
        Assert.False(mPlayer.Engine.QuitRequested);
        var loads = mPlayer.Log.Select(e => e.Text).Where(t => t.StartsWith("Loading scene ", StringComparison.Ordinal)).ToArray();
        // The exact sequence shows that the way in passes through the loading scene, that the way
        // back goes straight to the menu, and that no scene is loaded twice.
        Assert.Equal(["Loading scene 1-Menu (index 4)", "Loading scene 2-Loading (index 5)", "Loading scene 3-ImageTargets (index 7)", "Loading scene 1-Menu (index 4)"], loads);
        Assert.Empty(mPlayer.Errors);
    }

    [Fact]
    public void Escape_HidesAVisibleAboutLayer_AndQuitsOnlyFromTheList()
    {
        OpenMenu();
        mPlayer.Tap("ImageTargets");

        // The first Escape only closes the about layer; the second, pressed on the bare list, asks
        // the engine to quit.
        mPlayer.Key("Escape");

        Assert.False(Menu.IsAboutScreenVisible);
        Assert.Equal(CanvasOf("MenuCanvas").sortingOrder - 1, CanvasOf("AboutCanvas").sortingOrder);
        Assert.False(mPlayer.Engine.QuitRequested);
        Assert.Equal(MENU, ActiveScene);

        mPlayer.Key("Escape");

        Assert.True(mPlayer.Engine.QuitRequested);
    }

    [Fact]
    public void ShowAboutScreen_Twice_KeepsTheAboutLayerOneAboveTheMenu()
    {
        OpenMenu();
        var menuOrder = CanvasOf("MenuCanvas").sortingOrder;

        Menu.ShowAboutScreen(true);
        // The repeat catches an order that is moved by steps instead of set from the menu's: a
        // second step up would end at menuOrder + 2. The two hiding calls below check the same
        // downwards.
        Menu.ShowAboutScreen(true);

        Assert.Equal(menuOrder + 1, CanvasOf("AboutCanvas").sortingOrder);
        Assert.True(Menu.IsAboutScreenVisible);

        Menu.ShowAboutScreen(false);
        Menu.ShowAboutScreen(false);

        Assert.Equal(menuOrder - 1, CanvasOf("AboutCanvas").sortingOrder);
    }

    [Theory]
    [InlineData("", "", false)]
    [InlineData("Nope", "3-Nope", true)]
    public void OnMenuItemSelected_EmptyKeyDoesNothing_UnknownKeyShowsKeyNotFound(string key, string sceneToLoad, bool shown)
    {
        OpenMenu();

        Menu.OnMenuItemSelected(key);

        // The scene name is "3-" plus the key, even for a key the catalogue lacks: "Nope" gives
        // "3-Nope" while the title and description say that the key was not found.
        Assert.Equal(sceneToLoad, LoadingScreen.SceneToLoad);
        Assert.Equal(shown, Menu.IsAboutScreenVisible);
        if (shown)
        {
            Assert.Equal("Key not found.", mPlayer.FindText("AboutCanvas/Safe/TopBar/Title"));
            Assert.Equal("Key not found.", mPlayer.Engine.FindByPath(DESCRIPTION)!.GetComponent<RichTextLabel>()!.text);
        }
    }

    [Fact]
    public void InputScript_MenuStartImageTargets_EndsInTheExperience()
    {
        OpenMenu();

        // No wait follows, so the script itself has to last until the experience is open and its
        // target is found.
        mPlayer.Play(File.ReadAllText(Path.Combine(HeadlessPlayer.RepositoryRoot, "assets", "input", "menu-start-imagetargets.txt")));

        Assert.Equal("3-ImageTargets", ActiveScene);
        Assert.Contains(mPlayer.Log, e => e.Text == "Menu: about layer shown");
        Assert.Contains(mPlayer.Log, e => e.Text == "Target found: Astronaut");
        Assert.Empty(mPlayer.Errors);
    }
}

/// <summary>The run-time list against a scene list of the test's own.</summary>
public sealed class ExperienceListTests
{
    // The scene file is read on a worker thread in real time, which headless frames outrun.
    static readonly TimeSpan LOAD_LIMIT = TimeSpan.FromSeconds(30);

    const string MENU = "1-Menu";

    /// <summary>A scene list of the test's own: the real menu and loading scenes, and two bare experience scenes out of catalogue order.</summary>
    static string AssetsWithExperiences(string root)
    {
        var scenes = Path.Combine(root, "scenes");
        Directory.CreateDirectory(scenes);
        // The menu and loading scenes are copied from the repository, so the test runs against the
        // real menu; only the experiences are replaced.
        var real = Path.Combine(HeadlessPlayer.FindRepositoryAssets()!, "scenes");
        File.Copy(Path.Combine(real, "1-Menu.json"), Path.Combine(scenes, "1-Menu.json"));
        File.Copy(Path.Combine(real, "2-Loading.json"), Path.Combine(scenes, "2-Loading.json"));
        foreach (var name in new[] { "3-GroundPlane", "3-ImageTargets" })
        {
            // One object is enough, as the test only waits for the scene to become active and
            // checks nothing inside it.
            File.WriteAllText(Path.Combine(scenes, name + ".json"), """{ "objects": [ { "name": "Experience" } ] }""");
        }
        // Ground Plane stands before Image Targets here, the reverse of the keys the test expects,
        // so a list that merely copied this order would fail.
        File.WriteAllText(Path.Combine(scenes, "scenes.json"), """{ "scenes": ["1-Menu", "2-Loading", "3-GroundPlane", "3-ImageTargets"] }""");
        return root;
    }

    [Fact]
    public void List_HasARowPerInstalledExperienceInCatalogueOrder_AndGroundPlaneLoadsItsScene()
    {
        var root = Directory.CreateTempSubdirectory("quenlith-menu-").FullName;
        try
        {
            // Declared inside the try block, the player is disposed before the finally block
            // deletes the folder it reads its assets from.
            using var player = new HeadlessPlayer(new HeadlessPlayerOptions { AssetsRoot = AssetsWithExperiences(root) });
            player.LoadScene(MENU);
            player.RunFrames(3);

            var list = player.Engine.FindByPath("MenuCanvas/Safe/List")!.GetComponent<ExperienceList>()!;
            Assert.Equal(["ImageTargets", "GroundPlane"], list.Keys);
            Assert.Equal("Ground Plane", player.FindText("MenuCanvas/Safe/List/Viewport/Content/GroundPlane/Title"));
            // The Empty object must stay inactive because the list has rows.
            Assert.False(player.Engine.FindByPath("MenuCanvas/Safe/List/Empty")!.activeSelf);

            player.Tap("GroundPlane");

            Assert.Equal("3-GroundPlane", LoadingScreen.SceneToLoad);
            Assert.Equal("Ground Plane", player.FindText("AboutCanvas/Safe/TopBar/Title"));
            Assert.Contains("Tap to place the chair", player.Engine.FindByPath(ExperienceMenuTests.DESCRIPTION)!.GetComponent<RichTextLabel>()!.text);

            player.Tap("StartButton");
            player.RunUntilRealTime(() => player.Engine.ActiveScene.name == "3-GroundPlane", LOAD_LIMIT, "The Ground Plane scene");
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
