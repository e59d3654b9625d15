using System.Numerics;
using Quenlith.Tools.ModelMaker;
using static Quenlith.Tools.ModelMaker.Shapes;

// Builds the characters and props as GLB files into the folder given (assets/models). Every model is about one
// unit tall or wide with its front towards +Z, standing on y = 0; scenes scale them. Parts that move on their own
// (the drill bit, the waving arm, the rotors, the laser) are models of their own with their origin at the pivot.
// The files are committed; run this (scripts/make-models) only to change them.
var folder = args.Length > 0 ? args[0] : Path.Combine("assets", "models");
Directory.CreateDirectory(folder);

var suit = Look.Of("Suit", "#EEF1F4");
var orange = Look.Of("Accent", "#F28C28");
var dark = Look.Of("Dark", "#243447");
var metal = Look.Of("Metal", "#B8C2CC");

// The astronaut and its moving parts are drawn about 150 px tall (a helmet of about 25 px radius): at that size a
// round part of 16 segments is less than half a pixel off a true circle, so they take far fewer rings and segments
// than the shapes' defaults (and a third of the triangles, which the software renderer fills every frame).
const int FIGURE_RINGS = 10;
const int FIGURE_SEGMENTS = 16;
const int FIGURE_CAP_RINGS = 6;

// The astronaut: boots, legs with knee pads, a belt, a torso with a chest panel, a backpack with hoses, a helmet with
// a visor and lamps, the right arm holding a drill that points at the ground (the bit is its own model).
{
    var m = new Model("Astronaut");
    foreach (var sx in new[] { -1f, 1f })
    {
        Blob(m[dark], At(sx * 0.09f, 0.05f, 0.025f), new Vector3(0.075f, 0.05f, 0.11f), 0.3f, FIGURE_RINGS, FIGURE_SEGMENTS);
        Tube(m[suit], Matrix4x4.Identity, Curve([new(sx * 0.09f, 0.11f, 0), new(sx * 0.095f, 0.28f, 0.01f), new(sx * 0.1f, 0.44f, 0)], 3), 0.068f, 14, t => 1f + 0.15f * t, capRings: FIGURE_CAP_RINGS);
        Blob(m[orange], At(sx * 0.093f, 0.28f, 0.07f), new Vector3(0.05f, 0.045f, 0.022f), 0.35f, 8, 12);
    }
    Ring(m[dark], Matrix4x4.CreateScale(1f, 1f, 0.8f) * At(0, 0.46f, 0), 0.145f, 0.03f, 24, 8);
    Blob(m[suit], At(0, 0.62f, 0), new Vector3(0.175f, 0.19f, 0.135f), 0.45f, FIGURE_RINGS, 18);
    Blob(m[dark], At(0, 0.63f, 0.118f), new Vector3(0.085f, 0.065f, 0.025f), 0.3f, 8, 12);
    foreach (var bx in new[] { -0.04f, 0f, 0.04f })
    {
        Blob(m[orange], At(bx, 0.645f, 0.142f), new Vector3(0.013f), 1f, 4, 6);
    }
    Blob(m[metal], At(0, 0.6f, 0.142f), new Vector3(0.05f, 0.008f, 0.006f), 0.5f, 4, 8);
    // Backpack with an orange stripe and two hoses to the helmet.
    Blob(m[suit], At(0, 0.66f, -0.19f), new Vector3(0.16f, 0.18f, 0.075f), 0.3f, FIGURE_RINGS, FIGURE_SEGMENTS);
    Blob(m[orange], At(0, 0.78f, -0.262f), new Vector3(0.11f, 0.022f, 0.012f), 0.4f, 6, 12);
    Blob(m[dark], At(0, 0.58f, -0.262f), new Vector3(0.07f, 0.05f, 0.01f), 0.4f, 6, 12);
    foreach (var sx in new[] { -1f, 1f })
    {
        Tube(m[dark], Matrix4x4.Identity, Curve([new(sx * 0.13f, 0.72f, -0.19f), new(sx * 0.17f, 0.78f, -0.1f), new(sx * 0.12f, 0.8f, 0.0f)], 4), 0.014f, 6, capRings: 4);
    }
    Ring(m[dark], At(0, 0.79f, 0), 0.1f, 0.026f, 20, 8);
    Blob(m[suit], At(0, 0.91f, 0), new Vector3(0.155f), 1f, 12, 22);
    Blob(m[dark], At(0, 0.9f, 0.05f), new Vector3(0.118f, 0.09f, 0.11f), 0.8f, FIGURE_RINGS, 18);
    Blob(m[suit], Rot(0, 0, -25) * At(0.05f, 0.94f, 0.155f), new Vector3(0.026f, 0.01f, 0.006f), 0.6f, 4, 8);
    foreach (var sx in new[] { -1f, 1f })
    {
        Lathe(m[orange], Rot(0, 0, sx * 90) * At(sx * 0.15f, 0.92f, 0), [new(0, 0), new(0.035f, 0), new(0.035f, 0.03f), new(0.025f, 0.04f), new(0, 0.04f)], 12);
    }
    // The right arm (on the viewer's left) reaches to the drill's handle.
    Blob(m[suit], At(-0.2f, 0.73f, 0), new Vector3(0.07f), 1f, FIGURE_RINGS, FIGURE_SEGMENTS);
    Tube(m[suit], Matrix4x4.Identity, Curve([new(-0.2f, 0.72f, 0), new(-0.27f, 0.6f, 0.09f), new(-0.19f, 0.62f, 0.22f)], 4), 0.045f, 12, capRings: FIGURE_CAP_RINGS);
    Ring(m[orange], Rot(70, 0, 0) * At(-0.2f, 0.62f, 0.21f), 0.045f, 0.014f, 14, 8);
    Blob(m[suit], At(-0.17f, 0.62f, 0.25f), new Vector3(0.045f, 0.04f, 0.04f), 0.8f, 8, 12);
    // The drill: an orange body standing upright, a dark grip across its top, a chuck at the bottom.
    Blob(m[orange], At(-0.16f, 0.5f, 0.26f), new Vector3(0.05f, 0.085f, 0.055f), 0.35f, FIGURE_RINGS, FIGURE_SEGMENTS);
    Tube(m[dark], Matrix4x4.Identity, [new(-0.24f, 0.61f, 0.26f), new(-0.08f, 0.61f, 0.26f)], 0.022f, 8, capRings: 4);
    Blob(m[dark], At(-0.16f, 0.5f, 0.31f), new Vector3(0.03f, 0.05f, 0.01f), 0.4f, 6, 10);
    Lathe(m[metal], At(-0.16f, 0.37f, 0.26f), [new(0, 0), new(0.022f, 0), new(0.03f, 0.03f), new(0.038f, 0.05f), new(0, 0.05f)], 12);
    m.Save(folder);
}

