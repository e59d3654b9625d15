using System.Numerics;
using Kestrine;

namespace Orvexa;

/// <summary>
/// A scanned space (a room, a workshop) tracked as one target. It is found while the device is inside the space's
/// extents with device tracking running and TRACKED and the camera sees enough of the dataset's features (what was
/// scanned), then TRACKED; EXTENDED_TRACKED while device tracking is LIMITED or the device
/// has stepped out of the space after finding it, and lost (NO_POSE) without device tracking: it follows the device
/// like every other target (see docs/architecture.md, "Area targets"). Made at run time by
/// <see cref="ObserverFactory.CreateAreaTarget"/> from a dataset, or placed in a scene with a
/// <see cref="descriptionPath"/>. While it has a pose its object stands at the target's frame in the room, so the
/// dataset's anchors, floor and models line up with the space under it. Frame thread.
/// </summary>
public class AreaTargetBehaviour : ScalableDataSetObserverBehaviour
{
    /// <summary>
    /// The dataset's description file (NAME.xml), absolute or under the assets folder, read when the observer is
    /// created unless the factory gave it its dataset (designer-set).
    /// </summary>
    public string descriptionPath = "";

    /// <summary>Whether the target is found only after the app has given an external position (<see cref="SetExternalPosition"/>) (designer-set).</summary>
    public bool requiresExternalPositions;

    /// <summary>The space's box in the target's own frame (metres): its extents from the dataset.</summary>
    public Bounds boundingBox = new(Vector3.Zero, Vector3.One);

    Vector2? mExternalPosition;
    float mExternalAccuracy;

    /// <summary>The dataset the observer was made from (description and data file), or null when it could not be read.</summary>
    public AreaTargetDataset? Dataset { get; private set; }

    /// <summary>True when the dataset could not be read: the target is never found and reports NO_POSE/MISSING_DATA.</summary>
    public bool DatasetMissing => Dataset is null;

    /// <summary>The anchors of the dataset (machines, stations) in the target's frame; empty without a dataset.</summary>
    public IReadOnlyList<AreaAnchor> Anchors => Dataset?.Anchors ?? [];

    /// <summary>An anchor's pose in the world as the target stands now, or null when the dataset has none of that name. Frame thread.</summary>
    public (Vector3 Position, Quaternion Rotation)? AnchorPose(string name)
    {
        if (Dataset?.FindAnchor(name) is not { } anchor)
        {
            return null;
        }
        return (transform.TransformPoint(anchor.Position), transform.rotation * anchor.Rotation);
    }

    /// <summary>
    /// Gives the device's position in the target's frame (x, z in metres) with its accuracy, as a phone's location
    /// service would: a target that requires external positions is found only while the device is within the
    /// accuracy (at least 1 m) of the last position given. Frame thread.
    /// </summary>
    public void SetExternalPosition(Vector2 position, float horizontalAccuracy)
    {
        engine.CheckThread();
        mExternalPosition = position;
        mExternalAccuracy = float.IsFinite(horizontalAccuracy) ? MathF.Max(1f, horizontalAccuracy) : 1f;
    }

    /// <summary>Whether a device at this point of the target's frame may find the target as far as external positions go.</summary>
    internal bool ExternalPositionAllows(Vector3 local)
    {
        if (!requiresExternalPositions)
        {
            return true;
        }
        return mExternalPosition is { } p && Vector2.Distance(p, new Vector2(local.X, local.Z)) <= mExternalAccuracy;
    }

    /// <summary>Reads its dataset from <see cref="descriptionPath"/> unless given one, then signs up with the world. Runs when created, frame thread.</summary>
    protected override void Awake()
    {
        if (Dataset is null && descriptionPath.Length > 0)
        {
            var path = Path.IsPathRooted(descriptionPath) ? descriptionPath : Path.Combine(engine.Assets.Root, descriptionPath);
            var dataset = AreaTargetDataset.Read(path, targetName, out var error);
            if (dataset is null)
            {
                Log.Error($"{this}: {error}; the area target is never found and reports MISSING_DATA.");
            }
            else
            {
                Use(dataset);
            }
        }
        else if (Dataset is null)
        {
            Log.Error($"{this}: no dataset (set descriptionPath, or make it with the observer factory); the area target is never found and reports MISSING_DATA.");
        }
        base.Awake();
    }

    /// <summary>At most this many of the dataset's features are looked for in the camera's view.</summary>
    internal const int MAX_DETECTION_POINTS = 4096;

    /// <summary>The features the device looks for to find the space (an even share of them when there are many), in the target's frame.</summary>
    internal Vector3[] DetectionPoints { get; private set; } = [];

    /// <summary>Takes a dataset read by the factory: its name, extents, anchors and features. Before Awake.</summary>
    internal void Use(AreaTargetDataset dataset)
    {
        Dataset = dataset;
        targetName = dataset.Name;
        boundingBox = dataset.Extents;
        var features = dataset.Features;
        var step = Math.Max(1, (features.Count + MAX_DETECTION_POINTS - 1) / MAX_DETECTION_POINTS);
        DetectionPoints = Enumerable.Range(0, (features.Count + step - 1) / step).Select(i => features[i * step]).ToArray();
    }
}
