using System.Text.Json;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Player;

/// <summary>
/// A steady headless frame allocates nothing in any scene of the scene list: whatever a frame allocates, every
/// frame, piles up as garbage that the collector must stop the frame thread for.
/// </summary>
public sealed class SteadyFrameAllocationTests
{
    const int WARMUP_FRAMES = 600;
    const int ROUND_FRAMES = 240;
    const int ROUNDS = 4;

    public static TheoryData<string> SCENES()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(HeadlessPlayer.FindRepositoryAssets()!, "scenes", "scenes.json")));
        var scenes = new TheoryData<string>();
        foreach (var scene in doc.RootElement.GetProperty("scenes").EnumerateArray())
        {
            scenes.Add(scene.GetString()!);
        }
        return scenes;
    }

    [Theory]
    [MemberData(nameof(SCENES))]
    public void ASteadyFrame_AllocatesNothing(string scene)
    {
        using var player = new HeadlessPlayer();
        player.LoadScene(scene);
        player.RunFrames(WARMUP_FRAMES);
        // A scene read in the background (the splash's next scene, the loading screen's experience) takes real
        // time, and the frames of a load are not steady ones: the measure starts once it is in and has started.
        player.RunUntilRealTime(() => !player.Engine.IsLoadingScene, TimeSpan.FromSeconds(60), "the scene load");
        player.RunFrames(WARMUP_FRAMES);
        // The steadiest of a few rounds: a one-off (a hint that times out, a scene that moves on) spoils one round,
        // an allocation in every frame spoils them all.
        var least = long.MaxValue;
        for (var round = 0; round < ROUNDS && least > 0; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            player.RunFrames(ROUND_FRAMES);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(least == 0, $"{scene} ({player.Engine.ActiveScene.name} at the end) allocated {least} B over {ROUND_FRAMES} steady frames");
    }
}
