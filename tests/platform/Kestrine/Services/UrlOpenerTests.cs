using Kestrine;

namespace Quenlith.Tests.Platform.Kestrine.Services;

public class UrlOpenerTests : IDisposable
{
    readonly DirectoryInfo mDir = Directory.CreateTempSubdirectory("quenlith-opener-");

    public void Dispose() => mDir.Delete(true);

    /// <summary>A stand-in for xdg-open that writes how many arguments it got and each one on its own line.</summary>
    string MakeRecorder(string outFile)
    {
        var script = Path.Combine(mDir.FullName, "recorder.sh");
        File.WriteAllText(script, $"#!/bin/sh\n{{ echo \"$#\"; for a in \"$@\"; do printf '%s\\n' \"$a\"; done; }} > '{outFile}.tmp' && mv '{outFile}.tmp' '{outFile}'\n");
        if (OperatingSystem.IsLinux())
        {
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return script;
    }

    [Theory]
    [InlineData("https://example.org/quenlith?a=1&b=2")]
    [InlineData("tel:+15550100")]
    [InlineData("5550100")]
    [InlineData("https://example.org/a b; touch /tmp/quenlith-pwned $(id) `id` 'q' \"dq\"")]
    public void Open_PassesTheAddressUnchangedAsOneArgument(string address)
    {
        var outFile = Path.Combine(mDir.FullName, "args.txt");
        var opener = new DesktopUrlOpener(MakeRecorder(outFile));

        opener.Open(address);

        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(outFile) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(20);
        }
        var lines = File.ReadAllLines(outFile);
        Assert.Equal("1", lines[0]);
        Assert.Equal(address, lines[1]);
        Assert.False(File.Exists("/tmp/quenlith-pwned"));
    }

    [Fact]
    public void Open_WithAMissingOpener_LogsAWarningAndGoesOn()
    {
        using var engine = new Engine(new EngineOptions { AssetsRoot = mDir.FullName, DataDir = Path.Combine(mDir.FullName, "data") });
        var log = new MemoryLogSink();
        engine.AddLogSink(log);

        new DesktopUrlOpener(Path.Combine(mDir.FullName, "no-such-opener")).Open("https://example.org");

        Assert.True(log.ContainsPrefix("Cannot open https://example.org", LogLevel.Warning));
    }
}
