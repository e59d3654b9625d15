using System.Runtime.CompilerServices;
using Kestrine;

namespace Orvexa.Simulation;

/// <summary>What a room surface is made of: picks its texture, how large the texture lies on it and how glossy it is.</summary>
public enum RoomFinish
{
    Wood,
    DarkWood,
    Planks,
    Tiles,
    Carpet,
    Plaster,
    Paint,
    Fabric,
    Books,
    Cardboard,
    Paper,
    Ceramic,
    Plastic,
    Metal,
    Screen,
}

/// <summary>
/// The room's surface textures, painted by code (tileable value noise, grain, seams, weave), so that no picture has
/// to be shipped and every room gets the same look. The pixels of each finish are painted once per process on first
/// use and shared read-only (they never change); each engine makes its own textures from them. Any thread.
/// </summary>
public static class RoomFinishes
{
    /// <summary>How a finish lies on a surface: metres one texture covers, gloss (0 matte .. 1), and the texture's size.</summary>
    public readonly record struct Look(float TileMetres, float Gloss, int Size);

    static readonly Lazy<byte[]>[] sPixels = Enum.GetValues<RoomFinish>().Select(f => new Lazy<byte[]>(() => Paint(f))).ToArray();

    public static Look LookOf(RoomFinish finish) => finish switch
    {
        RoomFinish.Wood or RoomFinish.DarkWood => new(0.9f, 0.35f, 256),
        RoomFinish.Planks => new(1.6f, 0.25f, 256),
        RoomFinish.Tiles => new(1.2f, 0.45f, 256),
        RoomFinish.Carpet => new(0.5f, 0f, 128),
        RoomFinish.Plaster => new(1.6f, 0f, 128),
        RoomFinish.Paint => new(1.2f, 0.05f, 128),
        RoomFinish.Fabric => new(0.2f, 0f, 128),
        RoomFinish.Books => new(0.6f, 0.15f, 256),
        RoomFinish.Cardboard => new(0.4f, 0f, 128),
        RoomFinish.Paper => new(0.3f, 0f, 128),
        RoomFinish.Ceramic => new(0.3f, 0.7f, 64),
        RoomFinish.Plastic => new(0.3f, 0.3f, 64),
        RoomFinish.Metal => new(0.4f, 0.6f, 128),
        _ => new(0.5f, 0.8f, 64),
    };

    /// <summary>The finish a box gets from its name when its file names none: furniture is wood, walls plaster, and so on.</summary>
    public static RoomFinish Guess(string name)
    {
        var n = name.ToLowerInvariant();
        bool Has(params string[] words) => words.Any(n.Contains);
        return
            Has("floor") ? RoomFinish.Planks
            : Has("rug", "carpet", "mat") ? RoomFinish.Carpet
            : Has("wall", "ceiling") ? RoomFinish.Plaster
            : Has("paper", "notebook", "notepad", "envelope") ? RoomFinish.Paper
            : Has("book") ? RoomFinish.Books
            : Has("sofa", "couch", "cushion", "armchair", "pillow", "curtain", "seat") ? RoomFinish.Fabric
            : Has("lamp", "stand", "frame", "rail", "radiator", "toolbox", "tool") ? RoomFinish.Metal
            : Has("monitor", "screen", "tv", "television", "laptop") ? RoomFinish.Screen
            : Has("mug", "cup", "vase", "plate", "pot", "bowl", "jar") ? RoomFinish.Ceramic
            : Has("parcel", "carton", "box") ? RoomFinish.Cardboard
            : Has("keyboard", "mouse", "phone", "speaker") ? RoomFinish.Plastic
            : Has("cabinet", "cupboard", "drawer", "dresser", "wardrobe") ? RoomFinish.DarkWood
            : Has("desk", "table", "shelf", "board", "leg", "side", "bench", "chair", "stool", "door", "bookcase") ? RoomFinish.Wood
            : RoomFinish.Plastic;
    }

