using System.Numerics;
using Kestrine;
using Orvexa;

namespace Quenlith.Targets;

/// <summary>One picture to track without a database: the file, its printed width and what to show on it.</summary>
public sealed class InstantImageTarget
{
    /// <summary>The picture file under assets/ (PNG or JPEG).</summary>
    public string image = "";

    /// <summary>Printed width in metres; the height follows the picture.</summary>
    public float width = 0.2f;

    /// <summary>The target's name; empty takes the file's name.</summary>
    public string targetName = "";

    /// <summary>A template to show on the picture; empty for a plain marker made from primitives.</summary>
    public string content = "";

    /// <summary>Colour of the plain marker.</summary>
    public Color color = new(0.16f, 0.62f, 0.56f, 1f);

    /// <summary>What the hint line calls the picture; empty uses the target's name.</summary>
    public string title = "";
}

/// <summary>
/// Turns picture files into image targets once the AR engine has started: for each entry of <see cref="targets"/>
/// it asks the observer factory for an image target, puts the entry's content under it (hidden until found) and
/// adds a <see cref="DefaultObserverEventHandler"/> with <see cref="statusFilter"/>. A picture that cannot be
/// read is left out (the factory logs why). Frame thread.
/// </summary>
public class InstantImageTargetLoader : Component
{
    const string LOG_READY = "Instant image target ready: ";
    const string WARNING_NO_AR = "InstantImageTargetLoader: no AR main component yet; the targets are made once there is one and it has started.";
    const string CONTENT_NAME = "Content";

    /// <summary>The pictures to track (designer-set).</summary>
    public List<InstantImageTarget> targets = new();

    /// <summary>Which statuses show the content (designer-set).</summary>
    public DefaultObserverEventHandler.TrackingStatusFilter statusFilter = DefaultObserverEventHandler.TrackingStatusFilter.Tracked;

    /// <summary>Told when a picture's content shows and hides (designer-set, may be empty).</summary>
    public TargetHintLine? hintLine;

    readonly List<ImageTargetBehaviour> mCreated = new();
    OrvexaBehaviour? mMain;
    bool mDone;

    /// <summary>The targets made so far, in the order of <see cref="targets"/>.</summary>
    public IReadOnlyList<ImageTargetBehaviour> CreatedTargets => mCreated;

    /// <summary>Subscribes to the AR engine's start; makes the targets at once when it is already running. Before the first frame, frame thread.</summary>
    protected override void Start()
    {
        if (!TryAttach())
        {
            Log.Warning(WARNING_NO_AR);
        }
    }

    /// <summary>Looks again for an AR main component that came up after this one started. Every frame until found, frame thread.</summary>
    protected override void Update()
    {
        if (mMain is null)
        {
            TryAttach();
        }
    }

    bool TryAttach()
    {
        mMain = OrvexaBehaviour.Instance;
        if (mMain is null)
        {
            return false;
        }
        mMain.OnOrvexaStarted += OnOrvexaStarted;
        if (mMain.IsRunning)
        {
            OnOrvexaStarted();
        }
        return true;
    }

    /// <summary>Unsubscribes while the AR main component still exists. When destroyed, frame thread.</summary>
    protected override void OnDestroy()
    {
        if (mMain is not null && OrvexaBehaviour.Instance == mMain)
        {
            mMain.OnOrvexaStarted -= OnOrvexaStarted;
        }
        mMain = null;
    }

    /// <summary>Makes the targets the first time the engine starts; later restarts keep them. Frame thread.</summary>
    public void OnOrvexaStarted()
    {
        if (mDone || mMain is null)
        {
            return;
        }
        mDone = true;
        foreach (var entry in targets)
        {
            var target = mMain.ObserverFactory.CreateImageTarget(entry.image, entry.width, entry.targetName);
            if (target is null)
            {
                continue;
            }
            AddContent(target, entry);
            var handler = target.sceneObject.AddComponent<DefaultObserverEventHandler>();
            handler.statusFilter = statusFilter;
            if (Exists(hintLine))
            {
                var line = hintLine;
                var title = entry.title.Length > 0 ? entry.title : target.TargetName;
                handler.onTargetFound.AddListener(() => line.OnTargetFound(title));
                handler.onTargetLost.AddListener(() => line.OnTargetLost(title));
            }
            mCreated.Add(target);
            Log.Info(LOG_READY + target.TargetName);
        }
    }

    void AddContent(ImageTargetBehaviour target, InstantImageTarget entry)
    {
        SceneObject content;
        if (entry.content.Length > 0 && Engine.RequireCurrent().Assets.Load<Template>(entry.content) is { } template)
        {
            content = Instantiate(template, target.transform);
            content.name = CONTENT_NAME;
        }
        else
        {
            content = Marker(target, entry.color);
        }
        // Hidden until the handler hears the first status, so nothing flashes up before the picture is found.
        SetRenderers(content, false);
    }

    /// <summary>A plinth the size of the picture's shorter side with a sphere on it, in the entry's colour.</summary>
    static SceneObject Marker(ImageTargetBehaviour target, Color color)
    {
        var content = new SceneObject(CONTENT_NAME);
        content.transform.SetParent(target.transform, false);
        var side = MathF.Min(target.width, target.height);
        var material = new Material(new Shader("Standard", null, null)) { color = color };
        var plinth = Primitive(content, "Plinth", PrimitiveType.Cylinder, material);
        plinth.transform.localPosition = new Vector3(0, side * 0.05f, 0);
        plinth.transform.localScale = new Vector3(side * 0.6f, side * 0.05f, side * 0.6f);
        var ball = Primitive(content, "Ball", PrimitiveType.Sphere, material);
        ball.transform.localPosition = new Vector3(0, side * 0.35f, 0);
        ball.transform.localScale = new Vector3(side * 0.4f, side * 0.4f, side * 0.4f);
        return content;
    }

    static SceneObject Primitive(SceneObject parent, string name, PrimitiveType type, Material material)
    {
        var obj = new SceneObject(name);
        obj.transform.SetParent(parent.transform, false);
        obj.AddComponent<MeshFilter>().sharedMesh = Mesh.CreatePrimitive(type);
        obj.AddComponent<MeshRenderer>().sharedMaterial = material;
        return obj;
    }

    static void SetRenderers(SceneObject obj, bool on)
    {
        foreach (var r in obj.GetComponents<Renderer>())
        {
            r.enabled = on;
        }
        foreach (var child in obj.transform.Children)
        {
            SetRenderers(child.sceneObject, on);
        }
    }
}
