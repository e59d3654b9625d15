using System.Numerics;
using Kestrine;
using Orvexa;

namespace Quenlith.Tests.Platform.Orvexa;

/// <summary>Small area target datasets written into a test's folder with the dataset writer.</summary>
public static class AreaTargetFiles
{
    /// <summary>A 6 × 3 × 5 m space, floor at 0, with a bench in it, as a dataset of this name and space.</summary>
    public static AreaTargetDataset Lab(string name = "Lab", string space = "") => new()
    {
        Name = name,
        Space = space,
        Extents = new Bounds(new Vector3(0, 1.5f, 0), new Vector3(6, 3, 5)),
        FloorHeight = 0,
        FloorOutline = [new(-3, -2.5f), new(3, -2.5f), new(3, 2.5f), new(-3, 2.5f)],
        Obstacles = [new AreaFootprint("Bench", [new(1, 1), new(2, 1), new(2, 2), new(1, 2)])],
        Anchors = [new AreaAnchor("Bench", "machine", new Vector3(1.5f, 0, 1.5f), new Vector3(0, 90, 0), new Vector3(1, 0.9f, 1), new Vector3(2.4f, 0, 1.5f)), new AreaAnchor("Door", "", new Vector3(-2.9f, 0, 0), Vector3.Zero, Vector3.Zero)],
        Features = Surfaces(),
    };

    /// <summary>Points every half metre over the Lab's floor and walls, as a scan of all of it would give.</summary>
    public static List<Vector3> Surfaces()
    {
        var points = new List<Vector3>();
        for (var a = -3f; a <= 3f; a += 0.5f)
        {
            for (var b = -2.5f; b <= 2.5f; b += 0.5f)
            {
                points.Add(new Vector3(a, 0, b));
            }
            for (var y = 0.25f; y < 3f; y += 0.5f)
            {
                points.Add(new Vector3(a, y, -2.5f));
                points.Add(new Vector3(a, y, 2.5f));
            }
        }
        for (var b = -2.5f; b <= 2.5f; b += 0.5f)
        {
            for (var y = 0.25f; y < 3f; y += 0.5f)
            {
                points.Add(new Vector3(-3, y, b));
                points.Add(new Vector3(3, y, b));
            }
        }
        return points;
    }

    /// <summary>A red cube of the given size as GLB bytes, through the dataset's model writer.</summary>
    public static byte[] CubeGlb(float size = 1f)
    {
        var mesh = Mesh.CreatePrimitive(PrimitiveType.Cube);
        mesh.vertices = mesh.vertices.Select(v => v * size).ToArray();
        mesh.RecalculateBounds();
        var material = new Material(new Shader("Standard", null, null)) { name = "Red", color = new Color(1f, 0f, 0f, 1f) };
        return AreaTargetModel.ToGlb(mesh, [material]);
    }

    /// <summary>Writes the dataset (with a cube for both models) into storage/NAME and answers that folder.</summary>
    public static string Write(string storage, AreaTargetDataset? dataset = null)
    {
        dataset ??= Lab();
        var folder = Path.Combine(storage, dataset.Name);
        var glb = CubeGlb();
        Assert.True(dataset.Save(folder, glb, glb, out var error), error);
        return folder;
    }
}
