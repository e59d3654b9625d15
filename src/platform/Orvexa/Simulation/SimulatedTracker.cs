using System.Numerics;
using Kestrine;

namespace Orvexa.Simulation;

/// <summary>
/// Decides, once per AR frame, what the simulated device sees and how well it knows where it is. The rules:
/// <list type="bullet">
/// <item>A target prop is TRACKED/NORMAL when its centre is in the camera's view (viewport x and y in 0..1, depth
/// beyond the near plane), within range (at most <see cref="RangeFactor"/> × its larger side away: 12 for images,
/// 10 for cylinders and cuboids, 6 for models), facing the camera (images only: under 75° between the picture's
/// normal, its +Y, and the direction to the camera) and not hidden (no other prop's box crosses the line from the
/// camera to its centre nearer than it).</item>
/// <item>Images beyond the configuration's maximum of simultaneous images are not seen; the nearest win.</item>
/// <item>A model target is found only from near its active guide view (camera within 0.5 m of it, looking within
/// 30° of its direction), or from anywhere when its prop is "advanced"; once seen it stays found while visible.
/// It is TRACKED/WRONG_SCALE when its prop says wrongScale or the device fault is wrong-scale. Seen from elsewhere
/// before it was found, it is NO_POSE/RECOMMENDING_GUIDANCE (line up the guide view).</item>
/// <item>A dataset observer whose database entry is missing is never found: NO_POSE/MISSING_DATA.</item>
/// <item>A target seen before and not seen now is EXTENDED_TRACKED/NORMAL while device tracking runs, otherwise
/// NO_POSE/NOT_OBSERVED.</item>
/// <item>While device tracking runs the device pose is LIMITED/INITIALIZING until the pose has been steady for 1 s,
/// then TRACKED/NORMAL; moving faster than 2 m/s or turning faster than 180°/s gives LIMITED/EXCESSIVE_MOTION
/// until it is slow again; a light level below 0.2 gives LIMITED/INSUFFICIENT_LIGHT; a device fault sets its status;
/// a reset starts tracking over and forgets what was seen.</item>
/// <item>A tracked target's observer is moved to its prop's pose; props are matched to observers by target name.
/// Observers the room has never shown are left alone.</item>
/// </list>
/// Frame thread, from the AR engine module before Start and Update.
/// </summary>
internal sealed class SimulatedTracker
{
    public const float MAX_SPEED = 2f;
    public const float MAX_TURN_RATE = 180f;
    public const float STEADY_SECONDS = 1f;
    public const float MIN_LIGHT = 0.2f;
    public const float MAX_FACING_ANGLE = 75f;
    public const float GUIDE_VIEW_DISTANCE = 0.5f;
    public const float GUIDE_VIEW_ANGLE = 30f;

    readonly HashSet<ObserverBehaviour> mSeen = new();
    // Kept from frame to frame so that a tracking frame allocates nothing.
    readonly Dictionary<ObserverBehaviour, SimulatedProp> mSeenNow = new();
    readonly List<ImageCandidate> mImages = new();
    readonly List<ObserverBehaviour> mObservers = new();
    readonly HashSet<ObserverBehaviour> mNeedGuidance = new();
    Vector3? mLastPosition;
    Quaternion mLastRotation;
    float mSteady;
    bool mSettled;
    bool mWarnedNoCamera;

    /// <summary>How many times a target's larger side it can be seen from.</summary>
    public static float RangeFactor(PropKind kind) => kind switch
    {
        PropKind.Image => 12f,
        PropKind.Cylinder or PropKind.Cuboid => 10f,
        PropKind.Model => 6f,
        _ => 0f,
    };

    /// <summary>Forgets everything: the engine stopped.</summary>
    public void Stop()
    {
        mSeen.Clear();
        mLastPosition = null;
        mSteady = 0;
        mSettled = false;
    }

    /// <summary>Device tracking (re)started at LIMITED/INITIALIZING: the map is gone, and so are the poses kept by it.</summary>
    public void TrackingRestarted()
    {
        mSteady = 0;
        mSettled = false;
        foreach (var o in mSeen.ToArray())
        {
            if (o.State != LifecycleState.Destroyed)
            {
                o.SetStatus(Status.NO_POSE, StatusInfo.NOT_OBSERVED);
            }
        }
        mSeen.Clear();
    }

