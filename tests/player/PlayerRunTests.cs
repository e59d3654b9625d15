/*
 * Runs the whole player in-process and checks its exit code, error output and log file. The
 * constructor lays out a small assets folder in a temporary directory; Run fills in $DIR, splits
 * the arguments and calls the player with writers and a window factory of the test's own. Exit
 * code 0 is a run that ended as asked, 1 a request that could not be carried out and 2 a wrong
 * command line. Failures are expected as a single line on the error writer.
 */
using Kestrine;
using Quenlith.Player;
using Quenlith.Tests.Platform.Kestrine.Diagnostics;

namespace Quenlith.Tests.Player;

public sealed class PlayerRunTests : IDisposable
{
    /// <summary>
    /// A new GUID for each test instance keeps tests that run side by side out of each other's
    /// files.
    /// </summary>
    readonly string mDir = Path.Combine(Path.GetTempPath(), "quenlith-tests", Guid.NewGuid().ToString("N"));
    readonly StringWriter mOut = new();
    readonly StringWriter mErr = new();

    public PlayerRunTests()
    {
        Directory.CreateDirectory(Path.Combine(mDir, "assets", "scenes"));
        // The list names 2-Gone, but no file is written for it; the test of a missing scene file
        // depends on that.
        File.WriteAllText(Path.Combine(mDir, "assets", "scenes", "scenes.json"), """{ "scenes": ["0-First", "1-Second", "2-Gone"] }""");
        File.WriteAllText(Path.Combine(mDir, "assets", "scenes", "0-First.json"), """{ "objects": [] }""");
        File.WriteAllText(Path.Combine(mDir, "assets", "scenes", "1-Second.json"), """{ "objects": [] }""");
        File.WriteAllText(SceneFile, """
            { "objects": [
                { "name": "Main Camera", "tag": "MainCamera", "position": [0, 1, -10], "components": [ { "type": "Camera" } ] }
            ] }
            """);
    }

    string SceneFile => Path.Combine(mDir, "tiny.json");

    string LogFile => Path.Combine(mDir, "run.log");

    /// <summary>
    /// $DIR is replaced before the split, and an empty piece, such as one left by an empty test
    /// value, is dropped. Unless a test brings its own factory, asking for a window throws
    /// NoDisplayException, so no real window opens.
    /// </summary>
    int Run(string args, string? display = ":99", Func<PlayerOptions, WindowHost>? window = null)
    {
        var list = args.Replace("$DIR", mDir).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return Quenlith.Player.Player.Run(list, new PlayerEnvironment
        {
            Out = mOut,
            Error = mErr,
            AssetsRoot = Path.Combine(mDir, "assets"),
            Display = display,
            CreateWindow = window ?? (Func<PlayerOptions, WindowHost>)(_ => throw new NoDisplayException("cannot open display :99")),
        });
    }

    string[] LogLines() => File.ReadAllLines(LogFile);

    [Fact]
    public void Run_HeadlessSceneFileForThreeFrames_ReturnsZero()
    {
        var code = Run($"--headless --scene-file $DIR/tiny.json --frames 3 --data-dir $DIR/data --log $DIR/run.log");

        Assert.Equal(0, code);
        Assert.Equal("", mErr.ToString());
        // A scene opened by path has no place in the scene list, hence the index -1. The number in
        // brackets is the frame.
        Assert.Contains("INFO  [0] Loading scene tiny (index -1)", LogLines());
        Assert.Contains("INFO  [3] Player ended after 3 frames", LogLines());
        Assert.True(Directory.Exists(Path.Combine(mDir, "data")));
        // Besides the data folder the run makes a sibling with "-cache" added to its name.
        Assert.True(Directory.Exists(Path.Combine(mDir, "data-cache")));
        // The run must not leave its engine behind as the current one.
        Assert.Null(Engine.Current);
    }

    /// <summary>Calls back for every line of the process while it is added.</summary>
    sealed class WatchingSink(Action<LogEntry> watch) : ILogSink
    {
        public void Write(in LogEntry entry) => watch(entry);
    }

