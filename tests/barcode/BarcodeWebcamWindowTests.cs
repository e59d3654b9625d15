using Kestrine;
using Orvexa;
using Orvexa.Webcam;
using Quenlith.Tests.Platform.Kestrine.Hosting;

namespace Quenlith.Tests.Barcode;

/// <summary>A phone-sized window of its own: the webcam's play mode is set before its AR engine first starts.</summary>
public sealed class WebcamWindowRig : WindowRig
{
    protected override WindowOptions CreateOptions() => new() { Width = 540, Height = 1170, TargetFps = 0, Title = "Webcam window test" };
}

/// <summary>
/// In a window the webcam's picture is the camera image (whole across the tall screen, black above and below it),
/// and the code in it is read on a worker while the frames go on, as a user holding a printed code to the webcam
/// sees it.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class BarcodeWebcamWindowTests(WebcamWindowRig rig, WebcamClips clips) : IClassFixture<WebcamWindowRig>, IClassFixture<WebcamClips>
{
    [WindowFact]
    public void TheWebcamsPicture_IsTheCameraImage_AndTheCodeHeldToItIsRead()
    {
        rig.Reset();
        var (text, picture, above, code) = rig.Run((engine, host) =>
        {
            engine.Services.Register(new OrvexaOverrides(new Dictionary<string, string> { ["playMode.type"] = "WEBCAM", ["webcam.device"] = clips.QrClip }));
            var cameraObject = new SceneObject("ARCamera") { tag = "MainCamera" };
            cameraObject.SetActive(false);
            cameraObject.AddComponent<Camera>().fieldOfView = 50;
            var main = cameraObject.AddComponent<OrvexaBehaviour>();
            cameraObject.AddComponent<DevicePoseBehaviour>();
            new SceneObject("TwoDBarcodes").AddComponent<BarcodeBehaviour>().family = BarcodeFamily.TWO_DIMENSIONAL;
            cameraObject.SetActive(true);
            var limit = DateTime.UtcNow.AddSeconds(30);
            while (!main.Barcodes.WebcamReader.LiveInstances.Any() && DateTime.UtcNow < limit)
            {
                engine.RunFrame();
            }
            engine.RunFrame();
            var rgb = host.CaptureRgb(out var w, out var h);
            Platform.Kestrine.Rendering.TestScreenshots.Save(host, "webcam-qr");
            // The picture spans the width; its height follows its shape, in the middle of the screen.
            var shown = w * WebcamClips.HEIGHT / (float)WebcamClips.WIDTH;
            var top = (h - shown) / 2;
            byte[] At(float imageX, float imageY)
            {
                var x = (int)(imageX / WebcamClips.WIDTH * w);
                var y = (int)(top + imageY / WebcamClips.HEIGHT * shown);
                return rgb.AsSpan((y * w + x) * 3, 3).ToArray();
            }
            var instance = main.Barcodes.WebcamReader.LiveInstances.FirstOrDefault();
            return (instance?.InstanceData?.Text, At(40, 40), rgb.AsSpan(((int)top / 2 * w + w / 2) * 3, 3).ToArray(), At(WebcamClips.QR_CENTRE.X - clips.QrSide / 2 + 8, WebcamClips.QR_CENTRE.Y));
        });

        Assert.Equal(WebcamClips.QR_TEXT, text);
        // The clip's grey-blue background (#6E7A86) where the picture is; black above it; the print's white quiet zone.
        Assert.InRange(picture[0], 0x6E - 12, 0x6E + 12);
        Assert.InRange(picture[1], 0x7A - 12, 0x7A + 12);
        Assert.InRange(picture[2], 0x86 - 12, 0x86 + 12);
        Assert.All(above, c => Assert.True(c < 16));
        Assert.All(code, c => Assert.True(c > 200));
        Assert.DoesNotContain(rig.LogSink.Entries, e => e.Level == LogLevel.Error);
    }
}
