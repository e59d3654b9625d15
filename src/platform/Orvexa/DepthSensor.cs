using System.Numerics;
using Kestrine;
using Orvexa.Simulation;

namespace Orvexa;

/// <summary>A point the depth sensor measured: where on a surface, the surface's normal (towards the camera), how far from the camera and the colour the camera sees there.</summary>
public readonly record struct DepthPoint(Vector3 Position, Vector3 Normal, float Distance, Color Color);

/// <summary>
/// The device's depth camera, as a phone's LiDAR scanner gives it: rays from the AR camera through a grid over its
/// view, each measuring the nearest surface of what the camera sees (the simulated room's furniture, walls, floors
/// and scanned spaces, as drawn) up to <see cref="MAX_RANGE"/>. What an area capture builds its mesh from. Nothing
/// is measured while the engine is stopped or where there is no room (the webcam play mode). Frame thread.
/// </summary>
public sealed class DepthSensor
{
    /// <summary>How far the sensor reaches, in metres (a phone's LiDAR reads about five).</summary>
    public const float MAX_RANGE = 5f;

    readonly OrvexaBehaviour mMain;
    RoomDepth? mDepth;
    SceneObject? mRoom;

    internal DepthSensor(OrvexaBehaviour main)
    {
        mMain = main;
    }

    /// <summary>True while the engine runs in a room the sensor can measure. Frame thread.</summary>
    public bool IsAvailable => mMain.IsRunning && Room() is not null;

    /// <summary>
    /// Measures a grid of <paramref name="columns"/> × <paramref name="rows"/> rays evenly over the AR camera's view
    /// and appends what they meet within <paramref name="maxRange"/> (at most <see cref="MAX_RANGE"/>) to
    /// <paramref name="into"/>; answers how many it appended. Frame thread.
    /// </summary>
    public int Sample(int columns, int rows, List<DepthPoint> into, float maxRange = MAX_RANGE)
    {
        Engine.CheckFrameThread();
        if (!mMain.IsRunning || Room() is not { } depth || mMain.sceneObject.GetComponent<Camera>() is not { } camera)
        {
            return 0;
        }
        var range = Math.Clamp(maxRange, 0f, MAX_RANGE);
        var eye = camera.transform.position;
        var added = 0;
        for (var row = 0; row < rows; row++)
        {
            for (var column = 0; column < columns; column++)
            {
                var viewport = new Vector3((column + 0.5f) / columns, (row + 0.5f) / rows, 1f);
                var through = camera.ViewportToWorldPoint(viewport);
                var direction = through - eye;
                if (direction.LengthSquared() < 1e-12f)
                {
                    continue;
                }
                direction = Vector3.Normalize(direction);
                if (depth.Cast(eye, direction, range) is { } hit)
                {
                    into.Add(new DepthPoint(hit.Point, hit.Normal, hit.Distance, hit.Color));
                    added++;
                }
            }
        }
        return added;
    }

    /// <summary>
    /// The scanned place the device captures in: the room's space (its prop of kind "area") nearest to
    /// <paramref name="point"/>, with its frame in the world, or null where the room has none. A capture writes its
    /// dataset in that frame and names that space, so the device finds the new target where it was captured. Frame thread.
    /// </summary>
    public (string Name, Vector3 Position, Quaternion Rotation)? SpaceNear(Vector3 point)
    {
        Engine.CheckFrameThread();
        SimulatedProp? best = null;
        foreach (var prop in mMain.Environment?.Props ?? [])
        {
            if (prop.Kind == PropKind.Area && (best is null || Vector3.DistanceSquared(prop.Position, point) < Vector3.DistanceSquared(best.Position, point)))
            {
                best = prop;
            }
        }
        return best is null ? null : (best.Target, best.Position, best.Rotation);
    }

    /// <summary>
    /// A copy of the surfaces the sensor measures, drawn by the AR camera into depth only (the camera image shows
    /// through it), so that an overlay laid on them (a captured mesh) is hidden where something stands in front of
    /// it, as a phone hides content behind its scanned scene mesh. Null where there is no room. The caller owns it.
    /// Frame thread.
    /// </summary>
    public SceneObject? MakeOccluder(string name)
    {
        Engine.CheckFrameThread();
        if (mMain.engine.FindByPath(RoomView.ROOT_NAME) is not { } root || !EngineObject.Exists(root))
        {
            return null;
        }
        var occluder = new SceneObject(name);
        var material = MeshSetLoader.DepthOnly();
        foreach (var filter in root.GetComponentsInChildren<MeshFilter>())
        {
            if (filter.sharedMesh is not { } mesh || filter.sceneObject.GetComponent<MeshRenderer>() is not { enabled: true })
            {
                continue;
            }
            var part = new SceneObject(filter.sceneObject.name);
            part.transform.SetParent(occluder.transform, false);
            var t = filter.transform;
            part.transform.SetPositionAndRotation(t.position, t.rotation);
            part.transform.localScale = t.lossyScale;
            part.AddComponent<MeshFilter>().sharedMesh = mesh;
            part.AddComponent<MeshRenderer>().sharedMaterial = material;
        }
        return occluder;
    }

    /// <summary>The room's surfaces, gathered again when the room was built anew.</summary>
    RoomDepth? Room()
    {
        var root = mMain.engine.FindByPath(RoomView.ROOT_NAME);
        if (root is null || !EngineObject.Exists(root))
        {
            mRoom = null;
            mDepth = null;
            return null;
        }
        if (root != mRoom || mDepth is null)
        {
            mRoom = root;
            mDepth = RoomDepth.Build(root);
        }
        return mDepth;
    }
}
