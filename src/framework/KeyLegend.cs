using System.Numerics;
using Kestrine;
using Orvexa;

namespace Quenlith.Framework;

/// <summary>
/// A small legend of the device keys (move, turn, F1) that a new user sees on entering an AR scene. It stays
/// until the device has moved or turned a little, then hides for the rest of the visit: by then the user has found
/// the keys. With a real camera (play mode WEBCAM) or a recording playing, the keys move nothing, so it never shows.
/// Frame thread.
/// </summary>
public class KeyLegend : Component
{
    /// <summary>How far the device must move before the legend goes, metres.</summary>
    public float moveThreshold = 0.05f;

    /// <summary>How far the device must turn before the legend goes, degrees.</summary>
    public float turnThreshold = 3f;

    Transform? mDevice;
    Vector3 mStartPosition;
    Quaternion mStartRotation;

    /// <summary>Before the first frame: remembers where the device stands now, or hides the legend with a real camera.</summary>
    protected override void Start()
    {
        if (!HideWithRealCamera())
        {
            TakeStart();
        }
    }

    /// <summary>Every frame while shown: hides the legend once the device has moved or turned far enough.</summary>
    protected override void Update()
    {
        if (HideWithRealCamera())
        {
            return;
        }
        if (mDevice is null || !Exists(mDevice))
        {
            TakeStart();
            return;
        }
        var moved = Vector3.Distance(mDevice.position, mStartPosition) >= moveThreshold;
        var turned = Quaternion.Dot(mDevice.rotation, mStartRotation) is var dot
            && 2f * MathF.Acos(Math.Clamp(MathF.Abs(dot), 0f, 1f)) * (180f / MathF.PI) >= turnThreshold;
        if (moved || turned)
        {
            sceneObject.SetActive(false);
        }
    }

    /// <summary>True, with the legend hidden, when the AR engine shows a real camera or plays a recording: no key moves the device then.</summary>
    bool HideWithRealCamera()
    {
        if (OrvexaBehaviour.Instance is not { } ar || ar.Configuration.PlayModeType == PlayModeType.SIMULATOR)
        {
            return false;
        }
        sceneObject.SetActive(false);
        return true;
    }

    void TakeStart()
    {
        mDevice = OrvexaBehaviour.Instance?.transform;
        if (mDevice is not null)
        {
            mStartPosition = mDevice.position;
            mStartRotation = mDevice.rotation;
        }
    }
}
