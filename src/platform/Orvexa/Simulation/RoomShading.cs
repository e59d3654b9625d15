using System.Numerics;
using Kestrine;

namespace Orvexa.Simulation;

/// <summary>
/// The light of the simulated room, so that the camera image reads as a place: one shader for every room surface
/// with the finish's texture laid on in world metres, a window light from the upper left and a sky-and-floor
/// ambient (faces of a box shade differently), a lamp whose light falls off across the room, darkening where an
/// object meets the surface it stands on, soft contact shadows under objects, a little gloss, and the lens's
/// vignette. All of it is worked out per pixel from a handful of material values set when the room is built, so a
/// frame costs one texture read and a few dozen operations per pixel and allocates nothing. Frame thread.
/// </summary>
internal static class RoomShading
{
    public const string SHADER_NAME = "Orvexa/Room";

    /// <summary>The most contact shadows one surface receives (the largest are kept).</summary>
    public const int MAX_SHADOWS = 8;

    /// <summary>Where the window light comes from (towards it): above, from the left and in front.</summary>
    public static readonly Vector3 SUN = Vector3.Normalize(new Vector3(-0.45f, 0.8f, -0.4f));

    // Mapping modes: which world axes a face's texture runs along.
    public const float ALONG_X = 0, ALONG_Z = 1, UPRIGHT = 2, SPINES = 3;

    static readonly string[] sShadowA = Enumerable.Range(0, MAX_SHADOWS).Select(i => $"_ShadowA[{i}]").ToArray();
    static readonly string[] sShadowB = Enumerable.Range(0, MAX_SHADOWS).Select(i => $"_ShadowB[{i}]").ToArray();

    public const string FRAGMENT = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform mat4 matView;
        uniform vec3 _WorldSpaceCameraPos;
        uniform vec4 _Mapping;
        uniform vec4 _Finish;
        uniform vec4 _TopColor;
        uniform vec4 _Contact;
        uniform vec4 _Lamp;
        uniform vec4 _Sun;
        uniform float _ShadowCount;
        uniform vec4 _ShadowA[8];
        uniform vec4 _ShadowB[8];
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 a = abs(n);
            vec3 p = fragPosition;
            float mode = _Mapping.y;
            // The texture lies on the face's plane in world metres, so every box of any size shows it at one scale.
            vec2 uv;
            if (a.y >= a.x && a.y >= a.z) uv = mode == 1.0 ? p.zx : p.xz;
            else if (a.x >= a.z) uv = mode == 2.0 ? p.yz : p.zy;
            else uv = mode == 2.0 ? p.yx : p.xy;
            uv *= _Mapping.x;
            if (mode == 3.0) uv.y = (p.y - _Mapping.z) * _Mapping.w;
            vec3 albedo = texture(_MainTex, uv).rgb * _Color.rgb;
            if (_TopColor.a > 0.5 && n.y > 0.5) albedo = _TopColor.rgb;

