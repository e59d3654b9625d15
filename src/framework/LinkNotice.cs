using System.Numerics;
using Kestrine;
using Kestrine.UI;

namespace Quenlith.Framework;

/// <summary>
/// A short notice at the bottom of the window when a link or a phone number could not be opened (the desktop has
/// no browser or no dialer for it), so that a tap on a link never seems to do nothing. It listens to the URL
/// opener's failures, shows one line for a few seconds, and goes at a tap or when its time is up. Frame thread.
/// </summary>
public class LinkNotice : Component
{
    public const string NOTICE_NAME = "LinkNotice";
    public const int SORTING_ORDER = 950;
    public const float SHOW_SECONDS = 4f;
    public const string TEXT_LINK = "This link cannot be opened here";
    public const string TEXT_CALL = "Calls cannot be made from this computer";

    const int MAX_REASON = 48;
    const float WIDTH = 480f;
    const float PADDING = 18f;
    const float FONT_SIZE = 19f;
    const float BOTTOM_MARGIN = 110f;

    SceneObject? mNotice;
    float mHideAt;
    bool mSubscribed;

    /// <summary>The notice now shown, or null.</summary>
    public SceneObject? Notice => mNotice is not null && EngineObject.Exists(mNotice) ? mNotice : null;

    /// <summary>What the notice says now ("" while none shows).</summary>
    public string Message => Notice?.GetComponentInChildren<Text>()?.text ?? "";

    /// <summary>Before the first frame: starts listening to the URL opener's failures.</summary>
    protected override void Start()
    {
        UrlOpener.openFailed += OnOpenFailed;
        mSubscribed = true;
    }

    /// <summary>When destroyed: stops listening, and the notice goes with it.</summary>
    protected override void OnDestroy()
    {
        if (mSubscribed)
        {
            UrlOpener.openFailed -= OnOpenFailed;
            mSubscribed = false;
        }
        Hide();
    }

    /// <summary>Every frame while a notice shows: hides it once its time is up.</summary>
    protected override void Update()
    {
        if (Notice is not null && Time.time >= mHideAt)
        {
            Hide();
        }
    }

    /// <summary>The opener could not open an address: says so in one line. Frame thread.</summary>
    public void OnOpenFailed(string address, string reason)
    {
        var what = address.StartsWith("tel:", StringComparison.OrdinalIgnoreCase) ? TEXT_CALL : TEXT_LINK;
        // The desktop's own reason helps when it is a short phrase ("no program on this desktop opens it"); a
        // long technical one stays in the log, where the opener has written it.
        Show(reason.Length > 0 && reason.Length <= MAX_REASON ? what + " (" + reason + ")" : what);
    }

    /// <summary>Shows a notice, replacing one that shows. Frame thread.</summary>
    public void Show(string message)
    {
        Hide();
        mNotice = Build(message);
        mHideAt = Time.time + SHOW_SECONDS;
    }

    /// <summary>Hides the notice. Frame thread.</summary>
    public void Hide()
    {
        if (Notice is { } notice)
        {
            notice.SetActive(false);
            EngineObject.Destroy(notice);
        }
        mNotice = null;
    }

    SceneObject Build(string message)
    {
        var root = new SceneObject(NOTICE_NAME);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SORTING_ORDER;
        canvas.referenceResolution = new Vector2(540, 1170);

        var panel = new SceneObject("Panel");
        panel.transform.SetParent(root.transform, false);
        var rect = panel.AddComponent<RectTransform>();
        rect.anchorMin = new Vector2(0.5f, 0);
        rect.anchorMax = new Vector2(0.5f, 0);
        rect.pivot = new Vector2(0.5f, 0);
        rect.sizeDelta = new Vector2(WIDTH, 100);
        var card = panel.AddComponent<Image>();
        // Opaque: it sits over the home screen's buttons for a few seconds, and their labels must not show through.
        card.color = new Color(0.11f, 0.14f, 0.19f, 1f);
        card.cornerRadius = 18;
        panel.AddComponent<LinkNoticeDismiss>().owner = this;

        var label = new SceneObject("Message");
        label.transform.SetParent(panel.transform, false);
        var labelRect = label.AddComponent<RectTransform>();
        labelRect.anchorMin = Vector2.Zero;
        labelRect.anchorMax = Vector2.One;
        labelRect.sizeDelta = new Vector2(-2 * PADDING, -2 * PADDING);
        var text = label.AddComponent<Text>();
        text.text = message;
        text.richText = false;
        text.fontSize = FONT_SIZE;
        text.color = Color.white;
        text.alignment = TextAnchor.MiddleCenter;
        text.raycastTarget = false;

        // Sized to its text, and kept above the bottom of the safe area (a notch or a home bar).
        rect.sizeDelta = new Vector2(WIDTH, PADDING * 2 + MathF.Max(FONT_SIZE * text.lineSpacing, text.preferredHeight));
        var bottomInset = Screen.safeArea.y / MathF.Max(0.01f, canvas.scaleFactor);
        rect.anchoredPosition = new Vector2(0, bottomInset + BOTTOM_MARGIN);
        return root;
    }
}

/// <summary>The notice's panel: a tap on it dismisses it. Frame thread.</summary>
public class LinkNoticeDismiss : Component, IPointerClickHandler
{
    /// <summary>The notice that made this panel (set by code).</summary>
    [NonSerializedField]
    public LinkNotice? owner;

    /// <summary>A tap on the notice. Frame thread.</summary>
    public void OnPointerClick(PointerEventData eventData) => owner?.Hide();
}
