using Kestrine;
using Kestrine.UI;

namespace Quenlith.Framework;

/// <summary>A rectangle kept inside the screen's safe area, at its top edge, its bottom edge or both.</summary>
[Serializable]
public class SafeAreaRect
{
    public RectTransform? rectTransform;
    public bool top;
    public bool bottom;
}

/// <summary>
/// Keeps registered UI rectangles inside the screen's safe area and fills the unsafe strips at the top and the
/// bottom with two coloured bars. The layout follows changes of the safe area and the orientation; the colours
/// follow the fields. Frame thread.
/// </summary>
public class SafeAreaManager : Component
{
    const string MISSING_AREAS_WARNING = "Either topArea or bottomArea is null. Programmatically getting the required references.";
    const string WRONG_IMAGE_COUNT_ERROR = "SafeAreaManager must have exactly two children with Image components attached.";
    const float COLOR_EQUALITY_EPSILON = 9.99999944e-11f;

    public RectTransform? topArea;
    public RectTransform? bottomArea;
    public Color topAreaColor = Color.white;
    public Color bottomAreaColor = Color.white;
    /// <summary>Pixels taken off the safe area at its top and at its bottom.</summary>
    public int SafeAreaMargin;
    public SafeAreaRect[] safeAreaRects = [];

    ScreenOrientation mLastOrientation;
    Rect mLastSafeArea = new(0, 0, 0, 0);
    Rect mSafeArea;
    Image? mTopAreaImage;
    Image? mBottomAreaImage;

    /// <summary>True when a field colour and its bar's image disagree.</summary>
    bool ColorsChanged =>
        (mTopAreaImage is not null && !SameColor(topAreaColor, mTopAreaImage.color)) ||
        (mBottomAreaImage is not null && !SameColor(bottomAreaColor, mBottomAreaImage.color));

    /// <summary>When created, on the frame thread: finds the bars if they were not set, paints them and reads the safe area.</summary>
    protected override void Awake()
    {
        if (topArea is null || bottomArea is null)
        {
            Log.Warning(MISSING_AREAS_WARNING);
            SetAreaRectTransforms();
        }
        mTopAreaImage = topArea?.GetComponent<Image>();
        mBottomAreaImage = bottomArea?.GetComponent<Image>();
        SetAreaColors(topAreaColor, bottomAreaColor);
        mSafeArea = GetSafeArea();
    }

    /// <summary>Before the first frame, on the frame thread: lays out for the current safe area and orientation.</summary>
    protected override void Start()
    {
        mLastOrientation = Screen.orientation;
        Refresh();
    }

    /// <summary>Every frame, on the frame thread: follows safe-area, orientation and colour changes.</summary>
    protected override void Update()
    {
        Refresh();
    }

    /// <summary>Registers a rectangle and lays it out at once. Frame thread.</summary>
    public void AddSafeAreaRect(RectTransform rect, bool applyTopConstraint, bool applyBottomConstraint)
    {
        var rects = new SafeAreaRect[safeAreaRects.Length + 1];
        safeAreaRects.CopyTo(rects, 0);
        rects[^1] = new SafeAreaRect { rectTransform = rect, top = applyTopConstraint, bottom = applyBottomConstraint };
        safeAreaRects = rects;
        ApplySafeArea();
    }

    /// <summary>Stores the two bar colours and paints the bars. Frame thread.</summary>
    public void SetAreaColors(Color topColor, Color bottomColor)
    {
        topAreaColor = topColor;
        bottomAreaColor = bottomColor;
        if (mTopAreaImage is not null)
        {
            mTopAreaImage.color = topAreaColor;
        }
        if (mBottomAreaImage is not null)
        {
            mBottomAreaImage.color = bottomAreaColor;
        }
    }

    /// <summary>Shows or hides the two bars. Frame thread.</summary>
    public void SetAreasEnabled(bool topAreaEnabled, bool bottomAreaEnabled)
    {
        if (mTopAreaImage is not null)
        {
            mTopAreaImage.enabled = topAreaEnabled;
        }
        if (mBottomAreaImage is not null)
        {
            mBottomAreaImage.enabled = bottomAreaEnabled;
        }
    }

    void SetAreaRectTransforms()
    {
        var images = GetComponentsInChildren<Image>();
        if (images.Count != 2)
        {
            Log.Error($"{SceneReader.Locate(sceneObject)}: {WRONG_IMAGE_COUNT_ERROR}");
            return;
        }
        topArea = images[0].rectTransform;
        bottomArea = images[1].rectTransform;
    }

    Rect GetSafeArea()
    {
        var area = Screen.safeArea;
        return new Rect(area.x, area.y + SafeAreaMargin, area.width, area.height - 2 * SafeAreaMargin);
    }

    void Refresh()
    {
        mSafeArea = GetSafeArea();
        if (mSafeArea != mLastSafeArea || Screen.orientation != mLastOrientation)
        {
            ApplySafeArea();
            UpdateUnsafeArea();
        }
        if (ColorsChanged)
        {
            SetAreaColors(topAreaColor, bottomAreaColor);
        }
    }

    void ApplySafeArea()
    {
        mLastSafeArea = mSafeArea;
        mLastOrientation = Screen.orientation;
        float width = Screen.width;
        float height = Screen.height;
        // Landscape phones keep their notch at a side the bars do not cover, so rectangles span the full width.
        var landscape = mLastOrientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
        foreach (var entry in safeAreaRects)
        {
            var minY = entry.bottom ? mSafeArea.y / height : 0f;
            var maxY = entry.top ? (mSafeArea.y + mSafeArea.height) / height : 1f;
            var minX = landscape ? 0f : mSafeArea.x / width;
            var maxX = landscape ? 1f : (mSafeArea.x + mSafeArea.width) / width;
            if (entry.rectTransform is not null)
            {
                entry.rectTransform.anchorMin = new(minX, minY);
                entry.rectTransform.anchorMax = new(maxX, maxY);
            }
        }
    }

    void UpdateUnsafeArea()
    {
        float height = Screen.height;
        SetUnsafeAreaSizes(mSafeArea.y / height, (mSafeArea.y + mSafeArea.height) / height);
        SetAreaColors(topAreaColor, bottomAreaColor);
    }

    void SetUnsafeAreaSizes(float safeAreaAnchorMinY, float safeAreaAnchorMaxY)
    {
        if (topArea is not null)
        {
            topArea.anchorMin = new(0, safeAreaAnchorMaxY);
            topArea.anchorMax = new(1, 1);
        }
        if (bottomArea is not null)
        {
            bottomArea.anchorMin = new(0, 0);
            bottomArea.anchorMax = new(1, safeAreaAnchorMinY);
        }
    }

    static bool SameColor(Color a, Color b)
    {
        var dr = a.r - b.r;
        var dg = a.g - b.g;
        var db = a.b - b.b;
        var da = a.a - b.a;
        return dr * dr + dg * dg + db * db + da * da < COLOR_EQUALITY_EPSILON;
    }
}