    public void Update(OrvexaBehaviour main, SimulatedEnvironment? environment, SimulatedDevice device, float dt)
    {
        var transform = main.transform;
        SimulatedDevice.ApplyKeyboard(transform, dt);
        device.ApplyFaultKeys();
        MeasureMotion(transform, device, dt);
        var pose = main.DevicePoseBehaviour;
        if (device.TakeReset() && pose is not null)
        {
            pose.RestartFromDevice();
        }
        UpdateDevicePose(pose, environment, device, dt);
        UpdateTargets(main, environment, device, pose);
    }

    void MeasureMotion(Transform transform, SimulatedDevice device, float dt)
    {
        var position = transform.position;
        var rotation = transform.rotation;
        if (device.TakeJump() || mLastPosition is null || dt <= 0)
        {
            device.Speed = 0;
            device.TurnRate = 0;
        }
        else
        {
            device.Speed = Vector3.Distance(position, mLastPosition.Value) / dt;
            device.TurnRate = MathK.Angle(rotation, mLastRotation) / dt;
        }
        mLastPosition = position;
        mLastRotation = rotation;
    }

    void UpdateDevicePose(DevicePoseBehaviour? pose, SimulatedEnvironment? environment, SimulatedDevice device, float dt)
    {
        if (pose is null || !pose.IsTracking)
        {
            mSteady = 0;
            mSettled = false;
            return;
        }
        var fast = device.Speed > MAX_SPEED || device.TurnRate > MAX_TURN_RATE;
        var dark = (environment?.LightLevel ?? 1f) < MIN_LIGHT;
        StatusInfo? limited = device.Fault switch
        {
            DeviceFault.Relocalizing => StatusInfo.RELOCALIZING,
            DeviceFault.Features => StatusInfo.INSUFFICIENT_FEATURES,
            DeviceFault.Limited => StatusInfo.UNKNOWN,
            DeviceFault.ExcessiveMotion => StatusInfo.EXCESSIVE_MOTION,
            DeviceFault.Light => StatusInfo.INSUFFICIENT_LIGHT,
            _ => fast ? StatusInfo.EXCESSIVE_MOTION : dark ? StatusInfo.INSUFFICIENT_LIGHT : null,
        };
        if (fast)
        {
            mSteady = 0;
        }
        if (limited is { } info)
        {
            pose.SetStatus(Status.LIMITED, info);
            return;
        }
        mSteady += dt;
        // A little slack so that 60 frames of 1/60 s count as the full second.
        if (mSettled || mSteady >= STEADY_SECONDS - 1e-4f)
        {
            mSettled = true;
            pose.SetStatus(Status.TRACKED, StatusInfo.NORMAL);
        }
        else
        {
            pose.SetStatus(Status.LIMITED, StatusInfo.INITIALIZING);
        }
    }

