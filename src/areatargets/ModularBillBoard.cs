using System.Numerics;
using Kestrine;
using Kestrine.UI;

namespace Quenlith.AreaTargets;

/// <summary>The landmark billboard's states; the numbers are the scene data's.</summary>
public enum BillBoardState
{
    OPENED = 0,
    CLOSED = 1,
    OPENING = 2,
}

/// <summary>
/// A point of interest's billboard that opens as the viewer walks up: from afar only its landmark icon; closer than
/// <see cref="OpeningStarted"/> the two side pieces slide apart while the panel widens between them; within
/// <see cref="OpeningFinished"/> the panel rolls out to its full height and the content fades in. It always turns to
/// face the AR camera. Driven only by the camera's distance and the frame time. Frame thread.
/// </summary>
public class ModularBillBoard : Component
{
    public const float ROLL_TIME = 0.25f;

    /// <summary>The AR camera (designer-set).</summary>
    public Transform? ArCamera;
    /// <summary>Shown while closed (designer-set).</summary>
    public SceneObject? LandmarkIcon;
    /// <summary>The left side piece (designer-set).</summary>
    public SceneObject? LandmarkLeft;
    /// <summary>The right side piece (designer-set).</summary>
    public SceneObject? LandmarkRight;
    /// <summary>The background panel between the side pieces; its anchors are one point, so its size is its sizeDelta (designer-set).</summary>
    public RectTransform? Mask;
    /// <summary>The content's opacity (designer-set).</summary>
    public CanvasGroup? ContentCanvasGroup;
    /// <summary>The content shown when open (designer-set, may be empty).</summary>
    public SceneObject? Content;
    /// <summary>Distance in world units at which opening starts.</summary>
    public float OpeningStarted = 2.5f;
    /// <summary>Distance in world units at which the billboard is fully open.</summary>
    public float OpeningFinished = 1.5f;

    BillBoardState mState = BillBoardState.CLOSED;
    float mCurrentRollOutTime;
    bool mHasBackgroundRolledOut;
    float mMinPositionY = -2.5f;
    float mMaxPositionY;
    float mMinSizeY = 56f;
    float mMaxSizeY;
    float mAlpha = -1f;
    float mOpeningDistance;
    Vector3 mLandmarkLEnd, mLandmarkLStart;
    Vector3 mLandmarkREnd, mLandmarkRStart;
    Vector2 mMaskStartSize, mMaskEndSize;

    /// <summary>The current state.</summary>
    public BillBoardState BillBoardState => mState;

    /// <summary>Closes the billboard and takes its layout from the scene. When created, frame thread.</summary>
    protected override void Awake()
    {
        LandmarkIcon?.SetActive(true);
        LandmarkLeft?.SetActive(false);
        LandmarkRight?.SetActive(false);
        if (Mask is not null)
        {
            Mask.sceneObject.SetActive(false);
        }
        Content?.SetActive(false);
        CalculateDerivedValues();
    }

    /// <summary>Every frame: faces the camera and follows its distance. Frame thread.</summary>
    protected override void Update()
    {
        if (ArCamera is null)
        {
            return;
        }
        var fromCamera = transform.position - ArCamera.position;
        // Standing exactly where the billboard is gives no direction to face: it keeps the way it faced.
        if (fromCamera.LengthSquared() > 1e-12f)
        {
            transform.rotation = MathK.LookRotation(fromCamera, MathK.AxisY);
        }
        var d = fromCamera.Length();
        if (d <= OpeningFinished)
        {
            FullyOpened();
        }
        else if (d >= OpeningStarted)
        {
            Closed();
        }
        else
        {
            Opening(d);
        }
    }

    void CalculateDerivedValues()
    {
        mOpeningDistance = OpeningStarted - OpeningFinished;
        CalculateMaskSize();
        CalculateLandmarkPosition();
    }

    void CalculateMaskSize()
    {
        if (Mask is null)
        {
            return;
        }
        mMaxSizeY = Mask.sizeDelta.Y;
        mMaxPositionY = Mask.transform.localPosition.Y;
        Mask.sizeDelta = new Vector2(Mask.sizeDelta.X, mMinSizeY);
        var p = Mask.transform.localPosition;
        Mask.transform.localPosition = new Vector3(p.X, mMinPositionY, p.Z);
    }

