using System.Numerics;
using Kestrine;
using Orvexa.Simulation;
using ZXing;
using ZXing.Common;
using ZXing.QrCode.Internal;

namespace Orvexa.Webcam;

/// <summary>
/// Reads barcodes in a real camera's picture with the barcode library and reports them as instance observers of
/// the active barcode templates, as the barcode recognizer does for the printed codes of the simulated room: one
/// instance per (template, text, format), its text, format and outline filled before it is activated, placed where
/// the code is in the picture (at <see cref="CODE_DEPTH"/> in front of the AR camera, facing it, turned as the code
/// is turned), moved as the code moves, and destroyed once <see cref="LOST_READS"/> readings in a row have not found
/// it, or when its template is switched off. Each new frame of the feed is turned grey on the frame thread and
/// decoded on a worker while the frame thread goes on; headless the frame thread waits for that reading, so a
/// scripted run finds the same codes at the same frames every time. Frame thread (the decoding itself on a worker).
/// </summary>
internal sealed class WebcamBarcodeReader
{
    /// <summary>How far in front of the camera read codes are placed, in metres: about where one holds a code to a webcam.</summary>
    public const float CODE_DEPTH = 0.35f;

    /// <summary>Readings in a row that may miss a code before its instance goes (a blurred frame misses one now and then).</summary>
    public const int LOST_READS = 3;

    /// <summary>How long a headless frame waits for its reading.</summary>
    const int HEADLESS_WAIT_MS = 10_000;

    /// <summary>A 1D code's outline: its bars are this high over the length of the row the library read.</summary>
    const float BAR_HEIGHT = 0.35f;

    /// <summary>A code the library read: text, format and its corners in picture pixels (top-left, top-right, bottom-right, bottom-left).</summary>
    internal readonly record struct Reading(string Text, BarcodeFormat Format, Vector2[] Corners);

    sealed class Instance(BarcodeBehaviour template, string text, BarcodeFormat format, BarcodeBehaviour observer, float size)
    {
        public readonly BarcodeBehaviour Template = template;
        public readonly string Text = text;
        public readonly BarcodeFormat Format = format;
        public readonly BarcodeBehaviour Observer = observer;
        /// <summary>The code's diagonal when it was first read, in metres at <see cref="CODE_DEPTH"/>: later sizes scale the instance.</summary>
        public readonly float FirstSize = size;
        public bool Known = true;
        public int Missed;
        public bool Seen = true;
    }

    readonly List<Instance> mInstances = new();
    readonly List<BarcodeFormat> mFormats = new();
    byte[] mLuminance = [];
    int mWidth;
    int mHeight;
    Task<List<Reading>>? mReading;
    long mReadFrame = -1;
    int mMade;

    /// <summary>Codes found by the latest reading, in text order.</summary>
    public IReadOnlyList<Reading> LastReadings { get; private set; } = [];

    /// <summary>The instances alive now, in the order they were made.</summary>
    public IEnumerable<BarcodeBehaviour> LiveInstances => mInstances.Select(static i => i.Observer);

    /// <summary>The AR frame's work: takes a finished reading, starts one on a new frame, reports the instances. Frame thread.</summary>
    public void Update(TrackingFrame frame, CameraFeed feed, IReadOnlyList<BarcodeBehaviour> templates)
    {
        Engine.CheckFrameThread();
        var headless = Engine.RequireCurrent().Host.IsHeadless;
        if (mReading is null && feed.framesShown != mReadFrame && feed.framesShown > 0 && CollectFormats(templates))
        {
            mReadFrame = feed.framesShown;
            Grey(feed.texture);
            var formats = mFormats.ToArray();
            var luminance = mLuminance;
            int w = mWidth, h = mHeight;
            mReading = Task.Run(() => Read(luminance, w, h, formats));
        }
        if (mReading is { } reading && headless && !reading.IsCompleted)
        {
            ((IAsyncResult)reading).AsyncWaitHandle.WaitOne(HEADLESS_WAIT_MS);
        }
        if (mReading is { IsCompleted: true } done)
        {
            mReading = null;
            LastReadings = done.IsCompletedSuccessfully ? done.Result : [];
            if (frame.Camera is { } camera)
            {
                Apply(frame, camera, templates);
            }
        }
        Report(frame.Condition);
    }

