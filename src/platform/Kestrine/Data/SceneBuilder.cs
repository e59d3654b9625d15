using Kestrine.UI;

namespace Kestrine;

/// <summary>
/// Builds a parsed scene into scene objects and components. Frame thread, during a scene change. Objects are
/// created with Awake held back; designer-set fields are filled in a second pass (so references to objects
/// later in the file resolve), UI events are bound in a third, and only then does each root's hierarchy get
/// its Awake and OnEnable calls. Problems become errors in the document (and the log); they never throw.
/// </summary>
internal static class SceneBuilder
{
    public static void Build(Engine engine, SceneDocument document, Scene scene)
    {
        engine.CheckThread();
        var build = new BuildContext(engine, scene);
        var tops = new List<SceneObject>();
        using (engine.SuspendAwake())
        {
            build.CreateTopLevel(document, tops);
            build.RunPasses();
        }
        document.Errors.AddRange(build.Errors);
        foreach (var root in tops)
        {
            if (!root.mDestroyed)
            {
                engine.ActivateHierarchy(root);
            }
        }
    }
}

/// <summary>Where paths resolve while building: a template instance's root, then the enclosing ones, then the scene.</summary>
internal sealed class Scope(SceneObject root, string templateName, Scope? outer)
{
    public SceneObject Root { get; } = root;

    public string TemplateName { get; } = templateName;

    public Scope? Outer { get; } = outer;
}

/// <summary>What a value is being converted for: the file and object it came from and how its paths resolve.</summary>
internal readonly record struct ValueSite(string File, Scope? Scope, SceneObject Owner);

/// <summary>A problem with one value; the builder turns it into an error message.</summary>
internal sealed class DataException(string label, string message) : Exception(message)
{
    public string Label { get; } = label;
}

/// <summary>State of one build (a scene, or one template instantiation). Frame thread.</summary>
internal sealed partial class BuildContext
{
    readonly List<PendingComponent> mComponents = new();
    readonly List<PendingOverrides> mOverrides = new();
    readonly List<PendingEvent> mEvents = new();
    readonly List<string> mTemplateStack = new();

    public BuildContext(Engine engine, Scene? scene)
    {
        Engine = engine;
        Scene = scene;
    }

    public Engine Engine { get; }

    /// <summary>The scene being built, or null when a template is instantiated into the open scene.</summary>
    public Scene? Scene { get; }

    /// <summary>The errors of this build, in order; each has been logged.</summary>
    public List<string> Errors { get; } = new();

    public void Error(string file, string objectPath, string where, string message)
    {
        var text = $"{file}: {objectPath} > {where}: {message}";
        Errors.Add(text);
        Log.Error(text);
    }

    public void CreateTopLevel(SceneDocument document, List<SceneObject> tops)
    {
        var deferred = new List<SceneObjectDef>();
        foreach (var def in document.Objects)
        {
            if (string.IsNullOrEmpty(def.Parent))
            {
                CreateTop(def, null, document.Path, tops);
                continue;
            }
            if (ResolveFromScene(def.Parent) is { } parent)
            {
                CreateTop(def, parent.transform, document.Path, tops);
                continue;
            }
            // The parent may come later in the file.
            deferred.Add(def);
        }
        foreach (var def in deferred)
        {
            var parent = ResolveFromScene(def.Parent!);
            if (parent is null)
            {
                Error(document.Path, def.Path, "parent", $"no object at '{def.Parent}'; the object stays at the scene root");
            }
            CreateTop(def, parent?.transform, document.Path, tops);
        }
    }

