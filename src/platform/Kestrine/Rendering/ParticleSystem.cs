using System.Numerics;

namespace Kestrine;

/// <summary>One live particle. Positions and velocities are in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float startLifetime;
    /// <summary>Seconds left to live.</summary>
    public float remainingLifetime;
    public float startSize;
    public Color startColor;
    /// <summary>Turn of the quad about the view axis, in degrees.</summary>
    public float rotation;
    public float angularVelocity;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => startLifetime > 0 ? 1f - remainingLifetime / startLifetime : 1f;
}

/// <summary>
/// A particle system: emits particles from a shape at a rate and in bursts while it plays, moves them by their
/// velocity and gravity, ages them, and draws each live one as a textured quad facing the camera, its colour and
/// size following the start values and the over-lifetime modules. It simulates in LateUpdate (after every Update
/// has moved the objects it sits on), headless too; drawing only happens where there is a window.
/// <para>
/// Play: a stopped system starts a new cycle (time 0, bursts again); a paused one resumes; a playing one goes on.
/// Stop: emission ends and live particles play out; <see cref="isPlaying"/> turns false when the last one dies.
/// Clear: live particles vanish at once. A system that is not <see cref="looping"/> stops emitting after
/// <see cref="duration"/>. Turning <see cref="EmissionModule.enabled"/> off keeps it playing without new
/// particles. Random choices come from the engine's shared random generator, so a headless run with the same
/// seed repeats exactly. At most <see cref="maxParticles"/> live at once; their storage is made once, so a
/// running system allocates nothing per frame. Frame thread.
/// </para>
/// </summary>
public sealed partial class ParticleSystem : Renderer
{
    /// <summary>Gravity at <see cref="gravityModifier"/> 1, in world units per second squared.</summary>
    public static readonly Vector3 GRAVITY = new(0, -9.81f, 0);

    /// <summary>Length of one emission cycle in seconds.</summary>
    public float duration = 5f;
    public bool looping = true;
    public bool playOnAwake = true;
    public MinMaxFloat startLifetime = 5f;
    public MinMaxFloat startSpeed = 5f;
    public MinMaxFloat startSize = 1f;
    /// <summary>Start turn of each quad in degrees.</summary>
    public MinMaxFloat startRotation = 0f;
    /// <summary>Turn speed of each quad in degrees per second.</summary>
    public MinMaxFloat rotationSpeed = 0f;
    public MinMaxColor startColor = Color.white;
    /// <summary>Multiple of <see cref="GRAVITY"/> pulling on every particle (0: none, negative: rising).</summary>
    public float gravityModifier;
    /// <summary>Speed lost per second, as a fraction of the speed (0: none).</summary>
    public float drag;
    public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
    /// <summary>The most particles alive at once; emission beyond it is dropped.</summary>
    public int maxParticles = 1000;
    /// <summary>Multiplies the time the system sees.</summary>
    public float simulationSpeed = 1f;

    public EmissionModule emission = new();
    public ShapeModule shape = new();
    public ColorOverLifetimeModule colorOverLifetime = new();
    public SizeOverLifetimeModule sizeOverLifetime = new();

    Particle[] mParticles = [];
    int mCount;
    float mTime;
    float mEmitCarry;
    int[] mBurstsDone = [];
    bool mPlaying;
    bool mEmitting;
    bool mPaused;

    /// <summary>Playing: emitting, or with particles still alive since the last Play. False while paused.</summary>
    public bool isPlaying => mPlaying && !mPaused;

    /// <summary>Emitting new particles (a playing system that has not been stopped and has not run out of its cycle).</summary>
    public bool isEmitting => mPlaying && mEmitting && !mPaused;

    public bool isPaused => mPaused;

    /// <summary>Stopped: not playing and not paused.</summary>
    public bool isStopped => !mPlaying && !mPaused;

    /// <summary>Number of live particles.</summary>
    public int particleCount => mCount;

    /// <summary>Seconds into the current cycle.</summary>
    public float time => mTime;

    /// <summary>The live particles (the first <see cref="particleCount"/> entries), in simulation space.</summary>
    public ReadOnlySpan<Particle> Particles => mParticles.AsSpan(0, mCount);

    /// <summary>Starts playing when <see cref="playOnAwake"/>. Runs when created, frame thread.</summary>
    protected internal override void Awake()
    {
        base.Awake();
        if (playOnAwake)
        {
            Play();
        }
    }

    /// <summary>Moves the simulation on by this frame's game time. Runs every frame after all Update calls, frame thread.</summary>
    protected internal override void LateUpdate()
    {
        if (mPlaying && !mPaused)
        {
            Simulate(sceneObject.mEngine.DeltaTime * simulationSpeed);
        }
    }

