using System.Numerics;
using System.Text.RegularExpressions;

namespace Kestrine;

/// <summary>What kind of value a shader property holds.</summary>
public enum ShaderPropertyType
{
    Color,
    Vector,
    Float,
    Range,
    Texture,
    Int,
}

/// <summary>One property a shader declares, with the value a material has until it sets its own.</summary>
public readonly record struct ShaderProperty(string name, ShaderPropertyType type, Vector4 defaultValue)
{
    public float defaultFloat => defaultValue.X;
}

/// <summary>Source and destination factors of blending, numbered as materials store them in "_SrcBlend" and "_DstBlend".</summary>
public enum BlendMode
{
    Zero = 0,
    One = 1,
    DstColor = 2,
    SrcColor = 3,
    OneMinusDstColor = 4,
    SrcAlpha = 5,
    OneMinusSrcColor = 6,
    DstAlpha = 7,
    OneMinusDstAlpha = 8,
    SrcAlphaSaturate = 9,
    OneMinusSrcAlpha = 10,
}

/// <summary>
/// A GLSL shader loaded at run time from assets/shaders (NAME.vs and NAME.fs), or one of the built-in ones
/// ("Standard" lit, "Unlit", "UI", "Unlit/Color"). Its properties come from its own declarations: the built-in
/// shaders' lists, or the uniforms of the GLSL sources (less the ones the engine sets itself). Every shader also
/// has the draw-state properties "_SrcBlend", "_DstBlend" and "_ZWrite", which the draw honours. The window host
/// compiles it on first use.
/// </summary>
public sealed partial class Shader : EngineObject
{
    public const string SRC_BLEND = "_SrcBlend";
    public const string DST_BLEND = "_DstBlend";
    public const string ZWRITE = "_ZWrite";

    /// <summary>The shaders the engine brings, by name.</summary>
    public static readonly IReadOnlyList<string> BUILT_IN = ["Standard", "Unlit", "UI", "Unlit/Color"];

    /// <summary>Uniforms the engine sets on every draw; they are not material properties.</summary>
    static readonly HashSet<string> ENGINE_UNIFORMS =
    [
        "mvp", "matModel", "matView", "matProjection", "matNormal", "_Time", "_WorldSpaceCameraPos", "_AmbientLight",
        "_LightCount", "_DirectionalLightCount", "_LightPosition", "_LightColor", "_LightRange", "_CameraDepthTextureMode",
    ];

    static readonly ShaderProperty[] DRAW_STATE =
    [
        new(SRC_BLEND, ShaderPropertyType.Float, new Vector4((float)BlendMode.One, 0, 0, 0)),
        new(DST_BLEND, ShaderPropertyType.Float, new Vector4((float)BlendMode.Zero, 0, 0, 0)),
        new(ZWRITE, ShaderPropertyType.Float, new Vector4(1, 0, 0, 0)),
    ];

    static readonly ShaderProperty COLOR = new(Material.COLOR, ShaderPropertyType.Color, Vector4.One);
    static readonly ShaderProperty MAIN_TEX = new(Material.MAIN_TEX, ShaderPropertyType.Texture, Vector4.One);
    static readonly ShaderProperty CUTOFF = new("_Cutoff", ShaderPropertyType.Range, new Vector4(0.5f, 0, 0, 0));

    static readonly ShaderProperty[] STANDARD =
    [
        COLOR, MAIN_TEX, CUTOFF,
        new("_Glossiness", ShaderPropertyType.Range, new Vector4(0.5f, 0, 0, 0)),
        new("_Metallic", ShaderPropertyType.Range, Vector4.Zero),
        new("_EmissionColor", ShaderPropertyType.Color, new Vector4(0, 0, 0, 1)),
        .. DRAW_STATE,
    ];

    static readonly ShaderProperty[] UNLIT = [COLOR, MAIN_TEX, CUTOFF, .. DRAW_STATE];

    static readonly ShaderProperty[] UNLIT_COLOR = [COLOR, .. DRAW_STATE];

    readonly ShaderProperty[] mProperties;
    readonly Dictionary<string, int> mIndex;

