using System.Diagnostics;
using Orvexa;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Recording;

/// <summary>
/// The player killed while it records or while it saves a stopped recording (a crash, a battery pulled): what is
/// left on the disk is never listed or played as a complete recording.
/// </summary>
public sealed class CutShortRecordingTests
{
    /// <summary>Options, the "Session recording" switch, Close, record.</summary>
    const string START_RECORDING = """
        @10 tap "OptionsButton"
        +5 tap "RecorderToggle"
        +5 tap "CloseButton"
        +5 tap "RecordButton"

        """;

    [Theory]
    [InlineData("Session recording started")]
    [InlineData("Saving the session recording")]
    public void ThePlayerKilled_LeavesNoRecordingThatLooksComplete(string killWhenLogged)
    {
        var dir = Directory.CreateTempSubdirectory("quenlith-cut-short-").FullName;
        try
        {
            var script = Path.Combine(dir, "record.txt");
            File.WriteAllText(script, START_RECORDING + """
                +0 device lookat "Drone" 60
                +10 tap "StopButton"
                +0 waitlog "never logged: the test ends this run"
                +0 quit
                """);
            var log = Path.Combine(dir, "run.log");
            var data = Path.Combine(dir, "data");
            // Saving takes long enough (slow storage) for the kill to land in it.
            using var player = StartPlayer(script, data, log, saveSeconds: 120, out var stderr);
            var watch = Stopwatch.StartNew();
            while (!(File.Exists(log) && ReadShared(log).Contains("] " + killWhenLogged, StringComparison.Ordinal)))
            {
                Assert.False(player.HasExited, $"the player ended before '{killWhenLogged}': {string.Join(" ", stderr)} {(File.Exists(log) ? ReadShared(log) : "no log")}");
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(90), $"the player never logged '{killWhenLogged}'");
                Thread.Sleep(20);
            }
            player.Kill(entireProcessTree: true);
            player.WaitForExit();

            var folder = Path.Combine(data, "Recordings");
            Assert.Empty(SessionRecorderBehaviour.ListRecordings(folder));
            var partial = Assert.Single(Directory.GetFiles(folder));
            Assert.EndsWith(SessionRecording.EXTENSION + SessionRecording.PARTIAL_SUFFIX, partial);
            // What the buffers had written by then: nothing, or a header and frames without the end line.
            Assert.Null(SessionRecording.Read(partial, out var error));
            Assert.True(error!.Contains("cut short", StringComparison.Ordinal) || error.Contains("is not a session recording", StringComparison.Ordinal), error);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void ThePlayerQuittingWhileItSaves_WaitsForTheRecordingToBeComplete()
    {
        var dir = Directory.CreateTempSubdirectory("quenlith-quit-saving-").FullName;
        try
        {
            var script = Path.Combine(dir, "record.txt");
            // Quitting with a recording running: the scene unloads, which stops and saves it.
            File.WriteAllText(script, START_RECORDING + """
                +30 quit
                """);
            var data = Path.Combine(dir, "data");
            using var player = StartPlayer(script, data, Path.Combine(dir, "run.log"), saveSeconds: 1, out var stderr);
            player.WaitForExit();

            Assert.True(player.ExitCode == 0, string.Join("\n", stderr));
            var recording = Assert.Single(SessionRecorderBehaviour.ListRecordings(Path.Combine(data, "Recordings")));
            Assert.NotNull(SessionRecording.Read(recording, out var error));
            Assert.Null(error);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>The player headless in 3-ImageTargets in a process of its own, playing a script, with saving slowed down.</summary>
    static Process StartPlayer(string script, string data, string log, int saveSeconds, out System.Collections.Concurrent.ConcurrentQueue<string> stderr)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "Quenlith.dll"), "--headless", "--scene", "3-ImageTargets", "--input", script,
            "--data-dir", data, "--log", log, "--ar", $"recording.simulatedSaveSeconds={saveSeconds}",
        })
        {
            start.ArgumentList.Add(a);
        }
        var player = Process.Start(start)!;
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        player.OutputDataReceived += static (_, _) => { };
        player.ErrorDataReceived += (_, e) => errors.Enqueue(e.Data ?? "");
        player.BeginOutputReadLine();
        player.BeginErrorReadLine();
        stderr = errors;
        return player;
    }

    static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }
}
