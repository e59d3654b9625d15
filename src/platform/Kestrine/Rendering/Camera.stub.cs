using System.Numerics;

namespace Kestrine;

// Contracts of the camera math that other parts of the engine call; the camera math replaces this file.

public sealed partial class Camera
{
    /// <summary>The first enabled camera tagged "MainCamera" on an active object, or null. Frame thread.</summary>
    public static Camera? main => null;

    /// <summary>Screen pixels (origin bottom-left) and z = distance along the view axis, of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position) => default;

    /// <summary>The ray from the camera through a screen point (pixels, origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector3 position) => new(transform.position, transform.forward);

    /// <summary>Projection for the given aspect, mapping view space to OpenGL clip space; row-vector form.</summary>
    public Matrix4x4 GetProjectionMatrix(float aspect) => Matrix4x4.Identity;

    /// <summary>World to view space (camera at the origin looking along +Z); row-vector form.</summary>
    public Matrix4x4 worldToCameraMatrix => Matrix4x4.Identity;
}
