/*
 * Tests two helpers of the renderer that need no window or GPU: the insertion of keyword defines
 * into shader text and the computation of vertex normals.
 */
using System.Numerics;
using Kestrine;
using Quenlith.Tests.Platform.Kestrine.Hosting;

namespace Quenlith.Tests.Platform.Kestrine.Rendering;

/// <summary>The CPU side of the renderer: keyword defines in shader sources and normals for meshes without them.</summary>
public sealed class GpuShaderSourceTests
{
    [Theory]
    [InlineData("#version 330\nvoid main() {}", "#version 330\n#define A\n#define B\nvoid main() {}")]
    [InlineData("  \n#version 330 core\nvoid main() {}", "#version 330 core\n#define A\n#define B\nvoid main() {}")]
    [InlineData("void main() {}", "#define A\n#define B\nvoid main() {}")]
    public void WithKeywords_PutsTheDefinesAfterTheVersionLine(string source, string expected)
    {
        // GLSL accepts nothing but blanks and comments before #version, so the defines go below
        // it, or to the top if there is none.
        Assert.Equal(expected, GpuShaders.WithKeywords(source, ["A", "B"]));
    }

    [Fact]
    public void WithKeywords_WithoutKeywords_LeavesTheSourceAlone()
    {
        const string SOURCE = "#version 330\nvoid main() {}";
        // Expects the very same string object, so no copy is built.
        Assert.Same(SOURCE, GpuShaders.WithKeywords(SOURCE, []));
    }

    [Fact]
    public void ComputeNormals_OfClockwiseFrontFaces_PointOutOfTheCube()
    {
        var cube = HandMadeCamera.Cube();
        var normals = GpuResources.ComputeNormals(cube.vertices, cube.triangles, cube.triangles.Length);
        for (var i = 0; i < normals.Length; i++)
        {
            // The tolerance covers rounding alone; a normal turned inwards would be 2 away.
            Assert.True(Vector3.Distance(cube.normals[i], normals[i]) < 1e-5f, $"vertex {i}: {normals[i]} instead of {cube.normals[i]}");
        }
    }
}
