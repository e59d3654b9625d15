using System.Numerics;
using Kestrine.UI;

namespace Kestrine;

/// <summary>
/// What to hand to the system's share sheet: files, a subject and a text. Build it with the chainable
/// setters and call <see cref="Share"/>. Frame thread.
/// </summary>
public sealed class ShareRequest
{
    readonly List<string> mFiles = new();
    readonly List<string> mMimeTypes = new();

    /// <summary>The first file, or null.</summary>
    public string? File => mFiles.Count > 0 ? mFiles[0] : null;

    /// <summary>MIME type of the first file (given, or guessed from its extension), or null.</summary>
    public string? MimeType => mMimeTypes.Count > 0 ? mMimeTypes[0] : null;

    public IReadOnlyList<string> Files => mFiles;

    public string? Subject { get; private set; }

    public string? Text { get; private set; }

    /// <summary>Adds a file; without a MIME type one is guessed from the extension.</summary>
    public ShareRequest AddFile(string path, string? mime = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        mFiles.Add(path);
        mMimeTypes.Add(mime ?? GuessMimeType(path));
        return this;
    }

    public ShareRequest SetSubject(string subject)
    {
        Subject = subject;
        return this;
    }

    public ShareRequest SetText(string text)
    {
        Text = text;
        return this;
    }

    /// <summary>
    /// Shows the share sheet (on the desktop, a dialog over the open scene). False, with a warning, when there
    /// is neither a file nor a text to share. Frame thread.
    /// </summary>
    public bool Share() => ShareSheet.Show(Engine.RequireCurrent(), this);

    internal ShareRequest Copy()
    {
        var copy = new ShareRequest { Subject = Subject, Text = Text };
        copy.mFiles.AddRange(mFiles);
        copy.mMimeTypes.AddRange(mMimeTypes);
        return copy;
    }

    static string GuessMimeType(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".gif" => "image/gif",
        ".mp4" => "video/mp4",
        ".txt" => "text/plain",
        ".json" => "application/json",
        _ => "application/octet-stream",
    };
}

/// <summary>
/// The desktop counterpart of a phone's share sheet: a dialog built at run time over everything else, with a
/// preview of the file, its name and folder, the subject and the text, and buttons to open the file's folder or
/// close. Its state (the last request, the open dialog) lives in an engine service. Frame thread.
/// </summary>
public static class ShareSheet
{
    public const int SORTING_ORDER = 1000;
    public const string DIALOG_NAME = "ShareSheet";

    const float PANEL_WIDTH = 900f;
    const float PADDING = 48f;
    const float GAP = 24f;
    const float MAX_THUMBNAIL_HEIGHT = 420f;
    const float MIN_THUMBNAIL_HEIGHT = 160f;
    const float BUTTON_HEIGHT = 120f;
    const float SCREEN_MARGIN = 80f;

    static readonly Color sInk = Color.FromBytes(0x1F, 0x24, 0x30);
    static readonly Color sMuted = Color.FromBytes(0x6B, 0x72, 0x80);
    static readonly Color sAccent = Color.FromBytes(0x2F, 0x6F, 0xED);
    static readonly Color sQuiet = Color.FromBytes(0xE8, 0xEB, 0xF0);
    static readonly Color sPlaceholder = Color.FromBytes(0xD9, 0xDC, 0xE1);

    /// <summary>The last request shared on this thread's engine (a copy taken when it was shared), or null.</summary>
    public static ShareRequest? LastRequest => Engine.Current?.GetService<ShareSheetState>()?.LastRequest;

    /// <summary>The open dialog's root object, or null.</summary>
    public static SceneObject? Dialog
    {
        get
        {
            var state = Engine.Current?.GetService<ShareSheetState>();
            return state is not null && EngineObject.Exists(state.Dialog) && !state.Dialog.mDestroyPending ? state.Dialog : null;
        }
    }

    public static bool IsOpen => Dialog is not null;

    /// <summary>
    /// True while the dialog is open and in the frame it was closed in: a screen's own back key reads this so that
    /// the Escape that closes the sheet does not also leave the screen behind it. Frame thread.
    /// </summary>
    public static bool HoldsBackKey
    {
        get
        {
            var state = Engine.Current?.GetService<ShareSheetState>();
            return IsOpen || (state is not null && state.ClosedInFrame == Time.frameCount);
        }
    }

