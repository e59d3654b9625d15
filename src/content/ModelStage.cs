using Kestrine;
using Kestrine.UI;

namespace Quenlith.Content;

/// <summary>
/// Keeps the home screen's model and orb inside their area of the layout. The camera's field of view is made for
/// the area's share of the window on a phone without a notch; where the area gets a smaller share (a notch, a
/// shorter window) the field widens by as much, so the model shrinks with its area instead of running into the
/// hint line above it and the slider below. A larger share leaves the field as it is.
/// </summary>
public class ModelStage : Component
{
    /// <summary>The layout's area for the model (the home screen's "ModelArea").</summary>
    public RectTransform? area;

    /// <summary>The area's height as a share of the window's height that the camera's own field of view is made for.</summary>
    public float referenceShare = 0.376f;

    Camera? mCamera;
    float mBaseFieldOfView;

    /// <summary>Before the first frame: remembers the camera's own field of view. Frame thread.</summary>
    protected override void Start()
    {
        mCamera = GetComponent<Camera>();
        if (mCamera is not null)
        {
            mBaseFieldOfView = mCamera.fieldOfView;
        }
    }

    /// <summary>Every frame, after the scripts (the layout may have changed with the window): the field follows the area's share. Frame thread.</summary>
    protected override void LateUpdate()
    {
        if (mCamera is null || area is null || Screen.height <= 0)
        {
            return;
        }
        var share = area.GetScreenRect().height / Screen.height;
        if (share <= 0)
        {
            return;
        }
        var widen = MathF.Max(1f, referenceShare / share);
        var halfTan = MathF.Tan(mBaseFieldOfView * MathF.PI / 360f) * widen;
        mCamera.fieldOfView = MathF.Min(120f, MathF.Atan(halfTan) * 360f / MathF.PI);
    }
}
