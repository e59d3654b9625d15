namespace Kestrine;

// Contracts of image encoding that other parts of the engine call; the image codec replaces this file.

public sealed partial class Texture2D
{
    /// <summary>PNG bytes of the texture (RGB24 gives a PNG without alpha).</summary>
    public byte[] EncodeToPNG() => [];

    /// <summary>Replaces the pixels with a decoded PNG or JPEG; false when the bytes are not an image.</summary>
    public bool LoadImage(byte[] data) => false;

    /// <summary>A texture from an image file, or null when it cannot be read.</summary>
    public static Texture2D? LoadFromFile(string path) => null;
}
