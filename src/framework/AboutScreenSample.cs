namespace Quenlith.Framework;

/// <summary>The experience an about screen describes; a value's name is its catalogue key (see <see cref="AboutManager"/> for the two that differ).</summary>
public enum AboutScreenSample
{
    ImageTargets = 0,
    Sigilon = 1,
    CylinderTargets = 2,
    MultiTargets = 3,
    CloudReco = 4,
    ModelTargets = 5,
    GroundPlane = 6,
    ModelTargetsTest = 7,
    Barcodes = 8,
    MidAir = 9,
    AreaTargets = 10,
    AreaTargetCapture = 11,
}
