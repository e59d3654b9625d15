using Kestrine;

namespace Orvexa.Simulation;

/// <summary>
/// The shared part of the recognizers of database targets (images, cylinders, cuboids, models): each observer of
/// the kind is matched to the room's props of its kind with its target name (the nearest one in view wins when a
/// room holds two), seen by <see cref="Visibility"/>, reported by <see cref="TargetRules"/> and, while it has a
/// pose, moved to its prop. Observers the room never shows are left alone (other parts of the AR layer may report
/// on them); one switched off is left alone until switched on again (it dropped its pose when switched off); one
/// whose database entry is missing reports NO_POSE/MISSING_DATA and is never found. Statuses are set in the order
/// the observers were created. Nothing is allocated in a steady frame. Frame thread.
/// </summary>
internal abstract class DatasetRecognizer<T> : Recognizer where T : ScalableDataSetObserverBehaviour
{
    /// <summary>One observer of the kind with the props it may be found as.</summary>
    protected sealed class Entry(T observer)
    {
        public readonly T Observer = observer;
        public readonly string Name = observer.TargetName;
        public readonly List<SimulatedProp> Props = new();
        /// <summary>The map knows it: seen since the last fresh map, and not dropped since.</summary>
        public bool Known;
        /// <summary>Found in view in the latest frame (what the image limit keeps).</summary>
        public bool InView;
        /// <summary>This frame's nearest visible prop, or null.</summary>
        public SimulatedProp? Visible;
        public float Distance;
    }

    readonly List<Entry> mEntries = new();
    int mWorldVersion = -1;
    SimulatedEnvironment? mIndexedRoom;

    protected abstract PropKind PropKind { get; }

    public override RecognizerStage Stage => RecognizerStage.DatasetTargets;

    /// <summary>The entries as their list (not an interface), so that a kind's per-frame foreach allocates no enumerator.</summary>
    protected List<Entry> Entries => mEntries;

    public override void MapReset()
    {
        foreach (var e in mEntries)
        {
            e.Known = false;
        }
    }

    public override void Stop()
    {
        foreach (var e in mEntries)
        {
            e.Known = false;
            e.InView = false;
        }
    }

    public override void Recognize(TrackingFrame frame)
    {
        Index(frame.World, frame.Environment);
        for (var i = 0; i < mEntries.Count; i++)
        {
            var e = mEntries[i];
            e.Visible = null;
            var o = e.Observer;
            if (o.State == LifecycleState.Destroyed || o.TargetStatus.Status == Status.NO_POSE && o.TargetStatus.StatusInfo != StatusInfo.RECOMMENDING_GUIDANCE)
            {
                // Dropped from outside (a model target's Reset) or gone: it must be found afresh.
                e.Known = false;
            }
            if (frame.Camera is null || frame.Environment is null || !o.isActiveAndEnabled || o.MissingData)
            {
                continue;
            }
            for (var p = 0; p < e.Props.Count; p++)
            {
                var prop = e.Props[p];
                if (Visibility.IsVisible(prop, frame.Camera, frame.Environment, out var distance) && (e.Visible is null || distance < e.Distance))
                {
                    e.Visible = prop;
                    e.Distance = distance;
                }
            }
        }
        Limit(frame);
        var condition = frame.Condition;
        for (var i = 0; i < mEntries.Count; i++)
        {
            var e = mEntries[i];
            var o = e.Observer;
            if (o.State == LifecycleState.Destroyed)
            {
                continue;
            }
            if (!o.isActiveAndEnabled)
            {
                e.Known = false;
                e.InView = false;
                continue;
            }
            if (o.MissingData)
            {
                o.SetStatus(Status.NO_POSE, StatusInfo.MISSING_DATA);
                continue;
            }
            var visible = e.Visible;
            var detectable = visible is not null && CanDetect(e, visible, frame);
            var status = TargetRules.Follow(condition, visible is not null, detectable, ref e.Known, visible is null ? StatusInfo.NORMAL : TrackedInfo(e, visible, frame));
            e.InView = e.Known && visible is not null;
            if (e.InView)
            {
                Place(e, visible!, frame);
            }
            else if (!e.Known && visible is not null && !detectable && !condition.DetectionBlocked)
            {
                status = NotDetectable(e);
            }
            o.SetStatus(status);
        }
    }

    /// <summary>Whether the kind can find a target that is in view and not known yet. Frame thread.</summary>
    protected virtual bool CanDetect(Entry entry, SimulatedProp prop, TrackingFrame frame) => true;

    /// <summary>The status of a target in view that the kind cannot find yet (see <see cref="CanDetect"/>).</summary>
    protected virtual TargetStatus NotDetectable(Entry entry) => TargetStatus.NotObserved;

    /// <summary>The info of a TRACKED report (NORMAL, or the kind's own).</summary>
    protected virtual StatusInfo TrackedInfo(Entry entry, SimulatedProp prop, TrackingFrame frame) => StatusInfo.NORMAL;

    /// <summary>Drops visible targets the kind may not track this frame (the image limit). Frame thread.</summary>
    protected virtual void Limit(TrackingFrame frame)
    {
    }

    /// <summary>Moves a target in view to where the device sees it: its prop's pose. Frame thread.</summary>
    protected virtual void Place(Entry entry, SimulatedProp prop, TrackingFrame frame) =>
        entry.Observer.transform.SetPositionAndRotation(prop.Position, prop.Rotation);

    /// <summary>Rebuilds the matches when observers came or went, a target name changed, or the room changed.</summary>
    void Index(OrvexaWorld world, SimulatedEnvironment? room)
    {
        var stale = world.Version != mWorldVersion || room != mIndexedRoom;
        for (var i = 0; i < mEntries.Count && !stale; i++)
        {
            stale = !ReferenceEquals(mEntries[i].Name, mEntries[i].Observer.TargetName);
        }
        if (!stale)
        {
            return;
        }
        mWorldVersion = world.Version;
        mIndexedRoom = room;
        var old = new Dictionary<T, Entry>();
        foreach (var e in mEntries)
        {
            old[e.Observer] = e;
        }
        mEntries.Clear();
        var observers = world.Observers;
        for (var i = 0; i < observers.Count; i++)
        {
            if (observers[i] is not T observer)
            {
                continue;
            }
            var entry = new Entry(observer);
            if (room is not null)
            {
                foreach (var prop in room.Props)
                {
                    if (prop.Kind == PropKind && prop.Target == observer.TargetName)
                    {
                        entry.Props.Add(prop);
                    }
                }
            }
            if (old.TryGetValue(observer, out var before))
            {
                entry.Known = before.Known;
                entry.InView = before.InView;
            }
            if (entry.Props.Count > 0 || entry.Known)
            {
                mEntries.Add(entry);
            }
        }
    }
}
