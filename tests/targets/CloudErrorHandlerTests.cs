/*
 * Checks how cloud recognition errors become message boxes, log entries and, after a lost network,
 * a change of scene; it also checks the text shown for a recognised target. The tests add the
 * component under test to a loaded scene and call its handlers directly, so no cloud service has
 * to fail. A frame is run after adding a component and before looking for its boxes, so that the
 * engine can start the one and show the other.
 */
using Kestrine;
using Kestrine.UI;
using Orvexa;
using Orvexa.Cloud;
using Quenlith.Framework;
using Quenlith.Targets;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Targets;

/// <summary>The cloud scene's error boxes, the restart they lead to, and the recognised target's information.</summary>
public sealed class CloudErrorHandlerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case has its own
    /// player, and Dispose ends it.
    /// </summary>
    readonly HeadlessPlayer mPlayer = new();

    public void Dispose() => mPlayer.Dispose();

    /// <summary>
    /// Loads the scene, lets it settle for two frames, and puts a T on a new object of its own. The
    /// last frame lets the component start before a test calls it.
    /// </summary>
    T Add<T>(string scene) where T : Component, new()
    {
        mPlayer.LoadScene(scene);
        mPlayer.RunFrames(2);
        var c = new SceneObject(typeof(T).Name).AddComponent<T>();
        mPlayer.RunFrames(1);
        return c;
    }

    /// <summary>
    /// Title and Body rely on the order of the Text components in the box: the title comes first,
    /// the body second. A box laid out in another order would break both.
    /// </summary>
    static string Title(MessageBox box) => box.GetComponentsInChildren<Text>()[0].text;

    static string Body(MessageBox box) => box.GetComponentsInChildren<Text>()[1].text;

    /// <summary>Every init (I) and update (U) error: its box's title, the body after the red header, and whether closing it leaves.</summary>
    [Theory]
    [InlineData("I", 5, "Network Unavailable", "Please check your Internet connection and try again.", true)]
    [InlineData("I", 6, "Service Unavailable", "Failed to initialize app because the service is not available.", false)]
    [InlineData("U", 1, "Authorization Error", "The cloud recognition service access keys are incorrect or have expired.", false)]
    [InlineData("U", 2, "Authorization Error", "The cloud recognition service has been suspended.", false)]
    [InlineData("U", 3, "Network Unavailable", "Please check your Internet connection and try again.", true)]
    [InlineData("U", 4, "Service Unavailable", "The service is unavailable, please try again later.", false)]
    [InlineData("U", 5, "Bad Frame Quality", "Low-frame quality has been continuously observed.\n\nError Event Received on Frame: ", false)]
    [InlineData("U", 6, "Unsupported Version", "The application is using an unsupported version of Orvexa.", false)]
    [InlineData("U", 7, "Clock Sync Error", "Please update the date and time and try again.", false)]
    [InlineData("U", 8, "Request Timeout", "The network request has timed out, please check your Internet connection and try again.", false)]
    public void Each_error_shows_its_box_and_logs_it(string kind, int code, string title, string body, bool restart)
    {
        var handler = Add<CloudErrorHandler>("3-Barcodes");
        // The same number means different errors in the two enums: 5 is a lost network for "I" but
        // bad frame quality for "U". The kind therefore decides the cast, and the enum's own name
        // is what the box and the log are compared with.
        var name = kind == "I" ? ((CloudRecoInitError)code).ToString() : ((CloudRecoQueryError)code).ToString();
        if (kind == "I")
        {
            handler.OnInitError((CloudRecoInitError)code);
        }
        else
        {
            handler.OnUpdateError((CloudRecoQueryError)code);
        }
        mPlayer.RunFrames(1);
        // One error must open exactly one box.
        var box = Assert.Single(mPlayer.Engine.FindAll<MessageBox>());
        Assert.Equal(title, Title(box));
        // REQUEST_TIMEOUT, for example, appears in the red header as REQUEST TIMEOUT.
        var header = "<color=red>" + name.Replace('_', ' ') + "</color>\n\n";
        // Only the start is compared, because the text for bad frame quality goes on with a frame
        // number that the table cannot know.
        Assert.StartsWith(header + body, Body(box), StringComparison.Ordinal);
        // Of these errors, only the two about a missing network ask for a restart when the box is
        // closed.
        Assert.Equal(restart, handler.IsRestartNeeded);
        var prefix = kind == "I" ? "OnInitError() - Initialization Error: " : "OnUpdateError() - Update Error: ";
        // The log carries the name twice, first as in the enum and then with spaces, and has no
        // colour tags, unlike the box.
        Assert.Contains(mPlayer.Errors, e => e.Text.StartsWith(prefix + name + "\n\n" + name.Replace('_', ' ') + "\n\n" + body, StringComparison.Ordinal));
    }

    [Fact]
    public void An_unknown_code_after_an_error_repeats_its_title_with_a_second_header()
    {
        var handler = Add<CloudErrorHandler>("3-Barcodes");
        handler.OnUpdateError(CloudRecoQueryError.REQUEST_TIMEOUT);
        // 42 has no name in the enum, so its text is just the number. The handler has no title or
        // message for it and keeps those of the timeout before it. The kept message already starts
        // with its own red header, so the new one lands in front and the body has two.
        handler.OnUpdateError((CloudRecoQueryError)42);
        mPlayer.RunFrames(1);
        // Two errors were raised, so the newest box is the one to look at.
        var last = mPlayer.Engine.FindAll<MessageBox>().Last();
        Assert.Equal("Request Timeout", Title(last));
        Assert.StartsWith("<color=red>42</color>\n\n<color=red>REQUEST TIMEOUT</color>\n\n", Body(last), StringComparison.Ordinal);
    }

    /// <summary>Leaving after a lost network lands on the scene that leads back in: the about scene when there is one, else two back.</summary>
    [Theory]
    [InlineData("3-Barcodes", "2-About-Barcodes")]
    [InlineData("3-Sigilons", "2-About-Sigilons")]
    [InlineData("3-CloudReco", "2-About-CloudReco")]
    [InlineData("3-InstantImageTargets", "2-About-ImageTargets")]
    public void Restart_lands_on_the_scene_that_leads_back_into_the_experience(string scene, string expected)
    {
        var handler = Add<CloudErrorHandler>(scene);
        // A lost network is used because it is an error that asks for a restart, without which
        // closing the box would not leave the scene. CloseDialog stands for the user's tap, and
        // the two frames let the next scene load. The last row ends on an about scene with a
        // different name, so the target cannot be worked out from the scene's name alone.
        handler.OnUpdateError(CloudRecoQueryError.NO_NETWORK_CONNECTION);
        handler.CloseDialog();
        mPlayer.RunFrames(2);
        Assert.Equal(expected, SceneManager.GetActiveScene().name);
    }

    [Theory]
    [InlineData("", 3, "Name: <b>Poster</b>\nRating: ★★★☆☆\nMetaData: No\nTarget Id: id-1")]
    [InlineData("<color=red>x</color>", 0, "Name: <b>Poster</b>\nRating: ☆☆☆☆☆\nMetaData: <color=red>x</color>\nTarget Id: id-1")]
    public void The_target_information_is_plain_text_with_stars(string metadata, byte rating, string expected)
    {
        mPlayer.LoadScene("3-Barcodes");
        mPlayer.RunFrames(2);
        var obj = new SceneObject("Info");
        // The label is a child of an object with a Canvas, and the manager gets it by hand, as
        // this scene's own layout is not used.
        obj.AddComponent<Canvas>();
        var text = new SceneObject("Label");
        text.transform.SetParent(obj.transform, false);
        var label = text.AddComponent<Text>();
        var manager = obj.AddComponent<CloudContentManager>();
        manager.CloudTargetInfo = label;
        mPlayer.RunFrames(1);
        // Name and metadata come from the database and may contain markup. The tags must appear as
        // typed, empty metadata must read "No", and the rating always fills five places: 3 gives
        // three full stars and two empty ones.
        manager.HandleTargetFinderResult(new CloudRecoSearchResult("id-1", "<b>Poster</b>", metadata, rating));
        Assert.Equal(expected, label.text);
        Assert.False(label.richText);
        // Parsing the label the way it is drawn must give a single run; a tag taken as markup
        // would split or restyle the text.
        Assert.Single(RichText.Parse(label.text, label.richText));
    }
}
