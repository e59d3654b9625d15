using Kestrine;

namespace Orvexa;

/// <summary>
/// Something the AR engine looks for (an image, an object, the device itself) and reports on: its current
/// <see cref="TargetStatus"/> and an event when that changes. Observers sign up with the <see cref="OrvexaWorld"/>
/// of their engine when created (Awake) and leave it when destroyed. Only the AR layer sets the status, through
/// <see cref="SetStatus"/>. Kinds add what they need on top (a size, guide views, an instance id); everything
/// else (name, status, events, the world's lists) is here; a kind that overrides Awake or OnDestroy calls the
/// base so that the world keeps count. Frame thread.
/// </summary>
public abstract class ObserverBehaviour : Component
{
    static int sNextId;

    /// <summary>The target's name in its database (designer-set).</summary>
    public string targetName = "";

    TargetStatus mStatus = TargetStatus.NotObserved;
    Action<ObserverBehaviour, TargetStatus>? mStatusChanged;
    Action<ObserverBehaviour>? mDestroyed;
    OrvexaWorld? mWorld;

    /// <summary>A number unique among the observers of this process, for lookups that outlive names (instances of one marker).</summary>
    public int ID { get; } = Interlocked.Increment(ref sNextId);

    public string TargetName => targetName;

    /// <summary>The status of the latest update.</summary>
    public TargetStatus TargetStatus => mStatus;

    /// <summary>Raised on the frame thread when the status changes (never for the same status twice), with the new status.</summary>
    public event Action<ObserverBehaviour, TargetStatus> OnTargetStatusChanged
    {
        add => mStatusChanged += value;
        remove => mStatusChanged -= value;
    }

    /// <summary>Raised on the frame thread when this observer is destroyed, before it leaves the world.</summary>
    public event Action<ObserverBehaviour> OnBehaviourDestroyed
    {
        add => mDestroyed += value;
        remove => mDestroyed -= value;
    }

    /// <summary>Signs up with the world of its engine. Runs when created, frame thread.</summary>
    protected override void Awake()
    {
        mWorld = OrvexaWorld.For(engine);
        mWorld.Add(this);
    }

    /// <summary>Raises <see cref="OnBehaviourDestroyed"/> and leaves the world. Runs when destroyed, frame thread.</summary>
    protected override void OnDestroy()
    {
        RaiseAll(mDestroyed, this, "OnBehaviourDestroyed");
        mWorld?.Remove(this);
        mWorld = null;
    }

    /// <summary>Sets the status; raises <see cref="OnTargetStatusChanged"/> when it differs. Frame thread.</summary>
    internal void SetStatus(TargetStatus status)
    {
        engine.CheckThread();
        if (status == mStatus || State == LifecycleState.Destroyed)
        {
            return;
        }
        mStatus = status;
        OnStatusChanged(status);
        var handlers = mStatusChanged;
        if (handlers is null)
        {
            return;
        }
        // Every subscriber hears of it even when an earlier one throws.
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<ObserverBehaviour, TargetStatus>)d)(this, status);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"OnTargetStatusChanged of {this}");
            }
        }
    }

    internal void SetStatus(Status status, StatusInfo info) => SetStatus(new TargetStatus(status, info));

    /// <summary>The AR engine stopped: nothing is seen any more. Frame thread.</summary>
    internal virtual void OnEngineStopped() => SetStatus(Status.NO_POSE, StatusInfo.NOT_OBSERVED);

    /// <summary>Called with a new status before the subscribers hear of it, for kinds that keep state of their own. Frame thread.</summary>
    protected virtual void OnStatusChanged(TargetStatus status)
    {
    }

    /// <summary>Calls each handler in turn, logging (not passing on) a handler's exception so the rest still run.</summary>
    internal static void RaiseAll<T>(Action<T>? handlers, T arg, string what)
    {
        if (handlers is null)
        {
            return;
        }
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T>)d)(arg);
            }
            catch (Exception e)
            {
                Log.Exception(e, what);
            }
        }
    }
}

/// <summary>
/// An observer of a target that comes from a target database (images, cylinders, boxes, objects), as opposed to
/// the device itself or an anchor. Apps switch these off and on together, for example around a change of the
/// device tracker's mode. Frame thread.
/// </summary>
public abstract class ScalableDataSetObserverBehaviour : ObserverBehaviour
{
    /// <summary>A switched-off observer tracks nothing: its target is lost at once. Frame thread.</summary>
    protected override void OnDisable() => SetStatus(Status.NO_POSE, StatusInfo.NOT_OBSERVED);

    /// <summary>
    /// The target database (assets/ar/databases/NAME.json) the sizes come from; empty for none, when the
    /// designer-set sizes stand (designer-set).
    /// </summary>
    public string databaseName = "";

