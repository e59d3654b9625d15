/*
 * Turns the JSON of animator controllers and separate clip files into AnimatorController and
 * AnimationClip objects. ReadController reads the controller's own clips first, then the
 * parameters, then each layer with its states, and ends with Resolve, which needs all of those in
 * place. Faults travel two ways: one that stops the load returns null with an error, while a
 * smaller one adds a line to the problems list and the reader goes on with a default or without
 * that element. ReadClip serves both clips inside a controller and clips in files. The only state
 * kept between loads is the cache of behaviour types found by name.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Kestrine;

/// <summary>
/// Reads animator controllers (assets/animators/NAME.json) and clips (in a controller's "clips" or in
/// assets/animators/clips/NAME.json). Every problem names the file and where in it; a file that is not JSON, or a
/// controller without a usable layer, does not load. Frame thread (called by the asset store).
/// </summary>
internal static class AnimatorLoader
{
    /// <summary>Reads a controller; <paramref name="clipFile"/> loads a clip the controller names but does not hold.</summary>
    public static AnimatorController? ReadController(string path, string name, Func<string, AnimationClip?> clipFile, List<string> problems, out string? error)
    {
        if (!SceneReader.TryReadFile(path, out var text, out var readError))
        {
            error = readError;
            return null;
        }
        var parseErrors = new List<string>();
        // A file can parse and still be refused: a root that is an array or a number leaves
        // parseErrors empty, so the general message below is used instead of the parser's first
        // one.
        if (!SceneReader.TryParse(text, path, parseErrors, out var root) || root.ValueKind != JsonValueKind.Object)
        {
            error = parseErrors.Count > 0 ? parseErrors[0] : $"{path}: expected an object with \"parameters\", \"clips\" and \"layers\"";
            return null;
        }
        var controller = new AnimatorController { name = name };
        // Filled before the layers are read, because ReadState looks clips up here while it builds
        // each state. A clip that ReadClip refuses is not entered, so a state naming it falls
        // through to clipFile. If a name occurs twice in the object, the later clip replaces the
        // earlier.
        var ownClips = new Dictionary<string, AnimationClip>();
        if (root.TryGetProperty("clips", out var clips))
        {
            if (clips.ValueKind == JsonValueKind.Object)
            {
                foreach (var c in clips.EnumerateObject())
                {
                    if (ReadClip(c.Value, c.Name, $"{path}: clips.{c.Name}", problems) is { } clip)
                    {
                        ownClips[c.Name] = clip;
                    }
                }
            }
            else
            {
                problems.Add($"{path}: clips: expected an object of clips by name");
            }
        }
        if (root.TryGetProperty("parameters", out var parameters))
        {
            ReadParameters(parameters, $"{path}: parameters", controller.parameters, problems);
        }
        if (!root.TryGetProperty("layers", out var layers) || layers.ValueKind != JsonValueKind.Array || layers.GetArrayLength() == 0)
        {
            error = $"{path}: layers: expected an array of at least one layer";
            return null;
        }
        var li = 0;
        foreach (var l in layers.EnumerateArray())
        {
            // The counter moves on here, before any continue, so that a skipped layer still takes
            // its index and messages match positions in the file. The default name below therefore
            // uses li - 1: an unnamed second layer is "Layer 1".
            var where = $"{path}: layers[{li++}]";
            if (l.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"{where}: expected an object");
                continue;
            }
            var layer = new AnimatorControllerLayer { name = String(l, "name") ?? $"Layer {li - 1}" };
            if (l.TryGetProperty("weight", out var w))
            {
                // Number has already reported a value that is not a number, and null then becomes
                // full weight. A readable value is held to 0..1, so 1.5 becomes 1 and -0.2 becomes
                // 0.
                layer.weight = Math.Clamp(Number(w, $"{where}.weight", problems) ?? 1f, 0f, 1f);
            }
            if (l.TryGetProperty("states", out var states) && states.ValueKind == JsonValueKind.Array)
            {
                var si = 0;
                foreach (var s in states.EnumerateArray())
                {
                    if (ReadState(s, $"{where}.states[{si++}]", ownClips, clipFile, problems) is { } state)
                    {
                        // State names must be unique within a layer because transitions and the
                        // default state find their state through IndexOf, which stops at the first
                        // match; a second state of the same name could not be reached by it.
                        if (layer.IndexOf(state.name) >= 0)
                        {
                            problems.Add($"{where}: two states are named '{state.name}'; the second is left out");
                            continue;
                        }
                        layer.states.Add(state);
                    }
                }
            }
            if (layer.states.Count == 0)
            {
                problems.Add($"{where}: states: expected an array of at least one state; the layer is left out");
                continue;
            }
            // Looked up only once the states are in, since IndexOf searches the list just built.
            // Without a "defaultState" the index stays 0, the first state, which exists because
            // empty layers were dropped above.
            if (String(l, "defaultState") is { } def)
            {
                layer.defaultState = layer.IndexOf(def);
                if (layer.defaultState < 0)
                {
                    problems.Add($"{where}.defaultState: '{def}' is not a state of the layer; the first state is used");
                    layer.defaultState = 0;
                }
            }
            if (l.TryGetProperty("anyState", out var any))
            {
                ReadTransitions(any, $"{where}.anyState", layer.anyStateTransitions, problems);
            }
            controller.layers.Add(layer);
        }
        // The array had at least one element, but each was left out. Leaving a layer out adds a
        // problem as its last act, so the last entry in the list explains why the final layer was
        // dropped, and it is quoted in the error.
        if (controller.layers.Count == 0)
        {
            error = $"{path}: layers: no layer could be read" + (problems.Count > 0 ? $" ({problems[^1]})" : "");
            return null;
        }
        // Destinations can only be resolved now, since a transition may name a state listed after
        // its own. Resolve stores each destination's index and the description for the log, and it
        // reads the parameters to tell triggers from bools. A transition to an unknown state stays
        // in the controller with index -1 and is reported here with the path in front.
        foreach (var p in controller.Resolve())
        {
            problems.Add($"{path}: {p}");
        }
        error = null;
        return controller;
    }

    /// <summary>Reads a clip file of its own.</summary>
    public static AnimationClip? ReadClipFile(string path, string name, List<string> problems, out string? error)
    {
        if (!SceneReader.TryReadFile(path, out var text, out var readError))
        {
            error = readError;
            return null;
        }
        var parseErrors = new List<string>();
        if (!SceneReader.TryParse(text, path, parseErrors, out var root) || root.ValueKind != JsonValueKind.Object)
        {
            error = parseErrors.Count > 0 ? parseErrors[0] : $"{path}: expected a clip object";
            return null;
        }
        error = null;
        // The root is known to be an object, the one thing ReadClip insists on, so a clip comes
        // back here even if some of its curves or events are dropped. The colon is added to the
        // path because ReadClip puts only a space between the place and its message.
        return ReadClip(root, name, path + ":", problems);
    }

    /// <summary>
    /// Adds the readable parameters to the given list in file order. An entry without a name or
    /// with a name already taken is left out, while a bad type or default is reported and the
    /// parameter kept.
    /// </summary>
    static void ReadParameters(JsonElement v, string where, List<AnimatorParameter> into, List<string> problems)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            problems.Add($"{where}: expected an array of parameters");
            return;
        }
        var i = 0;
        foreach (var p in v.EnumerateArray())
        {
            var at = $"{where}[{i++}]";
            var name = p.ValueKind == JsonValueKind.Object ? String(p, "name") : null;
            if (string.IsNullOrWhiteSpace(name))
            {
                problems.Add($"{at}: expected {{\"name\": ..., \"type\": \"Bool\"|\"Trigger\"|\"Float\"|\"Int\"}}");
                continue;
            }
            var parameter = new AnimatorParameter { name = name };
            if (String(p, "type") is { } type)
            {
                // Enum.TryParse also accepts digits as text, even for a number that belongs to no
                // member, so IsDefined is needed as well. A failed parse overwrites the field
                // through the out argument, which is why Bool is set again below.
                if (!Enum.TryParse(type, ignoreCase: true, out parameter.type) || !Enum.IsDefined(parameter.type))
                {
                    problems.Add($"{at}.type: '{type}' is not Bool, Trigger, Float or Int; Bool is used");
                    parameter.type = AnimatorParameterType.Bool;
                }
            }
            // Must come after the type, which decides what kind of JSON value is accepted. An
            // integer such as 3 is fine for a Float, but 3.5 is refused for an Int and the
            // parameter keeps its initial default.
            if (p.TryGetProperty("default", out var d))
            {
                switch (parameter.type)
                {
                    case AnimatorParameterType.Bool:
                        if (d.ValueKind is JsonValueKind.True or JsonValueKind.False)
                        {
                            parameter.defaultBool = d.GetBoolean();
                        }
                        else
                        {
                            problems.Add($"{at}.default: expected true or false");
                        }
                        break;
                    case AnimatorParameterType.Float:
                        parameter.defaultFloat = Number(d, $"{at}.default", problems) ?? 0f;
                        break;
                    case AnimatorParameterType.Int:
                        if (d.ValueKind == JsonValueKind.Number && d.TryGetInt32(out var n))
                        {
                            parameter.defaultInt = n;
                        }
                        else
                        {
                            problems.Add($"{at}.default: expected an integer");
                        }
                        break;
                    default:
                        problems.Add($"{at}.default: a trigger has no default; it starts unset");
                        break;
                }
            }
            // The first declaration wins. The check comes last, so a repeated parameter still has
            // its own type and default problems reported before it is dropped.
            if (into.Exists(q => q.name == name))
            {
                problems.Add($"{at}: parameter '{name}' is declared twice; the second is left out");
                continue;
            }
            into.Add(parameter);
        }
    }

    /// <summary>
    /// Builds one state, or returns null if it has no usable name. Anything else that is wrong with
    /// it is reported and the state kept, so that transitions leading to it still resolve.
    /// </summary>
    static AnimatorState? ReadState(JsonElement s, string where, Dictionary<string, AnimationClip> ownClips, Func<string, AnimationClip?> clipFile, List<string> problems)
    {
        var name = s.ValueKind == JsonValueKind.Object ? String(s, "name") : null;
        if (string.IsNullOrWhiteSpace(name))
        {
            problems.Add($"{where}: expected a state with a \"name\"");
            return null;
        }
        var state = new AnimatorState { name = name };
        if (String(s, "clip") is { } clipName)
        {
            // The controller's own clips take precedence over a clip file of the same name, and
            // clipFile is called only when the controller has none.
            state.clip = ownClips.GetValueOrDefault(clipName) ?? clipFile(clipName);
            if (state.clip is null)
            {
                problems.Add($"{where} ('{name}').clip: no clip '{clipName}' in the controller's clips or in animators/clips/; the state plays nothing");
            }
        }
        if (s.TryGetProperty("speed", out var speed))
        {
            state.speed = Number(speed, $"{where}.speed", problems) ?? 1f;
        }
        state.speedParameter = String(s, "speedParameter") ?? "";
        if (s.TryGetProperty("transitions", out var transitions))
        {
            ReadTransitions(transitions, $"{where} ('{name}').transitions", state.transitions, problems);
        }
        if (s.TryGetProperty("behaviours", out var behaviours))
        {
            if (behaviours.ValueKind != JsonValueKind.Array)
            {
                problems.Add($"{where} ('{name}').behaviours: expected an array");
            }
            else
            {
                var bi = 0;
                foreach (var b in behaviours.EnumerateArray())
                {
                    if (ReadBehaviour(b, $"{where} ('{name}').behaviours[{bi++}]", problems) is { } def)
                    {
                        state.behaviours.Add(def);
                    }
                }
            }
        }
        return state;
    }

    /// <summary>
    /// Reads the transitions of a state or of a layer's "anyState" into the given list, keeping
    /// file order. Destinations are stored as names only; whether they exist is checked later by
    /// AnimatorController.Resolve.
    /// </summary>
    static void ReadTransitions(JsonElement v, string where, List<AnimatorTransition> into, List<string> problems)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            problems.Add($"{where}: expected an array of transitions");
            return;
        }
        var i = 0;
        foreach (var t in v.EnumerateArray())
        {
            var at = $"{where}[{i++}]";
            var to = t.ValueKind == JsonValueKind.Object ? String(t, "to") : null;
            if (string.IsNullOrWhiteSpace(to))
            {
                problems.Add($"{at}: expected a transition with \"to\" naming a state");
                continue;
            }
            var transition = new AnimatorTransition { destination = to };
            // Giving an exit time is what turns it on; there is no separate flag in the file, and
            // null counts as not given. A value that is not a number is reported but still turns
            // it on, at 1, the end of the clip's first play. Negative values become 0.
            if (t.TryGetProperty("exitTime", out var exit) && exit.ValueKind != JsonValueKind.Null)
            {
                transition.hasExitTime = true;
                transition.exitTime = Math.Max(0f, Number(exit, $"{at}.exitTime", problems) ?? 1f);
            }
            if (t.TryGetProperty("duration", out var duration))
            {
                transition.duration = Math.Max(0f, Number(duration, $"{at}.duration", problems) ?? 0f);
            }
            if (t.TryGetProperty("canTransitionToSelf", out var self) && self.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                transition.canTransitionToSelf = self.GetBoolean();
            }
            if (t.TryGetProperty("conditions", out var conditions))
            {
                if (conditions.ValueKind != JsonValueKind.Array)
                {
                    problems.Add($"{at}.conditions: expected an array");
                }
                else
                {
                    var ci = 0;
                    foreach (var c in conditions.EnumerateArray())
                    {
                        var cat = $"{at}.conditions[{ci++}]";
                        var parameter = c.ValueKind == JsonValueKind.Object ? String(c, "parameter") : null;
                        if (string.IsNullOrWhiteSpace(parameter))
                        {
                            problems.Add($"{cat}: expected {{\"parameter\": ..., \"mode\": \"If\"|\"IfNot\"|\"Greater\"|\"Less\"|\"Equals\"|\"NotEqual\", \"threshold\": ...}}");
                            continue;
                        }
                        var condition = new AnimatorCondition { parameter = parameter };
                        // Without a "mode" the condition keeps If. IsDefined is needed because
                        // Enum.TryParse takes digits as text: "2" gives Greater, while "9" parses
                        // but names no mode, so that condition is left out.
                        if (String(c, "mode") is { } mode && (!Enum.TryParse(mode, ignoreCase: true, out condition.mode) || !Enum.IsDefined(condition.mode)))
                        {
                            problems.Add($"{cat}.mode: '{mode}' is not If, IfNot, Greater, Less, Equals or NotEqual; the condition is left out");
                            continue;
                        }
                        if (c.TryGetProperty("threshold", out var threshold))
                        {
                            condition.threshold = Number(threshold, $"{cat}.threshold", problems) ?? 0f;
                        }
                        transition.conditions.Add(condition);
                    }
                }
            }
            into.Add(transition);
        }
    }

    /// <summary>
    /// Checks a behaviour's type and field values at load time, so mistakes are reported with their
    /// place in the file. No behaviour is created here: StateBehaviourDef.Create later makes an
    /// instance and sets the collected fields on it in file order.
    /// </summary>
    static StateBehaviourDef? ReadBehaviour(JsonElement b, string where, List<string> problems)
    {
        var typeName = b.ValueKind == JsonValueKind.Object ? String(b, "type") : null;
        if (string.IsNullOrWhiteSpace(typeName))
        {
            problems.Add($"{where}: expected {{\"type\": the name of a state machine behaviour, then its fields}}");
            return null;
        }
        var type = FindBehaviourType(typeName);
        if (type is null)
        {
            problems.Add($"{where}.type: no state machine behaviour type named '{typeName}' (a non-abstract class deriving from StateMachineBehaviour with a constructor without parameters)");
            return null;
        }
        var fields = new List<(FieldInfo, object?)>();
        foreach (var p in b.EnumerateObject())
        {
            if (p.Name == "type")
            {
                continue;
            }
            // Field names match by exact case, and public fields inherited from a base class are
            // found too. Static and const fields are not, since only instance fields are asked
            // for, and readonly ones are turned away by IsInitOnly.
            var field = type.GetField(p.Name, BindingFlags.Instance | BindingFlags.Public);
            if (field is null || field.IsInitOnly)
            {
                problems.Add($"{where}.{p.Name}: {type.Name} has no public field of that name");
                continue;
            }
            if (ReadSimple(p.Value, field.FieldType, out var value))
            {
                fields.Add((field, value));
            }
            else
            {
                problems.Add($"{where}.{p.Name}: expected a value for a field of type {field.FieldType.Name}");
            }
        }
        return new StateBehaviourDef(type, fields);
    }

    // A type once found stays: each name is looked up in the loaded assemblies until it is found (an assembly may load later).
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Type> sBehaviourTypes = new(StringComparer.Ordinal);

    /// <summary>
    /// Searches only when the cache has no entry. The key is the name as written in the file, so a
    /// type asked for by both its short and its full name gets two entries. A miss is not stored,
    /// so each further request for that name searches again.
    /// </summary>
    static Type? FindBehaviourType(string name)
    {
        if (sBehaviourTypes.TryGetValue(name, out var known))
        {
            return known;
        }
        var found = SearchBehaviourType(name);
        if (found is not null)
        {
            sBehaviourTypes[name] = found;
        }
        return found;
    }

    static Type? SearchBehaviourType(string name)
    {
        // Only the engine and assemblies built on it can hold one: reading every type of the runtime's own
        // assemblies as well took tens of milliseconds off the first scene with an animator.
        var engine = typeof(StateMachineBehaviour).Assembly;
        // References are compared by simple name alone, so an assembly built against another
        // version of the engine assembly still counts.
        var engineName = engine.GetName().Name;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic || (assembly != engine && !assembly.GetReferencedAssemblies().Any(r => r.Name == engineName)))
            {
                continue;
            }
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                // When some types of an assembly cannot be loaded, the exception carries the
                // others, with null in the places of those that failed. Keeping the rest means one
                // missing dependency does not hide the assembly's usable behaviours.
                types = e.Types.Where(static t => t is not null).ToArray()!;
            }
            foreach (var t in types)
            {
                // The first match wins, so a short name shared by two namespaces gives whichever
                // is met first; the full name tells them apart. The public constructor without
                // parameters is required because Create relies on Activator.CreateInstance, which
                // would throw without it.
                if ((t.Name == name || t.FullName == name) && typeof(StateMachineBehaviour).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null)
                {
                    return t;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// Converts a JSON value to exactly the field's type, since FieldInfo.SetValue gets the result
    /// boxed. It handles string, bool, float, int and enums; other field types give false, which
    /// the caller reports.
    /// </summary>
    static bool ReadSimple(JsonElement v, Type type, out object? value)
    {
        value = null;
        if (type == typeof(string))
        {
            if (v.ValueKind == JsonValueKind.String)
            {
                value = v.GetString();
                return true;
            }
            // For a string field, JSON null is a valid value: the result is true with value left
            // null. Numbers and other kinds are refused, not turned into text.
            return v.ValueKind == JsonValueKind.Null;
        }
        if (type == typeof(bool) && v.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            value = v.GetBoolean();
            return true;
        }
        if (type == typeof(float) && SceneReader.TryReadFloat(v, out var f))
        {
            value = f;
            return true;
        }
        if (type == typeof(int) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i))
        {
            value = i;
            return true;
        }
        // Enum members must be written in their exact case here, unlike the modes and types read
        // elsewhere in this class, which ignore case.
        if (type.IsEnum && v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), ignoreCase: false, out var e))
        {
            value = e;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Builds a clip from its curves and events, dropping the unreadable ones with a problem each.
    /// Null is returned only if the element is not an object.
    /// </summary>
    static AnimationClip? ReadClip(JsonElement c, string name, string where, List<string> problems)
    {
        if (c.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"{where} expected a clip object");
            return null;
        }
        var clip = new AnimationClip { name = name };
        float? length = null;
        if (c.TryGetProperty("length", out var len))
        {
            length = Number(len, $"{where} length", problems);
        }
        if (c.TryGetProperty("loop", out var loop) && loop.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            clip.loop = loop.GetBoolean();
        }
        var longest = 0f;
        if (c.TryGetProperty("curves", out var curves) && curves.ValueKind == JsonValueKind.Array)
        {
            var i = 0;
            foreach (var cv in curves.EnumerateArray())
            {
                if (ReadCurve(cv, $"{where} curves[{i++}]", problems) is { } curve)
                {
                    clip.curves.Add(curve);
                    // The last key is the curve's latest, because ReadCurve refuses keys that go
                    // back in time and curves without keys.
                    longest = Math.Max(longest, curve.mTimes[^1]);
                }
            }
        }
        if (c.TryGetProperty("events", out var events) && events.ValueKind == JsonValueKind.Array)
        {
            var i = 0;
            foreach (var e in events.EnumerateArray())
            {
                var at = $"{where} events[{i++}]";
                var function = e.ValueKind == JsonValueKind.Object ? String(e, "function") : null;
                if (string.IsNullOrWhiteSpace(function) || !e.TryGetProperty("time", out var time) || Number(time, at + ".time", problems) is not { } t)
                {
                    problems.Add($"{at}: expected {{\"time\": seconds, \"function\": a method name}}");
                    continue;
                }
                var ev = new AnimationEvent { time = Math.Max(0, t), functionName = function };
                if (e.TryGetProperty("float", out var fv))
                {
                    ev.floatParameter = Number(fv, at + ".float", problems) ?? 0;
                }
                if (e.TryGetProperty("int", out var iv) && iv.ValueKind == JsonValueKind.Number && iv.TryGetInt32(out var n))
                {
                    ev.intParameter = n;
                }
                ev.stringParameter = String(e, "string") ?? "";
                clip.events.Add(ev);
                longest = Math.Max(longest, ev.time);
            }
            // Puts the events in ascending time whatever their order in the file. The sort is not
            // stable, so events with equal times have no guaranteed order among themselves.
            clip.events.Sort(static (a, b) => a.time.CompareTo(b.time));
        }
        // A positive "length" wins, even if keys or events lie beyond it. Otherwise the latest key
        // or event sets the length: curves ending at 0.5 and an event at 0.8 give 0.8. If
        // everything lies at 0 or there is nothing, it is 1, so the length is never zero.
        clip.length = length is > 0 ? length.Value : longest > 0 ? longest : 1f;
        return clip;
    }

    /// <summary>
    /// Property names as the files write them, matched by exact case. Material properties are
    /// absent because their names are open-ended; ReadCurve recognises them by the "material."
    /// prefix.
    /// </summary>
    static readonly Dictionary<string, AnimatedProperty> sProperties = new()
    {
        ["position"] = AnimatedProperty.Position,
        ["rotation"] = AnimatedProperty.Rotation,
        ["scale"] = AnimatedProperty.Scale,
        ["active"] = AnimatedProperty.Active,
        ["ui.anchoredPosition"] = AnimatedProperty.UiAnchoredPosition,
        ["ui.sizeDelta"] = AnimatedProperty.UiSizeDelta,
        ["ui.alpha"] = AnimatedProperty.UiAlpha,
        ["ui.color"] = AnimatedProperty.UiColor,
        ["ui.fillAmount"] = AnimatedProperty.UiFillAmount,
    };

    /// <summary>
    /// Reads one curve, or returns null after reporting the problem. A single bad key drops the
    /// whole curve rather than leaving a gap in its motion, and the clip keeps its other curves.
    /// </summary>
    static ClipCurve? ReadCurve(JsonElement v, string where, List<string> problems)
    {
        var property = v.ValueKind == JsonValueKind.Object ? String(v, "property") : null;
        if (property is null)
        {
            problems.Add($"{where}: expected {{\"path\": ..., \"property\": ..., \"keys\": [...]}}");
            return null;
        }
        var curve = new ClipCurve { path = String(v, "path") ?? "" };
        // How many numbers a value has. Known properties fix it at once; for a material property
        // it stays null until the first key's value settles it.
        int? width = null;
        if (sProperties.TryGetValue(property, out var known))
        {
            curve.property = known;
            width = ClipCurve.Width(known);
        }
        else if (property.StartsWith("material.", StringComparison.Ordinal) && property.Length > "material.".Length)
        {
            curve.materialProperty = property["material.".Length..];
        }
        else
        {
            problems.Add($"{where}.property: '{property}' is not position, rotation, scale, active, material.NAME, ui.anchoredPosition, ui.sizeDelta, ui.alpha, ui.color or ui.fillAmount");
            return null;
        }
        if (String(v, "interpolation") is { } interpolation && (!Enum.TryParse(interpolation, ignoreCase: true, out curve.interpolation) || !Enum.IsDefined(curve.interpolation)))
        {
            problems.Add($"{where}.interpolation: '{interpolation}' is not Linear, Step or Ease; Linear is used");
            curve.interpolation = AnimationInterpolation.Linear;
        }
        // Overrides whatever the file asked for: active is either on or off, and blending its keys
        // would give values between 0 and 1.
        if (curve.property == AnimatedProperty.Active)
        {
            curve.interpolation = AnimationInterpolation.Step;
        }
        if (!v.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0)
        {
            problems.Add($"{where}.keys: expected an array of at least one {{\"time\": seconds, \"value\": ...}}");
            return null;
        }
        var times = new List<float>();
        var values = new List<Vector4>();
        var ki = 0;
        foreach (var k in keys.EnumerateArray())
        {
            var at = $"{where}.keys[{ki++}]";
            if (k.ValueKind != JsonValueKind.Object || !k.TryGetProperty("time", out var tv) || !SceneReader.TryReadFloat(tv, out var t) || !k.TryGetProperty("value", out var value))
            {
                problems.Add($"{at}: expected {{\"time\": seconds, \"value\": ...}}");
                return null;
            }
            // Equal times are allowed; only a key earlier than the one before it is refused. The
            // keys are not sorted here, so this check is what guarantees the ascending order.
            if (times.Count > 0 && t < times[^1])
            {
                problems.Add($"{at}.time: {t} comes before the key before it; keys go in ascending time");
                return null;
            }
            Vector4 vector;
            if (value.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                vector = new Vector4(value.GetBoolean() ? 1 : 0, 0, 0, 0);
                width ??= 1;
            }
            else if (value.ValueKind == JsonValueKind.Number && SceneReader.TryReadFloat(value, out var f))
            {
                vector = new Vector4(f, 0, 0, 0);
                width ??= 1;
            }
            else if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() is >= 1 and <= 4 && SceneReader.ReadNumbers(value, value.GetArrayLength()) is { } n)
            {
                // Missing components are 0 except the fourth, which is 1, so a colour written as
                // [1, 0.5, 0] becomes (1, 0.5, 0, 1) and is opaque.
                vector = new Vector4(n[0], n.Length > 1 ? n[1] : 0, n.Length > 2 ? n[2] : 0, n.Length > 3 ? n[3] : 1);
                // For a material property, an array of one number makes it a float and any longer
                // one a four-wide colour. Known properties already have their width and keep it.
                width ??= n.Length == 1 ? 1 : 4;
            }
            else
            {
                problems.Add($"{at}.value: expected a number, true/false or an array of up to four numbers");
                return null;
            }
            // At most three numbers are demanded, because the fourth has a default. A width of 4
            // accepts [1, 0, 0] but refuses [1, 0], and a width of 2 needs both of its numbers.
            if (value.ValueKind == JsonValueKind.Array && width is { } wide && value.GetArrayLength() < Math.Min(wide, 3))
            {
                problems.Add($"{at}.value: '{property}' takes {wide} numbers");
                return null;
            }
            times.Add(t);
            values.Add(vector);
        }
        // Only now is it certain whether the material property is a float or a colour, since its
        // width came from the keys.
        if (curve.materialProperty.Length > 0)
        {
            curve.property = width == 1 ? AnimatedProperty.MaterialFloat : AnimatedProperty.MaterialColor;
        }
        curve.SetKeys(times.ToArray(), values.ToArray());
        return curve;
    }

    /// <summary>
    /// The element must be an object, since TryGetProperty throws on other kinds; callers check
    /// ValueKind first. A missing key and a value that is not a string both give null, with no
    /// problem reported.
    /// </summary>
    static string? String(JsonElement obj, string key) =>
        obj.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Reports a value that is not a number itself, so callers only choose a fallback with ?? and
    /// need not add a message of their own.
    /// </summary>
    static float? Number(JsonElement v, string where, List<string> problems)
    {
        if (SceneReader.TryReadFloat(v, out var f))
        {
            return f;
        }
        problems.Add($"{where}: expected a number");
        return null;
    }
}
