using Kestrine;
using Kestrine.UI;

namespace Quenlith.Recording;

/// <summary>
/// Guards a button that cannot be undone (deleting every recording): the first tap only asks, turning the button's
/// label into <see cref="ConfirmText"/>; a second tap within <see cref="Seconds"/> raises <see cref="onConfirmed"/>.
/// Left alone, the label comes back. Bound to the button's click by the scene data. Frame thread.
/// </summary>
public class ConfirmTap : Component
{
    /// <summary>The button's label (designer-set).</summary>
    public Text? Label;

    /// <summary>What the label asks while waiting for the second tap (designer-set).</summary>
    public string ConfirmText = "Tap again";

    /// <summary>How long the question stays (designer-set, game seconds).</summary>
    public float Seconds = 3f;

    /// <summary>Raised by the second tap.</summary>
    public UiEvent onConfirmed = new();

    string mText = "";
    float mAskedAt = -1;

    /// <summary>True while the button waits for the second tap.</summary>
    public bool IsAsking => mAskedAt >= 0;

    /// <summary>A tap on the button: asks, or confirms when it is already asking. Frame thread.</summary>
    public void Tap()
    {
        if (IsAsking)
        {
            Reset();
            onConfirmed.Invoke();
            return;
        }
        mAskedAt = Time.time;
        if (Exists(Label))
        {
            mText = Label!.text;
            Label.text = ConfirmText;
        }
    }

    /// <summary>Every frame: the question lapses after <see cref="Seconds"/>. Frame thread.</summary>
    protected override void Update()
    {
        if (IsAsking && Time.time - mAskedAt >= Seconds)
        {
            Reset();
        }
    }

    /// <summary>Hidden with its controls: the question goes with them. Frame thread.</summary>
    protected override void OnDisable()
    {
        if (IsAsking)
        {
            Reset();
        }
    }

    void Reset()
    {
        mAskedAt = -1;
        if (Exists(Label))
        {
            Label!.text = mText;
        }
    }
}
