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

    /// <summary>Pixels one canvas unit must cover at least; the smallest caption's font size times this is its height in pixels (open label).</summary>
    public float MinPixelsPerUnit = 0.55f;

    /// <summary>The billboard whose opening sets how readable the card must be (designer-set; empty takes the card's own, and with none the card counts as open).</summary>
    public ModularBillBoard? Billboard;

    /// <summary>Pixels per canvas unit while the billboard is closed: its icon's name is twice the captions' size, so half serves.</summary>
    public float ClosedPixelsPerUnit = 0.28f;

    Vector3 mSceneScale;

    /// <summary>The scale the scene gave the card (the smallest it is drawn at).</summary>
    public Vector3 SceneScale => mSceneScale;

    /// <summary>Remembers the scene's scale. When created, frame thread.</summary>
    protected override void Awake()
    {
        mSceneScale = transform.localScale;
        Billboard ??= GetComponent<ModularBillBoard>();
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
        // A closed label is only its icon and name, read from afar; it grows to the captions' need as it opens.
        var opened = Billboard is null || Billboard.OpeningStarted <= Billboard.OpeningFinished
            ? 1f
            : MathK.Clamp01((Billboard.OpeningStarted - distance) / (Billboard.OpeningStarted - Billboard.OpeningFinished));
        var needed = (ClosedPixelsPerUnit + (MinPixelsPerUnit - ClosedPixelsPerUnit) * opened) * metresPerPixel;
        transform.localScale = mSceneScale * MathF.Max(1f, needed / mSceneScale.X);
    }
}
