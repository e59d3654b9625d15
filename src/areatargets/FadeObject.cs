using Kestrine;

namespace Quenlith.AreaTargets;

/// <summary>
/// Fades renderers in and out towards <see cref="IsVisible"/>: opaque at full opacity, otherwise transparent (blended,
/// no depth writes). It fades copies of the materials, so nothing else that shared them changes. Frame thread.
/// </summary>
public class FadeObject : Component
{
    public const string SHADER_COLOR_PROPERTY = "_Color";
    public const string SHADER_FLAG_SOURCE_BLEND = "_SrcBlend";
    public const string SHADER_FLAG_DESTINATION_BLEND = "_DstBlend";
    public const string SHADER_FLAG_ZWRITE = "_ZWrite";
    public const string SHADER_KEYWORD_ALPHA_TEST = "_ALPHATEST_ON";
    public const string SHADER_KEYWORD_ALPHA_BLEND = "_ALPHABLEND_ON";
    public const string SHADER_KEYWORD_ALPHA_MULTIPLY = "_ALPHAPREMULTIPLY_ON";

    const int BLEND_ZERO = 0;
    const int BLEND_ONE = 1;
    const int BLEND_SRC_ALPHA = 5;
    const int BLEND_ONE_MINUS_SRC_ALPHA = 10;
    const int QUEUE_SHADER = -1;
    const int QUEUE_TRANSPARENT = 3000;

    /// <summary>Where the fade goes: true towards opaque, false towards invisible.</summary>
    public bool IsVisible;

    /// <summary>Seconds of a full fade.</summary>
    public float FadeDuration = 1f;

    /// <summary>The renderers whose materials fade (designer-set).</summary>
    public Renderer[] RenderersToFade = [];

    float mFadeRatio;
    bool mIsInitialOpacitySet;

    /// <summary>The current opacity in [0, 1].</summary>
    public float FadeRatio => mFadeRatio;

    /// <summary>When created: copies the materials, then shows the starting visibility unless an opacity was set already. Frame thread.</summary>
    protected override void Awake()
    {
        foreach (var r in RenderersToFade)
        {
            if (Exists(r) && Exists(r.sharedMaterial))
            {
                r.sharedMaterial = new Material(r.sharedMaterial);
            }
        }
        if (!mIsInitialOpacitySet)
        {
            SetInitialOpacity(IsVisible ? 1 : 0);
        }
    }

    /// <summary>Sets the opacity at once, opaque at 1 and transparent below. Frame thread.</summary>
    public void SetInitialOpacity(float opacity)
    {
        mFadeRatio = opacity;
        SetOpacity(opacity);
        if (opacity >= 1)
        {
            SetOpaque();
        }
        else
        {
            SetTransparent();
        }
        mIsInitialOpacitySet = true;
    }

    /// <summary>Every frame: one step of the fade towards <see cref="IsVisible"/>. Frame thread.</summary>
    protected override void Update()
    {
        if (IsVisible && mFadeRatio < 1)
        {
            mFadeRatio += Time.deltaTime / FadeDuration;
            if (mFadeRatio > 1)
            {
                mFadeRatio = 1;
                SetOpaque();
            }
            SetOpacity(mFadeRatio);
        }
        else if (!IsVisible && mFadeRatio > 0)
        {
            mFadeRatio = Math.Max(0, mFadeRatio - Time.deltaTime / FadeDuration);
            SetOpacity(mFadeRatio);
            SetTransparent();
        }
    }

    void SetOpacity(float opacity)
    {
        foreach (var r in RenderersToFade)
        {
            if (Exists(r) && r.sharedMaterial is { } m && Exists(m) && m.HasProperty(SHADER_COLOR_PROPERTY))
            {
                var c = m.GetColor(SHADER_COLOR_PROPERTY);
                m.SetColor(SHADER_COLOR_PROPERTY, new Color(c.r, c.g, c.b, opacity));
            }
        }
    }

    void SetOpaque() => SetBlend(BLEND_ONE, BLEND_ZERO, 1, alphaBlend: false, QUEUE_SHADER);

    void SetTransparent() => SetBlend(BLEND_SRC_ALPHA, BLEND_ONE_MINUS_SRC_ALPHA, 0, alphaBlend: true, QUEUE_TRANSPARENT);

    void SetBlend(int source, int destination, int zWrite, bool alphaBlend, int queue)
    {
        foreach (var r in RenderersToFade)
        {
            if (!Exists(r) || r.sharedMaterial is not { } m || !Exists(m))
            {
                continue;
            }
            m.SetInt(SHADER_FLAG_SOURCE_BLEND, source);
            m.SetInt(SHADER_FLAG_DESTINATION_BLEND, destination);
            m.SetInt(SHADER_FLAG_ZWRITE, zWrite);
            m.DisableKeyword(SHADER_KEYWORD_ALPHA_TEST);
            if (alphaBlend)
            {
                m.EnableKeyword(SHADER_KEYWORD_ALPHA_BLEND);
            }
            else
            {
                m.DisableKeyword(SHADER_KEYWORD_ALPHA_BLEND);
            }
            m.DisableKeyword(SHADER_KEYWORD_ALPHA_MULTIPLY);
            m.renderQueue = queue;
        }
    }
}
