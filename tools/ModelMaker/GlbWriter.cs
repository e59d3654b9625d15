/*
 * Gathers a model's geometry in memory and writes it as one binary glTF file. Callers ask the
 * Model indexer for a look's surface and fill it in place, and this must be finished before Save,
 * which turns each node into a mesh and each of its surfaces into a primitive. Looks compare by
 * value, so equal ones share one surface within a node and one material across the file.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;

namespace Quenlith.Tools.ModelMaker;

/// <summary>A material of a model: its name (the engine shows it in messages), base colour and blending.</summary>
public sealed record Look(string Name, Vector4 Color, bool Blend = false)
{
    public static Look Of(string name, string hex, float alpha = 1f, bool blend = false)
    {
        // '#C98F3D' parses to 0xC98F3D, which the shifts below split into red 201, green 143 and
        // blue 61; red then becomes about 0.59 once linear.
        var v = Convert.ToUInt32(hex.TrimStart('#'), 16);
        // Colours are picked in sRGB; glTF base colours are linear.
        static float Lin(uint c) => MathF.Pow(c / 255f, 2.2f);
        // Alpha is stored as given, without the colour curve. An alpha under 1 turns blending on
        // by itself; a look with alpha 1 can ask for it so that vertex alpha still fades the
        // surface.
        return new Look(name, new Vector4(Lin((v >> 16) & 0xFF), Lin((v >> 8) & 0xFF), Lin(v & 0xFF), alpha), blend || alpha < 1f);
    }
}

/// <summary>A model being built: named nodes, each with a surface per material.</summary>
public sealed class Model(string name)
{
    public string Name { get; } = name;
    readonly List<(string node, Vector3 position, Dictionary<Look, Surface> parts)> mNodes = [];

    /// <summary>The surface of <paramref name="look"/> in node <paramref name="node"/> (made on first use).</summary>
    public Surface this[Look look, string node = "Body"]
    {
        get
        {
            var entry = mNodes.FirstOrDefault(n => n.node == node);
            // No match gives a default tuple, whose parts are null.
            if (entry.parts is null)
            {
                entry = (node, Vector3.Zero, new Dictionary<Look, Surface>());
                // The list holds a copy of this tuple, but both refer to the same dictionary, so
                // surfaces added below are seen by Save.
                mNodes.Add(entry);
            }
            if (!entry.parts.TryGetValue(look, out var s))
            {
                entry.parts[look] = s = new Surface();
            }
            return s;
        }
    }

    /// <summary>Writes the model as NAME.glb into <paramref name="folder"/>.</summary>
    public void Save(string folder)
    {
        var root = ModelRoot.CreateModel();
        var scene = root.UseScene("Default");
        var materials = new Dictionary<Look, Material>();
        foreach (var (node, position, parts) in mNodes)
        {
            var mesh = root.CreateMesh(node);
            foreach (var (look, s) in parts)
            {
                if (!materials.TryGetValue(look, out var material))
                {
                    material = root.CreateMaterial(look.Name);
                    material.InitializePBRMetallicRoughness();
                    var channel = material.FindChannel("BaseColor")!.Value;
                    channel.Parameters[0].Value = look.Color;
                    material.Alpha = look.Blend ? AlphaMode.BLEND : AlphaMode.OPAQUE;
                    materials[look] = material;
                }
                var primitive = mesh.CreatePrimitive();
                // One index picks an entry from each of the four vertex lists, so they must have
                // equal lengths.
                primitive.SetVertexAccessor("POSITION", Vertices(root, s.Positions, DimensionType.VEC3));
                primitive.SetVertexAccessor("NORMAL", Vertices(root, s.Normals, DimensionType.VEC3));
                primitive.SetVertexAccessor("TEXCOORD_0", Vertices(root, s.Uvs, DimensionType.VEC2));
                primitive.SetVertexAccessor("COLOR_0", Vertices(root, s.Colors, DimensionType.VEC4));
                var bytes = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(s.Indices)).ToArray();
                var view = root.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
                var indices = root.CreateAccessor();
                indices.SetIndexData(view, 0, s.Indices.Count, IndexEncodingType.UNSIGNED_INT);
                primitive.SetIndexAccessor(indices);
                primitive.Material = material;
            }
            var n = scene.CreateNode(node);
            n.Mesh = mesh;
            n.LocalMatrix = Matrix4x4.CreateTranslation(position);
        }
        root.SaveGLB(Path.Combine(folder, Name + ".glb"));
    }

    /// <summary>
    /// Copies the list's raw memory, so T must be nothing but packed floats that match the
    /// dimensions, such as the 12 bytes of a Vector3 for VEC3.
    /// </summary>
    static Accessor Vertices<T>(ModelRoot root, List<T> data, DimensionType dimensions) where T : struct
    {
        var bytes = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(data)).ToArray();
        var view = root.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = root.CreateAccessor();
        accessor.SetVertexData(view, 0, data.Count, new SharpGLTF.Memory.AttributeFormat(dimensions, EncodingType.FLOAT, false));
        return accessor;
    }
}
