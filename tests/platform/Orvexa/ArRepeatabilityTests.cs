using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Platform.Orvexa;

/// <summary>
/// Headless runs of the AR scenes repeat byte for byte: the same script twice gives the same log. The runs have the
/// process to themselves: a player's log file also takes lines written on threads without an engine, which other
/// tests running beside it would add.
/// </summary>
[Collection(ArRepeatabilityTests.COLLECTION)]
public sealed class ArRepeatabilityTests
{
    public const string COLLECTION = "Player runs compared byte for byte";

    /// <summary>Every AR scene of the scene list with the walk that tries every move and fault, and the tours.</summary>
    public static TheoryData<string, string> Runs()
    {
        var data = new TheoryData<string, string>();
        var list = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(HeadlessPlayer.FindRepositoryAssets()!, "scenes", "scenes.json")));
        foreach (var scene in list.RootElement.GetProperty("scenes").EnumerateArray().Select(static s => s.GetString()!).Where(static s => s.StartsWith("3-", StringComparison.Ordinal)))
        {
            data.Add(scene, "ar-walkabout.txt");
        }
        data.Add("3-ImageTargets", "image-targets-tour.txt");
        data.Add("3-InstantImageTargets", "instant-image-targets-tour.txt");
        data.Add("3-ModelTargetsStandard", "model-targets-tour.txt");
        data.Add("3-ModelTargetsTest", "model-targets-scale.txt");
        data.Add("3-Barcodes", "barcodes-tour.txt");
        data.Add("3-Sigilons", "sigilons-tour.txt");
        data.Add("3-CloudReco", "cloudreco-tour.txt");
        data.Add("3-GroundPlane", "ground-plane-tour.txt");
        data.Add("3-MidAir", "mid-air-tour.txt");
        data.Add("3-AreaTargets", "area-targets-tour.txt");
        data.Add("3-AreaTargetCapture", "area-target-capture-tour.txt");
        return data;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void SameScriptTwice_SameLogByteForByte(string scene, string script)
    {
        var first = PlayerRun.ScriptLog(scene, script);
        var second = PlayerRun.ScriptLog(scene, script);
        Assert.True(first.Length > 0);
        Assert.True(first.AsSpan().SequenceEqual(second), $"{scene} with {script}: the two logs differ");

        // The log stays readable: no line written frame after frame (a walk of about 700 frames logs changes only).
        var lines = System.Text.Encoding.UTF8.GetString(first).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var repeated = lines.Select(static l => l.IndexOf("] ", StringComparison.Ordinal) is var i and >= 0 ? l[(i + 2)..] : l)
            .GroupBy(static t => t).Where(static g => g.Count() > 20).Select(static g => $"{g.Count()} x {g.Key}").ToList();
        Assert.True(repeated.Count == 0, $"{scene} with {script}: {string.Join("; ", repeated)}");
    }
}

[CollectionDefinition(ArRepeatabilityTests.COLLECTION, DisableParallelization = true)]
public sealed class ArRepeatabilityCollection;
