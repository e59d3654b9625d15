using System.Numerics;
using static Quenlith.Tools.AreaTargetMaker.Look;

namespace Quenlith.Tools.AreaTargetMaker;

/// <summary>The workshop's materials (submeshes) and the tints its surfaces are painted in.</summary>
public static class Look
{
    public const string FLOOR = "Floor";
    public const string WALL = "Wall";
    public const string ENAMEL = "Enamel";
    public const string STEEL = "Steel";
    public const string WOOD = "Wood";
    public const string CEILING = "Ceiling";
    public const string CARDBOARD = "Cardboard";
    public const string SIGNS = "Signs";

    public static readonly Kestrine.Color LATHE_GREEN = Painter.Tint("#5F806C");
    public static readonly Kestrine.Color MILL_GREY = Painter.Tint("#8A9BA6");
    public static readonly Kestrine.Color DRILL_BLUE = Painter.Tint("#4D6F92");
    public static readonly Kestrine.Color SAW_YELLOW = Painter.Tint("#D6AE38");
    public static readonly Kestrine.Color RED = Painter.Tint("#B8372D");
    public static readonly Kestrine.Color DARK = Painter.Tint("#33383D");
    public static readonly Kestrine.Color BLACK = Painter.Tint("#1E2124");
    public static readonly Kestrine.Color STEEL_TINT = Painter.Tint("#C4C9CE");
    public static readonly Kestrine.Color STEEL_DARK = Painter.Tint("#7F868C");
    public static readonly Kestrine.Color ORANGE = Painter.Tint("#D9772B");
    public static readonly Kestrine.Color BEAM_BLUE = Painter.Tint("#2E5C9E");
    public static readonly Kestrine.Color WHITE = Painter.Tint("#FFFFFF");
    public static readonly Kestrine.Color KNOB_RED = Painter.Tint("#C0302A");
    public static readonly Kestrine.Color TANK_SEAM = Painter.Tint("#9C2E26");
    public static readonly Kestrine.Color PUMP_GREY = Painter.Tint("#9AA1A8");
    public static readonly Kestrine.Color MOTOR_BLUE = Painter.Tint("#3C6C9C");
    public static readonly Kestrine.Color BRASS = Painter.Tint("#C9A23F");
}

/// <summary>
/// The machines and furniture of the workshop, each built in its own frame: the middle of its footprint on the floor
/// at the origin, its front towards +Z, placed by the matrix it is given.
/// </summary>
public static class Machines
{
    static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    /// <summary>An axis from a to b in the machine's frame, as a placement for cylinders (their y axis).</summary>
    static Matrix4x4 Axis(Vector3 a, Vector3 b, Matrix4x4 m) => ScanMesh.Along(a, b) * m;

    static void Rod(ScanMesh s, string material, Vector3 a, Vector3 b, float r, Kestrine.Color tint, Matrix4x4 m, int segments = 12) =>
        s.Cylinder(material, Axis(a, b, m), r, Vector3.Distance(a, b), tint, segments);

