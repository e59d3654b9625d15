using System.Numerics;
using Kestrine;

namespace Orvexa.Simulation;

/// <summary>
/// The device's own pose, first in every tracking frame. While device tracking runs the device pose is
/// LIMITED/INITIALIZING until the pose has been steady (no limiting condition below) for <see cref="STEADY_SECONDS"/>,
/// then TRACKED/NORMAL. Moving faster than <see cref="MAX_SPEED"/> or turning faster than <see cref="MAX_TURN_RATE"/>
/// gives LIMITED/EXCESSIVE_MOTION, held until the device has been slow for <see cref="EXCESSIVE_MOTION_HOLD"/> (so a
/// hint does not flicker off for one frame between two fast turns), and starts the steady second over; a light level
/// below <see cref="MIN_LIGHT"/> gives LIMITED/INSUFFICIENT_LIGHT; a device fault gives its LIMITED state until it is
/// cleared. A reset (the device's own, F8 or "device fault reset", or the app's) starts tracking over with a fresh map
/// and clears the relocalizing fault (<see cref="DevicePoseBehaviour.RestartFromDevice"/>), since starting over is
/// what ends a relocalization. Frame thread.
/// </summary>
internal sealed class DevicePoseRecognizer : Recognizer
{
    public const float MAX_SPEED = 2f;
    public const float MAX_TURN_RATE = 180f;
    public const float STEADY_SECONDS = 1f;
    public const float MIN_LIGHT = 0.2f;
    public const float EXCESSIVE_MOTION_HOLD = 0.3f;

    Vector3? mLastPosition;
    Quaternion mLastRotation;
    float mSteady;
    float mFastHold;
    bool mSettled;

    public override string Kind => "device pose";

    public override RecognizerStage Stage => RecognizerStage.DevicePose;

    public override void Recognize(TrackingFrame frame)
    {
        var device = frame.Device;
        MeasureMotion(frame.Main.transform, device, frame.DeltaTime);
        var pose = frame.Pose;
        if (device.TakeReset())
        {
            pose?.RestartFromDevice();
        }
        UpdatePose(pose, frame.Environment, device, frame.DeltaTime);
        frame.DeviceTracking = pose is { IsTracking: true };
        frame.PoseStatus = frame.DeviceTracking ? pose!.TargetStatus : TargetStatus.NotObserved;
    }

    public override void MapReset()
    {
        mSteady = 0;
        mSettled = false;
    }

    public override void Stop()
    {
        mLastPosition = null;
        mSteady = 0;
        mFastHold = 0;
        mSettled = false;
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

    void UpdatePose(DevicePoseBehaviour? pose, SimulatedEnvironment? environment, SimulatedDevice device, float dt)
    {
        var fastNow = device.Speed > MAX_SPEED || device.TurnRate > MAX_TURN_RATE;
        // Slack so that 18 frames of 1/60 s count as the full 0.3 s.
        mFastHold = fastNow ? EXCESSIVE_MOTION_HOLD : MathF.Max(0f, mFastHold - dt);
        var fast = fastNow || mFastHold > 1e-4f;
        if (pose is null || !pose.IsTracking)
        {
            mSteady = 0;
            mSettled = false;
            return;
        }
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
}
