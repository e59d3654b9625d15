using System.Numerics;

namespace Kestrine;

/// <summary>
/// What a running input script command may do to the devices. The script keeps its own pointer, button, keys,
/// wheel and touches, laid over what the host's devices report every frame, so scripted input goes through the
/// same pipeline as a mouse. Positions are screen pixels (origin bottom-left) unless a method says otherwise.
/// Frame thread.
/// </summary>
public sealed class InputScriptContext
{
    readonly InputScriptPlayer mPlayer;

    internal InputScriptContext(InputScriptPlayer player)
    {
        mPlayer = player;
    }

    public Engine Engine => mPlayer.Engine;

    /// <summary>The line being run.</summary>
    public InputScriptStep Step { get; internal set; } = null!;

    /// <summary>Free state of the running command, kept from one of its frames to the next (a drag's end points).</summary>
    public object? State { get; set; }

    /// <summary>Where a target is on screen now; logs an error naming the line and returns false when it cannot be found.</summary>
    public bool TryResolve(InputTarget target, out Vector2 screen)
    {
        var host = Engine.Host;
        switch (target.Kind)
        {
            case InputTargetKind.Pixels:
                screen = FromTopLeft(target.Value);
                return true;
            case InputTargetKind.Fraction:
                screen = FromTopLeft(new Vector2(target.Value.X * host.Width, target.Value.Y * host.Height));
                return true;
        }
        var name = target.Name ?? "";
        var obj = name.Contains('/') ? Engine.FindByPath(name) : Engine.FindActiveObject(name);
        screen = default;
        if (obj is null)
        {
            Error(name.Contains('/') ? $"no object at the path \"{name}\"" : $"no active object named \"{name}\"");
            return false;
        }
        if (!obj.activeInHierarchy)
        {
            Error($"\"{name}\" is not active");
            return false;
        }
        var rect = obj.GetComponent<UI.RectTransform>();
        if (rect is not null)
        {
            var area = rect.GetScreenRect();
            if (area.width <= 0 || area.height <= 0)
            {
                Error($"\"{name}\" has no area on screen (not laid out yet)");
                return false;
            }
            screen = area.center;
            return true;
        }
        var camera = Camera.main;
        if (camera is null)
        {
            Error($"no main camera to place \"{name}\" on screen");
            return false;
        }
        var p = camera.WorldToScreenPoint(obj.transform.position);
        if (p.Z <= 0)
        {
            Error($"\"{name}\" is behind the main camera");
            return false;
        }
        screen = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>Converts pixels from the top-left (script and screenshot coordinates) to screen pixels.</summary>
    public Vector2 FromTopLeft(Vector2 topLeft) => new(topLeft.X, Engine.Host.Height - topLeft.Y);

    /// <summary>Moves the scripted pointer; it stays there until the script moves it again or the real mouse moves.</summary>
    public void MovePointer(Vector2 screen) => mPlayer.MovePointer(screen);

    /// <summary>Holds or lets go of the primary (left) button, which is also finger 0.</summary>
    public void SetButton(bool held) => mPlayer.mButton = held;

    public bool ButtonHeld => mPlayer.mButton;

    public void HoldKey(KeyCode key) => mPlayer.mKeys.Add(key);

    public void ReleaseKey(KeyCode key) => mPlayer.mKeys.Remove(key);

    /// <summary>Adds wheel notches to this frame.</summary>
    public void AddWheel(float notches) => mPlayer.mWheel += notches;

    /// <summary>Sets the fingers held from this frame on (they replace the mouse gestures); null lifts them all.</summary>
    public void SetTouches(IEnumerable<(int fingerId, Vector2 position)>? touches) => mPlayer.mTouches = touches?.ToList();

    /// <summary>Asks the player to end after this frame.</summary>
    public void Quit()
    {
        Log.Info($"{Where()}quit");
        Engine.QuitRequested = true;
    }

    /// <summary>Asks for a screenshot of this frame once it is drawn; without a window it is skipped with a warning.</summary>
    public void RequestScreenshot(string path) => mPlayer.RequestScreenshot(path, Where());

    /// <summary>Logs an error naming the script line; the command is skipped.</summary>
    public void Error(string message) => Log.Error($"{Where()}{message}; {Step.Command} skipped");

    internal string Where() => Step is null ? "Input script: " : Step.Source is { } file ? $"{file}:{Step.Line}: " : $"Input script line {Step.Line}: ";
}

/// <summary>
/// Plays input scripts into an engine: attached as an input injector, it runs each line in the frame it is due and
/// lays the scripted pointer, button, keys, wheel and touches over the devices, before the pipeline turns them into
/// keys, pointer and touches. Lines start in order; a relative time (+F, +Ns) counts from the frame in which the
/// previous line's command ended, an absolute one (@F, @Ns) from the engine's start. Frame thread.
/// </summary>
public sealed class InputScriptPlayer
{
    const double TIME_EPSILON = 1e-6;

    readonly Queue<InputScriptStep> mPending = new();
    readonly List<Running> mRunning = new();
    readonly List<string> mScreenshots = new();
    readonly InputScriptContext mContext;
    internal readonly HashSet<KeyCode> mKeys = new();
    internal bool mButton;
    internal float mWheel;
    internal List<(int fingerId, Vector2 position)>? mTouches;
    Vector2 mPointer;
    bool mPointerOwned;
    int mPointerMovedFrame = -1;
    Vector2 mLastRealPointer;
    bool mHaveRealPointer;
    Running? mLast;
    int mBaseFrame;
    double mBaseTime;

