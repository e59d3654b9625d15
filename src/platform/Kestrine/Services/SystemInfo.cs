using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestrine;

/// <summary>
/// The machine the player runs on, read from the system once and cached; the graphics values come from the
/// host of the calling thread's engine (none without one). Nothing here throws: what cannot be read is
/// reported as unknown ("Unknown", 0). Any thread for the machine values; graphics on the frame thread.
/// </summary>
public static class SystemInfo
{
    public const string UNKNOWN = "Unknown";

    static readonly Lazy<MachineInfo> sMachine = new(ReadMachine, LazyThreadSafetyMode.ExecutionAndPublication);
    static readonly ConditionalWeakTable<Engine, GraphicsInfo> sGraphics = new();

    /// <summary>The host name.</summary>
    public static string deviceName => sMachine.Value.DeviceName;

    /// <summary>The product name from the firmware tables, or "PC".</summary>
    public static string deviceModel => sMachine.Value.DeviceModel;

    /// <summary>The distribution's name and the kernel, for example "Debian GNU/Linux 12 (bookworm), Linux 6.1.0".</summary>
    public static string operatingSystem => sMachine.Value.OperatingSystem;

    /// <summary>Installed memory in megabytes; 0 when unknown.</summary>
    public static int systemMemorySize => sMachine.Value.MemoryMb;

    public static int processorCount => sMachine.Value.ProcessorCount;

    /// <summary>Processor clock in MHz; 0 when unknown.</summary>
    public static int processorFrequency => sMachine.Value.ProcessorMhz;

    /// <summary>The processor's model name.</summary>
    public static string processorType => sMachine.Value.ProcessorType;

    public static string graphicsDeviceName => Graphics.DeviceName;

    public static string graphicsDeviceVendor => Graphics.DeviceVendor;

    public static string graphicsDeviceVersion => Graphics.DeviceVersion;

    /// <summary>Graphics memory in megabytes; 0 when unknown or headless.</summary>
    public static int graphicsMemorySize => Graphics.MemorySizeMb;

    /// <summary>The graphics interface, for example "OpenGLCore"; "Null" when headless.</summary>
    public static string graphicsDeviceType => Graphics.InterfaceName;

    public static bool graphicsMultiThreaded => Graphics.MultiThreaded;

    static GraphicsInfo Graphics
    {
        get
        {
            var engine = Engine.Current;
            if (engine is null)
            {
                return GraphicsInfo.None;
            }
            if (sGraphics.TryGetValue(engine, out var cached))
            {
                return cached;
            }
            try
            {
                var info = engine.Host.Graphics ?? GraphicsInfo.None;
                sGraphics.AddOrUpdate(engine, info);
                return info;
            }
            catch (Exception)
            {
                return GraphicsInfo.None;
            }
        }
    }

    internal sealed record MachineInfo(string DeviceName, string DeviceModel, string OperatingSystem, int MemoryMb, int ProcessorCount, int ProcessorMhz, string ProcessorType);

    static MachineInfo ReadMachine()
    {
        try
        {
            return ReadMachineUnguarded();
        }
        catch (Exception)
        {
            return new MachineInfo(UNKNOWN, "PC", UNKNOWN, 0, 1, 0, UNKNOWN);
        }
    }

    static MachineInfo ReadMachineUnguarded()
    {
        var cpuInfo = ReadText("/proc/cpuinfo");
        var (cpuModel, cpuMhz) = ParseCpuInfo(cpuInfo);
        if (cpuMhz == 0)
        {
            // Some machines leave "cpu MHz" out; the frequency driver knows the top clock in kHz.
            var khz = ReadText("/sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq") ?? ReadText("/sys/devices/system/cpu/cpu0/cpufreq/scaling_cur_freq");
            if (long.TryParse(khz?.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var k) && k > 0)
            {
                cpuMhz = (int)(k / 1000);
            }
        }
        return new MachineInfo(
            Safe(() => Environment.MachineName, UNKNOWN),
            NonEmpty(ReadText("/sys/devices/virtual/dmi/id/product_name")?.Trim(), "PC"),
            FormatOperatingSystem(ParseOsRelease(ReadText("/etc/os-release")), ReadText("/proc/sys/kernel/osrelease")?.Trim()),
            ParseMemTotalMb(ReadText("/proc/meminfo")),
            Safe(() => Environment.ProcessorCount, 1),
            cpuMhz,
            NonEmpty(cpuModel, Safe(() => RuntimeInformation.ProcessArchitecture.ToString(), UNKNOWN)));
    }

    internal static string FormatOperatingSystem(string? prettyName, string? kernelRelease)
    {
        var name = NonEmpty(prettyName, Safe(() => RuntimeInformation.OSDescription, UNKNOWN));
        var kernel = NonEmpty(kernelRelease, Safe(() => Environment.OSVersion.Version.ToString(), ""));
        return kernel.Length == 0 ? name : $"{name}, Linux {kernel}";
    }

    /// <summary>PRETTY_NAME of an os-release file, unquoted; null when absent.</summary>
    internal static string? ParseOsRelease(string? text)
    {
        foreach (var line in Lines(text))
        {
            if (line.StartsWith("PRETTY_NAME=", StringComparison.Ordinal))
            {
                var value = line["PRETTY_NAME=".Length..].Trim();
                if (value.Length >= 2 && value[0] is '"' or '\'' && value[^1] == value[0])
                {
                    value = value[1..^1];
                }
                return value.Length > 0 ? value : null;
            }
        }
        return null;
    }

    /// <summary>MemTotal of /proc/meminfo in megabytes; 0 when absent.</summary>
    internal static int ParseMemTotalMb(string? text)
    {
        foreach (var line in Lines(text))
        {
            if (!line.StartsWith("MemTotal:", StringComparison.Ordinal))
            {
                continue;
            }
            var parts = line["MemTotal:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length > 0 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var kb))
            {
                return (int)Math.Min(int.MaxValue, kb / 1024);
            }
        }
        return 0;
    }

    /// <summary>The first "model name" and "cpu MHz" (rounded) of /proc/cpuinfo; null and 0 when absent.</summary>
    internal static (string? model, int mhz) ParseCpuInfo(string? text)
    {
        string? model = null;
        var mhz = 0;
        foreach (var line in Lines(text))
        {
            var colon = line.IndexOf(':');
            if (colon < 0)
            {
                continue;
            }
            var key = line[..colon].Trim();
            var value = line[(colon + 1)..].Trim();
            if (model is null && key == "model name" && value.Length > 0)
            {
                model = value;
            }
            else if (mhz == 0 && key == "cpu MHz" && double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0)
            {
                mhz = (int)Math.Round(m);
            }
        }
        return (model, mhz);
    }

    static IEnumerable<string> Lines(string? text) => text is null ? [] : text.Split('\n');

    static string? ReadText(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    static string NonEmpty(string? value, string fallback) => string.IsNullOrWhiteSpace(value) ? fallback : value;

    static T Safe<T>(Func<T> read, T fallback)
    {
        try
        {
            return read();
        }
        catch (Exception)
        {
            return fallback;
        }
    }
}
