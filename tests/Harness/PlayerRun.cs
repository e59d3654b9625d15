using Quenlith.Player;

namespace Quenlith.Tests.Harness;

/// <summary>Runs the real player headless, as `scripts/run --headless` does, and hands back what it logged.</summary>
public static class PlayerRun
{
    /// <summary>
    /// Plays a script of assets/input on a scene in a fresh data folder and answers the log lines; fails the test
    /// unless the player exits with 0. The player runs on a thread of its own, since an engine belongs to the thread
    /// that made it and the calling test may own one already.
    /// </summary>
    public static string[] Script(string scene, string script)
    {
        using var reader = new StreamReader(new MemoryStream(ScriptLog(scene, script)));
        var lines = new List<string>();
        while (reader.ReadLine() is { } line)
        {
            lines.Add(line);
        }
        return lines.ToArray();
    }

    /// <summary>
    /// Copies the shipped area target datasets (assets/ar/areatargets/NAME) into a data folder's "AreaTargetData",
    /// as scripts/run does for the player's own data folder.
    /// </summary>
    public static void InstallSampleDatasets(string dataDir)
    {
        var samples = Path.Combine(HeadlessPlayer.FindRepositoryAssets()!, "ar", "areatargets");
        if (!Directory.Exists(samples))
        {
            return;
        }
        foreach (var dataset in Directory.GetDirectories(samples))
        {
            var target = Path.Combine(dataDir, "AreaTargetData", Path.GetFileName(dataset));
            Directory.CreateDirectory(target);
            foreach (var file in Directory.GetFiles(dataset))
            {
                File.Copy(file, Path.Combine(target, Path.GetFileName(file)), overwrite: true);
            }
        }
    }

    /// <summary>
    /// The same run's log file, byte for byte, except that the run's own temporary folder reads "RUN" (log lines
    /// that name a file of the data folder then read the same in every run).
    /// </summary>
    public static byte[] ScriptLog(string scene, string script)
    {
        var dir = Directory.CreateTempSubdirectory("quenlith-player-run-").FullName;
        try
        {
            var log = Path.Combine(dir, "run.log");
            InstallSampleDatasets(Path.Combine(dir, "data"));
            var input = Path.Combine(HeadlessPlayer.RepositoryRoot, "assets", "input", script);
            var args = new[] { "--headless", "--scene", scene, "--input", input, "--data-dir", Path.Combine(dir, "data"), "--log", log };
            var error = new StringWriter();
            var code = -1;
            var thread = new Thread(() => code = Quenlith.Player.Player.Run(args, new PlayerEnvironment
            {
                Out = new StringWriter(),
                Error = error,
                AssetsRoot = HeadlessPlayer.FindRepositoryAssets()!,
            }));
            thread.Start();
            thread.Join();
            Assert.True(code == 0, $"exit code {code}: {error}");
            return System.Text.Encoding.UTF8.GetBytes(File.ReadAllText(log).Replace(dir, "RUN", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
