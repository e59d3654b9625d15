using System.Numerics;
using Kestrine;

namespace Quenlith.Tools.PictureMaker;

/// <summary>
/// The printed pictures of the image targets scene (Astronaut, Drone, Fissure), 4:3 like the 20 × 15 cm prints.
/// Each is an illustration of its subject in the app's palette, busy on purpose (stars, rocks, grids, a patterned
/// frame): trackers want corners, edges and contrast everywhere.
/// </summary>
public static class TargetPictures
{
    const int W = 800;
    const int H = 600;

    static readonly Color NIGHT = Hex("#14213D");
    static readonly Color NAVY = Hex("#1D3557");
    static readonly Color AMBER = Hex("#FCA311");
    static readonly Color CORAL = Hex("#E63946");
    static readonly Color CREAM = Hex("#F1FAEE");
    static readonly Color TEAL = Hex("#2A9D8F");
    static readonly Color DEEP_TEAL = Hex("#264653");
    static readonly Color DUSK = Hex("#3D405B");
    static readonly Color SAND = Hex("#E9C46A");
    static readonly Color CLAY = Hex("#B5654A");
    static readonly Color INK = Hex("#1B2430");

    public static void DrawAll(string folder)
    {
        Directory.CreateDirectory(folder);
        Astronaut().Save(Path.Combine(folder, "astronaut.png"));
        Drone().Save(Path.Combine(folder, "drone.png"));
        Fissure().Save(Path.Combine(folder, "fissure.png"));
    }

    // An astronaut on a teal moon planting a coral flag, a ringed amber planet and a field of stars behind.
    static Raster Astronaut()
    {
        var r = new Raster(W, H, NIGHT);
        Stars(r, 1, 0, 330);
        r.Circle(610, 150, 86, AMBER);
        r.Ellipse(600, 120, 70, 22, Hex("#FFBE3D"));
        r.Circle(640, 190, 18, Hex("#E08A00"));
        r.Circle(575, 95, 10, Hex("#E08A00"));
        r.Ring(610, 150, 0, 0, AMBER);
        Ellipse(r, 610, 150, 150, 34, -14, 10, CREAM);
        r.Circle(150, 110, 26, CREAM);
        r.Circle(142, 104, 22, NIGHT);
        r.Polygon(TEAL, new(0, 420), new(120, 360), new(260, 390), new(420, 330), new(560, 380), new(700, 340), new(800, 370), new(800, 600), new(0, 600));
        r.Polygon(DEEP_TEAL, new(0, 480), new(200, 440), new(380, 470), new(600, 430), new(800, 470), new(800, 600), new(0, 600));
        foreach (var (x, y, s) in new[] { (90f, 520f, 40f), (650f, 520f, 54f), (470f, 560f, 26f), (300f, 505f, 20f), (730f, 455f, 18f), (40f, 455f, 14f) })
        {
            r.Ellipse(x, y, s, s * 0.32f, Hex("#1D3A40"));
            r.Ellipse(x + s * 0.1f, y - s * 0.06f, s * 0.8f, s * 0.22f, Hex("#2E5A5E"));
        }
        // The flag.
        r.Line(470, 470, 470, 300, 6, CREAM);
        r.Polygon(CORAL, new(473, 302), new(560, 318), new(473, 350));
        r.Circle(500, 322, 9, CREAM);
        // The astronaut: boots, legs, body, backpack, arms, helmet with an amber visor.
        var suit = CREAM;
        var shade = Hex("#C9D3D9");
        r.Ellipse(340, 500, 90, 14, Hex("#17343A"));
        r.RoundRect(272, 320, 40, 100, 18, shade);
        r.RoundRect(292, 420, 34, 70, 14, suit);
        r.RoundRect(344, 420, 34, 70, 14, suit);
        r.RoundRect(284, 480, 48, 22, 9, DUSK);
        r.RoundRect(338, 480, 48, 22, 9, DUSK);
        r.RoundRect(290, 300, 100, 136, 36, suit);
        r.RoundRect(312, 340, 56, 40, 8, DUSK);
        r.Circle(326, 352, 5, AMBER);
        r.Circle(340, 352, 5, CORAL);
        r.Circle(354, 352, 5, TEAL);
        r.Rect(318, 366, 44, 5, CREAM);
        r.RoundRect(294, 410, 92, 14, 6, AMBER);
        r.Line(382, 330, 440, 300, 28, suit);
        r.Circle(452, 296, 17, suit);
        r.Line(298, 330, 262, 400, 28, suit);
        r.Circle(258, 410, 17, suit);
        r.Circle(340, 252, 62, suit);
        r.Circle(340, 256, 50, shade);
        r.RoundRect(298, 226, 84, 58, 26, NAVY);
        r.RoundRect(304, 232, 72, 46, 22, AMBER);
        r.Polygon(Hex("#FFD27A"), new(312, 240), new(340, 236), new(318, 268));
        r.Circle(392, 256, 8, CORAL);
        r.Circle(288, 256, 8, CORAL);
        Frame(r, CORAL, 2);
        return r;
    }

