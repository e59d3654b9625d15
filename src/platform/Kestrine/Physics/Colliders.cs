using System.Numerics;

namespace Kestrine;

/// <summary>What a ray cast hit: world point, world normal, distance along the ray and the collider.</summary>
public struct RaycastHit
{
    public Vector3 point;
    /// <summary>Unit surface normal in world space; it faces the ray's origin.</summary>
    public Vector3 normal;
    /// <summary>World distance from the ray's origin along its direction.</summary>
    public float distance;
    public Collider collider;
    /// <summary>The triangle hit on a mesh collider (index of its first entry in triangles / 3), otherwise -1.</summary>
    public int triangleIndex;
    /// <summary>Weights of the hit triangle's three corners on a mesh collider, otherwise zero.</summary>
    public Vector3 barycentricCoordinate;

    public readonly Transform transform => collider.transform;
}

/// <summary>
/// Base of the shapes that ray casts hit. Shapes are given in the object's local space and follow its
/// transform. A ray that starts inside a box, sphere or capsule does not hit it. Frame thread.
/// </summary>
public abstract partial class Collider : Component
{
    /// <summary>Marks a zone rather than a solid; ray casts hit triggers too.</summary>
    public bool isTrigger;

    /// <summary>The world-space box around the shape.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>The hit of this collider alone along the ray within maxDistance, whether or not it is enabled.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        var d = ray.direction;
        if (!(maxDistance >= 0) || !float.IsFinite(d.X) || !float.IsFinite(d.Y) || !float.IsFinite(d.Z) || d.LengthSquared() < 0.5f)
        {
            return false;
        }
        if (!Intersect(ray.origin, d, maxDistance, ref hit))
        {
            return false;
        }
        if (hit.distance > maxDistance || !float.IsFinite(hit.distance))
        {
            return false;
        }
        hit.point = ray.origin + d * hit.distance;
        var n = hit.normal;
        var len = n.Length();
        n = len > 1e-20f && float.IsFinite(len) ? n / len : -d;
        hit.normal = Vector3.Dot(n, d) > 0 ? -n : n;
        hit.collider = this;
        return true;
    }

    /// <summary>
    /// Fills distance and an unnormalised normal (triangle data for meshes) of the nearest hit along a unit
    /// world ray; the base normalises the normal and turns it towards the ray's origin.
    /// </summary>
    private protected abstract bool Intersect(Vector3 origin, Vector3 direction, float maxDistance, ref RaycastHit hit);

    /// <summary>
    /// The ray in local space: the affine map keeps the ray parameter, so a local hit at t is at world
    /// distance t. False when the transform collapses a direction (zero scale).
    /// </summary>
    private protected bool ToLocal(Vector3 origin, Vector3 direction, out Vector3 localOrigin, out Vector3 localDirection, out Matrix4x4 localToWorld, out Matrix4x4 worldToLocal)
    {
        localToWorld = transform.localToWorldMatrix;
        if (!Matrix4x4.Invert(localToWorld, out worldToLocal))
        {
            localOrigin = localDirection = default;
            return false;
        }
        localOrigin = Vector3.Transform(origin, worldToLocal);
        localDirection = Vector3.TransformNormal(direction, worldToLocal);
        return true;
    }

    /// <summary>A local normal in world space (inverse transpose, so it stays perpendicular under non-uniform scale).</summary>
    private protected static Vector3 NormalToWorld(Vector3 localNormal, in Matrix4x4 worldToLocal) =>
        Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(worldToLocal));

    /// <summary>World box around a local box.</summary>
    private protected static Bounds BoundsToWorld(Vector3 min, Vector3 max, in Matrix4x4 localToWorld)
    {
        var lo = new Vector3(float.PositiveInfinity);
        var hi = new Vector3(float.NegativeInfinity);
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var p = Vector3.Transform(corner, localToWorld);
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        return new Bounds((lo + hi) / 2, hi - lo);
    }

    /// <summary>Entry and exit parameters of a ray through an axis-aligned box; false when it misses.</summary>
    private protected static bool RayBox(Vector3 origin, Vector3 direction, Vector3 min, Vector3 max, out float tEnter, out float tExit, out int enterAxis)
    {
        tEnter = float.NegativeInfinity;
        tExit = float.PositiveInfinity;
        enterAxis = -1;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            var lo = min[axis];
            var hi = max[axis];
            if (d == 0)
            {
                if (o < lo || o > hi)
                {
                    return false;
                }
                continue;
            }
            var t0 = (lo - o) / d;
            var t1 = (hi - o) / d;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
            }
            if (t0 > tEnter)
            {
                tEnter = t0;
                enterAxis = axis;
            }
            tExit = MathF.Min(tExit, t1);
            if (tEnter > tExit)
            {
                return false;
            }
        }
        return tExit >= 0;
    }

    /// <summary>Entry parameter of a unit ray into a sphere; false when it misses or starts inside.</summary>
    private protected static bool RaySphere(Vector3 origin, Vector3 direction, Vector3 centre, float radius, out float t)
    {
        t = 0;
        var oc = origin - centre;
        var b = Vector3.Dot(oc, direction);
        var c = oc.LengthSquared() - radius * radius;
        if (c <= 0 || b > 0)
        {
            return false;
        }
        var disc = b * b - c;
        if (disc < 0)
        {
            return false;
        }
        t = -b - MathF.Sqrt(disc);
        return t >= 0;
    }

    private protected static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>A box given by its centre and size in local space; it turns and stretches with the transform.</summary>
