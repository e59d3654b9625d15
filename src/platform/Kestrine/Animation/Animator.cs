using System.Numerics;
using System.Reflection;
using Kestrine.UI;

namespace Kestrine;

/// <summary>The kinds of animator parameter.</summary>
public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    Trigger,
}

/// <summary>One named parameter of an animator with its default value (designer-set or controller data).</summary>
[Serializable]
public sealed class AnimatorParameter
{
    public string name = "";
    public AnimatorParameterType type = AnimatorParameterType.Bool;
    public bool defaultBool;
    public float defaultFloat;
    public int defaultInt;
}

/// <summary>
/// Plays an animator controller on its scene object: parameters that the app sets, layers of states whose clips
/// move the object and its children, switch their active flags and drive material and UI properties, with
/// transitions, blends, state machine behaviours and animation events. It runs in the frame's animation step (the
/// engine's <see cref="AnimationModule"/>, after Update and the frame tasks, before LateUpdate), the same way in a
/// window and headless, and allocates nothing per frame once it plays. Every property any clip of the controller
/// animates belongs to the animator: a state whose clip does not animate it puts back its value from when the
/// animator bound. Without a controller it only keeps the <see cref="parameters"/>. Frame thread.
/// </summary>
public sealed partial class Animator : Component
{
    /// <summary>The controller to play (designer-set: the name of a file in assets/animators/).</summary>
    public AnimatorController? controller;

    /// <summary>Parameters beyond the controller's, or new defaults for the controller's of the same name (designer-set).</summary>
    public List<AnimatorParameter> parameters = new();

    /// <summary>Multiplies every state's speed.</summary>
    public float speed = 1f;

    /// <summary>Writes an information line for every state entered and every transition taken, naming its conditions (for scripted runs).</summary>
    public bool logStateChanges;

    // The parameter table: the controller's parameters first (so their indices match the controller's), then the extra ones.
    string[] mParamNames = [];
    AnimatorParameterType[] mParamTypes = [];
    float[] mParamValues = [];
    float[] mParamDefaults = [];
    readonly Dictionary<string, int> mParamIndex = new(StringComparer.Ordinal);
    int mInlineCount = -1;
    readonly HashSet<string> mWarned = new(StringComparer.Ordinal);

    AnimatorController? mBound;
    AnimatorController? mLayersFor;
    bool mBoundOnce;
    Binding[] mBindings = [];
    Vector4[] mValues = [];
    Vector4[] mSampleA = [];
    Vector4[] mSampleB = [];
    int[] mStampA = [];
    int[] mStampB = [];
    int mStamp;
    readonly Dictionary<ClipCurve, int> mCurveBinding = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<AnimatorCondition, int> mConditionParam = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<AnimationEvent, EventReceiver[]> mReceivers = new(ReferenceEqualityComparer.Instance);
    LayerRun[] mLayers = [];

    sealed class LayerRun
    {
        public bool started;
        public int state;
        public float time;
        public int next = -1;
        public float nextTime;
        public float blend;
        public float blendDuration;
        public bool freshState;
        public bool freshNext;
        public StateMachineBehaviour[][] behaviours = [];
    }

    /// <summary>One animated property of one object, with its value from when the animator bound.</summary>
    sealed class Binding
    {
        public AnimatedProperty property;
        public string path = "";
        public string materialProperty = "";
        public Transform? transform;
        public Material? material;
        public RectTransform? rect;
        public CanvasGroup? group;
        public Graphic? graphic;
        public Image? image;
        public Vector4 defaultValue;
    }

    sealed class EventReceiver
    {
        public Action? none;
        public Action<float>? withFloat;
        public Action<int>? withInt;
        public Action<string>? withString;
        public Component? owner;
    }

    /// <summary>Binds the controller to the objects it animates. Frame thread.</summary>
    protected internal override void Awake() => Bind();

    /// <summary>Joins the engine's animation step. Frame thread.</summary>
    protected internal override void OnEnable() => engine.GetModule<AnimationModule>()?.Add(this);

