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

// Placeholder with the final public surface; the manager itself is being written.
public class SafeAreaManager : Component
{
    public RectTransform? topArea;
    public RectTransform? bottomArea;
    public Color topAreaColor = Color.white;
    public Color bottomAreaColor = Color.white;
    public int SafeAreaMargin;
    public SafeAreaRect[] safeAreaRects = [];

    public void AddSafeAreaRect(RectTransform rect, bool applyTopConstraint, bool applyBottomConstraint)
    {
    }

    public void SetAreaColors(Color topColor, Color bottomColor)
    {
    }

    public void SetAreasEnabled(bool topAreaEnabled, bool bottomAreaEnabled)
    {
    }
}
