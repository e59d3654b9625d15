/*
 * Runs a CloudRecoBehaviour inside a headless player and records what its handlers report as lines
 * of text in one list. Start applies the settings, loads the scene, aims the device and adds the
 * component; RunUntilEvent then runs the player until a wanted line appears. The tests compare
 * those lines, in order or by the last one, with the expected outcome, and check whether the
 * component is still scanning.
 */
using Kestrine;
using Orvexa;
using Orvexa.Cloud;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Platform.Orvexa;

/// <summary>
/// The cloud recognition component in a room with the shipped pictures, against the shipped database through the
/// service in process: what it finds, and the real cause of every init and update error.
/// </summary>
public sealed class CloudRecoBehaviourTests : IDisposable
{
    const string SCENE = "3-InstantImageTargets";

    readonly HeadlessPlayer mPlayer = new();
    readonly List<string> mEvents = new();

    public void Dispose() => mPlayer.Dispose();

    /// <summary>
    /// The overrides are registered before the scene loads, so whatever reads its settings while
    /// loading sees them. The handlers are attached right after AddComponent and before another
    /// frame runs, which is early enough to hear the "initialized" event.
    /// </summary>
    CloudRecoBehaviour Start(Dictionary<string, string> settings, string lookAt = "QuenlithPoster")
    {
        mPlayer.Engine.Services.Register(new OrvexaOverrides(settings));
        mPlayer.LoadScene(SCENE);
        mPlayer.RunFrames(2);
        mPlayer.Play($"+0 device lookat \"{lookAt}\" 60");
        var obj = new SceneObject("Cloud Recognition");
        var cloud = obj.AddComponent<CloudRecoBehaviour>();
        cloud.RegisterOnInitializedEventHandler(_ => mEvents.Add("initialized"));
        cloud.RegisterOnInitErrorEventHandler(e => mEvents.Add($"init error {e}"));
        cloud.RegisterOnUpdateErrorEventHandler(e => mEvents.Add($"update error {e}"));
        cloud.RegisterOnStateChangedEventHandler(s => mEvents.Add($"scanning {s}"));
        cloud.RegisterOnNewSearchResultEventHandler(r => mEvents.Add($"result {r.TargetName} {r.TrackingRating} '{r.MetaData}'"));
        return cloud;
    }

    /// <summary>
    /// Looks at the whole list, so an event that has already been recorded ends the wait too. The
    /// limit is 20 seconds of real time, not a number of frames.
    /// </summary>
    void RunUntilEvent(Func<string, bool> what, string description) =>
        mPlayer.RunUntilRealTime(() => mEvents.Any(what), TimeSpan.FromSeconds(20), description);

    [Theory]
    [InlineData("QuenlithPoster", "result QuenlithPoster 4 'The showcase's poster: a rocket over the Quenlith moon.'")]
    [InlineData("OrbitCard", "result OrbitCard 5 ''")]
    public void A_shipped_picture_in_view_is_found_and_an_observer_made_from_the_result_tracks_it(string picture, string expected)
    {
        var cloud = Start([], picture);
        RunUntilEvent(e => e.StartsWith("result", StringComparison.Ordinal), "a search result");
        Assert.Equal(["initialized", "scanning True", expected], mEvents);
        Assert.False(cloud.RequestInProgress);

        var template = mPlayer.Find(picture)!;
        // The result is made by hand, so this part depends on its target name and the template
        // rather than on what the search returned. The device still looks at the picture, which
        // lets the new observer be tracked within two frames.
        var made = cloud.EnableObservers(new CloudRecoSearchResult("id", picture, "", 4), template);
        Assert.NotNull(made);
        mPlayer.RunFrames(2);
        Assert.Equal(Status.TRACKED, made.TargetStatus.Status);
        cloud.ClearObservers();
        mPlayer.RunFrames(1);
        Assert.Empty(cloud.MadeObservers);
    }

    /// <summary>Each error and the setting that brings it about (the keys, the service's fault, the clock, the room).</summary>
    [Theory]
    [InlineData("cloud.serviceFault=DROP", "init error NO_NETWORK_CONNECTION")]
    [InlineData("cloud.endpoint=http://127.0.0.1:9", "init error NO_NETWORK_CONNECTION")]
    [InlineData("cloud.serviceFault=UNAVAILABLE", "init error SERVICE_NOT_AVAILABLE")]
    [InlineData("cloud.secretKey=wrong;cloud.accessKey=quenlith-demo-access", "update error AUTHORIZATION_FAILED")]
    [InlineData("cloud.serviceFault=SUSPENDED", "update error PROJECT_SUSPENDED")]
    [InlineData("cloud.clientVersion=0.9", "update error UPDATE_SDK")]
    [InlineData("cloud.clockOffsetSeconds=-3600", "update error TIMESTAMP_OUT_OF_RANGE")]
    [InlineData("cloud.serviceFault=SLOW;cloud.timeoutSeconds=0.2", "update error REQUEST_TIMEOUT")]
    public void Every_error_has_a_cause_and_an_update_error_stops_scanning(string settings, string expected)
    {
        // Pairs are parted at ';' and then at the first '=' only:
        // "cloud.serviceFault=SLOW;cloud.timeoutSeconds=0.2" gives two entries. A part without '='
        // or a repeated key would throw here.
        var cloud = Start(settings.Split(';').Select(s => s.Split('=', 2)).ToDictionary(p => p[0], p => p[1]));
        RunUntilEvent(e => e.Contains("error", StringComparison.Ordinal), "an error");
        // The error must be the last line, so a state change recorded after it would fail the
        // test.
        Assert.Equal(expected, mEvents.Last());
        Assert.False(cloud.CloudRecoStarted);
        if (expected.StartsWith("update", StringComparison.Ordinal))
        {
            // Stopped until enabled again: no second error however long it waits.
            var count = mEvents.Count;
            mPlayer.RunFrames(120);
            Assert.Equal(count, mEvents.Count);
            cloud.enabled = false;
            cloud.enabled = true;
            Assert.True(cloud.CloudRecoStarted);
        }
    }

    [Fact]
    public void A_dark_room_seen_continuously_is_bad_frame_quality()
    {
        var cloud = Start([]);
        // The light goes out only once scanning has begun, so the failure arrives as an update
        // error and not as an init error.
        RunUntilEvent(e => e == "scanning True", "the start");
        mPlayer.Play("+0 device fault light");
        // Turns the limit into frames at 60 a second and adds 30, half a second, so the run ends
        // clearly past it.
        mPlayer.RunFrames((int)(CloudRecoBehaviour.BAD_FRAME_SECONDS * 60) + 30);
        Assert.Equal("update error BAD_FRAME_QUALITY", mEvents.Last());
        Assert.False(cloud.CloudRecoStarted);
    }
}