    void UpdateTargets(OrvexaBehaviour main, SimulatedEnvironment? environment, SimulatedDevice device, DevicePoseBehaviour? pose)
    {
        var world = main.World;
        var camera = main.sceneObject.GetComponent<Camera>();
        if (camera is null && !mWarnedNoCamera)
        {
            mWarnedNoCamera = true;
            Log.Warning($"{main}: the AR camera's object has no Camera; the device sees nothing.");
        }
        // A target dropped from outside (a model target's Reset) or destroyed must be found afresh.
        mSeen.RemoveWhere(static o => o.State == LifecycleState.Destroyed || o.TargetStatus.Status == Status.NO_POSE);
        var seenNow = mSeenNow;
        var images = mImages;
        seenNow.Clear();
        images.Clear();
        if (environment is not null && camera is not null)
        {
            var props = environment.Props;
            for (var p = 0; p < props.Count; p++)
            {
                var prop = props[p];
                if (!prop.IsTarget || world.FindObserver(prop.Target) is not { } observer || !observer.isActiveAndEnabled || observer is DevicePoseBehaviour)
                {
                    continue;
                }
                if (!IsVisible(prop, camera, environment, out var distance))
                {
                    continue;
                }
                if (observer is ScalableDataSetObserverBehaviour { MissingData: true })
                {
                    continue;
                }
                if (prop.Kind == PropKind.Model && !mSeen.Contains(observer) && !prop.Advanced && !NearGuideView(prop, observer as ModelTargetBehaviour, camera.transform))
                {
                    // In sight but not from the guide view: the device asks the user to line it up.
                    mNeedGuidance.Add(observer);
                    continue;
                }
                if (prop.Kind == PropKind.Image)
                {
                    images.Add(new ImageCandidate(observer, prop, distance, images.Count));
                }
                else
                {
                    seenNow[observer] = prop;
                }
            }
            // Nearest first; equal distances keep the room's order.
            images.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Order.CompareTo(b.Order));
            var limit = Math.Min(images.Count, main.Configuration.MaxSimultaneousImageTargets);
            for (var i = 0; i < limit; i++)
            {
                seenNow[images[i].Observer] = images[i].Prop;
            }
            images.Clear();
        }
        var deviceTracking = pose is { IsTracking: true };
        // A copy: status handlers may create or destroy observers.
        var observers = mObservers;
        observers.Clear();
        observers.AddRange(world.Observers);
        for (var i = 0; i < observers.Count; i++)
        {
            var observer = observers[i];
            if (observer is DevicePoseBehaviour)
            {
                continue;
            }
            if (!observer.isActiveAndEnabled)
            {
                // Switched off: it went to NO_POSE then and stays there until switched on again.
                mSeen.Remove(observer);
                continue;
            }
            if (observer is ScalableDataSetObserverBehaviour { MissingData: true })
            {
                observer.SetStatus(Status.NO_POSE, StatusInfo.MISSING_DATA);
                continue;
            }
            if (seenNow.TryGetValue(observer, out var prop))
            {
                mSeen.Add(observer);
                observer.transform.SetPositionAndRotation(prop.Position, prop.Rotation);
                var wrongScale = prop.Kind == PropKind.Model && (prop.WrongScale || device.Fault == DeviceFault.WrongScale);
                observer.SetStatus(Status.TRACKED, wrongScale ? StatusInfo.WRONG_SCALE : StatusInfo.NORMAL);
            }
            else if (mSeen.Contains(observer))
            {
                if (deviceTracking)
                {
                    observer.SetStatus(Status.EXTENDED_TRACKED, StatusInfo.NORMAL);
                }
                else
                {
                    mSeen.Remove(observer);
                    observer.SetStatus(Status.NO_POSE, StatusInfo.NOT_OBSERVED);
                }
            }
            else if (mNeedGuidance.Contains(observer))
            {
                observer.SetStatus(Status.NO_POSE, StatusInfo.RECOMMENDING_GUIDANCE);
            }
            else if (observer.TargetStatus.StatusInfo == StatusInfo.RECOMMENDING_GUIDANCE)
            {
                observer.SetStatus(Status.NO_POSE, StatusInfo.NOT_OBSERVED);
            }
            // Observers the room has never shown are left as they are: other parts of the AR layer may report on them.
        }
        observers.Clear();
        seenNow.Clear();
        mNeedGuidance.Clear();
    }

    readonly record struct ImageCandidate(ObserverBehaviour Observer, SimulatedProp Prop, float Distance, int Order);

    /// <summary>In view, in range, facing the camera (images) and not hidden by another prop.</summary>
    internal static bool IsVisible(SimulatedProp prop, Camera camera, SimulatedEnvironment environment, out float distance)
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
        if (prop.Kind == PropKind.Image)
        {
            var normal = Vector3.Transform(MathK.AxisY, prop.Rotation);
            var toEye = Vector3.Normalize(eye - centre);
            if (AngleBetween(normal, toEye) >= MAX_FACING_ANGLE)
            {
                return false;
            }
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
                return false;
            }
        }
        return true;
    }

    bool NearGuideView(SimulatedProp prop, ModelTargetBehaviour? observer, Transform eye)
    {
        if (prop.GuideViews.Count == 0)
        {
            return false;
        }
        var index = Math.Clamp(observer?.ActiveGuideViewIndex ?? 0, 0, prop.GuideViews.Count - 1);
        var view = prop.GuideViews[index];
        var position = prop.Position + Vector3.Transform(view.Position, prop.Rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, prop.Rotation * view.Rotation);
        return Vector3.Distance(eye.position, position) <= GUIDE_VIEW_DISTANCE && AngleBetween(eye.forward, forward) <= GUIDE_VIEW_ANGLE;
    }

    static float AngleBetween(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * (180f / MathF.PI);

    /// <summary>Where a ray enters a prop's box (slab test in the box's own axes); false when it misses or starts inside.</summary>
    internal static bool RayHitsBox(Vector3 origin, Vector3 direction, SimulatedProp box, out float distance)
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
