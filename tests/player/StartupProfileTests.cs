/*
 * Checks how a startup profile is named from the first scene and the build, which files a clean-up
 * of older builds leaves, and that the static cache path agrees with the one a PlatformFolders
 * instance reports. The naming tests work on strings alone, from parsed player options; the other
 * two use a temporary folder of their own, which a finally block deletes even when an assertion
 * fails.
 */
using Kestrine;
using Quenlith.Player;

namespace Quenlith.Tests.Player;

public sealed class StartupProfileTests
{
    const string BUILD = "0123456789abcdef";

    /// <summary>One profile per first scene: by its name where that is a plain file name, else by a hash; never a path.</summary>
    [Theory]
    [InlineData("--scene 3-AreaTargets", "3-AreaTargets-" + BUILD + ".jitprofile")]
    [InlineData("--scene 2", "index-2-" + BUILD + ".jitprofile")]
    [InlineData("", "index-0-" + BUILD + ".jitprofile")]
    [InlineData("--scene ../../etc/passwd", null)]
    [InlineData("--scene-file /tmp/a/scene.json", null)]
    public void FileName_NamesTheFirstSceneAndTheBuild_AsOneSafeFileName(string args, string? expected)
    {
        // Dropping empty entries turns the "" case into no arguments at all instead of one empty
        // argument, which gives the index-0 name.
        var options = PlayerOptions.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));

        var name = StartupProfile.FileName(options, BUILD);

        // Null marks the scenes given as paths: their hash is not pinned, and the three checks
        // below still apply.
        if (expected is not null)
        {
            Assert.Equal(expected, name);
        }
        Assert.Equal(name, Path.GetFileName(name));
        Assert.EndsWith("-" + BUILD + StartupProfile.EXTENSION, name);
        Assert.Matches("^[A-Za-z0-9_.-]+$", name);
    }

    [Fact]
    public void FileName_OfTwoSceneFiles_Differ()
    {
        // Both paths end in scene.json, so a name built from the file name alone would collide.
        var a = StartupProfile.FileName(PlayerOptions.Parse(["--scene-file", "/tmp/a/scene.json"]), BUILD);
        var b = StartupProfile.FileName(PlayerOptions.Parse(["--scene-file", "/tmp/b/scene.json"]), BUILD);

        Assert.NotEqual(a, b);
    }

    [Fact]
    public void DeleteOtherBuilds_KeepsThisBuildsProfilesAndOtherFiles()
    {
        var folder = Directory.CreateTempSubdirectory("quenlith-profile-").FullName;
        try
        {
            var files = new[] { "0-Splash-" + BUILD + ".jitprofile", "1-Home-" + BUILD + ".jitprofile", "0-Splash-fedcba9876543210.jitprofile", "notes.txt" };
            foreach (var f in files)
            {
                File.WriteAllText(Path.Combine(folder, f), "x");
            }

            StartupProfile.DeleteOtherBuilds(folder, BUILD);

            // Both sides are sorted because GetFiles promises no order. Just files[2], with the
            // other build's id, may be gone.
            Assert.Equal(new[] { files[0], files[1], files[3] }.Order(), Directory.GetFiles(folder).Select(Path.GetFileName).Order());
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>The profile goes where the engine keeps its cache for the same data folder.</summary>
    [Theory]
    [InlineData("data")]
    [InlineData("data/")]
    [InlineData("nested/data")]
    public void CachePathFor_IsTheEnginesCacheFolder(string relative)
    {
        var root = Directory.CreateTempSubdirectory("quenlith-folders-").FullName;
        try
        {
            var dataDir = Path.Combine(root, relative);

            Assert.Equal(new PlatformFolders(dataDir).TemporaryCachePath, PlatformFolders.CachePathFor(dataDir));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
