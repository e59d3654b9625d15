using System.Numerics;
using System.Runtime.InteropServices;
using Kestrine;
using SharpGLTF.Schema2;
using GltfMaterial = SharpGLTF.Schema2.Material;
using Material = Kestrine.Material;
using Mesh = Kestrine.Mesh;

namespace Orvexa;

/// <summary>
/// The models of an area target dataset as GLB bytes: a mesh of the engine (its submeshes with their materials'
/// colours and main textures) written the way the engine's glTF reader reads it back, so a dataset written by the
/// capture or the dataset tool loads as it was made. The occlusion model (NAME_occlusion.3dt) holds the same kind
/// of bytes, usually of a plainer mesh. Any thread (encoding a texture uses the CPU only).
/// </summary>
public static class AreaTargetModel
{
    /// <summary>True when the bytes start like a GLB file ("glTF", version 2).</summary>
    public static bool IsGlb(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 12 && bytes[..4].SequenceEqual("glTF"u8) && BitConverter.ToUInt32(bytes[4..8]) == 2;

    /// <summary>True when the file starts like a GLB file; throws the file system's exceptions when it cannot be read. Any thread.</summary>
    public static bool IsGlbFile(string path)
    {
        var head = new byte[12];
        using var stream = File.OpenRead(path);
        return IsGlb(head.AsSpan(0, stream.ReadAtLeast(head, head.Length, false)));
    }

    /// <summary>
    /// GLB bytes of <paramref name="mesh"/>: positions, normals, texture coordinates and vertex colours (those it
    /// has), one primitive per submesh with the material of the same slot (its colour and main texture as a PNG;
    /// a submesh past the last material takes the last one; none gives plain white). The engine is left-handed and
    /// glTF right-handed: x is negated, windings are reversed and v is flipped, as the reader undoes.
    /// </summary>
    public static byte[] ToGlb(Mesh mesh, IReadOnlyList<Material?> materials, string name = "")
    {
        var root = ModelRoot.CreateModel();
        var scene = root.UseScene("Default");
        var gltfMesh = root.CreateMesh(name.Length > 0 ? name : mesh.name);
        var count = mesh.vertices.Length;
        var positions = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            var v = mesh.vertices[i];
            positions[i] = new Vector3(-v.X, v.Y, v.Z);
        }
        var position = Vertices(root, positions, DimensionType.VEC3);
        Accessor? normal = null;
        if (mesh.normals.Length == count)
        {
            var normals = new Vector3[count];
            for (var i = 0; i < count; i++)
            {
                var n = mesh.normals[i];
                var len = n.Length();
                normals[i] = len > 0 ? new Vector3(-n.X, n.Y, n.Z) / len : MathK.AxisY;
            }
            normal = Vertices(root, normals, DimensionType.VEC3);
        }
        Accessor? uv = null;
        if (mesh.uv.Length == count)
        {
            var uvs = new Vector2[count];
            for (var i = 0; i < count; i++)
            {
                uvs[i] = new Vector2(mesh.uv[i].X, 1f - mesh.uv[i].Y);
            }
            uv = Vertices(root, uvs, DimensionType.VEC2);
        }
        Accessor? color = null;
        if (mesh.colors.Length == count)
        {
            var colors = new Vector4[count];
            for (var i = 0; i < count; i++)
            {
                var c = mesh.colors[i];
                colors[i] = new Vector4(c.r, c.g, c.b, c.a);
            }
            color = Vertices(root, colors, DimensionType.VEC4);
        }
        var made = new Dictionary<int, GltfMaterial>();
        for (var s = 0; s < Math.Max(1, mesh.subMeshCount); s++)
        {
            var triangles = mesh.subMeshCount > 0 ? mesh.GetTriangles(s) : mesh.triangles;
            if (triangles.Length < 3)
            {
                continue;
            }
            var indices = new int[triangles.Length / 3 * 3];
            for (var t = 0; t + 2 < triangles.Length; t += 3)
            {
                indices[t] = triangles[t];
                indices[t + 1] = triangles[t + 2];
                indices[t + 2] = triangles[t + 1];
            }
            var primitive = gltfMesh.CreatePrimitive();
            primitive.SetVertexAccessor("POSITION", position);
            if (normal is not null)
            {
                primitive.SetVertexAccessor("NORMAL", normal);
            }
            if (uv is not null)
            {
                primitive.SetVertexAccessor("TEXCOORD_0", uv);
            }
            if (color is not null)
            {
                primitive.SetVertexAccessor("COLOR_0", color);
            }
            var bytes = MemoryMarshal.AsBytes(indices.AsSpan()).ToArray();
            var view = root.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
            var accessor = root.CreateAccessor();
            accessor.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
            primitive.SetIndexAccessor(accessor);
            var slot = materials.Count == 0 ? -1 : Math.Min(s, materials.Count - 1);
            if (!made.TryGetValue(slot, out var material))
            {
                made[slot] = material = MaterialOf(root, slot < 0 ? null : materials[slot], s);
            }
            primitive.Material = material;
        }
        var node = scene.CreateNode(gltfMesh.Name);
        node.Mesh = gltfMesh;
        return root.WriteGLB().ToArray();
    }

    static GltfMaterial MaterialOf(ModelRoot root, Material? source, int index)
    {
        var material = root.CreateMaterial(source is not null && source.name.Length > 0 ? source.name : $"Surface {index}");
        material.InitializePBRMetallicRoughness();
        var channel = material.FindChannel("BaseColor")!.Value;
        var c = source?.color ?? Color.white;
        channel.Parameters[0].Value = new Vector4(c.r, c.g, c.b, c.a);
        if (source?.mainTexture is Texture2D texture && texture.EncodeToPNG() is { Length: > 0 } png)
        {
            var image = root.CreateImage(texture.name);
            image.Content = new SharpGLTF.Memory.MemoryImage(png);
            channel.SetTexture(0, image);
        }
        material.Alpha = c.a < 1f ? AlphaMode.BLEND : AlphaMode.OPAQUE;
        return material;
    }

    static Accessor Vertices<T>(ModelRoot root, T[] data, DimensionType dimensions) where T : struct
    {
        var bytes = MemoryMarshal.AsBytes(data.AsSpan()).ToArray();
        var view = root.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = root.CreateAccessor();
        accessor.SetVertexData(view, 0, data.Length, new SharpGLTF.Memory.AttributeFormat(dimensions, EncodingType.FLOAT, false));
        return accessor;
    }
}
