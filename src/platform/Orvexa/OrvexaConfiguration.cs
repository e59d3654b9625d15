using System.Globalization;
using System.Text.Json;
using Kestrine;

namespace Orvexa;

/// <summary>
/// Overrides of the AR settings as KEY=VALUE pairs (the player's <c>--ar</c> options), registered as an engine
/// service where the engine is made, so that the AR layer finds them without knowing the player.
/// </summary>
public sealed class OrvexaOverrides(IReadOnlyDictionary<string, string> values)
{
    public IReadOnlyDictionary<string, string> Values { get; } = values;
}

/// <summary>
/// What the simulated device can do, read from assets/ar/config.json and then overridden by KEY=VALUE pairs.
/// Keys are the file's property names, nested ones joined by dots ("playMode.type"); lists are comma-separated
/// in an override ("focusModes=FOCUS_MODE_FIXED,FOCUS_MODE_MACRO"). Keys and enumeration names ignore case.
/// A bad key or value is logged as an error naming it and leaves the setting as it was.
/// </summary>
public sealed class OrvexaConfiguration
{
    public const string FILE = "ar/config.json";

    /// <summary>Whether device tracking starts with the AR engine.</summary>
    public bool DeviceTrackingAutoStart { get; private set; } = true;

    /// <summary>The pose source the device reports.</summary>
    public FusionProvider FusionProvider { get; private set; } = FusionProvider.SENSOR_FUSION;

    public bool AnchorsSupported { get; private set; } = true;

    /// <summary>
    /// True when the AR engine runs inside an editor's play mode rather than on a phone. False by default: the
    /// desktop player stands in for the phone, so apps behave as on a device (full-size content, the device's
    /// fade ranges, recordings made and refused as a phone would). The editor profile is a setting
    /// (<c>--ar playMode.editor=true</c>) for the tools that want it, recording playback among them.
    /// </summary>
    public bool PlayModeEditor { get; private set; }

    /// <summary>Where the camera picture comes from; apps that prepare a playback set it before the engine starts. Frame thread.</summary>
    public PlayModeType PlayModeType { get; set; } = PlayModeType.SIMULATOR;

    /// <summary>The recorded sequence for <see cref="PlayModeType.RECORDING"/>, relative to the assets folder unless absolute; apps may set it (null counts as empty). Frame thread.</summary>
    public string RecordingPath
    {
        get => mRecordingPath;
        set => mRecordingPath = value ?? "";
    }

    string mRecordingPath = "";

    /// <summary>
    /// The camera of <see cref="PlayModeType.WEBCAM"/>: a video device (/dev/videoN) or a video file that stands in
    /// for one; empty for the machine's first video device.
    /// </summary>
    public string WebcamDevice { get; private set; } = "";

    /// <summary>How many image targets may be tracked at the same time; apps may change it while running (negative counts as 0). Frame thread.</summary>
    public int MaxSimultaneousImageTargets
    {
        get => mMaxSimultaneousImageTargets;
        set => mMaxSimultaneousImageTargets = Math.Max(0, value);
    }

    int mMaxSimultaneousImageTargets = 4;

    /// <summary>
    /// The image limit the configuration gives (4 unless set), which apps that raise <see cref="MaxSimultaneousImageTargets"/>
    /// for a while put back when they are done.
    /// </summary>
    public int ConfiguredMaxSimultaneousImageTargets { get; private set; } = 4;

    public IReadOnlyList<FocusMode> SupportedFocusModes { get; private set; } =
        [FocusMode.FOCUS_MODE_FIXED, FocusMode.FOCUS_MODE_CONTINUOUSAUTO, FocusMode.FOCUS_MODE_TRIGGERAUTO, FocusMode.FOCUS_MODE_INFINITY];

    public bool HasFlashTorch { get; private set; }

    /// <summary>Whether the device pose observer takes a change of static mode (false: the change is refused).</summary>
    public bool StaticModeSupported { get; private set; } = true;

