using System.Globalization;
using System.Numerics;
using Kestrine;
using Quenlith.Tools.PictureMaker;

// Draws the UI pictures into the folder given (assets/textures/ui): one illustration per experience of the menu
// (menu/KEY.png) and the edge fades of the scroll views. The PNGs are committed; run this only to change them.
var folder = args.Length > 0 ? args[0] : Path.Combine("assets", "textures", "ui");
// The printed pictures of the image targets scene go beside the other targets' prints.
var targets = args.Length > 1 ? args[1] : Path.Combine(folder, "..", "targets");
TargetPictures.DrawAll(targets);
// The art prints on the placement rooms' walls go beside the targets, in a folder of their own.
RoomPictures.DrawAll(Path.Combine(targets, "..", "room"));
// The chair's fabric and wood, which its materials tile over the model.
MaterialPictures.DrawAll(Path.Combine(targets, "..", "materials"));
Directory.CreateDirectory(Path.Combine(folder, "menu"));

Raster.VerticalFade(8, 64, Color.white, 1, 0).Save(Path.Combine(folder, "fade-top.png"));
NavigationPicture.PathTile().Save(Path.Combine(folder, "navigation-path.png"));
CapturePicture.Menu().Save(Path.Combine(folder, "menu", "AreaTargetCapture.png"));
Raster.VerticalFade(8, 64, Color.white, 0, 1).Save(Path.Combine(folder, "fade-bottom.png"));

const int S = 192;
var clear = new Color(0, 0, 0, 0);
var night = Hex("#14213D");
var amber = Hex("#FCA311");
var red = Hex("#E63946");
var cream = Hex("#F1FAEE");
var teal = Hex("#2A9D8F");
var deepTeal = Hex("#264653");
var blue = Hex("#2F6FED");
var sky = Hex("#8CEBFF");
var dusk = Hex("#3D405B");
var navy = Hex("#1D3557");

Raster Tile(Color background)
{
    var r = new Raster(S, S, clear);
    r.RoundRect(0, 0, S, S, 36, background);
    return r;
}

// Image targets: a printed picture on the table with a stack of cubes growing out of it.
{
    var r = Tile(night);
    r.Polygon(Hex("#0E1830"), new(18, 168), new(174, 168), new(160, 128), new(32, 128));
    r.Polygon(cream, new(30, 160), new(162, 160), new(148, 118), new(44, 118));
    r.Polygon(teal, new(52, 152), new(82, 128), new(100, 142), new(118, 124), new(142, 152));
    r.Circle(128, 130, 6, amber);
    Cube(r, 96, 138, 40, blue);
    Cube(r, 96, 100, 30, amber);
    Cube(r, 96, 71, 22, Hex("#3CB371"));
    r.Save(Path.Combine(folder, "menu", "ImageTargets.png"));
}

// Instant image targets: a poster made into a target on the spot (the spark).
{
    var r = Tile(teal);
    r.RoundRect(38, 34, 116, 128, 8, cream);
    r.Rect(48, 44, 96, 78, night);
    r.Circle(118, 66, 12, amber);
    r.Polygon(Hex("#2A9D8F"), new(48, 122), new(78, 86), new(96, 104), new(116, 80), new(144, 112), new(144, 122));
    r.Polygon(deepTeal, new(48, 122), new(70, 106), new(92, 118), new(120, 100), new(144, 122));
    r.Line(56, 136, 124, 136, 6, Hex("#9FB3B0"));
    r.Line(56, 148, 100, 148, 6, Hex("#9FB3B0"));
    Spark(r, 152, 40, 22, amber);
    Spark(r, 170, 70, 10, cream);
    r.Save(Path.Combine(folder, "menu", "InstantImageTargets.png"));
}

// Multi targets: a printed box seen from above one corner, a small astronaut standing on its lid.
{
    var r = Tile(navy);
    r.Polygon(Hex("#0E1830"), new(30, 150), new(96, 176), new(166, 146), new(100, 124));
    r.Polygon(amber, new(30, 100), new(96, 124), new(96, 170), new(30, 146));
    r.Polygon(Shade(teal, 0.85f), new(96, 124), new(166, 98), new(166, 144), new(96, 170));
    r.Polygon(cream, new(30, 100), new(100, 76), new(166, 98), new(96, 124));
    r.Circle(56, 128, 8, red);
    r.Rect(110, 130, 40, 6, cream);
    r.Rect(110, 142, 28, 6, cream);
    r.Ellipse(100, 102, 22, 6, Hex("#C9CFD6"));
    r.RoundRect(90, 62, 22, 30, 8, cream);
    r.RoundRect(92, 88, 8, 14, 3, cream);
    r.RoundRect(102, 88, 8, 14, 3, cream);
    r.Circle(101, 52, 14, cream);
    r.RoundRect(92, 45, 18, 12, 5, amber);
    r.Line(112, 70, 128, 56, 6, cream);
    r.Save(Path.Combine(folder, "menu", "MultiTargets.png"));
}

