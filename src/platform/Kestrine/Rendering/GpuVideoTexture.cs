using System.Runtime.InteropServices;
using static Kestrine.GpuGl;

namespace Kestrine;

/// <summary>The three planes of a video texture's YUV 4:2:0 frame on the GPU (one channel each), kept beside its RGBA copy.</summary>
internal sealed class GpuYuvPlanes
{
    public uint Luma;
    public uint ChromaU;
    public uint ChromaV;
    public int Width;
    public int Height;
    /// <summary>Four samples a texel (RGBA8, rows a quarter as wide): the fast upload path of a software renderer; sides that are a multiple of 8 only.</summary>
    public bool Packed;
}

/// <summary>
/// Turns a video texture's YUV 4:2:0 frame into its RGBA texture on the GPU: the three planes go up as they are
/// (1.5 bytes a pixel instead of 4, and no conversion on the CPU) and one pass draws them into the RGBA texture
/// through a framebuffer, with the CPU converter's own fixed-point coefficients, so every shader, the UI and
/// read-backs see the texture as before. The pass may run in the middle of a frame (a texture is uploaded when it
/// is first drawn), so it puts back every piece of GL state it touches. Frame thread (the thread owning the GL context).
/// </summary>
internal sealed unsafe partial class GpuVideoTexture : IDisposable
{
    const string LIB = "libGL.so.1";
    const uint GL_TEXTURE_2D = 0x0DE1;
    const uint GL_TEXTURE0 = 0x84C0;
    const uint GL_TEXTURE_MIN_FILTER = 0x2801;
    const uint GL_TEXTURE_MAG_FILTER = 0x2800;
    const int GL_NEAREST = 0x2600;
    const int GL_R8 = 0x8229;
    const uint GL_RED = 0x1903;
    const int GL_RGBA8 = 0x8058;
    const uint GL_RGBA = 0x1908;
    const uint GL_UNSIGNED_BYTE = 0x1401;
    const uint GL_FRAMEBUFFER = 0x8D40;
    const uint GL_DRAW_FRAMEBUFFER = 0x8CA9;
    const uint GL_READ_FRAMEBUFFER = 0x8CA8;
    const uint GL_COLOR_ATTACHMENT0 = 0x8CE0;
    const uint GL_FRAMEBUFFER_COMPLETE = 0x8CD5;
    const uint GL_TRIANGLES = 0x0004;
    const uint GL_BLEND = 0x0BE2;
    const uint GL_SCISSOR_TEST = 0x0C11;
    const uint GL_DEPTH_TEST = 0x0B71;
    const uint GL_CULL_FACE = 0x0B44;
    const uint GL_CURRENT_PROGRAM = 0x8B8D;
    const uint GL_VERTEX_ARRAY_BINDING = 0x85B5;
    const uint GL_ACTIVE_TEXTURE = 0x84E0;
    const uint GL_TEXTURE_BINDING_2D = 0x8069;
    const uint GL_DRAW_FRAMEBUFFER_BINDING = 0x8CA6;
    const uint GL_READ_FRAMEBUFFER_BINDING = 0x8CAA;
    const uint GL_VIEWPORT = 0x0BA2;
    const uint GL_UNPACK_ALIGNMENT = 0x0CF5;

    const string VERTEX = """
        #version 330
        void main()
        {
            // One triangle over the whole target, from the vertex number alone.
            vec2 p = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2));
            gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
        }
        """;

    // Integer maths as the CPU converter's: a texel's byte is recovered exactly, chroma comes from the pixel's
    // 2x2 block (no filtering), and the result rounds as the converter's shift does.
    const string FRAGMENT = """
        #version 330
        uniform sampler2D planeY;
        uniform sampler2D planeU;
        uniform sampler2D planeV;
        uniform int height;
        uniform vec4 luma;
        uniform vec4 chroma;
        out vec4 finalColor;
        void main()
        {
            ivec2 p = ivec2(gl_FragCoord.xy);
            // Texture rows run bottom to top, the planes' top to bottom.
            int row = height - 1 - p.y;
            int cx = p.x >> 1;
        #ifdef PACKED
            float y = texelFetch(planeY, ivec2(p.x >> 2, row), 0)[p.x & 3];
            float u = texelFetch(planeU, ivec2(cx >> 2, row >> 1), 0)[cx & 3];
            float v = texelFetch(planeV, ivec2(cx >> 2, row >> 1), 0)[cx & 3];
        #else
            float y = texelFetch(planeY, ivec2(p.x, row), 0).r;
            float u = texelFetch(planeU, ivec2(cx, row >> 1), 0).r;
            float v = texelFetch(planeV, ivec2(cx, row >> 1), 0).r;
        #endif
            y = floor(y * 255.0 + 0.5);
            u = floor(u * 255.0 + 0.5) - 128.0;
            v = floor(v * 255.0 + 0.5) - 128.0;
            float l = y * luma.x + luma.y;
            vec3 rgb = floor(vec3(l + chroma.x * v, l + chroma.y * u + chroma.z * v, l + chroma.w * u) / 256.0);
            finalColor = vec4(clamp(rgb, 0.0, 255.0) / 255.0, 1.0);
        }
        """;

