using System.Numerics;
using Kestrine;

namespace Quenlith.Tools.PictureMaker;

/// <summary>
/// The menu's picture of the area target capture: a room's corner seen in perspective, the part already captured
/// covered in the scanner's cyan tiles, and a phone in front recording it.
/// </summary>
public static class CapturePicture
{
    const int S = 192;

    public static Raster Menu()
    {
        var r = new Raster(S, S, new Color(0, 0, 0, 0));
        r.RoundRect(0, 0, S, S, 36, Color.FromBytes(0x1B, 0x24, 0x30));
        // The corner: a back wall, a side wall and the floor meeting at (70, 112).
        var wall = Color.FromBytes(0x3D, 0x4A, 0x5C);
        var side = Color.FromBytes(0x33, 0x3F, 0x50);
        var floor = Color.FromBytes(0x26, 0x46, 0x53);
        r.Polygon(side, new(14, 40), new(70, 58), new(70, 112), new(14, 150));
        r.Polygon(wall, new(70, 58), new(178, 58), new(178, 112), new(70, 112));
        r.Polygon(floor, new(14, 150), new(70, 112), new(178, 112), new(178, 178), new(14, 178));
        // The captured tiles: rows on the side wall and over the floor, fading out where the scan has not reached.
        var cyan = Color.FromBytes(0x8C, 0xEB, 0xFF);
        for (var row = 0; row < 4; row++)
        {
            for (var column = 0; column < 4; column++)
            {
                var x0 = 18 + column * 13f;
                var lift = (x0 - 14) * (18f / 56f);
                var top = 48 + row * 16f + lift * (1 - row / 6f) * 0.6f;
                r.Polygon(new Color(cyan.r, cyan.g, cyan.b, 0.85f - column * 0.12f), new(x0, top), new(x0 + 10, top + 2.5f), new(x0 + 10, top + 14), new(x0, top + 11.5f));
            }
        }
        // The floor's tiles, laid in its own perspective: u across from the side wall, v from the back wall out.
        static Vector2 OnFloor(float u, float v) => new(70 - 56 * v + u * (108 + 56 * v), 114 + 62 * v);
        for (var row = 0; row < 5; row++)
        {
            for (var column = 0; column < 7; column++)
            {
                float u0 = column / 12f + 0.006f, u1 = (column + 1) / 12f - 0.006f;
                float v0 = row / 5f + 0.02f, v1 = (row + 1) / 5f - 0.02f;
                var alpha = 0.9f - column * 0.12f;
                r.Polygon(new Color(cyan.r, cyan.g, cyan.b, alpha), OnFloor(u0, v0), OnFloor(u1, v0), OnFloor(u1, v1), OnFloor(u0, v1));
            }
        }
        // The phone, recording.
        r.RoundRect(116, 84, 58, 96, 12, Color.FromBytes(0xEE, 0xF2, 0xF4));
        r.RoundRect(122, 92, 46, 74, 6, Color.FromBytes(0x0E, 0x18, 0x30));
        r.Polygon(new Color(cyan.r, cyan.g, cyan.b, 0.9f), new(126, 150), new(164, 150), new(164, 162), new(126, 162));
        r.Line(126, 132, 164, 124, 2, new Color(cyan.r, cyan.g, cyan.b, 0.8f));
        r.Circle(145, 112, 9, Color.FromBytes(0xE5, 0x48, 0x4D));
        r.Ring(145, 112, 13, 2, Color.FromBytes(0xE5, 0x48, 0x4D));
        return r;
    }
}
