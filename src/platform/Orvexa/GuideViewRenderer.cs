using System.Numerics;
using Kestrine;
using Kestrine.UI;
using Orvexa.Simulation;

namespace Orvexa;

/// <summary>
/// Draws the active guide view of the model target on the same scene object while the target has no pose: the
/// object's shape and bounding box, translucent, as the camera would see them from the guide view. The outline
/// hangs under the AR camera, so it stays put on the screen while the room moves behind it; when the camera
/// stands at the guide view the outline and the object line up and the tracker finds the target. The shape and
/// the guide views come from the target's database (here the simulated room's model prop of the same target
/// name). Frame thread.
/// </summary>
public class GuideViewRenderer : Component
{
    public const string OUTLINE_NAME = "Guide View Outline";
    const int OUTLINE_QUEUE = 3100;

    /// <summary>Colour of the bounding box's edges (designer-set).</summary>
    public Color outlineColor = new(1f, 1f, 1f, 0.9f);

    /// <summary>Colour the object's parts are filled with (designer-set); keep it faint so the room shows through.</summary>
    public Color fillColor = new(0.85f, 0.95f, 1f, 0.38f);

    /// <summary>Thickness of the edges in metres at the object.</summary>
    public float lineWidth = 0.0025f;

    /// <summary>Shown together with the outline, hidden with it (designer-set, may be empty): a "line up" hint.</summary>
    public SceneObject? hint;

    /// <summary>Shows "Guide view N of M" for the active view (designer-set, may be empty).</summary>
    public Text? viewLabel;

    ModelTargetBehaviour? mTarget;
    SceneObject? mOutline;
    Mesh? mShape;
    Transform? mObjectPose;
    SimulatedProp? mProp;
    SimulatedEnvironment? mSearched;
    SimulatedProp? mFound;
    bool? mShown;
    int mLabelIndex = -1;

    /// <summary>True while the outline is on screen.</summary>
    public bool IsShowing => mShown == true;

    /// <summary>The outline's root under the AR camera, or null before it was first needed.</summary>
    public SceneObject? Outline => mOutline;

    /// <summary>The outlined object's pose relative to the AR camera (the inverse of the active guide view), or null.</summary>
    public Transform? ObjectPose => mObjectPose;

    /// <summary>Takes the model target on the same object. Runs when created, frame thread.</summary>
    protected override void Awake()
    {
        mTarget = GetComponent<ModelTargetBehaviour>();
    }

    /// <summary>Shows or hides the outline for this frame's status and guide view. After Update (so a button's cycle counts), frame thread.</summary>
    protected override void LateUpdate()
    {
        var main = OrvexaBehaviour.Instance;
        SimulatedProp? prop = null;
        if (Exists(mTarget) && main is { IsRunning: true } && Exists(main))
        {
            var environment = main.Environment;
            if (environment != mSearched)
            {
                mSearched = environment;
                mFound = FindProp(environment, mTarget.TargetName);
            }
            prop = mFound;
        }
        var show = prop is not null && mTarget!.TargetStatus.Status == Status.NO_POSE;
        if (prop is not null)
        {
            var index = Math.Clamp(mTarget!.ActiveGuideViewIndex, 0, prop.GuideViews.Count - 1);
            if (show)
            {
                Place(main!, prop, prop.GuideViews[index]);
            }
            UpdateLabel(index, prop.GuideViews.Count);
        }
        SetShown(show);
    }

    /// <summary>Hides the outline and the hint. When disabled, frame thread.</summary>
    protected override void OnDisable() => SetShown(false);

    /// <summary>Removes the outline from under the camera. When destroyed, frame thread.</summary>
    protected override void OnDestroy()
    {
        if (Exists(mOutline))
        {
            Destroy(mOutline);
        }
        DropShape();
        mOutline = null;
        mObjectPose = null;
    }

    void DropShape()
    {
        if (Exists(mShape))
        {
            Destroy(mShape);
        }
        mShape = null;
    }

    /// <summary>The room's model prop for a target that has guide views; an advanced one without them has nothing to line up.</summary>
    static SimulatedProp? FindProp(SimulatedEnvironment? environment, string target) =>
        environment?.Props.FirstOrDefault(p => p.Kind == PropKind.Model && p.Target == target && p.GuideViews.Count > 0);

    void SetShown(bool show)
    {
        if (mShown == show)
        {
            return;
        }
        mShown = show;
        if (Exists(mOutline))
        {
            mOutline.SetActive(show);
        }
        if (Exists(hint))
        {
            hint.SetActive(show);
        }
    }

    void UpdateLabel(int index, int count)
    {
        if (index == mLabelIndex || !Exists(viewLabel))
        {
            return;
        }
        mLabelIndex = index;
        viewLabel.text = $"Guide view {index + 1} of {count}";
    }