    /// <summary>Starts (from a new cycle when stopped), resumes when paused, or restarts emission after a Stop. Frame thread.</summary>
    public void Play()
    {
        Engine.CheckFrameThread();
        if (mPaused)
        {
            mPaused = false;
            mPlaying = true;
            return;
        }
        if (mPlaying && mEmitting)
        {
            return;
        }
        mPlaying = true;
        mEmitting = true;
        mTime = 0;
        mEmitCarry = 0;
        ResetBursts();
    }

    /// <summary>Ends emission; live particles play out. Frame thread.</summary>
    public void Stop()
    {
        Engine.CheckFrameThread();
        mEmitting = false;
        mPaused = false;
        if (mCount == 0)
        {
            mPlaying = false;
        }
    }

    /// <summary>Freezes the simulation where it is until Play. Frame thread.</summary>
    public void Pause()
    {
        Engine.CheckFrameThread();
        if (mPlaying)
        {
            mPaused = true;
        }
    }

    /// <summary>Removes every live particle at once; emission goes on if playing. Frame thread.</summary>
    public void Clear()
    {
        Engine.CheckFrameThread();
        mCount = 0;
        if (!mEmitting)
        {
            mPlaying = false;
        }
    }

    /// <summary>
    /// Emits this many particles now, whether or not the system plays or its emission is on; a stopped system
    /// plays them out (without emitting more) and stops again. Frame thread.
    /// </summary>
    public void Emit(int count)
    {
        Engine.CheckFrameThread();
        EnsureCapacity();
        if (!mPlaying)
        {
            mPlaying = true;
            mEmitting = false;
        }
        var space = new SpawnFrame(this);
        for (var i = 0; i < count; i++)
        {
            Spawn(space, 0f);
        }
    }

    /// <summary>Advances the simulation by this many seconds (the system need not be playing). Frame thread.</summary>
    public void Simulate(float seconds)
    {
        Engine.CheckFrameThread();
        if (seconds <= 0)
        {
            return;
        }
        EnsureCapacity();
        Age(seconds);
        if (mPlaying && mEmitting)
        {
            EmitOver(seconds);
        }
        if (mPlaying && !mEmitting && mCount == 0)
        {
            mPlaying = false;
        }
    }

    void EnsureCapacity()
    {
        var capacity = Math.Max(maxParticles, 0);
        if (mParticles.Length != capacity)
        {
            var next = new Particle[capacity];
            mCount = Math.Min(mCount, capacity);
            Array.Copy(mParticles, next, mCount);
            mParticles = next;
        }
        if (mBurstsDone.Length != emission.bursts.Length)
        {
            mBurstsDone = new int[emission.bursts.Length];
        }
    }

    void ResetBursts() => Array.Clear(mBurstsDone);

