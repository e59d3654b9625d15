/*
 * Runs the cloud recognition scene headless, with scripted device moves that point the camera at
 * named pictures. A recognised picture must open its card, create one tracked observer and pause
 * recognition; an unknown one must leave the search running. Other tests bring about error boxes
 * through AR settings, which are registered before the scene loads, and replay a whole tour to
 * compare the frames at which its events are logged. Answers from the service are waited for in
 * real time, not for a fixed number of frames.
 */
using Kestrine;
using Kestrine.UI;
using Orvexa;
using Quenlith.Framework;
using Quenlith.Targets;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Targets;

/// <summary>The cloud scene against the shipped database through the service in process: its tour, what the card shows, and the reset.</summary>
public sealed class CloudRecoSceneTests : IDisposable
{
    const string SCENE = "3-CloudReco";
    const string INFO = "InfoCanvas/SafeArea/Card/Info";

    readonly HeadlessPlayer mPlayer = new();

    public void Dispose() => mPlayer.Dispose();

    /// <summary>
    /// Reads the canvas's enabled flag afresh each time, so it can serve as the condition of a
    /// wait.
    /// </summary>
    bool CardShown => mPlayer.Component<Canvas>("InfoCanvas").enabled;

    CloudRecoBehaviour Cloud => mPlayer.Component<CloudRecoBehaviour>("CloudRecognition");

    /// <summary>
    /// Allows up to 20 seconds of real time, because the number of frames that pass before an
    /// answer arrives can differ from run to run.
    /// </summary>
    void RunUntil(Func<bool> what, string description) => mPlayer.RunUntilRealTime(what, TimeSpan.FromSeconds(20), description);

    [Fact]
    public void A_known_picture_is_found_with_its_card_and_an_unknown_one_is_not()
    {
        mPlayer.LoadScene(SCENE);
        mPlayer.RunFrames(3);
        // The fissure print, which the database does not know: queries, but no card.
        RunUntil(() => Cloud.CloudRecoStarted, "recognition running");
        // Recognition is already running here, so a missing card means that the picture was not
        // found, not that nobody looked.
        mPlayer.Play("+0 device lookat \"Fissure\" 60");
        // 120 frames, two seconds at 60 a second, give a wrong match time to show up before its
        // absence is checked.
        mPlayer.RunFrames(120);
        Assert.False(CardShown);
        Assert.Empty(Cloud.MadeObservers);
        // The scan line stays on while the search goes on, and goes off below once the poster is
        // found.
        Assert.True(mPlayer.Component<Image>("Canvas/ScanLine").enabled);

        mPlayer.Play("+0 device lookat \"QuenlithPoster\" 60");
        RunUntil(() => CardShown, "the poster's card");
        var info = mPlayer.Component<Text>(INFO);
        Assert.StartsWith("Name: QuenlithPoster\nRating: ★★★★☆\nMetaData: The showcase's poster: a rocket over the Quenlith moon.\nTarget Id: ", info.text, StringComparison.Ordinal);
        // The text comes from the database, so it is shown without reading tags in it.
        Assert.False(info.richText);
        Assert.Equal("The picture was recognised in the cloud", mPlayer.FindText("Canvas/SafeArea/HintPanel/Label"));
        // Finding a target stops recognition; it starts again only with a reset, which the tour
        // below covers.
        Assert.False(Cloud.CloudRecoStarted);
        Assert.False(mPlayer.Component<Image>("Canvas/ScanLine").enabled);
        var made = Assert.Single(Cloud.MadeObservers);
        Assert.Equal(Status.TRACKED, made.TargetStatus.Status);
        Assert.Empty(mPlayer.Errors);
    }

