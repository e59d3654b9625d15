using System.Numerics;

namespace Kestrine;

/// <summary>How a curve goes from one key to the next.</summary>
public enum AnimationInterpolation
{
    /// <summary>A straight line between the keys.</summary>
    Linear,
    /// <summary>The earlier key's value holds until the next key.</summary>
    Step,
    /// <summary>Slow out of a key and slow into the next (smoothstep).</summary>
    Ease,
}

/// <summary>What a curve of a clip drives on its object.</summary>
public enum AnimatedProperty
{
    /// <summary>The local position (x, y, z).</summary>
    Position,
    /// <summary>The local rotation as Euler angles in degrees (x, y, z), interpolated per angle, so 0 to 360 is a full turn.</summary>
    Rotation,
    /// <summary>The local scale (x, y, z).</summary>
    Scale,
    /// <summary>The object's own active flag: active at 0.5 and above.</summary>
    Active,
    /// <summary>A float property of the object's renderer's own material.</summary>
    MaterialFloat,
    /// <summary>A colour property (r, g, b, a) of the object's renderer's own material.</summary>
    MaterialColor,
    /// <summary>The UI rectangle's anchored position (x, y).</summary>
    UiAnchoredPosition,
    /// <summary>The UI rectangle's size delta (x, y).</summary>
    UiSizeDelta,
    /// <summary>The canvas group's alpha.</summary>
    UiAlpha,
    /// <summary>The UI graphic's colour (r, g, b, a).</summary>
    UiColor,
    /// <summary>The UI image's fill amount.</summary>
    UiFillAmount,
}

/// <summary>
/// One animated property of one object of a clip: keys of up to four numbers at times in seconds. The object is
/// found by its path below the animator's object ("" is the animator's object itself).
/// </summary>
public sealed class ClipCurve
{
    public string path = "";
    public AnimatedProperty property;

    /// <summary>The shader property of a material curve ("_Color", "_Glossiness"); empty otherwise.</summary>
    public string materialProperty = "";

    public AnimationInterpolation interpolation = AnimationInterpolation.Linear;

    internal float[] mTimes = [];
    internal Vector4[] mValues = [];

    /// <summary>Key times in seconds, ascending.</summary>
    public IReadOnlyList<float> times => mTimes;

    /// <summary>Key values, one per time.</summary>
    public IReadOnlyList<Vector4> values => mValues;

    /// <summary>Sets the keys; times must ascend. Frame thread or loading.</summary>
    public void SetKeys(float[] keyTimes, Vector4[] keyValues)
    {
        if (keyTimes.Length != keyValues.Length || keyTimes.Length == 0)
        {
            throw new ArgumentException("A curve needs as many values as times, at least one.");
        }
        for (var i = 1; i < keyTimes.Length; i++)
        {
            if (keyTimes[i] < keyTimes[i - 1])
            {
                throw new ArgumentException("Key times must ascend.");
            }
        }
        mTimes = keyTimes;
        mValues = keyValues;
    }

    /// <summary>The curve's value at a time in seconds: the first key before it, the last after it. Allocation-free.</summary>
    public Vector4 Evaluate(float time)
    {
        var t = mTimes;
        if (t.Length == 0)
        {
            return Vector4.Zero;
        }
        if (time <= t[0])
        {
            return mValues[0];
        }
        var last = t.Length - 1;
        if (time >= t[last])
        {
            return mValues[last];
        }
        // The last key at or before the time.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (t[mid] <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        var span = t[hi] - t[lo];
        var f = span > 0 ? (time - t[lo]) / span : 1f;
        switch (interpolation)
        {
            case AnimationInterpolation.Step:
                return mValues[lo];
            case AnimationInterpolation.Ease:
                f = f * f * (3f - 2f * f);
                break;
        }
        return Vector4.Lerp(mValues[lo], mValues[hi], f);
    }

    /// <summary>How many numbers a key of this property has.</summary>
    public static int Width(AnimatedProperty property) => property switch
    {
        AnimatedProperty.Position or AnimatedProperty.Rotation or AnimatedProperty.Scale => 3,
        AnimatedProperty.MaterialColor or AnimatedProperty.UiColor => 4,
        AnimatedProperty.UiAnchoredPosition or AnimatedProperty.UiSizeDelta => 2,
        _ => 1,
    };
}

/// <summary>
/// A call that a clip makes at a time: the method of that name on the components of the animator's object, with
/// no argument or with the one argument its type asks for (float, int or string).
/// </summary>
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";
    public float floatParameter;
    public int intParameter;
    public string stringParameter = "";
}

/// <summary>
/// A clip: curves over a length in seconds, looping or held at its end, and events at times. Loaded from an
/// animator controller's "clips" or from its own file under assets/animators/clips/ (see docs/architecture.md).
/// </summary>
public sealed class AnimationClip : EngineObject
{
    /// <summary>Length in seconds; the longest key time when the data does not say.</summary>
    public float length = 1f;

    /// <summary>True to start again at the end; otherwise the last pose holds.</summary>
    public bool loop;

    public List<ClipCurve> curves = new();

    /// <summary>Events in ascending time.</summary>
    public List<AnimationEvent> events = new();
}
