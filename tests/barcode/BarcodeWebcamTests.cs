/*
 * Checks barcode reading from a webcam, with video clips in the camera's place. WebcamClips makes
 * the files once for the test class by running ffmpeg, which must be installed with libx264, and
 * deletes them at the end, while the player is new for each test. StartWithWebcam names the device
 * and loads the scene; the tests then run frames until the hint panel shows a text, or check the
 * error when the device cannot be opened. The last two tests call CameraFeed directly and load no
 * scene.
 */
using System.Diagnostics;
using System.Numerics;
using Kestrine;
using Orvexa;
using Orvexa.Simulation;
using Orvexa.Webcam;
using Quenlith.Barcode;
using Quenlith.Framework;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Barcode;

/// <summary>
/// Clips that stand in for a webcam, made once with the ffmpeg command line in a temporary folder: a printed QR code
/// (made with the barcode library) held left of the middle of a 640×480 picture for two seconds, and a text file.
/// </summary>
public sealed class WebcamClips : IDisposable
{
    public const string QR_TEXT = "https://quenlith.example/webcam";
    public const int WIDTH = 640;
    public const int HEIGHT = 480;

    /// <summary>The code's centre in the picture, pixels from the top-left.</summary>
    public static readonly Vector2 QR_CENTRE = new(280, 250);

    public WebcamClips()
    {
        // Set first, because the paths of the clip and the text file are derived from it.
        Folder = Directory.CreateTempSubdirectory("quenlith-webcam-").FullName;
        var print = BarcodePrint.Make(BarcodeFormat.QR_CODE, QR_TEXT);
        QrSide = print.Width;
        // A grey picture file (PGM), which ffmpeg reads as it is.
        var picture = Path.Combine(Folder, "qr.pgm");
        // The block closes the file before ffmpeg opens it.
        using (var f = File.Create(picture))
        {
            // A binary PGM: the header gives width, height and the highest grey value, and then
            // follows one byte a pixel, row by row.
            f.Write(System.Text.Encoding.ASCII.GetBytes($"P5\n{print.Width} {print.Height}\n255\n"));
            f.Write(print.Luminance);
        }
        // The pad filter wants the top-left corner, not the centre. A print 200 pixels wide
        // centred on 280 would start at 180.
        var x = (int)QR_CENTRE.X - print.Width / 2;
        var y = (int)QR_CENTRE.Y - print.Height / 2;
        // Repeats the still picture at 30 frames a second for two seconds, which makes 60 frames.
        Ffmpeg("-loop", "1", "-framerate", "30", "-t", "2", "-i", picture,
            "-vf", $"pad={WIDTH}:{HEIGHT}:{x}:{y}:color=0x6E7A86,format=yuv420p", "-c:v", "libx264", "-pix_fmt", "yuv420p", QrClip);
        File.WriteAllText(TextFile, "not a video, a shopping list: milk, bread\n");
    }

    public string Folder { get; }

    public string QrClip => Path.Combine(Folder, "qr-code.mp4");

    public string TextFile => Path.Combine(Folder, "notes.txt");

    /// <summary>The print's side in picture pixels, quiet zone included.</summary>
    public int QrSide { get; }

    public void Dispose() => Directory.Delete(Folder, true);

    static void Ffmpeg(params string[] args)
    {
        // Without a shell, and with ArgumentList below, a path that holds spaces stays one
        // argument and needs no quoting.
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        // Put before the caller's arguments: report errors only, do not read the keyboard, and
        // overwrite without asking, since a prompt would hang the run.
        foreach (var a in new[] { "-v", "error", "-nostdin", "-y" }.Concat(args))
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        // Read to the end before waiting. With a full pipe ffmpeg would block on writing, and
        // WaitForExit would not return.
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"ffmpeg failed: {error}");
    }
}

public sealed class BarcodeWebcamTests(WebcamClips clips) : IClassFixture<WebcamClips>, IDisposable
{
    const string SCENE = "3-Barcodes";

    readonly HeadlessPlayer mPlayer = new();

    public void Dispose() => mPlayer.Dispose();

    OrvexaBehaviour Main => OrvexaBehaviour.Instance ?? throw new InvalidOperationException("no AR camera");

    string Shown => mPlayer.FindText("Canvas/SafeArea/HintPanel/Text") ?? "";

    List<BarcodeBehaviour> Instances => Main.World.Observers.OfType<BarcodeBehaviour>().Where(b => b.IsInstance).ToList();

    void StartWithWebcam(string device)
    {
        // Registered before the scene loads, because the play mode has to be known when the AR
        // engine starts.
        mPlayer.Engine.Services.Register(new OrvexaOverrides(new Dictionary<string, string>
        {
            ["playMode.type"] = "WEBCAM",
            ["webcam.device"] = device,
        }));
        mPlayer.LoadScene(SCENE);
    }

