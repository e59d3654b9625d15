using Kestrine;
using Kestrine.UI;
using Orvexa;

namespace Quenlith.AreaTargets;

/// <summary>
/// The augmentations of one scanned space, laid out in the scene in the space's own frame: they stand where the area
/// target of <see cref="TargetName"/> stands once a dataset of that name is loaded, and show while the space is
/// tracked, extended tracked or limited. The area target is made at run time (the dataset panel), so the content
/// follows its pose instead of hanging under it, and loading or unloading the dataset never destroys it. Frame
/// thread.
/// </summary>
public class AreaTargetContent : Component
{
    /// <summary>The area target whose space this content belongs to (designer-set).</summary>
    public string TargetName = "";

    /// <summary>What shows and hides with the space (designer-set); this object itself stays active and keeps following.</summary>
    public SceneObject? Content;

    /// <summary>Raised when the space is found (designer-set).</summary>
    public UiEvent onTargetFound = new();

    /// <summary>Raised when the space is lost, or its dataset unloaded (designer-set).</summary>
    public UiEvent onTargetLost = new();

    OrvexaBehaviour? mMain;
    AreaTargetBehaviour? mTarget;
    bool mShown;

    /// <summary>The area target followed now, or null while no dataset of that name is loaded.</summary>
    public AreaTargetBehaviour? Target => Exists(mTarget) ? mTarget : null;

    /// <summary>Whether the content shows.</summary>
    public bool IsShown => mShown;

    /// <summary>Hides the content until its space is found. When created, frame thread.</summary>
    protected override void Awake()
    {
        Content?.SetActive(false);
    }

    /// <summary>Takes the AR main component. Before the first frame, frame thread.</summary>
    protected override void Start()
    {
        mMain = OrvexaBehaviour.Instance;
        if (mMain is null)
        {
            Log.Warning($"{sceneObject.name}: AreaTargetContent found no AR main component; the content stays hidden.");
        }
    }

    /// <summary>
    /// Every frame (tracking has run in the AR module's step before Update; this object comes before its content, so
    /// the labels turn from where the content stands this frame): takes the target's pose and shows or hides the
    /// content. Frame thread.
    /// </summary>
    protected override void Update()
    {
        if (!Exists(mTarget) && mMain is not null)
        {
            mTarget = null;
            var observers = mMain.World.Observers;
            // By index: a frame's search must not allocate an enumerator.
            for (var i = 0; i < observers.Count; i++)
            {
                if (observers[i] is AreaTargetBehaviour area && string.Equals(area.TargetName, TargetName, StringComparison.Ordinal))
                {
                    mTarget = area;
                    break;
                }
            }
        }
        var shown = Exists(mTarget) && mTarget.isActiveAndEnabled && mTarget.TargetStatus.Status is Status.TRACKED or Status.EXTENDED_TRACKED or Status.LIMITED;
        if (shown)
        {
            transform.SetPositionAndRotation(mTarget!.transform.position, mTarget.transform.rotation);
        }
        if (shown == mShown)
        {
            return;
        }
        mShown = shown;
        Content?.SetActive(shown);
        Log.Info($"{sceneObject.name}: area target '{TargetName}' {(shown ? "found" : "lost")}.");
        (shown ? onTargetFound : onTargetLost).Invoke();
    }
}
