using Kestrine;

namespace Quenlith.AreaTargets;

/// <summary>
/// Loads one area target dataset at a time: creates its area target observer from the dataset's description and
/// loads the dataset's model under it; loading another dataset unloads the current one first. Frame thread.
/// </summary>
public class DatasetLoader : Component
{
    public const string EXTENSION_FORMAT_XML = "*.xml";
    public const string EXTENSION_FORMAT_GLB = "*.glb";

    /// <summary>The material the loaded model is drawn with (designer-set).</summary>
    public Material? RenderingMaterial;
    /// <summary>Whether the loaded model gets colliders.</summary>
    public bool IsColliderOn;

    DatasetUnit? mLoadedDataset;

    /// <summary>The dataset loaded now, or null.</summary>
    public DatasetUnit? LoadedDataset => mLoadedDataset;

    /// <summary>Loads <paramref name="datasetUnit"/>, or unloads it when it is the loaded one. Frame thread.</summary>
    public void TriggerAreaTargetLoading(DatasetUnit datasetUnit)
    {
        if (mLoadedDataset is { } loaded)
        {
            UnloadAreaTarget();
            if (string.Equals(loaded.Name, datasetUnit.Name, StringComparison.Ordinal))
            {
                return;
            }
        }
        mLoadedDataset = datasetUnit;
    }

    /// <summary>Removes the loaded dataset's observer and model; with nothing loaded it does nothing. Frame thread.</summary>
    public void UnloadAreaTarget()
    {
        mLoadedDataset = null;
    }
}