    /// <summary>Leaves the animation step; states and parameters are kept for when it is enabled again. Frame thread.</summary>
    protected internal override void OnDisable() => engine.GetModule<AnimationModule>()?.Remove(this);

    /// <summary>
    /// Puts every animated property back to its value from when the animator bound, resets the parameters to their
    /// defaults and every layer to its default state (entered again on the next animation step), and binds anew to
    /// the objects of the animator's hierarchy. Frame thread.
    /// </summary>
    public void Rebind()
    {
        engine.CheckThread();
        for (var i = 0; i < mBindings.Length; i++)
        {
            Apply(mBindings[i], mBindings[i].defaultValue);
        }
        mBoundOnce = false;
        mInlineCount = -1;
        Bind();
    }

    void Bind()
    {
        var controllerChanged = !ReferenceEquals(mLayersFor, controller) || mLayers.Length != (controller?.layers.Count ?? 0);
        mBound = controller;
        mLayersFor = controller;
        mBoundOnce = true;
        RefreshParameters(reset: true);
        BindProperties();
        mConditionParam.Clear();
        mReceivers.Clear();
        if (controllerChanged)
        {
            mLayers = new LayerRun[controller?.layers.Count ?? 0];
            for (var li = 0; li < mLayers.Length; li++)
            {
                var layer = controller!.layers[li];
                var run = new LayerRun { behaviours = new StateMachineBehaviour[layer.states.Count][] };
                for (var si = 0; si < layer.states.Count; si++)
                {
                    var defs = layer.states[si].behaviours;
                    var made = new List<StateMachineBehaviour>(defs.Count);
                    foreach (var def in defs)
                    {
                        try
                        {
                            made.Add(def.Create());
                        }
                        catch (Exception e)
                        {
                            Log.Exception(e.InnerException ?? e, $"{this}: state machine behaviour {def.type.Name} of state '{layer.states[si].name}'");
                        }
                    }
                    run.behaviours[si] = made.ToArray();
                }
                mLayers[li] = run;
            }
        }
        foreach (var run in mLayers)
        {
            run.started = false;
            run.next = -1;
            run.time = 0;
        }
        if (controller is null)
        {
            return;
        }
        // Conditions are resolved once per binding, so a missing parameter is reported once and never looked up per frame.
        for (var li = 0; li < controller.layers.Count; li++)
        {
            var layer = controller.layers[li];
            foreach (var t in layer.anyStateTransitions)
            {
                ResolveConditions(t, "any state");
            }
            foreach (var s in layer.states)
            {
                foreach (var t in s.transitions)
                {
                    ResolveConditions(t, s.name);
                }
                if (s.speedParameter.Length > 0 && (!mParamIndex.TryGetValue(s.speedParameter, out var sp) || mParamTypes[sp] != AnimatorParameterType.Float))
                {
                    Log.Warning($"{this}: animator controller '{controller.name}', state '{s.name}': speed parameter '{s.speedParameter}' is not a Float parameter; the state plays at its own speed.");
                }
            }
        }
    }

    void ResolveConditions(AnimatorTransition t, string stateName)
    {
        foreach (var c in t.conditions)
        {
            if (!mParamIndex.TryGetValue(c.parameter, out var index))
            {
                Log.Warning($"{this}: animator controller '{controller!.name}', state '{stateName}': the transition to '{t.destination}' needs parameter '{c.parameter}', which is missing; it is never taken.");
                index = -1;
            }
            mConditionParam[c] = index;
        }
    }