// Cylinder targets: a can with a printed label and the drone flying round it on a dotted orbit.
{
    var r = Tile(deepTeal);
    r.Arc(96, 112, 70, 4, 190, 350, Shade(cream, 0.8f));
    r.RoundRect(66, 52, 60, 112, 10, Hex("#C9CFD6"));
    r.Rect(66, 78, 60, 58, red);
    r.Circle(96, 107, 16, cream);
    r.Polygon(amber, new(88, 114), new(96, 98), new(104, 114));
    r.Ellipse(96, 54, 30, 8, Hex("#E6EAEE"));
    r.Arc(96, 112, 70, 4, 10, 170, cream);
    r.Line(138, 150, 170, 150, 5, night);
    r.RoundRect(144, 142, 20, 12, 5, cream);
    r.Ellipse(134, 146, 10, 3, cream);
    r.Ellipse(174, 146, 10, 3, cream);
    r.Circle(154, 158, 4, red);
    r.Save(Path.Combine(folder, "menu", "CylinderTargets.png"));
}

// Model targets (standard): the toy rover inside the guide view's outline.
{
    var r = Tile(deepTeal);
    r.DashedRect(30, 34, 132, 130, 5, 12, cream);
    Rover(r, 96, 132, 1f);
    r.Save(Path.Combine(folder, "menu", "ModelTargetsStandard.png"));
}

// Model targets (advanced): the rover and the lander, found from any side (the arrows around them).
{
    var r = Tile(dusk);
    r.Arc(96, 104, 82, 6, 200, 330, cream);
    r.Arc(96, 104, 82, 6, 20, 150, cream);
    r.Polygon(cream, new(168, 86), new(184, 112), new(158, 110));
    r.Polygon(cream, new(24, 122), new(8, 96), new(34, 98));
    Rover(r, 66, 138, 0.62f);
    Lander(r, 132, 140, 0.7f);
    r.Save(Path.Combine(folder, "menu", "ModelTargetsAdvanced.png"));
}

// Model targets test: the lander and its small copy, with the wrong-scale warning.
{
    var r = Tile(navy);
    Lander(r, 78, 156, 1f);
    Lander(r, 150, 156, 0.42f);
    r.Polygon(red, new(150, 28), new(178, 78), new(122, 78));
    r.Line(150, 44, 150, 62, 6, cream);
    r.Circle(150, 70, 3.5f, cream);
    r.Save(Path.Combine(folder, "menu", "ModelTargetsTest.png"));
}

// Barcodes: a QR code on a sheet inside the scanner's reticle, picked out by the green frame.
{
    var r = Tile(Hex("#1B2430"));
    r.RoundRect(46, 44, 100, 104, 6, cream);
    var green = Hex("#3DDC84");
    r.DashedRect(40, 38, 112, 116, 5, 200, green);
    var ink = Hex("#14213D");
    void Finder(float x, float y)
    {
        r.Rect(x, y, 24, 24, ink);
        r.Rect(x + 4, y + 4, 16, 16, cream);
        r.Rect(x + 8, y + 8, 8, 8, ink);
    }
    Finder(56, 54);
    Finder(112, 54);
    Finder(56, 114);
    // A fixed scatter of modules between the finders (4 px each).
    var bits = "1011001110100101110010110100111010011011001011101001101011001101";
    for (var i = 0; i < bits.Length; i++)
    {
        if (bits[i] == '1')
        {
            r.Rect(84 + i % 8 * 4, 58 + i / 8 * 4, 4, 4, ink);
            r.Rect(88 + i / 8 * 4, 92 + i % 8 * 4, 4, 4, ink);
        }
    }
    foreach (var (x, y, dx, dy) in new[] { (22f, 20f, 1f, 1f), (170f, 20f, -1f, 1f), (22f, 172f, 1f, -1f), (170f, 172f, -1f, -1f) })
    {
        r.Line(x, y, x + 26 * dx, y, 6, cream);
        r.Line(x, y, x, y + 26 * dy, 6, cream);
    }
    r.Save(Path.Combine(folder, "menu", "Barcodes.png"));
}

