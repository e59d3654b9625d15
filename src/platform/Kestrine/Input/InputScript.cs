using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Kestrine;

/// <summary>How the time at the start of an input script line is counted.</summary>
public enum InputTimeKind
{
    /// <summary><c>@F</c>: in the frame whose frame count is F (the first frame is 1).</summary>
    Frame,
    /// <summary><c>@1.5s</c>: in the first frame whose game time is at least this many seconds.</summary>
    Seconds,
    /// <summary><c>+F</c>: F frames after the previous line's command ended.</summary>
    FramesAfter,
    /// <summary><c>+0.5s</c>: this many seconds of game time after the previous line's command ended.</summary>
    SecondsAfter,
}

/// <summary>When a line of an input script runs.</summary>
public readonly record struct InputScriptTime(InputTimeKind Kind, double Value)
{
    public bool IsRelative => Kind is InputTimeKind.FramesAfter or InputTimeKind.SecondsAfter;

    public static InputScriptTime AtFrame(int frame) => new(InputTimeKind.Frame, frame);

    public static InputScriptTime AtSeconds(double seconds) => new(InputTimeKind.Seconds, seconds);

    public static InputScriptTime FramesAfter(int frames) => new(InputTimeKind.FramesAfter, frames);

    public static InputScriptTime SecondsAfter(double seconds) => new(InputTimeKind.SecondsAfter, seconds);

    public override string ToString() => Kind switch
    {
        InputTimeKind.Frame => "@" + (int)Value,
        InputTimeKind.Seconds => "@" + InputScript.FormatNumber(Value) + "s",
        InputTimeKind.FramesAfter => "+" + (int)Value,
        _ => "+" + InputScript.FormatNumber(Value) + "s",
    };

    /// <summary>Parses <c>@F</c>, <c>@Ns</c>, <c>+F</c> or <c>+Ns</c>; null when the token is not a time.</summary>
    public static InputScriptTime? TryParse(string token, out string? error)
    {
        error = null;
        if (token.Length < 2 || token[0] is not ('@' or '+'))
        {
            error = "expected a time (@FRAME, @SECONDSs, +FRAMES or +SECONDSs) at the start of the line";
            return null;
        }
        var relative = token[0] == '+';
        var body = token[1..];
        if (body.EndsWith('s'))
        {
            if (!double.TryParse(body[..^1], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds) || !double.IsFinite(seconds))
            {
                error = $"'{token}' is not a time in seconds (for example @1.5s or +0.5s)";
                return null;
            }
            return new InputScriptTime(relative ? InputTimeKind.SecondsAfter : InputTimeKind.Seconds, seconds);
        }
        if (!int.TryParse(body, NumberStyles.None, CultureInfo.InvariantCulture, out var frames))
        {
            error = $"'{token}' is not a frame number (a whole number, for example @30 or +1; seconds take an s: @1.5s)";
            return null;
        }
        return new InputScriptTime(relative ? InputTimeKind.FramesAfter : InputTimeKind.Frame, frames);
    }
}

/// <summary>How a pointer target is given.</summary>
public enum InputTargetKind
{
    /// <summary><c>X,Y</c>: pixels from the top-left of the screen, as in a screenshot.</summary>
    Pixels,
    /// <summary><c>X%,Y%</c>: a fraction of the screen from the top-left (stored as 0..1).</summary>
    Fraction,
    /// <summary><c>"Name"</c> or <c>"Canvas/Path/Name"</c>: a UI element or a scene object, found when the line runs.</summary>
    Named,
}

