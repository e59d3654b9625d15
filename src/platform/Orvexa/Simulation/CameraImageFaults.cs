using System.Numerics;
using Kestrine;

namespace Orvexa.Simulation;

/// <summary>
/// Shows on the camera image what the device suffers, as a phone's picture would: darker for too little light, a
/// shake for fast motion, a flat blank wall for too few features. Driven by the fault in force and by the device
/// pose's reason, after tracking in each AR frame; it only touches the room camera (a veil in front of it, a small
/// turn of it), never the AR camera, so tracking and the app's content are not moved. The shake follows the frame
/// count, so runs repeat exactly. Frame thread.
/// </summary>
internal sealed class CameraImageFaults
{
    public const string VEIL_NAME = "Camera Image Veil";

    /// <summary>How dark the image gets for too little light (the veil's alpha over black).</summary>
    public const float DARK_ALPHA = 0.62f;

    /// <summary>How much a blank wall covers the room (the veil's alpha over the wall's colour).</summary>
    public const float BLANK_ALPHA = 0.9f;

    /// <summary>The shake's largest turn, degrees.</summary>
    public const float SHAKE_DEGREES = 0.9f;

    static readonly Color DARK = new(0f, 0f, 0f, DARK_ALPHA);
    static readonly Color BLANK_WALL = new(0.8f, 0.78f, 0.73f, BLANK_ALPHA);

    SceneObject? mVeil;
    Material? mMaterial;
    Transform? mRoomCamera;

    /// <summary>What the image shows now, for tests and the status of the window.</summary>
    public CameraImageLook Look { get; private set; }

    /// <summary>Applies the look of this frame. Frame thread, after tracking.</summary>
    public void Update(OrvexaBehaviour main, SimulatedDevice device, TargetStatus pose, int frame)
    {
        var info = pose.Status == Status.LIMITED ? pose.StatusInfo : (StatusInfo?)null;
        var look = CameraImageLook.Clear;
        if (device.Fault == DeviceFault.Features || info == StatusInfo.INSUFFICIENT_FEATURES)
        {
            look |= CameraImageLook.BlankWall;
        }
        else if (device.Fault == DeviceFault.Light || info == StatusInfo.INSUFFICIENT_LIGHT)
        {
            look |= CameraImageLook.Dark;
        }
        if (device.Fault == DeviceFault.ExcessiveMotion || info == StatusInfo.EXCESSIVE_MOTION)
        {
            look |= CameraImageLook.Shaken;
        }
        Apply(main, look, frame);
    }

    /// <summary>Back to a plain image (the engine stopped). Frame thread.</summary>
    public void Clear(OrvexaBehaviour main) => Apply(main, CameraImageLook.Clear, 0);

    void Apply(OrvexaBehaviour main, CameraImageLook look, int frame)
    {
        if (look == Look && look == CameraImageLook.Clear)
        {
            return;
        }
        Look = look;
        if (RoomCamera(main) is not { } room)
        {
            return;
        }
        var veiled = (look & (CameraImageLook.Dark | CameraImageLook.BlankWall)) != 0;
        if (veiled)
        {
            var veil = Veil(room);
            mMaterial!.color = (look & CameraImageLook.BlankWall) != 0 ? BLANK_WALL : DARK;
            Fit(veil.transform, room.sceneObject.GetComponent<Camera>());
            veil.SetActive(true);
        }
        else
        {
            mVeil?.SetActive(false);
        }
        if ((look & CameraImageLook.Shaken) != 0)
        {
            var f = frame;
            room.localRotation = MathK.Euler(new Vector3(
                MathF.Sin(f * 1.9f) * SHAKE_DEGREES,
                MathF.Sin(f * 2.7f + 1f) * SHAKE_DEGREES,
                MathF.Sin(f * 1.3f + 2f) * SHAKE_DEGREES * 0.5f));
        }
        else
        {
            room.localRotation = Quaternion.Identity;
        }
    }

    Transform? RoomCamera(OrvexaBehaviour main)
    {
        if (mRoomCamera is { State: not LifecycleState.Destroyed })
        {
            return mRoomCamera;
        }
        mRoomCamera = null;
        var parent = main.transform;
        for (var i = 0; i < parent.childCount; i++)
        {
            if (parent.GetChild(i).sceneObject.name == RoomView.CAMERA_NAME)
            {
                mRoomCamera = parent.GetChild(i);
            }
        }
        return mRoomCamera;
    }

    SceneObject Veil(Transform room)
    {
        if (mVeil is { IsDestroyed: false } veil && veil.transform.parent == room)
        {
            return veil;
        }
        mMaterial = new Material(new Shader("Unlit", null, null)) { color = DARK, renderQueue = Material.QUEUE_TRANSPARENT };
        mVeil = new SceneObject(VEIL_NAME) { layer = RoomView.LAYER };
        mVeil.transform.SetParent(room, false);
        mVeil.AddComponent<MeshFilter>().sharedMesh = Mesh.CreatePrimitive(PrimitiveType.Cube);
        mVeil.AddComponent<MeshRenderer>().sharedMaterial = mMaterial;
        return mVeil;
    }

    /// <summary>A thin sheet just past the room camera's near plane, a little larger than its view.</summary>
    static void Fit(Transform veil, Camera? camera)
    {
        var near = camera?.nearClipPlane ?? 0.05f;
        var distance = near * 1.5f;
        var height = 2f * distance * MathF.Tan((camera?.fieldOfView ?? 60f) * MathF.PI / 360f) * 1.2f;
        var width = height * (camera?.aspect ?? 1f);
        veil.localPosition = new Vector3(0, 0, distance);
        veil.localRotation = Quaternion.Identity;
        veil.localScale = new Vector3(width, height, distance * 0.01f);
    }
}

/// <summary>What the simulated camera image shows of the device's trouble.</summary>
[Flags]
public enum CameraImageLook
{
    Clear = 0,
    /// <summary>Too little light: the image is darker.</summary>
    Dark = 1,
    /// <summary>Fast motion: the image shakes.</summary>
    Shaken = 2,
    /// <summary>Too few features: a flat blank wall.</summary>
    BlankWall = 4,
}