// The arm that waves, hanging from its shoulder at the origin; scenes put it at (0.2, 0.73, 0) of the astronaut.
{
    var m = new Model("AstronautArm");
    Blob(m[suit], Matrix4x4.Identity, new Vector3(0.07f), 1f, FIGURE_RINGS, FIGURE_SEGMENTS);
    Tube(m[suit], Matrix4x4.Identity, Curve([new(0, 0, 0), new(0.035f, -0.16f, 0.02f), new(0.045f, -0.3f, 0.05f)], 4), 0.045f, 12, capRings: FIGURE_CAP_RINGS);
    Ring(m[orange], At(0.045f, -0.3f, 0.05f), 0.045f, 0.014f, 14, 8);
    Blob(m[suit], At(0.047f, -0.35f, 0.055f), new Vector3(0.04f, 0.05f, 0.035f), 0.8f, 8, 12);
    m.Save(folder);
}

// The drill bit, from the chuck (the origin) down along -y: fluted, so that it reads as turning when it spins. The
// flutes twist about four turns along it, so the profile keeps its steps; two flutes need only ten segments each.
{
    var m = new Model("AstronautDrillBit");
    var profile = new List<Vector2>();
    for (var i = 0; i <= 24; i++)
    {
        var y = -0.36f + 0.36f * i / 24;
        var t = i / 24f;
        profile.Add(new Vector2(0.02f * MathF.Min(1f, t * 4f), y));
    }
    profile[0] = new Vector2(0, -0.37f);
    Lathe(m[metal], Matrix4x4.Identity, profile, 20, (a, y) => 0.7f + 0.3f * MathF.Sin(2 * a + y * 70f));
    Lathe(m[orange], Matrix4x4.Identity, [new(0, -0.03f), new(0.026f, -0.03f), new(0.026f, 0), new(0, 0)], 12);
    m.Save(folder);
}

