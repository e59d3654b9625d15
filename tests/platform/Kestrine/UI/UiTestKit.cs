using System.Numerics;
using Kestrine;
using Kestrine.UI;

namespace Quenlith.Tests.Platform.Kestrine.UI;

/// <summary>
/// A headless engine on the test's thread with a canvas, helpers to build UI and to drive the pointer through
/// the real input pipeline (the host's devices, read at the start of each frame).
/// </summary>
internal sealed class UiTestKit : IDisposable
{
    public UiTestKit(int width = 540, int height = 960)
    {
        Folder = Path.Combine(Path.GetTempPath(), "kestrine-ui-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Host = new HeadlessHost(width, height);
        Engine = new Engine(new EngineOptions { Host = Host, AssetsRoot = Path.Combine(Folder, "assets"), DataDir = Path.Combine(Folder, "data") });
        Logs = new MemoryLogSink();
        Engine.AddLogSink(Logs);
        Ui = Engine.GetModule<UiSystem>()!;
        CanvasObject = new SceneObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
    }

    public string Folder { get; }

    public HeadlessHost Host { get; }

    public Engine Engine { get; }

    public MemoryLogSink Logs { get; }

    public UiSystem Ui { get; }

    public SceneObject CanvasObject { get; }

    public Canvas Canvas { get; }

    /// <summary>An object with a rectangle under a parent (the canvas by default); sizes and positions in reference pixels.</summary>
    public SceneObject Element(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 position, SceneObject? parent = null)
    {
        var obj = new SceneObject(name);
        obj.transform.SetParent((parent ?? CanvasObject).transform, false);
        var rt = obj.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return obj;
    }

    /// <summary>A centred-anchor box: its centre at the given reference position from the parent's centre.</summary>
    public SceneObject Box(string name, Vector2 size, Vector2 position, SceneObject? parent = null) =>
        Element(name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), size, position, parent);

    /// <summary>A stretched child filling its parent.</summary>
    public SceneObject Fill(string name, SceneObject parent) => Element(name, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, parent);

    public Image ImageOn(SceneObject obj, Color? color = null)
    {
        var image = obj.AddComponent<Image>();
        image.color = color ?? Color.white;
        return image;
    }

    public Button ButtonAt(string name, Vector2 size, Vector2 position, SceneObject? parent = null)
    {
        var obj = Box(name, size, position, parent);
        ImageOn(obj);
        return obj.AddComponent<Button>();
    }

    public static Vector2 Center(Component c) => c.GetComponent<RectTransform>()!.ScreenCenter;

    public static Vector2 Center(SceneObject o) => o.GetComponent<RectTransform>()!.ScreenCenter;

    /// <summary>One frame with the pointer at a screen point (origin bottom-left) and the left button as given.</summary>
    public void Frame(Vector2 pointer, bool down, float wheel = 0)
    {
        Host.Devices.Pointer = pointer;
        Host.Devices.LeftButton = down;
        Host.Devices.Wheel = wheel;
        Engine.RunFrame();
    }

    /// <summary>Press at a point, hold a frame, release there: a tap.</summary>
    public void Tap(Vector2 at)
    {
        Frame(at, false);
        Frame(at, true);
        Frame(at, true);
        Frame(at, false);
    }

    /// <summary>Press at one point, move in steps to another while held, release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        Frame(from, false);
        Frame(from, true);
        for (var i = 1; i <= steps; i++)
        {
            Frame(Vector2.Lerp(from, to, i / (float)steps), true);
        }
        Frame(to, false);
    }

    public void Dispose()
    {
        Engine.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
