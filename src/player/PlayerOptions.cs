/*
 * Turns the command-line arguments into one checked options object, or stops with an exception
 * whose message is a single line for the user. Parse walks the arguments once, and each option's
 * text goes through a small static parser that returns a usable value or throws. Checks that
 * involve more than one option wait until the loop is over, so the order of the options does not
 * matter to them. The setters are private, so callers only read the result. Parse fills a new
 * object on each call and keeps no static state, which lets StartupProfile parse the same
 * arguments on a worker thread.
 */
using System.Globalization;
using Kestrine;

namespace Quenlith.Player;

/// <summary>A command line the player cannot run: the message says what is wrong, in one line.</summary>
public sealed class PlayerUsageException(string message) : Exception(message);

/// <summary>The player's command line, parsed and checked. Read once at start-up; engine service of the run.</summary>
public sealed class PlayerOptions
{
    public const int DEFAULT_WIDTH = HeadlessHost.DEFAULT_WIDTH;
    public const int DEFAULT_HEIGHT = HeadlessHost.DEFAULT_HEIGHT;
    public const float DEFAULT_DELTA_TIME = 1f / 60f;
    /// <summary>
    /// Both limits are inclusive and apply to each side separately: ParseSize takes 64x8192 but
    /// rejects 63x8192.
    /// </summary>
    public const int MIN_SIZE = 64;
    public const int MAX_SIZE = 8192;
    /// <summary>The notch preset for the default size: a strip at the top and one at the bottom, scaled with the height.</summary>
    public const int NOTCH_TOP = 90;
    public const int NOTCH_BOTTOM = 60;

    /// <summary>The scene by name (--scene NAME); null when given by index or not at all.</summary>
    public string? SceneName { get; private set; }

    /// <summary>The scene by index (--scene INDEX); null when given by name or from a file.</summary>
    public int? SceneIndex { get; private set; }

    /// <summary>
    /// Excludes SceneName and SceneIndex: Parse throws when a scene is also given. With all three
    /// null, StartupProfile names its profile as for index 0.
    /// </summary>
    public string? SceneFile { get; private set; }

    /// <summary>
    /// Program looks for the literal --headless in the raw arguments before anything is parsed, so
    /// a new spelling of the option has to be changed there as well.
    /// </summary>
    public bool Headless { get; private set; }

    /// <summary>--dt: a fixed frame time in seconds; headless runs use 1/60 s without it.</summary>
    public float? DeltaTime { get; private set; }

    /// <summary>
    /// Null when not given, otherwise at least 1.
    /// </summary>
    public int? Frames { get; private set; }

    public string? InputFile { get; private set; }

    public string? ScreenshotPath { get; private set; }

    public int Width { get; private set; } = DEFAULT_WIDTH;

    public int Height { get; private set; } = DEFAULT_HEIGHT;

    /// <summary>--safe-area as given: pixels from the top-left of the window; null for the whole window.</summary>
    public Rect? SafeAreaTopLeft { get; private set; }

    /// <summary>The safe area in screen pixels (origin bottom-left) as the hosts take it; null for the whole window.</summary>
    public Rect? SafeArea => SafeAreaTopLeft is { } r ? new Rect(r.x, Height - r.y - r.height, r.width, r.height) : null;

    public string? DataDir { get; private set; }

    public string? LogFile { get; private set; }

    /// <summary>--ar KEY=VALUE settings, kept for the AR layer (a later KEY replaces an earlier one).</summary>
    public IReadOnlyDictionary<string, string> Ar => mAr;

    public int? Seed { get; private set; }

    /// <summary>--antialiasing: how the window smooths edges (auto: multisampling on a real graphics device, none on software GL).</summary>
    public AntialiasingMode Antialiasing { get; private set; } = AntialiasingMode.Auto;

    /// <summary>
    /// StartupProfile tests the raw arguments for --help and -h itself instead of reading this, so
    /// a new alias has to be added there too.
    /// </summary>
    public bool Help { get; private set; }

    /// <summary>
    /// Keys compare ordinally, so "Mode" and "mode" are two settings.
    /// </summary>
    readonly Dictionary<string, string> mAr = new(StringComparer.Ordinal);

    /// <summary>Frame time the engine runs with: the --dt value, 1/60 s headless, null (measured) in a window.</summary>
    public float? EffectiveDeltaTime => DeltaTime ?? (Headless ? DEFAULT_DELTA_TIME : null);

