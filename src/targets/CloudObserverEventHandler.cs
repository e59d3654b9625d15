using System.Collections;
using Kestrine;
using Orvexa;
using Orvexa.Cloud;

namespace Quenlith.Targets;

/// <summary>
/// The cloud-recognised target's handler: pauses recognition while the target is tracked, shows its information,
/// and, once the target has dropped to extended tracking for 3 s, resets: hides it, resumes recognition and
/// clears the observers made from results. Frame thread.
/// </summary>
public class CloudObserverEventHandler : DefaultObserverEventHandler
{
    public const float RESET_SECONDS = 3f;

    CloudRecoBehaviour? mCloudRecoBehaviour;
    CloudContentManager? mCloudContentManager;
    FrameTask? mResetCloudRecoCoroutine;
    ObserverBehaviour? mSubscribed;

    /// <summary>Finds the scene's cloud recognition and content manager, then the base step, and listens to the observer a second time. Frame thread, before the first frame.</summary>
    protected override void Start()
    {
        // Found first: the base step reports a target that is tracked already at once. Targets are made from
        // results while recognition is switched off (the result's handler pauses it), so disabled ones count too.
        mCloudRecoBehaviour = SceneObject.FindFirstObjectByType<CloudRecoBehaviour>(true);
        mCloudContentManager = SceneObject.FindFirstObjectByType<CloudContentManager>(true);
        base.Start();
        if (mObserverBehaviour is not null)
        {
            mSubscribed = mObserverBehaviour;
            mSubscribed.OnTargetStatusChanged += OnTargetStatusChanged;
        }
    }

    /// <summary>The base step, and its own subscription removed. Frame thread.</summary>
    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (mSubscribed is not null)
        {
            mSubscribed.OnTargetStatusChanged -= OnTargetStatusChanged;
        }
    }

    /// <summary>Found: content shown, recognition paused, information shown. Frame thread.</summary>
    protected override void OnTrackingFound()
    {
        Log.Info("<color=blue>OnTrackingFound()</color>");
        base.OnTrackingFound();
        if (Exists(mCloudRecoBehaviour))
        {
            mCloudRecoBehaviour.enabled = false;
        }
        if (Exists(mCloudContentManager))
        {
            mCloudContentManager.ShowTargetInfo(true);
        }
    }

    /// <summary>Lost: content hidden, recognition resumed, information hidden. Frame thread.</summary>
    protected override void OnTrackingLost()
    {
        Log.Info("<color=blue>OnTrackingLost()</color>");
        base.OnTrackingLost();
        if (Exists(mCloudRecoBehaviour))
        {
            mCloudRecoBehaviour.enabled = true;
        }
        if (Exists(mCloudContentManager))
        {
            mCloudContentManager.ShowTargetInfo(false);
        }
    }

    /// <summary>Passes a result that became a target to the content manager (bound by the scene data). Frame thread.</summary>
    public void TargetCreated(CloudRecoSearchResult targetSearchResult)
    {
        if (Exists(mCloudContentManager))
        {
            mCloudContentManager.HandleTargetFinderResult(targetSearchResult);
        }
    }

    void OnTargetStatusChanged(ObserverBehaviour behaviour, TargetStatus targetStatus)
    {
        if (targetStatus.Status == Status.TRACKED)
        {
            if (mResetCloudRecoCoroutine is not null)
            {
                StopTask(mResetCloudRecoCoroutine);
                mResetCloudRecoCoroutine = null;
            }
        }
        else if (targetStatus.Status == Status.EXTENDED_TRACKED && mResetCloudRecoCoroutine is null)
        {
            mResetCloudRecoCoroutine = StartTask(ResetCloudReco());
        }
    }

    IEnumerator ResetCloudReco()
    {
        yield return new WaitForSeconds(RESET_SECONDS);
        OnReset();
    }

    void OnReset()
    {
        Log.Info("<color=blue>OnReset()</color>");
        OnTrackingLost();
        if (Exists(mCloudRecoBehaviour))
        {
            mCloudRecoBehaviour.ClearObservers();
        }
    }
}
