using System.Numerics;

namespace Kestrine;

/// <summary>Which way a line's ribbon faces.</summary>
public enum LineAlignment
{
    /// <summary>Towards the camera, so the line looks equally wide from anywhere.</summary>
    View,
    /// <summary>Flat, across the object's own Z axis (a line laid on a surface whose normal is that axis), its front turned to the viewer.</summary>
    TransformZ,
}

/// <summary>How a line's texture runs along it.</summary>
public enum LineTextureMode
{
    /// <summary>Once over the whole line.</summary>
    Stretch,
    /// <summary>Repeated: one square tile per line width of length (u = distance / width multiplier).</summary>
    Tile,
    /// <summary>Once per segment between two points.</summary>
    RepeatPerSegment,
}

/// <summary>
/// Draws a ribbon through a list of points: in world space or in the object's own space, open or closed into a
/// loop, its width from a curve over the line's length (0 at the first point, 1 at the last) times a multiplier,
/// its colour from a gradient over the same span (times the material's colour), its material's main texture
/// running along it (u along the length, with the material's offset and scale, so scrolling the offset moves
/// the texture along the line; v across it), facing the camera or flat. Joints are mitred (capped at twice the
/// width, so sharp turns do not spike). Fewer than two points draw nothing. Frame thread.
/// </summary>
public sealed class LineRenderer : Renderer
{
    const float MITER_LIMIT = 2f;

    /// <summary>Points in world space when true, in the object's space when false.</summary>
    public bool useWorldSpace = true;
    /// <summary>Joins the last point back to the first.</summary>
    public bool loop;
    /// <summary>Width over the line's length (0..1), times <see cref="widthMultiplier"/>.</summary>
    public AnimationCurve widthCurve = AnimationCurve.Constant(1f);
    public float widthMultiplier = 1f;
    /// <summary>Colour over the line's length (0..1).</summary>
    public Gradient colorGradient = new();
    public LineAlignment alignment = LineAlignment.View;
    public LineTextureMode textureMode = LineTextureMode.Stretch;
    /// <summary>The points, designer-set; the count follows the array unless <see cref="positionCount"/> is set.</summary>
    public Vector3[] positions = [];

    int mCount = -1;
    Mesh? mMesh;
    float[] mDistances = [];

    /// <summary>Number of points drawn. Setting it keeps the first points and adds points at the origin.</summary>
    public int positionCount
    {
        get => mCount < 0 ? positions.Length : mCount;
        set
        {
            var count = Math.Max(0, value);
            var old = positionCount;
            if (positions.Length < count)
            {
                var grown = new Vector3[Math.Max(count, positions.Length * 2)];
                Array.Copy(positions, grown, Math.Min(positions.Length, old));
                positions = grown;
            }
            else if (count > old)
            {
                // Points dropped by a smaller count earlier come back at the origin, not as they were.
                Array.Clear(positions, old, count - old);
            }
            mCount = count;
        }
    }

    /// <summary>Width at both ends when the curve is constant; setting it makes the curve constant.</summary>
    public float startWidth
    {
        get => widthCurve.Evaluate(0) * widthMultiplier;
        set => widthCurve = AnimationCurve.Linear(0, value / NonZero(widthMultiplier), 1, widthCurve.Evaluate(1));
    }

    public float endWidth
    {
        get => widthCurve.Evaluate(1) * widthMultiplier;
        set => widthCurve = AnimationCurve.Linear(0, widthCurve.Evaluate(0), 1, value / NonZero(widthMultiplier));
    }

    /// <summary>Colour at the first point; setting it keeps the last point's colour.</summary>
    public Color startColor
    {
        get => colorGradient.Evaluate(0);
        set => colorGradient = Gradient.FromTo(value, endColor);
    }

    /// <summary>Colour at the last point; setting it keeps the first point's colour.</summary>
    public Color endColor
    {
        get => colorGradient.Evaluate(1);
        set => colorGradient = Gradient.FromTo(startColor, value);
    }

    static float NonZero(float v) => v == 0 ? 1f : v;

