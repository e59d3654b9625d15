namespace Kestrine;

/// <summary>A rectangle in screen pixels, origin at the bottom-left corner, y up.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public System.Numerics.Vector2 center => new(x + width / 2, y + height / 2);
    public bool Contains(System.Numerics.Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;
}

/// <summary>The graphics device as the driver reports it.</summary>
public sealed record GraphicsInfo(string DeviceName, string DeviceVendor, string DeviceVersion, int MemorySizeMb, string InterfaceName, bool MultiThreaded)
{
    public static GraphicsInfo None { get; } = new("None (headless)", "None", "None", 0, "Null", false);
}

/// <summary>What the devices report at the start of a frame: pointer, buttons, wheel, keys, focus.</summary>
public sealed class DeviceState
{
    /// <summary>Pointer position in screen pixels (origin bottom-left, y up).</summary>
    public System.Numerics.Vector2 Pointer;
    public bool LeftButton;
    public bool RightButton;
    public bool MiddleButton;
    /// <summary>Wheel movement since the last frame, in notches (positive away from the user).</summary>
    public float Wheel;
    public readonly HashSet<KeyCode> Keys = new();
    /// <summary>Explicit touches (scripts); when set they replace the mouse gestures for this frame.</summary>
    public List<(int fingerId, System.Numerics.Vector2 position)>? Touches;
}

/// <summary>
/// Where the engine runs: a desktop window drawn with the graphics library, or the headless host with no window
/// and no GL. All calls come from the frame thread.
/// </summary>
public interface IHost : IDisposable
{
    bool IsHeadless { get; }

    /// <summary>Screen size in pixels.</summary>
    int Width { get; }

    int Height { get; }

    /// <summary>The part of the screen not covered by a notch or system bars (origin bottom-left).</summary>
    Rect SafeArea { get; }

    /// <summary>True while the window has the input focus (headless: always).</summary>
    bool Focused { get; }

    /// <summary>True once the user closed the window.</summary>
    bool CloseRequested { get; }

    /// <summary>What the graphics device reports (the headless host reports none).</summary>
    GraphicsInfo Graphics { get; }

    /// <summary>Called once when the engine is created.</summary>
    void Attach(Engine engine);

    /// <summary>Real seconds since the previous frame (window mode).</summary>
    float MeasureFrameTime();

    /// <summary>Processes window events (resize, close) at the start of a frame.</summary>
    void PollEvents();

    /// <summary>Reads the devices into the state that the input pipeline turns into touches and keys.</summary>
    void ReadDevices(DeviceState state);

    /// <summary>Starts drawing the frame.</summary>
    void BeginDraw(Engine engine);

    /// <summary>Draws the 3D scene from every enabled camera, then the UI canvases over it.</summary>
    void DrawScene(Engine engine);

    /// <summary>Draws what the immediate-mode GUI pass produced.</summary>
    void DrawGui(Engine engine, IReadOnlyList<GuiCommand> commands);

    /// <summary>Draws what the engine's modules put over the frame (the F1 help, the simulated fingers); headless, nothing.</summary>
    void DrawOverlay(Engine engine, UI.UiDrawList overlay);

    /// <summary>Reads back the frame as drawn so far: RGB bytes, rows top to bottom. Call at the end of the frame.</summary>
    byte[] CaptureRgb(out int width, out int height);

    /// <summary>
    /// Reads back the frame as <see cref="CaptureRgb(out int, out int)"/> does, into the caller's buffer, which is
    /// made again only when the frame's size changed: the form for a frame thread that reads the frame regularly.
    /// </summary>
    void CaptureRgb(ref byte[]? into, out int width, out int height) => into = CaptureRgb(out width, out height);

    /// <summary>Shows the frame.</summary>
    void EndDraw(Engine engine);
}
