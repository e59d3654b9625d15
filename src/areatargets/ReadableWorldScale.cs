using System.Numerics;
using Kestrine;

namespace Quenlith.AreaTargets;

/// <summary>
/// Grows a world-space card so that its smallest text stays readable: a card sized for a tall phone screen shows
/// its captions only a few pixels high in a short landscape window, or from a few metres away. The card keeps its
/// scene scale while that is large enough and grows (never shrinks) with the camera's distance and the window's
/// height so that one canvas unit covers at least <see cref="MinPixelsPerUnit"/> pixels. Frame thread.
/// </summary>
public class ReadableWorldScale : Component
{
    /// <summary>The camera the card is read through (designer-set).</summary>
    public Camera? ViewCamera;

    /// <summary>Pixels one canvas unit must cover at least; the smallest caption's font size times this is its height in pixels.</summary>
    public float MinPixelsPerUnit = 0.55f;

    Vector3 mSceneScale;

    /// <summary>The scale the scene gave the card (the smallest it is drawn at).</summary>
    public Vector3 SceneScale => mSceneScale;

    /// <summary>Remembers the scene's scale. When created, frame thread.</summary>
    protected override void Awake()
    {
        mSceneScale = transform.localScale;
    }

    /// <summary>Every frame, after the camera has moved: sets the scale that keeps the texts readable. Frame thread.</summary>
    protected override void LateUpdate()
    {
        if (ViewCamera is null || !Exists(ViewCamera) || Screen.height <= 0 || mSceneScale.X <= 0f)
        {
            return;
        }
        var distance = Vector3.Distance(transform.position, ViewCamera.transform.position);
        // The world height the window shows at the card's distance, over the pixels that show it.
        var metresPerPixel = 2f * distance * MathF.Tan(ViewCamera.fieldOfView * MathF.PI / 360f) / Screen.height;
        var needed = MinPixelsPerUnit * metresPerPixel;
        transform.localScale = mSceneScale * MathF.Max(1f, needed / mSceneScale.X);
    }
}
