using System.Numerics;
using System.Runtime.InteropServices;
using Kestrine.UI;
using Rl = Raylib_cs;

namespace Kestrine;

/// <summary>
/// The backend of the 3D scene: for every enabled camera in depth order it collects the renderers' draws through
/// a <see cref="DrawContext"/> (opaque ones by render queue and near to far, then transparent ones by queue and back to front)
/// and draws them into the bound render target: meshes with their material's shader, world-space UI lists through
/// the host's UI drawing. Frame thread.
/// </summary>
internal sealed class GpuRenderer
{
    /// <summary>Render queues from here on are drawn blended, after the opaque ones, without writing depth.</summary>
    public const int TRANSPARENT_QUEUE_START = DrawContext.TRANSPARENT_QUEUE_START;

    const int RL_CULL_FACE_BACK = 1;
    const int UNIFORM_FLOAT = 0;
    const int UNIFORM_VEC3 = 2;
    const int UNIFORM_VEC4 = 3;
    const int UNIFORM_INT = 4;
    const int ATTRIB_VEC4 = 3;
    const uint GL_CW = 0x0900;
    const uint GL_CCW = 0x0901;

    /// <summary>Where the scene has no light: a soft white light from the upper left, slightly in front.</summary>
    static readonly Vector3 DEFAULT_LIGHT_TOWARDS = Vector3.Normalize(new Vector3(-0.4f, 0.8f, -0.45f));
    static readonly Color DEFAULT_LIGHT_COLOR = new(0.85f, 0.85f, 0.85f, 1f);

    static readonly Matrix4x4 FLATTEN = Matrix4x4.CreateScale(1f, 1f, 0f);

    readonly GpuResources mResources;
    readonly DrawContext mContext = new();
    readonly GpuKeptImage mKept = new();
    readonly List<Camera> mCameras = new();
    readonly List<Light> mLights = new();
    readonly Vector4[] mLightPositions = new Vector4[Light.MAX_LIGHTS];
    readonly Vector4[] mLightColors = new Vector4[Light.MAX_LIGHTS];
    readonly float[] mLightRanges = new float[Light.MAX_LIGHTS];
    readonly Action<Exception, Renderer> mOnRendererFault;
    int mLightCount;
    int mDirectionalCount;
    Vector4 mAmbient;
    int mPass;
    Matrix4x4 mPassView;
    Matrix4x4 mPassProjection;
    float mPassTime;
    Camera? mPassCamera;
    GpuProgram? mLastProgram;
    Material? mLastMaterial;
    bool? mBlendOn;
    bool? mDepthWriteOn;
    BlendMode mSource;
    BlendMode mDestination;

    /// <summary>The kept image of a camera that may show it again; for tests.</summary>
    internal GpuKeptImage KeptImage => mKept;

    public GpuRenderer(GpuResources resources)
    {
        mResources = resources;
        CameraMatrices = FromCamera;
        mOnRendererFault = (e, r) => OnFault?.Invoke(e, $"Drawing {r.GetType().Name} on '{r.sceneObject.name}'");
    }

    /// <summary>The camera's own view and projection.</summary>
    internal static (Matrix4x4 view, Matrix4x4 projection) FromCamera(Camera camera, float aspect) =>
        (camera.worldToCameraMatrix, camera.GetProjectionMatrix(aspect));

    /// <summary>View and projection (row-vector form) of a camera for an aspect ratio; tests put their own here.</summary>
    internal Func<Camera, float, (Matrix4x4 view, Matrix4x4 projection)> CameraMatrices { get; set; }

    /// <summary>Draws a UI list with the graphics library's 2D batch under the current matrices (the host's UI drawing, clip rectangles off).</summary>
    internal Action<UiDrawList>? DrawUiList { get; set; }

    /// <summary>Per-frame timestamps for a benchmark (see <see cref="FramePhases"/>); null records nothing.</summary>
    internal FramePhases? Phases { get; set; }

    /// <summary>Where a renderer's fault goes (with what was being drawn); the host logs each once.</summary>
    internal Action<Exception, string>? OnFault { get; set; }