    /// <summary>One variant of the conversion program, with its uniform locations.</summary>
    sealed class Pass
    {
        public readonly uint Id;
        public readonly int Height;
        public readonly int Luma;
        public readonly int Chroma;

        public Pass(bool packed)
        {
            var vs = GpuResources.Utf8z(VERTEX);
            var fs = GpuResources.Utf8z(GpuShaders.WithKeywords(FRAGMENT, packed ? ["PACKED"] : []));
            fixed (byte* v = vs)
            fixed (byte* f = fs)
            {
                Id = Raylib_cs.Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
            }
            // The library hands back its own default program (or 0) when compiling or linking fails.
            if (Id == Raylib_cs.Rlgl.GetShaderIdDefault())
            {
                Id = 0;
            }
            if (Id == 0)
            {
                return;
            }
            Height = Uniform("height");
            Luma = Uniform("luma");
            Chroma = Uniform("chroma");
            var previous = 0;
            GpuGl.glGetIntegerv(GL_CURRENT_PROGRAM, &previous);
            glUseProgram(Id);
            glUniform1i(Uniform("planeY"), 0);
            glUniform1i(Uniform("planeU"), 1);
            glUniform1i(Uniform("planeV"), 2);
            glUseProgram((uint)previous);
        }

        int Uniform(string name)
        {
            var bytes = GpuResources.Utf8z(name);
            fixed (byte* p = bytes)
            {
                return glGetUniformLocation(Id, p);
            }
        }
    }

    readonly Pass mPlain;
    readonly Pass mPacked;
    readonly uint mVertexArray;
    uint mFramebuffer;

    public GpuVideoTexture()
    {
        mPlain = new Pass(packed: false);
        mPacked = new Pass(packed: true);
        if (mPlain.Id == 0)
        {
            Log.Warning("The GPU's video conversion did not compile on this driver; video frames are converted on the CPU.");
            return;
        }
        uint vao;
        glGenVertexArrays(1, &vao);
        mVertexArray = vao;
    }

    /// <summary>False where the pass could not be set up; the frame is then converted on the CPU and uploaded as RGBA.</summary>
    public bool Ready => mPlain.Id != 0;

