using System.Numerics;

namespace Kestrine;

/// <summary>How a material's draw blends and writes depth, as the backend applies it.</summary>
internal readonly record struct MaterialDrawState(bool Blend, BlendMode Source, BlendMode Destination, bool DepthWrite);

/// <summary>
/// Shader, shader properties (floats, vectors, colours, textures with offset and scale), keywords and render
/// queue. Property names follow the shader's declarations ("_Color", "_MainTex"); a property the shader declares
/// reads as the shader's default until the material sets it. Frame thread.
/// </summary>
public sealed class Material : EngineObject
{
    public const string COLOR = "_Color";
    public const string MAIN_TEX = "_MainTex";
    public const int QUEUE_GEOMETRY = 2000;
    public const int QUEUE_TRANSPARENT = 3000;

    internal readonly Dictionary<string, float> mFloats = new();
    internal readonly Dictionary<string, Vector4> mVectors = new();
    internal readonly Dictionary<string, Color> mColors = new();
    internal readonly Dictionary<string, Texture?> mTextures = new();
    internal readonly Dictionary<string, Vector2> mTextureOffsets = new();
    internal readonly Dictionary<string, Vector2> mTextureScales = new();
    internal readonly HashSet<string> mKeywords = new();
    int mRenderQueue = -1;

    /// <summary>Bumped whenever the keyword set changes, so the backend can keep the compiled variant until then.</summary>
    internal int mKeywordVersion;

    /// <summary>Counts every change of a property, keyword or the queue, so a backend can tell a material that stayed the same.</summary>
    internal int mVersion;

    /// <summary>Renderer-side cache of the host: the program variant for <see cref="mKeywordVersion"/>.</summary>
    internal object? mGpuProgram;
    internal int mGpuProgramVersion = -1;
    internal Shader? mGpuProgramShader;
    internal bool mGpuProgramUntextured;

    public Material(Shader? shader)
    {
        this.shader = shader;
        name = shader?.name ?? "Material";
    }

    /// <summary>A copy of another material, with its own properties.</summary>
    public Material(Material source)
    {
        shader = source.shader;
        name = source.name;
        foreach (var kv in source.mFloats) mFloats[kv.Key] = kv.Value;
        foreach (var kv in source.mVectors) mVectors[kv.Key] = kv.Value;
        foreach (var kv in source.mColors) mColors[kv.Key] = kv.Value;
        foreach (var kv in source.mTextures) mTextures[kv.Key] = kv.Value;
        foreach (var kv in source.mTextureOffsets) mTextureOffsets[kv.Key] = kv.Value;
        foreach (var kv in source.mTextureScales) mTextureScales[kv.Key] = kv.Value;
        mKeywords.UnionWith(source.mKeywords);
        mRenderQueue = source.mRenderQueue;
        mKeywordVersion = source.mKeywordVersion;
    }

    public Shader? shader;

    /// <summary>
    /// Order of drawing: 2000 opaque geometry, from 2500 on transparent (drawn after the opaque ones, back to
    /// front, blended). -1 (or any negative value) means the shader's own queue.
    /// </summary>
    public int renderQueue
    {
        get => mRenderQueue >= 0 ? mRenderQueue : shader?.renderQueue ?? QUEUE_GEOMETRY;
        set
        {
            mRenderQueue = value < 0 ? -1 : value;
            mVersion++;
        }
    }

    /// <summary>The shader's default for a property it declares, if it does.</summary>
    bool Declared(string property, out ShaderProperty declared)
    {
        if (shader is { } s && s.TryGetProperty(property, out declared))
        {
            return true;
        }
        declared = default;
        return false;
    }

    public Color color
    {
        get => GetColor(COLOR);
        set => SetColor(COLOR, value);
    }

    public Texture? mainTexture
    {
        get => GetTexture(MAIN_TEX);
        set => SetTexture(MAIN_TEX, value);
    }

    public Vector2 mainTextureOffset
    {
        get => GetTextureOffset(MAIN_TEX);
        set => SetTextureOffset(MAIN_TEX, value);
    }

    public Vector2 mainTextureScale
    {
        get => GetTextureScale(MAIN_TEX);
        set => SetTextureScale(MAIN_TEX, value);
    }

    /// <summary>True when the shader declares the property or the material has a value for it (set in code or by its file).</summary>
    public bool HasProperty(string property) =>
        property is not null && (shader?.HasProperty(property) == true
            || mFloats.ContainsKey(property) || mVectors.ContainsKey(property) || mColors.ContainsKey(property) || mTextures.ContainsKey(property));

    public void SetFloat(string property, float value)
    {
        mFloats[property] = value;
        mVersion++;
    }

    /// <summary>The float set on the material, else the shader's default, else 0.</summary>
    public float GetFloat(string property) =>
        mFloats.TryGetValue(property, out var v) ? v : Declared(property, out var d) ? d.defaultFloat : 0f;

    public void SetInt(string property, int value)
    {
        mFloats[property] = value;
        mVersion++;
    }

    public int GetInt(string property) => (int)GetFloat(property);

    public void SetVector(string property, Vector4 value)
    {
        mVectors[property] = value;
        mVersion++;
    }

