namespace Kestrine;

/// <summary>A key of a curve or gradient: something at a time.</summary>
internal interface ITimedKey
{
    float Time { get; }
}

/// <summary>Finding the pair of keys around a time, for curves and gradients alike.</summary>
internal static class TimedKeys
{
    /// <summary>
    /// The index of the first key at or after <paramref name="time"/> (0 when before the first key, the count when
    /// after the last) and how far <paramref name="time"/> lies from the key before it to that key (0..1).
    /// </summary>
    public static int Locate<T>(T[] keys, float time, out float fraction) where T : struct, ITimedKey
    {
        fraction = 0;
        if (keys.Length == 0 || time <= keys[0].Time)
        {
            return 0;
        }
        for (var i = 1; i < keys.Length; i++)
        {
            if (time < keys[i].Time)
            {
                var span = keys[i].Time - keys[i - 1].Time;
                fraction = span > 0 ? (time - keys[i - 1].Time) / span : 1f;
                return i;
            }
        }
        return keys.Length;
    }
}

/// <summary>One point of an <see cref="AnimationCurve"/>: a value at a time.</summary>
public struct Keyframe : ITimedKey
{
    public float time;
    public float value;

    readonly float ITimedKey.Time => time;

    public Keyframe(float time, float value)
    {
        this.time = time;
        this.value = value;
    }
}

/// <summary>
/// A value that changes over a 0..1 (or any) time span, given by keys and eased between neighbouring keys with a
/// smooth step, so that a width or a size grows and shrinks without kinks. Before the first key the first value
/// holds, after the last the last. A curve without keys is 1 everywhere (scales stay as they are). Evaluating
/// allocates nothing. Scene data: <c>{ "keys": [ { "time": 0, "value": 1 }, { "time": 1, "value": 0 } ] }</c>.
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    /// <summary>The keys, in increasing time (scene data gives them in order).</summary>
    public Keyframe[] keys = [];

    /// <summary>Straight lines between keys instead of the smooth step.</summary>
    public bool linear;

    public AnimationCurve()
    {
    }

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = keys;
    }

    /// <summary>The same value everywhere (keys at 0 and 1).</summary>
    public static AnimationCurve Constant(float value) => new(new Keyframe(0, value), new Keyframe(1, value));

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0), new Keyframe(t1, v1)) { linear = true };

    public int length => keys.Length;

    public Keyframe this[int index] => keys[index];

    public float Evaluate(float time)
    {
        var k = keys;
        if (k.Length == 0)
        {
            return 1f;
        }
        var i = TimedKeys.Locate(k, time, out var t);
        if (i == 0 || i == k.Length)
        {
            return k[i == 0 ? 0 : i - 1].value;
        }
        if (!linear)
        {
            t = t * t * (3f - 2f * t);
        }
        return k[i - 1].value + (k[i].value - k[i - 1].value) * t;
    }
}

/// <summary>A colour of a <see cref="Gradient"/> at a time in 0..1.</summary>
public struct GradientColorKey : ITimedKey
{
    public Color color;
    public float time;

    readonly float ITimedKey.Time => time;

    public GradientColorKey(Color color, float time)
    {
        this.color = color;
        this.time = time;
    }
}

/// <summary>An opacity of a <see cref="Gradient"/> at a time in 0..1.</summary>
public struct GradientAlphaKey : ITimedKey
{
    public float alpha;
    public float time;

    readonly float ITimedKey.Time => time;

    public GradientAlphaKey(float alpha, float time)
    {
        this.alpha = alpha;
        this.time = time;
    }
}

public enum GradientMode
{
    /// <summary>Colours and opacities blend linearly between keys.</summary>
    Blend,
    /// <summary>Each key holds until the next one (a stepped gradient).</summary>
    Fixed,
}

/// <summary>
/// Colour over a 0..1 span from colour keys and, separately, alpha keys, as particle colour over lifetime and line
/// colours use it. Without colour keys the colour is white; without alpha keys the opacity is 1. Evaluating
/// allocates nothing. Scene data:
/// <c>{ "colorKeys": [ { "color": "#FFD27A", "time": 0 }, { "color": "#FF5A36", "time": 1 } ],
/// "alphaKeys": [ { "alpha": 1, "time": 0 }, { "alpha": 0, "time": 1 } ], "mode": "Blend" }</c>.
/// </summary>
[Serializable]
public sealed class Gradient
{
    /// <summary>Colour keys in increasing time.</summary>
    public GradientColorKey[] colorKeys = [];

    /// <summary>Alpha keys in increasing time.</summary>
    public GradientAlphaKey[] alphaKeys = [];

    public GradientMode mode = GradientMode.Blend;

    public Gradient()
    {
    }

    /// <summary>Replaces both key lists.</summary>
    public void SetKeys(GradientColorKey[] colors, GradientAlphaKey[] alphas)
    {
        colorKeys = colors;
        alphaKeys = alphas;
    }

    /// <summary>A gradient from one colour to another, opacity included.</summary>
    public static Gradient FromTo(Color from, Color to)
    {
        var g = new Gradient();
        g.SetKeys([new GradientColorKey(from, 0), new GradientColorKey(to, 1)], [new GradientAlphaKey(from.a, 0), new GradientAlphaKey(to.a, 1)]);
        return g;
    }

    public Color Evaluate(float time)
    {
        var c = EvaluateColor(time);
        c.a = EvaluateAlpha(time);
        return c;
    }

    Color EvaluateColor(float time)
    {
        var k = colorKeys;
        if (k.Length == 0)
        {
            return Color.white;
        }
        var i = TimedKeys.Locate(k, time, out var t);
        if (i == 0 || i == k.Length || mode == GradientMode.Fixed)
        {
            return k[i == 0 ? 0 : i - 1].color;
        }
        var a = k[i - 1].color;
        var b = k[i].color;
        return new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, 1f);
    }

    float EvaluateAlpha(float time)
    {
        var k = alphaKeys;
        if (k.Length == 0)
        {
            return 1f;
        }
        var i = TimedKeys.Locate(k, time, out var t);
        if (i == 0 || i == k.Length || mode == GradientMode.Fixed)
        {
            return k[i == 0 ? 0 : i - 1].alpha;
        }
        return k[i - 1].alpha + (k[i].alpha - k[i - 1].alpha) * t;
    }
}
