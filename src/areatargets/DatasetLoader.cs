using System.Numerics;
using Kestrine;
using Orvexa;

namespace Quenlith.AreaTargets;

/// <summary>
/// Loads one area target dataset at a time: creates its area target observer from the dataset's description and
/// loads the dataset's model (the mesh set) under it, so that the scanned space occludes the augmentations and,
/// optionally, collides with them; loading another dataset unloads the current one first. Frame thread.
/// </summary>
public class DatasetLoader : Component
{
    public const string EXTENSION_FORMAT_XML = "*.xml";
    public const string EXTENSION_FORMAT_GLB = "*.glb";

    const string LOG_TARGET_NOT_FOUND = "Target hasn't been found!";

    /// <summary>The material the loaded model is drawn with (designer-set).</summary>
    public Material? RenderingMaterial;
    /// <summary>Whether the loaded model gets colliders.</summary>
    public bool IsColliderOn;

    bool mIsOcclusionOn = true;
    DatasetUnit? mLoadedDataset;
    SceneObject? mModel;
    AreaTargetBehaviour? mAreaTargetBehaviour;

    /// <summary>The dataset loaded now, or null.</summary>
    public DatasetUnit? LoadedDataset => mLoadedDataset;

    /// <summary>The observer of the loaded dataset, or null.</summary>
    public AreaTargetBehaviour? AreaTarget => mAreaTargetBehaviour;

    /// <summary>The loaded dataset's model, or null.</summary>
    public SceneObject? Model => mModel;

    /// <summary>Loads <paramref name="datasetUnit"/>, or unloads it when it is the loaded one. Frame thread; bound to the dataset buttons.</summary>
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
        LoadAreaTarget(datasetUnit);
    }

    /// <summary>
    /// Removes the loaded dataset's observer and model and forgets both, so a second call does nothing. Frame
    /// thread.
    /// </summary>
    public void UnloadAreaTarget()
    {
        mLoadedDataset = null;
        if (mAreaTargetBehaviour is null)
        {
            return;
        }
        if (Exists(mAreaTargetBehaviour))
        {
            mAreaTargetBehaviour.enabled = false;
            Destroy(mAreaTargetBehaviour.sceneObject);
        }
        if (Exists(mModel))
        {
            Destroy(mModel);
        }
        mAreaTargetBehaviour = null;
        mModel = null;
    }

    void LoadAreaTarget(DatasetUnit mDataSetUnit)
    {
        var main = OrvexaBehaviour.Instance;
        if (main is null)
        {
            Log.Warning($"{sceneObject.name}: no AR main component; dataset {mDataSetUnit.Name} is not loaded.");
            return;
        }
        var descriptionPath = Path.Combine(mDataSetUnit.Path, mDataSetUnit.Name + EXTENSION_FORMAT_XML[1..]);
        mAreaTargetBehaviour = main.ObserverFactory.CreateAreaTarget(descriptionPath, mDataSetUnit.Name, false);
        if (mAreaTargetBehaviour is null)
        {
            Log.Info(LOG_TARGET_NOT_FOUND);
            return;
        }
        var modelFile = DirectoryScanner.ScanFor3dtFile(mDataSetUnit.Path, mDataSetUnit.Name)
            ?? DirectoryScanner.FindFileWithExtension(mDataSetUnit.Path, EXTENSION_FORMAT_GLB);
        var modelPath = modelFile is null ? null : Path.Combine(mDataSetUnit.Path, modelFile);
        // A backslash is a folder separator only where the platform says so; on Linux it may be part of a name.
        if (modelPath is not null && Path.DirectorySeparatorChar == '\\')
        {
            modelPath = modelPath.Replace('\\', '/');
        }
        // The folder was complete when it was listed; its model may have gone since, or may not load.
        var model = modelPath is not null && File.Exists(modelPath) ? LoadDatasetModel(mAreaTargetBehaviour, modelPath) : null;
        if (model is null)
        {
            Log.Error(modelPath is not null && File.Exists(modelPath)
                ? $"Could not load the model {modelPath} of dataset {mDataSetUnit.Name}; the dataset is not loaded."
                : $"Could not find the model file {modelPath ?? modelFile ?? "(none)"} of dataset {mDataSetUnit.Name}; the dataset is not loaded.");
            mAreaTargetBehaviour.enabled = false;
            Destroy(mAreaTargetBehaviour.sceneObject);
            mAreaTargetBehaviour = null;
            return;
        }
        mLoadedDataset = mDataSetUnit;
        mModel = model;
        mModel.transform.SetParent(mAreaTargetBehaviour.transform, true);
        mModel.transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        Log.Info($"Area target dataset {mDataSetUnit.Name} loaded with its model {Path.GetFileName(modelPath)}.");
    }

    SceneObject? LoadDatasetModel(AreaTargetBehaviour areaTarget, string pathToFile)
    {
        if (areaTarget.GetComponent<DefaultAreaTargetEventHandler>() is null)
        {
            areaTarget.sceneObject.AddComponent<DefaultAreaTargetEventHandler>();
        }
        return MeshSetLoader.Load(areaTarget.TargetName, pathToFile, areaTarget.transform, StorageType.ABSOLUTE, IsColliderOn, mIsOcclusionOn, RenderingMaterial);
    }
}