var shell = Look.Of("Shell", "#EEF2F4");
var droneDark = Look.Of("Dark", "#22303F");
var coral = Look.Of("Accent", "#F2665A");

// The drone: a rounded shell with a dark canopy, four arms to motors in guard rings, skids, a camera lens in a ring
// under the nose and the laser emitter under the belly. The rotors and the beam are models of their own.
{
    var m = new Model("Drone");
    Blob(m[shell], Matrix4x4.Identity, new Vector3(0.2f, 0.07f, 0.26f), 0.4f);
    Blob(m[droneDark], At(0, 0.05f, 0.02f), new Vector3(0.13f, 0.05f, 0.17f), 0.7f);
    Blob(m[coral], At(0, 0.035f, -0.245f), new Vector3(0.1f, 0.018f, 0.02f), 0.4f);
    foreach (var (sx, sz) in new[] { (1f, 1f), (-1f, 1f), (1f, -1f), (-1f, -1f) })
    {
        var motor = new Vector3(sx * 0.37f, 0.02f, sz * 0.37f);
        Tube(m[droneDark], Matrix4x4.Identity, [new(sx * 0.12f, 0, sz * 0.15f), motor], 0.026f, 14);
        Lathe(m[shell], At(motor.X, -0.04f, motor.Z), [new(0, 0), new(0.04f, 0), new(0.048f, 0.02f), new(0.048f, 0.07f), new(0.03f, 0.09f), new(0, 0.09f)], 24);
        Ring(m[shell], At(motor.X, 0.05f, motor.Z), 0.17f, 0.012f, 48);
        foreach (var a in new[] { 0.25f, 0.75f })
        {
            var dir = Vector3.Normalize(new Vector3(sx, 0, sz));
            var side = new Vector3(-dir.Z, 0, dir.X);
            var rim = motor + (dir * MathF.Cos(a * MathF.PI * 2 - MathF.PI / 2) + side * MathF.Sin(a * MathF.PI * 2 - MathF.PI / 2)) * 0.165f;
            Tube(m[shell], Matrix4x4.Identity, [motor + new Vector3(0, 0.03f, 0), new Vector3(rim.X, 0.05f, rim.Z)], 0.007f, 8);
        }
        Blob(m[coral], At(motor.X, -0.045f, motor.Z), new Vector3(0.018f), 1f, 8, 12);
    }
    foreach (var sx in new[] { -1f, 1f })
    {
        Tube(m[droneDark], Matrix4x4.Identity, Curve([new(sx * 0.11f, -0.05f, 0.15f), new(sx * 0.14f, -0.15f, 0.14f), new(sx * 0.14f, -0.16f, 0.0f), new(sx * 0.14f, -0.15f, -0.14f), new(sx * 0.11f, -0.05f, -0.15f)], 4), 0.011f, 10);
    }
    // The camera: a dark ball in a white ring with a blue-black lens and a glint.
    Blob(m[droneDark], At(0, -0.07f, 0.21f), new Vector3(0.06f), 1f);
    Ring(m[shell], Rot(90, 0, 0) * At(0, -0.07f, 0.262f), 0.036f, 0.008f, 28);
    Blob(m[coral], At(0, -0.07f, 0.266f), new Vector3(0.02f, 0.02f, 0.006f), 1f, 10, 16);
    Blob(m[shell], At(0.012f, -0.058f, 0.271f), new Vector3(0.006f, 0.004f, 0.002f), 1f, 6, 8);
    // The laser emitter: a short barrel pointing down with a coral tip.
    Lathe(m[droneDark], At(0, -0.13f, 0.04f), [new(0, 0), new(0.022f, 0), new(0.026f, 0.05f), new(0.03f, 0.07f), new(0, 0.07f)], 20);
    Blob(m[coral], At(0, -0.132f, 0.04f), new Vector3(0.016f, 0.008f, 0.016f), 1f, 8, 12);
    m.Save(folder);
}