    /// <summary>Ages, moves and removes particles. Removal swaps in the last one, so order is not kept.</summary>
    void Age(float dt)
    {
        var gravity = GRAVITY * gravityModifier;
        if (simulationSpace == ParticleSystemSimulationSpace.Local && gravityModifier != 0)
        {
            gravity = transform.InverseTransformDirection(gravity);
        }
        var keep = drag > 0 ? MathF.Max(0f, 1f - drag * dt) : 1f;
        var i = 0;
        while (i < mCount)
        {
            ref var p = ref mParticles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0)
            {
                mParticles[i] = mParticles[mCount - 1];
                mCount--;
                continue;
            }
            p.velocity = (p.velocity + gravity * dt) * keep;
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
            i++;
        }
    }

    /// <summary>Emits what the rate and the bursts ask for between the current time and the time after dt, cycle by cycle.</summary>
    void EmitOver(float dt)
    {
        var frame = new SpawnFrame(this);
        var cycle = MathF.Max(duration, 0.0001f);
        var remaining = dt;
        while (remaining > 0 && mEmitting)
        {
            var start = mTime;
            var step = MathF.Min(remaining, cycle - start);
            var end = start + step;
            if (emission.enabled)
            {
                var bursts = emission.bursts;
                for (var b = 0; b < bursts.Length; b++)
                {
                    var burst = bursts[b];
                    var cycles = Math.Max(burst.cycles, 1);
                    while (mBurstsDone[b] < cycles)
                    {
                        var at = burst.time + mBurstsDone[b] * MathF.Max(burst.interval, 0f);
                        if (at >= end)
                        {
                            break;
                        }
                        mBurstsDone[b]++;
                        for (var k = 0; k < burst.count; k++)
                        {
                            Spawn(frame, MathF.Max(0f, end - MathF.Max(at, start)));
                        }
                    }
                }
                mEmitCarry += MathF.Max(emission.rateOverTime, 0f) * step;
                var n = (int)mEmitCarry;
                mEmitCarry -= n;
                for (var k = 0; k < n; k++)
                {
                    // Spread over the step, so a slow frame does not emit a clump.
                    Spawn(frame, step * (k + 0.5f) / n);
                }
            }
            remaining -= step;
            mTime = end;
            if (mTime >= cycle)
            {
                if (looping)
                {
                    mTime = 0;
                    ResetBursts();
                }
                else
                {
                    mTime = cycle;
                    mEmitting = false;
                }
            }
        }
    }

    /// <summary>The system's frame at emission time, taken once per emission pass.</summary>
    readonly struct SpawnFrame
    {
        public readonly Matrix4x4 ToWorld;
        public readonly Quaternion Rotation;
        public readonly bool World;

        public SpawnFrame(ParticleSystem system)
        {
            World = system.simulationSpace == ParticleSystemSimulationSpace.World;
            ToWorld = World ? system.transform.localToWorldMatrix : Matrix4x4.Identity;
            Rotation = World ? system.transform.rotation : Quaternion.Identity;
        }
    }

    /// <summary>Adds one particle, aged by <paramref name="age"/> seconds already (born earlier within the step).</summary>
    void Spawn(in SpawnFrame frame, float age)
    {
        if (mCount >= mParticles.Length)
        {
            return;
        }
        var random = sceneObject.mEngine.Random;
        SampleShape(random, out var position, out var direction);
        if (frame.World)
        {
            position = Vector3.Transform(position, frame.ToWorld);
            direction = Vector3.Transform(direction, frame.Rotation);
        }
        ref var p = ref mParticles[mCount];
        p.startLifetime = MathF.Max(startLifetime.Lerp(Next(random)), 0.0001f);
        p.velocity = direction * startSpeed.Lerp(Next(random));
        p.startSize = startSize.Lerp(Next(random));
        p.startColor = startColor.Lerp(Next(random));
        p.rotation = startRotation.Lerp(Next(random));
        p.angularVelocity = rotationSpeed.Lerp(Next(random));
        p.remainingLifetime = p.startLifetime - age;
        p.position = position + p.velocity * age;
        if (p.remainingLifetime > 0)
        {
            mCount++;
        }
    }

    void SampleShape(System.Random random, out Vector3 position, out Vector3 direction)
    {
        var s = shape;
        if (!s.enabled)
        {
            position = Vector3.Zero;
            direction = Vector3.UnitZ;
        }
        else
        {
            switch (s.shapeType)
            {
                case ParticleSystemShapeType.Sphere:
                    direction = RandomDirection(random);
                    position = direction * (s.radius * MathF.Cbrt(Next(random)));
                    break;
                case ParticleSystemShapeType.Box:
                    position = new Vector3((Next(random) - 0.5f) * s.boxSize.X, (Next(random) - 0.5f) * s.boxSize.Y, (Next(random) - 0.5f) * s.boxSize.Z);
                    direction = Vector3.UnitZ;
                    break;
                default:
                {
                    // A point on the base disc; its direction leans out by the cone angle in proportion to how far out it is.
                    var angle = Next(random) * MathF.Tau;
                    var radial = MathF.Sqrt(Next(random));
                    var (sin, cos) = MathF.SinCos(angle);
                    position = new Vector3(cos * radial * s.radius, sin * radial * s.radius, 0);
                    var lean = Math.Clamp(s.angle, 0f, 90f) * MathK.DEG_TO_RAD * (s.radius > 0 ? radial : Next(random));
                    var (ls, lc) = MathF.SinCos(lean);
                    direction = new Vector3(cos * ls, sin * ls, lc);
                    break;
                }
            }
        }
        if (s.enabled && s.randomDirectionAmount > 0)
        {
            var blended = Vector3.Lerp(direction, RandomDirection(random), Math.Clamp(s.randomDirectionAmount, 0f, 1f));
            direction = blended.LengthSquared() > 1e-8f ? Vector3.Normalize(blended) : direction;
        }
    }

    static float Next(System.Random random) => (float)random.NextDouble();

    static Vector3 RandomDirection(System.Random random)
    {
        var z = Next(random) * 2f - 1f;
        var phi = Next(random) * MathF.Tau;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var (sin, cos) = MathF.SinCos(phi);
        return new Vector3(r * cos, r * sin, z);
    }

    /// <summary>The colour of a particle now: its start colour times the colour over lifetime.</summary>
    public Color ColorOf(in Particle p)
    {
        var c = p.startColor;
        if (colorOverLifetime.enabled && colorOverLifetime.color is { } g)
        {
            var k = g.Evaluate(p.NormalizedAge);
            c = new Color(c.r * k.r, c.g * k.g, c.b * k.b, c.a * k.a);
        }
        return c;
    }

    /// <summary>The size of a particle now: its start size times the size over lifetime.</summary>
    public float SizeOf(in Particle p) =>
        sizeOverLifetime.enabled && sizeOverLifetime.size is { } curve ? p.startSize * curve.Evaluate(p.NormalizedAge) : p.startSize;
}
