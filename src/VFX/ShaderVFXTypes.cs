using System.Numerics;
using Kestrine;

namespace VFX;

/// <summary>Easing of every dynamic property of an effect.</summary>
public enum TransitionMode
{
    LINEAR = 0,
    /// <summary>Smooth step: 3t² − 2t³.</summary>
    CUBIC = 1,
}

/// <summary>Where a path setting of an effect points. Declared for effect settings; no operation here takes it.</summary>
public enum FilePathMode
{
    ABSOLUTE_PATH = 0,
    PERSISTENT_DATA_PATH = 1,
    RESOURCES = 2,
}

/// <summary>A float shader property set once when the effect starts.</summary>
public struct StaticScalarProperty
{
    public string name;
    public float value;
}

/// <summary>A vector shader property set once when the effect starts (sent with w = 0).</summary>
public struct StaticVectorProperty
{
    public string name;
    public Vector3 value;
}

/// <summary>A colour shader property set once when the effect starts.</summary>
public struct StaticColor
{
    public string name;
    public Color color;
}

/// <summary>A float shader property animated from its start to its end value after a delay, over a duration (seconds).</summary>
public struct DynamicScalarProperty
{
    public string name;
    public float startValue;
    public float endValue;
    public float delay;
    public float duration;
}

/// <summary>A vector shader property animated per component (sent with w = 0).</summary>
public struct DynamicVectorProperty
{
    public string name;
    public Vector3 startValue;
    public Vector3 endValue;
    public float delay;
    public float duration;
}

/// <summary>A colour shader property animated per channel.</summary>
public struct DynamicColor
{
    public string name;
    public Color startColor;
    public Color endColor;
    public float delay;
    public float duration;
}
