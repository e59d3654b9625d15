using System.Numerics;

namespace Kestrine.UI;

/// <summary>Where a canvas is drawn.</summary>
public enum RenderMode
{
    /// <summary>Over the 3D view, laid out against the screen.</summary>
    ScreenSpaceOverlay,
    /// <summary>In the 3D view, on the plane of its transform, hidden by what stands in front of it.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a UI tree. A screen canvas is drawn over the 3D view and laid out against the screen, scaled
/// from a reference resolution; canvases with a higher sorting order are drawn later and get the pointer first.
/// A world-space canvas lies in the 3D view on its transform's x-y plane (seen from the side its forward axis
/// points away from): its own rectangle's size, in canvas units about its pivot, is the root its children are
/// laid out in, and its transform's scale turns canvas units into metres. It takes taps through rays from its
/// event camera and is drawn after the opaque 3D content with the depth test on. A canvas is the renderer of its
/// UI (materials set on it are not used): what shows or hides renderers shows or hides a world-space canvas too.
/// </summary>
public sealed partial class Canvas : Renderer
{
    /// <summary>Size of a world-space canvas without a rectangle of its own, canvas units.</summary>
    public static readonly Vector2 DEFAULT_WORLD_SIZE = new(100, 100);

    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    /// <summary>World space: the camera whose rays take taps and that the canvas is placed on screen with; the main camera when empty.</summary>
    public Camera? worldCamera;
    public int sortingOrder;
    /// <summary>Reference resolution the layout was designed for (a 1080-wide phone screen).</summary>
    public Vector2 referenceResolution = new(1080, 1920);
    /// <summary>0 scales with the width, 1 with the height, in between a blend of both (logarithmic).</summary>
    public float matchWidthOrHeight = 0.5f;
}

/// <summary>
/// A UI rectangle: anchors (0..1 of the parent rectangle, origin bottom-left), pivot, size and position in
/// reference pixels. Its screen rectangle is computed each frame by the UI layout pass.
/// </summary>
public sealed partial class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100, 100);
    public Vector2 anchoredPosition;
}

/// <summary>Fades and gates a UI subtree: alpha multiplies colours; interactable and blocksRaycasts gate input.</summary>
public sealed partial class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;
}

/// <summary>Base of drawn UI elements.</summary>
public abstract partial class Graphic : Component
{
    public Color color = Color.white;
    /// <summary>When true the element takes the pointer (and blocks what lies behind).</summary>
    public bool raycastTarget = true;
}

public enum ImageType
{
    Simple,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>A coloured rectangle, optionally with a sprite, rounded corners and a fill amount.</summary>
public sealed partial class Image : Graphic
{
    public Texture2D? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>0..1; with type Filled only this fraction is drawn.</summary>
    public float fillAmount = 1f;
    public bool preserveAspect;
    /// <summary>Corner radius in reference pixels (0 for square corners).</summary>
    public float cornerRadius;
}

/// <summary>Shows any texture (a video frame, a render) stretched over its rectangle.</summary>
public sealed partial class RawImage : Graphic
{
    public Texture? texture;
    /// <summary>Part of the texture shown, in 0..1 texture coordinates.</summary>
    public Rect uvRect = new(0, 0, 1, 1);
}

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}

/// <summary>
/// Text with rich-text tags: &lt;size=N&gt;, &lt;color=#RRGGBB&gt; or names, &lt;b&gt;, &lt;i&gt;, &lt;u&gt; and
/// &lt;link="id"&gt;. Sizes are reference pixels. Wraps at its rectangle's width.
/// </summary>
public partial class Text : Graphic
{
    public string text = "";
    public float fontSize = 36f;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool richText = true;
    public float lineSpacing = 1.25f;
    public bool wrap = true;
}

/// <summary>
/// A rich-text label: lays out and draws exactly as <see cref="Text"/> (always with rich text), but is a type
/// of its own so that a screen can tell its long marked-up body from its plain labels (the first label of
/// this type below an object is "the description", the first other text "the title").
/// </summary>
public sealed class RichTextLabel : Text
{
    public RichTextLabel()
    {
        richText = true;
    }
}

/// <summary>Colours a control takes in its states.</summary>
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color disabledColor;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };
}

/// <summary>Base of interactive controls: interactable flag and state colours applied to the target graphic.</summary>
public abstract partial class Selectable : Component
{
    public bool interactable = true;
    /// <summary>The graphic tinted by the state colours; defaults to a graphic on the same object.</summary>
    public Graphic? targetGraphic;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
}

/// <summary>A push button: a press and release on it invokes <see cref="onClick"/>.</summary>
public sealed partial class Button : Selectable
{
    public UiEvent onClick = new();
}

/// <summary>An on/off switch; a click flips it and invokes <see cref="onValueChanged"/>.</summary>
public sealed partial class Toggle : Selectable
{
    /// <summary>Shown when on (a check mark or a knob).</summary>
    public Graphic? graphic;
    public UiEvent<bool> onValueChanged = new();
    internal bool mIsOn;
}

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>A value between a minimum and a maximum, shown by a fill and a handle that can be dragged.</summary>
public sealed partial class Slider : Selectable
{
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public SliderDirection direction = SliderDirection.LeftToRight;
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public UiEvent<float> onValueChanged = new();
    internal float mValue;
}

/// <summary>A scrollbar: value 0..1 and a handle of a given size; drag, wheel and clicks move it.</summary>
public sealed partial class Scrollbar : Selectable
{
    public RectTransform? handleRect;
    public SliderDirection direction = SliderDirection.BottomToTop;
    /// <summary>Handle size as a fraction of the track, 0..1.</summary>
    public float size = 0.2f;
    public UiEvent<float> onValueChanged = new();
    internal float mValue;
}

/// <summary>A scroll view: content larger than its viewport, moved by drag and wheel, tied to scrollbars.</summary>
public sealed partial class ScrollRect : Component
{
    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal;
    public bool vertical = true;
    public Scrollbar? verticalScrollbar;
    public Scrollbar? horizontalScrollbar;
    /// <summary>Reference pixels moved per wheel notch.</summary>
    public float scrollSensitivity = 60f;
}
