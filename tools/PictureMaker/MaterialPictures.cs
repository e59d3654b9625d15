using Kestrine;

namespace Quenlith.Tools.PictureMaker;

/// <summary>
/// Tiling textures for the chair's materials (assets/textures/materials): a woven upholstery and a wood grain, both
/// near white so that the material's colour gives the hue and the texture only the detail. The model lays one
/// texture over 12 cm of fabric and 40 cm of wood.
/// </summary>
public static class MaterialPictures
{
    public static void DrawAll(string folder)
    {
        Directory.CreateDirectory(folder);
        Raster.Pattern(128, 128, Weave).Save(Path.Combine(folder, "chair-fabric.png"));
        Raster.Pattern(256, 256, Grain).Save(Path.Combine(folder, "chair-walnut.png"));
    }

    /// <summary>
    /// A heathered cloth: a soft mottle of slow waves with faint thread lines over it. No fine pattern of strong
    /// contrast, which would shimmer on a chair a few metres away.
    /// </summary>
    static Color Weave(float u, float v)
    {
        const int THREADS = 24;
        var mottle = 0.5f + 0.25f * MathF.Sin(u * MathF.Tau * 2 + MathF.Sin(v * MathF.Tau * 3) * 1.5f)
            + 0.25f * MathF.Sin(v * MathF.Tau * 4 + MathF.Sin(u * MathF.Tau * 2 + 0.7f) * 1.2f);
        var threads = 0.5f + 0.25f * MathF.Sin(u * THREADS * MathF.Tau) + 0.25f * MathF.Sin(v * THREADS * MathF.Tau);
        var slub = Hash((int)(v * THREADS) * 31 + (int)(u * 4)) * 0.5f + Hash((int)(u * THREADS) * 17 + (int)(v * 4) + 500) * 0.5f;
        var k = 0.91f + 0.04f * mottle + 0.03f * threads + 0.02f * slub;
        return new Color(k, k * 0.985f, k * 0.97f, 1f);
    }

    /// <summary>Long grain along v: bands bent by slow waves, fine streaks and a few darker flecks; tiles in both directions.</summary>
    static Color Grain(float u, float v)
    {
        var warp = 0.022f * MathF.Sin(v * MathF.Tau * 2 + 1.3f) + 0.012f * MathF.Sin(v * MathF.Tau * 5 + u * MathF.Tau);
        var bands = 0.5f + 0.5f * MathF.Sin((u + warp) * MathF.Tau * 16);
        bands = MathF.Pow(bands, 3f);
        var streaks = 0.5f + 0.5f * MathF.Sin((u + warp * 0.5f) * MathF.Tau * 47 + MathF.Sin(v * MathF.Tau * 3) * 2f);
        var fleck = Hash((int)(u * 64) + 64 * (int)(v * 16)) > 0.97f ? 0.85f : 1f;
        var k = (1f - 0.13f * bands - 0.07f * streaks) * fleck;
        return new Color(k, k * 0.97f, k * 0.94f, 1f);
    }

    static float Hash(int x)
    {
        var h = (uint)x * 0x9E3779B1u;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        return (h & 0xFFFF) / 65535f;
    }
}
