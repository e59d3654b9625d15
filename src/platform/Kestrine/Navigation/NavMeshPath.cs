using System.Numerics;

namespace Kestrine;

/// <summary>What a path query found.</summary>
public enum NavMeshPathStatus
{
    /// <summary>The path reaches the destination.</summary>
    PathComplete = 0,
    /// <summary>Reserved for a path that stops short; queries here answer complete or invalid.</summary>
    PathPartial = 1,
    /// <summary>No path: the start or the destination is off the mesh, or nothing joins them.</summary>
    PathInvalid = 2,
}

/// <summary>
/// A path over a walkable mesh: its corner points, from the start to the destination, where the straight
/// legs turn. Reused from query to query, so keeping one path allocates nothing once its buffer has grown.
/// </summary>
public sealed class NavMeshPath
{
    Vector3[] mCorners = new Vector3[16];
    int mCount;

    public NavMeshPathStatus status { get; private set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>Number of corners (0 for an invalid path; at least 2 otherwise).</summary>
    public int cornerCount => mCount;

    /// <summary>The corners without copying; valid until the path is filled again.</summary>
    public ReadOnlySpan<Vector3> cornerSpan => mCorners.AsSpan(0, mCount);

    /// <summary>A fresh array of the corners.</summary>
    public Vector3[] corners => cornerSpan.ToArray();

    /// <summary>Copies as many corners as fit; returns how many were copied.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        var n = Math.Min(results.Length, mCount);
        mCorners.AsSpan(0, n).CopyTo(results);
        return n;
    }

    /// <summary>The path's length along its corners.</summary>
    public float length
    {
        get
        {
            var sum = 0f;
            for (var i = 1; i < mCount; i++)
            {
                sum += Vector3.Distance(mCorners[i - 1], mCorners[i]);
            }
            return sum;
        }
    }

    /// <summary>Makes the path invalid, with no corners.</summary>
    public void ClearCorners()
    {
        mCount = 0;
        status = NavMeshPathStatus.PathInvalid;
    }

    internal void Add(Vector3 corner)
    {
        if (mCount == mCorners.Length)
        {
            Array.Resize(ref mCorners, mCount * 2);
        }
        mCorners[mCount++] = corner;
    }

    internal Vector3 Last => mCorners[mCount - 1];

    internal void Complete() => status = NavMeshPathStatus.PathComplete;

    internal void CopyFrom(NavMeshPath other)
    {
        mCount = 0;
        foreach (var c in other.cornerSpan)
        {
            Add(c);
        }
        status = other.status;
    }
}