    /// <summary>The tint a box gets when its file gives no colour: the finish's own, darker for keyboards and the like.</summary>
    public static Color TintOf(string name, RoomFinish finish)
    {
        var n = name.ToLowerInvariant();
        return finish switch
        {
            RoomFinish.Plastic when n.Contains("keyboard") || n.Contains("mouse") || n.Contains("phone") || n.Contains("speaker") => new Color(0.24f, 0.25f, 0.28f, 1f),
            RoomFinish.Metal when n.Contains("stand") => new Color(0.45f, 0.46f, 0.5f, 1f),
            RoomFinish.Plastic => new Color(0.7f, 0.68f, 0.64f, 1f),
            _ => Color.white,
        };
    }

    /// <summary>A finish by its name in a room file (any case, with or without a hyphen), or false.</summary>
    public static bool TryParse(string text, out RoomFinish finish)
    {
        finish = default;
        var name = text.Replace("-", "").Replace(" ", "");
        return name.Length > 0 && !char.IsDigit(name[0]) && Enum.TryParse(name, true, out finish) && Enum.IsDefined(finish);
    }

    /// <summary>
    /// A new texture of the finish (tiling, bilinear). No mipmaps: the finishes are soft enough not to shimmer, and
    /// trilinear reads made a desk-filling frame half again as dear on the software renderer. Frame thread.
    /// </summary>
    public static Texture2D TextureOf(RoomFinish finish)
    {
        var size = LookOf(finish).Size;
        var texture = new Texture2D(size, size, TextureFormat.RGBA32, false) { name = "Room " + finish };
        texture.SetRawData(size, size, TextureFormat.RGBA32, (byte[])sPixels[(int)finish].Value.Clone());
        return texture;
    }

    /// <summary>The pixels of a finish (RGBA, tileable), painted once.</summary>
    internal static byte[] PixelsOf(RoomFinish finish) => sPixels[(int)finish].Value;

