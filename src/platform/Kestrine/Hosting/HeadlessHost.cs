namespace Kestrine;

/// <summary>
/// A host with no window, no GL and no sound device: frames advance by the fixed frame time, devices report
/// only what scripted input puts in, and drawing is skipped (a capture is the clear colour).
/// </summary>
public sealed class HeadlessHost : IHost
{
    public const int DEFAULT_WIDTH = 540;
    public const int DEFAULT_HEIGHT = 1170;

    public HeadlessHost(int width = DEFAULT_WIDTH, int height = DEFAULT_HEIGHT, Rect? safeArea = null)
    {
        Width = width;
        Height = height;
        mSafeArea = safeArea;
    }

    Rect? mSafeArea;

    public bool IsHeadless => true;

    public int Width { get; private set; }

    public int Height { get; private set; }

    public Rect SafeArea => mSafeArea ?? new Rect(0, 0, Width, Height);

    public bool Focused { get; set; } = true;

    public GraphicsInfo Graphics => GraphicsInfo.None;

    public bool CloseRequested => false;

    /// <summary>What the next frames' devices report; tests and the input script write here.</summary>
    public DeviceState Devices { get; } = new();

    /// <summary>Changes the screen size, as a window resize would.</summary>
    public void Resize(int width, int height, Rect? safeArea = null)
    {
        Width = width;
        Height = height;
        mSafeArea = safeArea;
    }

    public void Attach(Engine engine)
    {
    }

    public float MeasureFrameTime() => 1f / 60f;

    public void PollEvents()
    {
    }

    public void ReadDevices(DeviceState state)
    {
        state.Pointer = Devices.Pointer;
        state.LeftButton = Devices.LeftButton;
        state.RightButton = Devices.RightButton;
        state.MiddleButton = Devices.MiddleButton;
        state.Wheel = Devices.Wheel;
        Devices.Wheel = 0;
        state.Keys.Clear();
        state.Keys.UnionWith(Devices.Keys);
        state.Touches = Devices.Touches is null ? null : new(Devices.Touches);
    }

    public void BeginDraw(Engine engine)
    {
    }

    public void DrawScene(Engine engine)
    {
    }

    public void DrawGui(Engine engine, IReadOnlyList<GuiCommand> commands)
    {
    }

    public void DrawOverlay(Engine engine, UI.UiDrawList overlay)
    {
    }

    public byte[] CaptureRgb(out int width, out int height)
    {
        width = Width;
        height = Height;
        return new byte[width * height * 3];
    }

    public void EndDraw(Engine engine)
    {
    }

    public void Dispose()
    {
    }
}