    [Fact]
    public void QrCodeHeldToTheWebcam_IsRead_ShownWithItsText_AndOutlinedWhereItIsInThePicture()
    {
        StartWithWebcam(clips.QrClip);
        // The text can take a number of frames to arrive, so this waits for it up to a limit
        // rather than running a fixed count.
        mPlayer.RunUntil(() => Shown.Length > 0, 120, "the code's text");

        Assert.Equal(OrvexaInitError.NONE, Main.InitError);
        Assert.Equal(WebcamClips.QR_TEXT, Shown);
        Assert.Contains(mPlayer.Log, e => e.Text == $"Barcode selected: QR_CODE \"{WebcamClips.QR_TEXT}\"");
        Assert.Empty(mPlayer.Errors);
        // The camera's picture is the camera image: no simulated room behind it.
        Assert.Null(mPlayer.Engine.FindByPath(RoomView.ROOT_NAME));
        Assert.NotNull(mPlayer.Engine.FindByPath($"ARCamera/{RoomView.CAMERA_NAME}/{WebcamView.ROOT_NAME}"));
        Assert.Equal(clips.QrClip, Main.Webcam!.source);
        Assert.Equal((WebcamClips.WIDTH, WebcamClips.HEIGHT), (Main.Webcam.width, Main.Webcam.height));

        var code = Assert.Single(Instances);
        Assert.Equal(BarcodeFamily.TWO_DIMENSIONAL, code.Template!.family);
        Assert.Equal(BarcodeFormat.QR_CODE, code.InstanceData!.Format);
        Assert.Equal(Status.TRACKED, code.TargetStatus.Status);

        // The picture is shown whole across the width of the tall screen; the outline lies over the code there.
        var camera = Main.GetComponent<Camera>()!;
        // The picture's height as a share of the screen's. On a screen of 540 by 1170 it is 540 ×
        // 480 / 640 = 405 pixels high, about 0.346.
        var shownHeight = camera.pixelWidth * (WebcamClips.HEIGHT / (float)WebcamClips.WIDTH) / camera.pixelHeight;
        // Pixels count down from the top and viewport y counts up from the bottom, hence the
        // flipped sign. With the share of 0.346, the centre (280, 250) becomes about (0.4375,
        // 0.493).
        Vector2 Viewport(Vector2 pixel) => new(pixel.X / WebcamClips.WIDTH, 0.5f + (0.5f - pixel.Y / WebcamClips.HEIGHT) * shownHeight);
        var centre = camera.WorldToViewportPoint(code.transform.position);
        Assert.Equal(Viewport(WebcamClips.QR_CENTRE).X, centre.X, 0.01f);
        Assert.Equal(Viewport(WebcamClips.QR_CENTRE).Y, centre.Y, 0.01f);
        // Outline points are local to the code, so they go through its transform before they are
        // projected.
        var corners = code.InstanceData.Outline.Select(p => camera.WorldToViewportPoint(code.transform.TransformPoint(p))).ToList();
        // The outline is the code's own square (the print's quiet zone of 4 modules round it left out).
        var side = (clips.QrSide - 8 * BarcodePrint.PIXELS_PER_MODULE) / (float)WebcamClips.WIDTH;
        Assert.Equal(side, corners.Max(c => c.X) - corners.Min(c => c.X), 0.01f);
        // The same length measured against the screen's height: 0.2 of a width of 540 is 108
        // pixels, about 0.092 of 1170.
        Assert.Equal(side * camera.pixelWidth / camera.pixelHeight, corners.Max(c => c.Y) - corners.Min(c => c.Y), 0.01f);
    }

    [Fact]
    public void QrCode_IsNotReadInOneDimensionalMode_AndReadAgainInAll()
    {
        StartWithWebcam(clips.QrClip);
        mPlayer.RunUntil(() => Shown.Length > 0, 120, "the code's text");

        // The code has been read by now, so an empty result below is due to the mode and not to a
        // slow start.
        mPlayer.Tap("Canvas/SafeArea/ModeMenu/OneD");
        mPlayer.RunFrames(5);
        Assert.Empty(Instances);
        Assert.Equal("", Shown);

        mPlayer.Tap("Canvas/SafeArea/ModeMenu/All");
        // The text was just seen empty, so this waits for a fresh reading and cannot pass on the
        // old one.
        mPlayer.RunUntil(() => Shown.Length > 0, 30, "the code's text in mode All");
        Assert.Equal(WebcamClips.QR_TEXT, Shown);
        Assert.Equal(BarcodeFamily.ALL, Assert.Single(Instances).Template!.family);
    }

