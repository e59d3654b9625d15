namespace Kestrine;

/// <summary>
/// A stored scene-object template (assets/templates/NAME.json): one object definition, in the same format as a
/// scene entry. Each instantiation builds a fresh copy from the definition; paths inside it resolve from the
/// template root first, then from the scene root. Loaded through <see cref="AssetStore"/>. Frame thread.
/// </summary>
public sealed class Template : EngineObject
{
    internal Template(string name, string path, SceneObjectDef definition)
    {
        this.name = name;
        Path = path;
        Definition = definition;
    }

    /// <summary>The template file.</summary>
    public string Path { get; }

    /// <summary>The parsed definition of the template root.</summary>
    public SceneObjectDef Definition { get; }

    /// <summary>
    /// Builds a copy into the engine's active scene, under the parent (keeping the template's local pose) when
    /// one is given. Fields are filled before any Awake of the copy runs; problems are logged, never thrown.
    /// </summary>
    internal SceneObject Instantiate(Engine engine, Transform? parent)
    {
        engine.CheckThread();
        var build = new BuildContext(engine, null);
        SceneObject? root;
        using (engine.SuspendAwake())
        {
            root = build.BuildTemplate(this, parent, null)?.Root;
            build.RunPasses();
        }
        if (root is null)
        {
            // Only a broken definition gets here; the caller still receives an object to hold on to.
            root = new SceneObject(engine, name);
            if (parent is not null)
            {
                root.transform.SetParent(parent, false);
            }
        }
        engine.ActivateHierarchy(root);
        return root;
    }
}
