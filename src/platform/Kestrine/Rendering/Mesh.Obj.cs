using System.Globalization;
using System.Numerics;

namespace Kestrine;

// Wavefront OBJ models. OBJ is right-handed with counter-clockwise fronts; the engine is left-handed with
// clockwise fronts, so z is negated (positions and normals) and every triangle's winding is reversed.

public sealed partial class Mesh
{
    /// <summary>A mesh from an OBJ file, or null (with an error naming the file and line) when it cannot be read. Any thread.</summary>
    public static Mesh? LoadObj(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"{path}: cannot read the model: {e.Message}");
            return null;
        }
        var mesh = ParseObj(text, path);
        if (mesh is not null)
        {
            mesh.name = Path.GetFileNameWithoutExtension(path);
        }
        return mesh;
    }

    /// <summary>
    /// A mesh from OBJ text: v, vt, vn and f (polygons as fans; v, v/vt, v/vt/vn, v//vn; negative indices count
    /// back from the latest entry). Each <c>usemtl NAME</c> starts (or continues) the submesh of that material
    /// name, in order of first use, with faces before any <c>usemtl</c> in a submesh of their own; the names are
    /// kept in <see cref="importedMaterialNames"/>. o, g, s, mtllib and other statements are ignored. Null, with an
    /// error naming the source and line, when a statement is malformed or there are no faces. Any thread.
    /// </summary>
    public static Mesh? ParseObj(string text, string sourceName = "(obj text)")
    {
        var parser = new ObjParser(sourceName);
        return parser.Parse(text);
    }

    sealed class ObjParser(string sourceName)
    {
        readonly List<Vector3> mPositions = new();
        readonly List<Vector2> mTexCoords = new();
        readonly List<Vector3> mNormals = new();
        readonly Dictionary<(int v, int t, int n), int> mVertexOf = new();
        readonly List<(int v, int t, int n)> mCorners = new();
        readonly List<(string? material, List<int> triangles)> mGroups = new();
        List<int> mTriangles = new();
        int mLine;

        public Mesh? Parse(string text)
        {
            var lineStart = 0;
            mLine = 0;
            while (lineStart <= text.Length)
            {
                var end = text.IndexOf('\n', lineStart);
                if (end < 0)
                {
                    end = text.Length;
                }
                mLine++;
                var line = text.AsSpan(lineStart, end - lineStart);
                var hash = line.IndexOf('#');
                if (hash >= 0)
                {
                    line = line[..hash];
                }
                if (!ParseLine(line.Trim().ToString()))
                {
                    return null;
                }
                lineStart = end + 1;
            }
            if (mGroups.All(g => g.triangles.Count == 0) && mTriangles.Count == 0)
            {
                Log.Error($"{sourceName}: the model has no faces.");
                return null;
            }
            return Build();
        }

        bool Fail(string message)
        {
            Log.Error($"{sourceName}:{mLine}: {message}");
            return false;
        }

        bool ParseLine(string line)
        {
            if (line.Length == 0)
            {
                return true;
            }
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            switch (parts[0])
            {
                case "v":
                    if (!ReadFloats(parts, 3, 7, out var v))
                    {
                        return Fail($"a vertex needs three numbers: '{line}'.");
                    }
                    mPositions.Add(new Vector3(v[0], v[1], -v[2]));
                    return true;
                case "vt":
                    if (!ReadFloats(parts, 1, 3, out var t))
                    {
                        return Fail($"a texture coordinate needs one to three numbers: '{line}'.");
                    }
                    mTexCoords.Add(new Vector2(t[0], t.Length > 1 ? t[1] : 0f));
                    return true;
                case "vn":
                    if (!ReadFloats(parts, 3, 3, out var n))
                    {
                        return Fail($"a normal needs three numbers: '{line}'.");
                    }
                    mNormals.Add(new Vector3(n[0], n[1], -n[2]));
                    return true;
                case "f":
                    if (mGroups.Count == 0)
                    {
                        mGroups.Add((null, mTriangles));
                    }
                    return ParseFace(parts, line);
                case "usemtl":
                    UseMaterial(parts.Length > 1 ? string.Join(' ', parts.Skip(1)) : "");
                    return true;
                default:
                    // Groups, smoothing, materials, lines, points and free-form statements do not shape the mesh.
                    return true;
            }
        }

        void UseMaterial(string name)
        {
            var index = mGroups.FindIndex(g => g.material == name);
            if (index < 0)
            {
                mGroups.Add((name, new List<int>()));
                index = mGroups.Count - 1;
            }
            mTriangles = mGroups[index].triangles;
        }

        static bool ReadFloats(string[] parts, int min, int max, out float[] values)
        {
            var count = parts.Length - 1;
            values = [];
            if (count < min || count > max)
            {
                return false;
            }
            values = new float[count];
            for (var i = 0; i < count; i++)
            {
                if (!float.TryParse(parts[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i]))
                {
                    return false;
                }
            }
            return true;
        }

        bool ParseFace(string[] parts, string line)
        {
            if (parts.Length < 4)
            {
                return Fail($"a face needs at least three corners: '{line}'.");
            }
            mCorners.Clear();
            for (var i = 1; i < parts.Length; i++)
            {
                var fields = parts[i].Split('/');
                if (fields.Length > 3)
                {
                    return Fail($"bad face corner '{parts[i]}'.");
                }
                if (!ResolveIndex(fields[0], mPositions.Count, required: true, out var vi))
                {
                    return Fail($"bad vertex index in face corner '{parts[i]}' ({mPositions.Count} vertices so far).");
                }
                var ti = -1;
                if (fields.Length > 1 && !ResolveIndex(fields[1], mTexCoords.Count, required: false, out ti))
                {
                    return Fail($"bad texture coordinate index in face corner '{parts[i]}' ({mTexCoords.Count} so far).");
                }
                var ni = -1;
                if (fields.Length > 2 && !ResolveIndex(fields[2], mNormals.Count, required: false, out ni))
                {
                    return Fail($"bad normal index in face corner '{parts[i]}' ({mNormals.Count} so far).");
                }
                mCorners.Add((vi, ti, ni));
            }
            var first = VertexOf(mCorners[0]);
            for (var i = 1; i + 1 < mCorners.Count; i++)
            {
                // Fan from the first corner, reversed for the engine's clockwise fronts.
                mTriangles.Add(first);
                mTriangles.Add(VertexOf(mCorners[i + 1]));
                mTriangles.Add(VertexOf(mCorners[i]));
            }
            return true;
        }

        /// <summary>A 1-based or negative (relative) index to a 0-based one; an empty optional field gives -1.</summary>
        static bool ResolveIndex(string field, int count, bool required, out int index)
        {
            index = -1;
            if (field.Length == 0)
            {
                return !required;
            }
            if (!int.TryParse(field, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var raw) || raw == 0)
            {
                return false;
            }
            index = raw > 0 ? raw - 1 : count + raw;
            return index >= 0 && index < count;
        }

        int VertexOf((int v, int t, int n) corner)
        {
            if (!mVertexOf.TryGetValue(corner, out var index))
            {
                index = mVertexOf.Count;
                mVertexOf[corner] = index;
            }
            return index;
        }

        Mesh Build()
        {
            var count = mVertexOf.Count;
            var vertices = new Vector3[count];
            var normals = new Vector3[count];
            var uv = new Vector2[count];
            var missingNormals = false;
            foreach (var (corner, index) in mVertexOf)
            {
                vertices[index] = mPositions[corner.v];
                uv[index] = corner.t >= 0 ? mTexCoords[corner.t] : Vector2.Zero;
                if (corner.n >= 0)
                {
                    normals[index] = Vector3.Normalize(mNormals[corner.n]);
                }
                else
                {
                    missingNormals = true;
                }
            }
            var groups = mGroups.Where(g => g.triangles.Count > 0).ToList();
            var triangles = groups.SelectMany(g => g.triangles).ToArray();
            if (missingNormals)
            {
                // Corners without a normal get the smooth normal of their faces; given normals stay.
                var computed = ComputeNormals(vertices, triangles);
                foreach (var (corner, index) in mVertexOf)
                {
                    if (corner.n < 0)
                    {
                        normals[index] = computed[index];
                    }
                }
            }
            for (var i = 0; i < count; i++)
            {
                if (!float.IsFinite(normals[i].X))
                {
                    normals[i] = MathK.AxisY;
                }
            }
            var mesh = new Mesh { vertices = vertices, normals = normals, uv = uv, triangles = triangles };
            if (groups.Count > 1)
            {
                for (var i = 0; i < groups.Count; i++)
                {
                    mesh.SetTriangles(groups[i].triangles.ToArray(), i);
                }
            }
            mesh.importedMaterialNames = groups.Select(g => g.material).ToArray();
            mesh.RecalculateBounds();
            return mesh;
        }
    }
}
