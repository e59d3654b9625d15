using System.Numerics;
using Kestrine;
using Orvexa.Webcam;

namespace Orvexa.Simulation;

/// <summary>
/// Printed barcodes, found as instances of the active barcode observer templates (<see cref="BarcodeBehaviour"/>
/// without instance data). A barcode prop is detected by a template when the template's family includes its format,
/// the prop passes the shared <see cref="Visibility"/> test, all of the code is in view, and its modules are at least
/// <see cref="MIN_PIXELS_PER_MODULE"/> screen pixels wide (the room's print seen from that distance and angle); new
/// ones only while <see cref="TargetRules"/> lets the device find targets. Each detected (template, barcode) pair
/// gets an instance observer made by the world from the template, with the text read from the print, its format and
/// its outline; it follows the prop's pose and reports through <see cref="TargetRules"/>, and is destroyed once
/// unseen for <see cref="LOST_FRAMES"/> frames (at once when the map starts over or device tracking is off), or when
/// its template is switched off or destroyed. Instances live in the order they were made (templates in creation
/// order, props in room order), so runs repeat exactly. Nothing is allocated in a frame that makes or destroys no
/// instance.
/// In a window a second path reads the camera image as drawn: every <see cref="IMAGE_READ_FRAMES"/> frames, while a
/// template is active, the last drawn frame is captured and decoded with the barcode library on a worker thread
/// (<see cref="ImageReadings"/>, picked up by the frame thread when ready), so the geometric rules can be checked
/// against what a reader finds in the picture. In play mode WEBCAM the codes come from the real camera's picture
/// instead (<see cref="WebcamBarcodeReader"/>). Frame thread.
/// </summary>
internal sealed class BarcodeRecognizer : InstanceRecognizer<BarcodeBehaviour>, IThreadPoolWorkItem
{
    public const float MIN_PIXELS_PER_MODULE = 2f;
    public const int LOST_FRAMES = 5;
    public const int IMAGE_READ_FRAMES = 30;

    int mFramesToImageRead;
    readonly WebcamBarcodeReader mWebcam = new();
    readonly List<BarcodeFormat> mFormats = new();

    /// <summary>What the latest read of the drawn camera image found (window only; empty headless), in text order.</summary>
    public IReadOnlyList<(string Text, BarcodeFormat Format)> ImageReadings { get; private set; } = [];

    /// <summary>The frame whose image was read last, or -1.</summary>
    public int ImageReadFrame { get; private set; } = -1;

    sealed record ImageReading(int Frame, List<(string Text, BarcodeFormat Format)> Found);

    // Written by the worker, taken by the frame thread.
    volatile ImageReading? mDoneReading;
    bool mReading;
    // The captured frame, its size and the frame it was drawn in: filled by the frame thread, read by the worker
    // while a reading runs (no new capture starts before that reading is done), so one buffer serves every read.
    byte[]? mCapture;
    int mCaptureWidth;
    int mCaptureHeight;
    int mCaptureFrame;
    // The worker's grey picture, kept from read to read.
    byte[]? mLuminance;
    static readonly BarcodeFormat[] ALL_FORMATS = Enum.GetValues<BarcodeFormat>();

    public override string Kind => "barcode";

    public override void Recognize(TrackingFrame frame)
    {
        Begin(frame);
        var condition = frame.Condition;
        var camera = frame.Camera;
        var room = frame.Environment;
        if (camera is not null && room is not null)
        {
            for (var p = 0; p < mProps.Count; p++)
            {
                var prop = mProps[p];
                if (!IsReadable(prop, camera, room))
                {
                    continue;
                }
                for (var t = 0; t < mTemplates.Count; t++)
                {
                    var template = mTemplates[t];
                    if (!template.isActiveAndEnabled || !template.family.Includes(prop.Barcode!.Format))
                    {
                        continue;
                    }
                    if (Find(template, prop) is { } known)
                    {
                        known.SeenNow = true;
                    }
                    else if (!condition.DetectionBlocked && Make(frame.World, template, prop) is { } made)
                    {
                        made.SeenNow = true;
                    }
                }
            }
        }
        Report(condition, LOST_FRAMES);
        if (frame.Main.Webcam is { } feed)
        {
            mWebcam.Update(frame, feed, mTemplates);
        }
        ReadImage(frame);
    }

