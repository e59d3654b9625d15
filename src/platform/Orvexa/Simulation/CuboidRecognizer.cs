namespace Orvexa.Simulation;

/// <summary>Boxes of pictures tracked as one (multi targets, cuboid props). Frame thread.</summary>
internal sealed class CuboidRecognizer : DatasetRecognizer<MultiTargetBehaviour>
{
    public override string Kind => "cuboid";

    protected override PropKind PropKind => PropKind.Cuboid;
}
