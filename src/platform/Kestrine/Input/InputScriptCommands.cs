/*
 * Registers the built-in words of the input script and defines the command that each one creates.
 * A registered parser turns the arguments of a line into a command object, which InputScriptPlayer
 * then steps once per frame, with frame counted from 0 at the start of the command. Step returns
 * true to be called again in the next frame and false when the command has ended, and relative
 * times of the next line count from that last frame. Commands reach the devices through
 * InputScriptContext alone; what they set there is laid over the real input after the due commands
 * have stepped.
 */
using System.Numerics;

namespace Kestrine;

/// <summary>The commands every input script knows; registered when <see cref="InputScript"/> is first used.</summary>
internal static class InputScriptCommands
{
    /// <summary>
    /// Steps between the ends of a drag that names no count. Such a drag runs for 12 frames: press
    /// in frame 0, moves in 1 to 10, release in 11.
    /// </summary>
    public const int DEFAULT_DRAG_FRAMES = 10;

    internal static void RegisterBuiltIns()
    {
        InputScript.RegisterCommand("tap", l =>
        {
            l.ExpectArguments(1, 1, "tap TARGET");
            return new TapCommand(l.Target(0));
        });
        InputScript.RegisterCommand("press", l =>
        {
            l.ExpectArguments(1, 1, "press TARGET");
            return new PressCommand(l.Target(0));
        });
        InputScript.RegisterCommand("release", l =>
        {
            l.ExpectArguments(0, 0, "release");
            return new ReleaseCommand();
        });
        InputScript.RegisterCommand("move", l =>
        {
            l.ExpectArguments(1, 1, "move TARGET");
            return new MoveCommand(l.Target(0));
        });
        InputScript.RegisterCommand("drag", l =>
        {
            l.ExpectArguments(2, 3, "drag FROM TO [FRAMES]");
            return new DragCommand(l.Target(0), l.Target(1), l.Arguments.Count == 3 ? l.Int(2, min: 1) : DEFAULT_DRAG_FRAMES);
        });
        InputScript.RegisterCommand("key", l =>
        {
            l.ExpectArguments(1, 1, "key NAME");
            return new KeyCommand(KeyAction.Tap, l.Key(0));
        });
        InputScript.RegisterCommand("keydown", l =>
        {
            l.ExpectArguments(1, 1, "keydown NAME");
            return new KeyCommand(KeyAction.Down, l.Key(0));
        });
        InputScript.RegisterCommand("keyup", l =>
        {
            l.ExpectArguments(1, 1, "keyup NAME");
            return new KeyCommand(KeyAction.Up, l.Key(0));
        });
        InputScript.RegisterCommand("wheel", l =>
        {
            l.ExpectArguments(1, 1, "wheel NOTCHES");
            return new WheelCommand(l.Float(0));
        });
        // Has no argument count check, because a bare "touches" is valid and lifts the fingers.
        InputScript.RegisterCommand("touches", ParseTouches);
        InputScript.RegisterCommand("wait", l =>
        {
            l.ExpectArguments(0, 0, "wait");
            return new WaitCommand();
        });
        InputScript.RegisterCommand("log", l => new LogCommand(l.RestAsText()));
        InputScript.RegisterCommand("waitlog", l =>
        {
            var text = l.RestAsText();
            // Every entry starts with the empty text, so waiting for it would not pick out any
            // entry.
            if (text.Length == 0)
            {
                throw new FormatException("waitlog takes the start of a log text: waitlog \"All downloads are complete.\"");
            }
            return new WaitLogCommand(text);
        });
        InputScript.RegisterCommand("screenshot", l =>
        {
            var path = l.RestAsText();
            if (path.Length == 0)
            {
                throw new FormatException("screenshot takes one argument: screenshot PATH");
            }
            return new ScreenshotCommand(path);
        });
        InputScript.RegisterCommand("quit", l =>
        {
            l.ExpectArguments(0, 0, "quit");
            return new QuitCommand();
        });
    }

    /// <summary>
    /// Turns tokens such as "0:100,200 1:300,200" into fingers 0 and 1. Points stay as written,
    /// with a flag for fractions, because the screen size is needed only when the command runs.
    /// </summary>
    static InputScriptCommand ParseTouches(InputCommandLine line)
    {
        var fingers = new List<(int id, Vector2 point, bool fraction)>();
        var ids = new HashSet<int>();
        foreach (var token in line.Arguments)
        {
            var colon = token.IndexOf(':');
            // An index of -1 means no colon and 0 means no id before it. NumberStyles.None takes
            // digits only, so "-1:5,5" is refused, as is an id too large for an int.
            if (colon <= 0 || !int.TryParse(token[..colon], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id))
            {
                throw new FormatException($"'{token}' is not a finger: use ID:X,Y (for example 0:100,200)");
            }
            var point = InputTarget.TryParsePoint(token[(colon + 1)..], out var fraction, out var error) ?? throw new FormatException(error);
            // InputState follows a finger from frame to frame by its id, so one id cannot stand
            // for two points.
            if (!ids.Add(id))
            {
                throw new FormatException($"finger {id} is given twice");
            }
            fingers.Add((id, point, fraction));
        }
        return new TouchesCommand(fingers);
    }
}

