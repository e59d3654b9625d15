#version 330
// A scan grid over an object's bounding box: a horizontal front rises from the base to the top, drawing a grid
// of lines on the box's faces below it, with a bright band at the front and the box's edges picked out. _Center,
// the three axes and _Scale place the box; _Progress lifts the front from 0 (base) to 1 (top); _Fade dims the
// grid at the end, leaving the edges.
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
uniform float _Cells;
uniform vec4 _Time;
out vec4 finalColor;

// Closeness (0..1) to a line of a grid with this spacing, in world units so cells stay square on every face.
float gridLine(float x, float spacing, float width)
{
    float f = abs(fract(x / spacing + 0.5) - 0.5) * spacing;
    return 1.0 - smoothstep(width * 0.5, width * 1.5, f);
}

void main()
{
    vec3 q = fragPosition - _Center.xyz;
    vec3 size = max(_Scale.xyz, vec3(0.001));
    vec3 local = vec3(dot(q, _AxisX.xyz), dot(q, _AxisY.xyz), dot(q, _AxisZ.xyz));
    vec3 n = local / size + 0.5;                     // 0..1 across the box on each axis
    float spacing = max(size.x, max(size.y, size.z)) / max(_Cells, 1.0);
    float w = spacing * 0.06;

    float height = n.y;
    float front = mix(-0.05, 1.05, _Progress);
    float below = 1.0 - smoothstep(front - 0.01, front + 0.01, height);

    float g = max(gridLine(local.x, spacing, w), max(gridLine(local.y, spacing, w), gridLine(local.z, spacing, w)));
    // Box edges: where two of the three coordinates sit at a face.
    vec3 e = min(n, 1.0 - n) * size;
    float ew = spacing * 0.09;
    float ex = 1.0 - smoothstep(ew, ew * 2.0, max(e.y, e.z));
    float ey = 1.0 - smoothstep(ew, ew * 2.0, max(e.x, e.z));
    float ez = 1.0 - smoothstep(ew, ew * 2.0, max(e.x, e.y));
    float edges = max(ex, max(ey, ez));

    float band = exp(-abs(height - front) * 40.0);
    float pulse = 0.8 + 0.2 * sin(_Time.y * 6.0 - height * 18.0);
    // Brighter just below the front, as if the scan were still warm there.
    float warm = exp(-max(front - height, 0.0) * 6.0);
    float gridA = g * below * (0.35 + 0.45 * warm) * pulse * _Fade + below * 0.05 * _Fade;
    float bandA = band * 0.9 * step(0.0, _Progress) * (1.0 - step(1.0, _Progress));
    float edgeA = edges * below * _EdgeColor.a;
    // Colours are blended by their share of the coverage: the blend multiplies by alpha itself.
    vec3 hot = mix(_Color.rgb, vec3(1.0), 0.65);
    vec3 gridColour = mix(_Color.rgb, hot, warm * 0.5);
    float total = gridA + bandA + edgeA;
    vec3 colour = (gridColour * gridA + hot * bandA + _EdgeColor.rgb * edgeA) / max(total, 0.0001);
    float alpha = clamp(total, 0.0, 1.0);
    finalColor = vec4(colour, alpha) * fragColor;
}
