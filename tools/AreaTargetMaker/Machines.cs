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
        var side = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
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
        s.Cylinder(ENAMEL, Axis(new(0, 1.42f, -0.34f), new(0, 1.42f, -0.58f), m), 0.11f, 0.24f, DARK, 18);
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
        s.Cylinder(ENAMEL, At(0, 1.85f, 0.3f) * m, 0.12f, 0.26f, DARK, 18);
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

    /// <summary>An air compressor: a horizontal tank on feet, a motor and pump on top, a gauge and a hose.</summary>
    public static void Compressor(ScanMesh s, Matrix4x4 m)
    {
        s.Cylinder(ENAMEL, Axis(new(-0.5f, 0.35f, 0), new(0.5f, 0.35f, 0), m), 0.24f, 1f, RED, 24);
        s.Ball(ENAMEL, Vector3.Transform(new Vector3(-0.5f, 0.35f, 0), m), 0.24f, RED, 20, new Vector3(0.4f, 1, 1));
        s.Ball(ENAMEL, Vector3.Transform(new Vector3(0.5f, 0.35f, 0), m), 0.24f, RED, 20, new Vector3(0.4f, 1, 1));
        foreach (var x in new[] { -0.35f, 0.35f })
        {
            s.Box(ENAMEL, At(x, 0.06f, 0) * m, new(0.08f, 0.12f, 0.4f), BLACK);
        }
        s.Box(ENAMEL, At(0.15f, 0.66f, 0) * m, new(0.36f, 0.1f, 0.3f), DARK);
        s.Cylinder(ENAMEL, Axis(new(0.0f, 0.82f, 0), new(0.32f, 0.82f, 0), m), 0.1f, 0.32f, DARK, 16);
        s.Box(ENAMEL, At(-0.2f, 0.8f, 0) * m, new(0.18f, 0.22f, 0.2f), STEEL_DARK);
        s.Cylinder(STEEL, Axis(new(-0.3f, 0.7f, 0.1f), new(-0.3f, 0.7f, 0.16f), m), 0.05f, 0.06f, STEEL_TINT, 16);
        s.Pipe(ENAMEL, [Vector3.Transform(new Vector3(-0.4f, 0.6f, 0.1f), m), Vector3.Transform(new Vector3(-0.55f, 0.3f, 0.3f), m), Vector3.Transform(new Vector3(-0.3f, 0.02f, 0.45f), m), Vector3.Transform(new Vector3(0.2f, 0.02f, 0.5f), m)], 0.012f, Painter.Tint("#D9B13B"), 8);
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
