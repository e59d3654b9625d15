using System.Numerics;
using Kestrine;

namespace VFX;

/// <summary>
/// An effect driven purely through shader properties. On its first play it gives every renderer under
/// <see cref="TargetObject"/> (inactive ones included) one private copy of <see cref="EffectMaterial"/>; each
/// play sets the static properties and the dynamic ones' start values, and then every frame moves the dynamic
/// float, vector and colour properties from start to end, each after its own delay over its own duration, on one
/// timeline whose length is the largest delay + duration. At the end of the timeline it raises
/// <see cref="OnReachedEnd"/> and loops or stops. All writes go through <see cref="MaterialUtil"/>'s guarded
/// setters, so a property the shader lacks is skipped. The material copy belongs to this component and is
/// destroyed with it. A frame allocates nothing. Frame thread.
/// </summary>
public class ShaderVFX : Component
{
    const string NO_TARGET_ERROR = "Failed to init renderers material, target object not set!";

    /// <summary>Root of the renderers that show the effect.</summary>
    public SceneObject? TargetObject;
    /// <summary>Template of the effect material; the component plays with its own copy.</summary>
    public Material? EffectMaterial;
    public bool PlayOnAwake = true;
    public bool Loop;
    /// <summary>Every successful <see cref="Play"/> starts the timeline at 0.</summary>
    public bool AnimationAutoRewind = true;
    public TransitionMode TransitionMode = TransitionMode.LINEAR;
    public StaticScalarProperty[] StaticScalarProperties = [];
    public StaticVectorProperty[] StaticVectorProperties = [];
    public StaticColor[] StaticColors = [];
    public DynamicScalarProperty[] DynamicScalarProperties = [];
    public DynamicVectorProperty[] DynamicVectorProperties = [];
    public DynamicColor[] DynamicColors = [];
    /// <summary>Raised by every <see cref="Play"/> that starts the effect.</summary>
    public UiEvent? OnEffectStarted;
    /// <summary>Raised each time the timeline passes its end.</summary>
    public UiEvent? OnReachedEnd;

    /// <summary>The private copy of <see cref="EffectMaterial"/>, made on the first play and kept.</summary>
    protected Material? mSharedMaterial;
    /// <summary>Position on the timeline in seconds.</summary>
    protected float mAnimationTime;
    protected bool mIsPlaying;

    /// <summary>Whether the timeline advances.</summary>
    public bool IsPlaying => mIsPlaying;

    /// <summary>Position on the timeline in seconds.</summary>
    public float AnimationTime => mAnimationTime;

    /// <summary>The component's own copy of the effect material, or null before the first play.</summary>
    public Material? SharedMaterial => mSharedMaterial;

    /// <summary>Time 0, not playing, then <see cref="Play"/> when <see cref="PlayOnAwake"/>. Runs when created, frame thread.</summary>
    protected override void Awake()
    {
        mAnimationTime = 0;
        mIsPlaying = false;
        if (PlayOnAwake)
        {
            Play();
        }
    }

    /// <summary>Advances the timeline by the frame's game time and writes the dynamic properties. Runs every frame, frame thread.</summary>
    protected override void Update()
    {
        if (!mIsPlaying)
        {
            return;
        }
        mAnimationTime += Time.deltaTime;
        var maxTime = 0f;
        UpdateDynamicScalarProperties(ref maxTime);
        UpdateDynamicVectorProperties(ref maxTime);
        UpdateDynamicColors(ref maxTime);
        if (mAnimationTime > maxTime)
        {
            OnReachedEnd?.Invoke();
            if (Loop)
            {
                mAnimationTime = 0;
            }
            else
            {
                mIsPlaying = false;
            }
        }
    }

    /// <summary>Destroys the component's material copy. Runs when destroyed, frame thread.</summary>
    protected override void OnDestroy()
    {
        if (mSharedMaterial is not null)
        {
            Destroy(mSharedMaterial);
            mSharedMaterial = null;
        }
    }

    /// <summary>Starts the effect (material, static and start values, timeline at 0 with auto-rewind); does nothing while playing. Frame thread.</summary>
    public void Play()
    {
        if (mIsPlaying)
        {
            return;
        }
        InitMaterial();
        InitStaticProperties();
        InitDynamicProperties();
        if (AnimationAutoRewind)
        {
            mAnimationTime = 0;
        }
        mIsPlaying = true;
        OnEffectStarted?.Invoke();
    }

