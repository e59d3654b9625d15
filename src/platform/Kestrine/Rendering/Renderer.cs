using System.Numerics;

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

/// <summary>How a renderer takes part in shadows.</summary>
public enum ShadowCastingMode
{
    Off,
    On,
    TwoSided,
    ShadowsOnly,
}

/// <summary>
/// Base of everything drawn in the 3D scene: it holds the material slots and hands the backend its draws. A new
/// kind of renderer derives from this and overrides <see cref="CollectDraws"/>; the backend needs no change.
/// Frame thread.
/// </summary>
public abstract class Renderer : Component
{
    /// <summary>One material per slot; slot i draws submesh i.</summary>
    [SerializeField]
    Material?[] mSharedMaterials = [];

    /// <summary>Copies this renderer made through <see cref="material"/> and <see cref="materials"/>; it destroys them with itself.</summary>
    Material?[] mOwned = [];

    /// <summary>Drawn only when true (and the component is enabled and its object active).</summary>
    public bool visible = true;

    /// <summary>Whether this renderer would cast shadows; stored for scene data and apps, the backend draws no shadows yet.</summary>
    public ShadowCastingMode shadowCastingMode = ShadowCastingMode.On;

    /// <summary>Whether this renderer would receive shadows; stored, as <see cref="shadowCastingMode"/>.</summary>
    public bool receiveShadows = true;

    /// <summary>The material of the first slot, shared with whatever else uses it.</summary>
    public Material? sharedMaterial
    {
        get => mSharedMaterials.Length > 0 ? mSharedMaterials[0] : null;
        set
        {
            if (mSharedMaterials.Length == 0)
            {
                mSharedMaterials = new Material?[1];
            }
            mSharedMaterials[0] = value;
        }
    }

    /// <summary>
    /// This renderer's own copy of its first material, made on first use (it then becomes the shared material of
    /// the slot); changes do not reach other renderers. Setting it puts the material in the first slot as is.
    /// </summary>
    public Material? material
    {
        get => OwnedCopy(0);
        set => sharedMaterial = value;
    }

    /// <summary>A copy of the material slots (assigning an array replaces them all).</summary>
    public Material?[] sharedMaterials
    {
        get => (Material?[])mSharedMaterials.Clone();
        set => mSharedMaterials = value is null ? [] : (Material?[])value.Clone();
    }

    /// <summary>The renderer's own copies of every slot's material, made on first use; assigning sets the slots as given.</summary>
    public Material?[] materials
    {
        get
        {
            var result = new Material?[mSharedMaterials.Length];
            for (var i = 0; i < result.Length; i++)
            {
                result[i] = OwnedCopy(i);
            }
            return result;
        }
        set => sharedMaterials = value;
    }

    /// <summary>Number of material slots.</summary>
    public int materialCount => mSharedMaterials.Length;

    /// <summary>The shared material of a slot without copying the array (null past the last slot); for renderer kinds.</summary>
    protected Material? GetSharedMaterial(int slot) => (uint)slot < (uint)mSharedMaterials.Length ? mSharedMaterials[slot] : null;

    /// <summary>The world-space box around what this renderer draws (empty at its position when it draws nothing).</summary>
    public virtual Bounds bounds => new(transform.position, Vector3.Zero);

    Material? OwnedCopy(int slot)
    {
        if ((uint)slot >= (uint)mSharedMaterials.Length)
        {
            return null;
        }
        var shared = mSharedMaterials[slot];
        if (shared is null)
        {
            return null;
        }
        if (mOwned.Length <= slot)
        {
            Array.Resize(ref mOwned, mSharedMaterials.Length);
        }
        if (ReferenceEquals(mOwned[slot], shared))
        {
            return shared;
        }
        var copy = new Material(shared) { name = shared.name + " (Instance)" };
        mOwned[slot] = copy;
        mSharedMaterials[slot] = copy;
        return copy;
    }

    /// <summary>Destroys the material copies this renderer made. Called by the engine when the renderer is destroyed.</summary>
    internal void DestroyOwnedMaterials()
    {
        foreach (var m in mOwned)
        {
            if (m is not null && !m.IsDestroyed)
            {
                Destroy(m);
            }
        }
        mOwned = [];
    }

    /// <summary>
    /// Hands the backend what this renderer draws, for one camera: call <see cref="DrawContext.DrawMesh(Mesh, Material?, in Matrix4x4)"/>
    /// (or <see cref="DrawContext.DrawUi"/>) once per draw. Runs on the frame thread while a window draws the
    /// frame (step 12 of the frame), once for each camera whose culling mask has this object's layer, and only
    /// while the renderer is enabled, <see cref="visible"/> and on an active object. Headless hosts never call it,
    /// so simulate in Update or LateUpdate and only build what is drawn here. A mesh whose vertices change each
    /// frame is changed in place and marked with <see cref="Mesh.MarkChanged"/>; the backend updates its GPU copy
    /// without making a new one while the vertex count stays the same.
    /// </summary>
    protected internal abstract void CollectDraws(DrawContext context);
}

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object: submesh i with material slot i.</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? mFilter;

    Mesh? CurrentMesh()
    {
        if (mFilter is null || mFilter.mDestroyed || mFilter.mSceneObject != mSceneObject)
        {
            mFilter = sceneObject.GetComponent<MeshFilter>();
        }
        return mFilter?.sharedMesh is { IsDestroyed: false } mesh ? mesh : null;
    }

    public override Bounds bounds
    {
        get
        {
            var mesh = CurrentMesh();
            return mesh is null ? base.bounds : mesh.bounds.Transformed(transform.localToWorldMatrix);
        }
    }

    /// <summary>
    /// Submesh i draws with slot i. A submesh without a material of its own (past the last slot, or an empty
    /// slot) draws with the material its model file gives it, else with the last slot's material, else with the
    /// default one. Slots past the last submesh draw the last submesh again (a second pass over it).
    /// </summary>
    protected internal override void CollectDraws(DrawContext context)
    {
        var mesh = CurrentMesh();
        if (mesh is null)
        {
            return;
        }
        var matrix = transform.localToWorldMatrix;
        var submeshes = Math.Max(1, mesh.subMeshCount);
        var slots = materialCount;
        var passes = Math.Max(submeshes, slots);
        for (var i = 0; i < passes; i++)
        {
            var submesh = Math.Min(i, submeshes - 1);
            var material = GetSharedMaterial(i)
                ?? (submesh < mesh.importedMaterials.Count ? mesh.importedMaterials[submesh] : null)
                ?? (slots == 0 ? null : GetSharedMaterial(slots - 1));
            context.DrawMesh(mesh, material, matrix, new DrawOptions { submesh = submesh });
        }
    }
}
