using System.Numerics;
using Kestrine;
using Orvexa;
using static Quenlith.Tools.AreaTargetMaker.Look;

namespace Quenlith.Tools.AreaTargetMaker;

/// <summary>
/// The sample area target: a machine workshop of 12 × 9 m, 3.4 m high, as a scan of it would come out. The target's
/// frame has its origin in the middle of the floor, +Z towards the back wall (the entrance is in the front wall at
/// z = −4.5). Machines stand along the walls, a workbench in the middle; green walkways with white edges run from
/// the door round the bench, yellow lines mark the machines' zones.
/// </summary>
public static class Workshop
{
    public const string NAME = "Workshop";
    const float HALF_X = 6f;
    const float HALF_Z = 4.5f;
    const float HEIGHT = 3.4f;
    const float FLOOR_PIXELS_PER_METRE = 100f;

    /// <summary>A thing on the floor: its anchor (name, kind, footprint middle, yaw, box, where one stands to use it) and how to build it.</summary>
    sealed record Thing(string Name, string Kind, Vector3 Position, float Yaw, Vector3 Size, Vector3? Approach, Action<ScanMesh, Matrix4x4> Build)
    {
        public Matrix4x4 Placement => Matrix4x4.CreateFromQuaternion(MathK.Euler(0, Yaw, 0)) * Matrix4x4.CreateTranslation(Position);

        /// <summary>How far a point is from the thing's box (0 on or in it).</summary>
        public float DistanceTo(Vector3 p)
        {
            var local = Vector3.Transform(p - Position, Quaternion.Inverse(MathK.Euler(0, Yaw, 0)));
            var half = Size / 2f;
            var centre = new Vector3(0, half.Y, 0);
            var q = Vector3.Max(Vector3.Abs(local - centre) - half, Vector3.Zero);
            return q.Length();
        }

        public Vector2[] Footprint(float grow = 0f)
        {
            var turn = MathK.Euler(0, Yaw, 0);
            var h = new Vector2(Size.X, Size.Z) / 2f + new Vector2(grow);
            Vector2[] local = [new(-h.X, -h.Y), new(h.X, -h.Y), new(h.X, h.Y), new(-h.X, h.Y)];
            return local.Select(p =>
            {
                var w = Vector3.Transform(new Vector3(p.X, 0, p.Y), turn);
                return new Vector2(Position.X + w.X, Position.Z + w.Z);
            }).ToArray();
        }
    }

    static readonly Thing[] sThings =
    [
        new("Lathe", "machine", new(-3.3f, 0, 3.65f), 180, new(2.4f, 1.9f, 0.8f), new(-3.3f, 0, 2.5f), Machines.Lathe),
        new("Milling Machine", "machine", new(3.2f, 0, 3.55f), 180, new(1.45f, 2.05f, 1.2f), new(3.2f, 0, 2.35f), Machines.MillingMachine),
        new("Drill Press", "machine", new(-5.45f, 0, 0.5f), 90, new(0.5f, 1.75f, 0.75f), new(-4.3f, 0, 0.5f), Machines.DrillPress),
        new("Band Saw", "machine", new(5.45f, 0, 0.8f), -90, new(0.8f, 1.85f, 0.6f), new(4.3f, 0, 0.8f), Machines.BandSaw),
        new("Workbench", "bench", new(0, 0, 0.4f), 0, new(2.4f, 0.9f, 1.0f), new(0, 0, -0.95f), (s, m) => Machines.Workbench(s, m, new(2.4f, 0.9f, 1.0f), true)),
        new("Wall Bench", "bench", new(0, 0, 4.05f), 180, new(2.0f, 0.9f, 0.7f), new(0, 0, 3.1f), (s, m) => Machines.Workbench(s, m, new(2.0f, 0.9f, 0.7f), false)),
        new("Tool Cabinet", "cabinet", new(-5.5f, 0, 2.0f), 90, new(0.72f, 1.04f, 0.52f), new(-4.3f, 0, 2.0f), Machines.ToolCabinet),
        new("Compressor", "machine", new(5.45f, 0, -2.8f), -90, new(1.2f, 0.95f, 0.6f), new(4.3f, 0, -2.8f), Machines.Compressor),
        new("Storage Rack", "storage", new(-5.5f, 0, -2.6f), 90, new(2.0f, 2.0f, 0.55f), new(-4.3f, 0, -2.6f), (s, m) => Machines.Shelving(s, m, new(2.0f, 2.0f, 0.55f))),
        new("Pallet", "storage", new(3.3f, 0, -3.65f), 0, new(1.2f, 1.0f, 0.8f), new(3.3f, 0, -2.6f), Machines.Pallet),
        new("Waste Bin", "bin", new(-1.75f, 0, -4.15f), 0, new(0.5f, 0.8f, 0.5f), null, Machines.WasteBin),
        new("Stool", "seat", new(1.65f, 0, 0.15f), 20, new(0.4f, 0.65f, 0.4f), null, Machines.Stool),
        new("Hand Truck", "cart", new(-2.3f, 0, -4.05f), 10, new(0.55f, 1.25f, 0.45f), null, Machines.HandTruck),
    ];

