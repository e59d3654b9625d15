using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.ExceptionServices;
using Kestrine;

namespace Quenlith.Tests.Platform.Kestrine.Hosting;

/// <summary>A test that opens a window: skipped where there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public const string NO_DISPLAY_REASON = "No display (DISPLAY is unset): run the window tests under xvfb-run -a -s \"-screen 0 1280x1400x24\".";

    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = NO_DISPLAY_REASON;
        }
    }
}

/// <summary>A table of window test cases: skipped where there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = WindowFactAttribute.NO_DISPLAY_REASON;
        }
    }
}

/// <summary>The graphics library allows one window per process, so every window test runs in here, one at a time.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string NAME = "Window";
}

/// <summary>
/// One window with its engine, on a thread of their own (the GL context belongs to it), shared by the tests of
/// one class. The window opens on first use, so a class whose tests are all skipped never opens one.
/// </summary>
public class WindowRig : IDisposable
{
    public const int WIDTH = 240;
    public const int HEIGHT = 360;

    readonly BlockingCollection<Action> mWork = new();
    readonly Thread mThread;
    readonly string mTemp = Path.Combine(Path.GetTempPath(), "kestrine-window-" + Guid.NewGuid().ToString("N"));
    Engine? mEngine;
    WindowHost? mHost;

    public WindowRig()
    {
        mThread = new Thread(() =>
        {
            foreach (var work in mWork.GetConsumingEnumerable())
            {
                work();
            }
        })
        { IsBackground = true, Name = "Window test frame thread" };
        mThread.Start();
    }

    public MemoryLogSink LogSink { get; } = new();

