using System.Numerics;
using Kestrine;
using Kestrine.UI;
using Quenlith.AreaTargets;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.AreaTargets;

/// <summary>
/// The shipped tour of the area targets scene, step by step, over the sample workshop installed in the player's
/// storage as scripts/run installs it: load, walk to the lathe, navigate to the compressor, arrive.
/// </summary>
public sealed class AreaTargetsTourTests : IDisposable
{
    const string TOUR = "area-targets-tour.txt";

    readonly HeadlessPlayer mPlayer = new();

    public AreaTargetsTourTests()
    {
        PlayerRun.InstallSampleDatasets(mPlayer.DataDir);
        mPlayer.LoadScene("3-AreaTargets");
    }

    public void Dispose() => mPlayer.Dispose();

    /// <summary>The tour's lines cut before each of its "Tour: ..." log lines, with the step's name.</summary>
    static List<(string Step, string Lines)> Steps()
    {
        var steps = new List<(string, string)>();
        var step = "start";
        var lines = new List<string>();
        foreach (var line in File.ReadAllLines(System.IO.Path.Combine(HeadlessPlayer.RepositoryRoot, "assets", "input", TOUR)))
        {
            var at = line.IndexOf("log \"Tour: ", StringComparison.Ordinal);
            if (at >= 0)
            {
                steps.Add((step, string.Join('\n', lines)));
                lines.Clear();
                step = line[(at + 11)..].TrimEnd('"');
            }
            lines.Add(line);
        }
        steps.Add((step, string.Join('\n', lines)));
        return steps;
    }

    ModularBillBoard Label(string name) => mPlayer.Component<ModularBillBoard>("Workshop/Content/" + name);

    BillBoardState[] Labels => new[] { "LatheLabel", "MillingMachineLabel", "DrillPressLabel", "BandSawLabel", "CompressorLabel" }
        .Select(l => Label(l).BillBoardState).ToArray();

    LineRenderer Line => mPlayer.Component<LineRenderer>("NavigationGuidance/Path");

    string Hint => mPlayer.FindText("Canvas/SafeArea/HintPanel/Label");

    /// <summary>How many of the path's points, and of the points between them every half metre, the AR camera shows.</summary>
    int PathPointsOnScreen()
    {
        var camera = mPlayer.Component<Camera>("ARCamera");
        var seen = 0;
        for (var i = 1; i < Line.positionCount; i++)
        {
            var (a, b) = (Line.GetPosition(i - 1), Line.GetPosition(i));
            var steps = Math.Max(1, (int)(Vector3.Distance(a, b) / 0.5f));
            for (var k = 0; k < steps; k++)
            {
                var v = camera.WorldToViewportPoint(Vector3.Lerp(a, b, k / (float)steps));
                seen += v.Z > 0 && v.X is > 0 and < 1 && v.Y is > 0.2f and < 0.8f ? 1 : 0;
            }
        }
        return seen;
    }

    [Fact]
    public void TheTour_LoadsTheWorkshop_OpensTheLathesLabel_NavigatesToTheCompressor_AndHidesThePathOnArrival()
    {
        var seen = new List<string>();
        foreach (var (step, lines) in Steps())
        {
            // The step's log line comes after the pause that lets the step before it settle; then what that step
            // left on the screen is checked, and the rest of the step is played.
            var cut = lines.IndexOf('\n');
            mPlayer.Play(cut < 0 ? lines : lines[..cut]);
            switch (step)
            {
                case "up the aisle to the workbench":
                    Assert.Equal("Workshop", mPlayer.Component<DatasetLoader>("AreaTargets").LoadedDataset?.Name);
                    Assert.Equal(DatasetLoaderUI.SELECTED_COLOR, mPlayer.Component<Image>("Canvas/SafeArea/DatasetPanel/Buttons/Workshop").color);
                    Assert.True(mPlayer.Component<AreaTargetContent>("Workshop").IsShown);
                    Assert.Equal("The workshop is tracked: walk up to a machine", mPlayer.FindText("Canvas/SafeArea/HintPanel/Label"));
                    Assert.True(mPlayer.Find("Canvas/SafeArea/NavigatePanel")!.activeInHierarchy);
                    Assert.All(Labels, s => Assert.Equal(BillBoardState.CLOSED, s));
                    Assert.True(mPlayer.Find("Workshop/Content/Astronaut")!.activeInHierarchy);
                    break;
                case "the lathe's label is open":
                    Assert.Equal(BillBoardState.OPENED, Label("LatheLabel").BillBoardState);
                    Assert.Equal(1f, mPlayer.Component<CanvasGroup>("Workshop/Content/LatheLabel/Mask/Content").alpha);
                    Assert.Equal(1, Labels.Count(s => s == BillBoardState.OPENED));
                    Assert.Matches(@"^\d\.\d\d$", mPlayer.FindText("Workshop/Content/LatheLabel/Mask/Content/Readings/Power"));
                    Assert.False(Line.enabled);
                    Assert.Equal("The workshop is tracked: walk up to a machine", Hint);
                    break;
                case "back to the cross aisle":
                    Assert.Equal("Follow the path to the Compressor", Hint);
                    Assert.True(Line.enabled);
                    Assert.True(Line.positionCount >= 2, $"{Line.positionCount} points");
                    var end = Line.GetPosition(Line.positionCount - 1);
                    var destination = mPlayer.Find("Workshop/Content/Destinations/Compressor")!.transform.position;
                    Assert.True(Vector2.Distance(new(end.X, end.Z), new(destination.X, destination.Z)) < 0.1f, $"the path ends at {end}");
                    break;
                case "halfway across, the path ahead":
                    // Walking across, the phone looks down the way ahead: the path is on the screen, not above it.
                    Assert.True(Line.enabled);
                    Assert.True(PathPointsOnScreen() >= 2, $"{PathPointsOnScreen()} of the path's points on the screen");
                    break;
                case "arrived at the compressor":
                    Assert.True(Line.positionCount >= 2);
                    Assert.False(Line.enabled);
                    Assert.Equal(BillBoardState.OPENED, Label("CompressorLabel").BillBoardState);
                    Assert.Equal("You have arrived at the Compressor", Hint);
                    break;
            }
            seen.Add(step);
            if (cut >= 0)
            {
                mPlayer.Play(lines[(cut + 1)..]);
            }
        }
        Assert.Contains("arrived at the compressor", seen);
        Assert.Empty(mPlayer.Errors);
        Assert.DoesNotContain(mPlayer.Log, e => e.Level == LogLevel.Warning);
    }
}