    public Shader(string name, string? vertexSource, string? fragmentSource)
    {
        this.name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        // A shader without sources that is not one of the built-ins is drawn as "Standard" but declares nothing
        // of its own: nothing is known of what it would have had.
        mProperties = IsBuiltIn
            ? name switch
            {
                "Standard" => STANDARD,
                "Unlit" or "UI" => UNLIT,
                "Unlit/Color" => UNLIT_COLOR,
                _ => DRAW_STATE,
            }
            : [.. Declared(vertexSource, fragmentSource), .. DRAW_STATE];
        mIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < mProperties.Length; i++)
        {
            mIndex.TryAdd(mProperties[i].name, i);
        }
    }

    /// <summary>GLSL vertex source, or null for the built-in one.</summary>
    public string? VertexSource { get; }

    /// <summary>GLSL fragment source, or null for the built-in one.</summary>
    public string? FragmentSource { get; }

    /// <summary>True for a shader drawn with the engine's own sources (no GLSL of its own).</summary>
    public bool IsBuiltIn => VertexSource is null && FragmentSource is null;

    /// <summary>The render queue of materials that do not set their own: 2000, opaque geometry.</summary>
    public int renderQueue => Material.QUEUE_GEOMETRY;

    /// <summary>The properties this shader declares, in declaration order.</summary>
    public IReadOnlyList<ShaderProperty> properties => mProperties;

    /// <summary>Number of declared properties.</summary>
    public int GetPropertyCount() => mProperties.Length;

    /// <summary>The index of a declared property, or -1.</summary>
    public int FindPropertyIndex(string propertyName) => propertyName is not null && mIndex.TryGetValue(propertyName, out var i) ? i : -1;

    /// <summary>True when the shader declares this property.</summary>
    public bool HasProperty(string propertyName) => FindPropertyIndex(propertyName) >= 0;

    /// <summary>The declaration of a property, or false.</summary>
    public bool TryGetProperty(string propertyName, out ShaderProperty property)
    {
        var i = FindPropertyIndex(propertyName);
        property = i >= 0 ? mProperties[i] : default;
        return i >= 0;
    }

    /// <summary>Renderer-side data of the host (compiled program).</summary>
    internal object? mGpu;

    /// <summary>The shader of this name from assets/shaders or the built-ins, or null. Frame thread.</summary>
    public static Shader? Find(string name) => Engine.RequireCurrent().Assets.Load<Shader>(name);

    [GeneratedRegex(@"\buniform\s+(?:(?:lowp|mediump|highp)\s+)?(\w+)\s+([^;]+);")]
    private static partial Regex UniformDeclaration();

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex Comment();

    /// <summary>The material properties the GLSL sources declare as uniforms, vertex stage first, each once.</summary>
    static List<ShaderProperty> Declared(string? vertexSource, string? fragmentSource)
    {
        var result = new List<ShaderProperty>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // A custom shader without a vertex stage of its own gets the built-in one, which reads the main texture's tiling.
        foreach (var source in new[] { vertexSource, fragmentSource })
        {
            if (source is null)
            {
                continue;
            }
            foreach (Match m in UniformDeclaration().Matches(Comment().Replace(source, " ")))
            {
                var type = m.Groups[1].Value;
                foreach (var part in m.Groups[2].Value.Split(','))
                {
                    var name = part.Trim();
                    var bracket = name.IndexOf('[');
                    if (bracket >= 0)
                    {
                        name = name[..bracket].Trim();
                    }
                    var eq = name.IndexOf('=');
                    if (eq >= 0)
                    {
                        name = name[..eq].Trim();
                    }
                    if (name.Length == 0 || ENGINE_UNIFORMS.Contains(name) || name.EndsWith("_ST", StringComparison.Ordinal) || !seen.Add(name))
                    {
                        continue;
                    }
                    if (KindOf(type, name) is { } kind)
                    {
                        result.Add(new ShaderProperty(name, kind, DefaultOf(kind, name)));
                    }
                }
            }
        }
        return result;
    }

    static ShaderPropertyType? KindOf(string glslType, string name) => glslType switch
    {
        "float" => ShaderPropertyType.Float,
        "int" or "bool" or "uint" => ShaderPropertyType.Int,
        "vec2" or "vec3" => ShaderPropertyType.Vector,
        "vec4" => name.Contains("Color", StringComparison.OrdinalIgnoreCase) || name.Contains("Colour", StringComparison.OrdinalIgnoreCase)
            ? ShaderPropertyType.Color
            : ShaderPropertyType.Vector,
        "sampler2D" => ShaderPropertyType.Texture,
        _ => null,
    };

    static Vector4 DefaultOf(ShaderPropertyType kind, string name) =>
        kind is ShaderPropertyType.Color or ShaderPropertyType.Texture || name == Material.COLOR ? Vector4.One : Vector4.Zero;
}
