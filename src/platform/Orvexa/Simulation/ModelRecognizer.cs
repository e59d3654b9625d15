using System.Numerics;

namespace Orvexa.Simulation;

/// <summary>
/// Real objects recognised by their shape (model targets). One is found only from near its active guide view
/// (camera within <see cref="GUIDE_VIEW_DISTANCE"/> of it, looking within <see cref="GUIDE_VIEW_ANGLE"/> of its
/// direction), or from anywhere when its prop is advanced; once found it stays found while in view. In view but not
/// from the guide view it reports NO_POSE/RECOMMENDING_GUIDANCE (line the guide view up). A prop marked wrongScale,
/// or the wrong-scale fault, gives TRACKED/WRONG_SCALE, and the pose a one-camera tracker finds for it: the object
/// is taken for the database's model, so it is placed further along the view ray by the ratio of the model's size to
/// the object's, and scaled by the same ratio over the object's real size, which puts its content over the object on
/// the screen. Frame thread.
/// </summary>
internal sealed class ModelRecognizer : DatasetRecognizer<ModelTargetBehaviour>
{
    public const float GUIDE_VIEW_DISTANCE = 0.5f;
    public const float GUIDE_VIEW_ANGLE = 30f;

    /// <summary>How much further (and larger) the fault puts an object whose room size matches its model.</summary>
    public const float WRONG_SCALE_FACTOR = 2f;

    readonly Dictionary<ModelTargetBehaviour, Vector3> mDesignedScale = new();

    public override string Kind => "model";

    protected override PropKind PropKind => PropKind.Model;

    protected override bool CanDetect(Entry entry, SimulatedProp prop, TrackingFrame frame) =>
        prop.Advanced || NearGuideView(prop, entry.Observer, frame.Camera!.transform);

    protected override TargetStatus NotDetectable(Entry entry) => new(Status.NO_POSE, StatusInfo.RECOMMENDING_GUIDANCE);

    protected override StatusInfo TrackedInfo(Entry entry, SimulatedProp prop, TrackingFrame frame) =>
        IsWrongScale(prop, frame) ? StatusInfo.WRONG_SCALE : StatusInfo.NORMAL;

    static bool IsWrongScale(SimulatedProp prop, TrackingFrame frame) => prop.WrongScale || frame.Device.Fault == DeviceFault.WrongScale;

    protected override void Place(Entry entry, SimulatedProp prop, TrackingFrame frame)
    {
        var observer = entry.Observer;
        var transform = observer.transform;
        if (!IsWrongScale(prop, frame))
        {
            transform.SetPositionAndRotation(prop.Position, prop.Rotation);
            if (mDesignedScale.Remove(observer, out var designed))
            {
                transform.localScale = designed;
            }
            return;
        }
        if (!mDesignedScale.TryGetValue(observer, out var scale))
        {
            mDesignedScale[observer] = scale = transform.localScale;
        }
        var factor = ScaleFactor(prop, observer);
        var eye = frame.Camera!.transform.position;
        transform.SetPositionAndRotation(eye + (prop.Position - eye) * factor, prop.Rotation);
        // The content keeps its model size, which over the smaller (or larger) object is this scale.
        transform.localScale = scale * (factor * RoomToModel(prop, observer));
    }

    /// <summary>The object's size in the room over the model's size in the database (1 when they match).</summary>
    static float RoomToModel(SimulatedProp prop, ModelTargetBehaviour observer)
    {
        var model = observer.boundingBox.size;
        var largest = MathF.Max(model.X, MathF.Max(model.Y, model.Z));
        return largest > 0 ? prop.LargestSide / largest : 1f;
    }

    /// <summary>How much further than the object a one-camera tracker puts it: the model's size over the object's, or the fault's factor when they match.</summary>
    static float ScaleFactor(SimulatedProp prop, ModelTargetBehaviour observer)
    {
        var ratio = RoomToModel(prop, observer);
        return MathF.Abs(ratio - 1f) < 0.05f || ratio <= 0 ? WRONG_SCALE_FACTOR : 1f / ratio;
    }

    public override void Stop()
    {
        base.Stop();
        mDesignedScale.Clear();
    }

    static bool NearGuideView(SimulatedProp prop, ModelTargetBehaviour observer, Kestrine.Transform eye)
    {
        if (prop.GuideViews.Count == 0)
        {
            return false;
        }
        var index = Math.Clamp(observer.ActiveGuideViewIndex, 0, prop.GuideViews.Count - 1);
        var view = prop.GuideViews[index];
        var position = prop.Position + Vector3.Transform(view.Position, prop.Rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, prop.Rotation * view.Rotation);
        return Vector3.Distance(eye.position, position) <= GUIDE_VIEW_DISTANCE && Visibility.AngleBetween(eye.forward, forward) <= GUIDE_VIEW_ANGLE;
    }
}
