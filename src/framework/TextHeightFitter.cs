using System.Numerics;
using Kestrine;
using Kestrine.UI;

namespace Quenlith.Framework;

/// <summary>
/// Keeps its rectangle as tall as a text needs (plus padding), so that a scroll view's content grows with a
/// description filled in at run time. Frame thread, after Update and before the UI layout.
/// </summary>
public class TextHeightFitter : Component
{
    /// <summary>The text to fit (designer-set); the first one below when empty.</summary>
    public Text? text;
    /// <summary>Reference pixels added to the text's height.</summary>
    public float padding;
    /// <summary>The rectangle never gets shorter than this.</summary>
    public float minHeight;

    /// <summary>After every Update: fits the height to the text as it is now.</summary>
    protected override void LateUpdate()
    {
        text ??= GetComponentInChildren<Text>();
        var rect = GetComponent<RectTransform>();
        if (text is null || rect is null)
        {
            return;
        }
        var height = MathF.Max(minHeight, text.preferredHeight + padding);
        if (MathF.Abs(rect.sizeDelta.Y - height) > 0.5f)
        {
            rect.sizeDelta = new Vector2(rect.sizeDelta.X, height);
        }
    }
}
