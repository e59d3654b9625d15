using Kestrine;

namespace Orvexa.Simulation;

/// <summary>
/// The shared part of the recognizers of kinds with many instances of one template (barcodes, coded markers): the
/// templates alive in the world (in creation order), the room's props of the kind (in room order), and one instance
/// per (template, prop) pair, made by the world from the template and kept in the order they were made, so runs
/// repeat exactly. The kind decides each frame which instances it sees and which it makes. Nothing is allocated in
/// a frame that makes no instance. Frame thread.
/// </summary>
internal abstract class InstanceRecognizer<T> : Recognizer where T : InstanceObserverBehaviour<T>
{
    /// <summary>One detected thing: its template, its prop and the observer made for it.</summary>
    protected sealed class Instance(T template, SimulatedProp prop, T observer)
    {
        public readonly T Template = template;
        public readonly SimulatedProp Prop = prop;
        public readonly T Observer = observer;
        /// <summary>The device's map knows it.</summary>
        public bool Known = true;
        public int Unseen;
        public bool SeenNow;
    }

    protected readonly List<T> mTemplates = new();
    protected readonly List<Instance> mInstances = new();
    protected readonly List<SimulatedProp> mProps = new();
    int mWorldVersion = -1;
    SimulatedEnvironment? mIndexedRoom;
    int mMade;

    public override RecognizerStage Stage => RecognizerStage.Instances;

    /// <summary>The instances alive now, in the order they were made.</summary>
    public IEnumerable<T> LiveInstances => mInstances.Select(static i => i.Observer);

    /// <summary>Whether a prop of the room is one of the kind's, with what its instances need.</summary>
    protected abstract bool IsOfKind(SimulatedProp prop);

    public override void MapReset()
    {
        foreach (var instance in mInstances)
        {
            instance.Known = false;
        }
    }

    public override void Stop()
    {
        for (var i = mInstances.Count - 1; i >= 0; i--)
        {
            Drop(i);
        }
    }

    /// <summary>Starts a tracking frame: the room's props and the templates brought up to date, no instance seen yet.</summary>
    protected void Begin(TrackingFrame frame)
    {
        Index(frame.World, frame.Environment);
        for (var i = 0; i < mInstances.Count; i++)
        {
            mInstances[i].SeenNow = false;
        }
    }

    protected Instance? Find(T template, SimulatedProp prop)
    {
        for (var i = 0; i < mInstances.Count; i++)
        {
            var instance = mInstances[i];
            if (instance.Template == template && instance.Prop == prop)
            {
                return instance;
            }
        }
        return null;
    }

    /// <summary>Makes the instance of a (template, prop) pair at the prop's pose; <paramref name="fill"/> sets the kind's instance data.</summary>
    protected Instance? Make(OrvexaWorld world, T template, SimulatedProp prop, Action<T> fill)
    {
        var observer = world.MakeInstance(template, $"{template.sceneObject.name} {++mMade}", o =>
        {
            fill(o);
            o.Template = template;
            o.transform.SetPositionAndRotation(prop.Position, prop.Rotation);
        });
        if (observer is null)
        {
            return null;
        }
        template.mInstances.Add(observer);
        var instance = new Instance(template, prop, observer);
        mInstances.Add(instance);
        return instance;
    }

    /// <summary>The thing is gone: its observer reports so and is destroyed (the world raises observer-destroyed).</summary>
    protected void Drop(int index)
    {
        var instance = mInstances[index];
        mInstances.RemoveAt(index);
        Retire(instance.Observer);
    }

    /// <summary>An instance observer whose thing is gone: it reports so and is destroyed, unless it already was. Frame thread.</summary>
    internal static void Retire(T observer)
    {
        if (observer.State != LifecycleState.Destroyed)
        {
            observer.SetStatus(TargetStatus.NotObserved);
            EngineObject.Destroy(observer.sceneObject);
        }
    }

    /// <summary>Reports the instances' statuses this frame, dropping those that are gone, forgotten or whose template is. Frame thread.</summary>
    protected void Report(in DeviceCondition condition, int lostFrames)
    {
        for (var i = 0; i < mInstances.Count; i++)
        {
            var instance = mInstances[i];
            var o = instance.Observer;
            if (o.State == LifecycleState.Destroyed || !instance.Template.isActiveAndEnabled || instance.Template.State == LifecycleState.Destroyed)
            {
                Drop(i--);
                continue;
            }
            instance.Unseen = instance.SeenNow ? 0 : Math.Min(instance.Unseen + 1, lostFrames);
            var status = TargetRules.Follow(condition, instance.SeenNow, true, ref instance.Known);
            if (!instance.Known || instance.Unseen >= lostFrames)
            {
                Drop(i--);
                continue;
            }
            if (instance.SeenNow)
            {
                o.transform.SetPositionAndRotation(instance.Prop.Position, instance.Prop.Rotation);
            }
            o.SetStatus(status);
        }
    }

    /// <summary>Lists the room's props of the kind when the room changed, and the templates when the world did.</summary>
    void Index(OrvexaWorld world, SimulatedEnvironment? room)
    {
        if (room != mIndexedRoom)
        {
            mIndexedRoom = room;
            mProps.Clear();
            if (room is not null)
            {
                foreach (var prop in room.Props)
                {
                    if (IsOfKind(prop))
                    {
                        mProps.Add(prop);
                    }
                }
            }
        }
        if (world.Version == mWorldVersion)
        {
            return;
        }
        mWorldVersion = world.Version;
        mTemplates.Clear();
        foreach (var o in world.Observers)
        {
            if (o is T { IsInstance: false } template)
            {
                mTemplates.Add(template);
            }
        }
    }
}