    bool CollectFormats(IReadOnlyList<BarcodeBehaviour> templates)
    {
        mFormats.Clear();
        foreach (var template in templates)
        {
            if (!template.isActiveAndEnabled)
            {
                continue;
            }
            foreach (var format in Enum.GetValues<BarcodeFormat>())
            {
                if (template.family.Includes(format) && !mFormats.Contains(format))
                {
                    mFormats.Add(format);
                }
            }
        }
        return mFormats.Count > 0;
    }

    /// <summary>The texture's picture as grey levels, rows from the top (the library's order). Frame thread.</summary>
    void Grey(Texture2D texture)
    {
        mWidth = texture.width;
        mHeight = texture.height;
        if (mLuminance.Length != mWidth * mHeight)
        {
            mLuminance = new byte[mWidth * mHeight];
        }
        var rgba = texture.GetRawData();
        for (var y = 0; y < mHeight; y++)
        {
            var from = (mHeight - 1 - y) * mWidth * 4;
            var to = y * mWidth;
            for (var x = 0; x < mWidth; x++)
            {
                var i = from + x * 4;
                // Rec. 601 weights in integers.
                mLuminance[to + x] = (byte)((rgba[i] * 299 + rgba[i + 1] * 587 + rgba[i + 2] * 114) / 1000);
            }
        }
    }

    /// <summary>Every code of the given formats in a grey picture, each text once, in text order. Any thread.</summary>
    internal static List<Reading> Read(byte[] luminance, int width, int height, IReadOnlyList<BarcodeFormat> formats)
    {
        var found = new List<Reading>();
        if (width <= 0 || height <= 0 || formats.Count == 0)
        {
            return found;
        }
        var hints = new Dictionary<DecodeHintType, object>
        {
            [DecodeHintType.POSSIBLE_FORMATS] = formats.Select(BarcodePrint.ToLibrary).ToList(),
            [DecodeHintType.TRY_HARDER] = true,
        };
        Result[]? results;
        try
        {
            var source = new PlanarYUVLuminanceSource(luminance, width, height, 0, 0, width, height, false);
            results = new ZXing.Multi.GenericMultipleBarcodeReader(new MultiFormatReader()).decodeMultiple(new BinaryBitmap(new HybridBinarizer(source)), hints);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException or ReaderException)
        {
            // A picture the library chokes on reads as nothing; the next frame is tried afresh.
            results = null;
        }
        foreach (var result in results ?? [])
        {
            if (BarcodePrint.FromLibrary(result.BarcodeFormat) is not { } format || found.Any(r => r.Text == result.Text && r.Format == format))
            {
                continue;
            }
            if (Corners(result, format, luminance, width, height) is { } corners)
            {
                found.Add(new Reading(result.Text, format, corners));
            }
        }
        found.Sort(static (a, b) => string.CompareOrdinal(a.Text, b.Text));
        return found;
    }

