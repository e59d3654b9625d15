using System.Numerics;
using Kestrine;
using Kestrine.UI;
using Orvexa;

namespace Quenlith.Placement;

/// <summary>
/// The ground-plane scene's chair. Before it is placed it follows the plane finder's automatic hit, faces the
/// viewer, is drawn with its see-through materials and shows only while a surface is hit in this frame and the
/// device pose is good enough. Once anchored it is drawn with its own materials, one finger drags it over an
/// invisible floor plane, and two indicators show a one-finger move or a two-finger turn. It also says, every
/// frame, whether the automatic hit test found a surface in that frame (<see cref="GroundPlaneHitReceived"/>).
/// Frame thread.
/// </summary>
public class ProductPlacement : Component
{
    public const string RESOURCES_CHAIR_BODY = "ChairBody";
    public const string RESOURCES_CHAIR_FRAME = "ChairFrame";
    public const string RESOURCES_CHAIR_SHADOW = "ChairShadow";
    public const string RESOURCES_CHAIR_BODY_TRANSPARENT = "ChairBodyTransparent";
    public const string RESOURCES_CHAIR_FRAME_TRANSPARENT = "ChairFrameTransparent";
    public const string RESOURCES_CHAIR_SHADOW_TRANSPARENT = "ChairShadowTransparent";
    public const string GROUND_PLANE_NAME = "Emulator Ground Plane";
    public const string FLOOR_NAME = "Floor";
    public const string LOG_CONTENT_PLACED = "OnContentPlaced() called.";
    const float EDITOR_PRODUCT_SCALE = 0.1f;
    // How far past the chair's box a point on the floor still counts as hidden by it, in metres: the surface
    // reticle's radius, so that no part of the reticle peeks out from under or behind the chair.
    const float FOOTPRINT_MARGIN = 0.15f;
    static readonly Vector3 FLOOR_SIZE = new(100, 0, 100);

    /// <summary>The chair: a mesh renderer with two material slots, body and frame (designer-set).</summary>
    public SceneObject? Chair;

    /// <summary>The chair's shadow: a mesh renderer with one material (designer-set).</summary>
    public SceneObject? ChairShadow;

    /// <summary>Shown while one finger moves the placed chair (designer-set, may be empty).</summary>
    public SceneObject? TranslationIndicator;

    /// <summary>Shown while two fingers are on the screen after placement (designer-set, may be empty).</summary>
    public SceneObject? RotationIndicator;

    /// <summary>The chair's scale on a device, times its scale in the scene (designer-set).</summary>
    public float ProductSize = 0.65f;

    MeshRenderer? mChairRenderer;
    MeshRenderer? mChairShadowRenderer;
    Material?[] mChairMaterials = [];
    Material?[] mChairMaterialsTransparent = [];
    Material? mChairShadowMaterial;
    Material? mChairShadowMaterialTransparent;
    Camera? mMainCamera;
    DevicePoseBehaviour? mDevicePose;
    bool mEditor;
    string mFloorName = FLOOR_NAME;
    Vector3 mOriginalChairScale = Vector3.One;
    bool mIsPlaced;
    int mAutomaticHitTestFrameCount = -1;
    // The materials last put on the renderers: placed or preview, or none yet. Slots change only when it does.
    bool? mMaterialsPlaced;

    /// <summary>True in a frame whose automatic hit test found a surface; set after the frame's updates. Frame thread.</summary>
    public bool GroundPlaneHitReceived { get; private set; }

    /// <summary>True once the chair is anchored, until <see cref="Reset"/>.</summary>
    public bool IsPlaced => mIsPlaced;

    /// <summary>The chair's scale factor: <see cref="ProductSize"/> on a device, a tenth in the editor's play mode.</summary>
    public Vector3 ProductScale => new(mEditor ? EDITOR_PRODUCT_SCALE : ProductSize);

    /// <summary>The name of the object a one-finger drag must hit to move the chair.</summary>
    public string FloorName => mFloorName;