    [Fact]
    public void Run_LogFile_TakesTheRunsWorkers_AndKeepsOutOtherEnginesAndThreadsWithoutOne()
    {
        // A name of this test's own, so that players of other tests never set the watch off.
        var scene = $"probe{Guid.NewGuid():N}";
        // The scene's name is taken from the file name, so the copy makes the loading line unique
        // to this test.
        File.Copy(SceneFile, Path.Combine(mDir, $"{scene}.json"));
        MemoryLogSink? otherLog = null;
        // The sink sees each line of the process, also those logged from inside this callback. The
        // exact text check lets it act on this run's loading line alone and keeps its own lines
        // from starting it again.
        var watch = new WatchingSink(entry =>
        {
            if (entry.Text != $"Loading scene {scene} (index -1)")
            {
                return;
            }
            // While this run logs to its file: another engine's worker, a thread no engine is known for, and a
            // worker of this run.
            var other = new Thread(() =>
            {
                using var engine = new Quenlith.Tests.Platform.Kestrine.Core.BareEngine();
                LogRoutingTests.RunOffThread(LogRoutingTests.WorkStart.TaskRun, () => Log.Info("the other engine's worker"));
                // The log is kept in a local, so it can be read after the engine has been
                // disposed.
                otherLog = engine.Log;
            });
            other.Start();
            // Waiting here makes sure that the other engine has logged while this run's file is
            // open, and that otherLog is set before it is read.
            other.Join();
            // Task.Run normally carries the caller's execution context along. Suppressing that
            // gives a worker with no link to this run; leaving the block restores the flow, so the
            // next worker has the link again.
            using (ExecutionContext.SuppressFlow())
            {
                LogRoutingTests.RunOffThread(LogRoutingTests.WorkStart.TaskRun, () => Log.Info("a thread without an engine"));
            }
            LogRoutingTests.RunOffThread(LogRoutingTests.WorkStart.TaskRun, () => Log.Info("this run's worker"));
        });
        // The sink is added for the whole process, so the finally block has to remove it even when
        // the run throws.
        Log.AddSink(watch);
        int code;
        try
        {
            code = Run($"--headless --scene-file $DIR/{scene}.json --frames 2 --data-dir $DIR/data --log $DIR/run.log");
        }
        finally
        {
            Log.RemoveSink(watch);
        }

        Assert.Equal(0, code);
        var lines = LogLines();
        Assert.Contains("INFO  [0] this run's worker", lines);
        Assert.DoesNotContain(lines, l => l.Contains("the other engine's worker") || l.Contains("a thread without an engine"));
        // The other engine's line was not lost; it went to that engine's own log.
        Assert.Contains("the other engine's worker", otherLog!.Texts);
    }

    [Fact]
    public void Main_HeadlessSceneFile_ReturnsZero()
    {
        // Goes through the real entry point, with its own environment in place of the test's
        // writers and folders.
        Assert.Equal(0, Program.Main(["--headless", "--scene-file", SceneFile, "--frames", "3", "--data-dir", Path.Combine(mDir, "data")]));
    }

    /// <summary>
    /// Index 1 and the name 1-Second lead to the same scene, and without --scene the first of the
    /// list is loaded.
    /// </summary>
    [Theory]
    [InlineData("--scene 1", "Loading scene 1-Second (index 1)")]
    [InlineData("--scene 1-Second", "Loading scene 1-Second (index 1)")]
    [InlineData("", "Loading scene 0-First (index 0)")]
    public void Run_SceneFromTheList_LoadsIt(string scene, string logged)
    {
        var code = Run($"--headless {scene} --frames 1 --data-dir $DIR/data --log $DIR/run.log");

        Assert.Equal(0, code);
        Assert.Contains(LogLines(), l => l.EndsWith(logged, StringComparison.Ordinal));
    }

    [Fact]
    public void Run_InputScriptEndingInQuit_NeedsNoFrameCount()
    {
        File.WriteAllText(Path.Combine(mDir, "in.txt"), "@2 log marker\n+3 quit\n");

        var code = Run($"--headless --scene-file $DIR/tiny.json --input $DIR/in.txt --data-dir $DIR/data --log $DIR/run.log");

        Assert.Equal(0, code);
        Assert.Contains("INFO  [2] marker", LogLines());
        Assert.Contains("INFO  [5] Player ended in frame 5: quit", LogLines());
    }

