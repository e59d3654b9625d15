/*
 * Opens message boxes over a scene whose full-screen button switches "Marker" off, so a press that
 * leaks through a box leaves a trace. The constructor opens that scene through OverlayFixture
 * before each test. A test then displays boxes, runs a frame, taps and runs another frame before
 * it looks at which boxes are left and which actions ran. Several boxes can be open at once and
 * share the same object path.
 */
using Kestrine;
using Kestrine.UI;
using Quenlith.Framework;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Framework;

public sealed class MessageBoxTests : IDisposable
{
    // A full-screen scene button behind the boxes: a press that reaches it turns "Marker" off.
    const string SCENE = """
    {
      "objects": [
        { "name": "Marker" },
        { "name": "Canvas", "components": [ { "type": "Canvas", "sortingOrder": 0 } ],
          "children": [
            { "name": "Behind",
              "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0] },
              "components": [
                { "type": "Image", "color": "#FFFFFF" },
                { "type": "Button", "onClick": [ { "target": "Marker", "method": "SetActive", "arg": false } ] }
              ] }
          ] }
      ]
    }
    """;

    readonly OverlayFixture mFixture = new();

    public MessageBoxTests()
    {
        mFixture.Open(SCENE);
    }

    public void Dispose() => mFixture.Dispose();

    HeadlessPlayer Player => mFixture.Player;

    /// <summary>
    /// Searched afresh on each read, so a list taken before a tap does not show what the tap
    /// closed.
    /// </summary>
    List<MessageBox> Boxes => mFixture.Engine.FindAll<MessageBox>();

    /// <summary>
    /// Title and Body rely on the order of the texts in the template: the first is the title and
    /// the second the body. A text added before them would break both helpers.
    /// </summary>
    static string Title(MessageBox box) => box.GetComponentsInChildren<Text>()[0].text;

    static string Body(MessageBox box) => box.GetComponentsInChildren<Text>()[1].text;

    [Fact]
    public void TwoBoxes_EachButtonClosesOnlyItsOwnBox_AndRunsOnlyItsOwnAction()
    {
        var ran = new List<string>();
        MessageBox.DisplayMessageBox("First", "One", true, () => ran.Add("First"));
        MessageBox.DisplayMessageBox("Second", "Two", true, () => ran.Add("Second"));
        Player.RunFrames(1);
        Assert.Equal(["First", "Second"], Boxes.Select(Title));
        Assert.Equal(["One", "Two"], Boxes.Select(Body));

        // The path fits both boxes, and the test leaves open which one takes the tap.
        Player.Tap("MessageBox/Card/Button");
        Player.RunFrames(1);

        var action = Assert.Single(ran);
        var left = Assert.Single(Boxes);
        // Whichever box was closed, its action must be the one that ran: if "First" ran, the box
        // left must be "Second".
        Assert.NotEqual(action, Title(left));

        Player.Tap("MessageBox/Card/Button");
        Player.RunFrames(1);

        Assert.Empty(Boxes);
        Assert.Equal(2, ran.Count);
        // Sorted because either box may have been closed first.
        Assert.Equal(["First", "Second"], ran.Order());
        Assert.True(mFixture.Engine.FindByPath("Marker")!.activeSelf, "the press reached the scene behind the box");
    }

    [Fact]
    public void DismissableBox_WithoutAction_ClosesOnItsButton()
    {
        MessageBox.DisplayMessageBox("Notice", "Nothing to do.", true, null);
        Player.RunFrames(1);
        var box = Assert.Single(Boxes);
        Assert.True(box.GetComponentInChildren<Button>()!.sceneObject.activeSelf);

        Player.Tap("MessageBox/Card/Button");
        Player.RunFrames(1);

        Assert.Empty(Boxes);
        Assert.Empty(Player.Errors);
    }

    [Fact]
    public void NotDismissable_HidesTheButton_AndTheBoxStaysWhileItsDimmerTakesEveryPress()
    {
        // The box gets an action although it has no visible button, so the counter can prove that
        // no press runs it.
        var ran = 0;
        MessageBox.DisplayMessageBox("Unsupported Device", "This device does not support anchors.", false, () => ran++);
        Player.RunFrames(1);
        var box = Assert.Single(Boxes);
        // For a dismissable box the same lookup finds an active button; here it must find none.
        Assert.Null(box.GetComponentInChildren<Button>());

        // Several points are tried because the dimmer has to cover the whole screen, not just the
        // area around the card.
        foreach (var point in new[] { "50%,50%", "50%,5%", "10%,95%", "50%,62%" })
        {
            Player.Tap(point);
        }
        Player.RunFrames(1);

        // Compared by reference, so a box that closed and was replaced by an equal one would fail.
        Assert.Same(box, Assert.Single(Boxes));
        Assert.Equal(0, ran);
        Assert.Equal(("Unsupported Device", "This device does not support anchors."), (Title(box), Body(box)));
        Assert.True(mFixture.Engine.FindByPath("Marker")!.activeSelf, "a press reached the scene behind the box");
    }

    [Fact]
    public void ActionThatLoadsAnotherScene_RunsFirst_AndTheBoxGoes()
    {
        // The follow-up scene is written to the player's own data folder and loaded from inside
        // the button's action, while the tap is still being handled.
        var path = Path.Combine(Player.DataDir, "Next.json");
        File.WriteAllText(path, """{ "objects": [ { "name": "NextRoot" } ] }""");
        MessageBox.DisplayMessageBox("Lost connection", "Going back.", true, () => mFixture.Engine.LoadSceneFile(path));
        Player.RunFrames(1);

        Player.Tap("MessageBox/Card/Button");
        Player.RunFrames(1);

        Assert.NotNull(mFixture.Engine.FindByPath("NextRoot"));
        // Inactive objects are included, so a box that was merely hidden, or carried over into the
        // new scene, would fail.
        Assert.Empty(mFixture.Engine.FindAll<MessageBox>(includeInactive: true));
    }
}
