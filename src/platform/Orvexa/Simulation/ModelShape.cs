using System.Numerics;
using Kestrine;

namespace Orvexa.Simulation;

/// <summary>
/// The look of a model prop as primitives in the object's coordinates: the parts its room file lists, or else a
/// block with a dome over its bounding box. The room view draws the object from these and the guide view outline
/// traces the same shape, so the two always line up. Any thread: plain data.
/// </summary>
public static class ModelShape
{
    /// <summary>The parts to draw a model prop with (never empty for a model).</summary>
    public static IReadOnlyList<PropPart> PartsOf(SimulatedProp prop)
    {
        if (prop.Parts.Count > 0 || prop.Kind != PropKind.Model)
        {
            return prop.Parts;
        }
        var (a, b) = RoomView.Scheme(prop.Target);
        var s = prop.Size;
        var r = MathF.Min(s.Y * 0.4f, MathF.Min(s.X, s.Z));
        return
        [
            new PropPart(PrimitiveType.Cube, prop.Center - new Vector3(0, s.Y * 0.2f, 0), Vector3.Zero, new Vector3(s.X, s.Y * 0.6f, s.Z), a),
            new PropPart(PrimitiveType.Sphere, prop.Center + new Vector3(0, s.Y * 0.5f - r / 2f, 0), Vector3.Zero, new Vector3(r, r, r), b),
        ];
    }
}
