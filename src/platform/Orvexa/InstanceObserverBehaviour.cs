namespace Orvexa;

/// <summary>
/// An observer kind of many instances of one template (barcodes, coded markers): the scene holds templates, and the
/// AR engine makes one instance observer per detected thing by copying a template's scene object. This keeps what
/// every such kind shares: an instance's template, a template's live instances, and the rule that a template
/// switched off detects nothing, so its instances go at once. Frame thread.
/// </summary>
public abstract class InstanceObserverBehaviour<T> : ObserverBehaviour where T : InstanceObserverBehaviour<T>
{
    /// <summary>An instance observer's template, or null on a template.</summary>
    public T? Template { get; internal set; }

    /// <summary>True for an observer the engine made for one detected thing (its instance data is filled).</summary>
    public abstract bool IsInstance { get; }

    /// <summary>A template's live instances, in the order they were made.</summary>
    internal readonly List<T> mInstances = new();

    /// <summary>
    /// A template switched off detects nothing: its instances lose their pose and are switched off at once (and
    /// destroyed at the end of the frame), so nothing aims at what the old template found in the frame of the change.
    /// Frame thread.
    /// </summary>
    protected override void OnDisable()
    {
        if (IsInstance)
        {
            return;
        }
        foreach (var instance in mInstances.ToArray())
        {
            instance.SetStatus(TargetStatus.NotObserved);
            instance.sceneObject.SetActive(false);
            Kestrine.EngineObject.Destroy(instance.sceneObject);
        }
        mInstances.Clear();
    }

    /// <summary>Leaves its template's list, then the world. Runs when destroyed, frame thread.</summary>
    protected override void OnDestroy()
    {
        Template?.mInstances.Remove((T)this);
        base.OnDestroy();
    }
}