// Cloud reco: a printed picture on a card whose view goes up to the cloud, and the cloud's answer (the stars).
{
    var r = Tile(navy);
    foreach (var (x, y, radius) in new[] { (70f, 62f, 24f), (100f, 50f, 32f), (132f, 64f, 22f) })
    {
        r.Circle(x, y, radius, cream);
    }
    r.RoundRect(46, 62, 110, 26, 13, cream);
    // The picture: a little landscape on a sheet, tilted as it lies on the desk.
    r.Polygon(cream, new(46, 176), new(62, 120), new(150, 120), new(140, 176));
    r.Polygon(teal, new(52, 170), new(66, 126), new(146, 126), new(136, 170));
    r.Polygon(amber, new(64, 170), new(92, 142), new(118, 170));
    r.Circle(124, 138, 7, red);
    // The query going up and the answer coming back.
    r.Line(88, 112, 88, 96, 5, sky);
    r.Polygon(sky, new(80, 98), new(96, 98), new(88, 88));
    for (var i = 0; i < 3; i++)
    {
        Spark(r, 86 + i * 20, 66, 7, amber);
    }
    r.Save(Path.Combine(folder, "menu", "CloudReco.png"));
}

// Sigilons: a printed coded marker (frame, amber orientation corners, a grid of dots) inside its green outline, with
// the card that floats over it.
{
    var r = new Raster(S, S, clear);
    r.RoundRect(0, 0, S, S, 36, Hex("#1B2430"));
    var paper = Hex("#F6F3EC");
    var ink = Hex("#14213D");
    r.RoundRect(36, 66, 120, 120, 12, Hex("#3DDC84"));
    r.RoundRect(41, 71, 110, 110, 8, Hex("#1B2430"));
    r.RoundRect(44, 74, 104, 104, 6, paper);
    r.RoundRect(52, 82, 88, 88, 5, ink);
    r.Rect(58, 88, 76, 76, paper);
    var bits = "0110100111010010101101100100111011001011010110010110";
    var n = 0;
    for (var y = 0; y < 8; y++)
    {
        for (var x = 0; x < 8; x++)
        {
            var corner = (x == 0 || x == 7) && (y == 0 || y == 7);
            var dark = corner ? !(x == 7 && y == 7) : bits[n++ % bits.Length] == '1';
            if (dark)
            {
                r.Circle(66 + x * 8.6f, 96 + y * 8.6f, 3.2f, corner ? amber : ink);
            }
        }
    }
    // The card with the marker's id, over the marker's top edge.
    r.RoundRect(58, 18, 120, 42, 10, Hex("#0B111B"));
    r.RoundRect(66, 27, 24, 24, 4, paper);
    r.Rect(98, 29, 40, 5, amber);
    r.Rect(98, 39, 62, 5, cream);
    r.Rect(98, 48, 30, 4, Hex("#8A93A6"));
    r.Save(Path.Combine(folder, "menu", "Sigilons.png"));
}

// Ground plane: the chair standing on a patch of floor inside the surface ring, seen a little from above.
{
    var r = Tile(deepTeal);
    var floor = Hex("#1D4A4F");
    r.Polygon(floor, new(12, 182), new(180, 182), new(150, 112), new(42, 112));
    // The ring on the floor: an ellipse outline (a cream one with the floor inside it).
    r.Ellipse(96, 152, 70, 22, cream);
    r.Ellipse(96, 152, 64, 18, floor);
    foreach (var (x, y, dx) in new[] { (26f, 152f, -1f), (166f, 152f, 1f) })
    {
        r.Polygon(cream, new(x, y - 7), new(x, y + 7), new(x + dx * 10, y));
    }
    r.Ellipse(98, 160, 44, 10, Hex("#153A3E"));
    var fabric = Hex("#D9A441");
    var wood = Hex("#6B4428");
    // Back legs, the back cushion, the seat, then the front legs and the arms over it.
    r.Line(70, 112, 66, 160, 6, wood);
    r.Line(128, 112, 132, 160, 6, wood);
    r.Line(74, 60, 70, 116, 6, wood);
    r.Line(124, 60, 128, 116, 6, wood);
    r.RoundRect(74, 42, 52, 58, 14, Shade(fabric, 0.88f));
    r.RoundRect(62, 98, 76, 26, 10, fabric);
    r.Rect(64, 112, 72, 3, Shade(fabric, 0.7f));
    r.Line(66, 124, 60, 172, 7, wood);
    r.Line(134, 124, 140, 172, 7, wood);
    r.Line(54, 96, 90, 92, 7, Shade(wood, 1.3f));
    r.Line(110, 92, 146, 96, 7, Shade(wood, 1.3f));
    r.Line(64, 136, 136, 136, 4, wood);
    r.Save(Path.Combine(folder, "menu", "GroundPlane.png"));
}