    /// <summary>Whether a device tracking reset succeeds (false: the reset is refused and tracking goes on).</summary>
    public bool DeviceResetSupported { get; private set; } = true;

    /// <summary>Where cloud recognition asks: "inprocess" (the service in this process, when the app provides one) or an http URL.</summary>
    public string CloudEndpoint { get; private set; } = "inprocess";

    /// <summary>The cloud key pair's file (JSON with accessKey and secretKey), relative to the assets folder unless absolute.</summary>
    public string CloudKeysFile { get; private set; } = "ar/cloud-keys.json";

    /// <summary>A key pair given as settings instead of the key file (empty: the file's).</summary>
    public string CloudAccessKey { get; private set; } = "";
    public string CloudSecretKey { get; private set; } = "";

    /// <summary>How long one cloud request may take.</summary>
    public double CloudTimeoutSeconds { get; private set; } = 10;

    /// <summary>The client version cloud requests announce (the service may refuse old ones).</summary>
    public string CloudClientVersion { get; private set; } = "1.0.0";

    /// <summary>Seconds the device's clock is off when it dates cloud requests (a phone with a wrong date).</summary>
    public double CloudClockOffsetSeconds { get; private set; }

    /// <summary>A fault the in-process cloud service plays (NONE, UNAVAILABLE, SUSPENDED, DROP, SLOW), so its errors can be brought about without a process.</summary>
    public string CloudServiceFault { get; private set; } = "NONE";

    /// <summary>Where the session recorder keeps its recordings: relative to the persistent data folder unless absolute.</summary>
    public string RecordingsFolder { get; private set; } = "Recordings";

    /// <summary>
    /// Free space (bytes) the recordings folder's disk must keep: a recording does not start below it and stops when
    /// the disk fills up to it. Apps may change it while running (negative counts as 0). Frame thread.
    /// </summary>
    public long RecordingMinFreeSpaceBytes
    {
        get => mRecordingMinFreeSpaceBytes;
        set => mRecordingMinFreeSpaceBytes = Math.Max(0, value);
    }

    long mRecordingMinFreeSpaceBytes = 100L * 1024 * 1024;

    /// <summary>A start error the recorder's sources report (NONE: they work), to try an app's error texts with.</summary>
    public RecordingStartError RecordingSimulatedStartError { get; private set; } = RecordingStartError.NONE;

    /// <summary>After this many recorded frames the camera source fails and the recording stops (0: never).</summary>
    public int RecordingSimulatedSourceErrorAfterFrames { get; private set; }

    /// <summary>Seconds that saving a stopped recording takes on top of the real work (slow storage; 0: none).</summary>
    public double RecordingSimulatedSaveSeconds { get; private set; }

    /// <summary>The version string the AR library reports.</summary>
    public string Version { get; private set; } = "1.0.0";

    /// <summary>A start-up failure to simulate (NONE starts normally), for testing apps' error screens.</summary>
    public OrvexaInitError SimulatedInitError { get; private set; } = OrvexaInitError.NONE;

    /// <summary>The configuration of an engine, kept by its AR module: read once (file, then the <see cref="OrvexaOverrides"/> service). Frame thread.</summary>
    public static OrvexaConfiguration For(Engine engine) => OrvexaModule.Of(engine).Configuration;

    /// <summary>Reads the file under the assets folder and applies the overrides. Never throws: a missing file gives the defaults and a warning.</summary>
    public static OrvexaConfiguration Load(string assetsRoot, IReadOnlyDictionary<string, string>? overrides = null)
    {
        var config = new OrvexaConfiguration();
        var path = Path.Combine(assetsRoot, FILE);
        if (!File.Exists(path))
        {
            Log.Warning($"{path}: no AR configuration; using the defaults.");
        }
        else
        {
            config.ReadFile(path);
        }
        if (overrides is not null)
        {
            foreach (var (key, value) in overrides)
            {
                config.Apply(key, value, "AR setting");
            }
        }
        return config;
    }

