using System.Numerics;
using Kestrine;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Tools.ModelMaker;

/// <summary>
/// The soft shadows laid under content face up, as the engine's own floor plane does: a shadow whose triangles are
/// wound the other way is culled from above and never seen (the contact shadow once was).
/// </summary>
public sealed class ShadowModelTests : IDisposable
{
    readonly HeadlessPlayer mPlayer = new();

    public void Dispose() => mPlayer.Dispose();

    /// <summary>The up component of each triangle's winding normal, the engine's plane first as the reference.</summary>
    static IEnumerable<float> Facing(Mesh mesh)
    {
        var v = mesh.vertices;
        var t = mesh.triangles;
        for (var i = 0; i + 2 < t.Length; i += 3)
        {
            yield return Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Y;
        }
    }

    [Theory]
    [InlineData("ContactShadow")]
    [InlineData("ChairShadow")]
    public void Shadow_FacesUpLikeTheFloorPlane(string model)
    {
        var up = MathF.Sign(Facing(Mesh.CreatePrimitive(PrimitiveType.Plane)).Sum());
        var mesh = mPlayer.Engine.Assets.Load<Mesh>(model) ?? throw new Xunit.Sdk.XunitException($"model {model} did not load");

        var facing = Facing(mesh).Where(static y => MathF.Abs(y) > 1e-9f).ToList();
        Assert.NotEmpty(facing);
        Assert.All(facing, y => Assert.Equal(up, MathF.Sign(y)));
    }
}