    /// <summary>
    /// Rows with code 2 are refused from the arguments alone; those with 1 fail while looking for a
    /// scene or script. /dev/zero never ends, so the size limit has to stop the reading.
    /// </summary>
    [Theory]
    [InlineData("--headless --frames 1 --bogus", 2, "Quenlith: unknown option '--bogus' (see --help)")]
    [InlineData("--headless --scene-file $DIR/tiny.json", 2, "Quenlith: a headless run needs --frames N or an --input script that ends with quit")]
    [InlineData("--headless --frames 1 --scene-file $DIR/none.json", 1, "Quenlith: scene file not found: $DIR/none.json")]
    [InlineData("--headless --frames 1 --scene 9", 1, "Quenlith: there is no scene 9: the scene list $DIR/assets/scenes/scenes.json has 3 (0 to 2)")]
    [InlineData("--headless --frames 1 --scene Nope", 1, "Quenlith: scene 'Nope' is not in the scene list $DIR/assets/scenes/scenes.json (0-First, 1-Second, 2-Gone)")]
    [InlineData("--headless --frames 1 --scene 2-Gone", 1, "Quenlith: the file of scene '2-Gone' is missing: $DIR/assets/scenes/2-Gone.json")]
    [InlineData("--headless --frames 1 --input $DIR/none.txt", 1, "Quenlith: input script not found: $DIR/none.txt")]
    [InlineData("--headless --frames 1 --input /dev/zero", 1, "Quenlith: cannot read the input script /dev/zero: it is larger than 16 MB, the most that is read (is it the right file?)")]
    public void Run_BadRequest_FailsWithOneLine(string args, int exitCode, string message)
    {
        var code = Run(args);

        Assert.Equal(exitCode, code);
        // Compares the whole error output, so a stack trace or a second line would fail the test.
        Assert.Equal(message.Replace("$DIR", mDir) + Environment.NewLine, mErr.ToString());
    }

    /// <summary>A scene that cannot be read at all is a run that could not start, not one that ends as asked.</summary>
    [Theory]
    [InlineData("--scene-file $DIR/broken.json", "Quenlith: the scene could not be opened: $DIR/broken.json: invalid JSON: ")]
    [InlineData("--scene 0", "Quenlith: the scene could not be opened: $DIR/assets/scenes/0-First.json: invalid JSON: ")]
    [InlineData("--scene-file /dev/zero", "Quenlith: the scene could not be opened: /dev/zero: cannot read the file: it is larger than 64 MB")]
    public void Run_SceneThatIsNotReadable_FailsWithOneLine(string scene, string message)
    {
        // One text breaks off and the other closes an array with a brace. The second replaces the
        // valid first scene made by the constructor.
        File.WriteAllText(Path.Combine(mDir, "broken.json"), """{ "objects": [ """);
        File.WriteAllText(Path.Combine(mDir, "assets", "scenes", "0-First.json"), """{ "objects": [ } """);

        var code = Run($"--headless --frames 3 {scene} --data-dir $DIR/data");

        Assert.Equal(1, code);
        // Only the start is compared, as the JSON reader's own details follow it.
        Assert.StartsWith(message.Replace("$DIR", mDir), mErr.ToString());
        Assert.Single(mErr.ToString().TrimEnd().Split('\n'));
    }

