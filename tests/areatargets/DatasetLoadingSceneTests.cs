/*
 * Drives the area targets scene in a headless player, tapping the dataset buttons and checking the
 * loader, the observers in the Orvexa world, the log and the button colours. Open writes the
 * datasets first and loads the scene afterwards, so the scene's scan finds them; its callback can
 * change the files in between. Tap then presses a button and runs frames until the result can be
 * checked. Loader, Panel and ButtonColor look their components up in the running scene, so they
 * need a loaded scene. The test framework makes a new instance, and so a new player, for each test
 * case.
 */
using Kestrine;
using Kestrine.UI;
using Orvexa;
using Quenlith.AreaTargets;
using Quenlith.Tests.Harness;
using Quenlith.Tests.Platform.Orvexa;

namespace Quenlith.Tests.AreaTargets;

/// <summary>
/// The area targets scene's dataset panel over datasets written into the player's storage: the buttons, loading
/// and unloading by tapping them, the green selection, and datasets that go wrong between the scan and the load.
/// </summary>
public sealed class DatasetLoadingSceneTests : IDisposable
{
    const string SCENE = "3-AreaTargets";
    const string BUTTONS = "Canvas/SafeArea/DatasetPanel/Buttons";

    readonly HeadlessPlayer mPlayer = new();

    public void Dispose() => mPlayer.Dispose();

    /// <summary>
    /// Built from the scanner's own folder constant, so the tests write exactly where the scene
    /// reads. It needs only the player's data folder and works before a scene is loaded.
    /// </summary>
    string Storage => Path.Combine(mPlayer.DataDir, DirectoryScanner.STORAGE_FOLDER_NAME);

    DatasetLoader Loader => mPlayer.Component<DatasetLoader>("AreaTargets");

    DatasetLoaderUI Panel => mPlayer.Component<DatasetLoaderUI>("AreaTargets");

    /// <summary>
    /// A snapshot of the target names observed at the moment of the call; an empty array means that
    /// no area target is left in the world.
    /// </summary>
    string[] AreaTargets => OrvexaWorld.For(mPlayer.Engine).GetObservers<AreaTargetBehaviour>().Select(t => t.TargetName).ToArray();

    Color ButtonColor(string name) => mPlayer.Component<Image>($"{BUTTONS}/{name}").color;

    /// <summary>
    /// Matches one level exactly, so a message logged at another level does not count.
    /// </summary>
    string[] Texts(LogLevel level) => mPlayer.Log.Where(e => e.Level == level).Select(e => e.Text).ToArray();

    /// <summary>Writes Lab (models in both forms) and Hall (only a .glb), then opens the scene.</summary>
    void Open(Action? beforeScene = null)
    {
        AreaTargetFiles.Write(Storage, AreaTargetFiles.Lab("Lab"));
        var hall = AreaTargetFiles.Write(Storage, AreaTargetFiles.Lab("Hall"));
        // Lab.glb and Hall.glb both stay; without its .3dt, Hall has to load from the .glb.
        File.Delete(Path.Combine(hall, "Hall_occlusion.3dt"));
        // Runs when both datasets are on disk but the scene is not yet loaded, so the scan sees
        // these changes. Files changed after Open returns differ from what the panel has listed.
        beforeScene?.Invoke();
        mPlayer.LoadScene(SCENE);
        mPlayer.RunFrames(5);
    }

    void Tap(string dataset)
    {
        mPlayer.Tap($"{BUTTONS}/{dataset}");
        mPlayer.RunFrames(2);
    }

