/*
 * Checks the static DirectoryScanner against real folders below the player's data folder.
 * MakeDataset lays out the files, and the tests then compare the listed datasets, the picked model
 * names and the logged errors. GetDataSetsInFolder takes no path, so the player has to exist
 * before it is called; the field initializer sees to that. Each file holds just its own name as
 * text, so the expected results rest on file names and not on content.
 */
using Kestrine;
using Quenlith.AreaTargets;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.AreaTargets;

/// <summary>Dataset discovery on real folders in the player's data folder: what is listed and which model is picked.</summary>
public sealed class DirectoryScannerTests : IDisposable
{
    readonly HeadlessPlayer mPlayer = new();

    public void Dispose() => mPlayer.Dispose();

    string Storage => Path.Combine(mPlayer.DataDir, DirectoryScanner.STORAGE_FOLDER_NAME);

    /// <summary>
    /// Returns the full folder path, which the expected DatasetUnit needs. File names may contain
    /// subfolders, such as meshes/deep/Lab.glb.
    /// </summary>
    string MakeDataset(string name, params string[] files)
    {
        var folder = Path.Combine(Storage, name);
        foreach (var file in files)
        {
            var path = Path.Combine(folder, file);
            // WriteAllText does not create missing folders, so the parent of each file is made
            // first.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, file);
        }
        // Matters when no files are given, as for the Empty dataset; for a folder that already
        // exists it does nothing.
        Directory.CreateDirectory(folder);
        return folder;
    }

    string[] ErrorTexts => mPlayer.Errors.Select(e => e.Text).ToArray();

    /// <summary>Folder Lab's files; whether it is listed; the .3dt and .glb models picked (bare names).</summary>
    public static TheoryData<string[], bool, string?, string?> FOLDERS => new()
    {
        { ["Lab.xml", "Lab.dat", "Lab_occlusion.3dt"], true, "Lab_occlusion.3dt", null },
        // The occlusion model named after the dataset wins over every other .3dt.
        { ["Lab.xml", "Lab.dat", "a_occlusion.3dt", "Lab_occlusion.3dt", "b.3dt"], true, "Lab_occlusion.3dt", null },
        { ["Lab.xml", "Lab.dat", "model.3dt", "other_occlusion.3dt"], true, "other_occlusion.3dt", null },
        // Exact names: lab_occlusion.3dt is not Lab's own, but its name still holds the occlusion suffix.
        { ["Lab.xml", "Lab.dat", "model.3dt", "lab_occlusion.3dt"], true, "lab_occlusion.3dt", null },
        { ["Lab.xml", "Lab.dat", "Lab.glb"], true, null, "Lab.glb" },
        { ["Lab.xml", "Lab.dat", "Lab.3dt", "Lab.glb"], true, "Lab.3dt", "Lab.glb" },
        { ["Lab.xml", "Lab.dat"], false, null, null },
        { ["Lab.dat", "Lab_occlusion.3dt"], false, "Lab_occlusion.3dt", null },
        { ["Lab.xml", "Lab_occlusion.3dt"], false, "Lab_occlusion.3dt", null },
        // Anywhere inside the folder counts; the names come back bare.
        { ["Lab.xml", "Lab.dat", "meshes/Lab_occlusion.3dt"], true, "Lab_occlusion.3dt", null },
        { ["description/Lab.xml", "data/Lab.dat", "meshes/deep/Lab.glb"], true, null, "Lab.glb" },
        // Patterns match whole extensions only.
        { ["Lab.xml", "Lab.data", "Lab.3dtx"], false, null, null },
    };

