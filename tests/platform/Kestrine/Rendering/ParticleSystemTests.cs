/*
 * Runs particle systems in a headless engine and checks counts, state flags, positions, colours,
 * baked meshes, scene data and memory use. Apart from the scene data test, each creates a
 * HeadlessPlayer first and then a system through MakeSystem, which turns off automatic start and
 * timed emission, so only what the test asks for is emitted. Particles come from Play, which runs
 * the rate and the bursts, or from Emit, which adds a number at once; engine frames then move and
 * age them. The expected numbers rest on steps of 1/60 second, so 60 frames make one second.
 */
using System.Numerics;
using Kestrine;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Platform.Rendering;

public sealed class ParticleSystemTests
{
    /// <summary>
    /// The length of one engine frame in these tests, needed where Simulate is called without the
    /// engine.
    /// </summary>
    const float DT = 1f / 60f;

    /// <summary>
    /// The object is inactive while the component is added and set up, so activation meets finished
    /// settings, including playOnAwake. The configure callback runs after the defaults and can
    /// therefore override each of them.
    /// </summary>
    static ParticleSystem MakeSystem(Action<ParticleSystem>? configure = null)
    {
        var obj = new SceneObject("Sparks");
        obj.SetActive(false);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.startLifetime = 1f;
        ps.startSpeed = 1f;
        ps.emission.rateOverTime = 0;
        configure?.Invoke(ps);
        obj.SetActive(true);
        return ps;
    }

    [Fact]
    public void RateAndBursts_EmitTheExpectedCounts_AndLifetimeRemovesThem()
    {
        using var player = new HeadlessPlayer();
        var ps = MakeSystem(p =>
        {
            p.emission.rateOverTime = 30;
            // The second burst fires at 0.5 s and again at 0.6 s, so it adds 2 * 10 = 20
            // particles.
            p.emission.bursts = [new ParticleBurst(0, 50), new ParticleBurst(0.5f, 10, cycles: 2, interval: 0.1f)];
            p.startLifetime = 10f;
            p.duration = 2f;
            p.looping = false;
        });
        Assert.True(ps.isStopped);
        ps.Play();
        player.Engine.RunFrames(1);
        // One frame at 30 per second is worth half a particle, so only the burst at time 0 counts
        // so far.
        Assert.Equal(50, ps.particleCount);
        // One second: 50 + 30 per second + both repeats of the second burst.
        player.Engine.RunFrames(59);
        Assert.InRange(ps.particleCount, 50 + 20 + 29, 50 + 20 + 31);
        // Past the duration the system stops emitting but its particles live on.
        player.Engine.RunFrames(90);
        Assert.False(ps.isEmitting);
        Assert.True(ps.isPlaying);
        var count = ps.particleCount;
        // Frame 150 is at 2.5 s, but emission ended at 2 s: 50 + 20 + 2 * 30 = 130, with one
        // either way for rounding. None has died yet, as they live for 10 s.
        Assert.InRange(count, 50 + 20 + 59, 50 + 20 + 61);
        // The last particles are born by 2 s and gone by 12 s; these 600 frames bring the clock to
        // 12.5 s.
        player.Engine.RunFrames(60 * 10);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void StopClearPauseAndEmissionOff_BehaveAsTheirNamesSay()
    {
        using var player = new HeadlessPlayer();
        // At 60 per second one particle is born per frame, so 30 frames give about 30.
        var ps = MakeSystem(p => p.emission.rateOverTime = 60);
        ps.Play();
        player.Engine.RunFrames(30);
        var live = ps.particleCount;
        Assert.InRange(live, 29, 31);

        ps.emission.enabled = false;
        // The oldest particle is now about 40 / 60 = 0.67 s old, below the lifetime of 1 s, so the
        // count can hold still only if none is born.
        player.Engine.RunFrames(10);
        Assert.True(ps.isPlaying);
        Assert.Equal(live, ps.particleCount);

        ps.Pause();
        var before = ps.Particles[0].position;
        // With a start speed of 1 the particle would move about 0.17 units in these 10 frames if
        // the pause did not hold it.
        player.Engine.RunFrames(10);
        Assert.Equal(before, ps.Particles[0].position);
        Assert.False(ps.isPlaying);
        ps.Play();
        Assert.True(ps.isPlaying);

        // Stop only ends emission, and the system counts as playing while particles live. Clear
        // removes the last of them, which is what makes it stopped.
        ps.Stop();
        Assert.False(ps.isEmitting);
        Assert.True(ps.isPlaying);
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);

        // Play after a stop starts a new cycle with emission as configured.
        ps.emission.enabled = true;
        ps.Play();
        player.Engine.RunFrames(10);
        Assert.InRange(ps.particleCount, 9, 11);
    }

