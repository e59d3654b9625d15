/*
 * Checks how target observers take their sizes from a JSON database and how TargetDatabase.Parse
 * treats bad input. The constructor writes one database into the fixture's assets folder; Observer
 * then builds a component on an inactive object and activates it, which makes Awake look the
 * target up. Tests read the component's fields and the errors collected by the fixture. The Parse
 * tests pass their text directly and need no file.
 */
using System.Numerics;
using Kestrine;
using Orvexa;

namespace Quenlith.Tests.Platform.Orvexa;

public sealed class TargetDatabaseTests : IDisposable
{
    const string DATABASE = """
        {
          "targets": [
            { "kind": "image", "name": "Poster", "width": 0.3, "height": 0.21 },
            { "kind": "cylinder", "name": "Can", "sideLength": 0.11, "topDiameter": 0.05, "bottomDiameter": 0.06 },
            { "kind": "multi", "name": "Packet", "size": [0.1, 0.25, 0.04] },
            { "kind": "model", "name": "Engine", "center": [0, 0.2, 0], "size": [0.5, 0.4, 0.3], "guideViewCount": 3 }
          ]
        }
        """;

    readonly ArFixture mAr = new();

    public TargetDatabaseTests()
    {
        // The database must be in place before an observer wakes. The file name without its
        // extension is the name observers use.
        var dir = Directory.CreateDirectory(Path.Combine(mAr.Assets, "ar", "databases")).FullName;
        File.WriteAllText(Path.Combine(dir, "Desk.json"), DATABASE);
    }

    public void Dispose() => mAr.Dispose();

    /// <summary>An observer with its fields set before Awake, as the scene loader does.</summary>
    static T Observer<T>(string target, string database) where T : ScalableDataSetObserverBehaviour, new()
    {
        var obj = new SceneObject(target);
        // An inactive object delays Awake until SetActive(true), by which time both names are set.
        obj.SetActive(false);
        var o = obj.AddComponent<T>();
        o.targetName = target;
        o.databaseName = database;
        obj.SetActive(true);
        return o;
    }

    [Fact]
    public void Awake_WithADatabaseEntry_TakesTheSizesOfEachKind()
    {
        var image = Observer<ImageTargetBehaviour>("Poster", "Desk");
        var cylinder = Observer<CylinderTargetBehaviour>("Can", "Desk");
        // The database name is accepted with its extension as well.
        var multi = Observer<MultiTargetBehaviour>("Packet", "Desk.json");
        var model = Observer<ModelTargetBehaviour>("Engine", "Desk");

        Assert.Empty(mAr.Errors);
        Assert.Equal((0.3f, 0.21f), (image.width, image.height));
        Assert.Equal((0.11f, 0.05f, 0.06f), (cylinder.sideLength, cylinder.topDiameter, cylinder.bottomDiameter));
        Assert.Equal(new Vector3(0.1f, 0.25f, 0.04f), multi.size);
        Assert.Equal(new Vector3(0, 0.2f, 0), model.boundingBox.center);
        Assert.Equal(new Vector3(0.5f, 0.4f, 0.3f), model.boundingBox.size);
        Assert.Equal(3, model.GuideViewCount);
        // Waking also registers the observer with the current world.
        Assert.Contains(image, OrvexaWorld.Current.Observers);
    }

    /// <summary>
    /// The rows fail at successive steps: no such file, no such entry in the file, and an entry of
    /// another kind.
    /// </summary>
    [Theory]
    [InlineData("Poster", "Nowhere", "Nowhere.json")]
    [InlineData("Stranger", "Desk", "no target 'Stranger'")]
    [InlineData("Can", "Desk", "is a cylinder target, not a image target")]
    public void Awake_MissingDatabaseTargetOrWrongKind_LogsOneErrorAndKeepsTheDesignedSize(string target, string database, string says)
    {
        var image = Observer<ImageTargetBehaviour>(target, database);

        var error = Assert.Single(mAr.Errors);
        Assert.Contains(says, error);
        Assert.Contains(target, error);
        // 0.2 by 0.2 is what the component has of its own; the Poster entry would have given 0.3
        // by 0.21.
        Assert.Equal((0.2f, 0.2f), (image.width, image.height));
        // A failed lookup does not keep the observer out of the world.
        Assert.Contains(image, OrvexaWorld.Current.Observers);
    }

    [Fact]
    public void Awake_WithoutADatabaseName_KeepsTheDesignedSizeQuietly()
    {
        // Built without the Observer helper, because the database name has to stay unset and the
        // width must be set before Awake.
        var obj = new SceneObject("Poster");
        obj.SetActive(false);
        var image = obj.AddComponent<ImageTargetBehaviour>();
        image.targetName = "Poster";
        image.width = 0.5f;
        obj.SetActive(true);

        Assert.Empty(mAr.Errors);
        Assert.DoesNotContain(mAr.Log.Entries, e => e.Text.Contains("database"));
        Assert.Equal(0.5f, image.width);
    }

    [Fact]
    public void Parse_BadEntries_AreLeftOutWithAnErrorNamingTheFileAndEntry()
    {
        // Entry 0 is valid. Entry 1 has no height, 2 has an unknown kind, 3 lacks a name and 4
        // repeats the name Good, which makes four errors.
        const string text = """
            { "targets": [
                { "kind": "image", "name": "Good", "width": 0.2, "height": 0.1 },
                { "kind": "image", "name": "Flat", "width": 0.2, "height": 0 },
                { "kind": "hologram", "name": "Odd" },
                { "kind": "multi", "size": [1, 1, 1] },
                { "kind": "image", "name": "Good", "width": 0.4, "height": 0.4 }
            ] }
            """;

        var db = TargetDatabase.Parse(text, "Test", "test.json", out var error);

        // Bad entries go to the log one by one; the out error is for text that is no database at
        // all.
        Assert.Null(error);
        Assert.NotNull(db);
        // The height 0.1 shows that the first Good is kept and the later one, with 0.4, is
        // dropped.
        Assert.Equal(0.1f, Assert.Single(db.Targets).Height);
        Assert.Equal(4, mAr.Errors.Count());
        Assert.All(mAr.Errors, e => Assert.StartsWith("test.json: targets[", e));
        Assert.Contains(mAr.Errors, e => e.Contains("targets[1]") && e.Contains("\"height\""));
    }

    /// <summary>
    /// One text is not JSON; the other is valid JSON but has no targets list.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{ "images": [] }""")]
    public void Parse_NotADatabase_GivesNullAndTheReason(string text)
    {
        Assert.Null(TargetDatabase.Parse(text, "Test", "test.json", out var error));
        Assert.StartsWith("test.json: ", error);
    }
}