    /// <summary>Makes the parameter table from the controller's and the extra parameters; keeps the values set so far unless resetting.</summary>
    void RefreshParameters(bool reset)
    {
        var old = reset ? null : new Dictionary<string, float>(mParamIndex.Count);
        if (old is not null)
        {
            foreach (var (name, index) in mParamIndex)
            {
                old[name] = mParamValues[index];
            }
        }
        var names = new List<string>();
        var types = new List<AnimatorParameterType>();
        var defaults = new List<float>();
        void Add(AnimatorParameter p)
        {
            var at = names.IndexOf(p.name);
            var value = DefaultOf(p);
            if (at >= 0)
            {
                if (types[at] == p.type)
                {
                    defaults[at] = value;
                }
                return;
            }
            names.Add(p.name);
            types.Add(p.type);
            defaults.Add(value);
        }
        if (controller is not null)
        {
            foreach (var p in controller.parameters)
            {
                Add(p);
            }
        }
        foreach (var p in parameters)
        {
            Add(p);
        }
        mParamNames = names.ToArray();
        mParamTypes = types.ToArray();
        mParamDefaults = defaults.ToArray();
        mParamValues = (float[])mParamDefaults.Clone();
        mParamIndex.Clear();
        for (var i = 0; i < mParamNames.Length; i++)
        {
            mParamIndex[mParamNames[i]] = i;
            if (old is not null && old.TryGetValue(mParamNames[i], out var kept))
            {
                mParamValues[i] = kept;
            }
        }
        mInlineCount = parameters.Count;
    }

    static float DefaultOf(AnimatorParameter p) => p.type switch
    {
        AnimatorParameterType.Bool => p.defaultBool ? 1 : 0,
        AnimatorParameterType.Float => p.defaultFloat,
        AnimatorParameterType.Int => p.defaultInt,
        _ => 0,
    };

    void BindProperties()
    {
        mCurveBinding.Clear();
        var bindings = new List<Binding>();
        var byKey = new Dictionary<(string, AnimatedProperty, string), int>();
        if (controller is not null)
        {
            foreach (var layer in controller.layers)
            {
                foreach (var state in layer.states)
                {
                    if (state.clip is not { } clip)
                    {
                        continue;
                    }
                    foreach (var curve in clip.curves)
                    {
                        if (mCurveBinding.ContainsKey(curve))
                        {
                            continue;
                        }
                        var key = (curve.path, curve.property, curve.materialProperty);
                        if (!byKey.TryGetValue(key, out var index))
                        {
                            var binding = MakeBinding(curve, clip);
                            index = binding is null ? -1 : bindings.Count;
                            if (binding is not null)
                            {
                                bindings.Add(binding);
                            }
                            byKey[key] = index;
                        }
                        mCurveBinding[curve] = index;
                    }
                }
            }
        }
        mBindings = bindings.ToArray();
        mValues = new Vector4[mBindings.Length];
        mSampleA = new Vector4[mBindings.Length];
        mSampleB = new Vector4[mBindings.Length];
        mStampA = new int[mBindings.Length];
        mStampB = new int[mBindings.Length];
    }

    Binding? MakeBinding(ClipCurve curve, AnimationClip clip)
    {
        var target = curve.path.Length == 0 ? transform : transform.Find(curve.path);
        if (target is null)
        {
            Log.Warning($"{this}: animator controller '{controller!.name}', clip '{clip.name}': no object '{curve.path}' below '{sceneObject.name}'; its {curve.property} curve is left out.");
            return null;
        }
        var b = new Binding { property = curve.property, path = curve.path, materialProperty = curve.materialProperty, transform = target };
        var obj = target.sceneObject;
        string? missing = null;
        switch (curve.property)
        {
            case AnimatedProperty.MaterialFloat:
            case AnimatedProperty.MaterialColor:
                var renderer = obj.GetComponent<Renderer>();
                b.material = renderer?.material;
                missing = b.material is null ? "a renderer with a material" : null;
                break;
            case AnimatedProperty.UiAnchoredPosition:
            case AnimatedProperty.UiSizeDelta:
                b.rect = obj.GetComponent<RectTransform>();
                missing = b.rect is null ? "a UI rectangle" : null;
                break;
            case AnimatedProperty.UiAlpha:
                b.group = obj.GetComponent<CanvasGroup>();
                missing = b.group is null ? "a canvas group" : null;
                break;
            case AnimatedProperty.UiColor:
                b.graphic = obj.GetComponent<Graphic>();
                missing = b.graphic is null ? "a UI graphic" : null;
                break;
            case AnimatedProperty.UiFillAmount:
                b.image = obj.GetComponent<Image>();
                missing = b.image is null ? "a UI image" : null;
                break;
        }
        if (missing is not null)
        {
            Log.Warning($"{this}: animator controller '{controller!.name}', clip '{clip.name}': '{obj.Path}' has no {missing}; its {curve.property} curve is left out.");
            return null;
        }
        b.defaultValue = Read(b);
        return b;
    }

