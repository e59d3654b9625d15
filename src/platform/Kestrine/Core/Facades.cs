using System.Numerics;

namespace Kestrine;

/// <summary>Frame time of the engine on this thread. Frame thread.</summary>
public static class Time
{
    /// <summary>Seconds the previous frame took (fixed in the headless player).</summary>
    public static float deltaTime => Engine.RequireCurrent().DeltaTime;

    /// <summary>Game seconds since the first frame, at the start of this frame.</summary>
    public static float time => (float)Engine.RequireCurrent().Time;

    public static double timeAsDouble => Engine.RequireCurrent().Time;

    /// <summary>Frames begun so far; 1 in the first frame.</summary>
    public static int frameCount => Engine.RequireCurrent().FrameCount;

    /// <summary>Real seconds since the engine started.</summary>
    public static float realtimeSinceStartup => (float)Engine.RequireCurrent().RealTime;

    /// <summary>The engine's local wall-clock time (see <see cref="WallClock"/>: game time headless). Frame thread.</summary>
    public static DateTime wallClock => Engine.RequireCurrent().WallClock.Now;
}

/// <summary>The shared random generator of the engine (seeded, so headless runs repeat). Frame thread.</summary>
public static class SharedRandom
{
    /// <summary>A float in [0, 1].</summary>
    public static float value => (float)Engine.RequireCurrent().Random.NextDouble();

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    /// <summary>An integer in [min, max).</summary>
    public static int Range(int min, int max) => max <= min ? min : Engine.RequireCurrent().Random.Next(min, max);
}

/// <summary>Keys, pointer and touches of the current frame. Frame thread.</summary>
public static class Input
{
    static InputState State => Engine.RequireCurrent().Input;

    public static int touchCount => State.Touches.Count;

    /// <summary>Always true: on the desktop the mouse stands in for a finger.</summary>
    public static bool touchSupported => true;

    public static Touch GetTouch(int index) => State.Touches[index];

    public static IReadOnlyList<Touch> touches => State.Touches;

    /// <summary>Pointer position in screen pixels, origin bottom-left (z is 0).</summary>
    public static Vector3 mousePosition => new(State.PointerPosition, 0);

    public static float mouseScrollDelta => State.Wheel;

    /// <summary>
    /// True in the frame the button went down. A touch counts as button 0. A press that a UI control took
    /// (a button, a slider, a panel that blocks raycasts) is not reported to the 3D scene.
    /// </summary>
    public static bool GetMouseButtonDown(int button) => State.GetButtonDown(button) && !(button == 0 && State.PressTakenByUi);

    public static bool GetMouseButtonUp(int button) => State.GetButtonUp(button);

    public static bool GetMouseButton(int button) => State.GetButton(button);

    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);

    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);

    public static bool GetKey(KeyCode key) => State.GetKey(key);
}

/// <summary>Screen orientations; the window's follows its aspect ratio.</summary>
public enum ScreenOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}

/// <summary>Size, safe area and orientation of the screen (the window). Frame thread.</summary>
public static class Screen
{
    public static int width => Engine.RequireCurrent().Host.Width;

    public static int height => Engine.RequireCurrent().Host.Height;

    /// <summary>The safe area in pixels, origin bottom-left.</summary>
    public static Rect safeArea => Engine.RequireCurrent().Host.SafeArea;

    /// <summary>Portrait when the window is at least as tall as wide, otherwise LandscapeLeft.</summary>
    public static ScreenOrientation orientation => height >= width ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;

    public static float dpi => 160f;
}

/// <summary>The scene list and scene changes. Frame thread.</summary>
public static class SceneManager
{
    /// <summary>Loads the scene at this index of the scene list at the end of the frame, replacing the open scenes.</summary>
    public static void LoadScene(int buildIndex) => Engine.RequireCurrent().LoadScene(buildIndex);

    public static void LoadScene(string sceneName) => Engine.RequireCurrent().LoadScene(sceneName);

    /// <summary>Loads in the background; see <see cref="SceneLoadOperation"/>.</summary>
    public static SceneLoadOperation LoadSceneAsync(int buildIndex) => Engine.RequireCurrent().LoadSceneAsync(buildIndex);

    public static SceneLoadOperation LoadSceneAsync(string sceneName) => Engine.RequireCurrent().LoadSceneAsync(sceneName);

    public static Scene GetActiveScene() => Engine.RequireCurrent().ActiveScene;

    /// <summary>Number of scenes in the scene list.</summary>
    public static int sceneCountInList => Engine.RequireCurrent().SceneList.Count;

    /// <summary>Name of the scene at an index of the scene list, or null.</summary>
    public static string? GetSceneNameByIndex(int index) => Engine.RequireCurrent().SceneList.Get(index)?.Name;

    public static bool HasScene(string name) => Engine.RequireCurrent().SceneList.Contains(name);
}
