using System.Runtime;
using Kestrine;

namespace Quenlith.Player;

/// <summary>
/// The runtime's start-up profile for window runs. The ahead-of-time images cannot hold everything the start
/// runs (the standard library's collections over the engines' own value types, above all), so a few hundred
/// methods still wait for the JIT on the frame thread. The runtime records which ones it compiled and, on the next
/// start of the same build with the same first scene, compiles them on a background thread while the window opens.
/// The profile lives in the cache folder, one file per first scene and build (named by the assemblies' build ids,
/// so a new build starts a new one and the old ones are deleted). A damaged profile is never trusted with more than
/// background work: the runtime reads it as a list of methods to compile from the assemblies themselves, and
/// ignores or rewrites one it cannot read. A worker thread, first thing in the process.
/// </summary>
static class StartupProfile
{
    public const string FOLDER = "startup";
    public const string EXTENSION = ".jitprofile";

    /// <summary>Starts recording (and playing back, where a profile is there) for a window run; does nothing headless or when the folder cannot be made.</summary>
    public static void Start(IReadOnlyList<string> args)
    {
        PlayerOptions options;
        try
        {
            options = PlayerOptions.Parse(args);
        }
        catch (PlayerUsageException)
        {
            // The player reports it.
            return;
        }
        if (options.Headless || args.Any(a => a is "--help" or "-h"))
        {
            return;
        }
        var folder = Path.Combine(PlatformFolders.CachePathFor(options.DataDir), FOLDER);
        var build = BuildId();
        try
        {
            Directory.CreateDirectory(folder);
            DeleteOtherBuilds(folder, build);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The engine reports a folder it cannot write; without a profile the start only takes longer.
            return;
        }
        var file = FileName(options, build);
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(file);
        if (StartupTrace.Enabled)
        {
            StartupTrace.Mark("player: JIT profile " + (File.Exists(Path.Combine(folder, file)) ? "played back and recorded" : "recorded"));
        }
    }

    /// <summary>Deletes the profiles of other builds in the folder (their methods may no longer exist); other files stay.</summary>
    internal static void DeleteOtherBuilds(string folder, string build)
    {
        foreach (var old in Directory.EnumerateFiles(folder, "*" + EXTENSION))
        {
            if (!old.EndsWith("-" + build + EXTENSION, StringComparison.Ordinal))
            {
                File.Delete(old);
            }
        }
    }

    /// <summary>The profile's file name: the first scene, then the build.</summary>
    internal static string FileName(PlayerOptions options, string build)
    {
        var scene = options.SceneFile is { } file ? "file-" + Fnv(Path.GetFullPath(file))
            : options.SceneName is { } name ? name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_') && name.Length <= 64 ? name : "scene-" + Fnv(name)
            : "index-" + (options.SceneIndex ?? 0);
        return scene + "-" + build + EXTENSION;
    }

    /// <summary>The build ids of the player's, the engine layer's and the AR layer's assemblies, folded into 16 hex digits.</summary>
    static string BuildId()
    {
        var ids = new[] { typeof(StartupProfile), typeof(Engine), typeof(Orvexa.OrvexaModule) }
            .Select(t => t.Assembly.ManifestModule.ModuleVersionId.ToString("N"));
        return Fnv(string.Concat(ids));
    }

    /// <summary>FNV-1a of the text's UTF-16 code units: stable from run to run, unlike string hash codes.</summary>
    static string Fnv(string text)
    {
        var hash = 14695981039346656037UL;
        foreach (var c in text)
        {
            hash = (hash ^ c) * 1099511628211UL;
        }
        return hash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
    }
}
