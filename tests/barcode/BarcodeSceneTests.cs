/*
 * Runs the barcode scene in a headless player and checks it as a user meets it: the hint text, the
 * reticles, the mode menu and the sound switch. Most tests load the scene with StartScene, tap the
 * menu and read the outcome through the properties, which look everything up afresh at each use.
 * The tour test goes another way: it plays an input script through PlayerRun and judges the lines
 * that come back.
 */
using System.Numerics;
using Kestrine;
using Kestrine.UI;
using Orvexa;
using Orvexa.Simulation;
using Quenlith.Barcode;
using Quenlith.Tests.Harness;
using Toggle = Kestrine.UI.Toggle;

namespace Quenlith.Tests.Barcode;

public sealed class BarcodeSceneTests : IDisposable
{
    const string SCENE = "3-Barcodes";

    readonly HeadlessPlayer mPlayer = new();

    public void Dispose() => mPlayer.Dispose();

    OrvexaBehaviour Main => OrvexaBehaviour.Instance ?? throw new InvalidOperationException("no AR camera");

    BarcodeScanner Scanner => mPlayer.Component<BarcodeScanner>("Scanner");

    /// <summary>
    /// A null from FindText reads as empty, so a test that expects an empty text should first have
    /// seen one that is not.
    /// </summary>
    string Shown => mPlayer.FindText("Canvas/SafeArea/HintPanel/Text") ?? "";

    /// <summary>
    /// Leaves the templates out. The list is a snapshot, so one taken earlier can be compared with
    /// what is destroyed later.
    /// </summary>
    List<BarcodeBehaviour> Instances => Main.World.Observers.OfType<BarcodeBehaviour>().Where(b => b.IsInstance).ToList();

    void StartScene()
    {
        mPlayer.LoadScene(SCENE);
        mPlayer.RunFrames(5);
    }

    [Fact]
    public void Start_SelectsTheQrCodeNearestTheMiddle_AndShowsItsText()
    {
        StartScene();
        Assert.Empty(mPlayer.Errors);
        Assert.Equal(BarcodeScanner.Mode.SCAN_2D, Scanner.CurrentMode);
        Assert.Equal("https://quenlith.example/desk", Shown);
        Assert.Equal(BarcodeFormat.QR_CODE, Scanner.SelectedBarcode!.InstanceData!.Format);
        Assert.All(Instances, i => Assert.Equal(BarcodeFamily.TWO_DIMENSIONAL, i.Template!.family));
        // Only the selection's overlay is drawn.
        Assert.All(Instances, i => Assert.Equal(i == Scanner.SelectedBarcode, i.sceneObject.GetComponentsInChildren<MeshRenderer>().All(r => r.enabled)));
        Assert.True(mPlayer.Find("Canvas/TwoDReticle")!.activeInHierarchy);
        // A reticle that is not found counts as not shown.
        Assert.False(mPlayer.Find("Canvas/OneDReticle")?.activeInHierarchy ?? false);
    }

    [Fact]
    public void Tour_SelectsEachCodeAimedAt_ShowsItsText_AndSwitchesFamiliesWithTheMenu()
    {
        var lines = PlayerRun.Script(SCENE, "barcodes-tour.txt");
        // Cuts off the log prefix, which is 18 characters long with its trailing space, and keeps
        // the format and the quoted text.
        var selected = lines.Where(l => l.Contains("Barcode selected: ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf("Barcode selected: ", StringComparison.Ordinal) + 18)..]).ToList();
        // Order and repeats count: the EAN-13 must be selected twice in a row.
        Assert.Equal([
            "QR_CODE \"https://quenlith.example/desk\"",
            "DATA_MATRIX \"QL-2026-0042\"",
            "EAN_13 \"4006381333931\"",
            "EAN_13 \"4006381333931\"",
            "CODE_128 \"QL-128\""], selected);
        Assert.Contains(lines, l => l.EndsWith("ToggleSounds", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("ERROR", StringComparison.Ordinal) || l.StartsWith("WARN", StringComparison.Ordinal));
    }

    [Fact]
    public void ModeMenu_SwitchesFamily_ClearsTheTextAtOnce_AndTheOldFamilysInstancesGo()
    {
        StartScene();
        Assert.NotEqual("", Shown);
        // Subscribed after the scene has settled and before the tap, so the list holds just what
        // the switch of family removes.
        var destroyed = new List<ObserverBehaviour>();
        Main.World.OnObserverDestroyed += destroyed.Add;
        var before = Instances;

        mPlayer.Tap("Canvas/SafeArea/ModeMenu/OneD");
        Assert.Equal(BarcodeScanner.Mode.SCAN_1D, Scanner.CurrentMode);
        // Checked before the frames below are run: the old text must not linger until the next
        // scan.
        Assert.Equal("", Shown);
        Assert.True(mPlayer.Find("Canvas/OneDReticle")!.activeInHierarchy);
        Assert.True(mPlayer.Component<Toggle>("Canvas/SafeArea/ModeMenu/OneD").isOn);
        Assert.False(mPlayer.Component<Toggle>("Canvas/SafeArea/ModeMenu/TwoD").isOn);
        mPlayer.RunFrames(2);
        // The same objects in the same order, not merely as many.
        Assert.Equal(before, destroyed.Cast<BarcodeBehaviour>());
        // No 1D code in view from the start.
        Assert.Empty(Instances);
        Assert.Equal("", Shown);

        mPlayer.Tap("Canvas/SafeArea/ModeMenu/All");
        mPlayer.RunFrames(3);
        Assert.Equal("https://quenlith.example/desk", Shown);
        // The QR code is back, but as an instance of the template for all families.
        Assert.All(Instances, i => Assert.Equal(BarcodeFamily.ALL, i.Template!.family));
    }

    [Fact]
    public void SoundSwitch_ShowsTheScannersState_AndTurnsTheBeepOff()
    {
        StartScene();
        var sound = mPlayer.Component<Toggle>("Canvas/SafeArea/ModeMenu/Sound");
        Assert.True(sound.isOn);
        Assert.NotNull(mPlayer.Component<AudioSource>("Scanner").clip);
        mPlayer.Tap("Canvas/SafeArea/ModeMenu/Sound");
        // The tap has to reach both the scanner's own setting and the toggle that displays it.
        Assert.False(Scanner.PlaySounds);
        Assert.False(sound.isOn);
        Assert.Contains(mPlayer.Log, e => e.Text == BarcodeMenu.TOGGLE_SOUNDS_LOG);
    }
}
