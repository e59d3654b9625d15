/*
 * Checks which of several codes a BarcodeScanner selects and what a selection sets off: the
 * label's text, the overlays, the log line and the beep. The constructor builds a small scene by
 * hand and starts the AR fixture last, once camera, template and scanner exist. The tests place
 * codes with Code, run frames on the fixture's engine so that the scanner can react, and then read
 * the scanner, the label or the log. Moving a code has no effect on the results until frames have
 * run.
 */
using System.Numerics;
using Kestrine;
using Kestrine.UI;
using Orvexa;
using Quenlith.Barcode;
using Quenlith.Tests.Platform.Orvexa;

namespace Quenlith.Tests.Barcode;

/// <summary>
/// The scanner on its own: an AR camera at the origin looking along +Z, a reticle half the canvas wide and high
/// (the viewport's 0.25..0.75 on both axes), a template, and instance observers made by hand where a test needs
/// them (behind the camera, without an outline).
/// </summary>
public sealed class BarcodeScannerTests : IDisposable
{
    /// <summary>
    /// Made by a field initialiser, so the fixture exists before the constructor body creates its
    /// first SceneObject.
    /// </summary>
    readonly ArFixture mAr = new();
    readonly Camera mCamera;
    readonly BarcodeBehaviour mTemplate;
    readonly BarcodeScanner mScanner;
    readonly Text mText;

    public BarcodeScannerTests()
    {
        var cameraObject = new SceneObject("ARCamera");
        mCamera = cameraObject.AddComponent<Camera>();
        cameraObject.AddComponent<OrvexaBehaviour>();
        var canvas = new SceneObject("Canvas");
        var canvasComponent = canvas.AddComponent<Canvas>();
        var reticle = new SceneObject("Reticle").AddComponent<RectTransform>();
        reticle.transform.SetParent(canvas.transform, false);
        // Screen pixels divided by the scale factor give canvas units, and half of that is the
        // reticle. At 1000 pixels and a factor of 2 the canvas is 500 units wide and the reticle
        // 250, which covers 500 pixels.
        reticle.sizeDelta = new Vector2(Screen.width, Screen.height) / canvasComponent.scaleFactor / 2;
        mText = new SceneObject("Text").AddComponent<Text>();
        mText.transform.SetParent(canvas.transform, false);
        var templateObject = new SceneObject("Template");
        mTemplate = templateObject.AddComponent<BarcodeBehaviour>();
        var scannerObject = new SceneObject("Scanner");
        // Inactive while its references are set, so that whatever the scanner does on activation
        // finds the label and both reticles in place.
        scannerObject.SetActive(false);
        mScanner = scannerObject.AddComponent<BarcodeScanner>();
        mScanner.SelectedBarcodeText = mText;
        mScanner.TwoDReticle = reticle;
        mScanner.OneDReticle = reticle;
        scannerObject.SetActive(true);
        mAr.StartUp();
    }

    public void Dispose() => mAr.Dispose();

    /// <summary>An instance of the template at a position, with a square outline of this half size (or none).</summary>
    BarcodeBehaviour Code(string text, Vector3 position, float half = 0.05f, bool outline = true)
    {
        // Corners run round a square centred on the code's own origin; a half size of 0.05 gives
        // sides of 0.1. Without an outline the array is empty, not null.
        Vector3[] corners = outline ? [new(-half, 0, -half), new(half, 0, -half), new(half, 0, half), new(-half, 0, half)] : [];
        var made = OrvexaWorld.Current.MakeInstance(mTemplate, text, o =>
        {
            // The format is fixed, which is why the expected log lines below all name QR_CODE.
            o.InstanceData = new BarcodeInstanceData(text, BarcodeFormat.QR_CODE, corners);
            o.Template = mTemplate;
            // Face the camera: the outline lies in the local X-Z plane.
            o.transform.SetPositionAndRotation(position, MathK.Euler(new Vector3(-90, 0, 0)));
        });
        return made!;
    }

    /// <summary>
    /// Keeps the log's order and repeats, so comparing the whole list also proves that nothing was
    /// selected a second time.
    /// </summary>
    List<string> Selections => mAr.Log.Entries.Where(e => e.Text.StartsWith("Barcode selected: ", StringComparison.Ordinal)).Select(e => e.Text).ToList();

    [Fact]
    public void NoBarcode_NoSelectionAndEmptyText()
    {
        mAr.Engine.RunFrames(3);
        Assert.Null(mScanner.SelectedBarcode);
        Assert.Equal("", mText.text);
    }

    [Fact]
    public void TwoInTheReticle_TheNearerTheMiddleIsSelectedOnce_TheOthersOverlayHidden()
    {
        // At the same depth, A is 0.1 off the camera's axis and B 0.3, so A must win.
        var a = Code("A", new Vector3(0.1f, 0, 2));
        var b = Code("B", new Vector3(-0.3f, 0, 2));
        var overlay = new SceneObject("Overlay").AddComponent<MeshRenderer>();
        overlay.transform.SetParent(b.transform, false);
        mAr.Engine.RunFrames(30);
        Assert.Same(a, mScanner.SelectedBarcode);
        Assert.Equal("A", mText.text);
        Assert.False(overlay.enabled);
        // Thirty frames leave a single entry: the line is written when the selection changes, not
        // once a frame.
        Assert.Equal(["Barcode selected: QR_CODE \"A\""], Selections);
    }