    /// <summary>
    /// Finds the AR camera and the renderers, loads the six materials, makes the invisible floor and puts the chair
    /// in preview. The chair, its shadow and the AR main component are needed: without one of them this logs an
    /// error once and switches itself off. Before the first frame, frame thread.
    /// </summary>
    protected override void Start()
    {
        var main = OrvexaBehaviour.Instance;
        mMainCamera = main?.GetComponent<Camera>();
        mChairRenderer = Chair?.GetComponent<MeshRenderer>();
        mChairShadowRenderer = ChairShadow?.GetComponent<MeshRenderer>();
        if (main is null || mMainCamera is null || Chair is null || mChairRenderer is null || mChairShadowRenderer is null)
        {
            Log.Error($"{sceneObject.name}: ProductPlacement needs the AR camera, a Chair and a ChairShadow with mesh renderers; placement is switched off.");
            enabled = false;
            return;
        }
        mDevicePose = main.DevicePoseBehaviour;
        mEditor = main.Configuration.PlayModeEditor;
        LoadMaterials();
        SetupFloor();
        mOriginalChairScale = Chair.transform.localScale;
        Reset();
    }

    /// <summary>Every frame: the materials of the state; in preview the chair faces the viewer; placed, the indicators follow the fingers and one finger drags the chair. Frame thread.</summary>
    protected override void Update()
    {
        ApplyMaterials();
        if (!mIsPlaced)
        {
            RotateTowardsCamera(Chair!);
            RotationIndicator?.SetActive(false);
            TranslationIndicator?.SetActive(false);
            return;
        }
        RotationIndicator?.SetActive(Input.touchCount == 2);
        TranslationIndicator?.SetActive((TouchHandler.sIsSingleFingerDragging || TouchHandler.sIsSingleFingerStationary) && EventSystem.currentSelectedObject is null);
        SnapProductToMousePosition();
    }

    /// <summary>After every update: notes whether this frame had a hit; in preview the chair shows only with a hit and a good enough device pose. Frame thread.</summary>
    protected override void LateUpdate()
    {
        GroundPlaneHitReceived = mAutomaticHitTestFrameCount == Time.frameCount;
        if (mIsPlaced)
        {
            return;
        }
        var visible = GroundPlaneHitReceived && (mDevicePose?.TargetStatus ?? TargetStatus.NotObserved).IsTrackedOrLimited();
        mChairShadowRenderer!.enabled = visible;
        mChairRenderer!.enabled = visible;
    }

    /// <summary>Puts the chair back in preview at its anchor's origin with its device scale; bound to reset events. Frame thread.</summary>
    public void Reset()
    {
        if (Chair is null)
        {
            return;
        }
        Chair.transform.localPosition = Vector3.Zero;
        Chair.transform.localEulerAngles = Vector3.Zero;
        Chair.transform.localScale = mOriginalChairScale * ProductScale;
        mIsPlaced = false;
    }

    /// <summary>The plane finder's automatic hit of this frame: noted, and followed by the chair in preview. Frame thread.</summary>
    public void OnAutomaticHitTest(HitTestResult result)
    {
        mAutomaticHitTestFrameCount = Time.frameCount;
        if (!mIsPlaced && Chair is not null && result is not null)
        {
            Chair.transform.position = result.Position;
        }
    }

    /// <summary>The chair was anchored: it sits at the anchor, faces the viewer and is placed. Frame thread.</summary>
    public void OnContentPlaced()
    {
        Log.Info(LOG_CONTENT_PLACED);
        if (Chair is null)
        {
            return;
        }
        Chair.transform.localPosition = Vector3.Zero;
        RotateTowardsCamera(Chair);
        mIsPlaced = true;
    }

    /// <summary>
    /// True when the placed and drawn chair stands over a point on the floor or between the camera and it (the
    /// chair's box, widened by the surface reticle's radius, meets the line from the camera to the point): a reticle
    /// there would show only in bits through the gaps of the chair's frame. Frame thread.
    /// </summary>
    public bool IsBehindPlacedChair(Vector3 point)
    {
        if (!mIsPlaced || mChairRenderer is not { enabled: true } || Chair!.GetComponent<MeshFilter>()?.sharedMesh is not { } mesh)
        {
            return false;
        }
        var chair = Chair.transform;
        var scale = chair.lossyScale;
        var box = mesh.bounds;
        var margin = new Vector3(FOOTPRINT_MARGIN / MathF.Abs(scale.X), FOOTPRINT_MARGIN / MathF.Abs(scale.Y), FOOTPRINT_MARGIN / MathF.Abs(scale.Z));
        return SegmentMeetsBox(chair.InverseTransformPoint(mMainCamera!.transform.position), chair.InverseTransformPoint(point), box.min - margin, box.max + margin);
    }

