using System.Numerics;
using SharpGLTF.Schema2;
using GltfPrimitive = SharpGLTF.Schema2.PrimitiveType;

namespace Kestrine;

// glTF 2.0 models (.gltf with its buffers, or .glb). glTF is right-handed with counter-clockwise fronts, +Y up
// and the model's front towards +Z; the engine is left-handed with clockwise fronts. Negating x keeps up and
// front where they are, and every triangle's winding is reversed. Texture coordinates start at the top in glTF
// and at the bottom in the engine, so v is flipped.

/// <summary>A model read from a file: one mesh with a submesh per material, and that material for each submesh.</summary>
public sealed record ModelData(Mesh Mesh, IReadOnlyList<Material?> Materials);

public sealed partial class Mesh
{
    /// <summary>
    /// The materials a model file gives its submeshes (one per submesh, null where it gives none); a renderer slot
    /// left empty draws its submesh with this one. Empty for meshes made in code and for the built-in ones.
    /// </summary>
    public IReadOnlyList<Material?> importedMaterials { get; internal set; } = [];

    /// <summary>The material names a model file gives its submeshes (null where it gives none); empty for meshes made in code.</summary>
    public IReadOnlyList<string?> importedMaterialNames { get; internal set; } = [];

    /// <summary>
    /// Reads a glTF or GLB model: every triangle primitive of the default scene's nodes, carried by the node's
    /// world matrix, merged into one mesh whose submesh i holds the triangles of the file's material i in use
    /// (primitives without a material share one submesh). Materials become "Standard" materials with the base
    /// colour, its texture (PNG or JPEG, decoded on the CPU), and blending for alpha mode BLEND. Throws on a file
    /// that is not a glTF model; null when it has no triangles. Any thread.
    /// </summary>
    public static ModelData? LoadGltf(string path)
    {
        var model = ModelRoot.Load(path);
        var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault();
        var nodes = scene is null ? model.LogicalNodes.Where(n => n.VisualParent is null).SelectMany(Node.Flatten) : Node.Flatten(scene);

        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color>();
        var anyColors = false;
        // Triangles per material (index into the file's materials, -1 for none), in order of first use.
        var groups = new List<(int material, List<int> triangles)>();

        foreach (var node in nodes)
        {
            if (node.Mesh is null)
            {
                continue;
            }
            var world = node.WorldMatrix;
            var normalMatrix = Matrix4x4.Invert(world, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
            var mirrored = world.GetDeterminant() < 0;
            foreach (var primitive in node.Mesh.Primitives)
            {
                if (primitive.DrawPrimitiveType is not (GltfPrimitive.TRIANGLES or GltfPrimitive.TRIANGLE_STRIP or GltfPrimitive.TRIANGLE_FAN))
                {
                    continue;
                }
                var pos = primitive.GetVertexAccessor("POSITION")?.AsVector3Array();
                if (pos is null || pos.Count == 0)
                {
                    continue;
                }
                var nrm = primitive.GetVertexAccessor("NORMAL")?.AsVector3Array();
                var tex = primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
                var col = primitive.GetVertexAccessor("COLOR_0")?.AsColorArray();
                var first = positions.Count;
                for (var i = 0; i < pos.Count; i++)
                {
                    var p = Vector3.Transform(pos[i], world);
                    positions.Add(new Vector3(-p.X, p.Y, p.Z));
                    var n = nrm is not null && i < nrm.Count ? Vector3.TransformNormal(nrm[i], normalMatrix) : Vector3.Zero;
                    var len = n.Length();
                    normals.Add(len > 0 ? new Vector3(-n.X, n.Y, n.Z) / len : Vector3.Zero);
                    var t = tex is not null && i < tex.Count ? tex[i] : Vector2.Zero;
                    uvs.Add(new Vector2(t.X, 1f - t.Y));
                    if (col is not null && i < col.Count)
                    {
                        var c = col[i];
                        colors.Add(new Color(c.X, c.Y, c.Z, c.W));
                        anyColors = true;
                    }
                    else
                    {
                        colors.Add(Color.white);
                    }
                }
                var materialIndex = primitive.Material?.LogicalIndex ?? -1;
                var group = groups.FindIndex(g => g.material == materialIndex);
                if (group < 0)
                {
                    groups.Add((materialIndex, new List<int>()));
                    group = groups.Count - 1;
                }
                var triangles = groups[group].triangles;
                foreach (var (a, b, c) in primitive.GetTriangleIndices())
                {
                    if ((uint)a >= (uint)pos.Count || (uint)b >= (uint)pos.Count || (uint)c >= (uint)pos.Count)
                    {
                        throw new InvalidDataException($"a triangle of mesh '{node.Mesh.Name}' uses a vertex it does not have");
                    }
                    // Mirroring x turns the winding round once; a mirroring node matrix turns it round again.
                    if (mirrored)
                    {
                        triangles.AddRange([first + a, first + b, first + c]);
                    }
                    else
                    {
                        triangles.AddRange([first + a, first + c, first + b]);
                    }
                }
            }
        }
        if (groups.All(g => g.triangles.Count == 0))
        {
            return null;
        }

        var mesh = new Mesh
        {
            name = Path.GetFileNameWithoutExtension(path),
            vertices = positions.ToArray(),
            uv = uvs.ToArray(),
            colors = anyColors ? colors.ToArray() : [],
        };
        // Primitives without normals get smooth ones from their triangles.
        mesh.normals = normals.Any(n => n == Vector3.Zero) ? [] : normals.ToArray();
        for (var i = 0; i < groups.Count; i++)
        {
            mesh.SetTriangles(groups[i].triangles.ToArray(), i);
        }
        if (mesh.normals.Length == 0)
        {
            mesh.normals = ComputeNormals(mesh.vertices, mesh.triangles);
        }
        mesh.RecalculateBounds();

        var cache = new Dictionary<int, Material?>();
        var materials = groups.Select(g => g.material < 0 ? null
            : cache.TryGetValue(g.material, out var m) ? m
            : cache[g.material] = MaterialOf(model.LogicalMaterials[g.material])).ToArray();
        mesh.importedMaterials = materials;
        mesh.importedMaterialNames = materials.Select(m => m?.name).ToArray();
        return new ModelData(mesh, materials);
    }

    /// <summary>A picture embedded in a model file; null (with a warning) when it is not one the engine reads.</summary>
    static Texture2D? DecodeImage(byte[] bytes, string materialName)
    {
        var texture = new Texture2D(1, 1);
        if (texture.LoadImage(bytes))
        {
            return texture;
        }
        Log.Warning($"The texture of model material '{materialName}' is not a PNG or JPEG picture; the material is drawn without it.");
        return null;
    }

    static Material MaterialOf(SharpGLTF.Schema2.Material source)
    {
        var material = new Material(new Shader("Standard", null, null)) { name = string.IsNullOrEmpty(source.Name) ? $"Material {source.LogicalIndex}" : source.Name };
        var baseColor = source.FindChannel("BaseColor");
        if (baseColor is { } channel)
        {
            var factor = channel.Color;
            material.color = new Color(factor.X, factor.Y, factor.Z, factor.W);
            var image = channel.Texture?.PrimaryImage?.Content;
            if (image is { IsValid: true } content)
            {
                var texture = DecodeImage(content.Content.ToArray(), material.name);
                if (texture is not null)
                {
                    texture.name = material.name;
                    material.mainTexture = texture;
                }
            }
        }
        if (source.Alpha == AlphaMode.BLEND)
        {
            material.SetupBlendedTransparency();
        }
        return material;
    }
}