// A rotor: a hub with two pitched blades and coral tips, about the origin in the xz plane.
{
    var m = new Model("DroneRotor");
    Lathe(m[droneDark], Matrix4x4.Identity, [new(0, 0), new(0.022f, 0), new(0.022f, 0.02f), new(0.012f, 0.03f), new(0, 0.03f)], 16);
    foreach (var sx in new[] { -1f, 1f })
    {
        Blob(m[droneDark], Rot(sx * 8, 0, 0) * At(sx * 0.08f, 0.012f, 0), new Vector3(0.075f, 0.005f, 0.02f), 0.45f, 8, 20);
        Blob(m[coral], Rot(sx * 8, 0, 0) * At(sx * 0.145f, 0.012f, 0), new Vector3(0.012f, 0.0055f, 0.017f), 0.6f, 6, 12);
    }
    m.Save(folder);
}

// The laser beam: a translucent cone one unit long from the origin down -y; the scene shows it while scanning.
{
    var m = new Model("DroneLaser");
    var beam = Look.Of("Laser", "#FF4D5E", 0.45f);
    Lathe(m[beam], Matrix4x4.Identity, [new(0.28f, -1f), new(0.004f, 0f)], 32, floor: 1f);
    m.Save(folder);
}

var tank = Look.Of("Tank", "#F4F7F9");
var tankDark = Look.Of("Dark", "#243447");
var teal = Look.Of("Accent", "#2A9D8F");

// The oxygen tank: a turned cylinder with a teal band, a dark foot, a valve with a hand wheel and a gauge, a hose,
// and a detail panel on the front with a screen showing levels.
{
    var m = new Model("OxygenTank");
    Lathe(m[tank], Matrix4x4.Identity, [new(0, 0.02f), new(0.17f, 0.02f), new(0.195f, 0.05f), new(0.2f, 0.1f), new(0.2f, 0.6f), new(0.19f, 0.67f), new(0.15f, 0.73f), new(0.09f, 0.765f), new(0.05f, 0.78f), new(0, 0.78f)], 40);
    Lathe(m[teal], Matrix4x4.Identity, [new(0, 0.6f), new(0.203f, 0.6f), new(0.203f, 0.64f), new(0, 0.64f)], 40);
    Lathe(m[tankDark], Matrix4x4.Identity, [new(0, 0.003f), new(0.185f, 0.003f), new(0.19f, 0.04f), new(0.175f, 0.06f), new(0, 0.06f)], 40);
    Lathe(m[tankDark], Matrix4x4.Identity, [new(0, 0.77f), new(0.045f, 0.77f), new(0.045f, 0.85f), new(0.06f, 0.86f), new(0.06f, 0.9f), new(0.03f, 0.92f), new(0, 0.92f)], 24);
    Ring(m[teal], At(0, 0.95f, 0), 0.055f, 0.011f, 32);
    Lathe(m[tankDark], At(0, 0.9f, 0), [new(0, 0), new(0.012f, 0), new(0.012f, 0.05f), new(0, 0.05f)], 12);
    foreach (var a in new[] { 0f, 90f })
    {
        Tube(m[teal], Rot(0, a, 0) * At(0, 0.95f, 0), [new(-0.05f, 0, 0), new(0.05f, 0, 0)], 0.006f, 8);
    }
    // The gauge on the valve's front.
    Lathe(m[tankDark], Rot(90, 0, 0) * At(0, 0.875f, 0.05f), [new(0, 0), new(0.032f, 0), new(0.032f, 0.02f), new(0.026f, 0.024f), new(0, 0.024f)], 24);
    Blob(m[tank], At(0, 0.875f, 0.074f), new Vector3(0.024f, 0.024f, 0.003f), 1f, 8, 20);
    Blob(m[teal], Rot(0, 0, 35) * At(0.004f, 0.88f, 0.078f), new Vector3(0.003f, 0.016f, 0.002f), 0.5f, 4, 8);
    Tube(m[tankDark], Matrix4x4.Identity, Curve([new(0.055f, 0.88f, 0), new(0.13f, 0.9f, 0), new(0.21f, 0.8f, 0.02f), new(0.23f, 0.55f, 0.05f)]), 0.014f, 10);
    // The detail panel: a dark plate bent round the front, a teal screen with level bars, three buttons.
    Blob(m[tankDark], At(0, 0.38f, 0.185f), new Vector3(0.12f, 0.14f, 0.035f), 0.25f);
    Blob(m[teal], At(0, 0.41f, 0.215f), new Vector3(0.09f, 0.075f, 0.01f), 0.2f, 10, 20);
    for (var i = 0; i < 4; i++)
    {
        var h = 0.02f + 0.012f * ((i * 5 + 2) % 4);
        Blob(m[tank], At(-0.054f + i * 0.036f, 0.36f + h, 0.226f), new Vector3(0.011f, h, 0.003f), 0.3f, 6, 10);
    }
    foreach (var bx in new[] { -0.05f, 0f, 0.05f })
    {
        Blob(m[bx == 0 ? teal : tank], At(bx, 0.285f, 0.218f), new Vector3(0.016f, 0.012f, 0.008f), 0.6f, 8, 12);
    }
    m.Save(folder);
}

