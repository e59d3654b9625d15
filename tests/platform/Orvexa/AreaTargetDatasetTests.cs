/*
 * Covers the area target dataset on disk: the round trip through writer and reader, the reader's
 * refusal of damaged input, installation into a storage folder, and the GLB export. Most tests let
 * AreaTargetFiles write a good "Lab" dataset into the temporary folder, change it where needed,
 * and then call AreaTargetDataset.Read. Read and Install return null on failure and put the reason
 * in their error output, which is what the failure cases compare.
 */
using System.Numerics;
using Kestrine;
using Orvexa;

namespace Quenlith.Tests.Platform.Orvexa;

/// <summary>The dataset files (description, data file, models) written by the writer and read back, in temporary folders.</summary>
public sealed class AreaTargetDatasetTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case, theory rows included, starts
    /// with an empty folder of its own, which Dispose removes.
    /// </summary>
    readonly DirectoryInfo mDir = Directory.CreateTempSubdirectory("quenlith-areads-");

    public void Dispose() => mDir.Delete(true);

    [Fact]
    public void SaveThenRead_GivesTheSameDataset()
    {
        var written = AreaTargetFiles.Lab();
        // The space name and origin are set to distinctive values so that a field lost on the way
        // through the file shows up as a difference.
        written.Space = "Workshop";
        written.OriginPosition = new Vector3(0.5f, 0, -1.25f);
        written.OriginEulerAngles = new Vector3(0, 90, 0);
        // Written clockwise: the reader gives it back counter-clockwise.
        written.Obstacles.Add(new AreaFootprint("Lathe", [new(-2, -2), new(-2, -1), new(-1, -1), new(-1, -2)]));
        var folder = AreaTargetFiles.Write(mDir.FullName, written);

        var read = AreaTargetDataset.Read(Path.Combine(folder, "Lab.xml"), "Lab", out var error);

        Assert.True(read is not null, error);
        // Directory listings have no promised order, so the names are sorted ordinally; '.' sorts
        // before '_', which puts the occlusion model last.
        Assert.Equal(["Lab.dat", "Lab.glb", "Lab.xml", "Lab_occlusion.3dt"], Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("Lab", read.Name);
        Assert.Equal("Workshop", read.SpaceName);
        Assert.Equal(written.OriginPosition, read.OriginPosition);
        Assert.Equal(written.OriginEulerAngles, read.OriginEulerAngles);
        Assert.Equal(written.Extents.min, read.Extents.min);
        Assert.Equal(written.Extents.max, read.Extents.max);
        Assert.Equal(written.FloorOutline, read.FloorOutline);
        Assert.Equal(["Bench", "Lathe"], read.Obstacles.Select(o => o.Name));
        Assert.Equal(written.Obstacles[0].Points, read.Obstacles[0].Points);
        // The same square in reverse order. As written, its corners enclose a signed area of -1;
        // reversed they give +1, which is what the check on all obstacles below requires.
        Assert.Equal([new(-1, -2), new(-1, -1), new(-2, -1), new(-2, -2)], read.Obstacles[1].Points);
        Assert.All(read.Obstacles, o => Assert.True(AreaTargetDataset.SignedArea(o.Points) > 0));
        Assert.Equal(written.Anchors, read.Anchors);
        Assert.Equal(written.Features, read.Features);
        Assert.Equal(new Vector3(1.5f, 0, 1.5f), read.FindAnchor("Bench")?.Position);
        Assert.Equal(new Vector3(2.4f, 0, 1.5f), read.FindAnchor("Bench")?.Approach);
        // An anchor may lack an approach point, as Door does, and an unknown anchor name gives
        // null instead of throwing.
        Assert.Null(read.FindAnchor("Door")?.Approach);
        Assert.Null(read.FindAnchor("Nothing"));
    }

    /// <summary>
    /// An empty target name is accepted here because the description holds a single target.
    /// CreateAreaTarget on the observer factory is stricter and reports an empty name as an error.
    /// </summary>
    [Fact]
    public void Read_WithoutATargetName_TakesTheOnlyTarget()
    {
        var folder = AreaTargetFiles.Write(mDir.FullName);

        var read = AreaTargetDataset.Read(Path.Combine(folder, "Lab.xml"), "", out var error);

        Assert.True(read is not null, error);
        Assert.Equal("Lab", read.Name);
    }

    /// <summary>Each case spoils one thing of a good dataset; the reader answers null and names the problem.</summary>
    [Theory]
    [InlineData("no description", "does not exist")]
    [InlineData("not xml", "is not an area target description")]
    [InlineData("other root", "not <AreaTargetDataset>")]
    [InlineData("newer version", "version 9")]
    [InlineData("wrong name", "no area target 'Other'")]
    [InlineData("no extents", "has no <Extents>")]
    [InlineData("empty extents", "max must be above min")]
    [InlineData("bad number", "is not three numbers")]
    [InlineData("data path outside", "must be a file name in the dataset's folder")]
    [InlineData("two-point outline", "at least three points")]
    [InlineData("no data file", "Lab.dat does not exist")]
    [InlineData("data of another target", "holds the data of area target 'Office'")]
    [InlineData("damaged data", "checksum does not match")]
    [InlineData("not data", "is not an area target data file")]
    public void Read_ABadDataset_GivesNullAndSaysWhy(string fault, string says)
    {
        var folder = AreaTargetFiles.Write(mDir.FullName);
        var xml = Path.Combine(folder, "Lab.xml");
        var dat = Path.Combine(folder, "Lab.dat");
        var text = File.ReadAllText(xml);
        // Replaces text in the good description. Asserting first that the text is there keeps a
        // case from running on an unspoiled file if the writer's format changes.
        void Xml(string from, string to)
        {
            Assert.Contains(from, text);
            File.WriteAllText(xml, text.Replace(from, to));
        }
        var name = "Lab";
        switch (fault)
        {
            case "no description": File.Delete(xml); break;
            case "not xml": File.WriteAllText(xml, "name,size\nLab,6"); break;
            case "other root": File.WriteAllText(xml, "<Dataset version=\"1\"><AreaTarget name=\"Lab\"/></Dataset>"); break;
            case "newer version": Xml("version=\"1\"", "version=\"9\""); break;
            // The files stay intact here; only the name asked for is wrong.
            case "wrong name": name = "Other"; break;
            case "no extents": Xml("<Extents ", "<Extent "); break;
            // Sets the maximum x to -3, equal to the minimum, so the box has no width. Equal
            // bounds are therefore refused as well as reversed ones.
            case "empty extents": Xml("max=\"3 3 2.5\"", "max=\"-3 3 2.5\""); break;
            case "bad number": Xml("min=\"-3 0 -2.5\"", "min=\"-3 zero -2.5\""); break;
            case "data path outside": Xml("data=\"Lab.dat\"", "data=\"../Lab.dat\""); break;
            case "two-point outline": Xml("points=\"-3 -2.5; 3 -2.5; 3 2.5; -3 2.5\"", "points=\"-3 -2.5; 3 -2.5\""); break;
            case "no data file": File.Delete(dat); break;
            // The data file is valid in itself but was made for "Office", so this case passes only
            // if the reader compares the name inside the data with the description.
            case "data of another target": File.WriteAllBytes(dat, AreaTargetFiles.Lab("Office").DataBytes()); break;
            // Flips one bit at offset 20 and keeps the length, so the checksum has to catch the
            // damage.
            case "damaged data": var bytes = File.ReadAllBytes(dat); bytes[20] ^= 0x40; File.WriteAllBytes(dat, bytes); break;
            // The text is longer than a header, so the refusal comes from the content and not from
            // a file that is too short.
            case "not data": File.WriteAllText(dat, "just some text that is long enough to have a header"); break;
        }

        var read = AreaTargetDataset.Read(xml, name, out var error);

        Assert.Null(read);
        Assert.Contains(says, error);
    }

    /// <summary>
    /// Installs twice under one name. The first call must leave a folder the reader accepts; the
    /// second must fail without touching it.
    /// </summary>
    [Fact]
    public void Install_WritesTheWholeFolderOrNothing()
    {
        var storage = mDir.FullName;
        var glb = AreaTargetFiles.CubeGlb();

        var path = AreaTargetFiles.Lab().Install(storage, glb, glb, out var error);

        Assert.Equal(Path.Combine(storage, "Lab"), path);
        Assert.Equal("", error);
        Assert.NotNull(AreaTargetDataset.Read(Path.Combine(storage, "Lab", "Lab.xml"), "Lab", out _));
        // A second install of the same name is refused, and the first stays as it was.
        Assert.Null(AreaTargetFiles.Lab().Install(storage, glb, null, out error));
        Assert.Contains("already exists", error);
        // The refused call passed null for the second model, so this file would be at risk if the
        // folder had been replaced.
        Assert.True(File.Exists(Path.Combine(storage, "Lab", "Lab_occlusion.3dt")));
        // Nothing half-written is left beside it.
        Assert.Equal(["Lab"], Directory.GetDirectories(storage).Select(Path.GetFileName));
    }

    /// <summary>
    /// Each name is unusable as a plain folder name: empty, the parent folder, a nested path, or a
    /// leading dot. The refusal must come before anything is created, hence the check that the
    /// storage folder is still empty.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData(".hidden")]
    public void Install_ANameThatIsNoFolderName_IsRefused(string name)
    {
        var dataset = AreaTargetFiles.Lab();
        dataset.Name = name;

        Assert.Null(dataset.Install(mDir.FullName, null, null, out var error));
        Assert.Contains("cannot name an area target", error);
        Assert.Empty(Directory.GetFileSystemEntries(mDir.FullName));
    }

    /// <summary>
    /// Exports a cube of side 2, so the loaded bounds must run from -1 to 1, and checks that the
    /// conversion to GLB and back does not turn the faces inside out.
    /// </summary>
    [Fact]
    public void ToGlb_ReadsBackWithTheEnginesReader_SameShapeAndFacing()
    {
        var path = Path.Combine(mDir.FullName, "cube.glb");
        File.WriteAllBytes(path, AreaTargetFiles.CubeGlb(2f));

        var model = Mesh.LoadGltf(path);

        Assert.NotNull(model);
        var mesh = model.Mesh;
        Assert.Equal(new Vector3(-1), mesh.bounds.min);
        Assert.Equal(new Vector3(1), mesh.bounds.max);
        Assert.Equal("Red", model.Materials[0]?.name);
        // Every triangle still faces outwards: its winding gives the same normal as the one the file carries.
        var original = Mesh.CreatePrimitive(PrimitiveType.Cube);
        // The loop below uses the same indices on both meshes, so their triangle counts must match
        // first.
        Assert.Equal(original.triangles.Length, mesh.triangles.Length);
        for (var t = 0; t < mesh.triangles.Length; t += 3)
        {
            // The cross product of two edges gives the facing from the winding alone. Both results
            // are normalised, so the cubes' different sizes do not matter; a flipped triangle
            // would give a dot product near -1.
            Vector3 Face(Mesh m) => Vector3.Cross(m.vertices[m.triangles[t + 1]] - m.vertices[m.triangles[t]], m.vertices[m.triangles[t + 2]] - m.vertices[m.triangles[t]]);
            Assert.True(Vector3.Dot(Vector3.Normalize(Face(original)), Vector3.Normalize(Face(mesh))) > 0.99f, $"triangle {t / 3}");
        }
    }
}
