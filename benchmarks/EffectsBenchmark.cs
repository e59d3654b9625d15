using System.Numerics;
using Kestrine;
using VFX;

namespace Quenlith.Benchmarks;

/// <summary>
/// The target effects' cost per frame: 3-ImageTargets with its three sweeps (kept looping, sparks included) and
/// a particle system of 2000 live particles, headless and in a 540 × 1170 window, beside the same scene without
/// the particles, without any effect and, in the window, an empty window, all measured in the same run: time per
/// frame (median and p99), managed bytes per frame and gen-0 collections, each after its frames have settled.
/// The window part needs a display (the benchmark goes under xvfb-run by itself when there is none).
/// </summary>
static class EffectsBenchmark
{
    const int PARTICLES = 2000;
    const int ALLOCATION_FRAMES = 600;
    const string SCENE = "3-ImageTargets";

    public static int Run(BenchReport report)
    {
        Log.SetSinks();
        var headless = RunOn(report, new HeadlessHost(WindowOptions.DEFAULT_WIDTH, WindowOptions.DEFAULT_HEIGHT), "headless", window: false);
        if (!Child.HasDisplay)
        {
            report.Add("effects", "window frames", "skipped: no display (run under xvfb-run -a -s \"-screen 0 1280x1400x24\")");
            return headless;
        }
        var window = RunOn(report, new WindowHost(new WindowOptions { TargetFps = 0, Title = "Quenlith effects benchmark" }), "window 540x1170", window: true);
        return headless != 0 ? headless : window;
    }

    static int RunOn(BenchReport report, IHost host, string label, bool window)
    {
        var data = Directory.CreateTempSubdirectory("quenlith-bench-fx-");
        try
        {
            // A fixed step, so every frame simulates a 60th of a second of particles however fast it runs.
            using var engine = new Engine(new EngineOptions { Host = host, DataDir = data.FullName, FixedDeltaTime = 1f / 60f });
            // The AR engine and the framework's state, as the player installs them: the sweeps follow tracked targets.
            Quenlith.Player.Player.RegisterServices(engine);
            Steady Measure()
            {
                Settle.WarmUp(engine.RunFrame, window ? Settle.WINDOW_TOLERANCE : Settle.TOLERANCE, window ? Settle.WINDOW_MAX_SECONDS : Settle.MAX_SECONDS);
                var timed = Settle.Measure(engine.RunFrame);
                // The timed stretch keeps every frame's time in a growing list, which a 10 us headless frame
                // pays for in bytes; the frames' own allocations are counted over a stretch that keeps nothing.
                var before = GC.GetAllocatedBytesForCurrentThread();
                for (var i = 0; i < ALLOCATION_FRAMES; i++)
                {
                    engine.RunFrame();
                }
                return timed with { BytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / ALLOCATION_FRAMES };
            }
            Steady? empty = null;
            if (window)
            {
                var camera = new SceneObject("Camera").AddComponent<Camera>();
                camera.backgroundColor = new Color(0.1f, 0.12f, 0.15f);
                empty = Measure();
            }
            engine.LoadScene(SCENE);
            engine.RunFrames(1);
            var particles = AddParticles();
            engine.RunFrames(3);
            // The sweeps and their sparks keep playing, so every measured frame runs them.
            foreach (var effect in engine.FindAll<TargetVFX>())
            {
                effect.Loop = true;
                effect.Play();
            }
            foreach (var sparks in engine.FindAll<ParticleSystem>())
            {
                sparks.looping = true;
                sparks.Play();
            }
            var all = Measure();
            var alive = particles.particleCount;
            if (Orvexa.OrvexaBehaviour.Instance is not { IsRunning: true })
            {
                Console.Error.WriteLine("effects: the AR engine did not start, so the sweeps had no target to follow");
                return 1;
            }

            EngineObject.Destroy(particles.sceneObject);
            engine.RunFrames(2);
            var sweepsOnly = Measure();

            foreach (var effect in engine.FindAll<TargetVFX>(includeInactive: true))
            {
                EngineObject.Destroy(effect.sceneObject);
            }
            engine.RunFrames(2);
            var bare = Measure();

            report.Add("effects", $"{label}: {SCENE}, its three sweeps with sparks, and {alive} particles", Figure(all), Figure(bare) + " without effects", BenchReport.Ratio(all.Times.Median, bare.Times.Median));
            report.Add("effects", $"{label}: {SCENE}, its three sweeps with sparks", Figure(sweepsOnly), Figure(bare) + " without effects", BenchReport.Ratio(sweepsOnly.Times.Median, bare.Times.Median));
            if (empty is not null)
            {
                report.Add("effects", $"{label}: {SCENE} without effects", Figure(bare), Figure(empty) + " empty window", BenchReport.Ratio(bare.Times.Median, empty.Times.Median));
            }
            if (alive < PARTICLES * 9 / 10)
            {
                Console.Error.WriteLine($"effects: only {alive} particles alive; expected about {PARTICLES}");
                return 1;
            }
            return 0;
        }
        finally
        {
            data.Delete(true);
        }
    }

    static string Figure(Steady s) => FormattableString.Invariant(
        $"{s.Times.Median * 1000:F0} us median, {s.Times.P99 * 1000:F0} us p99, {s.BytesPerFrame} B/frame, {s.Gen0Collections} gen0");

    /// <summary>A fountain over the middle picture that keeps 2000 particles alive, every module on.</summary>
    static ParticleSystem AddParticles()
    {
        var obj = new SceneObject("Benchmark Particles");
        obj.SetActive(false);
        obj.transform.position = new Vector3(0, 0.8f, 0.8f);
        obj.transform.rotation = MathK.Euler(-90, 0, 0);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.sharedMaterial = Engine.RequireCurrent().Assets.Load<Material>("VFXSpark");
        ps.maxParticles = PARTICLES;
        ps.startLifetime = new MinMaxFloat(2.5f, 3f);
        ps.emission.rateOverTime = 1000;
        ps.startSpeed = new MinMaxFloat(0.05f, 0.25f);
        ps.startSize = new MinMaxFloat(0.004f, 0.012f);
        ps.startColor = new MinMaxColor(new Color(0.5f, 0.9f, 1f), Color.white);
        ps.gravityModifier = 0.01f;
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.shape.shapeType = ParticleSystemShapeType.Cone;
        ps.shape.radius = 0.05f;
        ps.shape.angle = 35;
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = Gradient.FromTo(Color.white, new Color(0.3f, 0.7f, 1f, 0f));
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.size = AnimationCurve.Linear(0, 1, 1, 0.3f);
        obj.SetActive(true);
        return ps;
    }
}
