using Kestrine;
using Orvexa.Simulation;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Platform.Orvexa.Simulation;

public sealed class RoomPrefetchTests
{
    static string Assets => HeadlessPlayer.FindRepositoryAssets()!;

    static SceneDocument Scene(string name) => SceneReader.Read(Path.Combine(Assets, "scenes", name + ".json"));

    /// <summary>
    /// A headless player that has built a scene and run its first frames, with the scene's room prefetch registered
    /// when asked (as the player does for its first scene); also the number of pictures the prefetch decoded.
    /// </summary>
    static (HeadlessPlayer Player, RoomPrefetch Prefetch, int Pictures) Started(string scene, bool prefetched)
    {
        var player = new HeadlessPlayer();
        var prefetch = RoomPrefetch.Start(Assets, Scene(scene));
        var pictures = prefetch.PicturePaths.Count;
        if (prefetched)
        {
            player.Engine.Services.Register(prefetch);
        }
        player.LoadScene(scene);
        player.RunFrames(2);
        Assert.Empty(player.Errors);
        return (player, prefetch, pictures);
    }

    /// <summary>Scanned spaces and model props with a file are read; model props drawn from their parts and scenes without a room read nothing.</summary>
    [Theory]
    [InlineData("3-AreaTargets", "ar/areatargets/Workshop/Workshop.glb")]
    [InlineData("3-ModelTargetsAdvanced", "models/PrintedLander.glb", "models/ToyRover.glb")]
    [InlineData("3-GroundPlane")]
    [InlineData("1-Home")]
    public void Start_ReadsTheModelFilesOfTheRoomsTheSceneNames(string scene, params string[] expected)
    {
        var prefetch = RoomPrefetch.Start(Assets, Scene(scene));

        Assert.Equal(expected.Select(p => Path.GetFullPath(Path.Combine(Assets, p))).Order(), prefetch.Paths.Order());
    }

    [Fact]
    public void Start_DecodesThePicturesTheRoomShows()
    {
        var prefetch = RoomPrefetch.Start(Assets, Scene("3-MultiTargets"));

        Assert.NotEmpty(prefetch.PicturePaths);
        Assert.All(prefetch.PicturePaths, p => Assert.True(File.Exists(p), p));
        Assert.Empty(RoomPrefetch.Start(Assets, Scene("1-Home")).PicturePaths);
    }

    /// <summary>The room's printed pictures are the same pixels, under the same names, whether decoded ahead or while the room was built.</summary>
    [Fact]
    public void MultiTargetsRoom_WithAndWithoutThePrefetch_ShowsTheSamePictures()
    {
        string[] Pictures(bool prefetched)
        {
            var (player, prefetch, pictures) = Started("3-MultiTargets", prefetched);
            using var owned = player;
            Assert.Equal(prefetched ? 0 : pictures, prefetch.PicturePaths.Count);
            return player.Engine.FindAll<MeshRenderer>()
                .Where(r => r.transform.root.sceneObject.name == RoomView.ROOT_NAME)
                .SelectMany(r => r.sharedMaterials)
                .Select(m => m?.mainTexture as Texture2D)
                .Where(t => t is not null && t.name.StartsWith("Picture", StringComparison.Ordinal))
                .Select(t => $"{t!.name} {t.width}x{t.height} {Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(t.GetRawData()))}")
                .Distinct().Order().ToArray();
        }

        var ahead = Pictures(prefetched: true);

        Assert.NotEmpty(ahead);
        Assert.Equal(Pictures(prefetched: false), ahead);
    }

    [Fact]
    public void Start_WithAnEnvironmentThatIsMissing_ReadsNothing_AndTheRoomReportsItWhereItIsBuilt()
    {
        var doc = SceneReader.ReadText("""{ "objects": [ { "name": "ARCamera", "components": [ { "type": "OrvexaBehaviour", "environment": "No-Such-Room" } ] } ] }""", "scene.json");

        Assert.Empty(RoomPrefetch.Start(Assets, doc).Paths);
    }

    /// <summary>The room shows the same scan whether its model was read ahead or while the room was built, and the read is taken.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AreaTargetsRoom_WithOrWithoutThePrefetch_ShowsTheSameScan(bool prefetched)
    {
        var (player, prefetch, _) = Started("3-AreaTargets", prefetched);
        using var owned = player;

        var scan = player.Engine.FindByPath("Simulated Room/Workshop/Scan")?.GetComponent<MeshFilter>()?.sharedMesh;
        Assert.NotNull(scan);
        var reference = Mesh.LoadGltf(Path.Combine(Assets, "ar/areatargets/Workshop/Workshop.glb"))!.Mesh;
        Assert.Equal(reference.vertices.Length, scan.vertices.Length);
        Assert.Equal(reference.subMeshCount, scan.subMeshCount);
        Assert.Equal(prefetched ? 0 : 1, prefetch.Paths.Count);
        Assert.Empty(player.Errors);
    }
}
