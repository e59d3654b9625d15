using System.Numerics;
using static Quenlith.Tools.ModelMaker.Shapes;

namespace Quenlith.Tools.ModelMaker;

/// <summary>
/// The real objects of the model target rooms, at their real size in metres, standing on y = 0 and centred on the
/// y axis, their front towards -Z (the side the first guide view looks at): a toy rover and a 3D-printed lander.
/// The rooms draw them where the target database's bounding box stands and the guide view traces them, so each
/// fills its box: the rover 0.22 × 0.31 × 0.26 m, the lander 0.23 × 0.26 × 0.23 m.
/// </summary>
/// <remarks>
/// The room lights them itself from their normals, so forms are modelled, not painted: the rover's panel lines are
/// thin grooves of a darker plastic and its treads are cut into the tyres; the lander's print layers are beads of
/// <see cref="LAYER"/> round every printed part (a groove between two beads), which the light picks out as the fine
/// horizontal lines of a print.
/// </remarks>
public static class TargetModels
{
    /// <summary>Height of one print layer of the lander (coarse, as a draft print, so that it reads at arm's length).</summary>
    public const float LAYER = 0.0025f;

    /// <summary>How far a layer's bead stands out of the groove under it.</summary>
    const float BEAD = 0.0006f;

    public static void SaveAll(string folder)
    {
        Rover().Save(folder);
        Lander().Save(folder);
    }

