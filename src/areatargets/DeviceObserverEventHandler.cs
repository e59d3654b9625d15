using Kestrine;
using Orvexa;

namespace Quenlith.AreaTargets;

/// <summary>
/// Watches the device pose: while it reports RELOCALIZING the reset popup counts down, and after
/// <see cref="RELOCALIZING_THRESHOLD"/> seconds without another report device tracking is reset. Every RELOCALIZING
/// report starts the count over; any other report ends it. Frame thread.
/// </summary>
public class DeviceObserverEventHandler : Component
{
    public const float RELOCALIZING_THRESHOLD = 10.0f;
    const string WARNING_NO_HELPER = "DeviceObserverEventHandler: no DeviceObserverHelper in the scene; device tracking is not reset.";

    /// <summary>The countdown popup (designer-set, required).</summary>
    public DeviceObserverResetPopup? ResetPopup;

    DeviceObserverHelper? mDeviceObserverHelper;
    bool mRelocalizing;
    float mRelocalizingTime;
    DevicePoseBehaviour? mDevicePose;

    /// <summary>Whether a relocalization is being timed.</summary>
    public bool IsRelocalizing => mRelocalizing;

    /// <summary>Takes the scene's reset helper. When created, frame thread.</summary>
    protected override void Awake()
    {
        mDeviceObserverHelper = SceneObject.FindFirstObjectByType<DeviceObserverHelper>();
    }

    /// <summary>Listens to the device pose observer. Before the first frame, frame thread.</summary>
    protected override void Start()
    {
        mDevicePose = OrvexaBehaviour.Instance?.DevicePoseBehaviour;
        if (mDevicePose is not null)
        {
            mDevicePose.OnTargetStatusChanged += OnDevicePoseStatusChanged;
        }
    }

    /// <summary>Stops listening, but only while the AR main component still exists. When destroyed, frame thread.</summary>
    protected override void OnDestroy()
    {
        if (mDevicePose is not null && OrvexaBehaviour.Instance is not null)
        {
            mDevicePose.OnTargetStatusChanged -= OnDevicePoseStatusChanged;
        }
        mDevicePose = null;
    }

    /// <summary>Every frame while timing: counts, and resets device tracking at the threshold. Frame thread.</summary>
    protected override void Update()
    {
        if (!mRelocalizing)
        {
            return;
        }
        mRelocalizingTime += Time.deltaTime;
        if (mRelocalizingTime >= RELOCALIZING_THRESHOLD)
        {
            // A helper built after this component woke is found now.
            if (!Exists(mDeviceObserverHelper))
            {
                mDeviceObserverHelper = SceneObject.FindFirstObjectByType<DeviceObserverHelper>();
            }
            if (Exists(mDeviceObserverHelper))
            {
                mDeviceObserverHelper.ResetDeviceObserver();
            }
            else
            {
                Log.Warning(WARNING_NO_HELPER);
            }
            RelocalizationStopped();
        }
    }

    /// <summary>The device pose's status-changed handler: only the status info counts. Frame thread.</summary>
    void OnDevicePoseStatusChanged(ObserverBehaviour behaviour, TargetStatus targetStatus)
    {
        if (targetStatus.StatusInfo == StatusInfo.RELOCALIZING)
        {
            RelocalizationStarted();
        }
        else
        {
            RelocalizationStopped();
        }
    }

    void RelocalizationStarted()
    {
        mRelocalizing = true;
        mRelocalizingTime = 0;
        ResetPopup?.Show(RELOCALIZING_THRESHOLD);
    }

    void RelocalizationStopped()
    {
        mRelocalizing = false;
        mRelocalizingTime = 0;
        if (Exists(ResetPopup))
        {
            ResetPopup.Hide();
        }
    }
}
