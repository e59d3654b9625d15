using System.Numerics;
using Kestrine;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Tools.ModelMaker;

/// <summary>
/// The astronaut and its moving parts as committed (assets/models), read through the engine's model reader headless.
/// They are drawn about 150 px tall in every scene that shows them, so they carry only the triangles that show at
/// that size: a model maker change that brings back the dense round parts (once 29k triangles, most of the home
/// screen's frame on the software renderer) fails here, as does one that moves their outline, which the animator
/// clips and the waving arm's pivot are placed against.
/// </summary>
public sealed class AstronautModelTests : IDisposable
{
    readonly HeadlessPlayer mPlayer = new();

    public void Dispose() => mPlayer.Dispose();

    [Theory]
    [InlineData("Astronaut", 8000, -0.184f, 0f, -0.274f, 0.315f, 1.065f, 0.32f, new[] { "Accent", "Dark", "Metal", "Suit" })]
    [InlineData("AstronautArm", 1300, -0.104f, -0.4f, -0.07f, 0.07f, 0.07f, 0.109f, new[] { "Accent", "Suit" })]
    [InlineData("AstronautDrillBit", 1100, -0.026f, -0.37f, -0.026f, 0.026f, 0f, 0.026f, new[] { "Accent", "Metal" })]
    public void Model_StaysLight_InItsOutline(string name, int maxTriangles, float minX, float minY, float minZ, float maxX, float maxY, float maxZ, string[] materials)
    {
        var mesh = mPlayer.Engine.Assets.Load<Mesh>(name) ?? throw new Xunit.Sdk.XunitException($"model {name} did not load");

        Assert.InRange(mesh.triangles.Length / 3, 1, maxTriangles);
        Assert.Equal(materials, mesh.importedMaterialNames.Order());
        // Within 2 mm (a third of a pixel at the size it is drawn) of the outline it has always had, in the engine's
        // frame (x mirrored from the file's).
        var b = mesh.bounds;
        Assert.True(Vector3.Distance(b.min, new Vector3(minX, minY, minZ)) < 0.002f, $"{name} starts at {b.min}");
        Assert.True(Vector3.Distance(b.max, new Vector3(maxX, maxY, maxZ)) < 0.002f, $"{name} ends at {b.max}");
        Assert.All(mesh.normals, n => Assert.InRange(n.Length(), 0.99f, 1.01f));
    }
}