/// <summary>Where a pointer command acts. Named targets are looked up when the command runs.</summary>
public readonly record struct InputTarget(InputTargetKind Kind, Vector2 Value, string? Name)
{
    public static InputTarget Pixels(float x, float y) => new(InputTargetKind.Pixels, new Vector2(x, y), null);

    /// <summary>A point at a fraction (0..1) of the screen's width and height, from the top-left.</summary>
    public static InputTarget Fraction(float x, float y) => new(InputTargetKind.Fraction, new Vector2(x, y), null);

    public static InputTarget Named(string name) => new(InputTargetKind.Named, default, name);

    public override string ToString() => Kind switch
    {
        InputTargetKind.Pixels => InputScript.FormatNumber(Value.X) + "," + InputScript.FormatNumber(Value.Y),
        InputTargetKind.Fraction => InputScript.FormatNumber(Value.X * 100) + "%," + InputScript.FormatNumber(Value.Y * 100) + "%",
        _ => "\"" + Name + "\"",
    };

    /// <summary>Parses <c>X,Y</c>, <c>X%,Y%</c> or a double-quoted name; null with an error otherwise.</summary>
    public static InputTarget? TryParse(string token, out string? error)
    {
        error = null;
        if (token.StartsWith('"'))
        {
            var name = token.Length >= 2 && token.EndsWith('"') ? token[1..^1] : "";
            if (name.Trim().Length == 0)
            {
                error = "a target name must not be empty";
                return null;
            }
            return Named(name);
        }
        var point = TryParsePoint(token, out var fraction, out error);
        if (point is null)
        {
            return null;
        }
        return fraction ? Fraction(point.Value.X, point.Value.Y) : Pixels(point.Value.X, point.Value.Y);
    }

    /// <summary>Parses <c>X,Y</c> (pixels) or <c>X%,Y%</c> (fraction 0..1 returned, <paramref name="fraction"/> set).</summary>
    public static Vector2? TryParsePoint(string token, out bool fraction, out string? error)
    {
        fraction = false;
        error = null;
        var parts = token.Split(',');
        if (parts.Length != 2)
        {
            error = $"'{token}' is not a target: use X,Y (pixels from the top-left), X%,Y% or \"Name\"";
            return null;
        }
        var px = parts[0].EndsWith('%');
        var py = parts[1].EndsWith('%');
        if (px != py)
        {
            error = $"'{token}' mixes pixels and percent: give both coordinates the same way";
            return null;
        }
        var sx = px ? parts[0][..^1] : parts[0];
        var sy = py ? parts[1][..^1] : parts[1];
        const NumberStyles STYLE = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint;
        if (!float.TryParse(sx, STYLE, CultureInfo.InvariantCulture, out var x) || !float.TryParse(sy, STYLE, CultureInfo.InvariantCulture, out var y)
            || !float.IsFinite(x) || !float.IsFinite(y))
        {
            error = $"'{token}' is not a target: use X,Y (pixels from the top-left), X%,Y% or \"Name\"";
            return null;
        }
        fraction = px;
        return px ? new Vector2(x / 100f, y / 100f) : new Vector2(x, y);
    }
}

/// <summary>A problem found in an input script, with the line it is on (1-based; 0 for the file as a whole).</summary>
public readonly record struct InputScriptError(int Line, string Message)
{
    public override string ToString() => Line > 0 ? $"line {Line}: {Message}" : Message;
}

/// <summary>One line of an input script: when it runs and what it does.</summary>
public sealed record InputScriptStep(int Line, InputScriptTime Time, InputScriptCommand Command)
{
    /// <summary>The file the line came from, for messages; null for scripts made in code.</summary>
    public string? Source { get; init; }

    public override string ToString() => $"{Time} {Command}";
}

/// <summary>
/// One command of an input script. The player calls <see cref="Step"/> in the frame the line is due and in each
/// following frame for as long as it returns true. Frame thread, during the input stage of the frame, after the
/// devices were read and before they are turned into keys, pointer and touches.
/// </summary>
public abstract class InputScriptCommand
{
    /// <summary>Does this frame's part of the command; <paramref name="frame"/> is 0 in the frame it starts. True to be called again next frame.</summary>
    public abstract bool Step(InputScriptContext context, int frame);

    /// <summary>True for a command after which the run ends (quit).</summary>
    public virtual bool EndsRun => false;

    /// <summary>The command as a script line would write it (without the time), for messages and tests.</summary>
    public abstract override string ToString();
}

/// <summary>Turns one line's command into a command object; throws <see cref="FormatException"/> with a message for bad arguments.</summary>
public delegate InputScriptCommand InputCommandParser(InputCommandLine line);

/// <summary>The command part of a script line as handed to a command parser: its name, raw text and tokens.</summary>
public sealed class InputCommandLine
{
    internal InputCommandLine(int lineNumber, string name, string text, IReadOnlyList<string> arguments)
    {
        LineNumber = lineNumber;
        Name = name;
        Text = text;
        Arguments = arguments;
    }

    public int LineNumber { get; }

    /// <summary>The command name, lower case.</summary>
    public string Name { get; }

    /// <summary>Everything after the command name, trimmed, with any comment removed (quotes kept).</summary>
    public string Text { get; }

