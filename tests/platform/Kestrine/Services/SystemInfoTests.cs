/*
 * Checks the text parsers of SystemInfo with fixed samples, then its live properties against the
 * running machine and the engine host. The parsers take the file content as a string, so their
 * cases need no Linux system, while the live checks look for the /proc and /etc files before
 * relying on them.
 */
using Kestrine;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Platform.Kestrine.Services;

public class SystemInfoTests
{
    [Fact]
    public void ParseCpuInfo_TakesTheFirstModelAndRoundedClock()
    {
        // The first processor block wins: 2445.606 rounds up to 2446, and the second block's model
        // and 1000.0 clock are ignored. Text without these keys, or null, gives a null model and a
        // clock of 0.
        var text = "processor\t: 0\nvendor_id\t: AuthenticAMD\nmodel name\t: AMD EPYC 7B13\ncpu MHz\t\t: 2445.606\n\nprocessor\t: 1\nmodel name\t: Other\ncpu MHz\t\t: 1000.0\n";

        Assert.Equal(("AMD EPYC 7B13", 2446), SystemInfo.ParseCpuInfo(text));
        Assert.Equal((null, 0), SystemInfo.ParseCpuInfo("processor : 0\nBogoMIPS : 50.00\n"));
        Assert.Equal((null, 0), SystemInfo.ParseCpuInfo(null));
    }

    /// <summary>
    /// The file counts in kB and the result is in units of 1024 kB: 24680644 / 1024 is about
    /// 24102.19, expected as 24102. A missing line and null text both give 0.
    /// </summary>
    [Theory]
    [InlineData("MemTotal:       24680644 kB\nMemFree: 1 kB\n", 24102)]
    [InlineData("MemFree: 1 kB\n", 0)]
    [InlineData(null, 0)]
    public void ParseMemTotalMb_ReadsMemTotal(string? text, int expected)
    {
        Assert.Equal(expected, SystemInfo.ParseMemTotalMb(text));
    }

    /// <summary>
    /// Double quotes, single quotes and no quotes are accepted, and a NAME line is not taken for
    /// PRETTY_NAME, even when it comes first.
    /// </summary>
    [Theory]
    [InlineData("NAME=\"Debian GNU/Linux\"\nPRETTY_NAME=\"Debian GNU/Linux 12 (bookworm)\"\n", "Debian GNU/Linux 12 (bookworm)")]
    [InlineData("PRETTY_NAME='Fedora Linux 40'\n", "Fedora Linux 40")]
    [InlineData("PRETTY_NAME=Alpine\n", "Alpine")]
    [InlineData("NAME=x\n", null)]
    public void ParseOsRelease_ReadsPrettyName(string text, string? expected)
    {
        Assert.Equal(expected, SystemInfo.ParseOsRelease(text));
    }

    [Fact]
    public void FormatOperatingSystem_JoinsNameAndKernel()
    {
        Assert.Equal("Debian GNU/Linux 12 (bookworm), Linux 6.1.0-18-amd64", SystemInfo.FormatOperatingSystem("Debian GNU/Linux 12 (bookworm)", "6.1.0-18-amd64"));
    }

    [Fact]
    public void MachineValues_ComeFromThisMachine()
    {
        Assert.Equal(Environment.ProcessorCount, SystemInfo.processorCount);
        Assert.Equal(Environment.MachineName, SystemInfo.deviceName);
        Assert.NotEmpty(SystemInfo.deviceModel);
        Assert.NotEmpty(SystemInfo.processorType);
        Assert.True(SystemInfo.processorFrequency >= 0);
        if (File.Exists("/proc/meminfo"))
        {
            Assert.True(SystemInfo.systemMemorySize > 0);
        }
        if (File.Exists("/etc/os-release"))
        {
            // Only the start is compared, because the kernel part follows the name.
            Assert.StartsWith(SystemInfo.ParseOsRelease(File.ReadAllText("/etc/os-release"))!, SystemInfo.operatingSystem);
        }
    }

    [Fact]
    public void GraphicsValues_ComeFromTheEngineHost()
    {
        // Read before this test makes its player, so the value has to come from the fallback
        // description.
        Assert.Equal(GraphicsInfo.None.InterfaceName, SystemInfo.graphicsDeviceType);
        using var player = new HeadlessPlayer();

        Assert.Equal(
            (GraphicsInfo.None.DeviceName, GraphicsInfo.None.DeviceVendor, GraphicsInfo.None.DeviceVersion, 0, "Null", false),
            (SystemInfo.graphicsDeviceName, SystemInfo.graphicsDeviceVendor, SystemInfo.graphicsDeviceVersion, SystemInfo.graphicsMemorySize, SystemInfo.graphicsDeviceType, SystemInfo.graphicsMultiThreaded));
    }
}
