/*
 * Tests opening addresses at two levels: DesktopUrlOpener, which starts a program, and the static
 * UrlOpener, which returns an operation and raises openFailed. Small shell scripts in a temporary
 * folder play the opener, and Services.Replace puts them into an engine for the UrlOpener tests.
 * RunUntilDone then pumps frames until the operations settle, since the outcome of a started
 * program is delivered through the frame thread. MakeRecorder captures the arguments a script
 * received, so tests can check what was passed or that nothing was.
 */
using Kestrine;

namespace Quenlith.Tests.Platform.Kestrine.Services;

public class UrlOpenerTests : IDisposable
{
    readonly DirectoryInfo mDir = Directory.CreateTempSubdirectory("quenlith-opener-");

    public void Dispose() => mDir.Delete(true);

    /// <summary>A stand-in for xdg-open that writes how many arguments it got and each one on its own line.</summary>
    DesktopUrlOpener MakeRecorder(string outFile) =>
        MakeScript("recorder.sh", $"{{ echo \"$#\"; for a in \"$@\"; do printf '%s\\n' \"$a\"; done; }} > '{outFile}.tmp' && mv '{outFile}.tmp' '{outFile}'");

    /// <summary>
    /// The rows hold characters that a shell would split or expand: spaces, &amp;, ;, $( ),
    /// backticks and quotes. The address reaches the script as a positional argument and not as
    /// script text, so it must come back literally.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/quenlith?a=1&b=2")]
    [InlineData("tel:+15550100")]
    [InlineData("5550100")]
    [InlineData("https://example.org/a b; touch /tmp/quenlith-pwned $(id) `id` 'q' \"dq\"")]
    public void Open_PassesTheAddressUnchangedAsOneArgument(string address)
    {
        var outFile = Path.Combine(mDir.FullName, "args.txt");
        var opener = MakeRecorder(outFile);

        opener.Open(address);

        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The recorder writes under a temporary name and renames at the end, so once the file
        // exists its content is complete.
        while (!File.Exists(outFile) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(20);
        }
        var lines = File.ReadAllLines(outFile);
        // The first line is the argument count; 1 shows that the spaces did not split the address.
        Assert.Equal("1", lines[0]);
        Assert.Equal(address, lines[1]);
        // This file would appear if a shell had run the touch command embedded in the last row.
        Assert.False(File.Exists("/tmp/quenlith-pwned"));
    }

    [Fact]
    public void Open_WithAMissingOpener_LogsAWarningAndGoesOn()
    {
        using var engine = new Engine(new EngineOptions { AssetsRoot = mDir.FullName, DataDir = Path.Combine(mDir.FullName, "data") });
        var log = new MemoryLogSink();
        engine.AddLogSink(log);

        // Calls the opener directly, without UrlOpener: a program that cannot be started must end
        // in a warning and not in an exception.
        new DesktopUrlOpener(Path.Combine(mDir.FullName, "no-such-opener")).Open("https://example.org");

        Assert.True(log.ContainsPrefix("Cannot open https://example.org", LogLevel.Warning));
    }

    /// <summary>
    /// An opener that runs a shell script through the shell. The script itself is not run: tests running side by
    /// side start children all the time, and a child forked while the script was being written holds it open for
    /// writing until it runs its own program, so running the script at that moment fails with "Text file busy".
    /// </summary>
    DesktopUrlOpener MakeScript(string name, string body)
    {
        var script = Path.Combine(mDir.FullName, name);
        File.WriteAllText(script, body + "\n");
        // The shell takes the script path as its first argument, and the address that follows
        // becomes $1 inside the script.
        return new DesktopUrlOpener("/bin/sh", [script]);
    }

