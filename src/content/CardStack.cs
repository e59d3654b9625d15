using System.Numerics;
using Kestrine;
using Kestrine.UI;

namespace Quenlith.Content;

/// <summary>
/// Stacks the cards of a scroll view's content top to bottom, each as tall as its texts need, and makes the content
/// as tall as the stack: a card never cuts its last line or leaves an empty half below it, whatever the window's
/// width makes of the line breaks. Texts hung from a card's top edge are fitted; a card without such texts keeps
/// its height. Frame thread, after Update and before the UI layout.
/// </summary>
public class CardStack : Component
{
    /// <summary>Space above the first card, reference pixels.</summary>
    public float topPadding = 40;

    /// <summary>Space between two cards.</summary>
    public float spacing = 32;

    /// <summary>Space below the last card.</summary>
    public float bottomPadding = 40;

    /// <summary>Space below the lowest text of a card.</summary>
    public float cardPadding = 40;

    // Refilled for every card, so that fitting the cards every frame allocates nothing.
    readonly List<Text> mTexts = new();

    /// <summary>After every Update: fits the cards to their texts and stacks them.</summary>
    protected override void LateUpdate()
    {
        var content = GetComponent<RectTransform>();
        if (content is null)
        {
            return;
        }
        var y = topPadding;
        var any = false;
        for (var i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i);
            if (!child.sceneObject.activeSelf || child.sceneObject.GetComponent<RectTransform>() is not { } card)
            {
                continue;
            }
            var height = FitCard(card);
            card.anchoredPosition = new Vector2(card.anchoredPosition.X, -y);
            y += height + spacing;
            any = true;
        }
        var total = (any ? y - spacing : y) + bottomPadding;
        if (MathF.Abs(content.sizeDelta.Y - total) > 0.5f)
        {
            content.sizeDelta = new Vector2(content.sizeDelta.X, total);
        }
    }

    float FitCard(RectTransform card)
    {
        var bottom = 0f;
        var fitted = false;
        mTexts.Clear();
        CollectTexts(card.transform, mTexts);
        foreach (var text in mTexts)
        {
            if (text.sceneObject.GetComponent<RectTransform>() is not { } rect || rect.anchorMin.Y != 1 || rect.anchorMax.Y != 1 || rect.pivot.Y != 1)
            {
                continue;
            }
            var needed = MathF.Max(text.fontSize * text.lineSpacing, text.preferredHeight);
            if (MathF.Abs(rect.sizeDelta.Y - needed) > 0.5f)
            {
                rect.sizeDelta = new Vector2(rect.sizeDelta.X, needed);
            }
            bottom = MathF.Max(bottom, -rect.anchoredPosition.Y + needed);
            fitted = true;
        }
        if (!fitted)
        {
            return card.sizeDelta.Y;
        }
        var height = bottom + cardPadding;
        if (MathF.Abs(card.sizeDelta.Y - height) > 0.5f)
        {
            card.sizeDelta = new Vector2(card.sizeDelta.X, height);
        }
        return height;
    }

    /// <summary>The texts of an active object and its active descendants, depth first (one per object: a text is the object's graphic).</summary>
    static void CollectTexts(Transform t, List<Text> into)
    {
        if (!t.sceneObject.activeInHierarchy)
        {
            return;
        }
        if (t.sceneObject.GetComponent<Text>() is { } text)
        {
            into.Add(text);
        }
        for (var i = 0; i < t.childCount; i++)
        {
            CollectTexts(t.GetChild(i), into);
        }
    }
}