    [Fact]
    public void MaxParticles_CapsTheLiveCount()
    {
        using var player = new HeadlessPlayer();
        var ps = MakeSystem(p =>
        {
            p.maxParticles = 100;
            // Five times the cap in a single burst, so the limit has to hold within one emission
            // step and not just between frames.
            p.emission.bursts = [new ParticleBurst(0, 500)];
        });
        ps.Play();
        player.Engine.RunFrames(2);
        Assert.Equal(100, ps.particleCount);
    }

    [Fact]
    public void SameSeed_GivesTheSameParticles()
    {
        // Each call builds a new player with the given seed and copies the positions out before
        // that player is disposed. The random speed range and the sphere shape give the seed
        // something to influence.
        Vector3[] Run(int seed)
        {
            using var player = new HeadlessPlayer(new HeadlessPlayerOptions { Seed = seed });
            var ps = MakeSystem(p =>
            {
                p.emission.rateOverTime = 40;
                p.startSpeed = new MinMaxFloat(0.5f, 2f);
                p.shape.shapeType = ParticleSystemShapeType.Sphere;
            });
            ps.Play();
            player.Engine.RunFrames(30);
            return ps.Particles.ToArray().Select(x => x.position).ToArray();
        }
        Assert.Equal(Run(7), Run(7));
        Assert.NotEqual(Run(7), Run(8));
    }

    [Theory]
    [InlineData(ParticleSystemShapeType.Cone)]
    [InlineData(ParticleSystemShapeType.Sphere)]
    [InlineData(ParticleSystemShapeType.Box)]
    public void Shapes_EmitInsideTheirVolume_InTheirDirection(ParticleSystemShapeType type)
    {
        using var player = new HeadlessPlayer();
        var ps = MakeSystem(p =>
        {
            p.shape.shapeType = type;
            p.shape.radius = 0.5f;
            p.shape.angle = 30f;
            p.shape.boxSize = new Vector3(1, 2, 3);
            p.startSpeed = 1f;
            p.maxParticles = 2000;
        });
        // No frame runs after this, so positions are still the places of birth. The 1000 particles
        // stay below maxParticles, so the cap removes none of them.
        ps.Emit(1000);
        foreach (var p in ps.Particles)
        {
            var v = Vector3.Normalize(p.velocity);
            switch (type)
            {
                case ParticleSystemShapeType.Cone:
                    Assert.True(MathF.Abs(p.position.Z) < 1e-5f && new Vector2(p.position.X, p.position.Y).Length() <= 0.5f + 1e-4f);
                    // Rounding can push v.Z slightly above 1, where Acos returns NaN and the
                    // comparison would fail; the clamp prevents that. The extra 0.01 degree
                    // absorbs the remaining error.
                    Assert.True(MathF.Acos(Math.Clamp(v.Z, -1f, 1f)) * MathK.RAD_TO_DEG <= 30.01f);
                    break;
                case ParticleSystemShapeType.Sphere:
                    Assert.True(p.position.Length() <= 0.5f + 1e-4f);
                    // At the very centre there is no outward direction to compare with, so such
                    // particles pass. Elsewhere the velocity must point along the radius.
                    Assert.True(p.position.Length() < 1e-4f || Vector3.Dot(Vector3.Normalize(p.position), v) > 0.999f);
                    break;
                default:
                    // boxSize is the full extent, so (1, 2, 3) allows 0.5, 1 and 1.5 to either
                    // side of the origin.
                    Assert.True(MathF.Abs(p.position.X) <= 0.5f && MathF.Abs(p.position.Y) <= 1f && MathF.Abs(p.position.Z) <= 1.5f);
                    Assert.Equal(Vector3.UnitZ, v);
                    break;
            }
        }
    }

