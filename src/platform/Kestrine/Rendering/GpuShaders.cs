namespace Kestrine;

/// <summary>
/// GLSL 330 sources of the built-in shaders, and the interface every shader (built-in or from assets/shaders)
/// is drawn with:
/// <list type="bullet">
/// <item>attributes <c>vertexPosition</c> (vec3), <c>vertexTexCoord</c> (vec2), <c>vertexNormal</c> (vec3),
/// <c>vertexColor</c> (vec4: the mesh's colours, white without);</item>
/// <item>matrices (column-vector GLSL form) <c>mvp</c>, <c>matModel</c>, <c>matView</c>, <c>matProjection</c>,
/// <c>matNormal</c>;</item>
/// <item>material properties under their own names: floats as <c>float</c>, vectors and colours as <c>vec4</c>,
/// textures as <c>sampler2D</c> with <c>NAME_ST</c> (vec4: scale xy, offset zw); <c>_Color</c>, <c>_MainTex</c> and
/// <c>_MainTex_ST</c> are always set (white, a white texture, no tiling);</item>
/// <item>scene: <c>_Time</c> (vec4: t/20, t, 2t, 3t), <c>_WorldSpaceCameraPos</c> (vec3), <c>_AmbientLight</c>
/// (vec4), <c>_LightCount</c> (int), <c>_LightPosition[8]</c> (vec4: direction towards a directional light with
/// w = 0, or a point light's position with w = 1), <c>_LightColor[8]</c> (vec4, colour × intensity),
/// <c>_LightRange[8]</c> (float), <c>_DirectionalLightCount</c> (int: the directional lights come first in the
/// arrays, then the point lights), <c>_CameraDepthTextureMode</c> (int: the drawing camera's depth texture mode
/// flags, 1 depth, 2 depth and normals, 4 motion vectors).</item>
/// </list>
/// The built-in shaders know the keywords <c>_ALPHATEST_ON</c> (discard below <c>_Cutoff</c>),
/// <c>_ALPHAPREMULTIPLY_ON</c> (colour multiplied by alpha, for one over one minus source alpha) and, "Standard"
/// only, <c>_EMISSION</c> (adds <c>_EmissionColor</c>); blending and depth writes are draw state, not shader code.
/// A custom shader without a vertex source gets the built-in one, whose outputs are <c>fragPosition</c> (world),
/// <c>fragNormal</c> (world), <c>fragTexCoord</c> (with _MainTex_ST applied), <c>fragColor</c> and <c>fragLight</c>
/// (ambient plus the directional lights at the vertex; "Standard" adds point lights per pixel).
/// Enabled material keywords become <c>#define KEYWORD</c> lines after the <c>#version</c> line.
/// </summary>
internal static class GpuShaders
{
    public const string STANDARD_VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 _MainTex_ST;
        uniform vec4 _AmbientLight;
        uniform int _DirectionalLightCount;
        uniform vec4 _LightPosition[8];
        uniform vec4 _LightColor[8];
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragLight;
        void main()
        {
            fragPosition = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = mat3(matNormal) * vertexNormal;
            fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            fragColor = vertexColor;
            // Ambient and directional light per vertex: exact on flat faces, and a software renderer pays per pixel.
            float len = length(fragNormal);
            vec3 n = len > 0.0 ? fragNormal / len : vec3(0.0);
            vec3 light = _AmbientLight.rgb;
            for (int i = 0; i < _DirectionalLightCount; i++)
            {
                light += _LightColor[i].rgb * max(dot(n, normalize(_LightPosition[i].xyz)), 0.0);
            }
            fragLight = light;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string STANDARD_FRAGMENT = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragLight;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform int _LightCount;
        uniform int _DirectionalLightCount;
        uniform vec4 _LightPosition[8];
        uniform vec4 _LightColor[8];
        uniform float _LightRange[8];
        uniform float _Cutoff;
        uniform vec4 _EmissionColor;
        out vec4 finalColor;
        void main()
        {
        #ifdef KESTRINE_UNTEXTURED
            vec4 albedo = _Color * fragColor;
        #else
            vec4 albedo = texture(_MainTex, fragTexCoord) * _Color * fragColor;
        #endif
        #ifdef _ALPHATEST_ON
            if (albedo.a < _Cutoff) discard;
        #endif
            vec3 light = fragLight;
            // Point lights per pixel: they come after the directional ones.
            if (_LightCount > _DirectionalLightCount)
            {
                float len = length(fragNormal);
                vec3 n = len > 0.0 ? fragNormal / len : vec3(0.0);
                for (int i = _DirectionalLightCount; i < _LightCount; i++)
                {
                    vec3 d = _LightPosition[i].xyz - fragPosition;
                    float dist = length(d);
                    vec3 toLight = dist > 0.0 ? d / dist : vec3(0.0, 1.0, 0.0);
                    float range = max(_LightRange[i], 0.0001);
                    float k = clamp(1.0 - (dist * dist) / (range * range), 0.0, 1.0);
                    light += _LightColor[i].rgb * max(dot(n, toLight), 0.0) * k * k;
                }
            }
            finalColor = vec4(albedo.rgb * light, albedo.a);
        #ifdef _EMISSION
            finalColor.rgb += _EmissionColor.rgb;
        #endif
        #ifdef _ALPHAPREMULTIPLY_ON
            finalColor.rgb *= finalColor.a;
        #endif
        }
        """;

    public const string UNLIT_FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform float _Cutoff;
        out vec4 finalColor;
        void main()
        {
        #ifdef KESTRINE_UNTEXTURED
            finalColor = _Color * fragColor;
        #else
            finalColor = texture(_MainTex, fragTexCoord) * _Color * fragColor;
        #endif
        #ifdef _ALPHATEST_ON
            if (finalColor.a < _Cutoff) discard;
        #endif
        #ifdef _ALPHAPREMULTIPLY_ON
            finalColor.rgb *= finalColor.a;
        #endif
        }
        """;

    /// <summary>"Unlit/Color": the material's colour alone, no texture, no vertex colours.</summary>
    public const string UNLIT_COLOR_FRAGMENT = """
        #version 330
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = _Color;
        #ifdef _ALPHAPREMULTIPLY_ON
            finalColor.rgb *= finalColor.a;
        #endif
        }
        """;

    /// <summary>Defined by the backend for a built-in shader whose material has no main texture: nothing is sampled.</summary>
    public const string UNTEXTURED = "KESTRINE_UNTEXTURED";

    /// <summary>The keywords the built-in sources react to; other keywords make no variant of their own.</summary>
    public static readonly string[] BUILT_IN_KEYWORDS = ["_ALPHATEST_ON", "_ALPHAPREMULTIPLY_ON", "_EMISSION"];

    /// <summary>The source with one <c>#define</c> per keyword, placed after the <c>#version</c> line (GLSL wants that first).</summary>
    public static string WithKeywords(string source, IReadOnlyList<string> keywords)
    {
        if (keywords.Count == 0)
        {
            return source;
        }
        var defines = string.Concat(keywords.Select(k => $"#define {k}\n"));
        var trimmed = source.TrimStart();
        if (trimmed.StartsWith("#version", StringComparison.Ordinal))
        {
            var end = trimmed.IndexOf('\n');
            return end < 0 ? trimmed + "\n" + defines : trimmed[..(end + 1)] + defines + trimmed[(end + 1)..];
        }
        return defines + source;
    }
}