    static Model Rover()
    {
        var m = new Model("ToyRover");
        var red = m[Look.Of("RoverBody", "#E2483C")];
        var shell = m[Look.Of("RoverShell", "#F2F0EA")];
        var tyre = m[Look.Of("RoverTyre", "#2B2D33")];
        var metal = m[Look.Of("RoverMetal", "#AEB6BF")];
        var panel = m[Look.Of("RoverPanel", "#2C4F8F")];
        var accent = m[Look.Of("RoverAccent", "#F4C430")];
        var lens = m[Look.Of("RoverLens", "#3DA5F5")];
        var seam = m[Look.Of("RoverSeam", "#6E2520")];

        // Six wheels on rocker arms: the rocker runs from a pivot on the chassis to the front wheel and to the bogie,
        // which carries the middle and rear wheels.
        const float WHEEL_R = 0.036f;
        const float WHEEL_X = 0.0905f;
        const float ARM_X = 0.07f;
        float[] wheelZ = [-0.088f, 0f, 0.088f];
        foreach (var sx in new[] { -1f, 1f })
        {
            foreach (var z in wheelZ)
            {
                var hub = new Vector3(sx * WHEEL_X, WHEEL_R, z);
                // The tyre: a rounded band about the axle (x) with sixteen tread blocks cut into its face.
                Lathe(tyre, Rot(0, 0, 90) * Matrix4x4.CreateTranslation(hub),
                    [new(0.02f, -0.015f), new(0.031f, -0.015f), new(0.035f, -0.0125f), new(WHEEL_R, -0.007f), new(WHEEL_R, 0.007f), new(0.035f, 0.0125f), new(0.031f, 0.015f), new(0.02f, 0.015f)],
                    64, (a, y) => MathF.Abs(y) < 0.013f && (a * 16f / MathF.Tau) % 1f < 0.38f ? 0.93f : 1f);
                // The hub: a white wheel with a yellow cap on the outer face.
                Lathe(shell, Rot(0, 0, -90 * sx) * Matrix4x4.CreateTranslation(hub),
                    [new(0, -0.012f), new(0.021f, -0.012f), new(0.021f, 0.012f), new(0.014f, 0.015f), new(0, 0.015f)], 20);
                Lathe(accent, Rot(0, 0, -90 * sx) * Matrix4x4.CreateTranslation(hub),
                    [new(0, 0.014f), new(0.008f, 0.014f), new(0.007f, 0.018f), new(0, 0.019f)], 12);
                // The axle from the arm into the hub.
                Tube(metal, Matrix4x4.Identity, [new(sx * ARM_X, WHEEL_R, z), new(sx * (WHEEL_X - 0.01f), WHEEL_R, z)], 0.005f, 10, flatEnds: true);
            }
            var pivot = new Vector3(sx * ARM_X, 0.086f, -0.01f);
            var bogie = new Vector3(sx * ARM_X, 0.062f, 0.046f);
            Tube(metal, Matrix4x4.Identity, Curve([new(sx * ARM_X, WHEEL_R, wheelZ[0]), new(sx * ARM_X, 0.07f, -0.05f), pivot], 5), 0.0055f, 8, capRings: 4);
            Tube(metal, Matrix4x4.Identity, [pivot, bogie], 0.0055f, 8, capRings: 4);
            Tube(metal, Matrix4x4.Identity, Curve([new(sx * ARM_X, WHEEL_R, wheelZ[1]), new(sx * ARM_X, 0.058f, 0.02f), bogie], 4), 0.005f, 8, capRings: 4);
            Tube(metal, Matrix4x4.Identity, Curve([bogie, new(sx * ARM_X, 0.058f, 0.07f), new(sx * ARM_X, WHEEL_R, wheelZ[2])], 4), 0.005f, 8, capRings: 4);
            // Round bosses where the arms turn.
            foreach (var joint in new[] { pivot, bogie })
            {
                Lathe(accent, Rot(0, 0, -90 * sx) * Matrix4x4.CreateTranslation(joint), [new(0, -0.006f), new(0.01f, -0.006f), new(0.01f, 0.006f), new(0, 0.006f)], 12);
            }
        }

        // The chassis: a rounded red tub with a white deck on top, a yellow bumper at the front, and panel lines: a
        // seam round its sides and two across the deck.
        const float BODY_Y = 0.102f;
        var body = new Vector3(0.058f, 0.027f, 0.104f);
        Blob(red, At(0, BODY_Y, 0), body, 0.28f, 18, 36);
        Blob(seam, At(0, BODY_Y - 0.004f, 0), new Vector3(body.X + 0.0012f, 0.0016f, body.Z + 0.0012f), 0.28f, 4, 36);
        foreach (var z in new[] { -0.04f, 0.035f })
        {
            foreach (var sx in new[] { -1f, 1f })
            {
                Blob(seam, At(sx * (body.X + 0.0004f), BODY_Y + 0.004f, z), new Vector3(0.0012f, 0.017f, 0.0014f), 0.5f, 4, 8);
            }
        }
        Blob(shell, At(0, BODY_Y + 0.027f, 0.005f), new Vector3(0.05f, 0.006f, 0.094f), 0.35f, 10, 28);
        foreach (var z in new[] { -0.03f, 0.045f })
        {
            Blob(seam, At(0, BODY_Y + 0.0335f, z), new Vector3(0.046f, 0.0008f, 0.0013f), 0.5f, 4, 12);
        }
        Blob(accent, At(0, BODY_Y - 0.006f, -0.106f), new Vector3(0.05f, 0.011f, 0.009f), 0.4f, 10, 20);
        // Headlights in the bumper.
        foreach (var sx in new[] { -1f, 1f })
        {
            Blob(shell, At(sx * 0.032f, BODY_Y - 0.005f, -0.1148f), new Vector3(0.008f, 0.006f, 0.002f), 0.6f, 6, 12);
        }
        // An equipment box on the rear deck, under the solar panel.
        Blob(shell, At(0, BODY_Y + 0.047f, 0.045f), new Vector3(0.038f, 0.016f, 0.036f), 0.3f, 10, 20);

        // The solar panel: a blue board tipped towards the front over the rear, in a grey frame, with cell lines.
        var tilt = Rot(-10, 0, 0) * At(0, 0.178f, 0.052f);
        Tube(metal, Matrix4x4.Identity, [new(0, BODY_Y + 0.06f, 0.045f), new(0, 0.174f, 0.05f)], 0.006f, 10, flatEnds: true);
        // The frame is a rim round the board, not a plate under it: no two faces lie a hair apart, which would
        // shimmer where the light or the guide view's tint meets both.
        Blob(panel, tilt, new Vector3(0.066f, 0.0035f, 0.046f), 0.2f, 14, 28);
        Tube(metal, tilt, [new(-0.068f, 0, -0.048f), new(0.068f, 0, -0.048f), new(0.068f, 0, 0.048f), new(-0.068f, 0, 0.048f), new(-0.068f, 0, -0.048f)], 0.0038f, 8, flatEnds: true);
        for (var i = -2; i <= 2; i++)
        {
            Blob(metal, At(i * 0.0264f, 0.0036f, 0) * tilt, new Vector3(0.0009f, 0.0006f, 0.045f), 0.5f, 2, 6);
        }
        Blob(metal, At(0, 0.0036f, 0) * tilt, new Vector3(0.065f, 0.0006f, 0.0009f), 0.5f, 2, 6);

        // The mast at the front with the camera head: two blue lenses in dark rings, looking forward.
        Lathe(metal, At(0, BODY_Y + 0.03f, -0.06f), [new(0, 0), new(0.012f, 0), new(0.01f, 0.006f), new(0.0075f, 0.012f), new(0.0075f, 0.075f), new(0, 0.075f)], 18);
        const float HEAD_Y = 0.222f;
        Blob(shell, At(0, HEAD_Y, -0.06f), new Vector3(0.046f, 0.022f, 0.024f), 0.3f, 14, 28);
        Blob(red, At(0, HEAD_Y + 0.021f, -0.06f), new Vector3(0.04f, 0.004f, 0.019f), 0.35f, 6, 20);
        foreach (var sx in new[] { -1f, 1f })
        {
            var eye = Rot(-90, 0, 0) * At(sx * 0.021f, HEAD_Y, -0.083f);
            Lathe(seam, eye, [new(0, 0), new(0.016f, 0), new(0.016f, 0.004f), new(0.012f, 0.006f), new(0, 0.006f)], 24);
            Blob(lens, At(sx * 0.021f, HEAD_Y, -0.089f), new Vector3(0.0115f, 0.0115f, 0.005f), 1f, 10, 20);
            Blob(shell, At(sx * 0.021f - 0.004f, HEAD_Y + 0.004f, -0.0935f), new Vector3(0.0028f, 0.0028f, 0.001f), 1f, 4, 8);
        }

        // The antenna: a thin whip behind the head with a yellow ball on top.
        Tube(metal, Matrix4x4.Identity, [new(0.036f, BODY_Y + 0.03f, -0.02f), new(0.036f, 0.29f, -0.02f)], 0.0022f, 8, flatEnds: true);
        Lathe(metal, At(0.036f, BODY_Y + 0.03f, -0.02f), [new(0, 0), new(0.007f, 0), new(0.006f, 0.008f), new(0, 0.008f)], 12);
        Blob(accent, At(0.036f, 0.297f, -0.02f), new Vector3(0.0105f), 1f, 10, 16);
        return m;
    }

