#version 330
// A soft glowing point for particles and lines: the texture (white when none) times the vertex colour, shaped by
// a round falloff with a hot centre and a faint four-point glint.
in vec2 fragTexCoord;
in vec2 fragQuad;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform vec4 _Color;
out vec4 finalColor;
void main()
{
    vec2 p = fragQuad * 2.0 - 1.0;
    float r = length(p);
    float body = pow(max(1.0 - r, 0.0), 2.2);
    float core = exp(-r * r * 40.0);
    float glint = exp(-abs(p.x) * 18.0) * exp(-abs(p.y) * 3.0) + exp(-abs(p.y) * 18.0) * exp(-abs(p.x) * 3.0);
    float shape = clamp(body * 0.8 + core + glint * 0.35 * (1.0 - r), 0.0, 1.0);
    vec4 c = texture(_MainTex, fragTexCoord) * _Color * fragColor;
    finalColor = vec4(mix(c.rgb, vec3(1.0), core * 0.6), c.a * shape);
}
