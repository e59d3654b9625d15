using System.Numerics;

namespace Kestrine;

public sealed partial class ParticleSystem
{
    Mesh? mMesh;

    /// <summary>
    /// Fills a mesh with one quad per live particle, facing a viewer at <paramref name="viewPosition"/> whose
    /// right and up directions are given (world space): four vertices per particle (bottom-left, top-left,
    /// top-right, bottom-right; uv 0..1), its colour in the vertex colours, two triangles each. Vertices are in
    /// world space whatever the simulation space. The mesh's arrays grow to <see cref="maxParticles"/> once and
    /// are reused, so baking allocates nothing once they have; only the first 6 × <see cref="particleCount"/>
    /// indices are meaningful. Returns that index count. Frame thread.
    /// </summary>
    public int BakeMesh(Mesh mesh, Vector3 viewPosition, Vector3 viewRight, Vector3 viewUp)
    {
        Engine.CheckFrameThread();
        var capacity = Math.Max(mParticles.Length, 1);
        if (mesh.vertices.Length != capacity * 4)
        {
            mesh.vertices = new Vector3[capacity * 4];
            mesh.uv = new Vector2[capacity * 4];
            mesh.normals = new Vector3[capacity * 4];
            mesh.colors = new Color[capacity * 4];
            var triangles = new int[capacity * 6];
            for (var i = 0; i < capacity; i++)
            {
                var v = i * 4;
                var t = i * 6;
                // Clockwise seen from the viewer: bottom-left, top-left, top-right; bottom-left, top-right, bottom-right.
                triangles[t] = v;
                triangles[t + 1] = v + 1;
                triangles[t + 2] = v + 2;
                triangles[t + 3] = v;
                triangles[t + 4] = v + 2;
                triangles[t + 5] = v + 3;
                mesh.uv[v] = new Vector2(0, 0);
                mesh.uv[v + 1] = new Vector2(0, 1);
                mesh.uv[v + 2] = new Vector2(1, 1);
                mesh.uv[v + 3] = new Vector2(1, 0);
            }
            mesh.triangles = triangles;
        }
        var toWorld = simulationSpace == ParticleSystemSimulationSpace.Local ? transform.localToWorldMatrix : Matrix4x4.Identity;
        var vertices = mesh.vertices;
        var normals = mesh.normals;
        var colors = mesh.colors;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < mCount; i++)
        {
            ref readonly var p = ref mParticles[i];
            var centre = Vector3.Transform(p.position, toWorld);
            var half = SizeOf(p) * 0.5f;
            var right = viewRight;
            var up = viewUp;
            if (p.rotation != 0)
            {
                var (sin, cos) = MathF.SinCos(p.rotation * MathK.DEG_TO_RAD);
                right = viewRight * cos + viewUp * sin;
                up = viewUp * cos - viewRight * sin;
            }
            right *= half;
            up *= half;
            var v = i * 4;
            vertices[v] = centre - right - up;
            vertices[v + 1] = centre - right + up;
            vertices[v + 2] = centre + right + up;
            vertices[v + 3] = centre + right - up;
            var normal = viewPosition - centre;
            normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitZ;
            var color = ColorOf(p);
            for (var k = 0; k < 4; k++)
            {
                normals[v + k] = normal;
                colors[v + k] = color;
            }
            min = Vector3.Min(min, centre - new Vector3(half));
            max = Vector3.Max(max, centre + new Vector3(half));
        }
        mesh.bounds = mCount > 0 ? new Bounds((min + max) / 2, max - min) : new Bounds(transform.position, Vector3.Zero);
        mesh.MarkChanged();
        return mCount * 6;
    }

    /// <summary>
    /// Bakes the live particles into the system's own mesh, facing the camera being drawn, and draws the filled
    /// part of it with the first material (sorted by the system's position among transparent draws). Frame
    /// thread, while a window draws.
    /// </summary>
    protected internal override void CollectDraws(DrawContext context)
    {
        if (mCount == 0)
        {
            return;
        }
        var mesh = DrawMesh;
        var indices = BakeMesh(mesh, context.cameraPosition, context.cameraRight, context.cameraUp);
        context.DrawMesh(mesh, GetSharedMaterial(0), Matrix4x4.Identity, new DrawOptions { indexCount = indices, sortPoint = transform.position });
    }

    /// <summary>The box around the live particles as last baked (empty at the system's position before).</summary>
    public override Bounds bounds => mMesh is { } m && mCount > 0 ? m.bounds : base.bounds;

    /// <summary>The mesh this system bakes its quads into for drawing, made on first use and destroyed with it.</summary>
    internal Mesh DrawMesh => mMesh ??= new Mesh { name = sceneObject.name + " (Particles)" };

    /// <summary>Destroys the system's drawing mesh. Runs when destroyed, frame thread.</summary>
    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        if (mMesh is not null)
        {
            Destroy(mMesh);
            mMesh = null;
        }
    }
}
