using System.Numerics;
using Kestrine;
using Orvexa.Simulation;

namespace Orvexa.Webcam;

/// <summary>
/// Shows a real camera's picture as the camera image, in place of the simulated room: a quad on the room layer in
/// front of the room camera (the same camera set-up as <see cref="RoomView"/>: the AR camera clears only depth and
/// draws the app's content over it), as large as the view allows with its shape kept, on black: a webcam's wide
/// picture in a tall window shows whole (bars above and below) rather than cut to a strip, so every code the reader
/// finds in it is on the screen. <see cref="ToCamera"/> maps a pixel of the picture to the
/// point of the AR camera's space that shows it, which is how codes read in the picture are placed. Frame thread.
/// </summary>
internal sealed class WebcamView
{
    public const string ROOT_NAME = "Webcam Image";

    /// <summary>How far in front of the room camera the picture hangs (well inside its far plane).</summary>
    const float IMAGE_DISTANCE = 5f;

    readonly CameraFeed mFeed;
    readonly Camera mArCamera;
    readonly SceneObject mQuad;
    int mLaidOutWidth = -1;
    int mLaidOutHeight = -1;

    WebcamView(CameraFeed feed, Camera arCamera, SceneObject quad)
    {
        mFeed = feed;
        mArCamera = arCamera;
        mQuad = quad;
    }

    /// <summary>Builds the picture's quad under the room camera of the AR camera. Frame thread.</summary>
    public static WebcamView Build(CameraFeed feed, Camera arCamera)
    {
        var room = RoomView.SetUpCameras(arCamera, 1f);
        room.backgroundColor = Color.black;
        var quad = new SceneObject(ROOT_NAME) { layer = RoomView.LAYER };
        quad.transform.SetParent(room.transform, false);
        quad.AddComponent<MeshFilter>().sharedMesh = Mesh.CreatePrimitive(PrimitiveType.Quad);
        quad.AddComponent<MeshRenderer>().sharedMaterial = new Material(new Shader("Unlit", null, null)) { color = Color.white, mainTexture = feed.texture, name = ROOT_NAME };
        var view = new WebcamView(feed, arCamera, quad);
        view.LayOut();
        return view;
    }

    /// <summary>Keeps the picture fitted to the view when the window changes size. Frame thread, each AR frame.</summary>
    public void LayOut()
    {
        if (!EngineObject.Exists(mQuad))
        {
            return;
        }
        var w = mArCamera.pixelWidth;
        var h = mArCamera.pixelHeight;
        if (w == mLaidOutWidth && h == mLaidOutHeight)
        {
            return;
        }
        mLaidOutWidth = w;
        mLaidOutHeight = h;
        var size = PictureSize(mArCamera, mFeed.width, mFeed.height, IMAGE_DISTANCE);
        mQuad.transform.localPosition = new Vector3(0, 0, IMAGE_DISTANCE);
        mQuad.transform.localRotation = Quaternion.Identity;
        mQuad.transform.localScale = new Vector3(size.X, size.Y, 1);
    }

    /// <summary>Takes the quad away (the engine stopped). Frame thread.</summary>
    public void Destroy() => EngineObject.Destroy(mQuad);

    /// <summary>
    /// Width and height, in the camera's space at a depth, of a picture of the given pixel size shown whole, as
    /// large as the view allows, with its shape kept.
    /// </summary>
    internal static Vector2 PictureSize(Camera camera, int pictureWidth, int pictureHeight, float depth)
    {
        var viewHeight = 2f * depth * MathF.Tan(camera.fieldOfView * MathF.PI / 360f);
        var viewAspect = camera.pixelWidth / (float)Math.Max(1, camera.pixelHeight);
        var pictureAspect = pictureWidth / (float)Math.Max(1, pictureHeight);
        return pictureAspect > viewAspect
            ? new Vector2(viewHeight * viewAspect, viewHeight * viewAspect / pictureAspect)
            : new Vector2(viewHeight * pictureAspect, viewHeight);
    }

    /// <summary>
    /// The point of the AR camera's space (x right, y up, z forward) at a depth that shows a pixel of the picture
    /// (x from the left, y from the top).
    /// </summary>
    internal static Vector3 ToCamera(Camera camera, int pictureWidth, int pictureHeight, Vector2 pixel, float depth)
    {
        var size = PictureSize(camera, pictureWidth, pictureHeight, depth);
        return new Vector3((pixel.X / pictureWidth - 0.5f) * size.X, (0.5f - pixel.Y / pictureHeight) * size.Y, depth);
    }
}