public sealed partial class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    public override Bounds bounds
    {
        get
        {
            var half = Vector3.Abs(size) / 2;
            return BoundsToWorld(center - half, center + half, transform.localToWorldMatrix);
        }
    }

    private protected override bool Intersect(Vector3 origin, Vector3 direction, float maxDistance, ref RaycastHit hit)
    {
        if (!ToLocal(origin, direction, out var o, out var d, out _, out var worldToLocal))
        {
            return false;
        }
        var half = Vector3.Abs(size) / 2;
        if (!RayBox(o, d, center - half, center + half, out var tEnter, out _, out var axis) || tEnter < 0 || axis < 0)
        {
            return false;
        }
        var n = Vector3.Zero;
        n[axis] = d[axis] > 0 ? -1 : 1;
        hit.distance = tEnter;
        hit.normal = NormalToWorld(n, worldToLocal);
        hit.triangleIndex = -1;
        return true;
    }
}

/// <summary>A sphere around a local centre; its radius scales with the largest axis of the object's world scale.</summary>
public sealed partial class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    /// <summary>Centre in world space.</summary>
    public Vector3 worldCenter => transform.TransformPoint(center);

    /// <summary>Radius in world units.</summary>
    public float worldRadius => MathF.Abs(radius) * MaxAbs(transform.lossyScale);

    public override Bounds bounds => new(worldCenter, new Vector3(worldRadius * 2));

    private protected override bool Intersect(Vector3 origin, Vector3 direction, float maxDistance, ref RaycastHit hit)
    {
        var c = worldCenter;
        if (!RaySphere(origin, direction, c, worldRadius, out var t))
        {
            return false;
        }
        hit.distance = t;
        hit.normal = origin + direction * t - c;
        hit.triangleIndex = -1;
        return true;
    }
}

/// <summary>
/// A capsule: a segment along one local axis (0 = X, 1 = Y, 2 = Z) swept by a radius. Height is end to end;
/// it scales with that axis, the radius with the larger of the other two.
/// </summary>
public sealed partial class CapsuleCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;

    /// <summary>World ends of the inner segment and the world radius.</summary>
    public (Vector3 a, Vector3 b, float radius) worldSegment
    {
        get
        {
            var axis = Math.Clamp(direction, 0, 2);
            var scale = Vector3.Abs(transform.lossyScale);
            var radial = axis switch
            {
                0 => MathF.Max(scale.Y, scale.Z),
                1 => MathF.Max(scale.X, scale.Z),
                _ => MathF.Max(scale.X, scale.Y),
            };
            var r = MathF.Abs(radius) * radial;
            var halfInner = MathF.Max(0, MathF.Abs(height) * scale[axis] / 2 - r);
            var localAxis = Vector3.Zero;
            localAxis[axis] = 1;
            var worldAxis = transform.TransformDirection(localAxis);
            var c = transform.TransformPoint(center);
            return (c - worldAxis * halfInner, c + worldAxis * halfInner, r);
        }
    }

    public override Bounds bounds
    {
        get
        {
            var (a, b, r) = worldSegment;
            var lo = Vector3.Min(a, b) - new Vector3(r);
            var hi = Vector3.Max(a, b) + new Vector3(r);
            return new Bounds((lo + hi) / 2, hi - lo);
        }
    }

    private protected override bool Intersect(Vector3 origin, Vector3 direction, float maxDistance, ref RaycastHit hit)
    {
        var (a, b, r) = worldSegment;
        if (DistanceSquaredToSegment(origin, a, b, out _) <= r * r)
        {
            return false;
        }
        var best = float.PositiveInfinity;
        var ab = b - a;
        var abLen2 = ab.LengthSquared();
        if (abLen2 > 1e-12f)
        {
            // The side: the infinite cylinder around the segment, kept only between the ends.
            var axis = ab / MathF.Sqrt(abLen2);
            var ao = origin - a;
            var dPerp = direction - axis * Vector3.Dot(direction, axis);
            var oPerp = ao - axis * Vector3.Dot(ao, axis);
            var qa = dPerp.LengthSquared();
            if (qa > 1e-12f)
            {
                var qb = Vector3.Dot(oPerp, dPerp);
                var qc = oPerp.LengthSquared() - r * r;
                var disc = qb * qb - qa * qc;
                if (disc >= 0)
                {
                    var t = (-qb - MathF.Sqrt(disc)) / qa;
                    var along = Vector3.Dot(ao + direction * t, axis);
                    if (t >= 0 && along >= 0 && along * along <= abLen2)
                    {
                        best = t;
                    }
                }
            }
        }
        if (RaySphere(origin, direction, a, r, out var ta))
        {
            best = MathF.Min(best, ta);
        }
        if (RaySphere(origin, direction, b, r, out var tb))
        {
            best = MathF.Min(best, tb);
        }
        if (float.IsPositiveInfinity(best))
        {
            return false;
        }
        var p = origin + direction * best;
        DistanceSquaredToSegment(p, a, b, out var closest);
        hit.distance = best;
        hit.normal = p - closest;
        hit.triangleIndex = -1;
        return true;
    }

    static float DistanceSquaredToSegment(Vector3 p, Vector3 a, Vector3 b, out Vector3 closest)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        var t = len2 > 0 ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        closest = a + ab * t;
        return Vector3.DistanceSquared(p, closest);
    }
}

