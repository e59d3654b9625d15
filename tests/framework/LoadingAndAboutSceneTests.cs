/*
 * Drives the loading scene and the about scene through a headless player and checks which scene
 * follows each of them. Without a choice in LoadingScreen.SceneToLoad the loading scene goes on by
 * index in the scene list, so the tests read the neighbouring index and name before they trigger
 * the move. Waits for the loading scene run in real time, while the about scene's keys are
 * expected to have worked when the Key call returns.
 */
using Kestrine;
using Kestrine.UI;
using Quenlith.Framework;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Framework;

public sealed class LoadingAndAboutSceneTests : IDisposable
{
    // The scene file is read on a worker thread in real time, which headless frames outrun.
    static readonly TimeSpan LOAD_LIMIT = TimeSpan.FromSeconds(30);

    const string ABOUT = "2-About-ImageTargets";
    const string DESCRIPTION = "AboutCanvas/Safe/Body/Scroll View/Viewport/Content/Description";

    /// <summary>
    /// xUnit creates the class anew for each test, so a SceneToLoad set in one test does not reach
    /// the engine of the next.
    /// </summary>
    readonly HeadlessPlayer mPlayer = new();

    public void Dispose() => mPlayer.Dispose();

    Scene Active => mPlayer.Engine.ActiveScene;

    [Fact]
    public void LoadingScene_WithoutAChosenScene_LoadsTheNextSceneOfTheList_AtLowPriority()
    {
        mPlayer.LoadScene(LoadingScreen.LOADING_SCENE);
        // Read while the loading scene is still active, because Active follows the engine and
        // would name another scene after the switch.
        var next = mPlayer.Engine.SceneList.Get(Active.buildIndex + 1)!.Name;
        mPlayer.RunFrames(1);

        Assert.Equal(LoadingPriority.Low, Application.backgroundLoadingPriority);

        mPlayer.RunUntilRealTime(() => Active.name != LoadingScreen.LOADING_SCENE, LOAD_LIMIT, "The next scene");
        Assert.Equal(next, Active.name);
        Assert.Equal(ABOUT, next);
        // Assert.All passes on an empty sequence, so a load too quick to log any progress is
        // accepted. Lines that were logged must match the format, with or without decimals, such
        // as 50% or 12.5%.
        Assert.All(mPlayer.Log.Where(e => e.Text.StartsWith(LoadingScreen.LOG_PROGRESS, StringComparison.Ordinal)),
            e => Assert.Matches(@"^Scene Loading Progress: \d+(\.\d+)?%$", e.Text));
    }

    [Fact]
    public void LoadingScene_WithAChosenScene_LoadsIt_AndKeepsTheChoice()
    {
        LoadingScreen.SceneToLoad = "1-Guide";

        mPlayer.LoadScene(LoadingScreen.LOADING_SCENE);
        mPlayer.RunUntilRealTime(() => Active.name != LoadingScreen.LOADING_SCENE, LOAD_LIMIT, "The chosen scene");

        Assert.Equal("1-Guide", Active.name);
        Assert.Equal("1-Guide", LoadingScreen.SceneToLoad);
    }

    [Fact]
    public void SceneToLoad_IsKeptPerEngine_SoOtherEnginesDoNotShareIt()
    {
        LoadingScreen.SceneToLoad = "3-ImageTargets";
        string? seen = null;

        // The second engine is created on its own thread, so that it becomes current there and not
        // on the test's thread.
        var thread = new Thread(() =>
        {
            using var other = new HeadlessPlayer();
            seen = LoadingScreen.SceneToLoad;
        });
        thread.Start();
        // Join makes sure that the other player is disposed and that seen is written before the
        // asserts read it.
        thread.Join();

        Assert.Equal("", seen);
        Assert.Equal("3-ImageTargets", LoadingScreen.SceneToLoad);
    }

    [Fact]
    public void AboutScene_FillsTitleAndDescription_AndReturnLoadsTheNextIndex()
    {
        mPlayer.LoadScene(ABOUT);
        mPlayer.RunFrames(2);
        // Taken before the key press, since the comparison below needs the about scene's own
        // index.
        var index = Active.buildIndex;

        Assert.Equal("Image Targets (from database)", mPlayer.FindText("AboutCanvas/Safe/TopBar/Title"));
        var description = mPlayer.Engine.FindByPath(DESCRIPTION)!.GetComponent<RichTextLabel>()!;
        Assert.StartsWith("\n<size=26>Description:</size>\nFinds a printed picture", description.text);
        // The button labels below the description are plain texts too; the title went to the first of them only.
        Assert.Equal("Start", mPlayer.FindText("AboutCanvas/Safe/BottomBar/StartButton/Label"));

        mPlayer.Key("Return");

        Assert.Equal(index + 1, Active.buildIndex);
        Assert.Equal("3-ImageTargets", Active.name);
    }

    [Fact]
    public void AboutScene_Escape_QuitsTheApp()
    {
        mPlayer.LoadScene(ABOUT);
        mPlayer.RunFrames(2);

        mPlayer.Key("Escape");

        Assert.True(mPlayer.Engine.QuitRequested);
        // Quitting is just a request here: the flag is set and the scene stays active.
        Assert.Equal(ABOUT, Active.name);
    }

    /// <summary>
    /// Sigilon maps to "Sigilons" and ModelTargets to "ModelTargetsStandard"; the other two samples
    /// use their own names as keys.
    /// </summary>
    [Theory]
    [InlineData(AboutScreenSample.ImageTargets, "ImageTargets", "Image Targets (from database)")]
    [InlineData(AboutScreenSample.Sigilon, "Sigilons", "Sigilons")]
    [InlineData(AboutScreenSample.ModelTargets, "ModelTargetsStandard", "Model Targets (Standard)")]
    [InlineData(AboutScreenSample.ModelTargetsTest, "ModelTargetsTest", "Model Targets Test")]
    public void CatalogueKey_NamesAnEntryForEverySample_IncludingTheTwoWhoseNamesDiffer(AboutScreenSample sample, string key, string title)
    {
        Assert.Equal(key, AboutManager.CatalogueKey(sample));
        Assert.Equal(title, new AboutScreenInfo().GetTitle(key));
    }

    [Fact]
    public void EveryIndexMove_LandsOnASensibleScene()
    {
        // Moves go by position, so inserting or reordering an entry in the scene list changes
        // where buttons and keys lead. This test pins the positions that they depend on.
        var list = mPlayer.Engine.SceneList;
        string At(int i) => list.Get(i)!.Name;

        // The home screen's buttons.
        Assert.Equal(["0-Splash", "1-Home", "1-Guide", "1-Video", "1-Menu"], Enumerable.Range(0, 5).Select(At));
        // The loading scene's and the about scene's next scene.
        Assert.Equal(ABOUT, At(list.IndexOf(LoadingScreen.LOADING_SCENE) + 1));
        Assert.Equal("3-ImageTargets", At(list.IndexOf(ABOUT) + 1));
    }
}