    static Model Lander()
    {
        var m = new Model("PrintedLander");
        // Two filaments: orange for the body and the pads' tops, grey for the legs, the nozzle and the dish.
        var orange = m[Look.Of("LanderFilament", "#EE8A2E")];
        var grey = m[Look.Of("LanderFilamentGrey", "#8E959E")];
        var dark = m[Look.Of("LanderDark", "#3A3F46")];

        // The body: an octagonal drum with a faceted roof, printed upright.
        const int FACETS = 8;
        const float DRUM_R = 0.072f;
        const float DRUM_BOTTOM = 0.07f;
        const float DRUM_TOP = 0.152f;
        const float ROOF_TOP = 0.2f;
        Faceted(orange, Layered([new(DRUM_R, DRUM_BOTTOM), new(DRUM_R, DRUM_TOP), new(0.046f, ROOF_TOP)]), FACETS);
        Faceted(orange, [new(0, DRUM_BOTTOM), new(DRUM_R, DRUM_BOTTOM)], FACETS);
        Faceted(orange, [new(0.046f, ROOF_TOP), new(0, ROOF_TOP)], FACETS);
        // A darker band of the grey filament round the drum's top edge (a filament change at that layer).
        Faceted(grey, Layered([new(DRUM_R + 0.0012f, DRUM_TOP - 0.01f), new(DRUM_R + 0.0012f, DRUM_TOP)]), FACETS);
        // A hatch on the front facet and a window above it, raised by a layer's depth.
        var front = At(0, 0.098f, -DRUM_R * MathF.Cos(MathF.PI / FACETS) - 0.0012f);
        Blob(grey, front, new Vector3(0.017f, 0.019f, 0.0016f), 0.2f, 6, 16);
        Blob(dark, At(0, 0.008f, -0.0008f) * front, new Vector3(0.009f, 0.005f, 0.0012f), 0.4f, 6, 12);
        // Thruster blocks on the four sides that face the axes, up by the roof.
        for (var k = 0; k < 4; k++)
        {
            var a = MathF.Tau * k / 4f;
            var at = new Vector3(MathF.Cos(a) * (DRUM_R + 0.004f), DRUM_TOP - 0.02f, MathF.Sin(a) * (DRUM_R + 0.004f));
            Faceted(grey, Layered([new(0.009f, at.Y - 0.009f), new(0.009f, at.Y + 0.009f)]), 4, At(at.X, 0, at.Z));
            Faceted(grey, [new(0.009f, at.Y + 0.009f), new(0, at.Y + 0.009f)], 4, At(at.X, 0, at.Z));
        }

        // The nozzle under the drum: a bell opening downwards, dark inside.
        Lathe(grey, Matrix4x4.Identity, Layered([new(0.034f, 0.024f), new(0.028f, 0.045f), new(0.018f, 0.062f), new(0.016f, DRUM_BOTTOM)]), 24);
        Lathe(dark, Matrix4x4.Identity, [new(0.031f, 0.0245f), new(0.024f, 0.04f), new(0.012f, 0.058f), new(0, 0.06f)], 24);

        // Four legs from the diagonal sides, each a main strut and a brace to a round footpad.
        // Splayed wide, so the pads reach the corners of the lander's bounding box.
        const float FOOT_R = 0.137f;
        for (var k = 0; k < 4; k++)
        {
            var a = MathF.Tau * k / 4f + MathF.PI / 4f;
            var (sin, cos) = MathF.SinCos(a);
            var dir = new Vector3(cos, 0, sin);
            var foot = dir * FOOT_R + new Vector3(0, 0.014f, 0);
            Tube(grey, Matrix4x4.Identity, [dir * (DRUM_R - 0.004f) + new Vector3(0, 0.13f, 0), foot], 0.0055f, 10, capRings: 4);
            Tube(grey, Matrix4x4.Identity, [dir * (DRUM_R - 0.006f) + new Vector3(0, DRUM_BOTTOM + 0.006f, 0), foot + new Vector3(0, 0.004f, 0)], 0.004f, 8, capRings: 4);
            Lathe(grey, At(foot.X, 0, foot.Z), Layered([new(0.017f, 0), new(0.017f, 0.005f), new(0.012f, 0.01f)]), 16);
            Lathe(orange, At(foot.X, 0, foot.Z), [new(0.012f, 0.01f), new(0, 0.01f)], 16);
        }

        // On the roof: a short mast and a dish aimed up and forward.
        Lathe(grey, Matrix4x4.Identity, Layered([new(0.012f, ROOF_TOP), new(0.012f, 0.208f), new(0.005f, 0.214f), new(0.005f, 0.232f)]), 16);
        var dish = Rot(-28, 0, 0) * At(0, 0.236f, -0.004f);
        Lathe(grey, dish, [new(0, -0.002f), new(0.008f, -0.002f), new(0.028f, 0.008f), new(0.03f, 0.011f), new(0.027f, 0.011f), new(0.008f, 0.002f), new(0, 0.002f)], 24);
        Tube(dark, Matrix4x4.Identity, [Vector3.Transform(Vector3.Zero, dish), Vector3.Transform(new Vector3(0, 0.02f, 0), dish)], 0.0018f, 8);
        Blob(orange, At(0, 0.02f, 0) * dish, new Vector3(0.0035f), 1f, 6, 10);
        return m;
    }