    /// <summary>Draws every enabled camera on an active object, in increasing depth, into a target of this size.</summary>
    public void DrawScene(Engine engine, int width, int height)
    {
        var cameras = Live(engine.mCameras, mCameras);
        if (cameras.Count == 0 || width <= 0 || height <= 0)
        {
            return;
        }
        SortByDepth(cameras);
        GatherLights(engine);
        var aspect = width / (float)height;
        var time = (float)engine.Time;

        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.Viewport(0, 0, width, height);
        Rl.Rlgl.EnableDepthTest();
        Rl.Rlgl.EnableDepthMask();
        Rl.Rlgl.EnableBackfaceCulling();
        Rl.Rlgl.SetCullFace(RL_CULL_FACE_BACK);
        try
        {
            for (var c = 0; c < cameras.Count; c++)
            {
                var camera = cameras[c];
                var (view, projection) = CameraMatrices(camera, aspect);
                mContext.Begin(camera, view, projection, aspect);
                mContext.Collect(engine, mOnRendererFault);
                var match = MatchKept(cameras, c, view, projection, width, height, out var target);
                if (match == GpuKeptImage.Match.Kept)
                {
                    mKept.Restore(target);
                    MarkFirst(c);
                    continue;
                }
                Clear(camera);
                BeginPass(camera, view, projection, time);
                foreach (ref readonly var item in CollectionsMarshal.AsSpan(mContext.mOpaque))
                {
                    Draw(item, view);
                }
                foreach (ref readonly var item in CollectionsMarshal.AsSpan(mContext.mTransparent))
                {
                    if (item.Ui is not null)
                    {
                        DrawUi(item, view, projection);
                    }
                    else
                    {
                        Draw(item, view);
                    }
                }
                Rl.Rlgl.EnableDepthMask();
                if (match == GpuKeptImage.Match.Steady)
                {
                    mKept.Store(target);
                }
                MarkFirst(c);
            }
        }
        finally
        {
            mContext.mOpaque.Clear();
            mContext.mTransparent.Clear();
            // Hand the state back as the 2D batch expects it.
            Rl.Rlgl.DisableVertexArray();
            Rl.Rlgl.DisableShader();
            Rl.Rlgl.ActiveTextureSlot(0);
            Rl.Rlgl.EnableColorBlend();
            Rl.Rlgl.SetBlendMode(Rl.BlendMode.Alpha);
            Rl.Rlgl.EnableDepthMask();
            Rl.Rlgl.DisableDepthTest();
            Rl.Rlgl.DisableBackfaceCulling();
            GpuGl.glFrontFace(GL_CCW);
        }
    }

    void MarkFirst(int camera)
    {
        if (camera == 0 && Phases is { } phases)
        {
            Rl.Rlgl.DrawRenderBatchActive();
            phases.Mark(FramePhases.Step.FirstCamera);
        }
    }

    /// <summary>
    /// Whether the camera about to draw may show its kept image (see <see cref="GpuKeptImage"/>): it asks to, draws
    /// first, clears to its colour, draws no UI lists and no shader of it reads the time, the camera after it
    /// clears depth, and the target is not multisampled. Answers the frame's target too.
    /// </summary>
    unsafe GpuKeptImage.Match MatchKept(List<Camera> cameras, int index, in Matrix4x4 view, in Matrix4x4 projection, int width, int height, out uint target)
    {
        target = 0;
        var camera = cameras[index];
        if (!camera.reuseImage)
        {
            return GpuKeptImage.Match.Changed;
        }
        var samples = 0;
        GpuGl.glGetIntegerv(GpuGl.GL_SAMPLE_BUFFERS, &samples);
        var allowed = index == 0 && samples == 0 && camera.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox
            && (index + 1 >= cameras.Count || cameras[index + 1].clearFlags != CameraClearFlags.Nothing)
            && Keepable(mContext.mOpaque) && Keepable(mContext.mTransparent);
        if (!allowed)
        {
            mKept.Forget();
            return GpuKeptImage.Match.Changed;
        }
        var bound = 0;
        GpuGl.glGetIntegerv(GpuGl.GL_DRAW_FRAMEBUFFER_BINDING, &bound);
        target = (uint)bound;
        return mKept.Compare(camera, view, projection, width, height, mContext.mOpaque, mContext.mTransparent, mAmbient, mLightPositions, mLightColors, mLightRanges, mLightCount);
    }

