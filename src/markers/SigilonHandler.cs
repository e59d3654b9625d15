using System.Globalization;
using Kestrine;
using Orvexa;

namespace Quenlith.Markers;

/// <summary>
/// The coded-marker scene's hub: puts the augmentation that belongs to a marker's id on it when found and removes it
/// when lost, describes numeric ids, caches the textures made from instance images (per engine, keyed on id type and
/// value), and raises the image limit to <see cref="TRACKED_IMAGE_LIMIT"/> while the AR engine runs, putting back the
/// configured limit when it stops or this component goes. Frame thread.
/// </summary>
public class SigilonHandler : Component
{
    public const int PERSISTENT_NUMBER_OF_CHILDREN = 2;
    public const int TRACKED_IMAGE_LIMIT = 10;
    public const string LOG_TRACKED = "<color=cyan>Sigilon: {0}, ID:{1} tracked</color>";
    public const string LOG_LOST = "<color=cyan>Sigilon: {0}, ID:{1} lost</color>";
    public const string DESC_OXYGEN_TANK = "Oxygen Tank";
    public const string DESC_ASTRONAUT = "Astronaut";
    public const string DESC_DRONE = "Drone";
    public const string DESC_FISSURE = "Fissure";
    public const string DESC_UNKNOWN = "Unknown";

    /// <summary>The id-to-augmentation table (designer-set); each id at most once.</summary>
    public AugmentationObject[] AugmentationObjects = [];

    readonly Dictionary<string, SceneObject?> mSigilonAugmentationObjects = new();
    bool mSubscribed;

    /// <summary>
    /// The instance-texture cache, per engine (tests run engines side by side). Keyed on the id's type and text, so a
    /// text id "5" and a numeric id 5 keep pictures of their own.
    /// </summary>
    sealed class TextureCache
    {
        public Dictionary<(InstanceIdType, string), Texture2D?> textures = new();
    }

    static TextureCache sCache => Engine.RequireCurrent().Services.Get<TextureCache>();

    /// <summary>Registers the texture cache of an engine; called once where the engine is made (the player, the test harness).</summary>
    public static void Register(Engine engine) => engine.Services.Register(new TextureCache());

    /// <summary>The cached textures of this engine, for checks.</summary>
    public static IReadOnlyDictionary<(InstanceIdType, string), Texture2D?> sSigilonInstanceTextures => sCache.textures;

    /// <summary>Before the first frame: a fresh texture cache (the old one's textures are destroyed), the table, and the engine's start and stop. Frame thread.</summary>
    protected override void Start()
    {
        var cache = sCache;
        foreach (var texture in cache.textures.Values)
        {
            if (texture is not null)
            {
                EngineObject.Destroy(texture);
            }
        }
        cache.textures = new();
        mSigilonAugmentationObjects.Clear();
        foreach (var row in AugmentationObjects)
        {
            if (row is not null)
            {
                mSigilonAugmentationObjects[row.SigilonID] = row.Augmentation;
            }
        }
        if (OrvexaBehaviour.Instance is { } main)
        {
            main.OnOrvexaStarted += OnOrvexaStarted;
            main.OnOrvexaStopped += OnOrvexaStopped;
            mSubscribed = true;
            if (main.IsRunning)
            {
                OnOrvexaStarted();
            }
        }
    }

    /// <summary>When destroyed: leaves the engine's events and, while it runs, puts the image limit back at once. Frame thread.</summary>
    protected override void OnDestroy()
    {
        if (mSubscribed && OrvexaBehaviour.Instance is { } main)
        {
            main.OnOrvexaStarted -= OnOrvexaStarted;
            main.OnOrvexaStopped -= OnOrvexaStopped;
            if (main.IsRunning)
            {
                OnOrvexaStopped();
            }
        }
        mSubscribed = false;
    }

    void OnOrvexaStarted()
    {
        if (OrvexaBehaviour.Instance is { } main)
        {
            main.Configuration.MaxSimultaneousImageTargets = TRACKED_IMAGE_LIMIT;
        }
    }

    void OnOrvexaStopped()
    {
        if (OrvexaBehaviour.Instance is { } main)
        {
            main.Configuration.MaxSimultaneousImageTargets = main.Configuration.ConfiguredMaxSimultaneousImageTargets;
        }
    }

    /// <summary>"Oxygen Tank", "Astronaut", "Drone" or "Fissure" by the id's number modulo 4 ("Unknown" below zero); empty for an id that is not a 32-bit number.</summary>
    public static string GetNumericSigilonDescription(SigilonBehaviour sigilonTarget)
    {
        var text = SigilonUtilities.GetSigilonId(sigilonTarget);
        if (!int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
        {
            return "";
        }
        return (n % 4) switch
        {
            0 => DESC_OXYGEN_TANK,
            1 => DESC_ASTRONAUT,
            2 => DESC_DRONE,
            3 => DESC_FISSURE,
            _ => DESC_UNKNOWN,
        };
    }

    /// <summary>The cached texture of the marker's id, made on first request (a missing one is tried again next time). Frame thread.</summary>
    public static Texture2D? RetrieveStoredTextureForSigilonTarget(SigilonBehaviour sigilonTarget)
    {
        var key = (sigilonTarget.InstanceId?.DataType ?? (InstanceIdType)(-1), SigilonUtilities.GetSigilonId(sigilonTarget));
        var textures = sCache.textures;
        if (textures.TryGetValue(key, out var stored) && stored is not null)
        {
            return stored;
        }
        var texture = SigilonUtilities.GenerateTextureFromSigilonInstanceImage(sigilonTarget);
        textures[key] = texture;
        return texture;
    }

    /// <summary>Bound to a marker instance's found event: logs it and puts its id's augmentation on it. Frame thread.</summary>
    public void OnSigilonFound(SigilonBehaviour sigilonBehaviour)
    {
        if (!sigilonBehaviour.IsInstance)
        {
            // The template's own first report: it stands for no printed marker.
            return;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, LOG_TRACKED, sigilonBehaviour.TargetName, sigilonBehaviour.InstanceId));
        DestroyChildAugmentations(sigilonBehaviour);
        // Copied under the marker with its own local pose, not the template's place in the scene.
        GetSigilonAugmentation(SigilonUtilities.GetSigilonId(sigilonBehaviour), sigilonBehaviour.transform)?.SetActive(true);
    }

    /// <summary>Bound to a marker instance's lost event: logs it and removes its augmentation. Frame thread.</summary>
    public void OnSigilonLost(SigilonBehaviour sigilonBehaviour)
    {
        if (!sigilonBehaviour.IsInstance)
        {
            return;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, LOG_LOST, sigilonBehaviour.TargetName, sigilonBehaviour.InstanceId));
        DestroyChildAugmentations(sigilonBehaviour);
    }

    SceneObject? GetSigilonAugmentation(string sigilonId, Transform parent) =>
        mSigilonAugmentationObjects.TryGetValue(sigilonId, out var template) && template is not null
            ? EngineObject.Instantiate(template, parent)
            : null;

    /// <summary>Destroys every child past the marker's own fixtures (outline, content canvas); destruction lands at the end of the frame.</summary>
    static void DestroyChildAugmentations(SigilonBehaviour sigilonBehaviour)
    {
        var t = sigilonBehaviour.transform;
        var count = t.childCount;
        for (var i = PERSISTENT_NUMBER_OF_CHILDREN; i < count; i++)
        {
            EngineObject.Destroy(t.GetChild(i).sceneObject);
        }
    }
}
