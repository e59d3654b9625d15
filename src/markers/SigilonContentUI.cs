using System.Numerics;
using Kestrine;
using Kestrine.UI;
using Orvexa;

namespace Quenlith.Markers;

/// <summary>
/// The in-world card on each marker instance: the marker's id, type, description and picture, fading out as the
/// viewer moves away (fully shown up to the near distance, gone from the far one). Frame thread.
/// </summary>
public class SigilonContentUI : Component
{
    public const float DEVICE_NEAR = 0.9f;
    public const float DEVICE_FAR = 1.0f;
    public const float EDITOR_NEAR = 0.5f;
    public const float EDITOR_FAR = 0.6f;
    /// <summary>The content canvas shows the picture in its third image (the first two are its card and frame).</summary>
    public const int PICTURE_IMAGE_INDEX = 2;

    CanvasGroup? mCanvasGroup;
    Vector2 mFadeRange = new(DEVICE_NEAR, DEVICE_FAR);
    Transform? mCentralAnchorPointTransform;
    OrvexaBehaviour? mMain;

    /// <summary>The fade range in use (near, far), metres.</summary>
    public Vector2 FadeRange => mFadeRange;

    /// <summary>When created: the canvas group, the fade range of this kind of run, and the engine's start. Frame thread.</summary>
    protected override void Awake()
    {
        mCanvasGroup = GetComponentInChildren<CanvasGroup>();
        mMain = OrvexaBehaviour.Instance;
        var editor = mMain?.Configuration.PlayModeEditor ?? false;
        mFadeRange = editor ? new Vector2(EDITOR_NEAR, EDITOR_FAR) : new Vector2(DEVICE_NEAR, DEVICE_FAR);
        if (mMain is not null)
        {
            mMain.OnOrvexaStarted += OnOrvexaStarted;
            if (mMain.IsRunning)
            {
                OnOrvexaStarted();
            }
        }
    }

    /// <summary>When destroyed: leaves the engine's start. Frame thread.</summary>
    protected override void OnDestroy()
    {
        if (mMain is not null && Exists(mMain))
        {
            mMain.OnOrvexaStarted -= OnOrvexaStarted;
        }
    }

    void OnOrvexaStarted() => mCentralAnchorPointTransform = mMain?.transform;

    /// <summary>Every frame: the fade. Frame thread.</summary>
    protected override void Update() => UpdateCanvasFadeAmount();

    void UpdateCanvasFadeAmount()
    {
        if (mCentralAnchorPointTransform is null || mCanvasGroup is null)
        {
            return;
        }
        var d = Vector3.Distance(mCentralAnchorPointTransform.position, transform.position);
        var (near, far) = (mFadeRange.X, mFadeRange.Y);
        var t = near == far ? 0f : Math.Clamp((d - near) / (far - near), 0f, 1f);
        mCanvasGroup.alpha = 1f - t;
    }

    /// <summary>Bound to a marker instance's found event: fills the card with the marker's id, type, description and picture. Frame thread.</summary>
    public void SetSigilonInfoCanvas(SigilonBehaviour sigilonBehaviour)
    {
        var description = SigilonHandler.GetNumericSigilonDescription(sigilonBehaviour);
        var texture = SigilonHandler.RetrieveStoredTextureForSigilonTarget(sigilonBehaviour);
        var id = SigilonUtilities.GetSigilonId(sigilonBehaviour);
        var type = SigilonUtilities.GetSigilonDataType(sigilonBehaviour);
        var text = sigilonBehaviour.GetComponentInChildren<Text>();
        var images = sigilonBehaviour.GetComponentsInChildren<Image>();
        var image = images.Count > PICTURE_IMAGE_INDEX ? images[PICTURE_IMAGE_INDEX] : null;
        if (text is not null)
        {
            // The card puts the type after the id and the description under the type heading (the screen panel the other way round).
            text.text = PanelShowHide.HEADING_ID + RichText.Escape(id) + " - " + type + PanelShowHide.HEADING_TYPE + description;
        }
        if (image is not null)
        {
            image.sprite = texture is { width: > 0, height: > 0 } ? texture : null;
        }
    }
}
