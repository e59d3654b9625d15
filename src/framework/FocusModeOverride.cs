using Kestrine;
using Orvexa;

namespace Quenlith.Framework;

/// <summary>Asks the AR camera for a focus mode when the scene creates this component.</summary>
public class FocusModeOverride : Component
{
    const string FAILED_FORMAT = "Failed to set Focus Mode to {0}!";

    /// <summary>The mode to ask for (designer-set).</summary>
    public FocusMode Focus = FocusMode.FOCUS_MODE_MACRO;

    /// <summary>Sets the mode once; a refusal is a warning, any error goes to the standard output. Runs when created, frame thread.</summary>
    protected override void Awake() => CameraModeOverride.Apply(camera => camera.SetFocusMode(Focus), FAILED_FORMAT, Focus);
}
