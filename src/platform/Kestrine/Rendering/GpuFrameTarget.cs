using System.Runtime.InteropServices;
using Rl = Raylib_cs;

namespace Kestrine;

/// <summary>
/// Where a frame is drawn: a multisampled framebuffer (the window's own multisampling does not reach an
/// offscreen target), resolved into a plain render texture that is shown and read back. Without multisampling,
/// or where the driver refuses it, frames go straight into the render texture. Frame thread.
/// </summary>
internal sealed unsafe partial class GpuFrameTarget : IDisposable
{
    const string LIB = "libGL.so.1";
    const uint GL_FRAMEBUFFER = 0x8D40;
    const uint GL_READ_FRAMEBUFFER = 0x8CA8;
    const uint GL_DRAW_FRAMEBUFFER = 0x8CA9;
    const uint GL_RENDERBUFFER = 0x8D41;
    const uint GL_COLOR_ATTACHMENT0 = 0x8CE0;
    const uint GL_DEPTH_STENCIL_ATTACHMENT = 0x821A;
    const uint GL_RGBA8 = 0x8058;
    const uint GL_DEPTH24_STENCIL8 = 0x88F0;
    const uint GL_FRAMEBUFFER_COMPLETE = 0x8CD5;
    const uint GL_NEAREST = 0x2600;

    uint mFramebuffer;
    uint mColor;
    uint mDepth;

    public GpuFrameTarget(int width, int height, int samples)
    {
        Width = width;
        Height = height;
        Resolved = Rl.Raylib.LoadRenderTexture(width, height);
        Rl.Raylib.SetTextureFilter(Resolved.Texture, Rl.TextureFilter.Bilinear);
        if (samples > 1)
        {
            CreateMultisampled(samples);
        }
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Samples per pixel of the drawing target (1 without multisampling).</summary>
    public int Samples { get; private set; } = 1;

    /// <summary>The single-sampled texture that holds the finished (resolved) frame.</summary>
    public Rl.RenderTexture2D Resolved { get; }

    /// <summary>What to begin texture mode with: the multisampled framebuffer when there is one.</summary>
    public Rl.RenderTexture2D DrawTarget => mFramebuffer == 0 ? Resolved : new Rl.RenderTexture2D { Id = mFramebuffer, Texture = Resolved.Texture };

    void CreateMultisampled(int samples)
    {
        uint fbo, color, depth;
        glGenFramebuffers(1, &fbo);
        glBindFramebuffer(GL_FRAMEBUFFER, fbo);
        glGenRenderbuffers(1, &color);
        glBindRenderbuffer(GL_RENDERBUFFER, color);
        glRenderbufferStorageMultisample(GL_RENDERBUFFER, samples, GL_RGBA8, Width, Height);
        glFramebufferRenderbuffer(GL_FRAMEBUFFER, GL_COLOR_ATTACHMENT0, GL_RENDERBUFFER, color);
        glGenRenderbuffers(1, &depth);
        glBindRenderbuffer(GL_RENDERBUFFER, depth);
        glRenderbufferStorageMultisample(GL_RENDERBUFFER, samples, GL_DEPTH24_STENCIL8, Width, Height);
        glFramebufferRenderbuffer(GL_FRAMEBUFFER, GL_DEPTH_STENCIL_ATTACHMENT, GL_RENDERBUFFER, depth);
        var complete = glCheckFramebufferStatus(GL_FRAMEBUFFER) == GL_FRAMEBUFFER_COMPLETE;
        glBindRenderbuffer(GL_RENDERBUFFER, 0);
        glBindFramebuffer(GL_FRAMEBUFFER, 0);
        if (!complete)
        {
            glDeleteFramebuffers(1, &fbo);
            glDeleteRenderbuffers(1, &color);
            glDeleteRenderbuffers(1, &depth);
            Log.Warning($"The graphics driver refused {samples}× multisampling for the frame; drawing without it.");
            return;
        }
        mFramebuffer = fbo;
        mColor = color;
        mDepth = depth;
        Samples = samples;
    }

    /// <summary>Copies what was drawn into the resolved texture; leaves the drawing target bound when <paramref name="drawing"/>.</summary>
    public void Resolve(bool drawing)
    {
        if (mFramebuffer == 0)
        {
            return;
        }
        glBindFramebuffer(GL_READ_FRAMEBUFFER, mFramebuffer);
        glBindFramebuffer(GL_DRAW_FRAMEBUFFER, Resolved.Id);
        glBlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, GpuGl.GL_COLOR_BUFFER_BIT, GL_NEAREST);
        glBindFramebuffer(GL_FRAMEBUFFER, drawing ? mFramebuffer : 0);
    }

    /// <summary>Binds the resolved texture for reading (after <see cref="Resolve"/>); <see cref="EndRead"/> puts the drawing target back.</summary>
    public void BeginRead() => glBindFramebuffer(GL_FRAMEBUFFER, Resolved.Id);

    public void EndRead(bool drawing) => glBindFramebuffer(GL_FRAMEBUFFER, drawing ? DrawTarget.Id : 0);

    public void Dispose()
    {
        if (mFramebuffer != 0)
        {
            var fbo = mFramebuffer;
            var color = mColor;
            var depth = mDepth;
            glDeleteFramebuffers(1, &fbo);
            glDeleteRenderbuffers(1, &color);
            glDeleteRenderbuffers(1, &depth);
            mFramebuffer = 0;
        }
        Rl.Raylib.UnloadRenderTexture(Resolved);
    }

    [LibraryImport(LIB)]
    private static partial void glGenFramebuffers(int n, uint* ids);

    [LibraryImport(LIB)]
    private static partial void glDeleteFramebuffers(int n, uint* ids);

    [LibraryImport(LIB)]
    private static partial void glBindFramebuffer(uint target, uint id);

    [LibraryImport(LIB)]
    private static partial void glGenRenderbuffers(int n, uint* ids);

    [LibraryImport(LIB)]
    private static partial void glDeleteRenderbuffers(int n, uint* ids);

    [LibraryImport(LIB)]
    private static partial void glBindRenderbuffer(uint target, uint id);

    [LibraryImport(LIB)]
    private static partial void glRenderbufferStorageMultisample(uint target, int samples, uint format, int width, int height);

    [LibraryImport(LIB)]
    private static partial void glFramebufferRenderbuffer(uint target, uint attachment, uint renderbufferTarget, uint renderbuffer);

    [LibraryImport(LIB)]
    private static partial uint glCheckFramebufferStatus(uint target);

    [LibraryImport(LIB)]
    private static partial void glBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, uint mask, uint filter);
}