    /// <summary>Parses the arguments (as "--name value" or "--name=value"); throws <see cref="PlayerUsageException"/>.</summary>
    public static PlayerOptions Parse(IReadOnlyList<string> args)
    {
        var o = new PlayerOptions();
        // Held as text until the loop ends, because its check needs the final window size and
        // --size may come after --safe-area.
        string? safeArea = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            var eq = arg.IndexOf('=');
            // Splits at the first '=' only, so --ar=KEY=VALUE leaves KEY=VALUE as the value. The
            // name needs at least one character after the dashes: "--=x" has its '=' at index 2,
            // stays whole and ends up as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            // Gives the inline text if there is any, otherwise consumes the next argument by
            // advancing the loop's own index. Call it once per option: a second call would swallow
            // another argument. The next argument is taken as it stands, even with a leading dash,
            // which is what makes "--seed -5" work.
            string Value()
            {
                if (inline is not null)
                {
                    return inline;
                }
                if (i + 1 >= args.Count)
                {
                    throw new PlayerUsageException($"{arg} needs a value");
                }
                return args[++i];
            }
            // An inline value counts even when empty, so "--headless=" is refused just like
            // "--headless=1".
            void NoValue()
            {
                if (inline is not null)
                {
                    throw new PlayerUsageException($"{arg} takes no value");
                }
            }
            switch (arg)
            {
                case "--help":
                case "-h":
                    NoValue();
                    // Parsing goes on after this, so a bad option elsewhere on the line still
                    // throws.
                    o.Help = true;
                    break;
                case "--scene":
                    o.SetScene(Value());
                    break;
                case "--scene-file":
                    o.SceneFile = NonEmpty(arg, Value());
                    break;
                case "--headless":
                    NoValue();
                    o.Headless = true;
                    break;
                case "--dt":
                    o.DeltaTime = ParseSeconds(arg, Value());
                    break;
                case "--frames":
                    o.Frames = ParsePositive(arg, Value());
                    break;
                case "--input":
                    o.InputFile = NonEmpty(arg, Value());
                    break;
                case "--screenshot":
                    o.ScreenshotPath = NonEmpty(arg, Value());
                    break;
                case "--size":
                    (o.Width, o.Height) = ParseSize(arg, Value());
                    break;
                case "--safe-area":
                    safeArea = NonEmpty(arg, Value());
                    break;
                case "--data-dir":
                    o.DataDir = NonEmpty(arg, Value());
                    break;
                case "--log":
                    o.LogFile = NonEmpty(arg, Value());
                    break;
                case "--ar":
                    o.AddAr(Value());
                    break;
                case "--seed":
                    o.Seed = ParseInt(arg, Value());
                    break;
                case "--antialiasing":
                    o.Antialiasing = ParseAntialiasing(arg, Value());
                    break;
                default:
                    throw new PlayerUsageException(arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}' (options start with --)");
            }
        }
        // Runs after the loop, when Width and Height hold either the --size values or the
        // defaults.
        if (safeArea is not null)
        {
            o.SafeAreaTopLeft = ParseSafeArea(safeArea, o.Width, o.Height);
        }
        if (o.SceneFile is not null && (o.SceneName is not null || o.SceneIndex is not null))
        {
            throw new PlayerUsageException("--scene and --scene-file cannot be used together");
        }
        // A request for help is let through, since the combination only matters to a real run.
        if (o.Headless && o.ScreenshotPath is not null && !o.Help)
        {
            throw new PlayerUsageException("--screenshot needs a window: leave out --headless (use xvfb-run -a when there is no display)");
        }
        return o;
    }

    /// <summary>The notch preset for a window size: top and bottom strips scaled from the default height.</summary>
    public static Rect NotchSafeArea(int width, int height)
    {
        // Scales in proportion to the height and rounds to whole pixels: at half the default
        // height the strips are 45 and 30. The result counts from the top-left, as --safe-area
        // does; SafeArea flips it. In a window 1170 high, y 90 and height 1020 become y 1170 - 90
        // - 1020 = 60.
        var top = (int)MathF.Round(NOTCH_TOP * height / (float)DEFAULT_HEIGHT);
        var bottom = (int)MathF.Round(NOTCH_BOTTOM * height / (float)DEFAULT_HEIGHT);
        return new Rect(0, top, width, height - top - bottom);
    }

    void SetScene(string value)
    {
        // Must come before the digit test, because All is true for an empty string and would send
        // it down the index branch.
        value = NonEmpty("--scene", value);
        // Only ASCII digits make an index: "007" is index 7, while "-1" is a name. A run of digits
        // too large for an int is an error, not a name. Each branch clears the other property, so
        // with repeated --scene options the last one wins.
        if (value.All(char.IsAsciiDigit))
        {
            SceneIndex = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var index)
                ? index
                : throw new PlayerUsageException($"--scene: '{value}' is not a scene index");
            SceneName = null;
        }
        else
        {
            SceneName = value;
            SceneIndex = null;
        }
    }

    void AddAr(string value)
    {
        var eq = value.IndexOf('=');
        // The first test also covers a missing '=' (index -1) and must stay first, since the slice
        // after it would throw on a negative length.
        if (eq <= 0 || value[..eq].Trim().Length == 0)
        {
            throw new PlayerUsageException($"--ar: '{value}' is not KEY=VALUE");
        }
        // The key is trimmed but the value is kept exactly: "a = b=c" stores " b=c" under "a", and
        // "a=" stores an empty string.
        mAr[value[..eq].Trim()] = value[(eq + 1)..];
    }

    /// <summary>
    /// Rejects blank text but returns the value untrimmed, so spaces around a path survive.
    /// </summary>
    static string NonEmpty(string option, string value) => value.Trim().Length > 0 ? value : throw new PlayerUsageException($"{option} needs a value");

    static int ParseInt(string option, string value) => int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
        ? n
        : throw new PlayerUsageException($"{option}: '{value}' is not a whole number");

    /// <summary>
    /// No sign or spaces are accepted, so "+5" fails as "0" does, and so does a number beyond the
    /// int range.
    /// </summary>
    static int ParsePositive(string option, string value) => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
        ? n
        : throw new PlayerUsageException($"{option}: '{value}' is not a whole number above 0");

    /// <summary>
    /// Signs and exponents are refused, so "1e-2" fails, and the decimal mark is a point whatever
    /// the system's culture. The range test also stops NaN and Infinity, which TryParse can return.
    /// </summary>
    static float ParseSeconds(string option, string value) =>
        float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s) && s > 0 && s <= 1
            ? s
            : throw new PlayerUsageException($"{option}: '{value}' is not a frame time in seconds (above 0, at most 1; for example 0.0333)");

    static (int, int) ParseSize(string option, string value)
    {
        // Lower-casing first lets "540X1170" through. A number too large for an int fails to parse
        // and gets the format message, not the range one.
        var parts = value.ToLowerInvariant().Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h))
        {
            if (w < MIN_SIZE || h < MIN_SIZE || w > MAX_SIZE || h > MAX_SIZE)
            {
                throw new PlayerUsageException($"{option}: {w}x{h} is outside {MIN_SIZE}..{MAX_SIZE} pixels per side");
            }
            return (w, h);
        }
        throw new PlayerUsageException($"{option}: '{value}' is not WIDTHxHEIGHT (for example 540x1170)");
    }

    static Rect ParseSafeArea(string value, int width, int height)
    {
        if (value.Equals("notch", StringComparison.OrdinalIgnoreCase))
        {
            return NotchSafeArea(width, height);
        }
        var parts = value.Split(',');
        var numbers = new int[4];
        // The length test must come first: it keeps the index within the four slots. The lambda
        // fills numbers as All pulls the parts through, so all four are set once the test passes.
        // Spaces around a part are fine; a minus sign is not, so x and y cannot be negative.
        if (parts.Length != 4 || !parts.Select((p, i) => int.TryParse(p.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i])).All(ok => ok))
        {
            throw new PlayerUsageException($"--safe-area: '{value}' is not X,Y,W,H (pixels from the top-left) or notch");
        }
        var (x, y, w, h) = (numbers[0], numbers[1], numbers[2], numbers[3]);
        // In long: a position and size near int.MaxValue would wrap around and seem to fit.
        if (w <= 0 || h <= 0 || (long)x + w > width || (long)y + h > height)
        {
            throw new PlayerUsageException($"--safe-area: {x},{y},{w},{h} does not fit in the {width}x{height} window");
        }
        return new Rect(x, y, w, h);
    }

    /// <summary>
    /// Ignores case, and takes "none" and "multisample" as further spellings of off and msaa.
    /// </summary>
    static AntialiasingMode ParseAntialiasing(string arg, string value) => value.ToLowerInvariant() switch
    {
        "auto" => AntialiasingMode.Auto,
        "off" or "none" => AntialiasingMode.Off,
        "smooth" => AntialiasingMode.Smooth,
        "msaa" or "multisample" => AntialiasingMode.Multisample,
        _ => throw new PlayerUsageException($"{arg}: '{value}' is not auto, off, smooth or msaa"),
    };

    /// <summary>
    /// Plain text with no interpolation: the sizes and the option list are written out by hand and
    /// have to be kept in step with the constants and the switch in Parse.
    /// </summary>
    public const string USAGE = """
        Usage: Quenlith [options]

          --scene NAME|INDEX     scene of the scene list to start with (default: index 0)
          --scene-file PATH      start with a scene data file outside the scene list
          --headless             no window and no GL; fixed frame time (1/60 s unless --dt)
          --dt SECONDS           fixed frame time in seconds
          --frames N             quit after N frames (a headless run needs this or an input script ending in quit)
          --input FILE           play an input script (see README.md, "Input scripts")
          --screenshot PATH      save a PNG of the last frame before exiting (window only)
          --size WxH             window size in pixels (default 540x1170)
          --safe-area X,Y,W,H    safe area in pixels from the top-left, or "notch" (90 px top, 60 px bottom, scaled)
          --data-dir DIR         persistent data folder (the cache folder goes beside it)
          --log FILE             also write the log to FILE
          --ar KEY=VALUE         setting for the AR layer (repeatable)
          --seed N               seed of the shared random generator
          --antialiasing MODE    auto (multisampling on a real GPU, none on software GL), off, smooth or msaa
          --help                 show this help

        Exit status: 0 when the run ended as asked (frames done, quit, window closed), 1 when it could not run
        (missing scene, bad input script, no display), 2 for a bad command line.
        """;
}