    // A white drone with coral rotors over a desert at dusk, scanning a crate with its laser; a survey grid below.
    static Raster Drone()
    {
        var r = new Raster(W, H, DUSK);
        r.Rect(0, 0, W, 120, Hex("#2B2D45"));
        r.Rect(0, 220, W, 120, Hex("#574B6B"));
        r.Rect(0, 300, W, 60, Hex("#8A5A6B"));
        Stars(r, 2, 0, 150);
        r.Circle(150, 290, 70, CORAL);
        r.Rect(60, 300, 180, 8, Hex("#574B6B"));
        r.Rect(60, 320, 180, 10, Hex("#8A5A6B"));
        r.Polygon(CLAY, new(0, 380), new(60, 300), new(140, 300), new(180, 380));
        r.Polygon(Hex("#8E4A36"), new(520, 380), new(560, 280), new(700, 280), new(760, 380));
        r.Rect(0, 380, W, 220, SAND);
        // The survey grid, converging to the horizon.
        var line = Hex("#D4A84F");
        for (var i = -8; i <= 8; i++)
        {
            r.Line(400 + i * 30, 380, 400 + i * 150, 600, 3, line);
        }
        foreach (var y in new[] { 395f, 420f, 455f, 500f, 560f })
        {
            r.Line(0, y, W, y, 3, line);
        }
        // The crate being scanned.
        r.Polygon(Hex("#7A4E2D"), new(360, 470), new(440, 470), new(470, 450), new(390, 450));
        r.Rect(360, 470, 80, 70, CLAY);
        r.Polygon(Hex("#8E4A36"), new(440, 470), new(470, 450), new(470, 520), new(440, 540));
        r.Line(360, 505, 440, 505, 4, Hex("#7A4E2D"));
        r.Rect(385, 480, 30, 14, CREAM);
        // The beam and its scan line.
        r.Polygon(new Color(CORAL.r, CORAL.g, CORAL.b, 0.45f), new(400, 250), new(340, 480), new(480, 480));
        r.Line(340, 480, 480, 480, 5, CORAL);
        r.Ellipse(400, 565, 120, 14, Hex("#C79A45"));
        // The drone: arms, rotor discs, body, lens.
        var white = CREAM;
        foreach (var dx in new[] { -1f, 1f })
        {
            r.Line(400, 215, 400 + dx * 150, 185, 12, INK);
            r.Rect(400 + dx * 150 - 8, 170, 16, 28, INK);
            r.Ellipse(400 + dx * 150, 166, 84, 13, new Color(1, 1, 1, 0.35f));
            r.Line(400 + dx * 150 - 76, 166, 400 + dx * 150 + 76, 166, 6, CORAL);
            r.Ring(400 + dx * 150, 166, 0, 0, CORAL);
            r.Circle(400 + dx * 150, 200, 6, AMBER);
        }
        r.RoundRect(330, 180, 140, 60, 28, white);
        r.RoundRect(350, 170, 100, 26, 12, INK);
        r.Rect(360, 230, 80, 8, Hex("#C9D3D9"));
        r.Circle(400, 246, 20, INK);
        r.Circle(400, 246, 10, CORAL);
        r.Circle(396, 242, 3, CREAM);
        r.Line(350, 240, 340, 262, 6, INK);
        r.Line(450, 240, 460, 262, 6, INK);
        r.Line(326, 262, 356, 262, 6, INK);
        r.Line(444, 262, 474, 262, 6, INK);
        Frame(r, TEAL, 3);
        return r;
    }