    /// <summary>Builds the outline for the prop when needed and sets it to the guide view's inverse pose.</summary>
    void Place(OrvexaBehaviour main, SimulatedProp prop, GuideView view)
    {
        if (!Exists(mOutline) || mObjectPose is null || mProp != prop || mOutline.transform.parent != main.transform)
        {
            if (Exists(mOutline))
            {
                Destroy(mOutline);
            }
            DropShape();
            Build(main.transform, prop);
            mProp = prop;
        }
        // The camera at the guide view sees the object at the view's inverse pose.
        var inverse = Quaternion.Inverse(view.Rotation);
        mObjectPose!.localRotation = inverse;
        mObjectPose.localPosition = Vector3.Transform(-view.Position, inverse);
    }

    void Build(Transform camera, SimulatedProp prop)
    {
        mOutline = new SceneObject(OUTLINE_NAME);
        mOutline.transform.SetParent(camera, false);
        // Built hidden; SetShown turns it on when this frame shows it.
        mOutline.SetActive(mShown == true);
        var pose = new SceneObject("Object");
        pose.transform.SetParent(mOutline.transform, false);
        mObjectPose = pose.transform;

        var shader = new Shader("Unlit", null, null);
        var fill = new Material(shader) { name = "Guide View Fill", color = fillColor, renderQueue = OUTLINE_QUEUE };
        var edge = new Material(shader) { name = "Guide View Edge", color = outlineColor, renderQueue = OUTLINE_QUEUE + 1 };
        var meshes = new Dictionary<PrimitiveType, Mesh>();
        Mesh MeshOf(PrimitiveType type) => meshes.TryGetValue(type, out var m) ? m : meshes[type] = Mesh.CreatePrimitive(type);

        if (ModelShape.ModelOf(prop, engine.Assets.Root) is { } placed)
        {
            // A whole model is many overlapping pieces: their depth goes in first, without colour, so that the fill
            // after it tints only the nearest surface, once, and the shape reads as one object rather than a stack
            // of see-through parts. The edges draw before both, so those behind the object show through its fill.
            edge.renderQueue = OUTLINE_QUEUE - 1;
            var depth = new Material(shader) { name = "Guide View Depth", color = fillColor, renderQueue = OUTLINE_QUEUE };
            depth.SetFloat("_SrcBlend", 0f);
            depth.SetFloat("_DstBlend", 1f);
            depth.SetFloat("_ZWrite", 1f);
            fill.renderQueue = OUTLINE_QUEUE + 1;
            var shape = OnePiece(placed.Model.Mesh);
            if (shape != placed.Model.Mesh)
            {
                mShape = shape;
            }
            foreach (var (name, material) in new[] { ("Depth", depth), ("Fill", fill) })
            {
                var obj = Piece(pose, name, shape, material);
                obj.transform.localPosition = placed.Position;
                obj.transform.localScale = new Vector3(placed.Scale);
            }
        }
        else
        {
            var i = 0;
            foreach (var part in ModelShape.PartsOf(prop))
            {
                var obj = Piece(pose, $"Fill{i++}", MeshOf(part.Shape), fill);
                obj.transform.localPosition = part.Position;
                obj.transform.localRotation = part.Rotation;
                obj.transform.localScale = part.Scale;
            }
        }

        // The bounding box's twelve edges: four along each axis.
        var half = prop.Size / 2f;
        var w = MathF.Max(lineWidth, 0.0005f);
        var n = 0;
        for (var axis = 0; axis < 3; axis++)
        {
            for (var corner = 0; corner < 4; corner++)
            {
                var offset = Vector3.Zero;
                var scale = new Vector3(w, w, w);
                offset[(axis + 1) % 3] = (corner & 1) == 0 ? -half[(axis + 1) % 3] : half[(axis + 1) % 3];
                offset[(axis + 2) % 3] = (corner & 2) == 0 ? -half[(axis + 2) % 3] : half[(axis + 2) % 3];
                scale[axis] = prop.Size[axis] + w;
                var obj = Piece(pose, $"Edge{n++}", MeshOf(PrimitiveType.Cube), edge);
                obj.transform.localPosition = prop.Center + offset;
                obj.transform.localScale = scale;
            }
        }
    }

    /// <summary>
    /// The model's triangles as one submesh over the same vertices. The outline draws every part in one material,
    /// so one draw a pass does what a draw a part did: on a software renderer each draw costs its own set-up on the
    /// frame thread.
    /// </summary>
    static Mesh OnePiece(Mesh model) => model.subMeshCount == 1 ? model : new Mesh
    {
        name = model.name,
        vertices = model.vertices,
        normals = model.normals,
        uv = model.uv,
        colors = model.colors,
        triangles = model.triangles,
        bounds = model.bounds,
    };

    static SceneObject Piece(SceneObject parent, string name, Mesh mesh, Material material)
    {
        var obj = new SceneObject(name);
        obj.transform.SetParent(parent.transform, false);
        obj.AddComponent<MeshFilter>().sharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().sharedMaterial = material;
        return obj;
    }
}
