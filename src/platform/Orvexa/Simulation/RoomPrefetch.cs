using System.Collections.Concurrent;
using System.Text.Json;
using Kestrine;

namespace Orvexa.Simulation;

/// <summary>
/// Reads the model files of a scene's simulated room (its scanned spaces and model props) and decodes its
/// pictures on worker threads, each file on its own, and paints the room's finishes, before the room is built: a
/// scanned space took longer to read than the rest of the scene's start together, on the frame thread. The player starts one for its first scene while the window opens and
/// registers it with the engine; <see cref="ModelShape"/> takes a read from it instead of reading the file again.
/// Each read is taken once (a second user of the same file reads it itself); a read that failed fails the same
/// way where it is taken. Any thread.
/// </summary>
public sealed class RoomPrefetch
{
    const string BEHAVIOUR_TYPE = "OrvexaBehaviour";
    const string ENVIRONMENT_FIELD = "environment";

    readonly ConcurrentDictionary<string, Task<ModelData?>> mReads = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, Task<Texture2D?>> mPictures = new(StringComparer.Ordinal);
    readonly Task mFinding;

    RoomPrefetch(Func<RoomPrefetch, Task>? finding)
    {
        mFinding = finding?.Invoke(this) ?? Task.CompletedTask;
    }

    /// <summary>Nothing to read.</summary>
    public static RoomPrefetch None { get; } = new(null);

    /// <summary>
    /// Starts reading the room models of the environments the document's AR behaviours name, under
    /// <paramref name="assetsRoot"/>. Returns at once: the environment files are read and the models loaded on the
    /// thread pool. Any thread.
    /// </summary>
    public static RoomPrefetch Start(string assetsRoot, SceneDocument document) => new(prefetch => Task.Run(() =>
    {
        foreach (var name in EnvironmentsOf(document.Objects))
        {
            var environment = SimulatedEnvironment.Parse(File.ReadAllText(SimulatedEnvironment.PathFor(assetsRoot, name)));
            foreach (var prop in environment.Props)
            {
                if (prop.Kind is PropKind.Area or PropKind.Model && prop.Model.Length > 0)
                {
                    var path = ModelShape.PathOf(prop, assetsRoot);
                    prefetch.mReads.TryAdd(path, Task.Run(() => Mesh.LoadGltf(path)));
                }
                if (RoomView.PicturePathOf(prop, assetsRoot) is { } picture && !prefetch.mPictures.ContainsKey(picture))
                {
                    prefetch.mPictures.TryAdd(picture, Task.Run(() => Decode(picture)));
                }
            }
            RoomView.PaintFinishes(environment);
        }
    }));

    /// <summary>The model files being read, full paths, once they are all known; for tests.</summary>
    internal ICollection<string> Paths
    {
        get
        {
            Wait();
            return mReads.Keys;
        }
    }

    /// <summary>The read of this model file, when one was started and not taken yet; it is then the caller's.</summary>
    internal bool TryTake(string path, out Task<ModelData?> read)
    {
        Wait();
        return mReads.TryRemove(path, out read!);
    }

    /// <summary>
    /// The picture decoded from this file, when one was started, is not taken yet and could be read; it is then the
    /// caller's. Null otherwise: the caller reads the file itself (and reports what is wrong with it).
    /// </summary>
    internal Texture2D? TryTakePicture(string path)
    {
        Wait();
        if (!mPictures.TryRemove(path, out var decoding))
        {
            return null;
        }
        try
        {
            return decoding.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>The picture files being decoded, full paths, once they are all known; for tests.</summary>
    internal ICollection<string> PicturePaths
    {
        get
        {
            Wait();
            return mPictures.Keys;
        }
    }

    static Texture2D? Decode(string path)
    {
        var texture = new Texture2D(1, 1);
        return texture.LoadImage(File.ReadAllBytes(path)) ? texture : null;
    }

    // An environment that cannot be read here is read (and its fault reported) where the room is built.
    void Wait()
    {
        try
        {
            mFinding.Wait();
        }
        catch (AggregateException)
        {
        }
    }

    static IEnumerable<string> EnvironmentsOf(IEnumerable<SceneObjectDef> objects)
    {
        foreach (var def in objects)
        {
            foreach (var component in def.Components)
            {
                if (component.Type != BEHAVIOUR_TYPE)
                {
                    continue;
                }
                foreach (var field in component.Fields)
                {
                    if (field.Name == ENVIRONMENT_FIELD && field.Value.ValueKind == JsonValueKind.String && field.Value.GetString() is { Length: > 0 } name)
                    {
                        yield return name;
                    }
                }
            }
            foreach (var name in EnvironmentsOf(def.Children))
            {
                yield return name;
            }
        }
    }
}