var ground = Look.Of("Ground", "#C8B49C");
var rock = Look.Of("Rock", "#4A3B35");
var glow = Look.Of("Glow", "#FF9A45");

// The fissure: a patch of ground broken open along a jagged line, with raised lips, dark walls, a glowing floor and
// broken rocks beside it. About one unit long along x, at ground level (y = 0); the scene adds the steam.
{
    var m = new Model("Fissure");
    Blob(m[ground], At(0, -0.01f, 0), new Vector3(0.58f, 0.025f, 0.36f), 0.7f, 24, 48, p => 0.012f * Noise(p * 9f, 3));
    const int N = 40;
    var walls = m[rock];
    var floor = m[glow];
    var lips = m[ground];
    for (var side = -1; side <= 1; side += 2)
    {
        int wf = walls.Positions.Count, ff = floor.Positions.Count, lf = lips.Positions.Count;
        for (var i = 0; i <= N; i++)
        {
            var t = i / (float)N;
            var x = -0.46f + 0.92f * t;
            var zig = 0.035f * Noise(new Vector3(x * 14f, 0, 0), 7) + 0.012f * MathF.Sin(x * 60f);
            var w = 0.01f + 0.075f * MathF.Pow(MathF.Max(0f, MathF.Sin(MathF.PI * t)), 1.3f) * (0.8f + 0.4f * Noise(new Vector3(x * 20f, 1, 0), 9));
            var zEdge = zig + side * w;
            var top = new Vector3(x, 0.035f + 0.012f * Noise(new Vector3(x * 25f, side, 2), 4) * MathF.Sin(MathF.PI * t), zEdge);
            var bottom = new Vector3(x, 0.018f, zig + side * w * 0.45f);
            var outer = new Vector3(x, 0.012f, zig + side * (w + 0.06f));
            var wn = new Vector3(0, 0.3f, -side);
            walls.Add(top, wn, 0.85f);
            walls.Add(bottom, wn, 0.45f);
            floor.Add(bottom + new Vector3(0, 0.001f, 0), new Vector3(0, 1, 0), 1f);
            floor.Add(new Vector3(x, 0.019f, zig), new Vector3(0, 1, 0), 1f);
            var ln = new Vector3(0, 1f, side * 0.6f);
            lips.Add(top, ln, Sky(ln));
            lips.Add(outer, ln, Sky(ln));
        }
        walls.Grid(wf, N + 1, 2, flip: side < 0);
        floor.Grid(ff, N + 1, 2, flip: side > 0);
        lips.Grid(lf, N + 1, 2, flip: side > 0);
    }
    var rng = new Random(11);
    for (var i = 0; i < 9; i++)
    {
        var x = -0.45f + 0.9f * (float)rng.NextDouble();
        var z = (rng.Next(2) * 2 - 1) * (0.1f + 0.18f * (float)rng.NextDouble());
        var size = 0.018f + 0.03f * (float)rng.NextDouble();
        Blob(m[i % 3 == 0 ? rock : ground], Rot(0, rng.Next(360), rng.Next(40)) * At(x, 0.012f + size * 0.4f, z), new Vector3(size * 1.3f, size * 0.8f, size), 0.7f, 10, 16, p => size * 0.25f * Noise(p * 60f, i));
    }
    m.Save(folder);
}

