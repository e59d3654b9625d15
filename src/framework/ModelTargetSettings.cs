using Kestrine;
using Orvexa;

namespace Quenlith.Framework;

/// <summary>Model-target scenes' additions: the static-mode switch with the dataset observers held off around it, and a reset of all model targets. Frame thread.</summary>
public class ModelTargetSettings : Component
{
    const string STATIC_FAILED_PREFIX = "Unable to set the Device Tracker Static to ";

    /// <summary>The scene's device tracker settings (designer-set; required by <see cref="ToggleStaticDT"/>).</summary>
    public DeviceObserverSettings? DeviceObserverSettings;

    readonly List<ScalableDataSetObserverBehaviour> mObservers = new();

    /// <summary>
    /// Switches static mode with the enabled dataset observers on active objects disabled around the switch;
    /// they are enabled again whatever the answer, and those that were disabled are left alone. Frame thread.
    /// </summary>
    public void ToggleStaticDT(bool enable)
    {
        var observers = Engine.RequireCurrent().FindAll(mObservers);
        var held = observers.ToArray();
        foreach (var observer in held)
        {
            observer.enabled = false;
        }
        try
        {
            if (!DeviceObserverSettings!.ToggleStaticDeviceTracker(enable))
            {
                VLog.Log("red", STATIC_FAILED_PREFIX + enable);
            }
        }
        finally
        {
            foreach (var observer in held)
            {
                observer.enabled = true;
            }
        }
    }

    /// <summary>Resets every enabled model target of the AR world, in the world's order. Frame thread.</summary>
    public void ResetModelTargets()
    {
        var main = OrvexaBehaviour.Instance;
        var targets = main is not null ? main.World.ModelTargetObservers : OrvexaWorld.Current.ModelTargetObservers;
        foreach (var target in targets)
        {
            if (target.enabled)
            {
                target.Reset();
            }
        }
    }
}
