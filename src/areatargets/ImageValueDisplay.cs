using Kestrine;
using Kestrine.UI;

namespace Quenlith.AreaTargets;

/// <summary>
/// A fill bar that hovers around <see cref="BaseValue"/> with random jitter; a three-step slider sets the base
/// level (0.45, 0.75, 0.95). Frame thread.
/// </summary>
public class ImageValueDisplay : Component
{
    /// <summary>The bar, an image with a fill amount (designer-set).</summary>
    public Image? ValueImage;
    /// <summary>The fill level the bar hovers around.</summary>
    public float BaseValue = 0.5f;
    /// <summary>Half-width of the jitter.</summary>
    public float Range = 0.05f;

    /// <summary>Draws the bar by its fill amount (scene data gives the image, not its mode). When created, frame thread.</summary>
    protected override void Awake()
    {
        if (ValueImage is not null)
        {
            ValueImage.type = ImageType.Filled;
        }
    }

    /// <summary>Every frame: the bar at the base level plus jitter, passed on as it is. Frame thread.</summary>
    protected override void Update()
    {
        if (ValueImage is not null)
        {
            ValueImage.fillAmount = BaseValue + SharedRandom.Range(-Range, Range);
        }
    }

    /// <summary>The slider's value-changed handler: its nearest step (halves to the even one) picks the base level. Frame thread.</summary>
    public void OnValueChanged(float sliderValue) => BaseValue = BaseLevelFor(sliderValue);

    /// <summary>The base level for a slider value: step 2 gives 0.95, step 1 gives 0.75, any other 0.45.</summary>
    public static float BaseLevelFor(float sliderValue) => Math.Round(sliderValue, MidpointRounding.ToEven) switch
    {
        2 => 0.95f,
        1 => 0.75f,
        _ => 0.45f,
    };
}
