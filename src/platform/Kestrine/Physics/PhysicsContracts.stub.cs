namespace Kestrine;

// Contracts of the ray casts that other parts of the engine call; the physics layer replaces this file.

/// <summary>Ray casts against the colliders of the open scenes. Frame thread.</summary>
public static class Physics
{
    /// <summary>All layers but "Ignore Raycast" (2).</summary>
    public const int DEFAULT_RAYCAST_LAYERS = ~(1 << 2);

    /// <summary>The first collider hit along the ray within maxDistance on the given layers.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DEFAULT_RAYCAST_LAYERS)
    {
        hit = default;
        return false;
    }
}
