using System.Numerics;
using System.Text;
using Rl = Raylib_cs;

namespace Kestrine;

/// <summary>
/// A mesh uploaded to the GPU: vertex array with positions (0), texture coordinates (1), normals (2), colours (3,
/// when the mesh has them) and 32-bit indices, with the index run of each submesh.
/// </summary>
internal sealed class GpuMesh
{
    public required GpuResources Owner;
    public required WeakReference<Mesh> Source;
    public int Version;
    public uint Vao;
    public uint PositionBuffer;
    public uint TexCoordBuffer;
    public uint NormalBuffer;
    public uint ColorBuffer;
    public uint IndexBuffer;
    public int VertexCount;
    public int IndexCount;
    public int IndexCapacity;
    public SubMeshDescriptor[] SubMeshes = [];

    /// <summary>The index run to draw for a submesh, limited to the first <paramref name="limit"/> indices when above 0.</summary>
    public (int start, int count) Range(int submesh, int limit)
    {
        if ((uint)submesh >= (uint)SubMeshes.Length)
        {
            return (0, 0);
        }
        var d = SubMeshes[submesh];
        var count = limit > 0 ? Math.Min(limit, d.indexCount) : d.indexCount;
        return (d.indexStart, count - count % 3);
    }
}

/// <summary>A texture uploaded to the GPU.</summary>
internal sealed class GpuTexture
{
    public required GpuResources Owner;
    public required WeakReference<Texture> Source;
    public int Version = int.MinValue;
    public uint Id;
    public int Width;
    public int Height;
    public TextureFormat Format;
    public bool Mipmaps;
    public FilterMode Filter;
    /// <summary>A video texture's YUV planes, while it shows YUV frames.</summary>
    public GpuYuvPlanes? Planes;
}

/// <summary>
/// A linked shader program with its uniform locations looked up once: the engine's own uniforms as fields, material
/// properties (and their textures' NAME_ST) by name on first use.
/// </summary>
internal sealed class GpuProgram
{
    readonly Dictionary<string, int> mLocations = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> mTilingLocations = new(StringComparer.Ordinal);

    public GpuProgram(GpuResources owner, uint id)
    {
        Owner = owner;
        Id = id;
        Mvp = Location("mvp");
        Model = Location("matModel");
        View = Location("matView");
        Projection = Location("matProjection");
        Normal = Location("matNormal");
        Time = Location("_Time");
        CameraPosition = Location("_WorldSpaceCameraPos");
        Ambient = Location("_AmbientLight");
        LightCount = Location("_LightCount");
        DirectionalLightCount = Location("_DirectionalLightCount");
        LightPosition = Location("_LightPosition");
        LightColor = Location("_LightColor");
        LightRange = Location("_LightRange");
        DepthTextureMode = Location("_CameraDepthTextureMode");
        Color = Location(Material.COLOR);
        MainTex = Location(Material.MAIN_TEX);
        MainTexTiling = TilingLocation(Material.MAIN_TEX);
    }

    public GpuResources Owner { get; }

    public uint Id { get; }

    /// <summary>True once the program was unloaded (its shader was destroyed); materials drop it then.</summary>
    public bool Released { get; set; }

    /// <summary>The camera whose uniforms (view, projection, lights, time) the program holds, so they go up once per camera.</summary>
    public int SceneStamp = -1;

    public readonly int Mvp, Model, View, Projection, Normal, Time, CameraPosition, Ambient, LightCount, DirectionalLightCount, LightPosition, LightColor, LightRange,
        DepthTextureMode, Color, MainTex, MainTexTiling;

    public unsafe int Location(string name)
    {
        if (!mLocations.TryGetValue(name, out var loc))
        {
            var bytes = GpuResources.Utf8z(name);
            fixed (byte* p = bytes)
            {
                loc = Rl.Rlgl.GetLocationUniform(Id, (sbyte*)p);
            }
            mLocations[name] = loc;
        }
        return loc;
    }