    /// <summary>
    /// A side profile (radius, height; heights rising) redrawn as printed: one groove and a two-point bead per
    /// <see cref="LAYER"/>, so the lighting shows each layer as a dark and a light line.
    /// </summary>
    internal static List<Vector2> Layered(IReadOnlyList<Vector2> profile)
    {
        float RadiusAt(float y)
        {
            for (var i = 1; i < profile.Count; i++)
            {
                if (y <= profile[i].Y || i == profile.Count - 1)
                {
                    var t = Math.Clamp((y - profile[i - 1].Y) / MathF.Max(1e-6f, profile[i].Y - profile[i - 1].Y), 0f, 1f);
                    return profile[i - 1].X + (profile[i].X - profile[i - 1].X) * t;
                }
            }
            return profile[^1].X;
        }
        var bottom = profile[0].Y;
        var top = profile[^1].Y;
        var layers = Math.Max(1, (int)MathF.Round((top - bottom) / LAYER));
        var pitch = (top - bottom) / layers;
        var result = new List<Vector2>();
        for (var i = 0; i < layers; i++)
        {
            var y = bottom + i * pitch;
            result.Add(new Vector2(RadiusAt(y), y));
            result.Add(new Vector2(RadiusAt(y + pitch * 0.3f) + BEAD, y + pitch * 0.3f));
            result.Add(new Vector2(RadiusAt(y + pitch * 0.7f) + BEAD, y + pitch * 0.7f));
        }
        result.Add(new Vector2(RadiusAt(top), top));
        return result;
    }

