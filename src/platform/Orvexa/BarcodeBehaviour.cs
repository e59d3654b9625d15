using System.Numerics;

namespace Orvexa;

/// <summary>The kinds of printed barcode the AR engine reads.</summary>
public enum BarcodeFormat
{
    QR_CODE,
    DATA_MATRIX,
    PDF_417,
    AZTEC,
    EAN_8,
    EAN_13,
    UPC_A,
    CODE_39,
    CODE_128,
}

/// <summary>Which formats a barcode observer template detects.</summary>
public enum BarcodeFamily
{
    /// <summary>Bar codes read along one line: EAN, UPC, Code 39, Code 128.</summary>
    ONE_DIMENSIONAL,
    /// <summary>Matrix and stacked codes: QR, Data Matrix, PDF417, Aztec.</summary>
    TWO_DIMENSIONAL,
    ALL,
}

/// <summary>Tests on formats and families.</summary>
public static class BarcodeFormats
{
    public static bool IsOneDimensional(this BarcodeFormat format) =>
        format is BarcodeFormat.EAN_8 or BarcodeFormat.EAN_13 or BarcodeFormat.UPC_A or BarcodeFormat.CODE_39 or BarcodeFormat.CODE_128;

    /// <summary>Whether a template of this family detects the format.</summary>
    public static bool Includes(this BarcodeFamily family, BarcodeFormat format) => family switch
    {
        BarcodeFamily.ONE_DIMENSIONAL => format.IsOneDimensional(),
        BarcodeFamily.TWO_DIMENSIONAL => !format.IsOneDimensional(),
        _ => true,
    };
}

/// <summary>
/// What a detected barcode holds: its decoded text (plain text, shown as it is, never as markup), its format, and
/// its outline: the corners of the printed code in the instance observer's local space (the code lies in the local
/// X-Z plane and faces +Y, as a printed picture does).
/// </summary>
public sealed class BarcodeInstanceData(string text, BarcodeFormat format, IReadOnlyList<Vector3> outline)
{
    public string Text { get; } = text;

    public BarcodeFormat Format { get; } = format;

    public IReadOnlyList<Vector3> Outline { get; } = outline;
}

/// <summary>
/// A barcode observer. The scene holds templates (no instance data), each for a <see cref="family"/>; while a
/// template is active the AR engine makes one instance observer per barcode it detects: a copy of the template's
/// scene object (children included) whose <see cref="InstanceData"/> is filled before it becomes active, raised as
/// observer-created by the world, and destroyed (observer-destroyed) once the barcode has gone unseen for a few
/// frames or the template is switched off. Frame thread.
/// </summary>
public sealed class BarcodeBehaviour : InstanceObserverBehaviour<BarcodeBehaviour>
{
    /// <summary>The formats this template detects (designer-set).</summary>
    public BarcodeFamily family = BarcodeFamily.ALL;

    /// <summary>The detected barcode of an instance observer; null on a template.</summary>
    public BarcodeInstanceData? InstanceData { get; internal set; }

    public override bool IsInstance => InstanceData is not null;
}
