using System.Runtime.InteropServices;
using static Kestrine.GpuGl;
using Rl = Raylib_cs;

namespace Kestrine;

/// <summary>How a window smooths the edges of what it draws.</summary>
public enum AntialiasingMode
{
    /// <summary>Multisampling where the graphics device is real hardware, none on a software renderer.</summary>
    Auto,
    /// <summary>No smoothing: frames are drawn straight into the window.</summary>
    Off,
    /// <summary>A cheap edge-smoothing pass over the finished frame (one full-screen pass).</summary>
    Smooth,
    /// <summary>Multisampling (samples per pixel as the window options say).</summary>
    Multisample,
}

/// <summary>
/// Where a frame is drawn when it is not drawn straight into the window: a multisampled framebuffer, resolved
/// into the window's back buffer by one blit, or a plain render texture that the edge-smoothing pass reads into
/// the window. Either way the window's back buffer ends up holding the finished frame, which is where read-backs
/// come from. Frame thread.
/// </summary>
internal sealed unsafe partial class GpuFrameTarget : IDisposable
{
    const string LIB = "libGL.so.1";
    const uint GL_RENDERBUFFER = 0x8D41;
    const uint GL_COLOR_ATTACHMENT0 = 0x8CE0;
    const uint GL_DEPTH_STENCIL_ATTACHMENT = 0x821A;
    const uint GL_RGBA8 = 0x8058;
    const uint GL_DEPTH24_STENCIL8 = 0x88F0;
    const uint GL_FRAMEBUFFER_COMPLETE = 0x8CD5;
    const uint GL_BACK = 0x0405;

    uint mFramebuffer;
    uint mColor;
    uint mDepth;
    Rl.RenderTexture2D mTexture;

    GpuFrameTarget(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Samples per pixel of the drawing target (1 without multisampling).</summary>
    public int Samples { get; private set; } = 1;

    /// <summary>True for the plain render texture that the edge-smoothing pass reads.</summary>
    public bool IsTexture => mTexture.Id != 0;

    /// <summary>The render texture of the edge-smoothing pass.</summary>
    public Rl.Texture2D Texture => mTexture.Texture;

    /// <summary>What to begin texture mode with.</summary>
    public Rl.RenderTexture2D DrawTarget => IsTexture ? mTexture : new Rl.RenderTexture2D { Id = mFramebuffer, Texture = new Rl.Texture2D { Width = Width, Height = Height } };

    /// <summary>A multisampled framebuffer, or null (with a warning) where the driver refuses one.</summary>
    public static GpuFrameTarget? Multisampled(int width, int height, int samples)
    {
        var target = new GpuFrameTarget(width, height);
        uint fbo, color, depth;
        glGenFramebuffers(1, &fbo);
        glBindFramebuffer(GL_FRAMEBUFFER, fbo);
        glGenRenderbuffers(1, &color);
        glBindRenderbuffer(GL_RENDERBUFFER, color);
        glRenderbufferStorageMultisample(GL_RENDERBUFFER, samples, GL_RGBA8, width, height);
        glFramebufferRenderbuffer(GL_FRAMEBUFFER, GL_COLOR_ATTACHMENT0, GL_RENDERBUFFER, color);
        glGenRenderbuffers(1, &depth);
        glBindRenderbuffer(GL_RENDERBUFFER, depth);
        glRenderbufferStorageMultisample(GL_RENDERBUFFER, samples, GL_DEPTH24_STENCIL8, width, height);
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
            return null;
        }
        target.mFramebuffer = fbo;
        target.mColor = color;
        target.mDepth = depth;
        target.Samples = samples;
        return target;
    }

    /// <summary>A plain render texture with depth, for the edge-smoothing pass.</summary>
    public static GpuFrameTarget Textured(int width, int height)
    {
        var target = new GpuFrameTarget(width, height) { mTexture = Rl.Raylib.LoadRenderTexture(width, height) };
        Rl.Raylib.SetTextureFilter(target.mTexture.Texture, Rl.TextureFilter.Bilinear);
        return target;
    }

    /// <summary>Resolves the multisampled frame into the window's back buffer; leaves the drawing target bound when <paramref name="drawing"/>.</summary>
    public void ResolveIntoWindow(bool drawing)
    {
        if (mFramebuffer == 0)
        {
            return;
        }
        glBindFramebuffer(GL_READ_FRAMEBUFFER, mFramebuffer);
        glBindFramebuffer(GL_DRAW_FRAMEBUFFER, 0);
        glBlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, GpuGl.GL_COLOR_BUFFER_BIT, GL_NEAREST);
        glBindFramebuffer(GL_FRAMEBUFFER, drawing ? mFramebuffer : 0);
    }

    /// <summary>Binds the window's back buffer for reading; <paramref name="drawing"/> puts the drawing target back afterwards through <see cref="EndReadWindow"/>.</summary>
    public static void BeginReadWindow()
    {
        glBindFramebuffer(GL_READ_FRAMEBUFFER, 0);
        glReadBuffer(GL_BACK);
    }

    /// <summary>Puts the framebuffer binding back as drawing needs it (this target while drawing into it, else the window).</summary>
    public static void EndReadWindow(GpuFrameTarget? target, bool drawing)
    {
        var id = drawing && target is not null ? target.DrawTarget.Id : 0;
        glBindFramebuffer(GL_FRAMEBUFFER, id);
    }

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
        if (mTexture.Id != 0)
        {
            Rl.Raylib.UnloadRenderTexture(mTexture);
            mTexture = default;
        }
    }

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
    private static partial void glReadBuffer(uint mode);
}
