using System.Numerics;

namespace Kestrine;

// Camera math: view and projection matrices and conversions between world, viewport and screen points.
// View space is the camera's own frame: camera at the origin, +X right, +Y up, +Z along the view axis
// (left-handed, like the world). Clip space is OpenGL's: NDC x and y in -1..1, z in -1 (near) .. 1 (far),
// w = view-space z. All matrices are row-vector form (Vector3.Transform(p, m)).

public sealed partial class Camera
{
    // Keeps the perspective divide finite for points in the camera's own plane.
    const float MIN_DEPTH = 1e-7f;

    /// <summary>The first enabled camera on an active object whose object is tagged "MainCamera", or null. Frame thread.</summary>
    public static Camera? main
    {
        get
        {
            // The engine keeps its cameras, so this is asked every frame without a search or a list.
            foreach (var c in Engine.RequireCurrent().mCameras)
            {
                if (!c.mDestroyed && c.isActiveAndEnabled && c.sceneObject.tag == "MainCamera")
                {
                    return c;
                }
            }
            return null;
        }
    }

    /// <summary>Every enabled camera on an active object, in creation order. Frame thread.</summary>
    public static IReadOnlyList<Camera> allCameras => Engine.RequireCurrent().FindAll<Camera>();

    /// <summary>Width of the camera's target in pixels (the screen).</summary>
    public int pixelWidth => sceneObject.mEngine.Host.Width;

    /// <summary>Height of the camera's target in pixels (the screen).</summary>
    public int pixelHeight => sceneObject.mEngine.Host.Height;

    /// <summary>Width over height of the target; 1 while the target has no size.</summary>
    public float aspect
    {
        get
        {
            var h = pixelHeight;
            return h <= 0 || pixelWidth <= 0 ? 1f : (float)pixelWidth / h;
        }
    }

    /// <summary>World to view space (camera at the origin looking along +Z, Y up); the transform's scale does not apply.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            return Matrix4x4.CreateTranslation(-t.position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.rotation));
        }
    }

    /// <summary>View space to world space: the inverse of <see cref="worldToCameraMatrix"/>.</summary>
    public Matrix4x4 cameraToWorldMatrix
    {
        get
        {
            var t = transform;
            return Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
        }
    }

    /// <summary>The projection for the current screen aspect.</summary>
    public Matrix4x4 projectionMatrix => GetProjectionMatrix(aspect);

    /// <summary>
    /// Perspective projection from the vertical field of view and the clip planes, mapping view space to OpenGL
    /// clip space (near plane to NDC z = -1, far to +1, w = view z). Row-vector form: transpose it for a
    /// column-vector shader uniform.
    /// </summary>
    public Matrix4x4 GetProjectionMatrix(float aspect)
    {
        var near = nearClipPlane;
        var far = farClipPlane;
        var f = 1f / MathF.Tan(fieldOfView * MathK.DEG_TO_RAD / 2f);
        var a = aspect > 0 ? aspect : 1f;
        var range = far - near;
        return new Matrix4x4(
            f / a, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / range, 1,
            0, 0, -2f * far * near / range, 0);
    }

    /// <summary>Viewport point (0..1 from the bottom-left; z = view-space depth) of a world point. Behind the camera z is negative.</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var view = Vector3.Transform(position, worldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), projectionMatrix);
        var w = clip.W;
        if (MathF.Abs(w) < MIN_DEPTH)
        {
            w = w < 0 ? -MIN_DEPTH : MIN_DEPTH;
        }
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, view.Z);
    }

    /// <summary>Screen pixels (origin bottom-left) and z = view-space depth, of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position) => ViewportToScreenPoint(WorldToViewportPoint(position));

    /// <summary>The world point at a viewport point (0..1 from the bottom-left) and z = view-space depth.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 position) => Vector3.Transform(ViewportToView(position, position.Z), cameraToWorldMatrix);

    /// <summary>The world point at a screen point (pixels, origin bottom-left) and z = view-space depth.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 position) => ViewportToWorldPoint(ScreenToViewportPoint(position));

    /// <summary>
    /// The ray from the camera through a viewport point (z is ignored). It starts on the near plane and points
    /// away from the camera.
    /// </summary>
    public Ray ViewportPointToRay(Vector3 position)
    {
        var toWorld = cameraToWorldMatrix;
        var onNear = Vector3.Transform(ViewportToView(position, nearClipPlane), toWorld);
        var direction = Vector3.TransformNormal(ViewportToView(position, 1f), toWorld);
        return new Ray(onNear, direction);
    }

    /// <summary>The ray from the camera through a screen point (pixels, origin bottom-left; z is ignored).</summary>
    public Ray ScreenPointToRay(Vector3 position) => ViewportPointToRay(ScreenToViewportPoint(position));

    /// <summary>Screen pixels to viewport 0..1; z passes through.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        var w = pixelWidth;
        var h = pixelHeight;
        return new Vector3(w > 0 ? position.X / w : 0, h > 0 ? position.Y / h : 0, position.Z);
    }

    /// <summary>Viewport 0..1 to screen pixels; z passes through.</summary>
    public Vector3 ViewportToScreenPoint(Vector3 position) => new(position.X * pixelWidth, position.Y * pixelHeight, position.Z);

    /// <summary>View-space point at a viewport point and a depth along the view axis.</summary>
    Vector3 ViewportToView(Vector3 viewport, float depth)
    {
        var tanHalf = MathF.Tan(fieldOfView * MathK.DEG_TO_RAD / 2f);
        var x = (viewport.X * 2f - 1f) * tanHalf * aspect;
        var y = (viewport.Y * 2f - 1f) * tanHalf;
        return new Vector3(x * depth, y * depth, depth);
    }
}