    /// <summary>
    /// The code's corners in picture pixels (top-left, top-right, bottom-right, bottom-left) from what the library
    /// reports: for a QR code the centres of its three finder patterns, which lie 3.5 modules in from its corners (the
    /// module measured on the picture); for a 1D code the two ends of the row it read, round which the bars stand; for
    /// the others the points it found, boxed. Null when it reports too little to place the code.
    /// </summary>
    internal static Vector2[]? Corners(Result result, BarcodeFormat format, byte[] luminance, int width, int height)
    {
        var points = (result.ResultPoints ?? []).Where(static p => p is not null).ToArray();
        if (format == BarcodeFormat.QR_CODE && points.Length >= 3)
        {
            // The library lists them bottom-left, top-left, top-right.
            var tl = P(points[1]);
            var across = P(points[2]) - tl;
            var down = P(points[0]) - tl;
            if (across.Length() < 1 || down.Length() < 1)
            {
                return null;
            }
            var a = Vector2.Normalize(across);
            var d = Vector2.Normalize(down);
            var module = points[1] is FinderPattern found ? found.EstimatedModuleSize
                : FinderModule(luminance, width, height, tl, -a, across.Length() / 2) is { } measured ? measured : 0f;
            var u = a * module * 3.5f;
            var v = d * module * 3.5f;
            return [tl - u - v, tl + across + u - v, tl + across + down + u + v, tl + down - u + v];
        }
        if (points.Length == 0)
        {
            return null;
        }
        if (format.IsOneDimensional() && points.Length >= 2)
        {
            var a = P(points[0]);
            var b = P(points[^1]);
            if (a.X > b.X)
            {
                (a, b) = (b, a);
            }
            var along = b - a;
            if (along.Length() < 1)
            {
                return null;
            }
            var up = new Vector2(along.Y, -along.X) * (BAR_HEIGHT / 2);
            return [a + up, b + up, b - up, a - up];
        }
        var min = P(points[0]);
        var max = min;
        foreach (var p in points)
        {
            min = Vector2.Min(min, P(p));
            max = Vector2.Max(max, P(p));
        }
        return max.X - min.X < 1 || max.Y - min.Y < 1 ? null : [min, new(max.X, min.Y), max, new(min.X, max.Y)];
    }

    static Vector2 P(ResultPoint p) => new(p.X, p.Y);

    /// <summary>
    /// One module of a QR code, measured on the picture from the centre of a finder pattern outwards: its dark core
    /// (1.5 modules from the centre), a light ring and a dark ring (one module each) end 3.5 modules out, where the
    /// quiet zone begins. Null when the picture does not show those rings along the way.
    /// </summary>
    internal static float? FinderModule(byte[] luminance, int width, int height, Vector2 centre, Vector2 direction, float limit)
    {
        int Grey(Vector2 p)
        {
            var x = (int)MathF.Round(p.X);
            var y = (int)MathF.Round(p.Y);
            return x < 0 || y < 0 || x >= width || y >= height ? -1 : luminance[y * width + x];
        }
        var dark = Grey(centre);
        var light = dark;
        for (var s = 0f; s <= limit; s += 0.5f)
        {
            light = Math.Max(light, Grey(centre + direction * s));
        }
        if (dark < 0 || light - dark < 24)
        {
            return null;
        }
        var threshold = (dark + light) / 2;
        var wasDark = true;
        var changes = 0;
        for (var s = 0.5f; s <= limit; s += 0.5f)
        {
            var g = Grey(centre + direction * s);
            if (g < 0)
            {
                return null;
            }
            var isDark = g < threshold;
            if (isDark != wasDark)
            {
                wasDark = isDark;
                if (++changes == 3)
                {
                    return s / 3.5f;
                }
            }
        }
        return null;
    }

    /// <summary>Gives each reading its instance under every active template of its family, placed where the code is. Frame thread.</summary>
    void Apply(TrackingFrame frame, Camera camera, IReadOnlyList<BarcodeBehaviour> templates)
    {
        foreach (var instance in mInstances)
        {
            instance.Seen = false;
        }
        foreach (var reading in LastReadings)
        {
            var place = Place(camera, reading);
            foreach (var template in templates)
            {
                if (!template.isActiveAndEnabled || !template.family.Includes(reading.Format))
                {
                    continue;
                }
                var known = Find(template, reading);
                if (known is null)
                {
                    if (frame.Condition.DetectionBlocked)
                    {
                        continue;
                    }
                    known = Make(frame.World, template, reading, place);
                    if (known is null)
                    {
                        continue;
                    }
                }
                known.Seen = true;
                known.Missed = 0;
                var t = known.Observer.transform;
                t.SetPositionAndRotation(place.Position, place.Rotation);
                t.localScale = Vector3.One * (place.Size / known.FirstSize);
            }
        }
        foreach (var instance in mInstances)
        {
            if (!instance.Seen)
            {
                instance.Missed++;
            }
        }
    }