    // Painted once at load: optimised at once, not run as quick first-pass code.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static byte[] Paint(RoomFinish finish)
    {
        var n = LookOf(finish).Size;
        var pixels = new byte[n * n * 4];
        var seed = (uint)finish * 7919u + 17u;
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                var u = x / (float)n;
                var v = y / (float)n;
                var (r, g, b) = finish switch
                {
                    RoomFinish.Wood => Wood(u, v, seed, (0.74f, 0.55f, 0.36f), (0.55f, 0.37f, 0.22f)),
                    RoomFinish.DarkWood => Wood(u, v, seed, (0.46f, 0.30f, 0.19f), (0.3f, 0.18f, 0.1f)),
                    RoomFinish.Planks => Planks(u, v, seed),
                    RoomFinish.Tiles => Tiles(u, v, seed),
                    RoomFinish.Carpet => Shade((0.55f, 0.5f, 0.46f), 0.82f + 0.18f * Fbm(u, v, 32, 2, seed) + 0.1f * (Noise(u, v, 64, seed + 3) - 0.5f)),
                    RoomFinish.Plaster => Shade((0.93f, 0.91f, 0.87f), 0.93f + 0.07f * Fbm(u, v, 4, 4, seed) + 0.03f * (Noise(u, v, 64, seed + 1) - 0.5f)),
                    RoomFinish.Paint => Shade((0.95f, 0.95f, 0.94f), 0.96f + 0.04f * Fbm(u, v, 8, 3, seed)),
                    RoomFinish.Fabric => Fabric(u, v, seed),
                    RoomFinish.Books => Books(u, v, seed),
                    RoomFinish.Cardboard => Shade((0.72f, 0.56f, 0.38f), 0.9f + 0.1f * Fbm(u, v, 8, 3, seed) - 0.04f * Ridge(v * 24f)),
                    RoomFinish.Paper => Shade((0.97f, 0.96f, 0.93f), 0.97f + 0.03f * Fbm(u, v, 16, 2, seed)),
                    RoomFinish.Ceramic => Shade((0.96f, 0.95f, 0.92f), 0.98f + 0.02f * Noise(u, v, 4, seed)),
                    RoomFinish.Plastic => Shade((0.9f, 0.9f, 0.9f), 0.95f + 0.05f * Noise(u, v, 16, seed)),
                    RoomFinish.Metal => Shade((0.72f, 0.74f, 0.76f), 0.88f + 0.12f * Noise(u, v, 2, 128, seed) * Fbm(u, v, 4, 2, seed + 5)),
                    _ => Shade((0.1f, 0.11f, 0.13f), 0.85f + 0.3f * v),
                };
                var i = (y * n + x) * 4;
                pixels[i] = Byte(r);
                pixels[i + 1] = Byte(g);
                pixels[i + 2] = Byte(b);
                pixels[i + 3] = 255;
            }
        }
        return pixels;
    }

    /// <summary>Grain along u: rings bent by noise, fine streaks, and a few darker pores.</summary>
    // Painted once at load: optimised at once, not run as quick first-pass code.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static (float, float, float) Wood(float u, float v, uint seed, (float, float, float) light, (float, float, float) dark)
    {
        // Rings about 2 cm apart bent by broad noise, long fine streaks across them, and a slow change of tone.
        var warp = Fbm(u, v, 3, 3, seed) * 4f + Noise(u, v, 2, 12, seed + 3) * 2.5f;
        var rings = 0.5f + 0.5f * MathF.Sin((v * 40f + warp) * MathF.Tau);
        rings = MathF.Pow(rings, 4f);
        var streak = Noise(u, v, 3, 160, seed + 11) * 0.7f + Noise(u, v, 6, 64, seed + 13) * 0.3f;
        var tone = Noise(u, v, 2, 3, seed + 17);
        var t = Math.Clamp(rings * 0.28f + streak * 0.4f + tone * 0.32f, 0f, 1f);
        return Mix(light, dark, t);
    }

    /// <summary>Floor boards: eight rows per texture, their ends staggered, each board its own tone, dark seams.</summary>
    // Painted once at load: optimised at once, not run as quick first-pass code.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static (float, float, float) Planks(float u, float v, uint seed)
    {
        const int rows = 8;
        var row = (int)(v * rows);
        var start = Hash01((uint)row, seed);
        var along = (u + start) % 1f;
        var board = (int)((u + start) * 2f) % 2;
        var local = (along * 2f) % 1f;
        var tone = 0.86f + 0.22f * Hash01((uint)(row * 2 + board), seed + 1);
        var inRow = v * rows - row;
        // Shifted copies of one tiling grain: the shift changes only at seams, so the texture still tiles.
        var wood = Wood(u + board * 0.31f + row * 0.17f, v + row * 0.137f, seed, (0.78f, 0.6f, 0.41f), (0.6f, 0.42f, 0.27f));
        var seam = inRow < 0.035f || inRow > 0.965f || local < 0.006f || local > 0.994f ? 0.55f : 1f;
        return Shade(wood, tone * seam);
    }

    /// <summary>Four by four stone-like tiles with grout, each a little different.</summary>
    // Painted once at load: optimised at once, not run as quick first-pass code.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static (float, float, float) Tiles(float u, float v, uint seed)
    {
        const int count = 4;
        var tu = u * count;
        var tv = v * count;
        var cell = (uint)((int)tu + (int)tv * count);
        var fu = tu % 1f;
        var fv = tv % 1f;
        var edge = MathF.Min(MathF.Min(fu, 1 - fu), MathF.Min(fv, 1 - fv));
        if (edge < 0.018f)
        {
            return (0.62f, 0.6f, 0.57f);
        }
        var tone = 0.88f + 0.1f * Hash01(cell, seed) + 0.06f * Fbm(u, v, 8, 3, seed + 2);
        var bevel = edge < 0.04f ? 0.93f : 1f;
        return Shade((0.86f, 0.84f, 0.8f), tone * bevel);
    }

    /// <summary>A woven cloth: warp and weft threads crossing, with a soft mottle.</summary>
    // Painted once at load: optimised at once, not run as quick first-pass code.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static (float, float, float) Fabric(float u, float v, uint seed)
    {
        const float threads = 48f;
        var a = 0.5f + 0.5f * MathF.Sin(u * threads * MathF.Tau);
        var b = 0.5f + 0.5f * MathF.Sin(v * threads * MathF.Tau);
        var over = ((int)(u * threads) + (int)(v * threads)) % 2 == 0 ? a : b;
        var t = 0.82f + 0.12f * over + 0.08f * Fbm(u, v, 8, 2, seed);
        return Shade((0.86f, 0.86f, 0.86f), t);
    }

    /// <summary>Book spines side by side along u (v runs up a spine): own colours, widths, heights and a label band.</summary>
    // Painted once at load: optimised at once, not run as quick first-pass code.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static (float, float, float) Books(float u, float v, uint seed)
    {
        (float, float, float)[] palette =
        [
            (0.55f, 0.16f, 0.14f), (0.16f, 0.27f, 0.45f), (0.2f, 0.38f, 0.26f), (0.78f, 0.66f, 0.42f), (0.32f, 0.22f, 0.34f),
            (0.86f, 0.84f, 0.78f), (0.15f, 0.15f, 0.17f), (0.74f, 0.42f, 0.18f), (0.3f, 0.48f, 0.55f),
        ];
        // Spines of 2 to 5 % of the texture each, found by walking: cheap enough at load for 256 columns.
        var pos = 0f;
        var index = 0u;
        float width;
        while (true)
        {
            width = 0.025f + 0.035f * Hash01(index, seed);
            if (pos + width >= u || pos + width >= 1f)
            {
                break;
            }
            pos += width;
            index++;
        }
        var local = (u - pos) / width;
        var top = 0.8f + 0.18f * Hash01(index, seed + 5);
        if (v > top)
        {
            return (0.2f, 0.17f, 0.14f);
        }
        var colour = palette[Hash(index, seed + 1) % (uint)palette.Length];
        var round = 0.78f + 0.22f * MathF.Sin(local * MathF.PI);
        var band = (v > top * 0.62f && v < top * 0.74f) || (v > top * 0.9f && v < top * 0.93f) ? 1.35f : 1f;
        var gap = local < 0.06f ? 0.55f : 1f;
        return Shade(colour, round * band * gap * (0.95f + 0.05f * Noise(u, v, 32, seed)));
    }

    static float Ridge(float x) => 0.5f + 0.5f * MathF.Cos(x * MathF.Tau);

    /// <summary>Value noise that tiles: the lattice wraps every <paramref name="period"/> cells.</summary>
    static float Noise(float u, float v, int period, uint seed) => Noise(u, v, period, period, seed);

    /// <summary>Value noise that tiles, stretched: <paramref name="pu"/> cells along u, <paramref name="pv"/> along v.</summary>
    // Painted once at load: optimised at once, not run as quick first-pass code.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float Noise(float u, float v, int pu, int pv, uint seed)
    {
        var x = u * pu;
        var y = v * pv;
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float At(int i, int j) => Hash01((uint)(((i % pu) + pu) % pu + (((j % pv) + pv) % pv) * 4099), seed);
        var a = At(x0, y0) + (At(x0 + 1, y0) - At(x0, y0)) * fx;
        var b = At(x0, y0 + 1) + (At(x0 + 1, y0 + 1) - At(x0, y0 + 1)) * fx;
        return a + (b - a) * fy;
    }

    // Painted once at load: optimised at once, not run as quick first-pass code.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float Fbm(float u, float v, int period, int octaves, uint seed)
    {
        var sum = 0f;
        var weight = 0.5f;
        var total = 0f;
        for (var i = 0; i < octaves; i++)
        {
            sum += Noise(u, v, period << i, seed + (uint)i * 101u) * weight;
            total += weight;
            weight *= 0.5f;
        }
        return sum / total;
    }

    static uint Hash(uint x, uint seed)
    {
        var h = x * 0x9E3779B1u ^ seed * 0x85EBCA77u;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return h;
    }

    static float Hash01(uint x, uint seed) => (Hash(x, seed) & 0xFFFFFF) / (float)0x1000000;

    static (float, float, float) Mix((float r, float g, float b) a, (float r, float g, float b) b, float t) =>
        (a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t);

    static (float, float, float) Shade((float r, float g, float b) c, float k) => (c.r * k, c.g * k, c.b * k);

    static byte Byte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);
}