    /// <summary>The arguments split at spaces; a double-quoted argument is one token and keeps its quotes.</summary>
    public IReadOnlyList<string> Arguments { get; }

    /// <summary>Throws unless the number of arguments is within the bounds; <paramref name="usage"/> goes into the message.</summary>
    public void ExpectArguments(int min, int max, string usage)
    {
        if (Arguments.Count < min || Arguments.Count > max)
        {
            throw new FormatException($"{Name} takes {Describe(min, max)}: {usage}");
        }
    }

    static string Describe(int min, int max) => min == max
        ? (min == 0 ? "no arguments" : min == 1 ? "one argument" : $"{min} arguments")
        : max == int.MaxValue ? $"at least {min} argument{(min == 1 ? "" : "s")}" : $"{min} to {max} arguments";

    public InputTarget Target(int index) => InputTarget.TryParse(Arguments[index], out var error) ?? throw new FormatException(error);

    public int Int(int index, int min = int.MinValue)
    {
        if (!int.TryParse(Arguments[index], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            throw new FormatException($"'{Arguments[index]}' is not a whole number");
        }
        if (value < min)
        {
            throw new FormatException($"{value} is too small (at least {min})");
        }
        return value;
    }

    public float Float(int index)
    {
        if (!float.TryParse(Arguments[index], NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
        {
            throw new FormatException($"'{Arguments[index]}' is not a number");
        }
        return value;
    }

    public KeyCode Key(int index) => InputScript.TryParseKey(Arguments[index]) ?? throw new FormatException($"'{Arguments[index]}' is not a key name (for example A, Alpha5 or 5, Escape, Return, Space, F1, LeftShift, UpArrow)");

    /// <summary>The rest of the line as text: a single double-quoted token loses its quotes.</summary>
    public string RestAsText() => Arguments.Count == 1 && Arguments[0].Length >= 2 && Arguments[0][0] == '"' ? Arguments[0][1..^1] : Text;
}

/// <summary>
/// A scripted sequence of input (the player's --input FILE), one command per line, each line starting with its
/// time. Parsing never throws: problems are collected in <see cref="Errors"/> with the line they are on.
/// Commands come from a registry, so other layers add their own (<see cref="RegisterCommand"/>).
/// </summary>
public sealed class InputScript
{
    static readonly ConcurrentDictionary<string, InputCommandParser> sCommands = new(StringComparer.OrdinalIgnoreCase);

    static InputScript()
    {
        InputScriptCommands.RegisterBuiltIns();
    }

    InputScript(List<InputScriptStep> steps, List<InputScriptError> errors, string? source)
    {
        Steps = steps;
        Errors = errors;
        Source = source;
    }

    public IReadOnlyList<InputScriptStep> Steps { get; }

    public IReadOnlyList<InputScriptError> Errors { get; }

    /// <summary>The file the script was read from, or null.</summary>
    public string? Source { get; }

    public bool IsValid => Errors.Count == 0;

    /// <summary>True when the last line ends the run (quit), so a headless run needs no frame count.</summary>
    public bool EndsWithQuit => Steps.Count > 0 && Steps[^1].Command.EndsRun;

    /// <summary>Names of the registered commands, sorted.</summary>
    public static IReadOnlyList<string> CommandNames => sCommands.Keys.Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Registers a command (replacing an earlier one of the same name). Names are matched without regard to case.
    /// Any thread; register before parsing the scripts that use it.
    /// </summary>
    public static void RegisterCommand(string name, InputCommandParser parser)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Any(char.IsWhiteSpace) || name[0] is '@' or '+' or '#' or '"')
        {
            throw new ArgumentException($"'{name}' cannot be a command name.", nameof(name));
        }
        sCommands[name.ToLowerInvariant()] = parser ?? throw new ArgumentNullException(nameof(parser));
    }

    public static bool IsRegistered(string name) => sCommands.ContainsKey(name);

    /// <summary>Reads a script file; a missing or unreadable file gives a script with one error.</summary>
    public static InputScript Load(string path)
    {
        string text;
        try
        {
            text = BoundedFile.ReadAllText(path, BoundedFile.MAX_SCRIPT_BYTES);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new InputScript(new(), new() { new InputScriptError(0, $"cannot read the input script {path}: {e.Message}") }, path);
        }
        return Parse(text, path);
    }

    /// <summary>Parses script text; every problem becomes an error naming its line, and the good lines are kept.</summary>
    public static InputScript Parse(string text, string? source = null)
    {
        var steps = new List<InputScriptStep>();
        var errors = new List<InputScriptError>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var number = i + 1;
            var tokens = Tokenize(lines[i], out var starts, out var end, out var tokenError);
            if (tokenError is not null)
            {
                errors.Add(new InputScriptError(number, tokenError));
                continue;
            }
            if (tokens.Count == 0)
            {
                continue;
            }
            var time = InputScriptTime.TryParse(tokens[0], out var timeError);
            if (time is null)
            {
                errors.Add(new InputScriptError(number, timeError!));
                continue;
            }
            if (tokens.Count < 2)
            {
                errors.Add(new InputScriptError(number, "expected a command after the time"));
                continue;
            }
            var name = tokens[1].ToLowerInvariant();
            if (!sCommands.TryGetValue(name, out var parser))
            {
                errors.Add(new InputScriptError(number, $"unknown command '{tokens[1]}' (commands: {string.Join(", ", CommandNames)})"));
                continue;
            }
            var rest = tokens.Count > 2 ? lines[i][starts[2]..end].Trim() : "";
            var line = new InputCommandLine(number, name, rest, tokens.GetRange(2, tokens.Count - 2));
            try
            {
                var command = parser(line);
                steps.Add(new InputScriptStep(number, time.Value, command) { Source = source });
            }
            catch (FormatException e)
            {
                errors.Add(new InputScriptError(number, e.Message));
            }
        }
        return new InputScript(steps, errors, source);
    }