/// <summary>
/// The triangles of a mesh, hit from either side. Without a mesh of its own it takes the MeshFilter's mesh
/// at Awake.
/// </summary>
public sealed partial class MeshCollider : Collider
{
    public Mesh? sharedMesh;

    Mesh? mBoundsMesh;
    Vector3[]? mBoundsVertices;
    int mBoundsVersion;
    Vector3 mLocalMin;
    Vector3 mLocalMax;

    /// <summary>Takes the mesh of the MeshFilter on the same object when none is set. Frame thread.</summary>
    protected internal override void Awake()
    {
        sharedMesh ??= sceneObject.GetComponent<MeshFilter>()?.sharedMesh;
    }

    public override Bounds bounds
    {
        get
        {
            if (!LocalBounds(out var min, out var max))
            {
                return new Bounds(transform.position, Vector3.Zero);
            }
            return BoundsToWorld(min, max, transform.localToWorldMatrix);
        }
    }

    /// <summary>The mesh's own box, recomputed when the mesh or its vertices change (its bounds field may be stale).</summary>
    bool LocalBounds(out Vector3 min, out Vector3 max)
    {
        var mesh = sharedMesh;
        min = max = default;
        if (mesh is null || mesh.IsDestroyed || mesh.vertices.Length == 0)
        {
            return false;
        }
        if (mesh != mBoundsMesh || mesh.vertices != mBoundsVertices || mesh.version != mBoundsVersion)
        {
            var lo = mesh.vertices[0];
            var hi = lo;
            foreach (var v in mesh.vertices)
            {
                lo = Vector3.Min(lo, v);
                hi = Vector3.Max(hi, v);
            }
            mLocalMin = lo;
            mLocalMax = hi;
            mBoundsMesh = mesh;
            mBoundsVertices = mesh.vertices;
            mBoundsVersion = mesh.version;
        }
        min = mLocalMin;
        max = mLocalMax;
        return true;
    }

    private protected override bool Intersect(Vector3 origin, Vector3 direction, float maxDistance, ref RaycastHit hit)
    {
        var mesh = sharedMesh;
        if (mesh is null || !LocalBounds(out var min, out var max) || !ToLocal(origin, direction, out var o, out var d, out _, out var worldToLocal))
        {
            return false;
        }
        // Slightly widened so that hits on a flat mesh's own plane survive rounding.
        var pad = (max - min) * 1e-4f + new Vector3(1e-6f);
        if (!RayBox(o, d, min - pad, max + pad, out var tEnter, out _, out _) || tEnter > maxDistance)
        {
            return false;
        }
        var vertices = mesh.vertices;
        var triangles = mesh.triangles;
        var best = float.PositiveInfinity;
        var bestTriangle = -1;
        var bestU = 0f;
        var bestV = 0f;
        var bestNormal = Vector3.Zero;
        var dLen2 = d.LengthSquared();
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            int ia = triangles[i], ib = triangles[i + 1], ic = triangles[i + 2];
            if ((uint)ia >= (uint)vertices.Length || (uint)ib >= (uint)vertices.Length || (uint)ic >= (uint)vertices.Length)
            {
                continue;
            }
            var a = vertices[ia];
            var e1 = vertices[ib] - a;
            var e2 = vertices[ic] - a;
            var p = Vector3.Cross(d, e2);
            var det = Vector3.Dot(e1, p);
            // Parallel to the triangle's plane, relative to the sizes involved.
            if (det * det <= 1e-14f * e1.LengthSquared() * e2.LengthSquared() * dLen2)
            {
                continue;
            }
            var inv = 1f / det;
            var s = o - a;
            var u = Vector3.Dot(s, p) * inv;
            if (u < 0 || u > 1)
            {
                continue;
            }
            var q = Vector3.Cross(s, e1);
            var v = Vector3.Dot(d, q) * inv;
            if (v < 0 || u + v > 1)
            {
                continue;
            }
            var t = Vector3.Dot(e2, q) * inv;
            if (t < 0 || t >= best || t > maxDistance)
            {
                continue;
            }
            best = t;
            bestTriangle = i / 3;
            bestU = u;
            bestV = v;
            bestNormal = Vector3.Cross(e1, e2);
        }
        if (bestTriangle < 0)
        {
            return false;
        }
        hit.distance = best;
        hit.normal = NormalToWorld(bestNormal, worldToLocal);
        hit.triangleIndex = bestTriangle;
        hit.barycentricCoordinate = new Vector3(1 - bestU - bestV, bestU, bestV);
        return true;
    }
}
