using Kestrine;
using Kestrine.UI;
using Orvexa;
using Quenlith.Markers;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Markers;

/// <summary>The coded-marker scene as a user sees it: the tour's panel per id type, the cards, the outlines, the augmentations.</summary>
public sealed class SigilonSceneTests : IDisposable
{
    const string SCENE = "3-Sigilons";
    const string PANEL_INFO = "Canvas/SafeArea/MarkerPanel/Sheet/Info";

    readonly HeadlessPlayer mPlayer = new();

    public void Dispose() => mPlayer.Dispose();

    OrvexaBehaviour Main => OrvexaBehaviour.Instance ?? throw new InvalidOperationException("no AR camera");

    List<SigilonBehaviour> Instances => Main.World.Observers.OfType<SigilonBehaviour>().Where(static b => b.IsInstance).ToList();

    SigilonBehaviour Instance(string name) => Instances.Single(i => i.TargetName == name);

    string Panel => RichText.StripTags(mPlayer.FindText(PANEL_INFO));

    static bool OutlineOn(SigilonBehaviour marker) => marker.transform.Find("Outline")!.sceneObject.GetComponent<LineRenderer>()!.enabled;

    /// <summary>The tour in its stretches, each up to and with one of its log lines, without its quit.</summary>
    static List<string> TourStretches()
    {
        var path = Path.Combine(HeadlessPlayer.FindRepositoryAssets()!, "input", "sigilons-tour.txt");
        var stretches = new List<string>();
        var current = new List<string>();
        foreach (var line in File.ReadAllLines(path).Where(static l => l.Length > 0 && !l.StartsWith('#') && !l.EndsWith("quit", StringComparison.Ordinal)))
        {
            current.Add(line);
            if (line.Contains(" log ", StringComparison.Ordinal))
            {
                stretches.Add(string.Join('\n', current));
                current.Clear();
            }
        }
        return stretches;
    }

    [Fact]
    public void Tour_ShowsEachIdTypesPanelText_AndTheOutlineOfExtendedTrackedMarkers()
    {
        mPlayer.LoadScene(SCENE);
        var seen = new List<string>();
        var outlines = new List<string>();
        foreach (var stretch in TourStretches())
        {
            mPlayer.Play(stretch);
            seen.Add(Panel);
            outlines.Add(string.Join(", ", Instances.Where(OutlineOn).Select(static i => i.TargetName)));
            // On a device the outline shows exactly while a marker is extended tracked.
            Assert.All(Instances, static i => Assert.Equal(i.TargetStatus.Status == Status.EXTENDED_TRACKED, OutlineOn(i)));
        }
        Assert.Empty(mPlayer.Errors);
        Assert.Equal([
            "Sigilon Instance Id: \n1 - Astronaut\n\nSigilon Type: \nNumeric",
            "Sigilon Instance Id: \nQL-42 - \n\nSigilon Type: \nString",
            "Sigilon Instance Id: \n0x1B0A - \n\nSigilon Type: \nBytes",
            "Sigilon Instance Id: \n 6  - Drone\n\nSigilon Type: \nString",
            "Sigilon Instance Id: \n0x00FF - \n\nSigilon Type: \nBytes",
            "Sigilon Instance Id: \n0x00FF - \n\nSigilon Type: \nBytes",
        ], seen);
        // The instances share their marker's name; the status line tells them apart by their ids.
        var texts = mPlayer.Log.Select(static e => e.Text).ToList();
        Assert.Contains(texts, static t => t.StartsWith("Target status: Table 1 (1) ", StringComparison.Ordinal));
        Assert.Contains(texts, static t => t.StartsWith("Target status: Table 0x1B0A (0x1B0A) ", StringComparison.Ordinal));
        // At the start every table marker is in view (no outline); at the pin board the table's are all outlined.
        Assert.Equal("", outlines[0]);
        Assert.StartsWith("Table 1, Table 2, Table QL-42, Table 0x1B0A", outlines[3], StringComparison.Ordinal);
        var outline = Instance("Table 1").transform.Find("Outline")!.sceneObject.GetComponent<LineRenderer>()!;
        Assert.Equal(SigilonOutline.EXTENDED_COLOR, outline.material!.color);
        Assert.Equal("Unlit/Color", outline.material.shader!.name);
        // The tap put the panel away; its text stays for the next show.
        Assert.Equal("Hidden", mPlayer.Component<Animator>("Canvas/SafeArea/MarkerPanel").GetCurrentAnimatorStateInfo(0).name);
    }
}
