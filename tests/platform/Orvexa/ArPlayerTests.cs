/*
 * Runs the whole player headless in a temporary folder and reads its log to see that --ar options
 * arrive at the AR engine. The scene comes from --scene-file, so the scene list under the assets
 * root can stay empty.
 */
using Quenlith.Player;

namespace Quenlith.Tests.Platform.Orvexa;

public sealed class ArPlayerTests
{
    [Fact]
    public void PlayerArOptions_ReachTheArConfiguration()
    {
        var dir = Directory.CreateTempSubdirectory("quenlith-ar-player-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "assets", "scenes"));
            File.WriteAllText(Path.Combine(dir, "assets", "scenes", "scenes.json"), """{ "scenes": [] }""");
            File.WriteAllText(Path.Combine(dir, "ar.json"), """
                { "objects": [ { "name": "ARCamera", "components": [ { "type": "Camera" }, { "type": "OrvexaBehaviour" } ] } ] }
                """);
            var log = Path.Combine(dir, "run.log");
            // One option is valid and one is not, so a single run shows both outcomes. Two frames
            // are needed because the AR engine starts in the camera's second frame.
            var args = new[]
            {
                "--headless", "--scene-file", Path.Combine(dir, "ar.json"), "--frames", "2", "--data-dir", Path.Combine(dir, "data"),
                "--log", log, "--ar", "version=7.7", "--ar", "flashTorch=maybe",
            };

            var code = Quenlith.Player.Player.Run(args, new PlayerEnvironment { Out = new StringWriter(), Error = new StringWriter(), AssetsRoot = Path.Combine(dir, "assets") });

            // A bad AR value is logged as an error but does not fail the run: the exit code stays
            // 0 and the engine still initialises.
            Assert.Equal(0, code);
            var lines = File.ReadAllLines(log);
            Assert.Contains(lines, l => l.StartsWith("ERROR", StringComparison.Ordinal) && l.Contains("AR setting 'flashTorch': 'maybe' is not true or false"));
            Assert.Contains(lines, l => l.Contains("AR engine 7.7 initialised (SIMULATOR)."));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
