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

    /// <summary>Samples per pixel the frame is drawn with (edges smoothed); 1 turns multisampling off.</summary>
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
    GpuFrameTarget mTarget = null!;
    int mWidth;
    int mHeight;
    bool mDrawing;
    bool mDisposed;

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
            Rl.Raylib.SetConfigFlags(Rl.ConfigFlags.ResizableWindow | Rl.ConfigFlags.Msaa4xHint);
            Rl.Raylib.InitWindow(Math.Max(1, mOptions.Width), Math.Max(1, mOptions.Height), mOptions.Title);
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
        Rl.Raylib.SetTargetFPS(Math.Max(0, mOptions.TargetFps));
        Graphics = ReadGraphicsInfo();
        mResources = new GpuResources();
        mRenderer = new GpuRenderer(mResources)
        {
            DrawUiList = list => DrawUiList(list, clip: false),
            OnFault = ReportOnce,
        };
        mWidth = Rl.Raylib.GetScreenWidth();
        mHeight = Rl.Raylib.GetScreenHeight();
        CreateTarget();
        HookMouseButtons();
    }

    public bool IsHeadless => false;

    /// <summary>Width of the window (and of every frame) in pixels; follows resizes at the start of a frame.</summary>
    public int Width => mWidth;

    public int Height => mHeight;

    public Rect SafeArea => mOptions.SafeAreaForSize?.Invoke(mWidth, mHeight) ?? mOptions.SafeArea ?? new Rect(0, 0, mWidth, mHeight);

    public bool Focused => Rl.Raylib.IsWindowFocused();

    public bool CloseRequested => Rl.Raylib.WindowShouldClose();

    public GraphicsInfo Graphics { get; }

    /// <summary>Samples per pixel the frames are drawn with (1 where the driver refused multisampling).</summary>
    public int Antialiasing => mTarget.Samples;

    /// <summary>The scene renderer, for tests that set camera matrices by hand.</summary>
    internal GpuRenderer Renderer => mRenderer;

    internal GpuResources Resources => mResources;

    /// <summary>Called once when the engine is created, on its frame thread.</summary>
    public void Attach(Engine engine)
    {
        CheckThread();
    }

    /// <summary>Real seconds the previous frame took. Frame thread.</summary>
    public float MeasureFrameTime() => Rl.Raylib.GetFrameTime();

    /// <summary>Follows a resize of the window: the frame size changes and the offscreen target is made again. Frame thread, start of the frame.</summary>
    public void PollEvents()
    {
        var w = Rl.Raylib.GetScreenWidth();
        var h = Rl.Raylib.GetScreenHeight();
        if (w > 0 && h > 0 && (w != mWidth || h != mHeight))
        {
            mWidth = w;
            mHeight = h;
            mTarget.Dispose();
            CreateTarget();
        }
    }

    void CreateTarget()
    {
        mTarget = new GpuFrameTarget(mWidth, mHeight, mOptions.Antialiasing);
        Rl.Raylib.BeginTextureMode(mTarget.DrawTarget);
        Rl.Raylib.ClearBackground(ToRl(NO_CAMERA_BACKGROUND));
        Rl.Raylib.EndTextureMode();
        mTarget.Resolve(drawing: false);
    }

    /// <summary>Starts the frame in the offscreen target, cleared with the main camera's background. Frame thread.</summary>
    public void BeginDraw(Engine engine)
    {
        Rl.Raylib.BeginTextureMode(mTarget.DrawTarget);
        mDrawing = true;
        // Culling is only on while the 3D pass draws; 2D shapes come in either winding.
        Rl.Rlgl.DisableBackfaceCulling();
        var background = Camera.main?.backgroundColor ?? NO_CAMERA_BACKGROUND;
        background.a = 1f;
        Rl.Raylib.ClearBackground(ToRl(background));
    }

    /// <summary>Draws the cameras' views, then the UI draw list over them. Frame thread.</summary>
    public void DrawScene(Engine engine)
    {
        try
        {
            mRenderer.DrawScene(engine, mWidth, mHeight);
        }
        catch (Exception e)
        {
            ReportOnce(e, "Drawing the scene");
        }
        try
        {
            UiSystem.BuildDrawList(engine, mUiList);
            DrawUiList(mUiList);
        }
        catch (Exception e)
        {
            ReportOnce(e, "Drawing the UI");
        }
    }

    /// <summary>A drawing fault is logged the first time only, so a broken frame does not flood the log 60 times a second.</summary>
    void ReportOnce(Exception e, string context)
    {
        if (mReported.Add(context + e.GetType().Name + e.Message))
        {
            Log.Exception(e, context);
        }
    }

    /// <summary>Reads the frame as drawn so far (the last finished frame outside a frame): RGB, rows top to bottom. Frame thread.</summary>
    public unsafe byte[] CaptureRgb(out int width, out int height)
    {
        CheckThread();
        width = mTarget.Width;
        height = mTarget.Height;
        Rl.Rlgl.DrawRenderBatchActive();
        mTarget.Resolve(mDrawing);
        mTarget.BeginRead();
        var bottomUp = new byte[width * height * 3];
        GpuGl.glPixelStorei(GpuGl.GL_PACK_ALIGNMENT, 1);
        fixed (byte* p = bottomUp)
        {
            GpuGl.glReadPixels(0, 0, width, height, GpuGl.GL_RGB, GpuGl.GL_UNSIGNED_BYTE, p);
        }
        mTarget.EndRead(mDrawing);
        var stride = width * 3;
        var topDown = new byte[bottomUp.Length];
        for (var y = 0; y < height; y++)
        {
            Buffer.BlockCopy(bottomUp, (height - 1 - y) * stride, topDown, y * stride, stride);
        }
        return topDown;
    }

    /// <summary>
    /// Writes the frame as a PNG without alpha: the last finished frame, with the modules' overlay (the F1 help, the
    /// simulated fingers), or the frame as drawn so far when called during one (the overlay comes last). Frame thread. Throws IOException when the file cannot be written.
    /// </summary>
    public unsafe void SaveScreenshotPng(string path)
    {
        CheckThread();
        var rgb = CaptureRgb(out var w, out var h);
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

    /// <summary>Finishes the frame: shows the offscreen target in the window. Frame thread.</summary>
    public void EndDraw(Engine engine)
    {
        Rl.Rlgl.DrawRenderBatchActive();
        if (mClips.Count > 0)
        {
            mClips.Clear();
            Rl.Raylib.EndScissorMode();
        }
        Rl.Raylib.EndTextureMode();
        mDrawing = false;
        mTarget.Resolve(drawing: false);

        Rl.Raylib.BeginDrawing();
        Rl.Raylib.ClearBackground(Rl.Color.Black);
        Rl.Rlgl.DisableBackfaceCulling();
        // Copied as is: the target's alpha is not meant for blending with the window.
        Rl.Rlgl.SetBlendFactors(GpuGl.GL_ONE, GpuGl.GL_ZERO, GpuGl.GL_FUNC_ADD);
        Rl.Raylib.BeginBlendMode(Rl.BlendMode.Custom);
        var frame = mTarget.Resolved.Texture;
        var src = new Rl.Rectangle(0, 0, frame.Width, -frame.Height);
        var dst = new Rl.Rectangle(0, 0, Rl.Raylib.GetScreenWidth(), Rl.Raylib.GetScreenHeight());
        Rl.Raylib.DrawTexturePro(frame, src, dst, System.Numerics.Vector2.Zero, 0f, Rl.Color.White);
        Rl.Raylib.EndBlendMode();
        Rl.Raylib.EndDrawing();
        mResources.Sweep();
    }

    /// <summary>Closes the window and releases what it holds on the GPU. Frame thread.</summary>
    public void Dispose()
    {
        if (mDisposed)
        {
            return;
        }
        mDisposed = true;
        if (mDrawing)
        {
            Rl.Raylib.EndTextureMode();
            mDrawing = false;
        }
        UnhookMouseButtons();
        mResources.Dispose();
        UnloadFonts();
        mTarget.Dispose();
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
