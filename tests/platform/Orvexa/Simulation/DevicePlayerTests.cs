/*
 * Runs the whole player headless on a scene, a room and an input script written to a temporary
 * folder, then judges the run by its exit code and log file. The script's device commands must
 * find the AR camera that the scene file sets up. One command names a target that is not in the
 * room, to show how a failing command is reported.
 */
using Kestrine;
using Orvexa.Simulation;
using Quenlith.Player;

namespace Quenlith.Tests.Platform.Orvexa.Simulation;

public sealed class DevicePlayerTests
{
    [Fact]
    public void PlayerScript_WithDeviceCommands_RunsThemOnTheSceneArCamera()
    {
        var dir = Directory.CreateTempSubdirectory("quenlith-ar-device-").FullName;
        try
        {
            var assets = Path.Combine(dir, "assets");
            Directory.CreateDirectory(Path.Combine(assets, "scenes"));
            Directory.CreateDirectory(Path.Combine(assets, "ar", "environments"));
            File.WriteAllText(Path.Combine(assets, "scenes", "scenes.json"), """{ "scenes": [] }""");
            // The room's prop and the scene's image target share the name Poster, which is also
            // the name the first lookat command uses.
            File.WriteAllText(Path.Combine(assets, "ar", "environments", "room.json"), $$"""{ "props": [ {{SimRoom.Image("Poster", 2)}} ] }""");
            File.WriteAllText(Path.Combine(dir, "ar.json"), """
                { "objects": [
                    { "name": "ARCamera", "components": [ { "type": "Camera" }, { "type": "OrvexaBehaviour", "environment": "room" }, { "type": "DevicePoseBehaviour" } ] },
                    { "name": "Poster", "components": [ { "type": "ImageTargetBehaviour", "targetName": "Poster" } ] } ] }
                """);
            // The third command is meant to fail. The quit after it still has to be reached, since
            // it is what ends the run.
            File.WriteAllText(Path.Combine(dir, "input.txt"), """
                @2 device pose 0,0,0 180,0,0
                +1 device lookat "Poster" 20
                +1 device lookat "Nowhere"
                +1 quit
                """);
            var log = Path.Combine(dir, "run.log");
            var args = new[] { "--headless", "--scene-file", Path.Combine(dir, "ar.json"), "--input", Path.Combine(dir, "input.txt"), "--data-dir", Path.Combine(dir, "data"), "--log", log };

            var code = Quenlith.Player.Player.Run(args, new PlayerEnvironment { Out = new StringWriter(), Error = new StringWriter(), AssetsRoot = assets });

            // A failed device command is logged but does not make the run itself fail.
            Assert.Equal(0, code);
            var errors = File.ReadAllLines(log).Where(l => l.StartsWith("ERROR", StringComparison.Ordinal)).ToList();
            // Exactly one error means that the pose and the lookat at Poster were both accepted.
            // The error names the script file and the unknown target, so its writer can find it.
            var error = Assert.Single(errors);
            Assert.Contains("input.txt", error);
            Assert.Contains("'Nowhere'", error);
            Assert.True(InputScript.IsRegistered("device"));
            Assert.Contains(SimulatedDevice.KEYS[0], HelpOverlay.Lines);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
