namespace Kestrine;

/// <summary>
/// A video texture's picture as the decoder delivers it: planar YUV 4:2:0 (1.5 bytes a pixel), uploaded as it is
/// and turned into colours by the GPU when the texture is drawn. The RGBA pixels are made on the CPU only when
/// something reads them (<see cref="GetPixel"/>, <see cref="GetRawData"/>, <see cref="EncodeToPNG"/>), with the
/// same coefficients, so readers see the colours they always did. Frame thread.
/// </summary>
public sealed partial class Texture2D
{
    byte[]? mYuv;
    YuvToRgba? mYuvConverter;
    // The YUV frame is the picture (until a pixel write or a replacement of the pixels ends that).
    bool mYuvShown;
    // The RGBA pixels do not hold the YUV frame yet.
    bool mPixelsStale;
    // The pixel array was handed in by a caller (SetRawData): a YUV frame is never converted into it.
    bool mPixelsBorrowed;

    /// <summary>
    /// Shows a YUV 4:2:0 frame of the texture's size (see <see cref="YuvToRgba.FrameBytes"/>). The texture keeps the
    /// buffer until the next frame replaces it; answers the buffer it held before (null if none) so that the
    /// caller can use it again. The texture stays RGBA32 to everything that reads it. Frame thread.
    /// </summary>
    internal byte[]? SetYuvFrame(byte[] yuv, YuvToRgba converter)
    {
        if (yuv.Length != YuvToRgba.FrameBytes(width, height))
        {
            throw new ArgumentException("The YUV frame does not match the texture's size.", nameof(yuv));
        }
        if (format != TextureFormat.RGBA32 || mPixels.Length != width * height * 4 || mPixelsBorrowed)
        {
            mPixelsBorrowed = false;
            format = TextureFormat.RGBA32;
            mPixels = new byte[width * height * 4];
        }
        var old = mYuv;
        mYuv = yuv;
        mYuvConverter = converter;
        mYuvShown = true;
        mPixelsStale = true;
        version++;
        return ReferenceEquals(old, yuv) ? null : old;
    }

    /// <summary>The YUV frame shown and how it turns into colours, or false when the picture is the RGBA pixels. For the GPU upload.</summary>
    internal bool TryGetYuvFrame(out byte[] yuv, out YuvToRgba converter)
    {
        if (mYuvShown && mYuv is not null && mYuvConverter is not null)
        {
            yuv = mYuv;
            converter = mYuvConverter;
            return true;
        }
        yuv = [];
        converter = null!;
        return false;
    }

    /// <summary>The pixels for reading only: a YUV frame shown is converted first (once per frame), and stays the picture.</summary>
    internal byte[] ReadablePixels()
    {
        if (mYuvShown && mPixelsStale)
        {
            mYuvConverter!.Convert(mYuv!, width, height, mPixels);
            mPixelsStale = false;
        }
        return mPixels;
    }

    /// <summary>
    /// Turns the texture back into plain RGBA pixels (before they are written or replaced): with
    /// <paramref name="keepPicture"/> the frame shown is converted into them first. The YUV buffer stays held
    /// until the next frame hands it back.
    /// </summary>
    void EndYuv(bool keepPicture)
    {
        if (!mYuvShown)
        {
            return;
        }
        if (keepPicture)
        {
            ReadablePixels();
        }
        mYuvShown = false;
        mPixelsStale = false;
    }

    /// <summary>Shows opaque black (no frame): the RGBA pixels, the YUV frame set aside without converting it. Frame thread.</summary>
    internal void ClearToOpaqueBlack()
    {
        EndYuv(keepPicture: false);
        var pixels = mPixels;
        Array.Clear(pixels);
        if (format == TextureFormat.RGBA32)
        {
            for (var i = 3; i < pixels.Length; i += 4)
            {
                pixels[i] = 255;
            }
        }
        version++;
    }
}
