using System.Numerics;
using Kestrine;

namespace Orvexa.Simulation;

/// <summary>
/// What stands on what in a room, worked out once from the props' boxes when the room is built: the surface each
/// object rests on (its contact shadow goes there and its own sides darken near it), the faint shadow a table top
/// or shelf board casts on the floor under it, and where the room's lamp hangs. Frame thread (plain data).
/// </summary>
internal sealed class RoomLayout
{
    /// <summary>How close an object's bottom must be to a surface's top to stand on it, metres.</summary>
    const float TOUCH = 0.015f;

    /// <summary>How high over a surface a board still darkens it (a table top over the floor), metres.</summary>
    const float OVERHEAD = 1.0f;

    public readonly record struct Rest(float Bottom, float Height);

    readonly Dictionary<SimulatedProp, (Vector3 Min, Vector3 Max)> mBounds = new();
    readonly Dictionary<SimulatedProp, List<RoomShading.Shadow>> mShadows = new();
    readonly Dictionary<SimulatedProp, Rest> mResting = new();

    public Vector3 Lamp { get; private set; } = new(0, 2.3f, 1f);

    public RoomFinish FloorFinish { get; private set; } = RoomFinish.Planks;

    public Color FloorTint { get; private set; } = Color.white;

    public static RoomLayout Of(SimulatedEnvironment environment)
    {
        var layout = new RoomLayout();
        var props = environment.Props;
        foreach (var p in props)
        {
            layout.mBounds[p] = BoundsOfProp(p);
        }
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in props)
        {
            var (lo, hi) = layout.mBounds[p];
            if (p.Kind == PropKind.Box && hi.Y <= 0.01f && hi.X - lo.X > 2f)
            {
                layout.FloorFinish = p.Finish.Length > 0 && RoomFinishes.TryParse(p.Finish, out var f) ? f : RoomFinishes.Guess(p.Name);
                layout.FloorTint = p.Tint ?? RoomFinishes.TintOf(p.Name, layout.FloorFinish);
                continue;
            }
            if (hi.X - lo.X < 3f && hi.Z - lo.Z < 3f)
            {
                min = Vector2.Min(min, new Vector2(lo.X, lo.Z));
                max = Vector2.Max(max, new Vector2(hi.X, hi.Z));
            }
        }
        if (min.X <= max.X)
        {
            var c = (min + max) / 2f;
            layout.Lamp = new Vector3(c.X, 2.3f, c.Y - 0.2f);
        }
        foreach (var p in props)
        {
            if (p.IsFlat)
            {
                continue;
            }
            layout.Place(p, props);
        }
        return layout;
    }

    /// <summary>A table or desk given as one solid box standing on the floor: the room draws it with a top and legs.</summary>
    public static bool IsTable(SimulatedProp prop, RoomLayout layout)
    {
        if (prop.Kind != PropKind.Box || layout.Resting(prop) is not { } rest || rest.Bottom > 0.03f || rest.Height < 0.4f || rest.Height > 1.2f)
        {
            return false;
        }
        var n = prop.Name.ToLowerInvariant();
        return (n.Contains("table") || n.Contains("desk")) && !n.Contains("top") && !n.Contains("leg");
    }

    /// <summary>The world box a prop fills.</summary>
    public (Vector3 Min, Vector3 Max) BoundsOf(SimulatedProp prop) => mBounds[prop];

    /// <summary>The shadows cast on a box's top, or null.</summary>
    public List<RoomShading.Shadow>? ShadowsOn(SimulatedProp prop) => mShadows.GetValueOrDefault(prop);

    /// <summary>Where an object meets the surface it stands on, or null when it stands on nothing.</summary>
    public Rest? Resting(SimulatedProp prop) => mResting.TryGetValue(prop, out var r) ? r : null;

    void Place(SimulatedProp prop, IReadOnlyList<SimulatedProp> props)
    {
        var (lo, hi) = mBounds[prop];
        var centre = new Vector2((lo.X + hi.X) / 2f, (lo.Z + hi.Z) / 2f);
        SimulatedProp? under = null;
        var top = float.MinValue;
        foreach (var other in props)
        {
            if (other == prop || other.Kind != PropKind.Box)
            {
                continue;
            }
            var (olo, ohi) = mBounds[other];
            if (ohi.Y > lo.Y + TOUCH || ohi.Y <= top || centre.X < olo.X || centre.X > ohi.X || centre.Y < olo.Z || centre.Y > ohi.Z)
            {
                continue;
            }
            under = other;
            top = ohi.Y;
        }
        if (under is null)
        {
            return;
        }
        var gap = lo.Y - top;
        var height = hi.Y - lo.Y;
        // A model fills its bounding box only in part: its shadow is a little smaller.
        var half = new Vector2(hi.X - lo.X, hi.Z - lo.Z) / 2f * (prop.Kind == PropKind.Model ? 0.8f : 1f);
        RoomShading.Shadow shadow;
        if (gap < TOUCH)
        {
            mResting[prop] = new Rest(lo.Y, height);
            // The window light is high and to the left: shadows lean a little away from it.
            var lean = -new Vector2(RoomShading.SUN.X, RoomShading.SUN.Z) * MathF.Min(height * 0.06f, 0.025f);
            var round = prop.Kind is PropKind.Cylinder or PropKind.Model ? MathF.Min(half.X, half.Y) * 0.8f : MathF.Min(0.01f, MathF.Min(half.X, half.Y));
            var strength = height > 1.5f ? 0.38f : 0.5f;
            var blur = Math.Clamp(0.012f + height * 0.12f, 0.015f, 0.09f);
            if (IsTable(prop, this))
            {
                // Under a table's top: a broad soft shade rather than the print of a solid block.
                strength = 0.32f;
                blur = 0.2f;
                round = MathF.Min(half.X, half.Y) * 0.5f;
            }
            shadow = new RoomShading.Shadow(centre + lean, half, round, blur, top, strength);
        }
        else if (gap < OVERHEAD && prop.Kind == PropKind.Box && half.X * half.Y * 4f > 0.05f)
        {
            shadow = new RoomShading.Shadow(centre, half, MathF.Min(half.X, half.Y) * 0.5f, 0.08f + gap * 0.35f, top, 0.3f * (1f - gap / OVERHEAD));
        }
        else
        {
            return;
        }
        if (!mShadows.TryGetValue(under, out var list))
        {
            mShadows[under] = list = [];
        }
        list.Add(shadow);
    }

    static (Vector3, Vector3) BoundsOfProp(SimulatedProp p)
    {
        var half = p.OccluderSize / 2f;
        var centre = p.WorldCenter;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var w = centre + Vector3.Transform(corner, p.Rotation);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return (min, max);
    }
}