internal sealed class TapCommand(InputTarget target) : InputScriptCommand
{
    public InputTarget Target { get; } = target;

    /// <summary>
    /// Takes two frames, since InputState finds presses and releases by comparing a frame with the
    /// one before; both in one frame would leave no trace.
    /// </summary>
    public override bool Step(InputScriptContext context, int frame)
    {
        if (frame == 0)
        {
            if (!context.TryResolve(Target, out var point))
            {
                // TryResolve has already logged the error, and ending here means nothing was
                // pressed that needs a release.
                return false;
            }
            context.MovePointer(point);
            context.SetButton(true);
            return true;
        }
        // The target is not looked up again, so an object that moved or vanished after the press
        // does not affect the release.
        context.SetButton(false);
        return false;
    }

    public override string ToString() => $"tap {Target}";
}

internal sealed class PressCommand(InputTarget target) : InputScriptCommand
{
    public InputTarget Target { get; } = target;

    /// <summary>
    /// The button stays held after this command ends, until a release, or the end of a later tap or
    /// drag, lets go of it. A target that cannot be found changes neither pointer nor button.
    /// </summary>
    public override bool Step(InputScriptContext context, int frame)
    {
        if (context.TryResolve(Target, out var point))
        {
            context.MovePointer(point);
            context.SetButton(true);
        }
        return false;
    }

    public override string ToString() => $"press {Target}";
}

internal sealed class ReleaseCommand : InputScriptCommand
{
    public override bool Step(InputScriptContext context, int frame)
    {
        // Clears only the scripted button. The player combines it with the real left button, which
        // still counts as held if the user holds it.
        context.SetButton(false);
        return false;
    }

    public override string ToString() => "release";
}

internal sealed class MoveCommand(InputTarget target) : InputScriptCommand
{
    public InputTarget Target { get; } = target;

    /// <summary>
    /// Leaves the button as it is, so a move between press and release drags finger 0.
    /// </summary>
    public override bool Step(InputScriptContext context, int frame)
    {
        if (context.TryResolve(Target, out var point))
        {
            context.MovePointer(point);
        }
        return false;
    }

    public override string ToString() => $"move {Target}";
}

/// <summary>Press at the start, move in equal steps so the pointer is at the end after FRAMES frames, release one frame later.</summary>
internal sealed class DragCommand(InputTarget from, InputTarget to, int frames) : InputScriptCommand
{
    public InputTarget From { get; } = from;

    public InputTarget To { get; } = to;

    public int Frames { get; } = frames;

    /// <summary>
    /// Runs for Frames + 2 frames. With 4 frames from x = 0 to x = 100, the pointer is at 0, 25,
    /// 50, 75 and 100 in frames 0 to 4, and the button is let go in frame 5.
    /// </summary>
    public override bool Step(InputScriptContext context, int frame)
    {
        if (frame == 0)
        {
            // Both ends are found up front: a drag that cannot finish does not start.
            if (!context.TryResolve(From, out var start) || !context.TryResolve(To, out var end))
            {
                return false;
            }
            // The context is shared by the running commands, and the player saves and restores
            // State around each Step. Keeping the ends here fixes the path even if the objects
            // move during the drag.
            context.State = (start, end);
            context.MovePointer(start);
            context.SetButton(true);
            return true;
        }
        var (from, to) = ((Vector2, Vector2))context.State!;
        if (frame <= Frames)
        {
            // Without the cast, integer division would give 0 until the last step and the pointer
            // would jump.
            context.MovePointer(Vector2.Lerp(from, to, (float)frame / Frames));
            return true;
        }
        // Moving again in this frame keeps the real mouse from taking the pointer back just as the
        // button is let go.
        context.MovePointer(to);
        context.SetButton(false);
        return false;
    }

    public override string ToString() => $"drag {From} {To} {Frames}";
}

internal enum KeyAction
{
    Tap,
    Down,
    Up,
}

internal sealed class KeyCommand(KeyAction action, KeyCode key) : InputScriptCommand
{
    public KeyAction Action { get; } = action;

    public KeyCode Key { get; } = key;

    /// <summary>
    /// A tap holds the key in frame 0 and releases it in frame 1, so GetKeyDown and GetKeyUp each
    /// get a frame. Down leaves the key held after the command ends, until a keyup or a tap of the
    /// same key.
    /// </summary>
    public override bool Step(InputScriptContext context, int frame)
    {
        switch (Action)
        {
            case KeyAction.Tap when frame == 0:
                context.HoldKey(Key);
                return true;
            case KeyAction.Tap:
            case KeyAction.Up:
                context.ReleaseKey(Key);
                return false;
            default:
                context.HoldKey(Key);
                return false;
        }
    }

    public override string ToString() => Action switch
    {
        KeyAction.Tap => $"key {Key}",
        KeyAction.Down => $"keydown {Key}",
        _ => $"keyup {Key}",
    };
}

