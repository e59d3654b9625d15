using Kestrine;
using Kestrine.UI;
using Orvexa;
using Orvexa.Cloud;

namespace Quenlith.Targets;

/// <summary>
/// Turns a cloud search result into a tracked target (made from the scene's template image target) and drives the
/// two cloud status icons: activity while a request is under way, idle bright while recognition runs. Frame thread.
/// </summary>
public class CloudRecoEventHandler : Component
{
    /// <summary>The template from which a recognised target's observer is made (designer-set, required).</summary>
    public ImageTargetBehaviour? ImageTargetBehaviour;

    /// <summary>Shown while a request is under way (designer-set, may be empty).</summary>
    public Image? CloudActivityIcon;

    /// <summary>Bright while recognition runs, dimmed otherwise (designer-set, may be empty).</summary>
    public Image? CloudIdleIcon;

    /// <summary>Raised after a result has become a target.</summary>
    public UiEvent<CloudRecoSearchResult> OnTargetCreated = new();

    static readonly Color IDLE_ON = new(1, 1, 1, 1);
    static readonly Color IDLE_OFF = new(0.5f, 0.5f, 0.5f, 1);

    CloudRecoBehaviour? mCloudRecoBehaviour;

    /// <summary>Registers with the cloud recognition component on this object and hides the activity icon. Frame thread, before the first frame.</summary>
    protected override void Start()
    {
        mCloudRecoBehaviour = GetComponent<CloudRecoBehaviour>();
        if (mCloudRecoBehaviour is not null)
        {
            mCloudRecoBehaviour.RegisterOnInitializedEventHandler(OnInitialized);
            mCloudRecoBehaviour.RegisterOnNewSearchResultEventHandler(OnNewSearchResult);
            mCloudRecoBehaviour.RegisterOnStateChangedEventHandler(OnStateChanged);
        }
        if (Exists(CloudActivityIcon))
        {
            CloudActivityIcon.enabled = false;
        }
    }

    /// <summary>Shows the icons' state. Frame thread, every frame.</summary>
    protected override void Update()
    {
        if (mCloudRecoBehaviour is not null && mCloudRecoBehaviour.Initialized)
        {
            SetCloudActivityIconVisible(mCloudRecoBehaviour.RequestInProgress);
        }
        if (Exists(CloudIdleIcon))
        {
            CloudIdleIcon.color = mCloudRecoBehaviour is not null && mCloudRecoBehaviour.CloudRecoStarted ? IDLE_ON : IDLE_OFF;
        }
    }

    /// <summary>Removes its registrations while the component still exists. Frame thread.</summary>
    protected override void OnDestroy()
    {
        if (mCloudRecoBehaviour is not null && mCloudRecoBehaviour.State != LifecycleState.Destroyed)
        {
            mCloudRecoBehaviour.UnregisterOnInitializedEventHandler(OnInitialized);
            mCloudRecoBehaviour.UnregisterOnNewSearchResultEventHandler(OnNewSearchResult);
            mCloudRecoBehaviour.UnregisterOnStateChangedEventHandler(OnStateChanged);
        }
    }

    /// <summary>The service answered; nothing to do. Frame thread.</summary>
    public void OnInitialized(CloudRecoBehaviour cloudRecoBehaviour)
    {
    }

    /// <summary>Logs the scanning state. Frame thread.</summary>
    public void OnStateChanged(bool scanning) => Log.Info("<color=blue>OnStateChanged(): </color>" + (scanning ? "True" : "False"));

    /// <summary>Stops searching, makes the result's target from the template and raises <see cref="OnTargetCreated"/>. Frame thread.</summary>
    public void OnNewSearchResult(CloudRecoSearchResult cloudRecoSearchResult)
    {
        var result = cloudRecoSearchResult;
        // The result's texts come from whoever filled the database: logged escaped, so they cannot restyle the log.
        Log.Info("<color=blue>OnNewSearchResult(): </color>" + RichText.Escape(result.TargetName));
        if (!string.IsNullOrEmpty(result.MetaData))
        {
            Log.Info("MetaData: " + RichText.Escape(result.MetaData));
            Log.Info("TargetName: " + RichText.Escape(result.TargetName));
            Log.Info("TrackingRating: " + result.TrackingRating.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Log.Info("UniqueTargetId: " + RichText.Escape(result.UniqueTargetId));
        }
        else
        {
            Log.Info("Target metadata not available.");
        }
        if (mCloudRecoBehaviour is null)
        {
            return;
        }
        mCloudRecoBehaviour.enabled = false;
        mCloudRecoBehaviour.ClearObservers();
        if (!Exists(ImageTargetBehaviour))
        {
            Log.Error("CloudRecoEventHandler: no template image target; no target made from the result.");
            return;
        }
        mCloudRecoBehaviour.EnableObservers(result, ImageTargetBehaviour.sceneObject);
        OnTargetCreated?.Invoke(result);
    }

    void SetCloudActivityIconVisible(bool visible)
    {
        if (Exists(CloudActivityIcon))
        {
            CloudActivityIcon.enabled = visible;
        }
    }
}
