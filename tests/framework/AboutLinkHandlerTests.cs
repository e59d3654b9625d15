/*
 * Checks what happens to links in the about screen's description: web addresses go to the URL
 * opener service, while the notice link opens a panel inside the app. Each test reaches the screen
 * through the sample menu, then taps at computed screen positions or calls the handler directly. A
 * recording opener replaces the real service, so no browser starts and the addresses can be
 * compared.
 */
using Kestrine;
using Kestrine.UI;
using Quenlith.Framework;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Framework;

public sealed class AboutLinkHandlerTests : IDisposable
{
    const string DESCRIPTION = "AboutCanvas/Safe/Body/Scroll View/Viewport/Content/Description";

    sealed class RecordingOpener : IUrlOpener
    {
        public List<string> Opened { get; } = new();

        public void Open(string address) => Opened.Add(address);
    }

    readonly HeadlessPlayer mPlayer = new();
    readonly RecordingOpener mOpener = new();

    /// <summary>
    /// The replacement is made before OpenAbout loads a scene, so the handler finds the recorder
    /// whenever it asks for the service.
    /// </summary>
    public AboutLinkHandlerTests()
    {
        mPlayer.Engine.Services.Replace<IUrlOpener>(mOpener);
    }

    public void Dispose() => mPlayer.Dispose();

    /// <summary>
    /// Goes through the menu's selection handler, not straight to the about scene, so the key
    /// decides which description is shown. The frames after each step let the scene change finish.
    /// </summary>
    RichTextLabel OpenAbout(string key)
    {
        mPlayer.LoadScene("1-Menu");
        mPlayer.RunFrames(2);
        mPlayer.Engine.FindByPath("Menu")!.GetComponent<SamplesMainMenu>()!.OnMenuItemSelected(key);
        mPlayer.RunFrames(2);
        return mPlayer.Engine.FindByPath(DESCRIPTION)!.GetComponent<RichTextLabel>()!;
    }

    /// <summary>The centre of a link's first rectangle, as a tap target (pixels from the top-left).</summary>
    string Centre(RichTextLabel label, string text)
    {
        // The about page shows the description; its items carry the links the user taps.
        var page = label.sceneObject.transform.parent!.sceneObject.GetComponent<AboutPage>()!.Page!;
        var link = page.GetComponentsInChildren<RichTextLabel>().SelectMany(l => l.GetLinks()).First(l => l.Text == text);
        // A link may have several rectangles, for instance when it wraps; the first is enough to
        // hit it.
        var r = link.ScreenRects[0];
        var x = (int)(r.x + r.width / 2);
        // Rectangles are measured from the bottom edge but taps from the top, so y is flipped: in
        // a window 1000 high, a rectangle at 200 with height 40 is tapped at 1000 - 220 = 780.
        var y = (int)(mPlayer.Host.Height - (r.y + r.height / 2));
        return $"{x},{y}";
    }

    [Fact]
    public void TapOnALink_HandsItsAddressToTheUrlOpener()
    {
        var label = OpenAbout("ImageTargets");

        mPlayer.Tap(Centre(label, "Target PDFs"));

        Assert.Equal([AboutScreenInfo.TARGETS_ADDRESS], mOpener.Opened);
    }

    [Fact]
    public void TapBesideTheLinks_OpensNothing()
    {
        OpenAbout("ImageTargets");

        mPlayer.Tap("50%,30%");

        Assert.Empty(mOpener.Opened);
    }

    [Fact]
    public void NoticeLink_ShowsTheNoticeInTheApp_AndCloseRemovesIt()
    {
        var label = OpenAbout("ModelTargetsTest");
        var handler = label.GetComponent<AboutLinkHandler>()!;

        handler.OpenLink(AboutScreenInfo.THIRD_PARTY_NOTICE_LINK);
        mPlayer.RunFrames(1);

        Assert.Empty(mOpener.Opened);
        var notice = mPlayer.Find(AboutLinkHandler.NOTICE_NAME);
        Assert.NotNull(notice);
        var text = notice.GetComponentInChildren<RichTextLabel>()!.text;
        // Each part spans the closing bold tag, so a name must be followed directly by its own
        // licence.
        foreach (var part in new[] { "Raylib-cs</b> — zlib", "raylib</b> — zlib", "DejaVu fonts</b> — Bitstream Vera", "FFmpeg</b> — LGPL", ".NET</b> — MIT", "xunit</b> — Apache License 2.0" })
        {
            Assert.Contains(part, text);
        }

        mPlayer.Tap("CloseButton");
        mPlayer.RunFrames(1);

        // Both must be gone: the object in the scene and the handler's reference to it.
        Assert.Null(mPlayer.Find(AboutLinkHandler.NOTICE_NAME));
        Assert.Null(handler.Notice);
    }
}
