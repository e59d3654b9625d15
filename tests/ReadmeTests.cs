/*
 * Compares the README's scene table with assets/scenes/scenes.json: a regex pulls index and name
 * from the table rows, and a row passes when its index is the name's zero-based position in the
 * list.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests;

/// <summary>The README's scene table gives each scene the index `--scene` takes, as the scene list has it.</summary>
public sealed partial class ReadmeTests
{
    /// <summary>
    /// Multiline makes ^ match at the start of a line, not only of the text.
    /// </summary>
    [GeneratedRegex(@"^\| (\d+) \| ([0-9]-[A-Za-z-]+) \|", RegexOptions.Multiline)]
    private static partial Regex SceneRow();

    [Fact]
    public void SceneTable_IndexesMatchTheSceneList()
    {
        var root = HeadlessPlayer.RepositoryRoot;
        var list = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "assets", "scenes", "scenes.json")))
            .RootElement.GetProperty("scenes").EnumerateArray().Select(static s => s.GetString()!).ToList();
        var rows = SceneRow().Matches(File.ReadAllText(Path.Combine(root, "README.md")));

        // Without this, a table whose layout the regex no longer matches would pass unchecked.
        Assert.NotEmpty(rows);
        // IndexOf gives -1 for a name the list lacks, which no parsed index equals, so that row
        // fails too.
        var wrong = rows
            .Select(static r => (Index: int.Parse(r.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), Name: r.Groups[2].Value))
            .Where(r => list.IndexOf(r.Name) != r.Index)
            .Select(r => $"{r.Name} is listed as {r.Index}, the scene list has it at {list.IndexOf(r.Name)}")
            .ToList();
        Assert.True(wrong.Count == 0, "README scene table: " + string.Join("; ", wrong));
    }
}
