/*
 * Drives a ModularBillBoard built in code, without a scene file, by placing the camera at chosen
 * distances and running frames of fixed length. Build creates the player, the camera and the
 * billboard's parts and keeps them in fields; CameraAt moves the camera and advances time, and
 * Shown and Near read back visibility and layout. Between the two distances the layout depends on
 * the distance alone, while the roll-out and the fade after opening depend on elapsed time, so
 * frame counts matter there. The constructor's build runs no frames, which lets a test check the
 * state straight after activation.
 */
using System.Numerics;
using Kestrine;
using Kestrine.UI;
using Quenlith.AreaTargets;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.AreaTargets;

/// <summary>The landmark billboard as the viewer walks up to it and away, at the distances where it changes.</summary>
public sealed class ModularBillBoardTests : IDisposable
{
    const float DT = 1f / 60f;
    // The panel as the scene lays it out: 400 wide, rolled out to 300 high, 20 above its pivot.
    const float WIDTH = 400;
    const float HEIGHT = 300;
    const float LAID_OUT_Y = 20;
    static readonly Vector3 sLeftStart = new(-210, 0, 0);
    static readonly Vector3 sRightStart = new(210, 0, 0);

    HeadlessPlayer mPlayer = null!;
    Transform mCamera = null!;
    ModularBillBoard mBoard = null!;
    SceneObject mIcon = null!, mLeft = null!, mRight = null!, mContent = null!;
    RectTransform mMask = null!;
    CanvasGroup mGroup = null!;

    /// <summary>
    /// With 2.5 and 1.5 the opening spans exactly 1 m, so its progress is simply 2.5 minus the
    /// distance: 2.4 m gives 0.1.
    /// </summary>
    public ModularBillBoardTests() => Build(2.5f, 1.5f, cameraAt: 10);

    /// <summary>A player of its own with the camera far away and a billboard with the given distances.</summary>
    void Build(float openingStarted, float openingFinished, float cameraAt)
    {
        mPlayer = new HeadlessPlayer(new HeadlessPlayerOptions { DeltaTime = DT });
        mCamera = new SceneObject("ARCamera").transform;
        mCamera.position = new Vector3(0, 1.4f, -cameraAt);
        var root = new SceneObject("Billboard");
        // Kept inactive until its fields are assigned, so the component does not start up with
        // references or distances missing.
        root.SetActive(false);
        root.transform.position = new Vector3(0, 1.4f, 0);
        mIcon = Child(root, "Icon");
        mLeft = Child(root, "Left");
        mLeft.transform.localPosition = sLeftStart;
        mRight = Child(root, "Right");
        mRight.transform.localPosition = sRightStart;
        var maskObject = Child(root, "Mask");
        mMask = maskObject.AddComponent<RectTransform>();
        mMask.sizeDelta = new Vector2(WIDTH, HEIGHT);
        maskObject.transform.localPosition = new Vector3(0, LAID_OUT_Y, 0);
        mContent = Child(maskObject, "Content");
        mGroup = mContent.AddComponent<CanvasGroup>();
        // Neither 0 nor 1, so a test can tell the scene's own opacity from the start and the end
        // of the fade.
        mGroup.alpha = 0.8f;
        mBoard = root.AddComponent<ModularBillBoard>();
        mBoard.ArCamera = mCamera;
        mBoard.LandmarkIcon = mIcon;
        mBoard.LandmarkLeft = mLeft;
        mBoard.LandmarkRight = mRight;
        mBoard.Mask = mMask;
        mBoard.ContentCanvasGroup = mGroup;
        mBoard.Content = mContent;
        mBoard.OpeningStarted = openingStarted;
        mBoard.OpeningFinished = openingFinished;
        // Activation alone applies the closed look: the test of the fresh billboard reads the
        // rolled-in height before any frame has run.
        root.SetActive(true);
    }

    public void Dispose() => mPlayer.Dispose();

