using System.Numerics;

namespace Kestrine;

/// <summary>What a ray cast hit.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;
    public readonly Transform transform => collider.transform;
}

/// <summary>Base of the shapes that ray casts hit. Frame thread.</summary>
public abstract partial class Collider : Component
{
    public bool isTrigger;
}

public sealed partial class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;
}

public sealed partial class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
}

public sealed partial class MeshCollider : Collider
{
    public Mesh? sharedMesh;
}