    [Fact]
    public void TheVideoFile_LoopsAsACameraDoesNotEnd()
    {
        StartWithWebcam(clips.QrClip);
        // Two seconds of clip at 30 frames a second, taken one a frame: 150 frames run past its end.
        mPlayer.RunFrames(150);

        Assert.Null(Main.Webcam!.error);
        // The clip holds 60 pictures, so 140 lie in its third pass. The ten frames of slack allow
        // for the start.
        Assert.True(Main.Webcam.framesShown >= 140);
        Assert.Equal(WebcamClips.QR_TEXT, Shown);
        Assert.Empty(mPlayer.Errors);
    }

    [Fact]
    public void AFileWhoseNameLooksLikeOptions_IsStillJustTheCamerasFile()
    {
        // The name holds an option, spaces, a semicolon and a command substitution, which would
        // show if it were split up or run by a shell.
        var odd = Path.Combine(clips.Folder, "-vf scale=2:2; touch pwned $(id).mp4");
        File.Copy(clips.QrClip, odd, true);
        StartWithWebcam(odd);
        mPlayer.RunUntil(() => Shown.Length > 0, 120, "the code's text");

        Assert.Equal(WebcamClips.QR_TEXT, Shown);
        // Had the scale option in the name been obeyed, the picture would be 2 by 2.
        Assert.Equal((WebcamClips.WIDTH, WebcamClips.HEIGHT), (Main.Webcam!.width, Main.Webcam.height));
        Assert.False(File.Exists(Path.Combine(clips.Folder, "pwned")));
    }

    /// <summary>
    /// Holds keys and not paths, because the clips' folder does not exist yet when this static data
    /// is made; the test turns the key into a path.
    /// </summary>
    public static TheoryData<string, string> Unusable => new()
    {
        { "missing", "does not exist" },
        { "text", "not a video file" },
        { "folder", "is a folder" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void ACameraThatCannotBeOpened_FailsWithNoCamera_AndTheBoxSaysWhichAndWhy(string kind, string reason)
    {
        var device = kind switch
        {
            "missing" => Path.Combine(clips.Folder, "no-such-camera.mp4"),
            "text" => clips.TextFile,
            _ => clips.Folder,
        };
        StartWithWebcam(device);
        mPlayer.RunFrames(5);

        Assert.Equal(OrvexaInitError.NO_CAMERA_AVAILABLE, Main.InitError);
        Assert.Null(Main.Webcam);
        // The box shows this same detail, so the reason and the device are checked here and the
        // body is then compared as a whole.
        Assert.Contains(reason, Main.InitErrorDetail);
        Assert.Contains(device, Main.InitErrorDetail);
        Assert.Equal(InitErrorHandler.TITLE, mPlayer.FindText("MessageBox/Card/Title"));
        Assert.Equal(InitErrorHandler.NO_CAMERA_AVAILABLE + "\n\n" + Main.InitErrorDetail, mPlayer.FindText("MessageBox/Card/Body"));
        Assert.Contains(mPlayer.Errors, e => e.Text.Contains(reason, StringComparison.Ordinal));
        Assert.Empty(Instances);
    }

    /// <summary>
    /// Covers an empty folder, names without a number, which are passed over, and numeric order:
    /// compared as text, video10 would come before video2.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "video1", "video0", "videox", "null" }, "video0")]
    [InlineData(new[] { "video10", "video2" }, "video2")]
    public void WithNoCameraGiven_TheMachinesFirstVideoDeviceIsTheCamera(string[] entries, string? expected)
    {
        // Plays the part of the device folder. Empty files will do, since the expected choice
        // depends on their names alone.
        var folder = Directory.CreateTempSubdirectory("quenlith-dev-").FullName;
        try
        {
            foreach (var entry in entries)
            {
                File.WriteAllText(Path.Combine(folder, entry), "");
            }
            Assert.Equal(expected is null ? null : Path.Combine(folder, expected), CameraFeed.FindDevice(folder));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData("/tmp/-i x; rm -rf ~.mp4", false, "file:/tmp/-i x; rm -rf ~.mp4")]
    [InlineData("/dev/video0", true, "/dev/video0")]
    public void TheCameraSetting_ReachesFfmpegAsOneArgument_NeverAsOptionsOrAShell(string path, bool device, string input)
    {
        // The prefix makes ffmpeg take the rest as a file name; a device path goes in as it is.
        var args = CameraFeed.Arguments(device ? path : "file:" + path, device, DecodedFormat.For(640, 480), paced: true);
        var at = args.IndexOf("-i");
        // The input must be the one element after -i, with its spaces and semicolon unbroken.
        Assert.Equal(input, args[at + 1]);
        Assert.Equal(device, args.Contains("v4l2"));
        // Looping is for files; a live device has no end to start again from.
        Assert.Equal(!device, args.Contains("-stream_loop"));
        // The path itself contains "-i", so a second match would mean that it had been split.
        Assert.Single(args, a => a == "-i");
    }
}