    // A cracked plain at sunset: a glowing fissure zig-zags towards the viewer, steam rising from it, rocks beside.
    static Raster Fissure()
    {
        var r = new Raster(W, H, Hex("#F4A261"));
        r.Rect(0, 0, W, 90, Hex("#E76F51"));
        r.Rect(0, 90, W, 70, Hex("#EE8959"));
        r.Circle(600, 250, 80, Hex("#FFD166"));
        r.Polygon(DUSK, new(0, 300), new(110, 200), new(190, 260), new(300, 170), new(420, 280), new(540, 230), new(660, 300), new(800, 210), new(800, 320), new(0, 320));
        r.Polygon(Hex("#5C4B5E"), new(0, 320), new(160, 270), new(330, 310), new(520, 270), new(800, 320), new(800, 340), new(0, 340));
        r.Rect(0, 330, W, 270, Hex("#C98B5A"));
        r.Polygon(Hex("#B57A4D"), new(0, 420), new(800, 380), new(800, 600), new(0, 600));
        // Cracks branching off the main fissure.
        var crack = Hex("#5A3A2A");
        foreach (var (x0, y0, x1, y1) in new[] { (380f, 420f, 250f, 440f), (250f, 440f, 160f, 420f), (430f, 500f, 600f, 520f), (600f, 520f, 700f, 500f), (410f, 370f, 500f, 360f), (360f, 540f, 220f, 580f) })
        {
            r.Line(x0, y0, x1, y1, 5, crack);
        }
        // The fissure: dark lips, then the glow inside.
        Vector2[] outer = [new(400, 340), new(430, 380), new(395, 420), new(450, 470), new(405, 520), new(470, 600), new(330, 600), new(365, 520), new(330, 470), new(365, 420), new(350, 380)];
        r.Polygon(Hex("#3B2A22"), outer);
        Vector2[] inner = [new(398, 352), new(414, 382), new(382, 420), new(430, 470), new(388, 520), new(430, 600), new(368, 600), new(382, 520), new(350, 470), new(380, 420), new(366, 382)];
        r.Polygon(Hex("#FF7B29"), inner);
        r.Polygon(Hex("#FFD166"), new(396, 370), new(404, 384), new(386, 420), new(408, 470), new(392, 520), new(404, 600), new(394, 600), new(386, 520), new(372, 470), new(392, 420), new(388, 384));
        // Steam: overlapping puffs rising and drifting right.
        var steam = new Color(CREAM.r, CREAM.g, CREAM.b, 0.8f);
        foreach (var (x, y, s) in new[] { (400f, 320f, 34f), (420f, 280f, 44f), (390f, 250f, 30f), (450f, 230f, 52f), (430f, 180f, 40f), (490f, 160f, 36f), (470f, 120f, 28f), (380f, 300f, 24f) })
        {
            r.Circle(x, y, s, steam);
            r.Circle(x - s * 0.3f, y + s * 0.25f, s * 0.55f, Hex("#FFFFFF"));
        }
        // Rocks.
        foreach (var (x, y, s) in new[] { (180f, 500f, 34f), (600f, 440f, 26f), (660f, 560f, 42f), (120f, 380f, 18f), (540f, 380f, 14f), (270f, 560f, 22f), (720f, 420f, 16f) })
        {
            r.Polygon(Hex("#6B4A3A"), new(x - s, y), new(x - s * 0.6f, y - s * 0.8f), new(x + s * 0.3f, y - s), new(x + s, y - s * 0.3f), new(x + s * 0.9f, y));
            r.Polygon(Hex("#8C6450"), new(x - s * 0.6f, y - s * 0.8f), new(x + s * 0.3f, y - s), new(x + s * 0.1f, y - s * 0.4f), new(x - s * 0.5f, y - s * 0.3f));
            r.Ellipse(x, y + 2, s * 1.1f, s * 0.18f, Hex("#8A5A3A"));
        }
        Frame(r, NIGHT, 4);
        return r;
    }

    /// <summary>Stars of a few sizes scattered over the top band (a fixed seed, so the print never changes).</summary>
    static void Stars(Raster r, int seed, float top, float bottom)
    {
        var rng = new Random(seed);
        for (var i = 0; i < 110; i++)
        {
            var x = (float)rng.NextDouble() * W;
            var y = top + (float)rng.NextDouble() * (bottom - top);
            var s = rng.Next(10) == 0 ? 4f : rng.Next(3) == 0 ? 2.4f : 1.4f;
            r.Circle(x, y, s, rng.Next(6) == 0 ? AMBER : CREAM);
            if (s > 3)
            {
                r.Line(x - 9, y, x + 9, y, 1.6f, CREAM);
                r.Line(x, y - 9, x, y + 9, 1.6f, CREAM);
            }
        }
    }

    /// <summary>A tilted elliptical band (a planet's ring) drawn as a chain of dots.</summary>
    static void Ellipse(Raster r, float cx, float cy, float rx, float ry, float degrees, float thickness, Color c)
    {
        var a = degrees * MathF.PI / 180;
        var (sin, cos) = MathF.SinCos(a);
        for (var i = 0; i < 180; i++)
        {
            var t = i * MathF.Tau / 180;
            var x = rx * MathF.Cos(t);
            var y = ry * MathF.Sin(t);
            // The back half of the ring passes behind the planet.
            if (MathF.Sin(t) < 0 && MathF.Abs(x) < 86)
            {
                continue;
            }
            r.Circle(cx + x * cos - y * sin, cy + x * sin + y * cos, thickness / 2, c);
        }
    }

    /// <summary>The print's frame: a cream mat inside a coloured edge with a row of marks along the bottom.</summary>
    static void Frame(Raster r, Color edge, int seed)
    {
        var cream = CREAM;
        r.Rect(0, 0, W, 18, cream);
        r.Rect(0, H - 18, W, 18, cream);
        r.Rect(0, 0, 18, H, cream);
        r.Rect(W - 18, 0, 18, H, cream);
        r.Rect(0, 0, W, 8, edge);
        r.Rect(0, H - 8, W, 8, edge);
        r.Rect(0, 0, 8, H, edge);
        r.Rect(W - 8, 0, 8, H, edge);
        var rng = new Random(seed);
        for (var i = 0; i < 10; i++)
        {
            var x = 40 + i * 26;
            r.Rect(x, H - 46, 16, 12 + rng.Next(14), i % 3 == 0 ? AMBER : i % 3 == 1 ? edge : CREAM);
        }
    }

    static Color Hex(string hex) => Color.FromBytes(
        Convert.ToByte(hex.Substring(1, 2), 16), Convert.ToByte(hex.Substring(3, 2), 16), Convert.ToByte(hex.Substring(5, 2), 16));
}
