using System.Numerics;

namespace Kestrine;

/// <summary>Where particles live once emitted.</summary>
public enum ParticleSystemSimulationSpace
{
    /// <summary>In the system's own frame: particles move with the object.</summary>
    Local,
    /// <summary>In the world: particles stay where they were emitted when the object moves (smoke, trails).</summary>
    World,
}

/// <summary>The volume particles are emitted from.</summary>
public enum ParticleSystemShapeType
{
    /// <summary>A disc of <see cref="ShapeModule.radius"/> in the local X-Y plane, shooting along local +Z, spreading by <see cref="ShapeModule.angle"/>.</summary>
    Cone,
    /// <summary>Inside a ball of <see cref="ShapeModule.radius"/>, shooting outwards.</summary>
    Sphere,
    /// <summary>Inside a box of <see cref="ShapeModule.boxSize"/>, shooting along local +Z.</summary>
    Box,
}

/// <summary>A value picked at random between two bounds for each particle (equal bounds give a constant).</summary>
public struct MinMaxFloat
{
    public float min;
    public float max;

    public MinMaxFloat(float min, float max)
    {
        this.min = min;
        this.max = max;
    }

    public static implicit operator MinMaxFloat(float value) => new(value, value);

    /// <summary>The value at a point t in 0..1 between the bounds.</summary>
    public readonly float Lerp(float t) => min + (max - min) * t;
}

/// <summary>A colour picked at random between two colours for each particle.</summary>
public struct MinMaxColor
{
    public Color min;
    public Color max;

    public MinMaxColor(Color min, Color max)
    {
        this.min = min;
        this.max = max;
    }

    public static implicit operator MinMaxColor(Color value) => new(value, value);

    public readonly Color Lerp(float t) => new(
        min.r + (max.r - min.r) * t,
        min.g + (max.g - min.g) * t,
        min.b + (max.b - min.b) * t,
        min.a + (max.a - min.a) * t);
}

/// <summary>A number of particles emitted at once at a time of each cycle, repeated <see cref="cycles"/> times <see cref="interval"/> seconds apart.</summary>
public struct ParticleBurst
{
    public float time;
    public int count;
    public int cycles;
    public float interval;

    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.01f)
    {
        this.time = time;
        this.count = count;
        this.cycles = cycles;
        this.interval = interval;
    }
}

/// <summary>How many particles a playing system emits: a steady rate and bursts. Off: the system plays on and emits nothing.</summary>
[Serializable]
public sealed class EmissionModule
{
    public bool enabled = true;

    /// <summary>Particles per second.</summary>
    public float rateOverTime = 10f;

    /// <summary>Bursts at times of each cycle (a cycle lasts the system's duration).</summary>
    public ParticleBurst[] bursts = [];
}

/// <summary>Where new particles start and which way they fly. Off: from the system's origin along its +Z.</summary>
[Serializable]
public sealed class ShapeModule
{
    public bool enabled = true;
    public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;

    /// <summary>Half-angle of the cone in degrees (0 shoots straight along +Z, 90 flat).</summary>
    public float angle = 25f;

    /// <summary>Radius of the cone's base disc or of the ball.</summary>
    public float radius = 1f;

    /// <summary>Size of the box.</summary>
    public Vector3 boxSize = Vector3.One;

    /// <summary>0 keeps the shape's direction, 1 sends each particle off in a random direction, between blends.</summary>
    public float randomDirectionAmount;
}

/// <summary>Colour (multiplied with the start colour) over each particle's life, 0 at birth to 1 at death.</summary>
[Serializable]
public sealed class ColorOverLifetimeModule
{
    public bool enabled;
    public Gradient color = new();
}

/// <summary>Size (multiplied with the start size) over each particle's life, 0 at birth to 1 at death.</summary>
[Serializable]
public sealed class SizeOverLifetimeModule
{
    public bool enabled;
    public AnimationCurve size = AnimationCurve.Constant(1f);
}
