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
        CanLabel().Save(Path.Combine(folder, "can-label.png"));
        ExplorerBox().Save(Path.Combine(folder, "explorer-box.png"));
        TankDetail().Save(Path.Combine(folder, "../ui/tank-detail.png"));
    }

    // The oxygen tank's detail card: a pressure dial at three quarters, level bars and a row of status lights.
    static Raster TankDetail()
    {
        var r = new Raster(320, 200, new Color(0, 0, 0, 0));
        r.RoundRect(0, 0, 320, 200, 24, INK);
        r.RoundRect(6, 6, 308, 188, 20, DEEP_TEAL);
        r.Ring(90, 100, 62, 12, Hex("#3B5560"));
        r.Arc(90, 100, 62, 12, 135, 337, TEAL);
        r.Circle(90, 100, 30, INK);
        r.Line(90, 100, 128, 72, 6, AMBER);
        r.Circle(90, 100, 8, CREAM);
        for (var i = 0; i < 5; i++)
        {
            var h = 30 + 18 * ((i * 3 + 1) % 5);
            r.RoundRect(180 + i * 24, 150 - h, 16, h, 4, i == 4 ? CORAL : TEAL);
        }
        foreach (var (x, c) in new[] { (190f, TEAL), (220f, TEAL), (250f, AMBER), (280f, CREAM) })
        {
            r.Circle(x, 172, 7, c);
        }
        r.Rect(180, 26, 110, 8, CREAM);
        r.Rect(180, 42, 70, 8, Hex("#9FB3B0"));
        return r;
    }

    // The can's label, wrapped once round it: a coral band with a cream wave, a ringed planet emblem on the front and
    // a row of stars and bubbles all the way round.
    static Raster CanLabel()
    {
        const int w = 1024;
        const int h = 512;
        var r = new Raster(w, h, CORAL);
        r.Rect(0, 0, w, 40, NIGHT);
        r.Rect(0, h - 40, w, 40, NIGHT);
        r.Rect(0, 40, w, 10, AMBER);
        r.Rect(0, h - 50, w, 10, AMBER);
        var wave = new List<Vector2>();
        for (var x = 0; x <= w; x += 16)
        {
            wave.Add(new Vector2(x, 300 + 30 * MathF.Sin(x / (float)w * MathF.Tau * 3)));
        }
        wave.Add(new Vector2(w, h - 50));
        wave.Add(new Vector2(0, h - 50));
        r.Polygon(CREAM, wave.ToArray());
        var rng = new Random(12);
        for (var i = 0; i < 40; i++)
        {
            var x = (float)rng.NextDouble() * w;
            var y = 360 + (float)rng.NextDouble() * 90;
            r.Circle(x, y, 4 + rng.Next(10), new Color(CORAL.r, CORAL.g, CORAL.b, 0.5f));
        }
        for (var i = 0; i < 30; i++)
        {
            var x = (float)rng.NextDouble() * w;
            var y = 70 + (float)rng.NextDouble() * 180;
            r.Circle(x, y, 2 + rng.Next(3), CREAM);
        }
        // The emblem on the front: an amber planet with its ring, and a second one on the back for the drone's view.
        foreach (var cx in new[] { 256f, 768f })
        {
            r.Circle(cx, 200, 96, NIGHT);
            r.Circle(cx, 200, 70, AMBER);
            r.Circle(cx - 20, 180, 14, Hex("#E08A00"));
            r.Circle(cx + 24, 224, 9, Hex("#E08A00"));
            Ellipse(r, cx, 200, 120, 26, -12, 10, CREAM);
        }
        for (var x = 40; x < w; x += 128)
        {
            r.Polygon(NIGHT, new(x, 470), new(x + 20, 490), new(x + 40, 470), new(x + 20, 450));
        }
        return r;
    }

    // The printed box: a sheet of its six faces, 3 × 2 cells of 400 × 400 (each stretched to its face): Front, Right,
    // Back on the top row, Left, Top, Bottom below. Night sky and amber planets, the astronaut on the front, a map on top.
    static Raster ExplorerBox()
    {
        const int c = 400;
        var r = new Raster(3 * c, 2 * c, NIGHT);
        void Cell(int col, int row, Color background, int seed)
        {
            float x0 = col * c, y0 = row * c;
            r.Rect(x0, y0, c, c, background);
            var rng = new Random(seed);
            for (var i = 0; i < 40; i++)
            {
                r.Circle(x0 + 20 + (float)rng.NextDouble() * (c - 40), y0 + 20 + (float)rng.NextDouble() * (c - 40), 2 + rng.Next(3), rng.Next(5) == 0 ? AMBER : CREAM);
            }
            r.Rect(x0, y0, c, 14, AMBER);
            r.Rect(x0, y0 + c - 14, c, 14, AMBER);
            r.Rect(x0, y0, 14, c, TEAL);
            r.Rect(x0 + c - 14, y0, 14, c, TEAL);
        }
        // Front: an astronaut beside a planet.
        Cell(0, 0, NIGHT, 21);
        r.Circle(290, 150, 70, AMBER);
        Ellipse(r, 290, 150, 110, 24, -12, 8, CREAM);
        r.Polygon(TEAL, new(14, 330), new(140, 290), new(260, 320), new(386, 280), new(386, 386), new(14, 386));
        r.RoundRect(100, 190, 70, 90, 26, CREAM);
        r.Circle(135, 165, 40, CREAM);
        r.RoundRect(108, 145, 56, 38, 16, AMBER);
        r.RoundRect(110, 280, 22, 40, 8, CREAM);
        r.RoundRect(140, 280, 22, 40, 8, CREAM);
        r.RoundRect(118, 215, 34, 22, 5, DUSK);
        // Right: rings of an orbit and a moon.
        Cell(1, 0, DEEP_TEAL, 22);
        r.Ring(600, 200, 130, 8, CREAM);
        r.Ring(600, 200, 80, 8, AMBER);
        r.Circle(600, 200, 36, CORAL);
        r.Circle(730, 200, 18, CREAM);
        // Back: a drone over mesas.
        Cell(2, 0, DUSK, 23);
        r.Polygon(CLAY, new(814, 386), new(860, 270), new(960, 270), new(1010, 386));
        r.Polygon(Hex("#8E4A36"), new(990, 386), new(1030, 300), new(1120, 300), new(1186, 386));
        r.RoundRect(950, 120, 100, 40, 18, CREAM);
        r.Line(900, 125, 1100, 125, 8, INK);
        r.Ellipse(900, 112, 50, 8, CORAL);
        r.Ellipse(1100, 112, 50, 8, CORAL);
        r.Circle(1000, 170, 14, CORAL);
        // Left: stacked bands with planet marks.
        Cell(0, 1, NAVY, 24);
        for (var i = 0; i < 4; i++)
        {
            r.RoundRect(50, 450 + i * 80, 300, 50, 20, i % 2 == 0 ? TEAL : CORAL);
            r.Circle(90, 475 + i * 80, 16, CREAM);
        }
        // Top: a map of the landing site with a dashed route and a flag.
        Cell(1, 1, SAND, 25);
        r.Ellipse(520, 520, 60, 40, Hex("#D4A84F"));
        r.Ellipse(690, 690, 80, 50, Hex("#D4A84F"));
        r.Ellipse(700, 500, 40, 30, CLAY);
        for (var i = 0; i < 10; i++)
        {
            r.Circle(470 + i * 28, 730 - i * 24, 6, NIGHT);
        }
        r.Line(760, 480, 760, 420, 6, NIGHT);
        r.Polygon(CORAL, new(763, 420), new(800, 432), new(763, 446));
        r.Ring(600, 600, 180, 4, NIGHT);
        // Bottom: a plain grid, as packing print.
        Cell(2, 1, CREAM, 26);
        for (var i = 1; i < 8; i++)
        {
            r.Line(800 + i * 50, 400, 800 + i * 50, 800, 3, Hex("#C9CFD6"));
            r.Line(800, 400 + i * 50, 1200, 400 + i * 50, 3, Hex("#C9CFD6"));
        }
        r.Circle(1000, 600, 60, AMBER);
        return r;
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

    /// <summary>A colour from "#RRGGBB"; the pictures' palettes are written this way.</summary>
    internal static Color Hex(string hex) => Color.FromBytes(
        Convert.ToByte(hex.Substring(1, 2), 16), Convert.ToByte(hex.Substring(3, 2), 16), Convert.ToByte(hex.Substring(5, 2), 16));
}