    [Fact]
    public void Gravity_BendsThePath_AndWorldSpaceParticlesStayWhenTheObjectMoves()
    {
        using var player = new HeadlessPlayer();
        var world = MakeSystem(p =>
        {
            p.simulationSpace = ParticleSystemSimulationSpace.World;
            p.shape.enabled = false;
            p.gravityModifier = 1f;
            p.startSpeed = 0f;
        });
        var local = MakeSystem(p =>
        {
            p.shape.enabled = false;
            p.startSpeed = 0f;
        });
        // Emit needs no Play before it; the frames below still move the particle.
        world.Emit(1);
        local.Emit(1);
        // With 9.81 for g and the speed raised before each move, the fall is 9.81 * (1 + 2 + ... +
        // 60) / 3600 = 4.99, against 4.905 for the exact curve.
        player.Engine.RunFrames(60);
        // Fallen about g/2 in one second (Euler steps fall a little further).
        Assert.InRange(world.Particles[0].position.Y, -5.1f, -4.8f);

        // The objects move after the last frame, so the difference can come only from BakeMesh,
        // which applies the current transform to local particles and not to world ones.
        world.transform.position = new Vector3(3, 0, 0);
        local.transform.position = new Vector3(3, 0, 0);
        var mesh = new Mesh();
        world.BakeMesh(mesh, new Vector3(0, 0, -10), Vector3.UnitX, MathK.AxisY);
        Assert.InRange(mesh.bounds.center.X, -0.01f, 0.01f);
        // The mesh is reused, so this bake has to replace the earlier quad; one left at x = 0
        // would pull the centre to 1.5.
        local.BakeMesh(mesh, new Vector3(0, 0, -10), Vector3.UnitX, MathK.AxisY);
        Assert.InRange(mesh.bounds.center.X, 2.99f, 3.01f);
    }

    [Fact]
    public void ColourAndSizeOverLifetime_FollowTheGradientAndCurve()
    {
        using var player = new HeadlessPlayer();
        var ps = MakeSystem(p =>
        {
            p.shape.enabled = false;
            p.startSpeed = 0f;
            p.startSize = 0.2f;
            p.startColor = new Color(1, 1, 1, 1);
            p.startLifetime = 1f;
            p.colorOverLifetime.enabled = true;
            p.colorOverLifetime.color = Gradient.FromTo(new Color(1, 0, 0, 1), new Color(0, 0, 1, 0));
            p.sizeOverLifetime.enabled = true;
            p.sizeOverLifetime.size = AnimationCurve.Linear(0, 1, 1, 0);
        });
        ps.Emit(1);
        // 30 frames are half of the 1 s lifetime. The gradient is then at (0.5, 0, 0.5, 0.5) and
        // the curve at 0.5, so the size is 0.2 * 0.5 = 0.1.
        player.Engine.RunFrames(30);
        var p = ps.Particles[0];
        Assert.InRange(p.NormalizedAge, 0.49f, 0.51f);
        var c = ps.ColorOf(p);
        Assert.InRange(c.r, 0.49f, 0.51f);
        Assert.InRange(c.b, 0.49f, 0.51f);
        Assert.InRange(c.a, 0.49f, 0.51f);
        Assert.InRange(ps.SizeOf(p), 0.099f, 0.101f);

        var mesh = new Mesh();
        var indices = ps.BakeMesh(mesh, new Vector3(0, 0, -10), Vector3.UnitX, MathK.AxisY);
        // One particle is one quad of two triangles, so 6 indices.
        Assert.Equal(6, indices);
        Assert.Equal(c, mesh.colors[0]);
        // A quad of the current size, facing the viewer.
        Assert.InRange(Vector3.Distance(mesh.vertices[0], mesh.vertices[2]), 0.1f * MathF.Sqrt(2) - 1e-3f, 0.1f * MathF.Sqrt(2) + 1e-3f);
        Assert.Equal(-1f, mesh.normals[0].Z, 3);
    }