    void CreateTop(SceneObjectDef def, Transform? parent, string file, List<SceneObject> tops)
    {
        try
        {
            var obj = CreateObject(def, parent, null, file);
            if (obj is not null)
            {
                tops.Add(obj);
            }
        }
        catch (Exception e)
        {
            Error(file, def.Path, "object", $"could not be built: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>Fills fields, applies template overrides, then binds UI events.</summary>
    public void RunPasses()
    {
        foreach (var p in mComponents)
        {
            FillComponent(p);
        }
        // Overrides come after every template's own fields, and may replace their event bindings.
        foreach (var p in mOverrides)
        {
            ApplyOverrides(p);
        }
        foreach (var p in mEvents.ToArray())
        {
            BindEvent(p);
        }
    }

    /// <summary>Builds a plain object or a template instance (with its children) under a parent.</summary>
    SceneObject? CreateObject(SceneObjectDef def, Transform? parent, Scope? scope, string file)
    {
        if (def.Template is not null)
        {
            return InstantiateEntry(def, parent, scope, file);
        }
        var obj = NewObject(def.Name ?? "Object", parent);
        ApplyObjectFields(obj, def);
        AddComponents(obj, def.Components, scope, file);
        foreach (var child in def.Children)
        {
            CreateObject(child, obj.transform, scope, file);
        }
        return obj;
    }

    /// <summary>A scene entry that instantiates a template, with the entry's name, pose, rect and "set" overrides.</summary>
    SceneObject? InstantiateEntry(SceneObjectDef def, Transform? parent, Scope? outer, string file)
    {
        if (Engine.Assets.TryLoad(typeof(Template), def.Template!, out var error) is not Template template)
        {
            Error(file, def.Path, "template", error ?? $"template '{def.Template}' not found");
            return null;
        }
        var built = BuildTemplate(template, parent, outer);
        if (built is not { } instance)
        {
            return null;
        }
        var root = instance.Root;
        if (def.Name is not null)
        {
            root.name = def.Name;
        }
        ApplyObjectFields(root, def);
        AddComponents(root, def.Components, instance, file);
        foreach (var child in def.Children)
        {
            CreateObject(child, root.transform, instance, file);
        }
        if (def.Set.Count > 0)
        {
            mOverrides.Add(new PendingOverrides(def, instance, file));
        }
        return root;
    }

    /// <summary>Builds a fresh copy of a template's definition; its paths resolve from its root first.</summary>
    public Scope? BuildTemplate(Template template, Transform? parent, Scope? outer)
    {
        var def = template.Definition;
        if (mTemplateStack.Contains(template.name))
        {
            Error(template.Path, def.Path, "template", $"template '{template.name}' contains itself ({string.Join(" > ", mTemplateStack)} > {template.name})");
            return null;
        }
        mTemplateStack.Add(template.name);
        try
        {
            if (def.Template is not null)
            {
                // A template that is a variant of another: its entry overrides apply to the inner instance.
                var inner = InstantiateEntry(def, parent, outer, template.Path);
                return inner is null ? null : new Scope(inner, template.name, outer);
            }
            var root = NewObject(def.Name ?? template.name, parent);
            var scope = new Scope(root, template.name, outer);
            ApplyObjectFields(root, def);
            AddComponents(root, def.Components, scope, template.Path);
            foreach (var child in def.Children)
            {
                CreateObject(child, root.transform, scope, template.Path);
            }
            return scope;
        }
        finally
        {
            mTemplateStack.RemoveAt(mTemplateStack.Count - 1);
        }
    }

    SceneObject NewObject(string name, Transform? parent)
    {
        var obj = new SceneObject(Engine, name);
        if (parent is not null)
        {
            obj.transform.SetParent(parent, false);
        }
        else if (Scene is not null && obj.mScene != Scene)
        {
            obj.mScene?.mRoots.Remove(obj);
            obj.mScene = Scene;
            Scene.mRoots.Add(obj);
        }
        return obj;
    }

    void ApplyObjectFields(SceneObject obj, SceneObjectDef def)
    {
        if (def.Active is bool active && active != obj.mActiveSelf)
        {
            // Set directly: with Awake held back nothing runs now, and an inactive object stays unawoken.
            obj.mActiveSelf = active;
            Engine.RefreshActive(obj);
        }
        if (def.Tag is not null)
        {
            obj.tag = def.Tag;
        }
        if (def.Layer is int layer)
        {
            obj.layer = layer;
        }
        if (def.Position is { } p)
        {
            obj.transform.localPosition = p;
        }
        if (def.Rotation is { } r)
        {
            obj.transform.localEulerAngles = r;
        }
        if (def.Scale is { } s)
        {
            obj.transform.localScale = s;
        }
        if (def.Rect is { } rect)
        {
            var rt = obj.GetComponent<RectTransform>() ?? (RectTransform)obj.AddComponent(typeof(RectTransform));
            if (rect.AnchorMin is { } amin)
            {
                rt.anchorMin = amin;
            }
            if (rect.AnchorMax is { } amax)
            {
                rt.anchorMax = amax;
            }
            if (rect.Pivot is { } pivot)
            {
                rt.pivot = pivot;
            }
            if (rect.Size is { } size)
            {
                rt.sizeDelta = size;
            }
            if (rect.Position is { } pos)
            {
                rt.anchoredPosition = pos;
            }
        }
    }

    void AddComponents(SceneObject obj, List<ComponentDef> defs, Scope? scope, string file)
    {
        foreach (var def in defs)
        {
            var type = ComponentTypes.Resolve(def.Type, out var error);
            if (type is null)
            {
                Error(file, obj.Path, def.Type, error);
                continue;
            }
            Component component;
            if (type == typeof(Transform))
            {
                component = obj.transform;
            }
            else if (type.IsAbstract)
            {
                Error(file, obj.Path, def.Type, $"component type '{type.Name}' is abstract");
                continue;
            }
            else if (type == typeof(RectTransform) && obj.GetComponent<RectTransform>() is { } existing)
            {
                // "rect" already made it; the entry fills the same one.
                component = existing;
            }
            else
            {
                try
                {
                    component = obj.AddComponent(type);
                }
                catch (Exception e)
                {
                    var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
                    Error(file, obj.Path, type.Name, $"could not be created: {inner.GetType().Name}: {inner.Message}");
                    continue;
                }
            }
            if (def.Enabled is bool enabled && component is not Transform)
            {
                // Set directly, so no OnEnable or OnDisable runs before Awake.
                component.mEnabled = enabled;
            }
            mComponents.Add(new PendingComponent(component, def, new ValueSite(file, scope, obj)));
        }
    }

    void FillComponent(PendingComponent p)
    {
        var type = p.Component.GetType();
        var members = DataMembers.For(type);
        var properties = new List<(DataMember member, FieldDef field)>();
        foreach (var field in Expand(p.Def.Fields, members))
        {
            var member = members.Find(field.Name);
            if (member is null)
            {
                Error(p.Site.File, p.Site.Owner.Path, $"{type.Name}.{field.Name}", $"no field or property '{field.Name}' on {type.Name}");
                continue;
            }
            if (member.IsProperty)
            {
                // Properties go after fields, so a slider's value lands after its range.
                properties.Add((member, field));
                continue;
            }
            SetMember(p.Component, member, field.Value, p.Site, $"{type.Name}.{field.Name}");
        }
        foreach (var (member, field) in properties)
        {
            SetMember(p.Component, member, field.Value, p.Site, $"{type.Name}.{field.Name}");
        }
    }

    /// <summary>
    /// Field values in file order; a "fields" object (for components with a field named like a reserved key,
    /// such as an image's "type") contributes its entries in its place.
    /// </summary>
    static IEnumerable<FieldDef> Expand(List<FieldDef> fields, DataMembers members)
    {
        foreach (var f in fields)
        {
            if (f.Name == "fields" && f.Value.ValueKind == System.Text.Json.JsonValueKind.Object && members.Find("fields") is null)
            {
                foreach (var p in f.Value.EnumerateObject())
                {
                    yield return new FieldDef(p.Name, p.Value);
                }
                continue;
            }
            yield return f;
        }
    }

    void SetMember(object target, DataMember member, System.Text.Json.JsonElement value, ValueSite site, string label)
    {
        try
        {
            var existing = NeedsExisting(member.Type) ? member.GetValue(target) : null;
            var converted = Convert(value, member.Type, existing, site, label);
            member.SetValue(target, converted);
        }
        catch (DataException e)
        {
            Error(site.File, site.Owner.Path, e.Label, e.Message);
        }
        catch (Exception e)
        {
            var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
            Error(site.File, site.Owner.Path, label, $"setting the value failed: {inner.GetType().Name}: {inner.Message}");
        }
    }

    void ApplyOverrides(PendingOverrides p)
    {
        var root = p.Instance.Root;
        var site = new ValueSite(p.File, p.Instance, root);
        foreach (var o in p.Entry.Set)
        {
            var label = $"set \"{o.Key}\"";
            var target = o.ObjectPath.Length == 0 ? root : root.transform.Find(o.ObjectPath)?.sceneObject;
            if (target is null)
            {
                Error(p.File, root.Path, label, $"no object '{o.ObjectPath}' in template '{p.Instance.TemplateName}'");
                continue;
            }
            var type = ComponentTypes.Resolve(o.ComponentType, out var error);
            if (type is null)
            {
                Error(p.File, root.Path, label, error);
                continue;
            }
            var component = type == typeof(Transform) ? target.transform : target.GetComponent(type);
            if (component is null)
            {
                Error(p.File, root.Path, label, $"no {type.Name} on '{target.Path}'");
                continue;
            }
            if (o.Field == "enabled" && component is not Transform)
            {
                if (o.Value.ValueKind is System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False)
                {
                    component.mEnabled = o.Value.GetBoolean();
                }
                else
                {
                    Error(p.File, root.Path, label, "expected true or false");
                }
                continue;
            }
            var member = DataMembers.For(component.GetType()).Find(o.Field);
            if (member is null)
            {
                Error(p.File, root.Path, label, $"no field or property '{o.Field}' on {component.GetType().Name}");
                continue;
            }
            SetMember(component, member, o.Value, site, label);
        }
    }

    static bool NeedsExisting(Type type)
    {
        var t = Nullable.GetUnderlyingType(type) ?? type;
        return DataKinds.IsUiEvent(t, out _) || t.IsValueType && DataKinds.IsPlainData(t);
    }

    /// <summary>An object by path: from the template roots in scope outwards, then from the scene root ("/Path" skips the templates).</summary>
    public SceneObject? Resolve(string path, Scope? scope)
    {
        path = path.Trim();
        if (path.StartsWith('/'))
        {
            return ResolveFromScene(path.TrimStart('/'));
        }
        for (var s = scope; s is not null; s = s.Outer)
        {
            if (path.Length == 0)
            {
                return s.Root;
            }
            var found = s.Root.transform.Find(path);
            if (found is not null)
            {
                return found.sceneObject;
            }
        }
        return path.Length == 0 ? null : ResolveFromScene(path);
    }

    SceneObject? ResolveFromScene(string path)
    {
        if (path.Length == 0)
        {
            return null;
        }
        if (Scene is not null && Engine.FindByPath(Scene, path) is { } inScene)
        {
            return inScene;
        }
        var obj = Engine.FindByPath(path);
        return obj is { mDestroyed: false } ? obj : null;
    }

    sealed record PendingComponent(Component Component, ComponentDef Def, ValueSite Site);

    sealed record PendingOverrides(SceneObjectDef Entry, Scope Instance, string File);

    sealed record PendingEvent(object Event, Type? ValueType, System.Text.Json.JsonElement Bindings, ValueSite Site, string Label);
}
