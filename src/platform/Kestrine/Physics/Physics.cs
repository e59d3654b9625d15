using System.Numerics;

namespace Kestrine;

/// <summary>
/// Ray casts against the enabled colliders on active objects of the open scenes. Distances are in world
/// units along the normalised ray direction. Trigger colliders are hit like solid ones. Frame thread.
/// </summary>
public static class Physics
{
    /// <summary>The "Ignore Raycast" layer, left out of the default mask.</summary>
    public const int IGNORE_RAYCAST_LAYER = 2;

    /// <summary>All layers but "Ignore Raycast" (2).</summary>
    public const int DEFAULT_RAYCAST_LAYERS = ~(1 << IGNORE_RAYCAST_LAYER);

    public const int ALL_LAYERS = -1;

    /// <summary>The nearest collider hit along the ray within maxDistance on the given layers.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DEFAULT_RAYCAST_LAYERS)
    {
        hit = default;
        var found = false;
        foreach (var c in Candidates(layerMask))
        {
            if (c.Raycast(ray, out var h, maxDistance) && (!found || h.distance < hit.distance))
            {
                hit = h;
                found = true;
            }
        }
        return found;
    }

    /// <summary>True when the ray hits any collider within maxDistance on the given layers.</summary>
    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DEFAULT_RAYCAST_LAYERS) =>
        Raycast(ray, out _, maxDistance, layerMask);

    /// <summary>The nearest hit of the ray from origin along direction (any length but zero).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DEFAULT_RAYCAST_LAYERS) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DEFAULT_RAYCAST_LAYERS) =>
        Raycast(new Ray(origin, direction), out _, maxDistance, layerMask);

    /// <summary>Every collider the ray hits within maxDistance on the given layers (its nearest hit each), nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DEFAULT_RAYCAST_LAYERS)
    {
        var hits = new List<RaycastHit>();
        foreach (var c in Candidates(layerMask))
        {
            if (c.Raycast(ray, out var h, maxDistance))
            {
                hits.Add(h);
            }
        }
        // Stable, so colliders at the same distance keep their creation order.
        return hits.OrderBy(h => h.distance).ToArray();
    }

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DEFAULT_RAYCAST_LAYERS) =>
        RaycastAll(new Ray(origin, direction), maxDistance, layerMask);

    static List<Collider> Candidates(int layerMask)
    {
        var all = Engine.RequireCurrent().FindAll<Collider>();
        all.RemoveAll(c => !new LayerMask(layerMask).Contains(c.sceneObject.layer));
        return all;
    }
}
