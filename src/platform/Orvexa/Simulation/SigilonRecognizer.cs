using Kestrine;

namespace Orvexa.Simulation;

/// <summary>
/// Printed coded markers, found as instances of the active coded-marker templates (<see cref="SigilonBehaviour"/>
/// without an instance id). A marker prop passes the shared <see cref="Visibility"/> test; each (template, marker)
/// pair gets an instance observer made by the world from the template, with the print's id, its picture and its
/// size. Markers count against the image limit (<see cref="OrvexaConfiguration.MaxSimultaneousImageTargets"/>)
/// together with the image targets tracked in view: images keep their places (their recognizer runs first), markers
/// already tracked keep theirs, and the nearest new ones take what is left (equal distances: room order). A marker
/// out of view, or past the limit, follows <see cref="TargetRules"/> like a picture: EXTENDED_TRACKED while the device
/// tracks, and its instance is destroyed only when the device's map forgets it (device tracking off, a fresh map) or
/// its template is switched off or destroyed. Instances live in the order they were made, so runs repeat exactly.
/// Nothing is allocated in a frame that makes no instance. Frame thread.
/// </summary>
internal sealed class SigilonRecognizer : Recognizer
{
    sealed class Instance(SigilonBehaviour template, SimulatedProp prop, SigilonBehaviour observer)
    {
        public readonly SigilonBehaviour Template = template;
        public readonly SimulatedProp Prop = prop;
        public readonly SigilonBehaviour Observer = observer;
        public bool Known = true;
        public bool SeenNow;
    }

    readonly List<SigilonBehaviour> mTemplates = new();
    readonly List<Instance> mInstances = new();
    readonly List<SimulatedProp> mMarkers = new();
    readonly List<(SigilonBehaviour Template, SimulatedProp Prop, float Distance)> mCandidates = new();
    int mWorldVersion = -1;
    SimulatedEnvironment? mIndexedRoom;
    int mMade;

    public override string Kind => "marker";

    public override RecognizerStage Stage => RecognizerStage.Instances;

    /// <summary>The marker instances alive now, in the order they were made.</summary>
    public IEnumerable<SigilonBehaviour> LiveInstances => mInstances.Select(static i => i.Observer);

    public override void Recognize(TrackingFrame frame)
    {
        Index(frame.World, frame.Environment);
        var condition = frame.Condition;
        for (var i = 0; i < mInstances.Count; i++)
        {
            mInstances[i].SeenNow = false;
        }
        var camera = frame.Camera;
        var room = frame.Environment;
        var candidates = mCandidates;
        candidates.Clear();
        var used = ImagesInView(frame.World);
        if (camera is not null && room is not null)
        {
            for (var p = 0; p < mMarkers.Count; p++)
            {
                var prop = mMarkers[p];
                if (!Visibility.IsVisible(prop, camera, room, out var distance))
                {
                    continue;
                }
                for (var t = 0; t < mTemplates.Count; t++)
                {
                    var template = mTemplates[t];
                    if (!template.isActiveAndEnabled)
                    {
                        continue;
                    }
                    if (Find(template, prop) is { } known && known.Known)
                    {
                        known.SeenNow = true;
                    }
                    else if (!condition.DetectionBlocked)
                    {
                        candidates.Add((template, prop, distance));
                    }
                }
            }
        }
        var limit = frame.Main.Configuration.MaxSimultaneousImageTargets;
        for (var i = 0; i < mInstances.Count; i++)
        {
            var instance = mInstances[i];
            if (instance.SeenNow)
            {
                // Past a lowered limit the ones kept longest stay in view; the rest fall back to extended tracking.
                instance.SeenNow = used < limit;
                used += instance.SeenNow ? 1 : 0;
            }
        }
        if (candidates.Count > 0 && used < limit)
        {
            SortByDistance(candidates);
            for (var c = 0; c < candidates.Count && used < limit; c++)
            {
                var (template, prop, _) = candidates[c];
                var instance = Find(template, prop) ?? Make(frame.World, template, prop);
                if (instance is not null)
                {
                    instance.Known = true;
                    instance.SeenNow = true;
                    used++;
                }
            }
        }
        candidates.Clear();
        for (var i = 0; i < mInstances.Count; i++)
        {
            var instance = mInstances[i];
            var o = instance.Observer;
            if (o.State == LifecycleState.Destroyed || !instance.Template.isActiveAndEnabled || instance.Template.State == LifecycleState.Destroyed)
            {
                Drop(i--);
                continue;
            }
            var status = TargetRules.Follow(condition, instance.SeenNow, true, ref instance.Known);
            if (!instance.Known)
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

    /// <summary>Image targets in view this frame (their recognizer ran before): they hold places of the shared limit.</summary>
    static int ImagesInView(OrvexaWorld world)
    {
        var n = 0;
        var observers = world.Observers;
        for (var i = 0; i < observers.Count; i++)
        {
            if (observers[i] is ImageTargetBehaviour { TargetStatus.Status: Status.TRACKED or Status.LIMITED })
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>Insertion sort, stable: a handful of markers, and no delegate or allocation in the frame.</summary>
    static void SortByDistance(List<(SigilonBehaviour Template, SimulatedProp Prop, float Distance)> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var c = list[i];
            var j = i - 1;
            while (j >= 0 && list[j].Distance > c.Distance)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = c;
        }
    }

    Instance? Find(SigilonBehaviour template, SimulatedProp prop)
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

    Instance? Make(OrvexaWorld world, SigilonBehaviour template, SimulatedProp prop)
    {
        var observer = world.MakeInstance(template, $"{template.sceneObject.name} {++mMade}", o =>
        {
            o.InstanceId = prop.MarkerId;
            o.InstanceImage = prop.MarkerImage;
            o.size = new System.Numerics.Vector2(prop.Width, prop.Height);
            o.targetName = prop.Name;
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

    /// <summary>The marker is forgotten: its observer reports so and is destroyed (the world raises observer-destroyed).</summary>
    void Drop(int index)
    {
        var instance = mInstances[index];
        mInstances.RemoveAt(index);
        var o = instance.Observer;
        if (o.State != LifecycleState.Destroyed)
        {
            o.SetStatus(TargetStatus.NotObserved);
            EngineObject.Destroy(o.sceneObject);
        }
    }

    void Index(OrvexaWorld world, SimulatedEnvironment? room)
    {
        if (room != mIndexedRoom)
        {
            mIndexedRoom = room;
            mMarkers.Clear();
            if (room is not null)
            {
                foreach (var prop in room.Props)
                {
                    if (prop.Kind == PropKind.Marker && prop.MarkerId is not null)
                    {
                        mMarkers.Add(prop);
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
            if (o is SigilonBehaviour { IsInstance: false } template)
            {
                mTemplates.Add(template);
            }
        }
    }
}
