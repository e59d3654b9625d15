using System.Collections.Concurrent;
using System.Text.Json;

namespace Kestrine;

/// <summary>
/// Reads the model files a scene names (its "sharedMesh" values, those of the templates it uses included) on worker
/// threads, each file on its own, so that building the scene finds them read: a scene with a few models spent most
/// of its load reading them one after another on the frame thread, and the first read of a process waits for the
/// model reader's own start-up. The player starts one while its window opens; the engine starts one for every
/// scene it builds (for the models it has not read yet). Each model is taken once, by the asset store that asks for
/// it; a read that failed fails the same way there. Any thread.
/// </summary>
public sealed class ModelPrefetch
{
    const int MAX_TEMPLATE_DEPTH = 8;

    readonly ConcurrentDictionary<string, Task<Mesh?>> mReads = new(StringComparer.Ordinal);
    // Finding the names (templates are read for them) runs on a worker too; it starts the reads as it goes.
    readonly Task mFinding;

    ModelPrefetch(Task? finding = null)
    {
        mFinding = finding ?? Task.CompletedTask;
    }

    /// <summary>Nothing to read.</summary>
    public static ModelPrefetch None { get; } = new();

    /// <summary>The model files being read, full paths, once they are all known; for tests.</summary>
    internal ICollection<string> Paths
    {
        get
        {
            mFinding.Wait();
            return mReads.Keys;
        }
    }

    /// <summary>
    /// Starts reading the models a scene document names, under <paramref name="assetsRoot"/>, except the names in
    /// <paramref name="skipNames"/> (read already) and the files in <paramref name="skipFiles"/> (being read). Any
    /// thread; returns at once: the names are found and the files read on the thread pool.
    /// </summary>
    public static ModelPrefetch Start(string assetsRoot, SceneDocument document, IReadOnlySet<string>? skipNames = null, IReadOnlySet<string>? skipFiles = null)
    {
        ModelPrefetch? prefetch = null;
        var finding = new Task(() =>
        {
            var names = new HashSet<string>(StringComparer.Ordinal);
            var templates = new HashSet<string>(StringComparer.Ordinal);
            foreach (var def in document.Objects)
            {
                Collect(assetsRoot, def, names, templates, 0);
            }
            foreach (var name in names)
            {
                if (skipNames?.Contains(name) != true && AssetStore.ModelFileOf(assetsRoot, name) is { } path && skipFiles?.Contains(path) != true)
                {
                    prefetch!.mReads.TryAdd(path, Task.Run(() => AssetStore.ReadModel(path)));
                }
            }
        });
        prefetch = new ModelPrefetch(finding);
        finding.Start(TaskScheduler.Default);
        return prefetch;
    }

    /// <summary>The model files whose reads are under way or wait to be taken (once all are known).</summary>
    internal IEnumerable<string> Pending
    {
        get
        {
            mFinding.Wait();
            return mReads.Keys;
        }
    }

    /// <summary>The read of this model file, when one was started and not taken yet; it is then the caller's.</summary>
    internal bool TryTake(string path, out Task<Mesh?> read)
    {
        mFinding.Wait();
        return mReads.TryRemove(path, out read!);
    }

    static void Collect(string root, SceneObjectDef def, HashSet<string> names, HashSet<string> templates, int depth)
    {
        foreach (var component in def.Components)
        {
            foreach (var field in component.Fields)
            {
                AddMesh(field.Name, field.Value, names);
            }
        }
        foreach (var set in def.Set)
        {
            AddMesh(set.Field, set.Value, names);
        }
        foreach (var child in def.Children)
        {
            Collect(root, child, names, templates, depth);
        }
        if (def.Template is { } template && depth < MAX_TEMPLATE_DEPTH && templates.Add(template)
            && AssetStore.IsSafeName(template) && Path.Combine(root, "templates", template + ".json") is var file && File.Exists(file))
        {
            foreach (var inner in SceneReader.ReadTemplate(file).Objects)
            {
                Collect(root, inner, names, templates, depth + 1);
            }
        }
    }

    static void AddMesh(string field, JsonElement value, HashSet<string> names)
    {
        if (field == "sharedMesh" && value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } name && AssetStore.IsSafeName(name))
        {
            names.Add(name);
        }
    }
}
