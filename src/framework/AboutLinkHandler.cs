using System.Numerics;
using Kestrine;
using Kestrine.UI;

namespace Quenlith.Framework;

/// <summary>
/// Opens the links of an about screen's description: a tap on a link hands its address to the URL opener, and
/// the third-party notice link shows the notice in the app, in a scrollable panel with a close button. A drag
/// (scrolling the description) opens nothing. Frame thread.
/// </summary>
public class AboutLinkHandler : Component, IPointerClickHandler
{
    public const string NOTICE_NAME = "ThirdPartyNotice";
    public const int NOTICE_SORTING_ORDER = 900;
    public const string NOTICE_TITLE = "Third-party notices";

    public const string NOTICE_TEXT =
        "Quenlith stands on the work of other projects. Each keeps its own license; the full texts come with each part and are on its project's site.\n\n"
        + "<b>Raylib-cs</b> — zlib License\n"
        + "The C# bindings through which the app opens its window, draws and plays sound. Copyright (c) Chris Dill and contributors.\n\n"
        + "<b>raylib</b> — zlib License\n"
        + "The C library under those bindings: windows, drawing, input and audio. Copyright (c) Ramon Santamaria (@raysan5).\n\n"
        + "<b>DejaVu fonts</b> — Bitstream Vera License\n"
        + "The typeface of every text in the app. Bitstream Vera is a trademark of Bitstream, Inc.; the DejaVu changes are in the public domain.\n\n"
        + "<b>FFmpeg</b> — LGPL 2.1 or later (GPL for some builds)\n"
        + "Decodes the videos. The app runs the ffmpeg and ffprobe command-line tools installed on the system as separate programs; it neither links nor ships FFmpeg.\n\n"
        + "<b>.NET</b> — MIT License\n"
        + "The runtime and base libraries the app is written on. Copyright (c) .NET Foundation and contributors.\n\n"
        + "<b>xunit</b> — Apache License 2.0\n"
        + "The test framework that checks the app while it is built; it is not part of the app you run. Copyright (c) .NET Foundation and contributors.";

    static readonly Color sInk = Color.FromBytes(0x1B, 0x24, 0x30);
    static readonly Color sAccent = Color.FromBytes(0x2F, 0x6F, 0xED);

    Text? mText;
    SceneObject? mNotice;

    /// <summary>The open notice panel's root, or null.</summary>
    public SceneObject? Notice => mNotice is not null && EngineObject.Exists(mNotice) ? mNotice : null;

    /// <summary>When created: the text whose links it opens (on the same object).</summary>
    protected override void Awake()
    {
        mText = GetComponent<Text>();
    }

    /// <summary>Every frame: Escape closes an open notice.</summary>
    protected override void Update()
    {
        if (Notice is not null && Input.GetKeyUp(KeyCode.Escape))
        {
            CloseNotice();
        }
    }

    /// <summary>When destroyed: the notice goes with it.</summary>
    protected override void OnDestroy() => CloseNotice();

    /// <summary>A tap on the text (not the end of a drag): opens the link under it, if any. Frame thread, before Update.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.dragging || mText is null)
        {
            return;
        }
        var id = mText.FindLinkAt(eventData.position);
        if (id is not null)
        {
            OpenLink(id);
        }
    }

    /// <summary>Shows the notice for its link id; hands any other id, an address, to the URL opener unchanged. Frame thread.</summary>
    public void OpenLink(string id)
    {
        if (id == AboutScreenInfo.THIRD_PARTY_NOTICE_LINK)
        {
            ShowNotice();
        }
        else if (id.Length > 0)
        {
            UrlOpener.Open(id);
        }
    }

    /// <summary>Opens the notice panel over everything (once; a second call keeps the open one). Frame thread.</summary>
    public void ShowNotice()
    {
        if (Notice is not null)
        {
            return;
        }
        mNotice = BuildNotice();
    }

    /// <summary>Closes the notice panel. Frame thread.</summary>
    public void CloseNotice()
    {
        if (Notice is { } notice)
        {
            notice.SetActive(false);
            EngineObject.Destroy(notice);
        }
        mNotice = null;
    }

    SceneObject BuildNotice()
    {
        var root = new SceneObject(NOTICE_NAME);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = NOTICE_SORTING_ORDER;
        canvas.referenceResolution = new Vector2(540, 1170);

        var backdrop = Element(root, "Backdrop", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        backdrop.AddComponent<Image>().color = new Color(0, 0, 0, 0.55f);

        var panel = Element(root, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(480, 760), Vector2.Zero);
        var card = panel.AddComponent<Image>();
        card.color = Color.white;
        card.cornerRadius = 20;

        var title = Element(panel, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(-48, 40), new Vector2(0, -44));
        var titleText = title.AddComponent<Text>();
        titleText.text = NOTICE_TITLE;
        titleText.fontSize = 26;
        titleText.fontStyle = FontStyle.Bold;
        titleText.color = sInk;
        titleText.alignment = TextAnchor.MiddleLeft;
        titleText.raycastTarget = false;

        // The scroll view fills the card between the title and the button.
        var view = Element(panel, "Scroll View", Vector2.Zero, Vector2.One, new Vector2(-48, -196), new Vector2(0, 14));
        view.AddComponent<Image>().color = new Color(1, 1, 1, 0);
        var scroll = view.AddComponent<ScrollRect>();
        var content = Element(view, "Content", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 600), Vector2.Zero);
        var contentRect = content.GetComponent<RectTransform>()!;
        contentRect.pivot = new Vector2(0.5f, 1);
        var body = Element(content, "Text", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var bodyText = body.AddComponent<RichTextLabel>();
        bodyText.text = NOTICE_TEXT;
        bodyText.fontSize = 19;
        bodyText.color = sInk;
        bodyText.lineSpacing = 1.3f;
        bodyText.raycastTarget = false;
        var fitter = content.AddComponent<TextHeightFitter>();
        fitter.text = bodyText;
        scroll.content = contentRect;
        scroll.viewport = view.GetComponent<RectTransform>();
        scroll.vertical = true;
        scroll.horizontal = false;

        var close = Element(panel, "CloseButton", new Vector2(0, 0), new Vector2(1, 0), new Vector2(-48, 60), new Vector2(0, 54));
        var closeImage = close.AddComponent<Image>();
        closeImage.color = sAccent;
        closeImage.cornerRadius = 14;
        var button = close.AddComponent<Button>();
        button.targetGraphic = closeImage;
        button.onClick.AddListener(CloseNotice);
        var label = Element(close, "Label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var labelText = label.AddComponent<Text>();
        labelText.text = "Close";
        labelText.fontSize = 22;
        labelText.fontStyle = FontStyle.Bold;
        labelText.color = Color.white;
        labelText.alignment = TextAnchor.MiddleCenter;
        labelText.raycastTarget = false;
        return root;
    }

    static SceneObject Element(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 position)
    {
        var obj = new SceneObject(name);
        obj.transform.SetParent(parent.transform, false);
        var rt = obj.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return obj;
    }
}