// Mid-air: the drone held in the air where the user tapped, its anchor marked by a small ring and a dotted line to
// the floor, with the tap's spark.
{
    var r = Tile(dusk);
    r.Polygon(Hex("#333650"), new(8, 184), new(184, 184), new(160, 140), new(32, 140));
    for (var y = 104f; y < 158; y += 10)
    {
        r.Line(96, y, 96, y + 4, 3, Shade(cream, 0.7f));
    }
    r.Ellipse(96, 162, 26, 7, cream);
    r.Ellipse(96, 162, 21, 4.5f, Hex("#333650"));
    // Rotors on their arms, the shell, the dark canopy, the coral lens.
    var shell = Hex("#EEF2F4");
    var dark = Hex("#22303F");
    r.Line(56, 84, 136, 84, 6, dark);
    foreach (var x in new[] { 46f, 146f })
    {
        r.Ellipse(x, 74, 28, 6, Shade(shell, 0.85f));
        r.Rect(x - 3, 74, 6, 12, dark);
    }
    r.RoundRect(66, 72, 60, 28, 13, shell);
    r.RoundRect(78, 74, 36, 12, 6, dark);
    r.Circle(96, 100, 8, dark);
    r.Circle(96, 100, 4, red);
    r.Line(80, 100, 74, 110, 3, dark);
    r.Line(112, 100, 118, 110, 3, dark);
    Spark(r, 150, 34, 16, amber);
    Spark(r, 168, 56, 7, cream);
    r.Save(Path.Combine(folder, "menu", "MidAir.png"));
}

// Area targets: a scanned workshop floor with a path of chevrons to a machine, whose label is open over it with its
// gauge and bars.
{
    var r = Tile(deepTeal);
    r.Polygon(Hex("#1B3A44"), new(0, 192), new(192, 192), new(150, 118), new(42, 118));
    r.Polygon(Hex("#2E6E5E"), new(70, 192), new(122, 192), new(104, 124), new(88, 124));
    for (var i = 0; i < 4; i++)
    {
        var y = 180f - i * 16;
        var w = 18f - i * 3;
        r.Line(96 - w, y, 96, y - 7, 4, cream);
        r.Line(96, y - 7, 96 + w, y, 4, cream);
    }
    // The machine at the end of the path, and its label.
    r.RoundRect(70, 96, 52, 28, 4, Hex("#8A96A8"));
    r.Rect(80, 88, 32, 10, Hex("#5B6675"));
    r.RoundRect(44, 18, 104, 64, 10, Hex("#12161C"));
    r.Rect(44, 22, 6, 20, Hex("#3DDC84"));
    r.Rect(142, 22, 6, 20, Hex("#3DDC84"));
    r.Circle(70, 52, 16, Hex("#242C37"));
    r.Line(70, 52, 76, 40, 3, amber);
    r.Circle(70, 52, 3, amber);
    r.RoundRect(94, 34, 44, 7, 3, Hex("#3DDC84"));
    r.RoundRect(94, 48, 34, 7, 3, Hex("#4EA8FF"));
    r.RoundRect(94, 62, 40, 7, 3, amber);
    r.Save(Path.Combine(folder, "menu", "AreaTargets.png"));
}

// The video screen before a clip plays: a dark frame with a quiet film mark (not a button), instead of a blank white box.
{
    var r = new Raster(320, 180, Hex("#1B2430"));
    var mark = Hex("#3B4658");
    r.RoundRect(124, 62, 72, 56, 8, mark);
    r.RoundRect(136, 70, 48, 40, 4, Hex("#1B2430"));
    foreach (var y in new[] { 66f, 80f, 94f, 108f })
    {
        r.Rect(127, y, 6, 6, Hex("#1B2430"));
        r.Rect(187, y, 6, 6, Hex("#1B2430"));
    }
    r.Save(Path.Combine(folder, "video-idle.png"));
}

static Color Hex(string hex) => Color.FromBytes(
    byte.Parse(hex.AsSpan(1, 2), NumberStyles.HexNumber), byte.Parse(hex.AsSpan(3, 2), NumberStyles.HexNumber), byte.Parse(hex.AsSpan(5, 2), NumberStyles.HexNumber));

static Color Shade(Color c, float f) => new(Math.Clamp(c.r * f, 0, 1), Math.Clamp(c.g * f, 0, 1), Math.Clamp(c.b * f, 0, 1), c.a);

