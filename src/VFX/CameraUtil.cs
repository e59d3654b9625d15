using Kestrine;

namespace VFX;

/// <summary>Fields of view of a camera's current projection. Frame thread.</summary>
public static class CameraUtil
{
    /// <summary>The horizontal field of view of the camera's projection now, in radians; 0 when the camera does not exist.</summary>
    public static float GetHorizontalFovRadians(Camera? camera) =>
        EngineObject.Exists(camera) ? MatrixUtil.GetHorizontalFovRadians(camera.projectionMatrix) : 0f;

    /// <summary>The vertical field of view of the camera's projection now, in radians; 0 when the camera does not exist.</summary>
    public static float GetVerticalFovRadians(Camera? camera) =>
        EngineObject.Exists(camera) ? MatrixUtil.GetVerticalFovRadians(camera.projectionMatrix) : 0f;
}