            vec3 sun = _Sun.xyz;
            vec3 light = mix(vec3(0.4, 0.38, 0.37), vec3(0.58, 0.59, 0.62), 0.5 + 0.5 * n.y);
            light += vec3(0.52, 0.49, 0.43) * max(dot(n, sun), 0.0);
            vec3 toLamp = _Lamp.xyz - p;
            light *= 0.76 + 0.34 / (1.0 + dot(toLamp, toLamp) / (_Lamp.w * _Lamp.w));
            if (_Contact.z > 0.0)
            {
                light *= 1.0 - _Contact.z * (1.0 - smoothstep(0.0, _Contact.y, p.y - _Contact.x));
            }
            float shade = 1.0;
            int count = int(_ShadowCount);
            if (count > 0 && n.y > 0.5)
            {
                for (int i = 0; i < count; i++)
                {
                    vec4 s = _ShadowA[i];
                    vec4 b = _ShadowB[i];
                    if (abs(p.y - b.z) < 0.02)
                    {
                        // A rounded rectangle's distance: negative inside the footprint, soft for blur b.y around it.
                        vec2 q = abs(p.xz - s.xy) - s.zw + b.x;
                        float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - b.x;
                        shade *= 1.0 - b.w * (1.0 - smoothstep(-0.5 * b.y, b.y, d));
                    }
                }
            }
            light *= shade;
            vec3 view = normalize(_WorldSpaceCameraPos - p);
            float gloss = _Finish.x;
            float spec = gloss > 0.0 ? pow(max(dot(n, normalize(sun + view)), 0.0), 16.0 + 80.0 * gloss) * gloss * 0.4 * shade : 0.0;
            vec3 colour = albedo * light + vec3(spec);
            // The lens: natural vignetting (cos^4 off the axis, softened) and a little loss with distance.
            vec3 v = (matView * vec4(p, 1.0)).xyz;
            float dist = length(v);
            float c = -v.z / max(dist, 0.0001);
            float vignette = mix(1.0, c * c * c * c, 0.42);
            float haze = 1.0 - 0.16 * smoothstep(1.2, 6.0, dist);
            finalColor = vec4(colour * vignette * haze * _Finish.y, 1.0);
        }
        """;

    /// <summary>A soft shadow an object casts on the surface under it, in world metres.</summary>
    public readonly record struct Shadow(Vector2 Center, Vector2 Half, float Radius, float Blur, float Y, float Strength)
    {
        public float Weight => Half.X * Half.Y * Strength;
    }

    /// <summary>A room material: the finish's texture (or none: white), its tint, and the room's light.</summary>
    public static Material Surface(Shader shader, Texture2D? texture, Color tint, RoomFinishes.Look look, float mode, float light, Vector3 lamp)
    {
        var m = new Material(shader) { color = tint, mainTexture = texture };
        m.SetVector("_Mapping", new Vector4(1f / look.TileMetres, mode, 0, 0));
        m.SetVector("_Finish", new Vector4(look.Gloss, light, 0, 0));
        m.SetVector("_Lamp", new Vector4(lamp, 2.2f));
        m.SetVector("_Sun", new Vector4(SUN, 0));
        // Uniforms are the program's, not the material's: every material sets all of them, or it would draw with
        // what the material before it left.
        m.SetFloat("_ShadowCount", 0);
        m.SetVector("_TopColor", Vector4.Zero);
        m.SetVector("_Contact", Vector4.Zero);
        return m;
    }

    /// <summary>Books: spines run up the box from its bottom to its top, and its top shows the pages.</summary>
    public static void Spines(Material m, float bottom, float height, float tileMetres)
    {
        m.SetVector("_Mapping", new Vector4(1f / tileMetres, SPINES, bottom, 1f / MathF.Max(height, 0.01f)));
        m.SetVector("_TopColor", new Vector4(0.88f, 0.84f, 0.74f, 1f));
    }

    /// <summary>Darkens the object's sides where it meets the surface it stands on.</summary>
    public static void Contact(Material m, float bottom, float height) =>
        m.SetVector("_Contact", new Vector4(bottom, Math.Clamp(height * 0.3f, 0.015f, 0.15f), 0.32f, 0));

    /// <summary>The shadows a surface receives: the strongest <see cref="MAX_SHADOWS"/>.</summary>
    public static void Receive(Material m, List<Shadow> shadows)
    {
        shadows.Sort((x, y) => y.Weight.CompareTo(x.Weight));
        var count = Math.Min(shadows.Count, MAX_SHADOWS);
        for (var i = 0; i < count; i++)
        {
            var s = shadows[i];
            m.SetVector(sShadowA[i], new Vector4(s.Center.X, s.Center.Y, s.Half.X, s.Half.Y));
            m.SetVector(sShadowB[i], new Vector4(s.Radius, s.Blur, s.Y, s.Strength));
        }
        m.SetFloat("_ShadowCount", count);
    }
}