    static void Wheel(ScanMesh s, Vector3 centre, Vector3 axis, float radius, Matrix4x4 m)
    {
        // A handwheel: a rim, a hub, three spokes and a handle.
        Rod(s, STEEL, centre - axis * 0.012f, centre + axis * 0.012f, radius, STEEL_TINT, m, 20);
        Rod(s, STEEL, centre, centre + axis * 0.05f, radius * 0.25f, STEEL_DARK, m);
        var side = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? new Vector3(0, 1, 0) : Vector3.UnitX));
        Rod(s, ENAMEL, centre + axis * 0.012f + side * radius * 0.8f, centre + axis * 0.09f + side * radius * 0.8f, 0.012f, BLACK, m);
    }

    public static void Lathe(ScanMesh s, Matrix4x4 m)
    {
        // Built with the headstock at -x; mirrored, so that it stands at the operator's left as on a real lathe.
        m = Matrix4x4.CreateScale(-1, 1, 1) * m;
        s.Box(ENAMEL, At(-0.8f, 0.375f, 0) * m, new(0.5f, 0.75f, 0.6f), LATHE_GREEN);
        s.Box(ENAMEL, At(0.85f, 0.375f, 0) * m, new(0.45f, 0.75f, 0.6f), LATHE_GREEN);
        s.Box(ENAMEL, At(0.02f, 0.62f, -0.05f) * m, new(1.2f, 0.04f, 0.45f), LATHE_GREEN);
        s.Box(STEEL, At(0, 0.78f, 0.02f) * m, new(2.35f, 0.05f, 0.7f), STEEL_DARK);
        s.Box(ENAMEL, At(0, 0.93f, -0.02f) * m, new(2.2f, 0.22f, 0.38f), LATHE_GREEN);
        s.Box(STEEL, At(0, 1.05f, 0.09f) * m, new(2.15f, 0.025f, 0.06f), STEEL_TINT);
        s.Box(STEEL, At(0, 1.05f, -0.13f) * m, new(2.15f, 0.025f, 0.06f), STEEL_TINT);
        // Headstock with its lid, gear levers, the spindle and a three-jaw chuck under an orange guard.
        s.Box(ENAMEL, At(-0.82f, 1.28f, -0.02f) * m, new(0.56f, 0.46f, 0.46f), LATHE_GREEN);
        s.Box(ENAMEL, At(-0.82f, 1.53f, -0.02f) * m, new(0.52f, 0.04f, 0.42f), LATHE_GREEN);
        for (var i = 0; i < 3; i++)
        {
            var x = -0.98f + i * 0.14f;
            Rod(s, STEEL, new(x, 1.3f, 0.21f), new(x, 1.3f, 0.3f), 0.01f, STEEL_TINT, m);
            s.Ball(ENAMEL, Vector3.Transform(new Vector3(x, 1.3f, 0.31f), m), 0.022f, BLACK);
        }
        s.Ball(ENAMEL, Vector3.Transform(new Vector3(-0.62f, 1.42f, 0.22f), m), 0.03f, KNOB_RED);
        Rod(s, STEEL, new(-0.54f, 1.2f, -0.02f), new(-0.5f, 1.2f, -0.02f), 0.06f, STEEL_DARK, m);
        Rod(s, STEEL, new(-0.5f, 1.2f, -0.02f), new(-0.4f, 1.2f, -0.02f), 0.12f, STEEL_TINT, m, 24);
        for (var j = 0; j < 3; j++)
        {
            var a = j * MathF.Tau / 3;
            s.Box(STEEL, Matrix4x4.CreateRotationX(a) * At(-0.38f, 1.2f + MathF.Cos(a) * 0.06f, -0.02f + MathF.Sin(a) * 0.06f) * m, new(0.04f, 0.05f, 0.025f), STEEL_DARK);
        }
        s.Box(ENAMEL, At(-0.46f, 1.37f, -0.02f) * m, new(0.2f, 0.02f, 0.3f), Painter.Tint("#E0A526"));
        // Tailstock with its quill and handwheel.
        s.Box(ENAMEL, At(0.8f, 1.09f, -0.02f) * m, new(0.36f, 0.06f, 0.34f), LATHE_GREEN);
        s.Box(ENAMEL, At(0.8f, 1.19f, -0.02f) * m, new(0.3f, 0.18f, 0.26f), LATHE_GREEN);
        Rod(s, STEEL, new(0.65f, 1.2f, -0.02f), new(0.5f, 1.2f, -0.02f), 0.035f, STEEL_TINT, m);
        Wheel(s, new(0.97f, 1.2f, -0.02f), Vector3.UnitX, 0.08f, m);
        // Carriage: saddle, apron with its handwheel, cross slide, compound and tool post.
        s.Box(ENAMEL, At(0.05f, 1.085f, -0.02f) * m, new(0.36f, 0.05f, 0.46f), LATHE_GREEN);
        s.Box(ENAMEL, At(0.05f, 0.95f, 0.23f) * m, new(0.34f, 0.26f, 0.1f), LATHE_GREEN);
        Wheel(s, new(-0.02f, 0.95f, 0.28f), Vector3.UnitZ, 0.075f, m);
        s.Box(ENAMEL, At(0.05f, 1.13f, 0.02f) * m, new(0.16f, 0.05f, 0.32f), LATHE_GREEN);
        s.Box(ENAMEL, At(0.05f, 1.18f, 0.05f) * m, new(0.12f, 0.05f, 0.16f), LATHE_GREEN);
        s.Box(STEEL, At(0.05f, 1.24f, 0.05f) * m, new(0.07f, 0.08f, 0.07f), STEEL_DARK);
        // Lead screw and feed shaft along the front, the gearbox under the headstock.
        Rod(s, STEEL, new(-0.55f, 0.87f, 0.2f), new(1.05f, 0.87f, 0.2f), 0.012f, STEEL_TINT, m, 8);
        Rod(s, STEEL, new(-0.55f, 0.83f, 0.2f), new(1.05f, 0.83f, 0.2f), 0.01f, STEEL_TINT, m, 8);
        s.Box(ENAMEL, At(-0.82f, 0.95f, 0.19f) * m, new(0.5f, 0.24f, 0.07f), LATHE_GREEN);
        // Splash guard behind, and a work lamp on a bent arm.
        s.Box(STEEL, At(0, 1.32f, -0.33f) * m, new(2.3f, 0.55f, 0.015f), STEEL_DARK);
        Rod(s, STEEL, new(-1.0f, 1.55f, -0.2f), new(-1.0f, 1.85f, -0.2f), 0.012f, BLACK, m, 8);
        Rod(s, STEEL, new(-1.0f, 1.85f, -0.2f), new(-0.75f, 1.9f, 0.05f), 0.012f, BLACK, m, 8);
        s.Cylinder(ENAMEL, Axis(new(-0.75f, 1.78f, 0.05f), new(-0.75f, 1.9f, 0.05f), m), 0.07f, 0.12f, BLACK, 14, true, true, 0.03f);
    }

    public static void DrillPress(ScanMesh s, Matrix4x4 m)
    {
        s.Box(ENAMEL, At(0, 0.05f, -0.05f) * m, new(0.48f, 0.1f, 0.62f), DRILL_BLUE);
        Rod(s, STEEL, new(0, 0.1f, -0.2f), new(0, 1.55f, -0.2f), 0.055f, STEEL_TINT, m, 18);
        // Table on its collar, with a crank.
        s.Box(ENAMEL, At(0, 0.78f, -0.2f) * m, new(0.16f, 0.12f, 0.16f), DRILL_BLUE);
        s.Box(ENAMEL, At(0, 0.8f, -0.06f) * m, new(0.08f, 0.05f, 0.2f), DRILL_BLUE);
        s.Cylinder(ENAMEL, At(0, 0.82f, 0.06f) * m, 0.19f, 0.035f, DRILL_BLUE, 24);
        Rod(s, STEEL, new(0.08f, 0.78f, -0.2f), new(0.2f, 0.78f, -0.2f), 0.01f, STEEL_TINT, m, 8);
        // Head, belt cover on top, motor behind, quill with chuck, three feed handles.
        s.Box(ENAMEL, At(0, 1.45f, -0.1f) * m, new(0.3f, 0.3f, 0.48f), DRILL_BLUE);
        s.Box(ENAMEL, At(0, 1.65f, -0.1f) * m, new(0.34f, 0.1f, 0.56f), DRILL_BLUE);
        Motor(s, new(0, 1.42f, -0.34f), new(0, 1.42f, -0.58f), 0.1f, DRILL_BLUE, m);
        Rod(s, STEEL, new(0, 1.3f, 0.04f), new(0, 1.18f, 0.04f), 0.035f, STEEL_TINT, m);
        s.Cylinder(STEEL, At(0, 1.1f, 0.04f) * m, 0.025f, 0.08f, STEEL_DARK, 12, true, true, 0.02f);
        for (var i = 0; i < 3; i++)
        {
            var a = i * MathF.Tau / 3 + 0.3f;
            var d = new Vector3(MathF.Cos(a), MathF.Sin(a) * 0.9f, 0) * 0.22f;
            Rod(s, STEEL, new(0.16f, 1.42f, -0.05f), new Vector3(0.16f, 1.42f, -0.05f) + new Vector3(0.04f, d.Y, d.X), 0.009f, STEEL_TINT, m, 8);
            s.Ball(ENAMEL, Vector3.Transform(new Vector3(0.2f, 1.42f + d.Y, -0.05f + d.X), m), 0.02f, BLACK);
        }
        s.Box(ENAMEL, At(0.1f, 1.5f, 0.15f) * m, new(0.08f, 0.08f, 0.02f), Painter.Tint("#2F9E47"));
        s.Ball(ENAMEL, Vector3.Transform(new Vector3(-0.08f, 1.5f, 0.16f), m), 0.022f, KNOB_RED);
        // A vise on the table.
        s.Box(STEEL, At(0, 0.88f, 0.06f) * m, new(0.2f, 0.07f, 0.12f), STEEL_DARK);
    }

    public static void MillingMachine(ScanMesh s, Matrix4x4 m)
    {
        s.Box(ENAMEL, At(0, 0.06f, -0.1f) * m, new(0.8f, 0.12f, 1.1f), MILL_GREY);
        s.Box(ENAMEL, At(0, 0.95f, -0.4f) * m, new(0.62f, 1.7f, 0.56f), MILL_GREY);
        // Knee, saddle and the long table with its T-slots, end handwheels and a vise.
        s.Box(ENAMEL, At(0, 0.62f, 0.1f) * m, new(0.5f, 0.44f, 0.46f), MILL_GREY);
        s.Box(ENAMEL, At(0, 0.88f, 0.18f) * m, new(0.5f, 0.08f, 0.42f), MILL_GREY);
        s.Box(ENAMEL, At(0, 0.97f, 0.2f) * m, new(1.35f, 0.1f, 0.34f), MILL_GREY);
        for (var k = -1; k <= 1; k++)
        {
            s.Box(STEEL, At(0, 1.023f, 0.2f + k * 0.09f) * m, new(1.33f, 0.006f, 0.02f), DARK);
        }
        Wheel(s, new(-0.69f, 0.97f, 0.2f), -Vector3.UnitX, 0.07f, m);
        Wheel(s, new(0.69f, 0.97f, 0.2f), Vector3.UnitX, 0.07f, m);
        Wheel(s, new(0, 0.62f, 0.34f), Vector3.UnitZ, 0.08f, m);
        s.Box(STEEL, At(0.1f, 1.07f, 0.2f) * m, new(0.24f, 0.1f, 0.14f), STEEL_DARK);
        s.Box(ENAMEL, At(0.45f, 0.9f, 0.36f) * m, new(0.14f, 0.12f, 0.1f), DARK);
        // Ram, head with quill and handle, motor on top.
        s.Box(ENAMEL, At(0, 1.9f, -0.25f) * m, new(0.36f, 0.26f, 0.95f), MILL_GREY);
        s.Box(ENAMEL, At(0, 1.6f, 0.3f) * m, new(0.32f, 0.5f, 0.36f), MILL_GREY);
        Motor(s, new(0, 1.85f, 0.3f), new(0, 2.03f, 0.3f), 0.11f, MILL_GREY, m);
        Rod(s, STEEL, new(0, 1.35f, 0.32f), new(0, 1.2f, 0.32f), 0.04f, STEEL_TINT, m);
        s.Cylinder(STEEL, At(0, 1.12f, 0.32f) * m, 0.02f, 0.08f, STEEL_DARK, 10, true, true, 0.012f);
        Rod(s, STEEL, new(0.16f, 1.55f, 0.3f), new(0.36f, 1.45f, 0.36f), 0.01f, STEEL_TINT, m, 8);
        s.Ball(ENAMEL, Vector3.Transform(new Vector3(0.37f, 1.45f, 0.36f), m), 0.022f, BLACK);
        // Control box on the column's side with a red stop.
        s.Box(ENAMEL, At(0.38f, 1.35f, -0.3f) * m, new(0.12f, 0.28f, 0.2f), DARK);
        s.Ball(ENAMEL, Vector3.Transform(new Vector3(0.45f, 1.42f, -0.3f), m), 0.025f, KNOB_RED);
        // A coolant line bending down to the spindle.
        s.Pipe(ENAMEL, [Vector3.Transform(new Vector3(-0.14f, 1.7f, 0.3f), m), Vector3.Transform(new Vector3(-0.14f, 1.45f, 0.45f), m), Vector3.Transform(new Vector3(-0.05f, 1.2f, 0.4f), m)], 0.01f, ORANGE, 8);
    }

    public static void BandSaw(ScanMesh s, Matrix4x4 m)
    {
        s.Box(ENAMEL, At(0, 0.35f, -0.05f) * m, new(0.55f, 0.7f, 0.5f), SAW_YELLOW);
        s.Box(ENAMEL, At(-0.15f, 1.25f, -0.12f) * m, new(0.14f, 1.1f, 0.2f), SAW_YELLOW);
        // The two wheel covers, round, one above the table and one below.
        s.Cylinder(ENAMEL, Axis(new(0.05f, 1.55f, -0.22f), new(0.05f, 1.55f, 0.02f), m), 0.27f, 0.24f, SAW_YELLOW, 28);
        s.Cylinder(ENAMEL, Axis(new(0.05f, 0.82f, -0.22f), new(0.05f, 0.82f, 0.02f), m), 0.25f, 0.24f, SAW_YELLOW, 28);
        s.Box(STEEL, At(0.1f, 1.02f, 0.08f) * m, new(0.5f, 0.03f, 0.45f), STEEL_TINT);
        Rod(s, STEEL, new(0.2f, 1.4f, 0.12f), new(0.2f, 1.04f, 0.12f), 0.012f, STEEL_DARK, m, 8);
        s.Box(ENAMEL, At(0.2f, 1.3f, 0.12f) * m, new(0.05f, 0.2f, 0.05f), DARK);
        s.Box(ENAMEL, At(-0.18f, 1.0f, 0.16f) * m, new(0.1f, 0.12f, 0.05f), DARK);
        s.Ball(ENAMEL, Vector3.Transform(new Vector3(-0.18f, 1.03f, 0.19f), m), 0.02f, KNOB_RED);
    }

    /// <summary>A workbench: a wood top, steel legs and frame, a lower shelf, a vise at one end and a few things on it.</summary>
    public static void Workbench(ScanMesh s, Matrix4x4 m, Vector3 size, bool vise)
    {
        var (w, h, d) = (size.X, size.Y, size.Z);
        s.Box(WOOD, At(0, h - 0.03f, 0) * m, new(w, 0.06f, d), WHITE, false);
        for (var i = 0; i < 4; i++)
        {
            var x = (i & 1) == 0 ? -w / 2 + 0.06f : w / 2 - 0.06f;
            var z = (i & 2) == 0 ? -d / 2 + 0.06f : d / 2 - 0.06f;
            s.Box(ENAMEL, At(x, (h - 0.06f) / 2, z) * m, new(0.05f, h - 0.06f, 0.05f), DARK);
        }
        s.Box(ENAMEL, At(0, 0.18f, 0) * m, new(w - 0.1f, 0.03f, d - 0.1f), DARK);
        s.Box(ENAMEL, At(0, h - 0.1f, d / 2 - 0.06f) * m, new(w - 0.1f, 0.08f, 0.03f), DARK);
        if (vise)
        {
            var x = w / 2 - 0.25f;
            s.Box(ENAMEL, At(x, h + 0.05f, d / 2 - 0.12f) * m, new(0.18f, 0.1f, 0.26f), DRILL_BLUE);
            s.Box(STEEL, At(x, h + 0.12f, d / 2 - 0.05f) * m, new(0.18f, 0.06f, 0.04f), STEEL_DARK);
            Rod(s, STEEL, new(x, h + 0.06f, d / 2), new(x, h + 0.06f, d / 2 + 0.12f), 0.012f, STEEL_TINT, m, 8);
            Rod(s, STEEL, new(x - 0.1f, h + 0.06f, d / 2 + 0.12f), new(x + 0.1f, h + 0.06f, d / 2 + 0.12f), 0.008f, STEEL_TINT, m, 8);
        }
        // A red toolbox, a cylinder of stock and a cordless drill lying on the top.
        s.Box(ENAMEL, At(-w / 2 + 0.35f, h + 0.09f, -d / 4) * m, new(0.46f, 0.18f, 0.22f), RED);
        Rod(s, STEEL, new(-w / 2 + 0.2f, h + 0.2f, -d / 4), new(-w / 2 + 0.5f, h + 0.2f, -d / 4), 0.01f, DARK, m, 8);
        Rod(s, STEEL, new(0.05f, h + 0.03f, 0.05f), new(0.35f, h + 0.03f, 0.1f), 0.03f, STEEL_TINT, m, 14);
        s.Box(ENAMEL, Matrix4x4.CreateRotationY(0.4f) * At(-0.15f, h + 0.04f, 0.12f) * m, new(0.2f, 0.07f, 0.06f), ORANGE);
    }

    /// <summary>A rolling tool chest: drawers with handles on casters.</summary>
    public static void ToolCabinet(ScanMesh s, Matrix4x4 m)
    {
        s.Box(ENAMEL, At(0, 0.55f, 0) * m, new(0.7f, 0.9f, 0.5f), RED);
        for (var i = 0; i < 6; i++)
        {
            var y = 0.18f + i * 0.14f;
            s.Box(ENAMEL, At(0, y, 0.252f) * m, new(0.66f, 0.006f, 0.01f), BLACK);
            s.Box(STEEL, At(0, y + 0.08f, 0.265f) * m, new(0.4f, 0.018f, 0.02f), STEEL_TINT);
        }
        s.Box(ENAMEL, At(0, 1.02f, 0) * m, new(0.72f, 0.04f, 0.52f), BLACK);
        for (var i = 0; i < 4; i++)
        {
            var x = (i & 1) == 0 ? -0.28f : 0.28f;
            var z = (i & 2) == 0 ? -0.18f : 0.18f;
            s.Cylinder(ENAMEL, Axis(new(x - 0.02f, 0.045f, z), new(x + 0.02f, 0.045f, z), m), 0.045f, 0.04f, BLACK, 12);
        }
    }

    /// <summary>
    /// An electric motor along a to b: a ribbed body (cooling fins all round), steel end bells, a fan cover with its
    /// grille at the b end, a terminal box on top and a shaft out of the a end.
    /// </summary>
    static void Motor(ScanMesh s, Vector3 a, Vector3 b, float radius, Kestrine.Color body, Matrix4x4 m)
    {
        var along = Vector3.Normalize(b - a);
        var length = Vector3.Distance(a, b);
        var bodyFrom = a + along * length * 0.12f;
        var bodyTo = a + along * length * 0.78f;
        Rod(s, ENAMEL, bodyFrom, bodyTo, radius, body, m, 20);
        var fins = 9;
        for (var i = 0; i < fins; i++)
        {
            var at = Vector3.Lerp(bodyFrom, bodyTo, (i + 0.5f) / fins);
            Rod(s, ENAMEL, at - along * 0.005f, at + along * 0.005f, radius * 1.16f, body, m, 20);
        }
        Rod(s, STEEL, a + along * length * 0.04f, bodyFrom, radius * 0.92f, STEEL_TINT, m, 20);
        Rod(s, STEEL, a - along * 0.05f, a + along * length * 0.04f, radius * 0.14f, STEEL_TINT, m, 10);
        // The fan cover: a dark cowl with light vent rings.
        Rod(s, ENAMEL, bodyTo, b, radius * 1.08f, DARK, m, 20);
        for (var i = 1; i <= 3; i++)
        {
            var at = Vector3.Lerp(bodyTo, b, i / 4f);
            Rod(s, STEEL, at - along * 0.003f, at + along * 0.003f, radius * 1.1f, STEEL_TINT, m, 20);
        }
        var side = MathF.Abs(along.Y) > 0.9f ? Vector3.UnitX : new Vector3(0, 1, 0);
        var box = Vector3.Lerp(bodyFrom, bodyTo, 0.45f) + side * radius * 1.2f;
        s.Box(ENAMEL, At(box.X, box.Y, box.Z) * m, new Vector3(0.09f), body);
        var lid = box + side * 0.05f;
        s.Box(ENAMEL, At(lid.X, lid.Y, lid.Z) * m, new Vector3(0.1f) - side * 0.09f, DARK);
    }

    /// <summary>A round dial gauge facing +z: a black bezel, a white face with a red needle, on a short brass stem.</summary>
    static void Gauge(ScanMesh s, Vector3 centre, float radius, float needle, Matrix4x4 m)
    {
        Rod(s, STEEL, centre - new Vector3(0, radius + 0.04f, 0.01f), centre - new Vector3(0, radius - 0.005f, 0.01f), 0.008f, BRASS, m, 8);
        Rod(s, ENAMEL, centre - new Vector3(0, 0, 0.018f), centre, radius, BLACK, m, 20);
        Rod(s, ENAMEL, centre, centre + new Vector3(0, 0, 0.003f), radius * 0.84f, WHITE, m, 20);
        s.Box(ENAMEL, Matrix4x4.CreateRotationZ(needle) * At(centre.X, centre.Y, centre.Z + 0.005f) * m, new Vector3(0.004f, radius * 1.3f, 0.002f), KNOB_RED);
        // A green and a red arc, short ticks round the face.
        for (var i = 0; i < 8; i++)
        {
            var a = -2.2f + i * 4.4f / 7f;
            var (sn, cs) = MathF.SinCos(a);
            var tint = i < 5 ? Painter.Tint("#2F9E47") : KNOB_RED;
            s.Box(ENAMEL, Matrix4x4.CreateRotationZ(-a) * At(centre.X + sn * radius * 0.68f, centre.Y + cs * radius * 0.68f, centre.Z + 0.004f) * m, new Vector3(radius * 0.2f, radius * 0.1f, 0.002f), tint);
        }
    }

    /// <summary>
    /// An air compressor, its working side to the front: a red tank with welded seams on feet and wheels with a handle,
    /// a steel deck carrying the finned pump and the ribbed motor, the orange belt guard between them, a manifold with
    /// two gauges, the pressure switch with its red knob, a brass safety valve and the yellow hose.
    /// </summary>
    public static void Compressor(ScanMesh s, Matrix4x4 m)
    {
        s.Cylinder(ENAMEL, Axis(new(-0.5f, 0.35f, 0), new(0.5f, 0.35f, 0), m), 0.24f, 1f, RED, 28);
        s.Ball(ENAMEL, Vector3.Transform(new Vector3(-0.5f, 0.35f, 0), m), 0.24f, RED, 20, new Vector3(0.4f, 1, 1));
        s.Ball(ENAMEL, Vector3.Transform(new Vector3(0.5f, 0.35f, 0), m), 0.24f, RED, 20, new Vector3(0.4f, 1, 1));
        foreach (var x in new[] { -0.46f, 0.46f })
        {
            Rod(s, ENAMEL, new(x - 0.008f, 0.35f, 0), new(x + 0.008f, 0.35f, 0), 0.245f, TANK_SEAM, m, 28);
        }
        // A maker's band round the tank's front.
        s.Box(ENAMEL, At(0.25f, 0.36f, 0.232f) * m, new(0.26f, 0.09f, 0.02f), WHITE);
        s.Box(ENAMEL, At(0.25f, 0.36f, 0.243f) * m, new(0.2f, 0.025f, 0.004f), BEAM_BLUE);
        // Feet at the motor end, wheels with a hub at the pump end, a tube handle over them.
        s.Box(ENAMEL, At(0.38f, 0.05f, 0) * m, new(0.08f, 0.1f, 0.44f), BLACK);
        foreach (var z in new[] { -0.25f, 0.25f })
        {
            Rod(s, ENAMEL, new(-0.38f, 0.1f, z - 0.025f * MathF.Sign(z)), new(-0.38f, 0.1f, z + 0.025f * MathF.Sign(z)), 0.1f, BLACK, m, 18);
            Rod(s, STEEL, new(-0.38f, 0.1f, z + 0.025f * MathF.Sign(z)), new(-0.38f, 0.1f, z + 0.032f * MathF.Sign(z)), 0.045f, STEEL_TINT, m, 12);
        }
        Rod(s, STEEL, new(-0.38f, 0.1f, -0.22f), new(-0.38f, 0.1f, 0.22f), 0.012f, STEEL_DARK, m, 8);
        s.Pipe(STEEL, [Vector3.Transform(new Vector3(-0.52f, 0.45f, -0.2f), m), Vector3.Transform(new Vector3(-0.58f, 0.72f, -0.2f), m),
            Vector3.Transform(new Vector3(-0.58f, 0.72f, 0.2f), m), Vector3.Transform(new Vector3(-0.52f, 0.45f, 0.2f), m)], 0.014f, STEEL_TINT, 8);
        s.Box(ENAMEL, At(-0.575f, 0.72f, 0) * m, new(0.045f, 0.045f, 0.3f), BLACK);
        // The deck.
        s.Box(STEEL, At(-0.02f, 0.6f, 0) * m, new(0.8f, 0.025f, 0.36f), STEEL_DARK);
        // Pump: a crankcase, two finned cylinders, their heads, and the flywheel at the front.
        s.Box(ENAMEL, At(-0.25f, 0.67f, -0.02f) * m, new(0.22f, 0.12f, 0.2f), PUMP_GREY);
        foreach (var z in new[] { -0.07f, 0.04f })
        {
            Rod(s, ENAMEL, new(-0.25f, 0.73f, z), new(-0.25f, 0.86f, z), 0.045f, PUMP_GREY, m, 14);
            for (var i = 0; i < 5; i++)
            {
                var y = 0.75f + i * 0.025f;
                s.Box(STEEL, At(-0.25f, y, z) * m, new(0.12f, 0.008f, 0.1f), STEEL_TINT);
            }
            s.Box(ENAMEL, At(-0.25f, 0.885f, z) * m, new(0.13f, 0.04f, 0.11f), PUMP_GREY);
        }
        // The air filter on the heads, and the hot outlet pipe down to the tank.
        Rod(s, ENAMEL, new(-0.25f, 0.905f, -0.015f), new(-0.25f, 0.95f, -0.015f), 0.05f, BLACK, m, 16);
        s.Pipe(STEEL, [Vector3.Transform(new Vector3(-0.33f, 0.88f, -0.07f), m), Vector3.Transform(new Vector3(-0.42f, 0.88f, -0.07f), m),
            Vector3.Transform(new Vector3(-0.42f, 0.58f, -0.07f), m)], 0.01f, BRASS, 8);
        // Motor, its shaft to the front pulley.
        Motor(s, new(0.2f, 0.72f, 0.13f), new(0.2f, 0.72f, -0.18f), 0.1f, MOTOR_BLUE, m);
        // Belt guard: a rounded orange shield over the pump's flywheel and the motor's pulley, with vent slots.
        var guardZ = 0.165f;
        s.Box(ENAMEL, At(-0.025f, 0.745f, guardZ) * m, new(0.45f, 0.17f, 0.05f), ORANGE);
        Rod(s, ENAMEL, new(-0.25f, 0.745f, guardZ - 0.025f), new(-0.25f, 0.745f, guardZ + 0.025f), 0.115f, ORANGE, m, 24);
        Rod(s, ENAMEL, new(0.2f, 0.745f, guardZ - 0.025f), new(0.2f, 0.745f, guardZ + 0.025f), 0.085f, ORANGE, m, 24);
        for (var i = 0; i < 5; i++)
        {
            s.Box(ENAMEL, At(-0.12f + i * 0.05f, 0.745f, guardZ + 0.027f) * m, new(0.014f, 0.1f, 0.004f), BLACK);
        }
        // Manifold on the tank's front: pressure switch, regulator, two gauges, the quick coupler and the hose.
        s.Box(STEEL, At(0.12f, 0.5f, 0.2f) * m, new(0.26f, 0.04f, 0.05f), BRASS);
        s.Box(ENAMEL, At(0.3f, 0.52f, 0.19f) * m, new(0.1f, 0.14f, 0.08f), PUMP_GREY);
        s.Ball(ENAMEL, Vector3.Transform(new Vector3(0.3f, 0.6f, 0.19f), m), 0.026f, KNOB_RED);
        Rod(s, STEEL, new(0.22f, 0.52f, 0.2f), new(0.22f, 0.52f, 0.26f), 0.022f, BLACK, m, 12);
        Gauge(s, new(0.03f, 0.58f, 0.24f), 0.045f, 0.6f, m);
        Gauge(s, new(0.14f, 0.58f, 0.24f), 0.04f, -0.5f, m);
        Rod(s, STEEL, new(-0.04f, 0.5f, 0.2f), new(-0.04f, 0.5f, 0.27f), 0.013f, BRASS, m, 10);
        // Safety valve with its pull ring, drain cock under the tank.
        Rod(s, STEEL, new(-0.1f, 0.59f, -0.12f), new(-0.1f, 0.66f, -0.12f), 0.012f, BRASS, m, 10);
        s.Ball(STEEL, Vector3.Transform(new Vector3(-0.1f, 0.675f, -0.12f), m), 0.016f, BRASS);
        Rod(s, STEEL, new(0, 0.11f, 0), new(0, 0.06f, 0), 0.01f, BRASS, m, 8);
        s.Pipe(ENAMEL, [Vector3.Transform(new Vector3(-0.04f, 0.5f, 0.27f), m), Vector3.Transform(new Vector3(-0.3f, 0.32f, 0.32f), m), Vector3.Transform(new Vector3(-0.3f, 0.02f, 0.45f), m), Vector3.Transform(new Vector3(0.2f, 0.02f, 0.5f), m)], 0.012f, Painter.Tint("#D9B13B"), 8);
    }

    /// <summary>A storage rack: orange uprights, blue beams, four shelves of boxes and bins.</summary>
    public static void Shelving(ScanMesh s, Matrix4x4 m, Vector3 size)
    {
        var (w, h, d) = (size.X, size.Y, size.Z);
        for (var i = 0; i < 4; i++)
        {
            var x = (i & 1) == 0 ? -w / 2 : w / 2;
            var z = (i & 2) == 0 ? -d / 2 : d / 2;
            s.Box(ENAMEL, At(x, h / 2, z) * m, new(0.06f, h, 0.06f), ORANGE);
        }
        for (var level = 0; level < 4; level++)
        {
            var y = 0.12f + level * (h - 0.2f) / 3f;
            s.Box(ENAMEL, At(0, y, d / 2) * m, new(w, 0.07f, 0.04f), BEAM_BLUE);
            s.Box(ENAMEL, At(0, y, -d / 2) * m, new(w, 0.07f, 0.04f), BEAM_BLUE);
            s.Box(WOOD, At(0, y + 0.045f, 0) * m, new(w - 0.04f, 0.02f, d - 0.02f), Painter.Tint("#B9A68A"));
            if (level == 3)
            {
                continue;
            }
            var x = -w / 2 + 0.08f;
            var k = 0;
            while (x < w / 2 - 0.3f)
            {
                var bw = 0.22f + 0.2f * Noise.Random(level, k, 41);
                var bh = 0.18f + 0.2f * Noise.Random(level, k, 42);
                var bd = d * (0.6f + 0.3f * Noise.Random(level, k, 43));
                if (Noise.Random(level, k, 44) < 0.7f)
                {
                    s.Box(CARDBOARD, At(x + bw / 2, y + 0.055f + bh / 2, 0) * m, new(bw, bh, bd), WHITE, true, 0.5f, false, 2f);
                }
                else
                {
                    s.Box(ENAMEL, At(x + bw / 2, y + 0.055f + bh * 0.35f, 0.02f) * m, new(bw, bh * 0.7f, bd), Noise.Random(level, k, 45) < 0.5f ? BEAM_BLUE : Painter.Tint("#3F8F4F"));
                }
                x += bw + 0.04f;
                k++;
            }
        }
    }

    /// <summary>A wooden pallet with a stack of cartons, strapped.</summary>
    public static void Pallet(ScanMesh s, Matrix4x4 m)
    {
        var pine = Painter.Tint("#C9B08A");
        for (var i = 0; i < 3; i++)
        {
            s.Box(WOOD, At(-0.55f + i * 0.55f, 0.05f, 0) * m, new(0.1f, 0.1f, 0.8f), pine);
        }
        for (var i = 0; i < 5; i++)
        {
            s.Box(WOOD, At(0, 0.115f, -0.34f + i * 0.17f) * m, new(1.2f, 0.025f, 0.12f), pine);
        }
        var stack = new[] { (-0.3f, -0.18f, 0.55f, 0.4f), (0.3f, -0.18f, 0.55f, 0.4f), (-0.3f, 0.2f, 0.55f, 0.36f), (0.3f, 0.2f, 0.55f, 0.36f) };
        foreach (var (x, z, w, d) in stack)
        {
            s.Box(CARDBOARD, At(x, 0.13f + 0.22f, z) * m, new(w, 0.44f, d), WHITE, true, 0.5f, false, 2f);
        }
        s.Box(CARDBOARD, At(-0.25f, 0.57f + 0.2f, 0) * m, new(0.6f, 0.4f, 0.5f), WHITE, true, 0.5f, false, 2f);
        s.Box(ENAMEL, At(0, 0.355f, 0) * m, new(1.13f, 0.455f, 0.03f), BLACK);
    }

    /// <summary>A round steel waste bin with a lid.</summary>
    public static void WasteBin(ScanMesh s, Matrix4x4 m)
    {
        s.Cylinder(STEEL, m, 0.22f, 0.72f, STEEL_DARK, 20, false, false);
        s.Cylinder(ENAMEL, At(0, 0.72f, 0) * m, 0.235f, 0.05f, DARK, 20);
        s.Cylinder(ENAMEL, At(0, 0.77f, 0) * m, 0.05f, 0.03f, BLACK, 10);
    }

    /// <summary>A shop stool: a round seat on four splayed steel legs with a foot ring.</summary>
    public static void Stool(ScanMesh s, Matrix4x4 m)
    {
        s.Cylinder(ENAMEL, At(0, 0.62f, 0) * m, 0.17f, 0.04f, BLACK, 20);
        for (var i = 0; i < 4; i++)
        {
            var a = i * MathF.Tau / 4 + 0.4f;
            var foot = new Vector3(MathF.Cos(a) * 0.2f, 0, MathF.Sin(a) * 0.2f);
            var top = new Vector3(MathF.Cos(a) * 0.11f, 0.62f, MathF.Sin(a) * 0.11f);
            Rod(s, STEEL, foot, top, 0.012f, STEEL_DARK, m, 8);
        }
        for (var i = 0; i < 4; i++)
        {
            var a0 = i * MathF.Tau / 4 + 0.4f;
            var a1 = a0 + MathF.Tau / 4;
            Rod(s, STEEL, new(MathF.Cos(a0) * 0.17f, 0.22f, MathF.Sin(a0) * 0.17f), new(MathF.Cos(a1) * 0.17f, 0.22f, MathF.Sin(a1) * 0.17f), 0.008f, STEEL_DARK, m, 6);
        }
    }

    /// <summary>A hand truck leaning back on its wheels: two rails, a toe plate, cross bars and handles.</summary>
    public static void HandTruck(ScanMesh s, Matrix4x4 m)
    {
        var lean = Matrix4x4.CreateRotationX(-0.25f) * m;
        foreach (var x in new[] { -0.2f, 0.2f })
        {
            Rod(s, STEEL, new(x, 0.08f, 0), new(x, 1.2f, 0), 0.014f, RED, lean, 8);
            s.Cylinder(ENAMEL, Axis(new(x * 1.25f - 0.03f, 0.12f, -0.1f), new(x * 1.25f + 0.03f, 0.12f, -0.1f), m), 0.12f, 0.06f, BLACK, 16);
        }
        for (var y = 0.4f; y < 1.1f; y += 0.3f)
        {
            Rod(s, STEEL, new(-0.2f, y, 0), new(0.2f, y, 0), 0.01f, RED, lean, 6);
        }
        Rod(s, STEEL, new(-0.22f, 1.2f, 0), new(0.22f, 1.2f, 0), 0.016f, BLACK, lean, 8);
        s.Box(STEEL, At(0, 0.02f, 0.12f) * m, new(0.42f, 0.02f, 0.22f), STEEL_DARK);
    }
}