    [Fact]
    public void OutlineOutsideOrOnlyTouchingTheReticle_NotSelected()
    {
        // The reticle's right edge is at viewport x 0.75; a box whose left edge lies on it only touches.
        var edge = mCamera.ViewportToWorldPoint(new Vector3(0.75f, 0.5f, 2));
        // The centre is moved right by the default half size of 0.05, which puts the left side
        // exactly on the reticle's edge.
        Code("Touching", edge + new Vector3(0.05f, 0, 0));
        Code("Outside", mCamera.ViewportToWorldPoint(new Vector3(0.95f, 0.5f, 2)));
        mAr.Engine.RunFrames(3);
        Assert.Null(mScanner.SelectedBarcode);
    }

    [Fact]
    public void DecodedText_IsShownAsPlainText()
    {
        Code("<size=400>BIG</size> <color=red>x</color>", new Vector3(0, 0, 2));
        mAr.Engine.RunFrames(2);
        // With rich text on, the tags would be taken as formatting and vanish from what the user
        // reads.
        Assert.False(mText.richText);
        Assert.Equal("<size=400>BIG</size> <color=red>x</color>", mText.text);
    }

    [Fact]
    public void BarcodeBehindTheCamera_IsNeverSelected()
    {
        // Straight behind: with depth ignored its projection lands in the middle of the view.
        Code("Behind", new Vector3(0, 0, -2));
        mAr.Engine.RunFrames(3);
        Assert.Null(mScanner.SelectedBarcode);
        Assert.Equal("", mText.text);
    }

    [Fact]
    public void ObserverWithoutOutlinePoints_IsSkipped()
    {
        // Sits exactly in the middle, so it would beat the good code at 0.2 if it were considered
        // at all.
        Code("Empty", new Vector3(0, 0, 2), outline: false);
        var good = Code("Good", new Vector3(0.2f, 0, 2));
        mAr.Engine.RunFrames(3);
        Assert.Same(good, mScanner.SelectedBarcode);
    }

    [Fact]
    public void SelectionMovesAndComesBack_SelectedAgainEachTime_AndNotOnceMore()
    {
        var a = Code("A", new Vector3(0, 0, 2));
        mAr.Engine.RunFrames(3);
        var b = Code("B", new Vector3(0.05f, 0, 2));
        mAr.Engine.RunFrames(3);
        // Both codes move before the next frame runs, so the scanner sees the finished swap and no
        // state between.
        a.transform.position = new Vector3(0.3f, 0, 2);
        b.transform.position = new Vector3(0, 0, 2);
        mAr.Engine.RunFrames(3);
        a.transform.position = new Vector3(0, 0, 2);
        b.transform.position = new Vector3(0.3f, 0, 2);
        // Runs longer than the earlier steps to show that A, once back, is not logged again while
        // it stays.
        mAr.Engine.RunFrames(10);
        Assert.Equal(["Barcode selected: QR_CODE \"A\"", "Barcode selected: QR_CODE \"B\"", "Barcode selected: QR_CODE \"A\""], Selections);
    }

    [Fact]
    public void Beep_OnceForASelectionThatStays_NotWhileSwitchedOff_NotReplayedWhenSwitchedOnAgain()
    {
        var sound = new SceneObject("Beep").AddComponent<AudioSource>();
        sound.playOnAwake = false;
        // 4410 samples at 44100 a second last 0.1 seconds, short enough to be over within the 30
        // frames run below.
        sound.clip = AudioClip.Create("beep", 4410, 1, 44100);
        mScanner.BarcodeSound = sound;
        var a = Code("A", new Vector3(0, 0, 2));
        mAr.Engine.RunFrames(1);
        Assert.True(sound.isPlaying);
        mAr.Engine.RunFrames(30);
        Assert.False(sound.isPlaying);

        // Switched off before B reaches the middle, so the change of selection itself happens in
        // silence.
        mScanner.PlaySounds = false;
        var b = Code("B", new Vector3(0.3f, 0, 2));
        a.transform.position = new Vector3(-0.3f, 0, 2);
        b.transform.position = new Vector3(0, 0, 2);
        mAr.Engine.RunFrames(2);
        Assert.Same(b, mScanner.SelectedBarcode);
        Assert.False(sound.isPlaying);

        mScanner.PlaySounds = true;
        // B is still selected here. The beep belongs to a change of selection, so switching sounds
        // on must not make up for the one left out.
        mAr.Engine.RunFrames(5);
        Assert.False(sound.isPlaying);
        Assert.Equal("B", mText.text);
    }
}
