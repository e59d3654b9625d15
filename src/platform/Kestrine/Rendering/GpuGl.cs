using System.Runtime.InteropServices;

namespace Kestrine;

/// <summary>
/// The few OpenGL entry points the graphics library does not wrap: driver strings, 32-bit index draws, depth-only
/// clears, read-back and the shader info log. All exported by libGL.so.1; they act on the current context, so
/// they are called on the frame thread that owns the window only.
/// </summary>
internal static unsafe partial class GpuGl
{
    const string LIB = "libGL.so.1";

    public const uint GL_VENDOR = 0x1F00;
    public const uint GL_RENDERER = 0x1F01;
    public const uint GL_VERSION = 0x1F02;
    public const uint GL_EXTENSIONS = 0x1F03;
    public const uint GL_NUM_EXTENSIONS = 0x821D;
    public const uint GL_GPU_MEMORY_INFO_DEDICATED_VIDMEM_NVX = 0x9047;
    public const uint GL_TRIANGLES = 0x0004;
    public const uint GL_DRAW_FRAMEBUFFER_BINDING = 0x8CA6;
    public const uint GL_SAMPLE_BUFFERS = 0x80A8;
    public const uint GL_FRAMEBUFFER = 0x8D40;
    public const uint GL_READ_FRAMEBUFFER = 0x8CA8;
    public const uint GL_DRAW_FRAMEBUFFER = 0x8CA9;
    public const uint GL_NEAREST = 0x2600;
    public const uint GL_UNSIGNED_INT = 0x1405;
    public const uint GL_UNSIGNED_BYTE = 0x1401;
    public const uint GL_RGB = 0x1907;
    public const uint GL_PACK_ALIGNMENT = 0x0D05;
    public const uint GL_DEPTH_BUFFER_BIT = 0x0100;
    public const uint GL_STENCIL_BUFFER_BIT = 0x0400;
    public const uint GL_COLOR_BUFFER_BIT = 0x4000;
    public const uint GL_VERTEX_SHADER = 0x8B31;
    public const uint GL_FRAGMENT_SHADER = 0x8B30;
    public const uint GL_COMPILE_STATUS = 0x8B81;
    public const uint GL_INFO_LOG_LENGTH = 0x8B84;
    public const int GL_ONE = 1;
    public const int GL_ZERO = 0;
    public const int GL_FUNC_ADD = 0x8006;

    [LibraryImport(LIB)]
    public static partial byte* glGetString(uint name);

    [LibraryImport(LIB)]
    public static partial void glFinish();

    [LibraryImport(LIB)]
    public static partial void glBindFramebuffer(uint target, uint id);

    [LibraryImport(LIB)]
    public static partial void glGenFramebuffers(int n, uint* ids);

    [LibraryImport(LIB)]
    public static partial void glDeleteFramebuffers(int n, uint* ids);

    [LibraryImport(LIB)]
    public static partial uint glCheckFramebufferStatus(uint target);