    /// <summary>Draws whose pixels depend on nothing but what <see cref="GpuKeptImage"/> compares: meshes whose shaders do not read the time.</summary>
    bool Keepable(List<DrawContext.Item> items)
    {
        foreach (ref readonly var item in CollectionsMarshal.AsSpan(items))
        {
            if (item.Ui is not null || item.Material is null || mResources.ProgramFor(item.Material).Time >= 0)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Releases what the renderer holds on the GPU of its own. Frame thread, while the window is open.</summary>
    public void Dispose() => mKept.Dispose();

    /// <summary>The enabled ones on active objects, in creation order, into a list kept for the next frame.</summary>
    internal static List<T> Live<T>(List<T> all, List<T> into) where T : Component
    {
        into.Clear();
        foreach (var c in all)
        {
            if (!c.mDestroyed && c.isActiveAndEnabled)
            {
                into.Add(c);
            }
        }
        return into;
    }

    /// <summary>Stable insertion sort by depth (cameras of equal depth keep their creation order); no allocation, and there are few cameras.</summary>
    static void SortByDepth(List<Camera> cameras)
    {
        for (var i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            var j = i - 1;
            while (j >= 0 && cameras[j].depth > c.depth)
            {
                cameras[j + 1] = cameras[j];
                j--;
            }
            cameras[j + 1] = c;
        }
    }

    static void Clear(Camera camera)
    {
        switch (camera.clearFlags)
        {
            case CameraClearFlags.SolidColor:
            case CameraClearFlags.Skybox:
                var c = camera.backgroundColor;
                Rl.Rlgl.ClearColor(c.R8, c.G8, c.B8, 255);
                GpuGl.ClearColorAndDepth();
                break;
            case CameraClearFlags.Depth:
                GpuGl.ClearDepth();
                break;
        }
    }

    /// <summary>A world-space UI list: the 2D batch drawn under the camera's matrices with the list's placement, depth tested, culling off.</summary>
    void DrawUi(in DrawContext.Item item, Matrix4x4 view, Matrix4x4 projection)
    {
        if (DrawUiList is null)
        {
            return;
        }
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableColorBlend();
        Rl.Rlgl.SetBlendMode(Rl.BlendMode.Alpha);
        Rl.Rlgl.DisableDepthMask();
        var savedModelview = Rl.Rlgl.GetMatrixModelview();
        var savedProjection = Rl.Rlgl.GetMatrixProjection();
        Rl.Rlgl.DisableBackfaceCulling();
        // The batch gives 2D vertices a small depth of its own (to order them): flatten it onto the list's plane.
        // It multiplies column vectors, so it gets the transposed row-vector matrices.
        Rl.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(FLATTEN * item.Matrix * view));
        Rl.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        try
        {
            DrawUiList(item.Ui!);
            Rl.Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            Rl.Rlgl.SetMatrixModelView(savedModelview);
            Rl.Rlgl.SetMatrixProjection(savedProjection);
            Rl.Rlgl.EnableBackfaceCulling();
            // The batch changed shader, textures and blending: the next draw sets its own again.
            mLastProgram = null;
            mLastMaterial = null;
            mBlendOn = null;
            mDepthWriteOn = null;
            mSource = (BlendMode)(-1);
        }
    }

    void GatherLights(Engine engine)
    {
        var a = RenderSettings.AmbientOf(engine);
        mAmbient = new Vector4(a.r, a.g, a.b, a.a);
        mLightCount = 0;
        mDirectionalCount = 0;
        var lights = Live(engine.mLights, mLights);
        // Directional lights first (the vertex stage takes them), then point lights (per pixel).
        for (var pass = 0; pass < 2; pass++)
        {
            foreach (var light in lights)
            {
                var point = light.type == LightType.Point;
                if (point != (pass == 1) || mLightCount == Light.MAX_LIGHTS)
                {
                    continue;
                }
                var t = light.transform;
                mLightPositions[mLightCount] = point ? new Vector4(t.position, 1f) : new Vector4(-Vector3.Normalize(t.forward), 0f);
                mLightColors[mLightCount] = new Vector4(light.color.r, light.color.g, light.color.b, 1f) * light.intensity;
                mLightRanges[mLightCount] = light.range;
                mLightCount++;
                if (!point)
                {
                    mDirectionalCount++;
                }
            }
        }
        if (mLightCount == 0)
        {
            mLightPositions[0] = new Vector4(DEFAULT_LIGHT_TOWARDS, 0f);
            mLightColors[0] = new Vector4(DEFAULT_LIGHT_COLOR.r, DEFAULT_LIGHT_COLOR.g, DEFAULT_LIGHT_COLOR.b, 1f);
            mLightRanges[0] = 0f;
            mLightCount = 1;
            mDirectionalCount = 1;
        }
    }

    /// <summary>Starts drawing one camera's draws: forgets the state of the previous pass, so the first draw sets everything.</summary>
    void BeginPass(Camera camera, Matrix4x4 view, Matrix4x4 projection, float time)
    {
        mPass++;
        mPassView = view;
        mPassProjection = projection;
        mPassTime = time;
        mPassCamera = camera;
        mLastProgram = null;
        mLastMaterial = null;
        // Unknown, so that the first draw of the pass sets them.
        mBlendOn = null;
        mDepthWriteOn = null;
        mSource = (BlendMode)(-1);
        mDestination = (BlendMode)(-1);
    }

    /// <summary>Blending and depth writes as the material asks, changed only where they differ from the last draw's.</summary>
    void ApplyDrawState(Material material)
    {
        var state = material.DrawState();
        if (mBlendOn != state.Blend)
        {
            if (state.Blend)
            {
                Rl.Rlgl.EnableColorBlend();
            }
            else
            {
                Rl.Rlgl.DisableColorBlend();
            }
            mBlendOn = state.Blend;
        }
        if (state.Blend && (state.Source != mSource || state.Destination != mDestination))
        {
            Rl.Rlgl.SetBlendFactors(GlFactor(state.Source), GlFactor(state.Destination), GpuGl.GL_FUNC_ADD);
            // The library flushes its 2D batch on a blend change, which unbinds the program and textures.
            Rl.Rlgl.SetBlendMode(Rl.BlendMode.Custom);
            mSource = state.Source;
            mDestination = state.Destination;
            mLastProgram = null;
            mLastMaterial = null;
        }
        if (mDepthWriteOn != state.DepthWrite)
        {
            if (state.DepthWrite)
            {
                Rl.Rlgl.EnableDepthMask();
            }
            else
            {
                Rl.Rlgl.DisableDepthMask();
            }
            mDepthWriteOn = state.DepthWrite;
        }
    }

    /// <summary>The GL factor of a blend factor as materials number them.</summary>
    internal static int GlFactor(BlendMode mode) => mode switch
    {
        BlendMode.Zero => 0,
        BlendMode.One => 1,
        BlendMode.SrcColor => 0x0300,
        BlendMode.OneMinusSrcColor => 0x0301,
        BlendMode.SrcAlpha => 0x0302,
        BlendMode.OneMinusSrcAlpha => 0x0303,
        BlendMode.DstAlpha => 0x0304,
        BlendMode.OneMinusDstAlpha => 0x0305,
        BlendMode.DstColor => 0x0306,
        BlendMode.OneMinusDstColor => 0x0307,
        BlendMode.SrcAlphaSaturate => 0x0308,
        _ => 1,
    };

    unsafe void Draw(in DrawContext.Item item, Matrix4x4 view)
    {
        var gpu = item.Mesh is null ? null : mResources.GetMesh(item.Mesh);
        if (gpu is null)
        {
            return;
        }
        var (start, count) = gpu.Range(item.Submesh, item.IndexCount);
        if (count <= 0)
        {
            return;
        }
        var material = item.Material!;
        ApplyDrawState(material);
        var program = mResources.ProgramFor(material);
        if (program != mLastProgram)
        {
            Rl.Rlgl.EnableShader(program.Id);
            mLastProgram = program;
            mLastMaterial = null;
        }
        if (program.SceneStamp != mPass)
        {
            SetSceneUniforms(program);
            program.SceneStamp = mPass;
        }

        var mvp = item.Matrix * view * mPassProjection;
        SetMatrix(program.Mvp, mvp);
        SetMatrix(program.Model, item.Matrix);
        if (program.Normal >= 0)
        {
            SetMatrix(program.Normal, Matrix4x4.Invert(item.Matrix, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity);
        }
        if (material != mLastMaterial)
        {
            SetMaterialUniforms(program, material);
            mLastMaterial = material;
        }

        var white = Vector4.One;
        Rl.Rlgl.SetVertexAttributeDefault(3, &white, ATTRIB_VEC4, 4);
        // Engine meshes are clockwise in front; a mirroring transform turns that round on screen.
        GpuGl.glFrontFace(mvp.GetDeterminant() < 0 ? GL_CCW : GL_CW);
        Rl.Rlgl.EnableVertexArray(gpu.Vao);
        GpuGl.glDrawElements(GpuGl.GL_TRIANGLES, count, GpuGl.GL_UNSIGNED_INT, (void*)(start * sizeof(int)));
    }

    /// <summary>What every draw of this camera shares: view, projection, time, camera, lights and the depth texture mode.</summary>
    unsafe void SetSceneUniforms(GpuProgram program)
    {
        SetMatrix(program.View, mPassView);
        SetMatrix(program.Projection, mPassProjection);
        var t = mPassTime;
        SetVector(program.Time, new Vector4(t / 20f, t, t * 2f, t * 3f));
        if (program.CameraPosition >= 0)
        {
            var p = mContext.cameraPosition;
            Rl.Rlgl.SetUniform(program.CameraPosition, &p, UNIFORM_VEC3, 1);
        }
        SetVector(program.Ambient, mAmbient);
        SetInt(program.LightCount, mLightCount);
        SetInt(program.DirectionalLightCount, mDirectionalCount);
        SetInt(program.DepthTextureMode, (int)mPassCamera!.depthTextureMode);
        if (mLightCount > 0)
        {
            if (program.LightPosition >= 0)
            {
                fixed (Vector4* p = mLightPositions)
                {
                    Rl.Rlgl.SetUniform(program.LightPosition, p, UNIFORM_VEC4, mLightCount);
                }
            }
            if (program.LightColor >= 0)
            {
                fixed (Vector4* p = mLightColors)
                {
                    Rl.Rlgl.SetUniform(program.LightColor, p, UNIFORM_VEC4, mLightCount);
                }
            }
            if (program.LightRange >= 0)
            {
                fixed (float* p = mLightRanges)
                {
                    Rl.Rlgl.SetUniform(program.LightRange, p, UNIFORM_FLOAT, mLightCount);
                }
            }
        }
    }

    /// <summary>The material's properties under their own names, and its textures; walks its own tables, so nothing is allocated.</summary>
    unsafe void SetMaterialUniforms(GpuProgram program, Material material)
    {
        // Always set, so a material that does not name them still draws white and untiled.
        SetColor(program.Color, material.GetColor(Material.COLOR));
        SetVector(program.MainTexTiling, Tiling(material, Material.MAIN_TEX));
        foreach (var (name, value) in material.mFloats)
        {
            var loc = program.Location(name);
            if (loc >= 0)
            {
                var v = value;
                Rl.Rlgl.SetUniform(loc, &v, UNIFORM_FLOAT, 1);
            }
        }
        foreach (var (name, value) in material.mVectors)
        {
            SetVector(program.Location(name), value);
        }
        foreach (var (name, value) in material.mColors)
        {
            if (name != Material.COLOR)
            {
                SetColor(program.Location(name), value);
            }
        }
        var slot = BindTexture(program.MainTex, material.GetTexture(Material.MAIN_TEX), 0);
        foreach (var (name, texture) in material.mTextures)
        {
            if (name != Material.MAIN_TEX)
            {
                SetVector(program.TilingLocation(name), Tiling(material, name));
                slot = BindTexture(program.Location(name), texture, slot);
            }
        }
    }

    static Vector4 Tiling(Material material, string texture)
    {
        var scale = material.GetTextureScale(texture);
        var offset = material.GetTextureOffset(texture);
        return new Vector4(scale, offset.X, offset.Y);
    }

    unsafe int BindTexture(int loc, Texture? texture, int slot)
    {
        if (loc < 0)
        {
            return slot;
        }
        Rl.Rlgl.ActiveTextureSlot(slot);
        Rl.Rlgl.EnableTexture(mResources.GetTexture(texture));
        var s = slot;
        Rl.Rlgl.SetUniform(loc, &s, UNIFORM_INT, 1);
        return slot + 1;
    }

    static void SetMatrix(int loc, Matrix4x4 rowForm)
    {
        if (loc >= 0)
        {
            // The engine's matrices act on row vectors; GLSL multiplies column vectors.
            Rl.Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(rowForm));
        }
    }

    static unsafe void SetVector(int loc, Vector4 value)
    {
        if (loc >= 0)
        {
            Rl.Rlgl.SetUniform(loc, &value, UNIFORM_VEC4, 1);
        }
    }

    static void SetColor(int loc, Color c) => SetVector(loc, new Vector4(c.r, c.g, c.b, c.a));

    static unsafe void SetInt(int loc, int value)
    {
        if (loc >= 0)
        {
            Rl.Rlgl.SetUniform(loc, &value, UNIFORM_INT, 1);
        }
    }
}
