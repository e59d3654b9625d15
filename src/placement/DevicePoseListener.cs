using Kestrine;
using Orvexa;

namespace Quenlith.Placement;

/// <summary>
/// A component that follows the device pose observer's reports. A scene without one is a scene-data fault: it is
/// logged once and the component switches itself off instead of failing every frame.
/// </summary>
public abstract class DevicePoseListener : Component
{
    DevicePoseBehaviour? mDevicePose;

    /// <summary>The error line logged when the scene has no device pose observer.</summary>
    protected abstract string MissingDevicePoseLine { get; }

    /// <summary>Listens to the device pose; a scene without one logs that once and switches this component off. Before the first frame, frame thread.</summary>
    protected override void Start()
    {
        mDevicePose = OrvexaBehaviour.Instance?.DevicePoseBehaviour;
        if (mDevicePose is null)
        {
            Log.Error(MissingDevicePoseLine);
            enabled = false;
            return;
        }
        mDevicePose.OnTargetStatusChanged += OnTargetStatusChanged;
    }

    /// <summary>Stops listening, while the AR main component still exists. When destroyed, frame thread.</summary>
    protected override void OnDestroy()
    {
        if (OrvexaBehaviour.Instance is not null && mDevicePose is not null)
        {
            mDevicePose.OnTargetStatusChanged -= OnTargetStatusChanged;
        }
        mDevicePose = null;
    }

    /// <summary>Receives each device pose report. Frame thread.</summary>
    public abstract void OnTargetStatusChanged(ObserverBehaviour behaviour, TargetStatus targetStatus);
}
