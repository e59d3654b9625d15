using System.Numerics;
using Kestrine;

namespace Orvexa.Simulation;

/// <summary>
/// Detects the room's surfaces (boxes marked <see cref="SimulatedProp.Surface"/>: floors, table tops, shelf boards)
/// as a phone's plane detection does: a surface is found once part of its top is seen (one of a 5 × 5 grid of view
/// rays meets its top first, within <see cref="MAX_RANGE"/>) while the device pose is TRACKED, or LIMITED for an
/// unknown reason, and while a plane finder is switched on. Found surfaces stay known while device tracking runs and are forgotten when it stops or starts
/// over with a fresh map. <see cref="HitTest"/> answers where a ray meets a known surface's top. Frame thread.
/// </summary>
internal sealed class SurfaceRecognizer : Recognizer
{
    public const float MAX_RANGE = 6f;
    const int GRID = 5;

    readonly List<SimulatedProp> mKnown = new();
    SimulatedEnvironment? mRoom;

    public override string Kind => "surfaces";

    public override RecognizerStage Stage => RecognizerStage.Anchors;

    /// <summary>The surfaces found so far, in the order they were found.</summary>
    public IReadOnlyList<SimulatedProp> Known => mKnown;

    public override void Recognize(TrackingFrame frame)
    {
        if (!ReferenceEquals(mRoom, frame.Environment))
        {
            mRoom = frame.Environment;
            mKnown.Clear();
        }
        if (!frame.DeviceTracking)
        {
            mKnown.Clear();
            return;
        }
        var pose = frame.PoseStatus;
        var detecting = pose.Status == Status.TRACKED || pose is { Status: Status.LIMITED, StatusInfo: StatusInfo.UNKNOWN };
        // Plane detection is asked for by a plane finder, as on a phone; scenes without one pay nothing for it.
        if (!detecting || frame.World.PlaneFinders.Count == 0 || frame.Camera is not { } camera || mRoom is not { } room || !HasUnknownSurface(room))
        {
            return;
        }
        for (var i = 0; i < GRID; i++)
        {
            for (var j = 0; j < GRID; j++)
            {
                var ray = camera.ViewportPointToRay(new Vector3((i + 0.5f) / GRID, (j + 0.5f) / GRID, 0));
                if (FirstTopSeen(room, ray) is { } surface && !mKnown.Contains(surface))
                {
                    mKnown.Add(surface);
                }
            }
        }
    }

    public override void MapReset() => mKnown.Clear();

    public override void Stop() => mKnown.Clear();

    bool HasUnknownSurface(SimulatedEnvironment room)
    {
        var props = room.Props;
        for (var i = 0; i < props.Count; i++)
        {
            if (props[i] is { Surface: true } p && !mKnown.Contains(p))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The surface whose top the ray meets before any other prop, or null.</summary>
    static SimulatedProp? FirstTopSeen(SimulatedEnvironment room, Ray ray)
    {
        SimulatedProp? first = null;
        var nearest = MAX_RANGE;
        var props = room.Props;
        for (var i = 0; i < props.Count; i++)
        {
            var p = props[i];
            if (Visibility.RayHitsBox(ray.origin, ray.direction, p, out var d) && d < nearest)
            {
                nearest = d;
                first = p;
            }
        }
        return first is { Surface: true } && TopHit(first, ray, out var t) && t <= nearest + 1e-3f ? first : null;
    }

    /// <summary>Where a ray coming from above meets a surface's top face (the box's +Y side), as a distance along it.</summary>
    static bool TopHit(SimulatedProp surface, Ray ray, out float distance)
    {
        distance = 0;
        var up = Vector3.Transform(MathK.AxisY, surface.Rotation);
        var centre = surface.WorldCenter + up * (surface.Size.Y / 2);
        var facing = Vector3.Dot(ray.direction, up);
        if (facing > -1e-6f)
        {
            return false;
        }
        distance = Vector3.Dot(centre - ray.origin, up) / facing;
        if (distance <= 0)
        {
            return false;
        }
        var local = Vector3.Transform(ray.GetPoint(distance) - centre, Quaternion.Inverse(surface.Rotation));
        return MathF.Abs(local.X) <= surface.Size.X / 2 + 1e-4f && MathF.Abs(local.Z) <= surface.Size.Z / 2 + 1e-4f;
    }

    /// <summary>
    /// The nearest point where the ray meets the top of a known surface, or null. A plane finder hits only what the
    /// device has detected. A result equal to <paramref name="previous"/> is answered with that same object, so a
    /// device that holds still makes no new result every frame.
    /// </summary>
    public HitTestResult? HitTest(Ray ray, HitTestResult? previous = null)
    {
        SimulatedProp? best = null;
        var nearest = float.PositiveInfinity;
        foreach (var s in mKnown)
        {
            if (TopHit(s, ray, out var d) && d < nearest)
            {
                nearest = d;
                best = s;
            }
        }
        if (best is null)
        {
            return null;
        }
        var point = ray.GetPoint(nearest);
        return previous is not null && previous.Position == point && previous.Rotation == best.Rotation && previous.Surface == best.Name
            ? previous
            : new HitTestResult(point, best.Rotation, best.Name);
    }
}