    /// <summary>Whether the segment from a to b meets the axis-aligned box (slab by slab).</summary>
    static bool SegmentMeetsBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        float enter = 0f, leave = 1f;
        for (var axis = 0; axis < 3; axis++)
        {
            var from = a[axis];
            var along = b[axis] - from;
            if (MathF.Abs(along) < 1e-7f)
            {
                if (from < min[axis] || from > max[axis])
                {
                    return false;
                }
                continue;
            }
            var t0 = (min[axis] - from) / along;
            var t1 = (max[axis] - from) / along;
            enter = MathF.Max(enter, MathF.Min(t0, t1));
            leave = MathF.Min(leave, MathF.Max(t0, t1));
            if (enter > leave)
            {
                return false;
            }
        }
        return true;
    }

    void LoadMaterials()
    {
        var assets = engine.Assets;
        mChairMaterials = [assets.Load<Material>(RESOURCES_CHAIR_BODY), assets.Load<Material>(RESOURCES_CHAIR_FRAME)];
        mChairMaterialsTransparent = [assets.Load<Material>(RESOURCES_CHAIR_BODY_TRANSPARENT), assets.Load<Material>(RESOURCES_CHAIR_FRAME_TRANSPARENT)];
        mChairShadowMaterial = assets.Load<Material>(RESOURCES_CHAIR_SHADOW);
        mChairShadowMaterialTransparent = assets.Load<Material>(RESOURCES_CHAIR_SHADOW_TRANSPARENT);
    }

    void ApplyMaterials()
    {
        if (mMaterialsPlaced == mIsPlaced)
        {
            return;
        }
        mMaterialsPlaced = mIsPlaced;
        mChairRenderer!.sharedMaterials = mIsPlaced ? mChairMaterials : mChairMaterialsTransparent;
        mChairShadowRenderer!.sharedMaterial = mIsPlaced ? mChairShadowMaterial : mChairShadowMaterialTransparent;
    }

    /// <summary>
    /// The floor a one-finger drag slides the chair over: on a device an invisible, flat box collider of 100 m a side
    /// beside the chair, through the world origin (the surface's level once the anchor stage moves it there); in the
    /// editor's play mode its simulated ground plane.
    /// </summary>
    void SetupFloor()
    {
        if (mEditor)
        {
            mFloorName = GROUND_PLANE_NAME;
            return;
        }
        mFloorName = FLOOR_NAME;
        var floor = new SceneObject(FLOOR_NAME);
        var collider = floor.AddComponent<BoxCollider>();
        floor.transform.SetParent(Chair!.transform.parent, true);
        floor.transform.position = Vector3.Zero;
        floor.transform.rotation = Quaternion.Identity;
        floor.transform.localScale = Vector3.One;
        collider.size = FLOOR_SIZE;
    }

    /// <summary>Turns an object about the vertical to face the AR camera.</summary>
    void RotateTowardsCamera(SceneObject augmentation)
    {
        var look = mMainCamera!.transform.position - augmentation.transform.position;
        look.Y = 0;
        augmentation.transform.rotation = MathK.LookRotation(look, MathK.AxisY);
    }

    /// <summary>While one finger drags (or, in the editor, the button is held) and no control is being worked, the chair goes where the finger's ray meets the floor.</summary>
    void SnapProductToMousePosition()
    {
        if (!(TouchHandler.sIsSingleFingerDragging || mEditor && Input.GetMouseButton(0)))
        {
            return;
        }
        if (EventSystem.currentSelectedObject is not null)
        {
            return;
        }
        var ray = mMainCamera!.ScreenPointToRay(Input.mousePosition);
        if (Physics.Raycast(ray, out var hit) && hit.collider.sceneObject.name == mFloorName)
        {
            Chair!.transform.position = hit.point;
        }
    }
}
