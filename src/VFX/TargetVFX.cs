using System.Numerics;
using Kestrine;
using Orvexa;

namespace VFX;

/// <summary>Which frame an effect's centre point and axes are given in.</summary>
public enum VFXCenterMode
{
    /// <summary>The target's frame.</summary>
    TARGET = 0,
    /// <summary>The AR camera's frame.</summary>
    VIEWER = 1,
}

/// <summary>
/// A shader effect tied to one AR target: it plays when the target is found (a change from no pose to any pose),
/// after <see cref="ShowDelay"/> if one is set, and every frame while the AR engine runs it writes the target's
/// geometry into the effect material: a world-space centre point, the three axis directions (of the target or
/// of the viewer) and the target's size, so that the effect's shader can grow out of, sweep across or outline the
/// target. Losing the target does not stop the effect. Frame thread, the observer's events included.
/// </summary>
public class TargetVFX : ShaderVFX
{
    const string NO_OBSERVER_WARNING = "Orvexa Observer not found!";

    /// <summary>The target to follow; when empty, the first observer on this object or its ancestors.</summary>
    public ObserverBehaviour? Observer;
    public bool IsTargetShownOnTargetFound = true;
    /// <summary>Seconds between "found" and the effect's start.</summary>
    public float ShowDelay;
    public string ShaderCenter = "_Center";
    public string ShaderAxisX = "_AxisX";
    public string ShaderAxisY = "_AxisY";
    public string ShaderAxisZ = "_AxisZ";
    public string ShaderScale = "_Scale";
    /// <summary>Centre point in the frame chosen by <see cref="CenterMode"/>.</summary>
    public Vector3 Center;
    public VFXCenterMode CenterMode = VFXCenterMode.TARGET;

    ObserverBehaviour? mObserver;
    TargetStatus mPreviousTargetStatus = TargetStatus.NotObserved;

    /// <summary>The observer actually followed, or null.</summary>
    public ObserverBehaviour? FollowedObserver => mObserver;

    /// <summary>The shader effect's creation step, then finds the observer and listens to its status. Runs when created, frame thread.</summary>
    protected override void Awake()
    {
        base.Awake();
        mObserver = Exists(Observer) ? Observer : GetComponentInParent<ObserverBehaviour>(includeInactive: true);
        if (mObserver is null)
        {
            Log.Warning(NO_OBSERVER_WARNING);
            return;
        }
        mObserver.OnTargetStatusChanged += TargetStatusChanged;
    }

    /// <summary>The shader effect's timeline, then the target's geometry while the AR engine runs. Runs every frame, frame thread.</summary>
    protected override void Update()
    {
        base.Update();
        if (Exists(mObserver) && OrvexaBehaviour.Instance is { IsRunning: true })
        {
            UpdateShaderCenterAndAxis();
            UpdateShaderScale();
        }
    }

    /// <summary>Stops listening to the observer (a pending delayed start goes with the component). Runs when destroyed, frame thread.</summary>
    protected override void OnDestroy()
    {
        if (Exists(mObserver))
        {
            mObserver.OnTargetStatusChanged -= TargetStatusChanged;
        }
        base.OnDestroy();
    }

    void TargetStatusChanged(ObserverBehaviour behaviour, TargetStatus status)
    {
        if (IsUnTracked(mPreviousTargetStatus) && IsTracked(status))
        {
            OnTargetFound();
        }
        mPreviousTargetStatus = status;
    }

    static bool IsTracked(TargetStatus targetStatus) => targetStatus.Status is Status.LIMITED or Status.TRACKED or Status.EXTENDED_TRACKED;

    static bool IsUnTracked(TargetStatus targetStatus) => targetStatus.Status == Status.NO_POSE;

    void OnTargetFound()
    {
        if (!IsTargetShownOnTargetFound)
        {
            return;
        }
        if (ShowDelay > float.Epsilon)
        {
            // A Play that arrives while the effect plays is ignored, as every Play is.
            Invoke(nameof(Play), ShowDelay);
        }
        else
        {
            Play();
        }
    }

    void UpdateShaderCenterAndAxis()
    {
        if (!Exists(mObserver) || mSharedMaterial is null)
        {
            return;
        }
        MaterialUtil.TrySetVector4Property(mSharedMaterial, ShaderCenter, new Vector4(GetCenterPointWCS(), 0));
        var (x, y, z) = GetAxisVectors();
        MaterialUtil.TrySetVector4Property(mSharedMaterial, ShaderAxisX, new Vector4(x, 0));
        MaterialUtil.TrySetVector4Property(mSharedMaterial, ShaderAxisY, new Vector4(y, 0));
        MaterialUtil.TrySetVector4Property(mSharedMaterial, ShaderAxisZ, new Vector4(z, 0));
    }

    void UpdateShaderScale() =>
        MaterialUtil.TrySetVector4Property(mSharedMaterial, ShaderScale, new Vector4(OrvexaObserverUtil.GetTargetSize(mObserver), 0));

    /// <summary>The centre point in world space: <see cref="Center"/> carried by the target's or the viewer's transform, or as it is.</summary>
    Vector3 GetCenterPointWCS()
    {
        if (CenterMode == VFXCenterMode.TARGET && Exists(mObserver))
        {
            return mObserver.transform.TransformPoint(Center);
        }
        if (CenterMode == VFXCenterMode.VIEWER && OrvexaCameraUtil.GetCamera() is { } camera)
        {
            return camera.transform.TransformPoint(Center);
        }
        return Center;
    }

    /// <summary>Right, up and forward of the target or the viewer (world axes otherwise).</summary>
    (Vector3 X, Vector3 Y, Vector3 Z) GetAxisVectors()
    {
        if (CenterMode == VFXCenterMode.TARGET && Exists(mObserver))
        {
            var t = mObserver.transform;
            return (t.right, t.up, t.forward);
        }
        if (CenterMode == VFXCenterMode.VIEWER && OrvexaCameraUtil.GetCamera() is { } camera)
        {
            var t = camera.transform;
            return (t.right, t.up, t.forward);
        }
        return (Vector3.UnitX, MathK.AxisY, Vector3.UnitZ);
    }
}
