using System.Numerics;
using Kestrine;
using Orvexa;

namespace VFX;

/// <summary>The size of any kind of target, as effects need it. Frame thread.</summary>
public static class OrvexaObserverUtil
{
    /// <summary>
    /// The target's size in its own units: an image (width, height, 0); a cylinder (D, side length, D) with D the
    /// larger of its diameters; a model target the full size of its bounding box; anything else, or none, (1, 1, 1).
    /// </summary>
    public static Vector3 GetTargetSize(ObserverBehaviour? observer)
    {
        switch (observer)
        {
            case ImageTargetBehaviour image:
                return new Vector3(image.width, image.height, 0);
            case CylinderTargetBehaviour cylinder:
                var d = cylinder.bottomDiameter > cylinder.topDiameter ? cylinder.bottomDiameter : cylinder.topDiameter;
                return new Vector3(d, cylinder.sideLength, d);
            case ModelTargetBehaviour model:
                return model.boundingBox.extents * 2;
            default:
                return Vector3.One;
        }
    }
}

/// <summary>The AR camera, looked up once and kept until it is destroyed. Frame thread.</summary>
public static class OrvexaCameraUtil
{
    // Per frame thread, so engines running side by side (tests) each keep their own camera.
    [ThreadStatic] static Camera? mOrvexaBehaviourCamera;

    /// <summary>The camera on the AR engine's main component's scene object, or null when there is none.</summary>
    public static Camera? GetCamera()
    {
        if (!EngineObject.Exists(mOrvexaBehaviourCamera))
        {
            mOrvexaBehaviourCamera = OrvexaBehaviour.Instance?.GetComponent<Camera>();
        }
        return mOrvexaBehaviourCamera;
    }
}