    /// <summary>The vector set on the material (or its colour of that name), else the shader's default, else zero.</summary>
    public Vector4 GetVector(string property) =>
        mVectors.TryGetValue(property, out var v) ? v
        : mColors.TryGetValue(property, out var c) ? new Vector4(c.r, c.g, c.b, c.a)
        : Declared(property, out var d) ? d.defaultValue : Vector4.Zero;

    public void SetColor(string property, Color value)
    {
        mColors[property] = value;
        mVersion++;
    }

    /// <summary>The colour set on the material (or its vector of that name), else the shader's default, else white.</summary>
    public Color GetColor(string property) =>
        mColors.TryGetValue(property, out var c) ? c
        : mVectors.TryGetValue(property, out var v) ? new Color(v.X, v.Y, v.Z, v.W)
        : Declared(property, out var d) ? new Color(d.defaultValue.X, d.defaultValue.Y, d.defaultValue.Z, d.defaultValue.W) : Color.white;

    public void SetTexture(string property, Texture? value)
    {
        mTextures[property] = value;
        mVersion++;
    }

    public Texture? GetTexture(string property) => mTextures.GetValueOrDefault(property);

    public void SetTextureOffset(string property, Vector2 value)
    {
        mTextureOffsets[property] = value;
        mVersion++;
    }

    public Vector2 GetTextureOffset(string property) => mTextureOffsets.GetValueOrDefault(property);

    public void SetTextureScale(string property, Vector2 value)
    {
        mTextureScales[property] = value;
        mVersion++;
    }

    public Vector2 GetTextureScale(string property) => mTextureScales.TryGetValue(property, out var s) ? s : Vector2.One;

    /// <summary>Blended transparency as a fading material sets it: source alpha over one minus source alpha, no depth writes, the transparent queue.</summary>
    internal void SetupBlendedTransparency()
    {
        SetFloat(Shader.SRC_BLEND, (float)BlendMode.SrcAlpha);
        SetFloat(Shader.DST_BLEND, (float)BlendMode.OneMinusSrcAlpha);
        SetFloat(Shader.ZWRITE, 0);
        EnableKeyword(KEYWORD_ALPHA_BLEND);
        renderQueue = QUEUE_TRANSPARENT;
    }

    public void EnableKeyword(string keyword)
    {
        if (mKeywords.Add(keyword))
        {
            mKeywordVersion++;
            mVersion++;
        }
    }

    public void DisableKeyword(string keyword)
    {
        if (mKeywords.Remove(keyword))
        {
            mKeywordVersion++;
            mVersion++;
        }
    }

    /// <summary>
    /// How the draw blends and writes depth. Factors and depth writes set on the material ("_SrcBlend", "_DstBlend",
    /// "_ZWrite", as a fading material switches them) win; without them the queue decides: transparent queues,
    /// and materials with "_ALPHABLEND_ON" or "_ALPHAPREMULTIPLY_ON", blend source alpha over one minus source
    /// alpha (one over one minus source alpha when premultiplied) and write no depth; the rest draw opaque.
    /// One over zero is no blending at all.
    /// </summary>
    internal MaterialDrawState DrawState()
    {
        var transparentQueue = renderQueue >= DrawContext.TRANSPARENT_QUEUE_START;
        var premultiplied = mKeywords.Count > 0 && mKeywords.Contains(KEYWORD_ALPHA_PREMULTIPLY);
        var blendKeyword = premultiplied || mKeywords.Count > 0 && mKeywords.Contains(KEYWORD_ALPHA_BLEND);
        var blendByDefault = transparentQueue || blendKeyword;
        var src = mFloats.TryGetValue(Shader.SRC_BLEND, out var sv) ? (BlendMode)(int)sv
            : blendByDefault ? (premultiplied ? BlendMode.One : BlendMode.SrcAlpha) : BlendMode.One;
        var dst = mFloats.TryGetValue(Shader.DST_BLEND, out var dv) ? (BlendMode)(int)dv
            : blendByDefault ? BlendMode.OneMinusSrcAlpha : BlendMode.Zero;
        var zwrite = mFloats.TryGetValue(Shader.ZWRITE, out var zv) ? zv != 0 : !blendByDefault;
        return new MaterialDrawState(!(src == BlendMode.One && dst == BlendMode.Zero), src, dst, zwrite);
    }

    public const string KEYWORD_ALPHA_TEST = "_ALPHATEST_ON";
    public const string KEYWORD_ALPHA_BLEND = "_ALPHABLEND_ON";
    public const string KEYWORD_ALPHA_PREMULTIPLY = "_ALPHAPREMULTIPLY_ON";

    public bool IsKeywordEnabled(string keyword) => mKeywords.Contains(keyword);

    public IReadOnlyCollection<string> shaderKeywords => mKeywords;

    public IEnumerable<string> FloatNames => mFloats.Keys;
    public IEnumerable<string> VectorNames => mVectors.Keys;
    public IEnumerable<string> ColorNames => mColors.Keys;
    public IEnumerable<string> TextureNames => mTextures.Keys;
}