    /// <summary>Runs code on the window's thread and waits for it; exceptions come back to the caller.</summary>
    public T Run<T>(Func<Engine, WindowHost, T> work)
    {
        T result = default!;
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        mWork.Add(() =>
        {
            try
            {
                EnsureOpen();
                result = work(mEngine!, mHost!);
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        failure?.Throw();
        return result;
    }

    public void Run(Action<Engine, WindowHost> work) => Run((e, h) =>
    {
        work(e, h);
        return 0;
    });

    void EnsureOpen()
    {
        if (mEngine is not null)
        {
            return;
        }
        var assets = Path.Combine(mTemp, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "scenes"));
        File.WriteAllText(Path.Combine(assets, "scenes", SceneList.FILE_NAME), "{ \"scenes\": [] }");
        mHost = new WindowHost(CreateOptions());
        mEngine = new Engine(new EngineOptions { Host = mHost, AssetsRoot = assets, DataDir = Path.Combine(mTemp, "data") });
        mEngine.AddLogSink(LogSink);
        // Made like the player's engine, so that the AR layer's window tests find their module.
        global::Quenlith.Player.Player.RegisterServices(mEngine);
    }

    /// <summary>How the window opens; a small window that does not wait between frames.</summary>
    protected virtual WindowOptions CreateOptions() => new() { Width = WIDTH, Height = HEIGHT, TargetFps = 0, Title = "Kestrine window test" };

    /// <summary>Empties the scene and puts the hand-made camera matrices back, so each test starts from nothing.</summary>
    public void Reset() => Run((engine, host) =>
    {
        foreach (var root in engine.ActiveScene.GetRootObjects())
        {
            EngineObject.Destroy(root);
        }
        engine.RunFrame();
        host.Renderer.CameraMatrices = HandMadeCamera.Matrices;
        engine.GetModule<HelpOverlay>()!.Visible = false;
        RenderSettings.ambientLight = RenderSettings.Settings.DEFAULT_AMBIENT;
        LogSink.Clear();
    });

    public void Dispose()
    {
        if (mThread.IsAlive)
        {
            mWork.Add(() =>
            {
                mEngine?.Dispose();
                mEngine = null;
            });
        }
        mWork.CompleteAdding();
        mThread.Join();
        try
        {
            Directory.Delete(mTemp, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// Camera matrices and meshes made by hand here, so the renderer is tested on its own: a left-handed
/// perspective into GL clip space, and a unit cube with clockwise front faces.
/// </summary>
public static class HandMadeCamera
{
    /// <summary>Pixel (from the left, from the top) where a world point lands through the hand-made matrices of a camera.</summary>
    public static (int x, int y) PixelOf(Camera camera, IHost host, Vector3 world)
    {
        var (view, projection) = Matrices(camera, host.Width / (float)host.Height);
        var clip = Vector4.Transform(new Vector4(world, 1), view * projection);
        return ((int)((clip.X / clip.W + 1) / 2 * host.Width), (int)((1 - clip.Y / clip.W) / 2 * host.Height));
    }

    public static (Matrix4x4 view, Matrix4x4 projection) Matrices(Camera camera, float aspect)
    {
        var t = camera.transform;
        var world = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
        Matrix4x4.Invert(world, out var view);
        return (view, Perspective(camera.fieldOfView, aspect, camera.nearClipPlane, camera.farClipPlane));
    }

    /// <summary>Left-handed view space (looking along +Z) to GL clip space, row-vector form.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2 * far * near / (far - near), 0);
    }

    /// <summary>A unit cube about the origin, 24 vertices, each face clockwise seen from outside.</summary>
    public static Mesh Cube()
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        Vector3[] faces = [Vector3.UnitX, -Vector3.UnitX, MathK.AxisY, -MathK.AxisY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in faces)
        {
            var look = -n;
            var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : MathK.AxisY;
            // Left-handed: right = up × look.
            var right = Vector3.Cross(up, look);
            var c = n * 0.5f;
            var i = vertices.Count;
            vertices.AddRange([c - right * 0.5f - up * 0.5f, c - right * 0.5f + up * 0.5f, c + right * 0.5f + up * 0.5f, c + right * 0.5f - up * 0.5f]);
            normals.AddRange([n, n, n, n]);
            uv.AddRange([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
            triangles.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
        }
        var mesh = new Mesh { name = "HandMadeCube", vertices = vertices.ToArray(), normals = normals.ToArray(), uv = uv.ToArray(), triangles = triangles.ToArray() };
        mesh.RecalculateBounds();
        return mesh;
    }
}

/// <summary>Pixels of a capture (RGB, rows top to bottom).</summary>
public readonly record struct Capture(byte[] Rgb, int Width, int Height)
{
    /// <summary>The pixel at x from the left and y from the top.</summary>
    public (int r, int g, int b) At(int x, int y)
    {
        var i = (y * Width + x) * 3;
        return (Rgb[i], Rgb[i + 1], Rgb[i + 2]);
    }

    public static Capture Of(IHost host)
    {
        var rgb = host.CaptureRgb(out var w, out var h);
        return new Capture(rgb, w, h);
    }
}

/// <summary>What window tests of renderers set up and check: a camera before a blue background, and colours by pixel.</summary>
public static class WindowScene
{
    public static readonly Color BACKGROUND = new(0, 0, 1);

    /// <summary>The main camera 3 m in front of the origin, looking at it along +Z, clearing to <see cref="BACKGROUND"/>.</summary>
    public static Camera AddCamera()
    {
        var obj = new SceneObject("Camera") { tag = "MainCamera" };
        obj.transform.position = new Vector3(0, 0, -3);
        var camera = obj.AddComponent<Camera>();
        camera.backgroundColor = BACKGROUND;
        camera.nearClipPlane = 0.1f;
        camera.farClipPlane = 100f;
        return camera;
    }

    /// <summary>A material of the built-in "Unlit" shader.</summary>
    public static Material Unlit() => new(new Shader("Unlit", null, null));

    /// <summary>Fails unless each channel of the pixel lies within <paramref name="tolerance"/> of the expected colour's.</summary>
    public static void AssertColor(Color expected, (int r, int g, int b) actual, int tolerance)
    {
        var ok = Math.Abs(expected.R8 - actual.r) <= tolerance && Math.Abs(expected.G8 - actual.g) <= tolerance && Math.Abs(expected.B8 - actual.b) <= tolerance;
        Assert.True(ok, $"expected about ({expected.R8}, {expected.G8}, {expected.B8}), got {actual}");
    }
}
