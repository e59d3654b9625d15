using Kestrine;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Framework;

/// <summary>
/// A headless player with the repository's assets (so the overlay templates are the shipped ones) and scene files
/// written into a temporary folder of the test's own.
/// </summary>
public sealed class OverlayFixture : IDisposable
{
    readonly DirectoryInfo mDir = Directory.CreateTempSubdirectory("quenlith-overlay-");

    public OverlayFixture(HeadlessPlayerOptions? options = null)
    {
        Player = new HeadlessPlayer(options);
    }

    public HeadlessPlayer Player { get; }

    public Engine Engine => Player.Engine;

    /// <summary>Writes the scene file, opens it at once and runs its first frame.</summary>
    public void Open(string json, string name = "Overlay")
    {
        var path = Path.Combine(mDir.FullName, name + ".json");
        File.WriteAllText(path, json);
        Player.LoadSceneFile(path);
        Player.RunFrames(1);
    }

    public T Get<T>(string path) where T : class =>
        Engine.FindByPath(path)?.GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} on '{path}'");

    public void Dispose()
    {
        Player.Dispose();
        if (mDir.Exists)
        {
            mDir.Delete(true);
            mDir.Refresh();
        }
    }
}
