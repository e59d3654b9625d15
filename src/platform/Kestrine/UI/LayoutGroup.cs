using System.Numerics;

namespace Kestrine.UI;

/// <summary>Space kept free inside a rectangle's edges, reference pixels.</summary>
[Serializable]
public sealed class RectOffset
{
    public float left;
    public float right;
    public float top;
    public float bottom;
}

/// <summary>Leaves its object out of the layout group above it, which then neither moves nor sizes it.</summary>
public sealed class LayoutElement : Component
{
    public bool ignoreLayout;
}

/// <summary>How a <see cref="ContentSizeFitter"/> sizes an axis.</summary>
public enum FitMode
{
    /// <summary>The axis keeps the size the scene data gave it.</summary>
    Unconstrained,
    /// <summary>The axis takes the size the layout group on the object needs for its children.</summary>
    PreferredSize,
}

/// <summary>
/// Sizes its rectangle to the children that the layout group on the same object stacks (a list that grows with
/// the buttons put in it, inside a scroll view's content). Only acts together with a layout group, and only on an
/// axis whose anchors do not stretch.
/// </summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;
}

/// <summary>
/// Stacks the active children of its object one after another, in sibling order, inside its rectangle less the
/// padding, with <see cref="spacing"/> between them. Each child keeps its own size unless the group controls it;
/// the block of children sits where <see cref="childAlignment"/> says. The group places a child by putting its
/// anchors at the parent's top-left corner and setting its anchored position and size, every layout pass, so a
/// child made from a template at run time (a dataset button) takes its place in the next pass. Frame thread.
/// </summary>
public abstract class LayoutGroup : Component
{
    public RectOffset padding = new();
    /// <summary>Reference pixels between neighbours.</summary>
    public float spacing;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    /// <summary>The group sets the children's widths (along a horizontal group: shares of the width when forced to expand; across a vertical one: the inner width).</summary>
    public bool childControlWidth;
    /// <summary>The group sets the children's heights (along a vertical group: shares of the height when forced to expand; across a horizontal one: the inner height).</summary>
    public bool childControlHeight;
    public bool childForceExpandWidth;
    public bool childForceExpandHeight;
    /// <summary>Stacks from the last child to the first.</summary>
    public bool reverseArrangement;

    /// <summary>True for a vertical group (children top to bottom), false for a horizontal one (left to right).</summary>
    internal abstract bool IsVertical { get; }

    /// <summary>Places the children in the group's frame (as just laid out). Frame thread, in the layout pass.</summary>
    internal void Arrange(in UiFrame frame)
    {
        var scale = frame.Scale > 0 ? frame.Scale : 1f;
        var parentSize = new Vector2(frame.Rect.width, frame.Rect.height) / scale;
        var inner = new Vector2(parentSize.X - padding.left - padding.right, parentSize.Y - padding.top - padding.bottom);
        var vertical = IsVertical;
        var count = 0;
        var total = 0f;
        foreach (var rt in Children())
        {
            count++;
            total += Along(SizeOf(rt, parentSize), vertical);
        }
        if (count == 0)
        {
            return;
        }
        var innerAlong = Along(inner, vertical);
        var controlAlong = vertical ? childControlHeight : childControlWidth;
        var expandAlong = vertical ? childForceExpandHeight : childForceExpandWidth;
        var share = -1f;
        if (controlAlong && expandAlong)
        {
            share = MathF.Max(0, (innerAlong - spacing * (count - 1)) / count);
            total = share * count;
        }
        total += spacing * (count - 1);
        var (alignAlong, alignAcross) = Alignment(vertical);
        var pen = (innerAlong - total) * alignAlong;
        var controlAcross = vertical ? childControlWidth : childControlHeight;
        var innerAcross = Along(inner, !vertical);
        foreach (var rt in Children(reverseArrangement))
        {
            var size = SizeOf(rt, parentSize);
            var along = share >= 0 ? share : Along(size, vertical);
            var across = controlAcross ? innerAcross : Along(size, !vertical);
            var offsetAcross = (innerAcross - across) * alignAcross;
            // Top-left of the child, measured right and down from the inner rectangle's top-left.
            var x = padding.left + (vertical ? offsetAcross : pen);
            var y = padding.top + (vertical ? pen : offsetAcross);
            var w = vertical ? across : along;
            var h = vertical ? along : across;
            Place(rt, x, y, w, h);
            pen += along + spacing;
        }
    }