    /// <summary>
    /// Splits a line into tokens at spaces; a double-quoted part is one token (quotes kept); '#' outside quotes
    /// starts a comment. <paramref name="starts"/>[i] is where token i begins in the line and <paramref name="end"/>
    /// where the comment (or the line) begins, so the text from a token on is a slice made only when asked for:
    /// keeping every such rest would take memory in the square of the words of a long line.
    /// </summary>
    internal static List<string> Tokenize(string line, out List<int> starts, out int end, out string? error)
    {
        var tokens = new List<string>();
        starts = new List<int>();
        error = null;
        end = line.Length;
        var current = new StringBuilder();
        var inQuotes = false;
        var tokenStart = -1;
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            if (inQuotes)
            {
                current.Append(c);
                if (c == '"')
                {
                    inQuotes = false;
                }
                continue;
            }
            if (c == '#')
            {
                end = i;
                break;
            }
            if (char.IsWhiteSpace(c))
            {
                if (current.Length > 0)
                {
                    tokens.Add(current.ToString());
                    starts.Add(tokenStart);
                    current.Clear();
                }
                continue;
            }
            if (current.Length == 0)
            {
                tokenStart = i;
            }
            if (c == '"')
            {
                inQuotes = true;
            }
            current.Append(c);
        }
        if (inQuotes)
        {
            error = "a double quote is not closed";
        }
        if (current.Length > 0)
        {
            tokens.Add(current.ToString());
            starts.Add(tokenStart);
        }
        return tokens;
    }

    /// <summary>A key by its name (case ignored), a digit for the number row, or a short alias (Esc, Enter, Up, Shift, ...).</summary>
    public static KeyCode? TryParseKey(string name)
    {
        if (name.Length == 1 && char.IsAsciiDigit(name[0]))
        {
            return KeyCode.Alpha0 + (name[0] - '0');
        }
        var alias = name.ToLowerInvariant() switch
        {
            "esc" => KeyCode.Escape,
            "enter" => KeyCode.Return,
            "up" => KeyCode.UpArrow,
            "down" => KeyCode.DownArrow,
            "left" => KeyCode.LeftArrow,
            "right" => KeyCode.RightArrow,
            "shift" => KeyCode.LeftShift,
            "ctrl" or "control" => KeyCode.LeftControl,
            "alt" => KeyCode.LeftAlt,
            _ => KeyCode.None,
        };
        if (alias != KeyCode.None)
        {
            return alias;
        }
        // Letters and digits only: the enum parser would also take numbers and comma lists.
        if (name.Length == 0 || !char.IsAsciiLetter(name[0]) || !name.All(char.IsAsciiLetterOrDigit)
            || !Enum.TryParse<KeyCode>(name, ignoreCase: true, out var key) || key == KeyCode.None)
        {
            return null;
        }
        return key;
    }

    internal static string FormatNumber(double value) => value.ToString("0.####", CultureInfo.InvariantCulture);
}