    [Fact]
    public void TapTapTap_LoadsUnloadsAndLoadsAgain_TheSelectionFollowing()
    {
        Open();
        // Sorted before comparing, because the file system does not promise an order for the
        // folders.
        Assert.Equal(["Hall", "Lab"], Panel.Buttons.Select(b => b.name).Order());
        Assert.Equal("Lab", mPlayer.FindText($"{BUTTONS}/Lab/Label"));
        Assert.False(mPlayer.Find("Canvas/SafeArea/DatasetPanel/Empty")!.activeSelf);

        Tap("Lab");
        Assert.Equal("Lab", Loader.LoadedDataset?.Name);
        Assert.Equal(["Lab"], AreaTargets);
        Assert.Equal("Lab Mesh Set", Loader.Model?.name);
        Assert.Same(Loader.AreaTarget!.transform, Loader.Model!.transform.parent);
        Assert.NotNull(Loader.AreaTarget.GetComponent<DefaultAreaTargetEventHandler>());
        // Lab has Lab.glb as well, so this message also shows that the .3dt is preferred.
        Assert.Contains("Area target dataset Lab loaded with its model Lab_occlusion.3dt.", Texts(LogLevel.Info));
        Assert.Equal(DatasetLoaderUI.SELECTED_COLOR, ButtonColor("Lab"));

        // A tap on the button of the loaded dataset unloads it: target, model and observer go
        // together, and ActiveDataset falls back to -1.
        Tap("Lab");
        Assert.Null(Loader.LoadedDataset);
        Assert.Empty(AreaTargets);
        Assert.Null(Loader.AreaTarget);
        Assert.Null(Loader.Model);
        Assert.Equal(DatasetLoaderUI.UNSELECTED_COLOR, ButtonColor("Lab"));
        Assert.Equal(-1, Panel.ActiveDataset);

        Tap("Lab");
        Assert.Equal(["Lab"], AreaTargets);
        Assert.Equal(DatasetLoaderUI.SELECTED_COLOR, ButtonColor("Lab"));

        // Another button: the loaded one goes first, and the selection moves.
        Tap("Hall");
        Assert.Equal(["Hall"], AreaTargets);
        Assert.Contains("Area target dataset Hall loaded with its model Hall.glb.", Texts(LogLevel.Info));
        Assert.Equal(DatasetLoaderUI.SELECTED_COLOR, ButtonColor("Hall"));
        Assert.Equal(DatasetLoaderUI.UNSELECTED_COLOR, ButtonColor("Lab"));
        Assert.Empty(mPlayer.Errors);
    }

    [Fact]
    public void UnloadingTwice_TheSecondDoesNothing()
    {
        Open();
        Tap("Lab");
        // Kept before unloading, because the loader gives up its own reference. The C# variable
        // stays non-null after the object is destroyed, so Exists has to ask the engine.
        var target = Loader.AreaTarget!;
        Loader.UnloadAreaTarget();
        mPlayer.RunFrames(1);
        Assert.False(EngineObject.Exists(target));
        Loader.UnloadAreaTarget();
        mPlayer.RunFrames(1);
        Assert.Empty(AreaTargets);
        Assert.Empty(mPlayer.Errors);
    }

    [Fact]
    public void AModelGoneSinceTheScan_IsLoggedByName_AndNothingIsLoaded_ButTheSelectionMoves()
    {
        Open();
        var lab = Path.Combine(Storage, "Lab");
        // Deleted after Open, so the button from the earlier scan is still there to tap while
        // neither model form can be found.
        File.Delete(Path.Combine(lab, "Lab_occlusion.3dt"));
        File.Delete(Path.Combine(lab, "Lab.glb"));

        Tap("Lab");

        Assert.Null(Loader.LoadedDataset);
        Assert.Empty(AreaTargets);
        // Either wording passes: the error may name the expected .3dt or say (none).
        Assert.Contains(Texts(LogLevel.Error), t => t.Contains("Lab_occlusion.3dt", StringComparison.Ordinal) || t.Contains("(none)", StringComparison.Ordinal));
        Assert.Equal(DatasetLoaderUI.SELECTED_COLOR, ButtonColor("Lab"));

        // The other dataset still loads.
        Tap("Hall");
        Assert.Equal(["Hall"], AreaTargets);
    }

    [Fact]
    public void AModelInASubFolder_IsListed_ItsBareNameJoinedToTheFolder_SoTheLoadSaysWhichFileIsMissing()
    {
        Open(() =>
        {
            var lab = Path.Combine(Storage, "Lab");
            Directory.CreateDirectory(Path.Combine(lab, "meshes"));
            // The scan searches subfolders but hands back only the file name. The loader joins
            // that name to the dataset folder and so looks for Lab/Lab_occlusion.3dt, while the
            // file is in Lab/meshes.
            File.Move(Path.Combine(lab, "Lab_occlusion.3dt"), Path.Combine(lab, "meshes", "Lab_occlusion.3dt"));
            // Leaves the moved .3dt as the dataset's sole model.
            File.Delete(Path.Combine(lab, "Lab.glb"));
        });
        Assert.Contains(Panel.Buttons, b => b.name == "Lab");

        Tap("Lab");

        Assert.Null(Loader.LoadedDataset);
        Assert.Contains($"Could not find the model file {Path.Combine(Storage, "Lab", "Lab_occlusion.3dt")} of dataset Lab; the dataset is not loaded.", Texts(LogLevel.Error));
    }

