using Kestrine;

namespace VFX;

/// <summary>Makes the camera on its object render a depth texture that effect shaders may sample. Frame thread.</summary>
public class CameraDepthMode : Component
{
    public DepthTextureMode depthMode = DepthTextureMode.Depth;

    /// <summary>Sets the depth-texture mode of the camera on this object, if there is one. Runs when created, frame thread.</summary>
    protected override void Awake()
    {
        if (GetComponent<Camera>() is { } camera)
        {
            camera.depthTextureMode = depthMode;
        }
    }
}
