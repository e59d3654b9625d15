using System.Numerics;
using System.Runtime.CompilerServices;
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

    /// <summary>Metres per texel of the shadow texture over a surface (at most <see cref="MAX_SHADOW_TEXELS"/> a side).</summary>
    public const float SHADOW_TEXEL = 0.012f;

    public const int MAX_SHADOW_TEXELS = 256;

    /// <summary>Where the window light comes from (towards it): above, from the left and in front.</summary>
    public static readonly Vector3 SUN = Vector3.Normalize(new Vector3(-0.45f, 0.8f, -0.4f));

    // Mapping modes: which world axes a face's texture runs along.
    public const float ALONG_X = 0, ALONG_Z = 1, UPRIGHT = 2, SPINES = 3;


    /// <summary>Keyword of the surfaces that receive shadows: only they read the shadow texture.</summary>
    public const string KEYWORD_SHADOWS = "ROOM_SHADOWS";

    /// <summary>Keyword of the glossy finishes: matte ones skip the highlight.</summary>
    public const string KEYWORD_GLOSS = "ROOM_GLOSS";

    /// <summary>Keyword of the surfaces that darken where they meet what they stand on (<see cref="Contact"/>).</summary>
    public const string KEYWORD_CONTACT = "ROOM_CONTACT";

    /// <summary>Keyword of book rows: spines up the sides, pages on top (<see cref="Spines"/>).</summary>
    public const string KEYWORD_SPINES = "ROOM_SPINES";

    /// <summary>
    /// The vertex stage: world position and normal, the window light and the sky-and-floor ambient (constant over
    /// a flat face, so exact there and smooth over curved ones), and the position in view space for the lens's
    /// vignette and haze (linear across a triangle, so worked out per vertex at no loss).
    /// </summary>
    public const string VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 matView;
        uniform vec4 _Sun;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec3 fragView;
        out vec3 fragLight;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = mat3(matNormal) * vertexNormal;
            float len = length(fragNormal);
            vec3 n = len > 0.0 ? fragNormal / len : vec3(0.0);
            fragLight = mix(vec3(0.4, 0.38, 0.37), vec3(0.58, 0.59, 0.62), 0.5 + 0.5 * n.y)
                + vec3(0.52, 0.49, 0.43) * max(dot(n, _Sun.xyz), 0.0);
            fragView = (matView * world).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Per pixel, as little as the surface needs: a software renderer runs every line of this for every pixel of the
    /// room (a branch does not skip work there), so the shadow read, the highlight, the contact darkening and the
    /// book spines are compiled in only for the surfaces that have them (the KEYWORD_ constants).
    /// </summary>
    public const string FRAGMENT = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec3 fragView;
        in vec3 fragLight;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec3 _WorldSpaceCameraPos;
        uniform vec4 _Mapping;
        uniform vec4 _Finish;
        uniform vec4 _TopColor;
        uniform vec4 _Contact;
        uniform vec4 _Lamp;
        uniform vec4 _Sun;
        uniform sampler2D _ShadowTex;
        uniform vec4 _ShadowRect;
        uniform float _ShadowTop;
        out vec4 finalColor;
        void main()
        {
            // Which plane the texture lies on goes by the normal's largest part, whatever its length.
            vec3 a = abs(fragNormal);
            vec3 p = fragPosition;
            float mode = _Mapping.y;
            // The texture lies on the face's plane in world metres, so every box of any size shows it at one scale.
            vec2 uv;
            if (a.y >= a.x && a.y >= a.z) uv = mode == 1.0 ? p.zx : p.xz;
            else if (a.x >= a.z) uv = mode == 2.0 ? p.yz : p.zy;
            else uv = mode == 2.0 ? p.yx : p.xy;
            uv *= _Mapping.x;
        #ifdef ROOM_SPINES
            uv.y = (p.y - _Mapping.z) * _Mapping.w;
        #endif
            vec3 albedo = texture(_MainTex, uv).rgb * _Color.rgb;
        #if defined(ROOM_SPINES) || defined(ROOM_SHADOWS) || defined(ROOM_GLOSS)
            vec3 n = normalize(fragNormal);
        #endif
        #ifdef ROOM_SPINES
            if (n.y > 0.5) albedo = _TopColor.rgb;
        #endif
            vec3 light = fragLight;
            vec3 toLamp = _Lamp.xyz - p;
            light *= 0.76 + 0.34 / (1.0 + dot(toLamp, toLamp) / (_Lamp.w * _Lamp.w));
        #ifdef ROOM_CONTACT
            light *= 1.0 - _Contact.z * (1.0 - smoothstep(0.0, _Contact.y, p.y - _Contact.x));
        #endif
            float shade = 1.0;
        #ifdef ROOM_SHADOWS
            // Contact shadows were painted into a small texture over the surface's top when the room was built.
            if (n.y > 0.5 && abs(p.y - _ShadowTop) < 0.02)
            {
                shade = texture(_ShadowTex, clamp((p.xz - _ShadowRect.xy) / _ShadowRect.zw, 0.004, 0.996)).r;
            }
            light *= shade;
        #endif
            vec3 colour = albedo * light;
        #ifdef ROOM_GLOSS
            vec3 view = normalize(_WorldSpaceCameraPos - p);
            float gloss = _Finish.x;
            // A highlight without pow (dear on a software renderer): h^32, widened for matte finishes.
            float h = max(dot(n, normalize(_Sun.xyz + view)), 0.0);
            float h2 = h * h; float h8 = h2 * h2 * h2 * h2; float h32 = h8 * h8 * h8 * h8;
            colour += vec3(mix(h8, h32, gloss) * gloss * 0.4 * shade);
        #endif
            // The lens: natural vignetting (cos^4 off the axis, softened) and a little loss with distance.
            vec3 v = fragView;
            float dist = length(v);
            float c = -v.z / max(dist, 0.0001);
            float vignette = mix(1.0, c * c * c * c, 0.42);
            float haze = 1.0 - 0.16 * smoothstep(1.2, 6.0, dist);
            finalColor = vec4(colour * vignette * haze * _Finish.y, 1.0);
        }
        """;

    /// <summary>A soft shadow an object casts on the surface under it, in world metres.</summary>
    public readonly record struct Shadow(Vector2 Center, Vector2 Half, float Radius, float Blur, float Y, float Strength);

    /// <summary>A room material: the finish's texture (or none: white), its tint, and the room's light.</summary>
    public static Material Surface(Shader shader, Texture2D? texture, Color tint, RoomFinishes.Look look, float mode, float light, Vector3 lamp)
    {
        var m = new Material(shader) { color = tint, mainTexture = texture };
        if (look.Gloss > 0f)
        {
            m.EnableKeyword(KEYWORD_GLOSS);
        }
        m.SetVector("_Mapping", new Vector4(1f / look.TileMetres, mode, 0, 0));
        m.SetVector("_Finish", new Vector4(look.Gloss, light, 0, 0));
        m.SetVector("_Lamp", new Vector4(lamp, 2.2f));
        m.SetVector("_Sun", new Vector4(SUN, 0));
        // Uniforms are the program's, not the material's: every material sets all of them, or it would draw with
        // what the material before it left.
        m.SetFloat("_ShadowTop", -1000f);
        m.SetVector("_TopColor", Vector4.Zero);
        m.SetVector("_Contact", Vector4.Zero);
        return m;
    }

    /// <summary>Books: spines run up the box from its bottom to its top, and its top shows the pages.</summary>
    public static void Spines(Material m, float bottom, float height, float tileMetres)
    {
        m.SetVector("_Mapping", new Vector4(1f / tileMetres, SPINES, bottom, 1f / MathF.Max(height, 0.01f)));
        m.SetVector("_TopColor", new Vector4(0.88f, 0.84f, 0.74f, 1f));
        m.EnableKeyword(KEYWORD_SPINES);
    }

    /// <summary>Darkens the object's sides where it meets the surface it stands on.</summary>
    public static void Contact(Material m, float bottom, float height)
    {
        m.SetVector("_Contact", new Vector4(bottom, Math.Clamp(height * 0.3f, 0.015f, 0.15f), 0.32f, 0));
        m.EnableKeyword(KEYWORD_CONTACT);
    }

    /// <summary>
    /// Paints the shadows a surface receives into a small grey texture over its top (from <paramref name="min"/> to
    /// <paramref name="max"/> in world x and z, at height <paramref name="top"/>), so that drawing them costs one texture
    /// read per pixel however many there are. Answers the texture. Frame thread.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Texture2D Receive(Material m, IReadOnlyList<Shadow> shadows, Vector2 min, Vector2 max, float top)
    {
        var extent = Vector2.Max(max - min, new Vector2(0.01f));
        var w = Math.Clamp((int)MathF.Ceiling(extent.X / SHADOW_TEXEL), 8, MAX_SHADOW_TEXELS);
        var h = Math.Clamp((int)MathF.Ceiling(extent.Y / SHADOW_TEXEL), 8, MAX_SHADOW_TEXELS);
        var pixels = new byte[w * h * 4];
        for (var j = 0; j < h; j++)
        {
            for (var i = 0; i < w; i++)
            {
                var p = min + new Vector2((i + 0.5f) / w * extent.X, (j + 0.5f) / h * extent.Y);
                var shade = 1f;
                foreach (var s in shadows)
                {
                    // A rounded rectangle's distance: negative inside the footprint, soft for Blur around it.
                    var q = Vector2.Abs(p - s.Center) - s.Half + new Vector2(s.Radius);
                    var d = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - s.Radius;
                    shade *= 1f - s.Strength * (1f - SmoothStep(-0.5f * s.Blur, s.Blur, d));
                }
                var v = (byte)Math.Clamp((int)(shade * 255f + 0.5f), 0, 255);
                var k = (j * w + i) * 4;
                pixels[k] = pixels[k + 1] = pixels[k + 2] = v;
                pixels[k + 3] = 255;
            }
        }
        var texture = new Texture2D(w, h) { name = "Room Shadows" };
        texture.SetRawData(w, h, TextureFormat.RGBA32, pixels);
        m.SetTexture("_ShadowTex", texture);
        m.EnableKeyword(KEYWORD_SHADOWS);
        m.SetVector("_ShadowRect", new Vector4(min.X, min.Y, extent.X, extent.Y));
        m.SetFloat("_ShadowTop", top);
        return texture;
    }

    static float SmoothStep(float a, float b, float x)
    {
        var t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
