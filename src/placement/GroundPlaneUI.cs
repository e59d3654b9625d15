using Kestrine;
using Kestrine.UI;
using Orvexa;

namespace Quenlith.Placement;

/// <summary>
/// The ground-plane scene's instruction line and visual aids, decided every frame after the updates from the device
/// pose status, whether the plane finder hit a surface in this frame and whether the chair's anchor is tracked:
/// point at the ground (with the screen reticle), move for better tracking, tap to place, or the chair's controls.
/// The plane finder's surface indicator shows while the pose is good enough, a surface is hit, no finger is on
/// the screen and the placed chair does not hide the hit. Frame thread.
/// </summary>
public class GroundPlaneUI : Component
{
    public const string CHAIR_PLACEMENT_HINT = "Tap to place Chair";
    public const string CHAIR_CONTROLS_WITH_PINCH = "\u2022 Touch and drag to move Chair\n\u2022 Two fingers to rotate or pinch to scale";
    public const string CHAIR_CONTROLS_WITHOUT_PINCH = "\u2022 Touch and drag to move Chair\n\u2022 Two fingers to rotate";
    public const string POINT_DEVICE_TO_GROUND_HINT = "Point device towards ground";
    public const string MOVE_TO_ANOTHER_PLACE_HINT = "Move to get better tracking for placing an anchor";

    /// <summary>The instruction line (designer-set).</summary>
    public Text? Instructions;

    /// <summary>The on-screen reticle shown while the user looks for a surface (designer-set).</summary>
    public CanvasGroup? ScreenReticle;

    DevicePoseManager? mDevicePoseManager;
    ProductPlacement? mProductPlacement;
    TouchHandler? mTouchHandler;
    PlaneFinderBehaviour? mPlaneFinder;
    bool mIsAnchorTracking;
    // The surface indicator's canvases and renderers (a canvas is a renderer), inactive ones included, found once:
    // the indicator is scene data that does not change while the scene runs.
    readonly List<Renderer> mIndicatorRenderers = new();

    /// <summary>True while the anchor that holds the placed chair is tracked (found and not lost since).</summary>
    public bool IsAnchorTracking => mIsAnchorTracking;

    /// <summary>
    /// Finds the scene's device pose manager, plane finder, product placement and touch handler. Without one of them
    /// the guidance cannot work: it logs which once and switches itself off. Before the first frame, frame thread.
    /// </summary>
    protected override void Start()
    {
        mDevicePoseManager = SceneObject.FindFirstObjectByType<DevicePoseManager>();
        mPlaneFinder = SceneObject.FindFirstObjectByType<PlaneFinderBehaviour>();
        mProductPlacement = SceneObject.FindFirstObjectByType<ProductPlacement>();
        mTouchHandler = SceneObject.FindFirstObjectByType<TouchHandler>();
        var missing = new List<string>();
        if (mDevicePoseManager is null)
        {
            missing.Add(nameof(DevicePoseManager));
        }
        if (mPlaneFinder is null)
        {
            missing.Add(nameof(PlaneFinderBehaviour));
        }
        if (mProductPlacement is null)
        {
            missing.Add(nameof(ProductPlacement));
        }
        if (mTouchHandler is null)
        {
            missing.Add(nameof(TouchHandler));
        }
        if (missing.Count > 0)
        {
            Log.Error($"{sceneObject.name}: GroundPlaneUI found no {string.Join(", no ", missing)} in the scene; the placement guidance is switched off.");
            enabled = false;
            return;
        }
        mPlaneFinder!.surfaceIndicator?.GetComponentsInChildren(mIndicatorRenderers, true);
    }

    /// <summary>The chair's anchor is tracked; bound to the anchor's found event. Frame thread.</summary>
    public void OnAnchorFound() => mIsAnchorTracking = true;

    /// <summary>The chair's anchor is lost; bound to the anchor's lost event. Frame thread.</summary>
    public void OnAnchorLost() => mIsAnchorTracking = false;

    /// <summary>After every update: the instruction, the reticle and the surface indicator for this frame. Frame thread.</summary>
    protected override void LateUpdate()
    {
        var hit = mProductPlacement!.GroundPlaneHitReceived;
        var status = DevicePoseManager.TargetStatus;
        if (hit && status.IsTrackedAndNormal())
        {
            SetReticleAlpha(0f);
            SetInstruction(!mIsAnchorTracking
                ? CHAIR_PLACEMENT_HINT
                : mTouchHandler!.EnablePinchScaling ? CHAIR_CONTROLS_WITH_PINCH : CHAIR_CONTROLS_WITHOUT_PINCH);
        }
        else if (hit)
        {
            SetInstruction(MOVE_TO_ANOTHER_PLACE_HINT);
        }
        else
        {
            SetReticleAlpha(1f);
            SetInstruction(POINT_DEVICE_TO_GROUND_HINT);
        }
        SetSurfaceIndicatorVisible(SurfaceIndicatorVisibilityConditionsMet);
    }

    /// <summary>
    /// The pose is tracked (or limited for no named reason), a surface is hit in this frame and no finger is on the
    /// screen; and the placed chair does not stand over the hit or in front of it, where the reticle would show only
    /// in bits through the chair's frame.
    /// </summary>
    bool SurfaceIndicatorVisibilityConditionsMet =>
        DevicePoseManager.TargetStatus.IsTrackedOrLimited() && mProductPlacement!.GroundPlaneHitReceived && Input.touchCount == 0
        && !(mPlaneFinder!.surfaceIndicator is { } indicator && mProductPlacement.IsBehindPlacedChair(indicator.transform.position));

    /// <summary>Switches the indicator's canvases and renderers on or off; the indicator object itself stays active.</summary>
    void SetSurfaceIndicatorVisible(bool isVisible)
    {
        foreach (var renderer in mIndicatorRenderers)
        {
            if (Exists(renderer))
            {
                renderer.enabled = isVisible;
            }
        }
    }

    void SetInstruction(string text)
    {
        if (Instructions is not null)
        {
            Instructions.text = text;
        }
    }

    void SetReticleAlpha(float alpha)
    {
        if (ScreenReticle is not null)
        {
            ScreenReticle.alpha = alpha;
        }
    }
}
