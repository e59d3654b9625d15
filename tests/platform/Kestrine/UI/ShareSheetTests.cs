/*
 * Covers sharing from the ShareRequest builder through to the dialog that appears on screen. Share
 * either refuses and returns false, or records the request in the static ShareSheet and builds a
 * dialog whose parts the tests find by scene path and tap through the kit. ShareSheet is static,
 * so the tests read its state directly, but each creates its own kit first to have an engine for
 * the dialog. Closing, replacing and the back key depend on frames, so the number of frames run
 * before an assertion matters.
 */
using System.Numerics;
using Kestrine;
using Kestrine.UI;

namespace Quenlith.Tests.Platform.Kestrine.UI;

public class ShareSheetTests
{
    /// <summary>
    /// Records the addresses instead of opening them. It has to replace the engine's IUrlOpener
    /// service before the button is tapped.
    /// </summary>
    sealed class FakeOpener : IUrlOpener
    {
        public readonly List<string> opened = new();

        public void Open(string address) => opened.Add(address);
    }

    /// <summary>
    /// Writes a tiny file inside the kit's folder, which the kit deletes on disposal. Four bytes
    /// are enough for the file to exist, but they don't make a complete picture. Calling it again
    /// with the same name overwrites the file.
    /// </summary>
    static string MakeFile(UiTestKit kit, string name)
    {
        var folder = Path.Combine(kit.Folder, "shots");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, [0x89, 0x50, 0x4E, 0x47]);
        return path;
    }

    /// <summary>
    /// The null-forgiving operators check nothing at run time, so a wrong path ends the test with
    /// an exception rather than a failed assertion.
    /// </summary>
    static Vector2 CenterOf(UiTestKit kit, string path) => kit.Engine.FindByPath(path)!.GetComponent<RectTransform>()!.ScreenCenter;

    [Fact]
    public void Share_NothingToShare_RefusesWithWarning()
    {
        using var kit = new UiTestKit();
        // A subject alone doesn't count as content. The refusal must leave no trace but the
        // warning: no remembered request and no open sheet.
        Assert.False(new ShareRequest().SetSubject("only a subject").Share());
        Assert.Contains(kit.Logs.Entries, e => e.Level == LogLevel.Warning && e.Text.StartsWith("Share sheet: nothing to share", StringComparison.Ordinal));
        Assert.Null(ShareSheet.LastRequest);
        Assert.False(ShareSheet.IsOpen);
    }

    [Fact]
    public void Share_FileSubjectText_LogsRemembersAndShowsDialogOnTop()
    {
        using var kit = new UiTestKit();
        var path = MakeFile(kit, "photo.png");
        Assert.True(new ShareRequest().AddFile(path).SetSubject("My chair").SetText("Look at this").Share());

        Assert.True(kit.Logs.Contains($"Share sheet: {path} | subject: My chair | text: Look at this", LogLevel.Info));
        var last = ShareSheet.LastRequest!;
        Assert.Equal(path, last.File);
        // The request never names a MIME type, so this one has to be worked out from the file it
        // was given.
        Assert.Equal("image/png", last.MimeType);
        Assert.Equal("My chair", last.Subject);
        Assert.Equal("Look at this", last.Text);

        var dialog = ShareSheet.Dialog!;
        // The other tests use this sorting order to recognise the dialog's canvas among those in
        // the scene.
        Assert.Equal(ShareSheet.SORTING_ORDER, dialog.GetComponent<Canvas>()!.sortingOrder);
        Assert.Equal("Share", kit.Engine.FindByPath("ShareSheet/Panel/Title")!.GetComponent<Text>()!.text);
        Assert.Equal("photo.png", kit.Engine.FindByPath("ShareSheet/Panel/FileName")!.GetComponent<Text>()!.text);
        Assert.Equal(path, kit.Engine.FindByPath("ShareSheet/Panel/FilePath")!.GetComponent<Text>()!.text);
        // Until the image can be decoded the preview is a placeholder tile; once it can, the picture itself.
        var thumb = kit.Engine.FindByPath("ShareSheet/Panel/Thumbnail")!;
        Assert.True(thumb.GetComponent<RawImage>() is { texture: not null } || thumb.GetComponent<Image>() is not null);

        // The panel fits the screen, centred.
        var panel = kit.Engine.FindByPath("ShareSheet/Panel")!.GetComponent<RectTransform>()!.GetScreenRect();
        // Both the panel's rect and the host's size are in screen pixels; with the default 540 px
        // width the centre is expected at 270.
        Assert.True(panel.yMin >= 0 && panel.yMax <= kit.Host.Height);
        Assert.Equal(kit.Host.Width / 2f, panel.center.X, 2);
    }

    [Fact]
    public void Share_TapOnTheBackdrop_ClosesTheSheet_WithoutReachingWhatLiesBehind()
    {
        using var kit = new UiTestKit();
        // The button spans the canvas's width near its top edge, with its centre 800 px above the
        // middle and clear of the panel. A tap there hits the backdrop while the sheet is open.
        var behind = kit.ButtonAt("Behind", new Vector2(1080, 300), new Vector2(0, 800));
        var clicks = 0;
        behind.onClick.AddListener(() => clicks++);
        new ShareRequest().SetText("hello").Share();

        // A tap on the panel itself must not count as one on the backdrop, so this is tried first,
        // while the sheet is still open.
        kit.Tap(CenterOf(kit, "ShareSheet/Panel/Title"));
        Assert.True(ShareSheet.IsOpen);

        kit.Tap(UiTestKit.Center(behind));
        Assert.Equal(0, clicks);
        Assert.False(ShareSheet.IsOpen);
    }

    [Fact]
    public void Share_Escape_ClosesTheSheet_AndHoldsTheBackKeyForThatFrame()
    {
        using var kit = new UiTestKit();
        new ShareRequest().SetText("hello").Share();
        kit.Engine.RunFrame();
        Assert.True(ShareSheet.HoldsBackKey);

        // One frame runs with the key down and one with it up. After both the sheet is closed but
        // the back key is still held, so code that asks can tell that the press was already used;
        // the next frame lets go of it.
        kit.Host.Devices.Keys.Add(KeyCode.Escape);
        kit.Engine.RunFrame();
        kit.Host.Devices.Keys.Remove(KeyCode.Escape);
        kit.Engine.RunFrame();

        Assert.False(ShareSheet.IsOpen);
        Assert.True(ShareSheet.HoldsBackKey);
        kit.Engine.RunFrame();
        Assert.False(ShareSheet.HoldsBackKey);
    }

    [Fact]
    public void Share_CloseButton_DestroysDialog()
    {
        using var kit = new UiTestKit();
        new ShareRequest().AddFile(MakeFile(kit, "a.png")).Share();
        var dialog = ShareSheet.Dialog!;
        kit.Tap(CenterOf(kit, "ShareSheet/Panel/CloseButton"));
        // No extra frame is needed here, because the frames run by the tap already complete the
        // destruction.
        Assert.True(dialog.IsDestroyed);
        Assert.False(ShareSheet.IsOpen);
        Assert.DoesNotContain(kit.Engine.FindAll<Canvas>(), c => c.sortingOrder == ShareSheet.SORTING_ORDER);
    }

    [Fact]
    public void Share_OpenFolderButton_OpensTheFilesFolder()
    {
        using var kit = new UiTestKit();
        var fake = new FakeOpener();
        kit.Engine.Services.Replace<IUrlOpener>(fake);
        var path = MakeFile(kit, "b.png");
        new ShareRequest().AddFile(path).SetText("x").Share();

        kit.Tap(CenterOf(kit, "ShareSheet/Panel/OpenFolderButton"));
        // The opener receives the folder that contains the file, not the file's own path, and the
        // sheet stays open afterwards.
        Assert.Equal([Path.GetDirectoryName(path)!], fake.opened);
        Assert.True(ShareSheet.IsOpen);
    }

    [Fact]
    public void Share_TextOnly_OpenFolderIsDisabled()
    {
        using var kit = new UiTestKit();
        var fake = new FakeOpener();
        kit.Engine.Services.Replace<IUrlOpener>(fake);
        new ShareRequest().SetText("just text").Share();
        // Without a file there is no thumbnail object at all, whereas the folder button still
        // exists and is only made non-interactable. The tap below proves that the disabled state
        // really blocks the click.
        Assert.Null(kit.Engine.FindByPath("ShareSheet/Panel/Thumbnail"));
        var open = kit.Engine.FindByPath("ShareSheet/Panel/OpenFolderButton")!.GetComponent<Button>()!;
        Assert.False(open.interactable);
        kit.Tap(UiTestKit.Center(open));
        Assert.Empty(fake.opened);
    }

    [Fact]
    public void Share_Twice_ReplacesTheOpenDialog()
    {
        using var kit = new UiTestKit();
        new ShareRequest().SetText("first").Share();
        var first = ShareSheet.Dialog!;
        kit.Engine.RunFrame();
        new ShareRequest().SetText("second").Share();
        var second = ShareSheet.Dialog!;
        Assert.NotSame(first, second);
        // The first dialog is hidden as soon as the second request is shared, but it is destroyed
        // only in the course of the next frame. That is why the two checks stand on either side of
        // RunFrame.
        Assert.False(first.activeInHierarchy);
        kit.Engine.RunFrame();
        Assert.True(first.IsDestroyed);
        Assert.Equal("second", ShareSheet.LastRequest!.Text);
        Assert.Single(kit.Engine.FindAll<Canvas>(), c => c.sortingOrder == ShareSheet.SORTING_ORDER);
    }
}