    /// <summary>
    /// A data folder that cannot be made, or that takes no files, stops the run at once with one line naming it,
    /// instead of stack traces from the first screen that writes. The read-only case uses a folder of /sys, which
    /// refuses files even to root; it is left out where there is none.
    /// </summary>
    [Theory]
    [InlineData("in-the-way", "the folder $DATA cannot be created (")]
    [InlineData("read-only", "the data folder $DATA cannot be written (")]
    public void Run_DataFolderThatCannotBeWritten_FailsWithOneLineNamingIt(string kind, string message)
    {
        string data;
        if (kind == "in-the-way")
        {
            // A plain file stands where the parent folder would have to be, so creating the folder
            // fails for root too.
            File.WriteAllText(Path.Combine(mDir, "file"), "");
            data = Path.Combine(mDir, "file", "data");
        }
        else
        {
            const string READ_ONLY = "/sys/kernel";
            // Where the folder is absent or takes files the case cannot be set up, and the test
            // passes without checking anything.
            if (!Directory.Exists(READ_ONLY) || CanWrite(READ_ONLY))
            {
                return;
            }
            data = Path.Combine(mDir, "data");
            // Both the data folder and its cache sibling become links to the read-only folder:
            // they exist, so creating them is no problem, but writing is.
            Directory.CreateSymbolicLink(data, READ_ONLY);
            Directory.CreateSymbolicLink(data + "-cache", READ_ONLY);
        }

        var code = Run($"--headless --frames 3 --scene-file $DIR/tiny.json --data-dir {data}");

        Assert.Equal(1, code);
        var error = mErr.ToString();
        Assert.StartsWith("Quenlith: " + message.Replace("$DATA", data), error);
        Assert.EndsWith("; pass --data-dir with a folder you can write" + Environment.NewLine, error);
        Assert.Single(error.TrimEnd().Split('\n'));
        Assert.Null(Engine.Current);
    }

    /// <summary>
    /// Tries a real write, because root may pass permission checks and still be refused by the file
    /// system. Other kinds of exception are let through.
    /// </summary>
    static bool CanWrite(string folder)
    {
        try
        {
            File.Delete(Path.Combine(folder, ".probe"));
            File.WriteAllText(Path.Combine(folder, ".probe"), "");
            File.Delete(Path.Combine(folder, ".probe"));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    [Fact]
    public void Run_BadInputScript_NamesFileAndLine()
    {
        var script = Path.Combine(mDir, "bad.txt");
        File.WriteAllText(script, "@1 wait\n@2 tapp 1,2\n@3 tap\n");

        var code = Run($"--headless --frames 1 --input {script}");

        Assert.Equal(1, code);
        Assert.StartsWith($"Quenlith: input script {script} line 2: unknown command 'tapp'", mErr.ToString());
        Assert.EndsWith("(and 1 more)" + Environment.NewLine, mErr.ToString());
    }

    /// <summary>
    /// With no display set the reason is the missing variable; with :99 it is the text of the
    /// exception thrown by the default window factory.
    /// </summary>
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":99", "cannot open display :99")]
    public void Run_NoDisplayWithoutHeadless_FailsWithTheHint(string? display, string reason)
    {
        var code = Run("--frames 1", display);

        Assert.Equal(1, code);
        var message = mErr.ToString();
        Assert.StartsWith("Quenlith: no display to open a window on (", message);
        Assert.Contains(reason, message);
        Assert.Contains("xvfb-run", message);
        Assert.Contains("--headless", message);
        Assert.Single(message.TrimEnd().Split('\n'));
    }

    [Fact]
    public void Run_WindowOptions_AreHandedToTheWindowFactory()
    {
        PlayerOptions? seen = null;

        // The factory keeps the options it was given and then throws, which ends the run with code
        // 1 before a window is needed.
        var code = Run("--frames 1 --size 600x900 --safe-area notch", window: o =>
        {
            seen = o;
            throw new NoDisplayException("test");
        });

        Assert.Equal(1, code);
        Assert.NotNull(seen);
        Assert.Equal((600, 900), (seen.Width, seen.Height));
        Assert.Equal(PlayerOptions.NotchSafeArea(600, 900), seen.SafeAreaTopLeft);
    }

    [Fact]
    public void Run_Help_PrintsUsageAndReturnsZero()
    {
        // Help wins over the unknown option beside it, and its text goes to the normal output, not
        // the error one.
        Assert.Equal(0, Run("--help --bogus"));
        Assert.Contains("--scene NAME|INDEX", mOut.ToString());
        Assert.Equal("", mErr.ToString());
    }

    public void Dispose()
    {
        // Clean-up is best effort: a folder that is still in use, or already gone, must not fail a
        // test that has passed.
        try
        {
            Directory.Delete(mDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