    // Walkways: the aisle from the door, two cross aisles and two side aisles round the bench (x min, z min, x max, z max).
    static readonly Vector4[] sWalkways =
    [
        new(-0.75f, -4.5f, 0.75f, -0.55f),
        new(-4.7f, -1.35f, 4.7f, -0.55f),
        new(-4.7f, 1.55f, 4.7f, 2.35f),
        new(-4.7f, -1.35f, -3.9f, 2.35f),
        new(3.9f, -1.35f, 4.7f, 2.35f),
    ];

    // Ceiling lamps (long fluorescent fittings) and the windows high up in the right wall.
    static readonly Vector3[] sLamps = [new(-3.5f, 3.3f, -2.2f), new(0, 3.3f, -2.2f), new(3.5f, 3.3f, -2.2f), new(-3.5f, 3.3f, 1.9f), new(0, 3.3f, 1.9f), new(3.5f, 3.3f, 1.9f)];
    static readonly Vector3 sWindowLight = Vector3.Normalize(new Vector3(-1f, -0.45f, 0.15f));

    /// <summary>A box that stops the lamps' light, by how much (a drill press's frame lets most through, a cabinet none).</summary>
    readonly record struct Caster(Vector3 Centre, Vector3 Half, Quaternion Rotation, float Opacity)
    {
        /// <summary>Whether a point is on or in the box (a part of the thing itself, which its own box must not darken).</summary>
        public bool Holds(Vector3 p)
        {
            var o = Vector3.Abs(Vector3.Transform(p - Centre, Quaternion.Conjugate(Rotation)));
            return o.X <= Half.X + 0.05f && o.Y <= Half.Y + 0.05f && o.Z <= Half.Z + 0.05f;
        }

        /// <summary>Whether the segment from a to b passes through the box (slab test in the box's own axes).</summary>
        public bool Blocks(Vector3 a, Vector3 b)
        {
            var inverse = Quaternion.Conjugate(Rotation);
            var o = Vector3.Transform(a - Centre, inverse);
            var d = Vector3.Transform(b - a, inverse);
            float near = 0f, far = 1f;
            for (var axis = 0; axis < 3; axis++)
            {
                var (oa, da, h) = (o[axis], d[axis], Half[axis]);
                if (MathF.Abs(da) < 1e-9f)
                {
                    if (oa < -h || oa > h)
                    {
                        return false;
                    }
                    continue;
                }
                var t1 = (-h - oa) / da;
                var t2 = (h - oa) / da;
                near = MathF.Max(near, MathF.Min(t1, t2));
                far = MathF.Min(far, MathF.Max(t1, t2));
                if (near > far)
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>What casts the lamps' shadows: each thing's box, benches by their top and shelf, open frames faintly.</summary>
    static readonly Caster[] sCasters = sThings.SelectMany(t =>
    {
        var turn = MathK.Euler(0, t.Yaw, 0);
        Caster At(float y0, float y1, float opacity, float shrink = 1f) =>
            new(t.Position + new Vector3(0, (y0 + y1) / 2f, 0), new Vector3(t.Size.X * shrink, y1 - y0, t.Size.Z * shrink) / 2f, turn, opacity);
        return t.Kind switch
        {
            "bench" => new[] { At(t.Size.Y - 0.06f, t.Size.Y, 0.9f), At(0.16f, 0.2f, 0.7f, 0.95f) },
            "seat" or "cart" => [At(0, t.Size.Y, 0.3f, 0.8f)],
            _ when t.Name == "Drill Press" => [At(0, t.Size.Y, 0.45f, 0.7f)],
            _ when t.Name == "Milling Machine" => [At(0, 0.85f, 0.85f, 0.75f), At(0.85f, t.Size.Y, 0.8f, 0.85f)],
            _ => [At(0, t.Size.Y, 0.85f, 0.92f)],
        };
    }).ToArray();

    /// <summary>How much of a lamp reaches a point: three points along each fitting, each stopped by what stands between.</summary>
    static float LampSeen(Vector3 p, Vector3 lamp, bool onFloor = false)
    {
        var seen = 0f;
        for (var k = -1; k <= 1; k++)
        {
            var from = lamp + new Vector3(k * 0.6f, 0, 0);
            var through = 1f;
            foreach (var c in sCasters)
            {
                if ((onFloor || !c.Holds(p)) && c.Blocks(p, from))
                {
                    through *= 1f - c.Opacity;
                }
            }
            seen += through / 3f;
        }
        return seen;
    }

    static bool OnWalkway(Vector2 p)
    {
        foreach (var w in sWalkways)
        {
            if (p.X >= w.X && p.X <= w.Z && p.Y >= w.Y && p.Y <= w.W)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The light of the place at a surface point: a ceiling-and-floor ambient, the lamps falling off with distance, daylight from the windows, darker in corners and under things.</summary>
    static float Light(Vector3 p, Vector3 n)
    {
        var light = 0.36f + 0.08f * n.Y;
        foreach (var lamp in sLamps)
        {
            var d = lamp - p;
            var dist = d.Length();
            var facing = MathF.Max(0, Vector3.Dot(n, d / dist));
            if (facing > 0)
            {
                // The floor's own shadows are painted into its picture, finer than its vertices could hold.
                var seen = n.Y > 0.7f && p.Y < 0.02f ? 1f : LampSeen(p + n * 0.03f, lamp);
                light += 0.4f * facing / (1f + 0.1f * dist * dist) * seen;
            }
        }
        light += 0.22f * MathF.Max(0, Vector3.Dot(n, -sWindowLight)) * Math.Clamp((p.X + HALF_X) / (2 * HALF_X) + 0.3f, 0f, 1f);
        // Darker near the floor and into the room's corners, as light reaches them less.
        if (MathF.Abs(n.Y) < 0.7f)
        {
            light *= 0.62f + 0.38f * SmoothStep(0f, 0.7f, p.Y);
            // Grime and wear on walls and machines: darker blotches where hands, carts and dust leave them, and on
            // the walls faint streaks run down from the pipes.
            light *= 0.9f + 0.1f * Noise.Value(p * 2.2f, 77);
            if (MathF.Abs(n.Y) < 0.3f && MathF.Min(HALF_X - MathF.Abs(p.X), HALF_Z - MathF.Abs(p.Z)) < 0.05f)
            {
                light *= 0.95f + 0.05f * Noise.Value(new Vector3(p.X * 3.5f, p.Y * 0.35f, p.Z * 3.5f), 78);
            }
        }
        if (n.Y < -0.5f && p.Y < 3f)
        {
            light *= 0.62f;
        }
        // What stands near a surface takes light from it: the wall behind a machine, the side of its neighbour.
        if (!(n.Y > 0.7f && p.Y < 0.02f))
        {
            foreach (var thing in sThings)
            {
                var d = thing.DistanceTo(p);
                if (d > 0.03f)
                {
                    light *= 1f - 0.38f * MathF.Exp(-d / 0.28f) * Math.Clamp(thing.Size.Y / 1.2f, 0.4f, 1f);
                }
            }
        }
        var corner = MathF.Min(HALF_X - MathF.Abs(p.X), HALF_Z - MathF.Abs(p.Z));
        light *= 0.85f + 0.15f * SmoothStep(0f, 1.2f, corner);
        return light;
    }

    static float SmoothStep(float a, float b, float x)
    {
        var t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>The floor, 1 cm a pixel: sealed concrete with saw cuts and stains, painted walkways, zone lines, hatching, and the soft shadows under everything that stands on it.</summary>
    static Painter Floor()
    {
        var p = new Painter((int)(2 * HALF_X * FLOOR_PIXELS_PER_METRE), (int)(2 * HALF_Z * FLOOR_PIXELS_PER_METRE)) { Scale = FLOOR_PIXELS_PER_METRE, Origin = new(-HALF_X, -HALF_Z) };
        var concrete = Painter.Hex("#9C9A93");
        var green = Painter.Hex("#4C8A59");
        var white = Painter.Hex("#E9E8E1");
        p.Fill(q =>
        {
            var tone = 1f + 0.07f * Noise.Fbm(q.X * 0.6f, q.Y * 0.6f, 4, 1) + 0.04f * Noise.Fbm(q.X * 4f, q.Y * 4f, 3, 2);
            var speck = Noise.Value(q.X * 140f, q.Y * 140f, 3);
            var aggregate = speck > 0.55f ? 0.88f : speck < -0.6f ? 1.06f : 1f;
            var c = concrete * tone * aggregate;
            // Saw cuts every 3 m.
            var jx = MathF.Abs(q.X / 3f - MathF.Round(q.X / 3f)) * 3f;
            var jz = MathF.Abs((q.Y - 1.5f) / 3f - MathF.Round((q.Y - 1.5f) / 3f)) * 3f;
            if (MathF.Min(jx, jz) < 0.005f)
            {
                c *= 0.7f;
            }
            if (OnWalkway(q))
            {
                var edge = false;
                foreach (var d in new[] { new Vector2(0.05f, 0), new Vector2(-0.05f, 0), new Vector2(0, 0.05f), new Vector2(0, -0.05f) })
                {
                    var o = q + d;
                    edge |= !OnWalkway(o) && MathF.Abs(o.X) < HALF_X && MathF.Abs(o.Y) < HALF_Z;
                }
                var paint = edge ? white : green * (0.97f + 0.03f * Noise.Value(q.X * 30f, q.Y * 30f, 4));
                c = Vector3.Lerp(c, paint, Painter.Worn(q, 0.35f, 5));
            }
            return c;
        });
        // Chevrons up the aisle from the door.
        for (var z = -3.9f; z < -1.2f; z += 1.1f)
        {
            p.Stroke(white, new(-0.35f, z), new(0, z + 0.3f), 0.09f, 0.4f, 7);
            p.Stroke(white, new(0.35f, z), new(0, z + 0.3f), 0.09f, 0.4f, 8);
        }
        var yellow = Painter.Hex("#E3B532");
        var seed = 20;
        foreach (var thing in sThings)
        {
            if (thing.Kind is "machine" or "storage")
            {
                p.Outline(yellow, thing.Footprint(0.35f), 0.07f, 0.3f, seed++);
            }
        }
        // Keep-clear hatching in front of the electrical panel.
        var black = Painter.Hex("#23262A");
        Vector2 hatchMin = new(5.15f, -1.95f), hatchMax = new(5.95f, -0.55f);
        p.Paint(yellow, q => q.X > hatchMin.X && q.X < hatchMax.X && q.Y > hatchMin.Y && q.Y < hatchMax.Y ? Painter.Worn(q, 0.3f, 30) : 0, hatchMin, hatchMax);
        p.Paint(black, q => q.X > hatchMin.X + 0.05f && q.X < hatchMax.X - 0.05f && q.Y > hatchMin.Y + 0.05f && q.Y < hatchMax.Y - 0.05f
            && ((q.X + q.Y) / 0.2f % 1f + 1f) % 1f < 0.5f ? Painter.Worn(q, 0.3f, 31) : 0, hatchMin, hatchMax);
        // Oil and coolant stains by the machines, tyre marks of a pallet truck in the aisle.
        foreach (var (centre, radius) in new[] { (new Vector2(-3.0f, 3.0f), 0.35f), (new Vector2(-3.8f, 3.1f), 0.2f), (new Vector2(3.3f, 2.8f), 0.4f), (new Vector2(5.2f, -2.4f), 0.3f), (new Vector2(0.6f, -0.2f), 0.25f) })
        {
            p.Multiply(q =>
            {
                var d = Vector2.Distance(q, centre) / radius + 0.35f * Noise.Fbm(q.X * 5f, q.Y * 5f, 3, 50);
                return d < 1f ? 0.78f + 0.22f * d * d : 1f;
            });
        }
        p.Multiply(q =>
        {
            var track = MathF.Min(MathF.Abs(q.X - 0.25f - 0.15f * MathF.Sin(q.Y * 0.8f)), MathF.Abs(q.X + 0.25f - 0.15f * MathF.Sin(q.Y * 0.8f)));
            return track < 0.025f && q.Y < 1.5f ? 0.93f + 0.07f * Noise.Value(q.X * 20, q.Y * 20, 60) : 1f;
        });
        // The lamps' soft shadows: the floor's light with what stands in the way, against its light without.
        p.Multiply(q =>
        {
            var point = new Vector3(q.X, 0.005f, q.Y);
            float lit = 0.45f, open = 0.45f;
            foreach (var lamp in sLamps)
            {
                var d = lamp - point;
                var k = d.Y / d.Length() / (1f + 0.1f * d.LengthSquared());
                open += k;
                lit += k * LampSeen(point, lamp, true);
            }
            return lit / open;
        });
        // Soft shadows round and under what stands on the floor, and along the walls.
        var footprints = sThings.Select(t => t.Footprint()).ToArray();
        p.Multiply(q =>
        {
            var shade = 1f;
            foreach (var f in footprints)
            {
                var d = Distance(q, f);
                shade *= d <= 0 ? 0.66f : 1f - 0.34f * MathF.Exp(-d / 0.12f);
            }
            var wall = MathF.Min(HALF_X - MathF.Abs(q.X), HALF_Z - MathF.Abs(q.Y));
            return shade * (0.75f + 0.25f * SmoothStep(0f, 0.35f, wall));
        });
        return p;
    }

    /// <summary>Distance from a point to a convex polygon (negative inside).</summary>
    static float Distance(Vector2 q, Vector2[] polygon)
    {
        if (Textures.Inside(q, polygon))
        {
            return -1f;
        }
        var best = float.MaxValue;
        for (var i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Length];
            var ab = b - a;
            var t = Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(q, a + ab * t));
        }
        return best;
    }

    /// <summary>The room's shell: floor, walls in two colours with a skirting, the roller door, windows, ceiling and lamps.</summary>
    static void Shell(ScanMesh s)
    {
        var lower = Painter.Tint("#8C9889");
        var upper = Painter.Tint("#E4E0D5");
        var skirting = Painter.Tint("#43474B");
        s.Quad(FLOOR, new(-HALF_X, 0, -HALF_Z), new(2 * HALF_X, 0, 0), new(0, 0, 2 * HALF_Z), MathK.AxisY, WHITE, 0.5f,
            uvOf: q => new Vector2((q.X + HALF_X) / (2 * HALF_X), (q.Z + HALF_Z) / (2 * HALF_Z)));
        // Walls as seen from inside: each in a lower band up to 1.2 m and an upper one; the front wall round the door.
        void Wall(Vector3 from, Vector3 along, Vector3 inward)
        {
            // The skirting is a band of the wall itself: a board standing off it would flicker against it far away.
            s.Quad(WALL, from, along, new(0, 0.1f, 0), inward, skirting, 0.5f, 0.5f);
            s.Quad(WALL, from + new Vector3(0, 0.1f, 0), along, new(0, 1.1f, 0), inward, lower, 0.25f, 0.5f);
            s.Quad(WALL, from + new Vector3(0, 1.2f, 0), along, new(0, HEIGHT - 1.2f, 0), inward, upper, 0.3f, 0.5f);
        }
        Wall(new(-HALF_X, 0, HALF_Z), new(2 * HALF_X, 0, 0), -Vector3.UnitZ);
        Wall(new(-HALF_X, 0, -HALF_Z), new(0, 0, 2 * HALF_Z), Vector3.UnitX);
        Wall(new(HALF_X, 0, -HALF_Z), new(0, 0, 2 * HALF_Z), -Vector3.UnitX);
        Wall(new(-HALF_X, 0, -HALF_Z), new(HALF_X - 1.3f, 0, 0), Vector3.UnitZ);
        Wall(new(1.3f, 0, -HALF_Z), new(HALF_X - 1.3f, 0, 0), Vector3.UnitZ);
        s.Quad(WALL, new(-1.3f, 2.9f, -HALF_Z), new(2.6f, 0, 0), new(0, HEIGHT - 2.9f, 0), Vector3.UnitZ, upper, 0.5f, 0.5f);
        // The roller door: slats of ribbed steel in a frame.
        var doorTint = Painter.Tint("#A7AEB3");
        s.Quad(STEEL, new(-1.3f, 0, -HALF_Z + 0.02f), new(2.6f, 0, 0), new(0, 2.9f, 0), Vector3.UnitZ, doorTint, 0.5f);
        for (var y = 0.1f; y < 2.85f; y += 0.12f)
        {
            s.Box(STEEL, Matrix4x4.CreateTranslation(0, y, -HALF_Z + 0.03f), new(2.58f, 0.02f, 0.015f), STEEL_DARK);
        }
        foreach (var x in new[] { -1.35f, 1.35f })
        {
            s.Box(ENAMEL, Matrix4x4.CreateTranslation(x, 1.5f, -HALF_Z + 0.05f), new(0.1f, 3.0f, 0.1f), Painter.Tint("#D9B13B"));
        }
        s.Box(ENAMEL, Matrix4x4.CreateTranslation(0, 3.05f, -HALF_Z + 0.12f), new(2.9f, 0.3f, 0.24f), DARK);
        // Windows high in the right wall: bright panes in dark frames.
        for (var z = -3.3f; z < 3.5f; z += 1.6f)
        {
            s.Quad(ENAMEL, new(HALF_X - 0.02f, 2.2f, z), new(0, 0, 1.2f), new(0, 0.8f, 0), -Vector3.UnitX, new Kestrine.Color(3f, 3.1f, 3.3f, 1f), 1f);
            s.Box(ENAMEL, Matrix4x4.CreateTranslation(HALF_X - 0.04f, 2.6f, z + 0.6f), new(0.04f, 0.82f, 0.04f), DARK);
            s.Box(ENAMEL, Matrix4x4.CreateTranslation(HALF_X - 0.04f, 2.18f, z + 0.6f), new(0.06f, 0.04f, 1.24f), DARK);
            s.Box(ENAMEL, Matrix4x4.CreateTranslation(HALF_X - 0.04f, 3.02f, z + 0.6f), new(0.06f, 0.04f, 1.24f), DARK);
        }
        s.Quad(CEILING, new(-HALF_X, HEIGHT, -HALF_Z), new(2 * HALF_X, 0, 0), new(0, 0, 2 * HALF_Z), -MathK.AxisY, Painter.Tint("#D2D2CD"), 1f, 1f / 1.2f);
        foreach (var lamp in sLamps)
        {
            s.Box(ENAMEL, Matrix4x4.CreateTranslation(lamp + new Vector3(0, 0.05f, 0)), new(1.5f, 0.06f, 0.3f), STEEL_TINT);
            s.Quad(ENAMEL, lamp + new Vector3(-0.7f, 0.015f, -0.1f), new(1.4f, 0, 0), new(0, 0, 0.2f), -MathK.AxisY, new Kestrine.Color(4f, 4f, 3.8f, 1f), 2f);
        }
    }

    /// <summary>Pipes along the walls on brackets, with drops to the machines, valves, a sprinkler main across the ceiling, and the conduit of the electrical panel.</summary>
    static void Services(ScanMesh s)
    {
        var air = Painter.Tint("#3F6EB2");
        var water = Painter.Tint("#4C8B4E");
        var fire = Painter.Tint("#B5362C");
        var conduit = Painter.Tint("#A3A8AC");
        var back = HALF_Z - 0.12f;
        var right = HALF_X - 0.12f;
        s.Pipe(ENAMEL, [new(-HALF_X + 0.1f, 2.65f, back), new(right, 2.65f, back), new(right, 2.65f, -3.2f), new(right, 1.05f, -3.2f)], 0.045f, air, 14);
        s.Pipe(ENAMEL, [new(-HALF_X + 0.1f, 2.42f, back - 0.02f), new(right - 0.02f, 2.42f, back - 0.02f), new(right - 0.02f, 2.42f, 1.8f)], 0.032f, water, 12);
        s.Pipe(ENAMEL, [new(-HALF_X + 0.1f, 3.15f, 2.0f), new(HALF_X - 0.1f, 3.15f, 2.0f)], 0.05f, fire, 14);
        s.Pipe(ENAMEL, [new(-HALF_X + 0.1f, 3.15f, -1.6f), new(HALF_X - 0.1f, 3.15f, -1.6f)], 0.05f, fire, 14);
        for (var x = -4.5f; x <= 4.6f; x += 1.5f)
        {
            s.Cylinder(ENAMEL, Matrix4x4.CreateTranslation(x, 3.02f, 2.0f), 0.012f, 0.1f, STEEL_TINT, 8);
            s.Cylinder(ENAMEL, Matrix4x4.CreateTranslation(x, 3.02f, -1.6f), 0.012f, 0.1f, STEEL_TINT, 8);
        }
        // Drops with a valve and a hose reel to the lathe and the mill, a drop to the compressor.
        foreach (var x in new[] { -3.3f, 3.2f })
        {
            s.Pipe(ENAMEL, [new(x, 2.65f, back), new(x, 1.75f, back)], 0.025f, air, 10);
            s.Cylinder(STEEL, ScanMesh.Along(new(x, 1.9f, back), new(x, 1.9f, back - 0.1f)), 0.012f, 0.1f, STEEL_DARK, 8);
            s.Cylinder(ENAMEL, ScanMesh.Along(new(x, 1.9f, back - 0.1f), new(x, 1.9f, back - 0.12f)), 0.05f, 0.02f, Painter.Tint("#C83A2E"), 14);
            s.Box(ENAMEL, Matrix4x4.CreateTranslation(x, 1.68f, back - 0.02f), new(0.1f, 0.14f, 0.08f), STEEL_DARK);
        }
        for (var x = -5.4f; x < 5.8f; x += 1.5f)
        {
            s.Box(STEEL, Matrix4x4.CreateTranslation(x, 2.55f, HALF_Z - 0.06f), new(0.05f, 0.35f, 0.12f), STEEL_DARK);
        }
        for (var z = -2.7f; z < 4f; z += 1.5f)
        {
            s.Box(STEEL, Matrix4x4.CreateTranslation(HALF_X - 0.06f, 2.55f, z), new(0.12f, 0.35f, 0.05f), STEEL_DARK);
        }
        // The electrical panel on the right wall with its conduit to the ceiling, and one to the band saw.
        s.Box(ENAMEL, Matrix4x4.CreateTranslation(HALF_X - 0.09f, 1.45f, -1.25f), new(0.16f, 1.0f, 0.8f), Painter.Tint("#B9BDB8"));
        s.Box(ENAMEL, Matrix4x4.CreateTranslation(HALF_X - 0.18f, 1.45f, -1.25f), new(0.01f, 0.96f, 0.005f), DARK);
        s.Box(ENAMEL, Matrix4x4.CreateTranslation(HALF_X - 0.19f, 1.5f, -1.05f), new(0.03f, 0.1f, 0.03f), BLACK);
        Sign(s, 0, new(HALF_X - 0.18f, 1.68f, -1.45f), new(0, 0, 0.2f), -Vector3.UnitX);
        s.Pipe(ENAMEL, [new(HALF_X - 0.07f, 1.95f, -1.4f), new(HALF_X - 0.07f, HEIGHT, -1.4f)], 0.02f, conduit, 8);
        s.Pipe(ENAMEL, [new(HALF_X - 0.07f, 1.95f, -1.1f), new(HALF_X - 0.07f, 2.3f, -1.1f), new(HALF_X - 0.07f, 2.3f, 0.8f), new(HALF_X - 0.07f, 1.6f, 0.8f)], 0.018f, conduit, 8);
        s.Pipe(ENAMEL, [new(-HALF_X + 0.07f, 2.3f, -HALF_Z + 0.1f), new(-HALF_X + 0.07f, 2.3f, 0.5f), new(-HALF_X + 0.07f, 1.55f, 0.5f)], 0.018f, conduit, 8);
        // Fire extinguisher and its sign by the door, the exit sign over it, eye protection by the lathe.
        s.Cylinder(ENAMEL, Matrix4x4.CreateTranslation(1.75f, 0.5f, -HALF_Z + 0.12f), 0.085f, 0.5f, fire, 16);
        s.Ball(ENAMEL, new(1.75f, 1.0f, -HALF_Z + 0.12f), 0.085f, fire, 12);
        s.Box(ENAMEL, Matrix4x4.CreateTranslation(1.75f, 1.1f, -HALF_Z + 0.12f), new(0.05f, 0.08f, 0.05f), BLACK);
        Sign(s, 3, new(1.6f, 1.5f, -HALF_Z + 0.01f), new(0.3f, 0, 0), Vector3.UnitZ);
        Sign(s, 2, new(-0.25f, 2.72f, -HALF_Z + 0.25f), new(0.5f, 0, 0), Vector3.UnitZ);
        Sign(s, 1, new(-2.0f, 1.8f, HALF_Z - 0.01f), new(-0.3f, 0, 0), -Vector3.UnitZ);
        Sign(s, 0, new(4.2f, 1.8f, HALF_Z - 0.01f), new(-0.3f, 0, 0), -Vector3.UnitZ);
        // A notice board with papers pinned to it on the left wall, a clock over the door, a first-aid box.
        s.Box(WOOD, Matrix4x4.CreateTranslation(-HALF_X + 0.02f, 1.6f, -0.9f), new(0.02f, 0.8f, 1.1f), Painter.Tint("#B08A5E"));
        for (var i = 0; i < 6; i++)
        {
            var z = -1.3f + (i % 3) * 0.36f + 0.05f * Noise.Random(i, 1, 80);
            var y = 1.4f + (i / 3) * 0.38f + 0.04f * Noise.Random(i, 2, 80);
            s.Quad(ENAMEL, new(-HALF_X + 0.035f, y - 0.14f, z - 0.1f), new(0, 0, 0.21f), new(0, 0.29f, 0), Vector3.UnitX, i == 4 ? Painter.Tint("#F2E27A") : Painter.Tint("#F4F3EE"), 1f);
        }
        s.Cylinder(ENAMEL, ScanMesh.Along(new(-2.2f, 2.55f, -HALF_Z), new(-2.2f, 2.55f, -HALF_Z + 0.05f)), 0.17f, 0.05f, Painter.Tint("#F4F4F0"), 24);
        s.Box(ENAMEL, Matrix4x4.CreateRotationZ(0.6f) * Matrix4x4.CreateTranslation(-2.2f, 2.58f, -HALF_Z + 0.06f), new(0.012f, 0.1f, 0.005f), BLACK);
        s.Box(ENAMEL, Matrix4x4.CreateRotationZ(-1.9f) * Matrix4x4.CreateTranslation(-2.16f, 2.55f, -HALF_Z + 0.06f), new(0.012f, 0.14f, 0.005f), BLACK);
        s.Box(ENAMEL, Matrix4x4.CreateTranslation(2.4f, 1.5f, -HALF_Z + 0.08f), new(0.4f, 0.3f, 0.12f), Painter.Tint("#2E8B4F"));
        s.Box(ENAMEL, Matrix4x4.CreateTranslation(2.4f, 1.5f, -HALF_Z + 0.145f), new(0.16f, 0.05f, 0.01f), WHITE);
        s.Box(ENAMEL, Matrix4x4.CreateTranslation(2.4f, 1.5f, -HALF_Z + 0.145f), new(0.05f, 0.16f, 0.01f), WHITE);
        // A pegboard over the wall bench with tools hanging on it.
        s.Box(ENAMEL, Matrix4x4.CreateTranslation(0, 1.55f, HALF_Z - 0.02f), new(1.9f, 0.9f, 0.02f), Painter.Tint("#B59A74"));
        for (var i = 0; i < 9; i++)
        {
            var x = -0.8f + i * 0.2f;
            var len = 0.18f + 0.1f * Noise.Random(i, 0, 70);
            s.Box(STEEL, Matrix4x4.CreateTranslation(x, 1.65f - len / 2, HALF_Z - 0.05f), new(0.025f, len, 0.012f), i % 3 == 0 ? RED : STEEL_TINT);
        }
    }

    /// <summary>A sign of the signs' sheet on a wall: its bottom-left corner, its width along the wall, facing <paramref name="normal"/>.</summary>
    static void Sign(ScanMesh s, int cell, Vector3 corner, Vector3 along, Vector3 normal)
    {
        var up = new Vector3(0, along.Length(), 0);
        var (min, max) = Textures.SignCell(cell);
        var width = along.Length();
        s.Quad(SIGNS, corner, along, up, normal, new Kestrine.Color(1.7f, 1.7f, 1.7f, 1f), 1f,
            uvOf: q =>
            {
                var t = Vector3.Dot(q - corner, along) / (width * width);
                var v = (q.Y - corner.Y) / width;
                return new Vector2(min.X + (max.X - min.X) * t, min.Y + (max.Y - min.Y) * v);
            });
    }

    /// <summary>
    /// Builds the workshop: the textured model, the plainer occlusion model (the same surfaces, one material, no
    /// colours), and the dataset (extents, floor outline and footprints, anchors, surface points).
    /// </summary>
    public static (AreaTargetDataset Dataset, byte[] Model, byte[] Occlusion) Build()
    {
        var scan = new ScanMesh();
        Shell(scan);
        Services(scan);
        foreach (var thing in sThings)
        {
            thing.Build(scan, thing.Placement);
        }
        var mesh = scan.ToMesh(NAME, Light);
        var pictures = new Dictionary<string, Painter>
        {
            [FLOOR] = Floor().Soften(1, false),
            [WALL] = Textures.Wall().Soften(),
            [ENAMEL] = Textures.Enamel().Soften(),
            [STEEL] = Textures.Steel().Soften(),
            [WOOD] = Textures.Wood().Soften(),
            [CEILING] = Textures.Ceiling().Soften(),
            [CARDBOARD] = Textures.Cardboard().Soften(),
            [SIGNS] = Textures.Signs(),
        };
        var shader = new Shader("Standard", null, null);
        var materials = scan.Materials.Select(name => new Kestrine.Material(shader) { name = name, mainTexture = pictures[name].ToTexture(name) }).ToArray();
        var model = AreaTargetModel.ToGlb(mesh, materials, NAME);

        var plain = new Mesh { name = NAME + " occlusion", vertices = mesh.vertices, normals = mesh.normals };
        plain.SetTriangles(mesh.triangles, 0);
        plain.RecalculateBounds();
        var occlusion = AreaTargetModel.ToGlb(plain, [new Kestrine.Material(shader) { name = "Occlusion" }], NAME + " occlusion");

        var dataset = new AreaTargetDataset
        {
            Name = NAME,
            Extents = new Bounds(new Vector3(0, HEIGHT / 2, 0), new Vector3(2 * HALF_X, HEIGHT, 2 * HALF_Z)),
            FloorHeight = 0,
            FloorOutline = [new(-HALF_X + 0.05f, -HALF_Z + 0.05f), new(HALF_X - 0.05f, -HALF_Z + 0.05f), new(HALF_X - 0.05f, HALF_Z - 0.05f), new(-HALF_X + 0.05f, HALF_Z - 0.05f)],
            Obstacles = sThings.Select(t => new AreaFootprint(t.Name, t.Footprint())).ToList(),
            Anchors = sThings.Select(t => new AreaAnchor(t.Name, t.Kind, t.Position, new Vector3(0, t.Yaw, 0), t.Size, t.Approach))
                .Append(new AreaAnchor("Entrance", "station", new(0, 0, -HALF_Z + 0.3f), Vector3.Zero, Vector3.Zero, new(0, 0, -3.6f)))
                .ToList(),
        };
        // What the device would recognise: a point of every seventh vertex of the scan.
        for (var i = 0; i < mesh.vertices.Length; i += 7)
        {
            dataset.Features.Add(mesh.vertices[i]);
        }
        return (dataset, model, occlusion);
    }
}