    public Vector3 GetPosition(int index) => (uint)index < (uint)positionCount ? positions[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)positionCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }
        positions[index] = position;
    }

    /// <summary>Copies the first <see cref="positionCount"/> points into the array; returns how many were copied.</summary>
    public int GetPositions(Vector3[] destination)
    {
        var n = Math.Min(destination.Length, positionCount);
        Array.Copy(positions, destination, n);
        return n;
    }

    /// <summary>Replaces the points with these (the count becomes their number).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        positionCount = points.Length;
        points.CopyTo(positions);
    }

    /// <summary>
    /// Fills a mesh with the ribbon as seen from <paramref name="viewPosition"/> (world space): two vertices per
    /// point (one more point when looped), vertices in world space, vertex colours from the gradient. The mesh's
    /// arrays are reused while the point count stays the same, so baking allocates nothing then. Returns the
    /// number of indices to draw (0 when there is nothing to draw). Frame thread.
    /// </summary>
    public int BakeMesh(Mesh mesh, Vector3 viewPosition)
    {
        Engine.CheckFrameThread();
        var count = positionCount;
        if (count < 2)
        {
            return 0;
        }
        var closed = loop && count > 2;
        var points = closed ? count + 1 : count;
        var segments = points - 1;
        if (mesh.vertices.Length != points * 2)
        {
            mesh.vertices = new Vector3[points * 2];
            mesh.uv = new Vector2[points * 2];
            mesh.normals = new Vector3[points * 2];
            mesh.colors = new Color[points * 2];
            var triangles = new int[segments * 6];
            for (var s = 0; s < segments; s++)
            {
                var v = s * 2;
                var t = s * 6;
                // Clockwise seen from the side the normal points to (the viewer's side).
                triangles[t] = v;
                triangles[t + 1] = v + 2;
                triangles[t + 2] = v + 3;
                triangles[t + 3] = v;
                triangles[t + 4] = v + 3;
                triangles[t + 5] = v + 1;
            }
            mesh.triangles = triangles;
        }
        if (mDistances.Length < points)
        {
            mDistances = new float[points];
        }
        var toWorld = useWorldSpace ? Matrix4x4.Identity : transform.localToWorldMatrix;
        var flatNormal = Vector3.Normalize(transform.forward);
        var total = 0f;
        mDistances[0] = 0;
        for (var i = 1; i < points; i++)
        {
            total += Vector3.Distance(WorldPoint(i - 1, count, toWorld), WorldPoint(i, count, toWorld));
            mDistances[i] = total;
        }
        var vertices = mesh.vertices;
        var uv = mesh.uv;
        var normals = mesh.normals;
        var colors = mesh.colors;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var tile = MathF.Abs(widthMultiplier) > 1e-6f ? widthMultiplier : 1f;
        for (var i = 0; i < points; i++)
        {
            var p = WorldPoint(i, count, toWorld);
            // Directions of the segments before and after this point (a loop wraps round; open ends use their one segment).
            var before = i > 0 ? p - WorldPoint(i - 1, count, toWorld) : closed ? p - WorldPoint(count - 1, count, toWorld) : Vector3.Zero;
            var after = i < points - 1 ? WorldPoint(i + 1, count, toWorld) - p : closed ? WorldPoint(1, count, toWorld) - p : Vector3.Zero;
            var d0 = Direction(before, after);
            var d1 = Direction(after, before);
            var toViewer = viewPosition - p;
            var normal = alignment == LineAlignment.View ? toViewer : Vector3.Dot(flatNormal, toViewer) > 0 ? flatNormal : -flatNormal;
            normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : MathK.AxisY;
            var tangent = d0 + d1;
            tangent = tangent.LengthSquared() > 1e-12f ? Vector3.Normalize(tangent) : d1;
            var side = Vector3.Cross(normal, tangent);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
            // A mitre: the side stretches so both segments keep their width through the turn.
            var segmentSide = Vector3.Cross(normal, d1);
            var cos = segmentSide.LengthSquared() > 1e-12f ? MathF.Abs(Vector3.Dot(side, Vector3.Normalize(segmentSide))) : 1f;
            var stretch = MathF.Min(1f / MathF.Max(cos, 1e-3f), MITER_LIMIT);
            var along = total > 0 ? mDistances[i] / total : 0f;
            var half = widthCurve.Evaluate(along) * widthMultiplier * 0.5f * stretch;
            var u = textureMode switch
            {
                LineTextureMode.Tile => mDistances[i] / tile,
                LineTextureMode.RepeatPerSegment => i,
                _ => along,
            };
            var v = i * 2;
            vertices[v] = p - side * half;
            vertices[v + 1] = p + side * half;
            uv[v] = new Vector2(u, 0);
            uv[v + 1] = new Vector2(u, 1);
            normals[v] = normal;
            normals[v + 1] = normal;
            var c = colorGradient.Evaluate(along);
            colors[v] = c;
            colors[v + 1] = c;
            min = Vector3.Min(min, Vector3.Min(vertices[v], vertices[v + 1]));
            max = Vector3.Max(max, Vector3.Max(vertices[v], vertices[v + 1]));
        }
        mesh.bounds = new Bounds((min + max) / 2, max - min);
        mesh.MarkChanged();
        return segments * 6;
    }

    Vector3 WorldPoint(int i, int count, in Matrix4x4 toWorld) => Vector3.Transform(positions[i % count], toWorld);

    static Vector3 Direction(Vector3 preferred, Vector3 fallback)
    {
        if (preferred.LengthSquared() > 1e-12f)
        {
            return Vector3.Normalize(preferred);
        }
        return fallback.LengthSquared() > 1e-12f ? Vector3.Normalize(fallback) : Vector3.UnitX;
    }

    /// <summary>Bakes the ribbon for the camera being drawn and draws it with the first material. Frame thread, while a window draws.</summary>
    protected internal override void CollectDraws(DrawContext context)
    {
        var mesh = DrawMesh;
        var indices = BakeMesh(mesh, context.cameraPosition);
        if (indices > 0)
        {
            context.DrawMesh(mesh, GetSharedMaterial(0), Matrix4x4.Identity, new DrawOptions { indexCount = indices });
        }
    }

    /// <summary>The mesh this line bakes into for drawing, made on first use and destroyed with it.</summary>
    internal Mesh DrawMesh => mMesh ??= new Mesh { name = sceneObject.name + " (Line)" };

    /// <summary>Destroys the line's drawing mesh. Runs when destroyed, frame thread.</summary>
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