    /// <summary>The location of a texture's tiling and offset (NAME_ST), without building the name again on later draws.</summary>
    public int TilingLocation(string textureName)
    {
        if (!mTilingLocations.TryGetValue(textureName, out var loc))
        {
            loc = Location(textureName + "_ST");
            mTilingLocations[textureName] = loc;
        }
        return loc;
    }
}

/// <summary>
/// The GPU copies of meshes, textures and shaders of one window. Meshes and textures are uploaded on first use
/// and again when their version changes; copies of destroyed or collected assets are released by
/// <see cref="Sweep"/> at the end of each frame, the rest on <see cref="Dispose"/>. Custom shaders are compiled
/// on first use per keyword set; a failure is logged once and the material is drawn with "Standard".
/// Frame thread (the thread owning the GL context).
/// </summary>
internal sealed class GpuResources : IDisposable
{
    const int RL_FLOAT = 0x1406;
    const int TEXTURE_MAG_FILTER = 0x2800;
    const int TEXTURE_MIN_FILTER = 0x2801;
    const int FILTER_NEAREST = 0x2600;
    const int FILTER_LINEAR = 0x2601;
    const int FILTER_LINEAR_MIPMAP_LINEAR = 0x2703;
    const int FILTER_NEAREST_MIPMAP_NEAREST = 0x2700;

    readonly List<GpuMesh> mMeshes = new();
    readonly List<GpuTexture> mTextures = new();
    readonly Dictionary<Shader, Dictionary<string, GpuProgram?>> mCustom = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<Mesh> mRejectedMeshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<(string kind, string keywords), GpuProgram> mBuiltIn = new();
    GpuProgram? mStandard;
    GpuVideoTexture? mVideo;
    bool mDisposed;

    /// <summary>
    /// Whether video textures' YUV frames are turned into colours by a pass on the GPU (true: a real graphics
    /// device, where the pass is nearly free and the planes are 2.7 times smaller than RGBA) or converted on the CPU
    /// as they go up (a software renderer, where the pass costs more than the conversion: measured 1.6-1.8 times the
    /// frame of an RGBA upload against 1.1 for the conversion on a 720p frame).
    /// </summary>
    public bool ConvertVideoOnGpu { get; set; } = true;

    /// <summary>True while a GPU copy of this mesh is held.</summary>
    public bool Holds(Mesh mesh) => mMeshes.Exists(g => g.Source.TryGetTarget(out var m) && m == mesh);

    /// <summary>True while a GPU copy of this texture is held.</summary>
    public bool Holds(Texture texture) => mTextures.Exists(g => g.Source.TryGetTarget(out var t) && t == texture);

    /// <summary>The 1×1 white texture of the graphics library, bound where a material has no texture.</summary>
    public uint WhiteTexture => Rl.Rlgl.GetTextureIdDefault();

    public GpuProgram Standard => mStandard ??= BuiltIn("Standard", []);