// The rock pile that the drill throws up: broken rocks of two shades heaped about the origin, half a unit across.
// One white material with the shades in the vertex colours, so that a fade through the material's colour takes the
// whole pile.
{
    var m = new Model("RockPile");
    var stone = Look.Of("Rock", "#FFFFFF");
    var light = new Vector4(0.64f, 0.58f, 0.51f, 1f);
    var deep = new Vector4(0.46f, 0.40f, 0.34f, 1f);
    var rng = new Random(5);
    (Vector3 at, float size)[] rocks =
    [
        (new(0, 0.07f, 0), 0.12f), (new(0.15f, 0.05f, 0.06f), 0.09f), (new(-0.14f, 0.05f, 0.05f), 0.085f),
        (new(0.05f, 0.045f, -0.14f), 0.08f), (new(-0.08f, 0.04f, -0.12f), 0.07f), (new(0.02f, 0.16f, 0.02f), 0.075f),
        (new(0.1f, 0.12f, -0.05f), 0.06f), (new(-0.07f, 0.13f, 0.04f), 0.06f), (new(0.2f, 0.03f, -0.08f), 0.045f),
        (new(-0.2f, 0.03f, -0.04f), 0.045f), (new(0.06f, 0.03f, 0.17f), 0.04f),
    ];
    var k = 0;
    var s = m[stone];
    foreach (var (at, size) in rocks)
    {
        var first = s.Positions.Count;
        Blob(s, Rot(rng.Next(30), rng.Next(360), rng.Next(30)) * Matrix4x4.CreateTranslation(at), new Vector3(size * 1.2f, size * 0.75f, size), 0.6f, 12, 20, p => size * 0.28f * Noise(p * (14f / size) * 0.1f, k + 1));
        var tone = k % 3 == 1 ? deep : light;
        for (var i = first; i < s.Colors.Count; i++)
        {
            s.Colors[i] *= tone;
            s.Colors[i] = s.Colors[i] with { W = 1f };
        }
        k++;
    }
    m.Save(folder);
}

// A soft contact shadow: a black disc one unit across whose vertex alpha falls off from the middle; it lies under
// characters so that they sit on what they stand on.
{
    var m = new Model("ContactShadow");
    var shadow = Look.Of("Shadow", "#000000", 1f, blend: true);
    var profile = new List<Vector2>();
    // From the middle outwards: the lathe faces a flat profile that way up, so the disc is seen from above.
    for (var i = 0; i <= 12; i++)
    {
        profile.Add(new Vector2(0.5f * i / 12f, 0.004f));
    }
    var s = m[shadow];
    var first = s.Positions.Count;
    Lathe(s, Matrix4x4.Identity, profile, 40, floor: 1f);
    for (var i = first; i < s.Positions.Count; i++)
    {
        var r = new Vector2(s.Positions[i].X, s.Positions[i].Z).Length() / 0.5f;
        s.Colors[i] = new Vector4(1, 1, 1, 0.5f * MathF.Pow(1 - r, 1.6f));
    }
    m.Save(folder);
}
// The ground-plane scene's chair, its shadow and its move and turn marks.
ChairModels.SaveAll(folder);
// The model target rooms' toy rover and printed lander.
TargetModels.SaveAll(folder);
Console.WriteLine($"Models written to {Path.GetFullPath(folder)}");
