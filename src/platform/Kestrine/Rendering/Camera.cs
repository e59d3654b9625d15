using System.Numerics;

namespace Kestrine;

public enum CameraClearFlags
{
    Skybox,
    SolidColor,
    Depth,
    Nothing,
}

/// <summary>Which depth textures a camera makes for its shaders (flags).</summary>
[Flags]
public enum DepthTextureMode
{
    None = 0,
    Depth = 1,
    DepthNormals = 2,
    MotionVectors = 4,
}

/// <summary>A ray in world space.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = Vector3.Normalize(direction);
    }

    public Vector3 origin { get; }

    public Vector3 direction { get; }

    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>
/// A perspective camera. Screen coordinates are pixels with the origin at the bottom-left; viewport
/// coordinates run 0..1 the same way; z of a screen or viewport point is the distance along the view axis.
/// The main camera is the first enabled camera tagged "MainCamera". Frame thread.
/// </summary>
public sealed partial class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    /// <summary>Cameras draw in increasing depth order.</summary>
    public float depth;
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int cullingMask = -1;
    /// <summary>
    /// The depth textures shaders may ask this camera for. Stored and handed to every shader it draws as the int
    /// uniform <c>_CameraDepthTextureMode</c>, so an effect shader can tell whether depth is on offer.
    /// </summary>
    public DepthTextureMode depthTextureMode;

    /// <summary>
    /// Lets the backend show this camera's last image again, without drawing it, while nothing it draws has changed:
    /// its draws (meshes, materials and their textures, matrices), its own matrices and background, the lights and
    /// the window's size. For a camera that draws first and clears to its colour, under cameras that clear depth
    /// (the phone's camera image under its content), whose shaders do not read the time. Off by default.
    /// </summary>
    public bool reuseImage;
}
