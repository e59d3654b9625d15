using System.Runtime.InteropServices;
using Kestrine.UI;
using Rl = Raylib_cs;

namespace Kestrine;

/// <summary>How the desktop window opens.</summary>
public sealed class WindowOptions
{
    public const int DEFAULT_WIDTH = 540;
    public const int DEFAULT_HEIGHT = 1170;

    public int Width { get; init; } = DEFAULT_WIDTH;

    public int Height { get; init; } = DEFAULT_HEIGHT;

    public string Title { get; init; } = "Quenlith";

    /// <summary>A fixed safe area in screen pixels (origin bottom-left); null for the whole window.</summary>
    public Rect? SafeArea { get; init; }

    /// <summary>The safe area for a window size (width, height), for a notch that follows resizes; wins over <see cref="SafeArea"/>.</summary>
    public Func<int, int, Rect>? SafeAreaForSize { get; init; }

    /// <summary>Frames per second the window waits for; 0 runs as fast as it can.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>How edges are smoothed: by default multisampling on a real graphics device and none on a software renderer.</summary>
    public AntialiasingMode AntialiasingMode { get; init; } = AntialiasingMode.Auto;

    /// <summary>Samples per pixel when multisampling; 1 turns multisampling off.</summary>
    public int Antialiasing { get; init; } = 4;
}

/// <summary>Thrown when a window is asked for where there is no display to open it on.</summary>
public sealed class NoDisplayException : Exception
{
    public const string MESSAGE = "No display: set DISPLAY, run under xvfb-run, or use --headless.";

    public NoDisplayException()
        : base(MESSAGE)
    {
    }

    public NoDisplayException(string detail)
        : base(MESSAGE + " (" + detail + ")")
    {
    }
}

/// <summary>
/// The desktop window: a resizable window drawn with the graphics library. Every frame is drawn into an
/// offscreen target of the window's size (so it can be read back) and then shown. Only one window can be open in a process at a time. Create it on the thread that will run the
/// engine: the GL context belongs to that thread, and every call comes from it.
/// </summary>
public sealed partial class WindowHost : IHost
{
    static readonly Color NO_CAMERA_BACKGROUND = new(0.12f, 0.12f, 0.13f, 1f);
    static int sOpen;

    readonly WindowOptions mOptions;
    readonly int mThreadId;
    readonly GpuResources mResources;
    readonly GpuRenderer mRenderer;
    readonly UiDrawList mUiList = new();
    readonly HashSet<string> mReported = new();
    readonly List<Camera> mCameras = new();
    GpuFrameTarget? mTarget;
    GpuEdgeSmoothing? mSmoothing;
    AntialiasingMode mMode;
    int mWidth;
    int mHeight;
    bool mDrawing;
    bool mPresentPending;
    bool mDisposed;
    long mLastMeasure;
    long mFrameStart;
    TimeSpan? mFirstShown;

    /// <summary>Opens the window. Throws <see cref="NoDisplayException"/> when there is no display to open it on.</summary>
    public WindowHost(WindowOptions? options = null)
    {
        mOptions = options ?? new WindowOptions();
        var probe = OpenDisplay();
        if (probe == 0)
        {
            throw new NoDisplayException();
        }
        if (Interlocked.CompareExchange(ref sOpen, 1, 0) != 0)
        {
            CloseDisplay(probe);
            throw new InvalidOperationException("A window is already open in this process; dispose it first.");
        }
        StartFontRasters();
        try
        {
            Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
            // The window itself is never multisampled: multisampling, where chosen, happens in one offscreen target.
            Rl.Raylib.SetConfigFlags(Rl.ConfigFlags.ResizableWindow);
            StartFindingButtonHook();
            StartupTrace.Mark("window: opening");
            Rl.Raylib.InitWindow(Math.Max(1, mOptions.Width), Math.Max(1, mOptions.Height), mOptions.Title);
            StartupTrace.Mark("window: open (GL context)");
            if (!Rl.Raylib.IsWindowReady())
            {
                throw new InvalidOperationException("The window could not be opened (see the graphics library's messages above).");
            }
        }
        catch
        {
            Interlocked.Exchange(ref sOpen, 0);
            throw;
        }
        finally
        {
            CloseDisplay(probe);
        }
        mThreadId = Environment.CurrentManagedThreadId;
        Rl.Raylib.SetExitKey(Rl.KeyboardKey.Null);
        // Frames are paced here, when the finished frame is shown (see Present), not inside the library.
        Rl.Raylib.SetTargetFPS(0);
        Graphics = ReadGraphicsInfo();
        mMode = ChooseAntialiasing(mOptions, Graphics);
        mResources = new GpuResources { ConvertVideoOnGpu = !IsSoftwareRenderer(Graphics) };
        mRenderer = new GpuRenderer(mResources)
        {
            DrawUiList = list => DrawUiList(list, onPlane: true),
            OnFault = ReportOnce,
        };
        mWidth = Rl.Raylib.GetScreenWidth();
        mHeight = Rl.Raylib.GetScreenHeight();
        CreateTarget();
        HookMouseButtons();
        mLastMeasure = System.Diagnostics.Stopwatch.GetTimestamp();
        mFrameStart = mLastMeasure;
        StartupTrace.Mark("window: host ready");
    }