    /// <summary>
    /// Uploads a YUV frame's planes and draws them into <paramref name="target"/> (an RGBA texture of the frame's
    /// size, made when 0); false when the framebuffer would not take it (the caller converts on the CPU then).
    /// </summary>
    public bool Convert(ref GpuYuvPlanes? planes, ref uint target, int width, int height, byte[] yuv, YuvToRgba converter)
    {
        var saved = Save();
        try
        {
            glActiveTexture(GL_TEXTURE0);
            var chromaWidth = (width + 1) / 2;
            var chromaHeight = (height + 1) / 2;
            // Four samples a texel where the rows allow it: a software renderer copies RGBA8 rows straight in,
            // but takes one-channel textures apart sample by sample.
            var packed = width % 8 == 0 && mPacked.Id != 0;
            var (internalFormat, format, across) = packed ? (GL_RGBA8, GL_RGBA, 4) : (GL_R8, GL_RED, 1);
            if (planes is null || planes.Width != width || planes.Height != height || planes.Packed != packed)
            {
                Release(planes);
                planes = new GpuYuvPlanes
                {
                    Width = width,
                    Height = height,
                    Packed = packed,
                    Luma = MakeTexture(width / across, height, internalFormat, format),
                    ChromaU = MakeTexture(chromaWidth / across, chromaHeight, internalFormat, format),
                    ChromaV = MakeTexture(chromaWidth / across, chromaHeight, internalFormat, format),
                };
            }
            if (target == 0)
            {
                target = MakeTexture(width, height, GL_RGBA8, GL_RGBA);
            }
            GpuGl.glPixelStorei(GL_UNPACK_ALIGNMENT, 1);
            fixed (byte* p = yuv)
            {
                Upload(0, planes.Luma, width / across, height, format, p);
                Upload(1, planes.ChromaU, chromaWidth / across, chromaHeight, format, p + width * height);
                Upload(2, planes.ChromaV, chromaWidth / across, chromaHeight, format, p + width * height + chromaWidth * chromaHeight);
            }
            if (mFramebuffer == 0)
            {
                uint fbo;
                glGenFramebuffers(1, &fbo);
                mFramebuffer = fbo;
            }
            GpuGl.glBindFramebuffer(GL_FRAMEBUFFER, mFramebuffer);
            glFramebufferTexture2D(GL_FRAMEBUFFER, GL_COLOR_ATTACHMENT0, GL_TEXTURE_2D, target, 0);
            if (glCheckFramebufferStatus(GL_FRAMEBUFFER) != GL_FRAMEBUFFER_COMPLETE)
            {
                glFramebufferTexture2D(GL_FRAMEBUFFER, GL_COLOR_ATTACHMENT0, GL_TEXTURE_2D, 0, 0);
                return false;
            }
            glViewport(0, 0, width, height);
            glDisable(GL_BLEND);
            glDisable(GL_SCISSOR_TEST);
            glDisable(GL_DEPTH_TEST);
            glDisable(GL_CULL_FACE);
            var pass = packed ? mPacked : mPlain;
            glUseProgram(pass.Id);
            var (lumaScale, lumaOffset, redV, greenU, greenV, blueU) = converter.Coefficients;
            glUniform1i(pass.Height, height);
            glUniform4f(pass.Luma, lumaScale, lumaOffset, 0, 0);
            glUniform4f(pass.Chroma, redV, greenU, greenV, blueU);
            glBindVertexArray(mVertexArray);
            glDrawArrays(GL_TRIANGLES, 0, 3);
            // The target keeps no link to this framebuffer, so the next frame may attach another texture.
            glFramebufferTexture2D(GL_FRAMEBUFFER, GL_COLOR_ATTACHMENT0, GL_TEXTURE_2D, 0, 0);
            return true;
        }
        finally
        {
            Restore(saved);
        }
    }

    static void Upload(int unit, uint texture, int width, int height, uint format, byte* data)
    {
        glActiveTexture(GL_TEXTURE0 + (uint)unit);
        glBindTexture(GL_TEXTURE_2D, texture);
        glTexSubImage2D(GL_TEXTURE_2D, 0, 0, 0, width, height, format, GL_UNSIGNED_BYTE, data);
    }

    /// <summary>A texture of one level, sampled without filtering or mipmaps (so it is complete for texelFetch); left bound to the active unit.</summary>
    static uint MakeTexture(int width, int height, int internalFormat, uint format)
    {
        uint id;
        glGenTextures(1, &id);
        glBindTexture(GL_TEXTURE_2D, id);
        glTexImage2D(GL_TEXTURE_2D, 0, internalFormat, width, height, 0, format, GL_UNSIGNED_BYTE, null);
        glTexParameteri(GL_TEXTURE_2D, GL_TEXTURE_MIN_FILTER, GL_NEAREST);
        glTexParameteri(GL_TEXTURE_2D, GL_TEXTURE_MAG_FILTER, GL_NEAREST);
        return id;
    }

    /// <summary>Frees a texture's planes. Frame thread.</summary>
    public static void Release(GpuYuvPlanes? planes)
    {
        if (planes is null)
        {
            return;
        }
        var ids = stackalloc uint[] { planes.Luma, planes.ChromaU, planes.ChromaV };
        glDeleteTextures(3, ids);
        planes.Luma = planes.ChromaU = planes.ChromaV = 0;
    }

    struct State
    {
        public int Program, VertexArray, ActiveTexture, DrawFramebuffer, ReadFramebuffer, UnpackAlignment;
        public fixed int Bound[3];
        public fixed int Viewport[4];
        public bool Blend, Scissor, Depth, Cull;
    }

    static State Save()
    {
        var s = new State();
        GpuGl.glGetIntegerv(GL_CURRENT_PROGRAM, &s.Program);
        GpuGl.glGetIntegerv(GL_VERTEX_ARRAY_BINDING, &s.VertexArray);
        GpuGl.glGetIntegerv(GL_ACTIVE_TEXTURE, &s.ActiveTexture);
        GpuGl.glGetIntegerv(GL_DRAW_FRAMEBUFFER_BINDING, &s.DrawFramebuffer);
        GpuGl.glGetIntegerv(GL_READ_FRAMEBUFFER_BINDING, &s.ReadFramebuffer);
        GpuGl.glGetIntegerv(GL_UNPACK_ALIGNMENT, &s.UnpackAlignment);
        GpuGl.glGetIntegerv(GL_VIEWPORT, s.Viewport);
        for (var i = 0; i < 3; i++)
        {
            glActiveTexture(GL_TEXTURE0 + (uint)i);
            GpuGl.glGetIntegerv(GL_TEXTURE_BINDING_2D, &s.Bound[i]);
        }
        s.Blend = glIsEnabled(GL_BLEND) != 0;
        s.Scissor = glIsEnabled(GL_SCISSOR_TEST) != 0;
        s.Depth = glIsEnabled(GL_DEPTH_TEST) != 0;
        s.Cull = glIsEnabled(GL_CULL_FACE) != 0;
        return s;
    }

