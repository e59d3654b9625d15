/*
 * Runs a player on a temporary assets folder that holds just an empty scene list and one plain
 * scene, then asks for status lines and a message box. With no templates to build them from, the
 * calls must leave the scene's roots and the log unchanged.
 */
using Kestrine;
using Quenlith.Framework;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Framework;

public sealed class NoTemplateTests
{
    [Fact]
    public void WithoutTheTemplates_StatusLineAndMessageBoxCreateNothing_AndLogNothing()
    {
        var assets = Directory.CreateTempSubdirectory("quenlith-notemplates-");
        try
        {
            Directory.CreateDirectory(Path.Combine(assets.FullName, "scenes"));
            File.WriteAllText(Path.Combine(assets.FullName, "scenes", SceneList.FILE_NAME), """{ "scenes": [] }""");
            var scene = Path.Combine(assets.FullName, "Plain.json");
            File.WriteAllText(scene, """{ "objects": [ { "name": "World" } ] }""");
            using var player = new HeadlessPlayer(new HeadlessPlayerOptions { AssetsRoot = assets.FullName });
            player.LoadSceneFile(scene);
            player.RunFrames(1);
            // Start-up may log lines of its own, so the count is taken just before the calls under
            // test.
            var logged = player.Log.Count;

            StatusMessage.Display("Move slower", false);
            StatusMessage.Display("Touch to focus", true);
            // The action fails the test if it is ever run.
            MessageBox.DisplayMessageBox("Title", "Body", true, () => Assert.Fail("no box, no action"));
            player.RunFrames(2);

            Assert.Equal(["World"], player.Engine.ActiveScene.GetRootObjects().Select(o => o.name));
            Assert.Equal(logged, player.Log.Count);
        }
        finally
        {
            // The player's using scope ends with the try block, so it is disposed before its
            // assets are deleted.
            assets.Delete(true);
        }
    }
}