    /// <summary>Where a read code is in the world: its centre, its turn (local X along its top edge, +Y to the camera), its outline about its centre and its size.</summary>
    readonly record struct Placement(Vector3 Position, Quaternion Rotation, Vector3[] Outline, float Size);

    Placement Place(Camera camera, Reading reading)
    {
        var w = mWidth;
        var h = mHeight;
        var corners = new Vector3[4];
        var centre = Vector3.Zero;
        for (var i = 0; i < 4; i++)
        {
            corners[i] = WebcamView.ToCamera(camera, w, h, reading.Corners[i], CODE_DEPTH);
            centre += corners[i] / 4;
        }
        var top = corners[1] - corners[0];
        var right = top.LengthSquared() > 1e-12f ? Vector3.Normalize(top) : Vector3.UnitX;
        // In the camera's space the code faces the camera (-Z); its local Z lies in the picture, across its top edge.
        var local = MathK.LookRotation(new Vector3(-right.Y, right.X, 0), -Vector3.UnitZ);
        var view = camera.transform;
        var rotation = view.rotation * local;
        var inverse = Quaternion.Inverse(local);
        var outline = new Vector3[4];
        for (var i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(corners[i] - centre, inverse);
            outline[i] = new Vector3(p.X, 0, p.Z);
        }
        return new Placement(view.TransformPoint(centre), rotation, outline, (corners[2] - corners[0]).Length());
    }

    Instance? Find(BarcodeBehaviour template, Reading reading)
    {
        foreach (var instance in mInstances)
        {
            if (instance.Template == template && instance.Format == reading.Format && instance.Text == reading.Text)
            {
                return instance;
            }
        }
        return null;
    }

    Instance? Make(OrvexaWorld world, BarcodeBehaviour template, Reading reading, Placement place)
    {
        var data = new BarcodeInstanceData(reading.Text, reading.Format, place.Outline);
        var observer = world.MakeInstance(template, $"{template.sceneObject.name} {++mMade}", o =>
        {
            o.InstanceData = data;
            o.Template = template;
            o.transform.SetPositionAndRotation(place.Position, place.Rotation);
        });
        if (observer is null)
        {
            return null;
        }
        template.mInstances.Add(observer);
        var instance = new Instance(template, reading.Text, reading.Format, observer, Math.Max(1e-6f, place.Size));
        mInstances.Add(instance);
        return instance;
    }

    /// <summary>Reports the instances' statuses, dropping those that are gone, forgotten, missed too often or whose template is off. Frame thread.</summary>
    void Report(in DeviceCondition condition)
    {
        for (var i = 0; i < mInstances.Count; i++)
        {
            var instance = mInstances[i];
            var o = instance.Observer;
            if (o.State == LifecycleState.Destroyed || !instance.Template.isActiveAndEnabled || instance.Template.State == LifecycleState.Destroyed)
            {
                Drop(i--);
                continue;
            }
            var status = TargetRules.Follow(condition, instance.Seen, true, ref instance.Known);
            if (!instance.Known || instance.Missed >= LOST_READS)
            {
                Drop(i--);
                continue;
            }
            o.SetStatus(status);
        }
    }

    void Drop(int index)
    {
        var instance = mInstances[index];
        mInstances.RemoveAt(index);
        InstanceRecognizer<BarcodeBehaviour>.Retire(instance.Observer);
    }

    /// <summary>The device's map started over: codes read before are forgotten unless read again.</summary>
    public void MapReset()
    {
        foreach (var instance in mInstances)
        {
            instance.Known = false;
        }
    }

    /// <summary>The engine stopped: every instance goes, and a reading on its way is dropped. Frame thread.</summary>
    public void Stop()
    {
        for (var i = mInstances.Count - 1; i >= 0; i--)
        {
            Drop(i);
        }
        // A reading on its way keeps its own grey buffer; the next one gets a fresh one.
        mReading = null;
        mLuminance = [];
        mReadFrame = -1;
        LastReadings = [];
    }
}
