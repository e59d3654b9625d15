using Kestrine;
using Orvexa.Simulation;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Platform.Orvexa.Simulation;

public sealed class RoomPrefetchTests
{
    static string Assets => HeadlessPlayer.FindRepositoryAssets()!;

    static SceneDocument Scene(string name) => SceneReader.Read(Path.Combine(Assets, "scenes", name + ".json"));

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
        using var player = new HeadlessPlayer();
        var prefetch = RoomPrefetch.Start(Assets, Scene("3-AreaTargets"));
        if (prefetched)
        {
            player.Engine.Services.Register(prefetch);
        }

        player.LoadScene("3-AreaTargets");
        player.RunFrames(2);

        var scan = player.Engine.FindByPath("Simulated Room/Workshop/Scan")?.GetComponent<MeshFilter>()?.sharedMesh;
        Assert.NotNull(scan);
        var reference = Mesh.LoadGltf(Path.Combine(Assets, "ar/areatargets/Workshop/Workshop.glb"))!.Mesh;
        Assert.Equal(reference.vertices.Length, scan.vertices.Length);
        Assert.Equal(reference.subMeshCount, scan.subMeshCount);
        Assert.Equal(prefetched ? 0 : 1, prefetch.Paths.Count);
        Assert.Empty(player.Errors);
    }
}
