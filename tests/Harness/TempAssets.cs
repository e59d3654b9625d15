using Kestrine;

namespace Quenlith.Tests.Harness;

/// <summary>
/// A small assets folder of a test's own in a temporary folder (an empty scene list plus the files given), with a
/// headless player on it; both go when disposed.
/// </summary>
public sealed class TempAssets : IDisposable
{
    public TempAssets(float deltaTime, params (string path, string text)[] files)
    {
        Root = Directory.CreateTempSubdirectory("quenlith-assets-").FullName;
        Write(Path.Combine("scenes", SceneList.FILE_NAME), "{ \"scenes\": [] }");
        foreach (var (path, text) in files)
        {
            Write(path, text);
        }
        Player = new HeadlessPlayer(new HeadlessPlayerOptions { AssetsRoot = Root, DeltaTime = deltaTime });
    }

    /// <summary>The assets folder.</summary>
    public string Root { get; }

    public HeadlessPlayer Player { get; }

    /// <summary>Writes a file below the assets folder (before its asset is first loaded: assets are cached).</summary>
    public void Write(string path, string text)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public void Dispose()
    {
        Player.Dispose();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
