/*
 * Taps the home scene's bottom-bar buttons in a headless player and checks what the LinkNotice
 * component shows. OpenHome must come first: it puts a fake opener into the engine's services and
 * then loads the scene. The fake records the address and answers at once with a fixed reason, and
 * that reason decides whether a notice appears.
 */
using Kestrine;
using Quenlith.Framework;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Content;

/// <summary>The home screen's website and call buttons on a desktop that can or cannot open them.</summary>
public sealed class LinkNoticeTests : IDisposable
{
    /// <summary>An opener that refuses every address with the desktop's own reason, or opens every one.</summary>
    sealed class Opener(string? reason) : IUrlOpener
    {
        public List<string> Opened { get; } = new();

        public void Open(string address) => Opened.Add(address);

        public void Open(string address, Action<string?> done)
        {
            Opened.Add(address);
            // Answers inside the call, so the result is there before the tap's next frame. A null
            // reason stands for an address that opened.
            done(reason);
        }
    }

    readonly HeadlessPlayer mPlayer = new();

    public void Dispose() => mPlayer.Dispose();

    LinkNotice Notice => mPlayer.Component<LinkNotice>("Links");

    void OpenHome(string? reason, out Opener opener)
    {
        opener = new Opener(reason);
        // Replaced before the scene loads, so that nothing in the scene can pick up the previous
        // opener.
        mPlayer.Engine.Services.Replace<IUrlOpener>(opener);
        mPlayer.LoadScene("1-Home");
        mPlayer.RunFrames(2);
    }

    [Theory]
    [InlineData("Canvas/Safe/BottomBar/CallButton", "tel:+15550100", LinkNotice.TEXT_CALL)]
    [InlineData("Canvas/Safe/BottomBar/WebButton", "https://example.org/quenlith", LinkNotice.TEXT_LINK)]
    public void LinkTheDesktopCannotOpen_ShowsAShortNotice_ThatGoesByItself(string button, string address, string text)
    {
        OpenHome("no program on this desktop opens it", out var opener);

        mPlayer.Tap(button);
        mPlayer.RunFrames(1);

        Assert.Equal([address], opener.Opened);
        Assert.Equal(text + " (no program on this desktop opens it)", Notice.Message);
        var panel = Notice.Notice!.transform.Find("Panel")!.GetComponent<Kestrine.UI.RectTransform>()!.GetScreenRect();
        Assert.True(panel.yMin >= Screen.safeArea.y && panel.xMin >= 0 && panel.xMax <= mPlayer.Host.Width, panel.ToString());

        // Seconds become frames at 60 a second; the two extra frames put the check past the end of
        // the notice, not on it.
        mPlayer.RunFrames((int)(LinkNotice.SHOW_SECONDS * 60) + 2);
        Assert.Null(Notice.Notice);
    }

    [Fact]
    public void LinkThatOpens_ShowsNoNotice_AndATapDismissesOne()
    {
        OpenHome(null, out _);
        mPlayer.Tap("Canvas/Safe/BottomBar/WebButton");
        mPlayer.RunFrames(1);
        Assert.Null(Notice.Notice);

        Notice.Show("Something could not be opened");
        mPlayer.RunFrames(1);
        mPlayer.Tap("LinkNotice/Panel");
        Assert.Null(Notice.Notice);
    }
}
