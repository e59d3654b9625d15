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
internal sealed class SigilonRecognizer : InstanceRecognizer<SigilonBehaviour>
{
    readonly List<(SigilonBehaviour Template, SimulatedProp Prop, float Distance)> mCandidates = new();

    public override string Kind => "marker";

    public override void Recognize(TrackingFrame frame)
    {
        Begin(frame);
        var condition = frame.Condition;
        var camera = frame.Camera;
        var room = frame.Environment;
        var candidates = mCandidates;
        candidates.Clear();
        var used = ImagesInView(frame.World);
        if (camera is not null && room is not null)
        {
            for (var p = 0; p < mProps.Count; p++)
            {
                var prop = mProps[p];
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
        // Markers stay while the map knows them: no count of unseen frames drops them.
        Report(condition, int.MaxValue);
    }

    protected override bool IsOfKind(SimulatedProp prop) => prop.Kind == PropKind.Marker && prop.MarkerId is not null;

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

    Instance? Make(OrvexaWorld world, SigilonBehaviour template, SimulatedProp prop) => Make(world, template, prop, o =>
    {
        o.InstanceId = prop.MarkerId;
        o.InstanceImage = prop.MarkerImage;
        o.size = new System.Numerics.Vector2(prop.Width, prop.Height);
        o.targetName = prop.Name;
    });
}