    [Fact]
    public void SceneData_SetsModulesAndGradient()
    {
        var root = Directory.CreateTempSubdirectory("kestrine-particles-").FullName;
        try
        {
            var assets = Path.Combine(root, "assets");
            Directory.CreateDirectory(Path.Combine(assets, "scenes"));
            File.WriteAllText(Path.Combine(assets, "scenes", "scenes.json"), """{ "scenes": ["P"] }""");
            File.WriteAllText(Path.Combine(assets, "scenes", "P.json"), """
                { "objects": [ { "name": "Smoke", "components": [ {
                  "type": "ParticleSystem", "playOnAwake": false, "startSpeed": { "min": 0.1, "max": 0.4 },
                  "simulationSpace": "World",
                  "emission": { "rateOverTime": 12, "bursts": [ { "time": 0, "count": 5 } ] },
                  "shape": { "shapeType": "Box", "boxSize": [0.2, 0.1, 0.2] },
                  "colorOverLifetime": { "enabled": true, "color": {
                    "colorKeys": [ { "color": "#FF0000", "time": 0 }, { "color": "#0000FF", "time": 1 } ],
                    "alphaKeys": [ { "alpha": 1, "time": 0 }, { "alpha": 0, "time": 1 } ] } },
                  "sizeOverLifetime": { "enabled": true, "size": { "keys": [ { "time": 0, "value": 0.5 }, { "time": 1, "value": 2 } ] } }
                } ] } ] }
                """);
            // Created after the files are written, because the scene is read from this folder.
            // Being declared inside the try block, the player is disposed before the finally block
            // deletes the folder.
            using var player = new HeadlessPlayer(new HeadlessPlayerOptions { AssetsRoot = assets });
            player.Engine.LoadScene("P");
            player.Engine.RunFrames(1);
            Assert.Empty(player.Errors);
            var ps = player.Engine.FindAll<ParticleSystem>().Single();
            Assert.Equal(0.4f, ps.startSpeed.max, 5);
            Assert.Equal(ParticleSystemSimulationSpace.World, ps.simulationSpace);
            Assert.Equal(12, ps.emission.rateOverTime);
            Assert.Equal(5, ps.emission.bursts[0].count);
            Assert.Equal(ParticleSystemShapeType.Box, ps.shape.shapeType);
            // Halfway between the keys red has fallen to 0.5 while blue has risen to 0.5, and
            // alpha is halfway from 1 to 0.
            Assert.Equal(new Color(0.5f, 0, 0.5f, 0.5f), ps.colorOverLifetime.color.Evaluate(0.5f));
            Assert.Equal(2f, ps.sizeOverLifetime.size.Evaluate(1));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void RunningSystem_AllocatesNothingPerFrame()
    {
        using var player = new HeadlessPlayer();
        var ps = MakeSystem(p =>
        {
            p.maxParticles = 2000;
            p.emission.rateOverTime = 600;
            p.emission.bursts = [new ParticleBurst(0.5f, 100)];
            p.duration = 1f;
            p.startLifetime = new MinMaxFloat(1f, 3f);
            p.colorOverLifetime.enabled = true;
            p.colorOverLifetime.color = Gradient.FromTo(Color.white, Color.clear);
            p.sizeOverLifetime.enabled = true;
            p.simulationSpace = ParticleSystemSimulationSpace.World;
            p.gravityModifier = 0.2f;
        });
        ps.Play();
        var mesh = new Mesh();
        void Frame()
        {
            player.Engine.RunFrame();
            ps.BakeMesh(mesh, new Vector3(0, 0, -5), Vector3.UnitX, MathK.AxisY);
        }
        // Warm-up of 240 frames, or 4 s: longer than the longest lifetime of 3 s, so births and
        // deaths have evened out and buffers have had time to grow before anything is measured.
        for (var i = 0; i < 240; i++)
        {
            Frame();
        }
        // The system's own work, without the rest of the engine's frame. The runtime itself may allocate now and
        // then on a busy machine (tiering up hot methods), so the steadiest of a few rounds is the system's figure.
        var least = long.MaxValue;
        // Ends at the first round without allocations; work that allocates in every round still
        // fails after five.
        for (var round = 0; round < 5 && least > 0; round++)
        {
            // The counter covers this thread alone, so allocations made by tests on other threads
            // do not disturb it.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 120; i++)
            {
                ps.Simulate(DT);
                ps.BakeMesh(mesh, new Vector3(0, 0, -5), Vector3.UnitX, MathK.AxisY);
            }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        // Guards against measuring an idle system: with a duration of 1 s and lives of at most 3
        // s, one that did not loop would be empty by now.
        Assert.True(ps.particleCount > 500);
    }
}