    /// <summary>
    /// Loads what opening a window needs before it is asked for: the graphics library, the X client library and the UI
    /// fonts' table, and runs the shader reader once, so that the thread that opens the window does not wait for them. Optional; any thread, once,
    /// first thing in a process that is about to open a window.
    /// </summary>
    public static void Prepare()
    {
        NativeLibrarySetup.EnsureQuiet();
        NativeLibrary.TryLoad("libX11.so.6", out _);
        _ = FontLibrary.GetFontPath(FontStyle.Normal);
        // A custom shader's declarations are read with regular expressions, whose first use costs tens of
        // milliseconds (their machinery is compiled then); a scene with an effect reads one as it is built.
        _ = new Shader("Prepare", null, "uniform float _Prepare; // read once\n");
    }

    /// <summary>True for the software renderers (Mesa's llvmpipe, softpipe, swrast), where every sample costs real time.</summary>
    internal static bool IsSoftwareRenderer(GraphicsInfo graphics)
    {
        var name = graphics.DeviceName;
        return name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || name.Contains("swrast", StringComparison.OrdinalIgnoreCase) || name.Contains("software", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The antialiasing to draw with: as asked, with Auto resolved by the renderer, and multisampling of one sample as none.</summary>
    internal static AntialiasingMode ChooseAntialiasing(WindowOptions options, GraphicsInfo graphics)
    {
        var mode = options.AntialiasingMode == AntialiasingMode.Auto
            ? IsSoftwareRenderer(graphics) ? AntialiasingMode.Off : AntialiasingMode.Multisample
            : options.AntialiasingMode;
        return mode == AntialiasingMode.Multisample && options.Antialiasing <= 1 ? AntialiasingMode.Off : mode;
    }

    public bool IsHeadless => false;

    /// <summary>Width of the window (and of every frame) in pixels; follows resizes at the start of a frame.</summary>
    public int Width => mWidth;

    public int Height => mHeight;

    public Rect SafeArea => mOptions.SafeAreaForSize?.Invoke(mWidth, mHeight) ?? mOptions.SafeArea ?? new Rect(0, 0, mWidth, mHeight);

    public bool Focused => Rl.Raylib.IsWindowFocused();

    public bool CloseRequested => Rl.Raylib.WindowShouldClose();

    public GraphicsInfo Graphics { get; }

    /// <summary>Samples per pixel the frames are drawn with (1 without multisampling, or where the driver refused it).</summary>
    public int Antialiasing => mTarget?.Samples ?? 1;

    /// <summary>How this window smooths edges, with Auto resolved (Off where multisampling was refused).</summary>
    public AntialiasingMode AntialiasingMode => mMode;

    /// <summary>The scene renderer, for tests that set camera matrices by hand.</summary>
    internal GpuRenderer Renderer => mRenderer;

    internal GpuResources Resources => mResources;

    /// <summary>Per-frame timestamps of the host's steps, for a benchmark; null (the default) records nothing.</summary>
    internal FramePhases? Phases
    {
        get => mRenderer.Phases;
        set => mRenderer.Phases = value;
    }

    /// <summary>Called once when the engine is created, on its frame thread.</summary>
    public void Attach(Engine engine)
    {
        CheckThread();
    }

    /// <summary>Real seconds since the previous call (the previous frame's length). Frame thread, start of the frame.</summary>
    public float MeasureFrameTime()
    {
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        var seconds = (float)((now - mLastMeasure) / (double)System.Diagnostics.Stopwatch.Frequency);
        mLastMeasure = now;
        return seconds;
    }

    /// <summary>
    /// Shows the previous frame (see <see cref="Present"/>), takes the window's events, and follows a resize: the
    /// frame size changes and the offscreen target, if any, is made again. Frame thread, start of the frame.
    /// </summary>
    public void PollEvents()
    {
        var phases = mRenderer.Phases;
        phases?.Mark(FramePhases.Step.Start);
        Present();
        phases?.Mark(FramePhases.Step.Swapped);
        Rl.Raylib.PollInputEvents();
        var w = Rl.Raylib.GetScreenWidth();
        var h = Rl.Raylib.GetScreenHeight();
        if (w > 0 && h > 0 && (w != mWidth || h != mHeight))
        {
            mWidth = w;
            mHeight = h;
            mTarget?.Dispose();
            CreateTarget();
        }
        phases?.Mark(FramePhases.Step.Polled);
    }

    /// <summary>
    /// Swaps the finished frame onto the screen, then waits out the rest of the frame time when a frame rate is
    /// set. Deferred from the end of the frame to the start of the next, so that the finished frame stays
    /// readable in the back buffer in between.
    /// </summary>
    void Present()
    {
        if (ShowFinishedFrame())
        {
            PaceFrame();
        }
    }

    /// <summary>
    /// When the first frame reached the screen (its buffer swap returned), as time since the process started; null
    /// until then. Frame thread.
    /// </summary>
    public TimeSpan? FirstFrameShown => mFirstShown;

    /// <summary>
    /// Swaps a finished frame onto the screen now rather than at the next frame's start, without waiting out the
    /// frame time; false when no frame was waiting. The back buffer is undefined afterwards, so a capture must come
    /// before. Frame thread, between frames (the player's last frame, which no next frame would show).
    /// </summary>
    public bool ShowFinishedFrame()
    {
        CheckThread();
        if (!mPresentPending)
        {
            return false;
        }
        mPresentPending = false;
        Rl.Raylib.SwapScreenBuffer();
        if (mFirstShown is null)
        {
            mFirstShown = StartupTrace.SinceProcessStart();
            StartupTrace.Mark("frame: first frame swapped onto the screen");
        }
        return true;
    }

    void PaceFrame()
    {
        if (mOptions.TargetFps > 0)
        {
            var period = 1.0 / mOptions.TargetFps;
            var spent = (System.Diagnostics.Stopwatch.GetTimestamp() - mFrameStart) / (double)System.Diagnostics.Stopwatch.Frequency;
            if (spent < period)
            {
                Rl.Raylib.WaitTime(period - spent);
            }
        }
        mFrameStart = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    void CreateTarget()
    {
        mTarget = null;
        if (mMode == AntialiasingMode.Multisample)
        {
            mTarget = GpuFrameTarget.Multisampled(mWidth, mHeight, Math.Clamp(mOptions.Antialiasing, 2, 16));
            if (mTarget is null)
            {
                mMode = AntialiasingMode.Off;
            }
        }
        else if (mMode == AntialiasingMode.Smooth)
        {
            mSmoothing ??= new GpuEdgeSmoothing();
            mTarget = GpuFrameTarget.Textured(mWidth, mHeight);
        }
        // What a capture before the first frame reads: the empty window's colour.
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.ClearColor(NO_CAMERA_BACKGROUND.R8, NO_CAMERA_BACKGROUND.G8, NO_CAMERA_BACKGROUND.B8, 255);
        GpuGl.ClearColorAndDepth();
    }

    /// <summary>The first enabled camera tagged "MainCamera", found without allocating.</summary>
    Camera? MainCamera(Engine engine)
    {
        foreach (var c in GpuRenderer.Live(engine.mCameras, mCameras))
        {
            if (c.sceneObject.tag == "MainCamera")
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Starts the frame in its target (the window's back buffer, or the offscreen target), cleared with the main camera's background. Frame thread.</summary>
    public void BeginDraw(Engine engine)
    {
        mResources.PrepareVideoFrames();
        StartupTrace.Mark("frame: begin draw");
        mRenderer.Phases?.Mark(FramePhases.Step.Updated);
        Rl.Raylib.BeginDrawing();
        if (mTarget is not null)
        {
            Rl.Raylib.BeginTextureMode(mTarget.DrawTarget);
        }
        mDrawing = true;
        // Culling is only on while the 3D pass draws; 2D shapes come in either winding.
        Rl.Rlgl.DisableBackfaceCulling();
        // The UI list is made first: a screen that covers the window clears (or keeps) the frame itself.
        var covered = BuildScreenUi(engine);
        StartupTrace.Mark("frame: UI draw list built");
        mRenderer.Phases?.Mark(FramePhases.Step.UiBuilt);
        if (!covered)
        {
            var background = MainCamera(engine)?.backgroundColor ?? NO_CAMERA_BACKGROUND;
            background.a = 1f;
            Rl.Rlgl.ClearColor(background.R8, background.G8, background.B8, 255);
            GpuGl.ClearColorAndDepth();
        }
    }

    /// <summary>Draws the cameras' views, then the UI draw list over them. Frame thread.</summary>
    public void DrawScene(Engine engine)
    {
        // The UI list was made when the frame began: where an opaque screen covers the whole window, the
        // view behind it is not drawn at all (a software renderer would pay for every hidden pixel).
        if (mUiCover < 0)
        {
            try
            {
                mRenderer.DrawScene(engine, mWidth, mHeight);
                StartupTrace.Mark("frame: 3D drawn");
            }
            catch (Exception e)
            {
                ReportOnce(e, "Drawing the scene");
            }
        }
        mRenderer.Phases?.Mark(FramePhases.Step.Scene);
        try
        {
            DrawScreenUi();
            StartupTrace.Mark("frame: UI drawn");
        }
        catch (Exception e)
        {
            ReportOnce(e, "Drawing the UI");
        }
        mRenderer.Phases?.Mark(FramePhases.Step.Ui);
    }

    /// <summary>A drawing fault is logged the first time only, so a broken frame does not flood the log 60 times a second.</summary>
    void ReportOnce(Exception e, string context)
    {
        if (mReported.Add(context + e.GetType().Name + e.Message))
        {
            Log.Exception(e, context);
        }
    }

    /// <summary>
    /// Puts the frame as drawn so far into the window's back buffer: resolves the multisampled target or runs
    /// the edge smoothing over the render texture; nothing to do when drawing straight into the window. During a
    /// frame the drawing target is bound again afterwards.
    /// </summary>
    void ComposeIntoWindow()
    {
        Rl.Rlgl.DrawRenderBatchActive();
        if (mTarget is null)
        {
            return;
        }
        if (!mTarget.IsTexture)
        {
            mTarget.ResolveIntoWindow(mDrawing);
            return;
        }
        if (mDrawing)
        {
            Rl.Raylib.EndTextureMode();
        }
        mSmoothing!.Draw(mTarget.Texture, mWidth, mHeight);
        if (mDrawing)
        {
            Rl.Raylib.BeginTextureMode(mTarget.DrawTarget);
            Rl.Rlgl.DisableBackfaceCulling();
        }
    }

    /// <summary>
    /// Reads the frame as drawn so far (outside a frame: the last finished one, which stays in the back buffer
    /// until the next frame starts): RGB, rows top to bottom. Frame thread.
    /// </summary>
    public byte[] CaptureRgb(out int width, out int height)
    {
        byte[]? rgb = null;
        CaptureRgb(ref rgb, out width, out height);
        return rgb!;
    }

    // The rows as the GPU gives them (bottom up), kept for the next read.
    byte[] mReadBack = [];

    /// <summary>Reads the frame as <see cref="CaptureRgb(out int, out int)"/> does, into the caller's buffer (made again when the size changed). Frame thread.</summary>
    public unsafe void CaptureRgb(ref byte[]? into, out int width, out int height)
    {
        CheckThread();
        width = mWidth;
        height = mHeight;
        if (mDrawing)
        {
            ComposeIntoWindow();
        }
        Rl.Rlgl.DrawRenderBatchActive();
        GpuFrameTarget.BeginReadWindow();
        var length = width * height * 3;
        if (mReadBack.Length != length)
        {
            mReadBack = new byte[length];
        }
        var bottomUp = mReadBack;
        GpuGl.glPixelStorei(GpuGl.GL_PACK_ALIGNMENT, 1);
        fixed (byte* p = bottomUp)
        {
            GpuGl.glReadPixels(0, 0, width, height, GpuGl.GL_RGB, GpuGl.GL_UNSIGNED_BYTE, p);
        }
        GpuFrameTarget.EndReadWindow(mTarget, mDrawing);
        if (into is null || into.Length != length)
        {
            into = new byte[length];
        }
        var stride = width * 3;
        for (var y = 0; y < height; y++)
        {
            Buffer.BlockCopy(bottomUp, (height - 1 - y) * stride, into, y * stride, stride);
        }
    }

    /// <summary>
    /// Writes the frame as a PNG without alpha: the last finished frame, with the modules' overlay (the F1 help, the
    /// simulated fingers), or the frame as drawn so far when called during one (the overlay comes last). Frame thread. Throws IOException when the file cannot be written.
    /// </summary>
    public void SaveScreenshotPng(string path)
    {
        var rgb = CaptureRgb(out var w, out var h);
        SavePng(rgb, w, h, path);
    }

    /// <summary>Writes rows of RGB pixels (top down, as <see cref="CaptureRgb(out int, out int)"/> gives them) to a PNG file; folders are made. Throws <see cref="IOException"/> when it cannot be written. Frame thread.</summary>
    public unsafe void SavePng(byte[] rgb, int w, int h, string path)
    {
        CheckThread();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        var image = new Rl.Image
        {
            Data = Rl.Raylib.MemAlloc((uint)rgb.Length),
            Width = w,
            Height = h,
            Mipmaps = 1,
            Format = Rl.PixelFormat.UncompressedR8G8B8,
        };
        Marshal.Copy(rgb, 0, (nint)image.Data, rgb.Length);
        Rl.Raylib.ImageFormat(ref image, Rl.PixelFormat.UncompressedR8G8B8);
        var ok = Rl.Raylib.ExportImage(image, full);
        Rl.Raylib.UnloadImage(image);
        if (!ok)
        {
            throw new IOException($"The screenshot could not be written to '{full}'.");
        }
    }

    /// <summary>Draws the modules' overlay (the F1 help, the simulated fingers) into the frame, over everything else. Frame thread.</summary>
    public void DrawOverlay(Engine engine, UiDrawList overlay)
    {
        try
        {
            DrawUiList(overlay);
        }
        catch (Exception e)
        {
            ReportOnce(e, "Drawing the overlay");
        }
    }

    /// <summary>
    /// Finishes the frame: the window's back buffer now holds it (resolved or smoothed from the offscreen target
    /// if there is one). It is shown when the next frame starts. Frame thread.
    /// </summary>
    public void EndDraw(Engine engine)
    {
        Rl.Rlgl.DrawRenderBatchActive();
        mRenderer.Phases?.Mark(FramePhases.Step.Overlay);
        if (mClips.Count > 0)
        {
            mClips.Clear();
            Rl.Raylib.EndScissorMode();
        }
        if (mTarget is not null)
        {
            Rl.Raylib.EndTextureMode();
        }
        mDrawing = false;
        ComposeIntoWindow();
        mPresentPending = true;
        mResources.Sweep();
        StartupTrace.Mark("frame: end draw");
        mRenderer.Phases?.Mark(FramePhases.Step.Composed);
    }

    /// <summary>Closes the window and releases what it holds on the GPU. Frame thread.</summary>
    public void Dispose()
    {
        if (mDisposed)
        {
            return;
        }
        mDisposed = true;
        if (mDrawing && mTarget is not null)
        {
            Rl.Raylib.EndTextureMode();
        }
        mDrawing = false;
        UnhookMouseButtons();
        mRenderer.Dispose();
        mKeptUi.Dispose();
        mResources.Dispose();
        UnloadPlaneClip();
        UnloadFonts();
        mTarget?.Dispose();
        mSmoothing?.Dispose();
        Rl.Raylib.CloseWindow();
        Interlocked.Exchange(ref sOpen, 0);
    }

    void CheckThread()
    {
        ObjectDisposedException.ThrowIf(mDisposed, this);
        if (Environment.CurrentManagedThreadId != mThreadId)
        {
            throw new InvalidOperationException("The window can only be used from the thread that opened it.");
        }
    }

    static unsafe GraphicsInfo ReadGraphicsInfo()
    {
        var memoryMb = 0;
        if (GpuGl.HasExtension("GL_NVX_gpu_memory_info"))
        {
            var kb = 0;
            GpuGl.glGetIntegerv(GpuGl.GL_GPU_MEMORY_INFO_DEDICATED_VIDMEM_NVX, &kb);
            memoryMb = kb / 1024;
        }
        return new GraphicsInfo(
            GpuGl.GetString(GpuGl.GL_RENDERER),
            GpuGl.GetString(GpuGl.GL_VENDOR),
            GpuGl.GetString(GpuGl.GL_VERSION),
            memoryMb,
            "OpenGL",
            false);
    }

    static Rl.Color ToRl(Color c) => new(c.R8, c.G8, c.B8, c.A8);
}