    void ReadFile(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"{path}: expected an object of AR settings.");
                return;
            }
            ReadObject(doc.RootElement, "", path);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"{path}: cannot read the AR configuration ({e.Message}); using the defaults.");
        }
    }

    void ReadObject(JsonElement obj, string prefix, string path)
    {
        foreach (var p in obj.EnumerateObject())
        {
            var key = prefix + p.Name;
            switch (p.Value.ValueKind)
            {
                case JsonValueKind.Object:
                    ReadObject(p.Value, key + ".", path);
                    break;
                case JsonValueKind.Array:
                    var items = p.Value.EnumerateArray().Select(static e => e.ValueKind == JsonValueKind.String ? e.GetString()! : e.GetRawText());
                    Apply(key, string.Join(",", items), path);
                    break;
                case JsonValueKind.String:
                    Apply(key, p.Value.GetString()!, path);
                    break;
                default:
                    Apply(key, p.Value.GetRawText(), path);
                    break;
            }
        }
    }

    /// <summary>Sets one setting from its text; false (and an error naming the source, key and value) when either is bad.</summary>
    internal bool Apply(string key, string value, string source)
    {
        if (!sSetters.TryGetValue(key.Trim(), out var setter))
        {
            Log.Error($"{source}: unknown AR setting '{key}' (known: {string.Join(", ", sSetters.Keys)}).");
            return false;
        }
        var problem = setter(this, value.Trim());
        if (problem is not null)
        {
            Log.Error($"{source}: AR setting '{key}': '{value}' is not {problem}.");
            return false;
        }
        return true;
    }

    // Each setter answers null when it took the value, else what the value should have been.
    static readonly Dictionary<string, Func<OrvexaConfiguration, string, string?>> sSetters = new(StringComparer.OrdinalIgnoreCase)
    {
        ["deviceTrackingAutoStart"] = static (c, v) => Bool(v, x => c.DeviceTrackingAutoStart = x),
        ["fusionProvider"] = static (c, v) => Enum<FusionProvider>(v, x => c.FusionProvider = x),
        ["anchorsSupported"] = static (c, v) => Bool(v, x => c.AnchorsSupported = x),
        ["playMode.editor"] = static (c, v) => Bool(v, x => c.PlayModeEditor = x),
        ["playMode.type"] = static (c, v) => Enum<PlayModeType>(v, x => c.PlayModeType = x),
        ["playMode.recordingPath"] = static (c, v) =>
        {
            c.RecordingPath = v;
            return null;
        },
        ["webcam.device"] = static (c, v) =>
        {
            c.WebcamDevice = v;
            return null;
        },
        ["maxSimultaneousImageTargets"] = static (c, v) =>
        {
            if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 0)
            {
                return "a whole number of at least 0";
            }
            c.MaxSimultaneousImageTargets = n;
            c.ConfiguredMaxSimultaneousImageTargets = n;
            return null;
        },
        ["focusModes"] = static (c, v) =>
        {
            var modes = new List<FocusMode>();
            foreach (var part in v.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                if (!System.Enum.TryParse<FocusMode>(part, true, out var m) || !System.Enum.IsDefined(m))
                {
                    return $"a list of focus modes ({string.Join(", ", System.Enum.GetNames<FocusMode>())})";
                }
                if (!modes.Contains(m))
                {
                    modes.Add(m);
                }
            }
            c.SupportedFocusModes = modes;
            return null;
        },
        ["flashTorch"] = static (c, v) => Bool(v, x => c.HasFlashTorch = x),
        ["staticModeSupported"] = static (c, v) => Bool(v, x => c.StaticModeSupported = x),
        ["deviceResetSupported"] = static (c, v) => Bool(v, x => c.DeviceResetSupported = x),
        ["version"] = static (c, v) =>
        {
            if (v.Length == 0)
            {
                return "a version string";
            }
            c.Version = v;
            return null;
        },
        ["simulatedInitError"] = static (c, v) => Enum<OrvexaInitError>(v, x => c.SimulatedInitError = x),
        ["recording.folder"] = static (c, v) =>
        {
            if (v.Length == 0)
            {
                return "a folder";
            }
            c.RecordingsFolder = v;
            return null;
        },
        ["recording.minFreeSpaceMB"] = static (c, v) =>
        {
            if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var mb) || !(mb >= 0) || mb > 1e9)
            {
                return "a number of megabytes of at least 0";
            }
            c.RecordingMinFreeSpaceBytes = (long)(mb * 1024 * 1024);
            return null;
        },
        ["recording.simulatedStartError"] = static (c, v) => Enum<RecordingStartError>(v, x => c.RecordingSimulatedStartError = x),
        ["recording.simulatedSourceErrorAfterFrames"] = static (c, v) =>
        {
            if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 0)
            {
                return "a whole number of at least 0";
            }
            c.RecordingSimulatedSourceErrorAfterFrames = n;
            return null;
        },
        ["recording.simulatedSaveSeconds"] = static (c, v) =>
        {
            if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || !(t >= 0) || t > 3600)
            {
                return "a number of seconds from 0 to 3600";
            }
            c.RecordingSimulatedSaveSeconds = t;
            return null;
        },
        ["cloud.endpoint"] = static (c, v) =>
        {
            if (v != "inprocess" && !(Uri.TryCreate(v, UriKind.Absolute, out var u) && u.Scheme is "http" or "https"))
            {
                return "\"inprocess\" or an http URL";
            }
            c.CloudEndpoint = v;
            return null;
        },
        ["cloud.serviceFault"] = static (c, v) =>
        {
            if (v.ToUpperInvariant() is not ("NONE" or "UNAVAILABLE" or "SUSPENDED" or "DROP" or "SLOW"))
            {
                return "one of NONE, UNAVAILABLE, SUSPENDED, DROP, SLOW";
            }
            c.CloudServiceFault = v.ToUpperInvariant();
            return null;
        },
        ["cloud.keysFile"] = static (c, v) =>
        {
            c.CloudKeysFile = v;
            return null;
        },
        ["cloud.accessKey"] = static (c, v) =>
        {
            c.CloudAccessKey = v;
            return null;
        },
        ["cloud.secretKey"] = static (c, v) =>
        {
            c.CloudSecretKey = v;
            return null;
        },
        ["cloud.timeoutSeconds"] = static (c, v) =>
        {
            if (!double.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var t) || !(t > 0) || t > 600)
            {
                return "a number of seconds above 0, at most 600";
            }
            c.CloudTimeoutSeconds = t;
            return null;
        },
        ["cloud.clientVersion"] = static (c, v) =>
        {
            if (!System.Version.TryParse(v, out _))
            {
                return "a version such as 1.0.0";
            }
            c.CloudClientVersion = v;
            return null;
        },
        ["cloud.clockOffsetSeconds"] = static (c, v) =>
        {
            if (!double.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var o) || !double.IsFinite(o) || Math.Abs(o) > 1e8)
            {
                return "a number of seconds";
            }
            c.CloudClockOffsetSeconds = o;
            return null;
        },
    };

    static string? Bool(string v, Action<bool> set)
    {
        if (!bool.TryParse(v, out var b))
        {
            return "true or false";
        }
        set(b);
        return null;
    }

    static string? Enum<T>(string v, Action<T> set) where T : struct, Enum
    {
        // Names only: a number would slip through TryParse and name no member.
        if (v.Length == 0 || char.IsDigit(v[0]) || v[0] == '-' || !System.Enum.TryParse<T>(v, true, out var x) || !System.Enum.IsDefined(x))
        {
            return $"one of {string.Join(", ", System.Enum.GetNames<T>())}";
        }
        set(x);
        return null;
    }
}
