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
    protected internal override void Awake()
    {
        try
        {
            var main = OrvexaBehaviour.Instance ?? throw new InvalidOperationException("There is no AR main component to set the focus mode on.");
            if (!main.CameraDevice.SetFocusMode(Focus))
            {
                Log.Warning(string.Format(FAILED_FORMAT, Focus));
            }
        }
        catch (Exception e)
        {
            Console.WriteLine(e.ToString());
        }
    }
}
