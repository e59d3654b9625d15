using System.Numerics;

namespace Kestrine;

/// <summary>
/// A GLSL shader loaded at run time from assets/shaders (NAME.vs and NAME.fs), or one of the built-in ones
/// ("Standard" lit, "Unlit", "UI"). The window host compiles it on first use.
/// </summary>
public sealed class Shader : EngineObject
{
    public Shader(string name, string? vertexSource, string? fragmentSource)
    {
        this.name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
    }

    /// <summary>GLSL vertex source, or null for the built-in one.</summary>
    public string? VertexSource { get; }

    /// <summary>GLSL fragment source, or null for the built-in one.</summary>
    public string? FragmentSource { get; }

    /// <summary>Renderer-side data of the host (compiled program).</summary>
    internal object? mGpu;

    /// <summary>The shader of this name from assets/shaders or the built-ins, or null. Frame thread.</summary>
    public static Shader? Find(string name) => Engine.RequireCurrent().Assets.Load<Shader>(name);
}

/// <summary>
/// Shader, shader properties (floats, vectors, colours, textures with offset and scale), keywords and render
/// queue. Property names follow the shader's uniforms ("_Color", "_MainTex"). Frame thread.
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
    }

    public Shader? shader;

    /// <summary>Order of drawing: 2000 opaque geometry, 3000 and above transparent (drawn back to front, blended).</summary>
    public int renderQueue
    {
        get => mRenderQueue >= 0 ? mRenderQueue : QUEUE_GEOMETRY;
        set => mRenderQueue = value;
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

    public bool HasProperty(string property) =>
        mFloats.ContainsKey(property) || mVectors.ContainsKey(property) || mColors.ContainsKey(property) || mTextures.ContainsKey(property);

    public void SetFloat(string property, float value) => mFloats[property] = value;

    public float GetFloat(string property) => mFloats.GetValueOrDefault(property);

    public void SetInt(string property, int value) => mFloats[property] = value;

    public int GetInt(string property) => (int)mFloats.GetValueOrDefault(property);

    public void SetVector(string property, Vector4 value) => mVectors[property] = value;

    public Vector4 GetVector(string property) => mVectors.GetValueOrDefault(property);

    public void SetColor(string property, Color value) => mColors[property] = value;

    public Color GetColor(string property) => mColors.TryGetValue(property, out var c) ? c : Color.white;

    public void SetTexture(string property, Texture? value) => mTextures[property] = value;

    public Texture? GetTexture(string property) => mTextures.GetValueOrDefault(property);

    public void SetTextureOffset(string property, Vector2 value) => mTextureOffsets[property] = value;

    public Vector2 GetTextureOffset(string property) => mTextureOffsets.GetValueOrDefault(property);

    public void SetTextureScale(string property, Vector2 value) => mTextureScales[property] = value;

    public Vector2 GetTextureScale(string property) => mTextureScales.TryGetValue(property, out var s) ? s : Vector2.One;

    /// <summary>Blended transparency as a fading material sets it: source alpha over one minus source alpha, no depth writes, the transparent queue.</summary>
    internal void SetupBlendedTransparency()
    {
        SetFloat("_SrcBlend", 5);
        SetFloat("_DstBlend", 10);
        SetFloat("_ZWrite", 0);
        EnableKeyword("_ALPHABLEND_ON");
        renderQueue = QUEUE_TRANSPARENT;
    }

    public void EnableKeyword(string keyword) => mKeywords.Add(keyword);

    public void DisableKeyword(string keyword) => mKeywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => mKeywords.Contains(keyword);

    public IReadOnlyCollection<string> shaderKeywords => mKeywords;

    public IEnumerable<string> FloatNames => mFloats.Keys;
    public IEnumerable<string> VectorNames => mVectors.Keys;
    public IEnumerable<string> ColorNames => mColors.Keys;
    public IEnumerable<string> TextureNames => mTextures.Keys;
}