    static void Restore(State s)
    {
        for (var i = 0; i < 3; i++)
        {
            glActiveTexture(GL_TEXTURE0 + (uint)i);
            glBindTexture(GL_TEXTURE_2D, (uint)s.Bound[i]);
        }
        glActiveTexture((uint)s.ActiveTexture);
        glUseProgram((uint)s.Program);
        glBindVertexArray((uint)s.VertexArray);
        GpuGl.glBindFramebuffer(GL_DRAW_FRAMEBUFFER, (uint)s.DrawFramebuffer);
        GpuGl.glBindFramebuffer(GL_READ_FRAMEBUFFER, (uint)s.ReadFramebuffer);
        GpuGl.glPixelStorei(GL_UNPACK_ALIGNMENT, s.UnpackAlignment);
        glViewport(s.Viewport[0], s.Viewport[1], s.Viewport[2], s.Viewport[3]);
        Set(GL_BLEND, s.Blend);
        Set(GL_SCISSOR_TEST, s.Scissor);
        Set(GL_DEPTH_TEST, s.Depth);
        Set(GL_CULL_FACE, s.Cull);
    }

    static void Set(uint capability, bool on)
    {
        if (on)
        {
            glEnable(capability);
        }
        else
        {
            glDisable(capability);
        }
    }

    public void Dispose()
    {
        if (mFramebuffer != 0)
        {
            var fbo = mFramebuffer;
            glDeleteFramebuffers(1, &fbo);
            mFramebuffer = 0;
        }
        if (mVertexArray != 0)
        {
            var vao = mVertexArray;
            glDeleteVertexArrays(1, &vao);
        }
        foreach (var pass in new[] { mPlain, mPacked })
        {
            if (pass.Id != 0)
            {
                Raylib_cs.Rlgl.UnloadShaderProgram(pass.Id);
            }
        }
    }

    [LibraryImport(LIB)]
    private static partial void glGenVertexArrays(int n, uint* arrays);

    [LibraryImport(LIB)]
    private static partial void glDeleteVertexArrays(int n, uint* arrays);

    [LibraryImport(LIB)]
    private static partial void glBindVertexArray(uint array);

    [LibraryImport(LIB)]
    private static partial void glUseProgram(uint program);

    [LibraryImport(LIB)]
    private static partial int glGetUniformLocation(uint program, byte* name);

    [LibraryImport(LIB)]
    private static partial void glUniform1i(int location, int value);

    [LibraryImport(LIB)]
    private static partial void glUniform4f(int location, float x, float y, float z, float w);

    [LibraryImport(LIB)]
    private static partial void glActiveTexture(uint unit);

    [LibraryImport(LIB)]
    private static partial void glBindTexture(uint target, uint texture);

    [LibraryImport(LIB)]
    private static partial void glGenTextures(int n, uint* textures);

    [LibraryImport(LIB)]
    private static partial void glDeleteTextures(int n, uint* textures);

    [LibraryImport(LIB)]
    private static partial void glTexImage2D(uint target, int level, int internalFormat, int width, int height, int border, uint format, uint type, void* data);

    [LibraryImport(LIB)]
    private static partial void glTexSubImage2D(uint target, int level, int x, int y, int width, int height, uint format, uint type, void* data);

    [LibraryImport(LIB)]
    private static partial void glTexParameteri(uint target, uint name, int value);

    [LibraryImport(LIB)]
    private static partial void glFramebufferTexture2D(uint target, uint attachment, uint textarget, uint texture, int level);

    [LibraryImport(LIB)]
    private static partial void glViewport(int x, int y, int width, int height);

    [LibraryImport(LIB)]
    private static partial byte glIsEnabled(uint capability);

    [LibraryImport(LIB)]
    private static partial void glEnable(uint capability);

    [LibraryImport(LIB)]
    private static partial void glDisable(uint capability);

    [LibraryImport(LIB)]
    private static partial void glDrawArrays(uint mode, int first, int count);
}
