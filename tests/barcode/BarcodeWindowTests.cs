using System.Numerics;
using Kestrine;
using Orvexa;
using Orvexa.Simulation;
using Quenlith.Tests.Harness;
using Quenlith.Tests.Platform.Kestrine.Hosting;

namespace Quenlith.Tests.Barcode;

/// <summary>A phone-sized window for the barcode scene's room.</summary>
public sealed class PhoneWindowRig : WindowRig
{
    protected override WindowOptions CreateOptions() => new() { Width = 540, Height = 1170, TargetFps = 0, Title = "Barcode window test" };
}

/// <summary>
/// The two ways barcodes are found agree on the shipped room: the tracker's geometric rules (visibility and modules
/// of at least 2 screen pixels) and the barcode library reading the camera image as the window drew it.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class BarcodeWindowTests(PhoneWindowRig rig) : IClassFixture<PhoneWindowRig>
{
    /// <summary>The views of the tour (assets/input/barcodes-tour.txt): where the device stands and how it is turned.</summary>
    public static TheoryData<string, string> Views => new()
    {
        // The start pose, looking straight down: the QR code and the Data Matrix beside it.
        { "start", "" },
        // Slid over to the Data Matrix, then to the EAN-13.
        { "Data Matrix", "0.12,1.3,0.8 90,0,0" },
        { "EAN-13", "0.43,1.25,0.82 90,0,0" },
        // Up to the Code 128 label on the wall, looking at it.
        { "Code 128", "-0.55,1.2,0.95 0,0,0" },
    };

    [WindowTheory]
    [MemberData(nameof(Views))]
    public void ShippedRoom_TrackerAndCameraImageReadTheSameCodes(string view, string pose)
    {
        rig.Reset();
        var (tracked, read) = rig.Run((engine, host) =>
        {
            var cameraObject = new SceneObject("ARCamera") { tag = "MainCamera" };
            cameraObject.SetActive(false);
            var camera = cameraObject.AddComponent<Camera>();
            camera.fieldOfView = 50;
            camera.nearClipPlane = 0.05f;
            var main = cameraObject.AddComponent<OrvexaBehaviour>();
            cameraObject.AddComponent<DevicePoseBehaviour>();
            var template = new SceneObject("AllBarcodes").AddComponent<BarcodeBehaviour>();
            template.family = BarcodeFamily.ALL;
            cameraObject.SetActive(true);
            main.Environment = SimulatedEnvironment.Load(Path.Combine(HeadlessPlayer.FindRepositoryAssets()!, "ar", "environments", "3-Barcodes.json"));
            if (pose.Length > 0)
            {
                var parts = pose.Split(' ').Select(v => v.Split(',').Select(x => float.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray()).ToArray();
                cameraObject.transform.SetPositionAndRotation(new Vector3(parts[0][0], parts[0][1], parts[0][2]), MathK.Euler(new Vector3(parts[1][0], parts[1][1], parts[1][2])));
                main.Device.MarkJump();
            }
            engine.RunFrames(5);
            main.Barcodes.ReadImageNextFrame();
            var asked = Time.frameCount;
            // The reading runs on a worker; frames go on meanwhile.
            var limit = DateTime.UtcNow.AddSeconds(30);
            while (main.Barcodes.ImageReadFrame <= asked && DateTime.UtcNow < limit)
            {
                engine.RunFrame();
            }
            var tracked = main.Barcodes.LiveInstances.Select(i => $"{i.InstanceData!.Format} {i.InstanceData.Text}").Order(StringComparer.Ordinal).ToList();
            var read = main.Barcodes.ImageReadings.Select(r => $"{r.Format} {r.Text}").Order(StringComparer.Ordinal).ToList();
            Platform.Kestrine.Rendering.TestScreenshots.Save(host, "barcodes-" + view.Replace(' ', '-'));
            return (tracked, read);
        });
        Assert.NotEmpty(tracked);
        Assert.Equal(tracked, read);
    }
}
