using System.Numerics;
using Kestrine;

namespace Orvexa.Simulation;

/// <summary>A model prop's model as read from its file, and the pose that fits it into the prop's bounding box.</summary>
public sealed record PlacedModel(ModelData Model, Vector3 Position, float Scale);

/// <summary>
/// The look of a model prop in the object's coordinates: its model file fitted into its bounding box, or else the
/// primitives its room file lists, or else a block with a dome over its bounding box. The room view draws the object
/// from these and the guide view outline traces the same shape, so the two always line up. The tracker never looks
/// at them: it sees the bounding box alone, so a new look changes nothing of what is found when. Any thread.
/// </summary>
public static class ModelShape
{
    /// <summary>
    /// The prop's model file read and fitted into its bounding box: scaled alike on every axis until it fills the box
    /// on its tightest side, centred over the box's centre and standing on its floor, so a copy that is smaller in
    /// the room shows the same model smaller. Null when the prop names no model, or (with a warning naming the file)
    /// when the file is missing or does not read; the parts are drawn then. Any thread.
    /// </summary>
    public static PlacedModel? ModelOf(SimulatedProp prop, string assetsRoot)
    {
        if (prop.Kind != PropKind.Model || prop.Model.Length == 0 || Read(prop, assetsRoot, "it is drawn from its parts") is not { } model)
        {
            return null;
        }
        var bounds = model.Mesh.bounds;
        var size = bounds.size;
        var scale = MathF.Min(prop.Size.X / MathF.Max(size.X, 1e-6f), MathF.Min(prop.Size.Y / MathF.Max(size.Y, 1e-6f), prop.Size.Z / MathF.Max(size.Z, 1e-6f)));
        var floor = prop.Center - new Vector3(0, prop.Size.Y / 2f, 0);
        var foot = new Vector3(bounds.center.X, bounds.min.Y, bounds.center.Z) * scale;
        return new PlacedModel(model, floor - foot, scale);
    }

    /// <summary>
    /// Reads a prop's model file (GLB or glTF, under <paramref name="assetsRoot"/> or absolute). Null with a warning
    /// that names the file and ends with <paramref name="instead"/> (what the room shows then) when it is missing,
    /// is no GLB, cannot be read or has no triangles. Any thread.
    /// </summary>
    internal static ModelData? Read(SimulatedProp prop, string assetsRoot, string instead)
    {
        var path = PathOf(prop, assetsRoot);
        try
        {
            if (!File.Exists(path))
            {
                Log.Warning($"{prop}: its model {path} does not exist; {instead}.");
                return null;
            }
            if (path.EndsWith(".glb", StringComparison.OrdinalIgnoreCase) && !AreaTargetModel.IsGlbFile(path))
            {
                Log.Warning($"{prop}: its model {path} is not a GLB model; {instead}.");
                return null;
            }
            // The room's models of the engine's first scene are being read already (see RoomPrefetch).
            var read = Engine.Current?.Services.TryGet<RoomPrefetch>() is { } prefetch && prefetch.TryTake(path, out var started)
                ? started.GetAwaiter().GetResult()
                : Mesh.LoadGltf(path);
            if (read is { } model)
            {
                return model;
            }
            Log.Warning($"{prop}: its model {path} has no triangles; {instead}.");
            return null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"{prop}: its model {path} cannot be read ({e.Message}); {instead}.");
            return null;
        }
    }

    /// <summary>The full path of a prop's model file: under <paramref name="assetsRoot"/> unless absolute.</summary>
    internal static string PathOf(SimulatedProp prop, string assetsRoot) =>
        Path.GetFullPath(Path.IsPathRooted(prop.Model) ? prop.Model : Path.Combine(assetsRoot, prop.Model));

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