    [LibraryImport(LIB)]
    public static partial void glBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, uint mask, uint filter);

    [LibraryImport(LIB)]
    public static partial byte* glGetStringi(uint name, uint index);

    /// <summary>
    /// Copies the colours of one area (GPU rows, from the bottom) from one framebuffer to the same place of another,
    /// after the batch drawn so far, and binds <paramref name="bound"/> again. Frame thread.
    /// </summary>
    public static void CopyArea(uint from, uint to, uint bound, int x0, int y0, int x1, int y1)
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        glBindFramebuffer(GL_READ_FRAMEBUFFER, from);
        glBindFramebuffer(GL_DRAW_FRAMEBUFFER, to);
        glBlitFramebuffer(x0, y0, x1, y1, x0, y0, x1, y1, GL_COLOR_BUFFER_BIT, GL_NEAREST);
        glBindFramebuffer(GL_FRAMEBUFFER, bound);
    }

    /// <summary>Frees a kept copy's render texture, if any, and forgets it. Frame thread.</summary>
    public static void Unload(ref Raylib_cs.RenderTexture2D copy)
    {
        if (copy.Id != 0)
        {
            Raylib_cs.Raylib.UnloadRenderTexture(copy);
            copy = default;
        }
    }

    [LibraryImport(LIB)]
    public static partial void glGetIntegerv(uint name, int* data);

    [LibraryImport(LIB)]
    public static partial uint glGetError();

    [LibraryImport(LIB)]
    public static partial void glDrawElements(uint mode, int count, uint type, void* indices);

    [LibraryImport(LIB)]
    public static partial void glClear(uint mask);

    /// <summary>
    /// Clears colour and depth to the graphics library's clear colour. The stencil is cleared with them though
    /// nothing draws with it: depth and stencil share their words, and a software renderer clears depth alone
    /// pixel by pixel around the stencil bits, but both together as one fast fill.
    /// </summary>
    public static void ClearColorAndDepth() => glClear(GL_COLOR_BUFFER_BIT | GL_DEPTH_BUFFER_BIT | GL_STENCIL_BUFFER_BIT);

    /// <summary>Clears depth (with the stencil, see <see cref="ClearColorAndDepth"/>).</summary>
    public static void ClearDepth() => glClear(GL_DEPTH_BUFFER_BIT | GL_STENCIL_BUFFER_BIT);

    [LibraryImport(LIB)]
    public static partial void glFrontFace(uint mode);

    [LibraryImport(LIB)]
    public static partial void glPixelStorei(uint name, int value);

    [LibraryImport(LIB)]
    public static partial void glReadPixels(int x, int y, int width, int height, uint format, uint type, void* pixels);

    [LibraryImport(LIB)]
    public static partial uint glCreateShader(uint type);

    [LibraryImport(LIB)]
    public static partial void glShaderSource(uint shader, int count, byte** sources, int* lengths);

    [LibraryImport(LIB)]
    public static partial void glCompileShader(uint shader);

    [LibraryImport(LIB)]
    public static partial void glGetShaderiv(uint shader, uint name, int* value);

    [LibraryImport(LIB)]
    public static partial void glGetShaderInfoLog(uint shader, int bufferSize, int* length, byte* log);

    [LibraryImport(LIB)]
    public static partial void glDeleteShader(uint shader);

    public static string GetString(uint name)
    {
        var p = glGetString(name);
        return p is null ? "" : Marshal.PtrToStringUTF8((nint)p) ?? "";
    }

    public static bool HasExtension(string extension)
    {
        var count = 0;
        glGetIntegerv(GL_NUM_EXTENSIONS, &count);
        for (var i = 0u; i < (uint)count; i++)
        {
            var p = glGetStringi(GL_EXTENSIONS, i);
            if (p is not null && Marshal.PtrToStringUTF8((nint)p) == extension)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Compiles one stage on its own to get the driver's message; null when it compiles.</summary>
    public static string? CompileError(uint stage, string source)
    {
        var shader = glCreateShader(stage);
        if (shader == 0)
        {
            return "the driver could not create a shader object";
        }
        try
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(source);
            fixed (byte* p = bytes)
            {
                var ptr = p;
                var len = bytes.Length;
                glShaderSource(shader, 1, &ptr, &len);
            }
            glCompileShader(shader);
            var ok = 0;
            glGetShaderiv(shader, GL_COMPILE_STATUS, &ok);
            if (ok != 0)
            {
                return null;
            }
            var logLength = 0;
            glGetShaderiv(shader, GL_INFO_LOG_LENGTH, &logLength);
            var log = new byte[Math.Max(logLength, 1)];
            var written = 0;
            fixed (byte* l = log)
            {
                glGetShaderInfoLog(shader, log.Length, &written, l);
            }
            return System.Text.Encoding.UTF8.GetString(log, 0, Math.Clamp(written, 0, log.Length)).Trim();
        }
        finally
        {
            glDeleteShader(shader);
        }
    }
}