    /// <summary>Attaches to the engine's input pipeline; plays <paramref name="script"/> when given.</summary>
    public InputScriptPlayer(Engine engine, InputScript? script = null)
    {
        engine.CheckThread();
        Engine = engine;
        mContext = new InputScriptContext(this);
        mBaseFrame = engine.FrameCount;
        mBaseTime = engine.Time;
        engine.Input.AddInjector(Inject);
        if (script is not null)
        {
            Play(script);
        }
    }

    public Engine Engine { get; }

    /// <summary>Saves a screenshot of the frame just drawn (the window host's); null where there is no window.</summary>
    public Action<string>? ScreenshotHandler { get; set; }

    /// <summary>True when no line waits and no command runs.</summary>
    public bool IsIdle => mPending.Count == 0 && mRunning.Count == 0;

    /// <summary>Lines not yet started.</summary>
    public int PendingCount => mPending.Count;

    /// <summary>Queues the script's lines after those already queued. Throws when the script has errors.</summary>
    public void Play(InputScript script)
    {
        if (!script.IsValid)
        {
            throw new ArgumentException($"The input script has errors: {string.Join("; ", script.Errors)}", nameof(script));
        }
        foreach (var step in script.Steps)
        {
            Play(step);
        }
    }

    /// <summary>Queues one line. When nothing is queued or running, relative times count from the current frame.</summary>
    public void Play(InputScriptStep step)
    {
        Engine.CheckFrameThread();
        if (mPending.Count == 0 && mLast is null)
        {
            mBaseFrame = Engine.FrameCount;
            mBaseTime = Engine.Time;
        }
        mPending.Enqueue(step);
    }

    /// <summary>Saves the screenshots that lines of the frame just run asked for. Call after each frame (the player loop does).</summary>
    public void AfterFrame()
    {
        if (mScreenshots.Count == 0)
        {
            return;
        }
        var paths = mScreenshots.ToArray();
        mScreenshots.Clear();
        foreach (var path in paths)
        {
            try
            {
                ScreenshotHandler?.Invoke(path);
                Log.Info($"Screenshot saved to {path}");
            }
            catch (Exception e)
            {
                Log.Error($"Screenshot {path} could not be saved: {e.Message}");
            }
        }
    }

    internal void MovePointer(Vector2 screen)
    {
        mPointer = screen;
        mPointerOwned = true;
        mPointerMovedFrame = Engine.FrameCount;
    }

    internal void RequestScreenshot(string path, string where)
    {
        if (ScreenshotHandler is null)
        {
            Log.Warning($"{where}screenshot needs a window; {path} skipped");
            return;
        }
        mScreenshots.Add(path);
    }

    void Inject(DeviceState devices)
    {
        var frame = Engine.FrameCount;
        var time = Engine.Time;
        mWheel = 0;
        foreach (var running in mRunning.ToArray())
        {
            if (!Run(running, frame - running.StartFrame))
            {
                mRunning.Remove(running);
                Ended(running, frame, time);
            }
        }
        while (mPending.Count > 0 && IsDue(mPending.Peek(), frame, time))
        {
            var running = new Running(mPending.Dequeue(), frame);
            mLast = running;
            if (Run(running, 0))
            {
                mRunning.Add(running);
            }
            else
            {
                Ended(running, frame, time);
            }
        }
        Apply(devices, frame);
    }

    bool IsDue(InputScriptStep step, int frame, double time) => step.Time.Kind switch
    {
        InputTimeKind.Frame => frame >= step.Time.Value,
        InputTimeKind.Seconds => time >= step.Time.Value - TIME_EPSILON,
        InputTimeKind.FramesAfter => mLast is null && frame >= mBaseFrame + step.Time.Value,
        _ => mLast is null && time >= mBaseTime + step.Time.Value - TIME_EPSILON,
    };

    void Ended(Running running, int frame, double time)
    {
        if (mLast == running)
        {
            mLast = null;
            mBaseFrame = frame;
            mBaseTime = time;
        }
    }

    bool Run(Running running, int frameOfCommand)
    {
        mContext.Step = running.Step;
        mContext.State = running.State;
        try
        {
            var more = running.Step.Command.Step(mContext, frameOfCommand);
            running.State = mContext.State;
            return more;
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{mContext.Where()}{running.Step.Command}");
            return false;
        }
        finally
        {
            mContext.State = null;
        }
    }

    void Apply(DeviceState devices, int frame)
    {
        // The real mouse takes the pointer back as soon as it moves (window runs with a script).
        var real = devices.Pointer;
        if (mPointerOwned && mHaveRealPointer && real != mLastRealPointer && mPointerMovedFrame != frame)
        {
            mPointerOwned = false;
        }
        mLastRealPointer = real;
        mHaveRealPointer = true;
        if (mPointerOwned)
        {
            devices.Pointer = mPointer;
        }
        devices.LeftButton |= mButton;
        devices.Keys.UnionWith(mKeys);
        devices.Wheel += mWheel;
        if (mTouches is not null)
        {
            devices.Touches = new(mTouches);
        }
    }

    sealed class Running(InputScriptStep step, int startFrame)
    {
        public InputScriptStep Step { get; } = step;
        public int StartFrame { get; } = startFrame;
        public object? State { get; set; }
    }
}
