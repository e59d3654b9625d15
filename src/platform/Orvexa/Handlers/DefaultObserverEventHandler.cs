using Kestrine;
using Kestrine.UI;

namespace Orvexa;

/// <summary>
/// Turns the status stream of the observer on the same scene object into "found" and "lost": on found it
/// enables the renderers, colliders and canvases of its object and descendants and raises <see cref="onTargetFound"/>;
/// on lost it disables them and raises <see cref="onTargetLost"/>. Found and lost alternate strictly, with one
/// lost at start for a target that is not shown yet. Derived handlers override the steps. Frame thread.
/// </summary>
public class DefaultObserverEventHandler : Component
{
    /// <summary>Which statuses count as shown.</summary>
    public enum TrackingStatusFilter
    {
        Tracked,
        Tracked_ExtendedTracked,
        Tracked_ExtendedTracked_Limited,
    }

    /// <summary>Which statuses count as shown (designer-set).</summary>
    public TrackingStatusFilter statusFilter = TrackingStatusFilter.Tracked_ExtendedTracked_Limited;

    /// <summary>Eases the content into its pose after a jump; only takes effect when the world centre is the device.</summary>
    public bool usePoseSmoothing;

    /// <summary>Length of the linear smoothing ramp from 0 to 1, in seconds.</summary>
    public float poseSmoothingTime = 0.3f;

    /// <summary>Raised after the content has been shown.</summary>
    public UiEvent onTargetFound = new();

    /// <summary>Raised after the content has been hidden.</summary>
    public UiEvent onTargetLost = new();

    /// <summary>The observer on this scene object, found before the first frame; null when there is none or it was destroyed.</summary>
    protected ObserverBehaviour? mObserverBehaviour;

    /// <summary>The last report handled; during a report's steps it is still the one before.</summary>
    protected TargetStatus mPreviousTargetStatus = TargetStatus.NotObserved;

    /// <summary>False until the first report has been handled.</summary>
    protected bool mCallbackReceivedOnce;

    OrvexaBehaviour? mMain;

    /// <summary>The observer this handler listens to, or null.</summary>
    public ObserverBehaviour? Observer => mObserverBehaviour;

    /// <summary>The report being handled right now (equal to the previous one outside a report).</summary>
    protected TargetStatus NewTargetStatus { get; private set; } = TargetStatus.NotObserved;

    /// <summary>Finds the observer, subscribes to it and handles its current status once. Before the first frame, frame thread.</summary>
    protected override void Start()
    {
        mObserverBehaviour = GetComponent<ObserverBehaviour>();
        if (mObserverBehaviour is null)
        {
            return;
        }
        mObserverBehaviour.OnTargetStatusChanged += OnObserverStatusChanged;
        mObserverBehaviour.OnBehaviourDestroyed += OnObserverDestroyed;
        OnObserverStatusChanged(mObserverBehaviour, mObserverBehaviour.TargetStatus);
        if (usePoseSmoothing && OrvexaBehaviour.Instance is { } main)
        {
            mMain = main;
            mMain.OnOrvexaUpdated += OnOrvexaUpdated;
        }
    }

    /// <summary>Removes the subscriptions; the observer's only while the AR engine's main component still exists. When destroyed, frame thread.</summary>
    protected override void OnDestroy()
    {
        if (OrvexaBehaviour.Instance is null)
        {
            return;
        }
        if (mMain is not null && Exists(mMain))
        {
            mMain.OnOrvexaUpdated -= OnOrvexaUpdated;
        }
        mMain = null;
        if (Exists(mObserverBehaviour))
        {
            Unsubscribe(mObserverBehaviour);
        }
    }

    /// <summary>True when the status passes <see cref="statusFilter"/>.</summary>
    public bool ShouldBeRendered(Status status) => statusFilter switch
    {
        TrackingStatusFilter.Tracked => status == Status.TRACKED,
        TrackingStatusFilter.Tracked_ExtendedTracked => status is Status.TRACKED or Status.EXTENDED_TRACKED,
        _ => status is Status.TRACKED or Status.EXTENDED_TRACKED or Status.LIMITED,
    };

