namespace Kestrine;

/// <summary>One point of an <see cref="AnimationCurve"/>: a value at a time.</summary>
public struct Keyframe
{
    public float time;
    public float value;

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
        if (time <= k[0].time)
        {
            return k[0].value;
        }
        var last = k.Length - 1;
        if (time >= k[last].time)
        {
            return k[last].value;
        }
        for (var i = 1; i <= last; i++)
        {
            if (time <= k[i].time)
            {
                var a = k[i - 1];
                var b = k[i];
                var span = b.time - a.time;
                var t = span > 0 ? (time - a.time) / span : 1f;
                if (!linear)
                {
                    t = t * t * (3f - 2f * t);
                }
                return a.value + (b.value - a.value) * t;
            }
        }
        return k[last].value;
    }
}

/// <summary>A colour of a <see cref="Gradient"/> at a time in 0..1.</summary>
public struct GradientColorKey
{
    public Color color;
    public float time;

    public GradientColorKey(Color color, float time)
    {
        this.color = color;
        this.time = time;
    }
}

/// <summary>An opacity of a <see cref="Gradient"/> at a time in 0..1.</summary>
public struct GradientAlphaKey
{
    public float alpha;
    public float time;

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
        if (time <= k[0].time)
        {
            return k[0].color;
        }
        for (var i = 1; i < k.Length; i++)
        {
            if (time < k[i].time)
            {
                var a = k[i - 1];
                if (mode == GradientMode.Fixed)
                {
                    return a.color;
                }
                var b = k[i];
                var span = b.time - a.time;
                var t = span > 0 ? (time - a.time) / span : 1f;
                return new Color(
                    a.color.r + (b.color.r - a.color.r) * t,
                    a.color.g + (b.color.g - a.color.g) * t,
                    a.color.b + (b.color.b - a.color.b) * t,
                    1f);
            }
        }
        return k[^1].color;
    }

    float EvaluateAlpha(float time)
    {
        var k = alphaKeys;
        if (k.Length == 0)
        {
            return 1f;
        }
        if (time <= k[0].time)
        {
            return k[0].alpha;
        }
        for (var i = 1; i < k.Length; i++)
        {
            if (time < k[i].time)
            {
                var a = k[i - 1];
                if (mode == GradientMode.Fixed)
                {
                    return a.alpha;
                }
                var b = k[i];
                var span = b.time - a.time;
                var t = span > 0 ? (time - a.time) / span : 1f;
                return a.alpha + (b.alpha - a.alpha) * t;
            }
        }
        return k[^1].alpha;
    }
}
