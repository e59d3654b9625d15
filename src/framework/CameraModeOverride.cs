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
    protected override void Awake() => Apply(camera => camera.SetCameraMode(CameraMode), FAILED_FORMAT, CameraMode);

    /// <summary>Runs one camera setting on the AR main component's camera; shared with <see cref="FocusModeOverride"/>.</summary>
    internal static void Apply(Func<CameraDevice, bool> set, string failedFormat, Enum value)
    {
        try
        {
            var main = OrvexaBehaviour.Instance ?? throw new InvalidOperationException("There is no AR main component whose camera could be set.");
            if (!set(main.CameraDevice))
            {
                Log.Warning(string.Format(failedFormat, value));
            }
        }
        catch (Exception e)
        {
            Console.WriteLine(e.Message);
        }
    }
}
