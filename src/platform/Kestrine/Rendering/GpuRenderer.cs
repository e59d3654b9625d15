using System.Numerics;
using Rl = Raylib_cs;

namespace Kestrine;

/// <summary>
/// Draws the 3D scene into the bound render target: every enabled camera in depth order, each with the mesh
/// renderers of its culling mask, opaque ones (render queue below 2500) by queue, then transparent ones by queue
/// and back to front, blended. Frame thread.
/// </summary>
internal sealed class GpuRenderer
{
    /// <summary>Render queues from here on are drawn blended, after the opaque ones, without writing depth.</summary>
    public const int TRANSPARENT_QUEUE_START = 2500;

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

    readonly GpuResources mResources;
    readonly List<DrawItem> mOpaque = new();
    readonly List<DrawItem> mTransparent = new();
    readonly Vector4[] mLightPositions = new Vector4[Light.MAX_LIGHTS];
    readonly Vector4[] mLightColors = new Vector4[Light.MAX_LIGHTS];
    readonly float[] mLightRanges = new float[Light.MAX_LIGHTS];
    int mLightCount;
    Vector4 mAmbient;
    Material? mDefaultMaterial;

    public GpuRenderer(GpuResources resources)
    {
        mResources = resources;
        CameraMatrices = FromCamera;
    }

    /// <summary>The camera's own view and projection.</summary>
    internal static (Matrix4x4 view, Matrix4x4 projection) FromCamera(Camera camera, float aspect) =>
        (camera.worldToCameraMatrix, camera.GetProjectionMatrix(aspect));

    /// <summary>View and projection (row-vector form) of a camera for an aspect ratio; tests put their own here.</summary>
    internal Func<Camera, float, (Matrix4x4 view, Matrix4x4 projection)> CameraMatrices { get; set; }

    readonly record struct DrawItem(Renderer Renderer, GpuMesh Mesh, Material Material, Matrix4x4 Model, int Queue, float Depth, int Order);

