namespace Kestrine;

// Contracts of mesh building that the asset store calls; the primitive and model builders replace this file.

public sealed partial class Mesh
{
    /// <summary>One of the built-in meshes.</summary>
    public static Mesh CreatePrimitive(PrimitiveType type) => new() { name = type.ToString() };

    /// <summary>A mesh from a Wavefront OBJ file, or null when it cannot be read.</summary>
    public static Mesh? LoadObj(string path) => null;
}