    /// <summary>Sizes the group's own rectangle to what its children need, on the axes the fitter asks for. Frame thread, in the layout pass.</summary>
    internal void FitSize(RectTransform rt, ContentSizeFitter fitter)
    {
        if (fitter.horizontalFit == FitMode.Unconstrained && fitter.verticalFit == FitMode.Unconstrained)
        {
            return;
        }
        var vertical = IsVertical;
        var count = 0;
        var along = 0f;
        var across = 0f;
        foreach (var child in Children())
        {
            var size = SizeOf(child, Vector2.Zero);
            count++;
            along += Along(size, vertical);
            across = MathF.Max(across, Along(size, !vertical));
        }
        along += spacing * Math.Max(0, count - 1);
        var preferred = vertical
            ? new Vector2(across + padding.left + padding.right, along + padding.top + padding.bottom)
            : new Vector2(along + padding.left + padding.right, across + padding.top + padding.bottom);
        var d = rt.sizeDelta;
        // An axis whose anchors stretch follows its parent's size: the fitter leaves it alone.
        if (fitter.horizontalFit == FitMode.PreferredSize && rt.anchorMin.X == rt.anchorMax.X)
        {
            d.X = preferred.X;
        }
        if (fitter.verticalFit == FitMode.PreferredSize && rt.anchorMin.Y == rt.anchorMax.Y)
        {
            d.Y = preferred.Y;
        }
        if (d != rt.sizeDelta)
        {
            rt.sizeDelta = d;
        }
    }

    static float Along(Vector2 v, bool vertical) => vertical ? v.Y : v.X;

    /// <summary>Where the block sits along the stacking axis and each child across it: 0 start, 0.5 middle, 1 end.</summary>
    (float along, float across) Alignment(bool vertical)
    {
        var column = (int)childAlignment % 3;
        var row = (int)childAlignment / 3;
        var horizontal = column * 0.5f;
        var fromTop = row * 0.5f;
        return vertical ? (fromTop, horizontal) : (horizontal, fromTop);
    }

    /// <summary>A child's size in reference pixels: its own for point anchors, what its anchors span of the parent plus its size delta otherwise.</summary>
    static Vector2 SizeOf(RectTransform rt, Vector2 parentSize) =>
        rt.sizeDelta + parentSize * (rt.anchorMax - rt.anchorMin);

    static void Place(RectTransform rt, float x, float y, float w, float h)
    {
        var corner = new Vector2(0, 1);
        var position = new Vector2(x + rt.pivot.X * w, -(y + (1 - rt.pivot.Y) * h));
        var size = new Vector2(w, h);
        if (rt.anchorMin != corner)
        {
            rt.anchorMin = corner;
        }
        if (rt.anchorMax != corner)
        {
            rt.anchorMax = corner;
        }
        if (rt.anchoredPosition != position)
        {
            rt.anchoredPosition = position;
        }
        if (rt.sizeDelta != size)
        {
            rt.sizeDelta = size;
        }
    }

    ChildEnumerable Children(bool reversed = false) => new(this, reversed);

    /// <summary>The children the group stacks, in sibling order or reversed: active, with a rectangle, not ignoring layout; allocation-free.</summary>
    readonly struct ChildEnumerable(LayoutGroup group, bool reversed)
    {
        public ChildEnumerator GetEnumerator() => new(group.transform.mChildren, reversed);
    }

    struct ChildEnumerator(List<Transform> children, bool reversed)
    {
        int mStep;

        public RectTransform Current { get; private set; } = null!;

        public bool MoveNext()
        {
            while (mStep < children.Count)
            {
                var index = reversed ? children.Count - 1 - mStep : mStep;
                mStep++;
                var obj = children[index].sceneObject;
                if (obj.mDestroyed || !obj.activeInHierarchy)
                {
                    continue;
                }
                var rt = obj.GetComponent<RectTransform>();
                if (rt is null || obj.GetComponent<LayoutElement>() is { ignoreLayout: true } le && le.isActiveAndEnabled)
                {
                    continue;
                }
                Current = rt;
                return true;
            }
            return false;
        }
    }
}

/// <summary>Stacks its children left to right.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    internal override bool IsVertical => false;
}

/// <summary>Stacks its children top to bottom.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    internal override bool IsVertical => true;
}
