/*
 * Loads a small scene from JSON and runs it, to show that the loader alone can connect an
 * astronaut to its animator controller, drill, smoke and rock pile. The test writes the controller
 * and the scene to temporary assets, loads the scene, starts drilling and then reads the
 * components and the log. The controller text is shared with AstronautTests, so a change to its
 * states or transitions affects both classes.
 */
using System.Numerics;
using Kestrine;
using Quenlith.AreaTargets;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.AreaTargets;

/// <summary>The astronaut as scene data wires it: the animator's controller by name, the characters' references by path.</summary>
public sealed class AstronautSceneDataTests
{
    /// <summary>
    /// References are paths from the scene's root, which is why the rock pile can stand outside the
    /// astronaut's own tree. The bit starts at scale zero, so a full-size bit later proves that the
    /// Drill reference worked.
    /// </summary>
    const string SCENE = """
    {
      "objects": [
        { "name": "Astronaut",
          "components": [
            { "type": "Animator", "controller": "Astronaut", "logStateChanges": true },
            { "type": "Astronaut", "Drill": "Astronaut/DrillBit", "DrillEffectSmoke": "Astronaut/DrillBit/Smoke", "RockPile": "RockPile" }
          ],
          "children": [
            { "name": "DrillBit", "scale": [0, 0, 0], "components": [ { "type": "DrillController" } ],
              "children": [ { "name": "Smoke", "components": [ { "type": "ParticleSystem", "playOnAwake": false } ] } ] }
          ] },
        { "name": "RockPile",
          "components": [
            { "type": "MeshFilter", "sharedMesh": "Cube" },
            { "type": "MeshRenderer" },
            { "type": "FadeObject", "FadeDuration": 0.5, "RenderersToFade": [ "RockPile" ] },
            { "type": "RockPileController" }
          ] }
      ]
    }
    """;

    [Fact]
    public void SceneData_WiresTheAstronaut_AndItsRunIsInTheLog()
    {
        using var assets = new TempAssets(0.125f, ("animators/Astronaut.json", AstronautTests.ASTRONAUT), ("scenes/astronaut.json", SCENE));
        assets.Player.LoadSceneFile(Path.Combine(assets.Root, "scenes", "astronaut.json"));
        assets.Player.Engine.RunFrames(1);
        var astronaut = SceneObject.FindFirstObjectByType<Astronaut>()!;
        astronaut.StartDrilling();
        // Six frames of 0.125 s are 0.75 s, enough for the 0.5 s fade and for the bit, which grows
        // 0.375 a frame.
        assets.Player.Engine.RunFrames(6);
        Assert.Equal(Vector3.One, astronaut.Drill!.transform.localScale);
        Assert.True(astronaut.DrillEffectSmoke!.isEmitting);
        Assert.Equal(1f, astronaut.RockPile!.GetComponent<FadeObject>()!.FadeRatio);
        var texts = assets.Player.Log.Select(e => e.Text).ToList();
        // These lines are logged because the scene sets logStateChanges on the animator.
        Assert.Contains("Astronaut: animator 'Astronaut' Base: enters Idle", texts);
        Assert.Contains("Astronaut: animator 'Astronaut' Base: Idle -> Drilling (IsDrilling)", texts);
        Assert.True(!assets.Player.Errors.Any(), string.Join("\n", assets.Player.Errors.Select(e => e.Text)));
    }
}
