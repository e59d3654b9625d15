using System.Numerics;

namespace Kestrine.UI;

/// <summary>Where a UI rectangle goes when the screen is in landscape.</summary>
[Serializable]
public sealed class LandscapeRect
{
    public RectTransform? target;
    public Vector2 anchorMin;
    public Vector2 anchorMax;
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 size;
    public Vector2 position;
}

/// <summary>
/// Lets a screen laid out for portrait rearrange itself in a landscape window: the listed rectangles take
/// their landscape anchors, pivot, size and position while the window is wider than tall, and get their
/// portrait ones (as the scene data set them) back otherwise.
/// </summary>
public sealed class OrientationLayout : Component
{
    public List<LandscapeRect> landscape = new();

    readonly List<(RectTransform rect, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 position)> mPortrait = new();
    bool? mLandscapeApplied;

    /// <summary>When created: remembers the portrait layout and applies the one the screen needs now.</summary>
    protected internal override void Awake()
    {
        foreach (var l in landscape)
        {
            if (l.target is { } r)
            {
                mPortrait.Add((r, r.anchorMin, r.anchorMax, r.pivot, r.sizeDelta, r.anchoredPosition));
            }
        }
        Apply();
    }

    /// <summary>Every frame, before the layout pass: follows a change of orientation (a window resize).</summary>
    protected internal override void Update() => Apply();

    void Apply()
    {
        var wide = Screen.width > Screen.height;
        if (mLandscapeApplied == wide)
        {
            return;
        }
        mLandscapeApplied = wide;
        if (wide)
        {
            foreach (var l in landscape)
            {
                if (EngineObject.Exists(l.target))
                {
                    Set(l.target, l.anchorMin, l.anchorMax, l.pivot, l.size, l.position);
                }
            }
        }
        else
        {
            foreach (var p in mPortrait)
            {
                if (EngineObject.Exists(p.rect))
                {
                    Set(p.rect, p.anchorMin, p.anchorMax, p.pivot, p.size, p.position);
                }
            }
        }
    }

    static void Set(RectTransform r, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 position)
    {
        r.anchorMin = anchorMin;
        r.anchorMax = anchorMax;
        r.pivot = pivot;
        r.sizeDelta = size;
        r.anchoredPosition = position;
    }
}
