/*
 * Generates a glTF model for import tests without a binary asset in the repository. Write creates
 * one Buffer, lets BoxPrimitive append the geometry of both boxes, adds a PNG, and describes
 * everything in a JSON document. The document refers to views, accessors, nodes and materials by
 * their position in lists, so the order of adding is part of the format. The bytes must be
 * complete before they are copied out, because the result is either embedded as base64 or written
 * as the second chunk of a .glb.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Kestrine;

namespace Quenlith.Tests.Platform.Kestrine.Rendering;

/// <summary>
/// Writes a small glTF 2.0 model of our own, the way an exporter would (right-handed, counter-clockwise fronts,
/// the model's front towards +Z): a root node with two unit boxes under it, "RedBox" at x = -0.6 with material
/// "Red" (a base colour factor) and "BlueBox" at x = +0.6 with material "Blue" (a white factor and an embedded
/// blue PNG texture, or blended transparency when asked). As .gltf with an embedded base64 buffer, or as .glb.
/// </summary>
public static class GltfTestModel
{
    public const float BOX_OFFSET = 0.6f;
    /// <summary>
    /// Boxes of side 0.8 centred at -0.6 and 0.6 cover 0.2 to 1.0 on either side, which leaves a
    /// gap of 0.4 around the centre.
    /// </summary>
    public const float BOX_SCALE = 0.8f;

    /// <summary>
    /// Gathers the binary data together with its JSON descriptions. The numbers its methods return
    /// are list positions that the document uses as references, so entries may be appended but not
    /// removed or reordered.
    /// </summary>
    sealed class Buffer
    {
        public readonly MemoryStream Bytes = new();
        public readonly List<object> Views = new();
        public readonly List<object> Accessors = new();

        public int View(byte[] data, int? target)
        {
            // Starts each view at a multiple of four, as float data in glTF requires: a length of
            // 10 grows to 12 first. The padding belongs to no view, since byteLength counts the
            // data alone.
            while (Bytes.Length % 4 != 0)
            {
                Bytes.WriteByte(0);
            }
            var offset = (int)Bytes.Length;
            Bytes.Write(data);
            var view = new Dictionary<string, object> { ["buffer"] = 0, ["byteOffset"] = offset, ["byteLength"] = data.Length };
            // Vertex and index views name their target; the image view passes null and leaves the
            // entry out.
            if (target is { } t)
            {
                view["target"] = t;
            }
            Views.Add(view);
            return Views.Count - 1;
        }

        /// <summary>
        /// Packs three 4-byte floats per element without gaps, so element i starts at byte i * 12.
        /// The list must not be empty when bounds are wanted, because Aggregate without a seed
        /// throws on an empty one.
        /// </summary>
        public int Vec3(IReadOnlyList<Vector3> values, bool withBounds)
        {
            var data = new byte[values.Count * 12];
            for (var i = 0; i < values.Count; i++)
            {
                BitConverter.TryWriteBytes(data.AsSpan(i * 12), values[i].X);
                BitConverter.TryWriteBytes(data.AsSpan(i * 12 + 4), values[i].Y);
                BitConverter.TryWriteBytes(data.AsSpan(i * 12 + 8), values[i].Z);
            }
            // In glTF, 34962 marks vertex data and 5126 means 32-bit floats.
            var accessor = new Dictionary<string, object>
            {
                ["bufferView"] = View(data, 34962), ["componentType"] = 5126, ["count"] = values.Count, ["type"] = "VEC3",
            };
            // glTF demands min and max for positions; normals go without.
            if (withBounds)
            {
                var mn = values.Aggregate(Vector3.Min);
                var mx = values.Aggregate(Vector3.Max);
                accessor["min"] = new[] { mn.X, mn.Y, mn.Z };
                accessor["max"] = new[] { mx.X, mx.Y, mx.Z };
            }
            Accessors.Add(accessor);
            return Accessors.Count - 1;
        }

        public int Vec2(IReadOnlyList<Vector2> values)
        {
            var data = new byte[values.Count * 8];
            for (var i = 0; i < values.Count; i++)
            {
                BitConverter.TryWriteBytes(data.AsSpan(i * 8), values[i].X);
                BitConverter.TryWriteBytes(data.AsSpan(i * 8 + 4), values[i].Y);
            }
            Accessors.Add(new Dictionary<string, object> { ["bufferView"] = View(data, 34962), ["componentType"] = 5126, ["count"] = values.Count, ["type"] = "VEC2" });
            return Accessors.Count - 1;
        }

        /// <summary>
        /// Stores indices as unsigned 16-bit numbers (5123), in a view marked as index data
        /// (34963). The cast does not check the range, so values must stay below 65536; a box uses
        /// 0 to 23.
        /// </summary>
        public int Indices(IReadOnlyList<int> values)
        {
            var data = new byte[values.Count * 2];
            for (var i = 0; i < values.Count; i++)
            {
                BitConverter.TryWriteBytes(data.AsSpan(i * 2), (ushort)values[i]);
            }
            Accessors.Add(new Dictionary<string, object> { ["bufferView"] = View(data, 34963), ["componentType"] = 5123, ["count"] = values.Count, ["type"] = "SCALAR" });
            return Accessors.Count - 1;
        }
    }

    /// <summary>A unit box, each face counter-clockwise seen from outside (right-handed), with normals and texture coordinates.</summary>
    static object BoxPrimitive(Buffer buffer, int material)
    {
        (Vector3 n, Vector3 u, Vector3 v)[] faces =
        [
            (Vector3.UnitZ, Vector3.UnitX, MathK.AxisY),
            (-Vector3.UnitZ, -Vector3.UnitX, MathK.AxisY),
            (Vector3.UnitX, -Vector3.UnitZ, MathK.AxisY),
            (-Vector3.UnitX, Vector3.UnitZ, MathK.AxisY),
            (MathK.AxisY, Vector3.UnitX, -Vector3.UnitZ),
            (-MathK.AxisY, Vector3.UnitX, Vector3.UnitZ),
        ];
        // Faces share no vertices, because each corner needs the normal of its own face: six faces
        // give 24 vertices and 36 indices.
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        foreach (var (n, u, v) in faces)
        {
            var first = positions.Count;
            foreach (var (su, sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                // Steps from the box's centre to the face and then to its corner, and halves the
                // result to get side 1: the first corner of the +Z face is (-0.5, -0.5, 0.5). The
                // corners run counter-clockwise because u × v = n.
                positions.Add((n + u * su + v * sv) * 0.5f);
                normals.Add(n);
                // glTF puts v = 0 at the top of the image, so the upper corners (sv = 1) get 0 and
                // the lower ones 1.
                uvs.Add(new Vector2((su + 1) / 2, (1 - sv) / 2));
            }
            // Two triangles share the diagonal from the first to the third corner; the second face
            // gives 4, 5, 6 and 4, 6, 7.
            indices.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }
        // The buffer calls run in the order written here, so the first box gets accessors 0 to 3
        // and the second 4 to 7.
        return new Dictionary<string, object>
        {
            ["attributes"] = new Dictionary<string, int>
            {
                ["POSITION"] = buffer.Vec3(positions, withBounds: true),
                ["NORMAL"] = buffer.Vec3(normals, withBounds: false),
                ["TEXCOORD_0"] = buffer.Vec2(uvs),
            },
            ["indices"] = buffer.Indices(indices),
            ["material"] = material,
        };
    }

    /// <summary>A 2 × 2 PNG of one colour, made with the engine's own encoder.</summary>
    static byte[] SolidPng(Color color)
    {
        var texture = Texture2D.CreateSolid(2, 2, color);
        return texture.EncodeToPNG();
    }

    /// <summary>Writes the model to <paramref name="path"/> (.gltf or .glb by its extension).</summary>
    public static void Write(string path, bool blendedBlue = false)
    {
        var buffer = new Buffer();
        var red = BoxPrimitive(buffer, 0);
        var blue = BoxPrimitive(buffer, 1);
        // The boxes have used views 0 to 7, so the image becomes view 8. It has to be added before
        // the bytes are copied out below.
        var image = buffer.View(SolidPng(new Color(0, 0, 1)), null);
        // The blended variant has half opacity and no texture; the image and texture entries are
        // still written, but no material refers to them.
        var blueMaterial = blendedBlue
            ? new Dictionary<string, object> { ["name"] = "Blue", ["alphaMode"] = "BLEND", ["pbrMetallicRoughness"] = new { baseColorFactor = new[] { 0f, 0f, 1f, 0.5f } } }
            : new Dictionary<string, object> { ["name"] = "Blue", ["pbrMetallicRoughness"] = new { baseColorFactor = new[] { 1f, 1f, 1f, 1f }, baseColorTexture = new { index = 0 } } };
        var glb = path.EndsWith(".glb", StringComparison.OrdinalIgnoreCase);
        var bin = buffer.Bytes.ToArray();
        // This is the length without the final padding; glTF lets the binary chunk be up to three
        // bytes longer. A .glb entry has no uri, which points the reader to that chunk.
        var bufferEntry = new Dictionary<string, object> { ["byteLength"] = bin.Length };
        if (!glb)
        {
            bufferEntry["uri"] = "data:application/octet-stream;base64," + Convert.ToBase64String(bin);
        }
        var scale = new[] { BOX_SCALE, BOX_SCALE, BOX_SCALE };
        // Numbers in here are positions in the sibling arrays: the root's children 1 and 2 are the
        // box nodes, whose meshes 0 and 1 use materials 0 and 1.
        var document = new Dictionary<string, object>
        {
            ["asset"] = new { version = "2.0", generator = "Quenlith tests" },
            ["scene"] = 0,
            ["scenes"] = new[] { new { nodes = new[] { 0 } } },
            ["nodes"] = new object[]
            {
                new { name = "Root", children = new[] { 1, 2 } },
                new { name = "RedBox", mesh = 0, translation = new[] { -BOX_OFFSET, 0f, 0f }, scale },
                new { name = "BlueBox", mesh = 1, translation = new[] { BOX_OFFSET, 0f, 0f }, scale },
            },
            ["meshes"] = new[] { new { name = "RedBox", primitives = new[] { red } }, new { name = "BlueBox", primitives = new[] { blue } } },
            ["materials"] = new object[]
            {
                new { name = "Red", pbrMetallicRoughness = new { baseColorFactor = new[] { 1f, 0f, 0f, 1f } } },
                blueMaterial,
            },
            ["images"] = new[] { new { bufferView = image, mimeType = "image/png" } },
            ["textures"] = new[] { new { source = 0 } },
            ["bufferViews"] = buffer.Views,
            ["accessors"] = buffer.Accessors,
            ["buffers"] = new[] { bufferEntry },
        };
        var json = JsonSerializer.SerializeToUtf8Bytes(document);
        if (!glb)
        {
            File.WriteAllBytes(path, json);
            return;
        }
        // Chunks of a .glb must end on a multiple of four. Spaces keep the JSON valid, and the
        // binary part takes zeros.
        var jsonPadded = Pad(json, (byte)' ');
        var binPadded = Pad(bin, 0);
        using var file = File.Create(path);
        using var w = new BinaryWriter(file);
        w.Write(0x46546C67u);
        w.Write(2u);
        // The total counts the 12-byte file header and 8 bytes of length and type per chunk: 1000
        // bytes of JSON and 2000 of data give 3028. BinaryWriter writes little-endian, as the
        // format requires.
        w.Write((uint)(12 + 8 + jsonPadded.Length + 8 + binPadded.Length));
        w.Write((uint)jsonPadded.Length);
        w.Write(0x4E4F534Au);
        w.Write(jsonPadded);
        w.Write((uint)binPadded.Length);
        w.Write(0x004E4942u);
        w.Write(binPadded);
    }

    static byte[] Pad(byte[] data, byte fill)
    {
        // Integer division rounds up to the next multiple of four: 5 becomes 8, while 8 and 0 stay
        // as they are.
        var padded = new byte[(data.Length + 3) / 4 * 4];
        data.CopyTo(padded, 0);
        padded.AsSpan(data.Length).Fill(fill);
        return padded;
    }
}