    static Vector4 Read(Binding b)
    {
        var t = b.transform!;
        switch (b.property)
        {
            case AnimatedProperty.Position:
                return new Vector4(t.localPosition, 0);
            case AnimatedProperty.Rotation:
                var q = t.localRotation;
                return new Vector4(q.X, q.Y, q.Z, q.W);
            case AnimatedProperty.Scale:
                return new Vector4(t.localScale, 0);
            case AnimatedProperty.Active:
                return new Vector4(t.sceneObject.activeSelf ? 1 : 0, 0, 0, 0);
            case AnimatedProperty.MaterialFloat:
                return new Vector4(b.material!.GetFloat(b.materialProperty), 0, 0, 0);
            case AnimatedProperty.MaterialColor:
                var c = b.material!.GetColor(b.materialProperty);
                return new Vector4(c.r, c.g, c.b, c.a);
            case AnimatedProperty.UiAnchoredPosition:
                return new Vector4(b.rect!.anchoredPosition, 0, 0);
            case AnimatedProperty.UiSizeDelta:
                return new Vector4(b.rect!.sizeDelta, 0, 0);
            case AnimatedProperty.UiAlpha:
                return new Vector4(b.group!.alpha, 0, 0, 0);
            case AnimatedProperty.UiColor:
                var g = b.graphic!.color;
                return new Vector4(g.r, g.g, g.b, g.a);
            default:
                return new Vector4(b.image!.fillAmount, 0, 0, 0);
        }
    }

    static void Apply(Binding b, Vector4 v)
    {
        var t = b.transform!;
        if (t.sceneObject.IsDestroyed)
        {
            return;
        }
        switch (b.property)
        {
            case AnimatedProperty.Position:
                t.localPosition = new Vector3(v.X, v.Y, v.Z);
                break;
            case AnimatedProperty.Rotation:
                t.localRotation = Quaternion.Normalize(new Quaternion(v.X, v.Y, v.Z, v.W));
                break;
            case AnimatedProperty.Scale:
                t.localScale = new Vector3(v.X, v.Y, v.Z);
                break;
            case AnimatedProperty.Active:
                t.sceneObject.SetActive(v.X >= 0.5f);
                break;
            case AnimatedProperty.MaterialFloat:
                b.material!.SetFloat(b.materialProperty, v.X);
                break;
            case AnimatedProperty.MaterialColor:
                b.material!.SetColor(b.materialProperty, new Color(v.X, v.Y, v.Z, v.W));
                break;
            case AnimatedProperty.UiAnchoredPosition:
                b.rect!.anchoredPosition = new Vector2(v.X, v.Y);
                break;
            case AnimatedProperty.UiSizeDelta:
                b.rect!.sizeDelta = new Vector2(v.X, v.Y);
                break;
            case AnimatedProperty.UiAlpha:
                b.group!.alpha = v.X;
                break;
            case AnimatedProperty.UiColor:
                b.graphic!.color = new Color(v.X, v.Y, v.Z, v.W);
                break;
            default:
                b.image!.fillAmount = v.X;
                break;
        }
    }

    /// <summary>Binds anew when the controller was swapped or extra parameters were added since the last binding.</summary>
    void EnsureCurrent()
    {
        if (!ReferenceEquals(mBound, controller) || !mBoundOnce)
        {
            Rebind();
        }
        else if (mInlineCount != parameters.Count)
        {
            RefreshParameters(reset: false);
        }
    }
}