    /// <summary>Draws every enabled camera on an active object, in increasing depth, into a target of this size.</summary>
    public void DrawScene(Engine engine, int width, int height)
    {
        var cameras = engine.FindAll<Camera>();
        if (cameras.Count == 0 || width <= 0 || height <= 0)
        {
            return;
        }
        // Stable, so cameras of equal depth keep their creation order.
        var ordered = cameras.OrderBy(static c => c.depth).ToList();
        var renderers = engine.FindAll<MeshRenderer>();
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
            foreach (var camera in ordered)
            {
                Clear(camera);
                var (view, projection) = CameraMatrices(camera, aspect);
                Collect(camera, renderers, view);
                var cameraPosition = Matrix4x4.Invert(view, out var inv) ? inv.Translation : camera.transform.position;
                Rl.Rlgl.DisableColorBlend();
                Rl.Rlgl.EnableDepthMask();
                foreach (var item in mOpaque)
                {
                    Draw(item, view, projection, cameraPosition, time);
                }
                Rl.Rlgl.EnableColorBlend();
                Rl.Rlgl.SetBlendMode(Rl.BlendMode.Alpha);
                Rl.Rlgl.DisableDepthMask();
                foreach (var item in mTransparent)
                {
                    Draw(item, view, projection, cameraPosition, time);
                }
                Rl.Rlgl.EnableDepthMask();
            }
        }
        finally
        {
            mOpaque.Clear();
            mTransparent.Clear();
            // Hand the state back as the 2D batch expects it.
            Rl.Rlgl.DisableVertexArray();
            Rl.Rlgl.DisableShader();
            Rl.Rlgl.ActiveTextureSlot(0);
            Rl.Rlgl.EnableColorBlend();
            Rl.Rlgl.EnableDepthMask();
            Rl.Rlgl.DisableDepthTest();
            Rl.Rlgl.DisableBackfaceCulling();
            GpuGl.glFrontFace(GL_CCW);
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
                Rl.Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.Depth:
                GpuGl.glClear(GpuGl.GL_DEPTH_BUFFER_BIT);
                break;
        }
    }

    void Collect(Camera camera, List<MeshRenderer> renderers, Matrix4x4 view)
    {
        mOpaque.Clear();
        mTransparent.Clear();
        var order = 0;
        foreach (var r in renderers)
        {
            if (!r.visible || (camera.cullingMask & (1 << (r.sceneObject.layer & 31))) == 0)
            {
                continue;
            }
            var filter = r.sceneObject.GetComponent<MeshFilter>();
            var mesh = filter?.sharedMesh;
            if (mesh is null || mesh.IsDestroyed)
            {
                continue;
            }
            var gpu = mResources.GetMesh(mesh);
            if (gpu is null)
            {
                continue;
            }
            var material = r.sharedMaterial is { IsDestroyed: false } m ? m : mDefaultMaterial ??= new Material((Shader?)null) { name = "Default" };
            var model = r.transform.localToWorldMatrix;
            var queue = material.renderQueue;
            var centre = Vector3.Transform(Vector3.Transform(mesh.bounds.center, model), view);
            var item = new DrawItem(r, gpu, material, model, queue, centre.Z, order++);
            (queue < TRANSPARENT_QUEUE_START ? mOpaque : mTransparent).Add(item);
        }
        mOpaque.Sort(static (a, b) => a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : a.Order.CompareTo(b.Order));
        mTransparent.Sort(static (a, b) => a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue)
            : a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth)
            : a.Order.CompareTo(b.Order));
    }

    void GatherLights(Engine engine)
    {
        var a = RenderSettings.AmbientOf(engine);
        mAmbient = new Vector4(a.r, a.g, a.b, a.a);
        mLightCount = 0;
        foreach (var light in engine.FindAll<Light>())
        {
            if (mLightCount == Light.MAX_LIGHTS)
            {
                break;
            }
            var t = light.transform;
            mLightPositions[mLightCount] = light.type == LightType.Point
                ? new Vector4(t.position, 1f)
                : new Vector4(-Vector3.Normalize(t.forward), 0f);
            mLightColors[mLightCount] = new Vector4(light.color.r, light.color.g, light.color.b, 1f) * light.intensity;
            mLightRanges[mLightCount] = light.range;
            mLightCount++;
        }
        if (mLightCount == 0)
        {
            mLightPositions[0] = new Vector4(DEFAULT_LIGHT_TOWARDS, 0f);
            mLightColors[0] = new Vector4(DEFAULT_LIGHT_COLOR.r, DEFAULT_LIGHT_COLOR.g, DEFAULT_LIGHT_COLOR.b, 1f);
            mLightRanges[0] = 0f;
            mLightCount = 1;
        }
    }

    unsafe void Draw(in DrawItem item, Matrix4x4 view, Matrix4x4 projection, Vector3 cameraPosition, float time)
    {
        var material = item.Material;
        var program = mResources.ProgramFor(material);
        Rl.Rlgl.EnableShader(program.Id);

        var mvp = item.Model * view * projection;
        SetMatrix(program, "mvp", mvp);
        SetMatrix(program, "matModel", item.Model);
        SetMatrix(program, "matView", view);
        SetMatrix(program, "matProjection", projection);
        SetMatrix(program, "matNormal", Matrix4x4.Invert(item.Model, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity);

        SetVector(program, "_Time", new Vector4(time / 20f, time, time * 2f, time * 3f));
        SetVector3(program, "_WorldSpaceCameraPos", cameraPosition);
        SetVector(program, "_AmbientLight", mAmbient);
        SetInt(program, "_LightCount", mLightCount);
        SetVectors(program, "_LightPosition", mLightPositions, mLightCount);
        SetVectors(program, "_LightColor", mLightColors, mLightCount);
        var rangeLoc = program.Location("_LightRange");
        if (rangeLoc >= 0)
        {
            fixed (float* p = mLightRanges)
            {
                Rl.Rlgl.SetUniform(rangeLoc, p, UNIFORM_FLOAT, mLightCount);
            }
        }

        // Always set, so a material that does not name them still draws white and untiled.
        SetColor(program, Material.COLOR, material.GetColor(Material.COLOR));
        var mainScale = material.GetTextureScale(Material.MAIN_TEX);
        var mainOffset = material.GetTextureOffset(Material.MAIN_TEX);
        SetVector(program, Material.MAIN_TEX + "_ST", new Vector4(mainScale, mainOffset.X, mainOffset.Y));
        foreach (var name in material.FloatNames)
        {
            var loc = program.Location(name);
            if (loc >= 0)
            {
                var v = material.GetFloat(name);
                Rl.Rlgl.SetUniform(loc, &v, UNIFORM_FLOAT, 1);
            }
        }
        foreach (var name in material.VectorNames)
        {
            SetVector(program, name, material.GetVector(name));
        }
        foreach (var name in material.ColorNames)
        {
            SetColor(program, name, material.GetColor(name));
        }
        var slot = 0;
        slot = BindTexture(program, Material.MAIN_TEX, material.GetTexture(Material.MAIN_TEX), slot);
        foreach (var name in material.TextureNames)
        {
            if (name != Material.MAIN_TEX)
            {
                var scale = material.GetTextureScale(name);
                var offset = material.GetTextureOffset(name);
                SetVector(program, name + "_ST", new Vector4(scale, offset.X, offset.Y));
                slot = BindTexture(program, name, material.GetTexture(name), slot);
            }
        }

        var white = Vector4.One;
        Rl.Rlgl.SetVertexAttributeDefault(3, &white, ATTRIB_VEC4, 4);
        // Engine meshes are clockwise in front; a mirroring transform turns that round on screen.
        GpuGl.glFrontFace(mvp.GetDeterminant() < 0 ? GL_CCW : GL_CW);
        Rl.Rlgl.EnableVertexArray(item.Mesh.Vao);
        GpuGl.glDrawElements(GpuGl.GL_TRIANGLES, item.Mesh.IndexCount, GpuGl.GL_UNSIGNED_INT, null);
    }

    unsafe int BindTexture(GpuProgram program, string name, Texture? texture, int slot)
    {
        var loc = program.Location(name);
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

    static void SetMatrix(GpuProgram program, string name, Matrix4x4 rowForm)
    {
        var loc = program.Location(name);
        if (loc >= 0)
        {
            // The engine's matrices act on row vectors; GLSL multiplies column vectors.
            Rl.Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(rowForm));
        }
    }

    static unsafe void SetVector(GpuProgram program, string name, Vector4 value)
    {
        var loc = program.Location(name);
        if (loc >= 0)
        {
            Rl.Rlgl.SetUniform(loc, &value, UNIFORM_VEC4, 1);
        }
    }

    static unsafe void SetVector3(GpuProgram program, string name, Vector3 value)
    {
        var loc = program.Location(name);
        if (loc >= 0)
        {
            Rl.Rlgl.SetUniform(loc, &value, UNIFORM_VEC3, 1);
        }
    }

    static unsafe void SetVectors(GpuProgram program, string name, Vector4[] values, int count)
    {
        var loc = program.Location(name);
        if (loc >= 0 && count > 0)
        {
            fixed (Vector4* p = values)
            {
                Rl.Rlgl.SetUniform(loc, p, UNIFORM_VEC4, count);
            }
        }
    }

    static void SetColor(GpuProgram program, string name, Color c) => SetVector(program, name, new Vector4(c.r, c.g, c.b, c.a));

    static unsafe void SetInt(GpuProgram program, string name, int value)
    {
        var loc = program.Location(name);
        if (loc >= 0)
        {
            Rl.Rlgl.SetUniform(loc, &value, UNIFORM_INT, 1);
        }
    }
}
