/*
 * Enforces layering rules in two ways: by scanning C# source text under src and by reading the
 * metadata of the three built assemblies. The source tests pass files from Sources through CodeOf
 * and then match a regex, with IsGraphicsFile deciding which paths are exempt. GRAPHICS_FILES
 * drives both that exemption and the check on the architecture document, so a new entry must also
 * be named there. Two further tests exercise the helpers themselves, since a helper that matched
 * too much or too little would let the boundary tests pass wrongly.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Kestrine;
using Orvexa;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests;

/// <summary>
/// The boundaries the architecture document draws, checked on the sources and the built assemblies: the graphics
/// library stays behind the host and GPU files, and the app reaches the engine layers through their public
/// surface only.
/// </summary>
public sealed partial class ArchitectureTests
{
    /// <summary>The files that may use the graphics library, relative to src/platform/Kestrine; '*' matches within a file name.</summary>
    static readonly string[] GRAPHICS_FILES =
    [
        "Hosting/Window*.cs",
        "Rendering/Gpu*.cs",
        "Rendering/NativeLibrarySetup.cs",
        "Rendering/Texture2D.Png.cs",
        "UI/FontLibrary.cs",
        "Audio/RaylibAudio.cs",
    ];

    /// <summary>
    /// Simple assembly names, compared exactly after any public key part has been cut off.
    /// </summary>
    static readonly string[] ENGINE_FRIENDS = ["Quenlith.Tests", "Quenlith.Benchmarks"];

    /// <summary>
    /// Each assembly is reached through a type it declares, so moving that type to another assembly
    /// changes what the tests inspect.
    /// </summary>
    static readonly Assembly KESTRINE = typeof(Engine).Assembly;
    static readonly Assembly ORVEXA = typeof(OrvexaBehaviour).Assembly;
    static readonly Assembly APP = typeof(Quenlith.Player.Program).Assembly;

    /// <summary>
    /// The underscore is a word character, so the boundaries demand the whole identifier: "using
    /// Raylib_cs;" matches, "MyRaylib_cs" does not.
    /// </summary>
    [GeneratedRegex(@"\bRaylib_cs\b")]
    private static partial Regex GraphicsLibraryUse();

    static string Root => HeadlessPlayer.RepositoryRoot;

    /// <summary>
    /// Forward slashes on every platform let the prefix, segment and pattern comparisons use one
    /// spelling.
    /// </summary>
    static string Relative(string path) => Path.GetRelativePath(Root, path).Replace('\\', '/');

    /// <summary>The C# sources of the app and both engine layers (build output left out).</summary>
    static IEnumerable<string> Sources() =>
        Directory.EnumerateFiles(Path.Combine(Root, "src"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !Relative(f).Split('/').Any(part => part is "bin" or "obj"));

    /// <summary>The code of a file with its comments and string literals blanked out, so that a mention is not a use.</summary>
    static string CodeOf(string path)
    {
        var text = File.ReadAllText(path);
        // The leftmost match wins, so "//" inside a string is consumed with the string, and a
        // quote inside a comment with the comment. Singleline lets a block comment span lines,
        // while a line comment still stops at the newline. Each match becomes one space, which
        // keeps the tokens on either side from fusing into a new identifier.
        return Regex.Replace(text, @"//[^\n]*|/\*.*?\*/|@""(?:[^""]|"""")*""|""(?:\\.|[^""\\\n])*""", " ", RegexOptions.Singleline);
    }

    static bool IsGraphicsFile(string relative)
    {
        const string PREFIX = "src/platform/Kestrine/";
        if (!relative.StartsWith(PREFIX, StringComparison.Ordinal))
        {
            return false;
        }
        var inside = relative[PREFIX.Length..];
        // Escaping first turns '*' into '\*', which is why the replacement looks for that form.
        // "Rendering/Gpu*.cs" becomes "^Rendering/Gpu[^/]*\.cs$", which accepts
        // Rendering/GpuRenderer.cs but not Rendering/Sub/GpuX.cs.
        return GRAPHICS_FILES.Any(pattern => Regex.IsMatch(inside, "^" + Regex.Escape(pattern).Replace(@"\*", "[^/]*") + "$"));
    }

    [Fact]
    public void GraphicsLibrary_IsUsedOnlyByTheHostGpuAndListedCpuFiles()
    {
        // Paths become relative for the pattern check and the message, then are joined to Root
        // again for reading; exempt files are never read.
        var offenders = Sources()
            .Select(Relative)
            .Where(r => !IsGraphicsFile(r) && GraphicsLibraryUse().IsMatch(CodeOf(Path.Combine(Root, r))))
            .ToList();
        Assert.True(offenders.Count == 0,
            "These files use Raylib-cs, which belongs behind the window host and the GPU files (see docs/architecture.md): " + string.Join(", ", offenders));
    }

    [Theory]
    [InlineData("src/platform/Kestrine/Hosting/WindowHost.cs", true)]
    [InlineData("src/platform/Kestrine/Rendering/GpuRenderer.cs", true)]
    [InlineData("src/platform/Kestrine/UI/FontLibrary.cs", true)]
    [InlineData("src/platform/Kestrine/Rendering/Renderer.cs", false)]
    [InlineData("src/platform/Kestrine/Rendering/DrawContext.cs", false)]
    [InlineData("src/platform/Kestrine/Hosting/HeadlessHost.cs", false)]
    [InlineData("src/platform/Orvexa/Hosting/WindowHost.cs", false)]
    [InlineData("src/content/GpuThing.cs", false)]
    [InlineData("src/platform/Kestrine/Rendering/Sub/GpuX.cs", false)]
    public void GraphicsFiles_MatchOnlyTheListedPlaces(string file, bool allowed) => Assert.Equal(allowed, IsGraphicsFile(file));

    [Fact]
    public void CodeOf_IgnoresMentionsInCommentsAndStrings()
    {
        var dir = Directory.CreateTempSubdirectory("arch-");
        try
        {
            var file = Path.Combine(dir.FullName, "X.cs");
            File.WriteAllText(file, "// Raylib_cs here\nvar s = \"Raylib_cs\"; /* Raylib_cs */\n");
            // Both directions are needed: a CodeOf that blanked everything would pass this line
            // but fail the real using directive below.
            Assert.DoesNotMatch(GraphicsLibraryUse(), CodeOf(file));
            File.WriteAllText(file, "using Rl = Raylib_cs;\n");
            Assert.Matches(GraphicsLibraryUse(), CodeOf(file));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void ArchitectureDocument_NamesEveryGraphicsFile()
    {
        var doc = File.ReadAllText(Path.Combine(Root, "docs", "architecture.md"));
        // "Hosting/Window*.cs" is looked up as a backtick followed by "Hosting/Window". The
        // closing backtick is not required, so the document may write the pattern or a longer file
        // name.
        var missing = GRAPHICS_FILES.Where(f => !doc.Contains("`" + f.Replace(".cs", "").TrimEnd('*'), StringComparison.Ordinal)).ToList();
        Assert.True(missing.Count == 0, "docs/architecture.md does not name: " + string.Join(", ", missing));
    }

    [Fact]
    public void AppAndArLayer_DoNotReferenceTheGraphicsLibrary()
    {
        foreach (var assembly in new[] { APP, ORVEXA })
        {
            var references = assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
            Assert.DoesNotContain("Raylib-cs", references);
        }
        // Guards the loop above: were the library's assembly name misspelt or changed, the absence
        // checks would pass on nothing, but this one would fail.
        Assert.Contains("Raylib-cs", KESTRINE.GetReferencedAssemblies().Select(a => a.Name));
    }

    [Fact]
    public void EngineLayers_OpenTheirInternalsOnlyToTestsAndBenchmarks()
    {
        foreach (var assembly in new[] { KESTRINE, ORVEXA })
        {
            // The attribute may hold "Name, PublicKey=...", so only the part before the first
            // comma is compared. Except works one way: an extra friend fails, a missing one does
            // not.
            var friends = assembly.GetCustomAttributes<InternalsVisibleToAttribute>().Select(a => a.AssemblyName.Split(',')[0].Trim()).ToList();
            var strangers = friends.Except(ENGINE_FRIENDS).ToList();
            Assert.True(strangers.Count == 0, $"{assembly.GetName().Name} grants its internals to {string.Join(", ", strangers)}; only tests and benchmarks may see them.");
        }
    }

    [Fact]
    public void App_UsesNoWayAroundTheEnginesPublicSurface()
    {
        // Matched by simple name, so the attribute is caught whichever namespace or assembly
        // declares it.
        Assert.DoesNotContain(APP.GetCustomAttributesData(), a => a.AttributeType.Name == "IgnoresAccessChecksToAttribute");
        // Every app type lives in the app's namespaces (Quenlith and the effects module's own VFX), none poses as part of an engine layer.
        var outside = APP.GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)) && t.Namespace is { } ns && ns != "Quenlith" && ns != "VFX" && !ns.StartsWith("Quenlith.", StringComparison.Ordinal))
            .Select(t => t.FullName)
            .ToList();
        Assert.True(outside.Count == 0, "App types outside the Quenlith namespaces: " + string.Join(", ", outside));
        // Reflection past access checks on engine members (non-public binding, unsafe accessors).
        var bypass = Sources()
            .Where(f => !Relative(f).StartsWith("src/platform/", StringComparison.Ordinal))
            .Where(f => Regex.IsMatch(CodeOf(f), @"\bBindingFlags\.NonPublic\b|\bUnsafeAccessor\b"))
            .Select(Relative)
            .ToList();
        Assert.True(bypass.Count == 0, "App files reaching past access checks: " + string.Join(", ", bypass));
    }
}
