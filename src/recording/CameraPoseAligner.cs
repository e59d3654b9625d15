using Kestrine;
using Orvexa;

namespace Quenlith.Recording;

/// <summary>
/// Keeps its scene object turned the way the AR camera looks while the AR engine runs: it keeps its position and
/// takes the camera's orientation. The camera is learnt from the engine-started event, or at once when the engine
/// already runs by the time this component starts. Frame thread.
/// </summary>
public class CameraPoseAligner : Component
{
    Transform? mARCamera;
    OrvexaBehaviour? mMain;

    /// <summary>Hears the engine start; a start that already happened is taken at once. Runs before the first frame, frame thread.</summary>
    protected override void Start()
    {
        mMain = OrvexaBehaviour.Instance;
        if (mMain is null)
        {
            return;
        }
        mMain.OnOrvexaStarted += OnOrvexaStarted;
        if (mMain.IsRunning)
        {
            OnOrvexaStarted();
        }
    }

    /// <summary>Stops hearing the engine while its main component is still there. Runs when destroyed, frame thread.</summary>
    protected override void OnDestroy()
    {
        if (mMain is not null && Exists(mMain))
        {
            mMain.OnOrvexaStarted -= OnOrvexaStarted;
        }
        mMain = null;
    }

    void OnOrvexaStarted()
    {
        if (mMain is not null && Exists(mMain))
        {
            mARCamera = mMain.transform;
        }
    }

    /// <summary>After every Update, while the AR engine runs: takes the camera's orientation. Frame thread.</summary>
    protected override void LateUpdate()
    {
        if (mARCamera is null || !Exists(mARCamera) || mMain is null || !Exists(mMain) || !mMain.IsRunning)
        {
            return;
        }
        transform.LookAt(transform.position + mARCamera.forward, mARCamera.up);
    }
}
