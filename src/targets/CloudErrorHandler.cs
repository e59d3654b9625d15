using Kestrine;
using Orvexa;
using Orvexa.Cloud;
using Quenlith.Framework;

namespace Quenlith.Targets;

/// <summary>
/// Shows the cloud recognition service's init and update errors in a message box; after a lost network, closing
/// the box leaves the experience for the scene that leads back into it. Frame thread.
/// </summary>
public class CloudErrorHandler : Component
{
    bool mIsRestartNeeded;
    string mErrorTitle = "";
    string mErrorMessage = "";
    CloudRecoBehaviour? mCloudRecoBehaviour;

    /// <summary>Closing the box leaves the experience.</summary>
    public bool IsRestartNeeded => mIsRestartNeeded;

    /// <summary>Registers with the scene's first cloud recognition component. Frame thread, before the first frame.</summary>
    protected override void Start()
    {
        mCloudRecoBehaviour = SceneObject.FindFirstObjectByType<CloudRecoBehaviour>();
        if (mCloudRecoBehaviour is not null)
        {
            mCloudRecoBehaviour.RegisterOnInitErrorEventHandler(OnInitError);
            mCloudRecoBehaviour.RegisterOnUpdateErrorEventHandler(OnUpdateError);
        }
    }

    /// <summary>Unregisters while the component still exists. Frame thread.</summary>
    protected override void OnDestroy()
    {
        if (mCloudRecoBehaviour is not null && mCloudRecoBehaviour.State != LifecycleState.Destroyed)
        {
            mCloudRecoBehaviour.UnregisterOnInitErrorEventHandler(OnInitError);
            mCloudRecoBehaviour.UnregisterOnUpdateErrorEventHandler(OnUpdateError);
        }
    }

    /// <summary>The box for an init error. Frame thread.</summary>
    public void OnInitError(CloudRecoInitError initError)
    {
        switch (initError)
        {
            case CloudRecoInitError.NO_NETWORK_CONNECTION:
                mErrorTitle = "Network Unavailable";
                mErrorMessage = "Please check your Internet connection and try again.";
                mIsRestartNeeded = true;
                break;
            case CloudRecoInitError.SERVICE_NOT_AVAILABLE:
                mErrorTitle = "Service Unavailable";
                mErrorMessage = "Failed to initialize app because the service is not available.";
                break;
        }
        Show("OnInitError() - Initialization Error: ", initError.ToString());
    }

    /// <summary>The box for an update error. Frame thread.</summary>
    public void OnUpdateError(CloudRecoQueryError updateError)
    {
        switch (updateError)
        {
            case CloudRecoQueryError.AUTHORIZATION_FAILED:
                mErrorTitle = "Authorization Error";
                mErrorMessage = "The cloud recognition service access keys are incorrect or have expired.";
                break;
            case CloudRecoQueryError.PROJECT_SUSPENDED:
                mErrorTitle = "Authorization Error";
                mErrorMessage = "The cloud recognition service has been suspended.";
                break;
            case CloudRecoQueryError.NO_NETWORK_CONNECTION:
                mErrorTitle = "Network Unavailable";
                mErrorMessage = "Please check your Internet connection and try again.";
                mIsRestartNeeded = true;
                break;
            case CloudRecoQueryError.SERVICE_NOT_AVAILABLE:
                mErrorTitle = "Service Unavailable";
                mErrorMessage = "The service is unavailable, please try again later.";
                break;
            case CloudRecoQueryError.BAD_FRAME_QUALITY:
                mErrorTitle = "Bad Frame Quality";
                mErrorMessage = "Low-frame quality has been continuously observed.\n\nError Event Received on Frame: " + Time.frameCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
                break;
            case CloudRecoQueryError.UPDATE_SDK:
                mErrorTitle = "Unsupported Version";
                mErrorMessage = "The application is using an unsupported version of Orvexa.";
                break;
            case CloudRecoQueryError.TIMESTAMP_OUT_OF_RANGE:
                mErrorTitle = "Clock Sync Error";
                mErrorMessage = "Please update the date and time and try again.";
                break;
            case CloudRecoQueryError.REQUEST_TIMEOUT:
                mErrorTitle = "Request Timeout";
                mErrorMessage = "The network request has timed out, please check your Internet connection and try again.";
                break;
        }
        Show("OnUpdateError() - Update Error: ", updateError.ToString());
    }

    void Show(string logPrefix, string valueName)
    {
        var n = valueName.Replace('_', ' ');
        mErrorMessage = "<color=red>" + n + "</color>\n\n" + mErrorMessage;
        Log.Error(logPrefix + valueName + "\n\n" + mErrorMessage.Replace("<color=red>", "", StringComparison.Ordinal).Replace("</color>", "", StringComparison.Ordinal));
        MessageBox.DisplayMessageBox(mErrorTitle, mErrorMessage, true, CloseDialog);
    }

    /// <summary>The box's dismiss action. Frame thread.</summary>
    public void CloseDialog()
    {
        if (mIsRestartNeeded)
        {
            RestartApplication();
        }
    }

    /// <summary>
    /// Leaves the experience for the scene that leads back into it: its about scene ("2-About-" and the name after
    /// "3-") when the scene list has one, which starts the experience again whatever the list's order; otherwise
    /// the scene two places earlier, not below 0. Frame thread.
    /// </summary>
    public void RestartApplication()
    {
        var active = SceneManager.GetActiveScene();
        if (active.name.StartsWith("3-", StringComparison.Ordinal) && SceneManager.HasScene("2-About-" + active.name[2..]))
        {
            SceneManager.LoadScene("2-About-" + active.name[2..]);
            return;
        }
        SceneManager.LoadScene(Math.Max(0, active.buildIndex - 2));
    }
}