    /// <summary>Closes the dialog (it is destroyed at the end of the frame).</summary>
    public static void Close()
    {
        var state = Engine.Current?.GetService<ShareSheetState>();
        if (state?.Dialog is { } dialog && EngineObject.Exists(dialog))
        {
            dialog.SetActive(false);
            EngineObject.Destroy(dialog);
            state.ClosedInFrame = Time.frameCount;
        }
        if (state is not null)
        {
            state.Dialog = null;
        }
    }

    internal static bool Show(Engine engine, ShareRequest request)
    {
        if (request.Files.Count == 0 && string.IsNullOrEmpty(request.Text))
        {
            Log.Warning("Share sheet: nothing to share (the request has neither a file nor a text)");
            return false;
        }
        var state = engine.Services.Get<ShareSheetState>();
        var copy = request.Copy();
        state.LastRequest = copy;
        Log.Info($"Share sheet: {string.Join(", ", copy.Files)} | subject: {copy.Subject ?? ""} | text: {copy.Text ?? ""}");
        foreach (var file in copy.Files)
        {
            if (!System.IO.File.Exists(file))
            {
                Log.Warning($"Share sheet: {file} does not exist");
            }
        }
        // A second share replaces the dialog; the old one stops taking input at once.
        Close();
        state.Dialog = Build(engine, copy);
        return true;
    }

    static SceneObject Build(Engine engine, ShareRequest request)
    {
        var root = new SceneObject(DIALOG_NAME);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SORTING_ORDER;
        var referenceHeight = engine.Host.Height / canvas.scaleFactor;

        var backdrop = Element(root, "Backdrop", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var dim = backdrop.AddComponent<Image>();
        dim.color = new Color(0, 0, 0, 0.55f);
        // A tap beside the sheet dismisses it, as on a phone; Escape (the back key) does too.
        backdrop.AddComponent<ShareSheetDismiss>();

        var panel = Element(root, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(PANEL_WIDTH, 600), Vector2.Zero);
        var card = panel.AddComponent<Image>();
        card.color = Color.white;
        card.cornerRadius = 32;

        var y = PADDING;
        var title = Label(panel, "Title", "Share", 56, FontStyle.Bold, sInk, ref y);
        title.alignment = TextAnchor.MiddleLeft;
        y += GAP;

        var file = request.File;
        var lines = 0f;
        var textLines = new List<(string name, string text, float size, FontStyle style, Color color)>();
        if (file is not null)
        {
            textLines.Add(("FileName", Path.GetFileName(file), 40, FontStyle.Bold, sInk));
            textLines.Add(("FilePath", Path.GetFullPath(file), 30, FontStyle.Normal, sMuted));
        }
        if (!string.IsNullOrEmpty(request.Subject))
        {
            textLines.Add(("Subject", request.Subject, 36, FontStyle.Bold, sInk));
        }
        if (!string.IsNullOrEmpty(request.Text))
        {
            textLines.Add(("Message", request.Text, 34, FontStyle.Normal, sInk));
        }

        // Measure the texts first so that the preview takes what is left of a short (landscape) screen.
        var measured = new List<Text>();
        foreach (var (name, text, size, style, color) in textLines)
        {
            var probeY = 0f;
            var t = Label(panel, name, text, size, style, color, ref probeY);
            measured.Add(t);
            lines += probeY;
        }
        var fixedHeight = PADDING + 80 + GAP + GAP + lines + GAP * textLines.Count + BUTTON_HEIGHT + PADDING;
        var thumbHeight = file is null ? 0 : Math.Clamp(referenceHeight - SCREEN_MARGIN - fixedHeight, MIN_THUMBNAIL_HEIGHT, MAX_THUMBNAIL_HEIGHT);
        if (file is not null)
        {
            Preview(panel, file, request.MimeType, thumbHeight, y);
            y += thumbHeight + GAP;
        }
        foreach (var t in measured)
        {
            var rt = t.GetComponent<RectTransform>()!;
            rt.anchoredPosition = new Vector2(0, -y);
            y += rt.sizeDelta.Y + GAP / 2;
        }
        y += GAP;

        var buttonWidth = (PANEL_WIDTH - 2 * PADDING - GAP) / 2;
        var open = MakeButton(panel, "OpenFolderButton", "Open folder", sAccent, Color.white, new Vector2(PADDING, -y), buttonWidth);
        if (file is null)
        {
            open.interactable = false;
        }
        else
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(file)) ?? ".";
            open.onClick.AddListener(() => UrlOpener.Open(folder));
        }
        var close = MakeButton(panel, "CloseButton", "Close", sQuiet, sInk, new Vector2(PADDING + buttonWidth + GAP, -y), buttonWidth);
        close.onClick.AddListener(Close);
        y += BUTTON_HEIGHT + PADDING;

