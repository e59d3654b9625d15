/*
 * Draws one particle, one line and an ordinary cube together in a window and compares the pixels
 * at their projected positions with the expected colours. The cube shares the frames with two
 * meshes that are rewritten while running, so a wrong colour there would reveal that one draw
 * disturbed another. The pixels are read before a second burst of particles, after which only the
 * particle count is checked.
 */
using System.Numerics;
using Kestrine;
using Quenlith.Tests.Platform.Kestrine.Hosting;

namespace Quenlith.Tests.Platform.Kestrine.Rendering;

/// <summary>Particle systems and line renderers drawn in a window, checked by pixels at projected points.</summary>
[Collection(WindowCollection.NAME)]
public sealed class EffectRenderersWindowTests : IClassFixture<WindowRig>
{
    const int TOLERANCE = 6;

    readonly WindowRig mRig;

    public EffectRenderersWindowTests(WindowRig rig)
    {
        mRig = rig;
        mRig.Reset();
    }

    static Material Unlit(Color color)
    {
        var m = WindowScene.Unlit();
        m.color = color;
        return m;
    }

    /// <summary>
    /// Screen points count y from the bottom and the capture counts rows from the top, hence the
    /// flip: in a window 100 pixels high, y = 10 is row 89.
    /// </summary>
    static (int r, int g, int b) At(IHost host, Camera camera, Vector3 world)
    {
        var c = Capture.Of(host);
        var s = camera.WorldToScreenPoint(world);
        return c.At((int)s.X, c.Height - 1 - (int)s.Y);
    }

    static void AssertColor(Color expected, (int r, int g, int b) actual) => WindowScene.AssertColor(expected, actual, TOLERANCE);

    [WindowFact]
    public void ParticlesAndLine_DrawInTheirColours_AndLeaveTheMeshDrawnBeforeThemIntact()
    {
        var (cube, particle, line, between, particlesLater) = mRig.Run((engine, host) =>
        {
            var camera = WindowScene.AddCamera();
            // An ordinary mesh drawn before the two dynamic ones, whose GPU copies change every frame.
            var cubeObject = new SceneObject("Cube");
            cubeObject.transform.position = new Vector3(0, 0.6f, 0);
            cubeObject.transform.localScale = new Vector3(0.4f, 0.4f, 0.4f);
            cubeObject.AddComponent<MeshFilter>().sharedMesh = HandMadeCamera.Cube();
            cubeObject.AddComponent<MeshRenderer>().sharedMaterial = Unlit(Color.red);

            var sparksObject = new SceneObject("Sparks");
            // The object stays inactive while the system is set up, so that it wakes with these
            // settings, playOnAwake above all, and not with the defaults.
            sparksObject.SetActive(false);
            var sparks = sparksObject.AddComponent<ParticleSystem>();
            sparks.playOnAwake = false;
            sparks.shape.enabled = false;
            // With no speed, shape or emission rate and a lifetime of 100, the one emitted
            // particle stays at the origin for the frames below.
            sparks.startSpeed = 0f;
            sparks.startSize = 0.4f;
            sparks.startLifetime = 100f;
            sparks.emission.rateOverTime = 0;
            sparks.sharedMaterial = Unlit(Color.white);
            sparks.startColor = Color.yellow;
            sparksObject.SetActive(true);
            sparks.Emit(1);

            var line = new SceneObject("Line").AddComponent<LineRenderer>();
            // At a width of 0.2 the line covers y from -0.7 to -0.5, and the particle reaches down
            // to -0.2. The sample at y = -0.3 falls in the gap and must show the background.
            line.SetPositions([new Vector3(-1, -0.6f, 0), new Vector3(1, -0.6f, 0)]);
            line.widthMultiplier = 0.2f;
            line.startColor = Color.green;
            line.endColor = Color.green;
            // The materials of line and particle are white, so the green and yellow on screen can
            // come only from the effects' own colours.
            line.sharedMaterial = Unlit(Color.white);

            engine.RunFrames(4);
            var result = (At(host, camera, cubeObject.transform.position), At(host, camera, Vector3.Zero),
                At(host, camera, new Vector3(0.5f, -0.6f, 0)), At(host, camera, new Vector3(0.5f, -0.3f, 0)), 0);
            // One living particle plus 20 makes 21. Moving the system and running two more frames
            // must lose none of them.
            sparks.Emit(20);
            sparks.transform.position = new Vector3(2, 0, 0);
            engine.RunFrames(2);
            result.Item5 = sparks.particleCount;
            return result;
        });
        AssertColor(Color.red, cube);
        AssertColor(Color.yellow, particle);
        AssertColor(Color.green, line);
        AssertColor(WindowScene.BACKGROUND, between);
        Assert.Equal(21, particlesLater);
    }
}
