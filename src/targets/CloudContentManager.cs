using System.Numerics;
using Kestrine;
using Kestrine.UI;
using Orvexa.Cloud;

namespace Quenlith.Targets;

/// <summary>
/// Shows the recognised target's information and puts the augmentation of its name on the cloud target, taking
/// the previous one back to where it was. The information is plain text: names, ids and metadata come from the
/// database's users and must not restyle the label. Frame thread.
/// </summary>
public class CloudContentManager : Component
{
    /// <summary>A target name and the scene object shown on it.</summary>
    [Serializable]
    public class AugmentationObject
    {
        public string TargetName = "";
        public SceneObject? Augmentation;
    }

    /// <summary>The cloud target; augmentations are attached to its transform (designer-set).</summary>
    public Component? CloudTarget;

    /// <summary>The recognised target's information; its canvas is shown and hidden (designer-set).</summary>
    public Text? CloudTargetInfo;

    /// <summary>Target name to augmentation (designer-set).</summary>
    public AugmentationObject[] AugmentationObjects = [];

    readonly string[] mStarRatings = ["☆☆☆☆☆", "★☆☆☆☆", "★★☆☆☆", "★★★☆☆", "★★★★☆", "★★★★★"];
    readonly Dictionary<string, SceneObject> mAugmentations = new();
    Transform? mContentManagerParent;
    Transform? mCurrentAugmentation;

    /// <summary>Builds the name table. Frame thread, before the first frame.</summary>
    protected override void Start()
    {
        foreach (var a in AugmentationObjects)
        {
            if (a.Augmentation is not null)
            {
                mAugmentations.TryAdd(a.TargetName, a.Augmentation);
            }
        }
    }

    /// <summary>Shows or hides the information's canvas. Frame thread.</summary>
    public void ShowTargetInfo(bool showInfo)
    {
        if (Exists(CloudTargetInfo) && CloudTargetInfo.GetComponentInParent<Canvas>(true) is { } canvas)
        {
            canvas.enabled = showInfo;
        }
    }

    /// <summary>The stars of a tracking rating; a rating above 5 shows five (the service never sends one).</summary>
    public string Stars(byte rating) => mStarRatings[Math.Min((int)rating, 5)];

    /// <summary>Shows the result's information and swaps the augmentation by name. Frame thread.</summary>
    public void HandleTargetFinderResult(CloudRecoSearchResult targetSearchResult)
    {
        var result = targetSearchResult;
        Log.Info("<color=blue>HandleTargetFinderResult(): " + RichText.Escape(result.TargetName) + "</color>");
        if (Exists(CloudTargetInfo))
        {
            CloudTargetInfo.richText = false;
            CloudTargetInfo.text = "Name: " + result.TargetName + "\nRating: " + Stars(result.TrackingRating) +
                "\nMetaData: " + (string.IsNullOrEmpty(result.MetaData) ? "No" : result.MetaData) + "\nTarget Id: " + result.UniqueTargetId;
        }
        if (!Exists(CloudTarget) || !mAugmentations.TryGetValue(result.TargetName, out var augmentation) || !Exists(augmentation))
        {
            return;
        }
        var target = CloudTarget.transform;
        if (augmentation.transform.parent == target)
        {
            return;
        }
        if (mCurrentAugmentation is not null && Exists(mCurrentAugmentation.sceneObject) && mCurrentAugmentation.parent == target)
        {
            mCurrentAugmentation.SetParent(mContentManagerParent, true);
            mCurrentAugmentation.localPosition = Vector3.Zero;
            SetLayer(mCurrentAugmentation.sceneObject, "UI");
        }
        mContentManagerParent = augmentation.transform.parent;
        mCurrentAugmentation = augmentation.transform;
        mCurrentAugmentation.SetParent(target, true);
        mCurrentAugmentation.localPosition = Vector3.Zero;
        SetLayer(augmentation, "Default");
    }

    static void SetLayer(SceneObject root, string layer)
    {
        var number = LayerMask.NameToLayer(layer);
        foreach (var r in root.GetComponentsInChildren<Renderer>())
        {
            if (number >= 0)
            {
                r.sceneObject.layer = number;
            }
            r.enabled = true;
        }
    }
}