internal sealed class WheelCommand(float notches) : InputScriptCommand
{
    public float Notches { get; } = notches;

    /// <summary>
    /// Counts for this frame only, as the player sets its wheel to 0 before stepping commands.
    /// Lines due in the same frame add up: 1 and 2 give 3 notches on top of the real wheel.
    /// </summary>
    public override bool Step(InputScriptContext context, int frame)
    {
        context.AddWheel(Notches);
        return false;
    }

    public override string ToString() => $"wheel {InputScript.FormatNumber(Notches)}";
}

internal sealed class TouchesCommand(List<(int id, Vector2 point, bool fraction)> fingers) : InputScriptCommand
{
    public IReadOnlyList<(int id, Vector2 point, bool fraction)> Fingers { get; } = fingers;

    /// <summary>
    /// Replaces the whole set of scripted fingers, which then stays until the next touches line.
    /// After fingers 0 and 1, a line naming only finger 0 moves or holds 0 and ends 1.
    /// </summary>
    public override bool Step(InputScriptContext context, int frame)
    {
        if (Fingers.Count == 0)
        {
            // Null hands touches back to the mouse gestures; an empty list would still override
            // them.
            context.SetTouches(null);
            return false;
        }
        var list = new List<(int, Vector2)>();
        foreach (var (id, point, fraction) in Fingers)
        {
            var target = fraction ? InputTarget.Fraction(point.X, point.Y) : InputTarget.Pixels(point.X, point.Y);
            // The result can be ignored because pixel and fraction targets always resolve. This
            // also flips y to count from the bottom: 200 on a screen 720 high becomes 520.
            context.TryResolve(target, out var screen);
            list.Add((id, screen));
        }
        context.SetTouches(list);
        return false;
    }

    public override string ToString()
    {
        var parts = Fingers.Select(f => $"{f.id}:{(f.fraction ? InputTarget.Fraction(f.point.X, f.point.Y) : InputTarget.Pixels(f.point.X, f.point.Y))}");
        return string.Join(" ", new[] { "touches" }.Concat(parts));
    }
}

internal sealed class WaitCommand : InputScriptCommand
{
    /// <summary>
    /// Ends at once, but still moves the base for relative times: a wait at +30 followed by a tap
    /// at +5 puts the tap 35 frames after the line before.
    /// </summary>
    public override bool Step(InputScriptContext context, int frame) => false;

    public override string ToString() => "wait";
}

internal sealed class LogCommand(string text) : InputScriptCommand
{
    public string Text { get; } = text;

    public override bool Step(InputScriptContext context, int frame)
    {
        Log.Info(Text);
        return false;
    }

    public override string ToString() => $"log {Text}";
}

/// <summary>
/// Holds the script until a log entry starting with the text has been written, while frames go on: work that
/// runs in real time (a download) finishes at its own pace however fast headless frames are. Gives up after
/// <see cref="TIMEOUT_SECONDS"/> of real time.
/// </summary>
internal sealed class WaitLogCommand(string text) : InputScriptCommand
{
    public const double TIMEOUT_SECONDS = 120;

    readonly MemoryLogSink mSink = new();
    double mStartedAt;

    public string Text { get; } = text;

    /// <summary>
    /// Attaches the sink in frame 0 and looks through it every frame. Only following lines with
    /// relative times are held back; one with an absolute time starts when that time comes.
    /// </summary>
    public override bool Step(InputScriptContext context, int frame)
    {
        if (frame == 0)
        {
            mStartedAt = context.Engine.RealTime;
            context.Engine.AddLogSink(mSink);
        }
        // Checked before the timeout, so an entry that arrives in the last frame still counts.
        if (mSink.ContainsPrefix(Text))
        {
            context.Engine.RemoveLogSink(mSink);
            return false;
        }
        if (context.Engine.RealTime - mStartedAt > TIMEOUT_SECONDS)
        {
            // Both ways out detach the sink, which would otherwise go on receiving entries. After
            // a timeout the error is logged and the script carries on with its next line.
            context.Engine.RemoveLogSink(mSink);
            context.Error($"no log entry starting with \"{Text}\" within {TIMEOUT_SECONDS} s");
            return false;
        }
        return true;
    }

    public override string ToString() => $"waitlog \"{Text}\"";
}

internal sealed class ScreenshotCommand(string path) : InputScriptCommand
{
    public string Path { get; } = path;

    public override bool Step(InputScriptContext context, int frame)
    {
        // Only queues the path. The player saves it in AfterFrame, once the frame is drawn, so the
        // picture shows the effect of this frame's input.
        context.RequestScreenshot(Path);
        return false;
    }

    public override string ToString() => $"screenshot {Path}";
}

internal sealed class QuitCommand : InputScriptCommand
{
    public override bool EndsRun => true;

    public override bool Step(InputScriptContext context, int frame)
    {
        // Sets a request on the engine and returns, so other lines due in this frame still run.
        context.Quit();
        return false;
    }

    public override string ToString() => "quit";
}
