namespace Kestrine;

/// <summary>Shows a mesh with a material. Frame thread.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh, shared with whatever else uses it.</summary>
    public Mesh? sharedMesh;

    public Mesh? mesh
    {
        get => sharedMesh;
        set => sharedMesh = value;
    }
}

/// <summary>Base of everything drawn in the 3D scene. Frame thread.</summary>
public abstract class Renderer : Component
{
    public Material? sharedMaterial;
    Material? mInstance;

    /// <summary>This renderer's own copy of its material, made on first use; changes do not reach other renderers.</summary>
    public Material? material
    {
        get
        {
            if (mInstance is null && sharedMaterial is not null)
            {
                mInstance = new Material(sharedMaterial) { name = sharedMaterial.name + " (Instance)" };
                sharedMaterial = mInstance;
            }
            return mInstance ?? sharedMaterial;
        }
        set
        {
            mInstance = null;
            sharedMaterial = value;
        }
    }

    /// <summary>Drawn only when true (and the component is enabled and its object active).</summary>
    public bool visible = true;
}

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object.</summary>
public sealed class MeshRenderer : Renderer
{
}
