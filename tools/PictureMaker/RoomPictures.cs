using System.Numerics;
using Kestrine;

namespace Quenlith.Tools.PictureMaker;

/// <summary>
/// Art prints that hang on the walls of the placement scenes' rooms (assets/textures/room): calm compositions in
/// warm earth colours, the kind a living room or a loft would frame. They are decoration, not targets.
/// </summary>
public static class RoomPictures
{
    static readonly Color CREAM = TargetPictures.Hex("#F3EBDD");
    static readonly Color SAND = TargetPictures.Hex("#E2C48E");
    static readonly Color OCHRE = TargetPictures.Hex("#D09A3E");
    static readonly Color TERRACOTTA = TargetPictures.Hex("#C0603F");
    static readonly Color SAGE = TargetPictures.Hex("#8FA58A");
    static readonly Color TEAL = TargetPictures.Hex("#2F6467");
    static readonly Color NAVY = TargetPictures.Hex("#1F3044");
    static readonly Color BLUSH = TargetPictures.Hex("#E7B7A0");

    public static void DrawAll(string folder)
    {
        Directory.CreateDirectory(folder);
        Dunes().Save(Path.Combine(folder, "art-dunes.png"));
        Arches().Save(Path.Combine(folder, "art-arches.png"));
        Horizon().Save(Path.Combine(folder, "art-horizon.png"));
    }

    // A landscape (3:2): a low terracotta sun over rolling hills in five bands, on a cream mount.
    static Raster Dunes()
    {
        const int w = 900;
        const int h = 600;
        var r = new Raster(w, h, CREAM);
        r.Rect(40, 40, w - 80, h - 80, TargetPictures.Hex("#F6E3C7"));
        r.Circle(560, 300, 120, TERRACOTTA);
        r.Circle(560, 300, 84, TargetPictures.Hex("#D4754F"));
        Hills(r, 40, w - 40, 330, 40, 0.9f, 0.6f, SAND);
        Hills(r, 40, w - 40, 380, 34, 1.4f, 2.1f, OCHRE);
        Hills(r, 40, w - 40, 430, 30, 1.1f, 4.0f, SAGE);
        Hills(r, 40, w - 40, 480, 24, 1.8f, 0.3f, TEAL);
        Hills(r, 40, w - 40, 520, 16, 2.3f, 5.2f, NAVY);
        // The mount keeps a clean edge round the print.
        r.Rect(0, 0, w, 40, CREAM);
        r.Rect(0, h - 40, w, 40, CREAM);
        r.Rect(0, 0, 40, h, CREAM);
        r.Rect(w - 40, 0, 40, h, CREAM);
        return r;
    }

    static void Hills(Raster r, float x0, float x1, float y, float amplitude, float waves, float phase, Color c)
    {
        var points = new List<Vector2>();
        for (var x = x0; x <= x1; x += 10)
        {
            var t = (x - x0) / (x1 - x0);
            points.Add(new Vector2(x, y - amplitude * MathF.Sin(t * MathF.PI * waves + phase)));
        }
        points.Add(new Vector2(x1, r.Height - 40));
        points.Add(new Vector2(x0, r.Height - 40));
        r.Polygon(c, points.ToArray());
    }

    // A portrait (5:7): stacked arches and half discs, a mid-century shelf of shapes.
    static Raster Arches()
    {
        const int w = 500;
        const int h = 700;
        var r = new Raster(w, h, CREAM);
        r.Rect(36, 36, w - 72, h - 72, TargetPictures.Hex("#F7EFE3"));
        Arch(r, 160, 330, 90, 200, TERRACOTTA);
        Arch(r, 160, 330, 52, 162, TargetPictures.Hex("#F7EFE3"));
        Arch(r, 160, 330, 26, 136, OCHRE);
        r.Circle(345, 200, 70, TEAL);
        r.Rect(275, 200, 140, 70, TargetPictures.Hex("#F7EFE3"));
        r.Rect(250, 300, 190, 30, NAVY);
        r.Circle(300, 460, 64, SAND);
        r.Circle(390, 560, 44, SAGE);
        Arch(r, 150, 620, 80, 170, BLUSH);
        r.Rect(70, 620, 330, 14, NAVY);
        return r;
    }

    // A wide print (2:1) for the loft: a still sea under a pale sky, one sail.
    static Raster Horizon()
    {
        const int w = 1000;
        const int h = 500;
        var r = new Raster(w, h, CREAM);
        r.Rect(36, 36, w - 72, 250, TargetPictures.Hex("#DCE3E0"));
        r.Circle(720, 190, 60, BLUSH);
        r.Rect(36, 286, w - 72, h - 322, TEAL);
        r.Rect(36, 286, w - 72, 10, TargetPictures.Hex("#4F8284"));
        for (var i = 0; i < 6; i++)
        {
            r.Rect(80 + i * 140, 330 + i % 3 * 34, 90, 5, TargetPictures.Hex("#5E9093"));
        }
        r.Polygon(CREAM, new(300, 280), new(300, 150), new(370, 280));
        r.Polygon(SAND, new(292, 280), new(292, 170), new(240, 280));
        r.Rect(250, 280, 130, 12, NAVY);
        return r;
    }

    /// <summary>An arch standing on (cx, bottom): a half disc of radius <paramref name="radius"/> over a block <paramref name="height"/> high in all.</summary>
    static void Arch(Raster r, float cx, float bottom, float radius, float height, Color c)
    {
        r.Circle(cx, bottom - height + radius, radius, c);
        r.Rect(cx - radius, bottom - height + radius, radius * 2, height - radius, c);
    }
}