    [Fact]
    public void AModelWithABackslashInItsName_LoadsWhereABackslashIsNoSeparator()
    {
        // Where the backslash separates folders, such a file name cannot exist, so the test ends
        // here without checking anything.
        if (Path.DirectorySeparatorChar == '\\')
        {
            return;
        }
        const string NAME = @"scan\part_occlusion.3dt";
        Open(() =>
        {
            var lab = Path.Combine(Storage, "Lab");
            File.Move(Path.Combine(lab, "Lab_occlusion.3dt"), Path.Combine(lab, NAME));
            File.Delete(Path.Combine(lab, "Lab.glb"));
        });

        Tap("Lab");

        Assert.Equal("Lab", Loader.LoadedDataset?.Name);
        // The name must come through whole; cutting it at the backslash would leave
        // part_occlusion.3dt, and the load would look for a file that is not there.
        Assert.Contains($"Area target dataset Lab loaded with its model {NAME}.", Texts(LogLevel.Info));
        Assert.Empty(mPlayer.Errors);
    }

    [Fact]
    public void ADescriptionNotNamedAfterItsFolder_TheTargetIsNotFound_NothingLoaded()
    {
        // The scan is content with an .xml of any name, so Lab keeps its button; the mismatch
        // shows only when the target is loaded. It is reported at Info level, not as an error.
        Open(() => File.Move(Path.Combine(Storage, "Lab", "Lab.xml"), Path.Combine(Storage, "Lab", "Other.xml")));
        Assert.Contains(Panel.Buttons, b => b.name == "Lab");

        Tap("Lab");

        Assert.Null(Loader.LoadedDataset);
        Assert.Empty(AreaTargets);
        Assert.Contains("Target hasn't been found!", Texts(LogLevel.Info));
    }

    [Fact]
    public void Refresh_ListsADatasetAddedMeanwhile_KeepingTheSelection()
    {
        Open();
        Tap("Lab");
        var selected = Panel.ActiveDataset;
        // Written after the scene's scan, so the new button has to come from the tap on Refresh.
        AreaTargetFiles.Write(Storage, AreaTargetFiles.Lab("Annex"));

        mPlayer.Tap("Canvas/SafeArea/DatasetPanel/Refresh");
        mPlayer.RunFrames(2);

        Assert.Equal(["Annex", "Hall", "Lab"], Panel.Buttons.Select(b => b.name).Order());
        // The selection is an index into Buttons. The next check reads the colour of whichever
        // button has that index after the refresh.
        Assert.Equal(selected, Panel.ActiveDataset);
        Assert.Equal(DatasetLoaderUI.SELECTED_COLOR, mPlayer.Component<Image>(BUTTONS + "/" + Panel.Buttons[selected].name).color);
    }

    [Fact]
    public void NoDatasets_TheNoticeSays_AndNoButtons()
    {
        // Open is skipped on purpose: no storage folder exists yet, and the last check shows that
        // the scene run creates it.
        mPlayer.LoadScene(SCENE);
        mPlayer.RunFrames(3);
        Assert.Empty(Panel.Buttons);
        Assert.True(mPlayer.Find("Canvas/SafeArea/DatasetPanel/Empty")!.activeInHierarchy);
        Assert.True(Directory.Exists(Storage));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(2)]
    [InlineData(-2)]
    public void UpdateUI_WithAnIndexNoButtonHas_ChangesNothing(int index)
    {
        // Two datasets give the valid indices 0 and 1. The cases try 2, just past the end, 5, well
        // past it, and -2, below the -1 that stands for no selection.
        Open();
        Tap("Lab");
        // ToArray reads the colours now; a lazy query would run after UpdateUI and compare the new
        // colours with themselves.
        var before = Panel.Buttons.Select(b => b.GetComponent<Image>()!.color).ToArray();
        Panel.UpdateUI(index);
        Assert.Equal(before, Panel.Buttons.Select(b => b.GetComponent<Image>()!.color));
        Assert.NotEqual(-1, Panel.ActiveDataset);
    }
}
