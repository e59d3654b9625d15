/*
 * Checks how the main camera is chosen, how points convert between world, viewport and screen, and
 * what the view and projection matrices do. Each test starts a Sandbox, whose headless host
 * supplies the screen size that cameras read, and then creates cameras through MakeCamera.
 * Expected positions come from the frustum: at a given depth its half-height is depth ×
 * sTanHalfFov and its half-width is that times ASPECT. In converted points, x and y are the place
 * on the screen and z is the depth along the camera's forward axis.
 */
using System.Numerics;
using Kestrine;

namespace Quenlith.Tests.Platform.Rendering;

public sealed class CameraTests
{
    const int WIDTH = 540;
    const int HEIGHT = 1170;
    /// <summary>
    /// The cast comes before the division, which would otherwise be done in integers and give 0
    /// instead of about 0.46.
    /// </summary>
    const float ASPECT = (float)WIDTH / HEIGHT;
    /// <summary>
    /// Tangent of half the default vertical field of view of 60°. Tests that use it must leave the
    /// camera's fieldOfView alone.
    /// </summary>
    static readonly float sTanHalfFov = MathF.Tan(30f * MathK.DEG_TO_RAD);

    /// <summary>A headless engine on the test's thread with empty assets and data folders.</summary>
    sealed class Sandbox : IDisposable
    {
        readonly string mRoot;

        public Sandbox()
        {
            mRoot = Directory.CreateTempSubdirectory("kestrine-camera-").FullName;
            var assets = Directory.CreateDirectory(Path.Combine(mRoot, "assets")).FullName;
            Engine = new Engine(new EngineOptions { Host = Host, AssetsRoot = assets, DataDir = Path.Combine(mRoot, "data") });
        }

        /// <summary>
        /// The initializer runs before the constructor body, so the host exists when the engine is
        /// built with it. It stays reachable so that a test can resize the screen.
        /// </summary>
        public HeadlessHost Host { get; } = new(WIDTH, HEIGHT);

        public Engine Engine { get; }

        public void Dispose()
        {
            // The engine is stopped before the folders it was given are deleted.
            Engine.Dispose();
            Directory.Delete(mRoot, recursive: true);
        }
    }

    /// <summary>
    /// The default tag makes the camera a candidate for Camera.main; pass another tag to keep it
    /// out.
    /// </summary>
    static Camera MakeCamera(Vector3 position, Vector3 euler, string tag = "MainCamera")
    {
        var obj = new SceneObject("Camera") { tag = tag };
        obj.transform.position = position;
        obj.transform.eulerAngles = euler;
        return obj.AddComponent<Camera>();
    }

    /// <summary>
    /// The default tolerance suits world and viewport units. Pixel results run into the hundreds,
    /// where float rounding is coarser, so callers pass a wider one.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Main_SeveralCameras_IsFirstEnabledTaggedCameraOnActiveObject()
    {
        using var sandbox = new Sandbox();
        Assert.Null(Camera.main);
        var untagged = MakeCamera(Vector3.Zero, Vector3.Zero, tag: "Untagged");
        var disabled = MakeCamera(Vector3.Zero, Vector3.Zero);
        disabled.enabled = false;
        var inactive = MakeCamera(Vector3.Zero, Vector3.Zero);
        inactive.sceneObject.SetActive(false);
        // Three cameras exist by now, but each fails one condition: the tag, being enabled, or an
        // active object.
        Assert.Null(Camera.main);

        var expected = MakeCamera(Vector3.Zero, Vector3.Zero);
        var later = MakeCamera(Vector3.Zero, Vector3.Zero);

        Assert.Same(expected, Camera.main);
        // This list ignores the tag but still leaves out the disabled camera and the one on an
        // inactive object.
        Assert.Equal(new[] { untagged, expected, later }, Camera.allCameras);
        disabled.enabled = true;
        // The camera enabled last wins because it was created before the expected one: creation
        // order decides, not the time of enabling.
        Assert.Same(disabled, Camera.main);
    }

