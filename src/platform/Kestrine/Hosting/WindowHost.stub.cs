namespace Kestrine;

// Placeholder of the window host so the player builds; the window host replaces this file.

/// <summary>How the desktop window is opened: client size in pixels, title and the simulated safe area.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = HeadlessHost.DEFAULT_WIDTH;

    public int Height { get; init; } = HeadlessHost.DEFAULT_HEIGHT;

    public string Title { get; init; } = "Quenlith";

    /// <summary>The safe area in screen pixels (origin bottom-left); null for the whole window.</summary>
    public Rect? SafeArea { get; init; }
}

/// <summary>Thrown when a window is asked for and no display can be opened.</summary>
public sealed class NoDisplayException : Exception
{
    public NoDisplayException(string message) : base(message)
    {
    }
}

/// <summary>The desktop window host (placeholder: it cannot open a window).</summary>
public sealed class WindowHost : IHost
{
    public WindowHost(WindowOptions options)
    {
        throw new NotSupportedException("The window host is not part of this build.");
    }

    public bool IsHeadless => false;

    public int Width => 0;

    public int Height => 0;

    public Rect SafeArea => default;

    public bool Focused => false;

    public bool CloseRequested => true;

    public GraphicsInfo Graphics => GraphicsInfo.None;

    /// <summary>Writes the last drawn frame as an RGB PNG. Frame thread, between frames.</summary>
    public void SaveScreenshotPng(string path) => throw new NotSupportedException();

    public void Attach(Engine engine)
    {
    }

    public float MeasureFrameTime() => 0f;

    public void PollEvents()
    {
    }

    public void ReadDevices(DeviceState state)
    {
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

    public byte[] CaptureRgb(out int width, out int height)
    {
        width = 0;
        height = 0;
        return [];
    }

    public void EndDraw(Engine engine)
    {
    }

    public void Dispose()
    {
    }
}