    [Fact]
    public void The_template_target_logs_its_start_under_its_object_name_not_an_empty_one()
    {
        mPlayer.LoadScene(SCENE);
        mPlayer.RunFrames(3);

        // Copies the log's texts once, so that all the checks look at the same list.
        var texts = mPlayer.Log.Select(e => e.Text).ToList();
        // It has no picture yet, so it starts hidden, with the cloud handler's own line.
        Assert.Contains("Target status: ImageTarget (no target yet) NO_POSE -- NOT_OBSERVED", texts);
        Assert.Contains("<color=blue>OnTrackingLost()</color>", texts);
        Assert.Contains("Target lost: ImageTarget (no target yet)", texts);
        // An empty name would leave a trace in the spacing: "Target lost: " would end in a colon
        // and a space, and "Target status:  NO_POSE" would have two spaces after the colon.
        Assert.DoesNotContain(texts, t => t.StartsWith("Target", StringComparison.Ordinal) && (t.EndsWith(": ", StringComparison.Ordinal) || t.Contains(":  ", StringComparison.Ordinal)));
    }

    /// <summary>The scene's error boxes, brought about by the AR settings the README lists.</summary>
    [Theory]
    [InlineData("cloud.serviceFault", "UNAVAILABLE", "Service Unavailable")]
    [InlineData("cloud.endpoint", "http://127.0.0.1:9", "Network Unavailable")]
    [InlineData("cloud.clockOffsetSeconds", "-3600", "Clock Sync Error")]
    public void A_setting_brings_about_its_error_box(string key, string value, string title)
    {
        // The settings must be registered before the scene loads, so that the engine starts with
        // them.
        mPlayer.Engine.Services.Register(new OrvexaOverrides(new Dictionary<string, string> { [key] = value }));
        mPlayer.LoadScene(SCENE);
        mPlayer.RunFrames(3);
        // The picture is one that the database does not know, so no card can appear and stop
        // recognition before the error does.
        mPlayer.Play("+0 device lookat \"Fissure\" 60");
        RunUntil(() => mPlayer.Engine.FindAll<MessageBox>().Count > 0, "an error box");
        // Exactly one box may be open, and recognition must be off behind it, so the error does
        // not repeat.
        var box = Assert.Single(mPlayer.Engine.FindAll<MessageBox>());
        Assert.Equal(title, box.GetComponentsInChildren<Text>()[0].text);
        Assert.False(Cloud.CloudRecoStarted);
    }

    [Fact]
    public void The_tour_finds_the_poster_resets_it_after_3_s_of_extended_tracking_and_finds_the_card()
    {
        var lines = PlayerRun.Script(SCENE, "cloudreco-tour.txt");

        Assert.DoesNotContain(lines, l => l.StartsWith("ERROR", StringComparison.Ordinal) || l.StartsWith("WARN", StringComparison.Ordinal));
        // Finds the first line with the given ending and reads its frame number from the brackets:
        // "[123] Target found: QuenlithPoster" splits into an empty part, 123 and the rest. A line
        // that is missing fails the test with the ending it looked for, instead of giving a false
        // frame.
        int Frame(string end) => Array.FindIndex(lines, l => l.EndsWith(end, StringComparison.Ordinal)) is var i and >= 0
            ? int.Parse(lines[i].Split('[', ']')[1], System.Globalization.CultureInfo.InvariantCulture)
            : throw new Xunit.Sdk.XunitException($"no line ending with '{end}'");
        // The poster must be found before it goes over to extended tracking, because the reset is
        // timed from that change.
        Assert.True(Frame("Target found: QuenlithPoster") < Frame("Target status: QuenlithPoster EXTENDED_TRACKED -- NORMAL"));
        // Extended tracking for 3 s (60 frames a second) ends in the reset, which starts recognition again.
        Assert.Equal(Frame("Target status: QuenlithPoster EXTENDED_TRACKED -- NORMAL") + (int)(CloudObserverEventHandler.RESET_SECONDS * 60), Frame("OnReset()</color>"));
        Assert.Contains(lines, l => l.EndsWith("Target found: OrbitCard", StringComparison.Ordinal));
        // The tour must not report the unknown print as a search result at any point.
        Assert.DoesNotContain(lines, l => l.Contains("Fissure", StringComparison.Ordinal) && l.Contains("OnNewSearchResult", StringComparison.Ordinal));
    }
}