    internal static byte[] Utf8z(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    /// <summary>
    /// The program to draw a material with: a built-in by name or its custom sources, as the variant of its
    /// keywords. Kept on the material until its keywords or shader change, so a draw needs no look-up.
    /// </summary>
    public GpuProgram ProgramFor(Material material)
    {
        var shader = material.shader;
        // A built-in shader drawn without a main texture skips sampling the white one for every pixel.
        var untextured = (shader is null || shader.IsBuiltIn) && material.GetTexture(Material.MAIN_TEX) is null;
        if (material.mGpuProgram is GpuProgram cached && cached.Owner == this && !cached.Released
            && material.mGpuProgramVersion == material.mKeywordVersion && ReferenceEquals(material.mGpuProgramShader, shader)
            && material.mGpuProgramUntextured == untextured)
        {
            return cached;
        }
        var program = Resolve(material, shader, untextured);
        material.mGpuProgram = program;
        material.mGpuProgramVersion = material.mKeywordVersion;
        material.mGpuProgramShader = shader;
        material.mGpuProgramUntextured = untextured;
        return program;
    }

    GpuProgram Resolve(Material material, Shader? shader, bool untextured)
    {
        if (shader is null || shader.IsBuiltIn)
        {
            var keywords = GpuShaders.BUILT_IN_KEYWORDS.Where(material.mKeywords.Contains).ToList();
            if (untextured)
            {
                keywords.Add(GpuShaders.UNTEXTURED);
            }
            return BuiltIn(shader?.name ?? "Standard", [.. keywords]);
        }
        if (!mCustom.TryGetValue(shader, out var variants))
        {
            variants = new Dictionary<string, GpuProgram?>();
            mCustom[shader] = variants;
        }
        var sorted = material.shaderKeywords.Count == 0 ? [] : material.shaderKeywords.Order(StringComparer.Ordinal).ToArray();
        var key = string.Join(' ', sorted);
        if (!variants.TryGetValue(key, out var program))
        {
            var vs = GpuShaders.WithKeywords(shader.VertexSource ?? GpuShaders.STANDARD_VERTEX, sorted);
            var fs = GpuShaders.WithKeywords(shader.FragmentSource ?? GpuShaders.STANDARD_FRAGMENT, sorted);
            program = Compile(vs, fs);
            if (program is null)
            {
                var why = GpuGl.CompileError(GpuGl.GL_VERTEX_SHADER, vs) is { } ve ? "vertex stage: " + ve
                    : GpuGl.CompileError(GpuGl.GL_FRAGMENT_SHADER, fs) is { } fe ? "fragment stage: " + fe
                    : "the stages compile but do not link (check that the vertex outputs match the fragment inputs)";
                var variant = key.Length == 0 ? "" : $" with keywords {key}";
                Log.Error($"Shader '{shader.name}'{variant} failed to compile, drawing with Standard instead: {why}");
            }
            variants[key] = program;
        }
        return program ?? Standard;
    }

    /// <summary>A built-in shader's program for a set of the keywords it knows, compiled once per window.</summary>
    GpuProgram BuiltIn(string name, string[] keywords)
    {
        var (kind, fragment) = name switch
        {
            "Unlit" or "UI" => ("Unlit", GpuShaders.UNLIT_FRAGMENT),
            "Unlit/Color" => ("Unlit/Color", GpuShaders.UNLIT_COLOR_FRAGMENT),
            _ => ("Standard", GpuShaders.STANDARD_FRAGMENT),
        };
        var key = (kind, string.Join(' ', keywords));
        if (!mBuiltIn.TryGetValue(key, out var program))
        {
            program = Compile(GpuShaders.WithKeywords(GpuShaders.STANDARD_VERTEX, keywords), GpuShaders.WithKeywords(fragment, keywords))
                ?? throw new InvalidOperationException($"The built-in {kind} shader did not compile on this driver.");
            mBuiltIn[key] = program;
        }
        return program;
    }

    unsafe GpuProgram? Compile(string vertex, string fragment)
    {
        var vs = Utf8z(vertex);
        var fs = Utf8z(fragment);
        uint id;
        fixed (byte* v = vs)
        fixed (byte* f = fs)
        {
            StartupTrace.Mark("gpu: compiling");
            id = Rl.Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
            StartupTrace.Mark("gpu: compiled");
        }
        // The library hands back its own default program (or 0) when compiling or linking fails.
        if (id == 0 || id == Rl.Rlgl.GetShaderIdDefault())
        {
            return null;
        }
        return new GpuProgram(this, id);
    }

    /// <summary>
    /// The uploaded copy of a mesh, refreshed when its version changed: in place while the vertex count and the
    /// kinds of vertex data stay the same and the indices fit (dynamic meshes), otherwise uploaded anew. Null when
    /// it has nothing to draw.
    /// </summary>
    public GpuMesh? GetMesh(Mesh mesh)
    {
        if (mesh.mGpu is GpuMesh g && g.Owner == this)
        {
            if (g.Version == mesh.version)
            {
                return g;
            }
            if (g.Vao != 0 && TryUpdate(g, mesh))
            {
                return g;
            }
            Release(g);
            mMeshes.Remove(g);
            mesh.mGpu = null;
        }
        var uploaded = Upload(mesh);
        if (uploaded is not null)
        {
            mesh.mGpu = uploaded;
            mMeshes.Add(uploaded);
        }
        return uploaded;
    }

    /// <summary>Checks the triangles; the number of indices to draw (whole triangles), or -1 when an index is out of range (logged once).</summary>
    int CheckedIndexCount(Mesh mesh)
    {
        var vertices = mesh.vertices;
        var triangles = mesh.triangles;
        var count = triangles.Length - triangles.Length % 3;
        foreach (var i in triangles.AsSpan(0, count))
        {
            if ((uint)i >= (uint)vertices.Length)
            {
                if (mRejectedMeshes.Add(mesh))
                {
                    Log.Error($"Mesh '{mesh.name}' has a triangle index {i} outside its {vertices.Length} vertices; it is not drawn.");
                }
                return -1;
            }
        }
        return count;
    }

    static SubMeshDescriptor[] SubMeshesOf(Mesh mesh, int indexCount, SubMeshDescriptor[] reuse)
    {
        var n = mesh.subMeshCount;
        var result = reuse.Length == n ? reuse : new SubMeshDescriptor[n];
        for (var i = 0; i < n; i++)
        {
            var d = mesh.GetSubMesh(i);
            var start = Math.Clamp(d.indexStart, 0, indexCount);
            result[i] = new SubMeshDescriptor(start, Math.Clamp(d.indexCount, 0, indexCount - start));
        }
        return result;
    }

    unsafe bool TryUpdate(GpuMesh g, Mesh mesh)
    {
        var vertices = mesh.vertices;
        var hasColors = mesh.colors.Length == vertices.Length;
        if (vertices.Length != g.VertexCount || hasColors != (g.ColorBuffer != 0) || mesh.normals.Length != vertices.Length
            || mesh.triangles.Length > g.IndexCapacity)
        {
            return false;
        }
        var count = CheckedIndexCount(mesh);
        if (count < 0)
        {
            return false;
        }
        // Binding the index buffer attaches it to whichever vertex array is bound, so bind this mesh's own:
        // with the previous draw's still bound, that mesh would draw with these indices from now on.
        Rl.Rlgl.EnableVertexArray(g.Vao);
        try
        {
            return UpdateBuffers(g, mesh, count);
        }
        finally
        {
            Rl.Rlgl.DisableVertexArray();
        }
    }

    unsafe bool UpdateBuffers(GpuMesh g, Mesh mesh, int count)
    {
        var vertices = mesh.vertices;
        var hasColors = mesh.colors.Length == vertices.Length;
        fixed (Vector3* p = vertices)
        {
            Rl.Rlgl.UpdateVertexBuffer(g.PositionBuffer, p, vertices.Length * sizeof(Vector3), 0);
        }
        if (mesh.uv.Length == vertices.Length)
        {
            fixed (Vector2* p = mesh.uv)
            {
                Rl.Rlgl.UpdateVertexBuffer(g.TexCoordBuffer, p, vertices.Length * sizeof(Vector2), 0);
            }
        }
        fixed (Vector3* p = mesh.normals)
        {
            Rl.Rlgl.UpdateVertexBuffer(g.NormalBuffer, p, vertices.Length * sizeof(Vector3), 0);
        }
        if (hasColors)
        {
            fixed (Color* p = mesh.colors)
            {
                Rl.Rlgl.UpdateVertexBuffer(g.ColorBuffer, p, vertices.Length * sizeof(Color), 0);
            }
        }
        if (count > 0)
        {
            fixed (int* p = mesh.triangles)
            {
                Rl.Rlgl.UpdateVertexBufferElements(g.IndexBuffer, p, count * sizeof(int), 0);
            }
        }
        g.IndexCount = count;
        g.SubMeshes = SubMeshesOf(mesh, count, g.SubMeshes);
        g.Version = mesh.version;
        return true;
    }

    unsafe GpuMesh? Upload(Mesh mesh)
    {
        var vertices = mesh.vertices;
        var triangles = mesh.triangles;
        if (vertices.Length == 0 || triangles.Length < 3)
        {
            return null;
        }
        var count = CheckedIndexCount(mesh);
        if (count < 0)
        {
            return null;
        }
        var normals = mesh.normals.Length == vertices.Length ? mesh.normals : ComputeNormals(vertices, triangles, count);
        var uv = mesh.uv.Length == vertices.Length ? mesh.uv : new Vector2[vertices.Length];

        var g = new GpuMesh
        {
            Owner = this,
            Source = new WeakReference<Mesh>(mesh),
            Version = mesh.version,
            VertexCount = vertices.Length,
            IndexCount = count,
            IndexCapacity = count,
            SubMeshes = SubMeshesOf(mesh, count, []),
        };
        g.Vao = Rl.Rlgl.LoadVertexArray();
        Rl.Rlgl.EnableVertexArray(g.Vao);
        // Dynamic buffers: meshes that change are updated in place.
        fixed (Vector3* p = vertices)
        {
            g.PositionBuffer = Rl.Rlgl.LoadVertexBuffer(p, vertices.Length * sizeof(Vector3), true);
        }
        Rl.Rlgl.SetVertexAttribute(0, 3, RL_FLOAT, false, 0, 0);
        Rl.Rlgl.EnableVertexAttribute(0);
        fixed (Vector2* p = uv)
        {
            g.TexCoordBuffer = Rl.Rlgl.LoadVertexBuffer(p, uv.Length * sizeof(Vector2), true);
        }
        Rl.Rlgl.SetVertexAttribute(1, 2, RL_FLOAT, false, 0, 0);
        Rl.Rlgl.EnableVertexAttribute(1);
        fixed (Vector3* p = normals)
        {
            g.NormalBuffer = Rl.Rlgl.LoadVertexBuffer(p, normals.Length * sizeof(Vector3), true);
        }
        Rl.Rlgl.SetVertexAttribute(2, 3, RL_FLOAT, false, 0, 0);
        Rl.Rlgl.EnableVertexAttribute(2);
        if (mesh.colors.Length == vertices.Length)
        {
            fixed (Color* p = mesh.colors)
            {
                g.ColorBuffer = Rl.Rlgl.LoadVertexBuffer(p, vertices.Length * sizeof(Color), true);
            }
            Rl.Rlgl.SetVertexAttribute(3, 4, RL_FLOAT, false, 0, 0);
            Rl.Rlgl.EnableVertexAttribute(3);
        }
        fixed (int* p = triangles)
        {
            g.IndexBuffer = Rl.Rlgl.LoadVertexBufferElement(p, count * sizeof(int), true);
        }
        Rl.Rlgl.DisableVertexArray();
        return g;
    }

    /// <summary>Smooth normals from the triangles, for meshes that come without (clockwise front, left-handed).</summary>
    internal static Vector3[] ComputeNormals(Vector3[] vertices, int[] triangles, int count)
    {
        var normals = new Vector3[vertices.Length];
        for (var t = 0; t + 2 < count; t += 3)
        {
            var a = triangles[t];
            var b = triangles[t + 1];
            var c = triangles[t + 2];
            // Clockwise seen from the front in a left-handed frame: (b - a) × (c - a) points to the front.
            var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (var i = 0; i < normals.Length; i++)
        {
            var len = normals[i].Length();
            normals[i] = len > 0 ? normals[i] / len : MathK.AxisY;
        }
        return normals;
    }

    /// <summary>The GPU texture id of a texture (uploaded or refreshed as needed), or the white texture.</summary>
    public uint GetTexture(Texture? texture)
    {
        if (texture is not Texture2D t2 || texture.IsDestroyed)
        {
            return WhiteTexture;
        }
        if (texture.mGpu is not GpuTexture g || g.Owner != this)
        {
            g = new GpuTexture { Owner = this, Source = new WeakReference<Texture>(texture) };
            texture.mGpu = g;
            mTextures.Add(g);
        }
        if (g.Version != texture.version || g.Id == 0)
        {
            Upload(g, t2);
        }
        else if (g.Filter != t2.filterMode)
        {
            ApplyFilter(g, t2);
        }
        return g.Id == 0 ? WhiteTexture : g.Id;
    }

    unsafe void Upload(GpuTexture g, Texture2D t)
    {
        var format = t.format == TextureFormat.RGB24 ? Rl.PixelFormat.UncompressedR8G8B8 : Rl.PixelFormat.UncompressedR8G8B8A8;
        var sameShape = g.Id != 0 && g.Width == t.width && g.Height == t.height && g.Format == t.format;
        if (ConvertVideoOnGpu && t.TryGetYuvFrame(out var yuv, out var converter) && ConvertOnGpu(g, t, sameShape, yuv, converter))
        {
            Uploaded(g, t, format);
            return;
        }
        var pixels = t.ReadablePixels();
        // Rows go up bottom row first, as stored, so texture coordinate v = 0 is the bottom of the image.
        fixed (byte* p = pixels)
        {
            if (sameShape)
            {
                Rl.Rlgl.UpdateTexture(g.Id, 0, 0, t.width, t.height, format, p);
            }
            else
            {
                if (g.Id != 0)
                {
                    Rl.Rlgl.UnloadTexture(g.Id);
                }
                g.Id = Rl.Rlgl.LoadTexture(p, t.width, t.height, format, 1);
            }
        }
        Uploaded(g, t, format);
    }

    /// <summary>
    /// Turns the new frames of the video textures (those that have shown YUV frames before) into colours before
    /// the frame's drawing begins. Done in the middle of a frame instead, the pass would make a software renderer
    /// finish the half-drawn frame first and pick it up again afterwards. Frame thread, before the frame is drawn.
    /// </summary>
    public void PrepareVideoFrames()
    {
        foreach (var g in mTextures)
        {
            if (g.Planes is not null && g.Source.TryGetTarget(out var texture) && texture is Texture2D t && !t.IsDestroyed && g.Version != t.version)
            {
                Upload(g, t);
            }
        }
    }

    /// <summary>A video texture's YUV frame turned into its RGBA texture by the GPU; false where that cannot be done (converted on the CPU then).</summary>
    bool ConvertOnGpu(GpuTexture g, Texture2D t, bool sameShape, byte[] yuv, YuvToRgba converter)
    {
        mVideo ??= new GpuVideoTexture();
        if (!mVideo.Ready)
        {
            return false;
        }
        if (!sameShape && g.Id != 0)
        {
            Rl.Rlgl.UnloadTexture(g.Id);
            g.Id = 0;
        }
        var id = g.Id;
        var done = mVideo.Convert(ref g.Planes, ref id, t.width, t.height, yuv, converter);
        g.Id = id;
        // The texture now exists in the right shape, converted or not.
        g.Width = t.width;
        g.Height = t.height;
        g.Format = t.format;
        return done;
    }

    unsafe void Uploaded(GpuTexture g, Texture2D t, Rl.PixelFormat format)
    {
        if (StartupTrace.Enabled)
        {
            StartupTrace.Mark($"gpu: texture {t.width}x{t.height} {t.name} uploaded");
        }
        g.Width = t.width;
        g.Height = t.height;
        g.Format = t.format;
        g.Version = t.version;
        g.Mipmaps = t.mipChain;
        if (g.Id == 0)
        {
            return;
        }
        if (t.mipChain)
        {
            var levels = 1;
            Rl.Rlgl.GenTextureMipmaps(g.Id, t.width, t.height, format, &levels);
        }
        ApplyFilter(g, t);
    }

    static void ApplyFilter(GpuTexture g, Texture2D t)
    {
        g.Filter = t.filterMode;
        var point = t.filterMode == FilterMode.Point;
        var min = g.Mipmaps ? (point ? FILTER_NEAREST_MIPMAP_NEAREST : FILTER_LINEAR_MIPMAP_LINEAR) : (point ? FILTER_NEAREST : FILTER_LINEAR);
        Rl.Rlgl.TextureParameters(g.Id, TEXTURE_MIN_FILTER, min);
        Rl.Rlgl.TextureParameters(g.Id, TEXTURE_MAG_FILTER, point ? FILTER_NEAREST : FILTER_LINEAR);
    }

    /// <summary>Releases the GPU copies of assets that were destroyed or collected. End of frame.</summary>
    public void Sweep()
    {
        for (var i = mMeshes.Count - 1; i >= 0; i--)
        {
            var g = mMeshes[i];
            if (!g.Source.TryGetTarget(out var m) || m.IsDestroyed)
            {
                Release(g);
                if (m is not null)
                {
                    m.mGpu = null;
                }
                mMeshes.RemoveAt(i);
            }
        }
        for (var i = mTextures.Count - 1; i >= 0; i--)
        {
            var g = mTextures[i];
            if (!g.Source.TryGetTarget(out var t) || t.IsDestroyed)
            {
                Release(g);
                if (t is not null)
                {
                    t.mGpu = null;
                }
                mTextures.RemoveAt(i);
            }
        }
        List<Shader>? gone = null;
        foreach (var (shader, variants) in mCustom)
        {
            if (shader.IsDestroyed)
            {
                foreach (var p in variants.Values)
                {
                    if (p is not null)
                    {
                        Rl.Rlgl.UnloadShaderProgram(p.Id);
                        p.Released = true;
                    }
                }
                (gone ??= new()).Add(shader);
            }
        }
        if (gone is not null)
        {
            foreach (var s in gone)
            {
                mCustom.Remove(s);
            }
        }
        mRejectedMeshes.RemoveWhere(static m => m.IsDestroyed);
    }

    static void Release(GpuMesh g)
    {
        Rl.Rlgl.UnloadVertexBuffer(g.PositionBuffer);
        Rl.Rlgl.UnloadVertexBuffer(g.TexCoordBuffer);
        Rl.Rlgl.UnloadVertexBuffer(g.NormalBuffer);
        if (g.ColorBuffer != 0)
        {
            Rl.Rlgl.UnloadVertexBuffer(g.ColorBuffer);
        }
        Rl.Rlgl.UnloadVertexBuffer(g.IndexBuffer);
        Rl.Rlgl.UnloadVertexArray(g.Vao);
        g.Vao = 0;
    }

    static void Release(GpuTexture g)
    {
        GpuVideoTexture.Release(g.Planes);
        g.Planes = null;
        if (g.Id != 0)
        {
            Rl.Rlgl.UnloadTexture(g.Id);
            g.Id = 0;
        }
    }

    /// <summary>Releases everything; the assets forget their GPU copies so another window can upload them again.</summary>
    public void Dispose()
    {
        if (mDisposed)
        {
            return;
        }
        mDisposed = true;
        foreach (var g in mMeshes)
        {
            Release(g);
            if (g.Source.TryGetTarget(out var m) && m.mGpu == g)
            {
                m.mGpu = null;
            }
        }
        mMeshes.Clear();
        foreach (var g in mTextures)
        {
            Release(g);
            if (g.Source.TryGetTarget(out var t) && t.mGpu == g)
            {
                t.mGpu = null;
            }
        }
        mTextures.Clear();
        foreach (var variants in mCustom.Values)
        {
            foreach (var p in variants.Values)
            {
                if (p is not null)
                {
                    Rl.Rlgl.UnloadShaderProgram(p.Id);
                    p.Released = true;
                }
            }
        }
        mCustom.Clear();
        foreach (var p in mBuiltIn.Values)
        {
            Rl.Rlgl.UnloadShaderProgram(p.Id);
            p.Released = true;
        }
        mBuiltIn.Clear();
        mStandard = null;
        mVideo?.Dispose();
        mVideo = null;
    }
}
