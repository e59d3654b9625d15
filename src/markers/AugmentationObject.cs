using Kestrine;

namespace Quenlith.Markers;

/// <summary>One row of the id-to-augmentation table: what to put on a marker whose id text is <see cref="SigilonID"/>.</summary>
[Serializable]
public sealed class AugmentationObject
{
    /// <summary>The id text of a marker, as <see cref="SigilonUtilities.GetSigilonId"/> writes it.</summary>
    public string SigilonID = "";

    /// <summary>The template object copied under the marker (an object of the scene kept inactive).</summary>
    public SceneObject? Augmentation;
}