    void CalculateLandmarkPosition()
    {
        var size = Mask?.sizeDelta ?? new Vector2(0, mMinSizeY);
        var half = size.X / 2;
        mLandmarkLStart = LandmarkLeft?.transform.localPosition ?? Vector3.Zero;
        mLandmarkLEnd = mLandmarkLStart - new Vector3(half, 0, 0);
        mLandmarkRStart = LandmarkRight?.transform.localPosition ?? Vector3.Zero;
        mLandmarkREnd = mLandmarkRStart + new Vector3(half, 0, 0);
        mMaskStartSize = new Vector2(0, size.Y);
        mMaskEndSize = size;
    }

    void Opening(float currentDistanceFromArCamera)
    {
        SwitchtoOpening();
        LayOutOpening(MathK.Clamp01(MathF.Abs(OpeningStarted - currentDistanceFromArCamera) / mOpeningDistance));
    }

    /// <summary>Side pieces and panel width at opening progress <paramref name="t"/> (0 closed, 1 fully apart).</summary>
    void LayOutOpening(float t)
    {
        if (LandmarkLeft is not null)
        {
            LandmarkLeft.transform.localPosition = mLandmarkLStart + (mLandmarkLEnd - mLandmarkLStart) * t;
        }
        if (LandmarkRight is not null)
        {
            LandmarkRight.transform.localPosition = mLandmarkRStart + (mLandmarkREnd - mLandmarkRStart) * t;
        }
        if (Mask is not null)
        {
            Mask.sizeDelta = mMaskStartSize + (mMaskEndSize - mMaskStartSize) * t;
        }
    }

    void Closed() => SwitchToClosed();

    void FullyOpened()
    {
        if (mState == BillBoardState.CLOSED)
        {
            // Opened in one step (the first frame next to it, a jump of the device pose): laid out as if it had
            // just passed through the whole opening, so the content never shows without its background.
            SwitchtoOpening();
            LayOutOpening(1);
        }
        SwitchedToOpen();
        if (mHasBackgroundRolledOut)
        {
            TurnContentVisible();
        }
        else
        {
            RollOutTheBackgroundForContent();
        }
    }

    void TurnContentVisible()
    {
        if (!(mAlpha > 0))
        {
            return;
        }
        mAlpha -= Time.deltaTime;
        SetContentOpacity(1 - mAlpha);
        if (mAlpha <= 0)
        {
            SetContentOpacity(1);
        }
    }

    void RollOutTheBackgroundForContent()
    {
        mCurrentRollOutTime += Time.deltaTime / ROLL_TIME;
        var r = MathK.Clamp01(mCurrentRollOutTime);
        if (Mask is not null)
        {
            Mask.sizeDelta = new Vector2(Mask.sizeDelta.X, mMinSizeY + (mMaxSizeY - mMinSizeY) * r);
            Mask.transform.localPosition = new Vector3(0, mMinPositionY + (mMaxPositionY - mMinPositionY) * r, 0);
        }
        if (mCurrentRollOutTime >= 1)
        {
            mCurrentRollOutTime = 0;
            mHasBackgroundRolledOut = true;
        }
    }

    void SwitchedToOpen()
    {
        if (mState == BillBoardState.OPENED)
        {
            return;
        }
        mState = BillBoardState.OPENED;
        Log.Info($"{sceneObject.name}: open.");
        LandmarkIcon?.SetActive(false);
        LandmarkLeft?.SetActive(true);
        LandmarkRight?.SetActive(true);
        mAlpha = 1;
        Content?.SetActive(true);
    }

    void SwitchToClosed()
    {
        if (mState == BillBoardState.CLOSED)
        {
            return;
        }
        mState = BillBoardState.CLOSED;
        Log.Info($"{sceneObject.name}: closed.");
        LandmarkIcon?.SetActive(true);
        LandmarkLeft?.SetActive(false);
        LandmarkRight?.SetActive(false);
        Mask?.sceneObject.SetActive(false);
        // Closed in one step from open (a jump of the device pose): the content goes with its background.
        Content?.SetActive(false);
    }

    void SwitchtoOpening()
    {
        if (mState == BillBoardState.OPENING)
        {
            return;
        }
        mState = BillBoardState.OPENING;
        LandmarkIcon?.SetActive(false);
        LandmarkLeft?.SetActive(true);
        LandmarkRight?.SetActive(true);
        Mask?.sceneObject.SetActive(true);
        mCurrentRollOutTime = 0;
        mHasBackgroundRolledOut = false;
        mAlpha = -1;
        SetContentOpacity(0);
        Content?.SetActive(false);
    }

    void SetContentOpacity(float opacity)
    {
        if (ContentCanvasGroup is not null)
        {
            ContentCanvasGroup.alpha = opacity;
        }
    }
}
