using Kestrine;
using Orvexa;

namespace Quenlith.Framework;

/// <summary>Asks the AR camera for a camera mode when the scene creates this component.</summary>
public class CameraModeOverride : Component
{
    const string FAILED_FORMAT = "Failed to set Camera Mode to {0}!";

    /// <summary>The mode to ask for (designer-set).</summary>
    public CameraMode CameraMode = CameraMode.MODE_OPTIMIZE_QUALITY;

    /// <summary>Sets the mode once; a refusal is a warning, any error goes to the standard output. Runs when created, frame thread.</summary>
    protected internal override void Awake()
    {
        try
        {
            var main = OrvexaBehaviour.Instance ?? throw new InvalidOperationException("There is no AR main component to set the camera mode on.");
            if (!main.CameraDevice.SetCameraMode(CameraMode))
            {
                Log.Warning(string.Format(FAILED_FORMAT, CameraMode));
            }
        }
        catch (Exception e)
        {
            Console.WriteLine(e.ToString());
        }
    }
}
