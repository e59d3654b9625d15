using Rl = Raylib_cs;

namespace Kestrine;

/// <summary>
/// The cheap edge smoothing: one full-screen pass that reads the finished frame from a render texture and writes
/// it into the window, blending along edges it finds by their contrast in brightness (a fast approximate
/// antialiasing filter). Pixels away from edges are copied as they are. Frame thread.
/// </summary>
internal sealed class GpuEdgeSmoothing : IDisposable
{
    const string VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texelSize;
        out vec4 finalColor;
        const vec3 LUMA = vec3(0.299, 0.587, 0.114);
        const float REDUCE_MIN = 1.0 / 128.0;
        const float REDUCE_MUL = 1.0 / 8.0;
        const float SPAN_MAX = 8.0;
        const float EDGE_THRESHOLD = 1.0 / 16.0;
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 rgbM = texture(texture0, uv).rgb;
            vec3 rgbNW = texture(texture0, uv + vec2(-1.0, -1.0) * texelSize).rgb;
            vec3 rgbNE = texture(texture0, uv + vec2(1.0, -1.0) * texelSize).rgb;
            vec3 rgbSW = texture(texture0, uv + vec2(-1.0, 1.0) * texelSize).rgb;
            vec3 rgbSE = texture(texture0, uv + vec2(1.0, 1.0) * texelSize).rgb;
            float lumaM = dot(rgbM, LUMA);
            float lumaNW = dot(rgbNW, LUMA);
            float lumaNE = dot(rgbNE, LUMA);
            float lumaSW = dot(rgbSW, LUMA);
            float lumaSE = dot(rgbSE, LUMA);
            float lumaMin = min(lumaM, min(min(lumaNW, lumaNE), min(lumaSW, lumaSE)));
            float lumaMax = max(lumaM, max(max(lumaNW, lumaNE), max(lumaSW, lumaSE)));
            if (lumaMax - lumaMin < max(EDGE_THRESHOLD * lumaMax, 1.0 / 64.0))
            {
                finalColor = vec4(rgbM, 1.0);
                return;
            }
            vec2 dir = vec2(-((lumaNW + lumaNE) - (lumaSW + lumaSE)), (lumaNW + lumaSW) - (lumaNE + lumaSE));
            float dirReduce = max((lumaNW + lumaNE + lumaSW + lumaSE) * (0.25 * REDUCE_MUL), REDUCE_MIN);
            float rcpDirMin = 1.0 / (min(abs(dir.x), abs(dir.y)) + dirReduce);
            dir = clamp(dir * rcpDirMin, vec2(-SPAN_MAX), vec2(SPAN_MAX)) * texelSize;
            vec3 rgbA = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 rgbB = rgbA * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lumaB = dot(rgbB, LUMA);
            finalColor = vec4(lumaB < lumaMin || lumaB > lumaMax ? rgbA : rgbB, 1.0);
        }
        """;

    readonly Rl.Shader mShader;
    readonly int mTexelSize;

    public GpuEdgeSmoothing()
    {
        mShader = Rl.Raylib.LoadShaderFromMemory(VERTEX, FRAGMENT);
        mTexelSize = Rl.Raylib.GetShaderLocation(mShader, "texelSize");
        Ready = mShader.Id != 0 && mShader.Id != Rl.Rlgl.GetShaderIdDefault();
    }

    /// <summary>False where the driver did not compile the pass; the frame is then copied without smoothing.</summary>
    public bool Ready { get; }

    /// <summary>Draws the texture over the whole bound target (the window), smoothed. Frame thread, while drawing into the window.</summary>
    public unsafe void Draw(Rl.Texture2D frame, int width, int height)
    {
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableBackfaceCulling();
        Rl.Rlgl.DisableDepthTest();
        // Copied as is: the frame's alpha is not meant for blending with the window.
        Rl.Rlgl.SetBlendFactors(GpuGl.GL_ONE, GpuGl.GL_ZERO, GpuGl.GL_FUNC_ADD);
        Rl.Raylib.BeginBlendMode(Rl.BlendMode.Custom);
        if (Ready)
        {
            var texel = new System.Numerics.Vector2(1f / frame.Width, 1f / frame.Height);
            Rl.Raylib.BeginShaderMode(mShader);
            Rl.Raylib.SetShaderValue(mShader, mTexelSize, texel, Rl.ShaderUniformDataType.Vec2);
        }
        // Render textures hold their rows bottom first: drawn with a negative height they come out upright.
        var src = new Rl.Rectangle(0, 0, frame.Width, -frame.Height);
        var dst = new Rl.Rectangle(0, 0, width, height);
        Rl.Raylib.DrawTexturePro(frame, src, dst, System.Numerics.Vector2.Zero, 0f, Rl.Color.White);
        if (Ready)
        {
            Rl.Raylib.EndShaderMode();
        }
        Rl.Raylib.EndBlendMode();
        Rl.Rlgl.DrawRenderBatchActive();
    }

    public void Dispose()
    {
        if (Ready)
        {
            Rl.Raylib.UnloadShader(mShader);
        }
    }
}