    /// <summary>
    /// Enumerates operations repeatedly, so pass a finished list; a lazy query that calls Open
    /// would open the addresses again on each pass. The 20 second limit makes a lost completion
    /// fail with the address named.
    /// </summary>
    static void RunUntilDone(Engine engine, IEnumerable<UrlOpenOperation> operations)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (operations.Any(o => !o.isDone) && DateTime.UtcNow < deadline)
        {
            engine.RunFrame();
            Thread.Sleep(2);
        }
        Assert.All(operations, o => Assert.True(o.isDone, $"{o.address} never completed"));
    }

    [Fact]
    public void Open_AnOpenerThatEndsAtOnce_IsOpenedEveryTime()
    {
        using var engine = new Engine(new EngineOptions { AssetsRoot = mDir.FullName, DataDir = Path.Combine(mDir.FullName, "data") });
        var log = new MemoryLogSink();
        engine.AddLogSink(log);
        engine.Services.Replace<IUrlOpener>(MakeScript("quick.sh", "echo opened; exit 0"));
        var failures = new List<string>();
        UrlOpener.openFailed += (address, _) => failures.Add(address);

        // ToList starts the 20 openings once and keeps their operations. With scripts that end at
        // once, an exit may come before anything has begun to watch for it, and repeating gives
        // such a race more chances to show.
        var operations = Enumerable.Range(0, 20).Select(i => UrlOpener.Open($"https://example.org/{i}")).ToList();
        RunUntilDone(engine, operations);

        Assert.All(operations, o => Assert.True(o.opened, o.error));
        Assert.Empty(failures);
        Assert.False(log.ContainsPrefix(DesktopUrlOpener.LOG_CANNOT_OPEN, LogLevel.Warning));
    }

    /// <summary>
    /// The opener's own error text comes first when there is any. Without it, status 3 has a fixed
    /// sentence, and another status such as 9 is reported by its number.
    /// </summary>
    [Theory]
    [InlineData("echo \"xdg-open: no method available for opening 'tel:5550100'\" >&2; exit 3", "xdg-open: no method available for opening 'tel:5550100'")]
    [InlineData("exit 3", "no program on this desktop opens it")]
    [InlineData("exit 9", "the opener ended with status 9")]
    public void Open_AnOpenerThatFails_ReportsWhyOnTheFrameThread(string script, string reason)
    {
        using var engine = new Engine(new EngineOptions { AssetsRoot = mDir.FullName, DataDir = Path.Combine(mDir.FullName, "data") });
        var log = new MemoryLogSink();
        engine.AddLogSink(log);
        engine.Services.Replace<IUrlOpener>(MakeScript("fails.sh", script));
        var failures = new List<(string, string)>();
        UrlOpener.openFailed += (address, why) => failures.Add((address, why));

        var operation = UrlOpener.Open("tel:5550100");
        RunUntilDone(engine, [operation]);

        Assert.False(operation.opened);
        Assert.Equal(reason, operation.error);
        // One exact pair also shows that the failure is announced once, with the same reason that
        // the operation and the log carry.
        Assert.Equal([("tel:5550100", reason)], failures);
        Assert.True(log.Contains(DesktopUrlOpener.LOG_CANNOT_OPEN + "tel:5550100: " + reason));
    }

    [Fact]
    public void Open_AnOpenerWhoseProgramKeepsItsOutput_StillReportsOnceItEnds()
    {
        using var engine = new Engine(new EngineOptions { AssetsRoot = mDir.FullName, DataDir = Path.Combine(mDir.FullName, "data") });
        // The opener starts a program that lives on with its output pipes (a browser does), then ends.
        engine.Services.Replace<IUrlOpener>(MakeScript("spawns.sh", "sleep 5 &\nexit 0"));

        var operation = UrlOpener.Open("https://example.org");
        RunUntilDone(engine, [operation]);

        Assert.True(operation.opened, operation.error);
    }

    /// <summary>
    /// A single dash counts too, so the rule looks at the first character and not at a list of
    /// known options.
    /// </summary>
    [Theory]
    [InlineData("-h")]
    [InlineData("--version")]
    [InlineData("-")]
    public void Open_AnAddressThatLooksLikeAnOption_NeverReachesTheOpener(string address)
    {
        using var engine = new Engine(new EngineOptions { AssetsRoot = mDir.FullName, DataDir = Path.Combine(mDir.FullName, "data") });
        var outFile = Path.Combine(mDir.FullName, "args.txt");
        engine.Services.Replace<IUrlOpener>(MakeRecorder(outFile));
        var failures = new List<string>();
        UrlOpener.openFailed += (a, _) => failures.Add(a);

        var operation = UrlOpener.Open(address);
        RunUntilDone(engine, [operation]);

        Assert.False(operation.opened);
        Assert.Equal(DesktopUrlOpener.REASON_DASH, operation.error);
        Assert.Equal([address], failures);
        // A recorder that had been started by mistake needs a moment to write its file; checking
        // at once could miss it.
        Thread.Sleep(100);
        Assert.False(File.Exists(outFile));
    }

    [Fact]
    public void Open_AMissingOpener_FailsTheOperationAtOnce()
    {
        using var engine = new Engine(new EngineOptions { AssetsRoot = mDir.FullName, DataDir = Path.Combine(mDir.FullName, "data") });
        engine.Services.Replace<IUrlOpener>(new DesktopUrlOpener(Path.Combine(mDir.FullName, "no-such-opener")));

        // No frame is run before the checks: a program that cannot start is known inside Open, so
        // the returned operation is already done.
        var operation = UrlOpener.Open("https://example.org");

        Assert.True(operation.isDone);
        Assert.False(operation.opened);
        Assert.False(string.IsNullOrEmpty(operation.error));
    }
}
