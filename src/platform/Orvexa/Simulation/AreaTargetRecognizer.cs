using System.Numerics;
using Kestrine;

namespace Orvexa.Simulation;

/// <summary>
/// Area targets, after the instance kinds. An area target observer is matched to the room's prop of kind "area"
/// whose target name is its dataset's space (<see cref="AreaTargetDataset.SpaceName"/>); the target's frame stands
/// at that prop's pose carried by the dataset's origin. The device finds the target from inside the space's
/// extents while the device pose is TRACKED and the camera sees <see cref="FEATURES_TO_FIND"/> of its features (points
/// of what was scanned, within <see cref="FEATURE_RANGE"/>; all of them when it has fewer, none needed when it has
/// none), so a space scanned in part is found only where it was scanned; from then on the map keeps it (see
/// <see cref="Follow"/>). Observers whose space the room lacks are left
/// alone; one switched off is left alone until switched on again; one without its dataset reports
/// NO_POSE/MISSING_DATA. Nothing is allocated in a steady frame. Frame thread.
/// </summary>
internal sealed class AreaTargetRecognizer : Recognizer
{
    static readonly TargetStatus TRACKED = new(Status.TRACKED, StatusInfo.NORMAL);
    static readonly TargetStatus EXTENDED = new(Status.EXTENDED_TRACKED, StatusInfo.NORMAL);
    static readonly TargetStatus MISSING = new(Status.NO_POSE, StatusInfo.MISSING_DATA);

    /// <summary>How many of a space's features the camera must see to find it.</summary>
    public const int FEATURES_TO_FIND = 12;

    /// <summary>How far away (metres) a feature still counts as seen.</summary>
    public const float FEATURE_RANGE = 8f;

    sealed class Entry(AreaTargetBehaviour observer)
    {
        public readonly AreaTargetBehaviour Observer = observer;
        public bool Known;
    }

    readonly List<Entry> mEntries = new();
    int mWorldVersion = -1;

    public override string Kind => "area targets";

    public override RecognizerStage Stage => RecognizerStage.AreaTargets;

    /// <summary>
    /// The status of an area target this frame; <paramref name="known"/> says whether the map holds it and is updated:
    /// <list type="bullet">
    /// <item>without device tracking: NO_POSE/NOT_OBSERVED, forgotten;</item>
    /// <item>inside the space with the device pose TRACKED (and the target findable): TRACKED/NORMAL, known;</item>
    /// <item>known otherwise (stepped out of the space, or the device pose LIMITED for any reason):
    /// EXTENDED_TRACKED/NORMAL: the pose comes from the device's map;</item>
    /// <item>not known: NO_POSE/NOT_OBSERVED (a space is not found while the device is limited).</item>
    /// </list>
    /// </summary>
    public static TargetStatus Follow(in DeviceCondition device, bool inside, bool findable, ref bool known)
    {
        if (!device.Tracking || device.Pose.Status is not (Status.TRACKED or Status.LIMITED))
        {
            known = false;
            return TargetStatus.NotObserved;
        }
        if (inside && findable && device.Pose.Status == Status.TRACKED)
        {
            known = true;
            return TRACKED;
        }
        return known ? EXTENDED : TargetStatus.NotObserved;
    }

    public override void Recognize(TrackingFrame frame)
    {
        Index(frame.World);
        var condition = frame.Condition;
        var device = frame.Main.transform.position;
        for (var i = 0; i < mEntries.Count; i++)
        {
            var e = mEntries[i];
            var o = e.Observer;
            if (o.State == LifecycleState.Destroyed)
            {
                continue;
            }
            if (!o.isActiveAndEnabled)
            {
                e.Known = false;
                continue;
            }
            if (o.Dataset is not { } dataset)
            {
                o.SetStatus(MISSING);
                continue;
            }
            if (FindSpace(frame.Environment, dataset.SpaceName) is not { } space)
            {
                e.Known = false;
                continue;
            }
            var (position, rotation) = PoseIn(space, dataset);
            var local = Vector3.Transform(device - position, Quaternion.Inverse(rotation));
            var inside = o.boundingBox.Contains(local);
            // The features are looked for only while the space is still to be found: once found, the map keeps it.
            var findable = !e.Known && inside && condition.Pose.Status == Status.TRACKED && o.ExternalPositionAllows(local)
                && frame.Camera is { } camera && SeesFeatures(camera, o.DetectionPoints, position, rotation);
            var status = Follow(condition, inside, e.Known || findable, ref e.Known);
            if (e.Known)
            {
                o.transform.SetPositionAndRotation(position, rotation);
            }
            o.SetStatus(status);
        }
    }

    /// <summary>Whether the camera sees enough of the features (in the target's frame, which stands at the given pose). No allocation.</summary>
    internal static bool SeesFeatures(Camera camera, Vector3[] points, Vector3 position, Quaternion rotation)
    {
        if (points.Length == 0)
        {
            return true;
        }
        var need = Math.Min(FEATURES_TO_FIND, points.Length);
        var toView = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position) * camera.worldToCameraMatrix;
        var projection = camera.projectionMatrix;
        var near = camera.nearClipPlane;
        var found = 0;
        foreach (var p in points)
        {
            var v = Vector3.Transform(p, toView);
            if (v.Z <= near || v.Z > FEATURE_RANGE)
            {
                continue;
            }
            var clip = Vector4.Transform(new Vector4(v, 1f), projection);
            var x = clip.X / clip.W;
            var y = clip.Y / clip.W;
            if (x is >= -1f and <= 1f && y is >= -1f and <= 1f && ++found >= need)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Where the target's frame stands in the world: the space's pose carried by the dataset's origin.</summary>
    internal static (Vector3 Position, Quaternion Rotation) PoseIn(SimulatedProp space, AreaTargetDataset dataset)
    {
        var position = space.Position + Vector3.Transform(dataset.OriginPosition, space.Rotation);
        return (position, space.Rotation * MathK.Euler(dataset.OriginEulerAngles));
    }

    static SimulatedProp? FindSpace(SimulatedEnvironment? room, string space)
    {
        if (room is null)
        {
            return null;
        }
        var props = room.Props;
        for (var i = 0; i < props.Count; i++)
        {
            if (props[i].Kind == PropKind.Area && props[i].Target == space)
            {
                return props[i];
            }
        }
        return null;
    }

    public override void MapReset()
    {
        foreach (var e in mEntries)
        {
            e.Known = false;
        }
    }

    public override void Stop() => MapReset();

    void Index(OrvexaWorld world)
    {
        if (world.Version == mWorldVersion)
        {
            return;
        }
        mWorldVersion = world.Version;
        var old = new Dictionary<AreaTargetBehaviour, Entry>();
        foreach (var e in mEntries)
        {
            old[e.Observer] = e;
        }
        mEntries.Clear();
        var observers = world.Observers;
        for (var i = 0; i < observers.Count; i++)
        {
            if (observers[i] is AreaTargetBehaviour a)
            {
                mEntries.Add(old.TryGetValue(a, out var before) ? before : new Entry(a));
            }
        }
    }
}