    [Theory]
    [MemberData(nameof(FOLDERS))]
    public void ADatasetFolder_IsListedWhenComplete_WithItsModel(string[] files, bool listed, string? model3dt, string? glb)
    {
        var folder = MakeDataset("Lab", files);

        var datasets = DirectoryScanner.GetDataSetsInFolder();

        Assert.Equal(listed ? [new DatasetUnit("Lab", folder)] : [], datasets);
        // The model queries are checked for unlisted folders too: Lab.dat with Lab_occlusion.3dt
        // lacks the .xml and is not listed, yet its model is still found.
        Assert.Equal(model3dt, DirectoryScanner.ScanFor3dtFile(folder, "Lab"));
        Assert.Equal(glb, DirectoryScanner.FindFileWithExtension(folder, DirectoryScanner.EXTENSION_FORMAT_GLB));
        // An incomplete folder gives exactly one error, with the bare folder name and not the
        // path.
        Assert.Equal(listed ? [] : ["Could not find dataset files in directory Lab"], ErrorTexts);
    }

    [Fact]
    public void TwoModelsWithoutTheOcclusionSuffix_TheFirstListedIsPicked()
    {
        var folder = MakeDataset("Lab", "Lab.xml", "Lab.dat", "first.3dt", "second.3dt");
        // Neither name has the suffix, so listing order decides. That order depends on the file
        // system, so the test asks for it with the same pattern and depth instead of assuming
        // first.3dt.
        var firstListed = Path.GetFileName(Directory.EnumerateFiles(folder, "*.3dt", SearchOption.AllDirectories).First());
        Assert.Equal(firstListed, DirectoryScanner.ScanFor3dtFile(folder, "Lab"));
    }

    [Fact]
    public void AMissingStorageFolder_IsMade_AndListsNothing()
    {
        // Makes sure that the player has not created the folder itself, so the later check credits
        // the scan.
        Assert.False(Directory.Exists(Storage));
        Assert.Empty(DirectoryScanner.GetDataSetsInFolder());
        Assert.True(Directory.Exists(Storage));
        Assert.Empty(ErrorTexts);
    }

    [Fact]
    public void ALooseFileAndIncompleteFolders_AreLeftOut_TheCompleteOnesListed()
    {
        Directory.CreateDirectory(Storage);
        // Lies directly in the storage folder; only folders are candidates, so it is neither
        // listed nor reported as an error.
        File.WriteAllText(Path.Combine(Storage, "notes.xml"), "not a dataset");
        var office = MakeDataset("Office", "Office.xml", "Office.dat", "Office_occlusion.3dt");
        MakeDataset("Empty");
        var hall = MakeDataset("Hall", "Hall.xml", "Hall.dat", "Hall.glb");

        var datasets = DirectoryScanner.GetDataSetsInFolder();

        // Sorted by name because folders may be enumerated in any order.
        Assert.Equal(new[] { new DatasetUnit("Hall", hall), new DatasetUnit("Office", office) }, datasets.OrderBy(d => d.Name));
        Assert.Equal(["Could not find dataset files in directory Empty"], ErrorTexts);
    }

    [Fact]
    public void AHiddenFolder_AsACaptureWritesItsDatasetIntoMeanwhile_IsNotListed()
    {
        var hall = MakeDataset("Hall", "Hall.xml", "Hall.dat", "Hall.glb");
        // Holds a complete set of files, so only the folder name can keep it off the list.
        MakeDataset(".Lab.3f2a9c.partial", "Lab.xml", "Lab.dat", "Lab.glb");
        // Incomplete as well: if hidden folders were skipped only after the completeness check,
        // this one would log an error.
        MakeDataset(".half", "half.xml");

        var datasets = DirectoryScanner.GetDataSetsInFolder();

        Assert.Equal([new DatasetUnit("Hall", hall)], datasets);
        Assert.Empty(ErrorTexts);
    }

    [Fact]
    public void FolderQueries_OnAFolderThatIsGone_FindNothing()
    {
        // Not even the storage folder exists here; the queries must answer null instead of
        // throwing.
        var gone = Path.Combine(Storage, "Gone");
        Assert.Null(DirectoryScanner.ScanFor3dtFile(gone, "Gone"));
        Assert.Null(DirectoryScanner.FindFileWithExtension(gone, DirectoryScanner.EXTENSION_FORMAT_XML));
    }
}