    // Points given as (fraction of the half-width, fraction of the half-height) of the frustum at a depth.
    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, 0.5f)]
    [InlineData(1f, 0f, 10f, 1f, 0.5f)]
    [InlineData(0f, 1f, 4f, 0.5f, 1f)]
    [InlineData(-1f, -1f, 2f, 0f, 0f)]
    [InlineData(0.5f, 0.25f, 50f, 0.75f, 0.625f)]
    [InlineData(-0.5f, 0.5f, 0.3f, 0.25f, 0.75f)]
    public void WorldToViewportPoint_CameraAtOrigin_MatchesFrustumFractions(float fx, float fy, float depth, float vx, float vy)
    {
        using var sandbox = new Sandbox();
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero);
        // Turns the fractions into a world point at that depth. A viewport coordinate is 0.5 plus
        // half the fraction, so (0.5, 0.25) lands at (0.75, 0.625), whatever the depth.
        var world = new Vector3(fx * depth * sTanHalfFov * ASPECT, fy * depth * sTanHalfFov, depth);

        AssertNear(new Vector3(vx, vy, depth), camera.WorldToViewportPoint(world));
        AssertNear(new Vector3(vx * WIDTH, vy * HEIGHT, depth), camera.WorldToScreenPoint(world), 1e-2f);
    }

    [Fact]
    public void WorldToScreenPoint_TurnedCamera_PlacesPointsByItsOwnAxes()
    {
        using var sandbox = new Sandbox();
        // Turned 90° about Y: forward is +X, up stays +Y, and right (up × forward, left-handed) is −Z.
        var camera = MakeCamera(new Vector3(0, 1, -10), new Vector3(0, 90, 0));
        AssertNear(Vector3.UnitX, camera.transform.forward, 1e-5f);

        var ahead = camera.WorldToScreenPoint(new Vector3(10, 1, -10));
        AssertNear(new Vector3(WIDTH / 2f, HEIGHT / 2f, 10), ahead, 1e-2f);

        // From the camera this point is 10 ahead, 1 up and 1 towards −Z, its right; a mirrored x
        // axis would put it in the left half.
        var upRight = camera.WorldToScreenPoint(new Vector3(10, 2, -11));
        Assert.True(upRight.X > WIDTH / 2f && upRight.Y > HEIGHT / 2f, $"up-right landed at {upRight}");

        var downLeft = camera.WorldToScreenPoint(new Vector3(10, 0, -9));
        Assert.True(downLeft.X < WIDTH / 2f && downLeft.Y < HEIGHT / 2f, $"down-left landed at {downLeft}");

        var behind = camera.WorldToScreenPoint(new Vector3(-5, 1, -10));
        // A point behind the camera keeps its signed depth, so a negative z is how callers can
        // tell.
        Assert.Equal(-5f, behind.Z, 4);
    }

    /// <summary>
    /// Each row holds the camera position, its Euler angles in degrees and a world point to
    /// convert. The member must be public and static for MemberData to find it.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Poses => new()
    {
        { Vector3.Zero, Vector3.Zero, new Vector3(0.3f, -2f, 7f) },
        { new Vector3(3, 1.5f, -10), new Vector3(20, 35, 0), new Vector3(4, 2, 0) },
        { new Vector3(-2, 5, 4), new Vector3(60, -120, 15), new Vector3(-3, -1, 2) },
        { new Vector3(0.5f, 0, 0), new Vector3(-45, 200, -30), new Vector3(10, 10, 10) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void ScreenAndViewportPoints_RoundTrip_ReturnTheWorldPoint(Vector3 position, Vector3 euler, Vector3 world)
    {
        using var sandbox = new Sandbox();
        var camera = MakeCamera(position, euler);
        // Scale on the camera object must not change the view.
        camera.transform.localScale = new Vector3(2, 3, 0.5f);
        var screen = camera.WorldToScreenPoint(world);
        if (screen.Z <= camera.nearClipPlane)
        {
            // Keep every pose useful: put the test point in front of the camera.
            world = position + camera.transform.forward * 6 + (world - position) * 0.1f;
            screen = camera.WorldToScreenPoint(world);
        }

        AssertNear(world, camera.ScreenToWorldPoint(screen));
        AssertNear(world, camera.ViewportToWorldPoint(camera.WorldToViewportPoint(world)));
        AssertNear(screen, camera.ViewportToScreenPoint(camera.ScreenToViewportPoint(screen)), 1e-3f);

        var ray = camera.ScreenPointToRay(screen);
        // Length of the point's projection onto the ray. Walking that far along the ray gives back
        // the point only if the ray really passes through it.
        var along = Vector3.Dot(world - ray.origin, ray.direction);
        Assert.True(along > 0, "the point lies ahead of the ray");
        AssertNear(world, ray.GetPoint(along));
        // The ray begins on the near plane, not at the camera's position.
        Assert.Equal(camera.nearClipPlane, camera.WorldToViewportPoint(ray.origin).Z, 4);
    }

    [Fact]
    public void WorldToCameraMatrix_MovedTurnedScaledCamera_PutsCameraAtOriginLookingAlongZ()
    {
        using var sandbox = new Sandbox();
        var camera = MakeCamera(new Vector3(1, 2, 3), new Vector3(10, 70, 5));
        camera.transform.localScale = new Vector3(4, 4, 4);
        var view = camera.worldToCameraMatrix;
        var t = camera.transform;

        AssertNear(Vector3.Zero, Vector3.Transform(t.position, view));
        // Two units ahead must stay two units in view space; if the scale of 4 entered the view
        // matrix, this would come out as 0.5.
        AssertNear(new Vector3(0, 0, 2), Vector3.Transform(t.position + t.forward * 2, view));
        AssertNear(MathK.AxisY, Vector3.Transform(t.position + t.up, view));
        AssertNear(Vector3.UnitX, Vector3.Transform(t.position + t.right, view));
        AssertNear(new Vector3(5, 6, 7), Vector3.Transform(Vector3.Transform(new Vector3(5, 6, 7), view), camera.cameraToWorldMatrix));
    }

    [Fact]
    public void GetProjectionMatrix_ClipPlanes_MapToOpenGlDepthRange()
    {
        using var sandbox = new Sandbox();
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero);
        camera.nearClipPlane = 0.5f;
        camera.farClipPlane = 200f;
        camera.fieldOfView = 90f;
        var projection = camera.GetProjectionMatrix(2f);

        // The transformed w is the depth, so dividing z by w gives −1 at the near plane and 1 at
        // the far plane.
        var near = Vector4.Transform(new Vector4(0, 0, 0.5f, 1), projection);
        var far = Vector4.Transform(new Vector4(0, 0, 200f, 1), projection);
        var corner = Vector4.Transform(new Vector4(2f * 10, 10, 10, 1), projection);

        Assert.Equal(0.5f, near.W, 5);
        Assert.Equal(-1f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 4);
        // At 90° vertical and aspect 2 the frustum's corner at depth 10 is (20, 10).
        Assert.Equal(1f, corner.X / corner.W, 4);
        Assert.Equal(1f, corner.Y / corner.W, 4);
        // The property is the same matrix built with the camera's own aspect, here the screen's
        // and not the 2 used above.
        Assert.Equal(camera.GetProjectionMatrix(camera.aspect), camera.projectionMatrix);
    }

    [Fact]
    public void PixelSizeAndAspect_ScreenResized_FollowTheScreen()
    {
        using var sandbox = new Sandbox();
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Equal((WIDTH, HEIGHT), (camera.pixelWidth, camera.pixelHeight));
        Assert.Equal(ASPECT, camera.aspect, 5);

        // Only the host changes. The camera is not told, so its size and aspect must follow the
        // screen and not a value kept from its creation.
        sandbox.Host.Resize(1280, 720);

        Assert.Equal((1280, 720), (camera.pixelWidth, camera.pixelHeight));
        Assert.Equal(1280f / 720f, camera.aspect, 5);
        AssertNear(new Vector3(640, 360, 3), camera.WorldToScreenPoint(new Vector3(0, 0, 3)), 1e-2f);
        // x and y are divided by the new size, 1280 / 1280 and 360 / 720, while the depth of 9
        // passes through unchanged.
        AssertNear(new Vector3(1, 0.5f, 9), camera.ScreenToViewportPoint(new Vector3(1280, 360, 9)));
    }
}
