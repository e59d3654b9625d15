using System.Numerics;
using Kestrine;

namespace Orvexa.Simulation;

/// <summary>
/// The one visibility test every recognizer shares: a prop is seen when its centre is in the camera's view
/// (viewport x and y in 0..1, depth beyond the near plane), within range (<see cref="RangeFactor"/> × its larger
/// side), facing the camera (flat props: under <see cref="MAX_FACING_ANGLE"/> between their normal, +Y, and the
/// direction to the camera) and not hidden (no other prop's box crosses the line from the camera to its centre,
/// 1 cm of slack before the centre so that a picture on a table is not hidden by the table). Frame thread.
/// </summary>
internal static class Visibility
{
    public const float MAX_FACING_ANGLE = 75f;

    /// <summary>How many times a target's larger side it can be seen from (barcodes: their modules' size on the screen decides).</summary>
    public static float RangeFactor(PropKind kind) => kind switch
    {
        PropKind.Barcode => 100f,
        PropKind.Marker => 15f,
        PropKind.Image => 12f,
        PropKind.Cylinder or PropKind.Cuboid => 10f,
        PropKind.Model => 6f,
        _ => 0f,
    };

    /// <summary>In view, in range, facing the camera (flat props) and not hidden by another prop.</summary>
    public static bool IsVisible(SimulatedProp prop, Camera camera, SimulatedEnvironment environment, out float distance)
    {
        var eye = camera.transform.position;
        var centre = prop.WorldCenter;
        distance = Vector3.Distance(eye, centre);
        var v = camera.WorldToViewportPoint(centre);
        if (v.Z <= camera.nearClipPlane || v.X < 0 || v.X > 1 || v.Y < 0 || v.Y > 1)
        {
            return false;
        }
        if (distance > RangeFactor(prop.Kind) * prop.LargestSide)
        {
            return false;
        }
        if (prop.IsFlat && FacingAngle(prop, eye) >= MAX_FACING_ANGLE)
        {
            return false;
        }
        return !IsHidden(prop, eye, centre, distance, environment);
    }

    /// <summary>Degrees between a flat prop's normal (+Y) and the direction from its centre to the eye.</summary>
    public static float FacingAngle(SimulatedProp prop, Vector3 eye)
    {
        var normal = Vector3.Transform(MathK.AxisY, prop.Rotation);
        return AngleBetween(normal, eye - prop.WorldCenter);
    }

    static bool IsHidden(SimulatedProp prop, Vector3 eye, Vector3 centre, float distance, SimulatedEnvironment environment)
    {
        if (distance <= 0)
        {
            return false;
        }
        var direction = (centre - eye) / distance;
        // The target's own surface (an image on a table) must not hide it: a little slack before its centre.
        var limit = distance - 0.01f;
        var props = environment.Props;
        for (var i = 0; i < props.Count; i++)
        {
            var other = props[i];
            if (other != prop && RayHitsBox(eye, direction, other, out var hit) && hit < limit)
            {
                return true;
            }
        }
        return false;
    }

    public static float AngleBetween(Vector3 a, Vector3 b)
    {
        var la = a.Length();
        var lb = b.Length();
        if (la < 1e-9f || lb < 1e-9f)
        {
            return 0f;
        }
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / (la * lb), -1f, 1f)) * (180f / MathF.PI);
    }

    /// <summary>Where a ray enters a prop's box (slab test in the box's own axes); false when it misses or starts inside.</summary>
    public static bool RayHitsBox(Vector3 origin, Vector3 direction, SimulatedProp box, out float distance)
    {
        distance = 0;
        var inverse = Quaternion.Inverse(box.Rotation);
        var o = Vector3.Transform(origin - box.WorldCenter, inverse);
        var d = Vector3.Transform(direction, inverse);
        var half = box.OccluderSize / 2;
        float near = float.NegativeInfinity, far = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = o[axis];
            var da = d[axis];
            var h = half[axis];
            if (MathF.Abs(da) < 1e-8f)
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
        }
        if (near > far || near <= 0)
        {
            return false;
        }
        distance = near;
        return true;
    }
}