    /// <summary>Stops the timeline where it is. Frame thread.</summary>
    public void Pause() => mIsPlaying = false;

    /// <summary>Puts the timeline back to 0; playing or not stays as it is. Frame thread.</summary>
    public void Rewind() => mAnimationTime = 0;

    /// <summary>Rewinds, then plays (only the rewind when already playing). Frame thread.</summary>
    public void RewindAndPlay()
    {
        mAnimationTime = 0;
        Play();
    }

    /// <summary>Stops and rewinds; the properties keep their last values. Frame thread.</summary>
    public void Stop()
    {
        mIsPlaying = false;
        mAnimationTime = 0;
    }

    void InitMaterial()
    {
        if (!Exists(TargetObject))
        {
            Log.Error(NO_TARGET_ERROR);
            return;
        }
        if (mSharedMaterial is null && Exists(EffectMaterial))
        {
            mSharedMaterial = new Material(EffectMaterial) { name = EffectMaterial.name + " (Effect)" };
        }
        if (mSharedMaterial is not null)
        {
            foreach (var r in TargetObject.GetComponentsInChildren<Renderer>(includeInactive: true))
            {
                r.sharedMaterial = mSharedMaterial;
            }
        }
    }

    void InitStaticProperties()
    {
        foreach (var p in StaticScalarProperties)
        {
            MaterialUtil.TrySetFloatProperty(mSharedMaterial, p.name, p.value);
        }
        foreach (var p in StaticVectorProperties)
        {
            MaterialUtil.TrySetVector4Property(mSharedMaterial, p.name, new Vector4(p.value, 0));
        }
        foreach (var p in StaticColors)
        {
            MaterialUtil.TrySetColorProperty(mSharedMaterial, p.name, p.color);
        }
    }

    void InitDynamicProperties()
    {
        foreach (var p in DynamicScalarProperties)
        {
            MaterialUtil.TrySetFloatProperty(mSharedMaterial, p.name, p.startValue);
        }
        foreach (var p in DynamicVectorProperties)
        {
            MaterialUtil.TrySetVector4Property(mSharedMaterial, p.name, new Vector4(p.startValue, 0));
        }
        foreach (var p in DynamicColors)
        {
            MaterialUtil.TrySetColorProperty(mSharedMaterial, p.name, p.startColor);
        }
    }

    void UpdateDynamicScalarProperties(ref float maxTime)
    {
        foreach (var p in DynamicScalarProperties)
        {
            var t = MathK.Clamp01(SetMaxTimeAndGetLerpValue(ref maxTime, p.delay, p.duration));
            MaterialUtil.TrySetFloatProperty(mSharedMaterial, p.name, p.startValue + (p.endValue - p.startValue) * t);
        }
    }

    void UpdateDynamicVectorProperties(ref float maxTime)
    {
        foreach (var p in DynamicVectorProperties)
        {
            var t = MathK.Clamp01(SetMaxTimeAndGetLerpValue(ref maxTime, p.delay, p.duration));
            MaterialUtil.TrySetVector4Property(mSharedMaterial, p.name, new Vector4(p.startValue + (p.endValue - p.startValue) * t, 0));
        }
    }

    void UpdateDynamicColors(ref float maxTime)
    {
        foreach (var p in DynamicColors)
        {
            var t = MathK.Clamp01(SetMaxTimeAndGetLerpValue(ref maxTime, p.delay, p.duration));
            var a = p.startColor;
            var b = p.endColor;
            MaterialUtil.TrySetColorProperty(mSharedMaterial, p.name,
                new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t));
        }
    }

    /// <summary>Stretches the timeline to cover this entry and returns its eased progress (1 for a zero duration, 0 for a negative one).</summary>
    float SetMaxTimeAndGetLerpValue(ref float maxTime, float delay, float duration)
    {
        if (maxTime < delay + duration)
        {
            maxTime = delay + duration;
        }
        float t;
        if (duration == 0)
        {
            t = 1f;
        }
        else
        {
            t = MathF.Max(mAnimationTime - delay, 0f) / duration;
            t = t < 0 ? 0 : MathF.Min(t, 1f);
        }
        return TransitionMode == TransitionMode.CUBIC ? 3 * t * t - 2 * t * t * t : t;
    }
}