    /// <summary>Takes the sizes from the database, then signs up with the world. Runs when created, frame thread.</summary>
    protected override void Awake()
    {
        ApplyDatabase();
        base.Awake();
    }

    /// <summary>The kind of database target this observer stands for; null for kinds that take no sizes from one.</summary>
    internal virtual TargetKind? Kind => null;

    /// <summary>Copies the entry's sizes into the designer-set fields.</summary>
    internal virtual void Apply(TargetDatabaseEntry entry)
    {
    }

    /// <summary>
    /// Its database or its entry there could not be had: a phone would have nothing to recognise the target by, so
    /// the tracker never finds it and reports NO_POSE/MISSING_DATA instead.
    /// </summary>
    public bool MissingData { get; private set; }

    void ApplyDatabase()
    {
        if (string.IsNullOrEmpty(databaseName))
        {
            return;
        }
        var database = TargetDatabase.For(engine, databaseName, out var error);
        if (database is null)
        {
            Log.Error($"{this}: {error}; the observer keeps its designed size and reports MISSING_DATA.");
            MissingData = true;
            return;
        }
        var entry = database.Find(targetName);
        if (entry is null)
        {
            Log.Error($"{this}: no target '{targetName}' in the target database '{databaseName}' ({database.Source}); the observer keeps its designed size and reports MISSING_DATA.");
            MissingData = true;
            return;
        }
        if (entry.Kind != Kind)
        {
            Log.Error($"{this}: the target '{targetName}' of the target database '{databaseName}' is a {entry.Kind.ToString().ToLowerInvariant()} target, not a {Kind?.ToString().ToLowerInvariant() ?? GetType().Name} target; the observer keeps its designed size and reports MISSING_DATA.");
            MissingData = true;
            return;
        }
        Apply(entry);
    }
}

/// <summary>A flat picture, tracked when the camera sees it.</summary>
public class ImageTargetBehaviour : ScalableDataSetObserverBehaviour
{
    /// <summary>Width of the printed picture in metres.</summary>
    public float width = 0.2f;

    /// <summary>Height of the printed picture in metres.</summary>
    public float height = 0.2f;

    internal override TargetKind? Kind => TargetKind.Image;

    internal override void Apply(TargetDatabaseEntry entry)
    {
        width = entry.Width;
        height = entry.Height;
    }
}

/// <summary>A cylinder or cone with a picture round it (a can, a cup).</summary>
public class CylinderTargetBehaviour : ScalableDataSetObserverBehaviour
{
    /// <summary>Length of the side in metres.</summary>
    public float sideLength = 0.12f;

    public float topDiameter = 0.07f;

    public float bottomDiameter = 0.07f;

    internal override TargetKind? Kind => TargetKind.Cylinder;

    internal override void Apply(TargetDatabaseEntry entry)
    {
        sideLength = entry.SideLength;
        topDiameter = entry.TopDiameter;
        bottomDiameter = entry.BottomDiameter;
    }
}

/// <summary>A box of pictures (a cereal packet) tracked as one.</summary>
public class MultiTargetBehaviour : ScalableDataSetObserverBehaviour
{
    /// <summary>Width, height and depth in metres.</summary>
    public System.Numerics.Vector3 size = new(0.2f, 0.3f, 0.07f);

    internal override TargetKind? Kind => TargetKind.Multi;

    internal override void Apply(TargetDatabaseEntry entry) => size = entry.Size;
}

/// <summary>
/// A real object recognised by its shape. Tracking starts from a guide view: a viewpoint the user lines the
/// camera up with. Frame thread.
/// </summary>
public class ModelTargetBehaviour : ScalableDataSetObserverBehaviour
{
    /// <summary>Number of guide views in the target's database (at least 1).</summary>
    public int guideViewCount = 1;

    /// <summary>The object's bounding box in its own coordinates (metres).</summary>
    public Bounds boundingBox = new(System.Numerics.Vector3.Zero, System.Numerics.Vector3.One);

    int mActiveGuideView;

    public int GuideViewCount => Math.Max(1, guideViewCount);

    internal override TargetKind? Kind => TargetKind.Model;

    internal override void Apply(TargetDatabaseEntry entry)
    {
        boundingBox = new Bounds(entry.Center, entry.Size);
        guideViewCount = entry.GuideViewCount;
    }

    /// <summary>The guide view in use; set values are clamped to the guide views there are.</summary>
    public int ActiveGuideViewIndex
    {
        get => Math.Min(mActiveGuideView, GuideViewCount - 1);
        set => mActiveGuideView = Math.Clamp(value, 0, GuideViewCount - 1);
    }

    /// <summary>Drops the pose so that the user lines the guide view up again; the chosen guide view stays. True when done. Frame thread.</summary>
    public bool Reset()
    {
        SetStatus(Status.NO_POSE, StatusInfo.NOT_OBSERVED);
        return true;
    }
}