// A cube seen slightly from above and the right: its front, top and side faces; (cx, bottom) is the front's bottom centre.
static void Cube(Raster r, float cx, float bottom, float size, Color c)
{
    var half = size / 2;
    var depth = size * 0.35f;
    r.Polygon(Shade(c, 1.25f), new(cx - half, bottom - size), new(cx + half, bottom - size), new(cx + half + depth, bottom - size - depth * 0.7f), new(cx - half + depth, bottom - size - depth * 0.7f));
    r.Polygon(Shade(c, 0.7f), new(cx + half, bottom), new(cx + half, bottom - size), new(cx + half + depth, bottom - size - depth * 0.7f), new(cx + half + depth, bottom - depth * 0.7f));
    r.Rect(cx - half, bottom - size, size, size, c);
}

static void Spark(Raster r, float cx, float cy, float size, Color c)
{
    var w = size * 0.28f;
    r.Polygon(c, new(cx, cy - size), new(cx + w, cy - w), new(cx + size, cy), new(cx + w, cy + w), new(cx, cy + size), new(cx - w, cy + w), new(cx - size, cy), new(cx - w, cy - w));
}

// The toy rover: wheels, a red chassis, a white deck, a mast with a head of two blue eyes; (cx, ground) is where it stands.
static void Rover(Raster r, float cx, float ground, float k)
{
    var tire = Color.FromBytes(0x22, 0x26, 0x2E);
    foreach (var dx in new[] { -34f, 0f, 34f })
    {
        r.Circle(cx + dx * k, ground - 12 * k, 12 * k, tire);
        r.Circle(cx + dx * k, ground - 12 * k, 5 * k, Color.FromBytes(0xB8, 0xC0, 0xCC));
    }
    r.RoundRect(cx - 50 * k, ground - 44 * k, 100 * k, 26 * k, 6 * k, Color.FromBytes(0xE6, 0x39, 0x46));
    r.RoundRect(cx - 34 * k, ground - 62 * k, 52 * k, 20 * k, 4 * k, Color.FromBytes(0xF1, 0xFA, 0xEE));
    r.Rect(cx + 4 * k, ground - 92 * k, 8 * k, 32 * k, Color.FromBytes(0x8D, 0x99, 0xAE));
    r.RoundRect(cx - 14 * k, ground - 118 * k, 44 * k, 28 * k, 6 * k, Color.FromBytes(0xF1, 0xFA, 0xEE));
    r.Circle(cx - 2 * k, ground - 104 * k, 7 * k, Color.FromBytes(0x2F, 0x9B, 0xFF));
    r.Circle(cx + 18 * k, ground - 104 * k, 7 * k, Color.FromBytes(0x2F, 0x9B, 0xFF));
    r.Line(cx + 24 * k, ground - 118 * k, cx + 30 * k, ground - 136 * k, 3 * k, Color.FromBytes(0x8D, 0x99, 0xAE));
    r.Circle(cx + 30 * k, ground - 138 * k, 4 * k, Color.FromBytes(0xFC, 0xA3, 0x11));
}

// The printed lander: four splayed legs with pads, an amber drum, a box on top and a dome.
static void Lander(Raster r, float cx, float ground, float k)
{
    var leg = Color.FromBytes(0xC9, 0xC2, 0xB4);
    r.Line(cx - 24 * k, ground - 58 * k, cx - 52 * k, ground - 8 * k, 7 * k, leg);
    r.Line(cx + 24 * k, ground - 58 * k, cx + 52 * k, ground - 8 * k, 7 * k, leg);
    r.Line(cx - 10 * k, ground - 56 * k, cx - 18 * k, ground - 4 * k, 6 * k, leg);
    r.Line(cx + 10 * k, ground - 56 * k, cx + 18 * k, ground - 4 * k, 6 * k, leg);
    foreach (var dx in new[] { -52f, -18f, 18f, 52f })
    {
        r.Ellipse(cx + dx * k, ground - 4 * k, 11 * k, 5 * k, Color.FromBytes(0xE0, 0x8A, 0x00));
    }
    r.RoundRect(cx - 36 * k, ground - 96 * k, 72 * k, 44 * k, 8 * k, Color.FromBytes(0xFC, 0xA3, 0x11));
    r.Rect(cx - 36 * k, ground - 80 * k, 72 * k, 6 * k, Color.FromBytes(0xE0, 0x8A, 0x00));
    r.RoundRect(cx - 26 * k, ground - 124 * k, 52 * k, 30 * k, 4 * k, Color.FromBytes(0xF4, 0xB9, 0x4A));
    r.Circle(cx, ground - 130 * k, 16 * k, Color.FromBytes(0xFF, 0xD1, 0x66));
    r.Circle(cx - 5 * k, ground - 135 * k, 5 * k, Color.FromBytes(0xFF, 0xEE, 0xC2));
}