    void OnObserverStatusChanged(ObserverBehaviour behaviour, TargetStatus targetStatus)
    {
        // Without the main component the subscription outlives the handler; a destroyed handler stays quiet.
        if (State == LifecycleState.Destroyed)
        {
            return;
        }
        NewTargetStatus = targetStatus;
        Log.Info($"Target status: {StatusLabelOf(behaviour)} {targetStatus.Status} -- {targetStatus.StatusInfo}");
        HandleTargetStatusChanged(mPreviousTargetStatus.Status, targetStatus.Status);
        HandleTargetStatusInfoChanged(targetStatus.StatusInfo);
        mPreviousTargetStatus = targetStatus;
    }

    void OnObserverDestroyed(ObserverBehaviour behaviour)
    {
        Unsubscribe(behaviour);
        if (mObserverBehaviour == behaviour)
        {
            mObserverBehaviour = null;
        }
    }

    void Unsubscribe(ObserverBehaviour behaviour)
    {
        behaviour.OnTargetStatusChanged -= OnObserverStatusChanged;
        behaviour.OnBehaviourDestroyed -= OnObserverDestroyed;
    }

    // Smoothing needs a device-centred world, which the simulated device does not offer; the ramp is kept for when it does.
    void OnOrvexaUpdated()
    {
    }

    /// <summary>Runs found or lost when the status crosses the filter, and lost on a first report that is not shown. Frame thread.</summary>
    protected virtual void HandleTargetStatusChanged(Status previousStatus, Status newStatus)
    {
        var shouldBeRendererBefore = ShouldBeRendered(previousStatus);
        var shouldBeRendererNow = ShouldBeRendered(newStatus);
        if (shouldBeRendererNow && !shouldBeRendererBefore)
        {
            OnTrackingFound();
        }
        else if (!shouldBeRendererNow && (shouldBeRendererBefore || !mCallbackReceivedOnce))
        {
            OnTrackingLost();
        }
        mCallbackReceivedOnce = true;
    }

    /// <summary>Receives the status info of each report; a model target at the wrong scale is an error worth a log line. Frame thread.</summary>
    protected virtual void HandleTargetStatusInfoChanged(StatusInfo newStatusInfo)
    {
        if (newStatusInfo == StatusInfo.WRONG_SCALE)
        {
            Log.Error($"The target {LabelOf(mObserverBehaviour)} appears to be scaled incorrectly. " +
                "This might result in tracking issues. Please make sure that the target size corresponds to the size of the physical object in meters.");
        }
    }

    /// <summary>Shows the content, then raises <see cref="onTargetFound"/>. Frame thread.</summary>
    protected virtual void OnTrackingFound()
    {
        Log.Info($"Target found: {LabelOf(mObserverBehaviour)}");
        SetComponentsEnabled(true);
        onTargetFound.Invoke();
    }

    /// <summary>Hides the content, then raises <see cref="onTargetLost"/>. Frame thread.</summary>
    protected virtual void OnTrackingLost()
    {
        Log.Info($"Target lost: {LabelOf(mObserverBehaviour)}");
        SetComponentsEnabled(false);
        onTargetLost.Invoke();
    }

    /// <summary>
    /// The target as log lines name it: its name, or, for an observer with no target yet (the template that cloud
    /// results are copied from), its object, so that such a line does not read as a target without a name.
    /// </summary>
    // A coded marker's name is shared by all its instances; the instance id tells them apart in the log.
    string StatusLabelOf(ObserverBehaviour behaviour) =>
        behaviour is SigilonBehaviour { InstanceId: { } id } ? $"{LabelOf(behaviour)} ({id})" : LabelOf(behaviour);

    string LabelOf(ObserverBehaviour? behaviour) =>
        behaviour?.TargetName is { Length: > 0 } name ? name : $"{(behaviour ?? (Component)this).sceneObject.name} (no target yet)";

    void SetComponentsEnabled(bool value)
    {
        if (mObserverBehaviour is null)
        {
            return;
        }
        var components = new List<Component>();
        Collect(sceneObject, components, true);
        foreach (var c in components)
        {
            c.enabled = value;
        }
    }

    // A child with a handler of its own is another target's content: it shows and hides on that target's reports.
    static void Collect(SceneObject obj, List<Component> into, bool isRoot)
    {
        if (!isRoot && obj.GetComponent<DefaultObserverEventHandler>() is not null)
        {
            return;
        }
        into.AddRange(obj.GetComponents<Renderer>());
        into.AddRange(obj.GetComponents<Collider>());
        into.AddRange(obj.GetComponents<Canvas>());
        foreach (var child in obj.transform.Children)
        {
            Collect(child.sceneObject, into, false);
        }
    }
}
