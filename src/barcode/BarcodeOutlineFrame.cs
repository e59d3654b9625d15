using System.Numerics;
using Kestrine;
using Orvexa;

namespace Quenlith.Barcode;

/// <summary>
/// The overlay of a detected barcode: a thin frame round its outline and a faint fill over it, sized from the
/// instance data of the barcode observer above it, just over the printed surface. Built hidden: the scanner shows
/// the overlay of the selected barcode only. On a template (no instance data) it builds nothing. Frame thread.
/// </summary>
public class BarcodeOutlineFrame : Component
{
    /// <summary>Width of the frame's bars in metres (designer-set).</summary>
    public float thickness = 0.004f;
    /// <summary>How far the frame stands outside the outline, in metres (designer-set).</summary>
    public float margin = 0.006f;
    /// <summary>Height over the printed surface, so the frame does not sink into the paper (designer-set).</summary>
    public float lift = 0.002f;
    public Material? frameMaterial;
    public Material? fillMaterial;

    /// <summary>Builds the frame for the barcode it belongs to. Runs before the first frame, frame thread.</summary>
    protected override void Start()
    {
        var barcode = FindBarcode();
        if (barcode?.InstanceData is not { Outline.Count: > 0 } data)
        {
            return;
        }
        var min = data.Outline[0];
        var max = min;
        foreach (var p in data.Outline)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        min -= new Vector3(margin, 0, margin);
        max += new Vector3(margin, 0, margin);
        var size = max - min;
        var centre = (min + max) / 2 + new Vector3(0, lift, 0);
        var cube = Mesh.CreatePrimitive(PrimitiveType.Cube);
        if (fillMaterial is not null)
        {
            Bar("Fill", cube, fillMaterial, centre, new Vector3(size.X, 0.0005f, size.Z));
        }
        if (frameMaterial is not null)
        {
            var t = thickness;
            Bar("Top", cube, frameMaterial, centre + new Vector3(0, 0, size.Z / 2), new Vector3(size.X + t, t / 2, t));
            Bar("Bottom", cube, frameMaterial, centre - new Vector3(0, 0, size.Z / 2), new Vector3(size.X + t, t / 2, t));
            Bar("Left", cube, frameMaterial, centre - new Vector3(size.X / 2, 0, 0), new Vector3(t, t / 2, size.Z + t));
            Bar("Right", cube, frameMaterial, centre + new Vector3(size.X / 2, 0, 0), new Vector3(t, t / 2, size.Z + t));
        }
    }

    BarcodeBehaviour? FindBarcode()
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            if (t.sceneObject.GetComponent<BarcodeBehaviour>() is { } b)
            {
                return b;
            }
        }
        return null;
    }

    void Bar(string name, Mesh mesh, Material material, Vector3 position, Vector3 scale)
    {
        var bar = new SceneObject(name);
        bar.transform.SetParent(transform, false);
        bar.transform.localPosition = position;
        bar.transform.localScale = scale;
        bar.AddComponent<MeshFilter>().sharedMesh = mesh;
        var renderer = bar.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        renderer.enabled = false;
    }
}
