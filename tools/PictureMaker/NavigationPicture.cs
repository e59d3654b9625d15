using System.Numerics;
using Kestrine;

namespace Quenlith.Tools.PictureMaker;

/// <summary>
/// One tile of the guidance path drawn over the floor: a translucent band with a bright chevron pointing along
/// the line (+x, the texture's u), so that scrolling the texture along the line shows the way to walk.
/// </summary>
public static class NavigationPicture
{
    const int S = 128;

    public static Raster PathTile()
    {
        var r = new Raster(S, S, new Color(0, 0, 0, 0));
        // The band, a little darker at its rims so it reads on a light floor too.
        r.Rect(0, 10, S, S - 20, new Color(0.05f, 0.28f, 0.36f, 0.55f));
        r.Rect(0, 18, S, S - 36, new Color(0.16f, 0.78f, 0.86f, 0.55f));
        // The chevron: two strokes meeting at the tile's leading side.
        var tip = new Vector2(92, S / 2f);
        r.Polygon(new Color(1, 1, 1, 0.95f), new(40, 22), new(62, 22), tip + new Vector2(0, 0), new(62, S - 22), new(40, S - 22), tip + new Vector2(-22, 0));
        return r;
    }
}