        var panelRect = panel.GetComponent<RectTransform>()!;
        panelRect.sizeDelta = new Vector2(PANEL_WIDTH, y);
        return root;
    }

    static void Preview(SceneObject panel, string file, string? mime, float height, float y)
    {
        var box = new Vector2(PANEL_WIDTH - 2 * PADDING, height);
        var texture = mime is not null && mime.StartsWith("image/", StringComparison.Ordinal) ? Texture2D.LoadFromFile(file) : null;
        if (texture is not null && texture.width > 0 && texture.height > 0)
        {
            var aspect = texture.width / (float)texture.height;
            var size = box.X / box.Y > aspect ? new Vector2(box.Y * aspect, box.Y) : new Vector2(box.X, box.X / aspect);
            var thumb = Element(panel, "Thumbnail", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), size, new Vector2(0, -y - (box.Y - size.Y) / 2));
            thumb.AddComponent<RawImage>().texture = texture;
            return;
        }
        // No decoder for the file (or not an image): a neutral tile with the file type.
        var tile = Element(panel, "Thumbnail", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), box, new Vector2(0, -y));
        var image = tile.AddComponent<Image>();
        image.color = sPlaceholder;
        image.cornerRadius = 24;
        var kind = Element(tile, "Kind", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var label = kind.AddComponent<Text>();
        var ext = Path.GetExtension(file).TrimStart('.').ToUpperInvariant();
        label.text = ext.Length > 0 ? ext : "FILE";
        label.fontSize = 64;
        label.fontStyle = FontStyle.Bold;
        label.color = sMuted;
        label.alignment = TextAnchor.MiddleCenter;
        label.raycastTarget = false;
    }

    static Text Label(SceneObject panel, string name, string content, float size, FontStyle style, Color color, ref float y)
    {
        var obj = Element(panel, name, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(-2 * PADDING, size * 1.25f), new Vector2(0, -y));
        var text = obj.AddComponent<Text>();
        text.text = content;
        text.richText = false;
        text.fontSize = size;
        text.fontStyle = style;
        text.color = color;
        text.raycastTarget = false;
        var height = MathF.Max(text.preferredHeight, size * text.lineSpacing);
        obj.GetComponent<RectTransform>()!.sizeDelta = new Vector2(-2 * PADDING, height);
        y += height;
        return text;
    }

    static Button MakeButton(SceneObject panel, string name, string label, Color fill, Color ink, Vector2 position, float width)
    {
        var obj = Element(panel, name, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(width, BUTTON_HEIGHT), position);
        var image = obj.AddComponent<Image>();
        image.color = fill;
        image.cornerRadius = 24;
        var button = obj.AddComponent<Button>();
        button.targetGraphic = image;
        var textObj = Element(obj, "Label", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var text = textObj.AddComponent<Text>();
        text.text = label;
        text.fontSize = 38;
        text.fontStyle = FontStyle.Bold;
        text.color = ink;
        text.alignment = TextAnchor.MiddleCenter;
        text.raycastTarget = false;
        return button;
    }

    static SceneObject Element(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 position)
    {
        var obj = new SceneObject(name);
        obj.transform.SetParent(parent.transform, false);
        var rt = obj.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return obj;
    }
}

/// <summary>Per-engine state of the share sheet: the last request and the open dialog. Frame thread.</summary>
internal sealed class ShareSheetState
{
    public ShareRequest? LastRequest;
    public SceneObject? Dialog;
    public int ClosedInFrame = -1;
}

/// <summary>The sheet's backdrop: a click on it, or Escape, closes the sheet. Frame thread.</summary>
internal sealed class ShareSheetDismiss : Component, IPointerClickHandler
{
    /// <summary>A click that began and ended on the backdrop (the panel takes its own clicks). Frame thread.</summary>
    public void OnPointerClick(PointerEventData eventData) => ShareSheet.Close();

    /// <summary>Every frame while the sheet is open: the release of Escape closes it, as it would go back.</summary>
    protected internal override void Update()
    {
        if (Input.GetKeyUp(KeyCode.Escape))
        {
            ShareSheet.Close();
        }
    }
}