    static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.transform.SetParent(parent.transform, false);
        return child;
    }

    void CameraAt(float distance, int frames = 1)
    {
        // The camera stays at the billboard's height and on its z axis, so the distance between
        // them is exactly the argument.
        mCamera.position = new Vector3(0, 1.4f, -distance);
        mPlayer.RunFrames(frames);
    }

    (bool Icon, bool Pieces, bool Panel, bool Content) Shown => (mIcon.activeSelf, mLeft.activeSelf && mRight.activeSelf, mMask.sceneObject.activeSelf, mContent.activeSelf);

    /// <summary>
    /// The tolerance absorbs float rounding: the error in 2.5 - 2.4, scaled by the width of 400,
    /// stays well below 0.001.
    /// </summary>
    static void Near(float expected, float actual) => Assert.True(MathF.Abs(expected - actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void WhenCreated_OnlyTheIconShows_AndThePanelWaitsAtItsRolledInHeight()
    {
        Assert.Equal((true, false, false, false), Shown);
        Assert.Equal(new Vector2(WIDTH, 56), mMask.sizeDelta);
        Near(-2.5f, mMask.transform.localPosition.Y);
    }

    /// <summary>Camera distance; state; the opening's progress t (pieces apart by t · w/2, the panel t · w wide).</summary>
    [Theory]
    [InlineData(3.0f, BillBoardState.CLOSED, 0f)]
    [InlineData(2.5f, BillBoardState.CLOSED, 0f)]
    [InlineData(2.4f, BillBoardState.OPENING, 0.1f)]
    [InlineData(2.0f, BillBoardState.OPENING, 0.5f)]
    [InlineData(1.6f, BillBoardState.OPENING, 0.9f)]
    [InlineData(1.5f, BillBoardState.OPENED, 1f)]
    public void WalkingUp_TheStateAndLayoutFollowTheDistance(float distance, BillBoardState state, float t)
    {
        CameraAt(3.5f);
        for (var d = 3.4f; d > distance; d -= 0.1f)
        {
            CameraAt(d);
        }
        // Repeated subtraction of 0.1 drifts, so the last step sets the exact distance. The limits
        // need that: 2.5 is still CLOSED and 1.5 is already OPENED.
        CameraAt(distance);

        Assert.Equal(state, mBoard.BillBoardState);
        if (state == BillBoardState.CLOSED)
        {
            Assert.Equal((true, false, false, false), Shown);
            return;
        }
        Assert.Equal((false, true, true, state == BillBoardState.OPENED), Shown);
        // At 2.0 m, t is 0.5: the left piece goes from -210 to -310, the right one from 210 to
        // 310, and the panel is 200 wide, filling the space gained.
        Near(sLeftStart.X - t * WIDTH / 2, mLeft.transform.localPosition.X);
        Near(sRightStart.X + t * WIDTH / 2, mRight.transform.localPosition.X);
        Near(t * WIDTH, mMask.sizeDelta.X);
        if (state == BillBoardState.OPENING)
        {
            Near(56, mMask.sizeDelta.Y);
            Near(0, mGroup.alpha);
        }
    }

    [Fact]
    public void Opened_ThePanelRollsOutInAQuarterSecond_ThenTheContentFadesInOverASecond()
    {
        // Stops inside the opening range first, so OPENED is reached from OPENING; the frame that
        // opens the billboard already counts towards the roll-out.
        CameraAt(2.0f);
        CameraAt(1.0f);
        Assert.Equal(BillBoardState.OPENED, mBoard.BillBoardState);
        CameraAt(1.0f, 7); // 8 frames of 1/60 s: 0.133 s of 0.25
        // Of the 244 units to grow, 8 frames cover 0.133 / 0.25, about 130, which makes the height
        // about 186.
        Near(56 + (HEIGHT - 56) * 8 * DT / ModularBillBoard.ROLL_TIME, mMask.sizeDelta.Y);
        Near(0, mGroup.alpha);
        // Sixteen frames are 0.267 s, just past the roll time, so the height must stop at 300 and
        // not overshoot.
        CameraAt(1.0f, 8); // rolled out
        Near(HEIGHT, mMask.sizeDelta.Y);
        Assert.Equal(new Vector3(0, LAID_OUT_Y, 0), mMask.transform.localPosition);
        CameraAt(1.0f, 30); // half a second of fade
        // The fade starts when the roll-out ends, around the fifteenth or sixteenth frame; the
        // range leaves room for that frame.
        Assert.InRange(mGroup.alpha, 0.45f, 0.55f);
        CameraAt(1.0f, 40);
        Assert.Equal(1f, mGroup.alpha);
        Assert.Equal((false, true, true, true), Shown);
    }

    [Fact]
    public void StartingNextToIt_OpensInOneStep_LaidOutOpened_TheContentFadingInBehindItsPanel()
    {
        // The camera jumps from 10 m to 1 m in one frame, so no frame falls in the opening range
        // and the final layout must be applied at once.
        CameraAt(1.0f);
        Assert.Equal(BillBoardState.OPENED, mBoard.BillBoardState);
        Assert.Equal((false, true, true, true), Shown);
        Near(sLeftStart.X - WIDTH / 2, mLeft.transform.localPosition.X);
        Near(sRightStart.X + WIDTH / 2, mRight.transform.localPosition.X);
        Near(WIDTH, mMask.sizeDelta.X);
        // The scene's opacity (0.8) never shows before the panel is out: the fade starts from nothing.
        Near(0, mGroup.alpha);
        CameraAt(1.0f, 20);
        Near(HEIGHT, mMask.sizeDelta.Y);
        CameraAt(1.0f, 80);
        Assert.Equal(1f, mGroup.alpha);
    }

    [Fact]
    public void JumpingAwayFromAnOpenBillboard_ClosesIt_WithTheContentGoneWithItsPanel()
    {
        // Two seconds cover the quarter-second roll and the one-second fade, so the billboard is
        // fully open before the jump.
        CameraAt(1.0f, 120);
        Assert.Equal(1f, mGroup.alpha);
        CameraAt(4.0f);
        Assert.Equal(BillBoardState.CLOSED, mBoard.BillBoardState);
        Assert.Equal((true, false, false, false), Shown);
    }

    [Fact]
    public void BackAndForthBetweenTheDistances_StaysOpening_WithTheContentHidden()
    {
        foreach (var d in new[] { 2.4f, 1.6f, 2.2f, 1.51f, 2.49f, 1.9f })
        {
            CameraAt(d);
            Assert.Equal(BillBoardState.OPENING, mBoard.BillBoardState);
            Assert.False(mContent.activeSelf);
            // The width follows the current distance, whichever way the camera last moved: 1.51 m
            // gives 396 and 2.49 m gives 4.
            Near((2.5f - d) * WIDTH, mMask.sizeDelta.X);
        }
    }

    [Fact]
    public void ItFacesTheCamera_AndStandingOnItKeepsTheLastTurn()
    {
        mCamera.position = new Vector3(-3, 1.4f, 0);
        mPlayer.RunFrames(1);
        // With the camera on the negative x side, forward comes out as positive x: the billboard's
        // z axis points away from the viewer.
        var facing = Vector3.Transform(Vector3.UnitZ, mBoard.transform.rotation);
        Assert.True(Vector3.Distance(Vector3.UnitX, facing) < 1e-4f, $"forward {facing}");

        // At zero distance there is no direction to turn to, so the previous rotation has to
        // survive, and the billboard still counts as opened.
        mCamera.position = mBoard.transform.position;
        mPlayer.RunFrames(1);
        var kept = Vector3.Transform(Vector3.UnitZ, mBoard.transform.rotation);
        Assert.True(Vector3.Distance(Vector3.UnitX, kept) < 1e-4f, $"forward {kept}");
        Assert.Equal(BillBoardState.OPENED, mBoard.BillBoardState);
    }

    [Fact]
    public void EqualDistances_NeverOpening()
    {
        // Build overwrites mPlayer, so the constructor's player must be disposed here; Dispose
        // reaches only the new one.
        mPlayer.Dispose();
        Build(2f, 2f, cameraAt: 3);
        // Equal distances leave no span to measure progress over. The list crosses 2 m inwards and
        // back out, and the state must switch directly both ways.
        foreach (var d in new[] { 3f, 2.5f, 2.01f, 2f, 1f, 2.2f })
        {
            CameraAt(d);
            Assert.NotEqual(BillBoardState.OPENING, mBoard.BillBoardState);
        }
    }

    [Fact]
    public void WithoutContent_ItStillOpensAndCloses()
    {
        // Cleared after activation, so every later state change has to cope with the missing
        // object; the canvas group stays assigned.
        mBoard.Content = null;
        foreach (var (d, state) in new[] { (2f, BillBoardState.OPENING), (1f, BillBoardState.OPENED), (3f, BillBoardState.CLOSED) })
        {
            CameraAt(d, 30);
            Assert.Equal(state, mBoard.BillBoardState);
        }
        Assert.Empty(mPlayer.Errors);
    }
}
