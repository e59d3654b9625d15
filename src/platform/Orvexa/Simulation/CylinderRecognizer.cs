namespace Orvexa.Simulation;

/// <summary>Cans and cups (cylinder targets). Frame thread.</summary>
internal sealed class CylinderRecognizer : DatasetRecognizer<CylinderTargetBehaviour>
{
    public override string Kind => "cylinder";

    protected override PropKind PropKind => PropKind.Cylinder;
}
