using System.Diagnostics;
using System.Numerics;
using Kestrine;
using VFX;

namespace Quenlith.Benchmarks;

/// <summary>
/// The target effects' cost per frame: 3-ImageTargets with its three sweeps (kept looping, sparks included) and
/// a particle system of 2000 live particles, headless and in a 540 × 1170 window, beside the same scene without
/// the particles, without any effect and, in the window, an empty window, all measured in the same run: time per frame (mean, p50 and
/// p99 in the window), managed bytes per frame and gen-0 collections. The window part needs a display
/// (run under xvfb-run -a -s "-screen 0 1280x1400x24").
/// </summary>
static class EffectsBenchmark
{
    const int WARMUP_FRAMES = 300;
    const int MEASURED_FRAMES = 1200;
    const int PARTICLES = 2000;
    const string SCENE = "3-ImageTargets";

    public static int Run()
    {
        Log.SetSinks();
        var headless = RunOn(new HeadlessHost(WindowOptions.DEFAULT_WIDTH, WindowOptions.DEFAULT_HEIGHT), "headless", withEmptyWindow: false);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("effects: window frames skipped (no display; run under xvfb-run -a -s \"-screen 0 1280x1400x24\")");
            return headless;
        }
        var window = RunOn(new WindowHost(new WindowOptions { TargetFps = 0, Title = "Quenlith effects benchmark" }), "window", withEmptyWindow: true);
        return headless != 0 ? headless : window;
    }

    static int RunOn(IHost host, string label, bool withEmptyWindow)
    {
        var data = Directory.CreateTempSubdirectory("quenlith-bench-fx-");
        try
        {
            // A fixed step, so every frame simulates a 60th of a second of particles however fast it runs.
            using var engine = new Engine(new EngineOptions { Host = host, DataDir = data.FullName, FixedDeltaTime = 1f / 60f });
            if (withEmptyWindow)
            {
                var camera = new SceneObject("Camera").AddComponent<Camera>();
                camera.backgroundColor = new Color(0.1f, 0.12f, 0.15f);
                Report(label, "empty window (one camera)", Measure(engine));
                engine.LoadScene(SCENE);
                engine.RunFrames(1);
            }
            else
            {
                engine.LoadScene(SCENE);
                engine.RunFrames(1);
            }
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
            var withEffects = Measure(engine);
            Report(label, $"{SCENE} with its effects and {particles.particleCount} particles", withEffects);
            if (particles.particleCount < PARTICLES * 9 / 10)
            {
                Console.Error.WriteLine($"effects: only {particles.particleCount} particles alive; expected about {PARTICLES}");
                return 1;
            }

            EngineObject.Destroy(particles.sceneObject);
            engine.RunFrames(2);
            Report(label, $"{SCENE} with its effects, without the {PARTICLES} particles", Measure(engine));

            foreach (var effect in engine.FindAll<TargetVFX>(includeInactive: true))
            {
                EngineObject.Destroy(effect.sceneObject);
            }
            engine.RunFrames(2);
            Report(label, $"{SCENE} without effects", Measure(engine));
            return 0;
        }
        finally
        {
            data.Delete(true);
        }
    }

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

    readonly record struct Figures(double MeanUs, double P50Us, double P99Us, long BytesPerFrame, int Gen0);

    static Figures Measure(Engine engine)
    {
        engine.RunFrames(WARMUP_FRAMES);
        GC.Collect();
        var times = new double[MEASURED_FRAMES];
        var gcBefore = GC.CollectionCount(0);
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var total = Stopwatch.StartNew();
        for (var i = 0; i < MEASURED_FRAMES; i++)
        {
            var start = Stopwatch.GetTimestamp();
            engine.RunFrame();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        total.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        Array.Sort(times);
        return new Figures(total.Elapsed.TotalMicroseconds / MEASURED_FRAMES, times[MEASURED_FRAMES / 2], times[MEASURED_FRAMES * 99 / 100],
            bytes / MEASURED_FRAMES, GC.CollectionCount(0) - gcBefore);
    }

    static void Report(string host, string what, Figures f) =>
        Console.WriteLine($"effects: {host}, {what}: {f.MeanUs:F0} us per frame (p50 {f.P50Us:F0}, p99 {f.P99Us:F0}), {f.BytesPerFrame} managed bytes per frame, {f.Gen0} gen0 collections over {MEASURED_FRAMES} frames");
}