    /// <summary>Decodes the last drawn frame now and then, in a window, with the formats of the active templates.</summary>
    void ReadImage(TrackingFrame frame)
    {
        if (mDoneReading is { } done)
        {
            mDoneReading = null;
            mReading = false;
            ImageReadings = done.Found;
            ImageReadFrame = done.Frame;
        }
        if (mProps.Count == 0 || mReading || --mFramesToImageRead > 0)
        {
            return;
        }
        mFramesToImageRead = IMAGE_READ_FRAMES;
        var host = Engine.RequireCurrent().Host;
        if (host.IsHeadless)
        {
            return;
        }
        mFormats.Clear();
        foreach (var template in mTemplates)
        {
            if (template.isActiveAndEnabled)
            {
                foreach (var format in ALL_FORMATS)
                {
                    if (template.family.Includes(format) && !mFormats.Contains(format))
                    {
                        mFormats.Add(format);
                    }
                }
            }
        }
        if (mFormats.Count == 0)
        {
            return;
        }
        host.CaptureRgb(ref mCapture, out mCaptureWidth, out mCaptureHeight);
        mCaptureFrame = Time.frameCount;
        mReading = true;
        // The recognizer is its own work item: queueing a callback would make a wrapper object on every read.
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    /// <summary>The reading queued by <see cref="ReadImage"/>. Worker thread.</summary>
    void IThreadPoolWorkItem.Execute() => ReadCapture();

    /// <summary>Decodes the captured frame with the formats asked for. Worker thread; the frame thread leaves both alone until it is done.</summary>
    void ReadCapture()
    {
        List<(string, BarcodeFormat)> found;
        try
        {
            if (mLuminance is null || mLuminance.Length != mCaptureWidth * mCaptureHeight)
            {
                mLuminance = new byte[mCaptureWidth * mCaptureHeight];
            }
            found = BarcodePrint.DecodeAll(mCapture!, mCaptureWidth, mCaptureHeight, mFormats, mLuminance);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException or ZXing.ReaderException)
        {
            // A picture the library chokes on reads as nothing; the next read tries a new frame.
            found = [];
        }
        mDoneReading = new ImageReading(mCaptureFrame, found);
    }

    /// <summary>Reads the drawn image at the next frame (tests, and a window that wants a fresh reading).</summary>
    public void ReadImageNextFrame() => mFramesToImageRead = 0;

    public override void Stop()
    {
        ImageReadings = [];
        mWebcam.Stop();
        base.Stop();
    }

    public override void MapReset()
    {
        mWebcam.MapReset();
        base.MapReset();
    }

    /// <summary>The codes read in a real camera's picture (play mode WEBCAM). Frame thread.</summary>
    internal WebcamBarcodeReader WebcamReader => mWebcam;

    protected override bool IsOfKind(SimulatedProp prop) => prop.Kind == PropKind.Barcode && prop.Barcode is not null;

    /// <summary>Readable from here: seen, all of it in view, and large enough on the screen for its modules to be told apart.</summary>
    static bool IsReadable(SimulatedProp prop, Camera camera, SimulatedEnvironment room)
    {
        if (!Visibility.IsVisible(prop, camera, room, out var distance) || distance <= 0)
        {
            return false;
        }
        // A reader needs the whole code: a part of it reads as nothing.
        var half = new Vector2(prop.Width, prop.Height) / 2;
        for (var c = 0; c < 4; c++)
        {
            var corner = new Vector3(c % 2 == 0 ? -half.X : half.X, 0, c < 2 ? -half.Y : half.Y);
            var v = camera.WorldToViewportPoint(prop.Position + Vector3.Transform(corner, prop.Rotation));
            if (v.Z <= camera.nearClipPlane || v.X < 0 || v.X > 1 || v.Y < 0 || v.Y > 1)
            {
                return false;
            }
        }
        return PixelsPerModule(prop, camera, distance) >= MIN_PIXELS_PER_MODULE;
    }

    /// <summary>Screen pixels one module of the print covers, foreshortened by the angle it is seen at.</summary>
    internal static float PixelsPerModule(SimulatedProp prop, Camera camera, float distance)
    {
        var print = prop.Barcode!;
        var module = prop.Width / print.ModulesAcross;
        var pixelsPerMetre = camera.pixelHeight / (2f * distance * MathF.Tan(camera.fieldOfView * MathF.PI / 360f));
        var facing = MathF.Cos(Visibility.FacingAngle(prop, camera.transform.position) * MathF.PI / 180f);
        return module * pixelsPerMetre * facing;
    }

    Instance? Make(OrvexaWorld world, BarcodeBehaviour template, SimulatedProp prop)
    {
        var print = prop.Barcode!;
        var half = new Vector2(prop.Width, prop.Height) / 2;
        Vector3[] outline = [new(-half.X, 0, -half.Y), new(half.X, 0, -half.Y), new(half.X, 0, half.Y), new(-half.X, 0, half.Y)];
        var data = new BarcodeInstanceData(print.Text, print.Format, outline);
        return Make(world, template, prop, o => o.InstanceData = data);
    }
}