    /// <summary>
    /// A body of revolution with <paramref name="facets"/> flat sides instead of a round one (profile as for
    /// <see cref="Shapes.Lathe"/>, corners at the profile's radius, a side facing +x): each side is its own strip, so its normal is flat
    /// across it and the edges between sides stay sharp.
    /// </summary>
    static void Faceted(Surface s, IReadOnlyList<Vector2> profile, int facets, Matrix4x4? place = null)
    {
        var m = place ?? Matrix4x4.Identity;
        for (var k = 0; k < facets; k++)
        {
            // Turned by half a side, so that a side (not a corner) faces the front and each axis.
            var a0 = MathF.Tau * (k - 0.5f) / facets;
            var a1 = MathF.Tau * (k + 0.5f) / facets;
            var mid = (a0 + a1) / 2f;
            var outward = new Vector3(MathF.Cos(mid), 0, MathF.Sin(mid));
            var first = s.Positions.Count;
            for (var i = 0; i < profile.Count; i++)
            {
                var tangent = profile[Math.Min(profile.Count - 1, i + 1)] - profile[Math.Max(0, i - 1)];
                var pn = Vector2.Normalize(new Vector2(tangent.Y, -tangent.X));
                var n = Vector3.Normalize(outward * pn.X + new Vector3(0, pn.Y, 0));
                foreach (var a in new[] { a0, a1 })
                {
                    var p = new Vector3(MathF.Cos(a) * profile[i].X, profile[i].Y, MathF.Sin(a) * profile[i].X);
                    var wn = Vector3.Normalize(Vector3.TransformNormal(n, m));
                    s.Add(Vector3.Transform(p, m), wn, Sky(wn), new Vector2((k + (a == a0 ? 0f : 1f)) / facets, i / (float)Math.Max(1, profile.Count - 1)));
                }
            }
            s.Grid(first, profile.Count, 2, flip: true);
        }
    }
}
