using Kestrine;
using Kestrine.UI;

namespace Quenlith.Content;

/// <summary>Turns the object about its vertical axis by the "Rotate_Slider" slider's value in degrees.</summary>
public class RotationController : Component
{
    public Slider? RotateSlider;

    [SerializeField]
    float currentRotation;

    /// <summary>Before the first frame: takes the slider of the active object named "Rotate_Slider".</summary>
    protected override void Start()
    {
        RotateSlider = SceneObject.Find("Rotate_Slider")?.GetComponent<Slider>();
    }

    /// <summary>Every frame: the turn follows the slider, the other two angles forced to 0.</summary>
    protected override void Update()
    {
        if (RotateSlider is null)
        {
            return;
        }
        transform.localRotation = MathK.Euler(0, RotateSlider.value, 0);
    }

    /// <summary>GUI pass: an immediate-mode slider placed off screen to the left; its value sets the turn until the next frame.</summary>
    protected override void OnGUI()
    {
        currentRotation = Gui.HorizontalSlider(new Rect(-280, 165, 228, 57), currentRotation, 0f, 360f);
        transform.localRotation = MathK.Euler(0, currentRotation, 0);
    }
}
