using System.Numerics;
using System.Runtime.InteropServices;
using static Kestrine.GpuGl;
using Rl = Raylib_cs;

namespace Kestrine;

/// <summary>
/// The last image of a camera that may show it again (<see cref="Camera.reuseImage"/>): what it drew is compared
/// draw by draw with the frame before (mesh and its version, material and its version, its textures' versions,
/// matrix, submesh, queue), together with the camera's matrices, background, the lights and the target's size.
/// When a frame draws exactly what the one before drew, its image is copied aside once; from then on, while
/// nothing changes, the copy is put back instead of drawing the camera again (a software renderer shades every
/// pixel of the room each frame otherwise). A moving camera costs only the comparison. Frame thread.
/// </summary>
internal sealed class GpuKeptImage : IDisposable
{
    /// <summary>One draw as far as its pixels go.</summary>
    struct Draw
    {
        public Mesh? Mesh;
        public int MeshVersion;
        public Material? Material;
        public Shader? Shader;
        public int MaterialVersion;
        public int TextureVersions;
        public Matrix4x4 Matrix;
        public int Submesh;
        public int IndexCount;
        public int Queue;
    }

    List<Draw> mLast = new();
    List<Draw> mNow = new();
    Matrix4x4 mView;
    Matrix4x4 mProjection;
    Color mBackground;
    CameraClearFlags mClear;
    int mWidth;
    int mHeight;
    Vector4 mAmbient;
    Vector4[] mLightPositions = [];
    Vector4[] mLightColors = [];
    float[] mLightRanges = [];
    int mLightCount;
    Rl.RenderTexture2D mCopy;
    bool mStored;

    /// <summary>Frames whose image was put back rather than drawn; for tests.</summary>
    internal int Reused { get; private set; }

    /// <summary>What a camera's frame compares to the one before.</summary>
    public enum Match
    {
        /// <summary>Something changed: draw (and remember what was drawn).</summary>
        Changed,
        /// <summary>The same as the frame before, with no copy yet: draw, then <see cref="Store"/>.</summary>
        Steady,
        /// <summary>The same, and its copy is kept: <see cref="Restore"/> stands in for drawing.</summary>
        Kept,
    }

    /// <summary>Compares what the camera is about to draw with the frame before; a change is remembered for the next frame.</summary>
    public Match Compare(Camera camera, in Matrix4x4 view, in Matrix4x4 projection, int width, int height, List<DrawContext.Item> opaque, List<DrawContext.Item> transparent,
        Vector4 ambient, Vector4[] positions, Vector4[] colors, float[] ranges, int lightCount)
    {
        mNow.Clear();
        Add(opaque);
        Add(transparent);
        var same = mWidth == width && mHeight == height && mView == view && mProjection == projection && mBackground == camera.backgroundColor
            && mClear == camera.clearFlags && mAmbient == ambient && mLightCount == lightCount
            && positions.AsSpan(0, lightCount).SequenceEqual(mLightPositions.AsSpan(0, Math.Min(lightCount, mLightPositions.Length)))
            && colors.AsSpan(0, lightCount).SequenceEqual(mLightColors.AsSpan(0, Math.Min(lightCount, mLightColors.Length)))
            && ranges.AsSpan(0, lightCount).SequenceEqual(mLightRanges.AsSpan(0, Math.Min(lightCount, mLightRanges.Length)))
            && SameDraws();
        if (!same)
        {
            mStored = false;
            (mLast, mNow) = (mNow, mLast);
            mWidth = width;
            mHeight = height;
            mView = view;
            mProjection = projection;
            mBackground = camera.backgroundColor;
            mClear = camera.clearFlags;
            mAmbient = ambient;
            mLightCount = lightCount;
            if (mLightPositions.Length < positions.Length)
            {
                mLightPositions = new Vector4[positions.Length];
                mLightColors = new Vector4[colors.Length];
                mLightRanges = new float[ranges.Length];
            }
            positions.AsSpan(0, lightCount).CopyTo(mLightPositions);
            colors.AsSpan(0, lightCount).CopyTo(mLightColors);
            ranges.AsSpan(0, lightCount).CopyTo(mLightRanges);
        }
        return !same ? Match.Changed : mStored ? Match.Kept : Match.Steady;
    }

    void Add(List<DrawContext.Item> items)
    {
        foreach (ref readonly var item in CollectionsMarshal.AsSpan(items))
        {
            var textures = 0;
            foreach (var (_, texture) in item.Material!.mTextures)
            {
                textures = textures * 31 + (texture?.version ?? -1);
            }
            mNow.Add(new Draw
            {
                Mesh = item.Mesh,
                MeshVersion = item.Mesh?.version ?? 0,
                Material = item.Material,
                Shader = item.Material.shader,
                MaterialVersion = item.Material.mVersion,
                TextureVersions = textures,
                Matrix = item.Matrix,
                Submesh = item.Submesh,
                IndexCount = item.IndexCount,
                Queue = item.Queue,
            });
        }
    }

    bool SameDraws()
    {
        if (mNow.Count != mLast.Count)
        {
            return false;
        }
        var now = CollectionsMarshal.AsSpan(mNow);
        var last = CollectionsMarshal.AsSpan(mLast);
        for (var i = 0; i < now.Length; i++)
        {
            ref readonly var a = ref now[i];
            ref readonly var b = ref last[i];
            if (!ReferenceEquals(a.Mesh, b.Mesh) || a.MeshVersion != b.MeshVersion || !ReferenceEquals(a.Material, b.Material) || !ReferenceEquals(a.Shader, b.Shader)
                || a.MaterialVersion != b.MaterialVersion || a.TextureVersions != b.TextureVersions || a.Matrix != b.Matrix || a.Submesh != b.Submesh
                || a.IndexCount != b.IndexCount || a.Queue != b.Queue)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>After a steady frame of the camera was drawn into the bound target: keeps a copy of it.</summary>
    public void Store(uint target)
    {
        if (mCopy.Id == 0 || mCopy.Texture.Width != mWidth || mCopy.Texture.Height != mHeight)
        {
            Release();
            mCopy = Rl.Raylib.LoadRenderTexture(mWidth, mHeight);
        }
        Copy(target, mCopy.Id, target);
        mStored = true;
    }

    /// <summary>Puts the kept image into the bound target (the frame's), instead of drawing the camera.</summary>
    public void Restore(uint target)
    {
        Copy(mCopy.Id, target, target);
        Reused++;
    }

    /// <summary>Forgets the kept image (a camera that may not reuse it this frame).</summary>
    public void Forget()
    {
        mStored = false;
        mLast.Clear();
        mWidth = 0;
    }

    void Copy(uint from, uint to, uint bound) => GpuGl.CopyArea(from, to, bound, 0, 0, mWidth, mHeight);

    void Release()
    {
        GpuGl.Unload(ref mCopy);
        mStored = false;
    }

    public void Dispose() => Release();
}
