#version 330
// A sweep across a printed picture: a bright front runs from the picture's left edge to its right, leaving a
// fine dot grid and a tinted wash behind it that fade out, while the corners light up as the front reaches them.
// _Center, _AxisX, _AxisZ and _Scale (width, height) place the picture; _Progress runs the front from 0 to 1;
// _Fade takes the wash away at the end.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec4 fragColor;
uniform vec4 _Center;
uniform vec4 _AxisX;
uniform vec4 _AxisY;
uniform vec4 _AxisZ;
uniform vec4 _Scale;
uniform vec4 _Color;
uniform vec4 _EdgeColor;
uniform float _Progress;
uniform float _Fade;
uniform vec4 _Time;
out vec4 finalColor;

float box(vec2 p, vec2 halfSize)
{
    vec2 d = abs(p) - halfSize;
    return length(max(d, 0.0)) + min(max(d.x, d.y), 0.0);
}

void main()
{
    vec3 q = fragPosition - _Center.xyz;
    vec2 size = max(_Scale.xy, vec2(0.001));
    // Picture coordinates: x along its width, y along its height, both -0.5..0.5 over the picture.
    vec2 p = vec2(dot(q, _AxisX.xyz), dot(q, _AxisZ.xyz)) / size;
    float aspect = size.x / size.y;
    float inside = 1.0 - smoothstep(-0.004, 0.004, box(p, vec2(0.5)));

    float front = mix(-0.62, 0.62, _Progress);
    float d = p.x - front;
    // The front: a thin white-hot core in a wider glow, slightly slanted so it reads as moving.
    float slant = d + p.y * 0.12;
    float core = exp(-abs(slant) * 140.0);
    float glow = exp(-abs(slant) * 22.0);
    // Behind the front, a wash that thins with distance and a dot grid over the picture.
    float behind = step(slant, 0.0);
    float wash = behind * exp(slant * 3.0) * 0.45;
    vec2 cell = fract(vec2(p.x * 24.0 * aspect, p.y * 24.0)) - 0.5;
    float dots = behind * (1.0 - smoothstep(0.08, 0.16, length(cell))) * exp(slant * 2.2) * 0.8;

    // Corner brackets, lit once the front has passed them.
    vec2 a = abs(p);
    float arm = 0.16;
    float edge = 0.012;
    float bracket = (step(a.x, 0.5 + edge) * step(0.5 - arm, a.x) * step(abs(a.y - 0.5), edge))
                  + (step(a.y, 0.5 + edge) * step(0.5 - arm / aspect, a.y) * step(abs(a.x - 0.5), edge * aspect * 0.75));
    bracket = clamp(bracket, 0.0, 1.0) * smoothstep(-0.05, 0.05, front - sign(p.x) * 0.5);

    float shimmer = 0.85 + 0.15 * sin(_Time.y * 9.0 + p.y * 30.0);
    vec3 tint = _Color.rgb;
    vec3 hot = mix(tint, vec3(1.0), 0.75);
    float washA = (wash + dots) * inside * _Fade;
    float frontA = (core * shimmer + glow * 0.45) * inside * _Fade;
    float edgeA = bracket * _EdgeColor.a;
    // Colours are blended by their share of the coverage: the blend multiplies by alpha itself.
    float total = washA + frontA + edgeA;
    vec3 colour = (tint * washA + mix(tint, hot, core) * frontA + _EdgeColor.rgb * edgeA) / max(total, 0.0001);
    float alpha = clamp(total, 0.0, 1.0);
    finalColor = vec4(colour, alpha) * fragColor;
}
